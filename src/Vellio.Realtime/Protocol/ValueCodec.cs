/*
 * Turns objects and stream values into tagged bytes and back. Write, Read, Skip and Measure walk a
 * value recursively with the same tags and depth count, so a changed format rule has to reach all
 * four, along with IsSupported and the stream variants. Writing and measuring throw
 * ArgumentException for what the codec does not carry, while decoding throws ProtocolException.
 * WriteTable and ReadTable leave out the leading tag, so they pair with each other and not with
 * Read and Write. The position lives in the reader or writer passed in; the class keeps no
 * changing state.
 */
using System.Numerics;

namespace Vellio.Realtime.Protocol;

/// <summary>
/// Typed values on the wire: one tag byte, then the value. Decoding checks every length, count,
/// type and the nesting depth, so a hostile packet fails with <see cref="ProtocolException"/>.
/// Every decoded item is read from at least one byte, so decoding a packet allocates at most
/// about 32 bytes per byte of it.
/// </summary>
public static class ValueCodec
{
    /// <summary>
    /// The outermost value is at depth 0 and its items at 1, so a value at depth 8 passes and one
    /// at depth 9 fails. This also bounds the recursion, and with it the stack a packet can use.
    /// </summary>
    public const int MAX_DEPTH = 8;
    /// <summary>
    /// Both text limits count UTF-8 bytes, not chars: a key of 100 three-byte characters is 300
    /// bytes and too long.
    /// </summary>
    public const int MAX_STRING_BYTES = 32 * 1024;
    public const int MAX_KEY_BYTES = 256;

    // booleans are immutable once boxed: one box each serves every decoded value
    private static readonly object BOXED_FALSE = false, BOXED_TRUE = true;

    /// <summary>
    /// These numbers are the wire format: renumbering one makes peers misread each other. The two
    /// booleans have a tag each, so a bool takes one byte in all.
    /// </summary>
    private enum Tag : byte
    {
        Null = 0, False = 1, True = 2, Byte = 3, Short = 4, Int = 5, Long = 6, Float = 7, Double = 8,
        String = 9, ByteArray = 10, IntArray = 11, Vector3 = 12, Quaternion = 13, Array = 14, Table = 15,
    }

    /// <summary>True when <paramref name="value"/> is of a type the codec carries (checked before anything is sent).</summary>
    public static bool IsSupported(object? value, int depth = 0)
    {
        // The same depth test as in Write and Read, so a value that passes here is not refused
        // later for its nesting.
        if (depth > MAX_DEPTH) return false;
        switch (value)
        {
            // FitsIn first uses the fact that a UTF-16 char needs at most three UTF-8 bytes: up to
            // 10922 chars (32766 bytes at worst) pass without counting, and longer text is counted
            // exactly.
            case string s: return FitsIn(s, MAX_STRING_BYTES);
            case null or bool or byte or short or int or long or float or double or byte[] or int[] or Vector3 or Quaternion: return true;
            // Arrays of reference types match here too through array covariance, so a string[] is
            // accepted; it is decoded as an object?[].
            case object?[] arr:
                foreach (var v in arr)
                    if (!IsSupported(v, depth + 1)) return false;
                return true;
            case IReadOnlyDictionary<string, object?> t:
                foreach (var (k, v) in t)
                    if (!FitsIn(k, MAX_KEY_BYTES) || !IsSupported(v, depth + 1)) return false;
                return true;
            default: return false;
        }
    }

    // what the reader refuses must not be sent: a peer whose packet fails to decode is dropped
    private static bool FitsIn(string s, int maxBytes) => s.Length * 3 <= maxBytes || System.Text.Encoding.UTF8.GetByteCount(s) <= maxBytes;

    public static void Write(PacketWriter w, object? value) => Write(w, value, 0);

