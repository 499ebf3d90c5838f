namespace Localization;

/// <summary>
/// One node of a word trie, keyed by exact UTF-16 code unit. The root is never a word end.
/// </summary>
internal sealed class DirtyWordTrie
{
    // Most nodes have one or two children: a small linear array beats a dictionary there.
    private const int LINEAR_LIMIT = 8;

    private char[] mKeys = [];
    private DirtyWordTrie[] mNodes = [];
    private int mCount;
    private Dictionary<char, DirtyWordTrie>? mMap;

    // Root only: which code units start any word, so most start positions are rejected with one bit test.
    private ulong[]? mFirstUnits;

    public bool IsEnd;

    public bool IsEmpty => mCount == 0;

    public static DirtyWordTrie CreateRoot() => new() { mFirstUnits = new ulong[1024] };

    public bool MayStartWith(char c) =>
        mFirstUnits is null || (mFirstUnits[c >> 6] & (1UL << (c & 63))) != 0;

    public DirtyWordTrie? Get(char c)
    {
        if (mMap is not null)
            return mMap.GetValueOrDefault(c);
        var keys = mKeys;
        for (var i = 0; i < mCount; i++)
            if (keys[i] == c)
                return mNodes[i];
        return null;
    }

    public DirtyWordTrie GetOrAdd(char c)
    {
        var found = Get(c);
        if (found is not null)
            return found;
        var node = new DirtyWordTrie();
        if (mFirstUnits is not null)
            mFirstUnits[c >> 6] |= 1UL << (c & 63);
        if (mMap is not null)
        {
            mMap.Add(c, node);
        }
        else if (mCount < LINEAR_LIMIT)
        {
            if (mCount == mKeys.Length)
            {
                var size = Math.Max(2, mCount * 2);
                Array.Resize(ref mKeys, size);
                Array.Resize(ref mNodes, size);
            }
            mKeys[mCount] = c;
            mNodes[mCount] = node;
        }
        else
        {
            mMap = new Dictionary<char, DirtyWordTrie>(mCount * 2);
            for (var i = 0; i < mCount; i++)
                mMap.Add(mKeys[i], mNodes[i]);
            mMap.Add(c, node);
            mKeys = [];
            mNodes = [];
        }
        mCount++;
        return node;
    }

    /// <summary>Adds every non-empty line-feed separated line of <paramref name="list"/> as a word, exactly as written.</summary>
    public void AddWords(string list)
    {
        foreach (var range in list.AsSpan().Split('\n'))
        {
            var word = list.AsSpan(range);
            if (word.IsEmpty)
                continue;
            var node = this;
            foreach (var c in word)
                node = node.GetOrAdd(c);
            node.IsEnd = true;
        }
    }
}
