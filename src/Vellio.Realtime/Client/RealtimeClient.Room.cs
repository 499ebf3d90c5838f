/*
 * Sends the client's lobby, room, event and scene requests and applies the server's messages to
 * the local copy of the room. A request checks the client's state, writes an operation byte and
 * its fields into the shared writer mOut and calls Send; a true result says only that it went out,
 * and the outcome arrives later through Receive. Receive updates CurrentRoom, LocalPlayer, the
 * room list and State, then fires the matching callback. Entries into a room all pass BeginJoin
 * and end in OnJoinedRoomMsg or OnFailed, possibly after a hand-off that reconnects to another
 * server.
 */
using LiteNetLib;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Client;

public sealed partial class RealtimeClient
{
    /// <summary>
    /// Keyed by ordinal comparison, so names that differ only in case are two rooms.
    /// </summary>
    private readonly Dictionary<string, RoomInfo> mRoomList = new(StringComparer.Ordinal);

    /// <summary>
    /// Set by OnJoinedRoomMsg and dropped by ClearRoom. It is still there while State is Leaving,
    /// until the server confirms with LeftRoom.
    /// </summary>
    public Room? CurrentRoom { get; private set; }
    public Player? LocalPlayer { get; private set; }
    /// <summary>
    /// False outside a room, since both the room and the local player must be present.
    /// </summary>
    public bool IsMasterClient => CurrentRoom is { } r && LocalPlayer is { } p && r.MasterClientId == p.ActorNumber;
    public Player? MasterClient => CurrentRoom?.MasterClient;
    /// <summary>The lobby's rooms as the deltas have left them.</summary>
    public IReadOnlyDictionary<string, RoomInfo> RoomList => mRoomList;
    /// <summary>The last room entered (created or joined): what a manual reconnect joins again.</summary>
    public RoomEntryParams? LastRoomEntry { get; private set; }

    // ---- requests --------------------------------------------------------------------------

