using System.Numerics;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>
/// How raw input (x = right, y = forward) becomes a world direction and a facing.
/// The locomotion keeps one of each loaded type and selects one by full type name.
/// </summary>
public abstract class MovementType
{
    public CharacterLocomotion Locomotion { get; internal set; } = null!;
    /// <summary>World-space move direction (length 0..1) for the input and the look yaw in degrees.</summary>
    public abstract Vector3 GetMoveDirection(Vector2 input, float lookYaw);
    /// <summary>Yaw the character should turn to, or null to keep its facing.</summary>
    public abstract float? GetTargetYaw(Vector3 moveDirection, float lookYaw);

    protected static Vector3 CameraRelative(Vector2 input, float lookYaw)
    {
        if (input.LengthSquared() > 1) input = Vector2.Normalize(input);
        float r = lookYaw * MathF.PI / 180f;
        var fwd = new Vector3(MathF.Sin(r), 0, MathF.Cos(r));
        var right = new Vector3(MathF.Cos(r), 0, -MathF.Sin(r));
        return right * input.X + fwd * input.Y;
    }
}

/// <summary>Third person: moves relative to the camera and turns toward the movement.</summary>
public sealed class ThirdPersonMovement : MovementType
{
    public override Vector3 GetMoveDirection(Vector2 input, float lookYaw) => CameraRelative(input, lookYaw);
    public override float? GetTargetYaw(Vector3 dir, float lookYaw) =>
        dir.LengthSquared() > 1e-4f ? MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI : null;
}

/// <summary>Combat: moves relative to the camera but always faces where the camera looks (strafing, aiming).</summary>
public sealed class CombatMovement : MovementType
{
    public override Vector3 GetMoveDirection(Vector2 input, float lookYaw) => CameraRelative(input, lookYaw);
    public override float? GetTargetYaw(Vector3 dir, float lookYaw) => lookYaw;
}

/// <summary>
/// The character's locomotion: walk, run, jump, gravity and turning, moved through a
/// <see cref="CharacterMotor"/> so it collides with the level. Input comes from a
/// controller (desktop input, AI, network) through <see cref="SetInput"/>.
/// </summary>
public sealed class CharacterLocomotion : Component
{
    public float WalkSpeed = 2.2f;
    public float RunSpeed = 5.2f;
    public float JumpSpeed = 6.2f;
    /// <summary>Degrees a second.</summary>
    public float TurnSpeed = 720f;
    public float Acceleration = 14f;
    public float AirControl = 0.35f;
    /// <summary>Full name of the third-person movement type, the one the game selects.</summary>
    public string ThirdPersonMovementTypeFullName = typeof(ThirdPersonMovement).FullName!;
    /// <summary>Held on the ground, no gravity and no input (avatar previews).</summary>
    public bool ForceGrounded;

    private readonly List<MovementType> mMovementTypes = new();
    private Vector2 mInput;
    private float mLookYaw;
    private bool mRun, mJumpQueued;
    private Vector3 mVelocity;
    private float mYaw;
    private bool mWasGrounded = true;

    public CharacterMotor Motor { get; private set; } = null!;
    public MovementType? ActiveMovementType { get; private set; }
    public IReadOnlyList<MovementType> MovementTypes => mMovementTypes;
    public Vector3 Velocity => mVelocity;
    public float HorizontalSpeed => new Vector2(mVelocity.X, mVelocity.Z).Length();
    public bool Grounded => ForceGrounded || Motor.IsGrounded;
    public bool Running => mRun && HorizontalSpeed > WalkSpeed * 1.1f;
    public bool Moving => HorizontalSpeed > 0.1f;
    /// <summary>Facing in degrees about Y (0 = +Z).</summary>
    public float Yaw { get => mYaw; set { mYaw = value; ApplyYaw(); } }
    /// <summary>False while dead or stunned: input is ignored, gravity still applies.</summary>
    public bool InputEnabled { get; set; } = true;

