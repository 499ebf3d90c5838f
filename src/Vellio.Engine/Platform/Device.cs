namespace Vellio.Engine;

/// <summary>Facts of this install and machine.</summary>
public static class Device
{
    /// <summary>An id created once for this install and kept in the data folder.</summary>
    public static string GetInstallId(UserPaths paths)
    {
        string file = Path.Combine(paths.DataDir, "install-id");
        try
        {
            if (File.Exists(file))
            {
                var id = File.ReadAllText(file).Trim();
                if (id.Length >= 16) return id;
            }
        }
        catch (IOException e) { EngineLog.Warning($"install id unreadable, making a new one: {e.Message}"); }
        string fresh = Guid.NewGuid().ToString("N");
        File.WriteAllText(file, fresh);
        return fresh;
    }

    /// <summary>True when a windowing display is reachable (raylib would crash without one).</summary>
    public static bool HasDisplay() =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
}
