using System.Net;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

public class FriendAndVoiceTests
{
    private sealed class Directory(params (Guid owner, Guid friend)[] pairs) : IFriendDirectory
    {
        public List<(Guid owner, Guid blocked)> Blocks { get; } = [];
        /// <summary>Block lookups about this owner fail, as a backend that is down does.</summary>
        public Guid? Failing { get; set; }

        public async Task<bool> IsFriendAsync(Guid owner, Guid other, CancellationToken ct)
        {
            await Task.Yield(); // answers later, as the backend does
            return pairs.Contains((owner, other));
        }

        public async Task<bool> BlocksAsync(Guid owner, Guid other, CancellationToken ct)
        {
            await Task.Yield();
            if (owner == Failing) throw new InvalidOperationException("backend down");
            return Blocks.Contains((owner, other));
        }
    }

    [Fact]
    public void Friend_lookup_reports_presence_and_hides_private_rooms_from_strangers()
    {
        Guid asker = Guid.NewGuid(), inPublic = Guid.NewGuid(), inPrivate = Guid.NewGuid(), friendInPrivate = Guid.NewGuid(), offline = Guid.NewGuid();
        using var rig = new TestRig(o => o.Friends = new Directory((friendInPrivate, asker), (asker, inPrivate)));
        var a = rig.InLobby(asker);
        var pub = rig.InNewRoom(new RoomOptions(), inPublic);
        var priv = rig.InNewRoom(new RoomOptions { IsVisible = false }, inPrivate);
        var friend = rig.InNewRoom(new RoomOptions { IsVisible = false }, friendInPrivate);

        Assert.True(a.Client.FindFriends([asker, inPublic, inPrivate, friendInPrivate, offline]));
        rig.Until(() => a.Friends is not null, "answer");
        Assert.Equal(
            [new FriendInfo(asker, true, ""), new FriendInfo(inPublic, true, pub.Client.CurrentRoom!.Name),
             // the asker lists this player, but this player does not list the asker
             new FriendInfo(inPrivate, true, ""),
             new FriendInfo(friendInPrivate, true, friend.Client.CurrentRoom!.Name), new FriendInfo(offline, false, "")],
            a.Friends);
        Assert.False(pub.Client.FindFriends([asker])); // not from inside a room
        _ = priv;
    }

    [Fact]
    public void A_player_who_blocked_the_asker_shows_offline_in_no_room_even_to_a_friend()
    {
        Guid asker = Guid.NewGuid(), blockerInPublic = Guid.NewGuid(), blockerInPrivate = Guid.NewGuid(), other = Guid.NewGuid();
        var directory = new Directory((blockerInPrivate, asker), (asker, blockerInPrivate));
        directory.Blocks.Add((blockerInPublic, asker));
        directory.Blocks.Add((blockerInPrivate, asker));
        directory.Blocks.Add((asker, other)); // the asker's own block list hides nothing from the asker
        using var rig = new TestRig(o => o.Friends = directory);
        var a = rig.InLobby(asker);
        rig.InNewRoom(new RoomOptions(), blockerInPublic);
        rig.InNewRoom(new RoomOptions { IsVisible = false }, blockerInPrivate);
        var o = rig.InNewRoom(new RoomOptions(), other);

        Assert.True(a.Client.FindFriends([asker, blockerInPublic, blockerInPrivate, other]));
        rig.Until(() => a.Friends is not null, "answer");
        Assert.Equal(
            [new FriendInfo(asker, true, ""), new FriendInfo(blockerInPublic, false, ""), new FriendInfo(blockerInPrivate, false, ""),
             new FriendInfo(other, true, o.Client.CurrentRoom!.Name)],
            a.Friends);
    }

    /// <summary>Joins that wait on block lookups run on the thread pool, which a machine busy with other suites starves.</summary>
    private const int LOOKUP_WAIT_MS = 20_000;

