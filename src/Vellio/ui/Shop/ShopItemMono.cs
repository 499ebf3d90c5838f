using Msg;
using Vellio.Backend.Contracts;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>One row of the shop: icon, name, description, price in its currency, and the buy button.</summary>
public sealed class ShopItemMono : Component
{
    public Image? mIcon, mCurrencyIcon;
    public Label? mNameText, mDescText, mCostText;
    public Button? mBuy;
    /// <summary>Row icons by the catalogue's "Sprite" name.</summary>
    public Dictionary<string, string> mSprites = new(StringComparer.Ordinal);
    /// <summary>Currency icons by <see cref="Catalog.CurrencyType"/>: Golds, real money.</summary>
    public string[] mCurrencys = ["coin", "bag"];
    public StoreItem? mStoreItem;
    public CatalogItem? mCatalogItem;

    public void Init(StoreItem? item)
    {
        if (mIcon == null || mNameText == null || mCostText == null) return;
        mStoreItem = item;
        mCatalogItem = item == null ? null : Catalog.CatalogMgr.Inst()?.GetItem(item.ItemId);
        if (mCatalogItem == null)
        {
            mNameText.Text = "";
            if (mDescText != null) mDescText.Text = "";
            mCostText.Text = "";
            mIcon.Icon = null;
            return;
        }
        // The catalogue's words are the game's English terms: shown in the player's language.
        mNameText.Text = VeTools.GetLocalize(mCatalogItem.DisplayName);
        if (mDescText != null) mDescText.Text = VeTools.GetLocalize(mCatalogItem.Description);
        mCostText.Text = VeTools.GetPriceStr(item, out var currency);
        if (mCurrencyIcon != null) mCurrencyIcon.Icon = mCurrencys[(int)currency];
        var sprite = Catalog.CatalogMgr.CustomString(mCatalogItem, "Sprite");
        mIcon.Icon = sprite != null && mSprites.TryGetValue(sprite, out var icon) ? icon : null;
    }

    protected override void OnEnable() => VeTools.BindUI(mBuy, OnBuy);
    protected override void OnDisable() => VeTools.UnBindUI(mBuy, OnBuy);

    public void OnBuy()
    {
        if (mStoreItem == null) return;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = mStoreItem.ItemId;
        p.mStringParam2 = nameof(Store.StoreType.Shop);
        p.mIntParam1 = (int)VeTools.GetPriceRaw(mStoreItem, out var currency);
        p.mIntParam2 = (int)currency;
        VeTools.BoardcastEvent(MsgType.Purchase, p);
    }
}
