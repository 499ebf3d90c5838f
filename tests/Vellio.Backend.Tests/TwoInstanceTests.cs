using System.Security.Cryptography;
using System.Text;
using Vellio.Backend.Client;
using Vellio.Backend.Contracts;
using Vellio.Backend.Tests.Support;
using Vellio.Identity;

namespace Vellio.Backend.Tests;

/// <summary>
/// Two backend instances on one PostgreSQL database, configured as a deployment configures them: the same ticket
/// keys, issuer keys and store key. Calls of one player are split between them.
/// </summary>
public sealed class TwoInstanceTests(PostgresStore store) : IClassFixture<PostgresStore>, IAsyncLifetime
{
    private static readonly byte[] ADS_KEY = Encoding.ASCII.GetBytes("ads-issuer-test-key-of-32-bytes!!!");
    private readonly ECDsa mStoreKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private string mDatabase = "";
    private BackendHost mA = null!, mB = null!;
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public async ValueTask InitializeAsync()
    {
        mDatabase = await store.NewDatabaseAsync();
        mA = await StartAsync();
        mB = await StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await mA.DisposeAsync();
        await mB.DisposeAsync();
        mStoreKey.Dispose();
    }

    private Task<BackendHost> StartAsync(string keyId = KeyRing.DEFAULT_ID, byte[]? key = null, Dictionary<string, byte[]>? previous = null,
        KeyRing? realtimeIssuer = null, KeyRing? adsIssuer = null) =>
        store.StartHostAsync(mDatabase, BackendOptions.DEVELOPMENT, Convert.ToBase64String(mStoreKey.ExportSubjectPublicKeyInfo()), o =>
        {
            o.RewardIssuers[BackendNames.AdsIssuer] = adsIssuer ?? KeyRing.Single(ADS_KEY);
            if (realtimeIssuer is not null) o.RewardIssuers[BackendNames.RealtimeIssuer] = realtimeIssuer;
            o.TicketKey = key ?? StoreFixture.TICKET_KEY;
            o.TicketKeyId = keyId;
            if (previous is not null) o.PreviousTicketKeys = previous;
        });

    /// <summary>The same player's ticket, used against another instance.</summary>
    private static BackendClient On(BackendHost host, Player p)
    {
        var c = new BackendClient(host.BaseUrl) { CountryCode = null };
        c.UseTicket(p.Id, p.Ticket);
        return c;
    }

    [Fact]
    public async Task A_ticket_from_one_instance_is_accepted_by_the_other()
    {
        var p = await store.NewPlayerAsync(mA);
        using var onB = On(mB, p);
        var r = await onB.GetUserInventoryAsync(Ct);
        Assert.True(r.Ok, r.Error?.ToString());
        // and a ticket of a key neither holds is refused by both
        var forged = SessionTicket.Issue(p.Id, TimeSpan.FromHours(1), "a-key-no-instance-holds-0123456789"u8.ToArray(), store.Clock.GetUtcNow());
        foreach (var host in new[] { mA, mB })
        {
            using var c = new BackendClient(host.BaseUrl) { CountryCode = null };
            c.UseTicket(p.Id, forged);
            Assert.Equal((int)BackendErrorCode.NotAuthenticated, (await c.GetUserInventoryAsync(Ct)).Error?.Code);
        }
    }

    [Fact]
    public async Task A_receipt_or_reward_token_used_on_one_instance_is_refused_on_the_other()
    {
        var p = await store.NewPlayerAsync(mA);
        using var onB = On(mB, p);
        var receipt = new StoreReceipt
        {
            OrderId = "ORD-" + Guid.NewGuid().ToString("N"), ProductId = "7001", Price = 99, Currency = "USD",
            PlayerId = p.Id, PurchasedAt = store.Clock.GetUtcNow().ToUnixTimeSeconds(),
        };
        var json = receipt.ToJson();
        var sig = StoreReceipt.Sign(json, mStoreKey);
        var first = await p.Client.ValidateGooglePlayPurchaseAsync(json, sig, 99, "USD", Ct);
        Assert.True(first.Ok, first.Error?.ToString());
        Assert.Equal((int)BackendErrorCode.ReceiptAlreadyUsed, (await onB.ValidateGooglePlayPurchaseAsync(json, sig, 99, "USD", Ct)).Error?.Code);

        // an advert started on one instance completes on the other, and its token pays once across both
        var ad = await p.Client.StartRewardedAdAsync(Ct);
        store.Clock.Advance(TimeSpan.FromSeconds(ad.Value!.WatchSeconds + 1));
        var done = await onB.CompleteRewardedAdAsync(ad.Value.AdId, Ct);
        Assert.True(done.Ok, done.Error?.ToString());
        Assert.True((await onB.RewardGoldAsync(done.Value!.RewardToken, Ct)).Ok);
        Assert.Equal((int)BackendErrorCode.RewardAlreadyClaimed, (await p.Client.RewardGoldAsync(done.Value.RewardToken, Ct)).Error?.Code);
    }

