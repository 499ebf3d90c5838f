using System.Numerics;
using Level;
using Vellio.CharacterKit;
using Vellio.Engine;

namespace AutomationTest;

/// <summary>
/// A development aid for checking coins by hand (--auto-collect): in a defend room it walks the
/// local player to the nearest coin lying in the arena, and while there is none, to the nearest
/// living enemy to fight it with the weapon in hand, so two windows can race for the same coins.
/// It only steers the player as the keyboard would; touching a coin claims it the ordinary way.
/// </summary>
public sealed class CoinCollector
{
    private readonly List<GoldPickup> mCoins = new();
    private readonly List<RemoteAI> mEnemies = new();
    private DesktopCharacterInput? mSilenced;
    // The way around the arena's blocks, found again twice a second or when the target changes.
    private readonly List<Vector3> mPath = new();
    private SceneObject? mPathFor;
    private double mPathAt = double.NegativeInfinity;

    /// <summary>What it is heading for now (for the trace and tests), and whether that is a coin.</summary>
    public SceneObject? Target { get; private set; }
    public bool TargetIsCoin { get; private set; }

    public void Step(World world)
    {
        var round = RoundMgr.Find(world);
        var me = round?.LocalCharacter;
        var loco = me?.GetComponent<CharacterLocomotion>();
        if (me == null || loco == null || !me.ActiveInHierarchy || me.GetComponent<Health>() is { Alive: false })
        {
            Target = null;
            return;
        }
        // The keyboard would set the input again each frame: it rests while the aid steers.
        var keys = world.FindComponent<DesktopCharacterInput>();
        if (keys != null && keys.Enabled) { keys.Enabled = false; mSilenced = keys; }

        var at = me.Transform.Position;
        Target = Nearest(world, at, out bool isCoin);
        TargetIsCoin = isCoin;
        if (Target == null) { loco.SetInput(Vector2.Zero, loco.Yaw, false); return; }
        var to = Target.Transform.Position - at;
        to.Y = 0;
        float dist = to.Length();
        float yaw = MathF.Atan2(to.X, to.Z) * 180f / MathF.PI;
        var step = NextStep(world, at, Target.Transform.Position) - at;
        step.Y = 0;
        float walkYaw = step.LengthSquared() > 1e-4f ? MathF.Atan2(step.X, step.Z) * 180f / MathF.PI : yaw;
        var item = me.GetComponent<Vellio.CharacterKit.Inventory>()?.GetActiveItem();
        float reach = isCoin ? 0.2f : item == null ? 1.5f : item.Category == ItemCategory.Ranged ? MathF.Min(item.Range * 0.6f, 14f) : MathF.Max(0.8f, item.Range * 0.6f);
        if (dist > reach)
        {
            // Straight ahead relative to a look along the way: the movement turns the body there too.
            loco.SetInput(new Vector2(0, 1), walkYaw, run: dist > 3f);
            return;
        }
        loco.SetInput(Vector2.Zero, yaw, false);
        if (isCoin) return;
        loco.Yaw = yaw;
        var abilities = me.GetComponent<CharacterAbilities>();
        if (abilities == null) return;
        var aim = Target.Transform.Position + new Vector3(0, 1.0f, 0) - (at + new Vector3(0, 1.2f, 0));
        abilities.UseItem.AimDirection = aim.LengthSquared() > 1e-6f ? Vector3.Normalize(aim) : Vector3.Zero;
        abilities.Attack();
    }

    private Vector3 NextStep(World world, Vector3 at, Vector3 goal)
    {
        var grid = Vellio.AgentKit.AIArena.Find(world)?.Grid;
        if (grid == null) return goal;
        double now = world.Time.Time;
        if (!ReferenceEquals(mPathFor, Target) || now > mPathAt + 0.5)
        {
            mPathFor = Target;
            mPathAt = now;
            if (!grid.FindPath(at, goal, mPath)) mPath.Clear();
        }
        while (mPath.Count > 1 && Vector3.DistanceSquared(new Vector3(mPath[0].X, 0, mPath[0].Z), new Vector3(at.X, 0, at.Z)) < 0.16f) mPath.RemoveAt(0);
        return mPath.Count > 0 ? mPath[0] : goal;
    }

    private SceneObject? Nearest(World world, Vector3 at, out bool isCoin)
    {
        SceneObject? best = null;
        float bestD = float.MaxValue;
        world.FindComponents(mCoins);
        foreach (var c in mCoins)
        {
            if (c.Claimed || !c.Owner.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(c.Transform.Position, at);
            if (d < bestD) { bestD = d; best = c.Owner; }
        }
        isCoin = best != null;
        if (best != null) return best;
        world.FindComponents(mEnemies);
        foreach (var e in mEnemies)
        {
            if (!e.Owner.ActiveInHierarchy || e.mHealth is not { Alive: true }) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, at);
            if (d < bestD) { bestD = d; best = e.Owner; }
        }
        return best;
    }

    /// <summary>Gives the keyboard back.</summary>
    public void Stop()
    {
        if (mSilenced is { IsAlive: true }) mSilenced.Enabled = true;
        mSilenced = null;
        Target = null;
    }
}
