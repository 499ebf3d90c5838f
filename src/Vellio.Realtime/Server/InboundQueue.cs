using LiteNetLib;

namespace Vellio.Realtime.Server;

/// <summary>
/// Messages handed from the transport's receive thread to the server's handler thread, copied into one ring of
/// bytes of a fixed size: receiving and handling run on two cores, and the memory it holds never grows. When it is
/// full an unreliable message is dropped (as the socket would drop it) and the receive thread waits for a reliable
/// one, which the transport has already acknowledged and so must not lose.
/// </summary>
public sealed class InboundQueue
{
    public readonly struct Entry(NetPeer peer, int offset, int length, byte channel, DeliveryMethod method, long receivedAt)
    {
        /// <summary>When the transport handed the message over (a <see cref="System.Diagnostics.Stopwatch"/> timestamp).</summary>
        public readonly long ReceivedAt = receivedAt;
        public readonly NetPeer Peer = peer;
        public readonly int Offset = offset, Length = length;
        public readonly byte Channel = channel;
        public readonly DeliveryMethod Method = method;
    }

    /// <summary>The channel of the empty entry that stands for the peer's connection having closed.</summary>
    public const byte DISCONNECTED = byte.MaxValue;

    private readonly byte[] mData;
    private readonly Entry[] mEntries;
    private readonly object mLock = new(); // a monitor: both sides wait on it
    private long mHead, mTail;
    private int mDataHead, mDataTail;
    private bool mClosed;

    public InboundQueue(int bytes, int entries)
    {
        mData = new byte[Math.Max(64 * 1024, bytes)];
        mEntries = new Entry[Math.Max(16, entries)];
    }

    /// <summary>Messages this queue has no room for that were dropped.</summary>
    public long Dropped => Interlocked.Read(ref mDropped);
    private long mDropped;

    /// <summary>Copies one message in; false when closed, or when full and <paramref name="droppable"/>.</summary>
    public bool Add(NetPeer peer, ReadOnlySpan<byte> data, byte channel, DeliveryMethod method, bool droppable)
    {
        lock (mLock)
        {
            while (true)
            {
                if (mClosed) return false;
                if (mHead - mTail < mEntries.Length && Reserve(data.Length, out int offset))
                {
                    data.CopyTo(mData.AsSpan(offset));
                    mEntries[mHead % mEntries.Length] = new Entry(peer, offset, data.Length, channel, method, System.Diagnostics.Stopwatch.GetTimestamp());
                    if (mHead++ == mTail) Monitor.PulseAll(mLock);
                    return true;
                }
                if (droppable) { mDropped++; return false; }
                Monitor.Wait(mLock);
            }
        }
    }

    /// <summary>Room for <paramref name="length"/> bytes after what is queued, wrapping to the start when the end is short.</summary>
    private bool Reserve(int length, out int offset)
    {
        offset = 0;
        if (length > mData.Length / 2) return false;
        if (mHead == mTail) mDataHead = mDataTail = 0;
        if (mDataHead >= mDataTail)
        {
            if (mData.Length - mDataHead >= length) offset = mDataHead;
            else if (mDataTail > length) offset = 0;
            else return false;
        }
        else if (mDataTail - mDataHead > length) offset = mDataHead;
        else return false;
        mDataHead = offset + length;
        return true;
    }

    /// <summary>Waits for messages and copies up to <paramref name="into"/>'s length of them, oldest first; 0 once closed.</summary>
    public int Take(Span<Entry> into)
    {
        lock (mLock)
        {
            while (!mClosed && mHead == mTail) Monitor.Wait(mLock);
            if (mClosed) return 0;
            int n = (int)Math.Min(into.Length, mHead - mTail);
            for (int i = 0; i < n; i++) into[i] = mEntries[(mTail + i) % mEntries.Length];
            return n;
        }
    }

    /// <summary>The bytes of a message taken and not yet released.</summary>
    public ReadOnlySpan<byte> Data(in Entry e) => mData.AsSpan(e.Offset, e.Length);

    /// <summary>Frees the <paramref name="count"/> oldest messages, of which <paramref name="last"/> is the newest.</summary>
    public void Release(int count, in Entry last)
    {
        lock (mLock)
        {
            for (int i = 0; i < count; i++) mEntries[(mTail + i) % mEntries.Length] = default;
            mTail += count;
            mDataTail = last.Offset + last.Length;
            Monitor.PulseAll(mLock);
        }
    }

    public void Close()
    {
        lock (mLock)
        {
            mClosed = true;
            Monitor.PulseAll(mLock);
        }
    }
}
