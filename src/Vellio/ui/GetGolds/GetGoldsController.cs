/*
 * Fills the dialog from the inventory, the title data and the catalogue, and turns its buttons
 * into messages and backend calls. Init and every InvetoryUpdate message run Refresh, which
 * rewrites the labels, stars and referral panel from the state of that moment. A redeem runs from
 * OnRedeem through BackendCall to OnRedeemReferralCodeCallback, which asks for a new inventory
 * with InvetoryNeedUpdate; the panel switches only when an InvetoryUpdate then brings Refresh
 * back. Widgets and managers may be null, and what depends on them is then skipped or shown as
 * zero or empty.
 */
using System.Globalization;
using System.Text.Json;
using Msg;
using Services;
using Sound;
using Vellio.Backend.Contracts;

namespace UI;

/// <summary>
/// Golds without paying: a rewarded advert, an invitation with the player's own id, the inviter's id redeemed
/// once, and the check-in streak with the reward table's levels. What each pays is the backend's to decide.
/// </summary>
public sealed class GetGoldsController : BaseController<GetGoldsModel, GetGoldsView>
{
    public const string badgeName = Catalog.CatalogMgr.REFERRAL_BADGE_ID;
    public const string ENTER_INVITER = "Please enter your inviter's ID";
    public const string INVALID_ID = "Invalid ID";
    public const string INVITATION_COPIED = "Your invitation has been copied to the clipboard";
    public const int REFERRAL_GOLDS = 30;
    /// <summary>
    /// Latches to true once a refresh has seen the badge: RefreshGolds only ORs into it, so a later
    /// lookup that finds no badge does not clear it.
    /// </summary>
    public bool wasReferralBageFound;

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        VeTools.CloseDialog(DialogType.Avatar);
        VeTools.CloseDialog(DialogType.Profile);
        Refresh();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        // The balance, the streak and the referral panel are redrawn by this message alone after
        // Init, so a change to the inventory has to be announced to show here.
        AddEventCallback(MsgType.InvetoryUpdate, _ => Refresh());
    }

    /// <summary>
    /// Keep in step with UnBindCallbacks: a handler bound here and not removed there would stay on
    /// the button after the dialog has let go of it.
    /// </summary>
    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mAwardedVideo, OnAwardedVideo);
        VeTools.BindUI(mView.mInvite, OnInvite);
        VeTools.BindUI(mView.mClose, OnClose);
        VeTools.BindUI(mView.mRedeemBtn, OnRedeem);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mAwardedVideo, OnAwardedVideo);
        VeTools.UnBindUI(mView.mInvite, OnInvite);
        VeTools.UnBindUI(mView.mClose, OnClose);
        VeTools.UnBindUI(mView.mRedeemBtn, OnRedeem);
    }

    /// <summary>
    /// Can run any number of times, since it overwrites texts and active states and adds nothing to
    /// the scene.
    /// </summary>
    public void Refresh()
    {
        var v = mView;
        if (v == null) return;
        if (v.mAdGolds != null) v.mAdGolds.Text = VeTools.GetLocalize("Golds") + " +1";
        if (v.mShopGolds != null) v.mShopGolds.Text = VeTools.GetLocalize("Golds") + " +" + REFERRAL_GOLDS.ToString(CultureInfo.InvariantCulture);
        RefreshGolds();
        int days = Inventory.InventoryMgr.Inst()?.GetLoginedDays() ?? 0;
        // Star i is lit while i < days: 3 days light stars 0 to 2, 0 days none, and a count of 7
        // or more lights all seven.
        for (int i = 0; i < v.mStars.Length; i++) VeTools.SetObjActive(v.mStars[i], i < days);
        var levels = ParseLevels(TitleData.TitleDataMgr.Inst()?.GetTitleDataAsString("ProgressiveRewardTable"));
        var catalog = Catalog.CatalogMgr.Inst();
        for (int i = 0; i < 5; i++)
        {
            // A level without a reward, or without a label to show it, is passed over and the chip
            // keeps the text it had. ParseLevels returns five entries, so levels[i] is in range
            // for this loop.
            if (levels[i] is not { } reward || i >= v.mConsecutiveLevelTexts.Length || v.mConsecutiveLevelTexts[i] is not { } text) continue;
            // The catalogue's display name serves as the key for the translation; an id the
            // catalogue does not know leaves the chip as it was.
            if (catalog?.GetItem(reward) is { } item) text.Text = VeTools.GetLocalize(item.DisplayName);
        }
    }

    /// <summary>The balance and the referral panel, which switches once the badge is in the inventory.</summary>
    private void RefreshGolds()
    {
        var v = mView;
        if (v == null) return;
        if (v.mGoldLeft != null) v.mGoldLeft.Text = VeTools.LabelValue("Golds", mModel.GetCurrentGolds().ToString(CultureInfo.InvariantCulture));
        var badge = Inventory.InventoryMgr.Inst()?.GetItem(badgeName);
        wasReferralBageFound |= badge != null;
        // The annotation decides which panel shows, not the badge alone: a badge with a null or
        // empty annotation still leaves the redeem form open. The two SetObjActive calls below
        // test opposite conditions, so one group is on and the other off.
        string by = badge?.Annotation ?? "";
        if (v.mReferredByText != null) v.mReferredByText.Text = by;
        VeTools.SetObjActive(v.mRedeemGroup, by.Length == 0);
        VeTools.SetObjActive(v.mReferredGroup, by.Length > 0);
    }

    /// <summary>The reward item id of "Level1".."Level5", null where a level is missing or does not read.</summary>
    public static string?[] ParseLevels(string? table)
    {
        // The result has five entries whatever the input, with "Level1" at index 0. For example
        // {"Level1":{"Reward":"a"},"Level3":{"Reward":"b"}} gives "a", null, "b", null, null.
        var levels = new string?[5];
        if (string.IsNullOrEmpty(table)) return levels;
        try
        {
            using var doc = JsonDocument.Parse(table);
            // TryGetProperty throws InvalidOperationException on anything but an object, and the
            // catch below takes only JsonException, so arrays and plain values have to leave here.
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return levels;
            for (int i = 0; i < 5; i++)
                if (doc.RootElement.TryGetProperty("Level" + (i + 1).ToString(CultureInfo.InvariantCulture), out var l) && l.ValueKind == JsonValueKind.Object
                    && l.TryGetProperty("Reward", out var r) && r.ValueKind == JsonValueKind.String)
                    levels[i] = r.GetString();
        }
        catch (JsonException) { }
        // Text that is not JSON also ends here with five nulls, because Parse throws before an
        // entry is set.
        return levels;
    }

    /// <summary>
    /// Grants nothing itself: it only broadcasts the request to show the advert, and the balance
    /// label follows with the next InvetoryUpdate.
    /// </summary>
    public void OnAwardedVideo()
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mBoolParam1 = true;
        VeTools.BoardcastEvent(MsgType.AdsRewardedVideoShow, p);
    }

    /// <summary>The invitation (the download page and the player's own id) goes to the clipboard, the desktop's share.</summary>
    public void OnInvite()
    {
        var text = VeTools.StorePageAddress + "     " + VeTools.GetLocalize("Play Vellio with me, my ID is") + " " + VeTools.GetMyGuid();
        // The clipboard belongs to the window, so without one the invitation is shown as a
        // message, without the page address.
        if (!Raylib_cs.Raylib.IsWindowReady())
        {
            // Handled (the player is shown the invitation instead), as the share does without a screen: not an error.
            Vellio.Engine.EngineLog.Warning("GetGolds: no window, so no clipboard for the invitation");
            VeTools.ShowMessage(VeTools.GetLocalize("Play Vellio with me, my ID is") + " " + VeTools.GetMyGuid(), false, 6, true);
            return;
        }
        Raylib_cs.Raylib.SetClipboardText(text);
        VeTools.ShowMessage(INVITATION_COPIED, true, 3, true);
    }

    private static void OnClose() => VeTools.CloseDialog(DialogType.GetGolds);

    /// <summary>
    /// The code is trimmed first, so an entry of spaces counts as empty and stops here without a
    /// backend call.
    /// </summary>
    public void OnRedeem()
    {
        var code = mView?.mInputReferralCode?.Text.Trim() ?? "";
        if (code.Length == 0)
        {
            VeTools.ShowMessage(ENTER_INVITER, true, 3, true);
            return;
        }
        BackendCall.Run(c => c.ExecuteFunctionAsync(BackendNames.FunctionRedeemReferral,
            JsonSerializer.SerializeToElement(new RedeemReferralArgs { referralCode = code }), true), OnRedeemReferralCodeCallback);
    }

    /// <summary>
    /// Static, so the answer is handled without touching the view, even if the dialog has closed in
    /// the meantime.
    /// </summary>
    public static void OnRedeemReferralCodeCallback(ExecuteFunctionResult r)
    {
        // The log gets the backend's error and message, while the player sees INVALID_ID whatever
        // the cause was.
        if (r.Error != null)
        {
            VeLogger.LogError(string.Format(CultureInfo.InvariantCulture, "GetGoldController:OnRedeemReferralCodeCallback {0} -- {1}", r.Error.Error, r.Error.Message));
            VeTools.ShowMessage(INVALID_ID, true, 3, true);
            return;
        }
        RedeemResult? result = null;
        if (r.FunctionResult is { ValueKind: JsonValueKind.Object } json)
        {
            try { result = json.Deserialize<RedeemResult>(BackendJson.Options); }
            catch (JsonException e) { VeLogger.LogError("GetGolds: the redeem result does not read: " + e.Message); }
        }
        // Reached with null when the answer is no JSON object or does not deserialize; nothing is
        // shown to the player then.
        if (result == null) return;
        // A refusal can come inside a successful call: its text is shown as it arrived, and no
        // grant is looked at.
        if (!string.IsNullOrEmpty(result.mRedeemError))
        {
            VeTools.ShowMessage(result.mRedeemError, true, 3, true);
            return;
        }
        if (result.mGrantedItems is not { Count: > 0 } granted) return;
        VeTools.BoardcastEmptyEvent(MsgType.InvetoryNeedUpdate);
        // What the backend granted, not what this game expects.
        int golds = 0;
        // Sums the annotations of the CURRENCY_TS grants: "30" and "5" give 35, while another item
        // id or an annotation that is no integer adds nothing.
        foreach (var g in granted)
            if (g.ItemId == Catalog.CatalogMgr.CURRENCY_TS && int.TryParse(g.Annotation, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) golds += n;
        VeTools.ShowMessage(VeTools.GetLocalize("Golds") + " + " + golds.ToString(CultureInfo.InvariantCulture), false, 3, true);
        VeTools.PlaySound(SoundID.GetGold);
    }
}

public sealed class GetGoldsModel : BaseModel
{
    /// <summary>
    /// Reads the inventory on each call and keeps no copy; without an inventory manager the balance
    /// is 0.
    /// </summary>
    public int GetCurrentGolds() => Inventory.InventoryMgr.Inst()?.GetCurrentGolds() ?? 0;
}
