/*
 * Builds a packet by appending to one array that is kept across Reset. Each write gets room at the
 * end from Grow, fills it and returns the writer, so calls chain; strings and byte blocks put a
 * Count prefix before their contents, while Raw adds none. The layout mirrors PacketReader, so a
 * changed encoding here needs the same change there. Span views the live array: use it before the
 * next write or Reset.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vellio.Realtime.Protocol;

/// <summary>Growable little-endian writer; reuse one per thread and <see cref="Reset"/> it.</summary>
public sealed class PacketWriter
{
    private byte[] mBuf;
    private int mLen;

    public PacketWriter(int capacity = 256) { mBuf = new byte[Math.Max(16, capacity)]; }

    public int Length => mLen;
    public ReadOnlySpan<byte> Span => mBuf.AsSpan(0, mLen);
    public byte[] ToArray() => Span.ToArray();
    public PacketWriter Reset() { mLen = 0; return this; }
    /// <summary>Forgets what was written after the first <paramref name="length"/> bytes.</summary>
    public PacketWriter Truncate(int length) { mLen = Math.Clamp(length, 0, mLen); return this; }

    private Span<byte> Grow(int n)
    {
        // Doubling keeps repeated small writes cheap, and the second operand covers one large
        // write: 250 bytes used of 256 plus 1000 more gives 1250. Resizing swaps the array, so a
        // span taken earlier does not see later writes.
        if (mLen + n > mBuf.Length) Array.Resize(ref mBuf, Math.Max(mBuf.Length * 2, mLen + n));
        var s = mBuf.AsSpan(mLen, n);
        mLen += n;
        return s;
    }

    public PacketWriter Byte(byte v) { Grow(1)[0] = v; return this; }
    public PacketWriter Bool(bool v) => Byte(v ? (byte)1 : (byte)0);
    public PacketWriter Int16(short v) { BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v); return this; }
    public PacketWriter UInt16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v); return this; }
    public PacketWriter Int32(int v) { BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v); return this; }
    public PacketWriter Int64(long v) { BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v); return this; }
    public PacketWriter Single(float v) { BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v); return this; }
    public PacketWriter Double(double v) { BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v); return this; }
    public PacketWriter Guid(Guid v) { v.TryWriteBytes(Grow(16)); return this; }
    public PacketWriter Vector3(Vector3 v) => Single(v.X).Single(v.Y).Single(v.Z);
    public PacketWriter Quaternion(Quaternion q) => Single(q.X).Single(q.Y).Single(q.Z).Single(q.W);

    public PacketWriter VarUInt(uint v)
    {
        // The low seven bits go first, with the top bit set while more follow: 300 becomes AC 02.
        // The cast drops what lies above the low eight bits.
        while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
        return Byte((byte)v);
    }

    public PacketWriter Count(int n)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(n);
        return VarUInt((uint)n);
    }

    public PacketWriter Bytes(ReadOnlySpan<byte> b) { Count(b.Length); b.CopyTo(Grow(b.Length)); return this; }
    public PacketWriter Raw(ReadOnlySpan<byte> b) { b.CopyTo(Grow(b.Length)); return this; }

    public PacketWriter String(string s)
    {
        // The prefix counts UTF-8 bytes, not chars, because the reader takes that many bytes.
        int n = Encoding.UTF8.GetByteCount(s);
        Count(n);
        Encoding.UTF8.GetBytes(s, Grow(n));
        return this;
    }

    public PacketWriter NullableString(string? s) => s is null ? Bool(false) : Bool(true).String(s);
}
