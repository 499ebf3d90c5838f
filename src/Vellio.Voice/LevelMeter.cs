/*
 * Keeps one average and one peak per frame in a ring and recomputes the window's levels on each
 * call, so the window's duration is the frame count times the caller's frame length.
 */
namespace Voice;

/// <summary>Microphone level: average and peak absolute amplitude over the last half second.</summary>
public sealed class LevelMeter
{
    readonly float[] mFrameAvg;
    readonly float[] mFramePeak;
    int mNext, mFilled;
    volatile float mAvg, mPeak;

    public LevelMeter(int frames = 25)
    {
        mFrameAvg = new float[frames];
        mFramePeak = new float[frames];
    }

    public float CurrentAvgAmp => mAvg;
    public float CurrentPeakAmp => mPeak;

    public void Process(ReadOnlySpan<float> frame)
    {
        if (frame.Length == 0) return;
        float sum = 0f, peak = 0f;
        foreach (var v in frame)
        {
            float a = MathF.Abs(v);
            sum += a;
            if (a > peak) peak = a;
        }
        mFrameAvg[mNext] = sum / frame.Length;
        mFramePeak[mNext] = peak;
        mNext = (mNext + 1) % mFrameAvg.Length;
        // Until the ring is full only the filled entries count, so after 3 frames the sum is
        // divided by 3.
        if (mFilled < mFrameAvg.Length) mFilled++;
        float s = 0f, p = 0f;
        for (int i = 0; i < mFilled; i++) { s += mFrameAvg[i]; p = MathF.Max(p, mFramePeak[i]); }
        mAvg = s / mFilled;
        mPeak = p;
    }

    public void Reset()
    {
        // The arrays can keep old values, because mFilled = 0 hides them until they are
        // overwritten.
        mFilled = mNext = 0;
        mAvg = mPeak = 0f;
    }
}
