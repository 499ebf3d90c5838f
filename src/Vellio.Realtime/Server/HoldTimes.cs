using System.Diagnostics;

namespace Vellio.Realtime.Server;

/// <summary>
/// How long relayed stream messages waited in the server: from the transport handing a message over to the datagram
/// that carries it leaving (the oldest message of each batch). Counted in fixed buckets, without allocating, so a
/// benchmark can tell the server's share of the latency from the network's and the clients' own.
/// </summary>
public sealed class HoldTimes
{
    /// <summary>0.05 ms steps below 50 ms, 1 ms steps below 1,050 ms, then one bucket for all longer.</summary>
    public const int BUCKETS = 2001;
    private readonly long[] mCounts = new long[BUCKETS];

    public static int Bucket(double ms) => ms < 50 ? (int)(Math.Max(0, ms) * 20) : ms < 1050 ? 1000 + (int)(ms - 50) : BUCKETS - 1;

    /// <summary>The upper edge of a bucket, in milliseconds (the last one has none).</summary>
    public static double UpperMs(int bucket) => bucket < 1000 ? (bucket + 1) / 20.0 : bucket < BUCKETS - 1 ? 50 + (bucket - 999) : double.PositiveInfinity;

    public void Record(long fromTimestamp, long toTimestamp)
    {
        double ms = (toTimestamp - fromTimestamp) * 1000.0 / Stopwatch.Frequency;
        Interlocked.Increment(ref mCounts[Bucket(ms)]);
    }

    /// <summary>Adds the counts so far to <paramref name="into"/> (of <see cref="BUCKETS"/>).</summary>
    public void AddTo(long[] into)
    {
        for (int i = 0; i < BUCKETS; i++) into[i] += Volatile.Read(ref mCounts[i]);
    }
}
