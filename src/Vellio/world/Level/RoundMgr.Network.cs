using System.Numerics;
using GameRoot;
using Msg;
using Services;
using Vellio.AgentKit;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using VeNet;

namespace Level;

/// <summary>The round manager's part in the room: its stream view, hits between clients, coins and loot.</summary>
public sealed partial class RoundMgr
{
    public const string GOLD_TEXT = "Gold coin: + 1 Gold";
    public const string NO_GOLD_TEXT = "This coin pays no Gold here";
    /// <summary>Most one hit may take; a bigger number from another client is that client's fault.</summary>
    public const int MAX_HIT = 100;

    /// <summary>True while the master applies a hit another client reported (so it is not reported back).</summary>
    public bool ApplyingRemoteHit { get; private set; }
    /// <summary>Coins this client claimed and hit events it sent, for tests.</summary>
    public int CoinClaims { get; private set; }
    public int HitsSent { get; private set; }

    private RealtimeNetworkObjects? Objects => GameContext.Current?.Get<RealtimeNetworkObjects>() ?? Pool?.Network as RealtimeNetworkObjects;

    private void Link()
    {
        var c = Client;
        if (c == mRegisteredOn) return;
        Unlink();
        if (c == null) return;
        c.AddCallbackTarget(this);
        c.RegisterSceneView(VIEW_ID, this);
        mRegisteredOn = c;
    }

    private void Unlink()
    {
        var c = mRegisteredOn;
        mRegisteredOn = null;
        if (c == null) return;
        c.RemoveCallbackTarget(this);
        if (c.FindView(new ViewId(VIEW_ID)) is { Observed: var o } && ReferenceEquals(o, this)) c.UnregisterSceneView(VIEW_ID);
    }

    /// <summary>The network view on an object or the nearest of its parents that has one.</summary>
    public NetView? FindViewOnOrAbove(SceneObject? obj)
    {
        var objects = Objects;
        for (var o = obj; o != null && objects != null; o = o.Transform.Parent?.Owner)
            if (objects.GetView(o) is { IsDestroyed: false } v) return v;
        return null;
    }

    /// <summary>The live object of a view id, or null.</summary>
    public SceneObject? FindObject(int viewId) =>
        viewId > 0 && Client?.FindView(new ViewId(viewId)) is { IsDestroyed: false, Tag: SceneObject { IsAlive: true } o } ? o : null;

    private int MyActor => Client?.LocalPlayer?.ActorNumber.Value ?? 0;

    // ---- hits ----

    /// <summary>Not the master: tells it of a hit this client's player landed on an enemy.</summary>
    public void SendEnemyHit(SceneObject enemy, int amount, SceneObject? attacker)
    {
        var c = Client;
        if (c is not { InRoom: true } || amount <= 0 || FindViewOnOrAbove(enemy) is not { } view) return;
        int attackerId = FindViewOnOrAbove(attacker)?.ViewId.Value ?? 0;
        if (c.RaiseEvent((byte)NetEvent.EnemyHit, new[] { view.ViewId.Value, Math.Min(amount, MAX_HIT), attackerId }, ReceiverGroup.MasterClient)) HitsSent++;
    }

    /// <summary>Master: an enemy's attack lands on a player: at once on our own character, by event on another's.</summary>
    public void StrikePlayer(AIAgent agent, SceneObject target, float damage)
    {
        var health = target.GetComponentInParent<Health>();
        if (health == null || !health.Alive) return;
        var view = FindViewOnOrAbove(target);
        if (view == null || view.IsMine)
        {
            health.Damage(damage, target.Transform.Position + new Vector3(0, 1.2f, 0), Vector3.Zero, agent.Owner);
            return;
        }
        int enemyId = FindViewOnOrAbove(agent.Owner)?.ViewId.Value ?? 0;
        Client?.RaiseEvent((byte)NetEvent.PlayerHit, new[] { view.OwnerActor.Value, (int)MathF.Ceiling(damage), enemyId }, ReceiverGroup.Others);
    }

