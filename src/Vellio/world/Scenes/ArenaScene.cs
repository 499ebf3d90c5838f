/*
 * Builds the whole defend arena into a world through one public call, Build. It lays the ground,
 * then has Walls, Towers, Cover and Pedestal add pieces through one shared SceneBuild, and creates
 * the round object with its enemy, patrol and weapon points. Order matters in two places: what
 * enemies must walk round is placed before the walking grid is built, and Finish follows the last
 * piece handed to the SceneBuild. Positions are world units with x to the east, z to the north and
 * the ground at y 0.
 */
using System.Numerics;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace Level;

/// <summary>
/// The defend arena: a walled yard with the players' base in the south, a gate in the north
/// wall where enemies come in, cover in between, patrol points across the yard and weapon
/// pedestals near the base.
/// </summary>
public static class ArenaScene
{
    /// <summary>
    /// Half the yard's inner side: the walls' inner faces stand at -20 and 20 on x and z, and their
    /// thickness lies outside that.
    /// </summary>
    public const float HALF = 20f;
    public const float WALL_H = 3.2f, WALL_T = 0.9f, GATE_W = 5f;
    /// <summary>
    /// The painted square, the sandbags, two of the three pedestals and the spawn ring are placed
    /// from this point; the patrol points and the third pedestal have fixed coordinates and do not
    /// move with it.
    /// </summary>
    public static readonly Vector3 BASE = new(0, 0, -13f);

    private static readonly Color Sand = new(214, 190, 146, 255);
    /// <summary>
    /// Six steps below Sand in each channel, so a patch shows only faintly.
    /// </summary>
    private static readonly Color SandDark = new(208, 184, 140, 255);
    private static readonly Color SandLight = new(218, 195, 152, 255);
    private static readonly Color WallColor = new(192, 176, 156, 255);
    private static readonly Color WallTop = new(150, 134, 116, 255);
    private static readonly Color Crate = new(190, 136, 80, 255);
    private static readonly Color CrateDark = new(150, 104, 62, 255);
    private static readonly Color Concrete = new(168, 172, 178, 255);
    private static readonly Color Sandbag = new(196, 178, 128, 255);
    private static readonly Color Banner = new(196, 62, 66, 255);
    private static readonly Color BaseMark = new(92, 150, 222, 255);