    protected override void Awake()
    {
        Motor = Owner.GetComponent<CharacterMotor>() ?? Owner.AddComponent<CharacterMotor>();
        LoadMovementTypes();
        var f = Transform.Forward;
        mYaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>Creates the movement types the kit knows (third person and combat) and selects the third-person one.</summary>
    public void LoadMovementTypes()
    {
        if (mMovementTypes.Count == 0)
        {
            mMovementTypes.Add(new ThirdPersonMovement { Locomotion = this });
            mMovementTypes.Add(new CombatMovement { Locomotion = this });
        }
        ActiveMovementType ??= mMovementTypes[0];
    }

    /// <summary>Selects a loaded movement type by its full type name; false when none has that name.</summary>
    public bool SetMovementType(string fullName)
    {
        var t = mMovementTypes.FirstOrDefault(m => m.GetType().FullName == fullName);
        if (t == null) return false;
        ActiveMovementType = t;
        return true;
    }

    /// <summary>Move input (x right, y forward, length ≤ 1), the look yaw it is relative to, and whether to run.</summary>
    public void SetInput(Vector2 move, float lookYaw, bool run)
    {
        mInput = float.IsFinite(move.X) && float.IsFinite(move.Y) ? move : Vector2.Zero;
        mLookYaw = float.IsFinite(lookYaw) ? lookYaw : mLookYaw;
        mRun = run;
    }

    /// <summary>Jumps at the next update if grounded.</summary>
    public void Jump() => mJumpQueued = true;

    public void SetPosition(Vector3 position)
    {
        Motor.Teleport(position);
        mVelocity = Vector3.Zero;
    }

    public void SetRotation(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        Yaw = MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    /// <summary>Adds an instant velocity change (knock-back).</summary>
    public void AddForce(Vector3 velocityChange) { if (float.IsFinite(velocityChange.LengthSquared())) mVelocity += velocityChange; }

    protected override void Update() => Simulate(World.Time.DeltaTime);

    /// <summary>One step of the simulation (Update calls it with the frame's delta).</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0)) return;
        if (ForceGrounded) { mVelocity = Vector3.Zero; mJumpQueued = false; return; }
        var mt = ActiveMovementType ?? mMovementTypes[0];
        var input = InputEnabled ? mInput : Vector2.Zero;
        var dir = mt.GetMoveDirection(input, mLookYaw);
        float speed = mRun ? RunSpeed : WalkSpeed;
        var target = dir * speed;
        bool grounded = Motor.IsGrounded;
        float accel = Acceleration * (grounded ? 1 : AirControl);
        var hv = new Vector3(mVelocity.X, 0, mVelocity.Z);
        var dv = target - hv;
        float maxDv = accel * speed * dt;
        if (dv.Length() > maxDv && maxDv > 0) dv = Vector3.Normalize(dv) * maxDv;
        hv += dv;

        float vy = mVelocity.Y;
        if (grounded && vy < 0) vy = -2f; // keeps the feet pressed to ramps
        if (mJumpQueued && InputEnabled && grounded)
        {
            vy = JumpSpeed;
            KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnCharacterJump);
        }
        mJumpQueued = false;
        vy += Physics.Of(World).Gravity.Y * dt;
        mVelocity = new Vector3(hv.X, vy, hv.Z);

        var before = Transform.Position;
        var flags = Motor.Move(mVelocity * dt);
        // What the motor stopped we stop too (walls, ceilings, ground).
        if ((flags & CollisionFlags.Below) != 0 && mVelocity.Y < 0) mVelocity.Y = 0;
        if ((flags & CollisionFlags.Above) != 0 && mVelocity.Y > 0) mVelocity.Y = 0;
        if ((flags & CollisionFlags.Sides) != 0)
        {
            var d = (Transform.Position - before) / dt;
            var achieved = new Vector2(d.X, d.Z);
            if (achieved.Length() < HorizontalSpeed) { mVelocity.X = achieved.X; mVelocity.Z = achieved.Y; }
        }

        var yaw = InputEnabled ? mt.GetTargetYaw(dir, mLookYaw) : null;
        if (yaw is float y) mYaw = MoveTowardsAngle(mYaw, y, TurnSpeed * dt);
        ApplyYaw();

        if (Motor.IsGrounded && !mWasGrounded) KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnCharacterLand);
        mWasGrounded = Motor.IsGrounded;
    }

    private void ApplyYaw() => Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, mYaw * MathF.PI / 180f);

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float delta = ((target - current) % 360 + 540) % 360 - 180;
        if (MathF.Abs(delta) <= maxDelta) return target;
        return current + MathF.Sign(delta) * maxDelta;
    }
}
