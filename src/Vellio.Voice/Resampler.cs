/*
 * Computes each output sample as a weighted average of the input samples around its position in
 * the source, using a Blackman-windowed sinc as weights.
 */
namespace Voice;

/// <summary>Offline sample-rate conversion with a windowed-sinc filter, for files in another rate than the voice's.</summary>
public static class Resampler
{
    const int HALF_TAPS = 24;

    public static float[] Resample(ReadOnlySpan<float> x, int fromRate, int toRate)
    {
        if (fromRate <= 0 || toRate <= 0) throw new ArgumentOutOfRangeException(nameof(fromRate));
        if (fromRate == toRate) return x.ToArray();
        double step = fromRate / (double)toRate;
        // below the lower Nyquist frequency, with a little room for the filter's slope
        double cutoff = 0.95 * Math.Min(1.0, toRate / (double)fromRate);
        // Widened to long because the product soon passes int: towards 48000 Hz, 44740 samples are
        // enough.
        int outLen = (int)((long)x.Length * toRate / fromRate);
        var y = new float[outLen];
        // A lower cutoff stretches the sinc, so the window widens with it: about 25 input samples
        // each side when upsampling, 76 from 48000 to 16000.
        double halfWidth = HALF_TAPS / cutoff;
        for (int n = 0; n < outLen; n++)
        {
            double t = n * step;
            int lo = (int)Math.Ceiling(t - halfWidth), hi = (int)Math.Floor(t + halfWidth);
            double acc = 0, norm = 0;
            for (int k = Math.Max(0, lo); k <= Math.Min(x.Length - 1, hi); k++)
            {
                double d = k - t;
                double arg = Math.PI * d * cutoff;
                double sinc = Math.Abs(arg) < 1e-9 ? 1.0 : Math.Sin(arg) / arg;
                double w = 0.42 + 0.5 * Math.Cos(Math.PI * d / halfWidth) + 0.08 * Math.Cos(2 * Math.PI * d / halfWidth);
                double c = sinc * w;
                acc += c * x[k];
                norm += c;
            }
            // Dividing by the weight sum keeps a constant input at its level, even at the ends
            // where the window is cut short.
            y[n] = norm > 1e-9 ? (float)(acc / norm) : 0f;
        }
        return y;
    }
}
