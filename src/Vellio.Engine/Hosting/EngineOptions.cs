namespace Vellio.Engine;

public sealed class EngineOptions
{
    public bool Headless { get; set; }
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public string Title { get; set; } = "Vellio";
    /// <summary>Delta of one headless frame, in seconds.</summary>
    public float FixedDelta { get; set; } = 1f / 60f;
    public int TargetFps { get; set; } = 60;
    /// <summary>Stop after this many frames (0: no limit).</summary>
    public long MaxFrames { get; set; }
    /// <summary>Stop after this many seconds of running (0: no limit).</summary>
    public double ExitAfterSeconds { get; set; }
    /// <summary>Save the last frame as PNG here before exiting (window only).</summary>
    public string? ScreenshotPath { get; set; }
    public string AssetRoot { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");
    public string? DataDir { get; set; }
    /// <summary>Folder for files that live only while the game runs (service discovery); the user's runtime folder when null.</summary>
    public string? RuntimeDir { get; set; }
    /// <summary>4× multisampling: true on, false off, null chosen by the renderer (off on a software rasteriser, where it halves the frame rate).</summary>
    public bool? Msaa { get; set; }
    /// <summary>A window frame that would draw the same picture keeps the one shown (see <see cref="FramePacing"/>); off, every frame is drawn.</summary>
    public bool KeepUnchangedFrames { get; set; } = true;
    /// <summary>Headless: sleep to keep to real time (servers and bots) instead of running flat out (tests).</summary>
    public bool HeadlessRealtime { get; set; }
}
