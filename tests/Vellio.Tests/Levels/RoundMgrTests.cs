using System.Numerics;
using Level;
using Vellio.AgentKit;
using Vellio.CharacterKit;
using Vellio.Engine;
using Xunit;

namespace Vellio.Tests.Levels;

/// <summary>The round manager in the arena scene, on a room of our own making: its clock and master role set by the test.</summary>
public class RoundMgrTests
{
    private sealed class FakeNet : IRoundNet
    {
        public bool InRoom { get; set; } = true;
        public bool IsMasterClient { get; set; } = true;
        public double Time { get; set; } = 100;
        public int PlayerCount { get; set; } = 2;
    }

    /// <summary>Draws given in order (then 0.99: nothing more drops).</summary>
    private sealed class Draws(params double[] values) : Random
    {
        private int mNext;
        public override double NextDouble() => mNext < values.Length ? values[mNext++] : 0.99;
        public override int Next(int maxValue) => 0;
    }

    private sealed class Arena : IDisposable
    {
        public readonly LevelScene Scene = new((int)LevelType.CommunityDefend);
        public readonly FakeNet Net = new();
        public RoundMgr Round => Scene.Level.mRoundMgr!;

        public Arena(AIRoundConfig config)
        {
            Round.mNet = Net;
            Round.mAIRoundConfig = config;
            Round.mRandom = new Draws();
            Round.mWeaponPoints = []; // no weapons unless a test wants them
            Round.Init(true);
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) { Net.Time += 1 / 60.0; Scene.Frames(1); }
        }

        public void KillAll()
        {
            foreach (var a in Round.mAIsLive.ToArray()) a.GetComponent<Health>()!.Die(Vector3.Zero, Vector3.Zero, null);
            Frames(2);
        }

