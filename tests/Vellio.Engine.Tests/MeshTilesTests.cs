using System.Numerics;
using Raylib_cs;
using Xunit;

namespace Vellio.Engine.Tests;

/// <summary>A big mesh cut into cells for drawing the shadow only where it falls: the same surface, piece by piece.</summary>
public class MeshTilesTests
{
    public static TheoryData<string, Func<Mesh>, float> Shapes => new()
    {
        // what is cut, the mesh, the cell size
        { "a ground box", () => MeshBuilder.CreateBox(new Vector3(40, 1, 40)), 8f },
        { "a disc fanned from its middle", () => new MeshBuilder().Cylinder(9, 9, 0.04f, Color.White, Matrix4x4.Identity, slices: 40).Build("Disc"), 4f },
        { "a long strip off the origin", () => new MeshBuilder().Box(new Vector3(30, 0.1f, 3), new Color(200, 100, 50, 255), Matrix4x4.CreateTranslation(7, 0, -3)).Build("Strip"), 5f },
    };

    private static IEnumerable<MeshTiles> Leaves(MeshTiles node) =>
        node.Children == null ? [node] : node.Children.SelectMany(Leaves);

    private static IEnumerable<MeshTiles> Nodes(MeshTiles node) =>
        node.Children == null ? [node] : node.Children.SelectMany(Nodes).Prepend(node);

    private static IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> Triangles(Mesh m)
    {
        for (int i = 0; i < m.Indices.Length; i += 3) yield return (m.Positions[m.Indices[i]], m.Positions[m.Indices[i + 1]], m.Positions[m.Indices[i + 2]]);
    }

    // Area by facing (a surface's pieces keep the way it faces), rounded to the main directions.
    private static Dictionary<(int, int, int), double> AreaByFacing(Mesh m)
    {
        var areas = new Dictionary<(int, int, int), double>();
        foreach (var (a, b, c) in Triangles(m))
        {
            var cross = Vector3.Cross(b - a, c - a);
            if (cross == Vector3.Zero) continue;
            var n = Vector3.Normalize(cross);
            var key = ((int)MathF.Round(n.X * 2), (int)MathF.Round(n.Y * 2), (int)MathF.Round(n.Z * 2));
            areas[key] = areas.GetValueOrDefault(key) + cross.Length() / 2;
        }
        return areas;
    }

