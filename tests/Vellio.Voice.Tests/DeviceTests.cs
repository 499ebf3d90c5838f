using System.Diagnostics;
using Vellio.VoiceConverter;
using Voice;

namespace Vellio.Voice.Tests;

/// <summary>
/// The voice through real sound devices: a test voice is played into the sound server's
/// "microphone" sink, captured from its monitor through SDL, changed, encoded, decoded and
/// played to a speaker sink of its own, whose monitor is recorded. Needs the PulseAudio of .ci/pulse.sh.
/// </summary>
[Collection("converter")]
public sealed class DeviceTests
{
    static void RequirePulse()
    {
        string? server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        string? why = server is null ? "PULSE_SERVER is not set (source .ci/pulse.sh)" : null;
        if (why is null)
        {
            try { TestVoices.Run("pactl", "info"); }
            catch (Exception e) { why = "no sound server at " + server + ": " + e.Message; }
        }
        if (why is null) return;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(why);
        Assert.Skip(why);
    }

    [Fact]
    public void MicrophoneToSpeaker_ThroughTheChanger()
    {
        RequirePulse();
        var voices = TestVoices.Get();
        string micSink = Environment.GetEnvironmentVariable("VELLIO_PULSE_MIC_SINK") ?? "virtmic";
        // the test's own speaker, so that sounds other suites play meanwhile are not recorded
        string speakerSink = Environment.GetEnvironmentVariable("VELLIO_PULSE_TEST_SINK") ?? "voicetest";
        string speakerDevice = Environment.GetEnvironmentVariable("VELLIO_PULSE_TEST_DEVICE") ?? "VellioVoiceTest";
        string voiceWav = Path.Combine(voices.Folder, "male.wav");
        string recorded = Path.Combine(voices.Folder, "speaker-" + Guid.NewGuid().ToString("N") + ".raw");

        SdlAudio.Driver = "pulseaudio";
        using var mic = SdlCaptureDevice.TryOpen(out string? micError);
        Assert.True(mic is not null, "microphone: " + micError);
        using var speaker = SdlPlaybackDevice.TryOpen(out string? speakerError, speakerDevice);
        Assert.True(speaker is not null, "speaker: " + speakerError);

        using var playback = new VoicePlayback(speaker!);
        var remote = playback.GetOrAdd(1);
        var changer = new VoiceChanger();
        using var recorder = new VoiceRecorder(mic!, new LoopbackVoiceLink(() => remote));
        recorder.AddComponent(changer);

        using var rec = Start("parecord", "--device=" + speakerSink + ".monitor", "--rate=48000", "--channels=1",
            "--format=float32le", "--raw", "--latency-msec=20", recorded);
        try
        {
            recorder.StartRecording();
            playback.Start();
            Assert.True(SpinWait.SpinUntil(() => ManagedVoiceConverter.Instance.LatencySamples > 0, 5000));
            Assert.True(VoiceChangerOptions.TryGetFactors(VoiceSourceType.Male, VoiceTargetType.Female, out float p, out float f));
            changer.SetParams(p, f);
            changer.SetRecording(true);
            recorder.TransmitEnabled = true;
            TestVoices.Run("paplay", "--device=" + micSink, voiceWav);
            changer.SetRecording(false);
            Thread.Sleep(600);
            Assert.True(recorder.LevelMeter.CurrentPeakAmp >= 0f);
        }
        finally
        {
            recorder.StopRecording();
            playback.Stop();
            if (!rec.HasExited) rec.Kill();
            rec.WaitForExit(5000);
        }

        Assert.True(recorder.FramesCaptured > 200, $"captured {recorder.FramesCaptured} frames");
        var bytes = File.ReadAllBytes(recorded);
        var heard = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, heard, 0, heard.Length * 4);
        File.Delete(recorded);
        var m = SpeechAnalysis.Analyse(heard, OpusCodec.SAMPLE_RATE);
        // A real device runs on the wall clock: on a machine whose every core is busy some frames underrun,
        // so this asks for enough voice to measure its pitch, not for every frame.
        Assert.True(m.VoicedFrames > 50, $"only {m.VoicedFrames} voiced frames reached the speaker ({heard.Length} samples)");
        Assert.InRange(m.F0, 180, 260);
    }

    static Process Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
