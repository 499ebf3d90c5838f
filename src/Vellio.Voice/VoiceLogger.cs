namespace Voice;

/// <summary>The voice transport's logger, as its components see it.</summary>
public interface IVoiceLogger
{
    bool IsErrorEnabled { get; }
    void LogError(string format, params object?[] args);
}

/// <summary>Writes errors to standard error; the app replaces it with one that feeds its own log.</summary>
public sealed class ConsoleVoiceLogger : IVoiceLogger
{
    public static readonly ConsoleVoiceLogger Instance = new();
    public bool IsErrorEnabled { get; set; } = true;

    public void LogError(string format, params object?[] args)
    {
        if (IsErrorEnabled) Console.Error.WriteLine("[voice] " + string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    }
}

/// <summary>Where the voice library's own classes log.</summary>
public static class VoiceLog
{
    public static IVoiceLogger Logger { get; set; } = ConsoleVoiceLogger.Instance;

    public static void Error(string format, params object?[] args)
    {
        var l = Logger;
        if (l.IsErrorEnabled) l.LogError(format, args);
    }
}
