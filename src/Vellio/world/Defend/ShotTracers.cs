using System.Numerics;
using Vellio.CharacterKit;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace Level;

/// <summary>
/// Shots made visible: a short bright streak flies from the muzzle to where the shot ends, and a
/// spark flares where it hit. A fixed set of streaks and sparks is made once and reused in turn,
/// so a shot costs no allocation. Our player's shots are watched on its character and sent to the
/// room; the other players' come as events and ranged enemies show theirs, both through <see cref="Show"/>.
/// </summary>
public sealed class ShotTracers : Component
{
    public const int COUNT = 16;
    /// <summary>Seconds a streak takes from muzzle to target, and a spark lasts after it arrives.</summary>
    public const float FLIGHT_TIME = 0.1f, SPARK_TIME = 0.22f;
    /// <summary>Longest a streak is drawn, metres: a dash, not a beam.</summary>
    public const float STREAK = 2.4f;
    /// <summary>Where a player's rifle muzzle sits from the chest, metres to the right and ahead.</summary>
    public const float MUZZLE_SIDE = 0.32f, MUZZLE_AHEAD = 0.45f;
    /// <summary>Nearest a spark is shown in front of the shooter's chest, metres.</summary>
    public const float NEAR_HIT = 0.8f;

    private static readonly Color PlayerCore = new(255, 246, 200, 255), EnemyCore = new(255, 170, 110, 255), SparkCore = new(255, 214, 110, 255);
    private static readonly Vector3 PlayerGlow = new(1.6f, 1.45f, 0.9f), EnemyGlow = new(1.6f, 0.8f, 0.4f);

    private struct Shot
    {
        public Transform Streak, Spark;
        public MeshRenderer StreakRenderer, SparkRenderer;
        public Vector3 From, To;
        public float Age, Length;
        public bool Hit, Live;
    }

    private readonly Shot[] mShots = new Shot[COUNT];
    private int mNext;
    // The characters whose shots are shown, and the shot count last seen of each.
    private readonly List<CharacterAbilities> mFound = new();
    private readonly List<(UseItemAbility ability, int seen)> mShooters = new();
    private double mNextLook = double.NegativeInfinity;

    /// <summary>Shots shown so far (for tests).</summary>
    public int Shown { get; private set; }
    public int Active { get { int n = 0; foreach (var s in mShots) if (s.Live) n++; return n; } }

    protected override void Awake()
    {
        var box = MeshBuilder.CreateBox(Vector3.One);
        var ball = MeshBuilder.CreateSphere(0.5f);
        for (int i = 0; i < COUNT; i++)
        {
            var streak = World.Create("Tracer", Owner);
            var spark = World.Create("Spark", Owner);
            ref var s = ref mShots[i];
            s.Streak = streak.Transform;
            s.Spark = spark.Transform;
            s.StreakRenderer = streak.AddComponent<MeshRenderer>();
            s.StreakRenderer.Mesh = box;
            s.StreakRenderer.Material = new EngineMaterial { Color = PlayerCore, Emissive = PlayerGlow, Unlit = true };
            s.StreakRenderer.Enabled = false;
            s.SparkRenderer = spark.AddComponent<MeshRenderer>();
            s.SparkRenderer.Mesh = ball;
            s.SparkRenderer.Material = new EngineMaterial { Color = PlayerCore, Emissive = PlayerGlow, Unlit = true };
            s.SparkRenderer.Enabled = false;
        }
    }

    public static ShotTracers? Of(World world) => world.FindComponent<ShotTracers>();

    /// <summary>A shot from <paramref name="from"/> to <paramref name="to"/>; a spark at its end when it hit something.</summary>
    public void Show(Vector3 from, Vector3 to, bool hit, bool enemy)
    {
        float length = Vector3.Distance(from, to);
        if (!(length > 0.05f) || !float.IsFinite(length)) return;
        ref var s = ref mShots[mNext];
        mNext = (mNext + 1) % COUNT;
        (s.From, s.To, s.Length, s.Hit, s.Age, s.Live) = (from, to, length, hit, 0, true);
        var core = enemy ? EnemyCore : PlayerCore;
        var glow = enemy ? EnemyGlow : PlayerGlow;
        s.StreakRenderer.Material.Color = core;
        s.StreakRenderer.Material.Emissive = glow;
        s.SparkRenderer.Material.Color = SparkCore;
        s.SparkRenderer.Material.Emissive = glow;
        s.Streak.Rotation = Transform.LookRotation((to - from) / length, MathF.Abs((to - from).Y) > 0.99f * length ? Vector3.UnitX : Vector3.UnitY);
        s.SparkRenderer.Enabled = false;
        Place(ref s);
        Shown++;
    }

