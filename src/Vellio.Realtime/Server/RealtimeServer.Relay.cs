using LiteNetLib;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Server;

public sealed partial class RealtimeServer
{
    // ---- custom events --------------------------------------------------------------------

    private void OnRaiseEvent(Session s, ref PacketReader r, DeliveryMethod method)
    {
        byte code = r.ReadByte();
        var receivers = (ReceiverGroup)r.ReadByte();
        int start = r.Position;
        ValueCodec.Skip(ref r); // validated here so receivers never see a malformed content
        r.ExpectEnd();
        if (s.Room is not { } room) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        if (!Enum.IsDefined(receivers)) throw new ProtocolException("bad receiver group");
        var content = r.SliceFrom(start);
        mOut.Reset().Byte((byte)ServerOp.Event).Byte(code).Int32(s.Actor!.Number.Value).Raw(content);
        var delivery = method == DeliveryMethod.ReliableOrdered ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
        switch (receivers)
        {
            case ReceiverGroup.Others: SendToRoom(room, s, delivery); break;
            case ReceiverGroup.All: SendToRoom(room, null, delivery); break;
            case ReceiverGroup.MasterClient:
                if (room.Actors.TryGetValue(room.Master.Value, out var m) && m.Session is { } ms) SendTo(ms, delivery);
                break;
        }
    }

    // ---- networked objects --------------------------------------------------------------------

    private void OnInstantiate(Session s, ref PacketReader r)
    {
        var req = InstantiateRequest.Read(ref r);
        r.ExpectEnd();
        var (id, template, roomObject) = (req.ViewId, req.Template, req.RoomObject);
        if (s.Room is not { } room) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        var actor = s.Actor!.Number;
        bool isMaster = room.Master == actor;
        short code = ErrorCode.OK;
        if (id.Allocator != actor || id.Value % ViewId.RANGE == 0 || room.Objects.ContainsKey(id.Value)) code = ErrorCode.INVALID_OPERATION;
        else if (roomObject && !isMaster) code = ErrorCode.OPERATION_NOT_ALLOWED;
        else if (!mTemplates.IsAllowed(template, isMaster)) code = ErrorCode.TEMPLATE_NOT_ALLOWED;
        else if (roomObject ? room.Objects.Values.Count(o => o.Data.IsRoomObject) >= mOptions.MaxRoomObjects
                            : room.Objects.Values.Count(o => o.Data.Owner == actor) >= mOptions.MaxObjectsPerActor)
            code = ErrorCode.TOO_MANY_OBJECTS;
        var source = roomObject ? DropSourceOf(room, template, req.Data) : null;
        if (code == ErrorCode.OK && source is { HasDropped: true }) code = ErrorCode.OPERATION_NOT_ALLOWED;
        if (code != ErrorCode.OK)
        {
            // The sender already shows the object: tell it to take it down again.
            mOut.Reset().Byte((byte)ServerOp.Destroyed).Int32(id.Value).Int16(code);
            SendTo(s);
            return;
        }
        if (source != null) source.HasDropped = true;
        var obj = new ObjectData(id, template, roomObject ? ActorNumber.None : actor, actor, req.Group, req.Position, req.Rotation, req.Data, req.ReliableStream);
        room.Objects[id.Value] = new ServerObject(obj, room.NextObjectOrder++, StreamLimitOf(template));
        mOut.Reset().Byte((byte)ServerOp.Instantiated);
        obj.Write(mOut);
        SendToRoom(room, s);
    }

    /// <summary>The room object a drop names as the one it fell from; null when it is no drop or names none of the room's.</summary>
    private ServerObject? DropSourceOf(ServerRoom room, string template, object?[]? data)
    {
        if (data is not [int sourceId, ..] || !mOptions.DropTemplates.Exists(t => TemplatePolicy.Matches(t, template))) return null;
        return room.Objects.TryGetValue(sourceId, out var source) && source.Data.IsRoomObject ? source : null;
    }

