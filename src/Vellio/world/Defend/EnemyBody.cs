/*
 * Poses and lights an enemy's model each frame from the state and counters on its AIAnimator.
 * Awake finds the model parts and builds a hidden bolt. LateUpdate compares the attack and hit
 * counts with those last seen, restarts the swing, flash or bolt timer on a change, then sets
 * either the death pose or the walk. RemoteAI updates the same counters on copies, so the effects
 * need no simulation there. ResetLook must run when an enemy is reused, so that old counts and
 * poses do not carry over.
 */
using System.Numerics;
using Sound;
using Vellio.AgentKit;
using Vellio.Engine;
using Color = Raylib_cs.Color;
using EngineMaterial = Vellio.Engine.Material;

namespace Level;

/// <summary>
/// How an enemy looks while it lives and dies, on every client alike: a walking bob, a swing or
/// a shot (with a bolt to its target) for each attack, a white flash and a thud for each hit,
/// and the fall into the death pose as its animator runs the death state.
/// </summary>
public sealed class EnemyBody : Component
{
    public EnemyKind? mKind;
    public const float FLASH_TIME = 0.15f, SWING_TIME = 0.3f, BOLT_TIME = 0.12f;

    private Transform? mBody, mHand;
    private MeshRenderer? mBodyRenderer, mHandRenderer, mBoltRenderer;
    private Transform? mBolt;
    private AIAnimator? mAnim;
    private AIAgent? mAgent;
    private AudioSourceMono? mAudio;
    private AudioClip? mHitClip, mShotClip;
    private int mLastAttack, mLastHit;
    /// <summary>
    /// The three timers count up, and each effect runs only while its timer is below its constant;
    /// starting at 1, past all of them, means nothing plays at spawn.
    /// </summary>
    private float mSwing = 1, mFlash = 1, mBoltAge = 1, mPhase;

    /// <summary>Hits seen (flashes started) since spawn; tests read it.</summary>
    public int Flashes { get; private set; }
    public bool Flashing => mFlash < FLASH_TIME;

    protected override void Awake()
    {
        mBody = Owner.Find("Body")?.Transform;
        mHand = Owner.Find("Body/Hand")?.Transform;
        mBodyRenderer = mBody?.Owner.GetComponent<MeshRenderer>();
        mHandRenderer = mHand?.Owner.GetComponent<MeshRenderer>();
        mAnim = GetComponent<AIAnimator>();
        mAgent = GetComponent<AIAgent>();
        var bolt = World.Create("Bolt", Owner);
        mBolt = bolt.Transform;
        mBoltRenderer = bolt.AddComponent<MeshRenderer>();
        mBoltRenderer.Mesh = MeshBuilder.CreateBox(Vector3.One);
        mBoltRenderer.Material = new EngineMaterial { Color = new Color(255, 150, 90, 255), Emissive = new Vector3(1f, 0.55f, 0.3f), Unlit = true };
        mBoltRenderer.Enabled = false;
        mAudio = AddComponent<AudioSourceMono>();
        mAudio.mSpatialBlend = 1;
        mHitClip = World.Assets.Load<AudioClip>("Sounds/Hit");
        mShotClip = World.Assets.Load<AudioClip>("Sounds/Shot");
    }

    /// <summary>Back to standing (a pooled enemy spawned again).</summary>
    public void ResetLook()
    {
        // Takes the current counts instead of zero, since a reused animator with a count of 7
        // would otherwise look like a fresh attack or hit on the next frame.
        mLastAttack = mAnim?.AttackCount ?? 0;
        mLastHit = mAnim?.HitCount ?? 0;
        mSwing = mFlash = mBoltAge = 1;
        Flashes = 0;
        if (mBody != null) { mBody.LocalRotation = Quaternion.Identity; mBody.LocalPosition = Vector3.Zero; }
        SetEmissive(0);
        if (mBoltRenderer != null) mBoltRenderer.Enabled = false;
    }

