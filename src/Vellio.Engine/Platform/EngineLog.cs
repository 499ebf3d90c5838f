using System.Diagnostics;

namespace Vellio.Engine;

public enum LogKind { Log, Warning, Assert, Error, Exception }

/// <summary>
/// The engine's log. Every entry reaches the subscribers of <see cref="MessageReceived"/>
/// (on the thread that logged it); warnings and errors also go to standard error, and all
/// entries to the log file once one is set.
/// </summary>
public static class EngineLog
{
    private static readonly object sLock = new();
    private static StreamWriter? sFile;

    /// <summary>(kind, message, stack trace).</summary>
    public static event Action<LogKind, string, string>? MessageReceived;

    /// <summary>Lowest kind written to standard error.</summary>
    public static LogKind ConsoleLevel { get; set; } = LogKind.Warning;

    public static void SetLogFile(string? path)
    {
        lock (sLock)
        {
            sFile?.Dispose();
            sFile = null;
            if (string.IsNullOrEmpty(path)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            sFile = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public static void Info(string message) => Write(LogKind.Log, message, "");
    public static void Warning(string message) => Write(LogKind.Warning, message, "");
    public static void Error(string message) => Write(LogKind.Error, message, new StackTrace(1, false).ToString());

    public static void Exception(Exception e, string? context = null) =>
        Write(LogKind.Exception, context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    public static void Write(LogKind kind, string message, string stackTrace)
    {
        string line = $"{DateTime.UtcNow:HH:mm:ss.fff} [{kind}] {message}";
        lock (sLock)
        {
            if (kind >= ConsoleLevel) Console.Error.WriteLine(line);
            sFile?.WriteLine(line);
            if (kind >= LogKind.Error && stackTrace.Length > 0) sFile?.WriteLine(stackTrace);
        }
        try { MessageReceived?.Invoke(kind, message, stackTrace); }
        catch (System.Exception e) { Console.Error.WriteLine($"log subscriber failed: {e.Message}"); }
    }
}
