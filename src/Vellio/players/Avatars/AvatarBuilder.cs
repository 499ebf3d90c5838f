/*
 * Assembles the scene objects of one avatar in a fixed order. Build makes a fresh builder, and
 * BuildAll then sets the measures, creates the root, lays out the skeleton and adds the spring
 * chains before any mesh is made. The order matters because bones are collected in mBoneList as
 * they are created, and the skins of all three levels are bound to that one list. Each level then
 * gets its own node, animator and skins, while skeleton and springs are shared. A ground shadow
 * and the final LOD setup close the build.
 */
using System.Numerics;
using Color = Raylib_cs.Color;
using Vellio.CharacterKit;
using Vellio.Engine;
using EngineMaterial = Vellio.Engine.Material;
using EngineMesh = Vellio.Engine.Mesh;

namespace VeAvatars;

/// <summary>
/// Builds an avatar from its style: a humanoid skeleton with the usual bone names, three
/// rigidly skinned levels of detail ("_LODChain_LOD1..3"), spring chains on hair, skirts,
/// ears, tails and capes, and the kit's character components on the root.
/// </summary>
public sealed partial class AvatarBuilder
{
    private readonly World mWorld;
    private readonly AvatarStyle mStyle;
    private readonly string mVrmId;
    /// <summary>
    /// Holds the same bones as mBoneList, keyed by exact name. The list keeps creation order, which
    /// is the order handed to the skins, so entries must not be moved or removed.
    /// </summary>
    private readonly Dictionary<string, Transform> mBones = new(StringComparer.Ordinal);
    private readonly List<Transform> mBoneList = new();
    /// <summary>
    /// Both collider lists are filled at the end of BuildSkeleton and copied into each spring bone
    /// by Chain, so a collider added later would not reach chains already built.
    /// </summary>
    private readonly List<SpringCollider> mBodyColliders = new();
    private readonly List<SpringCollider> mLegColliders = new();
    private SceneObject mRoot = null!, mSkeleton = null!;
    private Dims D;

    /// <summary>Body measures in metres for the height class.</summary>
    private struct Dims
    {
        public float Height, HipY, UpperLeg, LowerLeg, LegX, Spine, Chest, UpperChest, Neck, HeadBone;
        public Vector3 HeadCenter, HeadR;
        public float ShoulderX, ShoulderY, UpperArmX, UpperArm, LowerArm, Limb, Torso;
    }

    private AvatarBuilder(World world, AvatarStyle style, string vrmId)
    {
        mWorld = world; mStyle = style; mVrmId = vrmId;
    }

    /// <summary>The template name of an avatar: "{VRM_ID}_LODChain_LOD1".</summary>
    public static string RootName(string vrmId) => vrmId + "_LODChain_LOD1";

    /// <summary>Builds the avatar at the origin; <paramref name="asCharacter"/> adds the kit's character components.</summary>
    public static SceneObject Build(World world, AvatarStyle style, string vrmId, bool asCharacter = true, bool bodyless = false) =>
        new AvatarBuilder(world, style, vrmId) { mBodyless = bodyless }.BuildAll(asCharacter);

    /// <summary>
    /// Set by Build before BuildAll runs. It leaves out the meshes only; skeleton, springs,
    /// animators and ground shadow are still created.
    /// </summary>
    private bool mBodyless;

