using System.Numerics;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace AR;

/// <summary>
/// The floor of the camera picture as a shadow catcher: a see-through plane on the "FloorPlane" (kept at the
/// tracked floor height) that shows only the avatars' shadows, drawn while an AR session tracks and the room
/// has a shadow camera. Out of AR the room's own ground receives the shadows.
/// </summary>
public sealed class ARShadowCatcher : Component
{
    public const float SIZE = 80f;

    public MeshRenderer? mRenderer;
    private ARSession? mSession;
    private Render.ShadowCameraMono? mShadow;

    /// <summary>The room's "FloorPlane", carrying the catcher.</summary>
    public static SceneObject CreateFloorPlane(World w)
    {
        var floor = w.Create(ARMgr.FLOOR_PLANE);
        var r = floor.AddComponent<MeshRenderer>();
        // Just above the floor's height: the figures' feet stand on it, the blob shadows lie over it.
        r.Mesh = MeshBuilder.CreatePlane(SIZE, SIZE);
        r.LocalOffset = Matrix4x4.CreateTranslation(0, 0.002f, 0);
        // Less dark than on the room's ground: the picture's own light and shade are in it already.
        r.Material = new EngineMaterial { Color = new Color(40, 44, 60, 190), Transparent = true, ShadowOnly = true, CastShadow = false };
        r.Enabled = false;
        floor.AddComponent<ARShadowCatcher>().mRenderer = r;
        return floor;
    }

    protected override void LateUpdate()
    {
        if (mRenderer == null) return;
        if (mSession is not { IsAlive: true }) mSession = World.FindComponent<ARSession>();
        bool on = mSession is { IsActiveAndEnabled: true, State: ARSessionState.SessionTracking };
        if (on && mShadow is not { IsAlive: true }) mShadow = World.FindComponent<Render.ShadowCameraMono>();
        var receiver = on && mShadow is { IsActiveAndEnabled: true } s ? s.mShadowReciverMaterial : null;
        mRenderer.Material.ShadowReceiver = receiver;
        if (mRenderer.Enabled != (receiver != null)) mRenderer.Enabled = receiver != null;
    }
}
