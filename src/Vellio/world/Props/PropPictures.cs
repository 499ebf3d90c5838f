using Vellio.Engine;
using Color = Raylib_cs.Color;

namespace Prop;

/// <summary>
/// The props' pictures for the prop dialog ("Textures/Props/{id}"): each brush drawn as a glowing stroke in
/// its own colours beside the brush that draws it.
/// </summary>
public static class PropPictures
{
    public const string PREFIX = "Textures/Props/";
    public const int SIZE = 160;

    /// <summary>The brushes of the catalogue and the colours along their strokes.</summary>
    public static readonly (string Id, Color[] Stroke)[] Brushes =
    [
        ("8001", [C(0x5CF7FF), C(0x9FFBFF)]),
        ("8002", [C(0xFF5A5A), C(0xFFB347), C(0xFFF05A), C(0x5AE37A), C(0x5AB8FF), C(0xB07CFF)]),
        ("8003", [C(0xFFE066), C(0xFF8C2E), C(0xE8322A)]),
        ("8004", [C(0xFFFFFF), C(0xBDEBFF), C(0x6CC6FF)]),
        ("8005", [C(0xFFF3A0), C(0xFFD23F)]),
        ("8006", [C(0xFF4FD8), C(0x4FC3FF)]),
        ("8007", [C(0xFFE9A0), C(0xE7B416), C(0xB8860B)]),
    ];

    public static void Register(World world)
    {
        foreach (var (id, stroke) in Brushes)
        {
            var colours = stroke;
            world.Assets.RegisterTexture(PREFIX + id, () => Draw(id, colours, id == "8005"));
        }
    }

    public static Texture Draw(string id, Color[] stroke, bool stars = false)
    {
        var px = new byte[SIZE * SIZE * 4];
        void Blend(int x, int y, Color c, float a)
        {
            if ((uint)x >= SIZE || (uint)y >= SIZE || a <= 0) return;
            int i = (y * SIZE + x) * 4;
            a = Math.Min(1, a);
            px[i] = (byte)(px[i] + (c.R - px[i]) * a);
            px[i + 1] = (byte)(px[i + 1] + (c.G - px[i + 1]) * a);
            px[i + 2] = (byte)(px[i + 2] + (c.B - px[i + 2]) * a);
            px[i + 3] = (byte)Math.Max(px[i + 3], (int)(255 * a));
        }
        // A soft wave from left to right, its colour running along the stroke, with a glow round it.
        for (int x = 12; x < SIZE - 40; x++)
        {
            float t = (x - 12f) / (SIZE - 52f);
            float y = SIZE * 0.55f + MathF.Sin(t * MathF.PI * 2.2f) * SIZE * 0.16f;
            var c = Along(stroke, t);
            for (int dy = -14; dy <= 14; dy++)
            {
                float d = MathF.Abs(dy);
                float a = d < 4 ? 1f : 0.55f * MathF.Exp(-(d - 4) / 3.2f);
                Blend(x, (int)(y + dy), d < 2 ? Color.White : c, a);
            }
        }
        // The brush: a handle up to the right, its tip at the stroke's end.
        var wood = C(0x8A5A3C);
        var ferrule = C(0xC9CED8);
        for (int s = 0; s < 56; s++)
        {
            int bx = SIZE - 44 + s / 3, by = (int)(SIZE * 0.47f) - s;
            for (int w = -4; w <= 4; w++) Blend(bx + w, by, s < 12 ? ferrule : wood, 1);
        }
        // The Star Brush's stroke carries the stars its line shows.
        if (stars)
            foreach (var (sx, sy, r) in new[] { (34, 34, 11f), (74, 24, 8f), (112, 42, 10f), (52, 128, 9f) })
                for (int y = (int)(sy - r - 1); y <= sy + r + 1; y++)
                    for (int x = (int)(sx - r - 1); x <= sx + r + 1; x++)
                    {
                        // Four samples a pixel: a soft edge.
                        int inside = 0;
                        for (int q = 0; q < 4; q++)
                            if (StarShape.Contains(new System.Numerics.Vector2((x + 0.25f + (q & 1) * 0.5f - sx) / r, -(y + 0.25f + (q >> 1) * 0.5f - sy) / r))) inside++;
                        if (inside > 0) Blend(x, y, stroke[^1], inside / 4f);
                    }
        return new Texture("Prop" + id, SIZE, SIZE, px);
    }

    private static Color Along(Color[] stroke, float t)
    {
        if (stroke.Length == 1) return stroke[0];
        float f = Math.Clamp(t, 0, 1) * (stroke.Length - 1);
        int i = Math.Min((int)f, stroke.Length - 2);
        float u = f - i;
        var a = stroke[i];
        var b = stroke[i + 1];
        return new Color((byte)(a.R + (b.R - a.R) * u), (byte)(a.G + (b.G - a.G) * u), (byte)(a.B + (b.B - a.B) * u), (byte)255);
    }

    private static Color C(uint rgb) => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)255);
}
