using System.Globalization;
using System.Text;
using System.Text.Json;
using GameRoot;
using Msg;
using Services;
using Sound;
using Vellio.Backend.Contracts;

namespace Inventory;

/// <summary>
/// The local player's items and Golds as the backend last told them, the days left of
/// time-limited items by the backend's clock, the Gold reward claims and the daily check-in.
/// Nothing here decides what the player owns: every number comes from a backend answer.
/// </summary>
public sealed class InventoryMgr : BaseModule<InventoryMgr>
{
    public const string LOADING_INVENTORY = "InitInventoryData";
    public const float CHECK_IN_PERIOD_S = 24 * 3600;
    public const string NOT_INITED = "InventoryMgr:InventoryMgr Is not inited yet.";

    public bool mInited;
    public List<ItemInstance>? mUserInventory;
    public Dictionary<string, int>? mUserVirtualCurrency;
    public bool mInitInventoryDataLock = true;
    public int mLoginedDays;
    /// <summary>Game clock seconds of the last check-in sent; negative before the first.</summary>
    public double mLastCheckInTime = double.NegativeInfinity;

    // Answers may come back out of order: one older than the last stored is dropped, so a slow answer never puts back an old balance.
    private long mRequestSeq;
    private long mStoredSeq;

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.PlayerCombinedInfoResult, OnPlayerCombinedInfoResult);
        AddEventCallback(MsgType.PurchaseSucceed, _ => InitInventoryData(true));
        AddEventCallback(MsgType.InvetoryNeedUpdate, _ => VeTools.DelayAction(() => { if (IsLive) InitInventoryData(false); }, 1f));
        AddEventCallback(MsgType.RequestGoldReward, p => RequestGoldReward(p.mStringParam1));
        AddEventCallback(MsgType.AfterEnterState, OnAfterEnterState);
    }

    // the voice dialog's days: from the inventory once it is known, the sign-in's copy before
    private Func<string, float?>? mDaysSource, mPrevDaysSource;

    public override void Init(string name)
    {
        base.Init(name);
        if (Game == null) return;
        mPrevDaysSource = Game.Wiring.ItemDaysLeft;
        var before = mPrevDaysSource;
        mDaysSource = id => mInited ? (float)GetCurrentDaysLeft(id) : before?.Invoke(id);
        Game.Wiring.ItemDaysLeft = mDaysSource;
    }

    public override void Release()
    {
        VeTools.UnRegistLoading(LOADING_INVENTORY);
        if (Game != null && Game.Wiring.ItemDaysLeft == mDaysSource) Game.Wiring.ItemDaysLeft = mPrevDaysSource;
        base.Release();
    }

    protected override void Clear()
    {
        base.Clear();
        mInitInventoryDataLock = false;
        mUserInventory = null;
        mUserVirtualCurrency = null;
    }

    // ---- queries ----

    public bool IsInited() => mInited;
    public int GetLoginedDays() => mLoginedDays;
    public static bool IsFixItem(string? id) => id == Catalog.CatalogMgr.DEFAULT_AVATAR_ID;

    public ItemInstance? GetItem(string? id)
    {
        if (mUserInventory == null || string.IsNullOrEmpty(id)) return null;
        foreach (var item in mUserInventory)
            if (item != null && string.Equals(item.ItemId, id, StringComparison.Ordinal)) return item;
        return null;
    }

    public int GetCurrentGolds() =>
        mUserVirtualCurrency != null && mUserVirtualCurrency.TryGetValue(Catalog.CatalogMgr.CURRENCY_TS, out var golds) ? golds : 0;

    /// <summary>Days an owned item has left by the backend's clock: infinite for "0001" and items without an end, 0 when not owned, negative once expired.</summary>
    public double GetCurrentDaysLeft(string? id)
    {
        if (!mInited) VeLogger.LogError(NOT_INITED);
        if (IsFixItem(id)) return double.PositiveInfinity;
        var item = GetItem(id);
        if (item == null) return 0;
        if (item.Expiration is not { } end) return double.PositiveInfinity;
        var now = TitleData.TitleDataMgr.Inst()?.GetBackendServerTime() ?? default;
        if (now == default)
        {
            // Without the backend's time nothing is known to be left: the item is not shown as usable.
            VeLogger.LogError("InventoryMgr: the backend time is not known yet; " + id + " counts as expired");
            return 0;
        }
        return (end.UtcDateTime - DateTime.SpecifyKind(now, DateTimeKind.Utc)).TotalDays;
    }

    // ---- storing ----

    /// <summary>Stores items and balances (both are needed) and tells every listener.</summary>
    public void UpdateInvetoryData(List<ItemInstance>? items, Dictionary<string, int>? currency)
    {
        if (items == null || currency == null) return;
        mUserInventory = items;
        mUserVirtualCurrency = currency;
        mInited = true;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = VeTools.GetMyGuid();
        VeTools.BoardcastEvent(MsgType.InvetoryUpdate, p);
    }

    private void OnPlayerCombinedInfoResult(MsgParam p)
    {
        if (p.mSystemObjectParam1 is not CombinedInfoPayload payload || p.mStringParam1 != VeTools.GetMyGuid()) return;
        // The login's own answer counts as the newest so far.
        if (payload.UserInventory != null && payload.UserVirtualCurrency != null) mStoredSeq = mRequestSeq;
        UpdateInvetoryData(payload.UserInventory, payload.UserVirtualCurrency);
        if (p.mBoolParam1) VeTools.DelayAction(() => { if (IsLive) InitInventoryData(false); }, 2f);
    }

    /// <summary>Asks the backend for items and balances; with <paramref name="lockView"/> the loading view shows until the answer.</summary>
    public void InitInventoryData(bool lockView)
    {
        mInitInventoryDataLock = lockView;
        if (lockView) VeTools.RegistLoading(LOADING_INVENTORY, false);
        long seq = NextRequest();
        BackendCall.Run(this, c => c.GetUserInventoryAsync(), r => OnInventoryAnswer(seq, lockView, r), e =>
        {
            if (lockView) VeTools.UnRegistLoading(LOADING_INVENTORY);
            VeTools.FeedbackBackendError(e);
        });
    }

    /// <summary>The number of a refresh about to be sent.</summary>
    public long NextRequest() => ++mRequestSeq;

    /// <summary>A refresh's answer: its loading key goes; it is stored unless a newer answer was stored already.</summary>
    public void OnInventoryAnswer(long seq, bool lockView, GetUserInventoryResult r)
    {
        if (lockView) VeTools.UnRegistLoading(LOADING_INVENTORY);
        if (seq < mStoredSeq) return;
        mStoredSeq = seq;
        UpdateInvetoryData(r.Inventory, r.VirtualCurrency);
    }

    // ---- Gold rewards ----

    /// <summary>Claims one Gold with the reward token an advert or a coin pickup earned; the backend pays each token once.</summary>
    public void RequestGoldReward(string? rewardToken)
    {
        if (string.IsNullOrEmpty(rewardToken))
        {
            VeLogger.LogError("InventoryMgr: a Gold reward without its reward token was not claimed");
            return;
        }
        BackendCall.Run(this, c => c.RewardGoldAsync(rewardToken), r =>
        {
            VeTools.BoardcastEmptyEvent(MsgType.InvetoryNeedUpdate);
            if (r.GoldGranted <= 0) return;
            VeTools.ShowMessage(VeTools.GetLocalize("Golds") + " + " + r.GoldGranted.ToString(CultureInfo.InvariantCulture), false, 3, true);
            VeTools.PlaySound(SoundID.GetGold);
        });
    }

    // ---- daily check-in ----

    private double Now => Game?.World.Time.UnscaledTime ?? 0;

    public bool CanCheckIn() => Now - mLastCheckInTime >= CHECK_IN_PERIOD_S;

    private void OnAfterEnterState(MsgParam p)
    {
        if (p.mIntParam1 != (int)GameState.Lobby || !CanCheckIn()) return;
        CheckIn();
        mLastCheckInTime = Now;
    }

    /// <summary>Runs "CheckIn"; the backend decides whether today earns anything and how long the streak is.</summary>
    public void CheckIn()
    {
        BackendCall.Run(this, c => c.ExecuteFunctionAsync(Vellio.Backend.Contracts.BackendNames.FunctionCheckIn, null, true), OnCheckInResult);
    }

    private void OnCheckInResult(ExecuteFunctionResult r)
    {
        if (r.Error != null)
        {
            VeLogger.LogError(string.Format(CultureInfo.InvariantCulture, "InventoryMgr:{0} -- {1}", r.Error.Error, r.Error.Message));
            return;
        }
        CheckInResult? result = null;
        if (r.FunctionResult is { ValueKind: JsonValueKind.Object } json)
        {
            try { result = json.Deserialize<CheckInResult>(BackendJson.Options); }
            catch (JsonException e) { VeLogger.LogError("InventoryMgr: the check-in result does not read: " + e.Message); }
        }
        if (result == null) return;
        mLoginedDays = result.mLoginedDays;
        if (result.mGrantedItems is not { Count: > 0 } granted) return;
        var text = new StringBuilder();
        foreach (var item in granted)
            text.AppendFormat(CultureInfo.InvariantCulture, "{0}+: {1}\n", VeTools.GetLocalize(item.DisplayName), item.Annotation);
        VeTools.ShowMessage(text.ToString(), false, 3, true);
        VeTools.PlaySound(SoundID.GetGold);
        // What the check-in granted shows in the balance now, not at some later refresh.
        VeTools.BoardcastEmptyEvent(MsgType.InvetoryNeedUpdate);
    }
}
