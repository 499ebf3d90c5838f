using System.Collections.Frozen;
using System.Globalization;
using System.Text;

namespace Vellio.TextSafety;

/// <summary>What one code point is to the filter.</summary>
internal enum CharKind : byte
{
    /// <summary>Space, punctuation, symbols, emoji: ends a word.</summary>
    Separator,
    /// <summary>Invisible (format controls, joiners, variation selectors) or a dropped accent: as if not there.</summary>
    Ignored,
    /// <summary>A letter of an alphabetic script, mapped to its folded look-alike skeleton.</summary>
    Letter,
    /// <summary>A Han or kana character: each one stands as a word of its own.</summary>
    Isolated,
    /// <summary>A digit: a leetspeak letter inside a word that has letters, itself otherwise.</summary>
    Digit,
    /// <summary>'@', '$', '€': a leetspeak letter anywhere in a word that has letters.</summary>
    LeetAny,
    /// <summary>'!', '|', '+': a leetspeak letter only between two letters of one word.</summary>
    LeetInner,
}

/// <summary>One code point's entry: its kind, what it maps to and its leetspeak letter.</summary>
internal readonly struct CharEntry(CharKind kind, string map, char leet)
{
    public readonly CharKind Kind = kind;
    public readonly string Map = map;
    public readonly char Leet = leet;
    /// <summary>A vowel sign or other mark that belongs to the letter before it ("गां" is one letter to a reader).</summary>
    public readonly bool Mark = map.Length > 0 && char.GetUnicodeCategory(map[0]) is UnicodeCategory.NonSpacingMark
        or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
}

/// <summary>
/// The per-code-point table behind the filter: compatibility decomposition (NFKD, so full-width,
/// mathematical, circled and other compatibility letters become plain ones), case folding, accents
/// dropped, look-alikes of Cyrillic, Greek, Armenian and IPA letters mapped to the Latin letter they
/// pass for, and the leetspeak letters of digits and a few symbols. Built once per process and never
/// changed (an immutable cache).
/// </summary>
internal sealed class CharMap
{
    /// <summary>The word boundary in the normalised stream.</summary>
    public const char BOUNDARY = ' ';

    private const int MAX_MAP = 4;

