using System.Security.Cryptography;
using LiteNetLib;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Server;

public sealed partial class RealtimeServer
{
    private const int LIST_CHUNK = 100;
    private readonly HashSet<Session> mLobby = new();
    private readonly PacketWriter mListBody = new(1024);

    /// <summary>
    /// One change log for every lobby client: each listed room once, at the place of its last change (older entries
    /// of the same room are dead), tombstones of closed rooms until every client has passed them. A client keeps
    /// only its position in it, so a join costs nothing per room and a change nothing per client.
    /// </summary>
    private readonly List<(long Seq, string Name)> mListLog = new();
    /// <summary>Room name → the sequence number of its live entry in <see cref="mListLog"/>.</summary>
    private readonly Dictionary<string, long> mListLatest = new(StringComparer.Ordinal);
    private long mListNextSeq;

    // ---- lobby ---------------------------------------------------------------------------

    private void JoinLobby(Session s)
    {
        if (s.Room is not null) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        s.InLobby = true;
        mLobby.Add(s);
        mOut.Reset().Byte((byte)ServerOp.JoinedLobby);
        SendTo(s);
        // the whole list is owed (the log from its start; other servers' rooms are in it too), within the client's budget
        s.ListPos = 0;
        s.ListJoinedAt = mListNextSeq;
        s.ListFull = true;
        // the first part goes with the answer, the rest over the next ticks
        SendListUpdate(s, NowMs, ListBudget(Math.Max(1, mLobby.Count / Math.Max(1, mOptions.LobbyUpdatesPerSecond))));
    }

    private void LeaveLobby(Session s)
    {
        if (!s.InLobby) return;
        LeaveLobbySilently(s);
        mOut.Reset().Byte((byte)ServerOp.LeftLobby);
        SendTo(s);
    }

    private void MarkListChanged(ServerRoom room, bool removed = false)
    {
        MarkRoomForDirectory(room.Name);
        room.ListBytes = null;
        if (!room.IsListed && !removed) return;
        LogListChange(room.Name);
    }

    /// <summary>A listed room of this server or another one changed: its entry moves to the log's end.</summary>
    private void LogListChange(string name)
    {
        long seq = mListNextSeq++;
        mListLog.Add((seq, name));
        mListLatest[name] = seq;
        if (mListLog.Count > 1024 && mListLog.Count > 2 * mListLatest.Count) CompactListLog();
    }

    /// <summary>Drops dead entries, and tombstones of closed rooms every lobby client has passed.</summary>
    private void CompactListLog()
    {
        long passed = mListNextSeq;
        foreach (var s in mLobby) passed = Math.Min(passed, s.ListPos);
        mListLog.RemoveAll(e =>
        {
            if (mListLatest[e.Name] != e.Seq) return true;
            if (e.Seq >= passed || mRooms.ContainsKey(e.Name) || RemoteRoom(e.Name) is not null) return false;
            mListLatest.Remove(e.Name);
            return true;
        });
    }

    /// <summary>
    /// Once per tick: each lobby client whose turn has come gets what the log holds past its position, up to its byte
    /// budget, as the rooms are now. A lobby join or a burst of changes costs a client time, never the server's queues.
    /// </summary>
    private void FlushLobby()
    {
        long now = NowMs;
        int due = 0;
        foreach (var s in mLobby)
            if (IsListDue(s, now)) due++;
        if (due == 0) return;
        int budget = ListBudget(due);
        foreach (var s in mLobby)
            if (IsListDue(s, now)) SendListUpdate(s, now, budget);
    }

    private bool IsListDue(Session s, long now) => (s.ListPos < mListNextSeq || s.ListFull) && now >= s.ListNextMs;

    /// <summary>Bytes of one update to each of <paramref name="due"/> clients: the client's own share, or less when the lobby's total is shared by many.</summary>
    private int ListBudget(int due)
    {
        int own = mOptions.LobbyBytesPerSecond / Math.Max(1, mOptions.LobbyUpdatesPerSecond);
        long perTick = (long)mOptions.LobbyBytesPerSecondTotal * Math.Max(1, mOptions.TickMs) / 1000;
        return (int)Math.Max(1, Math.Min(own, perTick / Math.Max(1, due)));
    }

