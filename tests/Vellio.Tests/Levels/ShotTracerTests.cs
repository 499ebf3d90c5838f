/*
 * Exercises ShotTracers by three routes: a rifle attack through a character's abilities, direct
 * calls to Show, and a shot that travels from one client to another. What is drawn is read from
 * the enabled mesh renderers among the children of the tracers' owner, told apart by the names
 * Tracer and Spark. Shown is compared before and after to see whether a shot was drawn, and Active
 * tells whether any is still in play. The attack tests run forty frames or steps first, because
 * the tracers must have found the character before it fires.
 */
using System.Numerics;
using Level;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Tests.Support;
using VeNet;
using Xunit;

namespace Vellio.Tests.Levels;

/// <summary>Shots in the arena made visible: a streak from the muzzle, a spark where it hit.</summary>
public class ShotTracerTests
{
    /// <summary>
    /// Children can exist without being drawn, so the filter on Enabled is what makes this mean
    /// visible. The filters run when the result is enumerated, so each assertion should call it
    /// again after the frames it depends on.
    /// </summary>
    private static IEnumerable<MeshRenderer> Lit(LevelScene s, string name) =>
        s.World.FindComponent<ShotTracers>()!.Owner.Transform.Children.Select(c => c.Owner).Where(o => o.Name == name)
            .Select(o => o.GetComponent<MeshRenderer>()!).Where(r => r.Enabled);

    [Theory]
    // where the player aims, whether the shot hits (a spark) or flies on to its range (none)
    [InlineData("at an enemy", true)]
    [InlineData("at the sky", false)]
    public void A_players_rifle_shot_shows_a_streak_from_the_chest_and_a_spark_only_where_it_hit(string aim, bool hits)
    {
        using var s = new LevelScene((int)LevelType.CommunityDefend);
        var player = s.Avatar(new Vector3(0, 0, -6));
        var armory = DefendArmory.Of(s.World)!;
        var inv = player.GetComponent<Vellio.CharacterKit.Inventory>()!;
        inv.PickupItem(armory.Rifle, 1, 0, true, false);
        inv.PickupItem(armory.Ammo, 30, 0, true, false);
        var enemy = Vellio.CharacterKit.ObjectPool.Of(s.World).Instantiate(s.World, EnemyKinds.GRUNT, new Vector3(0, 0, 0), Quaternion.Identity)!;
        var tracers = s.World.FindComponent<ShotTracers>()!;
        s.Frames(40); // the tracers find the character
        var use = player.GetComponent<CharacterAbilities>()!.UseItem;
        // The enemy's position is read after the forty frames, so the aim allows for any movement.
        // From the starting places the line runs from (0, 1.2, -6) to (0, 1.1, 0), almost level
        // along +Z. The other aim points about 79 degrees upward, over the enemy.
        use.AimDirection = aim == "at an enemy" ? Vector3.Normalize(enemy.Transform.Position + new Vector3(0, 1.1f, 0) - (player.Transform.Position + new Vector3(0, 1.2f, 0))) : Vector3.Normalize(new Vector3(0, 1, 0.2f));

        Assert.True(player.GetComponent<CharacterAbilities>()!.Attack());
        s.Frames(1);
        Assert.Equal(1, tracers.Shown);
        var streak = Assert.Single(Lit(s, "Tracer"));
        // On its way: on the line from the rifle's muzzle to the shot's end.
        var pt = player.Transform;
        var (from, to) = (ShotTracers.Muzzle(use.LastShotFrom, pt), use.LastShotTo);
        // This is the streak's distance along the path, found by projecting it onto the shot's
        // direction. For a path from (0, 1, 0) to (0, 1, 12) and a streak at (0, 1, 3) it is 3.
        // Walking that far from the muzzle must land within 0.01 of the streak, which proves it is
        // on the line; the range check keeps it between the two ends.
        float along = Vector3.Dot(streak.Transform.Position - from, Vector3.Normalize(to - from));
        Assert.True(Vector3.Distance(from + Vector3.Normalize(to - from) * along, streak.Transform.Position) < 0.01f && along >= 0 && along < Vector3.Distance(from, to),
                    "the streak on the shot's path");
        Assert.Equal(hits, use.LastShotHit);
        // Seven frames after the attack lies between the two lifetimes: the streak must be gone
        // while the spark of a hit is still lit.
        s.Frames(6);
        Assert.Empty(Lit(s, "Tracer"));
        if (hits)
        {
            var spark = Assert.Single(Lit(s, "Spark"));
            Assert.True(Vector3.Distance(spark.Transform.Position, use.LastShotTo) < 0.01f, "the spark where the shot hit");
        }
        else Assert.Empty(Lit(s, "Spark"));
        // Twenty frames more must end the spark as well, so that nothing stays active after a
        // shot.
        s.Frames(20);
        Assert.Equal(0, tracers.Active);
    }

