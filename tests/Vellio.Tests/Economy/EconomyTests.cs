/*
 * Runs whole games on a test rig against the real backend and checks how Golds, items and receipts
 * move through check-ins, Gold purchases, real money purchases and expiry. Each test starts its
 * own GameRig, signs in its games, waits with rig.Until for a state to arrive, and then compares
 * what the client shows with what the backend holds. Read and Do run a delegate inside one game,
 * so a static such as InventoryMgr.Inst() means that game's own instance. Tests that compare
 * balances take care of the check-in, because signing in pays 5 Golds without being asked.
 */
using Msg;
using Store;
using UI;
using Vellio.Tests.Players;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using Xunit;
using static Vellio.Tests.Economy.EconomyRig;
using CurrencyType = Catalog.CurrencyType;

namespace Vellio.Tests.Economy;

/// <summary>The economy through the whole stack: games of the rig against the real backend, every balance the backend's.</summary>
public class EconomyTests
{
    [Fact]
    public async Task A_new_account_checks_in_once_per_run_day_and_gets_the_tables_Golds_and_a_check_in_granting_nothing_stays_silent()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("eco-checkin");
        rig.SignIn(ann);
        string id = ann.Guid;
        // No test code asks for this check-in: signing in sends it, and the streak of 1 shows that
        // the client has handled the answer.
        rig.Until(() => ann.Read(() => Inventory.InventoryMgr.Inst()!.GetLoginedDays()) == 1, "the first check-in's streak");
        // The table's first level: "7101", 5 Golds, shown as its name and annotation.
        Assert.Contains(ann.Shown, s => s.StartsWith("5 Golds+: Day 1", StringComparison.Ordinal));
        // The client's own balance is read here, so it needs a refresh before the 5 Golds show,
        // even though the streak is already up to date.
        Refresh(rig, ann, () => Golds(ann) == 5, "the check-in's 5 Golds on the next refresh");
        Assert.Equal(1, CheckIns(rig, id));

        // A second lobby entry within 24 hours of the run sends none.
        SignInAgain(rig, ann);
        // The extra second gives an unwanted check-in time to go out. Counting straight after the
        // sign-in could pass while one was still on its way.
        ann.Run(1);
        Assert.Equal(1, CheckIns(rig, id));

