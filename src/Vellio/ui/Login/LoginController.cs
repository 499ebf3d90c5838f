/*
 * Prefills the login form from the device and turns a login into a broadcast message. OnLogin,
 * reached by the button or by submitting the password field, stores both entries first and then
 * sends them with the DeviceID type. The outcome is not awaited here, and the dialog stays open
 * until something closes it.
 */
using Msg;
using Vellio.Engine;

namespace UI;

/// <summary>
/// User name and password: both are remembered on this device (the password only in the
/// secure store) and sent with a sign-in request of type 1, which signs in with this device.
/// </summary>
public sealed class LoginController : BaseController<LoginModel, LoginView>
{
    public const string USER_NAME_SETTING = "UserName";
    public const string PASSWORD_SECRET = "Password";

    public override void Init(DialogType type, string path, MsgParam? para)
    {
        base.Init(type, path, para);
        var w = GameRoot.GameContext.Current?.World;
        if (mView == null || w == null) return;
        // The name comes from the plain settings and the password from the secure store, under the
        // same keys OnLogin writes.
        mView.SetUserName(w.Settings.GetString(USER_NAME_SETTING));
        mView.SetPassword(w.SecureStore.GetString(PASSWORD_SECRET));
    }

    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mLogin, OnLogin);
        VeTools.BindUI(mView.mSignUp, OnSignUp);
        VeTools.BindUI(mView.mClose, OnClose);
        // Removed again in UnBindCallbacks with the same method; a lambda here could not be taken
        // off that way.
        mView.mPassword?.OnSubmit.AddListener(OnSubmit);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mLogin, OnLogin);
        VeTools.UnBindUI(mView.mSignUp, OnSignUp);
        VeTools.UnBindUI(mView.mClose, OnClose);
        mView.mPassword?.OnSubmit.RemoveListener(OnSubmit);
    }

    private void OnSubmit(string _) => OnLogin();

    private void OnLogin()
    {
        if (mView == null) return;
        string user = mView.GetUserName(), password = mView.GetPassword();
        var w = GameRoot.GameContext.Current?.World;
        if (w != null)
        {
            // Written before the request goes out, so the entries are remembered whether or not
            // the sign-in succeeds.
            w.Settings.SetString(USER_NAME_SETTING, user);
            w.Settings.Save();
            w.SecureStore.Put(PASSWORD_SECRET, password);
        }
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        // This type selects the device sign-in; the name and password travel along as the two
        // strings.
        p.mIntParam1 = (int)Auth.VeAuthType.DeviceID;
        p.mStringParam1 = user;
        p.mStringParam2 = password;
        VeTools.BoardcastEvent(MsgType.Login, p);
    }

    private void OnSignUp()
    {
        VeTools.CloseDialog(DialogType.Login);
        VeTools.OpenDialog(DialogType.SignUp);
    }

    private void OnClose() => VeTools.CloseDialog(DialogType.Login);
}