    private SceneObject BuildAll(bool asCharacter)
    {
        D = MakeDims(mStyle);
        mRoot = mWorld.Create(RootName(mVrmId));
        if (asCharacter) AddCharacter();
        var lod = mRoot.AddComponent<LodGroup>();
        mSkeleton = mWorld.Create(AvatarBones.ROOT, mRoot);
        BuildSkeleton();
        // Has to come before the level loop: the chains append their bones to mBoneList, and hair,
        // cape or skirt shapes can only be bound to bones that exist.
        var springs = BuildSprings();

        for (int level = 1; level <= 3; level++)
        {
            var node = mWorld.Create(mVrmId + "_LODChain_LOD" + level, mRoot);
            if (level == 1)
            {
                var sm = node.AddComponent<SpringManager>();
                // The spring bones live under the skeleton, not under this node, so the manager is
                // told where to look. Only level 1 has one, since the levels share a single set of
                // springs.
                sm.mSearchRoot = mSkeleton;
            }
            node.AddComponent<AvatarAnimator>().Detail = level;
            if (level == 1) { node.AddComponent<VRMLookAtHead>(); node.AddComponent<VRMLookAtBoneApplyer>(); }
            // Placed after the components, so a bodyless avatar still animates at every level.
            if (mBodyless) continue;
            var q = new Quality(level);
            var body = new SkinBuilder(mBoneList);
            var glow = new SkinBuilder(mBoneList);
            BuildBody(body, glow, q);
            AddSkin(node, body, new EngineMaterial(), lod, level);
            // Styles without luminous parts get no Glow object. The same test runs per level,
            // because glowing details can drop out at a coarser one.
            if (glow.VertexCount > 0)
            {
                var glowObj = mWorld.Create("Glow", node);
                AddSkin(glowObj, glow, new EngineMaterial { Emissive = Emission(mStyle.GlowColor) }, lod, level);
            }
        }
        _ = springs;
        lod.NearOnly.Add(BlobShadow());
        // Called after the level lists and NearOnly have been filled; keep later additions above
        // it.
        lod.Refresh();
        mRoot.AddComponent<AvatarLODMono>();
        return mRoot;
    }

    /// <summary>
    /// One disc of radius 1 serves all avatars and is made on first use. Size and tint belong to
    /// the object and its material, so do not alter the mesh for one figure.
    /// </summary>
    private static Vellio.Engine.Mesh? sShadowMesh;

    /// <summary>A soft dark disc on the ground under the figure, so it stands on the floor.</summary>
    private MeshRenderer BlobShadow()
    {
        var o = mWorld.Create("BlobShadow", mRoot);
        // Raised 12 mm so that the disc does not flicker against the floor lying in the same
        // plane.
        o.Transform.LocalPosition = new Vector3(0, 0.012f, 0);
        // The 1.5 m limit simply separates the two classes, 1.2 and 1.75. The radius becomes the X
        // and Z scale of the unit disc.
        float r = D.Height > 1.5f ? 0.36f : 0.28f;
        o.Transform.LocalScale = new Vector3(r, 1, r);
        var mr = o.AddComponent<MeshRenderer>();
        mr.Mesh = sShadowMesh ??= ShadowDisc();
        mr.Material = new EngineMaterial { Color = new Color(20, 24, 30, 110), Unlit = true, Transparent = true };
        return mr;
    }

    private static Vellio.Engine.Mesh ShadowDisc()
    {
        // Two rings of fading alpha in the vertex colours: dark centre, clear rim.
        var mb = new MeshBuilder();
        // The first call covers radius 1 to 0.55 with alpha 90 and the second 0.55 to the centre
        // with alpha 255. Heights of 1 and 2 mm keep both practically flat.
        mb.Cylinder(1f, 0.55f, 0.001f, new Color(255, 255, 255, 90), null, 20, caps: false);
        mb.Cylinder(0.55f, 0.0f, 0.002f, new Color(255, 255, 255, 255), null, 20, caps: false);
        return mb.Build("BlobShadow");
    }

    /// <summary>
    /// Brings each channel into 0 to 1 and then dims it, so a full 255 gives 0.55.
    /// </summary>
    private static Vector3 Emission(Color c) => new Vector3(c.R, c.G, c.B) / 255f * 0.55f;

