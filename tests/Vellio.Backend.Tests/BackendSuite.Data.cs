/*
 * These tests cover what players store about themselves and what the title serves to them: keyed
 * user data with a permission per key, equipped items, title data, news, catalogue, stores,
 * analytics and feedback. Writes go through the client and are then read back by the owner, by
 * another player or through Host, to show what was kept and who can see it. The user data tests
 * depend on each update being applied whole or not at all. Where a test moves Store.Clock by
 * weeks, it logs in again before it goes on.
 */
using System.Text.Json;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Tests;

public abstract partial class BackendSuite<TStore>
{
    [Fact]
    public async Task Others_read_only_public_keys_and_the_owner_reads_all()
    {
        var owner = await NewPlayerAsync();
        var other = await NewPlayerAsync();
        // FilterItem is written as private and the next two keys as public in a separate call,
        // because one call carries a single permission for all its keys.
        Assert.True((await owner.Client.UpdateUserDataAsync(new Dictionary<string, string> { ["FilterItem"] = "0002;0003;" }, UserDataPermission.Private, ct: Ct)).Ok);
        Assert.True((await owner.Client.UpdateUserDataAsync(new Dictionary<string, string>
        {
            ["MutePlayer"] = other.Id + ";", ["HomePage"] = "https://example.org/me",
        }, UserDataPermission.Public, ct: Ct)).Ok);

        var own = (await owner.Client.GetUserDataAsync(ct: Ct)).Value!.Data;
        Assert.Equal(["FilterItem", "HomePage", "MutePlayer"], own.Keys.Order());
        Assert.Equal(UserDataPermission.Private, own["FilterItem"].Permission);
        // Both times are compared in whole milliseconds, so a store that keeps finer or coarser
        // fractions below that still passes.
        Assert.Equal(Store.Clock.GetUtcNow().ToUnixTimeMilliseconds(), own["HomePage"].LastUpdated.ToUnixTimeMilliseconds());

        var seen = (await other.Client.GetUserDataAsync(owner.Id, ct: Ct)).Value!.Data;
        // The private key is simply left out for another player; the call itself does not fail.
        Assert.Equal(["HomePage", "MutePlayer"], seen.Keys.Order());
        Assert.Equal(other.Id + ";", seen["MutePlayer"].Value);

        // Everything is asked for on purpose. For another player the inventory and the balances
        // come back as null, and user data is filtered as in the direct call, so this second route
        // must not reveal more than the first.
        var combined = await other.Client.GetPlayerCombinedInfoAsync(owner.Id, InfoRequestParameters.Everything, Ct);
        var payload = combined.Value!.InfoResultPayload!;
        Assert.Equal(["HomePage", "MutePlayer"], payload.UserData!.Keys.Order());
        Assert.Null(payload.UserInventory);
        Assert.Null(payload.UserVirtualCurrency);
        Assert.Equal(owner.Id, payload.PlayerProfile!.PlayerId);

        // making a key private again hides it
        Assert.True((await owner.Client.UpdateUserDataAsync(new Dictionary<string, string> { ["HomePage"] = "" }, UserDataPermission.Private, ct: Ct)).Ok);
        // The update named only HomePage, so MutePlayer keeps both its value and its public
        // permission.
        Assert.Equal(["MutePlayer"], (await other.Client.GetUserDataAsync(owner.Id, ct: Ct)).Value!.Data.Keys);
    }

