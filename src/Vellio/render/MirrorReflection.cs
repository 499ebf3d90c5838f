using System.Numerics;
using Vellio.Engine;
using Color = Raylib_cs.Color;

namespace Render;

/// <summary>
/// A planar mirror: before a camera draws the scene, and while no mirror is being drawn, the scene
/// is rendered reflected in the mirror's plane (its position, its up direction as the normal) into
/// a square picture that the mirror's surfaces show at their screen points.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component: its picture is released in OnDestroy")]
public sealed class MirrorReflection : Component, IRenderHook
{
    /// <summary>The surfaces that show the reflection; the object's own renderer when empty.</summary>
    public readonly List<MeshRenderer> mRenderers = new();
    public bool m_DisablePixelLights = true;
    public int m_TextureSize = 256;
    public float m_ClipPlaneOffset = 0.07f;
    /// <summary>Radius around the mirror's centre that must be in front of the camera for the mirror to be drawn, metres.</summary>
    public float mRadius = 2f;
    /// <summary>How far from the mirror things are drawn into its picture, metres (0: everything).</summary>
    public float mReach = 14f;
    public Color mBackgroundColor = new(0, 0, 0, 255);

    private RenderTarget? mReflectionTexture;
    private int mOldReflectionTextureSize;
    private readonly StillPicture mSchedule = new();

    /// <summary>Frames the reflection was kept instead of rendered again.</summary>
    public long SkippedFrames => mSchedule.SkippedFrames;

    public RenderTarget? ReflectionTexture => mReflectionTexture;

    protected override void Start()
    {
        if (mRenderers.Count == 0 && Owner.GetComponent<MeshRenderer>() is { } own) mRenderers.Add(own);
    }

    /// <summary>Whether <paramref name="camera"/> sees the mirror's face at all (from the front, and ahead of it).</summary>
    public bool IsSeenBy(Camera camera)
    {
        var p = Transform.Position;
        var eye = camera.Transform.Position;
        if (Vector3.Dot(eye - p, Transform.Up) <= 0) return false;
        return Vector3.Dot(p - eye, camera.Transform.Forward) > -mRadius;
    }

    public void OnWillRender(Renderer3D renderer, Camera camera)
    {
        if (renderer.InsideReflection || camera.HiddenLayer == Owner.Layer || !IsSeenBy(camera)) return;
        // Only the part of the screen the glass covers is rendered: the picture's pixels all land on the glass,
        // and what cannot be seen through it is left out. Off the screen, nothing is rendered.
        var rect = GlassRect(renderer, camera);
        if (rect.Z <= 0 || rect.W <= 0) return;
        int size = PictureSize(rect.Z * renderer.Width, rect.W * renderer.Height);
        if (mReflectionTexture == null || mOldReflectionTextureSize != size)
        {
            mReflectionTexture?.Dispose();
            mReflectionTexture = new RenderTarget("__MirrorReflection" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Owner), size, size) { DepthBits = 24 };
            mOldReflectionTextureSize = size;
            mSchedule.Invalidate();
        }
        // Kept every other frame while neither the view nor anything in the scene moves.
        if (mSchedule.Due(World, camera.Transform.WorldMatrix, rect, castersOnly: false))
            renderer.RenderReflection(World, camera, Transform.Position, Transform.Up, m_ClipPlaneOffset, mReflectionTexture, mBackgroundColor, mReach, rect);
        foreach (var r in mRenderers)
        {
            r.Material.ReflectionTex = mReflectionTexture;
            r.Material.ReflectionRect = rect;
        }
    }

    /// <summary>
    /// The picture's side for a glass of that many screen pixels: half of it (a reflection is seen through a
    /// tinted glass), in steps of two from 64 so that walking up to the mirror seldom makes a new picture, at
    /// most <see cref="m_TextureSize"/>.
    /// </summary>
    public int PictureSize(float glassWidthPx, float glassHeightPx)
    {
        float want = MathF.Max(glassWidthPx, glassHeightPx) / 2;
        int size = 64;
        while (size < want && size < m_TextureSize) size *= 2;
        return Math.Max(16, Math.Min(size, m_TextureSize));
    }

    /// <summary>The screen part (left, top, width, height in 0..1) the mirror's surfaces cover for <paramref name="camera"/>.</summary>
    public Vector4 GlassRect(Renderer3D renderer, Camera camera)
    {
        float x0 = 1, y0 = 1, x1 = 0, y1 = 0;
        foreach (var r in mRenderers)
        {
            if (r.Mesh == null || !r.IsActiveAndEnabled) continue;
            var s = renderer.ScreenRect(camera, r.Mesh, r.LocalOffset * r.Transform.WorldMatrix);
            if (s.Z <= 0 || s.W <= 0) continue;
            x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y); x1 = MathF.Max(x1, s.X + s.Z); y1 = MathF.Max(y1, s.Y + s.W);
        }
        return x1 > x0 && y1 > y0 ? new Vector4(x0, y0, x1 - x0, y1 - y0) : Vector4.Zero;
    }

    public void OnRendered(Renderer3D renderer, Camera camera) { }

    protected override void OnDisable()
    {
        foreach (var r in mRenderers) if (ReferenceEquals(r.Material.ReflectionTex, mReflectionTexture)) r.Material.ReflectionTex = null;
    }

    protected override void OnDestroy()
    {
        foreach (var r in mRenderers) if (ReferenceEquals(r.Material.ReflectionTex, mReflectionTexture)) r.Material.ReflectionTex = null;
        mReflectionTexture?.Dispose();
    }
}
