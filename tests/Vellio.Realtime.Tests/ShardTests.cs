/*
 * Checks that realtime servers sharing one room directory behave as one service: rooms are listed,
 * joined, capped and refused across them. Shards builds a ClusterRig around a single directory,
 * and a test then either passes the rig to a NodeScenarios method or drives the clients itself,
 * waiting with the rig's Until. Two tests publish directory updates by hand for a server that does
 * not run, to see what clients meet when a listed room cannot be reached. DirectoryMirrorTests
 * needs no servers or sockets: it feeds updates straight into a DirectoryMirror and passes time as
 * plain numbers.
 */
using Vellio.Identity;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

/// <summary>Several servers of one process (shards) in the in-process directory, on loopback.</summary>
public class ShardTests
{
    private static ClusterRig Shards(int n = 2, Action<int, RealtimeServerOptions>? configure = null)
    {
        // Created outside the lambda so that every server gets the same instance; one made inside
        // it would leave each server alone in a directory of its own.
        var directory = new InProcessRoomDirectory();
        return new ClusterRig(n, _ => directory, configure);
    }

    /// <summary>
    /// Friend and block answers from two lists of directed pairs: (a, b) says what a has set about
    /// b and nothing about the reverse. The lists have no lock, so they are filled before the rig
    /// starts the servers that read them.
    /// </summary>
    private sealed class Relations : IFriendDirectory
    {
        public readonly List<(Guid owner, Guid other)> Friends = [], Blocks = [];
        /// <summary>
        /// The yield keeps the answer from being ready at once, so the server is tested with
        /// lookups that really complete later.
        /// </summary>
        public async Task<bool> IsFriendAsync(Guid owner, Guid other, CancellationToken ct) { await Task.Yield(); return Friends.Contains((owner, other)); }
        public async Task<bool> BlocksAsync(Guid owner, Guid other, CancellationToken ct) { await Task.Yield(); return Blocks.Contains((owner, other)); }
    }

    [Fact]
    public void A_room_on_one_shard_is_listed_on_another_and_joined_through_the_hand_off()
    {
        using var rig = Shards();
        NodeScenarios.Listed_elsewhere_and_joined_through_the_hand_off(rig);
    }

    [Fact]
    public void Rooms_are_created_on_the_least_loaded_shard()
    {
        // With no margin, a small difference in load is already enough to place a room on the
        // other shard.
        using var rig = Shards(configure: (_, o) => o.RoomPlacementMargin = 0);
        NodeScenarios.Creation_goes_to_the_least_loaded_node(rig);
    }

    [Fact]
    public void Quick_play_finds_rooms_on_other_shards()
    {
        using var rig = Shards();
        NodeScenarios.Quick_play_across_nodes(rig);
    }

    [Fact]
    public void Friend_presence_and_blocks_hold_across_shards()
    {
        Guid asker = Guid.NewGuid(), inPublic = Guid.NewGuid(), inPrivate = Guid.NewGuid(), blocker = Guid.NewGuid(), inLobby = Guid.NewGuid();
        var relations = new Relations();
        // The friendship is recorded by the player in the private room towards the asker, the
        // block by the blocker towards the asker. The players in the public room and the lobby
        // have no relation to the asker.
        relations.Friends.Add((inPrivate, asker));
        relations.Blocks.Add((blocker, asker));
        using var rig = Shards(configure: (_, o) => o.Friends = relations);
        // All five ids have the same type, so the compiler will not notice if their order here is
        // mixed up.
        NodeScenarios.Friend_presence_across_nodes(rig, asker, inPublic, inPrivate, blocker, inLobby);
    }

    [Fact]
    public void A_blocked_player_is_not_seated_with_the_blocker_on_another_shard()
    {
        Guid blocker = Guid.NewGuid(), blocked = Guid.NewGuid();
        var relations = new Relations();
        // Only the blocker's side is recorded, so the rule has to hold although the blocked player
        // has set nothing.
        relations.Blocks.Add((blocker, blocked));
        using var rig = Shards(configure: (_, o) => o.Friends = relations);
        NodeScenarios.Blocked_by_across_nodes(rig, blocker, blocked);
    }

    [Fact]
    public void A_stopped_shards_rooms_leave_the_others_and_its_players_reconnect_to_the_first()
    {
        using var rig = Shards();
        NodeScenarios.A_dead_nodes_rooms_and_players_leave(rig, rig.Kill);
    }

