/*
 * Plays out the ways a guest game loses the game that hosts its services, and what sign-in does
 * when there is nothing to reach. Host and guest share a runtime folder: the host publishes its
 * embedded services there, and a guest started afterwards joins them. One test steps both games in
 * this process; the signal and kill tests run the host as a separate process, so that ending it
 * does not end the test run. Until steps the in-process games until a condition holds or the frame
 * budget is spent.
 */
using GameRoot;
using Services;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Services;

/// <summary>
/// Games on one machine sharing the first one's embedded services through the discovery file, as two
/// windows would: what the one left behind does when the host goes away.
/// </summary>
public class HostLossTests
{
    /// <summary>
    /// GameServices is static while several games may live in this process, so it is read through
    /// the game's own Read. The result is null until that game has its services.
    /// </summary>
    private static ServiceEndpoints? EndpointsOf(LiveGame g) => g.Read(() => GameServices.Endpoints);

    /// <summary>
    /// Each step gives every listed game one frame, and a game left out of the list stands still.
    /// The default budget of 60 * 180 frames is 180 s of game time at 60 frames a second.
    /// </summary>
    private static void Until(IReadOnlyList<LiveGame> games, Func<bool> condition, string what, int maxFrames = 60 * 180) =>
        Stepper.Until(() => { foreach (var g in games) g.Frame(); }, () => games.Any(g => g.IsAwaitingServices), condition, maxFrames, what,
            () => string.Join(" || ", games.Select(g => g.Describe())));

    [Fact]
    public void A_guest_whose_host_quits_finds_no_one_hosts_any_more_starts_its_own_services_and_signs_in_again_by_itself()
    {
        var run = Directory.CreateTempSubdirectory("vellio-hostloss-").FullName;
        using var cleanup = new DeleteOnDispose(run);
        LiveGame? host = new LiveGame(null, "device-host", extraArgs: ["--auto-login"], sharedRuntimeDir: run);
        LiveGame? guest = null;
        try
        {
            // The host must have its services before the guest is created; a guest that found no
            // host would start its own.
            Until([host], () => EndpointsOf(host) != null, "the host's embedded services");
            Assert.True(EndpointsOf(host)!.Embedded);
            guest = new LiveGame(null, "device-guest", extraArgs: ["--auto-login"], sharedRuntimeDir: run);
            Until([host, guest], () => host.InLobby && guest.InLobby, "both signed in by themselves and in the lobby");
            Assert.False(EndpointsOf(guest)!.Embedded);
            Assert.Equal(EndpointsOf(host)!.BackendUrl, EndpointsOf(guest)!.BackendUrl);
            var hostUrl = EndpointsOf(host)!.BackendUrl;

            var gone = host;
            // Cleared before the disposal so that the finally block does not dispose the host a
            // second time.
            host = null;
            gone.Dispose();
            Assert.False(File.Exists(DiscoveryFile.PathIn(run)));
            Until([guest], () => guest.Read(() => VeTools.GetGameState()) == GameState.Login, "the guest back at sign-in");
            Until([guest], () => guest.Shown.Contains(VeNet.NetGameConnection.HOST_CLOSED), "the guest told its host closed the game");
            // Being in the lobby does not tell whose services the guest is on, so Embedded is
            // required too, and the changed address below confirms it.
            Until([guest], () => guest.InLobby && EndpointsOf(guest) is { Embedded: true }, "the guest signed in again on services of its own");
            Assert.NotEqual(hostUrl, EndpointsOf(guest)!.BackendUrl);
            Assert.True(guest.Read(() => GameServices.IsHosting));
        }
        finally
        {
            guest?.Dispose();
            host?.Dispose();
        }
    }

