using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Level;
using Raylib_cs;
using VeAvatars;
using Vellio.AgentKit;
using Vellio.CharacterKit;
using Vellio.Engine;

// The defend arena on a room of our own making (this process is its master), measured and printed:
//   sim [ENEMIES=20] [FRAMES=600]   the master's simulation cost per enemy, µs per tick (headless)
//   fps [ENEMIES=20] [SECONDS=10]   frame rate with 2 players and the enemies at 1280x720 without MSAA (needs a display)
//   shot PATH [ENEMIES=6] [SECONDS=6] a screenshot of the two players fighting, taken after so long (needs a display)
//   (after the numbers: "hidden" enemies not drawn, "still" no fight, "noshadows" no projected shadow)
//   both [ENEMIES=20] [LINES=30] [SECONDS=10]   the two figures together: the frame rate with 2 players fighting, the
//                                  enemies and that many full brush lines (200 points), then the simulation cost per enemy
// Under no display: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Vellio.Defend.Bench -- fps
var inv = CultureInfo.InvariantCulture;
string mode = args.Length > 0 ? args[0] : "sim";
int Arg(int i, int def) => args.Length > i && int.TryParse(args[i], NumberStyles.Integer, inv, out var v) ? v : def;
return mode switch
{
    "sim" => Bench.Sim(Arg(1, 20), Arg(2, 600)),
    "fps" => Bench.Fps(Arg(1, 20), Arg(2, 10)),
    "both" => Bench.Both(Arg(1, 20), Arg(2, 30), Arg(3, 10)),
    "shot" => Bench.Shot(args.Length > 1 ? args[1] : "defend-fight.png", Arg(2, 6), Arg(3, 6)),
    _ => Bench.Usage(),
};

/// <summary>A room this process runs alone as its master; the clock is the world's.</summary>
sealed class BenchNet(World w) : IRoundNet
{
    public bool InRoom => true;
    public bool IsMasterClient => true;
    public double Time => 1000 + w.Time.Time;
    public int PlayerCount => 2;
}

/// <summary>A player that turns to the nearest enemy and shoots it now and then.</summary>
sealed class AutoFighter : Component
{
    private double mNext;
    protected override void Update()
    {
        if (World.Time.Time < mNext) return;
        mNext = World.Time.Time + 0.35;
        var round = RoundMgr.Find(World);
        if (round == null) return;
        AIAgent? best = null; float bestD = 25;
        foreach (var a in round.mAIsLive)
        {
            float d = Vector3.Distance(a.Transform.Position, Transform.Position);
            if (a.CurrentHealth > 0 && d < bestD) { best = a; bestD = d; }
        }
        if (best == null) return;
        var dir = best.Transform.Position + new Vector3(0, 1.0f, 0) - (Transform.Position + new Vector3(0, 1.2f, 0));
        var flat = new Vector3(dir.X, 0, dir.Z);
        if (flat.LengthSquared() > 1e-4f) GetComponent<CharacterLocomotion>()?.SetRotation(Vellio.Engine.Transform.LookRotation(Vector3.Normalize(flat), Vector3.UnitY));
        var abilities = GetComponent<CharacterAbilities>()!;
        abilities.UseItem.AimDirection = Vector3.Normalize(dir);
        abilities.Attack();
    }
}

