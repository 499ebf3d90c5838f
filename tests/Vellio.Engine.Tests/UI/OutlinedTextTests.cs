/*
 * Checks outlined text at two levels. The glyph tests compare a glyph's pixels in memory with what
 * the text engine renders for the same character and style, and count how many glyphs are kept,
 * without opening a window. The window test draws a number into a render texture on a bright and
 * on a dark background and classifies the pixels it reads back.
 */
using Raylib_cs;
using Vellio.Engine.Text;
using Vellio.Engine.UI;
using Xunit;

namespace Vellio.Engine.Tests.Toolkit;

public class OutlinedTextGlyphTests
{
    // Heads-up numbers and combat text: the shapes must be the UI font's own, with a dark rim all round.
    [Theory]
    [InlineData('7', 28)]
    [InlineData('0', 28)]
    [InlineData('4', 18)]
    [InlineData('1', 56)]
    [InlineData('+', 26)]
    public void A_glyph_is_the_text_engines_character_with_a_dark_rim(char ch, int size)
    {
        using var text = new OutlinedText();
        var g = text.GetGlyph(ch, size);
        // The reference picture: the same character and style rendered straight by the engine,
        // with no rim. Both sides must use StyleFor with the same arguments or the shapes would
        // not match.
        var r = TextEngine.Shared.Render(ch.ToString(), OutlinedText.StyleFor(size, true), 0, 0, 1f);
        int pad = OutlinedText.OutlineWidth(size);
        var p = g.Picture;
        // The letter (white, premultiplied) is exactly the engine's coverage, placed inside the padding.
        int lit = 0;
        for (int y = 0; y < r.Height; y++)
            for (int x = 0; x < r.Width; x++)
            {
                byte cover = r.Pixels[(y * r.Width + x) * 4 + 3];
                // In premultiplied white the red byte equals the coverage, so it can be compared
                // with the reference's alpha byte. Reference pixel (0, 0) sits at (pad, pad) in
                // the glyph, which is wider by the rim.
                byte white = p.Pixels[((y + pad) * p.Width + x + pad) * 4];
                // One step of tolerance allows for rounding in the premultiplied bytes.
                Assert.InRange(white, cover - 1, cover + 1);
                if (cover > 200) lit++;
            }
        Assert.True(lit > size / 2, $"the character has {lit} solid pixels");
        // Every pixel beside a solid one that is not itself lit is dark and opaque enough to read on sky.
        for (int y = 1; y < p.Height - 1; y++)
            for (int x = 1; x < p.Width - 1; x++)
            {
                int i = (y * p.Width + x) * 4;
                // A pixel with some white in it belongs to the letter or its soft edge and is not
                // judged as rim.
                if (p.Pixels[i] > 20) continue;
                bool besideSolid = p.Pixels[i + 4] > 240 || p.Pixels[i - 4] > 240 || p.Pixels[i + p.Width * 4] > 240 || p.Pixels[i - p.Width * 4] > 240;
                if (besideSolid) Assert.True(p.Pixels[i + 3] > 150, $"rim pixel at {x},{y} has alpha {p.Pixels[i + 3]}");
            }
        // The rim pushes the picture's left edge out by pad, but the advance stays the engine's
        // own, so the outline does not widen the spacing of the text.
        Assert.Equal(r.OriginX - pad, g.Left);
        Assert.Equal(TextEngine.Shared.Measure(ch.ToString(), OutlinedText.StyleFor(size, true)).Width, g.Advance);
    }

    [Fact]
    public void A_number_reuses_its_glyphs_and_measures_as_their_advances()
    {
        using var text = new OutlinedText();
        float w = text.Measure("1077", 28);
        // Four characters but three different ones: the second 7 reuses the first one's glyph.
        Assert.Equal(3, text.GlyphCount);
        Assert.Equal(text.GetGlyph('1', 28).Advance + text.GetGlyph('0', 28).Advance + 2 * text.GetGlyph('7', 28).Advance, w, 3);
        text.Measure("7017", 28);
        Assert.Equal(3, text.GlyphCount);
        // The size is part of what identifies a glyph, so a 7 at size 20 is a fourth entry beside
        // the 7 at size 28.
        text.Measure("7", 20);
        Assert.Equal(4, text.GlyphCount);
    }
}

[Collection("UI window")]
public class OutlinedTextWindowTests
{
    private static readonly Color Sky = new(150, 200, 250, 255);
    private static readonly Color Floor = new(40, 36, 34, 255);

    private static Color[,] Draw(Color background, string s, int size, Color color)
    {
        using var text = new OutlinedText();
        var rt = Raylib.LoadRenderTexture(160, 80);
        try
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(background);
            // x = 80 is the middle of the 160 pixel wide target, and alignX 0.5 puts the middle of
            // the text there.
            text.Draw(s, 80, 20, size, color, alignX: 0.5f);
            Raylib.EndTextureMode();
            var img = Raylib.LoadImageFromTexture(rt.Texture);
            Raylib.ImageFlipVertical(ref img);
            var px = new Color[160, 80];
            for (int y = 0; y < 80; y++)
                for (int x = 0; x < 160; x++) px[x, y] = Raylib.GetImageColor(img, x, y);
            Raylib.UnloadImage(img);
            return px;
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    // A yellow number on the bright sky and on the dark floor: its letters show in their colour, a dark rim
    // separates them from the sky, and the text is centred where it was asked to be.
    [Fact]
    public void A_number_drawn_on_sky_and_floor_shows_its_colour_inside_a_dark_rim()
    {
        if (!WindowDrawTests.OpenWindow()) Assert.Skip("no display: run under xvfb-run to check drawing");
        try
        {
            var yellow = new Color(255, 236, 90, 255);
            foreach (var bg in new[] { Sky, Floor })
            {
                var px = Draw(bg, "77", 32, yellow);
                int letter = 0, dark = 0, minX = int.MaxValue, maxX = -1;
                for (int y = 0; y < 80; y++)
                    for (int x = 0; x < 160; x++)
                    {
                        var c = px[x, y];
                        if (c.R > 230 && c.G > 210 && c.B < 130) { letter++; minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); }
                        else if (c.R < 60 && c.G < 60 && c.B < 70 && !(bg.R < 60)) dark++;
                    }
                // This has to come before the centring check: with no letter pixel found, minX and
                // maxX would still hold their starting values and their average would mean
                // nothing.
                Assert.True(letter > 60, $"yellow pixels on {bg.R},{bg.G},{bg.B}: {letter}");
                // The middle of the letters' extent may be up to 4 pixels off x = 80, which leaves
                // room for uneven space at the sides of the digits.
                Assert.InRange((minX + maxX) / 2f, 76, 84);
                if (bg.R > 100) Assert.True(dark > letter / 3, $"rim pixels on the sky: {dark} beside {letter} letter pixels");
            }
        }
        finally { Raylib.CloseWindow(); }
    }
}
