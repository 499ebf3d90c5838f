using GameRoot;
using Msg;
using Vellio.Realtime.Client;

namespace VeNet;

/// <summary>The game's only door to the realtime service: configuration, connection, version gate, lobby.</summary>
public sealed class NetMgr : BaseModule<NetMgr>
{
    public const int SYNC_VERSION = 1;
    public const float FLOAT_SYNC_FACTOR = 10.0f;

    public readonly NetInfo mNetInfo;
    public NetConfig? mNetConfig;
    public readonly NetGameConnection mNetGameConnection;
    public readonly NetUpdate mNetUpdate;
    public readonly NetLobby mNetLobby;
    public readonly NetMatchmaking mNetMatchmaking;
    public readonly NetInRoom mNetInRoom;

    private Func<bool>? mConnectFinished;

    public NetMgr()
    {
        mNetInfo = new NetInfo();
        mNetGameConnection = new NetGameConnection();
        mNetUpdate = new NetUpdate();
        mNetLobby = new NetLobby();
        mNetMatchmaking = new NetMatchmaking();
        mNetInRoom = new NetInRoom();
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
        if (mNetConfig == null && world != null) mNetConfig = world.Assets.Load<NetConfig>(NetConfig.ASSET_PATH);
        if (mNetConfig != null)
        {
            var settings = world?.Settings;
            if (settings != null) mNetConfig.mPreferRoomMaxPlayerNumber = settings.GetInt("PreferRoomMaxPlayerNumber", mNetConfig.mPreferRoomMaxPlayerNumber);
            NetService.PrecisionForVectorSynchronization = mNetConfig.PrecisionForVectorSynchronization;
            NetService.PrecisionForQuaternionSynchronization = mNetConfig.PrecisionForQuaternionSynchronization;
            NetService.PrecisionForFloatSynchronization = mNetConfig.PrecisionForFloatSynchronization;
        }
        mNetUpdate.Init(mNetConfig, mNetInfo);
        mNetLobby.Init(mNetConfig, mNetInfo);
        mNetMatchmaking.Init(mNetConfig, mNetInfo);
        mNetInRoom.Init(mNetConfig, mNetInfo);
        mNetGameConnection.Init(mNetConfig, mNetInfo);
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
    }

    public bool IsConnectFinished() => mNetGameConnection.IsConnectFinished();
    public NetInfo GetNetInfo() => mNetInfo;
    public bool IsInRoom() => NetService.HasClient && NetService.Client.InRoom;
    public List<RoomInfo> GetRoomInfos() => mNetLobby.mRoomInfos;
    /// <summary>The level type of rooms that later <c>CreateRoom</c> messages create.</summary>
    public void SetLevelType(int lt) => mNetMatchmaking.mLevelType = lt;
    public NetGameConnection GetConnection() => mNetGameConnection;
}
