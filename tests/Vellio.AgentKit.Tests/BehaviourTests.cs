/*
 * Runs whole agents in a small world and checks what they decide: whom they notice, when they
 * strike, which ability they pick and how they die. Each test builds floor and grid, adds an agent
 * and usually a player, then ticks until a condition holds or time runs out. Results are read from
 * the agent's own state and from the Hits recorder given to it as Combat, which must be assigned
 * before the ticks whose strikes are counted.
 */
using System.Numerics;
using Xunit;

namespace Vellio.AgentKit.Tests;

public class BehaviourTests
{
    [Theory]
    // where the player stands relative to an agent looking along +z, whether a wall is between, whether it is seen
    [InlineData(0, 10, false, true)]
    [InlineData(0, 20, false, false)]   // beyond the view distance
    [InlineData(0, -10, false, false)]  // behind, beyond hearing
    [InlineData(0, -3, false, true)]    // behind, but heard
    [InlineData(0, 10, true, false)]    // in front, behind a wall
    public void Detection_sees_within_range_and_cone_through_open_ground_and_hears_close_by(float x, float z, bool wall, bool seen)
    {
        var w = new AgentWorld();
        w.Floor();
        // The wall fills z 4.5 to 5.5 and x -3 to 3, squarely across the line from the agent at
        // the origin to the player at z = 10.
        if (wall) w.Wall(new Vector3(0, 1, 5), new Vector3(6, 2, 1));
        w.BuildGrid(25);
        var a = w.Agent(Vector3.Zero);
        a.Detection!.ViewDistance = 16;
        w.Player(new Vector3(x, 0, z));
        // Scan is called directly with no tick before it, so the answer depends on the placement
        // alone.
        Assert.Equal(seen, a.Detection.Scan(a) != null);
    }

    [Theory]
    [InlineData(AIWeaponType.Melee, false)]
    [InlineData(AIWeaponType.Ranged, true)]
    public void An_agent_chases_a_player_it_sees_and_attacks_in_reach_with_its_weapon(AIWeaponType weapon, bool ranged)
    {
        var w = new AgentWorld();
        w.Floor();
        w.BuildGrid(20);
        var a = w.Agent(new Vector3(0, 0, -8), weapon);
        var hits = new AgentWorld.Hits();
        a.Combat = hits;
        var p = w.Player(new Vector3(0, 0, 6));
        // They start 14 m apart, so the agent has to close in first; a second strike shows that it
        // goes on attacking.
        Assert.True(w.RunUntil(() => hits.Strikes.Count >= 2, 20));
        Assert.All(hits.Strikes, s => Assert.Equal(ranged, s.ranged));
        Assert.Equal(1, a.CombatState);
        float d = Vector3.Distance(a.Transform.Position, p.Transform.Position);
        // A ranged agent must have stopped well short of the player, farther off than twice the
        // melee reach, while a melee agent gets 5 cm of slack on its reach.
        Assert.True(ranged ? d <= a.RangedRange && d > a.MeleeRange * 2 : d <= a.MeleeRange + 0.05f, "distance " + d);
        // Attacks keep their cooldown.
        int n = hits.Strikes.Count;
        // Half a cooldown has room for one strike at most, because the next may already be nearly
        // due, but never for two.
        w.Run(ranged ? a.RangedCooldown * 0.5f : a.MeleeCooldown * 0.5f);
        Assert.InRange(hits.Strikes.Count, n, n + 1);
    }

    [Fact]
    public void A_dead_target_is_dropped_and_the_agent_goes_back_to_its_way_points()
    {
        var w = new AgentWorld();
        w.Floor();
        w.BuildGrid(20);
        var a = w.Agent(new Vector3(0, 0, 0));
        // Both points lie about 11.3 m from the start, so coming within 1.2 m of one takes a real
        // walk.
        a.WayPoints.AddRange([new Vector3(-8, 0, -8), new Vector3(8, 0, -8)]);
        a.Combat = new AgentWorld.Hits();
        var p = w.Player(new Vector3(0, 0, 3));
        Assert.True(w.RunUntil(() => a.CurrentTarget != null, 2));
        p.Alive = false;
        Assert.True(w.RunUntil(() => a.CurrentTarget == null && a.CombatState == 0, 2));
        // walking to a way point
        Assert.True(w.RunUntil(() => a.WayPoints.Any(wp => Vector3.Distance(wp, a.Transform.Position) < 1.2f), 20));
    }

