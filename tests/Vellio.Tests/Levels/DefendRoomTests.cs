/*
 * Plays the community defend level with two full games on the real realtime service and backend,
 * and checks which side decides what. The first player creates the room through QuickPlay and is
 * its master, running the enemies, the drops and the round, while the second joins and follows
 * through network views and streamed state. Most tests begin with Room.StartAsync, act in one game
 * through Do, then step both with rig.Until until the other has caught up. Objects are matched
 * between the games by view id, since each game holds its own SceneObject for the same enemy or
 * coin. Coins are judged by the service, so those tests compare backend balances.
 */
using System.Numerics;
using Level;
using Msg;
using Vellio.AgentKit;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using Vellio.Tests.Support;
using VeNet;
using Xunit;

namespace Vellio.Tests.Levels;

/// <summary>Two games in a defend room on the real services: the master runs the waves, the other shows them.</summary>
public class DefendRoomTests
{
    /// <summary>
    /// Bundles the rig with its two games. Disposing the room disposes the rig, so a test needs
    /// only one await using.
    /// </summary>
    private sealed class Room : IAsyncDisposable
    {
        public GameRig Rig = null!;
        public LiveGame Ann = null!, Bob = null!;

        public static async Task<Room> StartAsync(params string[] options)
        {
            // Ann enters first and opens the room, which makes her the master; Bob then joins by
            // the name QuickPlay returned. Tests count on this order when they treat Ann's round
            // as the one that decides.
            var r = new Room { Rig = await GameRig.StartAsync() };
            r.Ann = r.Rig.AddGame("defend-ann", options);
            r.Bob = r.Rig.AddGame("defend-bob", options);
            r.Rig.SignIn(r.Ann, r.Bob);
            string name = r.Rig.QuickPlay(r.Ann, (int)LevelType.CommunityDefend);
            r.Rig.Join(r.Bob, name);
            // A begin time above zero in Bob's game shows that the round's state has reached him.
            // Without this wait a test could find a null round or character.
            r.Rig.Until(() => Round(r.Bob) is { } b && b.mRoundBeginTime > 0 && Character(r.Ann) != null && Character(r.Bob) != null, "both in the arena with their characters");
            return r;
        }

        public ValueTask DisposeAsync() => Rig.DisposeAsync();
    }

    /// <summary>
    /// Gives null until the level and its round exist, so it can be polled while a game is still
    /// entering the arena.
    /// </summary>
    private static RoundMgr? Round(LiveGame g) => g.Read(() => LevelMgr.Inst()?.mRoundMgr);
    private static SceneObject? Character(LiveGame g) => g.Read(() => LevelMgr.Inst()?.mCharacter);
    /// <summary>
    /// Each game has its own network client, so the answer depends on which game is asked. After a
    /// handover the same call gives a different result.
    /// </summary>
    private static bool IsMaster(LiveGame g) => g.Read(() => NetService.Client.IsMasterClient);
    private static int Actor(LiveGame g) => g.Read(() => NetService.Client.LocalPlayer!.ActorNumber.Value);

    /// <summary>The game's enemies by view id, with their objects.</summary>
    private static Dictionary<int, SceneObject> Enemies(LiveGame g) => g.Read(() =>
        NetService.Client.Views.Values.Where(v => v.Tag is SceneObject { IsAlive: true, ActiveSelf: true } o && o.GetComponent<RemoteAI>() != null)
            .ToDictionary(v => v.ViewId.Value, v => (SceneObject)v.Tag!));

    /// <summary>
    /// Drops the height, so that distances compare places on the ground and a difference in Y does
    /// not count.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    [Fact]
    public async Task A_player_who_joins_while_enemies_are_out_counts_every_one_of_them_as_the_master_does()
    {
        var rig = await GameRig.StartAsync();
        await using var _ = rig;
        var ann = rig.AddGame("late-ann");
        var bob = rig.AddGame("late-bob");
        rig.SignIn(ann, bob);
        string name = rig.QuickPlay(ann, (int)LevelType.CommunityDefend);
        // Bob joins only after enemies are out, so he has to learn of them from the room and not
        // by watching them spawn.
        rig.Until(() => Enemies(ann).Count >= 2, "enemies out before the second player comes", 1200);
        rig.Join(bob, name);
        rig.Until(() => Round(bob) is { } b && b.mRoundBeginTime > 0 && Character(bob) != null, "the late player in the arena");
        // Compares two separate counts, the enemy objects and the round's own number of live
        // enemies. The lower bound of 2 keeps two empty arenas from passing as equal.
        rig.Until(() => Enemies(bob).Count == Enemies(ann).Count
                        && bob.Read(() => Round(bob)!.GetLiveEnemyCount()) == ann.Read(() => Round(ann)!.GetLiveEnemyCount())
                        && ann.Read(() => Round(ann)!.GetLiveEnemyCount()) >= 2,
                  "the late player's enemy count the master's", 300);
    }

