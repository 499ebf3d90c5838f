namespace Voice;

/// <summary>What the local voice produces: Opus packets, 20 ms each, numbered. The network plugs in here.</summary>
public interface IVoiceSender
{
    void SendFrame(ushort sequence, ReadOnlySpan<byte> opus);
}

public enum VoiceSampleType
{
    Float32,
    Int16,
}

/// <summary>
/// The recorder of the voice rig: captures 20 ms frames from its source, measures their level,
/// runs them through the local voice's post-processors, and, while transmission is on, encodes
/// and sends what the processors hand back.
/// </summary>
public sealed class VoiceRecorder : IDisposable
{
    readonly IAudioSource mSource;
    readonly IVoiceSender mSender;
    readonly List<ILocalVoiceListener> mComponents = new();
    readonly OpusVoiceEncoder mEncoder = new();
    readonly float[] mCapture;
    readonly float[] mSend;
    readonly float[] mFrameF = new float[OpusCodec.FRAME_SAMPLES];
    readonly short[] mFrameS = new short[OpusCodec.FRAME_SAMPLES];
    readonly byte[] mPacket = new byte[OpusCodec.MAX_PACKET];
    int mFill;
    ushort mSequence;
    LocalVoice? mVoice;
    Thread? mThread;
    volatile bool mRunning, mTransmit;
    readonly object mPumpLock = new();

    public VoiceRecorder(IAudioSource source, IVoiceSender sender, VoiceSampleType sampleType = VoiceSampleType.Float32)
    {
        if (source.SampleRate != OpusCodec.SAMPLE_RATE) throw new ArgumentException("the voice is captured at 48 kHz", nameof(source));
        mSource = source;
        mSender = sender;
        SampleType = sampleType;
        mCapture = new float[OpusCodec.FRAME_SAMPLES];
        mSend = new float[OpusCodec.FRAME_SAMPLES];
    }

    public VoiceSampleType SampleType { get; }
    public int SamplingRate => OpusCodec.SAMPLE_RATE;

    /// <summary>Whether processed frames are sent; off at start.</summary>
    public bool TransmitEnabled { get => mTransmit; set => mTransmit = value; }

    /// <summary>Level of the captured microphone signal, before any processing.</summary>
    public LevelMeter LevelMeter { get; } = new();

    /// <summary>Takes the speaker's sound out of captured frames before the post-processors see them, when enabled.</summary>
    public EchoCanceller? EchoCanceller { get; set; }

    public LocalVoice? Voice => mVoice;
    public long FramesCaptured { get; private set; }
    public long FramesSent { get; private set; }
    public string CodecVersion => mEncoder.Version;

    /// <summary>Components on the recorder's object; each hears of every local voice created.</summary>
    public void AddComponent(ILocalVoiceListener component) => mComponents.Add(component);

    /// <summary>Creates the local voice and tells the components; with <paramref name="threaded"/> a processing thread pumps it.</summary>
    public void StartRecording(bool threaded = true)
    {
        lock (mPumpLock)
        {
            DisposeVoice();
            var info = new VoiceInfo(SamplingRate, 1, OpusCodec.FRAME_MS);
            mVoice = SampleType == VoiceSampleType.Float32 ? new LocalVoiceAudio<float>(info) : new LocalVoiceAudio<short>(info);
        }
        foreach (var c in mComponents) c.OnLocalVoiceCreated(mVoice);
        if (threaded && !mRunning)
        {
            mRunning = true;
            mThread = new Thread(Run) { IsBackground = true, Name = "VoiceRecorder", Priority = ThreadPriority.AboveNormal };
            mThread.Start();
        }
    }

    void Run()
    {
        while (mRunning)
        {
            if (Pump() == 0)
            {
                if (mSource.Ended) break;
#pragma warning disable RS0030 // the capture thread's pacing while the source has nothing new
                Thread.Sleep(2);
#pragma warning restore RS0030
            }
        }
    }

    /// <summary>Processes every whole frame the source has ready; the number of frames.</summary>
    public int Pump()
    {
        lock (mPumpLock)
        {
            int frames = 0;
            while (true)
            {
                int n = mSource.Read(mCapture.AsSpan(mFill));
                mFill += n;
                if (mFill < mCapture.Length) return frames;
                mFill = 0;
                ProcessFrame(mCapture);
                frames++;
            }
        }
    }

    void ProcessFrame(float[] captured)
    {
        FramesCaptured++;
        LevelMeter.Process(captured);
        if (EchoCanceller is { IsActive: true } aec) captured = aec.Process(captured);
        float[]? outFrame;
        switch (mVoice)
        {
            case LocalVoiceAudio<float> vf:
                // the chain gets its own array, reused: processors copy what they keep
                captured.CopyTo(mFrameF, 0);
                outFrame = vf.ProcessFrame(mFrameF);
                break;
            case LocalVoiceAudio<short> vs:
                var s = mFrameS;
                for (int i = 0; i < s.Length; i++) s[i] = (short)(Math.Clamp(captured[i], -1f, 1f) * 32767f);
                var so = vs.ProcessFrame(s);
                outFrame = null;
                if (so is not null)
                {
                    for (int i = 0; i < mSend.Length && i < so.Length; i++) mSend[i] = so[i] / 32767f;
                    outFrame = mSend;
                }
                break;
            default:
                return;
        }
        if (outFrame is null || !mTransmit) return;
        if (outFrame.Length != OpusCodec.FRAME_SAMPLES) return;
        int len = mEncoder.Encode(outFrame, mPacket);
        if (len <= 0) return;
        mSender.SendFrame(mSequence++, mPacket.AsSpan(0, len));
        FramesSent++;
    }

    /// <summary>The voice goes: its processors are disposed.</summary>
    public void StopRecording()
    {
        mRunning = false;
        if (mThread is not null && mThread != Thread.CurrentThread) mThread.Join(1000);
        mThread = null;
        lock (mPumpLock) DisposeVoice();
    }

    void DisposeVoice()
    {
        (mVoice as IDisposable)?.Dispose();
        mVoice = null;
    }

    public void Dispose()
    {
        StopRecording();
        mEncoder.Dispose();
        mSource.Dispose();
    }
}