    private static void Write(PacketWriter w, object? value, int depth)
    {
        // A throw can come after the tag, count and earlier items are already in the writer. A
        // caller that wants to go on using it must Truncate to the length it had before the call.
        if (depth > MAX_DEPTH) throw new ArgumentException("value nested too deeply");
        switch (value)
        {
            case null: w.Byte((byte)Tag.Null); break;
            case bool b: w.Byte((byte)(b ? Tag.True : Tag.False)); break;
            case byte v: w.Byte((byte)Tag.Byte).Byte(v); break;
            case short v: w.Byte((byte)Tag.Short).Int16(v); break;
            case int v: w.Byte((byte)Tag.Int).Int32(v); break;
            case long v: w.Byte((byte)Tag.Long).Int64(v); break;
            case float v: w.Byte((byte)Tag.Float).Single(v); break;
            case double v: w.Byte((byte)Tag.Double).Double(v); break;
            case string s:
                if (!FitsIn(s, MAX_STRING_BYTES)) throw new ArgumentException($"string longer than {MAX_STRING_BYTES} bytes");
                w.Byte((byte)Tag.String).String(s);
                break;
            case byte[] a: w.Byte((byte)Tag.ByteArray).Bytes(a); break;
            case int[] a:
                w.Byte((byte)Tag.IntArray).Count(a.Length);
                foreach (var i in a) w.Int32(i);
                break;
            case Vector3 v: w.Byte((byte)Tag.Vector3).Vector3(v); break;
            case Quaternion q: w.Byte((byte)Tag.Quaternion).Quaternion(q); break;
            case object?[] arr:
                w.Byte((byte)Tag.Array).Count(arr.Length);
                foreach (var e in arr) Write(w, e, depth + 1);
                break;
            case IReadOnlyDictionary<string, object?> t:
                w.Byte((byte)Tag.Table);
                WriteTableBody(w, t, depth);
                break;
            default: throw new ArgumentException("type not carried by the codec: " + value.GetType().Name);
        }
    }

    /// <summary>
    /// Starts at depth 0 like a tagged table, so the values sit at depth 1 and the nesting limit is
    /// the same either way.
    /// </summary>
    public static void WriteTable(PacketWriter w, IReadOnlyDictionary<string, object?> t) => WriteTableBody(w, t, 0);

    private static void WriteTableBody(PacketWriter w, IReadOnlyDictionary<string, object?> t, int depth)
    {
        w.Count(t.Count);
        // a table walked through its interface boxes its enumerator on every write
        if (t is Dictionary<string, object?> d)
            foreach (var (k, v) in d) WriteEntry(w, k, v, depth);
        else
            foreach (var (k, v) in t) WriteEntry(w, k, v, depth);
    }

    private static void WriteEntry(PacketWriter w, string k, object? v, int depth)
    {
        // Checked before the key goes out, since ReadString on the other side refuses a longer one
        // and the whole packet with it.
        if (!FitsIn(k, MAX_KEY_BYTES)) throw new ArgumentException($"key longer than {MAX_KEY_BYTES} bytes");
        w.String(k);
        Write(w, v, depth + 1);
    }

    public static object? Read(ref PacketReader r) => Read(ref r, 0);

    private static object? Read(ref PacketReader r, int depth)
    {
        if (depth > MAX_DEPTH) throw new ProtocolException("value nested too deeply");
        // Casting an undefined byte to the enum does not throw; such a tag falls through to the
        // default case below.
        var tag = (Tag)r.ReadByte();
        switch (tag)
        {
            case Tag.Null: return null;
            case Tag.False: return BOXED_FALSE;
            case Tag.True: return BOXED_TRUE;
            case Tag.Byte: return r.ReadByte();
            // The tag keeps the exact type: a short comes back boxed as a short, and unboxing it
            // directly to int would throw.
            case Tag.Short: return r.ReadInt16();
            case Tag.Int: return r.ReadInt32();
            case Tag.Long: return r.ReadInt64();
            case Tag.Float: return r.ReadSingle();
            case Tag.Double: return r.ReadDouble();
            case Tag.String: return r.ReadString(MAX_STRING_BYTES);
            // Byte arrays have no limit of their own; ReadCount holds them to what is left of the
            // packet.
            case Tag.ByteArray: return r.ReadBytes();
            case Tag.IntArray:
            {
                // Asking for four bytes per item makes ReadCount refuse a false count before the
                // array is allocated: 100 ints need 400 bytes still unread.
                int n = r.ReadCount(4);
                var a = new int[n];
                for (int i = 0; i < n; i++) a[i] = r.ReadInt32();
                return a;
            }
            case Tag.Vector3: return r.ReadVector3();
            case Tag.Quaternion: return r.ReadQuaternion();
            case Tag.Array:
            {
                // The smallest item is a lone tag byte, such as null, hence a minimum of one.
                int n = r.ReadCount(1);
                var a = new object?[n];
                for (int i = 0; i < n; i++) a[i] = Read(ref r, depth + 1);
                return a;
            }
            case Tag.Table: return ReadTableBody(ref r, depth);
            default: throw new ProtocolException("unknown value tag");
        }
    }

