/*
 * Fills the shop dialog from the store and inventory modules. Binding the view triggers the first
 * Rebuild, and later inventory or user-data events for this player trigger it again.
 * ShopController reads the store only through ShopModel, which returns neutral values while the
 * store is missing, so Rebuild can run before the data has arrived.
 */
using System.Globalization;
using Msg;
using Store;
using Vellio.Backend.Contracts;

namespace UI;

/// <summary>The shop: the items of the store "Shop" with their prices, the Golds, and the voice and voice-changer days left.</summary>
public sealed class ShopController : BaseController<ShopModel, ShopView>
{
    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        // The event carries a player's guid in mStringParam1; changes to other players leave this
        // dialog as it is.
        AddEventCallback(MsgType.InvetoryUpdate, p => { if (p.mStringParam1 == VeTools.GetMyGuid()) Rebuild(); });
        AddEventCallback(MsgType.UserDataUpdate, p => { if (p.mStringParam1 == VeTools.GetMyGuid()) Rebuild(); });
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mClose, OnClose);
        VeTools.BindUI(mView.mGoldAddBtn, OnGoldAdd);
        // Fills the dialog at once, without waiting for an event.
        Rebuild();
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        // Must name the same handlers as BindCallbacks, or a binding stays behind.
        VeTools.UnBindUI(mView.mClose, OnClose);
        VeTools.UnBindUI(mView.mGoldAddBtn, OnGoldAdd);
    }

    private static void OnClose() => VeTools.CloseDialog(DialogType.Shop);
    private static void OnGoldAdd() => VeTools.OpenDialog(DialogType.GetGolds);

    /// <summary>
    /// Redraws everything rather than patching rows: old rows go back to the pool, then one row is
    /// taken per store item.
    /// </summary>
    public void Rebuild()
    {
        var v = mView;
        if (v?.mGridGroup == null) return;
        // The loop below takes child 0 until none is left, so recycling has to detach the row from
        // the grid for it to end.
        var grid = v.mGridGroup;
        while (grid.Transform.ChildCount > 0) VeTools.RecycleRes(grid.Transform.GetChild(0).Owner);
        for (int i = 0; i < mModel.GetTotalCount(); i++)
        {
            var row = VeTools.InstTemplateFromPool(v.mShopItem);
            // A row that cannot be made is skipped and the rest are still listed.
            if (row == null) continue;
            VeTools.AttachParent(row, grid, true);
            row.SetActive(true);
            row.GetComponent<ShopItemMono>()?.Init(mModel.GetCatalogItems(i));
        }
        if (v.mStoreTitle != null) VeTools.SetText(v.mStoreTitle, mModel.GetDisplayName());
        var inventory = Inventory.InventoryMgr.Inst();
        // Without an inventory the label shows 0 Golds.
        if (v.mTimeStone != null) v.mTimeStone.Text = VeTools.LabelValue("Golds", (inventory?.GetCurrentGolds() ?? 0).ToString(CultureInfo.InvariantCulture));
        if (v.mVoiceDays != null) v.mVoiceDays.Text = VeTools.LabelValue("Voice Days", Days(Catalog.CatalogMgr.VOICE_ID));
        if (v.mVoiceChangerDays != null) v.mVoiceChangerDays.Text = VeTools.LabelValue("Voice Changer Days", Days(Catalog.CatalogMgr.VOICE_CHANGER_ID));
    }

    /// <summary>
    /// Gives days left with one decimal: 2.34 becomes "2.3", a negative value or a missing
    /// inventory "0.0". Positive infinity becomes a localized word.
    /// </summary>
    private static string Days(string id)
    {
        double d = Inventory.InventoryMgr.Inst()?.GetCurrentDaysLeft(id) ?? 0;
        if (double.IsPositiveInfinity(d)) return VeTools.GetLocalize("Infinity");
        return Math.Max(0, d).ToString("0.0", CultureInfo.InvariantCulture);
    }
}

/// <summary>Reads the store "Shop" from the store module.</summary>
public sealed class ShopModel : BaseModel
{
    /// <summary>
    /// Looked up on each use, so a store result that arrives later is seen without resetting the
    /// model.
    /// </summary>
    private static GetStoreItemsResult? Store => StoreMgr.Inst()?.GetStoreItemsResult(StoreType.Shop);

    public int GetTotalCount() => Store?.Store.Count ?? 0;

    /// <summary>
    /// Null for an index out of range; ShopItemMono.Init then blanks the row.
    /// </summary>
    public StoreItem? GetCatalogItems(int index) =>
        Store?.Store is { } items && index >= 0 && index < items.Count ? items[index] : null;

    /// <summary>
    /// An empty or missing marketing name falls back to "Shop".
    /// </summary>
    public string GetDisplayName() => Store?.MarketingData?.DisplayName is { Length: > 0 } n ? n : "Shop";
}