    [Fact]
    public async Task A_round_spawns_its_groups_along_the_spawn_line_and_the_other_client_shows_and_follows_the_masters_enemies()
    {
        await using var room = await Room.StartAsync();
        var (ann, bob, rig) = (room.Ann, room.Bob, room.Rig);
        // Everything below reads spawns from Ann's round, which is right only while she is the
        // master.
        Assert.True(IsMaster(ann));
        var round = Round(ann)!;
        var config = round.mAIRoundConfig!;
        var group = config.mAIRounds[0].mAIGroups[0];
        // The first two born points are the ends of the line along which a group is spread.
        var (a, b) = ann.Read(() => (round.mAIBornPoints[0]!.Position, round.mAIBornPoints[1]!.Position));

        // Each new enemy as the master first has it: where and when (network time).
        var seen = new Dictionary<int, (Vector3 at, double time, string template)>();
        // Enemies start walking as soon as they are out, so only the first sight of each is kept.
        // That is why Note runs inside the wait conditions: called on each check, it sees an enemy
        // close to its spawn point and time.
        void Note()
        {
            foreach (var (id, o) in Enemies(ann))
                if (!seen.ContainsKey(id)) seen[id] = (ann.Read(() => o.Transform.Position), ann.Read(() => round.NetTime), o.Tag);
        }
        rig.Until(() => { Note(); return seen.Count >= group.mNumber; }, "the first group spawned", 600);
        // A dictionary promises no order, so the enemies are sorted by spawn time before each is
        // matched to its place in the group.
        var first = seen.Values.OrderBy(s => s.time).Take(group.mNumber).ToList();
        Assert.All(first, s => Assert.Equal(group.mTemplate, s.template));
        for (int i = 0; i < first.Count; i++)
        {
            // Enemy i stands at the fraction i / mNumber of the line: in a group of 4 that is 0,
            // 0.25, 0.5 and 0.75, so the end point b itself stays empty. The 0.2 allows for the
            // first steps taken before the enemy was noted.
            var expected = Vector3.Lerp(a, b, i / (float)group.mNumber);
            Assert.True(Vector3.Distance(Flat(expected), Flat(first[i].at)) < 0.2f, $"enemy {i} at {first[i].at}, expected {expected}");
            // Spawns within a group are at least mBornCD apart. The tiny allowance only absorbs
            // rounding in the network time.
            if (i > 0) Assert.True(first[i].time - first[i - 1].time >= config.mBornCD - 1e-6, "spawns " + (first[i].time - first[i - 1].time) + " s apart");
        }
        // The next group waits for its time after the round's start.
        double begin = ann.Read(() => round.mRoundBeginTime);
        rig.Until(() => { Note(); return seen.Count > group.mNumber; }, "the second group spawned", 1200);
        // ElementAt counts from zero, so the index mNumber is the first enemy after the whole
        // first group.
        var next = seen.Values.OrderBy(s => s.time).ElementAt(group.mNumber);
        Assert.Equal(config.mAIRounds[0].mAIGroups[1].mTemplate, next.template);
        // mTime counts from the start of the round and not from the last spawn, so the begin time
        // is what gets subtracted.
        Assert.True(next.time - begin >= group.mTime - 0.05, "second group at " + (next.time - begin) + " s");

        // The other client shows every one of them where the master has it, and its round state follows.
        rig.Until(() =>
        {
            // The same view id must exist in both games. Up to 0.8 between the two positions is
            // accepted, because the copy follows a moving enemy over the network.
            var mine = Enemies(ann);
            var theirs = Enemies(bob);
            return mine.Count == theirs.Count && mine.All(kv => theirs.TryGetValue(kv.Key, out var copy)
                && Vector3.Distance(ann.Read(() => kv.Value.Transform.Position), bob.Read(() => copy.Transform.Position)) < 0.8f);
        }, "the copies standing where the master's enemies are", 300);
        // The whole state is compared as one tuple, so all five values must agree at the same
        // moment and not one after the other.
        rig.Until(() => ann.Read(() => (round.mRoundIndex, round.mGroupIndex, round.mGenerateIndex, round.mRoundBeginTime, round.GetEnemyCount()))
                     == bob.Read(() => (Round(bob)!.mRoundIndex, Round(bob)!.mGroupIndex, Round(bob)!.mGenerateIndex, Round(bob)!.mRoundBeginTime, Round(bob)!.GetEnemyCount())),
                  "the round's state and enemy count the same on both", 60);
        // Simulated only on the master.
        var (anyId, anyOnAnn) = Enemies(ann).First();
        var onBob = Enemies(bob)[anyId];
        // A copy whose agent was also enabled would think for itself and drift away from the
        // position the master sends.
        Assert.True(ann.Read(() => anyOnAnn.GetComponent<AIAgent>()!.Enabled));
        Assert.False(bob.Read(() => onBob.GetComponent<AIAgent>()!.Enabled));
        // Health follows the master's.
        ann.Do(() => anyOnAnn.GetComponent<Health>()!.Damage(15, anyOnAnn.Transform.Position, Vector3.Zero, Character(ann)));
        // The remaining health is read from the master and not worked out from the 15, so the test
        // does not depend on the enemy's starting health.
        float left = ann.Read(() => anyOnAnn.GetComponent<Health>()!.Value);
        rig.Until(() => bob.Read(() => onBob.GetComponent<Health>()!.Value) == left, "the copy's health following the master's", 120);
        // The master's hit shows on the copy: its amount floats up and the body flashes.
        Assert.True(bob.Read(() => onBob.GetComponent<EnemyBody>()!.Flashes) >= 1);
        // The damage was done in Ann's game only, so the text 15 in Bob's world must have come
        // from what the master sent.
        Assert.Contains(bob.Read(() => bob.World.FindComponent<Vellio.CharacterKit.CombatText>()!.Entries.Select(e => e.Text).ToList()), t => t == "15");
    }

