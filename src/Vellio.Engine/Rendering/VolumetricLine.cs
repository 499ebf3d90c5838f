using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Vellio.Engine;

/// <summary>
/// A thick glowing polyline through world points, drawn as a ribbon that always faces the camera
/// (so it reads as a tube from every side), with a bright core and a soft halo. The points live in
/// a fixed array of <see cref="Capacity"/>; the ribbon is expanded on the GPU, so adding a point
/// re-sends one small buffer and drawing costs nothing on the CPU.
/// </summary>
public sealed class VolumetricLine : Component
{
    public const int DEFAULT_CAPACITY = 256;

    private Vector3[] mPoints = new Vector3[DEFAULT_CAPACITY];
    private int mCount;

    /// <summary>Half the ribbon's width in world units, halo included.</summary>
    public float HalfWidth = 0.07f;
    /// <summary>The hot centre and the halo around it.</summary>
    public Color Core = new(255, 255, 255, 255);
    public Color Glow = new(80, 200, 255, 255);
    /// <summary>Above 0 the halo runs through the rainbow, this many times per 100 points.</summary>
    public float HueCycle;
    /// <summary>0..1: bright beads running along the line.</summary>
    public float Sparkle;
    /// <summary>0..1: the halo flickers like a flame.</summary>
    public float Flicker;

    /// <summary>Moves on with every change of the points: the GPU copy is refreshed when it differs.</summary>
    public int Version { get; private set; }
    public int Capacity => mPoints.Length;
    public int VertexCount => mCount;
    public ReadOnlySpan<Vector3> Points => mPoints.AsSpan(0, mCount);

    /// <summary>Sets how many points the line can hold (before it is first drawn); the points are kept up to the new size.</summary>
    public void SetCapacity(int capacity)
    {
        capacity = Math.Clamp(capacity, 2, ushort.MaxValue / 2);
        if (capacity == mPoints.Length) return;
        Array.Resize(ref mPoints, capacity);
        mCount = Math.Min(mCount, capacity);
        ReleaseGpu();
        Version++;
    }

    /// <summary>Appends a point; false when the line is full.</summary>
    public bool AddVertex(Vector3 p)
    {
        if (mCount >= mPoints.Length) return false;
        mPoints[mCount++] = p;
        Version++;
        return true;
    }

    public void RemoveVertexAt(int index)
    {
        if ((uint)index >= (uint)mCount) return;
        Array.Copy(mPoints, index + 1, mPoints, index, mCount - index - 1);
        mCount--;
        Version++;
    }

    public Vector3 GetVertex(int index) => (uint)index < (uint)mCount ? mPoints[index] : Vector3.Zero;

    public void ClearVertices()
    {
        if (mCount == 0) return;
        mCount = 0;
        Version++;
    }

    // ---- GPU copy (drawn by Renderer3D) ----

    private RlMesh mGpu;
    private bool mUploaded;
    private int mUploadedVersion = -1;
    private Vector3[]? mPos, mPrev;
    private Vector4[]? mNext;
    private Vector2[]? mUv;

    /// <summary>The ribbon mesh with the current points; the triangle count covers only the used segments.</summary>
    internal unsafe RlMesh GpuMesh()
    {
        int cap = mPoints.Length;
        if (!mUploaded)
        {
            mPos = new Vector3[cap * 2];
            mPrev = new Vector3[cap * 2];
            mNext = new Vector4[cap * 2];
            mUv = new Vector2[cap * 2];
            var m = new RlMesh(cap * 2, (cap - 1) * 2);
            m.AllocVertices(); m.AllocNormals(); m.AllocTexCoords(); m.AllocIndices();
            m.Tangents = (float*)Raylib.MemAlloc((uint)(cap * 2 * 4 * sizeof(float)));
            var ix = m.IndicesAs<ushort>();
            for (int s = 0; s < cap - 1; s++)
            {
                int a = s * 2;
                ix[s * 6 + 0] = (ushort)a; ix[s * 6 + 1] = (ushort)(a + 1); ix[s * 6 + 2] = (ushort)(a + 2);
                ix[s * 6 + 3] = (ushort)(a + 1); ix[s * 6 + 4] = (ushort)(a + 3); ix[s * 6 + 5] = (ushort)(a + 2);
            }
            Raylib.UploadMesh(ref m, true);
            mGpu = m;
            mUploaded = true;
            mUploadedVersion = -1;
        }
        if (mUploadedVersion != Version)
        {
            Fill();
            int n = Math.Max(mCount, 0) * 2;
            if (n > 0)
            {
                Raylib.UpdateMeshBuffer<Vector3>(mGpu, 0, mPos.AsSpan(0, n), 0);
                Raylib.UpdateMeshBuffer<Vector2>(mGpu, 1, mUv.AsSpan(0, n), 0);
                Raylib.UpdateMeshBuffer<Vector3>(mGpu, 2, mPrev.AsSpan(0, n), 0);
                Raylib.UpdateMeshBuffer<Vector4>(mGpu, 4, mNext.AsSpan(0, n), 0);
            }
            mUploadedVersion = Version;
        }
        var drawn = mGpu;
        drawn.TriangleCount = mCount < 2 ? 0 : (mCount - 1) * 2;
        return drawn;
    }

    // Each point gives two vertices (one each side); the shader pushes them apart across the line
    // seen from the camera, using the neighbours for the direction.
    private void Fill()
    {
        for (int i = 0; i < mCount; i++)
        {
            var p = mPoints[i];
            var prev = i > 0 ? mPoints[i - 1] : p - (mCount > 1 ? mPoints[1] - p : Vector3.UnitX * 0.01f);
            var next = i < mCount - 1 ? mPoints[i + 1] : p + (mCount > 1 ? p - mPoints[i - 1] : Vector3.UnitX * 0.01f);
            for (int side = 0; side < 2; side++)
            {
                int v = i * 2 + side;
                mPos![v] = p;
                mPrev![v] = prev;
                mNext![v] = new Vector4(next, 0);
                mUv![v] = new Vector2(side == 0 ? -1 : 1, i);
            }
        }
    }

    private void ReleaseGpu()
    {
        if (mUploaded && Raylib.IsWindowReady()) Raylib.UnloadMesh(mGpu);
        mUploaded = false;
    }

    protected override void OnDestroy() => ReleaseGpu();
}
