/*
 * Runs the bots of a load run, either on worker threads of this process (LocalFleet) or in child
 * processes (BotProcesses), and merges what they measured into one FleetResult. Both start their
 * bots on creation; a caller then brackets the measured window with Measure(true) and
 * Measure(false), calls Finish for the result and disposes the fleet last. A child process enters
 * at LocalFleet.RunPart, which drives a LocalFleet over its share of the rooms. It prints "state"
 * lines, takes commands on stdin and answers "finish" with the lines of FleetResult.Write, which
 * BotProcesses.Read feeds to FleetResult.Read in the parent.
 */
using System.Diagnostics;
using System.Globalization;
using Vellio.Identity;
using Vellio.Realtime.Client;

namespace Vellio.Bots;

/// <summary>The bots of a run, in this process or spread over bot processes.</summary>
public interface IFleet : IDisposable
{
    /// <summary>
    /// Bots that are in a room and have their avatar there. LocalFleet counts them live;
    /// BotProcesses adds up the last "state" line of each child, so it lags a little and is 0 until
    /// the first line arrives.
    /// </summary>
    int InRooms { get; }
    /// <summary>Bots that have not given up.</summary>
    int Alive { get; }
    /// <summary>
    /// Rises only while measuring is on, whereas Errors counts over the whole run.
    /// </summary>
    long StreamsReceived { get; }
    long Errors { get; }
    /// <summary>
    /// Call with true, then with false: the second call turns the start readings into the window's
    /// byte or CPU figures, which stay zero without it.
    /// </summary>
    void Measure(bool measuring);
    /// <summary>Stops every bot and merges what they measured.</summary>
    FleetResult Finish();
}

/// <summary>What bots measured, merged; also what a bot process sends back, one line a field.</summary>
public sealed class FleetResult
{
    public long StreamsSent, StreamsReceived, Events, Chats, Voice, BrushPoints, Errors, Lost, Rejoined, Entered, BytesIn, BytesOut;
    /// <summary>
    /// Bots counted at the end, before any of them is stopped: in a room, in a room with its
    /// properties intact, and seeing one avatar per player.
    /// </summary>
    public long EndInRoom, EndIntact, EndSeeing;
    public Histogram Latency = new(), PollGap = new(), LatencyLessGap = new(), SendLag = new(), HandOff = new(), Direct = new();
    public List<string> ErrorSamples = new();

    /// <summary>
    /// The order is the wire format: Write sends the values in this order and Read assigns them by
    /// index, so a new counter has to go into both at the same position.
    /// </summary>
    private long[] Counters() => [StreamsSent, StreamsReceived, Events, Chats, Voice, BrushPoints, Errors, Lost, Rejoined, Entered, BytesIn, BytesOut, EndInRoom, EndIntact, EndSeeing];
    /// <summary>
    /// A new array each time, but of the same Histogram objects, so merging into an element changes
    /// the field. Add and Read match histograms by position alone.
    /// </summary>
    private Histogram[] Histograms => [Latency, PollGap, LatencyLessGap, SendLag, HandOff, Direct];

    /// <summary>
    /// Leaves the byte counts and the End figures at zero, since no worker holds them;
    /// LocalFleet.Finish fills them in.
    /// </summary>
    public static FleetResult Of(IEnumerable<WorkerStats> workers)
    {
        var r = new FleetResult();
        foreach (var w in workers)
        {
            r.StreamsSent += w.StreamsSent; r.StreamsReceived += w.StreamsReceived; r.Events += w.EventsReceived; r.Chats += w.ChatsReceived;
            r.Voice += w.VoiceReceived; r.BrushPoints += w.BrushPointsReceived; r.Errors += w.Errors;
            r.Lost += w.ConnectionsLost; r.Rejoined += w.RejoinedSameActor; r.Entered += w.EnteredAgain;
            r.Latency.Merge(w.Latency); r.PollGap.Merge(w.PollGap); r.LatencyLessGap.Merge(w.LatencyLessGap); r.SendLag.Merge(w.SendLag);
            // Bots add join times under a lock on their WorkerStats, so the merge takes the same
            // lock.
            lock (w) { r.HandOff.Merge(w.HandOffJoinMs); r.Direct.Merge(w.DirectJoinMs); }
            r.ErrorSamples.AddRange(w.ErrorSamples);
        }
        return r;
    }

