/*
 * Passes errors and exceptions to EngineLog, first building the text where a context or format
 * arguments are given.
 */
using Vellio.Engine;

/// <summary>Error-level logging into the engine's log, which the root forwards to analytics.</summary>
public static class VeLogger
{
    /// <summary>
    /// With no exception object to read, the stack recorded is that of this call.
    /// </summary>
    public static void LogException(string message) => EngineLog.Write(LogKind.Exception, message, Environment.StackTrace);
    public static void LogException(Exception e) => EngineLog.Exception(e);
    public static void LogError(string message) => EngineLog.Error(message);
    public static void LogError(string message, object? context) => EngineLog.Error(context == null ? message : $"{message} ({context})");
    public static void LogErrorFormat(string message, params object?[] otherValues) =>
        EngineLog.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, otherValues));
    /// <summary>
    /// The context is appended after formatting, so braces in its text are not read as
    /// placeholders.
    /// </summary>
    public static void LogErrorFormat(object? context, string message, params object?[] otherValues) =>
        LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, message, otherValues), context);
}