    [Fact]
    public async Task Concurrent_purchases_and_rewards_split_between_instances_keep_the_ledger_exact()
    {
        var p = await store.NewPlayerAsync(mA);
        using var onB = On(mB, p);
        await mA.Economy.GrantGoldsAsync(p.Id, 3000, Guid.NewGuid().ToString("N"), "test", store.Clock.GetUtcNow(), Ct);
        var now = store.Clock.GetUtcNow();
        var clients = new[] { p.Client, onB };
        // 40 tokens, each sent to both instances at once; 60 purchases of 200, alternating; one keyed purchase sent to both
        var tokens = Enumerable.Range(0, 40).Select(_ => RewardToken.Issue(BackendNames.RealtimeIssuer, p.Id, "coin-" + Guid.NewGuid().ToString("N"),
            StoreFixture.REALTIME_KEY, now, TimeSpan.FromMinutes(5))).ToList();
        var claims = tokens.SelectMany(t => clients.Select(c => c.RewardGoldAsync(t, Ct))).ToList();
        var purchases = Enumerable.Range(0, 60).Select(i => clients[i % 2].PurchaseItemAsync("Shop", BackendNames.VoiceChangerItemId, 200, ct: Ct)).ToList();
        var key = Guid.NewGuid().ToString("N");
        var keyed = clients.Select(c => c.PurchaseItemAsync("Shop", BackendNames.VoiceChangerItemId, 200, idempotencyKey: key, ct: Ct)).ToList();
        var claimed = await Task.WhenAll(claims);
        var bought = await Task.WhenAll(purchases);
        var keyedResults = await Task.WhenAll(keyed);

        Assert.Equal(40, claimed.Count(r => r.Ok));
        Assert.All(claimed.Where(r => !r.Ok), r => Assert.Equal((int)BackendErrorCode.RewardAlreadyClaimed, r.Error!.Code));
        Assert.All(bought.Where(r => !r.Ok), r => Assert.Equal((int)BackendErrorCode.InsufficientFunds, r.Error!.Code));
        // the keyed purchase is one purchase, whichever instance answers, or none when the Golds ran out first
        Assert.True(keyedResults[0].Ok == keyedResults[1].Ok, "the two answers of one keyed purchase differ");
        int spent = bought.Count(r => r.Ok) + (keyedResults[0].Ok ? 1 : 0);
        var audit = await mB.Economy.AuditAsync(p.Id, Ct);
        Assert.Equal(audit.LedgerSum, audit.Balance);
        Assert.Equal(3000 + 40 - spent * 200, audit.Balance);
        // 3040 Golds pay for 15 purchases of 200, never 16
        Assert.Equal(15, spent);
    }

    [Fact]
    public async Task After_a_rotation_tickets_of_the_previous_key_still_pass_and_a_retired_key_does_not()
    {
        var oldKey = StoreFixture.TICKET_KEY;
        var newKey = "rotated-ticket-key-for-the-test-01234"u8.ToArray();
        var p = await store.NewPlayerAsync(mA); // signed with the unnamed key "0"

        await using var rotated = await StartAsync("k2", newKey, new() { [KeyRing.DEFAULT_ID] = oldKey });
        await using var retired = await StartAsync("k3", "third-ticket-key-for-the-test-0123456"u8.ToArray(), new() { ["k2"] = newKey });
        using var oldOnRotated = On(rotated, p);
        Assert.True((await oldOnRotated.GetUserInventoryAsync(Ct)).Ok, "a ticket of the previous key was refused");

        // a login on the rotated instance signs with the new key and names it
        var q = await store.NewPlayerAsync(rotated);
        Assert.StartsWith("k2.", q.Ticket, StringComparison.Ordinal);
        Assert.Equal("k2", SessionTicket.Verify(q.Ticket, new KeyRing("k2", newKey), store.Clock.GetUtcNow())?.KeyId);
        using var newOnRetired = On(retired, q);
        Assert.True((await newOnRetired.GetUserInventoryAsync(Ct)).Ok, "a ticket of the previous key was refused");

        // the instance that dropped key "0" refuses its tickets, and an instance still on "0" cannot read "k2"
        using var oldOnRetired = On(retired, p);
        Assert.Equal((int)BackendErrorCode.NotAuthenticated, (await oldOnRetired.GetUserInventoryAsync(Ct)).Error?.Code);
        using var newOnOld = On(mA, q);
        Assert.Equal((int)BackendErrorCode.NotAuthenticated, (await newOnOld.GetUserInventoryAsync(Ct)).Error?.Code);
    }

