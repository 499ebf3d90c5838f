using System.Diagnostics;
using System.Globalization;

namespace Voice;

/// <summary>
/// Spoken test voices for tests, benchmarks and bots: espeak-ng speaks, sox resamples to the voice rate.
/// </summary>
public static class SpeechSynth
{
    public const string DEFAULT_TEXT = "The quick brown fox jumps over the lazy dog. She sells sea shells by the sea shore, and we were away a year ago.";
    public const string MALE = "en";
    public const string FEMALE = "en+f3";

    /// <summary>Speaks <paramref name="text"/> into <paramref name="wavPath"/> (16-bit mono) and returns its samples.</summary>
    public static float[] Speak(string wavPath, string voice = MALE, string text = DEFAULT_TEXT, int sampleRate = 48000)
    {
        string raw = wavPath + ".espeak.wav";
        try
        {
            Run("espeak-ng", "-v", voice, "-w", raw, text);
            // no dither: the same text gives the same samples on every run
            Run("sox", "-D", raw, "-r", sampleRate.ToString(CultureInfo.InvariantCulture), "-b", "16", wavPath);
        }
        finally
        {
            File.Delete(raw);
        }
        var x = WavFile.ReadMono(wavPath, out int fs);
        if (fs != sampleRate) throw new InvalidDataException($"{wavPath}: {fs} Hz, not {sampleRate}");
        return x;
    }

    /// <summary>Runs a tool to completion; throws with its error output when it fails.</summary>
    public static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException(file + " did not start");
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60000)) { p.Kill(); throw new TimeoutException(file); }
#pragma warning disable RS0030 // the tool has exited, so its error stream is at its end
        if (p.ExitCode != 0) throw new InvalidOperationException($"{file} failed: {err.Result}");
#pragma warning restore RS0030
    }

    /// <summary>
    /// The voice as a cheap microphone in a room hears it: steady pink-ish noise 20 dB below the
    /// voice and a little mains hum. Seeded, so the same every run.
    /// </summary>
    public static float[] WithRoomNoise(float[] voice, int sampleRate = 48000, int seed = 7)
    {
        var rng = new Random(seed);
        double ev = 0;
        foreach (var v in voice) ev += v * v;
        double voiceRms = Math.Sqrt(ev / Math.Max(1, voice.Length));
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
        double scale = voiceRms / 10 / Math.Sqrt(Math.Max(en, 1e-20) / Math.Max(1, noise.Length));
        var y = new float[voice.Length];
        for (int i = 0; i < y.Length; i++)
            y[i] = (float)(voice[i] + noise[i] * scale + 0.002 * Math.Sin(2 * Math.PI * 50 * i / sampleRate));
        return y;
    }
}
