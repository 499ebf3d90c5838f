/*
 * Shifts the pitch and formants of a live voice and hands the result to an IShifterOutput. Push
 * gathers input into fixed blocks, and each full block runs the same chain: decimate, detect the
 * period, place pitch marks, lay grains into an accumulator, then mix and emit. Input, accumulator
 * and output share one sample numbering held in power-of-two rings, and output trails the
 * processed input by the latency so that marks and grains have input ahead of them. Flush drives
 * the chain with zeros to bring out the tail. The state carries over from block to block, so calls
 * must come one at a time and in stream order.
 */
namespace Vellio.VoiceConverter;

/// <summary>Receives the shifter's output, block by block, in order.</summary>
public interface IShifterOutput
{
    /// <summary>
    /// Called from inside Push and Flush, never with an empty span. The span points at a buffer
    /// that is refilled for the next call, so a receiver copies what it keeps.
    /// </summary>
    void Emit(ReadOnlySpan<float> samples);
}

/// <summary>
/// Streaming pitch and formant shifter for one voice. Pitch-synchronous overlap-add: the input is
/// cut into two-period grains around pitch marks; the grains are laid down again at the target
/// pitch spacing, and each grain is resampled by the formant factor, which stretches the spectral
/// envelope (the formants) without touching the spacing (the pitch).
/// Work happens in fixed blocks of 5 ms counted from the first sample, so the output does not
/// depend on how the input is split into calls.
/// </summary>
public sealed class PsolaShifter
{
    const float MIN_F0 = 60f, MAX_F0 = 500f;
    /// <summary>
    /// A dip below the first threshold is taken at once; failing that, the deepest dip counts as
    /// voiced up to the second.
    /// </summary>
    const float YIN_THRESHOLD = 0.2f, YIN_VOICED_MAX = 0.35f, SILENCE_RMS = 0.002f;

    readonly int mFs, mBlock, mLatency, mDecim, mUnvoicedPeriod, mFadeLength;
    const float SILENCE_SAMPLE = 1e-5f;
    readonly int SILENCE_RUN;
    readonly float mGateStep;
    readonly float[] mX, mAcc, mY, mFir, mYinDiff, mScratch;
    readonly int mMask, mYMask;
    readonly int mTauMin, mTauMax;

    // per-block factors, indexed by block number
    const int BLOCK_RING = 512;
    /// <summary>
    /// With 5 ms blocks, 512 entries remember about 2.5 s of factors, so delayed output can still
    /// find those of its own input.
    /// </summary>
    readonly float[] mBlockPitch = new float[BLOCK_RING], mBlockFormant = new float[BLOCK_RING];
    readonly bool[] mBlockDirect = new bool[BLOCK_RING];

    // pitch marks
    const int MARK_RING = 4096;
    readonly long[] mMarkPos = new long[MARK_RING];
    readonly float[] mMarkPeriod = new float[MARK_RING];
    readonly bool[] mMarkVoiced = new bool[MARK_RING];
    long mMarkCount, mMarkCursor;

    long mInCount;          // samples in mX (real input and flush padding)
    long mProcessedEnd;     // end of the last processed block
    long mOutPos;           // next output sample
    long mStopAt = long.MaxValue;
    long mFlushedAt = -1;
    long mYCount;
    /// <summary>
    /// Centre of the next grain, in output samples. It is fractional so that rounding does not
    /// build up in the pitch spacing.
    /// </summary>
    double mNextSyn;
    bool mVoiced;
    float mPeriod;
    float mMix;             // 0 = direct, 1 = converted
    float mPitch = 1f, mFormant = 1f;
    bool mDirect = true;
    float mLogF0 = float.NaN;   // the speaker's pitch, smoothed over its voiced marks (log Hz)
    /// <summary>
    /// Starts far above SILENCE_RUN, so silence at the very beginning keeps the gate shut.
    /// </summary>
    int mSilentRun = int.MaxValue / 2;
    float mGate;                // 0 inside digital silence, 1 in sound: converted output follows the input's onsets

