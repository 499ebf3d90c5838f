using System.Numerics;
using Vellio.Engine;

namespace Vellio.AgentKit;

public enum AIWeaponType { Melee = 0, Ranged = 1, Both = 2 }
public enum WanderType { Stationary = 0, WayPoints = 1 }
public enum TargetType { Player = 0, NonPlayer = 1 }
public enum AIBehaviour { Aggressive, Passive }
public enum AIConfidence { Brave, Coward }

/// <summary>What an agent's attacks do in the game: the game applies the damage and makes the summoned.</summary>
public interface IAICombat
{
    void Strike(AIAgent agent, Transform target, float damage, bool ranged);
    void Summon(AIAgent agent, int count);
    /// <summary>The agent healed itself by that much (its health is already raised).</summary>
    void Healed(AIAgent agent, int amount) { }
}

/// <summary>How an agent feels about fighting; the events manager of the agent kit.</summary>
public sealed class AIEventsManager : Component
{
    public AIBehaviour Behaviour = AIBehaviour.Aggressive;
    public AIConfidence Confidence = AIConfidence.Brave;
    public void ChangeBehaviour(AIBehaviour b) => Behaviour = b;
    public void ChangeConfidence(AIConfidence c) => Confidence = c;
}

/// <summary>The agent's decisions; switched off where the agent is only shown (another client simulates it).</summary>
public sealed class AIBehaviours : Component
{
    protected override void Update() => GetComponent<AIAgent>()?.Think(World.Time.DeltaTime);
}

/// <summary>
/// Sight and hearing: the nearest live target within the view distance and the field of view
/// that the grid sees through, or any within the hearing radius. Looks a few times a second.
/// </summary>
public sealed class AIDetection : Component
{
    public float ViewDistance = 16f;
    /// <summary>Full cone angle, degrees.</summary>
    public float FieldOfView = 140f;
    public float HearingRadius = 4f;
    /// <summary>A target seen is kept up to this far away.</summary>
    public float LoseDistance = 24f;
    public float Interval = 0.2f;
    private double mNext;
    public IAITarget? Detected { get; private set; }

    public void Forget() => Detected = null;

    /// <summary>Looks now when due; the current pick otherwise.</summary>
    public IAITarget? Look(AIAgent agent)
    {
        double now = World.Time.Time;
        if (now < mNext && (Detected == null || Detected.IsTargetAlive)) return Detected;
        mNext = now + Interval;
        Detected = Scan(agent);
        return Detected;
    }

    internal IAITarget? Scan(AIAgent agent)
    {
        var arena = agent.Arena;
        if (arena == null) return null;
        var me = Transform.Position;
        var fwd = Transform.Forward;
        float cosHalf = MathF.Cos(FieldOfView * 0.5f * MathF.PI / 180f);
        IAITarget? best = null; float bestD = float.MaxValue;
        foreach (var t in arena.Targets)
        {
            if (!t.IsTargetAlive) continue;
            var to = t.Transform.Position - me;
            to.Y = 0;
            float d = to.Length();
            bool kept = t == Detected && d <= LoseDistance;
            if (!kept && d > ViewDistance) continue;
            bool heard = d <= HearingRadius;
            bool inCone = d < 1e-3f || Vector3.Dot(to / d, new Vector3(fwd.X, 0, fwd.Z)) >= cosHalf;
            if (!heard && !kept && !inCone) continue;
            if (!heard && !agent.CanSee(t.Transform.Position)) continue;
            if (d < bestD) { best = t; bestD = d; }
        }
        return best;
    }
}

/// <summary>
/// An enemy of the agent kit: health, a target, melee and ranged attacks, abilities of three
/// kinds, wandering along way points when nobody is seen, and a death pose. It decides only
/// where its behaviours are on (the master client); elsewhere the game sets its state.
/// </summary>
public sealed class AIAgent : Component
{
    public int StartingHealth = 100;
    public int CurrentHealth = 100;
    public bool Initialised;
    public WanderType WanderType = WanderType.WayPoints;
    public List<Vector3> WayPoints = new();
    public AIWeaponType WeaponType = AIWeaponType.Melee;
    /// <summary>0 not fighting, 1 fighting.</summary>
    public int CombatState;
    public Transform? CurrentTarget;
    public AIAbility? CurrentAbility;
    public AbilityKind AbilityKind;
    public int AbilityIndex;
    public readonly List<AIAbility> OffensiveAbilities = new();
    public readonly List<AIAbility> SupportAbilities = new();
    public readonly List<AIAbility> SummoningAbilities = new();
    public Vector3 HitPoint;

