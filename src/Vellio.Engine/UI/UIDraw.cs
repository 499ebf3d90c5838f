using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine.UI;

/// <summary>The state of one UI draw: scale, opacity and clipping; wraps the raylib calls.</summary>
public sealed class UIDrawContext
{
    private readonly Stack<UIRect> mClips = new();
    private BlendMode mBlend = BlendMode.Alpha;

    public float Scale = 1f;
    public float Alpha = 1f;
    public int ScreenWidth, ScreenHeight;
    public Canvas? Canvas;
    public int DrawCalls;

    internal void Begin(int w, int h)
    {
        ScreenWidth = w; ScreenHeight = h;
        mClips.Clear();
        mBlend = BlendMode.Alpha;
        Raylib.BeginBlendMode(mBlend);
        DrawCalls = 0;
    }

    internal void End()
    {
        if (mClips.Count > 0) Raylib.EndScissorMode();
        mClips.Clear();
        Raylib.EndBlendMode();
    }

    /// <summary>Canvas rectangle to whole screen pixels.</summary>
    public Rectangle ToScreen(UIRect r)
    {
        float x0 = MathF.Round(r.X * Scale), y0 = MathF.Round(r.Y * Scale);
        float x1 = MathF.Round(r.Right * Scale), y1 = MathF.Round(r.Bottom * Scale);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    public void PushClip(UIRect canvasRect)
    {
        var r = ToScreen(canvasRect);
        var screen = new UIRect(r.X, r.Y, r.Width, r.Height);
        if (mClips.Count > 0) { screen = screen.Intersect(mClips.Peek()); Raylib.EndScissorMode(); }
        mClips.Push(screen);
        Raylib.BeginScissorMode((int)screen.X, (int)screen.Y, (int)screen.Width, (int)screen.Height);
    }

    public void PopClip()
    {
        if (mClips.Count == 0) return;
        mClips.Pop();
        Raylib.EndScissorMode();
        if (mClips.Count > 0)
        {
            var s = mClips.Peek();
            Raylib.BeginScissorMode((int)s.X, (int)s.Y, (int)s.Width, (int)s.Height);
        }
    }

    private void SetBlend(BlendMode m)
    {
        if (m == mBlend) return;
        Raylib.EndBlendMode();
        Raylib.BeginBlendMode(m);
        mBlend = m;
    }

    /// <summary>The tint of a draw: the colour with the context's opacity, premultiplied for premultiplied textures.</summary>
    private Color Tint(Color c, bool premultiplied)
    {
        float a = c.A / 255f * Alpha;
        if (!premultiplied) return new Color(c.R, c.G, c.B, (byte)Math.Clamp(MathF.Round(a * 255), 0, 255));
        return new Color((byte)MathF.Round(c.R * a), (byte)MathF.Round(c.G * a), (byte)MathF.Round(c.B * a), (byte)MathF.Round(a * 255));
    }

    public void FillRect(UIRect r, Color c) => FillPixels(ToScreen(r), c);

    public void FillPixels(Rectangle dst, Color c)
    {
        if (c.A == 0 || Alpha <= 0) return;
        // Layers stretched far past the screen (backdrops) are cut to it: a software rasteriser pays for the whole quad.
        if (ScreenWidth > 0 && ScreenHeight > 0)
        {
            float x0 = MathF.Max(dst.X, 0), y0 = MathF.Max(dst.Y, 0);
            float x1 = MathF.Min(dst.X + dst.Width, ScreenWidth), y1 = MathF.Min(dst.Y + dst.Height, ScreenHeight);
            if (x1 <= x0 || y1 <= y0) return;
            dst = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        }
        SetBlend(BlendMode.Alpha);
        Raylib.DrawRectangleRec(dst, Tint(c, false));
        DrawCalls++;
    }

    /// <summary>Draws a texture region into a rectangle given in screen pixels.</summary>
    public void DrawTexturePixels(Texture tex, Rectangle src, Rectangle dst, Color c, float rotation = 0, Vector2 origin = default)
    {
        if (c.A == 0 || Alpha <= 0 || dst.Width <= 0 || dst.Height <= 0) return;
        SetBlend(tex.Premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        Raylib.DrawTexturePro(tex.Gpu, src, dst, origin, rotation, Tint(c, tex.Premultiplied));
        DrawCalls++;
    }

    public void DrawTexture(Texture tex, UIRect r, Color c) =>
        DrawTexturePixels(tex, new Rectangle(0, 0, tex.Width, tex.Height), ToScreen(r), c);

    /// <summary>Nine-slice (or three-slice) drawing; borders are in texels and drawn one texel to one pixel.</summary>
    /// <summary>A nine-slice without its middle: for what lies wholly under something opaque (a panel's drop shadow).</summary>
    public void DrawSlicedFrame(Texture tex, int left, int top, int right, int bottom, Rectangle dst, Color c)
    {
        if (c.A == 0 || Alpha <= 0 || dst.Width <= left + right || dst.Height <= top + bottom) { DrawSliced(tex, left, top, right, bottom, dst, c); return; }
        SetBlend(tex.Premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        var g = tex.Gpu;
        var tint = Tint(c, tex.Premultiplied);
        float tw = tex.Width, th = tex.Height;
        float midW = dst.Width - left - right, midH = dst.Height - top - bottom;
        float srcMidW = tw - left - right, srcMidH = th - top - bottom;
        // Rows: top, middle, bottom; the middle row without its centre.
        for (int row = 0; row < 3; row++)
        {
            float sy = row == 0 ? 0 : row == 1 ? top : th - bottom, sh = row == 0 ? top : row == 1 ? srcMidH : bottom;
            float dy = row == 0 ? dst.Y : row == 1 ? dst.Y + top : dst.Y + dst.Height - bottom, dh = row == 0 ? top : row == 1 ? midH : bottom;
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1) continue;
                float sx = col == 0 ? 0 : col == 1 ? left : tw - right, sw = col == 0 ? left : col == 1 ? srcMidW : right;
                float dx = col == 0 ? dst.X : col == 1 ? dst.X + left : dst.X + dst.Width - right, dw = col == 0 ? left : col == 1 ? midW : right;
                Raylib.DrawTexturePro(g, new Rectangle(sx, sy, sw, sh), new Rectangle(dx, dy, dw, dh), Vector2.Zero, 0, tint);
            }
        }
        DrawCalls++;
    }

    public void DrawSliced(Texture tex, int left, int top, int right, int bottom, Rectangle dst, Color c, NPatchLayout layout = NPatchLayout.NinePatch)
    {
        if (c.A == 0 || Alpha <= 0 || dst.Width <= 0 || dst.Height <= 0) return;
        SetBlend(tex.Premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, tex.Width, tex.Height),
            Left = left, Top = top, Right = right, Bottom = bottom, Layout = layout,
        };
        Raylib.DrawTextureNPatch(tex.Gpu, info, dst, Vector2.Zero, 0, Tint(c, tex.Premultiplied));
        DrawCalls++;
    }
}
