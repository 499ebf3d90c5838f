/*
 * Runs real clients against a test server and checks that limits on rooms, bytes, message rates,
 * queues and log lines hold for the offender while others carry on. Each test builds its own
 * TestRig, lowers the limit it studies, and often raises neighbouring limits so that only one can
 * trigger. Requests are answered later, so tests wait with Until for a visible effect before
 * asserting, and move time with Advance where a limit depends on it. The later classes put a UDP
 * proxy between client and server to record and replay datagrams, and check how the client refuses
 * oversized unreliable sends.
 */
using System.Numerics;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

/// <summary>What one client can do to the server and to everybody else, and the limits that stop it.</summary>
public class AbuseTests
{
    [Fact]
    public void One_account_cannot_take_every_room_and_its_rooms_come_back_when_they_expire()
    {
        // The manual clock lets the test jump past the room lifetime further down instead of
        // waiting for it.
        using var rig = new TestRig(o => o.MaxRoomsPerAccount = 3, manualClock: true);
        var a = rig.InLobby();
        // the attack: rooms that linger as long as allowed, made and left over and over
        for (int i = 0; i < 3; i++)
        {
            // The -1 lifetimes ask for no expiry, yet the rooms are gone after 5.1 minutes below,
            // so the server puts its own ceiling on them.
            Assert.True(a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6, EmptyRoomTtlMs = -1, PlayerTtlMs = -1 }));
            rig.Until(() => a.Client.InRoom, "room " + i);
            Assert.True(a.Client.LeaveRoom(becomeInactive: false));
            rig.Until(() => a.Client.CanEnterRoom, "left " + i);
        }
        // True only means the request went out; the refusal arrives later as an entry in Failures.
        Assert.True(a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        rig.Until(() => a.Failures.Count == 1, "refused");
        Assert.Equal(ErrorCode.TOO_MANY_ROOMS, a.Failures[0].code);
        // The account is in none of these rooms, but they still count against it until they
        // expire.
        Assert.Equal(3, rig.Server.Stats.Rooms);

        // an honest player is not affected
        var b = rig.InNewRoom();
        Assert.Equal(4, rig.Server.Stats.Rooms);

        rig.Advance(TimeSpan.FromMinutes(5.1));
        // The one room left is b's, which still has a player in it and therefore does not expire.
        Assert.Equal(1, rig.Server.Stats.Rooms);
        Assert.True(a.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        rig.Until(() => a.Client.InRoom, "a room again once the old ones expired");
    }

    [Fact]
    public void Properties_shown_in_the_lobby_are_capped_in_bytes()
    {
        using var rig = new TestRig(o => o.MaxLobbyPropertiesBytes = 256);
        var lobby = rig.InLobby();
        var a = rig.InLobby();
        // The 15,000-character note is listed for the lobby and far above the 256-byte cap, so the
        // whole creation is refused and the client stays free to try again.
        Assert.True(a.Client.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 6, CustomRoomPropertiesForLobby = ["t", "note"],
            CustomRoomProperties = new Dictionary<string, object?> { ["t"] = 0, ["note"] = new string('x', 15_000) },
        }));
        rig.Until(() => a.Failures.Count == 1, "refused");
        Assert.Equal(ErrorCode.TOO_LARGE, a.Failures[0].code);

        // a large property kept out of the lobby is fine; growing a listed one past the cap is not
        Assert.True(a.Client.CreateRoom(null, new RoomOptions
        {
            MaxPlayers = 6, CustomRoomPropertiesForLobby = ["t", "note"],
            CustomRoomProperties = new Dictionary<string, object?> { ["t"] = 0, ["note"] = "hi", ["state"] = new string('s', 4000) },
        }));
        rig.Until(() => a.Client.InRoom, "created");
        // The cap is checked on later changes too, otherwise a room could start small and grow its
        // listed data afterwards.
        a.Client.SetRoomProperties(new Dictionary<string, object?> { ["note"] = new string('x', 1000) });
        rig.Until(() => a.Failures.Count == 2, "growing refused");
        Assert.Equal(ErrorCode.TOO_LARGE, a.Failures[1].code);
        rig.Settle(a);
        // The refused value must not linger in the sender's own copy of the room, which has to
        // agree with what the lobby shows.
        Assert.Equal("hi", a.Client.CurrentRoom!.CustomProperties["note"]);
        rig.Until(() => lobby.RoomUpdates.Any(r => r.CustomProperties.GetValueOrDefault("note") is "hi"), "listed as it was");
    }

    [Fact]
    public void Actor_numbers_freed_by_leavers_come_back_so_churn_cannot_poison_a_room()
    {
        using var rig = new TestRig(lockstep: true);
        // A player lifetime of 0 frees the number at once on leaving. The empty-room lifetime of
        // 60 seconds keeps the room alive near the end of the test, when the last player has left
        // and nobody has joined yet.
        var host = rig.InNewRoom(new RoomOptions { MaxPlayers = 6, PlayerTtlMs = 0, EmptyRoomTtlMs = 60_000 });
        string room = host.Client.CurrentRoom!.Name;
        var churn = rig.InLobby();
        for (int i = 0; i < 300; i++)
        {
            Assert.True(churn.Client.JoinRoom(room));
            rig.Until(() => churn.Client.InRoom, "join " + i);
            // The host holds 1, so every one of the 300 joins must get 2 again; without reuse the
            // numbers would climb with each round.
            Assert.Equal(new ActorNumber(2), churn.Client.LocalPlayer!.ActorNumber);
            Assert.True(churn.Client.LeaveRoom(becomeInactive: false));
            rig.Until(() => churn.Client.CanEnterRoom, "leave " + i);
            rig.Advance(TimeSpan.FromMilliseconds(50)); // within the message rate
        }
        var late = rig.Joining(room);
        // Creating an object shows that the reused number still yields usable object ids, and the
        // host must see exactly this one.
        Assert.NotNull(late.Client.Instantiate("Avatars/a/a_LODChain_LOD1", Vector3.Zero, Quaternion.Identity));
        rig.Until(() => host.Created.Count == 1, "the newcomer's avatar");

        // a number whose id range still holds a live room object is not handed out again
        Assert.True(host.Client.LeaveRoom(becomeInactive: false));
        // The room object is created only after the master role has passed from the host to this
        // client.
        rig.Until(() => late.Client.LocalPlayer!.IsMasterClient, "late is master");
        var slot = late.Client.LocalPlayer!.ActorNumber;
        // This object belongs to the room and outlives its creator, so ids from the creator's
        // range stay taken after the leave.
        Assert.NotNull(late.Client.InstantiateRoomObject("Coins/Gold", Vector3.Zero, Quaternion.Identity));
        rig.Settle(late);
        Assert.True(late.Client.LeaveRoom(becomeInactive: false));
        rig.Until(() => !late.Client.InRoom, "late left");
        var d = rig.Joining(room);
        var e = rig.Joining(room);
        // Two clients join because the blocked number must be skipped for both, not merely
        // postponed by one join, and they must not share a number either.
        Assert.NotEqual(slot, d.Client.LocalPlayer!.ActorNumber);
        Assert.NotEqual(slot, e.Client.LocalPlayer!.ActorNumber);
        Assert.NotEqual(d.Client.LocalPlayer.ActorNumber, e.Client.LocalPlayer.ActorNumber);
    }

    [Theory]
    [InlineData(Channels.VOICE, LiteNetLib.DeliveryMethod.Sequenced)]
    [InlineData(Channels.CONTROL, LiteNetLib.DeliveryMethod.Unreliable)]
    [InlineData(Channels.STREAM, LiteNetLib.DeliveryMethod.ReliableOrdered)]
    public void Voice_frames_fall_under_the_voice_limit_whatever_their_delivery(byte channel, LiteNetLib.DeliveryMethod method)
    {
        // General message limits are set to 1000 so that the voice limit of 10 per second is the
        // one that drops frames.
        using var rig = new TestRig(o => { o.VoiceFramesPerSecond = 10; o.MessagesPerSecond = 1000; o.MessageBurst = 1000; }, lockstep: true);
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        rig.Advance(TimeSpan.FromSeconds(1));
        var frame = new byte[41];
        // The first byte marks the message as voice. The limit must follow this byte, since each
        // case sends it on a different channel and delivery method.
        frame[0] = (byte)ClientOp.Voice;
        for (int i = 0; i < 100; i++) a.SendRaw(frame, channel, method);
        // Of 100 frames at most 10 may pass, which leaves at least 90 dropped.
        rig.Until(() => rig.Server.Stats.Dropped >= 90, "the flood dropped");
        rig.Settle(b);
        Assert.InRange(b.Voice.Count, 1, 10);
    }

    [Fact]
    public void A_byte_budget_stops_large_messages_that_the_message_count_lets_through()
    {
        // Forty messages stay far below the count limit of 1000, so only the byte budget can stop
        // them.
        using var rig = new TestRig(o => { o.BytesPerSecond = 40_000; o.ByteBurst = 40_000; o.MessagesPerSecond = 1000; o.MessageBurst = 1000; }, lockstep: true);
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        rig.Advance(TimeSpan.FromSeconds(2));
        for (int i = 0; i < 40; i++) a.Client.RaiseEvent(60, new byte[15_000]);
        // Two payloads of 15,000 bytes fit into 40,000 and a third would need 45,000. The bounds
        // allow three to pass, hence at least 37 of the 40 dropped.
        rig.Until(() => rig.Server.Stats.Dropped >= 37, "the large ones dropped");
        rig.Settle(b);
        Assert.InRange(b.Events.Count(e => e.Code == 60), 1, 3);
        // the budget refills with time
        rig.Advance(TimeSpan.FromSeconds(1));
        // One second restores up to 40,000 bytes, enough for this one message.
        a.Client.RaiseEvent(60, new byte[15_000]);
        rig.Settle(b);
        Assert.True(b.Events.Count(e => e.Code == 60) >= 2);
    }

    [Fact]
    public void A_peer_that_does_not_take_what_is_sent_to_it_is_dropped_not_held_in_memory()
    {
        using var rig = new TestRig(o => o.MaxQueuedPacketsPerPeer = 64, lockstep: true);
        var a = rig.InNewRoom();
        var stuck = rig.Joining(a.Client.CurrentRoom!.Name);
        var fine = rig.Joining(a.Client.CurrentRoom!.Name);
        // The frozen client stays joined but stops taking its traffic, so packets for it pile up
        // on the server.
        rig.Frozen.Add(stuck);
        for (int i = 0; i < 400; i++)
        {
            // 400 events are well past the queue limit of 64, and a step after each one lets the
            // healthy peers keep up.
            a.Client.RaiseEvent(61, i);
            rig.Step();
        }
        rig.Until(() => rig.Server.Stats.Connections == 2, "the stuck peer dropped");
        rig.Settle(fine);
        // The healthy receiver must miss nothing: the queue limit applies to each peer separately,
        // and the stuck one must not slow or cut off the rest.
        Assert.Equal(400, fine.Events.Count(e => e.Code == 61));
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void Lines_about_bad_peers_are_capped_per_minute_and_the_rest_counted()
    {
        var lines = new List<string>();
        // The log callback can run on another thread than the test, so the list is locked both
        // here and wherever it is read.
        using var rig = new TestRig(o => { o.PeerFaultLinesPerMinute = 3; o.Log = l => { lock (lines) lines.Add(l); }; }, lockstep: true);
        int Dropping() { lock (lines) return lines.Count(l => l.StartsWith("dropping peer", StringComparison.Ordinal)); }
        for (int i = 0; i < 12; i++)
        {
            // Each round needs a new client, because the bad message costs the sender its
            // connection.
            var bad = rig.InLobby();
            bad.SendRaw([0xEE, 1, 2, 3]);
            rig.Until(() => bad.Disconnected is not null, "bad peer " + i + " dropped");
        }
        // Twelve peers were dropped but only three lines written; the other nine are counted
        // silently.
        Assert.Equal(3, Dropping());
        rig.Advance(TimeSpan.FromSeconds(61));
        var last = rig.InLobby();
        last.SendRaw([0xEE]);
        rig.Until(() => last.Disconnected is not null, "last dropped");
        // The suppressed count, 12 - 3 = 9, is reported once the minute is over and another peer
        // fault comes in.
        lock (lines) Assert.Contains(lines, l => l.StartsWith("9 more lines", StringComparison.Ordinal));
        // Three earlier lines plus the one for the last peer. The summary line begins differently
        // and is not counted here.
        Assert.Equal(4, Dropping());
    }
}