    public PsolaShifter(int sampleRate, int analysisRate = 8000, float latencySeconds = 0.020f)
    {
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        mFs = sampleRate;
        mBlock = Math.Max(1, sampleRate / 200);
        // Rounded up to whole blocks, so output also leaves in whole blocks. At 48 kHz a block is
        // 240 samples and 20 ms is 4 blocks, 960 samples.
        mLatency = Math.Max(1, (int)MathF.Ceiling(latencySeconds * sampleRate / mBlock)) * mBlock;
        // Pitch is searched at a reduced rate to save work: 48000 / 8000 gives a factor of 6.
        mDecim = Math.Max(1, (int)MathF.Round(sampleRate / (float)Math.Max(4000, analysisRate)));
        mUnvoicedPeriod = sampleRate / 200;
        mFadeLength = sampleRate / 100;
        SILENCE_RUN = sampleRate / 1000;
        mGateStep = 1f / Math.Max(1, sampleRate / 500);
        // A power of two of at least two seconds, so that masking with cap - 1 replaces the
        // modulo: 48 kHz gives 131072.
        int cap = 1;
        while (cap < sampleRate * 2) cap <<= 1;
        mX = new float[cap];
        mAcc = new float[cap];
        mMask = cap - 1;
        int ycap = 1;
        while (ycap < cap / mDecim + 1) ycap <<= 1;
        mY = new float[ycap];
        mYMask = ycap - 1;
        mFir = DesignLowpass(mDecim);
        float fsd = sampleRate / (float)mDecim;
        // Lag range in decimated samples: at 8000 Hz, 500 Hz gives 16 and 60 Hz gives 134.
        mTauMin = Math.Max(2, (int)(fsd / MAX_F0));
        mTauMax = (int)MathF.Ceiling(fsd / MIN_F0);
        mYinDiff = new float[mTauMax + 2];
        mScratch = new float[mBlock];
        mPeriod = mUnvoicedPeriod;
        // A first mark at 0 gives ExtendMarks a last mark to step from and Synthesise one to point
        // at.
        AddMark(0, mUnvoicedPeriod, false);
    }

    public int SampleRate => mFs;
    /// <summary>Samples between an input sample and the output sample made from it.</summary>
    public int Latency => mLatency;
    public int BlockLength => mBlock;
    /// <summary>
    /// Includes the zeros added by Flush, so it can exceed what callers pushed.
    /// </summary>
    public long InputCount => mInCount;
    /// <summary>
    /// A position rather than a tally of emitted samples: Flush moves it past padding that was
    /// never handed out.
    /// </summary>
    public long OutputCount => mOutPos;

    /// <summary>Factors for the input pushed from now on. Direct passes that input through untouched.</summary>
    public void SetFactors(float pitch, float formant, bool direct)
    {
        // Non-finite factors fall back to 1. The values are read when a block completes, so a
        // change made halfway through a block applies to all of it.
        mPitch = float.IsFinite(pitch) ? pitch : 1f;
        mFormant = float.IsFinite(formant) ? formant : 1f;
        mDirect = direct;
    }

    public void Push(ReadOnlySpan<float> input, IShifterOutput output)
    {
        while (input.Length > 0)
        {
            // The block being filled ends here. A full block is processed at once, so there is
            // always room for at least one sample.
            long blockEnd = mProcessedEnd + mBlock;
            int room = (int)(blockEnd - mInCount);
            int n = Math.Min(room, input.Length);
            CopyIn(input[..n]);
            input = input[n..];
            if (mInCount == blockEnd) ProcessBlock(output);
        }
    }

