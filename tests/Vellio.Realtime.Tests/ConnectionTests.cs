/*
 * Runs the realtime client against a live server and pins down how a connection is made, refused,
 * lost and survived by others. Most tests build a TestRig, take clients from it, and wait with
 * rig.Until for a condition before they assert, because results arrive over the network. The tests
 * about silence and name lookup have no server: they build a TestClient directly, pump Service
 * themselves and dispose it at the end. Refusals are checked by the reported DisconnectCause and,
 * where it matters, by the server's own counters and the client's callback log. The hostile-input
 * tests keep one honest client beside the bad one and finish with a round trip by it.
 */
using System.Net;
using System.Net.Sockets;
using Vellio.Identity;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

public class ConnectionTests
{
    [Fact]
    public void The_user_id_comes_from_the_ticket_and_states_read_as_names()
    {
        using var rig = new TestRig();
        var c = rig.NewClient();
        Assert.Equal("PeerCreated", c.Client.State.ToString());
        c.ConnectToLobby();
        // Read without any wait: the state has to be Connecting by the time ConnectToLobby
        // returns.
        Assert.Equal(PeerState.Connecting, c.Client.PeerState);
        rig.Until(() => c.Client.InLobby, "lobby");
        Assert.Equal(c.Id, c.Client.UserId);
        // Compares the whole log, so a repeated, missing or reordered callback fails here even
        // though the lobby was reached.
        Assert.Equal(["master", "lobby"], c.Log);
        Assert.True(c.Client.IsConnectFinished);
        Assert.Equal("JoinedLobby", c.Client.State.ToString());
        Assert.Equal("Connected", c.Client.PeerState.ToString());
    }

    [Fact]
    public void Clients_without_transport_threads_work_when_serviced()
    {
        using var rig = new TestRig();
        var a = rig.NewClient(manual: true);
        var b = rig.NewClient(manual: true);
        a.ConnectToLobby();
        b.ConnectToLobby();
        rig.Until(() => a.Client.InLobby && b.Client.InLobby, "lobby");
        // With a null name the client picks none, so the joiner has to read the name back from a's
        // CurrentRoom, which is set only once a is in the room.
        a.Client.CreateRoom(null, new RoomOptions());
        rig.Until(() => a.Client.InRoom, "room");
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        rig.Until(() => b.Client.InRoom, "joined");
        a.Client.RaiseEvent(60, "hi");
        // The condition is an exact count: b must hold the one event that a raised after b had
        // joined.
        rig.Until(() => b.Events.Count == 1, "event");
    }

    /// <summary>
    /// Each row is a label and a ticket. The label only names the case in test output and in the
    /// wait message; what has to be refused is the ticket.
    /// </summary>
    public static IEnumerable<object[]> BadTickets()
    {
        var id = Guid.NewGuid();
        yield return ["forged", SessionTicket.Issue(id, TimeSpan.FromHours(1), "another-key-that-is-long-enough"u8.ToArray(), DateTimeOffset.UtcNow)];
        // Issued an hour ago for five minutes, so it ran out 55 minutes ago although its key is
        // the right one.
        yield return ["expired", TestRig.Ticket(id, TimeSpan.FromMinutes(5), DateTimeOffset.UtcNow.AddHours(-1))];
        yield return ["garbage", "not.a-ticket"];
        string good = TestRig.Ticket(id);
        // Replaces the first character and keeps the length, so the damage lies in the content and
        // not in a cut.
        yield return ["tampered", "x" + good[1..]];
        // a ticket of the backend's own, copied off the path, opens nothing here
        yield return ["backend ticket", SessionTicket.Issue(id, TimeSpan.FromHours(1), TestRig.KEY, DateTimeOffset.UtcNow)];
    }

    [Fact]
    public void A_token_without_its_session_key_is_refused()
    {
        using var rig = new TestRig();
        var c = rig.NewClient();
        // The ticket is made for this client's own id, so the refusal has to come from the key
        // passed beside it. Holding a ticket alone must not open a connection.
        c.ConnectToLobby(TestRig.Ticket(c.Id), new byte[32]);
        rig.Until(() => c.Disconnected is not null, "refused");
        Assert.Equal(DisconnectCause.InvalidAuthentication, c.Disconnected);
        // A refused peer must not show up in the server's connection count either.
        Assert.Equal(0, rig.Server.Stats.Connections);
    }

