/*
 * Gives each backend failure a number, a default English text and an HTTP status. BackendError.Of
 * passes one code to both lookups and stores the results beside the number, while
 * BackendError.Kind casts a received number back to the enum. That cast accepts a number with no
 * member here, so both switches end in a default arm. A new member compiles without an arm of its
 * own and then reads as "Error" with status 400.
 */
namespace Vellio.Backend.Contracts;

/// <summary>Every error code the backend answers with; the texts live in <see cref="BackendErrorTexts"/>.</summary>
public enum BackendErrorCode
{
    /// <summary>
    /// The number itself travels in the JSON member "code", so changing one alters what the other
    /// side reads; give a new member an unused value.
    /// </summary>
    InvalidParams = 1000,
    AccountNotFound = 1001,
    /// <summary>
    /// Concerns the install secret at login, whereas NotAuthenticated concerns the session ticket;
    /// both answer 401, so a caller has to look at the code to tell them apart.
    /// </summary>
    InvalidCredentials = 1003,
    InvalidTitleId = 1004,
    ReceiptAlreadyUsed = 1022,
    InvalidReceipt = 1023,
    TestReceiptRefused = 1024,
    ReceiptMismatch = 1025,
    ItemNotFound = 1047,
    StoreNotFound = 1048,
    NameNotAvailable = 1058,
    InsufficientFunds = 1059,
    WrongPrice = 1060,
    WrongCurrency = 1061,
    ItemAlreadyOwned = 1062,
    IdempotencyKeyReused = 1063,
    NotAuthenticated = 1074,
    Forbidden = 1089,
    InvalidRewardToken = 1090,
    RewardAlreadyClaimed = 1091,
    RewardTooSoon = 1092,
    FunctionNotFound = 1100,
    ProfanityRejected = 1110,
    RequestTooLarge = 1120,
    ServiceUnavailable = 1123,
    Timeout = 1124,
    RateLimited = 1199,
    InternalError = 1500,
}

/// <summary>
/// Both lookups are pure and do not throw for an unknown code. Statuses are coarser than codes:
/// 1001, 1047, 1048 and 1100 share 404, and codes without an arm in HttpStatus, such as
/// InsufficientFunds and WrongPrice, answer 400.
/// </summary>
public static class BackendErrorTexts
{
    /// <summary>
    /// BackendError.Of falls back on this when the caller gives no message. Of(RateLimited) yields
    /// 1199, "Too many requests, try again later" and 429; with a message passed in, the text
    /// changes but the number and status stay.
    /// </summary>
    public static string Text(BackendErrorCode code) => code switch
    {
        BackendErrorCode.InvalidParams => "Invalid input parameters",
        BackendErrorCode.AccountNotFound => "User not found",
        BackendErrorCode.InvalidCredentials => "The install secret does not match this account",
        BackendErrorCode.InvalidTitleId => "Unknown title id",
        BackendErrorCode.ReceiptAlreadyUsed => "Receipt already used",
        BackendErrorCode.InvalidReceipt => "Receipt is not valid",
        BackendErrorCode.TestReceiptRefused => "Test receipts are refused in the live environment",
        BackendErrorCode.ReceiptMismatch => "Receipt does not match the product, price or currency",
        BackendErrorCode.ItemNotFound => "Item not found",
        BackendErrorCode.StoreNotFound => "Store not found",
        BackendErrorCode.NameNotAvailable => "Name not available",
        BackendErrorCode.InsufficientFunds => "Not enough Golds",
        BackendErrorCode.WrongPrice => "The price does not match the store",
        BackendErrorCode.WrongCurrency => "The item is not sold for this currency",
        BackendErrorCode.ItemAlreadyOwned => "Item already owned",
        BackendErrorCode.IdempotencyKeyReused => "This request key was already used for a different request",
        BackendErrorCode.NotAuthenticated => "Session ticket missing, invalid or expired",
        BackendErrorCode.Forbidden => "Not allowed",
        BackendErrorCode.InvalidRewardToken => "Reward token is not valid",
        BackendErrorCode.RewardAlreadyClaimed => "Reward already claimed",
        BackendErrorCode.RewardTooSoon => "The advert has not been watched to the end",
        BackendErrorCode.FunctionNotFound => "Unknown server function",
        BackendErrorCode.ProfanityRejected => "The text contains words that are not allowed",
        BackendErrorCode.RequestTooLarge => "Request body too large",
        BackendErrorCode.ServiceUnavailable => "Service unavailable",
        BackendErrorCode.Timeout => "The request timed out",
        BackendErrorCode.RateLimited => "Too many requests, try again later",
        BackendErrorCode.InternalError => "Internal server error",
        _ => "Error",
    };

    /// <summary>HTTP status the server answers each code with.</summary>
    public static int HttpStatus(BackendErrorCode code) => code switch
    {
        BackendErrorCode.NotAuthenticated or BackendErrorCode.InvalidCredentials => 401,
        BackendErrorCode.Forbidden => 403,
        BackendErrorCode.AccountNotFound or BackendErrorCode.ItemNotFound or BackendErrorCode.StoreNotFound
            or BackendErrorCode.FunctionNotFound => 404,
        BackendErrorCode.NameNotAvailable or BackendErrorCode.ReceiptAlreadyUsed or BackendErrorCode.ItemAlreadyOwned
            or BackendErrorCode.RewardAlreadyClaimed or BackendErrorCode.IdempotencyKeyReused => 409,
        BackendErrorCode.RequestTooLarge => 413,
        BackendErrorCode.RateLimited => 429,
        BackendErrorCode.InternalError => 500,
        BackendErrorCode.ServiceUnavailable => 503,
        BackendErrorCode.Timeout => 504,
        _ => 400,
    };
}
