/*
 * Builds room scenes with LevelScene and checks what LevelMgr makes of them, mostly by calling it
 * directly without running frames. Init picks the level for the scene's type, and a character may
 * be handed over before or after it. The level listens to that character's death and respawn
 * events, and Release must undo this and empty the network helpers. The last test calls nothing by
 * hand and lets frames start the level.
 */
using System.Numerics;
using Level;
using Vellio.CharacterKit;
using Vellio.Engine;
using Xunit;

namespace Vellio.Tests.Levels;

/// <summary>The level manager in a built room scene: the level by type, the character it is handed, spawn points.</summary>
public class LevelTests
{
    /// <summary>
    /// Not part of any level's kit, so it shows whether a level cleared what the character already
    /// carried.
    /// </summary>
    private static readonly ItemDefinition Bat = new() { Id = "Bat", Name = "Bat", Category = ItemCategory.Melee };

    /// <summary>
    /// For types 0 and 1 the overlays start opposite to the expected result, which proves that Init
    /// switches them. Type 5 runs with both settings and must leave each as it was. The bat is gone
    /// in type 0, joined by three items in type 1 and left alone in type 5.
    /// </summary>
    [Theory]
    // level type, overlays and attack controls before, after, items left in the character's kit
    [InlineData(0, true, false, 0)]
    [InlineData(1, false, true, 4)] // the bat and the defend kit: sword, rifle, rounds
    [InlineData(5, false, false, 1)]
    [InlineData(5, true, true, 1)]
    public void The_level_type_decides_the_level_its_overlays_and_the_characters_kit(int levelType, bool shownBefore, bool shownAfter, int itemsLeft)
    {
        using var s = new LevelScene(levelType);
        var mgr = s.Level;
        Assert.Same(mgr, LevelMgr.Inst());
        mgr.mKitCanvas!.SetActive(shownBefore);
        mgr.mKitSniperCanvas!.SetActive(shownBefore);
        mgr.mShootingInputView!.mAttackRoot!.SetActive(shownBefore);
        var avatar = s.Avatar(Vector3.Zero);
        avatar.GetComponent<Vellio.CharacterKit.Inventory>()!.PickupItem(Bat, 1);
        int dropped = 0;
        // Registered before the hand-over, so a drop event raised while the kit is changed would
        // be counted. None is expected, even in type 0 where the bat is taken away.
        KitEvents.Of(avatar.World).RegisterEvent<ItemDefinition, int>(avatar, KitEventNames.OnInventoryDropItem, (_, _) => dropped++);
        // Handed over before Init, when no level exists yet, so the manager has to keep the
        // character and pass it on.
        mgr.OnCharacterCreate(avatar);

        mgr.Init();

        // IsType wants the exact class, so a derived level would not pass for LevelBase in type 5.
        var expected = levelType switch { 0 => typeof(LevelChat), 1 => typeof(LevelDefend), _ => typeof(LevelBase) };
        Assert.IsType(expected, mgr.mLevel);
        Assert.Equal(levelType, mgr.mLevel!.mLevelType);
        Assert.Same(avatar, mgr.mLevel.mCharacter);
        Assert.Equal(shownAfter, mgr.mKitCanvas.ActiveSelf);
        Assert.Equal(shownAfter, mgr.mKitSniperCanvas.ActiveSelf);
        Assert.Equal(shownAfter, mgr.mShootingInputView.mAttackRoot.ActiveSelf);
        Assert.Equal(itemsLeft, avatar.GetComponent<Vellio.CharacterKit.Inventory>()!.Items.Count);
        Assert.Equal(0, dropped);
        // The respawner's group is the level type, the same number that spawn points are grouped
        // by.
        Assert.Equal(levelType, avatar.GetComponent<Respawner>()!.Group);
        Assert.Same(avatar, mgr.mShootingInputView.mCharacter);
        if (mgr.mRoundMgr != null) Assert.Equal(levelType == 1, mgr.mRoundMgr.mEnable);
    }

    private sealed class CountingLevel : LevelBase
    {
        /// <summary>
        /// Count the calls that reach the level; the overrides do not call the base, so nothing
        /// else follows from them.
        /// </summary>
        public int Deaths, Respawns;
        public override void OnDeath(Vector3 position, Vector3 force, SceneObject? attacker) => Deaths++;
        public override void OnRespawn() => Respawns++;
    }

