using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Server;

/// <summary>A realtime server as the directory lists it, from its last heartbeat.</summary>
/// <param name="Players">Connections, lobby included.</param>
/// <param name="InRooms">Players seated in its rooms: what room placement weighs.</param>
/// <param name="Protocol">The newest client protocol it speaks: a client is handed only to a server that speaks its own.</param>
public sealed record DirectoryNode(string Id, string Address, int Port, int Players, int InRooms, int Rooms, int MaxConnections, long HeartbeatUnixMs,
    int Protocol = DirectoryNode.PROTOCOL_BEFORE_TOLD)
{
    /// <summary>What a server that does not say (one from before heartbeats carried it) speaks.</summary>
    public const int PROTOCOL_BEFORE_TOLD = 3;
}

/// <summary>One room of some server: what lobbies list, quick play matches and joins check before a hand-off.</summary>
/// <param name="Shown">Listed and someone active in it: lobbies show it.</param>
/// <param name="Members">Every player holding a seat (inactive ones too).</param>
/// <param name="CreatorAddress">The network address its creator made it from: the per-address room cap counts every server's rooms.</param>
public sealed record DirectoryRoom(
    string Name, string Node, byte PlayerCount, byte MaxPlayers, bool IsOpen, bool IsVisible, bool IsListed, bool Shown,
    PropertyTable LobbyProperties, Guid Creator, Guid[] Members, string CreatorAddress = "")
{
    /// <summary>Longest address text kept (an IPv6 address with its scope fits).</summary>
    public const int MAX_ADDRESS_LENGTH = 64;

    public RoomListEntry ListEntry() => Shown
        ? new RoomListEntry(Name, false, PlayerCount, MaxPlayers, IsOpen, LobbyProperties)
        : new RoomListEntry(Name, true, 0, 0, false, new PropertyTable());

    public void Write(PacketWriter w)
    {
        w.String(Name).String(Node).Byte(PlayerCount).Byte(MaxPlayers).Bool(IsOpen).Bool(IsVisible).Bool(IsListed).Bool(Shown);
        ValueCodec.WriteTable(w, LobbyProperties);
        w.Guid(Creator).Count(Members.Length);
        foreach (var m in Members) w.Guid(m);
    }

    public static DirectoryRoom Read(ref PacketReader r)
    {
        string name = r.ReadString(Wire.MAX_ROOM_NAME_BYTES), node = r.ReadString(256);
        byte count = r.ReadByte(), max = r.ReadByte();
        bool open = r.ReadBool(), visible = r.ReadBool(), listed = r.ReadBool(), shown = r.ReadBool();
        var props = ValueCodec.ReadTable(ref r);
        var creator = r.ReadGuid();
        var members = new Guid[r.ReadCount(16, 255)];
        for (int i = 0; i < members.Length; i++) members[i] = r.ReadGuid();
        return new DirectoryRoom(name, node, count, max, open, visible, listed, shown, props, creator, members);
    }
}

/// <summary>Where a player is: its server, and its room ("" in the lobby).</summary>
public readonly record struct DirectoryPresence(Guid UserId, string Node, string Room);

/// <summary>What one server tells the directory at once: its heartbeat and what changed since it last spoke.</summary>
public sealed class DirectoryUpdate
{
    public required DirectoryNode Self { get; set; }
    public List<DirectoryRoom> Rooms { get; } = new();
    public List<string> RemovedRooms { get; } = new();
    public List<DirectoryPresence> Players { get; } = new();
    public List<Guid> GonePlayers { get; } = new();
    public bool IsEmpty => Rooms.Count == 0 && RemovedRooms.Count == 0 && Players.Count == 0 && GonePlayers.Count == 0;
}

/// <summary>
/// The directory the realtime servers of one deployment share: the shards of one process (<see cref="InProcessRoomDirectory"/>)
/// or nodes on several machines (on Redis, in the hosting library). A server joins it once and speaks through its membership.
/// </summary>
public interface IRoomDirectory
{
    IDirectoryMember Join(string nodeId);
}

