namespace Vellio.Backend.Contracts;

public sealed record PlayerProfileViewConstraints
{
    public bool ShowLocations { get; init; }
    public bool ShowDisplayName { get; init; }
    public bool ShowAvatarUrl { get; init; }

    public static readonly PlayerProfileViewConstraints All = new() { ShowLocations = true, ShowDisplayName = true, ShowAvatarUrl = true };
}

public sealed record InfoRequestParameters
{
    public bool GetPlayerProfile { get; init; }
    public bool GetUserVirtualCurrency { get; init; }
    public bool GetUserInventory { get; init; }
    public bool GetUserData { get; init; }
    public bool GetTitleData { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }

    /// <summary>What the game asks for at login.</summary>
    public static readonly InfoRequestParameters Everything = new()
    {
        GetPlayerProfile = true, GetUserVirtualCurrency = true, GetUserInventory = true, GetUserData = true, GetTitleData = true,
        ProfileConstraints = PlayerProfileViewConstraints.All,
    };
}

public sealed record LoginWithCustomIdRequest
{
    public string CustomId { get; init; } = "";
    public bool CreateAccount { get; init; }
    /// <summary>The install's secret: the one the first login answered with, or one the client made before its
    /// first login (at least 43 characters, see BackendClient.NewInstallSecret). Null on a first login without one.</summary>
    public string? InstallSecret { get; init; }
    public string? TitleId { get; init; }
    /// <summary>The install's ISO 3166 country (from its region settings), shown in the profile's location.</summary>
    public string? CountryCode { get; init; }
    public InfoRequestParameters? InfoRequestParameters { get; init; }
}

public sealed record LoginResult
{
    public Guid PlayerId { get; init; }
    public bool NewlyCreated { get; init; }
    public string SessionTicket { get; init; } = "";
    public DateTimeOffset TicketExpiresAt { get; init; }
    /// <summary>What the realtime service is shown (it is not a backend ticket), valid as long as the ticket.</summary>
    public string RealtimeToken { get; init; } = "";
    /// <summary>The realtime session key (base64): the connection proves it holds it and encrypts with it. Never logged.</summary>
    public string RealtimeKey { get; init; } = "";
    /// <summary>Only on the login that created the account without a proposed secret: keep it in secure storage and send it on every later login.</summary>
    public string? InstallSecret { get; init; }
    public DateTimeOffset ServerTime { get; init; }
    public CombinedInfoPayload? InfoResultPayload { get; init; }
}

public sealed record LocationModel
{
    /// <summary>AF, AN, AS, EU, NA, OC or SA.</summary>
    public string? ContinentCode { get; init; }
    /// <summary>ISO 3166 two-letter code.</summary>
    public string? CountryCode { get; init; }
    public string? City { get; init; }
}

public sealed record PlayerProfile
{
    public Guid PlayerId { get; init; }
    public string? DisplayName { get; init; }
    /// <summary>The portrait id "6001".."6030", or null.</summary>
    public string? AvatarUrl { get; init; }
    public List<LocationModel>? Locations { get; init; }
}

public sealed record CombinedInfoPayload
{
    public PlayerProfile? PlayerProfile { get; init; }
    public Dictionary<string, int>? UserVirtualCurrency { get; init; }
    public List<ItemInstance>? UserInventory { get; init; }
    public Dictionary<string, UserDataRecord>? UserData { get; init; }
    public Dictionary<string, string>? TitleData { get; init; }
}

public sealed record GetPlayerCombinedInfoRequest
{
    public Guid PlayerId { get; init; }
    public InfoRequestParameters? InfoRequestParameters { get; init; }
}

public sealed record GetPlayerCombinedInfoResult
{
    public Guid PlayerId { get; init; }
    public CombinedInfoPayload? InfoResultPayload { get; init; }
}

public sealed record GetPlayerProfileRequest
{
    public Guid PlayerId { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

public sealed record GetPlayerProfileResult
{
    public PlayerProfile? PlayerProfile { get; init; }
}

public sealed record UpdateUserTitleDisplayNameRequest
{
    public string DisplayName { get; init; } = "";
}

public sealed record UpdateUserTitleDisplayNameResult
{
    public string DisplayName { get; init; } = "";
}

public sealed record UpdateAvatarUrlRequest
{
    public string ImageUrl { get; init; } = "";
}

public sealed record GetAccountInfoRequest
{
    /// <summary>Text as the player typed it; an id that is not a player answers AccountNotFound.</summary>
    public string PlayerId { get; init; } = "";
}

public sealed record UserTitleInfo
{
    public string? DisplayName { get; init; }
    public DateTimeOffset Created { get; init; }
}

public sealed record UserAccountInfo
{
    public Guid PlayerId { get; init; }
    public DateTimeOffset Created { get; init; }
    public UserTitleInfo? TitleInfo { get; init; }
}

public sealed record GetAccountInfoResult
{
    public UserAccountInfo? AccountInfo { get; init; }
}

public sealed record EmptyResult
{
    public static readonly EmptyResult Instance = new();
}

public sealed record EmptyRequest
{
    public static readonly EmptyRequest Instance = new();
}
