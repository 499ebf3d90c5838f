namespace Services;

/// <summary>Where the game's two services are: the backend's base address and, when known here, the realtime server.</summary>
public sealed record ServiceEndpoints(Uri BackendUrl, string? RealtimeHost, int RealtimePort, bool Embedded)
{
    /// <summary>Default ports of a server host started without options.</summary>
    public const int DEFAULT_BACKEND_PORT = 5080;
    public const int DEFAULT_REALTIME_PORT = 5055;

    public bool HasRealtime => !string.IsNullOrEmpty(RealtimeHost) && RealtimePort > 0;
}
