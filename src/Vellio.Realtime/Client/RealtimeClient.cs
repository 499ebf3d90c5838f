using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Client;

public sealed class RealtimeClientOptions
{
    /// <summary>No transport threads: <see cref="RealtimeClient.Service"/> drives the socket (many clients in one process).</summary>
    public bool ManualTransport { get; init; }
    /// <summary>Transport tick; 1 ms keeps loopback round trips well under a millisecond.</summary>
    public int UpdateTimeMs { get; init; } = 1;
    /// <summary>Name resolution for <see cref="ConnectSettings.Address"/>; the system's by default.</summary>
    public Func<string, CancellationToken, Task<IPAddress[]>> Resolve { get; init; } = Dns.GetHostAddressesAsync;
    /// <summary>
    /// The client's clock: time sync, stream rates and, with <see cref="ManualTransport"/>, the transport's own
    /// timers (pings, resends, time-outs). A game stepped frame by frame gives its game time, so a connection
    /// times out after so many frames whatever the machine's speed.
    /// </summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}

/// <summary>
/// Client of the realtime room service. Nothing happens behind the caller's back: incoming
/// messages are processed and callbacks fire only inside <see cref="Service"/>, and not at all
/// while <see cref="IsMessageQueueRunning"/> is false.
/// </summary>
public sealed partial class RealtimeClient : IDisposable
{
    private readonly RealtimeClientOptions mOptions;
    private readonly List<IRealtimeCallbacks> mTargets = new();
    private readonly Listener mListener;
    private readonly TimeProvider mClock;
    private readonly long mClockStart;
    private readonly PacketWriter mOut = new(512);
    private readonly Queue<Action> mLocalQueue = new();
    private NetManager? mNet;
    private NetPeer? mPeer;
    private ConnectSettings? mSettings;
    /// <summary>Where <see cref="Connect"/> went: reconnects go back there, and it sends the client on to its room's server.</summary>
    private ConnectSettings? mHome;
    /// <summary>A hand-off under way: the ticket for the next server, the request it carries, and how it began.</summary>
    private HandOffState? mHandOff;
    private sealed record HandOffState(string Ticket, byte[] Body, FailedOp Op, ClientState Before, bool Arrived = false);
    private Task<IPAddress?>? mResolving;
    private bool mClientDisconnect;
    private bool mSilentDisconnect;
    private bool mRejoinAfterConnect;
    private long mLastManualUpdateMs;

    public RealtimeClient(RealtimeClientOptions? options = null)
    {
        mOptions = options ?? new RealtimeClientOptions();
        mClock = mOptions.Clock;
        mClockStart = mClock.GetTimestamp();
        mListener = new Listener(this);
    }

    private TimeSpan Elapsed => mClock.GetElapsedTime(mClockStart);
    private long ElapsedMs => (long)Elapsed.TotalMilliseconds;

    // ---- state ---------------------------------------------------------------------------

    public ClientState State { get; private set; } = ClientState.PeerCreated;
    public PeerState PeerState { get; private set; } = PeerState.Disconnected;
    /// <summary>The player id the server read from the session ticket.</summary>
    public Guid UserId { get; private set; }
    public DisconnectCause LastDisconnectCause { get; private set; }
    public bool IsConnected => PeerState == PeerState.Connected;
    public bool IsConnectedAndReady => IsConnected && State is ClientState.ConnectedToMaster or ClientState.JoinedLobby or ClientState.Joined;
    public bool InLobby => State == ClientState.JoinedLobby;
    public bool InRoom => State == ClientState.Joined && CurrentRoom is not null;
    /// <summary>In the lobby or in a room: the app's gate for input.</summary>
    public bool IsConnectFinished => InLobby || InRoom;
    public int RoundTripTimeMs => mPeer?.RoundTripTime ?? 0;
    /// <summary>The room-size cap the server announced.</summary>
    public int ServerMaxPlayers { get; private set; }
    public ConnectSettings? Settings => mSettings;

    /// <summary>False holds every incoming message (and callback) until set back to true.</summary>
    public bool IsMessageQueueRunning { get; set; } = true;

    public void AddCallbackTarget(IRealtimeCallbacks target) { if (!mTargets.Contains(target)) mTargets.Add(target); }
    public void RemoveCallbackTarget(IRealtimeCallbacks target) => mTargets.Remove(target);

