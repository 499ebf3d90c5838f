using FlashCap;
using Vellio.Engine;

namespace AR;

/// <summary>
/// Camera frames as the capture library hands them over: a bitmap file (file header, info header, then
/// rows of blue-green-red(-alpha) pixels, bottom row first unless the height is negative, each row padded
/// to four bytes). A frame comes from a device: anything that does not add up is refused.
/// </summary>
public static class CameraFrame
{
    public const int MAX_SIDE = 4096;

    /// <summary>The frame's size, when it is a bitmap we can read.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bmp, out int width, out int height) => TryHeader(bmp, out width, out height, out _, out _, out _);

    private static bool TryHeader(ReadOnlySpan<byte> bmp, out int width, out int height, out bool bottomUp, out int bytesPerPixel, out int offset)
    {
        width = height = bytesPerPixel = offset = 0;
        bottomUp = true;
        if (bmp.Length < 54 || bmp[0] != (byte)'B' || bmp[1] != (byte)'M') return false;
        offset = BitConverter.ToInt32(bmp[10..]);
        int headerSize = BitConverter.ToInt32(bmp[14..]);
        int w = BitConverter.ToInt32(bmp[18..]), h = BitConverter.ToInt32(bmp[22..]);
        int bpp = BitConverter.ToUInt16(bmp[28..]);
        int compression = BitConverter.ToInt32(bmp[30..]);
        if (headerSize < 40 || w <= 0 || h == 0 || h == int.MinValue || w > MAX_SIDE || Math.Abs(h) > MAX_SIDE) return false;
        // Plain rows (0), or 32-bit rows with the usual masks (3).
        if (!(bpp == 24 && compression == 0) && !(bpp == 32 && (compression == 0 || compression == 3))) return false;
        bytesPerPixel = bpp / 8;
        bottomUp = h > 0;
        height = Math.Abs(h);
        width = w;
        long stride = (w * (long)bytesPerPixel + 3) & ~3L;
        return offset >= 54 && offset + stride * height <= bmp.Length;
    }

    /// <summary>Converts the frame into <paramref name="rgba"/> (width × height × 4 bytes, top row first, opaque).</summary>
    public static bool TryToRgba(ReadOnlySpan<byte> bmp, Span<byte> rgba, out int width, out int height)
    {
        if (!TryHeader(bmp, out width, out height, out bool bottomUp, out int bpp, out int offset) || rgba.Length < width * height * 4) return false;
        int stride = (width * bpp + 3) & ~3;
        for (int y = 0; y < height; y++)
        {
            var src = bmp.Slice(offset + (bottomUp ? height - 1 - y : y) * stride, width * bpp);
            var dst = rgba.Slice(y * width * 4, width * 4);
            for (int x = 0, s = 0, d = 0; x < width; x++, s += bpp, d += 4)
            {
                dst[d] = src[s + 2];
                dst[d + 1] = src[s + 1];
                dst[d + 2] = src[s];
                dst[d + 3] = 255;
            }
        }
        return true;
    }
}

/// <summary>
/// A camera device (V4L2 here) as the AR view's picture: opened in the background, its frames converted on
/// the capture thread and uploaded on the game's thread. When there is no device, it cannot be opened, no
/// picture comes within <see cref="OPEN_TIME_OUT"/> seconds, or a live camera stops sending pictures for as
/// long (unplugged), it gives up with a log line (and tells the player, unless no camera was there and none
/// was chosen); the AR view then shows the shipped clip or still picture.
/// </summary>
public sealed class ARWebcam : IDisposable
{
    public const float OPEN_TIME_OUT = 5f;
    public const string FAILED_TEXT = "The camera could not be opened. The AR view shows a picture of a room instead.";
    public const string STOPPED_TEXT = "The camera stopped sending pictures. The AR view shows a picture of a room instead.";
    public const string MISSING_TEXT = "The camera chosen in Settings is not connected. The AR view shows a picture of a room instead.";

    public enum WebcamState { Opening, Live, Failed }

    private readonly object mLock = new();
    private readonly CancellationTokenSource mStop = new();
    private readonly float mTimeOut;
    private byte[] mBack = [], mFront = [];
    private int mBackWidth, mBackHeight;
    private bool mFresh;
    private CaptureDevice? mDevice;
    private bool mDisposed;
    private volatile string? mFailure;
    // What the player is told when it gives up (null: nothing, there was no camera to expect).
    private volatile string? mTell;
    private bool mFailureReported;
    private float mElapsed, mSinceFrame;
    private Texture? mTexture;

    /// <param name="device">The device's path (for example "/dev/video0"); null for the first camera found.</param>
    /// <param name="open">False: no device is opened (frames are given by <see cref="OnFrame"/>).</param>
    public ARWebcam(string? device, bool open = true, float timeOut = OPEN_TIME_OUT)
    {
        Device = device;
        mTimeOut = timeOut;
        if (open) _ = Task.Run(OpenAsync);
    }

    public string? Device { get; }
    public WebcamState State { get; private set; } = WebcamState.Opening;
    /// <summary>The latest frame, once one has arrived.</summary>
    public Texture? Picture => State == WebcamState.Live ? mTexture : null;
    /// <summary>Why it gave up, once it has.</summary>
    public string? Failure => State == WebcamState.Failed ? mFailure : null;
    public long FramesShown { get; private set; }

