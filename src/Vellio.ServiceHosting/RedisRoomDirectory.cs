using System.Globalization;
using StackExchange.Redis;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.ServiceHosting;

/// <summary>
/// The realtime directory of nodes on several machines, in Redis. Each node keeps, under keys that expire unless its
/// heartbeat renews them, its heartbeat (a key and a score in the node set) and two hashes (its rooms; its players and
/// their rooms), and announces every change on one channel with a sequence number. Every node mirrors the others from
/// the channel, reads a node's hashes in full when it first sees it or misses a message, and drops a node whose
/// heartbeat stops. A node is written by one client only; what it wrote expires with its heartbeat if it dies.
/// </summary>
public sealed class RedisRoomDirectory : IRoomDirectory, IDisposable
{
    private readonly ConnectionMultiplexer mRedis;
    private readonly string mPrefix;
    private readonly Action<string>? mLog;
    private long mBytesOut;

    private RedisRoomDirectory(ConnectionMultiplexer redis, string prefix, Action<string>? log)
    {
        mRedis = redis;
        mPrefix = prefix;
        mLog = log;
    }

    /// <summary>Heartbeat period; changes go out every <see cref="FlushMs"/>.</summary>
    public int HeartbeatMs { get; init; } = 1000;
    public int FlushMs { get; init; } = 100;
    /// <summary>A node not heard for this long is gone, and its keys expire after it.</summary>
    public int TimeoutMs { get; init; } = 3000;

    /// <summary>Bytes of keys, values and messages this client sent to Redis (what the directory costs the network).</summary>
    public long BytesSent => Interlocked.Read(ref mBytesOut);

    /// <summary>Connects to <paramref name="hostPort"/> (HOST:PORT); throws when Redis cannot be reached at start.</summary>
    public static async Task<RedisRoomDirectory> ConnectAsync(string hostPort, Action<string>? log = null, string prefix = "vellio:rt:",
        int heartbeatMs = 1000, int timeoutMs = 3000)
    {
        // after an outage the client tries again every second: the directory is back as soon as Redis is
        var config = new ConfigurationOptions { AbortOnConnectFail = true, ConnectTimeout = 5000, ClientName = "vellio-realtime", ReconnectRetryPolicy = new LinearRetry(1000),
            // while Redis is away a write fails at once rather than waiting in a queue: the node knows it is on its own
            BacklogPolicy = BacklogPolicy.FailFast };
        config.EndPoints.Add(hostPort);
        var redis = await ConnectionMultiplexer.ConnectAsync(config).ConfigureAwait(false);
        // once up, a lost connection is retried by the client while the mirror ages out what it cannot hear
        return new RedisRoomDirectory(redis, prefix, log) { HeartbeatMs = heartbeatMs, TimeoutMs = timeoutMs };
    }

    public IDirectoryMember Join(string nodeId) => new Member(this, nodeId);

    public void Dispose() => mRedis.Dispose();

    private RedisKey NodesKey => mPrefix + "nodes";
    private RedisKey NodeKey(string id) => mPrefix + "node:" + id;
    private RedisKey RoomsKey(string id) => mPrefix + "rooms:" + id;
    private RedisKey PlayersKey(string id) => mPrefix + "players:" + id;
    private RedisChannel Changes => RedisChannel.Literal(mPrefix + "changes");
    /// <summary>Players who connected somewhere: the others close older connections of theirs (a channel of its own, unread by older nodes).</summary>
    private RedisChannel Evictions => RedisChannel.Literal(mPrefix + "evict");
    /// <summary>A room name's claim: the node holding it, expiring with that node's heartbeat.</summary>
    private RedisKey NameKey(string room) => mPrefix + "name:" + room;

    /// <summary>Renews the names a node holds; takes again those that expired meanwhile (an outage); answers the names another node took.</summary>
    private const string RENEW_NAMES = @"local lost = {}
for i, k in ipairs(KEYS) do
  local v = redis.call('GET', k)
  if v == ARGV[1] then redis.call('PEXPIRE', k, ARGV[2])
  elseif not v then redis.call('SET', k, ARGV[1], 'PX', ARGV[2])
  else table.insert(lost, k) end
end
return lost";

