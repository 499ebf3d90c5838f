/*
 * Builds the sign-up card: three input fields, a note and the sign-up button. The controls go into
 * SignUpView, where SignUpController binds the buttons and reads the names.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/SignUp": user name, display name and password, checked by the word filter.</summary>
public static class SignUpTemplate
{
    /// <summary>
    /// Shown under the fields to tell the player what the button does; keep it in step with
    /// SignUpController.OnSignUp.
    /// </summary>
    public const string NOTE = "Sign Up checks that the names you choose are fine to show. Accounts with a password are not created yet; use Sign in with Device ID to play.";

    public static SceneObject Build(World w)
    {
        var card = DialogKit.TitledCard<SignUpView>(w, "SignUp", new Vector2(480, 470), "Sign Up", "sparkle", out var view, out var close);
        view.mClose = close;
        var body = DialogKit.Body(card, 92, 28, 14);
        view.mUserName = DialogKit.Field(body, "UserName", "User Name", "user", 32);
        view.mDisplayName = DialogKit.Field(body, "DisplayName", "Display Name", "star", 32);
        // The only field created with the password flag.
        view.mPassword = DialogKit.Field(body, "Password", "Password", "lock", 64, password: true);
        UIFactory.Paragraph(body, "Note_Localized", NOTE, UITheme.SmallSize, UITheme.TextMuted);
        var row = DialogKit.ButtonRow(card);
        view.mSignUp = UIFactory.Button(row, "SignUp", "Sign Up", ButtonStyle.Primary, "check").Flexible();
        // Returns the dialog's root, which is the card's parent.
        return card.Transform.Parent!.Owner;
    }
}