    /// <summary>
    /// Checks one value as <see cref="Read(ref PacketReader)"/> does (the same lengths, counts, tags, text and
    /// depth) and moves past it, building nothing: what the relay validates and passes on unchanged.
    /// </summary>
    public static void Skip(ref PacketReader r) => Skip(ref r, 0);

    /// <summary>
    /// Has to accept exactly what Read accepts. If it let more through, a packet passed on
    /// unchanged would fail to decode at the peers that receive it.
    /// </summary>
    private static void Skip(ref PacketReader r, int depth)
    {
        if (depth > MAX_DEPTH) throw new ProtocolException("value nested too deeply");
        switch ((Tag)r.ReadByte())
        {
            case Tag.Null or Tag.False or Tag.True: return;
            case Tag.Byte: r.ReadByte(); return;
            case Tag.Short: r.ReadInt16(); return;
            // Types of the same width share a read, as any bit pattern is a valid number and the
            // result is discarded.
            case Tag.Int or Tag.Float: r.ReadInt32(); return;
            case Tag.Long or Tag.Double: r.ReadInt64(); return;
            case Tag.String: SkipString(ref r, MAX_STRING_BYTES); return;
            case Tag.ByteArray: r.ReadBytesSpan(); return;
            case Tag.IntArray:
            {
                int n = r.ReadCount(4);
                for (int i = 0; i < n; i++) r.ReadInt32();
                return;
            }
            case Tag.Vector3: r.ReadVector3(); return;
            case Tag.Quaternion: r.ReadQuaternion(); return;
            case Tag.Array:
            {
                int n = r.ReadCount(1);
                for (int i = 0; i < n; i++) Skip(ref r, depth + 1);
                return;
            }
            case Tag.Table:
            {
                // The smallest entry is two bytes: a zero length for an empty key, and a one-byte
                // value.
                int n = r.ReadCount(2);
                for (int i = 0; i < n; i++)
                {
                    SkipString(ref r, MAX_KEY_BYTES);
                    Skip(ref r, depth + 1);
                }
                return;
            }
            default: throw new ProtocolException("unknown value tag");
        }
    }

    private static void SkipString(ref PacketReader r, int maxBytes)
    {
        // The same length and UTF-8 checks as ReadString, but no string is allocated.
        if (!System.Text.Unicode.Utf8.IsValid(r.ReadBytesSpan(maxBytes))) throw new ProtocolException("bad utf-8");
    }

    /// <summary>Writes a stream value as <see cref="Write(PacketWriter, object?)"/> writes its object, without boxing it.</summary>
    public static void Write(PacketWriter w, in StreamValue v)
    {
        switch (v.mKind)
        {
            case StreamValue.Kind.Bool: w.Byte((byte)(v.mNumber != 0 ? Tag.True : Tag.False)); break;
            // The number is held as a double, which represents every 32-bit int exactly, so the
            // cast back loses nothing.
            case StreamValue.Kind.Int: w.Byte((byte)Tag.Int).Int32((int)v.mNumber); break;
            case StreamValue.Kind.Float: w.Byte((byte)Tag.Float).Single((float)v.mNumber); break;
            case StreamValue.Kind.Double: w.Byte((byte)Tag.Double).Double(v.mNumber); break;
            case StreamValue.Kind.Vector3: w.Byte((byte)Tag.Vector3).Vector3(new Vector3(v.mVector.X, v.mVector.Y, v.mVector.Z)); break;
            case StreamValue.Kind.Quaternion: w.Byte((byte)Tag.Quaternion).Quaternion(v.mVector); break;
            // Covers the other codec types and null. A default StreamValue has kind Object and no
            // object, so it is written as Null.
            default: Write(w, v.mObject, 0); break;
        }
    }