    [Fact]
    public async Task An_enemy_killed_on_the_other_client_is_dead_there_and_drops_nothing_there_the_master_decides_what_falls()
    {
        await using var room = await Room.StartAsync();
        var (ann, bob, rig) = (room.Ann, room.Bob, room.Rig);
        // Bob must have a copy of an enemy before he can strike one.
        rig.Until(() => Enemies(bob).Count > 0, "an enemy on the other client", 600);
        var (id, copy) = Enemies(bob).First();
        var bobRound = Round(bob)!;
        var bobChar = Character(bob)!;
        // Loot and coins on the other client that no network view stands behind (made there, not by the master).
        int ownDrops() => bob.Read(() =>
        {
            // Looks for a network view behind each active pickup. Drops sent by the master have
            // one and are left out, so a result above zero means that Bob's game made a drop by
            // itself.
            var objects = GameRoot.GameContext.Current!.Get<RealtimeNetworkObjects>()!;
            return bob.World.FindComponents<LootPickup>().Count(l => l.Owner.ActiveInHierarchy && objects.GetView(l.Owner) == null)
                 + bob.World.FindComponents<GoldPickup>().Count(c => c.Owner.ActiveInHierarchy && objects.GetView(c.Owner) == null);
        });

        bob.Do(() => copy.GetComponent<Health>()!.Damage(500, copy.Transform.Position, Vector3.Zero, bobChar));
        // A single step is enough, because Bob's game counts the death at once and does not wait
        // for the master.
        rig.Step();
        Assert.True(bob.Read(() => bobRound.mAIsDead.Any(d => d.Owner == copy)), "counted dead on the other client");
        Assert.Empty(bob.Read(() => bobRound.mDropItems));
        // One blow must send one hit message to the master, even though the copy is already dead
        // in Bob's game.
        Assert.Equal(1, bob.Read(() => bobRound.HitsSent));
        // The master hears of the hit (capped) and the enemy dies there too: anything that falls is the master's.
        var onAnn = Enemies(ann)[id];
        // onAnn was found by the same view id, so this is the master's own object for the enemy
        // Bob struck.
        rig.Until(() => ann.Read(() => onAnn.GetComponent<AIAgent>()!.CurrentHealth <= 0), "the enemy dead on the master", 120);
        rig.Until(() => ann.Read(() => Round(ann)!.mAIsDead.Any(d => d.Owner == onAnn)), "the master counting it dead", 60);
        // Gives a drop made by the master time to arrive. Bob's mDropItems must stay empty even
        // then, and what did arrive has a network view, so ownDrops ignores it.
        for (int i = 0; i < 120; i++) rig.Step();
        Assert.Empty(bob.Read(() => bobRound.mDropItems));
        Assert.Equal(0, ownDrops());
    }

