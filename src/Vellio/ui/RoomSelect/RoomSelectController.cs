/*
 * Lists the rooms whose level type matches the one the dialog was opened with. Init, the
 * RoomListUpdate event and a change of sort option all lead to Refresh, which rebuilds mRoomList
 * from the net manager, sorts it and updates the list view. The list then asks OnGetItemByIndex
 * for rows, which reads mRoomList by index. Joining and creating are only requested here, through
 * broadcast messages.
 */
using Level;
using Msg;
using Vellio.Engine.UI;
using Vellio.Realtime.Client;
using VeNet;
using VeRoom;

namespace UI;

/// <summary>The joinable rooms of one level type, with quick play and room creation.</summary>
public sealed class RoomSelectController : BaseController<RoomSelectModel, RoomSelectView>
{
    /// <summary>
    /// True only between BindCallbacks and UnBindCallbacks, while the list has its provider;
    /// Refresh leaves the list view alone otherwise.
    /// </summary>
    private bool mListInitialised;

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        mModel.mLevelType = para?.mIntParam2 ?? (int)LevelType.Chat;
        NetMgr.Inst()?.SetLevelType(mModel.mLevelType);
        if (mView != null)
        {
            // A level type other than CommunityDefend gets the chat title, though Refresh still
            // filters by the exact number.
            bool chat = mModel.mLevelType != (int)LevelType.CommunityDefend;
            VeTools.SetText(mView.mTitle, chat ? "Chat Room" : "Game Room");
            if (mView.mTitleIcon != null) mView.mTitleIcon.Icon = chat ? "chat" : "shield";
        }
        Refresh();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.RoomListUpdate, _ => Refresh());
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mClose, OnClose);
        VeTools.BindUI(mView.mSortOption, OnSortChanged);
        VeTools.BindUI(mView.mJoinRandomRoom, OnJoinRandomRoom);
        VeTools.BindUI(mView.mCreateRoom, OnCreateRoom);
        var list = mView.mLoopListView;
        if (list == null) return;
        // The name must equal the one OnGetItemByIndex passes to NewListItem.
        if (mView.mRoomSelectItem != null) list.RegisterItemTemplate(RoomSelectItemMono.ITEM_NAME, mView.mRoomSelectItem);
        list.ItemProvider = OnGetItemByIndex;
        list.SetListItemCount(0);
        mListInitialised = true;
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mClose, OnClose);
        VeTools.UnBindUI(mView.mSortOption, OnSortChanged);
        VeTools.UnBindUI(mView.mJoinRandomRoom, OnJoinRandomRoom);
        VeTools.UnBindUI(mView.mCreateRoom, OnCreateRoom);
        if (mView.mLoopListView != null)
        {
            // The pooled view outlives this controller: its list must not call back into it.
            mView.mLoopListView.SetListItemCount(0);
            mView.mLoopListView.ItemProvider = null;
        }
        mListInitialised = false;
    }

    /// <summary>The rooms of this dialog's level type, in the order the sort option asks for.</summary>
    public void Refresh()
    {
        var rooms = mModel.mRoomList;
        rooms.Clear();
        var infos = NetMgr.Inst()?.GetRoomInfos();
        if (infos != null)
            foreach (var info in infos)
                if (RoomProps.LevelTypeOf(info.CustomProperties) == mModel.mLevelType) rooms.Add(info);
        // The drop-down's index is cast straight to the enum, so the template's options must
        // follow the enum's values. A missing drop-down means 0, by player count. Sorting comes
        // before the list update because rows are fetched by index.
        Sort(rooms, (ROOM_SORT_OPTION)(mView?.mSortOption?.Value ?? 0));
        if (mListInitialised && mView?.mLoopListView != null)
        {
            mView.mLoopListView.SetListItemCount(rooms.Count, false);
            mView.mLoopListView.RefreshAllShownItem();
        }
        // Done even when the list is not set up, so the tip follows the room count alone.
        VeTools.SetObjActive(mView?.mNoRoomTip, rooms.Count == 0);
    }

    /// <summary>Fullest or largest first, or by name; rooms that tie keep the lobby's order.</summary>
    public static void Sort(List<RoomInfo> rooms, ROOM_SORT_OPTION option)
    {
        // LINQ ordering is stable: rooms A, B, C with 2, 5 and 2 players become B, A, C. A room
        // without a name sorts as an empty string, and an unknown option leaves the order as it
        // is.
        IEnumerable<RoomInfo> sorted = option switch
        {
            ROOM_SORT_OPTION.ByCurrentPlayerCount => rooms.OrderByDescending(r => r.PlayerCount),
            ROOM_SORT_OPTION.ByMaxPlayerCount => rooms.OrderByDescending(r => r.MaxPlayers),
            ROOM_SORT_OPTION.ByName => rooms.OrderBy(r => RoomProps.NameOf(r.CustomProperties) ?? "", StringComparer.CurrentCultureIgnoreCase),
            _ => rooms,
        };
        // The query is lazy and reads from rooms itself, so it must be copied out before rooms is
        // cleared; otherwise nothing would be left to add back.
        var copy = sorted.ToList();
        rooms.Clear();
        rooms.AddRange(copy);
    }

    private RectTransform? OnGetItemByIndex(RecyclingList list, int index)
    {
        if (mView == null || !mView.IsAlive) return null;
        var rooms = mModel.mRoomList;
        if (index < 0 || index >= rooms.Count) return null;
        var info = rooms[index];
        // mRoomList dates from the last Refresh, and a room may have been marked as removed since;
        // it gets no row.
        if (info.RemovedFromList) return null;
        var item = list.NewListItem(RoomSelectItemMono.ITEM_NAME);
        item?.Owner.GetComponent<RoomSelectItemMono>()?.SetRoomInfo(info);
        return item;
    }

    /// <summary>
    /// The index is ignored because Refresh reads the drop-down itself.
    /// </summary>
    private void OnSortChanged(int _) => Refresh();

    private void OnJoinRandomRoom()
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        // This message carries the level type in the first int slot, unlike the dialog messages,
        // which use the second.
        p.mIntParam1 = mModel.mLevelType;
        VeTools.BoardcastEvent(MsgType.JoinRandomRoom, p);
    }

    /// <summary>
    /// Passes the level type on, so the new room is of the kind listed here.
    /// </summary>
    private void OnCreateRoom() => RoomMenuController.OpenWithLevelType(DialogType.RoomCreate, mModel.mLevelType);

    private static void OnClose()
    {
        VeTools.CloseDialog(DialogType.RoomSelect);
        VeTools.OpenDialog(DialogType.RoomMenu);
    }
}
