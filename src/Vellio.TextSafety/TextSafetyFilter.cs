using System.Buffers;
using System.Reflection;
using Localization;

namespace Vellio.TextSafety;

/// <summary>One listed word found in a text: the code units of the original it covers.</summary>
public readonly record struct TextMatch(int Start, int Length)
{
    public int End => Start + Length;
}

/// <summary>
/// The servers' check of every text a player publishes to others (chat lines, display names,
/// home pages, room names). The text is brought to a skeleton first: compatibility forms
/// (full-width, mathematical, circled letters) decomposed, case folded, accents and invisible
/// characters dropped, Cyrillic, Greek and other look-alikes written as the Latin letter they pass
/// for, leetspeak digits and symbols read as letters inside words, runs of a repeated letter
/// collapsed, and single letters split by spaces, dots or dashes joined. The listed words, brought
/// to the same skeleton, are then found in one pass, each only where it may stand (whole words in
/// alphabetic scripts, anywhere in Han and kana), and mapped back to the code units they came from.
/// </summary>
/// <remarks>Immutable once built: one instance serves every thread. Check and mask are linear in the text length.</remarks>
public sealed class TextSafetyFilter
{
    public const string SERVER_WORDS_PATH = "TextSafety/ServerWords";

    private static readonly Lazy<TextSafetyFilter> SHIPPED = new(CreateShipped, LazyThreadSafetyMode.ExecutionAndPublication);

    // Arabic writes the article and "and" onto the word.
    private static readonly string[] ARABIC_PREFIXES = ["ال", "و", "وال"];

    // A letter typed this often is stretched on purpose.
    private const int STRETCHED = 3;

    private readonly WordAutomaton mWords;

    /// <summary>
    /// A filter of the given entries. An entry ending in '*' is found at the start of a word, whatever follows;
    /// '~word' marks a listed word that is also an ordinary word of some language: it is found only disguised
    /// (leetspeak, look-alikes, separated or stretched letters), never spelt plainly.
    /// </summary>
    public TextSafetyFilter(IEnumerable<string> entries)
    {
        var patterns = new List<WordPattern>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var all = entries.Select(e => e.Trim()).Where(e => e.Length > 0 && e[0] != '#').ToList();
        // '~word': also an ordinary word somewhere ("Ass" is a German ace), so found only disguised
        var disguisedOnly = all.Where(e => e.Length > 1 && e[0] == '~').Select(e => e[1..].ToLowerInvariant()).ToHashSet(StringComparer.Ordinal);
        foreach (var listed in all)
        {
            var entry = listed[0] == '~' ? listed[1..] : listed;
            var plain = disguisedOnly.Contains(entry.ToLowerInvariant()) ? entry.ToLowerInvariant() : null;
            var stem = entry.Length > 1 && entry[^1] == '*';
            if (stem)
                entry = entry[..^1];
            Add(entry, stem, plain);
            // a capital I or a 1 passes for any l
            foreach (var variant in LVariants(entry))
                Add(variant, stem, plain);
            if (CharMap.IsArabic(entry[0]))
                foreach (var prefix in ARABIC_PREFIXES)
                    Add(prefix + entry, stem, plain);
        }
        mWords = new WordAutomaton(patterns);

        void Add(string entry, bool stem, string? plain)
        {
            using var n = NormalizedText.Build(entry);
            if (n.Length == 0)
                return;
            var key = n.Skeleton();
            var runs = n.Runs.AsSpan(0, n.Length).ToArray();
            var place = CharMap.IsIsolated(key[0]) ? WordPlace.Anywhere : stem ? WordPlace.Start : WordPlace.Whole;
            if (seen.Add(string.Join(',', runs) + "|" + (int)place + "|" + key))
                patterns.Add(new WordPattern(key, runs, place, plain));
        }
    }

