using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineTexture = Vellio.Engine.Texture;

namespace VeAvatars;

/// <summary>
/// Preview pictures of the avatars for the shop and selection dialogs: rendered from the
/// built model with a window, or drawn as a flat portrait in its colours without one.
/// </summary>
public static class AvatarPreview
{
    public const int SIZE = 256;
    private static Renderer3D? sRenderer;

    public const float FIELD_OF_VIEW = 38f;

    /// <summary>Where the preview camera stands and looks.</summary>
    public readonly record struct Framing(Vector3 Eye, Vector3 Target);

    public static float FigureHeight(AvatarHeightType height) => height == AvatarHeightType.Height120 ? 1.2f : 1.75f;

    /// <summary>
    /// Head and shoulders down to the hips for the store's cells, or the whole figure from head to feet (the
    /// advert card, which has room for a standing figure and looked cut off with the shop's picture).
    /// </summary>
    public static Framing FramingFor(AvatarHeightType height, bool fullLength)
    {
        bool kid = height == AvatarHeightType.Height120;
        if (!fullLength)
        {
            float eye = kid ? 0.82f : 1.3f;
            return new Framing(new Vector3(0.35f, eye + 0.1f, kid ? 1.55f : 1.9f), new Vector3(0, eye - 0.05f, 0));
        }
        // The whole height with room to spare above the hair and below the shoes (a child's figure is stockier).
        float h = FigureHeight(height);
        float distance = h * 1.3f / (2 * MathF.Tan(FIELD_OF_VIEW * MathF.PI / 360f));
        return new Framing(new Vector3(0.18f * distance, h * 0.55f, distance), new Vector3(0, h * 0.5f, 0));
    }

    public static EngineTexture Render(World world, AvatarStyle style, string vrmId, bool fullLength = false)
    {
        if (!world.Headless && Raylib.IsWindowReady())
        {
            try { return RenderModel(world, style, vrmId, fullLength); }
            catch (Exception e) { EngineLog.Exception(e, "avatar preview"); }
        }
        return Flat(style);
    }

    private static unsafe EngineTexture RenderModel(World main, AvatarStyle style, string vrmId, bool fullLength)
    {
        // A private world so the preview's camera and light never touch the running scene;
        // the running game is current again once the preview is done.
        using var back = main.Enter();
        var w = new World(new EngineOptions { Headless = false, DataDir = main.Options.DataDir, AssetRoot = main.Options.AssetRoot, RuntimeDir = main.Paths.RuntimeDir });
        var avatar = AvatarBuilder.Build(w, style, vrmId, asCharacter: false);
        avatar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.35f);
        var framing = FramingFor(style.Height, fullLength);
        var camObj = w.Create("PreviewCamera");
        camObj.Transform.Position = framing.Eye;
        camObj.Transform.LookAt(framing.Target);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = FIELD_OF_VIEW; cam.FogDensity = 0;
        cam.SkyTop = new Color(255, 236, 214, 255); cam.SkyHorizon = new Color(255, 214, 226, 255);
        var sun = w.Create("Sun");
        sun.Transform.Rotation = Vellio.Engine.Transform.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.7f, -0.6f)), Vector3.UnitY);
        sun.AddComponent<Light>();
        w.Tick(1f / 60f);
        var rt = Raylib.LoadRenderTexture(SIZE, SIZE);
        try
        {
            Raylib.BeginTextureMode(rt);
            (sRenderer ??= new Renderer3D()).Draw(w);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref img);
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            Raylib.UnloadImage(img);
            return new EngineTexture((fullLength ? "AvatarFigure" : "Avatar") + style.Id, SIZE, SIZE, bytes);
        }
        finally
        {
            Raylib.UnloadRenderTexture(rt);
            w.Shutdown();
        }
    }

    /// <summary>A flat portrait: background, shoulders in the top colour, face, hair and eyes.</summary>
    public static EngineTexture Flat(AvatarStyle s, int size = 128)
    {
        var px = new byte[size * size * 4];
        void Put(int x, int y, Color c) { if ((uint)x >= size || (uint)y >= size) return; int i = (y * size + x) * 4; px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = 255; }
        float cx = size / 2f, hy = size * 0.42f, hr = size * 0.26f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float t = y / (float)size;
                var c = new Color((byte)(255 - 20 * t), (byte)(232 - 30 * t), (byte)(220 - 10 * t), (byte)255);
                float dx = x - cx, dyh = y - hy;
                if (y > size * 0.72f && MathF.Abs(dx) < size * 0.36f) c = s.TopColor;
                if (dx * dx + dyh * dyh < hr * hr) c = s.Skin;
                if (s.HairStyle != HairStyle.None && dx * dx + (dyh + hr * 0.35f) * (dyh + hr * 0.35f) < hr * hr * 1.05f && dyh < -hr * 0.3f) c = s.Hair;
                foreach (var ex in new[] { -0.36f, 0.36f })
                {
                    float ddx = x - (cx + ex * hr), ddy = y - (hy + hr * 0.05f);
                    if (ddx * ddx / (hr * hr * 0.018f) + ddy * ddy / (hr * hr * 0.03f) < 1) c = s.Eyes;
                }
                Put(x, y, c);
            }
        return new EngineTexture("Avatar" + s.Id, size, size, px);
    }
}
