/*
 * Measures a voice from a whole recording and compares two such measurements. Analyse decimates
 * the signal to roughly 16 kHz and steps through it in overlapping frames; YinF0 gives each
 * frame's pitch and decides with its loudness whether the frame counts as voiced. Voiced frames
 * are pre-emphasised, windowed and passed to Formants, which fits a linear predictor, picks two
 * peaks and adds the frame's log envelope to a running sum. The medians and the averaged envelope
 * form a Measure, and EnvelopeRatio takes two of those to find the frequency stretch between them.
 * No state is kept between calls.
 */
namespace Vellio.VoiceConverter;

/// <summary>Offline measurements of a voice: median F0 and median first two formants.</summary>
public static class SpeechAnalysis
{
    /// <summary>
    /// VoicedFrames counts frames that passed the pitch gate, which can exceed the number behind
    /// F1, F2 and Envelope because the formant search may still reject a frame. With no accepted
    /// frames the medians are 0 and the envelope is all zeros.
    /// </summary>
    public readonly record struct Measure(float F0, float F1, float F2, int VoicedFrames, double[] Envelope);

    /// <summary>
    /// Envelope point k lies at 100 + 10·k Hz, so 490 points reach 4990 Hz. Formants writes on this
    /// grid and EnvelopeRatio indexes by it, so both depend on the same three values.
    /// </summary>
    const double ENV_LO = 100, ENV_STEP = 10;
    const int ENV_POINTS = 490;

    /// <summary>
    /// The stretch of the spectral envelope from one voice to another: the factor a for which the
    /// mean log envelope of <paramref name="to"/> at a·f best matches that of <paramref name="from"/> at f.
    /// </summary>
    public static float EnvelopeRatio(Measure from, Measure to)
    {
        double best = double.NegativeInfinity;
        float bestA = 1f;
        // The bound sits slightly above 2 because repeated float additions of 0.01 need not land
        // on 2 exactly.
        for (float a = 0.5f; a <= 2.001f; a += 0.01f)
        {
            // compare over 250..3500 Hz of the source envelope
            double sx = 0, sy = 0, sxx = 0, syy = 0, sxy = 0;
            int n = 0;
            for (double f = 250; f <= 3500; f += ENV_STEP)
            {
                double g = f * a;
                int k = (int)((g - ENV_LO) / ENV_STEP);
                // Stretched frequencies past the grid are left out: at a = 2, f = 3500 maps to
                // 7000 Hz, index 690. Larger factors are therefore scored on fewer points.
                if (k < 0 || k + 1 >= ENV_POINTS) continue;
                double fr = (g - ENV_LO) / ENV_STEP - k;
                double y = to.Envelope[k] * (1 - fr) + to.Envelope[k + 1] * fr;
                double x = from.Envelope[(int)((f - ENV_LO) / ENV_STEP)];
                sx += x; sy += y; sxx += x * x; syy += y * y; sxy += x * y; n++;
            }
            if (n < 20) continue;
            double cov = sxy - sx * sy / n, vx = sxx - sx * sx / n, vy = syy - sy * sy / n;
            // Pearson correlation ignores offset and scale, so only the envelopes' shapes are
            // compared. The floor avoids dividing by zero when one is flat.
            double r = cov / Math.Sqrt(Math.Max(vx * vy, 1e-30));
            if (r > best) { best = r; bestA = a; }
        }
        return bestA;
    }

    public static Measure Analyse(ReadOnlySpan<float> signal, int sampleRate)
    {
        // 48000 Hz gives a factor of 3 and 16000 Hz; 44100 Hz also gives 3, hence 14700 Hz. Later
        // steps must use fs, not sampleRate.
        int decim = Math.Max(1, (int)Math.Round(sampleRate / 16000.0));
        float[] y = Decimate(signal, decim);
        int fs = sampleRate / decim;
        int frame = fs * 40 / 1000, hop = fs * 10 / 1000;
        var f0s = new List<float>();
        var f1s = new List<float>();
        var f2s = new List<float>();
        var win = new double[frame];
        var env = new double[ENV_POINTS];
        int envFrames = 0;
        for (int start = 0; start + frame <= y.Length; start += hop)
        {
            var seg = y.AsSpan(start, frame);
            float f0 = YinF0(seg, fs, out float aperiodicity, out float rms);
            if (f0 <= 0 || aperiodicity > 0.15f || rms < 0.01f) continue;
            f0s.Add(f0);
            for (int i = 0; i < frame; i++)
            {
                double pre = seg[i] - (i > 0 ? 0.97 * seg[i - 1] : 0);
                win[i] = pre * (0.54 - 0.46 * Math.Cos(2 * Math.PI * i / (frame - 1)));
            }
            // Formants adds to env only when it returns true, so envFrames is the right divisor
            // for the mean.
            if (Formants(win, fs, env, out float a, out float b)) { f1s.Add(a); f2s.Add(b); envFrames++; }
        }
        if (envFrames > 0) for (int i = 0; i < env.Length; i++) env[i] /= envFrames;
        return new Measure(Median(f0s), Median(f1s), Median(f2s), f0s.Count, env);
    }

    static float Median(List<float> v)
    {
        if (v.Count == 0) return 0f;
        v.Sort();
        // For an even count this is the upper middle value, not an average: index 2 of four.
        return v[v.Count / 2];
    }

