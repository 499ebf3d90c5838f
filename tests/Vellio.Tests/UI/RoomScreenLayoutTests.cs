using UI;
using Vellio.Engine;
using Vellio.Engine.UI;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Dialogs;

[Collection(Vellio.Tests.Voice.VoiceInRoomTests.VOICE_RIG)]
public class RoomScreenLayoutTests
{
    private static List<Button> ButtonsOf(LiveGame g, DialogType type) => g.Read(() =>
    {
        var root = UIMgr.Inst()!.GetCurScreen()!.Dialogs.First(d => d.mDialogType == type).mController!.GetControllerRoot()!;
        return root.GetComponentsInChildren<Button>().Where(b => b.Owner.ActiveInHierarchy).ToList();
    });

    [Fact]
    public async Task The_voice_panel_leaves_every_menu_button_in_the_room_free_to_press()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("layout-ann");
        rig.SignIn(ann);
        rig.QuickPlay(ann);
        rig.Until(() => ann.Read(() => UIMgr.Inst()!.GetCurScreen()!.Dialogs.Any(d => d.mDialogType == DialogType.VoiceInput)), "the voice panel");
        for (int i = 0; i < 3; i++) rig.Step(); // a layout pass with everything in place
        var menu = ButtonsOf(ann, DialogType.Menu);
        var voice = ButtonsOf(ann, DialogType.VoiceInput);
        Assert.NotEmpty(menu);
        Assert.NotEmpty(voice);
        var panel = ann.Read(() => voice[0].Owner.Transform.Parent!.Owner.Rect().Rect);
        foreach (var b in menu)
        {
            var r = ann.Read(() => b.Owner.Rect().Rect);
            Assert.True(r.Intersect(panel).Width <= 0 || r.Intersect(panel).Height <= 0, $"the menu's {b.Owner.Name} lies under the voice panel");
        }
    }
}
