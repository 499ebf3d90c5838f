using Vellio.Realtime.Client;

namespace Voice;

/// <summary>
/// The local voice's packets onto the realtime service's voice channel, and the room's voices off
/// it into one player per speaker. A packet is the frame's sequence number (2 bytes, little-endian)
/// followed by the Opus data. The recorder's thread hands packets in; they are sent from the game's
/// frame, since the realtime client belongs to the main thread. Nothing here allocates per packet.
/// </summary>
public sealed class RealtimeVoiceLink : IVoiceSender, IRealtimeCallbacks
{
    public const int HEADER = 2;
    const int QUEUE = 32;

    readonly object mGate = new();
    readonly byte[][] mQueue = new byte[QUEUE][];
    readonly int[] mLengths = new int[QUEUE];
    int mHead, mCount;
    readonly byte[] mSendBuf = new byte[HEADER + OpusCodec.MAX_PACKET];
    readonly VoicePlayback? mPlayback;

    public RealtimeVoiceLink(VoicePlayback? playback)
    {
        mPlayback = playback;
        for (int i = 0; i < QUEUE; i++) mQueue[i] = new byte[HEADER + OpusCodec.MAX_PACKET];
    }

    public long Sent { get; private set; }
    public long Refused { get; private set; }
    /// <summary>Packets that waited too long for a frame to send them (the oldest go first).</summary>
    public long Overflowed { get; private set; }
    public long Received { get; private set; }

    /// <summary>Whether a speaker is heard; false drops its packets before they are decoded.</summary>
    public Func<Player, bool>? Accept { get; set; }

    public void SendFrame(ushort sequence, ReadOnlySpan<byte> opus)
    {
        if (opus.Length > OpusCodec.MAX_PACKET) return;
        lock (mGate)
        {
            if (mCount == QUEUE) { mHead = (mHead + 1) % QUEUE; mCount--; Overflowed++; }
            int slot = (mHead + mCount) % QUEUE;
            var buf = mQueue[slot];
            buf[0] = (byte)sequence;
            buf[1] = (byte)(sequence >> 8);
            opus.CopyTo(buf.AsSpan(HEADER));
            mLengths[slot] = HEADER + opus.Length;
            mCount++;
        }
    }

    /// <summary>Sends what the recorder queued; on the main thread, once per frame.</summary>
    public void Flush(RealtimeClient? client)
    {
        while (true)
        {
            int len;
            lock (mGate)
            {
                if (mCount == 0) return;
                len = mLengths[mHead];
                mQueue[mHead].AsSpan(0, len).CopyTo(mSendBuf);
                mHead = (mHead + 1) % QUEUE;
                mCount--;
            }
            if (client != null && client.SendVoiceFrame(mSendBuf.AsSpan(0, len))) Sent++;
            else Refused++;
        }
    }

    public void OnVoiceFrame(Player speaker, ReadOnlySpan<byte> frame)
    {
        if (mPlayback == null || frame.Length <= HEADER) return;
        if (Accept is { } accept && !accept(speaker)) return;
        ushort seq = (ushort)(frame[0] | frame[1] << 8);
        mPlayback.GetOrAdd(speaker.ActorNumber.Value).ReceiveFrame(seq, frame[HEADER..]);
        Received++;
    }

    /// <summary>Called when the server said this player's voice is not relayed for lack of voice time.</summary>
    public Action? NoVoiceTime { get; set; }

    public void OnOperationFailed(short returnCode, string message)
    {
        if (returnCode == Vellio.Realtime.Protocol.ErrorCode.NO_VOICE_TIME) NoVoiceTime?.Invoke();
    }

    public void OnPlayerLeftRoom(Player player) => mPlayback?.Remove(player.ActorNumber.Value);

    public void OnLeftRoom() => mPlayback?.Clear();
}
