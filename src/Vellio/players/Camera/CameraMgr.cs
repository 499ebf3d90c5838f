/*
 * Keeps one camera mode and moves between the level's third-person controller and the AR view,
 * driven by broadcast messages. Every switch goes through SwitchCamera, which turns the
 * controller's camera on or off and tells the AR side through InitAR, ARJumpTo and ReleaseAR. When
 * AR needs a permission not yet decided, the switch stops there and Update polls for the answer,
 * then calls SwitchCamera again. Separately, a change of the main player's avatar re-aims the
 * controller at the new root and height.
 */
using System.Numerics;
using GameRoot;
using Msg;
using VeAvatars;
using Vellio.CharacterKit;
using VePlayer;

namespace VeCamera;

/// <summary>Which camera the player looks through.</summary>
public enum VeCameraType
{
    None = 0,
    ThirdPerson = 1,
    AR = 2,
}

/// <summary>
/// Follows the local avatar with the level's third-person camera, at an anchor height by the
/// avatar's body height, and switches between it and the AR camera.
/// </summary>
public sealed class CameraMgr : BaseModule<CameraMgr>
{
    public const float ANCHOR_HEIGHT_120 = 1.2f;
    public const float ANCHOR_HEIGHT_175 = 1.75f;

    public VeCameraType mCameraType = VeCameraType.None;
    public CameraController? mCameraController;

    public VeCameraType GetCameraType() => mCameraType;

    // A press of the AR switch that had to ask for the camera first: a yes carries it through.
    private bool mARWaitsForCamera;

    public override void Init(string name)
    {
        mCameraType = VeCameraType.None;
        base.Init(name);
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.SwitchCamera, p => SwitchCamera((VeCameraType)p.mIntParam1));
        AddEventCallback(MsgType.AfterEnterState, p =>
        {
            // Drops a wait begun in the previous state, so a yes that arrives after the state
            // change no longer opens AR.
            mARWaitsForCamera = false;
            if (p.mIntParam1 is (int)GameState.Lobby or (int)GameState.Room) SwitchCamera(VeCameraType.ThirdPerson);
        });
        AddEventCallback(MsgType.MainPlayerAvatarChanged, _ => RefreshCharacter());
    }

    protected override void Clear()
    {
        base.Clear();
        VeTools.BoardcastEmptyEvent(MsgType.ReleaseAR);
    }

    public override void Update(float delta)
    {
        base.Update(delta);
        if (!mARWaitsForCamera) return;
        // A missing permission module counts as Denied, which ends the wait instead of polling
        // forever.
        var answer = Permission.PermissionMgr.Inst()?.mGotCapturePermission ?? Permission.PermissionResult.Denied;
        if (answer == Permission.PermissionResult.ShouldAsk) return;
        mARWaitsForCamera = false;
        if (answer == Permission.PermissionResult.Granted && mCameraType != VeCameraType.AR) SwitchCamera(VeCameraType.AR);
    }

    public override void Release()
    {
        base.Release();
        mCameraController = null;
    }

    /// <summary>The level's camera controller; taken again when the scene it lived in is gone.</summary>
    private CameraController? Controller()
    {
        // The cached controller serves only while alive; after that the level is asked again, and
        // the result may still be null, so callers check it.
        if (mCameraController is { IsAlive: true }) return mCameraController;
        mCameraController = Level.LevelMgr.Inst()?.mCameraController;
        return mCameraController;
    }

    private void RefreshCharacter()
    {
        var cc = Controller();
        if (cc == null) return;
        var me = PlayerMgr.Inst()?.GetMainPlayer();
        if (me == null) return;
        cc.Character = me.GetControllerRoot();
        // Only Height120 gets 1.2; any other value falls to 1.75.
        float h = me.GetAvatarHeightType() == AvatarHeightType.Height120 ? ANCHOR_HEIGHT_120 : ANCHOR_HEIGHT_175;
        cc.AnchorOffset = new Vector3(0, h, 0);
    }

    public void SwitchCamera(VeCameraType t)
    {
        // Asking for the current mode does nothing, so InitAR and ReleaseAR are not sent again.
        // None has no case below and leaves the mode as it is.
        if (t == mCameraType) return;
        switch (t)
        {
            case VeCameraType.AR:
            {
                // The out argument writes the wait flag: true only when the user is being asked,
                // false on a grant or refusal. In editor mode the check is skipped and the flag
                // keeps its value.
                if (!VeTools.IsEditorMode() && !CameraPermitted(out mARWaitsForCamera)) return;
                // Set only past the permission gate; a refusal keeps the old mode, so a later
                // press is not stopped by the same-mode check.
                mCameraType = VeCameraType.AR;
                var root = PlayerMgr.Inst()?.GetMainPlayer()?.GetControllerRoot();
                if (Controller() == null || root == null) return;
                EnableControllerCamera(false);
                VeTools.BoardcastEmptyEvent(MsgType.InitAR);
                var p = VeTools.GetMsgParam();
                if (p == null) return;
                p.mEngineObjectParam1 = root.Transform;
                p.mBoolParam1 = false;
                VeTools.BoardcastEvent(MsgType.ARJumpTo, p);
                return;
            }
            case VeCameraType.ThirdPerson:
                mCameraType = VeCameraType.ThirdPerson;
                VeTools.BoardcastEmptyEvent(MsgType.ReleaseAR);
                EnableControllerCamera(true);
                return;
        }
    }

    /// <summary>The camera permission: refused asks for the settings, never asked asks (and a yes switches).</summary>
    private static bool CameraPermitted(out bool asking)
    {
        asking = false;
        var permissions = Permission.PermissionMgr.Inst();
        if (permissions == null)
        {
            VeLogger.LogError("CameraMgr: no permissions module; the AR view stays off");
            VeTools.ShowMessage("Please authorize Camera", true, 3f, true);
            return false;
        }
        switch (permissions.mGotCapturePermission)
        {
            case Permission.PermissionResult.Granted:
                return true;
            case Permission.PermissionResult.Denied:
                VeTools.ShowMessageBox("Please authorize Camera", permissions.OpenSystemSetting, permissions.OpenSystemSetting);
                return false;
            // Not decided yet: the caller gets false now, and asking lets Update finish the switch
            // once the answer is Granted.
            default:
                asking = true;
                permissions.OpenCaptureDeviceServiceWithBlock();
                return false;
        }
    }

    private void EnableControllerCamera(bool on)
    {
        var cc = Controller();
        if (cc == null) return;
        cc.CameraEnabled = on;
        var fader = cc.Owner.GetComponent<ObjectFader>();
        if (fader == null) return;
        // Fades are cleared in both directions, before the fader's own state changes.
        fader.TurnOffAllFades();
        fader.Enabled = on;
    }
}
