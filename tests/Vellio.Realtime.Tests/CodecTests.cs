/*
 * Writes values with ValueCodec into a PacketWriter, reads them back through a PacketReader and
 * compares the two as text made by Normalise. The same values also go through StreamValue, which
 * must give identical bytes, and property deltas are read into a reused table. Further tests feed
 * in malformed, too deeply nested and random bytes, where ProtocolException is the one failure
 * allowed. A second class checks which template paths a policy allows by role.
 */
using System.Numerics;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

public class CodecTests
{
    /// <summary>
    /// One row per value, each wrapped in an array of its own because a theory takes its arguments
    /// as an array; even null becomes a row. The 300 'é' take 600 bytes in UTF-8, too long for a
    /// one-byte varint length.
    /// </summary>
    public static IEnumerable<object?[]> Values() => new object?[]
    {
        null, true, false, (byte)7, (short)-3, 42, long.MinValue, 1.5f, double.NaN, "", "héllo 世界 <sprite=3>", new string('é', 300),
        new byte[] { 1, 2, 3 }, new[] { -1, 0, int.MaxValue }, new Vector3(1, -2, 3.5f), new Quaternion(0, 0.7f, 0, 0.7f),
        new object?[] { 1, "a", null, new object?[] { 2f } },
        new PropertyTable { ["n"] = "Room of Ann", ["t"] = 1, ["v"] = 1, ["nested"] = new PropertyTable { ["x"] = 2L } },
    }.Select(v => new[] { v });

    [Theory]
    [MemberData(nameof(Values))]
    public void Every_type_survives_a_round_trip(object? value)
    {
        var w = new PacketWriter();
        ValueCodec.Write(w, value);
        var r = new PacketReader(w.Span);
        var back = ValueCodec.Read(ref r);
        Assert.True(r.AtEnd);
        Assert.Equal(Normalise(value), Normalise(back));
        // size limits are checked by counting, without writing: the count must be what is written
        Assert.Equal(w.Length, ValueCodec.SizeOf(value));
    }

    /// <summary>
    /// Changes laid over the three entries of the known table in the test below, where a null value
    /// stands for removal. The 200-character text replaces one of 16, so the merged size must also
    /// allow for a longer length prefix.
    /// </summary>
    public static TheoryData<string, PropertyTable> Deltas => new()
    {
        { "a new key", new PropertyTable { ["Skin"] = 4 } },
        { "a changed text", new PropertyTable { ["ChatMessage"] = "bye" } },
        { "the same text again", new PropertyTable { ["ChatMessage"] = "hello <sprite=5>" } },
        { "a key removed", new PropertyTable { ["Name"] = null } },
        { "a key removed that was never there", new PropertyTable { ["Other"] = null } },
        { "a text for a number", new PropertyTable { ["Score"] = "lots", ["ChatMessage"] = new string('x', 200) } },
        { "nothing", new PropertyTable() },
    };

