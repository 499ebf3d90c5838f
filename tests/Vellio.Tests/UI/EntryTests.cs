/*
 * Plays the sign-in screen by clicking the controls of the entry and login dialogs, and checks
 * which messages the clicks send. Signing in from the entry needs both the consent tick and a
 * network: without one of them a message dialog opens in place of MsgType.Login, and with both the
 * Login message carries the sign-in type in i1. Consent is written to the settings and read back
 * when the entry opens, while the login dialog splits its fields between the settings and the
 * secure store. Closed views can come back with old content, so the tests of stored values reset
 * them before reopening.
 */
using Msg;
using UI;
using Vellio.Engine.UI;
using Xunit;

namespace Vellio.Tests.Dialogs;

public class EntryTests
{
    [Fact]
    public void Without_consent_each_sign_in_button_only_shows_the_consent_message()
    {
        using var h = new UIHarness();
        var view = h.View<EntryView>(DialogType.Entry);
        Assert.False(view.GetAgree());
        foreach (var b in new[] { view.mLoginWithDeviceID!, view.mLoginWithFacebook!, view.mLoginWithTwitter! })
        {
            // A new mark for each button keeps one click's messages from answering for the next.
            int mark = h.Game.Messages.Count;
            h.Click(b);
            var sent = h.Game.Messages.Skip(mark).ToList();
            Assert.DoesNotContain(sent, m => m.type == MsgType.Login);
            Assert.Contains(sent, m => m.type == MsgType.OpenDialog && m.i1 == (int)DialogType.Message && m.s1 == EntryController.CONSENT_MESSAGE);
            Assert.Contains(sent, m => m.type == MsgType.PlaySound);
        }
    }

    [Theory]
    [InlineData("DeviceID", 1)]
    [InlineData("Facebook", 2)]
    [InlineData("Twitter", 3)]
    public void With_consent_a_sign_in_button_sends_login_with_its_type(string which, int type)
    {
        using var h = new UIHarness();
        var view = h.View<EntryView>(DialogType.Entry);
        h.Click(view.mToggleTerm!);
        Assert.True(view.GetAgree());
        var button = which switch { "DeviceID" => view.mLoginWithDeviceID!, "Facebook" => view.mLoginWithFacebook!, _ => view.mLoginWithTwitter! };
        int mark = h.Game.Messages.Count;
        h.Click(button);
        Assert.Single(h.Game.Messages.Skip(mark), m => m.type == MsgType.Login && m.i1 == type);
    }

    [Fact]
    public void The_consent_given_at_a_sign_in_is_remembered_on_the_device_and_ticks_the_box_when_the_entry_opens()
    {
        using var h = new UIHarness();
        var view = h.View<EntryView>(DialogType.Entry);
        var settings = h.World.Settings;
        // A tick alone is not consent: only a sign-in with it ticked is remembered.
        h.Click(view.mToggleTerm!);
        Assert.Equal(0, settings.GetInt(EntryController.SETTING_AGREED, 0));
        h.Click(view.mLoginWithDeviceID!);
        Assert.Equal(1, settings.GetInt(EntryController.SETTING_AGREED, 0));

        // The tick is taken away by hand because the view can come back from the pool with its old
        // state. A ticked box after reopening then has to come from the stored setting.
        view.mToggleTerm!.IsOn = false;
        VeTools.CloseDialog(DialogType.Entry);
        h.Game.Frames(2);
        VeTools.OpenDialog(DialogType.Entry);
        h.Game.Frames(2);
        Assert.True(h.View<EntryView>(DialogType.Entry).GetAgree());
    }

    [Fact]
    public void Without_network_the_sign_in_shows_the_network_message_instead()
    {
        using var h = new UIHarness();
        var view = h.View<EntryView>(DialogType.Entry);
        // Consent is given first so that only the network can stop the sign-in.
        view.mToggleTerm!.IsOn = true;
        h.Game.Game.Wiring.NetworkReachability = () => false;
        int mark = h.Game.Messages.Count;
        h.Click(view.mLoginWithDeviceID!);
        var sent = h.Game.Messages.Skip(mark).ToList();
        Assert.DoesNotContain(sent, m => m.type == MsgType.Login);
        Assert.Contains(sent, m => m.type == MsgType.OpenDialog && m.s1 == EntryController.NETWORK_MESSAGE);
    }

    [Theory]
    [InlineData("TermsOfService", DialogType.TermOfService)]
    [InlineData("DataPolicy", DialogType.DataPolicy)]
    public void A_click_on_a_consent_link_opens_its_text_dialog_and_its_close_button_closes_it(string link, DialogType dialog)
    {
        using var h = new UIHarness();
        var term = h.View<EntryView>(DialogType.Entry).mTMPTerm!;
        Assert.Contains($"<link=\"{link}\"><#00FFFD>", term.Text);
        // The link's box is measured from the corner of the text's own rectangle, so the
        // rectangle's X and Y are added, and half the box's size leads to its centre. A box at 40
        // with a width of 60, in a text at 300, is clicked at 300 + 40 + 30 = 370.
        var region = term.GetLayout().Links.Single(l => l.Id == link).Bounds[0];
        var rect = term.RectTransform!.Rect;
        h.ClickAt(term.Owner.GetComponentInParent<Canvas>()!, new(rect.X + region.X + region.Width / 2, rect.Y + region.Y + region.Height / 2));
        Assert.True(h.Ui.IsDialogOpened(dialog));
        Assert.False(h.Ui.IsDialogOpened(dialog == DialogType.DataPolicy ? DialogType.TermOfService : DialogType.DataPolicy));
        h.Click(h.View<TermView>(dialog).mCloseBtn!);
        Assert.False(h.Ui.IsDialogOpened(dialog));
    }

    [Fact]
    public void The_login_dialog_remembers_the_user_name_in_settings_and_the_password_only_in_the_secure_store()
    {
        using var h = new UIHarness();
        VeTools.OpenDialog(DialogType.Login);
        var view = h.View<LoginView>(DialogType.Login);
        view.SetUserName("mira");
        view.SetPassword("s3cret!");
        int mark = h.Game.Messages.Count;
        h.Click(view.mLogin!);
        var login = Assert.Single(h.Game.Messages.Skip(mark), m => m.type == MsgType.Login);
        Assert.Equal(1, login.i1);
        Assert.Equal("mira", login.s1);
        Assert.Equal("mira", h.World.Settings.GetString(LoginController.USER_NAME_SETTING));
        // The settings are checked for the key's absence as well as the store for its value, so a
        // password written to both places fails the test.
        Assert.False(h.World.Settings.HasKey(LoginController.PASSWORD_SECRET));
        Assert.Equal("s3cret!", h.World.SecureStore.GetString(LoginController.PASSWORD_SECRET));

        h.Click(view.mClose!);
        // Emptied while the dialog is closed, so that the values read after reopening were loaded
        // and not left over in the view.
        view.SetUserName(""); view.SetPassword("");
        VeTools.OpenDialog(DialogType.Login);
        Assert.Equal("mira", view.GetUserName());
        Assert.Equal("s3cret!", view.GetPassword());

        h.Click(view.mSignUp!);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Login));
        Assert.True(h.Ui.IsDialogOpened(DialogType.SignUp));
        h.Click(h.View<SignUpView>(DialogType.SignUp).mClose!);
        Assert.True(h.Ui.IsDialogOpened(DialogType.Login));
    }
}
