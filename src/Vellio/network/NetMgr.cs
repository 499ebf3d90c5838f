/*
 * Owns the network sub-objects and ties their lifetime to the module's. Init loads the
 * configuration, hands it to them with one shared NetInfo, and wires the client into the running
 * game; Release undoes this. Each Update services the client first, which fires its callbacks, and
 * then updates the sub-objects, so they see the state those callbacks left. Outgoing game events,
 * whether from bus messages or direct calls, pass through RaiseEvent, which decides whether they
 * may be sent.
 */
using GameRoot;
using Msg;
using Vellio.CharacterKit;
using Vellio.Realtime.Client;

namespace VeNet;

/// <summary>The game's only door to the realtime service: configuration, connection, version gate, lobby.</summary>
public sealed class NetMgr : BaseModule<NetMgr>
{
    /// <summary>
    /// Written into each room built by NetMatchmaking and required when rooms are listed or joined
    /// at random: a client at 1 neither lists nor quick-joins a room at 2.
    /// </summary>
    public const int SYNC_VERSION = 1;
    public const float FLOAT_SYNC_FACTOR = 10.0f;

    /// <summary>
    /// One instance shared by the sub-objects, so a reconnection flag set through one is seen by
    /// the others.
    /// </summary>
    public readonly NetInfo mNetInfo;
    public NetConfig? mNetConfig;
    public readonly NetGameConnection mNetGameConnection;
    public readonly NetUpdate mNetUpdate;
    public readonly NetLobby mNetLobby;
    public readonly NetMatchmaking mNetMatchmaking;
    public readonly NetInRoom mNetInRoom;
    public readonly NetEventHandler mNetEventHandler;
    private NetResources? mNetResources;
    /// <summary>
    /// The game the resources were registered in; the release must undo it there, even if another
    /// context is current by then.
    /// </summary>
    private GameContext? mNetResourcesContext;

    /// <summary>
    /// Kept so that Release clears the wiring only if it still holds this module's check.
    /// </summary>
    private Func<bool>? mConnectFinished;

