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
        if (mReflectionTexture == null || mOldReflectionTextureSize != m_TextureSize)
        {
            mReflectionTexture?.Dispose();
            mReflectionTexture = new RenderTarget("__MirrorReflection" + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Owner), m_TextureSize, m_TextureSize) { DepthBits = 24 };
            mOldReflectionTextureSize = m_TextureSize;
        }
        renderer.RenderReflection(World, camera, Transform.Position, Transform.Up, m_ClipPlaneOffset, mReflectionTexture, mBackgroundColor, mReach);
        foreach (var r in mRenderers) r.Material.ReflectionTex = mReflectionTexture;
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
