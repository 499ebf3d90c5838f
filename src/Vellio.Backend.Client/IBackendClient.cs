/*
 * Declares the operations through which the game signs in, reads and changes player data, spends
 * and earns currency, and reports events. The outcome of a login shows in the nullable properties
 * at the top, while each asynchronous call wraps its own answer in a BackendResult. Some calls
 * build on others: LoginWithCustomIdAsync comes before work on the player's behalf, and the id
 * from a started advert goes into CompleteRewardedAdAsync.
 */
using System.Text.Json;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Client;

/// <summary>Every backend operation the game uses. Each call takes an optional cancellation token and honours the client's time-out.</summary>
public interface IBackendClient
{
    Guid? PlayerId { get; }
    /// <summary>
    /// A ticket can outlive its use: TicketLifetime defaults to 24 hours, and a backend started
    /// without a TicketKey generates a random one, so tickets from before its restart no longer
    /// verify.
    /// </summary>
    string? SessionTicket { get; }
    /// <summary>The realtime token and session key of the last login.</summary>
    string? RealtimeToken { get; }
    byte[]? RealtimeKey { get; }
    bool IsLoggedIn { get; }

    /// <summary>
    /// Sign-ins draw on the backend's LoginRates budgets per install, account and address, so
    /// retrying in a tight loop can use them up.
    /// </summary>
    Task<BackendResult<LoginResult>> LoginWithCustomIdAsync(string customId, string? installSecret, InfoRequestParameters? info = null, CancellationToken ct = default);
    Task<BackendResult<GetPlayerCombinedInfoResult>> GetPlayerCombinedInfoAsync(Guid playerId, InfoRequestParameters info, CancellationToken ct = default);
    Task<BackendResult<GetPlayerProfileResult>> GetPlayerProfileAsync(Guid playerId, CancellationToken ct = default);
    Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateDisplayNameAsync(string displayName, CancellationToken ct = default);
    /// <summary>
    /// Takes a portrait id, although the method name speaks of a URL.
    /// </summary>
    Task<BackendResult<EmptyResult>> UpdateAvatarUrlAsync(string portraitId, CancellationToken ct = default);
    Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(string playerId, CancellationToken ct = default);

    Task<BackendResult<GetFriendsListResult>> GetFriendsListAsync(CancellationToken ct = default);
    Task<BackendResult<AddFriendResult>> AddFriendAsync(Guid friendId, CancellationToken ct = default);
    Task<BackendResult<EmptyResult>> RemoveFriendAsync(Guid friendId, CancellationToken ct = default);

