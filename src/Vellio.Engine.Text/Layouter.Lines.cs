/*
 * Splits prepared paragraphs into LinePlans and later turns each plan into positioned pieces.
 * ComputeLines measures with the paragraph's unscaled widths multiplied by k, so Prepare must have
 * filled items, widths and breaks first. A plan covers Ls to Le, while Ve marks where its visible
 * text stops once swallowed spaces are dropped. BuildLine shortens that further for an ellipsis,
 * clips the items to the line, and has Reorder put the pieces in visual order before giving them x
 * positions.
 */
using HarfBuzzSharp;

namespace Vellio.Engine.Text;

// Breaking paragraphs into lines, cutting with an ellipsis, and bidi reordering.
internal sealed partial class Layouter
{
    /// <summary>
    /// The no-break space U+00A0 is not in this set, so it keeps its width at a line end.
    /// </summary>
    static bool IsCollapsible(char c) => c is ' ' or '\t' or '\u3000' or '\u205F' or >= '\u2000' and <= '\u200A';

    /// <summary>
    /// Never goes below a, so a range made up of spaces alone comes back empty.
    /// </summary>
    static int TrimEnd(string t, int a, int b)
    {
        while (b > a && IsCollapsible(t[b - 1]))
            b--;
        return b;
    }

    List<LinePlan> ComputeLines(List<Para> paras, float k, float maxW, bool wrap)
    {
        var plans = new List<LinePlan>();
        foreach (var p in paras)
        {
            var len = p.Text.Length;
            // An empty paragraph still gets a plan, which keeps its height in the layout.
            if (len == 0 || !wrap)
            {
                plans.Add(new LinePlan { P = p, Ls = 0, Le = len, Ve = len, EndsPara = true });
                continue;
            }
            var ls = 0;
            // Carries over from line to line: the break that overflowed one line is the first
            // candidate for the next. This relies on Breaks being in ascending order.
            var bi = 0;
            while (ls < len)
            {
                var best = -1;
                for (; bi < p.Breaks.Length; bi++)
                {
                    var b = p.Breaks[bi];
                    if (b <= ls)
                        continue;
                    // Trailing spaces are left out of the measurement, so they may hang past the
                    // edge. A 45-wide word followed by an 8-wide space still fits a width of 50.
                    if (p.Width(ls, TrimEnd(p.Text, ls, b)) * k <= maxW + EPS)
                        best = b;
                    else
                        break;
                }
                if (best < 0)
                {
                    // One word wider than the box: break it between graphemes.
                    var limit = bi < p.Breaks.Length ? p.Breaks[bi] : len;
                    // The first grapheme is taken without measuring. Even a box narrower than one
                    // character then advances ls, and the outer loop ends.
                    var g = NextGrapheme(p.Text, ls);
                    var next = g;
                    while (next < limit)
                    {
                        var after = NextGrapheme(p.Text, next);
                        if (p.Width(ls, after) * k > maxW + EPS)
                            break;
                        next = after;
                    }
                    var end = Math.Min(next, limit);
                    plans.Add(new LinePlan { P = p, Ls = ls, Le = end, Ve = end, EndsPara = end == len, BrokeWord = end < limit });
                    // bi stays on the break that did not fit, so the rest of the word is measured
                    // again and can share its line with the words after it.
                    ls = end;
                    continue;
                }
                var last = best == len;
                plans.Add(new LinePlan { P = p, Ls = ls, Le = best, Ve = last ? best : TrimEnd(p.Text, ls, best), EndsPara = last });
                ls = best;
            }
        }
        return plans;
    }

