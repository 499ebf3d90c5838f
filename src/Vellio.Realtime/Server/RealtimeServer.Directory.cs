using System.Globalization;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Server;

/// <summary>
/// This server's part in a deployment of several: what it tells the directory on every tick (its heartbeat, rooms and
/// players that changed), the other servers' rooms in its lobby, and hand-offs of players to the server of their room.
/// </summary>
public sealed partial class RealtimeServer
{
    private IDirectoryMember? mMember;
    private string mNodeId = "";
    private string mPublicAddress = "";
    /// <summary>Rooms and players whose directory entry is owed (only while in a directory).</summary>
    private readonly HashSet<string> mDirRooms = new(StringComparer.Ordinal);
    private readonly HashSet<Guid> mDirPlayers = new();
    /// <summary>The other servers' list changes taken this tick (clients of the old protocol are not owed them).</summary>
    private readonly HashSet<string> mRemoteChanges = new(StringComparer.Ordinal);
    /// <summary>Hand-offs used here, by id, until they expire: each lets its holder in once.</summary>
    private readonly Dictionary<string, long> mRedeemed = new(StringComparer.Ordinal);
    /// <summary>Rooms sent to each server lately (its heartbeat lags them), so a burst of creations does not all go to one.</summary>
    private readonly Dictionary<string, (int Count, long SinceMs)> mPlaced = new(StringComparer.Ordinal);
    private const int PLACED_WINDOW_MS = 2000;
    private long mNextRedeemSweepMs;
    /// <summary>Joins by a name no server has listed yet, each waiting up to the directory's lag (one per player).</summary>
    private readonly List<(Session S, string Name, bool Rejoin, FailedOp Op, long UntilMs)> mAwaitingRooms = new();

    private void AwaitRoom(Session s, string name, bool rejoinOnly, FailedOp op)
    {
        s.JoinChecking = true;
        mAwaitingRooms.Add((s, name, rejoinOnly, op, NowMs + mOptions.DirectoryLagMs));
    }

    /// <summary>On the tick: a join whose room has shown up (or whose wait is over) goes on as asked.</summary>
    private void ServeAwaitedRooms(long now)
    {
        for (int i = mAwaitingRooms.Count - 1; i >= 0; i--)
        {
            var w = mAwaitingRooms[i];
            bool gone = w.S.Gone;
            if (!gone && !mRooms.ContainsKey(w.Name) && RemoteRoom(w.Name) is null && now < w.UntilMs) continue;
            mAwaitingRooms.RemoveAt(i);
            if (gone) continue;
            w.S.JoinChecking = false;
            if (w.S.Room is null) JoinByName(w.S, w.Name, w.Rejoin, null, w.Op, mayHandOff: true, mayWait: false);
        }
    }

    /// <summary>This server's name in the directory ("" when alone).</summary>
    public string NodeId => mNodeId;

    /// <summary>The directory as this server reads it (the other servers), or null when alone.</summary>
    public IDirectoryMember? Directory => mMember;

    private void JoinDirectory()
    {
        if (mOptions.Directory is not { } directory) return;
        string bound = mOptions.BindAddress.Equals(System.Net.IPAddress.Any) ? "127.0.0.1" : mOptions.BindAddress.ToString();
        mPublicAddress = mOptions.PublicAddress ?? bound;
        mNodeId = mOptions.NodeId ?? mPublicAddress + ":" + Port.ToString(CultureInfo.InvariantCulture);
        mMember = directory.Join(mNodeId);
        lock (mGate) PublishDirectory(NowMs);
    }

    private void LeaveDirectory()
    {
        mMember?.Dispose();
    }

    private void MarkRoomForDirectory(string room)
    {
        if (mMember is not null) mDirRooms.Add(room);
    }

    private void MarkPresence(Guid user)
    {
        if (mMember is not null) mDirPlayers.Add(user);
    }

    /// <summary>Most other servers a welcome names.</summary>
    public const int MAX_SERVERS_TOLD = 16;

    /// <summary>
    /// The welcome's tail for clients that can be handed off: where the other live servers are, so a client whose first
    /// server dies can reconnect through another (older clients read nothing after the fields they know).
    /// </summary>
    private void WriteOtherServers(Session s)
    {
        if (!CanHandOff(s)) return;
        var nodes = mMember!.Nodes();
        int n = Math.Min(nodes.Count, MAX_SERVERS_TOLD);
        mOut.Count(n);
        for (int i = 0; i < n; i++) mOut.String(nodes[i].Address).UInt16((ushort)nodes[i].Port);
    }

    private bool CanHandOff(Session s) => mMember is { IsAvailable: true } && s.Version >= 3;

