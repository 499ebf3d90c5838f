/*
 * Holds the sign-in dialog's widgets and lets callers read or prefill the two text fields; while a
 * field is unassigned, reads give an empty string and writes do nothing.
 */
using Vellio.Engine.UI;

namespace UI;

public sealed class LoginModel : BaseModel { }

public sealed class LoginView : BaseView
{
    public InputField? mUserName;
    public InputField? mPassword;
    public Button? mLogin;
    public Button? mSignUp;
    public Button? mClose;

    public string GetUserName() => mUserName?.Text ?? "";
    public string GetPassword() => mPassword?.Text ?? "";
    public void SetUserName(string userName) => mUserName?.SetTextWithoutNotify(userName);
    public void SetPassword(string password) => mPassword?.SetTextWithoutNotify(password);
}
