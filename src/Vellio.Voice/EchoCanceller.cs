namespace Voice;

/// <summary>
/// What the speaker played, kept for the echo canceller: the playback writes every mixed frame,
/// the canceller reads as much as it captures. Sound from the speaker reaches the microphone a
/// little after it was written, which the canceller's filter length covers.
/// </summary>
public sealed class EchoReference
{
    readonly object mGate = new();
    readonly float[] mBuf;
    long mWrite, mRead;

    public EchoReference(int sampleRate = OpusCodec.SAMPLE_RATE) => mBuf = new float[sampleRate];

    public void Write(ReadOnlySpan<float> played)
    {
        lock (mGate)
        {
            foreach (var v in played) mBuf[mWrite++ % mBuf.Length] = v;
            // nobody reading: keep only the newest second
            if (mWrite - mRead > mBuf.Length) mRead = mWrite - mBuf.Length;
        }
    }

    /// <summary>The next samples in play order; silence where nothing was played.</summary>
    public void Read(Span<float> dest)
    {
        lock (mGate)
        {
            int n = (int)Math.Min(dest.Length, mWrite - mRead);
            for (int i = 0; i < n; i++) dest[i] = mBuf[mRead++ % mBuf.Length];
            dest[n..].Clear();
        }
    }
}

/// <summary>
/// Removes the speaker's sound from the microphone: a frequency-domain adaptive filter
/// (partitioned blocks, overlap-save) learns the path from speaker to microphone and subtracts
/// its estimate. Adaptation pauses while the local talker is louder than any echo could be.
/// Works on 48 kHz mono; adds a fixed delay of one block (5.3 ms).
/// </summary>
public sealed class EchoCanceller : VoiceComponent
{
    public const int BLOCK = 256;
    const int FFT = 2 * BLOCK, BINS = FFT / 2 + 1;
    const float MU = 1.0f;

    readonly int mPartitions;
    readonly Fft mFft = new(FFT);
    readonly float[][] mXr, mXi;     // far-end spectra, newest first (ring)
    readonly float[][] mWr, mWi;     // filter partitions
    readonly float[] mPower = new float[BINS];
    readonly float[] mRe = new float[FFT], mIm = new float[FFT];
    readonly float[] mFarBlock = new float[FFT];
    readonly float[] mMicIn = new float[BLOCK], mOutBlock = new float[BLOCK];
    readonly float[] mFarPeak;       // per-block peak of the far end over the filter length
    readonly float[] mRefScratch;
    readonly Queue<float> mPendingOut = new();
    int mXHead, mInFill, mBlockCount;
    EchoReference? mReference;
    float[] mOut = [];

    public EchoCanceller(int tailMs = 256)
    {
        mPartitions = Math.Max(1, tailMs * OpusCodec.SAMPLE_RATE / 1000 / BLOCK);
        mXr = Alloc(mPartitions, BINS); mXi = Alloc(mPartitions, BINS);
        mWr = Alloc(mPartitions, BINS); mWi = Alloc(mPartitions, BINS);
        mFarPeak = new float[mPartitions];
        mRefScratch = new float[BLOCK];
        for (int i = 0; i < BLOCK; i++) mPendingOut.Enqueue(0f);
        Enabled = false;
    }

    static float[][] Alloc(int a, int b)
    {
        var r = new float[a][];
        for (int i = 0; i < a; i++) r[i] = new float[b];
        return r;
    }

    /// <summary>Takes the reference of what is played; until then frames pass unchanged.</summary>
    public void Init(EchoReference reference) => mReference = reference;

    public bool IsActive => Enabled && mReference is not null;

    /// <summary>Blocks in which the filter's estimate was worse than none and the microphone went out unchanged.</summary>
    public long Diverged { get; private set; }

    /// <summary>Cancels the echo in one captured frame; returns a frame of the same length.</summary>
    public float[] Process(float[] mic)
    {
        if (!IsActive) return mic;
        if (mOut.Length != mic.Length) mOut = new float[mic.Length];
        int pos = 0;
        while (pos < mic.Length)
        {
            int take = Math.Min(BLOCK - mInFill, mic.Length - pos);
            Array.Copy(mic, pos, mMicIn, mInFill, take);
            mInFill += take;
            pos += take;
            if (mInFill < BLOCK) break;
            mInFill = 0;
            ProcessBlock();
            foreach (var v in mOutBlock) mPendingOut.Enqueue(v);
        }
        for (int i = 0; i < mOut.Length; i++) mOut[i] = mPendingOut.Count > 0 ? mPendingOut.Dequeue() : 0f;
        return mOut;
    }

