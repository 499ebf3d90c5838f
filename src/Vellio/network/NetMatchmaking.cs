/*
 * Turns bus messages into requests to the realtime client, and the client's callbacks back into
 * state switches and messages. Creating a room and joining a random one run as coroutines, which
 * wait until a state switch is over before they ask. A random join that fails goes on to a
 * CreateRoom message with the same level type. A loading key is registered with each room request
 * and released by the callback that answers it, or at once when the client refuses. The friend
 * lookup is a coroutine of its own, started by a message and limited in time.
 */
using System.Collections;
using GameRoot;
using Msg;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;
using VeRoom;

namespace VeNet;

/// <summary>Creates, joins and leaves rooms, and looks up where the friends are.</summary>
public class NetMatchmaking : NetListener, IRealtimeCallbacks
{
    public const string LOADING_JOIN_ROOM = "JoinRoom";
    public const string LOADING_FIND_FRIENDS = "FindFriends";
    /// <summary>How long a friend lookup waits for the friends list, and then for the service's answer.</summary>
    public float FriendsWaitSeconds { get; set; } = 10f;

    /// <summary>
    /// Lets one lookup run at a time: set by the request, cleared by the answer, by
    /// EndFriendsLookup and by Release.
    /// </summary>
    public bool mUpdatingFriendsStatus;
    /// <summary>
    /// True from our own leave request until OnLeftRoom uses it up, so that a room left for another
    /// reason does not switch to the lobby here.
    /// </summary>
    public bool mLeaveRoomAction;
    /// <summary>
    /// The CreateRoom handler takes no level type from its message but reads this field when the
    /// message arrives. NetMgr.SetLevelType and the random-join fallback write it.
    /// </summary>
    public int mLevelType;

    private IEnumerator? mFriendsRoutine;
    /// <summary>The level type of the last random join, which its fallback room must have too.</summary>
    private int mRandomLevelType;
    private bool mFriendsAnswered;

