/*
 * Drives the avatar, prop, shop and Golds dialogs and the adverts in live games that talk to the
 * rig's backend. Each test signs its players in, waits for the stores, opens a dialog or
 * broadcasts a message, calls the controller's click handlers and then checks the view. Results
 * that need the backend or later frames are awaited with rig.Until, and several are also checked
 * against the ledger or database. Game objects are looked up inside Do or Read of the game
 * concerned, because the managers are reached through static Inst() calls.
 */
using Msg;
using Store;
using UI;
using Vellio.Tests.Players;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using Xunit;
using static Vellio.Tests.Economy.EconomyRig;

namespace Vellio.Tests.Economy;

/// <summary>The economy's dialogs and adverts in games of the rig, pressed as a player would.</summary>
public class EconomyDialogTests
{
    /// <summary>
    /// Null counts as off, so a False check also passes when the view's field is unset, while a
    /// True check needs the control to exist and be active.
    /// </summary>
    private static bool On(Vellio.Engine.Component? c) => c != null && c.Owner.ActiveSelf;
    private static bool On(Vellio.Engine.SceneObject? o) => o != null && o.ActiveSelf;

    /// <summary>
    /// Selects an item by broadcasting the selection message with the store item attached, so its
    /// list row need not be scrolled into view. Every type other than Prop looks in the avatar
    /// store.
    /// </summary>
    private static void Select(LiveGame g, DialogType type, string id) => g.Do(() =>
    {
        var p = VeTools.GetMsgParam()!;
        p.mSystemObjectParam1 = StoreMgr.Inst()!.GetItem(type == DialogType.Prop ? StoreType.Prop : StoreType.Avatar, id);
        VeTools.BoardcastEvent(MsgType.AvatarItemSelect, p);
    });

    [Fact]
    public async Task The_avatar_dialog_lists_the_store_three_to_a_row_and_offers_what_each_avatar_allows()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = Shopper(rig, "dlg-avatar");
        await Grant(rig, ann, 300);
        string me = ann.Guid;
        ann.Do(() => VeTools.OpenDialog(DialogType.Avatar));
        // The dialog's view is not there as soon as it is asked for, so it is awaited before being
        // read.
        rig.Until(() => Controller<AvatarController>(ann, DialogType.Avatar)?.View != null, "the avatar dialog");
        var dialog = Controller<AvatarController>(ann, DialogType.Avatar)!;
        var v = ann.Read(() => dialog.View!);

        // Thirteen avatars: five rows, the last with one cell in use and two empty ones.
        ann.Read(() => { Assert.Equal(5, v.mLoopListView!.ItemCount); return 0; });
        // Rows 0 to 3 hold twelve avatars, so row 4 holds only the thirteenth, 0013. ShownItems is
        // keyed by row, and the row must be scrolled to and shown before its cells can be read.
        ann.Do(() => v.mLoopListView!.ScrollTo(4));
        rig.Until(() => ann.Read(() => v.mLoopListView!.ShownItems.ContainsKey(4)), "the last row shown");
        ann.Read(() =>
        {
            var cells = v.mLoopListView!.ShownItems[4].Owner.GetComponent<AvatarGroup>()!.mItems;
            Assert.Equal([true, false, false], cells.Select(c => c.Owner.ActiveSelf));
            Assert.Equal("0013", cells[0].mStoreItem!.ItemId);
            return 0;
        });

        // The default avatar, equipped: forever, a full bar, equip shown but not to press, never buy, hide or unhide.
        ann.Read(() =>
        {
            Assert.Equal("0001", dialog.Model.SelectedId);
            Assert.Equal("Days Left: Forever", v.mDaysLeftText!.Text);
            Assert.Equal(1f, v.mDaysLeftProgress!.FillAmount);
            // Equip is active but not interactable, which differs from the other buttons, which
            // are switched off altogether. A check of On alone would miss the difference.
            Assert.True(On(v.mEquip) && !v.mEquip!.Interactable);
            Assert.False(On(v.mBuy) || On(v.mFilter) || On(v.mUnFilter) || On(v.mClear));
            Assert.Equal("0001", v.mTurntable!.Shown);
            return 0;
        });

        // An avatar not owned: buy and hide, no equip, no days.
        Select(ann, DialogType.Avatar, "0002");
        ann.Read(() =>
        {
            Assert.True(On(v.mBuy) && On(v.mFilter));
            Assert.False(On(v.mEquip) || On(v.mUnFilter));
            Assert.Equal("", v.mDaysLeftText!.Text);
            Assert.Equal("120", v.mPriceText!.Text);
            return 0;
        });

