using System.Numerics;

namespace Vellio.Engine.UI;

/// <summary>An axis-aligned rectangle in canvas units, y pointing down.</summary>
public readonly record struct UIRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public bool Contains(Vector2 p) => p.X >= X && p.X < Right && p.Y >= Y && p.Y < Bottom;
    public bool ContainsRect(UIRect o, float slack = 0.5f) => o.X >= X - slack && o.Y >= Y - slack && o.Right <= Right + slack && o.Bottom <= Bottom + slack;
    public UIRect Inset(float l, float t, float r, float b) => new(X + l, Y + t, MathF.Max(0, Width - l - r), MathF.Max(0, Height - t - b));
    public UIRect Inflate(float d) => new(X - d, Y - d, Width + 2 * d, Height + 2 * d);
    public UIRect Scaled(float s) => new(X * s, Y * s, Width * s, Height * s);
    public UIRect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    public UIRect Intersect(UIRect o)
    {
        float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
        float r = MathF.Min(Right, o.Right), b = MathF.Min(Bottom, o.Bottom);
        return new UIRect(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }
}

/// <summary>
/// Placement of a UI element inside its parent: anchors (0..1 of the parent, top-left origin),
/// a pivot, a position of the pivot relative to the anchors and a size added to the anchors' span.
/// A layout group may place the element instead (<see cref="SetLayoutRect"/>).
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    private UIRect mRect;
    private UIRect? mLayoutRect;
    private int mLayoutPass = -1;

    /// <summary>The rectangle in canvas units from the last layout pass.</summary>
    public UIRect Rect => mRect;

    /// <summary>Rotation in degrees about the centre, clockwise on screen (drawn by images).</summary>
    public float Rotation
    {
        get
        {
            var q = Transform.LocalRotation;
            float z = MathF.Atan2(2 * (q.W * q.Z + q.X * q.Y), 1 - 2 * (q.Y * q.Y + q.Z * q.Z));
            return -z * 180f / MathF.PI;
        }
    }

    public RectTransform? ParentRect => Transform.Parent?.Owner.GetComponent<RectTransform>();

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        SizeDelta = new(-(left + right), -(top + bottom));
        AnchoredPosition = new((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>A fixed size anchored at a point of the parent (0..1), pivot at the same point.</summary>
    public RectTransform Anchor(Vector2 at, Vector2 size, Vector2 offset = default)
    {
        AnchorMin = AnchorMax = Pivot = at;
        SizeDelta = size;
        AnchoredPosition = offset;
        return this;
    }

    /// <summary>Stretches across the parent's width at a height fraction y (0 top, 1 bottom), with a fixed height.</summary>
    public RectTransform StretchX(float y, float height, float left = 0, float right = 0, float offsetY = 0)
    {
        AnchorMin = new(0, y); AnchorMax = new(1, y); Pivot = new(0.5f, y);
        SizeDelta = new(-(left + right), height);
        AnchoredPosition = new((left - right) / 2, offsetY);
        return this;
    }

    // Per world: tests and bots run several worlds at once, and one world's passes must not age another's rects.
    private int CurrentPass => UISystem.Get(World).LayoutPass;

    /// <summary>Layout groups place their children through this; it holds for the current pass only.</summary>
    public void SetLayoutRect(UIRect r) { mLayoutRect = r; mLayoutPass = CurrentPass; }

    internal bool HasLayoutRect => mLayoutRect != null && mLayoutPass == CurrentPass;

    internal void ComputeRect(UIRect parent)
    {
        if (mLayoutRect is { } lr && mLayoutPass == CurrentPass) { mRect = lr; return; }
        float aminX = parent.X + AnchorMin.X * parent.Width, aminY = parent.Y + AnchorMin.Y * parent.Height;
        float amaxX = parent.X + AnchorMax.X * parent.Width, amaxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = amaxX - aminX + SizeDelta.X, h = amaxY - aminY + SizeDelta.Y;
        float px = aminX + (amaxX - aminX) * Pivot.X + AnchoredPosition.X;
        float py = aminY + (amaxY - aminY) * Pivot.Y + AnchoredPosition.Y;
        mRect = new UIRect(px - Pivot.X * w, py - Pivot.Y * h, MathF.Max(0, w), MathF.Max(0, h));
    }

    internal void SetRectDirect(UIRect r) => mRect = r;

    /// <summary>A point on the canvas as this element's local point (origin at the pivot).</summary>
    public Vector2 CanvasToLocal(Vector2 canvasPoint) =>
        canvasPoint - new Vector2(mRect.X + Pivot.X * mRect.Width, mRect.Y + Pivot.Y * mRect.Height);
}
