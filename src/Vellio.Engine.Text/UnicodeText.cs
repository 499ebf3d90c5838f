/*
 * Supplies the text layout with two paragraph-level facts: the direction level of each UTF-16 unit
 * and the positions where a line may wrap. Both queries first check a probe that runs once and
 * decides for the whole process whether ICU is used; if it fails, simple character-range rules
 * answer instead. Paragraphs that need no bidi work return before the probe is consulted.
 * Line-break iterators are kept per thread and locale, and take new text on each call.
 */
using Icu;

namespace Vellio.Engine.Text;

/// <summary>Bidi levels and line-break opportunities from the system ICU, with plain fallbacks when it cannot load.</summary>
internal static class UnicodeText
{
    /// <summary>
    /// Lazy keeps the result, so a failed load is reported once and not retried.
    /// </summary>
    static readonly Lazy<bool> s_icu = new(() =>
    {
        try
        {
            Wrapper.Init();
            // Init alone is not the test: a real bidi call must also succeed before ICU is relied
            // on.
            using var probe = new BiDi();
            probe.SetPara("a", 0, null);
            return true;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"ICU could not be loaded ({e.Message}); right-to-left text and line breaking use simple rules. Install libicu72.");
            return false;
        }
    });

    /// <summary>
    /// An iterator holds the text it was last given, so threads must not share one. A ThreadStatic
    /// initializer would run on one thread only, hence the creation on first use in LineBreaks.
    /// </summary>
    [ThreadStatic] static Dictionary<string, BreakIterator>? t_lineBreakers;

    public static bool IcuAvailable => s_icu.Value;

    /// <summary>Whether any character could make the paragraph need the bidi algorithm.</summary>
    public static bool MayNeedBidi(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF'
                or '\u200F' or '\u202B' or '\u202E' or '\u2067' or '\u061C')
                return true;
            // Right-to-left scripts of the supplementary planes (Hebrew/Arabic extensions, Adlam...).
            if (char.IsHighSurrogate(c) && c is >= '\uD802' and <= '\uD803' or '\uD83A' or '\uD83B')
                return true;
        }
        return false;
    }

    /// <summary>Embedding level per UTF-16 unit and the paragraph level (0 left-to-right, 1 right-to-left).</summary>
    public static byte[] Levels(string paragraph, TextDirection direction, out byte paraLevel)
    {
        var levels = new byte[paragraph.Length];
        byte requested = direction switch
        {
            TextDirection.LeftToRight => 0,
            TextDirection.RightToLeft => 1,
            _ => BiDi.DEFAULT_LTR,
        };
        // A forced right-to-left paragraph goes on even when it is all Latin, because its levels
        // are then not all zero.
        if (paragraph.Length == 0 || (!MayNeedBidi(paragraph) && requested != 1))
        {
            paraLevel = 0;
            return levels;
        }
        if (IcuAvailable)
        {
            using var bidi = new BiDi();
            bidi.SetPara(paragraph, requested, null);
            // Only the lowest bit matters here: odd levels run right to left, even ones left to
            // right.
            paraLevel = (byte)(bidi.GetParaLevel() & 1);
            var i = 0;
            foreach (var l in bidi.GetLevels())
            {
                if (i >= levels.Length)
                    break;
                levels[i++] = l;
            }
            return levels;
        }
        return FallbackLevels(paragraph, requested, out paraLevel);
    }

    static byte[] FallbackLevels(string p, byte requested, out byte paraLevel)
    {
        // Strong right-to-left letters get level 1, everything else the paragraph's level; digits stay left-to-right.
        var levels = new byte[p.Length];
        paraLevel = requested == 1 ? (byte)1 : (byte)0;
        if (requested == BiDi.DEFAULT_LTR)
        {
            // Digits, spaces and punctuation don't decide the direction; the first letter does.
            // With Auto, "12 אב" skips to א and gets paragraph level 1, then levels 2, 2, 1, 1, 1.
            foreach (var c in p)
            {
                if (IsStrongRtl(c)) { paraLevel = 1; break; }
                if (char.IsLetter(c)) break;
            }
        }
        for (var i = 0; i < p.Length; i++)
            levels[i] = IsStrongRtl(p[i]) ? (byte)1 : char.IsDigit(p[i]) ? (byte)(paraLevel == 1 ? 2 : 0) : paraLevel;
        return levels;
    }

    static bool IsStrongRtl(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    /// <summary>Positions (0 &lt; p &lt;= length) where a line may break, ascending, ending with the length.</summary>
    public static int[] LineBreaks(string paragraph, string? locale)
    {
        if (paragraph.Length == 0)
            return [0];
        if (IcuAvailable)
        {
            var key = string.IsNullOrEmpty(locale) ? "en" : locale;
            t_lineBreakers ??= new Dictionary<string, BreakIterator>(StringComparer.Ordinal);
            if (!t_lineBreakers.TryGetValue(key, out var it))
            {
                it = BreakIterator.CreateLineInstance(new Locale(key));
                t_lineBreakers[key] = it;
            }
            it.SetText(paragraph);
            var list = new List<int>();
            foreach (var b in it.Boundaries)
                if (b > 0 && b <= paragraph.Length)
                    list.Add(b);
            // Callers can count on the last entry being the paragraph's length, even if the
            // iterator gave no usable boundary.
            if (list.Count == 0 || list[^1] != paragraph.Length)
                list.Add(paragraph.Length);
            return [.. list];
        }
        var res = new List<int>();
        for (var i = 1; i < paragraph.Length; i++)
        {
            var prev = paragraph[i - 1];
            // A run of spaces stays with the word before it: "ab  cd" with two spaces breaks at 4,
            // not 3, giving [4, 6]. Ideographic characters allow a break on either side without
            // any space.
            if ((prev == ' ' && paragraph[i] != ' ') || IsIdeographic(prev) || IsIdeographic(paragraph[i]))
                res.Add(i);
        }
        res.Add(paragraph.Length);
        return [.. res];
    }

    static bool IsIdeographic(char c) => c is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF';

    /// <summary>The ICU locale for line breaking, from a tag or one of the app's language names.</summary>
    public static string? BreakLocale(string? language) => TextLanguage.ToTag(language)?.Replace('-', '_');
}
