/*
 * Rests a simulated pointer on the lobby's dock buttons and checks when the tooltip appears, what
 * it says and where it lies. One German client is used: Do changes its state, Read fetches values
 * from it, and Step moves the rig on. The pointer stays where it was last put, so each stage
 * starts from the one before.
 */
using UI;
using Vellio.Engine.UI;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Dialogs;

public class MenuTooltipTests
{
    [Fact]
    public async Task A_dock_button_names_itself_in_the_players_language_after_the_pointer_rests_on_it()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("tooltip-ann", "--language", "German");
        rig.SignIn(ann);
        MenuView Menu() => ann.Read(() => UIMgr.Inst()!.GetCurScreen()!.Dialogs.First(d => d.mDialogType == DialogType.Menu)
            .mController!.GetControllerRoot()!.GetComponent<MenuView>()!);
        var menu = Menu();
        ann.Do(() => ((MenuController)UIMgr.Inst()!.GetCurScreen()!.Dialogs.First(d => d.mDialogType == DialogType.Menu).mController!).WakeUp());
        rig.Until(() => ann.Read(() => menu.mCanvasGroupFade!.Alpha) >= 1, "the menu shown");

        // A button's rectangle is in canvas units while the simulated mouse takes screen units,
        // hence the conversion through the button's own canvas.
        void PointAt(Button b) => ann.Do(() =>
        {
            var canvas = b.Owner.GetComponentInParent<Canvas>()!;
            ann.World.Input.SimulateMouseMove(canvas.CanvasToScreen(b.Owner.Rect().Rect.Center));
        });

        PointAt(menu.mFriend!);
        rig.Step();
        Assert.False(ann.Read(() => menu.mTooltip!.Owner.ActiveSelf)); // not at once
        // One step was too short for the tooltip; forty more with the pointer still give its delay
        // time to run out.
        for (int i = 0; i < 40; i++) rig.Step();
        var (shown, text, tip, button) = ann.Read(() => (menu.mTooltip!.Owner.ActiveSelf, menu.mTooltipText!.Text, menu.mTooltip.Rect, menu.mFriend!.Owner.Rect().Rect));
        Assert.True(shown);
        Assert.Equal(ann.Read(() => VeTools.GetLocalize("Friends")), text);
        // Without this, a missing translation that came back as the key itself would pass the
        // comparison above.
        Assert.NotEqual("Friends", text); // in German
        // Beside the button, covering none of it, at its height.
        Assert.True(tip.Right <= button.X, "the tooltip covers the button");
        Assert.InRange(tip.Center.Y, button.Y, button.Bottom);

        // Another button names itself instead; off the dock, nothing.
        PointAt(menu.mNews!);
        for (int i = 0; i < 40; i++) rig.Step();
        Assert.Equal(ann.Read(() => VeTools.GetLocalize("News")), ann.Read(() => menu.mTooltipText!.Text));
        ann.Do(() => ann.World.Input.SimulateMouseMove(new System.Numerics.Vector2(5, 400)));
        rig.Step();
        rig.Step(); // the pointer's target is found as a frame is drawn: the menu sees it the frame after
        Assert.False(ann.Read(() => menu.mTooltip!.Owner.ActiveSelf));
    }
}
