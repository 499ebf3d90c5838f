/*
 * Compares the rectangles of laid-out dialogs to catch overlaps, overflow and wrong mirroring in
 * the lobby and in a room. Each test starts a rig, signs one client in, waits for the dialog or
 * tiles it needs and reads rectangles only after three further steps. The tests of the voice
 * dialog go through QuickPlay first, since they wait for that dialog in the room; the tile test
 * stays in the lobby.
 */
using UI;
using Vellio.Engine;
using Vellio.Engine.UI;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Dialogs;

/// <summary>
/// xUnit does not run classes of one collection in parallel, so these tests never overlap with the
/// voice tests that share this name.
/// </summary>
[Collection(Vellio.Tests.Voice.VoiceInRoomTests.VOICE_RIG)]
public class RoomScreenLayoutTests
{
    /// <summary>
    /// Buttons hidden by themselves or by a parent are left out. ToList runs the query inside Read,
    /// so nothing is left to evaluate after it returns.
    /// </summary>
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
        // An empty menu list would let the loop below pass without checking anything.
        Assert.NotEmpty(menu);
        Assert.NotEmpty(voice);
        // The panel is taken to be the parent of the first active voice button, so regrouping
        // those buttons changes the area tested here.
        var panel = ann.Read(() => voice[0].Owner.Transform.Parent!.Owner.Rect().Rect);
        foreach (var b in menu)
        {
            var r = ann.Read(() => b.Owner.Rect().Rect);
            // Two rectangles overlap only if their intersection has both width and height, so a
            // button that merely touches the panel's edge passes.
            Assert.True(r.Intersect(panel).Width <= 0 || r.Intersect(panel).Height <= 0, $"the menu's {b.Owner.Name} lies under the voice panel");
        }
    }
    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public async Task The_voice_options_hold_their_days_row_inside_the_panel_with_the_label_clear_of_the_number_and_bar(string language)
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("layout-days-" + language, "--language", language);
        rig.SignIn(ann);
        rig.QuickPlay(ann);
        rig.Until(() => ann.Read(() => UIMgr.Inst()!.GetCurScreen()!.Dialogs.Any(d => d.mDialogType == DialogType.VoiceInput)), "the voice panel");
        var root = ann.Read(() => UIMgr.Inst()!.GetCurScreen()!.Dialogs.First(d => d.mDialogType == DialogType.VoiceInput).mController!.GetControllerRoot()!);
        // The true argument includes inactive objects, so OptionRoot can be found before it is
        // switched on. If several parts share a name, the first one found is used.
        RectTransform Part(string name) => ann.Read(() => root.GetComponentsInChildren<RectTransform>(true).First(r => r.Owner.Name == name));
        var panel = Part("OptionRoot");
        ann.Do(() => panel.Owner.SetActive(true));
        // The rectangles are read only after these steps, because switching the panel on calls for
        // a new layout.
        for (int i = 0; i < 3; i++) rig.Step();
        var box = ann.Read(() => panel.Rect);
        var label = ann.Read(() => Part("DaysLeftLabel").Rect);
        var number = ann.Read(() => Part("DaysLeft").Rect);
        var bar = ann.Read(() => Part("DaysLeftTrack").Rect);
        // The right and bottom edges get half a unit of tolerance: in a box ending at 200, a part
        // ending at 200.4 passes and one at 200.6 fails. The left and top edges get none.
        foreach (var (what, r) in new[] { ("label", label), ("number", number), ("bar", bar) })
            Assert.True(r.X >= box.X && r.Y >= box.Y && r.X + r.Width <= box.X + box.Width + 0.5f && r.Y + r.Height <= box.Y + box.Height + 0.5f,
                $"the days {what} {r} reaches out of the options panel {box}");
        foreach (var (what, r) in new[] { ("number", number), ("bar", bar) })
        {
            var cut = label.Intersect(r);
            Assert.True(cut.Width <= 0 || cut.Height <= 0, $"the days label {label} lies over the {what} {r}");
        }
    }
    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public async Task The_lobby_tiles_lead_with_their_icon_on_the_side_the_language_reads_from(string language)
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("layout-tiles-" + language, "--language", language);
        rig.SignIn(ann);
        // Comparing with true turns a missing view or tile into false, so the wait goes on instead
        // of failing on null.
        rig.Until(() => ann.Read(() => ann.World.FindComponent<RoomMenuView>()?.mGameRoom?.Owner.ActiveInHierarchy == true), "the lobby's tiles");
        for (int i = 0; i < 3; i++) rig.Step();
        var view = ann.Read(() => ann.World.FindComponent<RoomMenuView>()!);
        foreach (var tile in new[] { view.mChatRoom!, view.mGameRoom! })
            ann.Read(() =>
            {
                var disc = tile.Owner.Find("IconDisc")!.Rect().Rect;
                foreach (var name in new[] { "Title", "Line" })
                {
                    var words = tile.Owner.Find(name)!.Rect().Rect;
                    // In English a disc from 20 to 60 passes with words starting at 72; in Arabic
                    // a disc starting at 300 passes with words ending at 288.
                    Assert.True(language == "Arabic" ? disc.X >= words.Right : disc.Right <= words.X,
                        $"{language}: the {tile.Owner.Name} icon ({disc}) is not before its {name} ({words})");
                }
                // The value is unused; it only gives Read a result to return.
                return 0;
            });
    }

    [Fact]
    public async Task In_Arabic_the_voice_panels_button_words_stay_inside_their_buttons()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("layout-words-ar", "--language", "Arabic");
        rig.SignIn(ann);
        rig.QuickPlay(ann);
        rig.Until(() => ann.Read(() => UIMgr.Inst()!.GetCurScreen()!.Dialogs.Any(d => d.mDialogType == DialogType.VoiceInput)), "the voice panel");
        for (int i = 0; i < 3; i++) rig.Step();
        foreach (var b in ButtonsOf(ann, DialogType.VoiceInput))
        {
            var label = ann.Read(() => b.Owner.GetComponentsInChildren<Label>().FirstOrDefault());
            // Buttons with no label, or with an empty one, have no words to measure.
            if (label == null || ann.Read(() => label.Text.Length) == 0) continue;
            var (box, words) = ann.Read(() => (b.Owner.Rect().Rect, label.GetLayout().ContentWidth));
            // The words must leave 20 units of the button's width free in total, so a button 120
            // wide holds at most 100.
            Assert.True(words <= box.Width - 20, $"the words of {b.Owner.Name} ({words:0} wide) run past its button ({box.Width:0} wide)");
        }
    }
}
