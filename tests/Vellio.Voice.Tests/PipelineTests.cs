/*
 * Runs the whole voice path in one process and checks what the far end hears. Rig joins the parts
 * and steps them by hand: a frame is written to Source, Recorder.Pump takes it through the changer
 * and the link to Remote, and Playback.Tick mixes one frame into Sink. The tests then compare Sink
 * with the input by waveform, loudness envelope or pitch, or count the packets on the link. The
 * converter and the pitch and formant factors are shared static state, so these tests sit in the
 * "converter" collection and Rig restores the settings when disposed.
 */
using Vellio.VoiceConverter;
using Voice;

namespace Vellio.Voice.Tests;

/// <summary>
/// A voice rig on loopback: WAV → capture source → recorder with the voice changer → Opus →
/// jitter buffer → playback sink, stepped one 20 ms frame at a time.
/// </summary>
[Collection("converter")]
public sealed class PipelineTests
{
    const int N = OpusCodec.FRAME_SAMPLES;

    /// <summary>
    /// Owns one complete sender and receiver. No recorder thread is started, so nothing moves until
    /// the test calls Pump and Tick.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly PushAudioSource Source = new(OpusCodec.SAMPLE_RATE);
        public readonly MemoryAudioSink Sink = new(OpusCodec.SAMPLE_RATE);
        public readonly VoicePlayback Playback;
        public readonly RemoteVoicePlayer Remote;
        public readonly LoopbackVoiceLink Link;
        public readonly VoiceRecorder Recorder;
        public readonly VoiceChanger Changer = new();

        public Rig(VoiceSampleType type = VoiceSampleType.Float32)
        {
            // frame for frame, whatever else the machine is doing
            ManagedVoiceConverter.Instance.ConvertOnCallerThread = true;
            // Built from the far end backwards: the link needs the remote player, and the recorder
            // needs the link. The changer is added before recording starts, so that it is there
            // when the local voice is created.
            Playback = new VoicePlayback(Sink);
            Remote = Playback.GetOrAdd(1);
            Link = new LoopbackVoiceLink(() => Remote);
            Recorder = new VoiceRecorder(Source, Link, type);
            Recorder.AddComponent(Changer);
            Recorder.StartRecording(threaded: false);
            // The converter starts on its own thread; a latency above zero shows that it is ready.
            // Frames pumped earlier could be missing from the output and upset the exact packet
            // counts.
            Assert.True(SpinWait.SpinUntil(() => ManagedVoiceConverter.Instance.LatencySamples > 0, 5000));
        }

        /// <summary>Talks the voice through, then keeps going for the transmit tail.</summary>
        public float[] Talk(float[] voice, float pitch, float formant, int tailFrames = 20)
        {
            // Parameters and the recording state are set before the first frame, so the whole
            // voice is converted with the same factors.
            Changer.SetParams(pitch, formant);
            Changer.SetRecording(true);
            Recorder.TransmitEnabled = true;
            // Whole frames only: a remainder shorter than N samples is not spoken.
            int frames = voice.Length / N;
            var silence = new float[N];
            for (int k = 0; k < frames + tailFrames; k++)
            {
                if (k == frames)
                {
                    // Stopping flushes the converter. It happens before the first silent frame is
                    // written, so the tail in the ring is speech and goes out on the next pump.
                    Changer.SetRecording(false);
                    // the next frame comes 20 ms later in use: by then the flushed tail is in the ring
                    SpinWait.SpinUntil(() => Changer.GetLeftOutputBuffLength() >= N, 1000);
                }
                // Silence keeps the clock running after the speech, which gives the flushed tail
                // and the jitter buffer time to play out.
                Source.Write(k < frames ? voice.AsSpan(k * N, N) : silence);
                Recorder.Pump();
                Playback.Tick();
            }
            return Sink.ToArray();
        }

