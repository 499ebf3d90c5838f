using System.Numerics;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace UI;

/// <summary>"UIs/SignUp": user name, display name and password, checked by the word filter.</summary>
public static class SignUpTemplate
{
    public const string NOTE = "Sign Up checks that the names you choose are fine to show. Accounts with a password are not created yet; use Sign in with Device ID to play.";

    public static SceneObject Build(World w)
    {
        var root = DialogKit.Root<SignUpView>(w, "SignUp", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(480, 470));
        DialogKit.Title(card, "Sign Up", "sparkle");
        view.mClose = DialogKit.CloseX(card);
        var body = DialogKit.Body(card, 92, 28, 14);
        view.mUserName = UIFactory.InputField(body, "UserName", "User Name", "user").Height(UITheme.FieldHeight);
        view.mUserName.CharacterLimit = 32;
        view.mDisplayName = UIFactory.InputField(body, "DisplayName", "Display Name", "star").Height(UITheme.FieldHeight);
        view.mDisplayName.CharacterLimit = 32;
        view.mPassword = UIFactory.InputField(body, "Password", "Password", "lock", password: true).Height(UITheme.FieldHeight);
        view.mPassword.CharacterLimit = 64;
        UIFactory.Paragraph(body, "Note_Localized", NOTE, UITheme.SmallSize, UITheme.TextMuted);
        var row = DialogKit.ButtonRow(card);
        view.mSignUp = UIFactory.Button(row, "SignUp", "Sign Up", ButtonStyle.Primary, "check").Flexible();
        return root;
    }
}