    public void OnEvent(EventData ev)
    {
        var c = Client;
        if (c?.CurrentRoom is not { } room || ev.Sender.IsNone || room.GetPlayer(ev.Sender) == null) return;
        if (ev.CustomData is not int[] d) return;
        switch ((NetEvent)ev.Code)
        {
            case NetEvent.EnemyHit when d.Length == 3 && c.IsMasterClient:
                OnEnemyHit(d[0], d[1], d[2]);
                break;
            // Only the master runs enemies: a hit from anyone else is no hit.
            case NetEvent.PlayerHit when d.Length == 3 && ev.Sender == room.MasterClientId && d[0] == MyActor:
                if (LocalCharacter?.GetComponent<Health>() is { Alive: true } h && d[1] is > 0 and <= MAX_HIT)
                    h.Damage(d[1], LocalCharacter.Transform.Position + new Vector3(0, 1.2f, 0), Vector3.Zero, FindObject(d[2]));
                break;
            // The master's word, or that of the one who was master a moment ago: a death it saw just before
            // the role moved would otherwise be lost with its last stream, which the new master no longer reads.
            case NetEvent.EnemyDied when d.Length == 1 && (ev.Sender == room.MasterClientId || ev.Sender == mPreviousMaster && c.Time < mPreviousMasterUntil):
                if (FindObject(d[0]) is { } dead && dead.GetComponent<RemoteAI>() is { } told)
                {
                    told.DeathAnnounced = true;
                    if (dead.GetComponent<Health>() is { Alive: true } life) life.SetValue(0);
                }
                break;
            // Only a look: it moves nothing and hurts no one (hits go to the master as EnemyHit).
            case NetEvent.Shot when d.Length == 7:
                ShowShot(d);
                break;
            case NetEvent.LootClaim when d.Length == 1 && c.IsMasterClient:
                if (FindObject(d[0])?.GetComponent<LootPickup>() is { } loot) GrantLoot(loot, ev.Sender.Value);
                break;
            case NetEvent.LootGranted when d.Length == 3 && ev.Sender == room.MasterClientId && d[0] == MyActor:
                AddLoot(d[1], d[2]);
                break;
        }
    }

    private void OnEnemyHit(int enemyViewId, int amount, int attackerViewId)
    {
        var enemy = FindObject(enemyViewId);
        if (enemy?.GetComponent<RemoteAI>() == null || enemy.GetComponent<Health>() is not { Alive: true } health) return;
        amount = Math.Clamp(amount, 0, MAX_HIT);
        if (amount == 0) return;
        ApplyingRemoteHit = true;
        try { health.Damage(amount, enemy.Transform.Position + new Vector3(0, 1.1f, 0), Vector3.Zero, FindObject(attackerViewId)); }
        finally { ApplyingRemoteHit = false; }
    }

    /// <summary>Master: tells the others an enemy died (reliably, beside its stream).</summary>
    private void SendEnemyDied(SceneObject enemy)
    {
        if (Client is { InRoom: true } c && FindViewOnOrAbove(enemy) is { } view)
            c.RaiseEvent((byte)NetEvent.EnemyDied, new[] { view.ViewId.Value }, ReceiverGroup.Others);
    }

    // Who ran the room before the current master, and until when (room clock) its last words count.
    private ActorNumber mMaster, mPreviousMaster;
    private double mPreviousMasterUntil;
    /// <summary>Seconds after the role moves during which the previous master's reports of deaths still count.</summary>
    public const double PREVIOUS_MASTER_GRACE = 3;

    private void NoteMaster()
    {
        if (Client?.CurrentRoom is { } room && mMaster.IsNone) mMaster = room.MasterClientId;
    }

    public void OnMasterClientSwitched(Player newMaster)
    {
        if (newMaster.ActorNumber == mMaster) return;
        mPreviousMaster = mMaster;
        mMaster = newMaster.ActorNumber;
        mPreviousMasterUntil = (Client?.Time ?? 0) + PREVIOUS_MASTER_GRACE;
    }

    public void OnLeftRoom() => mMaster = mPreviousMaster = ActorNumber.None;

    // ---- shots seen by the others ----

    /// <summary>Farthest a shot's ends may lie from the arena's middle, centimetres: beyond is no shot of ours.</summary>
    private const int SHOT_REACH_CM = 100_000;
    // One array for every shot sent: the client writes it out at once.
    private readonly int[] mShot = new int[7];