    [Fact]
    public void Key_ids_are_read_strictly_and_realtime_tokens_follow_the_rotation()
    {
        var now = store.Clock.GetUtcNow();
        var k0 = StoreFixture.TICKET_KEY;
        var k2 = "rotated-ticket-key-for-the-test-01234"u8.ToArray();
        var ring = new KeyRing("k2", k2, [KeyValuePair.Create(KeyRing.DEFAULT_ID, k0)]);
        var id = Guid.NewGuid();
        string named = SessionTicket.Issue(id, TimeSpan.FromHours(1), ring, now);
        string unnamed = SessionTicket.Issue(id, TimeSpan.FromHours(1), k0, now);
        string body = unnamed[..unnamed.LastIndexOf('.')], sig = unnamed[(unnamed.LastIndexOf('.') + 1)..];
        // each a text some peer could send; only the first two are tickets
        (string Text, bool Ok)[] cases =
        [
            (named, true),
            (unnamed, true),
            ("0." + unnamed, false),                              // the default key spelled out: a second spelling of one ticket
            ("k3" + named[2..], false),                           // renamed to a key the ring lacks
            ("k0" + named[2..], false),                           // renamed: the id is signed
            ("k2." + unnamed, false),                             // the old ticket claimed by the new key
            ("k2." + body + ".x." + sig, false),                  // a dot too many
            ("bad id." + body + "." + sig, false),
        ];
        foreach (var (text, ok) in cases)
            Assert.True(ok == (SessionTicket.Verify(text, ring, now) is not null), text);

        // the realtime token names the key too; its session key is the one the node derives from that key
        var rotated = RealtimeCredential.Issue(id, TimeSpan.FromHours(1), ring, now);
        var old = RealtimeCredential.Issue(id, TimeSpan.FromHours(1), k0, now);
        foreach (var c in new[] { rotated, old })
        {
            var v = RealtimeCredential.Verify(c.Token, ring, now);
            Assert.NotNull(v);
            Assert.Equal(c.SessionKey, v.Value.SessionKey);
        }
        Assert.Null(RealtimeCredential.Verify(old.Token, new KeyRing("k2", k2), now));
        // a backend ticket is not a realtime token under any key
        Assert.Null(RealtimeCredential.Verify(named, ring, now));
    }

