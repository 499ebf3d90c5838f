using Raylib_cs;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Dialogs;

/// <summary>Pictures of the real game window under a display: what a player would see, not pixel-exact copies.</summary>
[Collection(WindowCollection.NAME)]
public class ScreenshotTests
{
    private const int W = 1280, H = 720;
    // The entry card: centred 460 × 356, 50 below the middle, at the 1280 × 720 reference size.
    private static readonly (int x0, int y0, int x1, int y1) EntryCard = (410, 232, 870, 588);

    private static Color[,] Shoot(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("vellio-ui-shot-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var all = new List<string> { "--frames", "45", "--screenshot", shot, "--data-dir", dir };
        all.AddRange(args);
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), all.ToArray());
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(shot), "no screenshot written: " + stderr);
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(W, img.Width);
            Assert.Equal(H, img.Height);
            var px = new Color[W, H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
            return px;
        }
        finally
        {
            Raylib.UnloadImage(img);
            TestFolders.Delete(dir);
        }
    }

    private static bool NearWhite(Color c) => c.R > 205 && c.G > 205 && c.B > 205;
    private static bool Link(Color c) => c.R < 90 && c.G > 200 && c.B > 200;

    private static List<(int x, int y)> Where(Color[,] px, Func<Color, bool> test, (int x0, int y0, int x1, int y1) area)
    {
        var list = new List<(int, int)>();
        for (int y = area.y0; y < area.y1; y++)
            for (int x = area.x0; x < area.x1; x++)
                if (test(px[x, y])) list.Add((x, y));
        return list;
    }

    private static void NothingBrightAround((int x0, int y0, int x1, int y1) card, Color[,] px, int band = 4)
    {
        var outside = new List<(int, int)>();
        outside.AddRange(Where(px, NearWhite, (card.x0 - band, card.y0, card.x0, card.y1)));
        outside.AddRange(Where(px, NearWhite, (card.x1, card.y0, card.x1 + band, card.y1)));
        outside.AddRange(Where(px, NearWhite, (card.x0, card.y1, card.x1, card.y1 + band)));
        Assert.True(outside.Count == 0, $"text leaks out of the card at {string.Join(" ", outside.Take(5))}");
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void The_entry_dialog_shows_its_buttons_and_consent_line_inside_the_card(string language)
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var px = Shoot("--language", language);
        var card = EntryCard;
        // Three button labels: bright text in each button row.
        foreach (var (top, bottom) in new[] { (260, 312), (326, 372), (386, 432) })
            Assert.True(Where(px, NearWhite, (card.x0 + 28, top, card.x1 - 28, bottom)).Count > 150, $"no label in the button at y {top}..{bottom}");
        // The two links of the consent line, in the link colour, inside the card.
        var links = Where(px, Link, (card.x0, 440, card.x1, 510));
        Assert.True(links.Count > 60, "the consent links are not drawn");
        Assert.InRange(links.Min(p => p.x), card.x0 + 20, card.x1 - 20);
        Assert.InRange(links.Max(p => p.x), card.x0 + 20, card.x1 - 20);
        // Left-to-right starts at the left after the box; right-to-left ends at the right before it.
        if (language == "English") Assert.True(links.Min(p => p.x) < 640);
        else Assert.True(links.Max(p => p.x) > 700);
        // The footer's language button (the bright words in it) starts the row: left in English, right in Arabic.
        var footer = Where(px, NearWhite, (card.x0, 530, card.x1, 572));
        Assert.True(footer.Count > 40, "the language button's name is not drawn");
        if (language == "English") Assert.True(footer.Max(p => p.x) < 640, "the language button is not on the left");
        else Assert.True(footer.Min(p => p.x) > 640, "the language button is not mirrored to the right");
        NothingBrightAround(card, px);
    }

    // The room list: a 760 × 600 card in the middle of the 1280 × 720 reference screen.
    private static bool QuickPlayPink(Color c) => c.R > 220 && c.G < 150 && c.B is > 80 and < 170;

    [Theory]
    [InlineData("English")]
    [InlineData("Arabic")]
    public void The_room_list_puts_its_title_close_button_and_quick_play_where_the_language_reads_from(string language)
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var px = Shoot("--language", language, "--dialog", "RoomSelect");
        bool rtl = language == "Arabic";
        // The title's words in the header row, beside its icon: on the side the language starts from.
        var title = Where(px, NearWhite, (330, 88, 640, 126)).Count + Where(px, NearWhite, (640, 88, 950, 126)).Count;
        Assert.True(title > 80, "no title drawn");
        var titleLeft = Where(px, NearWhite, (330, 88, 560, 126)).Count;
        var titleRight = Where(px, NearWhite, (720, 88, 950, 126)).Count;
        Assert.True(rtl ? titleRight > titleLeft : titleLeft > titleRight, $"title on the wrong side ({titleLeft} left, {titleRight} right)");
        // The close cross ends the header row: right in English, left in Arabic.
        Assert.True(Where(px, NearWhite, rtl ? (280, 84, 326, 128) : (954, 84, 1000, 128)).Count > 10, "the close button is not at the row's end");
        // Quick play (the pink button) comes last in the button row.
        var pink = Where(px, QuickPlayPink, (262, 574, 1018, 636));
        Assert.True(pink.Count > 2000, "quick play is not drawn");
        double mid = pink.Average(p => p.x);
        Assert.True(rtl ? mid < 640 : mid > 640, $"quick play on the wrong side (x {mid:F0})");
    }

    [Fact]
    public void The_message_box_shows_its_text_and_both_buttons_inside_its_card()
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var px = Shoot("--dialog", "MessageBox");
        // Everything bright on screen belongs to the box: the dimmed entry behind it has no white left.
        var bright = Where(px, NearWhite, (0, 0, W, H));
        Assert.True(bright.Count > 300, "the message box text is not drawn");
        Assert.InRange(bright.Min(p => p.x), 380, 900);
        Assert.InRange(bright.Max(p => p.x), 380, 900);
        Assert.InRange(bright.Min(p => p.y), 220, 500);
        Assert.InRange(bright.Max(p => p.y), 220, 500);
        // Text on both halves (Cancel and OK) in the button row, and the question above it.
        int rowY = bright.Max(p => p.y);
        Assert.Contains(bright, p => p.y > rowY - 30 && p.x < 640);
        Assert.Contains(bright, p => p.y > rowY - 30 && p.x > 640);
        Assert.Contains(bright, p => p.y < rowY - 45);
    }
}
