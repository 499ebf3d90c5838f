/*
 * Poses a humanoid skeleton by code and turns its head and eyes toward a target. AvatarAnimator
 * reads state and speed from the CharacterAnimator on the parent object, fills a table of bone
 * offsets, then eases the bones toward rest rotation times offset. VRMLookAtHead computes smoothed
 * yaw and pitch, which VRMLookAtBoneApplyer, on the same object, splits between head and eyes. All
 * three search the parent's Root by AvatarBones names, so they must be parented before they start.
 * Below Detail 3 the animator and the applyer both write the head's rotation, and the later update
 * in a frame wins.
 */
using System.Numerics;
using Vellio.CharacterKit;
using Vellio.Engine;

namespace VeAvatars;

/// <summary>The humanoid bone names the templates and the game's code use.</summary>
public static class AvatarBones
{
    public const string ROOT = "Root";
    public const string HIPS = "J_Bip_C_Hips", SPINE = "J_Bip_C_Spine", CHEST = "J_Bip_C_Chest", UPPER_CHEST = "J_Bip_C_UpperChest";
    public const string NECK = "J_Bip_C_Neck", HEAD = "J_Bip_C_Head";
    /// <summary>
    /// The body builder composes these same names from "L" or "R", as in J_Bip_L_UpperArm, so a
    /// value changed here must be changed there too.
    /// </summary>
    public const string L_SHOULDER = "J_Bip_L_Shoulder", L_UPPER_ARM = "J_Bip_L_UpperArm", L_LOWER_ARM = "J_Bip_L_LowerArm", L_HAND = "J_Bip_L_Hand";
    public const string R_SHOULDER = "J_Bip_R_Shoulder", R_UPPER_ARM = "J_Bip_R_UpperArm", R_LOWER_ARM = "J_Bip_R_LowerArm", R_HAND = "J_Bip_R_Hand";
    public const string L_UPPER_LEG = "J_Bip_L_UpperLeg", L_LOWER_LEG = "J_Bip_L_LowerLeg", L_FOOT = "J_Bip_L_Foot";
    public const string R_UPPER_LEG = "J_Bip_R_UpperLeg", R_LOWER_LEG = "J_Bip_R_LowerLeg", R_FOOT = "J_Bip_R_Foot";
    public const string L_EYE = "J_Adj_L_FaceEye", R_EYE = "J_Adj_R_FaceEye";
    public const string HOLSTER = "Holster";
    public const string HOLSTER_PATH = "J_Bip_C_Hips/J_Bip_C_Spine/J_Bip_C_Chest/J_Bip_C_UpperChest/J_Bip_R_Shoulder/Holster";
}

/// <summary>
/// Procedural animation of one level of detail: idle breathing, walk and run cycles paced
/// by speed, jump, attack, hit and death poses, blended smoothly. It reads the kit's
/// <see cref="CharacterAnimator"/> on the avatar root. Lower levels move fewer bones.
/// </summary>
public sealed class AvatarAnimator : Component
{
    /// <summary>1 = everything, 2 = no breathing or secondary sway, 3 = limbs only.</summary>
    public int Detail = 1;
    /// <summary>
    /// Distance covered in half a gait cycle: at 1.3 the legs return to the same pose after 2.6
    /// units. Used as a divisor, so it must not be zero.
    /// </summary>
    public float StrideLength = 1.3f;
    public float BlendSharpness = 12f;

    /// <summary>
    /// Current is kept apart from the transform, so a rotation that another component writes to the
    /// same bone does not feed back into the blend.
    /// </summary>
    private sealed class Bone
    {
        public Transform T = null!;
        public Quaternion Rest;
        public Quaternion Current;
        public Vector3 RestPos;
    }

    private readonly Dictionary<string, Bone> mBones = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Quaternion> mTarget = new(StringComparer.Ordinal);
    private CharacterAnimator? mParams;
    private float mPhase;
    private double mDeathStart = -1;
    private bool mBound;

    public float Phase => mPhase;

