using Msg;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Network;

/// <summary>Two complete games and the services in one process, meeting by stepping frames alone.</summary>
public class TwoGamesTests
{
    [Fact]
    public async Task Two_devices_sign_in_meet_in_a_room_each_listing_the_other_and_see_one_leave()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("device-ann");
        var bob = rig.AddGame("device-bob");
        rig.SignIn(ann, bob);
        Guid annId = Guid.Parse(ann.Guid), bobId = Guid.Parse(bob.Guid);
        Assert.NotEqual(annId, bobId);

        string room = rig.QuickPlay(ann);
        int annAt = ann.Messages.Count;
        rig.Join(bob, room);
        rig.Until(() => GameRig.PlayersIn(ann).Contains(bobId), "ann's room lists bob");
        Guid[] both = [.. new[] { annId, bobId }.Order()];
        Assert.Equal(both, GameRig.PlayersIn(ann).Order());
        Assert.Equal(both, GameRig.PlayersIn(bob).Order());
        // Each game heard only of its own room's events: ann of bob's arrival, bob of nobody's.
        Assert.Contains(MsgType.PlayerEnteredRoom, ann.Messages.Skip(annAt));
        Assert.DoesNotContain(MsgType.PlayerEnteredRoom, bob.Messages);

        bob.Do(UI.MenuController.Leave);
        rig.Until(() => bob.InLobby && GameRig.PlayersIn(ann).SequenceEqual([annId]), "bob back in the lobby, ann alone");
        Assert.Contains(MsgType.PlayerLeftRoom, ann.Messages.Skip(annAt));
        Assert.True(GameRig.InRoom(ann));
    }
}