    [Fact]
    public void Abilities_of_each_kind_are_used_when_called_for_and_named_by_kind_and_index()
    {
        var w = new AgentWorld();
        w.Floor();
        w.BuildGrid(20);
        var a = w.Agent(new Vector3(0, 0, 0));
        var hits = new AgentWorld.Hits();
        a.Combat = hits;
        // Cooldowns of 100 s outlast the test, so no ability comes round a second time and the
        // last one used stays readable in AbilityKind and AbilityIndex.
        var heal = new SupportAbility { Heal = 30, Below = 0.5f, Cooldown = 100 };
        var slam = new OffensiveAbility { Damage = 25, Range = 3, Cooldown = 100 };
        var call = new SummoningAbility { Count = 2, Cooldown = 100 };
        a.SupportAbilities.Add(heal);
        a.OffensiveAbilities.Add(new OffensiveAbility { Range = 0.1f }); // never in reach
        a.OffensiveAbilities.Add(slam);
        a.SummoningAbilities.Add(call);

        // 100 - 60 leaves 40, under the half that calls for the heal, and 40 + 30 gives the 70
        // expected below. No attacker is passed and no player exists yet, so only the support
        // ability has a use.
        a.Damage(60, TargetType.Player, null);
        w.Run(0.1f);
        Assert.Equal(70, a.CurrentHealth);
        Assert.Equal((AbilityKind.Support, 0), (a.AbilityKind, a.AbilityIndex));

        // At 2 m the player is inside the slam's range of 3 and outside the first ability's 0.1,
        // hence index 1.
        w.Player(new Vector3(0, 0, 2));
        Assert.True(w.RunUntil(() => hits.Strikes.Contains((25f, false)), 2));
        Assert.Equal((AbilityKind.Offensive, 1), (a.AbilityKind, a.AbilityIndex));
        Assert.True(w.RunUntil(() => hits.Summoned == 2, 2));
        Assert.Equal((AbilityKind.Summoning, 0), (a.AbilityKind, a.AbilityIndex));
        w.Run(2);
        Assert.Equal(2, hits.Summoned); // once a life
    }

    [Fact]
    public void Death_stops_the_agent_once_and_lays_it_in_the_death_pose()
    {
        var w = new AgentWorld();
        w.Floor();
        w.BuildGrid(20);
        var a = w.Agent(new Vector3(0, 0, 0));
        var hits = new AgentWorld.Hits();
        a.Combat = hits;
        // The shooter is a bare transform that the arena does not know as a target, so the agent
        // can only have learnt of it from the hit.
        var shooter = w.World.Create("Shooter").Transform;
        a.Damage(40, TargetType.Player, shooter);
        Assert.Same(shooter, a.CurrentTarget); // turned on whoever hit it
        // 60 health is left after the first hit, so 70 more kills.
        a.Damage(70, TargetType.Player, shooter);
        Assert.True(a.IsDead);
        Assert.True(a.Animator!.IsInState(AIAnimator.DeathStateHash));
        w.Run(2);
        // The death clip has run to its end and holds there instead of looping.
        Assert.Equal(1f, a.Animator.NormalizedTime);
        Assert.Empty(hits.Strikes);
        Assert.False(a.Nav!.HasPath);
        a.ResetAgent();
        Assert.Equal((false, 100), (a.IsDead, a.CurrentHealth));
        Assert.False(a.Animator.IsInState(AIAnimator.DeathStateHash));
    }
}