    [Fact]
    public void A_join_by_name_is_refused_while_anyone_in_the_room_blocks_the_joiner()
    {
        Guid blocker = Guid.NewGuid(), other = Guid.NewGuid(), blocked = Guid.NewGuid(), stranger = Guid.NewGuid(), down = Guid.NewGuid();
        var directory = new Directory();
        directory.Blocks.Add((blocker, blocked));
        directory.Blocks.Add((blocked, stranger)); // the joiner's own list keeps nobody out
        using var rig = new TestRig(o => o.Friends = directory);
        var host = rig.InNewRoom(new RoomOptions { MaxPlayers = 6, PlayerTtlMs = 60_000 }, other);
        string room = host.Client.CurrentRoom!.Name;
        var b = rig.Joining(room, blocker);

        // The blocker is not the room's first player: every player's list counts, and the room stays as it was.
        var refused = rig.InLobby(blocked);
        Assert.True(refused.Client.JoinRoom(room));
        rig.Until(() => refused.Failures.Count > 0, "the refusal", LOOKUP_WAIT_MS);
        Assert.Equal((ErrorCode.BLOCKED_BY_PLAYER, "You are blocked by this user"), refused.Failures[0]);
        Assert.True(refused.Client.InLobby);
        Assert.Equal(2, host.Client.CurrentRoom!.Players.Count);

        // Someone the blocker has not blocked gets in; so does the blocked player once the blocker is gone for good.
        rig.Joining(room, stranger);
        b.Client.LeaveRoom(false);
        rig.Until(() => host.Client.CurrentRoom!.Players.Values.All(p => p.UserId != blocker), "the blocker gone");
        Assert.True(refused.Client.JoinRoom(room));
        rig.Until(() => refused.Client.InRoom, "joined without the blocker", LOOKUP_WAIT_MS);

        // A block list that cannot be read keeps the joiner out, saying so in other words.
        directory.Failing = other;
        var unsure = rig.InLobby(down);
        Assert.True(unsure.Client.JoinRoom(room));
        rig.Until(() => unsure.Failures.Count > 0, "the refusal without an answer", LOOKUP_WAIT_MS);
        Assert.Equal(ErrorCode.CHECK_FAILED, unsure.Failures[0].code);
        Assert.False(unsure.Client.InRoom);
    }

    [Fact]
    public void Quick_play_passes_over_rooms_where_someone_blocks_the_player()
    {
        Guid blocker = Guid.NewGuid(), mate = Guid.NewGuid(), other = Guid.NewGuid(), blocked = Guid.NewGuid();
        var directory = new Directory();
        directory.Blocks.Add((blocker, blocked));
        using var rig = new TestRig(o => o.Friends = directory);
        // The blocker's room is the fullest, so without the check quick play would choose it.
        var full = rig.InNewRoom(new RoomOptions { MaxPlayers = 6 }, blocker);
        rig.Joining(full.Client.CurrentRoom!.Name, mate);
        var quiet = rig.InNewRoom(new RoomOptions { MaxPlayers = 6 }, other);

        var b = rig.InLobby(blocked);
        Assert.True(b.Client.JoinRandomRoom(null, 0));
        rig.Until(() => b.Client.InRoom, "quick play", LOOKUP_WAIT_MS);
        Assert.Equal(quiet.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);

        // Once the other room's player blocks them too, there is no match (and the game makes a room of its own).
        b.Client.LeaveRoom(false);
        rig.Until(() => b.Client.InLobby, "back in the lobby");
        directory.Blocks.Add((other, blocked));
        Assert.True(b.Client.JoinRandomRoom(null, 0));
        rig.Until(() => b.Failures.Count > 0, "no match", LOOKUP_WAIT_MS);
        Assert.Equal(ErrorCode.NO_RANDOM_MATCH_FOUND, b.Failures[^1].code);
        Assert.False(b.Client.InRoom);
    }