    public void Add(FleetResult o)
    {
        StreamsSent += o.StreamsSent; StreamsReceived += o.StreamsReceived; Events += o.Events; Chats += o.Chats; Voice += o.Voice; BrushPoints += o.BrushPoints;
        Errors += o.Errors; Lost += o.Lost; Rejoined += o.Rejoined; Entered += o.Entered; BytesIn += o.BytesIn; BytesOut += o.BytesOut;
        EndInRoom += o.EndInRoom; EndIntact += o.EndIntact; EndSeeing += o.EndSeeing;
        var mine = Histograms;
        var theirs = o.Histograms;
        for (int i = 0; i < mine.Length; i++) mine[i].Merge(theirs[i]);
        ErrorSamples.AddRange(o.ErrorSamples);
    }

    public void Write(TextWriter to)
    {
        // Counters, histograms and errors each carry their kind as the first word, and
        // "result.end" must come last because it makes Read return false.
        to.WriteLine("result.counters " + string.Join(' ', Counters().Select(c => c.ToString(CultureInfo.InvariantCulture))));
        foreach (var h in Histograms) to.WriteLine("result.histogram " + h.Write());
        // one line each, so nothing of a sample can break the framing
        foreach (var e in ErrorSamples.Take(10)) to.WriteLine("result.error " + e.ReplaceLineEndings(" "));
        to.WriteLine("result.end");
        to.Flush();
    }

    /// <summary>Takes one line of <see cref="Write"/>'s; false at the end.</summary>
    public bool Read(string line)
    {
        if (line == "result.end") return false;
        int space = line.IndexOf(' ');
        // Splits at the first space only, so "result.error join failed: 5" keeps "join failed: 5"
        // whole as the rest.
        string kind = space < 0 ? line : line[..space], rest = space < 0 ? "" : line[(space + 1)..];
        switch (kind)
        {
            case "result.counters":
                var c = rest.Split(' ').Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                // Checked before anything is assigned, so a report of another length changes no
                // counter. The exception ends up as an error sample in BotProcesses.Read.
                if (c.Length != Counters().Length) throw new FormatException("a bot process sent " + c.Length + " counters");
                (StreamsSent, StreamsReceived, Events, Chats, Voice, BrushPoints, Errors, Lost) = (c[0], c[1], c[2], c[3], c[4], c[5], c[6], c[7]);
                (Rejoined, Entered, BytesIn, BytesOut, EndInRoom, EndIntact, EndSeeing) = (c[8], c[9], c[10], c[11], c[12], c[13], c[14]);
                break;
            case "result.histogram":
                // Histogram lines carry no name: the first goes into Latency, the second into
                // PollGap, and a seventh throws.
                mHistogramsRead++;
                var h = Histograms;
                if (mHistogramsRead > h.Length) throw new FormatException("a bot process sent too many histograms");
                h[mHistogramsRead - 1].Merge(Histogram.Read(rest));
                break;
            case "result.error": ErrorSamples.Add(rest); break;
        }
        return true;
    }

    /// <summary>
    /// Lines taken so far, which makes Read stateful: one instance can take one report only.
    /// </summary>
    private int mHistogramsRead;
}

/// <summary>Bots driven by worker threads of this process.</summary>
public sealed class LocalFleet : IFleet
{
    public readonly List<Bot> Bots = new();
    public readonly List<RoomGroup> Groups = new();
    /// <summary>
    /// Each worker owns one WorkerStats and is the thread that steps its bots, so counters can be
    /// raised without locks.
    /// </summary>
    public readonly List<(WorkerStats Stats, List<Bot> Bots)> Workers;
    public readonly List<Thread> Threads;
    public readonly CancellationTokenSource Stop = new();
    private int mMeasuring;
    /// <summary>
    /// Traffic totals when measuring began, then the differences taken when it ended.
    /// </summary>
    private long mBytesIn0, mBytesOut0, mBytesIn, mBytesOut;

