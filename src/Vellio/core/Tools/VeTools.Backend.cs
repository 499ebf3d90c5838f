using System.Text.Json;
using Msg;
using Vellio.Backend.Contracts;

public static partial class VeTools
{
    /// <summary>The standard error callback of backend requests.</summary>
    public static void FeedbackBackendError(BackendError? error)
    {
        BoardcastEmptyEvent(MsgType.ClearLoading);
        if (error == null) return;
        VeLogger.LogError("Backend error: " + error.Code + " " + error.Message + FormatDetails(error));
        ShowMessage(BackendError2DisplayMessage(error), true, 3, true);
    }

    private static string FormatDetails(BackendError e) =>
        e.Details is { Count: > 0 } d ? " " + string.Join("; ", d.Select(kv => kv.Key + ": " + string.Join(", ", kv.Value))) : "";

    /// <summary>The message in the player's language and, on a second line, the first detail entry's key and first message.</summary>
    /// <remarks>
    /// Unreachable services get the player's words; the technical reason goes to the log only. The service's
    /// message is a term of the language source; a trailing empty line (no details) made the message box a line too tall.
    /// </remarks>
    public static string BackendError2DisplayMessage(BackendError? error) =>
        error == null ? "" : error.Code switch
        {
            (int)BackendErrorCode.ServiceUnavailable => SERVICE_UNREACHABLE,
            // the wait in seconds is in the details, for the automatic retry; the player gets words
            (int)BackendErrorCode.RateLimited => TOO_MANY_TRIES,
            _ => PlayerText(error),
        };

    private static string PlayerText(BackendError e)
    {
        var text = GetLocalize(e.Message);
        if (e.Details is { Count: > 0 } d && d.First() is { Value: { Count: > 0 } first } entry) text += "\n" + entry.Key + ": " + first[0];
        return text;
    }

    public const string SERVICE_UNREACHABLE = "The game service cannot be reached. Check your connection and try again.";
    public const string TOO_MANY_TRIES = "Too many tries in a short time. Please wait a minute and try again.";

    public static string GetBackendErrorMessage(BackendError? error)
    {
        if (error == null) return "";
        if (error.Code == (int)BackendErrorCode.ServiceUnavailable) return "Check your network...";
        return error.Message;
    }

    public static void SilenceBackendError(BackendError? error) { }

    /// <summary>Parses JSON text into a string-keyed map of plain values (null when it is not an object).</summary>
    public static Dictionary<string, object?>? DeserializeObject(string content)
    {
        if (string.IsNullOrEmpty(content)) return null;
        try
        {
            using var doc = JsonDocument.Parse(content);
            return doc.RootElement.ValueKind == JsonValueKind.Object ? (Dictionary<string, object?>)ToPlain(doc.RootElement)! : null;
        }
        catch (JsonException) { return null; }
    }

    private static object? ToPlain(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => e.EnumerateObject().ToDictionary(p => p.Name, p => ToPlain(p.Value), StringComparer.Ordinal),
        JsonValueKind.Array => e.EnumerateArray().Select(ToPlain).ToList(),
        JsonValueKind.String => e.GetString(),
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : e.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
