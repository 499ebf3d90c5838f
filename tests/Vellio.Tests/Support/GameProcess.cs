using System.Diagnostics;

namespace Vellio.Tests.Support;

/// <summary>
/// Runs the built game as its own process (a window needs a process of its own), with a runtime
/// folder of its own so it neither finds nor publishes services outside the run, and a data
/// folder of its own unless the test gives one.
/// </summary>
public static class GameProcess
{
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Vellio.dll");

    public static (int code, string stdout, string stderr) Run(TimeSpan timeout, params string[] args)
    {
        var runtimeDir = Directory.CreateTempSubdirectory("vellio-proc-run-").FullName;
        string? dataDir = args.Contains("--data-dir") ? null : Directory.CreateTempSubdirectory("vellio-proc-data-").FullName;
        try
        {
            using var p = Start(runtimeDir, dataDir, args);
            var outTask = p.StandardOutput.ReadToEndAsync();
            var errTask = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                p.Kill(entireProcessTree: true);
                throw new TimeoutException($"game did not exit within {timeout}: {errTask.Result}");
            }
            return (p.ExitCode, outTask.Result, errTask.Result);
        }
        finally
        {
            TestFolders.Delete(runtimeDir);
            if (dataDir != null) TestFolders.Delete(dataDir);
        }
    }

    /// <summary>
    /// Runs the game until a line of its output matches (or it ends, or the limit passes), then stops it;
    /// returns what it printed. The data folder is the test's to give and to delete.
    /// </summary>
    public static string RunUntil(Func<string, bool> until, TimeSpan limit, params string[] args)
    {
        var runtimeDir = Directory.CreateTempSubdirectory("vellio-proc-run-").FullName;
        try
        {
            using var p = Start(runtimeDir, null, args);
            var lines = new List<string>();
            var seen = new TaskCompletionSource();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data == null) { seen.TrySetResult(); return; }
                lock (lines) lines.Add(e.Data);
                if (until(e.Data)) seen.TrySetResult();
            };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add("stderr: " + e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            seen.Task.Wait(limit);
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.WaitForExit();
            lock (lines) return string.Join("\n", lines);
        }
        finally { TestFolders.Delete(runtimeDir); }
    }

    /// <summary>Starts the game with the given runtime folder (and data folder, unless null or among the options); output is redirected.</summary>
    public static Process Start(string runtimeDir, string? dataDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        // Services named by the machine's environment are not the test's.
        psi.Environment.Remove("VELLIO_BACKEND");
        psi.Environment.Remove("VELLIO_REALTIME");
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--runtime-dir");
        psi.ArgumentList.Add(runtimeDir);
        if (dataDir != null) { psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(dataDir); }
        return Process.Start(psi)!;
    }

    /// <summary>True when a display is reachable; with CI=true a missing one fails the test instead of skipping it.</summary>
    public static bool RequireDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        if (Environment.GetEnvironmentVariable("CI") == "true")
            throw new Xunit.Sdk.XunitException("CI=true but no DISPLAY: run the tests under xvfb-run");
        return false;
    }
}
