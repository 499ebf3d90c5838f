using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

/// <summary>
/// What several servers in one directory must do, whichever directory joins them: run by the shard tests (one process)
/// and the Redis node tests (nodes with a directory client each).
/// </summary>
public static class NodeScenarios
{
    public static RoomOptions Listed(string name, int levelType = 1) => new()
    {
        MaxPlayers = 6,
        CustomRoomProperties = new Dictionary<string, object?> { ["n"] = name, ["t"] = levelType, ["secret"] = "x" },
        CustomRoomPropertiesForLobby = ["n", "t"],
    };

    /// <summary>A client in a room it made on <paramref name="node"/> (the room stays there: it is the least loaded or the only choice).</summary>
    public static TestClient HostOn(ClusterRig rig, int node, RoomOptions options, Guid? id = null)
    {
        var c = rig.InLobby(node, id);
        Assert.True(c.Client.CreateRoom(null, options));
        rig.Until(() => c.Client.InRoom, "room on node " + node);
        Assert.Equal(node, rig.NodeOf(c));
        return c;
    }

    /// <summary>
    /// A room made on node 1 is listed in node 0's lobby with only its lobby properties, and a player on node 0 joins it
    /// through the hand-off: one join as the app sees it (no second connect, no disconnect), seated with the host.
    /// </summary>
    public static void Listed_elsewhere_and_joined_through_the_hand_off(ClusterRig rig)
    {
        var watcher = rig.InLobby(0);
        var host = HostOn(rig, 1, Listed("far"));
        string name = host.Client.CurrentRoom!.Name;
        rig.Until(() => watcher.Client.RoomList.ContainsKey(name), "the other node's room listed");
        var listed = watcher.Client.RoomList[name];
        Assert.Equal((1, 6, "far"), (listed.PlayerCount, listed.MaxPlayers, (string?)listed.CustomProperties["n"]));
        Assert.False(listed.CustomProperties.ContainsKey("secret"));

        Assert.True(watcher.Client.JoinRoom(name));
        rig.Until(() => watcher.Client.InRoom, "joined through the hand-off");
        Assert.Equal(1, rig.NodeOf(watcher));
        Assert.Equal(["master", "lobby", "joined"], watcher.Log);
        Assert.Null(watcher.Disconnected);
        Assert.Equal(2, watcher.Client.CurrentRoom!.PlayerCount);
        rig.Until(() => host.Entered.Count == 1, "the host sees the guest");
        // the count the first node lists follows
        var late = rig.InLobby(0);
        rig.Until(() => late.Client.RoomList.TryGetValue(name, out var r) && r.PlayerCount == 2, "count 2 listed on node 0");
    }

    /// <summary>Rooms go to the server with the fewest players seated; the creation's options come along; a tie stays.</summary>
    public static void Creation_goes_to_the_least_loaded_node(ClusterRig rig)
    {
        var first = HostOn(rig, 0, Listed("one")); // a tie: stays where it was asked
        var second = rig.InLobby(0);
        Assert.True(second.Client.CreateRoom("named-room", Listed("two")));
        rig.Until(() => second.Client.InRoom, "created elsewhere");
        Assert.Equal(1, rig.NodeOf(second));
        Assert.Equal(["master", "lobby", "created", "joined"], second.Log);
        Assert.Equal("named-room", second.Client.CurrentRoom!.Name);
        Assert.Equal("two", second.Client.CurrentRoom.CustomProperties["n"]);
        Assert.Equal("x", second.Client.CurrentRoom.CustomProperties["secret"]);
        // the name is taken across the directory
        var third = rig.InLobby(0);
        rig.Until(() => third.Client.RoomList.ContainsKey("named-room"), "listed");
        Assert.True(third.Client.CreateRoom("named-room", Listed("again")));
        rig.Until(() => third.Failures.Count == 1, "refused");
        Assert.Equal(ErrorCode.GAME_ID_ALREADY_EXISTS, third.Failures[0].code);
        _ = first;
    }