    [Fact]
    public async Task After_a_rotation_reward_tokens_of_the_previous_issuer_key_still_pay_and_a_retired_key_does_not()
    {
        var k0 = StoreFixture.REALTIME_KEY;
        var k2 = "rotated-realtime-issuer-key-for-tests"u8.ToArray();
        var k3 = "third-realtime-issuer-key-for-the-tes"u8.ToArray();
        var a2 = "rotated-advert-issuer-key-for-the-tes"u8.ToArray();
        // two instances given the rotated settings, as a deployment restarts them one by one; a third that retired "0"
        await using var rotatedA = await StartAsync(realtimeIssuer: new KeyRing("k2", k2, [KeyValuePair.Create(KeyRing.DEFAULT_ID, k0)]),
            adsIssuer: new KeyRing("a2", a2, [KeyValuePair.Create(KeyRing.DEFAULT_ID, ADS_KEY)]));
        await using var rotatedB = await StartAsync(realtimeIssuer: new KeyRing("k2", k2, [KeyValuePair.Create(KeyRing.DEFAULT_ID, k0)]),
            adsIssuer: new KeyRing("a2", a2, [KeyValuePair.Create(KeyRing.DEFAULT_ID, ADS_KEY)]));
        await using var retired = await StartAsync(realtimeIssuer: new KeyRing("k3", k3, [KeyValuePair.Create("k2", k2)]));
        var p = await store.NewPlayerAsync(mA);
        var now = store.Clock.GetUtcNow();
        string Coin(byte[] key, string id) =>
            RewardToken.Issue(BackendNames.RealtimeIssuer, p.Id, "coin-" + Guid.NewGuid().ToString("N"), new KeyRing(id, key), now, TimeSpan.FromMinutes(5));
        string Unnamed(byte[] key) =>
            RewardToken.Issue(BackendNames.RealtimeIssuer, p.Id, "coin-" + Guid.NewGuid().ToString("N"), key, now, TimeSpan.FromMinutes(5));

        // a token a node signed before the rotation, one after it (named k2), one by a node already on k3
        string before = Unnamed(k0), after = Coin(k2, "k2"), newest = Coin(k3, "k3");
        Assert.StartsWith(BackendNames.RealtimeIssuer + "~k2.", after, StringComparison.Ordinal);
        (BackendHost Host, string Token, int? Error)[] cases =
        [
            (rotatedA, before, null),                                           // previous key accepted
            (rotatedB, before, (int)BackendErrorCode.RewardAlreadyClaimed),     // ... and still once across instances
            (rotatedB, after, null),
            (mA, Coin(k2, "k2"), (int)BackendErrorCode.InvalidRewardToken),     // an instance not yet rotated cannot read k2
            (retired, Unnamed(k0), (int)BackendErrorCode.InvalidRewardToken),   // "0" retired
            (retired, Coin(k2, "k2"), null),
            (retired, newest, null),
            (rotatedA, Coin(k3, "k3"), (int)BackendErrorCode.InvalidRewardToken),
            (rotatedA, Coin(k0, "k2"), (int)BackendErrorCode.InvalidRewardToken), // the old key passed off under the new id
        ];
        foreach (var (host, token, error) in cases)
        {
            using var c = On(host, p);
            var r = await c.RewardGoldAsync(token, Ct);
            Assert.True(error == r.Error?.Code, $"{token[..Math.Min(40, token.Length)]} on {host.BaseUrl}: {r.Error}");
        }

        // the advert stand-in signs with its new key; a token and an advert session of the old key still pay after the rotation
        var ad = await p.Client.StartRewardedAdAsync(Ct);
        store.Clock.Advance(TimeSpan.FromSeconds(ad.Value!.WatchSeconds + 1));
        using var onRotated = On(rotatedA, p);
        var done = await onRotated.CompleteRewardedAdAsync(ad.Value.AdId, Ct);
        Assert.True(done.Ok, done.Error?.ToString());
        Assert.StartsWith(BackendNames.AdsIssuer + "~a2.", done.Value!.RewardToken, StringComparison.Ordinal);
        using var onRotatedB = On(rotatedB, p);
        Assert.True((await onRotatedB.RewardGoldAsync(done.Value.RewardToken, Ct)).Ok);
    }

    [Fact]
    public void Reward_token_key_ids_are_read_strictly()
    {
        var now = store.Clock.GetUtcNow();
        var k0 = StoreFixture.REALTIME_KEY;
        var k2 = "rotated-realtime-issuer-key-for-tests"u8.ToArray();
        var ring = new KeyRing("k2", k2, [KeyValuePair.Create(KeyRing.DEFAULT_ID, k0)]);
        var id = Guid.NewGuid();
        const string ISS = BackendNames.RealtimeIssuer;
        string named = RewardToken.Issue(ISS, id, "t1", ring, now, TimeSpan.FromMinutes(5));
        string unnamed = RewardToken.Issue(ISS, id, "t2", k0, now, TimeSpan.FromMinutes(5));
        string rest = unnamed[(ISS.Length + 1)..];
        string body = rest[..rest.LastIndexOf('.')], sig = rest[(rest.LastIndexOf('.') + 1)..];
        (string Text, bool Ok)[] cases =
        [
            (named, true),
            (unnamed, true),
            (ISS + "~0." + rest, false),                        // the default key spelled out
            (ISS + "~k3" + named[(ISS.Length + 3)..], false),   // renamed to a key the ring lacks
            (ISS + "~k0" + named[(ISS.Length + 3)..], false),   // renamed: the id is signed
            (ISS + "~k2." + rest, false),                       // the old token claimed by the new key
            (ISS + "~k2." + body + ".x." + sig, false),         // a dot too many
            (ISS + "~bad id." + body + "." + sig, false),
            (ISS + "~." + rest, false),
            ("ads~" + rest, false),                             // another issuer's name in front
        ];
        foreach (var (text, ok) in cases)
            Assert.True(ok == (RewardToken.Verify(text, ring, now) is not null), text);
        Assert.Null(RewardToken.Verify(named, new KeyRing("k3", "third-realtime-issuer-key-for-the-tes"u8.ToArray()), now));
    }
}
