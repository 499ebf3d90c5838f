using System.Text.Json;
using GameRoot;
using Msg;
using Services;
using Vellio.Backend.Contracts;

namespace Store;

/// <summary>
/// Purchases with real money: the purchase service takes the payment and hands back a receipt; the backend
/// checks the receipt (signature, product, price, first use) and grants the item. A purchase stays pending
/// with the store until the backend has granted it (or says it already did), so a purchase cut short is
/// offered again at the next start.
/// </summary>
public sealed class StorePurchaser : IPurchaseListener
{
    public const string UNABLE_TO_CONNECT = "Unable to connect Shop";
    public const string NO_PAYMENTS = "Payments not set up";
    public const string PURCHASE_FAILED = "Purchase failed";
    public const string PURCHASE_SUCCEEDED = "Purchase succeeded";
    public const string USER_CANCELLED = "UserCancelled";

    public readonly List<ProductInfo> mProductInfos = new();
    public bool mInited;
    public StoreProduct? mValidatingProduct;
    private IPurchaseService? mService;
    private IStoreController? mController;
    private string? mNoStoreReason;

    /// <summary>Why the purchase service could not start (no store to pay with), or null.</summary>
    public string? NoStoreReason => mNoStoreReason;
    private bool mStoresDone;
    private bool mHolding;

    public bool IsReady => mController != null;

    /// <summary>Back to not initialised, with the game's purchase service (the desktop store unless one is set).</summary>
    public void Reset(GameContext? game)
    {
        mProductInfos.Clear();
        mInited = false;
        mStoresDone = false;
        mController = null;
        mValidatingProduct = null;
        mService = game == null ? null : game.Get<IPurchaseService>() ?? game.GetOrCreate<IPurchaseService>(DesktopStore.Create);
    }

    /// <summary>Real-money items of a store with a known catalogue entry, consumable when the catalogue says so.</summary>
    public void AddProducts(GetStoreItemsResult r)
    {
        var catalog = Catalog.CatalogMgr.Inst();
        foreach (var item in r.Store)
        {
            if (item == null || !item.VirtualCurrencyPrices.TryGetValue(Catalog.CatalogMgr.CURRENCY_RM, out var rm) || rm == 0) continue;
            if (catalog?.GetItem(item.ItemId) is not { } c || mProductInfos.Exists(p => p.mID == item.ItemId)) continue;
            mProductInfos.Add(new ProductInfo(item.ItemId, c.Consumable != null ? ProductType.Consumable : ProductType.NonConsumable));
        }
    }

    public void TryStart(bool storesDone) => mStoresDone |= storesDone;

    /// <summary>Starts the purchase service once every store has answered and the catalogue is known (the products need both), whichever comes last.</summary>
    public void Update(StoreMgr stores)
    {
        if (mInited || !mStoresDone || mService == null || Catalog.CatalogMgr.Inst()?.GetCatalogItems() == null) return;
        foreach (var type in new[] { StoreType.Avatar, StoreType.Shop, StoreType.Prop })
            if (stores.GetStoreItemsResult(type) is { } r) AddProducts(r);
        mInited = true;
        mService.Initialize(mProductInfos.ToArray(), this);
    }

    public string GetLocalPrice(string productId) => mController?.WithID(productId)?.LocalizedPriceString ?? "";

    public void Purchase(string itemId)
    {
        if (mController == null && mNoStoreReason != null)
        {
            // no store to pay with on this device: waiting will not help, so the player hears that, not "try again"
            Vellio.Engine.EngineLog.Warning("StorePurchaser:Purchase no store to pay with: " + mNoStoreReason);
            VeTools.ShowMessage(NO_PAYMENTS, true, 4, true);
            return;
        }
        if (mController == null)
        {
            // still opening: the player is told; nothing of ours went wrong
            Vellio.Engine.EngineLog.Warning("StorePurchaser:Purchase the purchase service has not started");
            VeTools.ShowMessage(UNABLE_TO_CONNECT, true, 3, true);
            return;
        }
        var product = mController.WithID(itemId);
        if (product is not { AvailableToPurchase: true })
        {
            VeLogger.LogError("StorePurchaser:Purchase product " + itemId + " is not available for purchase");
            VeTools.ShowMessage(PURCHASE_FAILED, true, 3, true);
            return;
        }
        mController.InitiatePurchase(product);
    }

    // ---- the purchase service's calls ----

    public void OnInitialized(IStoreController controller) => mController = controller;

    /// <summary>No store to pay with: said in the log once; a player who tries to pay is told then.</summary>
    public void OnInitializeFailed(string reason)
    {
        mNoStoreReason = reason;
        Vellio.Engine.EngineLog.Warning("StorePurchaser:OnInitializeFailed " + reason);
    }

    public void OnPurchaseFailed(StoreProduct product, string reason)
    {
        ReleaseLoading();
        // The player changing their mind is no failure.
        if (reason == USER_CANCELLED) return;
        VeLogger.LogError("StorePurchaser:OnPurchaseFailed " + product.StoreSpecificId + " " + reason);
        VeTools.ShowMessage(PURCHASE_FAILED, true, 3, true);
    }

