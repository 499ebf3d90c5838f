using Raylib_cs;
using SkiaSharp;

namespace Vellio.Engine.UI;

/// <summary>
/// The game's look: palette, sizes, and the shapes every widget is drawn from (rounded
/// panels, rings, soft shadows, gradients, icons), generated at the pixel size they are
/// drawn at so they stay crisp at 100 % and 200 %.
/// </summary>
public static class UITheme
{
    public static readonly Color Backdrop = new(6, 10, 26, 150);
    public static readonly Color PanelTop = new(44, 52, 98, 250);
    public static readonly Color PanelBottom = new(24, 28, 58, 250);
    public static readonly Color PanelBorder = new(255, 255, 255, 34);
    public static readonly Color Surface = new(255, 255, 255, 18);
    public static readonly Color SurfaceStrong = new(255, 255, 255, 34);
    public static readonly Color PrimaryTop = new(255, 132, 98, 255);
    public static readonly Color PrimaryBottom = new(236, 72, 122, 255);
    public static readonly Color SecondaryTop = new(82, 96, 168, 255);
    public static readonly Color SecondaryBottom = new(58, 68, 130, 255);
    public static readonly Color Accent = new(0, 255, 253, 255);
    public static readonly Color AccentSoft = new(0, 196, 222, 255);
    public static readonly Color TextPrimary = new(242, 245, 255, 255);
    public static readonly Color TextSecondary = new(178, 188, 222, 255);
    public static readonly Color TextMuted = new(130, 140, 178, 255);
    public static readonly Color FieldBack = new(12, 16, 38, 220);
    public static readonly Color FieldBorder = new(255, 255, 255, 46);
    public static readonly Color Success = new(92, 222, 152, 255);
    public static readonly Color Warning = new(255, 198, 86, 255);
    public static readonly Color Danger = new(255, 94, 112, 255);
    public static readonly Color Shadow = new(0, 0, 12, 160);
    public static readonly Color Selection = new(0, 200, 255, 96);

    public const float PanelRadius = 22f;
    public const float ButtonRadius = 14f;
    public const float ButtonHeight = 52f;
    public const float FieldHeight = 50f;
    public const float TitleSize = 30f;
    public const float BodySize = 19f;
    public const float SmallSize = 15f;

    // Keyed by value, and each shape painted in a method of its own: a cache hit, which is every
    // draw after the first, builds no key string and no closure.
    private readonly record struct ShapeKey(char Kind, int A, int B = 0, uint C = 0, uint D = 0, string? Name = null);
    private static readonly Dictionary<ShapeKey, Texture> sCache = new();

    public static int CachedTextures => sCache.Count;

    /// <summary>
    /// The window that held the GPU copies of the painted shapes was closed (its GL context is gone): they are
    /// uploaded again when next drawn, instead of drawing whatever the new context has under the old ids.
    /// </summary>
    public static void ForgetGpuCopies()
    {
        lock (sCache) foreach (var t in sCache.Values) t.ForgetGpu();
    }

    private static bool Hit(in ShapeKey key, out Texture t) { lock (sCache) return sCache.TryGetValue(key, out t!); }

    // Painted outside the lock; when two threads painted the same shape, the first one kept wins.
    private static Texture Keep(in ShapeKey key, Texture t)
    {
        lock (sCache)
        {
            if (sCache.TryGetValue(key, out var kept)) { t.Dispose(); return kept; }
            return sCache[key] = t;
        }
    }

    /// <summary>Paints a premultiplied RGBA texture with Skia.</summary>
    public static Texture Paint(string name, int w, int h, Action<SKCanvas> draw)
    {
        w = Math.Max(1, w); h = Math.Max(1, h);
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        return new Texture(name, w, h, bmp.Bytes, premultiplied: true);
    }

    /// <summary>A white rounded square for nine-slicing; the border is radius + 1 texels.</summary>
    public static Texture Rounded(int radiusPx)
    {
        radiusPx = Math.Clamp(radiusPx, 0, 512);
        var key = new ShapeKey('r', radiusPx);
        return Hit(key, out var t) ? t : Keep(key, MakeRounded(radiusPx));
    }