    // Every spelling of the entry with some of its l's as i (all of them when there are more than three).
    private static IEnumerable<string> LVariants(string entry)
    {
        var spots = new List<int>();
        for (var i = 0; i < entry.Length; i++)
            if (entry[i] is 'l' or 'L')
                spots.Add(i);
        if (spots.Count == 0)
            yield break;
        if (spots.Count > 3)
        {
            yield return entry.Replace('l', 'i').Replace('L', 'i');
            yield break;
        }
        var chars = entry.ToCharArray();
        for (var mask = 1; mask < 1 << spots.Count; mask++)
        {
            for (var b = 0; b < spots.Count; b++)
                chars[spots[b]] = (mask & (1 << b)) != 0 ? 'i' : entry[spots[b]];
            yield return new string(chars);
        }
    }

    /// <summary>
    /// The game's two shipped lists and the servers' own additions, built once per process on first
    /// use (an immutable cache, shared by the backend and the realtime service).
    /// </summary>
    public static TextSafetyFilter Shipped => SHIPPED.Value;

    /// <summary>Builds <see cref="Shipped"/> on the thread pool, so the first published text does not wait for it.</summary>
    public static Task WarmUpAsync() => Task.Run(() => SHIPPED.Value);

    /// <summary>Number of distinct listed skeletons the filter looks for.</summary>
    public int WordCount => mWords.PatternCount;

    /// <summary>Every listed word found in <paramref name="text"/>, in the order their ends are read.</summary>
    public IReadOnlyList<TextMatch> Matches(ReadOnlySpan<char> text)
    {
        var found = new List<TextMatch>();
        long work = 0;
        List<TextMatch>? into = found;
        Scan(text, ref into, collect: true, stopAtFirst: false, ref work);
        return found;
    }

    /// <summary>True when nothing listed stands in <paramref name="text"/>.</summary>
    public bool IsClean(ReadOnlySpan<char> text)
    {
        long work = 0;
        List<TextMatch>? none = null;
        return text.IsEmpty || Scan(text, ref none, collect: false, stopAtFirst: true, ref work) == 0;
    }

