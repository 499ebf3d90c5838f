/*
 * Runs the server executable as child processes and drives it with clients living in the test
 * process. Start launches a ServerProcess and records it; the tests then learn the chosen ports
 * and addresses from its printed lines, through WaitForAsync and the three generated patterns.
 * MeetInOneRoomAsync signs two players in and seats them together while Until services the
 * clients, and returns the credentials that AssertNoSecretsPrinted then searches for in the
 * captured output. The lists of clients and processes are shared by these helpers and emptied of
 * their resources in Dispose.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;
using Vellio.Backend.Client;
using Vellio.Realtime.Client;

namespace Vellio.Realtime.Tests;

/// <summary>
/// The built Vellio.Server executable, started as child processes on free loopback ports in each role, as an
/// operator starts it: headless players sign in through the backend and meet in a room on the realtime node,
/// every process answers /metrics, and nothing it prints holds a key, a ticket or a token.
/// </summary>
public sealed partial class ServerProcessTests : IDisposable
{
    /// <summary>
    /// The three keys are distinctive and 34 characters long, so the length filter in
    /// AssertNoSecretsPrinted keeps them and a match in a log line cannot be chance.
    /// </summary>
    private const string TICKET_KEY = "process-test-ticket-key-0123456789";
    private const string SERVICE_KEY = "process-test-service-key-012345678";
    private const string REWARD_KEY = "process-test-reward-key-0123456789";
    /// <summary>
    /// Each wait gets this limit for itself: one for every printed line, every process exit and
    /// every call of Until.
    /// </summary>
    private static readonly TimeSpan START_LIMIT = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Holds the databases and is also the children's working directory and home, so tests running
    /// side by side share no files.
    /// </summary>
    private readonly string mDir = Directory.CreateTempSubdirectory("vellio-server-process-").FullName;
    private readonly List<ServerProcess> mProcesses = new();
    private readonly List<TestClient> mClients = new();
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    public void Dispose()
    {
        // Clients go first, then the processes that may hold files open, and the directory last,
        // once nobody is using it.
        foreach (var c in mClients) c.Client.Dispose();
        foreach (var p in mProcesses) p.Dispose();
        // A file still held only leaves the directory behind; it must not turn a finished test
        // into a failed one.
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }

    [Fact]
    public async Task Backend_and_realtime_roles_in_two_processes_let_players_meet()
    {
        // Port 0 lets the system choose, so the real address is known only from the printed line.
        // The backend has to start first because the node takes that address as an argument.
        var backend = Start("backend", "--role", "backend", "--db", "sqlite:" + Path.Combine(mDir, "b.db"), "--backend-port", "0",
            "--ticket-key", TICKET_KEY, "--ticket-key-id", "k1", "--service-key", SERVICE_KEY, "--reward-issuer", "realtime:r1=" + REWARD_KEY,
            "--log-requests", "true");
        var backendUrl = new Uri(await backend.WaitForAsync(BackendAt()));
        // The node gets the same ticket key, key id, service key and reward issuer as the backend,
        // since players carry what one process issued to the other.
        var node = Start("realtime", "--role", "realtime", "--backend", backendUrl.ToString(), "--service-key", SERVICE_KEY,
            "--ticket-key", TICKET_KEY, "--ticket-key-id", "k1", "--reward-issuer", "realtime:r1=" + REWARD_KEY,
            "--realtime-port", "0", "--realtime-bind", "127.0.0.1", "--metrics-port", "0");
        int udp = int.Parse(await node.WaitForAsync(UdpPort()), System.Globalization.CultureInfo.InvariantCulture);
        var nodeMetrics = new Uri(await node.WaitForAsync(MetricsAt()));

        var secrets = await MeetInOneRoomAsync(backendUrl, udp);
        var nodeFigures = (await ScrapeAsync(nodeMetrics, "")).Split('\n');
        // The text was split, so this compares whole lines: a figure of 20 would not pass for 2.
        // Both clients stay connected until Dispose, which keeps the figure at 2.
        Assert.Contains("vellio_realtime_players 2", nodeFigures);
        Assert.Contains(nodeFigures, l => l.StartsWith("dotnet_collection_count_total", StringComparison.Ordinal));
        Assert.Contains("vellio_backend_requests_total", await ScrapeAsync(new Uri(backendUrl, "metrics"), "vellio_backend_requests_total"), StringComparison.Ordinal);
        // Comes after the meeting and the scrapes, so the lines printed during them are searched
        // too.
        AssertNoSecretsPrinted(secrets);
        // every line about a call names its request, so an operator can follow one call through the logs
        var calls = backend.Lines.Where(l => l.Contains("Vellio.Backend.Http.Pipeline", StringComparison.Ordinal)).ToList();
        Assert.Contains(calls, l => l.Contains("/Client/LoginWithCustomID 200", StringComparison.Ordinal));
        // Assert.All passes on an empty list; the login line required just before proves there is
        // something to check.
        Assert.All(calls, l => Assert.Matches(@" request \S+$", l));
    }

    [Fact]
    public async Task The_all_role_serves_both_in_one_process_and_names_its_realtime_port()
    {
        var all = Start("all", "--role", "all", "--db", "sqlite:" + Path.Combine(mDir, "all.db"), "--backend-port", "0",
            "--ticket-key", TICKET_KEY, "--realtime-port", "0", "--realtime-bind", "127.0.0.1", "--log-requests", "true");
        var url = new Uri(await all.WaitForAsync(BackendAt()));
        int udp = int.Parse(await all.WaitForAsync(UdpPort()), System.Globalization.CultureInfo.InvariantCulture);

        // players learn the realtime port from title data, as the game does
        using (var c = new BackendClient(url) { CountryCode = null })
        {
            Assert.True((await c.LoginWithCustomIdAsync("Auth.AuthDeviceID|" + Guid.NewGuid().ToString("N"), null, ct: Ct)).Ok);
            var title = await c.GetTitleDataAsync(["MasterServerPortUDP"], Ct);
            Assert.True(title.Ok, title.Error?.ToString());
            // The server was started with port 0, so title data must carry the port really bound:
            // if 50123 was printed, the value must be "50123".
            Assert.Equal(udp.ToString(System.Globalization.CultureInfo.InvariantCulture), title.Value!.Data["MasterServerPortUDP"]);
        }
        var secrets = await MeetInOneRoomAsync(url, udp);
        // In this role one address answers for both halves, so the realtime and backend figures
        // are expected in the same text.
        var metrics = await ScrapeAsync(new Uri(url, "metrics"), "vellio_");
        Assert.Contains("vellio_realtime_players 2", metrics.Split('\n'));
        Assert.Contains("vellio_backend_requests_total", metrics, StringComparison.Ordinal);
        AssertNoSecretsPrinted(secrets);
    }

    [Theory]
    [InlineData("--role realtime --ticket-key " + TICKET_KEY)]              // a realtime node without its backend
    [InlineData("--role realtime --backend http://127.0.0.1:1")]            // ... or without the ticket key
    [InlineData("--role director")]
    [InlineData("--previous-reward-issuer realtime:r0=" + REWARD_KEY)]      // a previous key with nothing to sign with
    public async Task A_process_started_wrongly_says_why_and_exits(string args)
    {
        // The case is split at spaces, so none of its values may contain one. The database path is
        // added as its own element and stays whole even if the temp directory has a space in its
        // name.
        var p = Start("wrong", [.. args.Split(' '), "--db", "sqlite:" + Path.Combine(mDir, "w.db"), "--backend-port", "0", "--realtime-port", "0"]);
        using var cap = new CancellationTokenSource(START_LIMIT);
        // Ends with an exception when the limit passes or the test run is cancelled. It also waits
        // for the redirected streams to end, so Lines is complete when it is read below.
        await p.Process.WaitForExitAsync(CancellationTokenSource.CreateLinkedTokenSource(cap.Token, Ct).Token);
        Assert.Equal(2, p.Process.ExitCode);
        Assert.Contains(p.Lines, l => l.StartsWith("vellio-server: ", StringComparison.Ordinal));
        // Some cases pass these keys on the command line, so an error message that echoed its
        // arguments would fail here.
        Assert.DoesNotContain(p.Lines, l => l.Contains(REWARD_KEY, StringComparison.Ordinal) || l.Contains(TICKET_KEY, StringComparison.Ordinal));
    }

    /// <summary>Two players sign in, one makes a room and the other joins it by name; returns the credentials they were given.</summary>
    private async Task<List<string>> MeetInOneRoomAsync(Uri backendUrl, int udp)
    {
        var secrets = new List<string> { TICKET_KEY, SERVICE_KEY, REWARD_KEY };
        var players = new List<TestClient>();
        for (int i = 0; i < 2; i++)
        {
            var b = new BackendClient(backendUrl) { CountryCode = null };
            // A fresh random id for each player, so that two separate accounts meet and not one
            // account twice.
            var login = await b.LoginWithCustomIdAsync("Auth.AuthDeviceID|" + Guid.NewGuid().ToString("N"), null, ct: Ct);
            Assert.True(login.Ok, login.Error?.ToString());
            secrets.AddRange([login.Value!.SessionTicket, login.Value.RealtimeToken, login.Value.RealtimeKey, login.Value.InstallSecret!]);
            var c = new TestClient(login.Value.PlayerId, udp);
            // Recorded before connecting, because Until services only the clients in this list and
            // Dispose must reach this one even if the connect assertion fails.
            mClients.Add(c);
            players.Add(c);
            Assert.True(c.Client.Connect(new ConnectSettings
            {
                Address = "127.0.0.1", Port = udp, Ticket = b.RealtimeToken!, SessionKey = b.RealtimeKey!, DisconnectTimeoutMs = 5000,
            }));
            // The token and key are already in the connect settings, so the backend client is no
            // longer needed.
            b.Dispose();
        }
        var (host, guest) = (players[0], players[1]);
        Until(() => host.Client.InLobby && guest.Client.InLobby, "both in the lobby");
        Assert.True(host.Client.CreateRoom(null, new RoomOptions { MaxPlayers = 6 }));
        // The next line reads the room's name from CurrentRoom, which must be set by then; the
        // room was created without a given name.
        Until(() => host.Client.InRoom, "room created");
        Assert.True(guest.Client.JoinRoom(host.Client.CurrentRoom!.Name));
        // Waits for both views, because the guest may know it is seated before the host hears of
        // it.
        Until(() => guest.Client.InRoom && host.Client.CurrentRoom!.PlayerCount == 2, "second player in the room");
        Assert.Equal(host.Client.CurrentRoom!.Name, guest.Client.CurrentRoom!.Name);
        return secrets;
    }

    private void Until(Func<bool> condition, string what)
    {
        // Services every client during the wait, and fails at once with the captured output if a
        // child has exited, where the bare condition would run into the full limit.
        Waits.Until(condition, () =>
        {
            foreach (var c in mClients) c.Client.Service();
            foreach (var p in mProcesses)
                Assert.False(p.Process.HasExited, $"{p.Name} exited while waiting for {what}:\n{string.Join('\n', p.Lines)}");
        }, what, START_LIMIT);
    }

    /// <summary>The lines of /metrics that start with <paramref name="prefix"/>.</summary>
    private static async Task<string> ScrapeAsync(Uri url, string prefix)
    {
        using var http = new HttpClient();
        // An error status throws here, so a metrics address that does not answer properly fails
        // the test.
        var text = await http.GetStringAsync(url, Ct);
        return string.Join('\n', text.Split('\n').Where(l => l.StartsWith(prefix, StringComparison.Ordinal)));
    }

    /// <summary>
    /// Searches what every process has printed up to this call, so it belongs after the steps it
    /// should cover. Values under 16 characters are skipped, since short ones could turn up in
    /// ordinary text.
    /// </summary>
    private void AssertNoSecretsPrinted(List<string> secrets)
    {
        foreach (var p in mProcesses)
            foreach (var line in p.Lines)
                foreach (var s in secrets.Where(s => s.Length >= 16))
                    Assert.False(line.Contains(s, StringComparison.Ordinal), $"{p.Name} printed a secret: {line}");
    }

    private ServerProcess Start(string name, params string[] args)
    {
        var p = new ServerProcess(name, args, mDir);
        // Recorded at once, so Dispose stops the process however the test ends.
        mProcesses.Add(p);
        return p;
    }

    [GeneratedRegex(@"^vellio-server: backend at (\S+)$")] private static partial Regex BackendAt();
    /// <summary>
    /// Anchored at both ends, with the wanted value as group 1: "vellio-server: realtime on UDP
    /// port 50123" gives "50123".
    /// </summary>
    [GeneratedRegex(@"^vellio-server: realtime on UDP port (\d+)$")] private static partial Regex UdpPort();
    [GeneratedRegex(@"^vellio-server: metrics at (\S+)$")] private static partial Regex MetricsAt();

    /// <summary>One child process of the built server; killed with its tree when the test ends, however it ends.</summary>
    private sealed class ServerProcess : IDisposable
    {
        /// <summary>
        /// Filled by the stream callbacks while the test enumerates it, which a ConcurrentQueue
        /// allows without a lock.
        /// </summary>
        private readonly ConcurrentQueue<string> mLines = new();
        private readonly SemaphoreSlim mNewLine = new(0);

        public ServerProcess(string name, string[] args, string dir)
        {
            Name = name;
            string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Vellio.Server.exe" : "Vellio.Server");
            // Redirected streams and a changed environment both require UseShellExecute to be
            // false.
            var psi = new ProcessStartInfo(exe)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false,
                WorkingDirectory = dir,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            // the child reads nothing of the test's own settings
            foreach (var k in psi.Environment.Keys.Where(k => k.StartsWith("VELLIO_", StringComparison.Ordinal)).ToList()) psi.Environment.Remove(k);
            psi.Environment["HOME"] = dir;
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
            Process = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
            // Reading starts only with the Begin calls below, so handlers attached after the start
            // miss nothing. Both streams are drained, as a child blocks once a pipe nobody reads
            // is full.
            Process.OutputDataReceived += (_, e) => Add(e.Data);
            Process.ErrorDataReceived += (_, e) => Add(e.Data);
            Process.BeginOutputReadLine();
            Process.BeginErrorReadLine();
        }

        public string Name { get; }
        public Process Process { get; }
        public IReadOnlyCollection<string> Lines => mLines;

        private void Add(string? line)
        {
            // A null marks the end of a stream, not an empty line.
            if (line is null) return;
            // Queued before the release, so a waiter that wakes up finds the line.
            mLines.Enqueue(line);
            mNewLine.Release();
        }

        /// <summary>The first group of the first line matching <paramref name="pattern"/>, once printed.</summary>
        public async Task<string> WaitForAsync(Regex pattern)
        {
            using var cap = new CancellationTokenSource(START_LIMIT);
            using var both = CancellationTokenSource.CreateLinkedTokenSource(cap.Token, Ct);
            while (true)
            {
                // Scans from the first line on every pass, so a line printed before the call is
                // found too and values can be awaited in any order.
                foreach (var l in mLines)
                    if (pattern.Match(l) is { Success: true } m) return m.Groups[1].Value;
                if (Process.HasExited) Assert.Fail($"{Name} exited ({Process.ExitCode}) before printing {pattern}:\n{string.Join('\n', mLines)}");
                // A timeout merely returns false and the loop goes round again, so a child that
                // dies silently is noticed after about 200 ms. Cancellation, by the limit or the
                // test run, fails with the output so far.
                try { await mNewLine.WaitAsync(TimeSpan.FromMilliseconds(200), both.Token); }
                catch (OperationCanceledException) { Assert.Fail($"{Name} did not print {pattern}:\n{string.Join('\n', mLines)}"); }
            }
        }

        public void Dispose()
        {
            try
            {
                if (!Process.HasExited)
                {
                    Process.Kill(entireProcessTree: true);
                    // Kill does not wait, and the process must be gone before its directory can be
                    // deleted.
                    Process.WaitForExit(30_000);
                }
            }
            catch (InvalidOperationException) { }
            Process.Dispose();
            mNewLine.Dispose();
        }
    }
}