    /// <summary>
    /// The cells cover the surface exactly once, facing as it faced, each within its own square; every node is
    /// made of its cells' very triangles; an edge cut on a cell line is shared vertex for vertex with the cell
    /// beyond (a crack or a T-junction between pieces drawn apart would show the sky through the ground).
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_cells_cover_the_surface_once_and_meet_on_shared_vertices(string what, Func<Mesh> make, float cell)
    {
        var mesh = make();
        var tiles = MeshTiles.Cut(mesh, cell);
        Assert.NotNull(tiles);
        var size = mesh.BoundsMax - mesh.BoundsMin;
        int n = tiles!.CellsAcross;
        Assert.True(MathF.Max(size.X, size.Z) / n <= cell && n > 1, $"{what}: {n} cells across for {size}");

        var whole = AreaByFacing(mesh);
        var leaves = Leaves(tiles).ToList();
        var cut = new Dictionary<(int, int, int), double>();
        foreach (var leaf in leaves)
            foreach (var (k, v) in AreaByFacing(leaf.Mesh)) cut[k] = cut.GetValueOrDefault(k) + v;
        Assert.Equal(whole.Keys.OrderBy(k => k), cut.Keys.OrderBy(k => k));
        foreach (var (k, v) in whole) Assert.True(Math.Abs(cut[k] - v) <= v * 1e-4 + 1e-4, $"{what}: facing {k} has {cut[k]} of {v}");

        // Each leaf inside one cell of the grid.
        float cw = size.X / n, cd = size.Z / n;
        foreach (var leaf in leaves)
        {
            var lo = leaf.Min - mesh.BoundsMin; var hi = leaf.Max - mesh.BoundsMin;
            Assert.True((int)MathF.Floor((hi.X - 1e-4f) / cw) == (int)MathF.Floor((lo.X + 1e-4f) / cw) || cw == 0, $"{what}: a cell spans x {lo.X}..{hi.X}");
            Assert.True((int)MathF.Floor((hi.Z - 1e-4f) / cd) == (int)MathF.Floor((lo.Z + 1e-4f) / cd) || cd == 0, $"{what}: a cell spans z {lo.Z}..{hi.Z}");
        }

        // A node holds exactly its leaves' triangles.
        foreach (var node in Nodes(tiles))
        {
            var mine = Triangles(node.Mesh).Select(t => t.ToString()).Order().ToList();
            var under = Leaves(node).SelectMany(l => Triangles(l.Mesh)).Select(t => t.ToString()).Order().ToList();
            Assert.Equal(under, mine);
        }

        // Watertight where the whole was: no edge of a piece left open that the whole did not leave open.
        static (Vector3, Vector3) Edge(Vector3 a, Vector3 b) =>
            a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z < b.Z))) ? (a, b) : (b, a);
        // Minus zero would hash apart from zero.
        static Vector3 Z(Vector3 v) => v + Vector3.Zero;
        List<(Vector3, Vector3)> OpenEdges(IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> tris)
        {
            var count = new Dictionary<(Vector3, Vector3), int>();
            foreach (var (a, b, c) in tris)
                foreach (var e in new[] { Edge(Z(a), Z(b)), Edge(Z(b), Z(c)), Edge(Z(c), Z(a)) }) count[e] = count.GetValueOrDefault(e) + 1;
            return count.Where(kv => kv.Value == 1).Select(kv => kv.Key).ToList();
        }
        int Open(IEnumerable<(Vector3 a, Vector3 b, Vector3 c)> tris) => OpenEdges(tris).Count;
        var openCut = OpenEdges(leaves.SelectMany(l => Triangles(l.Mesh)));
        Assert.True(openCut.Count <= Open(Triangles(mesh)), $"{what}: open edges " + string.Join("; ", openCut.Take(6)));
    }

    public static TheoryData<string, Func<Mesh?>> Uncut => new()
    {
        { "smaller than a cell", () => MeshTiles.Cut(MeshBuilder.CreateBox(new Vector3(3, 1, 3)), 4f)?.Mesh },
        { "skinned", () => { var m = MeshBuilder.CreateBox(new Vector3(40, 1, 40)); m.BoneIndices = new Vector2[m.Positions.Length]; return MeshTiles.Cut(m, 4f)?.Mesh; } },
    };

    /// <summary>Where cutting gains nothing or cannot be drawn the same, the mesh stays whole.</summary>
    [Theory]
    [MemberData(nameof(Uncut))]
    public void A_mesh_that_gains_nothing_or_moves_on_bones_is_not_cut(string what, Func<Mesh?> cut) =>
        Assert.True(cut() == null, what);

    /// <summary>The cut points' colours, normals and picture coordinates lie on the edges they cut (lightmaps, tints).</summary>
    [Fact]
    public void A_cut_point_carries_what_lies_at_it_on_the_edge_it_cuts()
    {
        var uvs = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) };
        var mesh = new Mesh("Tri", [new(0, 0, 0), new(16, 0, 0), new(0, 0, 16)], [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY], uvs, [0, 2, 1],
            [new Color(0, 0, 0, 255), new Color(255, 0, 0, 255), new Color(0, 255, 0, 255)]);
        var tiles = MeshTiles.Cut(mesh, 8f)!;
        foreach (var leaf in Leaves(tiles))
        {
            var m = leaf.Mesh;
            for (int i = 0; i < m.Positions.Length; i++)
            {
                var p = m.Positions[i];
                Assert.Equal(p.X / 16, m.Uvs[i].X, 4);
                Assert.Equal(p.Z / 16, m.Uvs[i].Y, 4);
                Assert.InRange(m.Colors![i].R, (int)MathF.Floor(p.X / 16 * 255), (int)MathF.Ceiling(p.X / 16 * 255));
                Assert.InRange(m.Colors![i].G, (int)MathF.Floor(p.Z / 16 * 255), (int)MathF.Ceiling(p.Z / 16 * 255));
                Assert.Equal(Vector3.UnitY, m.Normals[i]);
            }
        }
    }
}
