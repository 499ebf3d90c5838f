using System.Numerics;
using Raylib_cs;
using Vellio.Engine.Text;

namespace Vellio.Engine.UI;

/// <summary>
/// Text in a rectangle, in any script: shaped, bidi-ordered and wrapped by the text engine,
/// drawn from a texture rendered at the canvas's pixel scale. With <see cref="RichText"/> it
/// reads colour, bold, size, link and sprite tags; links can be hit-tested.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component: its texture is released in OnDestroy")]
public sealed class Label : Graphic
{
    public string Text = "";
    public float FontSize = UITheme.BodySize;
    public bool Bold;
    public TextAlign Align = TextAlign.Natural;
    public TextVerticalAlign VerticalAlign = TextVerticalAlign.Middle;
    public bool RichText = true;
    public bool WordWrap = true;
    public TextOverflow Overflow = TextOverflow.Overflow;
    public float MinFontSize = 10f;
    public int MaxLines;
    public float LineSpacing = 1f;
    public TextDirection Direction = TextDirection.Auto;
    public string? Language;
    /// <summary>The sheet of &lt;sprite=N&gt;: square cells of <see cref="SpriteCell"/> texels, row by row.</summary>
    public Texture? SpriteSheet;
    public int SpriteCell = 64;
    /// <summary>Pictures in <see cref="SpriteSheet"/>; a sprite tag at or past it stays as text (0: any index).</summary>
    public int SpriteCount;
    /// <summary>The tags obeyed when <see cref="RichText"/> is on: <see cref="RichTextTags.PlayerText"/> for what players typed.</summary>
    public RichTextTags Tags = RichTextTags.All;
    /// <summary>Horizontal scroll of the text inside the rectangle (input fields), in canvas units.</summary>
    public float ScrollX;

    private Texture? mTexture;
    private RenderedText? mRendered;

    public Label() { RaycastTarget = false; Color = UITheme.TextPrimary; }

    // The last style handed out, kept while the fields it was made from stay the same, so drawing
    // a label every frame makes no new style (and the text caches see the same key).
    private TextStyle? mStyle;

    public TextStyle Style
    {
        get
        {
            var s = mStyle;
            var language = Language ?? UISystem.Get(World).DefaultLanguage;
            if (s != null && s.FontSize == FontSize && s.Bold == Bold && s.Color == new TextColor(Color.R, Color.G, Color.B)
                && s.Align == Align && s.VerticalAlign == VerticalAlign && s.RichText == RichText && s.WordWrap == WordWrap
                && s.Overflow == Overflow && s.MinFontSize == MinFontSize && s.MaxLines == MaxLines && s.LineSpacing == LineSpacing
                && s.Direction == Direction && s.Tags == Tags && s.SpriteCount == SpriteCount && string.Equals(s.Language, language, StringComparison.Ordinal))
                return s;
            return mStyle = NewStyle(language);
        }
    }

    private TextStyle NewStyle(string? language) => new()
    {
        FontSize = FontSize,
        Bold = Bold,
        Color = new TextColor(Color.R, Color.G, Color.B),
        Align = Align,
        VerticalAlign = VerticalAlign,
        RichText = RichText,
        WordWrap = WordWrap,
        Overflow = Overflow,
        MinFontSize = MinFontSize,
        MaxLines = MaxLines,
        LineSpacing = LineSpacing,
        Direction = Direction,
        Tags = Tags,
        SpriteCount = SpriteCount,
        Language = language,
    };

    /// <summary>Laid out without a width bound so it can scroll sideways (input fields).</summary>
    public bool Scrollable;
    private bool Unbounded => Scrollable;

    /// <summary>The layout for the current rectangle (also without a window).</summary>
    public TextLayout GetLayout()
    {
        var rect = RectTransform?.Rect ?? default;
        return TextEngine.Shared.Layout(Text ?? "", Style, Unbounded ? float.PositiveInfinity : rect.Width, rect.Height);
    }

    /// <summary>Height the text needs at a width.</summary>
    public float PreferredHeight(float width) => TextEngine.Shared.Measure(Text ?? "", MeasureStyles().Height, width).Height;
    public float PreferredWidth() => TextEngine.Shared.Measure(Text ?? "", MeasureStyles().Width).Width;

    // The measuring styles follow the label's style and are made again only when it changes
    // (layout measures some labels every frame).
    private TextStyle? mMeasuredFrom, mHeightStyle, mWidthStyle;