    /// <summary>
    /// Clears nothing first: each call adds a full set of objects to the world.
    /// </summary>
    public static void Build(World w)
    {
        var b = new SceneBuild(w);
        RoomScenes.AddLight(w, new Color(255, 236, 210, 255), 1.05f, new Color(214, 212, 230, 255), new Color(150, 132, 110, 255), new Vector3(0.3f, -0.92f, 0.25f));
        var d = b.Decor;

        b.Ground("Ground", 110, new Color(150, 170, 108, 255));
        // The yard's sand lies on the ground; the ground's collider carries everyone.
        b.Laid(Vector3.Zero, new Vector3(HALF * 2, 0, HALF * 2), Sand, 0.006f);
        // Trodden patches break up the sand.
        var rng = new Random(5);
        // The fixed seed gives the same patches on each build; adding or reordering NextDouble
        // calls in the loop moves them.
        for (int i = 0; i < 14; i++)
        {
            // Centres stay within 17 of the middle and the radius below 2.4, so a patch ends
            // before 19.4 and never reaches a wall.
            var at = new Vector3(((float)rng.NextDouble() * 2 - 1) * (HALF - 3), 0, ((float)rng.NextDouble() * 2 - 1) * (HALF - 3));
            b.LaidDisc(at, 1.0f + (float)rng.NextDouble() * 1.4f, i % 2 == 0 ? SandDark : SandLight, 0.005f, 18);
        }
        // Base: a painted square and a low step the players arrive on.
        b.Laid(BASE, new Vector3(9f, 0, 5f), BaseMark, 0.003f);
        // Smaller than the blue square by 0.6 each way, which leaves a blue border 0.3 wide.
        b.Laid(BASE, new Vector3(8.4f, 0, 4.4f), new Color(206, 196, 176, 255), 0.002f);

        Walls(b);
        Towers(b);
        Cover(b);

        DefendTemplates.Register(w);
        var roundObj = w.Create("RoundMgr");
        var round = roundObj.AddComponent<RoundMgr>();
        roundObj.AddComponent<DefendArmory>();
        roundObj.AddComponent<ShotTracers>();
        w.Assets.RegisterConfig<AIRoundConfig>(AIRoundConfig.ASSET_PATH);
        // A missing config does not stop the build: null is stored, the error is logged and the
        // rest of the arena is still made.
        round.mAIRoundConfig = w.Assets.Load<AIRoundConfig>(AIRoundConfig.ASSET_PATH);
        if (round.mAIRoundConfig == null) VeLogger.LogError("Arena: " + AIRoundConfig.ASSET_PATH + " not found; no waves will come");
        var gateIn = new Vector3(0, 0, HALF + 3f);
        // Both points lie in the fenced lane at z 23, beyond the north wall and 0.75 from the side
        // fences' inner faces.
        round.mAIBornPoints = [Point(w, "AIBornPoint0", gateIn + new Vector3(-1.8f, 0, 0), roundObj), Point(w, "AIBornPoint1", gateIn + new Vector3(1.8f, 0, 0), roundObj)];
        Vector3[] way = [new(0, 0, 14f), new(-11f, 0, 9f), new(11f, 0, 9f), new(-13f, 0, -2f), new(13f, 0, -2f), new(-5f, 0, -6f), new(5f, 0, -6f), new(0, 0, 3f)];
        // Select is lazy and Point creates an object, so ToArray makes each point once, here; a
        // kept query would create new ones whenever it was read.
        round.mAIWayPoints = way.Select((p, i) => Point(w, "AIWayPoint" + i, p, roundObj)).ToArray();
        Vector3[] weapons = [BASE + new Vector3(-6.2f, 0, 1.2f), BASE + new Vector3(6.2f, 0, 1.2f), new(0, 0, -4.5f)];
        round.mWeaponPoints = weapons.Select((p, i) => Point(w, "WeaponPoint" + i, p, roundObj)).ToArray();
        // Takes the ground positions from the array, not the transforms, which are raised
        // afterwards.
        foreach (var p in weapons) Pedestal(b, p);
        // Loot lies on the pedestals' tops.
        foreach (var t in round.mWeaponPoints) t.Position += new Vector3(0, 0.24f, 0);
        // Enemies walk the yard and the gate's lane; the grid is made from the walls, cover and pedestals placed above.
        roundObj.AddComponent<Vellio.AgentKit.AIArena>().BuildGrid(new Vector2(-HALF - 2, -HALF - 2), new Vector2(HALF + 2, HALF + 7));

        // Hills outside the walls.
        for (int i = 0; i < 10; i++)
        {
            float a = i / 10f * MathF.Tau + 0.3f;
            // Distance cycles through three values and size through four, so no two of the ten
            // hills share both: i = 5 gives r = 60 and s = 13.
            float r = 48f + (i % 3) * 6f, s = 10f + (i % 4) * 3f;
            d.Sphere(new Vector3(s * 1.7f, s * 0.6f, s), new Color(128, 156, 104, 255), SceneBuild.At(new Vector3(MathF.Sin(a) * r, -2f, MathF.Cos(a) * r), a), rings: 8, slices: 14);
        }

        b.Finish("Arena");
        RoomScenes.SpawnRing(w, (int)LevelType.CommunityDefend, BASE, 2.2f, 6, new Vector3(0, 0, HALF));
    }

    /// <summary>
    /// Makes a child object that only marks a place. The caller keeps its transform and may still
    /// move it, as Build does with the weapon points.
    /// </summary>
    private static Transform Point(World w, string name, Vector3 at, SceneObject parent)
    {
        var o = w.Create(name, parent);
        o.Transform.Position = at;
        return o.Transform;
    }

