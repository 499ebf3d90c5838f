/*
 * Plays a real game against services on loopback, with other players as separate clients, and
 * follows it through listing, joining, quick play, leaving, reconnecting and friend lookups.
 * Nearly all progress happens inside game.Until, whose condition also calls Serve when other
 * players take part, so that their clients move along with the game. Requests go out as bus
 * messages or button clicks, and the results are read from the bus, the managers and the clients.
 * Spies and message counts are set up before the action they watch, so that nothing is missed and
 * nothing older is counted.
 */
using GameRoot;
using Msg;
using UI;
using Vellio.Realtime.Client;
using Vellio.Tests.Rooms;
using Vellio.Tests.Support;
using VeNet;
using VeRoom;
using Xunit;

namespace Vellio.Tests.Network;

/// <summary>From the lobby into rooms and back, with the real game and other players on loopback services.</summary>
public class MatchmakingTests
{
    /// <summary>
    /// The client of the game under test; the other players each have their own.
    /// </summary>
    private static RealtimeClient Me => NetService.Client;
    /// <summary>
    /// The state alone is not enough, as it stays Room while the connection is lost. Asking the
    /// client too makes this false until the room is really joined again.
    /// </summary>
    private static bool InRoomState => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState() && Me.InRoom;
    private static bool Holds(string key) => Loading.LoadingMgr.Inst()!.mLoadingRecords.Contains(key);
    /// <summary>
    /// Put first in the conditions, so that the others are served on each round even while the rest
    /// of the condition is still false.
    /// </summary>
    private static bool Serve(params OtherPlayer[] others) => others.All(o => o.Serve());

    /// <summary>
    /// Items in inactive parts of the scene are left out, so a count means what the player can see.
    /// </summary>
    private static List<RoomSelectItemMono> ShownItems(LiveGame game) =>
        game.World.FindComponents<RoomSelectItemMono>().Where(i => i.Owner.ActiveInHierarchy).ToList();

    [Fact]
    public async Task A_room_another_player_created_is_listed_and_joined_and_failed_joins_say_why()
    {
        // Declared first and therefore disposed last, after the game and the players that are
        // connected to it.
        await using var services = await TestServices.StartAsync();
        using var ann = new OtherPlayer(services);
        using var old = new OtherPlayer(services);
        using var game = new LiveGame(services, "room-joiner");
        game.Login();
        game.Until(() => Serve(ann, old) && game.InLobby && ann.Client.InLobby && old.Client.InLobby, what: "everyone in the lobby");
        using var failed = new BusSpy(MsgType.JoinRoomFailed);
        using var left = new BusSpy(MsgType.PlayerLeftRoom);

        // The last argument is the version. This room has 2 while the game uses 1, so it must stay
        // out of the list although its level type, 0, is the one asked for.
        old.CreateRoom("From an old version", 0, 2);
        ann.CreateRoom("Ann's room", 0, 1);
        game.Until(() => Serve(ann, old) && ann.Client.InRoom && old.Client.InRoom, what: "rooms created");
        string annRoom = ann.Client.CurrentRoom!.Name;
        RoomMenuController.OpenWithLevelType(DialogType.RoomSelect, 0);
        game.Until(() => Serve(ann, old) && ShownItems(game).Any(i => i.mRoomInfo?.Name == annRoom), what: "Ann's room in the list");
        // Single also proves that the room of the other version is not shown.
        var item = Assert.Single(ShownItems(game));
        Assert.Equal("Ann's room", item.mRoomName!.Text);
        // Ann is alone in a room for six.
        Assert.Equal("1/6", item.mPlayerNumber!.Text);
        Assert.DoesNotContain(NetMgr.Inst()!.GetRoomInfos(), r => r.Name == old.Client.CurrentRoom!.Name);

        // A name nobody has: nothing is asked. A room that does not exist: the player is told, and may try again.
        int at = game.Messages.Count;
        Send(MsgType.JoinSpecificRoom, "");
        Assert.DoesNotContain(MsgType.RegistLoading, game.Messages.Skip(at));
        Send(MsgType.JoinSpecificRoom, "R-no-such-room");
        game.Until(() => Serve(ann, old) && failed.All.Count == 1, what: "join failure");
        Assert.Contains("The room does not exist", game.Shown);
        Assert.False(Holds(NetMatchmaking.LOADING_JOIN_ROOM));
        Assert.Equal(GameState.Lobby, VeTools.GetGameState());
        // Still in the lobby, so its dialogs take input and the list keeps coming.
        game.Until(() => Serve(ann, old) && game.InLobby, 5, "the lobby after the failed join");

        // Joins through the button of the item found before the failed attempt, so that failure
        // must have left the list usable.
        item.mJoin!.OnClick.Invoke();
        game.Until(() => Serve(ann, old) && InRoomState && game.Messages.Skip(at).Contains(MsgType.JoinedRoom), what: "in Ann's room");
        Assert.Equal(annRoom, Me.CurrentRoom!.Name);
        Assert.False(Holds(NetMatchmaking.LOADING_JOIN_ROOM));
        game.Until(() => Serve(ann, old) && ann.Entered.Contains(Guid.Parse(game.Guid)), what: "Ann sees the newcomer");

        Assert.True(ann.Client.LeaveRoom(false));
        game.Until(() => Serve(ann, old) && left.All.Count > 0, what: "Ann's departure");
        // The message names the player who left, here Ann.
        Assert.Equal(ann.Id.ToString(), left.All[0].S1);
        // Another player's departure must not move this game out of the room.
        Assert.Equal(GameState.Room, VeTools.GetGameState());
    }

