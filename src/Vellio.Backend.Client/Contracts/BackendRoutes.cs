/*
 * Holds the strings both ends must spell alike: operation paths, item and currency ids, function
 * and event names, and header parts. There is no logic; a value takes effect where a caller sends
 * it or a receiver compares it. As compile-time constants they are copied into the assemblies that
 * use them, so after a change the dependants need rebuilding too.
 */
namespace Vellio.Backend.Contracts;

/// <summary>Paths of the operations; each is a POST with a JSON body.</summary>
public static class BackendRoutes
{
    /// <summary>
    /// The path ends in "ID" while the constant ends in "Id", so the path cannot be built from the
    /// constant's name.
    /// </summary>
    public const string LoginWithCustomId = "/Client/LoginWithCustomID";
    public const string GetPlayerCombinedInfo = "/Client/GetPlayerCombinedInfo";
    public const string GetPlayerProfile = "/Client/GetPlayerProfile";
    public const string UpdateUserTitleDisplayName = "/Client/UpdateUserTitleDisplayName";
    public const string UpdateAvatarUrl = "/Client/UpdateAvatarUrl";
    public const string GetAccountInfo = "/Client/GetAccountInfo";
    public const string GetFriendsList = "/Client/GetFriendsList";
    public const string AddFriend = "/Client/AddFriend";
    public const string RemoveFriend = "/Client/RemoveFriend";
    public const string GetUserData = "/Client/GetUserData";
    public const string UpdateUserData = "/Client/UpdateUserData";
    public const string UpdateUserDataList = "/Client/UpdateUserDataList";
    public const string GetTitleData = "/Client/GetTitleData";
    public const string GetTitleNews = "/Client/GetTitleNews";
    public const string GetTime = "/Client/GetTime";
    public const string GetCatalogItems = "/Client/GetCatalogItems";
    public const string GetStoreItems = "/Client/GetStoreItems";
    public const string GetUserInventory = "/Client/GetUserInventory";
    public const string PurchaseItem = "/Client/PurchaseItem";
    public const string ValidateGooglePlayPurchase = "/Client/ValidateGooglePlayPurchase";
    public const string ValidateIOSReceipt = "/Client/ValidateIOSReceipt";
    public const string ValidateAmazonIAPReceipt = "/Client/ValidateAmazonIAPReceipt";
    public const string WritePlayerEvent = "/Client/WritePlayerEvent";
    /// <summary>
    /// One path serves several functions: ExecuteFunctionRequest.FunctionName picks one by a name
    /// such as FunctionCheckIn.
    /// </summary>
    public const string ExecuteFunction = "/Client/ExecuteFunction";
    /// <summary>
    /// First of three steps to an advert's Gold: this answers an AdId, CompleteRewardedAd trades
    /// that for a RewardToken, and WritePlayerEvent sends the token in the body of a "rewardGold"
    /// event.
    /// </summary>
    public const string StartRewardedAd = "/Client/StartRewardedAd";
    public const string CompleteRewardedAd = "/Client/CompleteRewardedAd";
    public const string WriteAnalyticsEvents = "/Client/WriteAnalyticsEvents";
    public const string SendFeedback = "/Client/SendFeedback";
    public const string Health = "/health";
}

/// <summary>Fixed names the game and the backend share.</summary>
public static class BackendNames
{
    public const string CatalogVersion = "1.01";
    public const string CurrencyGolds = "TS";
    public const string CurrencyRealMoney = "RM";
    /// <summary>
    /// Ids are text; turning "0001" into a number and back would lose the zeros.
    /// </summary>
    public const string DefaultAvatarId = "0001";
    public const string DefaultPropId = "8001";
    public const string VoiceItemId = "9002";
    public const string VoiceChangerItemId = "9003";
    public const string ReferralBadgeId = "referralBadge";
    /// <summary>
    /// Both bounds are inclusive, giving 6030 - 6001 + 1 = 30 portraits. They are numbers, while
    /// PlayerProfile.AvatarUrl holds the id as text.
    /// </summary>
    public const int PortraitMinId = 6001;
    public const int PortraitMaxId = 6030;

    public const string FunctionCheckIn = "CheckIn";
    public const string FunctionRedeemReferral = "RedeemReferral";
    public const string FunctionValidateReceipt = "ValidateReceipt";
    public const string EventRewardGold = "rewardGold";
    /// <summary>Body key of "rewardGold" carrying the issuer-signed token.</summary>
    public const string RewardTokenKey = "RewardToken";

    public const string ReceiptSuccess = "SUCCESS";
    public const string ReceiptRepeated = "REPEATED";
    /// <summary>A test store's receipt sent to a live backend, which takes real payments only.</summary>
    public const string ReceiptTestRefused = "TEST_REFUSED";

    /// <summary>Issuer name of rewards for watched adverts.</summary>
    public const string AdsIssuer = "ads";
    /// <summary>Issuer name of rewards the realtime server grants (coin pickups).</summary>
    public const string RealtimeIssuer = "realtime";

    /// <summary>
    /// The header value is the scheme, a space and the ticket. Service calls use the same header
    /// with ServiceRoutes.Scheme, so the scheme word tells the two credentials apart.
    /// </summary>
    public const string TicketHeader = "Authorization";
    public const string TicketScheme = "Bearer";
}
