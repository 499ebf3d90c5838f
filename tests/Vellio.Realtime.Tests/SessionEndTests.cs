using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

/// <summary>Once a session is over, nothing more goes out to it and nothing of it is kept.</summary>
public class SessionEndTests
{
    [Theory]
    [InlineData(true)]  // the transport goes without a word
    [InlineData(false)] // the client says goodbye
    public void A_peer_that_leaves_from_the_lobby_is_no_longer_sent_its_changes(bool lowLevel)
    {
        using var rig = new TestRig();
        var stays = rig.InLobby();
        var goes = rig.InLobby();
        Assert.Equal(2, rig.Server.Stats.InLobby);
        if (lowLevel) goes.Client.DisconnectPeer(); else goes.Client.Disconnect();
        rig.Until(() => rig.Server.Stats.Connections == 1, "session ended");
        Assert.Equal(1, rig.Server.Stats.InLobby);

        // A list change now reaches the one who stayed, and only that one.
        long before = rig.Server.Stats.MessagesOut;
        var maker = rig.InNewRoom();
        rig.Until(() => stays.RoomUpdates.Any(r => r.Name == maker.Client.CurrentRoom!.Name), "list delta");
        Assert.Equal(1, rig.Server.Stats.InLobby);
        Assert.DoesNotContain(goes.Log, l => l == "joined");
        Assert.True(rig.Server.Stats.MessagesOut > before);
    }

    [Fact]
    public void Stopping_the_server_sends_nothing_to_the_sessions_it_ends()
    {
        var rig = new TestRig();
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        rig.Until(() => a.Client.CurrentRoom!.PlayerCount == 2, "both in");
        rig.Settle(a);
        rig.Settle(b);
        long before = rig.Server.Stats.MessagesOut;
        rig.Server.Dispose();
        Assert.Equal(before, rig.Server.Stats.MessagesOut);
        rig.Until(() => a.Disconnected is not null && b.Disconnected is not null, "told to go");
        Assert.Equal(DisconnectCause.ServerShutdown, a.Disconnected);
        Assert.Empty(a.Left); // no player-left notes from a server on its way down
        rig.Dispose();
    }

    // A player's last words before it goes (a master's kill, then closing the window): the others hear all of them,
    // then that it left, whether its connection says goodbye or only drops.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_a_player_sent_right_before_its_connection_closed_reaches_the_others_before_its_leaving(bool lowLevel)
    {
        using var rig = new TestRig();
        var goes = rig.InNewRoom();
        var stays = rig.Joining(goes.Client.CurrentRoom!.Name);
        rig.Until(() => goes.Client.CurrentRoom!.PlayerCount == 2, "both in");
        for (int i = 0; i < 40; i++) Assert.True(goes.Client.RaiseEvent(7, new[] { i }));
        if (lowLevel) goes.Client.DisconnectPeer(); else goes.Client.Disconnect();
        rig.Until(() => stays.Left.Count == 1, "the player gone");
        Assert.Equal(Enumerable.Range(0, 40), stays.Events.Where(e => e.Code == 7).Select(e => ((int[])e.CustomData!)[0]));
    }
}
