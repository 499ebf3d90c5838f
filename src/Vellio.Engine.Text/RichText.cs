/*
 * Turns label markup into displayed text plus a style for each character and a map back to the
 * source. Parse walks the source once: TryApplyTag either updates the stacks of open colours,
 * sizes and links, the bold depth or the noparse flag, or refuses the tag, which is then shown as
 * typed. Each emitted character takes the style those hold at that moment. Plain builds the same
 * result without reading tags, so later steps need not know which of the two was used.
 */
using System.Globalization;
using System.Text;

namespace Vellio.Engine.Text;

/// <summary>Which tags a label obeys; the others are shown as typed.</summary>
[Flags]
public enum RichTextTags
{
    None = 0,
    Color = 1,
    Bold = 2,
    Size = 4,
    Link = 8,
    Sprite = 16,
    LineBreak = 32,
    NoParse = 64,
    /// <summary>What text written by players may use: emoji sprites only, so they cannot fake links or huge text.</summary>
    PlayerText = Sprite,
    All = Color | Bold | Size | Link | Sprite | LineBreak | NoParse,
}

/// <summary>Style of a stretch of displayed text, after tags are applied.</summary>
public readonly record struct SpanStyle(TextColor Color, bool Bold, float Size, string? Link, int Sprite)
{
    public bool IsSprite => Sprite >= 0;
}

/// <summary>Displayed text with a style per UTF-16 unit; sprites stand as U+FFFC.</summary>
public sealed class ParsedText
{
    public const char SpriteChar = '\uFFFC';

    /// <summary>
    /// spanOf has one entry per displayed UTF-16 unit, pointing into spans; sourceIndex has one
    /// more, for the end of the text, and must be ascending because FromSourceIndex searches it by
    /// bisection.
    /// </summary>
    internal ParsedText(string text, SpanStyle[] spans, int[] spanOf, int[] sourceIndex)
    {
        Text = text;
        Spans = spans;
        SpanOf = spanOf;
        SourceIndex = sourceIndex;
    }

    public string Text { get; }
    public IReadOnlyList<SpanStyle> Spans { get; }
    internal int[] SpanOf { get; }
    /// <summary>For each displayed index (and one past the end), the index in the source string.</summary>
    internal int[] SourceIndex { get; }

    public SpanStyle StyleAt(int index) => Spans[SpanOf[Math.Clamp(index, 0, Math.Max(0, SpanOf.Length - 1))]];

    /// <summary>Where a displayed index sits in the source (tags included).</summary>
    public int ToSourceIndex(int displayIndex) => SourceIndex[Math.Clamp(displayIndex, 0, SourceIndex.Length - 1)];

    /// <summary>The displayed index of a source index; inside a tag, the index after it.</summary>
    public int FromSourceIndex(int sourceIndex)
    {
        // "<b>Hi</b>" maps to 3, 4, 9. Source index 1 is not found and its insertion point gives
        // 0, the "H"; index 6 gives 2, the end. Anything past the source is capped to the end as
        // well.
        var i = Array.BinarySearch(SourceIndex, sourceIndex);
        if (i >= 0)
            return i;
        return Math.Min(~i, SourceIndex.Length - 1);
    }
}

