/*
 * Makes one synthetic male and one female voice, then feeds them to every later section. The first
 * section converts them with Shift, compares the analysis before and after, and judges the result
 * against the bands. The middle sections only print figures: converter, Opus and echo canceller
 * cost, then latency through ProcessorLatency and PipelineLag. The last section checks that direct
 * mode and block cutting leave samples unchanged. The voice table and that last check share the
 * failures counter, which decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Concentus;
using Vellio.VoiceConverter;
using Voice;

// Measures the voice pipeline and prints tables: what each target voice reaches from each source
// voice against the quality bar, converter and codec cost per 20 ms frame, and latency.
//   dotnet run -c Release --project bench/Vellio.Voice.Bench [-- --quick]
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// Cuts the converter timing from three rounds to one and the paced latency run from 250 frames to
// 100; the quality checks stay the same.
bool quick = args.Contains("--quick");
// 960 samples at 48,000 per second make one 20 ms frame.
const int FS = 48000, N = 960;

string dir = Path.Combine(Path.GetTempPath(), "vellio-voice-bench");
Directory.CreateDirectory(dir);
var male = SpeechSynth.Speak(Path.Combine(dir, "male.wav"), SpeechSynth.MALE);
var female = SpeechSynth.Speak(Path.Combine(dir, "female.wav"), SpeechSynth.FEMALE);
// The noisy variants keep the type of their clean voice, so they get the same factors and must
// meet the same bands.
var sources = new (string name, VoiceSourceType type, float[] x)[]
{
    ("male", VoiceSourceType.Male, male),
    ("female", VoiceSourceType.Female, female),
    ("male+noise", VoiceSourceType.Male, SpeechSynth.WithRoomNoise(male)),
    ("female+noise", VoiceSourceType.Female, SpeechSynth.WithRoomNoise(female)),
};
// the bar: F0 band for a target from a source; formants move by the factor
var bands = new Dictionary<(VoiceSourceType, VoiceTargetType), (float lo, float hi)>
{
    [(VoiceSourceType.Male, VoiceTargetType.Female)] = (180, 260),
    [(VoiceSourceType.Male, VoiceTargetType.LittleGirl)] = (260, 400),
    [(VoiceSourceType.Male, VoiceTargetType.LittleBoy)] = (200, 300),
    [(VoiceSourceType.Female, VoiceTargetType.Male)] = (85, 150),
};

// warm the code up so the first row's cost is not the compiler's
Shift(male[..(FS * 2)], 2.9f, 1.45f);
Console.WriteLine("Voice targets (median F0 and first two formants over voiced frames; env = measured stretch of the spectral envelope)");
Console.WriteLine($"{"source",-13} {"target",-10} {"pitch",5} {"form",5} | {"F0",5} {"F1",5} {"F2",5} | {"F0 ratio",8} {"F1 x",5} {"F2 x",5} {"env x",5} | {"bar",-12} {"cost",7}");
int failures = 0;
foreach (var (name, type, x) in sources)
{
    var before = SpeechAnalysis.Analyse(x, FS);
    Console.WriteLine($"{name,-13} {"(input)",-10} {"",5} {"",5} | {before.F0,5:0} {before.F1,5:0} {before.F2,5:0} |");
    foreach (VoiceTargetType target in Enum.GetValues<VoiceTargetType>())
    {
        VoiceChangerOptions.TryGetFactors(type, target, out float p, out float f);
        // Factors of 1 and 1 change nothing, so such a target gets no row; direct mode is checked
        // at the end instead.
        if (p == 1f && f == 1f) continue;
        var sw = Stopwatch.StartNew();
        var y = Shift(x, p, f);
        // Processing seconds per second of audio, which is the share of one core: 0.5 s spent on
        // 10 s of speech gives 0.050.
        double cost = sw.Elapsed.TotalSeconds / (x.Length / (double)FS);
        var a = SpeechAnalysis.Analyse(y, FS);
        float env = SpeechAnalysis.EnvelopeRatio(before, a);
        string bar = "";
        // Pairs without a band are still converted, saved and printed, but cannot fail the run.
        if (bands.TryGetValue((type, target), out var band))
        {
            bool f0ok = a.F0 >= band.lo && a.F0 <= band.hi;
            // The measured stretch may be off by 10% of the requested factor: for 1.45, roughly
            // 1.31 to 1.59 passes.
            bool envOk = Math.Abs(env / f - 1) <= 0.1;
            // Checks direction only: a factor above 1 needs both formants to rise, one below 1
            // needs both to fall. How far they move is left to the envelope test.
            bool dirOk = Math.Sign(a.F1 - before.F1) == Math.Sign(f - 1) && Math.Sign(a.F2 - before.F2) == Math.Sign(f - 1);
            bool ok = f0ok && envOk && dirOk;
            if (!ok) failures++;
            bar = $"{band.lo:0}-{band.hi:0} {(ok ? "PASS" : "FAIL")}";
        }
        WavFile.WriteMono16(Path.Combine(dir, $"{name}-{target}.wav"), y, FS);
        Console.WriteLine($"{name,-13} {target,-10} {p,5:0.00} {f,5:0.00} | {a.F0,5:0} {a.F1,5:0} {a.F2,5:0} | {a.F0 / before.F0,8:0.00} {a.F1 / before.F1,5:0.00} {a.F2 / before.F2,5:0.00} {env,5:0.00} | {bar,-12} {cost,6:0.000}c");
    }
}
Console.WriteLine($"(converted voices written to {dir}; cost in cores for one voice at 48 kHz, bar: <= 0.050)");
Console.WriteLine();

// converter cost per frame, steady state
Console.WriteLine("Converter cost per 20 ms frame at 48 kHz (one voice)");
Console.WriteLine($"{"factors",-14} {"mean us",8} {"p99 us",8} {"max us",8} {"cores",7}");
foreach (var (p, f) in new[] { (1f, 1f), (2.9f, 1.45f), (4.05f, 1.6f), (2.5f, 1.4f), (0.35f, 0.75f) })
{
    // Lowering factors are timed on the female voice and the others on the male, matching how the
    // targets are used.
    var x = p < 1 ? female : male;
    var sh = new PsolaShifter(FS);
    // The third argument selects direct mode, and is true only for the 1/1 pair.
    sh.SetFactors(p, f, p == 1f && f == 1f);
    var sink = new NullOut();
    int rounds = quick ? 1 : 3;
    var times = new List<double>();
    // The same shifter runs through all rounds, so later rounds measure it with its state already
    // filled.
    for (int r = 0; r < rounds; r++)
        for (int i = 0; i + N <= x.Length; i += N)
        {
            long t0 = Stopwatch.GetTimestamp();
            sh.Push(x.AsSpan(i, N), sink);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
        }
    // Drops the start-up frames, at most 50 or a quarter of the samples: 120 samples lose 30. This
    // has to come before the sort, while the list is still in time order.
    times.RemoveRange(0, Math.Min(50, times.Count / 4));
    times.Sort();
    double mean = times.Average();
    // A frame lasts 20,000 us, so a mean of 100 us is 0.0050 cores.
    Console.WriteLine($"{p:0.00}/{f:0.00}{(p == 1f && f == 1f ? " direct" : ""),-7} {mean,8:0.0} {times[(int)(times.Count * 0.99)],8:0.0} {times[^1],8:0.0} {mean / 20000,7:0.0000}");
}
Console.WriteLine();

// codec
Console.WriteLine("Opus, 20 ms frames, 48 kHz mono, 24 kbit/s VBR");
Console.WriteLine($"{"implementation",-40} {"encode us",10} {"decode us",10} {"bytes",6}");
foreach (bool native in new[] { true, false })
{
    // A process-wide switch that has to be set before the encoder and decoder are created. It is
    // only an attempt, so the version string in the row tells which implementation really ran.
    OpusCodecFactory.AttemptToUseNativeLibrary = native;
    var enc = OpusCodecFactory.CreateEncoder(FS, 1, Concentus.Enums.OpusApplication.OPUS_APPLICATION_VOIP);
    enc.Bitrate = OpusCodec.BITRATE;
    enc.UseVBR = true;
    enc.Complexity = 5;
    var dec = OpusCodecFactory.CreateDecoder(FS, 1);
    var packet = new byte[OpusCodec.MAX_PACKET];
    var outPcm = new float[N];
    double te = 0, td = 0;
    long bytes = 0;
    int frames = 0;
    for (int i = 0; i + N <= male.Length; i += N)
    {
        long t0 = Stopwatch.GetTimestamp();
        int len = enc.Encode(male.AsSpan(i, N), N, packet, packet.Length);
        long t1 = Stopwatch.GetTimestamp();
        dec.Decode(packet.AsSpan(0, len), outPcm, N, false);
        long t2 = Stopwatch.GetTimestamp();
        // The first 21 frames are coded but not counted, so the averages leave out warm-up while
        // encoder and decoder state stays continuous.
        if (i > N * 20) { te += Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds; td += Stopwatch.GetElapsedTime(t1, t2).TotalMicroseconds; bytes += len; frames++; }
    }
    Console.WriteLine($"{enc.GetVersionString(),-40} {te / frames,10:0.0} {td / frames,10:0.0} {bytes / (double)frames,6:0}");
}
// The last pass left this off; the pipeline run further down should not inherit that.
OpusCodecFactory.AttemptToUseNativeLibrary = true;
Console.WriteLine();

// echo canceller
{
    var reference = new EchoReference();
    var aec = new EchoCanceller { Enabled = true };
    aec.Init(reference);
    var frame = new float[N];
    var times = new List<double>();
    for (int i = 0; i + N <= female.Length; i += N)
    {
        // The played voice goes into the reference before the microphone frame is processed, as
        // the canceller reads its far end from there.
        reference.Write(female.AsSpan(i, N));
        // Process works on the buffer it is given, so the voice is copied first to keep male
        // intact for later sections. The modulo wraps the position so that a full frame always
        // fits, even if female is longer.
        male.AsSpan(i % (male.Length - N), N).CopyTo(frame);
        long t0 = Stopwatch.GetTimestamp();
        aec.Process(frame);
        times.Add(Stopwatch.GetElapsedTime(t0).TotalMicroseconds);
    }
    // Discards the first 20 frames as warm-up; the recording must hold at least that many, or
    // RemoveRange throws.
    times.RemoveRange(0, 20);
    Console.WriteLine($"Echo canceller (256 ms tail): {times.Average():0.0} us per 20 ms frame, {times.Average() / 20000:0.0000} cores");
    Console.WriteLine();
}

// latency
Console.WriteLine("Latency, input to output");
Console.WriteLine($"  converter alone: {new PsolaShifter(FS).Latency * 1000.0 / FS:0.0} ms (fixed look-ahead of the pitch marks and grains)");
foreach (var (p, f) in new[] { (1f, 1f), (2.9f, 1.45f) })
{
    // One click goes in every ten frames, so a quick run has 10 clicks and a full one 25.
    var lat = ProcessorLatency(p, f, quick ? 100 : 250);
    Console.WriteLine($"  voice processor, real-time paced, {p:0.00}/{f:0.00}: first frame after {lat.first} frames; steady lag median {lat.median:0.0} ms, max {lat.max:0.0} ms (bar: <= 60 ms)");
}
var full = PipelineLag(male);
Console.WriteLine($"  capture -> changer -> Opus -> jitter buffer (as deep as arrivals need) -> speaker: {full:0.0} ms");

Console.WriteLine();

// direct mode and block joins
{
    var direct = Shift(male, 1f, 1f);
    double maxDiff = 0;
    // Compares sample by sample without any shift, so direct mode must add no delay to the
    // collected output.
    for (int i = 0; i < male.Length; i++) maxDiff = Math.Max(maxDiff, Math.Abs(direct[i] - male[i]));
    var whole = Shift(female, 4.05f, 1.6f);
    var sh = new PsolaShifter(FS);
    sh.SetFactors(4.05f, 1.6f, false);
    var o = new ListOut(female.Length);
    // The fixed seed gives the same block cuts on each run, so a difference can be reproduced.
    var rng = new Random(5);
    // Blocks are 1 to 2,999 samples, cut short at the end of the input; i advances inside the body
    // by the size just pushed.
    for (int i = 0; i < female.Length;) { int n = Math.Min(rng.Next(1, 3000), female.Length - i); sh.Push(female.AsSpan(i, n), o); i += n; }
    sh.Flush(o);
    double joinDiff = 0;
    for (int i = 0; i < whole.Length; i++) joinDiff = Math.Max(joinDiff, Math.Abs(whole[i] - o.Samples[i]));
    // Both tests demand exact equality, with no tolerance for rounding.
    bool okDirect = maxDiff == 0, okJoins = joinDiff == 0;
    if (!okDirect || !okJoins) failures++;
    Console.WriteLine($"Direct mode: largest difference from the input {maxDiff:0.######} ({(okDirect ? "PASS" : "FAIL")})");
    Console.WriteLine($"Block joins: output cut in random blocks vs 20 ms blocks differs by at most {joinDiff:0.######} ({(okJoins ? "PASS" : "FAIL")})");
}
Console.WriteLine();
Console.WriteLine(failures == 0 ? "quality bar: all PASS" : $"quality bar: {failures} FAIL");
return failures == 0 ? 0 : 1;

static float[] Shift(float[] x, float pitch, float formant)
{
    // A fresh shifter for each call keeps one conversion's state out of the next.
    var sh = new PsolaShifter(48000);
    sh.SetFactors(pitch, formant, pitch == 1f && formant == 1f);
    var o = new ListOut(x.Length);
    for (int i = 0; i < x.Length; i += 960) sh.Push(x.AsSpan(i, Math.Min(960, x.Length - i)), o);
    // Releases the samples still held back by the look-ahead; without it the output would end
    // early.
    sh.Flush(o);
    return o.Samples.ToArray();
}

// A click every 200 ms through the real processor and threaded converter, fed at the pace of a
// microphone; the lag is from the click going in to the click coming out.
static (int first, double median, double max) ProcessorLatency(float pitch, float formant, int frames)
{
    const int FS = 48000, N = 960;
    var filter = new VoiceChangerFilter(ManagedVoiceConverter.Instance);
    var p = new VoiceChangerProcessorFloat(FS, filter) { Enabled = true };
    // Waits up to five seconds for the shared converter to report its latency, then carries on
    // whether or not it did.
    SpinWait.SpinUntil(() => ManagedVoiceConverter.Instance.LatencySamples > 0, 5000);
    p.SetParams(pitch, formant);
    p.SetRecording(true);
    var frame = new float[N];
    var lags = new List<double>();
    var clock = Stopwatch.StartNew();
    long outSamples = 0;
    int first = -1;
    var clicks = new List<long>();
    for (int k = 0; k < frames; k++)
    {
        while (clock.Elapsed.TotalMilliseconds < k * 20.0) Thread.Sleep(1);
        Array.Clear(frame);
        if (k % 10 == 5)
        {
            // a 5 ms burst of 1 kHz, not a single sample: the converter keeps digital silence silent, and
            // a lone sample in it is no sound it has to carry
            for (int i = 0; i < 240; i++) frame[100 + i] = 0.8f * MathF.Sin(2 * MathF.PI * 1000 * i / FS);
            // Stored as an absolute input position: the click in frame 5 is at 5 * 960 + 100 =
            // 4,900.
            clicks.Add(k * (long)N + 100);
        }
        var o = p.Process(frame);
        // A null result means no output for this frame yet; first records the earliest frame that
        // gave some.
        if (o is null) continue;
        if (first < 0) first = k;
        for (int i = 0; i < o.Length; i++)
            if (Math.Abs(o[i]) > 0.3f)
            {
                // the output sample index is where it was in the stream; the lag is how late it came out
                long inputEnd = (k + 1) * (long)N;
                long produced = outSamples + i;
                var click = clicks.LastOrDefault(c => c <= produced + N);
                // Counts from the click to the end of the input fed so far. A click at 4,900 heard
                // while frame 6 is processed gives 6,720 - 4,900 = 1,820 samples, or 37.9 ms.
                // Clicks sit at the same offset in their frame, so the lag moves in 20 ms steps.
                lags.Add((inputEnd - click) * 1000.0 / FS);
                break;
            }
        outSamples += o.Length;
    }
    p.Dispose();
    // These fields are static and outlive the processor, so they go back to neutral before the
    // next measurement.
    VoiceChangerFilter.mPitch = VoiceChangerFilter.mFormant = 1f;
    lags.Sort();
    return (first, lags.Count > 0 ? lags[lags.Count / 2] : double.NaN, lags.Count > 0 ? lags[^1] : double.NaN);
}

// Direct mode through the whole local pipeline on loopback, the lag found by cross-correlation.
static double PipelineLag(float[] x)
{
    const int N = 960;
    var source = new PushAudioSource(48000);
    var sink = new MemoryAudioSink(48000);
    using var playback = new VoicePlayback(sink);
    var remote = playback.GetOrAdd(1);
    var changer = new VoiceChanger();
    // Frames the recorder sends go straight to the remote voice of the same playback, with no
    // network between.
    using var recorder = new VoiceRecorder(source, new LoopbackVoiceLink(() => remote));
    recorder.AddComponent(changer);
    // Without its own thread the recorder advances only when Pump is called, which keeps capture
    // and playback in step in the loop below.
    recorder.StartRecording(threaded: false);
    SpinWait.SpinUntil(() => ManagedVoiceConverter.Instance.LatencySamples > 0, 5000);
    changer.SetParams(1f, 1f);
    changer.SetRecording(true);
    recorder.TransmitEnabled = true;
    for (int k = 0; k < x.Length / N; k++)
    {
        // One step per frame: write, pump, then tick, so a frame can reach playback within its own
        // step. Nothing waits on the clock, so the result is delay in the stream and not computing
        // time.
        source.Write(x.AsSpan(k * N, N));
        recorder.Pump();
        playback.Tick();
    }
    var y = sink.ToArray();
    int best = 0;
    double bestC = double.NegativeInfinity;
    // Tries delays from 0 to 9,599 samples, just under 200 ms; a longer delay cannot be found.
    for (int lag = 0; lag < N * 10; lag++)
    {
        double s = 0;
        // Correlates one second of speech, starting half a second in to skip the start-up. The
        // input needs at least 72,000 samples and the output 81,599, or the index runs past the
        // end.
        for (int i = 0; i < 48000; i++) s += x[i + 24000] * y[i + 24000 + lag];
        if (s > bestC) { bestC = s; best = lag; }
    }
    // The delay with the largest sum wins; 2,400 samples would be 50.0 ms.
    return best * 1000.0 / 48000;
}

/// <summary>
/// Collects the emitted samples in order. They are copied one by one because a span cannot be kept
/// after the call; the capacity only avoids regrowing the list.
/// </summary>
sealed class ListOut(int capacity) : IShifterOutput
{
    public readonly List<float> Samples = new(capacity);
    public void Emit(ReadOnlySpan<float> s) { foreach (var v in s) Samples.Add(v); }
}

/// <summary>
/// Discards the output, so the converter timings do not include storing samples.
/// </summary>
sealed class NullOut : IShifterOutput
{
    public void Emit(ReadOnlySpan<float> s) { }
}
