using System.Numerics;
using UI;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;

namespace Level;

/// <summary>What a level asks of one player of the player manager.</summary>
public interface ILevelPlayer
{
    int GetActorNumber();
    /// <summary>Health above zero.</summary>
    bool IsAlive();
    /// <summary>The player's app is in the foreground.</summary>
    bool IsFrontGround();
}

/// <summary>What a level asks of the player manager: the room's players it knows.</summary>
public interface ILevelPlayers
{
    IEnumerable<ILevelPlayer> GetPlayers();
}

/// <summary>
/// A level with no rules of its own: keeps the local character, registers for its respawn
/// and death, points its respawner at the level's spawn group and hands the master role on.
/// </summary>
public class LevelBase
{
    public SceneObject? mCharacter;
    public RoundMgr? mRoundMgr;
    public int mLevelType;
    public ShootingInputView? mShootingInputView;
    /// <summary>The room's realtime client; the game's own when unset.</summary>
    public RealtimeClient? mNetClient;
    /// <summary>The player manager; the game's own (from its context) when unset.</summary>
    public ILevelPlayers? mPlayers;

    private readonly Action mRespawnHandler;
    private readonly Action<Vector3, Vector3, SceneObject?> mDeathHandler;
    // The character the two handlers are registered on, so a new character does not leave them on the old one.
    private SceneObject? mRegisteredOn;

    public LevelBase()
    {
        mRespawnHandler = () => OnRespawn();
        mDeathHandler = (position, force, attacker) => OnDeath(position, force, attacker);
    }

    public virtual void Init(int lt, RoundMgr? roundMgr, ShootingInputView? shootingInputView, SceneObject? kitSniperCanvas, SceneObject? kitCanvas)
    {
        mLevelType = lt;
        mRoundMgr = roundMgr;
        mShootingInputView = shootingInputView;
    }

    public virtual void Update() { }

    public virtual void Release()
    {
        Unregister();
        mCharacter = null;
    }

    public virtual void OnPlayerCreated(SceneObject? root)
    {
        mCharacter = root;
        if (root == null) return;
        Unregister();
        KitEvents.Of(root.World).RegisterEvent(root, KitEventNames.OnRespawn, mRespawnHandler);
        KitEvents.Of(root.World).RegisterEvent(root, KitEventNames.OnDeath, mDeathHandler);
        mRegisteredOn = root;
        var respawner = root.GetComponent<Respawner>();
        if (respawner != null) respawner.Group = mLevelType;
        mShootingInputView?.OnCharacterCreate(root);
    }

    private void Unregister()
    {
        if (mRegisteredOn == null) return;
        KitEvents.Of(mRegisteredOn.World).UnregisterEvent(mRegisteredOn, KitEventNames.OnRespawn, mRespawnHandler);
        KitEvents.Of(mRegisteredOn.World).UnregisterEvent(mRegisteredOn, KitEventNames.OnDeath, mDeathHandler);
        mRegisteredOn = null;
    }

    public virtual void OnRespawn() { }

    public virtual void OnDeath(Vector3 position, Vector3 force, SceneObject? attacker) { }

    private RealtimeClient? NetClient => mNetClient ?? (VeNet.NetService.HasClient ? VeNet.NetService.Client : null);
    protected RealtimeClient? NetClientForLevel => NetClient;
    private ILevelPlayers? Players => mPlayers ?? GameRoot.GameContext.Current?.Get<ILevelPlayers>();

    /// <summary>
    /// As master, hands the role to the first other active player who is alive and in the
    /// foreground; with <paramref name="bMust"/>, failing that, to the first other active one.
    /// </summary>
    public bool TransferMasterClient(bool bMust)
    {
        var client = NetClient;
        if (client?.CurrentRoom is not { } room || !client.IsMasterClient) return false;
        Player? pick = null;
        foreach (var p in room.Players.Values)
            if (!p.IsLocal && !p.IsInactive && IsPlayerAlive(p.ActorNumber.Value)) { pick = p; break; }
        if (pick == null)
        {
            if (!bMust) return false;
            foreach (var p in room.Players.Values)
                if (!p.IsLocal && !p.IsInactive) { pick = p; break; }
        }
        if (pick == null || !client.SetMasterClient(pick)) return false;
        client.SendOutgoingCommands();
        return true;
    }

    public bool IsPlayerAlive(int actorNumber)
    {
        var players = Players;
        if (players == null) return false;
        foreach (var p in players.GetPlayers())
            if (p != null && p.GetActorNumber() == actorNumber) return p.IsAlive() && p.IsFrontGround();
        return false;
    }
}

