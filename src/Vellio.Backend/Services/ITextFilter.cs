using Vellio.TextSafety;

namespace Vellio.Backend.Services;

/// <summary>Decides whether a text a player publishes (display name, home page) may be stored.</summary>
public interface ITextFilter
{
    /// <summary>Null when the text may be used; otherwise the refusal to show.</summary>
    string? Refusal(string text);
}

/// <summary>
/// The shipped word lists through the normalising filter, so look-alike letters, leetspeak, repeats and
/// separated letters that the game's own check lets through are refused here; one instance is shared
/// by all requests (read only once built).
/// </summary>
public sealed class ShippedTextFilter : ITextFilter
{
    public string? Refusal(string text) => TextSafetyFilter.Shipped.Refusal(text);
}