    /// <summary>
    /// A player's properties delta is read into a reused table and its merged size counted without building the
    /// merge: both must agree with the plain way, and what the player already holds comes back as the same strings.
    /// </summary>
    [Theory]
    [MemberData(nameof(Deltas))]
    public void A_delta_read_into_a_reused_table_and_its_merged_size_match_the_plain_way(string what, PropertyTable delta)
    {
        var known = new PropertyTable { ["ChatMessage"] = "hello <sprite=5>", ["Name"] = "Ann", ["Score"] = 12 };
        var w = new PacketWriter();
        ValueCodec.WriteTable(w, delta);
        var plainReader = new PacketReader(w.Span);
        var plain = ValueCodec.ReadTable(ref plainReader);
        // Starts with a key that is not in the packet: if reading did not clear it, the comparison
        // with the plain table would fail.
        var into = new PropertyTable { ["left over"] = 1 };
        var reader = new PacketReader(w.Span);
        ValueCodec.ReadTableInto(ref reader, into, known);
        Assert.True(reader.AtEnd, what);
        Assert.Equal(Normalise(plain), Normalise(into));
        foreach (var (k, v) in into)
        {
            // Searches the keys because the instance that known holds is needed, and a lookup by
            // key would give only the value.
            if (known.Keys.FirstOrDefault(x => x == k) is { } held) Assert.Same(held, k);
            if (v is string text && known.GetValueOrDefault(k) is string before && before == text) Assert.Same(before, v);
        }
        // The merge is built here just to be measured; SizeOfMerged has to reach the same number
        // from the two tables apart.
        var merged = new PropertyTable(known);
        merged.Merge(into);
        Assert.Equal(ValueCodec.SizeOf(merged), ValueCodec.SizeOfMerged(known, into));
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void A_stream_value_has_the_bytes_and_the_value_of_its_object(object? value)
    {
        var asObject = new PacketWriter();
        ValueCodec.Write(asObject, value);
        var asStream = new PacketWriter();
        ValueCodec.Write(asStream, StreamValue.OfObject(value));
        // Equal bytes mean a reader cannot tell which of the two ways a value was written.
        Assert.Equal(asObject.Span.ToArray(), asStream.Span.ToArray());

        var r = new PacketReader(asStream.Span);
        var back = ValueCodec.ReadStreamValue(ref r);
        Assert.True(r.AtEnd);
        Assert.Equal(Normalise(value), Normalise(back.ToObject()));
        // Typed reads answer as a type test on the object does: the exact type only.
        Assert.Equal(value is float, back.TryGet(out float _));
        Assert.Equal(value is int, back.TryGet(out int _));
        Assert.Equal(value is double, back.TryGet(out double _));
        Assert.Equal(value is Vector3, back.TryGet(out Vector3 _));
        Assert.Equal(value is string, back.TryGet(out string _));
        // Reading as object succeeds for everything but null. For 42, the int and object reads
        // succeed, while float and double refuse it without converting.
        Assert.Equal(value != null, back.TryGet(out object _));
    }

    [Fact]
    public void Typed_stream_values_come_back_exactly_and_without_allocating()
    {
        var v = new Vector3(1.25f, -2f, 1e-7f);
        var q = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        // One writer serves every pass and is reset each time, so its creation stays outside the
        // measured windows.
        var w = new PacketWriter(256);
        void RoundTrip()
        {
            w.Reset();
            ValueCodec.Write(w, StreamValue.Of(v));
            ValueCodec.Write(w, StreamValue.Of(q));
            ValueCodec.Write(w, StreamValue.Of(0.1f));
            ValueCodec.Write(w, StreamValue.Of(1234.5678901234));
            ValueCodec.Write(w, StreamValue.Of(-7));
            ValueCodec.Write(w, StreamValue.Of(true));
            var r = new PacketReader(w.Span);
            // Reads follow the order of the writes, since the values lie one after another in the
            // packet.
            Assert.True(ValueCodec.ReadStreamValue(ref r).TryGet(out Vector3 v2) && v2 == v);
            Assert.True(ValueCodec.ReadStreamValue(ref r).TryGet(out Quaternion q2) && q2 == q);
            Assert.True(ValueCodec.ReadStreamValue(ref r).TryGet(out float f) && f == 0.1f);
            Assert.True(ValueCodec.ReadStreamValue(ref r).TryGet(out double d) && d == 1234.5678901234);
            Assert.True(ValueCodec.ReadStreamValue(ref r).TryGet(out int i) && i == -7);
            Assert.True(ValueCodec.ReadStreamValue(ref r).TryGet(out bool b) && b);
        }
        // Warms the code up, so that first-call costs fall before the measuring.
        for (int k = 0; k < 20; k++) RoundTrip();
        // The least of three windows: the runtime may allocate once while tiering the code up.
        long least = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < 100; k++) RoundTrip();
            // An allocation made on every pass shows in all three windows and keeps the least
            // above zero; a single one spoils only its own window.
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, least);
    }

    /// <summary>
    /// Gives values a text that can be compared by content. Scalars carry their type name, so an
    /// int returned as a long differs, and table keys are sorted so their order does not matter:
    /// t=1 and n="Ann" give {n=String:Ann,t=Int32:1}.
    /// </summary>
    private static string Normalise(object? v) => v switch
    {
        null => "null",
        byte[] b => "b:" + Convert.ToHexString(b),
        int[] a => "i:" + string.Join(',', a),
        object?[] a => "[" + string.Join(',', a.Select(Normalise)) + "]",
        IReadOnlyDictionary<string, object?> t => "{" + string.Join(',', t.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => k.Key + "=" + Normalise(k.Value))) + "}",
        double d when double.IsNaN(d) => "NaN",
        _ => v.GetType().Name + ":" + Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Each case starts with a type tag. 09 05 61 62 is a string claiming five bytes with two left;
    /// 0E FF FF FF 7F is an array claiming 268,435,455 items. In 0F 01 01 78 the table's one key is
    /// there, but its value is missing.
    /// </summary>
    [Theory]
    [InlineData("05 01 02")]                 // int cut short
    [InlineData("09 05 61 62")]              // string longer than the packet
    [InlineData("09 FF FF FF FF 0F")]        // length beyond any packet
    [InlineData("0B 80 80 80 80 08")]        // varint overflow
    [InlineData("0E FF FF FF 7F")]           // array count larger than the bytes left
    [InlineData("0B 03 01 00 00 00")]        // int array missing elements
    [InlineData("63")]                       // unknown tag
    [InlineData("09 02 C3 28")]              // invalid UTF-8
    [InlineData("0F 01 01 78")]              // table key cut short
    public void Malformed_input_is_refused(string hex)
    {
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(bytes); ValueCodec.Read(ref r); });
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_both_ways()
    {
        object? deep = 1;
        // Wraps the 1 in two more arrays than MAX_DEPTH, so both the check and the writer must
        // refuse it.
        for (int i = 0; i < ValueCodec.MAX_DEPTH + 2; i++) deep = new object?[] { deep };
        Assert.False(ValueCodec.IsSupported(deep));
        Assert.Throws<ArgumentException>(() => ValueCodec.Write(new PacketWriter(), deep));
        // Built by hand because the writer refuses such depth. Each 0E 01 opens an array of one
        // item and the final 0 is a null, so the 129 bytes are well formed and only their depth
        // can be refused.
        var bytes = Enumerable.Repeat(new byte[] { 0x0E, 0x01 }, 64).SelectMany(b => b).Append((byte)0).ToArray();
        Assert.Throws<ProtocolException>(() => { var r = new PacketReader(bytes); ValueCodec.Read(ref r); });
    }

    [Fact]
    public void Random_bytes_fail_only_with_protocol_errors()
    {
        // The fixed seed gives the same inputs on every run.
        var rnd = new Random(5);
        var buf = new byte[64];
        for (int i = 0; i < 20_000; i++)
        {
            rnd.NextBytes(buf);
            // Lengths run from 0 to 63, so empty input is covered too.
            var span = buf.AsSpan(0, rnd.Next(buf.Length));
            // Decoding may succeed or throw ProtocolException; any other exception escapes the
            // loop and fails the test.
            try { var r = new PacketReader(span); ValueCodec.Read(ref r); }
            catch (ProtocolException) { }
        }
    }

    [Fact]
    public void Unsupported_types_are_not_sent()
    {
        Assert.False(ValueCodec.IsSupported(new object()));
        // The table itself is a supported type, so the check must look at the values inside it.
        Assert.False(ValueCodec.IsSupported(new PropertyTable { ["x"] = DateTime.UtcNow }));
        Assert.True(ValueCodec.IsSupported(new PropertyTable { ["ChatMessage"] = "hi" }));
    }
}

