using System.Diagnostics;
using System.Diagnostics.Tracing;
using GameRoot;
using Msg;
using Vellio.Engine;

namespace Vellio.Bench;

/// <summary>
/// Runs the real game headless on embedded services, in the lobby and then in a room (or the
/// avatar showcase), and prints what a warmed-up frame allocates on the main thread: bytes a
/// frame, the sites (component calls, routines, modules, frame phases) and the types the
/// runtime saw allocated.
/// </summary>
public static class FrameAllocReport
{
    const float Delta = 1f / 60f;

    public static int Run(string[] args)
    {
        bool showcase = args.Contains("--showcase");
        int frames = 600;
        int at = Array.IndexOf(args, "--frames");
        if (at >= 0 && at + 1 < args.Length) frames = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);

        string dir = Directory.CreateTempSubdirectory("vellio-alloc-").FullName;
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", Path.Combine(dir, "run"));
        var world = new World(new EngineOptions
        {
            Headless = true, DataDir = dir, AssetRoot = Path.Combine(AppContext.BaseDirectory, "assets"),
        });
        using var types = new AllocationTypes();
        try
        {
            string[] options = showcase
                ? ["--headless", "--showcase", "--device-id", "alloc-report"]
                : ["--headless", "--auto-login", "--device-id", "alloc-report"];
            GameBoot.Start(world, GameOptions.Parse(options));
            if (showcase)
            {
                Report(world, types, "showcase", frames);
                return 0;
            }
            if (!Until(world, InLobby, 60)) { Console.Error.WriteLine("alloc-report: the lobby was not reached in 60 s"); return 1; }
            Report(world, types, "lobby", frames);

            using (world.Enter())
            {
                var p = VeTools.GetMsgParam()!;
                p.mStringParam1 = "";
                p.mIntParam1 = 0;
                VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p);
            }
            if (!Until(world, InRoom, 60)) { Console.Error.WriteLine("alloc-report: no room was joined in 60 s"); return 1; }
            Report(world, types, "room", frames);
            return 0;
        }
        finally
        {
            world.Shutdown();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static bool InLobby() => VeTools.GetGameState() == GameState.Lobby && VeNet.NetMgr.Inst()?.IsConnectFinished() == true && !VeTools.IsSwitchingState();
    static bool InRoom() => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState() && VeNet.NetService.Client.InRoom;

    // Real-time pacing: the embedded services answer on their own threads.
    static void Frame(World world)
    {
        world.Tick(Delta);
        Thread.Sleep(TimeSpan.FromSeconds(Delta));
    }

    static bool Until(World world, Func<bool> condition, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Frame(world);
            using (world.Enter()) if (condition()) return true;
        }
        return false;
    }

    static void Report(World world, AllocationTypes types, string what, int frames)
    {
        for (int i = 0; i < 120; i++) Frame(world);
        // Least of three windows, as the allocation tests do, then a window with the probe for the sites.
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long total = 0;
            for (int i = 0; i < frames / 3; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                world.Tick(Delta);
                total += GC.GetAllocatedBytesForCurrentThread() - before;
                Thread.Sleep(TimeSpan.FromSeconds(Delta));
            }
            least = Math.Min(least, total);
        }
        var probe = new FrameProbe();
        world.Probe = probe;
        types.Start();
        for (int i = 0; i < frames; i++) Frame(world);
        types.Stop();
        world.Probe = null;

        Console.WriteLine($"{what}: {least / (double)(frames / 3):F0} bytes a frame (least of 3 windows of {frames / 3} frames)");
        var sites = probe.Sites();
        if (sites.Count == 0) Console.WriteLine("  no site allocated");
        foreach (var (site, type, bytes) in sites.Take(25))
            Console.WriteLine($"  {bytes / (double)frames,10:F1} B/frame  {site,-12} {type?.FullName ?? ""}");
        var seen = types.Take();
        if (seen.Count > 0)
        {
            Console.WriteLine("  types sampled by the runtime (about one sample per 100 KB):");
            foreach (var (name, bytes) in seen.OrderByDescending(kv => kv.Value).Take(15))
                Console.WriteLine($"  {bytes / 1024.0,10:F0} KB  {name}");
        }
    }

    /// <summary>The runtime's allocation samples, by type; those of other threads (the services') marked.</summary>
    sealed class AllocationTypes : EventListener
    {
        [System.Runtime.InteropServices.DllImport("libc")] private static extern int gettid();

        private readonly Dictionary<string, long> mBytes = new();
        private readonly long mMainThread = gettid();
        private volatile bool mOn;

        public void Start() => mOn = true;
        public void Stop() => mOn = false;

        public Dictionary<string, long> Take()
        {
            lock (mBytes) { var copy = new Dictionary<string, long>(mBytes); mBytes.Clear(); return copy; }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // GC keyword at verbose level: the allocation ticks.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!mOn || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int iName = e.PayloadNames!.IndexOf("TypeName"), iSize = e.PayloadNames.IndexOf("AllocationAmount64");
            if (iName < 0 || iSize < 0) return;
            string key = (e.Payload[iName] as string ?? "?") + (e.OSThreadId == mMainThread ? "" : "  (other thread)");
            long size = Convert.ToInt64(e.Payload[iSize], System.Globalization.CultureInfo.InvariantCulture);
            lock (mBytes) mBytes[key] = mBytes.GetValueOrDefault(key) + size;
        }
    }
}
