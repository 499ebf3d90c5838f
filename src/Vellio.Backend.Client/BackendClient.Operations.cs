/*
 * Turns each backend operation into one typed call: a method packs its arguments into a request
 * object, pairs it with a route and hands both to PostAsync, which sends them and turns failures
 * into BackendResult errors. Server functions pass through a second layer, where CallFunctionAsync
 * serialises the arguments, calls ExecuteFunctionAsync and unwraps the function's own outcome from
 * the answer. The operations keep no state between calls. PostAsync attaches whatever session
 * ticket the client holds at that moment, so log in or call UseTicket before an operation that
 * acts for a player.
 */
using System.Text.Json;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Client;

public sealed partial class BackendClient
{
    /// <summary>
    /// Sends info exactly as given; LoginWithCustomIdAsync, by contrast, replaces a null with
    /// InfoRequestParameters.Everything.
    /// </summary>
    public Task<BackendResult<GetPlayerCombinedInfoResult>> GetPlayerCombinedInfoAsync(Guid playerId, InfoRequestParameters info, CancellationToken ct = default) =>
        PostAsync<GetPlayerCombinedInfoRequest, GetPlayerCombinedInfoResult>(BackendRoutes.GetPlayerCombinedInfo,
            new() { PlayerId = playerId, InfoRequestParameters = info }, ct);

    /// <summary>
    /// Asks for the profile with all view constraints; a caller that wants a narrower view has to
    /// use PostAsync directly.
    /// </summary>
    public Task<BackendResult<GetPlayerProfileResult>> GetPlayerProfileAsync(Guid playerId, CancellationToken ct = default) =>
        PostAsync<GetPlayerProfileRequest, GetPlayerProfileResult>(BackendRoutes.GetPlayerProfile,
            new() { PlayerId = playerId, ProfileConstraints = PlayerProfileViewConstraints.All }, ct);

    /// <summary>
    /// The request names no player: the ticket that PostAsync attaches is the only thing sent that
    /// ties the new name to one.
    /// </summary>
    public Task<BackendResult<UpdateUserTitleDisplayNameResult>> UpdateDisplayNameAsync(string displayName, CancellationToken ct = default) =>
        PostAsync<UpdateUserTitleDisplayNameRequest, UpdateUserTitleDisplayNameResult>(BackendRoutes.UpdateUserTitleDisplayName,
            new() { DisplayName = displayName }, ct);

    /// <summary>
    /// The portrait id travels in the ImageUrl field, so readers of that field get the id passed
    /// here.
    /// </summary>
    public Task<BackendResult<EmptyResult>> UpdateAvatarUrlAsync(string portraitId, CancellationToken ct = default) =>
        PostAsync<UpdateAvatarUrlRequest, EmptyResult>(BackendRoutes.UpdateAvatarUrl, new() { ImageUrl = portraitId }, ct);

    /// <summary>
    /// Takes the player id as text, unlike the Guid operations, so a caller holding PlayerId must
    /// format it first.
    /// </summary>
    public Task<BackendResult<GetAccountInfoResult>> GetAccountInfoAsync(string playerId, CancellationToken ct = default) =>
        PostAsync<GetAccountInfoRequest, GetAccountInfoResult>(BackendRoutes.GetAccountInfo, new() { PlayerId = playerId }, ct);

    /// <summary>
    /// Facebook friends and the full profile view are requested on each call; neither can be
    /// switched off by a parameter.
    /// </summary>
    public Task<BackendResult<GetFriendsListResult>> GetFriendsListAsync(CancellationToken ct = default) =>
        PostAsync<GetFriendsListRequest, GetFriendsListResult>(BackendRoutes.GetFriendsList,
            new() { IncludeFacebookFriends = true, ProfileConstraints = PlayerProfileViewConstraints.All }, ct);

    public Task<BackendResult<AddFriendResult>> AddFriendAsync(Guid friendId, CancellationToken ct = default) =>
        PostAsync<AddFriendRequest, AddFriendResult>(BackendRoutes.AddFriend, new() { FriendPlayerId = friendId }, ct);

    /// <summary>
    /// An EmptyResult still needs a JSON body: PostAsync deserialises successful answers too, so
    /// zero bytes fail as "Unreadable answer" and a JSON null fails as "Empty answer".
    /// </summary>
    public Task<BackendResult<EmptyResult>> RemoveFriendAsync(Guid friendId, CancellationToken ct = default) =>
        PostAsync<RemoveFriendRequest, EmptyResult>(BackendRoutes.RemoveFriend, new() { FriendPlayerId = friendId }, ct);