    /// <summary>Reads one value as a stream value: the kinds streams carry most come back unboxed.</summary>
    public static StreamValue ReadStreamValue(ref PacketReader r)
    {
        // Copying the reader keeps its position as a bookmark. The default case restores it so
        // that Read sees the tag again and handles the remaining types, including the error for an
        // unknown tag.
        var start = r;
        switch ((Tag)r.ReadByte())
        {
            case Tag.False: return StreamValue.Of(false);
            case Tag.True: return StreamValue.Of(true);
            case Tag.Int: return StreamValue.Of(r.ReadInt32());
            case Tag.Float: return StreamValue.Of(r.ReadSingle());
            case Tag.Double: return StreamValue.Of(r.ReadDouble());
            case Tag.Vector3: return StreamValue.Of(r.ReadVector3());
            case Tag.Quaternion: return StreamValue.Of(r.ReadQuaternion());
            default:
                r = start;
                return StreamValue.OfObject(Read(ref r, 0));
        }
    }

    public static PropertyTable ReadTable(ref PacketReader r) => ReadTableBody(ref r, 0);

    /// <summary>
    /// Reads a table into <paramref name="into"/> (cleared first), checked as <see cref="ReadTable"/> checks it. Keys, and
    /// text values equal to what <paramref name="known"/> holds under the same key, come back as the strings
    /// <paramref name="known"/> already holds: a delta that sets a property the holder has makes no new key.
    /// </summary>
    public static void ReadTableInto(ref PacketReader r, PropertyTable into, PropertyTable known)
    {
        // Pass two different tables: clearing a table that is also known would empty it before its
        // strings could be reused. If decoding throws partway, the entries read so far stay in
        // into.
        into.Clear();
        int n = r.ReadCount(2);
        // Lets a key be looked up as a span of chars, with no string made first. This needs a
        // comparer that supports spans, which the ordinal one set by the PropertyTable
        // constructors does.
        var lookup = known.GetAlternateLookup<ReadOnlySpan<char>>();
        // UTF-8 never decodes to more chars than it has bytes, so this holds the longest key
        // allowed. It is allocated outside the loop because stack space is not released until the
        // method returns.
        Span<char> chars = stackalloc char[MAX_KEY_BYTES];
        for (int i = 0; i < n; i++)
        {
            var keyBytes = r.ReadBytesSpan(MAX_KEY_BYTES);
            if (!System.Text.Unicode.Utf8.IsValid(keyBytes)) throw new ProtocolException("bad utf-8");
            int length = System.Text.Encoding.UTF8.GetChars(keyBytes, chars);
            string key;
            object? old = null;
            // On a hit the lookup also returns the key instance stored in known, and that one is
            // used from here on.
            if (lookup.TryGetValue(chars[..length], out var knownKey, out var knownValue)) (key, old) = (knownKey, knownValue);
            else key = new string(chars[..length]);
            // The tag is peeked so that when the new value is not text it is still there for Read,
            // which is called at depth 1 just as ReadTableBody would. With nothing left, Read also
            // reports the truncation.
            if (old is string oldText && r.Remaining > 0 && (Tag)r.PeekByte() == Tag.String)
            {
                r.ReadByte();
                var text = r.ReadBytesSpan(MAX_STRING_BYTES);
                if (!System.Text.Unicode.Utf8.IsValid(text)) throw new ProtocolException("bad utf-8");
                // Reuses the old string when the text is unchanged. A key that occurs twice in the
                // packet keeps its last value.
                into[key] = Utf8Equals(text, oldText) ? oldText : System.Text.Encoding.UTF8.GetString(text);
            }
            else into[key] = Read(ref r, 1);
        }
    }

    private static bool Utf8Equals(ReadOnlySpan<byte> utf8, string text)
    {
        // A cheap first test: each char encodes to between one and three bytes on average, so 10
        // chars can match 10 to 30 bytes and nothing else.
        if (utf8.Length < text.Length || utf8.Length > text.Length * 3) return false;
        Span<byte> mine = utf8.Length <= 512 ? stackalloc byte[utf8.Length] : new byte[utf8.Length];
        // TryGetBytes returns false when text needs more room than the other side has, and the
        // written check catches text that needs less, so the comparison covers full contents.
        return System.Text.Encoding.UTF8.TryGetBytes(text, mine, out int written) && written == utf8.Length && mine.SequenceEqual(utf8);
    }

