/*
 * Creates the synthetic voices that other tests use as speech input, writing them to a temporary
 * folder on first use and sharing them afterwards. Make turns any failure into null plus a message
 * in s_error, and Get turns that into a skipped or failed test.
 */
using Voice;

namespace Vellio.Voice.Tests;

/// <summary>Male and female test voices spoken by espeak-ng at 48 kHz, made once per run.</summary>
public sealed class TestVoices
{
    public const int FS = 48000;
    /// <summary>
    /// Make runs once even with several callers, and a null result is kept too, so a failed attempt
    /// is not repeated.
    /// </summary>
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
        // Not reached, since Assert.Skip throws; the compiler needs a return here.
        return null!;
    }

    static TestVoices? Make()
    {
        try
        {
            // The process id keeps test runs at the same time out of each other's folder.
            string dir = Path.Combine(Path.GetTempPath(), "vellio-voice-tests-" + Environment.ProcessId);
            Directory.CreateDirectory(dir);
            return new TestVoices
            {
                Male = SpeechSynth.Speak(Path.Combine(dir, "male.wav"), SpeechSynth.MALE),
                Female = SpeechSynth.Speak(Path.Combine(dir, "female.wav"), SpeechSynth.FEMALE),
                Folder = dir,
            };
        }
        catch (Exception e)
        {
            s_error = e.Message;
            return null;
        }
    }

    public static void Run(string file, params string[] args) => SpeechSynth.Run(file, args);

    public static float[] WithRoomNoise(float[] voice) => SpeechSynth.WithRoomNoise(voice, FS);
}
