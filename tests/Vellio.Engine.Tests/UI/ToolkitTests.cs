/*
 * Drives the UI toolkit through simulated input and checks layout, pointer and key events, rich
 * text, input fields, dropdowns and recycling lists. A test builds its own UIScene, adds controls
 * under its root, places them by anchors, and then sends clicks, keys or frames through the scene
 * before reading the controls' state. Nothing here opens a window or looks at drawn pixels. The
 * scene owns the world and is disposed by the test that made it, also where a helper created it.
 */
using Vellio.Engine.Text;
using System.Numerics;
using Raylib_cs;
using Vellio.Engine.UI;
using Xunit;

namespace Vellio.Engine.Tests.Toolkit;

public class LayoutTests
{
    /// <summary>
    /// The expected rectangles follow from a 1280 x 720 canvas with y growing downwards.
    /// Bottom-right case: x = 1280 - 20 - 200 = 1060 and y = 720 - 30 - 100 = 590. Stretched case:
    /// the size is added to the anchored span, so the width is 1280 - 40 = 1240 and the height 720
    /// - 60 = 660.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 200, 100, 540, 310, 200, 100)]   // centred
    [InlineData(0f, 0f, 0f, 0f, 20, 30, 200, 100, 20, 30, 200, 100)]           // top-left corner, pivot top-left
    [InlineData(1f, 1f, 1f, 1f, -20, -30, 200, 100, 1060, 590, 200, 100)]      // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0, 0, -40, -60, 20, 30, 1240, 660)]            // stretched with margins
    public void Anchors_pivot_offset_and_size_place_a_rectangle(float ax0, float ay0, float ax1, float ay1, float px, float py, float sx, float sy,
        float x, float y, float w, float h)
    {
        using var s = new UIScene();
        var rt = UIFactory.Node(s.Root, "Box").Rect();
        rt.AnchorMin = new(ax0, ay0); rt.AnchorMax = new(ax1, ay1);
        // With point anchors the pivot follows the anchor, so an offset of -20 from the right edge
        // moves the box's own right edge. A stretched box pivots on its middle, which splits the
        // size difference evenly: 40 across becomes a margin of 20 on each side.
        rt.Pivot = ax0 == ax1 ? new(ax0, ay0) : new(0.5f, 0.5f);
        rt.AnchoredPosition = new(px, py); rt.SizeDelta = new(sx, sy);
        s.Frame();
        Assert.Equal(new UIRect(x, y, w, h), rt.Rect);
    }

    [Fact]
    public void A_vertical_group_stacks_children_with_spacing_and_fits_itself_to_them_and_a_resize_keeps_it_right()
    {
        using var s = new UIScene();
        var g = UIFactory.Node(s.Root, "Group");
        // The height of 10 is only a starting value; FitContent replaces it with the height of the
        // children.
        g.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(300, 10));
        var v = g.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 10; v.Padding = new Padding(5); v.FitContent = true;
        var a = UIFactory.Node(g, "A").Rect(); a.SizeDelta = new(0, 40);
        var b = UIFactory.Node(g, "B").Rect(); b.SizeDelta = new(0, 60);
        // An inactive child must add neither its height of 500 nor another spacing of 10 to the
        // group.
        var hidden = UIFactory.Node(g, "Hidden").Rect(); hidden.SizeDelta = new(0, 500); hidden.Owner.SetActive(false);
        s.Frame();
        Assert.Equal(5 + 40 + 10 + 60 + 5, g.Rect().Rect.Height);
        Assert.Equal(g.Rect().Rect.Y + 5, a.Rect.Y);
        Assert.Equal(a.Rect.Bottom + 10, b.Rect.Y);
        // The children ask for a width of 0, yet the group gives them its own width less the
        // padding: 300 - 2 * 5 = 290.
        Assert.Equal(290, b.Rect.Width);
        s.World.Screen.SetSize(1920, 1080);
        s.Frame();
        // The canvas keeps its width of 1280 units on a 1920 pixel screen and scales by 1.5
        // instead, so the centred group stays at x = 640.
        Assert.Equal(1280, s.Canvas.Size.X, 1);
        Assert.Equal(640, g.Rect().Rect.Center.X, 1);
    }
}

public class EventTests
{
    [Fact]
    public void A_click_needs_press_and_release_over_the_button_and_release_elsewhere_still_ends_the_press()
    {
        using var s = new UIScene();
        var b = UIFactory.Button(s.Root, "B", "Go");
        b.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(200, 50));
        // The probe sits on the button's own object and so receives the same pointer events as the
        // button, which lets the test count presses apart from clicks.
        var trigger = b.Owner.AddComponent<PressProbe>();
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        s.Click(b);
        Assert.Equal(1, clicks);