    private void AddSkin(SceneObject obj, SkinBuilder b, EngineMaterial material, LodGroup lod, int level)
    {
        var (mesh, boneOf) = b.Build(obj.Name);
        var skin = obj.AddComponent<SkinnedMeshRenderer>();
        // The bone array must be in the same order as the list the SkinBuilder was given, because
        // boneOf ties the mesh to bones of that list.
        skin.Setup(mesh, mBoneList.ToArray(), boneOf, material);
        // Levels are counted from 1 here, but the list starts at 0.
        lod.Levels[level - 1].Add(skin);
    }

    private void AddCharacter()
    {
        var loco = mRoot.AddComponent<CharacterLocomotion>();
        bool kid = mStyle.Height == AvatarHeightType.Height120;
        loco.Motor.Height = kid ? 1.2f : 1.75f;
        loco.Motor.Radius = kid ? 0.25f : 0.3f;
        loco.Motor.StepOffset = kid ? 0.3f : 0.35f;
        // Follows the height, radius and step settings so that the capsule is synced to the new
        // values.
        loco.Motor.SyncCapsule();
        // Only the small class sets its own speeds; the tall one keeps the component's defaults.
        if (kid) { loco.WalkSpeed = 2.0f; loco.RunSpeed = 4.8f; }
        mRoot.AddComponent<Health>();
        mRoot.AddComponent<Vellio.CharacterKit.Inventory>();
        mRoot.AddComponent<CharacterAbilities>();
        mRoot.AddComponent<CharacterAnimator>();
        mRoot.AddComponent<Respawner>();
        mRoot.AddComponent<NetCharacterSync>();
        mRoot.AddComponent<NetworkLocomotionHandler>();
        mRoot.AddComponent<VeNet.NetBinder>().mBindType = VeNet.NetBinder.BindType.Player;
    }

    /// <summary>
    /// Any height other than Height120 gets the tall measures. Bone fields are offsets from the
    /// parent: for the tall class the foot bone ends at 0.80 - 0.033 - 0.38 - 0.30, about 0.087 m
    /// above the ground. Height is set on its own rather than summed from them, and of these fields
    /// the style's build widens only UpperArmX.
    /// </summary>
    private static Dims MakeDims(AvatarStyle s)
    {
        var d = new Dims();
        if (s.Height == AvatarHeightType.Height120)
        {
            d.Height = 1.2f; d.HipY = 0.46f; d.UpperLeg = 0.21f; d.LowerLeg = 0.17f; d.LegX = 0.068f;
            d.Spine = 0.05f; d.Chest = 0.08f; d.UpperChest = 0.07f; d.Neck = 0.08f; d.HeadBone = 0.03f;
            d.HeadCenter = new Vector3(0, 0.17f, 0.005f); d.HeadR = new Vector3(0.172f, 0.17f, 0.162f);
            d.ShoulderX = 0.035f; d.ShoulderY = 0.045f; d.UpperArmX = 0.085f * s.Build; d.UpperArm = 0.15f; d.LowerArm = 0.13f; d.Limb = 0.82f; d.Torso = 0.8f;
        }
        else
        {
            d.Height = 1.75f; d.HipY = 0.80f; d.UpperLeg = 0.38f; d.LowerLeg = 0.30f; d.LegX = 0.088f;
            d.Spine = 0.07f; d.Chest = 0.12f; d.UpperChest = 0.12f; d.Neck = 0.12f; d.HeadBone = 0.06f;
            d.HeadCenter = new Vector3(0, 0.17f, 0.01f); d.HeadR = new Vector3(0.172f, 0.182f, 0.168f);
            d.ShoulderX = 0.045f; d.ShoulderY = 0.075f; d.UpperArmX = 0.12f * s.Build; d.UpperArm = 0.26f; d.LowerArm = 0.24f; d.Limb = 1.1f; d.Torso = 1f;
        }
        return d;
    }

    /// <summary>
    /// Creates a bone under its parent and records it in both collections. Names must be unique: a
    /// repeated one would replace the earlier bone in the map while both stayed in the list.
    /// </summary>
    private Transform Bone(string name, Transform parent, Vector3 local, Quaternion? rot = null)
    {
        var o = mWorld.Create(name, parent.Owner);
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = rot ?? Quaternion.Identity;
        mBones[name] = o.Transform;
        mBoneList.Add(o.Transform);
        return o.Transform;
    }