    /// <summary>Quick play finds a matching room on another node and sends the player there; none matching: refused as before.</summary>
    public static void Quick_play_across_nodes(ClusterRig rig)
    {
        var host = HostOn(rig, 1, Listed("defend", levelType: 1));
        var player = rig.InLobby(0);
        rig.Until(() => player.Client.RoomList.ContainsKey(host.Client.CurrentRoom!.Name), "listed");
        Assert.True(player.Client.JoinRandomRoom(new Dictionary<string, object?> { ["t"] = 2 }));
        rig.Until(() => player.Failures.Count == 1, "no match");
        Assert.Equal(ErrorCode.NO_RANDOM_MATCH_FOUND, player.Failures[0].code);
        Assert.True(player.Client.JoinRandomRoom(new Dictionary<string, object?> { ["t"] = 1 }));
        rig.Until(() => player.Client.InRoom, "quick play elsewhere");
        Assert.Equal(host.Client.CurrentRoom!.Name, player.Client.CurrentRoom!.Name);
        Assert.Equal(1, rig.NodeOf(player));
    }

    /// <summary>Friend lookups on one node see players on the others, with the same privacy and block rules.</summary>
    public static void Friend_presence_across_nodes(ClusterRig rig, Guid asker, Guid inPublic, Guid inPrivate, Guid blocker, Guid inLobby)
    {
        var a = rig.InLobby(0, asker);
        var pub = HostOn(rig, 1, Listed("pub"), inPublic);
        var priv = HostOn(rig, 1, Listed("priv") with { IsVisible = false }, inPrivate);
        HostOn(rig, 1, Listed("blocker"), blocker);
        rig.InLobby(1, inLobby);
        var offline = Guid.NewGuid();
        rig.Until(() => rig.Servers[0].Directory!.FindPlayer(inLobby) is not null && rig.Servers[0].Directory!.FindPlayer(inPrivate)?.Room.Length > 0,
            "presence published");
        Assert.True(a.Client.FindFriends([inPublic, inPrivate, blocker, inLobby, offline]));
        rig.Until(() => a.Friends is not null, "answer");
        Assert.Equal(
            [new FriendInfo(inPublic, true, pub.Client.CurrentRoom!.Name),
             new FriendInfo(inPrivate, true, priv.Client.CurrentRoom!.Name), // lists the asker as a friend: may see the private room
             new FriendInfo(blocker, false, ""),
             new FriendInfo(inLobby, true, ""),
             new FriendInfo(offline, false, "")],
            a.Friends);
    }

    /// <summary>Nobody is seated with a player who blocked them on another node: not by name, not by quick play.</summary>
    public static void Blocked_by_across_nodes(ClusterRig rig, Guid blocker, Guid blocked)
    {
        var host = HostOn(rig, 1, Listed("mine"), blocker);
        string name = host.Client.CurrentRoom!.Name;
        var b = rig.InLobby(0, blocked);
        rig.Until(() => b.Client.RoomList.ContainsKey(name), "listed");
        Assert.True(b.Client.JoinRandomRoom(new Dictionary<string, object?> { ["t"] = 1 }));
        rig.Until(() => b.Failures.Count == 1, "quick play passes the room over");
        Assert.Equal(ErrorCode.NO_RANDOM_MATCH_FOUND, b.Failures[0].code);
        Assert.Equal(0, rig.NodeOf(b));

        Assert.True(b.Client.JoinRoom(name));
        rig.Until(() => b.Failures.Count == 2, "refused by the room's node");
        Assert.Equal((ErrorCode.BLOCKED_BY_PLAYER, ErrorCode.Message(ErrorCode.BLOCKED_BY_PLAYER)), b.Failures[1]);
        // the refusal came from the room's node, and the player is back in a lobby that lists every node's rooms
        rig.Until(() => b.Client.InLobby && b.Client.RoomList.ContainsKey(name), "back in the lobby");
        Assert.Empty(host.Entered);
    }

