using System.Numerics;
using Raylib_cs;
using Vellio.Engine.Text;

namespace Vellio.Engine.UI;

/// <summary>
/// Short texts drawn straight onto the screen over the 3D view (heads-up numbers, combat text) in the
/// UI's own font, with a dark outline and drop shadow so they read on bright sky and on dark floor alike.
/// Each character is rendered once per pixel size by the text engine, outlined, and kept as one picture,
/// so drawing a changing number costs a quad per character and allocates nothing once warm.
/// Meant for numbers and short words in scripts that need no shaping across characters.
/// </summary>
public sealed class OutlinedText : IDisposable
{
    public sealed class Glyph
    {
        internal Glyph(Texture picture, float left, float top, float advance)
        {
            Picture = picture; Left = left; Top = top; Advance = advance;
        }
        /// <summary>Premultiplied: the white character over its black outline and shadow.</summary>
        public Texture Picture { get; }
        /// <summary>Where the picture's top-left lies from the pen position at the line's top, in pixels.</summary>
        public float Left { get; }
        public float Top { get; }
        public float Advance { get; }
    }

    private readonly record struct Key(char Ch, int Size, bool Bold);
    private readonly Dictionary<Key, Glyph> mGlyphs = new();
    private readonly Dictionary<(int, bool), float> mLineHeights = new();

    /// <summary>Glyphs made so far (each a picture).</summary>
    public int GlyphCount => mGlyphs.Count;

    /// <summary>The outline's thickness at a pixel size.</summary>
    public static int OutlineWidth(int size) => Math.Max(1, (int)MathF.Round(size / 12f));

    public Glyph GetGlyph(char ch, int size, bool bold = true)
    {
        var key = new Key(ch, size, bold);
        if (mGlyphs.TryGetValue(key, out var g)) return g;
        g = MakeGlyph(ch, size, bold);
        mGlyphs[key] = g;
        return g;
    }

    public static TextStyle StyleFor(int size, bool bold) => new() { FontSize = size, Bold = bold, RichText = false, WordWrap = false, Color = TextColor.White };

    private static Glyph MakeGlyph(char ch, int size, bool bold)
    {
        var style = StyleFor(size, bold);
        string text = ch.ToString();
        var r = TextEngine.Shared.Render(text, style, 0, 0, 1f);
        float advance = TextEngine.Shared.Measure(text, style).Width;
        int pad = OutlineWidth(size);
        int shadow = pad;
        int w = r.Width + pad * 2, h = r.Height + pad * 2 + shadow;
        var fill = new float[w * h];
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
                fill[(y + pad) * w + x + pad] = r.Pixels[(y * r.Width + x) * 4 + 3] / 255f;
        // The outline: the character grown by the pad (a disc), then the same shifted down as a shadow.
        var outline = new float[w * h];
        int pad2 = pad * pad;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float best = 0;
                for (int dy = -pad; dy <= pad && best < 1; dy++)
                {
                    int sy = y + dy;
                    if (sy < 0 || sy >= h) continue;
                    for (int dx = -pad; dx <= pad; dx++)
                    {
                        int sx = x + dx;
                        if (sx < 0 || sx >= w || dx * dx + dy * dy > pad2 + pad) continue;
                        float a = fill[sy * w + sx];
                        if (a > best) best = a;
                    }
                }
                outline[y * w + x] = best;
            }
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = y * w + x;
                float f = fill[i];
                float o = outline[i] * 0.85f;
                float s = y >= shadow ? outline[i - shadow * w] * 0.45f : 0;
                float back = o + s * (1 - o);
                float a = f + back * (1 - f);
                px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = (byte)MathF.Round(f * 255);
                px[i * 4 + 3] = (byte)MathF.Round(a * 255);
            }
        var tex = new Texture("glyph", w, h, px, premultiplied: true);
        return new Glyph(tex, r.OriginX - pad, r.OriginY - pad, advance);
    }

    public float LineHeight(int size, bool bold = true)
    {
        if (mLineHeights.TryGetValue((size, bold), out var lh)) return lh;
        lh = TextEngine.Shared.Measure("0", StyleFor(size, bold)).Height;
        mLineHeights[(size, bold)] = lh;
        return lh;
    }

    public float Measure(string text, int size, bool bold = true)
    {
        float wsum = 0;
        foreach (char c in text) wsum += GetGlyph(c, size, bold).Advance;
        return wsum;
    }

    /// <summary>
    /// Draws the text with its top at <paramref name="y"/>; <paramref name="alignX"/> 0 puts its left at
    /// <paramref name="x"/>, 0.5 its centre, 1 its right. The colour tints the letters, not the outline.
    /// </summary>
    public void Draw(string text, float x, float y, int size, Color color, float alignX = 0, bool bold = true)
    {
        if (string.IsNullOrEmpty(text) || color.A == 0 || size <= 0) return;
        if (!Raylib.IsWindowReady()) { Measure(text, size, bold); return; }
        float pen = MathF.Round(x - Measure(text, size, bold) * alignX);
        y = MathF.Round(y);
        float a = color.A / 255f;
        var tint = new Color((byte)(color.R * a), (byte)(color.G * a), (byte)(color.B * a), color.A);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        foreach (char c in text)
        {
            var g = GetGlyph(c, size, bold);
            var t = g.Picture;
            Raylib.DrawTexturePro(t.Gpu, new Rectangle(0, 0, t.Width, t.Height),
                new Rectangle(MathF.Round(pen + g.Left), y + MathF.Round(g.Top), t.Width, t.Height), Vector2.Zero, 0, tint);
            pen += g.Advance;
        }
        Raylib.EndBlendMode();
    }

    public void Dispose()
    {
        foreach (var g in mGlyphs.Values) g.Picture.Dispose();
        mGlyphs.Clear();
    }
}
