using FlashCap;
using GameRoot;
using Vellio.Engine;

namespace AR;

/// <summary>A camera device of this machine: its id (the V4L2 device path) and the name it gives itself.</summary>
public readonly record struct ARCameraDevice(string Id, string Name);

/// <summary>The camera devices of this machine, as the AR view and the settings see them.</summary>
public interface IARCameraDevices
{
    IReadOnlyList<ARCameraDevice> List();
}

/// <summary>The webcams the capture library finds (V4L2 devices).</summary>
public sealed class CaptureCameraDevices : IARCameraDevices
{
    public IReadOnlyList<ARCameraDevice> List()
    {
        try
        {
            return new CaptureDevices().EnumerateDescriptors()
                .Where(d => d.DeviceType == DeviceTypes.V4L2 && d.Identity != null)
                .Select(d => new ARCameraDevice(d.Identity!.ToString() ?? "", string.IsNullOrWhiteSpace(d.Name) ? d.Identity!.ToString() ?? "" : d.Name))
                .Where(d => d.Id.Length > 0)
                .ToList();
        }
        catch (Exception e)
        {
            VeLogger.LogError("ARCameraChoice: the camera devices could not be listed: " + e.Message);
            return [];
        }
    }
}

/// <summary>
/// Which camera the AR view opens, kept in this install's settings: a device by id, "none" (the shipped clip), or
/// nothing stored (the first camera found). A chosen camera that is not connected is said so, and the clip shows.
/// </summary>
public static class ARCameraChoice
{
    public const string SETTING = "ARCamera";
    public const string SETTING_NAME = "ARCameraName";
    public const string NONE = "none";

    /// <summary>What the AR view does with a choice and the devices there are.</summary>
    public readonly record struct Decision(string? Device, string? Tell, string Why);

    /// <summary>The game's device list (a fake one set on the game in tests), else the capture library's.</summary>
    public static IARCameraDevices Devices(GameContext? game) =>
        game?.GetOrCreate<IARCameraDevices>(_ => new CaptureCameraDevices()) ?? new CaptureCameraDevices();

    /// <summary>The stored choice: a device id, <see cref="NONE"/>, or null when the player chose nothing.</summary>
    public static string? Read(StoredSettings settings) =>
        settings.HasKey(SETTING) && settings.GetString(SETTING) is { Length: > 0 } id ? id : null;

    /// <summary>The name the chosen device had when it was chosen (shown while it is not connected).</summary>
    public static string ReadName(StoredSettings settings) => settings.GetString(SETTING_NAME);

    /// <summary>Keeps the choice; false (the choice holds for this run) when it could not be written.</summary>
    public static bool Store(StoredSettings settings, string id, string name)
    {
        settings.SetString(SETTING, id);
        settings.SetString(SETTING_NAME, name);
        try { settings.Save(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            VeLogger.LogError("ARCameraChoice: the camera choice was not saved: " + e.Message);
            return false;
        }
    }

    public static Decision Decide(string? wanted, IReadOnlyList<ARCameraDevice> devices)
    {
        if (wanted == NONE) return new(null, null, "no camera chosen in the settings");
        if (wanted == null)
            return devices.Count > 0 ? new(devices[0].Id, null, "the first camera") : new(null, null, "no camera device found");
        foreach (var d in devices)
            if (string.Equals(d.Id, wanted, StringComparison.Ordinal)) return new(d.Id, null, "the chosen camera");
        return new(null, ARWebcam.MISSING_TEXT, $"the chosen camera {wanted} is not connected");
    }
}