    /// <summary>
    /// A node that goes away takes its rooms and players out of the others' directory and lobbies; its players reconnect
    /// where they first connected and are told their room is gone, as after any lost server.
    /// </summary>
    public static void A_dead_nodes_rooms_and_players_leave(ClusterRig rig, Action<int> kill)
    {
        var watcher = rig.InLobby(0);
        var guest = rig.InLobby(0);
        var host = HostOn(rig, 1, Listed("doomed"));
        string name = host.Client.CurrentRoom!.Name;
        rig.Until(() => watcher.Client.RoomList.ContainsKey(name), "listed");
        Assert.True(guest.Client.JoinRoom(name));
        rig.Until(() => guest.Client.InRoom, "guest joined on node 1");

        kill(1);
        rig.Until(() => !watcher.Client.RoomList.ContainsKey(name), "the dead node's room unlisted", 30_000);
        Assert.Null(rig.Servers[0].Directory!.FindPlayer(host.Id));
        Assert.Empty(rig.Servers[0].Directory!.Nodes());

        rig.Until(() => guest.Client.PeerState == PeerState.Disconnected, "the guest notices", 30_000);
        guest.Failures.Clear();
        Assert.True(guest.Client.ReconnectAndRejoin());
        rig.Until(() => guest.Failures.Count > 0, "the rejoin is answered", 30_000);
        Assert.Equal(0, rig.NodeOf(guest));
        Assert.Equal(ErrorCode.GAME_DOES_NOT_EXIST, guest.Failures[0].code);
        Assert.True(guest.Client.IsConnected);
    }

    /// <summary>
    /// The players of a node that dies reconnect through another: a welcome names the other live servers, and a reconnect
    /// that cannot reach its first server tries them before it counts as failed.
    /// </summary>
    public static void Players_of_a_dead_first_node_reconnect_through_another(ClusterRig rig, Action<int> kill)
    {
        var p = HostOn(rig, 0, Listed("home room"));
        Assert.Contains(p.Client.OtherServers, s => s.Port == rig.Servers[1].Port);
        int live = rig.Servers[1].Port;
        kill(0);
        rig.Until(() => p.Client.PeerState == PeerState.Disconnected, "the player notices", 30_000);
        p.Failures.Clear();
        Assert.True(p.Client.ReconnectAndRejoin());
        rig.Until(() => p.Failures.Count > 0, "the rejoin is answered by a live node", 60_000);
        Assert.Equal(live, p.Client.Settings!.Port);
        Assert.Equal(ErrorCode.GAME_DOES_NOT_EXIST, p.Failures[0].code);
        Assert.True(p.Client.IsConnected);
    }

