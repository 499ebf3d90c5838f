using Vellio.Engine.UI;

namespace Localization;

/// <summary>
/// Keeps the options of the drop-down on its object in the language in force. The options found
/// when it is attached are the terms; options that code puts in later become the new terms.
/// </summary>
public sealed class LocalizeDropdown : LanguageFollower
{
    private readonly List<string> mTerms = new();
    private readonly List<string> mShown = new();

    public IReadOnlyList<string> Terms => mTerms;

    /// <summary>Shows the options in the language in force again.</summary>
    public override void OnLocalize()
    {
        if (!Owner.IsAlive) return;
        var dropdown = Owner.GetComponent<Dropdown>();
        if (dropdown == null) return;
        if (!dropdown.Options.SequenceEqual(mShown, StringComparer.Ordinal))
        {
            mTerms.Clear();
            mTerms.AddRange(dropdown.Options);
        }
        mShown.Clear();
        foreach (var term in mTerms) mShown.Add(Languages.TranslateOrTerm(term));
        dropdown.Options.Clear();
        dropdown.Options.AddRange(mShown);
        dropdown.RefreshShownValue();
    }
}
