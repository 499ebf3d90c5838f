using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Vellio.Engine;

/// <summary>
/// Geometry on the CPU (positions, normals, uvs, colours, triangles), uploaded to the GPU
/// on first draw. Built-in shapes and code-built meshes use the same path.
/// </summary>
public sealed class Mesh : IDisposable
{
    private RlMesh mGpu;
    private bool mUploaded;

    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[]? uvs, ushort[] indices, Color[]? colors = null)
    {
        if (normals.Length != positions.Length) throw new ArgumentException("one normal per position");
        if (indices.Length % 3 != 0) throw new ArgumentException("indices must form triangles");
        Name = name; Positions = positions; Normals = normals; Uvs = uvs ?? new Vector2[positions.Length]; Indices = indices; Colors = colors;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        BoundsMin = positions.Length > 0 ? min : Vector3.Zero;
        BoundsMax = positions.Length > 0 ? max : Vector3.Zero;
    }

    public string Name { get; }
    /// <summary>Vertices change after upload (skinned meshes); set before the first draw.</summary>
    public bool Dynamic { get; set; }
    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] Uvs { get; }
    public ushort[] Indices { get; }
    public Color[]? Colors { get; }
    /// <summary>Per vertex, the index of the bone it follows (meshes skinned on the GPU); uploaded as the second uv set.</summary>
    public Vector2[]? BoneIndices { get; set; }
    public Vector3 BoundsMin { get; }
    public Vector3 BoundsMax { get; }
    public int TriangleCount => Indices.Length / 3;

    public unsafe RlMesh Gpu
    {
        get
        {
            if (mUploaded) return mGpu;
            var m = new RlMesh(Positions.Length, TriangleCount);
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            if (Colors != null) m.AllocColors();
            if (BoneIndices != null) m.AllocTexCoords2();
            var v = m.VerticesAs<Vector3>(); var n = m.NormalsAs<Vector3>(); var t = m.TexCoordsAs<Vector2>(); var ix = m.IndicesAs<ushort>();
            Positions.CopyTo(v); Normals.CopyTo(n); Uvs.CopyTo(t); Indices.CopyTo(ix);
            if (Colors != null) Colors.CopyTo(m.ColorsAs<Color>());
            if (BoneIndices != null) BoneIndices.CopyTo(new Span<Vector2>(m.TexCoords2, BoneIndices.Length));
            Raylib.UploadMesh(ref m, Dynamic);
            mGpu = m;
            mUploaded = true;
            return mGpu;
        }
    }

    /// <summary>Sends changed positions and normals to the GPU (meshes posed on the CPU each frame).</summary>
    public void UploadVertices()
    {
        if (!mUploaded) return;
        Raylib.UpdateMeshBuffer<Vector3>(mGpu, 0, Positions, 0);
        Raylib.UpdateMeshBuffer<Vector3>(mGpu, 2, Normals, 0);
    }

    public void Dispose()
    {
        if (mUploaded && Raylib.IsWindowReady()) Raylib.UnloadMesh(mGpu);
        mUploaded = false;
    }
}
