/*
 * Keeps the time as UTC ticks, read and moved through Interlocked, so backend threads can read it
 * while a test advances it.
 */
namespace Vellio.Backend.Tests.Support;

/// <summary>A clock the tests move by hand.</summary>
public sealed class ManualClock(DateTimeOffset start) : TimeProvider
{
    private long mTicks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref mTicks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref mTicks, by.Ticks);
}