    /// <summary>A paid product: its receipt goes to the backend; the store keeps the purchase pending meanwhile.</summary>
    public void ProcessPurchase(StoreProduct product)
    {
        if (mController == null || mService == null || string.IsNullOrEmpty(product.Receipt))
        {
            VeLogger.LogError("StorePurchaser:ProcessPurchase without a started service or a receipt for " + product.Id);
            Fail();
            return;
        }
        mValidatingProduct = product;
        if (!mHolding)
        {
            mHolding = true;
            VeTools.RegistLoading(StoreMgr.LOADING_PURCHASE, false);
        }
        Validate(product);
    }

    private void Validate(StoreProduct product)
    {
        JsonElement payload;
        try
        {
            using var receipt = JsonDocument.Parse(product.Receipt!);
            if (receipt.RootElement.ValueKind != JsonValueKind.Object || !receipt.RootElement.TryGetProperty("Payload", out var p) || p.ValueKind != JsonValueKind.String)
                throw new JsonException("the receipt has no Payload text");
            using var inner = JsonDocument.Parse(p.GetString()!);
            payload = inner.RootElement.Clone();
        }
        catch (JsonException e)
        {
            VeLogger.LogError("StorePurchaser:Validate the receipt of " + product.Id + " does not read: " + e.Message);
            Fail();
            return;
        }
        if (mService!.StoreName != DesktopStore.STORE_NAME)
        {
            VeLogger.LogError("StorePurchaser:Validate no receipt check for the store " + mService.StoreName);
            Fail();
            return;
        }
        string token = Text(payload, "OrderQueryToken"), orderId = Text(payload, "GameOrderId");
        var owner = StoreMgr.Inst();
        BackendCall.Run(owner, c => c.ExecuteFunctionAsync(BackendNames.FunctionValidateReceipt,
            JsonSerializer.SerializeToElement(new ValidateReceiptArgs { productID = product.Id, orderQueryToken = token, orderId = orderId }), true),
            r => OnValidateReceiptResult(product, r), e => OnValidateError(product, e));
    }

    private static string Text(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    private void OnValidateReceiptResult(StoreProduct product, ExecuteFunctionResult r)
    {
        if (r.Error != null)
        {
            VeLogger.LogError("StorePurchaser:ValidateReceipt " + r.Error.Error + " -- " + r.Error.Message);
            Fail();
            return;
        }
        string result = r.FunctionResult is { ValueKind: JsonValueKind.Object } o ? Text(o, "result") : "";
        switch (result)
        {
            case BackendNames.ReceiptSuccess:
                Complete(product);
                break;
            case BackendNames.ReceiptRepeated:
                // Granted once already: the store may forget it; nothing is granted again.
                mController?.ConfirmPendingPurchase(product);
                ReleaseLoading();
                break;
            case BackendNames.ReceiptTestRefused:
                // A live service never takes the test store's payments: no money moved, and trying again at every
                // start would only tell the player again, so the purchase is let go.
                Vellio.Engine.EngineLog.Warning("StorePurchaser:ValidateReceipt " + product.Id + ": the service takes no test payments");
                mController?.ConfirmPendingPurchase(product);
                ReleaseLoading();
                VeTools.ShowMessage(NO_PAYMENTS, true, 4, true);
                break;
            default:
                // Nothing was granted: the purchase stays pending and is tried again at the next start.
                VeLogger.LogError("StorePurchaser:ValidateReceipt refused " + product.Id + ": '" + result + "'");
                Fail();
                break;
        }
    }

    private void OnValidateError(StoreProduct product, BackendError e)
    {
        VeLogger.LogError("StorePurchaser:ValidateReceipt error " + e.Code + " " + e.Message);
        ReleaseLoading();
        if (e.Code == (int)BackendErrorCode.ReceiptAlreadyUsed) { mController?.ConfirmPendingPurchase(product); return; }
        VeTools.FeedbackBackendError(e);
    }

    private void Complete(StoreProduct product)
    {
        mController?.ConfirmPendingPurchase(product);
        Analytics.AnalyticsMgr.Inst()?.LogEvent("Payment", new()
        {
            ["productName"] = product.Id, ["productId"] = product.Id, ["quantity"] = "1",
            ["price"] = product.LocalizedPrice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["currency"] = product.IsoCurrencyCode, ["transactionId"] = product.TransactionID ?? "",
        });
        VeTools.BoardcastEmptyEvent(MsgType.PurchaseSucceed);
        ReleaseLoading();
        VeTools.ShowMessage(PURCHASE_SUCCEEDED, true, 3, true);
    }

    private void Fail()
    {
        ReleaseLoading();
        VeTools.ShowMessage(PURCHASE_FAILED, true, 3, true);
    }

    private void ReleaseLoading()
    {
        mValidatingProduct = null;
        if (!mHolding) return;
        mHolding = false;
        VeTools.UnRegistLoading(StoreMgr.LOADING_PURCHASE);
    }

    public void Release() => ReleaseLoading();
}
