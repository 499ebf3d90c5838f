using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>
/// Keeps the whole reference area (1280×720 canvas units) on screen at any shape of window: the canvas follows the
/// screen's width when it is narrower than the reference shape (4:3, 5:4) and its height when it is wider. Blending
/// both half and half left a 4:3 window about 1108 units wide, so the widest dialogs (1140) ran off both sides.
/// </summary>
public sealed class FitReferenceArea : Component
{
    private int mWidth = -1, mHeight = -1;

    protected override void Update()
    {
        int w = World.Screen.Width, h = World.Screen.Height;
        if (w == mWidth && h == mHeight) return;
        mWidth = w; mHeight = h;
        if (Owner.GetComponent<Canvas>() is { } canvas) canvas.Match = MatchFor(w, h, canvas.ReferenceResolution.X, canvas.ReferenceResolution.Y);
    }

    /// <summary>0 (follow the width) when the screen is narrower than the reference's shape, else 1 (follow the height).</summary>
    public static float MatchFor(float width, float height, float referenceWidth, float referenceHeight) =>
        width * referenceHeight < height * referenceWidth ? 0f : 1f;
}
