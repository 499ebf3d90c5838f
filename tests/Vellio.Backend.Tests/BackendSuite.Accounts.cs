/*
 * These tests drive a running host through its client and cover the account side of the service:
 * login, session tickets, display names, portraits, country, lookup and friends. NewPlayerAsync
 * logs a fresh player in, and later calls carry the ticket from that login, so a test starts from
 * accounts that hold no name, data or friends. Store supplies clients and the clock, and Host
 * exposes the server's own services, key and options for checks from the inside. Time passes only
 * when a test advances Store.Clock. The class is generic, so one set of tests can serve several
 * stores.
 */
using Vellio.Backend.Contracts;
using Vellio.Identity;

namespace Vellio.Backend.Tests;

public abstract partial class BackendSuite<TStore>
{
    /// <summary>
    /// The secret is handed out when the account is made and is what later proves ownership of the
    /// custom id. A second login sent with it finds the same player, while the id alone, or with
    /// another secret, is turned away.
    /// </summary>
    [Fact]
    public async Task First_login_creates_the_account_and_later_logins_need_its_secret()
    {
        var p = await NewPlayerAsync();
        Assert.True(p.Login.NewlyCreated);
        Assert.NotEqual(Guid.Empty, p.Id);
        Assert.False(string.IsNullOrEmpty(p.Secret));
        // the realtime service verifies the same ticket with the host's key
        Assert.Equal(p.Id, SessionTicket.Verify(p.Ticket, Host.TicketKey, Store.Clock.GetUtcNow())!.PlayerId);
        var info = p.Login.InfoResultPayload!;
        Assert.Equal(0, info.UserVirtualCurrency![BackendNames.CurrencyGolds]);
        Assert.Empty(info.UserInventory!);
        Assert.Equal(p.Id, info.PlayerProfile!.PlayerId);
        // The key is also passed as the assertion message, so a failure names the missing entry.
        foreach (var key in new[] { "MasterServerIP", "MasterServerPortUDP", "MasterServerPortTCP", "RealtimeClientTimeout", "ConnectionProtocol",
                     "MinVersion", "ProgressiveRewardTable", "AdsRatioOnDeath", "DefendDropRatio", "GoldRatioOnDeath", "LoginVideo" })
            Assert.True(info.TitleData!.ContainsKey(key), key);
        Assert.Equal("47001", info.TitleData!["MasterServerPortUDP"]);

        using var again = Store.NewClient();
        // A client that has never logged in is used here, so success rests on the custom id and
        // secret alone and not on a ticket kept from before.
        var second = await again.LoginWithCustomIdAsync(p.CustomId, p.Secret, null, Ct);
        Assert.True(second.Ok, second.Error?.ToString());
        Assert.False(second.Value.NewlyCreated);
        Assert.Equal(p.Id, second.Value.PlayerId);
        // No secret comes back this time, because the caller has just shown that it holds it.
        Assert.Null(second.Value.InstallSecret);

        using var thief = Store.NewClient();
        AssertError(await thief.LoginWithCustomIdAsync(p.CustomId, null, null, Ct), BackendErrorCode.InvalidCredentials);
        AssertError(await thief.LoginWithCustomIdAsync(p.CustomId, "not-the-secret", null, Ct), BackendErrorCode.InvalidCredentials);
        // A refused login must leave no session behind in the client.
        Assert.False(thief.IsLoggedIn);
    }

    /// <summary>
    /// The caller chooses the secret before it sends the first login, so losing the answer loses
    /// nothing: sending the same pair again proves ownership of the account that was already
    /// created.
    /// </summary>
    [Fact]
    public async Task A_first_login_with_its_own_secret_can_be_retried_after_a_lost_answer()
    {
        var customId = "Auth.AuthDeviceID|" + Guid.NewGuid();
        var secret = Client.BackendClient.NewInstallSecret();
        using var c = Store.NewClient();
        var first = (await c.LoginWithCustomIdAsync(customId, secret, null, Ct)).Value!;
        Assert.True(first.NewlyCreated);
        // Null means that the proposed secret was taken as it is, so there is nothing new to
        // store.
        Assert.Null(first.InstallSecret);
        var retry = (await c.LoginWithCustomIdAsync(customId, secret, null, Ct)).Value!;
        // Comparing the pair pins both halves: the retry reaches the same player and does not
        // report a second creation.
        Assert.Equal((first.PlayerId, false), (retry.PlayerId, retry.NewlyCreated));
        // The custom id exists by now, so a well-formed but different secret is checked against
        // the stored one and does not replace it.
        AssertError(await c.LoginWithCustomIdAsync(customId, Client.BackendClient.NewInstallSecret(), null, Ct), BackendErrorCode.InvalidCredentials);

        // a short proposal is not trusted as a secret: the server makes one
        var weak = (await c.LoginWithCustomIdAsync("Auth.AuthDeviceID|" + Guid.NewGuid(), "1234", null, Ct)).Value!;
        // The login still succeeds. The non-null InstallSecret tells the caller that "1234" was
        // not adopted and that the returned value must be kept for the next login.
        Assert.True(weak.NewlyCreated);
        Assert.NotNull(weak.InstallSecret);
    }