    /// <summary>
    /// Throws KeyNotFoundException for a name not yet created, so callers must run after
    /// BuildSkeleton.
    /// </summary>
    private Transform B(string name) => mBones[name];

    private void BuildSkeleton()
    {
        var root = mSkeleton.Transform;
        // The root was made by BuildAll, not by Bone, so it is recorded by hand. It takes index 0
        // in the list.
        mBoneList.Add(root); mBones[AvatarBones.ROOT] = root;
        var hips = Bone(AvatarBones.HIPS, root, new Vector3(0, D.HipY, 0));
        var spine = Bone(AvatarBones.SPINE, hips, new Vector3(0, D.Spine, 0));
        var chest = Bone(AvatarBones.CHEST, spine, new Vector3(0, D.Chest, 0));
        var upper = Bone(AvatarBones.UPPER_CHEST, chest, new Vector3(0, D.UpperChest, 0));
        var neck = Bone(AvatarBones.NECK, upper, new Vector3(0, D.Neck, 0));
        var head = Bone(AvatarBones.HEAD, neck, new Vector3(0, D.HeadBone, 0));
        // Eye pivots lie inside the head, 0.45 of its depth radius in front of the centre, so
        // shapes on the surface swing around them when the bone turns.
        float ex = D.HeadR.X * 0.36f, ey = D.HeadCenter.Y - D.HeadR.Y * 0.05f;
        Bone(AvatarBones.L_EYE, head, new Vector3(-ex, ey, D.HeadCenter.Z + D.HeadR.Z * 0.45f));
        Bone(AvatarBones.R_EYE, head, new Vector3(ex, ey, D.HeadCenter.Z + D.HeadR.Z * 0.45f));
        // Left is at negative X and right at positive X. Arms and legs hang straight down -Y in
        // the rest pose, each joint offset by the length of the limb part above it.
        foreach (var (side, sx) in new[] { ("L", -1f), ("R", 1f) })
        {
            var sh = Bone($"J_Bip_{side}_Shoulder", upper, new Vector3(sx * D.ShoulderX, D.ShoulderY, 0));
            var ua = Bone($"J_Bip_{side}_UpperArm", sh, new Vector3(sx * D.UpperArmX, 0, 0));
            var la = Bone($"J_Bip_{side}_LowerArm", ua, new Vector3(0, -D.UpperArm, 0));
            Bone($"J_Bip_{side}_Hand", la, new Vector3(0, -D.LowerArm, 0));
            var ul = Bone($"J_Bip_{side}_UpperLeg", hips, new Vector3(sx * D.LegX, -0.03f * D.Limb, 0));
            var ll = Bone($"J_Bip_{side}_LowerLeg", ul, new Vector3(0, -D.UpperLeg, 0));
            Bone($"J_Bip_{side}_Foot", ll, new Vector3(0, -D.LowerLeg, 0));
            if (side == "R") Bone(AvatarBones.HOLSTER, sh, new Vector3(0.02f, 0.02f, -0.14f * D.Torso));
        }
        // Colliders the spring tips stay out of.
        mBodyColliders.Add(Collider(head, D.HeadCenter, D.HeadR.X * 1.02f));
        mBodyColliders.Add(Collider(upper, new Vector3(0, 0.03f, 0), 0.14f * D.Torso * mStyle.Build));
        mBodyColliders.Add(Collider(spine, new Vector3(0, 0.06f, 0), 0.13f * D.Torso));
        mBodyColliders.Add(Collider(hips, new Vector3(0, -0.02f, 0), 0.13f * D.Torso));
        foreach (var side in new[] { "L", "R" })
        {
            mLegColliders.Add(Collider(B($"J_Bip_{side}_UpperLeg"), new Vector3(0, -D.UpperLeg * 0.35f, 0), 0.085f * D.Limb));
            mLegColliders.Add(Collider(B($"J_Bip_{side}_LowerLeg"), new Vector3(0, 0, 0), 0.075f * D.Limb));
            mLegColliders.Add(Collider(B($"J_Bip_{side}_LowerLeg"), new Vector3(0, -D.LowerLeg * 0.6f, 0), 0.06f * D.Limb));
        }
    }

