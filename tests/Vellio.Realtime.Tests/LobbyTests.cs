using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

public class LobbyTests
{
    private static RoomOptions Listed(int t, object? v, string name = "Room", bool visible = true, byte max = 6) => new()
    {
        MaxPlayers = max,
        IsVisible = visible,
        CustomRoomProperties = v is null
            ? new Dictionary<string, object?> { ["n"] = name, ["t"] = t, ["secret"] = "x" }
            : new Dictionary<string, object?> { ["n"] = name, ["t"] = t, ["v"] = v, ["secret"] = "x" },
        CustomRoomPropertiesForLobby = ["n", "t", "v"],
    };

    /// <summary>The app lists only rooms with "v" = 1 and never "_voice_" rooms; the server must make that possible.</summary>
    private static List<string> AppListing(TestClient c) => c.Client.RoomList.Values
        .Where(r => !r.Name.EndsWith("_voice_", StringComparison.Ordinal) && r.CustomProperties.TryGetValue("v", out var v) && v is 1)
        .Select(r => (string)r.CustomProperties["n"]!).Order().ToList();

    [Fact]
    public void The_lobby_lists_visible_rooms_with_only_lobby_properties()
    {
        using var rig = new TestRig();
        var watcher = rig.InLobby();
        rig.InNewRoom(Listed(0, 1, "good"));
        rig.InNewRoom(Listed(0, 2, "version two"));
        rig.InNewRoom(Listed(0, null, "no version"));
        rig.InNewRoom(Listed(0, 1, "hidden", visible: false));
        var voice = rig.InLobby();
        Assert.True(voice.Client.CreateRoom("abc_voice_", Listed(0, 1, "voice")));
        rig.Until(() => voice.Client.InRoom, "voice room");

        rig.Until(() => watcher.Client.RoomList.Count == 3, "three listed rooms");
        Assert.DoesNotContain(watcher.Client.RoomList.Keys, n => n.EndsWith("_voice_", StringComparison.Ordinal));
        Assert.All(watcher.Client.RoomList.Values, r => Assert.False(r.CustomProperties.ContainsKey("secret")));
        Assert.Equal(["good"], AppListing(watcher));
        var good = watcher.Client.RoomList.Values.Single(r => (string?)r.CustomProperties["n"] == "good");
        Assert.Equal((1, 6), (good.PlayerCount, good.MaxPlayers));

        // A late lobby joiner gets the same list in full.
        var late = rig.InLobby();
        rig.Until(() => late.Client.RoomList.Count == 3, "full list");
    }

    [Fact]
    public void Deltas_update_counts_and_remove_rooms()
    {
        using var rig = new TestRig(o => o.MaxEmptyRoomTtlMs = 0);
        var watcher = rig.InLobby();
        var owner = rig.InNewRoom(Listed(1, 1, "r"));
        string name = owner.Client.CurrentRoom!.Name;
        rig.Until(() => watcher.Client.RoomList.ContainsKey(name), "listed");
        var guest = rig.Joining(name);
        rig.Until(() => watcher.Client.RoomList[name].PlayerCount == 2, "count 2");
        owner.Client.SetRoomProperties(new Dictionary<string, object?> { ["n"] = "renamed", ["secret"] = "y" });
        rig.Until(() => (string?)watcher.Client.RoomList[name].CustomProperties["n"] == "renamed", "renamed");

        guest.Client.LeaveRoom(false);
        owner.Client.LeaveRoom(false);
        rig.Until(() => !watcher.Client.RoomList.ContainsKey(name), "removed");
        Assert.Contains(watcher.RoomUpdates, u => u.Name == name && u.RemovedFromList);
    }