    /// <summary>
    /// Only the kinds are listed here, because a real ticket needs a player and the host's key,
    /// which exist only once the test runs.
    /// </summary>
    public static TheoryData<string> BadTickets => new()
    {
        "none", "garbage", "forged", "expired", "tampered",
    };

    [Theory]
    [MemberData(nameof(BadTickets))]
    public async Task Calls_without_a_valid_ticket_are_refused_and_change_nothing(string kind)
    {
        var p = await NewPlayerAsync();
        var now = Store.Clock.GetUtcNow();
        // "forged" is unexpired but signed with a fresh key; "expired" is signed with the host's
        // key, issued two hours ago for one hour, so it ended an hour before now. The last arm
        // serves "tampered": it swaps the final two characters for AA, or for BB when the first of
        // them is already A, so the result can't equal the valid ticket.
        string? ticket = kind switch
        {
            "none" => null,
            "garbage" => "abc.def",
            "forged" => SessionTicket.Issue(p.Id, TimeSpan.FromHours(1), SessionTicket.NewKey(), now),
            "expired" => SessionTicket.Issue(p.Id, TimeSpan.FromHours(1), Host.TicketKey, now - TimeSpan.FromHours(2)),
            _ => p.Ticket[..^2] + (p.Ticket[^2] == 'A' ? "BB" : "AA"),
        };
        // The raw call goes round the client, which would attach its own ticket. The update itself
        // uses a known key and an ordinary address, so the 401 must come from the ticket.
        var (status, error, _) = await Store.RawAsync(BackendRoutes.UpdateUserData,
            """{"Data":{"HomePage":"https://example.org"},"Permission":1}""", ticket);
        Assert.Equal(401, status);
        Assert.Equal((int)BackendErrorCode.NotAuthenticated, error!.Code);
        Assert.False(string.IsNullOrEmpty(error.Message));
        // Read back with the player's valid ticket: an empty set shows that the refused update
        // wrote nothing.
        var data = await p.Client.GetUserDataAsync(ct: Ct);
        Assert.Empty(data.Value!.Data);
    }

    [Fact]
    public async Task A_ticket_stops_working_when_it_expires()
    {
        var p = await NewPlayerAsync();
        Assert.True((await p.Client.GetTimeAsync(Ct)).Ok);
        // The step is taken from the host's own option, so the test follows a changed lifetime.
        // The client must then report the refusal and not log in again by itself.
        Store.Clock.Advance(Host.Options.TicketLifetime + TimeSpan.FromMinutes(1));
        AssertError(await p.Client.GetTimeAsync(Ct), BackendErrorCode.NotAuthenticated);
    }

