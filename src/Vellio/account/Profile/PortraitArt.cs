using System.Numerics;
using Vellio.Engine;

namespace Profile;

/// <summary>
/// The thirty player portraits, drawn in code: a smiling head and shoulders on a round badge, each with
/// its own background colour, skin tone, hair colour and hair cut, so no two look alike.
/// </summary>
public static class PortraitArt
{
    public const string PATH_PREFIX = "Textures/Portraits/";
    public const int SIZE = 128;

    private static readonly Vector3[] sSkins =
    [
        new(0.99f, 0.87f, 0.76f), new(0.94f, 0.76f, 0.62f), new(0.80f, 0.60f, 0.44f), new(0.62f, 0.43f, 0.30f), new(0.45f, 0.30f, 0.21f),
    ];
    private static readonly Vector3[] sHairs =
    [
        new(0.16f, 0.11f, 0.08f), new(0.45f, 0.27f, 0.13f), new(0.93f, 0.78f, 0.42f), new(0.72f, 0.25f, 0.12f), new(0.35f, 0.35f, 0.40f), new(0.55f, 0.30f, 0.75f),
    ];

    /// <summary>Registers every portrait under its asset path; each is drawn the first time it is loaded.</summary>
    public static void Register(World world)
    {
        for (int id = ProfileMgr.PORTRAIT_MIN_ID; id <= ProfileMgr.PORTRAIT_MAX_ID; id++)
        {
            int captured = id;
            world.Assets.RegisterTexture(PATH_PREFIX + id.ToString(System.Globalization.CultureInfo.InvariantCulture), () => Draw(captured));
        }
    }

    public static Texture Draw(int id)
    {
        int i = Math.Clamp(id, ProfileMgr.PORTRAIT_MIN_ID, ProfileMgr.PORTRAIT_MAX_ID) - ProfileMgr.PORTRAIT_MIN_ID;
        var bg = Hsv(i * 137.5f % 360f, 0.45f, 0.95f);
        var shirt = Hsv((i * 137.5f + 180f) % 360f, 0.55f, 0.75f);
        var skin = sSkins[i % sSkins.Length];
        var hair = sHairs[(i * 7 + i / 6) % sHairs.Length];
        int cut = i / 10; // 0 short, 1 long, 2 bun
        var eye = new Vector3(0.12f, 0.10f, 0.12f);
        var cheek = Vector3.Lerp(skin, new Vector3(0.95f, 0.45f, 0.45f), 0.35f);

        var px = new byte[SIZE * SIZE * 4];
        float s = SIZE;
        for (int y = 0; y < SIZE; y++)
            for (int x = 0; x < SIZE; x++)
            {
                var p = new Vector2((x + 0.5f) / s, (y + 0.5f) / s);
                var c = Vector3.Lerp(bg, Vector3.One, 0.25f * (1 - p.Y));
                // long hair falls behind the head and shoulders
                if (cut == 1) c = Over(c, hair, Cover(Ellipse(p, new(0.5f, 0.50f), new(0.27f, 0.30f))));
                c = Over(c, shirt, Cover(Ellipse(p, new(0.5f, 1.02f), new(0.36f, 0.26f))));
                c = Over(c, skin, Cover(Ellipse(p, new(0.5f, 0.78f), new(0.07f, 0.08f))));
                if (cut == 2) c = Over(c, hair, Cover(Ellipse(p, new(0.5f, 0.16f), new(0.10f, 0.09f))));
                c = Over(c, skin, Cover(Ellipse(p, new(0.5f, 0.47f), new(0.21f, 0.24f))));
                // hair over the top of the head, cut level with the brow
                float top = Ellipse(p, new(0.5f, 0.40f), new(0.235f, 0.21f));
                c = Over(c, hair, Cover(top) * Cover(((cut == 0 ? 0.36f : 0.38f) - p.Y) * s));
                foreach (float ex in (ReadOnlySpan<float>)[0.42f, 0.58f])
                {
                    c = Over(c, eye, Cover(Ellipse(p, new(ex, 0.50f), new(0.022f, 0.032f))));
                    c = Over(c, cheek, 0.6f * Cover(Ellipse(p, new(ex + (ex < 0.5f ? -0.05f : 0.05f), 0.58f), new(0.035f, 0.022f))));
                }
                // the smile: a thin arc below the nose
                float r = Vector2.Distance(p, new(0.5f, 0.55f));
                if (p.Y > 0.58f) c = Over(c, eye * 1.6f, Cover((0.012f - MathF.Abs(r - 0.075f)) * s));
                // a round badge with a white rim, clear outside
                float d = Vector2.Distance(p, new(0.5f, 0.5f));
                c = Over(c, Vector3.One, Cover((d - 0.465f) * s));
                float alpha = Cover((0.5f - d) * s);
                int k = (y * SIZE + x) * 4;
                px[k] = Byte(c.X); px[k + 1] = Byte(c.Y); px[k + 2] = Byte(c.Z); px[k + 3] = Byte(alpha);
            }
        return new Texture("Portrait" + id.ToString(System.Globalization.CultureInfo.InvariantCulture), SIZE, SIZE, px);
    }

    /// <summary>Signed distance (in pixels, positive inside) of an axis-aligned ellipse, close enough for soft edges.</summary>
    private static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        return (1 - q.Length()) * MathF.Min(radii.X, radii.Y) * SIZE;
    }

    /// <summary>Coverage of a pixel from a signed distance in pixels: a one-pixel soft edge.</summary>
    private static float Cover(float inside) => Math.Clamp(inside + 0.5f, 0f, 1f);

    private static Vector3 Over(Vector3 under, Vector3 colour, float coverage) => Vector3.Lerp(under, colour, coverage);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector3 Hsv(float h, float sat, float v)
    {
        float c = v * sat, hp = h / 60f, x = c * (1 - MathF.Abs(hp % 2 - 1)), m = v - c;
        var rgb = hp switch { < 1 => new Vector3(c, x, 0), < 2 => new(x, c, 0), < 3 => new(0, c, x), < 4 => new(0, x, c), < 5 => new(x, 0, c), _ => new(c, 0, x) };
        return rgb + new Vector3(m);
    }
}
