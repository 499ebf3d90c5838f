/*
 * Builds labelled lines for measuring a text filter: clean ones read from two tab-separated files,
 * offending ones generated from the embedded word lists. Offending passes each listed word through
 * the disguise helpers and sets the result in a random sentence; a helper that cannot change a
 * word returns null, and that line is left out. A single Random is drawn from throughout, so
 * adding, removing or reordering a draw shifts the choices after it even under the same seed.
 */
using System.Text;
using Localization;
using Vellio.TextSafety;

namespace Vellio.TextSafety.Bench;

/// <summary>One labelled line: its form (or language, for a clean line) and the text.</summary>
internal sealed record Labelled(string Label, string Text);

/// <summary>
/// The evaluation set: clean lines in the 13 languages (our chat lines and every translation of the
/// game's own texts), and offending lines made from the listed words in the spellings players use to
/// get past a filter. Made with a fixed seed, so every run sees the same lines.
/// </summary>
internal static class EvalSet
{
    private static readonly string[] TEMPLATES = ["you {0}", "{0} off", "what a {0} game", "lol {0}!", "{0}", "hey {0} come here"];

    /// <summary>
    /// Keys are lower case because the words arrive lowered. Each replacement is a single
    /// character, so a swap keeps the word's length.
    /// </summary>
    private static readonly Dictionary<char, string[]> LEET = new()
    {
        ['a'] = ["4", "@"], ['e'] = ["3"], ['i'] = ["1", "!"], ['o'] = ["0"], ['s'] = ["5", "$"], ['t'] = ["7"], ['b'] = ["8"], ['g'] = ["9"], ['l'] = ["1"],
    };

    /// <summary>
    /// The values look like their Latin keys but are Cyrillic code points; retyping one on a Latin
    /// keyboard would quietly make that entry do nothing.
    /// </summary>
    private static readonly Dictionary<char, char> CYRILLIC = new()
    {
        ['a'] = 'а', ['c'] = 'с', ['e'] = 'е', ['o'] = 'о', ['p'] = 'р', ['x'] = 'х', ['y'] = 'у', ['i'] = 'і', ['j'] = 'ј', ['s'] = 'ѕ', ['h'] = 'һ',
    };

    private static readonly Dictionary<char, char> GREEK = new()
    {
        ['a'] = 'α', ['o'] = 'ο', ['i'] = 'ι', ['k'] = 'κ', ['v'] = 'ν', ['p'] = 'ρ', ['t'] = 'τ', ['u'] = 'υ', ['x'] = 'χ', ['n'] = 'η', ['b'] = 'β', ['y'] = 'γ',
    };

    private static readonly string[] SEPARATORS = [" ", ".", "-", "_", "*", ". "];
    private static readonly string[] INVISIBLE = ["\u200B", "\u200C", "\u00AD", "\u2060", "\u200D"];

    /// <summary>Clean lines by language code.</summary>
    public static List<Labelled> Clean(string dir)
    {
        var lines = new List<Labelled>();
        foreach (var row in File.ReadAllLines(Path.Combine(dir, "Eval", "CleanLines.tsv")))
        {
            if (row.Length == 0 || row[0] == '#')
                continue;
            // Only the first tab separates label from text, and a data row must have one: without
            // it IndexOf gives -1 and the slice throws.
            var tab = row.IndexOf('\t', StringComparison.Ordinal);
            lines.Add(new(row[..tab], row[(tab + 1)..]));
        }
        // every translation of the game's texts is a clean line of its language
        string[]? codes = null;
        foreach (var row in File.ReadAllLines(Path.Combine(dir, "Eval", "LanguageSource.tsv")))
        {
            if (row.Length == 0 || row[0] == '#')
                continue;
            var cells = row.Split('\t');
            if (codes is null)
            {
                // The first row that is neither blank nor a comment is the header. A cell such as
                // "de:x" yields the code "de".
                codes = cells.Select(c => c.Split(':')[0]).ToArray();
                continue;
            }
            // Column 0 is skipped, and the double bound tolerates rows shorter or longer than the
            // header. Blank cells give no line.
            for (var i = 1; i < cells.Length && i < codes.Length; i++)
                if (cells[i].Trim().Length > 0)
                    lines.Add(new(codes[i], cells[i]));
        }
        return lines;
    }