    protected override void Update()
    {
        // Slow frames do not skip a shot: each part is drawn in at least three frames.
        float dt = MathF.Min(World.Time.DeltaTime, FLIGHT_TIME / 3);
        for (int i = 0; i < COUNT; i++)
        {
            ref var s = ref mShots[i];
            if (!s.Live) continue;
            s.Age += s.Age < FLIGHT_TIME ? dt : MathF.Min(World.Time.DeltaTime, SPARK_TIME / 3);
            Place(ref s);
        }
        // New shots after the ageing: they are drawn as they start this frame.
        WatchShooters();
    }

    private void Place(ref Shot s)
    {
        float flight = FLIGHT_TIME;
        if (s.Age < flight)
        {
            float head = s.Length * MathF.Max(0.08f, s.Age / flight);
            float tail = MathF.Max(0, head - STREAK);
            var dir = (s.To - s.From) / s.Length;
            s.Streak.Position = s.From + dir * tail;
            float seg = head - tail;
            s.StreakRenderer.LocalOffset = Matrix4x4.CreateScale(0.07f, 0.07f, seg) * Matrix4x4.CreateTranslation(0, 0, seg / 2);
            s.StreakRenderer.Enabled = true;
            return;
        }
        s.StreakRenderer.Enabled = false;
        float spark = s.Age - flight;
        if (!s.Hit || spark >= SPARK_TIME) { s.SparkRenderer.Enabled = false; s.Live = false; return; }
        float k = 1 - spark / SPARK_TIME;
        s.Spark.Position = s.To;
        s.SparkRenderer.LocalOffset = Matrix4x4.CreateScale(0.1f + 0.22f * k);
        s.SparkRenderer.Enabled = true;
    }

    // The characters of this scene are few and come rarely: look for them twice a second, read their counts every frame.
    private void WatchShooters()
    {
        double now = World.Time.Time;
        if (now >= mNextLook)
        {
            mNextLook = now + 0.5;
            World.FindComponents(mFound);
            foreach (var c in mFound)
            {
                if (c.UseItem == null || Watching(c.UseItem)) continue;
                mShooters.Add((c.UseItem, c.UseItem.ShotCount));
            }
            mShooters.RemoveAll(static s => !s.ability.Owner.IsAlive);
        }
        for (int i = 0; i < mShooters.Count; i++)
        {
            var (a, seen) = mShooters[i];
            if (a.ShotCount == seen) continue;
            mShooters[i] = (a, a.ShotCount);
            if (!a.Owner.Owner.ActiveInHierarchy) continue;
            // From the rifle's muzzle at the right hand, not the chest: seen from behind the shoulder a streak
            // straight out of the chest would fly away from the camera and show as a dot.
            var t = a.Owner.Transform;
            var (from, to) = (a.LastShotFrom, a.LastShotTo);
            // An enemy pressed against the player is hit where the shot starts: the spark goes on its near side, not into the player's back.
            if (Vector3.DistanceSquared(from, to) < NEAR_HIT * NEAR_HIT) to = from + (t.Forward * NEAR_HIT);
            var muzzle = Muzzle(from, t);
            Show(muzzle, to, a.LastShotHit, enemy: false);
            // Only our own player's ability fires here (the others' copies do not shoot): the room sees it too.
            RoundMgr.Find(World)?.SendShot(muzzle, to, a.LastShotHit);
        }
    }

    /// <summary>The rifle's muzzle of a character shooting from <paramref name="chest"/>: ahead and to its right hand.</summary>
    public static Vector3 Muzzle(Vector3 chest, Transform character)
    {
        var forward = character.Forward;
        var right = Vector3.Cross(forward, Vector3.UnitY);
        right = right.LengthSquared() > 1e-6f ? Vector3.Normalize(right) : Vector3.UnitX;
        return chest + right * MUZZLE_SIDE + forward * MUZZLE_AHEAD;
    }

    private bool Watching(UseItemAbility a)
    {
        foreach (var s in mShooters) if (ReferenceEquals(s.ability, a)) return true;
        return false;
    }
}
