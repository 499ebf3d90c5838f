using SkiaSharp;

namespace Vellio.Engine.Text;

/// <summary>A layout drawn into RGBA8888 premultiplied pixels (top row first).</summary>
public sealed class RenderedText
{
    internal RenderedText(TextLayout layout, float scale, int width, int height, byte[] pixels)
    {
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
}

public static class TextRasterizer
{
    /// <summary>Pixel size of a layout at a scale: the box when bounded, else the content; at least 1×1.</summary>
    public static (int Width, int Height) PixelSize(TextLayout layout, float scale)
    {
        var w = (int)MathF.Ceiling(layout.Width * scale - 0.01f);
        var h = (int)MathF.Ceiling(layout.Height * scale - 0.01f);
        return (Math.Clamp(w, 1, 16384), Math.Clamp(h, 1, 16384));
    }

    public static RenderedText Render(TextLayout layout, float scale)
    {
        if (!(scale > 0) || !float.IsFinite(scale))
            throw new ArgumentOutOfRangeException(nameof(scale));
        var (w, h) = PixelSize(layout, scale);
        var pixels = new byte[w * h * 4];
        Draw(layout, pixels, w, h, w * 4, scale);
        return new RenderedText(layout, scale, w, h, pixels);
    }

    /// <summary>
    /// Draws over the caller's RGBA8888 premultiplied buffer (it is not cleared), the layout's origin at
    /// (<paramref name="originX"/>, <paramref name="originY"/>) layout units.
    /// </summary>
    public static unsafe void Draw(TextLayout layout, Span<byte> pixels, int width, int height, int stride, float scale,
        float originX = 0, float originY = 0)
    {
        if (width <= 0 || height <= 0)
            return;
        if (stride < width * 4)
            throw new ArgumentOutOfRangeException(nameof(stride));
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
            DrawRuns(canvas, layout, scale, originY);
            canvas.Flush();
        }
    }

    static void DrawRuns(SKCanvas canvas, TextLayout layout, float scale, float originY)
    {
        using var paint = new SKPaint { IsAntialias = true };
        var points = new List<SKPoint>();
        var glyphs = new List<ushort>();
        foreach (var run in layout.Runs)
        {
            using var font = new SKFont(run.Face.Typeface, run.Size)
            {
                Edging = SKFontEdging.Antialias,
                Subpixel = true,
                Hinting = SKFontHinting.Slight,
                Embolden = run.FakeBold,
                LinearMetrics = true,
            };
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