    /// <summary>Shows the others a shot of our player (a streak and a spark there, nothing more).</summary>
    public void SendShot(System.Numerics.Vector3 from, System.Numerics.Vector3 to, bool hit)
    {
        if (Client is not { InRoom: true } c) return;
        (mShot[0], mShot[1], mShot[2]) = (Cm(from.X), Cm(from.Y), Cm(from.Z));
        (mShot[3], mShot[4], mShot[5]) = (Cm(to.X), Cm(to.Y), Cm(to.Z));
        mShot[6] = hit ? 1 : 0;
        c.RaiseEvent((byte)NetEvent.Shot, mShot, ReceiverGroup.Others, reliable: false);
    }

    private static int Cm(float v) => float.IsFinite(v) ? (int)Math.Clamp(v * 100f, -SHOT_REACH_CM, SHOT_REACH_CM) : 0;

    private void ShowShot(int[] d)
    {
        for (int i = 0; i < 6; i++) if (Math.Abs(d[i]) > SHOT_REACH_CM) return;
        var from = new System.Numerics.Vector3(d[0], d[1], d[2]) / 100f;
        var to = new System.Numerics.Vector3(d[3], d[4], d[5]) / 100f;
        ShotTracers.Of(World)?.Show(from, to, d[6] == 1, enemy: false);
    }

    // ---- coins ----

    /// <summary>Claims a coin the local character touched; the service decides who was first.</summary>
    public bool ClaimCoin(SceneObject coin)
    {
        var c = Client;
        if (c is not { InRoom: true } || Objects?.GetView(coin) is not { } view) return false;
        if (!c.ClaimPickup(view)) return false;
        CoinClaims++;
        return true;
    }

    public void OnPickupGranted(ViewId view, string rewardToken)
    {
        if (string.IsNullOrEmpty(rewardToken))
        {
            VeTools.ShowMessage(NO_GOLD_TEXT);
            return;
        }
        BackendCall.Run(c => c.RewardGoldAsync(rewardToken), _ =>
        {
            VeTools.ShowMessage(GOLD_TEXT);
            VeTools.BoardcastEmptyEvent(MsgType.InvetoryNeedUpdate);
            Sound.SoundMgr.Inst()?.PlaySound(Sound.SoundID.GetGold);
        });
    }

    public void OnOperationFailed(short returnCode, string message)
    {
        // Someone else reached the coin first: say so, as the service words it.
        if (returnCode == ErrorCode.PICKUP_TAKEN) VeTools.ShowMessage(message);
    }

    // ---- loot ----

    /// <summary>Asks for loot the local character touched (the master hands it to the first asker).</summary>
    public bool ClaimLoot(LootPickup loot)
    {
        var c = Client;
        if (c is not { InRoom: true }) return false;
        if (c.IsMasterClient) { GrantLoot(loot, MyActor); return true; }
        return FindViewOnOrAbove(loot.Owner) is { } view && c.RaiseEvent((byte)NetEvent.LootClaim, new[] { view.ViewId.Value }, ReceiverGroup.MasterClient);
    }

    private void GrantLoot(LootPickup loot, int actor)
    {
        if (!loot.IsAlive || !loot.Owner.ActiveInHierarchy || DefendArmory.Of(World) is not { } armory) return;
        int item = armory.IndexOf(loot.mItem);
        if (item < 0) return;
        if (actor == MyActor) AddLoot(item, loot.mAmount);
        else Client?.RaiseEvent((byte)NetEvent.LootGranted, new[] { actor, item, loot.mAmount }, ReceiverGroup.Others);
        mDropItems.Remove(loot.Owner);
        Pool?.Destroy(loot.Owner);
    }

    private void AddLoot(int item, int amount)
    {
        var def = DefendArmory.Of(World)?.At(item);
        if (def == null || amount is <= 0 or > 1000) return;
        var inv = LocalCharacter?.GetComponent<Vellio.CharacterKit.Inventory>();
        if (inv == null) return;
        inv.PickupItem(def, amount, 0, true, false);
        // A rifle picked up comes with a clip.
        if (def.Ammo != null) inv.PickupItem(def.Ammo, 30, 0, true, false);
        Sound.SoundMgr.Inst()?.PlaySound(Sound.SoundID.UIButton);
    }
}
