/*
 * Drives the language list through its own buttons and checks what follows from a choice or from
 * closing it. OpenDialog opens the list and returns the rows of the active view; the tests then
 * read the rows, press a button, and look at the recorded messages, the stored setting and the
 * language in force. Rows are fetched again after each opening, because the earlier list describes
 * the dialog as it was.
 */
using Localization;
using Msg;
using UI;
using Vellio.Engine;
using Vellio.Engine.UI;
using Xunit;

namespace Vellio.Tests.Localization;

public class LanguageDialogTests
{
    /// <summary>
    /// No frame is run between the request and the check, so the dialog must be open and its rows
    /// filled by the time VeTools.OpenDialog returns.
    /// </summary>
    private static List<LocalicationItem> OpenDialog(LocalizedGame game)
    {
        VeTools.OpenDialog(DialogType.Localication);
        Assert.True(UIMgr.Inst()!.IsDialogOpened(DialogType.Localication));
        var root = game.World.Roots.SelectMany(r => r.GetComponentsInChildren<LocalicationView>()).Single(v => v.Owner.ActiveInHierarchy);
        return root.mContent!.GetComponentsInChildren<LocalicationItem>().ToList();
    }

    /// <summary>
    /// The title is looked up from the row's grandparent, so this breaks if the nesting between the
    /// title's holder and the rows changes.
    /// </summary>
    private static string Title(LocalicationItem row) =>
        row.Owner.Transform.Parent!.Owner.Transform.Parent!.Owner.Find("Title")!.GetComponent<Label>()!.Text;

    [Fact]
    public void The_list_shows_each_language_by_its_own_name_and_a_choice_is_sent_stored_and_marked_next_time()
    {
        using var game = new LocalizedGame(withUI: true);
        game.Until(() => UIMgr.Inst()?.IsDialogOpened(DialogType.Entry) == true, "the entry dialog");
        var rows = OpenDialog(game);
        // Compares order as well as content: the rows must follow the order of
        // GetEnabledLanguages.
        Assert.Equal(Languages.GetEnabledLanguages(), rows.Select(r => r.mLanguage));
        Assert.Equal(13, rows.Count);
        Assert.Equal(["English"], rows.Where(r => r.mSelected!.ActiveSelf).Select(r => r.mLanguage));
        var hindi = rows.Single(r => r.mLanguage == "Hindi");
        Assert.Equal("हिंदी", hindi.mName!.Text);
        // The label carries the row's own language although English is in force, since the name is
        // written in Hindi.
        Assert.Equal("Hindi", hindi.mName.Language);
        Assert.Equal("Select Language", Title(hindi));

        // Messages recorded up to here are skipped below, so only those caused by the click are
        // compared.
        int mark = game.Messages.Count;
        hindi.mChoose!.OnClick.Invoke();
        var sent = game.Messages.Skip(mark).Where(m => m.type is MsgType.ChangeLanguage or MsgType.LanguageChanged).ToList();
        // Comparing the whole list fixes both number and order: one request, then one
        // announcement, each naming Hindi.
        Assert.Equal([(MsgType.ChangeLanguage, "Hindi"), (MsgType.LanguageChanged, "Hindi")], sent.Select(m => (m.type, m.s1)));
        Assert.False(UIMgr.Inst()!.IsDialogOpened(DialogType.Localication));
        Assert.Equal("Hindi", game.World.Settings.GetString(LocalizationMgr.LANGUAGE_SETTING));

        // Opened again, the pooled view shows one row per language, the new choice marked, its title translated.
        rows = OpenDialog(game);
        // Rows left over from the first opening would make this 26.
        Assert.Equal(13, rows.Count);
        Assert.Equal(["Hindi"], rows.Where(r => r.mSelected!.ActiveSelf).Select(r => r.mLanguage));
        Assert.Equal("भाषा चुनें", Title(rows[0]));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_close_button_closes_and_a_language_without_a_local_name_shows_its_own()
    {
        // Adds a language by inserting one more column heading after Spanish. Klingon has no local
        // name, so its row has to fall back to the language's own name.
        var source = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Localization", "LanguageSource.tsv"))
            .Replace("\tes:Spanish", "\tes:Spanish\tx-tlh:Klingon", StringComparison.Ordinal);
        using var game = new LocalizedGame(assets: new Dictionary<string, string> { ["Localization/LanguageSource.tsv"] = source }, withUI: true);
        var rows = OpenDialog(game);
        Assert.Equal("Klingon", rows.Single(r => r.mLanguage == "Klingon").mName!.Text);
        var view = game.World.Roots.SelectMany(r => r.GetComponentsInChildren<LocalicationView>()).Single(v => v.Owner.ActiveInHierarchy);
        view.mCloseBtn!.OnClick.Invoke();
        Assert.False(UIMgr.Inst()!.IsDialogOpened(DialogType.Localication));
        // Closing without a choice must leave the language as it was.
        Assert.Equal("English", Languages.CurrentLanguage);
    }
}