    [Fact]
    public void Voice_frames_reach_the_others_untouched_with_a_speaking_flag()
    {
        using var rig = new TestRig(o => o.SpeakingHoldMs = 150, manualClock: true);
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        var c = rig.Joining(a.Client.CurrentRoom!.Name);
        byte[] frame = [0xF8, 0xFF, 0xFE, 1, 2, 3];
        // Unreliable frames may be lost even on loopback: keep talking until a few got through.
        rig.Until(() => { Assert.True(a.Client.SendVoiceFrame(frame)); return b.Voice.Count >= 3 && c.Voice.Count >= 3; }, "frames");
        Assert.All(b.Voice, v => { Assert.Equal(frame, v.frame); Assert.Equal(new ActorNumber(1), v.p.ActorNumber); });
        Assert.Empty(a.Voice);
        rig.Until(() => b.Client.CurrentRoom!.GetPlayer(new ActorNumber(1))!.IsSpeaking, "speaking");
        rig.Advance(TimeSpan.FromMilliseconds(100));
        rig.Settle(b);
        Assert.True(b.Client.CurrentRoom!.GetPlayer(new ActorNumber(1))!.IsSpeaking); // a short pause is still speech
        // Frames still on their way restart the hold when they land, so the clock moves until the silence shows.
        rig.Until(() => { rig.Advance(TimeSpan.FromMilliseconds(20)); return !b.Client.CurrentRoom!.GetPlayer(new ActorNumber(1))!.IsSpeaking; },
            "silence clears the flag");
        Assert.False(a.Client.SendVoiceFrame(new byte[2000]));
    }

    private sealed class FlakyBlocks(Guid failsFor) : IFriendDirectory
    {
        public volatile bool Down = true;
        public List<(Guid owner, Guid blocked)> Blocks { get; } = [];
        public Task<bool> IsFriendAsync(Guid owner, Guid other, CancellationToken ct) => Task.FromResult(false);

        public async Task<bool> BlocksAsync(Guid owner, Guid other, CancellationToken ct)
        {
            await Task.Yield();
            if (Down && owner == failsFor) throw new InvalidOperationException("backend unreachable");
            lock (Blocks) return Blocks.Contains((owner, other));
        }
    }

    [Fact]
    public void Voice_goes_only_to_listeners_known_not_to_block_the_speaker_and_a_block_in_one_direction_stops_only_that_one()
    {
        Guid speaker = Guid.NewGuid(), blocker = Guid.NewGuid(), unknown = Guid.NewGuid(), blockedBySpeaker = Guid.NewGuid();
        var directory = new FlakyBlocks(failsFor: unknown);
        directory.Blocks.Add((blocker, speaker));
        directory.Blocks.Add((speaker, blockedBySpeaker)); // the speaker's own list does not silence the speaker
        using var rig = new TestRig(o => o.Friends = directory);
        // in an order the room's join rule lets through: nobody joins a room where someone blocks them
        var d = rig.InNewRoom(id: blockedBySpeaker);
        string room = d.Client.CurrentRoom!.Name;
        var a = rig.Joining(room, speaker);
        var b = rig.Joining(room, blocker);
        var u = rig.Joining(room, unknown);
        byte[] frame = [1, 2, 3];
        rig.Until(() => { a.Client.SendVoiceFrame(frame); return d.Voice.Count >= 5; }, "frames to the listener the speaker blocked");
        Assert.Empty(b.Voice);
        Assert.Empty(u.Voice);  // no answer from the backend: not heard rather than heard against a block

        // the backend answers again: the listener whose answer was missing hears the speaker from the next lookup on
        directory.Down = false;
        rig.Until(() => { a.Client.SendVoiceFrame(frame); return u.Voice.Count >= 3; }, "frames once the block list can be read", timeoutMs: 30_000);
        Assert.Empty(b.Voice);
    }