        s.Move(s.Center(b)); s.Down();
        Assert.Equal(SelectionState.Pressed, b.State);
        // The release happens away from the button, yet it is delivered to the object that took
        // the press. Without that the button would stay in its Pressed state.
        s.Move(new Vector2(10, 10)); s.Up();
        Assert.Equal(1, clicks);
        // Two of each: one pair from the full click above and one from the press that was released
        // elsewhere.
        Assert.Equal(2, trigger.Downs);
        Assert.Equal(2, trigger.Ups);
        Assert.NotEqual(SelectionState.Pressed, b.State);

        b.Interactable = false;
        s.Click(b);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_long_press_fires_once_after_its_time()
    {
        using var s = new UIScene();
        var b = UIFactory.Button(s.Root, "B", "Hold");
        b.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(200, 50));
        var probe = b.Owner.AddComponent<PressProbe>();
        s.Frame();
        s.Move(s.Center(b)); s.Down();
        // The hold time has to end after these 20 frames and within the next 20. The 60 frames
        // after that show that holding on does not fire it again.
        s.Frame(20);
        Assert.Equal(0, probe.LongPresses);
        s.Frame(20);
        Assert.Equal(1, probe.LongPresses);
        s.Frame(60);
        Assert.Equal(1, probe.LongPresses);
        s.Up();
    }

    [Fact]
    public void Graphics_over_a_button_block_it_unless_they_ignore_hits_and_a_group_can_let_clicks_through()
    {
        using var s = new UIScene();
        var b = UIFactory.Button(s.Root, "B", "Under");
        b.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(200, 50));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        // The cover is created after the button under the same parent, so it lies on top. Its
        // colour is fully transparent and it still takes the click: hits go by RaycastTarget, not
        // by what can be seen.
        var cover = UIFactory.Box(s.Root, "Cover", new Color(0, 0, 0, 0));
        cover.Rect().Stretch();
        s.Click(b);
        Assert.Equal(0, clicks);
        cover.RaycastTarget = false;
        s.Click(b);
        Assert.Equal(1, clicks);
        // Made a target again, so that the next click can reach the button only because of the
        // group.
        cover.RaycastTarget = true;
        cover.Owner.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        s.Click(b);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_canvas_with_its_raycaster_off_lets_the_pointer_reach_the_canvas_under_it()
    {
        using var s = new UIScene();
        var top = UIFactory.Canvas(s.World, "Top", 10, CanvasRenderMode.ScreenSpaceCamera);
        var over = UIFactory.Button(top.Owner, "Over", "Over");
        over.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(200, 50));
        var under = UIFactory.Button(s.Root, "Under", "Under");
        under.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(200, 50));
        int o = 0, u = 0;
        over.OnClick.AddListener(() => o++);
        // Both buttons have the same anchor and size, so a click at the centre of one is also over
        // the other and the counters tell which canvas received it.
        under.OnClick.AddListener(() => u++);
        s.Click(over);
        Assert.Equal((1, 0), (o, u));
        // Only the raycaster is turned off: the upper button still exists at the same place, but
        // the pointer now passes through to the one below.
        top.GetComponent<GraphicRaycaster>()!.Enabled = false;
        s.Click(over);
        Assert.Equal((1, 1), (o, u));
    }

    [Fact]
    public void Tab_moves_focus_through_the_controls_and_Enter_presses_the_focused_button()
    {
        using var s = new UIScene();
        var a = UIFactory.Button(s.Root, "A", "A"); a.Rect().Anchor(new Vector2(0.3f, 0.5f), new Vector2(100, 40));
        var f = UIFactory.InputField(s.Root, "F", "type"); f.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(200, 40));
        var b = UIFactory.Button(s.Root, "B", "B"); b.Rect().Anchor(new Vector2(0.7f, 0.5f), new Vector2(100, 40));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);
        var ui = UISystem.Get(s.World);
        // Nothing has the focus yet, and the first Tab goes to the first control. The controls are
        // both created and laid out from left to right as A, F, B, so this test does not tell
        // which of the two orders decides.
        s.Key(KeyboardKey.Tab);
        Assert.Same(a, ui.Focused);
        s.Key(KeyboardKey.Tab);
        Assert.Same(f, ui.Focused);
        s.Key(KeyboardKey.Tab);
        Assert.Same(b, ui.Focused);
        s.Key(KeyboardKey.Enter);
        Assert.Equal(1, clicks);
        // Enter left the focus on B, so stepping backwards arrives at the input field.
        s.Key(KeyboardKey.Tab, shift: true);
        Assert.Same(f, ui.Focused);
    }

    /// <summary>
    /// Counts the pointer events that reach its object and does nothing else with them.
    /// </summary>
    private sealed class PressProbe : Component, IPointerDownHandler, IPointerUpHandler, ILongPressHandler
    {
        public int Downs, Ups, LongPresses;
        public void OnPointerDown(PointerEventData e) => Downs++;
        public void OnPointerUp(PointerEventData e) => Ups++;
        public void OnLongPress(PointerEventData e) => LongPresses++;
    }
}