    /// <summary>Bots <paramref name="from"/> to <paramref name="to"/> (whole rooms) of the run's <see cref="LoadOptions.Bots"/>.</summary>
    public LocalFleet(LoadOptions o, Func<int, RealtimeCredential> ticket, int from, int to, string host, int[] homes, Stopwatch clock)
    {
        for (int i = from; i < to; i++)
        {
            // The first bot of each room opens a group and leads it. With rooms of 4 and from = 8,
            // bot 8 leads group 2 and bots 9 to 11 join it. This needs from to fall on a room
            // boundary, as PartRange ensures.
            if ((i - from) % o.RoomSize == 0) Groups.Add(new RoomGroup(i / o.RoomSize));
            // Spreads the connects over the ramp by the bot's index in the whole run: with a 10
            // second ramp and 100 bots, bot 25 connects at 2500 ms, whichever process it runs in.
            long at = (long)(o.RampSeconds * 1000 * i / Math.Max(1, o.Bots));
            var bot = new Bot(i, Groups[^1], (i - from) % o.RoomSize == 0, o, clock, at);
            // Homes are dealt out by index, so bots of one room can start on different ports and
            // be handed off when they ask for the room.
            bot.Prepare(ConnectSettings.For(ticket(i), host, homes[i % homes.Length]) with { DisconnectTimeoutMs = o.DisconnectTimeoutMs, AppVersion = "bots" });
            Bots.Add(bot);
        }
        // Bots are dealt out by index modulo the thread count, so a room's bots may run on
        // different threads and share only the RoomGroup.
        Workers = Enumerable.Range(0, o.Threads).Select(w => (new WorkerStats(), Bots.Where(b => b.Index % o.Threads == w).ToList())).ToList();
        // Must happen before the threads start, or a bot would count into the WorkerStats it was
        // created with, which is never merged.
        foreach (var (stats, list) in Workers) foreach (var b in list) b.Stats = stats;
        Threads = Workers.Select(w => new Thread(() =>
        {
            while (!Stop.IsCancellationRequested)
            {
                // Copied once per round, so all bots of the worker take a whole round of steps
                // with the same setting.
                w.Stats.Measuring = Volatile.Read(ref mMeasuring) == 1;
                foreach (var b in w.Bots) b.Step();
                Thread.Sleep(1);
            }
            foreach (var b in w.Bots) b.Stop();
            // Keeps servicing the clients for about 100 ms (20 rounds of 5 ms), so that the
            // disconnects can go out before the clients are disposed.
            for (int k = 0; k < 20; k++) { foreach (var b in w.Bots) b.Client.Service(); Thread.Sleep(5); }
            foreach (var b in w.Bots) b.Dispose();
        }) { IsBackground = true, Name = "bots" }).ToList();
        Threads.ForEach(t => t.Start());
    }

    public int InRooms => Bots.Count(b => b.InRoom);
    public int Alive => Bots.Count(b => !b.Failed);
    public long StreamsReceived => Workers.Sum(w => Volatile.Read(ref w.Stats.StreamsReceived));
    public long Errors => Workers.Sum(w => Volatile.Read(ref w.Stats.Errors));

    public void Measure(bool measuring)
    {
        bool on = measuring;
        long bytesIn = Bots.Sum(b => b.Client.Traffic.BytesReceived), bytesOut = Bots.Sum(b => b.Client.Traffic.BytesSent);
        if (on) (mBytesIn0, mBytesOut0) = (bytesIn, bytesOut);
        else (mBytesIn, mBytesOut) = (bytesIn - mBytesIn0, bytesOut - mBytesOut0);
        // Workers pick the flag up at their next round, so their counters start and stop slightly
        // later than the byte readings above.
        Volatile.Write(ref mMeasuring, on ? 1 : 0);
    }

    public FleetResult Finish()
    {
        // Counted before the cancel, because stopping takes the bots out of their rooms.
        long inRoom = Bots.Count(b => b.InRoom), intact = Bots.Count(b => b.RoomIntact), seeing = Bots.Count(b => b.SeesItsRoom);
        Stop.Cancel();
        // Statistics are merged after the workers have ended; the wait is limited to 5 seconds a
        // thread.
        Threads.ForEach(t => t.Join(5000));
        var r = FleetResult.Of(Workers.Select(w => w.Stats));
        (r.BytesIn, r.BytesOut, r.EndInRoom, r.EndIntact, r.EndSeeing) = (mBytesIn, mBytesOut, inRoom, intact, seeing);
        return r;
    }

    /// <summary>
    /// Does not stop the workers; Finish does that and has to come first.
    /// </summary>
    public void Dispose() => Stop.Dispose();

