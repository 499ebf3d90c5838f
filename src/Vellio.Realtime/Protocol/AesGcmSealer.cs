using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Security.Cryptography;

namespace Vellio.Realtime.Protocol;

/// <summary>
/// AES-256-GCM with a 96-bit nonce, no associated data and a 16-byte tag, on the processor's AES and carry-less
/// multiply instructions. The same output as <see cref="AesGcm"/>, without its per-call cost in the system library
/// (which is most of the time for a datagram of a hundred bytes). Use <see cref="IsSupported"/> before making one.
/// </summary>
public sealed class AesGcmSealer
{
    public const int KEY_BYTES = 32, NONCE_BYTES = 12, TAG_BYTES = 16;

    public static bool IsSupported => System.Runtime.Intrinsics.X86.Aes.IsSupported && Pclmulqdq.IsSupported && Ssse3.IsSupported;

    private readonly Vector128<byte>[] mRoundKeys = new Vector128<byte>[15];
    /// <summary>The hash key, bytes reversed as the multiplication wants them.</summary>
    private readonly Vector128<uint> mH;
    /// <summary>H², H³, H⁴: four blocks are hashed with one reduction.</summary>
    private readonly Vector128<uint> mH2, mH3, mH4;

    public AesGcmSealer(ReadOnlySpan<byte> key)
    {
        if (!IsSupported) throw new PlatformNotSupportedException("no AES and carry-less multiply instructions");
        if (key.Length != KEY_BYTES) throw new ArgumentException("the key must be 32 bytes", nameof(key));
        ExpandKey(key);
        mH = Reverse(EncryptBlock(Vector128<byte>.Zero)).AsUInt32();
        mH2 = GfMul(mH, mH);
        mH3 = GfMul(mH2, mH);
        mH4 = GfMul(mH3, mH);
    }

