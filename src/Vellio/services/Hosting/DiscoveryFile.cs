using System.Diagnostics;
using System.Net.Sockets;
using System.Text.Json;

namespace Services;

/// <summary>
/// The small file by which a client that hosts the services tells the other clients on this
/// machine where they are. It lives in the user's runtime folder and is checked for liveness.
/// </summary>
public static class DiscoveryFile
{
    public sealed record Entry(int Pid, string BackendUrl, int RealtimePort, DateTimeOffset Started);

    public static string FilePath => Path.Combine(Vellio.Engine.UserPaths.RuntimeDir, "services.json");

    private const UnixFileMode USER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Publishes this host; a folder we cannot make ours only means other clients start their own services.</summary>
    public static void Write(Entry entry)
    {
        try
        {
            var dir = Path.GetDirectoryName(FilePath)!;
            Directory.CreateDirectory(dir);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, USER_ONLY);
            var tmp = FilePath + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(entry));
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Vellio.Engine.EngineLog.Warning("services not published to other clients: " + e.Message);
        }
    }

    /// <summary>The entry of a live host, or null (no file, unreadable, dead process, closed port).</summary>
    public static Entry? ReadLive()
    {
        Entry? e;
        try
        {
            // Only a folder that is the user's alone (as Write leaves it) is trusted to name services.
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(Path.GetDirectoryName(FilePath)!) != USER_ONLY) return null;
            e = JsonSerializer.Deserialize<Entry>(File.ReadAllText(FilePath));
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException) { return null; }
        if (e == null || e.RealtimePort is <= 0 or > 65535 || !Uri.TryCreate(e.BackendUrl, UriKind.Absolute, out var url) || !url.IsLoopback) return null;
        if (!IsProcessAlive(e.Pid)) return null;
        try
        {
            using var tcp = new TcpClient();
            if (!tcp.ConnectAsync(url.Host, url.Port).Wait(TimeSpan.FromMilliseconds(500))) return null;
        }
        catch (Exception ex) when (ex is SocketException or AggregateException) { return null; }
        return e;
    }

    /// <summary>Removes the file if it is ours.</summary>
    public static void RemoveIfOwn()
    {
        try
        {
            var e = JsonSerializer.Deserialize<Entry>(File.ReadAllText(FilePath));
            if (e?.Pid == Environment.ProcessId) File.Delete(FilePath);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException) { }
    }

    private static bool IsProcessAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