    public NetMgr()
    {
        mNetInfo = new NetInfo();
        mNetGameConnection = new NetGameConnection();
        mNetUpdate = new NetUpdate();
        mNetLobby = new NetLobby();
        mNetMatchmaking = new NetMatchmaking();
        mNetInRoom = new NetInRoom();
        mNetEventHandler = new NetEventHandler();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.RaiseNetEvent, OnRaiseNetEvent);
        AddEventCallback(MsgType.NetUserDataChanged, _ => RaiseEvent((int)NetEvent.UserDataChanged, null, true));
        AddEventCallback(MsgType.NetProfileChanged, _ => RaiseEvent((int)NetEvent.ProfileChanged, null, true));
        AddEventCallback(MsgType.FocusChange, OnFocusChange);
    }

    public override void Init(string name)
    {
        base.Init(name);
        var world = Game?.World;
        mConnectFinished ??= IsConnectFinished;
        if (Game != null) Game.Wiring.IsConnectFinished = mConnectFinished;
        var root = GameRootMgr.Inst();
        if (root != null && world != null && root.SceneSync is not RealtimeSceneSync) root.SceneSync = new RealtimeSceneSync(world);
        VeTools.RequestRes(NetConfig.ASSET_PATH, default, System.Numerics.Quaternion.Identity, false, o => mNetConfig = o as NetConfig);
        // The sub-objects receive the configuration further down, so it is loaded directly when
        // the request has not delivered it by now.
        if (mNetConfig == null && world != null) mNetConfig = world.Assets.Load<NetConfig>(NetConfig.ASSET_PATH);
        if (mNetConfig != null)
        {
            var settings = world?.Settings;
            // The game's settings may override the asset's number, which is passed along as the
            // default.
            if (settings != null) mNetConfig.mPreferRoomMaxPlayerNumber = settings.GetInt("PreferRoomMaxPlayerNumber", mNetConfig.mPreferRoomMaxPlayerNumber);
            NetService.PrecisionForVectorSynchronization = mNetConfig.PrecisionForVectorSynchronization;
            NetService.PrecisionForQuaternionSynchronization = mNetConfig.PrecisionForQuaternionSynchronization;
            NetService.PrecisionForFloatSynchronization = mNetConfig.PrecisionForFloatSynchronization;
        }
        // A null configuration is passed on as it is; NetMatchmaking then uses NetConfig.Defaults.
        mNetUpdate.Init(mNetConfig, mNetInfo);
        mNetLobby.Init(mNetConfig, mNetInfo);
        mNetMatchmaking.Init(mNetConfig, mNetInfo);
        mNetInRoom.Init(mNetConfig, mNetInfo);
        mNetGameConnection.Init(mNetConfig, mNetInfo);
        mNetEventHandler.Register(NetService.Client);
        // Removing first keeps a single subscription when Init runs again on the same client.
        NetService.Client.CallbackFailed -= OnCallbackFailed;
        NetService.Client.CallbackFailed += OnCallbackFailed;
        InitNetResources();
    }

    /// <summary>Networked instances of the resource module, and the kit's view of the room's objects, for this game.</summary>
    private void InitNetResources()
    {
        // A repeated Init would otherwise leave the earlier resources registered as a callback
        // target of the client.
        ReleaseNetResources();
        var ctx = GameContext.Current;
        if (ctx == null) return;
        var objects = new RealtimeNetworkObjects(NetService.Client, ctx.World);
        mNetResources = new NetResources(NetService.Client, objects);
        mNetResourcesContext = ctx;
        ctx.Set(objects);
        ctx.Wiring.NetResources = mNetResources;
    }

    private void ReleaseNetResources()
    {
        if (mNetResources == null) return;
        var ctx = mNetResourcesContext;
        ctx?.Clear(mNetResources.Objects);
        // A later owner of the wiring keeps its place: only our own instance is taken out.
        if (ctx != null && ReferenceEquals(ctx.Wiring.NetResources, mNetResources)) ctx.Wiring.NetResources = null;
        mNetResources.Dispose();
        mNetResources = null;
        mNetResourcesContext = null;
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        // The service's callbacks fire in here, on the main thread.
        if (NetService.HasClient) NetService.Client.Service();
        mNetGameConnection.Update(delta);
        mNetUpdate.Update(delta);
        mNetLobby.Update(delta);
        mNetMatchmaking.Update(delta);
        mNetInRoom.Update(delta);
        mNetResources?.Update();
    }

    public override void Release()
    {
        base.Release();
        if (Game != null && Game.Wiring.IsConnectFinished == mConnectFinished) Game.Wiring.IsConnectFinished = null;
        mNetUpdate.Release();
        mNetLobby.Release();
        mNetMatchmaking.Release();
        mNetInRoom.Release();
        mNetGameConnection.Release();
        mNetEventHandler.Unregister();
        // Reading NetService.Client creates a client when there is none, and a teardown must not
        // bring up a new one.
        if (NetService.HasClient) NetService.Client.CallbackFailed -= OnCallbackFailed;
        ReleaseNetResources();
    }

    // One faulty receiver of the service's callbacks is logged; the others and later messages go on.
    private static void OnCallbackFailed(IRealtimeCallbacks target, Exception e) =>
        VeLogger.LogError("NetMgr:" + target.GetType().Name + " failed on a realtime callback: " + e);

    /// <summary>
    /// Sends a custom event to the room's other players, nothing cached. Only the game's codes
    /// (51 to 198) and only in the room state; false when nothing was sent.
    /// </summary>
    public bool RaiseEvent(int evCode, object? eventContent, bool reliable)
    {
        // The range check must come before the cast to byte: 300 would otherwise go out as code
        // 44.
        if (!NetEventCodes.IsGameEvent(evCode) || VeTools.GetGameState() != GameState.Room || !IsInRoom()) return false;
        if (NetService.Client.RaiseEvent((byte)evCode, eventContent, Vellio.Realtime.Protocol.ReceiverGroup.Others, reliable)) return true;
        VeLogger.LogError("NetMgr:RaiseEvent " + evCode + " could not be sent");
        return false;
    }

    private void OnRaiseNetEvent(MsgParam p)
    {
        if (p == null) return;
        // Only the service's table type travels as content.
        var content = p.mSystemObjectParam1 as IReadOnlyDictionary<string, object?>;
        // Content of another type has become null in the cast; the event is still raised, without
        // content.
        RaiseEvent(p.mIntParam1, content, p.mBoolParam1);
    }

    private void OnFocusChange(MsgParam p)
    {
        if (p == null || !RaiseEvent((int)NetEvent.Focus, p.mBoolParam1, true)) return;
        // The app may be suspended right after this: the event must leave now, not at the next frame.
        NetService.Client.SendOutgoingCommands();
    }

    public bool IsConnectFinished() => mNetGameConnection.IsConnectFinished();
    public NetInfo GetNetInfo() => mNetInfo;
    /// <summary>
    /// False without a client, and asking does not create one.
    /// </summary>
    public bool IsInRoom() => NetService.HasClient && NetService.Client.InRoom;
    /// <summary>
    /// The lobby's live list, not a copy: room updates change it in place, so a caller that needs a
    /// stable view must copy it.
    /// </summary>
    public List<RoomInfo> GetRoomInfos() => mNetLobby.mRoomInfos;
    /// <summary>The level type of rooms that later <c>CreateRoom</c> messages create.</summary>
    public void SetLevelType(int lt) => mNetMatchmaking.mLevelType = lt;
    public NetGameConnection GetConnection() => mNetGameConnection;
}
