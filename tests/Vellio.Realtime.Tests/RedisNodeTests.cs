/*
 * Checks that servers sharing a room directory in Redis act as one cluster: rooms, players, names
 * and caps on one node are known on the other, also after a node dies or Redis goes away.
 * StartAsync connects a directory for each node under a fresh key prefix and builds a ClusterRig
 * on them, and the returned Nodes object owns both. Many tests only choose options and pass the
 * rig to NodeScenarios, which plays the steps. Tests that stop Redis or write to its keys carry
 * their own steps.
 */
using StackExchange.Redis;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;
using Vellio.ServiceHosting;

namespace Vellio.Realtime.Tests;

/// <summary>
/// Two realtime nodes in one test process, each with its own Redis directory client, on one redis-server (told by
/// VELLIO_TEST_REDIS=HOST:PORT; .ci/services.sh starts one). Every test has keys of its own.
/// </summary>
public class RedisNodeTests
{
    /// <summary>
    /// An address that is empty or blank counts as unset. Unset fails the test when CI is "true",
    /// so a broken setup is noticed there, and skips it elsewhere.
    /// </summary>
    private static string RedisAddress()
    {
        string? given = Environment.GetEnvironmentVariable("VELLIO_TEST_REDIS");
        if (!string.IsNullOrWhiteSpace(given)) return given;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("VELLIO_TEST_REDIS is not set: .ci/services.sh should have started redis-server");
        Assert.Skip("no Redis for the node tests: start redis-server and set VELLIO_TEST_REDIS=HOST:PORT");
        // Not reached, since Assert.Skip ends the test by throwing, but the method needs a return
        // to compile.
        return "";
    }

    /// <summary>
    /// Owns the directories as well as the rig; a directory added to the list later is disposed
    /// with the others.
    /// </summary>
    private sealed class Nodes : IDisposable
    {
        public readonly List<RedisRoomDirectory> Directories = new();
        public ClusterRig Rig = null!;
        public string Prefix = "";

        public void Dispose()
        {
            // The rig goes first because its servers use the directories. The null check allows
            // disposal before a rig has been set.
            Rig?.Dispose();
            foreach (var d in Directories) d.Dispose();
        }
    }

    private static async Task<Nodes> StartAsync(Action<int, RealtimeServerOptions>? configure = null)
    {
        string address = RedisAddress();
        // A random prefix keeps the keys and channel of one test apart from those of others on the
        // same Redis server.
        var n = new Nodes { Prefix = "test:" + Guid.NewGuid().ToString("N") + ":" };
        // The position in the list is the node's index, which the rig uses to fetch its directory.
        // A 1500 ms timeout leaves room for seven heartbeats of 200 ms.
        for (int i = 0; i < 2; i++)
            n.Directories.Add(await RedisRoomDirectory.ConnectAsync(address, prefix: n.Prefix, heartbeatMs: 200, timeoutMs: 1500));
        n.Rig = new ClusterRig(2, i => n.Directories[i], configure);
        return n;
    }

    /// <summary>
    /// Relations are one-way: the pair (x, y) in Blocks means x blocks y and says nothing about y.
    /// The lists have no lock, so the tests change them only while no rig is running.
    /// </summary>
    private sealed class Relations : IFriendDirectory
    {
        public readonly List<(Guid owner, Guid other)> Friends = [], Blocks = [];
        /// <summary>
        /// Yielding first keeps the task from being complete when it is returned, so the server has
        /// to cope with an answer that comes later.
        /// </summary>
        public async Task<bool> IsFriendAsync(Guid owner, Guid other, CancellationToken ct) { await Task.Yield(); return Friends.Contains((owner, other)); }
        public async Task<bool> BlocksAsync(Guid owner, Guid other, CancellationToken ct) { await Task.Yield(); return Blocks.Contains((owner, other)); }
    }

    [Fact]
    public async Task A_room_on_node_A_is_listed_on_node_B_and_joined_through_the_hand_off()
    {
        using var n = await StartAsync();
        NodeScenarios.Listed_elsewhere_and_joined_through_the_hand_off(n.Rig);
    }

    [Fact]
    public async Task Creation_and_quick_play_reach_the_other_node()
    {
        // A margin of 0 lets even a small difference in load move a new room. The block disposes
        // this cluster before the next one, with the default margin, starts.
        using (var n = await StartAsync((_, o) => o.RoomPlacementMargin = 0))
            NodeScenarios.Creation_goes_to_the_least_loaded_node(n.Rig);
        using (var n = await StartAsync())
            NodeScenarios.Quick_play_across_nodes(n.Rig);
    }

