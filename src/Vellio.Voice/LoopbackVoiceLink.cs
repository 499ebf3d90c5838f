namespace Voice;

/// <summary>
/// Carries a local voice's packets straight to a remote player in the same process, with
/// optional loss, duplication and reordering from a seeded generator: the stand-in for the
/// realtime service's voice channel in tests, bots and the voice check.
/// </summary>
public sealed class LoopbackVoiceLink : IVoiceSender
{
    readonly Func<RemoteVoicePlayer> mTarget;
    readonly Random mRandom;
    (ushort seq, byte[] data)? mHeld;

    public LoopbackVoiceLink(Func<RemoteVoicePlayer> target, int seed = 1)
    {
        mTarget = target;
        mRandom = new Random(seed);
    }

    public double LossRate { get; set; }
    public double ReorderRate { get; set; }
    public double DuplicateRate { get; set; }
    public long Sent { get; private set; }

    public void SendFrame(ushort sequence, ReadOnlySpan<byte> opus)
    {
        Sent++;
        if (LossRate > 0 && mRandom.NextDouble() < LossRate) return;
        var target = mTarget();
        if (ReorderRate > 0 && mHeld is null && mRandom.NextDouble() < ReorderRate)
        {
            mHeld = (sequence, opus.ToArray());
            return;
        }
        target.ReceiveFrame(sequence, opus);
        if (DuplicateRate > 0 && mRandom.NextDouble() < DuplicateRate) target.ReceiveFrame(sequence, opus);
        if (mHeld is { } h)
        {
            mHeld = null;
            target.ReceiveFrame(h.seq, h.data);
        }
    }
}
