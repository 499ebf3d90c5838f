using System.Buffers;

namespace Vellio.TextSafety;

/// <summary>
/// A text in the form the word lists are matched in: one slot per run of a repeated skeleton
/// letter, words apart by one <see cref="CharMap.BOUNDARY"/>, each slot knowing how often its letter
/// was repeated and which code units of the original it came from. Built in one linear pass;
/// the buffers are rented and go back with <see cref="Dispose"/>. A value, not an object: every checked chat line
/// builds one.
/// </summary>
internal struct NormalizedText : IDisposable
{
    // A run of separators this short between two single letters joins them ("f.u.c.k", "f u c k").
    private const int JOIN_LIMIT = 3;

    public char[] Chars = [];
    public int[] Runs = [];
    public int[] Starts = [];
    public int[] Ends = [];
    /// <summary>True for a slot made of single letters that were typed apart and joined ("f u c k").</summary>
    public bool[] Joined = [];
    public int Length;

    // per code point of the original: kind, where it starts and ends
    private CharEntry[] mAtoms = [];
    private int[] mAtomStart = [];
    private int[] mAtomEnd = [];

    public NormalizedText() { }

    public static NormalizedText Build(ReadOnlySpan<char> text)
    {
        var n = new NormalizedText();
        n.Fill(text);
        return n;
    }