    /// <summary>
    /// The flag is set before the search, so a skeleton absent at the first call is not looked for
    /// again. Bones that are not found stay out of the table and are not animated.
    /// </summary>
    private void Bind()
    {
        if (mBound) return;
        mBound = true;
        var root = Transform.Parent?.Owner;
        var skeleton = root?.Find(AvatarBones.ROOT);
        mParams = root?.GetComponent<CharacterAnimator>();
        if (skeleton == null) return;
        foreach (var name in new[] { AvatarBones.HIPS, AvatarBones.SPINE, AvatarBones.CHEST, AvatarBones.UPPER_CHEST, AvatarBones.NECK, AvatarBones.HEAD,
            AvatarBones.L_UPPER_ARM, AvatarBones.L_LOWER_ARM, AvatarBones.L_HAND, AvatarBones.R_UPPER_ARM, AvatarBones.R_LOWER_ARM, AvatarBones.R_HAND,
            AvatarBones.L_UPPER_LEG, AvatarBones.L_LOWER_LEG, AvatarBones.L_FOOT, AvatarBones.R_UPPER_LEG, AvatarBones.R_LOWER_LEG, AvatarBones.R_FOOT })
        {
            var o = skeleton.Find(name);
            if (o != null) mBones[name] = new Bone { T = o.Transform, Rest = o.Transform.LocalRotation, Current = o.Transform.LocalRotation, RestPos = o.Transform.LocalPosition };
        }
    }

    protected override void Awake() => Bind();

    protected override void Update() => Animate(World.Time.DeltaTime, World.Time.Time);

