using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using LiteNetLib.Layers;

namespace Vellio.Realtime.Protocol;

/// <summary>
/// Seals every datagram of a connection with AES-GCM under its connection key: nobody on the path reads it,
/// alters it or plays it again. Each datagram carries its sender's counter (the nonce, with the direction) and
/// the tag; a counter seen before, or too far behind, is dropped. Only the connect request (which carries its
/// own proof) and, before the connection is up, the server's refusal travel in the clear.
/// </summary>
public sealed class SealedChannelLayer : PacketLayerBase
{
    public const int COUNTER_BYTES = 8;
    public const int TAG_BYTES = 16;
    public const int OVERHEAD = COUNTER_BYTES + TAG_BYTES;

    // the transport's packet kinds, in the low five bits of a datagram's first byte
    private const int CONNECT_REQUEST = 6, DISCONNECT = 8, PEER_NOT_FOUND = 15, INVALID_PROTOCOL = 16;

    private readonly bool mServer;
    private readonly ConcurrentDictionary<IPEndPoint, Channel> mChannels = new(ByAddress.Instance);

    /// <summary>The transport hands over its peers, which are end points with an identity of their own: compare addresses.</summary>
    internal sealed class ByAddress : IEqualityComparer<IPEndPoint>
    {
        public static readonly ByAddress Instance = new();
        public bool Equals(IPEndPoint? a, IPEndPoint? b) => a is not null && b is not null && a.Port == b.Port && a.Address.Equals(b.Address);
        public int GetHashCode(IPEndPoint e) => HashCode.Combine(e.Address.GetHashCode(), e.Port);
    }

    /// <param name="server">Which end this is: the two directions seal with different nonces.</param>
    public SealedChannelLayer(bool server) : base(OVERHEAD) => mServer = server;

    /// <summary>
    /// Seals what goes to and comes from <paramref name="remote"/> with <paramref name="key"/> from now on.
    /// Returns the handle that closes this channel and no later one of the same address.
    /// </summary>
    public object Open(IPEndPoint remote, byte[] key)
    {
        var ep = new IPEndPoint(remote.Address, remote.Port); // the transport may reuse the instance it passed
        var fresh = new Channel(key);
        mChannels.AddOrUpdate(ep, fresh, (_, old) => { old.Dispose(); return fresh; });
        return fresh;
    }

    /// <summary>Stops sealing for <paramref name="remote"/>: what it sends is dropped, what goes to it is in the clear.</summary>
    public void Close(IPEndPoint remote)
    {
        if (mChannels.TryRemove(remote, out var c)) c.Dispose();
    }

    /// <summary>Closes the channel <see cref="Open"/> returned <paramref name="handle"/> for, if it is still the open one.</summary>
    public void Close(IPEndPoint remote, object handle)
    {
        if (handle is Channel c && mChannels.TryRemove(new KeyValuePair<IPEndPoint, Channel>(remote, c))) c.Dispose();
    }

    public int OpenChannels => mChannels.Count;

    /// <summary>
    /// Seals a datagram sent past the transport (<paramref name="datagram"/> holds <paramref name="length"/> bytes and
    /// room for <see cref="OVERHEAD"/> more) with the channel <see cref="Open"/> returned; false once it closed.
    /// </summary>
    public bool TrySeal(object handle, Span<byte> datagram, ref int length)
    {
        if (handle is not Channel c || length < 1 || datagram.Length < length + OVERHEAD) return false;
        return c.Seal(datagram, ref length, mServer);
    }

