/*
 * Runs check-in, referral, function-call and receipt scenarios through a player's HTTP client,
 * against whichever store TStore supplies. The tests use the clock held by that store, so the
 * check-in tests first move it to a known hour, while the others only need new players whose
 * balance starts at zero. Receipt tests have the Receipt helper build and sign the order text,
 * send it, then read the balance or inventory back to see what was really granted. Refusals are
 * checked the same way: the error code first, then that nothing was credited.
 */
using System.Text.Json;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Tests;

public abstract partial class BackendSuite<TStore>
{
    /// <summary>Starts each check-in test at the beginning of a fresh server day, whatever earlier tests did to the clock.</summary>
    private void ToNextServerDay()
    {
        var now = Store.Clock.GetUtcNow();
        // Lands on 01:00 UTC of the next date: from 15:30 the clock moves 9 h 30 min. That leaves
        // 23 hours of the same day, which the 20-hour step in the streak test relies on.
        Store.Clock.Advance(now.Date.AddDays(1).AddHours(1) - now.UtcDateTime);
    }

    [Fact]
    public async Task Check_in_is_once_per_server_day_with_a_streak_that_follows_the_reward_table()
    {
        ToNextServerDay();
        var p = await NewPlayerAsync();
        var first = (await p.Client.CheckInAsync(Ct)).Value!;
        Assert.Equal(1, first.mLoginedDays);
        var granted = Assert.Single(first.mGrantedItems);
        Assert.Equal(("7101", "5 Golds"), (granted.ItemId, granted.DisplayName));
        Assert.False(string.IsNullOrEmpty(granted.Annotation));

        // 01:00 plus 20 hours is 21:00 on the same date, so the second check-in must repeat the
        // streak of 1 and grant nothing. The one-day steps below then land at 21:00 on each
        // following date.
        Store.Clock.Advance(TimeSpan.FromHours(20));
        var same = (await p.Client.CheckInAsync(Ct)).Value!;
        Assert.Equal(1, same.mLoginedDays);
        Assert.Empty(same.mGrantedItems);
        Assert.Equal(5, await GoldsAsync(p));

        // consecutive days climb the table: 5, 10, 15, 15, 25, 25, 50; day 8 starts over
        int[] expected = [10, 15, 15, 25, 25, 50, 5];
        var client = p.Client;
        // Day 1 was claimed above, so expected[0] belongs to day 2 and expected[6], the 5, to day
        // 8.
        for (int day = 2; day <= 8; day++)
        {
            Store.Clock.Advance(TimeSpan.FromDays(1));
            // Logs in again with the same id and secret, so the check-in runs under a login made
            // on the new day.
            await client.LoginWithCustomIdAsync(p.CustomId, p.Secret, null, Ct);
            var r = (await client.CheckInAsync(Ct)).Value!;
            // On day 8 the reported streak is 1 again, not 8, although no day was missed.
            Assert.Equal(day <= 7 ? day : 1, r.mLoginedDays);
            Assert.Equal(expected[day - 2], r.mGrantedItems.Single().BundledGolds());
        }

        // a missed day starts over
        Store.Clock.Advance(TimeSpan.FromDays(2));
        // Day 8 was claimed, so two days later exactly one full date has passed without a
        // check-in, enough to reset the streak.
        await client.LoginWithCustomIdAsync(p.CustomId, p.Secret, null, Ct);
        Assert.Equal(1, (await client.CheckInAsync(Ct)).Value!.mLoginedDays);
        var audit = await Host.Economy.AuditAsync(p.Id, Ct);
        // One term per grant, 155 in all; the last 5 is the reward after the missed day. The
        // repeated check-in on day 1 adds no term.
        Assert.Equal(5 + 10 + 15 + 15 + 25 + 25 + 50 + 5 + 5, audit.Balance);
        Assert.Equal(audit.LedgerSum, audit.Balance);
    }