    private SpringCollider Collider(Transform bone, Vector3 at, float radius)
    {
        // The object is a child of the bone and moves with it, but it is not added to mBoneList,
        // so no mesh can be bound to it.
        var o = mWorld.Create("SpringCollider", bone.Owner);
        o.Transform.LocalPosition = at;
        var c = o.AddComponent<SpringCollider>();
        c.radius = radius;
        return c;
    }

    /// <summary>A chain of spring bones under <paramref name="parent"/>: each bone points along its local −Y to the next.</summary>
    private List<Transform> Chain(string name, Transform parent, Vector3 start, Quaternion restRot, int count, float segment, float tipRadius, bool legs, float stiffness = 0.01f, float drag = 0.4f)
    {
        var list = new List<Transform>();
        var p = parent;
        for (int i = 0; i < count; i++)
        {
            var bone = Bone($"{name}_{i + 1:00}", p, i == 0 ? start : new Vector3(0, -segment, 0), i == 0 ? restRot : Quaternion.Identity);
            list.Add(bone);
            p = bone;
        }
        var tip = Bone($"{name}_end", p, new Vector3(0, -segment, 0));
        // A second pass is needed because each spring refers to the next bone, which must exist
        // first.
        for (int i = 0; i < count; i++)
        {
            var sb = list[i].Owner.AddComponent<SpringBone>();
            sb.child = i + 1 < count ? list[i + 1] : tip;
            sb.boneAxis = new Vector3(0, -1, 0);
            sb.radius = tipRadius;
            // Per-bone forces are switched on only when a caller departs from the defaults: hair
            // at 0.01 and 0.4 leaves this false, a skirt at 0.012 and 0.45 sets it.
            sb.isUseEachBoneForceSettings = stiffness != 0.01f || drag != 0.4f;
            sb.stiffnessForce = stiffness;
            sb.dragForce = drag;
            sb.springForce = new Vector3(0, -0.0002f, 0);
            // Leg colliders are added only for cape and skirt chains, which hang low enough to
            // meet the legs.
            sb.colliders = (legs ? mBodyColliders.Concat(mLegColliders) : mBodyColliders).Cast<SpringCollider?>().ToArray();
        }
        return list;
    }

    private readonly record struct Springs;

