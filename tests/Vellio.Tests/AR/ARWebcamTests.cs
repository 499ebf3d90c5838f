/*
 * Tests the path a camera frame takes from bitmap bytes to the texture the AR view shows.
 * CameraFrame.TryToRgba is checked on its own with bitmaps built in memory, then ARWebcam is fed
 * the same bitmaps through OnFrame, and a later Update turns an accepted frame into its picture.
 * ARPictureSource sits on top and hands out either the live picture or a still one. Most cases
 * create the camera with open: false, so no device is needed and time passes only through the
 * seconds given to Update or Tick.
 */
using System.Diagnostics;
using AR;
using Vellio.Engine;
using Xunit;

namespace Vellio.Tests.AR;

/// <summary>The AR view's camera picture: frame conversion, a camera that is missing or silent, and the still picture standing in.</summary>
public class ARWebcamTests
{
    // A 3 × 2 picture, top row first: red, green, blue / white, black, grey.
    private static readonly byte[][] Pixels = [[255, 0, 0], [0, 255, 0], [0, 0, 255], [255, 255, 255], [0, 0, 0], [128, 128, 128]];
    /// <summary>
    /// Three pixels of 3 bytes make a 9-byte row, which is not a multiple of 4, so the 24-bit cases
    /// have padding to skip.
    /// </summary>
    private const int W = 3, H = 2;

