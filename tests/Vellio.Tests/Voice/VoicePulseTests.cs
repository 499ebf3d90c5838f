using System.Diagnostics;
using GameRoot;
using Msg;
using UI;
using Vellio.Tests.Support;
using Vellio.VoiceConverter;
using Voice;
using Xunit;

namespace Vellio.Tests.Voice;

/// <summary>
/// Two games in one room on the machine's sound server (PulseAudio with null sinks, as .ci/pulse.sh
/// starts it): a tone played into one game's microphone comes out of the other game's speaker,
/// through SDL capture and playback on their own threads, the realtime server and the jitter buffer;
/// changed when that player chose a voice and has voice changer days, plain when the days run out.
/// </summary>
[Collection(VOICE_DEVICES)]
public sealed class VoicePulseTests
{
    /// <summary>
    /// Real devices on the wall clock with games stepped flat out: run alone, after the rest, so neither
    /// the other voice rigs (one converter per process) nor the frame measurements share the machine with it.
    /// </summary>
    public const string VOICE_DEVICES = "voice devices";

    const int FS = OpusCodec.SAMPLE_RATE;

    static string RequirePulse()
    {
        string? server = Environment.GetEnvironmentVariable("PULSE_SERVER");
        string? why = server is null ? "PULSE_SERVER is not set (source .ci/pulse.sh)" : null;
        if (why is null)
        {
            try { Pactl("info"); }
            catch (Exception e) { why = "no sound server at " + server + ": " + e.Message; }
        }
        if (why is null) return server!;
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail(why);
        Assert.Skip(why);
        return "";
    }

