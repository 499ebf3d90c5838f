using LiteNetLib;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Server;

/// <summary>
/// Unreliable stream relays, packed per receiver: every flush interval each receiver with something queued gets one
/// sealed datagram holding all of it, sent on the flush thread outside the rooms' lock. The transport's own queue
/// costs a pooled packet and a locked enqueue per message, and its update visits every peer to find them.
/// </summary>
public sealed partial class RealtimeServer
{
    private List<Session> mStreamDirty = new(), mStreamFlushing = new();
    private Thread? mFlusher;
    private readonly ManualResetEventSlim mStopFlusher = new();
    private long mBatchesSent, mBatchesFailed;

    /// <summary>Room for entries in one batch: what one datagram of this peer carries (the transport's header apart).</summary>
    private static int BatchCapacity(Session s) => Math.Min(s.Peer.Mtu, NetConstants.MaxUnreliableDataSize) - NetConstants.HeaderSize;

    /// <summary>Queues one stream relay for <paramref name="to"/>; called under the gate.</summary>
    private void QueueStream(Session to, ReadOnlySpan<byte> message)
    {
        if (mDisposed || to.Gone || to.Overflowed || to.Peer.ConnectionState != ConnectionState.Connected) return;
        int cap = BatchCapacity(to);
        int entry = EntryBytes(message.Length);
        if (entry > cap)
        {
            // larger than a batch holds: the transport's own way, as before
            Send(to, message, Channels.STREAM, DeliveryMethod.Unreliable);
            return;
        }
        to.StreamBatch ??= new byte[NetConstants.MaxUnreliableDataSize];
        to.StreamSending ??= new byte[NetConstants.MaxUnreliableDataSize];
        if (to.StreamBatchLength + entry > cap)
        {
            // full before its flush: it goes now, from this thread
            SendBatch(to, to.StreamBatch, to.StreamBatchLength);
            Holds.Record(to.StreamBatchSince, System.Diagnostics.Stopwatch.GetTimestamp());
            to.StreamBatchLength = 0;
        }
        if (to.StreamBatchLength == 0) to.StreamBatchSince = mReceivedAt;
        var w = to.StreamBatch.AsSpan(to.StreamBatchLength);
        int header = WriteCount(w, message.Length);
        message.CopyTo(w[header..]);
        to.StreamBatchLength += header + message.Length;
        if (!to.StreamQueued)
        {
            to.StreamQueued = true;
            mStreamDirty.Add(to);
        }
        mMessagesOut++;
    }

    /// <summary>An entry is the message's length (as <see cref="PacketWriter.Count"/> writes it) and the message.</summary>
    private static int EntryBytes(int length) => length < 0x80 ? 1 + length : length < 0x4000 ? 2 + length : 3 + length;

    private static int WriteCount(Span<byte> to, int n)
    {
        int i = 0;
        uint v = (uint)n;
        while (v >= 0x80) { to[i++] = (byte)(v | 0x80); v >>= 7; }
        to[i++] = (byte)v;
        return i;
    }

    private void SendBatch(Session s, byte[] batch, int length)
    {
        if (length == 0) return;
        // to the peer itself (an end point whose socket address the transport keeps, so nothing is made per send),
        // sealed by the channel layer like every datagram to this address
        if (mNet.SendUnconnectedMessage(batch.AsSpan(0, length), s.Peer)) Interlocked.Increment(ref mBatchesSent);
        else Interlocked.Increment(ref mBatchesFailed);
    }

    /// <summary>
    /// Takes the batches queued since the last flush (under the gate, swapping buffers so relaying goes on) and sends
    /// them outside it.
    /// </summary>
    private void FlushStreams()
    {
        lock (mGate)
        {
            if (mDisposed || mStreamDirty.Count == 0) return;
            (mStreamDirty, mStreamFlushing) = (mStreamFlushing, mStreamDirty);
            foreach (var s in mStreamFlushing)
            {
                (s.StreamBatch, s.StreamSending) = (s.StreamSending, s.StreamBatch);
                s.StreamSendingLength = s.StreamBatchLength;
                s.StreamSendingSince = s.StreamBatchSince;
                s.StreamBatchLength = 0;
                s.StreamQueued = false;
            }
        }
        // the helpers take a share each when there is enough to share; this thread sends the first
        int parts = Math.Min(mFlushHelpers.Length + 1, mStreamFlushing.Count / MIN_BATCHES_PER_THREAD);
        if (parts > 1)
        {
            mFlushDone.Reset(parts - 1);
            for (int k = 1; k < parts; k++) mFlushHelpers[k - 1].Go.Release();
        }
        SendShare(0, Math.Max(1, parts));
        if (parts > 1) mFlushDone.Wait();
        mStreamFlushing.Clear();
    }

    private const int MIN_BATCHES_PER_THREAD = 200;

