/*
 * Keeps the joinable rooms current from the service's lobby callbacks and announces lobby events
 * on the message bus; NetMgr hands out this same list, so readers see it change in place.
 */
using Msg;
using Vellio.Realtime.Client;

namespace VeNet;

/// <summary>The lobby and its list of joinable rooms.</summary>
public class NetLobby : NetListener, IRealtimeCallbacks
{
    public const string VOICE_ROOM_SUFFIX = "_voice_";

    public readonly List<RoomInfo> mRoomInfos = new();

    public virtual void OnJoinedLobby()
    {
        VeTools.UnRegistLoading(NetGameConnection.LOADING_JOIN_LOBBY);
        mRoomInfos.Clear();
        VeTools.BoardcastEmptyEvent(MsgType.RequestUpdateFriendsStatus);
        // An automatic reconnection stops here: its flag goes off and JoinedLobby is not sent.
        if (mNetInfo.mReconnecting) { mNetInfo.SetAutoReconnecting(false); return; }
        if (!mNetInfo.mReconnectingManually) VeTools.BoardcastEmptyEvent(MsgType.JoinedLobby);
    }

    public virtual void OnLeftLobby() => VeTools.BoardcastEmptyEvent(MsgType.LeftLobby);

    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> roomList)
    {
        foreach (var info in roomList)
        {
            if (info == null || string.IsNullOrEmpty(info.Name) || info.Name.EndsWith(VOICE_ROOM_SUFFIX, StringComparison.Ordinal)) continue;
            // The old entry goes before the checks below, so an update never leaves two entries,
            // and a removed room or one of another version drops out.
            int at = mRoomInfos.FindIndex(r => string.Equals(r.Name, info.Name, StringComparison.Ordinal));
            if (at >= 0) mRoomInfos.RemoveAt(at);
            if (info.RemovedFromList) continue;
            if (info.CustomProperties.TryGetValue("v", out var v) && v is int version && version == NetMgr.SYNC_VERSION)
                mRoomInfos.Add(info);
        }
        VeTools.BoardcastEmptyEvent(MsgType.RoomListUpdate);
    }

    public virtual void OnLobbyStatisticsUpdate(object lobbyStatistics) { }
}