    /// <summary>The distinct words as they were typed, in the order first found (what a player is asked to remove).</summary>
    public IReadOnlyList<string> FindWords(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return [];
        var words = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in Matches(text))
        {
            var word = text.Substring(m.Start, m.Length).Trim();
            if (word.Length > 0 && seen.Add(word))
                words.Add(word);
        }
        return words;
    }

    /// <summary>Null when <paramref name="text"/> may be published; otherwise "Please remove words: " and the words as typed.</summary>
    public string? Refusal(string? text)
    {
        var words = FindWords(text);
        return words.Count == 0 ? null : DirtyWordsFilter.FormatRefusal(words);
    }

    /// <summary>
    /// <paramref name="text"/> with every code point of every found word replaced by <paramref name="mask"/>;
    /// white space inside a found word stays, so "f u c k" becomes "* * * *". The text itself when nothing is found.
    /// </summary>
    public string Mask(string? text, char mask = '*') => MaskCounting(text, mask, out _);

    /// <summary><see cref="Mask"/>, telling how many steps it took (its cost, independent of the machine).</summary>
    internal string MaskCounting(string? text, char mask, out long work)
    {
        work = 0;
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        // made on the first match: a clean line (most of them) allocates nothing here
        List<TextMatch>? found = null;
        if (Scan(text, ref found, collect: true, stopAtFirst: false, ref work) == 0 || found is null)
            return text;
        work += found.Count + text.Length;
        // difference array: overlapping matches cost their count, not their length
        var depth = ArrayPool<int>.Shared.Rent(text.Length + 1);
        Array.Clear(depth, 0, text.Length + 1);
        foreach (var m in found)
        {
            depth[m.Start]++;
            depth[m.End]--;
        }
        var output = ArrayPool<char>.Shared.Rent(text.Length);
        var inside = 0;
        var length = 0;
        for (var i = 0; i < text.Length; i++)
        {
            inside += depth[i];
            var unit = text[i];
            if (inside <= 0 || char.IsWhiteSpace(unit))
                output[length++] = unit;
            else if (!char.IsLowSurrogate(unit))
                output[length++] = mask; // one mask per code point
        }
        ArrayPool<int>.Shared.Return(depth);
        var result = new string(output, 0, length);
        ArrayPool<char>.Shared.Return(output);
        return result;
    }

    /// <summary>The skeleton the words are matched in (for tests and tools): words apart by one space.</summary>
    public static string Skeleton(string text)
    {
        using var n = NormalizedText.Build(text);
        return n.Skeleton();
    }

    private int Scan(ReadOnlySpan<char> text, ref List<TextMatch>? found, bool collect, bool stopAtFirst, ref long work)
    {
        if (text.IsEmpty)
            return 0;
        using var n = NormalizedText.Build(text);
        work += text.Length;
        var chars = n.Chars;
        var runs = n.Runs;
        var hits = 0;
        var state = 0;
        for (var i = 0; i < n.Length; i++)
        {
            state = mWords.Step(state, chars[i], ref work);
            work++;
            for (var node = mWords.FirstOutput(state); node >= 0; node = mWords.NextOutput(node))
            {
                foreach (var id in mWords.Outputs(node))
                {
                    work += mWords.Pattern(id).Key.Length;
                    var p = mWords.Pattern(id);
                    var start = i - p.Key.Length + 1;
                    if (!Fits(n, runs, start, i, p))
                        continue;
                    if (p.Plain is not null && SpeltPlainly(text[n.Starts[start]..n.Ends[i]], p.Plain))
                        continue;
                    hits++;
                    // a stem stands for the whole word it begins
                    var end = i;
                    if (p.Place == WordPlace.Start)
                        while (!n.BoundaryAfter(end))
                        {
                            end++;
                            work++;
                        }
                    if (collect) (found ??= []).Add(new TextMatch(n.Starts[start], n.Ends[end] - n.Starts[start]));
                    if (stopAtFirst)
                        return hits;
                }
            }
        }
        return hits;
    }

    // The word as an ordinary word of its language is written: its letters, any case, any accents ("Râpe").
    private static bool SpeltPlainly(ReadOnlySpan<char> typed, string plain)
    {
        if (typed.Equals(plain, StringComparison.OrdinalIgnoreCase))
            return true;
        var decomposed = typed.ToString().Normalize(System.Text.NormalizationForm.FormD);
        var length = 0;
        foreach (var c in decomposed)
        {
            if (char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.NonSpacingMark)
                continue;
            if (length >= plain.Length || char.ToLowerInvariant(c) != plain[length])
                return false;
            length++;
        }
        return length == plain.Length;
    }

    private static bool Fits(in NormalizedText n, int[] runs, int start, int end, WordPattern p)
    {
        // A letter repeats as often as listed, or is stretched on purpose (three times or more):
        // "ass" is not "as", and "Bonner" or "assess" are not "boner" or "asses".
        // Inside letters typed apart, a word may begin or end at any letter, and the letter it shares
        // with its neighbour may stand more often ("a a s s" holds "ass").
        var need = p.Runs;
        var last = need.Length - 1;
        for (var j = 0; j <= last; j++)
        {
            if (p.Key[j] == CharMap.BOUNDARY)
                continue;
            var run = runs[start + j];
            if (run == need[j] || (run > need[j] && (run >= STRETCHED || ((j == 0 || j == last) && n.Joined[start + j]))))
                continue;
            return false;
        }
        var before = n.BoundaryBefore(start) || n.Joined[start];
        return p.Place switch
        {
            WordPlace.Whole => before && (n.BoundaryAfter(end) || n.Joined[end]),
            WordPlace.Start => before,
            _ => true,
        };
    }

    private static TextSafetyFilter CreateShipped() =>
        new(Lines(DirtyWordsFilter.ReadEmbedded(DirtyWordsFilter.ENGLISH_PATH))
            .Concat(Lines(DirtyWordsFilter.ReadEmbedded(DirtyWordsFilter.NON_ENGLISH_PATH)))
            .Concat(Lines(ReadServerWords())));

    /// <summary>The servers' own additions to the game's lists.</summary>
    public static string? ReadServerWords()
    {
        using var stream = typeof(TextSafetyFilter).Assembly.GetManifestResourceStream(SERVER_WORDS_PATH);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static IEnumerable<string> Lines(string? list) =>
        list is null ? [] : list.Split('\n', StringSplitOptions.RemoveEmptyEntries);
}
