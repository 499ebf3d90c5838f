/*
 * Draws a volumetric line through the real 3D renderer and judges it by the pixels that come back.
 * Both tests open a window, or skip when there is none to be had, build a world with a camera and
 * a line, and pass it to Render, which returns the picture as an array indexed [x, y] from the top
 * left. The renderer needs the open window, so it is made after it and, being a using variable
 * inside the try block, is disposed before the finally block closes the window.
 */
using System.Numerics;
using Raylib_cs;
using Xunit;

namespace Vellio.Engine.Tests.Toolkit;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because raylib holds a
/// single window for the whole process.
/// </summary>
[Collection("UI window")]
public class LineDrawTests
{
    private static Color[,] Render(World world, Renderer3D renderer, int w, int h)
    {
        var rt = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(rt);
            renderer.Draw(world);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            // A render texture reads back with its bottom row first; without the flip, y = 0 would
            // be the bottom of the picture.
            Raylib.ImageFlipVertical(ref img);
            var px = new Color[w, h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
            Raylib.UnloadImage(img);
            return px;
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    private static int Count(Color[,] px, Func<Color, bool> what)
    {
        int n = 0;
        foreach (var c in px) if (what(c)) n++;
        return n;
    }

    [Fact]
    public void A_line_is_drawn_with_a_white_core_and_a_coloured_halo_and_only_while_it_has_two_points()
    {
        if (!WindowDrawTests.OpenWindow()) Assert.Skip("no display: run under xvfb-run to check drawing");
        try
        {
            using var t = new TestWorld();
            var w = t.World;
            w.Screen.SetSize(320, 240);
            var camObj = w.Create("Camera");
            var cam = camObj.AddComponent<Camera>();
            // Sky and fog share one flat colour and the fog has no density, so the background's
            // red stays near 20 and a pixel with red above 60 must come from the line.
            cam.SkyTop = cam.SkyHorizon = cam.FogColor = new Color(20, 20, 30, 255);
            cam.FogDensity = 0;
            var line = w.Create("Line").AddComponent<VolumetricLine>();
            line.Glow = new Color(255, 40, 40, 255);
            line.HalfWidth = 0.12f;
            using var renderer = new Renderer3D();
            t.Frames(1);

            // One point: nothing to draw.
            line.AddVertex(new Vector3(-1, 0, 3));
            Assert.Equal(0, Count(Render(w, renderer, 320, 240), c => c.R > 60));

            // A horizontal line across the middle: a near-white core on the middle row, red above and below it, dark far from it.
            for (int i = 1; i <= 8; i++) line.AddVertex(new Vector3(-1 + i * 0.25f, 0, 3));
            var px = Render(w, renderer, 320, 240);
            Assert.True(px[160, 120] is { R: > 200, G: > 150, B: > 150 }, $"core {px[160, 120]}");
            int halo = 0;
            // The sky fails the first condition (red 20) and the near-white core fails the second,
            // since its green is close to its red. What is left to count is the red glow.
            for (int y = 100; y < 140; y++) if (px[160, y] is { R: > 80 } c && c.R > c.G + 40) halo++;
            Assert.True(halo >= 2, "a red halo beside the core");
            Assert.True(px[160, 30] is { R: < 40 }, $"sky far from the line {px[160, 30]}");
            Assert.True(px[5, 120] is { R: < 40 } && px[315, 120] is { R: < 40 }, "nothing beyond the line's ends");

            // Its first points taken away (world -x, which a camera looking along +z shows on the right): that part goes, the rest stays.
            for (int i = 0; i < 5; i++) line.RemoveVertexAt(0);
            px = Render(w, renderer, 320, 240);
            Assert.True(px[220, 120] is { R: < 60 }, $"removed part gone {px[220, 120]}");
            Assert.True(px[110, 120] is { R: > 150 }, $"the rest still drawn {px[110, 120]}");

            line.ClearVertices();
            Assert.Equal(0, Count(Render(w, renderer, 320, 240), c => c.R > 60));
        }
        finally { Raylib.CloseWindow(); }
    }
    /// <summary>
    /// One test run for each row. The first value only names the look in failure messages; the last
    /// row turns all three features on together.
    /// </summary>
    public static TheoryData<string, float, float, float> LookCases => new()
    {
        // look, hue cycle, sparkle, flicker: each set of features is a program of its own
        { "plain", 0, 0, 0 },
        { "rainbow", 1.5f, 0, 0 },
        { "beads", 0, 1f, 0 },
        { "flame", 0, 0, 1f },
        { "everything", 1.5f, 0.5f, 1f },
    };

    [Theory]
    [MemberData(nameof(LookCases))]
    public void A_line_of_every_look_draws_its_bright_core_and_a_halo_fading_into_the_sky(string look, float hue, float sparkle, float flicker)
    {
        if (!WindowDrawTests.OpenWindow()) Assert.Skip("no display: run under xvfb-run to check drawing");
        try
        {
            using var t = new TestWorld();
            var w = t.World;
            w.Screen.SetSize(320, 240);
            var cam = w.Create("Camera").AddComponent<Camera>();
            cam.SkyTop = cam.SkyHorizon = cam.FogColor = new Color(20, 20, 30, 255);
            cam.FogDensity = 0;
            var line = w.Create("Line").AddComponent<VolumetricLine>();
            line.Glow = new Color(255, 40, 40, 255);
            line.HalfWidth = 0.12f;
            line.HueCycle = hue; line.Sparkle = sparkle; line.Flicker = flicker;
            for (int i = 0; i <= 8; i++) line.AddVertex(new Vector3(-1 + i * 0.25f, 0, 3));
            using var renderer = new Renderer3D();
            t.Frames(1);
            var px = Render(w, renderer, 320, 240);
            // Adding the channels measures brightness whatever colour the glow takes, which a test
            // on red alone could not do once the hue varies. The sky comes to about 20 + 20 + 30 =
            // 70 and pure white to 765.
            static int Sum(Color c) => c.R + c.G + c.B;
            Assert.True(Sum(px[160, 120]) > 500, $"{look}: core {px[160, 120]}");
            // Beside the core the glow falls off into the sky: rows darker than the core, brighter than the sky.
            int sky = Sum(px[160, 30]), core = Sum(px[160, 120]), halo = 0;
            // The margin of 40 on both sides keeps sky rows and core rows out of the count: with a
            // sky of 70 and a core of 600, a row counts between 111 and 559.
            for (int y = 100; y < 140; y++) if (Sum(px[160, y]) > sky + 40 && Sum(px[160, y]) < core - 40) halo++;
            Assert.True(halo >= 2, $"{look}: no halo between the core {px[160, 120]} and the sky {px[160, 30]}");
            Assert.True(px[160, 30] is { R: < 40 }, $"{look}: sky far from the line {px[160, 30]}");
        }
        finally { Raylib.CloseWindow(); }
    }
}