/// <summary>
/// Reads the markup our labels use: &lt;color=#RRGGBB[AA]&gt;, &lt;#RRGGBB[AA]&gt;, &lt;b&gt;, &lt;size=N|N%|+N|-N|Nem&gt;,
/// &lt;link="id"&gt;, &lt;sprite=N&gt;, &lt;br&gt; and &lt;noparse&gt;. Anything else between angle brackets stays as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Counted from '&lt;' to '&gt;', so at most 255 characters may stand between them.
    /// </summary>
    const int MAX_TAG_LENGTH = 256;
    /// <summary>
    /// A bit outside All, so the permission check refuses unknown names. None would not do, as
    /// HasFlag(None) is true for any value. A new tag flag must not reuse this bit.
    /// </summary>
    const RichTextTags UNKNOWN_TAG = (RichTextTags)0x1000;

    static readonly Dictionary<string, TextColor> s_namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0),
        ["blue"] = new(0, 0, 255),
        ["green"] = new(0, 255, 0),
        ["orange"] = new(255, 128, 0),
        ["purple"] = new(160, 32, 240),
        ["red"] = new(255, 0, 0),
        ["white"] = new(255, 255, 255),
        ["yellow"] = new(255, 255, 0),
    };

    /// <summary>Makes text (a player's name, a chat line) show literally inside a rich-text label.</summary>
    public static string Escape(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Wraps each '<' on its own, so a "</noparse>" inside the text cannot end the wrapping
        // early: its own '<' is already literal. It relies on the label's style allowing NoParse;
        // otherwise the wrapping itself is displayed.
        return text.Contains('<') ? text.Replace("<", "<noparse><</noparse>", StringComparison.Ordinal) : text;
    }

    /// <summary>Text shown as is: one span, no tags.</summary>
    public static ParsedText Plain(string text, TextStyle style)
    {
        var span = new SpanStyle(style.Color, style.Bold, style.FontSize, null, -1);
        var map = new int[text.Length + 1];
        for (var i = 0; i < map.Length; i++)
            map[i] = i;
        // The new array is all zeros, which points each character at the single span.
        return new ParsedText(text, [span], new int[text.Length], map);
    }

    public static ParsedText Parse(string source, TextStyle style)
    {
        var sb = new StringBuilder(source.Length);
        var spanOf = new List<int>(source.Length);
        var sourceIndex = new List<int>(source.Length + 1);
        var spans = new List<SpanStyle>();
        var spanIds = new Dictionary<SpanStyle, int>();

        var colors = new Stack<TextColor>();
        var sizes = new Stack<float>();
        var links = new Stack<string>();
        // Bold has no value to restore, so a nesting depth takes the place of a stack.
        var bold = 0;
        var noParse = false;

        // Equal styles share one span even when they are far apart, so the style list grows with
        // the number of different styles, not with the number of tags.
        int SpanId(SpanStyle s)
        {
            if (!spanIds.TryGetValue(s, out var id))
            {
                id = spans.Count;
                spans.Add(s);
                spanIds[s] = id;
            }
            return id;
        }

        SpanStyle Current(int sprite = -1) => new(
            colors.Count > 0 ? colors.Peek() : style.Color,
            style.Bold || bold > 0,
            sizes.Count > 0 ? sizes.Peek() : style.FontSize,
            links.Count > 0 ? links.Peek() : null,
            sprite);

        // The three lists have to grow together, because an index in one is used in the others.
        void Emit(char c, int src, SpanStyle s)
        {
            sb.Append(c);
            spanOf.Add(SpanId(s));
            sourceIndex.Add(src);
        }

        var i = 0;
        while (i < source.Length)
        {
            var c = source[i];
            if (c == '<')
            {
                var close = source.IndexOf('>', i + 1);
                // Another '<' before the '>' means the first one is plain text: in "1 < 2 <b>x"
                // the first '<' is displayed and the "<b>" still works.
                var open = close < 0 ? -1 : source.IndexOf('<', i + 1, close - i - 1);
                if (close > i && open < 0 && close - i <= MAX_TAG_LENGTH)
                {
                    var tag = source.AsSpan(i + 1, close - i - 1);
                    if (noParse)
                    {
                        // Inside noparse only this exact tag has an effect. For any other, control
                        // falls through to Emit, which shows the '<', and the rest follows
                        // character by character.
                        if (tag.Equals("/noparse", StringComparison.OrdinalIgnoreCase))
                        {
                            noParse = false;
                            i = close + 1;
                            continue;
                        }
                    }
                    else if (TryApplyTag(tag, style, colors, sizes, links, ref bold, ref noParse, out var sprite, out var lineBreak))
                    {
                        // A sprite or line break becomes one displayed character mapped to the
                        // tag's '<'. Other accepted tags display nothing and only change the style
                        // of what follows.
                        if (sprite >= 0)
                            Emit(ParsedText.SpriteChar, i, Current(sprite));
                        else if (lineBreak)
                            Emit('\n', i, Current());
                        i = close + 1;
                        continue;
                    }
                }
            }
            Emit(c, i, Current());
            i++;
        }
        sourceIndex.Add(source.Length);
        // Text with no displayed characters still gets one span, so Spans is never empty.
        if (spans.Count == 0)
            SpanId(Current());
        return new ParsedText(sb.ToString(), [.. spans], [.. spanOf], [.. sourceIndex]);
    }

    /// <summary>
    /// Returns true when the tag is consumed and false when it must stay visible. State changes
    /// only on success, so a refused tag leaves the style as it was.
    /// </summary>
    static bool TryApplyTag(ReadOnlySpan<char> tag, TextStyle style, Stack<TextColor> colors, Stack<float> sizes,
        Stack<string> links, ref int bold, ref bool noParse, out int sprite, out bool lineBreak)
    {
        sprite = -1;
        lineBreak = false;
        if (tag.IsEmpty)
            return false;
        var allowed = style.Tags;

        if (tag[0] == '#' && allowed.HasFlag(RichTextTags.Color))
        {
            if (!TextColor.TryParseHex(tag, out var hex))
                return false;
            colors.Push(hex);
            return true;
        }

        // Each kind closes on its own, so crossed tags such as "<b><size=30></b></size>" work. A
        // surplus closing tag is consumed without effect, while "/noparse" outside noparse, "/br"
        // and "/sprite" stay as text.
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && allowed.HasFlag(RichTextTags.Color))
                colors.TryPop(out _);
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && allowed.HasFlag(RichTextTags.Bold))
                bold = Math.Max(0, bold - 1);
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase) && allowed.HasFlag(RichTextTags.Size))
                sizes.TryPop(out _);
            else if (name.Equals("link", StringComparison.OrdinalIgnoreCase) && allowed.HasFlag(RichTextTags.Link))
                links.TryPop(out _);
            else
                return false;
            return true;
        }

        SplitTag(tag, out var key, out var value);

        if (!allowed.HasFlag(KindOf(key)))
            return false;
        if (key.Equals("b", StringComparison.OrdinalIgnoreCase) && value.IsEmpty)
        {
            bold++;
            return true;
        }
        if (key.Equals("br", StringComparison.OrdinalIgnoreCase) && value.IsEmpty)
        {
            lineBreak = true;
            return true;
        }
        if (key.Equals("noparse", StringComparison.OrdinalIgnoreCase) && value.IsEmpty)
        {
            noParse = true;
            return true;
        }
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(value);
            if (TextColor.TryParseHex(v, out var col) || s_namedColors.TryGetValue(v.ToString(), out col))
            {
                colors.Push(col);
                return true;
            }
            return false;
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            // Relative sizes start from the label's font size, not the enclosing tag's: two nested
            // "<size=+4>" at 20 both give 24.
            if (!TryParseSize(Unquote(value), style.FontSize, out var size))
                return false;
            sizes.Push(size);
            return true;
        }
        if (key.Equals("link", StringComparison.OrdinalIgnoreCase))
        {
            var id = Unquote(value);
            if (id.IsEmpty)
                return false;
            links.Push(id.ToString());
            return true;
        }
        if (key.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            var v = Unquote(value);
            // "<sprite index=3>" as well as "<sprite=3>".
            if (v.StartsWith("index=", StringComparison.OrdinalIgnoreCase))
                v = Unquote(v[6..]);
            // NumberStyles.None admits digits only, with no sign or spaces. With a SpriteCount of
            // 4, index 3 is accepted and 4 stays as text; a count of zero or less turns off the
            // upper check.
            if (int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 0
                && (style.SpriteCount <= 0 || n < style.SpriteCount))
            {
                sprite = n;
                return true;
            }
            return false;
        }
        return false;
    }

    static RichTextTags KindOf(ReadOnlySpan<char> key) => key.ToString().ToLowerInvariant() switch
    {
        "b" => RichTextTags.Bold,
        "br" => RichTextTags.LineBreak,
        "noparse" => RichTextTags.NoParse,
        "color" => RichTextTags.Color,
        "size" => RichTextTags.Size,
        "link" => RichTextTags.Link,
        "sprite" => RichTextTags.Sprite,
        _ => UNKNOWN_TAG,
    };

    /// <summary>
    /// Whichever comes first, '=' or a space, ends the key. In link="a b" the '=' is first, so the
    /// space stays in the value.
    /// </summary>
    static void SplitTag(ReadOnlySpan<char> tag, out ReadOnlySpan<char> key, out ReadOnlySpan<char> value)
    {
        var eq = tag.IndexOf('=');
        var sp = tag.IndexOf(' ');
        if (sp >= 0 && (eq < 0 || sp < eq))
        {
            // "<sprite index=3>": the key ends at the space, the rest is the value.
            key = tag[..sp].Trim();
            value = tag[(sp + 1)..].Trim();
            return;
        }
        if (eq < 0)
        {
            key = tag.Trim();
            value = default;
            return;
        }
        key = tag[..eq].Trim();
        value = tag[(eq + 1)..].Trim();
    }

    /// <summary>
    /// Removes one pair of matching quotes; a lone or mismatched quote is left in place.
    /// </summary>
    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v)
    {
        v = v.Trim();
        if (v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0])
            return v[1..^1];
        return v;
    }

    /// <summary>
    /// At a base of 20, "150%" and "1.5em" give 30, "+4" gives 24, "-4" gives 16 and "18px" gives
    /// 18. Percent and em take precedence over a sign, so "+50%" is 10, not 30.
    /// </summary>
    static bool TryParseSize(ReadOnlySpan<char> v, float baseSize, out float size)
    {
        size = 0;
        if (v.IsEmpty)
            return false;
        var relative = v[0] is '+' or '-';
        var percent = v.EndsWith("%");
        var em = v.EndsWith("em", StringComparison.OrdinalIgnoreCase);
        var px = v.EndsWith("px", StringComparison.OrdinalIgnoreCase);
        var number = percent ? v[..^1] : em || px ? v[..^2] : v;
        // The sign is parsed as part of n, which is why the relative case only adds. Words such as
        // "NaN" can parse as floats, so the finite check is needed too.
        if (!float.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n))
            return false;
        if (percent)
            size = baseSize * n / 100f;
        else if (em)
            size = baseSize * n;
        else if (relative)
            size = baseSize + n;
        else
            size = n;
        size = Math.Clamp(size, 1f, 1000f);
        return true;
    }
}