    private static Quaternion X(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitX, a);
    private static Quaternion Y(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, a);
    private static Quaternion Z(float a) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);

    public void Animate(float dt, double now)
    {
        Bind();
        // Written as a negation so that NaN is turned away along with negative steps; a NaN would
        // otherwise stick in the phase.
        if (mBones.Count == 0 || !(dt >= 0)) return;
        var p = mParams;
        var state = p?.State ?? AnimState.Idle;
        float speed = p?.Speed ?? 0;
        float t = (float)now;
        // Ties the legs to distance instead of time: at speed 1.3, one second adds pi, half a
        // cycle. Later code needs just the angle, so whole turns are dropped.
        mPhase = (mPhase + speed * dt / StrideLength * MathF.PI) % (MathF.PI * 2);

        var target = mTarget;
        target.Clear();
        float hipsLift = 0, hipsDrop = 0;
        // Run rises from 0 at speed 2.2 to 1 at 5.2, on top of a full walk. At 3.7 walk is 1 and
        // run 0.5, so the thigh swing is 0.55 + 0.15 = 0.7 radians.
        float run = Math.Clamp((speed - 2.2f) / 3f, 0, 1);
        float walk = Math.Clamp(speed / 2.2f, 0, 1);

        // Base: arms relaxed at the sides.
        float armOut = 0.12f;
        target[AvatarBones.L_UPPER_ARM] = Z(-armOut);
        target[AvatarBones.R_UPPER_ARM] = Z(armOut);

        // Attack and Hit take the gait too, so the legs keep moving while the blocks below
        // overwrite the upper body.
        if (state is AnimState.Idle or AnimState.Walk or AnimState.Run or AnimState.Attack or AnimState.Hit)
        {
            float legA = 0.55f * walk + 0.3f * run, s = MathF.Sin(mPhase), c = MathF.Cos(mPhase);
            target[AvatarBones.R_UPPER_LEG] = X(-s * legA);
            target[AvatarBones.L_UPPER_LEG] = X(s * legA);
            // The right knee bends in the half cycle where the right thigh's angle is falling
            // (cosine positive), the left knee in the other half; the clamp stops either from
            // bending backwards.
            target[AvatarBones.R_LOWER_LEG] = X(MathF.Max(0, c) * (0.7f * walk + 0.7f * run));
            target[AvatarBones.L_LOWER_LEG] = X(MathF.Max(0, -c) * (0.7f * walk + 0.7f * run));
            float armA = 0.45f * walk + 0.35f * run;
            float elbow = -0.15f - 1.1f * run;
            target[AvatarBones.R_UPPER_ARM] = Z(armOut + 0.05f * run) * X(s * armA);
            target[AvatarBones.L_UPPER_ARM] = Z(-armOut - 0.05f * run) * X(-s * armA);
            target[AvatarBones.R_LOWER_ARM] = X(elbow);
            target[AvatarBones.L_LOWER_ARM] = X(elbow);
            hipsLift = MathF.Abs(c) * (0.025f * walk + 0.04f * run);
            target[AvatarBones.HIPS] = Y(s * 0.08f * walk);
            target[AvatarBones.SPINE] = X(0.22f * run) * Y(-s * 0.06f * walk);
            if (Detail <= 2) target[AvatarBones.CHEST] = Y(-s * 0.05f * walk);
            if (Detail == 1 && walk < 0.05f)
            {
                // Breathing and a slow look about.
                float b = MathF.Sin(t * 2.1f);
                target[AvatarBones.CHEST] = X(b * 0.025f);
                target[AvatarBones.NECK] = Y(MathF.Sin(t * 0.37f) * 0.12f) * X(MathF.Sin(t * 0.53f) * 0.04f);
                target[AvatarBones.R_UPPER_ARM] = Z(armOut + b * 0.03f);
                target[AvatarBones.L_UPPER_ARM] = Z(-armOut - b * 0.03f);
                target[AvatarBones.R_LOWER_ARM] = X(-0.12f);
                target[AvatarBones.L_LOWER_ARM] = X(-0.12f);
            }
        }
        if (state == AnimState.Jump)
        {
            float up = Math.Clamp((p?.VerticalSpeed ?? 0) / 6f, -1, 1);
            target[AvatarBones.R_UPPER_LEG] = X(-0.7f);
            target[AvatarBones.L_UPPER_LEG] = X(-0.2f);
            target[AvatarBones.R_LOWER_LEG] = X(1.1f);
            target[AvatarBones.L_LOWER_LEG] = X(0.5f);
            // Arms swung forward and a little out, elbows bent: a jump, not the arms-out rest pose of a rig.
            target[AvatarBones.R_UPPER_ARM] = Z(0.28f + 0.12f * up) * X(-0.55f - 0.35f * up);
            target[AvatarBones.L_UPPER_ARM] = Z(-0.28f - 0.12f * up) * X(-0.35f - 0.25f * up);
            target[AvatarBones.R_LOWER_ARM] = X(-0.85f);
            target[AvatarBones.L_LOWER_ARM] = X(-0.7f);
            target[AvatarBones.SPINE] = X(0.12f);
        }
        if (state == AnimState.Attack && p != null)
        {
            float f = Math.Clamp((float)((now - p.AttackStartTime) / p.AttackDuration), 0, 1);
            // Raise climbs to 1 at 35% of the attack and fades to 0 by its end; swing is a half
            // sine over the other 65%. At f = 0.35 the spine twist is 0.35; at 0.675 raise is 0.5
            // and swing 1, giving -0.275, so the torso turns through the blow.
            float raise = f < 0.35f ? f / 0.35f : 1 - (f - 0.35f) / 0.65f;
            float swing = f < 0.35f ? 0 : MathF.Sin((f - 0.35f) / 0.65f * MathF.PI);
            target[AvatarBones.R_UPPER_ARM] = Z(0.2f) * X(-2.4f * raise - 0.6f * swing);
            target[AvatarBones.R_LOWER_ARM] = X(-0.4f * raise);
            target[AvatarBones.SPINE] = Y(0.35f * raise - 0.45f * swing) * X(0.1f * swing);
        }
        if (state == AnimState.Hit && p != null)
        {
            float f = Math.Clamp((float)((now - p.HitStartTime) / p.HitDuration), 0, 1);
            float k = MathF.Sin(f * MathF.PI);
            target[AvatarBones.SPINE] = X(-0.35f * k);
            target[AvatarBones.NECK] = X(-0.3f * k);
            target[AvatarBones.R_UPPER_ARM] = Z(0.5f * k + armOut);
            target[AvatarBones.L_UPPER_ARM] = Z(-0.5f * k - armOut);
        }
        if (state == AnimState.Death)
        {
            // Latched on the first frame of death and reset to -1 by any other state, so a later
            // death plays from its beginning.
            if (mDeathStart < 0) mDeathStart = now;
            float f = Math.Clamp((float)((now - mDeathStart) / 0.7f), 0, 1);
            float e = f * f * (3 - 2 * f);
            target[AvatarBones.HIPS] = X(-1.45f * e);
            target[AvatarBones.R_UPPER_ARM] = Z(1.3f * e + armOut);
            target[AvatarBones.L_UPPER_ARM] = Z(-1.3f * e - armOut);
            target[AvatarBones.R_UPPER_LEG] = X(-0.25f * e) * Z(0.15f * e);
            target[AvatarBones.L_UPPER_LEG] = X(-0.1f * e) * Z(-0.15f * e);
            target[AvatarBones.NECK] = X(-0.3f * e);
            var hips = mBones.GetValueOrDefault(AvatarBones.HIPS);
            // At e = 1 this leaves the hips at a local height of 0.16, whatever their rest height.
            if (hips != null) hipsDrop = (hips.RestPos.Y - 0.16f) * e;
        }
        else mDeathStart = -1;

        // The exponential keeps the blend independent of frame rate: at sharpness 12 and 60 frames
        // a second, one frame closes about 18% of the gap, or 33% at the doubled rate below.
        float k2 = dt <= 0 ? 0 : 1 - MathF.Exp(-BlendSharpness * dt);
        if (state == AnimState.Death || state == AnimState.Attack) k2 = dt <= 0 ? 0 : 1 - MathF.Exp(-BlendSharpness * 2 * dt);
        foreach (var (name, bone) in mBones)
        {
            // The pattern's "or" binds tighter than &&, so the whole list applies to Detail 3
            // alone. Skipped bones keep their last rotation instead of easing back to rest.
            if (Detail == 3 && name is AvatarBones.SPINE or AvatarBones.CHEST or AvatarBones.NECK or AvatarBones.HEAD or AvatarBones.L_HAND or AvatarBones.R_HAND) continue;
            // The offset turns the bone within its rest frame; a bone without an entry eases back
            // to rest.
            var want = bone.Rest * (target.TryGetValue(name, out var q) ? q : Quaternion.Identity);
            bone.Current = Quaternion.Normalize(Quaternion.Slerp(bone.Current, want, k2));
            bone.T.LocalRotation = bone.Current;
        }
        // Computed from the rest position, so lift and drop do not pile up over frames. Unlike the
        // rotations, it is not blended.
        if (mBones.TryGetValue(AvatarBones.HIPS, out var h))
            h.T.LocalPosition = h.RestPos + new Vector3(0, hipsLift - hipsDrop, 0);
    }
}

