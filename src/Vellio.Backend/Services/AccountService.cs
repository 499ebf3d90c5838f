/*
 * Signs players in and keeps their account rows: secret hash, profile, display name and avatar.
 * LoginAsync passes the rate limiter, finds or creates the account, checks the install secret,
 * then issues a session ticket and a realtime credential with the same key ring. The profile and
 * name methods take the caller from the CallContext that Pipeline built from such a ticket. Two
 * races are settled by unique constraints in the database, two first logins with one custom id and
 * two players claiming one name. Names are compared by a skeleton key stored beside them, which
 * RekeyDisplayNamesAsync rebuilds when its version changes.
 */
using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;
using Vellio.Identity;
using Vellio.TextSafety;

namespace Vellio.Backend.Services;

/// <summary>Accounts by custom id with a per-install secret, session tickets, profiles and display names.</summary>
public sealed class AccountService(Database db, BackendOptions options, ITextFilter filter, TitleService title, LoginLimiter limiter)
{
    /// <summary>
    /// Both limits count text elements, what a reader sees as one character, not UTF-16 units.
    /// </summary>
    public const int NAME_MIN = 3;
    public const int NAME_MAX = 25;
    /// <summary>Shortest install secret a client may propose itself (43 = 256 bits in base64url).</summary>
    public const int MIN_PROPOSED_SECRET = 43;

    /// <summary>
    /// Pipeline verifies tickets with a ring from the same options, so both sides must keep using
    /// options.TicketKeys().
    /// </summary>
    private readonly KeyRing mTicketKeys = options.TicketKeys();

    /// <summary>
    /// Creates the account on a first login if the request allows it; otherwise the install secret
    /// must match the stored hash. A new account skips that check, since its secret was set in this
    /// same call.
    /// </summary>
    public async Task<LoginResult> LoginAsync(CallContext ctx, LoginWithCustomIdRequest req)
    {
        // The trimmed id is both the lookup key and the limiter key, so added spaces don't open a
        // fresh budget.
        var customId = Check.Text("CustomId", req.CustomId?.Trim(), 1, 100);
        // A missing title id is accepted; only a different one is refused.
        if (!string.IsNullOrEmpty(req.TitleId) && req.TitleId != options.TitleId) throw new BackendException(BackendErrorCode.InvalidTitleId);
        if (req.InstallSecret is { Length: > 128 }) throw BackendException.Invalid("InstallSecret", "too long");
        // Comes before the database read, so refused attempts cost no query. With the default
        // budget of 5 failures a minute, five wrong secrets in a row close the account for about
        // 12 seconds, until one token is back.
        limiter.Attempt(ctx.Address, customId);

        string? newSecret = null;
        bool created = false;
        var account = await db.ReadAsync(c => FindByCustomIdAsync(c, customId), ctx.Cancel).ConfigureAwait(false);
        if (account is null)
        {
            if (!req.CreateAccount) throw new BackendException(BackendErrorCode.AccountNotFound);
            // Charged before the insert, so an attempt that then loses the creation race has still
            // used a sign-up token.
            limiter.SignUp(ctx.Address);
            // a client that made its secret before the first login can retry a lost answer with it
            bool proposed = req.InstallSecret is { Length: >= MIN_PROPOSED_SECRET };
            // A secret shorter than 43 characters is not taken for a new account; 32 random bytes
            // are used instead and returned to the client.
            var secret = proposed ? req.InstallSecret! : SignedText.Base64Url(RandomNumberGenerator.GetBytes(32));
            try
            {
                account = await CreateAsync(customId, secret, ctx.Now, ctx.Cancel).ConfigureAwait(false);
                created = true;
                // The generated secret is sent back in this one answer and just its hash is
                // stored, so it can't be read again later. A client that proposed its own already
                // has it.
                newSecret = proposed ? null : secret;
            }
            catch (Exception e) when (Database.IsUniqueViolation(e))
            {
                // another login of the same install won the race; treat this one as a returning login
                account = await db.ReadAsync(c => FindByCustomIdAsync(c, customId), ctx.Cancel).ConfigureAwait(false)
                    ?? throw new BackendException(BackendErrorCode.ServiceUnavailable);
            }
        }
        // Also covers the loser of the creation race: it gets in if it sent the same secret as the
        // winner.
        if (!created)
        {
            // Both sides are SHA-256 in hex, 64 characters, so the comparison takes the same time
            // wherever they first differ.
            if (string.IsNullOrEmpty(req.InstallSecret) || !CryptographicOperations.FixedTimeEquals(
                    Encoding.ASCII.GetBytes(HashSecret(req.InstallSecret)), Encoding.ASCII.GetBytes(account.Secret_Hash)))
            {
                // Takes a token from the failure budget that Attempt looks at but doesn't spend,
                // so correct logins never use it up.
                limiter.Failed(customId);
                throw new BackendException(BackendErrorCode.InvalidCredentials);
            }
        }
        // the country the install reports stands in for a geo-IP lookup; unknown codes leave the old one
        var country = req.CountryCode?.ToUpperInvariant();
        // Country and continent are kept or replaced together: a code without a known continent
        // sets both to null, and COALESCE then leaves the stored pair alone.
        var continent = Geography.ContinentOf(country);
        if (continent is null) country = null;
        // A new row already has last_login from its insert, so without a known country there is
        // nothing to write.
        if (!created || continent is not null)
            await db.WriteAsync((c, tx) => c.ExecuteAsync("""
                UPDATE accounts SET last_login = @now, country_code = COALESCE(@country, country_code), continent_code = COALESCE(@continent, continent_code)
                WHERE id = @id
                """, new { now = Time.Ms(ctx.Now), country, continent, id = account.Id }, tx), ctx.Cancel).ConfigureAwait(false);

        var playerId = Guid.Parse(account.Id);
        // Ticket and realtime credential share player, lifetime and start time, so TicketExpiresAt
        // holds for both.
        var ticket = SessionTicket.Issue(playerId, options.TicketLifetime, mTicketKeys, ctx.Now);
        var realtime = RealtimeCredential.Issue(playerId, options.TicketLifetime, mTicketKeys, ctx.Now);
        // Read after the update above, so a profile in the payload shows the country just
        // reported. Caller and target are the same player, so private parts are included if asked
        // for.
        var info = req.InfoRequestParameters is null ? null
            : await CombinedInfoAsync(playerId, playerId, req.InfoRequestParameters, ctx.Now, ctx.Cancel).ConfigureAwait(false);
        return new LoginResult
        {
            PlayerId = playerId, NewlyCreated = created, SessionTicket = ticket, TicketExpiresAt = ctx.Now.Add(options.TicketLifetime),
            RealtimeToken = realtime.Token, RealtimeKey = Convert.ToBase64String(realtime.SessionKey),
            InstallSecret = newSecret, ServerTime = ctx.Now, InfoResultPayload = info,
        };
    }