    [Fact]
    public void Listed_counts_are_active_players_and_a_room_only_left_seats_is_not_listed()
    {
        using var rig = new TestRig();
        var watcher = rig.InLobby();
        var owner = rig.InNewRoom(Listed(0, 1, "r") with { PlayerTtlMs = 600_000, EmptyRoomTtlMs = 600_000 });
        string name = owner.Client.CurrentRoom!.Name;
        var guest = rig.Joining(name);
        rig.Until(() => watcher.Client.RoomList.TryGetValue(name, out var r) && r.PlayerCount == 2, "count 2");

        // A guest who left keeps a seat for a while, but is not counted as in the room.
        guest.Client.LeaveRoom(becomeInactive: true);
        rig.Until(() => watcher.Client.RoomList[name].PlayerCount == 1, "count 1 after the guest left");

        // Everyone gone: the room still exists for them to come back, but is not offered to others.
        owner.Client.LeaveRoom(becomeInactive: true);
        rig.Until(() => !watcher.Client.RoomList.ContainsKey(name), "unlisted once nobody is active");
        var other = rig.InNewRoom(Listed(0, 1, "other"));
        var late = rig.InLobby();
        rig.Until(() => late.Client.RoomList.ContainsKey(other.Client.CurrentRoom!.Name), "the late joiner's full list");
        Assert.False(late.Client.RoomList.ContainsKey(name));

        // A player coming back makes it listed again, with one in it.
        Assert.True(guest.Client.RejoinRoom(name));
        rig.Until(() => watcher.Client.RoomList.TryGetValue(name, out var r) && r.PlayerCount == 1, "listed again with the one back");
    }

    [Fact]
    public void Server_names_rooms_uniquely_and_caps_their_size()
    {
        using var rig = new TestRig(o => o.MaxPlayersPerRoom = 6);
        var a = rig.InNewRoom(new RoomOptions { MaxPlayers = 200 });
        var b = rig.InNewRoom(new RoomOptions { MaxPlayers = 0 });
        Assert.NotEqual(a.Client.CurrentRoom!.Name, b.Client.CurrentRoom!.Name);
        Assert.Equal(6, a.Client.CurrentRoom.MaxPlayers);
        Assert.Equal(6, b.Client.CurrentRoom.MaxPlayers);
        Assert.Equal(["created", "joined"], a.Log.Where(l => l is "created" or "joined"));

        var c = rig.InLobby();
        Assert.True(c.Client.CreateRoom(a.Client.CurrentRoom.Name, new RoomOptions()));
        rig.Until(() => c.Failures.Count > 0, "duplicate refused");
        Assert.Equal(ErrorCode.GAME_ID_ALREADY_EXISTS, c.Failures[0].code);
        // A refused entry leaves the client in the lobby, where the server kept it.
        Assert.Equal(ClientState.JoinedLobby, c.Client.State);
    }

    [Fact]
    public void Random_join_matches_t_and_v_only()
    {
        using var rig = new TestRig();
        var chat = rig.InNewRoom(Listed(0, 1));
        var defendOld = rig.InNewRoom(Listed(1, 2));
        var defend = rig.InNewRoom(Listed(1, 1));
        var hidden = rig.InNewRoom(Listed(1, 1, visible: false));

        var p = rig.InLobby();
        Assert.True(p.Client.JoinRandomRoom(new Dictionary<string, object?> { ["t"] = 1, ["v"] = 1 }));
        rig.Until(() => p.Client.InRoom, "random join");
        Assert.Equal(defend.Client.CurrentRoom!.Name, p.Client.CurrentRoom!.Name);

        var q = rig.InLobby();
        Assert.True(q.Client.JoinRandomRoom(new Dictionary<string, object?> { ["t"] = 0, ["v"] = 1 }));
        rig.Until(() => q.Client.InRoom, "random join chat");
        Assert.Equal(chat.Client.CurrentRoom!.Name, q.Client.CurrentRoom!.Name);
        _ = (defendOld, hidden);
    }

    [Fact]
    public void Random_join_fails_when_nothing_matches_or_everything_is_full_or_closed()
    {
        using var rig = new TestRig();
        var full = rig.InNewRoom(Listed(1, 1, max: 1));
        var closed = rig.InNewRoom(Listed(1, 1));
        Assert.True(closed.Client.SetRoomFlags(isOpen: false));
        rig.Until(() => !closed.Client.CurrentRoom!.IsOpen, "closed");
        var p = rig.InLobby();
        Assert.True(p.Client.JoinRandomRoom(new Dictionary<string, object?> { ["t"] = 1, ["v"] = 1 }));
        rig.Until(() => p.Failures.Count > 0, "random join failure");
        Assert.Equal(ErrorCode.NO_RANDOM_MATCH_FOUND, p.Failures[0].code);
        Assert.Contains("randomfailed:" + ErrorCode.NO_RANDOM_MATCH_FOUND, p.Log);
        Assert.Equal(ClientState.JoinedLobby, p.Client.State);
        // ...and its room list keeps coming.
        var later = rig.InNewRoom(Listed(1, 1));
        rig.Until(() => p.Client.RoomList.ContainsKey(later.Client.CurrentRoom!.Name), "room list after the failure");
        _ = full;
    }

