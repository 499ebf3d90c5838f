using GameRoot;
using Msg;
using Services;
using Vellio.Backend.Contracts;

namespace Store;

/// <summary>
/// The backend's stores "Avatar", "Shop" and "Prop" of catalogue "1.01", and the purchases: in Golds through
/// the backend, with real money through the purchase service and the backend's receipt check. Every price
/// and every grant is the backend's; a completed purchase ends with <c>PurchaseSucceed</c>.
/// </summary>
public sealed class StoreMgr : BaseModule<StoreMgr>
{
    public const string LOADING_STORE = "RequestStoreItems";
    public const string LOADING_PURCHASE = "PurchaseItem";
    private static readonly StoreType[] sRequested = [StoreType.Avatar, StoreType.Shop, StoreType.Prop];

    public GetStoreItemsResult? mUGC_AvatarStoreItems;
    public GetStoreItemsResult? mPGC_AvatarStoreItems;
    public GetStoreItemsResult? mPropStoreItems;
    public GetStoreItemsResult? mShopStoreItems;
    public readonly StorePurchaser mStorePurchaser_RM;
    public readonly BackendPurchaser mBackendPurchaser_TS;
    private int mAnswered;

    public StoreMgr()
    {
        mStorePurchaser_RM = new StorePurchaser();
        mBackendPurchaser_TS = new BackendPurchaser();
    }

    public override void Init(string name)
    {
        base.Init(name);
        mStorePurchaser_RM.Reset(Game);
        mAnswered = 0;
        foreach (var type in sRequested)
        {
            var id = type.ToString();
            VeTools.RegistLoading(LOADING_STORE, false);
            BackendCall.Run(this, c => c.GetStoreItemsAsync(id, Catalog.CatalogMgr.CatalogVersion), r =>
            {
                VeTools.UnRegistLoading(LOADING_STORE);
                OnStoreItems(r);
            }, e =>
            {
                VeTools.FeedbackBackendError(e);
                // A store that failed is not waited for: the purchase service starts with what came.
                mAnswered++;
                mStorePurchaser_RM.TryStart(mAnswered >= sRequested.Length);
                mStorePurchaser_RM.Update(this);
            });
        }
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.Purchase, OnPurchase);
    }

    /// <summary>The catalogue has come: the purchase service may start now, if the stores came first.</summary>
    public void OnCatalogLoaded() => mStorePurchaser_RM.Update(this);

    public override void Release()
    {
        VeTools.UnRegistLoading(LOADING_STORE);
        mStorePurchaser_RM.Release();
        mBackendPurchaser_TS.Release();
        base.Release();
    }

    protected override void Clear()
    {
        base.Clear();
        mUGC_AvatarStoreItems = mPGC_AvatarStoreItems = mPropStoreItems = mShopStoreItems = null;
    }

    /// <summary>Stores a store's items by its id, registers its real-money products, and starts the purchase service once every store has come.</summary>
    public void OnStoreItems(GetStoreItemsResult r)
    {
        switch (r.StoreId)
        {
            case nameof(StoreType.Avatar): mUGC_AvatarStoreItems = r; break;
            case nameof(StoreType.Shop): mShopStoreItems = r; break;
            case nameof(StoreType.Prop): mPropStoreItems = r; break;
            default: return;
        }
        mAnswered++;
        mStorePurchaser_RM.TryStart(mAnswered >= sRequested.Length);
        mStorePurchaser_RM.Update(this);
    }

    // ---- queries ----

    public GetStoreItemsResult? GetStoreItemsResult(StoreType type) => type switch
    {
        StoreType.Shop => mShopStoreItems,
        StoreType.Avatar => mUGC_AvatarStoreItems,
        StoreType.SuperAvatar => mPGC_AvatarStoreItems,
        StoreType.Prop => mPropStoreItems,
        _ => null,
    };

    public StoreItem? GetItem(StoreType type, string? id)
    {
        if (string.IsNullOrEmpty(id) || GetStoreItemsResult(type)?.Store is not { } items) return null;
        foreach (var item in items)
            if (item != null && string.Equals(item.ItemId, id, StringComparison.Ordinal)) return item;
        return null;
    }

    /// <summary>The real-money price in cents of a product in any store, or null.</summary>
    public uint? GetRealMoneyPrice(string id)
    {
        foreach (var type in sRequested)
            if (GetItem(type, id)?.VirtualCurrencyPrices is { } prices && prices.TryGetValue(Catalog.CatalogMgr.CURRENCY_RM, out var rm) && rm > 0) return rm;
        return null;
    }

    public string GetLocalPrice(string productId) => mStorePurchaser_RM.GetLocalPrice(productId);

    private void OnPurchase(MsgParam p)
    {
        string itemId = p.mStringParam1, storeId = p.mStringParam2;
        if (string.IsNullOrEmpty(itemId)) return;
        switch ((Catalog.CurrencyType)p.mIntParam2)
        {
            case Catalog.CurrencyType.RM: mStorePurchaser_RM.Purchase(itemId); break;
            case Catalog.CurrencyType.TS: mBackendPurchaser_TS.Purchase(this, storeId, itemId, (uint)Math.Max(0, p.mIntParam1)); break;
        }
    }
}