    private static PropertyTable ReadTableBody(ref PacketReader r, int depth)
    {
        int n = r.ReadCount(2);
        // The count comes from the packet, and a table slot takes far more memory than the two
        // bytes an entry needs there. Starting with at most 64 slots makes larger tables grow as
        // entries really arrive.
        var t = new PropertyTable(Math.Min(n, 64));
        for (int i = 0; i < n; i++)
        {
            string k = r.ReadString(MAX_KEY_BYTES);
            // The indexer lets a repeated key overwrite the earlier value, so the table can end
            // with fewer than n entries.
            t[k] = Read(ref r, depth + 1);
        }
        return t;
    }

    /// <summary>Encoded size of a value: what size limits are measured in (counted, nothing written).</summary>
    public static int SizeOf(object? value) => Measure(value, 0);

    /// <summary>The size of <paramref name="current"/> with <paramref name="delta"/> merged (a null removes its key), without building it.</summary>
    public static int SizeOfMerged(PropertyTable current, PropertyTable delta)
    {
        // With current { a: 1, b: true } and delta { a: null, c: (byte)5 }, b takes 2 + 1 bytes
        // and c takes 2 + 2. With the tag and a one-byte count the result is 9.
        int count = 0, bytes = 0;
        foreach (var (k, v) in current)
        {
            // The delta either replaces or removes this key, so its old size must not count; a
            // replacement is added by the second loop.
            if (delta.ContainsKey(k)) continue;
            count++;
            bytes += KeyBytes(k) + Measure(v, 1);
        }
        foreach (var (k, v) in delta)
        {
            if (v is null) continue;
            count++;
            bytes += KeyBytes(k) + Measure(v, 1);
        }
        // Includes the table's tag byte, to agree with SizeOf on the merged table; WriteTable
        // output is one byte shorter.
        return 1 + CountBytes(count) + bytes;
    }

    /// <summary>
    /// Must match VarUInt, which stores seven bits per byte: 127 takes one byte, 128 takes two and
    /// 16384 takes three.
    /// </summary>
    private static int CountBytes(int n) => n < 0x80 ? 1 : n < 0x4000 ? 2 : n < 0x200000 ? 3 : n < 0x10000000 ? 4 : 5;

    private static int TextBytes(string s)
    {
        int n = System.Text.Encoding.UTF8.GetByteCount(s);
        return CountBytes(n) + n;
    }

    /// <summary>
    /// Throws for a long key as WriteEntry does, so measuring does not return a size for a table
    /// that cannot be written.
    /// </summary>
    private static int KeyBytes(string k) =>
        FitsIn(k, MAX_KEY_BYTES) ? TextBytes(k) : throw new ArgumentException($"key longer than {MAX_KEY_BYTES} bytes");

    /// <summary>
    /// Mirrors Write case by case. The fixed sizes are the tag plus the payload, so an int is 1 + 4
    /// and a Vector3 is 1 + 3 * 4.
    /// </summary>
    private static int Measure(object? value, int depth)
    {
        if (depth > MAX_DEPTH) throw new ArgumentException("value nested too deeply");
        switch (value)
        {
            case null or bool: return 1;
            case byte: return 2;
            case short: return 3;
            case int or float: return 5;
            case long or double: return 9;
            case string s:
                if (!FitsIn(s, MAX_STRING_BYTES)) throw new ArgumentException($"string longer than {MAX_STRING_BYTES} bytes");
                return 1 + TextBytes(s);
            case byte[] a: return 1 + CountBytes(a.Length) + a.Length;
            // Three ints take 1 + 1 + 12 = 14 bytes; the count prefix grows to two bytes from 128
            // items.
            case int[] a: return 1 + CountBytes(a.Length) + 4 * a.Length;
            case Vector3: return 13;
            case Quaternion: return 17;
            case object?[] arr:
            {
                int n = 1 + CountBytes(arr.Length);
                foreach (var e in arr) n += Measure(e, depth + 1);
                return n;
            }
            case IReadOnlyDictionary<string, object?> t:
            {
                // An empty table measures 2: its tag and a zero count.
                int n = 1 + CountBytes(t.Count);
                if (t is Dictionary<string, object?> d)
                    foreach (var (k, v) in d) n += KeyBytes(k) + Measure(v, depth + 1);
                else
                    foreach (var (k, v) in t) n += KeyBytes(k) + Measure(v, depth + 1);
                return n;
            }
            default: throw new ArgumentException("type not carried by the codec: " + value.GetType().Name);
        }
    }
}