/// <summary>Someone on the path: sees every datagram, may send any of them again.</summary>
public class SealedTrafficTests
{
    [Fact]
    public void Nothing_a_player_sends_is_readable_on_the_path_and_nothing_replayed_takes_effect()
    {
        using var rig = new TestRig();
        using var proxy = new UdpFaultProxy(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, rig.Port), new FaultSettings());
        var seen = new List<(bool Up, byte[] Data)>();
        // The tap sees datagrams in both directions and may be called off the test's thread, hence
        // the lock.
        proxy.Tap = (up, d) => { lock (seen) seen.Add((up, d)); };
        var host = rig.InNewRoom();
        // Only this client goes through the proxy; the host connects directly, so the recording
        // holds one client's traffic.
        var c = rig.NewClient(port: proxy.Port);
        c.ConnectToLobby();
        rig.Until(() => c.Client.InLobby, "lobby through the path");
        Assert.True(c.Client.JoinRoom(host.Client.CurrentRoom!.Name));
        rig.Until(() => c.Client.InRoom, "joined through the path");
        const string SECRET = "meet me at the old fountain";
        // The same text travels once as a player property and once as an event, so both routes are
        // covered by the search below.
        c.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["ChatMessage"] = SECRET });
        c.Client.RaiseEvent(60, SECRET);
        rig.Until(() => host.Events.Count(e => e.Code == 60) == 1, "event relayed");
        rig.Settle(host);

        (bool Up, byte[] Data)[] copy;
        // The snapshot is taken before the replay, so the loop below works on a fixed list while
        // the tap goes on adding.
        lock (seen) copy = seen.ToArray();
        var secret = System.Text.Encoding.UTF8.GetBytes(SECRET);
        Assert.DoesNotContain(copy, d => d.Data.AsSpan().IndexOf(secret) >= 0);
        // the connect request is the one thing in the clear, and it holds a realtime token only, no backend ticket
        var hello = copy.First(d => d.Up && (d.Data[0] & 0x1F) == 6).Data;
        Assert.NotNull(Vellio.Identity.RealtimeCredential.Verify(TokenIn(hello), TestRig.KEY, DateTimeOffset.UtcNow));
        // Both checks use the same key, so the null result shows that the token is of another kind
        // and cannot pass as a session ticket.
        Assert.Null(Vellio.Identity.SessionTicket.Verify(TokenIn(hello), TestRig.KEY, DateTimeOffset.UtcNow));

        // everything the client sent, sent again on its path: dropped, nothing happens twice, the connection holds
        long rejectedBefore = rig.Server.Stats.Dropped;
        foreach (var d in copy.Where(d => d.Up)) proxy.InjectTowardServer(d.Data);
        // A fresh event after the replay serves as a marker: when the host has it, the live
        // connection has survived the repeated datagrams.
        c.Client.RaiseEvent(61, "after");
        rig.Until(() => host.Events.Any(e => e.Code == 61), "the live connection goes on");
        rig.Settle(host);
        // A replayed datagram that took effect would make this 2.
        Assert.Equal(1, host.Events.Count(e => e.Code == 60));
        Assert.True(c.Client.InRoom);
        Assert.Equal(2, host.Client.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_connect_request_copied_off_the_path_and_sent_from_elsewhere_is_refused()
    {
        using var rig = new TestRig();
        using var proxy = new UdpFaultProxy(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, rig.Port), new FaultSettings());
        byte[]? hello = null;
        // Only the first connect request is kept, even if the client repeats it.
        proxy.Tap = (up, d) => { if (up && (d[0] & 0x1F) == 6 && hello is null) hello = d; };
        var c = rig.NewClient(port: proxy.Port);
        c.ConnectToLobby();
        rig.Until(() => c.Client.InLobby, "lobby");

        // Port 0 lets the system choose a free port, so the copied request arrives from a
        // different endpoint than the one that first sent it.
        using var thief = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        // Without an answer the receive throws after ten seconds instead of hanging the run.
        thief.Client.ReceiveTimeout = 10_000;
        thief.Send(hello!, hello!.Length, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, rig.Port));
        var from = new System.Net.IPEndPoint(System.Net.IPAddress.Any, 0);
        var answer = thief.Receive(ref from);
        // refused in the clear with the cause, and the player's own connection is not taken over
        Assert.Equal(8, answer[0] & 0x1F);
        // The cause is the last byte of the refusal.
        Assert.Equal((byte)DisconnectCause.InvalidAuthentication, answer[^1]);
        Assert.True(c.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        rig.Until(() => c.Client.InRoom, "the player's connection goes on");
        Assert.Equal(1, rig.Server.Stats.Connections);
    }

    /// <summary>The token inside a connect request: after the transport's header, the magic and the version.</summary>
    private static string TokenIn(byte[] hello)
    {
        // The magic is four bytes long and the version takes the other two, so the token's string
        // starts six bytes after the match. The argument must be a connect request that contains
        // the magic.
        int at = new ReadOnlySpan<byte>(hello).IndexOf("VLRT"u8) + 6;
        var r = new PacketReader(hello.AsSpan(at));
        return r.ReadString(4096);
    }
}

/// <summary>
/// Oversized sends are reported through a false return value, and the client must still be in its
/// room afterwards.
/// </summary>
public class DatagramSizeTests
{
    [Fact]
    public void An_unreliable_message_larger_than_one_datagram_is_refused_by_the_sender_not_thrown()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // a voice frame goes in one datagram: one that cannot is not sent (the sealed path leaves less room than the frame limit)
        Assert.False(a.Client.SendVoiceFrame(new byte[1400]));
        // The size limit applies because reliable is false; other tests here send 15,000 bytes
        // through the same method with its default delivery.
        Assert.False(a.Client.RaiseEvent(60, new byte[4000], reliable: false));
        Assert.True(a.Client.SendVoiceFrame(new byte[200]));
        // Exactly one frame arrives, so the refused 1400-byte frame was not sent in part or later.
        rig.Until(() => b.Voice.Count == 1, "the small frame");
        Assert.True(a.Client.InRoom);
    }
}
