using GameRoot;

// A stand-in for the permissions module until it arrives from its own branch; it has only what
// the camera switch uses, under the same names, and goes when that module is merged.
namespace Permission;

public enum PermissionResult
{
    Denied = 0,
    Granted = 1,
    ShouldAsk = 2,
}

public sealed class PermissionMgr : BaseModule<PermissionMgr>
{
    public PermissionResult mGotCapturePermission = PermissionResult.ShouldAsk;

    /// <summary>Asks for the camera; the desktop has no system prompt, so the answer (allowed) comes back at once.</summary>
    public void OpenCaptureDeviceServiceWithBlock() => OpenCaptureDeviceServiceWithBlock_Callback(true);

    public void OpenCaptureDeviceServiceWithBlock_Callback(bool bEnable) =>
        mGotCapturePermission = bEnable ? PermissionResult.Granted : PermissionResult.Denied;

    /// <summary>The application's page of the system settings; the desktop has none to open.</summary>
    public void OpenSystemSetting() => VeLogger.LogError("PermissionMgr: no system settings page to open on this platform");
}