/// <summary>Where the avatar looks: the main camera when it is in front, else straight ahead.</summary>
public sealed class VRMLookAtHead : Component
{
    public float MaxYaw = 55f, MaxPitch = 25f;
    public Vector3? Target;
    /// <summary>Look angles (degrees) relative to the body, smoothed.</summary>
    public float Yaw, Pitch;
    private Transform? mHead;

    protected override void Start() => mHead = Transform.Parent?.Owner.Find(AvatarBones.ROOT)?.Find(AvatarBones.HEAD)?.Transform;

    protected override void Update()
    {
        var root = Transform.Parent;
        if (root == null) return;
        var from = mHead?.Position ?? root.Position + new Vector3(0, 1.5f, 0);
        var at = Target ?? LodGroup.MainCamera(World)?.Transform.Position;
        float wantYaw = 0, wantPitch = 0;
        if (at is { } a)
        {
            // Measured against the body's rotation, not the head's, so turning the head does not
            // change the angles that drive it.
            var local = Vector3.Transform(a - from, Quaternion.Inverse(root.Rotation));
            float yaw = MathF.Atan2(local.X, local.Z) * 180f / MathF.PI;
            float pitch = MathF.Atan2(local.Y, new Vector2(local.X, local.Z).Length()) * 180f / MathF.PI;
            // With MaxYaw 55 the cutoff is 88 degrees: a target at 70 is held at 55, while one at
            // 100 leaves both wanted angles at 0 and the gaze drifts back to the front.
            if (MathF.Abs(yaw) <= MaxYaw * 1.6f) { wantYaw = Math.Clamp(yaw, -MaxYaw, MaxYaw); wantPitch = Math.Clamp(pitch, -MaxPitch, MaxPitch); }
        }
        float k = 1 - MathF.Exp(-6f * World.Time.DeltaTime);
        Yaw += (wantYaw - Yaw) * k;
        Pitch += (wantPitch - Pitch) * k;
    }
}

/// <summary>Turns the head part of the way and the eyes the rest toward the look-at angles.</summary>
public sealed class VRMLookAtBoneApplyer : Component
{
    public float HeadShare = 0.6f;
    private Transform? mHead, mLeftEye, mRightEye;
    private VRMLookAtHead? mLook;

    protected override void Start()
    {
        mLook = GetComponent<VRMLookAtHead>();
        var head = Transform.Parent?.Owner.Find(AvatarBones.ROOT)?.Find(AvatarBones.HEAD);
        mHead = head?.Transform;
        mLeftEye = head?.Find(AvatarBones.L_EYE)?.Transform;
        mRightEye = head?.Find(AvatarBones.R_EYE)?.Transform;
    }

    protected override void Update()
    {
        if (mLook == null) return;
        // Pitch changes sign because a positive turn about X tips the forward +Z axis downward,
        // while the look angle counts up as positive.
        float yr = mLook.Yaw * MathF.PI / 180f, pr = -mLook.Pitch * MathF.PI / 180f;
        // Eyes hang under the head, so the shares add up: a yaw of 55 gives the head 33 degrees
        // and the eyes 22. The rotations replace the local ones outright, without any rest
        // rotation.
        if (mHead != null) mHead.LocalRotation = Quaternion.CreateFromYawPitchRoll(yr * HeadShare, pr * HeadShare, 0);
        var eyes = Quaternion.CreateFromYawPitchRoll(yr * (1 - HeadShare), pr * (1 - HeadShare), 0);
        if (mLeftEye != null) mLeftEye.LocalRotation = eyes;
        if (mRightEye != null) mRightEye.LocalRotation = eyes;
    }
}