    [Fact]
    public async Task Quick_play_without_a_matching_room_creates_a_public_room_of_that_level_named_Room_of()
    {
        await using var services = await TestServices.StartAsync();
        using var old = new OtherPlayer(services);
        using var defenders = new OtherPlayer(services);
        using var unversioned = new OtherPlayer(services);
        using var watcher = new OtherPlayer(services);
        using var game = new LiveGame(services, "quick-player");
        game.Login();
        game.Until(() => Serve(old, defenders, unversioned, watcher) && game.InLobby && old.Client.InLobby && defenders.Client.InLobby
                         && unversioned.Client.InLobby && watcher.Client.InLobby, what: "everyone in the lobby");
        // Neither another version's chat room, nor one without a version, nor a defend room may take a chat quick play.
        old.CreateRoom("Old chat", 0, 2);
        unversioned.CreateRoom("No version", 0, null);
        defenders.CreateRoom("Defenders", 1, 1);
        // Waits until the defend room is in the game's own list, so that quick play really has a
        // room of the wrong level to pass over.
        game.Until(() => Serve(old, defenders, unversioned, watcher) && old.Client.InRoom && defenders.Client.InRoom && unversioned.Client.InRoom
                         && NetMgr.Inst()!.GetRoomInfos().Any(r => r.Name == defenders.Client.CurrentRoom!.Name), what: "other rooms listed");
        using var create = new BusSpy(MsgType.CreateRoom);

        int at = game.Messages.Count;
        // An empty name and level type 0, which is chat.
        Send(MsgType.JoinRandomRoom, "", 0);
        game.Until(() => Serve(old, defenders, unversioned, watcher) && InRoomState, what: "in a room");
        var room = Me.CurrentRoom!;
        Assert.NotEqual(old.Client.CurrentRoom!.Name, room.Name);
        Assert.NotEqual(unversioned.Client.CurrentRoom!.Name, room.Name);
        Assert.NotEqual(defenders.Client.CurrentRoom!.Name, room.Name);
        // Put together from the localised words and the player's display name, so the check holds
        // in whichever language the game runs.
        string expectedName = VeTools.GetLocalize("Room of") + " " + RoomNames.MyDisplayName();
        // The name in the request must be the same one that the finished room carries in its
        // properties.
        Assert.Equal(expectedName, Assert.Single(create.All).S1);
        Assert.Equal(expectedName, room.CustomProperties["n"]);
        Assert.Equal(0, room.CustomProperties["t"]);
        Assert.Equal(1, room.CustomProperties["v"]);
        Assert.Equal(6, room.MaxPlayers);
        Assert.True(room.IsVisible && room.IsOpen && room.PublishUserId);
        Assert.Equal(60000, room.PlayerTtlMs);
        // Filtered to the three steps of interest and compared as a whole, which checks their
        // order and that each came exactly once: try a random room, create one, be in it.
        var road = game.Messages.Skip(at).Where(m => m is MsgType.JoinRandomRoom or MsgType.CreateRoom or MsgType.JoinedRoom).ToList();
        Assert.Equal([MsgType.JoinRandomRoom, MsgType.CreateRoom, MsgType.JoinedRoom], road);
        Assert.False(Holds(NetMatchmaking.LOADING_JOIN_ROOM));
        // Public: the others' lobby lists it with its three properties.
        game.Until(() => Serve(old, defenders, unversioned, watcher) && watcher.Client.RoomList.ContainsKey(room.Name), what: "the new room in another lobby");
        var listed = watcher.Client.RoomList[room.Name];
        Assert.Equal(expectedName, listed.CustomProperties["n"]);
        Assert.Equal(0, listed.CustomProperties["t"]);
        Assert.Equal(1, listed.CustomProperties["v"]);
    }

