using Raylib_cs;
using Vellio.Engine;

namespace Sound;

/// <summary>
/// Plays one clip at a time through the sound device. Without a device (headless runs, a
/// machine with no sound card) it keeps count of what it was asked to play and stays silent.
/// </summary>
public sealed class AudioSourceMono : Component
{
    // raylib has one sound device per process: every game in it shares the device and its loaded sounds.
    private static bool sTriedDevice, sDeviceReady;
    private static readonly object sDeviceLock = new();
    private static readonly Dictionary<string, Raylib_cs.Sound> sSounds = new(StringComparer.Ordinal);

    public AudioClip? mClip;
    /// <summary>0: plain two-dimensional sound.</summary>
    public float mSpatialBlend;
    public bool mPlayOnAwake;
    public float mVolume = 1f;

    /// <summary>Times a clip was started (the click of two buttons in one frame counts twice, plays once at a time).</summary>
    public int PlayCount { get; private set; }
    public AudioClip? LastPlayed { get; private set; }
    public static bool DeviceReady => sDeviceReady;

    protected override void Awake()
    {
        if (mPlayOnAwake) Play();
    }

    private static bool EnsureDevice(World w)
    {
        // A headless game does not open the device, and does not keep a windowed one in the process from it.
        if (w.Headless || Environment.GetEnvironmentVariable("VELLIO_NO_AUDIO") == "1") return false;
        lock (sDeviceLock) return OpenDevice();
    }

    private static bool OpenDevice()
    {
        if (sTriedDevice) return sDeviceReady;
        sTriedDevice = true;
        try
        {
            Raylib.InitAudioDevice();
            sDeviceReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            sDeviceReady = false;
        }
        if (!sDeviceReady) EngineLog.Warning("no sound device: interface sounds are off");
        return sDeviceReady;
    }

    public void Stop()
    {
        if (!sDeviceReady || mClip == null) return;
        if (sSounds.TryGetValue(mClip.FilePath, out var s)) Raylib.StopSound(s);
    }

    /// <summary>Plays the clip from its start, cutting what this source was playing.</summary>
    public void Play()
    {
        if (mClip == null) return;
        PlayCount++;
        LastPlayed = mClip;
        if (!EnsureDevice(World)) return;
        if (!sSounds.TryGetValue(mClip.FilePath, out var s))
        {
            s = Raylib.LoadSound(mClip.FilePath);
            sSounds[mClip.FilePath] = s;
        }
        if (s.FrameCount == 0) return;
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, mVolume);
        Raylib.PlaySound(s);
    }

    /// <summary>Frees the loaded sounds and the device (at quit).</summary>
    public static void CloseDevice()
    {
        if (!sDeviceReady) return;
        foreach (var s in sSounds.Values) Raylib.UnloadSound(s);
        sSounds.Clear();
        Raylib.CloseAudioDevice();
        sDeviceReady = false;
        sTriedDevice = false;
    }
}