    [Fact]
    public async Task One_name_created_on_two_nodes_at_once_makes_one_room()
    {
        // The margin is far above any load in this test, so each creation stays on the node that
        // was asked and both nodes really compete for the name.
        using var n = await StartAsync((_, o) => o.RoomPlacementMargin = 1000);
        NodeScenarios.One_name_created_on_two_nodes_at_once_makes_one_room(n.Rig);
    }

    [Fact]
    public async Task One_connection_per_player_and_the_address_room_cap_hold_across_nodes()
    {
        using (var n = await StartAsync())
            NodeScenarios.A_second_connection_on_another_node_closes_the_first(n.Rig);
        // With the large margin rooms stay where they are asked for, so a cap of 1 can be reached
        // only by counting the rooms of both nodes.
        using (var n = await StartAsync((_, o) => { o.MaxRoomsPerAddress = 1; o.RoomPlacementMargin = 1000; }))
            NodeScenarios.The_address_room_cap_counts_rooms_on_every_node(n.Rig);
    }

    [Fact]
    public async Task A_nodes_heartbeat_carries_its_protocol_and_no_client_is_sent_to_an_older_node()
    {
        // Only node 1 is given another protocol version. The margin of 0 would otherwise send the
        // new room to it.
        using var n = await StartAsync((i, o) => { o.RoomPlacementMargin = 0; if (i == 1) o.ProtocolVersion = 2; });
        // Node 0 must have heard this version before the creation below, or it would choose a node
        // without knowing it.
        n.Rig.Until(() => n.Rig.Servers[0].Directory!.FindNode("node1") is { Protocol: 2 }, "node 1's protocol heard");
        Assert.Equal(Handshake.PROTOCOL_VERSION, n.Rig.Servers[1].Directory!.FindNode("node0")!.Protocol);
        // One room on node 0 makes it the busier node, so load alone would favour node 1.
        NodeScenarios.HostOn(n.Rig, 0, NodeScenarios.Listed("busy"));
        var c = n.Rig.InLobby(0);
        Assert.True(c.Client.CreateRoom(null, NodeScenarios.Listed("new")));
        n.Rig.Until(() => c.Client.InRoom || c.Failures.Count > 0, "the creation answered");
        Assert.True(c.Client.InRoom);
        Assert.Equal(0, n.Rig.NodeOf(c)); // node 1 is emptier but speaks an older protocol
        // Checked besides the client's final place: node 0 did not even try to hand the client
        // over.
        Assert.Equal(0, n.Rig.Servers[0].HandOffs.Out);
        // and a client of the newest protocol connecting there is refused as it would be by an old build
        var direct = n.Rig.NewClient(1);
        direct.ConnectToLobby();
        n.Rig.Until(() => direct.Disconnected is not null, "refused");
        Assert.Equal(DisconnectCause.ProtocolMismatch, direct.Disconnected);
    }

