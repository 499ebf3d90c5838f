/*
 * Keeps per-player settings as text rows in player_data, one row per key, and validates them
 * before storing. Reads go through GetAsync to ReadAsync, which narrows to public rows when the
 * target is not the caller. UpdateAsync replaces whole values, while UpdateListAsync edits single
 * elements of a list under the account lock. Both pass values through CheckValue and end in
 * UpsertAsync, which writes value, permission and time together. Lists are stored as one text in
 * which every element is followed by a semicolon, a format FriendService also relies on.
 */
using System.Data.Common;
using System.Text.RegularExpressions;
using Dapper;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>
/// Player data: a fixed set of keys, each with its own value rule. Only the owner writes; others read
/// only the Public keys. Equipped items must be owned.
/// </summary>
public sealed partial class PlayerDataService(Database db, ITextFilter filter)
{
    /// <summary>
    /// These names are stored as data_key. "Avatar" and "Prop" are also compared with the
    /// catalogue's Item_Class, so renaming one would break both stored rows and the ownership
    /// check.
    /// </summary>
    public const string FILTER_ITEM = "FilterItem";
    public const string MUTE_PLAYER = "MutePlayer";
    public const string AVATAR = "Avatar";
    public const string PROP = "Prop";
    public const string HOME_PAGE = "HomePage";
    /// <summary>
    /// A general ceiling for every key; the list patterns stay below it, since 500 player ids of 37
    /// characters with their semicolons make 18,500.
    /// </summary>
    public const int MAX_VALUE = 20_000;
    public const int MAX_HOME_PAGE = 256;

    /// <summary>
    /// The complete set of accepted keys, compared by exact case. Its size also bounds how many
    /// entries one update may carry, and a new key needs a matching case in CheckValue.
    /// </summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(StringComparer.Ordinal) { FILTER_ITEM, MUTE_PLAYER, AVATAR, PROP, HOME_PAGE };

    /// <summary>
    /// Accepts the empty text and up to 500 ids of 1 to 32 characters. "a;b;" matches, but "a;b"
    /// does not, because the last element needs its semicolon too.
    /// </summary>
    [GeneratedRegex("^([A-Za-z0-9_-]{1,32};){0,500}$")]
    private static partial Regex ItemList();

    /// <summary>
    /// Same shape as ItemList, with hyphenated 36-character ids in either letter case.
    /// </summary>
    [GeneratedRegex("^([0-9a-fA-F]{8}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{4}-[0-9a-fA-F]{12};){0,500}$")]
    private static partial Regex GuidList();

    public async Task<GetUserDataResult> GetAsync(CallContext ctx, GetUserDataRequest req)
    {
        // A missing or all-zero id means the caller's own data.
        var target = req.PlayerId is { } p && p != Guid.Empty ? p : ctx.PlayerId;
        Check.Count("Keys", req.Keys?.Count ?? 0, 32);
        var data = await db.ReadAsync(async c =>
        {
            if (!await AccountService.ExistsAsync(c, null, target.ToString("D")).ConfigureAwait(false))
                throw new BackendException(BackendErrorCode.AccountNotFound);
            // Private rows are left out without an error, so another player's reader cannot tell a
            // private key from one that was not set.
            return await ReadAsync(c, target.ToString("D"), publicOnly: target != ctx.PlayerId, req.Keys).ConfigureAwait(false);
        }, ctx.Cancel).ConfigureAwait(false);
        return new GetUserDataResult { PlayerId = target, Data = data };
    }

    internal static async Task<Dictionary<string, UserDataRecord>> ReadAsync(DbConnection c, string playerId, bool publicOnly, IReadOnlyCollection<string>? keys)
    {
        var rows = await c.QueryAsync<PlayerDataRow>(
            publicOnly
                ? "SELECT data_key, value, permission, updated_at FROM player_data WHERE player_id = @playerId AND permission = 1"
                : "SELECT data_key, value, permission, updated_at FROM player_data WHERE player_id = @playerId",
            new { playerId }).ConfigureAwait(false);
        // Null or an empty collection means all keys. Requested keys without a row are simply
        // absent from the result.
        var wanted = keys is { Count: > 0 } ? new HashSet<string>(keys, StringComparer.Ordinal) : null;
        return rows.Where(r => wanted is null || wanted.Contains(r.Data_Key)).ToDictionary(r => r.Data_Key, r => new UserDataRecord
        {
            Value = r.Value, LastUpdated = Time.At(r.Updated_At), Permission = (UserDataPermission)r.Permission,
        }, StringComparer.Ordinal);
    }