    [Fact]
    public void Join_by_name_has_distinct_codes_for_missing_full_and_closed()
    {
        using var rig = new TestRig();
        var full = rig.InNewRoom(new RoomOptions { MaxPlayers = 2 });
        rig.Joining(full.Client.CurrentRoom!.Name);
        var closed = rig.InNewRoom();
        closed.Client.SetRoomFlags(isOpen: false);
        rig.Until(() => !closed.Client.CurrentRoom!.IsOpen, "closed");

        var p = rig.InLobby();
        foreach (var (room, code) in new[] { ("no-such-room", ErrorCode.GAME_DOES_NOT_EXIST), (full.Client.CurrentRoom.Name, ErrorCode.GAME_FULL), (closed.Client.CurrentRoom!.Name, ErrorCode.GAME_CLOSED) })
        {
            p.Failures.Clear();
            Assert.True(p.Client.JoinRoom(room));
            rig.Until(() => p.Failures.Count > 0, "failure for " + room);
            Assert.Equal(code, p.Failures[0].code);
            Assert.Equal(ErrorCode.Message(code), p.Failures[0].msg);
        }
        Assert.Equal(32758, ErrorCode.GAME_DOES_NOT_EXIST);
        Assert.Equal(3, new[] { ErrorCode.GAME_DOES_NOT_EXIST, ErrorCode.GAME_FULL, ErrorCode.GAME_CLOSED }.Distinct().Count());
    }
    /// <summary>
    /// Thirty rooms each changing a listed property ten times at once owe a lobby client three hundred updates of about
    /// 230 bytes: it gets no more than its budget per second, one update per room with the last value.
    /// </summary>
    [Fact]
    public void A_burst_of_room_changes_reaches_a_lobby_client_within_its_budget_and_coalesced()
    {
        const int BUDGET = 2048;
        const int ALLOWANCE = 1024; // the transport's headers, seals, acks and pings of that second
        using var rig = new TestRig(o => { o.LobbyBytesPerSecond = BUDGET; o.LobbyUpdatesPerSecond = 4; }, manualClock: true);
        var watcher = rig.InLobby();
        var owners = Enumerable.Range(0, 30).Select(i => rig.InNewRoom(Listed(0, 1, "room " + i))).ToList();
        var names = owners.Select(o => o.Client.CurrentRoom!.Name).ToList();
        rig.Until(() => { rig.Advance(TimeSpan.FromMilliseconds(100)); return names.All(watcher.Client.RoomList.ContainsKey); }, "every room listed");

        string pad = new('x', 200);
        for (int k = 0; k < 10; k++)
            foreach (var o in owners) Assert.True(o.Client.SetRoomProperties(new Dictionary<string, object?> { ["v"] = pad + k }));
        foreach (var o in owners) rig.Settle(o); // the server has taken every change
        watcher.RoomUpdates.Clear();
        long before = watcher.Client.Traffic.BytesReceived;

        rig.Advance(TimeSpan.FromSeconds(1));
        // the answer comes behind every list update sent before it
        watcher.Friends = null;
        Assert.True(watcher.Client.FindFriends([Guid.NewGuid()]));
        rig.Until(() => watcher.Friends is not null, "friend answer");
        long bytes = watcher.Client.Traffic.BytesReceived - before;
        Assert.InRange(bytes, 1, BUDGET + ALLOWANCE);
        Assert.InRange(watcher.RoomUpdates.Count, 1, names.Count - 1);

        rig.Until(() => { rig.Advance(TimeSpan.FromMilliseconds(100)); return names.All(n => watcher.Client.RoomList[n].CustomProperties["v"] as string == pad + 9); }, "last values");
        Assert.All(names, n => Assert.Single(watcher.RoomUpdates, u => u.Name == n));
    }