    public bool JoinLobby()
    {
        if (!IsConnected || State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby)) return false;
        // While the state is JoiningLobby, CanEnterRoom is false, so no room can be asked for
        // until the server has answered.
        State = ClientState.JoiningLobby;
        mOut.Reset().Byte((byte)ClientOp.JoinLobby);
        return Send();
    }

    public bool LeaveLobby()
    {
        // State stays as it is here; the LeftLobby message changes it.
        if (!InLobby) return false;
        mOut.Reset().Byte((byte)ClientOp.LeaveLobby);
        return Send();
    }

    /// <summary>Connected and outside any room: a room can be created or joined now.</summary>
    public bool CanEnterRoom => IsConnected && State is ClientState.ConnectedToMaster or ClientState.JoinedLobby;

    /// <summary>Creates a room and enters it; the server names it when <paramref name="roomName"/> is null.</summary>
    public bool CreateRoom(string? roomName, RoomOptions options)
    {
        // Null options are a caller's error and throw, while a wrong state or property values the
        // codec cannot carry only return false.
        ArgumentNullException.ThrowIfNull(options);
        if (!CanEnterRoom) return false;
        var props = new PropertyTable(options.CustomRoomProperties ?? new Dictionary<string, object?>());
        // Checked before mOut is reset, so a refusal here leaves no half-written request behind.
        if (!ValueCodec.IsSupported(props)) return false;
        var data = new RoomOptionsData(options.MaxPlayers, options.IsVisible, options.IsOpen, options.PublishUserId,
            options.PlayerTtlMs, options.EmptyRoomTtlMs, props, (options.CustomRoomPropertiesForLobby ?? []).ToArray());
        mOut.Reset().Byte((byte)ClientOp.CreateRoom).NullableString(roomName);
        data.Write(mOut);
        return BeginJoin();
    }

    public bool JoinRoom(string roomName) => JoinByName(roomName, rejoinOnly: false);

    /// <summary>Enters as the same actor the room still holds for this player; fails if no seat is held.</summary>
    public bool RejoinRoom(string roomName) => JoinByName(roomName, rejoinOnly: true);

    /// <summary>
    /// The flag travels with the request and the server decides on it; both kinds of join share the
    /// same checks and the same path through BeginJoin.
    /// </summary>
    private bool JoinByName(string roomName, bool rejoinOnly)
    {
        if (!CanEnterRoom || string.IsNullOrEmpty(roomName)) return false;
        mOut.Reset().Byte((byte)ClientOp.JoinRoom).String(roomName).Bool(rejoinOnly);
        return BeginJoin();
    }

    /// <summary>Joins an open, visible room whose properties equal <paramref name="expectedProperties"/>; 0 = any size.</summary>
    public bool JoinRandomRoom(IReadOnlyDictionary<string, object?>? expectedProperties, byte expectedMaxPlayers = 0)
    {
        if (!CanEnterRoom) return false;
        var props = new PropertyTable(expectedProperties ?? new Dictionary<string, object?>());
        if (!ValueCodec.IsSupported(props)) return false;
        mOut.Reset().Byte((byte)ClientOp.JoinRandom);
        ValueCodec.WriteTable(mOut, props);
        // The size byte follows the table, so the order of these writes is part of the message
        // format.
        mOut.Byte(expectedMaxPlayers);
        return BeginJoin();
    }

    /// <summary>
    /// Expects the complete entry request in mOut. The state becomes Joining before sending,
    /// because OnFailed and the hand-off act only in that state, and it is put back if nothing
    /// could be sent.
    /// </summary>
    private bool BeginJoin()
    {
        var before = State;
        State = ClientState.Joining;
        mStateBeforeJoin = before;
        // a creation sent on to another server is asked again there as it was asked here
        mEntryRequest = mOut.Span.ToArray();
        if (Send()) return true;
        State = before;
        return false;
    }

    /// <summary>
    /// Copy of the last entry request, operation byte included. It has to be a copy because the
    /// next request of any kind overwrites mOut.
    /// </summary>
    private byte[] mEntryRequest = [];

    /// <summary>Times this client was sent on to another server for the room it asked for.</summary>
    public int HandOffs { get; private set; }

    // A refused entry leaves the client where it was: the server keeps a lobby member in its lobby.
    private ClientState mStateBeforeJoin = ClientState.ConnectedToMaster;

    /// <summary>Leaves the room; as inactive, the seat stays held for the room's player time-to-live.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (!InRoom) return false;
        // The room and its views stay in place until LeftRoom arrives and ClearRoom runs.
        State = ClientState.Leaving;
        mOut.Reset().Byte((byte)ClientOp.LeaveRoom).Bool(becomeInactive);
        return Send();
    }

    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        // An empty change set is refused instead of sent. The room's own table is not touched
        // here; it changes when a RoomProperties message is merged.
        if (!InRoom || changes.Count == 0 || !ValueCodec.IsSupported(changes)) return false;
        mOut.Reset().Byte((byte)ClientOp.SetRoomProperties);
        ValueCodec.WriteTable(mOut, changes);
        return Send();
    }

    /// <summary>
    /// Reached through Player.SetCustomProperties, which lets only the local player through. The
    /// player's table changes when a PlayerProperties message is merged, not here.
    /// </summary>
    internal bool SetPlayerProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (!InRoom || changes.Count == 0 || !ValueCodec.IsSupported(changes)) return false;
        mOut.Reset().Byte((byte)ClientOp.SetPlayerProperties);
        ValueCodec.WriteTable(mOut, changes);
        return Send();
    }

    /// <summary>Master only: opens or closes the room, shows or hides it in the lobby.</summary>
    public bool SetRoomFlags(bool? isOpen = null, bool? isVisible = null)
    {
        if (!IsMasterClient || CurrentRoom is not { } room) return false;
        // Bit 1 marks isOpen as given, bit 2 isVisible. SetRoomFlags(isVisible: false) sends mask
        // 2, the room's present IsOpen and false; the room's own flags change only when RoomFlags
        // arrives.
        byte mask = (byte)((isOpen.HasValue ? 1 : 0) | (isVisible.HasValue ? 2 : 0));
        mOut.Reset().Byte((byte)ClientOp.SetRoomFlags).Byte(mask).Bool(isOpen ?? room.IsOpen).Bool(isVisible ?? room.IsVisible);
        return Send();
    }

    /// <summary>Only the current master may hand the role over, and only to an active player.</summary>
    public bool SetMasterClient(Player player)
    {
        // Compares object references, so a Player kept from an earlier room, or replaced when that
        // actor entered again, is refused even if its number matches.
        if (!IsMasterClient || player.IsInactive || CurrentRoom?.GetPlayer(player.ActorNumber) != player) return false;
        mOut.Reset().Byte((byte)ClientOp.SetMaster).Int32(player.ActorNumber.Value);
        if (!Send()) return false;
        // Noted only once the request is out, so a failed send does not make IsHandingOverMaster
        // true.
        mHandingOverTo = player.ActorNumber;
        return true;
    }

    /// <summary>
    /// The actor the role was offered to; none when no handover is pending. MasterChanged and
    /// entering a room both reset it.
    /// </summary>
    private ActorNumber mHandingOverTo;

    /// <summary>
    /// Still the master, but the role was given to another player who is still here: the server moves it
    /// on this request, so what this client decides as master from now on may reach the others after
    /// the new master has taken over.
    /// </summary>
    public bool IsHandingOverMaster =>
        !mHandingOverTo.IsNone && IsMasterClient && CurrentRoom!.GetPlayer(mHandingOverTo) is { IsInactive: false };

    public bool RaiseEvent(byte code, object? content, ReceiverGroup receivers = ReceiverGroup.Others, bool reliable = true)
    {
        // The content is checked before anything is written, so an unsupported value returns false
        // and sends nothing.
        if (!InRoom || !ValueCodec.IsSupported(content)) return false;
        mOut.Reset().Byte((byte)ClientOp.RaiseEvent).Byte(code).Byte((byte)receivers);
        ValueCodec.Write(mOut, content);
        return Send(reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable);
    }

    /// <summary>Looks up who is online and where; the answer comes in <see cref="IRealtimeCallbacks.OnFriendListUpdate"/>.</summary>
    public bool FindFriends(IReadOnlyList<Guid> userIds)
    {
        // Lookups work only outside a room, and a list over the limit is refused whole, not cut
        // short.
        if (!IsConnected || InRoom || userIds.Count > Wire.MAX_FRIENDS_PER_LOOKUP) return false;
        mOut.Reset().Byte((byte)ClientOp.FindFriends).Count(userIds.Count);
        foreach (var id in userIds) mOut.Guid(id);
        return Send();
    }

    // ---- scene loading in step with the room ---------------------------------------------------

    public ISceneLoader? SceneLoader { get; set; }
    /// <summary>
    /// Written by LoadLevel, FollowScene and OnJoinedRoomMsg. ClearRoom leaves it alone, so
    /// entering a room that is in this same scene starts no second load.
    /// </summary>
    public string? CurrentScene { get; private set; }
    /// <summary>
    /// Without a loader there is nothing to wait for, hence 1, the value for done.
    /// </summary>
    public float LevelLoadingProgress => SceneLoader?.Progress ?? 1f;

    /// <summary>The master loads a scene and every other player of the room follows, late joiners too.</summary>
    public bool LoadLevel(string scene)
    {
        // Outside a room the scene is loaded locally and nothing is sent. In a room the master's
        // own load begins before the message goes out, so it is under way even if Send then
        // returns false.
        if (InRoom && !IsMasterClient) return false;
        CurrentScene = scene;
        SceneLoader?.BeginLoad(scene);
        if (!InRoom) return true;
        mOut.Reset().Byte((byte)ClientOp.LoadScene).String(scene);
        return Send();
    }

    private void FollowScene(string? scene)
    {
        // A null scene means the room has none yet. A name that is already current is ignored, so
        // a repeated message does not restart the load.
        if (scene is null || scene == CurrentScene) return;
        CurrentScene = scene;
        SceneLoader?.BeginLoad(scene);
    }

    // ---- incoming ---------------------------------------------------------------------------

    /// <summary>Stream relays the server packed into one datagram: each a length and a message, stream messages only.</summary>
    private void ReceiveStreamBatch(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        // An empty batch counts as a protocol error, as does any inner message other than a
        // stream. The check runs message by message, so those ahead of a bad one have already been
        // applied.
        if (r.AtEnd) throw new ProtocolException("empty stream batch");
        while (!r.AtEnd)
        {
            var message = r.ReadBytesSpan();
            if (message.IsEmpty || (ServerOp)message[0] != ServerOp.Stream) throw new ProtocolException("not a stream message in a stream batch");
            Receive(message);
        }
    }

    /// <summary>
    /// Handles one message: the first byte picks the case, and the fields must be read in exactly
    /// the order the server wrote them. Messages about a room or player no longer known here are
    /// read and dropped, since they can cross with leaving.
    /// </summary>
    private void Receive(ReadOnlySpan<byte> data)
    {
        var r = new PacketReader(data);
        var op = (ServerOp)r.ReadByte();
        switch (op)
        {
            case ServerOp.Welcome:
            {
                UserId = r.ReadGuid();
                double serverTime = r.ReadDouble();
                ServerMaxPlayers = r.ReadByte();
                // This value is not used, but it must be read so that the reader stands at the
                // server list.
                r.ReadInt32();
                // The list is optional: a message that ends here leaves OtherServers unchanged.
                if (r.Remaining > 0)
                {
                    int n = r.ReadCount(3, 16);
                    var others = new List<(string, int)>(n);
                    for (int i = 0; i < n; i++) others.Add((r.ReadString(256), r.ReadUInt16()));
                    OtherServers = others;
                }
                mAlternatives.Clear();
                PeerState = PeerState.Connected;
                // Set before the rejoin below, because RejoinRoom passes through CanEnterRoom,
                // which refuses any state but ConnectedToMaster or JoinedLobby.
                State = ClientState.ConnectedToMaster;
                StartTimeSync(serverTime);
                ResendInterestGroups();
                if (mHandOff is { Arrived: false } h)
                {
                    // arrived from a hand-off: the app sees one join, not a new connection
                    mHandOff = h with { Arrived = true };
                    State = ClientState.Joining;
                    // On this server the client is in no lobby yet, so a refusal must fall back to
                    // ConnectedToMaster. The lobby it came from is kept in the hand-off's Before,
                    // and OnFailed uses that to join the lobby again.
                    mStateBeforeJoin = ClientState.ConnectedToMaster;
                    mOut.Reset().Byte((byte)ClientOp.HandOff).String(h.Ticket).Raw(h.Body);
                    Send();
                    // Leaves before OnConnected and OnConnectedToMaster, so listeners next hear
                    // how the join ended.
                    break;
                }
                Fire(static t => t.OnConnected());
                if (mRejoinAfterConnect && LastRoomEntry is { } last)
                {
                    // Cleared before the attempt, so one reconnect leads to one rejoin.
                    // OnConnectedToMaster is skipped in this branch, since the client is already
                    // on its way into a room.
                    mRejoinAfterConnect = false;
                    RejoinRoom(last.RoomName);
                }
                else Fire(static t => t.OnConnectedToMaster());
                break;
            }
            case ServerOp.JoinedLobby:
                State = ClientState.JoinedLobby;
                // The list starts empty and is filled by the RoomList messages that follow.
                mRoomList.Clear();
                Fire(static t => t.OnJoinedLobby());
                break;
            case ServerOp.LeftLobby:
                // If a room request went out meanwhile, the state is already Joining and must not
                // be pushed back.
                if (State == ClientState.JoinedLobby) State = ClientState.ConnectedToMaster;
                Fire(static t => t.OnLeftLobby());
                break;
            case ServerOp.RoomList: OnRoomList(ref r); break;
            case ServerOp.HandOff:
            {
                var forOp = (FailedOp)r.ReadByte();
                string address = r.ReadString(256);
                int port = r.ReadUInt16();
                string ticket = r.ReadString(Server.HandOffTicket.MAX_TEXT_LENGTH);
                // Acts only on a pending entry and only once per entry: mHandOff stays set until
                // the room is joined or the entry fails, so two servers cannot pass the client
                // back and forth.
                if (State != ClientState.Joining || mHandOff is not null || mPeer is null || port == 0) break;
                // a creation carries its request on (without its operation byte); a join is named by the ticket
                byte[] body = forOp == FailedOp.CreateRoom && mEntryRequest.Length > 0 && mEntryRequest[0] == (byte)ClientOp.CreateRoom ? mEntryRequest[1..] : [];
                mHandOff = new HandOffState(ticket, body, forOp, mStateBeforeJoin);
                HandOffs++;
                // Only address and port change; the copy keeps the login token, session key and
                // time-outs for the next connection.
                mSettings = mSettings! with { Address = address, Port = port };
                mSilentDisconnect = true;
                mClientDisconnect = true;
                PeerState = PeerState.Disconnecting;
                mPeer.Disconnect();
                break;
            }
            case ServerOp.JoinedRoom: OnJoinedRoomMsg(ref r); break;
            case ServerOp.OperationFailed:
            {
                var which = (FailedOp)r.ReadByte();
                short code = r.ReadInt16();
                string msg = r.ReadString();
                OnFailed(which, code, msg);
                break;
            }
            // Ignored without a room, so listeners do not hear OnLeftRoom for a room they were not
            // in. Whatever state preceded the join, the client ends as ConnectedToMaster, not in
            // the lobby.
            case ServerOp.LeftRoom:
                if (CurrentRoom is null) break;
                ClearRoom();
                State = ClientState.ConnectedToMaster;
                Fire(static t => t.OnLeftRoom());
                Fire(static t => t.OnConnectedToMaster());
                break;
            case ServerOp.PlayerEntered:
            {
                var a = ActorData.Read(ref r);
                if (CurrentRoom is not { } room) break;
                var p = new Player(this, a, false);
                // An actor who returns gets a new Player in place of the old one, so references
                // held from before stop being updated.
                room.mPlayers[a.Actor] = p;
                mLastStreamSeq.Remove(a.Actor); // a rejoin may come from another device, counting afresh
                Fire(p, static (t, a) => t.OnPlayerEnteredRoom(a));
                break;
            }
            // The player keeps an entry in the room, marked inactive; PlayerRemoved is what
            // deletes it. If actor 3 leaves and its seat later lapses, OnPlayerLeftRoom fires here
            // and the removal is silent; if it is removed outright, the callback fires there
            // instead.
            case ServerOp.PlayerLeft:
            {
                var actor = new ActorNumber(r.ReadInt32());
                r.ReadBool();
                if (CurrentRoom?.GetPlayer(actor) is not { } p) break;
                p.IsInactive = true;
                p.IsSpeaking = false;
                Fire(p, static (t, a) => t.OnPlayerLeftRoom(a));
                break;
            }
            case ServerOp.PlayerRemoved:
            {
                var actor = new ActorNumber(r.ReadInt32());
                if (CurrentRoom?.GetPlayer(actor) is not { } p) break;
                CurrentRoom.mPlayers.Remove(actor);
                // An inactive player was already reported gone when it went inactive.
                if (!p.IsInactive) { p.IsInactive = true; Fire(p, static (t, a) => t.OnPlayerLeftRoom(a)); }
                break;
            }
            case ServerOp.RoomProperties:
            {
                // Unused, but it stands before the table and has to be read past.
                r.ReadInt32();
                var delta = ValueCodec.ReadTable(ref r);
                if (CurrentRoom is not { } room) break;
                // Merged before the callback, so a listener sees the new values in the room while
                // its argument holds just the changes.
                room.mProperties.Merge(delta);
                Fire(delta, static (t, a) => t.OnRoomPropertiesUpdate(a));
                break;
            }
            case ServerOp.PlayerProperties:
            {
                var actor = new ActorNumber(r.ReadInt32());
                var delta = ValueCodec.ReadTable(ref r);
                if (CurrentRoom?.GetPlayer(actor) is not { } p) break;
                p.mProperties.Merge(delta);
                Fire((p, delta), static (t, a) => t.OnPlayerPropertiesUpdate(a.Item1, a.Item2));
                break;
            }
            case ServerOp.RoomFlags:
            {
                // No callback reports this; the app reads the flags from the room.
                bool open = r.ReadBool(), visible = r.ReadBool();
                if (CurrentRoom is not { } room) break;
                room.IsOpen = open;
                room.IsVisible = visible;
                break;
            }
            case ServerOp.MasterChanged:
            {
                var actor = new ActorNumber(r.ReadInt32());
                if (CurrentRoom is not { } room) break;
                // The id is stored even if that actor is not in the player list; only the callback
                // needs the Player.
                room.MasterClientId = actor;
                mHandingOverTo = ActorNumber.None;
                if (room.GetPlayer(actor) is { } p) Fire(p, static (t, a) => t.OnMasterClientSwitched(a));
                break;
            }
            case ServerOp.Event:
            {
                byte code = r.ReadByte();
                var sender = new ActorNumber(r.ReadInt32());
                var content = ValueCodec.Read(ref r);
                // Listeners get events only from senders the room lists, so they can look the
                // sender up. An inactive player is still listed and passes.
                if (!InRoom || sender.IsNone || CurrentRoom!.GetPlayer(sender) is null) break;
                var ev = new EventData(code, sender, content);
                Fire(ev, static (t, a) => t.OnEvent(a));
                break;
            }
            case ServerOp.Instantiated: OnInstantiatedMsg(ObjectData.Read(ref r)); break;
            case ServerOp.Destroyed:
            {
                var id = new ViewId(r.ReadInt32());
                short code = r.ReadInt16();
                OnDestroyedMsg(id, code);
                break;
            }
            case ServerOp.Stream: OnStreamMsg(ref r); break;
            case ServerOp.PickupGranted:
            {
                var id = new ViewId(r.ReadInt32());
                string token = r.ReadString(4096);
                // Passes the id without looking up the view, so the grant is reported even if the
                // object has already been removed here.
                Fire((id, token), static (t, a) => t.OnPickupGranted(a.Item1, a.Item2));
                break;
            }
            case ServerOp.SceneChanged: FollowScene(r.ReadString(Wire.MAX_TEMPLATE_BYTES)); break;
            case ServerOp.FriendList:
            {
                int n = r.ReadCount(17, Wire.MAX_FRIENDS_PER_LOOKUP);
                var list = new List<FriendInfo>(n);
                for (int i = 0; i < n; i++)
                {
                    var f = FriendStatus.Read(ref r);
                    list.Add(new FriendInfo(f.UserId, f.IsOnline, f.Room));
                }
                Fire(list, static (t, a) => t.OnFriendListUpdate(a));
                break;
            }
            // C# evaluates arguments from left to right, so the send time is read first and the
            // server's time second, as they lie in the message.
            case ServerOp.TimeResponse: OnTimeResponse(r.ReadInt64(), r.ReadDouble()); break;
            case ServerOp.Voice:
            {
                var actor = new ActorNumber(r.ReadInt32());
                var frame = r.ReadRest();
                if (CurrentRoom?.GetPlayer(actor) is not { } p) break;
                // Voice has its own path because a span cannot be put in the tuples handed to
                // Fire. A listener that needs the frame later must copy it.
                FireVoice(p, frame);
                break;
            }
            case ServerOp.Speaking:
            {
                var actor = new ActorNumber(r.ReadInt32());
                bool speaking = r.ReadBool();
                if (CurrentRoom?.GetPlayer(actor) is not { } p) break;
                p.IsSpeaking = speaking;
                Fire(p, static (t, a) => t.OnSpeakingChanged(a));
                break;
            }
            // An unknown operation is an error, not something to skip.
            default: throw new ProtocolException("unknown server message");
        }
    }

    private void OnRoomList(ref PacketReader r)
    {
        bool full = r.ReadBool();
        int n = r.ReadCount(3);
        var list = new List<RoomInfo>(n);
        // A full list replaces what is known, a delta changes it. With A and B known, a delta of B
        // removed and C leaves A and C, while a full list of C leaves only C. The callback's list
        // includes the removed entries.
        if (full) mRoomList.Clear();
        for (int i = 0; i < n; i++)
        {
            var e = RoomListEntry.Read(ref r);
            var info = new RoomInfo(e.Name, e.Removed, e.PlayerCount, e.MaxPlayers, e.IsOpen, e.CustomProperties);
            if (e.Removed) mRoomList.Remove(e.Name);
            else mRoomList[e.Name] = info;
            list.Add(info);
        }
        Fire(list, static (t, a) => t.OnRoomListUpdate(a));
    }

    private void OnJoinedRoomMsg(ref PacketReader r)
    {
        var s = RoomSnapshot.Read(ref r);
        var room = new Room(s);
        // The room is filled before it becomes CurrentRoom, and LocalPlayer is then taken from it,
        // so both refer to the same Player object.
        foreach (var a in s.Actors) room.mPlayers[a.Actor] = new Player(this, a, a.Actor == s.LocalActor);
        CurrentRoom = room;
        mHandingOverTo = ActorNumber.None;
        LocalPlayer = room.GetPlayer(s.LocalActor);
        // Actor numbers belong to one room. A sequence number kept from the last room could make a
        // new sender's first batches look old and be dropped.
        mLastStreamSeq.Clear();
        State = ClientState.Joined;
        // The entry is complete, so a later one may be handed off again.
        mHandOff = null;
        mRoomList.Clear();
        // Kept after leaving, because the rejoin on Welcome takes the room name from it.
        LastRoomEntry = new RoomEntryParams(s.Name, s.Created);
        // Must come before the callbacks: a listener may instantiate at once, and that needs the
        // old views gone and the id counter set. If this actor's live objects hold sequence
        // numbers 1 and 4, the next one is 5.
        ResetViews(s.LocalActor, s.Objects);
        if (s.Created) Fire(static t => t.OnCreatedRoom());
        Fire(static t => t.OnJoinedRoom());
        // Objects are announced after OnJoinedRoom, so listeners know the room before its contents
        // appear.
        foreach (var o in s.Objects) AddRemoteView(o);
        if (!IsMasterClient) FollowScene(s.Scene);
        else if (s.Scene is not null) CurrentScene ??= s.Scene;
    }

    private void OnFailed(FailedOp which, short code, string msg)
    {
        // Only a refused entry moves the state, and only if it is still pending. A create asked
        // for from the lobby goes back to JoinedLobby, one asked for outside it to
        // ConnectedToMaster.
        if (which is FailedOp.CreateRoom or FailedOp.JoinRoom or FailedOp.JoinRandom && State == ClientState.Joining)
            State = mStateBeforeJoin == ClientState.JoinedLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
        // Copied, then cleared before the callback, so that a listener can start another entry
        // from inside it. If it does, State is no longer ConnectedToMaster and the return to the
        // lobby below is skipped. FailedOp.Other leaves a running hand-off untouched.
        var handOff = mHandOff;
        if (which != FailedOp.Other) mHandOff = null;
        FireFailed(which, code, msg);
        // refused by the room's server: the player stays there, back in the lobby if it came from one (its list is every server's)
        if (handOff is { Arrived: true, Before: ClientState.JoinedLobby } && which != FailedOp.Other && State == ClientState.ConnectedToMaster) JoinLobby();
    }

    private void FireFailed(FailedOp which, short code, string msg)
    {
        switch (which)
        {
            case FailedOp.CreateRoom: Fire((code, msg), static (t, a) => t.OnCreateRoomFailed(a.Item1, a.Item2)); break;
            case FailedOp.JoinRoom: Fire((code, msg), static (t, a) => t.OnJoinRoomFailed(a.Item1, a.Item2)); break;
            case FailedOp.JoinRandom: Fire((code, msg), static (t, a) => t.OnJoinRandomFailed(a.Item1, a.Item2)); break;
            default: Fire((code, msg), static (t, a) => t.OnOperationFailed(a.Item1, a.Item2)); break;
        }
    }

    private void ClearRoom()
    {
        // Walks a copy, since a listener may change mViews. CurrentRoom is still set during the
        // loop, so a view's Owner can be resolved while it is being announced as gone.
        foreach (var v in mViews.Values.Where(v => !v.IsSceneView).ToArray())
        {
            // Set before the callback; it also stops a creation notice still waiting in the local
            // queue from being fired.
            v.IsDestroyed = true;
            Fire(v, static (t, a) => t.OnNetObjectDestroyed(a));
        }
        // Takes the scene views out as well, without marking them destroyed. They stay registered
        // in mSceneViews, and ResetViews puts them back on the next entry.
        mViews.Clear();
        CurrentRoom = null;
        LocalPlayer = null;
    }
}
