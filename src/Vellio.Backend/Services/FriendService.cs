/*
 * Stores friend links as directed rows in the friends table: player_id lists friend_id, and
 * nothing here writes the opposite row. The list, add and remove methods act for the caller in
 * CallContext, while IsFriendAsync and BlocksAsync take two ids and answer a yes or no question
 * about the owner's data. BlocksAsync reads the text PlayerDataService keeps in player_data under
 * its MutePlayer key, so both classes must agree on that list format.
 */
using Dapper;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>One-way friend lists with profiles.</summary>
public sealed class FriendService(Database db)
{
    /// <summary>
    /// Compared with &gt;= before the insert, so a player with 499 rows may add one more and a
    /// player with 500 is refused.
    /// </summary>
    public const int MAX_FRIENDS = 500;

    public async Task<GetFriendsListResult> ListAsync(CallContext ctx, GetFriendsListRequest req)
    {
        // The join leaves out a friend without an account row, and the id breaks ties between
        // equal creation times so the order is stable from call to call.
        var rows = await db.ReadAsync(c => c.QueryAsync<AccountRow>("""
            SELECT a.id, a.display_name, a.avatar_url, a.continent_code, a.country_code, a.city
            FROM friends f JOIN accounts a ON a.id = f.friend_id
            WHERE f.player_id = @id ORDER BY f.created_at, a.id
            """, new { id = ctx.Id }), ctx.Cancel).ConfigureAwait(false);
        return new GetFriendsListResult
        {
            Friends = rows.Select(r => new FriendInfo
            {
                FriendPlayerId = Guid.Parse(r.Id), TitleDisplayName = r.Display_Name,
                Profile = AccountService.ToProfile(r, req.ProfileConstraints ?? PlayerProfileViewConstraints.All),
            }).ToList(),
        };
    }

    /// <summary>True when <paramref name="owner"/> lists <paramref name="other"/> as a friend (for the realtime host).</summary>
    public async Task<bool> IsFriendAsync(Guid owner, Guid other, CancellationToken ct)
    {
        int n = await db.ReadAsync(c => c.ExecuteScalarAsync<int>(
            "SELECT COUNT(*) FROM friends WHERE player_id = @owner AND friend_id = @other",
            new { owner = owner.ToString("D"), other = other.ToString("D") }), ct).ConfigureAwait(false);
        return n > 0;
    }

    /// <summary>Whether <paramref name="owner"/>'s block list holds <paramref name="other"/> as a whole element.</summary>
    public async Task<bool> BlocksAsync(Guid owner, Guid other, CancellationToken ct)
    {
        // A player without a stored list gives null, which becomes an empty text and so blocks
        // nobody.
        var list = await db.ReadAsync(c => c.ExecuteScalarAsync<string?>(
            "SELECT value FROM player_data WHERE player_id = @owner AND data_key = @k",
            new { owner = owner.ToString("D"), k = PlayerDataService.MUTE_PLAYER }), ct).ConfigureAwait(false) ?? "";
        var id = other.ToString("D");
        // The MutePlayer rule accepts upper-case hex digits, while ToString("D") writes lower
        // case, so an exact comparison would miss some stored ids.
        return list.Split(';', StringSplitOptions.RemoveEmptyEntries).Any(e => string.Equals(e, id, StringComparison.OrdinalIgnoreCase));
    }

    public async Task<AddFriendResult> AddAsync(CallContext ctx, AddFriendRequest req)
    {
        if (req.FriendPlayerId == ctx.PlayerId) throw BackendException.Invalid("FriendPlayerId", "you cannot befriend yourself");
        string friend = req.FriendPlayerId.ToString("D");
        bool created = await db.WriteAsync(async (c, tx) =>
        {
            if (!await AccountService.ExistsAsync(c, tx, friend).ConfigureAwait(false)) throw new BackendException(BackendErrorCode.AccountNotFound);
            int count = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM friends WHERE player_id = @id", new { id = ctx.Id }, tx).ConfigureAwait(false);
            if (count >= MAX_FRIENDS) throw BackendException.Invalid("FriendPlayerId", $"at most {MAX_FRIENDS} friends");
            // An existing pair is left untouched with its first created_at; n is then 0 and
            // Created comes back false.
            int n = await c.ExecuteAsync("""
                INSERT INTO friends (player_id, friend_id, created_at) VALUES (@id, @friend, @now)
                ON CONFLICT (player_id, friend_id) DO NOTHING
                """, new { id = ctx.Id, friend, now = Time.Ms(ctx.Now) }, tx).ConfigureAwait(false);
            return n == 1;
        }, ctx.Cancel).ConfigureAwait(false);
        return new AddFriendResult { Created = created };
    }

    public async Task<EmptyResult> RemoveAsync(CallContext ctx, RemoveFriendRequest req)
    {
        // The number of deleted rows is ignored, so removing someone who is not listed also
        // succeeds.
        await db.WriteAsync((c, tx) => c.ExecuteAsync("DELETE FROM friends WHERE player_id = @id AND friend_id = @friend",
            new { id = ctx.Id, friend = req.FriendPlayerId.ToString("D") }, tx), ctx.Cancel).ConfigureAwait(false);
        return EmptyResult.Instance;
    }
}