    [Theory]
    [MemberData(nameof(BadTickets))]
    public void Forged_or_expired_tickets_are_refused(string kind, string ticket)
    {
        using var rig = new TestRig();
        var c = rig.NewClient();
        c.ConnectToLobby(ticket);
        rig.Until(() => c.Disconnected is not null, kind + " ticket refused");
        Assert.Equal(DisconnectCause.InvalidAuthentication, c.Disconnected);
        // On a good connect "master" is the first entry logged, so its absence shows that the
        // client was turned away before it was let in.
        Assert.DoesNotContain("master", c.Log);
        Assert.Equal(0, rig.Server.Stats.Connections);
    }

    [Fact]
    public void A_full_server_answers_server_full()
    {
        // Time-outs far beyond the wait: on a busy machine the rig's 2 s could drop one of the first two (letting the
        // third in) or end the third's connecting before the refusal is read; neither is what this test is about.
        using var rig = new TestRig(o => { o.MaxConnections = 2; o.DisconnectTimeoutMs = 60_000; });
        // Starts a connection and returns without waiting for it, so that the caller decides what
        // to wait for: the lobby for the first two, the refusal for the third.
        TestClient Connect()
        {
            var c = rig.NewClient();
            Assert.True(c.Client.Connect(c.Settings() with { DisconnectTimeoutMs = 60_000 }));
            return c;
        }
        var first = Connect();
        var second = Connect();
        // Both places must be taken before the third client starts; otherwise it could win one of
        // them and the wrong client would be refused.
        rig.Until(() => first.Client.InLobby && second.Client.InLobby, "two in the lobby");
        var third = Connect();
        rig.Until(() => third.Disconnected is not null, "refusal");
        Assert.Equal(DisconnectCause.ServerFull, third.Disconnected);
        Assert.True(first.Client.InLobby && second.Client.InLobby);
    }

