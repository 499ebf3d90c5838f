using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Vellio.Identity;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Server;

/// <summary>
/// The realtime room server: lobby, rooms, relay. Network events arrive on LiteNetLib's threads
/// and run under one lock, so room state is never touched concurrently.
/// </summary>
public sealed partial class RealtimeServer : IDisposable, INetEventListener
{
    private readonly RealtimeServerOptions mOptions;
    private readonly NetManager mNet;
    private readonly TemplatePolicy mTemplates;
    private readonly TemplatePolicy mPickups;
    private readonly object mGate = new();
    private readonly TimeProvider mClock;
    private readonly long mStart;
    private readonly Dictionary<NetPeer, Session> mSessions = new();
    private readonly Dictionary<Guid, Session> mSessionsByUser = new();
    private readonly Dictionary<IPEndPoint, Session> mSessionsByEndpoint = new(SealedChannelLayer.ByAddress.Instance);
    private readonly Dictionary<string, ServerRoom> mRooms = new(StringComparer.Ordinal);
    private readonly PacketWriter mOut = new(1024);
    private readonly ITimer mTicker;
    private bool mDisposed;
    private readonly KeyRing mTicketKeys;

    private long mMessagesIn, mMessagesOut, mDropped, mKicked, mLastStatsLogMs, mProtocolErrors, mInternalErrors;
    private long mTickTicks, mTicks;

