/*
 * Runs the sign-in dialog. Init loads the view through the base class and then fills in language,
 * version and consent line; a LanguageChanged message fills the same texts again. The sign-in
 * buttons all end in Login, which checks consent and network before it broadcasts a Login message
 * with the chosen method. The sign-in itself is left to whoever receives that message.
 */
using Msg;

namespace UI;

/// <summary>The way in: sign-in choices, language, version, and the consent to the terms and the data policy.</summary>
public sealed class EntryController : BaseController<EntryModel, EntryView>
{
    public const string CONSENT_MESSAGE = "You need to agree with Term of Service and Data Policy";
    public const string NETWORK_MESSAGE = "Please check your network state and authorization...";
    /// <summary>Stored setting: 1 once the player has agreed on this device, so the box starts ticked.</summary>
    public const string SETTING_AGREED = "TermsAgreed";

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        // Must come first: the base class loads the template, and its load callback sets mView and
        // binds the buttons.
        base.Init(type, path, para);
        if (mView == null) return;
        mView.SetLanguage(VeTools.GetCurrentLanguage());
        mView.SetVersion(VeTools.GetLocalize("Version") + " " + VeTools.GetVersion());
        // The link ids in this text must equal the cases in CommonTextSelector.HandeLinkSelection,
        // or a click on them does nothing.
        mView.SetTerm(BuildTerm());
        // Picks the bool overload, which only moves the tick. Without a stored 1 the box is left
        // as it is, not cleared.
        if (GameRoot.GameContext.Current?.World.Settings.GetInt(SETTING_AGREED, 0) == 1) mView.SetTerm(true);
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.LanguageChanged, OnLanguageChanged);
    }

    /// <summary>The consent line with its two links, in the language in force.</summary>
    public static string BuildTerm() =>
        VeTools.GetLocalize("I agree with") + " <link=\"TermsOfService\"><#00FFFD>" + VeTools.GetLocalize("Term of Service") + "</color></link> "
        + VeTools.GetLocalize("and") + " <link=\"DataPolicy\"><#00FFFD>" + VeTools.GetLocalize("Data Policy") + "</color></link>";

    private void OnLanguageChanged(MsgParam p)
    {
        if (mView == null) return;
        // An empty language in the message falls back to the current one.
        mView.SetLanguage(string.IsNullOrEmpty(p.mStringParam1) ? VeTools.GetCurrentLanguage() : p.mStringParam1);
        mView.SetVersion(VeTools.GetLocalize("Version") + " " + VeTools.GetVersion());
        // Picks the string overload, so the player's tick survives a language change while box and
        // text may swap sides.
        mView.SetTerm(BuildTerm());
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mSelectLanguage, OnSelectLanguage);
        VeTools.BindUI(mView.mLoginWithDeviceID, OnLoginWithDeviceID);
        VeTools.BindUI(mView.mLoginWithFacebook, OnLoginWithFacebook);
        VeTools.BindUI(mView.mLoginWithTwitter, OnLoginWithTwitter);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        // Mirrors BindCallbacks pair by pair; a button bound there needs its line here, since the
        // view goes back to the pool after release.
        VeTools.UnBindUI(mView.mSelectLanguage, OnSelectLanguage);
        VeTools.UnBindUI(mView.mLoginWithDeviceID, OnLoginWithDeviceID);
        VeTools.UnBindUI(mView.mLoginWithFacebook, OnLoginWithFacebook);
        VeTools.UnBindUI(mView.mLoginWithTwitter, OnLoginWithTwitter);
    }

    private void OnSelectLanguage() => VeTools.OpenDialog(DialogType.Localication);
    private void OnLoginWithDeviceID() => Login(Auth.VeAuthType.DeviceID);
    private void OnLoginWithFacebook() => Login(Auth.VeAuthType.Facebook);
    private void OnLoginWithTwitter() => Login(Auth.VeAuthType.Twitter);

    private void Login(Auth.VeAuthType type)
    {
        // A missing view counts as no consent.
        if (mView == null || !mView.GetAgree())
        {
            VeTools.ShowMessage(CONSENT_MESSAGE, true, 3, true);
            return;
        }
        if (!VeTools.IsNetworkReachable())
        {
            VeTools.ShowMessage(NETWORK_MESSAGE, true, 3, true);
            return;
        }
        // Stored before the outcome of the sign-in is known: it records the consent, not a
        // successful login.
        GameRoot.GameContext.Current?.World.Settings.SetInt(SETTING_AGREED, 1);
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        // The method travels as the enum's number, so the receiver has to cast it back to
        // VeAuthType.
        p.mIntParam1 = (int)type;
        VeTools.BoardcastEvent(MsgType.Login, p);
    }
}
