using System.Numerics;
using GameRoot;
using Msg;
using Services;
using VeAvatars;
using Vellio.Backend.Contracts;
using Vellio.CharacterKit;
using Vellio.Engine;
using VeNet;
using Transform = Vellio.Engine.Transform;

namespace VePlayer;

/// <summary>
/// One <see cref="XPlayer"/> for every player the game shows: the local one, the others in
/// the room, and the previews that dialogs ask for.
/// </summary>
public sealed class PlayerMgr : BaseModule<PlayerMgr>, Level.ILevelPlayers
{
    public List<XPlayer>? mPlayers;
    public XPlayer? mMainPlayer;
    public KitSceneManager? mSceneDemoManager;
    public PlayerConfig? mPlayerConfig;
    public VRMConfig? mVRMConfig;

    public override void Init(string name)
    {
        base.Init(name);
        mPlayers = new List<XPlayer>();
        GameContext.Current?.Set<Level.ILevelPlayers>(this);
        VeTools.RequestRes(PlayerConfig.ASSET_PATH, Vector3.Zero, Quaternion.Identity, false, o => { if (o is PlayerConfig c) mPlayerConfig = c; });
        VeTools.RequestRes(VRMConfig.ASSET_PATH, Vector3.Zero, Quaternion.Identity, false, o => { if (o is VRMConfig c) mVRMConfig = c; });
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.JoinedLobby, _ => CreatePlayer(VeTools.GetMyGuid(), PlayerType.RealPlayer, null, ""));
        AddEventCallback(MsgType.LeftLobby, _ => { });
        AddEventCallback(MsgType.JoinedRoom, _ => OnJoinedRoom());
        AddEventCallback(MsgType.LeftRoom, _ => OnLeftRoom());
        AddEventCallback(MsgType.PlayerEnteredRoom, p =>
        {
            string id = p.mStringParam1;
            RequestPlayerInfo(id, true);
            CreatePlayer(id, PlayerType.RealPlayer, null, "");
        });
        AddEventCallback(MsgType.PlayerLeftRoom, p => ReleasePlayer(p.mStringParam1, PlayerType.RealPlayer));
        AddEventCallback(MsgType.CreatePlayer, p => CreatePlayer(p.mStringParam1, (PlayerType)p.mIntParam1, AsTransform(p.mEngineObjectParam1), p.mStringParam2));
        AddEventCallback(MsgType.ReleasePlayer, p => ReleasePlayer(p.mStringParam1, (PlayerType)p.mIntParam1));
        AddEventCallback(MsgType.RequestPlayerInfo, p => RequestPlayerInfo(p.mStringParam1, p.mBoolParam1));
        AddEventCallback(MsgType.SendChatMessage, OnSendChatMessage);
        AddEventCallback(MsgType.BeforeEnterState, _ => ReleasePlayer(VeTools.GetMyGuid(), PlayerType.RealPlayer));
        AddEventCallback(MsgType.AfterEnterState, _ => RefreshSceneManager());
        AddEventCallback(MsgType.MainPlayerAvatarChanged, _ => RefreshSceneManager());
        AddEventCallback(MsgType.NetDisconnected, _ => { });
    }

    private static Transform? AsTransform(object? o) => o switch
    {
        Transform t => t,
        SceneObject so => so.Transform,
        Component c => c.Transform,
        _ => null,
    };

    protected override void Clear()
    {
        base.Clear();
        mMainPlayer = null;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mPlayers == null) return;
        // By index: a player's frame may create or release players.
        for (int i = 0; i < mPlayers.Count; i++) mPlayers[i].Update(delta);
        if (!mAutoChatDone) AutoChat();
    }

    private bool mAutoChatDone;

    // --auto-chat: said once, as soon as the local player has a place in the room to publish it.
    private void AutoChat()
    {
        var ctx = GameContext.Current;
        if (ctx?.Options.AutoChat is not { Length: > 0 } line) { mAutoChatDone = true; return; }
        if (ctx.Get<AutoChatSaid>() != null) { mAutoChatDone = true; return; }
        if (GetMainPlayer() is not { mNetPlayer: not null }) return;
        mAutoChatDone = true;
        ctx.Set(new AutoChatSaid());
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = line;
        VeTools.BoardcastEvent(MsgType.SendChatMessage, p);
    }

    private sealed class AutoChatSaid;

    public override void Release()
    {
        if (mPlayers != null)
            foreach (var p in mPlayers.ToArray()) ReleasePlayer(p.GetGuid(), p.GetPlayerType());
        GameContext.Current?.Clear<Level.ILevelPlayers>(this);
        base.Release();
    }

    /// <summary>The room event of a player's app going to the background or coming back.</summary>
    // ---- queries ----

    public List<XPlayer>? GetPlayers() => mPlayers;
    IEnumerable<Level.ILevelPlayer> Level.ILevelPlayers.GetPlayers() => mPlayers ?? (IEnumerable<Level.ILevelPlayer>)[];

    public XPlayer? GetPlayer(string? guid, PlayerType type)
    {
        if (mPlayers == null || string.IsNullOrEmpty(guid)) return null;
        foreach (var p in mPlayers)
            if (p.GetPlayerType() == type && string.Equals(p.GetGuid(), guid, StringComparison.Ordinal)) return p;
        return null;
    }

    public XPlayer? GetPlayer(SceneObject? root)
    {
        if (mPlayers == null || root == null) return null;
        foreach (var p in mPlayers)
            if (p.GetControllerRoot() == root) return p;
        return null;
    }

    /// <summary>The local player's room entry, or null.</summary>
    public XPlayer? GetMainPlayer() => GetPlayer(VeTools.GetMyGuid(), PlayerType.RealPlayer);

    // ---- operations ----

    /// <summary>
    /// Makes the player object of an id and type. A second request for an id and type that
    /// already has one gives back that one: a room's player list and a join event can both
    /// name the same player, and two objects would load or bind two avatars for one person.
    /// </summary>
    public XPlayer? CreatePlayer(string guid, PlayerType type, Transform? parent, string avatarID)
    {
        if (mPlayers == null) return null;
        if (string.IsNullOrEmpty(guid))
        {
            VeLogger.LogError("PlayerMgr:CreatePlayer without a player id");
            return null;
        }
        var existing = GetPlayer(guid, type);
        if (existing != null) return existing;
        var player = new XPlayer();
        if (type == PlayerType.RealPlayer && string.Equals(guid, VeTools.GetMyGuid(), StringComparison.Ordinal)) mMainPlayer = player;
        mPlayers.Add(player);
        player.Init(type, guid, avatarID, mVRMConfig, parent);
        var p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mIntParam1 = (int)type;
            p.mStringParam1 = guid;
            VeTools.BoardcastEvent(MsgType.PlayerCreated, p);
        }
        return player;
    }

    public void ReleasePlayer(string guid, PlayerType type)
    {
        var player = GetPlayer(guid, type);
        if (player != null)
        {
            player.Release();
            mPlayers!.Remove(player);
            if (player == mMainPlayer) mMainPlayer = null;
        }
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)type;
        p.mStringParam1 = guid ?? "";
        VeTools.BoardcastEvent(MsgType.PlayerReleased, p);
    }

    /// <summary>Asks the backend for a player's data (and profile); the answer goes out as <c>PlayerCombinedInfoResult</c>.</summary>
    public void RequestPlayerInfo(string guid, bool requestProfile)
    {
        if (!Guid.TryParse(guid, out var id))
        {
            VeLogger.LogError("PlayerMgr:RequestPlayerInfo not a player id: " + guid);
            return;
        }
        var info = new InfoRequestParameters
        {
            GetUserData = true,
            GetPlayerProfile = requestProfile,
            ProfileConstraints = PlayerProfileViewConstraints.All,
        };
        BackendCall.Run(this, c => c.GetPlayerCombinedInfoAsync(id, info), r =>
        {
            var p = VeTools.GetMsgParam();
            if (p == null) return;
            p.mStringParam1 = r.PlayerId.ToString();
            p.mSystemObjectParam1 = r.InfoResultPayload;
            VeTools.BoardcastEvent(MsgType.PlayerCombinedInfoResult, p);
        }, VeTools.FeedbackBackendError);
    }

    private void OnJoinedRoom()
    {
        if (mPlayers == null) return;
        string me = VeTools.GetMyGuid();
        if (NetMgr.Inst()?.GetNetInfo().IsReconnectingManually() == true) ReleasePlayer(me, PlayerType.RealPlayer);
        var room = NetService.HasClient ? NetService.Client.CurrentRoom : null;
        var inRoom = new HashSet<string>(StringComparer.Ordinal);
        if (room != null) foreach (var pl in room.Players.Values) inRoom.Add(pl.UserId.ToString());
        foreach (var p in mPlayers.ToArray())
        {
            if (p.GetPlayerType() != PlayerType.RealPlayer) continue;
            // The lobby avatar was made locally: it gives way to one made through the network.
            if (p.IsLocalCreated() || !inRoom.Contains(p.GetGuid())) ReleasePlayer(p.GetGuid(), PlayerType.RealPlayer);
        }
        if (room == null) return;
        foreach (var pl in room.Players.Values.OrderBy(x => x.ActorNumber))
        {
            string id = pl.UserId.ToString();
            if (GetPlayer(id, PlayerType.RealPlayer) != null) continue;
            if (!string.Equals(id, me, StringComparison.Ordinal)) RequestPlayerInfo(id, true);
            CreatePlayer(id, PlayerType.RealPlayer, null, "");
        }
        // Back in the same room after a lost connection, without a state switch: the service took our avatar
        // away with the connection and nothing else would make it again. Made where the old one stood.
        var mine = GetMainPlayer();
        if (mine != null && mine.GetControllerRoot() == null) mine.Refresh();
    }

    private void OnLeftRoom()
    {
        if (mPlayers == null) return;
        foreach (var p in mPlayers.ToArray())
            if (p.GetPlayerType() == PlayerType.RealPlayer) ReleasePlayer(p.GetGuid(), PlayerType.RealPlayer);
    }

    private void OnSendChatMessage(MsgParam p)
    {
        var me = GetMainPlayer();
        if (me == null) return;
        string text = p.mStringParam1;
        VeTools.ShowMessage(text, false, 3f, true);
        me.SetChatMessage(text);
    }

    private void RefreshSceneManager()
    {
        if (mSceneDemoManager is not { IsAlive: true })
            mSceneDemoManager = GameContext.Current?.World.FindComponent<KitSceneManager>();
        var root = GetMainPlayer()?.GetControllerRoot();
        if (mSceneDemoManager != null && root != null) mSceneDemoManager.Character = root;
    }
}
