using System.Numerics;
using Vellio.Engine;

namespace Render;

/// <summary>
/// The projected shadow: a parallel camera along the sun renders the casters' depth into a square
/// picture each frame, and the receiving surfaces look their points up in it. The sun's object
/// follows the main camera (lowered by 1.5) and the shadow camera looks ahead of it, so the
/// shadows are sharpest where the player looks.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component: its picture is released in OnDestroy")]
public sealed class ShadowCameraMono : Component, IRenderHook
{
    public const int SHADOW_RT_SIZE = 1024;
    public const float LIGHT_DROP = 1.5f;

    public RenderTarget? mShadowRT;
    public Camera? mCamera;
    /// <summary>What the receiving surfaces share (their materials point at it); set in the scene.</summary>
    public ShadowReceiver? mShadowReciverMaterial;
    /// <summary>Set in the scene; the rendering camera when none.</summary>
    public Camera? mMainCamera;
    /// <summary>The sun's object; set in the scene.</summary>
    public Transform? mShadowLight;
    /// <summary>How far back along the sun the camera stands from what it covers, metres.</summary>
    public float mDistance = 30f;

    protected override void Start()
    {
        mCamera = Owner.GetComponent<Camera>() ?? Owner.AddComponent<Camera>();
        mCamera.IsMain = false;
        mCamera.Orthographic = true;
        if (mCamera.OrthographicSize <= 0) mCamera.OrthographicSize = 12f;
        mCamera.Near = 1f;
        mCamera.Far = mDistance * 2;
        // Rendered by hand, once a frame, never as a view of its own.
        mCamera.Enabled = false;
        mShadowRT = new RenderTarget("ShadowRT", SHADOW_RT_SIZE, SHADOW_RT_SIZE) { DepthOnly = true };
        if (mShadowReciverMaterial != null) mShadowReciverMaterial.ShadowRT = mShadowRT;
    }

    // Off, the receivers show no shadow rather than the last picture.
    protected override void OnDisable()
    {
        if (mShadowReciverMaterial != null && ReferenceEquals(mShadowReciverMaterial.ShadowRT, mShadowRT)) mShadowReciverMaterial.ShadowRT = null;
    }

    protected override void OnDestroy()
    {
        if (mShadowReciverMaterial != null && ReferenceEquals(mShadowReciverMaterial.ShadowRT, mShadowRT)) mShadowReciverMaterial.ShadowRT = null;
        mShadowRT?.Dispose();
    }

    /// <summary>Places the light and the shadow camera for a view from <paramref name="main"/>; returns world to shadow clip space.</summary>
    public Matrix4x4 Place(Camera main)
    {
        var cam = mCamera!;
        var eye = main.Transform.Position;
        var lightPos = eye - new Vector3(0, LIGHT_DROP, 0);
        if (mShadowLight != null) mShadowLight.Position = lightPos;
        var sunRotation = mShadowLight?.Rotation ?? Transform.Rotation;
        var along = Vector3.Transform(Vector3.UnitZ, sunRotation);
        var ahead = main.Transform.Forward with { Y = 0 };
        ahead = ahead.LengthSquared() > 1e-6f ? Vector3.Normalize(ahead) : Vector3.Zero;
        var focus = lightPos + ahead * cam.OrthographicSize * 0.55f;
        // Whole shadow texels only: the picture does not crawl as the camera moves.
        var right = Vector3.Transform(Vector3.UnitX, sunRotation);
        var up = Vector3.Transform(Vector3.UnitY, sunRotation);
        float texel = cam.OrthographicSize * 2 / SHADOW_RT_SIZE;
        float r = MathF.Round(Vector3.Dot(focus, right) / texel) * texel, u = MathF.Round(Vector3.Dot(focus, up) / texel) * texel;
        focus += right * (r - Vector3.Dot(focus, right)) + up * (u - Vector3.Dot(focus, up));
        Transform.Position = focus - along * mDistance;
        Transform.Rotation = sunRotation;
        return cam.WorldToCameraMatrix * cam.ProjectionMatrix(1f);
    }

    /// <summary>
    /// While neither the picture's place nor any caster moves (figures only animating in place), the picture
    /// is rendered on every this many frames only; anything that moves brings it back to every frame.
    /// </summary>
    public int mStillFrames = 2;

    private readonly StillPicture mSchedule = new();

    /// <summary>Frames the picture was reused instead of rendered again.</summary>
    public long SkippedFrames => mSchedule.SkippedFrames;

    /// <summary>Whether the picture must be rendered this frame: something moved, or it is <see cref="mStillFrames"/> old.</summary>
    public bool NeedsRender(Matrix4x4 world2Shadow)
    {
        mSchedule.StillFrames = mStillFrames;
        return mSchedule.Due(World, world2Shadow, default, castersOnly: true);
    }

    public void OnWillRender(Renderer3D renderer, Camera camera)
    {
        if (mCamera == null || mShadowRT == null || renderer.InsideReflection) return;
        // Placed before rendering: the matrix the receivers use is the one the picture was made with.
        // The scene's camera, unless another draws now (the AR camera while the room's is off).
        var world2Shadow = Place(mMainCamera is { IsActiveAndEnabled: true } m ? m : camera);
        if (NeedsRender(world2Shadow)) renderer.RenderDepth(World, mCamera, mShadowRT, mShadowReciverMaterial);
        if (mShadowReciverMaterial != null)
        {
            mShadowReciverMaterial.ShadowRT = mShadowRT;
            mShadowReciverMaterial.World2ShadowProj = world2Shadow;
        }
    }

    public void OnRendered(Renderer3D renderer, Camera camera) { }
}
