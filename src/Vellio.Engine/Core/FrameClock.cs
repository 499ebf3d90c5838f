namespace Vellio.Engine;

/// <summary>
/// A clock that moves with a world's frames (its unscaled time), for what runs its own timers inside a
/// game stepped frame by frame (a network connection's pings and time-outs): they then count frames,
/// whatever the machine's speed. Timers made from it run on the system's time.
/// </summary>
public sealed class FrameClock(World world) : TimeProvider
{
    private readonly DateTimeOffset mStart = TimeProvider.System.GetUtcNow();

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() => (long)(world.Time.UnscaledTime * TimeSpan.TicksPerSecond);
    public override DateTimeOffset GetUtcNow() => mStart + TimeSpan.FromSeconds(world.Time.UnscaledTime);
}
