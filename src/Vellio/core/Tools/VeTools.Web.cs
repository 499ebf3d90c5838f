using System.Diagnostics;

public static partial class VeTools
{
    /// <summary>An absolute http:// or https:// address with a host: the only kind the game ever opens.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host.Length > 0;

    /// <summary>Opens a web address in the system's browser, handed over as one argument (never through a shell).</summary>
    public static void OpenWebPage(string? title, string? url)
    {
        if (!IsWebAddress(url))
        {
            ShowMessage("URL should start with http:// or https://", true, 3, true);
            return;
        }
        var address = new Uri(url!).AbsoluteUri;
        try
        {
            var start = OperatingSystem.IsWindows() ? new ProcessStartInfo(address) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { address } };
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            VeLogger.LogError("web page " + address + " (" + title + ") not opened: " + e.Message);
            ShowMessage("The page could not be opened", true, 3, true);
        }
    }
}
