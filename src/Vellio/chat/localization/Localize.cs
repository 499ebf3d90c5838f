using Vellio.Engine.UI;

namespace Localization;

/// <summary>
/// Keeps the label on its object in the language in force: the label shows the translation of
/// <see cref="Term"/>, or the term itself when there is none, now and after every change of language.
/// </summary>
public sealed class Localize : LanguageFollower
{
    private string mTerm = "";

    /// <summary>Kept for templates that ask for it; the text engine orders right-to-left text itself, so there is nothing to correct.</summary>
    public bool IgnoreRTL = true;

    public string Term => mTerm;

    /// <summary>The text this component last put into the label.</summary>
    public string? Shown { get; private set; }

    /// <summary>Sets the term and shows its translation at once (also on an inactive object).</summary>
    public void SetTerm(string? term)
    {
        mTerm = term ?? "";
        OnLocalize();
    }

    /// <summary>Shows the term in the language in force again.</summary>
    public override void OnLocalize()
    {
        if (!Owner.IsAlive) return;
        var label = Owner.GetComponent<Label>();
        if (label == null) return;
        Shown = Languages.TranslateOrTerm(mTerm);
        label.Text = Shown;
    }
}