    /// <summary>
    /// A callback target threw. The other targets were still called and dispatch goes on; the host
    /// says where it goes (the library has no log of its own).
    /// </summary>
    public event Action<IRealtimeCallbacks, Exception>? CallbackFailed;

    // Targets are called on a snapshot, so a target may unregister itself; a callback that makes
    // the client fire again takes another list. The lists are kept, so firing allocates nothing.
    private readonly Stack<List<IRealtimeCallbacks>> mSnapshots = new();

    private List<IRealtimeCallbacks> TakeSnapshot()
    {
        var list = mSnapshots.Count > 0 ? mSnapshots.Pop() : new List<IRealtimeCallbacks>(mTargets.Count);
        list.AddRange(mTargets);
        return list;
    }

    private void ReturnSnapshot(List<IRealtimeCallbacks> list)
    {
        list.Clear();
        mSnapshots.Push(list);
    }

    // An exception thrown out of the transport's event loop leaves the rest of its queue unread for good:
    // each target is called on its own.
    private void Fire(Action<IRealtimeCallbacks> call)
    {
        var list = TakeSnapshot();
        try
        {
            foreach (var t in list)
            {
                try { call(t); }
                catch (Exception e) { Failed(t, e); }
            }
        }
        finally { ReturnSnapshot(list); }
    }

    private void FireVoice(Player speaker, ReadOnlySpan<byte> frame)
    {
        var list = TakeSnapshot();
        try
        {
            foreach (var t in list)
            {
                try { t.OnVoiceFrame(speaker, frame); }
                catch (Exception e) { Failed(t, e); }
            }
        }
        finally { ReturnSnapshot(list); }
    }

    private void Fire<TArg>(TArg arg, Action<IRealtimeCallbacks, TArg> call)
    {
        var list = TakeSnapshot();
        try
        {
            foreach (var t in list)
            {
                try { call(t, arg); }
                catch (Exception e) { Failed(t, e); }
            }
        }
        finally { ReturnSnapshot(list); }
    }

    private void Failed(IRealtimeCallbacks target, Exception e)
    {
        try { CallbackFailed?.Invoke(target, e); }
        catch (Exception) { /* a failing report must not stop dispatch either */ }
    }

    // ---- connect and disconnect ---------------------------------------------------------------

    /// <summary>Starts connecting; false when the request cannot be made (already connected, bad settings).</summary>
    public bool Connect(ConnectSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (PeerState != PeerState.Disconnected) return false;
        if (settings.Protocol != ConnectionProtocol.Udp || settings.Port is <= 0 or > 65535
            || string.IsNullOrWhiteSpace(settings.Address) || string.IsNullOrEmpty(settings.Ticket)) return false;
        mSettings = mHome = settings;
        mRejoinAfterConnect = false;
        mHandOff = null;
        return StartConnect();
    }

    private bool StartConnect()
    {
        if (mHandOff is null) mBeforeHandOff = default;
        var s = mSettings!;
        mClientDisconnect = false;
        mSilentDisconnect = false;
        PeerState = PeerState.Connecting;
        State = ClientState.ConnectingToMaster;
        // Name resolution can block for seconds: it runs off the caller's thread and Service() picks it up.
        if (IPAddress.TryParse(s.Address, out var ip)) mResolving = Task.FromResult<IPAddress?>(ip);
        else mResolving = ResolveAsync(s.Address);
        return true;
    }

    private async Task<IPAddress?> ResolveAsync(string host)
    {
        try
        {
            var all = await mOptions.Resolve(host, CancellationToken.None).ConfigureAwait(false);
            return all.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? all.FirstOrDefault();
        }
        catch (SocketException) { return null; }
        catch (ArgumentException) { return null; }
    }

