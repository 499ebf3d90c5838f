/*
 * Presses Escape in a running game and checks which dialogs close, first on a headless sign-in
 * screen driven by UIHarness, then in a signed-in lobby driven by GameRig. Both tests send the key
 * through PressEscape, hand it their own way of advancing a frame, and read the open dialogs back
 * from UIMgr. Each press acts on what the one before it left open, so the order of the presses is
 * part of what is checked.
 */
using Msg;
using Raylib_cs;
using UI;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Dialogs;

public class EscapeTests
{
    /// <summary>
    /// The key is down for one frame and up for the next, so a second call counts as a new press.
    /// The frame action must advance the same world that receives the key.
    /// </summary>
    private static void PressEscape(Vellio.Engine.World world, Action frame)
    {
        world.Input.SimulateKey(KeyboardKey.Escape, true);
        frame();
        world.Input.SimulateKey(KeyboardKey.Escape, false);
        frame();
    }

    [Fact]
    public void Escape_closes_the_dialog_opened_last_answers_a_question_with_cancel_and_leaves_the_screens_own_dialogs()
    {
        using var h = new UIHarness();
        var log = new List<string>();
        VeTools.OpenDialog(DialogType.TermOfService);
        VeTools.OpenDialog(DialogType.DataPolicy);
        VeTools.ShowMessage("a toast", false, 30f);
        VeTools.ShowMessageBox("sure?", () => log.Add("ok"), () => log.Add("cancel"));
        h.Game.Frames(2);

        // The question on top is answered with Cancel; the toast is not something Escape closes.
        PressEscape(h.World, () => h.Game.Frames(1));
        Assert.Equal(["cancel"], log);
        Assert.False(h.Ui.IsDialogOpened(DialogType.MessageBox));
        Assert.True(h.Ui.IsDialogOpened(DialogType.Message));
        PressEscape(h.World, () => h.Game.Frames(1));
        Assert.False(h.Ui.IsDialogOpened(DialogType.DataPolicy));
        Assert.True(h.Ui.IsDialogOpened(DialogType.TermOfService));
        PressEscape(h.World, () => h.Game.Frames(1));
        Assert.False(h.Ui.IsDialogOpened(DialogType.TermOfService));
        // Nothing left that the player may close: the sign-in screen itself stays.
        PressEscape(h.World, () => h.Game.Frames(1));
        Assert.True(h.Ui.IsDialogOpened(DialogType.Entry));
    }

    [Fact]
    public async Task In_the_lobby_escape_closes_the_news_and_then_brings_the_menu_up()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("escape-ann");
        rig.SignIn(ann);
        MenuView Menu() => ann.Read(() => UIMgr.Inst()!.GetCurScreen()!.Dialogs.First(d => d.mDialogType == DialogType.Menu)
            .mController!.GetControllerRoot()!.GetComponent<MenuView>()!);
        // The menu has to be gone first, or its being visible at the end would not show that
        // Escape brought it up.
        rig.Until(() => !Menu().mIsVisible, "the menu faded out", maxFrames: 60 * 10);
        ann.Do(() => VeTools.OpenDialog(DialogType.News));
        rig.Until(() => ann.Read(() => UIMgr.Inst()!.IsDialogOpened(DialogType.News)), "the news");

        PressEscape(ann.World, rig.Step);
        Assert.False(ann.Read(() => UIMgr.Inst()!.IsDialogOpened(DialogType.News)));
        Assert.False(Menu().mIsVisible);
        PressEscape(ann.World, rig.Step);
        Assert.True(Menu().mIsVisible);
    }
}