    private void Fill(ReadOnlySpan<char> text)
    {
        var map = CharMap.Shared;
        mAtoms = ArrayPool<CharEntry>.Shared.Rent(text.Length + 1);
        mAtomStart = ArrayPool<int>.Shared.Rent(text.Length + 1);
        mAtomEnd = ArrayPool<int>.Shared.Rent(text.Length + 1);
        var atoms = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            mAtomStart[atoms] = i;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                mAtoms[atoms] = map.Astral(char.ConvertToUtf32(c, text[i + 1]));
                i++;
            }
            else
            {
                mAtoms[atoms] = map[c];
            }
            mAtomEnd[atoms] = i + 1;
            atoms++;
        }

        var capacity = atoms * 4 + 1;
        Chars = ArrayPool<char>.Shared.Rent(capacity);
        Runs = ArrayPool<int>.Shared.Rent(capacity);
        Starts = ArrayPool<int>.Shared.Rent(capacity);
        Ends = ArrayPool<int>.Shared.Rent(capacity);
        Joined = ArrayPool<bool>.Shared.Rent(capacity);
        Length = 0;

        var prevSingle = false;
        var a = 0;
        while (a < atoms)
        {
            // separators (and what is invisible among them) up to the next word
            var separators = 0;
            var newline = false;
            var sepStart = a;
            while (a < atoms)
            {
                var kind = mAtoms[a].Kind;
                if (kind == CharKind.Separator)
                {
                    separators++;
                    newline |= text[mAtomStart[a]] is '\n' or '\r';
                    a++;
                    continue;
                }
                if (kind != CharKind.Ignored)
                    break;
                // something invisible before a word belongs to the word, not to the gap before it
                var end = a;
                while (end < atoms && mAtoms[end].Kind == CharKind.Ignored)
                    end++;
                if (end < atoms && mAtoms[end].Kind != CharKind.Separator)
                    break;
                a = end;
            }
            if (a >= atoms)
                break;
            var tokenStart = a;
            while (a < atoms && mAtoms[a].Kind != CharKind.Separator)
                a++;
            var single = IsSingleLetter(tokenStart, a);
            var join = prevSingle && single && separators <= JOIN_LIMIT && !newline;
            if (!join && Length > 0)
                Emit(CharMap.BOUNDARY, mAtomStart[sepStart], mAtomStart[tokenStart]);
            var before = Length;
            EmitToken(tokenStart, a);
            if (join)
            {
                // a spelt-out word may start or end at any of its letters: "you are a f u c k"
                Joined[Math.Max(0, before - 1)] = true;
                for (var j = before; j < Length; j++)
                    Joined[j] = true;
            }
            prevSingle = single;
        }
    }

    private bool IsSingleLetter(int from, int to)
    {
        // an inner symbol counts only alone: "k!" is the single letter k
        var letters = 0;
        var inner = 0;
        for (var i = from; i < to; i++)
        {
            switch (mAtoms[i].Kind)
            {
                case CharKind.Ignored:
                    continue;
                case CharKind.LeetInner:
                    inner++;
                    break;
                case CharKind.Letter when mAtoms[i].Mark:
                    break;
                default:
                    if (++letters > 1)
                        return false;
                    break;
            }
        }
        return letters == 1 || (letters == 0 && inner == 1);
    }

    private void EmitToken(int from, int to)
    {
        var hasLetter = false;
        for (var i = from; i < to; i++)
            if (mAtoms[i].Kind is CharKind.Letter or CharKind.Isolated)
            {
                hasLetter = true;
                break;
            }
        // a single symbol between single letters stands for a letter: "f u $ k"
        var lone = !hasLetter && IsSingleLetter(from, to);

        var prevWordish = false;
        for (var i = from; i < to; i++)
        {
            var e = mAtoms[i];
            switch (e.Kind)
            {
                case CharKind.Ignored:
                    if (Length > 0 && Chars[Length - 1] != CharMap.BOUNDARY)
                        Ends[Length - 1] = mAtomEnd[i];
                    continue;
                case CharKind.Letter or CharKind.Isolated:
                    EmitMap(e.Map, i);
                    break;
                case CharKind.Digit:
                    if ((hasLetter || lone) && e.Leet != '\0')
                        Emit(e.Leet, mAtomStart[i], mAtomEnd[i]);
                    else
                        EmitMap(e.Map, i);
                    break;
                case CharKind.LeetAny:
                    if (hasLetter || lone)
                        Emit(e.Leet, mAtomStart[i], mAtomEnd[i]);
                    else
                        EmitGap(i);
                    break;
                case CharKind.LeetInner:
                {
                    // the whole run of inner symbols is a letter only with a letter on both sides: "sh!t", not "fuck!"
                    var end = i;
                    while (end < to && mAtoms[end].Kind is CharKind.LeetInner or CharKind.Ignored)
                        end++;
                    var nextWordish = end < to && mAtoms[end].Kind is CharKind.Letter or CharKind.Digit or CharKind.LeetAny;
                    var asLetter = lone || (hasLetter && prevWordish && nextWordish);
                    for (; i < end; i++)
                    {
                        if (mAtoms[i].Kind != CharKind.LeetInner)
                            continue;
                        if (asLetter)
                            Emit(mAtoms[i].Leet, mAtomStart[i], mAtomEnd[i]);
                        else
                            EmitGap(i);
                    }
                    i--;
                    prevWordish = false;
                    continue;
                }
            }
            prevWordish = true;
        }
    }

    private void EmitGap(int atom)
    {
        if (Length > 0)
            Emit(CharMap.BOUNDARY, mAtomStart[atom], mAtomEnd[atom]);
    }

    private void EmitMap(string map, int atom)
    {
        foreach (var c in map)
            Emit(c, mAtomStart[atom], mAtomEnd[atom]);
    }

    private void Emit(char c, int start, int end)
    {
        var last = Length - 1;
        if (last >= 0 && Chars[last] == c)
        {
            Runs[last]++;
            Ends[last] = end;
            return;
        }
        Chars[Length] = c;
        Runs[Length] = 1;
        Joined[Length] = false;
        Starts[Length] = start;
        Ends[Length] = end;
        Length++;
    }

    /// <summary>True when a word of the stream may start at <paramref name="at"/>.</summary>
    public readonly bool BoundaryBefore(int at) =>
        at == 0 || Chars[at - 1] == CharMap.BOUNDARY || CharMap.IsIsolated(Chars[at - 1]) || CharMap.IsIsolated(Chars[at]);

    /// <summary>True when a word of the stream may end after <paramref name="at"/>.</summary>
    public readonly bool BoundaryAfter(int at) =>
        at + 1 >= Length || Chars[at + 1] == CharMap.BOUNDARY || CharMap.IsIsolated(Chars[at + 1]) || CharMap.IsIsolated(Chars[at]);

    public readonly string Skeleton() => new(Chars, 0, Length);

    public void Dispose()
    {
        Return(ref Chars);
        Return(ref Runs);
        Return(ref Starts);
        Return(ref Ends);
        Return(ref Joined);
        Return(ref mAtoms);
        Return(ref mAtomStart);
        Return(ref mAtomEnd);
        Length = 0;
    }

    private static void Return<T>(ref T[] array)
    {
        if (array.Length > 0)
            ArrayPool<T>.Shared.Return(array);
        array = [];
    }
}