    [Fact]
    public void A_join_by_a_name_made_elsewhere_a_moment_ago_waits_for_the_directory_and_an_unknown_one_is_refused()
    {
        // A long lag keeps the join for an unknown name pending while the second client connects
        // and makes the room.
        using var rig = Shards(configure: (_, o) => o.DirectoryLagMs = 60_000);
        var early = rig.InLobby(0);
        // True means only that the request went out; the room does not exist yet.
        Assert.True(early.Client.JoinRoom("made-later"));
        var maker = rig.InLobby(1);
        Assert.True(maker.Client.CreateRoom("made-later", NodeScenarios.Listed("later")));
        rig.Until(() => early.Client.InRoom, "the early joiner arrives once the room is known");
        // The maker was connected to shard 1 and the joiner to shard 0, so ending up on node 1
        // shows that the joiner was moved.
        Assert.Equal((1, "made-later"), (rig.NodeOf(early), early.Client.CurrentRoom!.Name));
        Assert.Empty(early.Failures);

        // The same wait with a lag of 100 ms, so the refusal comes soon. It needs a rig of its own
        // because the options are set when the servers are built.
        using var quick = Shards(configure: (_, o) => o.DirectoryLagMs = 100);
        var lost = quick.InLobby(0);
        Assert.True(lost.Client.JoinRoom("nowhere"));
        quick.Until(() => lost.Failures.Count == 1, "refused once the wait is over");
        Assert.Equal(ErrorCode.GAME_DOES_NOT_EXIST, lost.Failures[0].code);
        // A refused join costs the player nothing: it is still in the lobby.
        Assert.True(lost.Client.InLobby);
    }

    [Fact]
    public void A_room_whose_server_cannot_be_reached_fails_in_words_and_the_client_goes_back_where_it_first_connected()
    {
        // The ghost publishes only once and never renews its heartbeat, so the timeout of ten
        // minutes has to outlast the whole test.
        var directory = new InProcessRoomDirectory { HeartbeatTimeoutMs = 600_000 };
        using var rig = new ClusterRig(2, _ => directory);
        // a server the directory still lists but nobody answers at (its port closed)
        int closed;
        // Binding to port 0 yields a number that was free, and leaving the using block closes the
        // socket again.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            closed = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        using var ghost = directory.Join("ghost");
        // The heartbeat is the present time in Unix milliseconds; an old value could let the entry
        // expire before the client sees the room.
        var u = new DirectoryUpdate { Self = new DirectoryNode("ghost", "127.0.0.1", closed, 1, 1, 1, 100, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) };
        // The player count of 1 agrees with the single id in the member list, and the room names
        // the ghost as its node.
        u.Rooms.Add(new DirectoryRoom("phantom", "ghost", 1, 6, true, true, true, true, new PropertyTable(), Guid.Empty, [Guid.NewGuid()]));
        ghost.Publish(u);
        var c = rig.InLobby(0);
        rig.Until(() => c.Client.RoomList.ContainsKey("phantom"), "listed");
        Assert.True(c.Client.JoinRoom("phantom"));
        // Given 30 seconds, because the client has to try the silent address before it gives up.
        rig.Until(() => c.Disconnected is not null, "the hand-off gives up", 30_000);
        // Single also proves that the player is told once and not for each attempt.
        Assert.Equal((ErrorCode.HAND_OFF_FAILED, "The room's server could not be reached. Please try again."), c.Failures.Single());
        // The settings must point at the first server again, or the reconnect below would go to
        // the closed port.
        Assert.Equal(rig.Servers[0].Port, c.Client.Settings!.Port);
        Assert.True(c.Client.ReconnectToMaster());
        rig.Until(() => c.Client.InLobby, "back in the first server's lobby");
        Assert.Equal(0, rig.NodeOf(c));
    }

    [Fact]
    public void Players_of_a_stopped_first_shard_reconnect_through_another()
    {
        using var rig = Shards();
        NodeScenarios.Players_of_a_dead_first_node_reconnect_through_another(rig, rig.Kill);
    }

    [Fact]
    public void One_name_created_on_two_shards_at_once_makes_one_room()
    {
        // The large margin keeps each creation on the shard that was asked, so the two really
        // compete for the name.
        using var rig = Shards(configure: (_, o) => o.RoomPlacementMargin = 1000);
        NodeScenarios.One_name_created_on_two_nodes_at_once_makes_one_room(rig);
    }

