namespace Vellio.Engine.Text;

public sealed class TextCacheOptions
{
    public int MaxLayouts { get; init; } = 2048;
    public int MaxRendered { get; init; } = 1024;
    /// <summary>Upper bound of the pixel memory kept for rendered labels.</summary>
    public long MaxRenderedBytes { get; init; } = 64L * 1024 * 1024;
}

/// <summary>
/// Entry point of the text piece: parse, lay out, measure and draw labels. Layouts and pixels
/// are cached by (text, style, box, scale) so a label that does not change costs nothing.
/// </summary>
public sealed class TextEngine : IDisposable
{
    /// <summary>Environment variable naming a font file or folder used before the system fonts.</summary>
    public const string FONT_PATH_VARIABLE = "VELLIO_FONT_PATH";

    static readonly Lazy<TextEngine> s_shared = new(() =>
        new TextEngine(new FontOptions { FontPath = Environment.GetEnvironmentVariable(FONT_PATH_VARIABLE) }));

    readonly record struct LayoutKey(string Text, TextStyle Style, float Width, float Height);
    readonly record struct RenderKey(LayoutKey Layout, float Scale);

    readonly Layouter mLayouter;
    readonly LruCache<LayoutKey, TextLayout> mLayouts;
    readonly LruCache<RenderKey, RenderedText> mRendered;
    readonly bool mOwnsFonts;

    public TextEngine(FontOptions? fontOptions = null, TextCacheOptions? cacheOptions = null)
        : this(new FontLibrary(fontOptions), cacheOptions, ownsFonts: true)
    {
    }

    public TextEngine(FontLibrary fonts, TextCacheOptions? cacheOptions = null)
        : this(fonts, cacheOptions, ownsFonts: false)
    {
    }

    TextEngine(FontLibrary fonts, TextCacheOptions? cacheOptions, bool ownsFonts)
    {
        var c = cacheOptions ?? new TextCacheOptions();
        Fonts = fonts;
        mOwnsFonts = ownsFonts;
        mLayouter = new Layouter(fonts);
        mLayouts = new LruCache<LayoutKey, TextLayout>(c.MaxLayouts, long.MaxValue, _ => 1);
        mRendered = new LruCache<RenderKey, RenderedText>(c.MaxRendered, c.MaxRenderedBytes, r => r.Pixels.LongLength);
    }

    /// <summary>One engine for the process, using the font path from <see cref="FONT_PATH_VARIABLE"/> if set.</summary>
    public static TextEngine Shared => s_shared.Value;

    public FontLibrary Fonts { get; }

    /// <summary>Whether the system ICU loaded; without it bidi and line breaking fall back to simple rules.</summary>
    public static bool IcuAvailable => UnicodeText.IcuAvailable;

    public int CachedRenderCount => mRendered.Count;
    public long CachedRenderBytes => mRendered.TotalCost;

    public static ParsedText Parse(string text, TextStyle style) =>
        style.RichText ? RichText.Parse(text ?? "", style) : RichText.Plain(text ?? "", style);

    /// <summary>Lays out text in a box; an infinite width means no wrapping, an infinite height no vertical limit.</summary>
    public TextLayout Layout(string text, TextStyle style, float maxWidth = float.PositiveInfinity, float maxHeight = float.PositiveInfinity)
    {
        ArgumentNullException.ThrowIfNull(style);
        var key = new LayoutKey(text ?? "", style, Normalize(maxWidth), Normalize(maxHeight));
        if (mLayouts.TryGet(key, out var cached))
            return cached;
        var layout = mLayouter.Build(Parse(key.Text, style), style, key.Width, key.Height);
        mLayouts.Add(key, layout);
        return layout;
    }

    /// <summary>Size of the laid-out text (widest line, all lines).</summary>
    public (float Width, float Height) Measure(string text, TextStyle style, float maxWidth = float.PositiveInfinity)
    {
        var l = Layout(text, style, maxWidth);
        return (l.ContentWidth, l.ContentHeight);
    }

    /// <summary>Pixels of a label at a scale (1 for 100 %, 2 for 200 %), cached; do not change the returned buffer.</summary>
    public RenderedText Render(string text, TextStyle style, float maxWidth, float maxHeight, float scale)
    {
        var layoutKey = new LayoutKey(text ?? "", style, Normalize(maxWidth), Normalize(maxHeight));
        var key = new RenderKey(layoutKey, scale);
        if (mRendered.TryGet(key, out var hit))
            return hit;
        var rendered = TextRasterizer.Render(Layout(layoutKey.Text, style, layoutKey.Width, layoutKey.Height), scale);
        mRendered.Add(key, rendered);
        return rendered;
    }

    /// <summary>Pixels of a layout, not cached.</summary>
    public static RenderedText Render(TextLayout layout, float scale) => TextRasterizer.Render(layout, scale);

    /// <summary>Draws a layout over a caller's RGBA8888 premultiplied buffer.</summary>
    public static void Draw(TextLayout layout, Span<byte> pixels, int width, int height, int stride, float scale,
        float originX = 0, float originY = 0) =>
        TextRasterizer.Draw(layout, pixels, width, height, stride, scale, originX, originY);

    public void ClearCaches()
    {
        mLayouts.Clear();
        mRendered.Clear();
    }

    static float Normalize(float v) => float.IsFinite(v) && v > 0 ? v : float.PositiveInfinity;

    public void Dispose()
    {
        ClearCaches();
        if (mOwnsFonts)
            Fonts.Dispose();
    }
}
