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
        await using var services = await TestServices.StartAsync();
        using var party = new Party();
        string[] auto = ["--auto-login", "--auto-join", "Chat"];
        var ann = party.Add(services, "auto-ann", auto);
        party.Until(() => Party.InRoom(ann), "Ann in a room by herself");
        var bob = party.Add(services, "auto-bob", auto);
        party.Until(() => Party.InRoom(bob), "Bob in a room by himself");
        string room = Party.Read(ann, () => NetService.Client.CurrentRoom!.Name);
        Assert.Equal(room, Party.Read(bob, () => NetService.Client.CurrentRoom!.Name));
        Assert.Equal(0, Party.Read(ann, () => VeRoom.RoomMgr.Inst()!.GetLevelType()));
        string annId = Party.Guid(ann), bobId = Party.Guid(bob);
        party.Until(() => Party.AvatarOf(ann, bobId) != null && Party.AvatarOf(bob, annId) != null, "each sees the other");

        // Once per run: back in the lobby the game stays there.
        Party.Do(bob, () => VeTools.BoardcastEmptyEvent(Msg.MsgType.LeaveRoom));
        party.Until(() => Party.Read(bob, () => bob.InLobby), "Bob back in the lobby");
        for (int i = 0; i < 120; i++) party.Step();
        Assert.True(Party.Read(bob, () => bob.InLobby));
    }
}