    [Fact]
    public void A_second_connection_on_another_shard_closes_the_first()
    {
        using var rig = Shards();
        NodeScenarios.A_second_connection_on_another_node_closes_the_first(rig);
    }

    [Fact]
    public void The_address_room_cap_counts_rooms_on_every_shard()
    {
        // The clients all come from loopback and so share one address. The margin keeps rooms on
        // the shard that was asked, so a cap of 1 can hold only if the other shard's rooms are
        // counted.
        using var rig = Shards(configure: (_, o) => { o.MaxRoomsPerAddress = 1; o.RoomPlacementMargin = 1000; });
        NodeScenarios.The_address_room_cap_counts_rooms_on_every_node(rig);
    }

    /// <summary>
    /// A rolling upgrade: beside this server another one speaks protocol <paramref name="protocol"/> (its heartbeat says so)
    /// and lists a room. A client of the newest protocol is handed there only when that server speaks it too; otherwise
    /// its join is refused in words, quick play passes the room over, and a new room stays here.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(Handshake.PROTOCOL_VERSION, true)]
    public void A_client_is_handed_only_to_a_server_that_speaks_its_protocol(int protocol, bool handedOff)
    {
        var directory = new InProcessRoomDirectory { HeartbeatTimeoutMs = 600_000 };
        // The rig has one real server. Without a margin, a new room is drawn to the other, emptier
        // one whenever that one may take the player.
        using var rig = new ClusterRig(1, _ => directory, (_, o) => o.RoomPlacementMargin = 0);
        using var other = directory.Join("other");
        // Stays open for the whole test, so no other program can take the port and answer by
        // accident.
        using var nothing = new System.Net.Sockets.UdpClient(0); // where the other server "is": nothing answers there
        int port = ((System.Net.IPEndPoint)nothing.Client.LocalEndPoint!).Port;
        // The last argument is the protocol the other server claims to speak, the only thing that
        // differs between the two cases.
        var update = new DirectoryUpdate { Self = new DirectoryNode("other", "127.0.0.1", port, 0, 0, 1, 100, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), protocol) };
        // The property t = 7 is what the quick play below filters on, so this room is the match it
        // would find.
        update.Rooms.Add(new DirectoryRoom("elsewhere", "other", 1, 6, true, true, true, true, new PropertyTable { ["t"] = 7 }, Guid.NewGuid(), [Guid.NewGuid()]));
        other.Publish(update);
        var server = rig.Servers[0];
        NodeScenarios.HostOn(rig, 0, NodeScenarios.Listed("seated here")); // this server is the busier one

        var c = rig.InLobby(0);
        rig.Until(() => c.Client.RoomList.ContainsKey("elsewhere"), "the other server's room listed");
        // Puts the client back into the first server's lobby between steps, so that each request
        // starts from the same place in both cases.
        void BackHome()
        {
            if (handedOff)
            {
                // the hand-off could not reach the other server: the client is back at its first one, disconnected
                rig.Until(() => c.Disconnected is not null, "the hand-off gives up", 30_000);
                // Cleared because the next hand-off waits for it to be set again; the old value
                // would end that wait at once.
                c.Disconnected = null;
                Assert.True(c.Client.ReconnectToMaster());
                rig.Until(() => c.Client.InLobby, "back in the first server's lobby");
            }
            Assert.True(c.Client.InLobby);
            Assert.Equal(0, rig.NodeOf(c));
        }

        Assert.True(c.Client.JoinRoom("elsewhere"));
        rig.Until(() => c.Failures.Count == 1, "the join answered", 60_000);
        Assert.Equal((ErrorCode.HAND_OFF_FAILED, ErrorCode.Message(ErrorCode.HAND_OFF_FAILED)), c.Failures[0]);
        // Both cases report the same error, so the counter tells them apart: 1 when a hand-off was
        // issued and failed on the way, 0 when the server refused before issuing one.
        Assert.Equal(handedOff ? 1 : 0, server.HandOffs.Out);
        BackHome();

        Assert.True(c.Client.JoinRandomRoom(new Dictionary<string, object?> { ["t"] = 7 }));
        rig.Until(() => c.Failures.Count == 2, "quick play answered", 60_000);
        // With the older protocol the matching room is passed over and nothing else matches; with
        // the newest it is chosen, and the player fails on the way there.
        Assert.Equal(handedOff ? ErrorCode.HAND_OFF_FAILED : ErrorCode.NO_RANDOM_MATCH_FOUND, c.Failures[1].code);
        Assert.Equal(handedOff ? 2 : 0, server.HandOffs.Out);
        BackHome();

