using System.Diagnostics;

namespace Voice;

/// <summary>Where captured voice comes from: a microphone, a file, a bot.</summary>
public interface IAudioSource : IDisposable
{
    int SampleRate { get; }
    /// <summary>Copies up to dest.Length captured mono samples; 0 when none are ready yet.</summary>
    int Read(Span<float> dest);
    /// <summary>True once a finite source has given everything.</summary>
    bool Ended { get; }
}

/// <summary>
/// Mono samples from a WAV file or an array, for tests and bots. Paced, it yields samples as a
/// microphone would, in real time; unpaced, as fast as they are read.
/// </summary>
public sealed class WavFileSource : IAudioSource
{
    readonly float[] mSamples;
    readonly bool mPaced, mLoop;
    readonly Stopwatch mClock = new();
    long mPos;

    /// <summary>A WAV file of any rate, converted to <paramref name="sampleRate"/> (the voice's 48 kHz by default).</summary>
    public WavFileSource(string path, bool paced = true, bool loop = false, int sampleRate = OpusCodec.SAMPLE_RATE)
        : this(Load(path, sampleRate), sampleRate, paced, loop) { }

    static float[] Load(string path, int rate)
    {
        var x = WavFile.ReadMono(path, out int fs);
        return fs == rate ? x : Resampler.Resample(x, fs, rate);
    }

    public WavFileSource(float[] samples, int sampleRate, bool paced = true, bool loop = false)
    {
        mSamples = samples;
        SampleRate = sampleRate;
        mPaced = paced;
        mLoop = loop && samples.Length > 0;
    }

    public int SampleRate { get; }
    public bool Ended => !mLoop && mPos >= mSamples.Length;

    public int Read(Span<float> dest)
    {
        long allowed = dest.Length;
        if (mPaced)
        {
            if (!mClock.IsRunning) mClock.Start();
            long due = (long)(mClock.Elapsed.TotalSeconds * SampleRate);
            allowed = Math.Min(allowed, due - mPos);
        }
        int n = 0;
        while (n < allowed)
        {
            if (mPos >= mSamples.Length)
            {
                if (!mLoop) break;
                mPos = 0;
                if (mPaced) mClock.Restart();
            }
            int take = (int)Math.Min(allowed - n, mSamples.Length - mPos);
            mSamples.AsSpan((int)mPos, take).CopyTo(dest[n..]);
            n += take;
            mPos += take;
        }
        return n;
    }

    public void Dispose() { }
}

/// <summary>Samples written by someone else (a test, a bot, a capture callback) and read by the recorder.</summary>
public sealed class PushAudioSource : IAudioSource
{
    readonly object mGate = new();
    readonly float[] mBuf;
    long mWrite, mRead;

    public PushAudioSource(int sampleRate, int capacitySeconds = 2)
    {
        SampleRate = sampleRate;
        mBuf = new float[sampleRate * capacitySeconds];
    }

    public int SampleRate { get; }
    public bool Ended { get; private set; }
    public long Overflowed { get; private set; }

    public void Write(ReadOnlySpan<float> samples)
    {
        lock (mGate)
        {
            foreach (var v in samples)
            {
                // a reader that stalls loses the oldest audio, not the newest
                if (mWrite - mRead == mBuf.Length) { mRead++; Overflowed++; }
                mBuf[mWrite++ % mBuf.Length] = v;
            }
        }
    }

    public void End()
    {
        lock (mGate) Ended = true;
    }

    public int Read(Span<float> dest)
    {
        lock (mGate)
        {
            int n = (int)Math.Min(dest.Length, mWrite - mRead);
            for (int i = 0; i < n; i++) dest[i] = mBuf[mRead++ % mBuf.Length];
            return n;
        }
    }

    public void Dispose() { }
}
