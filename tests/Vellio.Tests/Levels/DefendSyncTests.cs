/*
 * Plays two game clients, ann and bob, in one Community Defend room and compares the enemies they
 * hold. The tests start a GameRig, sign both in, swap the first round's enemy groups for one known
 * group, then step frames to the moment under test. State is read through Read and changed through
 * Do, so the code runs against the chosen game's own singletons. EnemiesOf and Unshared take
 * snapshots, and UntilInStep polls them until both games agree. The games hold different objects
 * for the same enemy, so enemies are matched by network view id.
 */
using Level;
using Msg;
using Vellio.AgentKit;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Tests.Support;
using VeNet;
using Xunit;

namespace Vellio.Tests.Levels;

/// <summary>
/// The enemies one client shows and counts against the master's, when players come, roles move
/// and blows land at awkward moments.
/// </summary>
public class DefendSyncTests
{
    /// <summary>
    /// Null while the game has no level manager or the level has no round manager, so a wait can
    /// poll it before the arena is up.
    /// </summary>
    private static RoundMgr? Round(LiveGame g) => g.Read(() => LevelMgr.Inst()?.mRoundMgr);

    /// <summary>View ids of the enemies a game shows standing (active, alive) and of those it counts live.</summary>
    private static (SortedSet<int> shown, SortedSet<int> counted) EnemiesOf(LiveGame g) => g.Read(() =>
    {
        // Sorted, so failure messages list ids in order and Min gives a repeatable pick.
        var shown = new SortedSet<int>();
        var counted = new SortedSet<int>();
        var round = LevelMgr.Inst()?.mRoundMgr;
        foreach (var v in NetService.Client.Views.Values)
        {
            // Views can belong to other things too; having a RemoteAI is what marks an enemy here.
            // IsAlive is about the scene object, not its health: a body can still pass this line.
            if (v.Tag is not SceneObject { IsAlive: true, ActiveSelf: true } o || o.GetComponent<RemoteAI>() == null) continue;
            // The two sets are filled independently, from health here and from the round manager's
            // live list below. An enemy with no health left that is still listed live lands in
            // counted alone, and that difference is what the tests look for.
            if (o.GetComponent<Health>() is { Alive: true }) shown.Add(v.ViewId.Value);
            if (round != null && o.GetComponent<AIAgent>() is { } a && round.mAIsLive.Contains(a)) counted.Add(v.ViewId.Value);
        }
        return (shown, counted);
    });

    /// <summary>Enemies a game counts live that no network view stands behind (never shared with the room).</summary>
    private static int Unshared(LiveGame g) => g.Read(() =>
    {
        // EnemiesOf walks network views, so a live enemy without one would slip past it; this
        // starts from the live list instead.
        var objects = GameRoot.GameContext.Current!.Get<RealtimeNetworkObjects>()!;
        return LevelMgr.Inst()?.mRoundMgr?.mAIsLive.Count(a => objects.GetView(a.Owner) == null) ?? 0;
    });

    private static string Show(SortedSet<int> s) => "[" + string.Join(",", s) + "]";

    /// <summary>Both games show and count exactly the master's live enemies (given frames to settle).</summary>
    private static void UntilInStep(GameRig rig, LiveGame master, LiveGame other, string when, int frames = 180)
    {
        // Kept outside the check so that the last snapshot is still there to print when the wait
        // runs out.
        string last = "";
        bool InStep()
        {
            var (ms, mc) = EnemiesOf(master);
            var (os, oc) = EnemiesOf(other);
            last = $"master shows {Show(ms)} counts {Show(mc)}; other shows {Show(os)} counts {Show(oc)}";
            int mu = Unshared(master), ou = Unshared(other);
            last += $"; unshared: master {mu}, other {ou}";
            // Comparing three pairs ties all four sets together. If the master shows and counts
            // [4,7] while the other shows [4,7] but counts [4], the last comparison fails. Empty
            // sets match as well, so a test that needs an enemy must wait for one before calling
            // this.
            return ms.SetEquals(mc) && os.SetEquals(ms) && oc.SetEquals(ms) && mu == 0 && ou == 0;
        }
        // Running out of frames surfaces as StepperLimitException, which is turned into a failure
        // that shows what each game held last.
        try { rig.Until(InStep, when + ": the other client showing and counting the master's enemies", frames); }
        catch (StepperLimitException) { Assert.Fail(when + ": not in step after " + frames + " frames: " + last); }
    }

