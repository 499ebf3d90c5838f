using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Vellio.Engine.Text;

/// <summary>Turns parsed text into lines of shaped, positioned glyphs.</summary>
internal sealed class Layouter(FontLibrary fonts)
{
    const float EPS = 0.5f;
    const char ELLIPSIS = '\u2026';

    [ThreadStatic] static HbBuffer? t_buffer;

    /// <summary>Glyphs of a range in em units, visual order; clusters are paragraph indices.</summary>
    sealed class Shaped(ushort[] glyphs, float[] adv, float[] dx, float[] dy, int[] cluster)
    {
        public readonly ushort[] Glyphs = glyphs;
        public readonly float[] Adv = adv;
        public readonly float[] Dx = dx;
        public readonly float[] Dy = dy;
        public readonly int[] Cluster = cluster;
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
        public float[] Prefix = [];
        public int[] Breaks = [];
        public bool Rtl => (Level & 1) == 1;
        public float Width(int a, int b) => Prefix[b] - Prefix[a];
    }

    sealed class LineSpec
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
        List<LineSpec> specs;
        if (style.Overflow == TextOverflow.Shrink && style.FontSize > 0)
        {
            bool Fits(float s, out List<LineSpec> sp)
            {
                sp = ComputeLines(paras, s, maxW, wrap);
                if (style.MaxLines > 0 && sp.Count > style.MaxLines)
                    return false;
                var h = 0f;
                foreach (var l in sp)
                {
                    if (l.BrokeWord || l.P.Width(l.Ls, l.Ve) * s > maxW + EPS)
                        return false;
                    h += LineHeight(l, s, style, primary, out _, out _);
                }
                return h <= maxH + EPS;
            }

            if (!Fits(1f, out specs))
            {
                var lo = Math.Clamp(style.MinFontSize / style.FontSize, 0.01f, 1f);
                var hi = 1f;
                if (!Fits(lo, out var loSpecs))
                {
                    k = lo;
                    specs = loSpecs;
                }
                else
                {
                    k = lo;
                    specs = loSpecs;
                    for (var i = 0; i < 10 && hi - lo > 0.005f; i++)
                    {
                        var mid = (lo + hi) / 2;
                        if (Fits(mid, out var midSpecs))
                        {
                            lo = mid;
                            k = mid;
                            specs = midSpecs;
                        }
                        else
                            hi = mid;
                    }
                }
            }
        }
        else
            specs = ComputeLines(paras, 1f, maxW, wrap);

        var truncated = false;
        var limit = style.MaxLines > 0 ? style.MaxLines : int.MaxValue;
        if (style.Overflow == TextOverflow.Ellipsis && float.IsFinite(maxH))
        {
            var h = 0f;
            var fit = 0;
            foreach (var l in specs)
            {
                h += LineHeight(l, k, style, primary, out _, out _);
                if (h > maxH + EPS)
                    break;
                fit++;
            }
            limit = Math.Min(limit, Math.Max(1, fit));
        }
        if (specs.Count > limit)
        {
            specs = specs.GetRange(0, limit);
            truncated = true;
            if (style.Overflow == TextOverflow.Ellipsis)
                specs[^1].Ellipsis = true;
        }
        if (style.Overflow == TextOverflow.Ellipsis && float.IsFinite(maxW))
            foreach (var l in specs)
                if (l.P.Width(l.Ls, l.Ve) * k > maxW + EPS)
                    l.Ellipsis = true;