        // Asked again the same server day, the backend grants nothing: no message, no sound.
        int shown = ann.Shown.Count;
        // The spy has to listen before the check-in is asked for, or a sound played early would be
        // missed.
        using var sounds = ann.Read(() => new BusSpy(MsgType.PlaySound));
        // Calling the manager directly goes past the once-a-day rule of the lobby, so the request
        // does reach the backend. The count of 2 below proves it, and makes the silence that
        // follows meaningful.
        ann.Do(() => Inventory.InventoryMgr.Inst()!.CheckIn());
        rig.Until(() => CheckIns(rig, id) == 2, "the second check-in answered");
        ann.Run(0.5);
        Assert.Equal(shown, ann.Shown.Count);
        Assert.DoesNotContain(sounds.All, s => s.I1 == (int)Sound.SoundID.GetGold);
        Assert.Equal(1, ann.Read(() => Inventory.InventoryMgr.Inst()!.GetLoginedDays()));
        // The balance is still 5 and not 10, this time read from the backend and not from the
        // client's copy.
        Assert.Equal(5, await BackendGolds(rig, ann));
    }

    [Fact]
    public async Task Buying_an_avatar_with_Golds_lowers_the_balance_and_equipping_it_changes_what_the_other_player_sees()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("eco-buy-ann");
        var bob = rig.AddGame("eco-buy-bob");
        rig.SignIn(ann, bob);
        // A purchase needs the catalogue, the stores and the inventory, and they load after the
        // sign-in, so the test waits for all of them.
        rig.Until(() => StoresReady(ann), "ann's catalogue, stores and inventory");
        await Grant(rig, ann, 200);
        int before = Golds(ann);
        string annId = ann.Guid;
        rig.Join(bob, rig.QuickPlay(ann));
        // Bob must first see the default avatar. Otherwise the later wait for 0002 would not prove
        // that his view changed because of the equip.
        rig.Until(() => Seen.AvatarOf(bob, annId)?.Name.Contains("0001", StringComparison.Ordinal) == true, "ann's default avatar at bob's");

        Purchase(ann, "Avatar", "0002", 120, CurrencyType.TS);
        // Item and price are checked together and relative to the balance before: with 200 Golds
        // at the start, 80 must be left.
        rig.Until(() => Owns(ann, "0002") && Golds(ann) == before - 120, "the avatar in ann's inventory and 120 Golds less");
        Assert.Equal(before - 120, await BackendGolds(rig, ann));
        // Infinity is how an item without an expiry date reports its days left. A timed item gives
        // a finite number, as the test on days left shows.
        Assert.Equal(double.PositiveInfinity, ann.Read(() => Inventory.InventoryMgr.Inst()!.GetCurrentDaysLeft("0002")));

        Seen.Send(ann, MsgType.TryEquip, "0002");
        rig.Until(() => Seen.AvatarOf(bob, annId)?.Name.Contains("0002", StringComparison.Ordinal) == true
                        && Seen.AvatarOf(ann, annId)?.Name.Contains("0002", StringComparison.Ordinal) == true, "ann's new avatar at both games");

        // An avatar she does not own is not equipped: the game sends nothing, the backend would refuse it anyway.
        Seen.Send(ann, MsgType.TryEquip, "0003");
        // Nothing signals a refused equip, so the test lets a second pass and then checks that the
        // user data still names 0002.
        ann.Run(1);
        Assert.Equal("0002", ann.Read(() => UserData.UserDataMgr.Inst()!.GetUserDataString(annId, UserData.UserDataType.Avatar)));
    }

    [Fact]
    public async Task Ninety_nine_Golds_for_a_hundred_Gold_item_open_the_shortage_box_and_send_nothing()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = Shopper(rig, "eco-short");
        // The check-in must have landed before the balance is set. Its 5 Golds arriving later
        // would turn 99 into 104, enough for the item.
        rig.Until(() => ann.Read(() => Inventory.InventoryMgr.Inst()!.GetLoginedDays()) == 1, "the check-in");
        // Grants only the difference to 99: with 5 Golds from the check-in on the account, that is
        // 94.
        await Grant(rig, ann, 99 - await BackendGolds(rig, ann));
        Assert.Equal(99, Golds(ann));

        // The spy records each loading screen that is registered. A purchase that goes to the
        // backend would register LOADING_PURCHASE, so its absence shows that the client stopped by
        // itself.
        using var loading = ann.Read(() => new BusSpy(MsgType.RegistLoading));
        Purchase(ann, "Shop", CatalogIds.VOICE, 100, CurrencyType.TS);
        rig.Until(() => IsOpen(ann, DialogType.MessageBox), "the shortage box");
        Assert.Contains(BackendPurchaser.NEED_MORE_GOLDS, ann.Shown);
        Assert.DoesNotContain(loading.All, s => s.S1 == StoreMgr.LOADING_PURCHASE);
        // The ledger is the backend's side of the same claim: no row with a purchase reason may
        // exist for this player.
        Assert.Equal(0, Count(rig, "SELECT COUNT(*) FROM ledger WHERE player_id = @id AND reason LIKE 'purchase:%'", ann.Guid));
        Assert.False(Owns(ann, CatalogIds.VOICE));
    }

    [Fact]
    public async Task A_real_money_purchase_through_the_test_store_is_granted_once_and_its_replayed_receipt_is_repeated()
    {
        await using var rig = await GameRig.StartAsync();
        // The key file is what makes the test store ready to take payments. Started without it,
        // the store gives a NoStoreReason instead, which another test relies on.
        var ann = rig.AddGame("eco-rm", "--store-key", StoreKeyFile(rig));
        rig.SignIn(ann);
        rig.Until(() => StoresReady(ann) && ann.Read(() => StoreMgr.Inst()!.mStorePurchaser_RM.IsReady), "the stores and the test store");
        rig.Until(() => ann.Read(() => Inventory.InventoryMgr.Inst()!.GetLoginedDays()) == 1, "the check-in");
        // Read after the check-in, so that the 100 Golds of the purchase are the only change
        // expected from here on.
        int before = await BackendGolds(rig, ann);
        using var succeeded = ann.Read(() => new BusSpy(MsgType.PurchaseSucceed));

        // The price is in cents: 99 here is what the payment card shows as 0.99 USD.
        Purchase(ann, "Shop", "7001", 99, CurrencyType.RM);
        rig.Until(() => IsOpen(ann, DialogType.Purchaser), "the test store's payment card");
        var card = Controller<PurchaserController>(ann, DialogType.Purchaser)!;
        Assert.Equal("0.99 USD", ann.Read(() => card.Request!.Product.LocalizedPriceString));
        var store = ann.Read(() => (DesktopStore)ann.Game.Get<IPurchaseService>()!);
        ann.Do(card.OnPay);
        // The receipt has to be taken right after paying, before the rig runs on, because a
        // confirmed purchase leaves the pending list. Single() also fails if paying made no
        // purchase or more than one.
        var receipt = ann.Read(() => store.PendingPurchases.Single().Receipt);
        rig.Until(() => Golds(ann) == before + 100 && ann.Read(() => store.PendingPurchases.Count) == 0, "100 Golds and the purchase confirmed");
        Assert.Single(succeeded.All);
        Assert.False(IsOpen(ann, DialogType.Purchaser));

        // The same receipt again: the backend says it was used, the game confirms it and grants nothing.
        string? answer = null;
        // The receipt is JSON whose Payload is a string holding JSON of its own, hence the two
        // parses to reach the token. The transaction id sits in the outer object.
        var token = ann.Read(() => System.Text.Json.JsonDocument.Parse(System.Text.Json.JsonDocument.Parse(receipt).RootElement.GetProperty("Payload").GetString()!)
            .RootElement.GetProperty("OrderQueryToken").GetString()!);
        var order = ann.Read(() => System.Text.Json.JsonDocument.Parse(receipt).RootElement.GetProperty("TransactionID").GetString()!);
        // This replay goes straight to the backend, past the game's purchaser, to see the raw
        // answer. It arrives in the callback, so the test waits until answer is set.
        ann.Do(() => global::Services.BackendCall.Run(c => c.ValidateReceiptFunctionAsync("7001", token, order), r => answer = r.result));
        rig.Until(() => answer != null, "the backend's answer to the replay");
        Assert.Equal("REPEATED", answer);
        // The second replay takes the game's own path. mValidatingProduct going back to null marks
        // the end of the validation.
        ann.Do(() => StoreMgr.Inst()!.mStorePurchaser_RM.ProcessPurchase(new StoreProduct { Id = "7001", Receipt = receipt, TransactionID = order }));
        rig.Until(() => ann.Read(() => StoreMgr.Inst()!.mStorePurchaser_RM.mValidatingProduct == null), "the replay answered");
        // Without a refresh and some time to run, a second grant could be missed. After it there
        // must still be one success message, one payment of 100 Golds and one receipt row.
        Refresh(rig, ann, () => ann.Read(() => Inventory.InventoryMgr.Inst()!.IsInited()), "a refresh");
        ann.Run(1.5);
        Assert.Single(succeeded.All);
        Assert.Equal(before + 100, await BackendGolds(rig, ann));
        Assert.Equal(1, Count(rig, "SELECT COUNT(*) FROM receipts WHERE player_id = @id", ann.Guid));
    }

    [Fact]
    public async Task Without_a_store_to_pay_with_a_real_money_purchase_says_payments_are_not_set_up_and_charges_nothing()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("eco-nostore");
        rig.SignIn(ann);
        // Started without a key, the store names a reason for not being there. Waiting for it
        // keeps the purchase from coming before the store's state is known.
        rig.Until(() => StoresReady(ann) && ann.Read(() => StoreMgr.Inst()!.mStorePurchaser_RM.NoStoreReason) != null, "the test store found without a key");
        int before = await BackendGolds(rig, ann);
        Purchase(ann, "Shop", "7001", 99, CurrencyType.RM);
        rig.Until(() => ann.Shown.Contains(StorePurchaser.NO_PAYMENTS), "the player told payments are not set up");
        // The two texts tell different stories, and a player without a store must not be told that
        // the connection failed.
        Assert.DoesNotContain(StorePurchaser.UNABLE_TO_CONNECT, ann.Shown);
        Assert.False(IsOpen(ann, DialogType.Purchaser));
        Assert.Equal(before, await BackendGolds(rig, ann));
    }

    [Fact]
    public async Task A_live_service_refusing_the_test_stores_payment_says_payments_are_not_set_up_and_keeps_nothing_pending()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("eco-live", "--store-key", StoreKeyFile(rig));
        rig.SignIn(ann);
        rig.Until(() => StoresReady(ann) && ann.Read(() => StoreMgr.Inst()!.mStorePurchaser_RM.IsReady), "the stores and the test store");
        // Switched only once the game is signed in and the store is ready, so that the change
        // bears on the purchase and not on the start.
        rig.Services.BackendOptions.Environment = Vellio.Backend.BackendOptions.PRODUCTION;
        int before = await BackendGolds(rig, ann);
        Purchase(ann, "Shop", "7001", 99, CurrencyType.RM);
        rig.Until(() => IsOpen(ann, DialogType.Purchaser), "the test store's payment card");
        var store = ann.Read(() => (DesktopStore)ann.Game.Get<IPurchaseService>()!);
        ann.Do(Controller<PurchaserController>(ann, DialogType.Purchaser)!.OnPay);
        rig.Until(() => ann.Shown.Contains(StorePurchaser.NO_PAYMENTS), "the player told payments are not set up");
        // The refusal must reach the player as payments not being set up, not as a purchase that
        // failed.
        Assert.DoesNotContain(StorePurchaser.PURCHASE_FAILED, ann.Shown);
        // Never to be granted by this service: not tried again at every start.
        Assert.Equal(0, ann.Read(() => store.PendingPurchases.Count));
        Assert.False(ann.Read(() => Loading.LoadingMgr.Inst()!.HasLoading()));
        Assert.Equal(before, await BackendGolds(rig, ann));
    }

    [Fact]
    public async Task A_purchase_left_pending_on_the_device_is_granted_at_the_next_start_and_a_cancelled_payment_charges_nothing()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("eco-pending", "--store-key", StoreKeyFile(rig));
        var order = Guid.NewGuid().ToString("N");
        // The file needs the game's data folder, so it is written after AddGame, and before SignIn
        // so that the start finds it. The receipt is signed with the backend's own key and carries
        // the same order id as the entry, as a paid but unconfirmed purchase would.
        new DesktopStore.PendingFile(ann.World.Paths.DataDir).Add(new DesktopStore.Pending("7002",
            order, DesktopStore.MakeReceipt(rig.Services.Backend.StoreSigningKey!, "7002", 499, DesktopStore.CURRENCY, null, order)));
        rig.SignIn(ann);
        var store = ann.Read(() => (DesktopStore)ann.Game.Get<IPurchaseService>()!);
        rig.Until(() => ann.Read(() => store.PendingPurchases.Count) == 0, "the pending purchase granted and confirmed");
        // At least 550 and not exactly: the check-in may have added its 5 Golds by then, which
        // makes 555.
        rig.Until(() => Golds(ann) >= 550, "the 550 Golds of the pending purchase");
        Assert.Equal(1, Count(rig, "SELECT COUNT(*) FROM receipts WHERE player_id = @id", ann.Guid));

        int before = await BackendGolds(rig, ann);
        Purchase(ann, "Shop", "7001", 99, CurrencyType.RM);
        rig.Until(() => IsOpen(ann, DialogType.Purchaser), "the payment card");
        ann.Do(Controller<PurchaserController>(ann, DialogType.Purchaser)!.OnCancel);
        ann.Run(1);
        Assert.False(IsOpen(ann, DialogType.Purchaser));
        Assert.Empty(ann.Read(() => store.PendingPurchases));
        Assert.Equal(before, await BackendGolds(rig, ann));
        // A loading screen left behind by the cancelled purchase would show up here.
        Assert.False(ann.Read(() => Loading.LoadingMgr.Inst()!.HasLoading()));
    }

    [Fact]
    public async Task Days_left_count_by_the_backend_clock_and_an_expired_equipped_avatar_gives_way_to_the_default()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = Shopper(rig, "eco-days");
        await Grant(rig, ann, 60);
        string id = ann.Guid;
        Purchase(ann, "Avatar", "0010", 60, CurrencyType.TS);
        rig.Until(() => Owns(ann, "0010"), "the 30-day avatar");
        double Days() => ann.Read(() => Inventory.InventoryMgr.Inst()!.GetCurrentDaysLeft("0010"));
        // The range leaves room for the time that passes between the purchase and this reading.
        Assert.InRange(Days(), 29.9, 30.01);
        Seen.Send(ann, MsgType.TryEquip, "0010");
        // The avatar must really be worn before it expires, or there would be nothing for the
        // default to replace.
        rig.Until(() => ann.Read(() => UserData.UserDataMgr.Inst()!.GetUserDataString(id, UserData.UserDataType.Avatar)) == "0010", "0010 equipped");

        // Bought "yesterday" by the backend's clock.
        SignInAgain(rig, ann, () => rig.Services.Clock.Advance(TimeSpan.FromDays(1)));
        rig.Until(() => Owns(ann, "0010"), "the inventory again");
        Assert.InRange(Days(), 28.9, 29.01);

        // Thirty days on it has run out: negative, and the equipped avatar is put back to the default.
        SignInAgain(rig, ann, () => rig.Services.Clock.Advance(TimeSpan.FromDays(30)));
        rig.Until(() => Owns(ann, "0010"), "the inventory again");
        // 31 days have now passed on a 30-day item, so about -1 is left. The item stays in the
        // inventory after it expires, which is why Owns still holds above.
        Assert.True(Days() < 0);
        rig.Until(() => ann.Read(() => UserData.UserDataMgr.Inst()!.GetUserDataString(id, UserData.UserDataType.Avatar)) == "0001", "the default avatar back");
        Assert.Equal(double.PositiveInfinity, ann.Read(() => Inventory.InventoryMgr.Inst()!.GetCurrentDaysLeft("0001")));
        // An item that was never owned gives 0, which sets it apart from an expired one (negative)
        // and one without an expiry date (infinite).
        Assert.Equal(0, ann.Read(() => Inventory.InventoryMgr.Inst()!.GetCurrentDaysLeft("0003")));
    }
}

