/*
 * Handles the sign-up dialog's two buttons, bound and unbound with the view. Signing up only runs
 * the names through the word filter, and closing leads back to the login dialog.
 */
namespace UI;

/// <summary>Checks the chosen names with the dirty-word filter; nothing is created yet.</summary>
public sealed class SignUpController : BaseController<SignUpModel, SignUpView>
{
    protected override void BindCallbacks()
    {
        base.BindCallbacks();
        if (mView == null) return;
        VeTools.BindUI(mView.mSignUp, OnSignUp);
        VeTools.BindUI(mView.mClose, OnClose);
    }

    protected override void UnBindCallbacks()
    {
        base.UnBindCallbacks();
        if (mView == null) return;
        VeTools.UnBindUI(mView.mSignUp, OnSignUp);
        VeTools.UnBindUI(mView.mClose, OnClose);
    }

    private void OnSignUp()
    {
        if (mView == null) return;
        // The user name goes first; if it is refused, the display name is not checked.
        if (!VeTools.CheckDirtyWord(mView.GetUserName())) return;
        VeTools.CheckDirtyWord(mView.GetDisplayName());
    }

    private void OnClose()
    {
        VeTools.CloseDialog(DialogType.SignUp);
        // Sign-up takes the login dialog's place, so leaving it has to open that one again.
        VeTools.OpenDialog(DialogType.Login);
    }
}
