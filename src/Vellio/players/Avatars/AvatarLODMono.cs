using Frame;
using Vellio.Engine;

namespace VeAvatars;

/// <summary>
/// Switches an avatar's per-level parts: only the animator of the level that is drawn runs,
/// and the costly level-1 extras (spring bones, look-at) run only while level 1 is drawn.
/// </summary>
public sealed class AvatarLODMono : Component
{
    public const int LOD_COUNT = 3;
    public LodGroup? mLODGroup;
    public Transform?[] mLODTransforms = new Transform?[LOD_COUNT];
    public SkinnedMeshRenderer?[] mLODRenderers = new SkinnedMeshRenderer?[LOD_COUNT];
    public AvatarAnimator?[] mLODAnimators = new AvatarAnimator?[LOD_COUNT];
    public int mCurrentLOD = -1;
    public int mLastLOD = -1;
    public SpringManager[] mLOD1Bones = [];
    public VRMLookAtHead? mVRMLookAtHead;
    public VRMLookAtBoneApplyer? mVRMLookAtBoneApplyer;

    /// <summary>The live avatars of each world, for the driver.</summary>
    internal static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<AvatarLODMono>> sLive = new();

    protected override void OnDisable() { if (sLive.TryGetValue(World, out var l)) l.Remove(this); }

    protected override void OnEnable()
    {
        var live = sLive.GetValue(World, _ => new List<AvatarLODMono>());
        if (!live.Contains(this)) live.Add(this);
        mLODGroup = GetComponent<LodGroup>();
        mLODTransforms = new Transform?[LOD_COUNT];
        mLODRenderers = new SkinnedMeshRenderer?[LOD_COUNT];
        mLODAnimators = new AvatarAnimator?[LOD_COUNT];
        int cut = Name.IndexOf('_');
        // Template names always hold a "_"; a bare name is its own prefix.
        string prefix = cut >= 0 ? Name[..cut] : Name;
        for (int i = 1; i <= LOD_COUNT; i++)
        {
            string childName = prefix + "_LODChain_LOD" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            Transform? node = null;
            foreach (var c in Transform.Children) if (c.Owner.Name == childName) { node = c; break; }
            if (node == null) continue;
            mLODTransforms[i - 1] = node;
            mLODRenderers[i - 1] = node.Owner.GetComponent<SkinnedMeshRenderer>();
            var anim = node.Owner.GetComponent<AvatarAnimator>();
            mLODAnimators[i - 1] = anim;
            if (anim != null) anim.Enabled = false;
            if (i == 1)
            {
                mLOD1Bones = node.Owner.GetComponentsInChildren<SpringManager>(includeInactive: true);
                mVRMLookAtHead = node.Owner.GetComponent<VRMLookAtHead>();
                mVRMLookAtBoneApplyer = node.Owner.GetComponent<VRMLookAtBoneApplyer>();
            }
        }
        mCurrentLOD = mLastLOD = -1;
        UpdateLOD();
    }

    public Transform? GetLOD(int level) => level <= 0 || level > mLODTransforms.Length ? null : mLODTransforms[level - 1];

    public void UpdateLOD() { Evaluate(); Apply(); }

    /// <summary>The highest level whose renderer is drawn counts; 4 when none is.</summary>
    public void Evaluate()
    {
        mCurrentLOD = LOD_COUNT + 1;
        for (int i = 1; i <= LOD_COUNT; i++)
        {
            var r = mLODRenderers[i - 1];
            if (r != null && r.IsAlive && r.IsVisible && r.Renderer is { IsActiveAndEnabled: true }) mCurrentLOD = i;
        }
    }

    public void Apply()
    {
        if (mCurrentLOD == mLastLOD) return;
        for (int i = 1; i <= LOD_COUNT; i++)
        {
            bool on = i == mCurrentLOD;
            if (mLODAnimators[i - 1] is { } a) a.Enabled = on;
            if (i == 1)
            {
                foreach (var b in mLOD1Bones) if (b != null) b.Enabled = on;
                if (mVRMLookAtHead != null) mVRMLookAtHead.Enabled = on;
                if (mVRMLookAtBoneApplyer != null) mVRMLookAtBoneApplyer.Enabled = on;
            }
        }
        mLastLOD = mCurrentLOD;
    }

    protected override void Update()
    {
        if (VeTools.IsEditorMode()) UpdateLOD();
    }
}

/// <summary>Re-evaluates the registered avatars' level of detail, one avatar per frame in turn.</summary>
public sealed class AvatarLODManager : IComponent
{
    public readonly List<AvatarLODMono> mAvatars = new();
    private readonly Func<long> mFrameCount;

    public AvatarLODManager(Func<long> frameCount) => mFrameCount = frameCount;

    public void RegistAvatar(AvatarLODMono avatar) { if (avatar != null && !mAvatars.Contains(avatar)) mAvatars.Add(avatar); }
    public void UnRegistAvatar(AvatarLODMono avatar) => mAvatars.Remove(avatar);

    public void Update(float delta)
    {
        if (mAvatars.Count == 0) return;
        var a = mAvatars[(int)(mFrameCount() % mAvatars.Count)];
        if (a != null && a.IsAlive) a.UpdateLOD();
    }

    public void Release() => mAvatars.Clear();
}

/// <summary>
/// Registers every avatar of the running world with one <see cref="AvatarLODManager"/> and
/// pumps it once a frame (the running app's owner of the avatar levels of detail).
/// </summary>
public sealed class AvatarLODDriver : Component
{
    public AvatarLODManager Manager { get; private set; } = null!;
    protected override void Awake() => Manager = new AvatarLODManager(() => World.Time.FrameCount);
    protected override void LateUpdate()
    {
        if (AvatarLODMono.sLive.TryGetValue(World, out var live))
            foreach (var a in live) Manager.RegistAvatar(a);
        Manager.mAvatars.RemoveAll(a => !a.IsActiveAndEnabled);
        Manager.Update(World.Time.DeltaTime);
    }
    protected override void OnDestroy() => Manager.Release();
}