/// <summary>
/// One server's place in the directory. <see cref="Publish"/> is called on the server's tick and never blocks; the reads
/// answer from what was last heard of the other servers (never this one's own, which it knows itself), from any thread.
/// </summary>
public interface IDirectoryMember : IDisposable
{
    string NodeId { get; }
    void Publish(DirectoryUpdate update);
    /// <summary>The other servers whose heartbeat is fresh.</summary>
    IReadOnlyList<DirectoryNode> Nodes();
    DirectoryNode? FindNode(string id);
    DirectoryRoom? FindRoom(string name);
    /// <summary>The other servers' rooms, as a copy.</summary>
    IReadOnlyList<DirectoryRoom> Rooms();
    DirectoryPresence? FindPlayer(Guid userId);
    /// <summary>
    /// False while the directory cannot be reached (a Redis outage): the other servers are forgotten as their heartbeats
    /// age out, and nothing is handed off; this server's own rooms run on.
    /// </summary>
    bool IsAvailable { get; }
    /// <summary>True once after the directory came back from an outage: the server publishes all it has again.</summary>
    bool TakeResync();
    /// <summary>A player connected here: any other server closes its connection of that player made before <paramref name="connectedUnixMs"/>.</summary>
    void Evict(Guid userId, long connectedUnixMs);
    /// <summary>Adds the evictions other servers asked for since the last call.</summary>
    void TakeEvictions(ICollection<(Guid UserId, long ConnectedUnixMs)> into);
    /// <summary>Adds the names of the other servers' listed rooms that appeared, changed or went since the last call.</summary>
    void TakeListChanges(ICollection<string> into);
    /// <summary>
    /// Claims a room name for this server across the directory, until released or this server leaves or dies; claiming
    /// a name this server holds again answers <see cref="NameClaim.Claimed"/>. The answer may come on another thread.
    /// </summary>
    Task<NameClaim> ClaimRoomName(string name);
    /// <summary>Gives back a name claimed before (its room ended); never blocks.</summary>
    void ReleaseRoomName(string name);
}

/// <summary>A claim's answer: the name is this server's, another server's, or the directory cannot be asked now.</summary>
public enum NameClaim { Claimed, Taken, Unavailable }

/// <summary>
/// What one member knows of the other servers, kept up to date by its directory. A server whose heartbeat is older than
/// the time-out is dropped with its rooms and players; a lobby that listed its rooms is told they went.
/// </summary>
public sealed class DirectoryMirror
{
    private readonly object mGate = new();
    private readonly Dictionary<string, DirectoryNode> mNodes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DirectoryRoom> mRooms = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> mRoomsOf = new(StringComparer.Ordinal);
    /// <summary>Per player, each server that has it (a player moving between servers shows on both for a moment).</summary>
    private readonly Dictionary<Guid, List<DirectoryPresence>> mPlayers = new();
    private readonly Dictionary<string, HashSet<Guid>> mPlayersOf = new(StringComparer.Ordinal);
    private readonly HashSet<string> mListChanges = new(StringComparer.Ordinal);

    public DirectoryMirror(string self) => Self = self;

    public string Self { get; }

    /// <summary>Takes in one server's update; its own updates (a shared channel echoes them) are ignored.</summary>
    public void Apply(DirectoryUpdate u)
    {
        string node = u.Self.Id;
        if (node == Self) return;
        lock (mGate)
        {
            mNodes[node] = u.Self;
            foreach (var room in u.Rooms) PutRoom(room with { Node = node });
            foreach (var name in u.RemovedRooms) RemoveRoom(node, name);
            foreach (var p in u.Players) PutPlayer(p with { Node = node });
            foreach (var id in u.GonePlayers) RemovePlayer(node, id);
        }
    }

    /// <summary>Replaces all that is known of one server (a full read after a gap).</summary>
    public void Replace(DirectoryNode self, IEnumerable<DirectoryRoom> rooms, IEnumerable<DirectoryPresence> players)
    {
        if (self.Id == Self) return;
        lock (mGate)
        {
            DropNodeLocked(self.Id, keepNode: true);
            mNodes[self.Id] = self;
            foreach (var room in rooms) PutRoom(room with { Node = self.Id });
            foreach (var p in players) PutPlayer(p with { Node = self.Id });
        }
    }

    public void DropNode(string node)
    {
        lock (mGate) DropNodeLocked(node, keepNode: false);
    }

    private static readonly IReadOnlyList<string> NONE_DEAD = [];

