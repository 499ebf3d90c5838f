using System.Runtime.InteropServices;
using Raylib_cs;

namespace Vellio.Engine;

/// <summary>
/// An image in memory (RGBA, 8 bits a channel), uploaded to the GPU on first draw.
/// Headless code only ever sees the pixels.
/// </summary>
public sealed class Texture : IDisposable
{
    private Texture2D mGpu;
    private bool mUploaded;

    public Texture(string name, int width, int height, byte[] pixels, bool premultiplied = false)
    {
        if (pixels.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        Name = name; Width = width; Height = height; Pixels = pixels; Premultiplied = premultiplied;
    }

    /// <summary>A texture drawn into by the GPU (see <see cref="BeginRender"/>); it has no pixels of its own here.</summary>
    public static Texture RenderTarget(string name, int width, int height) => new(name, width, height);

    private Texture(string name, int width, int height)
    {
        Name = name; Width = width; Height = height; Pixels = []; mIsTarget = true;
    }

    private readonly bool mIsTarget;
    private RenderTexture2D mTarget;

    public bool IsRenderTarget => mIsTarget;

    /// <summary>Draws that follow go into this render target, until <see cref="EndRender"/>; false (and nothing to end) without a window.</summary>
    public bool BeginRender()
    {
        if (!mIsTarget || !Raylib.IsWindowReady()) return false;
        EnsureTarget();
        Raylib.BeginTextureMode(mTarget);
        Version++;
        return true;
    }

    public void EndRender() => Raylib.EndTextureMode();

    private void EnsureTarget()
    {
        if (mUploaded) return;
        mTarget = Raylib.LoadRenderTexture(Width, Height);
        mGpu = mTarget.Texture;
        Raylib.SetTextureFilter(mGpu, TextureFilter.Bilinear);
        mUploaded = true;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; private set; }
    public bool Premultiplied { get; }
    public bool Smooth { get; set; } = true;
    /// <summary>Counts the changes of the pixels (updates, renders into it): what shows it knows when it must be drawn again.</summary>
    public int Version { get; private set; }

    public static Texture FromFile(string file, string name)
    {
        var img = Raylib.LoadImage(file);
        try
        {
            if (img.Width == 0) throw new IOException($"image {file} could not be read");
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            return FromImage(img, name);
        }
        finally { Raylib.UnloadImage(img); }
    }

    internal static unsafe Texture FromImage(Image img, string name)
    {
        var bytes = new byte[img.Width * img.Height * 4];
        Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
        return new Texture(name, img.Width, img.Height, bytes);
    }

    /// <summary>Writes the picture as a PNG without its alpha (24-bit RGB), replacing the file; false when it could not be written.</summary>
    public unsafe bool SaveAsPng(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) throw new ArgumentException("a PNG file name ends in .png", nameof(path));
        var copy = (byte[])Pixels.Clone();
        fixed (byte* data = copy)
        {
            // raylib's own copy, so the conversion below frees raylib memory, not ours.
            var view = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var img = Raylib.ImageCopy(view);
            try
            {
                Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8);
                return Raylib.ExportImage(img, path);
            }
            finally { Raylib.UnloadImage(img); }
        }
    }

    /// <summary>Replaces the pixels (same size); the GPU copy follows on the next draw.</summary>
    public void Update(byte[] pixels)
    {
        if (mIsTarget || pixels.Length != Pixels.Length) throw new ArgumentException("size differs");
        Pixels = pixels;
        Version++;
        if (mUploaded) Raylib.UpdateTexture(mGpu, pixels);
    }

    /// <summary>The GPU texture; needs a window.</summary>
    public unsafe Texture2D Gpu
    {
        get
        {
            if (mIsTarget) EnsureTarget();
            if (!mUploaded)
            {
                fixed (byte* p = Pixels)
                {
                    var img = new Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    mGpu = Raylib.LoadTextureFromImage(img);
                }
                Raylib.SetTextureFilter(mGpu, Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                mUploaded = true;
            }
            return mGpu;
        }
    }

    /// <summary>Its GPU copy went with a closed window: made again on the next draw.</summary>
    internal void ForgetGpu() => mUploaded = false;

    public void Dispose()
    {
        if (mUploaded && Raylib.IsWindowReady())
        {
            if (mIsTarget) Raylib.UnloadRenderTexture(mTarget);
            else Raylib.UnloadTexture(mGpu);
        }
        mUploaded = false;
    }

    public override string ToString() => $"{Name} (Texture)";
}