    protected override void LateUpdate()
    {
        if (mBody == null || mAnim == null) return;
        float dt = World.Time.DeltaTime;
        float s = mKind?.Scale ?? 1;
        // Any difference counts as one attack, so a jump from 3 to 5 between two frames gives a
        // single swing.
        if (mAnim.AttackCount != mLastAttack)
        {
            mLastAttack = mAnim.AttackCount;
            mSwing = 0;
            // An enemy that also fights hand to hand shows a bolt only beyond 1.5 times its melee
            // range: with a range of 2.09 that is about 3.1 units, and closer attacks show just
            // the swing.
            if (mAgent is { WeaponType: not AIWeaponType.Melee, CurrentTarget: { } target } && Vector3.Distance(target.Position, Transform.Position) > (mAgent.MeleeRange * 1.5f))
                ShowBolt(target.Position + new Vector3(0, 1.1f, 0));
        }
        if (mAnim.HitCount != mLastHit)
        {
            mLastHit = mAnim.HitCount;
            mFlash = 0;
            Flashes++;
            Play(mHitClip);
        }
        mSwing += dt; mFlash += dt; mBoltAge += dt;
        // Fades in a straight line, so 0.05 s after a hit a third is gone; writing 0 afterwards
        // returns the material to dark.
        SetEmissive(mFlash < FLASH_TIME ? 1 - mFlash / FLASH_TIME : 0);
        if (mBoltRenderer != null) mBoltRenderer.Enabled = mBoltAge < BOLT_TIME;

        // Returns before the walking code, which would otherwise overwrite the fallen pose in the
        // same frame.
        if (mAnim.IsInState(AIAnimator.DeathStateHash))
        {
            // Falls backwards over its heels and lies on its back.
            float e = Ease(mAnim.NormalizedTime);
            mBody.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2 * e);
            mBody.LocalPosition = new Vector3(0, 0.3f * s * e, 0);
            if (mHand != null) mHand.LocalRotation = Quaternion.Identity;
            return;
        }
        float speed = mAnim.Speed;
        mPhase += dt * (2f + speed * 2.6f);
        // Bob, lean and sway grow with speed up to 3 and then stay level; at rest the phase still
        // advances, but this factor of 0 hides it.
        float walk = MathF.Min(1, speed / 3f);
        mBody.LocalPosition = new Vector3(0, MathF.Abs(MathF.Sin(mPhase)) * 0.06f * s * walk, 0);
        // Half a sine wave starts and ends at zero, so the swing blends into the walk without a
        // jump and peaks at 0.15 s.
        float lean = 0.12f * walk + (mSwing < SWING_TIME ? 0.2f * MathF.Sin(MathF.PI * mSwing / SWING_TIME) : 0);
        mBody.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, lean) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(mPhase) * 0.05f * walk);
        if (mHand != null)
        {
            float swing = mSwing < SWING_TIME ? MathF.Sin(MathF.PI * mSwing / SWING_TIME) * 1.8f : 0;
            mHand.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.35f + swing + MathF.Sin(mPhase) * 0.2f * walk);
        }
    }

    /// <summary>
    /// Kept between shots and looked up again once it is no longer alive; while the world has none,
    /// the enemy's own bolt is used.
    /// </summary>
    private ShotTracers? mTracers;

    private void ShowBolt(Vector3 to)
    {
        if (mBolt == null || mHand == null) return;
        var from = mHand.Position;
        var dir = to - from;
        float len = dir.Length();
        // Too short to draw, and the division by the length below needs it to be above zero.
        if (len < 0.1f) return;
        // The scene's tracers when it has them (a streak and a spark, like the players' shots).
        if ((mTracers is { IsAlive: true } ? mTracers : mTracers = ShotTracers.Of(World)) is { } tracers)
        {
            tracers.Show(from, to, hit: true, enemy: true);
            Play(mShotClip);
            return;
        }
        mBolt.Position = from;
        mBolt.Rotation = Transform.LookRotation(dir / len, Vector3.UnitY);
        // Stretches the unit box along its forward axis, then shifts it by half, so a length of 4
        // reaches from the hand at 0 to the target at 4.
        mBoltRenderer!.LocalOffset = Matrix4x4.CreateScale(0.06f, 0.06f, len) * Matrix4x4.CreateTranslation(0, 0, len / 2);
        // LateUpdate calls this before it ages the timers and sets the renderer, so the bolt can
        // appear in the same frame.
        mBoltAge = 0;
        Play(mShotClip);
    }

    private void Play(AudioClip? clip)
    {
        if (mAudio == null || clip == null) return;
        mAudio.mClip = clip;
        mAudio.Play();
    }

    private void SetEmissive(float k)
    {
        var e = new Vector3(0.9f, 0.9f, 0.85f) * k;
        if (mBodyRenderer != null) mBodyRenderer.Material.Emissive = e;
        if (mHandRenderer != null) mHandRenderer.Material.Emissive = e;
    }

    /// <summary>
    /// Quick at first and slow at the end: 0.5 gives 0.875, and 1 gives 1.
    /// </summary>
    private static float Ease(float t) => 1 - (1 - t) * (1 - t) * (1 - t);
}
