/*
 * Shows one player in a pooled row and turns its button clicks into broadcast messages.
 * PlayersListController calls Init for each row it places, and Init reads friendship, mute state,
 * room presence, name and portrait from their managers. The clicks change nothing in the row
 * itself: they send mGuid, and the row looks different only after a later Init.
 */
using Msg;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>One player of the list: portrait, name, online state, and what can be done with that player.</summary>
public sealed class PlayerItemMono : Component
{
    public RawImage? mPortraitRawImage;
    public Button? mPortraitBtn;
    public Label? mNameText;
    public SceneObject? mOnLine, mOffLine;
    public Button? mJoin;
    public Image? mJoinImg;
    public Button? mAdd, mRemove, mMute, mUnMute;
    public SceneObject? mMutedRoot, mStrangerRoot, mAppFriendRoot;

    public string mGuid = "";
    public string mName = "";
    public string mAvatarResID = "";

    public void Init(string guid, bool online)
    {
        // Checked before anything is written, so a row lacking one of these widgets stays as it
        // was, mGuid included.
        if (mPortraitRawImage == null || mNameText == null || mOnLine == null || mOffLine == null
            || mStrangerRoot == null || mAppFriendRoot == null || mJoin == null || mJoinImg == null) return;
        mGuid = guid;
        var me = VeTools.GetMyGuid();
        bool own = string.Equals(guid, me, StringComparison.Ordinal);
        bool friend = Friend.FriendMgr.Inst()?.IsFriend(guid) == true;
        bool muted = UserData.UserDataMgr.Inst()?.IsPlayerMuted(me, guid) == true;
        bool inMyRoom = VePlayer.PlayerMgr.Inst()?.GetPlayer(guid, VePlayer.PlayerType.RealPlayer) != null;

        mName = Profile.ProfileMgr.Inst()?.GetDisplayName(guid) ?? "";
        mAvatarResID = UserData.UserDataMgr.Inst()?.GetUserDataString(guid, UserData.UserDataType.Avatar) ?? "";
        mNameText.Text = mName;
        mOnLine.SetActive(online);
        mOffLine.SetActive(!online);
        mAppFriendRoot.SetActive(friend);
        mStrangerRoot.SetActive(!friend);
        // Join is hidden on the player's own row but only disabled for someone already in the
        // room. A friend in the same room, not muted, thus shows a greyed Join, no Add, and Mute.
        mJoin.Owner.SetActive(!own);
        VeTools.SetButtonInteractable(mJoin, mJoinImg, !inMyRoom);
        VeTools.SetObjActive(mAdd, !own && !friend);
        VeTools.SetObjActive(mMute, !own && !muted);
        VeTools.SetObjActive(mMutedRoot, !own && muted);
        // A recycled row must not keep the previous player's picture while this one loads.
        mPortraitRawImage.Texture = null;
        var portrait = Profile.ProfileMgr.Inst()?.GetPortrait(guid) ?? "";
        // The portrait may arrive after the row was given to someone else. If "A" was asked for
        // and Init then ran for "B", mGuid no longer equals asked and A's picture is dropped.
        var asked = guid;
        VeTools.LoadPortrait(portrait, t => { if (mGuid == asked && mPortraitRawImage != null) mPortraitRawImage.Texture = t; });
    }

    /// <summary>
    /// Must mirror OnDisable handler for handler: rows are reused, so a bind without its unbind
    /// would stay on the button into the next use.
    /// </summary>
    protected override void OnEnable()
    {
        VeTools.BindUI(mPortraitBtn, OnPortrait);
        VeTools.BindUI(mJoin, OnJoin);
        VeTools.BindUI(mAdd, OnAdd);
        VeTools.BindUI(mRemove, OnRemove);
        VeTools.BindUI(mMute, OnMute);
        VeTools.BindUI(mUnMute, OnUnMute);
    }

    protected override void OnDisable()
    {
        VeTools.UnBindUI(mPortraitBtn, OnPortrait);
        VeTools.UnBindUI(mJoin, OnJoin);
        VeTools.UnBindUI(mAdd, OnAdd);
        VeTools.UnBindUI(mRemove, OnRemove);
        VeTools.UnBindUI(mMute, OnMute);
        VeTools.UnBindUI(mUnMute, OnUnMute);
    }

    /// <summary>
    /// Does not go through Send because OpenDialog also carries the dialog type, in mIntParam1.
    /// </summary>
    public void OnPortrait()
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)DialogType.Profile;
        p.mStringParam1 = mGuid;
        VeTools.BoardcastEvent(MsgType.OpenDialog, p);
    }

    /// <summary>
    /// The list closes even when mGuid is empty; only the join message is held back.
    /// </summary>
    public void OnJoin()
    {
        VeTools.CloseDialog(DialogType.PlayersList);
        if (mGuid.Length > 0) Send(MsgType.JoinFriendRoom);
    }

    public void OnAdd() => Send(MsgType.AddFriend);
    public void OnRemove() => Send(MsgType.RemoveFriend);
    public void OnMute() => Send(MsgType.AddMutePlayer);
    public void OnUnMute() => Send(MsgType.RemoveMutePlayer);

    private void Send(MsgType type)
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = mGuid;
        VeTools.BoardcastEvent(type, p);
    }
}
