using System.Numerics;
using Vellio.Engine;

namespace VeAvatars;

/// <summary>A sphere a spring bone's tip must stay out of (a head, a leg).</summary>
public sealed class SpringCollider : Component
{
    public float radius = 0.5f;
}

/// <summary>
/// One swinging bone (hair, skirt panel, ear, tail segment): its tip follows a Verlet
/// point pulled back toward the rest direction, damped, pushed by a constant force, kept
/// at the bone's length and out of the colliders; the bone turns to aim at it.
/// </summary>
public sealed class SpringBone : Component
{
    public Transform? child;
    public Vector3 boneAxis = new(-1, 0, 0);
    public float radius = 0.05f;
    public bool isUseEachBoneForceSettings;
    public float stiffnessForce = 0.01f;
    public float dragForce = 0.4f;
    public Vector3 springForce = new(0, -0.0001f, 0);
    public SpringCollider?[] colliders = [];
    public bool debug = true;
    public float threshold = 0.01f;
    public float dynamicRatio;
    public float springLength;
    public Quaternion localRotation = Quaternion.Identity;
    public Transform trs = null!;
    public Vector3 currTipPos, prevTipPos;
    public Transform org = null!;
    private bool mStarted;

    protected override void Awake()
    {
        trs = Transform;
        localRotation = Transform.LocalRotation;
    }

    protected override void Start() => Begin();

    /// <summary>Measures the spring at its rest pose (the world calls it at start).</summary>
    public void Begin()
    {
        if (mStarted) return;
        mStarted = true;
        var tip = child?.Position ?? trs.Position;
        springLength = Vector3.Distance(trs.Position, tip);
        currTipPos = prevTipPos = tip;
    }

    public void SetdynamicRatio(float dr) => dynamicRatio = dr;

    /// <summary>Rest rotation, and the tip re-seated there so the next step starts without a jump.</summary>
    public void ResetToRest()
    {
        trs.LocalRotation = localRotation;
        if (child != null && mStarted) currTipPos = prevTipPos = child.Position;
    }

    /// <summary>One step. A frame of zero (or negative, or non-finite) time has no motion to integrate: the tip stays.</summary>
    public void UpdateSpring(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt) || child == null) return;
        Begin();
        float sqrDt = dt * dt;
        org = trs;
        trs.LocalRotation = Quaternion.Identity * localRotation;

        var force = Vector3.Transform(boneAxis * stiffnessForce, trs.Rotation) / sqrDt;
        force += (prevTipPos - currTipPos) * dragForce / sqrDt;
        force += springForce / sqrDt;

        var temp = currTipPos;
        currTipPos = (currTipPos - prevTipPos) + currTipPos + force * sqrDt;
        currTipPos = KeepLength(currTipPos);

        foreach (var col in colliders)
        {
            if (col == null || !col.IsAlive) continue;
            var cp = col.Transform.Position;
            float reach = radius + col.radius;
            if (Vector3.Distance(currTipPos, cp) <= reach)
            {
                var away = currTipPos - cp;
                var n = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
                currTipPos = cp + n * reach;
                currTipPos = KeepLength(currTipPos);
            }
        }
        prevTipPos = temp;

        var aimVector = Vector3.Normalize(Vector3.TransformNormal(boneAxis, trs.WorldMatrix));
        var toTip = currTipPos - trs.Position;
        var restRotation = org.Rotation;
        if (toTip.LengthSquared() < 1e-12f) return;
        var aimRotation = FromToRotation(aimVector, Vector3.Normalize(toTip));
        var target = Quaternion.Normalize(aimRotation * restRotation);
        trs.Rotation = Quaternion.Normalize(Quaternion.Lerp(restRotation, target, Math.Clamp(dynamicRatio, 0, 1)));
    }

    private Vector3 KeepLength(Vector3 tip)
    {
        var d = tip - trs.Position;
        if (d.LengthSquared() < 1e-12f) d = Vector3.Transform(boneAxis, trs.Rotation);
        return Vector3.Normalize(d) * springLength + trs.Position;
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/> (both unit).</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float d = Math.Clamp(Vector3.Dot(from, to), -1, 1);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}

/// <summary>Runs the spring bones under it, late in the frame after animation, with shared stiffness and drag.</summary>
public sealed class SpringManager : Component
{
    public float dynamicRatio = 1.0f;
    public float stiffnessForce = 0.01f;
    public float dragForce = 0.4f;
    public SpringBone[] springBones = [];
    /// <summary>Where the bones are searched (the skeleton); its own object when unset.</summary>
    public SceneObject? mSearchRoot;
    public int StepCount { get; private set; }

    protected override void Start()
    {
        springBones = (mSearchRoot ?? Owner).GetComponentsInChildren<SpringBone>();
        foreach (var b in springBones)
        {
            if (!b.isUseEachBoneForceSettings) { b.stiffnessForce = stiffnessForce; b.dragForce = dragForce; }
            b.SetdynamicRatio(dynamicRatio);
        }
    }

    /// <summary>Switched off (a far level of detail): the bones go back to rest instead of freezing mid-swing.</summary>
    protected override void OnDisable()
    {
        foreach (var b in springBones)
            if (b != null && b.IsAlive) b.ResetToRest();
    }

    public void SetForce(Vector3 force)
    {
        foreach (var b in springBones) if (b != null) b.springForce = force;
    }

    protected override void LateUpdate() => Step(World.Time.DeltaTime);

    public void Step(float dt)
    {
        if (dynamicRatio == 0 || !(dt > 0)) return;
        foreach (var b in springBones)
        {
            if (b == null || !b.IsAlive) continue;
            if (dynamicRatio > b.threshold) { b.UpdateSpring(dt); StepCount++; }
        }
    }
}
