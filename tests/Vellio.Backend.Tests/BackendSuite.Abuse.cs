/*
 * Exercises the backend with requests a well-behaved client would not send: empty bodies, tickets
 * for unknown accounts, reused idempotency keys, floods of sign-ins and forged proxy headers. The
 * tests are written once against the Store fixture and run for each concrete store that derives
 * from the suite. The first three use the fixture's shared host, while the rate and proxy tests
 * start a host with its own database and options. Time-based limits follow Store.Clock, which a
 * test advances by hand, so budgets refill without waiting.
 */
using System.Net.Http.Headers;
using System.Reflection;
using System.Text;
using Vellio.Backend.Contracts;
using Vellio.Identity;

namespace Vellio.Backend.Tests;

public abstract partial class BackendSuite<TStore>
{
    /// <summary>
    /// Collects the routes by reflection from the public string constants, so a route added there
    /// is tested with no change here. IsLiteral keeps constants only and passes over static
    /// readonly fields.
    /// </summary>
    public static TheoryData<string> EveryOperation()
    {
        var data = new TheoryData<string>();
        foreach (var f in typeof(BackendRoutes).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (f.IsLiteral && f.GetRawConstantValue() is string route && route != BackendRoutes.Health) data.Add(route);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryOperation))]
    public async Task An_empty_body_reads_as_an_empty_object_and_never_answers_500(string route)
    {
        var p = await NewPlayerAsync();
        // Each route is tried signed in and with no ticket, since the two may be refused at
        // different stages.
        foreach (var ticket in new[] { p.Ticket, null })
        {
            var (status, error, text) = await Store.RawAsync(route, "", ticket);
            Assert.True(status is 200 or (>= 400 and < 500), route + " answered " + status + ": " + text);
            // A refusal must also carry an error body whose code lies from 1000 to 1499; the body
            // is looked at only when the status is not 200.
            if (status != 200) Assert.True(error!.Code is >= 1000 and < 1500, text);
        }
    }

    [Fact]
    public async Task A_signed_ticket_of_an_account_the_store_does_not_hold_is_not_authenticated()
    {
        // The ticket is signed with the fixture's key and valid for an hour by the store's clock.
        // Signature and expiry therefore hold, and only the missing account can be the ground for
        // refusal.
        var ghost = SessionTicket.Issue(Guid.NewGuid(), TimeSpan.FromHours(1), Support.StoreFixture.TICKET_KEY, Store.Clock.GetUtcNow());
        // Reads and writes are both covered, with well-formed bodies, so a 401 cannot be mistaken
        // for a complaint about the input.
        foreach (var (route, body) in new[]
                 {
                     (BackendRoutes.UpdateUserData, "{\"Data\":{\"HomePage\":\"https://example.org\"}}"),
                     (BackendRoutes.GetUserInventory, "{}"),
                     (BackendRoutes.AddFriend, "{\"FriendPlayerId\":\"" + Guid.NewGuid().ToString("D") + "\"}"),
                     (BackendRoutes.WritePlayerEvent, "{\"EventName\":\"x\"}"),
                 })
        {
            var (status, error, text) = await Store.RawAsync(route, body, ghost);
            Assert.True(status == 401, route + ": " + text);
            Assert.Equal((int)BackendErrorCode.NotAuthenticated, error!.Code);
        }
    }

    [Fact]
    public async Task An_idempotency_key_used_again_for_another_purchase_is_a_conflict_not_a_success()
    {
        var p = await NewPlayerAsync();
        await GiveGoldsAsync(p, 500);
        // One key serves all three calls; what changes is the item and price sent with it.
        var key = Guid.NewGuid().ToString("N");
        Assert.True((await p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceItemId, 100, idempotencyKey: key, ct: Ct)).Ok);
        // the retry of the same purchase is answered as done
        Assert.True((await p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceItemId, 100, idempotencyKey: key, ct: Ct)).Ok);
        // Item and price both differ from what the key was first used for. Answering Ok would tell
        // the caller it owns something it was never given.
        AssertError(await p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceChangerItemId, 200, idempotencyKey: key, ct: Ct),
            BackendErrorCode.IdempotencyKeyReused);
        // 500 - 100 = 400: the retry charged nothing and the refused purchase took nothing.
        Assert.Equal(400, await GoldsAsync(p));
        Assert.Equal([BackendNames.VoiceItemId], (await p.Client.GetUserInventoryAsync(Ct)).Value!.Inventory.Select(i => i.ItemId));
    }

    [Fact]
    public async Task Sign_ins_are_limited_per_install_per_account_failure_and_per_address_with_a_retry_time()
    {
        // Limits are kept on a host of their own, so exhausting them leaves other tests' sign-ins
        // alone. All requests here come from one address and share its budgets.
        await using var host = await Store.StartHostAsync(await Store.NewDatabaseAsync(), BackendOptions.DEVELOPMENT,
            configure: o => o.LoginRates = new()
            {
                PerInstall = new(10, TimeSpan.FromMinutes(1)), FailuresPerAccount = new(5, TimeSpan.FromMinutes(1)),
                PerAddress = new(60, TimeSpan.FromMinutes(1)), SignUpsPerAddress = new(20, TimeSpan.FromHours(1)),
            });
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        // Sends one sign-in over plain HTTP so that the status and Retry-After header can be read.
        // CreateAccount is set, so an unknown id signs up and returns the InstallSecret that later
        // sign-ins of that id must present. The login is parsed only on success, and a 429 must
        // also carry the RateLimited code.
        async Task<(int Status, string? RetryAfter, LoginResult? Login)> LoginAsync(string customId, string? secret)
        {
            var body = System.Text.Json.JsonSerializer.Serialize(new LoginWithCustomIdRequest { CustomId = customId, InstallSecret = secret, CreateAccount = true }, BackendJson.Options);
            using var resp = await http.PostAsync(BackendRoutes.LoginWithCustomId, new StringContent(body, Encoding.UTF8, "application/json"), Ct);
            var text = await resp.Content.ReadAsStringAsync(Ct);
            var login = resp.IsSuccessStatusCode ? System.Text.Json.JsonSerializer.Deserialize<LoginResult>(text, BackendJson.Options) : null;
            if ((int)resp.StatusCode == 429) Assert.Contains("\"code\":" + (int)BackendErrorCode.RateLimited, text);
            return ((int)resp.StatusCode, resp.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), login);
        }

        // one install: ten a minute, then 429 with the wait; a token comes back after six seconds
        var first = await LoginAsync("install-a", null);
        Assert.Equal(200, first.Status);
        string secret = first.Login!.InstallSecret!;
        // Counting starts at 1 because the sign-up above has already spent one of the ten.
        for (int i = 1; i < 10; i++) Assert.Equal(200, (await LoginAsync("install-a", secret)).Status);
        var refused = await LoginAsync("install-a", secret);
        Assert.Equal(429, refused.Status);
        // Ten a minute is one token every 6 s.
        Assert.Equal("6", refused.RetryAfter);
        Store.Clock.Advance(TimeSpan.FromSeconds(6));
        Assert.Equal(200, (await LoginAsync("install-a", secret)).Status);
        // Six seconds brought back exactly one token, and the line above used it.
        Assert.Equal(429, (await LoginAsync("install-a", secret)).Status);

        // guessing an account's secret: five wrong tries close it, even to the right secret, until the budget refills
        var victim = await LoginAsync("install-b", null);
        string victimSecret = victim.Login!.InstallSecret!;
        // Five wrong secrets use up the failure budget, each still answered 401. Up to the last
        // refusal this install makes only eight requests, under its own ten, so the 429s below
        // come from the failures.
        for (int i = 0; i < 5; i++) Assert.Equal(401, (await LoginAsync("install-b", "guess-" + i)).Status);
        Assert.Equal(429, (await LoginAsync("install-b", "guess-6")).Status);
        Assert.Equal(429, (await LoginAsync("install-b", victimSecret)).Status);
        // Five a minute is one token every 12 s, just enough for the right secret to be heard
        // again.
        Store.Clock.Advance(TimeSpan.FromSeconds(12));
        Assert.Equal(200, (await LoginAsync("install-b", victimSecret)).Status);

        // new accounts from one address: twenty an hour (two made above)
        int made = 0;
        for (int i = 0; i < 30; i++)
        {
            var r = await LoginAsync("new-" + i, null);
            if (r.Status == 200) made++;
            else Assert.Equal(429, r.Status);
        }
        // 20 - 2 = 18. The address has sent about fifty logins by now, under its sixty, and the
        // clock has moved only 18 s while a sign-up token takes 3 minutes, so neither blurs the
        // count.
        Assert.Equal(18, made);
        // An hour refills the sign-up budget and the shorter ones with it.
        Store.Clock.Advance(TimeSpan.FromHours(1));

        // every login of one address: sixty a minute whatever the install
        int passed = 0;
        // The clock stands still during the loop, so no token returns and at most the install's
        // ten can pass.
        for (int i = 0; i < 80; i++) if ((await LoginAsync("install-a", secret)).Status == 200) passed++;
        Assert.True(passed <= 10, "per-install budget still applies: " + passed);
        // Two minutes refill the per-minute budgets before the next burst.
        Store.Clock.Advance(TimeSpan.FromMinutes(2));
        int ok = 0;
        // Ten ids with seven tries each stay under the per-install ten. A 401 counts as passed,
        // since the limiter let it through to the secret check. The first round creates ten
        // accounts, within the twenty sign-ups allowed.
        for (int i = 0; i < 70; i++) if ((await LoginAsync("many-" + (i % 10), null)).Status is 200 or 401) ok++;
        Assert.True(ok <= 60, ok + " logins of one address passed in a minute");
        Assert.True(ok >= 20, "honest installs were refused: " + ok);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Behind_a_trusted_proxy_each_forwarded_address_has_its_own_budget_and_otherwise_the_header_is_ignored(bool trusted)
    {
        await using var host = await Store.StartHostAsync(await Store.NewDatabaseAsync(), BackendOptions.DEVELOPMENT, configure: o =>
        {
            o.LoginRates = new() { SignUpsPerAddress = new(3, TimeSpan.FromHours(1)) };
            // The test client connects over loopback, so trusting that range makes the client
            // itself the proxy.
            if (trusted) o.TrustedProxies = ["127.0.0.0/8"];
        });
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        async Task<int> SignUpAsync(string from)
        {
            // A fresh id for each call makes every request a sign-up by a new install, leaving the
            // address as the only thing they share.
            var body = System.Text.Json.JsonSerializer.Serialize(new LoginWithCustomIdRequest { CustomId = "proxy-" + Guid.NewGuid().ToString("N"), CreateAccount = true }, BackendJson.Options);
            using var msg = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.LoginWithCustomId) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
            msg.Headers.TryAddWithoutValidation("X-Forwarded-For", from);
            using var resp = await http.SendAsync(msg, Ct);
            return (int)resp.StatusCode;
        }
        // three sign-ups from one player's address, then a fourth; then another player's address
        var first = new List<int>();
        for (int i = 0; i < 4; i++) first.Add(await SignUpAsync("203.0.113.7"));
        int other = await SignUpAsync("198.51.100.9");
        // Holds in both cases: trusted, the four count against the forwarded address; otherwise
        // against the connecting peer, which is the same for all.
        Assert.Equal([200, 200, 200, 429], first);
        // trusted: the other player has its own budget; untrusted: the header is a claim, and both share the peer's
        Assert.Equal(trusted ? 200 : 429, other);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_trusted_proxys_request_id_is_the_one_answered_and_a_claimed_one_is_not(bool trusted)
    {
        await using var host = await Store.StartHostAsync(await Store.NewDatabaseAsync(), BackendOptions.DEVELOPMENT, configure: o =>
        {
            if (trusted) o.TrustedProxies = ["127.0.0.0/8"];
        });
        using var http = new HttpClient { BaseAddress = host.BaseUrl };
        async Task<string?> AnsweredIdAsync(string? given)
        {
            using var msg = new HttpRequestMessage(HttpMethod.Post, BackendRoutes.GetTime) { Content = new StringContent("{}", Encoding.UTF8, "application/json") };
            if (given is not null) msg.Headers.TryAddWithoutValidation(BackendHost.REQUEST_ID_HEADER, given);
            using var resp = await http.SendAsync(msg, Ct);
            // Single also fails the test if the header is answered with more than one value; null
            // means it was absent.
            return resp.Headers.TryGetValues(BackendHost.REQUEST_ID_HEADER, out var v) ? v.Single() : null;
        }
        // every answer names an id of its own when none is given
        var own = await AnsweredIdAsync(null);
        Assert.False(string.IsNullOrEmpty(own));
        (string Given, bool Taken)[] cases =
        [
            ("4bf92f3577b34da6a3ce929d0e0e4736", trusted),
            ("req:7.x_y-z", trusted),
            ("has space", false),
            ("semi;colon", false),
            (new string('a', 65), false),
        ];
        // The last three ids are refused even from a trusted proxy, for a space, a semicolon and a
        // length of 65. The request itself still succeeds in getting an id, only a different one.
        foreach (var (given, taken) in cases)
        {
            var answered = await AnsweredIdAsync(given);
            Assert.False(string.IsNullOrEmpty(answered));
            // Compares both ways: an id that should be taken must come back unchanged, and one
            // that should not must be replaced.
            Assert.True(taken == (answered == given), $"{given}: answered {answered}");
        }
    }
}
