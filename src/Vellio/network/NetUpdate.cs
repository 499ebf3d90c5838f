using System.Globalization;
using GameRoot;
using Msg;

namespace VeNet;

/// <summary>The minimum-version gate: releases the first connection once the title data allows this version.</summary>
public class NetUpdate : NetListener
{
    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.TitleDataUpdate, OnTitleDataUpdate);
    }

    private void OnTitleDataUpdate(MsgParam _)
    {
        if (VeTools.GetGameState() != GameState.Login) return;
        string min = TitleData.TitleDataMgr.Inst()?.GetTitleDataAsString("MinVersion") ?? "";
        string version = VeTools.GetVersion();
        if (IsOlder(version, min))
        {
            string page = GameRoot.GameContext.Current?.World.Assets.Load<Auth.AuthConfig>(Auth.AuthConfig.ASSET_PATH)?.mProductPage ?? "";
            void Open() => OpenProductPage(page);
            VeTools.ShowMessageBox("Please update on your AppSotre.", Open, Open);
            return;
        }
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = version;
        p.mStringParam2 = min;
        VeTools.BoardcastEvent(MsgType.MinVersionPassed, p);
    }

    /// <summary>
    /// Versions compare by their numbers, part by part (1.10 is newer than 1.9); an empty
    /// minimum always passes. A part that is not a number compares as text.
    /// </summary>
    public static bool IsOlder(string version, string minimum)
    {
        if (string.IsNullOrWhiteSpace(minimum)) return false;
        var a = version.Trim().Split('.', '-', '+');
        var b = minimum.Trim().Split('.', '-', '+');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            string x = i < a.Length ? a[i] : "0", y = i < b.Length ? b[i] : "0";
            int c = long.TryParse(x, NumberStyles.None, CultureInfo.InvariantCulture, out var nx) && long.TryParse(y, NumberStyles.None, CultureInfo.InvariantCulture, out var ny) ? nx.CompareTo(ny) : string.CompareOrdinal(x, y);
            if (c != 0) return c < 0;
        }
        return false;
    }

    /// <summary>Opens the page in the user's browser; only http(s) addresses from our own settings.</summary>
    public static void OpenProductPage(string page)
    {
        if (!Uri.TryCreate(page, UriKind.Absolute, out var url) || (url.Scheme != "https" && url.Scheme != "http")) return;
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url.AbsoluteUri);
            System.Diagnostics.Process.Start(psi)?.Dispose();
        }
        catch (System.ComponentModel.Win32Exception e) { VeLogger.LogError("no browser to open " + url + ": " + e.Message); }
    }
}