    private (TextStyle Height, TextStyle Width) MeasureStyles()
    {
        var s = Style;
        if (!ReferenceEquals(s, mMeasuredFrom) || mHeightStyle == null || mWidthStyle == null)
        {
            mHeightStyle = s with { VerticalAlign = TextVerticalAlign.Top, Overflow = TextOverflow.Overflow };
            mWidthStyle = s with { WordWrap = false };
            mMeasuredFrom = s;
        }
        return (mHeightStyle, mWidthStyle);
    }

    /// <summary>The id of the link at a canvas point, or null.</summary>
    public string? FindLink(Vector2 canvasPoint)
    {
        var rect = RectTransform?.Rect ?? default;
        if (!rect.Contains(canvasPoint)) return null;
        return GetLayout().HitTestLink(canvasPoint.X - rect.X + ScrollX, canvasPoint.Y - rect.Y);
    }

    public override void Draw(UIDrawContext ctx, UIRect rect)
    {
        if (string.IsNullOrEmpty(Text) || rect.Width <= 0) return;
        var rendered = TextEngine.Shared.Render(Text, Style, Unbounded ? float.PositiveInfinity : rect.Width, rect.Height, ctx.Scale);
        if (!ReferenceEquals(rendered, mRendered))
        {
            mTexture?.Dispose();
            mTexture = new Texture("label", rendered.Width, rendered.Height, rendered.Pixels, premultiplied: true);
            mRendered = rendered;
        }
        float x = MathF.Round((rect.X - ScrollX + rendered.OriginX) * ctx.Scale);
        float y = MathF.Round((rect.Y + rendered.OriginY) * ctx.Scale);
        var tint = new Color(Tint.R, Tint.G, Tint.B, (byte)(Color.A * Tint.A / 255));
        ctx.DrawTexturePixels(mTexture!, new Rectangle(0, 0, rendered.Width, rendered.Height), new Rectangle(x, y, rendered.Width, rendered.Height), tint);
        if (SpriteSheet != null) DrawSprites(ctx, rendered.Layout, rect, tint);
    }

    public override bool AddDrawState(ref UIDrawState s)
    {
        s.Add(Text); s.Add(FontSize); s.Add(Bold); s.Add((int)Align); s.Add((int)VerticalAlign); s.Add(RichText); s.Add(WordWrap);
        s.Add((int)Overflow); s.Add(MinFontSize); s.Add(MaxLines); s.Add(LineSpacing); s.Add((int)Direction); s.Add(Language);
        s.Add(SpriteSheet); s.Add(SpriteCell); s.Add(SpriteCount); s.Add((int)Tags); s.Add(ScrollX); s.Add(Scrollable);
        s.Add(Color); s.Add(Tint);
        return true;
    }

    // Accents, overflowing lines and scrolled text reach past the rectangle: the rendered picture says how far.
    internal override float DrawsBeyond(float scale, UIRect rect)
    {
        if (string.IsNullOrEmpty(Text) || rect.Width <= 0) return 1f;
        var r = TextEngine.Shared.Render(Text, Style, Unbounded ? float.PositiveInfinity : rect.Width, rect.Height, scale);
        float left = -(r.OriginX - ScrollX) * scale, top = -r.OriginY * scale;
        float right = (r.OriginX - ScrollX) * scale + r.Width - rect.Width * scale, bottom = r.OriginY * scale + r.Height - rect.Height * scale;
        return MathF.Max(2f, MathF.Max(MathF.Max(left, top), MathF.Max(right, bottom)) + 2f);
    }

    private void DrawSprites(UIDrawContext ctx, TextLayout layout, UIRect rect, Color tint)
    {
        var sheet = SpriteSheet!;
        int cols = Math.Max(1, sheet.Width / SpriteCell);
        int count = cols * Math.Max(1, sheet.Height / SpriteCell);
        foreach (var s in layout.Sprites)
        {
            if (s.Index < 0 || s.Index >= count) continue;
            var src = new Rectangle(s.Index % cols * SpriteCell, s.Index / cols * SpriteCell, SpriteCell, SpriteCell);
            var b = s.Bounds;
            var dst = ctx.ToScreen(new UIRect(rect.X - ScrollX + b.X, rect.Y + b.Y, b.Width, b.Height));
            ctx.DrawTexturePixels(sheet, src, dst, tint);
        }
    }

    protected override void OnDestroy()
    {
        mTexture?.Dispose();
        mTexture = null;
        mRendered = null;
    }
}
