/*
 * Lists players under one of three tabs and keeps the list current. The model's mPlayersType and
 * mFindGUID decide what is shown, and tab clicks, searches and update events all end in Rebuild,
 * which recycles the old rows and makes new ones. Rows are not patched in place, so a new source
 * of change only has to update its data and call Rebuild.
 */
using Msg;
using Services;
using Vellio.Engine;
using Vellio.Engine.UI;
using PlayersType = UI.PlayersListModel.PlayersType;

namespace UI;

/// <summary>The players in the room, the player's friends, or one player found by id; each row offers join, add, block.</summary>
public sealed class PlayersListController : BaseController<PlayersListModel, PlayersListView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // Drops the last search result on opening; the chosen tab is left as the model holds it.
        mModel.mFindGUID = "";
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        // The message's content is ignored: whichever player changed, the current tab is redrawn
        // whole.
        AddEventCallback(MsgType.FriendsStatusUpdated, _ => Rebuild());
        AddEventCallback(MsgType.FriendsInfoUpdated, _ => Rebuild());
        AddEventCallback(MsgType.UserDataUpdate, _ => Rebuild());
        AddEventCallback(MsgType.ProfileUpdate, _ => Rebuild());
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mClose, OnClose);
        VeTools.BindUI(mView.mRoomPlayersButton, OnRoomPlayers);
        VeTools.BindUI(mView.mFriendsButton, OnFriends);
        VeTools.BindUI(mView.mFindUserBtn, OnFindUser);
        VeTools.BindUI(mView.mSearchBtn, OnSearch);
        // Fills the list at once, so it does not wait for a tab click or an update event.
        Rebuild();
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mClose, OnClose);
        VeTools.UnBindUI(mView.mRoomPlayersButton, OnRoomPlayers);
        VeTools.UnBindUI(mView.mFriendsButton, OnFriends);
        VeTools.UnBindUI(mView.mFindUserBtn, OnFindUser);
        VeTools.UnBindUI(mView.mSearchBtn, OnSearch);
    }

    public PlayersType CurrentType => mModel.mPlayersType;

    private void OnClose() => VeTools.CloseDialog(DialogType.PlayersList);
    public void OnRoomPlayers() => Show(PlayersType.RoomPlayers);
    public void OnFriends() => Show(PlayersType.Friends);
    public void OnFindUser() => Show(PlayersType.FindUser);

    private void Show(PlayersType type)
    {
        mModel.mPlayersType = type;
        Rebuild();
    }

    /// <summary>
    /// Looks up the typed id on the backend. Blank input, or a reply without account info, leaves
    /// the earlier result in place.
    /// </summary>
    public void OnSearch()
    {
        var id = mView?.mSearchInput?.Text.Trim() ?? "";
        if (id.Length == 0) return;
        BackendCall.Run(c => c.GetAccountInfoAsync(id), r =>
        {
            var found = r.AccountInfo?.PlayerId.ToString() ?? "";
            // The list may have closed meanwhile: the player's profile is still worth having.
            if (found.Length == 0) return;
            mModel.mFindGUID = found;
            // A found id alone is not enough for a row, as Rebuild also wants a display name.
            // These requests ask for the player's data, and the ProfileUpdate or UserDataUpdate
            // handler rebuilds the list when it comes.
            foreach (var type in new[] { MsgType.RequestProfile, MsgType.RequestUserData })
            {
                var p = VeTools.GetMsgParam();
                if (p == null) return;
                p.mStringParam1 = found;
                VeTools.BoardcastEvent(type, p);
            }
            Rebuild();
        });
    }

    private void Rebuild()
    {
        var view = mView;
        if (view?.mPlayersGroup == null) return;
        // Every row goes back to the pool before the new list is built.
        var group = view.mPlayersGroup;
        // Runs from last to first so that a row leaving the group cannot shift those still to be
        // visited: three rows go 2, 1, 0.
        for (int i = group.Transform.ChildCount - 1; i >= 0; i--) VeTools.RecycleRes(group.Transform.GetChild(i).Owner);
        switch (mModel.mPlayersType)
        {
            case PlayersType.RoomPlayers:
                // Being in the room counts as online. The player's own row is not filtered out
                // here; PlayerItemMono hides Join, Add and Mute on it. ToArray gives the loop a
                // snapshot, so changes to the player list cannot disturb it.
                if (VePlayer.PlayerMgr.Inst()?.GetPlayers() is { } players)
                    foreach (var pl in players.ToArray())
                        if (pl.GetPlayerType() == VePlayer.PlayerType.RealPlayer) AddRow(pl.GetGuid(), true);
                break;
            case PlayersType.Friends:
                var friends = Friend.FriendMgr.Inst();
                if (friends?.GetFriendsList() is { } list)
                    foreach (var f in list)
                        if (f != null) AddRow(f.FriendPlayerId.ToString(), friends.isOnLine(f.FriendPlayerId.ToString()));
                break;
            case PlayersType.FindUser:
                // Until the display name is known the tab stays empty rather than showing a
                // nameless row.
                if (mModel.mFindGUID.Length > 0 && (Profile.ProfileMgr.Inst()?.GetDisplayName(mModel.mFindGUID).Length ?? 0) > 0)
                    AddRow(mModel.mFindGUID, false);
                break;
        }
        // Tabs are set from the model on each rebuild, not by the click, so they cannot disagree
        // with the rows above.
        SetTab(view.mRoomPlayersButton, mModel.mPlayersType == PlayersType.RoomPlayers);
        SetTab(view.mFriendsButton, mModel.mPlayersType == PlayersType.Friends);
        SetTab(view.mFindUserBtn, mModel.mPlayersType == PlayersType.FindUser);
        VeTools.SetObjActive(view.mFindUserRoot, mModel.mPlayersType == PlayersType.FindUser);
    }

    private void AddRow(string guid, bool online)
    {
        if (string.IsNullOrEmpty(guid) || mView?.mPlayersGroup == null) return;
        var row = VeTools.InstTemplateFromPool(mView.mPlayerItem);
        if (row == null) return;
        VeTools.AttachParent(row, mView.mPlayersGroup, true);
        row.SetActive(true);
        // Activation comes first, then Init writes this player's data over whatever the pooled row
        // last showed.
        row.GetComponent<PlayerItemMono>()?.Init(guid, online);
    }

    /// <summary>
    /// Finds the two looks by child name, so renaming "On" or "Off" in the template would silently
    /// stop the highlight from changing.
    /// </summary>
    private static void SetTab(Button? tab, bool chosen)
    {
        if (tab == null) return;
        tab.Owner.Find("On")?.SetActive(chosen);
        tab.Owner.Find("Off")?.SetActive(!chosen);
    }
}
