using System.Diagnostics;

namespace Vellio.VoiceConverter;

/// <summary>Result codes of the entry points.</summary>
public static class ConvertResult
{
    public const int OK = 0;
    public const int NOT_STARTED = 1;
    public const int BAD_ARGUMENT = 2;
    public const int NOT_ENOUGH_OUTPUT = 3;
    public const int INPUT_OVERFLOW = 4;
}

/// <summary>
/// Our converter behind the fixed entry points. Input is copied into a queue during
/// <c>VoiceConvert</c>; the conversion runs on the thread that called <c>InitConvert</c> with
/// bThread set (or inside <c>VoiceConvert</c> without it) and writes into the caller's ring.
/// </summary>
public sealed class ManagedVoiceConverter : IVoiceConverter
{
    public static readonly ManagedVoiceConverter Instance = new();

    // how long VoiceConvert waits for its input to be converted, so that a frame fed is usually
    // a frame out in the same call of the voice processor
    const int CONVERT_WAIT_MS = 8;

    readonly object mSwap = new();
    Session? mSession;
    bool mNextDirect = true;

    // Input that arrives before the conversion thread has started is kept for it, so the first
    // frames of a voice are not lost to the thread's start-up.
    const int PENDING_MAX = 1 << 17;
    readonly List<(float[] samples, float pitch, float formant, bool direct)> mPending = new();
    int mPendingSamples;

    ManagedVoiceConverter() { }

    /// <summary>
    /// Converts inside VoiceConvert on the caller's thread even when started with its own thread,
    /// which then only waits for Finish. For tests and offline runs that must not depend on timing.
    /// </summary>
    public bool ConvertOnCallerThread { get; set; }

    /// <summary>Samples from input to output inside the converter, for the current session.</summary>
    public int LatencySamples => mSession?.Shifter.Latency ?? 0;

    /// <summary>Reads that skipped stale output to bring a reader that fell behind up to date; for diagnostics.</summary>
    public long CaughtUpReads => mSession?.CaughtUp ?? 0;

    /// <summary>Output samples dropped because the reader was too far behind; for diagnostics.</summary>
    public long DroppedInput => mSession?.DroppedInput ?? 0;

    public int InitConvert(float[]? output, int output_length, int convertBatchLength, int fs, int nbit, bool bThread, bool bDIO, int harvestSample)
    {
        if (output is null || output_length <= 1 || output_length > output.Length || fs < 8000 || fs > 192000 || nbit != 32)
            return ConvertResult.BAD_ARGUMENT;
        var session = new Session(output, output_length, Math.Max(convertBatchLength, fs / 10), fs, harvestSample > 0 ? harvestSample : 8000, bThread);
        Session? old;
        lock (mSwap)
        {
            old = mSession;
            foreach (var (samples, pitch, formant, direct) in mPending)
            {
                session.Direct = direct;
                session.Enqueue(samples, pitch, formant, 0, false);
            }
            mPending.Clear();
            mPendingSamples = 0;
            session.Direct = mNextDirect;
            mSession = session;
        }
        old?.Stop();
        if (!bThread) return ConvertResult.OK;
        session.RunWorker();
        return ConvertResult.OK;
    }

    public int VoiceConvert(float[]? input, int input_length, float pitch, float formant)
    {
        if (input is null || input_length < 0 || input_length > input.Length) return ConvertResult.BAD_ARGUMENT;
        var s = mSession;
        if (s is null)
        {
            lock (mSwap)
            {
                s = mSession;
                if (s is null)
                {
                    if (mPendingSamples + input_length > PENDING_MAX) return ConvertResult.INPUT_OVERFLOW;
                    mPending.Add((input.AsSpan(0, input_length).ToArray(), pitch, formant, mNextDirect));
                    mPendingSamples += input_length;
                    return ConvertResult.NOT_STARTED;
                }
            }
        }
        return s.Enqueue(input.AsSpan(0, input_length), pitch, formant, CONVERT_WAIT_MS, ConvertOnCallerThread);
    }

    public void SetDirectMode(bool bDirect)
    {
        lock (mSwap)
        {
            mNextDirect = bDirect;
            if (mSession is { } s) s.Direct = bDirect;
        }
    }

    public int GetOutputWriteIndex() => mSession?.WriteIndex ?? 0;