public class RichTextTests
{
    [Fact]
    public void A_click_point_finds_the_link_under_it_and_none_between_links()
    {
        using var s = new UIScene();
        var l = UIFactory.Label(s.Root, "L", "I agree with <link=\"TermsOfService\"><#00FFFD>Term of Service</color></link> and <link=\"DataPolicy\"><#00FFFD>Data Policy</color></link>");
        l.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(600, 40));
        s.Frame();
        var rect = l.RectTransform!.Rect;
        var layout = l.GetLayout();
        foreach (var id in new[] { "TermsOfService", "DataPolicy" })
        {
            var b = layout.Links.Single(k => k.Id == id).Bounds[0];
            // Link bounds are relative to the label, while FindLink takes a canvas point, so the
            // label's corner is added before aiming at the middle of the link.
            Assert.Equal(id, l.FindLink(new Vector2(rect.X + b.X + b.Width / 2, rect.Y + b.Y + b.Height / 2)));
        }
        var tos = layout.Links.Single(k => k.Id == "TermsOfService").Bounds[0];
        var dp = layout.Links.Single(k => k.Id == "DataPolicy").Bounds[0];
        // Makes sure there is a gap between the links on the line; the point tested next is the
        // middle of that gap.
        Assert.True(tos.Right < dp.X);
        Assert.Null(l.FindLink(new Vector2(rect.X + (tos.Right + dp.X) / 2, rect.Y + tos.Y + tos.Height / 2)));
        Assert.Null(l.FindLink(new Vector2(rect.X + 2, rect.Y + tos.Y + tos.Height / 2)));
        // The layout's text is what the reader sees, with the link and colour tags taken out.
        Assert.Equal("I agree with Term of Service and Data Policy", layout.Text);
    }

    [Fact]
    public void Inline_sprites_take_a_place_in_the_text()
    {
        using var s = new UIScene();
        var l = UIFactory.Label(s.Root, "L", "Hi <sprite=3> there");
        l.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(400, 40));
        s.Frame();
        var sprite = Assert.Single(l.GetLayout().Sprites);
        Assert.Equal(3, sprite.Index);
        // A width above zero shows that the sprite takes up room in the line.
        Assert.True(sprite.Bounds.Width > 0);
    }
}