    [Fact]
    public async Task Leaving_returns_to_the_lobby_with_LeftRoom_and_a_lost_connection_does_not()
    {
        // The proxy lets the test cut the connection later, and the short timeout of 2000 ms lets
        // the loss be noticed within the wait below.
        await using var services = await TestServices.StartAsync(proxy: true, realtimeTimeoutMs: 2000);
        using var game = new LiveGame(services, "leaver");
        game.Login();
        game.Until(() => game.InLobby, what: "lobby");

        // Level type 1 starts a LevelDefend, as the next wait expects.
        Send(MsgType.JoinRandomRoom, "", 1);
        game.Until(() => InRoomState && Level.LevelMgr.Inst()?.mLevel is Level.LevelDefend, what: "in a defend room with its level started");
        Assert.Equal(1, RoomMgr.Inst()!.GetLevelType());
        var levelMgr = Level.LevelMgr.Inst()!;
        Assert.Equal(1, levelMgr.mLevelType);
        // The local avatar is handed to the level once it is bound.
        game.Until(() => levelMgr.mCharacter != null, 10, "the local avatar handed to the level");
        var avatar = VePlayer.PlayerMgr.Inst()!.GetMainPlayer()!.GetControllerRoot();
        Assert.NotNull(avatar);
        // Compared by reference: the level manager and the level must hold the very avatar that
        // the player controls.
        Assert.Same(avatar, levelMgr.mCharacter);
        Assert.Same(avatar, levelMgr.mLevel!.mCharacter);
        // No friend lookups from inside a room.
        game.Until(() => !NetMgr.Inst()!.mNetMatchmaking.mUpdatingFriendsStatus, 5, "the lobby's lookup over");
        // The flag was seen to be clear just before. A request that is accepted sets it during
        // this call, as the friends test shows, so it can be checked at once.
        VeTools.BoardcastEmptyEvent(MsgType.RequestUpdateFriendsStatus);
        Assert.False(NetMgr.Inst()!.mNetMatchmaking.mUpdatingFriendsStatus);

        int at = game.Messages.Count;
        // A second leave on the heels of the first (two taps) must not lose the way back.
        MenuController.Leave();
        MenuController.Leave();
        game.Until(() => game.InLobby && game.Messages.Skip(at).Contains(MsgType.JoinedLobby), what: "back in the lobby");
        var since = game.Messages.Skip(at).ToList();
        // Two calls to leave must still give one LeftRoom.
        Assert.Single(since, MsgType.LeftRoom);
        // LeftRoom has to come before the lobby is joined, not after it.
        Assert.True(since.IndexOf(MsgType.LeftRoom) < since.IndexOf(MsgType.JoinedLobby));
        // Leaving released the level before the lobby scene replaced the room's.
        Assert.Null(levelMgr.mLevel);
        Assert.False(Holds(NetGameConnection.LOADING_JOIN_LOBBY));

        Send(MsgType.JoinRandomRoom, "", 0);
        game.Until(() => InRoomState, what: "in a room again");
        string roomName = Me.CurrentRoom!.Name;
        // Counted anew, or the LeftRoom of the first departure would spoil the checks below.
        at = game.Messages.Count;
        services.Proxy!.Blocked = true;
        game.Until(() => game.Messages.Skip(at).Contains(MsgType.NetDisconnected), 10, "loss of connection");
        // Leaves time for a late LeftRoom to turn up before its absence is checked.
        game.Run(1);
        Assert.DoesNotContain(MsgType.LeftRoom, game.Messages.Skip(at));
        Assert.Equal(GameState.Room, VeTools.GetGameState());

        services.Proxy.Blocked = false;
        game.Until(() => InRoomState && !NetMgr.Inst()!.GetNetInfo().IsReconnecting(), 20, "rejoined the room");
        // A new room would also satisfy the wait above, so the name shows that it is the old one.
        Assert.Equal(roomName, Me.CurrentRoom!.Name);
        Assert.DoesNotContain(MsgType.LeftRoom, game.Messages.Skip(at));
        // The way back must lead straight into the room, not through the lobby.
        Assert.DoesNotContain(MsgType.JoinedLobby, game.Messages.Skip(at));
        // Back as the same player, with an avatar the room knows again (the service took the old one away with the connection).
        game.Until(() => VePlayer.PlayerMgr.Inst()!.GetMainPlayer()?.GetControllerRoot() is { } root && root.GetComponent<NetBinder>()?.mNetView is { } v && !v.ViewId.IsNone && Me.FindView(v.ViewId) == v,
                   10, "the local avatar shared with the room again");
    }

