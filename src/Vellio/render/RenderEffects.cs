using System.Numerics;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace Render;

/// <summary>The render effects a room scene carries, put in place by its builder.</summary>
public static class RenderEffects
{
    public const string SHADOW_CAMERA = "ShadowCamera";

    /// <summary>
    /// The sun's projected shadow: a shadow camera beside the scene's sun, and every surface of the
    /// scene built so far receiving it; avatars and what arrives later cast it.
    /// </summary>
    public static ShadowCameraMono AddShadow(World w, Camera main)
    {
        var sun = w.FindComponent<Light>()?.Owner;
        var receiver = new ShadowReceiver();
        // The place only receives: what it is built of would make the shadow picture cost as much as the
        // scene itself on a software rasteriser, and its contact shadows are laid in already.
        foreach (var r in w.FindComponents<MeshRenderer>())
        {
            var m = r.Material;
            if (!m.Unlit && !m.Transparent && m.Color.A == 255) m.ShadowReceiver = receiver;
            m.CastShadow = false;
        }
        var obj = w.Create(SHADOW_CAMERA);
        var cam = obj.AddComponent<Camera>();
        cam.IsMain = false;
        cam.Orthographic = true;
        cam.OrthographicSize = 12f;
        var shadow = obj.AddComponent<ShadowCameraMono>();
        shadow.mShadowReciverMaterial = receiver;
        shadow.mMainCamera = main;
        shadow.mShadowLight = sun?.Transform;
        return shadow;
    }

    /// <summary>A standing mirror in a frame, its glass facing <paramref name="facing"/>.</summary>
    public static MirrorReflection AddMirror(World w, string name, Vector3 foot, Vector3 facing, float width, float height, Color frame, Color background)
    {
        var root = w.Create(name);
        root.Transform.Position = foot;
        var look = facing with { Y = 0 };
        root.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
        var b = new MeshBuilder();
        float t = 0.09f;
        b.Box(new Vector3(width + 2 * t, t, t), frame, Matrix4x4.CreateTranslation(0, height + t * 1.5f + 0.35f, -0.02f));
        b.Box(new Vector3(width + 2 * t, t, t), frame, Matrix4x4.CreateTranslation(0, 0.35f - t / 2, -0.02f));
        b.Box(new Vector3(t, height + 0.35f + t, t), frame, Matrix4x4.CreateTranslation(-width / 2 - t / 2, (height + 0.35f + t) / 2, -0.02f));
        b.Box(new Vector3(t, height + 0.35f + t, t), frame, Matrix4x4.CreateTranslation(width / 2 + t / 2, (height + 0.35f + t) / 2, -0.02f));
        b.Box(new Vector3(width, height, 0.03f), frame, Matrix4x4.CreateTranslation(0, 0.35f + height / 2, -0.05f));
        var frameObj = w.Create(name + " Frame", root);
        frameObj.AddComponent<MeshRenderer>().Mesh = b.Build(name + " Frame");
        // The glass: a plane whose up is the mirror's normal, turned to face forward.
        var glass = w.Create(name + " Glass", root);
        glass.Transform.LocalPosition = new Vector3(0, 0.35f + height / 2, -0.03f);
        glass.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var gr = glass.AddComponent<MeshRenderer>();
        gr.Mesh = MeshBuilder.CreatePlane(width, height);
        gr.Material = new EngineMaterial { Color = new Color(200, 214, 226, 255), Reflectivity = 0.88f, CastShadow = false };
        var mirror = glass.AddComponent<MirrorReflection>();
        mirror.mBackgroundColor = background;
        mirror.mRadius = MathF.Max(width, height);
        // Sharp up close: the picture grows with the glass on the screen (half its pixels) up to this.
        mirror.m_TextureSize = 512;
        return mirror;
    }
}
