using System.Numerics;
using Msg;
using Vellio.AgentKit;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using VeNet;

namespace Level;

/// <summary>What the round manager asks of the room: whether it is in one, whether it runs it, its shared clock.</summary>
public interface IRoundNet
{
    bool InRoom { get; }
    bool IsMasterClient { get; }
    /// <summary>The room's shared clock, seconds.</summary>
    double Time { get; }
    int PlayerCount { get; }
}

/// <summary>
/// The defend scene's round manager. The master client runs the waves: it spawns each round's
/// groups along the spawn line, moves on to the next group and round, drops weapons at the weapon
/// points and loot or a gold coin where an enemy dies; every client counts the live enemies and
/// keeps at most so many bodies. The round state is the scene view's stream.
/// </summary>
public sealed partial class RoundMgr : Component, INetStreamed, IRealtimeCallbacks
{
    /// <summary>The round stream's scene view id, the same on every client and known to the realtime service.</summary>
    public const int VIEW_ID = 1;
    public const string DEFEND_DROP_RATIO = "DefendDropRatio", GOLD_RATIO_ON_DEATH = "GoldRatioOnDeath";

    public bool mEnable = true;
    public string mGoldCoinPickup = DefendTemplates.GOLD_COIN;
    /// <summary>What a summoning enemy calls in (never drops anything).</summary>
    public string mSummonTemplate = EnemyKinds.IMP;
    public AIRoundConfig? mAIRoundConfig;
    /// <summary>The two ends of the line enemies appear along.</summary>
    public Transform?[] mAIBornPoints = new Transform?[2];
    public Transform[] mAIWayPoints = [];
    public Transform[] mWeaponPoints = [];
    public int mStartRoundIndex;

    public readonly List<Vector3> mAIWayPointsPositionList = new();
    public int mRoundIndex;
    public double mRoundBeginTime;
    public int mGroupIndex;
    public int mGenerateIndex;
    public readonly List<AIAgent> mAIsLive = new();
    public float mLastWeaponPointTime;
    public readonly List<AIAgent> mAIsDead = new();
    public readonly List<AIAgent> mAIsLive2Dead = new();
    public readonly List<SceneObject> mDropItems = new();
    public double mLastAIGenerateTime;

    /// <summary>The room; the game's realtime client when unset.</summary>
    public IRoundNet? mNet;
    /// <summary>The room's realtime client; the game's own when unset.</summary>
    public RealtimeClient? mNetClient;
    public NetworkObjectPool? mNetObjectPool;
    public Random mRandom = new();
    /// <summary>The local player's character; the level's when unset.</summary>
    public SceneObject? mLocalCharacter;

    private ClientNet? mClientNet;
    private RealtimeClient? mRegisteredOn;

    public static RoundMgr? Find(World world) => LevelMgr.Inst()?.mRoundMgr is { IsAlive: true } r && r.World == world ? r : world.FindComponent<RoundMgr>();

    public RealtimeClient? Client => mNetClient ?? (NetService.HasClient ? NetService.Client : null);
    private IRoundNet? Net => mNet ?? (Client is { } c ? (mClientNet is { } n && n.Client == c ? n : mClientNet = new ClientNet(c)) : null);
    public bool InRoom => Net?.InRoom ?? false;
    public bool IsMaster => Net is { InRoom: true, IsMasterClient: true };
    public double NetTime => Net?.Time ?? 0;
    public SceneObject? LocalCharacter => mLocalCharacter is { IsAlive: true } c ? c : LevelMgr.Inst()?.mCharacter is { IsAlive: true } l ? l : null;
    private NetworkObjectPool? Pool => mNetObjectPool ??= LevelMgr.Inst()?.mNetObjectPool ?? World.FindComponent<NetworkObjectPool>();

    protected override void Start() => GetAIWayPointsPositionList();

    protected override void OnDestroy() => Unlink();

    // Set by the level's Init: the scene's first frames run before the level has tied the pool to the room,
    // and an enemy spawned then would be the master's alone.
    private bool mStarted;

    public void Init(bool bEnable)
    {
        mStarted = true;
        mEnable = bEnable;
        mRoundIndex = mStartRoundIndex;
        mRoundBeginTime = 0;
        mGroupIndex = 0;
        mGenerateIndex = 0;
    }

