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
        var root = DialogKit.Root<LoginView>(w, "Login", ScreenSapceType.Camera, out var view);
        var card = DialogKit.Card(root, new Vector2(480, 404));
        DialogKit.Title(card, "Login", "user");
        view.mClose = DialogKit.CloseX(card);
        var body = DialogKit.Body(card, 92, 28, 14);
        view.mUserName = UIFactory.InputField(body, "UserName", "User Name", "user").Height(UITheme.FieldHeight);
        view.mUserName.CharacterLimit = 32;
        view.mPassword = UIFactory.InputField(body, "Password", "Password", "lock", password: true).Height(UITheme.FieldHeight);
        view.mPassword.CharacterLimit = 64;
        UIFactory.Paragraph(body, "Note_Localized", NOTE, UITheme.SmallSize, UITheme.TextMuted);
        var row = DialogKit.ButtonRow(card);
        view.mSignUp = UIFactory.Button(row, "SignUp", "Sign Up", ButtonStyle.Ghost).Flexible();
        view.mLogin = UIFactory.Button(row, "Login", "Login", ButtonStyle.Primary, "chevron-right").Flexible();
        return root;
    }
}
