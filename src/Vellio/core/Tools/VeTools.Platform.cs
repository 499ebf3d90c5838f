using System.Runtime.InteropServices;

public static partial class VeTools
{
    /// <summary>The store the game's purchases go through, by the name analytics and feedback record: the desktop store.</summary>
    public const string APP_STORE = "DesktopStore";

    public static string GetAppStore() => APP_STORE;

    /// <summary>What the game runs on, as far as a desktop says: the system and the processor.</summary>
    public static string GetDeviceModel() => RuntimeInformation.OSDescription + " " + RuntimeInformation.OSArchitecture;
}