    public int ReadOutput(float[]? output, int output_length, int outputReadIndex)
    {
        var s = mSession;
        if (s is null) return ConvertResult.NOT_STARTED;
        if (output is null || output_length < 0 || output_length > output.Length) return ConvertResult.BAD_ARGUMENT;
        return s.Read(output.AsSpan(0, output_length), outputReadIndex);
    }

    public int Flush() => mSession?.RequestFlush(ConvertOnCallerThread) ?? ConvertResult.NOT_STARTED;

    public int Clear() => mSession?.Clear() ?? ConvertResult.NOT_STARTED;

    public int Finish()
    {
        var s = mSession;
        if (s is null) return ConvertResult.NOT_STARTED;
        s.Stop();
        return ConvertResult.OK;
    }

    public int Release()
    {
        Session? s;
        lock (mSwap)
        {
            s = mSession;
            mSession = null;
            mPending.Clear();
            mPendingSamples = 0;
        }
        s?.Stop();
        return ConvertResult.OK;
    }

    /// <summary>One InitConvert's worth of state: queue, shifter and the caller's ring.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "its SemaphoreSlim never hands out a wait handle, so it holds nothing to release")]
    sealed class Session : IShifterOutput
    {
        readonly float[] mRing;
        readonly int mRingLength;
        readonly float[] mQueue;
        readonly int mQueueMask;
        readonly object mQueueLock = new();
        readonly object mWorkLock = new();
        readonly object mDoneGate = new();
        readonly bool[] mRecDirect = new bool[1024];
        readonly float[] mRecPitch = new float[1024], mRecFormant = new float[1024];
        readonly long[] mRecEnd = new long[1024];
        long mRecHead, mRecTail;
        long mQueued, mConsumed, mFlushAt = -1, mDone;
        volatile int mWriteIndex;
        volatile bool mStopped;
        readonly bool mThreaded;
        readonly SemaphoreSlim mWake = new(0);
        public readonly PsolaShifter Shifter;
        public volatile bool Direct;
        public long DroppedInput;

        public Session(float[] ring, int ringLength, int queueLength, int fs, int analysisRate, bool threaded)
        {
            mThreaded = threaded;
            mRing = ring;
            mRingLength = ringLength;
            int cap = 1;
            while (cap < queueLength * 2) cap <<= 1;
            mQueue = new float[cap];
            mQueueMask = cap - 1;
            Shifter = new PsolaShifter(fs, analysisRate);
        }

        public int WriteIndex => mWriteIndex;

