/*
 * Runs a store dialog page: a grid of items, a detail panel for the selected one, and buttons that
 * send requests as broadcast messages. The model holds the selection and page settings; Refresh
 * redraws the page from it and from the store, inventory and user data managers. Selecting a cell
 * or receiving an update for this player leads back to Refresh, so the click handlers do not
 * change the view themselves. The virtual methods let a subclass serve another store type with its
 * own title, preview and buttons.
 */
using System.Globalization;
using System.Numerics;
using Msg;
using Store;
using Vellio.Backend.Contracts;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>
/// A store page of avatars: the store's items three to a row, the selected one in detail (price, days left,
/// a live preview) and what can be done with it: buy, equip, hide or show it. Ownership, days and prices
/// are the inventory's and the store's, as the backend told them.
/// </summary>
public class AvatarController : BaseController<AvatarModel, AvatarView>
{
    public const string DEFAULT_ID = Catalog.CatalogMgr.DEFAULT_AVATAR_ID;
    /// <summary>
    /// True only while the list has its item provider; Refresh leaves the list alone otherwise.
    /// </summary>
    private bool mListInitialised;

    /// <summary>
    /// InitModel must run before Refresh, which reads the store type and selection it sets.
    /// </summary>
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        InitModel();
        Refresh();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.InvetoryUpdate, p => RefreshFor(p.mStringParam1));
        AddEventCallback(MsgType.UserDataUpdate, p => RefreshFor(p.mStringParam1));
        AddEventCallback(MsgType.AvatarItemSelect, p =>
        {
            // A message whose payload is not a StoreItem is ignored and the selection stays.
            if (p.mSystemObjectParam1 is not StoreItem item) return;
            mModel.mStoreItem = item;
            Refresh();
        });
    }

    public AvatarModel Model => mModel;
    public AvatarView? View => mView;

    protected virtual void InitModel()
    {
        mModel.mStoreType = StoreType.Avatar;
        mModel.mDialogType = DialogType.Avatar;
        mModel.mPreviewPath = "Textures/Avatars/";
        mModel.mFilterEnable = true;
        // Opens on the equipped avatar when the store lists it, otherwise on the first item; null
        // when the store has none.
        mModel.mStoreItem = StoreMgr.Inst()?.GetItem(StoreType.Avatar, mModel.GetEquipedID()) ?? FirstItem();
    }

    protected StoreItem? FirstItem() => StoreMgr.Inst()?.GetStoreItemsResult(mModel.mStoreType)?.Store.FirstOrDefault();

    /// <summary>
    /// Pairs each button with its action. Binding and unbinding match these by index, so the order
    /// must not depend on changing state.
    /// </summary>
    private (Button? b, Action a)[] Bindings(AvatarView v) =>
    [
        (v.mGoldAddBtn, () => VeTools.OpenDialog(DialogType.GetGolds)),
        (v.mClose, () => VeTools.CloseDialog(mModel.mDialogType)),
        (v.mBuy, OnBuyClick), (v.mEquip, OnEquipClick), (v.mFilter, OnFilterClick), (v.mUnFilter, OnUnFilterClick), (v.mClear, OnClearClick),
    ];

    /// <summary>
    /// The delegates handed to BindUI, kept so the same ones go to UnBindUI; null when nothing is
    /// bound.
    /// </summary>
    private Action[]? mHandlers;

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        var b = Bindings(mView);
        mHandlers = b.Select(x => x.a).ToArray();
        for (int i = 0; i < b.Length; i++) VeTools.BindUI(b[i].b, mHandlers[i]);
        var list = mView.mLoopListView;
        if (list == null) return;
        if (mView.mAvatarGroup != null) list.RegisterItemTemplate(AvatarGroup.ITEM_NAME, mView.mAvatarGroup);
        list.ItemProvider = OnGetItemByIndex;
        // The list starts empty, after its template and provider are in place; Refresh gives it
        // the real row count.
        list.SetListItemCount(0);
        mListInitialised = true;
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        if (mHandlers != null)
        {
            var b = Bindings(mView);
            for (int i = 0; i < b.Length; i++) VeTools.UnBindUI(b[i].b, mHandlers[i]);
            mHandlers = null;
        }
        if (mView.mLoopListView != null)
        {
            // The pooled view outlives this controller: its list must not call back into it.
            mView.mLoopListView.SetListItemCount(0);
            mView.mLoopListView.ItemProvider = null;
        }
        mListInitialised = false;
    }

    /// <summary>
    /// Update messages carry a player's guid; those about other players do not affect this page.
    /// </summary>
    private void RefreshFor(string guid)
    {
        if (guid == VeTools.GetMyGuid()) Refresh();
    }

    private List<StoreItem> Items() => StoreMgr.Inst()?.GetStoreItemsResult(mModel.mStoreType)?.Store ?? [];

    /// <summary>The page: the detail, the grid, the title and the Golds.</summary>
    public void Refresh()
    {
        var v = mView;
        if (v == null || !v.IsAlive) return;
        // Picks an item here too, since the store may have had nothing to offer when the page
        // opened; an existing selection is kept.
        mModel.mStoreItem ??= FirstItem();
        RefreshPreview();
        if (mListInitialised && v.mLoopListView != null)
        {
            // Rounds up so a partly filled row counts: with three per row, 7 items give (7 + 2) /
            // 3 = 3 rows.
            int rows = (Items().Count + AvatarGroup.ITEM_COUNT_PER_ROW - 1) / AvatarGroup.ITEM_COUNT_PER_ROW;
            v.mLoopListView.SetListItemCount(rows, false);
            // Ownership, selection and equipped marks can change while the row count stays the
            // same, so shown rows are filled again.
            v.mLoopListView.RefreshAllShownItem();
        }
        var store = StoreMgr.Inst()?.GetStoreItemsResult(mModel.mStoreType);
        if (v.mStoreTitle != null)
            VeTools.SetText(v.mStoreTitle, store?.MarketingData?.DisplayName is { Length: > 0 } title ? title : DefaultTitle());
        VeTools.SetObjActive(v.mGlodRoot, true);
        if (v.mGoldLeft != null)
            v.mGoldLeft.Text = VeTools.LabelValue("Golds", (Inventory.InventoryMgr.Inst()?.GetCurrentGolds() ?? 0).ToString(CultureInfo.InvariantCulture));
    }

    protected virtual string DefaultTitle() => "Avatars";

    /// <summary>The id whose picture and figure stand for an item: hidden or banned avatars show the default one.</summary>
    protected virtual string ShownId(string id) =>
        mModel.mStoreType is StoreType.Avatar or StoreType.SuperAvatar ? VeTools.GetFilteredAvatar(id) : id;

    /// <summary>
    /// Fills one row of cells for the list. A row that starts past the last item gives null: with 7
    /// items, row 2 starts at index 6 and is built, row 3 starts at 9 and is not.
    /// </summary>
    private RectTransform? OnGetItemByIndex(RecyclingList list, int row)
    {
        if (mView == null || !mView.IsAlive) return null;
        var items = Items();
        if (row < 0 || row * AvatarGroup.ITEM_COUNT_PER_ROW >= items.Count) return null;
        var rt = list.NewListItem(AvatarGroup.ITEM_NAME);
        var group = rt?.Owner.GetComponent<AvatarGroup>();
        if (group == null) return rt;
        for (int c = 0; c < AvatarGroup.ITEM_COUNT_PER_ROW; c++)
        {
            int i = row * AvatarGroup.ITEM_COUNT_PER_ROW + c;
            var cell = group.mItems[c];
            if (cell == null) continue;
            // Spare cells of the last row are emptied explicitly, because a recycled row may still
            // show earlier items.
            if (i >= items.Count) { cell.Init(null, false, false, false, false, "", false); continue; }
            var item = items[i];
            string id = item.ItemId;
            cell.Init(item, VeTools.IsFilteredOrBanned(id), AvatarModel.DaysLeft(id) > 0, id == mModel.SelectedId, mModel.IsEquiped(id),
                mModel.mPreviewPath + ShownId(id), mModel.mStoreType != StoreType.Prop);
        }
        return rt;
    }

    /// <summary>
    /// Fills the detail panel, then the buttons and the preview. It stops before writing anything
    /// if a required view element, the selection or its catalogue entry is missing.
    /// </summary>
    protected virtual void RefreshPreview()
    {
        var v = mView;
        if (v?.mIDText == null || v.mMailText == null || v.mPriceText == null || v.mDaysLeftText == null || v.mBanned == null) return;
        var item = mModel.mStoreItem;
        mModel.mCatalogItem = item == null ? null : Catalog.CatalogMgr.Inst()?.GetItem(item.ItemId);
        if (item == null || mModel.mCatalogItem == null) return;
        string id = item.ItemId;
        v.mIDText.Text = id;
        // The catalogue's words are the game's English terms: shown in the player's language.
        if (v.mNameText != null) v.mNameText.Text = VeTools.GetLocalize(mModel.mCatalogItem.DisplayName);
        v.mMailText.Text = VeTools.GetLocalize(mModel.mCatalogItem.Description);
        v.mPriceText.Text = VeTools.GetPriceStr(item, out var currency);
        // The currency's numeric value is the index into the icons, so the view's icon order must
        // follow the enum.
        if (v.mCurrencyIcon != null) v.mCurrencyIcon.Icon = v.mCurrencys[(int)currency];
        if (v.mBuyIcon != null) v.mBuyIcon.Icon = v.mCurrencys[(int)currency];
        v.mDaysLeftText.Text = mModel.GetLeftText();
        if (v.mDaysLeftProgress != null)
        {
            // The ratio is clamped because it also drives the colour blend: 0 gives red, 1 green,
            // and 0.5 gives (164, 147, 122).
            float ratio = Math.Clamp(mModel.GetLeftRatio(), 0, 1);
            v.mDaysLeftProgress.FillAmount = ratio;
            v.mDaysLeftProgress.Color = Lerp(new Raylib_cs.Color(236, 72, 92, 255), new Raylib_cs.Color(92, 222, 152, 255), ratio);
        }
        v.mBanned.SetActive(VeTools.IsFilteredOrBanned(id));
        InitButtons();
        InitPreview();
    }

    /// <summary>
    /// Expects t from 0 to 1, which keeps each channel between the two inputs and within a byte;
    /// alpha is always opaque.
    /// </summary>
    private static Raylib_cs.Color Lerp(Raylib_cs.Color a, Raylib_cs.Color b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)255);

    protected virtual void InitButtons()
    {
        var v = mView;
        var item = mModel.mStoreItem;
        if (v?.mBuy == null || v.mEquip == null || v.mFilter == null || v.mUnFilter == null || item == null) return;
        string id = item.ItemId;
        double days = AvatarModel.DaysLeft(id);
        // A permanent item has infinite days, which also passes this test.
        bool owned = days > 0;
        v.mEquip.Owner.SetActive(owned);
        v.mEquip.Interactable = owned && !mModel.IsEquiped(id);
        // The default avatar can't be hidden, as it is what hidden ones are replaced with. For
        // other items at most one of the hide and show buttons is visible.
        bool filterable = id != DEFAULT_ID && mModel.mFilterEnable;
        bool hidden = UserData.UserDataMgr.Inst()?.IsItemFiltered(id) == true;
        v.mFilter.Owner.SetActive(filterable && !hidden);
        v.mUnFilter.Owner.SetActive(filterable && hidden);
        // Time-limited items are bought again for more days; a permanent one already owned is not for sale again.
        v.mBuy.Owner.SetActive(id != DEFAULT_ID && !double.IsPositiveInfinity(days));
        VeTools.SetObjActive(v.mClear, false);
    }

    /// <summary>
    /// Uses the turntable figure instead of the flat picture. ShownId makes a hidden or banned
    /// avatar appear as the default one here, as in the grid.
    /// </summary>
    protected virtual void InitPreview()
    {
        var v = mView;
        if (v == null) return;
        VeTools.SetObjActive(v.mPreview, false);
        VeTools.SetObjActive(v.m3DParent, true);
        if (mModel.mStoreItem != null) v.mTurntable?.Show(ShownId(mModel.mStoreItem.ItemId));
    }

    protected virtual void LoadPreviewTex(string path)
    {
        var img = mView?.mPreview;
        if (img == null) return;
        // The old picture is cleared first, so it does not stand in for the new one while loading.
        img.Texture = null;
        VeTools.RequestRes(path, Vector3.Zero, Quaternion.Identity, false, o =>
        {
            // The resource arrives through a callback, so the view is checked again: if it is gone
            // or replaced, the texture is dropped.
            if (mView?.mPreview == img && o is Vellio.Engine.Texture t) img.Texture = t;
        });
    }

    /// <summary>
    /// Broadcasts the purchase with item id, store type name, price and currency; the page itself
    /// changes no ownership or Golds, and redraws when an update message comes.
    /// </summary>
    public virtual void OnBuyClick()
    {
        var item = mModel.mStoreItem;
        if (item == null) return;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = item.ItemId;
        p.mStringParam2 = mModel.mStoreType.ToString();
        p.mIntParam1 = (int)VeTools.GetPriceRaw(item, out var currency);
        p.mIntParam2 = (int)currency;
        VeTools.BoardcastEvent(MsgType.Purchase, p);
    }

    public virtual void OnEquipClick() => Send(MsgType.TryEquip, mModel.SelectedId);
    public virtual void OnFilterClick() => Send(MsgType.AddFilterItem, mModel.SelectedId);
    public virtual void OnUnFilterClick() => Send(MsgType.RemoveFilterItem, mModel.SelectedId);
    public virtual void OnClearClick() { }

    /// <summary>
    /// Broadcasts a message carrying one item id. An empty id, as when nothing is selected, sends
    /// nothing.
    /// </summary>
    protected static void Send(MsgType type, string id)
    {
        if (string.IsNullOrEmpty(id)) return;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = id;
        VeTools.BoardcastEvent(type, p);
    }

    public override void Release()
    {
        // The turntable is stopped before the base class releases the dialog, while the view is
        // still at hand.
        mView?.mTurntable?.Stop();
        base.Release();
    }
}
