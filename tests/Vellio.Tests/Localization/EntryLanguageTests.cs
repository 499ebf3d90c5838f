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
        var view = game.World.Roots.SelectMany(r => r.GetComponentsInChildren<EntryView>()).Single(v => v.Owner.ActiveInHierarchy);
        var device = view.mLoginWithDeviceID!.Owner.Find("Content/Text")!.GetComponent<Label>()!;
        foreach (var language in Languages.GetEnabledLanguages())
        {
            game.Send(MsgType.ChangeLanguage, p => p.mStringParam1 = language);
            var expected = Languages.Source.GetTranslation("Sign in with Device ID", language);
            Assert.False(string.IsNullOrEmpty(expected), language);
            Assert.Equal(expected, device.Text);
            Assert.Contains(Languages.Source.GetTranslation("Data Policy", language), view.mTMPTerm!.Text);
        }
        Assert.Empty(game.Errors);
    }
}