    /// <summary>Deletes the names given if this node holds them.</summary>
    private const string RELEASE_NAMES = @"for i, k in ipairs(KEYS) do
  if redis.call('GET', k) == ARGV[1] then redis.call('DEL', k) end
end
return 0";

    private void Count(long bytes) => Interlocked.Add(ref mBytesOut, bytes);

    private const byte MSG_UPDATE = 1, MSG_LEAVE = 2;

    private static void WriteNode(PacketWriter w, DirectoryNode n) =>
        w.String(n.Id).String(n.Address).Int32(n.Port).Int32(n.Players).Int32(n.InRooms).Int32(n.Rooms).Int32(n.MaxConnections).Int64(n.HeartbeatUnixMs);

    private static DirectoryNode ReadNode(ref PacketReader r) =>
        new(r.ReadString(256), r.ReadString(256), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt32(), r.ReadInt64());

    private sealed class Member : IDirectoryMember
    {
        private readonly RedisRoomDirectory mDir;
        private readonly DirectoryMirror mMirror;
        private readonly object mGate = new();
        private readonly CancellationTokenSource mStop = new();
        private readonly ChannelMessageQueue mQueue, mEvictQueue;
        private readonly List<(Guid, long)> mEvicted = new();
        private const int MAX_EVICTIONS_HELD = 65_536;
        /// <summary>Set when a write failed, cleared by the next heartbeat written (then everything is published again).</summary>
        private volatile bool mDown, mResync;
        // what this node owes Redis since the last write: the latest of each room and player
        private DirectoryNode? mSelf;
        private readonly Dictionary<string, DirectoryRoom?> mRooms = new(StringComparer.Ordinal);
        private readonly Dictionary<Guid, DirectoryPresence?> mPlayers = new();
        private long mSeq;
        // per other node: the last sequence number applied, or a full read under way with what came meanwhile
        private readonly Dictionary<string, Heard> mHeard = new(StringComparer.Ordinal);
        private long mFaultLogMs;
        /// <summary>Held while the loop writes: a node that stops waits for the write in flight, so nothing follows its leaving.</summary>
        private readonly SemaphoreSlim mWriting = new(1, 1);

        private sealed class Heard
        {
            public long Seq;
            public bool Reading;
            public List<(long Seq, DirectoryUpdate Update)> Meanwhile = new();
        }

        public Member(RedisRoomDirectory dir, string nodeId)
        {
            mDir = dir;
            NodeId = nodeId;
            mMirror = new DirectoryMirror(nodeId);
            mQueue = dir.mRedis.GetSubscriber().Subscribe(dir.Changes);
            mQueue.OnMessage(OnMessage);
            mEvictQueue = dir.mRedis.GetSubscriber().Subscribe(dir.Evictions);
            mEvictQueue.OnMessage(OnEviction);
            _ = Task.Run(LoopAsync);
        }

        public string NodeId { get; }

        public void Publish(DirectoryUpdate update)
        {
            lock (mGate)
            {
                mSelf = update.Self;
                foreach (var r in update.Rooms) mRooms[r.Name] = r;
                foreach (var n in update.RemovedRooms) mRooms[n] = null;
                foreach (var p in update.Players) mPlayers[p.UserId] = p;
                foreach (var id in update.GonePlayers) mPlayers[id] = null;
            }
        }

        public IReadOnlyList<DirectoryNode> Nodes() => mMirror.Nodes();
        public DirectoryNode? FindNode(string id) => mMirror.FindNode(id);
        public DirectoryRoom? FindRoom(string name) => mMirror.FindRoom(name);
        public IReadOnlyList<DirectoryRoom> Rooms() => mMirror.Rooms();
        public DirectoryPresence? FindPlayer(Guid userId) => mMirror.FindPlayer(userId);
        public void TakeListChanges(ICollection<string> into) => mMirror.TakeListChanges(into);