    /// <summary>Brings everything pushed so far to the output, without further input.</summary>
    public void Flush(IShifterOutput output)
    {
        long realEnd = mInCount;
        // Nothing to do when no input came since the last flush, or when the output has already
        // reached the end of the input.
        if (realEnd == mFlushedAt || mOutPos >= realEnd) return;
        // Emit runs on over the padding but hands out nothing from this position on.
        mStopAt = realEnd;
        // At 48 kHz with 1000 samples pushed, zeros are added up to 2160, the first block end at
        // least 960 past 1000. Exactly 1000 samples come out, the last call carrying 40.
        while (mProcessedEnd - mLatency < realEnd)
        {
            long blockEnd = mProcessedEnd + mBlock;
            while (mInCount < blockEnd) { mX[mInCount & mMask] = 0f; mInCount++; }
            ProcessBlock(output);
        }
        // what lies between the real end and the current output point is padding: skip it
        for (long t = mOutPos; t < mProcessedEnd - mLatency; t++) mAcc[t & mMask] = 0f;
        mOutPos = mProcessedEnd - mLatency;
        mStopAt = long.MaxValue;
        // Padding is included, so a second Flush without new input finds the same count and
        // returns.
        mFlushedAt = mInCount;
    }

    void CopyIn(ReadOnlySpan<float> s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            float v = s[i];
            // One NaN or infinity would spread through the filter, the correlations and the
            // grains, so it enters as silence.
            mX[(mInCount + i) & mMask] = float.IsFinite(v) ? v : 0f;
        }
        mInCount += s.Length;
    }

    void ProcessBlock(IShifterOutput output)
    {
        // Taken before mProcessedEnd moves on, so the factors are filed under the block just
        // filled.
        long blockIndex = mProcessedEnd / mBlock;
        int bi = (int)(blockIndex % BLOCK_RING);
        mBlockPitch[bi] = mPitch;
        mBlockFormant[bi] = mFormant;
        mBlockDirect[bi] = mDirect;
        mProcessedEnd += mBlock;

        // The order matters: the period comes from the decimated signal, the marks from that
        // period, and the grains from the marks.
        Decimate();
        Analyse();
        ExtendMarks();
        long target = mProcessedEnd - mLatency;
        // While the latency fills there is no output: with 240-sample blocks and a latency of 960,
        // the fifth block is the first to emit.
        if (target <= mOutPos) return;
        Synthesise(target);
        Emit(target, output);
    }

    // ---- analysis ----

    static float[] DesignLowpass(int decim)
    {
        // Without decimation a single unit tap passes the input through.
        if (decim == 1) return [1f];
        int taps = 8 * decim + 1;
        var h = new float[taps];
        // Cutoff in cycles per input sample, a little under the new Nyquist limit: a factor of 6
        // gives 0.075, or 3600 Hz at 48 kHz against a limit of 4000 Hz.
        double fc = 0.45 / decim, sum = 0;
        int mid = taps / 2;
        for (int i = 0; i < taps; i++)
        {
            int k = i - mid;
            double sinc = k == 0 ? 2 * fc : Math.Sin(2 * Math.PI * fc * k) / (Math.PI * k);
            double w = 0.54 - 0.46 * Math.Cos(2 * Math.PI * i / (taps - 1));
            h[i] = (float)(sinc * w);
            sum += h[i];
        }
        // Dividing by the sum gives unit gain at DC, so the silence threshold keeps its meaning
        // after decimation.
        for (int i = 0; i < taps; i++) h[i] = (float)(h[i] / sum);
        return h;
    }

    void Decimate()
    {
        while ((mYCount + 1) * mDecim <= mProcessedEnd)
        {
            // Newest input sample behind this output. The filter looks only backwards; its
            // constant delay does not matter, as only lags are measured here.
            long at = mYCount * mDecim + mDecim - 1;
            float acc = 0f;
            for (int i = 0; i < mFir.Length; i++)
            {
                long idx = at - i;
                if (idx >= 0) acc += mFir[i] * mX[idx & mMask];
            }
            mY[mYCount & mYMask] = acc;
            mYCount++;
        }
    }

    /// <summary>
    /// Sets mVoiced and mPeriod from the newest decimated samples by the YIN method. On an unvoiced
    /// result mPeriod keeps its old value, which ExtendMarks does not read then.
    /// </summary>
    void Analyse()
    {
        int w = mTauMax, span = w + mTauMax;
        // A window of w compared at lags up to mTauMax needs both lengths: 268 samples, 33.5 ms,
        // at 8000 Hz.
        if (mYCount < span) { mVoiced = false; return; }
        long start = mYCount - span;
        double energy = 0;
        for (int i = 0; i < w; i++) { float v = mY[(start + mTauMax + i) & mYMask]; energy += v * v; }
        if (Math.Sqrt(energy / w) < SILENCE_RMS) { mVoiced = false; return; }

        var d = mYinDiff;
        d[0] = 1f;
        double running = 0;
        for (int tau = 1; tau <= mTauMax; tau++)
        {
            float sum = 0f;
            for (int i = 0; i < w; i++)
            {
                float a = mY[(start + i) & mYMask] - mY[(start + i + tau) & mYMask];
                sum += a * a;
            }
            running += sum;
            // The difference is divided by its mean over the lags so far. This keeps short lags
            // near 1, so they do not win merely by being close to zero lag.
            d[tau] = running > 0 ? (float)(sum * tau / running) : 1f;
        }
        int best = -1;
        for (int tau = mTauMin; tau <= mTauMax; tau++)
        {
            // The first dip is followed to its bottom and taken. Searching on for the deepest
            // could land on a multiple of the period and halve the pitch.
            if (d[tau] < YIN_THRESHOLD)
            {
                while (tau + 1 <= mTauMax && d[tau + 1] < d[tau]) tau++;
                best = tau;
                break;
            }
        }
        if (best < 0)
        {
            best = mTauMin;
            for (int tau = mTauMin; tau <= mTauMax; tau++) if (d[tau] < d[best]) best = tau;
            if (d[best] > YIN_VOICED_MAX) { mVoiced = false; return; }
        }
        float period = best;
        if (best > 1 && best < mTauMax)
        {
            float a = d[best - 1], b = d[best], c = d[best + 1];
            float den = a - 2 * b + c;
            // A parabola through three points refines the lag: 0.3, 0.1, 0.2 around lag 40 give 40
            // + 0.5 * 0.1 / 0.3 = 40.17, about 241 samples after a factor of 6. The check on den
            // leaves out flat or downward curves.
            if (den > 1e-9f) period = best + 0.5f * (a - c) / den;
        }
        mVoiced = true;
        mPeriod = period * mDecim;
    }

    /// <summary>Seconds over which the tracked speaker pitch follows the voice.</summary>
    const float F0_TRACK_SECONDS = 0.3f;

    void AddMark(long pos, float period, bool voiced)
    {
        if (voiced && period > 0)
        {
            float logF0 = MathF.Log(mFs / period);
            // The first voiced mark sets the pitch outright. Later ones weigh in by their
            // duration, so tracking speed does not depend on marks per second: 240 samples at 48
            // kHz move it by about 1.7%.
            if (float.IsNaN(mLogF0)) mLogF0 = logF0;
            else mLogF0 += (1f - MathF.Exp(-period / (F0_TRACK_SECONDS * mFs))) * (logF0 - mLogF0);
        }
        int i = (int)(mMarkCount % MARK_RING);
        mMarkPos[i] = pos;
        mMarkPeriod[i] = period;
        mMarkVoiced[i] = voiced;
        mMarkCount++;
    }

    /// <summary>
    /// Adds marks until the next one would need input not yet there, then leaves it for a later
    /// block. A voiced mark wants one full period after it, since its grain reaches that far.
    /// </summary>
    void ExtendMarks()
    {
        long avail = mProcessedEnd;
        while (true)
        {
            int li = (int)((mMarkCount - 1) % MARK_RING);
            long last = mMarkPos[li];
            bool lastVoiced = mMarkVoiced[li];
            if (mVoiced)
            {
                float T = mPeriod;
                int half = (int)(T * 0.5f);
                if (lastVoiced)
                {
                    // The next mark is sought between 0.8 and 1.25 periods on: for T = 240, 192 to
                    // 300 samples after the last, once 541 samples past it are available.
                    long lo = last + (long)(0.8f * T), hi = last + (long)MathF.Ceiling(1.25f * T);
                    if (hi + (long)MathF.Ceiling(T) + 1 > avail) return;
                    long c = BestMatch(last, half, lo, hi);
                    AddMark(c, c - last, true);
                }
                else
                {
                    // On entering voice there is no earlier cycle to match, so the strongest
                    // sample within one period becomes the anchor for the marks that follow.
                    long lo = last + 1, hi = last + (long)MathF.Ceiling(T);
                    if (hi + (long)MathF.Ceiling(T) + 1 > avail) return;
                    long c = lo;
                    float peak = -1f;
                    for (long t = lo; t <= hi; t++)
                    {
                        float v = MathF.Abs(mX[t & mMask]);
                        if (v > peak) { peak = v; c = t; }
                    }
                    AddMark(c, T, true);
                }
            }
            else
            {
                // Without a period, marks advance in fixed 5 ms steps.
                long c = last + mUnvoicedPeriod;
                if (c + mUnvoicedPeriod + 1 > avail) return;
                AddMark(c, mUnvoicedPeriod, false);
            }
        }
    }

    /// <summary>
    /// Finds the position in lo..hi whose surroundings look most like those of the last mark, so
    /// marks stay at the same point of each cycle. A coarse pass is refined around its winner; on
    /// ties the earlier position stays.
    /// </summary>
    long BestMatch(long last, int half, long lo, long hi)
    {
        long best = lo;
        double bestScore = double.NegativeInfinity;
        int step = mDecim > 1 ? 2 : 1;
        for (int pass = 0; pass < 2; pass++)
        {
            long from = pass == 0 ? lo : Math.Max(lo, best - step), to = pass == 0 ? hi : Math.Min(hi, best + step);
            int inc = pass == 0 ? step : 1;
            for (long c = from; c <= to; c += inc)
            {
                // The small start value keeps the division defined in silence, where every score
                // is 0 and lo wins.
                double cross = 0, energy = 1e-12;
                for (int i = -half; i < half; i++)
                {
                    float b = mX[(c + i) & mMask];
                    cross += mX[(last + i) & mMask] * b;
                    energy += b * b;
                }
                // Only the candidate's energy is divided out; the last mark's is the same for all
                // candidates and cannot change their order.
                double score = cross / Math.Sqrt(energy);
                if (score > bestScore) { bestScore = score; best = c; }
            }
        }
        return best;
    }

    // ---- synthesis ----

    void BlockFactors(double pos, out float pitch, out float formant)
    {
        long bi = (long)(pos / mBlock);
        long newest = mProcessedEnd / mBlock - 1;
        if (bi > newest) bi = newest;
        // Positions outside the remembered blocks take the factors of the nearest one still held.
        if (bi < newest - BLOCK_RING + 1) bi = newest - BLOCK_RING + 1;
        if (bi < 0) bi = 0;
        int i = (int)(bi % BLOCK_RING);
        pitch = mBlockPitch[i];
        formant = mBlockFormant[i];
    }

    void Synthesise(long target)
    {
        while (true)
        {
            double s = mNextSyn;
            // the nearest mark to s; marks are in order, so the cursor only moves forward
            while (mMarkCursor + 1 < mMarkCount &&
                   Math.Abs(mMarkPos[(mMarkCursor + 1) % MARK_RING] - s) <= Math.Abs(mMarkPos[mMarkCursor % MARK_RING] - s))
                mMarkCursor++;
            // Marks further back are about to be overwritten, so the cursor is pulled up to stay
            // inside the ring.
            if (mMarkCount - mMarkCursor > MARK_RING - 16) mMarkCursor = mMarkCount - MARK_RING + 16;
            int mi = (int)(mMarkCursor % MARK_RING);
            long a = mMarkPos[mi];
            float T = mMarkPeriod[mi];
            bool voiced = mMarkVoiced[mi];

            BlockFactors(s, out float pitch, out float formant);
            float speaker = float.IsNaN(mLogF0) ? VoiceScale.ReferenceF0(pitch) : MathF.Exp(mLogF0);
            float ratio = voiced ? VoiceScale.PitchRatio(pitch, speaker) : 1f;
            // noise has no period: its grains read the input where they are laid, unstretched, so
            // no stretch of noise is laid again at a fixed lag (a buzz); the voiced parts carry the formants
            float warp = voiced ? VoiceScale.FormantRatio(formant) : 1f;
            // Spacing sets the pitch and h, half the grain's length, follows the formants. With T
            // = 240, a ratio of 2 lays grains 120 apart, and a warp of 1.2 squeezes each side into
            // 200 samples.
            double spacing = voiced ? T / ratio : T;
            double h = T / warp;
            // This grain starts at or beyond the target, so it waits for a later block. mNextSyn
            // is left alone and the grain is chosen afresh then.
            if (s - h >= target) return;
            double source = voiced ? a : s;

            // Evens out the level as overlap changes: spacing equal to h gives 1, half of it 0.71,
            // double 1.41, with a cap at 2.
            float gain = (float)Math.Min(2.0, Math.Sqrt(spacing / h));
            // Samples before mOutPos have been emitted and their slots cleared; adding there would
            // resurface when the ring comes round. The part beyond the target stays in mAcc for
            // later blocks.
            long n0 = Math.Max(mOutPos, (long)Math.Ceiling(s - h)), n1 = (long)Math.Floor(s + h);
            double invT = Math.PI / T;
            for (long n = n0; n <= n1; n++)
            {
                double u = (n - s) * warp;
                if (u <= -T || u >= T) continue;
                float w = (float)(0.5 + 0.5 * Math.Cos(u * invT));
                mAcc[n & mMask] += gain * w * Interp(source + u);
            }
            // The step of at least one sample guarantees that the loop ends.
            mNextSyn = s + Math.Max(1.0, spacing);
        }
    }

    /// <summary>
    /// Cubic interpolation over four neighbours; it gives x0 exactly at a whole position and runs
    /// smoothly into x1.
    /// </summary>
    float Interp(double pos)
    {
        long i = (long)Math.Floor(pos);
        float f = (float)(pos - i);
        float xm1 = mX[(i - 1) & mMask], x0 = mX[i & mMask], x1 = mX[(i + 1) & mMask], x2 = mX[(i + 2) & mMask];
        float c1 = 0.5f * (x1 - xm1);
        float c2 = xm1 - 2.5f * x0 + 2f * x1 - 0.5f * x2;
        float c3 = 0.5f * (x2 - xm1) + 1.5f * (x0 - x1);
        return ((c3 * f + c2) * f + c1) * f + x0;
    }

    void Emit(long target, IShifterOutput output)
    {
        float step = 1f / mFadeLength;
        int k = 0;
        for (long t = mOutPos; t < target; t++)
        {
            int bi = (int)((t / mBlock) % BLOCK_RING);
            // Looked up by the sample's own block, so a switch takes effect at the input it was
            // set for, despite the latency.
            bool direct = mBlockDirect[bi];
            // The mix moves by one step per sample, a 10 ms crossfade. The limits make it land
            // exactly on 0 or 1, where the untouched dry or wet sample is used.
            if (direct) mMix = Math.Max(0f, mMix - step);
            else mMix = Math.Min(1f, mMix + step);
            float dry = mX[t & mMask];
            // digital silence stays silent and a sound starts where the input starts: grains laid
            // around an onset reach before it, and their first edge would tick
            mSilentRun = MathF.Abs(dry) < SILENCE_SAMPLE ? mSilentRun + 1 : 0;
            // After 1 ms of silence the gate closes over 2 ms; otherwise it opens at the same
            // rate.
            mGate = mSilentRun >= SILENCE_RUN ? Math.Max(0f, mGate - mGateStep) : Math.Min(1f, mGate + mGateStep);
            float wet = Math.Clamp(mAcc[t & mMask], -1f, 1f) * mGate;
            // Grains are added into this ring, so a slot must be zero before its next use.
            mAcc[t & mMask] = 0f;
            float v = mMix == 0f ? dry : mMix == 1f ? wet : (1f - mMix) * dry + mMix * wet;
            // Past the stop point the mix and gate still advance, but the sample is dropped as
            // padding.
            if (t < mStopAt)
            {
                mScratch[k++] = v;
                if (k == mScratch.Length) { output.Emit(mScratch); k = 0; }
            }
        }
        if (k > 0) output.Emit(mScratch.AsSpan(0, k));
        mOutPos = target;
    }
}
