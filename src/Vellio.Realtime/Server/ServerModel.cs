using LiteNetLib;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Server;

internal sealed class Session(NetPeer peer, Guid userId, TokenBucket messages, TokenBucket voice, TokenBucket bytes, TokenBucket voiceBytes)
{
    public readonly NetPeer Peer = peer;
    public readonly Guid UserId = userId;
    public readonly TokenBucket Messages = messages;
    public readonly TokenBucket Voice = voice;
    /// <summary>Bytes a peer may send: the message count alone lets a few large messages flood every room-mate.</summary>
    public readonly TokenBucket Bytes = bytes;
    public readonly TokenBucket VoiceBytes = voiceBytes;
    /// <summary>Where the peer is and the sealed channel opened for it, closed a little after the peer is gone.</summary>
    public System.Net.IPEndPoint? Endpoint;
    /// <summary>The protocol the client speaks; older ones are never handed off to another server.</summary>
    public ushort Version = Handshake.PROTOCOL_VERSION;
    /// <summary>When the connection was accepted, on the server's clock: of one player's connections on two servers the older goes.</summary>
    public long ConnectedUnixMs;
    public object? Channel;
    /// <summary>The peer's address as the system's batched send takes it (0: sent through the transport).</summary>
    public ulong SocketAddress;
    /// <summary>Set when the peer's outgoing queue passed its bound: it is dropped after the current message.</summary>
    public bool Overflowed;
    public bool InLobby;
    /// <summary>Stream relays packed for this peer since the last flush (entries of a length and the message), and the
    /// buffer the flush sends from while the next batch fills; both made on the first relay.</summary>
    public byte[]? StreamBatch, StreamSending;
    public int StreamBatchLength, StreamSendingLength;
    /// <summary>When the oldest message of each batch came in (a stopwatch timestamp), for the server's hold times.</summary>
    public long StreamBatchSince, StreamSendingSince;
    public bool StreamQueued;
    public bool BatchStreams;
    /// <summary>Where this lobby client is in the server's room-list log, and where the log ended when it joined.</summary>
    public long ListPos, ListJoinedAt;
    /// <summary>The next update starts the list afresh (the client clears what it had).</summary>
    public bool ListFull;
    public long ListNextMs;
    /// <summary>Interest groups beyond 0 (which everyone hears) whose streams this peer wants.</summary>
    public readonly HashSet<byte> Groups = new();
    public ServerRoom? Room;
    public ServerActor? Actor;
    /// <summary>A join by name waits for the block lists of the room's players; no other room request meanwhile.</summary>
    public bool JoinChecking;
    /// <summary>Set once the session is torn down, so a late disconnect event does nothing twice.</summary>
    public bool Gone;
    /// <summary>Voice entitlement as last read from the policy, and when.</summary>
    public DateTimeOffset? VoiceUntil;
    public long VoiceCheckedMs = -1;
    public bool VoiceCheckPending;
    /// <summary>The talker was told its frames are dropped for lack of voice time; told again only after it had some.</summary>
    public bool VoiceRefusalSent;
    /// <summary>Per speaker: whether this listener blocks it, as the friend directory last said.</summary>
    public readonly Dictionary<Guid, BlockAnswer> Blocks = new();
}

/// <summary>One listener's answer about one speaker; unknown until the first lookup ends.</summary>
internal sealed class BlockAnswer
{
    public bool Known, Blocked, Pending, Stale;
    public long CheckedMs = -1;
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

internal sealed class ServerObject(ObjectData data, long order, int maxStreamValues = int.MaxValue)
{
    public readonly ObjectData Data = data;
    public readonly long Order = order;
    /// <summary>Longer stream writes of this object are not relayed.</summary>
    public readonly int MaxStreamValues = maxStreamValues;
    /// <summary>Something fell from it already (see the drop templates).</summary>
    public bool HasDropped;
}

internal sealed class ServerRoom(string name)
{
    public readonly string Name = name;
    public byte MaxPlayers;
    public bool IsOpen = true, IsVisible = true, PublishUserId;
    public int PlayerTtlMs, EmptyRoomTtlMs;
    public readonly PropertyTable Properties = new();
    public string[] LobbyKeys = [];
    /// <summary>Actors by number; changed only through <see cref="PutActor"/> and <see cref="RemoveActor"/>.</summary>
    public readonly SortedDictionary<int, ServerActor> Actors = new();
    /// <summary>The actors in number order as an array: the relay walks it per message without allocating.</summary>
    public ServerActor[] Members { get; private set; } = [];

    public void PutActor(ServerActor actor)
    {
        Actors[actor.Number.Value] = actor;
        Members = [.. Actors.Values];
    }

    public void RemoveActor(ActorNumber number)
    {
        if (Actors.Remove(number.Value)) Members = [.. Actors.Values];
    }
    /// <summary>Who made the room and from where: rooms alive (empty ones too) count against their maker.</summary>
    public Guid Creator;
    public string CreatorAddress = "";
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

    public int ActiveCount { get { int n = 0; foreach (var a in Members) if (a.IsActive) n++; return n; } }

    /// <summary>Rooms for voice transports and hidden rooms never reach the lobby.</summary>
    public bool IsListed => IsVisible && !Name.EndsWith("_voice_", StringComparison.Ordinal);
    /// <summary>A listed room shows in the lobby while someone is in it: seats kept for players who left count for no one.</summary>
    public bool IsShownInLobby => IsListed && ActiveCount > 0;

    public ServerActor? FindUser(Guid userId)
    {
        foreach (var a in Members) if (a.UserId == userId) return a;
        return null;
    }

    /// <summary>Highest actor number whose view-id range still fits in an int.</summary>
    public const int MAX_ACTOR_NUMBER = int.MaxValue / ViewId.RANGE - 1;

    /// <summary>
    /// The lowest number no actor holds (players who left within their time-to-live keep theirs) and no live object
    /// was allocated from, so numbers freed by leavers come back and a room's numbers never run out by churn.
    /// </summary>
    public ActorNumber? FreeActorNumber()
    {
        for (int n = 1; n <= MAX_ACTOR_NUMBER; n++)
        {
            if (Actors.ContainsKey(n)) continue;
            bool used = false;
            foreach (var o in Objects.Values)
                if (o.Data.ViewId.Allocator.Value == n) { used = true; break; }
            if (!used) return new ActorNumber(n);
        }
        return null;
    }

    /// <summary>The room's list entry as last encoded; cleared at every change the lobby sees.</summary>
    public byte[]? ListBytes;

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

    public bool Take(long nowMs, int amount = 1)
    {
        if (mLastMs >= 0) mTokens = Math.Min(mBurst, mTokens + (nowMs - mLastMs) * perSecond / 1000.0);
        mLastMs = nowMs;
        if (mTokens < amount) return false;
        mTokens -= amount;
        return true;
    }
}