    [Fact]
    public void A_character_handed_over_twice_is_registered_once_and_a_new_one_or_release_takes_the_old_registrations_away()
    {
        using var s = new LevelScene(0);
        var a = s.Avatar(new Vector3(0, 0, -3));
        var b = s.Avatar(new Vector3(2, 0, -3));
        // The avatar may already have listeners of its own on these events, so later counts are
        // compared with this starting point.
        int deathBase = KitEvents.Of(a.World).HandlerCount(a, KitEventNames.OnDeath), respawnBase = KitEvents.Of(a.World).HandlerCount(a, KitEventNames.OnRespawn);
        var level = new CountingLevel();
        level.Init(0, null, null, null, null);

        level.OnPlayerCreated(null);
        Assert.Null(level.mCharacter);
        level.OnPlayerCreated(a);
        level.OnPlayerCreated(a);
        Assert.Equal(deathBase + 1, KitEvents.Of(a.World).HandlerCount(a, KitEventNames.OnDeath));
        Assert.Equal(respawnBase + 1, KitEvents.Of(a.World).HandlerCount(a, KitEventNames.OnRespawn));
        a.GetComponent<Health>()!.Die(Vector3.Zero, Vector3.Zero, null);
        a.GetComponent<Respawner>()!.Respawn();
        // A double registration would give 2 for each.
        Assert.Equal((1, 1), (level.Deaths, level.Respawns));

        level.OnPlayerCreated(b);
        Assert.Equal(deathBase, KitEvents.Of(a.World).HandlerCount(a, KitEventNames.OnDeath));
        Assert.Equal(respawnBase, KitEvents.Of(a.World).HandlerCount(a, KitEventNames.OnRespawn));
        // The avatar was respawned above, so it can die again; the level has moved on to the other
        // character and must not hear of it.
        a.GetComponent<Health>()!.Die(Vector3.Zero, Vector3.Zero, null);
        Assert.Equal(1, level.Deaths);

        level.Release();
        Assert.Equal(deathBase, KitEvents.Of(b.World).HandlerCount(b, KitEventNames.OnDeath));
        Assert.Equal(respawnBase, KitEvents.Of(b.World).HandlerCount(b, KitEventNames.OnRespawn));
    }

    /// <summary>
    /// The second number is how many different spawn points the scene has for that level type.
    /// </summary>
    [Theory]
    [InlineData(0, 8)]
    [InlineData(1, 6)]
    [InlineData(5, 0)]
    public void Born_points_come_from_the_level_types_group_and_an_empty_group_gives_none(int levelType, int points)
    {
        using var s = new LevelScene(levelType);
        // The fixed seed makes the draws repeatable, and 400 of them are ample to meet all 8
        // points: with even draws, the chance of missing a given one is (7/8)^400.
        s.Level.mRandom = new Random(3);
        var seen = new HashSet<SpawnPoint>();
        for (int i = 0; i < 400; i++)
        {
            var p = s.Level.GetRandomBornPoint();
            if (points == 0) { Assert.Null(p); continue; }
            Assert.NotNull(p);
            Assert.Equal(levelType, p.Group);
            seen.Add(p);
        }
        Assert.Equal(points, seen.Count);
    }

    [Fact]
    public void Release_ends_the_level_and_frees_the_kits_network_pool_and_state_manager()
    {
        using var s = new LevelScene(1);
        var mgr = s.Level;
        mgr.Init();
        var crate = s.World.Create("crate");
        mgr.mNetObjectPool!.NetworkSpawn(crate);
        Assert.Single(mgr.mNetObjectPool.Spawned);
        // Kept because the manager drops its reference on Release, while the level itself must
        // still be checked for letting go of its character.
        var level = mgr.mLevel!;
        var avatar = s.Avatar(Vector3.Zero);
        mgr.OnCharacterCreate(avatar);

        mgr.Release();

        Assert.Null(mgr.mLevel);
        Assert.Null(level.mCharacter);
        Assert.Empty(mgr.mNetObjectPool.Spawned);
        Assert.Empty(mgr.mNetStateManager!.Characters);
    }

    [Fact]
    public void A_scene_started_by_itself_makes_its_level_at_once_and_turns_its_auto_connector_on()
    {
        // Keeps the auto connector that LevelScene otherwise removes.
        using var s = new LevelScene(0, offline: false);
        // Building the scene makes no level yet; it comes with the first frames, without a call to
        // Init here.
        Assert.Null(s.Level.mLevel);
        s.Frames(2);
        Assert.IsType<LevelChat>(s.Level.mLevel);
        Assert.True(s.Level.mAutoConnector!.mAutoConnect);
        Assert.False(s.Level.mLockMasterClient);
        // With no server to go to it says so once rather than failing silently.
        s.Frames(3);
        // Errors are gathered over all five frames, so a message repeated each frame would fail
        // this.
        Assert.Single(s.Errors, e => e.Contains("no realtime server", StringComparison.Ordinal));
    }
}
