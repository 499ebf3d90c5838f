/*
 * Turns parsed text and a style into a positioned layout, with Build as the way in. Build splits
 * the text into paragraphs, prepares each once, then breaks lines at one scale, or at several
 * trial scales when the text has to shrink to its box. It then cuts the lines beyond the limits,
 * marks those that need an ellipsis and hands the plans to Assemble. Paragraph widths are kept at
 * scale 1, so another trial scale needs new line breaks but no second Prepare.
 */
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Vellio.Engine.Text;

/// <summary>Turns parsed text into lines of shaped, positioned glyphs.</summary>
internal sealed partial class Layouter(FontLibrary fonts)
{
    /// <summary>
    /// Slack for rounding when sizes are compared with the box: at a width of 100, a line of 100.4
    /// fits and one of 100.6 does not.
    /// </summary>
    const float EPS = 0.5f;
    const char ELLIPSIS = '\u2026';

    /// <summary>
    /// Each thread has its own slot, null at first, so it must be filled per thread; a field
    /// initializer would run on one thread only.
    /// </summary>
    [ThreadStatic] static HbBuffer? t_buffer;

    /// <summary>Glyphs of a range in em units, visual order; clusters are paragraph indices.</summary>
    sealed class Shaped(ushort[] glyphs, float[] adv, float[] dx, float[] dy, int[] cluster)
    {
        public readonly ushort[] Glyphs = glyphs;
        public readonly float[] Adv = adv;
        public readonly float[] Dx = dx;
        public readonly float[] Dy = dy;
        public readonly int[] Cluster = cluster;
        /// <summary>
        /// Summed once at construction, so a later write to Adv would not show here.
        /// </summary>
        public readonly float Width = adv.Sum();
    }

    sealed class Item
    {
        public int Start, End;
        public byte Level;
        public required FontFace Face;
        public float Size;
        public bool FakeBold;
        public int Sprite = -1;
        public Script Script;
        public FontRole Role;
        public Shaped? Shape;
        public float Ascent => Face.Ascent * Size;
        public float Descent => Face.Descent * Size;
    }

    sealed class Para
    {
        public int Start, End;
        public required string Text;
        /// <summary>The text as shaped: tabs as spaces, other control characters as zero-width spaces (same indices).</summary>
        public required string ShapeText;
        public required byte[] Levels;
        public byte Level;
        public List<Item> Items = [];
        /// <summary>
        /// Running widths at scale 1, so a range costs one subtraction: with 0, 5, 12, 20, Width(1,
        /// 3) is 15. Callers multiply by the scale themselves.
        /// </summary>
        public float[] Prefix = [];
        public int[] Breaks = [];
        public bool Rtl => (Level & 1) == 1;
        public float Width(int a, int b) => Prefix[b] - Prefix[a];
    }

    sealed class LinePlan
    {
        public required Para P;
        public int Ls, Le, Ve;
        public bool EndsPara;
        public bool BrokeWord;
        public bool Ellipsis;
    }

    sealed class Piece
    {
        public required Item Item;
        public int Start, End;
        public Shaped? Shape;
        public bool IsEllipsis;
        public byte Level;
        public float X;
        public float Width;
    }

