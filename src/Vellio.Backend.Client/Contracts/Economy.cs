/*
 * Carries the shop's data between game and backend: catalog, store prices, inventory, purchases,
 * receipts, advert rewards and server functions. The records hold no logic; BackendJson turns them
 * into JSON under their declared names, so renaming a property changes the wire format. A member
 * missing from the JSON keeps its initializer, such as "" or an empty list, while an explicit null
 * for a non-nullable reference member fails to parse. Nullable members that are null are left out
 * when written.
 */
using System.Text.Json;

namespace Vellio.Backend.Contracts;

public sealed record CatalogItemConsumable
{
    /// <summary>
    /// Null is left out of the JSON, so an absent count stays distinct from an explicit 0.
    /// </summary>
    public int? UsageCount { get; init; }
}

public sealed record CatalogItem
{
    public string ItemId { get; init; } = "";
    public string ItemClass { get; init; } = "";
    public string CatalogVersion { get; init; } = "";
    public string DisplayName { get; init; } = "";
    public string Description { get; init; } = "";
    /// <summary>JSON object text: "Banned" ("True" bans), "Sprite".</summary>
    public string? CustomData { get; init; }
    /// <summary>Present for real-money consumables (Gold packs).</summary>
    public CatalogItemConsumable? Consumable { get; init; }
    /// <summary>Days each purchase adds; null for a permanent item.</summary>
    public int? DurationDays { get; init; }
    /// <summary>Currency granted instead of an item instance (Gold packs, check-in rewards).</summary>
    public Dictionary<string, int>? BundledVirtualCurrencies { get; init; }
}

public sealed record GetCatalogItemsRequest
{
    public string? CatalogVersion { get; init; }
}

public sealed record GetCatalogItemsResult
{
    public List<CatalogItem> Catalog { get; init; } = new();
}

public sealed record StoreItem
{
    public string ItemId { get; init; } = "";
    /// <summary>
    /// Keyed by currency code. Prices are unsigned, so a negative number fails to parse;
    /// PurchaseItemRequest.Price is a signed int, and a price such as 3,000,000,000 fits here but
    /// not there.
    /// </summary>
    public Dictionary<string, uint> VirtualCurrencyPrices { get; init; } = new();
}

public sealed record StoreMarketingModel
{
    public string DisplayName { get; init; } = "";
    public string? Description { get; init; }
}

public sealed record GetStoreItemsRequest
{
    public string? CatalogVersion { get; init; }
    public string StoreId { get; init; } = "";
}

public sealed record GetStoreItemsResult
{
    public string StoreId { get; init; } = "";
    public string CatalogVersion { get; init; } = "";
    public List<StoreItem> Store { get; init; } = new();
    public StoreMarketingModel? MarketingData { get; init; }
}

public sealed record ItemInstance
{
    public string ItemId { get; init; } = "";
    public string ItemInstanceId { get; init; } = "";
    public string ItemClass { get; init; } = "";
    public string DisplayName { get; init; } = "";
    public string? Annotation { get; init; }
    public DateTimeOffset? Expiration { get; init; }
    public DateTimeOffset PurchaseDate { get; init; }
    public string? CatalogVersion { get; init; }
}

public sealed record GetUserInventoryResult
{
    public List<ItemInstance> Inventory { get; init; } = new();
    public Dictionary<string, int> VirtualCurrency { get; init; } = new();
}

public sealed record PurchaseItemRequest
{
    public string? CatalogVersion { get; init; }
    public string StoreId { get; init; } = "";
    public string? CharacterId { get; init; }
    public string ItemId { get; init; } = "";
    /// <summary>
    /// The price the buyer expects to pay, with VirtualCurrency naming its currency; a mismatch
    /// with the store has its own codes, WrongPrice and WrongCurrency. Omitted, it reads as 0.
    /// </summary>
    public int Price { get; init; }
    public string VirtualCurrency { get; init; } = "";
    /// <summary>Optional: a retried purchase with the same key is applied once.</summary>
    public string? IdempotencyKey { get; init; }
}

public sealed record PurchaseItemResult
{
    public List<ItemInstance> Items { get; init; } = new();
    public Dictionary<string, int> VirtualCurrency { get; init; } = new();
}

public sealed record ValidateGooglePlayPurchaseRequest
{
    /// <summary>
    /// Kept as text beside its signature because a signature check needs the exact signed
    /// characters, which parsing and writing the JSON again could alter.
    /// </summary>
    public string ReceiptJson { get; init; } = "";
    public string Signature { get; init; } = "";
    /// <summary>
    /// Nullable, so a missing price can be told from 0. In the iOS and Amazon requests the price is
    /// a plain int, and a missing one reads as 0.
    /// </summary>
    public uint? PurchasePrice { get; init; }
    public string? CurrencyCode { get; init; }
    public string? CatalogVersion { get; init; }
}

