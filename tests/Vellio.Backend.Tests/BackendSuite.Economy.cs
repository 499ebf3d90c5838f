/*
 * These tests guard the money side: purchases, timed items, reward tokens, adverts and the hourly
 * limit, with Golds held under the currency code TS. A test funds a new player, sends purchases or
 * claims through the client, then checks balance and inventory, in places also against the ledger
 * through Host.Economy. Reward tokens are signed in the tests with the key the realtime service
 * uses, so claims can be made without that service. Under retries and concurrent calls, a charge
 * or a reward must count once.
 */
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Tests;

public abstract partial class BackendSuite<TStore>
{
    /// <summary>
    /// Each row is tried with 150 Golds. Item 9002 costs 100 TS in the Shop, so 99 and 0 are wrong
    /// prices, RM is the wrong currency and the Avatar store does not sell it. An unknown store
    /// also gives ItemNotFound. Item 9003 at 200 is priced correctly but is more than the player
    /// has. Avatar 0001 counts as owned although the inventory is empty.
    /// </summary>
    public static TheoryData<string, string, int, string, BackendErrorCode> BadPurchases => new()
    {
        { "Shop", "9002", 99, "TS", BackendErrorCode.WrongPrice },
        { "Shop", "9002", 0, "TS", BackendErrorCode.WrongPrice },
        { "Shop", "9002", 100, "RM", BackendErrorCode.WrongCurrency },
        { "Shop", "7001", 99, "TS", BackendErrorCode.WrongCurrency },
        { "Avatar", "9002", 100, "TS", BackendErrorCode.ItemNotFound },
        { "Nope", "9002", 100, "TS", BackendErrorCode.ItemNotFound },
        { "Shop", "9003", 200, "TS", BackendErrorCode.InsufficientFunds },
        { "Avatar", "0001", 0, "TS", BackendErrorCode.ItemAlreadyOwned },
    };

    [Theory]
    [MemberData(nameof(BadPurchases))]
    public async Task Purchases_take_the_store_price_and_refuse_everything_else(string storeId, string itemId, int price, string currency, BackendErrorCode code)
    {
        var p = await NewPlayerAsync();
        await GiveGoldsAsync(p, 150);
        AssertError(await p.Client.PurchaseItemAsync(storeId, itemId, price, currency, ct: Ct), code);
        var inv = (await p.Client.GetUserInventoryAsync(Ct)).Value!;
        // The full 150 and an empty inventory show that a refusal neither charges nor grants.
        Assert.Equal(150, inv.VirtualCurrency["TS"]);
        Assert.Empty(inv.Inventory);
    }

    [Fact]
    public async Task A_purchase_debits_and_grants_together_and_a_permanent_item_is_bought_once()
    {
        var p = await NewPlayerAsync();
        await GiveGoldsAsync(p, 300);
        var r = await p.Client.PurchaseItemAsync("Avatar", "0002", 120, ct: Ct);
        Assert.True(r.Ok, r.Error?.ToString());
        // 300 less the price of 120; the answer carries the new balance, so no second call is
        // needed to learn it.
        Assert.Equal(180, r.Value.VirtualCurrency["TS"]);
        var item = Assert.Single(r.Value.Items);
        // A null Expiration marks a permanent item, which is why the second attempt below is
        // refused, while timed items can be bought again.
        Assert.Equal(("0002", "Avatar", (DateTimeOffset?)null), (item.ItemId, item.ItemClass, item.Expiration));

        AssertError(await p.Client.PurchaseItemAsync("Avatar", "0002", 120, ct: Ct), BackendErrorCode.ItemAlreadyOwned);
        var inv = (await p.Client.GetUserInventoryAsync(Ct)).Value!;
        Assert.Equal(180, inv.VirtualCurrency["TS"]);
        Assert.Single(inv.Inventory);
        // The audit sets the stored balance against the sum of the ledger, so a change made to one
        // without the other would show here.
        var audit = await Host.Economy.AuditAsync(p.Id, Ct);
        Assert.Equal(audit.LedgerSum, audit.Balance);
    }

