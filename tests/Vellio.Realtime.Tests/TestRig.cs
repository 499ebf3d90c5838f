using System.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Vellio.Identity;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

/// <summary>
/// One server on a free loopback port plus the clients a test makes; steps them until a condition holds.
/// With a manual clock the server's time (time-to-live, rate limits, tick, network time) moves only
/// through <see cref="Advance"/>. In lockstep the server and every client also run their transports
/// by hand on that clock: nothing moves but through <see cref="Step"/> and <see cref="Advance"/>.
/// </summary>
public sealed class TestRig : IDisposable
{
    public static readonly byte[] KEY = "test-ticket-key-0123456789abcdef"u8.ToArray();
    private const int TICK_MS = 20;
    private readonly List<TestClient> mClients = new();
    private int mBarrier;

    public TestRig(Action<RealtimeServerOptions>? configure = null, bool manualClock = false, bool lockstep = false)
    {
        var o = new RealtimeServerOptions { Port = 0, TicketKey = KEY, DisconnectTimeoutMs = 2000, TickMs = TICK_MS, ManualTransport = lockstep };
        if (manualClock || lockstep) o.Clock = Clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        Lockstep = lockstep;
        configure?.Invoke(o);
        Server = RealtimeServer.Start(o);
    }

    public RealtimeServer Server { get; }
    public int Port => Server.Port;
    /// <summary>The server's clock when the rig was made with a manual one.</summary>
    public FakeTimeProvider? Clock { get; }
    public bool Lockstep { get; }

    /// <summary>Moves the server's manual clock one tick at a time, servicing the clients between ticks.</summary>
    public void Advance(TimeSpan by)
    {
        var clock = Clock ?? throw new InvalidOperationException("this rig runs on the system clock");
        var step = TimeSpan.FromMilliseconds(TICK_MS);
        for (var left = by; left > TimeSpan.Zero; left -= step)
        {
            clock.Advance(left < step ? left : step);
            Step();
        }
    }

    /// <summary>
    /// Waits until everything the server sent to <paramref name="c"/> before now has been handled: the
    /// server answers in order on the reliable channel, so a property echo comes after all of it. The way
    /// to check that something did not happen, without waiting for a time.
    /// </summary>
    public void Settle(TestClient c)
    {
        int n = ++mBarrier;
        Assert.True(c.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["~settle"] = n }));
        Until(() => c.Client.LocalPlayer?.CustomProperties.GetValueOrDefault("~settle") is int v && v == n, "settle");
    }

    /// <summary>A realtime token as the backend hands it out with the rig's key.</summary>
    public static string Ticket(Guid id, TimeSpan? life = null, DateTimeOffset? now = null) =>
        RealtimeCredential.Issue(id, life ?? TimeSpan.FromHours(1), KEY, now ?? DateTimeOffset.UtcNow).Token;

    /// <summary>The session key the backend hands out with <paramref name="token"/>.</summary>
    public static byte[] KeyOf(string token) => RealtimeCredential.SessionKeyOf(KEY, token);

    public TestClient NewClient(Guid? id = null, int? port = null, bool manual = false)
    {
        var c = new TestClient(id ?? Guid.NewGuid(), port ?? Port, manual,
            Lockstep ? new RealtimeClientOptions { ManualTransport = true, Clock = Clock! } : null);
        mClients.Add(c);
        return c;
    }

    /// <summary>A client connected and in the lobby.</summary>
    public TestClient InLobby(Guid? id = null)
    {
        var c = NewClient(id);
        c.ConnectToLobby();
        Until(() => c.Client.InLobby, "lobby");
        return c;
    }

    public TestClient InNewRoom(RoomOptions? options = null, Guid? id = null)
    {
        var c = InLobby(id);
        Assert.True(c.Client.CreateRoom(null, options ?? new RoomOptions { MaxPlayers = 6 }));
        Until(() => c.Client.InRoom, "create room");
        return c;
    }

    public TestClient Joining(string room, Guid? id = null)
    {
        var c = InLobby(id);
        Assert.True(c.Client.JoinRoom(room));
        Until(() => c.Client.InRoom, "join room");
        return c;
    }

    /// <summary>Clients that <see cref="Step"/> leaves alone, as if their process hung.</summary>
    public readonly HashSet<TestClient> Frozen = new();

    public void Step()
    {
        foreach (var c in mClients) if (!Frozen.Contains(c)) c.Client.Service();
        Server.Service();
    }

    /// <summary>Services every client until <paramref name="condition"/> holds; fails after <paramref name="timeoutMs"/>.</summary>
    public void Until(Func<bool> condition, string what, int timeoutMs = 20_000) =>
        Waits.Until(condition, Step, what, TimeSpan.FromMilliseconds(timeoutMs));

    /// <summary>As <see cref="Settle"/>, for a client the server may be dropping: its end counts as settled too.</summary>
    public void SettleOrGone(TestClient c)
    {
        int n = ++mBarrier;
        if (c.Client.LocalPlayer is { } me) me.SetCustomProperties(new Dictionary<string, object?> { ["~settle"] = n });
        Until(() => c.Disconnected is not null || c.Client.PeerState == PeerState.Disconnected
                    || c.Client.LocalPlayer?.CustomProperties.GetValueOrDefault("~settle") is int v && v == n, "settle or drop");
    }

    public void Dispose()
    {
        foreach (var c in mClients) c.Client.Dispose();
        Server.Dispose();
    }
}