    /// <summary>
    /// Redis goes away and comes back (a redis-server of the test's own, stopped and started on its port): rooms run on,
    /// each lobby lists its own server's rooms only, a join of another server's room is refused in words, new rooms are
    /// made where asked; once Redis is back every node publishes all it has again and hand-offs work as before.
    /// </summary>
    [Fact]
    public async Task Through_a_redis_outage_rooms_run_on_and_on_its_return_the_directory_is_whole_again()
    {
        // A server of its own, because stopping the shared one would break other tests. It also
        // makes a key prefix unnecessary.
        using var redis = ThrowawayRedis.Start();
        var dirs = new List<RedisRoomDirectory>();
        for (int i = 0; i < 2; i++) dirs.Add(await RedisRoomDirectory.ConnectAsync(redis.Address, heartbeatMs: 200, timeoutMs: 1500));
        // The rig is declared inside the try, so it is disposed before the finally block disposes
        // the directories its servers use.
        try
        {
            using var rig = new ClusterRig(2, i => dirs[i], (_, o) => o.RoomPlacementMargin = 1000);
            var far = NodeScenarios.HostOn(rig, 1, NodeScenarios.Listed("far"));
            string farName = far.Client.CurrentRoom!.Name;
            var a = NodeScenarios.HostOn(rig, 0, NodeScenarios.Listed("near"));
            string nearName = a.Client.CurrentRoom!.Name;
            var b = rig.InLobby(0);
            Assert.True(b.Client.JoinRoom(nearName));
            // Stays in node 0's lobby during the outage, so its room list shows what that node
            // believes about the rooms of both.
            var watcher = rig.InLobby(0);
            rig.Until(() => b.Client.InRoom && watcher.Client.RoomList.ContainsKey(farName), "a room on each node, both listed on node 0");

            redis.Down();
            // Each node finds out for itself, so both are awaited before anything is checked about
            // the outage.
            rig.Until(() => !rig.Servers[0].Directory!.IsAvailable && !rig.Servers[1].Directory!.IsAvailable, "both nodes notice");
            rig.Until(() => !watcher.Client.RoomList.ContainsKey(farName), "node 0's lobby lists only its own rooms");
            Assert.True(watcher.Client.RoomList.ContainsKey(nearName));
            a.Client.RaiseEvent(61, "still here");
            rig.Until(() => b.Events.Count == 1, "the room runs on");
            Assert.True(far.Client.InRoom);
            // True says only that the request was sent; the refusal follows as an entry in
            // Failures.
            Assert.True(watcher.Client.JoinRoom(farName));
            rig.Until(() => watcher.Failures.Count == 1, "the join answered");
            Assert.Equal((ErrorCode.HAND_OFF_FAILED, ErrorCode.Message(ErrorCode.HAND_OFF_FAILED)), watcher.Failures[0]);
            // The failed join must leave the client connected and in the lobby, since the same
            // client tries again after Redis is back.
            Assert.True(watcher.Client.InLobby);
            Assert.Null(watcher.Disconnected);
            var maker = rig.InLobby(0);
            Assert.True(maker.Client.CreateRoom("made in the outage", NodeScenarios.Listed("outage")));
            rig.Until(() => maker.Client.InRoom || maker.Failures.Count > 0, "a room made meanwhile");
            Assert.True(maker.Client.InRoom);

            redis.Up();
            // A longer limit than elsewhere, as the wait includes the nodes' reconnection to
            // Redis.
            rig.Until(() => rig.Servers.All(s => s.Directory!.IsAvailable), "both nodes back", 60_000);
            // Checks both directions: node 1 must learn node 0's two rooms, one of them made
            // during the outage, and node 0's lobby must list node 1's room again.
            rig.Until(() => rig.Servers[1].Directory!.FindRoom("made in the outage") is not null && rig.Servers[1].Directory!.FindRoom(nearName) is not null
                            && watcher.Client.RoomList.ContainsKey(farName), "every room in the directory again", 60_000);
            Assert.True(watcher.Client.JoinRoom(farName));
            rig.Until(() => watcher.Client.InRoom, "joined through the hand-off again");
            Assert.Equal(1, rig.NodeOf(watcher));
            // the name made in the outage is claimed again: node 1 refuses it
            var late = rig.InLobby(1);
            Assert.True(late.Client.CreateRoom("made in the outage", NodeScenarios.Listed("again")));
            // InRoom also ends the wait, so a name granted twice fails on the next line instead of
            // running into the timeout.
            rig.Until(() => late.Failures.Count == 1 || late.Client.InRoom, "refused");
            Assert.Equal(ErrorCode.GAME_ID_ALREADY_EXISTS, late.Failures[0].code);
        }
        finally
        {
            foreach (var d in dirs) d.Dispose();
        }
    }

    [Fact]
    public async Task Friend_presence_and_blocks_hold_across_nodes()
    {
        // The ids are made here because the relations must name the players before the cluster
        // starts.
        Guid asker = Guid.NewGuid(), inPublic = Guid.NewGuid(), inPrivate = Guid.NewGuid(), blocker = Guid.NewGuid(), inLobby = Guid.NewGuid();
        var relations = new Relations();
        // The asker is the second of the pair: the player in the private room has the asker as a
        // friend, not the other way round.
        relations.Friends.Add((inPrivate, asker));
        relations.Blocks.Add((blocker, asker));
        using (var n = await StartAsync((_, o) => o.Friends = relations))
            NodeScenarios.Friend_presence_across_nodes(n.Rig, asker, inPublic, inPrivate, blocker, inLobby);
        Guid b1 = Guid.NewGuid(), b2 = Guid.NewGuid();
        // Added between the two clusters, when the first is already disposed and the second has
        // not started.
        relations.Blocks.Add((b1, b2));
        using (var n = await StartAsync((_, o) => o.Friends = relations))
            NodeScenarios.Blocked_by_across_nodes(n.Rig, b1, b2);
    }