    /// <summary>A client of a protocol that can go to other servers, so its lobby lists their rooms.</summary>
    private bool SeesOtherServers(Session s) => mMember is not null && s.Version >= 3;

    /// <summary>Whether <paramref name="node"/> speaks the player's protocol (in a rolling upgrade an older server may not).</summary>
    private static bool Takes(DirectoryNode node, Session s) => node.Protocol >= s.Version;

    /// <summary>A player who could be handed off, while the directory cannot be reached: nothing elsewhere can be looked for.</summary>
    private bool DirectoryAway(Session s) => mMember is { IsAvailable: false } && s.Version >= 3;

    private readonly List<(Guid UserId, long ConnectedUnixMs)> mEvictions = new();

    /// <summary>Players who connected to another server since: their older connection here is told and closed, as a second login here is.</summary>
    private void TakeEvictions()
    {
        mEvictions.Clear();
        mMember!.TakeEvictions(mEvictions);
        foreach (var (user, at) in mEvictions)
            if (mSessionsByUser.TryGetValue(user, out var s) && s.ConnectedUnixMs <= at)
                Kick(s, DisconnectCause.DuplicateLogin);
    }

    /// <summary>After an outage the directory's copy of this server expired: everything here is published again.</summary>
    private void Resync()
    {
        foreach (var name in mRooms.Keys) mDirRooms.Add(name);
        foreach (var user in mSessionsByUser.Keys) mDirPlayers.Add(user);
    }

    private DirectoryRoom DirectoryEntry(ServerRoom room)
    {
        var members = new Guid[room.Members.Length];
        for (int i = 0; i < members.Length; i++) members[i] = room.Members[i].UserId;
        string address = room.CreatorAddress.Length <= DirectoryRoom.MAX_ADDRESS_LENGTH ? room.CreatorAddress : room.CreatorAddress[..DirectoryRoom.MAX_ADDRESS_LENGTH];
        return new DirectoryRoom(room.Name, mNodeId, (byte)Math.Min(255, room.ActiveCount), room.MaxPlayers, room.IsOpen, room.IsVisible,
            room.IsListed, room.IsShownInLobby, room.Properties.Subset(room.LobbyKeys), room.Creator, members, address);
    }

    private int SeatedHere()
    {
        int n = 0;
        foreach (var r in mRooms.Values) n += r.ActiveCount;
        return n;
    }

    /// <summary>On every tick, under the gate: the heartbeat with what changed, then the other servers' list changes for the lobby.</summary>
    private void PublishDirectory(long now)
    {
        if (mMember is null) return;
        TakeEvictions();
        if (mMember.TakeResync()) Resync();
        var u = new DirectoryUpdate
        {
            Self = new DirectoryNode(mNodeId, mPublicAddress, Port, mSessions.Count, SeatedHere(), mRooms.Count, mOptions.MaxConnections,
                mClock.GetUtcNow().ToUnixTimeMilliseconds(), mOptions.ProtocolVersion),
        };
        foreach (var name in mDirRooms)
            if (mRooms.TryGetValue(name, out var room)) u.Rooms.Add(DirectoryEntry(room));
            else u.RemovedRooms.Add(name);
        mDirRooms.Clear();
        foreach (var id in mDirPlayers)
            if (mSessionsByUser.TryGetValue(id, out var s)) u.Players.Add(new DirectoryPresence(id, mNodeId, s.Room?.Name ?? ""));
            else u.GonePlayers.Add(id);
        mDirPlayers.Clear();
        mMember.Publish(u);
        mRemoteChanges.Clear();
        mMember.TakeListChanges(mRemoteChanges);
        foreach (var name in mRemoteChanges) LogListChange(name);
        if (mAwaitingRooms.Count > 0) ServeAwaitedRooms(now);
        if (now >= mNextRedeemSweepMs)
        {
            mNextRedeemSweepMs = now + 1000;
            long unix = mClock.GetUtcNow().ToUnixTimeMilliseconds();
            // removing while walking is allowed for this table: no copy of thousands of redeemed tickets a second
            foreach (var (id, expires) in mRedeemed) if (expires <= unix) mRedeemed.Remove(id);
        }
    }

    /// <summary>Another server's room, as lobbies list it; null when no live server has it.</summary>
    private DirectoryRoom? RemoteRoom(string name) =>
        mMember?.FindRoom(name) is { } r && mMember.FindNode(r.Node) is not null ? r : null;

