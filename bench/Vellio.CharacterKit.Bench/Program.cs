/*
 * Runs the benchmark named by the first argument: headless timings of avatar parts, the error of a
 * network-synced copy, frame rates in a window, or pictures for judging by eye. The headless modes
 * tick a World themselves. The windowed timings hand EngineHost a callback that builds the scene,
 * collect frame times in AfterFrame until enough have added up, then ask the world to quit and
 * work out the figures once Run has returned. Effects instead starts this program again for each
 * configuration and reads the result from the child's output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using VeAvatars;
using Vellio.CharacterKit;
using Vellio.Engine;
using Color = Raylib_cs.Color;

// Measures and prints: frame rate of walking avatars in a window, spring-bone and skinning
// cost per avatar, and the network sync error of a copy under jitter.
//   frames [N=30] [SECONDS=10]   (needs a display: xvfb-run -a -s "-screen 0 1280x720x24")
//   springs | sync | sheet OUT.png
//   rooms [SECONDS=8]            (the plaza and the arena with avatars at their arrival points; needs a display)
//   lines [SECONDS=8] [LINES=30] (the plaza with its avatars and that many full brush lines of 200 points; needs a display)
//   effects [N=30] [SECONDS=6] [ROUNDS=2]  (the plaza with N avatars, the shadow and the mirror each on and off,
//                                each run in a process of its own, the best of the rounds kept; needs a display;
//                                on a busy machine LP_NUM_THREADS=0 puts the software rasteriser on the drawing
//                                thread, so that the processor time a frame is the work, not the waiting)
var mode = args.Length > 0 ? args[0] : "all";
var inv = CultureInfo.InvariantCulture;
switch (mode)
{
    case "frames": return Bench.FramesBoth(Arg(1, 30), Arg(2, 10));
    case "springs": Bench.Springs(); return 0;
    case "sync": Bench.Sync(); return 0;
    case "cpu": Bench.Cpu(Arg(1, 30)); return 0;
    case "rooms": return Bench.Rooms(Arg(1, 8));
    case "lines": return Bench.Lines(Arg(1, 8), Arg(2, 30));
    case "effects": return Bench.Effects(Arg(1, 30), Arg(2, 6), Arg(3, 2));
    // This is the child side of "effects", which passes all five arguments. The last two are read
    // straight from args, without the defaults Arg gives, and "1" means the effect is on.
    case "effects-one": return Bench.EffectsOne(Arg(1, 30), Arg(2, 6), args[3] == "1", args[4] == "1");
    case "sheet": return Bench.Sheet(args.Length > 1 ? args[1] : "avatars-sheet.png");
    case "poses": return Bench.Poses(args.Length > 1 ? args[1] : "avatar-poses.png", args.Length > 2 ? args[2] : "0005");
    // No mode, or an unknown one, lands here: the headless benchmarks run first, and the windowed
    // one follows only where there is a display. A missing display is not an error here, so the
    // exit code stays 0.
    default:
        Bench.Springs();
        Bench.Sync();
        if (Device.HasDisplay()) return Bench.FramesBoth(30, 10);
        Console.WriteLine("frames: no display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
        return 0;
}

// Falls back to the default both when the argument is missing and when it is not a whole number,
// so "frames x" runs with 30 avatars.
int Arg(int i, int def) => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, inv, out var v) ? v : def;

static class Bench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    static World Headless() => new(new EngineOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-bench") });

    /// <summary>
    /// The box is 0.5 thick and centred at -0.25, which puts its top at height 0, where the avatars
    /// are placed. Collider and mesh share one size, so what is drawn is what is walked on.
    /// </summary>
    static SceneObject Floor(World w, float size = 80)
    {
        var f = w.Create("Floor");
        f.Transform.Position = new Vector3(0, -0.25f, 0);
        f.AddComponent<BoxCollider>().Size = new Vector3(size, 0.5f, size);
        var r = f.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(new Vector3(size, 0.5f, size));
        r.Material = new Vellio.Engine.Material { Color = new Color(142, 204, 146, 255), Grid = 0.55f };
        return f;
    }

    /// <summary>
    /// Builds one avatar of each style, times its springs and its skinning separately by calling
    /// them directly, and destroys it before the next, so that only one is in the world at a time.
    /// </summary>
    public static void Springs()
    {
        var w = Headless();
        Floor(w);
        Console.WriteLine("springs and skinning, per avatar (headless, one core):");
        Console.WriteLine($"  {"avatar",-10} {"bones",5} {"spring µs",10} {"skin LOD1 µs",13} {"LOD2 µs",8} {"LOD3 µs",8} {"tris LOD1/2/3",18}");
        double springSum = 0; int n = 0;
        foreach (var style in AvatarStyles.All)
        {
            var a = AvatarBuilder.Build(w, style, AvatarTemplates.VrmIdOf(style));
            w.Tick(1f / 60f);
            var sm = a.GetComponentsInChildren<SpringManager>()[0];
            // Only the first renderer of each level is timed, while the triangle figure below adds
            // up all the renderers of a level.
            var skins = a.GetComponent<LodGroup>()!.Levels.Select(l => l[0]).ToArray();
            var loco = a.GetComponent<CharacterLocomotion>()!;
            const int iters = 2000;
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iters; i++)
            {
                // The avatar is moved along a sine before each step, so the springs have motion to
                // follow; on a still avatar they could settle and the figure would describe rest.
                a.Transform.Position = new Vector3(MathF.Sin(i * 0.05f), 0, 0);
                sm.Step(1f / 60f);
            }
            // Milliseconds times 1000 over the number of steps gives microseconds: 5 ms for 2000
            // steps is 2.5 µs a step.
            double springUs = sw.Elapsed.TotalMilliseconds * 1000 / iters;
            var skinUs = new double[3];
            for (int l = 0; l < 3; l++)
            {
                sw.Restart();
                for (int i = 0; i < 300; i++) skins[l].PoseNow();
                skinUs[l] = sw.Elapsed.TotalMilliseconds * 1000 / 300;
            }
            var tris = string.Join("/", a.GetComponent<LodGroup>()!.Levels.Select(l => l.Sum(s => s.Mesh!.TriangleCount)));
            Console.WriteLine($"  {style.Name,-10} {sm.springBones.Length,5} {springUs.ToString("F1", Inv),10} {skinUs[0].ToString("F0", Inv),13} {skinUs[1].ToString("F0", Inv),8} {skinUs[2].ToString("F0", Inv),8} {tris,18}");
            springSum += springUs; n++;
            _ = loco;
            w.DestroyImmediate(a);
        }
        Console.WriteLine($"  mean spring cost {(springSum / n).ToString("F1", Inv)} µs per avatar per frame");
    }

    /// <summary>An owner walking a figure-eight, its stream sent at a rate over a jittery link, the copy interpolating.</summary>
    public static (double mean, double max, double rate) SyncRun(float vec, float deg, float flt, int sendHz, double jitterMs, float delay, bool run, bool zigzag, int seed = 1, bool standing = false)
    {
        var w = Headless();
        Floor(w);
        var owner = w.Create("Owner");
        var loco = owner.AddComponent<CharacterLocomotion>();
        owner.AddComponent<CharacterAnimator>();
        var s1 = owner.AddComponent<NetCharacterSync>();
        var copy = w.Create("Copy");
        copy.AddComponent<CharacterAnimator>();
        var s2 = copy.AddComponent<NetCharacterSync>();
        s2.IsMine = false;
        s2.InterpolationDelay = delay;
        double now = 0;
        // Both ends read the same simulated time, which the loop moves on by 1/60 s a frame, so
        // the error measured does not depend on how fast the machine runs.
        s1.Clock = () => now; s2.Clock = () => now;
        s1.Precision = new SyncPrecision { Vector = vec, Quaternion = deg, Float = flt };
        // The link takes seconds, so a jitter of 100 ms is passed as 0.1, next to the fixed 0.03 s
        // of latency that the table's heading names.
        var link = new JitterLink(seed, 0.03, jitterMs / 1000.0);
        var history = new List<(double t, Vector3 p)>();
        double nextSend = 0, sum = 0, max = 0; int count = 0;
        const float dt = 1f / 60f;
        // 60 × 20 frames of 1/60 s make 20 simulated seconds; the writes per second at the end
        // divide by the same 20, so the two must change together.
        for (int f = 0; f < 60 * 20; f++)
        {
            float t = f * dt;
            var dir = new Vector2(MathF.Cos(t * 0.6f), MathF.Sin(t * 1.2f));
            if (zigzag)
            {
                // A new direction every 1.5 s, and a stop every fourth leg.
                int leg = (int)(t / 1.5f);
                // Each leg turns about 137.5° from the one before, so headings spread out instead
                // of repeating: leg 1 is 2.40 rad, leg 2 is 4.80, and leg 4 is 9.60 - 6.28 = 3.32.
                // Leg 3 would be the next heading but is a stop.
                float a = (leg * 2.39996f) % MathF.Tau;
                dir = leg % 4 == 3 ? Vector2.Zero : new Vector2(MathF.Cos(a), MathF.Sin(a));
                var p = owner.Transform.Position;
                // More than 12 from the origin, the owner heads straight back. This comes after
                // the leg's direction and replaces it, even on a leg that would be a stop.
                if (p.Length() > 12) dir = -Vector2.Normalize(new Vector2(p.X, p.Z));
            }
            if (standing) dir = Vector2.Zero;
            // A zero direction is passed on as it is, because normalising it would divide by zero
            // and give NaN. Others are brought to length 1, since the curve's vector changes
            // length along the way.
            loco.SetInput(dir == Vector2.Zero ? dir : Vector2.Normalize(dir), 0, run);
            // The clock moves before the tick, so that whatever reads it during the update sees
            // this frame's time.
            now = t;
            w.Tick(dt);
            history.Add((now, owner.Transform.Position));
            // Adding the interval to the planned time, not to now, keeps the average rate when
            // sends and frames do not line up. At 20 Hz a send is due about every third frame.
            // There is at most one send a frame.
            if (now >= nextSend) { nextSend += 1.0 / sendHz; link.Send(s1, now); }
            // Writes that have arrived are handed over before the copy applies its state, so the
            // copy can already use them in this frame.
            link.Deliver(s2, now);
            s2.Apply(now);
            // The first 2 seconds are left out of the error, while the copy is still gathering
            // writes to interpolate between. They do count in the write rate.
            if (t > 2)
            {
                // Error against where the owner was one interpolation delay ago.
                var target = now - delay;
                // Picks the recorded position closest in time to the target: at 3.0 s with a delay
                // of 0.2 s, the one nearest 2.8 s. The intended delay is thus not counted as
                // error.
                var past = history.MinBy(h => Math.Abs(h.t - target)).p;
                // Height is set to 0 on both sides, so only the distance along the ground counts.
                double e = Vector3.Distance(new Vector3(past.X, 0, past.Z), new Vector3(copy.Transform.Position.X, 0, copy.Transform.Position.Z));
                sum += e; max = Math.Max(max, e); count++;
            }
        }
        return (sum / count, max, s1.WritesSent / 20.0);
    }

    /// <summary>
    /// Prints one row for each mix of thresholds, path, gait and send rate: 3 × 2 × 2 × 2 = 24
    /// runs. All leave the seed at its default, so rows differ by their settings and not by the
    /// seed of the link.
    /// </summary>
    public static void Sync()
    {
        Console.WriteLine("network sync of a moving character: copy vs owner 0.2 s ago, 20 s, 30 ms latency + up to 100 ms jitter:");
        Console.WriteLine($"  {"thresholds",-20} {"path",-8} {"gait",-5} {"send Hz",7} {"writes/s",8} {"mean cm",8} {"max cm",7}");
        foreach (var (vec, deg, flt, label) in new[] { (0.5f, 30f, 0.1f, "0.5 m / 30° / 0.1"), (0.05f, 5f, 0.1f, "0.05 m / 5° / 0.1"), (0f, 0f, 0f, "every tick") })
            foreach (bool zig in new[] { false, true })
                foreach (bool run in new[] { false, true })
                    foreach (int hz in new[] { 10, 20 })
                    {
                        var (mean, max, rate) = SyncRun(vec, deg, flt, hz, 100, 0.2f, run, zig);
                        Console.WriteLine($"  {label,-20} {(zig ? "zigzag" : "curves"),-8} {(run ? "run" : "walk"),-5} {hz,7} {rate.ToString("F1", Inv),8} {(mean * 100).ToString("F1", Inv),8} {(max * 100).ToString("F1", Inv),7}");
                    }
        // A character standing still writes only its keyframes, so late joiners and lost writes still find it.
        var (_, _, idle) = SyncRun(0.5f, 30f, 0.1f, 20, 100, 0.2f, false, false, standing: true);
        Console.WriteLine($"  standing still (default thresholds, 20 Hz): {idle.ToString("F2", Inv)} writes/s");
    }

    /// <summary>Game-update time of walking avatars without drawing, and what each part of an avatar costs.</summary>
    public static void Cpu(int count)
    {
        var w = Headless();
        var walkers = Crowd(w, count);
        // The first 30 ticks are not timed, which lets the world settle after a set of components
        // has been switched on or off; the result is the mean of the next 200, in milliseconds.
        double Measure()
        {
            for (int i = 0; i < 30; i++) w.Tick(1f / 60f);
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < 200; i++) w.Tick(1f / 60f);
            return sw.Elapsed.TotalMilliseconds / 200;
        }
        double all = Measure();
        Console.WriteLine($"cpu: {count} avatars walking, game update {all.ToString("F2", Inv)} ms a frame (headless, no drawing)");
        // Finds the cost of a component type by switching it off on all avatars and measuring
        // again. With 6.0 ms for everything, 4.5 ms without it and 30 avatars, that is 1.5 / 30 ×
        // 1000 = 50 µs each. The components are switched on again afterwards, so the next type is
        // compared with the same full update. Small costs can drown in noise and even come out
        // negative.
        void Without<T>(string what) where T : Component
        {
            var comps = walkers.SelectMany(l => l.Owner.GetComponentsInChildren<T>(true)).ToList();
            foreach (var c in comps) c.Enabled = false;
            double t = Measure();
            foreach (var c in comps) c.Enabled = true;
            Console.WriteLine($"  {what,-24} {((all - t) / count * 1000).ToString("F0", Inv),6} µs per avatar");
        }
        Without<SpringManager>("spring bones");
        Without<AvatarAnimator>("procedural animation");
        Without<SkinnedMeshRenderer>("skinning");
        Without<CharacterLocomotion>("locomotion + collision");
        Without<VRMLookAtHead>("look-at");
        Without<LodGroup>("level of detail");
    }

    /// <summary>The benchmark yard: a floor, avatars walking about, and a third-person view into the crowd (a few figures near, most in the middle distance).</summary>
    static List<CharacterLocomotion> Crowd(World w, int count)
    {
        // The templates must be registered before the loop below instantiates avatars by template
        // path.
        AvatarTemplates.Register(w);
        Floor(w);
        var walkers = new List<CharacterLocomotion>();
        for (int i = 0; i < count; i++)
        {
            var style = AvatarStyles.All[i % AvatarStyles.All.Length];
            // Rows of six, 2.2 apart and centred on x = 0: avatar 7 is in column 1 of row 1, at x
            // = (1 - 2.5) × 2.2 = -3.3 and z = 2.2 - 1 = 1.2.
            var pos = new Vector3((i % 6 - 2.5f) * 2.2f, 0, (i / 6) * 2.2f - 1);
            var a = ObjectPool.Of(w).Instantiate(w, VRMConfig.TemplatePath(AvatarTemplates.VrmIdOf(style)), pos, Quaternion.Identity)!;
            walkers.Add(a.GetComponent<CharacterLocomotion>()!);
            // BENCH_LOD holds the crowd at one level of detail: 2 gives the distances 0, 1000,
            // 1000, which leaves the first level no range and stretches the second over the whole
            // yard. Unset or not a number, the distances stay as built.
            if (Environment.GetEnvironmentVariable("BENCH_LOD") is { } forced && int.TryParse(forced, NumberStyles.Integer, Inv, out int only))
                a.GetComponent<LodGroup>()!.Distances = Enumerable.Range(1, 3).Select(l => l < only ? 0f : 1000f).ToArray();
        }
        var cam = w.Create("Main Camera");
        cam.Transform.Position = new Vector3(0, 3.4f, -11f);
        cam.Transform.LookAt(new Vector3(0, 0.6f, 2f));
        cam.AddComponent<Camera>();
        w.Create("Walkers").AddComponent<Wander>().Walkers = walkers;
        w.Create("Lod").AddComponent<AvatarLODDriver>();
        return walkers;
    }

    /// <summary>With and without 4× multisampling (BENCH_MSAA=0 or 1 picks one): on a software renderer it decides the frame rate.</summary>
    public static int FramesBoth(int count, int seconds)
    {
        // Unset, both variants run; "0" or "1" picks one, and any other value matches neither, so
        // nothing is measured. The exit codes are OR-ed together, so a failure in either run shows
        // in the result.
        var only = Environment.GetEnvironmentVariable("BENCH_MSAA");
        int code = 0;
        // raylib adds window flags and never clears them: the plain window first.
        foreach (bool msaa in new[] { false, true })
            if (only == null || only == (msaa ? "1" : "0")) code |= Frames(count, seconds, msaa);
        return code;
    }

    public static int Frames(int count, int seconds, bool msaa)
    {
        if (!Device.HasDisplay()) { Console.Error.WriteLine(EngineHost.NoDisplayMessage); return 2; }
        var options = new EngineOptions { Width = 1280, Height = 720, TargetFps = 0, Msaa = msaa, ScreenshotPath = Environment.GetEnvironmentVariable("BENCH_SHOT"), DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-bench") };
        using var host = new EngineHost(options);
        var times = new List<double>();
        var updates = new List<double>();
        var clock = Stopwatch.StartNew();
        long frame = 0;
        // The clock was restarted at the end of the previous frame, so its reading just before
        // drawing is the part of the frame spent ahead of it, reported as the game update.
        host.World.BeforeDraw += () => { if (frame > 60) updates.Add(clock.Elapsed.TotalMilliseconds); };
        var walkers = new List<CharacterLocomotion>();
        int drawn = 0;
        string mix = "";
        host.AfterFrame += () =>
        {
            frame++;
            // The first 60 frames are left out as warm-up. The restart follows the reading, so
            // each sample runs from one frame's end to the next and includes the drawing.
            if (frame > 60) times.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            // The run ends when the counted frames add up to the wanted time, not after a number
            // of frames: 10 seconds means over 10000 ms of samples. The check on QuitRequested
            // keeps the tallies from being taken again should another frame follow.
            if (times.Count > 0 && times.Sum() > seconds * 1000 && !host.World.QuitRequested)
            {
                var groups = host.World.FindComponents<LodGroup>();
                // The level mix is read in the last measured frame, while the world is still
                // running. A group with a negative level has none chosen and adds no triangles;
                // the others add just the level now in use.
                drawn = groups.Sum(g => g.CurrentLevel >= 0 ? g.Levels[g.CurrentLevel].Sum(r => r.Mesh!.TriangleCount) : 0);
                mix = string.Join("/", Enumerable.Range(0, 3).Select(l => groups.Count(g => g.CurrentLevel == l)));
                host.World.Quit();
            }
        };
        int code = host.Run(w =>
        {
            var sun = w.Create("Sun");
            sun.Transform.Rotation = Vellio.Engine.Transform.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.9f, 0.55f)), Vector3.UnitY);
            sun.AddComponent<Light>();
            walkers.AddRange(Crowd(w, count));
        });

        double update = updates.Count > 0 ? updates.Average() : 0;
        times.Sort();
        // Both figures are indexes into the sorted times: of 600 frames, the median is number 300
        // and p95 number 570, counted from 0. The frame rate comes from the mean time, 1000 / avg.
        double avg = times.Average(), p95 = times[(int)(times.Count * 0.95)], p50 = times[times.Count / 2];
        Console.WriteLine($"frames: {count} avatars walking at 1280x720, {(msaa ? "4x MSAA" : "no MSAA")} ({RendererName()}): {(1000 / avg).ToString("F1", Inv)} fps mean, " +
            $"{p50.ToString("F2", Inv)} ms median, {p95.ToString("F2", Inv)} ms p95 over {times.Count} frames (game update {update.ToString("F2", Inv)} ms of each); draw calls {host.Renderer.DrawCalls}, avatar triangles {drawn}, avatars at level 1/2/3 {mix}");
        return code;
    }

    static string RendererName() => "OpenGL " + Rlgl.GetVersion();

    /// <summary>Frame rate of each room place as the game shows it: its props, its avatars at the arrival points, the follow camera.</summary>
    public static int Rooms(int seconds)
    {
        if (!Device.HasDisplay()) { Console.Error.WriteLine(EngineHost.NoDisplayMessage); return 2; }
        int code = 0;
        // Each place gets a host and window of its own, disposed at the end of the pass before the
        // next one opens, and its samples start from an empty list.
        foreach (var scene in Level.RoomSceneView.NAMES)
        {
            var options = new EngineOptions { Width = 1280, Height = 720, TargetFps = 0, Msaa = false, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-bench") };
            using var host = new EngineHost(options);
            var times = new List<double>();
            var clock = Stopwatch.StartNew();
            long frame = 0;
            int avatars = 0, sceneTris = 0;
            host.AfterFrame += () =>
            {
                frame++;
                if (frame > 60) times.Add(clock.Elapsed.TotalMilliseconds);
                clock.Restart();
                if (times.Count > 0 && times.Sum() > seconds * 1000 && !host.World.QuitRequested) host.World.Quit();
            };
            code |= host.Run(w =>
            {
                Level.RoomSceneView.Start(w, scene);
                avatars = w.FindComponents<LodGroup>().Count;
                // Meshes below a LodGroup belong to avatars, which are counted separately, so only
                // the others make up the scene's triangles. A renderer without a mesh counts as 0.
                sceneTris = w.FindComponents<MeshRenderer>().Where(r => r.Owner.GetComponentInParent<LodGroup>() == null).Sum(r => r.Mesh?.TriangleCount ?? 0);
            });
            times.Sort();
            double avg = times.Average(), p95 = times[(int)(times.Count * 0.95)], p50 = times[times.Count / 2];
            Console.WriteLine($"rooms: {scene} with {avatars} avatars at 1280x720, no MSAA ({RendererName()}): {(1000 / avg).ToString("F1", Inv)} fps mean, " +
                $"{p50.ToString("F2", Inv)} ms median, {p95.ToString("F2", Inv)} ms p95 over {times.Count} frames; draw calls {host.Renderer.DrawCalls}, scene triangles {sceneTris}");
        }
        return code;
    }

    /// <summary>Frame rate of the plaza with its avatars and a brush's worth of full glowing lines in every look.</summary>
    public static int Lines(int seconds, int lines)
    {
        if (!Device.HasDisplay()) { Console.Error.WriteLine(EngineHost.NoDisplayMessage); return 2; }
        var options = new EngineOptions { Width = 1280, Height = 720, TargetFps = 0, Msaa = false, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-bench"), ScreenshotPath = Environment.GetEnvironmentVariable("BENCH_SHOT") };
        using var host = new EngineHost(options);
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        long frame = 0;
        int avatars = 0, points = 0;
        host.AfterFrame += () =>
        {
            frame++;
            if (frame > 60) times.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (times.Count > 0 && times.Sum() > seconds * 1000 && !host.World.QuitRequested) host.World.Quit();
        };
        int code = host.Run(w =>
        {
            Level.RoomSceneView.Start(w, "Plaza");
            avatars = w.FindComponents<LodGroup>().Count;
            var cam = LodGroup.MainCamera(w);
            var at = cam != null ? cam.Transform.Position + Vector3.Normalize(new Vector3(cam.Transform.Forward.X, 0, cam.Transform.Forward.Z)) * 7f : Vector3.Zero;
            at.Y = 0;
            points += BenchLines.Spirals(w, lines, at);
        });
        times.Sort();
        double avg = times.Average(), p95 = times[(int)(times.Count * 0.95)], p50 = times[times.Count / 2];
        Console.WriteLine($"lines: Plaza with {avatars} avatars and {lines} lines ({points} points) at 1280x720, no MSAA ({RendererName()}): {(1000 / avg).ToString("F1", Inv)} fps mean, " +
            $"{p50.ToString("F2", Inv)} ms median, {p95.ToString("F2", Inv)} ms p95 over {times.Count} frames; draw calls {host.Renderer.DrawCalls}, lines drawn {host.Renderer.LinesDrawn}");
        return code;
    }

    /// <summary>
    /// What the room's render effects cost: the plaza with <paramref name="count"/> avatars in front of the
    /// follow camera (the mirror in view), drawn uncapped without multisampling, with the sun's shadow and
    /// the mirror each on and off; prints the frame time of each and the share of the frame the effects take.
    /// </summary>
    public static int Effects(int count, int seconds, int rounds)
    {
        if (!Device.HasDisplay()) { Console.Error.WriteLine(EngineHost.NoDisplayMessage); return 2; }
        // The entry without effects must stay first and keep its name: the summary looks it up by
        // that name as the baseline and skips the first entry when it prints costs.
        var configs = new (string name, bool shadow, bool mirror)[] { ("no effects", false, false), ("shadow", true, false), ("mirror", false, true), ("shadow + mirror", true, true) };
        var best = new Dictionary<string, double>();
        var bestCpu = new Dictionary<string, double>();
        // A window per process: GPU objects cached by the game's builders belong to the first window's context.
        for (int round = 0; round < rounds; round++)
            foreach (var (name, shadow, mirror) in configs)
            {
                var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
                // Started through the dotnet command, the process path is that command and not
                // this program, so the assembly's path has to come first among the arguments. A
                // native launcher of this program already knows what to run.
                if (!Environment.ProcessPath!.EndsWith("Vellio.CharacterKit.Bench", StringComparison.Ordinal)) psi.ArgumentList.Add(typeof(Bench).Assembly.Location);
                foreach (var a in new[] { "effects-one", count.ToString(Inv), seconds.ToString(Inv), shadow ? "1" : "0", mirror ? "1" : "0" }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // The output is read to its end before waiting. The other way round, a child that
                // filled the pipe would wait for a reader while this process waited for its exit.
                // Errors are not redirected and still reach the console.
                string output = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // The child may print other things too, so its result is found by the leading
                // word. Without such a line there is nothing to compare and the whole benchmark
                // stops with 1.
                var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("effects-one ", StringComparison.Ordinal));
                if (line == null) { Console.Error.WriteLine($"effects: the run '{name}' printed nothing (exit {p.ExitCode})"); return 1; }
                var parts = line.Split(' ');
                double ms = double.Parse(parts[1], Inv), cpuMs = double.Parse(parts[2], Inv);
                Console.WriteLine($"effects: round {round + 1}, {name,-16} {string.Join(' ', parts.Skip(3))}");
                // The lowest value is kept because other load on the machine mostly adds time.
                // Frame time and processor time are kept apart, so the two may come from different
                // rounds.
                if (!best.TryGetValue(name, out var b) || ms < b) best[name] = ms;
                if (!bestCpu.TryGetValue(name, out var bc) || cpuMs < bc) bestCpu[name] = cpuMs;
            }
        foreach (var (label, table) in new[] { ("frame time", best), ("processor time a frame", bestCpu) })
        {
            double plain = table["no effects"];
            Console.WriteLine($"effects: plaza, {count} avatars, 1280x720, no MSAA, best {label} of {rounds} rounds: " + string.Join(", ", configs.Select(c => $"{c.name} {table[c.name].ToString("F2", Inv)} ms")));
            foreach (var (name, _, _) in configs.Skip(1))
            {
                // The share is of the frame with the effect, not of the plain one: 8 ms plain and
                // 10 ms with it is 2 / 10 = 20 %. Passing 25 % marks the line but leaves the exit
                // code at 0.
                double share = (table[name] - plain) / table[name] * 100;
                Console.WriteLine($"effects: {label}: {name,-16} cost {(table[name] - plain).ToString("F2", Inv)} ms = {share.ToString("F1", Inv)} % (goal: at most 25 %){(share > 25 ? "  OVER THE GOAL" : "")}");
            }
        }
        return 0;
    }

    /// <summary>
    /// Measures one configuration in this process and prints a single line, which Effects parses.
    /// Run by hand, it gives the same line for one setting.
    /// </summary>
    public static int EffectsOne(int count, int seconds, bool shadow, bool mirror)
    {
        var shot = Environment.GetEnvironmentVariable("BENCH_SHOT");
        // The effects go into the picture's name, so configurations do not overwrite each other:
        // shot.png becomes shot-shadow.png, or shot-.png with neither. Later rounds do replace the
        // pictures of earlier ones.
        var options = new EngineOptions { Width = 1280, Height = 720, TargetFps = 0, Msaa = false, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-bench"), ScreenshotPath = shot?.Replace(".png", $"-{(shadow ? "shadow" : "")}{(mirror ? "mirror" : "")}.png", StringComparison.Ordinal) };
        using var host = new EngineHost(options);
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        long frame = 0;
        int drawCalls = 0;
        Render.ShadowCameraMono? shadowCam = null;
        var me = Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        host.AfterFrame += () =>
        {
            frame++;
            drawCalls = host.Renderer.DrawCalls;
            // The processor time is noted at frame 60, the last one not counted, so it covers the
            // same frames as the samples. A Process object caches its values, hence the Refresh
            // here and again after the run.
            if (frame == 60) { me.Refresh(); cpuStart = me.TotalProcessorTime; shadowCam = host.World.FindComponent<Render.ShadowCameraMono>(); }
            if (frame > 60) times.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (times.Count > 0 && times.Sum() > seconds * 1000 && !host.World.QuitRequested) host.World.Quit();
        };
        int code = host.Run(w =>
        {
            _ = new GameRoot.GameContext(w, new GameRoot.GameOptions(), "bench");
            Level.RoomSceneView.Start(w, Level.RoomScenes.PLAZA);
            for (int i = 0; i < count; i++)
            {
                var style = AvatarStyles.All[i % AvatarStyles.All.Length];
                var pos = new Vector3((i % 6 - 2.5f) * 1.9f, 0, (i / 6) * 1.5f - 1.5f);
                ObjectPool.Of(w).Instantiate(w, VRMConfig.TemplatePath(AvatarTemplates.VrmIdOf(style)), pos, Quaternion.Identity);
            }
            // Both effects are set after the scene has created them, whether on or off, so the
            // scene and the avatars are otherwise built the same way for each configuration.
            foreach (var s in w.FindComponents<Render.ShadowCameraMono>()) s.Enabled = shadow;
            foreach (var m in w.FindComponents<Render.MirrorReflection>()) m.Enabled = mirror;
        });
        me.Refresh();
        string shadowInfo = "";
        // The shadow details are added only if a shadow camera was found at frame 60 and it has a
        // receiver material; otherwise the line ends without them.
        if (shadowCam is { mShadowReciverMaterial: { } receiver } sc)
        {
            int marked = 0;
            // Each set bit in the receiver's words is one marked cell. The cast to uint keeps the
            // bit pattern, and the share of CELLS × CELLS is rounded down to a whole per cent.
            foreach (var word in receiver.Cells) marked += System.Numerics.BitOperations.PopCount((uint)word);
            shadowInfo = $", shadow picture reused in {sc.SkippedFrames} of {frame} frames, {marked * 100 / (ShadowReceiver.CELLS * ShadowReceiver.CELLS)} % of its cells hold shadow";
        }
        // Processor time a frame (every thread of the process, the software rasteriser's included): steadier than wall time on a busy machine.
        double cpuPerFrame = (me.TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, times.Count);
        times.Sort();
        double avg = times.Average(), p50 = times[times.Count / 2];
        // Effects splits this line at spaces and parses the second and third words as mean frame
        // time and processor time, so both must stay bare numbers in this order, right after the
        // leading word. What follows is only passed on as text.
        Console.WriteLine($"effects-one {avg.ToString("F3", Inv)} {cpuPerFrame.ToString("F3", Inv)} {avg.ToString("F2", Inv)} ms mean, {cpuPerFrame.ToString("F2", Inv)} ms of processor time ({(1000 / avg).ToString("F1", Inv)} fps), {p50.ToString("F2", Inv)} ms median over {times.Count} frames, draw calls {drawCalls}{shadowInfo} ({RendererName()}; {host.GpuRenderer})");
        return code;
    }

    /// <summary>One avatar in each animation state side by side, close up, for judging the motion.</summary>
    public static int Poses(string path, string id)
    {
        if (!Device.HasDisplay()) { Console.Error.WriteLine(EngineHost.NoDisplayMessage); return 2; }
        // The run ends by itself after 100 frames, which gives the poses time to develop before
        // the picture is written to the path.
        var options = new EngineOptions { Width = 1280, Height = 720, MaxFrames = 100, ScreenshotPath = path, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-bench") };
        using var host = new EngineHost(options);
        return host.Run(w =>
        {
            AvatarTemplates.Register(w);
            Floor(w);
            var sun = w.Create("Sun");
            sun.Transform.Rotation = Vellio.Engine.Transform.LookRotation(Vector3.Normalize(new Vector3(-0.35f, -0.9f, 0.55f)), Vector3.UnitY);
            sun.AddComponent<Light>();
            // An unknown id falls back to the first style instead of failing.
            var style = AvatarStyles.Get(id) ?? AvatarStyles.All[0];
            var states = new (string name, Action<CharacterAnimator> set)[]
            {
                ("idle", a => a.Speed = 0), ("walk", a => a.Speed = 2.2f), ("run", a => a.Speed = 5.2f),
                ("jump", a => { a.Grounded = false; a.VerticalSpeed = 3; }), ("attack", a => { a.AttackDuration = 10; a.AttackCount++; }), ("death", a => a.Dead = true),
            };
            for (int i = 0; i < states.Length; i++)
            {
                var a = AvatarBuilder.Build(w, style, AvatarTemplates.VrmIdOf(style), asCharacter: true);
                a.Transform.Position = new Vector3((i - 2.5f) * 1.15f, 0, 0);
                a.GetComponent<CharacterLocomotion>()!.ForceGrounded = true;
                a.GetComponent<CharacterLocomotion>()!.SetRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.45f));
                // These distances lie far beyond the camera, which stands 5.6 away, so all the
                // figures are shown at their most detailed level.
                a.GetComponent<LodGroup>()!.Distances = [50f, 60f, 70f];
                var anim = a.GetComponent<CharacterAnimator>()!;
                // Switched off before the state is set, so that the speed, grounding and other
                // values given by the table stay as they are instead of being driven by the
                // standing character.
                anim.DriveFromCharacter = false;
                states[i].set(anim);
            }
            var cam = w.Create("Main Camera");
            cam.Transform.Position = new Vector3(0, 1.3f, 5.6f);
            cam.Transform.LookAt(new Vector3(0, 0.8f, 0));
            cam.AddComponent<Camera>().FieldOfView = 45;
        });
    }

    public static int Sheet(string path)
    {
        if (!Device.HasDisplay()) { Console.Error.WriteLine(EngineHost.NoDisplayMessage); return 2; }
        var options = new EngineOptions { Width = 1280, Height = 720, MaxFrames = 2, DataDir = Path.Combine(Path.GetTempPath(), "vellio-kit-bench") };
        using var host = new EngineHost(options);
        return host.Run(w =>
        {
            AvatarTemplates.Register(w);
            const int cols = 8, size = AvatarPreview.SIZE;
            // The number of rows is rounded up, so a last row that is not full still gets its
            // space: 10 styles in 8 columns make (10 + 7) / 8 = 2 rows.
            var sheet = Raylib.GenImageColor(cols * size, (AvatarStyles.All.Length + cols - 1) / cols * size, Color.White);
            for (int i = 0; i < AvatarStyles.All.Length; i++)
            {
                var s = AvatarStyles.All[i];
                var tex = w.Assets.Load<Vellio.Engine.Texture>(AvatarTemplates.PREVIEW_PREFIX + s.Id)!;
                unsafe
                {
                    // The image below only borrows the texture's pixels, so the array has to stay
                    // pinned while raylib reads through the pointer. It must not be unloaded as an
                    // image, since raylib did not allocate that memory. The format expects four
                    // bytes a pixel.
                    fixed (byte* p = tex.Pixels)
                    {
                        var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                        // Column and row come from the index: style 10 goes to column 2 of row 1.
                        // The preview is scaled to the cell if its size differs.
                        Raylib.ImageDraw(ref sheet, img, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(i % cols * size, i / cols * size, size, size), Color.White);
                    }
                }
            }
            Raylib.ExportImage(sheet, Path.GetFullPath(path));
            // The sheet lives in memory that raylib allocated and the garbage collector does not
            // know, so it is released by hand once exported.
            Raylib.UnloadImage(sheet);
            Console.WriteLine("sheet: " + Path.GetFullPath(path));
            w.Quit();
        });
    }
}

/// <summary>Walks every avatar about: turning slowly, sometimes running, staying in the yard.</summary>
sealed class Wander : Component
{
    /// <summary>
    /// Crowd puts its own list here, the same one it returns, so an avatar added to that list later
    /// would be steered too.
    /// </summary>
    public List<CharacterLocomotion> Walkers = new();
    protected override void Update()
    {
        float t = (float)World.Time.Time;
        for (int i = 0; i < Walkers.Count; i++)
        {
            var l = Walkers[i];
            var p = l.Transform.Position;
            // The headings turn at 0.4 rad a second and lie 0.7 rad apart from one walker to the
            // next, so the crowd does not move as a block.
            float yaw = t * 0.4f + i * 0.7f;
            var dir = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            // More than 8 from the yard's centre at (0, 2), a walker heads straight for it. The
            // vector is longer than 8 here, so normalising it cannot divide by zero.
            if (new Vector2(p.X, p.Z - 2).Length() > 8) dir = Vector2.Normalize(new Vector2(-p.X, 2 - p.Z));
            // One walker in four runs, and the turn passes on every 3 seconds: at first 0, 4 and
            // 8, then from 3 s on 3, 7 and 11.
            l.SetInput(dir, 0, (i + (int)(t / 3)) % 4 == 0);
        }
    }
}
