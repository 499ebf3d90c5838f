namespace Localization;

/// <summary>
/// The language in force and the language source it reads from: what the labels' translating
/// components and <see cref="VeTools.GetLocalize"/> ask. The localisation module loads the source
/// and chooses the language; everything here is main-thread state.
/// </summary>
public static class Languages
{
    public const string DEFAULT_LANGUAGE = "English";

    private static LanguageSource sSource = LanguageSource.Parse("Term\ten:English\n");
    private static string sCurrent = DEFAULT_LANGUAGE;
    private static string sCurrentCode = "en";

    /// <summary>Raised after the language in force has changed: every translating component shows it again.</summary>
    public static event Action? Changed;

    public static LanguageSource Source => sSource;

    public static string CurrentLanguage => sCurrent;

    public static string CurrentLanguageCode => sCurrentCode;

    /// <summary>The languages players may choose, sorted by name (ordinal, so the order is the same everywhere).</summary>
    public static List<string> GetEnabledLanguages()
    {
        var list = new List<string>(sSource.EnabledLanguageNames);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public static bool HasLanguage(string? name) => !string.IsNullOrEmpty(name) && sSource.FindLanguage(name) != null;

    /// <summary>Replaces the source; the language in force stays if the new source has it, else falls back to English.</summary>
    public static void SetSource(LanguageSource source)
    {
        sSource = source;
        var keep = source.FindLanguage(sCurrent) ?? source.FindLanguage(DEFAULT_LANGUAGE);
        sCurrent = keep?.Name ?? DEFAULT_LANGUAGE;
        sCurrentCode = keep?.Code ?? "en";
        Changed?.Invoke();
    }

    /// <summary>Makes a language of the source (by name or code) the one in force; false, and nothing changes, for any other.</summary>
    public static bool SetCurrentLanguage(string? nameOrCode)
    {
        if (string.IsNullOrEmpty(nameOrCode)) return false;
        var language = sSource.FindLanguage(nameOrCode);
        if (language == null) return false;
        bool changed = language.Name != sCurrent;
        sCurrent = language.Name;
        sCurrentCode = language.Code;
        if (changed) Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// The translation of <paramref name="term"/> in the language in force; "" when there is none.
    /// Right-to-left text comes back in logical order: the text engine orders and joins it when it
    /// lays a label out, so reversing it here (as engines without bidi need) would show it backwards.
    /// Numbers are left as written.
    /// </summary>
    public static string GetTranslation(string? term) =>
        string.IsNullOrEmpty(term) ? "" : sSource.GetTranslation(term, sCurrent);

    /// <summary>The translation of <paramref name="term"/>, or the term itself when there is none.</summary>
    public static string TranslateOrTerm(string? term)
    {
        var t = GetTranslation(term);
        return t.Length > 0 ? t : term ?? "";
    }

    public static bool IsTerm(string? text) => !string.IsNullOrEmpty(text) && sSource.HasTerm(text);
}