    private static void Walls(SceneBuild b)
    {
        // 40.9: each wall runs to the middle of its neighbour's thickness, 20.45 from the centre,
        // and the towers cover the corners.
        float len = HALF * 2 + WALL_T;
        float y = WALL_H / 2;
        b.Solid("WallSouth", new Vector3(0, y, -HALF - WALL_T / 2), new Vector3(len, WALL_H, WALL_T), WallColor, grid: 0.9f);
        b.Solid("WallWest", new Vector3(-HALF - WALL_T / 2, y, 0), new Vector3(WALL_T, WALL_H, len), WallColor, grid: 0.9f);
        b.Solid("WallEast", new Vector3(HALF + WALL_T / 2, y, 0), new Vector3(WALL_T, WALL_H, len), WallColor, grid: 0.9f);
        // The north wall in two halves around the gate.
        float half = (len - GATE_W) / 2;
        // Each half is 17.95 long and centred 11.475 from the middle, so it spans 2.5 to 20.45 and
        // leaves the gate's 5 units open.
        b.Solid("WallNorthW", new Vector3(-(GATE_W / 2 + half / 2), y, HALF + WALL_T / 2), new Vector3(half, WALL_H, WALL_T), WallColor, grid: 0.9f);
        b.Solid("WallNorthE", new Vector3(GATE_W / 2 + half / 2, y, HALF + WALL_T / 2), new Vector3(half, WALL_H, WALL_T), WallColor, grid: 0.9f);
        // Gate posts and lintel.
        foreach (float x in new[] { -GATE_W / 2 - 0.5f, GATE_W / 2 + 0.5f })
            b.Solid("GatePost" + (x < 0 ? "W" : "E"), new Vector3(x, 2.2f, HALF + WALL_T / 2), new Vector3(1.2f, 4.4f, 1.4f), WallTop);
        // Its underside is at 4.75 - 0.35 = 4.4, the height of the posts, and its 7.2 width ends
        // flush with their outer sides.
        b.Decor.Box(new Vector3(GATE_W + 2.2f, 0.7f, 1.4f), WallTop, SceneBuild.At(new Vector3(0, 4.75f, HALF + WALL_T / 2)));
        // The gate's approach outside, where enemies come from, fenced so nobody walks off into the hills.
        b.Solid("GateLaneW", new Vector3(-GATE_W / 2 - 0.3f, 0.6f, HALF + 3.5f), new Vector3(0.5f, 1.2f, 5f), WallColor);
        b.Solid("GateLaneE", new Vector3(GATE_W / 2 + 0.3f, 0.6f, HALF + 3.5f), new Vector3(0.5f, 1.2f, 5f), WallColor);
        // 6.1 wide, so it meets the outer faces of both side fences at 3.05 and closes the lane.
        b.Solid("GateLaneEnd", new Vector3(0, 0.6f, HALF + 6.2f), new Vector3(GATE_W + 1.1f, 1.2f, 0.5f), WallColor);
        b.Laid(new Vector3(0, 0, HALF + 3.4f), new Vector3(GATE_W, 0, 5.5f), Sand, 0.006f);
        // Battlements along the top, banners on the inner faces.
        for (int i = -9; i <= 9; i++)
        {
            float at = i * 2.2f;
            b.Decor.Box(new Vector3(0.9f, 0.5f, WALL_T), WallTop, SceneBuild.At(new Vector3(at, WALL_H + 0.25f, -HALF - WALL_T / 2)));
            b.Decor.Box(new Vector3(WALL_T, 0.5f, 0.9f), WallTop, SceneBuild.At(new Vector3(-HALF - WALL_T / 2, WALL_H + 0.25f, at)));
            b.Decor.Box(new Vector3(WALL_T, 0.5f, 0.9f), WallTop, SceneBuild.At(new Vector3(HALF + WALL_T / 2, WALL_H + 0.25f, at)));
            // Leaves out i = -1, 0 and 1, which would float over the gate. The first one kept is
            // at 4.4 and starts at 3.95, clear of the post that ends at 3.6.
            if (MathF.Abs(at) > GATE_W / 2 + 1.3f)
                b.Decor.Box(new Vector3(0.9f, 0.5f, WALL_T), WallTop, SceneBuild.At(new Vector3(at, WALL_H + 0.25f, HALF + WALL_T / 2)));
        }
        foreach (float x in new[] { -12f, -4f, 4f, 12f })
        {
            // The back sits 0.005 off the wall's face, so the two surfaces do not coincide and
            // flicker; the emblem below stands out a little further for the same reason.
            b.Decor.Box(new Vector3(1.4f, 2.0f, 0.05f), Banner, SceneBuild.At(new Vector3(x, 2.0f, -HALF + 0.03f)));
            b.Decor.Box(new Vector3(0.5f, 0.5f, 0.06f), new Color(250, 220, 120, 255), SceneBuild.At(new Vector3(x, 2.3f, -HALF + 0.05f)));
        }
    }

    private static void Towers(SceneBuild b)
    {
        foreach (float x in new[] { -HALF, HALF })
            foreach (float z in new[] { -HALF, HALF })
            {
                // The sign pushes each tower outward from the yard's corner to 20.45, where the
                // centre lines of the two walls cross.
                var at = new Vector3(x + MathF.Sign(x) * WALL_T / 2, 0, z + MathF.Sign(z) * WALL_T / 2);
                b.Solid("Tower" + (x < 0 ? "W" : "E") + (z < 0 ? "S" : "N"), at + new Vector3(0, 2.6f, 0), new Vector3(2.8f, 5.2f, 2.8f), WallTop, grid: 0.9f);
                b.Decor.Box(new Vector3(3.2f, 0.4f, 3.2f), WallColor, SceneBuild.At(at + new Vector3(0, 5.4f, 0)));
                // A brazier on top, lit.
                var fire = b.World.Create("TowerFire");
                // The tower ends at 5.2 and its cap at 5.6, so a sphere of radius 0.35 centred at
                // 5.95 just rests on the cap.
                fire.Transform.Position = at + new Vector3(0, 5.95f, 0);
                var r = fire.AddComponent<MeshRenderer>();
                r.Mesh = MeshBuilder.CreateSphere(0.35f);
                // The glow comes from the emissive colour alone; no light is added here.
                r.Material = new EngineMaterial { Color = new Color(255, 170, 80, 255), Emissive = new Vector3(1f, 0.55f, 0.2f) };
            }
    }

