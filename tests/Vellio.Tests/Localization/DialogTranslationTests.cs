/*
 * Checks how the labels and drop-downs of a dialog are translated once the dialog is announced as
 * opened. The tests build a small dialog by hand over a tiny term table, send DialogOpened with
 * its root, and then change the language and read the texts back. A Localize component on a
 * label's owner is the sign that the label was taken over. The announcement has to come before a
 * label can follow the language, and it may be repeated for the same dialog.
 */
using Localization;
using Msg;
using Vellio.Engine;
using Vellio.Engine.UI;
using Xunit;

namespace Vellio.Tests.Localization;

public class DialogTranslationTests
{
    /// <summary>
    /// The two lengths sit on either side of the limit: a text of 299 characters is treated as a
    /// term, one of 300 is left alone. Both have translations in the table, so a missing entry
    /// cannot be the reason for the difference.
    /// </summary>
    private static readonly string sTerm299 = new('a', 299);
    private static readonly string sTerm300 = new('b', 300);

    /// <summary>
    /// Tabs separate the columns and newlines the rows. Bob is a term without any translation,
    /// while the Player label reads Bobby, which is no term at all, so a match on the beginning of
    /// a text would show up.
    /// </summary>
    private static readonly Dictionary<string, string> sSource = new()
    {
        ["Localization/LanguageSource.tsv"] = string.Join('\n',
            "Term\ten:English\tar:Arabic\thi:Hindi",
            "Close\tClose\tإغلاق\tबंद करें",
            "Open\tOpen\tفتح\tखोलें",
            sTerm299 + "\tlong en\tlong ar\tlong hi",
            sTerm300 + "\tlonger en\tlonger ar\tlonger hi",
            "Male\tMale\tذكر\tपुरुष",
            "Female\tFemale\tأنثى\tमहिला",
            "Bob\t\t\t"),
    };

    private sealed class Dialog
    {
        public readonly SceneObject Root;
        public readonly Dictionary<string, Label> Labels = new();

        public Dialog(World world)
        {
            Root = world.Create("DialogRoot");
            Add("Title", "Close", rich: false);
            Add("Body", "Open", rich: true);
            Add("Hidden", "Close", rich: false).Owner.SetActive(false);
            Add("Name_Localized", "Close", rich: false);
            Add("Long299", sTerm299, rich: false);
            // Body is rich text too and does get translated, so it is the length and not the
            // markup setting that keeps this label out.
            Add("Long300", sTerm300, rich: true);
            Add("Player", "Bobby", rich: false);
            Add("Empty", "", rich: false);
        }

        private Label Add(string name, string text, bool rich)
        {
            var label = Root.World.Create(name, Root).AddComponent<Label>();
            label.Text = text;
            label.RichText = rich;
            return Labels[name] = label;
        }

        public string Text(string name) => Labels[name].Text;
        public bool Localized(string name) => Labels[name].Owner.GetComponent<Localize>() != null;
    }

    /// <summary>
    /// Sends the message by hand with the root as its engine object, so no real dialog has to be
    /// opened. Only the labels under that root are reached.
    /// </summary>
    private static void Opened(LocalizedGame game, Dialog d) => game.Send(MsgType.DialogOpened, p =>
    {
        p.mIntParam1 = (int)UI.DialogType.Entry;
        p.mEngineObjectParam1 = d.Root;
    });

    [Fact]
    public void An_opened_dialog_translates_its_term_labels_but_not_long_marked_or_foreign_ones()
    {
        using var game = new LocalizedGame(assets: sSource);
        // The language is chosen before the dialog opens, so the labels must be translated by the
        // opening itself and not by a later change.
        game.Mgr.SetLanguage("Arabic");
        var d = new Dialog(game.World);
        Opened(game, d);

        Assert.Equal("إغلاق", d.Text("Title"));
        Assert.Equal("فتح", d.Text("Body"));
        Assert.Equal("long ar", d.Text("Long299"));
        Assert.True(d.Localized("Hidden"), "inactive labels get a term too");
        Assert.Equal("إغلاق", d.Text("Hidden"));

        Assert.False(d.Localized("Name_Localized"));
        // Close is a term with an Arabic translation, so the label's name is what exempts it.
        Assert.Equal("Close", d.Text("Name_Localized"));
        Assert.False(d.Localized("Long300"));
        Assert.Equal(sTerm300, d.Text("Long300"));
        Assert.False(d.Localized("Player"));
        Assert.Equal("Bobby", d.Text("Player"));
        Assert.False(d.Localized("Empty"));
    }