    [Fact]
    public void With_no_service_to_reach_sign_in_says_so_in_words_and_auto_login_keeps_trying()
    {
        using var game = new LiveGame(null, "device-alone", extraArgs: ["--auto-login"]);
        // Messages keeps what has already passed, so a count of two means that automatic sign-in
        // tried again after its first attempt.
        Until([game], () => game.Messages.Count(m => m == Msg.MsgType.Login) >= 2, "a second automatic sign-in after the first failed");
        Assert.Contains(VeTools.SERVICE_UNREACHABLE, game.Shown);
        Assert.DoesNotContain(game.Shown, s => s.Contains("refused", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(GameState.Login, game.Read(() => VeTools.GetGameState()));
    }

    /// <summary>
    /// A missing or half-written file reads as null, so callers can poll this while the host is
    /// still starting; other exceptions pass through.
    /// </summary>
    private static int? PublishedPid(string run)
    {
        try { return System.Text.Json.JsonSerializer.Deserialize<DiscoveryFile.Entry>(File.ReadAllText(DiscoveryFile.PathIn(run)))?.Pid; }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException) { return null; }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_host_asked_to_end_by_a_signal_tells_its_guests_and_removes_its_discovery_file(string signal)
    {
        var dir = Directory.CreateTempSubdirectory("vellio-hostsignal-").FullName;
        using var cleanup = new DeleteOnDispose(dir);
        var run = Path.Combine(dir, "run");
        using var host = GameProcess.Start(run, Path.Combine(dir, "data"), "--headless", "--device-id", "device-host");
        var stderr = new System.Text.StringBuilder();
        // Output handlers run on other threads than the test, hence the lock. The empty handler
        // for standard output keeps that pipe drained, since a full one would block the host.
        host.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        host.OutputDataReceived += (_, _) => { };
        host.BeginErrorReadLine();
        host.BeginOutputReadLine();
        LiveGame? guest = null;
        try
        {
            // Comparing process ids makes sure the entry is this host's. An early exit also ends
            // the wait, so the next assertion can report it with the error output instead of after
            // a minute.
            Assert.True(SpinWait.SpinUntil(() => PublishedPid(run) == host.Id || host.HasExited, TimeSpan.FromSeconds(60)), "the host never published its services");
            Assert.False(host.HasExited, "the host ended before publishing its services: " + stderr);
            guest = new LiveGame(null, "device-guest", extraArgs: ["--auto-login"], sharedRuntimeDir: run);
            Until([guest], () => guest.InLobby, "the guest signed in on the host's services");
            Assert.False(EndpointsOf(guest)!.Embedded);

            // .NET's Process class cannot send a chosen signal, so the system's kill command does
            // it.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, host.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
                kill.WaitForExit();
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not end on SIG" + signal);
            // The timed wait can return before the redirected output has been read to its end;
            // this one waits for that too, so the exit code message has all of stderr.
            host.WaitForExit();
            Assert.True(host.ExitCode == 0, $"exit code {host.ExitCode}: {stderr}");
            Assert.False(File.Exists(DiscoveryFile.PathIn(run)));
            // Told by the service going away, not by a time-out: the guest is at sign-in well inside the 60 s one.
            Until([guest], () => guest.Read(() => VeTools.GetGameState()) == GameState.Login && guest.Shown.Contains(VeNet.NetGameConnection.HOST_CLOSED),
                  "the guest back at sign-in and told its host closed the game", maxFrames: 60 * 20);
        }
        finally
        {
            guest?.Dispose();
            // Reached with a live host only when the test failed early; disposing a Process object
            // does not end the process itself.
            if (!host.HasExited) host.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// Unlike a signal the host can handle, Kill leaves it no chance to say goodbye or remove its
    /// discovery file. The guest must notice the loss by itself, and must not take the dead host
    /// for a live one when it signs in again.
    /// </summary>
    [Fact]
    public void A_host_killed_without_a_word_is_noticed_by_its_guest_on_this_machine_well_before_the_connection_time_out()
    {
        var dir = Directory.CreateTempSubdirectory("vellio-hostkill-").FullName;
        using var cleanup = new DeleteOnDispose(dir);
        var run = Path.Combine(dir, "run");
        using var host = GameProcess.Start(run, Path.Combine(dir, "data"), "--headless", "--device-id", "device-host");
        host.ErrorDataReceived += (_, _) => { };
        host.OutputDataReceived += (_, _) => { };
        host.BeginErrorReadLine();
        host.BeginOutputReadLine();
        LiveGame? guest = null;
        try
        {
            Assert.True(SpinWait.SpinUntil(() => PublishedPid(run) == host.Id || host.HasExited, TimeSpan.FromSeconds(60)), "the host never published its services");
            guest = new LiveGame(null, "device-guest", extraArgs: ["--auto-login"], sharedRuntimeDir: run);
            Until([guest], () => guest.InLobby, "the guest signed in on the host's services");

            host.Kill();
            Assert.True(host.WaitForExit(TimeSpan.FromSeconds(60)), "the host did not die");
            // 20 s of game time, a third of the realtime connection's 60 s time-out.
            Until([guest], () => guest.Read(() => VeTools.GetGameState()) == GameState.Login && guest.Shown.Contains(VeNet.NetGameConnection.HOST_CLOSED),
                  "the guest back at sign-in and told its host closed the game", maxFrames: 60 * 20);
            // Its next sign-in finds nobody hosting and starts its own services.
            Until([guest], () => guest.InLobby && EndpointsOf(guest) is { Embedded: true }, "the guest signed in again on services of its own");
        }
        finally
        {
            guest?.Dispose();
            if (!host.HasExited) host.Kill(entireProcessTree: true);
        }
    }
}
