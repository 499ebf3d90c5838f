using System.Numerics;
using System.Text;
using CsCheck;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

/// <summary>The value codec over generated values and generated (or damaged) packets.</summary>
public class CodecPropertyTests
{
    // every bit pattern, NaN payloads and negative zero included
    private static readonly Gen<float> AnyFloat = Gen.Int.Select(BitConverter.Int32BitsToSingle);
    private static readonly Gen<double> AnyDouble = Gen.Long.Select(BitConverter.Int64BitsToDouble);

    // scalar values from the whole Unicode range, so strings never hold a lone surrogate
    private static readonly Gen<string> Text = Gen.OneOf(Gen.Int[0, 0x7F], Gen.Int[0x80, 0xD7FF], Gen.Int[0xE000, 0x10FFFF])
        .Array[0, 12].Select(cs => string.Concat(cs.Select(char.ConvertFromUtf32)));

    private static readonly Gen<object?> Leaf = Gen.OneOf<object?>(
        Gen.Const<object?>(() => null),
        Gen.Bool.Select(b => (object?)b),
        Gen.Byte.Select(b => (object?)b),
        Gen.Short.Select(v => (object?)v),
        Gen.Int.Select(v => (object?)v),
        Gen.Long.Select(v => (object?)v),
        AnyFloat.Select(v => (object?)v),
        AnyDouble.Select(v => (object?)v),
        Text.Select(v => (object?)v),
        Gen.Byte.Array[0, 16].Select(v => (object?)v),
        Gen.Int.Array[0, 8].Select(v => (object?)v),
        Gen.Select(AnyFloat, AnyFloat, AnyFloat, (x, y, z) => (object?)new Vector3(x, y, z)),
        Gen.Select(AnyFloat, AnyFloat, AnyFloat, AnyFloat, (x, y, z, w) => (object?)new Quaternion(x, y, z, w)));

    // nested arrays and tables down to the deepest level the codec carries
    private static Gen<object?> Nested(int levels) => Gen.Recursive<object?>((depth, inner) => depth >= levels
        ? Leaf
        : Gen.Frequency<object?>(
            (6, Leaf),
            (1, inner.Array[0, 4].Select(a => (object?)a)),
            (1, Gen.Dictionary(Text, inner)[0, 4].Select(d => (object?)d))));

    private static readonly Gen<object?> Value = Nested(ValueCodec.MAX_DEPTH);
    // a table's values sit one level down
    private static readonly Gen<Dictionary<string, object?>> Table = Gen.Dictionary(Text, Nested(ValueCodec.MAX_DEPTH - 1))[0, 6];

