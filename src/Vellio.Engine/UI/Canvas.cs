using System.Numerics;

namespace Vellio.Engine.UI;

public enum CanvasRenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// The root of a UI tree. Its size in canvas units follows the screen, scaled so the reference
/// resolution keeps its proportions (the scale blends width and height by <see cref="Match"/>).
/// The framebuffer is in physical pixels, so a 200 % display simply gets twice the scale.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public int SortOrder;
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 follows the width, 1 the height.</summary>
    public float Match = 0.5f;
    /// <summary>The camera of a camera canvas (screen-to-world conversions of followers).</summary>
    public Camera? WorldCamera;

    /// <summary>Screen pixels per canvas unit, from the last layout pass.</summary>
    public float Scale { get; internal set; } = 1f;
    public Vector2 Size { get; internal set; }

    protected override void OnEnable() => UISystem.Get(World).AddCanvas(this);
    protected override void OnDisable() => UISystem.Get(World).RemoveCanvas(this);

    internal void UpdateScale(int screenW, int screenH)
    {
        if (screenW <= 0 || screenH <= 0) { Scale = 1; Size = Vector2.Zero; return; }
        float lw = MathF.Log2(screenW / MathF.Max(1, ReferenceResolution.X));
        float lh = MathF.Log2(screenH / MathF.Max(1, ReferenceResolution.Y));
        Scale = MathF.Max(0.05f, MathF.Pow(2, lw + (lh - lw) * Math.Clamp(Match, 0, 1)));
        Size = new Vector2(screenW / Scale, screenH / Scale);
    }

    public Vector2 ScreenToCanvas(Vector2 screen) => screen / Scale;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * Scale;
}

/// <summary>Fades a subtree and switches its input off.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Groups above this one do not apply.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Hit-testing of its canvas; disabled, the canvas lets every pointer through.</summary>
public sealed class GraphicRaycaster : Component { }

/// <summary>Clips the drawing and the hit-testing of its children to its rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>
/// Safe-area anchor: fills its parent minus the screen's unsafe margins (none on a desktop
/// window; a test or a display with a notch may set them).
/// </summary>
public sealed class SafeArea : Component
{
    protected override void Awake() => Apply();
    protected override void LateUpdate() => Apply();

    private void Apply()
    {
        var m = UISystem.Get(World).SafeAreaMargins;
        GetComponent<RectTransform>()?.Stretch(m.X, m.Y, m.Z, m.W);
    }
}