        public int Enqueue(ReadOnlySpan<float> input, float pitch, float formant, int waitMs, bool inline)
        {
            if (mStopped) return ConvertResult.NOT_STARTED;
            long end;
            lock (mQueueLock)
            {
                if (mQueued + input.Length - mConsumed > mQueue.Length || mRecHead - mRecTail >= mRecEnd.Length)
                {
                    DroppedInput += input.Length;
                    return ConvertResult.INPUT_OVERFLOW;
                }
                for (int i = 0; i < input.Length; i++) mQueue[(mQueued + i) & mQueueMask] = input[i];
                mQueued += input.Length;
                int r = (int)(mRecHead % mRecEnd.Length);
                mRecEnd[r] = mQueued;
                mRecPitch[r] = pitch;
                mRecFormant[r] = formant;
                mRecDirect[r] = Direct;
                mRecHead++;
                end = mQueued;
            }
            if (!mThreaded || inline)
            {
                Work();
                return ConvertResult.OK;
            }
            mWake.Release();
            if (waitMs > 0)
            {
                lock (mDoneGate)
                {
                    long deadline = Stopwatch.GetTimestamp() + waitMs * Stopwatch.Frequency / 1000;
                    while (Volatile.Read(ref mDone) < end && !mStopped)
                    {
                        int left = (int)((deadline - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
                        if (left <= 0) break;
                        Monitor.Wait(mDoneGate, left);
                    }
                }
            }
            return ConvertResult.OK;
        }

        public int RequestFlush(bool inline)
        {
            lock (mQueueLock) mFlushAt = mQueued;
            if (mThreaded && !inline) mWake.Release();
            else Work();
            return ConvertResult.OK;
        }

        public int Clear()
        {
            lock (mWorkLock)
            {
                lock (mQueueLock)
                {
                    mConsumed = mQueued;
                    mRecTail = mRecHead;
                    mFlushAt = -1;
                }
                Shifter.Flush(NullOutput.Instance);
                mWriteIndex = 0;
            }
            return ConvertResult.OK;
        }

        public void Stop()
        {
            mStopped = true;
            mWake.Release();
            lock (mDoneGate) Monitor.PulseAll(mDoneGate);
        }

        public void RunWorker()
        {
            while (!mStopped)
            {
                mWake.Wait(100);
                Work();
            }
        }

        void Work()
        {
            lock (mWorkLock)
            {
                while (!mStopped)
                {
                    long end, flushAt;
                    float pitch, formant;
                    bool direct;
                    lock (mQueueLock)
                    {
                        flushAt = mFlushAt;
                        if (mRecTail == mRecHead)
                        {
                            if (flushAt >= 0 && flushAt <= mConsumed) mFlushAt = -1;
                            else break;
                            end = -1; pitch = formant = 1f; direct = true;
                        }
                        else
                        {
                            int r = (int)(mRecTail % mRecEnd.Length);
                            end = mRecEnd[r];
                            pitch = mRecPitch[r];
                            formant = mRecFormant[r];
                            direct = mRecDirect[r];
                        }
                    }
                    if (end < 0)
                    {
                        Shifter.Flush(this);
                        continue;
                    }
                    Shifter.SetFactors(pitch, formant, direct);
                    long from = mConsumed;
                    while (from < end)
                    {
                        int start = (int)(from & mQueueMask);
                        int n = (int)Math.Min(end - from, mQueue.Length - start);
                        Shifter.Push(mQueue.AsSpan(start, n), this);
                        from += n;
                    }
                    lock (mQueueLock)
                    {
                        mConsumed = end;
                        mRecTail++;
                        if (mFlushAt >= 0 && mFlushAt <= end) { mFlushAt = -1; Shifter.Flush(this); }
                    }
                    lock (mDoneGate)
                    {
                        Volatile.Write(ref mDone, end);
                        Monitor.PulseAll(mDoneGate);
                    }
                }
            }
        }

        readonly object mRingLock = new();

        void IShifterOutput.Emit(ReadOnlySpan<float> samples)
        {
            lock (mRingLock)
            {
                int w = mWriteIndex;
                for (int i = 0; i < samples.Length; i++)
                {
                    mRing[w] = samples[i];
                    if (++w == mRingLength) w = 0;
                }
                // the samples are in the ring before the reader can see the new position
                mWriteIndex = w;
            }
        }

        /// <summary>Samples over which a catch-up read blends from the stale stream into the current one.</summary>
        const int CATCH_UP_FADE = 96;

        public long CaughtUp;

        /// <summary>
        /// Copies one read's worth from the reader's position. A reader a whole read or more behind
        /// (after the conversion stalled and then delivered several frames at once) gets the newest
        /// samples instead, blended in from where it was, and the stale rest is dropped: the ring's
        /// write position moves back to just after this read, so the reader, which advances by one
        /// read per call, is current again from the next call on.
        /// </summary>
        public int Read(Span<float> output, int readIndex)
        {
            if ((uint)readIndex >= (uint)mRingLength || output.Length >= mRingLength) return ConvertResult.BAD_ARGUMENT;
            lock (mRingLock)
            {
                int w = mWriteIndex;
                int n = output.Length;
                int waiting = (w - readIndex + mRingLength) % mRingLength;
                if (waiting < n) return ConvertResult.NOT_ENOUGH_OUTPUT;
                if (n == 0 || waiting < 2 * n)
                {
                    CopyRing(readIndex, output);
                    return ConvertResult.OK;
                }
                int newest = (readIndex + waiting - n) % mRingLength;
                CopyRing(newest, output);
                int fade = Math.Min(CATCH_UP_FADE, n);
                for (int i = 0; i < fade; i++)
                {
                    float t = (i + 0.5f) / fade;
                    output[i] = (1f - t) * mRing[(readIndex + i) % mRingLength] + t * output[i];
                }
                mWriteIndex = (readIndex + n) % mRingLength;
                CaughtUp++;
                return ConvertResult.OK;
            }
        }

        void CopyRing(int from, Span<float> output)
        {
            int first = Math.Min(output.Length, mRingLength - from);
            mRing.AsSpan(from, first).CopyTo(output);
            mRing.AsSpan(0, output.Length - first).CopyTo(output[first..]);
        }
    }

    sealed class NullOutput : IShifterOutput
    {
        public static readonly NullOutput Instance = new();
        public void Emit(ReadOnlySpan<float> samples) { }
    }
}
