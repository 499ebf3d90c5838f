/*
 * Prepares a paragraph for line breaking and supplies the glyph data that is later drawn. Prepare
 * resolves scripts, cuts the text into items that share face, level, size and script, shapes each
 * item, and sums the advances into Prefix. It reads the paragraph's ShapeText and Levels, so both
 * must be set beforehand. Shape works in ems, which lets callers apply the font size and the scale
 * factor afterwards without shaping again.
 */
using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace Vellio.Engine.Text;

// Itemising a paragraph into runs of one face, level and size, and shaping them.
internal sealed partial class Layouter
{
    /// <summary>
    /// Swaps characters one for one, so the result has the same length and indices still match the
    /// source text. A tab becomes a space, and other control characters become a zero-width space.
    /// </summary>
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
            // A surrogate pair is handled as one code point. A lone surrogate goes through as a
            // single unit.
            var n = char.IsHighSurrogate(t[i]) && i + 1 < t.Length && char.IsLowSurrogate(t[i + 1]) ? 2 : 1;
            var cp = n == 2 ? char.ConvertToUtf32(t[i], t[i + 1]) : t[i];
            var span = parsed.StyleAt(p.Start + i);
            // Both the style and the placeholder character must match. Each sprite forms its own
            // item, and the checks on cur.Sprite below stop later text from joining it.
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
            // An item is shaped in one call with one face, direction and script, and scaled by one
            // size, so a change in any of them starts a new one.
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

        // Advances per UTF-16 unit at scale 1. A cluster's whole advance lands on its first unit:
        // clusters 0, 0, 2 with advances 0.5, 0 and 0.6 at size 20 give 10, 0, 12, and Prefix
        // becomes 0, 10, 10, 22.
        var adv = new float[t.Length];
        foreach (var item in p.Items)
        {
            if (item.Sprite >= 0)
            {
                // Must match the sprite width in BuildLine, or lines would be broken at a
                // different width than they are drawn.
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

    /// <summary>
    /// Covers zero-width spaces and joiners, variation selectors, emoji skin tones and tag
    /// characters. They have to share a face with the character before them for a sequence to shape
    /// as one unit.
    /// </summary>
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
                // No script is known yet, so the position is remembered and filled in by the first
                // real script. In "(abc) 1" the opening bracket becomes Latin this way, and the
                // rest after "abc" takes Latin from last.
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
        // Reached when the text holds no character with a script of its own, such as "123".
        if (pendingFrom >= 0)
            for (var j = pendingFrom; j < t.Length; j++)
                res[j] = Script.Latin;
        return res;
    }

    static Shaped Shape(string text, int start, int end, FontFace face, byte level, Script script, Language? lang)
    {
        var buf = t_buffer ??= new HbBuffer();
        // The buffer is reused between calls, so the previous run's contents must go first.
        buf.ClearContents();
        // Passing the whole string with a range lets the shaper see the neighbouring characters,
        // and makes cluster values index the full string rather than the range. Prepare and
        // MakeCluster depend on that.
        buf.AddUtf16(text, start, end - start);
        buf.Direction = (level & 1) == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        buf.Script = script == Script.Common || script == Script.Invalid ? Script.Latin : script;
        if (lang != null)
            buf.Language = lang;
        var flags = BufferFlags.Default;
        // Set only at the real ends of the text, so an item in the middle is not shaped as if
        // nothing surrounded it.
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
        // Results are copied out because the spans point into the shared buffer. After shaping,
        // Codepoint holds a glyph id, not a character. Right-to-left glyphs arrive in visual
        // order, so their cluster values run downwards.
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
}