public sealed class TestClient : IRealtimeCallbacks
{
    public TestClient(Guid id, int port, bool manual = false, RealtimeClientOptions? options = null)
    {
        Id = id;
        Port = port;
        Client = new RealtimeClient(options ?? new RealtimeClientOptions { ManualTransport = manual });
        Client.AddCallbackTarget(this);
    }

    public Guid Id { get; }
    public int Port { get; }
    public RealtimeClient Client { get; }
    public readonly List<string> Log = new();
    public readonly List<EventData> Events = new();
    public readonly List<RoomInfo> RoomUpdates = new();
    public readonly List<(short code, string msg)> Failures = new();
    public readonly List<NetView> Created = new();
    public readonly List<NetView> Destroyed = new();
    public readonly List<Player> Entered = new();
    public readonly List<Player> Left = new();
    public readonly List<(Player p, byte[] frame)> Voice = new();
    public List<FriendInfo>? Friends;
    public DisconnectCause? Disconnected;
    public bool AutoJoinLobby = true;

    /// <summary>Sends bytes the library itself would never send, straight through its transport peer.</summary>
    public void SendRaw(byte[] packet, byte channel = Channels.CONTROL, LiteNetLib.DeliveryMethod method = LiteNetLib.DeliveryMethod.ReliableOrdered) =>
        Assert.True(Client.SendRaw(packet, channel, method), "not connected");

    public ConnectSettings Settings(string? ticket = null, byte[]? sessionKey = null)
    {
        ticket ??= TestRig.Ticket(Id);
        return new() { Address = "127.0.0.1", Port = Port, Ticket = ticket, SessionKey = sessionKey ?? TestRig.KeyOf(ticket), DisconnectTimeoutMs = 2000 };
    }

    public void ConnectToLobby(string? ticket = null, byte[]? sessionKey = null) => Assert.True(Client.Connect(Settings(ticket, sessionKey)));

    void IRealtimeCallbacks.OnConnectedToMaster()
    {
        Log.Add("master");
        if (AutoJoinLobby) Client.JoinLobby();
    }
    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause) { Log.Add("disconnected:" + cause); Disconnected = cause; }
    void IRealtimeCallbacks.OnJoinedLobby() => Log.Add("lobby");
    void IRealtimeCallbacks.OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList) => RoomUpdates.AddRange(roomList);
    void IRealtimeCallbacks.OnJoinedRoom() => Log.Add("joined");
    void IRealtimeCallbacks.OnCreatedRoom() => Log.Add("created");
    void IRealtimeCallbacks.OnLeftRoom() => Log.Add("left");
    void IRealtimeCallbacks.OnJoinRoomFailed(short code, string msg) { Log.Add("joinfailed:" + code); Failures.Add((code, msg)); }
    void IRealtimeCallbacks.OnJoinRandomFailed(short code, string msg) { Log.Add("randomfailed:" + code); Failures.Add((code, msg)); }
    void IRealtimeCallbacks.OnCreateRoomFailed(short code, string msg) { Log.Add("createfailed:" + code); Failures.Add((code, msg)); }
    void IRealtimeCallbacks.OnOperationFailed(short code, string msg) { Log.Add("failed:" + code); Failures.Add((code, msg)); }
    void IRealtimeCallbacks.OnPlayerEnteredRoom(Player p) => Entered.Add(p);
    void IRealtimeCallbacks.OnPlayerLeftRoom(Player p) => Left.Add(p);
    void IRealtimeCallbacks.OnMasterClientSwitched(Player p) => Log.Add("master:" + p.ActorNumber);
    void IRealtimeCallbacks.OnEvent(EventData e) => Events.Add(e);
    void IRealtimeCallbacks.OnNetObjectCreated(NetView v) => Created.Add(v);
    void IRealtimeCallbacks.OnNetObjectDestroyed(NetView v) => Destroyed.Add(v);
    void IRealtimeCallbacks.OnFriendListUpdate(IReadOnlyList<FriendInfo> f) => Friends = f.ToList();
    void IRealtimeCallbacks.OnVoiceFrame(Player p, ReadOnlySpan<byte> frame) => Voice.Add((p, frame.ToArray()));
}
