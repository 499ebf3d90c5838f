namespace Permission;

/// <summary>The device permissions by the names the permission service knows them.</summary>
public static class PermissionNames
{
    public const string LOCATION = "android.permission.ACCESS_COARSE_LOCATION";
    // A name of the system's own: no request is made for it.
    public const string MESSAGE_NOTIFICATION = "android.permission.MessageNotifciation";
    public const string CAMERA = "android.permission.CAMERA";
    public const string ALBUM = "android.permission.WRITE_EXTERNAL_STORAGE";
    public const string RECORD = "android.permission.RECORD_AUDIO";
    public const string CONTACTS = "android.permission.READ_CONTACTS";
    public const string CELLULAR = "android.permission.INTERNET";
}
