/*
 * Runs speech and noise through PsolaShifter directly, without the converter's ring or threads,
 * and measures pitch, formants and level before and after. Shift is the common path: it pushes the
 * signal in frames, flushes, and returns as many samples as went in. Other test classes use Shift,
 * Rms and CollectingOutput too, so a change to them reaches further than the tests here.
 */
using Vellio.VoiceConverter;
using Voice;

namespace Vellio.Voice.Tests;

sealed class CollectingOutput : IShifterOutput
{
    public readonly List<float> Samples = new();
    /// <summary>
    /// A span cannot be stored beyond the call, so the samples are copied out one by one.
    /// </summary>
    public void Emit(ReadOnlySpan<float> s) { foreach (var v in s) Samples.Add(v); }
}

/// <summary>What each target does to real speech: F0 band, formant shift, and stability on noise.</summary>
public sealed class ConverterQualityTests
{
    /// <summary>
    /// Both factors at exactly 1 select direct mode. The last frame may be shorter than the others,
    /// and the flush brings out what the shifter still holds; the length check lets callers compare
    /// input and output at the same index.
    /// </summary>
    public static float[] Shift(float[] x, float pitch, float formant, int frame = 960)
    {
        var sh = new PsolaShifter(TestVoices.FS);
        sh.SetFactors(pitch, formant, pitch == 1f && formant == 1f);
        var o = new CollectingOutput();
        for (int i = 0; i < x.Length; i += frame) sh.Push(x.AsSpan(i, Math.Min(frame, x.Length - i)), o);
        sh.Flush(o);
        Assert.Equal(x.Length, o.Samples.Count);
        return o.Samples.ToArray();
    }

    [Theory]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.Female, 180, 260)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.LittleGirl, 260, 400)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.LittleBoy, 200, 300)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.Male, 85, 150)]
    public void EachTarget_LandsF0InItsBandAndMovesTheFormantsByTheFactor(VoiceSourceType source, VoiceTargetType target, float lo, float hi)
    {
        var voices = TestVoices.Get();
        var x = source == VoiceSourceType.Male ? voices.Male : voices.Female;
        Assert.True(VoiceChangerOptions.TryGetFactors(source, target, out float pitch, out float formant));
        var before = SpeechAnalysis.Analyse(x, TestVoices.FS);
        var after = SpeechAnalysis.Analyse(Shift(x, pitch, formant), TestVoices.FS);

        Assert.InRange(after.F0, lo, hi);
        // the envelope as a whole is stretched by the factor
        Assert.InRange(SpeechAnalysis.EnvelopeRatio(before, after), formant * 0.9f, formant * 1.1f);
        // and the first two formants move the same way, by roughly that much
        foreach (var (b, a) in new[] { (before.F1, after.F1), (before.F2, after.F2) })
        {
            // The share of the intended shift on a log scale: 0 is no move, 1 the full factor, and
            // it works for factors below 1 as well. With a factor of 1.45, a formant going from
            // 500 to 650 Hz gives 0.262 / 0.372, about 0.7.
            double moved = Math.Log(a / b) / Math.Log(formant);
            Assert.InRange(moved, 0.3, 1.6);
        }
    }

    [Fact]
    public void OnANoisyRecording_TheTargetStillHoldsAndTheNoiseStaysNoise()
    {
        var voices = TestVoices.Get();
        var noisy = TestVoices.WithRoomNoise(voices.Male);
        var after = SpeechAnalysis.Analyse(Shift(noisy, 2.9f, 1.45f), TestVoices.FS);
        Assert.InRange(after.F0, 180, 260);

        // noise alone neither blows up nor disappears
        var noiseOnly = TestVoices.WithRoomNoise(new float[TestVoices.FS * 2].Select((_, i) => i == 0 ? 0.3f : 0f).ToArray());
        var y = Shift(noiseOnly, 4.05f, 1.6f);
        Assert.All(y, v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1f));
        // Skipping the first 0.1 s keeps the single 0.3 impulse at sample 0 out of both levels.
        double rx = Rms(noiseOnly.AsSpan(4800)), ry = Rms(y.AsSpan(4800));
        Assert.InRange(ry / rx, 0.3, 3);
    }

    [Fact]
    public void Loudness_StaysCloseToTheInput()
    {
        var voices = TestVoices.Get();
        foreach (var (p, f) in new[] { (2.9f, 1.45f), (4.05f, 1.6f), (0.35f, 0.75f) })
        {
            var y = Shift(voices.Male, p, f);
            Assert.InRange(Rms(y) / Rms(voices.Male), 0.5, 2.0);
        }
    }

    /// <summary>
    /// An empty span gives 0, because the divisor is at least 1.
    /// </summary>
    public static double Rms(ReadOnlySpan<float> x)
    {
        double e = 0;
        foreach (var v in x) e += v * v;
        return Math.Sqrt(e / Math.Max(1, x.Length));
    }
}
