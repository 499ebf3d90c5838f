using System.Net;
using System.Net.NetworkInformation;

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

    /// <summary>
    /// The device's network reachability for an address: a loopback address needs the loopback
    /// interface up; any other needs a network interface of this machine up (a cable, Wi-Fi, a VPN).
    /// Says nothing of whether the service there answers.
    /// </summary>
    public static bool IsNetworkReachable(string host)
    {
        try
        {
            if (!IsLoopbackHost(host)) return NetworkInterface.GetIsNetworkAvailable();
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
                if (n.NetworkInterfaceType == NetworkInterfaceType.Loopback
                    && n.OperationalStatus is OperationalStatus.Up or OperationalStatus.Unknown
                    && n.GetIPProperties().UnicastAddresses.Count > 0)
                    return true;
            return false;
        }
        catch (NetworkInformationException e)
        {
            // Interfaces that cannot be listed say nothing either way: the connection attempt will tell.
            EngineLog.Warning("network interfaces not readable: " + e.Message);
            return true;
        }
    }

    public static bool IsLoopbackHost(string host) =>
        string.Equals(host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (IPAddress.TryParse(host.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip));
}
