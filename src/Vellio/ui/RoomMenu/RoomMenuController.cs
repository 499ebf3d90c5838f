using Level;
using Msg;

namespace UI;

/// <summary>The two kinds of room the lobby offers; each opens the list of its rooms.</summary>
public sealed class RoomMenuController : BaseController<RoomMenuModel, RoomMenuView>
{
    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        VeTools.BindUI(mView?.mChatRoom, OnChatRoom);
        VeTools.BindUI(mView?.mGameRoom, OnGameRoom);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        VeTools.UnBindUI(mView?.mChatRoom, OnChatRoom);
        VeTools.UnBindUI(mView?.mGameRoom, OnGameRoom);
    }

    private void OnChatRoom() => OpenWithLevelType(DialogType.RoomSelect, LevelType.Chat);
    private void OnGameRoom() => OpenWithLevelType(DialogType.RoomSelect, LevelType.CommunityDefend);

    /// <summary>Opens a room dialog for one level type (the dialogs read it from the second int slot).</summary>
    public static void OpenWithLevelType(DialogType dialog, LevelType levelType) => OpenWithLevelType(dialog, (int)levelType);

    public static void OpenWithLevelType(DialogType dialog, int levelType)
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)dialog;
        p.mIntParam2 = levelType;
        VeTools.BoardcastEvent(MsgType.OpenDialog, p);
    }
}