    /// <summary>SHA-256 is enough: the secret is 256 random bits, not a password.</summary>
    internal static string HashSecret(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));

    /// <summary>
    /// Gives null when there is no such account and throws if there were two, so it relies on
    /// custom ids being unique. Names and location are not selected and stay unset in this row.
    /// </summary>
    private static Task<AccountRow?> FindByCustomIdAsync(DbConnection c, string customId) =>
        c.QuerySingleOrDefaultAsync<AccountRow>("SELECT id, custom_id, secret_hash, created_at FROM accounts WHERE custom_id = @customId", new { customId });

    /// <summary>
    /// Doesn't look for an existing account first. A duplicate custom id surfaces as a unique
    /// violation, which LoginAsync catches.
    /// </summary>
    private Task<AccountRow> CreateAsync(string customId, string secret, DateTimeOffset now, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            // The id is stored as lowercase, hyphenated text, and lookups must format a Guid the
            // same way to match.
            var row = new AccountRow { Id = Guid.NewGuid().ToString("D"), Custom_Id = customId, Secret_Hash = HashSecret(secret), Created_At = Time.Ms(now) };
            await c.ExecuteAsync("INSERT INTO accounts (id, custom_id, secret_hash, created_at, last_login) VALUES (@Id, @Custom_Id, @Secret_Hash, @Created_At, @Created_At)",
                row, tx).ConfigureAwait(false);
            return row;
        }, ct);

    /// <summary>
    /// Serves both the login payload and GetCombinedInfoAsync. Parts that weren't requested, or
    /// that the caller may not see, come back as null rather than as an error.
    /// </summary>
    public async Task<CombinedInfoPayload> CombinedInfoAsync(Guid caller, Guid target, InfoRequestParameters p, DateTimeOffset now, CancellationToken ct)
    {
        // Decides what is private: another player gets no balance and no inventory, and just the
        // public part of the user data.
        bool self = caller == target;
        string id = target.ToString("D");
        return await db.ReadAsync(async c =>
        {
            // Read even when the profile wasn't requested, because a missing row is how an unknown
            // target is noticed.
            var profile = await ProfileAsync(c, id, p.ProfileConstraints).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.AccountNotFound);
            return new CombinedInfoPayload
            {
                PlayerProfile = p.GetPlayerProfile ? profile : null,
                // balances and items are the owner's business only
                UserVirtualCurrency = p.GetUserVirtualCurrency && self
                    ? new() { [BackendNames.CurrencyGolds] = await EconomyService.BalanceAsync(c, null, id).ConfigureAwait(false) } : null,
                UserInventory = p.GetUserInventory && self ? await EconomyService.InventoryAsync(c, null, id).ConfigureAwait(false) : null,
                UserData = p.GetUserData ? await PlayerDataService.ReadAsync(c, id, publicOnly: !self, keys: null).ConfigureAwait(false) : null,
                TitleData = p.GetTitleData ? await title.ReadAsync(c, null).ConfigureAwait(false) : null,
            };
        }, ct).ConfigureAwait(false);
    }

    public async Task<GetPlayerCombinedInfoResult> GetCombinedInfoAsync(CallContext ctx, GetPlayerCombinedInfoRequest req)
    {
        // An empty id means the caller. The result carries the resolved id, so the client sees
        // whose data it got.
        var target = req.PlayerId == Guid.Empty ? ctx.PlayerId : req.PlayerId;
        var info = await CombinedInfoAsync(ctx.PlayerId, target, req.InfoRequestParameters ?? new InfoRequestParameters(), ctx.Now, ctx.Cancel).ConfigureAwait(false);
        return new GetPlayerCombinedInfoResult { PlayerId = target, InfoResultPayload = info };
    }

    public async Task<GetPlayerProfileResult> GetProfileAsync(CallContext ctx, GetPlayerProfileRequest req)
    {
        var target = req.PlayerId == Guid.Empty ? ctx.PlayerId : req.PlayerId;
        // Unlike the combined call, this one needs no ownership check: the query behind it selects
        // name, avatar and location, and neither the custom id nor the secret hash.
        var p = await db.ReadAsync(c => ProfileAsync(c, target.ToString("D"), req.ProfileConstraints ?? PlayerProfileViewConstraints.All), ctx.Cancel).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound);
        return new GetPlayerProfileResult { PlayerProfile = p };
    }

    /// <summary>
    /// Takes an open connection so that it can join a read already under way, as in
    /// CombinedInfoAsync. Null means there is no such account, and callers turn that into their own
    /// error.
    /// </summary>
    internal static async Task<PlayerProfile?> ProfileAsync(DbConnection c, string id, PlayerProfileViewConstraints? show)
    {
        var r = await c.QuerySingleOrDefaultAsync<AccountRow>(
            "SELECT id, display_name, avatar_url, continent_code, country_code, city FROM accounts WHERE id = @id", new { id }).ConfigureAwait(false);
        return r is null ? null : ToProfile(r, show);
    }

    internal static PlayerProfile ToProfile(AccountRow r, PlayerProfileViewConstraints? show)
    {
        // Missing constraints show everything.
        show ??= PlayerProfileViewConstraints.All;
        bool hasLocation = r.Continent_Code is not null || r.Country_Code is not null || r.City is not null;
        // Locations has three outcomes: null when hidden, an empty list when shown but unknown,
        // and one entry when any of continent, country or city is known.
        return new PlayerProfile
        {
            PlayerId = Guid.Parse(r.Id),
            DisplayName = show.ShowDisplayName ? r.Display_Name : null,
            AvatarUrl = show.ShowAvatarUrl ? r.Avatar_Url : null,
            Locations = show.ShowLocations
                ? hasLocation ? [new LocationModel { ContinentCode = r.Continent_Code, CountryCode = r.Country_Code, City = r.City }] : []
                : null,
        };
    }

    /// <summary>
    /// The order matters: a cheap bound of 200 UTF-16 units first, then normalizing, then the
    /// rules, which judge the very text that will be stored and drawn. The normalized name is
    /// returned, since it may differ from what was sent.
    /// </summary>
    public async Task<UpdateUserTitleDisplayNameResult> UpdateDisplayNameAsync(CallContext ctx, UpdateUserTitleDisplayNameRequest req)
    {
        // bounded before anything else looks at it
        if (req.DisplayName is { Length: > NAME_MAX * 8 })
            throw BackendException.Invalid("DisplayName", $"length must be between {NAME_MIN} and {NAME_MAX}");
        // stored in NFKC, so full-width and other compatibility forms are their plain letters
        var name = DisplayNames.Normalize(req.DisplayName);
        // Refuses what a length count can't catch, such as a name that has enough characters but
        // shows nothing.
        switch (DisplayNames.Check(name))
        {
            case NameProblem.Invisible:
                throw BackendException.Invalid("DisplayName", "invisible characters are not allowed");
            case NameProblem.BidiControl:
                throw BackendException.Invalid("DisplayName", "text direction controls are not allowed");
            case NameProblem.Blank:
                throw BackendException.Invalid("DisplayName", "a name must have something to see");
        }
        // Counts what a reader sees: a flag emoji is four UTF-16 units but one text element. The
        // second cap, 100 units, stops a few elements from carrying endless combining marks; 25
        // flags reach exactly 100 and pass both limits.
        var length = new StringInfo(name).LengthInTextElements;
        if (length < NAME_MIN || length > NAME_MAX || name.Length > NAME_MAX * 4)
            throw BackendException.Invalid("DisplayName", $"length must be between {NAME_MIN} and {NAME_MAX}");
        Check.Text("DisplayName", name, 1, NAME_MAX * 4);
        // names are drawn as rich text on other players' screens: no markup
        if (name.IndexOfAny(['<', '>']) >= 0) throw BackendException.Invalid("DisplayName", "'<' and '>' are not allowed");
        // The filter's own text goes out as both the message and the field detail.
        if (filter.Refusal(name) is { } refusal)
            throw new BackendException(BackendErrorCode.ProfanityRejected, refusal, new() { ["DisplayName"] = [refusal] });
        // unique by skeleton: a look-alike of a taken name is taken
        var key = DisplayNames.Skeleton(name);
        try
        {
            await db.WriteAsync(async (c, tx) =>
            {
                var taken = await c.ExecuteScalarAsync<string?>("SELECT id FROM accounts WHERE display_name_key = @key", new { key }, tx).ConfigureAwait(false);
                // A key held by the caller is fine, so players can change their name to another
                // spelling with the same skeleton.
                if (taken is not null && taken != ctx.Id) throw new BackendException(BackendErrorCode.NameNotAvailable);
                return await c.ExecuteAsync("UPDATE accounts SET display_name = @name, display_name_key = @key WHERE id = @id",
                    new { name, key, id = ctx.Id }, tx).ConfigureAwait(false);
            }, ctx.Cancel).ConfigureAwait(false);
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            // Two players can both pass the lookup above before either has written. The unique
            // constraint stops the second, who gets the same answer as for a name found taken.
            throw new BackendException(BackendErrorCode.NameNotAvailable);
        }
        return new UpdateUserTitleDisplayNameResult { DisplayName = name };
    }

    /// <summary>Names the stored uniqueness keys were made with; a database with older ones is keyed again once.</summary>
    internal const string NAME_KEYS_META = "display_name_keys";
    /// <summary>
    /// Change this whenever Normalize or Skeleton gives different results, or stored keys stay in
    /// the old form and look-alikes slip past the lookup.
    /// </summary>
    internal const string NAME_KEYS_VERSION = "skeleton-1";

    /// <summary>
    /// Gives every stored display name the key new names get, once per database, so a look-alike of a
    /// name taken before keys were skeletons is taken too. Of stored names that now share a key, the
    /// oldest keeps it and the others keep their names without one.
    /// </summary>
    public static Task<int> RekeyDisplayNamesAsync(Database db, CancellationToken ct) =>
        db.WriteAsync(async (c, tx) =>
        {
            // The lock lasts until the transaction ends, so a second instance starting at the same
            // time waits here and then finds the work done. Each instance must ask for the same
            // number.
            if (db.Dialect == Dialect.Postgres)
                await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7316003)", transaction: tx).ConfigureAwait(false);
            var done = await c.ExecuteScalarAsync<string?>("SELECT value FROM meta WHERE meta_key = @k", new { k = NAME_KEYS_META }, tx).ConfigureAwait(false);
            if (done == NAME_KEYS_VERSION) return 0;
            // The id breaks ties between equal creation times, so the same rows always give the
            // same winner.
            var rows = (await c.QueryAsync<AccountRow>(
                "SELECT id, display_name, created_at FROM accounts WHERE display_name IS NOT NULL ORDER BY created_at, id", transaction: tx).ConfigureAwait(false)).ToList();
            // The old keys are cleared first, because a new key may equal an old one still held by
            // a row further down, and the unique constraint would fail the update.
            await c.ExecuteAsync("UPDATE accounts SET display_name_key = NULL WHERE display_name IS NOT NULL", transaction: tx).ConfigureAwait(false);
            var taken = new HashSet<string>(StringComparer.Ordinal);
            foreach (var r in rows)
            {
                var key = DisplayNames.Skeleton(DisplayNames.Normalize(r.Display_Name));
                // An empty skeleton is no key. If three names share one, the first in creation
                // order gets it and the other two stay null, which the unique constraint allows
                // more than once.
                if (key.Length > 0 && taken.Add(key))
                    await c.ExecuteAsync("UPDATE accounts SET display_name_key = @key WHERE id = @id", new { key, id = r.Id }, tx).ConfigureAwait(false);
            }
            // Written in the same transaction as the keys, so the version is never recorded
            // without them.
            await c.ExecuteAsync("""
                INSERT INTO meta (meta_key, value) VALUES (@k, @v)
                ON CONFLICT (meta_key) DO UPDATE SET value = excluded.value
                """, new { k = NAME_KEYS_META, v = NAME_KEYS_VERSION }, tx).ConfigureAwait(false);
            // Counts the names looked at, including those left without a key; 0 can also mean that
            // the keys were already current.
            return rows.Count;
        }, ct);

    /// <summary>
    /// The id must be exactly four ASCII digits, so "7" is refused, and int.Parse sees at most 9999
    /// and can't overflow. It is stored as sent, with any leading zeros.
    /// </summary>
    public async Task<EmptyResult> UpdateAvatarUrlAsync(CallContext ctx, UpdateAvatarUrlRequest req)
    {
        // the field holds a portrait id, and other clients load "Textures/Portraits/" + it: accept nothing else
        if (req.ImageUrl is not { Length: 4 } url || !url.All(char.IsAsciiDigit)
            || int.Parse(url, CultureInfo.InvariantCulture) is < BackendNames.PortraitMinId or > BackendNames.PortraitMaxId)
            throw BackendException.Invalid("ImageUrl", $"a portrait id from {BackendNames.PortraitMinId} to {BackendNames.PortraitMaxId}");
        await db.WriteAsync((c, tx) => c.ExecuteAsync("UPDATE accounts SET avatar_url = @url WHERE id = @id", new { url = req.ImageUrl, id = ctx.Id }, tx), ctx.Cancel).ConfigureAwait(false);
        return EmptyResult.Instance;
    }

    public async Task<GetAccountInfoResult> GetAccountInfoAsync(CallContext ctx, GetAccountInfoRequest req)
    {
        // A missing or malformed id gets the same answer as an unknown account. Parsing also
        // accepts forms such as uppercase or braces, and the query formats the result back to the
        // stored form.
        if (!Guid.TryParse((req.PlayerId ?? "").Trim(), out var target)) throw new BackendException(BackendErrorCode.AccountNotFound);
        var r = await db.ReadAsync(c => c.QuerySingleOrDefaultAsync<AccountRow>(
            "SELECT id, created_at, display_name FROM accounts WHERE id = @id", new { id = target.ToString("D") }), ctx.Cancel).ConfigureAwait(false)
            ?? throw new BackendException(BackendErrorCode.AccountNotFound);
        // One creation time fills both fields, as the account and its title info share a single
        // row.
        var created = Time.At(r.Created_At);
        return new GetAccountInfoResult
        {
            AccountInfo = new UserAccountInfo { PlayerId = target, Created = created, TitleInfo = new UserTitleInfo { DisplayName = r.Display_Name, Created = created } },
        };
    }

    /// <summary>
    /// Takes the caller's connection and transaction, so the check sees that transaction's own
    /// uncommitted changes. Pass null for tx outside one, and the id in its lowercase, hyphenated
    /// form.
    /// </summary>
    internal static Task<bool> ExistsAsync(DbConnection c, DbTransaction? tx, string id) =>
        c.ExecuteScalarAsync<bool>("SELECT COUNT(*) > 0 FROM accounts WHERE id = @id", new { id }, tx);
}