    /// <summary>
    /// The child side (<c>bot-part</c>): runs its share of the bots and answers its parent on stdin/stdout —
    /// "state" lines while running; "measure 1"/"measure 0" and "finish" taken in.
    /// </summary>
    public static int RunPart(LoadOptions o)
    {
        if (o.Part is not { } part || o.PartServer is null) { Console.Error.WriteLine("bot-part needs --part I/N and --part-server HOST:PORTS"); return 2; }
        var key = SessionTicket.KeyFromSetting(Environment.GetEnvironmentVariable("VELLIO_TICKET_KEY") ?? "");
        // a process pinned to its cores drives its bots with a thread on each
        if (!o.Args.Contains("--threads")) o = o with { Threads = Environment.ProcessorCount };
        // The last colon separates the ports, so a host that itself contains colons stays whole.
        // "HOST:7001,7002" gives the host "HOST" and homes 7001 and 7002.
        int colon = o.PartServer.LastIndexOf(':');
        string host = o.PartServer[..colon];
        int[] homes = o.PartServer[(colon + 1)..].Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        var (from, to) = PartRange(o, part.Index, part.Count);
        var now = DateTimeOffset.UtcNow;
        var clock = Stopwatch.StartNew();
        using var fleet = new LocalFleet(o, _ => RealtimeCredential.Issue(Guid.NewGuid(), TimeSpan.FromHours(2), key, now), from, to, host, homes, clock);
        // Reading stdin blocks, so a thread of its own queues the commands while the loop below
        // keeps reporting.
        var commands = new System.Collections.Concurrent.BlockingCollection<string>();
        var reader = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line) commands.Add(line);
            // End of input completes the queue, which is how the loop learns that the parent
            // closed the pipe or ended.
            commands.CompleteAdding();
        }) { IsBackground = true };
        reader.Start();
        while (true)
        {
            // BotProcesses.Read accepts a state line only with exactly these five fields, in this
            // order.
            Console.Out.WriteLine(string.Join(' ', "state", fleet.InRooms.ToString(CultureInfo.InvariantCulture), fleet.Alive.ToString(CultureInfo.InvariantCulture),
                fleet.StreamsReceived.ToString(CultureInfo.InvariantCulture), fleet.Errors.ToString(CultureInfo.InvariantCulture)));
            Console.Out.Flush();
            // The wait for a command also paces the reports: with none coming, a state line goes
            // out about every 200 ms.
            if (!commands.TryTake(out var command, 200))
            {
                // True only once the queue is also empty, so commands sent before the pipe closed
                // are still carried out.
                if (commands.IsCompleted) { fleet.Finish(); return 0; } // the parent went away
                continue;
            }
            if (command == "measure 1") fleet.Measure(true);
            else if (command == "measure 0") fleet.Measure(false);
            else if (command == "finish") { fleet.Finish().Write(Console.Out); return 0; }
        }
    }

    /// <summary>The bots of part <paramref name="index"/> of <paramref name="count"/>: whole rooms, so a room's latency is read on one clock.</summary>
    public static (int From, int To) PartRange(LoadOptions o, int index, int count)
    {
        // Rounds up so a last, partly filled room counts. With 10 bots, rooms of 4 and 2 parts
        // there are 3 rooms: part 0 gets bots 0 to 4 (end excluded), part 1 gets 4 to 10. Each
        // part starts where the previous one ends, and with more parts than rooms some are empty.
        int rooms = (o.Bots + o.RoomSize - 1) / o.RoomSize;
        int first = (int)((long)rooms * index / count), last = (int)((long)rooms * (index + 1) / count);
        return (first * o.RoomSize, Math.Min(o.Bots, last * o.RoomSize));
    }
}

/// <summary>Bots spread over child processes of this executable, each pinned to its own cores.</summary>
public sealed class BotProcesses : IFleet
{
    /// <summary>
    /// One child process and what its reader thread has taken from it.
    /// </summary>
    private sealed class Part : IDisposable
    {
        public void Dispose() => Done.Dispose();
        public required Process Process;
        public volatile int InRooms, Alive;
        /// <summary>
        /// A long cannot be declared volatile in C#, so these two go through Volatile.Read and
        /// Volatile.Write.
        /// </summary>
        public long Received, Errors;
        /// <summary>
        /// Belongs to the reader thread until Done is set; Finish reads it only after that.
        /// </summary>
        public readonly FleetResult Result = new();
        public readonly ManualResetEventSlim Done = new();
        public CpuMeter? Cpu;
    }

    private readonly List<Part> mParts = new();

    public IReadOnlyList<int> Pids => mParts.Select(p => p.Process.Id).ToList();

