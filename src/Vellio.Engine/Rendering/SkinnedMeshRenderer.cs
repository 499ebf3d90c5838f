using System.Numerics;

namespace Vellio.Engine;

/// <summary>
/// A mesh whose vertices each follow one bone (rigid skinning), drawn by the <see cref="MeshRenderer"/>
/// on the same object: one draw call per character and level of detail instead of one per bone.
/// In a window the vertices are moved on the GPU by the bones' matrices (no upload a frame); headless,
/// and for more bones than the shader holds, they are posed on the CPU.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    private Vector3[] mBindPositions = [];
    private Vector3[] mBindNormals = [];
    private int[] mVertexBone = [];
    private Matrix4x4[] mBindInverse = [];
    private Matrix4x4[] mSkin = [];
    private Matrix4x4[] mWorld = [];
    private int[] mParent = [];
    private long mPosedFrame = -1;
    private float[] mGpuBones = [];

    /// <summary>Most bones a mesh skinned on the GPU may have (the shader's array).</summary>
    public const int MAX_GPU_BONES = 64;

    /// <summary>Skinned by the shader: the renderer hands it <see cref="GpuBones"/>.</summary>
    public bool GpuSkinned { get; private set; }
    /// <summary>Three columns (vec4) per bone of the bind-to-pose matrices, as the shader reads them.</summary>
    public float[] GpuBones => mGpuBones;
    public Transform[] Bones { get; private set; } = [];
    public Mesh? Mesh { get; private set; }
    public MeshRenderer? Renderer { get; private set; }
    /// <summary>Set by the level-of-detail group: this renderer is drawn and seen by the camera.</summary>
    public bool IsVisible { get; internal set; } = true;
    public int PoseCount { get; private set; }

    /// <summary>
    /// Binds a mesh built in this object's space at the bind pose: <paramref name="vertexBone"/>
    /// gives each vertex's index into <paramref name="bones"/>.
    /// </summary>
    public void Setup(Mesh mesh, Transform[] bones, int[] vertexBone, Material material)
    {
        if (vertexBone.Length != mesh.Positions.Length) throw new ArgumentException("one bone per vertex");
        Mesh = mesh;
        mesh.Dynamic = true;
        Bones = bones;
        mVertexBone = vertexBone;
        mBindPositions = (Vector3[])mesh.Positions.Clone();
        mBindNormals = (Vector3[])mesh.Normals.Clone();
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        mBindInverse = new Matrix4x4[bones.Length];
        mSkin = new Matrix4x4[bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            Matrix4x4.Invert(bones[i].WorldMatrix * toLocal, out mBindInverse[i]);
        }
        // Parents come before children in the bone list: world matrices are built top-down once a pose.
        mWorld = new Matrix4x4[bones.Length];
        mParent = new int[bones.Length];
        var index = new Dictionary<Transform, int>();
        for (int i = 0; i < bones.Length; i++)
        {
            mParent[i] = bones[i].Parent != null && index.TryGetValue(bones[i].Parent!, out var pi) ? pi : -1;
            index[bones[i]] = i;
        }
        GpuSkinned = !World.Headless && bones.Length <= MAX_GPU_BONES;
        if (GpuSkinned)
        {
            var ids = new Vector2[vertexBone.Length];
            for (int v = 0; v < ids.Length; v++) ids[v] = new Vector2(vertexBone[v], 0);
            mesh.BoneIndices = ids;
            mesh.Dynamic = false;
            mGpuBones = new float[bones.Length * 12];
        }
        Renderer = Owner.GetComponent<MeshRenderer>() ?? Owner.AddComponent<MeshRenderer>();
        Renderer.Mesh = mesh;
        Renderer.Material = material;
        Renderer.Skin = GpuSkinned ? this : null;
    }

    protected override void LateUpdate()
    {
        // Late, after animation and spring bones; a hidden level costs nothing.
        if (Renderer is { IsActiveAndEnabled: true } && IsVisible) Pose();
    }

    /// <summary>Moves the vertices to the bones' current pose (once a frame).</summary>
    public void Pose()
    {
        if (Mesh == null || mPosedFrame == World.Time.FrameCount) return;
        mPosedFrame = World.Time.FrameCount;
        PoseNow();
    }

    /// <summary>Poses even when already posed this frame (benchmarks, previews).</summary>
    public void PoseNow()
    {
        if (Mesh == null) return;
        Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal);
        for (int i = 0; i < Bones.Length; i++)
        {
            mWorld[i] = mParent[i] >= 0 ? Bones[i].LocalMatrix * mWorld[mParent[i]] : Bones[i].WorldMatrix;
            mSkin[i] = mBindInverse[i] * mWorld[i] * toLocal;
        }
        if (GpuSkinned)
        {
            // v' = v * M: each output axis is one column of M.
            var b = mGpuBones;
            for (int i = 0; i < Bones.Length; i++)
            {
                ref readonly var m = ref mSkin[i];
                int k = i * 12;
                b[k] = m.M11; b[k + 1] = m.M21; b[k + 2] = m.M31; b[k + 3] = m.M41;
                b[k + 4] = m.M12; b[k + 5] = m.M22; b[k + 6] = m.M32; b[k + 7] = m.M42;
                b[k + 8] = m.M13; b[k + 9] = m.M23; b[k + 10] = m.M33; b[k + 11] = m.M43;
            }
            PoseCount++;
            return;
        }
        var pos = Mesh.Positions; var nrm = Mesh.Normals;
        for (int v = 0; v < pos.Length; v++)
        {
            ref readonly var m = ref mSkin[mVertexBone[v]];
            pos[v] = Vector3.Transform(mBindPositions[v], m);
            nrm[v] = Vector3.TransformNormal(mBindNormals[v], m);
        }
        PoseCount++;
        if (!World.Headless) Mesh.UploadVertices();
    }
}

