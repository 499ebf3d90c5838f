using System.Globalization;
using System.Text;

namespace Vellio.Bots;

/// <summary>
/// Milliseconds counted in buckets (0.02 ms below 20 ms, 0.2 ms below 2 s, 10 ms above), so millions of samples
/// cost a fixed few kilobytes and travel between bot processes as one line; the largest sample is kept exactly.
/// </summary>
public sealed class Histogram
{
    private const int FINE = 1000, MID = 9900, COARSE = 5800;
    private readonly long[] mCounts = new long[FINE + MID + COARSE];

    public long Count { get; private set; }
    public float Max { get; private set; } = float.NaN;

    private static int Bucket(float ms) => ms < 0 ? 0
        : ms < 20 ? (int)(ms * 50)
        : ms < 2000 ? FINE + (int)((ms - 20) * 5)
        : FINE + MID + Math.Min(COARSE - 1, (int)((ms - 2000) / 10));

    /// <summary>The middle of a bucket: the value a quantile falling in it reads as.</summary>
    private static float Middle(int b) => b < FINE ? (b + 0.5f) / 50
        : b < FINE + MID ? 20 + (b - FINE + 0.5f) / 5
        : 2000 + (b - FINE - MID + 0.5f) * 10;

    public void Add(float ms)
    {
        mCounts[Bucket(ms)]++;
        Count++;
        if (!(Max >= ms)) Max = ms;
    }

    public void Merge(Histogram other)
    {
        for (int i = 0; i < mCounts.Length; i++) mCounts[i] += other.mCounts[i];
        Count += other.Count;
        if (!(Max >= other.Max)) Max = other.Max;
    }

    /// <summary>The value below which a share <paramref name="q"/> of the samples lie (NaN without samples).</summary>
    public float Quantile(double q)
    {
        if (Count == 0) return float.NaN;
        long rank = Math.Min(Count - 1, (long)(q * Count)), seen = 0;
        for (int i = 0; i < mCounts.Length; i++)
        {
            seen += mCounts[i];
            if (seen > rank) return Math.Min(Middle(i), Max);
        }
        return Max;
    }

    /// <summary>"max bucket:count ..." of the buckets holding samples.</summary>
    public string Write()
    {
        var sb = new StringBuilder(Max.ToString("R", CultureInfo.InvariantCulture));
        for (int i = 0; i < mCounts.Length; i++)
            if (mCounts[i] != 0) sb.Append(' ').Append(i.ToString(CultureInfo.InvariantCulture)).Append(':').Append(mCounts[i].ToString(CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    public static Histogram Read(string text)
    {
        var h = new Histogram();
        var parts = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return h;
        h.Max = float.Parse(parts[0], CultureInfo.InvariantCulture);
        foreach (var p in parts.AsSpan(1))
        {
            int colon = p.IndexOf(':');
            int b = int.Parse(p.AsSpan(0, colon), CultureInfo.InvariantCulture);
            long n = long.Parse(p.AsSpan(colon + 1), CultureInfo.InvariantCulture);
            if (b < 0 || b >= h.mCounts.Length || n < 0) throw new FormatException("bad histogram bucket " + p);
            h.mCounts[b] += n;
            h.Count += n;
        }
        return h;
    }
}
