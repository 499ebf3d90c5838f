using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine.UI;

/// <summary>Something drawn in a UI rectangle that can take part in hit-testing.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Takes part in hit-testing (and so blocks what is under it).</summary>
    public bool RaycastTarget = true;
    /// <summary>Multiplied into the colour by a selectable's state transition.</summary>
    public Color Tint = Color.White;

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    public Color EffectiveColor => UITheme.Multiply(Color, Tint);

    public abstract void Draw(UIDrawContext ctx, UIRect rect);

    /// <summary>
    /// Adds everything <see cref="Draw"/> draws from (not the rectangle or the opacity, which the UI adds) to
    /// <paramref name="state"/>. False when it cannot say: it is then drawn anew every frame.
    /// </summary>
    public virtual bool AddDrawState(ref UIDrawState state) => false;

    /// <summary>How far past its rectangle it may draw, in screen pixels.</summary>
    internal virtual float DrawsBeyond(float scale, UIRect rect) => 1f;

    public virtual bool Raycast(Vector2 canvasPoint, UIRect rect) => rect.Contains(canvasPoint);
}

/// <summary>A texture used by images; a border (in texels) makes it nine-slice.</summary>
public sealed class UISprite(Texture texture, int left = 0, int top = 0, int right = 0, int bottom = 0)
{
    public Texture Texture { get; } = texture;
    public int Left { get; } = left;
    public int Top { get; } = top;
    public int Right { get; } = right;
    public int Bottom { get; } = bottom;
    public bool HasBorder => Left + Top + Right + Bottom > 0;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A coloured shape or picture: plain colour, rounded panel (optionally with a vertical
/// gradient and an outline), a sprite (simple, nine-slice or filled) or an icon of the set.
/// </summary>
public sealed class Image : Graphic
{
    public UISprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    public float FillAmount = 1f;
    public bool PreserveAspect;
    /// <summary>Corner radius in canvas units for shapes without a sprite.</summary>
    public float CornerRadius;
    /// <summary>Vertical gradient (top, bottom) instead of the flat colour; the colour then only tints.</summary>
    public (Color Top, Color Bottom)? Gradient;
    public float OutlineWidth;
    public Color OutlineColor = UITheme.PanelBorder;
    /// <summary>An icon of <see cref="UIIcons"/> drawn at the rectangle's size.</summary>
    public string? Icon;
    /// <summary>0..1: a light wash over the shape (hover), set by selectables.</summary>
    public float Highlight;
    /// <summary>Draws the keyboard-focus ring round the shape.</summary>
    public bool FocusRing;

    public override void Draw(UIDrawContext ctx, UIRect rect)
    {
        var color = EffectiveColor;
        var dst = ctx.ToScreen(rect);
        if (dst.Width <= 0 || dst.Height <= 0) return;
        float rot = GetComponent<RectTransform>()?.Rotation ?? 0;

        if (Icon != null)
        {
            int px = (int)MathF.Round(MathF.Min(dst.Width, dst.Height));
            var tex = UITheme.Icon(Icon, px);
            if (tex == null) return;
            var sq = new Rectangle(MathF.Round(dst.X + (dst.Width - px) / 2f), MathF.Round(dst.Y + (dst.Height - px) / 2f), px, px);
            DrawRotated(ctx, tex, new Rectangle(0, 0, tex.Width, tex.Height), sq, color, rot);
            return;
        }

        if (Sprite == null)
        {
            if (Type == ImageType.Filled) dst = FillDest(dst, out _);
            int r = (int)MathF.Round(MathF.Min(CornerRadius * ctx.Scale, MathF.Min(dst.Width, dst.Height) / 2f));
            if (Gradient is { } g)
            {
                var tex = UITheme.Gradient(r, (int)dst.Height, g.Top, g.Bottom);
                ctx.DrawSliced(tex, r + 1, 0, r + 1, 0, dst, color, NPatchLayout.ThreePatchHorizontal);
            }
            else Shape(ctx, dst, r, color);
            if (Highlight > 0.001f) Shape(ctx, dst, r, new Color(255, 255, 255, (int)(30 * Math.Clamp(Highlight, 0, 1))));
            if (OutlineWidth > 0 && OutlineColor.A > 0)
            {
                int w = Math.Max(1, (int)MathF.Round(OutlineWidth * ctx.Scale));
                int rr = Math.Max(r, w);
                ctx.DrawSliced(UITheme.Ring(rr, w), rr + 1, rr + 1, rr + 1, rr + 1, dst, UITheme.Multiply(OutlineColor, new Color(255, 255, 255, (int)Tint.A)));
            }
            if (FocusRing)
            {
                int fw = Math.Max(2, (int)MathF.Round(2 * ctx.Scale)), fp = fw + 1;
                var fr = new Rectangle(dst.X - fp, dst.Y - fp, dst.Width + 2 * fp, dst.Height + 2 * fp);
                int frr = Math.Max(r + fp, fw);
                ctx.DrawSliced(UITheme.Ring(frr, fw), frr + 1, frr + 1, frr + 1, frr + 1, fr, UITheme.WithAlpha(UITheme.Accent, 210));
            }
            return;
        }

        var t = Sprite.Texture;
        if (Type == ImageType.Sliced && Sprite.HasBorder)
        {
            ctx.DrawSliced(t, Sprite.Left, Sprite.Top, Sprite.Right, Sprite.Bottom, dst, color);
            return;
        }
        var src = new Rectangle(0, 0, t.Width, t.Height);
        if (PreserveAspect && t.Height > 0)
        {
            float ar = t.Width / (float)t.Height;
            float w = dst.Width, h = dst.Height;
            if (w / h > ar) w = h * ar; else h = w / ar;
            dst = new Rectangle(dst.X + (dst.Width - w) / 2, dst.Y + (dst.Height - h) / 2, w, h);
        }
        if (Type == ImageType.Filled)
        {
            dst = FillDest(dst, out float f);
            src = FillMethod == FillMethod.Vertical
                ? new Rectangle(0, t.Height * (1 - f), t.Width, t.Height * f)
                : new Rectangle(0, 0, t.Width * f, t.Height);
        }
        DrawRotated(ctx, t, src, dst, color, rot);
    }

    public override bool AddDrawState(ref UIDrawState s)
    {
        s.Add(Color); s.Add(Tint);
        s.AddRef(Sprite);
        if (Sprite != null) s.Add(Sprite.Texture);
        s.Add((int)Type); s.Add((int)FillMethod); s.Add(FillAmount); s.Add(PreserveAspect); s.Add(CornerRadius);
        if (Gradient is { } g) { s.Add(g.Top); s.Add(g.Bottom); } else s.Add(0);
        s.Add(OutlineWidth); s.Add(OutlineColor); s.Add(Icon);
        // What the wash draws, not the eased value behind it (which creeps towards 0 for seconds).
        s.Add(Highlight > 0.001f ? (int)(30 * Math.Clamp(Highlight, 0, 1)) : 0);
        s.Add(FocusRing);
        var q = Transform.LocalRotation;
        s.Add(q.Z); s.Add(q.W); s.Add(q.X); s.Add(q.Y);
        return true;
    }

    internal override float DrawsBeyond(float scale, UIRect rect)
    {
        float pad = FocusRing ? 3 * scale + 4 : 1;
        var q = Transform.LocalRotation;
        if (MathF.Abs(q.Z) > 1e-4f || MathF.Abs(q.X) > 1e-4f || MathF.Abs(q.Y) > 1e-4f) pad = MathF.Max(pad, MathF.Max(rect.Width, rect.Height) * scale * 0.5f + 2);
        return pad;
    }

    private static void Shape(UIDrawContext ctx, Rectangle dst, int r, Color c)
    {
        if (r <= 0) ctx.FillPixels(dst, c);
        else ctx.DrawSliced(UITheme.Rounded(r), r + 1, r + 1, r + 1, r + 1, dst, c);
    }

    private Rectangle FillDest(Rectangle dst, out float f)
    {
        f = Math.Clamp(FillAmount, 0, 1);
        return FillMethod == FillMethod.Vertical
            ? new Rectangle(dst.X, dst.Y + dst.Height * (1 - f), dst.Width, dst.Height * f)
            : new Rectangle(dst.X, dst.Y, dst.Width * f, dst.Height);
    }

    private static void DrawRotated(UIDrawContext ctx, Texture t, Rectangle src, Rectangle dst, Color color, float rot)
    {
        if (MathF.Abs(rot) < 0.01f) { ctx.DrawTexturePixels(t, src, dst, color); return; }
        var origin = new Vector2(dst.Width / 2, dst.Height / 2);
        ctx.DrawTexturePixels(t, src, new Rectangle(dst.X + origin.X, dst.Y + origin.Y, dst.Width, dst.Height), color, rot, origin);
    }
}

/// <summary>A texture shown as it is (a portrait, a rendered preview).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture;
    /// <summary>Region of the texture in 0..1.</summary>
    public UIRect UVRect = new(0, 0, 1, 1);

    public override void Draw(UIDrawContext ctx, UIRect rect)
    {
        if (Texture == null) return;
        var src = new Rectangle(UVRect.X * Texture.Width, UVRect.Y * Texture.Height, UVRect.Width * Texture.Width, UVRect.Height * Texture.Height);
        ctx.DrawTexturePixels(Texture, src, ctx.ToScreen(rect), EffectiveColor);
    }

    public override bool AddDrawState(ref UIDrawState s)
    {
        s.Add(Color); s.Add(Tint); s.Add(Texture); s.Add(UVRect);
        return true;
    }
}

/// <summary>A soft shadow drawn under the graphics of its object.</summary>
public sealed class DropShadow : Component
{
    public Vector2 Offset = new(0, 10);
    public float Blur = 22f;
    public float CornerRadius = UITheme.PanelRadius;
    public Color Color = UITheme.Shadow;