        public bool IsAvailable => !mDown && mDir.mRedis.IsConnected;

        public bool TakeResync()
        {
            if (!mResync) return false;
            mResync = false;
            return true;
        }

        public void Evict(Guid userId, long connectedUnixMs)
        {
            if (!IsAvailable) return;
            var msg = new PacketWriter(64).String(NodeId).Guid(userId).Int64(connectedUnixMs).ToArray();
            try
            {
                mDir.mRedis.GetSubscriber().Publish(mDir.Evictions, msg, CommandFlags.FireAndForget);
                mDir.Count(msg.Length);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException) { Fault("asking to close a player's older connection", e); }
        }

        public void TakeEvictions(ICollection<(Guid UserId, long ConnectedUnixMs)> into)
        {
            lock (mEvicted)
            {
                foreach (var e in mEvicted) into.Add(e);
                mEvicted.Clear();
            }
        }

        private void OnEviction(ChannelMessage m)
        {
            try
            {
                var r = new PacketReader((byte[])m.Message!);
                string from = r.ReadString(256);
                var user = r.ReadGuid();
                long at = r.ReadInt64();
                if (from == NodeId) return;
                lock (mEvicted) if (mEvicted.Count < MAX_EVICTIONS_HELD) mEvicted.Add((user, at));
            }
            catch (Exception e) when (e is ProtocolException or ArgumentException or InvalidCastException)
            {
                Fault("unreadable eviction", e);
            }
        }

        // the room names this node holds (renewed on every heartbeat) and those given back but not yet deleted
        private readonly HashSet<string> mNames = new(StringComparer.Ordinal);
        private readonly HashSet<string> mReleased = new(StringComparer.Ordinal);

        public async Task<NameClaim> ClaimRoomName(string name)
        {
            lock (mGate)
            {
                if (mNames.Contains(name)) return NameClaim.Claimed;
                mReleased.Remove(name);
            }
            if (!IsAvailable) return Unreachable(name);
            try
            {
                var db = mDir.mRedis.GetDatabase();
                var key = mDir.NameKey(name);
                bool set = await db.StringSetAsync(key, NodeId, TimeSpan.FromMilliseconds(mDir.TimeoutMs), When.NotExists).ConfigureAwait(false);
                if (!set && await db.StringGetAsync(key).ConfigureAwait(false) != NodeId) return NameClaim.Taken;
                mDir.Count(key.ToString().Length + NodeId.Length + 16);
                lock (mGate) mNames.Add(name);
                return NameClaim.Claimed;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Fault("claiming a room name", e);
                return Unreachable(name);
            }
        }

        /// <summary>Redis cannot be asked: the room is made here and its name claimed with the first heartbeat that gets through.</summary>
        private NameClaim Unreachable(string name)
        {
            lock (mGate) mNames.Add(name);
            return NameClaim.Unavailable;
        }

        public void ReleaseRoomName(string name)
        {
            lock (mGate)
                if (mNames.Remove(name)) mReleased.Add(name);
        }

        /// <summary>The given-back names deleted; on a beat, the held ones renewed (or taken again after an outage).</summary>
        private async Task WriteNamesAsync(bool beat)
        {
            RedisKey[] held, released;
            lock (mGate)
            {
                if (mReleased.Count == 0 && !beat) return;
                held = mNames.Select(mDir.NameKey).ToArray();
                released = mReleased.Select(mDir.NameKey).ToArray();
                mReleased.Clear();
            }
            var db = mDir.mRedis.GetDatabase();
            try
            {
                if (released.Length > 0) await db.ScriptEvaluateAsync(RELEASE_NAMES, released, [NodeId]).ConfigureAwait(false);
            }
            catch
            {
                lock (mGate) foreach (var k in released) { string n = NameOf(k); if (!mNames.Contains(n)) mReleased.Add(n); }
                throw;
            }
            if (!beat || held.Length == 0) return;
            var lost = (RedisResult[]?)await db.ScriptEvaluateAsync(RENEW_NAMES, held, [NodeId, mDir.TimeoutMs]).ConfigureAwait(false);
            mDir.Count(held.Sum(k => k.ToString().Length) + released.Sum(k => k.ToString().Length) + NodeId.Length + 64);
            // two nodes made rooms of one name while they could not reach Redis: both rooms live on (lobbies list the first
            // heard); the claim stays the other's, said once
            foreach (var k in lost ?? [])
            {
                string name = NameOf((string)k!);
                lock (mGate) mNames.Remove(name);
                mDir.mLog?.Invoke("realtime directory: room name " + name + " is held by another server too");
            }
        }