public class InputFieldTests
{
    /// <summary>
    /// Returns a field that is already being edited. The setup runs before the first frame and the
    /// click, so its options hold from the start. The caller must dispose the scene that is
    /// returned.
    /// </summary>
    private static (UIScene s, InputField f) Field(Action<InputField>? setup = null)
    {
        var s = new UIScene();
        var f = UIFactory.InputField(s.Root, "F", "Name");
        f.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(400, 50));
        setup?.Invoke(f);
        s.Frame();
        s.Click(f);
        Assert.True(f.IsEditing);
        return (s, f);
    }

    [Fact]
    public void Typing_moving_and_deleting_go_by_whole_graphemes()
    {
        var (s, f) = Field();
        using var _ = s;
        s.Type("ab");
        // One grapheme made of two chars; the thumb with its skin tone below is one made of four.
        // A single Backspace or Delete has to remove all of them, or broken characters would
        // remain.
        s.Type("कि");
        s.Type("👍🏽");
        Assert.Equal("abकि👍🏽", f.Text);
        s.Key(KeyboardKey.Backspace);
        Assert.Equal("abकि", f.Text);
        s.Key(KeyboardKey.Left);
        Assert.Equal(2, f.CaretPosition);
        s.Key(KeyboardKey.Delete);
        Assert.Equal("ab", f.Text);
        s.Key(KeyboardKey.Home);
        s.Type("X");
        Assert.Equal("Xab", f.Text);
        // The placeholder is hidden while the field holds text.
        Assert.False(f.Placeholder!.Owner.ActiveSelf);
    }

    [Fact]
    public void Selection_copy_cut_and_paste_use_the_clipboard()
    {
        var (s, f) = Field();
        using var _ = s;
        s.Type("hello world");
        // From the end of the text this jumps back to the start of the last word, and Shift with
        // End then selects from there: "world".
        s.Key(KeyboardKey.Left, ctrl: true);
        s.Key(KeyboardKey.End, shift: true);
        Assert.Equal("world", f.SelectedText);
        s.Key(KeyboardKey.C, ctrl: true);
        Assert.Equal("world", s.World.Input.Clipboard);
        // Copying kept the selection, so the cut still has "world" to remove; the space before it
        // stays.
        s.Key(KeyboardKey.X, ctrl: true);
        Assert.Equal("hello ", f.Text);
        // The field has a single line, so the line break in the pasted text arrives as a space.
        s.World.Input.Clipboard = "there\nfriend";
        s.Key(KeyboardKey.V, ctrl: true);
        Assert.Equal("hello there friend", f.Text);
        s.Key(KeyboardKey.A, ctrl: true);
        s.Type("new");
        Assert.Equal("new", f.Text);
    }

    [Fact]
    public void The_limit_counts_graphemes_and_a_password_is_masked_and_never_copied()
    {
        var (s, f) = Field(f => { f.CharacterLimit = 4; f.ContentType = InputContentType.Password; });
        using var _ = s;
        // A known value put there first, so that a copy from the password field would show up as a
        // change.
        s.World.Input.Clipboard = "keep";
        // The limit of 4 is used up by a, b, कि and the thumb, which are 8 chars in all, and "def"
        // is dropped. Counting chars would have stopped before the thumb.
        s.Type("abकि👍🏽def");
        Assert.Equal("abकि👍🏽", f.Text);
        Assert.DoesNotContain("a", f.TextComponent!.Text);
        // The mask has as many chars as the real text, 8 here, so a char position means the same
        // in both.
        Assert.Equal(f.Text.Length, f.TextComponent.Text.Length);
        s.Key(KeyboardKey.A, ctrl: true);
        s.Key(KeyboardKey.C, ctrl: true);
        Assert.Equal("keep", s.World.Input.Clipboard);
    }

    [Fact]
    public void A_field_showing_sprites_draws_each_tag_as_one_picture_the_caret_steps_over_whole()
    {
        var (s, f) = Field(f =>
        {
            f.ShowSprites = true;
            f.TextComponent!.Tags = RichTextTags.PlayerText;
            f.TextComponent.SpriteCount = 16;
        });
        using var _ = s;
        s.Type("hi");
        // The tag is 10 chars long, so the text becomes 2 + 10 + 1 = 13 chars and the caret goes
        // from 13 to 12 to 2. Caret positions count the chars of the text with its tags, not the
        // pictures shown.
        f.Insert("<sprite=3>");
        s.Type("x");
        Assert.Equal("hi<sprite=3>x", f.Text);
        var shown = f.TextComponent!.GetLayout().Parsed.Text;
        Assert.Equal("hi" + ParsedText.SpriteChar + "x", shown);
        // Left twice: over the x, then over the whole picture.
        s.Key(KeyboardKey.Left);
        s.Key(KeyboardKey.Left);
        Assert.Equal(2, f.CaretPosition);
        s.Key(KeyboardKey.Right);
        Assert.Equal(12, f.CaretPosition);
        // Backspace takes the picture away whole, never leaving half a tag to show as text.
        s.Key(KeyboardKey.Backspace);
        Assert.Equal("hix", f.Text);
        // A tag the label does not draw (outside the sheet) is text, typed over letter by letter.
        f.Text = "<sprite=99>";
        s.Key(KeyboardKey.End);
        s.Key(KeyboardKey.Left);
        Assert.Equal(10, f.CaretPosition);
        // Without the option the tags show as typed.
        f.ShowSprites = false;
        f.Text = "<sprite=3>";
        s.Frame();
        Assert.Equal("<sprite=3>", f.TextComponent.GetLayout().Parsed.Text);
    }

    [Fact]
    public void Enter_submits_and_ends_editing_and_a_click_places_the_caret()
    {
        var (s, f) = Field();
        using var _ = s;
        string? submitted = null;
        f.OnSubmit.AddListener(t => submitted = t);
        s.Type("abcdef");
        s.Frame(30); // not a double click (that selects the word)
        var rect = f.TextComponent!.RectTransform!.Rect;
        // Just inside the left edge of the text, so the caret goes before the first letter; after
        // typing it stood at 6.
        s.Click(new Vector2(rect.X + 1, rect.Center.Y));
        Assert.Equal(0, f.CaretPosition);
        s.Key(KeyboardKey.Enter);
        Assert.Equal("abcdef", submitted);
        Assert.False(f.IsEditing);
    }
}