    private static Texture MakeRounded(int radiusPx)
    {
        int size = radiusPx * 2 + 4;
        return Paint("rounded", size, size, c =>
        {
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true };
            c.DrawRoundRect(new SKRect(0, 0, size, size), radiusPx, radiusPx, p);
        });
    }

    /// <summary>A rounded outline of the given width in texels; border radius + 1.</summary>
    public static Texture Ring(int radiusPx, int widthPx)
    {
        radiusPx = Math.Clamp(radiusPx, 0, 512);
        widthPx = Math.Clamp(widthPx, 1, 64);
        var key = new ShapeKey('o', radiusPx, widthPx);
        return Hit(key, out var t) ? t : Keep(key, MakeRing(radiusPx, widthPx));
    }

    private static Texture MakeRing(int radiusPx, int widthPx)
    {
        int size = Math.Max(radiusPx, widthPx) * 2 + 4;
        return Paint("ring", size, size, c =>
        {
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = widthPx };
            float h = widthPx / 2f;
            c.DrawRoundRect(new SKRect(h, h, size - h, size - h), MathF.Max(0, radiusPx - h), MathF.Max(0, radiusPx - h), p);
        });
    }

    /// <summary>A blurred rounded square, drawn over the shape's rectangle grown by <see cref="ShadowPad"/>.</summary>
    public static Texture SoftShadow(int radiusPx, int blurPx)
    {
        radiusPx = Math.Clamp(radiusPx, 0, 256);
        blurPx = Math.Clamp(blurPx, 1, 128);
        var key = new ShapeKey('s', radiusPx, blurPx);
        return Hit(key, out var t) ? t : Keep(key, MakeSoftShadow(radiusPx, blurPx));
    }

    private static Texture MakeSoftShadow(int radiusPx, int blurPx)
    {
        int pad = ShadowPad(blurPx);
        int size = (radiusPx + pad) * 2 + 4;
        return Paint("shadow", size, size, c =>
        {
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blurPx / 2f) };
            c.DrawRoundRect(new SKRect(pad, pad, size - pad, size - pad), radiusPx, radiusPx, p);
        });
    }

    public static int ShadowPad(int blurPx) => blurPx * 3 / 2 + 1;

    /// <summary>A vertical-gradient rounded bar of an exact pixel height, three-sliced across.</summary>
    public static Texture Gradient(int radiusPx, int heightPx, Color top, Color bottom)
    {
        heightPx = Math.Clamp(heightPx, 1, 4096);
        radiusPx = Math.Clamp(radiusPx, 0, heightPx / 2);
        var key = new ShapeKey('g', radiusPx, heightPx, Pack(top), Pack(bottom));
        return Hit(key, out var t) ? t : Keep(key, MakeGradient(radiusPx, heightPx, top, bottom));
    }

    private static Texture MakeGradient(int radiusPx, int heightPx, Color top, Color bottom)
    {
        int w = radiusPx * 2 + 4;
        return Paint("gradient", w, heightPx, c =>
        {
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, heightPx),
                [ToSk(top), ToSk(bottom)], null, SKShaderTileMode.Clamp);
            using var p = new SKPaint { Shader = shader, IsAntialias = true };
            c.DrawRoundRect(new SKRect(0, 0, w, heightPx), radiusPx, radiusPx, p);
            // a thin light along the top edge, as if lit from above
            using var hi = new SKPaint { Color = new SKColor(255, 255, 255, 46), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.2f };
            c.Save();
            c.ClipRect(new SKRect(0, 0, w, MathF.Max(2, radiusPx)));
            c.DrawRoundRect(new SKRect(0.6f, 0.6f, w - 0.6f, heightPx - 0.6f), MathF.Max(0, radiusPx - 0.6f), MathF.Max(0, radiusPx - 0.6f), hi);
            c.Restore();
        });
    }

    /// <summary>An icon of the set, white on transparent, square at the given pixel size.</summary>
    public static Texture? Icon(string name, int sizePx)
    {
        if (!UIIcons.Has(name)) return null;
        sizePx = Math.Clamp(sizePx, 4, 1024);
        var key = new ShapeKey('i', sizePx, Name: name);
        return Hit(key, out var t) ? t : Keep(key, MakeIcon(name, sizePx));
    }

    private static Texture MakeIcon(string name, int sizePx) => Paint("icon-" + name, sizePx, sizePx, c =>
    {
        c.Scale(sizePx / 24f);
        UIIcons.Draw(name, c);
    });

    /// <summary>Drops the generated shapes; they are made again on the next draw.</summary>
    public static void ClearCache()
    {
        foreach (var t in sCache.Values) t.Dispose();
        sCache.Clear();
    }

    internal static SKColor ToSk(Color c) => new(c.R, c.G, c.B, c.A);
    private static uint Pack(Color c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    public static Color WithAlpha(Color c, byte a) => new(c.R, c.G, c.B, a);
    public static Color Multiply(Color a, Color b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new((byte)MathF.Round(a.R + (b.R - a.R) * t), (byte)MathF.Round(a.G + (b.G - a.G) * t),
            (byte)MathF.Round(a.B + (b.B - a.B) * t), (byte)MathF.Round(a.A + (b.A - a.A) * t));
    }
}