    public static float[] Decimate(ReadOnlySpan<float> x, int decim)
    {
        if (decim <= 1) return x.ToArray();
        int taps = 16 * decim + 1, mid = taps / 2;
        var h = new double[taps];
        // Cutoff in cycles per input sample, at 90% of the new Nyquist limit to suppress aliasing:
        // 7200 Hz for 48000 Hz input and a factor of 3.
        double fc = 0.45 / decim, sum = 0;
        for (int i = 0; i < taps; i++)
        {
            int k = i - mid;
            h[i] = (k == 0 ? 2 * fc : Math.Sin(2 * Math.PI * fc * k) / (Math.PI * k)) * (0.54 - 0.46 * Math.Cos(2 * Math.PI * i / (taps - 1)));
            sum += h[i];
        }
        var y = new float[x.Length / decim];
        for (int n = 0; n < y.Length; n++)
        {
            double acc = 0;
            int c = n * decim;
            for (int i = 0; i < taps; i++)
            {
                int idx = c + i - mid;
                // The unsigned cast rejects negative and too large indices in one test; samples
                // beyond the ends count as zero.
                if ((uint)idx < (uint)x.Length) acc += h[i] * x[idx];
            }
            y[n] = (float)(acc / sum);
        }
        return y;
    }

    /// <summary>YIN over one frame; 0 when no period is found between 60 and 600 Hz.</summary>
    public static float YinF0(ReadOnlySpan<float> seg, int fs, out float aperiodicity, out float rms)
    {
        // At 16000 Hz the lags run from 26 to 266. The window w is the same for each lag, so the
        // sums are comparable and i + tau stays inside the frame.
        int tauMax = Math.Min(seg.Length / 2, fs / 60), tauMin = fs / 600, w = seg.Length - tauMax;
        double e = 0;
        for (int i = 0; i < seg.Length; i++) e += seg[i] * seg[i];
        rms = (float)Math.Sqrt(e / seg.Length);
        aperiodicity = 1f;
        var d = new double[tauMax + 1];
        double running = 0;
        d[0] = 1;
        for (int tau = 1; tau <= tauMax; tau++)
        {
            double s = 0;
            for (int i = 0; i < w; i++) { double a = seg[i] - seg[i + tau]; s += a * a; }
            running += s;
            // Dividing by the mean difference up to this lag keeps short lags from winning merely
            // because neighbouring samples are alike.
            d[tau] = running > 0 ? s * tau / running : 1;
        }
        int best = -1;
        // Takes the first dip under 0.1 and walks to its bottom; the overall minimum could be a
        // multiple of the period, an octave or more too low.
        for (int tau = tauMin; tau <= tauMax; tau++)
            if (d[tau] < 0.1) { while (tau + 1 <= tauMax && d[tau + 1] < d[tau]) tau++; best = tau; break; }
        // Without such a dip the lowest point is used, so a frequency still comes back and
        // aperiodicity tells the caller how weak it is.
        if (best < 0)
        {
            best = tauMin;
            for (int tau = tauMin; tau <= tauMax; tau++) if (d[tau] < d[best]) best = tau;
        }
        aperiodicity = (float)d[best];
        double p = best;
        if (best > tauMin && best < tauMax)
        {
            double a = d[best - 1], b = d[best], c = d[best + 1], den = a - 2 * b + c;
            // Parabola through three points: 0.08, 0.04, 0.06 around lag 100 moves it to about
            // 100.17.
            if (den > 1e-12) p = best + 0.5 * (a - c) / den;
        }
        return (float)(fs / p);
    }

    /// <summary>First two peaks of the LPC envelope above 200 Hz.</summary>
    static bool Formants(double[] frame, int fs, double[] envSum, out float f1, out float f2)
    {
        f1 = f2 = 0;
        int order = 2 + fs / 1000;
        var r = new double[order + 1];
        for (int k = 0; k <= order; k++)
        {
            double s = 0;
            for (int i = k; i < frame.Length; i++) s += frame[i] * frame[i - k];
            r[k] = s;
        }
        if (r[0] <= 0) return false;
        // Raising the zero lag by 0.01% keeps the recursion below numerically stable.
        r[0] *= 1.0001;
        var a = new double[order + 1];
        var tmp = new double[order + 1];
        a[0] = 1;
        double err = r[0];
        for (int i = 1; i <= order; i++)
        {
            double acc = r[i];
            for (int j = 1; j < i; j++) acc += a[j] * r[i - j];
            double k = -acc / err;
            // Levinson-Durbin step: the update reads the previous coefficients from both ends, so
            // it needs an untouched copy.
            Array.Copy(a, tmp, order + 1);
            for (int j = 1; j < i; j++) a[j] = tmp[j] + k * tmp[i - j];
            a[i] = k;
            err *= 1 - k * k;
            if (err <= 0) return false;
        }
        int count = 0;
        double prev2 = 0, prev1 = 0;
        var mags = new double[ENV_POINTS];
        double mean = 0;
        for (int p = 0; p < ENV_POINTS; p++)
        {
            double f = ENV_LO + p * ENV_STEP;
            double w = 2 * Math.PI * f / fs, re = 0, im = 0;
            for (int j = 0; j <= order; j++) { re += a[j] * Math.Cos(w * j); im -= a[j] * Math.Sin(w * j); }
            double mag = -Math.Log(re * re + im * im);
            mags[p] = mag;
            mean += mag;
            // A peak is recognised one step late, hence f - ENV_STEP. The loop continues after two
            // peaks because the envelope needs all points.
            if (count < 2 && p >= 2 && prev1 > prev2 && prev1 > mag && f - ENV_STEP >= 200)
            {
                if (count == 0) { f1 = (float)(f - ENV_STEP); count++; }
                else if (f - ENV_STEP - f1 > 150) { f2 = (float)(f - ENV_STEP); count++; }
            }
            prev2 = prev1;
            prev1 = mag;
        }
        if (count < 2) return false;
        // level-normalised so loud frames do not dominate the mean envelope
        mean /= ENV_POINTS;
        for (int p = 0; p < ENV_POINTS; p++) envSum[p] += mags[p] - mean;
        return true;
    }
}
