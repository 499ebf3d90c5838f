/*
 * Transforms real and imaginary arrays in place, with tables the constructor builds for one size.
 * Transform reorders the input by the bit-reversal table, then merges ever longer blocks using the
 * cosine and sine tables. Both arrays must hold at least that many elements.
 */
namespace Voice;

/// <summary>In-place radix-2 complex FFT of one fixed size.</summary>
sealed class Fft
{
    readonly int mN;
    readonly float[] mCos, mSin;
    readonly int[] mRev;

    public Fft(int n)
    {
        if (n < 2 || (n & (n - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(n));
        mN = n;
        mCos = new float[n / 2];
        mSin = new float[n / 2];
        for (int i = 0; i < n / 2; i++)
        {
            mCos[i] = (float)Math.Cos(2 * Math.PI * i / n);
            // The minus sign gives the forward direction; Transform flips it for the inverse.
            mSin[i] = (float)-Math.Sin(2 * Math.PI * i / n);
        }
        mRev = new int[n];
        int bits = 0;
        while ((1 << bits) < n) bits++;
        for (int i = 0; i < n; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) if ((i & (1 << b)) != 0) r |= 1 << (bits - 1 - b);
            // With n = 8, index 3 (binary 011) maps to 6 (110).
            mRev[i] = r;
        }
    }

    public int Size => mN;

    /// <summary>Forward transform; the inverse (with 1/N) when <paramref name="inverse"/>.</summary>
    public void Transform(float[] re, float[] im, bool inverse)
    {
        int n = mN;
        for (int i = 0; i < n; i++)
        {
            int j = mRev[i];
            // Swapping only when j > i moves each pair once; a second swap would undo it.
            if (j > i) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        float sign = inverse ? -1f : 1f;
        for (int len = 2; len <= n; len <<= 1)
        {
            // Shorter blocks stride through the same table: n = 512 and len = 8 read entries 0,
            // 64, 128 and 192.
            int half = len >> 1, step = n / len;
            for (int start = 0; start < n; start += len)
            {
                for (int k = 0; k < half; k++)
                {
                    float wr = mCos[k * step], wi = sign * mSin[k * step];
                    int a = start + k, b = a + half;
                    float tr = re[b] * wr - im[b] * wi, ti = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                }
            }
        }
        if (inverse)
        {
            float s = 1f / n;
            for (int i = 0; i < n; i++) { re[i] *= s; im[i] *= s; }
        }
    }
}