    private void FinishResolve()
    {
        var task = mResolving!;
        if (!task.IsCompleted) return;
        mResolving = null;
        if (mClientDisconnect) { Closed(DisconnectCause.DisconnectByClientLogic); return; }
#pragma warning disable RS0030 // the lookup has completed: reading its result does not block
        var ip = task.IsCompletedSuccessfully ? task.Result : null;
#pragma warning restore RS0030
        if (ip is null) { Closed(DisconnectCause.DnsOrNetworkFailure); return; }
        var s = mSettings!;
        if (s.SessionKey is not { Length: Vellio.Identity.RealtimeCredential.KEY_BYTES }) { Closed(DisconnectCause.InvalidAuthentication); return; }
        var layer = new SealedChannelLayer(server: false);
        mNet = new NetManager(mListener, layer)
        {
            ChannelsCount = Channels.COUNT,
            UpdateTime = Math.Max(1, mOptions.UpdateTimeMs),
            DisconnectTimeout = Math.Max(1000, s.DisconnectTimeoutMs),
            // Give up connecting after the time-out too, but never wait longer than about five seconds.
            ReconnectDelay = 500,
            MaxConnectAttempts = Math.Clamp(s.DisconnectTimeoutMs / 500, 2, 10),
            AutoRecycle = true,
            EnableStatistics = true,
            IPv6Enabled = ip.AddressFamily == AddressFamily.InterNetworkV6,
            // the server packs stream relays into datagrams of its own, sealed like the rest
            UnconnectedMessagesEnabled = true,
        };
        bool started = mOptions.ManualTransport ? mNet.StartInManualMode(0) : mNet.Start();
        if (!started) { Closed(DisconnectCause.Exception); return; }
        mLastManualUpdateMs = ElapsedMs;
        var (hello, connectionKey) = Handshake.Encode(s.Ticket, s.SessionKey, s.AppVersion);
        var server = new IPEndPoint(ip, s.Port);
        layer.Open(server, connectionKey);
        mPeer = mNet.Connect(server, hello);
        if (mPeer is null) Closed(DisconnectCause.ExceptionOnConnect);
    }

    /// <summary>Closes the connection; <see cref="IRealtimeCallbacks.OnDisconnected"/> follows with the client-logic cause.</summary>
    public void Disconnect()
    {
        if (PeerState == PeerState.Disconnected) return;
        mClientDisconnect = true;
        PeerState = PeerState.Disconnecting;
        State = ClientState.Disconnecting;
        if (mPeer is not null)
        {
            SendQueued(mPeer);
            mPeer.Disconnect();
        }
        else if (mResolving is null) Closed(DisconnectCause.DisconnectByClientLogic);
        Flush();
    }

    /// <summary>Most a disconnect waits for what was sent before it to be taken (the transport's own thread sends it).</summary>
    private const int DISCONNECT_DRAIN_MS = 250;

    // The transport drops what it still holds when the connection closes: what was sent before (a kill, a
    // line of chat, leaving the room) goes out first, so the others hear it before they hear we are gone.
    private void SendQueued(LiteNetLib.NetPeer peer)
    {
        Flush();
        if (mOptions.ManualTransport) return;
        SpinWait.SpinUntil(() =>
        {
            mNet?.TriggerUpdate();
            return peer.GetPacketsCountInReliableQueue(Channels.CONTROL, true) + peer.GetPacketsCountInReliableQueue(Channels.STREAM_RELIABLE, true) == 0;
        }, DISCONNECT_DRAIN_MS);
    }

    /// <summary>
    /// Closes only the low-level connection: room callbacks fire, <see cref="IRealtimeCallbacks.OnDisconnected"/>
    /// does not. For reconnection routines that already handle the loss and wait for <see cref="PeerState"/>.
    /// </summary>
    public void DisconnectPeer()
    {
        if (PeerState == PeerState.Disconnected) return;
        mSilentDisconnect = true;
        Disconnect();
    }

    /// <summary>Connects again with the last settings and returns to the master (then the app joins the lobby).</summary>
    public bool ReconnectToMaster()
    {
        if (mSettings is null || PeerState != PeerState.Disconnected) return false;
        mRejoinAfterConnect = false;
        GoHome();
        PlanAlternatives();
        return StartConnect();
    }

    /// <summary>A reconnect starts where the first connect went, which sends the client on to its room's server if it lives.</summary>
    private void GoHome()
    {
        mHandOff = null;
        if (mHome is not null && mSettings is not null) mSettings = mSettings with { Address = mHome.Address, Port = mHome.Port };
    }

    /// <summary>The other servers the last welcome named (a deployment of several): where a reconnect goes when the first is gone.</summary>
    public IReadOnlyList<(string Address, int Port)> OtherServers { get; private set; } = [];
    private readonly Queue<(string Address, int Port)> mAlternatives = new();

    private void PlanAlternatives()
    {
        mAlternatives.Clear();
        foreach (var s in OtherServers)
            if (mSettings is null || s.Address != mSettings.Address || s.Port != mSettings.Port) mAlternatives.Enqueue(s);
    }

