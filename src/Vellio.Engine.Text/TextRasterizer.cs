using SkiaSharp;

namespace Vellio.Engine.Text;

/// <summary>A layout drawn into RGBA8888 premultiplied pixels (top row first).</summary>
public sealed class RenderedText
{
    internal RenderedText(TextLayout layout, float scale, int width, int height, byte[] pixels, float originX, float originY)
    {
        OriginX = originX;
        OriginY = originY;
        Layout = layout;
        Scale = scale;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public TextLayout Layout { get; }
    /// <summary>Pixels per layout unit (2 on a 200 % display).</summary>
    public float Scale { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Width × Height × 4 bytes, premultiplied alpha: draw with premultiplied blending.</summary>
    public byte[] Pixels { get; }
    public int Stride => Width * 4;
    /// <summary>
    /// Where the texture's top-left corner sits relative to the layout box, in layout units (zero or negative):
    /// accents, marks and overflowing lines that reach outside the box are kept, not clipped.
    /// Draw the texture at (box.X + OriginX, box.Y + OriginY), sized Width / Scale by Height / Scale.
    /// </summary>
    public float OriginX { get; }
    public float OriginY { get; }
}

public static class TextRasterizer
{
    // Bounds a texture whatever the text asks for (a run of <size=1000> must not allocate gigabytes).
    const int MAX_SIDE = 8192;
    const long MAX_PIXELS = 4096L * 4096;

    /// <summary>
    /// The area a texture of the layout covers, in layout units: the box (or the content when unbounded)
    /// grown to the glyphs' ink, snapped outward to whole pixels at the scale.
    /// </summary>
    public static TextRect TextureArea(TextLayout layout, float scale)
    {
        var ink = InkBounds(layout);
        var left = MathF.Min(0, ink.X);
        var top = MathF.Min(0, ink.Y);
        var right = MathF.Max(layout.Width, ink.Right);
        var bottom = MathF.Max(layout.Height, ink.Bottom);
        left = MathF.Floor(left * scale) / scale;
        top = MathF.Floor(top * scale) / scale;
        var w = Math.Clamp((int)MathF.Ceiling((right - left) * scale - 0.01f), 1, MAX_SIDE);
        var h = Math.Clamp((int)MathF.Ceiling((bottom - top) * scale - 0.01f), 1, MAX_SIDE);
        if ((long)w * h > MAX_PIXELS)
            h = (int)Math.Max(1, MAX_PIXELS / w);
        return new TextRect(left, top, w / scale, h / scale);
    }

    /// <summary>The union of the drawn glyphs' outlines, in layout units.</summary>
    public static TextRect InkBounds(TextLayout layout)
    {
        if (layout.InkCache is { } cached)
            return cached;
        float l = float.MaxValue, t = float.MaxValue, r = float.MinValue, b = float.MinValue;
        foreach (var run in layout.Runs)
        {
            using var font = MakeFont(run);
            var bounds = new SKRect[run.Glyphs.Length];
            font.GetGlyphWidths(run.Glyphs, default, bounds, null);
            for (var i = 0; i < bounds.Length; i++)
            {
                var g = bounds[i];
                if (g.Width <= 0 || g.Height <= 0)
                    continue;
                l = MathF.Min(l, run.X[i] + g.Left);
                r = MathF.Max(r, run.X[i] + g.Right);
                t = MathF.Min(t, run.Y[i] + g.Top);
                b = MathF.Max(b, run.Y[i] + g.Bottom);
            }
        }
        // A pixel of slack for antialiasing and baseline snapping.
        var ink = l > r ? new TextRect(0, 0, 0, 0) : new TextRect(l - 1, t - 1, r - l + 2, b - t + 2);
        layout.InkCache = ink;
        return ink;
    }

    public static RenderedText Render(TextLayout layout, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale))
            throw new ArgumentOutOfRangeException(nameof(scale));
        var area = TextureArea(layout, scale);
        var w = (int)MathF.Round(area.Width * scale);
        var h = (int)MathF.Round(area.Height * scale);
        var pixels = new byte[w * h * 4];
        Draw(layout, pixels, w, h, w * 4, scale, -area.X, -area.Y);
        return new RenderedText(layout, scale, w, h, pixels, area.X, area.Y);
    }