    [Fact]
    public void Only_players_with_voice_time_are_relayed()
    {
        Guid paid = Guid.NewGuid(), unpaid = Guid.NewGuid(), expired = Guid.NewGuid();
        var policy = new VoicePolicy((id, _) => Task.FromResult<DateTimeOffset?>(
            id == paid ? DateTimeOffset.UtcNow.AddDays(3) : id == expired ? DateTimeOffset.UtcNow.AddDays(-1) : null));
        using var rig = new TestRig(o => o.Voice = policy);
        var listener = rig.InNewRoom();
        string room = listener.Client.CurrentRoom!.Name;
        var talkers = new[] { rig.Joining(room, paid), rig.Joining(room, unpaid), rig.Joining(room, expired) };
        // Frames are dropped until the entitlement check made on entry answers: talk until the paid ones come through.
        // ... and until the refused ones have had a frame looked at after their answer came
        rig.Until(() =>
        {
            foreach (var t in talkers) t.Client.SendVoiceFrame([1, 2, 3]);
            return listener.Voice.Count >= 5 && talkers[1].Failures.Count > 0 && talkers[2].Failures.Count > 0;
        }, "paid frames and the refusals");
        Assert.All(listener.Voice, v => Assert.Equal(paid, v.p.UserId));
        Assert.False(listener.Client.CurrentRoom!.Players.Values.Single(p => p.UserId == unpaid).IsSpeaking);
        // the refused talkers are told why, once each however many frames they sent; the paid one is not
        rig.Settle(talkers[1]);
        rig.Settle(talkers[2]);
        rig.Settle(talkers[0]);
        Assert.Single(talkers[1].Failures, f => f.code == ErrorCode.NO_VOICE_TIME);
        Assert.Single(talkers[2].Failures, f => f.code == ErrorCode.NO_VOICE_TIME);
        Assert.DoesNotContain(talkers[0].Failures, f => f.code == ErrorCode.NO_VOICE_TIME);
    }

    [Fact]
    public void A_flooding_peer_is_rate_limited()
    {
        using var rig = new TestRig(o => { o.MessagesPerSecond = 20; o.MessageBurst = 20; }, manualClock: true);
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        rig.Advance(TimeSpan.FromSeconds(1)); // a full bucket after the joins
        for (int i = 0; i < 200; i++) a.Client.RaiseEvent(60, i);
        // The clock stands still, so no more than the burst gets through (a few tokens go to a's time requests).
        rig.Until(() => rig.Server.Stats.Dropped >= 180, "flood dropped");
        rig.Until(() => b.Events.Count >= 10, "the burst relayed");
        rig.Settle(b);
        Assert.InRange(b.Events.Count, 10, 20);
    }
}

