/*
 * Exercises sharing and feedback from the player's action to what is left behind: files,
 * clipboard, shown messages and database rows. ShareFeedbackTests signs a LiveGame in against
 * started test services, acts through g.Do and waits with g.Until, since the answers arrive in
 * later frames. ShareWindowTests instead runs the game as a process with a window, because a
 * picture of the screen needs something drawn. Counts taken before an action separate its messages
 * from earlier ones.
 */
using Dapper;
using Feedback;
using Msg;
using Share;
using UI;
using Vellio.Engine;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Platform;

/// <summary>The menu's share and feedback in a signed-in game on the real backend.</summary>
public class ShareFeedbackTests
{
    /// <summary>
    /// Returns only once the lobby is reached; the caller owns the game and must dispose it before
    /// the services.
    /// </summary>
    private static LiveGame SignedIn(TestServices s, string device)
    {
        var g = new LiveGame(s, device);
        g.Login();
        g.Until(() => g.InLobby, 30, "lobby");
        return g;
    }

    /// <summary>Width, height and colour type of a PNG file (2: RGB, 6: RGBA).</summary>
    private static (int w, int h, int colour) Png(string file)
    {
        var b = File.ReadAllBytes(file);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], b[..4]);
        // PNG numbers are big-endian: bytes 00 00 05 00 give 5 * 256 = 1280. The width starts at
        // 16, after the 8-byte signature and the header chunk's 4-byte length and 4-byte type; the
        // height follows at 20 and the colour type is at 25.
        int Be(int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
        return (Be(16), Be(20), b[25]);
    }

    [Fact]
    public async Task Share_keeps_the_picture_in_the_pictures_folder_puts_the_invitation_on_the_clipboard_and_says_where()
    {
        await using var s = await TestServices.StartAsync();
        using var g = SignedIn(s, "share-a");
        var paths = g.World.Paths;
        string kept = Path.Combine(paths.PicturesDir, ShareMgr.SHARE_FILE);
        int shown = g.Shown.Count;
        g.Do(() => VeTools.Share(false));
        g.Until(() => g.Shown.Skip(shown).Any(m => m.Contains(kept, StringComparison.Ordinal)), 10, "the message naming the kept picture");

        // The kept picture must be byte for byte the one in the cache folder.
        Assert.Equal(File.ReadAllBytes(Path.Combine(paths.CacheDir, ShareMgr.SHARE_FILE)), File.ReadAllBytes(kept));
        Assert.Equal((ShareCover.SIZE, ShareCover.SIZE, 2), Png(kept));
        string clip = g.World.Input.Clipboard;
        // The invitation opens with the store page and closes with the player's own id.
        Assert.StartsWith(VeTools.StorePageAddress, clip);
        Assert.EndsWith(g.Guid, clip);

        // The next share replaces the picture under the same name; with no screen to take (no window) the cover goes.
        File.WriteAllText(kept, "old");
        // The count is taken again, so the first share's message, which names the same path,
        // cannot end this wait.
        shown = g.Shown.Count;
        g.Do(() => VeTools.Share(true));
        g.Until(() => g.Shown.Count > shown && g.Shown[^1].Contains(kept, StringComparison.Ordinal), 10, "the second share");
        Assert.Equal((ShareCover.SIZE, ShareCover.SIZE, 2), Png(kept));

        // A pictures folder that cannot be made: the text still goes to the clipboard, and the player is told.
        Directory.Delete(paths.PicturesDir, recursive: true);
        // A file under the folder's name makes creating the folder fail.
        File.WriteAllText(paths.PicturesDir, "a file where the folder should be");
        // Emptied first, or the id left by the earlier shares would satisfy the check below.
        g.World.Input.Clipboard = "";
        shown = g.Shown.Count;
        g.Do(() => VeTools.Share(false));
        g.Until(() => g.Shown.Skip(shown).Contains(ShareMgr.TEXT_ONLY_MESSAGE), 10, "the text-only message");
        Assert.Contains(g.Guid, g.World.Input.Clipboard);
        File.Delete(paths.PicturesDir);
    }

    [Fact]
    public void A_missing_picture_is_not_written_and_leaves_the_file_as_it_was()
    {
        var dir = Directory.CreateTempSubdirectory("vellio-share-").FullName;
        using var cleanup = new DeleteOnDispose(dir);
        string file = Path.Combine(dir, ShareMgr.SHARE_FILE);
        File.WriteAllText(file, "before");
        ShareMgr.WriteTextureToPath(null, file);
        Assert.Equal("before", File.ReadAllText(file));
        // Two opaque red pixels, 2 wide and 1 high, given as 8 bytes of RGBA; the file comes out
        // as colour type 2, so the alpha is dropped.
        ShareMgr.WriteTextureToPath(new Texture("t", 2, 1, [255, 0, 0, 255, 0, 0, 255, 255]), file);
        Assert.Equal((2, 1, 2), Png(file));
    }

    /// <summary>
    /// Single throws unless exactly one feedback dialog is on the current screen, so call this only
    /// while it is open. It is also called from inside g.Do and g.Read, so Read has to work when
    /// nested.
    /// </summary>
    private static FeedbackController Dialog(LiveGame g) => g.Read(() =>
        (FeedbackController)UIMgr.Inst()!.GetCurScreen()!.Dialogs.Single(d => d.mDialogType == DialogType.Feedback).mController!);

    private static FeedbackView View(LiveGame g) => g.Read(() => Dialog(g).GetControllerRoot()!.GetComponent<FeedbackView>()!);

    /// <summary>
    /// Reads the backend's database file directly. The selected columns must keep the tuple's
    /// order, because Dapper fills value tuples by position.
    /// </summary>
    private static List<(string message, string? labels, string? language_code, string player_id)> Stored(TestServices s)
    {
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Path.Combine(s.Dir, "backend.db"));
        return c.Query<(string, string?, string?, string)>("SELECT message, labels, language_code, player_id FROM feedback ORDER BY created_at").ToList();
    }

    [Fact]
    public async Task Feedback_posts_with_its_labels_and_answers_clearly_on_success_and_failure()
    {
        await using var s = await TestServices.StartAsync();
        using var g = SignedIn(s, "feedback-a");
        g.Do(() => VeTools.BoardcastEmptyEvent(MsgType.OpenFeeback));
        g.Until(() => UIMgr.Inst()!.IsDialogOpened(DialogType.Feedback), 5, "the feedback dialog");
        g.Run(0.1);

        // Nothing written: said so, nothing posted.
        g.Do(() => Dialog(g).OnSendClick());
        Assert.Equal(FeedbackController.EMPTY_TEXT, View(g).mStatus!.Text);

        // The backend away: the dialog stays with the text and says it was not sent.
        await s.StopBackendAsync();
        g.Do(() => { View(g).mText!.Text = "The shop is hard to find"; Dialog(g).OnSendClick(); });
        // Send is disabled while a post is under way, and its return is the sign that the answer
        // has come.
        Assert.False(View(g).mSend!.Interactable);
        g.Until(() => View(g).mSend!.Interactable, 10, "the failed send's answer");
        Assert.StartsWith(FeedbackController.FAILED_TEXT, View(g).mStatus!.Text);
        Assert.Equal("The shop is hard to find", View(g).mText!.Text);
        await s.StartBackendAgainAsync();
        // Read after the restart: neither the empty send nor the failed one left a row.
        Assert.Empty(Stored(s));

        int mark = g.Messages.Count;
        // The text is not typed again; this send uses what the dialog kept after the failure.
        g.Do(() => Dialog(g).OnSendClick());
        g.Until(() => !UIMgr.Inst()!.IsDialogOpened(DialogType.Feedback), 10, "the dialog closed after sending");
        Assert.Contains(FeedbackController.SENT_TEXT, g.Shown);
        Assert.Contains(MsgType.FeedbackSend, g.Messages.Skip(mark));
        var (message, labels, language, player) = Assert.Single(Stored(s));
        Assert.Equal(("The shop is hard to find", "en", g.Guid), (message, language, player));
        // The labels are a JSON array whose order matters: version, position, device model, store.
        var expected = g.Read(() => new[] { VeTools.GetVersion(), Profile.ProfileMgr.Inst()!.GetGeographicalPosition(g.Guid, false), VeTools.GetDeviceModel(), VeTools.APP_STORE });
        Assert.Equal(expected, System.Text.Json.JsonSerializer.Deserialize<string[]>(labels!));
    }
}

