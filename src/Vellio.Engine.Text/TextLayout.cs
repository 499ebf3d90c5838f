using System.Globalization;

namespace Vellio.Engine.Text;

/// <summary>Glyphs of one face and size, positioned in layout units (x from the box's left, y at the baseline).</summary>
public sealed class GlyphRun
{
    internal GlyphRun(FontFace face, float size, bool fakeBold, float baseline, ushort[] glyphs, float[] x, float[] y, TextColor[] colors,
        int[] textIndex, bool rtl)
    {
        TextIndex = textIndex;
        IsRightToLeft = rtl;
        Baseline = baseline;
        Face = face;
        Size = size;
        FakeBold = fakeBold;
        Glyphs = glyphs;
        X = x;
        Y = y;
        Colors = colors;
    }

    public FontFace Face { get; }
    public float Size { get; }
    /// <summary>Drawn emboldened because the face has no designed bold.</summary>
    public bool FakeBold { get; }
    public float Baseline { get; }
    public ushort[] Glyphs { get; }
    public float[] X { get; }
    public float[] Y { get; }
    public TextColor[] Colors { get; }
    /// <summary>For each glyph, the displayed-text index of the cluster it belongs to.</summary>
    public int[] TextIndex { get; }
    public bool IsRightToLeft { get; }
}

/// <summary>A <c>&lt;sprite=N&gt;</c> box: the caller draws sprite <see cref="Index"/> of its sheet into <see cref="Bounds"/>.</summary>
public readonly record struct InlineSprite(int Index, TextRect Bounds, int TextIndex, string? Link);

/// <summary>The area a link covers; a link that wraps has several rectangles.</summary>
public sealed record LinkRegion(string Id, IReadOnlyList<TextRect> Bounds);

/// <summary>A caret for an input field, in layout units.</summary>
public readonly record struct CaretInfo(float X, float Top, float Height, int Line);

/// <summary>One visual cluster on a line: the characters [Start, End) drawn between Left and Right.</summary>
internal readonly record struct CaretCluster(int Start, int End, float Left, float Right, bool Rtl)
{
    public float Width => Right - Left;
}

public sealed class TextLine
{
    internal TextLine(int start, int end, int visibleEnd, float top, float baseline, float height, float left, float width,
        bool rtl, bool endsParagraph, CaretCluster[] clusters)
    {
        Start = start;
        End = end;
        VisibleEnd = visibleEnd;
        Top = top;
        Baseline = baseline;
        Height = height;
        Left = left;
        Width = width;
        IsRightToLeft = rtl;
        EndsParagraph = endsParagraph;
        Clusters = clusters;
    }

    /// <summary>First displayed index on the line.</summary>
    public int Start { get; }
    /// <summary>One past the last index (the newline itself is not part of the line).</summary>
    public int End { get; }
    /// <summary>End of what is drawn: trailing spaces of a wrapped line and text cut by an ellipsis are not.</summary>
    public int VisibleEnd { get; }
    /// <summary>Top of the line in the box (vertical alignment included).</summary>
    public float Top { get; }
    public float Baseline { get; }
    public float Height { get; }
    public float Left { get; }
    public float Width { get; }
    /// <summary>Direction of the paragraph the line belongs to.</summary>
    public bool IsRightToLeft { get; }
    /// <summary>A newline or the end of the text follows.</summary>
    public bool EndsParagraph { get; }
    internal CaretCluster[] Clusters { get; }
}

/// <summary>Shaped, wrapped and aligned text, ready to draw and to query.</summary>
public sealed class TextLayout
{
    readonly bool[] mGraphemeStart;

    internal TextLayout(ParsedText parsed, TextStyle style, float boxWidth, float boxHeight, float appliedScale,
        List<TextLine> lines, List<GlyphRun> runs, List<InlineSprite> sprites, List<LinkRegion> links,
        float contentWidth, float contentHeight, float offsetY, bool truncated, bool[] graphemeStart)
    {
        Parsed = parsed;
        Style = style;
        BoxWidth = boxWidth;
        BoxHeight = boxHeight;
        AppliedFontSize = style.FontSize * appliedScale;
        SizeScale = appliedScale;
        Lines = lines;
        Runs = runs;
        Sprites = sprites;
        Links = links;
        ContentWidth = contentWidth;
        ContentHeight = contentHeight;
        ContentTop = offsetY;
        Truncated = truncated;
        mGraphemeStart = graphemeStart;
    }