    /// <summary>
    /// Each row breaks a rule of its key: an unknown key, a HomePage with a script or file scheme,
    /// too long or with a listed word, also when disguised by a digit, dots or a Cyrillic letter.
    /// MutePlayer takes ids separated by semicolons, so "12;112;" fails; FilterItem needs
    /// semicolons too, so a comma fails. An empty Avatar is refused, as are items that a new player
    /// does not own.
    /// </summary>
    public static TheoryData<string, string> BadData => new()
    {
        { "Unknown", "x" },
        { "HomePage", "javascript:alert(1)" },
        { "HomePage", "file:///etc/passwd" },
        { "HomePage", "https://example.org/" + new string('a', 300) },
        { "HomePage", "https://example.org/fuck you" },
        { "HomePage", "https://example.org/sh1t" },
        { "HomePage", "https://f.u.c.k.example.org/" },
        { "HomePage", "https://example.org/me/fu\u0441k" },
        { "MutePlayer", "not-a-guid;" },
        { "MutePlayer", "12;112;" },
        { "FilterItem", "0002,0003" },
        { "FilterItem", new string('1', 30000) },
        { "Avatar", "" },
        { "Avatar", "8002" },
        { "Prop", "0002" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public async Task Player_data_outside_its_rules_is_refused_and_nothing_is_stored(string key, string value)
    {
        var p = await NewPlayerAsync();
        // a valid companion key shows that the whole update is refused, not just the bad part
        var companion = key == "HomePage" ? ("FilterItem", "0002;") : ("HomePage", "https://example.org");
        // The companion is always a different key from the one under test, so the bad value can't
        // overwrite it in the dictionary.
        var r = await p.Client.UpdateUserDataAsync(new Dictionary<string, string> { [companion.Item1] = companion.Item2, [key] = value }, UserDataPermission.Public, ct: Ct);
        Assert.False(r.Ok);
        // The error code depends on the rule that was broken, so only the class is checked: a 4xx
        // answer passes, while a server failure of 500 does not.
        Assert.InRange(r.Error!.HttpStatus, 400, 499);
        Assert.Empty((await p.Client.GetUserDataAsync(ct: Ct)).Value!.Data);
    }

    [Fact]
    public async Task List_updates_match_whole_elements_and_concurrent_ones_all_land()
    {
        var p = await NewPlayerAsync();
        Assert.True((await p.Client.UpdateUserDataAsync(new Dictionary<string, string> { ["FilterItem"] = "112;12;" }, UserDataPermission.Private, ct: Ct)).Ok);
        // Elements are compared whole. Cutting the text "12;" out of "112;12;" would also hit the
        // end of 112 and leave just "1".
        Assert.Equal("112;", (await p.Client.UpdateUserDataListAsync("FilterItem", null, ["12"], ct: Ct)).Value!.Value);

        var blocked = Enumerable.Range(0, 30).Select(_ => Guid.NewGuid().ToString("D")).ToList();
        // All thirty calls change the same stored value at once. If each read it, added its id and
        // wrote it back without regard to the others, later writes would drop earlier ids.
        await Task.WhenAll(blocked.Select(g => p.Client.UpdateUserDataListAsync("MutePlayer", [g], null, ct: Ct)));
        var data = (await p.Client.GetUserDataAsync(ct: Ct)).Value!.Data["MutePlayer"];
        // The order in which the calls land is open, so both sides are sorted before they are
        // compared.
        Assert.Equal(blocked.Order(), data.Value.Split(';', StringSplitOptions.RemoveEmptyEntries).Order());
        // None of the calls stated a permission, so Public is what a newly made MutePlayer gets by
        // default.
        Assert.Equal(UserDataPermission.Public, data.Permission);

        // The added id is already in the list, so it must not appear twice, while the other 29 are
        // removed in the same call.
        Assert.Equal(blocked[0] + ";", (await p.Client.UpdateUserDataListAsync("MutePlayer", [blocked[0]], blocked.Skip(1).ToList(), ct: Ct)).Value!.Value);
        // HomePage is a single value and not a list, so it can't be edited by element.
        AssertError(await p.Client.UpdateUserDataListAsync("HomePage", ["x"], null, ct: Ct), BackendErrorCode.InvalidParams);
        AssertError(await p.Client.UpdateUserDataListAsync("MutePlayer", ["not-a-guid"], null, ct: Ct), BackendErrorCode.InvalidParams);
        // A semicolon inside an element would turn it into two when the list is split again.
        AssertError(await p.Client.UpdateUserDataListAsync("FilterItem", ["a;b"], null, ct: Ct), BackendErrorCode.InvalidParams);
    }

    /// <summary>
    /// The table above checks only that such an address gets some 4xx answer; here the exact code
    /// and the field named in Details are fixed.
    /// </summary>
    [Fact]
    public async Task Home_pages_with_listed_words_are_refused()
    {
        var p = await NewPlayerAsync();
        var r = await p.Client.UpdateUserDataAsync(new Dictionary<string, string> { ["HomePage"] = "https://example.org/fuck" }, UserDataPermission.Public, ct: Ct);
        AssertError(r, BackendErrorCode.ProfanityRejected);
        Assert.Contains("HomePage", r.Error!.Details!.Keys);
    }

    [Fact]
    public async Task Only_owned_unexpired_items_can_be_equipped()
    {
        var p = await NewPlayerAsync();
        var equip = (string key, string id) => p.Client.UpdateUserDataAsync(new Dictionary<string, string> { [key] = id }, UserDataPermission.Public, ct: Ct);
        // The default avatar needs no purchase, and an empty Prop is allowed where an empty Avatar
        // is not.
        Assert.True((await equip("Avatar", BackendNames.DefaultAvatarId)).Ok);
        Assert.True((await equip("Prop", "")).Ok);
        // Neither item has been bought yet, so both are refused; the same two ids are what the
        // calls after the purchases are about.
        AssertError(await equip("Avatar", "0002"), BackendErrorCode.Forbidden);
        AssertError(await equip("Prop", "8002"), BackendErrorCode.Forbidden);

        // The two items cost 60 and 80, so 500 leaves plenty and the purchases can't fail for lack
        // of Golds.
        await GiveGoldsAsync(p, 500);
        Assert.True((await p.Client.PurchaseItemAsync("Avatar", "0010", 60, ct: Ct)).Ok);
        Assert.True((await p.Client.PurchaseItemAsync("Prop", "8002", 80, ct: Ct)).Ok);
        Assert.True((await equip("Avatar", "0010")).Ok);
        Assert.True((await equip("Prop", "8002")).Ok);

        // One day more than the item's 30 days is enough for it to run out.
        Store.Clock.Advance(TimeSpan.FromDays(31));
        // A fresh ticket makes sure that the next refusal is about the expired item and not about
        // an old session.
        await p.Client.LoginWithCustomIdAsync(p.CustomId, p.Secret, null, Ct);
        AssertError(await equip("Avatar", "0010"), BackendErrorCode.Forbidden);
        Assert.True((await equip("Avatar", BackendNames.DefaultAvatarId)).Ok);
    }

    [Fact]
    public async Task Title_data_news_and_time_come_from_the_seed_and_the_clock()
    {
        var p = await NewPlayerAsync();
        var title = (await p.Client.GetTitleDataAsync(["ProgressiveRewardTable", "AdsRatioOnDeath", "Nope"], Ct)).Value!.Data;
        // The unknown key "Nope" is left out of the answer without an error.
        Assert.Equal(["AdsRatioOnDeath", "ProgressiveRewardTable"], title.Keys.Order());
        // Values are text with a decimal point, so they are parsed with the invariant culture; a
        // machine set to a decimal comma would otherwise misread them.
        Assert.Equal(0.333, double.Parse(title["AdsRatioOnDeath"], System.Globalization.CultureInfo.InvariantCulture));
        // The table is JSON held in a string. Level1 to Level5 must each carry a Reward written as
        // a JSON string, and a bare number would fail here.
        using (var table = JsonDocument.Parse(title["ProgressiveRewardTable"]))
            for (int i = 1; i <= 5; i++)
                Assert.Equal(JsonValueKind.String, table.RootElement.GetProperty("Level" + i).GetProperty("Reward").ValueKind);

        var news = (await p.Client.GetTitleNewsAsync(null, Ct)).Value!.News;
        Assert.True(news.Count >= 3);
        // News come oldest first. Sorting is stable, so items with equal times may stay in the
        // order received.
        Assert.Equal(news.OrderBy(n => n.Timestamp).Select(n => n.NewsId), news.Select(n => n.NewsId));
        // A news body is itself a JSON document whose Content must hold text.
        foreach (var n in news)
            using (var body = JsonDocument.Parse(n.Body))
                Assert.False(string.IsNullOrEmpty(body.RootElement.GetProperty("Content").GetString()));
        Assert.Single((await p.Client.GetTitleNewsAsync(1, Ct)).Value!.News);

        Assert.Equal(Store.Clock.GetUtcNow(), (await p.Client.GetTimeAsync(Ct)).Value!.Time);

        // the host lays values over the stored ones, e.g. the realtime address it learnt at start
        var stored = (await p.Client.GetTitleDataAsync(["MasterServerIP"], Ct)).Value!.Data["MasterServerIP"];
        // The laid-over value wins while it is set. Passing null takes it away again, and the
        // stored value, which was never changed, shows through; this also leaves the host as it
        // was found.
        Host.SetTitleData("MasterServerIP", "10.1.2.3");
        Assert.Equal("10.1.2.3", (await p.Client.GetTitleDataAsync(["MasterServerIP"], Ct)).Value!.Data["MasterServerIP"]);
        Host.SetTitleData("MasterServerIP", null);
        Assert.Equal(stored, (await p.Client.GetTitleDataAsync(["MasterServerIP"], Ct)).Value!.Data["MasterServerIP"]);
    }

    [Fact]
    public async Task Catalogue_and_stores_hold_what_the_game_expects()
    {
        var p = await NewPlayerAsync();
        var catalog = (await p.Client.GetCatalogItemsAsync(ct: Ct)).Value!.Catalog;
        // Building the dictionary throws on a repeated id, so it also checks that item ids are
        // unique.
        var ids = catalog.ToDictionary(i => i.ItemId);
        Assert.Equal("Avatar", ids["0001"].ItemClass);
        // Counts are lower bounds, so items can be added to the seed without touching the test,
        // while removing too many fails it.
        Assert.True(catalog.Count(i => i.ItemClass == "Avatar") >= 13);
        Assert.Equal("Prop", ids["8001"].ItemClass);
        Assert.True(catalog.Count(i => i.ItemClass == "Prop") >= 6);
        Assert.Equal(30, ids["9002"].DurationDays);
        Assert.Equal(30, ids["9003"].DurationDays);
        Assert.Contains(BackendNames.ReferralBadgeId, ids.Keys);
        // A pack of Golds is recognised by what it does: it is consumable and bundles the currency
        // TS. Items without bundled currencies give null, which the comparison with true counts as
        // no.
        var packs = catalog.Where(i => i.BundledVirtualCurrencies?.ContainsKey("TS") == true && i.Consumable is not null).ToList();
        Assert.NotEmpty(packs);
        // Parsing is the whole check, since invalid JSON throws.
        foreach (var i in catalog.Where(i => i.CustomData is not null))
            using (JsonDocument.Parse(i.CustomData!)) { }

        // Each store must sell only items that the catalogue knows, or a client could not look up
        // what it is offered.
        foreach (var storeId in new[] { "Shop", "Avatar", "SuperAvatar", "Prop" })
        {
            var s = (await p.Client.GetStoreItemsAsync(storeId, ct: Ct)).Value!;
            Assert.Equal(storeId, s.StoreId);
            Assert.False(string.IsNullOrEmpty(s.MarketingData!.DisplayName));
            Assert.NotEmpty(s.Store);
            Assert.All(s.Store, i => Assert.Contains(i.ItemId, ids.Keys));
        }
        var shop = (await p.Client.GetStoreItemsAsync("Shop", ct: Ct)).Value!.Store;
        // Single demands that each pack is in the Shop exactly once, with a price in RM above
        // zero.
        Assert.All(packs, pack => Assert.True(shop.Single(i => i.ItemId == pack.ItemId).VirtualCurrencyPrices["RM"] > 0));
        AssertError(await p.Client.GetStoreItemsAsync("Nope", ct: Ct), BackendErrorCode.StoreNotFound);
        // An unknown catalogue version is an error and not an empty list.
        AssertError(await p.Client.GetCatalogItemsAsync("9.99", Ct), BackendErrorCode.InvalidParams);
    }

    [Fact]
    public async Task Analytics_and_feedback_are_accepted_within_limits()
    {
        var p = await NewPlayerAsync();
        var events = Enumerable.Range(0, 3).Select(i => new AnalyticsEvent { Name = "OpenDialog", Params = new() { ["mIntParam1"] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) } }).ToList();
        Assert.Equal(3, (await p.Client.WriteAnalyticsEventsAsync(events, Ct)).Value!.Accepted);
        // The repeated event is one that was accepted just before, so it is the size of 101 that
        // is refused.
        AssertError(await p.Client.WriteAnalyticsEventsAsync(Enumerable.Repeat(events[0], 101).ToList(), Ct), BackendErrorCode.InvalidParams);
        AssertError(await p.Client.WriteAnalyticsEventsAsync([new AnalyticsEvent { Name = "bad name!" }], Ct), BackendErrorCode.InvalidParams);

        AssertError(await p.Client.WriteAnalyticsEventsAsync([new AnalyticsEvent { Id = "not an id!", Name = "OpenDialog" }], Ct), BackendErrorCode.InvalidParams);

        Assert.True((await p.Client.SendFeedbackAsync("The shop button\nis hard to find", "en", ["1.0", "GB,EU"], Ct)).Ok);
        AssertError(await p.Client.SendFeedbackAsync("", null, null, Ct), BackendErrorCode.InvalidParams);
        // The text is one long run of a harmless letter, so only its 4001 characters can be the
        // reason for the refusal.
        AssertError(await p.Client.SendFeedbackAsync(new string('x', 4001), null, null, Ct), BackendErrorCode.InvalidParams);
    }

    [Fact]
    public async Task Analytics_events_sent_again_are_stored_once_in_their_order_and_each_player_has_a_daily_limit()
    {
        var p = await NewPlayerAsync();
        var other = await NewPlayerAsync();
        // Id and Name both follow from the number, so calling this twice with the same number
        // stands for one event sent twice.
        AnalyticsEvent Ev(int i) => new() { Id = "ev" + i, Name = "E" + i, Timestamp = Store.Clock.GetUtcNow() };
        var first = Enumerable.Range(0, 5).Select(Ev).ToList();
        Assert.Equal(new WriteAnalyticsEventsResult { Accepted = 5, Duplicates = 0 }, (await p.Client.WriteAnalyticsEventsAsync(first, Ct)).Value);
        // The answer was lost on the way: the same batch again, and the next events with it.
        var again = first.Concat(Enumerable.Range(5, 3).Select(Ev)).ToList();
        // Accepted counts all eight events, including the five already stored, so the sender can
        // drop the whole batch. Duplicates tells how many were not stored again.
        Assert.Equal(new WriteAnalyticsEventsResult { Accepted = 8, Duplicates = 5 }, (await p.Client.WriteAnalyticsEventsAsync(again, Ct)).Value);
        // Ids are the sender's own: another player's equal ids are other events.
        Assert.Equal(0, (await other.Client.WriteAnalyticsEventsAsync(first, Ct)).Value!.Duplicates);

        var stored = await Host.Analytics.CountsAsync(Store.Clock.GetUtcNow().AddHours(-1), Ct);
        // E0 to E4 were stored for both players and so count 2, while E5 to E7 came from the first
        // player only and count 1. Had the resent batch been stored again, the first five would
        // count 3.
        Assert.All(Enumerable.Range(0, 8), i => Assert.Equal(i < 5 ? 2 : 1, stored.Single(d => d.Name == "E" + i).Count));

        // A second host with a limit of 10 keeps the test short and leaves the shared host's limit
        // alone.
        await using var small = await Store.StartHostAsync(await Store.NewDatabaseAsync(), BackendOptions.DEVELOPMENT, configure: o => o.AnalyticsEventsPerDay = 10);
        var q = await Store.NewPlayerAsync(small);
        // Five events and five more with other ids make exactly 10, so the limit itself is still
        // allowed and the next single event is refused.
        Assert.True((await q.Client.WriteAnalyticsEventsAsync(first.Concat(Enumerable.Range(10, 5).Select(Ev)).ToList(), Ct)).Ok);
        AssertError(await q.Client.WriteAnalyticsEventsAsync([Ev(20)], Ct), BackendErrorCode.RateLimited);
        // The next UTC day, within the ticket's lifetime.
        var now = Store.Clock.GetUtcNow();
        // This moves the clock to one minute past the next UTC midnight: from 22:00 it would be
        // two hours and one minute. The limit therefore counts by calendar day and not over the
        // last 24 hours.
        Store.Clock.Advance(new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).AddDays(1).AddMinutes(1) - now);
        Assert.True((await q.Client.WriteAnalyticsEventsAsync([Ev(20)], Ct)).Ok);
    }
}
