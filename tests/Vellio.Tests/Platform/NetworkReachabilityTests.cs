/*
 * Runs the built game under unshare in a network namespace of its own and judges the sign-in by
 * the lines it prints. Each case first probes whether a namespace can be made, then RunIsolated
 * starts the game and collects its output until either the network message or the lobby state
 * appears. Whichever line comes first ends the run, and the case asserts that the other is
 * missing. A last test asks Device directly, without a namespace.
 */
using System.Diagnostics;
using Vellio.Engine;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Platform;

/// <summary>
/// The sign-in's network check answers from the device: the real game runs in a network
/// namespace of its own (no interfaces up, or only the loopback), signing in by itself.
/// </summary>
public class NetworkReachabilityTests
{
    /// <summary>
    /// Tries the real thing by running a command that does nothing in a new namespace; exit code 0
    /// means it is permitted. A Win32Exception means unshare could not be started at all, which
    /// counts as no.
    /// </summary>
    private static bool CanMakeNetworkNamespace()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", "-n true") { RedirectStandardError = true, UseShellExecute = false })!;
            p.WaitForExit(30_000);
            if (p.ExitCode == 0) return true;
        }
        catch (System.ComponentModel.Win32Exception) { }
        // On CI a missing namespace fails the test, so the cases cannot be skipped there
        // unnoticed.
        if (Environment.GetEnvironmentVariable("CI") == "true")
            throw new Xunit.Sdk.XunitException("CI=true but no network namespace can be made here (unshare -n needs root or user namespaces)");
        return false;
    }

    /// <summary>Runs the game in a fresh network namespace until a line of its output matches; returns what it printed.</summary>
    private static string RunIsolated(string prepare, Func<string, bool> until, params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("vellio-netns-").FullName;
        try
        {
            // Every word is put in single quotes for sh, so an argument must not contain one
            // itself. The exec lets the game take over the shell's process.
            string game = string.Join(" ", new[] { "exec", "dotnet", GameProcess.GameDll, "--headless", "--auto-login", "--trace",
                "--data-dir", Path.Combine(dir, "data"), "--runtime-dir", Path.Combine(dir, "run") }.Concat(args).Select(a => "'" + a + "'"));
            var psi = new ProcessStartInfo("unshare") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The shell gets prepare and the game as one string, so a non-empty prepare must end
            // with its own separator, as "ip link set lo up; " does.
            foreach (var a in new[] { "-n", "sh", "-c", prepare + game }) psi.ArgumentList.Add(a);
            // Inherited variables are dropped, leaving the case's own options to say where the
            // services are.
            psi.Environment.Remove("VELLIO_BACKEND");
            psi.Environment.Remove("VELLIO_REALTIME");
            using var p = Process.Start(psi)!;
            var lines = new List<string>();
            var seen = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the output, so a game that exits early ends the wait at
                // once.
                if (e.Data == null) { seen.TrySetResult(); return; }
                // The handler runs on other threads than the one that joins the lines at the end,
                // hence the lock.
                lock (lines) lines.Add(e.Data);
                if (until(e.Data)) seen.TrySetResult();
            };
            // The error stream is read and thrown away; left unread, a full pipe would block the
            // game.
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            seen.Task.Wait(TimeSpan.FromMinutes(2));
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            // Without a time limit this also waits for the redirected output to end, so the last
            // lines are in the list.
            p.WaitForExit();
            lock (lines) return string.Join("\n", lines);
        }
        finally { TestFolders.Delete(dir); }
    }

    private const string SHOWN_NETWORK = "shown: " + UI.EntryController.NETWORK_MESSAGE;

    /// <summary>
    /// The third host is from a range reserved for documentation, so a loopback that is up does not
    /// lead to it.
    /// </summary>
    public static TheoryData<string, string, string[], bool> Cases => new()
    {
        // name, what the namespace gets, extra options, whether the sign-in goes through
        { "no interface up, services in the game", "", [], false },
        { "only the loopback, services in the game", "ip link set lo up; ", [], true },
        { "only the loopback, services on another machine", "ip link set lo up; ", ["--backend", "http://192.0.2.50:5080", "--realtime", "192.0.2.50:5055"], false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Sign_in_checks_the_devices_reachability_for_where_the_services_are(string name, string prepare, string[] args, bool signsIn)
    {
        if (!CanMakeNetworkNamespace()) Assert.Skip("no network namespaces here");
        var output = RunIsolated(prepare, l => l == SHOWN_NETWORK || l == "state: Lobby", args);
        if (signsIn)
        {
            Assert.True(output.Contains("state: Lobby"), name + ": " + output);
            Assert.DoesNotContain(SHOWN_NETWORK, output);
        }
        else
        {
            Assert.True(output.Contains(SHOWN_NETWORK), name + ": " + output);
            Assert.DoesNotContain("state: Lobby", output);
        }
    }

    [Fact]
    public void This_machine_reaches_its_own_loopback_and_tells_loopback_names_apart()
    {
        Assert.True(Device.IsNetworkReachable("127.0.0.1"));
        Assert.True(Device.IsNetworkReachable("localhost"));
        // The IPv6 loopback counts with and without brackets, the form it has inside a URL.
        Assert.Equal([true, true, true, false, false], new[] { "127.0.0.1", "::1", "[::1]", "192.0.2.50", "example.invalid" }.Select(Device.IsLoopbackHost));
    }
}
