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

    public bool IsMine() => mGuid.Length > 0 && string.Equals(mGuid, VeTools.GetMyGuid(), StringComparison.Ordinal);
}

public sealed class ProfileView : BaseView
{
    public Button? mCloseBtn, mJoin, mAdd, mRemove, mMute, mUnMute, mAvatarFilter, mAvatarUnFilter, mNameSetting, mHomePage, mIDCopyBtn;
    public Image? mJoinImg;
    public Label? mName, mGeographicalPosition, mAvatarIDText, mIDText;
    public RawImage? mPortrait;
    public SceneObject? mOnLine, mOffLine, mStrangerRoot, mFriendRoot, mAvatarBanned;
}