        public void Dispose()
        {
            // The recorder goes first, so nothing is still sending when playback is disposed; the
            // shared converter settings are reset last.
            Recorder.Dispose();
            Playback.Dispose();
            ManagedVoiceConverter.Instance.ConvertOnCallerThread = false;
            VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f;
        }
    }

    /// <summary>
    /// Finds the delay of y against x as the lag with the highest normalised correlation. It tries
    /// every eighth lag first, then each lag within 8 of the best one: a coarse best of 40 leads to
    /// a search from 32 to 48. The fine pass may therefore go up to 8 past maxLag.
    /// </summary>
    static (int lag, double corr) BestLag(float[] x, float[] y, int maxLag)
    {
        int best = 0;
        double bestC = -1;
        for (int lag = 0; lag <= maxLag; lag += 8) Check(lag);
        int coarse = best;
        for (int lag = Math.Max(0, coarse - 8); lag <= coarse + 8; lag++) Check(lag);
        return (best, bestC);

        void Check(int lag)
        {
            double sxy = 0, sxx = 0, syy = 0;
            // Only the overlap is compared, so a larger lag uses fewer samples when y is not
            // longer than x by that much.
            int n = Math.Min(x.Length, y.Length - lag);
            for (int i = 0; i < n; i++) { sxy += x[i] * y[i + lag]; sxx += x[i] * x[i]; syy += y[i + lag] * y[i + lag]; }
            // Dividing by both energies makes the result independent of volume; the small constant
            // prevents a division by zero on silence and gives 0 instead.
            double c = sxy / Math.Sqrt(sxx * syy + 1e-20);
            if (c > bestC) { bestC = c; best = lag; }
        }
    }

    /// <summary>
    /// Correlates the loudness of the two signals frame by frame (Pearson's coefficient over the
    /// RMS values). Waveform and overall volume drop out, so 1 means that loud and quiet frames
    /// fall at the same times. The inputs must already be aligned.
    /// </summary>
    static double EnvelopeCorrelation(float[] x, float[] y)
    {
        int frames = Math.Min(x.Length, y.Length) / N;
        var a = new double[frames];
        var b = new double[frames];
        for (int k = 0; k < frames; k++)
        {
            a[k] = ConverterQualityTests.Rms(x.AsSpan(k * N, N));
            b[k] = ConverterQualityTests.Rms(y.AsSpan(k * N, N));
        }
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (int k = 0; k < frames; k++) { sab += (a[k] - ma) * (b[k] - mb); saa += (a[k] - ma) * (a[k] - ma); sbb += (b[k] - mb) * (b[k] - mb); }
        return sab / Math.Sqrt(saa * sbb + 1e-20);
    }

    [Theory]
    [InlineData(VoiceSampleType.Float32)]
    [InlineData(VoiceSampleType.Int16)]
    public void DirectMode_SpeechComesOutOfTheSpeakerAsItWentIn(VoiceSampleType type)
    {
        var voice = TestVoices.Get().Female;
        using var rig = new Rig(type);
        var heard = rig.Talk(voice, 1f, 1f);
        var (lag, corr) = BestLag(voice, heard, N * 8);
        Assert.True(corr > 0.85, $"correlation {corr:0.000} at lag {lag}");
        // one frame in the converter and the codec's look-ahead: packets in step play the tick they arrive
        Assert.InRange(lag, N, 2 * N);
        // On a perfect link each packet sent is played exactly once, so a gap or a drop in the
        // jitter buffer would show here.
        Assert.Equal(rig.Link.Sent, rig.Remote.FramesPlayed);
    }

    /// <summary>
    /// Equal power means that the squares of the two gains add up to 1. Pan -1 to 1 maps to an
    /// angle of 0 to 90 degrees, with cosine for left and sine for right: 0.5 gives 67.5 degrees,
    /// hence 0.3827 and 0.9239.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.7071f, 0.7071f)]
    [InlineData(1f, 0f, 1f)]
    [InlineData(-1f, 1f, 0f)]
    [InlineData(0.5f, 0.3827f, 0.9239f)]
    public void OnAStereoSpeaker_AVoiceIsPlacedByItsPanAtEqualPower(float pan, float left, float right)
    {
        var stereo = new MemoryAudioSink(OpusCodec.SAMPLE_RATE, channels: 2);
        using var playback = new VoicePlayback(stereo);
        var remote = playback.GetOrAdd(7);
        remote.Pan = pan;
        // A volume other than 1 shows that pan and volume are independent: the checks divide by
        // the total level, so the factor cancels out.
        remote.Volume = 0.5f;
        using var encoder = new OpusVoiceEncoder();
        var tone = new float[N];
        var packet = new byte[OpusCodec.MAX_PACKET];
        for (int k = 0; k < 30; k++)
        {
            // The phase runs on from k * N, so the tone has no jump at frame borders.
            for (int i = 0; i < N; i++) tone[i] = 0.4f * MathF.Sin(2 * MathF.PI * 300 * (k * N + i) / OpusCodec.SAMPLE_RATE);
            remote.ReceiveFrame((ushort)k, packet.AsSpan(0, encoder.Encode(tone, packet)));
            playback.Tick();
        }
        var x = stereo.ToArray();
        // Each tick writes N left and right pairs, including the ticks before the first packet
        // plays.
        Assert.Equal(30 * 2 * N, x.Length);
        // the last ten frames, past the jitter buffer and the codec's start
        double l = 0, r = 0;
        // Samples are interleaved with left at the even index; 20 * N values are ten stereo
        // frames.
        for (int i = x.Length - 20 * N; i < x.Length; i += 2) { l += x[i] * x[i]; r += x[i + 1] * x[i + 1]; }
        double level = Math.Sqrt(l + r);
        Assert.True(level > 0, "nothing was played");
        Assert.Equal(left, Math.Sqrt(l) / level, 0.02);
        Assert.Equal(right, Math.Sqrt(r) / level, 0.02);
    }

    [Fact]
    public void WithTheChanger_TheFarEndHearsTheTargetVoiceAndTheWholeTail()
    {
        var voice = TestVoices.Get().Male;
        using var rig = new Rig();
        Assert.True(VoiceChangerOptions.TryGetFactors(VoiceSourceType.Male, VoiceTargetType.LittleGirl, out float p, out float f));
        var heard = rig.Talk(voice, p, f);
        var m = SpeechAnalysis.Analyse(heard, OpusCodec.SAMPLE_RATE);
        // The pitch is measured on what the speaker played, after conversion and coding, and must
        // have risen into the range of the target voice.
        Assert.InRange(m.F0, 260, 400);
        // everything captured while talking was sent: the flushed converter gave back the last frame too
        Assert.Equal(voice.Length / N, rig.Link.Sent);
        Assert.Equal(0, rig.Changer.GetLeftOutputBuffLength());
    }

    [Fact]
    public void OverALossyLink_SpeechStillComesThroughAndLossIsConcealed()
    {
        var voice = TestVoices.Get().Female;
        using var rig = new Rig();
        // Loss, reordering and duplication act together, so the jitter buffer has to sort, discard
        // and conceal in the same run.
        rig.Link.LossRate = 0.08;
        rig.Link.ReorderRate = 0.1;
        rig.Link.DuplicateRate = 0.05;
        var heard = rig.Talk(voice, 1f, 1f);
        // concealment does not keep the waveform, but the syllables come at the right times
        var (lag, _) = BestLag(voice, heard, N * 12);
        // Cuts the delay off first; without that the frames compared would hold different
        // syllables.
        double env = EnvelopeCorrelation(voice, heard.AsSpan(lag).ToArray());
        Assert.True(env > 0.7, $"envelope correlation {env:0.000}");
        Assert.True(rig.Remote.FramesConcealed > 0);
    }

    [Fact]
    public void TransmitSwitch_DecidesWhatIsSent_TheMeterHearsTheMicrophoneEitherWay()
    {
        using var rig = new Rig();
        var voice = TestVoices.Get().Male;
        rig.Changer.SetRecording(true);
        rig.Recorder.TransmitEnabled = false;
        // Starts 50 frames in and leaves playback alone, since only the sender's side is checked.
        for (int k = 0; k < 25; k++) { rig.Source.Write(voice.AsSpan((50 + k) * N, N)); rig.Recorder.Pump(); }
        Assert.Equal(0, rig.Link.Sent);
        Assert.InRange(rig.Recorder.LevelMeter.CurrentAvgAmp, 0.005f, 0.5f);
        rig.Recorder.TransmitEnabled = true;
        for (int k = 0; k < 5; k++) { rig.Source.Write(voice.AsSpan((75 + k) * N, N)); rig.Recorder.Pump(); }
        Assert.Equal(5, rig.Link.Sent);
        // The average must reach exactly zero, so after thirty silent frames no earlier speech may
        // still count in the meter.
        for (int k = 0; k < 30; k++) { rig.Source.Write(new float[N]); rig.Recorder.Pump(); }
        Assert.Equal(0f, rig.Recorder.LevelMeter.CurrentAvgAmp);
    }

    [Fact]
    public void TheSpeakingFlag_FollowsTheRemoteVoice()
    {
        using var rig = new Rig();
        var voice = TestVoices.Get().Male[..(N * 30)];
        Assert.False(rig.Remote.IsSpeaking);
        rig.Changer.SetRecording(true);
        rig.Recorder.TransmitEnabled = true;
        bool spoke = false;
        for (int k = 0; k < 30; k++)
        {
            rig.Source.Write(voice.AsSpan(k * N, N));
            rig.Recorder.Pump();
            rig.Playback.Tick();
            // Collected over the whole loop, because the flag cannot come on before the jitter
            // buffer starts to play.
            spoke |= rig.Remote.IsSpeaking;
        }
        Assert.True(spoke);
        rig.Recorder.TransmitEnabled = false;
        // Playback keeps ticking without packets, which lets the remote voice run dry and drop the
        // flag.
        for (int k = 0; k < 20; k++) { rig.Source.Write(new float[N]); rig.Recorder.Pump(); rig.Playback.Tick(); }
        Assert.False(rig.Remote.IsSpeaking);
    }

    [Fact]
    public void RecreatingTheVoice_GivesItAFreshProcessorAndDisposesTheOld()
    {
        using var rig = new Rig();
        var first = rig.Changer.mVoiceChangerProcessorFloat!;
        // A second start creates the local voice again, and the changer already attached must get
        // a new processor for it.
        rig.Recorder.StartRecording(threaded: false);
        var second = rig.Changer.mVoiceChangerProcessorFloat!;
        Assert.NotSame(first, second);
        Assert.True(SpinWait.SpinUntil(() => ManagedVoiceConverter.Instance.LatencySamples > 0, 5000));
        Assert.Equal(0, first.GetLeftOutputBuffLength());
        rig.Changer.SetRecording(true);
        rig.Recorder.TransmitEnabled = true;
        var voice = TestVoices.Get().Male;
        for (int k = 0; k < 10; k++) { rig.Source.Write(voice.AsSpan((40 + k) * N, N)); rig.Recorder.Pump(); }
        // The new converter starts empty, so up to two of the ten frames may pass before a full
        // converted frame is ready to send.
        Assert.InRange(rig.Link.Sent, 8, 10);
    }
}
