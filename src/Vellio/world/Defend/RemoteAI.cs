using System.Numerics;
using Vellio.AgentKit;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;

namespace Level;

/// <summary>
/// An enemy on every client: registered with the round manager while enabled, simulated only
/// where this device is the master client (it follows the role when it moves), and streamed from
/// there to the others: target, ability, weapon, combat state and health, then where it stands.
/// </summary>
public sealed class RemoteAI : Component, INetworkBinder, INetStreamed, IAICombat, IPooledObject
{
    public AIAgent? mAIAgent;
    public NavAgent? mNavAgent;
    public AIDetection? mDetection;
    public AIBehaviours? mBehaviours;
    public AIEventsManager? mEvents;
    public Health? mHealth;
    public AIAnimator? mAnimator;
    public CapsuleCollider? mCollider;
    public Transform? mOldTargetTrans;
    public NetView? mCurrentTargetView;
    public int mOldViewId;
    public bool mIsMaster;
    public bool mFirstTime = true;
    public int mDeadState = AIAnimator.DeathStateHash;

    private NetView? mView;
    private RoundMgr? mRound;

    // Where the master last said the enemy stood, and the sample before, for smooth copies.
    private double mT0, mT1;
    private Vector3 mP0, mP1;
    private float mYaw0, mYaw1;
    private int mSamples;

    // A hit of our own player was shown when it landed; the stream bringing it back shows it again only after this.
    private double mOwnHitShownUntil;
    // When (room clock) our own player's last hit landed here, ahead of the master hearing of it.
    private double mOwnHitAt = double.NegativeInfinity;
    public void OwnHitShown()
    {
        mOwnHitShownUntil = World.Time.Time + 0.5;
        mOwnHitAt = Round?.NetTime ?? 0;
    }

    /// <summary>
    /// Seconds of the master's samples after our own hit that may still predate its hearing of it: a
    /// higher health in them is not taken, so a blow (or kill) shown here does not flicker back.
    /// </summary>
    public const double OWN_HIT_HOLD = 1.0;

    /// <summary>Copies shown this far behind the stream, seconds (covers the send interval).</summary>
    public const double SHOW_DELAY = 0.12;
    public NetView? View => mView;

    protected override void Awake()
    {
        mAIAgent = GetComponent<AIAgent>();
        mNavAgent = GetComponent<NavAgent>();
        mDetection = GetComponent<AIDetection>();
        mBehaviours = GetComponent<AIBehaviours>();
        mEvents = GetComponent<AIEventsManager>();
        mHealth = GetComponent<Health>();
        mAnimator = GetComponent<AIAnimator>();
        mCollider = GetComponent<CapsuleCollider>();
        if (mAIAgent != null) mAIAgent.Combat = this;
        // Off until the master role says otherwise.
        SetSimulated(false);
    }

    private RoundMgr? Round => mRound is { IsAlive: true } ? mRound : mRound = LevelMgr.Inst()?.mRoundMgr ?? RoundMgr.Find(World);

    protected override void OnEnable() { if (mAIAgent != null) Round?.RegistAI(mAIAgent); }
    protected override void OnDisable() { if (mAIAgent != null) mRound?.UnRegistAI(mAIAgent); }

    /// <summary>
    /// Its death has been told to the room by the master that decided it (here or elsewhere), with its drop:
    /// whoever runs the room later decides only deaths nobody told.
    /// </summary>
    public bool DeathAnnounced;

    public void OnSpawned() { mFirstTime = true; mSamples = 0; mOldViewId = 0; mOldTargetTrans = null; mCurrentTargetView = null; DeathAnnounced = false; }
    public void OnRecycled() => mView = null;

    public void OnNetSpawned(NetView view)
    {
        mView = view;
        view.Observed = this;
        mIsMaster = IsMasterHere();
        if (mIsMaster) EnableAIComponents(true);
    }

    public void OnNetRecycled(NetView view)
    {
        if (ReferenceEquals(view.Observed, this)) view.Observed = null;
        mView = null;
    }

    private bool IsMasterHere() => mView != null ? mView.IsMine : Round?.IsMaster ?? false;

