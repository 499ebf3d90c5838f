/*
 * Keeps one field per permission with the last answer heard, so features can read a plain value
 * instead of asking the permission service. Answers arrive two ways: a silent batch check of
 * camera and microphone, run at start and when focus returns, and single requests, whose results
 * come back through the service's Answered callback. Both end in OnPermissionResult, which picks
 * the field by name. A request may return before the player has answered, so callers read the
 * field later rather than right after the call.
 */
using GameRoot;
using Msg;
using UI;

namespace Permission;

/// <summary>
/// The last known answer of the device for each permission. Camera and microphone are read at
/// start and again whenever the game regains focus; a feature asks for one permission when it
/// needs it, and the answer arrives through <see cref="OnPermissionResult"/>.
/// Features read the fields: <c>PermissionMgr.Inst()?.mGotRecordPermission</c>.
/// </summary>
public sealed class PermissionMgr : BaseModule<PermissionMgr>
{
    /// <summary>
    /// Fields start as ShouldAsk. The batch check fills only camera and microphone, so the others
    /// stay ShouldAsk until a request or callback sets them.
    /// </summary>
    public PermissionResult mGotLocationPermisstion = PermissionResult.ShouldAsk;
    public PermissionResult mGotMessageNotifciationPermission = PermissionResult.ShouldAsk;
    public PermissionResult mGotCapturePermission = PermissionResult.ShouldAsk;
    public PermissionResult mGotAlbumPermission = PermissionResult.ShouldAsk;
    public PermissionResult mGotRecordPermission = PermissionResult.ShouldAsk;
    public PermissionResult mGotContactsPermission = PermissionResult.ShouldAsk;
    public PermissionResult mGotCellularPermission = PermissionResult.ShouldAsk;

    /// <summary>
    /// These are the two permissions the player decides on, so their stored answers can change
    /// while the game runs.
    /// </summary>
    private static readonly string[] sStartPermissions = [PermissionNames.CAMERA, PermissionNames.RECORD];

    private DesktopPermissions? mSystem;

    /// <summary>The device's permission service this module asks.</summary>
    public DesktopPermissions? GetSystem() => mSystem;

    /// <summary>
    /// Answered is hooked before anything is requested, because Request reports only through it.
    /// Without a Game the module keeps no service, and the request methods then do nothing.
    /// </summary>
    public override void Init(string name)
    {
        base.Init(name);
        if (Game == null) return;
        mSystem = DesktopPermissions.Of(Game);
        mSystem.Answered = OnPermissionResult;
        AskStartPermissions();
    }

    protected override void InitEventCallbacks()
    {
        AddEventCallback(MsgType.FocusChange, OnFocusChange);
    }

    public override void Release()
    {
        // Delegates compare by target and method, so this clears the hook only while it still
        // points at this instance; a handler set later by another owner stays in place.
        if (mSystem != null && mSystem.Answered == (Action<string, PermissionResult>)OnPermissionResult) mSystem.Answered = null;
        base.Release();
    }

    private void OnFocusChange(MsgParam p)
    {
        // Only gaining focus triggers the read; losing it changes nothing.
        if (p.mBoolParam1) AskStartPermissions();
    }

    /// <summary>
    /// Check reads stored answers without prompting, so running it on each return of focus cannot
    /// open a dialog.
    /// </summary>
    private void AskStartPermissions() => mSystem?.Check(sStartPermissions, OnPermissionsResult);

    /// <summary>A multiple answer, handled pair by pair up to the shorter list.</summary>
    public void OnPermissionsResult(string[] permissions, PermissionResult[] results)
    {
        int n = Math.Min(permissions.Length, results.Length);
        for (int i = 0; i < n; i++) OnPermissionResult(permissions[i], results[i]);
    }

    /// <summary>Stores the answer in the field that follows that permission; other names change nothing.</summary>
    public void OnPermissionResult(string permission, PermissionResult result)
    {
        switch (permission)
        {
            case PermissionNames.LOCATION: mGotLocationPermisstion = result; break;
            case PermissionNames.MESSAGE_NOTIFICATION: mGotMessageNotifciationPermission = result; break;
            case PermissionNames.CAMERA: mGotCapturePermission = result; break;
            case PermissionNames.ALBUM: mGotAlbumPermission = result; break;
            case PermissionNames.RECORD: mGotRecordPermission = result; break;
            case PermissionNames.CONTACTS: mGotContactsPermission = result; break;
            case PermissionNames.CELLULAR: mGotCellularPermission = result; break;
        }
    }

    /// <summary>
    /// Location and contacts are answered Denied at once, album and cellular Granted; only camera
    /// and microphone can lead to a prompt.
    /// </summary>
    public void OpenLocationServiceWithBlock() => mSystem?.Request(PermissionNames.LOCATION);
    /// <summary>
    /// Sets the field directly, with no call to the service.
    /// </summary>
    public void OpenMessageNotifciationServiceWithBlock() => mGotMessageNotifciationPermission = PermissionResult.Granted;
    public void OpenCaptureDeviceServiceWithBlock() => mSystem?.Request(PermissionNames.CAMERA);
    public void OpenAlbumServiceWithBlock() => mSystem?.Request(PermissionNames.ALBUM);
    public void OpenRecordServiceWithBlock() => mSystem?.Request(PermissionNames.RECORD);
    public void OpenContactsServiceWithBolck() => mSystem?.Request(PermissionNames.CONTACTS);
    public void OpenCellularServiceWithBolck() => mSystem?.Request(PermissionNames.CELLULAR);

    /// <summary>The game's own settings, where the player changes the answers.</summary>
    public void OpenSystemSetting() => VeTools.OpenDialog(DialogType.Settings);

    private static PermissionResult Of(bool bEnable) => bEnable ? PermissionResult.Granted : PermissionResult.Denied;

    /// <summary>
    /// The callbacks write the field but not the stored setting, so for camera and microphone the
    /// next focus check replaces the value with the stored answer.
    /// </summary>
    public void OpenLocationServiceWithBlock_Callback(bool bEnable) => mGotLocationPermisstion = Of(bEnable);
    public void OpenMessageNotifciationServiceWithBlock_Callback(bool bEnable) => mGotMessageNotifciationPermission = Of(bEnable);
    public void OpenCaptureDeviceServiceWithBlock_Callback(bool bEnable) => mGotCapturePermission = Of(bEnable);
    public void OpenAlbumServiceWithBlock_Callback(bool bEnable) => mGotAlbumPermission = Of(bEnable);
    public void OpenRecordServiceWithBlock_Callback(bool bEnable) => mGotRecordPermission = Of(bEnable);
    public void OpenContactsServiceWithBolck_Callback(bool bEnable) => mGotContactsPermission = Of(bEnable);
    public void OpenCellularServiceWithBolck_Callback(bool bEnable) => mGotCellularPermission = Of(bEnable);
}