    /// <summary>Datagrams dropped: unsealed where sealing was due, forged, damaged or played again.</summary>
    public long Rejected => Interlocked.Read(ref mRejected);
    private long mRejected;

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        if (length < 1 || !mChannels.TryGetValue(endPoint, out var c)) return;
        if (!mServer && (data[offset] & 0x1F) == CONNECT_REQUEST) return;
        // a channel closed meanwhile (replaced by a new connection of the address) sends nothing rather than the clear text
        if (!c.Seal(data.AsSpan(offset), ref length, mServer)) length = 0;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (length < 1) { length = 0; return; }
        bool known = mChannels.TryGetValue(endPoint, out var c);
        if (known && length > OVERHEAD && c!.TryOpen(data, ref length, !mServer)) return;
        int kind = data[0] & 0x1F;
        // in the clear only what opens a connection (to the server: it proves itself, and an address may be
        // taken again by a new client) or refuses one (to the client, before its connection is up)
        bool plain = mServer
            ? kind == CONNECT_REQUEST
            : kind is DISCONNECT or PEER_NOT_FOUND or INVALID_PROTOCOL && (!known || !c!.Established);
        if (!plain)
        {
            Interlocked.Increment(ref mRejected);
            length = 0;
        }
    }

    private sealed class Channel(byte[] key) : IDisposable
    {
        private const int WINDOW = 1024;
        private const int MAX_DATAGRAM = 4096;
        // the processor's instructions where it has them (the system library's per-call cost is most of the work
        // for a small datagram), else the system's
        private readonly AesGcmSealer? mFast = AesGcmSealer.IsSupported && key.Length == AesGcmSealer.KEY_BYTES ? new AesGcmSealer(key) : null;
        private readonly AesGcm? mAes = AesGcmSealer.IsSupported && key.Length == AesGcmSealer.KEY_BYTES ? null : new AesGcm(key, TAG_BYTES);
        private readonly Lock mGate = new();
        private ulong mSent;
        private ulong mHighest;
        private readonly ulong[] mSeen = new ulong[WINDOW / 64];
        /// <summary>A sealed datagram came through: from now on nothing in the clear is taken.</summary>
        public volatile bool Established;

        private bool mClosed;

        /// <summary>Seals the first <paramref name="length"/> bytes in place and appends counter and tag; false once closed.</summary>
        public bool Seal(Span<byte> data, ref int length, bool fromServer)
        {
            lock (mGate)
            {
                if (mClosed) return false;
                ulong counter = ++mSent;
                Span<byte> nonce = stackalloc byte[12];
                Nonce(nonce, counter, fromServer);
                var text = data[..length];
                var tag = data.Slice(length + COUNTER_BYTES, TAG_BYTES);
                if (mFast is not null) mFast.Encrypt(nonce, text, text, tag);
                else mAes!.Encrypt(nonce, text, text, tag);
                BinaryPrimitives.WriteUInt64LittleEndian(data.Slice(length, COUNTER_BYTES), counter);
                length += OVERHEAD;
                return true;
            }
        }

        public bool TryOpen(byte[] data, ref int length, bool fromServer)
        {
            int textLength = length - OVERHEAD;
            ulong counter = BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(textLength, COUNTER_BYTES));
            lock (mGate)
            {
                if (counter == 0 || counter + WINDOW <= mHighest || (counter <= mHighest && IsSeen(counter))) return false;
                if (textLength > MAX_DATAGRAM) return false;
                Span<byte> nonce = stackalloc byte[12];
                Nonce(nonce, counter, fromServer);
                // a datagram that fails stays as it came (it may be a connect request in the clear)
                var text = data.AsSpan(0, textLength);
                var tag = data.AsSpan(textLength + COUNTER_BYTES, TAG_BYTES);
                if (mFast is not null)
                {
                    if (!mFast.TryDecrypt(nonce, text, tag, text)) return false;
                }
                else
                {
                    Span<byte> plain = stackalloc byte[textLength];
                    try { mAes!.Decrypt(nonce, text, tag, plain); }
                    catch (AuthenticationTagMismatchException) { return false; }
                    plain.CopyTo(data);
                }
                MarkSeen(counter);
                Established = true;
                length = textLength;
                return true;
            }
        }

        private static void Nonce(Span<byte> nonce, ulong counter, bool fromServer)
        {
            nonce[..4].Clear();
            nonce[0] = fromServer ? (byte)'S' : (byte)'C';
            BinaryPrimitives.WriteUInt64LittleEndian(nonce[4..], counter);
        }

        private bool IsSeen(ulong counter)
        {
            int bit = (int)(counter % WINDOW);
            return (mSeen[bit >> 6] & (1UL << (bit & 63))) != 0;
        }

        private void MarkSeen(ulong counter)
        {
            if (counter > mHighest)
            {
                // forget the slots the window moves past
                ulong gap = counter - mHighest;
                if (gap >= WINDOW) Array.Clear(mSeen);
                else for (ulong n = mHighest + 1; n <= counter; n++) { int b = (int)(n % WINDOW); mSeen[b >> 6] &= ~(1UL << (b & 63)); }
                mHighest = counter;
            }
            int bit = (int)(counter % WINDOW);
            mSeen[bit >> 6] |= 1UL << (bit & 63);
        }

        public void Dispose()
        {
            lock (mGate)
            {
                mClosed = true;
                mAes?.Dispose();
            }
        }
    }
}