    public int GetEnemyCount() => mAIsLive.Count;
    /// <summary>The enemies alive now, for the heads-up display.</summary>
    public int GetLiveEnemyCount() => mAIsLive.Count;

    public List<Vector3> GetAIWayPointsPositionList()
    {
        if (mAIWayPointsPositionList.Count == 0)
            foreach (var t in mAIWayPoints) if (t != null) mAIWayPointsPositionList.Add(t.Position);
        return mAIWayPointsPositionList;
    }

    public void RegistAI(AIAgent agent)
    {
        // A pooled enemy used again is no longer a body.
        mAIsDead.Remove(agent);
        if (!mAIsLive.Contains(agent)) mAIsLive.Add(agent);
    }

    public void UnRegistAI(AIAgent agent) => mAIsLive.Remove(agent);

    public AIRound? CurrentRound => mAIRoundConfig is { } c && mRoundIndex >= 0 && mRoundIndex < c.mAIRounds.Length ? c.mAIRounds[mRoundIndex] : null;

    /// <summary>Destroys every enemy, body, loot and coin of this manager (the level releasing).</summary>
    public void Release()
    {
        var pool = ObjectPool.Of(World);
        foreach (var a in mAIsLive.ToArray()) if (a.IsAlive) pool.Destroy(a.Owner);
        foreach (var a in mAIsDead) if (a.IsAlive) pool.Destroy(a.Owner);
        mAIsLive.Clear();
        mAIsDead.Clear();
        foreach (var o in mDropItems) if (o.IsAlive && o.ActiveSelf) pool.Destroy(o);
        mDropItems.Clear();
        mStarted = false;
        Unlink();
    }

    protected override void Update()
    {
        Link();
        var net = Net;
        if (!mStarted || !mEnable || net == null || !net.InRoom) return;
        if (mRoundBeginTime == 0) mRoundBeginTime = net.Time;
        NoteMaster();
        bool master = net.IsMasterClient;
        ClearDeadAI(master, Decides);
        if (!master) return;
        RefreshTargets();
        AdvanceRound(net.Time);
        SpawnAI(net.Time);
        DropWeapons();
    }

    /// <summary>
    /// This client decides deaths and drops: it is the master and has not given the role away. Once it has asked
    /// for the hand-over, what it would tell could reach the others after the new master took over; until the
    /// server moves the role, the new master hears every word told before the request.
    /// </summary>
    public bool Decides => IsMaster && Client is not { IsHandingOverMaster: true };

    /// <summary>An enemy's health reached zero here: where this client decides, the room hears of it in the same call.</summary>
    public void EnemyDown(AIAgent agent)
    {
        if (Decides && agent.GetComponent<RemoteAI>() is { DeathAnnounced: false } remote) DecideDeath(agent, remote);
    }

    // Once per death in the room: told to the others with its drop. A death this client only learned of (the stream,
    // its own player's blow, a master gone before telling) is decided when this client decides and nobody has.
    private void DecideDeath(AIAgent a, RemoteAI remote)
    {
        remote.DeathAnnounced = true;
        SendEnemyDied(a.Owner);
        if (a.Owner.Tag == mSummonTemplate) return;
        var t = a.Transform;
        int source = FindViewOnOrAbove(a.Owner)?.ViewId.Value ?? 0;
        if (!DropItem(t.Position, t.Rotation, null, source)) DropGoldCoin(t.Position, null, source);
    }

    private void ClearDeadAI(bool master, bool decides)
    {
        foreach (var a in mAIsLive)
        {
            if (a == null || !a.IsAlive || !a.Initialised || a.CurrentHealth > 0) continue;
            mAIsDead.Add(a);
            mAIsLive2Dead.Add(a);
        }
        foreach (var a in mAIsLive2Dead) mAIsLive.Remove(a);
        mAIsLive2Dead.Clear();
        if (decides)
            foreach (var a in mAIsDead)
                if (a.IsAlive && a.GetComponent<RemoteAI>() is { DeathAnnounced: false } remote) DecideDeath(a, remote);
        int keep = mAIRoundConfig?.mBodyKeepCount ?? 10;
        while (mAIsDead.Count > Math.Max(0, keep))
        {
            var oldest = mAIsDead[0];
            mAIsDead.RemoveAt(0);
            if (master && oldest.IsAlive) Pool?.Destroy(oldest.Owner);
        }
    }