    public ParsedText Parsed { get; }
    /// <summary>The displayed text (tags removed, sprites as U+FFFC). Caret and selection indices refer to it.</summary>
    public string Text => Parsed.Text;
    public TextStyle Style { get; }
    /// <summary>The box given to the layout; infinite when unbounded.</summary>
    public float BoxWidth { get; }
    public float BoxHeight { get; }
    /// <summary>The base size after shrink-to-fit.</summary>
    public float AppliedFontSize { get; }
    internal float SizeScale { get; }
    public IReadOnlyList<TextLine> Lines { get; }
    public IReadOnlyList<GlyphRun> Runs { get; }
    public IReadOnlyList<InlineSprite> Sprites { get; }
    public IReadOnlyList<LinkRegion> Links { get; }
    /// <summary>Width of the widest line.</summary>
    public float ContentWidth { get; }
    /// <summary>Height of all lines.</summary>
    public float ContentHeight { get; }
    /// <summary>Where the first line starts (vertical alignment inside the box).</summary>
    public float ContentTop { get; }
    internal TextRect? InkCache { get; set; }

    /// <summary>Some text was cut (ellipsis or line limit).</summary>
    public bool Truncated { get; }

    /// <summary>The width a texture of this layout needs: the box when bounded, else the content.</summary>
    public float Width => float.IsFinite(BoxWidth) && BoxWidth > 0 ? BoxWidth : ContentWidth;
    public float Height => float.IsFinite(BoxHeight) && BoxHeight > 0 ? BoxHeight : ContentHeight;

    /// <summary>The id of the link under a point, or null.</summary>
    public string? HitTestLink(float x, float y)
    {
        foreach (var link in Links)
            foreach (var r in link.Bounds)
                if (r.Contains(x, y))
                    return link.Id;
        return null;
    }

    /// <summary>Whether a caret may stand at this index (not inside a grapheme such as a conjunct or an emoji).</summary>
    public bool IsCaretStop(int index) => index >= 0 && index < mGraphemeStart.Length && mGraphemeStart[index];

    public int NextCaretStop(int index)
    {
        var i = Math.Clamp(index, 0, Text.Length);
        if (i >= Text.Length)
            return Text.Length;
        i++;
        while (i < Text.Length && !mGraphemeStart[i])
            i++;
        return i;
    }

    public int PreviousCaretStop(int index)
    {
        var i = Math.Clamp(index, 0, Text.Length);
        if (i <= 0)
            return 0;
        i--;
        while (i > 0 && !mGraphemeStart[i])
            i--;
        return i;
    }

    int LineOf(int index)
    {
        for (var li = 0; li < Lines.Count; li++)
        {
            var line = Lines[li];
            if (index < line.Start)
                return Math.Max(0, li - 1);
            if (index < line.End)
                return li;
            if (index == line.End && (line.EndsParagraph || li == Lines.Count - 1 || Lines[li + 1].Start != index))
                return li;
        }
        return Lines.Count - 1;
    }

    /// <summary>Where the caret stands before the character at <paramref name="index"/> (its leading edge).</summary>
    public CaretInfo GetCaret(int index)
    {
        index = Math.Clamp(index, 0, Text.Length);
        if (Lines.Count == 0)
            return new CaretInfo(0, ContentTop, 0, 0);
        var li = LineOf(index);
        var line = Lines[li];
        return new CaretInfo(CaretX(line, index), line.Top, line.Height, li);
    }

    static float CaretX(TextLine line, int index)
    {
        var cs = line.Clusters;
        if (cs.Length == 0)
            return line.Left;
        // Inside a cluster: its leading edge, or a share of it for a ligature of several graphemes.
        foreach (var c in cs)
        {
            if (index >= c.Start && index < c.End)
            {
                var f = (index - c.Start) / (float)(c.End - c.Start);
                return c.Rtl ? c.Right - f * c.Width : c.Left + f * c.Width;
            }
        }
        // Past a cluster's end: the trailing edge of the logically last cluster before the index.
        CaretCluster? best = null;
        foreach (var c in cs)
            if (c.End <= index && (best == null || c.End > best.Value.End))
                best = c;
        if (best is { } b)
            return b.Rtl ? b.Left : b.Right;
        var first = cs.MinBy(c => c.Start);
        return first.Rtl ? first.Right : first.Left;
    }

