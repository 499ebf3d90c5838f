using Localization;
using Vellio.Engine.UI;

public static partial class VeTools
{
    /// <summary>The localisation module's dirty-word verdict: true when the text may be used (also without the module, which has no lists to refuse with).</summary>
    public static bool CheckDirtyWord(string? content) => LocalizationMgr.Inst()?.CheckDirtyWord(content) ?? true;

    /// <summary>
    /// When the label has a translating component, makes <paramref name="term"/> its term (the label
    /// then shows the translation, now and after a change of language) and answers true; false otherwise.
    /// </summary>
    public static bool TrySetLocalizedTerm(Label? text, string? term)
    {
        if (text == null || term == null || !text.Owner.IsAlive) return false;
        var localize = text.Owner.GetComponent<Localize>();
        if (localize == null) return false;
        localize.SetTerm(term);
        return true;
    }
}
