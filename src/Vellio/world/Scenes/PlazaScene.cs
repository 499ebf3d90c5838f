/*
 * Builds the chat plaza in code, from lighting and ground to the arrival points. Build drives it:
 * it works out each prop's place from polar coordinates, where yaw 0 points along +Z and a
 * direction is (sin, 0, cos), then hands place and yaw to a private helper per prop. The helpers
 * share one SceneBuild; colliders and solids become scene objects at once, while decor, laid
 * surfaces and contact shadows collect in batches until Finish. RoomScenes.Build runs this first,
 * then puts the resulting objects on the environment layer and adds the camera and managers.
 */
using System.Numerics;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace Level;

/// <summary>
/// The chat plaza: a paved round square with a fountain ahead of the arrival ring, benches,
/// lamps and planters on its edge, paths out to a ring of trees and a hedge that keeps
/// everyone inside. Players arrive around the middle, facing the fountain.
/// </summary>
public static class PlazaScene
{
    /// <summary>
    /// Paving, paths, benches, lamps and planters follow this radius. The mirror, stalls and tree
    /// rings use literal distances, so a change here means checking those by hand.
    /// </summary>
    public const float PLAZA_RADIUS = 11f;
    /// <summary>
    /// Centre line of the hedge blocks. They are 1.3 deep, so their inner face is at 26.35.
    /// </summary>
    public const float HEDGE_RADIUS = 27f;
    /// <summary>
    /// Besides placing the basin, this is the point the arrival ring faces and the centre of the
    /// 4-unit clearance for benches and lamps.
    /// </summary>
    public static readonly Vector3 FOUNTAIN = new(0, 0, 7.5f);

    private static readonly Color Grass = new(120, 186, 112, 255);
    private static readonly Color Paving = new(214, 200, 178, 255);
    private static readonly Color PavingRing = new(190, 172, 150, 255);
    private static readonly Color PavingEdge = new(176, 160, 140, 255);
    private static readonly Color PathColor = new(206, 186, 150, 255);
    private static readonly Color Stone = new(200, 196, 190, 255);
    private static readonly Color Water = new(96, 166, 222, 255);
    private static readonly Color Wood = new(160, 108, 70, 255);
    private static readonly Color Iron = new(58, 62, 72, 255);
    private static readonly Color Bark = new(112, 80, 56, 255);
    /// <summary>
    /// Indexed modulo its length, so it can grow but must not be empty. With exactly three tones,
    /// each tree crown shows all of them.
    /// </summary>
    private static readonly Color[] Leaves = [new(78, 150, 82, 255), new(96, 168, 86, 255), new(64, 134, 90, 255)];
    private static readonly Color[] Flowers = [new(246, 112, 136, 255), new(255, 206, 84, 255), new(170, 128, 240, 255), new(255, 150, 90, 255)];

