namespace Vellio.Engine.Text;

/// <summary>Maps the app's language names ("ChineseSimplified", "Hindi") and plain tags to BCP 47 tags.</summary>
public static class TextLanguage
{
    static readonly Dictionary<string, string> s_appNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["English"] = "en", ["German"] = "de", ["ChineseSimplified"] = "zh-Hans", ["Russian"] = "ru",
        ["ChineseTraditional"] = "zh-Hant", ["French"] = "fr", ["Japanese"] = "ja", ["Hindi"] = "hi",
        ["Korean"] = "ko", ["Spanish"] = "es", ["Arabic"] = "ar", ["Portuguese"] = "pt", ["Italian"] = "it",
    };

    /// <summary>A BCP 47 tag, or null when the input is empty or not a plausible tag.</summary>
    public static string? ToTag(string? language)
    {
        if (string.IsNullOrWhiteSpace(language))
            return null;
        var l = language.Trim();
        if (s_appNames.TryGetValue(l, out var tag))
            return tag;
        if (l.Length > 16 || !l.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return null;
        return l.Replace('_', '-');
    }
}
