using Vellio.Engine;
using Color = Raylib_cs.Color;

namespace Render;

/// <summary>A full-screen pass drawn after its camera renders: a quad over the screen in its material's colour.</summary>
public sealed class DistanceFadeOutMono : Component, IRenderHook
{
    /// <summary>The fade's colour; its alpha is how far the picture is faded.</summary>
    public Color mFadeOutMaterial = new(0, 0, 0, 0);

    public void OnWillRender(Renderer3D renderer, Camera camera) { }

    public void OnRendered(Renderer3D renderer, Camera camera)
    {
        if (mFadeOutMaterial.A == 0 || renderer.InsideReflection || !IsOn(camera)) return;
        Renderer3D.DrawScreenQuad(null, mFadeOutMaterial);
    }

    private bool IsOn(Camera camera) => Owner.GetComponent<Camera>() is not { } own || ReferenceEquals(own, camera);
}

/// <summary>After its camera renders, clears the colour to black and keeps the depth (a depth-only view).</summary>
public sealed class DepthCamera : Component, IRenderHook
{
    public void OnWillRender(Renderer3D renderer, Camera camera) { }

    public void OnRendered(Renderer3D renderer, Camera camera)
    {
        if (renderer.InsideReflection || Owner.GetComponent<Camera>() is { } own && !ReferenceEquals(own, camera)) return;
        // Drawn with depth testing off, the quad writes colour only.
        Renderer3D.DrawScreenQuad(null, Color.Black);
    }
}

/// <summary>Gives every mesh of its subtree one fixed lightmap instead of the sun's light.</summary>
public sealed class LightmapInfoMono : Component
{
    public Texture? mLightmap;

    protected override void Start()
    {
        if (mLightmap == null) return;
        World.Lightmaps.Clear();
        World.Lightmaps.Add(mLightmap);
        Apply(Owner);
    }

    private static void Apply(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        foreach (var r in o.GetComponents<MeshRenderer>()) r.LightmapIndex = 0;
        foreach (var c in o.Transform.Children) Apply(c.Owner);
    }
}