    private Springs BuildSprings()
    {
        var s = mStyle;
        var head = B(AvatarBones.HEAD);
        var c = D.HeadCenter; var r = D.HeadR;
        // Shortens most chains to 80 percent for the small height class.
        float hs = D.Height > 1.5f ? 1f : 0.8f;
        switch (s.HairStyle)
        {
            case HairStyle.Ponytail:
                // Chains point down their local -Y, so a positive turn about X leans them
                // backwards. Turns near pi, used below for ears, antenna and plume, make them
                // stand up instead.
                Chain("J_Sec_Hair_Tail", head, c + new Vector3(0, r.Y * 0.35f, -r.Z * 0.95f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), 3, 0.11f * hs, 0.04f, false);
                break;
            case HairStyle.TwinTails:
                Chain("J_Sec_Hair_L", head, c + new Vector3(-r.X * 0.92f, r.Y * 0.3f, -r.Z * 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.35f), 3, 0.12f * hs, 0.04f, false);
                Chain("J_Sec_Hair_R", head, c + new Vector3(r.X * 0.92f, r.Y * 0.3f, -r.Z * 0.25f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f), 3, 0.12f * hs, 0.04f, false);
                break;
            case HairStyle.Long:
                for (int i = -1; i <= 1; i++)
                    Chain("J_Sec_Hair_Back" + (i + 1), head, c + new Vector3(i * r.X * 0.55f, -r.Y * 0.1f, -r.Z * 0.85f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.15f), 3, 0.12f * hs, 0.05f, false);
                break;
        }
        if (s.CatEars)
        {
            Chain("J_Sec_Ear_L", head, c + new Vector3(-r.X * 0.55f, r.Y * 0.85f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI + 0.35f), 1, 0.09f * hs, 0.02f, false, 0.05f, 0.5f);
            Chain("J_Sec_Ear_R", head, c + new Vector3(r.X * 0.55f, r.Y * 0.85f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI - 0.35f), 1, 0.09f * hs, 0.02f, false, 0.05f, 0.5f);
        }
        if (s.Headwear == Headwear.Antenna)
            Chain("J_Sec_Antenna", head, c + new Vector3(0, r.Y * 0.95f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI), 2, 0.07f * hs, 0.02f, false, 0.04f, 0.3f);
        if (s.Headwear == Headwear.KnightHelmet)
            Chain("J_Sec_Plume", head, c + new Vector3(0, r.Y * 1.05f, -r.Z * 0.2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI - 0.9f), 3, 0.06f, 0.03f, false);
        // One chain serves both cases. When a style has a headscarf and a scarf, the scarf wins
        // and the chain hangs from the neck.
        if (s.Headwear == Headwear.Headscarf || s.Scarf)
            Chain("J_Sec_Scarf", s.Scarf ? B(AvatarBones.NECK) : head, s.Scarf ? new Vector3(0.05f, 0.02f, -0.08f * D.Torso) : c + new Vector3(0, -r.Y * 0.3f, -r.Z * 1.0f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f), 3, 0.12f * hs, 0.04f, false);
        if (s.Tail)
            Chain("J_Sec_Tail", B(AvatarBones.HIPS), new Vector3(0, -0.02f, -0.1f * D.Torso), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 2.2f), 4, 0.08f * hs, 0.03f, false, 0.03f, 0.3f);
        if (s.Cape)
            for (int i = -1; i <= 1; i++)
                Chain("J_Sec_Cape" + (i + 1), B(AvatarBones.UPPER_CHEST), new Vector3(i * 0.09f * D.Torso * s.Build, 0.06f, -0.13f * D.Torso), Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.12f), 3, (D.Height > 1.5f ? 0.2f : 0.13f), 0.05f, true);
        if (s.Bottom is BottomStyle.Skirt or BottomStyle.LongSkirt)
        {
            int n = s.Bottom == BottomStyle.Skirt ? 8 : 10;
            // The long skirt is measured from the hips: for the tall class (0.80 - 0.12) * 0.95 =
            // 0.646 m, split into two segments of 0.323. The short one is a single segment of
            // 0.286 m.
            float len = s.Bottom == BottomStyle.Skirt ? 0.26f * D.Limb : (D.HipY - 0.12f) * 0.95f;
            int segs = s.Bottom == BottomStyle.Skirt ? 1 : 2;
            for (int i = 0; i < n; i++)
            {
                float a = i / (float)n * MathF.Tau;
                var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                // The axis is horizontal and at right angles to dir, so the negative turn tips
                // each chain outwards by about 18 degrees whatever its place on the ring. As dir
                // is horizontal too, the cross product is never zero.
                var rot = Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir)), -0.32f);
                // The chains start on an oval 15 percent wider than deep, with number 00 at the
                // front. Invariant formatting keeps the bone names the same under any system
                // culture.
                Chain("J_Sec_Skirt" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture), B(AvatarBones.HIPS), dir * 0.12f * D.Torso * new Vector3(1.15f, 1, 1) + new Vector3(0, 0.03f, 0), rot, segs, len / segs, 0.03f, true, 0.012f, 0.45f);
            }
        }
        return new Springs();
    }
}
