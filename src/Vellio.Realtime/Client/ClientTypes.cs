using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Client;

/// <summary>Transport codes as the title data gives them; only UDP is served.</summary>
public enum ConnectionProtocol : byte { Udp = 0, Tcp = 1, WebSocket = 4 }

public sealed record ConnectSettings
{
    public string Address { get; init; } = "127.0.0.1";
    public int Port { get; init; }
    public ConnectionProtocol Protocol { get; init; } = ConnectionProtocol.Udp;
    /// <summary>Silence after which the connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; init; } = 60_000;
    /// <summary>
    /// Once connected, silence from the server this long (nothing at all, not even its pings, which come every
    /// second) ends the connection as a time-out, however long <see cref="DisconnectTimeoutMs"/> is: a server that
    /// died without a word is noticed in seconds. 0: only the time-out counts.
    /// </summary>
    public int SilenceLimitMs { get; init; }
    /// <summary>The realtime token from the backend's login; the server takes the user id from it.</summary>
    public string Ticket { get; init; } = "";
    /// <summary>The session key that came with the token: the handshake proves it, every packet is sealed with it.</summary>
    public byte[] SessionKey { get; init; } = [];

    /// <summary>Settings for a credential (token and session key).</summary>
    public static ConnectSettings For(Vellio.Identity.RealtimeCredential credential, string address, int port) =>
        new() { Address = address, Port = port, Ticket = credential.Token, SessionKey = credential.SessionKey };
    public string AppVersion { get; init; } = "1";
}

public enum ClientState
{
    PeerCreated, ConnectingToMaster, ConnectedToMaster, JoiningLobby, JoinedLobby,
    Joining, Joined, Leaving, Disconnecting, Disconnected,
}

public enum PeerState { Disconnected, Connecting, Connected, Disconnecting }

public sealed record RoomOptions
{
    public byte MaxPlayers { get; init; }
    public bool IsVisible { get; init; } = true;
    public bool IsOpen { get; init; } = true;
    public bool PublishUserId { get; init; } = true;
    /// <summary>How long a player who left as inactive keeps the seat; negative: as long as the server allows.</summary>
    public int PlayerTtlMs { get; init; }
    public int EmptyRoomTtlMs { get; init; }
    public IReadOnlyDictionary<string, object?>? CustomRoomProperties { get; init; }
    /// <summary>Keys of <see cref="CustomRoomProperties"/> that the lobby lists.</summary>
    public IReadOnlyList<string>? CustomRoomPropertiesForLobby { get; init; }
}

/// <summary>One room as the lobby lists it (lobby-listed properties only).</summary>
public sealed record RoomInfo(string Name, bool RemovedFromList, int PlayerCount, int MaxPlayers, bool IsOpen, IReadOnlyDictionary<string, object?> CustomProperties);

public sealed record FriendInfo(Guid UserId, bool IsOnline, string Room)
{
    public bool IsInRoom => Room.Length > 0;
}

public sealed record EventData(byte Code, ActorNumber Sender, object? CustomData);

/// <summary>How the client last entered a room; the manual reconnect joins this room again by name.</summary>
public sealed record RoomEntryParams(string RoomName, bool Created);

/// <summary>The app's scene loader, driven when the room's scene changes.</summary>
public interface ISceneLoader
{
    void BeginLoad(string scene);
    /// <summary>0..1; 1 when done.</summary>
    float Progress { get; }
}

public readonly record struct TrafficStats(long BytesSent, long BytesReceived, long PacketsSent, long PacketsReceived, long PacketLoss);
