using Permission;

namespace UI;

/// <summary>
/// The game's own settings: the player allows or refuses the microphone and the camera here
/// (the place a refused feature sends the player to). Each switch keeps the answer on the device at once.
/// </summary>
public sealed class SettingsController : BaseController<SettingsModel, SettingsView>
{
    public const string ALLOWED = "Allowed";
    public const string NOT_ALLOWED = "Not allowed";
    public const string NOT_ASKED = "Not asked yet";

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mMicrophoneSwitch, OnMicrophoneSwitch);
        VeTools.BindUI(mView.mCameraSwitch, OnCameraSwitch);
        VeTools.BindUI(mView.mOK, OnClose);
        VeTools.BindUI(mView.mClose, OnClose);
        Show();
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mMicrophoneSwitch, OnMicrophoneSwitch);
        VeTools.UnBindUI(mView.mCameraSwitch, OnCameraSwitch);
        VeTools.UnBindUI(mView.mOK, OnClose);
        VeTools.UnBindUI(mView.mClose, OnClose);
    }

    private static DesktopPermissions? System() => PermissionMgr.Inst()?.GetSystem();

    public void OnMicrophoneSwitch() => Flip(PermissionNames.RECORD);
    public void OnCameraSwitch() => Flip(PermissionNames.CAMERA);

    private void Flip(string permission)
    {
        var system = System();
        if (system == null) return;
        system.Store(permission, system.Read(permission) != PermissionResult.Granted);
        Show();
    }

    private void Show()
    {
        if (mView == null) return;
        var system = System();
        Show(system?.Read(PermissionNames.RECORD) ?? PermissionResult.ShouldAsk, mView.mMicrophone, mView.mMicrophoneState);
        Show(system?.Read(PermissionNames.CAMERA) ?? PermissionResult.ShouldAsk, mView.mCamera, mView.mCameraState);
    }

    private static void Show(PermissionResult r, OnOffSwapper? swapper, Vellio.Engine.UI.Label? state)
    {
        swapper?.SetTurnOn(r == PermissionResult.Granted);
        VeTools.SetText(state, r switch
        {
            PermissionResult.Granted => ALLOWED,
            PermissionResult.Denied => NOT_ALLOWED,
            _ => NOT_ASKED,
        });
    }

    private void OnClose() => VeTools.CloseDialog(DialogType.Settings);
}
