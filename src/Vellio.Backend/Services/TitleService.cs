/*
 * Title data is read from the database and then covered by an in-memory map of overrides, which
 * SetOverride changes at run time without writing to the store. GetAsync, ReadAsync and ValueAsync
 * all consult that map, so an override wins on each path. News comes straight from its table, and
 * the time from the call context.
 */
using System.Data.Common;
using Dapper;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>Title data (stored values with the host's overrides on top) and news.</summary>
public sealed class TitleService(Database db, BackendOptions options)
{
    // replaced whole, never changed in place, so readers need no lock
    private readonly Lock mGate = new();
    /// <summary>
    /// Starts as a copy, so later changes to the options' dictionary don't show here. Volatile lets
    /// readers on other threads see a newly assigned map.
    /// </summary>
    private volatile IReadOnlyDictionary<string, string> mOverrides = new Dictionary<string, string>(options.TitleDataOverrides, StringComparer.Ordinal);

    /// <summary>Serves <paramref name="value"/> for <paramref name="key"/> over the stored value (null: the stored one again).</summary>
    public void SetOverride(string key, string? value)
    {
        // Without the lock, two callers could copy the same map and the later assignment would
        // drop the other's change.
        lock (mGate)
        {
            var next = new Dictionary<string, string>(mOverrides, StringComparer.Ordinal);
            if (value is null) next.Remove(key); else next[key] = value;
            mOverrides = next;
        }
    }

    public async Task<GetTitleDataResult> GetAsync(CallContext ctx, GetTitleDataRequest req)
    {
        Check.Count("Keys", req.Keys?.Count ?? 0, 64);
        return new GetTitleDataResult { Data = await db.ReadAsync(c => ReadAsync(c, req.Keys), ctx.Cancel).ConfigureAwait(false) };
    }

    internal async Task<Dictionary<string, string>> ReadAsync(DbConnection c, IReadOnlyCollection<string>? keys)
    {
        // Reads the whole table and filters in memory, so overrides for keys with no stored row
        // are included too.
        var rows = await c.QueryAsync<(string Key, string Value)>("SELECT data_key, value FROM title_data").ConfigureAwait(false);
        var map = rows.ToDictionary(r => r.Key, r => r.Value, StringComparer.Ordinal);
        foreach (var (k, v) in mOverrides) map[k] = v;
        // Null or empty keys mean everything. A requested key that has no value is simply absent
        // from the result.
        if (keys is { Count: > 0 })
        {
            var wanted = new HashSet<string>(keys, StringComparer.Ordinal);
            foreach (var k in map.Keys.Where(k => !wanted.Contains(k)).ToList()) map.Remove(k);
        }
        return map;
    }

    /// <summary>
    /// An override answers without opening a connection; null means neither an override nor a row
    /// exists.
    /// </summary>
    public Task<string?> ValueAsync(string key, CancellationToken ct) =>
        mOverrides.TryGetValue(key, out var v)
            ? Task.FromResult<string?>(v)
            : db.ReadAsync(c => c.ExecuteScalarAsync<string?>("SELECT value FROM title_data WHERE data_key = @key", new { key }), ct);

    public async Task<GetTitleNewsResult> GetNewsAsync(CallContext ctx, GetTitleNewsRequest req)
    {
        int count = req.Count ?? 50;
        if (count is < 1 or > 100) throw BackendException.Invalid("Count", "1 to 100");
        var rows = await db.ReadAsync(c => c.QueryAsync<(string Id, string Title, string Body, long At)>(
            "SELECT news_id, title, body, published_at FROM news ORDER BY published_at, news_id"), ctx.Cancel).ConfigureAwait(false);
        // oldest first, as stored; the newest ones when there are more than asked for
        var list = rows.ToList();
        // With 120 rows and a count of 50, the first 70 are skipped and the newest 50 remain,
        // oldest first.
        return new GetTitleNewsResult
        {
            News = list.Skip(Math.Max(0, list.Count - count))
                .Select(r => new TitleNewsItem { NewsId = r.Id, Title = r.Title, Body = r.Body, Timestamp = Time.At(r.At) }).ToList(),
        };
    }

    public static GetTimeResult GetTime(CallContext ctx) => new() { Time = ctx.Now };
}