    /// <summary>Seals <paramref name="plain"/> into <paramref name="cipher"/> (which may be the same memory) and writes the tag.</summary>
    public void Encrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> plain, Span<byte> cipher, Span<byte> tag)
    {
        Span<byte> counter = stackalloc byte[16];
        var mask = Begin(nonce, plain.Length, cipher.Length, tag.Length, counter);
        Ctr(counter, plain, cipher);
        (Reverse(Ghash(cipher).AsByte()) ^ mask).CopyTo(tag);
    }

    /// <summary>
    /// Opens <paramref name="cipher"/> into <paramref name="plain"/> (which may be the same memory) when the tag is right;
    /// false, with <paramref name="plain"/> untouched, when it is not.
    /// </summary>
    public bool TryDecrypt(ReadOnlySpan<byte> nonce, ReadOnlySpan<byte> cipher, ReadOnlySpan<byte> tag, Span<byte> plain)
    {
        Span<byte> counter = stackalloc byte[16];
        var mask = Begin(nonce, plain.Length, cipher.Length, tag.Length, counter);
        Span<byte> expected = stackalloc byte[16];
        (Reverse(Ghash(cipher).AsByte()) ^ mask).CopyTo(expected);
        if (!CryptographicOperations.FixedTimeEquals(expected, tag)) return false;
        Ctr(counter, cipher, plain);
        return true;
    }

    /// <summary>Checks the sizes, sets <paramref name="counter"/> to the nonce's first block and returns that block sealed: the tag's mask.</summary>
    private Vector128<byte> Begin(ReadOnlySpan<byte> nonce, int plainLength, int cipherLength, int tagLength, Span<byte> counter)
    {
        if (nonce.Length != NONCE_BYTES || tagLength != TAG_BYTES || cipherLength != plainLength) throw new ArgumentException("bad nonce, tag or output size");
        nonce.CopyTo(counter);
        BinaryPrimitives.WriteUInt32BigEndian(counter[12..], 1);
        return EncryptBlock(Vector128.Create<byte>(counter));
    }

    /// <summary>Counter mode from the block after the one that masks the tag.</summary>
    private void Ctr(Span<byte> counter, ReadOnlySpan<byte> input, Span<byte> output)
    {
        uint n = 2;
        int i = 0;
        // four blocks at a time: four independent chains keep the AES unit busy
        var prefix = Vector128.Create<byte>(counter);
        for (; i + 64 <= input.Length; i += 64, n += 4)
        {
            var (k0, k1, k2, k3) = EncryptBlocks(WithCounter(prefix, n), WithCounter(prefix, n + 1), WithCounter(prefix, n + 2), WithCounter(prefix, n + 3));
            (Vector128.Create<byte>(input.Slice(i, 16)) ^ k0).CopyTo(output.Slice(i, 16));
            (Vector128.Create<byte>(input.Slice(i + 16, 16)) ^ k1).CopyTo(output.Slice(i + 16, 16));
            (Vector128.Create<byte>(input.Slice(i + 32, 16)) ^ k2).CopyTo(output.Slice(i + 32, 16));
            (Vector128.Create<byte>(input.Slice(i + 48, 16)) ^ k3).CopyTo(output.Slice(i + 48, 16));
        }
        for (; i + 16 <= input.Length; i += 16)
        {
            BinaryPrimitives.WriteUInt32BigEndian(counter[12..], n++);
            var ks = EncryptBlock(Vector128.Create<byte>(counter));
            (Vector128.Create<byte>(input.Slice(i, 16)) ^ ks).CopyTo(output.Slice(i, 16));
        }
        if (i < input.Length)
        {
            BinaryPrimitives.WriteUInt32BigEndian(counter[12..], n);
            Span<byte> ks = stackalloc byte[16];
            EncryptBlock(Vector128.Create<byte>(counter)).CopyTo(ks);
            for (int k = 0; i + k < input.Length; k++) output[i + k] = (byte)(input[i + k] ^ ks[k]);
        }
    }

    private Vector128<uint> Ghash(ReadOnlySpan<byte> data)
    {
        var y = Vector128<uint>.Zero;
        int i = 0;
        for (; i + 64 <= data.Length; i += 64)
        {
            // ((y + x1)·H⁴ + x2·H³ + x3·H² + x4·H): the products summed unreduced, then one reduction
            var (lo, hi) = Product(y ^ Reverse(Vector128.Create<byte>(data.Slice(i, 16))).AsUInt32(), mH4);
            var (lo2, hi2) = Product(Reverse(Vector128.Create<byte>(data.Slice(i + 16, 16))).AsUInt32(), mH3);
            var (lo3, hi3) = Product(Reverse(Vector128.Create<byte>(data.Slice(i + 32, 16))).AsUInt32(), mH2);
            var (lo4, hi4) = Product(Reverse(Vector128.Create<byte>(data.Slice(i + 48, 16))).AsUInt32(), mH);
            y = Reduce(lo ^ lo2 ^ lo3 ^ lo4, hi ^ hi2 ^ hi3 ^ hi4);
        }
        for (; i + 16 <= data.Length; i += 16)
            y = GfMul(y ^ Reverse(Vector128.Create<byte>(data.Slice(i, 16))).AsUInt32(), mH);
        Span<byte> block = stackalloc byte[16];
        if (i < data.Length)
        {
            block.Clear();
            data[i..].CopyTo(block);
            y = GfMul(y ^ Reverse(Vector128.Create<byte>(block)).AsUInt32(), mH);
        }
        // the lengths in bits: no associated data, then the text
        BinaryPrimitives.WriteUInt64BigEndian(block, 0);
        BinaryPrimitives.WriteUInt64BigEndian(block[8..], (ulong)data.Length * 8);
        return GfMul(y ^ Reverse(Vector128.Create<byte>(block)).AsUInt32(), mH);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> Reverse(Vector128<byte> x) =>
        Ssse3.Shuffle(x, Vector128.Create((byte)15, 14, 13, 12, 11, 10, 9, 8, 7, 6, 5, 4, 3, 2, 1, 0));

    /// <summary>Multiplication in GCM's field of byte-reversed operands: four carry-less products, a shift, a reduction.</summary>
    private static Vector128<uint> GfMul(Vector128<uint> a, Vector128<uint> b)
    {
        var (lo, hi) = Product(a, b);
        return Reduce(lo, hi);
    }

    /// <summary>The 256-bit carry-less product, unreduced (products add up before one reduction).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (Vector128<uint> Lo, Vector128<uint> Hi) Product(Vector128<uint> a, Vector128<uint> b)
    {
        var a64 = a.AsUInt64();
        var b64 = b.AsUInt64();
        var lo = Pclmulqdq.CarrylessMultiply(a64, b64, 0x00).AsUInt32();
        var mid = (Pclmulqdq.CarrylessMultiply(a64, b64, 0x10) ^ Pclmulqdq.CarrylessMultiply(a64, b64, 0x01)).AsUInt32();
        var hi = Pclmulqdq.CarrylessMultiply(a64, b64, 0x11).AsUInt32();
        return (lo ^ Sse2.ShiftLeftLogical128BitLane(mid, 8), hi ^ Sse2.ShiftRightLogical128BitLane(mid, 8));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<uint> Reduce(Vector128<uint> lo, Vector128<uint> hi)
    {

        // the 256-bit product one bit to the left (the operands are bit-reflected)
        var carryLo = Sse2.ShiftRightLogical(lo, 31);
        var carryHi = Sse2.ShiftRightLogical(hi, 31);
        lo = Sse2.ShiftLeftLogical(lo, 1);
        hi = Sse2.ShiftLeftLogical(hi, 1);
        var across = Sse2.ShiftRightLogical128BitLane(carryLo, 12);
        carryHi = Sse2.ShiftLeftLogical128BitLane(carryHi, 4);
        carryLo = Sse2.ShiftLeftLogical128BitLane(carryLo, 4);
        lo |= carryLo;
        hi |= carryHi | across;

        // reduction modulo x^128 + x^7 + x^2 + x + 1
        var t = Sse2.ShiftLeftLogical(lo, 31) ^ Sse2.ShiftLeftLogical(lo, 30) ^ Sse2.ShiftLeftLogical(lo, 25);
        var tHigh = Sse2.ShiftRightLogical128BitLane(t, 4);
        lo ^= Sse2.ShiftLeftLogical128BitLane(t, 12);
        var u = Sse2.ShiftRightLogical(lo, 1) ^ Sse2.ShiftRightLogical(lo, 2) ^ Sse2.ShiftRightLogical(lo, 7) ^ tHigh;
        return hi ^ lo ^ u;
    }

    /// <summary>The counter block: the nonce's twelve bytes and the block number, big-endian.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<byte> WithCounter(Vector128<byte> prefix, uint n) =>
        prefix.AsUInt32().WithElement(3, BinaryPrimitives.ReverseEndianness(n)).AsByte();

    private (Vector128<byte>, Vector128<byte>, Vector128<byte>, Vector128<byte>) EncryptBlocks(Vector128<byte> a, Vector128<byte> b, Vector128<byte> c, Vector128<byte> d)
    {
        var k = mRoundKeys;
        a ^= k[0]; b ^= k[0]; c ^= k[0]; d ^= k[0];
        for (int i = 1; i < 14; i++)
        {
            var rk = k[i];
            a = System.Runtime.Intrinsics.X86.Aes.Encrypt(a, rk);
            b = System.Runtime.Intrinsics.X86.Aes.Encrypt(b, rk);
            c = System.Runtime.Intrinsics.X86.Aes.Encrypt(c, rk);
            d = System.Runtime.Intrinsics.X86.Aes.Encrypt(d, rk);
        }
        var last = k[14];
        return (System.Runtime.Intrinsics.X86.Aes.EncryptLast(a, last), System.Runtime.Intrinsics.X86.Aes.EncryptLast(b, last),
            System.Runtime.Intrinsics.X86.Aes.EncryptLast(c, last), System.Runtime.Intrinsics.X86.Aes.EncryptLast(d, last));
    }

    private Vector128<byte> EncryptBlock(Vector128<byte> block)
    {
        var k = mRoundKeys;
        var x = block ^ k[0];
        for (int i = 1; i < 14; i++) x = System.Runtime.Intrinsics.X86.Aes.Encrypt(x, k[i]);
        return System.Runtime.Intrinsics.X86.Aes.EncryptLast(x, k[14]);
    }

    private void ExpandKey(ReadOnlySpan<byte> key)
    {
        var t1 = Vector128.Create<byte>(key[..16]);
        var t3 = Vector128.Create<byte>(key[16..]);
        mRoundKeys[0] = t1;
        mRoundKeys[1] = t3;
        // the round constants go to the instruction as constants
        (t1, t3) = Step(t1, t3, System.Runtime.Intrinsics.X86.Aes.KeygenAssist(t3, 0x01), 2);
        (t1, t3) = Step(t1, t3, System.Runtime.Intrinsics.X86.Aes.KeygenAssist(t3, 0x02), 4);
        (t1, t3) = Step(t1, t3, System.Runtime.Intrinsics.X86.Aes.KeygenAssist(t3, 0x04), 6);
        (t1, t3) = Step(t1, t3, System.Runtime.Intrinsics.X86.Aes.KeygenAssist(t3, 0x08), 8);
        (t1, t3) = Step(t1, t3, System.Runtime.Intrinsics.X86.Aes.KeygenAssist(t3, 0x10), 10);
        (t1, t3) = Step(t1, t3, System.Runtime.Intrinsics.X86.Aes.KeygenAssist(t3, 0x20), 12);
        mRoundKeys[14] = NextKey(t1, Sse2.Shuffle(System.Runtime.Intrinsics.X86.Aes.KeygenAssist(t3, 0x40).AsInt32(), 0xFF).AsByte());
    }

    private (Vector128<byte>, Vector128<byte>) Step(Vector128<byte> t1, Vector128<byte> t3, Vector128<byte> assist, int at)
    {
        t1 = NextKey(t1, Sse2.Shuffle(assist.AsInt32(), 0xFF).AsByte());
        t3 = NextKey(t3, Sse2.Shuffle(System.Runtime.Intrinsics.X86.Aes.KeygenAssist(t1, 0).AsInt32(), 0xAA).AsByte());
        mRoundKeys[at] = t1;
        mRoundKeys[at + 1] = t3;
        return (t1, t3);
    }

    /// <summary>A round key from the one two steps back: its words folded left, and the assist word added.</summary>
    private static Vector128<byte> NextKey(Vector128<byte> prev, Vector128<byte> assist)
    {
        var s4 = Sse2.ShiftLeftLogical128BitLane(prev, 4);
        var s8 = Sse2.ShiftLeftLogical128BitLane(s4, 4);
        return prev ^ s4 ^ s8 ^ Sse2.ShiftLeftLogical128BitLane(s8, 4) ^ assist;
    }
}
