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

/// <summary>The defend level: rounds on, combat overlays and attack controls shown; the character keeps its kit.</summary>
public sealed class LevelDefend : LevelBase
{
    public override void Init(int lt, RoundMgr? roundMgr, ShootingInputView? shootingInputView, SceneObject? kitSniperCanvas, SceneObject? kitCanvas)
    {
        base.Init(lt, roundMgr, shootingInputView, kitSniperCanvas, kitCanvas);
        roundMgr?.Init(true);
        kitSniperCanvas?.SetActive(true);
        kitCanvas?.SetActive(true);
        shootingInputView?.Init(true);
    }
}
