/*
 * Checks damage, death and respawn, the choice of spawn points, event dispatch, and the inventory
 * with the abilities that use it. Most tests build their own KitWorld, put characters or spawn
 * points into it and call the components directly. Outcomes are read from return values, from
 * component state and from handlers registered on KitEvents, which append to local lists or
 * counters. Where time matters, such as respawn delay, invincibility or use intervals, the test
 * steps the world by a known number of frames.
 */
using System.Numerics;
using Vellio.Engine;
using Xunit;

namespace Vellio.CharacterKit.Tests;

public class HealthTests
{
    [Fact]
    public void DamageSendsTheEventWithItsArgumentsAndDeathComesOnceAtZero()
    {
        var w = new KitWorld();
        var ch = w.Character(Vector3.Zero);
        var attacker = w.World.Create("Goblin");
        var health = ch.GetComponent<Health>()!;
        var hits = new List<(float amount, Vector3 pos, Vector3 force, SceneObject? attacker, Collider? col)>();
        var deaths = new List<(Vector3 pos, Vector3 force, SceneObject? attacker)>();
        // Registered with the character as target, so the handler hears that character's events;
        // the tuple keeps the five arguments for comparison as a whole.
        KitEvents.Of(w.World).RegisterEvent<float, Vector3, Vector3, SceneObject?, Collider?>(ch, KitEventNames.OnHealthDamage, (a, p, f, at, c) => hits.Add((a, p, f, at, c)));
        KitEvents.Of(w.World).RegisterEvent<Vector3, Vector3, SceneObject?>(ch, KitEventNames.OnDeath, (p, f, at) => deaths.Add((p, f, at)));
        w.World.Tick(KitWorld.DT);

        Assert.Equal(100, health.MaxValue);
        Assert.True(health.Damage(30, new Vector3(1, 2, 3), Vector3.UnitX, attacker, null));
        Assert.Equal(70, health.Value);
        Assert.Equal((30f, new Vector3(1, 2, 3), Vector3.UnitX, attacker, (Collider?)null), hits[0]);
        Assert.Empty(deaths);
        // 500 against the remaining 70 must stop at 0 and not go negative, and it sends the death
        // event with the same attacker.
        health.Damage(500, Vector3.Zero, Vector3.Zero, attacker);
        Assert.Equal(0, health.Value);
        Assert.Single(deaths);
        Assert.Same(attacker, deaths[0].attacker);
        // Dead: no further damage, no second death.
        Assert.False(health.Damage(10, Vector3.Zero, Vector3.Zero, attacker));
        // Die on a character already dead must be silent, or score keeping and respawn would run
        // twice for one death.
        health.Die(Vector3.Zero, Vector3.Zero, null);
        Assert.Single(deaths);
        // The two hits are the 30 and the 500; the refused 10 sent no event.
        Assert.Equal(2, hits.Count);
        Assert.False(ch.GetComponent<CharacterLocomotion>()!.InputEnabled);
    }

    /// <summary>
    /// The last two values get past simple guards: NaN compares false with everything, so a test
    /// for amount &lt;= 0 would let it through, and infinity is greater than zero. Either one would
    /// spoil the health value for good.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void NonsenseDamageChangesNothing(float amount)
    {
        var w = new KitWorld();
        var health = w.Character(Vector3.Zero).GetComponent<Health>()!;
        Assert.False(health.Damage(amount, Vector3.Zero, Vector3.Zero, null));
        Assert.Equal(100, health.Value);
    }