    /// <summary>Draws that always land: every chance taken.</summary>
    private sealed class Certain : Random
    {
        /// <summary>
        /// A draw of 0 lies below any chance greater than zero, so a drop no longer hangs on luck.
        /// Only NextDouble is replaced.
        /// </summary>
        public override double NextDouble() => 0;
    }

    /// <summary>
    /// Asks the backend for the balance under the key "TS" and not the client, which may lag behind
    /// or show a payment that was never made.
    /// </summary>
    private static async Task<int> Golds(GameRig rig, LiveGame g) =>
        (await rig.Services.Backend.Economy.GetInventoryAsync(g.Guid, CancellationToken.None)).VirtualCurrency["TS"];

    [Fact]
    public async Task A_coin_both_players_claim_at_once_is_paid_once_to_the_first_and_the_other_is_told()
    {
        await using var room = await Room.StartAsync();
        var (ann, bob, rig) = (room.Ann, room.Bob, room.Rig);
        string name = ann.Read(() => NetService.Client.CurrentRoom!.Name);
        // The service keeps its own record of the room's round. The coin is dropped only once that
        // record says live, because the service is what pays it.
        rig.Until(() => rig.Services.Realtime!.RoundOf(name) is { live: true }, "the service seeing a live round", 300);
        var round = Round(ann)!;
        // Away from both players, so neither touches it before the test does.
        var at = new Vector3(9, 0, 6);
        // The random source is replaced on the master, which makes the drop. The Assert inside Do
        // makes the test stop here if no coin fell.
        ann.Do(() => { round.mRandom = new Certain(); Assert.True(round.DropGoldCoin(at, null)); });
        var coinAnn = ann.Read(() => round.mDropItems[^1]);
        // The view id is the coin's common name in both games; coinAnn and coinBob are different
        // objects with this id.
        int id = ann.Read(() => GameRoot.GameContext.Current!.Get<RealtimeNetworkObjects>()!.GetView(coinAnn)!.ViewId.Value);
        rig.Until(() => bob.Read(() => NetService.Client.FindView(new(id))?.Tag is SceneObject { IsAlive: true }), "the coin on the other client", 120);
        var coinBob = bob.Read(() => (SceneObject)NetService.Client.FindView(new(id))!.Tag!);
        // Both balances are taken before either claim, since the winner is worked out from the
        // difference.
        int annBefore = await Golds(rig, ann), bobBefore = await Golds(rig, bob);

        // Both claims are made without a wait between them, so the second is out before the first
        // player's game can show that the coin is gone.
        ann.Do(() => Assert.True(round.ClaimCoin(coinAnn)));
        bob.Do(() => Assert.True(Round(bob)!.ClaimCoin(coinBob)));
        // Either player may win, so each text is looked for in both games. Naming a winner here
        // would make the test depend on timing.
        rig.Until(() => new[] { ann, bob }.Any(g => g.Shown.Contains(RoundMgr.GOLD_TEXT)) && new[] { ann, bob }.Any(g => g.Shown.Contains("Someone else was first")),
                  "one paid, the other told it was not first", 300);
        rig.Until(() => ann.Read(() => NetService.Client.FindView(new(id)) == null) && bob.Read(() => NetService.Client.FindView(new(id)) == null), "the coin gone for both", 60);

        int annGain = await Golds(rig, ann) - annBefore, bobGain = await Golds(rig, bob) - bobBefore;
        // The gains must be 1 and 0 in some order. A sum of 2 would mean the coin was paid twice,
        // and 0 that nobody got it.
        Assert.Equal(1, annGain + bobGain);
        var winner = annGain == 1 ? ann : bob;
        var loser = annGain == 1 ? bob : ann;
        Assert.Contains(RoundMgr.GOLD_TEXT, winner.Shown);
        // The loser must not have been told of a payment, not even for a moment, since Shown keeps
        // past messages.
        Assert.DoesNotContain(RoundMgr.GOLD_TEXT, loser.Shown);
    }

