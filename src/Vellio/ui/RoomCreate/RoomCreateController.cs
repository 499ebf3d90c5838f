/*
 * Collects the choices for a new room and hands them on as a CreateRoom message instead of
 * creating the room itself. Init takes the level type from the opening message and resets the
 * controls, and OnConfirm reads those controls back, so the view holds the player's choices until
 * the button is pressed. BindCallbacks and UnBindCallbacks must list the same handlers.
 */
using Level;
using Msg;
using VeRoom;

namespace UI;

/// <summary>Asks for a room's name, size and privacy, and creates it.</summary>
public sealed class RoomCreateController : BaseController<RoomCreateModel, RoomCreateView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // Uses the slot that RoomMenuController.OpenWithLevelType fills; without a message the
        // room is a chat room.
        mModel.mLevelType = para?.mIntParam2 ?? (int)LevelType.Chat;
        if (mView == null) return;
        // The pooled view shows what the last player typed and chose: start afresh.
        mView.mPrivateRoom?.SetTurnOn(false);
        if (mView.mRoomName != null) mView.mRoomName.Text = "";
        // Option 0 is the largest size, so a fresh dialog offers 6 players.
        mView.mMaxPlayerNumber?.SetValueWithoutNotify(0);
        if (mView.mRoomNamePlaceHolder != null) mView.mRoomNamePlaceHolder.Text = RoomNames.DefaultRoomName(mModel.mLevelType);
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mConfirm, OnConfirm);
        VeTools.BindUI(mView.mClose, OnClose);
        VeTools.BindUI(mView.mPrivateRoomSwitch, OnSwapPrivate);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mConfirm, OnConfirm);
        VeTools.UnBindUI(mView.mClose, OnClose);
        VeTools.UnBindUI(mView.mPrivateRoomSwitch, OnSwapPrivate);
    }

    private void OnSwapPrivate() => mView?.mPrivateRoom?.SwapNode();

    /// <summary>The size a drop-down option stands for: the first option is the largest room.</summary>
    public static int MaxPlayersOf(int optionIndex) => RoomCreateView.MAX_PLAYER_NUMBER - optionIndex;

    private void OnConfirm()
    {
        if (mView == null) return;
        var name = mView.mRoomName?.Text.Trim() ?? "";
        if (name.Length == 0) name = RoomNames.DefaultRoomName(mModel.mLevelType);
        // Runs after the default name is filled in, so that name is checked too. A rejected name
        // sends nothing and leaves the dialog open.
        if (!VeTools.CheckDirtyWord(name)) return;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = name;
        // Option 0 gives 6 - 0 = 6 players and option 4 gives 6 - 4 = 2. Without a drop-down, 0 is
        // sent.
        p.mIntParam1 = mView.mMaxPlayerNumber != null ? MaxPlayersOf(mView.mMaxPlayerNumber.Value) : 0;
        // The message carries "public", the reverse of the switch: private on sends false, and a
        // missing switch sends true.
        p.mBoolParam1 = !(mView.mPrivateRoom?.mTurnOn ?? false);
        VeTools.BoardcastEvent(MsgType.CreateRoom, p);
    }

    private static void OnClose()
    {
        VeTools.CloseDialog(DialogType.RoomCreate);
        VeTools.OpenDialog(DialogType.RoomMenu);
    }
}