    /// <summary>A bitmap file as the capture library hands a frame over.</summary>
    private static byte[] Bitmap(int bitsPerPixel, bool bottomUp, int width = W, int height = H, Func<int, int, byte[]>? pixel = null)
    {
        // Bitmap rows are rounded up to a multiple of 4 bytes. For 3 pixels at 24 bits, (9 + 3) &
        // ~3 = 12, so 3 bytes of padding; at 32 bits the row is already 12 and stays so.
        int bpp = bitsPerPixel / 8, stride = (width * bpp + 3) & ~3;
        var b = new byte[54 + stride * height];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BitConverter.GetBytes(b.Length).CopyTo(b, 2);
        BitConverter.GetBytes(54).CopyTo(b, 10);
        BitConverter.GetBytes(40).CopyTo(b, 14);
        BitConverter.GetBytes(width).CopyTo(b, 18);
        // The sign of the height carries the row order: positive means the bottom row is stored
        // first, negative the top row.
        BitConverter.GetBytes(bottomUp ? height : -height).CopyTo(b, 22);
        BitConverter.GetBytes((ushort)1).CopyTo(b, 26);
        BitConverter.GetBytes((ushort)bitsPerPixel).CopyTo(b, 28);
        // The default looks colours up with the constant W and has only 3 × 2 entries, so a bitmap
        // of another size must bring its own pixel function.
        pixel ??= (x, y) => Pixels[y * W + x];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var rgb = pixel(x, y);
                // y counts from the top of the picture, so a bottom-up file stores row 0 last: in
                // the 3 × 2, 24-bit case pixel (0, 0) lands at 54 + 1 * 12 = 66. Bytes go in as
                // blue, green, red.
                int at = 54 + (bottomUp ? height - 1 - y : y) * stride + x * bpp;
                b[at] = rgb[2]; b[at + 1] = rgb[1]; b[at + 2] = rgb[0];
                if (bpp == 4) b[at + 3] = 0; // cameras leave the fourth byte empty: shown opaque
            }
        return b;
    }

    public static TheoryData<string, int, bool> FrameCases => new()
    {
        { "24-bit, bottom row first (rows padded)", 24, true },
        { "32-bit, bottom row first", 32, true },
        { "24-bit, top row first", 24, false },
    };

    [Theory]
    [MemberData(nameof(FrameCases))]
    public void A_camera_frame_becomes_opaque_rgba_rows_top_row_first(string what, int bits, bool bottomUp)
    {
        var rgba = new byte[W * H * 4];
        Assert.True(CameraFrame.TryToRgba(Bitmap(bits, bottomUp), rgba, out int w, out int h), what);
        Assert.Equal((W, H), (w, h));
        for (int i = 0; i < W * H; i++)
            Assert.True(rgba[i * 4] == Pixels[i][0] && rgba[i * 4 + 1] == Pixels[i][1] && rgba[i * 4 + 2] == Pixels[i][2] && rgba[i * 4 + 3] == 255,
                $"{what}: pixel {i} is {rgba[i * 4]},{rgba[i * 4 + 1]},{rgba[i * 4 + 2]},{rgba[i * 4 + 3]}");
    }

    /// <summary>
    /// Each entry spoils one thing in an otherwise valid frame, so a refusal can be traced to that
    /// one check.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames
    {
        get
        {
            // This is 78 bytes: 54 of header and two rows of 12. Cutting off 4 takes the last
            // row's 3 padding bytes and one byte of a real pixel, so the frame is truly incomplete
            // and not merely missing padding.
            var good = Bitmap(24, true);
            // Works on a clone, because the cases share the good frame and would otherwise pile up
            // each other's damage.
            byte[] With(int at, byte[] value) { var b = (byte[])good.Clone(); value.CopyTo(b, at); return b; }
            return new()
            {
                { "cut short", good[..^4] },
                { "no bitmap mark", With(0, "XX"u8.ToArray()) },
                { "16 bits a pixel", With(28, BitConverter.GetBytes((ushort)16)) },
                { "compressed", With(30, BitConverter.GetBytes(1)) },
                { "no width", With(18, BitConverter.GetBytes(0)) },
                { "larger than any camera", With(18, BitConverter.GetBytes(100_000)) },
                { "pixels start past the end", With(10, BitConverter.GetBytes(good.Length)) },
                { "only a header", good[..30] },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_frame_that_does_not_add_up_is_refused_without_touching_the_picture(string what, byte[] frame)
    {
        var rgba = new byte[W * H * 4];
        Assert.False(CameraFrame.TryToRgba(frame, rgba, out _, out _), what);
        // The buffer began as zeros, so a conversion that wrote some pixels before noticing the
        // fault would show here.
        Assert.All(rgba, b => Assert.Equal(0, b));
        using var cam = new ARWebcam(null, open: false);
        // The camera must refuse the same frame on arrival, leaving the following Update nothing
        // to turn into a picture.
        Assert.False(cam.OnFrame(frame), what);
        cam.Update(0.1f);
        Assert.Null(cam.Picture);
    }

    private static (World world, List<string> log) LoggingWorld()
    {
        var world = new World(new EngineOptions { Headless = true, DataDir = Directory.CreateTempSubdirectory("vellio-webcam-").FullName });
        var log = new List<string>();
        // The handler and the reading test both lock the list, so a line logged on another thread
        // cannot change it during a search. Code that reads the list must take the same lock.
        world.Log.MessageReceived += (_, m, _) => { lock (log) log.Add(m); };
        return (world, log);
    }

    [Fact]
    public async Task Frames_from_the_capture_thread_become_the_picture_on_the_games_thread_and_replace_the_still_picture()
    {
        var (world, _) = LoggingWorld();
        using var scope = world.Enter();
        var still = new Texture("still", 1, 1, [1, 2, 3, 255]);
        using var cam = new ARWebcam(null, open: false);
        using var source = new ARPictureSource(cam, still, ownsWebcam: false);
        Assert.Same(still, source.Picture);
        // Task.Run puts OnFrame on a pool thread, as a capture callback would be. True means only
        // that the frame was accepted; the picture changes in the next Update.
        Assert.True(await Task.Run(() => cam.OnFrame(Bitmap(24, true)), TestContext.Current.CancellationToken));
        // Nothing shows before the game's thread takes the frame.
        Assert.Same(still, source.Picture);
        source.Update(0.03f);
        Assert.Equal(ARWebcam.WebcamState.Live, cam.State);
        var live = source.Picture!;
        Assert.NotSame(still, live);
        Assert.Equal((W, H), (live.Width, live.Height));
        // Bytes 8 to 11 are the third pixel of the first row, blue. Had the rows been left bottom
        // first, grey (128, 128, 128) would be here.
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, live.Pixels[8..12]);
        // A later frame replaces the pixels of the same picture; a frame of another size makes a new one.
        cam.OnFrame(Bitmap(32, false, pixel: (_, _) => [9, 8, 7]));
        source.Update(0.03f);
        Assert.Same(live, source.Picture);
        Assert.Equal(new byte[] { 9, 8, 7, 255 }, source.Picture!.Pixels[..4]);
        cam.OnFrame(Bitmap(24, true, 8, 6, (_, _) => [1, 1, 1]));
        source.Update(0.03f);
        Assert.Equal((8, 6), (source.Picture!.Width, source.Picture.Height));
        // Three frames were accepted and each was followed by its own Update, so all three count
        // as shown.
        Assert.Equal(3, cam.FramesShown);
    }

    public static TheoryData<string, string?, bool> GivingUpCases => new()
    {
        // what, the device asked for (opened for real), whether a device is opened at all
        { "a device that is not there", "/dev/video-vellio-missing", true },
        { "a camera that sends no picture in time", null, false },
    };

    [Theory]
    [MemberData(nameof(GivingUpCases))]
    public void A_missing_or_silent_camera_gives_up_with_a_log_line_and_the_still_picture_stays(string what, string? device, bool open)
    {
        var (world, log) = LoggingWorld();
        using var scope = world.Enter();
        var still = new Texture("still", 1, 1, [1, 2, 3, 255]);
        using var cam = new ARWebcam(device, open, timeOut: 2f);
        using var source = new ARPictureSource(cam, still, ownsWebcam: false);
        // The game's frames go on; a missing device is found missing at once, a silent one by the time-out.
        var limit = Stopwatch.StartNew();
        // The 60 seconds are real time and only keep a camera stuck in Opening from hanging the
        // run; the state check after the loop then reports it.
        while (cam.State == ARWebcam.WebcamState.Opening && limit.Elapsed < TimeSpan.FromSeconds(60))
        {
            // With a real device no game time passes, so the 2-second time-out cannot be what ends
            // the wait: only the failed opening can. The silent camera gets 0.5 seconds a step and
            // reaches its time-out after about four.
            source.Update(open ? 0 : 0.5f);
            if (open) Thread.Sleep(5);
        }
        Assert.True(cam.State == ARWebcam.WebcamState.Failed, $"{what}: still {cam.State}");
        Assert.Same(still, source.Picture);
        Assert.False(source.Waiting);
        lock (log) Assert.Contains(log, l => l.StartsWith("ARWebcam: ", StringComparison.Ordinal) && l.Contains("still picture", StringComparison.Ordinal));
        // The reason stays readable on the camera after it has given up.
        Assert.NotNull(cam.Failure);
        // A frame that comes after giving up changes nothing.
        Assert.False(cam.OnFrame(Bitmap(24, true)));
        source.Update(0.03f);
        Assert.Same(still, source.Picture);
    }

    [Fact]
    public void A_camera_that_gave_up_with_no_still_picture_to_stand_in_leaves_the_session_unsupported()
    {
        var (world, _) = LoggingWorld();
        using var scope = world.Enter();
        using var cam = new ARWebcam(null, open: false, timeOut: 1f);
        var game = new GameRoot.GameContext(world, new GameRoot.GameOptions(), "webcam");
        // The source goes into the game context before the session is created and ticked. Its
        // still picture is null, so once the camera fails there is nothing left to show.
        game.Set(new ARPictureSource(cam, null, ownsWebcam: false));
        var session = world.Create("AR Session").AddComponent<ARSession>();
        world.Tick(0.1f);
        // One tick is 0.1 seconds, well inside the 1-second time-out, so the session must still be
        // waiting and not have given up early.
        Assert.Equal(ARSessionState.SessionInitializing, session.State);
        // Up to 20 further ticks give 2 seconds, twice the time-out, and the loop stops as soon as
        // the state changes.
        for (int i = 0; i < 20 && session.State == ARSessionState.SessionInitializing; i++) world.Tick(0.1f);
        Assert.Equal(ARSessionState.Unsupported, session.State);
    }
}
