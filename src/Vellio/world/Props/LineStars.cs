using System.Numerics;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;
using EngineMesh = Vellio.Engine.Mesh;

namespace Prop;

/// <summary>The five-pointed star of the Star Brush: its line's stars and its picture in the prop dialog.</summary>
public static class StarShape
{
    /// <summary>Corners round the outline: points and the notches between them.</summary>
    public const int RIM = 10;
    /// <summary>A notch's distance from the centre, as a share of a point's.</summary>
    public const float INNER = 0.45f;

    /// <summary>Corner <paramref name="k"/> of a star of radius 1 with its first point straight up (y up).</summary>
    public static Vector2 Corner(int k)
    {
        float a = MathF.PI / 2 + k * MathF.PI / 5;
        float r = (k & 1) == 0 ? 1f : INNER;
        return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
    }

    /// <summary>Whether the point (star units, centre 0, radius 1, y up) lies inside the star.</summary>
    public static bool Contains(Vector2 p)
    {
        // The star is made of RIM triangles fanned from its centre; a point is inside when it is inside one.
        for (int k = 0; k < RIM; k++)
        {
            var a = Corner(k);
            var b = Corner((k + 1) % RIM);
            float d1 = Cross(a, p), d2 = Cross(p - a, b - a), d3 = Cross(b, p);
            if (d1 >= 0 && d3 <= 0 && d2 <= 0) return true;
        }
        return false;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}

/// <summary>
/// Stars strung along a brush line: a five-pointed star every <see cref="EVERY"/> points, facing the camera,
/// twinkling and turning slowly. One mesh per line, made once at the line's capacity; each frame rewrites
/// its corners in place (unused stars folded to a point), so drawing costs no allocation. A star stays on
/// its point while the line's oldest points are dropped.
/// </summary>
public sealed class LineStars : Component
{
    /// <summary>Points from one star to the next (each point at least 0.1 m from the last: a star every 0.4 m or more).</summary>
    public const int EVERY = 4;
    private const int VERTS = StarShape.RIM + 1;
    /// <summary>How far a star stands out of its line toward the camera, metres.</summary>
    public const float LIFT = 0.03f;

    /// <summary>A star's radius to its points, metres.</summary>
    public float Radius = 0.13f;
    public Color Centre = new(255, 255, 240, 255);
    public Color Tip = new(255, 200, 60, 255);

    private VolumetricLine? mLine;
    private MeshRenderer? mRenderer;
    private Transform? mAt;
    private int mStars, mUsed;
    // The first points seen last frame, to tell how many the line dropped from its start since.
    private readonly Vector3[] mSeen = new Vector3[32];
    private int mSeenCount;
    private long mBase;

    /// <summary>Stars drawn this frame (for tests).</summary>
    public int Shown => mUsed;
    public EngineMesh? Mesh => mRenderer?.Mesh;
    public MeshRenderer? Renderer => mRenderer;

    /// <summary>The absolute number of the line's first point: it moves on as the line drops its oldest points.</summary>
    public long FirstPoint => mBase;

    private void Build(VolumetricLine line)
    {
        mStars = line.Capacity / EVERY + 1;
        int n = mStars * VERTS;
        var positions = new Vector3[n];
        var normals = new Vector3[n];
        var colours = new Color[n];
        var indices = new ushort[mStars * StarShape.RIM * 3];
        for (int s = 0; s < mStars; s++)
        {
            int v = s * VERTS;
            colours[v] = Centre;
            for (int k = 0; k < StarShape.RIM; k++)
            {
                colours[v + 1 + k] = (k & 1) == 0 ? Tip : Blend(Centre, Tip);
                int t = (s * StarShape.RIM + k) * 3;
                indices[t] = (ushort)v;
                indices[t + 1] = (ushort)(v + 1 + k);
                indices[t + 2] = (ushort)(v + 1 + (k + 1) % StarShape.RIM);
            }
        }
        for (int i = 0; i < n; i++) normals[i] = Vector3.UnitZ;
        // Bounds wide enough for any stroke round its first point: the renderer sizes the mesh by them.
        positions[0] = new Vector3(-60);
        positions[1] = new Vector3(60);
        var mesh = new EngineMesh("LineStars", positions, normals, null, indices, colours) { Dynamic = true };
        Array.Clear(positions);
        var o = World.Create("Stars", Owner);
        mAt = o.Transform;
        mRenderer = o.AddComponent<MeshRenderer>();
        mRenderer.Mesh = mesh;
        // Drawn before the lines, which are seen through each other but not through a star on them.
        mRenderer.Material = new EngineMaterial { Color = Color.White, Unlit = true, CastShadow = false };
        mRenderer.Enabled = false;
    }

