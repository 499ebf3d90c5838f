using Vellio.VoiceConverter;
using Voice;

namespace Vellio.Voice.Tests;

/// <summary>
/// Faults heard on recorded speech, each shown on a synthetic signal that has the trait that set it off:
/// onsets after digital silence, noise without a pitch, and voices across the adult range.
/// </summary>
public sealed class ConverterFaultTests
{
    const int FS = TestVoices.FS;

    /// <summary>A voiced sound: harmonics falling off like a glottal source, up to 4 kHz.</summary>
    static float[] Voiced(float f0, int samples, float amp = 0.3f, int startPhase = 0)
    {
        var x = new float[samples];
        int harmonics = (int)(4000 / f0);
        for (int i = 0; i < samples; i++)
        {
            double t = (double)(i + startPhase) / FS, v = 0;
            for (int k = 1; k <= harmonics; k++) v += Math.Sin(2 * Math.PI * f0 * k * t) / k;
            x[i] = (float)(amp * v / 1.7);
        }
        return x;
    }

    static float[] Noise(int samples, float amp, int seed)
    {
        var rng = new Random(seed);
        return Enumerable.Range(0, samples).Select(_ => (float)(amp * (rng.NextDouble() * 2 - 1))).ToArray();
    }

    /// <summary>Words after digital silence: the output stays silent until the input starts, and starts without a step.</summary>
    [Theory]
    [InlineData(100f, 2.9f, 1.45f)]
    [InlineData(100f, 4.05f, 1.6f)]
    [InlineData(120f, 2.5f, 1.4f)]
    [InlineData(210f, 0.35f, 0.75f)]
    public void AfterDigitalSilence_NothingComesOutBeforeTheOnsetAndTheOnsetHasNoTick(float f0, float pitch, float formant)
    {
        const int words = 6, gap = FS / 2, word = FS * 3 / 10;
        var x = new float[words * (gap + word)];
        for (int w = 0; w < words; w++)
        {
            var v = Voiced(f0 * (1 + 0.03f * w), word);
            // a word that starts at full level, as a clipped recording or a noise gate gives
            v.CopyTo(x, w * (gap + word) + gap);
        }
        var y = ConverterQualityTests.Shift(x, pitch, formant);
        float steady = 0;
        for (int w = 0; w < words; w++)
        {
            int onset = w * (gap + word) + gap;
            for (int i = onset + FS / 10; i < onset + word - FS / 20; i++) steady = Math.Max(steady, Math.Abs(y[i] - y[i - 1]));
        }
        for (int w = 0; w < words; w++)
        {
            int onset = w * (gap + word) + gap;
            float before = 0, step = 0;
            for (int i = onset - gap / 2; i < onset; i++) before = Math.Max(before, Math.Abs(y[i]));
            for (int i = onset; i < onset + FS / 100; i++) step = Math.Max(step, Math.Abs(y[i] - y[i - 1]));
            Assert.True(before < 1e-4f, $"word {w}: {before} before its onset");
            Assert.True(step <= steady * 1.2f, $"word {w}: a step of {step} at the onset, {steady} at most inside the word");
        }
    }

    /// <summary>Noise has no period: the converted noise must not repeat itself at any lag of a voice's pitch.</summary>
    [Theory]
    [InlineData(4.05f, 1.6f)]
    [InlineData(2.9f, 1.45f)]
    [InlineData(0.35f, 0.75f)]
    public void Noise_DoesNotTakeOnAPeriod(float pitch, float formant)
    {
        var x = Noise(FS * 2, 0.05f, 11);
        var y = ConverterQualityTests.Shift(x, pitch, formant);
        var s = y.AsSpan(FS / 4);
        double e = 0;
        foreach (var v in s) e += v * v;
        double worst = 0;
        int worstLag = 0;
        // lags of voice pitch from 80 to 1000 Hz
        for (int lag = FS / 1000; lag <= FS / 80; lag++)
        {
            double c = 0;
            for (int i = 0; i + lag < s.Length; i++) c += s[i] * s[i + lag];
            if (c / e > worst) { worst = c / e; worstLag = lag; }
        }
        Assert.True(worst < 0.15, $"the noise repeats at {worstLag} samples ({FS / (double)worstLag:0} Hz): correlation {worst:0.00}");
        Assert.InRange(ConverterQualityTests.Rms(s) / ConverterQualityTests.Rms(x), 0.4, 2.5);
    }

    /// <summary>Each voice of the table lands in its band whatever the speaker's own pitch within the adult range.</summary>
    [Theory]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.Female, 180, 260)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.LittleGirl, 260, 400)]
    [InlineData(VoiceSourceType.Male, VoiceTargetType.LittleBoy, 200, 300)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.LittleGirl, 260, 400)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.LittleBoy, 200, 300)]
    [InlineData(VoiceSourceType.Female, VoiceTargetType.Male, 85, 150)]
    public void EveryAdultVoice_LandsInTheTargetsBand(VoiceSourceType source, VoiceTargetType target, float lo, float hi)
    {
        Assert.True(VoiceChangerOptions.TryGetFactors(source, target, out float pitch, out float formant));
        float[] speakers = source == VoiceSourceType.Male ? [85f, 95f, 120f, 150f, 180f] : [165f, 190f, 220f, 255f];
        foreach (var f0 in speakers)
        {
            var y = ConverterQualityTests.Shift(Voiced(f0, FS * 2), pitch, formant);
            var measured = SpeechAnalysis.Analyse(y.AsSpan(FS), FS).F0;
            Assert.True(measured >= lo && measured <= hi, $"a {f0} Hz speaker comes out at {measured:0} Hz, not within {lo}–{hi}");
        }
    }
}