        Assert.True(c.Client.CreateRoom(null, NodeScenarios.Listed("new")));
        // Either outcome ends the wait: a room made here, or a third failure after being sent to
        // the silent server. Over the three steps the hand-off counter runs 1, 2, 3 in one case
        // and stays at 0 in the other.
        rig.Until(() => c.Client.InRoom || c.Failures.Count == 3, "the creation answered", 60_000);
        Assert.Equal(handedOff ? 3 : 0, server.HandOffs.Out);
        Assert.Equal(!handedOff, c.Client.InRoom); // made here when the emptier server cannot take the player
    }

    [Fact]
    public void An_accounts_room_cap_counts_its_rooms_on_every_shard()
    {
        var id = Guid.NewGuid();
        // The server's limit for empty rooms is raised to the ten minutes the room asks for, so
        // the room outlives the test with nobody in it.
        using var rig = Shards(configure: (_, o) => { o.MaxRoomsPerAccount = 1; o.MaxEmptyRoomTtlMs = 600_000; });
        var first = NodeScenarios.HostOn(rig, 1, NodeScenarios.Listed("mine") with { EmptyRoomTtlMs = 600_000 }, id);
        string name = first.Client.CurrentRoom!.Name;
        Assert.True(first.Client.LeaveRoom(false)); // the empty room lives on and still counts
        rig.Until(() => first.Client.InLobby, "back in the lobby");
        // The first connection is ended before the same account connects to shard 0, so the two
        // never overlap.
        first.Client.Disconnect();
        rig.Until(() => first.Client.PeerState == PeerState.Disconnected, "gone");
        var again = rig.InLobby(0, id);
        // Shard 0 can count the room only once its directory shows it with its maker, so creating
        // any earlier would race with that news.
        rig.Until(() => rig.Servers[0].Directory!.FindRoom(name) is { Creator: var c } && c == id, "the room and its maker in the directory");
        Assert.True(again.Client.CreateRoom(null, NodeScenarios.Listed("second")));
        rig.Until(() => again.Failures.Count == 1, "refused");
        Assert.Equal(ErrorCode.TOO_MANY_ROOMS, again.Failures[0].code);
    }

    [Fact]
    public void A_hand_off_is_taken_once_by_its_player_on_its_server_before_it_expires()
    {
        using var rig = Shards();
        var host = NodeScenarios.HostOn(rig, 1, NodeScenarios.Listed("target"));
        string room = host.Client.CurrentRoom!.Name;
        // The servers of the rig use this key, so tickets signed with it are accepted; the second
        // ring exists only to sign one they must refuse.
        var keys = KeyRing.Single(TestRig.KEY);
        var otherKeys = KeyRing.Single("another-ticket-key-0123456789abc"u8.ToArray());
        var now = DateTimeOffset.UtcNow;
        var visitor = rig.InLobby(1);
        // Valid in every respect: the visitor's own id, the server it is connected to, an existing
        // room and 30 seconds to live.
        string Good() => HandOffTicket.Issue(visitor.Id, "node1", HandOffKind.Join, room, TimeSpan.FromSeconds(30), now).Sign(keys);
        // Issued before the bad tickets are tried and sent after them, so their refusals must not
        // spoil it.
        string reused = Good();
        // The first four differ from a good ticket in one respect each: key, player, server, or a
        // lifetime of -1 second that ended before it began. The altered one has its last three
        // characters replaced, and the last has no valid content at all.
        var cases = new (string what, string ticket)[]
        {
            ("signed with another key", HandOffTicket.Issue(visitor.Id, "node1", HandOffKind.Join, room, TimeSpan.FromSeconds(30), now).Sign(otherKeys)),
            ("another player's", HandOffTicket.Issue(Guid.NewGuid(), "node1", HandOffKind.Join, room, TimeSpan.FromSeconds(30), now).Sign(keys)),
            ("for another server", HandOffTicket.Issue(visitor.Id, "node0", HandOffKind.Join, room, TimeSpan.FromSeconds(30), now).Sign(keys)),
            ("expired", HandOffTicket.Issue(visitor.Id, "node1", HandOffKind.Join, room, TimeSpan.FromSeconds(-1), now).Sign(keys)),
            ("altered", Good()[..^3] + "AAA"),
            ("not a ticket", "0.x.y"),
        };
        foreach (var (what, ticket) in cases)
        {
            int before = visitor.Failures.Count;
            // Sent as a raw packet, the operation byte and then the ticket, because the test needs
            // to choose the ticket itself.
            visitor.SendRaw(new PacketWriter().Byte((byte)ClientOp.HandOff).String(ticket).ToArray());
            // Compared with the count taken before sending, so an earlier refusal cannot be
            // mistaken for this one.
            rig.Until(() => visitor.Failures.Count > before, what);
            Assert.True(visitor.Failures[^1].code == ErrorCode.INVALID_AUTHENTICATION, what);
            Assert.False(visitor.Client.InRoom, what);
        }
        visitor.SendRaw(new PacketWriter().Byte((byte)ClientOp.HandOff).String(reused).ToArray());
        rig.Until(() => visitor.Client.InRoom, "a good ticket lets its player in");
        Assert.True(visitor.Client.LeaveRoom(false));
        // Leaving may end in the lobby or only connected to the server; both mean the player is
        // out of the room.
        rig.Until(() => visitor.Client.InLobby || visitor.Client.State == ClientState.ConnectedToMaster, "left");
        int n = visitor.Failures.Count;
        // The ticket is unchanged and well within its 30 seconds, so only its earlier use can be
        // the reason for refusing it.
        visitor.SendRaw(new PacketWriter().Byte((byte)ClientOp.HandOff).String(reused).ToArray());
        rig.Until(() => visitor.Failures.Count > n, "used twice");
        Assert.Equal(ErrorCode.INVALID_AUTHENTICATION, visitor.Failures[^1].code);
    }

    [Fact]
    public void The_shards_host_starts_servers_on_consecutive_ports_in_one_directory()
    {
        var o = new RealtimeServerOptions { Port = 0, TicketKey = TestRig.KEY, Shards = 3 };
        using var shards = RealtimeShards.Start(o);
        Assert.Equal(3, shards.Servers.Count);
        Assert.Equal(3, shards.Servers.Select(s => s.NodeId).Distinct().Count());
        // Each of the three shards sees 2 nodes, since a directory view leaves out its own. There
        // are no clients here, so nothing needs servicing during the wait.
        Waits.Until(() => shards.Servers.All(s => s.Directory!.Nodes().Count == 2), () => { }, "every shard sees the others", TimeSpan.FromSeconds(20));
        // consecutive from a given port
        int port = FreePortRun(3);
        using var fixedPorts = RealtimeShards.Start(new RealtimeServerOptions { Port = port, TicketKey = TestRig.KEY, Shards = 3 });
        Assert.Equal([port, port + 1, port + 2], fixedPorts.Servers.Select(s => s.Port));
    }

    /// <summary>
    /// Finds n neighbouring ports by binding them all on loopback and returns the first. They are
    /// released before the return, so the caller should bind them straight away.
    /// </summary>
    private static int FreePortRun(int n)
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            using var probe = new System.Net.Sockets.UdpClient(0);
            int start = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
            // Keeps the run inside the port range: with n = 3 the highest start accepted is 65532,
            // which uses 65532 to 65534.
            if (start + n > 65535) continue;
            // Released early because the loop below binds the same port again; the second disposal
            // by the using does nothing.
            probe.Dispose();
            var held = new List<System.Net.Sockets.UdpClient>();
            try
            {
                // A port in use throws, the finally block frees those already bound, and the next
                // attempt starts from another port.
                for (int i = 0; i < n; i++) held.Add(new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, start + i)));
                return start;
            }
            catch (System.Net.Sockets.SocketException) { }
            finally { foreach (var h in held) h.Dispose(); }
        }
        throw new InvalidOperationException("no run of free ports");
    }
}