        private string NameOf(RedisKey key) => key.ToString()[(mDir.mPrefix.Length + "name:".Length)..];

        private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

        private void Fault(string what, Exception e)
        {
            long now = Now;
            if (now - mFaultLogMs < 10_000) return; // a Redis outage is one line per ten seconds, not one per write
            mFaultLogMs = now;
            mDir.mLog?.Invoke("realtime directory: " + what + ": " + e.Message);
        }

        private async Task LoopAsync()
        {
            long nextBeat = 0, nextScan = 0;
            while (!mStop.IsCancellationRequested)
            {
                await mWriting.WaitAsync().ConfigureAwait(false);
                try
                {
                    if (mStop.IsCancellationRequested) break;
                    long now = Now;
                    bool beat = now >= nextBeat;
                    if (beat) nextBeat = now + mDir.HeartbeatMs;
                    // names given back go before the rooms' removal is announced: whoever hears of it finds the name free
                    await WriteNamesAsync(beat).ConfigureAwait(false);
                    await WriteAsync(beat).ConfigureAwait(false);
                    if (beat && mDown)
                    {
                        // back after an outage: what this node wrote has expired meanwhile, so it writes everything again
                        mDown = false;
                        mResync = true;
                        mDir.mLog?.Invoke("realtime directory: Redis reachable again");
                    }
                    if (now >= nextScan)
                    {
                        nextScan = now + mDir.HeartbeatMs;
                        await ScanAsync(now).ConfigureAwait(false);
                    }
                }
                catch (Exception e)
                {
                    // the heartbeat must outlive any one failed write: the next try comes after the flush period
                    Fault("Redis unreachable", e);
                    mDown = true;
                    // unheard, the other servers age out as if they had died: the lobby keeps this server's rooms only
                    foreach (var dead in mMirror.Expire(Now, mDir.TimeoutMs))
                        lock (mGate) mHeard.Remove(dead);
                }
                finally { mWriting.Release(); }
                try { await Task.Delay(mDir.FlushMs, mStop.Token).ConfigureAwait(false); }
                catch (OperationCanceledException) { break; }
            }
        }

