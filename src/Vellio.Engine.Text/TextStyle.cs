namespace Vellio.Engine.Text;

public enum TextAlign
{
    /// <summary>Left for left-to-right paragraphs, right for right-to-left ones.</summary>
    Natural,
    Left,
    Center,
    Right,
}

public enum TextVerticalAlign
{
    Top,
    Middle,
    Bottom,
}

public enum TextOverflow
{
    /// <summary>Lines run past the box (below it when wrapping).</summary>
    Overflow,
    /// <summary>The last line that fits ends in "…".</summary>
    Ellipsis,
    /// <summary>The size shrinks between <see cref="TextStyle.MinFontSize"/> and the font size until the text fits.</summary>
    Shrink,
}

public enum TextDirection
{
    /// <summary>Each paragraph takes the direction of its first strong character.</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}

/// <summary>How a label looks and flows. Compared by value, so it can key caches.</summary>
public sealed record TextStyle
{
    /// <summary>Size in logical pixels (the em size).</summary>
    public float FontSize { get; init; } = 16f;
    public TextColor Color { get; init; } = TextColor.White;
    public bool Bold { get; init; }
    public TextAlign Align { get; init; } = TextAlign.Natural;
    public TextVerticalAlign VerticalAlign { get; init; } = TextVerticalAlign.Top;
    /// <summary>Multiplier of each line's natural height.</summary>
    public float LineSpacing { get; init; } = 1f;
    public bool WordWrap { get; init; } = true;
    public TextOverflow Overflow { get; init; } = TextOverflow.Overflow;
    /// <summary>Smallest size <see cref="TextOverflow.Shrink"/> may go down to.</summary>
    public float MinFontSize { get; init; } = 8f;
    /// <summary>0 means no limit.</summary>
    public int MaxLines { get; init; }
    /// <summary>Parse the rich-text tags; off for input fields and player-typed text shown raw.</summary>
    public bool RichText { get; init; } = true;
    /// <summary>The tags obeyed when <see cref="RichText"/> is on; use <see cref="RichTextTags.PlayerText"/> for chat lines and names.</summary>
    public RichTextTags Tags { get; init; } = RichTextTags.All;
    /// <summary>Sprites in the sheet; a &lt;sprite=N&gt; at or past it stays as text. 0 means any index.</summary>
    public int SpriteCount { get; init; }
    public TextDirection Direction { get; init; } = TextDirection.Auto;
    /// <summary>BCP 47 tag or app language name ("ja", "zh-Hant", "Korean"); picks the Han face and line-break rules.</summary>
    public string? Language { get; init; }
}