    [Fact]
    public void RespawnerBringsTheDeadBackAtASpawnPointOfItsGroup()
    {
        var w = new KitWorld();
        w.Floor();
        // Group 0 has a point at x = -10 and group 1 has two, at 10 and 12, so the hero's X
        // afterwards tells which group was used.
        foreach (var (group, x) in new[] { (0, -10f), (1, 10f), (1, 12f) })
        {
            var sp = w.World.Create("Spawn" + group);
            sp.Transform.Position = new Vector3(x, 0, 5);
            sp.AddComponent<SpawnPoint>().Group = group;
        }
        var ch = w.Character(Vector3.Zero);
        var respawner = ch.AddComponent<Respawner>();
        respawner.Group = 1;
        respawner.RespawnDelay = 1f;
        // A fixed seed makes the pick repeatable; the test still accepts either point of the
        // group.
        respawner.Random = new Random(5);
        int respawns = 0;
        KitEvents.Of(w.World).RegisterEvent(ch, KitEventNames.OnRespawn, () => respawns++);
        var health = ch.GetComponent<Health>()!;
        health.TimeInvincibleAfterSpawn = 0.5f;
        w.Run(0.2f);
        health.Damage(1000, Vector3.Zero, Vector3.Zero, null);
        // Half of the one second delay has passed, so nothing may have happened yet. The wait
        // below extends the total to at most 1.5 s.
        w.Run(0.5f);
        Assert.Equal(0, respawns);
        // RunUntil stops in the very frame of the respawn, which leaves the 0.5 s of invincibility
        // practically untouched for the check below.
        Assert.True(w.RunUntil(() => respawns == 1, 1f));
        Assert.Equal(100, health.Value);
        Assert.True(health.Alive);
        Assert.Contains(ch.Transform.Position.X, new[] { 10f, 12f });
        Assert.True(ch.GetComponent<CharacterLocomotion>()!.InputEnabled);
        // Fresh from a respawn: invincible for a moment.
        Assert.False(health.Damage(10, Vector3.Zero, Vector3.Zero, null));
        // 0.6 s outlasts the 0.5 s window, so the same damage that was refused now counts.
        w.Run(0.6f);
        Assert.True(health.Damage(10, Vector3.Zero, Vector3.Zero, null));
        Assert.Equal(1, respawns);
    }

    [Fact]
    public void SpawnPointsAreChosenWithinTheGroupOnly()
    {
        var w = new KitWorld();
        for (int i = 0; i < 6; i++)
        {
            var sp = w.World.Create("S" + i);
            // i % 2 spreads the six points evenly: three in group 0 and three in group 1.
            sp.AddComponent<SpawnPoint>().Group = i % 2;
        }
        var mgr = SpawnPointManager.Of(w.World);
        var rng = new Random(1);
        var seen = new HashSet<SpawnPoint>();
        // With three candidates, 200 draws are far more than needed to meet each of them, so a
        // count below 3 means a point is never offered.
        for (int i = 0; i < 200; i++) seen.Add(mgr.GetRandomSpawnPoint(1, rng)!);
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(1, s.Group));
        // A group without points gives null, not a point from another group, so callers have to
        // handle it.
        Assert.Null(mgr.GetRandomSpawnPoint(7, rng));
        Assert.Equal(6, mgr.GetSpawnPoints(SpawnPointManager.ANY_GROUP).Count);
    }

    [Fact]
    public void AnArrivalGetsAPointNobodyStandsOnAndWithAllTakenTheOneFarthestFromEverybody()
    {
        var w = new KitWorld();
        var xs = new[] { 0f, 3f, 6f, 9f };
        foreach (var x in xs)
        {
            var sp = w.World.Create("Arrival" + x);
            sp.Transform.Position = new Vector3(x, 0, 0);
            sp.AddComponent<SpawnPoint>().Group = 2;
        }
        // A point of another group, which the picks for group 2 must leave out.
        var other = w.World.Create("Elsewhere");
        other.AddComponent<SpawnPoint>().Group = 3;
        var mgr = SpawnPointManager.Of(w.World);
        var rng = new Random(3);
        // Two points taken (a player a little off the point still takes it): every pick is one of the other two.
        var taken = new[] { new Vector3(0.3f, 0, 0.2f), new Vector3(6, 0, -0.4f) };
        var seen = new HashSet<float>();
        // The players stand about 0.36 m from the point at 0 and 0.4 m from the one at 6, both
        // inside the 1 m radius. That leaves the points at 3 and 9.
        for (int i = 0; i < 200; i++) seen.Add(mgr.GetFreeSpawnPoint(2, rng, taken, 1f)!.Transform.Position.X);
        Assert.Equal(new HashSet<float> { 3f, 9f }, seen);
        // Everything taken: the point with the most room.
        var crowd = new[] { new Vector3(0, 0, 0), new Vector3(3, 0, 0), new Vector3(6, 0, 0), new Vector3(8.5f, 0, 0.5f) };
        // With a radius of 3.5 m no point is free. The first three have somebody exactly on them,
        // while the nearest person to x = 9 is about 0.71 m away, so that one has the most room.
        Assert.Equal(9f, mgr.GetFreeSpawnPoint(2, rng, crowd, 3.5f)!.Transform.Position.X);
        Assert.Null(mgr.GetFreeSpawnPoint(7, rng, taken, 1f));
    }

    [Fact]
    public void AHandlerThatUnregistersItselfDoesNotMakeTheNextOneMissTheEvent()
    {
        var events = KitEvents.Of(new KitWorld().World);
        var target = new object();
        var calls = new List<string>();
        // Declared before it is assigned, because the lambda has to name itself in order to
        // unregister the same delegate instance.
        Action? first = null;
        first = () => { calls.Add("a"); events.UnregisterEvent(target, "Ping", first!); };
        events.RegisterEvent(target, "Ping", first);
        events.RegisterEvent(target, "Ping", () => calls.Add("b"));
        // The exception must neither leave ExecuteEvent nor keep the handler after it from
        // running.
        events.RegisterEvent(target, "Ping", () => throw new InvalidOperationException("a broken handler"));
        events.RegisterEvent(target, "Ping", () => calls.Add("c"));
        events.ExecuteEvent(target, "Ping");
        events.ExecuteEvent(target, "Ping");
        // The first round gives a, b, c, although a removed itself while the handlers were being
        // called. The second gives b and c. Iterating over the live list would have skipped b in
        // the first round.
        Assert.Equal(["a", "b", "c", "b", "c"], calls);
        events.UnregisterAll(target);
        Assert.Equal(0, events.HandlerCount(target, "Ping"));
    }
}

