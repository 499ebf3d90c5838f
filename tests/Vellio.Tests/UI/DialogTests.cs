/*
 * Runs the dialog system on a game inside a UIHarness: VeTools calls ask for dialogs, messages and
 * state switches, and the tests read controllers, views, rectangles and the recorded messages.
 * Where messages matter, a test takes the length of the list as a mark, acts, and then reads only
 * what came after it. Layout, fades and lifetimes need frames, 60 to the second, so these are run
 * before a rectangle or an alpha is read. Tests that work in the lobby first wait until the state
 * switch is over, since the switch opens dialogs of its own.
 */
using System.Numerics;
using GameRoot;
using Msg;
using UI;
using Vellio.Engine.UI;
using Xunit;

namespace Vellio.Tests.Dialogs;

public class DialogTests
{
    [Fact]
    public void The_login_screen_opens_the_entry_dialog_under_the_camera_canvas_and_reports_it_opened()
    {
        using var h = new UIHarness();
        Assert.True(h.Ui.IsDialogOpened(DialogType.Entry));
        var root = h.Controller(DialogType.Entry)!.GetControllerRoot()!;
        Assert.Same(h.Ui.GetSafeAreaRoot(ScreenSapceType.Camera), root.Transform.Parent!.Owner);
        Assert.Contains(h.Game.Messages, m => m.type == MsgType.DialogOpened && m.i1 == (int)DialogType.Entry);
        Assert.Empty(h.Game.Errors);
    }

