using System.Diagnostics.Tracing;
using GameRoot;
using Msg;
using Vellio.Engine;

namespace Vellio.Bench;

/// <summary>
/// Runs the real game through the engine's host, headless or in a window, on embedded
/// services, in the lobby and then in a room (or the avatar showcase), and prints what a
/// warmed-up frame allocates on the main thread: bytes a frame (from one frame's end to the
/// next, so the host loop and, in a window, drawing count), the sites (component calls,
/// routines, modules, draw passes, frame phases) and the types the runtime saw allocated.
/// </summary>
public static class FrameAllocReport
{
    public static int Run(string[] args)
    {
        bool showcase = args.Contains("--showcase"), window = args.Contains("--window");
        int frames = 600;
        int at = Array.IndexOf(args, "--frames");
        if (at >= 0 && at + 1 < args.Length) frames = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);

        string dir = Directory.CreateTempSubdirectory("vellio-alloc-").FullName;
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", Path.Combine(dir, "run"));
        using var types = new AllocationTypes();
        var report = new List<string>();
        int code = 0;
        try
        {
            using var host = new EngineHost(new EngineOptions { Headless = !window, HeadlessRealtime = true, DataDir = dir, Msaa = false });
            var script = Script(host.World, showcase, frames, types, report, failed => code = failed).GetEnumerator();
            host.AfterFrame += () => { if (!script.MoveNext()) host.World.Quit(); };
            string[] options = showcase
                ? ["--showcase", "--device-id", "alloc-report"]
                : ["--auto-login", "--device-id", "alloc-report"];
            int run = host.Run(world => GameBoot.Start(world, GameOptions.Parse(window ? options : ["--headless", .. options])));
            if (run != 0) return run;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        foreach (var line in report) Console.WriteLine(line);
        return code;
    }

    static bool InLobby() => VeTools.GetGameState() == GameState.Lobby && VeNet.NetMgr.Inst()?.IsConnectFinished() == true && !VeTools.IsSwitchingState();
    static bool InRoom() => VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState() && VeNet.NetService.Client.InRoom;

    // One step a frame, run by the host after the frame's drawing.
    static IEnumerable<bool> Script(World world, bool showcase, int frames, AllocationTypes types, List<string> report, Action<int> fail)
    {
        if (showcase)
        {
            foreach (var step in Measure(world, "showcase", frames, types, report)) yield return step;
            yield break;
        }
        foreach (var step in Wait(InLobby, 60 * 60)) { if (!step) { report.Add("the lobby was not reached in 3600 frames"); fail(1); yield break; } yield return true; }
        foreach (var step in Measure(world, "lobby", frames, types, report)) yield return step;

        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = "";
        p.mIntParam1 = 0;
        VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p);
        foreach (var step in Wait(InRoom, 60 * 60)) { if (!step) { report.Add("no room was joined in 3600 frames"); fail(1); yield break; } yield return true; }
        foreach (var step in Measure(world, "room", frames, types, report)) yield return step;
    }

    static IEnumerable<bool> Wait(Func<bool> condition, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (condition()) yield break;
            yield return true;
        }
        yield return false;
    }

    static IEnumerable<bool> Measure(World world, string what, int frames, AllocationTypes types, List<string> report)
    {
        for (int i = 0; i < 120; i++) yield return true;
        // Least of three windows, as the allocation tests take, then a window with the probe for the sites.
        int window = Math.Max(1, frames / 3);
        long least = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < window; i++) yield return true;
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        var probe = new FrameProbe();
        world.Probe = probe;
        types.Start();
        for (int i = 0; i < frames; i++) yield return true;
        types.Stop();
        world.Probe = null;

        report.Add($"{what}: {least / (double)window:F0} bytes a frame (least of 3 windows of {window} frames)");
        var sites = probe.Sites();
        if (sites.Count == 0) report.Add("  no site allocated");
        foreach (var (site, type, bytes) in sites.Take(25))
            report.Add($"  {bytes / (double)frames,10:F1} B/frame  {site,-12} {type?.FullName ?? ""}");
        var seen = types.Take();
        if (seen.Count > 0)
        {
            report.Add("  types sampled by the runtime (about one sample per 100 KB):");
            foreach (var (name, bytes) in seen.OrderByDescending(kv => kv.Value).Take(15))
                report.Add($"  {bytes / 1024.0,10:F0} KB  {name}");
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