public class InventoryTests
{
    /// <summary>
    /// These definitions are shared by the tests of this class and compared by reference, so a test
    /// must not change them.
    /// </summary>
    private static readonly ItemDefinition Sword = new() { Id = "Sword", Category = ItemCategory.Melee, Damage = 25, Range = 1.6f, UseInterval = 0.4f };
    private static readonly ItemDefinition Bullets = new() { Id = "Bullets", Category = ItemCategory.Ammo, Capacity = 60 };
    /// <summary>
    /// Static fields are initialised in the order they are written, so Bullets has to stand above
    /// Pistol; below it, Ammo would be null.
    /// </summary>
    private static readonly ItemDefinition Pistol = new() { Id = "Pistol", Category = ItemCategory.Ranged, Damage = 10, Range = 30, UseInterval = 0.2f, Ammo = Bullets };

    [Fact]
    public void PickupCountsUpToCapacityAndEquipsTheFirstWeapon()
    {
        var w = new KitWorld();
        var inv = w.Character(Vector3.Zero).GetComponent<Inventory>()!;
        Assert.True(inv.PickupItem(Sword, 1, 0, true, false));
        Assert.False(inv.PickupItem(Sword, 1, 0, true, false)); // a second sword does not fit
        Assert.Equal(1, inv.GetItemIdentifierAmount(Sword));
        // The first weapon becomes active even though the pickup did not force it, because nothing
        // was equipped before.
        Assert.Same(Sword, inv.GetActiveItem());
        Assert.True(inv.PickupItem(Pistol, 1, 0, true, false));
        Assert.Same(Sword, inv.GetActiveItem()); // not forced: the sword stays equipped
        Assert.True(inv.PickupItem(Bullets, 50));
        // The second 50 fits only in part: 10 rounds are taken, the total stops at the capacity of
        // 60, and the call still returns true. With no room left, the next pickup returns false.
        Assert.True(inv.PickupItem(Bullets, 50));
        Assert.Equal(60, inv.GetItemIdentifierAmount(Bullets));
        Assert.False(inv.PickupItem(Bullets, 1));
        Assert.False(inv.PickupItem(Bullets, 0));
        Assert.False(inv.PickupItem(Bullets, -3));
        Assert.False(inv.PickupItem(null, 1));
        Assert.True(inv.PickupItem(new ItemDefinition { Id = "Bow", Category = ItemCategory.Ranged }, 1, 0, true, forceEquip: true));
        Assert.Equal("Bow", inv.GetActiveItem()!.Id);
    }

    [Fact]
    public void RemoveAllItemsWithoutDroppingEmptiesEverythingAndDropsNothing()
    {
        var w = new KitWorld();
        var ch = w.Character(Vector3.Zero);
        var inv = ch.GetComponent<Inventory>()!;
        inv.PickupItem(Sword, 1); inv.PickupItem(Pistol, 1); inv.PickupItem(Bullets, 30);
        int drops = 0, removed = 0;
        KitEvents.Of(w.World).RegisterEvent<ItemDefinition, int>(ch, KitEventNames.OnInventoryDropItem, (_, _) => drops++);
        KitEvents.Of(w.World).RegisterEvent<ItemDefinition, int>(ch, KitEventNames.OnInventoryRemoveItem, (_, _) => removed++);
        inv.RemoveAllItems(drop: false);
        Assert.Empty(inv.Items);
        Assert.Equal(0, inv.GetItemIdentifierAmount(Bullets));
        Assert.Null(inv.GetActiveItem());
        Assert.Equal(0, drops);
        // The event comes once per item definition, not per unit: sword, pistol and the 30 bullets
        // make three.
        Assert.Equal(3, removed);
        inv.PickupItem(Sword, 1);
        inv.RemoveAllItems(drop: true);
        Assert.Equal(1, drops);
    }