    [Fact]
    public void Translated_labels_follow_a_change_of_language_and_a_reopened_dialog_keeps_one_component_each()
    {
        using var game = new LocalizedGame(assets: sSource);
        var d = new Dialog(game.World);
        Opened(game, d);
        Assert.Equal("Close", d.Text("Title"));

        game.Send(MsgType.ChangeLanguage, p => p.mStringParam1 = "Hindi");
        Assert.Equal("बंद करें", d.Text("Title"));
        Assert.Equal("खोलें", d.Text("Body"));
        Assert.Equal("long hi", d.Text("Long299"));
        Assert.Equal("Close", d.Text("Name_Localized"));

        // The hidden label catches up when it is shown.
        d.Labels["Hidden"].Owner.SetActive(true);
        Assert.Equal("बंद करें", d.Text("Hidden"));

        // Code sets a new term through the facade; it stays in the language in force.
        Assert.True(VeTools.TrySetLocalizedTerm(d.Labels["Title"], "Open"));
        Assert.Equal("खोलें", d.Text("Title"));
        // Player never received a Localize component, so the call returns false and leaves the
        // player's name untouched.
        Assert.False(VeTools.TrySetLocalizedTerm(d.Labels["Player"], "Open"));
        Assert.Equal("Bobby", d.Text("Player"));

        Opened(game, d);
        // The bound is one at most, not exactly one, because the exempt labels have none.
        Assert.All(d.Labels.Values, l => Assert.True(l.Owner.GetComponents<Localize>().Length <= 1));
        game.Mgr.SetLanguage("English");
        // At the second opening Title was showing Hindi text, which is no term. Returning to Open
        // in English proves that its term was kept and not read again from the shown text.
        Assert.Equal("Open", d.Text("Title"));
        Assert.Equal("long en", d.Text("Long299"));
    }

    [Fact]
    public void Drop_down_options_are_translated_and_the_caption_follows_the_choice_not_its_first_text()
    {
        using var game = new LocalizedGame(assets: sSource);
        var root = game.World.Create("DialogRoot");
        var dropdown = UIFactory.Dropdown(root, "Voice", ["Male", "Female"]);
        var d = new Dialog(game.World);
        // The drop-down was built under a root of its own; it has to be under the dialog's root
        // before the opening is announced, since that is the only root the message carries.
        game.World.SetParent(root, d.Root);
        Opened(game, d);
        game.Mgr.SetLanguage("Arabic");
        Assert.Equal(["ذكر", "أنثى"], dropdown.Options);
        Assert.Equal("ذكر", dropdown.CaptionText!.Text);
        // A Localize on the caption would tie it to the term it had at the opening, Male, and a
        // later change of language would overwrite the player's choice.
        Assert.Null(dropdown.CaptionText.Owner.GetComponent<Localize>());

        // With index 1 chosen, the next change of language must give the Hindi word for Female,
        // the second option.
        dropdown.Value = 1;
        game.Mgr.SetLanguage("Hindi");
        Assert.Equal("महिला", dropdown.CaptionText.Text);

        // Options that code puts in later are the new terms.
        dropdown.ClearOptions();
        dropdown.AddOptions(["Close", "Open"]);
        game.Mgr.SetLanguage("Arabic");
        Assert.Equal(["إغلاق", "فتح"], dropdown.Options);
        Opened(game, d);
        // The drop-down has now been through two openings, and the second must find the existing
        // component instead of adding another.
        Assert.Single(dropdown.Owner.GetComponents<LocalizeDropdown>());
    }

    [Fact]
    public void A_destroyed_dialog_no_longer_listens_for_language_changes()
    {
        using var game = new LocalizedGame(assets: sSource);
        var d = new Dialog(game.World);
        Opened(game, d);
        game.World.DestroyImmediate(d.Root);
        game.Mgr.SetLanguage("Arabic");
        // The language changes after the root is destroyed, so a handler still registered would
        // run against destroyed labels. The change itself must still go through, as the next line
        // checks.
        Assert.Empty(game.Errors);
        Assert.Equal("Arabic", Languages.CurrentLanguage);
    }
}
