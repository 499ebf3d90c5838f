using Raylib_cs;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Window;

[Collection(WindowCollection.NAME)]
public class ARWindowTests
{
    [Fact]
    public void The_AR_view_shows_the_walker_over_the_camera_picture_instead_of_the_place()
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var dir = Directory.CreateTempSubdirectory("vellio-ar-shot-").FullName;
        using var cleanup = new DeleteOnDispose(dir);
        var shot = Path.Combine(dir, "ar.png");
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), "--scene", "Plaza", "--ar", "--frames", "40", "--no-msaa", "--screenshot", shot, "--data-dir", dir);
        Assert.True(code == 0, stderr);
        var img = Raylib.LoadImage(shot);
        // No camera here: the picture is one of the shipped clip's frames, stretched over the screen.
        var clip = Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "assets", "Textures", "AR", "CameraClipFrames.png"));
        try
        {
            int fw = clip.Width, fh = fw * 9 / 16, frames = clip.Height / fh;
            Assert.True(frames > 1 && img.Width == 1280 && img.Height == 720, $"{frames} frames, screen {img.Width} x {img.Height}");
            static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            Color Frame(int f, int x, int y) => Raylib.GetImageColor(clip, x * fw / 1280, f * fh + y * fh / 720);
            // Along the top and the bottom edge, away from the figures, the screen is the camera picture
            // (the frame shown when the screenshot was taken), not the plaza's sky and paving.
            int best = 0, bestFrame = 0, samples = 0;
            for (int f = 0; f < frames; f++)
            {
                int matching = 0;
                samples = 0;
                foreach (int y in new[] { 6, 40, 700, 712 })
                    for (int x = 20; x < 1260; x += 40)
                    {
                        samples++;
                        if (Diff(Raylib.GetImageColor(img, x, y), Frame(f, x, y)) < 40) matching++;
                    }
                if (matching > best) (best, bestFrame) = (matching, f);
            }
            Assert.True(best > samples * 0.8, $"only {best} of {samples} edge samples show the camera picture (frame {bestFrame})");
            // In the middle the walker stands in front of the device: its figure differs from the picture.
            int figure = 0;
            for (int y = 150; y < 450; y += 4)
                if (Diff(Raylib.GetImageColor(img, 640, y), Frame(bestFrame, 640, y)) > 120) figure++;
            Assert.True(figure > 20, $"no figure stands in the middle of the AR view ({figure} rows)");
        }
        finally { Raylib.UnloadImage(img); Raylib.UnloadImage(clip); }
    }
}