    /// <summary>The other servers' rooms made by this account, and (out) from this address.</summary>
    private int RemoteRoomsMadeBy(Guid user, string address, out int fromAddress)
    {
        fromAddress = 0;
        if (mMember is null) return 0;
        int n = 0;
        foreach (var r in mMember.Rooms())
        {
            if (r.Creator == user) n++;
            if (r.CreatorAddress.Length > 0 && r.CreatorAddress == address) fromAddress++;
        }
        return n;
    }

    /// <summary>
    /// Where a new room goes: the server with the fewest players seated (counting rooms sent there lately, which its
    /// heartbeat may not show yet), this one on a tie or within the placement margin, none that is full.
    /// </summary>
    private DirectoryNode? PlaceNewRoom(Session s)
    {
        if (mMember is null) return null;
        DirectoryNode? best = null;
        int bestLoad = SeatedHere() - Math.Max(0, mOptions.RoomPlacementMargin);
        foreach (var n in mMember.Nodes())
        {
            if (n.Players >= n.MaxConnections || !Takes(n, s)) continue;
            int load = n.InRooms + Placed(n.Id);
            if (load < bestLoad) { best = n; bestLoad = load; }
        }
        return best;
    }

    private int Placed(string node)
    {
        if (!mPlaced.TryGetValue(node, out var p)) return 0;
        if (NowMs - p.SinceMs > PLACED_WINDOW_MS) { mPlaced.Remove(node); return 0; }
        return p.Count;
    }

    /// <summary>Sends the player to <paramref name="node"/> with a ticket for what it asked; <paramref name="op"/> is the request answered.</summary>
    private void HandOff(Session s, DirectoryNode node, HandOffKind kind, string room, FailedOp op)
    {
        if (!Takes(node, s)) { Fail(s, op, ErrorCode.HAND_OFF_FAILED); return; }
        var ticket = HandOffTicket.Issue(s.UserId, node.Id, kind, room, TimeSpan.FromMilliseconds(mOptions.HandOffLifetimeMs), mClock.GetUtcNow());
        mOut.Reset().Byte((byte)ServerOp.HandOff).Byte((byte)op).String(node.Address).UInt16((ushort)node.Port).String(ticket.Sign(mTicketKeys));
        SendTo(s);
        if (kind == HandOffKind.Create)
            mPlaced[node.Id] = mPlaced.TryGetValue(node.Id, out var p) && NowMs - p.SinceMs <= PLACED_WINDOW_MS ? (p.Count + 1, p.SinceMs) : (1, NowMs);
        mHandOffsOut++;
    }

    private long mHandOffsOut, mHandOffsIn;

    /// <summary>A player sent here by another server shows its ticket: it gets what the ticket names, once, checked here anew.</summary>
    private void OnHandOff(Session s, ref PacketReader r)
    {
        string text = r.ReadString(HandOffTicket.MAX_TEXT_LENGTH);
        var t = HandOffTicket.Verify(text, mTicketKeys, mClock.GetUtcNow());
        var op = t?.Kind switch { HandOffKind.Create => FailedOp.CreateRoom, HandOffKind.Random => FailedOp.JoinRandom, _ => FailedOp.JoinRoom };
        if (s.Room is not null || s.JoinChecking) { Fail(s, op, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        if (t is null || t.UserId != s.UserId || t.Node != mNodeId || mMember is null
            || !mRedeemed.TryAdd(t.IdText, t.ExpiresAt.ToUnixTimeMilliseconds()))
        {
            LogPeerFault("refused a hand-off from " + s.UserId + ": " + (t is null ? "not a valid ticket" : t.UserId != s.UserId ? "another player's"
                : t.Node != mNodeId ? "for another server" : "used before"));
            Fail(s, op, ErrorCode.INVALID_AUTHENTICATION);
            return;
        }
        mHandOffsIn++;
        switch (t.Kind)
        {
            case HandOffKind.Create:
            {
                string? wanted = r.ReadNullableString(Wire.MAX_ROOM_NAME_BYTES);
                var o = RoomOptionsData.Read(ref r);
                r.ExpectEnd();
                if (wanted is not null && wanted != t.Room) { Fail(s, op, ErrorCode.INVALID_OPERATION); return; }
                CreateRoom(s, t.Room, o, handedOff: true);
                break;
            }
            case HandOffKind.Rejoin:
                r.ExpectEnd();
                JoinByName(s, t.Room, rejoinOnly: true, null, FailedOp.JoinRoom, mayHandOff: false);
                break;
            default:
                r.ExpectEnd();
                JoinByName(s, t.Room, rejoinOnly: false, null, op, mayHandOff: false);
                break;
        }
    }

    /// <summary>Hand-offs sent to other servers and taken from them.</summary>
    public (long Out, long In) HandOffs
    {
        get { lock (mGate) return (mHandOffsOut, mHandOffsIn); }
    }
}