    private static Color Blend(Color a, Color b) => new((byte)((a.R + b.R) / 2), (byte)((a.G + b.G) / 2), (byte)((a.B + b.B) / 2), (byte)255);

    // After the camera has followed its player (it moves in its late update too; a star a frame behind a
    // turning view is not seen, being round).
    protected override void LateUpdate()
    {
        mLine ??= GetComponent<VolumetricLine>();
        var line = mLine;
        if (line == null) return;
        if (mRenderer == null) Build(line);
        Track(line);
        var cam = LodGroup.MainCamera(World);
        int n = line.VertexCount;
        if (n < 2 || cam == null)
        {
            mRenderer!.Enabled = false;
            mUsed = 0;
            return;
        }
        // The screen's right (the camera's +x shows on the left): corners counter-clockwise on screen, facing it.
        var right = -cam.Transform.Right;
        var up = cam.Transform.Up;
        var anchor = line.GetVertex(0);
        var eye = cam.Transform.Position;
        mAt!.Position = anchor;
        mAt.Rotation = Quaternion.Identity;
        var mesh = mRenderer!.Mesh!;
        var pos = mesh.Positions;
        float time = (float)World.Time.Time;
        int star = 0;
        for (long a = (mBase + EVERY - 1) / EVERY * EVERY; a < mBase + n && star < mStars; a += EVERY, star++)
        {
            var point = line.GetVertex((int)(a - mBase));
            // A little toward the camera: the line runs behind its stars rather than through them.
            var toCamera = eye - point;
            float away = toCamera.Length();
            var centre = point - anchor + (away > 1e-4f ? toCamera * (LIFT / away) : Vector3.Zero);
            // Each star its own phase (the golden angle apart), so they twinkle out of step.
            float phase = (float)(a % 1000) * 2.39996f;
            float size = Radius * (1f + 0.2f * MathF.Sin(time * 2.6f + phase));
            float turn = phase + time * 0.5f;
            float c = MathF.Cos(turn) * size, s = MathF.Sin(turn) * size;
            int v = star * VERTS;
            pos[v] = centre;
            for (int k = 0; k < StarShape.RIM; k++)
            {
                var p = StarShape.Corner(k);
                float x = p.X * c - p.Y * s, y = p.X * s + p.Y * c;
                pos[v + 1 + k] = centre + right * x + up * y;
            }
        }
        // Stars no longer on the line fold to a point: their triangles draw nothing.
        for (int i = star * VERTS; i < mUsed * VERTS; i++) pos[i] = Vector3.Zero;
        mUsed = star;
        mesh.UploadVertices();
        mRenderer!.Enabled = true;
    }

    private void Track(VolumetricLine line)
    {
        int n = line.VertexCount;
        if (n == 0) { mBase = 0; mSeenCount = 0; return; }
        var first = line.GetVertex(0);
        if (mSeenCount > 0 && first != mSeen[0])
        {
            int dropped = -1;
            for (int i = 1; i < mSeenCount; i++)
                if (mSeen[i] == first) { dropped = i; break; }
            // Not among them: the line was cleared and drawn anew.
            mBase = dropped > 0 ? mBase + dropped : 0;
        }
        mSeenCount = Math.Min(n, mSeen.Length);
        for (int i = 0; i < mSeenCount; i++) mSeen[i] = line.GetVertex(i);
    }

    // The mesh is this line's own (the renderer only draws it).
    protected override void OnDestroy() => mRenderer?.Mesh?.Dispose();
}