public sealed record ValidateIOSReceiptRequest
{
    /// <summary>The receipt text form: receipt JSON in base64url, ".", signature in base64url.</summary>
    public string ReceiptData { get; init; } = "";
    public int PurchasePrice { get; init; }
    public string CurrencyCode { get; init; } = "";
    public string? CatalogVersion { get; init; }
}

public sealed record ValidateAmazonReceiptRequest
{
    /// <summary>The receipt text form, as for <see cref="ValidateIOSReceiptRequest.ReceiptData"/>.</summary>
    public string ReceiptId { get; init; } = "";
    public string UserId { get; init; } = "";
    public int PurchasePrice { get; init; }
    public string CurrencyCode { get; init; } = "";
    public string? CatalogVersion { get; init; }
}

public sealed record ValidateReceiptResult
{
    public List<ItemInstance> Items { get; init; } = new();
    public Dictionary<string, int> VirtualCurrency { get; init; } = new();
}

public sealed record WritePlayerEventRequest
{
    public string EventName { get; init; } = "";
    /// <summary>
    /// Values must be JSON strings; a bare number fails to parse. A "rewardGold" event puts its
    /// token under BackendNames.RewardTokenKey.
    /// </summary>
    public Dictionary<string, string>? Body { get; init; }
}

public sealed record WritePlayerEventResult
{
    public string EventId { get; init; } = "";
    public int GoldGranted { get; init; }
}

public sealed record StartRewardedAdResult
{
    public string AdId { get; init; } = "";
    public double WatchSeconds { get; init; }
}

public sealed record CompleteRewardedAdRequest
{
    public string AdId { get; init; } = "";
}

public sealed record CompleteRewardedAdResult
{
    /// <summary>
    /// Must be passed on unchanged: RewardToken.Verify recomputes the signature over the exact text
    /// and refuses the token from the second its exp is reached.
    /// </summary>
    public string RewardToken { get; init; } = "";
}

public sealed record ExecuteFunctionRequest
{
    public string FunctionName { get; init; } = "";
    /// <summary>
    /// Free-form JSON whose shape depends on FunctionName, for example {"referralCode":"..."} for
    /// "RedeemReferral". Its nesting counts towards the depth limit of 16 together with the
    /// enclosing request.
    /// </summary>
    public JsonElement? FunctionParameter { get; init; }
    public bool GenerateEvent { get; init; }
}

public sealed record FunctionExecutionError
{
    public string Error { get; init; } = "";
    public string Message { get; init; } = "";
}

/// <summary>
/// Failure can show at three levels, to be checked in order: the call itself (BackendResult.Error),
/// the function's execution (Error here), and the outcome inside FunctionResult, such as
/// RedeemResult.mRedeemError.
/// </summary>
public sealed record ExecuteFunctionResult
{
    public string FunctionName { get; init; } = "";
    public JsonElement? FunctionResult { get; init; }
    public FunctionExecutionError? Error { get; init; }
}

/// <summary>Result of "CheckIn", read by field name.</summary>
public sealed record CheckInResult
{
    /// <summary>
    /// The unusual casing here and in the argument records below is the JSON key, matched
    /// case-sensitively. Under BackendJson.Options a key spelled differently is ignored without an
    /// error, which would leave this at 0.
    /// </summary>
    public int mLoginedDays { get; init; }
    public List<ItemInstance> mGrantedItems { get; init; } = new();
}

/// <summary>Argument of "RedeemReferral".</summary>
public sealed record RedeemReferralArgs
{
    public string referralCode { get; init; } = "";
}

/// <summary>Result of "RedeemReferral"; mRedeemError is "" on success.</summary>
public sealed record RedeemResult
{
    public string mRedeemError { get; init; } = "";
    public List<ItemInstance> mGrantedItems { get; init; } = new();
}

/// <summary>Argument of "ValidateReceipt".</summary>
public sealed record ValidateReceiptArgs
{
    public string productID { get; init; } = "";
    public string orderQueryToken { get; init; } = "";
    public string orderId { get; init; } = "";
}

/// <summary>Result of "ValidateReceipt": "SUCCESS", "REPEATED", or a reason it failed.</summary>
public sealed record ValidateReceiptFunctionResult
{
    /// <summary>
    /// Compare with BackendNames.ReceiptSuccess and ReceiptRepeated; if the member is missing it
    /// stays "", which equals neither.
    /// </summary>
    public string result { get; init; } = "";
}
