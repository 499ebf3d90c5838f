namespace Vellio.Engine;

/// <summary>
/// Decides, frame by frame, whether the window draws a new picture or keeps the one it shows: a frame that
/// would draw the same picture is not drawn, and at rest only <see cref="GameTime.DrawRateAtRest"/> pictures a
/// second are. Every frame still runs (input, network, game); the first frame after input draws at once.
/// </summary>
public sealed class FramePacing
{
    /// <summary>A picture kept longer than this is drawn again anyway (a window uncovered shows the truth soon).</summary>
    public double KeepSeconds { get; set; } = 1.0;
    private double mLastDrawn = double.NegativeInfinity;

    /// <summary>Frames not drawn since the window opened (benchmarks and tests see the saving).</summary>
    public long KeptFrames { get; private set; }

    /// <param name="now">Seconds on the host's clock.</param>
    /// <param name="forced">Something needs a picture now (first frames, a resize, a screenshot, focus changed).</param>
    /// <param name="same">Every part would draw what it drew last time.</param>
    /// <param name="targetFps">The frame rate (0: uncapped, which always draws).</param>
    /// <param name="restFps">Pictures a second at rest (0: every frame).</param>
    public bool ShouldDraw(double now, bool forced, bool same, int targetFps, int restFps)
    {
        bool draw = forced || targetFps <= 0 || now - mLastDrawn >= KeepSeconds;
        if (!draw && !same)
        {
            // Half a frame of slack, so frames that arrive a little early do not halve the rate again.
            double interval = restFps > 0 && restFps < targetFps ? 1.0 / restFps - 0.5 / targetFps : 0;
            draw = now - mLastDrawn >= interval;
        }
        if (draw) mLastDrawn = now; else KeptFrames++;
        return draw;
    }
}