    protected override void Update()
    {
        var round = Round;
        if (round == null || !round.InRoom) return;
        bool master = IsMasterHere();
        if (master != mIsMaster || mFirstTime)
        {
            mIsMaster = master;
            EnableAIComponents(master);
        }
        if (master && mAnimator != null && mNavAgent != null) mAnimator.Speed = mNavAgent.Velocity.Length();
        // Just died: it lies still and stops shots from here on, whoever runs it.
        if (mAIAgent is { CurrentHealth: <= 0 } && mCollider is { Enabled: true }) EnableAIComponents(master);
    }

    protected override void LateUpdate()
    {
        if (mIsMaster || mSamples == 0 || Round is not { } round) return;
        double t = round.NetTime - SHOW_DELAY;
        if (mSamples == 1 || mT1 <= mT0) { Place(mP1, mYaw1); return; }
        float u = (float)Math.Clamp((t - mT0) / (mT1 - mT0), 0, 1.25);
        Place(Vector3.Lerp(mP0, mP1, u), LerpAngle(mYaw0, mYaw1, MathF.Min(1, u)));
    }

    private void Place(Vector3 p, float yaw)
    {
        Transform.Position = p;
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    private static float LerpAngle(float a, float b, float u)
    {
        float d = (b - a) % MathF.Tau;
        if (d > MathF.PI) d -= MathF.Tau; else if (d < -MathF.PI) d += MathF.Tau;
        return a + d * u;
    }

    /// <summary>Switches the simulation on where this device runs the enemy and off elsewhere; a dead one lies still everywhere.</summary>
    public void EnableAIComponents(bool bMaster)
    {
        mFirstTime = false;
        if (mBehaviours != null) mBehaviours.Enabled = bMaster;
        if (mEvents != null) mEvents.Enabled = bMaster;
        if (mAIAgent != null && mAIAgent.CurrentHealth <= 0)
        {
            if (mNavAgent != null) mNavAgent.Enabled = false;
            if (mDetection != null) mDetection.Enabled = false;
            mAIAgent.Enabled = false;
            if (mCollider != null) mCollider.Enabled = false;
            if (mAnimator != null && !mAnimator.IsInState(mDeadState))
            {
                mAnimator.Play(AIAnimator.DEATH_STATE, 0, 1);
                mAnimator.Advance(10);
            }
            return;
        }
        SetSimulated(bMaster);
        if (mCollider != null) mCollider.Enabled = true;
        if (bMaster && mAIAgent != null && mNavAgent != null) mAIAgent.CheckPath(mNavAgent.HasPath ? mNavAgent.Destination : Transform.Position);
    }

    private void SetSimulated(bool on)
    {
        if (mNavAgent != null) mNavAgent.Enabled = on;
        if (mDetection != null) mDetection.Enabled = on;
        if (mAIAgent != null) mAIAgent.Enabled = on;
        if (mBehaviours != null) mBehaviours.Enabled = on;
    }

    // ---- the enemy stream ----

    public void OnSerializeView(NetStream stream, NetView view)
    {
        if (mAIAgent == null) return;
        if (stream.IsWriting)
        {
            var target = mAIAgent.CurrentTarget;
            if (target != mOldTargetTrans)
            {
                mOldTargetTrans = target;
                mCurrentTargetView = target == null ? null : Round?.FindViewOnOrAbove(target.Owner);
            }
            stream.SendNext(mCurrentTargetView is { IsDestroyed: false } tv ? tv.ViewId.Value : 0);
            stream.SendNext((int)mAIAgent.AbilityKind);
            stream.SendNext(mAIAgent.AbilityIndex);
            stream.SendNext((int)mAIAgent.WeaponType);
            stream.SendNext(mAIAgent.CombatState);
            stream.SendNext(mHealth?.Value ?? mAIAgent.CurrentHealth);
            // Where it stands, for the copies.
            stream.SendNext(Round?.NetTime ?? 0);
            stream.SendNext(Transform.Position);
            stream.SendNext(YawOf(Transform.Rotation));
            stream.SendNext(mAnimator?.Speed ?? 0f);
            stream.SendNext(mAnimator?.AttackCount ?? 0);
            return;
        }
        if (!stream.TryReceiveNext(out int viewId) || !stream.TryReceiveNext(out int kind) || !stream.TryReceiveNext(out int index)
            || !stream.TryReceiveNext(out int weapon) || !stream.TryReceiveNext(out int combat) || !stream.TryReceiveNext(out float health))
            return;
        double time = 0;
        Vector3 pos = default;
        float yaw = 0, speed = 0;
        int attacks = 0;
        bool placed = stream.TryReceiveNext(out time) && stream.TryReceiveNext(out pos) && stream.TryReceiveNext(out yaw)
            && stream.TryReceiveNext(out speed) && stream.TryReceiveNext(out attacks)
            && double.IsFinite(time) && float.IsFinite(pos.X + pos.Y + pos.Z) && float.IsFinite(yaw) && float.IsFinite(speed);
        if (weapon is >= 0 and <= 2) mAIAgent.WeaponType = (AIWeaponType)weapon;
        mAIAgent.CombatState = combat == 1 ? 1 : 0;
        if (float.IsFinite(health) && mHealth != null) ReadHealth(health, placed ? time : Round?.NetTime ?? 0);
        if (kind is >= 0 and <= 3)
        {
            mAIAgent.AbilityKind = (AbilityKind)kind;
            mAIAgent.AbilityIndex = index;
            var list = mAIAgent.AbilitiesOf((AbilityKind)kind);
            if (list != null && index >= 0 && index < list.Count) mAIAgent.CurrentAbility = list[index];
        }
        if (viewId != mOldViewId)
        {
            mOldViewId = viewId;
            if (viewId == 0) mAIAgent.CurrentTarget = null;
            else if (Round?.FindObject(viewId) is { } obj) mAIAgent.CurrentTarget = obj.Transform;
        }
        if (!placed) return;
        if (mSamples > 0 && time <= mT1) return;
        (mT0, mP0, mYaw0) = mSamples > 0 ? (mT1, mP1, mYaw1) : (time, pos, yaw);
        (mT1, mP1, mYaw1) = (time, pos, yaw);
        mSamples = Math.Min(2, mSamples + 1);
        if (mAnimator != null) { mAnimator.Speed = speed; mAnimator.AttackCount = attacks; }
    }

    /// <summary>The master's health for this enemy, written at <paramref name="sampledAt"/> (room clock).</summary>
    private void ReadHealth(float health, double sampledAt)
    {
        var h = mHealth!;
        // Written before the master heard of our own latest hit: it would undo that hit here for a moment.
        if (health > h.Value && sampledAt < mOwnHitAt + OWN_HIT_HOLD) return;
        // A hit someone else landed shows here too: its amount, a flash and a thud.
        int lost = (int)(h.Value - MathF.Max(0, health));
        if (lost > 0 && h.Alive && World.Time.Time >= mOwnHitShownUntil)
        {
            HitText.Show(World, Transform.Position + new Vector3(0, 2.1f, 0), lost);
            if (mAnimator != null) mAnimator.HitCount++;
        }
        // Dead in the first word we had of it: it died before we came, and the master then told the room.
        if (health <= 0 && mSamples == 0) DeathAnnounced = true;
        h.SetValue(health);
        if (health > 0 && mAIAgent is { IsDead: true } agent) StandUp(agent, (int)health);
    }

    /// <summary>
    /// Our own blow looked fatal here, but the master, who decides, has the enemy alive (its hit was
    /// capped, or it healed, or the master changed before hearing of it): it gets up and counts again.
    /// </summary>
    private void StandUp(AIAgent agent, int health)
    {
        agent.StandUp(health);
        DeathAnnounced = false;
        EnableAIComponents(mIsMaster);
        Round?.RegistAI(agent);
    }

    private static float YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z);
    }

    // ---- what the agent's attacks do ----

    public void Strike(AIAgent agent, Transform target, float damage, bool ranged) => Round?.StrikePlayer(agent, target.Owner, damage);

    public void Summon(AIAgent agent, int count) => Round?.Summon(Transform.Position, count);

    public void Healed(AIAgent agent, int amount) => mHealth?.Heal(amount);
}