    [Fact]
    public void Many_shots_reuse_the_streaks_in_turn_and_allocate_nothing()
    {
        using var s = new LevelScene((int)LevelType.CommunityDefend);
        var tracers = s.World.FindComponent<ShotTracers>()!;
        s.Frames(2);
        // Fires three times as many shots as there are streaks, with no frame in between, so
        // streaks still in flight have to be taken over. The values 0 to 3 of i already cover all
        // four pairs of hit and enemy.
        void Volley()
        {
            for (int i = 0; i < ShotTracers.COUNT * 3; i++)
                tracers.Show(new Vector3(i, 1, 0), new Vector3(i, 1, 12), hit: i % 2 == 0, enemy: i % 3 == 0);
        }
        // The first volley takes any one-time allocations, such as those of a first call, out of
        // the measured span. The counter covers the current thread only, so work on other threads
        // does not disturb the zero.
        Volley();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Volley();
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, spent);
        // After six times COUNT shots both the active number and the number of Tracer children
        // must equal COUNT, so the set neither grows nor loses a streak.
        Assert.Equal(ShotTracers.COUNT, tracers.Active);
        Assert.Equal(ShotTracers.COUNT, s.World.FindComponent<ShotTracers>()!.Owner.Transform.Children.Count(c => c.Owner.Name == "Tracer"));
    }

    [Fact]
    public void A_shot_in_slow_frames_is_still_drawn_flying_and_sparking_over_several_frames()
    {
        using var s = new LevelScene((int)LevelType.CommunityDefend);
        var tracers = s.World.FindComponent<ShotTracers>()!;
        s.Frames(2);
        tracers.Show(new Vector3(0, 1, 0), new Vector3(0, 1, 10), hit: true, enemy: true);
        int streakFrames = 0, sparkFrames = 0;
        // The loop ends as soon as nothing is active; twenty ticks, five seconds of world time, is
        // the upper bound that stops a shot that never ends from hanging the test.
        for (int i = 0; i < 20 && tracers.Active > 0; i++)
        {
            s.World.Tick(0.25f); // four frames a second
            streakFrames += Lit(s, "Tracer").Count();
            sparkFrames += Lit(s, "Spark").Count();
        }
        // Two frames each means that a single step of 0.25 seconds must not use up the whole
        // flight or the whole spark.
        Assert.True(streakFrames >= 2 && sparkFrames >= 2, $"streak in {streakFrames} frames, spark in {sparkFrames}");
    }

    [Fact]
    public async Task A_players_shot_shows_on_the_other_client_too_and_a_forged_one_far_outside_the_arena_does_not()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("tracer-ann");
        var bob = rig.AddGame("tracer-bob");
        rig.SignIn(ann, bob);
        // The result of ann's quick play is handed to bob's join, which puts both clients in the
        // same arena.
        rig.Join(bob, rig.QuickPlay(ann, (int)LevelType.CommunityDefend));
        rig.Until(() => ann.Read(() => LevelMgr.Inst()?.mCharacter) != null && bob.Read(() => LevelMgr.Inst()?.mCharacter) != null, "both in the arena");
        ShotTracers Tracers(LiveGame g) => g.Read(() => g.World.FindComponent<ShotTracers>()!);
        var annChar = ann.Read(() => LevelMgr.Inst()!.mCharacter!);
        for (int i = 0; i < 40; i++) rig.Step(); // the tracers find the character
        // Taken before ann fires, so the wait below looks for an increase and does not depend on
        // what bob has already seen drawn.
        int before = bob.Read(() => Tracers(bob).Shown);
        ann.Do(() =>
        {
            var armory = DefendArmory.Of(ann.World)!;
            var inv = annChar.GetComponent<Vellio.CharacterKit.Inventory>()!;
            inv.PickupItem(armory.Ammo, 30, 0, true, false);
            inv.EquipItem(armory.Rifle);
            annChar.GetComponent<CharacterAbilities>()!.UseItem.AimDirection = Vector3.Normalize(new Vector3(0, 0.3f, 1));
            Assert.True(annChar.GetComponent<CharacterAbilities>()!.Attack());
        });
        rig.Until(() => bob.Read(() => Tracers(bob).Shown) > before, "ann's shot shown on bob's screen", 120);
        var to = ann.Read(() => annChar.GetComponent<CharacterAbilities>()!.UseItem.LastShotTo);
        // The streak is caught somewhere on its way, so it is only required to be within 40 units
        // of the end point that ann's client recorded.
        Assert.Contains(bob.Read(() => Tracers(bob).Owner.Transform.Children.Select(c => c.Owner).Where(o => o.Name == "Tracer" && o.GetComponent<MeshRenderer>()!.Enabled).Select(o => o.Transform.Position).ToList()),
                        p => Vector3.Distance(p, to) < 40);

        // A shot event with its ends far outside any arena is no shot: nothing is drawn for it.
        int shown = bob.Read(() => Tracers(bob).Shown);
        ann.Do(() => NetService.Client.RaiseEvent((byte)NetEvent.Shot, new[] { 0, 100, 0, 90_000_000, 100, 0, 1 }, Vellio.Realtime.Protocol.ReceiverGroup.Others));
        // The property is set after the event and works as a marker: once bob sees it, the event
        // sent before it is taken as delivered. Without this wait an unchanged Shown could simply
        // mean that the event had not arrived yet.
        ann.Do(() => NetService.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["~settle"] = 1 }));
        rig.Until(() => bob.Read(() => NetService.Client.CurrentRoom!.Players.Values.Any(p => p.CustomProperties.ContainsKey("~settle"))), "the forged shot delivered", 120);
        Assert.Equal(shown, bob.Read(() => Tracers(bob).Shown));
    }
}
