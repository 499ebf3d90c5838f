/*
 * Builds the login card with two fields, a note and a button row, and stores the widgets the
 * controller uses in LoginView. The note is only displayed; the behaviour it describes lies in
 * LoginController, so the two must be changed together.
 */
using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/Login": user name, password, login and sign-up, with a plain note on what signing in does.</summary>
public static class LoginTemplate
{
    public const string NOTE = "Accounts with a user name and password are not open yet: Login remembers what you type on this device and signs you in with this device's account.";

    public static SceneObject Build(World w)
    {
        // Returns the card rather than the dialog's root, and gives the view and the close button
        // through out parameters.
        var card = DialogKit.TitledCard<LoginView>(w, "Login", new Vector2(480, 404), "Login", "user", out var view, out var close);
        view.mClose = close;
        var body = DialogKit.Body(card, 92, 28, 14);
        view.mUserName = DialogKit.Field(body, "UserName", "User Name", "user", 32);
        view.mPassword = DialogKit.Field(body, "Password", "Password", "lock", 64, password: true);
        UIFactory.Paragraph(body, "Note_Localized", NOTE, UITheme.SmallSize, UITheme.TextMuted);
        var row = DialogKit.ButtonRow(card);
        view.mSignUp = UIFactory.Button(row, "SignUp", "Sign Up", ButtonStyle.Ghost).Flexible();
        view.mLogin = UIFactory.Button(row, "Login", "Login", ButtonStyle.Primary, "chevron-right").Flexible();
        // The caller needs the root that holds the whole dialog, which is the card's parent;
        // returning the card would leave the root out.
        return card.Transform.Parent!.Owner;
    }
}