    private void SendListUpdate(Session s, long now, int budget)
    {
        int perSecond = Math.Max(1, mOptions.LobbyUpdatesPerSecond);
        const int HEADER = 4; // the operation, the full flag and the count
        mListBody.Reset();
        int n = 0;
        int i = FirstListEntryFrom(s.ListPos);
        for (; i < mListLog.Count && n < LIST_CHUNK; i++)
        {
            var (seq, name) = mListLog[i];
            if (mListLatest[name] != seq) continue; // the room changed again later: it is sent from there
            mRooms.TryGetValue(name, out var room);
            var remote = room is null ? RemoteRoom(name) : null;
            // another server's room only for clients that can be sent there (whether or not the directory answers just now:
            // a room heard while it did not is still owed once it does)
            if (remote is not null && !SeesOtherServers(s)) continue;
            bool shown = room is { IsShownInLobby: true } || remote is { Shown: true };
            // a room gone or hidden before the client joined is one it never had
            if (!shown && seq < s.ListJoinedAt) continue;
            var entry = room is not null && shown ? ListEntryBytes(room) : remote is not null && shown ? RemoteEntryBytes(remote) : RemovedEntryBytes(name);
            // at least one entry per update, so an entry larger than the budget still gets through
            if (n > 0 && HEADER + mListBody.Length + entry.Length > budget) break;
            mListBody.Raw(entry);
            n++;
        }
        s.ListPos = i < mListLog.Count ? mListLog[i].Seq : mListNextSeq;
        if (n == 0 && !s.ListFull) return; // only dead entries were passed
        s.ListNextMs = now + 1000 / perSecond;
        mOut.Reset().Byte((byte)ServerOp.RoomList).Bool(s.ListFull).Count(n).Raw(mListBody.Span);
        s.ListFull = false;
        SendTo(s);
    }