/// <summary>
/// Sends requests a normal game would not make and checks that the backend goes by its own price
/// and its own signatures, that the player sees the reason, and that neither Golds nor items
/// change.
/// </summary>
public class TamperedRequestTests
{
    [Fact]
    public async Task A_client_that_names_its_own_price_or_forges_a_reward_gains_nothing_and_is_told()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = Shopper(rig, "eco-tamper");
        // 50 Golds cover the named price of 1, so the client lets the purchase go out and the
        // decision falls to the backend.
        await Grant(rig, ann, 50);
        int golds = await BackendGolds(rig, ann);

        // One Gold for a 120-Gold avatar: the backend takes its own price and refuses; the player reads why.
        Purchase(ann, "Avatar", "0002", 1, CurrencyType.TS);
        // The backend's text for the error code is passed through Term before comparing, and is
        // searched for inside the shown messages because other words may surround it.
        rig.Until(() => ann.Shown.Any(s => s.Contains(Term(ann, Vellio.Backend.Contracts.BackendErrorTexts.Text(Vellio.Backend.Contracts.BackendErrorCode.WrongPrice)), StringComparison.Ordinal)), "the refusal shown");
        Assert.False(ann.Read(() => Loading.LoadingMgr.Inst()!.HasLoading()));

        // A reward claimed with a token nobody signed.
        ann.Do(() =>
        {
            // The claim is sent as the game's own bus message, so it takes the same way to the
            // backend as a genuine reward.
            var p = VeTools.GetMsgParam()!;
            p.mStringParam1 = "ads~forged.token";
            VeTools.BoardcastEvent(MsgType.RequestGoldReward, p);
        });
        rig.Until(() => ann.Shown.Any(s => s.Contains(Term(ann, Vellio.Backend.Contracts.BackendErrorTexts.Text(Vellio.Backend.Contracts.BackendErrorCode.InvalidRewardToken)), StringComparison.Ordinal)), "the forged token refused");
        Assert.Equal(golds, await BackendGolds(rig, ann));
        Assert.False(Owns(ann, "0002"));
    }
}

internal static class CatalogIds
{
    /// <summary>
    /// The item the shortage test tries to buy from the Shop for 100 Golds.
    /// </summary>
    public const string VOICE = "9002";
}
