/*
 * Drives the main menu: binds its buttons to actions, shows the local player's name and portrait,
 * and on each Update settles the fade, the AR button pair and the Draw switch. Most buttons go
 * through Woken, which restarts the idle timer before acting. Clicks on AR and Draw do not touch
 * the view; Update reads the camera and prop state and shows the matching button.
 */
using GameRoot;
using Msg;
using Vellio.Engine;

namespace UI;

/// <summary>The main menu over the lobby and rooms; it fades out after a few seconds without use.</summary>
public sealed class MenuController : BaseController<MenuModel, MenuView>
{
    public const int CAMERA_THIRD_PERSON = 1;
    public const int CAMERA_AR = 2;

    /// <summary>
    /// World time of the last wake, read from the same clock as Now, so the two can be subtracted.
    /// </summary>
    public float mLastWakeTime;
    public float mFadeOutTime = 5f;

    private static float Now => (float)(GameRoot.GameContext.Current?.World.Time.Time ?? 0);
    /// <summary>
    /// With no camera manager, or with VeCameraType.None, this counts as third person, so the menu
    /// shows AR as off.
    /// </summary>
    private static int CurrentCamera => VeCamera.CameraMgr.Inst()?.GetCameraType() is { } t && t != VeCamera.VeCameraType.None ? (int)t : CAMERA_THIRD_PERSON;

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        mLastWakeTime = Now;
        mView?.FadeIn();
        // Chat lines live in rooms only.
        mView?.mChat?.Owner.SetActive(VeTools.GetGameState() == GameState.Room);
        ShowProfile();
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        // The event can name any player; only the local player's own update redraws the chip.
        AddEventCallback(MsgType.ProfileUpdate, p => { if (p.mStringParam1 == VeTools.GetMyGuid()) ShowProfile(); });
    }

    private void ShowProfile()
    {
        if (mView == null) return;
        var me = VeTools.GetMyGuid();
        var wiring = GameContext.Current?.Wiring;
        mView.SetName(wiring?.DisplayNameOf?.Invoke(me) ?? "");
        var portrait = wiring?.PortraitOf?.Invoke(me);
        if (!string.IsNullOrEmpty(portrait)) VeTools.LoadPortrait(portrait, mView.SetPortrait);
    }

    /// <summary>
    /// Pairs a view getter with its handler. BindCallbacks and UnBindCallbacks match the two by
    /// index, so the order must not vary between calls.
    /// </summary>
    private (Func<MenuView, Vellio.Engine.UI.Button?> get, Action act)[] Bindings() =>
    [
        (v => v.mChat, () => Woken(() => VeTools.OpenDialog(DialogType.ChatInput))),
        (v => v.mAvatar, () => Woken(() => VeTools.OpenDialog(DialogType.Avatar))),
        (v => v.mProp, () => Woken(() => VeTools.OpenDialog(DialogType.Prop))),
        (v => v.mVip, () => Woken(() => VeTools.OpenDialog(DialogType.Shop))),
        (v => v.mFriend, () => Woken(() => VeTools.OpenDialog(DialogType.PlayersList))),
        (v => v.mNews, () => Woken(() => VeTools.OpenDialog(DialogType.News))),
        (v => v.mPortraitBtn, () => Woken(OpenOwnProfile)),
        (v => v.mARDisabled, () => Woken(SwitchCamera)),
        (v => v.mAREnabled, () => Woken(SwitchCamera)),
        (v => v.mTakeScreenshotAndPost, () => Woken(() => VeTools.Share(true))),
        (v => v.mWakeUp, () => Woken(() => { })),
        (v => v.mFeedback, () => VeTools.BoardcastEmptyEvent(MsgType.OpenFeeback)),
        (v => v.mLeave, () => Woken(AskLeave)),
        (v => v.mDrawOff, () => SetDrawSwitch(true)),
        (v => v.mDrawOn, () => SetDrawSwitch(false)),
    ];

    /// <summary>
    /// The delegates that were bound. C# does not promise equal delegates when the same lambda is
    /// evaluated twice, so unbinding passes these and not the ones from a new Bindings() call.
    /// </summary>
    private Action[]? mHandlers;

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        var b = Bindings();
        mHandlers = b.Select(x => x.act).ToArray();
        for (int i = 0; i < b.Length; i++) VeTools.BindUI(b[i].get(mView), mHandlers[i]);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null || mHandlers == null) return;
        var b = Bindings();
        for (int i = 0; i < b.Length; i++) VeTools.UnBindUI(b[i].get(mView), mHandlers[i]);
        // Makes a second unbind do nothing until the next bind.
        mHandlers = null;
    }

    public void WakeUp()
    {
        mLastWakeTime = Now;
        mView?.FadeIn();
    }

    private void Woken(Action a)
    {
        WakeUp();
        a();
    }

    private static void OpenOwnProfile()
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)DialogType.Profile;
        p.mStringParam1 = VeTools.GetMyGuid();
        VeTools.BoardcastEvent(MsgType.OpenDialog, p);
    }

    private static void SwitchCamera()
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        // A toggle: from AR (2) it asks for 1, from anything else for 2. The AR buttons change
        // only once CurrentCamera reports the new type.
        p.mIntParam1 = CurrentCamera == CAMERA_AR ? CAMERA_THIRD_PERSON : CAMERA_AR;
        VeTools.BoardcastEvent(MsgType.SwitchCamera, p);
    }

    private static void AskLeave() => VeTools.ShowMessageBox("Leave?", Leave, null);

    /// <summary>
    /// Leaves one level: from a room by event, from the lobby to sign-in. Other states do nothing.
    /// </summary>
    public static void Leave()
    {
        switch (VeTools.GetGameState())
        {
            case GameState.Room: VeTools.BoardcastEmptyEvent(MsgType.LeaveRoom); break;
            case GameState.Lobby: VeTools.GoToAuth(); break;
        }
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (mView == null) return;
        // Strictly greater: woken at 10 s with a 5 s limit, the menu is still shown at 15 s and
        // fades after it. FadeOut only clears the flag; the view then lowers the alpha over time.
        if (mView.mIsVisible && Now - mLastWakeTime > mFadeOutTime) mView.FadeOut();
        mView.SetAREnable(CurrentCamera == CAMERA_AR);
        var props = Prop.PropMgr.Inst();
        bool brush = props is { IsLive: true } && VeTools.GetGameState() == GameState.Room && props.HasMyProp();
        // When brush is false both Draw buttons hide, whatever the stored switch says; the && also
        // keeps props from being read while null.
        mView.SetDraw(brush, brush && props!.mDrawSwitch);
    }

    private static void SetDrawSwitch(bool on)
    {
        // Without a live prop manager the click is dropped.
        if (Prop.PropMgr.Inst() is { IsLive: true } props) props.mDrawSwitch = on;
    }
}
