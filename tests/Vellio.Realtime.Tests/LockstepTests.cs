using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

/// <summary>Server and clients on manual transports and one manual clock: only stepping moves them.</summary>
public class LockstepTests
{
    [Fact]
    public void Players_meet_in_a_room_by_stepping_alone()
    {
        using var rig = new TestRig(lockstep: true);
        var a = rig.InNewRoom();
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        rig.Until(() => a.Entered.Count == 1, "entered");
        Assert.Equal(b.Id, a.Entered[0].UserId);
        Assert.Equal(0, rig.Clock!.GetUtcNow().Subtract(rig.Clock.Start).Ticks); // no time had to pass
    }

    [Fact]
    public void A_hung_client_times_out_after_the_time_out_on_the_clock_not_on_the_wall()
    {
        using var rig = new TestRig(lockstep: true); // the server's disconnect time-out is 2 s
        var a = rig.InNewRoom(new RoomOptions { PlayerTtlMs = 0 });
        var b = rig.Joining(a.Client.CurrentRoom!.Name);
        rig.Until(() => a.Client.CurrentRoom!.PlayerCount == 2, "both in");
        rig.Frozen.Add(b);
        rig.Advance(TimeSpan.FromMilliseconds(1500));
        rig.Settle(a);
        Assert.Equal(2, a.Client.CurrentRoom!.PlayerCount);
        rig.Advance(TimeSpan.FromMilliseconds(1500));
        rig.Until(() => a.Client.CurrentRoom!.PlayerCount == 1, "the hung one gone");
        Assert.Equal(1, rig.Server.Stats.Connections);
    }

    [Fact]
    public void Stopping_the_server_tells_its_clients_at_once()
    {
        using var rig = new TestRig(lockstep: true);
        var a = rig.InNewRoom();
        rig.Server.Dispose();
        rig.Until(() => a.Disconnected is not null, "told"); // no time passes: a time-out could not end it
        Assert.Equal(DisconnectCause.ServerShutdown, a.Disconnected);
    }
}