    /// <summary>Connects again and rejoins the last room as the same actor, within its player time-to-live.</summary>
    public bool ReconnectAndRejoin()
    {
        if (mSettings is null || PeerState != PeerState.Disconnected || LastRoomEntry is null) return false;
        mRejoinAfterConnect = true;
        GoHome();
        PlanAlternatives();
        return StartConnect();
    }

    /// <summary>Replaces the realtime credential used by the next connect or reconnect (tickets expire).</summary>
    public void UpdateTicket(string ticket, byte[] sessionKey)
    {
        if (mSettings is not null) mSettings = mSettings with { Ticket = ticket, SessionKey = sessionKey };
        if (mHome is not null) mHome = mHome with { Ticket = ticket, SessionKey = sessionKey };
    }

    private void Closed(DisconnectCause cause)
    {
        var traffic = Traffic;
        bool wasInRoom = CurrentRoom is not null;
        mNet?.Stop();
        mNet = null;
        mPeer = null;
        PeerState = PeerState.Disconnected;
        State = ClientState.Disconnected;
        LastDisconnectCause = cause;
        mLocalQueue.Clear();
        if (wasInRoom)
        {
            ClearRoom();
            Fire(static t => t.OnLeftRoom());
        }
        mRoomList.Clear();
        bool silent = mSilentDisconnect;
        mSilentDisconnect = false;
        if (mHandOff is { } h)
        {
            if (silent && !h.Arrived)
            {
                // left the first server to be handed off: on to the room's server, still joining
                mBeforeHandOff = traffic;
                StartConnect();
                State = ClientState.Joining;
                return;
            }
            // the room's server could not be reached (or dropped us before the room): the request failed, and the
            // connection is lost as any other; a reconnect starts at the first server again
            mHandOff = null;
            if (!silent && !h.Arrived && cause != DisconnectCause.DisconnectByClientLogic) FireFailed(h.Op, Protocol.ErrorCode.HAND_OFF_FAILED, Protocol.ErrorCode.Message(Protocol.ErrorCode.HAND_OFF_FAILED));
            GoHome();
        }
        // a reconnect that cannot reach its server tries the others the last one named, before it counts as failed
        if (!silent && cause is DisconnectCause.ExceptionOnConnect or DisconnectCause.DnsOrNetworkFailure && mAlternatives.Count > 0 && mSettings is not null)
        {
            var (address, port) = mAlternatives.Dequeue();
            mSettings = mSettings with { Address = address, Port = port };
            StartConnect();
            return;
        }
        mAlternatives.Clear();
        if (!silent) Fire(cause, static (t, a) => t.OnDisconnected(a));
    }

    private DisconnectCause MapCause(DisconnectInfo info)
    {
        if (mClientDisconnect) return DisconnectCause.DisconnectByClientLogic;
        DisconnectCause? fromServer = null;
        if (info.AdditionalData is { } extra && extra.AvailableBytes > 0)
            fromServer = Handshake.CauseFromPayload(extra.GetRemainingBytesSpan());
        return info.Reason switch
        {
            DisconnectReason.ConnectionRejected => fromServer ?? DisconnectCause.DisconnectByServerLogic,
            DisconnectReason.RemoteConnectionClose => fromServer ?? DisconnectCause.DisconnectByServerLogic,
            DisconnectReason.Timeout => DisconnectCause.ClientTimeout,
            DisconnectReason.ConnectionFailed => DisconnectCause.ExceptionOnConnect,
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable or DisconnectReason.UnknownHost => DisconnectCause.DnsOrNetworkFailure,
            DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClientLogic,
            DisconnectReason.InvalidProtocol => DisconnectCause.ProtocolMismatch,
            _ => DisconnectCause.Exception,
        };
    }

    // ---- per-frame service ---------------------------------------------------------------------

    /// <summary>Call once per frame: receives, fires callbacks, writes due state streams, sends.</summary>
    public void Service()
    {
        if (mResolving is not null) FinishResolve();
        if (mNet is null) return;
        if (mOptions.ManualTransport)
        {
            long now = ElapsedMs;
            mNet.ManualUpdate(now - mLastManualUpdateMs);
            mLastManualUpdateMs = now;
        }
        if (ServerFellSilent()) { Closed(DisconnectCause.ClientTimeout); return; }
        if (!IsMessageQueueRunning) return;
        while (mLocalQueue.Count > 0 && IsMessageQueueRunning) mLocalQueue.Dequeue()();
        mNet?.PollEvents();
        if (mNet is null) return;
        if (InRoom) WriteStreams();
        TimeSyncTick();
        Flush();
    }

