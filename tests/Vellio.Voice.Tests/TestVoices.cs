using System.Diagnostics;
using Voice;

namespace Vellio.Voice.Tests;

/// <summary>Male and female test voices spoken by espeak-ng and resampled to 48 kHz by sox, made once per run.</summary>
public sealed class TestVoices
{
    public const int FS = 48000;
    const string TEXT = "The quick brown fox jumps over the lazy dog. She sells sea shells by the sea shore, and we were away a year ago.";
    static readonly Lazy<TestVoices?> s_instance = new(Make);
    static string? s_error;

    public required float[] Male { get; init; }
    public required float[] Female { get; init; }
    public required string Folder { get; init; }

    /// <summary>The voices; skips the test when the tools are missing, and fails instead under CI.</summary>
    public static TestVoices Get()
    {
        var v = s_instance.Value;
        if (v is not null) return v;
        string msg = $"test voices need espeak-ng and sox: {s_error}";
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(msg);
        Assert.Skip(msg);
        return null!;
    }

    static TestVoices? Make()
    {
        try
        {
            string dir = Path.Combine(Path.GetTempPath(), "vellio-voice-tests-" + Environment.ProcessId);
            Directory.CreateDirectory(dir);
            return new TestVoices
            {
                Male = Speak(dir, "male", "en"),
                Female = Speak(dir, "female", "en+f3"),
                Folder = dir,
            };
        }
        catch (Exception e)
        {
            s_error = e.Message;
            return null;
        }
    }

    static float[] Speak(string dir, string name, string voice)
    {
        string raw = Path.Combine(dir, name + "-22k.wav"), wav = Path.Combine(dir, name + ".wav");
        Run("espeak-ng", "-v", voice, "-w", raw, TEXT);
        Run("sox", raw, "-r", FS.ToString(System.Globalization.CultureInfo.InvariantCulture), "-b", "16", wav);
        var x = WavFile.ReadMono(wav, out int fs);
        Assert.Equal(FS, fs);
        return x;
    }

    public static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30000)) { p.Kill(); throw new TimeoutException(file); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {err}");
    }

    /// <summary>The voice with steady pink-ish background noise 20 dB below it and a little mains hum, as a cheap microphone hears.</summary>
    public static float[] WithRoomNoise(float[] voice, int seed = 7)
    {
        var rng = new Random(seed);
        double ev = 0;
        foreach (var v in voice) ev += v * v;
        double voiceRms = Math.Sqrt(ev / voice.Length);
        var noise = new float[voice.Length];
        double b0 = 0, b1 = 0, b2 = 0, en = 0;
        for (int i = 0; i < noise.Length; i++)
        {
            double w = rng.NextDouble() * 2 - 1;
            b0 = 0.99765 * b0 + w * 0.0990460;
            b1 = 0.96300 * b1 + w * 0.2965164;
            b2 = 0.57000 * b2 + w * 1.0526913;
            noise[i] = (float)(b0 + b1 + b2 + w * 0.1848);
            en += noise[i] * noise[i];
        }
        double scale = voiceRms / 10 / Math.Sqrt(en / noise.Length);
        var y = new float[voice.Length];
        for (int i = 0; i < y.Length; i++)
            y[i] = (float)(voice[i] + noise[i] * scale + 0.002 * Math.Sin(2 * Math.PI * 50 * i / FS));
        return y;
    }
}