        public void Dispose() => Scene.Dispose();
    }

    private static AIRoundConfig Config(bool switchRounds, params (bool enable, int enemies)[] rounds) => new()
    {
        mEnableRoundSwith = switchRounds,
        mAIRounds = rounds.Select(r => new AIRound { mEnable = r.enable, mGoldCoinDropRatio = 1, mAIGroups = [new AIGroup { mTemplate = EnemyKinds.GRUNT, mNumber = r.enemies, mTime = 1 }] }).ToArray(),
        mDropConfigs = [new DropConfig { mItem = DefendTemplates.LOOT_AMMO, mProbability = 0.1f }, new DropConfig { mItem = DefendTemplates.LOOT_RIFLE, mProbability = 0.2f }],
    };

    [Fact]
    public void The_waves_wait_for_the_level_to_start_them_a_scene_running_before_its_level_spawns_nothing()
    {
        // The room scene runs frames (loading, the modules coming up) before its level is made; in a
        // window those are many. An enemy spawned then is made before the pool is tied to the room.
        using var scene = new LevelScene((int)LevelType.CommunityDefend);
        var net = new FakeNet();
        var round = scene.Level.mRoundMgr!;
        round.mNet = net;
        round.mAIRoundConfig = Config(false, (true, 2));
        round.mWeaponPoints = [];
        // Not the defend level yet: the scene started by itself would make it at once.
        scene.Level.mLevel = new LevelBase();
        for (int i = 0; i < 90; i++) { net.Time += 1 / 60.0; scene.Frames(1); }
        Assert.Equal((0, 0.0, 0), (round.mGenerateIndex, round.mRoundBeginTime, round.GetEnemyCount()));
        Assert.DoesNotContain(scene.World.FindComponents<RemoteAI>(), r => r.Owner.ActiveInHierarchy);

        round.Init(true);
        for (int i = 0; i < 90; i++) { net.Time += 1 / 60.0; scene.Frames(1); }
        Assert.Equal(2, round.GetEnemyCount());
    }

    [Theory]
    // round switching, rounds (enabled, enemies), the round after the first one's enemies all die
    [InlineData(false, "1:2,1:2", 0)]
    [InlineData(true, "1:2,1:2", 1)]
    [InlineData(true, "1:2,0:2,1:1", 2)]   // a disabled round is skipped at once
    [InlineData(true, "1:2", 1)]           // past the last round: nothing more happens
    public void Rounds_move_on_only_when_switching_is_on_the_groups_are_done_and_no_enemy_lives(bool switchRounds, string rounds, int roundAfter)
    {
        var table = rounds.Split(',').Select(r => r.Split(':')).Select(p => (p[0] == "1", int.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        using var a = new Arena(Config(switchRounds, table));
        a.Frames(120);
        Assert.Equal(2, a.Round.GetEnemyCount());
        a.KillAll();
        a.Frames(120);
        Assert.Equal(roundAfter, a.Round.mRoundIndex);
        int expected = roundAfter < table.Length ? table[roundAfter].Item2 : 0;
        Assert.Equal(roundAfter == 0 ? 0 : expected, a.Round.GetEnemyCount());
    }

    [Theory]
    // draws for the loot table (chances 0.1 and 0.2 times 2) and then the coin; what falls
    [InlineData(0.1, 0.0, DefendTemplates.LOOT_AMMO)]
    [InlineData(0.3, 0.0, DefendTemplates.LOOT_RIFLE)]
    [InlineData(0.6, 0.5, DefendTemplates.GOLD_COIN)]
    [InlineData(0.6, 1.0, "")]
    public void A_dead_enemy_drops_the_first_loot_whose_running_chance_exceeds_the_draw_else_maybe_a_coin(double lootDraw, double coinDraw, string drop)
    {
        var config = Config(false, (true, 1));
        config.mAIRounds[0].mGoldCoinDropRatio = 0.6f;
        using var a = new Arena(config);
        a.Frames(60);
        a.Round.mRandom = new Draws(lootDraw, coinDraw);
        a.KillAll();
        Assert.Equal(drop, string.Join(",", a.Round.mDropItems.Select(o => o.Tag)));
    }

    [Fact]
    public void The_master_keeps_ten_bodies_and_the_other_client_counts_the_dead_but_drops_nothing()
    {
        using var a = new Arena(Config(false, (true, 11)));
        a.Frames(60 * 8);
        Assert.Equal(11, a.Round.GetEnemyCount());
        var first = a.Round.mAIsLive[0];
        // One at a time, oldest first.
        foreach (var e in a.Round.mAIsLive.ToArray()) { e.GetComponent<Health>()!.Die(Vector3.Zero, Vector3.Zero, null); a.Frames(1); }
        a.Frames(2);
        Assert.Equal(10, a.Round.mAIsDead.Count);
        Assert.DoesNotContain(first, a.Round.mAIsDead);
        Assert.False(first.Owner.ActiveSelf);
        Assert.All(a.Round.mAIsDead, d => Assert.True(d.Owner.ActiveSelf));

        using var other = new Arena(Config(false, (true, 2)));
        other.Frames(90);
        other.Net.IsMasterClient = false;
        other.Round.mRandom = new Draws(0, 0, 0, 0);
        other.KillAll();
        Assert.Equal(2, other.Round.mAIsDead.Count);
        Assert.Empty(other.Round.mDropItems);
    }

    [Fact]
    public void Enemies_think_only_where_this_device_is_master_and_follow_the_role_when_it_moves()
    {
        using var a = new Arena(Config(false, (true, 1)));
        a.Frames(60);
        var enemy = a.Round.mAIsLive.Single();
        Assert.True(enemy.Enabled && enemy.GetComponent<NavAgent>()!.Enabled);
        a.Net.IsMasterClient = false;
        a.Frames(1);
        Assert.False(enemy.Enabled || enemy.GetComponent<NavAgent>()!.Enabled || enemy.GetComponent<AIBehaviours>()!.Enabled);
        a.Net.IsMasterClient = true;
        a.Frames(1);
        Assert.True(enemy.Enabled && enemy.GetComponent<AIBehaviours>()!.Enabled);
        // A dead one lies in its death pose whoever runs it.
        enemy.GetComponent<Health>()!.Die(Vector3.Zero, Vector3.Zero, null);
        a.Frames(1);
        a.Net.IsMasterClient = false;
        a.Frames(1);
        Assert.True(enemy.GetComponent<AIAnimator>()!.IsInState(AIAnimator.DeathStateHash));
        Assert.False(enemy.GetComponent<CapsuleCollider>()!.Enabled);
    }

    [Fact]
    public void A_players_hit_on_an_enemy_flashes_it_floats_the_amount_and_thuds()
    {
        using var a = new Arena(Config(false, (true, 1)));
        a.Frames(60);
        var enemy = a.Round.mAIsLive.Single();
        var body = enemy.GetComponent<EnemyBody>()!;
        var shooter = a.Scene.Avatar(new Vector3(0, 0, -10));
        int plays = enemy.GetComponent<Sound.AudioSourceMono>()!.PlayCount;
        enemy.GetComponent<Health>()!.Damage(12.7f, enemy.Transform.Position, Vector3.Zero, shooter);
        a.Frames(1);
        Assert.Equal(1, body.Flashes);
        Assert.True(body.Flashing);
        Assert.Equal((int)(enemy.StartingHealth - 12.7f), enemy.CurrentHealth); // the kit's health, truncated, is the agent's
        Assert.Contains(a.Scene.World.FindComponent<CombatText>()!.Entries, e => e.Text == "12");
        Assert.Equal(plays + 1, enemy.GetComponent<Sound.AudioSourceMono>()!.PlayCount);
        Assert.Same(shooter.Transform, enemy.CurrentTarget); // it turns on whoever hit it
        a.Frames(30);
        Assert.False(body.Flashing);
    }

    [Fact]
    public void A_weapon_point_gets_loot_only_while_nothing_lies_on_it_even_a_copy_of_an_earlier_masters()
    {
        var config = Config(false, (true, 0));
        config.WeaponPointCD = 1;
        using var a = new Arena(config);
        var point = a.Scene.World.Find("WeaponPoint0")!.Transform;
        a.Round.mWeaponPoints = [point];
        a.Round.mRandom = new Draws(0, 0, 0, 0, 0, 0);
        a.Frames(80);
        var first = Assert.Single(a.Round.mDropItems);
        Assert.Same(point, first.Transform.Parent);
        // As a copy lies: where the master put it, with no parent.
        a.Scene.World.SetParent(first, null, keepWorld: true);
        a.Frames(130);
        Assert.Single(a.Round.mDropItems);
        // Taken: the next try puts a new one there.
        ObjectPool.Of(a.Scene.World).Destroy(first);
        a.Frames(70);
        Assert.Single(a.Round.mDropItems, o => o.ActiveSelf && o.Transform.Parent == point);
    }
}
