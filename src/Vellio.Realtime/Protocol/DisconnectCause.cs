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
}
