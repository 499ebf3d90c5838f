using Raylib_cs;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Localization;

/// <summary>The language dialog in a real window: the language given at start is the one the list marks.</summary>
[Collection(WindowCollection.NAME)]
public class LanguageDialogWindowTests
{
    // The dialog's card is centred on the 1280×720 reference screen: two columns of 246×56 rows, 12 apart,
    // starting 28 from the card's left and 92 from its top; the card is 560×584.
    private const int CONTENT_X = 640 - 280 + 28, CONTENT_Y = 360 - 292 + 92, ROW_W = 246, ROW_H = 56, GAP = 12;

    // Sorted by name: Arabic, ChineseSimplified, ChineseTraditional, English, French, German, Hindi, ...
    [Theory]
    [InlineData("Arabic", 0)]
    [InlineData("Hindi", 6)]
    public void The_list_marks_the_language_in_force_from_the_last_start(string language, int row)
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var dir = Directory.CreateTempSubdirectory("vellio-loc-shot-").FullName;
        try
        {
            // The first run chooses; the second, without the option, must come back in the same language.
            var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--frames", "20", "--language", language, "--data-dir", dir);
            Assert.True(code == 0, stderr);
            var shot = Path.Combine(dir, "shot.png");
            (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), "--frames", "40", "--dialog", "Localication", "--screenshot", shot, "--data-dir", dir);
            Assert.True(code == 0, stderr);
            var img = Raylib.LoadImage(shot);
            try
            {
                for (int i = 0; i < 13; i++)
                {
                    int x = CONTENT_X + i % 2 * (ROW_W + GAP), y = CONTENT_Y + i / 2 * (ROW_H + GAP);
                    bool ring = Enumerable.Range(-1, 5).Any(dx => IsAccent(Raylib.GetImageColor(img, x + dx, y + ROW_H / 2)));
                    Assert.True(ring == (i == row), $"row {i}: marker {(ring ? "shown" : "missing")} for {language}");
                    Assert.True(HasInk(img, x + 60, y + 12, ROW_W - 120, ROW_H - 24), $"row {i} shows no name");
                }
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { LocalizedGame.DeleteDir(dir); }
    }

    private static bool IsAccent(Color c) => c.R < 110 && c.G > 190 && c.B > 190;

    // White text on the dark row: some pixel well brighter than the row's background.
    private static bool HasInk(Image img, int x, int y, int w, int h)
    {
        for (int yy = y; yy < y + h; yy += 2)
            for (int xx = x; xx < x + w; xx++)
            {
                var c = Raylib.GetImageColor(img, xx, yy);
                if (c.R > 200 && c.G > 200 && c.B > 200) return true;
            }
        return false;
    }
}