    [Fact]
    public async Task Concurrent_check_ins_on_one_day_grant_once()
    {
        ToNextServerDay();
        var p = await NewPlayerAsync();
        // Starts all 20 calls before awaiting any, so they compete for the same day's reward.
        var results = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => p.Client.CheckInAsync(Ct)));
        Assert.All(results, r => Assert.Equal(1, r.Value!.mLoginedDays));
        // Exactly one answer may carry items; the other 19 still report a streak of 1, as success
        // and not as an error.
        Assert.Single(results, r => r.Value!.mGrantedItems.Count > 0);
        Assert.Equal(5, await GoldsAsync(p));
    }

    [Fact]
    public async Task Redeeming_a_referral_checks_the_inviter_and_grants_thirty_golds_and_the_badge_once()
    {
        var inviter = await NewPlayerAsync();
        var p = await NewPlayerAsync();
        Assert.Equal("Invalid ID", (await p.Client.RedeemReferralAsync("hello", Ct)).Value!.mRedeemError);
        // A well-formed id that belongs to no player gets the same text as one that cannot be
        // parsed.
        Assert.Equal("Invalid ID", (await p.Client.RedeemReferralAsync(Guid.NewGuid().ToString(), Ct)).Value!.mRedeemError);
        // A player cannot redeem their own id. Only the presence of an error text is required
        // here, not its wording.
        Assert.NotEqual("", (await p.Client.RedeemReferralAsync(p.Id.ToString(), Ct)).Value!.mRedeemError);
        Assert.Equal(0, await GoldsAsync(p));

        // Blanks around the code are accepted. This success also shows that the three refusals
        // before it did not use up the player's one redemption.
        var ok = (await p.Client.RedeemReferralAsync(" " + inviter.Id + " ", Ct)).Value!;
        Assert.Equal("", ok.mRedeemError);
        Assert.NotEmpty(ok.mGrantedItems);
        var inv = (await p.Client.GetUserInventoryAsync(Ct)).Value!;
        Assert.Equal(30, inv.VirtualCurrency["TS"]);
        // The badge is the single inventory entry because the 30 golds arrive as currency; its
        // annotation records who invited the player.
        var badge = Assert.Single(inv.Inventory);
        Assert.Equal((BackendNames.ReferralBadgeId, inviter.Id.ToString("D")), (badge.ItemId, badge.Annotation));

        // Uses a different, valid inviter, so the refusal can only come from the player having
        // redeemed before.
        var third = await NewPlayerAsync();
        var again = (await p.Client.RedeemReferralAsync(third.Id.ToString(), Ct)).Value!;
        Assert.NotEqual("", again.mRedeemError);
        Assert.Empty(again.mGrantedItems);
        Assert.Equal(30, await GoldsAsync(p));
        Assert.Equal(0, await GoldsAsync(inviter));
    }

    /// <summary>
    /// Each argument text is valid JSON but has the wrong shape: a bare string, a number where text
    /// belongs, an extra member, and an array in place of an object.
    /// </summary>
    [Theory]
    [InlineData("RedeemReferral", "\"just text\"")]
    [InlineData("RedeemReferral", "{\"referralCode\":5}")]
    [InlineData("RedeemReferral", "{\"referralCode\":\"x\",\"extra\":1}")]
    [InlineData("ValidateReceipt", "[]")]
    public async Task Bad_function_arguments_come_back_as_a_script_error(string name, string args)
    {
        var p = await NewPlayerAsync();
        using var doc = JsonDocument.Parse(args);
        var r = await p.Client.ExecuteFunctionAsync(name, doc.RootElement.Clone(), true, Ct);
        // The call itself succeeds and the failure travels inside the result, so a caller has to
        // check Value.Error as well as Ok.
        Assert.True(r.Ok, r.Error?.ToString());
        Assert.NotNull(r.Value.Error);
        Assert.Null(r.Value.FunctionResult);
    }

    [Fact]
    public async Task Unknown_functions_are_refused()
    {
        var p = await NewPlayerAsync();
        // Unlike bad arguments, an unknown name fails the call itself.
        AssertError(await p.Client.ExecuteFunctionAsync("GrantMeGolds", null, true, Ct), BackendErrorCode.FunctionNotFound);
    }

    [Fact]
    public async Task A_signed_receipt_grants_its_product_once_and_a_reused_one_answers_1022()
    {
        var p = await NewPlayerAsync();
        // The receipt names p as its player, which is what makes the attempt by another player
        // below fail as invalid rather than as already used.
        var (json, sig, _) = Receipt("7001", 99, player: p.Id);
        var r = await p.Client.ValidateGooglePlayPurchaseAsync(json, sig, 99, "USD", Ct);
        Assert.True(r.Ok, r.Error?.ToString());
        Assert.Equal(100, r.Value.VirtualCurrency["TS"]);

        var again = await p.Client.ValidateGooglePlayPurchaseAsync(json, sig, 99, "USD", Ct);
        AssertError(again, BackendErrorCode.ReceiptAlreadyUsed);
        Assert.Equal(1022, again.Error!.Code);
        var other = await NewPlayerAsync();
        AssertError(await other.Client.ValidateGooglePlayPurchaseAsync(json, sig, 99, "USD", Ct), BackendErrorCode.InvalidReceipt);
        Assert.Equal(100, await GoldsAsync(p));

        // the same receipt in the one-text form of the other stores is the same order
        AssertError(await p.Client.ValidateIOSReceiptAsync(StoreReceipt.ToText(json, sig), 99, "USD", Ct), BackendErrorCode.ReceiptAlreadyUsed);
        // Correctly signed and bound to no player, yet still refused; any error code satisfies
        // this check.
        var (json2, sig2, _) = Receipt("9002", 99);
        Assert.False((await p.Client.ValidateAmazonIAPReceiptAsync(StoreReceipt.ToText(json2, sig2), "amzn", 99, "USD", Ct)).Ok);
    }

    /// <summary>
    /// Every row is signed with the host's key, so only the content can cause the refusal. In the
    /// first two rows claim and receipt agree with each other but not with the 99 USD at which 7001
    /// is sold; in the next two the receipt is right and the claim differs; the last two name a
    /// product that cannot be bought this way.
    /// </summary>
    public static TheoryData<string, int, string, uint, string, BackendErrorCode> BadReceipts => new()
    {
        // product, receipt price, receipt currency, claimed price, claimed currency
        { "7001", 98, "USD", 98, "USD", BackendErrorCode.ReceiptMismatch },
        { "7001", 99, "EUR", 99, "EUR", BackendErrorCode.ReceiptMismatch },
        { "7001", 99, "USD", 199, "USD", BackendErrorCode.ReceiptMismatch },
        { "7001", 99, "USD", 99, "EUR", BackendErrorCode.ReceiptMismatch },
        { "9002", 100, "USD", 100, "USD", BackendErrorCode.ReceiptMismatch },
        { "nope", 99, "USD", 99, "USD", BackendErrorCode.ReceiptMismatch },
    };

    [Theory]
    [MemberData(nameof(BadReceipts))]
    public async Task Receipts_must_match_product_price_and_currency(string product, int price, string currency, uint claimed, string claimedCurrency, BackendErrorCode code)
    {
        var p = await NewPlayerAsync();
        var (json, sig, _) = Receipt(product, price, currency: currency);
        AssertError(await p.Client.ValidateGooglePlayPurchaseAsync(json, sig, claimed, claimedCurrency, Ct), code);
        Assert.Equal(0, await GoldsAsync(p));
    }

    [Fact]
    public async Task Forged_receipts_are_refused()
    {
        var p = await NewPlayerAsync();
        var (json, sig, _) = Receipt("7003", 999);
        // The product is changed after signing, so the signature no longer matches the text.
        AssertError(await p.Client.ValidateGooglePlayPurchaseAsync(json.Replace("7003", "7004"), sig, 999, "USD", Ct), BackendErrorCode.InvalidReceipt);
        using var thief = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // Here text and signature do match, but the key is not the one the host checks against.
        var (json2, sig2, _) = Receipt("7003", 999, key: thief);
        AssertError(await p.Client.ValidateGooglePlayPurchaseAsync(json2, sig2, 999, "USD", Ct), BackendErrorCode.InvalidReceipt);
        // A signature that cannot be decoded gives the same error code as a wrong one, not a
        // server failure.
        AssertError(await p.Client.ValidateGooglePlayPurchaseAsync(json, "not base64!", 999, "USD", Ct), BackendErrorCode.InvalidReceipt);
        Assert.Equal(0, await GoldsAsync(p));
    }

    [Fact]
    public async Task The_receipt_function_answers_success_then_repeated()
    {
        var p = await NewPlayerAsync();
        var (json, sig, receipt) = Receipt("8001", 99, test: true);
        var token = StoreReceipt.ToText(json, sig);
        // Product and order id are passed beside the token, and each must agree with what the
        // signed receipt says.
        Assert.Equal("MISMATCH", (await p.Client.ValidateReceiptFunctionAsync("8002", token, receipt.OrderId, Ct)).Value!.result);
        Assert.Equal("MISMATCH", (await p.Client.ValidateReceiptFunctionAsync("8001", token, "other-order", Ct)).Value!.result);
        Assert.Equal("INVALID", (await p.Client.ValidateReceiptFunctionAsync("8001", "garbage", receipt.OrderId, Ct)).Value!.result);
        // Succeeds with the token used in the mismatches above, so a failed attempt does not
        // consume the order.
        Assert.Equal("SUCCESS", (await p.Client.ValidateReceiptFunctionAsync("8001", token, receipt.OrderId, Ct)).Value!.result);
        Assert.Equal("REPEATED", (await p.Client.ValidateReceiptFunctionAsync("8001", token, receipt.OrderId, Ct)).Value!.result);
        Assert.Single((await p.Client.GetUserInventoryAsync(Ct)).Value!.Inventory, i => i.ItemId == "8001");
    }

    [Fact]
    public async Task A_live_backend_refuses_test_receipts()
    {
        using var storeKey = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        // The host receives only the public half of the key. Its StoreSigningKey is therefore
        // null, and the receipts below must be given storeKey explicitly because Receipt has no
        // key to fall back on.
        await using var live = await Store.StartHostAsync(await Store.NewDatabaseAsync(), BackendOptions.PRODUCTION,
            Convert.ToBase64String(storeKey.ExportSubjectPublicKeyInfo()));
        Assert.Null(live.StoreSigningKey);
        var p = await Store.NewPlayerAsync(live);
        var (json, sig, receipt) = Receipt("7001", 99, test: true, key: storeKey);
        AssertError(await p.Client.ValidateGooglePlayPurchaseAsync(json, sig, 99, "USD", Ct), BackendErrorCode.TestReceiptRefused);
        Assert.Equal("TEST_REFUSED", (await p.Client.ValidateReceiptFunctionAsync("7001", StoreReceipt.ToText(json, sig), receipt.OrderId, Ct)).Value!.result);
        // Same product, price and key without the test flag: its acceptance proves that the flag
        // alone caused the refusals.
        var (real, realSig, _) = Receipt("7001", 99, key: storeKey);
        Assert.True((await p.Client.ValidateGooglePlayPurchaseAsync(real, realSig, 99, "USD", Ct)).Ok);
        Assert.Equal(100, (await p.Client.GetUserInventoryAsync(Ct)).Value!.VirtualCurrency["TS"]);
    }
}

/// <summary>
/// Turns a reward name into a number for the streak test: "15 Golds" is split at the blank and "15"
/// parsed. A name that does not start with an integer throws, which fails the test.
/// </summary>
internal static class GrantedItemExtensions
{
    /// <summary>Golds a granted check-in reward stood for, read from its display name ("5 Golds").</summary>
    public static int BundledGolds(this ItemInstance i) => int.Parse(i.DisplayName.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
}
