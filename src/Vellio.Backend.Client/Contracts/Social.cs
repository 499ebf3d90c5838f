namespace Vellio.Backend.Contracts;

public enum UserDataPermission
{
    Private = 0,
    Public = 1,
}

public sealed record UserDataRecord
{
    public string Value { get; init; } = "";
    public DateTimeOffset LastUpdated { get; init; }
    public UserDataPermission Permission { get; init; }
}

public sealed record GetUserDataRequest
{
    /// <summary>Whose data; null means the caller's own.</summary>
    public Guid? PlayerId { get; init; }
    public List<string>? Keys { get; init; }
}

public sealed record GetUserDataResult
{
    public Guid PlayerId { get; init; }
    public Dictionary<string, UserDataRecord> Data { get; init; } = new();
}

public sealed record UpdateUserDataRequest
{
    public Dictionary<string, string>? Data { get; init; }
    public List<string>? KeysToRemove { get; init; }
    /// <summary>One permission for the whole set; Private when absent.</summary>
    public UserDataPermission? Permission { get; init; }
}

/// <summary>Whole-element adds and removes on a list key ("FilterItem", "MutePlayer"), applied atomically.</summary>
public sealed record UpdateUserDataListRequest
{
    public string Key { get; init; } = "";
    public List<string>? Add { get; init; }
    public List<string>? Remove { get; init; }
    /// <summary>Public for "MutePlayer" and Private for "FilterItem" when absent.</summary>
    public UserDataPermission? Permission { get; init; }
}

public sealed record UpdateUserDataListResult
{
    /// <summary>The list text now stored ("id1;id2;").</summary>
    public string Value { get; init; } = "";
}

public sealed record GetFriendsListRequest
{
    public bool IncludeFacebookFriends { get; init; }
    public PlayerProfileViewConstraints? ProfileConstraints { get; init; }
}

public sealed record FriendInfo
{
    public Guid FriendPlayerId { get; init; }
    public string? TitleDisplayName { get; init; }
    public PlayerProfile? Profile { get; init; }
}

public sealed record GetFriendsListResult
{
    public List<FriendInfo> Friends { get; init; } = new();
}

public sealed record AddFriendRequest
{
    public Guid FriendPlayerId { get; init; }
}

public sealed record RemoveFriendRequest
{
    public Guid FriendPlayerId { get; init; }
}

public sealed record AddFriendResult
{
    public bool Created { get; init; }
}

public sealed record GetTitleDataRequest
{
    public List<string>? Keys { get; init; }
}

public sealed record GetTitleDataResult
{
    public Dictionary<string, string> Data { get; init; } = new();
}

public sealed record GetTitleNewsRequest
{
    public int? Count { get; init; }
}

public sealed record TitleNewsItem
{
    public string NewsId { get; init; } = "";
    public string Title { get; init; } = "";
    /// <summary>A JSON object text whose member "Content" is shown.</summary>
    public string Body { get; init; } = "";
    public DateTimeOffset Timestamp { get; init; }
}

public sealed record GetTitleNewsResult
{
    public List<TitleNewsItem> News { get; init; } = new();
}

public sealed record GetTimeResult
{
    public DateTimeOffset Time { get; init; }
}

public sealed record AnalyticsEvent
{
    /// <summary>The client's own id of the event: an event sent again (an answer lost on the way) is stored once.</summary>
    public string? Id { get; init; }
    public string Name { get; init; } = "";
    public Dictionary<string, string>? Params { get; init; }
    public DateTimeOffset? Timestamp { get; init; }
}

public sealed record WriteAnalyticsEventsRequest
{
    public List<AnalyticsEvent> Events { get; init; } = new();
}

public sealed record WriteAnalyticsEventsResult
{
    /// <summary>Events of the batch now stored, those sent before included.</summary>
    public int Accepted { get; init; }
    /// <summary>Of those, the ones stored by an earlier call.</summary>
    public int Duplicates { get; init; }
}

public sealed record SendFeedbackRequest
{
    public string Message { get; init; } = "";
    public string? LanguageCode { get; init; }
    public List<string>? Labels { get; init; }
}

public sealed record SendFeedbackResult
{
    public string FeedbackId { get; init; } = "";
}