        /// <summary>What changed (and, on a beat, the heartbeat) in one transaction, announced with the next number.</summary>
        private async Task WriteAsync(bool beat)
        {
            DirectoryNode self;
            List<KeyValuePair<string, DirectoryRoom?>> rooms;
            List<KeyValuePair<Guid, DirectoryPresence?>> players;
            long seq;
            lock (mGate)
            {
                if (mSelf is null || (!beat && mRooms.Count == 0 && mPlayers.Count == 0)) return;
                self = mSelf;
                rooms = mRooms.ToList();
                players = mPlayers.ToList();
                mRooms.Clear();
                mPlayers.Clear();
                seq = ++mSeq;
            }
            var update = new DirectoryUpdate { Self = self };
            var msg = new PacketWriter(256);
            msg.Byte(MSG_UPDATE).String(NodeId).Int64(seq);
            WriteNode(msg, self);
            var db = mDir.mRedis.GetDatabase();
            var tx = db.CreateTransaction();
            long bytes = 0;
            var roomsKey = mDir.RoomsKey(NodeId);
            var playersKey = mDir.PlayersKey(NodeId);
            var setRooms = new List<HashEntry>();
            var delRooms = new List<RedisValue>();
            foreach (var (name, room) in rooms)
            {
                if (room is null) { delRooms.Add(name); update.RemovedRooms.Add(name); bytes += name.Length; continue; }
                var w = new PacketWriter(128);
                room.Write(w);
                w.String(room.CreatorAddress); // after what an older node reads
                var value = w.ToArray();
                setRooms.Add(new HashEntry(name, value));
                update.Rooms.Add(room);
                bytes += name.Length + value.Length;
            }
            var setPlayers = new List<HashEntry>();
            var delPlayers = new List<RedisValue>();
            foreach (var (id, p) in players)
            {
                byte[] field = id.ToByteArray();
                if (p is null) { delPlayers.Add(field); update.GonePlayers.Add(id); bytes += 16; continue; }
                setPlayers.Add(new HashEntry(field, p.Value.Room));
                update.Players.Add(p.Value);
                bytes += 16 + p.Value.Room.Length;
            }
            msg.Count(update.Rooms.Count);
            foreach (var r in update.Rooms) r.Write(msg);
            Wire.WriteStrings(msg, update.RemovedRooms);
            msg.Count(update.Players.Count);
            foreach (var p in update.Players) msg.Guid(p.UserId).String(p.Room);
            msg.Count(update.GonePlayers.Count);
            foreach (var id in update.GonePlayers) msg.Guid(id);
            var nodeValue = new PacketWriter(96);
            nodeValue.Int64(seq);
            WriteNode(nodeValue, self);
            nodeValue.Int32(self.Protocol);
            // after all an older node reads: the protocol, and each room's creator address in the rooms' order
            msg.Int32(self.Protocol).Count(update.Rooms.Count);
            foreach (var r in update.Rooms) msg.String(r.CreatorAddress);

            var expiry = TimeSpan.FromMilliseconds(mDir.TimeoutMs);
            var tasks = new List<Task>();
            if (setRooms.Count > 0) tasks.Add(tx.HashSetAsync(roomsKey, setRooms.ToArray()));
            if (delRooms.Count > 0) tasks.Add(tx.HashDeleteAsync(roomsKey, delRooms.ToArray()));
            if (setPlayers.Count > 0) tasks.Add(tx.HashSetAsync(playersKey, setPlayers.ToArray()));
            if (delPlayers.Count > 0) tasks.Add(tx.HashDeleteAsync(playersKey, delPlayers.ToArray()));
            // the sequence number stands beside the hashes it describes, so a full read sees both at one moment
            tasks.Add(tx.StringSetAsync(mDir.NodeKey(NodeId), nodeValue.ToArray(), expiry));
            tasks.Add(tx.KeyExpireAsync(roomsKey, expiry));
            tasks.Add(tx.KeyExpireAsync(playersKey, expiry));
            tasks.Add(tx.SortedSetAddAsync(mDir.NodesKey, NodeId, Now));
            tasks.Add(tx.KeyExpireAsync(mDir.NodesKey, TimeSpan.FromMilliseconds(10L * mDir.TimeoutMs))); // gone with the last node
            tasks.Add(tx.PublishAsync(mDir.Changes, msg.ToArray()));
            bytes += nodeValue.Length + msg.Length + 3 * (roomsKey.ToString().Length + 16) + NodeId.Length + 8;
            try
            {
                if (!await tx.ExecuteAsync().ConfigureAwait(false)) throw new InvalidOperationException("directory write not applied");
                await Task.WhenAll(tasks).ConfigureAwait(false);
            }
            catch
            {
                // not written: owed again with the next write, unless something newer is owed by then
                lock (mGate)
                {
                    foreach (var (name, room) in rooms) mRooms.TryAdd(name, room);
                    foreach (var (id, p) in players) mPlayers.TryAdd(id, p);
                }
                throw;
            }
            mDir.Count(bytes);
        }

