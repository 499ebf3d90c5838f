/*
 * Collects vertices and triangle indices in lists that grow with each shape call, and copies them
 * into a Mesh on Build. The shape methods compute points in local space and pass them with a
 * matrix to Vertex, which transforms and stores them and returns the index that Tri needs.
 * Triangles are wound counter-clockwise seen from the side their normals face. Shape calls return
 * the builder, so they can be chained, and Capsule is itself composed of Cylinder and Sphere
 * calls.
 */
using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine;

/// <summary>Builds meshes from primitive shapes, merged with transforms and vertex colours.</summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// The four vertex lists run in parallel: entry i of each belongs to vertex i, so only Vertex
    /// may add to them.
    /// </summary>
    private readonly List<Vector3> mPos = new();
    private readonly List<Vector3> mNrm = new();
    private readonly List<Vector2> mUv = new();
    private readonly List<Color> mCol = new();
    private readonly List<ushort> mIdx = new();

    public int VertexCount => mPos.Count;

    /// <summary>
    /// The lists are copied but not cleared, so shapes added after a Build join the earlier ones in
    /// the next mesh.
    /// </summary>
    public Mesh Build(string name) => new(name, mPos.ToArray(), mNrm.ToArray(), mUv.ToArray(), mIdx.ToArray(), mCol.ToArray());

    private int Vertex(Vector3 p, Vector3 n, Vector2 uv, Color c, in Matrix4x4 m)
    {
        // Stops at 65535 vertices, which keeps the highest index at 65534 and the unchecked ushort
        // casts in Tri lossless.
        if (mPos.Count >= ushort.MaxValue) throw new InvalidOperationException("mesh too large for 16-bit indices");
        mPos.Add(Vector3.Transform(p, m));
        var tn = Vector3.TransformNormal(n, m);
        // A matrix that flattens the normal to zero length would make Normalize return NaN, so
        // such a vertex gets the up direction.
        mNrm.Add(tn.LengthSquared() > 0 ? Vector3.Normalize(tn) : Vector3.UnitY);
        mUv.Add(uv);
        mCol.Add(c);
        return mPos.Count - 1;
    }

    private void Tri(int a, int b, int c) { mIdx.Add((ushort)a); mIdx.Add((ushort)b); mIdx.Add((ushort)c); }

    /// <summary>Box centred at the origin of <paramref name="m"/>.</summary>
    public MeshBuilder Box(Vector3 size, Color color, Matrix4x4? m = null)
    {
        var mt = m ?? Matrix4x4.Identity;
        var h = size / 2;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to n, or the cross product would be zero; hence
            // X for the top and bottom faces and Y for the others.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var side = Vector3.Cross(n, u);
            u = Vector3.Cross(side, n);
            var c = n * h;
            // Picks the half extent along the side axis. For size (2, 4, 6) the +X face has its
            // centre at (1, 0, 0), side reaching 3 along Z and u reaching 2 along Y.
            var su = side * (Vector3.Abs(side) * h).Length();
            var uu = u * (Vector3.Abs(u) * h).Length();
            // Corners are not shared between faces, because each face needs its own normal and
            // uvs: 24 vertices per box.
            int a = Vertex(c - su - uu, n, new(0, 0), color, mt);
            int b = Vertex(c + su - uu, n, new(1, 0), color, mt);
            int d = Vertex(c + su + uu, n, new(1, 1), color, mt);
            int e = Vertex(c - su + uu, n, new(0, 1), color, mt);
            Tri(a, d, b); Tri(a, e, d);
        }
        return this;
    }

    /// <summary>Ellipsoid (a sphere scaled by <paramref name="radii"/>).</summary>
    public MeshBuilder Sphere(Vector3 radii, Color color, Matrix4x4? m = null, int rings = 12, int slices = 16)
    {
        var mt = m ?? Matrix4x4.Identity;
        int start = mPos.Count;
        for (int r = 0; r <= rings; r++)
        {
            float v = r / (float)rings;
            float phi = MathF.PI * v;
            // Runs to slices inclusive: the last column repeats the first one's positions with u =
            // 1 instead of 0, so the texture does not run backwards across the seam. The defaults
            // give 13 × 17 = 221 vertices.
            for (int s = 0; s <= slices; s++)
            {
                float u = s / (float)slices;
                float th = 2 * MathF.PI * u;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                // Dividing by the radii gives the ellipsoid's true normal, where dir alone would
                // fit only a sphere. The radii must therefore be non-zero.
                Vertex(dir * radii, Vector3.Normalize(dir / radii), new(u, v), color, mt);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                // A ring holds slices + 1 vertices, so b lies straight below a: with start 0 and
                // 16 slices, r = 1 and s = 2 give a = 19 and b = 36.
                int a = start + r * (slices + 1) + s, b = a + slices + 1;
                Tri(a, a + 1, b); Tri(a + 1, b + 1, b);
            }
        return this;
    }

    /// <summary>Capsule along Y with its base at y = 0 (a character's body).</summary>
    public MeshBuilder Capsule(float radius, float height, Color color, Matrix4x4? m = null, int slices = 16)
    {
        var mt = m ?? Matrix4x4.Identity;
        // A height under twice the radius leaves no straight part, and the result is a sphere 2 *
        // radius tall.
        float cyl = MathF.Max(0, height - 2 * radius);
        // The shift stands left of mt so that it applies first, in the capsule's own space. Whole
        // spheres are used, their inner halves hidden in the body; 8 rings put a ring on the
        // equator, where the wall ends.
        Cylinder(radius, radius, cyl, color, Matrix4x4.CreateTranslation(0, radius, 0) * mt, slices, caps: false);
        Sphere(new Vector3(radius), color, Matrix4x4.CreateTranslation(0, radius, 0) * mt, 8, slices);
        Sphere(new Vector3(radius), color, Matrix4x4.CreateTranslation(0, radius + cyl, 0) * mt, 8, slices);
        return this;
    }

    /// <summary>Cylinder or cone along Y from y = 0 to y = height.</summary>
    public MeshBuilder Cylinder(float bottomRadius, float topRadius, float height, Color color, Matrix4x4? m = null, int slices = 16, bool caps = true)
    {
        var mt = m ?? Matrix4x4.Identity;
        int start = mPos.Count;
        // Tilts the wall's normals by the taper: bottom radius 1, top 0 and height 1 give slope 1,
        // a normal 45° upwards. The floor on height avoids a division by zero.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-4f);
        for (int s = 0; s <= slices; s++)
        {
            float th = 2 * MathF.PI * s / slices;
            var d = new Vector3(MathF.Cos(th), 0, MathF.Sin(th));
            var n = Vector3.Normalize(d + new Vector3(0, slope, 0));
            Vertex(d * bottomRadius, n, new(s / (float)slices, 0), color, mt);
            Vertex(d * topRadius + new Vector3(0, height, 0), n, new(s / (float)slices, 1), color, mt);
        }
        for (int s = 0; s < slices; s++)
        {
            // Vertices alternate bottom, top, so a and a + 1 are one column and a + 2 and a + 3
            // the next.
            int a = start + s * 2;
            Tri(a, a + 1, a + 2); Tri(a + 1, a + 3, a + 2);
        }
        if (caps)
        {
            // The caps get vertices of their own, since their normals point along Y and not
            // outwards like the wall's.
            Disc(bottomRadius, 0, -Vector3.UnitY, color, mt, slices);
            Disc(topRadius, height, Vector3.UnitY, color, mt, slices);
        }
        return this;
    }

    private void Disc(float radius, float y, Vector3 n, Color color, in Matrix4x4 mt, int slices)
    {
        // A cone's tip has no area to close.
        if (radius <= 0) return;
        int c = Vertex(new Vector3(0, y, 0), n, new(0.5f, 0.5f), color, mt);
        int start = mPos.Count;
        for (int s = 0; s <= slices; s++)
        {
            float th = 2 * MathF.PI * s / slices;
            Vertex(new Vector3(MathF.Cos(th) * radius, y, MathF.Sin(th) * radius), n, new(0.5f + MathF.Cos(th) / 2, 0.5f + MathF.Sin(th) / 2), color, mt);
        }
        for (int s = 0; s < slices; s++)
        {
            // Rising angles go from +X to +Z, which is clockwise seen from above, so the upward
            // disc swaps the two rim vertices.
            if (n.Y > 0) Tri(c, start + s + 1, start + s);
            else Tri(c, start + s, start + s + 1);
        }
    }

    /// <summary>Flat quad on XZ facing up, centred at the origin.</summary>
    public MeshBuilder Plane(float width, float depth, Color color, Matrix4x4? m = null, float uvScale = 1)
    {
        var mt = m ?? Matrix4x4.Identity;
        float hx = width / 2, hz = depth / 2;
        int a = Vertex(new(-hx, 0, -hz), Vector3.UnitY, new(0, 0), color, mt);
        int b = Vertex(new(hx, 0, -hz), Vector3.UnitY, new(uvScale, 0), color, mt);
        int c = Vertex(new(hx, 0, hz), Vector3.UnitY, new(uvScale, uvScale), color, mt);
        int d = Vertex(new(-hx, 0, hz), Vector3.UnitY, new(0, uvScale), color, mt);
        // This order makes the front face up; a, b, c would face down.
        Tri(a, c, b); Tri(a, d, c);
        return this;
    }

    public static Mesh CreateBox(Vector3 size, Color? color = null) => new MeshBuilder().Box(size, color ?? Color.White).Build("Box");
    public static Mesh CreateSphere(float radius, Color? color = null) => new MeshBuilder().Sphere(new Vector3(radius), color ?? Color.White).Build("Sphere");
    public static Mesh CreatePlane(float w, float d, Color? color = null) => new MeshBuilder().Plane(w, d, color ?? Color.White).Build("Plane");
}
