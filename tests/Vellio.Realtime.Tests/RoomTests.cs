/*
 * Exercises rooms end to end, with real clients talking to a server inside a TestRig: seats and
 * their expiry, the master role, properties, chat, events and scene loads. A test usually opens a
 * room with one client, joins others to it by name, acts through one client and polls with
 * rig.Until until the effect shows at another. Many client calls return true once a request is
 * accepted for sending, and a refusal by the server turns up later in Failures. Showing that
 * something did not arrive takes a later message or rig.Settle, since an early look would prove
 * nothing.
 */
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

public class RoomTests
{
    /// <summary>
    /// Shared base options; tests that need other times copy them using "with". A seat left as
    /// inactive is held for 5000 ms, far longer than the tests on real time need to come back to
    /// it.
    /// </summary>
    private static readonly RoomOptions TTL = new() { MaxPlayers = 6, PlayerTtlMs = 5000, EmptyRoomTtlMs = 300 };

    [Fact]
    public void Players_see_each_other_with_actor_numbers_and_published_ids()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // The joiner being in the room doesn't mean the first player has heard of it yet, so the
        // notice is awaited separately.
        rig.Until(() => a.Entered.Count == 1, "entered");
        Assert.Equal(b.Id, a.Entered[0].UserId);
        Assert.Equal(new ActorNumber(2), b.Client.LocalPlayer!.ActorNumber);
        Assert.Equal([new ActorNumber(1), new ActorNumber(2)], b.Client.CurrentRoom!.Players.Keys);
        Assert.Equal(a.Id, b.Client.CurrentRoom.GetPlayer(new ActorNumber(1))!.UserId);
        Assert.True(a.Client.IsMasterClient);
        Assert.False(b.Client.IsMasterClient);
    }

    [Fact]
    public void Unpublished_user_ids_stay_hidden()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom(new RoomOptions { PublishUserId = false });
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // The player is still listed under its actor number; what is withheld is the id, which
        // reads as Guid.Empty.
        Assert.Equal(Guid.Empty, b.Client.CurrentRoom!.GetPlayer(new ActorNumber(1))!.UserId);
    }

    [Fact]
    public void Leaving_as_inactive_keeps_the_seat_and_rejoin_gets_the_same_actor()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom(TTL);
        string room = a.Client.CurrentRoom!.Name;
        var b = rig.Joining(room);
        var actor = b.Client.LocalPlayer!.ActorNumber;
        Assert.True(b.Client.LeaveRoom(becomeInactive: true));
        rig.Until(() => a.Left.Count == 1, "left");
        Assert.True(a.Left[0].IsInactive);
        // The departure was announced, yet the count stays at 2: an inactive player still occupies
        // its seat.
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
        Assert.Equal(new RoomEntryParams(room, false), b.Client.LastRoomEntry);

        rig.Until(() => b.Client.InLobby, "back in lobby");
        // A plain JoinRoom is enough here. The server recognises the user and gives back the held
        // seat instead of a new actor number.
        Assert.True(b.Client.JoinRoom(room));
        rig.Until(() => b.Client.InRoom, "rejoin");
        Assert.Equal(actor, b.Client.LocalPlayer!.ActorNumber);
        // The second entry is the return; the first was b's original join. Waiting for it ensures
        // that a's copy of the player has been updated before IsInactive is read.
        rig.Until(() => a.Entered.Count == 2, "entered again");
        Assert.False(a.Client.CurrentRoom.GetPlayer(actor)!.IsInactive);
    }

    [Fact]
    public void Inactive_players_expire_and_then_rejoin_is_refused()
    {
        // With a manual clock the server's time moves by Advance, so the test can stand just
        // before and just after the limit whatever the machine's speed.
        using var rig = new TestRig(manualClock: true);
        var a = rig.InNewRoom(TTL with { PlayerTtlMs = 200 });
        string room = a.Client.CurrentRoom!.Name;
        var b = rig.Joining(room);
        b.Client.LeaveRoom(true);
        rig.Until(() => a.Left.Count == 1, "inactive");
        // 180 ms is inside the 200 ms limit, and the further 40 ms make 220, just past it. Settle
        // comes before the count is read so that a removal made too early would have reached a.
        rig.Advance(TimeSpan.FromMilliseconds(180));
        rig.Settle(a);
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount); // still inside its time-to-live
        rig.Advance(TimeSpan.FromMilliseconds(40));
        rig.Until(() => a.Client.CurrentRoom!.PlayerCount == 1, "expired");
        Assert.Single(a.Left); // going inactive was the departure; expiry says nothing more
        rig.Until(() => b.Client.InLobby, "lobby");
        // True means that the request went out. The server's refusal comes back afterwards as a
        // failure.
        Assert.True(b.Client.RejoinRoom(room));
        rig.Until(() => b.Failures.Count > 0, "rejoin refused");
        Assert.Equal(ErrorCode.JOIN_FAILED_REJOINER_NOT_FOUND, b.Failures[0].code);
    }

    [Fact]
    public void Empty_rooms_live_for_their_time_to_live_then_vanish()
    {
        using var rig = new TestRig(manualClock: true);
        // A player time-to-live of 0 keeps no seat, so the room is empty as soon as its player
        // leaves and the 1500 ms start to count.
        var a = rig.InNewRoom(TTL with { PlayerTtlMs = 0, EmptyRoomTtlMs = 1500 });
        string room = a.Client.CurrentRoom!.Name;
        var b = rig.InLobby();
        a.Client.LeaveRoom(false);
        rig.Until(() => a.Client.InLobby, "lobby");
        rig.Advance(TimeSpan.FromMilliseconds(1400));
        Assert.True(b.Client.JoinRoom(room));
        rig.Until(() => b.Client.InRoom, "join inside the time-to-live");
        b.Client.LeaveRoom(false);
        rig.Until(() => b.Client.InLobby, "lobby");
        // The time-to-live counts again from the last one out.
        rig.Advance(TimeSpan.FromMilliseconds(1400));
        // By now 2800 ms have passed since the room first became empty, well over 1500. It still
        // exists because b's visit restarted the count, of which 1400 ms are used.
        Assert.True(b.Client.JoinRoom(room));
        rig.Until(() => b.Client.InRoom, "join inside the new time-to-live");
        b.Client.LeaveRoom(false);
        rig.Until(() => b.Client.InLobby, "lobby");
        // 1600 ms without a visit exceeds the 1500 ms limit, so this join finds no room.
        rig.Advance(TimeSpan.FromMilliseconds(1600));
        Assert.True(b.Client.JoinRoom(room));
        rig.Until(() => b.Failures.Count > 0, "gone");
        Assert.Equal(ErrorCode.GAME_DOES_NOT_EXIST, b.Failures[0].code);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_master_role_passes_on_when_the_master_leaves(bool asInactive)
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom(TTL);
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        var c = rig.Joining(a.Client.CurrentRoom!.Name);
        // The actors are a = 1, b = 2 and c = 3, so the role goes to 2. In the inactive case the
        // seat of actor 1 is still there but must not keep the role.
        a.Client.LeaveRoom(asInactive);
        rig.Until(() => b.Client.IsMasterClient && c.Client.CurrentRoom!.MasterClientId == b.Client.LocalPlayer!.ActorNumber, "hand-over");
        Assert.Contains("master:2", c.Log);
    }

    [Fact]
    public void Only_the_master_may_hand_over_the_role()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // Without this wait a might not know actor 2 yet, and GetPlayer below would give null.
        rig.Until(() => a.Client.CurrentRoom!.PlayerCount == 2, "two");
        // Refused on the client, by the return value, even though b names itself.
        Assert.False(b.Client.SetMasterClient(b.Client.LocalPlayer!));
        Assert.True(a.Client.SetMasterClient(a.Client.CurrentRoom!.GetPlayer(new ActorNumber(2))!));
        rig.Until(() => b.Client.IsMasterClient && !a.Client.IsMasterClient, "switched");
        Assert.Contains("master:2", a.Log);
    }

    [Fact]
    public void Room_and_player_properties_reach_everyone()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        var c = rig.Joining(a.Client.CurrentRoom!.Name);
        // A player may set its own properties; the next call, on another player's entry, returns
        // false.
        Assert.True(b.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["ChatMessage"] = "hi <sprite=3>" }));
        Assert.False(b.Client.CurrentRoom!.GetPlayer(new ActorNumber(1))!.SetCustomProperties(new Dictionary<string, object?> { ["ChatMessage"] = "forged" }));
        Assert.True(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["t"] = 1 }));
        // The null-conditional lookup covers a client that hasn't heard of actor 2 yet. The
        // pattern "is 1" also requires the number to come back as an int, not as some wider type.
        foreach (var x in new[] { a, b, c })
            rig.Until(() => x.Client.CurrentRoom!.GetPlayer(new ActorNumber(2))?.CustomProperties.GetValueOrDefault("ChatMessage") as string == "hi <sprite=3>"
                         && x.Client.CurrentRoom.CustomProperties.GetValueOrDefault("t") is 1, "properties everywhere");
        // A late joiner sees the current values.
        var d = rig.Joining(a.Client.CurrentRoom!.Name);
        // Read with no further wait: the values must arrive with the join itself, not as later
        // changes.
        Assert.Equal("hi <sprite=3>", d.Client.CurrentRoom!.GetPlayer(new ActorNumber(2))!.CustomProperties["ChatMessage"]);
        Assert.Equal(1, d.Client.CurrentRoom.CustomProperties["t"]);
        // Null removes a key.
        b.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["ChatMessage"] = null });
        rig.Until(() => !a.Client.CurrentRoom.GetPlayer(new ActorNumber(2))!.CustomProperties.ContainsKey("ChatMessage"), "removed");
    }

    [Fact]
    public void Oversized_properties_are_refused()
    {
        // The 1000-character value is far beyond this 256-byte limit. After the refusal even the
        // sender must not show the key, so its own copy can't run ahead of the server.
        using var rig = new TestRig(o => o.MaxPlayerPropertiesBytes = 256);
        var a = rig.InNewRoom();
        a.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["Home"] = new string('x', 1000) });
        rig.Until(() => a.Failures.Count > 0, "refused");
        Assert.Equal(ErrorCode.TOO_LARGE, a.Failures[0].code);
        Assert.False(a.Client.LocalPlayer.CustomProperties.ContainsKey("Home"));
    }

    [Fact]
    public void Chat_lines_are_checked_on_the_server_before_anyone_sees_them()
    {
        using var rig = new TestRig(o =>
        {
            o.MaxChatMessageLength = 20;
            o.Chat = new ChatFilter(line => line.Replace("darn", "****", StringComparison.Ordinal));
        });
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // Gives the chat line that client x currently holds for player a, or null while the player
        // or the key is missing there, so it can be polled.
        string? ChatAt(TestClient x) => x.Client.CurrentRoom!.GetPlayer(a.Client.LocalPlayer!.ActorNumber)?.CustomProperties.GetValueOrDefault("ChatMessage") as string;

        // (sent, what everyone sees)
        foreach (var (sent, seen) in new[] { ("oh darn <sprite=2>", "oh **** <sprite=2>"), (new string('x', 20), new string('x', 20)), ("fine", "fine") })
        {
            // The sender is checked along with the receiver, so a too must end up with the masked
            // line and not with what it typed. The line of 20 characters sits exactly on the limit
            // and passes; 21 is the first length refused.
            a.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["ChatMessage"] = sent });
            rig.Until(() => ChatAt(a) == seen && ChatAt(b) == seen, "the line as masked: " + seen);
        }
        Assert.Empty(a.Failures);

        // One unit over the limit: refused with its own code, the last line stays, other keys in the same table are not applied.
        a.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["ChatMessage"] = new string('y', 21), ["other"] = 1 });
        rig.Until(() => a.Failures.Count > 0, "refused");
        Assert.Equal(ErrorCode.CHAT_TOO_LONG, a.Failures[0].code);
        Assert.Equal("This chat line is too long", ErrorCode.Message(a.Failures[0].code));
        a.Client.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["marker"] = 1 });
        // The marker was sent after the refused table. Once b has it, anything from that table
        // would have arrived as well, so the two checks below can trust what is absent.
        rig.Until(() => b.Client.CurrentRoom!.GetPlayer(a.Client.LocalPlayer.ActorNumber)!.CustomProperties.ContainsKey("marker"), "a later change arrives");
        Assert.Equal("fine", ChatAt(b));
        Assert.False(b.Client.CurrentRoom!.GetPlayer(a.Client.LocalPlayer.ActorNumber)!.CustomProperties.ContainsKey("other"));
    }

    [Theory]
    [InlineData(ReceiverGroup.Others, true)]
    [InlineData(ReceiverGroup.Others, false)]
    [InlineData(ReceiverGroup.All, true)]
    [InlineData(ReceiverGroup.MasterClient, true)]
    public void Events_reach_exactly_their_receivers(ReceiverGroup receivers, bool reliable)
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        var c = rig.Joining(a.Client.CurrentRoom!.Name);
        var content = new PropertyTable { ["focus"] = true };
        // The sender is c, who is not the master, so the sender, the master and a bystander are
        // three different clients and each receiver group gives a different set.
        Assert.True(c.Client.RaiseEvent(53, content, receivers, reliable));
        var expect = receivers switch
        {
            ReceiverGroup.Others => new[] { a, b },
            ReceiverGroup.All => new[] { a, b, c },
            _ => new[] { a },
        };
        rig.Until(() => expect.All(x => x.Events.Count == 1), "delivered");
        // Until stops at the first moment the expected counts are reached. Settling all three
        // afterwards gives a stray or doubled delivery time to show up before the exact counts are
        // compared.
        rig.Settle(c);
        rig.Settle(a); rig.Settle(b);
        foreach (var x in new[] { a, b, c })
            Assert.Equal(expect.Contains(x) ? 1 : 0, x.Events.Count);
        // Client a is in the expected set of every case, as another player and as master, so its
        // list has an entry whichever group was tested.
        var e = a.Events[0];
        Assert.Equal((byte)53, e.Code);
        Assert.Equal(c.Client.LocalPlayer!.ActorNumber, e.Sender);
        Assert.Equal(true, ((IReadOnlyDictionary<string, object?>)e.CustomData!)["focus"]);
    }

    /// <summary>
    /// Raw packets, built by hand because the client's own RaiseEvent offers no way to write them.
    /// The first names actor 1, who is a and not the sender; the second carries 9 as its receiver
    /// group.
    /// </summary>
    public static IEnumerable<object[]> ForgedEvents()
    {
        // A sender actor tacked on after the content (as the server's own relay writes it).
        yield return ["claimed sender", new PacketWriter().Byte((byte)ClientOp.RaiseEvent).Byte(53).Byte((byte)ReceiverGroup.Others)
            .Byte(0).Int32(1).ToArray()];
        // A receiver group the server does not have.
        yield return ["unknown receivers", new PacketWriter().Byte((byte)ClientOp.RaiseEvent).Byte(53).Byte(9).Byte(0).ToArray()];
    }

    [Theory]
    [MemberData(nameof(ForgedEvents))]
    public void An_event_that_claims_a_sender_or_is_malformed_reaches_nobody(string kind, byte[] packet)
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        var c = rig.Joining(a.Client.CurrentRoom!.Name);
        c.SendRaw(packet);
        // The server ends the forger's session instead of answering with an error.
        rig.Until(() => c.Disconnected is not null, "forger dropped (" + kind + ")");
        // The sender of every relayed event is the session's own actor.
        Assert.True(b.Client.RaiseEvent(53, false));
        // The honest event is raised after the forger was dropped, so a forged one, had it been
        // relayed, would be in the list too and the count of one would fail.
        rig.Until(() => a.Events.Count > 0, "an honest event");
        Assert.Equal(b.Client.LocalPlayer!.ActorNumber, Assert.Single(a.Events).Sender);
        Assert.DoesNotContain(b.Events, e => e.Code == 53);
    }

    [Fact]
    public void An_oversized_event_is_refused_and_not_relayed()
    {
        using var rig = new TestRig(o => o.MaxMessageBytes = 1024);
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // The client accepts the 2000 bytes and returns true; the limit of 1024 is enforced by the
        // server, whose refusal arrives as a failure. The 500-byte event that follows shows that
        // the sender stays connected, and that b gets code 61 without 60 before it.
        Assert.True(a.Client.RaiseEvent(60, new byte[2000]));
        rig.Until(() => a.Failures.Count > 0, "refused");
        Assert.Equal(ErrorCode.TOO_LARGE, a.Failures[0].code);
        Assert.True(a.Client.RaiseEvent(61, new byte[500]));
        rig.Until(() => b.Events.Count > 0, "the next event");
        Assert.Equal((byte)61, Assert.Single(b.Events).Code);
    }

    /// <summary>
    /// Records the code before throwing, so Seen shows that the event was delivered even when the
    /// handler failed. Only code 60 throws; 61 tests whether the target is still called afterwards.
    /// </summary>
    private sealed class Thrower : IRealtimeCallbacks
    {
        public readonly List<byte> Seen = new();
        public void OnEvent(EventData d) { Seen.Add(d.Code); if (d.Code == 60) throw new InvalidCastException("a faulty handler"); }
    }

    [Fact]
    public void A_throwing_callback_target_costs_neither_the_other_targets_nor_later_messages()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        var thrower = new Thrower();
        var failures = new List<(IRealtimeCallbacks target, Exception e)>();
        b.Client.CallbackFailed += (t, e) => failures.Add((t, e));
        // Taken out and added again below so that b stands behind the thrower. In its old place it
        // would get the event before the exception and prove nothing.
        b.Client.RemoveCallbackTarget(b);
        b.Client.AddCallbackTarget(thrower);
        b.Client.AddCallbackTarget(b); // after the thrower
        Assert.True(a.Client.RaiseEvent(60, null));
        Assert.True(a.Client.RaiseEvent(61, null));
        rig.Until(() => b.Events.Count == 2, "both events at the target after the thrower");
        Assert.Equal([60, 61], thrower.Seen.Select(c => (int)c));
        var (target, e) = Assert.Single(failures);
        Assert.Same(thrower, target);
        Assert.IsType<InvalidCastException>(e);
    }

    [Fact]
    public void Events_cannot_be_raised_outside_a_room()
    {
        using var rig = new TestRig();
        var a = rig.InLobby();
        // Refused at once by the return value, since a client in the lobby has no room to send to.
        Assert.False(a.Client.RaiseEvent(51, null));
    }

    [Fact]
    public void Dispatch_pauses_and_resumes_in_order()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        // Holds back callbacks, not reception: the ten events, 60 to 69, are kept until the queue
        // runs again and then come out in the order sent.
        b.Client.IsMessageQueueRunning = false;
        for (byte i = 60; i < 70; i++) a.Client.RaiseEvent(i, null);
        rig.Settle(a); // relayed to b...
        rig.Until(() => !rig.Server.IsAwaitingClients, "b's transport has them"); // ...and taken in by b's transport
        Assert.Empty(b.Events);
        b.Client.IsMessageQueueRunning = true;
        rig.Until(() => b.Events.Count == 10, "resumed");
        Assert.Equal(Enumerable.Range(60, 10).Select(i => (byte)i), b.Events.Select(e => e.Code));
    }

    [Fact]
    public void Scene_loads_follow_the_master_and_reach_late_joiners()
    {
        using var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        var loaderB = new Loader();
        b.Client.SceneLoader = loaderB;
        // Only the master may pick the scene, so b's call returns false and its loader must not
        // run.
        Assert.False(b.Client.LoadLevel("Defend"));
        Assert.True(a.Client.LoadLevel("Defend"));
        rig.Until(() => loaderB.Loaded.Count == 1, "followed");
        Assert.Equal("Defend", loaderB.Loaded[0]);
        var c = rig.InLobby();
        var loaderC = new Loader();
        // The loader has to be in place before JoinRoom, because the room's current scene comes
        // with the join and is loaded straight away.
        c.Client.SceneLoader = loaderC;
        c.Client.JoinRoom(a.Client.CurrentRoom!.Name);
        rig.Until(() => loaderC.Loaded.Count == 1, "late joiner loads");
        Assert.Equal("Defend", c.Client.CurrentScene);
        Assert.Equal(1f, c.Client.LevelLoadingProgress);

        a.Client.LoadLevel("../../etc/passwd");
        // Looks for the code anywhere in Failures instead of at a fixed position. The followers'
        // loaders must not have been given the name, so b's list still holds just the first scene.
        rig.Until(() => a.Failures.Any(f => f.code == ErrorCode.INVALID_OPERATION), "odd scene name refused");
        Assert.Equal(["Defend"], loaderB.Loaded);
    }

    /// <summary>
    /// Stands in for a real scene loader: it notes the requested names and reports full progress,
    /// so a load counts as finished at once.
    /// </summary>
    private sealed class Loader : ISceneLoader
    {
        public readonly List<string> Loaded = new();
        public void BeginLoad(string scene) => Loaded.Add(scene);
        public float Progress => 1f;
    }
}