    /// <summary>The index of the first log entry at or after <paramref name="seq"/>.</summary>
    private int FirstListEntryFrom(long seq)
    {
        int lo = 0, hi = mListLog.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (mListLog[mid].Seq < seq) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private readonly PacketWriter mEntryOut = new(256);

    /// <summary>A room's list entry, encoded once per change rather than once per lobby client.</summary>
    private ReadOnlySpan<byte> ListEntryBytes(ServerRoom room)
    {
        if (room.ListBytes is null)
        {
            mEntryOut.Reset();
            room.ListEntry(removed: false).Write(mEntryOut);
            room.ListBytes = mEntryOut.Span.ToArray();
        }
        return room.ListBytes;
    }

    private ReadOnlySpan<byte> RemoteEntryBytes(DirectoryRoom room)
    {
        mEntryOut.Reset();
        room.ListEntry().Write(mEntryOut);
        return mEntryOut.Span;
    }

    private ReadOnlySpan<byte> RemovedEntryBytes(string name)
    {
        mEntryOut.Reset().String(name).Bool(true); // as RoomListEntry writes a removal
        return mEntryOut.Span;
    }

    // ---- create and join ------------------------------------------------------------------

    private void OnCreateRoom(Session s, ref PacketReader r)
    {
        string? wanted = r.ReadNullableString(Wire.MAX_ROOM_NAME_BYTES);
        var o = RoomOptionsData.Read(ref r);
        r.ExpectEnd();
        CreateRoom(s, wanted, o, handedOff: false);
    }

    /// <summary>
    /// Makes the room here, or, in a directory, sends the player with its request to the least-loaded server once every
    /// check that can be made here has passed (that server checks again). A player handed off here is never sent on.
    /// </summary>
    private void CreateRoom(Session s, string? wanted, RoomOptionsData o, bool handedOff)
    {
        if (s.Room is not null || s.JoinChecking) { Fail(s, FailedOp.CreateRoom, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        if (mRooms.Count >= mOptions.MaxRooms) { Fail(s, FailedOp.CreateRoom, ErrorCode.SERVER_FULL); return; }
        if (RoomsMadeBy(s, out int fromAddress) + RemoteRoomsMadeBy(s.UserId, AddressOf(s), out int fromAddressElsewhere) >= mOptions.MaxRoomsPerAccount
            || fromAddress + fromAddressElsewhere >= mOptions.MaxRoomsPerAddress)
        {
            Fail(s, FailedOp.CreateRoom, ErrorCode.TOO_MANY_ROOMS);
            return;
        }
        if (wanted is not null && !IsValidRoomName(wanted)) { Fail(s, FailedOp.CreateRoom, ErrorCode.INVALID_OPERATION); return; }
        if (wanted is not null && (mRooms.ContainsKey(wanted) || RemoteRoom(wanted) is not null)) { Fail(s, FailedOp.CreateRoom, ErrorCode.GAME_ID_ALREADY_EXISTS); return; }
        if (!ValueCodec.IsSupported(o.CustomProperties) || ValueCodec.SizeOf(o.CustomProperties) > mOptions.MaxRoomPropertiesBytes)
        {
            Fail(s, FailedOp.CreateRoom, ErrorCode.TOO_LARGE);
            return;
        }
        var lobbyKeys = o.LobbyProperties.Distinct(StringComparer.Ordinal).ToArray();
        // every lobby member receives these for every listed room
        if (ValueCodec.SizeOf(o.CustomProperties.Subset(lobbyKeys)) > mOptions.MaxLobbyPropertiesBytes)
        {
            Fail(s, FailedOp.CreateRoom, ErrorCode.TOO_LARGE);
            return;
        }
        if (!CheckRoomDisplayName(o.CustomProperties)) { Fail(s, FailedOp.CreateRoom, ErrorCode.TOO_LARGE); return; }
        string name = wanted ?? NewRoomName();
        if (!handedOff && CanHandOff(s) && PlaceNewRoom(s) is { } elsewhere)
        {
            HandOff(s, elsewhere, HandOffKind.Create, name, FailedOp.CreateRoom);
            return;
        }
        if (mMember is not null) { ClaimThenMakeRoom(s, name, named: wanted is not null, o, lobbyKeys, tries: 0); return; }
        MakeRoom(s, name, o, lobbyKeys);
    }

    /// <summary>Names being claimed from the directory here: a second creation of one waits for no answer.</summary>
    private readonly HashSet<string> mClaiming = new(StringComparer.Ordinal);

    /// <summary>
    /// Two servers may both find a name free in what they last heard: the directory's claim decides which one makes the
    /// room. A name taken elsewhere is refused as one taken here would be (a name of the server's own choosing is drawn
    /// again); a directory that cannot be asked (an outage) does not stop rooms being made here.
    /// </summary>
    private void ClaimThenMakeRoom(Session s, string name, bool named, RoomOptionsData o, string[] lobbyKeys, int tries)
    {
        if (!mClaiming.Add(name)) { Fail(s, FailedOp.CreateRoom, ErrorCode.GAME_ID_ALREADY_EXISTS); return; }
        var claim = mMember!.ClaimRoomName(name);
        if (claim.IsCompleted)
        {
            Claimed(s, name, named, o, lobbyKeys, tries, Answer(claim));
            return;
        }
        s.JoinChecking = true;
        Interlocked.Increment(ref mLookups);
        _ = claim.ContinueWith(t =>
        {
            lock (mGate)
            {
                s.JoinChecking = false;
                if (!mDisposed) Claimed(s, name, named, o, lobbyKeys, tries, Answer(t));
                mClaiming.Remove(name);
            }
            Interlocked.Decrement(ref mLookups);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

#pragma warning disable RS0030 // only a completed claim is read: it does not block
    private static NameClaim Answer(Task<NameClaim> t) => t.IsCompletedSuccessfully ? t.Result : NameClaim.Unavailable;
#pragma warning restore RS0030

    private void Claimed(Session s, string name, bool named, RoomOptionsData o, string[] lobbyKeys, int tries, NameClaim answer)
    {
        mClaiming.Remove(name);
        if (answer == NameClaim.Taken)
        {
            if (s.Gone) return;
            if (!named && tries < 3) ClaimThenMakeRoom(s, NewRoomName(), named, o, lobbyKeys, tries + 1);
            else Fail(s, FailedOp.CreateRoom, ErrorCode.GAME_ID_ALREADY_EXISTS);
            return;
        }
        if (mRooms.ContainsKey(name)) { if (!s.Gone) Fail(s, FailedOp.CreateRoom, ErrorCode.GAME_ID_ALREADY_EXISTS); return; }
        // the player left or went into another room meanwhile: the name goes back
        if (s.Gone || s.Room is not null || mRooms.Count >= mOptions.MaxRooms)
        {
            mMember!.ReleaseRoomName(name);
            if (!s.Gone) Fail(s, FailedOp.CreateRoom, s.Room is null ? ErrorCode.SERVER_FULL : ErrorCode.OPERATION_NOT_ALLOWED);
            return;
        }
        MakeRoom(s, name, o, lobbyKeys);
    }

    private void MakeRoom(Session s, string name, RoomOptionsData o, string[] lobbyKeys)
    {
        int cap = Math.Clamp(mOptions.MaxPlayersPerRoom, 1, 255);
        var room = new ServerRoom(name)
        {
            MaxPlayers = (byte)(o.MaxPlayers == 0 || o.MaxPlayers > cap ? cap : o.MaxPlayers),
            IsOpen = o.IsOpen,
            IsVisible = o.IsVisible,
            PublishUserId = o.PublishUserId,
            // A negative time-to-live means "as long as allowed".
            PlayerTtlMs = o.PlayerTtlMs < 0 ? mOptions.MaxPlayerTtlMs : Math.Min(o.PlayerTtlMs, mOptions.MaxPlayerTtlMs),
            EmptyRoomTtlMs = o.EmptyRoomTtlMs < 0 ? mOptions.MaxEmptyRoomTtlMs : Math.Min(o.EmptyRoomTtlMs, mOptions.MaxEmptyRoomTtlMs),
            LobbyKeys = lobbyKeys,
            Creator = s.UserId,
            CreatorAddress = AddressOf(s),
        };
        room.Properties.Merge(o.CustomProperties);
        mRooms[name] = room;
        Enter(s, room, null, created: true);
    }

    /// <summary>Rooms alive that this account made, and (out) that its address made.</summary>
    private int RoomsMadeBy(Session s, out int fromAddress)
    {
        string address = AddressOf(s);
        int mine = 0;
        fromAddress = 0;
        foreach (var room in mRooms.Values)
        {
            if (room.Creator == s.UserId) mine++;
            if (room.CreatorAddress == address) fromAddress++;
        }
        return mine;
    }

    private static string AddressOf(Session s) => s.Peer.Address?.ToString() ?? "";

    private static bool IsValidRoomName(string name) =>
        name.Length is > 0 and <= 64 && name.All(c => !char.IsControl(c)) && name.Trim().Length == name.Length;

    private string NewRoomName()
    {
        while (true)
        {
            string name = "R" + Convert.ToHexString(RandomNumberGenerator.GetBytes(5));
            if (!mRooms.ContainsKey(name) && RemoteRoom(name) is null) return name;
        }
    }

    private void OnJoinRoom(Session s, ref PacketReader r)
    {
        string name = r.ReadString(Wire.MAX_ROOM_NAME_BYTES);
        bool rejoinOnly = r.ReadBool();
        r.ExpectEnd();
        if (s.Room is not null || s.JoinChecking) { Fail(s, FailedOp.JoinRoom, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        JoinByName(s, name, rejoinOnly, null, FailedOp.JoinRoom, mayHandOff: true);
    }

    /// <summary>
    /// Joins a room by its name once nobody in it has blocked the joiner. The block lists are the
    /// backend's, so the first pass asks for them and the join is tried again (everything checked anew)
    /// when the answers come; <paramref name="cleared"/> are the players already known not to block.
    /// </summary>
    private void JoinByName(Session s, string name, bool rejoinOnly, HashSet<Guid>? cleared, FailedOp op, bool mayHandOff, bool mayWait = true)
    {
        if (!mRooms.TryGetValue(name, out var room))
        {
            // not here, and the directory cannot be asked where it is: said in words, not "does not exist"
            if (mayHandOff && DirectoryAway(s)) { Fail(s, op, ErrorCode.HAND_OFF_FAILED); return; }
            // a room made on another server a moment ago may not have reached the directory yet: wait for it a little
            if (mayHandOff && mayWait && CanHandOff(s) && RemoteRoom(name) is null && mOptions.DirectoryLagMs > 0)
            {
                AwaitRoom(s, name, rejoinOnly, op);
                return;
            }
            // another server's room: that server checks everything; a rejoin without a seat there is refused here
            if (mayHandOff && CanHandOff(s) && RemoteRoom(name) is { } remote && mMember!.FindNode(remote.Node) is { } node)
            {
                if (rejoinOnly && Array.IndexOf(remote.Members, s.UserId) < 0) Fail(s, op, ErrorCode.JOIN_FAILED_REJOINER_NOT_FOUND);
                else HandOff(s, node, rejoinOnly ? HandOffKind.Rejoin : HandOffKind.Join, name, op);
                return;
            }
            Fail(s, op, ErrorCode.GAME_DOES_NOT_EXIST);
            return;
        }
        var held = room.FindUser(s.UserId);
        if (held is { IsActive: true }) { Fail(s, op, ErrorCode.JOIN_FAILED_FOUND_ACTIVE_JOINER); return; }
        if (held is null && rejoinOnly) { Fail(s, op, ErrorCode.JOIN_FAILED_REJOINER_NOT_FOUND); return; }
        if (held is null)
        {
            short code = CanJoinNew(room);
            if (code != ErrorCode.OK) { Fail(s, op, code); return; }
        }
        // A rejoin after a lost connection takes back a seat the player already had; every other join asks.
        if (!rejoinOnly && mOptions.Friends is { } directory)
        {
            List<Guid>? ask = null;
            foreach (var a in room.Actors.Values)
                if (a.UserId != s.UserId && cleared?.Contains(a.UserId) != true && !(ask ??= []).Contains(a.UserId)) ask.Add(a.UserId);
            if (ask is not null) { CheckBlocksThenJoin(s, name, directory, ask, cleared ?? [], op); return; }
        }
        Enter(s, room, held, created: false);
    }

    private void CheckBlocksThenJoin(Session s, string name, IFriendDirectory directory, List<Guid> ask, HashSet<Guid> cleared, FailedOp op)
    {
        s.JoinChecking = true;
        Interlocked.Increment(ref mLookups);
        _ = Task.Run(async () =>
        {
            short refusal = ErrorCode.OK;
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3), mClock);
                foreach (var owner in ask)
                {
                    if (await directory.BlocksAsync(owner, s.UserId, cts.Token).ConfigureAwait(false)) { refusal = ErrorCode.BLOCKED_BY_PLAYER; break; }
                    cleared.Add(owner);
                }
            }
            catch (Exception e)
            {
                // Not knowing whether someone inside blocks the joiner keeps the joiner out.
                LogLine("block lookup failed for a join of " + name + " by " + s.UserId + ": " + e.Message);
                refusal = ErrorCode.CHECK_FAILED;
            }
            lock (mGate)
            {
                s.JoinChecking = false;
                if (!mDisposed && !s.Gone && s.Room is null)
                {
                    if (refusal != ErrorCode.OK) Fail(s, op, refusal);
                    else JoinByName(s, name, rejoinOnly: false, cleared, op, mayHandOff: false);
                }
            }
            Flush();
            Interlocked.Decrement(ref mLookups);
        });
    }

    /// <summary>Inactive players keep their seat, so they count against the room's size.</summary>
    private static short CanJoinNew(ServerRoom room) =>
        !room.IsOpen ? ErrorCode.GAME_CLOSED
        : room.Actors.Count >= room.MaxPlayers || room.FreeActorNumber() is null ? ErrorCode.GAME_FULL
        : ErrorCode.OK;

    private void OnJoinRandom(Session s, ref PacketReader r)
    {
        var expected = ValueCodec.ReadTable(ref r);
        byte expectedMax = r.ReadByte();
        r.ExpectEnd();
        if (s.Room is not null || s.JoinChecking) { Fail(s, FailedOp.JoinRandom, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        // Fullest room first, so quick play fills rooms rather than spreading players thin.
        var candidates = new List<(string Name, int Seats)>();
        foreach (var room in mRooms.Values)
        {
            if (!RandomCandidate(s, room)) continue;
            if (expectedMax != 0 && room.MaxPlayers != expectedMax) continue;
            if (!PropertiesMatch(room.Properties, expected)) continue;
            candidates.Add((room.Name, room.Actors.Count));
        }
        // the other servers' rooms match on what they list (the lobby properties), and count after this server's on a tie
        if (CanHandOff(s))
            foreach (var room in mMember!.Rooms())
                if (RemoteCandidate(s, room) && (expectedMax == 0 || room.MaxPlayers == expectedMax) && PropertiesMatch(room.LobbyProperties, expected))
                    candidates.Add((room.Name, room.Members.Length));
        if (candidates.Count == 0) { Fail(s, FailedOp.JoinRandom, ErrorCode.NO_RANDOM_MATCH_FOUND); return; }
        candidates = candidates.OrderByDescending(r => r.Seats).ToList(); // stable: ties in the rooms' order
        if (mOptions.Friends is not { } directory)
        {
            string first = candidates[0].Name;
            if (mRooms.TryGetValue(first, out var local)) Enter(s, local, null, created: false);
            else HandOffRandom(s, first);
            return;
        }
        // Quick play never seats a player with someone who blocked them: rooms with a blocker are passed over.
        JoinFirstWithoutBlocker(s, candidates.ConvertAll(r => r.Name), directory);
    }

    private bool RandomCandidate(Session s, ServerRoom room) =>
        room.IsListed && CanJoinNew(room) == ErrorCode.OK && room.FindUser(s.UserId) is null;

    private bool RemoteCandidate(Session s, DirectoryRoom room) =>
        room.IsListed && room.IsOpen && room.Members.Length < room.MaxPlayers && Array.IndexOf(room.Members, s.UserId) < 0
        && mMember!.FindNode(room.Node) is { } node && Takes(node, s);

    /// <summary>Sends a quick-play player to the room chosen on another server.</summary>
    private void HandOffRandom(Session s, string name)
    {
        if (RemoteRoom(name) is { } room && mMember!.FindNode(room.Node) is { } node) HandOff(s, node, HandOffKind.Random, name, FailedOp.JoinRandom);
        else Fail(s, FailedOp.JoinRandom, ErrorCode.NO_RANDOM_MATCH_FOUND);
    }

    private void JoinFirstWithoutBlocker(Session s, List<string> names, IFriendDirectory directory)
    {
        s.JoinChecking = true;
        Interlocked.Increment(ref mLookups);
        _ = Task.Run(async () =>
        {
            var verdicts = new Dictionary<Guid, bool>(); // player → blocks the joiner (true also when unknown)
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3), mClock);
            bool entered = false;
            foreach (var name in names)
            {
                while (true)
                {
                    List<Guid>? ask = null;
                    bool blocked = false;
                    lock (mGate)
                    {
                        if (mDisposed || s.Gone) break;
                        // a room here, or one of another server's (read from the directory: its seats name their players)
                        IEnumerable<Guid> members;
                        var remote = mRooms.TryGetValue(name, out var room) ? null : RemoteRoom(name);
                        if (room is not null) { if (!RandomCandidate(s, room)) break; members = room.Members.Select(a => a.UserId); }
                        else if (remote is not null && RemoteCandidate(s, remote)) members = remote.Members;
                        else break;
                        foreach (var user in members)
                        {
                            if (user == s.UserId) continue;
                            if (verdicts.TryGetValue(user, out var v)) blocked |= v;
                            else (ask ??= []).Add(user);
                        }
                        if (!blocked && ask is null)
                        {
                            s.JoinChecking = false;
                            if (room is not null) Enter(s, room, null, created: false);
                            else HandOffRandom(s, name);
                            entered = true;
                            break;
                        }
                    }
                    if (blocked) break;
                    foreach (var owner in ask!.Distinct())
                    {
                        bool v;
                        try { v = await directory.BlocksAsync(owner, s.UserId, cts.Token).ConfigureAwait(false); }
                        catch (Exception e) { LogLine("block lookup failed for quick play of " + s.UserId + ": " + e.Message); v = true; }
                        verdicts[owner] = v;
                    }
                }
                if (entered) break;
            }
            lock (mGate)
            {
                s.JoinChecking = false;
                if (!entered && !mDisposed && !s.Gone && s.Room is null) Fail(s, FailedOp.JoinRandom, ErrorCode.NO_RANDOM_MATCH_FOUND);
            }
            Flush();
            Interlocked.Decrement(ref mLookups);
        });
    }

    private static bool PropertiesMatch(PropertyTable have, PropertyTable expected)
    {
        foreach (var (k, v) in expected)
            if (!have.TryGetValue(k, out var h) || !ValuesEqual(h, v)) return false;
        return true;
    }

    private static bool ValuesEqual(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        _ => Equals(a, b),
    };

    private void Enter(Session s, ServerRoom room, ServerActor? rejoining, bool created)
    {
        LeaveLobbySilently(s);
        // callers checked CanJoinNew, so a number is free
        var actor = rejoining ?? new ServerActor(room.FreeActorNumber() ?? throw new InvalidOperationException("no actor number left"), s.UserId);
        actor.Session = s;
        actor.InactiveSinceMs = -1;
        room.PutActor(actor);
        room.EmptySinceMs = -1;
        if (room.ActiveCount >= 2) room.HadTwoPlayers = true;
        s.Room = room;
        s.Actor = actor;
        MarkPresence(s.UserId);
        CheckVoice(s); // ask before the first frame, so it is not dropped
        bool newMaster = room.Master.IsNone || !room.Actors.TryGetValue(room.Master.Value, out var m) || !m.IsActive;
        if (newMaster) room.Master = actor.Number;

        var snapshot = new RoomSnapshot(room.Name, room.MaxPlayers, room.IsOpen, room.IsVisible, room.PublishUserId,
            room.PlayerTtlMs, room.EmptyRoomTtlMs, room.Properties, room.LobbyKeys, actor.Number, room.Master, room.Scene,
            created, rejoining is not null,
            room.Actors.Values.Select(a => ActorView(room, a)).ToList(),
            room.Objects.Values.OrderBy(o => o.Order).Select(o => o.Data).ToList());
        mOut.Reset().Byte((byte)ServerOp.JoinedRoom);
        snapshot.Write(mOut);
        SendTo(s);

        mOut.Reset().Byte((byte)ServerOp.PlayerEntered);
        ActorView(room, actor).Write(mOut);
        SendToRoom(room, s);
        if (newMaster && !created) BroadcastMaster(room, except: s);
        MarkListChanged(room);
    }

    private static ActorData ActorView(ServerRoom room, ServerActor a) =>
        new(a.Number, room.PublishUserId ? a.UserId : Guid.Empty, !a.IsActive, a.Properties);

    private void LeaveLobbySilently(Session s)
    {
        s.InLobby = false;
        mLobby.Remove(s);
        s.ListFull = false;
    }

    // ---- leaving ---------------------------------------------------------------------------

    private void LeaveRoom(Session s, bool becomeInactive, bool notify)
    {
        var room = s.Room!;
        var actor = s.Actor!;
        s.Room = null;
        s.Actor = null;
        MarkPresence(s.UserId);
        actor.Session = null;
        s.Blocks.Clear(); // answers for one room's speakers: the memory per peer stays bounded by the room's size
        if (actor.Speaking) SetSpeaking(room, actor, false);
        if (becomeInactive && room.PlayerTtlMs > 0)
        {
            actor.InactiveSinceMs = NowMs;
            DestroyOwnedObjects(room, actor.Number);
            mOut.Reset().Byte((byte)ServerOp.PlayerLeft).Int32(actor.Number.Value).Bool(true);
            SendToRoom(room, null);
        }
        else RemoveActor(room, actor);
        if (room.Master == actor.Number) HandOverMaster(room);
        if (room.ActiveCount == 0 && room.EmptySinceMs < 0) room.EmptySinceMs = NowMs;
        MarkListChanged(room);
        if (notify)
        {
            mOut.Reset().Byte((byte)ServerOp.LeftRoom);
            SendTo(s);
        }
    }

    private void RemoveActor(ServerRoom room, ServerActor actor)
    {
        room.RemoveActor(actor.Number);
        DestroyOwnedObjects(room, actor.Number);
        mOut.Reset().Byte((byte)ServerOp.PlayerRemoved).Int32(actor.Number.Value);
        SendToRoom(room, null);
        MarkListChanged(room);
    }

    private void HandOverMaster(ServerRoom room)
    {
        var next = room.Actors.Values.FirstOrDefault(a => a.IsActive);
        room.Master = next?.Number ?? ActorNumber.None;
        if (next is not null) BroadcastMaster(room, null);
    }

    private void BroadcastMaster(ServerRoom room, Session? except)
    {
        mOut.Reset().Byte((byte)ServerOp.MasterChanged).Int32(room.Master.Value);
        SendToRoom(room, except);
    }

    private void CloseRoom(ServerRoom room)
    {
        mRooms.Remove(room.Name);
        mMember?.ReleaseRoomName(room.Name);
        MarkRoomForDirectory(room.Name);
        if (room.IsListed) MarkListChanged(room, removed: true);
    }

    // ---- properties -------------------------------------------------------------------------

    private void OnSetRoomProperties(Session s, ref PacketReader r)
    {
        var delta = ValueCodec.ReadTable(ref r);
        r.ExpectEnd();
        if (s.Room is not { } room) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        if (!CheckRoomDisplayName(delta)) { Fail(s, FailedOp.Other, ErrorCode.TOO_LARGE); return; }
        var merged = new PropertyTable(room.Properties);
        merged.Merge(delta);
        if (ValueCodec.SizeOf(merged) > mOptions.MaxRoomPropertiesBytes
            || ValueCodec.SizeOf(merged.Subset(room.LobbyKeys)) > mOptions.MaxLobbyPropertiesBytes)
        {
            Fail(s, FailedOp.Other, ErrorCode.TOO_LARGE);
            return;
        }
        room.Properties.Merge(delta);
        mOut.Reset().Byte((byte)ServerOp.RoomProperties).Int32(s.Actor!.Number.Value);
        ValueCodec.WriteTable(mOut, delta);
        SendToRoom(room, null);
        if (delta.Keys.Any(k => room.LobbyKeys.Contains(k))) MarkListChanged(room);
    }

    /// <summary>The room property that holds the room's display name, shown in every lobby's room list.</summary>
    public const string ROOM_NAME_KEY = "n";

    /// <summary>
    /// A display name in <paramref name="props"/> is bounded and then masked like a chat line: a modified
    /// client skips the game's check. False when it is too long.
    /// </summary>
    private bool CheckRoomDisplayName(PropertyTable props)
    {
        if (!props.TryGetValue(ROOM_NAME_KEY, out var value) || value is not string name) return true;
        if (name.Length > mOptions.MaxRoomDisplayNameLength * 8
            || new System.Globalization.StringInfo(name).LengthInTextElements > mOptions.MaxRoomDisplayNameLength) return false;
        if (mOptions.Chat != null) props[ROOM_NAME_KEY] = mOptions.Chat.Mask(name);
        return true;
    }

    /// <summary>The player property that holds a player's chat line.</summary>
    public const string CHAT_MESSAGE_KEY = "ChatMessage";

    /// <summary>A player-properties delta as read, reused (only under the gate); never kept past the message.</summary>
    private readonly PropertyTable mDeltaScratch = new(), mNoProperties = new();

    private void OnSetPlayerProperties(Session s, ref PacketReader r)
    {
        try { SetPlayerProperties(s, ref r); }
        finally { mDeltaScratch.Clear(); } // nothing of a message is held after it
    }

    private void SetPlayerProperties(Session s, ref PacketReader r)
    {
        // read into one table kept for it, with the keys (and unchanged texts) the player's properties already hold:
        // a chat line makes no garbage beyond its own text
        var delta = mDeltaScratch;
        ValueCodec.ReadTableInto(ref r, delta, s.Actor?.Properties ?? mNoProperties);
        r.ExpectEnd();
        if (s.Room is not { } room || s.Actor is not { } actor) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        if (delta.TryGetValue(CHAT_MESSAGE_KEY, out var chat) && chat is string line)
        {
            // A modified client skips the game's own checks: the others see only what the game would show.
            if (line.Length > mOptions.MaxChatMessageLength) { Fail(s, FailedOp.Other, ErrorCode.CHAT_TOO_LONG); return; }
            if (mOptions.Chat != null) delta[CHAT_MESSAGE_KEY] = mOptions.Chat.Mask(line);
        }
        if (ValueCodec.SizeOfMerged(actor.Properties, delta) > mOptions.MaxPlayerPropertiesBytes) { Fail(s, FailedOp.Other, ErrorCode.TOO_LARGE); return; }
        actor.Properties.Merge(delta);
        mOut.Reset().Byte((byte)ServerOp.PlayerProperties).Int32(actor.Number.Value);
        ValueCodec.WriteTable(mOut, delta);
        SendToRoom(room, null);
    }

    private const byte FLAG_OPEN = 1, FLAG_VISIBLE = 2;

    private void OnSetRoomFlags(Session s, ref PacketReader r)
    {
        byte mask = r.ReadByte();
        bool open = r.ReadBool(), visible = r.ReadBool();
        r.ExpectEnd();
        if (s.Room is not { } room || room.Master != s.Actor!.Number) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        bool wasListed = room.IsListed;
        if ((mask & FLAG_OPEN) != 0) room.IsOpen = open;
        if ((mask & FLAG_VISIBLE) != 0) room.IsVisible = visible;
        mOut.Reset().Byte((byte)ServerOp.RoomFlags).Bool(room.IsOpen).Bool(room.IsVisible);
        SendToRoom(room, null);
        if (wasListed && !room.IsListed) MarkListChanged(room, removed: true);
        else MarkListChanged(room);
    }

    private void OnSetMaster(Session s, ref PacketReader r)
    {
        var target = new ActorNumber(r.ReadInt32());
        r.ExpectEnd();
        if (s.Room is not { } room || room.Master != s.Actor!.Number
            || !room.Actors.TryGetValue(target.Value, out var t) || !t.IsActive)
        {
            Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED);
            return;
        }
        if (room.Master == target) return;
        room.Master = target;
        BroadcastMaster(room, null);
    }

    private void OnLoadScene(Session s, ref PacketReader r)
    {
        string scene = r.ReadString(Wire.MAX_TEMPLATE_BYTES);
        r.ExpectEnd();
        if (s.Room is not { } room || room.Master != s.Actor!.Number) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        // Every client loads what the master names: only plain scene names travel.
        if (!TemplatePolicy.IsWellFormed(scene)) { Fail(s, FailedOp.Other, ErrorCode.INVALID_OPERATION); return; }
        room.Scene = scene;
        mOut.Reset().Byte((byte)ServerOp.SceneChanged).String(scene);
        SendToRoom(room, s);
    }
}