    private RealtimeServer(RealtimeServerOptions options)
    {
        if (options.TicketKey is null || options.TicketKey.Length < 16)
            throw new ArgumentException("the realtime server needs a ticket key of at least 16 bytes");
        mOptions = options;
        mTicketKeys = new KeyRing(options.TicketKeyId, options.TicketKey, options.PreviousTicketKeys);
        mClock = options.Clock;
        mStart = mClock.GetTimestamp();
        mTemplates = new TemplatePolicy(options.PlayerTemplates, options.MasterTemplates);
        mPickups = new TemplatePolicy(options.PickupTemplates, []);
        mNet = new NetManager(this, mLayer)
        {
            ChannelsCount = Channels.COUNT,
            UpdateTime = Math.Clamp(options.BatchedStreams ? options.TransportUpdateMs : options.FlushIntervalMs, 1, 50),
            PacketPoolSize = Math.Max(1000, options.PacketPoolSize),
            UseNativeSockets = options.NativeSockets,
            UnsyncedEvents = !options.ManualTransport,
            DisconnectTimeout = options.DisconnectTimeoutMs,
            AutoRecycle = true,
            EnableStatistics = true,
            IPv6Enabled = false,
        };
        mTicker = mClock.CreateTimer(_ => Tick(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Starts listening; throws when the port cannot be bound.</summary>
    public static RealtimeServer Start(RealtimeServerOptions options)
    {
        var s = new RealtimeServer(options);
        // the shipped text filter is built once per process: not on the service thread at the first chat line
        if (options.Chat is ShippedTextFilter) _ = Vellio.TextSafety.TextSafetyFilter.WarmUpAsync();
        bool started = options.ManualTransport
            ? s.mNet.StartInManualMode(options.BindAddress, IPAddress.IPv6Any, options.Port)
            : s.mNet.Start(options.BindAddress, IPAddress.IPv6Any, options.Port);
        if (!started)
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        s.OpenBatchSockets();
        s.JoinDirectory();
        s.mTicker.Change(TimeSpan.FromMilliseconds(options.TickMs), TimeSpan.FromMilliseconds(options.TickMs));
        s.StartFlusher();
        s.StartHandler();
        s.LogLine("realtime server listening on " + options.BindAddress + ":" + s.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return s;
    }

    public int Port => mNet.LocalPort;

    private long mLastManualMs;

    /// <summary>
    /// With a manual transport: takes in what arrived, handles it and sends the answers, on the caller's
    /// thread; the transport's own timers (pings, resends, time-outs) run on the server's clock.
    /// </summary>
    public void Service()
    {
        if (!mOptions.ManualTransport) return;
        lock (mGate) if (mDisposed) return;
        long now = NowMs;
        mNet.ManualUpdate(now - mLastManualMs);
        mLastManualMs = now;
        mNet.PollEvents();
        FlushStreams();
        mNet.ManualUpdate(0);
    }

    /// <summary>Seconds since the server started: the room's shared network clock.</summary>
    public double Time => mClock.GetElapsedTime(mStart).TotalSeconds;
    private long NowMs => (long)mClock.GetElapsedTime(mStart).TotalMilliseconds;

    private int mLookups;

    /// <summary>
    /// Friend and voice lookups still asking the backend; their answers go out when they come. A host
    /// that steps the server by hand holds its clock meanwhile, as their time-outs run on that clock.
    /// </summary>
    public bool IsAwaitingLookups => Volatile.Read(ref mLookups) > 0;

    /// <summary>True while a reliable message to some peer is not yet acknowledged (hosts that step clients by hand wait on it).</summary>
    public bool IsAwaitingClients
    {
        get
        {
            lock (mGate)
            {
                foreach (var s in mSessions.Values)
                    if (s.Peer.GetPacketsCountInReliableQueue(Channels.CONTROL, true) > 0
                        || s.Peer.GetPacketsCountInReliableQueue(Channels.STREAM_RELIABLE, true) > 0) return true;
                return false;
            }
        }
    }

    public RealtimeServerStats Stats
    {
        get
        {
            lock (mGate)
            {
                var st = mNet.Statistics;
                var (batchDatagrams, batchBytes) = BatchSocketSent();
                int queued = 0, deepest = 0;
                foreach (var s in mSessions.Values)
                {
                    int q = s.Peer.GetPacketsCountInReliableQueue(Channels.CONTROL, true) + s.Peer.GetPacketsCountInReliableQueue(Channels.STREAM_RELIABLE, true);
                    queued += q;
                    deepest = Math.Max(deepest, q);
                }
                return new RealtimeServerStats(mSessions.Count, mRooms.Count, mMessagesIn, mMessagesOut, mDropped + (mInbound?.Dropped ?? 0), mKicked,
                    st.BytesReceived, st.BytesSent + batchBytes, st.PacketLoss, mLobby.Count, mProtocolErrors, mInternalErrors,
                    TimeSpan.FromTicks(Interlocked.Read(ref mTickTicks)).TotalSeconds, Interlocked.Read(ref mTicks), queued, deepest,
                    st.PacketsSent + batchDatagrams, GC.GetTotalAllocatedBytes(precise: false), mHandOffsOut, mHandOffsIn, mMember?.Nodes().Count ?? 0,
                    batchDatagrams);
            }
        }
    }

    public void Dispose()
    {
        lock (mGate)
        {
            if (mDisposed) return;
            mDisposed = true;
            foreach (var s in mSessions.Values.ToArray()) EndSession(s, becomeInactive: false);
        }
        mTicker.Dispose();
        LeaveDirectory();
        StopHandler();
        StopFlusher();
        CloseBatchSockets();
        mNet.DisconnectAll(Handshake.CausePayload(DisconnectCause.ServerShutdown));
        mNet.Stop();
    }

    private void LogLine(string text) => mOptions.Log?.Invoke(text);

    /// <summary>Seals every packet after the connect request with the connection's key.</summary>
    private readonly SealedChannelLayer mLayer = new(server: true);
    private readonly HelloLog mHellos = new();
    private readonly List<(IPEndPoint Endpoint, object Channel, long AtMs)> mClosing = new();
    private const int CHANNEL_LINGER_MS = 5000;
    private long mNextHelloSweepMs;

    private void CloseLingeringChannels(long now)
    {
        for (int i = mClosing.Count - 1; i >= 0; i--)
            if (mClosing[i].AtMs <= now) { mLayer.Close(mClosing[i].Endpoint, mClosing[i].Channel); mClosing.RemoveAt(i); }
        if (now >= mNextHelloSweepMs) { mNextHelloSweepMs = now + 10_000; mHellos.Forget(mClock.GetUtcNow()); }
    }

    private long mFaultWindowMs = -1;
    private int mFaultLines, mFaultsSuppressed;

    /// <summary>
    /// Lines caused by what peers send: anyone can send garbage, so they are capped per minute and the
    /// rest only counted, lest a flood of bad datagrams fill the operator's disk. Called under the gate.
    /// </summary>
    private void LogPeerFault(string text)
    {
        long now = NowMs;
        if (mFaultWindowMs < 0 || now - mFaultWindowMs >= 60_000)
        {
            if (mFaultsSuppressed > 0)
                LogLine(mFaultsSuppressed.ToString(System.Globalization.CultureInfo.InvariantCulture) + " more lines about misbehaving peers in the last minute were not logged");
            mFaultWindowMs = now;
            mFaultLines = 0;
            mFaultsSuppressed = 0;
        }
        if (mFaultLines < mOptions.PeerFaultLinesPerMinute) { mFaultLines++; LogLine(text); }
        else mFaultsSuppressed++;
    }

    /// <summary>Peers whose reliable queue passed its bound while this message was served.</summary>
    private readonly List<Session> mOverflowed = new();

    private void DropOverflowed()
    {
        if (mOverflowed.Count == 0) return;
        foreach (var s in mOverflowed)
        {
            LogPeerFault("dropping peer " + s.UserId + ": it does not take what is sent to it");
            Kick(s, DisconnectCause.DisconnectByServerLogic);
        }
        mOverflowed.Clear();
    }

    // ---- connections ------------------------------------------------------------------

    void INetEventListener.OnConnectionRequest(ConnectionRequest request)
    {
        var result = Handshake.Decode(request.Data.GetRemainingBytesSpan(), out var hello);
        if (result == Handshake.Result.Ok && hello.Version > mOptions.ProtocolVersion) result = Handshake.Result.VersionMismatch;
        // the ticket and the proof are checked outside the gate: a connect storm does not hold up the rooms
        var verified = result == Handshake.Result.Ok ? RealtimeCredential.Verify(hello.Token, mTicketKeys, mClock.GetUtcNow()) : null;
        var ticket = verified?.Ticket;
        byte[]? sessionKey = verified?.SessionKey;
        bool proven = ticket is not null && hello.ProvenBy(sessionKey!);
        lock (mGate)
        {
            if (mDisposed) { request.Reject(); return; }
            if (mSessions.Count >= mOptions.MaxConnections)
            {
                request.Reject(Handshake.CausePayload(DisconnectCause.ServerFull));
                return;
            }
            if (result != Handshake.Result.Ok)
            {
                LogPeerFault("refused a connection from " + request.RemoteEndPoint + ": " + result);
                request.Reject(Handshake.CausePayload(result == Handshake.Result.VersionMismatch ? DisconnectCause.ProtocolMismatch : DisconnectCause.InvalidAuthentication));
                return;
            }
            // the token alone (it crossed the path in the clear) opens nothing: the sender must hold its key, and
            // a request seen before (played again from elsewhere) is refused; a refusal never closes the sealed
            // channel of a live connection at that address, so a forged request cannot cut a player off
            var seen = !proven ? HelloLog.Seen.Replay
                : mHellos.Remember(hello.Token, hello.Nonce, request.RemoteEndPoint, ticket!.ExpiresAt, mClock.GetUtcNow());
            // the transport may hand over a resent request of a connection already accepted: the first answer stands
            if (seen == HelloLog.Seen.Repeat && mSessionsByEndpoint.ContainsKey(request.RemoteEndPoint))
                return;
            if (seen == HelloLog.Seen.Replay)
            {
                LogPeerFault("refused a connection from " + request.RemoteEndPoint + ": "
                    + (ticket is null ? "no valid token" : !proven ? "no proof of the session key" : "a connect request seen before"));
                request.Reject(Handshake.CausePayload(DisconnectCause.InvalidAuthentication));
                return;
            }
            // One live connection per player: a reconnect replaces a connection the server has not yet seen die.
            if (mSessionsByUser.TryGetValue(ticket!.PlayerId, out var old))
                Kick(old, DisconnectCause.DuplicateLogin);

            var endpoint = new IPEndPoint(request.RemoteEndPoint.Address, request.RemoteEndPoint.Port);
            var channel = mLayer.Open(endpoint, hello.ConnectionKey(sessionKey!));
            var peer = request.Accept();
            var session = new Session(peer, ticket!.PlayerId,
                new TokenBucket(mOptions.MessagesPerSecond, mOptions.MessageBurst),
                new TokenBucket(mOptions.VoiceFramesPerSecond, mOptions.VoiceFramesPerSecond),
                new TokenBucket(mOptions.BytesPerSecond, mOptions.ByteBurst),
                new TokenBucket(mOptions.VoiceBytesPerSecond, mOptions.VoiceBytesPerSecond));
            peer.Tag = session;
            session.Endpoint = endpoint;
            session.SocketAddress = BatchSocket.AddressOf(endpoint);
            session.Channel = channel;
            session.Version = hello.Version;
            session.ConnectedUnixMs = mClock.GetUtcNow().ToUnixTimeMilliseconds();
            MarkPresence(session.UserId);
            // one connection per player across the directory too: another server closes an older one
            mMember?.Evict(session.UserId, session.ConnectedUnixMs);
            session.BatchStreams = mOptions.BatchedStreams && hello.Version >= 3; // older clients cannot read packed batches
            mSessions[peer] = session;
            mSessionsByUser[ticket.PlayerId] = session;
            mSessionsByEndpoint[endpoint] = session;
            mOut.Reset().Byte((byte)ServerOp.Welcome).Guid(session.UserId).Double(Time)
                .Byte((byte)mOptions.MaxPlayersPerRoom).Int32(mOptions.MaxMessageBytes);
            WriteOtherServers(session);
            SendTo(session);
        }
    }

    void INetEventListener.OnPeerConnected(NetPeer peer) { }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        // Behind what the peer sent before it went, which may still wait in the handler's queue: its last
        // events reach the room before its leaving does.
        if (mInbound is { } queue && queue.Add(peer, [], InboundQueue.DISCONNECTED, DeliveryMethod.ReliableOrdered, droppable: false)) return;
        PeerGone(peer);
    }

    private void PeerGone(NetPeer peer)
    {
        lock (mGate)
        {
            if (mSessions.TryGetValue(peer, out var s)) EndSession(s, becomeInactive: true);
            // the last words (a disconnect and its repeats) still go out sealed; then the channel closes
            if (peer.Tag is Session { Endpoint: { } ep, Channel: { } ch }) mClosing.Add((ep, ch, NowMs + CHANNEL_LINGER_MS));
        }
    }

    private void Kick(Session s, DisconnectCause cause)
    {
        if (s.Gone) return;
        EndSession(s, becomeInactive: true);
        s.Peer.Disconnect(Handshake.CausePayload(cause));
        mKicked++;
    }

    private void EndSession(Session s, bool becomeInactive)
    {
        if (s.Gone) return;
        s.Gone = true;
        if (s.Room is not null) LeaveRoom(s, becomeInactive, notify: false);
        LeaveLobbySilently(s);
        mSessions.Remove(s.Peer);
        if (mSessionsByUser.TryGetValue(s.UserId, out var cur) && cur == s) mSessionsByUser.Remove(s.UserId);
        MarkPresence(s.UserId);
        if (s.Endpoint is { } ep && mSessionsByEndpoint.TryGetValue(ep, out var at) && at == s) mSessionsByEndpoint.Remove(ep);
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError)
    {
        lock (mGate) LogPeerFault("realtime socket error " + socketError + " from " + endPoint);
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    // ---- receiving ----------------------------------------------------------------------

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        var data = reader.GetRemainingBytesSpan();
        // handled on the handler thread; what is unreliable may be dropped when it is behind, as the socket would
        if (mInbound is { } queue) queue.Add(peer, data, channel, method, droppable: method == DeliveryMethod.Unreliable);
        else Handle(peer, data, channel, method, System.Diagnostics.Stopwatch.GetTimestamp());
    }

    private InboundQueue? mInbound;
    private Thread? mHandler;

    private void StartHandler()
    {
        if (mOptions.ManualTransport || mOptions.InboundQueueBytes <= 0) return;
        var queue = mInbound = new InboundQueue(mOptions.InboundQueueBytes, mOptions.InboundQueueBytes / 64);
        mHandler = new Thread(() =>
        {
            var batch = new InboundQueue.Entry[256];
            int n;
            while ((n = queue.Take(batch)) > 0)
            {
                try
                {
                    // one entry into the gate for a run of messages
                    lock (mGate)
                        for (int i = 0; i < n; i++)
                            if (batch[i].Channel == InboundQueue.DISCONNECTED) PeerGone(batch[i].Peer);
                            else Handle(batch[i].Peer, queue.Data(batch[i]), batch[i].Channel, batch[i].Method, batch[i].ReceivedAt);
                }
                catch (Exception e) { LogLine("internal error handling received messages: " + e); } // the thread must live on
                finally { queue.Release(n, batch[n - 1]); }
            }
        }) { IsBackground = true, Name = "realtime handler" };
        mHandler.Start();
    }

    private void StopHandler()
    {
        mInbound?.Close();
        mHandler?.Join();
    }

    /// <summary>When the message being handled was handed over by the transport (set under the gate).</summary>
    private long mReceivedAt;

    private void Handle(NetPeer peer, ReadOnlySpan<byte> data, byte channel, DeliveryMethod method, long receivedAt)
    {
        lock (mGate)
        {
            if (mDisposed || !mSessions.TryGetValue(peer, out var s) || s.Gone) return;
            mReceivedAt = receivedAt;
            mMessagesIn++;
            // the kind is what the message is, not the channel or delivery it came by
            bool voice = data.Length > 0 && data[0] == (byte)ClientOp.Voice;
            if (data.Length > (voice ? mOptions.MaxVoiceFrameBytes + 1 : mOptions.MaxMessageBytes))
            {
                mDropped++;
                if (!voice) Fail(s, FailedOp.Other, ErrorCode.TOO_LARGE);
                return;
            }
            long now = NowMs;
            if (!(voice ? s.Voice : s.Messages).Take(now) || !(voice ? s.VoiceBytes : s.Bytes).Take(now, data.Length))
            {
                mDropped++;
                return;
            }
            try
            {
                var r = new PacketReader(data);
                Dispatch(s, (ClientOp)r.ReadByte(), ref r, channel, method);
            }
            catch (ProtocolException e)
            {
                mProtocolErrors++;
                if (mOptions.DropPeerOnProtocolError)
                {
                    LogPeerFault("dropping peer " + s.UserId + ": " + e.Message);
                    Kick(s, DisconnectCause.DisconnectByServerLogic);
                }
            }
            catch (Exception e) when (!mOptions.DropPeerOnProtocolError)
            {
                mInternalErrors++;
                LogLine("internal error on a message from " + s.UserId + ": " + e);
            }
            catch (Exception e)
            {
                // A fault of ours must cost one connection, never the transport thread and with it the server.
                mInternalErrors++;
                LogLine("internal error on a message from " + s.UserId + ": " + e);
                Kick(s, DisconnectCause.DisconnectByServerLogic);
            }
            DropOverflowed();
        }
        // no flush here: the transport sends what is queued every flush interval, merged per peer
    }

    /// <summary>Pushes queued sends out now rather than at the transport's next update; nothing once stopped.</summary>
    private void Flush()
    {
        if (mOptions.ManualTransport) return; // sent at the next Service
        lock (mGate) if (!mDisposed) mNet.TriggerUpdate();
    }

    private void Dispatch(Session s, ClientOp op, ref PacketReader r, byte channel, DeliveryMethod method)
    {
        switch (op)
        {
            case ClientOp.JoinLobby: r.ExpectEnd(); JoinLobby(s); break;
            case ClientOp.LeaveLobby: r.ExpectEnd(); LeaveLobby(s); break;
            case ClientOp.CreateRoom: OnCreateRoom(s, ref r); break;
            case ClientOp.JoinRoom: OnJoinRoom(s, ref r); break;
            case ClientOp.JoinRandom: OnJoinRandom(s, ref r); break;
            case ClientOp.LeaveRoom:
            {
                bool inactive = r.ReadBool();
                r.ExpectEnd();
                if (s.Room is null) { Fail(s, FailedOp.Other, ErrorCode.OPERATION_NOT_ALLOWED); break; }
                LeaveRoom(s, inactive, notify: true);
                break;
            }
            case ClientOp.SetRoomProperties: OnSetRoomProperties(s, ref r); break;
            case ClientOp.SetPlayerProperties: OnSetPlayerProperties(s, ref r); break;
            case ClientOp.SetRoomFlags: OnSetRoomFlags(s, ref r); break;
            case ClientOp.RaiseEvent: OnRaiseEvent(s, ref r, method); break;
            case ClientOp.Instantiate: OnInstantiate(s, ref r); break;
            case ClientOp.Destroy: OnDestroy(s, ref r); break;
            case ClientOp.Stream: OnStream(s, ref r, channel); break;
            case ClientOp.SetMaster: OnSetMaster(s, ref r); break;
            case ClientOp.LoadScene: OnLoadScene(s, ref r); break;
            case ClientOp.FindFriends: OnFindFriends(s, ref r); break;
            case ClientOp.TimeRequest:
            {
                long ticks = r.ReadInt64();
                r.ExpectEnd();
                mOut.Reset().Byte((byte)ServerOp.TimeResponse).Int64(ticks).Double(Time);
                SendTo(s, DeliveryMethod.Unreliable);
                break;
            }
            case ClientOp.Voice: OnVoice(s, ref r); break;
            case ClientOp.ClaimPickup: OnClaimPickup(s, ref r); break;
            case ClientOp.HandOff: OnHandOff(s, ref r); break;
            case ClientOp.BlocksChanged:
                r.ExpectEnd();
                // only marks the answers stale; each is asked again at most once at a time
                foreach (var b in s.Blocks.Values) b.Stale = true;
                break;
            case ClientOp.SetInterestGroups:
            {
                var off = r.ReadBytesSpan(256);
                var on = r.ReadBytesSpan(256);
                r.ExpectEnd();
                foreach (var g in off) s.Groups.Remove(g);
                foreach (var g in on) if (g != 0) s.Groups.Add(g);
                break;
            }
            default: throw new ProtocolException("unknown operation");
        }
    }

    // ---- sending ------------------------------------------------------------------------

    private void SendTo(Session s, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = Channels.CONTROL) =>
        Send(s, mOut.Span, channel, method);


    /// <summary>
    /// The one way out. A session that is torn down, a peer the transport no longer holds connected,
    /// or a stopped server gets nothing: a late answer (a friend lookup, a tick) can trail any of them.
    /// </summary>
    private void Send(Session s, ReadOnlySpan<byte> packet, byte channel, DeliveryMethod method)
    {
        if (mDisposed || s.Gone || s.Overflowed || s.Peer.ConnectionState != ConnectionState.Connected) return;
        if (method == DeliveryMethod.ReliableOrdered && s.Peer.GetPacketsCountInReliableQueue(channel, true) >= mOptions.MaxQueuedPacketsPerPeer)
        {
            // dropped after the message being served, outside the loops that are sending
            s.Overflowed = true;
            mOverflowed.Add(s);
            return;
        }
        s.Peer.Send(packet, channel, method);
        mMessagesOut++;
    }

    /// <summary>Sends <see cref="mOut"/> to every active actor of the room, except <paramref name="except"/>.</summary>
    private void SendToRoom(ServerRoom room, Session? except, DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = Channels.CONTROL)
    {
        foreach (var a in room.Members)
            if (a.Session is { } s && s != except) SendTo(s, method, channel);
    }

    private void Fail(Session s, FailedOp op, short code)
    {
        mOut.Reset().Byte((byte)ServerOp.OperationFailed).Byte((byte)op).Int16(code).String(ErrorCode.Message(code));
        SendTo(s);
    }

    // ---- periodic work -------------------------------------------------------------------

    private void Tick()
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try { TickCore(); }
        catch (Exception e) { LogLine("internal error in the room tick: " + e); } // a timer exception would end the process
        Interlocked.Add(ref mTickTicks, System.Diagnostics.Stopwatch.GetElapsedTime(started).Ticks);
        Interlocked.Increment(ref mTicks);
    }

    private void TickCore()
    {
        lock (mGate)
        {
            if (mDisposed) return;
            long now = NowMs;
            List<ServerRoom>? deadRooms = null;
            foreach (var room in mRooms.Values)
            {
                List<ServerActor>? expired = null;
                foreach (var a in room.Members)
                {
                    if (!a.IsActive && now - a.InactiveSinceMs >= room.PlayerTtlMs) (expired ??= []).Add(a);
                    if (a.Speaking && now - a.LastVoiceMs > mOptions.SpeakingHoldMs) SetSpeaking(room, a, false);
                }
                if (expired is not null)
                    foreach (var a in expired) RemoveActor(room, a);
                if (room.ActiveCount == 0 && room.Actors.Count == 0 && room.EmptySinceMs >= 0 && now - room.EmptySinceMs >= room.EmptyRoomTtlMs)
                    (deadRooms ??= []).Add(room);
            }
            if (deadRooms is not null)
                foreach (var room in deadRooms) CloseRoom(room);
            PublishDirectory(now);
            FlushLobby();
            DropOverflowed();
            CloseLingeringChannels(now);
            if (mOptions.StatsLogEveryMs > 0 && now - mLastStatsLogMs >= mOptions.StatsLogEveryMs && mOptions.Log is not null)
            {
                mLastStatsLogMs = now;
                LogLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"realtime: {mSessions.Count} connections, {mRooms.Count} rooms, {mMessagesIn} messages in, {mMessagesOut} out, {mDropped} dropped, {mKicked} kicked"));
            }
        }
        Flush();
    }
}

public sealed record RealtimeServerStats(
    int Connections, int Rooms, long MessagesIn, long MessagesOut, long Dropped, long Kicked,
    long BytesIn, long BytesOut, long PacketLoss, int InLobby, long ProtocolErrors = 0, long InternalErrors = 0,
    double TickSeconds = 0, long Ticks = 0, int SendQueued = 0, int SendQueueDeepest = 0, long DatagramsOut = 0, long AllocatedBytes = 0,
    long HandOffsOut = 0, long HandOffsIn = 0, int OtherServers = 0, long DatagramsBatched = 0);