    /// <summary>
    /// "  ab  " is six characters as typed but is refused like "ab", so surrounding spaces don't
    /// count towards the length. At the other end 26 characters are too many. The word check has to
    /// see through a Cyrillic letter, full-width letters, a digit for a letter, dots between
    /// letters and repeated letters. Names with zero-width, soft-hyphen or direction-control
    /// characters get InvalidParams instead, as do names made up only of blanks such as U+3164 or
    /// U+2800.
    /// </summary>
    public static TheoryData<string, BackendErrorCode> DisplayNames => new()
    {
        { "ab", BackendErrorCode.InvalidParams },
        { "  ab  ", BackendErrorCode.InvalidParams },
        { new string('x', 26), BackendErrorCode.InvalidParams },
        { "bad\u0001name", BackendErrorCode.InvalidParams },
        { "<color=red>Admin</color>", BackendErrorCode.InvalidParams },
        { "fuck", BackendErrorCode.ProfanityRejected },
        // what players type to get past the game's own check
        { "fu\u0441k", BackendErrorCode.ProfanityRejected },
        { "\uFF46\uFF55\uFF43\uFF4B", BackendErrorCode.ProfanityRejected },
        { "Big sh1t", BackendErrorCode.ProfanityRejected },
        { "f.u.c.k", BackendErrorCode.ProfanityRejected },
        { "fuuuuck", BackendErrorCode.ProfanityRejected },
        // invisible, reordering and blank names
        { "Bo\u200Bb\u200Bby", BackendErrorCode.InvalidParams },
        { "Bob\u00ADby", BackendErrorCode.InvalidParams },
        { "\uFEFFBobby", BackendErrorCode.InvalidParams },
        { "Bob\u202Eyb", BackendErrorCode.InvalidParams },
        { "\u2067Bobby\u2069", BackendErrorCode.InvalidParams },
        { "Bob\u200Eby", BackendErrorCode.InvalidParams },
        { "\u3164\u3164\u3164", BackendErrorCode.InvalidParams },
        { "\u2800\u2800\u2800", BackendErrorCode.InvalidParams },
        { "\u3000\u2003 \u2800", BackendErrorCode.InvalidParams },
    };

    [Theory]
    [MemberData(nameof(DisplayNames))]
    public async Task Display_names_of_bad_length_or_words_are_refused(string name, BackendErrorCode code)
    {
        var p = await NewPlayerAsync();
        var r = await p.Client.UpdateDisplayNameAsync(name, Ct);
        AssertError(r, code);
        // Details is keyed by the field at fault, for both error codes used in the table.
        Assert.Contains("DisplayName", r.Error!.Details!.Keys);
        // A new account has no display name, so null shows that the refused one was not stored.
        Assert.Null((await p.Client.GetPlayerProfileAsync(p.Id, Ct)).Value!.PlayerProfile!.DisplayName);
    }

    [Fact]
    public async Task Display_names_are_unique_whatever_the_case()
    {
        var a = await NewPlayerAsync();
        var b = await NewPlayerAsync();
        // The random part keeps the name clear of those other tests may have taken in the same
        // store. With it the name has 13 characters, well within the length limit.
        var name = "Star_" + Guid.NewGuid().ToString("N")[..8];
        Assert.True((await a.Client.UpdateDisplayNameAsync(name, Ct)).Ok);
        // Setting one's own name again must succeed, so the uniqueness check has to leave out the
        // caller's own account.
        Assert.True((await a.Client.UpdateDisplayNameAsync(name, Ct)).Ok);
        AssertError(await b.Client.UpdateDisplayNameAsync(name.ToUpperInvariant(), Ct), BackendErrorCode.NameNotAvailable);
        var seen = await b.Client.GetPlayerProfileAsync(a.Id, Ct);
        // Case is ignored for comparison only: the profile still shows the name as its owner typed
        // it.
        Assert.Equal(name, seen.Value!.PlayerProfile!.DisplayName);
    }

    [Fact]
    public async Task A_look_alike_of_a_taken_name_is_taken_and_names_are_stored_in_compatibility_form()
    {
        var a = await NewPlayerAsync();
        var b = await NewPlayerAsync();
        var tag = Guid.NewGuid().ToString("N")[..6];
        // The tag is the same in every look-alike below, so only the characters of "Bill" differ,
        // and a refusal can come only from treating those as equal.
        var name = "Bill_" + tag;
        Assert.True((await a.Client.UpdateDisplayNameAsync(name, Ct)).Ok);

        // (look-alike of the taken name) each refused as taken
        foreach (var lookalike in new[]
        {
            "B\u0456ll_" + tag,                   // Cyrillic і
            "BiII_" + tag,                         // capital I for l
            "B1ll_" + tag,                         // digit one
            "\uFF22\uFF49\uFF4C\uFF4C_" + tag, // full-width
            "B\u00EDll_" + tag,                   // an accent
            "bILL_" + tag,                         // case
        })
            AssertError(await b.Client.UpdateDisplayNameAsync(lookalike, Ct), BackendErrorCode.NameNotAvailable);

        // NFKC: the full-width letters of a free name are stored as plain ones; an emoji sequence keeps its joiner
        var wide = "\uFF33\uFF54\uFF41\uFF52" + tag;
        // Every look-alike was refused, so this is the first name the second player gets. The four
        // full-width letters spell "Star", which is why the stored name is compared with plain
        // "Star" plus the tag.
        var r = await b.Client.UpdateDisplayNameAsync(wide, Ct);
        Assert.True(r.Ok, r.Error?.Message);
        Assert.Equal("Star" + tag, (await a.Client.GetPlayerProfileAsync(b.Id, Ct)).Value!.PlayerProfile!.DisplayName);
        // U+200D is invisible too, yet it must survive here: without it the single family emoji
        // would fall apart into three people.
        var family = "\U0001F468\u200D\U0001F469\u200D\U0001F467 " + tag;
        Assert.True((await b.Client.UpdateDisplayNameAsync(family, Ct)).Ok);
        Assert.Equal(family, (await a.Client.GetPlayerProfileAsync(b.Id, Ct)).Value!.PlayerProfile!.DisplayName);
    }