    private void AdvanceRound(double now)
    {
        var config = mAIRoundConfig;
        if (config == null || mRoundIndex < 0 || mRoundIndex >= config.mAIRounds.Length) return;
        var round = config.mAIRounds[mRoundIndex];
        if (round == null || !round.mEnable) { mRoundIndex++; return; }
        var groups = round.mAIGroups ?? [];
        if (mGroupIndex < groups.Length)
        {
            var g = groups[mGroupIndex];
            // A group's time counts from the start of the round.
            if (g == null || mGenerateIndex >= g.mNumber && now - mRoundBeginTime >= g.mTime)
            {
                mGroupIndex++;
                mGenerateIndex = 0;
            }
        }
        if (config.mEnableRoundSwith && mAIsLive.Count == 0 && mGroupIndex >= groups.Length)
        {
            mGroupIndex = 0;
            mRoundIndex++;
            mRoundBeginTime = now;
        }
    }

    private void SpawnAI(double now)
    {
        var round = CurrentRound;
        if (round == null || !round.mEnable || mGroupIndex >= (round.mAIGroups?.Length ?? 0)) return;
        var g = round.mAIGroups![mGroupIndex];
        if (g == null || mGenerateIndex >= g.mNumber || !(now > mLastAIGenerateTime + (mAIRoundConfig?.mBornCD ?? 0.5f))) return;
        var a = mAIBornPoints.Length > 0 ? mAIBornPoints[0] : null;
        var b = mAIBornPoints.Length > 1 ? mAIBornPoints[1] : null;
        if (a == null || b == null) return;
        var at = Vector3.Lerp(a.Position, b.Position, mGenerateIndex / (float)g.mNumber);
        Spawn(g.mTemplate, at, a.Rotation);
        mGenerateIndex++;
        mLastAIGenerateTime = now;
    }

    /// <summary>Makes an object for the room; a drop names the enemy it fell from (<paramref name="source"/>, its view id), which the service lets drop once.</summary>
    private SceneObject? Spawn(string template, Vector3 at, Quaternion rotation, SceneObject? parent = null, int source = 0)
    {
        var obj = ObjectPool.Of(World).Instantiate(World, template, at, rotation, parent);
        if (obj == null)
        {
            VeLogger.LogError("RoundMgr: no template " + template);
            return null;
        }
        if (Pool is { } pool && !pool.NetworkSpawn(obj, roomObject: true, source > 0 ? [source] : null))
            VeLogger.LogError("RoundMgr: " + template + " could not be shared with the room");
        return obj;
    }

    private void DropWeapons()
    {
        float now = (float)World.Time.Time;
        if (!(now > mLastWeaponPointTime + (mAIRoundConfig?.WeaponPointCD ?? 10f)) || mWeaponPoints.Length == 0) return;
        mLastWeaponPointTime = now;
        var point = mWeaponPoints[mRandom.Next(mWeaponPoints.Length)];
        if (point == null || point.Children.Count > 0 || LootLiesAt(point.Position)) return;
        DropItem(point.Position, point.Rotation, point.Owner);
    }

    private readonly List<LootPickup> mLoot = new();

    // A master that took over sees the earlier master's loot as copies, which have no parent: look for them by place.
    private bool LootLiesAt(Vector3 at)
    {
        World.FindComponents(mLoot);
        foreach (var l in mLoot)
            if (l.Owner.ActiveInHierarchy && Vector3.DistanceSquared(l.Transform.Position, at) < 0.36f) return true;
        return false;
    }

    /// <summary>Loot from the table: the first entry whose running sum of chances lies above a draw; false when none.</summary>
    public bool DropItem(Vector3 position, Quaternion rotation, SceneObject? parent, int source = 0)
    {
        var config = mAIRoundConfig;
        if (config == null) return false;
        // In decimal: authored chances such as 0.1 and 0.2 add up to exactly 0.3, as their author meant.
        decimal r = (decimal)mRandom.NextDouble();
        decimal ratio = (decimal)TitleRatio(DEFEND_DROP_RATIO), factor = (decimal)Chance(config.DropProbabilityFactor), sum = 0;
        foreach (var d in config.mDropConfigs)
        {
            if (d == null) continue;
            sum += ratio * ((decimal)Chance(d.mProbability) * factor);
            if (r >= sum) continue;
            var obj = Spawn(d.mItem, position, rotation, parent, source);
            if (obj == null) return false;
            if (!mDropItems.Contains(obj)) mDropItems.Add(obj);
            return true;
        }
        return false;
    }

