using Vellio.Backend.Contracts;

namespace Vellio.Backend.Http;

/// <summary>A refused request: becomes a 4xx answer with {code, message, details}; the transaction it ends in rolls back.</summary>
public sealed class BackendException(BackendErrorCode code, string? message = null, Dictionary<string, List<string>>? details = null)
    : Exception(message ?? BackendErrorTexts.Text(code))
{
    public BackendErrorCode Code { get; } = code;
    public Dictionary<string, List<string>>? Details { get; } = details;

    public BackendError ToError() => BackendError.Of(Code, Message, Details);

    /// <summary>An invalid-parameter error naming the field at fault.</summary>
    public static BackendException Invalid(string field, string problem) =>
        new(BackendErrorCode.InvalidParams, null, new() { [field] = [problem] });
}