    // The development aid for checking coins by hand: it walks each player to the coin on its own
    // (the test only drops it), both race for it, and it is still the server that pays exactly one.
    [Fact]
    public async Task With_auto_collect_both_players_walk_to_a_dropped_coin_and_only_one_is_paid_for_it()
    {
        // The option goes to both games, so both players steer for the coin.
        await using var room = await Room.StartAsync("--auto-collect");
        var (ann, bob, rig) = (room.Ann, room.Bob, room.Rig);
        string name = ann.Read(() => NetService.Client.CurrentRoom!.Name);
        rig.Until(() => rig.Services.Realtime!.RoundOf(name) is { live: true }, "the service seeing a live round", 300);
        var round = Round(ann)!;
        var annAt = ann.Read(() => Character(ann)!.Transform.Position);
        var bobAt = bob.Read(() => Character(bob)!.Transform.Position);
        int annBefore = await Golds(rig, ann), bobBefore = await Golds(rig, bob);
        // Between the two, a few steps from each.
        var at = (annAt + bobAt) / 2 + new Vector3(0, 0, 2.5f);
        // The coin falls 2.5 to the side of the midpoint, so both have to walk. If they stand 4
        // apart along X, each is about 3.2 away (the root of 2 squared plus 2.5 squared).
        ann.Do(() => { round.mRandom = new Certain(); Assert.True(round.DropGoldCoin(at, null)); });
        var coinAnn = ann.Read(() => round.mDropItems[^1]);
        int id = ann.Read(() => GameRoot.GameContext.Current!.Get<RealtimeNetworkObjects>()!.GetView(coinAnn)!.ViewId.Value);

        // The limit is much longer than in the test that claims directly, because the walk to the
        // coin is part of the wait.
        rig.Until(() => ann.Read(() => NetService.Client.FindView(new(id)) == null) && bob.Read(() => NetService.Client.FindView(new(id)) == null), "the coin picked up and gone for both", 900);
        // The coin can vanish before the winner's message appears, so the test waits for the
        // message before it reads the balances.
        rig.Until(() => new[] { ann, bob }.Any(g => g.Shown.Contains(RoundMgr.GOLD_TEXT)), "the winner told it was paid", 300);
        int annGain = await Golds(rig, ann) - annBefore, bobGain = await Golds(rig, bob) - bobBefore;
        Assert.Equal(1, annGain + bobGain);
        Assert.Contains(RoundMgr.GOLD_TEXT, (annGain == 1 ? ann : bob).Shown);
        Assert.DoesNotContain(RoundMgr.GOLD_TEXT, (annGain == 1 ? bob : ann).Shown);
        // Its toast, once slid in, sits below the heads-up display's enemy count, not over it.
        var paid = annGain == 1 ? ann : bob;
        // Takes the world of the current game, so it must be called inside Read of the game whose
        // toast is meant.
        UI.MessageView Toast() => GameRoot.GameContext.Current!.World.FindComponent<UI.MessageView>()!;
        // While the toast slides in its position still changes, so its top is measured only at
        // full alpha.
        rig.Until(() => paid.Read(() => Toast().mGroup is { Alpha: >= 1 }), "the toast slid in", 120);
        float toastTop = paid.Read(() => Toast().mPill!.Rect.Y);
        Assert.True(toastTop >= 56, $"the toast's top at {toastTop:0} runs over the enemy count");
        // The winner walked there: nothing moved it but the aid's steering.
        var winnerAt = (annGain == 1 ? ann : bob).Read(() => Character(annGain == 1 ? ann : bob)!.Transform.Position);
        // The winner must stand near the coin, which shows that it was picked up on foot and not
        // claimed from afar.
        Assert.True(Vector3.Distance(Flat(winnerAt), Flat(at)) < 1.5f, $"the winner stands {Vector3.Distance(Flat(winnerAt), Flat(at)):0.0} from the coin");
        foreach (var g in new[] { ann, bob })
            Assert.True(g.Read(() => AutomationTest.AutomationTestMgr.Inst()!.Collector) != null, "the aid ran in every game");
    }

