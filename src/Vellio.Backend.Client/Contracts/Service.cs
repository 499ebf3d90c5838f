namespace Vellio.Backend.Contracts;

/// <summary>
/// What a realtime node without a backend in its process asks one, signed in with the service credential
/// (header "Authorization: Service KEY"), never with a player's ticket.
/// </summary>
public static class ServiceRoutes
{
    public const string VoiceUntil = "/Service/VoiceUntil";
    public const string Relation = "/Service/Relation";
    public const string Scheme = "Service";
}

public sealed record ServiceVoiceRequest
{
    public Guid PlayerId { get; init; }
}

public sealed record ServiceVoiceResult
{
    /// <summary>End of the player's voice time; null when it has none.</summary>
    public DateTimeOffset? Until { get; init; }
}

public sealed record ServiceRelationRequest
{
    public Guid Owner { get; init; }
    public Guid Other { get; init; }
}

public sealed record ServiceRelationResult
{
    public bool Friend { get; init; }
    public bool Blocks { get; init; }
}