/// <summary>The meeting level: no rounds, no weapons, no combat overlays.</summary>
public sealed class LevelChat : LevelBase
{
    public override void Init(int lt, RoundMgr? roundMgr, ShootingInputView? shootingInputView, SceneObject? kitSniperCanvas, SceneObject? kitCanvas)
    {
        base.Init(lt, roundMgr, shootingInputView, kitSniperCanvas, kitCanvas);
        roundMgr?.Init(false);
        kitSniperCanvas?.SetActive(false);
        kitCanvas?.SetActive(false);
        shootingInputView?.Init(false);
    }

    public override void OnPlayerCreated(SceneObject? root)
    {
        base.OnPlayerCreated(root);
        root?.GetComponent<Vellio.CharacterKit.Inventory>()?.RemoveAllItems(false);
    }
}

/// <summary>
/// The defend level: rounds on, combat overlays and attack controls shown, every player given
/// the level's weapons on arrival and on each respawn, and now and then an advert after a death
/// (with the master role handed on first, so the waves do not wait on it).
/// </summary>
public sealed class LevelDefend : LevelBase
{
    public const string ADS_RATIO_ON_DEATH = "AdsRatioOnDeath";
    /// <summary>Seconds from a death to its advert.</summary>
    public const float ADS_DELAY = 3f;

    public LevelDefendConfig? mLevelDefendConfig;
    public Random mRandom = new();

    public override void Init(int lt, RoundMgr? roundMgr, ShootingInputView? shootingInputView, SceneObject? kitSniperCanvas, SceneObject? kitCanvas)
    {
        base.Init(lt, roundMgr, shootingInputView, kitSniperCanvas, kitCanvas);
        roundMgr?.Init(true);
        kitSniperCanvas?.SetActive(true);
        kitCanvas?.SetActive(true);
        shootingInputView?.Init(true);
        var world = roundMgr?.World ?? GameRoot.GameContext.Current?.World;
        if (world != null)
        {
            world.Assets.RegisterConfig<LevelDefendConfig>(LevelDefendConfig.ASSET_PATH);
            mLevelDefendConfig = world.Assets.Load<LevelDefendConfig>(LevelDefendConfig.ASSET_PATH);
            if (mLevelDefendConfig == null) VeLogger.LogError("LevelDefend: " + LevelDefendConfig.ASSET_PATH + " not found; players start without weapons");
        }
        if (mLevelDefendConfig != null && TitleData.TitleDataMgr.Inst() is { } title)
            mLevelDefendConfig.AdsRatioOnDeadth = title.GetTitleDataAsFloat(ADS_RATIO_ON_DEATH);
    }

    public override void OnPlayerCreated(SceneObject? root)
    {
        base.OnPlayerCreated(root);
        FillDefaultWeapons();
    }

    public override void OnRespawn() => FillDefaultWeapons();

    public override void Release()
    {
        base.Release();
        mRoundMgr?.Release();
    }

    private void FillDefaultWeapons()
    {
        var inv = mCharacter?.GetComponent<Vellio.CharacterKit.Inventory>();
        if (mCharacter == null || mLevelDefendConfig == null || inv == null) return;
        var armory = DefendArmory.Of(mCharacter.World);
        foreach (var row in mLevelDefendConfig.m_ItemDefinitionAmounts)
        {
            var def = row == null ? null : armory?.Get(row.mItem);
            if (def == null || row!.mAmount <= 0) continue;
            if (inv.PickupItem(def, row.mAmount, 0, true, false)) continue;
            int have = inv.GetItemIdentifierAmount(def);
            if (have < row.mAmount) inv.PickupItem(def, row.mAmount - have, 0, true, false);
        }
    }

    public override void OnDeath(Vector3 position, Vector3 force, SceneObject? attacker)
    {
        double r = mRandom.NextDouble();
        if (mLevelDefendConfig == null || !(r < mLevelDefendConfig.AdsRatioOnDeadth)) return;
        var client = NetClientForLevel;
        // A seat kept for a player who left (inactive) is nobody to hand the role to: alone means no other active player.
        bool alone = client?.CurrentRoom is { } room && room.Players.Values.Count(p => !p.IsInactive) == 1;
        // The master hands its role to a living player first; the advert after a death is not one that pays.
        if (client is { IsMasterClient: true } && !TransferMasterClient(false) && !alone) return;
        VeTools.DelayAction(() =>
        {
            var p = VeTools.GetMsgParam();
            if (p == null) return;
            p.mBoolParam1 = false;
            VeTools.BoardcastEvent(Msg.MsgType.AdsRewardedVideoShow, p);
        }, ADS_DELAY);
    }
}
