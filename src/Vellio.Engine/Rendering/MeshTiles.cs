using System.Numerics;
using Raylib_cs;

namespace Vellio.Engine;

/// <summary>
/// A big mesh cut along a square grid over its ground plan (x, z), kept as a tree of quarters: each node
/// holds the triangles of all the grid cells under it. A shadow receiver draws the nodes no caster's shadow
/// reaches in one call each without the shadow's look-ups, and the shadow program only on the cells where
/// one may fall. Every node is made of the same cut triangles, so pieces drawn side by side meet on shared
/// vertices (no cracks, no T-junctions) and the surface looks as the whole mesh did.
/// </summary>
public sealed class MeshTiles
{
    /// <summary>This node's triangles (the cells under it).</summary>
    public Mesh Mesh { get; }
    /// <summary>Local bounds of <see cref="Mesh"/>.</summary>
    public Vector3 Min => Mesh.BoundsMin;
    public Vector3 Max => Mesh.BoundsMax;
    /// <summary>The non-empty quarters; null on a single cell.</summary>
    public MeshTiles[]? Children { get; }

    private MeshTiles(Mesh mesh, MeshTiles[]? children) { Mesh = mesh; Children = children; }

    /// <summary>Cells of the finest level across one side.</summary>
    public int CellsAcross { get; private init; }

