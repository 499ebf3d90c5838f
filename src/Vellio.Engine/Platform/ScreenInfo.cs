namespace Vellio.Engine;

/// <summary>The drawing surface: size in pixels of the framebuffer and the display's scale factor.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height) { Width = width; Height = height; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    /// <summary>1 at 100 %, 2 at 200 %.</summary>
    public float DpiScale { get; internal set; } = 1f;
    public event Action? Resized;

    /// <summary>Sets the size (the window host does on resize; headless tests may too).</summary>
    public void SetSize(int width, int height, float dpiScale = 1f)
    {
        if (width == Width && height == Height && dpiScale == DpiScale) return;
        Width = width; Height = height; DpiScale = dpiScale;
        Resized?.Invoke();
    }
}