    /// <summary>
    /// A client that joins while rooms churn reads the full list over several seconds: rooms changing, closing and
    /// appearing meanwhile (enough changes for the server to compact its change log behind the slow reader) must
    /// leave it with exactly the rooms listed now and their last values; a client joining afterwards gets the same.
    /// </summary>
    [Fact]
    public void A_lobby_client_reading_the_list_during_churn_ends_with_exactly_the_listed_rooms()
    {
        using var rig = new TestRig(o => { o.LobbyBytesPerSecond = 1024; o.LobbyUpdatesPerSecond = 4; o.MaxEmptyRoomTtlMs = 0; }, manualClock: true);
        var owners = Enumerable.Range(0, 24).Select(i => rig.InNewRoom(Listed(0, 1, "room " + i))).ToList();
        var watcher = rig.InLobby();
        // a fresh room, closed rooms, and many changes while the watcher is still reading
        owners.Add(rig.InNewRoom(Listed(0, 1, "late")));
        foreach (var o in owners.Take(4)) o.Client.LeaveRoom(false);
        foreach (var o in owners.Take(4)) rig.Until(() => o.Client.InLobby, "left");
        rig.Advance(TimeSpan.FromMilliseconds(100)); // the empty rooms close before the watcher's next turn
        for (int k = 0; k < 60; k++)
            foreach (var o in owners.Skip(4)) Assert.True(o.Client.SetRoomProperties(new Dictionary<string, object?> { ["v"] = k }));
        foreach (var o in owners.Skip(4)) rig.Settle(o);
        rig.Advance(TimeSpan.FromMilliseconds(200));

        var expected = owners.Skip(4).ToDictionary(o => o.Client.CurrentRoom!.Name, _ => 59);
        bool Exact(TestClient c) => c.Client.RoomList.Count == expected.Count
            && expected.All(e => c.Client.RoomList.TryGetValue(e.Key, out var r) && r.CustomProperties["v"] is int v && v == e.Value);
        rig.Until(() => { rig.Advance(TimeSpan.FromMilliseconds(100)); return Exact(watcher); }, "the listed rooms with their last values");
        var late = rig.InLobby();
        rig.Until(() => { rig.Advance(TimeSpan.FromMilliseconds(100)); return Exact(late); }, "the same list for a later joiner");
    }

    /// <summary>
    /// Twelve clients entering a lobby of thirty rooms (each listing 200 bytes) share the lobby's total budget: in a
    /// second they are sent together no more than it, however generous each client's own budget, and in time every
    /// one of them still gets the whole list.
    /// </summary>
    [Fact]
    public void A_crowd_entering_the_lobby_shares_its_total_budget_and_each_still_gets_the_whole_list()
    {
        const int TOTAL = 4096;
        const int ALLOWANCE = 700; // per client: the transport's headers, seals, acks and pings of that second, and the lobby answer
        using var rig = new TestRig(o => { o.LobbyBytesPerSecond = 64 * 1024; o.LobbyBytesPerSecondTotal = TOTAL; }, manualClock: true);
        var names = Enumerable.Range(0, 30).Select(i => rig.InNewRoom(Listed(0, new string('v', 200) + i, "room " + i)).Client.CurrentRoom!.Name).ToList();
        var crowd = Enumerable.Range(0, 12).Select(_ => rig.NewClient()).ToList();
        foreach (var c in crowd) c.ConnectToLobby();
        rig.Until(() => crowd.All(c => c.Client.InLobby), "the crowd in the lobby");
        long before = crowd.Sum(c => c.Client.Traffic.BytesReceived);

        rig.Advance(TimeSpan.FromSeconds(1));
        foreach (var c in crowd) { c.Friends = null; Assert.True(c.Client.FindFriends([Guid.NewGuid()])); }
        rig.Until(() => crowd.All(c => c.Friends is not null), "friend answers behind the list updates");
        Assert.InRange(crowd.Sum(c => c.Client.Traffic.BytesReceived) - before, 1, TOTAL + ALLOWANCE * crowd.Count);
        Assert.Contains(crowd, c => c.Client.RoomList.Count < names.Count);

        rig.Until(() => { rig.Advance(TimeSpan.FromMilliseconds(100)); return crowd.All(c => names.All(c.Client.RoomList.ContainsKey)); }, "the whole list for each", 60_000);
    }
}
