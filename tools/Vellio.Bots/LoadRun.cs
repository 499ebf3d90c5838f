/*
 * Runs one load test from server start to printed report and exit code. RunAsync starts the child
 * servers or takes the address of a running one, may put the fault proxy in front, gets a
 * credential per bot and hands over to Drive. Drive starts the bots in this process or in several,
 * waits for them to fill their rooms, lets them warm up and then measures. Most server figures are
 * differences between counters read before and after that window, so the order of the reads
 * matters. With attacks asked for, RunAttacks replaces the measured window and the report.
 * CpuMeter gives the CPU share of a server process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Vellio.Backend.Client;
using Vellio.Backend.Contracts;
using Vellio.Identity;
using Vellio.Realtime.Client;
using Vellio.Realtime.Server;

namespace Vellio.Bots;

/// <summary>Runs <c>realtime-load</c>: sign in, fill rooms, stream, chat, raise events, measure, print.</summary>
public static class LoadRun
{
    /// <summary>
    /// Formats with the invariant culture, so the report has a decimal point on any machine.
    /// </summary>
    private static string F(double v, string fmt = "0.0") => v.ToString(fmt, CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns 2 when sign-in fails, otherwise what Drive returns: 0 for a run without errors, 1
    /// for one with errors. The finally block disposes the proxy and every server started here.
    /// </summary>
    public static async Task<int> RunAsync(LoadOptions o, TextWriter output)
    {
        // One key serves the whole run: the child servers are started with it and SignInAsync
        // issues tickets with it. A fresh key is made only when none is given, and Parse demands
        // --ticket-key or --backend with --server.
        byte[] key = o.TicketKey is null ? SessionTicket.NewKey() : SessionTicket.KeyFromSetting(o.TicketKey);
        ChildServer? child = null;
        var others = new List<ChildServer>();
        string host;
        int port;
        if (o.Server is null)
        {
            // The node name is passed only when there are several nodes; a lone server gets null.
            child = ChildServer.Start(key, o.ServerCpus, o.FlushIntervalMs, o.NativeSockets, o.Shards, o.Redis, o.Nodes > 1 ? "bench-node0" : null, o.TransportUpdateMs);
            (host, port) = ("127.0.0.1", child.Port);
            output.WriteLine("server: child process " + child.Pid + " on 127.0.0.1:" + port + (o.ServerCpus is null ? ", not pinned" : ", pinned to cores " + o.ServerCpus)
                + (o.Shards > 1 ? ", " + o.Shards + " shards" : ""));
            // Starts at 1 because the child above is node 0; with one node the loop does nothing.
            // Every node gets the same key, so a ticket is signed alike for whichever node a bot
            // connects to.
            for (int n = 1; n < o.Nodes; n++)
            {
                var node = ChildServer.Start(key, o.ServerCpus, o.FlushIntervalMs, o.NativeSockets, o.Shards, o.Redis, "bench-node" + n.ToString(CultureInfo.InvariantCulture), o.TransportUpdateMs);
                others.Add(node);
                output.WriteLine("node " + n + ": child process " + node.Pid + " on 127.0.0.1:" + node.Port + ", directory on Redis at " + o.Redis);
            }
        }
        else
        {
            // Splits at the last colon, so a host that itself contains colons keeps them:
            // "::1:7000" gives host "::1" and port 7000.
            int colon = o.Server.LastIndexOf(':');
            host = o.Server[..colon];
            port = int.Parse(o.Server[(colon + 1)..], CultureInfo.InvariantCulture);
        }
        UdpFaultProxy? proxy = null;
        if (o.Fault is not null)
        {
            // A literal address is used as it is; only a name is looked up, and the first address
            // found is taken.
            var ip = IPAddress.TryParse(host, out var a) ? a : (await Dns.GetHostAddressesAsync(host)).First();
            // The proxy forwards to the real server, and host and port are then replaced by its
            // own, so everything Drive connects goes through it.
            proxy = new UdpFaultProxy(new IPEndPoint(ip, port), o.Fault);
            output.WriteLine("fault proxy on 127.0.0.1:" + proxy.Port + ": " + o.Fault);
            (host, port) = ("127.0.0.1", proxy.Port);
        }

        try
        {
            var tickets = await SignInAsync(o, key, output);
            // No bot has started at this point, and the finally block still stops the servers.
            if (tickets is null) return 2;
            return Drive(o, tickets, host, port, child, proxy, key, output, others);
        }
        finally
        {
            proxy?.Dispose();
            child?.Dispose();
            foreach (var n in others) n.Dispose();
        }
    }

    private static string LoadAverage()
    {
        // The first three fields are the 1, 5 and 15 minute averages. A system without this file
        // raises a kind of IOException, so the report shows "n/a" there.
        try { return string.Join(", ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "n/a"; }
        catch (UnauthorizedAccessException) { return "n/a"; }
    }

    /// <summary>
    /// Gives one credential per bot, in bot order, or null if the backend refused any of them.
    /// </summary>
    private static async Task<List<RealtimeCredential>?> SignInAsync(LoadOptions o, byte[] key, TextWriter output)
    {
        if (o.Backend is null)
        {
            // Without a backend no request is made: each bot gets a random player id and a ticket
            // of two hours signed with the run's key, so a run has to fit within that time.
            var now = DateTimeOffset.UtcNow;
            return Enumerable.Range(0, o.Bots).Select(_ => RealtimeCredential.Issue(Guid.NewGuid(), TimeSpan.FromHours(2), key, now)).ToList();
        }
        var baseUrl = new Uri(o.Backend);
        // Eight random hex digits go into each bot's name, as in "bot-1A2B3C4D-0", so that runs
        // against the same backend do not share accounts.
        string run = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4));
        // Each task writes only the slot of its own index, so the array needs no lock and keeps
        // bot order; the shared failure count is raised with Interlocked.
        var tickets = new RealtimeCredential?[o.Bots];
        int failed = 0;
        // At most 32 sign-ins are under way at once, however many bots there are.
        using var gate = new SemaphoreSlim(32);
        var sw = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, o.Bots).Select(async i =>
        {
            await gate.WaitAsync();
            try
            {
                using var backend = new BackendClient(baseUrl);
                var r = await backend.LoginWithCustomIdAsync("bot-" + run + "-" + i.ToString(CultureInfo.InvariantCulture),
                    Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)), new InfoRequestParameters());
                // Only a refused login is counted here. An exception leaves through WhenAll and
                // ends the run, after the finally has given the slot back.
                if (r.Ok) tickets[i] = new RealtimeCredential(r.Value.RealtimeToken, Convert.FromBase64String(r.Value.RealtimeKey));
                else Interlocked.Increment(ref failed);
            }
            finally { gate.Release(); }
        }));
        output.WriteLine("signed in " + (o.Bots - failed) + " bots with the backend in " + F(sw.Elapsed.TotalSeconds, "0.00") + " s");
        // All or nothing: one refused bot gives up the run. Past this line every slot is filled,
        // which is what the t! below relies on.
        if (failed > 0) { output.WriteLine("error: " + failed + " sign-ins failed"); return null; }
        return tickets.Select(t => t!).ToList();
    }

    /// <summary>
    /// Exactly one of local and remote is set, and fleet is that one. Code that looks at single
    /// bots needs local; the rest goes through fleet. The return value is 0 only if the error sum
    /// stays at zero.
    /// </summary>
    private static int Drive(LoadOptions o, List<RealtimeCredential> tickets, string host, int port, ChildServer? child, UdpFaultProxy? proxy, byte[] key, TextWriter output,
        List<ChildServer> others)
    {
        // with several nodes the bots' first connections are spread over them; rooms and hand-offs follow from the directory
        int[] homes = o.Spread && child is { ShardPorts.Length: > 1 } ? child.ShardPorts : [port, .. others.Select(n => n.Port)];
        // Runs from before the first connection to the end of the report, unlike sw further down,
        // which times only the measured window.
        var clock = Stopwatch.StartNew();
        LocalFleet? local = null;
        BotProcesses? remote = null;
        if (o.BotProcessCount > 1)
        {
            // Bot processes are given the key rather than the tickets, which only the local fleet
            // reads.
            var cpus = BotCoreShares(o);
            remote = BotProcesses.Start(o, key, host, homes, cpus);
            output.WriteLine("bots: " + o.BotProcessCount + " processes" + (cpus is null ? ", not pinned" : ", pinned to cores " + string.Join(" | ", cpus)));
        }
        else local = new LocalFleet(o, i => tickets[i], 0, o.Bots, host, homes, clock);
        using IFleet fleet = (IFleet?)local ?? remote!;
        // Rounded up: 62 bots in rooms of 6 make (62 + 5) / 6 = 11 rooms, the last with 2 bots.
        int rooms = (o.Bots + o.RoomSize - 1) / o.RoomSize;

        // Wait until every bot is in its room with its avatar (or a deadline passes).
        var deadline = TimeSpan.FromSeconds(o.RampSeconds + 30);
        while (clock.Elapsed < deadline && (fleet.InRooms < fleet.Alive || fleet.Alive == 0)) Thread.Sleep(100);
        // Kept as of this moment. Bots still missing when the deadline passes count as errors
        // later, even if they get in during warm-up.
        int inRooms = fleet.InRooms;
        output.WriteLine("in rooms: " + inRooms + "/" + o.Bots + " bots in " + rooms + " rooms after " + F(clock.Elapsed.TotalSeconds, "0.00") + " s");
        if (o.Storm)
            output.WriteLine("connect storm: " + o.Bots + " bots connecting within " + F(o.RampSeconds, "0.0") + " s, " + inRooms + " in rooms after "
                + F(clock.Elapsed.TotalSeconds, "0.00") + " s" + (child is null ? "" : ", server peak memory " + F(child.PeakMemoryBytes / 1048576.0, "0") + " MiB"));
        // late joiners' replays settle, and the server's code gets past its first compilations
        Thread.Sleep(TimeSpan.FromSeconds(Math.Max(1, o.WarmUpSeconds)));

        // Made after the warm-up, so connecting and early compilation stay out of the CPU figure.
        // With neither a child nor --server-pid there is no process to read and the report says
        // n/a.
        var cpu = new CpuMeter(child?.Pid ?? o.ServerPid);
        var otherCpu = others.Select(n => new CpuMeter(n.Pid)).ToList();
        // These counters run from the server's start, so starting values are kept here and
        // subtracted after the window.
        long redis0 = (child?.Directory.RedisBytes ?? 0) + others.Sum(n => n.Directory.RedisBytes);
        var serverStats0 = child?.LastStats;
        var holds0 = child?.LastHolds;
        // Parse refuses --attack with more than one bot process, so local is set here. This path
        // prints its own report and skips everything below.
        if (o.Attacks.Count > 0)
            return RunAttacks(o, local!, host, port, key, child?.Pid ?? o.ServerPid, output);
        // The rates divide by this measured time, not by o.Seconds, because the sleeps and the
        // printing make the window slightly longer than asked.
        var sw = Stopwatch.StartNew();
        fleet.Measure(true);
        for (int s = 1; s <= o.Seconds; s++)
        {
            Thread.Sleep(1000);
            if (s % 5 == 0 || s == o.Seconds)
                output.WriteLine("  " + s + " s: " + fleet.StreamsReceived + " stream messages received, errors " + fleet.Errors);
        }
        fleet.Measure(false);
        double seconds = sw.Elapsed.TotalSeconds;
        // Null when the first process cannot be read; another node that cannot be read adds 0.
        // Read before the wait for outages below, so that recovery time does not thin out the
        // percentage.
        var serverCpu = cpu.Percent() is { } first ? first + otherCpu.Sum(m => m.Percent() ?? 0) : (double?)null;
        long redisBytes = (child?.Directory.RedisBytes ?? 0) + others.Sum(n => n.Directory.RedisBytes) - redis0;
        var serverStats1 = child?.LastStats;
        var holds1 = child?.LastHolds;
        if (proxy is not null && o.Fault is { CutEveryMs: > 0 } && local is not null)
        {
            // the outages end: every bot must find its way back
            proxy.Faults = proxy.Faults with { CutEveryMs = 0 };
            // Waits up to 60 s until as many bots as are alive are in their room, with its
            // properties and room-mates seen. It comes before Finish so that the end counts show
            // bots after recovery and not in the middle of an outage.
            var back = Stopwatch.StartNew();
            while (back.Elapsed < TimeSpan.FromSeconds(60) && local.Bots.Count(b => b.InRoom && b.RoomIntact && b.SeesItsRoom) < local.Alive) Thread.Sleep(100);
            output.WriteLine("outages ended: every bot back within " + F(back.Elapsed.TotalSeconds, "0.0") + " s");
        }
        var r = fleet.Finish();
        long sent = r.StreamsSent, received = r.StreamsReceived;
        // Adds the bots that were not in a room when the wait ended to the errors the fleet saw
        // itself.
        long errors = r.Errors + (o.Bots - inRooms);
        var lat = r.Latency;
        // Each write should reach every other player of its room; the last room may be smaller.
        int last = o.Bots - (rooms - 1) * o.RoomSize;
        // Average number of receivers per write. 62 bots in rooms of 6 make ten full rooms and one
        // of 2: (10 * 6 * 5 + 2 * 1) / 62 = 4.87.
        double peersPerWrite = ((rooms - 1) * o.RoomSize * (o.RoomSize - 1.0) + last * (last - 1.0)) / o.Bots;

        output.WriteLine();
        output.WriteLine("realtime-load: " + o.Bots + " bots, rooms of " + o.RoomSize + ", " + o.RateHz + " Hz, " + F(seconds, "0.0") + " s measured" + (o.Fault is null ? "" : ", through the fault proxy"));
        // the machine may be shared: the figures mean little without its load
        output.WriteLine("  machine load:        " + LoadAverage() + " (1, 5, 15 min) on " + Environment.ProcessorCount + " usable cores");
        // One percent of a core is 10 millicores, hence c * 10: 30 % over 60 bots is 5 millicores
        // per player.
        output.WriteLine("  server CPU:          " + (serverCpu is { } c ? F(c) + " % of one core (" + (o.ServerCpus is null ? "not pinned" : "pinned to " + o.ServerCpus) + "), "
            + F(c * 10 / o.Bots, "0.000") + " millicore per player" : "n/a (give --server-pid)"));
        if (remote is not null)
            output.WriteLine("  bots CPU:            " + F(remote.CpuPercent) + " % of one core over " + o.BotProcessCount + " processes");
        // The target is seconds * bots * rate: 60 bots at 20 Hz for 20 s should write 24,000
        // messages.
        output.WriteLine("  streams sent:        " + F(sent / seconds, "0") + " msg/s (" + F(100.0 * sent / (seconds * o.Bots * o.RateHz), "0.0") + " % of what the bots should write)");
        output.WriteLine("  streams relayed:     " + F(received / seconds, "0") + " msg/s (" + F(sent == 0 ? 0 : 100.0 * received / (sent * peersPerWrite), "0.0") + " % of writes × peers)");
        output.WriteLine("  events, chat, voice: " + F(r.Events / seconds, "0") + " / " + F(r.Chats / seconds, "0") + " / " + F(r.Voice / seconds, "0") + " msg/s received");
        if (o.Brush) output.WriteLine("  brush points:        " + F(r.BrushPoints / seconds, "0") + " /s received (reliable, in order)");
        // Comes from the first child only, so with several nodes it covers node 0. With --server
        // there are no such counters and the line is left out.
        if (serverStats0 is not null && serverStats1 is not null)
            output.WriteLine("  server messages:     " + F((serverStats1.MessagesIn - serverStats0.MessagesIn) / seconds, "0") + " in/s, "
                + F((serverStats1.MessagesOut - serverStats0.MessagesOut) / seconds, "0") + " out/s, dropped by limits " + (serverStats1.Dropped - serverStats0.Dropped));
        // The last condition keeps the divisor above zero. Stats exist only if there is a child,
        // so child! holds inside.
        if (serverStats0 is not null && serverStats1 is not null && serverStats1.MessagesOut > serverStats0.MessagesOut)
        {
            // everything the server sent and allocated in the window, over the messages it sent: acks and pings included
            double outs = serverStats1.MessagesOut - serverStats0.MessagesOut;
            output.WriteLine("  server batching:     streams flushed every " + child!.FlushIntervalMs + " ms, the transport every " + child.TransportUpdateMs + " ms, " + F((serverStats1.DatagramsOut - serverStats0.DatagramsOut) / outs, "0.000") + " datagrams per relayed message");
            output.WriteLine("  server allocation:   " + F((serverStats1.AllocatedBytes - serverStats0.AllocatedBytes) / outs, "0.00") + " B per relayed message after warm-up"
                + ", peak memory " + F(child.PeakMemoryBytes / 1048576.0, "0") + " MiB");
        }
        output.WriteLine("  relay latency:       p50 " + F(lat.Quantile(0.5), "0.00") + " ms, p99 " + F(lat.Quantile(0.99), "0.00") + " ms, max " + F(lat.Max, "0.00") + " ms (" + lat.Count + " samples)");
        if (holds0 is not null && holds1 is not null)
        {
            // the server's own share, measured inside it: from the transport handing a message over to its datagram leaving
            var d = holds1.Zip(holds0, (a, b) => a - b).ToArray();
            // The counts per bucket are totals, so subtracting the earlier ones bucket by bucket
            // leaves just the datagrams of the window.
            long n = d.Sum();
            double Hq(double q)
            {
                // Finds the bucket holding the sample of that rank and gives its upper edge. For
                // counts 150, 48, 2 and q = 0.99, n is 200 and rank 198; the running sum passes
                // 198 only in the third bucket. Callers rule out n = 0 first.
                long rank = Math.Min(n - 1, (long)(q * n)), seen = 0;
                for (int b = 0; b < d.Length; b++) if ((seen += d[b]) > rank) return HoldTimes.UpperMs(b);
                return double.NaN;
            }
            // The highest bucket with a sample stands for the maximum, so it is an upper edge and
            // not an exact time; -1 means no samples and prints NaN.
            int top = Array.FindLastIndex(d, c => c > 0);
            output.WriteLine("  held in the server:  p50 " + F(n == 0 ? double.NaN : Hq(0.5), "0.00") + " ms, p99 " + F(n == 0 ? double.NaN : Hq(0.99), "0.00") + " ms, max "
                + F(top < 0 ? double.NaN : HoldTimes.UpperMs(top), "0.00") + " ms (" + n + " datagrams; receipt to send, its socket's queue before receipt not in it)");
        }
        // what the bots themselves add: a message may wait unread in a bot's socket as long as the bot's poll gap
        output.WriteLine("  bots' own share:     receiver's poll gap p50 " + F(r.PollGap.Quantile(0.5), "0.00") + " / p99 " + F(r.PollGap.Quantile(0.99), "0.00") + " / max " + F(r.PollGap.Max, "0.0")
            + " ms; sender's write to send p99 " + F(r.SendLag.Quantile(0.99), "0.00") + " ms");
        output.WriteLine("  without the poll gap: p50 " + F(r.LatencyLessGap.Quantile(0.5), "0.00") + " ms, p99 " + F(r.LatencyLessGap.Quantile(0.99), "0.00") + " ms, max " + F(r.LatencyLessGap.Max, "0.00")
            + " ms (what the server and the network add lies between this and the relay latency)");
        if (o.Nodes > 1 || o.Shards > 1)
        {
            output.WriteLine("  servers:             " + o.Nodes + " node(s) × " + o.Shards + " shard(s); CPU is the sum of every server process");
            output.WriteLine("  entering a room:     handed off " + r.HandOff.Count + ": p50 " + F(r.HandOff.Quantile(0.5), "0.0") + " ms, p99 " + F(r.HandOff.Quantile(0.99), "0.0")
                + " ms; served where asked " + r.Direct.Count + ": p50 " + F(r.Direct.Quantile(0.5), "0.0") + " ms, p99 " + F(r.Direct.Quantile(0.99), "0.0") + " ms");
            long handIn = (child?.Directory.HandOffsIn ?? 0) + others.Sum(n => n.Directory.HandOffsIn);
            output.WriteLine("  hand-offs taken:     " + handIn + " by the servers");
            if (o.Nodes > 1)
            {
                // Total since the servers started, set against clock; redisBytes covers only the
                // window and is set against seconds.
                long all = (child?.Directory.RedisBytes ?? 0) + others.Sum(n => n.Directory.RedisBytes);
                output.WriteLine("  directory traffic:   " + F(redisBytes / seconds, "0") + " B/s to Redis from all nodes while measured, " + F(redisBytes / seconds / o.Bots, "0.00")
                    + " B/s per player; over the whole run (connects, joins, hand-offs) " + F(all / clock.Elapsed.TotalSeconds / o.Bots, "0.00") + " B/s per player");
            }
        }
        output.WriteLine("  per player:          " + F(r.BytesIn / seconds / o.Bots / 1024, "0.00") + " KiB/s in, " + F(r.BytesOut / seconds / o.Bots / 1024, "0.00") + " KiB/s out");
        if (r.Lost > 0 || o.Fault is { CutEveryMs: > 0 })
        {
            output.WriteLine("  connections lost:    " + r.Lost + " (" + F(r.Lost / Math.Max(1.0, o.Bots), "0.0") + " per bot); back as the same player " + r.Rejoined
                + ", entered again " + r.Entered + ", in their rooms at the end " + r.EndInRoom + "/" + o.Bots
                + ", with the room's properties " + r.EndIntact + ", seeing every room-mate's avatar " + r.EndSeeing);
            // The smallest of the three counts decides, so a bot failing several checks is not
            // counted once for each. With 60 bots and 60, 59 and 57 passing, 3 errors are added.
            if (r.EndInRoom < o.Bots || r.EndIntact < o.Bots || r.EndSeeing < o.Bots) errors += o.Bots - Math.Min(r.EndInRoom, Math.Min(r.EndIntact, r.EndSeeing));
            // Each loss should be matched by a return of either kind: 10 lost, 6 rejoined and 3
            // entered again add 1 error.
            if (r.Rejoined + r.Entered < r.Lost) errors += r.Lost - r.Rejoined - r.Entered;
        }
        output.WriteLine("  errors:              " + errors);
        foreach (var e in r.ErrorSamples.Take(10)) output.WriteLine("    " + e);
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// The cores each bot process is pinned to: <c>--bot-cpus</c>, else (with the server pinned) every core this process
    /// may use but the server's, cut into one run of neighbours per process; null when nothing is pinned.
    /// </summary>
    private static List<string>? BotCoreShares(LoadOptions o)
    {
        List<int> cores;
        // An explicit list wins and is taken as given, even where it overlaps the server's cores.
        if (o.BotCpus is not null) cores = ParseCores(o.BotCpus);
        else if (o.ServerCpus is not null && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
        {
            var server = ParseCores(o.ServerCpus).ToHashSet();
            // Bit c of the mask stands for core c, so cores 0 to 63 are considered. The property
            // works only on Linux and Windows, hence the check above.
            long mask = (long)Process.GetCurrentProcess().ProcessorAffinity;
            cores = Enumerable.Range(0, 64).Where(c => (mask & (1L << c)) != 0 && !server.Contains(c)).ToList();
        }
        else return null;
        int n = o.BotProcessCount;
        if (cores.Count == 0) throw new ArgumentException("no cores are left for the bots");
        return Enumerable.Range(0, n).Select(i =>
        {
            // Cuts the list into nearly equal runs: 6 cores for 4 processes give positions 0, 1-2,
            // 3 and 4-5. With fewer cores than processes the Max still gives each one core, so
            // neighbours share: 2 cores for 4 processes give 0, 0, 1, 1.
            int from = cores.Count * i / n, to = Math.Max(from + 1, cores.Count * (i + 1) / n);
            return string.Join(',', cores.Skip(from % cores.Count).Take(to - from).Select(c => c.ToString(CultureInfo.InvariantCulture)));
        }).ToList();
    }

    /// <summary>
    /// Ranges include both ends: "0,4-6" gives 0, 4, 5, 6.
    /// </summary>
    private static List<int> ParseCores(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).SelectMany(part => part.Split('-') is [var a, var b]
            ? Enumerable.Range(int.Parse(a, CultureInfo.InvariantCulture), int.Parse(b, CultureInfo.InvariantCulture) - int.Parse(a, CultureInfo.InvariantCulture) + 1)
            : [int.Parse(part, CultureInfo.InvariantCulture)]).ToList();

    /// <summary>
    /// A quiet phase, then each attack in turn while the bots play (with a few seconds to recover after each):
    /// the bots' relay latency and the server's resident memory per phase, and whether any bot lost its room.
    /// </summary>
    private static int RunAttacks(LoadOptions o, LocalFleet fleet, string host, int port, byte[] key, int? serverPid, TextWriter output)
    {
        // Statistics are kept per worker, so every switch of phase has to be made on all of them.
        var (bots, groups, stats) = (fleet.Bots, fleet.Groups, fleet.Workers.Select(w => w.Stats).ToList());
        var phases = new List<string> { "quiet" };
        phases.AddRange(o.Attacks);
        var rows = new List<(string name, float p50, float p99, float max, int samples, long rssStart, long rssPeak, long rssAfter, long actions)>();
        foreach (var s in stats) s.Measuring = true;
        // At most 16 phases run, the quiet one included; attacks beyond the fifteenth are passed
        // over.
        for (int i = 0; i < phases.Count && i < 16; i++)
        {
            string name = phases[i];
            long rssStart = serverPid is { } pid0 ? Rss.Of(pid0) ?? 0 : 0, rssPeak = rssStart;
            // The index selects the PhaseLatency list that is read back for this phase below.
            foreach (var s in stats) s.Phase = i;
            using (var attacker = name == "quiet" ? null : new Attacker(name, host, port, key, groups[0].RoomName))
            {
                var sw = Stopwatch.StartNew();
                while (sw.Elapsed.TotalSeconds < o.PhaseSeconds)
                {
                    Thread.Sleep(250);
                    // Memory is sampled every 250 ms, so a shorter spike can be missed. If a
                    // reading fails, the peak so far stands.
                    if (serverPid is { } pid1 && Rss.Of(pid1) is { } r) rssPeak = Math.Max(rssPeak, r);
                }
                // The phase is closed before the attacker goes and the recovery starts, so
                // latencies from that time do not count towards it.
                foreach (var s in stats) s.Phase = -1;
                long actions = attacker?.Actions ?? 0;
                // Disposed here and not just at the end of the using block, because the memory
                // after the pause has to be read with the attacker gone.
                attacker?.Dispose();
                Thread.Sleep(3000); // the server lets go of what the attacker held
                long rssAfter = serverPid is { } pid2 ? Rss.Of(pid2) ?? 0 : 0;
                var lat = stats.SelectMany(s => s.PhaseLatency[i]).ToArray();
                Array.Sort(lat);
                // Picks from the sorted samples themselves: with 200 samples, p99 is index 198.
                // The Min keeps q = 1 inside the array.
                float P(double q) => lat.Length == 0 ? float.NaN : lat[Math.Min(lat.Length - 1, (int)(q * lat.Length))];
                rows.Add((name, P(0.5), P(0.99), lat.Length == 0 ? float.NaN : lat[^1], lat.Length, rssStart, rssPeak, rssAfter, actions));
                output.WriteLine("  phase " + name + ": p99 " + F(P(0.99), "0.00") + " ms, server memory peak " + F(rssPeak / 1048576.0) + " MiB");
            }
        }
        int inRooms = bots.Count(b => b.InRoom);
        fleet.Finish();
        // Row 0 is the quiet phase, since the list of phases starts with it; every ratio below is
        // taken against it.
        float quiet = rows[0].p99;
        output.WriteLine();
        output.WriteLine("realtime-load attacks: " + o.Bots + " bots in rooms of " + o.RoomSize + ", " + o.PhaseSeconds + " s a phase, one attacking client at a time");
        output.WriteLine("  phase      attacker actions  p50 ms   p99 ms   max ms   p99 vs quiet   server MiB: start  peak  after");
        foreach (var r in rows)
            output.WriteLine("  " + r.name.PadRight(10) + r.actions.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(17) + "  " + F(r.p50, "0.00").PadLeft(6) + "  " + F(r.p99, "0.00").PadLeft(7)
                + "  " + F(r.max, "0.0").PadLeft(7) + "  " + (F(r.p99 / quiet, "0.00") + "x").PadLeft(13)
                + "  " + F(r.rssStart / 1048576.0).PadLeft(17) + F(r.rssPeak / 1048576.0).PadLeft(6) + F(r.rssAfter / 1048576.0).PadLeft(7));
        // Compares peaks with the quiet peak: 100 MiB quiet and attacks at 120 and 95 give 20. If
        // no attack went above the quiet peak, the printed figure is held at 0.
        long worst = rows.Skip(1).Select(r => r.rssPeak - rows[0].rssPeak).DefaultIfEmpty(0).Max();
        output.WriteLine("  worst memory growth one attacking client caused: " + F(Math.Max(0, worst) / 1048576.0) + " MiB; worst p99 " + F(rows.Skip(1).Select(r => r.p99 / quiet).DefaultIfEmpty(1).Max(), "0.00") + "x the quiet one (goal: within 2x)");
        output.WriteLine("  bots in their rooms at the end: " + inRooms + "/" + o.Bots);
        // Only bots missing from their rooms fail the run; the latency goal is printed but does
        // not change the exit code.
        return inRooms == o.Bots ? 0 : 1;
    }
}

/// <summary>CPU time of another process over the measured window, from /proc-free .NET APIs.</summary>
internal sealed class CpuMeter
{
    /// <summary>
    /// Null means there is nothing to measure, and Percent then returns null.
    /// </summary>
    private readonly Process? mProcess;
    private readonly TimeSpan mStartCpu;
    private readonly Stopwatch mWall = Stopwatch.StartNew();

    public CpuMeter(int? pid)
    {
        if (pid is null) return;
        // GetProcessById throws ArgumentException when no process has this id; the meter then
        // gives no reading and the run goes on.
        try { mProcess = Process.GetProcessById(pid.Value); mStartCpu = mProcess.TotalProcessorTime; }
        catch (ArgumentException) { mProcess = null; }
    }

    public double? Percent()
    {
        if (mProcess is null) return null;
        // Process caches what it has read, so without this the CPU time could still be the one
        // from the constructor.
        mProcess.Refresh();
        // Average since construction, in percent of one core, so several busy threads go above
        // 100: 3 s of CPU in 2 s of wall time is 150.
        return 100.0 * (mProcess.TotalProcessorTime - mStartCpu).TotalSeconds / mWall.Elapsed.TotalSeconds;
    }
}
