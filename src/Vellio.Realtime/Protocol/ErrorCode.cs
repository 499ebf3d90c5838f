namespace Vellio.Realtime.Protocol;

/// <summary>Every code the server answers with, and its text, in one place.</summary>
public static class ErrorCode
{
    public const short OK = 0;
    public const short OPERATION_NOT_ALLOWED = -3;
    public const short INVALID_OPERATION = -2;
    public const short INTERNAL_SERVER_ERROR = -1;
    public const short INVALID_AUTHENTICATION = 32767;
    public const short GAME_ID_ALREADY_EXISTS = 32766;
    public const short GAME_FULL = 32765;
    public const short GAME_CLOSED = 32764;
    public const short SERVER_FULL = 32762;
    public const short NO_RANDOM_MATCH_FOUND = 32760;
    public const short GAME_DOES_NOT_EXIST = 32758;
    public const short JOIN_FAILED_FOUND_ACTIVE_JOINER = 32746;
    public const short JOIN_FAILED_REJOINER_NOT_FOUND = 32748;
    public const short RATE_LIMITED = 32745;
    public const short TOO_LARGE = 32744;
    public const short TEMPLATE_NOT_ALLOWED = 32743;
    public const short TOO_MANY_OBJECTS = 32742;
    public const short PICKUP_TAKEN = 32741;
    public const short CHAT_TOO_LONG = 32740;
    /// <summary>Voice frames dropped: the player has no voice time.</summary>
    public const short NO_VOICE_TIME = 32739;
    /// <summary>A player in the room has blocked the joiner.</summary>
    public const short BLOCKED_BY_PLAYER = 32738;
    /// <summary>The block lists of the room's players could not be read, so the join was not let through.</summary>
    public const short CHECK_FAILED = 32737;
    /// <summary>The account (or its address) already has as many rooms as it may.</summary>
    public const short TOO_MANY_ROOMS = 32736;
    /// <summary>The server that hosts the room could not be reached (said by the client).</summary>
    public const short HAND_OFF_FAILED = 32735;

    public static string Message(short code) => code switch
    {
        OK => "Ok",
        OPERATION_NOT_ALLOWED => "Operation not allowed in the current state",
        INVALID_OPERATION => "Invalid operation",
        INTERNAL_SERVER_ERROR => "Internal server error",
        INVALID_AUTHENTICATION => "Invalid authentication",
        GAME_ID_ALREADY_EXISTS => "A room with this name already exists",
        GAME_FULL => "The room is full",
        GAME_CLOSED => "The room is closed",
        SERVER_FULL => "Server is full!",
        NO_RANDOM_MATCH_FOUND => "No match found",
        GAME_DOES_NOT_EXIST => "The room does not exist",
        JOIN_FAILED_FOUND_ACTIVE_JOINER => "This player is already in the room",
        JOIN_FAILED_REJOINER_NOT_FOUND => "No place is held for this player in the room",
        RATE_LIMITED => "Too many messages",
        TOO_LARGE => "Message too large",
        TEMPLATE_NOT_ALLOWED => "This object may not be created",
        TOO_MANY_OBJECTS => "Too many objects",
        PICKUP_TAKEN => "Someone else was first",
        CHAT_TOO_LONG => "This chat line is too long",
        NO_VOICE_TIME => "No voice time",
        BLOCKED_BY_PLAYER => "You are blocked by this user",
        CHECK_FAILED => "The room cannot be joined right now. Please try again.",
        TOO_MANY_ROOMS => "You have too many rooms open: leave one or wait a few minutes, then try again",
        HAND_OFF_FAILED => "The room's server could not be reached. Please try again.",
        _ => "Error " + code.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}