    static string Pactl(params string[] args)
    {
        var psi = new ProcessStartInfo("pactl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(10_000) || p.ExitCode != 0) throw new InvalidOperationException("pactl " + string.Join(' ', args) + ": " + error);
        return output.Trim();
    }

    static Process Start(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static void Stop(Process? p)
    {
        if (p == null) return;
        if (!p.HasExited) p.Kill();
        p.WaitForExit(5000);
        p.Dispose();
    }

    /// <summary>A voiced 150 Hz sound (harmonics falling off), as raw float samples.</summary>
    static string ToneFile(string folder, int seconds)
    {
        var x = new float[FS * seconds];
        for (int i = 0; i < x.Length; i++)
        {
            double v = 0;
            for (int k = 1; k <= 20; k++) v += Math.Sin(2 * Math.PI * 150 * k * i / FS) / k;
            x[i] = (float)(0.25 * v / 1.7);
        }
        string path = Path.Combine(folder, "tone.raw");
        var bytes = new byte[x.Length * 4];
        Buffer.BlockCopy(x, 0, bytes, 0, bytes.Length);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Pitch of the last second recorded that carries sound; 0 while there is none.</summary>
    static float HeardF0(string recording)
    {
        if (!File.Exists(recording)) return 0;
        byte[] bytes;
        try
        {
            using var f = new FileStream(recording, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            bytes = new byte[f.Length / 4 * 4];
            f.ReadExactly(bytes);
        }
        catch (IOException) { return 0; }
        var x = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, x, 0, bytes.Length);
        if (x.Length < FS) return 0;
        var m = SpeechAnalysis.Analyse(x.AsSpan(x.Length - FS), FS);
        return m.VoicedFrames > 30 ? m.F0 : 0;
    }

    static VoiceInputController? Dialog(LiveGame g) => g.Read(() =>
        UIMgr.Inst()?.GetCurScreen()?.Dialogs.FirstOrDefault(d => d.mDialogType == DialogType.VoiceInput)?.mController as VoiceInputController);

    [Fact]
    public async Task A_tone_into_one_games_microphone_comes_out_of_the_others_speaker_changed_with_changer_days_and_plain_without()
    {
        RequirePulse();
        string id = Guid.NewGuid().ToString("N")[..8];
        string folder = Directory.CreateTempSubdirectory("vellio-pulse-").FullName;
        var modules = new List<string>();
        Process? player = null, recorder = null;
        SdlCaptureDevice? mic = null;
        SdlPlaybackDevice? ear = null;
        try
        {
            // this test's own microphone and speaker, so other suites' sounds are neither captured nor recorded
            modules.Add(Pactl("load-module", "module-null-sink", $"sink_name=v2mic{id}", "rate=48000", "channels=1", $"sink_properties=device.description=VoiceMic{id}"));
            modules.Add(Pactl("load-module", "module-remap-source", $"master=v2mic{id}.monitor", $"source_name=v2micin{id}", $"source_properties=device.description=VoiceMicIn{id}"));
            modules.Add(Pactl("load-module", "module-null-sink", $"sink_name=v2ear{id}", "rate=48000", "channels=2", $"sink_properties=device.description=VoiceEar{id}"));
            SdlAudio.Driver = "pulseaudio";
            mic = SdlCaptureDevice.TryOpen(out string? micError, "VoiceMicIn" + id);
            Assert.True(mic != null, "microphone: " + micError);
            ear = SdlPlaybackDevice.TryOpen(out string? earError, "VoiceEar" + id, channels: 2);
            Assert.True(ear != null, "speaker: " + earError);

            await using var rig = await GameRig.StartAsync();
            rig.Services.RealtimeOptions!.Voice = new Vellio.Realtime.Server.VoicePolicy((_, _) => Task.FromResult<DateTimeOffset?>(DateTimeOffset.MaxValue));
            var ann = rig.AddGame("pulse-ann");
            var bob = rig.AddGame("pulse-bob");
            rig.SignIn(ann, bob);
            foreach (var g in new[] { ann, bob })
            {
                VoiceInRoomTests.Owns(g, voiceDays: 30, changerDays: 30);
                VoiceInRoomTests.AllowMicrophone(g);
            }
            ann.Do(() => GameContext.Current!.Set(new VoiceDevices { Capture = mic, CaptureError = null }));
            bob.Do(() => GameContext.Current!.Set(new VoiceDevices { Playback = ear, CaptureError = "this test's listener has no microphone" }));
            string room = rig.QuickPlay(ann);
            rig.Join(bob, room);
            rig.Until(() => GameRig.PlayersIn(ann).Count == 2 && GameRig.PlayersIn(bob).Count == 2, "both in the room");
            rig.Until(() => Dialog(ann) is { mVoiceInited: true } && Dialog(bob) is { mVoiceInited: true }, "the voice dialogs ready");
            ann.Do(() =>
            {
                var view = Dialog(ann)!.View!;
                view.mSource!.Value = (int)VoiceSourceType.Male;
                view.mTarget!.Value = (int)VoiceTargetType.LittleGirl;
            });

            string tone = ToneFile(folder, 30);
            player = Start("pacat", "--playback", $"--device=v2mic{id}", "--format=float32le", "--rate=48000", "--channels=1", "--latency-msec=20", tone);
            ann.World.Input.SimulateKey(VoiceInputController.TALK_KEY, true);

            // changer chosen, days left: Bob's speaker plays the 150 Hz voice raised into a girl's register
            foreach (var (phase, lo, hi) in new[] { ("changed", 250f, 420f), ("plain", 135f, 165f) })
            {
                if (phase == "plain")
                {
                    // the voice changer's days run out: the target falls back to the own voice
                    VoiceInRoomTests.Owns(ann, voiceDays: 30, changerDays: 0);
                    ann.Do(() =>
                    {
                        var p = VeTools.GetMsgParam()!;
                        p.mStringParam1 = VeTools.GetMyGuid();
                        VeTools.BoardcastEvent(MsgType.InvetoryUpdate, p);
                    });
                    Assert.Equal((int)VoiceTargetType.Original, ann.Read(() => Dialog(ann)!.View!.mTarget!.Value));
                }
                string recording = Path.Combine(folder, phase + ".raw");
                Stop(recorder);
                recorder = Start("parecord", $"--device=v2ear{id}.monitor", "--rate=48000", "--channels=1", "--format=float32le", "--raw", "--latency-msec=20", recording);
                int frame = 0;
                float last = 0;
                rig.Until(() =>
                {
                    if (++frame % 50 != 0) return false;
                    last = HeardF0(recording);
                    return last >= lo && last <= hi;
                }, $"Bob's speaker playing Ann's voice {phase} ({lo}-{hi} Hz; last heard {last:0} Hz)", maxFrames: 120_000);
            }
            ann.World.Input.SimulateKey(VoiceInputController.TALK_KEY, false);
            rig.Step();
        }
        finally
        {
            Stop(player);
            Stop(recorder);
            mic?.Dispose();
            ear?.Dispose();
            VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f;
            for (int i = modules.Count - 1; i >= 0; i--)
            {
                try { Pactl("unload-module", modules[i]); }
                catch (InvalidOperationException) { }
            }
            Directory.Delete(folder, true);
        }
    }
}

[CollectionDefinition(VoicePulseTests.VOICE_DEVICES, DisableParallelization = true)]
public sealed class VoiceDevicesCollection;