    static int NextGrapheme(string t, int i)
    {
        if (i >= t.Length)
            return t.Length;
        return i + Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(t, i));
    }

    static float LineHeight(LinePlan l, float k, TextStyle style, FontFace primary, out float ascent, out float descent)
    {
        var baseSize = style.FontSize;
        ascent = primary.Ascent * baseSize;
        descent = primary.Descent * baseSize;
        var a = l.Ls;
        // Looks at one character at least when the paragraph has any, so a line whose visible part
        // is empty still takes the height of the item at its start.
        var b = Math.Max(l.Ve, Math.Min(l.Ls + 1, l.P.Text.Length));
        foreach (var it in l.P.Items)
        {
            if (it.End <= a || it.Start >= b)
                continue;
            float ia, id;
            if (it.Sprite >= 0)
            {
                ia = primary.Ascent * it.Size;
                id = primary.Descent * it.Size;
            }
            else
            {
                ia = it.Ascent;
                id = it.Descent;
            }
            ascent = Math.Max(ascent, ia);
            descent = Math.Max(descent, id);
        }
        ascent *= k;
        descent *= k;
        // Spacing scales the total but not the ascent handed back, so the extra room falls below
        // the text.
        return (ascent + descent) * style.LineSpacing;
    }

    (List<Piece> Pieces, float Width, int VisibleEnd) BuildLine(LinePlan l, float k, float maxW, ParsedText parsed, FontFace primary, Language? lang)
    {
        var p = l.P;
        var visibleEnd = l.Ve;
        Piece? ellipsis = null;
        if (l.Ellipsis)
        {
            // The ellipsis takes its size and weight from the last visible character.
            var at = Math.Max(0, Math.Min(visibleEnd, p.Text.Length) - 1);
            var span = p.Text.Length > 0 ? parsed.StyleAt(p.Start + at) : parsed.StyleAt(0);
            var face = fonts.FaceFor(ELLIPSIS, FontRole.Latin, span.Bold);
            var item = new Item { Face = face, Size = span.Size, FakeBold = span.Bold && !face.IsRealBold, Level = p.Level, Script = Script.Common, Role = FontRole.Latin };
            var sh = Shape(ELLIPSIS.ToString(), 0, 1, face, p.Level, Script.Common, lang);
            var ew = sh.Width * span.Size * k;
            if (float.IsFinite(maxW))
            {
                // Keeps whole graphemes while they fit beside the ellipsis: with maxW 100 and an
                // ellipsis 12 wide, the text gets 88. If not even the first one fits, the line
                // shows the ellipsis alone.
                var target = maxW - ew;
                var c = l.Ls;
                var g = l.Ls;
                while (g < visibleEnd)
                {
                    var next = NextGrapheme(p.Text, g);
                    if (next > visibleEnd || p.Width(l.Ls, TrimEnd(p.Text, l.Ls, next)) * k > target + EPS)
                        break;
                    g = next;
                    c = g;
                }
                visibleEnd = TrimEnd(p.Text, l.Ls, c);
            }
            ellipsis = new Piece { Item = item, Start = visibleEnd, End = visibleEnd, Shape = sh, IsEllipsis = true, Level = p.Level, Width = ew };
        }

        var pieces = new List<Piece>();
        foreach (var it in p.Items)
        {
            var s = Math.Max(it.Start, l.Ls);
            var e = Math.Min(it.End, visibleEnd);
            if (s >= e)
                continue;
            // A whole item reuses its stored shape. A clipped one is shaped again, since ligatures
            // and joining forms can change at the cut, so its width may differ a little from the
            // one used for breaking.
            var shape = it.Sprite >= 0 ? null
                : s == it.Start && e == it.End ? it.Shape
                : Shape(p.ShapeText, s, e, it.Face, it.Level, it.Script, lang);
            var w = it.Sprite >= 0 ? (primary.Ascent + primary.Descent) * it.Size * k : shape!.Width * it.Size * k;
            pieces.Add(new Piece { Item = it, Start = s, End = e, Shape = shape, Level = it.Level, Width = w });
        }
        // Added last in logical order and at the paragraph's level, so Reorder moves it to the
        // left end in right-to-left text.
        if (ellipsis != null)
            pieces.Add(ellipsis);

        Reorder(pieces);
        var x = 0f;
        foreach (var pc in pieces)
        {
            pc.X = x;
            x += pc.Width;
        }
        return (pieces, x, visibleEnd);
    }

    /// <summary>Rule L2 of the bidi algorithm over whole pieces: reverse runs at each level from the highest down.</summary>
    static void Reorder(List<Piece> pieces)
    {
        if (pieces.Count < 2)
            return;
        var max = pieces.Max(p => p.Level);
        // With no odd level the default of 255 keeps the loop from running. For pieces A B C D at
        // levels 0, 1, 2, 1, level 2 reverses C alone and level 1 reverses B C D, giving A D C B.
        var minOdd = pieces.Where(p => (p.Level & 1) == 1).Select(p => (int)p.Level).DefaultIfEmpty(255).Min();
        for (var lvl = max; lvl >= minOdd && lvl > 0; lvl--)
        {
            var i = 0;
            while (i < pieces.Count)
            {
                if (pieces[i].Level < lvl)
                {
                    i++;
                    continue;
                }
                var j = i;
                while (j < pieces.Count && pieces[j].Level >= lvl)
                    j++;
                pieces.Reverse(i, j - i);
                i = j;
            }
        }
    }
}