        /// <summary>Finds nodes not heard yet (read in full), drops those whose heartbeat stopped, and trims the node set.</summary>
        private async Task ScanAsync(long now)
        {
            var db = mDir.mRedis.GetDatabase();
            var live = await db.SortedSetRangeByScoreAsync(mDir.NodesKey, now - mDir.TimeoutMs, double.PositiveInfinity).ConfigureAwait(false);
            foreach (var v in live)
            {
                string id = v.ToString();
                if (id == NodeId) continue;
                bool read;
                lock (mGate) read = !mHeard.TryGetValue(id, out var h) || (!h.Reading && !mMirror.Knows(id));
                if (read) await ReadNodeAsync(id).ConfigureAwait(false);
            }
            foreach (var dead in mMirror.Expire(now, mDir.TimeoutMs))
                lock (mGate) mHeard.Remove(dead);
            await db.SortedSetRemoveRangeByScoreAsync(mDir.NodesKey, double.NegativeInfinity, now - 10L * mDir.TimeoutMs).ConfigureAwait(false);
        }

        /// <summary>Reads one node's state at one moment, then applies what it announced after that moment.</summary>
        private async Task ReadNodeAsync(string id)
        {
            lock (mGate)
            {
                if (!mHeard.TryGetValue(id, out var h)) mHeard[id] = h = new Heard();
                if (h.Reading) return;
                h.Reading = true;
                h.Meanwhile.Clear();
            }
            try
            {
                var db = mDir.mRedis.GetDatabase();
                var tx = db.CreateTransaction();
                var nodeTask = tx.StringGetAsync(mDir.NodeKey(id));
                var roomsTask = tx.HashGetAllAsync(mDir.RoomsKey(id));
                var playersTask = tx.HashGetAllAsync(mDir.PlayersKey(id));
                await tx.ExecuteAsync().ConfigureAwait(false);
                var nodeValue = await nodeTask.ConfigureAwait(false);
                if (nodeValue.IsNull) { lock (mGate) mHeard.Remove(id); return; }
                byte[] nodeBytes = (byte[])nodeValue!;
                var r = new PacketReader(nodeBytes);
                long seq = r.ReadInt64();
                var self = ReadNode(ref r) with { HeartbeatUnixMs = Now };
                if (r.Remaining >= 4) self = self with { Protocol = r.ReadInt32() };
                var rooms = new List<DirectoryRoom>();
                foreach (var e in await roomsTask.ConfigureAwait(false))
                {
                    byte[] b = (byte[])e.Value!;
                    var rr = new PacketReader(b);
                    var room = DirectoryRoom.Read(ref rr);
                    if (!rr.AtEnd) room = room with { CreatorAddress = rr.ReadString(DirectoryRoom.MAX_ADDRESS_LENGTH) };
                    rooms.Add(room);
                }
                var players = new List<DirectoryPresence>();
                foreach (var e in await playersTask.ConfigureAwait(false))
                    players.Add(new DirectoryPresence(new Guid((byte[])e.Name!), id, e.Value.ToString()));
                lock (mGate)
                {
                    mMirror.Replace(self, rooms, players);
                    var h = mHeard[id];
                    h.Seq = seq;
                    h.Reading = false;
                    foreach (var (s, u) in h.Meanwhile.OrderBy(x => x.Seq))
                        if (s == h.Seq + 1) { mMirror.Apply(u); h.Seq = s; }
                    h.Meanwhile.Clear();
                }
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ProtocolException or ArgumentException)
            {
                lock (mGate) mHeard.Remove(id);
                Fault("reading node " + id, e);
            }
        }

        private const int MAX_MEANWHILE = 10_000;

        /// <summary>What newer nodes add after an update (an older node's message ends before it).</summary>
        private static void ReadTail(ref PacketReader r, DirectoryUpdate u)
        {
            u.Self = u.Self with { Protocol = r.ReadInt32() };
            int n = r.ReadCount(1);
            if (n != u.Rooms.Count) throw new ProtocolException("creator addresses do not match the rooms");
            for (int i = 0; i < n; i++) u.Rooms[i] = u.Rooms[i] with { CreatorAddress = r.ReadString(DirectoryRoom.MAX_ADDRESS_LENGTH) };
        }