    public static void Build(World w)
    {
        var b = new SceneBuild(w);
        RoomScenes.AddLight(w, new Color(255, 246, 232, 255), 1.05f, new Color(168, 190, 228, 255), new Color(112, 104, 90, 255));

        // Reaches 50 units each way, well past the hedge. Its drawn top lies 0.04 under the
        // collider, and the laid depths below must stay between 0 and that drop to be visible.
        b.Ground("Ground", 100, Grass);
        var d = b.Decor;
        // Paving and its kerb, lying on the ground (no collider of their own: the ground carries everyone).
        b.LaidDisc(Vector3.Zero, PLAZA_RADIUS + 0.35f, PavingEdge, 0.005f, 48);
        // A smaller depth lies higher. From paths at 0.007 up to the inner disc at 0.002, each
        // surface has its own depth, so overlapping ones never share a plane and flicker.
        b.LaidDisc(Vector3.Zero, PLAZA_RADIUS, Paving, 0.004f, 48);
        // A ring pattern in the paving.
        b.LaidDisc(Vector3.Zero, 4.6f, PavingRing, 0.003f);
        // Covers the middle of the disc before it, leaving a visible band from 4.2 to 4.6.
        b.LaidDisc(Vector3.Zero, 4.2f, Paving, 0.002f);
        for (int i = 0; i < 4; i++)
        {
            // The four diagonals: 45, 135, 225 and 315 degrees. The planters, the arches and
            // NearPath repeat this formula, so all four places must change together.
            float yaw = i * MathF.PI / 2 + MathF.PI / 4;
            float mid = (PLAZA_RADIUS + HEDGE_RADIUS) / 2;
            var dir = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            // With mid at 19 and a length of 17, a path runs from 10.5 to 27.5. The inner end
            // slips under the paving, which lies higher, and the outer end runs beneath the hedge,
            // so no grass shows at either joint.
            b.Laid(dir * mid, new Vector3(2.6f, 0, HEDGE_RADIUS - PLAZA_RADIUS + 1f), PathColor, 0.007f, yaw);
        }

        BuildFountain(b, FOUNTAIN);
        // A standing mirror on the paving beside the fountain, turned to the arrival ring.
        var mirrorAt = new Vector3(-4.6f, 0, 7.6f);
        // The third argument is a direction, not a target point: subtracting the mirror's position
        // turns the spot (0.5, 0, -6) into the way it faces.
        Render.RenderEffects.AddMirror(w, "Mirror", mirrorAt, new Vector3(0.5f, 0, -6f) - mirrorAt, 2.2f, 1.9f, Wood, new Color(200, 222, 245, 255));

        // Benches on the edge facing in, lamps between them, planters by the paths.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            if (i % 2 == 1) continue; // the diagonals carry the paths
            foreach (float off in new[] { -0.38f, 0.38f })
            {
                float yaw = a + off;
                var at = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (PLAZA_RADIUS - 1.0f);
                // The nearest pair, for i = 0, stands at about (±3.71, 0, 9.29), some 4.12 from
                // the fountain, and only just passes. A slightly smaller spread or radius would
                // drop both without notice.
                if (Vector3.Distance(at, FOUNTAIN) < 4f) continue;
                // Half a turn is added because a bench's front is its local +Z, which would
                // otherwise point away from the middle.
                Bench(b, "Bench" + i + (off < 0 ? "a" : "b"), at, yaw + MathF.PI);
            }
            var lamp = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (PLAZA_RADIUS - 0.8f);
            // Applies to i = 0: at radius 10.2 the lamp is 2.7 from the fountain's centre, almost
            // touching the rim, so it moves out to 11.9, which is 4.4 away.
            if (Vector3.Distance(lamp, FOUNTAIN) < 4f) lamp = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (PLAZA_RADIUS + 0.9f);
            Lamp(b, "Lamp" + i, lamp);
        }
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * MathF.PI / 2 + MathF.PI / 4;
            var dir = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
            // The direction turned a quarter, level with the ground. At 2.4 to each side, a
            // planter 1.3 wide starts 1.75 from the path's centre line, clear of the path's edge
            // at 1.3.
            var side = new Vector3(dir.Z, 0, -dir.X);
            Planter(b, "Planter" + i + "a", dir * (PLAZA_RADIUS + 0.2f) + side * 2.4f, yaw, i);
            Planter(b, "Planter" + i + "b", dir * (PLAZA_RADIUS + 0.2f) - side * 2.4f, yaw, i + 1);
        }

        // Two market stalls on the lawn, off the paths.
        Stall(b, "Stall0", new Vector3(-15.5f, 0, 4.5f), MathF.PI / 2 + 0.2f, new Color(232, 92, 92, 255));
        Stall(b, "Stall1", new Vector3(15.5f, 0, 4.5f), -MathF.PI / 2 - 0.2f, new Color(72, 140, 226, 255));

        // Trees between the paths, in two loose rings.
        var rng = new Random(11);
        for (int i = 0; i < 28; i++)
        {
            float a = i / 28f * MathF.Tau + (float)rng.NextDouble() * 0.12f;
            // At the inner ring's 15.5, 0.2 radians keeps a trunk about 3.1 from the path's centre
            // line.
            if (NearPath(a, 0.2f)) continue;
            float r = (i % 2 == 0 ? 15.5f : 21.5f) + (float)rng.NextDouble() * 2f;
            var at = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * r;
            // Measures the trunk's position only, in a box around each stall; it has to be moved
            // along with the stalls above.
            if (MathF.Abs(at.X) > 12f && MathF.Abs(at.X) < 19f && at.Z > 0.5f && at.Z < 8.5f) continue; // the stalls
            Tree(b, "Tree" + i, at, 0.85f + (float)rng.NextDouble() * 0.5f, i);
        }

        // The hedge all round, with the paths ending in it.
        int segs = 36;
        // The bare arc is 4.71, but the outer faces at 27.65 need about 4.84 to meet. The extra
        // 0.2 gives 4.91 and closes the wedges between blocks.
        float segLen = HEDGE_RADIUS * MathF.Tau / segs + 0.2f;
        for (int i = 0; i < segs; i++)
        {
            // The half step centres a block on each diagonal: i = 4 gives 45 degrees. A path
            // therefore meets the middle of a block, not a joint.
            float a = (i + 0.5f) / segs * MathF.Tau;
            var at = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * HEDGE_RADIUS;
            b.Solid("Hedge" + i, at + new Vector3(0, 0.7f, 0), new Vector3(segLen, 1.4f, 1.3f), new Color(70, 132, 76, 255), a);
        }
        // Each path ends under a rose arch in the hedge.
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * MathF.PI / 2 + MathF.PI / 4;
            // Stands at 25.9, just in front of the hedge's inner face, so the arch is not buried
            // in it.
            Arch(b, "Arch" + i, new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw)) * (HEDGE_RADIUS - 1.1f), yaw, i);
        }
        // Hills beyond the hedge for a horizon.
        for (int i = 0; i < 12; i++)
        {
            float a = i / 12f * MathF.Tau + 0.2f;
            // Steps of 3 and 4 repeat together only after 12, so no two hills share both distance
            // and size.
            float r = 44f + (i % 3) * 5f, s = 9f + (i % 4) * 3f;
            // Turning by the same angle lays the long axis across the view from the middle. Hills
            // get no collider, since the hedge lies in front of them.
            d.Sphere(new Vector3(s * 1.8f, s * 0.55f, s), new Color(112, 170, 110, 255), SceneBuild.At(new Vector3(MathF.Sin(a) * r, -1.5f, MathF.Cos(a) * r), a), rings: 8, slices: 14);
        }

        // Must follow the last decor, laid or shadow call, because the batches become scene
        // objects only here. Later additions to them would not be drawn.
        b.Finish("Plaza");

        // Arrival ring around the middle, facing the fountain; a second group for the defend level's type.
        RoomScenes.SpawnRing(w, (int)LevelType.Chat, Vector3.Zero, 3.2f, 8, FOUNTAIN);
    }

    private static bool NearPath(float a, float tol)
    {
        for (int i = 0; i < 4; i++)
        {
            float p = i * MathF.PI / 2 + MathF.PI / 4;
            // The remainder wraps the difference into -π to π, so angles past a full turn still
            // match. For a = 7.0 and p = π/4, 6.21 becomes -0.07, which counts as near.
            float diff = MathF.Abs(MathF.IEEERemainder(a - p, MathF.Tau));
            if (diff < tol) return true;
        }
        return false;
    }

    private static void BuildFountain(SceneBuild b, Vector3 c)
    {
        var d = b.Decor;
        const float R = 2.4f, RIM_H = 0.55f, RIM_T = 0.35f;
        // Octagonal rim: eight stone blocks, each its own collider.
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            var at = c + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * R;
            // The side of an octagon whose flats lie R from the centre is 1.99. The added 0.30
            // lets neighbouring blocks overlap, so the corners close on the outer side too.
            float len = 2 * R * MathF.Tan(MathF.PI / 8) + RIM_T * 0.85f;
            b.Solid("FountainRim" + i, at + new Vector3(0, RIM_H / 2, 0), new Vector3(len, RIM_H, RIM_T), Stone, a);
        }
        d.Cylinder(R, R, 0.3f, Water, SceneBuild.At(c), slices: 8);
        d.Cylinder(0.55f, 0.42f, 1.3f, Stone, SceneBuild.At(c), slices: 16);
        d.Cylinder(1.1f, 1.2f, 0.18f, Stone, SceneBuild.At(c + new Vector3(0, 1.3f, 0)), slices: 20);
        // Its top, at 1.49, clears the bowl's rim at 1.48 by 0.01; level with it, the two faces
        // would flicker.
        d.Cylinder(0.95f, 0.95f, 0.05f, Water, SceneBuild.At(c + new Vector3(0, 1.44f, 0)), slices: 20);
        d.Cylinder(0.22f, 0.16f, 0.7f, Stone, SceneBuild.At(c + new Vector3(0, 1.48f, 0)), slices: 12);
        d.Sphere(new Vector3(0.26f), new Color(150, 200, 240, 255), SceneBuild.At(c + new Vector3(0, 2.25f, 0)));
        // The water inside the rim is not walkable: one blocker fills the basin.
        b.Blocker("FountainBasin", c + new Vector3(0, RIM_H / 2, 0), new Vector3(R * 1.6f, RIM_H, R * 1.6f));
        b.Post("FountainPillar", c, 0.6f, 2.5f);
        b.Shadow(c, R + 0.5f);
    }

    private static void Bench(SceneBuild b, string name, Vector3 at, float yaw)
    {
        var d = b.Decor;
        var rot = Matrix4x4.CreateRotationY(yaw);
        // Turns a bench-local offset into a world position. It moves only the piece's centre, so
        // each box also needs yaw passed to At to turn the piece itself.
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        d.Box(new Vector3(1.9f, 0.08f, 0.5f), Wood, SceneBuild.At(P(0, 0.46f, 0), yaw));
        // The tilt comes first in the product, so the board leans back about its own centre before
        // being turned and placed.
        d.Box(new Vector3(1.9f, 0.4f, 0.07f), Wood, Matrix4x4.CreateRotationX(-0.12f) * SceneBuild.At(P(0, 0.78f, -0.24f), yaw));
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            d.Box(new Vector3(0.08f, 0.42f, 0.08f), Iron, SceneBuild.At(P(x, 0.21f, 0.18f), yaw));
            d.Box(new Vector3(0.08f, 0.95f, 0.08f), Iron, SceneBuild.At(P(x, 0.475f, -0.2f), yaw));
            d.Box(new Vector3(0.08f, 0.06f, 0.5f), Iron, SceneBuild.At(P(x, 0.4f, 0), yaw));
        }
        // One box up to 1.0 covers seat and backrest together, since the batched decor has no
        // collision.
        b.Blocker(name, P(0, 0.5f, -0.02f), new Vector3(1.95f, 1.0f, 0.56f), yaw);
        b.Shadow(P(0, 0, 0), 1.15f, 0.5f, yaw);
    }

    private static void Lamp(SceneBuild b, string name, Vector3 at)
    {
        var d = b.Decor;
        d.Cylinder(0.16f, 0.12f, 0.3f, Iron, SceneBuild.At(at), slices: 10);
        d.Cylinder(0.07f, 0.06f, 3.1f, Iron, SceneBuild.At(at), slices: 8);
        d.Cylinder(0.2f, 0.1f, 0.14f, Iron, SceneBuild.At(at + new Vector3(0, 3.1f, 0)), slices: 10);
        // The globe is an object of its own because it needs an emissive material, while the decor
        // batch shares one. It carries no Light component.
        var glow = b.World.Create(name + " Light");
        glow.Transform.Position = at + new Vector3(0, 3.38f, 0);
        var r = glow.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateSphere(0.22f);
        r.Material = new EngineMaterial { Color = new Color(255, 236, 180, 255), Emissive = new Vector3(1.0f, 0.85f, 0.5f) };
        d.Cylinder(0.26f, 0.26f, 0.05f, Iron, SceneBuild.At(at + new Vector3(0, 3.58f, 0)), slices: 10);
        b.Post(name, at, 0.15f, 3.6f);
        b.Shadow(at, 0.35f);
    }

    private static void Planter(SceneBuild b, string name, Vector3 at, float yaw, int k)
    {
        var d = b.Decor;
        b.Solid(name, at + new Vector3(0, 0.3f, 0), new Vector3(1.3f, 0.6f, 1.3f), new Color(186, 132, 100, 255), yaw);
        d.Box(new Vector3(1.15f, 0.06f, 1.15f), new Color(92, 66, 46, 255), SceneBuild.At(at + new Vector3(0, 0.6f, 0), yaw));
        // k sets both the plant layout and the flower colours. Neighbours on either side of a
        // bench group share a k, such as Planter0b and Planter1a, and so match.
        var rng = new Random(100 + k);
        for (int i = 0; i < 7; i++)
        {
            // Offsets stay within 0.4 on each axis, at most 0.57 from the centre. That is inside
            // the soil's half-width of 0.575, so they need no turning with yaw.
            var off = new Vector3((float)rng.NextDouble() - 0.5f, 0, (float)rng.NextDouble() - 0.5f) * 0.8f;
            d.Sphere(new Vector3(0.2f, 0.17f, 0.2f), Leaves[i % Leaves.Length], SceneBuild.At(at + off + new Vector3(0, 0.72f, 0)), rings: 6, slices: 8);
            d.Sphere(new Vector3(0.09f), Flowers[(i + k) % Flowers.Length], SceneBuild.At(at + off + new Vector3(0, 0.88f, 0)), rings: 5, slices: 6);
        }
        b.Shadow(at, 0.95f);
    }

    private static void Stall(SceneBuild b, string name, Vector3 at, float yaw, Color awning)
    {
        var d = b.Decor;
        var rot = Matrix4x4.CreateRotationY(yaw);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        b.Solid(name, P(0, 0.5f, 0), new Vector3(2.6f, 1.0f, 1.1f), new Color(236, 222, 196, 255), yaw);
        d.Box(new Vector3(2.7f, 0.06f, 1.2f), Wood, SceneBuild.At(P(0, 1.03f, 0), yaw));
        foreach (float x in new[] { -1.25f, 1.25f })
            foreach (float z in new[] { -0.5f, 0.5f })
            {
                d.Box(new Vector3(0.08f, 2.3f, 0.08f), Wood, SceneBuild.At(P(x, 1.15f, z), yaw));
                // The counter's collider ends at 1.0, so the poles above it need their own.
                b.Post(name + "Pole" + (x < 0 ? "L" : "R") + (z < 0 ? "B" : "F"), P(x, 0, z), 0.06f, 2.3f);
            }
        // A striped awning in two pitches.
        for (int i = 0; i < 6; i++)
        {
            var col = i % 2 == 0 ? awning : new Color(250, 246, 238, 255);
            float x = -1.375f + i * 0.55f + 0.275f;
            // Slopes this half down towards the front, from about 2.59 at the ridge to 2.25 at the
            // eave; the next line mirrors it with the opposite angle.
            d.Box(new Vector3(0.55f, 0.05f, 1.0f), col, Matrix4x4.CreateRotationX(0.35f) * SceneBuild.At(P(x, 2.42f, 0.42f), yaw));
            d.Box(new Vector3(0.55f, 0.05f, 1.0f), col, Matrix4x4.CreateRotationX(-0.35f) * SceneBuild.At(P(x, 2.42f, -0.42f), yaw));
        }
        // Goods on the counter.
        for (int i = 0; i < 5; i++)
            d.Sphere(new Vector3(0.14f), Flowers[i % Flowers.Length], SceneBuild.At(P(-0.9f + i * 0.45f, 1.2f, 0.15f)), rings: 6, slices: 8);
        b.Shadow(at, 1.7f, 0.9f, yaw);
    }

    private static void Arch(SceneBuild b, string name, Vector3 at, float yaw, int k)
    {
        var d = b.Decor;
        var rot = Matrix4x4.CreateRotationY(yaw);
        Vector3 P(float x, float y, float z) => at + Vector3.Transform(new Vector3(x, y, z), rot);
        var white = new Color(244, 240, 232, 255);
        foreach (float x in new[] { -1.6f, 1.6f })
        {
            d.Box(new Vector3(0.14f, 2.7f, 0.14f), white, SceneBuild.At(P(x, 1.35f, 0), yaw));
            // Only the posts collide. At 1.6 to each side they leave the 2.6 wide path free, and
            // the bars above have no collider.
            b.Post(name + (x < 0 ? "L" : "R"), P(x, 0, 0), 0.12f, 2.7f);
            b.Shadow(P(x, 0, 0), 0.25f);
        }
        d.Box(new Vector3(3.6f, 0.14f, 0.3f), white, SceneBuild.At(P(0, 2.75f, 0), yaw));
        d.Box(new Vector3(3.3f, 0.1f, 0.22f), white, SceneBuild.At(P(0, 2.55f, 0), yaw));
        // Roses along the top and down the posts.
        for (int i = 0; i < 9; i++)
        {
            float x = -1.6f + i * 0.4f;
            // k shifts the leaf and flower sequences so the arches differ. It must not be
            // negative, or the modulo would give an invalid index.
            d.Sphere(new Vector3(0.17f, 0.14f, 0.17f), Leaves[(i + k) % Leaves.Length], SceneBuild.At(P(x, 2.86f, 0.02f)), rings: 6, slices: 8);
            d.Sphere(new Vector3(0.08f), Flowers[(i + k) % Flowers.Length], SceneBuild.At(P(x + 0.1f, 2.95f, 0.1f)), rings: 5, slices: 6);
        }
        foreach (float x in new[] { -1.6f, 1.6f })
            for (int i = 0; i < 4; i++)
                d.Sphere(new Vector3(0.13f), Leaves[(i + k + 1) % Leaves.Length], SceneBuild.At(P(x, 0.5f + i * 0.55f, 0.05f)), rings: 6, slices: 8);
    }

    private static void Tree(SceneBuild b, string name, Vector3 at, float s, int k)
    {
        var d = b.Decor;
        // Lengths, offsets and the collider all carry s, so a tree keeps its proportions at any
        // scale.
        d.Cylinder(0.26f * s, 0.17f * s, 2.2f * s, Bark, SceneBuild.At(at), slices: 10);
        var leaf = Leaves[k % Leaves.Length];
        d.Sphere(new Vector3(1.35f, 1.15f, 1.35f) * s, leaf, SceneBuild.At(at + new Vector3(0, 2.75f * s, 0)), rings: 10, slices: 14);
        d.Sphere(new Vector3(0.95f, 0.85f, 0.95f) * s, Leaves[(k + 1) % Leaves.Length], SceneBuild.At(at + new Vector3(0.55f * s, 3.35f * s, 0.2f * s)), rings: 8, slices: 12);
        d.Sphere(new Vector3(0.85f, 0.75f, 0.85f) * s, Leaves[(k + 2) % Leaves.Length], SceneBuild.At(at + new Vector3(-0.5f * s, 3.1f * s, -0.35f * s)), rings: 8, slices: 12);
        // Covers the trunk with a small margin; the crown has no collider.
        b.Post(name, at, 0.3f * s, 2.4f * s);
        b.Shadow(at, 1.5f * s);
    }
}