    // Coming back is a jump across the arena, not a walk: the other player sees the body where it fell until the
    // figure stands where it came back, never a figure standing up over its body or gliding across.
    [Fact]
    public async Task A_player_who_comes_back_is_seen_lying_where_it_fell_then_standing_where_it_came_back()
    {
        await using var room = await Room.StartAsync();
        var (ann, bob, rig) = (room.Ann, room.Bob, room.Rig);
        // Own is Ann's character in her game and copy is the same character as Bob sees it. Both
        // must exist before either can be moved or compared.
        rig.Until(() => Vellio.Tests.Players.Seen.AvatarOf(ann, ann.Guid) != null && Vellio.Tests.Players.Seen.AvatarOf(bob, ann.Guid) != null, "Ann's character at both");
        var own = Vellio.Tests.Players.Seen.AvatarOf(ann, ann.Guid)!;
        var copy = Vellio.Tests.Players.Seen.AvatarOf(bob, ann.Guid)!;
        // Somewhere away from the arrival points, so coming back is a long way off.
        ann.Do(() => own.GetComponent<CharacterLocomotion>()!.SetPosition(new Vector3(6, 0, 8)));
        // The copy must have caught up before the kill, or it could lie somewhere between and fail
        // the check on where it fell.
        rig.Until(() => bob.Read(() => Vector3.Distance(Flat(copy.Transform.Position), new Vector3(6, 0, 8)) < 0.3f), "the copy where Ann went", 300);
        // Far more damage than a character's health, so that one blow kills.
        ann.Do(() => own.GetComponent<Health>()!.Damage(10_000, own.Transform.Position, Vector3.Zero, null));
        var fell = ann.Read(() => Flat(own.Transform.Position));
        rig.Until(() => bob.Read(() => copy.GetComponent<CharacterAnimator>()!.Dead), "the copy lying dead", 120);
        for (int i = 0; i < 90; i++) rig.Step();

        // Calls the respawner directly, so the moment of coming back is known and the frames after
        // it can be watched one by one.
        ann.Do(() => own.GetComponent<Respawner>()!.Respawn());
        var back = ann.Read(() => Flat(own.Transform.Position));
        // The two places must be well apart for the loop to mean anything. With more than 3
        // between them, no point can be within 0.3 of both.
        Assert.True(Vector3.Distance(fell, back) > 3, "came back somewhere else");
        for (int i = 0; i < 60; i++)
        {
            // Each frame allows just two pictures: dead near fell, or alive near back. A copy
            // gliding across would be 1.5 or more from both at the halfway point and fail, and so
            // would one that stood up before it jumped.
            rig.Step();
            var (dead, at) = bob.Read(() => (copy.GetComponent<CharacterAnimator>()!.Dead, Flat(copy.Transform.Position)));
            if (dead) Assert.True(Vector3.Distance(at, fell) < 0.3f, $"frame {i}: lying at {at}, away from where it fell ({fell})");
            else Assert.True(Vector3.Distance(at, back) < 0.3f, $"frame {i}: standing at {at}, not where it came back ({back})");
        }
        // The loop would also pass if the copy lay dead through all 60 frames, so this makes sure
        // that it did come back.
        Assert.False(bob.Read(() => copy.GetComponent<CharacterAnimator>()!.Dead));
    }

    [Fact]
    public async Task The_master_leaving_hands_its_enemies_to_the_other_player_and_the_round_goes_on()
    {
        await using var room = await Room.StartAsync();
        var (ann, bob, rig) = (room.Ann, room.Bob, room.Rig);
        rig.Until(() => Enemies(bob).Count >= 2, "enemies on the other client", 600);
        // Taken from Bob's streamed copy while Ann is still master, because this is the state he
        // has to carry on from.
        var before = bob.Read(() => (Round(bob)!.mRoundIndex, Round(bob)!.mGroupIndex, Round(bob)!.mRoundBeginTime));
        // Bob's actor number later tells an enemy he spawned from those he took over.
        int bobActor = Actor(bob);

        ann.Do(() => VeTools.BoardcastEmptyEvent(MsgType.LeaveRoom));
        rig.Until(() => IsMaster(bob), "the other player made master", 600);

        // Its copies become enemies it runs: their agents think and walk there now.
        var enemies = Enemies(bob);
        Assert.NotEmpty(enemies);
        // Enemies that are gone, inactive or out of health are left out, since they no longer need
        // an agent. All the others must now run on Bob's side.
        rig.Until(() => bob.Read(() => enemies.Values.All(e => !e.IsAlive || !e.ActiveSelf || e.GetComponent<AIAgent>()!.Enabled || e.GetComponent<AIAgent>()!.CurrentHealth <= 0)),
                  "the new master simulating every enemy", 60);
        // Only a living enemy can be expected to walk. First throws if none is left, so the test
        // does not pass on an empty arena.
        var walker = enemies.Values.First(e => bob.Read(() => e.GetComponent<AIAgent>()!.CurrentHealth > 0));
        var from = bob.Read(() => walker.Transform.Position);
        rig.Until(() => bob.Read(() => Vector3.Distance(walker.Transform.Position, from) > 0.5f), "an enemy moving under the new master", 600);

        // The round goes on from where the stream left it: the new master spawns what comes next.
        var now = bob.Read(() => (Round(bob)!.mRoundIndex, Round(bob)!.mRoundBeginTime));
        // Round index and begin time must be unchanged: a new master that started the round afresh
        // would set a new begin time.
        Assert.Equal((before.mRoundIndex, before.mRoundBeginTime), now);
        // The creator shows who spawned an enemy, so this waits for a new one from Bob and is not
        // satisfied by one of Ann's.
        rig.Until(() => bob.Read(() => NetService.Client.Views.Values.Any(v => v.IsRoomObject && v.Creator.Value == bobActor && v.Tag is SceneObject o && o.GetComponent<RemoteAI>() != null)),
                  "an enemy spawned by the new master", 1500);
        // The group may have moved on since the snapshot, so it is only required not to go
        // backwards.
        Assert.True(bob.Read(() => Round(bob)!.mGroupIndex) >= before.mGroupIndex);
    }