    /// <summary>Drops every server whose last heartbeat is older than <paramref name="timeoutMs"/>; returns their ids.</summary>
    public IReadOnlyList<string> Expire(long nowUnixMs, long timeoutMs)
    {
        lock (mGate)
        {
            List<string>? dead = null;
            foreach (var n in mNodes.Values) if (nowUnixMs - n.HeartbeatUnixMs > timeoutMs) (dead ??= []).Add(n.Id);
            if (dead is null) return NONE_DEAD;
            foreach (var id in dead) DropNodeLocked(id, keepNode: false);
            return dead;
        }
    }

    public bool Knows(string node)
    {
        lock (mGate) return mNodes.ContainsKey(node);
    }

    public IReadOnlyList<DirectoryNode> Nodes()
    {
        lock (mGate) return mNodes.Values.ToList();
    }

    public DirectoryNode? FindNode(string id)
    {
        lock (mGate) return mNodes.GetValueOrDefault(id);
    }

    public DirectoryRoom? FindRoom(string name)
    {
        lock (mGate) return mRooms.GetValueOrDefault(name);
    }

    public IReadOnlyList<DirectoryRoom> Rooms()
    {
        lock (mGate) return mRooms.Values.ToList();
    }

    public DirectoryPresence? FindPlayer(Guid id)
    {
        lock (mGate)
        {
            if (!mPlayers.TryGetValue(id, out var all)) return null;
            // the server seating it in a room wins over one where it is still in the lobby
            foreach (var p in all) if (p.Room.Length > 0) return p;
            return all[0];
        }
    }

    public void TakeListChanges(ICollection<string> into)
    {
        lock (mGate)
        {
            foreach (var n in mListChanges) into.Add(n);
            mListChanges.Clear();
        }
    }

    private void PutRoom(DirectoryRoom room)
    {
        // a name is one room: another server's claim to it (a race of two creations) does not take it over
        if (mRooms.TryGetValue(room.Name, out var old) && old.Node != room.Node && mNodes.ContainsKey(old.Node)) return;
        if (old?.IsListed == true || room.IsListed) mListChanges.Add(room.Name);
        mRooms[room.Name] = room;
        Set(mRoomsOf, room.Node).Add(room.Name);
    }

    private void RemoveRoom(string node, string name)
    {
        if (!mRooms.TryGetValue(name, out var old) || old.Node != node) return;
        mRooms.Remove(name);
        mRoomsOf.GetValueOrDefault(node)?.Remove(name);
        if (old.IsListed) mListChanges.Add(name);
    }

    private void PutPlayer(DirectoryPresence p)
    {
        if (!mPlayers.TryGetValue(p.UserId, out var all)) mPlayers[p.UserId] = all = new List<DirectoryPresence>(1);
        all.RemoveAll(x => x.Node == p.Node);
        all.Add(p);
        Set(mPlayersOf, p.Node).Add(p.UserId);
    }

    private void RemovePlayer(string node, Guid id)
    {
        mPlayersOf.GetValueOrDefault(node)?.Remove(id);
        if (!mPlayers.TryGetValue(id, out var all)) return;
        all.RemoveAll(x => x.Node == node);
        if (all.Count == 0) mPlayers.Remove(id);
    }

    private void DropNodeLocked(string node, bool keepNode)
    {
        if (!keepNode) mNodes.Remove(node);
        if (mRoomsOf.Remove(node, out var rooms))
            foreach (var name in rooms)
                if (mRooms.TryGetValue(name, out var r) && r.Node == node)
                {
                    mRooms.Remove(name);
                    if (r.IsListed) mListChanges.Add(name);
                }
        if (mPlayersOf.Remove(node, out var players))
            foreach (var id in players)
                if (mPlayers.TryGetValue(id, out var all))
                {
                    all.RemoveAll(x => x.Node == node);
                    if (all.Count == 0) mPlayers.Remove(id);
                }
    }

    private static HashSet<T> Set<T>(Dictionary<string, HashSet<T>> map, string key)
    {
        if (!map.TryGetValue(key, out var set)) map[key] = set = new HashSet<T>();
        return set;
    }
}

/// <summary>
/// The directory of the shards of one process: an update reaches every other shard's mirror when it is published.
/// A shard that stops publishing (its tick hung) is dropped after <see cref="HeartbeatTimeoutMs"/> as a dead node would be.
/// </summary>
public sealed class InProcessRoomDirectory(TimeProvider? clock = null) : IRoomDirectory
{
    private readonly TimeProvider mClock = clock ?? TimeProvider.System;
    private readonly object mGate = new();
    private readonly List<Member> mMembers = new();
    /// <summary>Room names and the shard holding each.</summary>
    private readonly Dictionary<string, Member> mClaims = new(StringComparer.Ordinal);