    [Fact]
    public async Task A_friend_lookup_in_the_lobby_answers_with_the_players_own_status_and_one_whose_list_never_comes_gives_up()
    {
        await using var services = await TestServices.StartAsync();
        using var game = new LiveGame(services, "friendly");
        // A friends list that never arrives.
        game.Game.Wiring.FriendIdsSource = () => null;
        // The source is replaced before the login because joining the lobby already asks for a
        // lookup.
        game.Login();
        game.Until(() => game.InLobby, what: "lobby");
        var matchmaking = NetMgr.Inst()!.mNetMatchmaking;
        // Shortened so that the lookup gives up within the wait below.
        matchmaking.FriendsWaitSeconds = 0.5f;
        // The lookup that joining the lobby asked for gives up by itself.
        game.Until(() => !matchmaking.mUpdatingFriendsStatus, 15, "the lookup given up");

        // Created once the first lookup is over, so the first answer recorded belongs to the
        // request made here.
        using var answers = new BusSpy(MsgType.FriendsStatusUpdated);
        game.Game.Wiring.FriendIdsSource = () => [Guid.NewGuid().ToString(), ""];
        VeTools.BoardcastEmptyEvent(MsgType.RequestUpdateFriendsStatus);
        // The broadcast is handled within the call, so the flag is already set when it returns.
        Assert.True(matchmaking.mUpdatingFriendsStatus);
        game.Until(() => answers.All.Count > 0, 5, "friend status");
        var list = Assert.IsAssignableFrom<IReadOnlyList<FriendInfo>>(answers.All[0].O1);
        // Two ids were supplied and two entries come back, although the player's own status has
        // been put in front. So only one of the supplied ids has an entry, and that one is
        // offline.
        Assert.Equal(2, list.Count);
        Assert.Equal(Guid.Parse(game.Guid), list[0].UserId);
        Assert.True(list[0].IsOnline);
        Assert.False(list[1].IsOnline);
        // The flag must be clear again once the answer is out, or the lookup would still count as
        // running.
        Assert.False(matchmaking.mUpdatingFriendsStatus);
    }

    /// <summary>
    /// Sends a request as the interface would. The string is the room's name for JoinSpecificRoom,
    /// and the number is the level type for JoinRandomRoom. It needs a running game, since the
    /// parameters come from its bus.
    /// </summary>
    private static void Send(MsgType type, string s1, int i1 = 0)
    {
        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = s1;
        p.mIntParam1 = i1;
        VeTools.BoardcastEvent(type, p);
    }
}
