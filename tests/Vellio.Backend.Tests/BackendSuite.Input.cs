/*
 * Checks that malformed requests leave a player's state alone, and that a database survives
 * restarts, reseeding and several hosts starting at once. The first part posts raw text with a
 * valid ticket and then reads user data and inventory back. The rest start their own hosts on a
 * new database instead of using the shared one, because they need control over when a host starts
 * and stops. State is carried between hosts only by the database and by the id and secret a player
 * logs in with.
 */
using Vellio.Backend.Contracts;
using Vellio.Backend.Tests.Support;

namespace Vellio.Backend.Tests;

public abstract partial class BackendSuite<TStore>
{
    /// <summary>
    /// Path, body and expected HTTP status. Most rows break JSON syntax, a member's type, its name
    /// or its permitted values and get 400. A 5,000-character key is still a 400, while the
    /// 70,000-character value makes the whole body too large and gets 413. The price 1e3 is refused
    /// although it equals 1000, as is the quoted "100".
    /// </summary>
    public static TheoryData<string, string, int> BadBodies => new()
    {
        { BackendRoutes.UpdateUserData, "{\"Data\":{\"HomePage\":\"https://example.org\"", 400 },
        { BackendRoutes.UpdateUserData, "[1,2,3]", 400 },
        { BackendRoutes.UpdateUserData, "null", 400 },
        { BackendRoutes.UpdateUserData, "{\"Data\":{\"HomePage\":5}}", 400 },
        { BackendRoutes.UpdateUserData, "{\"Data\":{\"HomePage\":\"https://example.org\"},\"Permission\":\"Public\"}", 400 },
        { BackendRoutes.UpdateUserData, "{\"Data\":{\"HomePage\":\"https://example.org\"},\"Sneaky\":1}", 400 },
        { BackendRoutes.UpdateUserData, "{\"Data\":{\"HomePage\":\"https://example.org\"},\"Permission\":7}", 400 },
        { BackendRoutes.UpdateUserData, "{\"Data\":{\"" + new string('k', 5000) + "\":\"v\"}}", 400 },
        { BackendRoutes.UpdateUserData, "{\"Data\":{\"HomePage\":\"https://example.org/" + new string('a', 70_000) + "\"}}", 413 },
        { BackendRoutes.PurchaseItem, "{\"StoreId\":\"Shop\",\"ItemId\":\"9002\",\"Price\":1e3,\"VirtualCurrency\":\"TS\"}", 400 },
        { BackendRoutes.PurchaseItem, "{\"StoreId\":\"Shop\",\"ItemId\":\"9002\",\"Price\":\"100\",\"VirtualCurrency\":\"TS\"}", 400 },
        { BackendRoutes.PurchaseItem, "{\"StoreId\":\"Shop' OR '1'='1\",\"ItemId\":\"9002\",\"Price\":100,\"VirtualCurrency\":\"TS\"}", 400 },
        { BackendRoutes.AddFriend, "{\"FriendPlayerId\":\"not-a-guid\"}", 400 },
        { "/Client/NoSuchThing", "{}", 404 },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bad_input_gets_a_4xx_in_the_error_shape_and_changes_nothing(string path, string body, int status)
    {
        var p = await NewPlayerAsync();
        // With 1000 golds the player could afford the purchases in the rows, so a refusal cannot
        // be put down to an empty balance.
        await GiveGoldsAsync(p, 1000);
        // Sends the text exactly as written, with the player's own ticket, so that the body or
        // path is what gets refused and not a missing login.
        var (got, error, text) = await Store.RawAsync(path, body, p.Ticket);
        Assert.Equal(status, got);
        Assert.NotNull(error);
        Assert.True(error.Code >= 1000, text);
        Assert.False(string.IsNullOrEmpty(error.Message));
        // Looks at the raw text because the member names must appear in exactly this lower-case
        // form.
        Assert.Contains("\"code\"", text);
        Assert.Contains("\"message\"", text);
        Assert.Empty((await p.Client.GetUserDataAsync(ct: Ct)).Value!.Data);
        var inv = (await p.Client.GetUserInventoryAsync(Ct)).Value!;
        Assert.Equal(1000, inv.VirtualCurrency["TS"]);
        Assert.Empty(inv.Inventory);
    }

    [Fact]
    public async Task Restarting_on_the_same_database_keeps_players_and_does_not_seed_twice()
    {
        var db = await Store.NewDatabaseAsync();
        Guid id;
        string customId = "restart-" + Guid.NewGuid().ToString("N"), secret;
        // The block disposes the first host before the second one starts, so whatever the second
        // knows was read from the database.
        await using (var first = await Store.StartHostAsync(db, BackendOptions.DEVELOPMENT))
        {
            using var c = Store.NewClient(first);
            // The first login sends no secret and receives one; the login after the restart has to
            // present it.
            var login = (await c.LoginWithCustomIdAsync(customId, null, null, Ct)).Value!;
            (id, secret) = (login.PlayerId, login.InstallSecret!);
            await first.Economy.GrantGoldsAsync(id, 42, "restart", "test", Store.Clock.GetUtcNow(), Ct);
        }
        await using var second = await Store.StartHostAsync(db, BackendOptions.DEVELOPMENT);
        using var again = Store.NewClient(second);
        var back = (await again.LoginWithCustomIdAsync(customId, secret, null, Ct)).Value!;
        Assert.Equal(id, back.PlayerId);
        Assert.Equal(42, back.InfoResultPayload!.UserVirtualCurrency!["TS"]);
        var catalog = (await again.GetCatalogItemsAsync(ct: Ct)).Value!.Catalog;
        // If seeding had run twice and added rows, the same ItemId would occur more than once and
        // the counts would differ.
        Assert.Equal(catalog.Count, catalog.Select(i => i.ItemId).Distinct().Count());
        Assert.Equal(3, (await again.GetTitleNewsAsync(null, Ct)).Value!.News.Count);
    }

    [Fact]
    public async Task Replacing_the_seed_data_updates_the_title_and_keeps_the_players()
    {
        var db = await Store.NewDatabaseAsync();
        var seed = Directory.CreateTempSubdirectory("vellio-seed-");
        try
        {
            // Works on a copy, so the edits below never touch the default seed files other hosts
            // start from.
            foreach (var f in Directory.GetFiles(Storage.Seeder.DefaultDirectory)) File.Copy(f, Path.Combine(seed.FullName, Path.GetFileName(f)));
            Player p;
            await using (var first = await Store.StartHostAsync(db, BackendOptions.DEVELOPMENT))
            {
                // Only the id, name and secret of this player are used later; the client belongs
                // to the first host, which is gone after this block.
                p = await Store.NewPlayerAsync(first);
                await first.Economy.GrantGoldsAsync(p.Id, 7, "reseed", "test", Store.Clock.GetUtcNow(), Ct);
            }
            var titlePath = Path.Combine(seed.FullName, "title-data.json");
            // Replace leaves the text unchanged if this exact spelling is not in the file; the
            // check for 2.0.0 below would then fail.
            File.WriteAllText(titlePath, File.ReadAllText(titlePath).Replace("\"MinVersion\": \"0.1.0\"", "\"MinVersion\": \"2.0.0\""));
            // An empty list shows that replacing also removes old entries and does not merely add
            // or update.
            File.WriteAllText(Path.Combine(seed.FullName, "news.json"), "[]");
            await using var second = await Store.StartHostAsync(db, BackendOptions.DEVELOPMENT, configure: o => { o.SeedDirectory = seed.FullName; o.ReplaceSeedData = true; });
            using var c = Store.NewClient(second);
            var login = (await c.LoginWithCustomIdAsync(p.CustomId, p.Secret, InfoRequestParameters.Everything, Ct)).Value!;
            Assert.Equal("2.0.0", login.InfoResultPayload!.TitleData!["MinVersion"]);
            Assert.Equal(7, login.InfoResultPayload.UserVirtualCurrency!["TS"]);
            Assert.Empty((await c.GetTitleNewsAsync(null, Ct)).Value!.News);

            // a broken file changes nothing
            File.WriteAllText(Path.Combine(seed.FullName, "stores.json"), "{\"CatalogVersion\":\"1.01\",\"Stores\":[{\"StoreId\":\"Shop\",\"DisplayName\":\"Shop\",\"Items\":[{\"ItemId\":\"nope\",\"Prices\":{}}]}]}");
            // The file is valid JSON, but its store offers an item called "nope", and the host
            // refuses to start with it.
            await Assert.ThrowsAsync<InvalidDataException>(() => Store.StartHostAsync(db, BackendOptions.DEVELOPMENT, configure: o => { o.SeedDirectory = seed.FullName; o.ReplaceSeedData = true; }));
            // Asks the second host, which is still running. The broken file has no "Avatar" store,
            // so a partly applied replacement would show up here as an empty list.
            Assert.NotEmpty((await c.GetStoreItemsAsync("Avatar", ct: Ct)).Value!.Store);
        }
        finally { seed.Delete(true); }
    }

    [Fact]
    public async Task Instances_starting_together_on_one_database_migrate_and_seed_it_once()
    {
        var db = await Store.NewDatabaseAsync();
        // The three starts run side by side on an empty database, so each may find the schema and
        // seed data missing.
        var hosts = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Store.StartHostAsync(db, BackendOptions.DEVELOPMENT)));
        try
        {
            var p = await Store.NewPlayerAsync(hosts[0]);
            // a ticket from one instance is good on the others: they share the key
            var other = Store.NewClient(hosts[2]);
            // Takes over the ticket without logging in, so the calls below depend on this host
            // accepting what the first one issued.
            other.UseTicket(p.Id, p.Ticket);
            Assert.Equal(3, (await other.GetTitleNewsAsync(null, Ct)).Value!.News.Count);
            var catalog = (await other.GetCatalogItemsAsync(ct: Ct)).Value!.Catalog;
            Assert.Equal(catalog.Count, catalog.Select(i => i.ItemId).Distinct().Count());
        }
        finally
        {
            // Each host is disposed even when a check fails, since no using statement covers the
            // array.
            foreach (var h in hosts) await h.DisposeAsync();
        }
    }
}