/// <summary>
/// Level of detail by distance to the main camera: exactly one level's renderers are on
/// (none beyond the last distance), the closest level for near characters.
/// </summary>
public sealed class LodGroup : Component
{
    /// <summary>Largest camera distance of each level, metres, ascending.</summary>
    public float[] Distances = [6f, 12f, 60f];
    public readonly List<SkinnedMeshRenderer>[] Levels = [new(), new(), new()];
    /// <summary>Extras drawn only up to this level (0-based): blob shadows, decals.</summary>
    public readonly List<MeshRenderer> NearOnly = new();
    public int NearOnlyMaxLevel = 1;
    /// <summary>0-based level drawn now; -1 when culled.</summary>
    public int CurrentLevel { get; private set; } = -2;
    /// <summary>Set for tests and previews: distances are measured from here instead of the main camera.</summary>
    public Vector3? ViewerOverride;

    protected override void LateUpdate() => Refresh();

    private sealed class CameraCache { public long Frame = -1; public Camera? Camera; public readonly List<Camera> All = new(); }
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, CameraCache> sCameras = new();

    /// <summary>The camera the scene is drawn with, looked up once a frame for all groups.</summary>
    public static Camera? MainCamera(World world)
    {
        var cache = sCameras.GetValue(world, _ => new CameraCache());
        if (cache.Frame == world.Time.FrameCount && cache.Camera is { IsAlive: true }) return cache.Camera;
        Camera? cam = null;
        world.FindComponents(cache.All);
        foreach (var c in cache.All) if (c.IsMain && (cam == null || c.Depth > cam.Depth)) cam = c;
        cache.All.Clear();
        cache.Frame = world.Time.FrameCount;
        cache.Camera = cam;
        return cam;
    }

    private bool mLinked;

    // The nearest level's renderers draw the next level's meshes where detail is not seen (shadows, far
    // reflections): the levels share one skeleton, so the near skin's bones move the coarser mesh too.
    private void LinkLowDetail()
    {
        if (Levels.Length < 2 || Levels[0].Count == 0) return;
        mLinked = true;
        if (Levels[0].Count != Levels[1].Count) return;
        for (int i = 0; i < Levels[0].Count; i++)
        {
            var near = Levels[0][i];
            var far = Levels[1][i];
            if (near.Renderer == null || far.Mesh == null || !near.GpuSkinned || !far.GpuSkinned || !near.Bones.SequenceEqual(far.Bones)) continue;
            near.Renderer.LowDetailMesh = far.Mesh;
            near.Renderer.LowDetailBeyond = Distances[0];
        }
    }

    public void Refresh()
    {
        if (!mLinked) LinkLowDetail();
        Vector3? viewer = ViewerOverride ?? MainCamera(World)?.Transform.Position;
        int level = 0;
        if (viewer is { } v)
        {
            float d = Vector3.Distance(v, Transform.Position);
            level = -1;
            for (int i = 0; i < Distances.Length && i < Levels.Length; i++)
                if (d <= Distances[i]) { level = i; break; }
        }
        if (level == CurrentLevel) return;
        CurrentLevel = level;
        for (int i = 0; i < Levels.Length; i++)
            foreach (var r in Levels[i])
            {
                r.IsVisible = i == level;
                if (r.Renderer != null) r.Renderer.Enabled = i == level;
            }
        foreach (var r in NearOnly) r.Enabled = level >= 0 && level <= NearOnlyMaxLevel;
    }
}