    public bool DropGoldCoin(Vector3 position, SceneObject? parent, int source = 0)
    {
        var round = CurrentRound;
        if (round == null) return false;
        decimal r = (decimal)mRandom.NextDouble();
        decimal chance = (decimal)TitleRatio(GOLD_RATIO_ON_DEATH) * (decimal)Chance(round.mGoldCoinDropRatio);
        if (!(r < chance) || string.IsNullOrEmpty(mGoldCoinPickup)) return false;
        var coin = Spawn(mGoldCoinPickup, position, Quaternion.Identity, parent, source);
        if (coin == null) return false;
        if (!mDropItems.Contains(coin)) mDropItems.Add(coin);
        return true;
    }

    /// <summary>A title-data ratio; 1 without the title data module, 0 when the key is missing or not a number.</summary>
    private static float TitleRatio(string key) => Chance(TitleData.TitleDataMgr.Inst() is { } t ? t.GetTitleDataAsFloat(key) : 1f);

    /// <summary>A ratio from data kept to a sane range (a typo such as "1e40" or "NaN" must not break the level).</summary>
    private static float Chance(float v) => float.IsFinite(v) ? Math.Clamp(v, 0, 1000) : 0;

    /// <summary>Master: enemies called in around a summoner.</summary>
    public void Summon(Vector3 around, int count)
    {
        if (!IsMaster) return;
        for (int i = 0; i < Math.Clamp(count, 0, 4); i++)
        {
            float a = (float)(mRandom.NextDouble() * MathF.Tau);
            var at = around + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * 1.5f;
            if (AIArena.Find(World)?.Grid is { } grid && grid.TryNearestWalkable(at, out var w)) at = w;
            Spawn(mSummonTemplate, at, Quaternion.Identity);
        }
    }

    // ---- what enemies may attack: the players' characters in the scene ----

    private readonly List<CharacterLocomotion> mCharacters = new();
    private readonly Dictionary<SceneObject, CharacterTarget> mTargets = new();
    private readonly List<SceneObject> mGone = new();
    private double mNextTargets = double.NegativeInfinity;

    private sealed class CharacterTarget(SceneObject obj) : IAITarget
    {
        public Transform Transform => obj.Transform;
        public bool IsTargetAlive => obj.IsAlive && obj.ActiveInHierarchy && obj.GetComponent<Health>() is { Alive: true };
    }

    private void RefreshTargets()
    {
        double now = World.Time.Time;
        if (now < mNextTargets) return;
        mNextTargets = now + 0.5;
        var arena = AIArena.Find(World);
        if (arena == null) return;
        World.FindComponents(mCharacters);
        foreach (var c in mCharacters)
        {
            if (!c.IsAlive || c.GetComponent<Health>() == null || mTargets.ContainsKey(c.Owner)) continue;
            var t = new CharacterTarget(c.Owner);
            mTargets[c.Owner] = t;
            arena.AddTarget(t);
        }
        mGone.Clear();
        foreach (var (o, t) in mTargets) if (!o.IsAlive) { mGone.Add(o); arena.RemoveTarget(t); }
        foreach (var o in mGone) mTargets.Remove(o);
    }

    // ---- the round stream ----

    public void OnSerializeView(NetStream stream, NetView view)
    {
        if (stream.IsWriting)
        {
            stream.SendNext(mRoundIndex);
            stream.SendNext(mGroupIndex);
            stream.SendNext(mGenerateIndex);
            stream.SendNext(mRoundBeginTime);
            return;
        }
        if (!stream.TryReceiveNext(out int round) || !stream.TryReceiveNext(out int group) || !stream.TryReceiveNext(out int generate)
            || !stream.TryReceiveNext(out double begin) || !double.IsFinite(begin))
            return;
        mRoundIndex = round;
        mGroupIndex = Math.Max(0, group);
        mGenerateIndex = Math.Max(0, generate);
        mRoundBeginTime = begin;
    }

    private sealed class ClientNet(RealtimeClient client) : IRoundNet
    {
        public RealtimeClient Client { get; } = client;
        public bool InRoom => Client.InRoom;
        public bool IsMasterClient => Client.IsMasterClient;
        public double Time => Client.Time;
        public int PlayerCount => Client.CurrentRoom?.PlayerCount ?? 0;
    }
}