    private static readonly Lazy<CharMap> SHARED = new(() => new CharMap(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static CharMap Shared => SHARED.Value;

    private readonly CharEntry[] mBmp = new CharEntry[0x10000];
    private readonly FrozenDictionary<int, CharEntry> mAstral;
    private static readonly CharEntry SEPARATOR = new(CharKind.Separator, "", '\0');
    private static readonly CharEntry IGNORED = new(CharKind.Ignored, "", '\0');

    // Look-alikes, after lower-casing. 'l' stays 'l': "flick" is not "fick"; the filter lists the
    // 'i' spelling of words with an 'l' as well, for a capital 'I' or a '1' standing in for it.
    private static readonly Dictionary<char, string> LOOK_ALIKES = new()
    {
        ['ı'] = "i", ['ȷ'] = "j", ['ɑ'] = "a", ['ɡ'] = "g", ['ɩ'] = "i", ['ɪ'] = "i", ['ʟ'] = "l",
        ['ᴀ'] = "a", ['ʙ'] = "b", ['ᴄ'] = "c", ['ᴅ'] = "d", ['ᴇ'] = "e", ['ɢ'] = "g", ['ʜ'] = "h", ['ᴊ'] = "j",
        ['ᴋ'] = "k", ['ᴍ'] = "m", ['ɴ'] = "n", ['ᴏ'] = "o", ['ᴘ'] = "p", ['ʀ'] = "r", ['ꜱ'] = "s", ['ᴛ'] = "t",
        ['ᴜ'] = "u", ['ᴠ'] = "v", ['ᴡ'] = "w", ['ʏ'] = "y", ['ᴢ'] = "z", ['ø'] = "o", ['đ'] = "d", ['ł'] = "l",
        ['ħ'] = "h", ['ŧ'] = "t", ['ƀ'] = "b", ['ɇ'] = "e", ['æ'] = "ae", ['œ'] = "oe", ['ð'] = "d", ['ɛ'] = "e",
        ['ʋ'] = "u", ['ß'] = "s", ['ſ'] = "s",
        // Cyrillic
        ['а'] = "a", ['в'] = "b", ['г'] = "r", ['е'] = "e", ['и'] = "u", ['к'] = "k", ['м'] = "m", ['н'] = "h",
        ['о'] = "o", ['п'] = "n", ['р'] = "p", ['с'] = "c", ['т'] = "t", ['у'] = "y", ['х'] = "x", ['ш'] = "w",
        ['ь'] = "b", ['і'] = "i", ['ј'] = "j", ['ѕ'] = "s", ['ԁ'] = "d", ['һ'] = "h", ['ԛ'] = "q", ['ԝ'] = "w",
        ['ѵ'] = "v", ['ү'] = "y", ['ӏ'] = "i", ['ɜ'] = "e",
        // Greek
        ['α'] = "a", ['β'] = "b", ['γ'] = "y", ['ε'] = "e", ['η'] = "n", ['ι'] = "i", ['κ'] = "k", ['ν'] = "v",
        ['ο'] = "o", ['ρ'] = "p", ['τ'] = "t", ['υ'] = "u", ['χ'] = "x", ['ω'] = "w", ['μ'] = "u", ['π'] = "n",
        ['ς'] = "c", ['ϲ'] = "c", ['ϳ'] = "j",
        // Armenian
        ['օ'] = "o", ['ս'] = "u", ['հ'] = "h", ['ո'] = "n",
        // Arabic spelling variants players mix freely
        ['ة'] = "ه", ['ى'] = "ي",
    };

    private CharMap()
    {
        for (var c = 0; c < 0x10000; c++)
            mBmp[c] = c is >= 0xD800 and <= 0xDFFF ? SEPARATOR : Classify(c);
        var astral = new Dictionary<int, CharEntry>();
        // mathematical alphanumerics and enclosed letters decompose; the rest of those blocks are letters by name
        for (var cp = 0x1D400; cp <= 0x1D7FF; cp++)
            astral[cp] = Classify(cp);
        for (var cp = 0x1F100; cp <= 0x1F1FF; cp++)
            astral[cp] = Classify(cp);
        for (var i = 0; i < 26; i++)
        {
            var letter = ((char)('a' + i)).ToString();
            astral[0x1F150 + i] = new(CharKind.Letter, letter, '\0'); // negative circled
            astral[0x1F170 + i] = new(CharKind.Letter, letter, '\0'); // negative squared
            astral[0x1F1E6 + i] = new(CharKind.Letter, letter, '\0'); // regional indicators
        }
        mAstral = astral.ToFrozenDictionary();
    }

    public CharEntry this[char c] => mBmp[c];

    public CharEntry Astral(int cp)
    {
        if (mAstral.TryGetValue(cp, out var e))
            return e;
        if (cp is >= 0x20000 and <= 0x3FFFF)
            return new(CharKind.Isolated, char.ConvertFromUtf32(cp), '\0');
        if (cp is >= 0xE0000 and <= 0xE0FFF)
            return IGNORED; // tags and variation selectors
        var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
        return cat is UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.OtherLetter
            ? new(CharKind.Letter, char.ConvertFromUtf32(cp), '\0')
            : SEPARATOR;
    }

    /// <summary>Han, kana and the CJK marks between them: each stands as a word of its own.</summary>
    public static bool IsIsolated(char c) =>
        c is (>= '\u3040' and <= '\u30FF') or (>= '\u31F0' and <= '\u31FF') or (>= '\u3400' and <= '\u4DBF')
            or (>= '\u4E00' and <= '\u9FFF') or (>= '\uF900' and <= '\uFAFF') or (>= '\uD840' and <= '\uD8BF');

    public static bool IsArabic(char c) => c is >= '\u0600' and <= '\u06FF';

    /// <summary>Invisible code points that change nothing a reader sees (zero-width, joiners, BOM, bidi controls...).</summary>
    public static bool IsInvisible(int cp) =>
        cp is 0x00AD or 0x034F or 0x061C or 0x115F or 0x1160 or 0x17B4 or 0x17B5 or 0x180E or 0x3164 or 0xFFA0 or 0xFEFF
            or (>= 0x180B and <= 0x180F) or (>= 0x200B and <= 0x200F) or (>= 0x202A and <= 0x202E) or (>= 0x2060 and <= 0x206F)
            or (>= 0xFE00 and <= 0xFE0F) or (>= 0xFFF0 and <= 0xFFF8) or (>= 0xE0000 and <= 0xE0FFF) or (>= 0x1BCA0 and <= 0x1BCA3);

    /// <summary>Bidi embedding, override, isolate and mark controls.</summary>
    public static bool IsBidiControl(int cp) =>
        cp is 0x061C or 0x200E or 0x200F or (>= 0x202A and <= 0x202E) or (>= 0x2066 and <= 0x2069);

    // Accents and vowel points that players add or leave out at will.
    private static bool IsDroppedMark(char c) =>
        c is (>= '\u0300' and <= '\u036F') or (>= '\u1AB0' and <= '\u1AFF') or (>= '\u1DC0' and <= '\u1DFF')
            or (>= '\u20D0' and <= '\u20FF') or (>= '\uFE20' and <= '\uFE2F') or (>= '\u064B' and <= '\u065F')
            or '\u0670' or '\u093C';

    // 0 o, 1 i (or l), 3 e, 4 a, 5 s, 7 t, 8 b, 9 g; 2 and 6 stand for too many things
    private const string LEET_DIGITS = "oi\0eas\0tbg";

    private static CharEntry Classify(int cp)
    {
        if (IsInvisible(cp) || cp == 0x0640) // tatweel only stretches Arabic letters
            return IGNORED;
        switch (cp)
        {
            case >= '0' and <= '9':
                return new(CharKind.Digit, ((char)cp).ToString(), LEET_DIGITS[cp - '0']);
            case '@': return new(CharKind.LeetAny, "", 'a');
            case '$': return new(CharKind.LeetAny, "", 's');
            case '€': return new(CharKind.LeetAny, "", 'e');
            case '!' or '|' or '¡': return new(CharKind.LeetInner, "", 'i');
            case '+': return new(CharKind.LeetInner, "", 't');
            case >= 0xAC00 and <= 0xD7A3: // Hangul syllables stay whole
                return new(CharKind.Letter, ((char)cp).ToString(), '\0');
        }
        var s = char.ConvertFromUtf32(cp);
        string d;
        try
        {
            d = s.Normalize(NormalizationForm.FormKD);
        }
        catch (ArgumentException)
        {
            return SEPARATOR;
        }
        var sb = new StringBuilder(4);
        var digitsOnly = true;
        foreach (var x in d)
        {
            if (IsDroppedMark(x) || IsInvisible(x))
                continue;
            var cat = char.GetUnicodeCategory(x);
            var isDigit = cat == UnicodeCategory.DecimalDigitNumber;
            if (!char.IsLetter(x) && !isDigit && cat is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark))
                continue;
            digitsOnly &= isDigit;
            var y = char.ToLowerInvariant(x);
            if (LOOK_ALIKES.TryGetValue(y, out var look))
                sb.Append(look);
            else
                sb.Append(y);
        }
        if (sb.Length == 0)
        {
            var cat = CharUnicodeInfo.GetUnicodeCategory(cp);
            return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark or UnicodeCategory.Format ? IGNORED : SEPARATOR;
        }
        var map = sb.Length > MAX_MAP ? sb.ToString(0, MAX_MAP) : sb.ToString();
        if (digitsOnly)
            return map.Length == 1 && map[0] is >= '0' and <= '9' ? Classify(map[0]) : new(CharKind.Digit, map, '\0');
        return new(IsIsolated(map[0]) ? CharKind.Isolated : CharKind.Letter, map, '\0');
    }
}
