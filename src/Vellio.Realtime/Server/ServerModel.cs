using LiteNetLib;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Server;

internal sealed class Session(NetPeer peer, Guid userId, TokenBucket messages, TokenBucket voice)
{
    public readonly NetPeer Peer = peer;
    public readonly Guid UserId = userId;
    public readonly TokenBucket Messages = messages;
    public readonly TokenBucket Voice = voice;
    public bool InLobby;
    /// <summary>Interest groups beyond 0 (which everyone hears) whose streams this peer wants.</summary>
    public readonly HashSet<byte> Groups = new();
    public ServerRoom? Room;
    public ServerActor? Actor;
    /// <summary>Set once the session is torn down, so a late disconnect event does nothing twice.</summary>
    public bool Gone;
    /// <summary>Voice entitlement as last read from the policy, and when.</summary>
    public DateTimeOffset? VoiceUntil;
    public long VoiceCheckedMs = -1;
    public bool VoiceCheckPending;
    /// <summary>The talker was told its frames are dropped for lack of voice time; told again only after it had some.</summary>
    public bool VoiceRefusalSent;
}

internal sealed class ServerActor(ActorNumber number, Guid userId)
{
    public readonly ActorNumber Number = number;
    public readonly Guid UserId = userId;
    public Session? Session;
    public long InactiveSinceMs = -1;
    public readonly PropertyTable Properties = new();
    public long LastVoiceMs = -1;
    public bool Speaking;
    public bool IsActive => Session is not null;
}

internal sealed class ServerObject(ObjectData data, long order)
{
    public readonly ObjectData Data = data;
    public readonly long Order = order;
}

internal sealed class ServerRoom(string name)
{
    public readonly string Name = name;
    public byte MaxPlayers;
    public bool IsOpen = true, IsVisible = true, PublishUserId;
    public int PlayerTtlMs, EmptyRoomTtlMs;
    public readonly PropertyTable Properties = new();
    public string[] LobbyKeys = [];
    public readonly SortedDictionary<int, ServerActor> Actors = new();
    public int NextActor = 1;
    public ActorNumber Master = ActorNumber.None;
    public string? Scene;
    public readonly Dictionary<int, ServerObject> Objects = new();
    public long NextObjectOrder;
    public long EmptySinceMs = -1;
    /// <summary>Two players were in the room at one time (coins are never paid in a room of one).</summary>
    public bool HadTwoPlayers;
    /// <summary>The round the master's round stream last showed (-1: none yet), and whether it is running.</summary>
    public int RoundIndex = -1;
    public bool RoundLive;
    /// <summary>Coins paid per round index.</summary>
    public Dictionary<int, int>? CoinsPaid;

    public int ActiveCount { get { int n = 0; foreach (var a in Actors.Values) if (a.IsActive) n++; return n; } }

    /// <summary>Rooms for voice transports and hidden rooms never reach the lobby.</summary>
    public bool IsListed => IsVisible && !Name.EndsWith("_voice_", StringComparison.Ordinal);
    /// <summary>A listed room shows in the lobby while someone is in it: seats kept for players who left count for no one.</summary>
    public bool IsShownInLobby => IsListed && ActiveCount > 0;

    public ServerActor? FindUser(Guid userId)
    {
        foreach (var a in Actors.Values) if (a.UserId == userId) return a;
        return null;
    }

    public ActorNumber Controller(ObjectData o) => o.IsRoomObject ? Master : o.Owner;

    public RoomListEntry ListEntry(bool removed) => removed
        ? new RoomListEntry(Name, true, 0, 0, false, new PropertyTable())
        : new RoomListEntry(Name, false, (byte)Math.Min(255, ActiveCount), MaxPlayers, IsOpen, Properties.Subset(LobbyKeys));
}

/// <summary>Per-peer rate limit: refills continuously, spends one token per message.</summary>
internal sealed class TokenBucket(double perSecond, double burst)
{
    private readonly double mBurst = burst;
    private double mTokens = burst;
    private long mLastMs = -1;

    public bool Take(long nowMs)
    {
        if (mLastMs >= 0) mTokens = Math.Min(mBurst, mTokens + (nowMs - mLastMs) * perSecond / 1000.0);
        mLastMs = nowMs;
        if (mTokens < 1) return false;
        mTokens -= 1;
        return true;
    }
}
