/*
 * Runs the game with its UI and checks that open dialogs show their text in the language in force.
 * Each test waits for the entry dialog, switches language with a ChangeLanguage message and
 * compares the labels with what Languages.Source gives for the same term. The expected words
 * therefore come from the translation table and need no edit here when a translation is reworded.
 * Each test ends by requiring that the game logged no errors.
 */
using Localization;
using Msg;
using UI;
using Vellio.Engine.UI;
using Xunit;

namespace Vellio.Tests.Localization;

public class EntryLanguageTests
{
    [Fact]
    public void The_entry_dialog_follows_every_offered_language()
    {
        using var game = new LocalizedGame(withUI: true);
        game.Until(() => UIMgr.Inst()?.IsDialogOpened(DialogType.Entry) == true, "the entry dialog");
        // Only a view active in the hierarchy counts, and Single fails both when there is none and
        // when two are open at once.
        var view = game.World.Roots.SelectMany(r => r.GetComponentsInChildren<EntryView>()).Single(v => v.Owner.ActiveInHierarchy);
        var device = view.mLoginWithDeviceID!.Owner.Find("Content/Text")!.GetComponent<Label>()!;
        foreach (var language in Languages.GetEnabledLanguages())
        {
            game.Send(MsgType.ChangeLanguage, p => p.mStringParam1 = language);
            var expected = Languages.Source.GetTranslation("Sign in with Device ID", language);
            // Without this guard a missing translation could be compared with an equally empty
            // label and pass. The second argument names the language in the failure.
            Assert.False(string.IsNullOrEmpty(expected), language);
            Assert.Equal(expected, device.Text);
            // The policy's name is only a part of this label's longer text, hence a search within
            // it and not an equality.
            Assert.Contains(Languages.Source.GetTranslation("Data Policy", language), view.mTMPTerm!.Text);
        }
        Assert.Empty(game.Errors);
    }

    // The policy's paragraphs are far longer than a label's term: each carries its own, so the dialog is in
    // the player's language when it opens and follows a change of language while open.
    [Fact]
    public void The_data_policy_opens_in_the_players_language_and_follows_a_change()
    {
        using var game = new LocalizedGame(withUI: true);
        game.Until(() => UIMgr.Inst()?.IsDialogOpened(DialogType.Entry) == true, "the entry dialog");
        // German is set before the dialog opens, and the loop sends no message for it. Its first
        // pass therefore tests the text as opened, and the later passes test the change while
        // open.
        game.Send(MsgType.ChangeLanguage, p => p.mStringParam1 = "German");
        VeTools.OpenDialog(DialogType.DataPolicy);
        game.Until(() => UIMgr.Inst()?.IsDialogOpened(DialogType.DataPolicy) == true, "the data policy");
        var view = game.World.Roots.SelectMany(r => r.GetComponentsInChildren<TermView>()).Single(v => v.Owner.ActiveInHierarchy);
        var shown = view.Owner.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        foreach (var language in new[] { "German", "Arabic", "Japanese", "English" })
        {
            if (language != "German") game.Send(MsgType.ChangeLanguage, p => p.mStringParam1 = language);
            // The list holds copies of the texts at one moment, so it has to be read again after
            // each change.
            shown = view.Owner.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
            Assert.Contains(Languages.Source.GetTranslation(DataPolicyTemplate.INTRO, language), shown);
            foreach (var (heading, text) in DataPolicyTemplate.SECTIONS)
            {
                Assert.Contains(Languages.Source.GetTranslation(heading, language), shown);
                Assert.Contains(Languages.Source.GetTranslation(text, language), shown);
            }
            // Finding the translated text does not rule out that the untranslated paragraph is
            // shown as well. English is left out because there the source wording is the one
            // expected.
            if (language != "English") Assert.DoesNotContain(DataPolicyTemplate.SECTIONS[1].Item2, shown);
        }
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_settings_say_what_the_player_answered_in_the_players_language()
    {
        using var game = new LocalizedGame(withUI: true);
        game.Until(() => UIMgr.Inst()?.IsDialogOpened(DialogType.Entry) == true, "the entry dialog");
        game.Send(MsgType.ChangeLanguage, p => p.mStringParam1 = "German");
        VeTools.OpenDialog(DialogType.Settings);
        game.Until(() => UIMgr.Inst()?.IsDialogOpened(DialogType.Settings) == true, "the settings");
        var view = game.World.Roots.SelectMany(r => r.GetComponentsInChildren<SettingsView>()).Single(v => v.Owner.ActiveInHierarchy);
        // As with the policy, German is already in force when the settings open, so the first pass
        // checks the opening and the other two the change.
        foreach (var language in new[] { "German", "Japanese", "Arabic" })
        {
            if (language != "German") game.Send(MsgType.ChangeLanguage, p => p.mStringParam1 = language);
            string expected = Languages.Source.GetTranslation(SettingsController.NOT_ASKED, language);
            Assert.False(string.IsNullOrEmpty(expected), language);
            // Nothing in this test answers a permission question, so both the microphone and the
            // camera must show the NOT_ASKED text.
            Assert.Equal(expected, view.mMicrophoneState!.Text);
            Assert.Equal(expected, view.mCameraState!.Text);
        }
        Assert.Empty(game.Errors);
    }
}