    Task<BackendResult<GetUserDataResult>> GetUserDataAsync(Guid? playerId = null, IReadOnlyList<string>? keys = null, CancellationToken ct = default);
    /// <summary>
    /// One permission covers the whole call, so entries that need different permissions go in
    /// separate calls. Deletion goes through keysToRemove because the dictionary's values are not
    /// nullable.
    /// </summary>
    Task<BackendResult<EmptyResult>> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data, UserDataPermission permission, IReadOnlyList<string>? keysToRemove = null, CancellationToken ct = default);

    /// <summary>Adds and removes whole elements of "FilterItem" or "MutePlayer" on the server, so quick changes never overwrite each other.</summary>
    Task<BackendResult<UpdateUserDataListResult>> UpdateUserDataListAsync(string key, IReadOnlyList<string>? add, IReadOnlyList<string>? remove, UserDataPermission? permission = null, CancellationToken ct = default);

    /// <summary>
    /// Values may change while the backend runs, since BackendHost.SetTitleData can override a
    /// stored one such as the realtime port; a copy cached by the caller can go stale.
    /// </summary>
    Task<BackendResult<GetTitleDataResult>> GetTitleDataAsync(IReadOnlyList<string>? keys = null, CancellationToken ct = default);
    Task<BackendResult<GetTitleNewsResult>> GetTitleNewsAsync(int? count = null, CancellationToken ct = default);
    Task<BackendResult<GetTimeResult>> GetTimeAsync(CancellationToken ct = default);

    /// <summary>
    /// The default version is a constant compiled into the calling assembly, so callers need a
    /// rebuild when it changes.
    /// </summary>
    Task<BackendResult<GetCatalogItemsResult>> GetCatalogItemsAsync(string catalogVersion = BackendNames.CatalogVersion, CancellationToken ct = default);
    Task<BackendResult<GetStoreItemsResult>> GetStoreItemsAsync(string storeId, string catalogVersion = BackendNames.CatalogVersion, CancellationToken ct = default);
    Task<BackendResult<GetUserInventoryResult>> GetUserInventoryAsync(CancellationToken ct = default);
    /// <summary>
    /// After a time-out the caller cannot know whether the purchase went through. Repeat the same
    /// idempotencyKey on the retry; with null, nothing in the arguments tells a retry from a second
    /// purchase.
    /// </summary>
    Task<BackendResult<PurchaseItemResult>> PurchaseItemAsync(string storeId, string itemId, int price, string currency = BackendNames.CurrencyGolds, string? idempotencyKey = null, CancellationToken ct = default);

    /// <summary>
    /// Pass receiptJson exactly as received, because the signature covers its bytes and even
    /// changed spacing breaks it. The price is unsigned here but int in the sibling calls and in
    /// StoreReceipt.Price, so an int variable needs a cast.
    /// </summary>
    Task<BackendResult<ValidateReceiptResult>> ValidateGooglePlayPurchaseAsync(string receiptJson, string signature, uint purchasePrice, string currencyCode, CancellationToken ct = default);
    Task<BackendResult<ValidateReceiptResult>> ValidateIOSReceiptAsync(string receiptData, int purchasePrice, string currencyCode, CancellationToken ct = default);
    Task<BackendResult<ValidateReceiptResult>> ValidateAmazonIAPReceiptAsync(string receiptId, string userId, int purchasePrice, string currencyCode, CancellationToken ct = default);

    Task<BackendResult<WritePlayerEventResult>> WritePlayerEventAsync(string eventName, IReadOnlyDictionary<string, string>? body = null, CancellationToken ct = default);
    /// <summary>"rewardGold" with an issuer's reward token.</summary>
    Task<BackendResult<WritePlayerEventResult>> RewardGoldAsync(string rewardToken, CancellationToken ct = default);
    Task<BackendResult<StartRewardedAdResult>> StartRewardedAdAsync(CancellationToken ct = default);
    /// <summary>
    /// The advert must first run for the backend's AdWatchSeconds: with the default of 15, a claim
    /// 10 seconds after the start is too early.
    /// </summary>
    Task<BackendResult<CompleteRewardedAdResult>> CompleteRewardedAdAsync(string adId, CancellationToken ct = default);

    /// <summary>
    /// A JsonElement reads from its JsonDocument, so keep that document undisposed until the task
    /// completes, or pass a Clone().
    /// </summary>
    Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionAsync(string functionName, JsonElement? parameter = null, bool generateEvent = true, CancellationToken ct = default);
    Task<BackendResult<CheckInResult>> CheckInAsync(CancellationToken ct = default);
    Task<BackendResult<RedeemResult>> RedeemReferralAsync(string referralCode, CancellationToken ct = default);
    /// <summary>
    /// All three arguments are strings, so swapping the token and the order id still compiles;
    /// named arguments guard against it.
    /// </summary>
    Task<BackendResult<ValidateReceiptFunctionResult>> ValidateReceiptFunctionAsync(string productId, string orderQueryToken, string orderId, CancellationToken ct = default);

    /// <summary>
    /// Split large batches: the request body limit defaults to 65,536 bytes, about 327 bytes each
    /// for 200 events. An account may also store 20,000 events per UTC day by default.
    /// </summary>
    Task<BackendResult<WriteAnalyticsEventsResult>> WriteAnalyticsEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default);
    Task<BackendResult<SendFeedbackResult>> SendFeedbackAsync(string message, string? languageCode = null, IReadOnlyList<string>? labels = null, CancellationToken ct = default);

    /// <summary>
    /// Returns no task or result, so there is nothing to await or check for failure.
    /// </summary>
    void Logout();
}
