using System.Buffers;
using System.Diagnostics;
using System.Reflection;

namespace Localization;

/// <summary>
/// Finds unwanted words in a text that a player wants to publish. Two word lists are kept in
/// two tries: English words are matched only against whole tokens of ASCII letters, exactly as
/// typed; non-English words are matched anywhere in the text once ASCII letters and nonsense
/// characters have been stripped out.
/// </summary>
/// <remarks>
/// Building is not thread-safe. Once built, a filter is only read, so one instance may be
/// shared by any number of threads (the servers do that with <see cref="CreateDefault"/>).
/// </remarks>
public sealed class DirtyWordsFilter
{
    public const string ENGLISH_PATH = "Localization/DirtyWordsEnglish";
    public const string NON_ENGLISH_PATH = "Localization/DirtyWordsNonEnglish";
    public const string NON_SENSE_PATH = "Localization/NonSenseCharacters";
    public const string TEST_PATH = "Localization/DirtyWordsTest";

    /// <summary>What a refused text is answered with, followed by the words joined with <see cref="WORD_SEPARATOR"/>.</summary>
    public const string REMOVE_WORDS_PREFIX = "Please remove words: ";
    public const string WORD_SEPARATOR = ", ";

    private const string INIT_ERROR = "DirtyWordsFilter: Init error ";

    // Letters A-Z, a-z and the six symbols between them: what an English token is made of.
    private const char ASCII_FIRST = (char)65;
    private const char ASCII_LAST = (char)122;

    // Texts up to this length are cleaned on the stack.
    private const int STACK_LIMIT = 512;

    private static readonly IReadOnlyList<string> NONE = [];

    private readonly Action<string>? mLogError;

    private DirtyWordTrie mSensitiveWordMap_English = DirtyWordTrie.CreateRoot();
    private DirtyWordTrie mSensitiveWordMap_NonEnglish = DirtyWordTrie.CreateRoot();
    private string? mNonSenseCharacters;
    private ulong[] mNonSenseSet = new ulong[1024];
    private Func<string, string?>? mLoadText;
    private Action<string, Action<string?>>? mRequestText;

    /// <summary>An empty filter: everything passes until <c>Init</c> has loaded the lists.</summary>
    /// <param name="logError">Where building failures are reported; nothing is thrown from <c>Init</c>.</param>
    public DirtyWordsFilter(Action<string>? logError = null)
    {
        mLogError = logError;
    }

    /// <summary>A filter built at once from the texts of the three lists (any may be absent).</summary>
    public DirtyWordsFilter(string? englishWords, string? nonEnglishWords, string? nonSenseCharacters, Action<string>? logError = null)
        : this(logError)
    {
        Init(path => path switch
        {
            ENGLISH_PATH => englishWords,
            NON_ENGLISH_PATH => nonEnglishWords,
            NON_SENSE_PATH => nonSenseCharacters,
            _ => null,
        });
    }

    /// <summary>The shipped lists, read from this assembly's embedded copies of the app's assets.</summary>
    public static DirtyWordsFilter CreateDefault(Action<string>? logError = null)
    {
        var filter = new DirtyWordsFilter(logError);
        filter.Init();
        return filter;
    }