    private static RealtimeClient Client => NetService.Client;
    private NetConfig Config => mNetConfig ?? NetConfig.Defaults;

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.JoinRandomRoom, p => VeTools.StartCoroutine(JoinRandomRoutine(p.mIntParam1)));
        AddEventCallback(MsgType.CreateRoom, p => VeTools.StartCoroutine(CreateRoomRoutine(p.mStringParam1, p.mIntParam1, p.mBoolParam1, mLevelType)));
        AddEventCallback(MsgType.JoinSpecificRoom, p => JoinSpecificRoom(p.mStringParam1));
        AddEventCallback(MsgType.LeaveRoom, _ => LeaveRoom());
        AddEventCallback(MsgType.RequestUpdateFriendsStatus, _ => RequestUpdateFriendsStatus());
    }

    public override void Release()
    {
        base.Release();
        // Stopping the routine skips its own ending, so the fields it would have reset are reset
        // by hand.
        VeTools.StopCoroutine(mFriendsRoutine);
        mFriendsRoutine = null;
        mUpdatingFriendsStatus = false;
    }

    // ---- requests ----

    /// <summary>A public room of the given level type, with the three lobby-listed properties.</summary>
    public RoomOptions BuildRoomOptions(string displayName, int maxPlayers, bool isPublic, int levelType) => new()
    {
        // Out-of-range sizes become 0, which the server reads as its own maximum.
        MaxPlayers = maxPlayers is > 0 and <= byte.MaxValue ? (byte)maxPlayers : (byte)0,
        IsVisible = isPublic,
        IsOpen = true,
        PublishUserId = true,
        PlayerTtlMs = Config.mPlayerReconnectWaitTimeMS,
        EmptyRoomTtlMs = Config.mEmptyRoomWaitTimeMS,
        CustomRoomProperties = new Dictionary<string, object?>
        {
            [RoomProps.NAME] = displayName ?? "",
            [RoomProps.LEVEL_TYPE] = levelType,
            [RoomProps.VERSION] = NetMgr.SYNC_VERSION,
        },
        CustomRoomPropertiesForLobby = [RoomProps.NAME, RoomProps.LEVEL_TYPE, RoomProps.VERSION],
    };

    private IEnumerator CreateRoomRoutine(string displayName, int maxPlayers, bool isPublic, int levelType)
    {
        // Held through the wait and the request; OnJoinedRoom or OnCreateRoomFailed releases it
        // once the service answers.
        VeTools.RegistLoading(LOADING_JOIN_ROOM, false);
        while (VeTools.IsSwitchingState()) yield return null;
        if (!Client.CreateRoom(null, BuildRoomOptions(displayName, maxPlayers, isPublic, levelType))) ReleaseRefusedJoin();
        yield return null;
    }

    private IEnumerator JoinRandomRoutine(int levelType)
    {
        mRandomLevelType = levelType;
        VeTools.RegistLoading(LOADING_JOIN_ROOM, false);
        while (VeTools.IsSwitchingState()) yield return null;
        // A room must match in both level type and sync version; when the join fails,
        // OnJoinRandomFailed has one created.
        var expected = new Dictionary<string, object?>
        {
            [RoomProps.LEVEL_TYPE] = levelType,
            [RoomProps.VERSION] = NetMgr.SYNC_VERSION,
        };
        if (!Client.JoinRandomRoom(expected, 0)) ReleaseRefusedJoin();
    }

    private void JoinSpecificRoom(string roomName)
    {
        if (string.IsNullOrEmpty(roomName)) return;
        VeTools.RegistLoading(LOADING_JOIN_ROOM, false);
        if (!Client.JoinRoom(roomName)) ReleaseRefusedJoin();
    }

    /// <summary>A refused request gets no answer that would release its key: it goes at once (keys are counted).</summary>
    private static void ReleaseRefusedJoin() => VeTools.UnRegistLoading(LOADING_JOIN_ROOM);

    private void LeaveRoom()
    {
        // Released by NetLobby.OnJoinedLobby, not by OnLeftRoom: the loading lasts until the
        // client is back in the lobby.
        VeTools.RegistLoading(NetGameConnection.LOADING_JOIN_LOBBY, false);
        mLeaveRoomAction = true;
        if (Client.LeaveRoom(true)) return;
        // Refused: no lobby comes for this request. A leave already on its way still needs the flag.
        VeTools.UnRegistLoading(NetGameConnection.LOADING_JOIN_LOBBY);
        if (Client.State != ClientState.Leaving) mLeaveRoomAction = false;
    }

    private void RequestUpdateFriendsStatus()
    {
        // HasClient is asked first because reading Client creates one when there is none.
        if (!NetService.HasClient || !Client.InLobby || mUpdatingFriendsStatus) return;
        mUpdatingFriendsStatus = true;
        mFriendsRoutine = FriendsStatusRoutine();
        VeTools.StartCoroutine(mFriendsRoutine);
    }

    private static float Now() => (float)(GameRoot.GameContext.Current?.World.Time.UnscaledTime ?? 0);

    private IEnumerator FriendsStatusRoutine()
    {
        // Neither a missing friends module nor a list that never comes may hold the lookup for good.
        float giveUp = Now() + FriendsWaitSeconds;
        IReadOnlyList<string>? friends = null;
        // Null means the list is not there yet; an empty list ends the wait, and the lookup then
        // asks for our own id at most.
        while ((friends = GameRoot.GameContext.Current?.Wiring.FriendIdsSource?.Invoke()) == null)
        {
            if (Now() > giveUp) { EndFriendsLookup(); yield break; }
            yield return null;
        }
        var ids = new List<Guid>();
        if (Guid.TryParse(VeTools.GetMyGuid(), out var me)) ids.Add(me);
        foreach (var id in friends)
            if (!string.IsNullOrEmpty(id) && Guid.TryParse(id, out var g)) ids.Add(g);
        if (mNetInfo.IsReconnectRecently() && VeTools.GetGameState() != GameState.Room)
            VeTools.RegistLoading(LOADING_FIND_FRIENDS, false);
        // Cleared before asking, so the answer to an earlier lookup does not end this wait.
        mFriendsAnswered = false;
        if (!Client.FindFriends(ids)) { EndFriendsLookup(); yield break; }
        // The second wait gets its full time: with 10 seconds, a list that came after 7 leaves
        // until about second 17 for the answer.
        giveUp = Now() + FriendsWaitSeconds;
        while (!mFriendsAnswered)
        {
            if (Now() > giveUp) { EndFriendsLookup(); yield break; }
            yield return null;
        }
        // OnFriendListUpdate has already released the loading key and cleared
        // mUpdatingFriendsStatus.
        mFriendsRoutine = null;
    }

    private void EndFriendsLookup()
    {
        VeTools.UnRegistLoading(LOADING_FIND_FRIENDS);
        mUpdatingFriendsStatus = false;
        mFriendsRoutine = null;
    }

    // ---- service callbacks ----

    public virtual void OnFriendListUpdate(IReadOnlyList<FriendInfo> friendList)
    {
        VeTools.UnRegistLoading(LOADING_FIND_FRIENDS);
        mFriendsAnswered = true;
        var p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mSystemObjectParam1 = friendList;
            VeTools.BoardcastEvent(MsgType.FriendsStatusUpdated, p);
        }
        // Cleared also when no message object was to be had, or later requests would be turned
        // away.
        mUpdatingFriendsStatus = false;
    }

    public virtual void OnCreatedRoom() { }

    public virtual void OnCreateRoomFailed(short returnCode, string message)
    {
        VeTools.UnRegistLoading(LOADING_JOIN_ROOM);
        // the player pressed Create: say why no room came
        VeLogger.LogError("NetMatchmaking: room creation refused: " + returnCode + " " + message);
        VeTools.ShowMessage(message, true, 3.0f, true);
    }

    public virtual void OnJoinedRoom()
    {
        VeTools.UnRegistLoading(LOADING_JOIN_ROOM);
        VeTools.SwitchState(GameState.Room);
        VeTools.BoardcastEmptyEvent(MsgType.JoinedRoom);
        NetMgr.Inst()?.GetConnection().ResetReconnect();
    }

    public virtual void OnJoinRoomFailed(short returnCode, string message)
    {
        VeTools.UnRegistLoading(LOADING_JOIN_ROOM);
        // While reconnecting, neither the error message nor JoinRoomFailed goes out: the failure
        // leads to sign-in or to ReconnectManually.
        if (mNetInfo.IsReconnecting())
        {
            // The room is gone: nothing to enter again, so sign in afresh.
            if (returnCode == ErrorCode.GAME_DOES_NOT_EXIST) VeTools.GoToAuth();
            else VeTools.BoardcastEmptyEvent(MsgType.ReconnectManually);
            return;
        }
        // No further attempt follows a failed manual one: whatever the return code, the player
        // goes to sign-in.
        if (mNetInfo.IsReconnectingManually())
        {
            VeTools.GoToAuth();
            return;
        }
        VeTools.ShowMessage(message, true, 3.0f, true);
        VeTools.BoardcastEmptyEvent(MsgType.JoinRoomFailed);
    }

    public virtual void OnJoinRandomFailed(short returnCode, string message)
    {
        // The key goes here and CreateRoomRoutine registers it again, so the count stays even
        // across the fallback.
        VeTools.UnRegistLoading(LOADING_JOIN_ROOM);
        var p = VeTools.GetMsgParam();
        // Without a message object the quick play ends here, with no room created.
        if (p == null) return;
        // Quick play ends in a room of the kind asked for, whoever sent it.
        mLevelType = mRandomLevelType;
        p.mStringParam1 = RoomNames.QuickPlayRoomName();
        p.mIntParam1 = Config.mPreferRoomMaxPlayerNumber;
        p.mBoolParam1 = true;
        VeTools.BoardcastEvent(MsgType.CreateRoom, p);
    }

    public virtual void OnLeftRoom()
    {
        if (!mLeaveRoomAction) return;
        mLeaveRoomAction = false;
        VeTools.BoardcastEmptyEvent(MsgType.LeftRoom);
        VeTools.SwitchState(GameState.Lobby);
    }
}
