/*
 * Checks how a host configures and embeds the realtime server, and how clients see logins and
 * disconnects there. The first tests call RealtimeCommandLine with a lookup function in place of
 * the real environment, so they touch no process state. The later ones start real servers through
 * TestRig and wait with rig.Until.
 */
using System.Numerics;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

public class HostingTests
{
    [Fact]
    public void Command_line_wins_over_environment_and_defaults_fill_the_rest()
    {
        // The port is also given on the command line and must lose here; the key and the player
        // limit appear only here and must come through.
        var env = new Dictionary<string, string?> { ["VELLIO_REALTIME_PORT"] = "7000", ["VELLIO_TICKET_KEY"] = "env-key-with-enough-length", ["VELLIO_REALTIME_MAX_PLAYERS"] = "4" };
        // The unrelated option --urls must be skipped without an error. The template list is split
        // at the semicolon and trimmed.
        var o = RealtimeCommandLine.Parse(["--realtime-port", "7100", "--urls", "http://x", "--realtime-master-templates", "Enemies/*; Coins/*"], k => env.GetValueOrDefault(k));
        Assert.Equal(7100, o.Port);
        Assert.Equal(4, o.MaxPlayersPerRoom);
        Assert.Equal("env-key-with-enough-length"u8.ToArray(), o.TicketKey);
        Assert.Equal(["Enemies/*", "Coins/*"], o.MasterTemplates);
        Assert.Equal(System.Net.IPAddress.Any, o.BindAddress);
        // A setting in the environment is enough to request the server, while an option of the
        // host's own is not.
        Assert.True(RealtimeCommandLine.IsRequested([], k => env.GetValueOrDefault(k)));
        Assert.False(RealtimeCommandLine.IsRequested(["--urls", "x"], _ => null));
    }

    [Fact]
    public void Realtime_options_are_taken_out_of_the_host_command_line()
    {
        // Covers both spellings, a value as the next argument and a value after an equals sign.
        string[] args = ["--backend-port", "5080", "--realtime-port", "6000", "--realtime-max-players=4", "--bind", "0.0.0.0"];
        // Takes the array by ref: the realtime options are returned and args is replaced by the
        // rest, in its old order.
        var mine = RealtimeCommandLine.Extract(ref args);
        Assert.Equal(["--backend-port", "5080", "--bind", "0.0.0.0"], args);
        var o = RealtimeCommandLine.Parse(mine, _ => null, "0123456789abcdef"u8.ToArray(), defaultBind: "127.0.0.1");
        Assert.Equal((6000, 4), (o.Port, o.MaxPlayersPerRoom));
        // The host's --bind stayed with the host, so the address comes from defaultBind and not
        // from 0.0.0.0.
        Assert.Equal(System.Net.IPAddress.Loopback, o.BindAddress);
    }

    /// <summary>
    /// Each row has one flaw; in the third it is the port, as 70000 is above the highest port,
    /// 65535.
    /// </summary>
    [Theory]
    [InlineData("--realtime-port 1")]                                   // no key anywhere
    [InlineData("--realtime-port 1 --ticket-key short")]                // key too short
    [InlineData("--realtime-port 70000 --ticket-key 0123456789abcdefgh")]
    [InlineData("--ticket-key 0123456789abcdefgh --realtime-port")]    // missing value
    public void Bad_settings_are_refused(string args) =>
        Assert.ThrowsAny<ArgumentException>(() => RealtimeCommandLine.Parse(args.Split(' '), _ => null));

    [Fact]
    public void Embedded_servers_take_free_ports_side_by_side()
    {
        using var a = new TestRig();
        using var b = new TestRig();
        Assert.NotEqual(a.Port, b.Port);
        Assert.True(a.Port > 0 && b.Port > 0);
        Assert.ThrowsAny<ArgumentException>(() => RealtimeServer.Start(new RealtimeServerOptions { TicketKey = [1, 2] }));
        // Rig a still holds its port, so the failed bind has to reach the caller of Start as an
        // exception.
        Assert.ThrowsAny<System.Net.Sockets.SocketException>(() => RealtimeServer.Start(new RealtimeServerOptions { Port = a.Port, TicketKey = TestRig.KEY }));
    }

    [Theory]
    [InlineData(DisconnectCause.ServerFull, DisconnectKind.ServerFull)]
    [InlineData(DisconnectCause.DisconnectByServerLogic, DisconnectKind.ServerLogic)]
    [InlineData(DisconnectCause.ServerShutdown, DisconnectKind.ServerLogic)]
    [InlineData(DisconnectCause.InvalidAuthentication, DisconnectKind.ServerLogic)]
    [InlineData(DisconnectCause.DuplicateLogin, DisconnectKind.ServerLogic)]
    [InlineData(DisconnectCause.DisconnectByClientLogic, DisconnectKind.ClientLogic)]
    [InlineData(DisconnectCause.ClientTimeout, DisconnectKind.Other)]
    [InlineData(DisconnectCause.ExceptionOnConnect, DisconnectKind.Other)]
    public void Causes_fall_into_the_apps_four_reactions(DisconnectCause cause, DisconnectKind kind) =>
        Assert.Equal(kind, cause.Kind());

    [Fact]
    public void A_second_login_replaces_the_first_which_goes_inactive()
    {
        using var rig = new TestRig();
        var id = Guid.NewGuid();
        // Keeps a lost player's seat for 10 s, which is what lets the second login find it again.
        var host = rig.InNewRoom(new RoomOptions { PlayerTtlMs = 10_000 });
        var first = rig.Joining(host.Client.CurrentRoom!.Name, id);
        // Logs in with the same id as first, and that alone has to push first out.
        var second = rig.InLobby(id);
        rig.Until(() => first.Disconnected is not null, "first replaced");
        Assert.Equal(DisconnectCause.DuplicateLogin, first.Disconnected);
        second.Client.JoinRoom(host.Client.CurrentRoom!.Name);
        rig.Until(() => second.Client.InRoom, "second takes the seat");
        // The host is actor 1 and first was actor 2. Getting 2 again, and not 3, shows that the
        // old seat was taken over.
        Assert.Equal(new ActorNumber(2), second.Client.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void A_low_level_disconnect_reports_no_disconnection()
    {
        using var rig = new TestRig(lockstep: true);
        var c = rig.InNewRoom();
        // Closes the connection below the level that reports causes: the room is left, but
        // OnDisconnected must not be called.
        c.Client.DisconnectPeer();
        rig.Until(() => c.Client.PeerState == PeerState.Disconnected, "closed");
        rig.Advance(TimeSpan.FromSeconds(1)); // in lockstep nothing is late: a second on the clock and nothing came
        Assert.Null(c.Disconnected);
        Assert.Contains("left", c.Log);
        // Reconnecting takes no settings, so the client must have kept those of its earlier
        // connection.
        Assert.True(c.Client.ReconnectToMaster());
        rig.Until(() => c.Client.InLobby, "back");
    }
}