    [Fact]
    public void Entering_a_screen_while_a_switch_is_pending_opens_its_dialogs_in_order_then_the_loading_view()
    {
        using var h = new UIHarness();
        int mark = h.Game.Messages.Count;
        VeTools.SwitchState(GameState.Lobby);
        h.Game.Until(() => h.Game.Messages.Skip(mark).Any(m => m.type == MsgType.GotoScreen), 60, "GotoScreen");
        // The old screen shows the loading view from the switch's start; the new one opens its list, then the view again.
        Assert.Equal((int)DialogType.Loading, h.OpenedSince(mark).First());
        // FindIndex gives a position in the whole list, just as mark is one, so it can be handed
        // to OpenedSince to cut off what the old screen opened.
        int screenAt = h.Game.Messages.FindIndex(mark, m => m.type == MsgType.GotoScreen);
        Assert.Equal([(int)DialogType.Menu, (int)DialogType.PlayerHead, (int)DialogType.Loading], h.OpenedSince(screenAt));
        // The switch key goes, and the view closes one update later.
        h.Game.Until(() => !Loading.LoadingMgr.Inst()!.HasLoading(), 60, "key released");
        Assert.True(h.Ui.IsDialogOpened(DialogType.Loading));
        h.Game.Frames(2);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Loading));
    }

    /// <summary>
    /// A click on the menu's news button probes the camera canvas, and the message box's OK probes
    /// the overlay. The same news click is sent before and after the connection is reported
    /// finished, so only that answer can explain the difference.
    /// </summary>
    [Fact]
    public void In_the_lobby_the_camera_canvas_takes_no_input_until_the_connection_finishes_but_the_overlay_does()
    {
        using var h = new UIHarness();
        Assert.True(h.Ui.mCavasCameraGraphicRaycaster!.Enabled);
        VeTools.SwitchState(GameState.Lobby);
        h.Game.Until(() => h.Ui.IsDialogOpened(DialogType.Menu) && !VeTools.IsSwitchingState(), 60, "lobby");
        h.Game.Frames(3);
        Assert.False(h.Ui.mCavasCameraGraphicRaycaster!.Enabled);
        var menu = h.View<MenuView>(DialogType.Menu);
        int mark = h.Game.Messages.Count;
        h.Click(menu.mNews!);
        Assert.DoesNotContain(h.Game.Messages.Skip(mark), m => m.type == MsgType.OpenDialog && m.i1 == (int)DialogType.News);

        bool ok = false;
        VeTools.ShowMessageBox("Sure?", () => ok = true, null);
        h.Game.Frames(1);
        h.Click(h.View<MessageBoxView>(DialogType.MessageBox).mOK!);
        Assert.True(ok);

        // The game asks this delegate whether the connection is finished, and the two frames let
        // an update read it and enable the raycaster again.
        h.Game.Game.Wiring.IsConnectFinished = () => true;
        h.Game.Frames(2);
        mark = h.Game.Messages.Count;
        h.Click(menu.mNews!);
        Assert.Contains(h.Game.Messages.Skip(mark), m => m.type == MsgType.OpenDialog && m.i1 == (int)DialogType.News);
    }

    [Fact]
    public void Opening_a_dialog_twice_keeps_one_and_closing_one_that_is_not_open_does_nothing()
    {
        using var h = new UIHarness();
        VeTools.OpenDialog(DialogType.Tutorial);
        var first = h.Controller(DialogType.Tutorial);
        // The mark is taken after the first opening, so an empty list below means the second call
        // opened nothing.
        int mark = h.Game.Messages.Count;
        VeTools.OpenDialog(DialogType.Tutorial);
        Assert.Same(first, h.Controller(DialogType.Tutorial));
        Assert.Empty(h.OpenedSince(mark));
        int count = h.Screen.Dialogs.Count;
        VeTools.CloseDialog(DialogType.Login);
        Assert.Equal(count, h.Screen.Dialogs.Count);
        VeTools.OpenDialog(DialogType.None);
        Assert.Contains("UIMgr:OnOpenDialog dt is none", h.Game.Errors);
    }

    [Fact]
    public void A_second_timed_message_takes_the_first_ones_place_in_the_same_pill_with_its_own_text_and_lifetime()
    {
        using var h = new UIHarness();
        int mark = h.Game.Messages.Count;
        VeTools.ShowMessage("first", false, 3f);
        var first = h.Controller(DialogType.Message);
        h.Game.Frames(60);
        // The second message gets a full 2 s from here: it is still open after 100 frames and gone
        // after 125, or 2.08 s.
        VeTools.ShowMessage("second", false, 2f);
        var second = (MessageController)h.Controller(DialogType.Message)!;
        // In place: taken down and put back (fading in again) it flickered when messages came quickly.
        Assert.Same(first, second);
        Assert.Equal(1f, h.View<MessageView>(DialogType.Message).mGroup!.Alpha);
        Assert.Equal(1, h.OpenedSince(mark).Count(t => t == (int)DialogType.Message));
        Assert.Single(h.Screen.Dialogs, d => d.mDialogType == DialogType.Message);
        Assert.Equal("second", h.View<MessageView>(DialogType.Message).mMessageText!.Text);
        h.Game.Frames(100); // 1.67 s: the first message's 3 s would have ended by now, not the second's 2 s
        Assert.True(h.Ui.IsDialogOpened(DialogType.Message));
        h.Game.Frames(25);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Message));
    }

    [Fact]
    public void At_sign_in_a_message_covers_neither_the_logo_nor_the_sign_in_card()
    {
        using var h = new UIHarness();
        VeTools.ShowMessage("The game service cannot be reached. Check your connection and try again.", true, 3f);
        h.Game.Frames(30);
        var entry = h.Controller(DialogType.Entry)!.GetControllerRoot()!;
        var pill = h.View<MessageView>(DialogType.Message).mPill!.Rect;
        // An empty rectangle would overlap nothing, so the checks below only mean something once
        // the pill has a size.
        Assert.True(pill.Width > 0 && pill.Height > 0);
        foreach (var name in new[] { "Brand", "Tagline", "Card" })
        {
            var part = entry.Find(name) ?? entry.GetComponentsInChildren<RectTransform>().First(r => r.Owner.Name == name).Owner;
            var r = part.Rect().Rect;
            // Rectangles that lie apart give an intersection whose width or height is zero or
            // less, so either one is enough to prove them clear.
            var overlap = r.Intersect(pill);
            Assert.True(overlap.Width <= 0 || overlap.Height <= 0, $"the message lies over the sign-in screen's {name}");
        }
    }

    [Theory]
    [InlineData(DialogType.News, "Purchase failed")]
    [InlineData(DialogType.Tutorial, "Payments are not set up in this game, so nothing was charged. You can still earn Golds in Get Golds.")]
    [InlineData(DialogType.RoomSelect, "Purchase failed")]
    [InlineData(DialogType.Settings, "Purchase failed")]
    public void A_message_over_an_open_dialog_never_runs_across_the_top_edge_of_its_card(DialogType dialog, string text)
    {
        using var h = new UIHarness();
        VeTools.SwitchState(GameState.Lobby);
        h.Game.Until(() => h.Ui.IsDialogOpened(DialogType.Menu) && !VeTools.IsSwitchingState() && !Loading.LoadingMgr.Inst()!.HasLoading(), 120, "lobby");
        VeTools.OpenDialog(dialog);
        h.Game.Frames(2);
        VeTools.ShowMessage(text, false, 5f);
        h.Game.Frames(30);
        var card = h.Controller(dialog)!.GetControllerRoot()!.Find("Card")!.Rect().Rect;
        var pill = h.View<MessageView>(DialogType.Message).mPill!.Rect;
        Assert.True(pill.Width > 0 && pill.Height > 0);
        // Y grows downwards: the pill crosses the edge when it starts above the card's top and
        // ends below it.
        Assert.False(pill.Y < card.Y && pill.Bottom > card.Y, $"the message ({pill}) lies across the top edge of the card ({card})");
        // If the card's top lies higher than the bottom of a pill at its usual place plus the gap,
        // the pill has to move inside the card. Otherwise it must stay where it is, give or take
        // half a unit.
        if (card.Y < MessageView.TOP + pill.Height + MessageView.CARD_GAP)
            Assert.True(pill.Y >= card.Y + MessageView.CARD_GAP, $"the message ({pill}) is not inside the card ({card})");
        else
            Assert.Equal(MessageView.TOP, pill.Y, 0.5f); // a card lower down leaves the message at its own place
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(800, 600)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    [InlineData(2560, 1440)]
    public void The_widest_dialog_fits_on_screen_at_any_shape_of_window(int width, int height)
    {
        using var h = new UIHarness();
        VeTools.SwitchState(GameState.Lobby);
        h.Game.Until(() => h.Ui.IsDialogOpened(DialogType.Menu) && !VeTools.IsSwitchingState() && !Loading.LoadingMgr.Inst()!.HasLoading(), 120, "lobby");
        h.World.Screen.SetSize(width, height);
        VeTools.OpenDialog(DialogType.Avatar);
        h.Game.Frames(3);
        // The canvas must keep at least 1280x720 units whatever the window's shape. With one scale
        // for both axes, an 800x600 window gets min(800/1280, 600/720) = 0.625, which makes it
        // 1280x960 units. The half unit below each limit allows for rounding.
        foreach (var canvas in new[] { h.Ui.GetCavasCamera()!, h.Ui.GetCavasOverlay()! })
            Assert.True(canvas.Size.X >= 1279.5f && canvas.Size.Y >= 719.5f, $"at {width}x{height} the canvas is {canvas.Size}, smaller than the 1280x720 it is laid out for");
        var area = h.Ui.GetSafeAreaRoot(ScreenSapceType.Camera)!.Rect().Rect;
        var card = h.Controller(DialogType.Avatar)!.GetControllerRoot()!.Find("Card")!.Rect().Rect;
        Assert.True(area.ContainsRect(card), $"at {width}x{height} the avatar dialog ({card}) runs off the screen ({area})");
    }

    [Theory]
    [InlineData(DialogType.Avatar, "GoldRoot", false)]
    [InlineData(DialogType.Avatar, "GoldRoot", true)]
    [InlineData(DialogType.GetGolds, "GoldLeft_Localized", false)]
    [InlineData(DialogType.GetGolds, "GoldLeft_Localized", true)]
    public void A_dialogs_title_and_its_Golds_lie_clear_of_each_other_either_way_the_language_reads(DialogType dialog, string golds, bool rightToLeft)
    {
        using var h = new UIHarness();
        VeTools.SwitchState(GameState.Lobby);
        h.Game.Until(() => h.Ui.IsDialogOpened(DialogType.Menu) && !VeTools.IsSwitchingState() && !Loading.LoadingMgr.Inst()!.HasLoading(), 120, "lobby");
        // Set before the dialog opens, so that its first layout already uses this direction.
        UISystem.Get(h.World).RightToLeft = rightToLeft;
        VeTools.OpenDialog(dialog);
        h.Game.Frames(3);
        var card = h.Controller(dialog)!.GetControllerRoot()!.Find("Card")!;
        UIRect Of(string name) => card.Find(name)!.Rect().Rect;
        var (title, balance, close) = (Of("Title"), Of(golds), Of("CloseX"));
        // The three parts are compared in pairs. Their order may turn with the reading direction,
        // so the test asks only that no two overlap.
        foreach (var (a, b, what) in new[] { (title, balance, "the title and the Golds"), (title, close, "the title and the close button"), (balance, close, "the Golds and the close button") })
        {
            var o = a.Intersect(b);
            Assert.True(o.Width <= 0 || o.Height <= 0, $"{what} overlap ({a}, {b})");
        }
    }

    /// <summary>
    /// The rows work out with a gap of 14. The toast spans 34 to 90. A card top at 40 cuts through
    /// it, so it moves to 40 + 14 = 54. A top at 94 is only 4 below the toast, less than the gap,
    /// so it moves to 108. A top at 180 is far enough away. With the top at 0 the toast is already
    /// 34 inside. The strip ends at 20, above the toast, and the last card starts at x 1000, right
    /// of the toast's 780, so neither moves it.
    /// </summary>
    [Theory]
    //          toast top, height, left, right, card x, y, w, h, expected top
    [InlineData(34f, 56f, 500f, 780f, 230f, 40f, 820f, 640f, 54f)]    // a tall card's top edge through the toast: just inside
    [InlineData(34f, 56f, 500f, 780f, 230f, 94f, 820f, 500f, 108f)]   // the edge within the gap under the toast
    [InlineData(34f, 56f, 500f, 780f, 230f, 180f, 820f, 360f, 34f)]   // a card well below
    [InlineData(34f, 56f, 500f, 780f, 230f, 0f, 820f, 720f, 34f)]     // the toast already inside, clear of the edge
    [InlineData(34f, 56f, 500f, 780f, 0f, 0f, 1280f, 20f, 34f)]       // a strip wholly above
    [InlineData(34f, 56f, 500f, 780f, 1000f, 40f, 240f, 600f, 34f)]   // a card beside the toast
    public void The_toast_moves_inside_a_card_only_when_the_cards_top_edge_would_cross_it(
        float top, float height, float left, float right, float x, float y, float w, float hh, float expected)
    {
        Assert.Equal(expected, MessageView.ClearOfCard(top, height, left, right, new UIRect(x, y, w, hh)), 0.01f);
    }

    [Fact]
    public void A_message_box_opened_while_one_is_open_is_dropped_and_its_buttons_run_the_first_actions()
    {
        using var h = new UIHarness();
        var log = new List<string>();
        // The OK action asks for another box while it runs. After the click no box may be open, so
        // that request has to be dropped just like the plain second call below.
        VeTools.ShowMessageBox("first", () => { log.Add("ok1"); VeTools.ShowMessageBox("from action", () => log.Add("ok3"), null); }, () => log.Add("cancel1"));
        VeTools.ShowMessageBox("second", () => log.Add("ok2"), () => log.Add("cancel2"));
        var view = h.View<MessageBoxView>(DialogType.MessageBox);
        Assert.Equal("first", view.mMessageText!.Text);
        h.Game.Frames(1);
        h.Click(view.mOK!);
        Assert.Equal(["ok1"], log);
        Assert.False(h.Ui.IsDialogOpened(DialogType.MessageBox));
    }

    [Fact]
    public void Reopening_a_dialog_shows_the_pooled_view_used_before()
    {
        using var h = new UIHarness();
        VeTools.OpenDialog(DialogType.Tutorial);
        var view = h.Controller(DialogType.Tutorial)!.GetControllerRoot();
        VeTools.CloseDialog(DialogType.Tutorial);
        // Closing moves the view under the pool's root instead of destroying it, which is how the
        // next opening can show the same object.
        Assert.Equal(Res.ResMgr.POOL_ROOT_NAME, view!.Transform.Parent!.Owner.Name);
        VeTools.OpenDialog(DialogType.Tutorial);
        Assert.Same(view, h.Controller(DialogType.Tutorial)!.GetControllerRoot());
        Assert.True(view.ActiveInHierarchy);
    }

    [Fact]
    public void Closing_the_tutorial_for_good_stores_zero()
    {
        using var h = new UIHarness();
        VeTools.OpenDialog(DialogType.Tutorial);
        h.Game.Frames(1);
        h.Click(h.View<TutorialView>(DialogType.Tutorial).mCloseForverBtn!);
        Assert.False(h.Ui.IsDialogOpened(DialogType.Tutorial));
        // The default of 5 differs from the stored value on purpose: reading 0 proves that the
        // click wrote it.
        Assert.Equal(0, h.World.Settings.GetInt(TutorialController.TUTORIAL_SETTING, 5));
    }

    [Fact]
    public void The_menu_fades_out_after_five_seconds_takes_no_input_then_and_the_feedback_button_does_not_wake_it()
    {
        // This configuration makes the login screen open the Menu, so its fade can be watched
        // without a switch to the lobby.
        using var h = new UIHarness("""{ "mScreenConfigs": [ { "mScreenType": "Login", "mDialogsList": ["Menu"] } ] }""");
        var menu = h.View<MenuView>(DialogType.Menu);
        var controller = (MenuController)h.Controller(DialogType.Menu)!;
        controller.WakeUp();
        // 310 frames are 5.17 s, just over the five seconds. mIsVisible has dropped by then, while
        // the alpha is given 30 more frames to reach 0.
        h.Game.Frames(60 * 5 + 10);
        Assert.False(menu.mIsVisible);
        h.Game.Frames(30);
        Assert.Equal(0, menu.mCanvasGroupFade!.Alpha);
        Assert.False(menu.mNews!.IsInteractable());

        // The wake-up button still takes clicks while the faded menu's buttons do not, or no click
        // could bring the menu back.
        h.Click(menu.mWakeUp!);
        Assert.True(menu.mIsVisible);
        h.Game.Frames(30);
        Assert.True(menu.mNews!.IsInteractable());
        h.Game.Frames(60 * 5);
        Assert.False(menu.mIsVisible);
        h.Game.Frames(30);
        // Fully faded: wake with a button, then the feedback button must not restart the count.
        h.Click(menu.mWakeUp!);
        // Four seconds keep the menu inside its five, so the feedback click reaches a menu that is
        // still shown. An unchanged mLastWakeTime then proves that the click did not restart the
        // count.
        h.Game.Frames(60 * 4);
        float before = controller.mLastWakeTime;
        int mark = h.Game.Messages.Count;
        h.Click(menu.mFeedback!);
        Assert.Contains(h.Game.Messages.Skip(mark), m => m.type == MsgType.OpenFeeback);
        Assert.Equal(before, controller.mLastWakeTime);
    }

    /// <summary>
    /// A null expectation stands for no message at all, which is the result in Login. From the
    /// lobby, Leave has to send both DisconnectNet and SwitchState.
    /// </summary>
    [Theory]
    [InlineData(GameState.Login, null)]
    [InlineData(GameState.Lobby, MsgType.SwitchState)]
    public void Leave_confirmed_returns_to_authentication_from_the_lobby_only(GameState state, MsgType? expected)
    {
        using var h = new UIHarness();
        if (state == GameState.Lobby)
        {
            VeTools.SwitchState(GameState.Lobby);
            h.Game.Until(() => !VeTools.IsSwitchingState() && VeTools.GetGameState() == GameState.Lobby, 60, "lobby");
        }
        int mark = h.Game.Messages.Count;
        MenuController.Leave();
        var sent = h.Game.Messages.Skip(mark).Select(m => m.type).ToList();
        if (expected == null) Assert.Empty(sent);
        else { Assert.Contains(MsgType.DisconnectNet, sent); Assert.Contains(expected.Value, sent); }
    }
}

