using System.Diagnostics;

namespace Vellio.Engine;

/// <summary>Frame time: scaled and unscaled delta, game time, wall-clock time, frame count.</summary>
public sealed class GameTime
{
    private readonly Stopwatch mClock = Stopwatch.StartNew();

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game seconds since start (scaled).</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    /// <summary>Wall-clock seconds since the engine started.</summary>
    public double RealtimeSinceStartup => mClock.Elapsed.TotalSeconds;
    public long FrameCount { get; private set; }
    /// <summary>Frame-rate cap of the window (0: uncapped).</summary>
    public int TargetFrameRate { get; set; } = 60;
    /// <summary>
    /// Pictures a second drawn while the game is at rest (a menu nobody touches): frames still run at
    /// <see cref="TargetFrameRate"/>, reading input and the network, but only this many are drawn. 0: every frame.
    /// </summary>
    public int DrawRateAtRest { get; set; }
    /// <summary>Largest delta one frame may report, so a stall does not teleport everything.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float unscaled)
    {
        if (unscaled < 0 || float.IsNaN(unscaled)) unscaled = 0;
        unscaled = MathF.Min(unscaled, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * TimeScale;
        UnscaledTime += unscaled;
        Time += DeltaTime;
        FrameCount++;
    }
}
