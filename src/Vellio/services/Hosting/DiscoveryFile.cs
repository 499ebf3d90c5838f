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

    public static string PathIn(string runtimeDir) => Path.Combine(runtimeDir, "services.json");

    private const UnixFileMode USER_ONLY = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Publishes this host; a folder we cannot make ours only means other clients start their own services.</summary>
    public static void Write(string runtimeDir, Entry entry)
    {
        var file = PathIn(runtimeDir);
        try
        {
            var dir = runtimeDir;
            Directory.CreateDirectory(dir);
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, USER_ONLY);
            var tmp = file + "." + Environment.ProcessId + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(entry));
            File.Move(tmp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Vellio.Engine.EngineLog.Warning("services not published to other clients: " + e.Message);
        }
    }

    private static readonly TimeSpan PROBE_PATIENCE = TimeSpan.FromSeconds(10);

    /// <summary>The entry of a live host, or null (no file, unreadable, dead process, closed port).</summary>
    public static async Task<Entry?> ReadLiveAsync(string runtimeDir)
    {
        Entry? e;
        try
        {
            // Only a folder that is the user's alone (as Write leaves it) is trusted to name services.
            if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(runtimeDir) != USER_ONLY) return null;
            e = JsonSerializer.Deserialize<Entry>(File.ReadAllText(PathIn(runtimeDir)));
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException) { return null; }
        if (e == null || e.RealtimePort is <= 0 or > 65535 || !Uri.TryCreate(e.BackendUrl, UriKind.Absolute, out var url) || !url.IsLoopback) return null;
        if (!IsProcessAlive(e.Pid)) return null;
        try
        {
            // On loopback a closed port refuses at once; a live host's answer only comes late on a busy machine (its
            // continuation waiting for a thread), and giving up then would start a second host beside the first.
            using var tcp = new TcpClient();
            using var patience = new CancellationTokenSource(PROBE_PATIENCE);
            await tcp.ConnectAsync(url.Host, url.Port, patience.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is SocketException or OperationCanceledException) { return null; }
        return e;
    }

    /// <summary>Removes the file if it names these services (this process, this backend: another game in the process may host its own).</summary>
    public static void RemoveIfOwn(string runtimeDir, string backendUrl)
    {
        try
        {
            var file = PathIn(runtimeDir);
            var e = JsonSerializer.Deserialize<Entry>(File.ReadAllText(file));
            if (e?.Pid == Environment.ProcessId && e.BackendUrl == backendUrl) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or JsonException or UnauthorizedAccessException) { }
    }

    public static bool IsProcessAlive(int pid)
    {
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}
