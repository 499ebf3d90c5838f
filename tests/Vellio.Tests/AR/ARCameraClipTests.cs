/*
 * Checks the looping clip that stands in for a camera picture, from its frame arithmetic up to its
 * hand-over with a live camera. A tiny clip built in memory gives exact frame numbers, the shipped
 * clip is measured for motion and for its seam, and broken descriptions or pictures must end in
 * the still picture. ARPictureSource sits on top: it shows the camera while frames come and
 * otherwise the clip. Time moves only through the seconds passed to Update, so no test waits on a
 * real clock. A world is entered before clips or sources are made.
 */
using AR;
using Vellio.Engine;
using Xunit;

namespace Vellio.Tests.AR;

/// <summary>The looping clip the AR view shows without a camera: playing on game time, the shipped clip, broken clips.</summary>
public class ARCameraClipTests
{
    private static string ShippedAssets => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Each world gets a data folder of its own, so runs share no settings. The list is locked
    /// because log messages may come from another thread; a reader that may overlap with logging
    /// has to take the same lock.
    /// </summary>
    private static (World world, List<string> log) LoggingWorld(string assetRoot)
    {
        var world = new World(new EngineOptions { Headless = true, AssetRoot = assetRoot, DataDir = Directory.CreateTempSubdirectory("vellio-clip-").FullName });
        var log = new List<string>();
        world.Log.MessageReceived += (_, m, _) => { lock (log) log.Add(m); };
        return (world, log);
    }

    // Three frames of 2 × 1 pixels, frame i filled with the value 10 × (i + 1), at 4 frames a second.
    private static ARCameraClip Tiny()
    {
        // 3 frames × 2 pixels × 4 bytes is 24 bytes, so frame i starts at byte 8 × i. One value
        // per frame lets a single byte tell which frame is shown.
        var frames = new byte[3 * 2 * 4];
        for (int i = 0; i < 3; i++) frames.AsSpan(i * 8, 8).Fill((byte)(10 * (i + 1)));
        return new ARCameraClip(frames, 2, 1, 3, 4f);
    }

    /// <summary>
    /// The frame is the whole number of quarter seconds passed, modulo 3. For 10.3 s that is 41.2,
    /// so 41, and 41 mod 3 = 2. The last row is 1815 steps, 30.25 s in all, or 121 quarter seconds,
    /// and 121 mod 3 = 1. It lies right on a frame's edge, so a sum that fell short would still
    /// show frame 0.
    /// </summary>
    public static TheoryData<string, float[], int> PlayCases => new()
    {
        // what, the frame times given one after the other, the frame shown after them
        { "nothing has passed", [0f], 0 },
        { "just short of the second frame", [0.249f], 0 },
        { "a quarter second: the second frame", [0.25f], 1 },
        { "in small steps to the third frame", [0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f], 2 },
        { "past the end it starts again", [0.5f, 0.3f], 0 },
        { "one long pause lands where the loop is", [10.3f], 2 },
        { "many loops of small steps do not drift", Enumerable.Repeat(1 / 60f, 60 * 30 + 15).ToArray(), 1 },
    };

    [Theory]
    [MemberData(nameof(PlayCases))]
    public void The_clip_plays_its_frames_at_its_own_rate_on_game_time_and_loops(string what, float[] steps, int frame)
    {
        var (world, _) = LoggingWorld(ShippedAssets);
        using var scope = world.Enter();
        using var clip = Tiny();
        // Kept from before playing: the picture object must stay the same one, since whoever holds
        // it, such as the camera's background, is not handed a new one for each frame.
        var picture = clip.Picture;
        foreach (var dt in steps) clip.Update(dt);
        Assert.True(clip.Frame == frame, $"{what}: frame {clip.Frame}");
        Assert.Same(picture, clip.Picture);
        Assert.All(clip.Picture.Pixels, b => Assert.Equal(10 * (frame + 1), b));
    }