public class ComponentTests
{
    [Fact]
    public void A_press_trigger_ends_its_press_when_the_pointer_is_released_after_leaving_the_control()
    {
        using var h = new UIHarness();
        var root = h.Ui.GetSafeAreaRoot(ScreenSapceType.Overlay)!;
        var o = UIFactory.Node(root, "Talk");
        o.Rect().Anchor(new Vector2(0.5f, 0.9f), new Vector2(120, 60));
        o.AddComponent<NonDrawingGraphic>();
        var trigger = o.AddComponent<PressEventTrigger>();
        var log = new List<string>();
        trigger.onLongPressBegin.AddListener(() => log.Add("begin"));
        trigger.onLongPressEnd.AddListener(() => log.Add("end"));
        h.Game.Frames(1);
        var canvas = h.Ui.GetCavasOverlay()!;
        // The node's rectangle is in canvas units while the mouse is simulated in screen
        // coordinates, so the centre is converted first.
        h.World.Input.SimulateMouseMove(canvas.CanvasToScreen(o.Rect().Rect.Center));
        h.Game.Frames(1);
        h.World.Input.SimulateMouseButton(0, true);
        h.Game.Frames(1);
        // The pointer is now far outside the 120x60 control with the button still down. The press
        // must go on until the release, so the log holds only the begin.
        h.World.Input.SimulateMouseMove(new Vector2(5, 5));
        h.Game.Frames(1);
        Assert.Equal(["begin"], log);
        h.World.Input.SimulateMouseButton(0, false);
        h.Game.Frames(1);
        Assert.Equal(["begin", "end"], log);
    }

