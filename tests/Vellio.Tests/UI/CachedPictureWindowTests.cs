using System.Text.RegularExpressions;
using Raylib_cs;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Dialogs;

/// <summary>The real window: dialogs shown from their cached pictures, and pictures kept while nothing changes, look as drawn in full.</summary>
[Collection(WindowCollection.NAME)]
public partial class CachedPictureWindowTests
{
    private const int W = 1280, H = 720;

    [GeneratedRegex(@"window: (\d+) frames, (\d+) drawn, (\d+) kept")]
    private static partial Regex WindowLine();

    private static (Color[,] px, long frames, long kept) Shoot(params string[] args)
    {
        var dir = Directory.CreateTempSubdirectory("vellio-cache-shot-").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var all = new List<string> { "--frames", "180", "--screenshot", shot, "--data-dir", dir };
            all.AddRange(args);
            var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(120), all.ToArray());
            Assert.True(code == 0, stderr);
            Assert.True(File.Exists(shot), "no screenshot written: " + stderr);
            var log = string.Join("\n", Directory.GetFiles(Path.Combine(dir, "logs"), "*", SearchOption.AllDirectories).Select(File.ReadAllText));
            var m = WindowLine().Match(log);
            Assert.True(m.Success, "the window's frame count is not in the log");
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal((W, H), (img.Width, img.Height));
                var px = new Color[W, H];
                for (int y = 0; y < H; y++)
                    for (int x = 0; x < W; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
                return (px, long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), long.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
            }
            finally { Raylib.UnloadImage(img); }
        }
        finally { TestFolders.Delete(dir); }
    }

    [Fact]
    public void Sign_in_with_a_dialog_open_keeps_most_frames_and_looks_as_drawn_in_full()
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var (cached, frames, kept) = Shoot("--dialog", "Settings");
        var (full, _, keptFull) = Shoot("--dialog", "Settings", "--no-ui-cache");
        Assert.Equal(0, keptFull);
        Assert.True(kept > frames / 2, $"{kept} of {frames} frames kept on screen at rest");

        // Inside the dialog's card, which is opaque: around it the sign-in scene's drifting camera shows through the
        // backdrop, and two runs reach the same frame count at different moments of its drift.
        const int X0 = 370, X1 = 910, Y0 = 190, Y1 = 530;
        int differing = 0, worst = 0;
        for (int y = Y0; y < Y1; y++)
            for (int x = X0; x < X1; x++)
            {
                var p = cached[x, y]; var q = full[x, y];
                int d = Math.Max(Math.Max(Math.Abs(p.R - q.R), Math.Abs(p.G - q.G)), Math.Abs(p.B - q.B));
                worst = Math.Max(worst, d);
                if (d > 4) differing++;
            }
        Assert.True(differing <= (X1 - X0) * (Y1 - Y0) / 500, $"{differing} pixels differ by more than 4 (worst {worst}) between cached and full drawing");
        // Not two blank pictures: the dialog's card (dark blue) is in the middle, its title text near white above it.
        var mid = cached[W / 2, H / 2];
        Assert.True(mid.B > mid.R && mid.B > 40, $"middle of the dialog {mid.R},{mid.G},{mid.B}");
    }
}
