using System.Diagnostics;

namespace Voice;

/// <summary>
/// Mixes every remote voice into one output, 20 ms at a time: stepped by hand in tests and bots,
/// or on its own thread against the wall clock for a speaker.
/// </summary>
public sealed class VoicePlayback : IDisposable
{
    readonly IAudioSink mSink;
    readonly Dictionary<int, RemoteVoicePlayer> mVoices = new();
    readonly float[] mMix = new float[OpusCodec.FRAME_SAMPLES];
    readonly float[]? mStereo;
    readonly float[] mScratch = new float[OpusCodec.FRAME_SAMPLES];
    RemoteVoicePlayer[] mSnapshot = [];
    Thread? mThread;
    volatile bool mRunning;

    public VoicePlayback(IAudioSink sink)
    {
        if (sink.SampleRate != OpusCodec.SAMPLE_RATE) throw new ArgumentException("playback runs at 48 kHz", nameof(sink));
        if (sink.Channels is not (1 or 2)) throw new ArgumentException("playback is mono or stereo", nameof(sink));
        mSink = sink;
        if (sink.Channels == 2) mStereo = new float[2 * OpusCodec.FRAME_SAMPLES];
    }

    /// <summary>The player of a remote voice, made on first use (key: the sender, e.g. its actor number).</summary>
    public RemoteVoicePlayer GetOrAdd(int key)
    {
        lock (mVoices)
        {
            if (!mVoices.TryGetValue(key, out var p))
            {
                p = new RemoteVoicePlayer();
                mVoices[key] = p;
                mSnapshot = [.. mVoices.Values];
            }
            return p;
        }
    }

    public bool TryGet(int key, out RemoteVoicePlayer? player)
    {
        lock (mVoices) return mVoices.TryGetValue(key, out player);
    }

    public void Remove(int key)
    {
        RemoteVoicePlayer? p;
        lock (mVoices)
        {
            if (!mVoices.Remove(key, out p)) return;
            mSnapshot = [.. mVoices.Values];
        }
        p.Dispose();
    }

    /// <summary>Every remote voice goes (the room was left).</summary>
    public void Clear()
    {
        RemoteVoicePlayer[] gone;
        lock (mVoices)
        {
            gone = [.. mVoices.Values];
            mVoices.Clear();
            mSnapshot = [];
        }
        foreach (var p in gone) p.Dispose();
    }

    /// <summary>Whether the voice of <paramref name="key"/> is being played now.</summary>
    public bool IsSpeaking(int key)
    {
        lock (mVoices) return mVoices.TryGetValue(key, out var p) && p.IsSpeaking;
    }

    /// <summary>Where what is played is also given, for the echo canceller.</summary>
    public EchoReference? EchoReference { get; set; }

    /// <summary>Plays one 20 ms frame of the mix.</summary>
    public void Tick()
    {
        if (mStereo is { } st)
        {
            Array.Clear(st);
            foreach (var p in mSnapshot) p.RenderFrameStereo(st, mScratch);
            for (int i = 0; i < mMix.Length; i++)
            {
                st[2 * i] = Math.Clamp(st[2 * i], -1f, 1f);
                st[2 * i + 1] = Math.Clamp(st[2 * i + 1], -1f, 1f);
                // the microphone hears both speakers
                mMix[i] = 0.5f * (st[2 * i] + st[2 * i + 1]);
            }
            mSink.Write(st);
            EchoReference?.Write(mMix);
            return;
        }
        Array.Clear(mMix);
        foreach (var p in mSnapshot) p.RenderFrame(mMix, mScratch);
        for (int i = 0; i < mMix.Length; i++) mMix[i] = Math.Clamp(mMix[i], -1f, 1f);
        mSink.Write(mMix);
        EchoReference?.Write(mMix);
    }

    public void Start()
    {
        if (mRunning) return;
        mRunning = true;
        mThread = new Thread(Run) { IsBackground = true, Name = "VoicePlayback", Priority = ThreadPriority.AboveNormal };
        mThread.Start();
    }

    // what a sound card is given ahead of what it plays: enough to ride out a late tick
    const int DEVICE_QUEUE_MS = 3 * OpusCodec.FRAME_MS;

#pragma warning disable RS0030 // the playback thread's own pacing: a few milliseconds between looks at the device queue or the frame clock
    void Run()
    {
        if (mSink is IQueuedAudioSink device)
        {
            // the card's clock decides: top its queue up, so playback neither drifts nor starves
            while (mRunning)
            {
                // a closed or stuck device reports nothing queued: at most a few frames per wake
                for (int n = 0; n < 4 && mRunning && device.QueuedMs < DEVICE_QUEUE_MS; n++) Tick();
                Thread.Sleep(5);
            }
            return;
        }
        var clock = Stopwatch.StartNew();
        long ticks = 0;
        while (mRunning)
        {
            long due = ticks * OpusCodec.FRAME_MS;
            long now = clock.ElapsedMilliseconds;
            if (now < due) { Thread.Sleep((int)Math.Min(due - now, 5)); continue; }
            // after a stall, catch up at most a few frames rather than flooding the speaker
            if (now - due > 5 * OpusCodec.FRAME_MS) ticks = now / OpusCodec.FRAME_MS;
            Tick();
            ticks++;
        }
    }
#pragma warning restore RS0030

    public void Stop()
    {
        mRunning = false;
        mThread?.Join(1000);
        mThread = null;
    }

    public void Dispose()
    {
        Stop();
        lock (mVoices)
        {
            foreach (var p in mVoices.Values) p.Dispose();
            mVoices.Clear();
            mSnapshot = [];
        }
    }
}
