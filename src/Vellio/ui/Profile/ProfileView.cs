using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

public sealed class ProfileModel : BaseModel
{
    public string mGuid = "";
    public string mName = "";
    public string mGeographicalPosition = "";
    public string mAvatarResID = "";
    public string mPortrait = "";
    public string mHomePageURL = "";

    /// <summary>The avatar to show: the default one in place of an avatar the local player has hidden.</summary>
    public string GetFilteredAvatarID() =>
        UserData.UserDataMgr.Inst()?.IsItemFiltered(mAvatarResID) == true ? UserData.UserDataMgr.DEFAULT_AVATAR : mAvatarResID;

    public bool IsMine() => mGuid.Length > 0 && string.Equals(mGuid, VeTools.GetMyGuid(), StringComparison.Ordinal);
}

public sealed class ProfileView : BaseView
{
    public Button? mCloseBtn, mJoin, mAdd, mRemove, mMute, mUnMute, mAvatarFilter, mAvatarUnFilter, mNameSetting, mHomePage, mIDCopyBtn;
    public Image? mJoinImg;
    public Label? mName, mGeographicalPosition, mAvatarIDText, mIDText;
    public RawImage? mPortrait;
    public SceneObject? mOnLine, mOffLine, mStrangerRoot, mFriendRoot, mAvatarBanned;
    /// <summary>Where the live figure stands (a stage made while the dialog is open) and the picture of it.</summary>
    public SceneObject? mAvatarParent;
    public RawImage? mAvatarView;
}