    /// <summary>The caret index nearest to a point (for clicks in an input field).</summary>
    public int HitTestCaret(float x, float y)
    {
        if (Lines.Count == 0)
            return 0;
        var li = LineAtY(y);
        var line = Lines[li];
        var cs = line.Clusters;
        var visible = cs.Where(c => c.Width > 0).ToArray();
        if (visible.Length == 0)
            return cs.Length > 0 ? cs.Min(c => c.Start) : line.Start;
        var leftmost = visible[0];
        var rightmost = visible[^1];
        if (x <= leftmost.Left)
            return leftmost.Rtl ? leftmost.End : leftmost.Start;
        if (x >= rightmost.Right)
            return rightmost.Rtl ? rightmost.Start : rightmost.End;
        foreach (var c in visible)
        {
            if (x < c.Left || x >= c.Right)
                continue;
            var f = (x - c.Left) / c.Width;
            if (c.Rtl)
                f = 1 - f;
            // Snap to the nearest caret stop inside the cluster.
            var best = c.Start;
            var bestD = float.MaxValue;
            for (var i = c.Start; i <= c.End; i++)
            {
                if (i != c.End && !IsCaretStop(i))
                    continue;
                var d = Math.Abs((i - c.Start) / (float)(c.End - c.Start) - f);
                if (d < bestD)
                {
                    bestD = d;
                    best = i;
                }
            }
            return best;
        }
        // In a gap between clusters: the nearest edge.
        var near = visible.MinBy(c => Math.Min(Math.Abs(x - c.Left), Math.Abs(x - c.Right)));
        var atLeft = Math.Abs(x - near.Left) < Math.Abs(x - near.Right);
        return atLeft == near.Rtl ? near.End : near.Start;
    }

    int LineAtY(float y)
    {
        for (var i = 0; i < Lines.Count; i++)
            if (y < Lines[i].Top + Lines[i].Height)
                return i;
        return Lines.Count - 1;
    }

    /// <summary>Rectangles covering the characters [start, end), one or more per line, in visual order.</summary>
    public IReadOnlyList<TextRect> GetSelectionRects(int start, int end)
    {
        var a = Math.Clamp(Math.Min(start, end), 0, Text.Length);
        var b = Math.Clamp(Math.Max(start, end), 0, Text.Length);
        var rects = new List<TextRect>();
        if (a == b)
            return rects;
        foreach (var line in Lines)
        {
            if (line.End < a || line.Start >= b)
                continue;
            var spans = new List<(float L, float R)>();
            foreach (var c in line.Clusters)
            {
                var s = Math.Max(a, c.Start);
                var e = Math.Min(b, c.End);
                if (s >= e || c.Width <= 0)
                    continue;
                var n = (float)(c.End - c.Start);
                float l, r;
                if (c.Rtl)
                {
                    r = c.Right - (s - c.Start) / n * c.Width;
                    l = c.Right - (e - c.Start) / n * c.Width;
                }
                else
                {
                    l = c.Left + (s - c.Start) / n * c.Width;
                    r = c.Left + (e - c.Start) / n * c.Width;
                }
                spans.Add((l, r));
            }
            // A selected newline shows as a small box at the line's end.
            if (line.EndsParagraph && line.End >= a && line.End < b && line.End < Text.Length)
            {
                var x = line.IsRightToLeft ? line.Left - 4f : line.Left + line.Width;
                spans.Add((x, x + 4f));
            }
            spans.Sort((p, q) => p.L.CompareTo(q.L));
            var top = line.Top;
            for (var i = 0; i < spans.Count; i++)
            {
                var (l, r) = spans[i];
                while (i + 1 < spans.Count && spans[i + 1].L <= r + 0.5f)
                    r = Math.Max(r, spans[++i].R);
                rects.Add(new TextRect(l, top, r - l, line.Height));
            }
        }
        return rects;
    }

    internal static bool[] GraphemeStarts(string text)
    {
        var starts = new bool[text.Length + 1];
        var i = 0;
        while (i < text.Length)
        {
            starts[i] = true;
            var n = StringInfo.GetNextTextElementLength(text, i);
            i += Math.Max(1, n);
        }
        starts[text.Length] = true;
        return starts;
    }
}