    /// <summary>
    /// The parameter is fetched and the event sent inside Do, so both belong to the game that is
    /// meant to act. The string carries the room name when joining.
    /// </summary>
    private static void Send(LiveGame g, MsgType type, string s1 = "") => g.Do(() =>
    {
        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = s1;
        VeTools.BoardcastEvent(type, p);
    });

    /// <summary>
    /// Sweeps the join over 0 to 33 frames after a spawn, so that it falls on different moments of
    /// an enemy's creation. Bob leaves after each pass and comes in as a newcomer on the next.
    /// </summary>
    [Fact]
    public async Task A_player_joining_at_any_frame_around_an_enemys_spawn_ends_with_every_enemy_the_master_has()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("sync-ann");
        var bob = rig.AddGame("sync-bob");
        rig.SignIn(ann, bob);
        string room = rig.QuickPlay(ann, (int)LevelType.CommunityDefend);
        // Ann stays in the room for the whole test, so her round manager is fetched once; bob's is
        // looked up again on every join.
        var round = Round(ann)!;
        // One long group, so that spawns keep coming every so many frames.
        ann.Do(() =>
        {
            var r = round.mAIRoundConfig!.mAIRounds[0];
            r.mAIGroups = [new AIGroup { mTemplate = EnemyKinds.GRUNT, mNumber = 200, mTime = 0 }];
        });
        // The spawn index going up is the signal that a new enemy has been made.
        int Spawned() => ann.Read(() => round.mGenerateIndex);
        for (int offset = 0; offset < 34; offset++)
        {
            int before = Spawned();
            // Waiting for a fresh spawn first makes offset count from that spawn and not from
            // wherever the last pass ended.
            rig.Until(() => Spawned() > before, "the master spawning", 120);
            for (int i = 0; i < offset; i++) rig.Step();
            Send(bob, MsgType.JoinSpecificRoom, room);
            // Being in the room is not enough: bob's round manager must exist and have a begin
            // time above zero before his enemies are compared.
            rig.Until(() => GameRig.InRoom(bob) && Round(bob) is { mRoundBeginTime: > 0 }, "bob in the arena at offset " + offset);
            UntilInStep(rig, ann, bob, "joined " + offset + " frames after a spawn");
            // Kill a few on the master, so bodies come and go too.
            ann.Do(() =>
            {
                // ToList takes the two picks out first, because a death can change mAIsLive while
                // it is being walked.
                foreach (var a in round.mAIsLive.Take(2).ToList()) a.GetComponent<Health>()!.Damage(500, a.Transform.Position, System.Numerics.Vector3.Zero, null);
            });
            UntilInStep(rig, ann, bob, "after kills at offset " + offset);
            Send(bob, MsgType.LeaveRoom);
            // The next pass sends a join, which has to start from the lobby.
            rig.Until(() => bob.InLobby, "bob back in the lobby");
        }
    }

    /// <summary>
    /// Moves the master role back and forth between the two games, 0 to 33 frames after a spawn. At
    /// odd offsets an enemy also dies just before the move: at offset 3, three frames pass, then
    /// one dies and the role goes.
    /// </summary>
    [Fact]
    public async Task The_master_role_moving_at_any_frame_around_an_enemys_spawn_or_death_leaves_both_with_the_same_enemies()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("role-ann");
        var bob = rig.AddGame("role-bob");
        rig.SignIn(ann, bob);
        rig.Join(bob, rig.QuickPlay(ann, (int)LevelType.CommunityDefend));
        // Both games get the same group because each of them takes turns at spawning.
        foreach (var g in new[] { ann, bob })
            g.Do(() => Round(g)!.mAIRoundConfig!.mAIRounds[0].mAIGroups = [new AIGroup { mTemplate = EnemyKinds.GRUNT, mNumber = 200, mTime = 0 }]);
        bool IsMaster(LiveGame g) => g.Read(() => NetService.Client.IsMasterClient);
        var (master, other) = (ann, bob);
        for (int offset = 0; offset < 34; offset++)
        {
            // Looked up on every pass, since the game that spawns changes with the role.
            var round = Round(master)!;
            int before = master.Read(() => round.mGenerateIndex);
            rig.Until(() => master.Read(() => round.mGenerateIndex) > before, "the master spawning", 120);
            for (int i = 0; i < offset; i++) rig.Step();
            // Every other time a death in the same frame as the hand-over.
            if (offset % 2 == 1)
                master.Do(() => { if (round.mAIsLive.FirstOrDefault() is { } a) a.GetComponent<Health>()!.Damage(500, a.Transform.Position, System.Numerics.Vector3.Zero, null); });
            // With two players in the room, the first one that is not local is the other game. No
            // step is made between the kill above and this call, so both fall in the same frame.
            master.Do(() => Assert.True(NetService.Client.SetMasterClient(NetService.Client.CurrentRoom!.Players.Values.First(p => !p.IsLocal))));
            var next = other;
            // Waits for both sides: the new master must hold the role and the old one must have
            // let go, or the swap below would name them too early.
            rig.Until(() => IsMaster(next) && !IsMaster(master), "the role moved at offset " + offset);
            (master, other) = (other, master);
            UntilInStep(rig, master, other, "the role moved " + offset + " frames after a spawn");
        }
    }

    /// <summary>
    /// Bob's blow empties the health of his own copy before the master has judged it. In the first
    /// two cases the master's enemy survives and the copy must get up again; in the third bob
    /// becomes master himself and the death stands.
    /// </summary>
    [Theory]
    // how the master comes to keep alive an enemy whose death the other client foresaw
    [InlineData("the master caps the blow")]
    [InlineData("the master heals it as the blow lands")]
    [InlineData("the master hands its role over before it hears of the blow")]
    public async Task An_enemy_that_looked_killed_on_the_other_client_but_lives_on_the_master_stands_up_there_and_counts_again(string how)
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("foreseen-ann");
        var bob = rig.AddGame("foreseen-bob");
        rig.SignIn(ann, bob);
        rig.Join(bob, rig.QuickPlay(ann, (int)LevelType.CommunityDefend));
        var round = Round(ann)!;
        // A brute first, so that a capped blow does not kill it on the master.
        ann.Do(() => round.mAIRoundConfig!.mAIRounds[0].mAIGroups = [new AIGroup { mTemplate = EnemyKinds.BRUTE, mNumber = 3, mTime = 0 }]);
        rig.Until(() => EnemiesOf(bob).counted.Count >= 1 && EnemiesOf(ann).counted.Count >= 1, "an enemy on both", 600);
        // The wait above accepts different enemies on the two sides; after this one, any id bob
        // counts is also known to ann.
        UntilInStep(rig, ann, bob, "before the blow");
        int id = EnemiesOf(bob).counted.Min;
        // Finds the given game's own object for the shared view id, so enemy and copy are two
        // objects standing for one enemy.
        SceneObject On(LiveGame g) => g.Read(() => (SceneObject)NetService.Client.FindView(new(id))!.Tag!);
        var copy = On(bob);
        var enemy = On(ann);
        var bobChar = bob.Read(() => LevelMgr.Inst()!.mCharacter!);
        // Read before the blow: damage of exactly this much leaves bob's copy with nothing,
        // without going over.
        float left = bob.Read(() => copy.GetComponent<Health>()!.Value);

        bob.Do(() => copy.GetComponent<Health>()!.Damage(how == "the master caps the blow" ? 500 : left, copy.Transform.Position, System.Numerics.Vector3.Zero, bobChar));
        // No step is made between the blow and the heal or hand-over, so they meet in the same
        // frame.
        if (how == "the master heals it as the blow lands") ann.Do(() => enemy.GetComponent<Health>()!.Heal(60));
        if (how == "the master hands its role over before it hears of the blow")
            ann.Do(() => Assert.True(NetService.Client.SetMasterClient(NetService.Client.CurrentRoom!.Players.Values.First(p => !p.IsLocal))));
        rig.Step();
        // Proves that the copy really was counted dead. Without this the test could pass on an
        // enemy that never fell on bob's side.
        Assert.True(bob.Read(() => Round(bob)!.mAIsDead.Any(d => d.Owner == copy)), "counted dead where the blow landed");

        var (master, other) = how == "the master hands its role over before it hears of the blow" ? (bob, ann) : (ann, bob);
        if (master == bob)
        {
            // Bob runs it now, with the health its blow left: dead on both.
            rig.Until(() => ann.Read(() => enemy.GetComponent<Health>()!.Alive) == false, "the enemy dead for the old master too", 120);
            UntilInStep(rig, master, other, how);
            return;
        }
        UntilInStep(rig, master, other, how);
        // Up and fighting again there: it stands, can be hit and is shown walking.
        Assert.True(bob.Read(() => copy.GetComponent<CapsuleCollider>()!.Enabled), "the copy can be hit again");
        Assert.False(bob.Read(() => copy.GetComponent<AIAnimator>()!.IsInState(AIAnimator.DeathStateHash)), "the copy no longer lies dead");
        Assert.False(bob.Read(() => copy.GetComponent<AIAgent>()!.IsDead));
        // And its death, when the master decides it, counts once.
        ann.Do(() => enemy.GetComponent<Health>()!.Damage(1000, enemy.Transform.Position, System.Numerics.Vector3.Zero, null));
        UntilInStep(rig, master, other, how + ", then killed on the master");
        // An entry left over from the foreseen death, next to one for the real death, would make
        // this 2.
        Assert.Equal(1, bob.Read(() => Round(bob)!.mAIsDead.Count(d => d.Owner == copy)));
    }
    /// <summary>Draws that always land: every enemy's death drops loot.</summary>
    private sealed class Certain : Random
    {
        /// <summary>
        /// Zero is the lowest value NextDouble can give, so a draw that must fall below a chance
        /// succeeds for any chance above zero.
        /// </summary>
        public override double NextDouble() => 0;
    }

    /// <summary>Loot and coins a game shows within half a metre of a spot.</summary>
    private static int DropsAt(LiveGame g, System.Numerics.Vector3 at) => g.Read(() =>
        g.World.FindComponents<LootPickup>().Count(l => l.Owner.ActiveInHierarchy && System.Numerics.Vector3.Distance(l.Transform.Position, at) < 0.5f)
        + g.World.FindComponents<GoldPickup>().Count(c => c.Owner.ActiveInHierarchy && System.Numerics.Vector3.Distance(c.Transform.Position, at) < 0.5f));

    /// <summary>
    /// Ann stops being master right after a kill, in four ways, and bob must end up with one
    /// counted death and one drop: neither lost with her nor made again by him.
    /// </summary>
    [Theory]
    // what happens in the same frame as the kill, before the master's next frame
    [InlineData("the master leaves the room")]
    [InlineData("the master's connection drops")]
    [InlineData("the master hands its role over")]
    [InlineData("the other client's blow kills it and the master hands its role over")]
    public async Task A_kill_right_before_the_master_goes_counts_once_everywhere_with_one_drop(string how)
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("once-ann");
        var bob = rig.AddGame("once-bob");
        rig.SignIn(ann, bob);
        rig.Join(bob, rig.QuickPlay(ann, (int)LevelType.CommunityDefend));
        foreach (var g in new[] { ann, bob })
            g.Do(() =>
            {
                var r = Round(g)!;
                r.mAIRoundConfig!.mAIRounds[0].mAIGroups = [new AIGroup { mTemplate = EnemyKinds.GRUNT, mNumber = 1, mTime = 0 }];
                // Set on both games, since either may come to decide the drop; a missing one can
                // then not be put down to luck.
                r.mRandom = new Certain();
            });
        rig.Until(() => EnemiesOf(bob).counted.Count == 1 && EnemiesOf(ann).counted.Count == 1, "the enemy on both", 600);
        UntilInStep(rig, ann, bob, "before the kill");
        int id = EnemiesOf(bob).counted.Min;
        SceneObject On(LiveGame g) => g.Read(() => (SceneObject)NetService.Client.FindView(new(id))!.Tag!);
        var (enemy, copy) = (On(ann), On(bob));
        var bobChar = bob.Read(() => LevelMgr.Inst()!.mCharacter!);
        // Taken before the kill, as the drops are later looked for around this spot.
        var at = ann.Read(() => enemy.Transform.Position);

        // In the last case bob deals exactly the health his copy has left; in the others ann kills
        // the enemy herself.
        if (how.StartsWith("the other", StringComparison.Ordinal))
            bob.Do(() => copy.GetComponent<Health>()!.Damage(copy.GetComponent<Health>()!.Value, copy.Transform.Position, System.Numerics.Vector3.Zero, bobChar));
        else
            ann.Do(() => enemy.GetComponent<Health>()!.Damage(1000, enemy.Transform.Position, System.Numerics.Vector3.Zero, null));
        ann.Do(() =>
        {
            var c = NetService.Client;
            if (how == "the master leaves the room") Assert.True(c.LeaveRoom());
            else if (how == "the master's connection drops") c.DisconnectPeer();
            else Assert.True(c.SetMasterClient(c.CurrentRoom!.Players.Values.First(p => !p.IsLocal)));
        });
        // All four cases end with bob as master, whether ann left, was cut off or handed over.
        rig.Until(() => bob.Read(() => NetService.Client.IsMasterClient), "the other player made master", 600);
        rig.Until(() => bob.Read(() => copy.GetComponent<Health>()!.Alive) == false, "the enemy dead for the new master", 300);
        // Past the time the previous master's last words are still taken.
        for (int i = 0; i < 4 * 60; i++) rig.Step();

        // Read after 240 further steps, so a second count or drop that came late would show up
        // here.
        var round = Round(bob)!;
        Assert.False(bob.Read(() => copy.GetComponent<Health>()!.Alive));
        Assert.Equal(1, bob.Read(() => round.mAIsDead.Count(d => d.Owner == copy)));
        Assert.DoesNotContain(id, EnemiesOf(bob).counted);
        Assert.Equal(1, DropsAt(bob, at));
        // True for the two hand-over cases, where ann is still in the room and must agree with
        // bob. In the other two she has left or lost her connection.
        if (how.Contains("role", StringComparison.Ordinal))
        {
            Assert.False(ann.Read(() => enemy.GetComponent<Health>()!.Alive));
            Assert.Equal(1, DropsAt(ann, at));
        }
    }
    // Deaths told before a player came never reach it: the bodies it finds are no deaths of its to decide, even
    // once it runs the room.
    [Fact]
    public async Task A_player_who_came_after_a_kill_and_then_runs_the_room_drops_nothing_for_the_old_body()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("late-ann");
        var bob = rig.AddGame("late-bob");
        rig.SignIn(ann, bob);
        string room = rig.QuickPlay(ann, (int)LevelType.CommunityDefend);
        ann.Do(() =>
        {
            var r = Round(ann)!;
            r.mAIRoundConfig!.mAIRounds[0].mAIGroups = [new AIGroup { mTemplate = EnemyKinds.GRUNT, mNumber = 2, mTime = 0 }];
            r.mRandom = new Certain();
        });
        rig.Until(() => EnemiesOf(ann).counted.Count == 2, "two enemies on the master", 600);
        int id = EnemiesOf(ann).counted.Min;
        var enemy = ann.Read(() => (SceneObject)NetService.Client.FindView(new(id))!.Tag!);
        var at = ann.Read(() => enemy.Transform.Position);
        ann.Do(() => enemy.GetComponent<Health>()!.Damage(1000, enemy.Transform.Position, System.Numerics.Vector3.Zero, null));
        // The drop must be there before bob joins, so that the kill is wholly over by the time he
        // arrives.
        rig.Until(() => DropsAt(ann, at) == 1, "the master's drop", 120);

        rig.Join(bob, room);
        // Makes any loot draw of bob's succeed, so finding no drop of his own means that he made
        // none. It has to follow the join, which gives him his round manager.
        bob.Do(() => Round(bob)!.mRandom = new Certain());
        // Waits until bob holds the body: its object exists while its health is gone. Otherwise
        // the checks below could pass just because he had nothing to decide about.
        rig.Until(() => bob.Read(() => NetService.Client.FindView(new(id))?.Tag is SceneObject { IsAlive: true } o && o.GetComponent<Health>() is { Alive: false }), "the body at the one who came", 600);
        ann.Do(() => Assert.True(NetService.Client.SetMasterClient(NetService.Client.CurrentRoom!.Players.Values.First(p => !p.IsLocal))));
        rig.Until(() => bob.Read(() => NetService.Client.IsMasterClient), "the one who came made master", 300);
        // Gives bob 120 steps as master in which a wrong second drop could appear.
        for (int i = 0; i < 120; i++) rig.Step();
        Assert.Equal(1, DropsAt(bob, at));
        Assert.Equal(1, DropsAt(ann, at));
        // Not even tried: the service would refuse a second drop of that enemy, but the new master never makes one.
        Assert.Equal(0, bob.Read(() => Round(bob)!.mDropItems.Count(o => System.Numerics.Vector3.Distance(o.Transform.Position, at) < 0.5f)));
    }
}
