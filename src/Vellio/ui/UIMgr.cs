/*
 * Turns UI messages into calls on one current Screen and keeps references into the UI root that
 * the screen's dialogs are placed under. Init requests the screen list and the root, whose
 * callbacks fill the fields; until then these are null, and the code that reads them checks for
 * that. GotoScreen replaces the current screen, while OpenDialog and CloseDialog are passed on to
 * it and do nothing when there is none. Update drives the screen, the Escape key, input on the
 * camera canvas and that canvas's camera.
 */
using System.Numerics;
using GameRoot;
using Msg;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>
/// Owns the UI root (camera and overlay canvases with their safe areas), the current screen
/// and, through it, the open dialogs; opens and closes dialogs by message.
/// </summary>
public sealed class UIMgr : BaseModule<UIMgr>
{
    public const string UI_ROOT_PATH = "UIs/UIRoot";

    public Screen? mCurScreen;
    /// <summary>
    /// Stays null until the request in Init delivers a list; OnGotoScreen then has no configuration
    /// to initialise a screen with.
    /// </summary>
    public ScreenConfigsList? mScreenConfigsList;
    public SceneObject? mUIRoot;
    public Canvas? mCavasCamera;
    public Canvas? mCavasOverlay;
    public SceneObject? mSafeAreaRootCamera;
    public SceneObject? mSafeAreaRootOverlay;
    public GraphicRaycaster? mCavasCameraGraphicRaycaster;

    /// <summary>Whether the realtime connection has finished, as the network module wires it; without it, not finished.</summary>
    private bool IsConnectFinished() => Game?.Wiring.IsConnectFinished?.Invoke() ?? false;

    public override void Init(string name)
    {
        base.Init(name);
        InitHaptics();
        VeTools.RequestRes(ScreenConfigsList.ASSET_PATH, Vector3.Zero, Quaternion.Identity, false, o =>
        {
            if (o is ScreenConfigsList list) mScreenConfigsList = list;
        });
        VeTools.RequestRes(UI_ROOT_PATH, Vector3.Zero, Quaternion.Identity, true, o =>
        {
            if (o is not SceneObject root) return;
            mUIRoot = root;
            // Keeps the root across scene loads, since the canvases and safe areas cached below
            // belong to it.
            root.World.KeepOnLoad(root);
            root.Transform.Position = new Vector3(0, -100, 0);
            // These paths repeat the object names given in UIRootTemplate; renaming one there
            // leaves the matching field null here.
            mSafeAreaRootCamera = root.Find("CanvasCamera/SafeArea");
            mSafeAreaRootOverlay = root.Find("CanvasOverlay/SafeArea");
            var cam = root.Find("CanvasCamera");
            mCavasCameraGraphicRaycaster = cam?.GetComponent<GraphicRaycaster>();
            mCavasCamera = cam?.GetComponent<Canvas>();
            mCavasOverlay = root.Find("CanvasOverlay")?.GetComponent<Canvas>();
        });
    }

    protected override void InitEventCallbacks()
    {
        AddEventCallback(MsgType.GotoScreen, OnGotoScreen);
        AddEventCallback(MsgType.OpenDialog, OnOpenDialog);
        AddEventCallback(MsgType.CloseDialog, OnCloseDialog);
        AddEventCallback(MsgType.AfterEnterState, _ => InitHaptics());
    }

    // Desktop machines have no haptics service.
    private static void InitHaptics() { }

    /// <summary>
    /// Scratch list for the camera search in Update, emptied after use so that it holds no
    /// references to cameras between searches.
    /// </summary>
    private readonly List<Camera> mCameras = new();

    public override void Update(float delta)
    {
        base.Update(delta);
        mCurScreen?.Update(delta);
        // The screen is tested again because its own Update may have led to a change of
        // mCurScreen.
        if (mCurScreen != null && Game?.World.Input.GetKeyDown(Raylib_cs.KeyboardKey.Escape) == true) OnEscape(mCurScreen);
        if (mCavasCameraGraphicRaycaster != null && mCavasCameraGraphicRaycaster.IsAlive)
        {
            // The camera canvas takes pointer input during login, before any connection exists,
            // and otherwise only once the connection has finished.
            bool enable = VeTools.GetGameState() == GameState.Login || IsConnectFinished();
            if (mCavasCameraGraphicRaycaster.Enabled != enable) mCavasCameraGraphicRaycaster.Enabled = enable;
        }
        // The pattern matches both a missing camera and one that is no longer alive, so a
        // destroyed camera is replaced. If no main camera is found the result is null and the
        // search runs again on the next update.
        if (mCavasCamera != null && mCavasCamera.IsAlive && mCavasCamera.WorldCamera is not { IsAlive: true })
        {
            mCavasCamera.World.FindComponents(mCameras);
            mCavasCamera.WorldCamera = mCameras.Find(static c => c.IsMain);
            mCameras.Clear();
        }
    }

    public override void Release()
    {
        base.Release();
        mCurScreen?.Release();
        mCurScreen = null;
    }

    public Canvas? GetCavasCamera() => mCavasCamera;
    public Canvas? GetCavasOverlay() => mCavasOverlay;
    /// <summary>
    /// Any value other than Camera gives the overlay's safe area.
    /// </summary>
    public SceneObject? GetSafeAreaRoot(ScreenSapceType type) => type == ScreenSapceType.Camera ? mSafeAreaRootCamera : mSafeAreaRootOverlay;
    public bool IsDialogOpened(DialogType dt) => mCurScreen != null && mCurScreen.IsDialogOpened(dt);
    public Screen? GetCurScreen() => mCurScreen;

    /// <summary>
    /// Expects the ScreenType in mIntParam1. The old screen is released before the new one is
    /// created, and the new one becomes current before its Init, so code that Init calls already
    /// gets it from GetCurScreen.
    /// </summary>
    private void OnGotoScreen(MsgParam p)
    {
        if (mCurScreen != null)
        {
            mCurScreen.Release();
            mCurScreen = null;
        }
        var screen = new Screen();
        mCurScreen = screen;
        var sc = mScreenConfigsList?.GetScreenConfig((ScreenType)p.mIntParam1);
        // Without a configuration or the camera safe area the screen stays current but
        // uninitialised. The overlay area is passed on even when null.
        if (sc != null && mSafeAreaRootCamera != null) screen.Init(sc, mSafeAreaRootCamera, mSafeAreaRootOverlay);
    }

    private void OnOpenDialog(MsgParam p)
    {
        var dt = (DialogType)p.mIntParam1;
        // None is 0, so a message whose mIntParam1 is 0 is logged here instead of reaching the
        // screen.
        if (dt == DialogType.None) { VeLogger.LogError("UIMgr:OnOpenDialog dt is none"); return; }
        mCurScreen?.OpenDialog(dt, p);
    }

    private void OnCloseDialog(MsgParam p) => mCurScreen?.CloseDialog((DialogType)p.mIntParam1);

    /// <summary>Escape closes the top dialog; with none to close, it brings the menu up.</summary>
    private static void OnEscape(Screen screen)
    {
        if (screen.CloseTopDialog()) return;
        if (screen.Dialogs.FirstOrDefault(d => d.mDialogType == DialogType.Menu)?.mController is MenuController menu) menu.WakeUp();
    }
}