public class ReconnectAndFaultTests
{
    [Fact]
    public void A_lost_connection_rejoins_as_the_same_actor()
    {
        using var rig = new TestRig();
        var host = rig.InNewRoom(new RoomOptions { PlayerTtlMs = 30_000, EmptyRoomTtlMs = 1000 });
        using var proxy = new UdpFaultProxy(new IPEndPoint(IPAddress.Loopback, rig.Port), new FaultSettings());
        var c = rig.NewClient(port: proxy.Port);
        c.ConnectToLobby();
        rig.Until(() => c.Client.InLobby, "lobby via proxy");
        c.Client.JoinRoom(host.Client.CurrentRoom!.Name);
        rig.Until(() => c.Client.InRoom, "joined");
        var actor = c.Client.LocalPlayer!.ActorNumber;
        c.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["ChatMessage"] = "before" });
        rig.Until(() => host.Client.CurrentRoom!.GetPlayer(actor)?.CustomProperties.ContainsKey("ChatMessage") == true, "property set");

        proxy.Blocked = true;
        rig.Until(() => c.Disconnected is not null, "time-out", 10000);
        Assert.Equal(DisconnectCause.ClientTimeout, c.Disconnected);
        Assert.Contains("left", c.Log);
        proxy.Blocked = false;

        Assert.True(c.Client.ReconnectAndRejoin());
        rig.Until(() => c.Client.InRoom, "rejoined", 10000);
        Assert.Equal(actor, c.Client.LocalPlayer!.ActorNumber);
        Assert.Equal("before", c.Client.LocalPlayer.CustomProperties["ChatMessage"]);
        Assert.Equal(1, host.Client.CurrentRoom!.Players.Count(p => p.Value.UserId == c.Id));
    }

    [Fact]
    public void Reconnect_to_master_returns_to_the_lobby_and_remembers_the_room()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom(new RoomOptions { PlayerTtlMs = 5000 });
        string room = a.Client.CurrentRoom!.Name;
        a.Client.Disconnect();
        rig.Until(() => a.Disconnected is not null, "disconnected");
        Assert.False(a.Client.JoinLobby());
        Assert.True(a.Client.ReconnectToMaster());
        rig.Until(() => a.Client.InLobby, "lobby again");
        Assert.Equal(room, a.Client.LastRoomEntry!.RoomName);
        Assert.True(a.Client.JoinRoom(a.Client.LastRoomEntry.RoomName));
        rig.Until(() => a.Client.InRoom, "joined by the remembered name");
        Assert.Equal(new ActorNumber(1), a.Client.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void Reliable_order_survives_a_lossy_delaying_link()
    {
        using var rig = new TestRig();
        using var proxy = new UdpFaultProxy(new IPEndPoint(IPAddress.Loopback, rig.Port),
            new FaultSettings { DropRate = 0.2, MinDelayMs = 0, MaxDelayMs = 30, CutEveryMs = 1000, CutForMs = 100, Seed = 7 });
        var a = rig.InNewRoom();
        var b = rig.NewClient(port: proxy.Port);
        b.ConnectToLobby();
        // what is checked is the order once connected: a connect whose few tries all fell into the link's
        // outages (likelier on a busy machine) is simply made again
        rig.Until(() =>
        {
            if (b.Disconnected is not null && b.Client.PeerState == PeerState.Disconnected) { b.Disconnected = null; b.ConnectToLobby(); }
            return b.Client.InLobby;
        }, "lobby through the proxy", 30_000);
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        rig.Until(() => b.Client.InRoom, "joined through the proxy", 15000);
        for (int i = 0; i < 300; i++)
        {
            a.Client.RaiseEvent(60, i);
            if (i % 20 == 0) rig.Step();
        }
        rig.Until(() => b.Events.Count == 300, "all reliable events", 20000);
        Assert.Equal(Enumerable.Range(0, 300), b.Events.Select(e => (int)e.CustomData!));
        Assert.True(proxy.Dropped > 0);
    }

    [Fact]
    public void Unreliable_streams_stay_in_order_per_writer_over_a_jittery_link()
    {
        using var rig = new TestRig();
        using var proxy = new UdpFaultProxy(new IPEndPoint(IPAddress.Loopback, rig.Port),
            new FaultSettings { DropRate = 0.05, MinDelayMs = 0, MaxDelayMs = 40, Seed = 3 });
        var a = rig.InNewRoom();
        var c = rig.Joining(a.Client.CurrentRoom!.Name);
        var b = rig.NewClient(port: proxy.Port);
        b.ConnectToLobby();
        rig.Until(() => b.Client.InLobby, "lobby through the proxy", 15000);
        b.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        rig.Until(() => b.Client.InRoom, "joined through the proxy", 15000);
        foreach (var w in new[] { a, c })
        {
            w.Client.SerializationRate = 50;
            w.Client.Instantiate(AVATAR, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)!.Observed = new ObjectTests.Counter();
        }
        rig.Until(() => b.Created.Count == 2, "both avatars", 10000);
        var readers = b.Created.Select(v => { var r = new ObjectTests.Counter(); v.Observed = r; return r; }).ToList();
        rig.Until(() => readers.All(r => r.Read.Count >= 40), "streams through jitter", 20000);
        foreach (var r in readers)
        {
            Assert.Equal(r.Read.Order(), r.Read);
            Assert.Equal(r.Read.Count, r.Read.Distinct().Count());
        }
    }

    private const string AVATAR = "Avatars/3001/3001_LODChain_LOD1";
}