    public async Task<EmptyResult> UpdateAsync(CallContext ctx, UpdateUserDataRequest req)
    {
        var data = req.Data ?? new();
        var remove = req.KeysToRemove ?? new();
        if (data.Count == 0 && remove.Count == 0) throw BackendException.Invalid("Data", "nothing to update");
        Check.Count("Data", data.Count, Keys.Count);
        Check.Count("KeysToRemove", remove.Count, Keys.Count);
        // One permission covers every key in the request, and leaving it out means Private, so an
        // update without it turns a previously public value private.
        var permission = req.Permission ?? UserDataPermission.Private;
        if (permission is not (UserDataPermission.Private or UserDataPermission.Public)) throw BackendException.Invalid("Permission", "0 (Private) or 1 (Public)");
        // The key becomes the field name of the error, so it is cut to 64 characters.
        foreach (var k in data.Keys.Concat(remove))
            if (!Keys.Contains(k)) throw BackendException.Invalid(k.Length > 64 ? k[..64] : k, "unknown key");
        // All values are checked before the transaction opens, so one bad value stops the whole
        // update without touching the database.
        foreach (var (k, v) in data) CheckValue(k, v);

        await db.WriteAsync(async (c, tx) =>
        {
            foreach (var (k, v) in data)
            {
                // Ownership needs the database, so it is checked here in the same transaction as
                // the write; a failure throws before this key is stored.
                if (k is AVATAR or PROP) await CheckOwnedAsync(c, tx, ctx, k, v).ConfigureAwait(false);
                await UpsertAsync(c, tx, ctx, k, v, permission).ConfigureAwait(false);
            }
            // Removal runs after the writes, so a key given in both Data and KeysToRemove ends up
            // deleted.
            foreach (var k in remove)
                await c.ExecuteAsync("DELETE FROM player_data WHERE player_id = @id AND data_key = @k", new { id = ctx.Id, k }, tx).ConfigureAwait(false);
            return 0;
        }, ctx.Cancel).ConfigureAwait(false);
        return EmptyResult.Instance;
    }

    /// <summary>
    /// Adds and removes elements of a list key ("FilterItem", "MutePlayer") in one transaction, matching whole
    /// elements, so that quick changes from one player never overwrite each other.
    /// </summary>
    public async Task<UpdateUserDataListResult> UpdateListAsync(CallContext ctx, UpdateUserDataListRequest req)
    {
        if (req.Key is not (FILTER_ITEM or MUTE_PLAYER)) throw BackendException.Invalid("Key", "FilterItem or MutePlayer");
        var add = req.Add ?? new();
        var remove = req.Remove ?? new();
        Check.Count("Add", add.Count, 100);
        Check.Count("Remove", remove.Count, 100);
        foreach (var e in add.Concat(remove))
        {
            if (string.IsNullOrEmpty(e) || e.Contains(';')) throw BackendException.Invalid(req.Key, "one element, without ';'");
            // Adding the semicolon turns one element into a one-element list, so the list pattern
            // can check it alone.
            CheckValue(req.Key, e + ";");
        }
        // The default depends on the key, and the stored permission is replaced on each call, even
        // when only elements change.
        var permission = req.Permission ?? (req.Key == MUTE_PLAYER ? UserDataPermission.Public : UserDataPermission.Private);
        if (permission is not (UserDataPermission.Private or UserDataPermission.Public)) throw BackendException.Invalid("Permission", "0 (Private) or 1 (Public)");

        var value = await db.WriteAsync(async (c, tx) =>
        {
            // The lock comes before the read because the new text is built from the old one;
            // without it, two calls could start from the same list and the later write would drop
            // the earlier change.
            await db.LockAccountAsync(c, tx, ctx.Id).ConfigureAwait(false);
            var current = await c.ExecuteScalarAsync<string?>("SELECT value FROM player_data WHERE player_id = @id AND data_key = @k",
                new { id = ctx.Id, k = req.Key }, tx).ConfigureAwait(false) ?? "";
            var list = current.Split(';', StringSplitOptions.RemoveEmptyEntries).ToList();
            // Additions come first and removals second, so an element in both lists ends up
            // absent. From "a;b;", adding c and removing a gives "b;c;".
            foreach (var e in add) if (!list.Contains(e, StringComparer.Ordinal)) list.Add(e);
            list.RemoveAll(e => remove.Contains(e, StringComparer.Ordinal));
            var text = string.Concat(list.Select(e => e + ";"));
            // Checks the merged list, since valid single elements can still push it past 500.
            // Removing the last element stores an empty text and keeps the row.
            CheckValue(req.Key, text);
            await UpsertAsync(c, tx, ctx, req.Key, text, permission).ConfigureAwait(false);
            return text;
        }, ctx.Cancel).ConfigureAwait(false);
        return new UpdateUserDataListResult { Value = value };
    }

