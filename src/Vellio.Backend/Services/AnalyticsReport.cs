using System.Text.Json;
using Dapper;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>What the analytics events stored by the backend say: counts per day and name, the latest errors, sessions and their events.</summary>
public sealed class AnalyticsReport(Database db)
{
    private const long DAY_MS = 86_400_000;

    public sealed record DayCount(DateOnly Day, string Name, long Count);
    public sealed record Entry(long Seq, DateTimeOffset At, string PlayerId, string Name, IReadOnlyDictionary<string, string> Params);

    private sealed class Row
    {
        public long Event_Id { get; set; }
        public string Player_Id { get; set; } = "";
        public string Name { get; set; } = "";
        public string? Params { get; set; }
        public long Occurred_At { get; set; }
    }

    private sealed class CountRow
    {
        public long Day { get; set; }
        public string Name { get; set; } = "";
        public long N { get; set; }
    }

    /// <summary>Events per UTC day (of when they happened) and name since a time, days in order, most frequent first.</summary>
    public async Task<IReadOnlyList<DayCount>> CountsAsync(DateTimeOffset since, CancellationToken ct = default)
    {
        var rows = await db.ReadAsync(c => c.QueryAsync<CountRow>(new CommandDefinition(
            "SELECT occurred_at / @day AS day, name, COUNT(*) AS n FROM analytics_events WHERE occurred_at >= @since GROUP BY occurred_at / @day, name ORDER BY day, n DESC, name",
            new { day = DAY_MS, since = since.ToUnixTimeMilliseconds() }, cancellationToken: ct)), ct).ConfigureAwait(false);
        return rows.Select(r => new DayCount(DateOnly.FromDateTime(DateTimeOffset.FromUnixTimeMilliseconds(r.Day * DAY_MS).UtcDateTime), r.Name, r.N)).ToList();
    }

    /// <summary>The latest "LogError" events, newest first.</summary>
    public Task<IReadOnlyList<Entry>> LatestErrorsAsync(int count, CancellationToken ct = default) =>
        QueryAsync("WHERE name = 'LogError' ORDER BY event_id DESC", new { }, count, ct);

    /// <summary>The latest session starts, newest first (the session's id is the event's "session").</summary>
    public Task<IReadOnlyList<Entry>> LatestSessionsAsync(int count, CancellationToken ct = default) =>
        QueryAsync("WHERE name = 'SessionStart' ORDER BY event_id DESC", new { }, count, ct);

    /// <summary>The events of one session, in the order they were stored.</summary>
    public async Task<IReadOnlyList<Entry>> SessionAsync(string session, int count, CancellationToken ct = default)
    {
        // Session ids are hex; anything else matches nothing rather than a pattern.
        if (session.Length is 0 or > 32 || !session.All(char.IsAsciiHexDigit)) return [];
        var rows = await QueryAsync("WHERE params LIKE @pattern ORDER BY event_id", new { pattern = "%\"session\":\"" + session + "\"%" }, count, ct).ConfigureAwait(false);
        return rows.Where(r => r.Params.TryGetValue("session", out var s) && s == session).ToList();
    }

    private async Task<IReadOnlyList<Entry>> QueryAsync(string where, object args, int count, CancellationToken ct)
    {
        var p = new DynamicParameters(args);
        p.Add("limit", Math.Clamp(count, 1, 10_000));
        var rows = await db.ReadAsync(c => c.QueryAsync<Row>(new CommandDefinition(
            "SELECT event_id, player_id, name, params, occurred_at FROM analytics_events " + where + " LIMIT @limit", p, cancellationToken: ct)), ct).ConfigureAwait(false);
        return rows.Select(r => new Entry(r.Event_Id, DateTimeOffset.FromUnixTimeMilliseconds(r.Occurred_At), r.Player_Id, r.Name, Parse(r.Params))).ToList();
    }

    private static IReadOnlyDictionary<string, string> Parse(string? json)
    {
        if (string.IsNullOrEmpty(json)) return new Dictionary<string, string>();
        try { return JsonSerializer.Deserialize<Dictionary<string, string>>(json) ?? new(); }
        catch (JsonException) { return new Dictionary<string, string>(); }
    }
}
