using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellio.Engine;

/// <summary>
/// Runs a world: in a raylib window (input, 3D scene, draw passes, screenshot) or headless
/// with a fixed delta. Only the window needs a display; everything else runs without.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private readonly Renderer3D mRenderer = new();
    private bool mWindowOpen;

    public EngineHost(EngineOptions options)
    {
        Options = options;
        World = new World(options);
        World.MakeCurrent();
    }

    public EngineOptions Options { get; }
    public World World { get; }
    public Renderer3D Renderer => mRenderer;
    /// <summary>Called once a frame after drawing, before the end-of-frame work.</summary>
    public event Action? AfterFrame;

    public static string NoDisplayMessage =>
        "No display found (DISPLAY is not set). Run with --headless, or start a display, for example: xvfb-run -a dotnet run --project src/Vellio";

    /// <summary>Opens the window (or not, headless), runs <paramref name="setup"/>, then frames until a limit or quit. Returns the exit code.</summary>
    public int Run(Action<World> setup)
    {
        if (!Options.Headless)
        {
            if (!Device.HasDisplay()) { Console.Error.WriteLine(NoDisplayMessage); return 2; }
            OpenWindow();
        }
        ConsoleCancelEventHandler onCancel = (_, e) => { e.Cancel = true; World.Quit(); };
        Console.CancelKeyPress += onCancel;
        // A termination request ends the frames the same way: quitting hands what this process hosts over cleanly.
        using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; World.Quit(); });
        try
        {
            setup(World);
            if (Options.Headless) RunHeadless(); else RunWindow();
            return 0;
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            World.Shutdown();
            Dispose();
        }
    }

    /// <summary>The OpenGL renderer's name once the window is open ("llvmpipe (LLVM ...)" under software GL).</summary>
    public string GpuRenderer { get; private set; } = "";
    /// <summary>Whether the window draws with 4× multisampling (as asked, or as the renderer chose).</summary>
    public bool MsaaOn { get; private set; }

    /// <summary>True for the renderers that rasterise on the CPU.</summary>
    public static bool IsSoftwareRenderer(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase) || renderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    private void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Left to the renderer: open plain, look at what draws, and open again with multisampling on a GPU.
        bool msaa = Options.Msaa ?? false;
        InitWindow(msaa);
        if (Options.Msaa == null && GpuRenderer.Length > 0 && !IsSoftwareRenderer(GpuRenderer))
        {
            Raylib.CloseWindow();
            InitWindow(msaa = true);
        }
        MsaaOn = msaa;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Options.TargetFps);
        World.Time.TargetFrameRate = Options.TargetFps;
        mWindowOpen = true;
        World.Input.ClipboardGet = () => Raylib.GetClipboardText_() ?? "";
        World.Input.ClipboardSet = s => Raylib.SetClipboardText(s);
        UpdateScreen();
    }

    private void InitWindow(bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        GpuRenderer = GlQuery.Renderer();
    }

    private void UpdateScreen()
    {
        var dpi = Raylib.GetWindowScaleDPI();
        World.Screen.SetSize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), MathF.Max(1f, dpi.X));
    }

    private bool LimitReached(long frames, Stopwatch clock) =>
        World.QuitRequested
        || (Options.MaxFrames > 0 && frames >= Options.MaxFrames)
        || (Options.ExitAfterSeconds > 0 && clock.Elapsed.TotalSeconds >= Options.ExitAfterSeconds);

    /// <summary>When the window draws a new picture and when it keeps the one it shows.</summary>
    public FramePacing Pacing { get; } = new();

    private void RunWindow()
    {
        var clock = Stopwatch.StartNew();
        long frames = 0;
        bool lastFocus = true;
        double frameStart = 0;
        while (!Raylib.WindowShouldClose())
        {
            if (World.Time.TargetFrameRate != Options.TargetFps) { Options.TargetFps = World.Time.TargetFrameRate; Raylib.SetTargetFPS(Options.TargetFps); }
            // The host's own clock: a frame that is not drawn does not pass through raylib's timing.
            double now = clock.Elapsed.TotalSeconds;
            double delta = frames == 0 ? 0 : now - frameStart;
            frameStart = now;
            long pollMark = World.Probe == null ? 0 : FrameProbe.Mark();
            World.Input.PollWindow();
            World.Probe?.Add("input", null, pollMark);
            bool forced = frames < 3 || !Options.KeepUnchangedFrames;
            bool focus = Raylib.IsWindowFocused();
            if (focus != lastFocus) { lastFocus = focus; World.SetFocus(focus); forced = true; }
            if (Raylib.IsWindowResized()) { UpdateScreen(); forced = true; }
            World.StepFor(delta);
            frames++;
            bool last = LimitReached(frames, clock);
            forced |= last || World.HasScreenCaptures;

            int target = World.Time.TargetFrameRate;
            if (!Pacing.ShouldDraw(clock.Elapsed.TotalSeconds, forced, !forced && target > 0 && DrawsSameAsBefore(), target, World.Time.DrawRateAtRest))
            {
                // The picture on screen stays; input is read and the frame is paced as drawing would have.
                Raylib.PollInputEvents();
                double left = 1.0 / target - (clock.Elapsed.TotalSeconds - frameStart);
                if (left > 0) Raylib.WaitTime(left);
                World.EndFrame();
                continue;
            }

            Raylib.BeginDrawing();
            var probe = World.Probe;
            long mark = probe == null ? 0 : FrameProbe.Mark();
            mRenderer.Draw(World);
            probe?.Add("draw", typeof(Renderer3D), mark);
            foreach (var pass in SortedPasses())
            {
                if (probe != null) mark = FrameProbe.Mark();
                try { pass.Draw(World); }
                catch (Exception e) { EngineLog.Exception(e, "draw pass"); }
                probe?.Add("draw", pass.GetType(), mark);
            }
            if (last && !string.IsNullOrEmpty(Options.ScreenshotPath)) SaveScreenshot(Options.ScreenshotPath);
            if (World.HasScreenCaptures) World.CompleteScreenCaptures(CaptureScreen());
            Raylib.EndDrawing();
            AfterFrame?.Invoke();
            World.EndFrame();
            if (last) break;
        }
        var layers = UI.UISystem.Get(World).LayerCounts;
        EngineLog.Info($"window: {frames} frames, {frames - Pacing.KeptFrames} drawn, {Pacing.KeptFrames} kept on screen (the same picture, or a menu at rest); "
            + $"UI layers {layers.Made} pictured, {layers.Shown} shown from their pictures, {layers.Direct} drawn directly");
    }

    // The scene and every pass would draw what they drew last time.
    private bool DrawsSameAsBefore()
    {
        if (!mRenderer.DrawsSameAsBefore(World)) return false;
        foreach (var pass in SortedPasses())
        {
            try { if (!pass.DrawsSameAsBefore(World)) return false; }
            catch (Exception e) { EngineLog.Exception(e, "draw pass"); return false; }
        }
        return true;
    }

    // The draw passes by order, ties in the order they were added; a pass may add or remove passes as it draws.
    private readonly List<IDrawPass> mPasses = new();

    private List<IDrawPass> SortedPasses()
    {
        mPasses.Clear();
        foreach (var p in World.DrawPasses)
        {
            int i = mPasses.Count;
            while (i > 0 && mPasses[i - 1].Order > p.Order) i--;
            mPasses.Insert(i, p);
        }
        return mPasses;
    }

    private void RunHeadless()
    {
        // raylib's image calls (a picture written to a file) report at info level otherwise.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var clock = Stopwatch.StartNew();
        long frames = 0;
        double next = 0;
        while (true)
        {
            World.Step(frames == 0 ? 0f : Options.FixedDelta);
            frames++;
            AfterFrame?.Invoke();
            World.EndFrame();
            if (LimitReached(frames, clock)) break;
            if (Options.HeadlessRealtime)
            {
                next += Options.FixedDelta;
                double wait = next - clock.Elapsed.TotalSeconds;
#pragma warning disable RS0030 // a headless host paced to the wall clock (a server stand-in); frame-stepped runs never get here
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
#pragma warning restore RS0030
                else if (wait < -0.25) next = clock.Elapsed.TotalSeconds; // fell behind: do not try to catch up
            }
        }
    }

    /// <summary>Writes what is drawn so far this frame to a PNG (call between begin and end of drawing).</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // 2D drawing is batched until the end of the frame: flush it so overlays are in the picture.
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(img, full)) EngineLog.Error($"screenshot could not be written to {full}");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>What is drawn so far this frame, as a texture (call between begin and end of drawing).</summary>
    public static Texture CaptureScreen()
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return Texture.FromImage(img, "Screen");
        }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!mWindowOpen) return;
        mRenderer.Dispose();
        Raylib.CloseWindow();
        mWindowOpen = false;
    }
}