public class DropdownTests
{
    [Fact]
    public void A_click_opens_the_list_a_row_picks_its_option_and_a_click_outside_closes_it()
    {
        using var s = new UIScene();
        var d = UIFactory.Dropdown(s.Root, "D", ["Players", "Max Players", "Name"]);
        d.Rect().Anchor(new Vector2(0.5f, 0.3f), new Vector2(300, 44));
        var picked = new List<int>();
        d.OnValueChanged.AddListener(picked.Add);
        s.Click(d);
        Assert.True(d.IsExpanded);
        s.Frame();
        // Searching below the opened list leaves out the dropdown's caption, and comparing the
        // whole text leaves out "Max Players".
        var rows = s.Root.Find("Dropdown List")!.GetComponentsInChildren<Label>().Where(l => l.Text == "Name").ToList();
        // The label's parent is the row, and its image is what gets clicked. Image is written with
        // its namespace because Raylib_cs has a type of that name too.
        s.Click(rows.Single().Owner.Transform.Parent!.Owner.GetComponent<Vellio.Engine.UI.Image>()!);
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);
        Assert.Equal("Name", d.CaptionText!.Text);
        Assert.Equal([2], picked);

        s.Click(d);
        // A point far from the dropdown and its list. Closing this way keeps the value and reports
        // no change, which the final check of picked confirms.
        s.Click(new Vector2(20, 700));
        s.Frame();
        Assert.False(d.IsExpanded);
        Assert.Equal(2, d.Value);

        // The click outside took the focus away; with it back, the arrow keys step through the options.
        UISystem.Get(s.World).SetFocus(d, true);
        // Up goes from option 2 to option 1 with the list closed, and the change is reported just
        // as a picked row is.
        s.Key(KeyboardKey.Up);
        Assert.Equal(1, d.Value);
        Assert.Equal([2, 1], picked);
    }
}

public class RecyclingListTests
{
    [Fact]
    public void Only_rows_in_view_exist_and_scrolling_reuses_them()
    {
        using var s = new UIScene();
        var list = UIFactory.RecyclingList(s.Root, "List", 50);
        list.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(300, 400));
        int built = 0;
        // Counts how often a row is really built. The name must match the one the provider asks
        // for below.
        list.RegisterItemTemplate("row", () => { built++; var o = s.World.Create("Row"); o.AddComponent<RectTransform>(); UIFactory.Label(o, "T", ""); return o; });
        list.ItemProvider = (l, i) =>
        {
            // The row may be new or one that has scrolled out of view, so its text has to be set
            // on every call or it would show an old number.
            var row = l.NewListItem("row")!;
            row.Owner.GetComponentInChildren<Label>()!.Text = "Row " + i;
            return row;
        };
        list.SetListItemCount(1000);
        s.Frame();
        int first = built;
        // A view 400 high holds 8 rows of 50; one more or less is allowed for the edges.
        Assert.InRange(first, 7, 9);
        Assert.Equal("Row 0", list.ShownItems[0].Owner.GetComponentInChildren<Label>()!.Text);
        // The wheel goes to what is under the pointer, so the mouse is put over the list first.
        // Simulated input is in screen pixels, hence the conversion from canvas units.
        for (int i = 0; i < 40; i++) { s.World.Input.SimulateMouseMove(s.Canvas.CanvasToScreen(s.Center(list))); s.World.Input.SimulateWheel(-3); s.Frame(); }
        Assert.True(list.ScrollPosition > 3000);
        // Away from the top a row can be cut off at both edges, which may need up to two more than
        // the first view; the remaining rows must be reused ones.
        Assert.InRange(built, first, first + 2);
        // ShownItems is keyed by item index. A scroll of 3000 is 60 rows of 50, so the early rows
        // must be gone from it.
        Assert.True(list.ShownItems.Keys.Min() > 50);
        list.SetListItemCount(3);
        s.Frame();
        Assert.Equal(3, list.ShownItems.Count);
        // Three rows take 150 of the 400 in view, so nothing is left to scroll and the old
        // position has to return to 0.
        Assert.Equal(0, list.ScrollPosition);
    }
}
