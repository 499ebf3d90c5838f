namespace Vellio.Realtime.Protocol;

/// <summary>Why a connection ended. The byte values travel in the server's reject and kick payloads.</summary>
public enum DisconnectCause : byte
{
    None = 0,
    /// <summary>The server's connection limit is reached.</summary>
    ServerFull = 1,
    /// <summary>The server closed the connection on purpose (kick, shutdown, broken packet).</summary>
    DisconnectByServerLogic = 2,
    /// <summary>This client asked for it.</summary>
    DisconnectByClientLogic = 3,
    /// <summary>Nothing heard from the server for the time-out.</summary>
    ClientTimeout = 4,
    /// <summary>The server could not be reached at all.</summary>
    ExceptionOnConnect = 5,
    /// <summary>The session ticket was forged, malformed or expired.</summary>
    InvalidAuthentication = 6,
    /// <summary>Client and server speak different protocol versions.</summary>
    ProtocolMismatch = 7,
    /// <summary>The same player connected again elsewhere.</summary>
    DuplicateLogin = 8,
    /// <summary>The address did not resolve or the network is unreachable.</summary>
    DnsOrNetworkFailure = 9,
    Exception = 10,
    /// <summary>The server is stopping: the game that hosted it was closed.</summary>
    ServerShutdown = 11,
}

/// <summary>The four ways an app reacts to a lost connection.</summary>
public enum DisconnectKind { ServerFull, ServerLogic, ClientLogic, Other }

public static class DisconnectCauseExtensions
{
    /// <summary>
    /// Refusals that a retry with the same ticket cannot cure (bad or expired ticket, old protocol,
    /// replaced by another login) count as server logic, so the app signs in again instead of
    /// reconnecting forever.
    /// </summary>
    public static DisconnectKind Kind(this DisconnectCause cause) => cause switch
    {
        DisconnectCause.ServerFull => DisconnectKind.ServerFull,
        DisconnectCause.DisconnectByServerLogic or DisconnectCause.ServerShutdown or DisconnectCause.InvalidAuthentication
            or DisconnectCause.ProtocolMismatch or DisconnectCause.DuplicateLogin => DisconnectKind.ServerLogic,
        DisconnectCause.DisconnectByClientLogic => DisconnectKind.ClientLogic,
        _ => DisconnectKind.Other,
    };
}
