namespace Store;

/// <summary>One product as the purchase service knows it: its price in the store, and the receipt once bought.</summary>
public sealed class StoreProduct
{
    public string Id = "";
    public string StoreSpecificId = "";
    public ProductType Type;
    public bool AvailableToPurchase;
    public string LocalizedPriceString = "";
    public decimal LocalizedPrice;
    public string IsoCurrencyCode = "";
    /// <summary>The purchase's receipt JSON ({"Store", "TransactionID", "Payload"}), once bought.</summary>
    public string? Receipt;
    public string? TransactionID;
}

/// <summary>What the purchase service tells its listener.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IStoreController controller);
    void OnInitializeFailed(string reason);
    /// <summary>A paid product whose purchase stays pending until it is confirmed.</summary>
    void ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, string reason);
}

public interface IStoreController
{
    StoreProduct? WithID(string id);
    void InitiatePurchase(StoreProduct product);
    /// <summary>Ends a pending purchase: the store stops offering it again.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
}

/// <summary>The platform's in-app purchase service.</summary>
public interface IPurchaseService
{
    /// <summary>Which store the game runs against (its receipts' form).</summary>
    string StoreName { get; }
    void Initialize(IReadOnlyList<ProductInfo> products, IPurchaseListener listener);
}
