/*
 * Plays a far-end voice through a simulated room and checks that EchoCanceller takes the echo out
 * while a local voice survives. The canceller gets the far end through an EchoReference set with
 * Init, and the microphone through Process, one frame at a time. For each frame the reference is
 * written before the microphone frame is processed. Two tests drive the canceller directly through
 * Run; the rig test puts it inside a VoiceRecorder and takes the reference from a VoicePlayback.
 */
using Voice;

namespace Vellio.Voice.Tests;

/// <summary>The canceller against a simulated room: the far end's voice comes back through a delayed, decaying echo path.</summary>
public sealed class EchoCancellerTests
{
    const int N = OpusCodec.FRAME_SAMPLES;

    /// <summary>An echo path: 90 ms away, some reflections over 15 ms, 6 dB down.</summary>
    static float[] Room(float[] far, int delayMs = 90)
    {
        // The fixed seed gives the same room on each call, so echoes from separate calls are
        // comparable.
        var rng = new Random(11);
        // 48 samples make a millisecond: 90 ms is a delay of 4320 samples, and the response is 720
        // samples long.
        int delay = 48 * delayMs, len = 48 * 15;
        var ir = new float[len];
        for (int i = 0; i < len; i++) ir[i] = (float)((rng.NextDouble() * 2 - 1) * Math.Exp(-i / 400.0) * 0.03);
        // The direct echo at half amplitude, about 6 dB down, replaces the random first tap; the
        // other taps stay below 0.03.
        ir[0] = 0.5f;
        var y = new float[far.Length];
        for (int n = 0; n < far.Length; n++)
        {
            double acc = 0;
            for (int k = 0; k < len; k++)
            {
                int idx = n - delay - k;
                // The index only falls as k grows, so all later taps would also lie before the
                // start of the signal.
                if (idx < 0) break;
                acc += ir[k] * far[idx];
            }
            y[n] = (float)acc;
        }
        return y;
    }

    /// <summary>
    /// The reference must hold the far-end frame before the matching microphone frame is processed.
    /// One frame array is reused, so each result is copied out at once. A tail shorter than a frame
    /// is not processed and stays zero in the output.
    /// </summary>
    static float[] Run(EchoCanceller aec, EchoReference reference, float[] far, float[] mic)
    {
        var outAll = new float[mic.Length];
        var frame = new float[N];
        for (int k = 0; k + N <= mic.Length; k += N)
        {
            reference.Write(far.AsSpan(k, N));
            mic.AsSpan(k, N).CopyTo(frame);
            aec.Process(frame).CopyTo(outAll, k);
        }
        return outAll;
    }

    /// <summary>
    /// Positive when a is louder than b; 12 dB means about four times the amplitude.
    /// </summary>
    static double Db(ReadOnlySpan<float> a, ReadOnlySpan<float> b) => 20 * Math.Log10(ConverterQualityTests.Rms(a) / ConverterQualityTests.Rms(b));

    [Fact]
    public void TheEchoOfTheFarEnd_IsRemovedOnceLearned()
    {
        var voices = TestVoices.Get();
        var far = voices.Female;
        var mic = Room(far);
        var reference = new EchoReference();
        var aec = new EchoCanceller { Enabled = true };
        aec.Init(reference);
        var y = Run(aec, reference, far, mic);
        // after two seconds of learning, what is left of the echo is far below it
        int from = 48000 * 3, to = mic.Length - N;
        // The output is compared with the microphone one BLOCK earlier, which allows for the
        // canceller's delay.
        double erle = Db(mic.AsSpan(from - EchoCanceller.BLOCK, to - from), y.AsSpan(from, to - from));
        Assert.True(erle > 12, $"echo reduced by only {erle:0.0} dB");
    }

