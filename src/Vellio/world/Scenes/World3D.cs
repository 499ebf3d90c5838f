using System.Numerics;
using Color = Raylib_cs.Color;
using Vellio.Engine;

namespace GameRoot;

/// <summary>The scenes of the game states: sign-in and lobby are a lit floor under a sky, seen from a slowly drifting camera; rooms are their level's place.</summary>
public static class World3D
{
    public static void Register(World world)
    {
        world.Scenes.Register("Login", w => BuildBackdrop(w, new Color(120, 170, 235, 255)));
        world.Scenes.Register("Lobby", w => BuildBackdrop(w, new Color(110, 160, 230, 255)));
        Level.RoomScenes.Register(world);
    }

    public static void BuildBackdrop(World w, Color? skyTop = null)
    {
        var camObj = w.Create("Main Camera");
        camObj.Transform.Position = new Vector3(0, 3.2f, -9f);
        camObj.Transform.LookAt(new Vector3(0, 1.0f, 0));
        var cam = camObj.AddComponent<Camera>();
        if (skyTop is { } top) cam.SkyTop = top;
        camObj.AddComponent<DriftingCamera>();

        var sun = w.Create("Sun");
        sun.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)), Vector3.UnitY);
        sun.AddComponent<Light>();

        var floor = w.Create("Floor");
        var fr = floor.AddComponent<MeshRenderer>();
        fr.Mesh = MeshBuilder.CreatePlane(120, 120);
        fr.Material = new Material { Color = new Color(126, 196, 132, 255), Grid = 0.6f };
        // Something to stand on: without it the lobby avatar fell for ever (the sink guard put it back each
        // frame) and showed its jump pose while standing.
        var ground = w.Create("FloorCollider");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var gc = ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(120, 1, 120);
        gc.Layer = 1;

        // A few soft shapes so the floor reads as a place.
        var rng = new Random(7);
        var palette = new[] { new Color(255, 183, 120, 255), new Color(140, 190, 255, 255), new Color(255, 140, 170, 255), new Color(250, 230, 140, 255), new Color(170, 140, 255, 255) };
        var builder = new MeshBuilder();
        for (int i = 0; i < 14; i++)
        {
            float ang = i / 14f * MathF.Tau + (float)rng.NextDouble() * 0.3f;
            float dist = 15 + (float)rng.NextDouble() * 14;
            var at = new Vector3(MathF.Cos(ang) * dist, 0, MathF.Sin(ang) * dist + 10);
            if (at.Z < 4) continue; // nothing right beside or behind the camera
            var col = palette[i % palette.Length];
            float s = 0.8f + (float)rng.NextDouble() * 1.6f;
            if (i % 3 == 0) builder.Sphere(new Vector3(s), col, Matrix4x4.CreateTranslation(at + new Vector3(0, s, 0)));
            else if (i % 3 == 1) builder.Box(new Vector3(s * 1.4f), col, Matrix4x4.CreateRotationY(ang) * Matrix4x4.CreateTranslation(at + new Vector3(0, s * 0.7f, 0)));
            else builder.Cylinder(s * 0.8f, 0.05f, s * 2.6f, col, Matrix4x4.CreateTranslation(at));
        }
        var deco = w.Create("Decor");
        deco.AddComponent<MeshRenderer>().Mesh = builder.Build("Decor");
    }
}

/// <summary>Slow sway of the backdrop camera around its start.</summary>
public sealed class DriftingCamera : Component
{
    private Vector3 mStart;
    protected override void Start() => mStart = Transform.Position;
    protected override void Update()
    {
        float t = (float)World.Time.Time * 0.12f;
        Transform.Position = mStart + new Vector3(MathF.Sin(t) * 1.2f, MathF.Sin(t * 0.7f) * 0.2f, 0);
        Transform.LookAt(new Vector3(0, 1.0f, 0));
    }
}