/// <summary>
/// Runs in the window collection with a real display, and covers the case the windowless tests
/// cannot: the shared picture is the drawn screen rather than the cover.
/// </summary>
[Collection(WindowCollection.NAME)]
public class ShareWindowTests
{
    [Fact]
    public void In_a_window_the_share_keeps_the_screen_as_drawn_in_the_room()
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var dir = Directory.CreateTempSubdirectory("vellio-share-window-").FullName;
        using var cleanup = new DeleteOnDispose(dir);
        string kept = Path.Combine(dir, "pictures", ShareMgr.SHARE_FILE);
        // The run ends when a shown message names the kept file, so the picture is expected to
        // exist by then.
        var output = GameProcess.RunUntil(l => l.StartsWith("shown: ", StringComparison.Ordinal) && l.Contains(kept, StringComparison.Ordinal),
            TimeSpan.FromMinutes(2), "--auto-login", "--auto-join", "Chat", "--auto-share", "--trace", "--no-msaa", "--data-dir", dir);
        Assert.True(File.Exists(kept), output);
        // The image lives in native memory that the garbage collector does not free, hence the
        // unload in the finally block.
        var img = Raylib_cs.Raylib.LoadImage(kept);
        try
        {
            // The window's size, not the cover's, with the plaza's sky at the top.
            Assert.Equal((1280, 720), (img.Width, img.Height));
            Assert.Equal(Raylib_cs.PixelFormat.UncompressedR8G8B8, img.Format);
            // Samples the middle of row 8, near the top edge. Blue must exceed red by more than
            // 40, which a grey, black or white picture would fail.
            var sky = Raylib_cs.Raylib.GetImageColor(img, img.Width / 2, 8);
            Assert.True(sky.B > sky.R + 40, $"top of the shared picture should be sky, was {sky.R},{sky.G},{sky.B}");
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }
}
