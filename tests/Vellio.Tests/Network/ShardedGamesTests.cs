using Msg;
using VeNet;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Network;

/// <summary>Complete games on two realtime shards: every game connects to the first, rooms live on either.</summary>
public class ShardedGamesTests
{
    [Fact]
    public async Task Games_sent_to_another_shard_see_ordinary_joins_and_meet_there()
    {
        await using var rig = await GameRig.StartAsync(shards: 2);
        var shardOptions = rig.Services.RealtimeOptions!;
        shardOptions.RoomPlacementMargin = 0; // the first server sends a new room to the other as soon as it has more players seated
        var ann = rig.AddGame("shard-ann");
        var bob = rig.AddGame("shard-bob");
        var cat = rig.AddGame("shard-cat");
        rig.SignIn(ann, bob, cat);
        int otherPort = rig.Services.OtherShards[0].Port;

        string annRoom = rig.QuickPlay(ann, levelType: 0); // a tie: stays on the first
        Assert.Equal(rig.Services.RealtimePort, ann.Read(() => NetService.Client.Settings!.Port));
        string bobRoom = rig.QuickPlay(bob, levelType: 1); // nothing to match: made where fewer are seated
        Assert.NotEqual(annRoom, bobRoom);
        Assert.Equal(otherPort, bob.Read(() => NetService.Client.Settings!.Port));

        int catAt = cat.Messages.Count;
        rig.Join(cat, bobRoom);
        Assert.Equal(otherPort, cat.Read(() => NetService.Client.Settings!.Port));
        rig.Until(() => GameRig.PlayersIn(bob).Contains(Guid.Parse(cat.Guid)), "bob's room lists cat");
        // the session saw one join: no lost connection, no reconnect, no sign-in again
        var seen = cat.Messages.Skip(catAt).ToList();
        Assert.DoesNotContain(MsgType.NetDisconnected, seen);
        Assert.DoesNotContain(MsgType.Reconnecting, seen);
        Assert.Contains(MsgType.JoinedRoom, seen);
        Assert.DoesNotContain(bob.Messages, m => m is MsgType.NetDisconnected or MsgType.Reconnecting);
    }
}

/// <summary>A server of several that is shut down on purpose (a node drained): its players carry on through the others.</summary>
public class DrainedShardTests
{
    [Fact]
    public async Task Players_of_a_server_shut_down_on_purpose_reconnect_through_another_instead_of_signing_in_again()
    {
        await using var rig = await GameRig.StartAsync(shards: 2);
        var ann = rig.AddGame("drain-ann");
        rig.SignIn(ann);
        int otherPort = rig.Services.OtherShards[0].Port;
        rig.Until(() => ann.Read(() => NetService.Client.OtherServers.Count) > 0, "the welcome named the other server");
        int at = ann.Messages.Count;

        rig.Services.StopRealtime();
        rig.Until(() => ann.Read(() => NetService.Client.InLobby && NetService.Client.Settings!.Port == otherPort), "ann in the lobby of the other server");
        Assert.DoesNotContain(MsgType.Login, ann.Messages.Skip(at));
        Assert.DoesNotContain(VeNet.NetGameConnection.HOST_CLOSED, ann.Shown);
    }
}
