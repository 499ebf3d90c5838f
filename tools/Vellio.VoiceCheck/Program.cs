/*
 * Parses the options, opens a microphone or WAV input and the wanted outputs, then wires recorder,
 * voice changer and playback into a loopback. The remote voice made by the playback is what the
 * recorder's link delivers to, so one process both sends and hears. A polling loop then handles
 * keys, time limit and level meter until something ends it. Shutdown stops the recorder and the
 * playback before the collected samples are written out.
 */
using System.Globalization;
using Vellio.VoiceConverter;
using Voice;

// Hear the voice changer on your own microphone (use headphones), through the same pipeline the
// game uses: microphone -> voice changer -> Opus -> jitter buffer -> speaker.
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

var source = VoiceSourceType.Male;
var target = VoiceTargetType.Female;
string? wavIn = null, wavOut = null;
double seconds = 0;
bool speakerOn = true;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Advances i past the value, so the loop does not read it as an option. A missing value
    // throws.
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
    switch (a)
    {
        case "--source": source = Enum.Parse<VoiceSourceType>(Next(), ignoreCase: true); break;
        case "--target": target = Enum.Parse<VoiceTargetType>(Next(), ignoreCase: true); break;
        case "--wav": wavIn = Next(); break;
        case "--out": wavOut = Next(); break;
        case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--no-speaker": speakerOn = false; break;
        case "-h" or "--help":
            Console.WriteLine("""
                Vellio voice check: hear the voice changer on your microphone (use headphones).
                  --source male|female        your own voice (default male)
                  --target Original|Female|LittleGirl|Male|LittleBoy   (default Female)
                  --wav FILE                  take the voice from a WAV file instead of the microphone
                  --out FILE                  also write what is played to a WAV file
                  --seconds S                 stop after S seconds (default: until q or the file ends)
                  --no-speaker                do not play, only meter (and --out)
                While running: 0-4 pick the target, s switches the source, q quits.
                """);
            return 0;
        default: Console.Error.WriteLine($"unknown option {a} (see --help)"); return 2;
    }
}

IAudioSource input;
if (wavIn is not null)
{
    var x = WavFile.ReadMono(wavIn, out int fs);
    // Nothing here resamples, so a file at another rate is refused.
    if (fs != OpusCodec.SAMPLE_RATE) { Console.Error.WriteLine($"{wavIn}: {fs} Hz; the voice runs at 48000 Hz (sox in.wav -r 48000 out.wav)"); return 2; }
    input = new WavFileSource(x, fs, paced: true);
}
else
{
    var mic = SdlCaptureDevice.TryOpen(out string? err);
    if (mic is null) { Console.Error.WriteLine("no microphone: " + err); return 3; }
    input = mic;
}

var sinks = new List<IAudioSink>();
SdlPlaybackDevice? speaker = null;
if (speakerOn)
{
    speaker = SdlPlaybackDevice.TryOpen(out string? err);
    // Unlike a missing microphone, which ends the run with 3, a missing speaker only leaves the
    // list without it.
    if (speaker is null) Console.Error.WriteLine("no speaker (" + err + "); metering only");
    else sinks.Add(speaker);
}
// Played samples are gathered in memory and reach the disk only after the loop has ended.
var recording = wavOut is not null ? new MemoryAudioSink(OpusCodec.SAMPLE_RATE) : null;
if (recording is not null) sinks.Add(recording);

using var playback = new VoicePlayback(new TeeSink(sinks));
var remote = playback.GetOrAdd(1);
var changer = new VoiceChanger();
using var recorder = new VoiceRecorder(input, new LoopbackVoiceLink(() => remote));
recorder.AddComponent(changer);
recorder.StartRecording();
playback.Start();

void Apply()
{
    // When there are no factors for the pair, the changer keeps its earlier parameters, though the
    // line below still prints the new choice.
    if (VoiceChangerOptions.TryGetFactors(source, target, out float p, out float f)) changer.SetParams(p, f);
    Console.WriteLine($"\nsource {source}, target {target}");
}
Apply();
changer.SetRecording(true);
recorder.TransmitEnabled = true;
Console.WriteLine($"codec {recorder.CodecVersion}; converter latency {ManagedVoiceConverter.Instance.LatencySamples * 1000 / OpusCodec.SAMPLE_RATE} ms. 0-4 target, s source, q quit.");

var started = DateTime.UtcNow;
while (true)
{
    // Zero, the default, means no time limit.
    if (seconds > 0 && (DateTime.UtcNow - started).TotalSeconds >= seconds) break;
    // The half second lets audio still in the pipeline come out before shutdown.
    if (input.Ended) { Thread.Sleep(500); break; }
    // Console.KeyAvailable throws when input is redirected, so that is tested first; such a run
    // ends by time or end of input.
    if (!Console.IsInputRedirected && Console.KeyAvailable)
    {
        var k = Console.ReadKey(intercept: true).KeyChar;
        if (k == 'q') break;
        // The digit is the enum's numeric value: '3' - '0' gives 3.
        if (k is >= '0' and <= '4') { target = (VoiceTargetType)(k - '0'); Apply(); }
        if (k == 's') { source = source == VoiceSourceType.Male ? VoiceSourceType.Female : VoiceSourceType.Male; Apply(); }
    }
    float level = recorder.LevelMeter.CurrentAvgAmp * 50f;
    // An average amplitude of 0.01 gives level 0.5 and 15 bars; from 0.02 up the meter stays full
    // at 30.
    int bars = (int)Math.Clamp(level * 30, 0, 30);
    // The carriage return redraws the same line, and the fixed widths overwrite what the last pass
    // left.
    Console.Write($"\rmic [{new string('#', bars),-30}] {(remote.IsSpeaking ? "speaking" : "        ")} ");
    Thread.Sleep(100);
}
changer.SetRecording(false);
// Recorder and playback keep running for this pause, so speech already under way can still arrive.
Thread.Sleep(300);
recorder.StopRecording();
playback.Stop();
Console.WriteLine();
if (recording is not null && wavOut is not null)
{
    WavFile.WriteMono16(wavOut, recording.ToArray(), OpusCodec.SAMPLE_RATE);
    Console.WriteLine("wrote " + wavOut);
}
speaker?.Dispose();
return 0;

/// <summary>
/// Hands the same samples to each sink in turn. With an empty list they are dropped, which lets the
/// meter work with no output at all.
/// </summary>
sealed class TeeSink(List<IAudioSink> sinks) : IAudioSink
{
    public int SampleRate => OpusCodec.SAMPLE_RATE;
    public void Write(ReadOnlySpan<float> samples) { foreach (var s in sinks) s.Write(samples); }
    /// <summary>
    /// Left empty because the sinks belong to the code above, which disposes the speaker itself and
    /// reads the recording after playback stops.
    /// </summary>
    public void Dispose() { }
}