    [Fact]
    public async Task A_killed_nodes_rooms_and_players_leave_the_directory_and_its_keys_expire()
    {
        using var n = await StartAsync();
        // The scenario decides when the node dies and calls back with its index; only the way of
        // killing it is given here.
        NodeScenarios.A_dead_nodes_rooms_and_players_leave(n.Rig, i =>
        {
            // a crash: no goodbye in the directory, only the heartbeat stops
            RedisRoomDirectory.Abandon(n.Rig.Servers[i].Directory!);
            n.Rig.Servers[i].Dispose();
        });
        // A connection apart from the nodes' own, so the keys can be looked at after node 1's
        // directory has been abandoned.
        using var probe = await ConnectionMultiplexer.ConnectAsync(RedisAddress());
        var db = probe.GetDatabase();
        n.Rig.Until(() => !db.KeyExists(n.Prefix + "node:node1") && !db.KeyExists(n.Prefix + "rooms:node1") && !db.KeyExists(n.Prefix + "players:node1"),
            "the dead node's keys expire", 30_000);
        // Guards the wait above, which would pass at once if the prefix or the form of the key
        // were wrong: the live node's key must be found under the same naming.
        Assert.True(db.KeyExists(n.Prefix + "node:node0"));
    }

    [Fact]
    public async Task Players_of_a_killed_node_reconnect_through_a_live_one()
    {
        using var n = await StartAsync();
        NodeScenarios.Players_of_a_dead_first_node_reconnect_through_another(n.Rig, i =>
        {
            // The directory is abandoned before the server is disposed, so the disposal cannot
            // pass for an orderly departure.
            RedisRoomDirectory.Abandon(n.Rig.Servers[i].Directory!);
            n.Rig.Servers[i].Dispose();
        });
    }

    [Fact]
    public async Task A_node_that_joins_late_or_misses_a_message_reads_the_others_in_full()
    {
        using var n = await StartAsync();
        var host = NodeScenarios.HostOn(n.Rig, 1, NodeScenarios.Listed("early"));
        string name = host.Client.CurrentRoom!.Name;
        // Node 0 has the room before the third node exists, so the later node cannot owe its
        // knowledge to this announcement.
        n.Rig.Until(() => n.Rig.Servers[0].Directory!.FindRoom(name) is not null, "heard on the channel");
        // a third node with its own client, started after the room was made, has it from the hashes
        var third = await RedisRoomDirectory.ConnectAsync(RedisAddress(), prefix: n.Prefix, heartbeatMs: 200, timeoutMs: 1500);
        // Handed to Nodes for disposal. The server below is declared after n and is therefore
        // disposed first, before the directory it uses.
        n.Directories.Add(third);
        // Port 0 lets the system pick a free port. The node id must differ from node0 and node1,
        // as the keys in Redis are named by it.
        using var late = RealtimeServer.Start(new RealtimeServerOptions { Port = 0, TicketKey = TestRig.KEY, TickMs = 20, Directory = third, NodeId = "node2" });
        n.Rig.Until(() => late.Directory!.FindRoom(name) is { PlayerCount: 1 }, "read in full by a late node");
        Assert.Equal(host.Id, late.Directory!.FindPlayer(host.Id)!.Value.UserId);

        // a message missed (here: a room's removal written without its announcement) shows as a gap in the numbers:
        // the next announcement after the gap makes the others read that node again
        using var probe = await ConnectionMultiplexer.ConnectAsync(RedisAddress());
        var db = probe.GetDatabase();
        // Changes the hash without publishing anything, so the other nodes still list the room
        // until something makes them read again.
        await db.HashDeleteAsync(n.Prefix + "rooms:node1", name);
        var gap = new Vellio.Realtime.Protocol.PacketWriter();
        // A hand-made announcement in node 1's name. Its number, 1,000,000, is far ahead of what
        // the others have heard, and the four zero counts mean that it lists no changes itself.
        // The fields must stay in the order the directory reads them.
        gap.Byte(1).String("node1").Int64(1_000_000).String("node1").String("127.0.0.1").Int32(n.Rig.Servers[1].Port).Int32(1).Int32(1).Int32(1).Int32(100)
            .Int64(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).Count(0).Count(0).Count(0).Count(0);
        await probe.GetSubscriber().PublishAsync(RedisChannel.Literal(n.Prefix + "changes"), gap.ToArray());
        // The message did not mention the room, so its disappearance from both nodes shows that
        // they read node 1's hash again.
        n.Rig.Until(() => n.Rig.Servers[0].Directory!.FindRoom(name) is null && late.Directory!.FindRoom(name) is null, "read again after the gap");
    }
}
