/*
 * Drives the room's chat from the typed line to what the other player's game shows. The tests of
 * the dialog and the service start a rig, sign in one or two games, bring them into a room, then
 * act through Do, look through Read and wait with Until, because dialogs and published lines take
 * frames to arrive. A line goes through the dialog's own check when sent from the view, or past it
 * when sent as a message with Seen.Send. The remaining tests need no rig: they check the bar's
 * placement, a label in a headless world and the pixels of the emoji sheet.
 */
using Chat;
using Msg;
using UI;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Vellio.Tests.Players;
using Vellio.Tests.Support;
using VePlayer;
using Xunit;

namespace Vellio.Tests.Chat;

public class ChatTests
{
    /// <summary>
    /// Takes the first entry of the word list made only of a-z and longer than three letters, so
    /// that no listed word is spelled out here and the line built around it needs no escaping.
    /// First throws if the list has no such entry.
    /// </summary>
    private static string ListedWord() =>
        File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "assets", "Localization", "DirtyWordsEnglish.txt"))
            .First(l => l.Length > 3 && l.All(char.IsAsciiLetterLower));

    private static bool ChatOpen(LiveGame g) => g.Read(() => UIMgr.Inst()!.IsDialogOpened(DialogType.ChatInput));

    /// <summary>
    /// Opens the chat by its menu button and returns the view. It waits for both the open dialog
    /// and the view component, since the callers use the view's fields at once.
    /// </summary>
    private static ChatInputView OpenChat(GameRig rig, LiveGame g)
    {
        // The room's menu has the chat button.
        var chat = g.Read(() => g.World.FindComponent<MenuView>()!.mChat!);
        // Invoking OnClick goes past the pointer, so a hidden button would go unnoticed without
        // this check.
        Assert.True(g.Read(() => chat.Owner.ActiveInHierarchy));
        g.Do(() => chat.OnClick.Invoke());
        rig.Until(() => ChatOpen(g) && g.World.FindComponent<ChatInputView>() != null, "the chat dialog");
        return g.Read(() => g.World.FindComponent<ChatInputView>()!);
    }

    /// <summary>
    /// Gives an empty string while the viewer's game has no such player or no line from them, so it
    /// can be polled from the start.
    /// </summary>
    private static string ChatOf(LiveGame viewer, string guid) => Seen.PlayerOf(viewer, guid)?.GetChatMessage() ?? "";

    [Fact]
    public async Task A_line_typed_with_emoji_reaches_the_other_player_and_what_the_game_refuses_stays_with_the_sender()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-chats");
        var bob = rig.AddGame("bob-listens");
        rig.SignIn(ann, bob);
        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        rig.Until(() => Seen.AvatarOf(bob, ann.Guid) != null, "Bob sees Ann");

        var view = OpenChat(rig, ann);
        // The emoji panel is still hidden here, as the check below shows, so the search has to
        // include inactive objects.
        var keys = ann.Read(() => view.mEmojiGroup!.GetComponentsInChildren<ChatInputEmojiMono>(includeInactive: true).ToList());
        Assert.Equal(ChatInputController.EMOJI_COUNT, keys.Count);
        // The order matters as well as the set: key i must carry tag i, which is why keys 3 and 15
        // can be picked by index further down.
        Assert.Equal(Enumerable.Range(0, 16).Select(i => "<sprite=" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ">").ToList(), keys.Select(k => k.mEmoji).ToList());
        Assert.False(ann.Read(view.IsEmojiVisible));
        ann.Do(() => view.mEmoji!.OnClick.Invoke());
        Assert.True(ann.Read(view.IsEmojiVisible));

        // An empty line does nothing.
        int shownBefore = ann.Shown.Count;
        ann.Do(() => view.mSend!.OnClick.Invoke());
        Assert.True(ChatOpen(ann));
        // An unchanged count shows that the empty line brought no message to the player, neither a
        // sent line nor a refusal.
        Assert.Equal(shownBefore, ann.Shown.Count);

        // Keys 3 then 15 give exactly their two tags; the field keeps the keys.
        ann.Do(() => { keys[3].mEmojiButton!.OnClick.Invoke(); keys[15].mEmojiButton!.OnClick.Invoke(); });
        Assert.Equal("<sprite=3><sprite=15>", ann.Read(view.GetChatInput));
        // Clicking the keys must leave the focus in the text field, so that the player can go on
        // typing.
        Assert.Same(view.mChatInputField, ann.Read(() => UISystem.Get(ann.World).Focused));

        // A listed word: refused here, the dialog and the text stay, the filter names the word.
        string word = ListedWord();
        string refused = "you " + word + " <sprite=3>";
        ann.Do(() => view.SetChatInput(refused, true));
        ann.Do(() => view.mSend!.OnClick.Invoke());
        Assert.True(ChatOpen(ann));
        Assert.Equal(refused, ann.Read(view.GetChatInput));
        // Only the end of the message is compared, so its wording before the word may change
        // freely.
        Assert.Contains(ann.Shown, s => s.EndsWith(word, StringComparison.Ordinal));

        // Enter in the field sends: shown to the sender at once, published, the dialog closed.
        string line = "hi all <sprite=3><sprite=15>";
        ann.Do(() =>
        {
            // Replaces the refused text, which is still in the field at this point.
            view.SetChatInput(line, true);
            view.mChatInputField!.OnSubmit.Invoke(view.GetChatInput());
        });
        // Checked with no frame stepped in between: the sender's line must appear during the
        // submit itself, not after a round trip.
        Assert.Contains(line, ann.Shown);
        // Two sprites in the layout prove that the tags were drawn as pictures; the text alone
        // would match even if they were shown as typed.
        rig.Until(() => ann.Read(() => ann.World.FindComponent<MessageView>()?.mMessageText is { } t && t.Text == line && t.GetLayout().Sprites.Count == 2), "the sender's own line with its emoji");
        rig.Until(() => !ChatOpen(ann) && ChatOf(bob, ann.Guid) == line, "Ann's line at Bob's");
        Assert.Equal("", ann.Read(view.GetChatInput));
    }

    [Fact]
    public async Task The_chat_bar_in_the_room_shows_picked_emoji_as_pictures_and_lies_over_neither_the_voice_panel_nor_the_Draw_switch()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-bar");
        rig.SignIn(ann);
        rig.QuickPlay(ann);
        var menu = ann.Read(() => ann.World.FindComponent<MenuView>()!);
        // The bar's place is compared with these two below, so both have to be on screen before it
        // opens.
        rig.Until(() => ann.Read(() => menu.mDrawOff!.Owner.ActiveInHierarchy && ann.World.FindComponent<VoiceInputView>()?.mDock?.Owner.ActiveInHierarchy == true),
            "the Draw switch and the voice panel");
        var view = OpenChat(rig, ann);
        ann.Do(() => view.SetEmojiVisible(true));
        for (int i = 0; i < 5; i++) rig.Step();
        // A picked emoji shows in the line as its picture, not as its tag.
        ann.Do(() => view.mEmojiGroup!.Transform.GetChild(4).Owner.GetComponent<ChatInputEmojiMono>()!.OnEmojiItemClick());
        rig.Step();
        ann.Read(() =>
        {
            Assert.Equal(ChatEmoji.Tag(4), view.GetChatInput());
            // The field's value keeps the tag while the laid-out text is a single placeholder
            // character, the one that stands for a picture.
            Assert.Equal(ParsedText.SpriteChar.ToString(), view.mChatInputField!.TextComponent!.GetLayout().Parsed.Text);
            return 0;
        });
        ann.Read(() =>
        {
            var bar = view.mBar!.Rect;
            var emoji = view.mEmojiPanel!.Rect;
            var dock = ann.World.FindComponent<VoiceInputView>()!.mDock!.Rect;
            var draw = menu.mDrawOff!.Owner.GetComponent<RectTransform>()!.Rect;
            Assert.True(bar.Width >= ChatInputView.MIN_BAR_WIDTH, $"a bar of {bar.Width}");
            foreach (var (name, r) in new[] { ("voice panel", dock), ("Draw switch", draw) })
                foreach (var (what, mine) in new[] { ("bar", bar), ("emoji panel", emoji) })
                {
                    // Two rectangles overlap only if their intersection has both width and height,
                    // so touching edges pass.
                    var o = mine.Intersect(r);
                    Assert.True(o.Width <= 0 || o.Height <= 0, $"the chat {what} ({mine}) lies over the {name} ({r})");
                }
            return 0;
        });
    }

    // The voice panel stays while the player is in the room: its chat button opens the bar beside it, and
    // after a line is sent (or the bar closed) the talk button and the way back to the chat are still there.
    [Theory]
    [InlineData("send")]
    [InlineData("close")]
    public async Task The_voice_panel_stays_while_the_chat_bar_opens_from_it_and_after_the_bar_goes(string how)
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-panel-" + how);
        rig.SignIn(ann);
        rig.QuickPlay(ann);
        bool Open(DialogType t) => ann.Read(() => UIMgr.Inst()!.IsDialogOpened(t));
        rig.Until(() => ann.Read(() => ann.World.FindComponent<VoiceInputView>()?.mMsg?.Owner.ActiveInHierarchy == true), "the voice panel");
        ann.Do(() => ann.World.FindComponent<VoiceInputView>()!.mMsg!.OnClick.Invoke());
        rig.Until(() => ChatOpen(ann) && ann.World.FindComponent<ChatInputView>() != null, "the chat bar");
        Assert.True(Open(DialogType.VoiceInput), "the voice panel went when the chat bar opened");
        var bar = ann.Read(() => ann.World.FindComponent<ChatInputView>()!);
        if (how == "send")
        {
            ann.Do(() => bar.SetChatInput("hello " + ChatEmoji.Tag(2), false));
            ann.Do(() => bar.mSend!.OnClick.Invoke());
        }
        else ann.Do(() => bar.mEmojiClose!.OnClick.Invoke());
        rig.Until(() => !ChatOpen(ann), "the chat bar gone");
        // A few more frames catch a panel that would go just after the bar does.
        for (int i = 0; i < 3; i++) rig.Step();
        Assert.True(Open(DialogType.VoiceInput), $"no voice panel after the bar's {how}");
        Assert.True(ann.Read(() => ann.World.FindComponent<VoiceInputView>()?.mMsg?.Owner.ActiveInHierarchy == true), "no chat button to open the bar again");
    }

    [Theory]
    //          width, clear from, clear to, left, bar width, raised
    [InlineData(1280f, 24f, 1256f, 260f, 760f, false)]   // nothing beside it: centred at full width
    [InlineData(1280f, 186f, 860f, 186f, 674f, false)]   // the Draw switch and the voice panel: as wide as fits between them
    [InlineData(1280f, 24f, 860f, 100f, 760f, false)]    // only the voice panel: slid left, full width
    [InlineData(2000f, 186f, 1580f, 620f, 760f, false)]  // a wide screen: centred, clear of both
    [InlineData(1000f, 186f, 580f, 120f, 760f, true)]    // too little room between them: raised above them
    public void The_chat_bar_fits_beside_what_stands_at_the_foot_of_the_screen(float width, float from, float to, float left, float barWidth, bool raised)
    {
        // Centred, the bar starts at (width - 760) / 2, which is 260 on a 1280 screen. With the
        // clear space ending at 860 it would reach 1020, so it slides to 860 - 760 = 100. Between
        // 186 and 860 only 674 is left, and the bar shrinks to that. Between 186 and 580 there are
        // just 394, so it is raised and centred again at full width, at 120.
        Assert.Equal((left, barWidth, raised), ChatInputView.FitBar(width, from, to));
    }

    [Fact]
    public async Task The_service_masks_and_refuses_what_a_client_that_skips_the_checks_sends()
    {
        await using var rig = await GameRig.StartAsync();
        var ann = rig.AddGame("ann-modded");
        var bob = rig.AddGame("bob-protected");
        rig.SignIn(ann, bob);
        string room = rig.QuickPlay(ann);
        rig.Join(bob, room);
        rig.Until(() => Seen.AvatarOf(bob, ann.Guid) != null, "Bob sees Ann");

        // Straight to the player manager, past the dialog's check.
        string word = ListedWord();
        Seen.Send(ann, MsgType.SendChatMessage, "you " + word + "!");
        // One star for each letter, the rest untouched: a four-letter word gives "you ****!".
        string masked = "you " + new string('*', word.Length) + "!";
        // Ann's own game must show the masked line too, so the sender does not keep a different
        // version from the others.
        rig.Until(() => ChatOf(bob, ann.Guid) == masked && ChatOf(ann, ann.Guid) == masked, "the masked line everywhere");

        // Over the field's limit: refused, the sender told why, the last line stays.
        int shown = ann.Shown.Count;
        Seen.Send(ann, MsgType.SendChatMessage, new string('a', ChatInputView.CHAT_LIMIT + 1));
        rig.Until(() => ann.Shown.Skip(shown).Any(s => s == "This chat line is too long"), "the sender is told");
        // Exactly at the limit, one less than the refused line, and in another letter so that the
        // two cannot be confused at Bob's.
        Seen.Send(ann, MsgType.SendChatMessage, new string('b', ChatInputView.CHAT_LIMIT));
        rig.Until(() => ChatOf(bob, ann.Guid) == new string('b', ChatInputView.CHAT_LIMIT), "a line at the limit passes");
    }

    [Theory]
    // (line, pictures drawn, text shown)
    [InlineData("<sprite=3><sprite=15>", 2, "\uFFFC\uFFFC")]
    [InlineData("<size=200>BIG</size>", 0, "<size=200>BIG</size>")]
    [InlineData("<color=red>x</color><sprite=1>", 1, "<color=red>x</color>\uFFFC")]
    [InlineData("<link=\"buy\">free</link>", 0, "<link=\"buy\">free</link>")]
    [InlineData("<sprite=16> <sprite=-1>", 0, "<sprite=16> <sprite=-1>")]
    public void A_line_shows_only_the_emoji_of_the_set_and_every_other_tag_as_typed(string line, int sprites, string shown)
    {
        var dir = Directory.CreateTempSubdirectory("vellio-chat-label-").FullName;
        try
        {
            // The asset folder is new and empty, so the emoji have to appear without any picture
            // file in it.
            var world = new Vellio.Engine.World(new Vellio.Engine.EngineOptions { Headless = true, AssetRoot = dir, DataDir = dir, RuntimeDir = dir });
            GameRoot.GameContext.Of(world);
            // Left at the end of the try block, before the finally deletes the folder.
            using var scope = world.Enter();
            world.Screen.SetSize(1280, 720);
            var canvas = UIFactory.Canvas(world, "Canvas", 0, CanvasRenderMode.ScreenSpaceOverlay);
            var label = UIFactory.Label(canvas.Owner, "Line", "");
            label.Rect().Anchor(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(600, 60));
            ChatEmoji.ShowPlayerText(label);
            label.Text = line;
            world.Tick(1f / 60f);
            var layout = label.GetLayout();
            Assert.Equal(sprites, layout.Sprites.Count);
            Assert.Equal(shown, layout.Parsed.Text);
            Assert.Same(ChatEmoji.Current()!.Sheet, label.SpriteSheet);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void The_emoji_sheet_has_sixteen_distinct_pictures()
    {
        var pixels = ChatEmoji.Draw();
        // The sheet is four cells wide, with four bytes to a pixel.
        const int side = ChatEmoji.CELL * 4;
        var cells = Enumerable.Range(0, ChatEmoji.COUNT).Select(i =>
        {
            var cell = new List<byte>();
            // Copies cell i row by row, from column i % 4 and row i / 4 of the sheet: cell 6 is in
            // column 2 of row 1, so its first pixel is at x = 2 * CELL, y = CELL.
            for (int y = 0; y < ChatEmoji.CELL; y++)
                cell.AddRange(pixels.AsSpan(((i / 4 * ChatEmoji.CELL + y) * side + i % 4 * ChatEmoji.CELL) * 4, ChatEmoji.CELL * 4).ToArray());
            return cell.ToArray();
        }).ToList();
        // Looks at the fourth byte of each pixel and wants it above 128 in more than a quarter of
        // the cell, so an empty or nearly empty picture fails.
        foreach (var c in cells) Assert.True(c.Where((_, k) => k % 4 == 3).Count(a => a > 128) > ChatEmoji.CELL * ChatEmoji.CELL / 4, "a picture covers a good part of its cell");
        // Arrays compare by reference, so each cell is turned into a string for Distinct to
        // compare the contents.
        Assert.Equal(ChatEmoji.COUNT, cells.Select(Convert.ToBase64String).Distinct().Count());
    }
}
