/*
 * Starts the game as a separate process through GameProcess.Run and judges it from outside, by
 * exit code, printed lines and a screenshot. The headless tests read the trace or the usage text.
 * The drawing tests have the game write a PNG into a temporary directory, load it with Raylib and
 * compare a few pixels. They need a display and are skipped without one.
 */
using Raylib_cs;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Window;

[Collection(WindowCollection.NAME)]
public class GameWindowTests
{
    [Fact]
    public void The_game_headless_enters_Login_and_exits_cleanly_after_its_frames()
    {
        var (code, stdout, _) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "200", "--trace");
        Assert.Equal(0, code);
        // Trimming each entry also removes a trailing carriage return, so the whole-line
        // comparisons below hold with either kind of line ending.
        var lines = stdout.Split('\n', StringSplitOptions.TrimEntries);
        Assert.Contains("state: Login", lines);
        Assert.Contains("msg: GotoScreen", lines);
        Assert.Contains("msg: DisconnectNet", lines);
        // IndexOf gives the first occurrence of each line, so this compares the first
        // AfterEnterState message with the first entry into Login.
        Assert.True(Array.IndexOf(lines, "msg: AfterEnterState") < Array.IndexOf(lines, "state: Login"));
    }

    [Theory]
    [InlineData("--frames", "abc")]
    [InlineData("--no-such-option", "")]
    public void Bad_options_exit_with_usage(string option, string value)
    {
        // An empty value stands for an option without one: the second row passes just
        // "--no-such-option", not an extra empty argument.
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(30), option.Length > 0 && value.Length > 0 ? [option, value] : [option]);
        Assert.Equal(2, code);
        Assert.Contains("usage:", stderr);
    }

    [Fact]
    public void The_window_draws_the_lit_floor_under_the_sky()
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var dir = Directory.CreateTempSubdirectory("vellio-shot-").FullName;
        var shot = Path.Combine(dir, "shot.png");
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), "--frames", "30", "--screenshot", shot, "--data-dir", dir);
        Assert.True(code == 0, stderr);
        Assert.True(File.Exists(shot), "no screenshot written");
        using var cleanup = new DeleteOnDispose(dir);
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            // Both samples lie on the middle column, 10 rows below the top and 40 above the
            // bottom, which is y = 680 in a 720-row picture. The checks compare channels with each
            // other, so modest changes in lighting do not break them.
            var sky = Raylib.GetImageColor(img, img.Width / 2, 10);
            var floor = Raylib.GetImageColor(img, img.Width / 2, img.Height - 40);
            Assert.True(sky.B > sky.R + 40 && sky.B > 150, $"top of the picture should be sky blue, was {sky.R},{sky.G},{sky.B}");
            Assert.True(floor.G > floor.R && floor.G > floor.B && floor.G > 90, $"bottom should be the lit green floor, was {floor.R},{floor.G},{floor.B}");
        }
        finally { Raylib.UnloadImage(img); }
    }
}

/// <summary>
/// Sharing the collection name with GameWindowTests keeps xUnit from running the two classes in
/// parallel, so their game processes do not overlap.
/// </summary>
[Collection(WindowCollection.NAME)]
public class RoomSceneWindowTests
{
    [Theory]
    [InlineData("Plaza")]
    [InlineData("Arena")]
    public void A_room_place_draws_sky_above_floor_and_the_walker_standing_in_the_middle(string scene)
    {
        if (!GameProcess.RequireDisplay()) Assert.Skip("no display: run under xvfb-run");
        var dir = Directory.CreateTempSubdirectory("vellio-scene-shot-").FullName;
        using var cleanup = new DeleteOnDispose(dir);
        var shot = Path.Combine(dir, scene + ".png");
        var (code, _, stderr) = GameProcess.Run(TimeSpan.FromSeconds(90), "--scene", scene, "--frames", "60", "--screenshot", shot, "--data-dir", dir);
        Assert.True(code == 0, stderr);
        var img = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((1280, 720), (img.Width, img.Height));
            var sky = Raylib.GetImageColor(img, img.Width / 2, 8);
            Assert.True(sky.B > sky.R + 40, $"top of the picture should be sky, was {sky.R},{sky.G},{sky.B}");
            // Taken at y = 700, below the rows scanned for the figure, so it serves as the
            // reference colour of bare floor.
            var floor = Raylib.GetImageColor(img, img.Width / 2, img.Height - 20);
            static int Diff(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            // The walker stands in the middle, over the floor: its figure stands out from it.
            int figure = 0;
            // Samples 50 rows (400 to 596 in steps of 4) of the middle column. A row counts when
            // its red, green and blue differences from the floor add up to more than 120, and at
            // least 16 rows must count.
            for (int y = 400; y < 600; y += 4) if (Diff(Raylib.GetImageColor(img, img.Width / 2, y), floor) > 120) figure++;
            Assert.True(figure > 15, $"no figure stands out from the floor in the middle of the picture ({figure} rows)");
        }
        finally { Raylib.UnloadImage(img); }
    }
}
