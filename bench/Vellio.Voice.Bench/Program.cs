using Vellio.VoiceConverter;
using Voice;

sealed class ListOut : IShifterOutput
{
    public readonly List<float> Samples = new();
    public void Emit(ReadOnlySpan<float> s) { foreach (var v in s) Samples.Add(v); }
}

static class Program
{
    static void Main(string[] args)
    {
        foreach (var file in args)
        {
            var x = WavFile.ReadMono(file, out int fs);
            var m = SpeechAnalysis.Analyse(x, fs);
            Console.WriteLine($"{file}: fs={fs} F0={m.F0:0} F1={m.F1:0} F2={m.F2:0} n={m.VoicedFrames}");
            foreach (var (p, f) in new[] { (1f, 1f), (2.9f, 1.45f), (4.05f, 1.6f), (2.5f, 1.4f), (0.35f, 0.75f), (1.15f, 1.2f), (0.95f, 0.75f) })
            {
                var sh = new PsolaShifter(fs);
                sh.SetFactors(p, f, false);
                var o = new ListOut();
                var sw = System.Diagnostics.Stopwatch.StartNew();
                for (int i = 0; i + 960 <= x.Length; i += 960) sh.Push(x.AsSpan(i, 960), o);
                sh.Flush(o);
                double ms = sw.Elapsed.TotalMilliseconds;
                var y = o.Samples.ToArray();
                var r = SpeechAnalysis.Analyse(y, fs);
                Console.WriteLine($"  p={p} f={f}: F0={r.F0:0} F1={r.F1:0} F2={r.F2:0} env={SpeechAnalysis.EnvelopeRatio(m, r):0.00} n={r.VoicedFrames} cost={ms / (x.Length / (double)fs) / 1000:0.0000} core");
                WavFile.WriteMono16($"/tmp/vt/out_{Path.GetFileNameWithoutExtension(file)}_{p}_{f}.wav", y, fs);
            }
        }
    }
}