    /// <summary>
    /// A null playerId or null keys is passed on as null, leaving its meaning to the server. An
    /// empty key list stays an empty list and is not turned into null.
    /// </summary>
    public Task<BackendResult<GetUserDataResult>> GetUserDataAsync(Guid? playerId = null, IReadOnlyList<string>? keys = null, CancellationToken ct = default) =>
        PostAsync<GetUserDataRequest, GetUserDataResult>(BackendRoutes.GetUserData,
            new() { PlayerId = playerId, Keys = keys?.ToList() }, ct);

    /// <summary>
    /// The data is copied into a new dictionary, so null data throws at the call itself instead of
    /// coming back as an error result. A null keysToRemove is accepted and passed on.
    /// </summary>
    public Task<BackendResult<EmptyResult>> UpdateUserDataAsync(IReadOnlyDictionary<string, string> data, UserDataPermission permission, IReadOnlyList<string>? keysToRemove = null, CancellationToken ct = default) =>
        PostAsync<UpdateUserDataRequest, EmptyResult>(BackendRoutes.UpdateUserData,
            new() { Data = new Dictionary<string, string>(data), Permission = permission, KeysToRemove = keysToRemove?.ToList() }, ct);

    /// <summary>
    /// Both lists must be written out by the caller, with null for the unused side: adding only "a"
    /// gives Add = ["a"] and Remove = null.
    /// </summary>
    public Task<BackendResult<UpdateUserDataListResult>> UpdateUserDataListAsync(string key, IReadOnlyList<string>? add, IReadOnlyList<string>? remove, UserDataPermission? permission = null, CancellationToken ct = default) =>
        PostAsync<UpdateUserDataListRequest, UpdateUserDataListResult>(BackendRoutes.UpdateUserDataList,
            new() { Key = key, Add = add?.ToList(), Remove = remove?.ToList(), Permission = permission }, ct);

    public Task<BackendResult<GetTitleDataResult>> GetTitleDataAsync(IReadOnlyList<string>? keys = null, CancellationToken ct = default) =>
        PostAsync<GetTitleDataRequest, GetTitleDataResult>(BackendRoutes.GetTitleData, new() { Keys = keys?.ToList() }, ct);

    public Task<BackendResult<GetTitleNewsResult>> GetTitleNewsAsync(int? count = null, CancellationToken ct = default) =>
        PostAsync<GetTitleNewsRequest, GetTitleNewsResult>(BackendRoutes.GetTitleNews, new() { Count = count }, ct);

    /// <summary>
    /// With nothing to send, the shared EmptyRequest instance is used; PostAsync still serialises
    /// it, so the request has a JSON body.
    /// </summary>
    public Task<BackendResult<GetTimeResult>> GetTimeAsync(CancellationToken ct = default) =>
        PostAsync<EmptyRequest, GetTimeResult>(BackendRoutes.GetTime, EmptyRequest.Instance, ct);

    /// <summary>
    /// The default catalog version is a constant compiled into the calling code, so callers in
    /// other assemblies must be rebuilt to pick up a changed value.
    /// </summary>
    public Task<BackendResult<GetCatalogItemsResult>> GetCatalogItemsAsync(string catalogVersion = BackendNames.CatalogVersion, CancellationToken ct = default) =>
        PostAsync<GetCatalogItemsRequest, GetCatalogItemsResult>(BackendRoutes.GetCatalogItems, new() { CatalogVersion = catalogVersion }, ct);

    public Task<BackendResult<GetStoreItemsResult>> GetStoreItemsAsync(string storeId, string catalogVersion = BackendNames.CatalogVersion, CancellationToken ct = default) =>
        PostAsync<GetStoreItemsRequest, GetStoreItemsResult>(BackendRoutes.GetStoreItems, new() { StoreId = storeId, CatalogVersion = catalogVersion }, ct);

    public Task<BackendResult<GetUserInventoryResult>> GetUserInventoryAsync(CancellationToken ct = default) =>
        PostAsync<EmptyRequest, GetUserInventoryResult>(BackendRoutes.GetUserInventory, EmptyRequest.Instance, ct);

