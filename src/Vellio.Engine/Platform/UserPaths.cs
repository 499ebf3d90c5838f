namespace Vellio.Engine;

/// <summary>Where settings, logs and local data go: the given data folder, or the user's XDG folders.</summary>
public sealed class UserPaths
{
    public UserPaths(string? dataDir, string? runtimeDir = null)
    {
        RuntimeDir = !string.IsNullOrEmpty(runtimeDir) ? Path.GetFullPath(runtimeDir) : UserRuntimeDir();
        if (!string.IsNullOrEmpty(dataDir))
        {
            var root = Path.GetFullPath(dataDir);
            ConfigDir = Path.Combine(root, "config");
            DataDir = Path.Combine(root, "data");
            LogDir = Path.Combine(root, "logs");
            PicturesDir = Path.Combine(root, "pictures");
        }
        else
        {
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            string config = Env("XDG_CONFIG_HOME") ?? Path.Combine(home, ".config");
            string data = Env("XDG_DATA_HOME") ?? Path.Combine(home, ".local", "share");
            ConfigDir = Path.Combine(config, "vellio");
            DataDir = Path.Combine(data, "vellio");
            LogDir = Path.Combine(data, "vellio", "logs");
            // The user's pictures folder (XDG_PICTURES_DIR of user-dirs.dirs where set).
            var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            PicturesDir = string.IsNullOrEmpty(pictures) ? Path.Combine(home, "Pictures") : pictures;
        }
        Directory.CreateDirectory(ConfigDir);
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(LogDir);
    }

    public string ConfigDir { get; }
    public string DataDir { get; }
    public string LogDir { get; }
    /// <summary>Where pictures the player keeps go (shares): the user's pictures folder, or "pictures" of the given data folder. Made when first written to.</summary>
    public string PicturesDir { get; }
    /// <summary>Files the game may lose at any time (the picture of the last share).</summary>
    public string CacheDir => Path.Combine(DataDir, "cache");

    /// <summary>The folder for files that only live while a game runs: the given one, else the user's runtime folder.</summary>
    public string RuntimeDir { get; }

    private static string UserRuntimeDir()
    {
        var dir = Env("XDG_RUNTIME_DIR");
        if (dir != null && Directory.Exists(dir)) return Path.Combine(dir, "vellio");
        return Path.Combine(Path.GetTempPath(), "vellio-" + Environment.UserName);
    }

    private static string? Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }
}