public class DirectoryMirrorTests
{
    /// <summary>
    /// Only the id and the heartbeat matter to these tests; the heartbeat is a plain number that
    /// Expire compares with the time it is given.
    /// </summary>
    private static DirectoryNode Node(string id, long heartbeat) => new(id, "127.0.0.1", 1, 0, 0, 0, 100, heartbeat);

    /// <summary>
    /// The player count follows from the members, and the last flag also needs at least one:
    /// Room("same", "a") has a count of 0 and that flag false.
    /// </summary>
    private static DirectoryRoom Room(string name, string node, bool listed = true, params Guid[] members) =>
        new(name, node, (byte)members.Length, 6, true, listed, listed, listed && members.Length > 0, new PropertyTable(), Guid.Empty, members);

    [Fact]
    public void A_node_whose_heartbeat_is_old_leaves_with_its_rooms_and_players_and_lobbies_hear_of_its_listed_rooms()
    {
        var m = new DirectoryMirror("self");
        var p = Guid.NewGuid();
        var u = new DirectoryUpdate { Self = Node("a", 1000) };
        u.Rooms.Add(Room("listed", "a", true, p));
        u.Rooms.Add(Room("hidden", "a", false, p));
        u.Players.Add(new DirectoryPresence(p, "a", "listed"));
        m.Apply(u);
        var fresh = new DirectoryUpdate { Self = Node("b", 3500) };
        fresh.Rooms.Add(Room("other", "b", true, Guid.NewGuid()));
        m.Apply(fresh);
        var changes = new List<string>();
        // Sorted for the comparison, so the test asks for no particular order. The hidden room was
        // applied as well but is not reported.
        m.TakeListChanges(changes);
        Assert.Equal(["listed", "other"], changes.Order());

        // Node a is 4001 - 1000 = 3001 ms old, just over the timeout, and goes; node b is 501 ms
        // old and stays.
        Assert.Equal(["a"], m.Expire(nowUnixMs: 4001, timeoutMs: 3000));
        Assert.Null(m.FindRoom("listed"));
        Assert.Null(m.FindRoom("hidden"));
        Assert.Null(m.FindPlayer(p));
        Assert.NotNull(m.FindRoom("other"));
        changes.Clear();
        // Returns only what changed since the last call: "other" was already taken and does not
        // come back.
        m.TakeListChanges(changes);
        Assert.Equal(["listed"], changes); // the hidden room was never listed
        Assert.Equal(["b"], m.Nodes().Select(n => n.Id));
    }

