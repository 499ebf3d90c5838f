using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Network;

/// <summary>Two complete games and the services in one process, meeting by stepping frames alone.</summary>
public class TwoGamesTests
{
    [Fact]
    public async Task Two_devices_sign_in_and_meet_in_a_room_each_listing_the_other()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("device-ann");
        var bob = rig.AddGame("device-bob");
        rig.SignIn(ann, bob);
        Guid annId = Guid.Parse(ann.Guid), bobId = Guid.Parse(bob.Guid);
        Assert.NotEqual(annId, bobId);

        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        rig.Until(() => GameRig.PlayersIn(ann).Contains(bobId), "ann's room lists bob");
        Guid[] both = [.. new[] { annId, bobId }.Order()];
        Assert.Equal(both, GameRig.PlayersIn(ann).Order());
        Assert.Equal(both, GameRig.PlayersIn(bob).Order());
    }
}