    public TextLayout Build(ParsedText parsed, TextStyle style, float boxWidth, float boxHeight)
    {
        var text = parsed.Text;
        // Zero, negative, NaN and infinite sizes all mean "no limit", and without a width limit
        // there is nothing to wrap against.
        var maxW = float.IsFinite(boxWidth) && boxWidth > 0 ? boxWidth : float.PositiveInfinity;
        var maxH = float.IsFinite(boxHeight) && boxHeight > 0 ? boxHeight : float.PositiveInfinity;
        var wrap = style.WordWrap && float.IsFinite(maxW);
        var region = FontLibrary.RegionFromLanguage(style.Language) ?? GuessRegion(text);
        var tag = TextLanguage.ToTag(style.Language);
        var hbLang = tag != null ? new Language(tag) : null;
        var primary = fonts.Primary(style.Bold);

        var paras = SplitParagraphs(text, style);
        foreach (var p in paras)
            Prepare(p, parsed, style, region, hbLang, primary, wrap, UnicodeText.BreakLocale(style.Language));

        var k = 1f;
        List<LinePlan> plans;
        if (style.Overflow == TextOverflow.Shrink && style.FontSize > 0)
        {
            // Breaks the lines at scale s and tests line count, widths and total height. The plans
            // come back even on failure, because the caller keeps those of the smallest scale when
            // nothing fits.
            bool Fits(float s, out List<LinePlan> sp)
            {
                sp = ComputeLines(paras, s, maxW, wrap);
                if (style.MaxLines > 0 && sp.Count > style.MaxLines)
                    return false;
                var h = 0f;
                foreach (var l in sp)
                {
                    // A line flagged BrokeWord rejects the scale even if its width fits, which
                    // pushes the search towards smaller text.
                    if (l.BrokeWord || l.P.Width(l.Ls, l.Ve) * s > maxW + EPS)
                        return false;
                    h += LineHeight(l, s, style, primary, out _, out _);
                }
                return h <= maxH + EPS;
            }

            if (!Fits(1f, out plans))
            {
                // The smallest scale allowed: a minimum of 10 for a font size of 20 gives 0.5. A
                // minimum above the font size clamps to 1, so text is never enlarged.
                var lo = Math.Clamp(style.MinFontSize / style.FontSize, 0.01f, 1f);
                var hi = 1f;
                if (!Fits(lo, out var loPlans))
                {
                    k = lo;
                    plans = loPlans;
                }
                else
                {
                    k = lo;
                    plans = loPlans;
                    // Bisects between a scale that fits (lo) and one that does not (hi). From 0.5
                    // to 1 the gap drops below 0.005 after 7 steps. k and plans must change
                    // together, since the line breaks belong to the scale they were computed for.
                    for (var i = 0; i < 10 && hi - lo > 0.005f; i++)
                    {
                        var mid = (lo + hi) / 2;
                        if (Fits(mid, out var midPlans))
                        {
                            lo = mid;
                            k = mid;
                            plans = midPlans;
                        }
                        else
                            hi = mid;
                    }
                }
            }
        }
        else
            plans = ComputeLines(paras, 1f, maxW, wrap);

        var truncated = false;
        var limit = style.MaxLines > 0 ? style.MaxLines : int.MaxValue;
        // Counts the whole lines that fit the height, but keeps at least one so the label does not
        // vanish. With lines of 20 and a height of 50, the third reaches 60 and the limit becomes
        // 2.
        if (style.Overflow == TextOverflow.Ellipsis && float.IsFinite(maxH))
        {
            var h = 0f;
            var fit = 0;
            foreach (var l in plans)
            {
                h += LineHeight(l, k, style, primary, out _, out _);
                if (h > maxH + EPS)
                    break;
                fit++;
            }
            limit = Math.Min(limit, Math.Max(1, fit));
        }
        // Also reached after shrinking, when even the smallest scale gives more than MaxLines; the
        // extra lines are then dropped without an ellipsis.
        if (plans.Count > limit)
        {
            plans = plans.GetRange(0, limit);
            truncated = true;
            if (style.Overflow == TextOverflow.Ellipsis)
                plans[^1].Ellipsis = true;
        }
        // Separate from the line limit: any kept line that is still too wide gets its own
        // ellipsis, not just the last one.
        if (style.Overflow == TextOverflow.Ellipsis && float.IsFinite(maxW))
            foreach (var l in plans)
                if (l.P.Width(l.Ls, l.Ve) * k > maxW + EPS)
                    l.Ellipsis = true;

        return Assemble(parsed, style, paras, plans, k, maxW, maxH, primary, truncated, hbLang);
    }

    /// <summary>
    /// The first kana or Hangul character decides. Han characters are skipped because they do not
    /// tell the regions apart, so text with only those ends up as Simplified.
    /// </summary>
    static HanRegion GuessRegion(string text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u3040' and <= '\u30FF')
                return HanRegion.Japanese;
            if (c is >= '\uAC00' and <= '\uD7AF' or >= '\u1100' and <= '\u11FF')
                return HanRegion.Korean;
        }
        return HanRegion.Simplified;
    }

    /// <summary>
    /// Start and End are indices in the whole text, while Text and Levels count from the
    /// paragraph's start. The list is never empty: empty text gives one empty paragraph, and a
    /// trailing newline adds one.
    /// </summary>
    static List<Para> SplitParagraphs(string text, TextStyle style)
    {
        var list = new List<Para>();
        var start = 0;
        var i = 0;
        while (true)
        {
            if (i >= text.Length || text[i] is '\n' or '\r' or '\u2029')
            {
                var p = text.Substring(start, i - start);
                list.Add(new Para
                {
                    Start = start,
                    End = i,
                    Text = p,
                    ShapeText = ForShaping(p),
                    Levels = UnicodeText.Levels(p, style.Direction, out var lvl),
                    Level = lvl,
                });
                if (i >= text.Length)
                    break;
                // "\r\n" counts as one break: in "a\r\nb" the break at 1 moves the start to 3, so
                // no empty paragraph appears between the two.
                i += text[i] == '\r' && i + 1 < text.Length && text[i + 1] == '\n' ? 2 : 1;
                start = i;
                continue;
            }
            i++;
        }
        // An empty paragraph after a newline follows the direction of the one before it.
        for (var j = 1; j < list.Count; j++)
            if (list[j].Text.Length == 0 && style.Direction == TextDirection.Auto)
                list[j].Level = list[j - 1].Level;
        return list;
    }
}