    void ProcessBlock()
    {
        // far end: the previous block and this one, transformed
        Array.Copy(mFarBlock, BLOCK, mFarBlock, 0, BLOCK);
        mReference!.Read(mRefScratch);
        Array.Copy(mRefScratch, 0, mFarBlock, BLOCK, BLOCK);
        mXHead = (mXHead + mPartitions - 1) % mPartitions;
        Array.Copy(mFarBlock, mRe, FFT);
        Array.Clear(mIm);
        mFft.Transform(mRe, mIm, false);
        Array.Copy(mRe, mXr[mXHead], BINS);
        Array.Copy(mIm, mXi[mXHead], BINS);
        float peak = 0f;
        for (int i = BLOCK; i < FFT; i++) peak = MathF.Max(peak, MathF.Abs(mFarBlock[i]));
        mFarPeak[mXHead] = peak;
        // the far end's power per bin over everything the filter holds: what one step is measured against
        Array.Clear(mPower);
        for (int p = 0; p < mPartitions; p++)
        {
            float[] xr = mXr[p], xim = mXi[p];
            for (int k = 0; k < BINS; k++) mPower[k] += xr[k] * xr[k] + xim[k] * xim[k];
        }

        // echo estimate
        Array.Clear(mRe);
        Array.Clear(mIm);
        for (int p = 0; p < mPartitions; p++)
        {
            int xi = (mXHead + p) % mPartitions;
            float[] xr = mXr[xi], xim = mXi[xi], wr = mWr[p], wi = mWi[p];
            for (int k = 0; k < BINS; k++)
            {
                mRe[k] += xr[k] * wr[k] - xim[k] * wi[k];
                mIm[k] += xr[k] * wi[k] + xim[k] * wr[k];
            }
        }
        MirrorAndInverse();
        float micPeak = 0f, farPeak = 0f, micEnergy = 0f, outEnergy = 0f;
        for (int i = 0; i < BLOCK; i++)
        {
            mOutBlock[i] = mMicIn[i] - mRe[BLOCK + i];
            micPeak = MathF.Max(micPeak, MathF.Abs(mMicIn[i]));
            micEnergy += mMicIn[i] * mMicIn[i];
            outEnergy += mOutBlock[i] * mOutBlock[i];
        }
        if (outEnergy > 4f * micEnergy + 1e-7f * BLOCK)
        {
            // the estimate made this block much worse than no cancelling at all: send the microphone as it is
            Array.Copy(mMicIn, mOutBlock, BLOCK);
            Diverged++;
        }
        foreach (var v in mFarPeak) farPeak = MathF.Max(farPeak, v);

        // learn only while the far end plays and the local talker is not louder than its echo could be
        bool farActive = farPeak > 1e-3f;
        bool doubleTalk = micPeak > 0.6f * farPeak;
        if (farActive && !doubleTalk)
        {
            Array.Clear(mRe, 0, BLOCK);
            Array.Copy(mOutBlock, 0, mRe, BLOCK, BLOCK);
            Array.Clear(mIm);
            mFft.Transform(mRe, mIm, false);
            // step per bin: normalised by the far end's power in that bin over the whole filter,
            // with a floor from its mean so that bins the far end hardly uses cannot run away
            float mean = 0f;
            for (int k = 0; k < BINS; k++) mean += mPower[k];
            mean /= BINS;
            float floor = 0.05f * mean + 1e-7f * FFT * mPartitions;
            for (int p = 0; p < mPartitions; p++)
            {
                int xi = (mXHead + p) % mPartitions;
                float[] xr = mXr[xi], xim = mXi[xi], wr = mWr[p], wi = mWi[p];
                for (int k = 0; k < BINS; k++)
                {
                    float g = MU / (mPower[k] + floor);
                    // W += mu · conj(X) · E / power
                    wr[k] += g * (xr[k] * mRe[k] + xim[k] * mIm[k]);
                    wi[k] += g * (xr[k] * mIm[k] - xim[k] * mRe[k]);
                }
            }
            Constrain(mBlockCount % mPartitions);
        }
        mBlockCount++;
    }

    // keeps one partition a true linear (not circular) filter each block, in turn
    void Constrain(int p)
    {
        Array.Copy(mWr[p], mRe, BINS);
        Array.Copy(mWi[p], mIm, BINS);
        MirrorAndInverse();
        Array.Clear(mRe, BLOCK, BLOCK);
        Array.Clear(mIm);
        mFft.Transform(mRe, mIm, false);
        Array.Copy(mRe, mWr[p], BINS);
        Array.Copy(mIm, mWi[p], BINS);
    }

    // fills the upper half of a real signal's spectrum from the lower, then transforms back
    void MirrorAndInverse()
    {
        for (int k = 1; k < FFT - BINS + 1; k++)
        {
            mRe[FFT - k] = mRe[k];
            mIm[FFT - k] = -mIm[k];
        }
        mFft.Transform(mRe, mIm, true);
    }
}
