/*
 * Holds the sign-up dialog's controls, set by SignUpTemplate.
 */
using Vellio.Engine.UI;

namespace UI;

public sealed class SignUpModel : BaseModel { }

public sealed class SignUpView : BaseView
{
    public InputField? mUserName;
    public InputField? mDisplayName;
    public InputField? mPassword;
    public Button? mSignUp;
    public Button? mClose;

    /// <summary>
    /// The getters give an empty string while their field is unset, never null.
    /// </summary>
    public string GetUserName() => mUserName?.Text ?? "";
    public string GetDisplayName() => mDisplayName?.Text ?? "";
    public string GetPassword() => mPassword?.Text ?? "";
}