    [Fact]
    public async Task A_master_who_dies_hands_the_role_to_a_living_player_before_its_advert_and_alone_it_keeps_the_role_and_the_advert_pays_nothing()
    {
        // A ratio of 1 makes an advert follow each death, which the counts of 1 and 2 below rely
        // on.
        await using var rig = await GameRig.StartAsync(new Dictionary<string, string> { ["AdsRatioOnDeath"] = "1" });
        var ann = rig.AddGame("ads-ann");
        var bob = rig.AddGame("ads-bob");
        rig.SignIn(ann, bob);
        rig.Join(bob, rig.QuickPlay(ann, (int)LevelType.CommunityDefend));
        // Ann must already know that Bob is alive, because the role is handed to a living player
        // only.
        rig.Until(() => Character(ann) != null && Character(bob) != null && ann.Read(() => LevelMgr.Inst()!.mLevel!.IsPlayerAlive(Actor(bob))),
                  "both in the arena, each seen alive by the other");
        var adverts = new List<(LiveGame game, bool reward, bool master)>();
        foreach (var g in new[] { ann, bob })
        {
            // The earlier trace handler is kept and called first, so that whatever listened before
            // goes on working.
            var trace = g.Game.TraceMessage;
            g.Game.TraceMessage = (t, p) =>
            {
                trace?.Invoke(t, p);
                // Whether the game is master is noted at the moment of the advert. Read later, it
                // could not tell which came first, the handover or the advert.
                if (t == MsgType.AdsRewardedVideoShow) adverts.Add((g, p.mBoolParam1, NetService.Client.IsMasterClient));
            };
        }

        ann.Do(() => Character(ann)!.GetComponent<Health>()!.Die(Vector3.Zero, Vector3.Zero, null));
        rig.Until(() => IsMaster(bob), "the role handed to the living player", 60);
        rig.Until(() => adverts.Count == 1, "the advert after the death", 400);
        // The last false is the order being tested: when her advert came, Ann was no longer
        // master. The first false says that the advert carries no reward.
        Assert.Equal((ann, false, false), adverts[0]);

        // Alone in the room: no one to hand to, the advert still follows.
        ann.Do(() => VeTools.BoardcastEmptyEvent(MsgType.LeaveRoom));
        // A player who left can stay listed as inactive, so only active ones are counted before
        // Bob is taken to be alone.
        rig.Until(() => bob.Read(() => NetService.Client.CurrentRoom!.Players.Values.Count(p => !p.IsInactive)) == 1, "the other player gone", 600);
        bob.Do(() => Character(bob)!.GetComponent<Health>()!.Die(Vector3.Zero, Vector3.Zero, null));
        rig.Until(() => adverts.Count == 2, "the advert after the lone death", 400);
        // With nobody to hand the role to, Bob is still master when his advert comes, and it again
        // carries no reward.
        Assert.Equal((bob, false, true), adverts[1]);
    }

