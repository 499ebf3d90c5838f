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
    public void SetLanguage(string language) => VeTools.SetText(mSelectedLanguage, language);
    public bool GetAgree() => mToggleTerm != null && mToggleTerm.IsOn;
    public void SetTerm(string value) { if (mTMPTerm != null) mTMPTerm.Text = value; }
}
