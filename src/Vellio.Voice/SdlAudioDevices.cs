using SDL;
using static SDL.SDL3;

namespace Voice;

/// <summary>
/// Microphone and speaker through SDL3: it records and plays through PulseAudio, ALSA and the
/// others, and shares the process with the game window. No sound card is a normal case: opening
/// then fails and the voice runs without that device.
/// </summary>
public static class SdlAudio
{
    static readonly object s_gate = new();
    static int s_users;

    /// <summary>SDL audio driver to use ("pulseaudio", "alsa", "dummy", ...); SDL's own choice when null. Read at first open.</summary>
    public static string? Driver { get; set; } = Environment.GetEnvironmentVariable("VELLIO_AUDIO_DRIVER");

    internal static bool Acquire(out string? error)
    {
        lock (s_gate)
        {
            error = null;
            if (s_users == 0)
            {
                // small device buffers: 10 ms at 48 kHz, so capture arrives in even steps
                SDL_SetHint(SDL_HINT_AUDIO_DEVICE_SAMPLE_FRAMES, "480");
                if (!string.IsNullOrEmpty(Driver)) SDL_SetHint(SDL_HINT_AUDIO_DRIVER, Driver);
                if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
                {
                    error = SDL_GetError();
                    return false;
                }
            }
            s_users++;
            return true;
        }
    }

    internal static void Release()
    {
        lock (s_gate)
        {
            if (s_users == 0) return;
            if (--s_users == 0) SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        }
    }

    internal static unsafe SDL_AudioStream* Open(SDL_AudioDeviceID device, int sampleRate, int channels, out string? error)
    {
        error = null;
        var format = new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_F32LE, channels = channels, freq = sampleRate };
        var stream = SDL_OpenAudioDeviceStream(device, &format, null, IntPtr.Zero);
        if (stream == null) { error = SDL_GetError(); return null; }
        if (!SDL_ResumeAudioStreamDevice(stream))
        {
            error = SDL_GetError();
            SDL_DestroyAudioStream(stream);
            return null;
        }
        return stream;
    }
}

/// <summary>An open SDL device stream, mono float at 48 kHz; closing it gives the audio subsystem back.</summary>
public abstract unsafe class SdlStreamDevice : IDisposable
{
    protected SDL_AudioStream* mStream;

    protected SdlStreamDevice(SDL_AudioStream* stream) => mStream = stream;

    public int SampleRate => OpusCodec.SAMPLE_RATE;

    /// <summary>Opens the named device (by exact name, else the first whose name contains it), or the default one.</summary>
    protected static SDL_AudioStream* OpenNamed(string? name, bool recording, out string? error, int channels = 1)
    {
        if (!SdlAudio.Acquire(out error)) return null;
        var device = recording ? SDL_AUDIO_DEVICE_DEFAULT_RECORDING : SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK;
        if (!string.IsNullOrEmpty(name))
        {
            var found = Find(name, recording);
            if (found is null)
            {
                error = $"no {(recording ? "recording" : "playback")} device named {name}";
                SdlAudio.Release();
                return null;
            }
            device = found.Value;
        }
        var s = SdlAudio.Open(device, OpusCodec.SAMPLE_RATE, channels, out error);
        if (s == null) SdlAudio.Release();
        return s;
    }

    static SDL_AudioDeviceID? Find(string name, bool recording)
    {
        int count;
        var ids = recording ? SDL_GetAudioRecordingDevices(&count) : SDL_GetAudioPlaybackDevices(&count);
        if (ids == null) return null;
        try
        {
            SDL_AudioDeviceID? partial = null;
            for (int i = 0; i < count; i++)
            {
                string? n = SDL_GetAudioDeviceName(ids[i]);
                if (n is null) continue;
                if (n == name) return ids[i];
                if (partial is null && n.Contains(name, StringComparison.OrdinalIgnoreCase)) partial = ids[i];
            }
            return partial;
        }
        finally
        {
            SDL_free(ids);
        }
    }

    /// <summary>Names of the devices SDL can open, for a device chooser.</summary>
    public static IReadOnlyList<string> DeviceNames(bool recording)
    {
        var names = new List<string>();
        if (!SdlAudio.Acquire(out _)) return names;
        try
        {
            int count;
            var ids = recording ? SDL_GetAudioRecordingDevices(&count) : SDL_GetAudioPlaybackDevices(&count);
            if (ids == null) return names;
            for (int i = 0; i < count; i++) if (SDL_GetAudioDeviceName(ids[i]) is { } n) names.Add(n);
            SDL_free(ids);
            return names;
        }
        finally
        {
            SdlAudio.Release();
        }
    }

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (mStream == null) return;
        SDL_DestroyAudioStream(mStream);
        mStream = null;
        SdlAudio.Release();
    }
}

/// <summary>The default recording device.</summary>
public sealed unsafe class SdlCaptureDevice : SdlStreamDevice, IAudioSource
{
    SdlCaptureDevice(SDL_AudioStream* stream) : base(stream) { }

    public bool Ended => mStream == null;

    /// <summary>Opens the microphone (the default one without a name); null with the reason when there is none.</summary>
    public static SdlCaptureDevice? TryOpen(out string? error, string? deviceName = null)
    {
        var s = OpenNamed(deviceName, recording: true, out error);
        return s == null ? null : new SdlCaptureDevice(s);
    }

    public int Read(Span<float> dest)
    {
        if (mStream == null || dest.Length == 0) return 0;
        fixed (float* p = dest)
        {
            int bytes = SDL_GetAudioStreamData(mStream, (IntPtr)p, dest.Length * sizeof(float));
            return bytes <= 0 ? 0 : bytes / sizeof(float);
        }
    }
}

/// <summary>The default playback device.</summary>
public sealed unsafe class SdlPlaybackDevice : SdlStreamDevice, IQueuedAudioSink
{
    // more than this queued means the speaker lags the voice: drop rather than grow the delay
    const int MAX_QUEUED_MS = 200;

    SdlPlaybackDevice(SDL_AudioStream* stream, int channels) : base(stream) => Channels = channels;

    public int Channels { get; }

    public long DroppedFrames { get; private set; }

    /// <summary>Opens the speaker, mono or (<paramref name="channels"/> 2) stereo for voices placed around the listener.</summary>
    public static SdlPlaybackDevice? TryOpen(out string? error, string? deviceName = null, int channels = 1)
    {
        var s = OpenNamed(deviceName, recording: false, out error, channels);
        return s == null ? null : new SdlPlaybackDevice(s, channels);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        if (mStream == null || samples.Length == 0) return;
        int queuedBytes = SDL_GetAudioStreamQueued(mStream);
        if (queuedBytes > OpusCodec.SAMPLE_RATE * Channels * MAX_QUEUED_MS / 1000 * sizeof(float)) { DroppedFrames++; return; }
        fixed (float* p = samples) SDL_PutAudioStreamData(mStream, (IntPtr)p, samples.Length * sizeof(float));
    }

    /// <summary>Milliseconds of audio written but not yet played.</summary>
    public int QueuedMs => mStream == null ? 0 : SDL_GetAudioStreamQueued(mStream) / sizeof(float) / Channels * 1000 / OpusCodec.SAMPLE_RATE;
}