    private int StreamLimitOf(string template)
    {
        int limit = int.MaxValue;
        foreach (var l in mOptions.StreamLimits)
            if (TemplatePolicy.Matches(l.Template, template)) limit = Math.Min(limit, Math.Max(0, l.MaxValues));
        return limit;
    }

    private void OnDestroy(Session s, ref PacketReader r)
    {
        var id = new ViewId(r.ReadInt32());
        r.ExpectEnd();
        if (s.Room is not { } room || !room.Objects.TryGetValue(id.Value, out var obj)) { Fail(s, FailedOp.Other, ErrorCode.INVALID_OPERATION); return; }
        var actor = s.Actor!.Number;
        // A player's objects are its own (they go when it leaves); the master speaks only for the room's.
        bool allowed = obj.Data.IsRoomObject ? room.Master == actor : obj.Data.Owner == actor;
        if (!allowed) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        room.Objects.Remove(id.Value);
        mOut.Reset().Byte((byte)ServerOp.Destroyed).Int32(id.Value).Int16(ErrorCode.OK);
        SendToRoom(room, null);
    }

    /// <summary>
    /// A player touched a coin. Every client sees the touch, so the server decides: the first claim
    /// takes the coin away for everyone and earns a single-use reward token; later ones get nothing.
    /// </summary>
    private void OnClaimPickup(Session s, ref PacketReader r)
    {
        var id = new ViewId(r.ReadInt32());
        r.ExpectEnd();
        if (s.Room is not { } room) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); return; }
        if (!room.Objects.TryGetValue(id.Value, out var obj)) { Fail(s, FailedOp.Other, ErrorCode.PICKUP_TAKEN); return; }
        if (!obj.Data.IsRoomObject || !mPickups.IsAllowed(obj.Data.Template, isMaster: false))
        {
            Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED);
            return;
        }
        room.Objects.Remove(id.Value);
        mOut.Reset().Byte((byte)ServerOp.Destroyed).Int32(id.Value).Int16(ErrorCode.OK);
        SendToRoom(room, null);
        string token = "";
        if (mOptions.PickupReward is { } issue && IsPaid(room, s))
        {
            string tokenId = room.Name + ":" + id + ":" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
            try { token = issue(s.UserId, tokenId); }
            catch (Exception e) { LogLine("pickup reward failed: " + e.Message); }
        }
        mOut.Reset().Byte((byte)ServerOp.PickupGranted).Int32(id.Value).String(token);
        SendTo(s);
    }

    /// <summary>Whether this claim earns a token under the coin rule; counts it against its round when it does.</summary>
    private bool IsPaid(ServerRoom room, Session s)
    {
        if (mOptions.Coins is not { } rule) return true;
        string why = "";
        bool defend = room.Properties.TryGetValue(rule.LevelTypeKey, out var t) && t is int lt && lt == rule.DefendLevelType;
        int round = room.RoundIndex;
        int cap = round >= 0 && round < rule.CoinsPerRound.Length ? rule.CoinsPerRound[round] : 0;
        room.CoinsPaid ??= new();
        int paid = room.CoinsPaid.GetValueOrDefault(round);
        if (!defend) why = "not a defend room";
        else if (!room.HadTwoPlayers) why = "a room of one player";
        else if (!room.RoundLive || cap == 0) why = "no live round";
        else if (paid >= cap) why = "the round's coins are all paid";
        if (why.Length > 0)
        {
            mCoinsRefused++;
            LogLine("coin in room " + room.Name + " not paid to " + s.UserId + ": " + why);
            return false;
        }
        room.CoinsPaid[round] = paid + 1;
        return true;
    }

    /// <summary>The round a room's round stream last showed and whether it runs; null for an unknown room or before any stream.</summary>
    public (int round, bool live)? RoundOf(string roomName)
    {
        lock (mGate) return mRooms.TryGetValue(roomName, out var room) && room.RoundIndex >= 0 ? (room.RoundIndex, room.RoundLive) : null;
    }

    private long mCoinsRefused;
    /// <summary>Coin claims the coin rule left unpaid.</summary>
    public long CoinsRefused => Interlocked.Read(ref mCoinsRefused);

    /// <summary>The master's round stream: which round runs (a round has begun when its start time is set).</summary>
    private static void ReadRoundStream(ServerRoom room, List<object?> values)
    {
        if (values.Count < 4 || values[0] is not int round || values[3] is not double begin) return;
        room.RoundIndex = round;
        room.RoundLive = round >= 0 && begin > 0 && double.IsFinite(begin);
    }

    private void DestroyOwnedObjects(ServerRoom room, ActorNumber owner)
    {
        List<int>? gone = null;
        foreach (var (id, o) in room.Objects)
            if (o.Data.Owner == owner) (gone ??= []).Add(id);
        if (gone is null) return;
        foreach (var id in gone)
        {
            room.Objects.Remove(id);
            mOut.Reset().Byte((byte)ServerOp.Destroyed).Int32(id).Int16(ErrorCode.OK);
            SendToRoom(room, null);
        }
    }

    // ---- state streams ------------------------------------------------------------------------

    private readonly List<(int start, int end, byte group)> mStreamParts = new();
    private readonly List<object?> mRoundValues = new(4);
    private readonly PacketWriter mStreamOut = new(1100);

    /// <summary>
    /// A batch of one sender's stream writes. Views the sender does not control are left out; the
    /// rest travel on as one packet to each receiver (filtered by interest group when one is set).
    /// </summary>
    private void OnStream(Session s, ref PacketReader r, byte channel)
    {
        int seq = r.ReadInt32();
        int views = r.ReadCount(5, 1024);
        mStreamParts.Clear();
        var room = s.Room;
        var actor = s.Actor?.Number ?? ActorNumber.None;
        bool anyGroup = false;
        for (int k = 0; k < views; k++)
        {
            int start = r.Position;
            var id = new ViewId(r.ReadInt32());
            int count = r.ReadCount(1, 4096);
            bool roundView = room is not null && mOptions.Coins is { } coins && id.Value == coins.RoundViewId && room.Master == actor;
            if (roundView) mRoundValues.Clear();
            for (int i = 0; i < count; i++)
            {
                // only the round view's first values are looked at; the rest are checked without being built
                if (roundView && i < 4) mRoundValues.Add(ValueCodec.Read(ref r));
                else ValueCodec.Skip(ref r);
            }
            if (room is null) continue; // a stream packet can trail a leave; not an error
            if (roundView) ReadRoundStream(room, mRoundValues);
            // Scene-placed views (allocator 0, no record) are driven by the master.
            var controller = room.Objects.TryGetValue(id.Value, out var obj) ? room.Controller(obj.Data)
                           : id.Allocator.IsNone ? room.Master : ActorNumber.None;
            if (controller != actor) continue;
            if (obj != null && count > obj.MaxStreamValues) { mDropped++; continue; }
            byte group = obj?.Data.Group ?? 0;
            anyGroup |= group != 0;
            mStreamParts.Add((start, r.Position, group));
        }
        r.ExpectEnd();
        if (room is null || mStreamParts.Count == 0) return;
        bool reliable = channel == Channels.STREAM_RELIABLE;
        if (!anyGroup) WriteStreamRelay(ref r, null);
        foreach (var a in room.Members)
        {
            if (a.Session is not { } to || to == s) continue;
            if (anyGroup && WriteStreamRelay(ref r, to.Groups) == 0) continue;
            if (!reliable && to.BatchStreams) QueueStream(to, mStreamOut.Span);
            else Send(to, mStreamOut.Span, Channels.StreamChannel(reliable), Channels.StreamDelivery(reliable));
        }

        int WriteStreamRelay(ref PacketReader r, HashSet<byte>? groups)
        {
            int n = 0;
            foreach (var p in mStreamParts) if (groups is null || p.group == 0 || groups.Contains(p.group)) n++;
            mStreamOut.Reset().Byte((byte)ServerOp.Stream).Int32(actor.Value).Int32(seq).Count(n);
            foreach (var p in mStreamParts)
                if (groups is null || p.group == 0 || groups.Contains(p.group)) mStreamOut.Raw(r.Slice(p.start, p.end));
            return n;
        }
    }

    // ---- voice ----------------------------------------------------------------------------------

    private void OnVoice(Session s, ref PacketReader r)
    {
        var frame = r.ReadRest();
        if (s.Room is not { } room || s.Actor is not { } actor || frame.Length == 0) return;
        if (!MayTalk(s))
        {
            mDropped++;
            // once the policy has answered, the talker hears why it is not heard (once, not per frame)
            if (s.VoiceCheckedMs >= 0 && !s.VoiceRefusalSent)
            {
                s.VoiceRefusalSent = true;
                Fail(s, FailedOp.Other, ErrorCode.NO_VOICE_TIME);
            }
            return;
        }
        s.VoiceRefusalSent = false;
        actor.LastVoiceMs = NowMs;
        if (!actor.Speaking) SetSpeaking(room, actor, true);
        mOut.Reset().Byte((byte)ServerOp.Voice).Int32(actor.Number.Value).Raw(frame);
        // Unreliable, not sequenced: on one channel, frames of two speakers would drop each other.
        foreach (var a in room.Members)
            if (a.Session is { } to && to != s && !Blocks(to, s.UserId)) SendTo(to, DeliveryMethod.Unreliable, Channels.VOICE);
    }

    private const int BLOCK_RECHECK_MS = 10_000, BLOCK_RETRY_MS = 1_000;

    /// <summary>
    /// A blocked player is never heard by the one who blocked it, whatever that listener's game does:
    /// the relay asks the friend directory per listener and speaker, keeps the answer, refreshes it in
    /// the background (at once after the listener says its list changed), and routes nothing to a
    /// listener until a first answer says the speaker is not blocked.
    /// </summary>
    private bool Blocks(Session listener, Guid speaker)
    {
        if (mOptions.Friends is null) return false;
        if (!listener.Blocks.TryGetValue(speaker, out var b)) listener.Blocks[speaker] = b = new BlockAnswer();
        long since = b.CheckedMs < 0 ? long.MaxValue : NowMs - b.CheckedMs;
        // a lookup that failed is tried again after a second, not on every frame
        if (!b.Pending && (b.Stale || since > (b.Known ? BLOCK_RECHECK_MS : BLOCK_RETRY_MS))) CheckBlock(listener, speaker, b);
        return !b.Known || b.Blocked;
    }

    private void CheckBlock(Session listener, Guid speaker, BlockAnswer b)
    {
        var directory = mOptions.Friends!;
        b.Pending = true;
        b.Stale = false;
        Interlocked.Increment(ref mLookups);
        _ = Task.Run(async () =>
        {
            bool? blocked = null;
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3), mClock);
                blocked = await directory.BlocksAsync(listener.UserId, speaker, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) { LogLine("block lookup failed for " + listener.UserId + ": " + e.Message); }
            lock (mGate)
            {
                // a failed lookup keeps the last answer (none: still not heard) and is tried again later
                if (blocked is { } v) { b.Blocked = v; b.Known = true; }
                b.CheckedMs = NowMs;
                b.Pending = false;
            }
            Interlocked.Decrement(ref mLookups);
        });
    }

    private const int VOICE_RECHECK_MS = 60_000;

    /// <summary>
    /// Voice time is paid for, so the relay asks the policy, never the client. The answer is cached
    /// and refreshed in the background; frames are dropped until a first answer allows them.
    /// </summary>
    private bool MayTalk(Session s)
    {
        if (mOptions.Voice is null) return true;
        bool allowed = s.VoiceUntil is { } until && until > mClock.GetUtcNow();
        if ((s.VoiceCheckedMs < 0 || NowMs - s.VoiceCheckedMs > VOICE_RECHECK_MS || !allowed) && !s.VoiceCheckPending)
            CheckVoice(s);
        return allowed;
    }

    private void CheckVoice(Session s)
    {
        if (mOptions.Voice is not { } policy || s.VoiceCheckPending) return;
        s.VoiceCheckPending = true;
        Interlocked.Increment(ref mLookups);
        _ = Task.Run(async () =>
        {
            DateTimeOffset? until = null;
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5), mClock);
                until = await policy.TalkUntilAsync(s.UserId, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) { LogLine("voice policy failed for " + s.UserId + ": " + e.Message); }
            lock (mGate)
            {
                s.VoiceUntil = until;
                s.VoiceCheckedMs = NowMs;
                s.VoiceCheckPending = false;
            }
            Interlocked.Decrement(ref mLookups);
        });
    }

    private void SetSpeaking(ServerRoom room, ServerActor actor, bool speaking)
    {
        actor.Speaking = speaking;
        mOut.Reset().Byte((byte)ServerOp.Speaking).Int32(actor.Number.Value).Bool(speaking);
        SendToRoom(room, null);
    }

    // ---- friends ----------------------------------------------------------------------------------

    private void OnFindFriends(Session s, ref PacketReader r)
    {
        int n = r.ReadCount(16, Wire.MAX_FRIENDS_PER_LOOKUP);
        var answer = new FriendStatus[n];
        // (index, the room name a friend of that player may learn, or null when the name is public)
        List<(int index, string? privateRoom)>? toCheck = null;
        var directory = mOptions.Friends;
        for (int i = 0; i < n; i++)
        {
            var id = r.ReadGuid();
            bool online = mSessionsByUser.TryGetValue(id, out var other);
            string roomName = "";
            string? privateRoom = null;
            if (other?.Room is { } room)
            {
                // A private room's name is a key to it: only the player's own friends may learn it.
                if (room.IsVisible || id == s.UserId) roomName = room.Name;
                else privateRoom = room.Name;
            }
            else if (other is null && mMember?.FindPlayer(id) is { } there)
            {
                // on another server: its room is as private as that server says (unknown counts as private)
                online = true;
                if (there.Room.Length > 0)
                {
                    if (id == s.UserId || RemoteRoom(there.Room)?.IsVisible == true) roomName = there.Room;
                    else privateRoom = there.Room;
                }
            }
            answer[i] = new FriendStatus(id, online, roomName);
            // Whoever blocked the asker shows offline to them, wherever they are.
            if (online && id != s.UserId && directory is not null) (toCheck ??= []).Add((i, privateRoom));
        }
        r.ExpectEnd();
        if (toCheck is null) { SendFriends(s, answer); return; }
        Interlocked.Increment(ref mLookups);
        _ = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3), mClock);
            foreach (var (i, privateRoom) in toCheck)
            {
                var owner = answer[i].UserId;
                try
                {
                    if (await directory!.BlocksAsync(owner, s.UserId, cts.Token).ConfigureAwait(false))
                    {
                        answer[i] = new FriendStatus(owner, false, "");
                        continue;
                    }
                    if (privateRoom is not null && await directory.IsFriendAsync(owner, s.UserId, cts.Token).ConfigureAwait(false))
                        answer[i] = answer[i] with { Room = privateRoom };
                }
                catch (Exception e)
                {
                    // Unknown is treated as blocked: nothing of this player is shown.
                    LogLine("friend directory failed for " + s.UserId + ": " + e.Message);
                    answer[i] = new FriendStatus(owner, false, "");
                }
            }
            lock (mGate)
            {
                SendFriends(s, answer);
                Flush();
            }
            Interlocked.Decrement(ref mLookups);
        });
    }

    private void SendFriends(Session s, FriendStatus[] answer)
    {
        mOut.Reset().Byte((byte)ServerOp.FriendList).Count(answer.Length);
        foreach (var f in answer) f.Write(mOut);
        SendTo(s);
    }
}
