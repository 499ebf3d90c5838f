/*
 * Keeps the friend list and the last known friend statuses, and publishes the friend ids through
 * Game.Wiring. Init starts a fetch; its answer fills the list and the ids, then events ask for
 * statuses and player info, and a successful add or remove runs the same fetch again. Joining a
 * friend spans several events: JoinFriendRoom stores the target, ConfirmJoin leaves the current
 * room or asks for statuses, and OnFriendsStatusUpdated finishes or abandons the join. The stored
 * target guid ties these steps together: empty means no join is pending.
 */
using GameRoot;
using Msg;
using Services;
using BackendFriend = Vellio.Backend.Contracts.FriendInfo;
using FriendStatus = Vellio.Realtime.Client.FriendInfo;

// The module names its namespace so in the state configuration ("Friend.FriendMgr"); no VB consumer exists.
#pragma warning disable CA1716
namespace Friend;
#pragma warning restore CA1716

/// <summary>
/// The player's friends from the backend and their online state and room from the realtime service;
/// adds and removes friends after confirmation and carries out the join of a friend's room. While it
/// runs, the game's matchmaking takes the friend ids for its status lookups from here.
/// </summary>
public sealed class FriendMgr : BaseModule<FriendMgr>
{
    public const string LOADING_INIT = "InitFriendData";
    public const string LOADING_ADD = "AddFriend";
    public const string LOADING_REMOVE = "RemoveFriend";

    public List<BackendFriend?>? mFriendsList;
    public List<FriendStatus>? mFriendsStatusList;
    public string mFriend2Remove = "";
    public string mJoinTargetFriendGuid = "";
    public bool mControlFirstARJump;

    // The ids handed to matchmaking: null until the first answer, empty when it could not be had.
    private IReadOnlyList<string>? mFriendIds;
    /// <summary>
    /// Held in fields because Release compares delegates: a newly written lambda would not equal
    /// the installed one, and the previous source could not be put back.
    /// </summary>
    private Func<IReadOnlyList<string>?>? mIdsSource, mPrevIdsSource;

    public override void Init(string name)
    {
        base.Init(name);
        if (Game != null)
        {
            mIdsSource = () => mFriendIds;
            mPrevIdsSource = Game.Wiring.FriendIdsSource;
            Game.Wiring.FriendIdsSource = mIdsSource;
        }
        InitFriendData();
    }

    public override void Release()
    {
        VeTools.UnRegistLoading(LOADING_INIT);
        VeTools.UnRegistLoading(LOADING_ADD);
        VeTools.UnRegistLoading(LOADING_REMOVE);
        // Puts the earlier source back only while this module's own is still installed, so a
        // source that someone set later survives.
        if (Game != null && Game.Wiring.FriendIdsSource == mIdsSource) Game.Wiring.FriendIdsSource = mPrevIdsSource;
        base.Release();
    }

