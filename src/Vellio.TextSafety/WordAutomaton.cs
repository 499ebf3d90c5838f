namespace Vellio.TextSafety;

/// <summary>Where a listed word may stand.</summary>
internal enum WordPlace : byte
{
    /// <summary>Only as a whole word (or a whole run of words): "culo" is not found in "vehículo".</summary>
    Whole,
    /// <summary>At the start of a word, whatever follows (stems, and Korean words that take particles).</summary>
    Start,
    /// <summary>Anywhere: Han and kana have no spaces between words.</summary>
    Anywhere,
}

/// <summary>
/// One listed word in skeleton form: its letters with repeats collapsed, and how often each must repeat.
/// <paramref name="Plain"/> is set for a word that is also an ordinary word of another language: it is
/// found only disguised, never spelt plainly as <paramref name="Plain"/> in any case.
/// </summary>
internal sealed record WordPattern(string Key, int[] Runs, WordPlace Place, string? Plain = null);

/// <summary>
/// Aho–Corasick automaton over the collapsed skeletons of the listed words: one pass over a
/// normalised text finds every occurrence of every word, in time linear in the text plus the
/// matches. Immutable once built; shared by any number of threads.
/// </summary>
internal sealed class WordAutomaton
{
    // Nodes with at most this many children are searched linearly.
    private const int LINEAR_LIMIT = 8;

    private readonly int[] mRoot = new int[0x10000];
    private readonly int[] mFirst;
    private readonly int[] mCount;
    private readonly char[] mKeys;
    private readonly int[] mTargets;
    private readonly int[] mFail;
    private readonly int[] mOutLink;
    private readonly int[]?[] mOutputs;
    private readonly WordPattern[] mPatterns;

    public WordAutomaton(IReadOnlyList<WordPattern> patterns)
    {
        mPatterns = [.. patterns];
        var children = new List<SortedDictionary<char, int>> { new() };
        var outputs = new List<List<int>?> { null };
        for (var p = 0; p < mPatterns.Length; p++)
        {
            var node = 0;
            foreach (var c in mPatterns[p].Key)
            {
                if (!children[node].TryGetValue(c, out var next))
                {
                    next = children.Count;
                    children[node][c] = next;
                    children.Add(new());
                    outputs.Add(null);
                }
                node = next;
            }
            (outputs[node] ??= []).Add(p);
        }

        var count = children.Count;
        mFirst = new int[count];
        mCount = new int[count];
        var edges = children.Sum(c => c.Count);
        mKeys = new char[edges];
        mTargets = new int[edges];
        var at = 0;
        for (var n = 0; n < count; n++)
        {
            mFirst[n] = at;
            mCount[n] = children[n].Count;
            foreach (var (c, t) in children[n])
            {
                mKeys[at] = c;
                mTargets[at] = t;
                at++;
            }
        }
        foreach (var (c, t) in children[0])
            mRoot[c] = t;

        mFail = new int[count];
        mOutLink = new int[count];
        mOutputs = new int[]?[count];
        for (var n = 0; n < count; n++)
            mOutputs[n] = outputs[n]?.ToArray();
        mOutLink[0] = -1;
        var queue = new Queue<int>();
        foreach (var (_, t) in children[0])
        {
            mFail[t] = 0;
            mOutLink[t] = -1;
            queue.Enqueue(t);
        }
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            foreach (var (c, t) in children[n])
            {
                var f = mFail[n];
                var target = Step(f, c);
                mFail[t] = target == t ? 0 : target;
                mOutLink[t] = mOutputs[mFail[t]] is not null ? mFail[t] : mOutLink[mFail[t]];
                queue.Enqueue(t);
            }
        }
    }

    public int PatternCount => mPatterns.Length;

    public WordPattern Pattern(int id) => mPatterns[id];

    /// <summary>The state after reading <paramref name="c"/> in <paramref name="state"/>.</summary>
    public int Step(int state, char c)
    {
        long work = 0;
        return Step(state, c, ref work);
    }

    /// <summary><see cref="Step(int, char)"/>, counting each node visited into <paramref name="work"/>.</summary>
    public int Step(int state, char c, ref long work)
    {
        while (state != 0)
        {
            work++;
            var t = Goto(state, c);
            if (t >= 0)
                return t;
            state = mFail[state];
        }
        return mRoot[c];
    }

    /// <summary>The patterns that end in <paramref name="state"/>: the first node on its output chain, or -1.</summary>
    public int FirstOutput(int state) => mOutputs[state] is not null ? state : mOutLink[state];

    public int NextOutput(int node) => mOutLink[node];

    public int[] Outputs(int node) => mOutputs[node]!;

    private int Goto(int state, char c)
    {
        var first = mFirst[state];
        var n = mCount[state];
        if (n <= LINEAR_LIMIT)
        {
            for (var i = 0; i < n; i++)
                if (mKeys[first + i] == c)
                    return mTargets[first + i];
            return -1;
        }
        var found = Array.BinarySearch(mKeys, first, n, c);
        return found >= 0 ? mTargets[found] : -1;
    }
}
