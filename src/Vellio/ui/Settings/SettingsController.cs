using AR;
using GameRoot;
using Localization;
using Permission;

namespace UI;

/// <summary>
/// The game's own settings: the player allows or refuses the microphone and the camera here
/// (the place a refused feature sends the player to). Each switch keeps the answer on the device at once.
/// The AR view's camera is picked among the devices found (or none: the recorded room), kept for this install.
/// </summary>
public sealed class SettingsController : BaseController<SettingsModel, SettingsView>
{
    public const string ALLOWED = "Allowed";
    public const string NOT_ALLOWED = "Not allowed";
    public const string NOT_ASKED = "Not asked yet";
    public const string NO_CAMERA = "No camera: a recorded room";
    public const string NOT_CONNECTED = "{0} (not connected)";

    // The device id behind each option of the AR camera's drop-down.
    private readonly List<string> mCameraIds = new();

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mMicrophoneSwitch, OnMicrophoneSwitch);
        VeTools.BindUI(mView.mCameraSwitch, OnCameraSwitch);
        VeTools.BindUI(mView.mARCamera, OnARCamera);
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
        VeTools.UnBindUI(mView.mARCamera, OnARCamera);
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
        ShowCameras();
    }

    /// <summary>The cameras found, a chosen one that is not connected (said so), and no camera; the choice in force selected.</summary>
    private void ShowCameras()
    {
        var dropdown = mView?.mARCamera;
        var game = GameContext.Current;
        if (dropdown == null || game == null) return;
        var settings = game.World.Settings;
        var devices = ARCameraChoice.Devices(game).List();
        string? wanted = ARCameraChoice.Read(settings);
        var options = new List<string>();
        mCameraIds.Clear();
        foreach (var d in devices)
        {
            mCameraIds.Add(d.Id);
            // Two cameras of one make are told apart by their device.
            options.Add(devices.Count(o => o.Name == d.Name) > 1 ? $"{d.Name} ({d.Id})" : d.Name);
        }
        if (wanted != null && wanted != ARCameraChoice.NONE && !mCameraIds.Contains(wanted))
        {
            mCameraIds.Add(wanted);
            var name = ARCameraChoice.ReadName(settings);
            options.Add(VeTools.GetLocalize(NOT_CONNECTED).Replace("{0}", name.Length > 0 ? name : wanted, StringComparison.Ordinal));
        }
        mCameraIds.Add(ARCameraChoice.NONE);
        options.Add(NO_CAMERA);
        dropdown.ClearOptions();
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(wanted == null ? 0 : mCameraIds.IndexOf(wanted));
        (dropdown.Owner.GetComponent<LocalizeDropdown>() ?? dropdown.Owner.AddComponent<LocalizeDropdown>()).OnLocalize();
    }

    public void OnARCamera(int index)
    {
        var game = GameContext.Current;
        if (game == null || index < 0 || index >= mCameraIds.Count) return;
        string id = mCameraIds[index];
        if (id == ARCameraChoice.Read(game.World.Settings)) return;
        var device = ARCameraChoice.Devices(game).List().FirstOrDefault(d => d.Id == id);
        ARCameraChoice.Store(game.World.Settings, id, device.Name ?? "");
        ShowCameras();
    }

    private static void Show(PermissionResult r, OnOffSwapper? swapper, Vellio.Engine.UI.Label? state)
    {
        swapper?.SetTurnOn(r == PermissionResult.Granted);
        // A term: the label's translating component shows it in the player's language, also after a change.
        VeTools.SetText(state, r switch
        {
            PermissionResult.Granted => ALLOWED,
            PermissionResult.Denied => NOT_ALLOWED,
            _ => NOT_ASKED,
        });
    }

    private void OnClose() => VeTools.CloseDialog(DialogType.Settings);
}