static class Bench
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The machine's one-minute load (a shared machine's figures depend on it).</summary>
    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    public static int Usage()
    {
        Console.Error.WriteLine("usage: sim [ENEMIES] [FRAMES] | fps [ENEMIES] [SECONDS] | shot PATH [ENEMIES] | both [ENEMIES] [LINES] [SECONDS]");
        return 2;
    }

    static EngineOptions Options(bool headless) => new()
    {
        Headless = headless, Width = 1280, Height = 720, TargetFps = 0, Msaa = false,
        DataDir = Path.Combine(Path.GetTempPath(), "vellio-defend-bench"),
    };

    /// <summary>The arena with two players at the base and one round of so many enemies, spawned at once.</summary>
    public static (RoundMgr round, SceneObject[] players) Setup(World w, int enemies, bool fight)
    {
        // "noshadows": the arena without the sun's projected shadow (what the shadow costs, apart).
        _ = new GameRoot.GameContext(w, new GameRoot.GameOptions { NoShadows = Environment.GetCommandLineArgs().Contains("noshadows") }, "defend-bench");
        var config = AvatarTemplates.Register(w);
        RoomScenes.Register(w);
        w.Scenes.Load(RoomScenes.ARENA);
        var level = w.FindComponent<LevelMgr>()!;
        level.mAutoConnector = null;
        var points = SpawnPointManager.Of(w).GetSpawnPoints((int)LevelType.CommunityDefend);
        var players = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            var row = config.mAvatar2VRMs[i * 3 % config.mAvatar2VRMs.Length];
            players[i] = ObjectPool.Of(w).Instantiate(w, VRMConfig.TemplatePath(row.VRM_ID), points[i].Transform.Position, points[i].Transform.Rotation)!;
            players[i].GetComponent<Health>()!.Invincible = true;
            if (fight) players[i].AddComponent<AutoFighter>();
        }
        w.FindComponent<KitSceneManager>()!.Character = players[0];
        level.mCameraController!.AnchorOffset = new Vector3(0, 1.75f, 0);
        level.OnCharacterCreate(players[0]);
        // Both armed as the level arms a player, the rifle in hand.
        var armory = DefendArmory.Of(w)!;
        foreach (var p in players)
        {
            var inv = p.GetComponent<Vellio.CharacterKit.Inventory>()!;
            foreach (var item in new[] { armory.Sword, armory.Rifle }) inv.PickupItem(item, 1);
            inv.PickupItem(armory.Ammo, 120);
            inv.EquipItem(armory.Rifle);
        }
        var round = level.mRoundMgr!;
        round.mNet = new BenchNet(w);
        round.mLocalCharacter = players[0];
        var kinds = new[] { EnemyKinds.GRUNT, EnemyKinds.ARCHER, EnemyKinds.GRUNT, EnemyKinds.BRUTE, EnemyKinds.ARCHER, EnemyKinds.SHAMAN };
        var shipped = round.mAIRoundConfig!;
        round.mAIRoundConfig = new AIRoundConfig
        {
            mBornCD = 0.02f, mBodyKeepCount = 10, mDropConfigs = shipped.mDropConfigs, DropProbabilityFactor = shipped.DropProbabilityFactor,
            mAIRounds = [new AIRound { mGoldCoinDropRatio = 0.5f, mAIGroups = Enumerable.Range(0, enemies).Select(i => new AIGroup { mTemplate = kinds[i % kinds.Length], mNumber = 1, mTime = 0 }).ToArray() }],
        };
        round.Init(true);
        return (round, players);
    }

    public static int Sim(int enemies, int frames)
    {
        double Run(int n, out int live, out double worst)
        {
            var w = new World(Options(headless: true));
            using var scope = w.Enter();
            var (round, _) = Setup(w, n, fight: false);
            // Spawned, through the gate and fighting at the base.
            for (int i = 0; i < 60 * 15; i++) w.Tick(1f / 60f);
            live = round.GetEnemyCount();
            var sw = new Stopwatch();
            worst = 0;
            double total = 0;
            for (int i = 0; i < frames; i++)
            {
                sw.Restart();
                w.Tick(1f / 60f);
                double us = sw.Elapsed.TotalMicroseconds;
                total += us;
                worst = Math.Max(worst, us);
            }
            w.Shutdown();
            return total / frames;
        }
        Run(enemies, out _, out _); // warm the JIT
        double empty = Run(0, out _, out _);
        double full = Run(enemies, out int live, out double worst);
        double per = (full - empty) / Math.Max(1, live);
        Console.WriteLine($"sim: {live} enemies fighting 2 players in the arena, headless, one thread: {full.ToString("F0", Inv)} µs per tick " +
            $"(empty arena {empty.ToString("F0", Inv)} µs) -> {per.ToString("F1", Inv)} µs per enemy per tick; worst tick {worst.ToString("F0", Inv)} µs over {frames} ticks; load average {Load()}");
        return 0;
    }

    /// <summary>The frame rate with players fighting, enemies and brush lines, then the master's cost per enemy.</summary>
    public static int Both(int enemies, int lines, int seconds)
    {
        // "still": the players do not shoot (what the fight's tracers, sparks and hit texts cost, apart).
        int code = Fps(enemies, seconds, lines, fight: !Environment.GetCommandLineArgs().Contains("still"));
        return code != 0 ? code : Sim(enemies, 600);
    }


    public static int Fps(int enemies, int seconds) => Fps(enemies, seconds, 0, fight: false);

    static int Fps(int enemies, int seconds, int lines, bool fight)
    {
        if (!Device.HasDisplay()) { Console.Error.WriteLine(EngineHost.NoDisplayMessage); return 2; }
        using var host = new EngineHost(Options(headless: false));
        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        long frame = 0;
        RoundMgr? round = null;
        // Processor time of this process (the software rasteriser's threads included) over the measured frames:
        // on a shared machine it moves less with the others' load than the frame rate does.
        var self = Process.GetCurrentProcess();
        TimeSpan cpuFrom = default;
        host.AfterFrame += () => { if (frame == 240) { self.Refresh(); cpuFrom = self.TotalProcessorTime; } };
        int shown = 0;
        host.AfterFrame += () =>
        {
            frame++;
            shown = Math.Max(shown, round?.GetEnemyCount() ?? 0);
            if (frame > 240) times.Add(clock.Elapsed.TotalMilliseconds);
            clock.Restart();
            if (times.Count > 0 && times.Sum() > seconds * 1000 && !host.World.QuitRequested) host.World.Quit();
        };
        int enemyTris = 0;
        // "fps N S hidden": the same enemies running, not drawn (what their drawing costs, apart from their simulation).
        bool hide = Environment.GetCommandLineArgs().Contains("hidden");
        host.AfterFrame += () =>
        {
            if (hide && round != null)
                foreach (var a in round.mAIsLive)
                    foreach (var r in a.Owner.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
            if (frame != 200 || round == null) return;
            foreach (var a in round.mAIsLive)
                foreach (var r in a.Owner.GetComponentsInChildren<MeshRenderer>()) if (r.Enabled) enemyTris += r.Mesh?.TriangleCount ?? 0;
        };
        int points = 0;
        int code = host.Run(w =>
        {
            var (r, players) = Setup(w, enemies, fight);
            round = r;
            // The lines where the players stand, so they are in view with the fight.
            if (lines > 0) points = BenchLines.Spirals(w, lines, players[0].Transform.Position + new Vector3(0, 0, 6));
        });
        self.Refresh();
        double cpuPerFrame = (self.TotalProcessorTime - cpuFrom).TotalMilliseconds / Math.Max(1, times.Count);
        times.Sort();
        double avg = times.Average(), p95 = times[(int)(times.Count * 0.95)];
        string what = lines > 0 ? $"2 players {(fight ? "fighting" : "standing")}, {shown} enemies and {lines} lines ({points} points)" : $"2 players and {shown} enemies";
        Console.WriteLine($"fps: {what} in the arena at 1280x720, no MSAA (OpenGL {Rlgl.GetVersion()}): " +
            $"{(1000 / avg).ToString("F1", Inv)} fps mean, {p95.ToString("F2", Inv)} ms p95 over {times.Count} frames (goal 60), {cpuPerFrame.ToString("F1", Inv)} ms processor time per frame; " +
            $"draw calls {host.Renderer.DrawCalls}, lines drawn {host.Renderer.LinesDrawn}, enemy triangles {enemyTris}; load average {Load()}");
        return code;
    }

    public static int Shot(string path, int enemies, int seconds)
    {
        if (!Device.HasDisplay()) { Console.Error.WriteLine(EngineHost.NoDisplayMessage); return 2; }
        var options = Options(headless: false);
        options.TargetFps = 60;
        options.MaxFrames = 60 * Math.Max(1, seconds);
        options.ScreenshotPath = Path.GetFullPath(path);
        using var host = new EngineHost(options);
        int code = host.Run(w => Setup(w, enemies, fight: true));
        Console.WriteLine("shot: " + options.ScreenshotPath);
        return code;
    }
}