    public float WanderSpeed = 1.6f, ChaseSpeed = 3.4f;
    public float MeleeDamage = 8f, MeleeRange = 1.6f, MeleeCooldown = 1.1f;
    public float RangedDamage = 6f, RangedRange = 12f, RangedCooldown = 1.6f;
    /// <summary>Health share under which a coward runs from its target.</summary>
    public float FleeBelow = 0.25f;

    public IAICombat? Combat;
    public Random Random = new();

    private NavAgent? mNav;
    private AIDetection? mDetection;
    private AIAnimator? mAnimator;
    private AIEventsManager? mEvents;
    private AIArena? mArena;
    private int mWayIndex = -1;
    private double mLastAttack = double.NegativeInfinity;
    private bool mDead;

    public NavAgent? Nav => mNav ??= GetComponent<NavAgent>();
    public AIDetection? Detection => mDetection ??= GetComponent<AIDetection>();
    public AIAnimator? Animator => mAnimator ??= GetComponent<AIAnimator>();
    public AIEventsManager? Events => mEvents ??= GetComponent<AIEventsManager>();
    public AIArena? Arena => mArena is { IsAlive: true } ? mArena : mArena = AIArena.Find(World);
    public bool IsDead => mDead;
    public int Attacks { get; private set; }

    /// <summary>Whether the grid sees through from here to <paramref name="point"/>.</summary>
    public bool CanSee(Vector3 point) => Arena?.Grid is not { } g || g.HasLineOfSight(Transform.Position, point);

    /// <summary>Takes a hit: loses health, turns on whoever hit it, and dies at zero.</summary>
    public void Damage(int amount, TargetType targetType, Transform? source, float ragdollForce = 400f, bool crit = false)
    {
        if (amount <= 0 || mDead) return;
        CurrentHealth -= crit ? amount * 2 : amount;
        if (Animator != null) Animator.HitCount++;
        if (source != null && targetType == TargetType.Player && CurrentTarget == null) CurrentTarget = source;
        CheckForDeadState();
    }

    /// <summary>Dies once health is gone: stops, fights no more and lies down.</summary>
    public void CheckForDeadState()
    {
        if (mDead || CurrentHealth > 0) return;
        mDead = true;
        CurrentHealth = Math.Min(CurrentHealth, 0);
        CombatState = 0;
        CurrentTarget = null;
        Nav?.Stop();
        Animator?.Play(AIAnimator.DEATH_STATE);
    }

    /// <summary>
    /// Up again where a death was only foreseen: a copy that took a blow here looked dead, but the
    /// agent's master says it lives. Health comes from the master; the fight goes on.
    /// </summary>
    public void StandUp(int health)
    {
        if (health <= 0) return;
        mDead = false;
        CurrentHealth = health;
        Animator?.ResetState();
    }

    /// <summary>Alive again at full health (a pooled agent spawned anew).</summary>
    public void ResetAgent()
    {
        mDead = false;
        CurrentHealth = StartingHealth;
        CombatState = 0;
        CurrentTarget = null;
        CurrentAbility = null;
        AbilityKind = AbilityKind.None;
        AbilityIndex = 0;
        mWayIndex = -1;
        mLastAttack = double.NegativeInfinity;
        foreach (var a in SummoningAbilities) if (a is SummoningAbility s) s.Uses = 0;
        foreach (var list in AllAbilities()) foreach (var a in list) a.LastUseTime = double.NegativeInfinity;
        Animator?.ResetState();
    }

    private IEnumerable<List<AIAbility>> AllAbilities() { yield return OffensiveAbilities; yield return SupportAbilities; yield return SummoningAbilities; }

    public bool CheckPath(Vector3 destination) => Nav?.CheckPath(destination) ?? false;

    /// <summary>The ability list of a kind (none for <see cref="AbilityKind.None"/>).</summary>
    public List<AIAbility>? AbilitiesOf(AbilityKind kind) => kind switch
    {
        AbilityKind.Offensive => OffensiveAbilities,
        AbilityKind.Support => SupportAbilities,
        AbilityKind.Summoning => SummoningAbilities,
        _ => null,
    };

