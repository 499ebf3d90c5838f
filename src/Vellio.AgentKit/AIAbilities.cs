using System.Numerics;

namespace Vellio.AgentKit;

/// <summary>Kinds of ability, as the enemy stream numbers them.</summary>
public enum AbilityKind { None = 0, Offensive = 1, Support = 2, Summoning = 3 }

/// <summary>A special move of an agent, with its own reach and cooldown.</summary>
public abstract class AIAbility
{
    public string Name = "";
    public float Cooldown = 8f;
    public float Range = 3f;
    public double LastUseTime { get; internal set; } = double.NegativeInfinity;
    public abstract AbilityKind Kind { get; }

    public bool IsReady(double now) => now >= LastUseTime + Cooldown;
    /// <summary>Whether the situation calls for it (the cooldown is checked apart).</summary>
    public abstract bool Wants(AIAgent agent);
    internal abstract void Use(AIAgent agent);
}

/// <summary>A heavy blow on the current target within reach.</summary>
public sealed class OffensiveAbility : AIAbility
{
    public float Damage = 25f;
    public override AbilityKind Kind => AbilityKind.Offensive;

    public override bool Wants(AIAgent agent) =>
        agent.CurrentTarget is { } t && Vector3.Distance(agent.Transform.Position, t.Position) <= Range && agent.CanSee(t.Position);

    internal override void Use(AIAgent agent)
    {
        if (agent.CurrentTarget is { } t) agent.Combat?.Strike(agent, t, Damage, ranged: false);
        if (agent.Animator is { } anim) anim.AttackCount++;
    }
}

/// <summary>Heals the agent itself when it is hurt.</summary>
public sealed class SupportAbility : AIAbility
{
    public int Heal = 30;
    /// <summary>Used below this share of the starting health.</summary>
    public float Below = 0.5f;
    public override AbilityKind Kind => AbilityKind.Support;

    public override bool Wants(AIAgent agent) => agent.CurrentHealth > 0 && agent.CurrentHealth < agent.StartingHealth * Below;

    internal override void Use(AIAgent agent)
    {
        int before = agent.CurrentHealth;
        agent.CurrentHealth = Math.Min(agent.StartingHealth, agent.CurrentHealth + Heal);
        if (agent.CurrentHealth > before) agent.Combat?.Healed(agent, agent.CurrentHealth - before);
    }
}

/// <summary>Calls more agents in while fighting (the game decides what comes and where).</summary>
public sealed class SummoningAbility : AIAbility
{
    public int Count = 2;
    /// <summary>Most summonings for one agent's life.</summary>
    public int MaxUses = 1;
    public int Uses { get; internal set; }
    public override AbilityKind Kind => AbilityKind.Summoning;

    public override bool Wants(AIAgent agent) => Uses < MaxUses && agent.CombatState == 1;

    internal override void Use(AIAgent agent)
    {
        Uses++;
        agent.Combat?.Summon(agent, Count);
    }
}
