namespace Voice;

/// <summary>
/// One remote player's voice: packets in from the network, one decoded frame out per playback
/// tick. Speaking while frames are being played, and for a moment after, so the icon does not flicker.
/// </summary>
public sealed class RemoteVoicePlayer : IDisposable
{
    const int SPEAKING_HOLD_TICKS = 10;
    const int MAX_CONCEALED = 5;

    readonly object mGate = new();
    readonly JitterBuffer mJitter;
    readonly OpusVoiceDecoder mDecoder = new();
    readonly byte[] mPacket = new byte[OpusCodec.MAX_PACKET];
    int mSilentTicks = int.MaxValue / 2, mConcealed;
    volatile bool mSpeaking;

    /// <summary>Plays from one frame behind the newest, deeper (up to <paramref name="targetFrames"/>) while packets come late.</summary>
    public RemoteVoicePlayer(int targetFrames = 3, int startFrames = 1) => mJitter = new JitterBuffer(targetFrames, startFrames: startFrames);

    /// <summary>The depth the voice plays at now, in frames.</summary>
    public int JitterDepth { get { lock (mGate) return mJitter.Target; } }

    public bool IsSpeaking => mSpeaking;
    public bool Muted { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>Where the voice sits left (-1) to right (1) on a stereo output; 0 in the middle.</summary>
    public float Pan { get; set; }
    public long FramesPlayed { get; private set; }
    public long FramesConcealed { get; private set; }

    /// <summary>A packet from the network; any thread.</summary>
    public void ReceiveFrame(ushort sequence, ReadOnlySpan<byte> opus)
    {
        lock (mGate) mJitter.Push(sequence, opus);
    }

    /// <summary>Adds this voice's next 20 ms into <paramref name="mix"/>. Returns whether anything was played.</summary>
    public bool RenderFrame(Span<float> mix, Span<float> scratch)
    {
        if (!Decode(scratch)) return false;
        float g = Volume;
        for (int i = 0; i < OpusCodec.FRAME_SAMPLES; i++) mix[i] += g * scratch[i];
        return true;
    }

    /// <summary>As <see cref="RenderFrame(Span{float}, Span{float})"/> into an interleaved stereo mix, placed by <see cref="Pan"/> at equal power.</summary>
    public bool RenderFrameStereo(Span<float> stereo, Span<float> scratch)
    {
        if (!Decode(scratch)) return false;
        float angle = (Math.Clamp(Pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        float gl = Volume * MathF.Cos(angle), gr = Volume * MathF.Sin(angle);
        for (int i = 0; i < OpusCodec.FRAME_SAMPLES; i++)
        {
            stereo[2 * i] += gl * scratch[i];
            stereo[2 * i + 1] += gr * scratch[i];
        }
        return true;
    }

    /// <summary>The next 20 ms into <paramref name="scratch"/>; false when there is nothing to be heard.</summary>
    bool Decode(Span<float> scratch)
    {
        JitterResult r;
        int len;
        lock (mGate) r = mJitter.Pop(mPacket, out len);
        bool played = false;
        if (r == JitterResult.Frame)
        {
            mDecoder.Decode(mPacket.AsSpan(0, len), scratch);
            mConcealed = 0;
            played = true;
            FramesPlayed++;
        }
        else if (r == JitterResult.Lost && mConcealed < MAX_CONCEALED)
        {
            mDecoder.Decode(ReadOnlySpan<byte>.Empty, scratch);
            mConcealed++;
            played = true;
            FramesConcealed++;
        }
        mSilentTicks = played ? 0 : mSilentTicks + 1;
        mSpeaking = mSilentTicks < SPEAKING_HOLD_TICKS;
        return played && !Muted;
    }

    public void Dispose() => mDecoder.Dispose();
}