    /// <summary>
    /// The catalog version is fixed here, although GetStoreItemsAsync lets the caller choose one;
    /// an item listed from another version is still requested under the constant. After a Timeout
    /// error the purchase may or may not have gone through. No idempotency key is created or
    /// remembered here, so a caller that wants to retry must supply one and repeat it unchanged.
    /// </summary>
    public Task<BackendResult<PurchaseItemResult>> PurchaseItemAsync(string storeId, string itemId, int price, string currency = BackendNames.CurrencyGolds, string? idempotencyKey = null, CancellationToken ct = default) =>
        PostAsync<PurchaseItemRequest, PurchaseItemResult>(BackendRoutes.PurchaseItem, new()
        {
            CatalogVersion = BackendNames.CatalogVersion, StoreId = storeId, CharacterId = "", ItemId = itemId,
            Price = price, VirtualCurrency = currency, IdempotencyKey = idempotencyKey,
        }, ct);

    /// <summary>
    /// The receipt stays a string and is not parsed, because Google Play signs the exact text and
    /// any reformatting would break the signature check. The price is unsigned here but an int for
    /// the other two shops.
    /// </summary>
    public Task<BackendResult<ValidateReceiptResult>> ValidateGooglePlayPurchaseAsync(string receiptJson, string signature, uint purchasePrice, string currencyCode, CancellationToken ct = default) =>
        PostAsync<ValidateGooglePlayPurchaseRequest, ValidateReceiptResult>(BackendRoutes.ValidateGooglePlayPurchase, new()
        {
            ReceiptJson = receiptJson, Signature = signature, PurchasePrice = purchasePrice, CurrencyCode = currencyCode,
            CatalogVersion = BackendNames.CatalogVersion,
        }, ct);

    /// <summary>
    /// Gives the same result type as the other shops' validations, so callers can handle the
    /// outcome in one place.
    /// </summary>
    public Task<BackendResult<ValidateReceiptResult>> ValidateIOSReceiptAsync(string receiptData, int purchasePrice, string currencyCode, CancellationToken ct = default) =>
        PostAsync<ValidateIOSReceiptRequest, ValidateReceiptResult>(BackendRoutes.ValidateIOSReceipt, new()
        {
            ReceiptData = receiptData, PurchasePrice = purchasePrice, CurrencyCode = currencyCode, CatalogVersion = BackendNames.CatalogVersion,
        }, ct);

    public Task<BackendResult<ValidateReceiptResult>> ValidateAmazonIAPReceiptAsync(string receiptId, string userId, int purchasePrice, string currencyCode, CancellationToken ct = default) =>
        PostAsync<ValidateAmazonReceiptRequest, ValidateReceiptResult>(BackendRoutes.ValidateAmazonIAPReceipt, new()
        {
            ReceiptId = receiptId, UserId = userId, PurchasePrice = purchasePrice, CurrencyCode = currencyCode, CatalogVersion = BackendNames.CatalogVersion,
        }, ct);

    /// <summary>
    /// The null check is needed because the Dictionary copy constructor throws on null; an event
    /// without a body is sent with Body = null.
    /// </summary>
    public Task<BackendResult<WritePlayerEventResult>> WritePlayerEventAsync(string eventName, IReadOnlyDictionary<string, string>? body = null, CancellationToken ct = default) =>
        PostAsync<WritePlayerEventRequest, WritePlayerEventResult>(BackendRoutes.WritePlayerEvent,
            new() { EventName = eventName, Body = body is null ? null : new Dictionary<string, string>(body) }, ct);

    /// <summary>
    /// Claims the reward by writing a player event whose single body entry is the token, so the
    /// answer is that of an event write.
    /// </summary>
    public Task<BackendResult<WritePlayerEventResult>> RewardGoldAsync(string rewardToken, CancellationToken ct = default) =>
        WritePlayerEventAsync(BackendNames.EventRewardGold, new Dictionary<string, string> { [BackendNames.RewardTokenKey] = rewardToken }, ct);

    public Task<BackendResult<StartRewardedAdResult>> StartRewardedAdAsync(CancellationToken ct = default) =>
        PostAsync<EmptyRequest, StartRewardedAdResult>(BackendRoutes.StartRewardedAd, EmptyRequest.Instance, ct);

    /// <summary>
    /// The client keeps no ad id between starting and completing an ad, so the caller has to carry
    /// it.
    /// </summary>
    public Task<BackendResult<CompleteRewardedAdResult>> CompleteRewardedAdAsync(string adId, CancellationToken ct = default) =>
        PostAsync<CompleteRewardedAdRequest, CompleteRewardedAdResult>(BackendRoutes.CompleteRewardedAd, new() { AdId = adId }, ct);