    /// <summary>The server sent nothing for the settings' silence limit (its transport pings every second).</summary>
    private bool ServerFellSilent() =>
        mSettings is { SilenceLimitMs: > 0 } s && mPeer is { ConnectionState: LiteNetLib.ConnectionState.Connected } peer
        && peer.TimeSinceLastPacket > Math.Min(s.SilenceLimitMs, Math.Max(1000, s.DisconnectTimeoutMs));

    /// <summary>Sends everything queued now rather than at the next transport tick.</summary>
    public void SendOutgoingCommands() => Flush();

    private void Flush()
    {
        if (mNet is null) return;
        if (mOptions.ManualTransport)
        {
            long now = ElapsedMs;
            mNet.ManualUpdate(now - mLastManualUpdateMs);
            mLastManualUpdateMs = now;
        }
        else mNet.TriggerUpdate();
    }

    /// <summary>
    /// Sends bytes as they are, past every check of this client (test harnesses, fuzzers and load tools try the
    /// server with what the library itself would never form); false when not connected.
    /// </summary>
    public bool SendRaw(ReadOnlySpan<byte> packet, byte channel = Channels.CONTROL, DeliveryMethod method = DeliveryMethod.ReliableOrdered)
    {
        if (mPeer is null || PeerState != PeerState.Connected) return false;
        mPeer.Send(packet, channel, method);
        return true;
    }

    private bool Send(DeliveryMethod method = DeliveryMethod.ReliableOrdered, byte channel = Channels.CONTROL)
    {
        if (mPeer is null || PeerState != PeerState.Connected) return false;
        // only reliable deliveries are split: anything else must fit one datagram of the path, or it is not sent
        if (method is not (DeliveryMethod.ReliableOrdered or DeliveryMethod.ReliableUnordered) && mOut.Span.Length > mPeer.GetMaxSinglePacketSize(method))
            return false;
        mPeer.Send(mOut.Span, channel, method);
        if (!mOptions.ManualTransport) mNet?.TriggerUpdate();
        return true;
    }

    /// <summary>Bytes and packets through this client's socket since it connected.</summary>
    public TrafficStats Traffic => mNet?.Statistics is { } st
        ? new TrafficStats(mBeforeHandOff.BytesSent + st.BytesSent, mBeforeHandOff.BytesReceived + st.BytesReceived,
            mBeforeHandOff.PacketsSent + st.PacketsSent, mBeforeHandOff.PacketsReceived + st.PacketsReceived, mBeforeHandOff.PacketLoss + st.PacketLoss)
        : mBeforeHandOff;

    /// <summary>What went through the connections a hand-off left: one connection as far as the figures go.</summary>
    private TrafficStats mBeforeHandOff;

    public void Dispose()
    {
        mNet?.Stop();
        mNet = null;
        mPeer = null;
    }

    // ---- transport events (run inside PollEvents, so inside Service) ------------------------------

    private sealed class Listener(RealtimeClient c) : INetEventListener
    {
        public void OnPeerConnected(NetPeer peer) { }

        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
        {
            if (peer != c.mPeer) return;
            c.Closed(c.MapCause(info));
        }

        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            if (peer != c.mPeer) return;
            try { c.Receive(reader.GetRemainingBytesSpan()); }
            catch (ProtocolException)
            {
                // A server that sends garbage is not one to stay connected to.
                c.mClientDisconnect = false;
                peer.Disconnect();
                c.Closed(DisconnectCause.Exception);
            }
        }

        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType)
        {
            // only the server's packed stream relays: the channel layer lets nothing through that its key did not seal
            if (messageType != UnconnectedMessageType.BasicMessage || c.mPeer is not { ConnectionState: ConnectionState.Connected } peer
                || remoteEndPoint.Port != peer.Port || !remoteEndPoint.Address.Equals(peer.Address)) return;
            try { c.ReceiveStreamBatch(reader.GetRemainingBytesSpan()); }
            catch (ProtocolException)
            {
                c.mClientDisconnect = false;
                peer.Disconnect();
                c.Closed(DisconnectCause.Exception);
            }
        }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
        public void OnMessageDelivered(NetPeer peer, object userData) { }
        public void OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        public void OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
    }
}