    /// <summary>
    /// Returns once the processes are started, without waiting for bots to connect. When given,
    /// cpus needs an entry for each process.
    /// </summary>
    public static BotProcesses Start(LoadOptions o, byte[] key, string host, int[] homes, IReadOnlyList<string>? cpus)
    {
        var fleet = new BotProcesses();
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        for (int i = 0; i < o.BotProcessCount; i++)
        {
            var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
            if (cpus is not null)
            {
                psi.FileName = "taskset";
                psi.ArgumentList.Add("-c");
                psi.ArgumentList.Add(cpus[i]);
                psi.ArgumentList.Add(self);
            }
            else psi.FileName = self;
            // Under the dotnet host the executable is dotnet itself, so the assembly to run must
            // be its first argument.
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BotProcesses).Assembly.Location);
            psi.ArgumentList.Add("bot-part");
            // Every child gets the run's own options, so all of them work out the same rooms and
            // ramp and differ only in --part.
            foreach (var a in o.Args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--part");
            psi.ArgumentList.Add(i.ToString(CultureInfo.InvariantCulture) + "/" + o.BotProcessCount.ToString(CultureInfo.InvariantCulture));
            // unpinned, the processes share the machine's cores: a thread on every core in each would oversubscribe it
            if (cpus is null && !o.Args.Contains("--threads"))
            {
                // 16 cores and 4 processes give 4 threads each, and never fewer than one. Passing
                // the option also stops RunPart from taking a thread for each core.
                psi.ArgumentList.Add("--threads");
                psi.ArgumentList.Add(Math.Max(1, Environment.ProcessorCount / o.BotProcessCount).ToString(CultureInfo.InvariantCulture));
            }
            psi.ArgumentList.Add("--part-server");
            psi.ArgumentList.Add(host + ":" + string.Join(',', homes.Select(h => h.ToString(CultureInfo.InvariantCulture))));
            psi.Environment["VELLIO_TICKET_KEY"] = Convert.ToBase64String(key);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start a bot process");
            var part = new Part { Process = p };
            part.Cpu = new CpuMeter(p.Id);
            fleet.mParts.Add(part);
            // Each process has its own reader, so a slow one does not hold up the others' output.
            new Thread(() => Read(part)) { IsBackground = true, Name = "bot process " + i }.Start();
        }
        return fleet;
    }

    private static void Read(Part part)
    {
        try
        {
            bool inResult = false;
            while (part.Process.StandardOutput.ReadLine() is { } line)
            {
                // The first result line switches over for good: from then on every line goes to
                // FleetResult.Read until it returns false.
                if (line.StartsWith("result.", StringComparison.Ordinal)) inResult = true;
                if (inResult)
                {
                    if (!part.Result.Read(line)) break;
                    continue;
                }
                var f = line.Split(' ');
                if (f.Length == 5 && f[0] == "state")
                {
                    part.InRooms = int.Parse(f[1], CultureInfo.InvariantCulture);
                    part.Alive = int.Parse(f[2], CultureInfo.InvariantCulture);
                    Volatile.Write(ref part.Received, long.Parse(f[3], CultureInfo.InvariantCulture));
                    Volatile.Write(ref part.Errors, long.Parse(f[4], CultureInfo.InvariantCulture));
                }
            }
        }
        catch (FormatException e) { part.Result.ErrorSamples.Add("a bot process's report did not read: " + e.Message); part.Result.Errors++; }
        finally { part.Done.Set(); }
    }

    public int InRooms => mParts.Sum(p => p.InRooms);
    public int Alive => mParts.Sum(p => p.Alive);
    public long StreamsReceived => mParts.Sum(p => Volatile.Read(ref p.Received));
    public long Errors => mParts.Sum(p => Volatile.Read(ref p.Errors));

    /// <summary>
    /// Sends to all the processes without waiting for any of them to act on it.
    /// </summary>
    private void Tell(string command)
    {
        foreach (var p in mParts)
        {
            try { p.Process.StandardInput.WriteLine(command); p.Process.StandardInput.Flush(); }
            catch (IOException) { } // it ended; its report says what it had
        }
    }

    public void Measure(bool measuring)
    {
        bool on = measuring;
        Tell(on ? "measure 1" : "measure 0");
        // A new meter starts the CPU window here; the one made in Start would also cover the time
        // before measuring.
        if (on) foreach (var p in mParts) p.Cpu = new CpuMeter(p.Process.Id);
        else mCpu = mParts.Sum(p => p.Cpu?.Percent() ?? 0);
    }

    private double mCpu;

    /// <summary>The bot processes' CPU over the measured window, in % of one core.</summary>
    public double CpuPercent => mCpu;

    public FleetResult Finish()
    {
        Tell("finish");
        var all = new FleetResult();
        foreach (var p in mParts)
        {
            // All processes were told before the first wait, so they wind down side by side. One
            // that misses its 30 seconds counts as an error and its result is left out, as its
            // reader may still be writing to it.
            if (!p.Done.Wait(TimeSpan.FromSeconds(30))) { all.Errors++; all.ErrorSamples.Add("a bot process sent no report"); continue; }
            all.Add(p.Result);
        }
        return all;
    }

    public void Dispose()
    {
        foreach (var p in mParts)
        {
            // Closing stdin makes a child that is still running finish by itself; it is killed
            // only if it has not ended after 10 seconds.
            try { p.Process.StandardInput.Close(); } catch (IOException) { }
            if (!p.Process.WaitForExit(10_000)) p.Process.Kill();
            p.Process.Dispose();
            p.Dispose();
        }
    }
}