    private static Task UpsertAsync(DbConnection c, DbTransaction tx, CallContext ctx, string k, string v, UserDataPermission permission) =>
        c.ExecuteAsync("""
            INSERT INTO player_data (player_id, data_key, value, permission, updated_at) VALUES (@id, @k, @v, @p, @now)
            ON CONFLICT (player_id, data_key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated_at = excluded.updated_at
            """, new { id = ctx.Id, k, v, p = (int)permission, now = Time.Ms(ctx.Now) }, tx);

    private void CheckValue(string key, string value)
    {
        if (value is null || value.Length > MAX_VALUE) throw BackendException.Invalid(key, "value too long");
        // The list cases match only when the pattern fails, so a valid list matches no case and
        // passes. An empty Avatar is refused, while an empty Prop is allowed and means that none
        // is equipped.
        switch (key)
        {
            case FILTER_ITEM when !ItemList().IsMatch(value):
                throw BackendException.Invalid(key, "a list of item ids, each followed by ';'");
            case MUTE_PLAYER when !GuidList().IsMatch(value):
                throw BackendException.Invalid(key, "a list of player ids, each followed by ';'");
            case AVATAR when value.Length == 0:
                throw BackendException.Invalid(key, "an avatar item id");
            case AVATAR or PROP:
                if (value.Length > 0) Check.Id(key, value, 32);
                break;
            case HOME_PAGE:
                CheckHomePage(value);
                break;
        }
    }

    private void CheckHomePage(string value)
    {
        // An empty text is accepted and clears the page.
        if (value.Length == 0) return;
        // other players open it in a browser: only absolute http(s) addresses
        if (value.Length > MAX_HOME_PAGE || !Uri.TryCreate(value, UriKind.Absolute, out var uri)
            || uri.Scheme is not ("http" or "https") || string.IsNullOrEmpty(uri.Host) || value.Any(char.IsControl) || value.Any(char.IsWhiteSpace))
            throw BackendException.Invalid(HOME_PAGE, $"an http:// or https:// address of at most {MAX_HOME_PAGE} characters");
        if (filter.Refusal(value) is { } refusal)
            throw new BackendException(BackendErrorCode.ProfanityRejected, refusal, new() { [HOME_PAGE] = [refusal] });
    }

    /// <summary>
    /// An empty id or the default avatar needs no ownership. Any other item must have the key as
    /// its catalogue class, so a prop cannot be equipped as an avatar, and must be owned and
    /// unexpired at the time of the request.
    /// </summary>
    private static async Task CheckOwnedAsync(DbConnection c, DbTransaction tx, CallContext ctx, string key, string itemId)
    {
        if (itemId.Length == 0) return;
        if (key == AVATAR && itemId == BackendNames.DefaultAvatarId) return;
        var item = await CatalogService.FindItemAsync(c, tx, BackendNames.CatalogVersion, itemId).ConfigureAwait(false);
        if (item is null || item.Item_Class != key) throw BackendException.Invalid(key, $"not a catalogue {key}");
        if (!await EconomyService.OwnsUnexpiredAsync(c, tx, ctx.Id, itemId, ctx.Now).ConfigureAwait(false))
            throw new BackendException(BackendErrorCode.Forbidden, "Only owned items can be equipped", new() { [key] = ["not owned or expired"] });
    }
}