    /// <summary>
    /// The path is: name two players on a first host, stop it, put the database back into its older
    /// state by SQL, then start a second host on it. That second start has to rebuild the keys.
    /// </summary>
    [Fact]
    public async Task Names_stored_before_keys_were_skeletons_are_keyed_again_once()
    {
        // A database of its own is needed, because the SQL below rewrites the key of every account
        // and because fixed names like "Bill" could already be taken in a shared one.
        var db = await Store.NewDatabaseAsync();
        Guid bill, later;
        // The block ends the first host before the rows are changed; only the two ids are carried
        // out of it.
        await using (var first = await Store.StartHostAsync(db, BackendOptions.DEVELOPMENT))
        {
            var a = await Store.NewPlayerAsync(first);
            var b = await Store.NewPlayerAsync(first);
            Assert.True((await a.Client.UpdateDisplayNameAsync("Bill", Ct)).Ok);
            Assert.True((await b.Client.UpdateDisplayNameAsync("Bi11y", Ct)).Ok);
            (bill, later) = (a.Id, b.Id);
        }
        // as the earlier service stored them: the lower-cased name, and no record of keying
        await using (var raw = Vellio.Backend.Storage.Database.Open(db))
            await raw.WriteAsync((c, tx) => Dapper.SqlMapper.ExecuteAsync(c,
                "UPDATE accounts SET display_name_key = LOWER(display_name); DELETE FROM meta WHERE meta_key = 'display_name_keys'", transaction: tx), Ct);

        await using var second = await Store.StartHostAsync(db, BackendOptions.DEVELOPMENT);
        var c = await Store.NewPlayerAsync(second);
        // The old key of "Bill" is "bill", while "BiII" in lower case is "biii". A plain
        // lower-case comparison would let it through, so this refusal proves that the key was
        // rebuilt. "Billy" against the stored "bi11y" works likewise.
        AssertError(await c.Client.UpdateDisplayNameAsync("BiII", Ct), BackendErrorCode.NameNotAvailable);
        AssertError(await c.Client.UpdateDisplayNameAsync("Billy", Ct), BackendErrorCode.NameNotAvailable);
        // A free name must still pass, or the refusals above could come from a host that rejects
        // every name.
        Assert.True((await c.Client.UpdateDisplayNameAsync("Bella", Ct)).Ok);
        // the owners keep their names
        Assert.Equal("Bill", (await c.Client.GetPlayerProfileAsync(bill, Ct)).Value!.PlayerProfile!.DisplayName);
        Assert.Equal("Bi11y", (await c.Client.GetPlayerProfileAsync(later, Ct)).Value!.PlayerProfile!.DisplayName);
    }

    /// <summary>
    /// The accepted range is 6001 to 6030 with both ends included, and the cases sit on each end
    /// and one step outside it.
    /// </summary>
    [Theory]
    [InlineData("6001", true)]
    [InlineData("6030", true)]
    [InlineData("6000", false)]
    [InlineData("6031", false)]
    [InlineData("../../x", false)]
    [InlineData("", false)]
    public async Task Portraits_accept_only_the_thirty_ids(string id, bool ok)
    {
        var p = await NewPlayerAsync();
        var r = await p.Client.UpdateAvatarUrlAsync(id, Ct);
        Assert.Equal(ok, r.Ok);
        // A refused id leaves the new account's portrait null.
        Assert.Equal(ok ? id : null, (await p.Client.GetPlayerProfileAsync(p.Id, Ct)).Value!.PlayerProfile!.AvatarUrl);
    }

