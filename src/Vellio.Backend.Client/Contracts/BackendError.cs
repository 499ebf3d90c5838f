using System.Text;
using System.Text.Json.Serialization;

namespace Vellio.Backend.Contracts;

/// <summary>The error shape of every failed call: {code, message, details}.</summary>
public sealed record BackendError
{
    [JsonPropertyName("code")] public int Code { get; init; }
    [JsonPropertyName("message")] public string Message { get; init; } = "";
    [JsonPropertyName("details")] public Dictionary<string, List<string>>? Details { get; init; }

    /// <summary>HTTP status of the answer (0 when the call never got one).</summary>
    [JsonIgnore] public int HttpStatus { get; init; }

    [JsonIgnore] public BackendErrorCode Kind => (BackendErrorCode)Code;

    /// <summary>Message and the first detail, as the game shows it to the player.</summary>
    [JsonIgnore]
    public string DisplayText
    {
        get
        {
            var sb = new StringBuilder(Message).Append('\n');
            if (Details is { Count: > 0 })
            {
                var first = Details.First();
                if (first.Value is { Count: > 0 }) sb.Append(first.Key).Append(": ").Append(first.Value[0]).Append('\n');
            }
            return sb.ToString();
        }
    }

    public static BackendError Of(BackendErrorCode code, string? message = null, Dictionary<string, List<string>>? details = null) =>
        new() { Code = (int)code, Message = message ?? BackendErrorTexts.Text(code), Details = details, HttpStatus = BackendErrorTexts.HttpStatus(code) };

    public override string ToString() => $"{Code} {Message}";
}
