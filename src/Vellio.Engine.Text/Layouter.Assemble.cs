/*
 * Turns line plans into a finished TextLayout in two passes. The first calls BuildLine and
 * LineHeight for each plan and adds up the content size, because alignment needs the widest line
 * and the total height before anything can be placed. The second walks the lines from top to
 * bottom, turning pieces into glyph runs, sprite boxes and caret clusters, and then derives link
 * rectangles from those clusters. Piece and cluster offsets count from the paragraph's start, so
 * p.Start is added wherever an index into the whole text is stored.
 */
using HarfBuzzSharp;

namespace Vellio.Engine.Text;

// Positioning the built lines in the box and collecting glyphs, sprites, links and caret clusters.
internal sealed partial class Layouter
{
    TextLayout Assemble(ParsedText parsed, TextStyle style, List<Para> paras, List<LinePlan> plans, float k, float maxW, float maxH,
        FontFace primary, bool truncated, Language? lang)
    {
        var built = new List<(LinePlan Plan, List<Piece> Pieces, float Width, int VisibleEnd, float Asc, float Height)>();
        var contentW = 0f;
        var contentH = 0f;
        foreach (var l in plans)
        {
            var height = LineHeight(l, k, style, primary, out var asc, out _);
            var (pieces, width, visibleEnd) = BuildLine(l, k, maxW, parsed, primary, lang);
            // BuildLine can cut further than the plan did to make room for the ellipsis. If
            // nothing was left out, the incoming flag stands.
            if (visibleEnd < l.Le)
                truncated |= l.Ellipsis;
            built.Add((l, pieces, width, visibleEnd, asc, height));
            contentW = Math.Max(contentW, width);
            contentH += height;
        }

        // With no width limit the widest line serves as the box, so right-aligned and centred
        // lines still line up with each other.
        var avail = float.IsFinite(maxW) ? maxW : contentW;
        var offY = 0f;
        // The offset goes negative when the content is taller than the box: a maxH of 100 with 140
        // of content gives -20 for Middle and -40 for Bottom.
        if (float.IsFinite(maxH))
            offY = style.VerticalAlign switch
            {
                TextVerticalAlign.Middle => (maxH - contentH) / 2,
                TextVerticalAlign.Bottom => maxH - contentH,
                _ => 0,
            };

        var lines = new List<TextLine>();
        var runs = new List<GlyphRun>();
        var sprites = new List<InlineSprite>();
        var linkOrder = new List<string>();
        var linkRects = new Dictionary<string, List<TextRect>>(StringComparer.Ordinal);
        var top = offY;
        foreach (var (l, pieces, width, visibleEnd, asc, height) in built)
        {
            var p = l.P;
            var align = style.Align switch
            {
                TextAlign.Natural => p.Rtl ? TextAlign.Right : TextAlign.Left,
                var a => a,
            };
            var x0 = align switch
            {
                TextAlign.Right => avail - width,
                TextAlign.Center => (avail - width) / 2,
                _ => 0f,
            };
            var baseline = top + asc;
            var clusters = new List<CaretCluster>();
            foreach (var pc in pieces)
            {
                var px = x0 + pc.X;
                var rtl = (pc.Level & 1) == 1;
                // A sprite has no Shape, so it must be handled before the glyph code. Its box is
                // square because BuildLine sets the width to ascent plus descent, which makes it
                // reach from the ascent line down to the descent line.
                if (pc.Item.Sprite >= 0 && !pc.IsEllipsis)
                {
                    var span = parsed.StyleAt(p.Start + pc.Start);
                    var asc0 = primary.Ascent * pc.Item.Size * k;
                    sprites.Add(new InlineSprite(pc.Item.Sprite, new TextRect(px, baseline - asc0, pc.Width, pc.Width), p.Start + pc.Start, span.Link));
                    clusters.Add(new CaretCluster(p.Start + pc.Start, p.Start + pc.End, px, px + pc.Width, rtl));
                    continue;
                }
                var sh = pc.Shape!;
                var s = pc.Item.Size * k;
                var n = sh.Glyphs.Length;
                var gx = new float[n];
                var gy = new float[n];
                var colors = new TextColor[n];
                var textIndex = new int[n];
                var cursor = 0f;
                var groupStart = 0;
                var groupLeft = 0f;
                for (var g = 0; g < n; g++)
                {
                    // Shaped values are in ems, so s scales them. Offsets shift only the drawn
                    // glyph, while the cursor moves by advances alone. Dy is subtracted because y
                    // grows downwards here.
                    gx[g] = px + cursor + sh.Dx[g] * s;
                    gy[g] = baseline - sh.Dy[g] * s;
                    // The ellipsis was shaped from its own string, so its cluster values do not
                    // index the paragraph. It borrows the colour of the character before the cut,
                    // and the clamps keep the index at 0 or above when nothing precedes it.
                    var ci = pc.IsEllipsis ? Math.Max(0, pc.Start - 1) : sh.Cluster[g];
                    colors[g] = parsed.StyleAt(Math.Min(p.Start + ci, Math.Max(0, parsed.Text.Length - 1))).Color;
                    textIndex[g] = pc.IsEllipsis ? p.Start + pc.Start : p.Start + sh.Cluster[g];
                    // Neighbouring glyphs with the same cluster value belong to the same
                    // characters and share one caret cluster. A change of value closes the group,
                    // and the last group is closed after the loop.
                    if (g > 0 && sh.Cluster[g] != sh.Cluster[g - 1])
                    {
                        if (!pc.IsEllipsis)
                            clusters.Add(MakeCluster(p, pc, sh, groupStart, px + groupLeft, px + cursor, rtl));
                        groupStart = g;
                        groupLeft = cursor;
                    }
                    cursor += sh.Adv[g] * s;
                }
                if (n > 0 && !pc.IsEllipsis)
                    clusters.Add(MakeCluster(p, pc, sh, groupStart, px + groupLeft, px + cursor, rtl));
                if (n > 0)
                    runs.Add(new GlyphRun(pc.Item.Face, s, pc.Item.FakeBold, baseline, sh.Glyphs, gx, gy, colors, textIndex, rtl));
            }
            // Spaces a wrap swallowed, and text an ellipsis cut, sit at the line's logical end.
            if (visibleEnd < l.Le)
            {
                // The zero-width cluster goes at the left edge in a right-to-left paragraph and at
                // the right edge otherwise.
                var ex = p.Rtl ? x0 : x0 + width;
                clusters.Add(new CaretCluster(p.Start + visibleEnd, p.Start + l.Le, ex, ex, p.Rtl));
            }
            clusters.Sort((a, b) => a.Left != b.Left ? a.Left.CompareTo(b.Left) : a.Start.CompareTo(b.Start));

            // Clusters are now in left-to-right order, so touching ones with the same link merge:
            // 10 to 18 followed by 18 to 25 becomes one rectangle 15 wide. Bidi text can leave a
            // link with several rectangles on one line.
            foreach (var c in clusters)
            {
                if (c.Width <= 0)
                    continue;
                var id = parsed.StyleAt(c.Start).Link;
                if (id == null)
                    continue;
                if (!linkRects.TryGetValue(id, out var rects))
                {
                    rects = [];
                    linkRects[id] = rects;
                    linkOrder.Add(id);
                }
                var r = new TextRect(c.Left, top, c.Width, height);
                if (rects.Count > 0 && rects[^1].Y == top && Math.Abs(rects[^1].Right - c.Left) < EPS)
                    rects[^1] = rects[^1] with { Width = c.Right - rects[^1].X };
                else
                    rects.Add(r);
            }

            var lineLeft = width > 0 ? x0 : align switch
            {
                TextAlign.Right => avail,
                TextAlign.Center => avail / 2,
                _ => 0f,
            };
            lines.Add(new TextLine(p.Start + l.Ls, p.Start + l.Le, p.Start + visibleEnd, top, baseline, height, lineLeft, width,
                p.Rtl, l.EndsPara, [.. clusters]));
            top += height;
        }
        var links = linkOrder.Select(id => new LinkRegion(id, linkRects[id])).ToList();
        return new TextLayout(parsed, style, maxW, maxH, k, lines, runs, sprites, links, contentW, contentH, offY, truncated,
            TextLayout.GraphemeStarts(parsed.Text));
    }

    /// <summary>
    /// Finds the end as the smallest cluster value above start, or the piece's end if there is
    /// none. Scanning the whole array works for both directions: with right-to-left clusters 4, 3,
    /// 1 and a piece ending at 6, the glyph at 1 covers 1 to 3 and the one at 4 covers 4 to 6.
    /// </summary>
    static CaretCluster MakeCluster(Para p, Piece pc, Shaped sh, int g, float left, float right, bool rtl)
    {
        var start = sh.Cluster[g];
        var end = pc.End;
        foreach (var c in sh.Cluster)
            if (c > start && c < end)
                end = c;
        return new CaretCluster(p.Start + start, p.Start + end, left, right, rtl);
    }
}
