/*
 * Turns a character's movement, attacks and damage into a few plain parameters, and derives one
 * animation state from them on demand. Event handlers count hits and track death, while Update
 * copies speed and the attack count from the sibling components. Update then compares both
 * counters with the last ones seen and stamps a start time on a change, which State measures its
 * timed poses against. With DriveFromCharacter off, the parameters are left to outside writers but
 * the stamping still runs.
 */
using System.Numerics;
using Vellio.Engine;

namespace Vellio.CharacterKit;

public enum AnimState { Idle, Walk, Run, Jump, Attack, Hit, Death }

/// <summary>
/// The animation parameters of a character: on the owner they follow the locomotion,
/// health and attacks; on a remote copy the network sync sets them. Pose drivers read
/// <see cref="State"/> and the parameters.
/// </summary>
public sealed class CharacterAnimator : Component
{
    public float Speed;
    public bool Grounded = true;
    public float VerticalSpeed;
    public int AttackCount;
    public int HitCount;
    public bool Dead;
    /// <summary>Off on remote copies: their parameters come from the network.</summary>
    public bool DriveFromCharacter = true;
    /// <summary>
    /// Lies between the locomotion's default walk speed of 2.2 and run speed of 5.2.
    /// </summary>
    public float RunThreshold = 3.4f;
    public float AttackDuration = 0.45f;
    public float HitDuration = 0.35f;

    private int mSeenAttack, mSeenHit;
    /// <summary>
    /// Kept in fields so OnDestroy can unregister the same delegates that Awake registered.
    /// </summary>
    private Action<float, Vector3, Vector3, SceneObject?, Collider?>? mOnDamage;
    private Action<Vector3, Vector3, SceneObject?>? mOnDeath;
    private Action? mOnRespawn;

    /// <summary>
    /// Negative infinity makes the elapsed time infinite, so no attack shows before the first one.
    /// </summary>
    public double AttackStartTime { get; private set; } = double.NegativeInfinity;
    public double HitStartTime { get; private set; } = double.NegativeInfinity;

    public AnimState State
    {
        get
        {
            double now = World.Time.Time;
            // The order of the checks is the priority. A hit 0.2 s into an attack stays hidden
            // until the attack ends at 0.45 s, then shows until 0.55 s.
            if (Dead) return AnimState.Death;
            if (now - AttackStartTime < AttackDuration) return AnimState.Attack;
            if (now - HitStartTime < HitDuration) return AnimState.Hit;
            if (!Grounded) return AnimState.Jump;
            if (Speed > RunThreshold) return AnimState.Run;
            return Speed > 0.15f ? AnimState.Walk : AnimState.Idle;
        }
    }

    protected override void Awake()
    {
        // The flag is read when the event fires, so it can be switched after Awake.
        mOnDamage = (_, _, _, _, _) => { if (DriveFromCharacter) HitCount++; };
        mOnDeath = (_, _, _) => { if (DriveFromCharacter) Dead = true; };
        mOnRespawn = () => { if (DriveFromCharacter) Dead = false; };
        KitEvents.Of(World).RegisterEvent(Owner, KitEventNames.OnHealthDamage, mOnDamage);
        KitEvents.Of(World).RegisterEvent(Owner, KitEventNames.OnDeath, mOnDeath);
        KitEvents.Of(World).RegisterEvent(Owner, KitEventNames.OnRespawn, mOnRespawn);
    }

    protected override void OnDestroy()
    {
        if (mOnDamage != null) KitEvents.Of(World).UnregisterEvent(Owner, KitEventNames.OnHealthDamage, mOnDamage);
        if (mOnDeath != null) KitEvents.Of(World).UnregisterEvent(Owner, KitEventNames.OnDeath, mOnDeath);
        if (mOnRespawn != null) KitEvents.Of(World).UnregisterEvent(Owner, KitEventNames.OnRespawn, mOnRespawn);
    }

    protected override void Update()
    {
        if (DriveFromCharacter)
        {
            var loco = Owner.GetComponent<CharacterLocomotion>();
            if (loco != null)
            {
                Speed = loco.HorizontalSpeed;
                Grounded = loco.Grounded;
                VerticalSpeed = loco.Velocity.Y;
            }
            var abilities = Owner.GetComponent<CharacterAbilities>();
            if (abilities != null) AttackCount = abilities.UseItem.AttackCount;
        }
        // Counters, not flags: a remote copy sees each attack and hit even between samples.
        if (AttackCount != mSeenAttack) { mSeenAttack = AttackCount; AttackStartTime = World.Time.Time; }
        // Several hits between two updates restart the pose once.
        if (HitCount != mSeenHit) { mSeenHit = HitCount; HitStartTime = World.Time.Time; }
    }
}
