using System.Numerics;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace Level;

/// <summary>
/// Helpers for scenes built in code. Visual-only pieces go into one batched mesh per scene
/// part; everything a player can bump into gets its own collider.
/// </summary>
public sealed class SceneBuild(World world)
{
    public readonly World World = world;
    private readonly MeshBuilder mDecor = new();

    public static Matrix4x4 At(Vector3 p, float yaw = 0) => Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(p);

    /// <summary>A box with a collider; <paramref name="at"/> is its centre.</summary>
    public SceneObject Solid(string name, Vector3 at, Vector3 size, Color color, float yaw = 0, float grid = 0, SceneObject? parent = null, int layer = 1)
    {
        var o = Blocker(name, at, size, yaw, parent, layer);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(size);
        r.Material = new EngineMaterial { Color = color, Grid = grid };
        return o;
    }

    /// <summary>
    /// The walkable ground: its collider's top is at 0, its picture a little below, so the
    /// paving and paint laid on it stay under the contact shadows of props and avatars.
    /// </summary>
    public SceneObject Ground(string name, float size, Color color)
    {
        var o = Blocker(name, new Vector3(0, -0.5f, 0), new Vector3(size, 1f, size));
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = MeshBuilder.CreateBox(new Vector3(size, 1f, size));
        r.LocalOffset = Matrix4x4.CreateTranslation(0, -GROUND_DROP, 0);
        // Everything stands on it: it only receives shadows; mostly hidden under laid surfaces, it is drawn after them.
        r.Material = new EngineMaterial { Color = color, CastShadow = false, Underlay = true };
        r.ShadowTiles = MeshTiles.Cut(r.Mesh, SHADOW_CELL);
        return o;
    }

    /// <summary>
    /// Widest cell the ground and the surfaces laid on it are cut into (metres), so the sun's shadow is looked up
    /// only on the cells it reaches: smaller cells spare more lit pixels and cost more draws.
    /// </summary>
    public const float SHADOW_CELL = 8f;

    /// <summary>How far the ground's picture lies under its collider; laid surfaces go between.</summary>
    public const float GROUND_DROP = 0.04f;

    /// <summary>A flat laid surface (paving, paint) whose top is <paramref name="depth"/> under the walking height.</summary>
    public void Laid(Vector3 at, Vector3 size, Color color, float depth, float yaw = 0) =>
        mLaid.Box(size with { Y = GROUND_DROP }, color, At(at with { Y = -depth - GROUND_DROP / 2 }, yaw));

    /// <summary>A laid disc whose top is <paramref name="depth"/> under the walking height.</summary>
    public void LaidDisc(Vector3 at, float radius, Color color, float depth, int slices = 40) =>
        mLaid.Cylinder(radius, radius, GROUND_DROP, color, At(at with { Y = -depth - GROUND_DROP }), slices: slices);

    // Laid surfaces in a mesh of their own that casts no shadow: flat on the ground they would only fill
    // the shadow picture and mark every cell of it as shaded.
    private readonly MeshBuilder mLaid = new();

    /// <summary>An invisible vertical blocker around a post or trunk standing on the floor.</summary>
    public SceneObject Post(string name, Vector3 foot, float radius, float height, SceneObject? parent = null, int layer = 1)
    {
        var o = World.Create(name, parent);
        o.Transform.Position = foot;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = MathF.Max(height, radius * 2);
        c.Center = new Vector3(0, c.Height / 2, 0);
        c.Layer = layer;
        return o;
    }

    /// <summary>An invisible box blocker (the collider of a decor piece drawn in the batched mesh).</summary>
    public SceneObject Blocker(string name, Vector3 at, Vector3 size, float yaw = 0, SceneObject? parent = null, int layer = 1)
    {
        var o = World.Create(name, parent);
        o.Transform.Position = at;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.Layer = layer;
        return o;
    }

    public MeshBuilder Decor => mDecor;

    /// <summary>A soft dark disc on the ground that seats a prop on the floor.</summary>
    public void Shadow(Vector3 at, float radius) => Shadow(at, radius, radius * 0.92f, 0);

    /// <summary>An oval contact shadow for a long prop (<paramref name="rx"/> along its length after <paramref name="yaw"/>).</summary>
    public void Shadow(Vector3 at, float rx, float rz, float yaw)
    {
        var m = Matrix4x4.CreateScale(rx, 1, rz) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(at with { Y = at.Y + 0.012f });
        mShadows.Cylinder(1, 1, 0.004f, new Color(0, 0, 0, 255), m, slices: 20);
    }
    private readonly MeshBuilder mShadows = new();

    /// <summary>Puts the batched decor and shadows into the scene.</summary>
    public void Finish(string name)
    {
        if (mLaid.VertexCount > 0)
        {
            var laid = World.Create(name + " Laid");
            var r = laid.AddComponent<MeshRenderer>();
            r.Mesh = mLaid.Build(name + " Laid");
            r.Material = new EngineMaterial { CastShadow = false };
            r.ShadowTiles = MeshTiles.Cut(r.Mesh, SHADOW_CELL);
        }
        if (mDecor.VertexCount > 0)
        {
            var deco = World.Create(name + " Decor");
            deco.AddComponent<MeshRenderer>().Mesh = mDecor.Build(name + " Decor");
        }
        if (mShadows.VertexCount > 0)
        {
            var sh = World.Create(name + " Shadows");
            var r = sh.AddComponent<MeshRenderer>();
            r.Mesh = mShadows.Build(name + " Shadows");
            r.Material = new EngineMaterial { Color = new Color(20, 30, 20, 70), Transparent = true, Unlit = true };
        }
    }
}