    [Fact]
    public void Names_presence_and_echoes_resolve_as_the_directory_promises()
    {
        var m = new DirectoryMirror("self");
        var player = Guid.NewGuid();
        var a = new DirectoryUpdate { Self = Node("a", 1) };
        a.Rooms.Add(Room("same", "a"));
        a.Players.Add(new DirectoryPresence(player, "a", "same"));
        m.Apply(a);
        // another node claiming a live node's room name does not take it; a moving player's lobby presence does not hide its seat
        var b = new DirectoryUpdate { Self = Node("b", 1) };
        b.Rooms.Add(Room("same", "b"));
        b.Players.Add(new DirectoryPresence(player, "b", ""));
        m.Apply(b);
        // The first node to claim the name keeps it while it lives, whatever arrives later.
        Assert.Equal("a", m.FindRoom("same")!.Node);
        // Node b's report came later and still does not win, because node a has the player seated
        // in a room.
        Assert.Equal(new DirectoryPresence(player, "a", "same"), m.FindPlayer(player));
        // a removal by a node that does not hold the room changes nothing; the holder's own does
        var bRemoves = new DirectoryUpdate { Self = Node("b", 2) };
        bRemoves.RemovedRooms.Add("same");
        m.Apply(bRemoves);
        Assert.NotNull(m.FindRoom("same"));
        // this node's own updates (a shared channel echoes them) are not the others'
        var echo = new DirectoryUpdate { Self = Node("self", 2) };
        echo.Rooms.Add(Room("mine", "self"));
        m.Apply(echo);
        Assert.Null(m.FindRoom("mine"));
        Assert.DoesNotContain(m.Nodes(), n => n.Id == "self");
        // once it leaves the room's node it is where the other says
        var aGone = new DirectoryUpdate { Self = Node("a", 3) };
        aGone.GonePlayers.Add(player);
        m.Apply(aGone);
        // Node b's report had been hidden, not lost: it shows as soon as a withdraws its own,
        // without b sending anything new.
        Assert.Equal(new DirectoryPresence(player, "b", ""), m.FindPlayer(player));
        m.DropNode("a");
        // Node b withdrew its claim to the name above, so once a is dropped no node holds it.
        Assert.Null(m.FindRoom("same"));
        m.DropNode("b");
        // Node b's report was the last one about this player, so dropping b leaves no presence.
        Assert.Null(m.FindPlayer(player));
    }
}