    private static byte[] Encode(object? value)
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, value);
        return w.ToArray();
    }

    [Fact]
    public void Every_value_comes_back_exactly_as_sent() =>
        Value.Sample(value =>
        {
            Assert.True(ValueCodec.IsSupported(value));
            var bytes = Encode(value);
            Assert.Equal(bytes.Length, ValueCodec.SizeOf(value));
            var r = new PacketReader(bytes);
            var back = ValueCodec.Read(ref r);
            Assert.True(r.AtEnd);
            Assert.True(Same(value, back), $"{Show(value)} came back as {Show(back)}");
        }, iter: 5_000, print: Show);

    [Fact]
    public void Every_table_comes_back_exactly_as_sent() =>
        Table.Sample(table =>
        {
            var w = new PacketWriter();
            ValueCodec.WriteTable(w, table);
            var r = new PacketReader(w.Span);
            var back = ValueCodec.ReadTable(ref r);
            Assert.True(r.AtEnd);
            Assert.True(Same(table, back), $"{Show(table)} came back as {Show(back)}");
        }, iter: 2_000, print: Show);

    public static TheoryData<string, object?, bool> Limits()
    {
        object? nested = 1, tooDeep = 1;
        for (int i = 0; i < ValueCodec.MAX_DEPTH; i++) nested = new object?[] { nested };
        for (int i = 0; i <= ValueCodec.MAX_DEPTH; i++) tooDeep = new object?[] { tooDeep };
        var e = new string('é', ValueCodec.MAX_STRING_BYTES / 2);   // two bytes each
        return new()
        {
            { "longest string", new string('a', ValueCodec.MAX_STRING_BYTES), true },
            { "string a byte too long", new string('a', ValueCodec.MAX_STRING_BYTES + 1), false },
            { "longest two-byte string", e, true },
            { "two-byte string a character too long", e + "é", false },
            { "longest string in an array", new object?[] { new string('a', ValueCodec.MAX_STRING_BYTES) }, true },
            { "too long a string in a table", new Dictionary<string, object?> { ["k"] = new string('a', ValueCodec.MAX_STRING_BYTES + 1) }, false },
            { "longest key", new Dictionary<string, object?> { [new string('k', ValueCodec.MAX_KEY_BYTES)] = 1 }, true },
            { "key a byte too long", new Dictionary<string, object?> { [new string('k', ValueCodec.MAX_KEY_BYTES + 1)] = 1 }, false },
            { "key too long in a nested table", new object?[] { new Dictionary<string, object?> { [new string('€', 86)] = null } }, false },
            { "deepest nesting", nested, true },
            { "one level too deep", tooDeep, false },
        };
    }

    /// <summary>What the sender accepts, the reader accepts: a peer is dropped for a packet that fails to decode.</summary>
    [Theory]
    [MemberData(nameof(Limits))]
    public void Sender_and_reader_agree_at_the_limits(string what, object? value, bool carried)
    {
        Assert.True(carried == ValueCodec.IsSupported(value), what);
        if (!carried)
        {
            Assert.Throws<ArgumentException>(() => Encode(value));
            return;
        }
        var bytes = Encode(value);
        var r = new PacketReader(bytes);
        Assert.True(Same(value, ValueCodec.Read(ref r)), what);
    }

    private static readonly Gen<byte[]> Noise = Gen.Byte.Array[0, 96];

    // a valid encoding, then a few bytes overwritten, inserted or cut away
    private static readonly Gen<byte[]> Damaged = Gen.Select(Value, Gen.Select(Gen.Int[0, 2], Gen.Int, Gen.Byte).Array[1, 4], (value, edits) =>
    {
        var bytes = new List<byte>(Encode(value));
        foreach (var (kind, at, b) in edits)
        {
            int i = bytes.Count == 0 ? 0 : (int)((uint)at % (uint)bytes.Count);
            switch (kind)
            {
                case 0 when bytes.Count > 0: bytes[i] = b; break;
                case 1: bytes.Insert(i, b); break;
                default: if (bytes.Count > 0) bytes.RemoveRange(i, bytes.Count - i); break;
            }
        }
        return bytes.ToArray();
    });

    [Fact]
    public void Random_bytes_decode_or_fail_only_with_protocol_errors_within_bounded_memory() =>
        Noise.Sample(DecodesSafely, iter: 20_000);

    [Fact]
    public void Damaged_packets_decode_or_fail_only_with_protocol_errors_within_bounded_memory() =>
        Damaged.Sample(DecodesSafely, iter: 20_000);

    /// <summary>
    /// The relay checks contents with <see cref="ValueCodec.Skip"/> and passes them on unread: it must refuse
    /// exactly what decoding refuses and end where decoding ends, or a receiver gets what it cannot decode.
    /// </summary>
    [Fact]
    public void Skipping_agrees_with_decoding_on_valid_damaged_and_random_bytes() =>
        Gen.OneOf(Value.Select(Encode), Damaged, Noise).Sample(bytes =>
        {
            int? readEnd = null, skipEnd = null;
            try { var r = new PacketReader(bytes); ValueCodec.Read(ref r); readEnd = r.Position; }
            catch (ProtocolException) { }
            try { var r = new PacketReader(bytes); ValueCodec.Skip(ref r); skipEnd = r.Position; }
            catch (ProtocolException) { }
            Assert.Equal(readEnd, skipEnd);
            if (skipEnd is null) return;
            // again, warmed up: nothing is built
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = new PacketReader(bytes);
            ValueCodec.Skip(ref again);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }, iter: 20_000, print: Convert.ToHexString);

    /// <summary>
    /// Every decoded item costs at least one input byte, and no item (a boxed scalar, an array slot,
    /// a table entry with its key) takes more than this much memory per byte it was read from.
    /// </summary>
    private const int MAX_BYTES_PER_INPUT_BYTE = 32;
    // a thrown ProtocolException and its stack trace: what the runtime spends on one varies with the state of the
    // process (up to about 6 KB seen while the whole suite runs beside it), never with the packet's length
    private const int FAILURE_ALLOWANCE = 16 * 1024;

    private static byte[] Repeat(string head, int count, Func<int, byte[]> item) =>
        [.. Convert.FromHexString(head), .. Enumerable.Range(0, count).SelectMany(item)];

    private static byte[] VarUInt(int n)
    {
        var w = new PacketWriter();
        w.Count(n);
        return w.ToArray();
    }

    // the densest packets: as many items as the bytes allow, each as small as it can be
    public static TheoryData<string, byte[]> Dense() => new()
    {
        { "array of nulls", [.. Convert.FromHexString("0E"), .. VarUInt(4000), .. new byte[4000]] },
        { "array of booleans", Repeat("0E" + Convert.ToHexString(VarUInt(4000)), 4000, _ => [0x02]) },
        { "array of bytes", Repeat("0E" + Convert.ToHexString(VarUInt(2000)), 2000, i => [0x03, (byte)i]) },
        { "array of empty arrays", Repeat("0E" + Convert.ToHexString(VarUInt(2000)), 2000, _ => [0x0E, 0x00]) },
        { "array of empty strings", Repeat("0E" + Convert.ToHexString(VarUInt(2000)), 2000, _ => [0x09, 0x00]) },
        { "table of one-letter keys", Repeat("0F" + Convert.ToHexString(VarUInt(26 * 26)), 26 * 26, i => [0x02, (byte)('a' + i / 26), (byte)('a' + i % 26), 0x00]) },
    };

    [Theory]
    [MemberData(nameof(Dense))]
    public void Dense_packets_stay_within_the_memory_bound(string what, byte[] bytes)
    {
        Assert.True(bytes.Length > 1000, what);
        DecodesSafely(bytes);
        DecodesSafely(bytes);   // and again, warmed up
    }

    // the first exception a thread throws costs more than later ones (its machinery is set up then):
    // each sampling thread throws once before anything is measured
    [ThreadStatic] private static bool tThrewOnce;

    private static void DecodesSafely(byte[] bytes)
    {
        if (!tThrewOnce)
        {
            try { var w = new PacketReader([0xFF]); ValueCodec.Read(ref w); }
            catch (ProtocolException) { }
            tThrewOnce = true;
        }
        object? value = null;
        bool decoded = false;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            var r = new PacketReader(bytes);
            value = ValueCodec.Read(ref r);
            decoded = true;
        }
        catch (ProtocolException) { }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated <= (long)MAX_BYTES_PER_INPUT_BYTE * bytes.Length + FAILURE_ALLOWANCE,
            $"{allocated} bytes allocated decoding {bytes.Length}: {Convert.ToHexString(bytes)}");
        if (!decoded) return;
        // whatever decodes can be sent on unchanged
        Assert.True(ValueCodec.IsSupported(value));
        var again = Encode(value);
        var r2 = new PacketReader(again);
        Assert.True(Same(value, ValueCodec.Read(ref r2)));
    }

    private static bool Same(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
        (Vector3 x, Vector3 y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z),
        (Quaternion x, Quaternion y) => Same(x.X, y.X) && Same(x.Y, y.Y) && Same(x.Z, y.Z) && Same(x.W, y.W),
        (byte[] x, byte[] y) => x.AsSpan().SequenceEqual(y),
        (int[] x, int[] y) => x.AsSpan().SequenceEqual(y),
        (object?[] x, object?[] y) => x.Length == y.Length && x.Zip(y).All(p => Same(p.First, p.Second)),
        (IReadOnlyDictionary<string, object?> x, PropertyTable y) =>
            x.Count == y.Count && x.All(kv => y.TryGetValue(kv.Key, out var v) && Same(kv.Value, v)),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => a is not null && b is not null && a.GetType() == b.GetType() && a.Equals(b),
    };

    private static string Show(object? v) => v switch
    {
        null => "null",
        string s => "\"" + s + "\"(" + Encoding.UTF8.GetByteCount(s) + "B)",
        byte[] b => "b:" + Convert.ToHexString(b),
        int[] a => "i[" + string.Join(',', a) + "]",
        float f => "f:" + BitConverter.SingleToInt32Bits(f).ToString("X8", System.Globalization.CultureInfo.InvariantCulture),
        double d => "d:" + BitConverter.DoubleToInt64Bits(d).ToString("X16", System.Globalization.CultureInfo.InvariantCulture),
        object?[] a => "[" + string.Join(',', a.Select(Show)) + "]",
        IReadOnlyDictionary<string, object?> t => "{" + string.Join(',', t.Select(kv => Show(kv.Key) + "=" + Show(kv.Value))) + "}",
        _ => v.GetType().Name + ":" + Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
    };
}