    /// <summary>
    /// The code is matched in any case and stored in capitals, and the continent is derived from
    /// it. An unknown code or a country's full name yields no location, but does not fail the
    /// login.
    /// </summary>
    [Theory]
    [InlineData("GB", "GB", "EU")]
    [InlineData("jp", "JP", "AS")]
    [InlineData("ZZ", null, null)]
    [InlineData("Great Britain", null, null)]
    public async Task The_country_reported_at_login_becomes_the_profile_location(string reported, string? country, string? continent)
    {
        var p = await NewPlayerAsync();
        // A second client logs in to the same account, because the country travels with the login
        // and is set on the client beforehand.
        using var c = new Client.BackendClient(Host.BaseUrl) { CountryCode = reported };
        Assert.True((await c.LoginWithCustomIdAsync(p.CustomId, p.Secret, null, Ct)).Ok);
        var locations = (await p.Client.GetPlayerProfileAsync(p.Id, Ct)).Value!.PlayerProfile!.Locations!;
        // SingleOrDefault gives null for an empty list and throws on more than one entry, so this
        // also checks that a login does not pile up locations.
        Assert.Equal(country, locations.SingleOrDefault()?.CountryCode);
        Assert.Equal(continent, locations.SingleOrDefault()?.ContinentCode);
    }

    [Fact]
    public async Task Account_lookup_finds_players_by_id_only()
    {
        var a = await NewPlayerAsync();
        var b = await NewPlayerAsync();
        // Surrounding spaces and capitals are tolerated, as for an id pasted from elsewhere.
        var found = await b.Client.GetAccountInfoAsync(" " + a.Id.ToString().ToUpperInvariant() + " ", Ct);
        Assert.Equal(a.Id, found.Value!.AccountInfo!.PlayerId);
        AssertError(await b.Client.GetAccountInfoAsync(Guid.NewGuid().ToString(), Ct), BackendErrorCode.AccountNotFound);
        // Text that is no id at all gives the same AccountNotFound as an unknown id, not a
        // parameter error.
        AssertError(await b.Client.GetAccountInfoAsync("'; DROP TABLE accounts; --", Ct), BackendErrorCode.AccountNotFound);
        AssertError(await b.Client.GetPlayerProfileAsync(Guid.NewGuid(), Ct), BackendErrorCode.AccountNotFound);
    }

    [Fact]
    public async Task Friends_are_added_listed_with_profiles_and_removed()
    {
        var me = await NewPlayerAsync();
        var f1 = await NewPlayerAsync();
        var f2 = await NewPlayerAsync();
        // This gives the first friend a recognisable profile, which the list entry is checked for
        // further down.
        Assert.True((await f1.Client.UpdateAvatarUrlAsync("6007", Ct)).Ok);
        Assert.True((await me.Client.AddFriendAsync(f1.Id, Ct)).Value!.Created);
        // Adding a friend twice is no error: Created turns false, and the list below still holds
        // that player once.
        Assert.False((await me.Client.AddFriendAsync(f1.Id, Ct)).Value!.Created);
        Assert.True((await me.Client.AddFriendAsync(f2.Id, Ct)).Ok);
        AssertError(await me.Client.AddFriendAsync(me.Id, Ct), BackendErrorCode.InvalidParams);
        AssertError(await me.Client.AddFriendAsync(Guid.NewGuid(), Ct), BackendErrorCode.AccountNotFound);

        var list = (await me.Client.GetFriendsListAsync(Ct)).Value!.Friends;
        // Both sides are sorted, so the test does not depend on the order in which friends are
        // listed.
        Assert.Equal(new[] { f1.Id, f2.Id }.Order(), list.Select(f => f.FriendPlayerId).Order());
        // What the realtime host asks before it reveals a private room: one-way, as the lists are.
        Assert.True(await Host.Friends.IsFriendAsync(me.Id, f1.Id, Ct));
        Assert.False(await Host.Friends.IsFriendAsync(f1.Id, me.Id, Ct));
        Assert.Equal("6007", list.Single(f => f.FriendPlayerId == f1.Id).Profile!.AvatarUrl);
        // Adding is one-way: the friend's own list stays empty.
        Assert.Empty((await f1.Client.GetFriendsListAsync(Ct)).Value!.Friends);

        Assert.True((await me.Client.RemoveFriendAsync(f1.Id, Ct)).Ok);
        Assert.False(await Host.Friends.IsFriendAsync(me.Id, f1.Id, Ct));
        Assert.Equal([f2.Id], (await me.Client.GetFriendsListAsync(Ct)).Value!.Friends.Select(f => f.FriendPlayerId));
    }
}