    /// <summary>
    /// Pixels of one region of a layout (layout units): the visible window of a long text in a scroll view,
    /// which as a whole would exceed a texture's size.
    /// </summary>
    public static RenderedText Render(TextLayout layout, float scale, TextRect region)
    {
        if (!(scale > 0) || !float.IsFinite(scale))
            throw new ArgumentOutOfRangeException(nameof(scale));
        var left = MathF.Floor(region.X * scale) / scale;
        var top = MathF.Floor(region.Y * scale) / scale;
        var w = Math.Clamp((int)MathF.Ceiling((region.Right - left) * scale - 0.01f), 1, MAX_SIDE);
        var h = Math.Clamp((int)MathF.Ceiling((region.Bottom - top) * scale - 0.01f), 1, MAX_SIDE);
        if ((long)w * h > MAX_PIXELS)
            h = (int)Math.Max(1, MAX_PIXELS / w);
        var pixels = new byte[w * h * 4];
        Draw(layout, pixels, w, h, w * 4, scale, -left, -top);
        return new RenderedText(layout, scale, w, h, pixels, left, top);
    }

    static SKFont MakeFont(GlyphRun run) => new(run.Face.Typeface, run.Size)
    {
        Edging = SKFontEdging.Antialias,
        Subpixel = true,
        Hinting = SKFontHinting.Slight,
        Embolden = run.FakeBold,
        LinearMetrics = true,
    };

    /// <summary>
    /// Draws over the caller's RGBA8888 premultiplied buffer (it is not cleared), the layout's origin at
    /// (<paramref name="originX"/>, <paramref name="originY"/>) layout units.
    /// </summary>
    public static unsafe void Draw(TextLayout layout, Span<byte> pixels, int width, int height, int stride, float scale,
        float originX = 0, float originY = 0)
    {
        if (width <= 0 || height <= 0)
            return;
        ArgumentOutOfRangeException.ThrowIfLessThan(stride, width * 4);
        if (pixels.Length < (long)stride * (height - 1) + width * 4)
            throw new ArgumentException("The buffer is smaller than width, height and stride say.", nameof(pixels));
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        fixed (byte* ptr = pixels)
        {
            using var surface = SKSurface.Create(info, (IntPtr)ptr, stride)
                ?? throw new InvalidOperationException("Could not wrap the pixel buffer.");
            var canvas = surface.Canvas;
            canvas.Scale(scale);
            canvas.Translate(originX, originY);
            DrawRuns(canvas, layout, scale, originY, -originY, -originY + height / scale);
            canvas.Flush();
        }
    }

    static void DrawRuns(SKCanvas canvas, TextLayout layout, float scale, float originY, float visibleTop, float visibleBottom)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var points = new List<SKPoint>();
        var glyphs = new List<ushort>();
        foreach (var run in layout.Runs)
        {
            // Lines far outside the target (a scrolled window of a long text) are skipped.
            if (run.Baseline + run.Size * 2 < visibleTop || run.Baseline - run.Size * 2 > visibleBottom)
                continue;
            using var font = MakeFont(run);
            // Baselines on whole device pixels keep small text crisp at 1× and 2×.
            var by = (run.Baseline + originY) * scale;
            var snap = (MathF.Round(by) - by) / scale;
            var i = 0;
            while (i < run.Glyphs.Length)
            {
                var color = run.Colors[i];
                points.Clear();
                glyphs.Clear();
                var j = i;
                while (j < run.Glyphs.Length && run.Colors[j] == color)
                {
                    glyphs.Add(run.Glyphs[j]);
                    points.Add(new SKPoint(run.X[j], run.Y[j] + snap));
                    j++;
                }
                i = j;
                if (color.A == 0)
                    continue;
                paint.Color = new SKColor(color.R, color.G, color.B, color.A);
                using var builder = new SKTextBlobBuilder();
                builder.AddPositionedRun(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(glyphs), font,
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(points));
                using var blob = builder.Build();
                if (blob != null)
                    canvas.DrawText(blob, 0, 0, paint);
            }
        }
    }
}