    [Fact]
    public void Disconnect_reports_client_logic_and_leaves_the_room()
    {
        using var rig = new TestRig();
        var c = rig.InNewRoom();
        c.Client.Disconnect();
        rig.Until(() => c.Disconnected is not null, "disconnect");
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, c.Disconnected);
        // The order counts: the room is left first, then the disconnection is reported with its
        // cause. TakeLast skips the entries logged on the way into the room.
        Assert.Equal(["left", "disconnected:DisconnectByClientLogic"], c.Log.TakeLast(2));
        Assert.Null(c.Client.CurrentRoom);
        Assert.Equal(PeerState.Disconnected, c.Client.PeerState);
    }

    [Fact]
    public void A_silent_server_ends_in_a_time_out()
    {
        var port = FreeUdpPort();
        // Holding the port open and never reading it keeps the client's datagrams unanswered. On a
        // closed port the system could report it unreachable, which would end the attempt for
        // another reason than silence.
        using var blackhole = new UdpClient(new IPEndPoint(IPAddress.Loopback, port));
        // The client's transport runs on a manual clock: the time-out is a matter of moving it, not of waiting.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        var c = new TestClient(Guid.NewGuid(), port, options: new RealtimeClientOptions { ManualTransport = true, Clock = clock });
        Assert.True(c.Client.Connect(c.Settings() with { DisconnectTimeoutMs = 1000 }));
        // Eight steps of 50 ms move the clock 400 ms, well below the 1000 ms time-out. The clock
        // moves first, so that each Service call sees the new time.
        for (int i = 0; i < 8 && c.Disconnected is null; i++) { clock.Advance(TimeSpan.FromMilliseconds(50)); c.Client.Service(); }
        Assert.Null(c.Disconnected); // well inside the time-out, still trying
        // Up to 400 more steps, or 20 s on the manual clock, and the loop ends as soon as a cause
        // is reported.
        for (int i = 0; i < 400 && c.Disconnected is null; i++) { clock.Advance(TimeSpan.FromMilliseconds(50)); c.Client.Service(); }
        Assert.NotNull(c.Disconnected);
        // The exact cause is left open; it only must not claim that either side chose to
        // disconnect.
        Assert.NotEqual(DisconnectCause.DisconnectByClientLogic, c.Disconnected);
        Assert.NotEqual(DisconnectCause.DisconnectByServerLogic, c.Disconnected);
        c.Client.Dispose();
    }

    [Fact]
    public async Task Connect_to_a_name_returns_while_the_name_is_still_being_resolved()
    {
        // Continuations run inline: the failed lookup has reached the client when SetException returns.
        var lookup = new TaskCompletionSource<IPAddress[]>();
        // The resolver completes this from inside the client's call. Running continuations
        // asynchronously keeps the rest of the test from executing there, and TrySetResult
        // tolerates a second lookup.
        var asked = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var c = new TestClient(Guid.NewGuid(), 1, options: new RealtimeClientOptions
        {
            Resolve = (host, _) => { asked.TrySetResult(host); return lookup.Task; },
        });
        // Connect runs off the test thread so a blocking one fails the test instead of hanging it.
        bool started = await Task.Run(() => c.Client.Connect(c.Settings() with { Address = "party.example" }))
            .WaitAsync(TimeSpan.FromSeconds(30), TestContext.Current.CancellationToken);
        Assert.True(started);
        // Shows that the lookup really began, and with the name from the settings; without it the
        // checks below could pass before anything was asked.
        Assert.Equal("party.example", await asked.Task);
        // Servicing while the lookup is pending must neither fail nor finish the attempt.
        for (int i = 0; i < 10; i++) c.Client.Service();
        Assert.Equal(PeerState.Connecting, c.Client.PeerState);
        Assert.Null(c.Disconnected);

        lookup.SetException(new SocketException((int)SocketError.HostNotFound));
        // The lookup's failure has to surface as a disconnection within ten Service calls, with no
        // help from a clock.
        for (int i = 0; i < 10 && c.Disconnected is null; i++) c.Client.Service();
        Assert.Equal(DisconnectCause.DnsOrNetworkFailure, c.Disconnected);
        c.Client.Dispose();
    }

    [Fact]
    public void A_name_that_does_not_resolve_ends_in_a_network_failure()
    {
        var c = new TestClient(Guid.NewGuid(), 1);
        // The top-level domain "invalid" is reserved never to resolve. Connect still returns true,
        // since the failure is only known later.
        Assert.True(c.Client.Connect(c.Settings() with { Address = "name.invalid" }));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // This lookup goes through the real resolver, whose speed the test can't control, hence
        // the cap of 30 s of wall time instead of a number of calls.
        while (c.Disconnected is null && sw.ElapsedMilliseconds < 30000) { c.Client.Service(); Thread.Yield(); }
        Assert.Equal(DisconnectCause.DnsOrNetworkFailure, c.Disconnected);
        c.Client.Dispose();
    }

    /// <summary>
    /// Each row spoils one setting: the protocol, the port or the ticket. Connect must say no by
    /// its return value and leave the peer Disconnected, so a caller has no callback to wait for.
    /// </summary>
    [Theory]
    [InlineData(ConnectionProtocol.Tcp, 5055, "t")]
    [InlineData(ConnectionProtocol.Udp, 0, "t")]
    [InlineData(ConnectionProtocol.Udp, 5055, "")]
    public void Connect_refuses_settings_it_cannot_serve(ConnectionProtocol protocol, int port, string ticket)
    {
        using var client = new RealtimeClient();
        Assert.False(client.Connect(new ConnectSettings { Protocol = protocol, Port = port, Ticket = ticket }));
        Assert.Equal(PeerState.Disconnected, client.PeerState);
    }

    [Fact]
    public void Network_time_agrees_across_clients()
    {
        using var rig = new TestRig();
        var a = rig.InLobby();
        var b = rig.InLobby();
        // Compares the clients with each other and one of them with the server. The estimates need
        // some exchange to settle, so this is waited for and not asserted at once.
        rig.Until(() => Math.Abs(a.Client.Time - b.Client.Time) < 0.02 && Math.Abs(a.Client.Time - rig.Server.Time) < 0.02, "clocks agree");
        double before = a.Client.Time;
        // Clocks that stood still would agree as well; this makes sure that time moves on before
        // the last comparison.
        rig.Until(() => a.Client.Time >= before + 0.04, "the shared clock runs on");
        Assert.InRange(Math.Abs(a.Client.Time - rig.Server.Time), 0, 0.02);
    }

    [Fact]
    public void Garbage_from_a_connected_peer_drops_that_peer_only()
    {
        using var rig = new TestRig();
        var good = rig.InNewRoom();
        var bad = rig.InLobby();
        // A fixed seed gives the same junk on each run, so a failure can be repeated.
        var rnd = new Random(3);
        var junk = new byte[40];
        rnd.NextBytes(junk);
        junk[0] = (byte)ClientOp.SetPlayerProperties; // a real op with a broken body
        bad.SendRaw(junk);
        rig.Until(() => bad.Disconnected is not null, "kick");
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, bad.Disconnected);
        // The good client's property has to travel to the server and back, which proves that the
        // server outlived the message and kept the room.
        Assert.True(good.Client.SetRoomProperties(new Dictionary<string, object?> { ["still"] = "alive" }));
        rig.Until(() => good.Client.CurrentRoom!.CustomProperties.ContainsKey("still"), "server still serving");
    }

    /// <summary>
    /// Built from the enum, so an operation added to ClientOp is tested without a change here.
    /// </summary>
    public static IEnumerable<object[]> AllOps() => Enum.GetValues<ClientOp>().Select(op => new object[] { op });

    [Theory]
    [MemberData(nameof(AllOps))]
    public void Broken_bodies_of_every_operation_cost_only_the_sender(ClientOp op)
    {
        // A concurrent queue, because the server may log from another thread while the test runs.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var rig = new TestRig(o => o.Log = log.Enqueue);
        var good = rig.InNewRoom();
        // The sender sits in the good client's room, so operations that need a room get as far as
        // reading their bodies.
        var bad = rig.Joining(good.Client.CurrentRoom!.Name);
        // Seeding with the operation gives each one its own bodies, the same on each run.
        var rnd = new Random((int)op);
        for (int i = 0; i < 30; i++)
        {
            var body = new byte[rnd.Next(0, 48)];
            rnd.NextBytes(body);
            bad.SendRaw([(byte)op, .. body]);
        }
        bad.SendRaw([(byte)op]); // truncated right after the operation
        // Some random bodies may happen to be readable, so the sender may be dropped or may
        // survive; both outcomes are accepted.
        rig.SettleOrGone(bad);
        Assert.True(good.Client.SetRoomProperties(new Dictionary<string, object?> { ["alive"] = (int)op }));
        rig.Until(() => good.Client.CurrentRoom!.CustomProperties.GetValueOrDefault("alive") is int v && v == (int)op, "server still serving");
        // A newcomer must still be able to join, which an update from a player already inside
        // would not show.
        var late = rig.Joining(good.Client.CurrentRoom!.Name);
        Assert.True(late.Client.InRoom);
        // A fault that the server caught and only logged would pass the checks above; it is found
        // here.
        Assert.DoesNotContain(log, l => l.Contains("internal error", StringComparison.Ordinal));
    }

    [Fact]
    public void Random_and_truncated_datagrams_do_not_crash_the_server()
    {
        using var rig = new TestRig();
        var c = rig.InNewRoom();
        // A bare socket with no connection behind it, so these datagrams reach the server from an
        // unknown sender.
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var target = new IPEndPoint(IPAddress.Loopback, rig.Port);
        var rnd = new Random(11);
        var token = TestRig.Ticket(Guid.NewGuid());
        // Only the length of this payload is used, to size the datagrams below around that of a
        // real connect request.
        var connect = Handshake.Encode(token, TestRig.KeyOf(token), "1").Payload;
        for (int i = 0; i < 3000; i++)
        {
            byte[] d;
            // One datagram in three is wholly random, 1 to 199 bytes long. The others may be
            // empty, reach up to 11 bytes past the payload's length, and have their first byte
            // narrowed to 0 to 19.
            if (i % 3 == 0) { d = new byte[rnd.Next(1, 200)]; rnd.NextBytes(d); }
            else { d = new byte[rnd.Next(0, connect.Length + 12)]; rnd.NextBytes(d); if (d.Length > 0) d[0] = (byte)rnd.Next(0, 20); }
            udp.Send(d, d.Length, target);
        }
        // The server's socket takes datagrams in order: an answer to what is sent next comes after all of these.
        Assert.True(c.Client.SetRoomProperties(new Dictionary<string, object?> { ["ok"] = 1 }));
        rig.Until(() => c.Client.CurrentRoom!.CustomProperties.ContainsKey("ok"), "server still serving");
        var late = rig.InLobby();
        Assert.True(late.Client.InLobby);
    }

    [Theory]
    [InlineData((ushort)1, Handshake.Result.VersionMismatch)]
    [InlineData((ushort)2, Handshake.Result.Ok)] // still served, never handed off to another server
    [InlineData(Handshake.PROTOCOL_VERSION, Handshake.Result.Ok)]
    [InlineData((ushort)(Handshake.PROTOCOL_VERSION + 1), Handshake.Result.VersionMismatch)]
    public void The_handshake_takes_the_versions_the_server_serves(ushort version, Handshake.Result expected)
    {
        // Encodes and decodes in memory with no server. The ticket and key are good in each row,
        // so the version alone decides the result; the decoded version is compared only when the
        // request was accepted.
        var token = TestRig.Ticket(Guid.NewGuid());
        var payload = Handshake.Encode(token, TestRig.KeyOf(token), "1", version).Payload;
        Assert.Equal(expected, Handshake.Decode(payload, out var request));
        if (expected == Handshake.Result.Ok) Assert.Equal(version, request.Version);
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probing socket is closed on
    /// return, so that the caller can bind the number itself.
    /// </summary>
    private static int FreeUdpPort()
    {
        using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
    }
}
