/*
 * Runs the profile dialog for one player, whose id arrives in Init and stays in the model. Refresh
 * is the centre: Init, binding and the message callbacks lead to it, and it rebuilds the model
 * from the managers, rewrites the view and ends in ShowFigure. Buttons change nothing directly;
 * most broadcast a message, and the page follows when an update message comes back. The live
 * figure needs a stage, which BindCallbacks opens before refreshing and UnBindCallbacks closes
 * again.
 */
using Msg;
using Vellio.Engine.UI;

namespace UI;

/// <summary>Any player's public face and the social actions on them; the own profile offers the name instead.</summary>
public sealed class ProfileController : BaseController<ProfileModel, ProfileView>
{
    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        // Without a parameter the id is empty: Send and ShowFigure then do nothing for it, and the
        // page does not count as the player's own.
        mModel.mGuid = para?.mStringParam1 ?? "";
        // The view may have been bound (and filled) before the player was known: fill it for that player.
        Refresh();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        // Friend messages refresh whoever is shown; the two below name a player and are filtered
        // by RefreshFor.
        AddEventCallback(MsgType.FriendsStatusUpdated, _ => Refresh());
        AddEventCallback(MsgType.FriendsInfoUpdated, _ => Refresh());
        AddEventCallback(MsgType.UserDataUpdate, p => RefreshFor(p.mStringParam1));
        AddEventCallback(MsgType.ProfileUpdate, p => RefreshFor(p.mStringParam1));
    }

    public string ShownGuid => mModel.mGuid;

    /// <summary>
    /// The single list of buttons and their actions, used for binding and unbinding alike. The
    /// actions read the model when clicked, not when bound, so they act on the right player even if
    /// bound before Init set the id.
    /// </summary>
    private (Button? button, Action action)[] Bindings(ProfileView v) =>
    [
        (v.mCloseBtn, () => VeTools.CloseDialog(DialogType.Profile)),
        (v.mJoin, () => Send(MsgType.JoinFriendRoom, mModel.mGuid)),
        (v.mAdd, () => Send(MsgType.AddFriend, mModel.mGuid)),
        (v.mRemove, () => Send(MsgType.RemoveFriend, mModel.mGuid)),
        (v.mMute, () => Send(MsgType.AddMutePlayer, mModel.mGuid)),
        (v.mUnMute, () => Send(MsgType.RemoveMutePlayer, mModel.mGuid)),
        (v.mAvatarFilter, () => Send(MsgType.AddFilterItem, mModel.mAvatarResID)),
        (v.mAvatarUnFilter, () => Send(MsgType.RemoveFilterItem, mModel.mAvatarResID)),
        (v.mNameSetting, () => VeTools.OpenDialog(DialogType.NameSetting)),
        (v.mHomePage, OnHomePage),
        (v.mIDCopyBtn, OnCopyID),
    ];

    private void OnCopyID()
    {
        if (mModel.mGuid.Length == 0) return;
        var world = GameRoot.GameContext.Current?.World;
        if (world == null) return;
        // The engine's clipboard: the system's in a window, the game's own without one.
        world.Input.Clipboard = mModel.mGuid;
        VeTools.ShowMessage("ID has been copied to clipboard", true, 3, true);
    }

    /// <summary>
    /// The delegates that were really bound. Bindings makes its lambdas anew on each call, and C#
    /// does not promise that such delegates compare equal, so unbinding needs these; null means
    /// nothing is bound.
    /// </summary>
    private Action[]? mHandlers;

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        var b = Bindings(mView);
        mHandlers = b.Select(x => x.action).ToArray();
        for (int i = 0; i < b.Length; i++) VeTools.BindUI(b[i].button, mHandlers[i]);
        // Has to come before Refresh, since ShowFigure gives up while there is no anchor.
        OpenStage();
        Refresh();
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null || mHandlers == null) return;
        var b = Bindings(mView);
        // Pairs by index, so Bindings must return the same order as when it was bound.
        for (int i = 0; i < b.Length; i++) VeTools.UnBindUI(b[i].button, mHandlers[i]);
        mHandlers = null;
        CloseStage();
    }

    // ---- the live figure ----

    private VePlayer.ShowPlayerStage? mStage;
    /// <summary>The player and avatar the figure was made for, so it is made again only when they change.</summary>
    private string mFigureGuid = "", mFigureAvatar = "";

    private void OpenStage()
    {
        // One stage at a time: a second call keeps the existing one.
        if (mView == null || mStage != null) return;
        mStage = VePlayer.ShowPlayerStage.Create(mView.World);
        mView.mAvatarParent = mStage.Anchor;
        if (mView.mAvatarView != null) mView.mAvatarView.Texture = mStage.Target;
    }

    private void CloseStage()
    {
        // The figure goes first, while the anchor it was created under still exists; the view then
        // lets go of the stage's texture before the stage is destroyed.
        ReleaseFigure();
        if (mView != null)
        {
            mView.mAvatarParent = null;
            if (mView.mAvatarView != null) mView.mAvatarView.Texture = null;
        }
        if (mStage is { IsAlive: true }) mStage.World.Destroy(mStage.Owner);
        mStage = null;
    }

    /// <summary>
    /// The figure of the shown player on the stage. It follows the player's saved avatar by itself; it is
    /// made again only for another player or when the avatar is hidden or shown again (made anew on every
    /// refresh, it blinked at each friend-status answer).
    /// </summary>
    private void ShowFigure()
    {
        if (mView?.mAvatarParent == null || mModel.mGuid.Length == 0) return;
        // The forced avatar is the default one in place of a hidden avatar; otherwise the saved one is followed.
        string forced = mModel.GetFilteredAvatarID() == mModel.mAvatarResID ? "" : mModel.GetFilteredAvatarID();
        // The remembered id is not enough: if the player manager no longer has the figure, it is
        // made again. For example, hiding the avatar of a shown player turns forced from "" into
        // the default id, which differs from mFigureAvatar and leads to a new figure.
        bool present = VePlayer.PlayerMgr.Inst()?.GetPlayer(mModel.mGuid, VePlayer.PlayerType.ShowPlayer) != null;
        if (present && mFigureGuid == mModel.mGuid && mFigureAvatar == forced) return;
        ReleaseFigure();
        var p = VeTools.GetMsgParam();
        // The old figure is already released and its id cleared, so the next refresh tries again.
        if (p == null) return;
        p.mIntParam1 = (int)VePlayer.PlayerType.ShowPlayer;
        p.mStringParam1 = mModel.mGuid;
        p.mStringParam2 = forced;
        p.mEngineObjectParam1 = mView.mAvatarParent;
        VeTools.BoardcastEvent(MsgType.CreatePlayer, p);
        mFigureGuid = mModel.mGuid;
        mFigureAvatar = forced;
    }

    private void ReleaseFigure()
    {
        if (mFigureGuid.Length == 0) return;
        var p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mIntParam1 = (int)VePlayer.PlayerType.ShowPlayer;
            // Uses the id the figure was made with, because the model may already name another
            // player.
            p.mStringParam1 = mFigureGuid;
            VeTools.BoardcastEvent(MsgType.ReleasePlayer, p);
        }
        mFigureGuid = mFigureAvatar = "";
    }

    private void RefreshFor(string guid)
    {
        // The local player's own data matters on other pages too: mute state, for one, is looked
        // up under the local id.
        if (guid == mModel.mGuid || guid == VeTools.GetMyGuid()) Refresh();
    }

    private void BuildModel()
    {
        var m = mModel;
        var profile = Profile.ProfileMgr.Inst();
        var data = UserData.UserDataMgr.Inst();
        // With either manager missing, the model keeps its earlier values.
        if (profile == null || data == null) return;
        m.mName = profile.GetDisplayName(m.mGuid);
        m.mGeographicalPosition = profile.GetGeographicalPosition(m.mGuid, true);
        m.mAvatarResID = data.GetUserDataString(m.mGuid, UserData.UserDataType.Avatar);
        m.mHomePageURL = data.GetUserDataString(m.mGuid, UserData.UserDataType.HomePage);
        m.mPortrait = profile.GetPortrait(m.mGuid);
    }

    private void Refresh()
    {
        var v = mView;
        if (v == null) return;
        BuildModel();
        var m = mModel;
        bool mine = m.IsMine();
        var me = VeTools.GetMyGuid();
        var data = UserData.UserDataMgr.Inst();
        // A missing manager counts as no: not a friend, not muted, not filtered.
        bool friend = Friend.FriendMgr.Inst()?.IsFriend(m.mGuid) == true;
        bool muted = data?.IsPlayerMuted(me, m.mGuid) == true;
        bool filtered = data?.IsItemFiltered(m.mAvatarResID) == true;
        bool defaultAvatar = m.mAvatarResID == UserData.UserDataMgr.DEFAULT_AVATAR;

        if (v.mIDText != null) v.mIDText.Text = VeTools.GetLocalize("ID:") + m.mGuid;
        if (v.mName != null) v.mName.Text = m.mName;
        if (v.mGeographicalPosition != null) v.mGeographicalPosition.Text = m.mGeographicalPosition;
        // Cleared first so that an earlier portrait does not stand in while the new one loads. The
        // callback compares the id captured here with the current one and drops a picture that
        // arrives after the page moved to another player.
        if (v.mPortrait != null) v.mPortrait.Texture = null;
        var shown = m.mGuid;
        VeTools.LoadPortrait(m.mPortrait, t => { if (mView?.mPortrait != null && mModel.mGuid == shown) mView.mPortrait.Texture = t; });
        // The default avatar gets neither button. Any other gets one of the two: hide while
        // unfiltered, show once filtered.
        VeTools.SetObjActive(v.mAvatarFilter, !defaultAvatar && !filtered);
        VeTools.SetObjActive(v.mAvatarUnFilter, !defaultAvatar && filtered);
        VeTools.SetObjActive(v.mAvatarBanned, filtered);
        if (v.mAvatarIDText != null) v.mAvatarIDText.Text = m.mAvatarResID;
        VeTools.SetObjActive(v.mMute, !mine && !muted);
        VeTools.SetObjActive(v.mUnMute, !mine && muted);
        VeTools.SetObjActive(v.mNameSetting, mine);
        VeTools.SetObjActive(v.mFriendRoot, !mine && friend);
        VeTools.SetObjActive(v.mStrangerRoot, !mine && !friend);
        VeTools.SetObjActive(v.mJoin, !mine);
        // The own player counts as online whatever the friend manager answers.
        bool online = Friend.FriendMgr.Inst()?.isOnLine(m.mGuid) == true || mine;
        VeTools.SetObjActive(v.mOnLine, online);
        VeTools.SetObjActive(v.mOffLine, !online);
        // The own button stays even with no address, since it leads to the setting.
        VeTools.SetObjActive(v.mHomePage, mine || m.mHomePageURL.Length > 0);
        ShowFigure();
    }

    /// <summary>The own page opens its setting; another player's opens only after the player agrees, and only as a web address.</summary>
    private void OnHomePage()
    {
        if (mModel.IsMine()) { VeTools.OpenDialog(DialogType.HomePageSetting); return; }
        var url = mModel.mHomePageURL;
        if (!VeTools.IsWebAddress(url))
        {
            VeTools.ShowMessage("URL should start with http:// or https://", true, 3, true);
            return;
        }
        // The address is held in a local, so the one shown in the question is the one opened, even
        // if a refresh changes the model meanwhile.
        VeTools.ShowMessageBox(VeTools.GetLocalize("Open this page?") + "\n" + url, () => VeTools.OpenWebPage(mModel.mName, url), VeTools.CloseMessageBox);
    }

    private static void Send(MsgType type, string s1)
    {
        // An empty id or avatar sends nothing, which covers clicks made before the player's data
        // is known.
        if (string.IsNullOrEmpty(s1)) return;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = s1;
        VeTools.BoardcastEvent(type, p);
    }
}