    /// <summary>
    /// Players on two nodes create one name at the same moment, before either node can have heard of the other's room:
    /// one room is made, the other player is told in words the name is taken, as one server tells it; once that room
    /// ends the name is free again on the other node. Several rounds, as the race goes either way.
    /// </summary>
    public static void One_name_created_on_two_nodes_at_once_makes_one_room(ClusterRig rig)
    {
        var a = rig.InLobby(0);
        var b = rig.InLobby(1);
        for (int round = 0; round < 5; round++)
        {
            string name = "same name " + round;
            a.Failures.Clear();
            b.Failures.Clear();
            Assert.True(a.Client.CreateRoom(name, Listed("a")));
            Assert.True(b.Client.CreateRoom(name, Listed("b")));
            rig.Until(() => (a.Client.InRoom ? 1 : 0) + (b.Client.InRoom ? 1 : 0) + a.Failures.Count + b.Failures.Count == 2, "both answered");
            var (winner, loser) = a.Client.InRoom ? (a, b) : (b, a);
            Assert.True(winner.Client.InRoom, "round " + round + ": nobody got the room");
            Assert.False(loser.Client.InRoom, "round " + round + ": both got a room of one name");
            Assert.Equal([(ErrorCode.GAME_ID_ALREADY_EXISTS, ErrorCode.Message(ErrorCode.GAME_ID_ALREADY_EXISTS))], loser.Failures);
            Assert.Equal(name, winner.Client.CurrentRoom!.Name);

            // the room ends with its last player; once the other node hears it went, the name is that node's to take
            int loserNode = rig.NodeOf(loser), winnerNode = rig.NodeOf(winner);
            rig.Until(() => rig.Servers[loserNode].Directory!.FindRoom(name) is not null, "the room heard of on the other node");
            Assert.True(winner.Client.LeaveRoom(false));
            rig.Until(() => winner.Client.InLobby && rig.Servers[winnerNode].Stats.Rooms == 0 && rig.Servers[loserNode].Directory!.FindRoom(name) is null,
                "the room gone from the directory");
            loser.Failures.Clear();
            Assert.True(loser.Client.CreateRoom(name, Listed("again")));
            rig.Until(() => loser.Client.InRoom || loser.Failures.Count > 0, "the second creation answered");
            Assert.True(loser.Client.InRoom, "round " + round + " on node " + loserNode + ": the name stayed taken: " + string.Join(",", loser.Failures));
            rig.Until(() => rig.Servers[winnerNode].Directory!.FindRoom(name) is not null, "the second room heard of");
            Assert.True(loser.Client.LeaveRoom(false));
            rig.Until(() => loser.Client.InLobby && rig.Servers[loserNode].Stats.Rooms == 0 && rig.Servers[winnerNode].Directory!.FindRoom(name) is null,
                "the second room gone");
        }
    }

    /// <summary>
    /// One connection per player across the directory: the player connected on node 0 connects on node 1; the older
    /// connection is told it was a second login and closed, as one server does, and the new one stays.
    /// </summary>
    public static void A_second_connection_on_another_node_closes_the_first(ClusterRig rig)
    {
        var id = Guid.NewGuid();
        var first = HostOn(rig, 0, Listed("first login"), id);
        var second = rig.InLobby(1, id);
        rig.Until(() => first.Disconnected is not null, "the older connection closed");
        Assert.Equal(DisconnectCause.DuplicateLogin, first.Disconnected);
        rig.Until(() => rig.Servers[0].Stats.Connections == 0, "the first server let it go");
        Assert.True(second.Client.InLobby);
        Assert.Null(second.Disconnected);
        Assert.Equal(1, rig.Servers[1].Stats.Connections);
        // and back: a third connection on node 0 closes the one on node 1
        var third = rig.InLobby(0, id);
        rig.Until(() => second.Disconnected is not null, "the connection on node 1 closed");
        Assert.Equal(DisconnectCause.DuplicateLogin, second.Disconnected);
        Assert.True(third.Client.InLobby);
    }

    /// <summary>The per-address room cap counts the rooms made from that address on every server (all test clients share loopback).</summary>
    public static void The_address_room_cap_counts_rooms_on_every_node(ClusterRig rig)
    {
        var maker = HostOn(rig, 1, Listed("from this address"));
        string name = maker.Client.CurrentRoom!.Name;
        rig.Until(() => rig.Servers[0].Directory!.FindRoom(name) is { CreatorAddress.Length: > 0 }, "the room and where it was made from heard on node 0");
        var other = rig.InLobby(0); // another account, the same address
        Assert.True(other.Client.CreateRoom(null, Listed("second")));
        rig.Until(() => other.Failures.Count == 1 || other.Client.InRoom, "answered");
        Assert.False(other.Client.InRoom);
        Assert.Equal(ErrorCode.TOO_MANY_ROOMS, other.Failures[0].code);
        // once that room is gone the address may make one again
        Assert.True(maker.Client.LeaveRoom(false));
        rig.Until(() => rig.Servers[1].Stats.Rooms == 0 && rig.Servers[0].Directory!.FindRoom(name) is null, "the room gone");
        other.Failures.Clear();
        Assert.True(other.Client.CreateRoom(null, Listed("second")));
        rig.Until(() => other.Client.InRoom || other.Failures.Count > 0, "made");
        Assert.True(other.Client.InRoom);
    }
}