public class TemplatePolicyTests
{
    /// <summary>
    /// Paths matching the first list are open to everyone, those matching the second only when the
    /// master flag is true.
    /// </summary>
    private static readonly Server.TemplatePolicy POLICY = new(
        ["Avatars/*/*_LODChain_LOD1", "Props/Brush"], ["Enemies/*", "Pickups/*"]);

    /// <summary>
    /// A star stands within one path segment, so the extra /x/ is refused. Dots are not resolved:
    /// Avatars/../Enemies/Zombie is refused even to a master, who may have Enemies/Zombie. A
    /// trailing slash or an empty path matches nothing.
    /// </summary>
    [Theory]
    [InlineData("Avatars/3001/3001_LODChain_LOD1", false, true)]
    [InlineData("Props/Brush", false, true)]
    [InlineData("Enemies/Zombie", false, false)]
    [InlineData("Enemies/Zombie", true, true)]
    [InlineData("Pickups/GoldCoin", true, true)]
    [InlineData("Avatars/../Enemies/Zombie", true, false)]
    [InlineData("Avatars/3001/3001_LODChain_LOD2", false, false)]
    [InlineData("Avatars/3001/x/3001_LODChain_LOD1", false, false)]
    [InlineData("Props/Brush/", false, false)]
    [InlineData("UIs/LoginDialog", true, false)]
    [InlineData("", true, false)]
    public void Templates_are_allowed_by_role(string path, bool master, bool allowed) =>
        Assert.Equal(allowed, POLICY.IsAllowed(path, master));
}