        return Assemble(parsed, style, paras, specs, k, maxW, maxH, primary, truncated, hbLang);
    }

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

    static string ForShaping(string p)
    {
        if (!p.Any(char.IsControl))
            return p;
        return string.Create(p.Length, p, (dst, src) =>
        {
            for (var i = 0; i < src.Length; i++)
                dst[i] = src[i] == '\t' ? ' ' : char.IsControl(src[i]) ? '\u200B' : src[i];
        });
    }

    void Prepare(Para p, ParsedText parsed, TextStyle style, HanRegion region, Language? lang, FontFace primary, bool wrap, string? locale)
    {
        var t = p.ShapeText;
        var scripts = ResolveScripts(t);
        Item? cur = null;
        for (var i = 0; i < t.Length;)
        {
            var n = char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]) ? 2 : 1;
            var cp = n == 2 ? char.ConvertToUtf32(t[i], t[i + 1]) : t[i];
            var span = parsed.StyleAt(p.Start + i);
            if (span.IsSprite && t[i] == ParsedText.SpriteChar)
            {
                cur = new Item { Start = i, End = i + 1, Level = p.Levels[i], Face = primary, Size = span.Size, Sprite = span.Sprite, Script = Script.Common };
                p.Items.Add(cur);
                i += n;
                continue;
            }
            var role = FontLibrary.RoleFor(scripts[i], region);
            var own = UnicodeFunctions.Default.GetScript(cp);
            FontFace? face = null;
            if (cur != null && cur.Sprite < 0)
            {
                // Marks, joiners and variation selectors stay with their base; spaces and digits stay when covered.
                if (own == Script.Inherited || IsDefaultIgnorable(cp))
                    face = cur.Face;
                else if (own == Script.Common && cur.Role == role && cur.Face.HasGlyph(cp) && !fonts.IsEmojiFace(cur.Face))
                    face = cur.Face;
            }
            face ??= fonts.FaceFor(cp, role, span.Bold);
            var fakeBold = span.Bold && !face.IsRealBold;
            var level = p.Levels[i];
            if (cur != null && cur.Sprite < 0 && cur.Face == face && cur.Level == level && cur.Size == span.Size
                && cur.FakeBold == fakeBold && cur.Script == scripts[i])
                cur.End = i + n;
            else
            {
                cur = new Item { Start = i, End = i + n, Level = level, Face = face, Size = span.Size, FakeBold = fakeBold, Script = scripts[i], Role = role };
                p.Items.Add(cur);
            }
            i += n;
        }

        var adv = new float[t.Length];
        foreach (var item in p.Items)
        {
            if (item.Sprite >= 0)
            {
                adv[item.Start] = (primary.Ascent + primary.Descent) * item.Size;
                continue;
            }
            item.Shape = Shape(t, item.Start, item.End, item.Face, item.Level, item.Script, lang);
            for (var g = 0; g < item.Shape.Glyphs.Length; g++)
                adv[item.Shape.Cluster[g]] += item.Shape.Adv[g] * item.Size;
        }
        p.Prefix = new float[t.Length + 1];
        for (var i = 0; i < t.Length; i++)
            p.Prefix[i + 1] = p.Prefix[i] + adv[i];
        p.Breaks = wrap ? UnicodeText.LineBreaks(t, locale) : [t.Length];
    }

    static bool IsDefaultIgnorable(int cp) =>
        cp is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF
            or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0020 and <= 0xE007F;

    /// <summary>Script per UTF-16 unit; common characters (spaces, digits, punctuation) take the script around them.</summary>
    static Script[] ResolveScripts(string t)
    {
        var res = new Script[t.Length];
        var last = Script.Invalid;
        var pendingFrom = -1;
        for (var i = 0; i < t.Length;)
        {
            var n = char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]) ? 2 : 1;
            var cp = n == 2 ? char.ConvertToUtf32(t[i], t[i + 1]) : t[i];
            var sc = UnicodeFunctions.Default.GetScript(cp);
            if (sc == Script.Common || sc == Script.Inherited || sc == Script.Unknown)
            {
                if (last == Script.Invalid)
                {
                    if (pendingFrom < 0)
                        pendingFrom = i;
                }
                else
                    sc = last;
            }
            else
            {
                if (pendingFrom >= 0)
                {
                    for (var j = pendingFrom; j < i; j++)
                        res[j] = sc;
                    pendingFrom = -1;
                }
                last = sc;
            }
            for (var j = 0; j < n; j++)
                res[i + j] = sc;
            i += n;
        }
        if (pendingFrom >= 0)
            for (var j = pendingFrom; j < t.Length; j++)
                res[j] = Script.Latin;
        return res;
    }

    static Shaped Shape(string text, int start, int end, FontFace face, byte level, Script script, Language? lang)
    {
        var buf = t_buffer ??= new HbBuffer();
        buf.ClearContents();
        buf.AddUtf16(text, start, end - start);
        buf.Direction = (level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        buf.Script = script == Script.Common || script == Script.Invalid ? Script.Latin : script;
        if (lang != null)
            buf.Language = lang;
        var flags = BufferFlags.Default;
        if (start == 0)
            flags |= BufferFlags.BeginningOfText;
        if (end == text.Length)
            flags |= BufferFlags.EndOfText;
        buf.Flags = flags;
        face.Shaper.Shape(buf);
        var infos = buf.GetGlyphInfoSpan();
        var pos = buf.GetGlyphPositionSpan();
        var n = infos.Length;
        var glyphs = new ushort[n];
        var adv = new float[n];
        var dx = new float[n];
        var dy = new float[n];
        var cl = new int[n];
        var em = 1f / face.UnitsPerEm;
        for (var i = 0; i < n; i++)
        {
            glyphs[i] = (ushort)infos[i].Codepoint;
            cl[i] = (int)infos[i].Cluster;
            adv[i] = pos[i].XAdvance * em;
            dx[i] = pos[i].XOffset * em;
            dy[i] = pos[i].YOffset * em;
        }
        return new Shaped(glyphs, adv, dx, dy, cl);
    }

    static bool IsCollapsible(char c) => c is ' ' or '\t' or '\u3000' or '\u205F' or >= '\u2000' and <= '\u200A';

    static int TrimEnd(string t, int a, int b)
    {
        while (b > a && IsCollapsible(t[b - 1]))
            b--;
        return b;
    }

    List<LineSpec> ComputeLines(List<Para> paras, float k, float maxW, bool wrap)
    {
        var specs = new List<LineSpec>();
        foreach (var p in paras)
        {
            var len = p.Text.Length;
            if (len == 0 || !wrap)
            {
                specs.Add(new LineSpec { P = p, Ls = 0, Le = len, Ve = len, EndsPara = true });
                continue;
            }
            var ls = 0;
            var bi = 0;
            while (ls < len)
            {
                var best = -1;
                for (; bi < p.Breaks.Length; bi++)
                {
                    var b = p.Breaks[bi];
                    if (b <= ls)
                        continue;
                    if (p.Width(ls, TrimEnd(p.Text, ls, b)) * k <= maxW + EPS)
                        best = b;
                    else
                        break;
                }
                if (best < 0)
                {
                    // One word wider than the box: break it between graphemes.
                    var limit = bi < p.Breaks.Length ? p.Breaks[bi] : len;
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
                    specs.Add(new LineSpec { P = p, Ls = ls, Le = end, Ve = end, EndsPara = end == len, BrokeWord = end < limit });
                    ls = end;
                    continue;
                }
                var last = best == len;
                specs.Add(new LineSpec { P = p, Ls = ls, Le = best, Ve = last ? best : TrimEnd(p.Text, ls, best), EndsPara = last });
                ls = best;
            }
        }
        return specs;
    }

    static int NextGrapheme(string t, int i)
    {
        if (i >= t.Length)
            return t.Length;
        return i + Math.Max(1, System.Globalization.StringInfo.GetNextTextElementLength(t, i));
    }

    static float LineHeight(LineSpec l, float k, TextStyle style, FontFace primary, out float ascent, out float descent)
    {
        var baseSize = style.FontSize;
        ascent = primary.Ascent * baseSize;
        descent = primary.Descent * baseSize;
        var a = l.Ls;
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
        return (ascent + descent) * style.LineSpacing;
    }

    TextLayout Assemble(ParsedText parsed, TextStyle style, List<Para> paras, List<LineSpec> specs, float k, float maxW, float maxH,
        FontFace primary, bool truncated, Language? lang)
    {
        var built = new List<(LineSpec Spec, List<Piece> Pieces, float Width, int VisibleEnd, float Asc, float Height)>();
        var contentW = 0f;
        var contentH = 0f;
        foreach (var l in specs)
        {
            var height = LineHeight(l, k, style, primary, out var asc, out _);
            var (pieces, width, visibleEnd) = BuildLine(l, k, maxW, parsed, primary, lang);
            if (visibleEnd < l.Le)
                truncated |= l.Ellipsis;
            built.Add((l, pieces, width, visibleEnd, asc, height));
            contentW = Math.Max(contentW, width);
            contentH += height;
        }

        var avail = float.IsFinite(maxW) ? maxW : contentW;
        var offY = 0f;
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
                    gx[g] = px + cursor + sh.Dx[g] * s;
                    gy[g] = baseline - sh.Dy[g] * s;
                    var ci = pc.IsEllipsis ? Math.Max(0, pc.Start - 1) : sh.Cluster[g];
                    colors[g] = parsed.StyleAt(Math.Min(p.Start + ci, Math.Max(0, parsed.Text.Length - 1))).Color;
                    textIndex[g] = pc.IsEllipsis ? p.Start + pc.Start : p.Start + sh.Cluster[g];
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
                var ex = p.Rtl ? x0 : x0 + width;
                clusters.Add(new CaretCluster(p.Start + visibleEnd, p.Start + l.Le, ex, ex, p.Rtl));
            }
            clusters.Sort((a, b) => a.Left != b.Left ? a.Left.CompareTo(b.Left) : a.Start.CompareTo(b.Start));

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

    static CaretCluster MakeCluster(Para p, Piece pc, Shaped sh, int g, float left, float right, bool rtl)
    {
        var start = sh.Cluster[g];
        var end = pc.End;
        foreach (var c in sh.Cluster)
            if (c > start && c < end)
                end = c;
        return new CaretCluster(p.Start + start, p.Start + end, left, right, rtl);
    }

    (List<Piece> Pieces, float Width, int VisibleEnd) BuildLine(LineSpec l, float k, float maxW, ParsedText parsed, FontFace primary, Language? lang)
    {
        var p = l.P;
        var visibleEnd = l.Ve;
        Piece? ellipsis = null;
        if (l.Ellipsis)
        {
            var at = Math.Max(0, Math.Min(visibleEnd, p.Text.Length) - 1);
            var span = p.Text.Length > 0 ? parsed.StyleAt(p.Start + at) : parsed.StyleAt(0);
            var face = fonts.FaceFor(ELLIPSIS, FontRole.Latin, span.Bold);
            var item = new Item { Face = face, Size = span.Size, FakeBold = span.Bold && !face.IsRealBold, Level = p.Level, Script = Script.Common, Role = FontRole.Latin };
            var sh = Shape(ELLIPSIS.ToString(), 0, 1, face, p.Level, Script.Common, lang);
            var ew = sh.Width * span.Size * k;
            if (float.IsFinite(maxW))
            {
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
            var shape = it.Sprite >= 0 ? null
                : s == it.Start && e == it.End ? it.Shape
                : Shape(p.ShapeText, s, e, it.Face, it.Level, it.Script, lang);
            var w = it.Sprite >= 0 ? (primary.Ascent + primary.Descent) * it.Size * k : shape!.Width * it.Size * k;
            pieces.Add(new Piece { Item = it, Start = s, End = e, Shape = shape, Level = it.Level, Width = w });
        }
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