    public long HeartbeatTimeoutMs { get; init; } = 3000;

    public IDirectoryMember Join(string nodeId)
    {
        var m = new Member(this, nodeId);
        lock (mGate)
        {
            if (mMembers.Any(x => x.NodeId == nodeId)) throw new ArgumentException("a node named " + nodeId + " is in the directory already");
            // a late joiner learns what the others last said
            foreach (var other in mMembers) if (other.Last is { } last) m.Mirror.Replace(last.Self, other.RoomsNow.Values, other.PlayersNow.Values);
            mMembers.Add(m);
        }
        return m;
    }

    private void Publish(Member from, DirectoryUpdate u)
    {
        lock (mGate)
        {
            from.Remember(u);
            foreach (var m in mMembers) if (m != from) m.Mirror.Apply(u);
            long now = mClock.GetUtcNow().ToUnixTimeMilliseconds();
            from.Mirror.Expire(now, HeartbeatTimeoutMs);
        }
    }

    private NameClaim Claim(Member m, string name)
    {
        lock (mGate)
        {
            if (mClaims.TryGetValue(name, out var holder) && holder != m && mMembers.Contains(holder)) return NameClaim.Taken;
            mClaims[name] = m;
            return NameClaim.Claimed;
        }
    }

    private void Release(Member m, string name)
    {
        lock (mGate)
            if (mClaims.TryGetValue(name, out var holder) && holder == m) mClaims.Remove(name);
    }

    private void Evict(Member from, Guid user, long connectedUnixMs)
    {
        lock (mGate)
            foreach (var m in mMembers)
                if (m != from) lock (m.Evictions) m.Evictions.Add((user, connectedUnixMs));
    }

    private void Leave(Member m)
    {
        lock (mGate)
        {
            if (!mMembers.Remove(m)) return;
            foreach (var (name, holder) in mClaims.ToArray()) if (holder == m) mClaims.Remove(name);
            foreach (var other in mMembers) other.Mirror.DropNode(m.NodeId);
        }
    }

    private sealed class Member(InProcessRoomDirectory owner, string nodeId) : IDirectoryMember
    {
        public readonly DirectoryMirror Mirror = new(nodeId);
        /// <summary>This node's state as published, for members that join later.</summary>
        public readonly Dictionary<string, DirectoryRoom> RoomsNow = new(StringComparer.Ordinal);
        public readonly Dictionary<Guid, DirectoryPresence> PlayersNow = new();
        public DirectoryUpdate? Last;
        public readonly List<(Guid, long)> Evictions = new();

        public string NodeId { get; } = nodeId;

        public void Remember(DirectoryUpdate u)
        {
            Last = u;
            foreach (var r in u.Rooms) RoomsNow[r.Name] = r;
            foreach (var n in u.RemovedRooms) RoomsNow.Remove(n);
            foreach (var p in u.Players) PlayersNow[p.UserId] = p;
            foreach (var id in u.GonePlayers) PlayersNow.Remove(id);
        }

        public void Publish(DirectoryUpdate update) => owner.Publish(this, update);
        public IReadOnlyList<DirectoryNode> Nodes() => Mirror.Nodes();
        public DirectoryNode? FindNode(string id) => Mirror.FindNode(id);
        public DirectoryRoom? FindRoom(string name) => Mirror.FindRoom(name);
        public IReadOnlyList<DirectoryRoom> Rooms() => Mirror.Rooms();
        public DirectoryPresence? FindPlayer(Guid userId) => Mirror.FindPlayer(userId);
        public void TakeListChanges(ICollection<string> into) => Mirror.TakeListChanges(into);
        public Task<NameClaim> ClaimRoomName(string name) => Task.FromResult(owner.Claim(this, name));
        public void ReleaseRoomName(string name) => owner.Release(this, name);
        public bool IsAvailable => true;
        public bool TakeResync() => false;
        public void Evict(Guid userId, long connectedUnixMs) => owner.Evict(this, userId, connectedUnixMs);

        public void TakeEvictions(ICollection<(Guid UserId, long ConnectedUnixMs)> into)
        {
            lock (Evictions)
            {
                foreach (var e in Evictions) into.Add(e);
                Evictions.Clear();
            }
        }
        public void Dispose() => owner.Leave(this);
    }
}
