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
    public void OwnHitShown() => mOwnHitShownUntil = World.Time.Time + 0.5;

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

    public void OnSpawned() { mFirstTime = true; mSamples = 0; mOldViewId = 0; mOldTargetTrans = null; mCurrentTargetView = null; }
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
        if (weapon is >= 0 and <= 2) mAIAgent.WeaponType = (AIWeaponType)weapon;
        mAIAgent.CombatState = combat == 1 ? 1 : 0;
        if (float.IsFinite(health) && mHealth != null)
        {
            // A hit someone else landed shows here too: its amount, a flash and a thud.
            int lost = (int)(mHealth.Value - MathF.Max(0, health));
            if (lost > 0 && mHealth.Alive && World.Time.Time >= mOwnHitShownUntil)
            {
                HitText.Show(World, Transform.Position + new Vector3(0, 2.1f, 0), lost);
                if (mAnimator != null) mAnimator.HitCount++;
            }
            mHealth.SetValue(health);
        }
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
        if (!stream.TryReceiveNext(out double time) || !stream.TryReceiveNext(out Vector3 pos) || !stream.TryReceiveNext(out float yaw)
            || !stream.TryReceiveNext(out float speed) || !stream.TryReceiveNext(out int attacks))
            return;
        if (!double.IsFinite(time) || !float.IsFinite(pos.X + pos.Y + pos.Z) || !float.IsFinite(yaw) || !float.IsFinite(speed)) return;
        if (mSamples > 0 && time <= mT1) return;
        (mT0, mP0, mYaw0) = mSamples > 0 ? (mT1, mP1, mYaw1) : (time, pos, yaw);
        (mT1, mP1, mYaw1) = (time, pos, yaw);
        mSamples = Math.Min(2, mSamples + 1);
        if (mAnimator != null) { mAnimator.Speed = speed; mAnimator.AttackCount = attacks; }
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