        private void OnMessage(ChannelMessage m)
        {
            try
            {
                byte[] data = (byte[])m.Message!;
                var r = new PacketReader(data);
                byte kind = r.ReadByte();
                string node = r.ReadString(256);
                if (node == NodeId) return;
                if (kind == MSG_LEAVE)
                {
                    lock (mGate) { mHeard.Remove(node); mMirror.DropNode(node); }
                    return;
                }
                long seq = r.ReadInt64();
                var self = ReadNode(ref r) with { HeartbeatUnixMs = Now }; // aged by this clock: machines' clocks differ
                var u = new DirectoryUpdate { Self = self };
                int n = r.ReadCount(8);
                for (int i = 0; i < n; i++) u.Rooms.Add(DirectoryRoom.Read(ref r));
                n = r.ReadCount(2);
                for (int i = 0; i < n; i++) u.RemovedRooms.Add(r.ReadString(Wire.MAX_ROOM_NAME_BYTES));
                n = r.ReadCount(17);
                for (int i = 0; i < n; i++) u.Players.Add(new DirectoryPresence(r.ReadGuid(), node, r.ReadString(Wire.MAX_ROOM_NAME_BYTES)));
                n = r.ReadCount(16);
                for (int i = 0; i < n; i++) u.GonePlayers.Add(r.ReadGuid());
                if (!r.AtEnd) ReadTail(ref r, u);
                bool readAll = false;
                lock (mGate)
                {
                    if (!mHeard.TryGetValue(node, out var h)) readAll = true;
                    else if (h.Reading)
                    {
                        if (h.Meanwhile.Count < MAX_MEANWHILE) h.Meanwhile.Add((seq, u));
                    }
                    else if (seq == h.Seq + 1) { mMirror.Apply(u); h.Seq = seq; }
                    else if (seq > h.Seq + 1) readAll = true; // a message was missed: what the node holds now is read in full
                }
                if (readAll) _ = ReadNodeAsync(node);
            }
            catch (Exception e) when (e is ProtocolException or ArgumentException or InvalidCastException)
            {
                Fault("unreadable directory message", e);
            }
        }

        /// <summary>Stops heartbeats and writes without taking anything back, as a node that crashed would (tests, drills).</summary>
        public void Abandon()
        {
            mStop.Cancel();
            if (mWriting.Wait(TimeSpan.FromSeconds(5))) mWriting.Release();
            try { mQueue.Unsubscribe(); mEvictQueue.Unsubscribe(); }
            catch (Exception e) when (e is RedisException or ObjectDisposedException) { Fault("leaving", e); }
        }

        public void Dispose()
        {
            if (mStop.IsCancellationRequested) return;
            Abandon();
            // leaving on purpose: the others drop this node now rather than when its heartbeat ages out
            try
            {
                var db = mDir.mRedis.GetDatabase();
                db.KeyDelete([mDir.NodeKey(NodeId), mDir.RoomsKey(NodeId), mDir.PlayersKey(NodeId)]);
                RedisKey[] names;
                lock (mGate) names = mNames.Concat(mReleased).Select(mDir.NameKey).ToArray();
                if (names.Length > 0) db.ScriptEvaluate(RELEASE_NAMES, names, [NodeId]);
                db.SortedSetRemove(mDir.NodesKey, NodeId);
                var msg = new PacketWriter(64).Byte(MSG_LEAVE).String(NodeId).ToArray();
                db.Publish(mDir.Changes, msg);
            }
            catch (Exception e) when (e is RedisException or TimeoutException or ObjectDisposedException)
            {
                Fault("leaving", e);
            }
        }
    }

    /// <summary>Stops a member's heartbeat without taking back what it published (what a crash leaves behind).</summary>
    public static void Abandon(IDirectoryMember member)
    {
        if (member is Member m) m.Abandon();
    }

    public override string ToString() => "redis directory " + string.Join(",", mRedis.GetEndPoints().Select(e => e.ToString())) + " " + mPrefix.ToString(CultureInfo.InvariantCulture);
}
