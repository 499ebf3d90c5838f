namespace Voice;

/// <summary>Where played voice goes: a speaker, a file, a test.</summary>
public interface IAudioSink : IDisposable
{
    int SampleRate { get; }
    /// <summary>1 for mono; 2 for stereo, written interleaved (left, right).</summary>
    int Channels => 1;
    void Write(ReadOnlySpan<float> samples);
}

/// <summary>A sink with its own clock (a sound card): playback keeps its queue short instead of following the wall clock.</summary>
public interface IQueuedAudioSink : IAudioSink
{
    /// <summary>Milliseconds written and not yet played.</summary>
    int QueuedMs { get; }
}

/// <summary>Keeps everything written, for tests and for saving to a file.</summary>
public sealed class MemoryAudioSink : IAudioSink
{
    readonly List<float> mSamples = new();

    public MemoryAudioSink(int sampleRate, int channels = 1)
    {
        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }
    public int Channels { get; }

    public void Write(ReadOnlySpan<float> samples)
    {
        lock (mSamples) foreach (var v in samples) mSamples.Add(v);
    }

    public float[] ToArray()
    {
        lock (mSamples) return mSamples.ToArray();
    }

    public void Dispose() { }
}