    private async Task OpenAsync()
    {
        try
        {
            var descriptor = new CaptureDevices().EnumerateDescriptors()
                .FirstOrDefault(d => d.DeviceType == DeviceTypes.V4L2 && (Device == null || string.Equals(d.Identity?.ToString(), Device, StringComparison.Ordinal)));
            if (descriptor == null) { mFailure = Device == null ? "no camera device found" : "no camera device " + Device; mTell = Device == null ? null : MISSING_TEXT; return; }
            var characteristics = Choose(descriptor.Characteristics);
            if (characteristics == null) { mFailure = $"{descriptor.Name} offers no picture format we read"; mTell = FAILED_TEXT; return; }
            var device = await descriptor.OpenAsync(characteristics, TranscodeFormats.Auto, true, 1, OnBuffer, mStop.Token).ConfigureAwait(false);
            lock (mLock)
            {
                if (mDisposed || State == WebcamState.Failed) { device.Dispose(); return; }
                mDevice = device;
            }
            await device.StartAsync(mStop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (mStop.IsCancellationRequested) { }
        catch (Exception e) { mFailure = $"{e.GetType().Name}: {e.Message}"; mTell = FAILED_TEXT; }
    }

    /// <summary>Uncompressed pictures (the library hands them over as bitmaps), the largest up to 1280 × 720.</summary>
    public static VideoCharacteristics? Choose(IEnumerable<VideoCharacteristics> offered)
    {
        var plain = offered.Where(c => c.PixelFormat is PixelFormats.YUYV or PixelFormats.UYVY or PixelFormats.NV12 or PixelFormats.RGB24 or PixelFormats.RGB32 or PixelFormats.ARGB32 && c.Width > 0 && c.Height > 0).ToList();
        return plain.Where(c => c.Width <= 1280 && c.Height <= 720).OrderByDescending(c => c.Width * c.Height).ThenByDescending(c => (double)c.FramesPerSecond).FirstOrDefault()
            ?? plain.OrderBy(c => c.Width * c.Height).FirstOrDefault();
    }

    private void OnBuffer(PixelBufferScope scope) => OnFrame(scope.Buffer.ReferImage());

    /// <summary>A frame from the device (any thread): converted into the back buffer for the next <see cref="Update"/>.</summary>
    public bool OnFrame(ReadOnlySpan<byte> frame)
    {
        if (State == WebcamState.Failed || mDisposed || !CameraFrame.TryReadSize(frame, out int w, out int h)) return false;
        lock (mLock)
        {
            if (mBack.Length != w * h * 4) mBack = new byte[w * h * 4];
            if (!CameraFrame.TryToRgba(frame, mBack, out mBackWidth, out mBackHeight)) return false;
            mFresh = true;
        }
        return true;
    }

    /// <summary>On the game's thread, once a frame: shows the newest frame; gives up when none came in time.</summary>
    public void Update(float delta)
    {
        mElapsed += delta;
        if (State != WebcamState.Failed)
        {
            int w = 0, h = 0;
            bool fresh;
            lock (mLock)
            {
                fresh = mFresh;
                if (fresh)
                {
                    (mBack, mFront) = (mFront, mBack);
                    w = mBackWidth; h = mBackHeight;
                    mFresh = false;
                }
            }
            if (fresh)
            {
                if (mTexture == null || mTexture.Width != w || mTexture.Height != h)
                {
                    mTexture?.Dispose();
                    mTexture = new Texture("ARWebcam", w, h, mFront);
                }
                else mTexture.Update(mFront);
                State = WebcamState.Live;
                FramesShown++;
                mSinceFrame = 0;
            }
            else if (State == WebcamState.Opening && (mFailure != null || mElapsed >= mTimeOut))
            {
                if (mFailure == null) { mFailure = $"no picture from the camera in {mTimeOut:0.#} s"; mTell = FAILED_TEXT; }
                GiveUp();
            }
            else if (State == WebcamState.Live && (mSinceFrame += delta) >= mTimeOut)
            {
                mFailure = $"no picture from the camera for {mTimeOut:0.#} s";
                mTell = STOPPED_TEXT;
                GiveUp();
            }
        }
        if (State == WebcamState.Failed && !mFailureReported)
        {
            mFailureReported = true;
            EngineLog.Warning($"ARWebcam: {mFailure}; the AR view shows the shipped clip or still picture");
            if (mTell is { } text) VeTools.ShowMessage(text, true, 4f, false);
        }
    }

    private void GiveUp()
    {
        State = WebcamState.Failed;
        mStop.Cancel();
        // A device that went quiet is let go at once (closed off the game's thread).
        Close();
    }

    public void Dispose()
    {
        Close();
        mTexture?.Dispose();
        mTexture = null;
    }

    private void Close()
    {
        CaptureDevice? device;
        lock (mLock)
        {
            if (mDisposed) return;
            mDisposed = true;
            device = mDevice;
            mDevice = null;
        }
        mStop.Cancel();
        // Stopping a device can take a moment: not on the game's thread.
        if (device != null) _ = Task.Run(async () =>
        {
            try { await device.StopAsync().ConfigureAwait(false); }
            catch (Exception) { }
            device.Dispose();
        });
    }
}