    [Fact]
    public async Task Loot_goes_to_the_first_toucher_for_everyone_and_hits_from_clients_are_capped_by_the_master_or_ignored_from_a_non_master()
    {
        await using var room = await Room.StartAsync();
        var (ann, bob, rig) = (room.Ann, room.Bob, room.Rig);
        var round = Round(ann)!;
        // A rifle dropped where the other player stands: it touches it and the master hands it over.
        var bobChar = Character(bob)!;
        var armory = bob.Read(() => DefendArmory.Of(bob.World)!);
        // Emptied first, so that the one rifle found later can only be the loot.
        bob.Do(() => bobChar.GetComponent<Vellio.CharacterKit.Inventory>()!.RemoveAllItems());
        var at = bob.Read(() => bobChar.Transform.Position);
        // The drop table is cut down to a single rifle with probability 1, so both the drop and
        // what it is are certain.
        ann.Do(() => { round.mRandom = new Certain(); round.mAIRoundConfig!.mDropConfigs = [new DropConfig { mItem = DefendTemplates.LOOT_RIFLE, mProbability = 1 }]; Assert.True(round.DropItem(at, Quaternion.Identity, null)); });
        var loot = ann.Read(() => round.mDropItems[^1]);
        // Bob already stands on the spot, so he touches the loot without being moved.
        rig.Until(() => bob.Read(() => bobChar.GetComponent<Vellio.CharacterKit.Inventory>()!.GetItemIdentifierAmount(armory.Rifle)) == 1, "the rifle in the toucher's hands", 300);
        rig.Until(() => ann.Read(() => !loot.ActiveSelf) && bob.Read(() => bob.World.FindComponents<LootPickup>().All(l => !l.Owner.ActiveInHierarchy)), "the loot gone for both", 120);
        // The rifle comes with ammunition: at least 30 must be there although the inventory was
        // empty before.
        Assert.True(bob.Read(() => bobChar.GetComponent<Vellio.CharacterKit.Inventory>()!.GetItemIdentifierAmount(armory.Ammo)) >= 30);

        // A client claiming a huge hit does at most the cap; a "hit on a player" from someone who is not master does nothing.
        rig.Until(() => Enemies(ann).Values.Any(e => ann.Read(() => e.GetComponent<AIAgent>()!.CurrentHealth > RoundMgr.MAX_HIT)) || Enemies(ann).Count >= 4, "enemies out", 900);
        // An enemy with 1000 health survives a capped hit, so the amount that got through can be
        // read off. An ordinary one might simply die and hide it.
        var brute = ann.Read(() =>
        {
            var a = round.mAIsLive[0];
            a.GetComponent<Health>()!.HealthAttribute.MaxValue = 1000;
            a.GetComponent<Health>()!.HealthAttribute.Value = 1000;
            return a.Owner;
        });
        int id = ann.Read(() => round.FindViewOnOrAbove(brute)!.ViewId.Value);
        // Raises the event directly, past the client's own hit code, so that the limit can only
        // come from the master. The numbers are the enemy's view id, the damage and a last value
        // of 0.
        bob.Do(() => NetService.Client.RaiseEvent((byte)NetEvent.EnemyHit, new[] { id, 100000, 0 }, ReceiverGroup.MasterClient));
        rig.Until(() => ann.Read(() => brute.GetComponent<Health>()!.Value) < 1000, "the hit on the master", 120);
        // The exact figure matters: the hit counts, but for MAX_HIT and not for the 100000 that
        // was sent.
        Assert.Equal(1000 - RoundMgr.MAX_HIT, ann.Read(() => brute.GetComponent<Health>()!.Value));

        var blows = new List<float>();
        // Collects each blow Ann's character takes. Enemies may be hitting her as well, so the
        // test later looks for the amount 50 and does not expect an empty list.
        ann.Do(() => KitEvents.Of(ann.World).RegisterEvent<float, Vector3, Vector3, SceneObject?, Collider?>(Character(ann)!, KitEventNames.OnHealthDamage, (amount, _, _, _, _) => blows.Add(amount)));
        // The numbers are the struck player's actor number, the damage and the enemy's view id,
        // the same form the master uses below.
        bob.Do(() => NetService.Client.RaiseEvent((byte)NetEvent.PlayerHit, new[] { Actor(ann), 50, id }, ReceiverGroup.Others));
        // The event travels with the room's reliable messages: a settled property shows it has been handled.
        bob.Do(() => NetService.Client.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["~settle"] = 1 }));
        // A blow that is ignored leaves no trace to wait for. The property was sent after the
        // event, so once Ann's game has it the event has been handled too.
        rig.Until(() => ann.Read(() => NetService.Client.CurrentRoom!.GetPlayer(new ActorNumber(Actor(bob)))!.CustomProperties.ContainsKey("~settle")), "the forged hit delivered", 120);
        Assert.DoesNotContain(50f, blows);
        // The same from the master is a blow.
        var bobBlows = new List<float>();
        bob.Do(() => KitEvents.Of(bob.World).RegisterEvent<float, Vector3, Vector3, SceneObject?, Collider?>(bobChar, KitEventNames.OnHealthDamage, (amount, _, _, _, _) => bobBlows.Add(amount)));
        ann.Do(() => NetService.Client.RaiseEvent((byte)NetEvent.PlayerHit, new[] { Actor(bob), 7, id }, ReceiverGroup.Others));
        // The counterpart to the ignored hit: the same kind of message with 7 damage does land
        // when the master sends it, so it was the sender that decided and not the form of the
        // message.
        rig.Until(() => bobBlows.Contains(7f), "the master's blow on the other player", 120);
    }
}
