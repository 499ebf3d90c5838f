/*
 * Runs the showcase program as a child process, lets it save a screenshot, then judges that
 * picture by its pixels. The checks go from the coarse to the fine: exit code, image width, blue
 * sky, teal on the walker in the middle, and last the number of different hues among the figures.
 * Hue serves only that last check. Without a display the test is skipped, or fails where CI is
 * "true".
 */
using System.Diagnostics;
using Raylib_cs;
using Xunit;

namespace Vellio.CharacterKit.Tests;

/// <summary>The showcase in a real window (its own process: raylib has one window per process).</summary>
public class ShowcaseWindowTests
{
    private static bool RequireDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        // A build server without a display must fail loudly here, since a skipped test would look
        // like a good run.
        if (Environment.GetEnvironmentVariable("CI") == "true")
            throw new Xunit.Sdk.XunitException("CI=true but no DISPLAY: run the tests under xvfb-run");
        return false;
    }

    [Fact]
    public async Task TheShowcaseShowsEveryFigureStandingInALitYard()
    {
        if (!RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var dir = Directory.CreateTempSubdirectory("vellio-showcase-").FullName;
        var shot = Path.Combine(dir, "showcase.png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Vellio.dll"), "--showcase", "--frames", "45", "--screenshot", shot, "--data-dir", dir })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var ct = TestContext.Current.CancellationToken;
            // Both redirected pipes are drained while the child runs, because a full pipe would
            // block its writes and it would never exit. The error text doubles as the message if
            // the exit code is not 0.
            var err = p.StandardError.ReadToEndAsync(ct);
            _ = p.StandardOutput.ReadToEndAsync(ct);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(TimeSpan.FromSeconds(90));
            try { await p.WaitForExitAsync(limit.Token); }
            catch (OperationCanceledException) { p.Kill(true); Assert.Fail("showcase did not exit"); }
            Assert.True(p.ExitCode == 0, await err);
        }
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, img.Width);
            var sky = Raylib.GetImageColor(img, img.Width / 2, 120);
            Assert.True(sky.B > sky.R + 40, $"sky expected at the top, got {sky.R},{sky.G},{sky.B}");
            // The walker in the middle wears Vell's teal hoodie.
            int teal = 0;
            // Every second pixel of an 80 by 80 square is read, 1600 samples in all, so more than
            // 150 means roughly a tenth of it is teal.
            for (int y = 480; y < 560; y += 2)
                for (int x = 600; x < 680; x += 2)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.G > c.R + 40 && c.B > c.R + 30) teal++;
                }
            Assert.True(teal > 150, $"the walker is not where the camera follows it ({teal} teal pixels)");
            // The row of figures: many distinct, saturated colours across the band they stand in.
            var hues = new HashSet<int>();
            for (int y = 260; y < 480; y += 3)
                for (int x = 60; x < 1220; x += 3)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                    // Greyish pixels have no clear hue. Skipping them also keeps Hue from dividing
                    // by zero, as its d is 0 for a pure grey.
                    if (max - min < 60) continue;
                    var floorish = c.G > c.R && c.G > c.B && c.R > 120 && c.B > 120;
                    if (!floorish) hues.Add(Hue(c) / 20);
                }
            Assert.True(hues.Count >= 10, $"only {hues.Count} hue bands in the row of figures");
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>
    /// Gives the hue in whole degrees, 0 to 359, and needs a colour whose channels differ. Red 255,
    /// green 0, blue 51 gives h = -0.2, so -12 degrees, which the added 360 turns into 348; divided
    /// by 20 that is band 17, the last of 18.
    /// </summary>
    private static int Hue(Color c)
    {
        float r = c.R / 255f, g = c.G / 255f, b = c.B / 255f, max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        float h = max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        return (int)((h * 60 + 360) % 360);
    }
}