    /// <summary>The text of a shipped list by its asset path, or null when it is not embedded.</summary>
    public static string? ReadEmbedded(string path)
    {
        using var stream = typeof(DirtyWordsFilter).Assembly.GetManifestResourceStream(path);
        if (stream is null)
            return null;
        using var reader = new StreamReader(stream, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>True once the English list has at least one word.</summary>
    public bool HasEnglishWords => !mSensitiveWordMap_English.IsEmpty;

    /// <summary>True once the non-English list has at least one word.</summary>
    public bool HasNonEnglishWords => !mSensitiveWordMap_NonEnglish.IsEmpty;

    /// <summary>Builds from the embedded lists (used outside the app: servers, tools, tests).</summary>
    public void Init() => Init(ReadEmbedded);

    /// <summary>Builds at once from lists loaded by asset path; a null text is a missing asset.</summary>
    public void Init(Func<string, string?> loadText)
    {
        mLoadText = loadText;
        mRequestText = null;
        try
        {
            ResetRoots();
            BuildEnglish(loadText(ENGLISH_PATH));
            BuildNonEnglish(loadText(NON_ENGLISH_PATH));
            BuildNonSense(loadText(NON_SENSE_PATH));
        }
        catch (Exception e)
        {
            LogInitError(e);
        }
    }

    /// <summary>
    /// Requests the three lists (English, non-English, nonsense characters, in that order);
    /// each part is built when its text arrives, in whatever order. Until then a check finds less.
    /// </summary>
    public void Init(Action<string, Action<string?>> requestText)
    {
        mLoadText = null;
        mRequestText = requestText;
        try
        {
            ResetRoots();
            requestText(ENGLISH_PATH, text => Guarded(BuildEnglish, text));
            requestText(NON_ENGLISH_PATH, text => Guarded(BuildNonEnglish, text));
            requestText(NON_SENSE_PATH, text => Guarded(BuildNonSense, text));
        }
        catch (Exception e)
        {
            LogInitError(e);
        }
    }

    /// <summary>The distinct unwanted words in <paramref name="txt"/>, in the order first found.</summary>
    /// <remarks>The match type does not change the check: both passes always run as they are defined.</remarks>
    public IReadOnlyList<string> GetSensitiveWord(string? txt, DIRTY_WORD_MATCH_TYPE matchType = DIRTY_WORD_MATCH_TYPE.MinMatch)
    {
        if (string.IsNullOrEmpty(txt))
            return NONE;
        var found = new FoundWords();
        var text = txt.AsSpan();

        // English pass: each token of ASCII letters must be a listed word as a whole.
        var english = mSensitiveWordMap_English;
        if (!english.IsEmpty)
        {
            var start = -1;
            for (var i = 0; i <= text.Length; i++)
            {
                if (i < text.Length && IsTokenUnit(text[i]))
                {
                    if (start < 0)
                        start = i;
                    continue;
                }
                if (start >= 0)
                {
                    CheckSensitiveWord(text[start..i], 0, DIRTY_WORD_MATCH_TYPE.FullMatch, found, english);
                    start = -1;
                }
            }
        }

        // Non-English pass over the text without nonsense characters and ASCII letters.
        var nonEnglish = mSensitiveWordMap_NonEnglish;
        if (!nonEnglish.IsEmpty)
        {
            char[]? rented = null;
            var buffer = text.Length <= STACK_LIMIT
                ? stackalloc char[STACK_LIMIT]
                : (rented = ArrayPool<char>.Shared.Rent(text.Length));
            var length = 0;
            foreach (var c in text)
                if (!IsNonSense(c) && (c < ASCII_FIRST || c > ASCII_LAST))
                    buffer[length++] = c;
            var cleaned = buffer[..length];
            for (var b = 0; b < cleaned.Length; b++)
                if (nonEnglish.MayStartWith(cleaned[b]))
                    CheckSensitiveWord(cleaned, b, DIRTY_WORD_MATCH_TYPE.MinMatch, found, nonEnglish);
            if (rented is not null)
                ArrayPool<char>.Shared.Return(rented);
        }

        return found.Words ?? NONE;
    }

    /// <summary>True when <paramref name="txt"/> holds any unwanted word.</summary>
    public bool IsContaintSensitiveWord(string? txt) => GetSensitiveWord(txt).Count > 0;

    /// <summary>
    /// The answer to a text that may not be published: <see cref="REMOVE_WORDS_PREFIX"/> and the
    /// found words; null when the text may be used (an absent or empty text always may).
    /// </summary>
    public string? GetRefusalMessage(string? content)
    {
        var words = GetSensitiveWord(content);
        return words.Count == 0 ? null : FormatRefusal(words);
    }

    /// <summary>"Please remove words: " followed by the words joined with ", ".</summary>
    public static string FormatRefusal(IEnumerable<string> words) =>
        REMOVE_WORDS_PREFIX + string.Join(WORD_SEPARATOR, words);

    /// <summary>
    /// <paramref name="txt"/> with every found word masked by <paramref name="replaceChar"/>, once per
    /// code unit of the word without its spaces: English words where they stand as whole tokens,
    /// non-English words wherever they occur. A non-English word found only across stripped
    /// characters does not occur in the text as such and stays as it is.
    /// </summary>
    public string ReplaceSensitiveWord(string? txt, DIRTY_WORD_MATCH_TYPE matchType, string? replaceChar)
    {
        if (string.IsNullOrEmpty(txt))
            return txt ?? string.Empty;
        var result = txt;
        foreach (var word in GetSensitiveWord(txt, matchType))
        {
            var remaining = word.Replace(" ", string.Empty, StringComparison.Ordinal);
            if (remaining.Length == 0)
                continue;
            var mask = string.Concat(Enumerable.Repeat(replaceChar ?? string.Empty, remaining.Length));
            // An English word was found only as a whole token, so only whole tokens are masked:
            // "xy" must not turn "xyz", which the check lets through, into "**z".
            result = IsEnglishToken(remaining)
                ? ReplaceWholeTokens(result, remaining, mask)
                : result.Replace(remaining, mask, StringComparison.Ordinal);
        }
        return result;
    }

    private bool IsEnglishToken(string word)
    {
        foreach (var c in word)
            if (!IsTokenUnit(c))
                return false;
        return true;
    }

    private string ReplaceWholeTokens(string text, string word, string mask)
    {
        var sb = new System.Text.StringBuilder(text.Length);
        var from = 0;
        var at = text.IndexOf(word, StringComparison.Ordinal);
        while (at >= 0)
        {
            var end = at + word.Length;
            var whole = (at == 0 || !IsTokenUnit(text[at - 1])) && (end == text.Length || !IsTokenUnit(text[end]));
            if (whole)
            {
                sb.Append(text, from, at - from).Append(mask);
                from = end;
            }
            at = text.IndexOf(word, whole ? end : at + 1, StringComparison.Ordinal);
        }
        return from == 0 ? text : sb.Append(text, from, text.Length - from).ToString();
    }

    /// <summary>
    /// Developer timing check: when both lists are loaded, loads the sample text, times the check
    /// on it and masks it with "*". The results are discarded; only the time is reported.
    /// </summary>
    public void Test(Action<TimeSpan>? onTimed = null)
    {
        if (!HasEnglishWords || !HasNonEnglishWords)
            return;
        void Run(string? sample)
        {
            if (sample is null)
                return;
            var watch = Stopwatch.StartNew();
            GetSensitiveWord(sample, DIRTY_WORD_MATCH_TYPE.MinMatch);
            watch.Stop();
            ReplaceSensitiveWord(sample, DIRTY_WORD_MATCH_TYPE.MinMatch, "*");
            onTimed?.Invoke(watch.Elapsed);
        }
        if (mRequestText is not null)
            mRequestText(TEST_PATH, Run);
        else
            Run((mLoadText ?? ReadEmbedded)(TEST_PATH));
    }

    /// <summary>
    /// Matches from start position <paramref name="b"/> of <paramref name="text"/> in <paramref name="trie"/>,
    /// recording words into <paramref name="found"/> as <paramref name="matchType"/> says.
    /// </summary>
    internal static void CheckSensitiveWord(ReadOnlySpan<char> text, int b, DIRTY_WORD_MATCH_TYPE matchType, FoundWords found, DirtyWordTrie trie)
    {
        if (b >= text.Length)
            return;
        var node = trie;
        var length = 0;
        do
        {
            node = node.Get(text[b + length]);
            if (node is null)
                return;
            length++;
            if (node.IsEnd && (matchType != DIRTY_WORD_MATCH_TYPE.FullMatch || b + length == text.Length))
            {
                found.Add(text.Slice(b, length));
                if (matchType == DIRTY_WORD_MATCH_TYPE.MinMatch)
                    return;
            }
        }
        while (b + length < text.Length);
    }

    internal DirtyWordTrie EnglishTrie => mSensitiveWordMap_English;
    internal DirtyWordTrie NonEnglishTrie => mSensitiveWordMap_NonEnglish;

    /// <summary>The nonsense characters as loaded; null until their list has arrived.</summary>
    public string? NonSenseCharacters => mNonSenseCharacters;

    private bool IsTokenUnit(char c) => c >= ASCII_FIRST && c <= ASCII_LAST && !IsNonSense(c);

    private bool IsNonSense(char c) => (mNonSenseSet[c >> 6] & (1UL << (c & 63))) != 0;

    private void ResetRoots()
    {
        mSensitiveWordMap_English = DirtyWordTrie.CreateRoot();
        mSensitiveWordMap_NonEnglish = DirtyWordTrie.CreateRoot();
    }

    private void BuildEnglish(string? text)
    {
        if (text is not null)
            mSensitiveWordMap_English.AddWords(text);
    }

    private void BuildNonEnglish(string? text)
    {
        if (text is not null)
            mSensitiveWordMap_NonEnglish.AddWords(text);
    }

    private void BuildNonSense(string? text)
    {
        if (text is null)
            return;
        var set = new ulong[1024];
        foreach (var c in text)
            set[c >> 6] |= 1UL << (c & 63);
        mNonSenseSet = set;
        mNonSenseCharacters = text;
    }

    private void Guarded(Action<string?> build, string? text)
    {
        try
        {
            build(text);
        }
        catch (Exception e)
        {
            LogInitError(e);
        }
    }

    private void LogInitError(Exception e) => mLogError?.Invoke(INIT_ERROR + e.Message);

    /// <summary>Distinct words in the order first recorded; allocates nothing until a word is found.</summary>
    internal sealed class FoundWords
    {
        public List<string>? Words;

        public void Add(ReadOnlySpan<char> word)
        {
            Words ??= [];
            foreach (var w in Words)
                if (word.SequenceEqual(w))
                    return;
            Words.Add(word.ToString());
        }
    }
}