    [Fact]
    public void TheLocalTalker_PassesWhileTheFarEndPlays()
    {
        var voices = TestVoices.Get();
        var far = voices.Female;
        var echo = Room(far);
        var near = new float[far.Length];
        // the local talker starts after the canceller has had time to learn
        int start = 48000 * 3;
        // The local voice is cut to the room left after the start, since the two recordings may
        // differ in length.
        voices.Male.AsSpan(0, Math.Min(voices.Male.Length, far.Length - start)).CopyTo(near.AsSpan(start));
        var mic = echo.Zip(near, (a, b) => a + b).ToArray();
        var reference = new EchoReference();
        var aec = new EchoCanceller { Enabled = true };
        aec.Init(reference);
        var y = Run(aec, reference, far, mic);
        // The output lags by d samples, so the wanted signal is read from start and the output
        // from start + d. Both spans are d shorter to stay within the arrays.
        int d = EchoCanceller.BLOCK, len = far.Length - start - N;
        var got = y.AsSpan(start + d, len - d);
        var want = near.AsSpan(start, len - d);
        double sxy = 0, sxx = 0, syy = 0;
        for (int i = 0; i < got.Length; i++) { sxy += got[i] * want[i]; sxx += want[i] * want[i]; syy += got[i] * got[i]; }
        // Normalised correlation ignores a change of level: 1 means the same waveform at whatever
        // gain, and leftover echo pulls it down.
        double corr = sxy / Math.Sqrt(sxx * syy);
        Assert.True(corr > 0.85, $"local voice correlation {corr:0.000}");
    }

    /// <summary>
    /// Hooks itself into the recorder's voice as a post-processor and records each frame, returning
    /// the same buffer so that the chain goes on unchanged.
    /// </summary>
    sealed class Tap : ILocalVoiceListener, IProcessor<float>
    {
        public readonly List<float> Heard = new();
        public void OnLocalVoiceCreated(LocalVoice? voice) => (voice as LocalVoiceAudio<float>)!.AddPostProcessor(this);
        public float[]? Process(float[] buf) { Heard.AddRange(buf); return buf; }
        public void Dispose() { }
    }

    [Fact]
    public void InTheRig_WhatThePlaybackPlaysIsTakenOutOfWhatTheRecorderSends()
    {
        var far = TestVoices.Get().Female;
        // the remote voice as it arrives: Opus packets
        using var enc = new OpusVoiceEncoder();
        var packets = new List<byte[]>();
        var pk = new byte[OpusCodec.MAX_PACKET];
        // The packet buffer is reused by the encoder, so each packet is copied out at its encoded
        // length.
        for (int k = 0; k + N <= far.Length; k += N) packets.Add(pk.AsSpan(0, enc.Encode(far.AsSpan(k, N), pk)).ToArray());

        // what the speaker plays, and what the room sends back to the microphone
        float[] Played(EchoReference? reference, Action<int>? perTick)
        {
            var sink = new MemoryAudioSink(OpusCodec.SAMPLE_RATE);
            using var playback = new VoicePlayback(sink) { EchoReference = reference };
            var remote = playback.GetOrAdd(7);
            for (int k = 0; k < packets.Count; k++)
            {
                remote.ReceiveFrame((ushort)k, packets[k]);
                // One packet and one tick per round keep playback in step with the packets,
                // without a clock or a thread.
                playback.Tick();
                perTick?.Invoke(k);
            }
            return sink.ToArray();
        }
        // A first run without a reference yields what the speaker plays. The echo has to be built
        // from this decoded sound, since Opus does not return the encoder's input exactly.
        var mic = Room(Played(null, null));

        var reference = new EchoReference();
        var source = new PushAudioSource(OpusCodec.SAMPLE_RATE);
        var tap = new Tap();
        using var recorder = new VoiceRecorder(source, new LoopbackVoiceLink(() => throw new InvalidOperationException()));
        var aec = new EchoCanceller { Enabled = true };
        aec.Init(reference);
        recorder.EchoCanceller = aec;
        recorder.AddComponent(tap);
        // Without a recording thread, Pump decides when a frame is handled, so the order against
        // playback is fixed.
        recorder.StartRecording(threaded: false);
        // The second run plays the same packets with the reference attached. The callback comes
        // after the tick, so the reference has frame k before the recorder handles the echo of
        // frame k.
        Played(reference, k =>
        {
            source.Write(mic.AsSpan(k * N, N));
            recorder.Pump();
        });
        var sent = tap.Heard.ToArray();
        int from = 48000 * 3, to = Math.Min(sent.Length, mic.Length) - N;
        double erle = Db(mic.AsSpan(from, to - from), sent.AsSpan(from, to - from));
        Assert.True(erle > 12, $"echo reduced by only {erle:0.0} dB");
    }

    [Fact]
    public void Disabled_OrWithoutReference_FramesPassUnchanged()
    {
        var aec = new EchoCanceller();
        var frame = new float[N];
        // The very same array must come back, which also rules out a copy.
        Assert.Same(frame, aec.Process(frame));
        aec.Enabled = true;
        // Init has not been called, so enabling alone still leaves the canceller without a
        // reference.
        Assert.Same(frame, aec.Process(frame));
    }
}
