/*
 * Checks the --auto-join launch option twice over: how GameOptions parses it, and what it does to
 * two whole games that share one GameRig. The second test sends neither game to a room by hand;
 * their launch arguments alone take them there, and the test only waits on rig.Until and reads the
 * result.
 */
using GameRoot;
using Vellio.Tests.Support;
using VeNet;
using VePlayer;
using Xunit;

namespace Vellio.Tests.Players;

public class AutoJoinTests
{
    [Theory]
    [InlineData("Chat", Level.LevelType.Chat)]
    [InlineData("CommunityDefend", Level.LevelType.CommunityDefend)]
    [InlineData("chat", null)]
    [InlineData("1", null)]
    [InlineData("", null)]
    public void Auto_join_takes_a_level_types_name(string value, Level.LevelType? expected)
    {
        // A null expectation marks a refused value. "chat" and "1" are refused as well as "", so
        // only the exact name counts, not another casing or the enum's number.
        if (expected == null)
        {
            var e = Assert.Throws<ArgumentException>(() => GameOptions.Parse(["--auto-join", value]));
            Assert.Contains("Chat or CommunityDefend", e.Message);
            return;
        }
        Assert.Equal(expected, GameOptions.Parse(["--auto-join", value]).AutoJoin);
        Assert.Null(GameOptions.Parse([]).AutoJoin);
    }

    [Fact]
    public async Task Two_games_that_sign_in_and_quick_play_by_themselves_meet_in_one_room_and_stay_after_leaving()
    {
        await using var rig = await GameRig.StartAsync();
        string[] auto = ["--auto-login", "--auto-join", "Chat"];
        var ann = rig.AddGame("auto-ann", auto);
        rig.Until(() => GameRig.InRoom(ann), "Ann in a room by herself");
        // Bob's game is added only once Ann is in her room, so his quick play has a room to find.
        var bob = rig.AddGame("auto-bob", auto);
        rig.Until(() => GameRig.InRoom(bob), "Bob in a room by himself");
        string room = ann.Read(() => NetService.Client.CurrentRoom!.Name);
        Assert.Equal(room, bob.Read(() => NetService.Client.CurrentRoom!.Name));
        Assert.Equal(0, ann.Read(() => VeRoom.RoomMgr.Inst()!.GetLevelType()));
        string annId = ann.Guid, bobId = bob.Guid;
        rig.Until(() => Seen.AvatarOf(ann, bobId) != null && Seen.AvatarOf(bob, annId) != null, "each sees the other");

        // Once per run: back in the lobby the game stays there.
        bob.Do(() => VeTools.BoardcastEmptyEvent(Msg.MsgType.LeaveRoom));
        rig.Until(() => bob.Read(() => bob.InLobby), "Bob back in the lobby");
        // These steps give a second automatic join time to happen; checking the lobby right after
        // he arrives would not catch one.
        for (int i = 0; i < 120; i++) rig.Step();
        Assert.True(bob.Read(() => bob.InLobby));
    }
}