    /// <summary>
    /// An Ok result only means that the route answered: a script that failed still comes back Ok
    /// with Value.Error set. Direct callers must check that themselves, as CallFunctionAsync does.
    /// </summary>
    public Task<BackendResult<ExecuteFunctionResult>> ExecuteFunctionAsync(string functionName, JsonElement? parameter = null, bool generateEvent = true, CancellationToken ct = default) =>
        PostAsync<ExecuteFunctionRequest, ExecuteFunctionResult>(BackendRoutes.ExecuteFunction,
            new() { FunctionName = functionName, FunctionParameter = parameter, GenerateEvent = generateEvent }, ct);

    /// <summary>
    /// The function takes no arguments; object merely fills the type parameter, and the null
    /// becomes an absent FunctionParameter.
    /// </summary>
    public Task<BackendResult<CheckInResult>> CheckInAsync(CancellationToken ct = default) =>
        CallFunctionAsync<object, CheckInResult>(BackendNames.FunctionCheckIn, null, ct);

    public Task<BackendResult<RedeemResult>> RedeemReferralAsync(string referralCode, CancellationToken ct = default) =>
        CallFunctionAsync<RedeemReferralArgs, RedeemResult>(BackendNames.FunctionRedeemReferral, new() { referralCode = referralCode }, ct);

    /// <summary>
    /// Runs as a server function, not through a receipt route, so script errors reach the caller by
    /// way of CallFunctionAsync.
    /// </summary>
    public Task<BackendResult<ValidateReceiptFunctionResult>> ValidateReceiptFunctionAsync(string productId, string orderQueryToken, string orderId, CancellationToken ct = default) =>
        CallFunctionAsync<ValidateReceiptArgs, ValidateReceiptFunctionResult>(BackendNames.FunctionValidateReceipt,
            new() { productID = productId, orderQueryToken = orderQueryToken, orderId = orderId }, ct);

    /// <summary>
    /// The list is required: null throws at the call, while an empty list is still posted.
    /// </summary>
    public Task<BackendResult<WriteAnalyticsEventsResult>> WriteAnalyticsEventsAsync(IReadOnlyList<AnalyticsEvent> events, CancellationToken ct = default) =>
        PostAsync<WriteAnalyticsEventsRequest, WriteAnalyticsEventsResult>(BackendRoutes.WriteAnalyticsEvents, new() { Events = events.ToList() }, ct);

    public Task<BackendResult<SendFeedbackResult>> SendFeedbackAsync(string message, string? languageCode = null, IReadOnlyList<string>? labels = null, CancellationToken ct = default) =>
        PostAsync<SendFeedbackRequest, SendFeedbackResult>(BackendRoutes.SendFeedback,
            new() { Message = message, LanguageCode = languageCode, Labels = labels?.ToList() }, ct);

    /// <summary>Runs a server function and reads its result; a script error comes back as an error whose details hold it.</summary>
    private async Task<BackendResult<TRes>> CallFunctionAsync<TArgs, TRes>(string name, TArgs? args, CancellationToken ct) where TRes : class
    {
        // Null arguments stay null instead of becoming a JSON null element; others use the same
        // JSON options as the enclosing request.
        JsonElement? p = args is null ? null : JsonSerializer.SerializeToElement(args, BackendJson.Options);
        var r = await ExecuteFunctionAsync(name, p, true, ct).ConfigureAwait(false);
        // The call itself failed, so its error is passed on unchanged, including the HttpStatus
        // that PostAsync set.
        if (!r.Ok) return BackendResult<TRes>.Failure(r.Error);
        // The call succeeded but the script did not. Status 200 lets callers tell this from a
        // failed request, and the script's error goes into the details under "Error".
        if (r.Value.Error is { } fe)
            return BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.InternalError, fe.Message, new() { ["Error"] = [fe.Error] }) with { HttpStatus = 200 });
        // Only a JSON object counts as a result: a missing value, a number such as 5 or an array
        // such as [] all end here.
        if (r.Value.FunctionResult is not { ValueKind: JsonValueKind.Object } json)
            return BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.InternalError, "Function returned no result") with { HttpStatus = 200 });
        // PostAsync has already returned, so its JsonException handler does not cover this second
        // parse; without this one the exception would reach the caller.
        try
        {
            var v = json.Deserialize<TRes>(BackendJson.Options);
            return v is null ? BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.InternalError, "Function returned no result"))
                : BackendResult<TRes>.Success(v);
        }
        catch (JsonException e)
        {
            // Reached when the object does not fit TRes, for example text where a number is
            // expected; the parser's message is kept under "Json", the key PostAsync also uses.
            return BackendResult<TRes>.Failure(BackendError.Of(BackendErrorCode.InternalError, "Unreadable function result", new() { ["Json"] = [e.Message] }));
        }
    }
}