    internal void AddDrawState(ref UIDrawState s)
    {
        s.Add(Offset); s.Add(Blur); s.Add(CornerRadius); s.Add(Color);
    }

    /// <summary>How far past its object's rectangle the shadow reaches, in screen pixels.</summary>
    internal float Reach(float scale)
    {
        int blur = Math.Max(1, (int)MathF.Round(Blur * scale));
        return UITheme.ShadowPad(blur) + MathF.Max(MathF.Abs(Offset.X), MathF.Abs(Offset.Y)) * scale + 2;
    }

    internal void Draw(UIDrawContext ctx, UIRect rect)
    {
        int blur = Math.Max(1, (int)MathF.Round(Blur * ctx.Scale));
        var dst = ctx.ToScreen(rect.Offset(Offset.X, Offset.Y));
        int r = (int)MathF.Round(MathF.Min(CornerRadius * ctx.Scale, MathF.Min(dst.Width, dst.Height) / 2f));
        var tex = UITheme.SoftShadow(r, blur);
        int pad = UITheme.ShadowPad(blur);
        int border = r + pad + 1;
        var grown = new Rectangle(dst.X - pad, dst.Y - pad, dst.Width + 2 * pad, dst.Height + 2 * pad);
        // The middle lies wholly under the panel when the shadow is offset by less than the corner: it is not drawn.
        var off = Offset * ctx.Scale;
        if (MathF.Abs(off.X) < r && MathF.Abs(off.Y) < r) ctx.DrawSlicedFrame(tex, border, border, border, border, grown, Color);
        else ctx.DrawSliced(tex, border, border, border, border, grown, Color);
    }
}