    /// <summary>One decision step: pick a target, use an ability, attack, chase, flee or wander.</summary>
    public void Think(float dt)
    {
        if (!Initialised || mDead || !IsActiveAndEnabled) return;
        var nav = Nav;
        double now = World.Time.Time;
        bool aggressive = Events?.Behaviour != AIBehaviour.Passive;
        var seen = aggressive && Detection is { IsActiveAndEnabled: true } det ? det.Look(this) : null;
        if (seen != null) CurrentTarget = seen.Transform;
        else if (CurrentTarget != null && !IsTargetLive(CurrentTarget)) CurrentTarget = null;
        CombatState = CurrentTarget != null ? 1 : 0;

        if (TryAbility(now)) return;
        if (CurrentTarget is { } target)
        {
            var to = target.Position - Transform.Position;
            to.Y = 0;
            float d = to.Length();
            if (Events?.Confidence == AIConfidence.Coward && CurrentHealth < StartingHealth * FleeBelow)
            {
                if (nav != null) { nav.Speed = ChaseSpeed; nav.SetDestination(Transform.Position - (d > 1e-3f ? to / d : Transform.Forward) * 6f); }
                return;
            }
            bool ranged = WeaponType == AIWeaponType.Ranged || WeaponType == AIWeaponType.Both && d > MeleeRange * 1.5f;
            float reach = ranged ? RangedRange : MeleeRange;
            bool sees = CanSee(target.Position);
            if (d <= reach && sees)
            {
                nav?.Stop();
                nav?.FaceTowards(target.Position, dt);
                if (now >= mLastAttack + (ranged ? RangedCooldown : MeleeCooldown))
                {
                    mLastAttack = now;
                    Attacks++;
                    if (Animator != null) Animator.AttackCount++;
                    Combat?.Strike(this, target, ranged ? RangedDamage : MeleeDamage, ranged);
                }
                return;
            }
            if (nav != null)
            {
                nav.Speed = ChaseSpeed;
                nav.StoppingDistance = MathF.Min(reach * 0.8f, 1.2f);
                nav.SetDestination(target.Position);
            }
            return;
        }
        Wander();
    }

    private bool IsTargetLive(Transform t)
    {
        if (!t.Owner.IsAlive || !t.Owner.ActiveInHierarchy) return false;
        var arena = Arena;
        if (arena == null) return true;
        foreach (var x in arena.Targets) if (x.Transform == t) return x.IsTargetAlive;
        return false;
    }

    private bool TryAbility(double now)
    {
        for (int k = 1; k <= 3; k++)
        {
            var kind = (AbilityKind)k;
            var list = AbilitiesOf(kind)!;
            for (int i = 0; i < list.Count; i++)
            {
                var a = list[i];
                if (!a.IsReady(now) || !a.Wants(this)) continue;
                a.LastUseTime = now;
                CurrentAbility = a;
                AbilityKind = kind;
                AbilityIndex = i;
                a.Use(this);
                return true;
            }
        }
        return false;
    }

    private void Wander()
    {
        var nav = Nav;
        if (nav == null || WanderType != WanderType.WayPoints || WayPoints.Count == 0) { nav?.Stop(); return; }
        nav.Speed = WanderSpeed;
        nav.StoppingDistance = 0.6f;
        // An unreachable way point is given up for another, but not more often than paths are planned.
        bool arrived = mWayIndex >= 0 && (!nav.HasPath && !nav.PlannedRecently || nav.HasPath && nav.RemainingDistance <= nav.StoppingDistance + 0.1f);
        if (mWayIndex < 0 || arrived || mWayIndex >= WayPoints.Count)
        {
            int next = Random.Next(WayPoints.Count);
            if (WayPoints.Count > 1 && next == mWayIndex) next = (next + 1) % WayPoints.Count;
            mWayIndex = next;
            nav.CheckPath(WayPoints[mWayIndex]);
        }
        else if (!nav.HasPath || Vector3.DistanceSquared(nav.Destination, WayPoints[mWayIndex]) > 0.01f) nav.SetDestination(WayPoints[mWayIndex]);
    }
}
