using Vellio.Engine;

namespace AR;

/// <summary>What the clip's description file says: where its frames are and how they play.</summary>
public sealed class ARCameraClipInfo
{
    /// <summary>Asset path of the picture holding every frame, stacked top to bottom.</summary>
    public string Frames = "";
    public float FrameRate;
    public int FrameCount;
    public int Width;
    public int Height;
}

/// <summary>
/// The short looping clip the AR view shows when no camera gives a picture: a room seen through a phone
/// held in the hand (made by tools/Vellio.ClipMaker). Its frames are decoded once; playing copies the frame
/// due at the clip's own frame rate into one reused picture, on game time, and allocates nothing.
/// </summary>
public sealed class ARCameraClip : IDisposable
{
    public const string CLIP_PATH = "Textures/AR/CameraClip";
    public const float MAX_FRAME_RATE = 120f;

    private readonly byte[] mFrames;
    private readonly byte[] mFront;
    private readonly int mFrameBytes;
    private double mTime;

    /// <param name="frames">Every frame's RGBA pixels, one after the other, top row first.</param>
    public ARCameraClip(byte[] frames, int width, int height, int frameCount, float frameRate)
    {
        if (width <= 0 || height <= 0 || frameCount <= 0 || !(frameRate > 0) || frames.Length != width * height * 4L * frameCount)
            throw new ArgumentException("the frames do not match the clip's size");
        mFrames = frames;
        mFrameBytes = width * height * 4;
        FrameCount = frameCount;
        FrameRate = frameRate;
        mFront = new byte[mFrameBytes];
        Buffer.BlockCopy(mFrames, 0, mFront, 0, mFrameBytes);
        Picture = new Texture("ARCameraClip", width, height, mFront);
    }

    public int FrameCount { get; }
    public float FrameRate { get; }
    public double Duration => FrameCount / (double)FrameRate;
    /// <summary>The frame shown now.</summary>
    public int Frame { get; private set; }
    /// <summary>The picture, its pixels replaced as the clip plays.</summary>
    public Texture Picture { get; }

    /// <summary>
    /// The clip shipped with the game, or null, with a log line saying why, when it is missing or does not add up
    /// (the AR view then shows the still picture). The decoded frames stay with the game's assets for the next start.
    /// </summary>
    public static ARCameraClip? Load(World world, string path = CLIP_PATH)
    {
        string? why = null;
        try
        {
            var info = world.Assets.Load<ARCameraClipInfo>(path);
            if (info == null) why = "no clip description at " + path;
            else if (!(info.FrameRate > 0 && info.FrameRate <= MAX_FRAME_RATE)) why = $"frame rate {info.FrameRate} out of range";
            else if (info.FrameCount < 1 || info.Width < 1 || info.Height < 1 || info.Width > CameraFrame.MAX_SIDE || info.Height > CameraFrame.MAX_SIDE)
                why = $"{info.FrameCount} frames of {info.Width} x {info.Height} is no clip";
            else if (world.Assets.Load<Texture>(info.Frames) is not { } strip) why = "no readable frames at " + info.Frames;
            else if (strip.Width != info.Width || strip.Height != (long)info.Height * info.FrameCount)
                why = $"the frames' picture is {strip.Width} x {strip.Height}, not {info.FrameCount} frames of {info.Width} x {info.Height}";
            else return new ARCameraClip(strip.Pixels, info.Width, info.Height, info.FrameCount, info.FrameRate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            why = e.Message;
        }
        VeLogger.LogError($"ARCameraClip: {why}; the AR view shows the still picture");
        return null;
    }

    /// <summary>Once a frame, on the game's thread: moves the clip on by <paramref name="delta"/> seconds, looping.</summary>
    public void Update(float delta)
    {
        if (delta > 0) mTime = (mTime + delta) % Duration;
        int frame = Math.Min(FrameCount - 1, (int)(mTime * FrameRate));
        if (frame == Frame) return;
        Frame = frame;
        Buffer.BlockCopy(mFrames, frame * mFrameBytes, mFront, 0, mFrameBytes);
        Picture.Update(mFront);
    }

    public void Dispose() => Picture.Dispose();
}
