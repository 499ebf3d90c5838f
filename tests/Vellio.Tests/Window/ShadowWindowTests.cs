using Raylib_cs;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Window;

[Collection(WindowCollection.NAME)]
public class ShadowWindowTests
{
    private static Image Shot(string dir, string scene, params string[] more)
    {
        var shot = Path.Combine(dir, scene + more.Length + ".png");
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), ["--scene", scene, "--frames", "40", "--no-msaa", "--screenshot", shot, "--data-dir", dir, .. more]);
        Assert.True(code == 0, stderr);
        return Raylib.LoadImage(shot);
    }

    [Theory]
    [InlineData("Plaza", false)]
    [InlineData("Arena", false)]
    // In the AR view the shadow falls on the camera picture's floor.
    [InlineData("Plaza", true)]
    public void The_walker_casts_a_shadow_on_the_floor_beside_its_feet(string scene, bool ar)
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var dir = Directory.CreateTempSubdirectory("vellio-shadow-shot-").FullName;
        using var cleanup = new DeleteOnDispose(dir);
        string[] view = ar ? ["--ar"] : [];
        var lit = Shot(dir, scene, view);
        var plain = Shot(dir, scene, [.. view, "--no-shadows"]);
        try
        {
            Assert.Equal((1280, 720), (lit.Width, lit.Height));
            // The walker stands in the middle of the lower half: around its feet, floor that the shadow
            // darkens is darker than the same floor drawn without shadows; far above, the sky is the same.
            int darker = 0, changedSky = 0;
            for (int y = 430; y < 700; y += 2)
                for (int x = 440; x < 840; x += 2)
                {
                    var a = Raylib.GetImageColor(lit, x, y);
                    var b = Raylib.GetImageColor(plain, x, y);
                    if (b.R + b.G + b.B - (a.R + a.G + a.B) > 60) darker++;
                }
            for (int x = 0; x < 1280; x += 8)
            {
                var a = Raylib.GetImageColor(lit, x, 6);
                var b = Raylib.GetImageColor(plain, x, 6);
                if (Math.Abs(a.R + a.G + a.B - (b.R + b.G + b.B)) > 6) changedSky++;
            }
            Assert.True(darker > 400, $"only {darker} floor samples around the walker are darkened by a shadow");
            Assert.True(changedSky == 0, $"{changedSky} sky samples differ: the shadow darkened what it should not");
        }
        finally { Raylib.UnloadImage(lit); Raylib.UnloadImage(plain); }
    }
}