        // Hidden, it shows as the default avatar and is marked; shown again, it is itself.
        ann.Do(() => dialog.OnFilterClick());
        rig.Until(() => ann.Read(() => On(v.mUnFilter) && On(v.mBanned)), "0002 hidden");
        // 0002 is still the selected avatar here; only the figure on the turntable falls back to
        // 0001.
        Assert.Equal("0001", ann.Read(() => v.mTurntable!.Shown));
        ann.Do(() => dialog.OnUnFilterClick());
        rig.Until(() => ann.Read(() => On(v.mFilter) && !On(v.mBanned)), "0002 shown again");
        Assert.Equal("0002", ann.Read(() => v.mTurntable!.Shown));

        // Bought through the dialog: owned, forever, equip to press; equipped, no more.
        int golds = Golds(ann);
        // Buys the selected 0002 for 120 out of the balance read just before. The wait asks for
        // both ownership and a pressable equip button, as the inventory and the view are separate
        // things to update.
        ann.Do(() => dialog.OnBuyClick());
        rig.Until(() => Owns(ann, "0002") && ann.Read(() => On(v.mEquip) && v.mEquip!.Interactable), "0002 bought");
        Assert.Equal(golds - 120, Golds(ann));
        Assert.False(ann.Read(() => On(v.mBuy)));
        // The label is built from the game's own translation of the term, so the check does not
        // depend on the language in use.
        Assert.Equal(Term(ann, "Golds") + ": " + (golds - 120), ann.Read(() => v.mGoldLeft!.Text));
        ann.Do(() => dialog.OnEquipClick());
        // The disabled button alone would show only the view; the user data must also hold 0002
        // under the player's own id.
        rig.Until(() => ann.Read(() => !v.mEquip!.Interactable && UserData.UserDataMgr.Inst()!.GetUserDataString(me, UserData.UserDataType.Avatar) == "0002"), "0002 equipped");
    }

    [Fact]
    public async Task The_prop_dialog_sells_a_brush_for_Golds_and_equipping_it_puts_the_brush_in_the_players_hand()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = Shopper(rig, "dlg-prop");
        await Grant(rig, ann, 100);
        ann.Do(() => VeTools.OpenDialog(DialogType.Prop));
        rig.Until(() => Controller<PropController>(ann, DialogType.Prop)?.View != null, "the prop dialog");
        var dialog = Controller<PropController>(ann, DialogType.Prop)!;
        var v = ann.Read(() => dialog.View!);

        // Each brush's buy button shows what it is paid with, as its price does: real money, then Golds.
        foreach (var (id, price, icon) in new[] { ("8001", "0.99 USD", "bag"), ("8002", "80", "coin") })
        {
            // The order of the pairs matters after the loop: 8002 comes last, so it is the brush
            // still selected when the buy button is pressed.
            Select(ann, DialogType.Prop, id);
            ann.Read(() =>
            {
                Assert.Equal(id, dialog.Model.SelectedId);
                Assert.Equal(price, v.mPriceText!.Text);
                Assert.Equal(icon, v.mCurrencyIcon!.Icon);
                Assert.Equal(icon, v.mBuyIcon!.Icon);
                Assert.True(On(v.mBuy) && !On(v.mEquip));
                return 0;
            });
        }

        int golds = Golds(ann);
        // Buys 8002 for 80 of the Golds granted above. The new balance is then checked twice, in
        // the game's inventory and in the backend's ledger.
        ann.Do(() => dialog.OnBuyClick());
        rig.Until(() => Owns(ann, "8002") && ann.Read(() => On(v.mEquip) && v.mEquip!.Interactable), "8002 bought");
        Assert.Equal(golds - 80, Golds(ann));
        Assert.Equal(golds - 80, await BackendGolds(rig, ann));
        ann.Do(() => dialog.OnEquipClick());
        rig.Until(() => ann.Read(() => UserData.UserDataMgr.Inst()!.GetUserDataString(ann.Guid, UserData.UserDataType.Prop) == "8002" && On(v.mClear)), "8002 equipped");
        // Closed in the lobby, where nothing is drawn: no hint to draw; closed in a room, the hint.
        ann.Do(() => VeTools.CloseDialog(DialogType.Prop));
        ann.Run(1);
        // This check must come before the room part below, which puts the same hint into Shown.
        Assert.DoesNotContain(PropController.DRAW_HINT, ann.Shown);
        rig.QuickPlay(ann);
        ann.Do(() => VeTools.OpenDialog(DialogType.Prop));
        rig.Until(() => Controller<PropController>(ann, DialogType.Prop)?.View != null, "the prop dialog in the room");
        ann.Do(() => VeTools.CloseDialog(DialogType.Prop));
        // The same close as in the lobby now has to bring the hint, so the difference comes from
        // being in a room.
        rig.Until(() => ann.Shown.Contains(PropController.DRAW_HINT), "the hint to draw");
    }

    [Fact]
    public async Task The_shop_lists_its_store_and_shows_the_voice_days_a_purchase_brings()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = Shopper(rig, "dlg-shop");
        await Grant(rig, ann, 100);
        ann.Do(() => VeTools.OpenDialog(DialogType.Shop));
        // Returns null until the controller, its root and the view component all exist, so it can
        // be polled while the dialog opens.
        ShopView? View() => ann.Read(() => Controller<ShopController>(ann, DialogType.Shop)?.GetControllerRoot()?.GetComponent<ShopView>());
        rig.Until(() => View() != null, "the shop");
        var v = View()!;
        // Reads the grid's children anew on each call. A purchase rebuilds the rows, so an array
        // kept from before it could hold rows no longer in the grid.
        ShopItemMono[] Rows() => ann.Read(() => Enumerable.Range(0, v.mGridGroup!.Transform.ChildCount)
            .Select(i => v.mGridGroup.Transform.GetChild(i).Owner.GetComponent<ShopItemMono>()!).ToArray());
        ann.Read(() =>
        {
            Assert.Equal(["9002", "9003", "7001", "7002", "7003", "7004"], Rows().Select(r => r.mStoreItem!.ItemId));
            Assert.Equal(["100", "200", "0.99 USD"], Rows().Take(3).Select(r => r.mCostText!.Text));
            Assert.Equal("Voice Days: 0.0", v.mVoiceDays!.Text);
            return 0;
        });

        // Row 0 is 9002, which costs 100 Golds, so the grant at the start covers it.
        ann.Do(() => Rows()[0].OnBuy());
        // Two readings are accepted because time passes between the purchase and the display:
        // slightly less than thirty days may read as 30 or as 29.9.
        rig.Until(() => ann.Read(() => v.mVoiceDays!.Text.StartsWith("Voice Days: 30", StringComparison.Ordinal) || v.mVoiceDays.Text == "Voice Days: 29.9"), "thirty voice days");
        Assert.Equal(Term(ann, "Golds") + ": " + Golds(ann), ann.Read(() => v.mTimeStone!.Text));
        Assert.Equal(6, Rows().Length); // rebuilt, not added to
    }

    [Fact]
    public async Task The_golds_dialog_shows_the_streak_and_levels_and_an_inviters_id_pays_once_but_not_ones_own()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("dlg-golds-ann");
        var bob = rig.AddGame("dlg-golds-bob");
        // Ann signs in too, though she opens nothing, because her id is used below as the
        // inviter's.
        rig.SignIn(ann, bob);
        // The check-in is awaited as well as the stores: the single lit star expected below stands
        // for a streak of one day.
        rig.Until(() => StoresReady(bob) && bob.Read(() => Inventory.InventoryMgr.Inst()!.GetLoginedDays()) == 1, "bob's check-in");
        bob.Do(() => VeTools.OpenDialog(DialogType.GetGolds));
        GetGoldsView? View() => bob.Read(() => Controller<GetGoldsController>(bob, DialogType.GetGolds)?.GetControllerRoot()?.GetComponent<GetGoldsView>());
        rig.Until(() => View() != null, "the golds dialog");
        var v = View()!;
        var dialog = Controller<GetGoldsController>(bob, DialogType.GetGolds)!;
        bob.Read(() =>
        {
            Assert.Equal([true, false, false, false, false, false, false], v.mStars.Select(s => s!.ActiveSelf));
            Assert.Equal(["5 Golds", "10 Golds", "15 Golds", "25 Golds", "50 Golds"], v.mConsecutiveLevelTexts.Select(t => t!.Text));
            Assert.True(On(v.mRedeemGroup) && !On(v.mReferredGroup));
            return 0;
        });

        // Nothing typed: told, nothing sent. His own id: the backend's refusal is shown.
        int shown = bob.Shown.Count;
        bob.Do(dialog.OnRedeem);
        Assert.Equal(GetGoldsController.ENTER_INVITER, bob.Shown.Last());
        // The message alone would not prove that the empty field was caught in the game; no
        // pending service call shows that nothing was sent.
        Assert.False(bob.IsAwaitingServices);
        bob.Do(() => v.mInputReferralCode!.Text = bob.Guid);
        bob.Do(dialog.OnRedeem);
        rig.Until(() => bob.Shown.Contains("You can't redeem your own ID"), "his own id refused");
        // The balance is read after the refused attempt, so the 30 Golds checked below can come
        // only from what follows it.
        int golds = await BackendGolds(rig, bob);

        // Ann's id: 30 Golds and the badge, and the dialog names who invited him; a second time pays nothing.
        bob.Do(() => v.mInputReferralCode!.Text = ann.Guid);
        bob.Do(dialog.OnRedeem);
        rig.Until(() => bob.Read(() => On(v.mReferredGroup) && v.mReferredByText!.Text == ann.Guid), "the referred panel");
        Assert.Equal(golds + 30, await BackendGolds(rig, bob));
        // Only the ending is compared, which leaves the wording before the amount free.
        Assert.Contains(bob.Shown, s => s.EndsWith(" + 30", StringComparison.Ordinal));
        bob.Do(dialog.OnRedeem);
        rig.Until(() => bob.Shown.Contains("You have already redeemed an invitation"), "the second redemption refused");
        // The refusal is awaited first, so the ledger is read after the backend has answered the
        // second attempt.
        Assert.Equal(golds + 30, await BackendGolds(rig, bob));
    }

    [Fact]
    public async Task A_finished_house_advert_pays_one_Gold_a_skipped_one_and_an_interstitial_none()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("dlg-ads");
        rig.SignIn(ann);
        rig.Until(() => StoresReady(ann), "the lobby's modules");
        // The spy is made inside Ann's game and lives for the whole test. Its list keeps growing,
        // so the counts below cover all three adverts together.
        using var rewards = ann.Read(() => new BusSpy(MsgType.RequestGoldReward));
        // Fetched anew on each call, and null when there is no card, so the waits below can poll
        // it.
        Ads.HouseAdvertCard? Card() => ann.Read(() => Ads.AdsMgr.Inst()!.mAdsPrimary!.mRewardedAd!.Card);
        void Ask(bool reward) => ann.Do(() =>
        {
            // The flag chooses the kind of advert: true brings the rewarded card, false the
            // interstitial that pays nothing.
            var p = VeTools.GetMsgParam()!;
            p.mBoolParam1 = reward;
            VeTools.BoardcastEvent(MsgType.AdsRewardedVideoShow, p);
        });
        // Counts claims in the backend's database, so a reward is proved by what was stored and
        // not by what the game shows.
        long Claims() => Count(rig, "SELECT COUNT(*) FROM reward_claims WHERE player_id = @id", ann.Guid);

        // Closed while it counts down: skipped, nothing asked, nothing paid; the next advert is loaded.
        Ask(true);
        // Waiting for the countdown to start matters: closing during it is what makes the advert
        // count as skipped.
        rig.Until(() => Card()?.IsCounting == true, "the advert counting down");
        ann.Run(2);
        ann.Do(() => Card()!.OnClose());
        ann.Run(1);
        Assert.Empty(rewards.All);
        Assert.Equal(0, Claims());
        Assert.True(ann.Read(() => Ads.AdsMgr.Inst()!.mAdsPrimary!.mRewardedAd!.IsLoaded()));

        // Watched to the end: one claim with the backend's token, one Gold.
        int golds = await BackendGolds(rig, ann);
        Ask(true);
        rig.Until(() => Card()?.IsCounting == true, "the second advert counting down");
        // A missing card gives null, which is not equal to false, so this waits for a card that is
        // still there with its countdown finished. The frame limit is set here to leave room for
        // the whole countdown.
        rig.Until(() => Card()?.IsCounting == false, "the countdown over", maxFrames: 1500);
        ann.Do(() => Card()!.OnClose());
        rig.Until(() => Claims() == 1, "the reward claimed");
        Assert.Single(rewards.All);
        Assert.Equal(golds + 1, await BackendGolds(rig, ann));
        // The ledger already has the Gold at this point; the game's own balance follows once its
        // inventory is refreshed, so it is awaited.
        rig.Until(() => Golds(ann) == golds + 1, "the Gold in the balance");

        // Without a reward: the interstitial runs out by itself and pays nothing.
        Ask(false);
        // The interstitial must be seen first: waiting only for nothing to be showing could
        // succeed before it had appeared.
        rig.Until(() => ann.Read(() => Ads.AdsMgr.Inst()!.mAdsInterstitial!.mInterstitialRoot!.IsShowing), "the interstitial");
        rig.Until(() => !ann.Read(() => Ads.AdsMgr.Inst()!.IsShowing), "the interstitial gone");
        // The game runs on a little so that a late reward request would still be caught. One
        // request and one claim, both from the second advert, must remain the totals.
        ann.Run(2);
        Assert.Single(rewards.All);
        Assert.Equal(1, Claims());
    }
}