    protected override void Clear()
    {
        base.Clear();
        mFriendsList = null;
        mFriendsStatusList = null;
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.AddFriend, p => AddFriend(p.mStringParam1));
        AddEventCallback(MsgType.RemoveFriend, p => RemoveFriend(p.mStringParam1));
        AddEventCallback(MsgType.JoinFriendRoom, p => JoinFriendRoom(p.mStringParam1));
        AddEventCallback(MsgType.FriendsStatusUpdated, OnFriendsStatusUpdated);
        AddEventCallback(MsgType.JoinRoomFailed, _ => DropPendingJoin());
    }

    public List<BackendFriend?>? GetFriendsList() => mFriendsList;

    public bool IsFriend(string? id) => GetFriendInfo(id) != null;

    public BackendFriend? GetFriendInfo(string? id)
    {
        // Both sides are compared as Guid values, so upper case or braces in the text do not
        // matter; a missing list or an unparsable id counts as no friend.
        if (mFriendsList == null || !Guid.TryParse(id, out var g)) return null;
        foreach (var f in mFriendsList) if (f != null && f.FriendPlayerId == g) return f;
        return null;
    }

    public FriendStatus? GetFriendStatus(string? guid)
    {
        if (mFriendsStatusList == null || !Guid.TryParse(guid, out var g)) return null;
        foreach (var f in mFriendsStatusList) if (f.UserId == g) return f;
        return null;
    }

    /// <summary>In the same room as the local player, or online as the last status lookup said.</summary>
    public bool isOnLine(string? id)
    {
        // Presence in the room wins over mFriendsStatusList, which is only as fresh as the last
        // FriendsStatusUpdated event.
        if (!string.IsNullOrEmpty(id) && VePlayer.PlayerMgr.Inst()?.GetPlayer(id, VePlayer.PlayerType.RealPlayer) != null) return true;
        return GetFriendStatus(id)?.IsOnline == true;
    }

    public bool IsControlFirstARJump() => mControlFirstARJump;

    public void InitFriendData()
    {
        VeTools.RegistLoading(LOADING_INIT, false);
        BackendCall.Run(this, c => c.GetFriendsListAsync(), r =>
        {
            VeTools.UnRegistLoading(LOADING_INIT);
            mFriendsList = r.Friends.Select(f => (BackendFriend?)f).ToList();
            var me = VeTools.GetMyGuid();
            // The ids must be in place before the status request below, since its listeners may
            // read them through the wired delegate. Guid.ToString() gives lower-case hyphenated
            // text, and the local player's id is left out by exact string comparison.
            mFriendIds = r.Friends.Select(f => f.FriendPlayerId.ToString()).Where(id => id != me).ToList();
            VeTools.BoardcastEmptyEvent(MsgType.RequestUpdateFriendsStatus);
            RequestFriendsData();
            // ProfileMgr answers this by reading GetFriendsList() and storing each friend's
            // profile, so mFriendsList has to be filled first.
            VeTools.BoardcastEmptyEvent(MsgType.FriendsInfoUpdated);
        }, e =>
        {
            // Matchmaking does not wait for a list that will not come; the player is told.
            mFriendIds ??= [];
            VeTools.FeedbackBackendError(e);
        });
    }

    private void RequestFriendsData()
    {
        if (mFriendsList == null) return;
        var me = VeTools.GetMyGuid();
        foreach (var f in mFriendsList)
        {
            if (f == null) continue;
            var id = f.FriendPlayerId.ToString();
            if (id == me) continue;
            var p = VeTools.GetMsgParam();
            if (p == null) return;
            p.mStringParam1 = id;
            p.mBoolParam1 = true;
            VeTools.BoardcastEvent(MsgType.RequestPlayerInfo, p);
        }
    }

    private void AddFriend(string? guid)
    {
        if (!Guid.TryParse(guid, out var id)) return;
        VeTools.RegistLoading(LOADING_ADD, false);
        BackendCall.Run(this, c => c.AddFriendAsync(id), _ =>
        {
            VeTools.ShowMessage("Add friend succeeded", true, 3, true);
            VeTools.UnRegistLoading(LOADING_ADD);
            // Fetches the whole list again instead of patching it, which also renews the ids,
            // statuses and profiles that depend on it.
            InitFriendData();
        });
    }

    private void RemoveFriend(string? guid)
    {
        if (string.IsNullOrEmpty(guid)) return;
        // The confirm callback takes no arguments, so the id waits in this field; a second request
        // before confirmation replaces the first.
        mFriend2Remove = guid;
        VeTools.ShowMessageBox("Remove this friend?", ConfirmRemove, VeTools.CloseMessageBox);
    }

    private void ConfirmRemove()
    {
        if (!Guid.TryParse(mFriend2Remove, out var id)) return;
        VeTools.RegistLoading(LOADING_REMOVE, false);
        BackendCall.Run(this, c => c.RemoveFriendAsync(id), _ =>
        {
            VeTools.ShowMessage("Remove friend succeeded", true, 3, true);
            VeTools.UnRegistLoading(LOADING_REMOVE);
            InitFriendData();
        });
    }

    private void JoinFriendRoom(string? guid)
    {
        if (string.IsNullOrEmpty(guid)) return;
        mJoinTargetFriendGuid = guid;
        mControlFirstARJump = true;
        // Cancelling has to clear the target, because a status update arriving while a target is
        // set carries the join on.
        VeTools.ShowMessageBox("Join friend's room?", ConfirmJoin, () =>
        {
            DropPendingJoin();
            VeTools.CloseMessageBox();
        });
    }

    private void ConfirmJoin()
    {
        // Empty when the join was dropped while the box was open, for example by JoinRoomFailed.
        if (mJoinTargetFriendGuid.Length == 0) return;
        if (UserData.UserDataMgr.Inst()?.IsPlayerMuted(mJoinTargetFriendGuid, VeTools.GetMyGuid()) == true)
        {
            VeTools.ShowMessage("You are blocked by this user", true, 3, true);
            DropPendingJoin();
            return;
        }
        // The lobby join after leaving asks for the friends' status, and the join goes on there.
        if (VeTools.GetGameState() == GameState.Room) VeTools.BoardcastEmptyEvent(MsgType.LeaveRoom);
        else VeTools.BoardcastEmptyEvent(MsgType.RequestUpdateFriendsStatus);
    }

    private void OnFriendsStatusUpdated(MsgParam p)
    {
        mFriendsStatusList = p.mSystemObjectParam1 is IReadOnlyList<FriendStatus> list ? list.ToList() : null;
        if (mJoinTargetFriendGuid.Length == 0) return;
        // A target missing from this answer stays pending, and the next update looks for it again.
        if (GetFriendStatus(mJoinTargetFriendGuid) is not { } status) return;
        // Online in room "r1" sends JoinSpecificRoom with "r1"; online with an empty room reports
        // "Friend left room"; not online reports "Friend is offline". Each of the three ends the
        // pending join.
        if (status.IsOnline && status.Room.Length > 0)
        {
            // Dropped once asked for: kept, every later lobby join would send the player back there.
            DropPendingJoin();
            var q = VeTools.GetMsgParam();
            if (q == null) return;
            q.mStringParam1 = status.Room;
            VeTools.BoardcastEvent(MsgType.JoinSpecificRoom, q);
            return;
        }
        VeTools.ShowMessage(status.IsOnline ? "Friend left room" : "Friend is offline", true, 3, true);
        DropPendingJoin();
    }

    /// <summary>
    /// Target and flag are set together in JoinFriendRoom and must be cleared together, or
    /// IsControlFirstARJump() would stay true with no join pending.
    /// </summary>
    private void DropPendingJoin()
    {
        mJoinTargetFriendGuid = "";
        mControlFirstARJump = false;
    }
}
