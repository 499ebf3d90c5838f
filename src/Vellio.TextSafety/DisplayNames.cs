using System.Globalization;
using System.Text;

namespace Vellio.TextSafety;

/// <summary>What is wrong with a display name, before its length and words are looked at.</summary>
public enum NameProblem
{
    None,
    /// <summary>Holds an invisible character (zero-width, soft hyphen, BOM, filler) or a control character.</summary>
    Invisible,
    /// <summary>Holds a bidi embedding, override, isolate or mark, which reorders what others see.</summary>
    BidiControl,
    /// <summary>Nothing in it can be seen: only spaces and blank-looking characters.</summary>
    Blank,
}

/// <summary>
/// Display names are shown to everyone and identify a player: they are stored in NFKC form, refused
/// when they hold anything a reader cannot see, and kept unique by a skeleton in which look-alike
/// letters, case and accents do not count (so "Bоb" with a Cyrillic о is taken when "Bob" is).
/// </summary>
public static class DisplayNames
{
    private const int ZWJ = 0x200D;
    private const int VS16 = 0xFE0F;

    /// <summary>The name as it is stored: NFKC, without spaces around it.</summary>
    public static string Normalize(string? raw)
    {
        var text = raw ?? "";
        try
        {
            text = text.Normalize(NormalizationForm.FormKC);
        }
        catch (ArgumentException)
        {
            // a lone surrogate: left as it is, and refused by Check
        }
        return text.Trim();
    }

    /// <summary>What keeps a normalised name from being used, or <see cref="NameProblem.None"/>.</summary>
    public static NameProblem Check(string name)
    {
        var visible = false;
        var previous = 0;
        for (var i = 0; i < name.Length; i++)
        {
            // a lone surrogate draws nothing
            if (char.IsHighSurrogate(name[i]) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
                i++;
            else if (char.IsSurrogate(name[i]))
                return NameProblem.Invisible;
        }
        var runes = name.EnumerateRunes().ToArray();
        for (var i = 0; i < runes.Length; i++)
        {
            var cp = runes[i].Value;
            var next = i + 1 < runes.Length ? runes[i + 1].Value : 0;
            if (CharMap.IsBidiControl(cp))
                return NameProblem.BidiControl;
            // emoji sequences keep their joiner and presentation selector
            var emojiPart = (cp == ZWJ && IsPictograph(previous) && IsPictograph(next))
                || (cp == VS16 && (IsPictograph(previous) || previous is (>= '0' and <= '9') or '#' or '*')); // keycaps too
            if (!emojiPart && (CharMap.IsInvisible(cp) || Rune.GetUnicodeCategory(runes[i]) is UnicodeCategory.Control or UnicodeCategory.Format))
                return NameProblem.Invisible;
            if (cp != VS16 && cp != ZWJ)
                previous = cp;
            visible |= !IsBlank(runes[i]);
        }
        return visible ? NameProblem.None : NameProblem.Blank;
    }

    /// <summary>
    /// The form two names are compared in for uniqueness: case, accents and invisible characters do not
    /// count, look-alike letters (Cyrillic, Greek, full-width, mathematical...) are their Latin letter,
    /// and l, I, 1 and | are one letter, as are O and 0; runs of spaces are one space.
    /// </summary>
    public static string Skeleton(string name)
    {
        var map = CharMap.Shared;
        var sb = new StringBuilder(name.Length);
        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            CharEntry e;
            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                e = map.Astral(char.ConvertToUtf32(c, name[i + 1]));
                if (e.Kind is CharKind.Separator)
                {
                    sb.Append(c).Append(name[i + 1]);
                    i++;
                    continue;
                }
                i++;
            }
            else
            {
                e = map[c];
            }
            switch (e.Kind)
            {
                case CharKind.Ignored:
                    break;
                case CharKind.Letter or CharKind.Isolated:
                    foreach (var m in e.Map)
                        sb.Append(m == 'l' ? 'i' : m);
                    break;
                case CharKind.Digit:
                    sb.Append(e.Map switch { "0" => "o", "1" => "i", _ => e.Map });
                    break;
                default:
                    if (c == '|' || c == '!')
                        sb.Append('i');
                    else if (char.IsWhiteSpace(c))
                    {
                        if (sb.Length > 0 && sb[^1] != ' ')
                            sb.Append(' ');
                    }
                    else
                        sb.Append(char.ToLowerInvariant(c));
                    break;
            }
        }
        return sb.ToString().Trim();
    }

    // Blank-looking: spaces of every width, the braille blank, Hangul fillers, invisible characters, lone marks.
    private static bool IsBlank(Rune r)
    {
        var cp = r.Value;
        if (cp is 0x2800 or 0x3164 or 0x115F or 0x1160 or 0xFFA0 or 0x2062 or 0x2063 or 0x2064 || CharMap.IsInvisible(cp))
            return true;
        return Rune.GetUnicodeCategory(r) is UnicodeCategory.SpaceSeparator or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
            or UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
            || Rune.IsWhiteSpace(r);
    }

    private static bool IsPictograph(int cp) =>
        cp is (>= 0x1F000 and <= 0x1FAFF) or (>= 0x2600 and <= 0x27BF) or (>= 0x2300 and <= 0x23FF) or (>= 0x1F3FB and <= 0x1F3FF);
}
