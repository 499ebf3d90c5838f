namespace Voice;

/// <summary>What a voice carries: sampling rate, channels and frame duration.</summary>
public sealed record VoiceInfo(int SamplingRate, int Channels, int FrameDurationMs)
{
    public int FrameSamples => SamplingRate * FrameDurationMs / 1000 * Channels;
}

/// <summary>The local player's outgoing voice, as the transport creates it.</summary>
public abstract class LocalVoice
{
    protected LocalVoice(VoiceInfo info) => Info = info;
    public VoiceInfo Info { get; }
    public abstract Type SampleType { get; }
}

/// <summary>A local voice of samples of type T with its chain of post-processors.</summary>
public sealed class LocalVoiceAudio<T> : LocalVoice, IDisposable where T : unmanaged
{
    readonly object mGate = new();
    IProcessor<T>[] mProcessors = [];

    public LocalVoiceAudio(VoiceInfo info) : base(info) { }

    public override Type SampleType => typeof(T);

    public IReadOnlyList<IProcessor<T>> PostProcessors => mProcessors;

    public void AddPostProcessor(params IProcessor<T>[] processors)
    {
        lock (mGate) mProcessors = [.. mProcessors, .. processors];
    }

    /// <summary>Runs a frame through the chain; null when a processor has nothing to send.</summary>
    public T[]? ProcessFrame(T[] frame)
    {
        var chain = mProcessors;
        T[]? cur = frame;
        for (int i = 0; i < chain.Length && cur is not null; i++) cur = chain[i].Process(cur);
        return cur;
    }

    /// <summary>The voice goes: its processors are disposed with it.</summary>
    public void Dispose()
    {
        IProcessor<T>[] chain;
        lock (mGate)
        {
            chain = mProcessors;
            mProcessors = [];
        }
        foreach (var p in chain) p.Dispose();
    }
}

/// <summary>Components on the recorder's object hear of each new local voice.</summary>
public interface ILocalVoiceListener
{
    void OnLocalVoiceCreated(LocalVoice? voice);
}

/// <summary>Base of components that sit on the voice rig: an enabled flag and the transport's logger.</summary>
public abstract class VoiceComponent
{
    bool mEnabled = true;

    public IVoiceLogger Logger { get; set; } = VoiceLog.Logger;

    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            if (value) OnEnable();
            else OnDisable();
        }
    }

    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
}
