using System.Numerics;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace AR;

/// <summary>
/// The floor of the camera picture as a shadow catcher: a see-through plane on the "FloorPlane" (kept at the
/// tracked floor height) that shows only the avatars' shadows, drawn while an AR session tracks and the room
/// has a shadow camera. Out of AR the room's own ground receives the shadows. It covers only the floor under the
/// cells of the shadow picture where a caster's shadow may fall (elsewhere it would draw nothing: lit floor is
/// see-through), so the floor of the camera picture is not shaded pixel by pixel for no shadow.
/// </summary>
public sealed class ARShadowCatcher : Component
{
    public const float SIZE = 80f;
    /// <summary>Metres past the last depth pass's shadow cells: what a caster may move in a frame.</summary>
    public const float MARGIN = 0.5f;
    private const float LIFT = 0.002f;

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
        r.LocalOffset = Matrix4x4.CreateTranslation(0, LIFT, 0);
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
        var floor = Transform.Position;
        Vector2 min = default, max = default;
        bool draw = receiver != null && Cover(receiver, floor.Y, out min, out max);
        if (draw)
        {
            // Within the catcher's own extent around the floor plane.
            min = Vector2.Max(min, new Vector2(floor.X, floor.Z) - new Vector2(SIZE / 2));
            max = Vector2.Min(max, new Vector2(floor.X, floor.Z) + new Vector2(SIZE / 2));
            draw = max.X > min.X && max.Y > min.Y;
            if (draw)
            {
                var size = max - min;
                var centre = (min + max) / 2;
                mRenderer.LocalOffset = Matrix4x4.CreateScale(size.X / SIZE, 1, size.Y / SIZE) * Matrix4x4.CreateTranslation(centre.X - floor.X, LIFT, centre.Y - floor.Z);
            }
        }
        if (mRenderer.Enabled != draw) mRenderer.Enabled = draw;
    }

    /// <summary>
    /// The floor rectangle (x, z from <paramref name="min"/> to <paramref name="max"/>) at height <paramref name="y"/>
    /// under every cell of the receiver's shadow picture that a caster's shadow may reach, with <see cref="MARGIN"/>;
    /// false when no cell is marked (no shadow falls anywhere).
    /// </summary>
    public static bool Cover(ShadowReceiver receiver, float y, out Vector2 min, out Vector2 max)
    {
        const int n = ShadowReceiver.CELLS;
        var cells = receiver.Cells;
        int x0 = n, x1 = -1, y0 = n, y1 = -1;
        for (int row = 0; row < n; row++)
            for (int w = 0; w < n / 32; w++)
            {
                uint bits = (uint)cells[row * (n / 32) + w];
                if (bits == 0) continue;
                x0 = Math.Min(x0, w * 32 + System.Numerics.BitOperations.TrailingZeroCount(bits));
                x1 = Math.Max(x1, w * 32 + 31 - System.Numerics.BitOperations.LeadingZeroCount(bits));
                y0 = Math.Min(y0, row);
                y1 = Math.Max(y1, row);
            }
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        if (x1 < 0) return false;
        // The parallel view maps the floor's (x, z) to the picture's (u, v) affinely: undo it at the four corners.
        var m = receiver.World2ShadowProj;
        var o = PictureAt(m, 0, y, 0);
        var ax = PictureAt(m, 1, y, 0) - o;
        var az = PictureAt(m, 0, y, 1) - o;
        float det = ax.X * az.Y - az.X * ax.Y;
        if (MathF.Abs(det) < 1e-9f)
        {
            // A sun along the floor: no telling where its shadows land, the whole catcher.
            min = new Vector2(-SIZE * 100);
            max = new Vector2(SIZE * 100);
            return true;
        }
        for (int corner = 0; corner < 4; corner++)
        {
            var d = new Vector2((corner & 1) == 0 ? x0 : x1 + 1, (corner & 2) == 0 ? y0 : y1 + 1) / n - o;
            var p = new Vector2((d.X * az.Y - az.X * d.Y) / det, (ax.X * d.Y - d.X * ax.Y) / det);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        min -= new Vector2(MARGIN);
        max += new Vector2(MARGIN);
        return true;
    }

    private static Vector2 PictureAt(Matrix4x4 world2Shadow, float x, float y, float z)
    {
        var p = Vector4.Transform(new Vector4(x, y, z, 1), world2Shadow);
        return new Vector2(p.X / p.W * 0.5f + 0.5f, p.Y / p.W * 0.5f + 0.5f);
    }
}