    [Fact]
    public void The_picture_changes_only_when_the_frame_does_and_playing_allocates_nothing()
    {
        var (world, _) = LoggingWorld(ShippedAssets);
        using var scope = world.Enter();
        using var clip = Tiny();
        int version = clip.Picture.Version;
        // 0.1 s is 0.4 of a frame, so nothing changes. The next 0.2 s brings the sum to 0.3 s, or
        // 1.2 frames, and the version rises by exactly one.
        clip.Update(0.1f);
        Assert.Equal(version, clip.Picture.Version);
        clip.Update(0.2f);
        Assert.Equal(version + 1, clip.Picture.Version);
        // Warmed up, a minute of frames at 60 a second.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // These 60 s at 4 frames a second cross 240 frame changes and 80 loops, so both changing a
        // frame and starting again are covered, not only the updates that change nothing.
        for (int i = 0; i < 3600; i++) clip.Update(1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_shipped_clip_moves_and_its_last_frame_leads_back_into_its_first_without_a_jump()
    {
        var (world, log) = LoggingWorld(ShippedAssets);
        using var scope = world.Enter();
        using var clip = ARCameraClip.Load(world);
        Assert.True(clip != null, string.Join("\n", log));
        Assert.InRange(clip.FrameCount, 24, 240);
        Assert.InRange(clip.Duration, 2, 20);
        var frames = new List<byte[]>();
        for (int i = 0; i < clip.FrameCount; i++)
        {
            // Copied, because the clip goes on changing the one picture it has; without the copy
            // the entries could all end up as the same frame.
            frames.Add((byte[])clip.Picture.Pixels.Clone());
            // The extra 0.0001 s keeps rounding from leaving a step just short of the next frame.
            // The extras add up over the loop and must stay below one frame's length: 100 frames
            // give 0.01 s.
            clip.Update(1f / clip.FrameRate + 1e-4f);
        }
        // FrameCount steps from frame 0 lead once round, which shows that each step moved one
        // frame and that the list above holds the frames in order.
        Assert.Equal(0, clip.Frame);
        // The mean absolute difference per byte, from 0 for equal pictures to 255. It measures the
        // seam and the inner steps on one scale.
        static double Diff(byte[] a, byte[] b)
        {
            long sum = 0;
            for (int i = 0; i < a.Length; i++) sum += Math.Abs(a[i] - b[i]);
            return sum / (double)a.Length;
        }
        var steps = Enumerable.Range(0, frames.Count - 1).Select(i => Diff(frames[i], frames[i + 1])).ToList();
        // The smallest step between neighbours must be above 0.05, so a frame that was stored
        // twice in a row fails here.
        Assert.True(steps.Min() > 0.05, $"two frames in a row are the same picture (least step {steps.Min():0.000})");
        // The seam is no larger a step than the clip's own steps.
        double seam = Diff(frames[^1], frames[0]);
        Assert.True(seam <= steps.Max() * 1.5, $"the loop jumps: {seam:0.00} at the seam, at most {steps.Max():0.00} inside");
        // Half-way it is a picture quite unlike the first.
        Assert.True(Diff(frames[0], frames[frames.Count / 2]) > steps.Max(), "the clip hardly moves");
    }

    /// <summary>
    /// Two frames of 4 × 2 need a picture 4 wide and 2 × 2 = 4 high, hence "png:4x4" in the cases
    /// below, while "png:4x3" is one row short. The cases break one thing at a time by replacing
    /// text in this description.
    /// </summary>
    private const string GOOD = """{ "Frames": "Textures/AR/CameraClipFrames", "FrameRate": 10, "FrameCount": 2, "Width": 4, "Height": 2 }""";

    public static TheoryData<string, string?, string?> BrokenCases => new()
    {
        // what, the description (null: none), the frames' picture ("png:W×H" writes one, other text is written as it is, null: none)
        { "no description", null, "png:4x4" },
        { "a description that is not JSON", "{ Frames: ", "png:4x4" },
        { "no frame rate", GOOD.Replace("\"FrameRate\": 10", "\"FrameRate\": 0"), "png:4x4" },
        { "no frames", GOOD.Replace("\"FrameCount\": 2", "\"FrameCount\": 0"), "png:4x4" },
        { "no picture of frames", GOOD, null },
        { "a picture of frames that is no picture", GOOD, "not a picture at all" },
        { "frames of another size than described", GOOD, "png:4x3" },
        { "a picture path out of the assets", GOOD.Replace("Textures/AR/CameraClipFrames", "../../etc/passwd"), "png:4x4" },
    };

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void A_broken_clip_leaves_the_still_picture_with_a_log_line(string what, string? description, string? frames)
    {
        // Each case gets an asset folder of its own that holds the still picture and whatever the
        // case adds. The folder is deleted in the finally block, even when an assertion fails.
        var root = Directory.CreateTempSubdirectory("vellio-clip-assets-").FullName;
        try
        {
            var dir = Path.Combine(root, "Textures", "AR");
            Directory.CreateDirectory(dir);
            File.Copy(Path.Combine(ShippedAssets, "Textures", "AR", "CameraStill.png"), Path.Combine(dir, "CameraStill.png"));
            if (description != null) File.WriteAllText(Path.Combine(dir, "CameraClip.json"), description);
            // Matches text that starts with "png:" and fails on null. For "png:4x4" the rest
            // splits into 4 and 4, and the texture gets 4 × 4 × 4 = 64 zero bytes.
            if (frames is ['p', 'n', 'g', ':', ..])
            {
                var size = frames[4..].Split('x').Select(int.Parse).ToArray();
                var ok = new Texture("frames", size[0], size[1], new byte[size[0] * size[1] * 4]).SaveAsPng(Path.Combine(dir, "CameraClipFrames.png"));
                Assert.True(ok, "the test's picture was written");
            }
            else if (frames != null) File.WriteAllText(Path.Combine(dir, "CameraClipFrames.png"), frames);

            var (world, log) = LoggingWorld(root);
            using var scope = world.Enter();
            Assert.True(description == GOOD && frames == "png:4x4" || ARCameraClip.Load(world) == null, what);
            lock (log) Assert.Contains(log, l => l.StartsWith("ARCameraClip: ", StringComparison.Ordinal) && l.Contains("still picture", StringComparison.Ordinal));
            // The source does its own loading, so this shows that a failed clip is passed over for
            // the still picture and does not surface as an exception.
            using var source = ARPictureSource.For(world);
            Assert.Null(source.Clip);
            Assert.Equal("still picture", source.Name);
            Assert.Equal("CameraStill", source.Picture?.Name);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_good_clip_is_the_picture_until_a_camera_gives_frames_and_again_once_the_camera_gave_up()
    {
        var (world, _) = LoggingWorld(ShippedAssets);
        using var scope = world.Enter();
        var still = new Texture("still", 1, 1, [1, 2, 3, 255]);
        // Disposed before the second half, which builds its source by hand so that the camera and
        // the clip are the test's own.
        using (var plain = ARPictureSource.For(world))
        {
            Assert.Equal("clip", plain.Name);
            Assert.Same(plain.Clip!.Picture, plain.Picture);
        }
        var clip = Tiny();
        // Opens no device: frames come only from OnFrame, and the silence before giving up is one
        // second of the time passed to Update.
        using var cam = new ARWebcam(null, open: false, timeOut: 1f);
        using var source = new ARPictureSource(cam, still, ownsWebcam: false, clip);
        Assert.Same(clip.Picture, source.Picture);
        source.Update(0.3f);
        Assert.Equal(1, clip.Frame);
        // A 1 × 1 camera frame: the camera's picture shows and the clip waits.
        cam.OnFrame([(byte)'B', (byte)'M', .. new byte[8], 54, 0, 0, 0, 40, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 24, 0, .. new byte[24], 9, 9, 9, 0]);
        source.Update(0.3f);
        Assert.Same(cam.Picture, source.Picture);
        Assert.Equal(1, clip.Frame);
        // A camera that goes quiet (unplugged) gives up after its time-out and hands back to the clip, which plays on.
        for (int i = 0; i < 9; i++) source.Update(0.1f);
        // 0.9 s of silence is within the one second. The silence counts from the update that took
        // the frame: had that update's 0.3 s been included, the sum would be 1.2 s and the camera
        // would have failed already.
        Assert.Equal(ARWebcam.WebcamState.Live, cam.State);
        // Two more steps make 1.1 s, clear of the limit, so rounding at exactly 1.0 s cannot
        // decide the result.
        for (int i = 0; i < 2; i++) source.Update(0.1f);
        Assert.Equal(ARWebcam.WebcamState.Failed, cam.State);
        Assert.Same(clip.Picture, source.Picture);
        source.Update(0.1f);
        // The clip stopped at 0.3 s, and frame 2 starts at 0.5 s. It goes on from where it stood,
        // and at least 0.2 s of the last three steps must have reached it.
        Assert.Equal(2, clip.Frame);
    }
}