    /// <summary>
    /// Cuts <paramref name="mesh"/> into cells no wider than <paramref name="cellSize"/> (in its own units) on a
    /// grid of a power of two across. Null when there is nothing to gain (the mesh fits in one cell) or it cannot
    /// be cut (skinned, or a node would need more vertices than 16-bit indices reach): draw the mesh whole.
    /// </summary>
    public static MeshTiles? Cut(Mesh mesh, float cellSize)
    {
        if (mesh.BoneIndices != null || cellSize <= 0 || mesh.TriangleCount == 0) return null;
        var min = mesh.BoundsMin; var size = mesh.BoundsMax - mesh.BoundsMin;
        float widest = MathF.Max(size.X, size.Z);
        int n = 1;
        while (widest / n > cellSize && n < 64) n *= 2;
        if (n == 1) return null;
        var xs = new float[n + 1]; var zs = new float[n + 1];
        for (int i = 0; i <= n; i++) { xs[i] = min.X + size.X * i / n; zs[i] = min.Z + size.Z * i / n; }
        xs[n] = mesh.BoundsMax.X; zs[n] = mesh.BoundsMax.Z;

        // Each triangle peeled into the cells it crosses: column by column, then each column's piece row by row.
        // Both sides of a line are cut from the same polygon at it, so they share the points made on it.
        var cells = new List<V>[n * n];
        for (int i = 0; i < cells.Length; i++) cells[i] = new List<V>();
        var cut = new Cutter(xs, zs, MathF.Max(widest, 1e-3f) * 1e-6f);
        var rest = new List<V>(); var col = new List<V>(); var restRow = new List<V>(); var piece = new List<V>(); var tmp = new List<V>();
        var ix = mesh.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            rest.Clear();
            for (int k = 0; k < 3; k++) rest.Add(cut.OnLines(V.Of(mesh, ix[t + k])));
            float lo = MathF.Min(rest[0].P.X, MathF.Min(rest[1].P.X, rest[2].P.X)), hi = MathF.Max(rest[0].P.X, MathF.Max(rest[1].P.X, rest[2].P.X));
            float zlo = MathF.Min(rest[0].P.Z, MathF.Min(rest[1].P.Z, rest[2].P.Z)), zhi = MathF.Max(rest[0].P.Z, MathF.Max(rest[1].P.Z, rest[2].P.Z));
            int c0 = Slot(xs, lo), c1 = Slot(xs, hi), r0 = Slot(zs, zlo), r1 = Slot(zs, zhi);
            for (int c = c0; c <= c1 && rest.Count >= 3; c++)
            {
                col.Clear(); col.AddRange(rest);
                if (c < c1) { cut.Clip(col, tmp, 0, xs[c + 1], keepAbove: false); cut.Clip(rest, tmp, 0, xs[c + 1], keepAbove: true); }
                if (col.Count < 3) continue;
                restRow.Clear(); restRow.AddRange(col);
                for (int r = r0; r <= r1 && restRow.Count >= 3; r++)
                {
                    piece.Clear(); piece.AddRange(restRow);
                    if (r < r1) { cut.Clip(piece, tmp, 2, zs[r + 1], keepAbove: false); cut.Clip(restRow, tmp, 2, zs[r + 1], keepAbove: true); }
                    if (piece.Count < 3) continue;
                    var cell = cells[r * n + c];
                    for (int k = 1; k + 1 < piece.Count; k++)
                    {
                        if (Vector3.Cross(piece[k].P - piece[0].P, piece[k + 1].P - piece[0].P) == Vector3.Zero) continue;
                        cell.Add(piece[0]); cell.Add(piece[k]); cell.Add(piece[k + 1]);
                    }
                }
            }
        }
        var root = Build(mesh, cells, n, 0, 0, n, mesh.Colors != null);
        return root == null ? null : new MeshTiles(root.Mesh, root.Children) { CellsAcross = n };
    }

    private static int Slot(float[] lines, float v)
    {
        int n = lines.Length - 1;
        for (int i = 1; i < n; i++) if (v < lines[i]) return i - 1;
        return n - 1;
    }

    // The node over cells [x, x + span) × [z, z + span).
    private static MeshTiles? Build(Mesh src, List<V>[] cells, int n, int x, int z, int span, bool colours)
    {
        MeshTiles[]? children = null;
        if (span > 1)
        {
            int h = span / 2;
            var list = new List<MeshTiles>(4);
            foreach (var (dx, dz) in new[] { (0, 0), (h, 0), (0, h), (h, h) })
            {
                var child = Build(src, cells, n, x + dx, z + dz, h, colours);
                if (child == null) return null; // too big to index: the whole mesh is drawn as it is
                if (child.Mesh.TriangleCount > 0) list.Add(child);
            }
            children = list.ToArray();
        }
        var verts = new List<V>();
        for (int r = z; r < z + span; r++)
            for (int c = x; c < x + span; c++) verts.AddRange(cells[r * n + c]);
        var mesh = ToMesh($"{src.Name} [{x},{z} +{span}]", verts, colours);
        if (mesh == null) return null;
        return new MeshTiles(mesh, children is { Length: > 0 } ? children : null);
    }

    private static Mesh? ToMesh(string name, List<V> tris, bool colours)
    {
        var index = new Dictionary<V, ushort>();
        var ps = new List<Vector3>(); var ns = new List<Vector3>(); var uvs = new List<Vector2>(); var cs = new List<Color>();
        var ix = new ushort[tris.Count];
        for (int i = 0; i < tris.Count; i++)
        {
            var v = tris[i];
            if (!index.TryGetValue(v, out var at))
            {
                if (ps.Count > ushort.MaxValue) return null;
                at = (ushort)ps.Count;
                index[v] = at;
                ps.Add(v.P); ns.Add(v.N); uvs.Add(v.T); cs.Add(v.C);
            }
            ix[i] = at;
        }
        return new Mesh(name, ps.ToArray(), ns.ToArray(), uvs.ToArray(), ix, colours ? cs.ToArray() : null);
    }

    // The grid's lines, and how near a cut point must come to a crossing line to be put on it (a line through
    // a grid corner, or a corner a hair off one, would else leave slivers a hair apart on the two sides).
    private sealed record Cutter(float[] Xs, float[] Zs, float Snap)
    {
        // Keeps the part of a convex polygon on one side of the line (axis 0: x, 2: z) = at.
        public void Clip(List<V> poly, List<V> tmp, int axis, float at, bool keepAbove)
        {
            tmp.Clear();
            for (int i = 0; i < poly.Count; i++)
            {
                var a = poly[i]; var b = poly[(i + 1) % poly.Count];
                float da = a.Axis(axis) - at, db = b.Axis(axis) - at;
                bool ina = keepAbove ? da >= 0 : da <= 0, inb = keepAbove ? db >= 0 : db <= 0;
                if (ina) tmp.Add(a);
                if (ina != inb && da != 0 && db != 0) tmp.Add(Snapped(V.Cross(a, b, axis, at), axis == 0 ? Zs : Xs, axis == 0 ? 2 : 0));
            }
            poly.Clear(); poly.AddRange(tmp);
        }

        // A corner a hair off a line is put on it.
        public V OnLines(V v) => Snapped(Snapped(v, Xs, 0), Zs, 2);

        private V Snapped(V v, float[] lines, int axis)
        {
            float x = v.Axis(axis);
            foreach (var l in lines)
                if (l != x && MathF.Abs(l - x) <= Snap)
                    return v with { P = axis == 0 ? v.P with { X = l } : v.P with { Z = l } };
            return v;
        }
    }

    /// <summary>A vertex with everything drawn from it.</summary>
    private readonly record struct V(Vector3 P, Vector3 N, Vector2 T, Color C)
    {
        public static V Of(Mesh m, int i) => new(m.Positions[i], m.Normals[i], m.Uvs[i], m.Colors?[i] ?? Color.White);

        public float Axis(int axis) => axis == 0 ? P.X : P.Z;

        // Where edge a–b crosses the plane, worked out from the edge's ends in one fixed order, so the piece on
        // either side of the line (and the neighbour triangle sharing the edge) gets the very same vertex.
        public static V Cross(V a, V b, int axis, float at)
        {
            if (Later(a, b)) (a, b) = (b, a);
            float t = (at - a.Axis(axis)) / (b.Axis(axis) - a.Axis(axis));
            var p = Vector3.Lerp(a.P, b.P, t);
            if (axis == 0) p.X = at; else p.Z = at;
            var n = Vector3.Lerp(a.N, b.N, t);
            n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : a.N;
            var c = new Color(
                (byte)MathF.Round(a.C.R + (b.C.R - a.C.R) * t), (byte)MathF.Round(a.C.G + (b.C.G - a.C.G) * t),
                (byte)MathF.Round(a.C.B + (b.C.B - a.C.B) * t), (byte)MathF.Round(a.C.A + (b.C.A - a.C.A) * t));
            return new V(p, n, Vector2.Lerp(a.T, b.T, t), c);
        }

        private static bool Later(V a, V b)
        {
            if (a.P.X != b.P.X) return a.P.X > b.P.X;
            if (a.P.Y != b.P.Y) return a.P.Y > b.P.Y;
            if (a.P.Z != b.P.Z) return a.P.Z > b.P.Z;
            if (a.T.X != b.T.X) return a.T.X > b.T.X;
            return a.T.Y > b.T.Y;
        }
    }
}