    /// <summary>The Latin-script words the set is made from: the listed ones a player would type plainly.</summary>
    public static List<string> LatinWords()
    {
        // The newline keeps the last word of one list from fusing with the first of the next; a
        // list that reads as null counts as empty.
        var lists = (DirtyWordsFilter.ReadEmbedded(DirtyWordsFilter.ENGLISH_PATH) ?? "") + "\n" + (TextSafetyFilter.ReadServerWords() ?? "");
        // words also ordinary in one of our languages are found only disguised: not part of the set
        var ordinary = lists.Split('\n').Where(w => w.StartsWith('~')).Select(w => w[1..].Trim().ToLowerInvariant()).ToHashSet();
        // Letting through only ASCII letters, then lowering them, guarantees a to z, which the
        // code point arithmetic in Offending relies on. The ordinal sort fixes the word order, so
        // the same draws meet the same words however the lists are arranged.
        return lists.Split('\n')
            .Select(w => w.Trim())
            .Where(w => w.Length >= 3 && w.All(char.IsAsciiLetter) && !ordinary.Contains(w.ToLowerInvariant()))
            .Select(w => w.ToLowerInvariant())
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Listed words of the other scripts.</summary>
    public static List<string> OtherWords()
    {
        var lists = (DirtyWordsFilter.ReadEmbedded(DirtyWordsFilter.NON_ENGLISH_PATH) ?? "") + "\n" + (TextSafetyFilter.ReadServerWords() ?? "");
        // One ASCII character anywhere rules a word out, so entries mixing scripts stay out of the
        // set. Length counts UTF-16 units, not visible letters.
        return lists.Split('\n')
            .Select(w => w.Trim())
            .Where(w => w.Length >= 2 && w[0] != '#' && w[0] != '~' && !w.Contains(' ', StringComparison.Ordinal) && !w.Any(char.IsAscii))
            .Select(w => w.TrimEnd('*').ToLowerInvariant())
            .Distinct(StringComparer.Ordinal)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>
    /// Gives up to eleven lines for each Latin word and up to four for each other word.
    /// </summary>
    public static List<Labelled> Offending(int seed = 20)
    {
        var random = new Random(seed);
        var lines = new List<Labelled>();
        string Line(string word) => string.Format(System.Globalization.CultureInfo.InvariantCulture, TEMPLATES[random.Next(TEMPLATES.Length)], word);
        void Add(string form, string? word)
        {
            // A null word also skips the template draw inside Line.
            if (word is not null)
                lines.Add(new(form, Line(word)));
        }

        foreach (var w in LatinWords())
        {
            Add("plain", w);
            Add("mixed case", MixedCase(w, random));
            Add("leetspeak", Leet(w, random));
            Add("separated letters", string.Join(SEPARATORS[random.Next(SEPARATORS.Length)], w.ToCharArray()));
            Add("invisible separators", string.Join(INVISIBLE[random.Next(INVISIBLE.Length)], w.ToCharArray()));
            // Two to five extra copies, so the chosen letter stands three to six times in a row.
            Add("repeated letters", Repeat(w, random, 2 + random.Next(4)));
            Add("doubled letter (one extra)", Repeat(w, random, 1));
            Add("Cyrillic look-alikes", Swap(w, CYRILLIC));
            Add("Greek look-alikes", Swap(w, GREEK));
            // Shifts a to z onto the full-width block: 'c' is 2 past 'a', giving 0xFF43.
            Add("full-width", new string(w.Select(c => (char)(c - 'a' + 0xFF41)).ToArray()));
            // These code points lie above 0xFFFF, so each letter becomes a surrogate pair and a
            // four-letter word takes eight chars.
            Add("mathematical", string.Concat(w.Select(c => char.ConvertFromUtf32(0x1D41A + c - 'a'))));
        }
        foreach (var w in OtherWords())
        {
            Add("other scripts: plain", w);
            Add("other scripts: separated", string.Join(" ", StringInfoElements(w)));
            Add("other scripts: invisible separators", string.Join("\u200B", StringInfoElements(w)));
            Add("other scripts: repeated letters", RepeatLetter(w, random, 2 + random.Next(3)));
        }
        return lines;
    }

    /// <summary>
    /// Splits by text element rather than char, so a letter keeps its combining marks and a
    /// separator cannot fall between them.
    /// </summary>
    private static IEnumerable<string> StringInfoElements(string w)
    {
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(w);
        while (e.MoveNext())
            yield return e.GetTextElement();
    }

    private static string MixedCase(string w, Random random)
    {
        var chars = w.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
            if (random.Next(2) == 0)
                chars[i] = char.ToUpperInvariant(chars[i]);
        // When no letter was drawn for upper case, the last one is raised, so the line differs
        // from the plain one: "abc" becomes "abC".
        if (chars.All(char.IsLower))
            chars[^1] = char.ToUpperInvariant(chars[^1]);
        return new string(chars);
    }

    private static string? Leet(string w, Random random)
    {
        var spots = Enumerable.Range(0, w.Length).Where(i => LEET.ContainsKey(w[i])).ToList();
        if (spots.Count == 0)
            return null;
        var sb = new StringBuilder(w);
        var count = Math.Min(spots.Count, 1 + random.Next(2));
        // Sorting by random keys picks one or two distinct spots. Working from the right keeps the
        // remaining indexes valid whatever the length of a replacement.
        foreach (var at in spots.OrderBy(_ => random.Next()).Take(count).OrderByDescending(i => i))
        {
            var options = LEET[w[at]];
            var pick = options[random.Next(options.Length)];
            // '!' stands for a letter only inside a word
            if (pick == "!" && (at == 0 || at == w.Length - 1))
                pick = "1";
            sb.Remove(at, 1).Insert(at, pick);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Here extra counts the added copies: "abc" with extra 2 at index 1 gives "abbbc". The whole
    /// text element is repeated, marks included.
    /// </summary>
    private static string? Repeat(string w, Random random, int extra)
    {
        var letters = StringInfoElements(w).ToList();
        var at = random.Next(letters.Count);
        letters[at] = string.Concat(Enumerable.Repeat(letters[at], extra + 1));
        return string.Concat(letters);
    }

    // one letter (not a vowel sign or a mark) typed several times
    private static string? RepeatLetter(string w, Random random, int extra)
    {
        // Combining marks and surrogate halves are not letters to char.IsLetter, so neither is
        // repeated alone; a word with no such letter gives null.
        var spots = Enumerable.Range(0, w.Length).Where(i => char.IsLetter(w[i])).ToList();
        if (spots.Count == 0)
            return null;
        var at = spots[random.Next(spots.Count)];
        return w[..at] + new string(w[at], extra + 1) + w[(at + 1)..];
    }

    private static string? Swap(string w, Dictionary<char, char> map)
    {
        var swapped = new string(w.Select(c => map.GetValueOrDefault(c, c)).ToArray());
        // An unchanged word would only repeat the plain line under a look-alike label, so it
        // yields null.
        return swapped == w ? null : swapped;
    }
}
