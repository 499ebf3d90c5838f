using System.Numerics;
using Raylib_cs;
using Vellio.Engine.UI;
using Xunit;
using Image = Vellio.Engine.UI.Image;

namespace Vellio.Engine.Tests.Toolkit;

/// <summary>raylib has one window per process and global state: window tests run alone, one after another.</summary>
[CollectionDefinition("UI window", DisableParallelization = true)]
public sealed class UIWindowCollection { }

[Collection("UI window")]
public class WindowDrawTests
{
    /// <summary>Opens a hidden window on this thread (its GL context belongs to it); false means skip.</summary>
    internal static bool OpenWindow()
    {
        if (!Device.HasDisplay())
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                throw new Xunit.Sdk.XunitException("CI=true but no DISPLAY: run the tests under xvfb-run");
            return false;
        }
        // Each test opens its own window (a GL context belongs to its thread): the shapes painted for an earlier one are uploaded anew.
        UITheme.ForgetGpuCopies();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 240, "ui tests");
        return Raylib.IsWindowReady();
    }

    /// <summary>Draws the world's UI into a render texture and reads it back, top row first.</summary>
    internal static Color[,] Render(World world, int w, int h)
    {
        var rt = Raylib.LoadRenderTexture(w, h);
        try
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(new Color(40, 120, 60, 255));
            UISystem.Get(world).Draw(world);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref img);
            var px = new Color[w, h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
            Raylib.UnloadImage(img);
            return px;
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    private static bool IsText(Color c) => c.R > 200 && c.G > 200 && c.B > 200;

    private static (int minX, int minY, int maxX, int maxY, int count) Ink(Color[,] px)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1, n = 0;
        for (int y = 0; y < px.GetLength(1); y++)
            for (int x = 0; x < px.GetLength(0); x++)
                if (IsText(px[x, y])) { n++; minX = Math.Min(minX, x); minY = Math.Min(minY, y); maxX = Math.Max(maxX, x); maxY = Math.Max(maxY, y); }
        return (minX, minY, maxX, maxY, n);
    }

    [Fact]
    public void A_label_in_a_rounded_panel_is_drawn_inside_it_and_twice_as_large_at_200_percent()
    {
        if (!OpenWindow()) Assert.Skip("no display: run under xvfb-run to check drawing");
        try
        {
            using var s = new UIScene(640, 360);
            s.Canvas.ReferenceResolution = new Vector2(640, 360);
            var panel = UIFactory.Panel(s.Root, "Panel");
            panel.Rect().Anchor(new Vector2(0.5f, 0.5f), new Vector2(300, 120));
            var label = UIFactory.Label(panel.Owner, "Text", "Hello <b>Vellio</b> مرحبا हिंदी", 22, false, Color.White, Vellio.Engine.Text.TextAlign.Center);
            label.Rect().Stretch(16, 16, 16, 16);
            s.Frame();

            var small = Render(s.World, 640, 360);
            var rect = panel.RectTransform!.Rect;
            var ink = Ink(small);
            Assert.True(ink.count > 150, $"text pixels drawn: {ink.count}");
            Assert.InRange(ink.minX, (int)rect.X + 8, (int)rect.Right - 8);
            Assert.InRange(ink.maxX, (int)rect.X + 8, (int)rect.Right - 8);
            Assert.InRange(ink.minY, (int)rect.Y + 8, (int)rect.Bottom - 8);
            Assert.InRange(ink.maxY, (int)rect.Y + 8, (int)rect.Bottom - 8);
            // The panel is drawn (its gradient, not the green clear colour), with rounded corners showing the clear colour.
            var mid = small[(int)rect.X + 20, (int)rect.Center.Y];
            Assert.True(mid.B > mid.G, $"panel colour {mid.R},{mid.G},{mid.B}");
            var corner = small[(int)rect.X + 1, (int)rect.Y + 1];
            Assert.True(corner.G > corner.B, $"corner should be outside the rounded shape, was {corner.R},{corner.G},{corner.B}");

            s.World.Screen.SetSize(1280, 720, 2f);
            s.Frame();
            var big = Render(s.World, 1280, 720);
            var ink2 = Ink(big);
            float ratio = (ink2.maxX - ink2.minX) / (float)(ink.maxX - ink.minX);
            Assert.InRange(ratio, 1.9f, 2.1f);
            // Crisp, not an upscaled texture: about four times the fully lit pixels.
            Assert.InRange(ink2.count / (float)ink.count, 3.0f, 5.5f);
        }
        finally { Raylib.CloseWindow(); }
    }
}