    [Fact]
    public async Task Time_items_extend_the_instance_already_owned()
    {
        var p = await NewPlayerAsync();
        await GiveGoldsAsync(p, 1000);
        var t0 = Store.Clock.GetUtcNow();
        Assert.True((await p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceItemId, 100, ct: Ct)).Ok);
        Store.Clock.Advance(TimeSpan.FromDays(2));
        await p.Client.LoginWithCustomIdAsync(p.CustomId, p.Secret, null, Ct);
        var second = await p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceItemId, 100, ct: Ct);
        // The first purchase ran to day 30. The second, made on day 2, adds 30 days to that end
        // and gives day 60, not day 32, so the unused time is kept.
        Assert.Equal(t0.AddDays(60), second.Value!.Items.Single().Expiration);

        // once expired, a new purchase counts from now, still on the same instance
        Store.Clock.Advance(TimeSpan.FromDays(70));
        await p.Client.LoginWithCustomIdAsync(p.CustomId, p.Secret, null, Ct);
        var third = await p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceItemId, 100, ct: Ct);
        // It is now day 72 and the item ended on day 60, so the new 30 days start today and run to
        // day 102.
        Assert.Equal(Store.Clock.GetUtcNow().AddDays(30), third.Value!.Items.Single().Expiration);
        var inv = (await p.Client.GetUserInventoryAsync(Ct)).Value!;
        Assert.Single(inv.Inventory, i => i.ItemId == BackendNames.VoiceItemId);
        // Three purchases at 100 each leave 700 of 1000.
        Assert.Equal(700, inv.VirtualCurrency["TS"]);
    }

    [Fact]
    public async Task A_retried_purchase_with_the_same_key_is_applied_once()
    {
        var p = await NewPlayerAsync();
        await GiveGoldsAsync(p, 500);
        var key = Guid.NewGuid().ToString("N");
        // The query is lazy, so the eight calls start together when WhenAll runs through it, all
        // with one key.
        var tasks = Enumerable.Range(0, 8).Select(_ => p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceChangerItemId, 200, idempotencyKey: key, ct: Ct));
        var results = await Task.WhenAll(tasks);
        Assert.All(results, r => Assert.True(r.Ok, r.Error?.ToString()));
        // After one purchase 300 Golds remain, enough for another at 200. It is thus the key, not
        // a lack of funds, that stops the other seven, and they still report success.
        Assert.Equal(300, await GoldsAsync(p));
        var item = (await p.Client.GetUserInventoryAsync(Ct)).Value!.Inventory.Single();
        Assert.Equal(Store.Clock.GetUtcNow().AddDays(30), item.Expiration);
    }

    [Fact]
    public async Task Two_hundred_concurrent_purchases_and_rewards_keep_balance_equal_to_the_ledger()
    {
        var p = await NewPlayerAsync();
        await GiveGoldsAsync(p, 5000);
        var now = Store.Clock.GetUtcNow();
        // 50 distinct tokens, each sent twice: 50 Golds at most
        var tokens = Enumerable.Range(0, 50)
            .Select(i => RewardToken.Issue(BackendNames.RealtimeIssuer, p.Id, "coin-" + Guid.NewGuid().ToString("N"), Support.StoreFixture.REALTIME_KEY, now, TimeSpan.FromMinutes(5)))
            .SelectMany(t => new[] { t, t }).ToList();
        // ToList starts all hundred purchases at once, and the claims start while those are under
        // way; awaiting comes only afterwards, so both kinds compete for the same balance.
        var purchases = Enumerable.Range(0, 100).Select(async _ => await p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceChangerItemId, 200, ct: Ct)).ToList();
        var claims = tokens.Select(async t => await p.Client.RewardGoldAsync(t, Ct)).ToList();
        var bought = await Task.WhenAll(purchases);
        var claimed = await Task.WhenAll(claims);

        int ok = bought.Count(r => r.Ok);
        Assert.All(bought.Where(r => !r.Ok), r => Assert.Equal((int)BackendErrorCode.InsufficientFunds, r.Error!.Code));
        // Of each pair of equal tokens exactly one is paid, whichever arrives first.
        Assert.Equal(50, claimed.Count(r => r.Ok));
        Assert.All(claimed.Where(r => !r.Ok), r => Assert.Equal((int)BackendErrorCode.RewardAlreadyClaimed, r.Error!.Code));
        // 5000 + up to 50 rewards pays for 25 purchases, never more
        Assert.InRange(ok, 25, 25);
        var audit = await Host.Economy.AuditAsync(p.Id, Ct);
        Assert.Equal(audit.LedgerSum, audit.Balance);
        // With 25 purchases this is 5000 - 5000 + 50, so 50 Golds are left.
        Assert.Equal(5000 - ok * 200 + 50, audit.Balance);
        var item = (await p.Client.GetUserInventoryAsync(Ct)).Value!.Inventory.Single();
        // All purchases extend one instance, and the clock stands still, so the end is exactly 25
        // times 30, or 750, days from now.
        Assert.Equal(now.AddDays(30 * ok), item.Expiration);
    }

    [Fact]
    public async Task Reward_tokens_are_honoured_once_for_their_player_from_a_known_issuer()
    {
        var p = await NewPlayerAsync();
        var other = await NewPlayerAsync();
        var now = Store.Clock.GetUtcNow();
        var key = Support.StoreFixture.REALTIME_KEY;
        // The defaults make a valid token with a fresh id. Each bad case below changes one thing
        // only, so its refusal can be put down to that: the player, the issuer, the key or the
        // lifetime.
        string Token(Guid who, string issuer = BackendNames.RealtimeIssuer, byte[]? k = null, TimeSpan? life = null) =>
            RewardToken.Issue(issuer, who, Guid.NewGuid().ToString("N"), k ?? key, now, life ?? TimeSpan.FromMinutes(5));

        var good = Token(p.Id);
        var r = await p.Client.RewardGoldAsync(good, Ct);
        Assert.Equal(1, r.Value!.GoldGranted);
        AssertError(await p.Client.RewardGoldAsync(good, Ct), BackendErrorCode.RewardAlreadyClaimed);
        AssertError(await other.Client.RewardGoldAsync(Token(p.Id), Ct), BackendErrorCode.InvalidRewardToken);
        AssertError(await p.Client.RewardGoldAsync(Token(p.Id, "someone"), Ct), BackendErrorCode.InvalidRewardToken);
        AssertError(await p.Client.RewardGoldAsync(Token(p.Id, k: "another-key-of-enough-length!!"u8.ToArray()), Ct), BackendErrorCode.InvalidRewardToken);
        // A lifetime of minus one second makes a token that had already ended when it was issued.
        AssertError(await p.Client.RewardGoldAsync(Token(p.Id, life: TimeSpan.FromSeconds(-1)), Ct), BackendErrorCode.InvalidRewardToken);
        // the bare event of old clients mints nothing
        AssertError(await p.Client.WritePlayerEventAsync(BackendNames.EventRewardGold, null, Ct), BackendErrorCode.InvalidRewardToken);
        // One Gold in all: only the first claim paid, and the other player got nothing from a
        // token made out to someone else.
        Assert.Equal(1, await GoldsAsync(p));
        Assert.Equal(0, await GoldsAsync(other));
    }

    [Fact]
    public async Task Rewards_are_limited_per_account_and_hour()
    {
        var p = await NewPlayerAsync();
        var now = Store.Clock.GetUtcNow();
        // Tokens live three hours from the start of the test, so they are still good after the
        // clock moves on by 61 minutes, and the refusal below can come only from the limit.
        string Token() => RewardToken.Issue(BackendNames.RealtimeIssuer, p.Id, Guid.NewGuid().ToString("N"), Support.StoreFixture.REALTIME_KEY, now, TimeSpan.FromHours(3));
        for (int i = 0; i < Support.StoreFixture.REWARDS_PER_HOUR; i++)
            Assert.True((await p.Client.RewardGoldAsync(Token(), Ct)).Ok);
        AssertError(await p.Client.RewardGoldAsync(Token(), Ct), BackendErrorCode.RateLimited);
        Store.Clock.Advance(TimeSpan.FromMinutes(61));
        Assert.True((await p.Client.RewardGoldAsync(Token(), Ct)).Ok);
        // The refused claim was not credited later: only the claims up to the limit and the one
        // made after the hour count.
        Assert.Equal(Support.StoreFixture.REWARDS_PER_HOUR + 1, await GoldsAsync(p));
    }

    [Fact]
    public async Task A_watched_advert_yields_one_gold_once()
    {
        var p = await NewPlayerAsync();
        var ad = (await p.Client.StartRewardedAdAsync(Ct)).Value!;
        AssertError(await p.Client.CompleteRewardedAdAsync(ad.AdId, Ct), BackendErrorCode.RewardTooSoon);
        // Exactly the stated number of seconds is enough; completing it at once was refused as too
        // soon.
        Store.Clock.Advance(TimeSpan.FromSeconds(ad.WatchSeconds));
        var other = await NewPlayerAsync();
        // The advert belongs to the player who started it, so another account can't complete it
        // even after the wait.
        AssertError(await other.Client.CompleteRewardedAdAsync(ad.AdId, Ct), BackendErrorCode.InvalidRewardToken);
        AssertError(await p.Client.CompleteRewardedAdAsync(ad.AdId[..^3] + "abc", Ct), BackendErrorCode.InvalidRewardToken);

        var first = (await p.Client.CompleteRewardedAdAsync(ad.AdId, Ct)).Value!.RewardToken;
        // Completing the advert again is allowed and yields a token, so a lost answer can be asked
        // for anew. Both tokens stand for the same reward, though, so once the first is claimed
        // the second is refused.
        var again = (await p.Client.CompleteRewardedAdAsync(ad.AdId, Ct)).Value!.RewardToken;
        Assert.True((await p.Client.RewardGoldAsync(first, Ct)).Ok);
        AssertError(await p.Client.RewardGoldAsync(again, Ct), BackendErrorCode.RewardAlreadyClaimed);
        Assert.Equal(1, await GoldsAsync(p));
    }
}
