namespace Permission;

/// <summary>The bridge to the other phone platform's permission services; on the desktop it does nothing.</summary>
public static class iOSPermission
{
    public static void OpenLocationServiceWithBlock(Action<bool>? returnBlock) { }
    public static void OpenMessageNotifciationServiceWithBlock(Action<bool>? returnBlock) { }
    public static void OpenCaptureDeviceServiceWithBlock(Action<bool>? returnBlock) { }
    public static void OpenAlbumServiceWithBlock(Action<bool>? returnBlock) { }
    public static void OpenRecordServiceWithBlock(Action<bool>? returnBlock) { }
    public static void OpenContactsServiceWithBolck(Action<bool>? returnBlock) { }
    public static void OpenCellularServiceWithBolck(Action<bool>? returnBlock) { }
    public static void OpenIPhoneSystemSetting() { }
}