    [Fact]
    public void On_off_swapper_shows_exactly_one_node()
    {
        using var h = new UIHarness();
        var root = h.World.Create("Swap");
        var on = h.World.Create("On", root);
        var off = h.World.Create("Off", root);
        var s = root.AddComponent<OnOffSwapper>();
        s.mNodeOn = on; s.mNodeOff = off;
        // The swapper gets one frame to apply its starting state, which is on.
        h.Game.Frames(1);
        Assert.True(on.ActiveSelf); Assert.False(off.ActiveSelf);
        s.SwapNode();
        Assert.False(on.ActiveSelf); Assert.True(off.ActiveSelf);
        s.SetTurnOn(true);
        Assert.True(on.ActiveSelf); Assert.False(off.ActiveSelf);
    }

    [Fact]
    public void Changing_the_language_while_the_entry_is_open_rebuilds_the_consent_line()
    {
        using var h = new UIHarness();
        var term = h.View<EntryView>(DialogType.Entry).mTMPTerm!;
        Assert.Contains(" and ", term.Text);
        // Installed before the message goes out, because the entry rebuilds the line on
        // LanguageChanged and needs the new words then. The link id in the rebuilt text stays
        // DataPolicy while its label is translated, so the id can go on naming the dialog in any
        // language.
        h.Game.Game.Wiring.Translator = k => k switch { "and" => "und", "Data Policy" => "Datenschutz", _ => null };
        var p = VeTools.GetMsgParam()!;
        p.mStringParam1 = "German";
        VeTools.BoardcastEvent(MsgType.LanguageChanged, p);
        Assert.Contains(" und ", term.Text);
        Assert.Contains("<link=\"DataPolicy\"><#00FFFD>Datenschutz</color></link>", term.Text);
    }
}
