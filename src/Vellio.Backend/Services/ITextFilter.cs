using Localization;

namespace Vellio.Backend.Services;

/// <summary>Decides whether a text a player publishes (display name, home page) may be stored.</summary>
public interface ITextFilter
{
    /// <summary>Null when the text may be used; otherwise the refusal to show.</summary>
    string? Refusal(string text);
}

/// <summary>The shipped dirty-word lists; one instance is shared by all requests (read only once built).</summary>
public sealed class DirtyWordsTextFilter : ITextFilter
{
    private readonly DirtyWordsFilter mFilter = DirtyWordsFilter.CreateDefault();

    public string? Refusal(string text) => mFilter.GetRefusalMessage(text);
}