    [Fact]
    public void ARangedWeaponUsesOneRoundPerShotAndCannotFireEmpty()
    {
        var w = new KitWorld();
        w.Floor();
        var shooter = w.Character(Vector3.Zero, "Shooter");
        var target = w.Character(new Vector3(0, 0, 8), "Target");
        w.Run(0.2f);
        var inv = shooter.GetComponent<Inventory>()!;
        inv.PickupItem(Pistol, 1);
        // Two rounds for three attempts, so the last one can fail for lack of ammunition alone.
        inv.PickupItem(Bullets, 2);
        var abilities = shooter.GetComponent<CharacterAbilities>()!;
        var th = target.GetComponent<Health>()!;
        Assert.True(abilities.Attack());
        Assert.Equal(90, th.Value);
        Assert.False(abilities.Attack()); // too soon after the last shot
        // 0.25 s is 15 frames, longer than the pistol's interval of 0.2 s, so time no longer
        // stands in the way of the next shot.
        w.Run(0.25f);
        Assert.True(abilities.Attack());
        w.Run(0.25f);
        Assert.Equal(0, inv.GetItemIdentifierAmount(Bullets));
        // The interval has passed again, so this refusal comes from the empty magazine, and the
        // target keeps its 80.
        Assert.False(abilities.Attack());
        Assert.Equal(80, th.Value);
    }

    [Fact]
    public void AMeleeSwingHitsWhatIsInFrontOnceAndNotWhatIsBehind()
    {
        var w = new KitWorld();
        w.Floor();
        var hero = w.Character(Vector3.Zero, "Hero");
        var front = w.Character(new Vector3(0, 0, 1.0f), "Front");
        // At 1.2 m this character is also within the sword's 1.6 m, so direction and not distance
        // has to spare it.
        var back = w.Character(new Vector3(0, 0, -1.2f), "Back");
        w.Run(0.2f);
        hero.GetComponent<Inventory>()!.PickupItem(Sword, 1);
        var ct = w.World.Create("Texts").AddComponent<CombatText>();
        front.GetComponent<Health>()!.CombatText = ct;
        Assert.True(hero.GetComponent<CharacterAbilities>()!.Attack());
        Assert.Equal(75, front.GetComponent<Health>()!.Value);
        Assert.Equal(100, back.GetComponent<Health>()!.Value);
        Assert.Equal(100, hero.GetComponent<Health>()!.Value);
        // A single entry also proves that the swing struck once; a second hit would have added
        // another text.
        Assert.Equal("25", Assert.Single(ct.Entries).Text);
        w.Run(2f);
        Assert.Empty(ct.Entries);
    }

    [Fact]
    public void TheUseAbilityIsOfferedNearAnInteractableAndWithdrawnAway()
    {
        var w = new KitWorld();
        w.Floor();
        var ch = w.Character(Vector3.Zero);
        var door = w.World.Create("Door");
        door.Transform.Position = new Vector3(0, 0, 5);
        var inter = door.AddComponent<Interactable>();
        inter.MessageText = "Open";
        SceneObject? user = null;
        inter.Interacted += c => user = c;
        var offers = new List<(Ability a, bool can)>();
        // Records every change of the offer in order, so the last entry is the present state.
        KitEvents.Of(w.World).RegisterEvent<Ability, bool>(ch, KitEventNames.OnAbilityMessageCanStart, (a, can) => offers.Add((a, can)));
        var loco = ch.GetComponent<CharacterLocomotion>()!;
        w.Run(0.2f);
        Assert.DoesNotContain(offers, o => o.can);
        // Walks the hero towards the door with fresh input before each frame. The result is not
        // checked here, because the assertion on the last offer fails if the hero never got there.
        w.RunUntil(() => offers.Any(o => o.can), 5f, () => loco.SetInput(new Vector2(0, 1), 0, false));
        var offer = offers.Last();
        Assert.True(offer.can);
        Assert.Equal("Open", offer.a.MessageText);
        Assert.True(ch.GetComponent<CharacterAbilities>()!.Use());
        Assert.Same(ch, user);
        // Four seconds of walking the other way must end with a withdrawn offer as the last event.
        w.Run(4f, () => loco.SetInput(new Vector2(0, -1), 0, true));
        Assert.False(offers.Last().can);
    }
}
