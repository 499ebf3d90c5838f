namespace Vellio.Engine.UI;

/// <summary>
/// Draws its object and everything under it (shadows, rounded shapes, text) from a picture of them. The
/// picture is made again only when something they draw from changed: a text, a colour, a rectangle,
/// hover and press looks, a scroll, an opacity. Nothing needs to be marked: each frame the UI hashes that
/// state (<see cref="UIDrawState"/>) and compares. A layer that changes frame after frame (an animation)
/// is drawn directly until it settles, then pictured once more. A graphic or overlay that cannot describe
/// its state keeps its layer drawn directly; <see cref="Invalidate"/> forces a new picture.
/// </summary>
public sealed class CachedLayer : Component
{
    /// <summary>Frames in which the picture was made.</summary>
    public long Recorded { get; internal set; }
    /// <summary>Frames in which the layer was shown from its picture.</summary>
    public long Reused { get; internal set; }
    /// <summary>Frames in which it was drawn directly (changing from frame to frame).</summary>
    public long DrawnDirectly { get; internal set; }

    /// <summary>The hash of what the layer draws from, as of the UI's last state walk (<see cref="UISystem.Signature"/>).</summary>
    public ulong Signature { get; internal set; }
    // The screen pixels it covers (filled by the walk before drawing).
    internal int X0, Y0, X1, Y1;
    // The hash of what the picture holds, and of the frame before.
    internal ulong PictureSignature, LastSignature;
    internal int PX0, PY0, PX1, PY1;
    internal bool PictureValid, LastValid, LastStable;
    internal RenderTarget? Picture;

    /// <summary>Makes the picture again at the next draw (for drawing the state hash cannot see).</summary>
    public void Invalidate() => PictureValid = false;

    protected override void OnDisable() { PictureValid = false; LastValid = false; }

    protected override void OnDestroy()
    {
        Picture?.Dispose();
        Picture = null;
        PictureValid = false;
    }
}
