/*
 * Decodes a received packet by moving one position forward through a borrowed span. Reads that
 * consume data go through Take, which checks the length and advances; larger shapes are built from
 * smaller ones, so a string passes through ReadBytesSpan, ReadCount and ReadVarUInt. Bad input
 * surfaces as ProtocolException. Because this is a struct, pass it by ref to helpers: a copy
 * advances on its own and leaves the caller's position behind. Call ExpectEnd last where nothing
 * may follow.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Vellio.Realtime.Protocol;

/// <summary>Bounds-checked little-endian reader over one received packet.</summary>
public ref struct PacketReader
{
    private readonly ReadOnlySpan<byte> mData;
    private int mPos;

    public PacketReader(ReadOnlySpan<byte> data) { mData = data; mPos = 0; }

    public readonly int Remaining => mData.Length - mPos;
    public readonly int Position => mPos;
    public readonly bool AtEnd => mPos == mData.Length;

    private ReadOnlySpan<byte> Take(int n)
    {
        // Comparing n with Remaining, rather than adding it to mPos, keeps a huge n from
        // overflowing past the check. The position has not moved when this throws.
        if (n < 0 || n > Remaining) throw new ProtocolException("packet truncated");
        var s = mData.Slice(mPos, n);
        mPos += n;
        return s;
    }

    public byte ReadByte() => Take(1)[0];
    /// <summary>The next byte, not taken.</summary>
    public readonly byte PeekByte() => mPos < mData.Length ? mData[mPos] : throw new ProtocolException("packet truncated");
    public bool ReadBool() => ReadByte() switch { 0 => false, 1 => true, _ => throw new ProtocolException("bad bool") };
    public short ReadInt16() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int ReadInt32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long ReadInt64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float ReadSingle() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double ReadDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));
    public Guid ReadGuid() => new(Take(16));
    public Vector3 ReadVector3() => new(ReadSingle(), ReadSingle(), ReadSingle());
    public Quaternion ReadQuaternion() => new(ReadSingle(), ReadSingle(), ReadSingle(), ReadSingle());

    /// <summary>LEB128 unsigned, at most five bytes, at most <paramref name="max"/>.</summary>
    public uint ReadVarUInt(uint max = int.MaxValue)
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            // Four bytes give 28 bits, so the fifth may add four more: above 0x0F it would lose
            // bits off the top or ask for a sixth byte. A short example: AC 02 gives 0x2C + (2 <<
            // 7) = 300.
            if (shift == 28 && b > 0x0F) throw new ProtocolException("varint overflow");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0)
            {
                if (result > max) throw new ProtocolException("count out of range");
                return result;
            }
        }
        throw new ProtocolException("varint too long");
    }

    /// <summary>A count of items that take at least <paramref name="minItemBytes"/> each: never more than the packet can hold.</summary>
    public int ReadCount(int minItemBytes = 1, int max = int.MaxValue)
    {
        int n = (int)ReadVarUInt((uint)max);
        // The product is taken in 64 bits because n * minItemBytes can overflow an int. With 10
        // bytes left and 4-byte items a count of 2 passes and 3 throws, before the caller
        // allocates anything.
        if ((long)n * Math.Max(1, minItemBytes) > Remaining) throw new ProtocolException("count exceeds packet");
        return n;
    }

    /// <summary>
    /// The span points into the packet itself, so it holds good just as long as that buffer keeps
    /// its contents; ReadBytes copies.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytesSpan(int max = int.MaxValue) => Take(ReadCount(1, max));
    public byte[] ReadBytes(int max = int.MaxValue) => ReadBytesSpan(max).ToArray();
    public ReadOnlySpan<byte> ReadRest() => Take(Remaining);

    public string ReadString(int maxBytes = ushort.MaxValue)
    {
        var bytes = ReadBytesSpan(maxBytes);
        // checked up front: a decoder exception costs a hostile packet's receiver tens of kilobytes
        if (!System.Text.Unicode.Utf8.IsValid(bytes)) throw new ProtocolException("bad utf-8");
        return Encoding.UTF8.GetString(bytes);
    }

    public string? ReadNullableString(int maxBytes = ushort.MaxValue) => ReadBool() ? ReadString(maxBytes) : null;

    /// <summary>The bytes read since <paramref name="start"/>, for relaying a validated part unchanged.</summary>
    public readonly ReadOnlySpan<byte> SliceFrom(int start) => mData[start..mPos];
    public readonly ReadOnlySpan<byte> Slice(int start, int end) => mData[start..end];

    public void ExpectEnd()
    {
        if (!AtEnd) throw new ProtocolException("trailing bytes");
    }
}
