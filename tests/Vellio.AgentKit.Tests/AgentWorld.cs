/*
 * Sets up a headless world in which tests place walls, a floor, agents and players, then advance
 * it in fixed steps of 1/60 s. Scene colliders come first, then BuildGrid turns them into the
 * arena's navigation grid, and Run or RunUntil ticks the world. Target and Hits stand in for a
 * player and for combat, so a test can flip a target's life and read what an agent did.
 */
using System.Numerics;
using Vellio.Engine;

namespace Vellio.AgentKit.Tests;

/// <summary>A headless world with walls of boxes, an arena over them and agents stepped a frame at a time.</summary>
internal sealed class AgentWorld
{
    public const float DT = 1f / 60f;
    public readonly World World = new(new EngineOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "vellio-agent-tests") });
    public readonly AIArena Arena;

    public AgentWorld() => Arena = World.Create("Arena").AddComponent<AIArena>();

    /// <summary>
    /// The position is the box's centre, so a wall 2 m high stands on the ground at y = 1.
    /// </summary>
    public void Wall(Vector3 center, Vector3 size)
    {
        var o = World.Create("Wall");
        o.Transform.Position = center;
        o.AddComponent<BoxCollider>().Size = size;
    }

    public void Floor()
    {
        var o = World.Create("Floor");
        // Half of the 0.5 m thickness lies below the centre, which puts the walking surface at y =
        // 0.
        o.Transform.Position = new Vector3(0, -0.25f, 0);
        o.AddComponent<BoxCollider>().Size = new Vector3(100, 0.5f, 100);
    }

    public void BuildGrid(float half = 10) => Arena.BuildGrid(new Vector2(-half, -half), new Vector2(half, half), 0.5f, 0.4f);

    public AIAgent Agent(Vector3 at, AIWeaponType weapon = AIWeaponType.Melee)
    {
        var o = World.Create("Agent");
        o.Transform.Position = at;
        o.AddComponent<NavAgent>();
        o.AddComponent<AIDetection>();
        o.AddComponent<AIAnimator>();
        o.AddComponent<AIEventsManager>();
        o.AddComponent<AIBehaviours>();
        var a = o.AddComponent<AIAgent>();
        a.WeaponType = weapon;
        a.Initialised = true;
        // A fixed seed keeps an agent's random choices the same from run to run.
        a.Random = new Random(1);
        return a;
    }

    public Target Player(Vector3 at)
    {
        var o = World.Create("Player");
        o.Transform.Position = at;
        var t = new Target(o.Transform);
        Arena.AddTarget(t);
        return t;
    }

    public sealed class Target(Transform t) : IAITarget
    {
        public Transform Transform { get; } = t;
        public bool Alive = true;
        public bool IsTargetAlive => Alive;
    }

    public sealed class Hits : IAICombat
    {
        public readonly List<(float damage, bool ranged)> Strikes = new();
        public int Summoned;
        public void Strike(AIAgent agent, Transform target, float damage, bool ranged) => Strikes.Add((damage, ranged));
        public void Summon(AIAgent agent, int count) => Summoned += count;
    }

    public void Run(float seconds, Action? each = null)
    {
        // Rounding keeps a float quotient just under a whole number from losing a frame: 0.1 s
        // gives 6 frames.
        int frames = (int)MathF.Round(seconds / DT);
        for (int i = 0; i < frames; i++) { each?.Invoke(); World.Tick(DT); }
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int frames = (int)MathF.Round(maxSeconds / DT);
        for (int i = 0; i < frames; i++) { if (condition()) return true; World.Tick(DT); }
        // One more check after the last tick, so a condition met by that tick still counts.
        return condition();
    }
}
