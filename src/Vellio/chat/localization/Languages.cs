namespace Localization;

/// <summary>
/// The language in force and the language source it reads from: what the labels' translating
/// components and <see cref="VeTools.GetLocalize"/> ask. The localisation module loads the source
/// and chooses the language; everything here is the main-thread state of the game running in
/// this flow (outside a game: English and an empty source, and changes are not kept).
/// </summary>
public static class Languages
{
    public const string DEFAULT_LANGUAGE = "English";

    private sealed class State
    {
        public LanguageSource Source = LanguageSource.Parse("Term\ten:English\n");
        public string Current = DEFAULT_LANGUAGE;
        public string CurrentCode = "en";
        public Action? Changed;
    }

    private static State S => GameRoot.GameContext.Current?.GetOrCreate(_ => new State()) ?? new State();

    /// <summary>Raised after the language in force has changed: every translating component shows it again.</summary>
    public static event Action? Changed
    {
        add { var s = S; s.Changed += value; }
        remove { var s = S; s.Changed -= value; }
    }

    public static LanguageSource Source => S.Source;

    public static string CurrentLanguage => S.Current;

    public static string CurrentLanguageCode => S.CurrentCode;

    /// <summary>Whether a language code names a language written right to left.</summary>
    public static bool IsRightToLeft(string? code) =>
        code != null && (code.StartsWith("ar", StringComparison.Ordinal) || code.StartsWith("he", StringComparison.Ordinal)
                         || code.StartsWith("fa", StringComparison.Ordinal) || code.StartsWith("ur", StringComparison.Ordinal));

    /// <summary>The languages players may choose, sorted by name (ordinal, so the order is the same everywhere).</summary>
    public static List<string> GetEnabledLanguages()
    {
        var list = new List<string>(S.Source.EnabledLanguageNames);
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public static bool HasLanguage(string? name) => !string.IsNullOrEmpty(name) && S.Source.FindLanguage(name) != null;

    /// <summary>Replaces the source; the language in force stays if the new source has it, else falls back to English.</summary>
    public static void SetSource(LanguageSource source)
    {
        var s = S;
        s.Source = source;
        var keep = source.FindLanguage(s.Current) ?? source.FindLanguage(DEFAULT_LANGUAGE);
        s.Current = keep?.Name ?? DEFAULT_LANGUAGE;
        s.CurrentCode = keep?.Code ?? "en";
        s.Changed?.Invoke();
    }

    /// <summary>Makes a language of the source (by name or code) the one in force; false, and nothing changes, for any other.</summary>
    public static bool SetCurrentLanguage(string? nameOrCode)
    {
        if (string.IsNullOrEmpty(nameOrCode)) return false;
        var s = S;
        var language = s.Source.FindLanguage(nameOrCode);
        if (language == null) return false;
        bool changed = language.Name != s.Current;
        s.Current = language.Name;
        s.CurrentCode = language.Code;
        if (changed) s.Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// The translation of <paramref name="term"/> in the language in force; "" when there is none.
    /// Right-to-left text comes back in logical order: the text engine orders and joins it when it
    /// lays a label out, so reversing it here (as engines without bidi need) would show it backwards.
    /// Numbers are left as written.
    /// </summary>
    public static string GetTranslation(string? term) =>
        string.IsNullOrEmpty(term) ? "" : Translate(S, term);

    private static string Translate(State s, string term) => s.Source.GetTranslation(term, s.Current);

    /// <summary>The translation of <paramref name="term"/>, or the term itself when there is none.</summary>
    public static string TranslateOrTerm(string? term)
    {
        var t = GetTranslation(term);
        return t.Length > 0 ? t : term ?? "";
    }

    public static bool IsTerm(string? text) => !string.IsNullOrEmpty(text) && S.Source.HasTerm(text);
}