    private static void Cover(SceneBuild b)
    {
        // Crate stacks.
        (Vector3 at, float yaw, int height)[] crates =
        [
            (new(-8f, 0, 4f), 0.2f, 2), (new(8.5f, 0, 3.5f), -0.3f, 1), (new(-3.5f, 0, 10f), 0.6f, 1),
            (new(4f, 0, 11f), 0.1f, 2), (new(-14f, 0, 12f), 0f, 1), (new(14.5f, 0, 12.5f), 0.4f, 2),
        ];
        int n = 0;
        foreach (var (at, yaw, height) in crates)
        {
            b.Solid("Crate" + n, at + new Vector3(0, 0.6f, 0), new Vector3(1.2f, 1.2f, 1.2f), n % 2 == 0 ? Crate : CrateDark, yaw);
            // Beside the big crate, clear of it whichever way each is turned.
            b.Solid("CrateSide" + n, at + new Vector3(1.55f, 0.45f, 0.2f), new Vector3(0.9f, 0.9f, 0.9f), n % 2 == 0 ? CrateDark : Crate, yaw + 0.5f);
            // Spans 1.2 to 2.0, resting on the big crate. Height is only tested, not counted: 3
            // would still give one top crate.
            if (height > 1) b.Solid("CrateTop" + n, at + new Vector3(0.05f, 1.6f, 0), new Vector3(0.8f, 0.8f, 0.8f), Crate, yaw - 0.3f);
            b.Shadow(at + new Vector3(0.75f, 0, 0.1f), 1.9f, 1.1f, 0);
            n++;
        }
        // Concrete barriers across the middle.
        (Vector3 at, float yaw)[] barriers = [(new(-6f, 0, -1f), 0.1f), (new(6f, 0, -1f), -0.1f), (new(0, 0, 6.5f), 0f), (new(-12f, 0, 4f), 1.2f), (new(12f, 0, 4f), -1.2f)];
        // Restarting is harmless, since the names carry another prefix.
        n = 0;
        foreach (var (at, yaw) in barriers)
        {
            b.Solid("Barrier" + n, at + new Vector3(0, 0.5f, 0), new Vector3(2.8f, 1.0f, 0.55f), Concrete, yaw);
            b.Decor.Box(new Vector3(2.9f, 0.12f, 0.8f), new Color(140, 144, 150, 255), SceneBuild.At(at + new Vector3(0, 0.06f, 0), yaw));
            b.Shadow(at, 1.7f, 0.55f, yaw);
            n++;
        }
        // Sandbag walls in front of the base.
        foreach (float x in new[] { -3.2f, 3.2f })
        {
            // The two walls stand at z -9.4, and their blockers leave a way out 2.8 wide between
            // them.
            var at = BASE + new Vector3(x, 0, 3.6f);
            // Four bags below and three above, shifted by half a bag: x offsets -1.35 to 1.35,
            // then -0.9 to 0.9. The matrices apply from left to right, so the bag is turned on its
            // side before it is flattened; scaling first would shorten it instead.
            for (int row = 0; row < 2; row++)
                for (int i = 0; i < 4 - row; i++)
                    b.Decor.Capsule(0.22f, 0.9f, Sandbag, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateScale(1, 0.75f, 1) * SceneBuild.At(at + new Vector3(-1.35f + i * 0.9f + row * 0.45f, 0.17f + row * 0.3f, 0)));
            // One box covers the full width of the seven bags, which are themselves only decor.
            b.Blocker("Sandbags" + (x < 0 ? "W" : "E"), at + new Vector3(0, 0.35f, 0), new Vector3(3.6f, 0.7f, 0.5f));
            b.Shadow(at, 2.0f, 0.5f, 0);
        }
    }

    private static void Pedestal(SceneBuild b, Vector3 at)
    {
        // Expects a position on the ground. The height of 0.24 is also what Build lifts the weapon
        // points by, so change both together.
        b.Solid("WeaponPedestal", at + new Vector3(0, 0.12f, 0), new Vector3(1.1f, 0.24f, 1.1f), new Color(92, 98, 112, 255));
        var ring = b.World.Create("WeaponPedestalGlow");
        // Just above the block's top at 0.24, so the disc is not lost in that surface.
        ring.Transform.Position = at + new Vector3(0, 0.245f, 0);
        var r = ring.AddComponent<MeshRenderer>();
        r.Mesh = new MeshBuilder().Cylinder(0.42f, 0.42f, 0.01f, Color.White, slices: 20).Build("PedestalGlow");
        r.Material = new EngineMaterial { Color = new Color(120, 220, 255, 255), Emissive = new Vector3(0.3f, 0.8f, 1f) };
    }
}
