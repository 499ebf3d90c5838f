using System.Diagnostics;

namespace Vellio.Engine;

public enum LogKind { Log, Warning, Assert, Error, Exception }

/// <summary>
/// The engine's log. Warnings and errors go to standard error; every entry also goes to the
/// log of the world whose game is running in this flow (its file and its subscribers, see
/// <see cref="WorldLog"/>), also when it is logged on another thread on that game's behalf.
/// </summary>
public static class EngineLog
{
    private static readonly object sConsoleLock = new();

    /// <summary>Lowest kind written to standard error.</summary>
    public const LogKind ConsoleLevel = LogKind.Warning;

    public static void Info(string message) => Write(LogKind.Log, message, "");
    public static void Warning(string message) => Write(LogKind.Warning, message, "");
    public static void Error(string message) => Write(LogKind.Error, message, new StackTrace(1, false).ToString());

    public static void Exception(Exception e, string? context = null) =>
        Write(LogKind.Exception, context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}", e.StackTrace ?? "");

    public static void Write(LogKind kind, string message, string stackTrace)
    {
        var log = World.Current?.Log;
        if (kind < ConsoleLevel && log == null) return;
        string line = $"{DateTime.UtcNow:HH:mm:ss.fff} [{kind}] {message}";
        if (kind >= ConsoleLevel) lock (sConsoleLock) Console.Error.WriteLine(line);
        log?.Receive(kind, line, message, stackTrace);
    }
}

/// <summary>One world's log: its file and the subscribers that see its entries (on the thread that logged them).</summary>
public sealed class WorldLog : IDisposable
{
    private readonly object mLock = new();
    private StreamWriter? mFile;

    /// <summary>(kind, message, stack trace).</summary>
    public event Action<LogKind, string, string>? MessageReceived;

    public void SetFile(string? path)
    {
        lock (mLock)
        {
            mFile?.Dispose();
            mFile = null;
            if (string.IsNullOrEmpty(path)) return;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            mFile = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    internal void Receive(LogKind kind, string line, string message, string stackTrace)
    {
        lock (mLock)
        {
            mFile?.WriteLine(line);
            if (kind >= LogKind.Error && stackTrace.Length > 0) mFile?.WriteLine(stackTrace);
        }
        try { MessageReceived?.Invoke(kind, message, stackTrace); }
        catch (System.Exception e) { lock (mLock) Console.Error.WriteLine($"log subscriber failed: {e.Message}"); }
    }

    public void Dispose() => SetFile(null);
}