    private void SendShare(int part, int parts)
    {
        int n = mStreamFlushing.Count;
        int from = n * part / parts, to = n * (part + 1) / parts;
        var many = mBatchSockets is { } all && part < all.Length ? all[part] : null;
        if (many is null)
        {
            for (int i = from; i < to; i++)
            {
                var s = mStreamFlushing[i];
                if (s.Gone) continue;
                SendBatch(s, s.StreamSending!, s.StreamSendingLength);
                Holds.Record(s.StreamSendingSince, System.Diagnostics.Stopwatch.GetTimestamp());
            }
            return;
        }
        lock (many)
        {
            // when the oldest message of each datagram in the arena came in: counted once the call sent them
            Span<long> since = stackalloc long[BatchSocket.SLOTS];
            int queued = 0;
            for (int i = from; i < to; i++)
            {
                var s = mStreamFlushing[i];
                if (s.Gone || s.StreamSendingLength == 0) continue;
                if (many.IsDisposed || s.SocketAddress == 0 || s.Channel is not { } channel)
                {
                    SendBatch(s, s.StreamSending!, s.StreamSendingLength);
                    Holds.Record(s.StreamSendingSince, System.Diagnostics.Stopwatch.GetTimestamp());
                    continue;
                }
                // the bytes the transport would send for an unconnected message to the peer, sealed the same way
                var slot = many.Slot();
                slot[0] = UNCONNECTED_MESSAGE;
                s.StreamSending.AsSpan(0, s.StreamSendingLength).CopyTo(slot[1..]);
                int length = 1 + s.StreamSendingLength;
                if (!mLayer.TrySeal(channel, slot, ref length)) continue;
                many.Commit(s.SocketAddress, length);
                since[queued++] = s.StreamSendingSince;
                if (many.IsFull) SendArena(many, since, ref queued);
            }
            SendArena(many, since, ref queued);
        }
    }

    private void SendArena(BatchSocket many, Span<long> since, ref int queued)
    {
        many.Flush();
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int k = 0; k < queued; k++) Holds.Record(since[k], now);
        queued = 0;
    }

    /// <summary>How long relayed streams waited in this server before their datagram left.</summary>
    public HoldTimes Holds { get; } = new();

    /// <summary>The transport's packet kind of an unconnected message: a one-byte header before its content.</summary>
    private const byte UNCONNECTED_MESSAGE = 9;

    /// <summary>One per flush thread (the first for the flush thread itself); null where sends go one by one.</summary>
    private BatchSocket[]? mBatchSockets;

    private void OpenBatchSockets()
    {
        if (!mOptions.BatchedStreams || !mOptions.BatchSystemCalls) return;
        int threads = mOptions.ManualTransport ? 1 : Math.Clamp(mOptions.FlushThreads, 1, 64);
        var first = BatchSocket.TryCreate(mNet);
        if (first is null) return;
        var all = new BatchSocket[threads];
        all[0] = first;
        for (int i = 1; i < threads; i++) all[i] = BatchSocket.TryCreate(mNet)!;
        mBatchSockets = all;
    }

    private void CloseBatchSockets()
    {
        if (mBatchSockets is null) return;
        foreach (var b in mBatchSockets) lock (b) b.Dispose();
    }

    /// <summary>Datagrams and bytes sent past the transport, for the statistics.</summary>
    private (long Datagrams, long Bytes) BatchSocketSent()
    {
        long d = 0, b = 0;
        if (mBatchSockets is { } all)
            foreach (var s in all) { d += Volatile.Read(ref s.Sent); b += Volatile.Read(ref s.BytesSent); }
        return (d, b);
    }

    private sealed class FlushHelper : IDisposable
    {
        public readonly SemaphoreSlim Go = new(0);
        public Thread? Thread;
        public void Dispose() => Go.Dispose();
    }

    /// <summary>Set once the flush thread has ended: no share can be handed out any more.</summary>
    private volatile bool mHelpersStop;

    private FlushHelper[] mFlushHelpers = [];
    private readonly CountdownEvent mFlushDone = new(0);

    private void StartFlusher()
    {
        if (mOptions.ManualTransport || !mOptions.BatchedStreams) return;
        mFlushHelpers = new FlushHelper[Math.Clamp(mOptions.FlushThreads, 1, 64) - 1];
        for (int k = 0; k < mFlushHelpers.Length; k++)
        {
            var helper = mFlushHelpers[k] = new FlushHelper();
            int part = k + 1;
            helper.Thread = new Thread(() =>
            {
                while (true)
                {
                    helper.Go.Wait();
                    if (mHelpersStop) return;
                    try { SendShare(part, Math.Min(mFlushHelpers.Length + 1, mStreamFlushing.Count / MIN_BATCHES_PER_THREAD)); }
                    catch (Exception e) { LogLine("internal error flushing streams: " + e); }
                    finally { mFlushDone.Signal(); }
                }
            }) { IsBackground = true, Name = "realtime stream flush " + part };
            helper.Thread.Start();
        }
        mFlusher = new Thread(() =>
        {
            int every = Math.Clamp(mOptions.FlushIntervalMs, 1, 50);
            // the transport's timing, like its own update interval, not the rooms' clock
            while (!mStopFlusher.Wait(every))
            {
                try { FlushStreams(); }
                catch (Exception e) { LogLine("internal error flushing streams: " + e); } // the thread must live on
            }
        }) { IsBackground = true, Name = "realtime stream flush" };
        mFlusher.Start();
    }

    private void StopFlusher()
    {
        mStopFlusher.Set();
        mFlusher?.Join();
        mHelpersStop = true;
        foreach (var h in mFlushHelpers) { h.Go.Release(); h.Thread?.Join(); h.Dispose(); }
        mStopFlusher.Dispose();
        mFlushDone.Dispose();
    }
}
