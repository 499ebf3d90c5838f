/*
 * Gives EntryController its empty model and its view. EntryTemplate fills the widget fields while
 * building, and the setters skip a widget that is missing, so the controller need not test each
 * one.
 */
using Vellio.Engine.UI;

namespace UI;

public sealed class EntryModel : BaseModel { }

public sealed class EntryView : BaseView
{
    public Button? mLoginWithFacebook;
    public Button? mLoginWithTwitter;
    public Button? mLoginWithDeviceID;
    public Button? mSelectLanguage;
    public Label? mSelectedLanguage;
    public Toggle? mToggleTerm;
    public Label? mTMPTerm;
    public Label? mVersion;

    public void SetVersion(string ver) { if (mVersion != null) mVersion.Text = ver; }
    /// <summary>Shows the language by its own name ("العربية" for Arabic).</summary>
    public void SetLanguage(string language) => VeTools.SetText(mSelectedLanguage, Localization.LocalizationMgr.GetLocalName(language));
    /// <summary>
    /// A missing box counts as not agreed, which makes Login refuse.
    /// </summary>
    public bool GetAgree() => mToggleTerm != null && mToggleTerm.IsOn;

    /// <summary>Ticks (or clears) the consent box.</summary>
    public void SetTerm(bool agreed) { if (mToggleTerm != null) mToggleTerm.IsOn = agreed; }

    public void SetTerm(string value)
    {
        // Without the label the box is not moved either.
        if (mTMPTerm == null) return;
        mTMPTerm.Text = value;
        // Right-to-left languages put the box on the right, where the line starts.
        bool rtl = value.Any(c => c is >= '\u0590' and <= '\u08FF');
        var box = mToggleTerm?.GetComponent<RectTransform>();
        var text = mTMPTerm.GetComponent<RectTransform>();
        // One Hebrew or Arabic letter anywhere is enough to mirror the row: the box goes to the
        // right edge, 2 inside it, and the 44 margin moves from the text's left to its right.
        if (box != null) box.Anchor(new System.Numerics.Vector2(rtl ? 1 : 0, 0.5f), new System.Numerics.Vector2(30, 30), new System.Numerics.Vector2(rtl ? -2 : 2, 0));
        text?.Stretch(rtl ? 0 : 44, 0, rtl ? 44 : 0, 0);
    }
}
