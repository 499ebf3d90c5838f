/*
 * Checks the pixels drawn from a layout: scale, colours, clipping, caching, partial rendering and
 * room at the edges. A pixel is four bytes with red first, blue third and alpha last, its colours
 * already multiplied by alpha, and it starts at (y * width + x) * 4. Ink counts the pixels with
 * any alpha and serves as a rough measure of how much was drawn. Most tests use the shared engine,
 * while the scale and cache tests create their own.
 */
using Xunit;
using static Vellio.Engine.Text.Tests.TestFonts;

namespace Vellio.Engine.Text.Tests;

public class RasterTests
{
    static int Ink(RenderedText r) => Enumerable.Range(0, r.Width * r.Height).Count(i => r.Pixels[i * 4 + 3] > 0);

    [Fact]
    public void Pixels_double_at_twice_the_scale_and_stay_premultiplied()
    {
        Require(FontRole.Latin);
        using var engine = new TextEngine(new FontOptions { Log = _ => { } });
        var one = engine.Render("Vellio party", Style, 0, 0, 1f);
        var two = engine.Render("Vellio party", Style, 0, 0, 2f);
        // Sizes are rounded to whole pixels at each scale, so the doubled size may be off by one.
        Assert.InRange(two.Width, one.Width * 2 - 1, one.Width * 2 + 1);
        Assert.InRange(two.Height, one.Height * 2 - 1, one.Height * 2 + 1);
        Assert.Equal(two.Width * two.Height * 4, two.Pixels.Length);
        var inkOne = Ink(one);
        Assert.True(inkOne > 100);
        // Doubling both directions gives about four times the pixels. The range is wide because
        // partly covered edge pixels also count and grow more slowly than the area.
        Assert.InRange(Ink(two), inkOne * 3, inkOne * 5);
        for (var i = 0; i < two.Pixels.Length; i += 4)
        {
            var a = two.Pixels[i + 3];
            // A premultiplied colour can't exceed its alpha: white at half coverage is 128 in all
            // four bytes, while 255 with alpha 128 would be drawn too bright.
            Assert.True(two.Pixels[i] <= a && two.Pixels[i + 1] <= a && two.Pixels[i + 2] <= a);
        }
        // Fully covered pixels exist at 2x: the glyph stems are solid, not smeared.
        Assert.Contains(Enumerable.Range(0, two.Width * two.Height), i => two.Pixels[i * 4 + 3] == 255);
    }

    [Fact]
    public void Colour_runs_are_drawn_in_their_colours()
    {
        Require(FontRole.Latin);
        // Both halves hold the same letters, so the colours meet in the middle of the texture.
        var r = Shared.Render("<color=#FF0000>MMMM</color><color=#0000FF>MMMM</color>", Style, 0, 0, 1f);
        long redLeft = 0, blueLeft = 0, redRight = 0, blueRight = 0;
        for (var y = 0; y < r.Height; y++)
            for (var x = 0; x < r.Width; x++)
            {
                var i = (y * r.Width + x) * 4;
                if (x < r.Width / 2) { redLeft += r.Pixels[i]; blueLeft += r.Pixels[i + 2]; }
                else { redRight += r.Pixels[i]; blueRight += r.Pixels[i + 2]; }
            }
        Assert.True(redLeft > 0 && blueRight > 0);
        // The sum must be exactly zero, so not even an edge pixel may carry the other run's colour
        // across the middle.
        Assert.Equal(0, blueLeft);
        Assert.Equal(0, redRight);
    }

    [Fact]
    public void Drawing_into_a_caller_buffer_stays_inside_the_given_width()
    {
        Require(FontRole.Latin);
        var layout = Shared.Layout("WWWWWWWWWWWWWWWWWWWW", Style);
        // Each row is 280 bytes long, but only the first 240 belong to the image; the other 40 are
        // a margin that drawing must not touch.
        const int w = 60, h = 30, stride = (w + 10) * 4;
        var buffer = new byte[stride * h];
        // The margin gets the value 7 and only the image part is cleared, so a write past the
        // width shows up as a changed byte.
        Array.Fill(buffer, (byte)7);
        for (var y = 0; y < h; y++)
            Array.Clear(buffer, y * stride, w * 4);
        TextEngine.Draw(layout, buffer, w, h, stride, 1f);
        for (var y = 0; y < h; y++)
            for (var x = w * 4; x < stride; x++)
                Assert.Equal(7, buffer[y * stride + x]);
        Assert.Contains(buffer.Where((_, i) => i % stride < w * 4), b => b != 0);
        // The buffer would need 30 rows of 280 bytes, so 10 bytes must be refused with an
        // exception.
        Assert.Throws<ArgumentException>(() => TextEngine.Draw(layout, new byte[10], w, h, stride, 1f));
    }

    [Fact]
    public void Rendered_labels_are_cached_by_text_style_box_and_scale_within_a_byte_budget()
    {
        Require(FontRole.Latin);
        using var engine = new TextEngine(new FontOptions { Log = _ => { } }, new TextCacheOptions { MaxRenderedBytes = 200_000 });
        var a = engine.Render("cached", Style, 100, 30, 1f);
        Assert.Same(a, engine.Render("cached", Style, 100, 30, 1f));
        // Each of these calls changes one part of the cache key, so none may return the first
        // image.
        Assert.NotSame(a, engine.Render("cached", Style, 100, 30, 2f));
        Assert.NotSame(a, engine.Render("cached", Style with { Bold = true }, 100, 30, 1f));
        Assert.NotSame(a, engine.Render("cached", Style, 120, 30, 1f));
        for (var i = 0; i < 50; i++)
            engine.Render("label " + i, Style, 200, 40, 2f);
        // The labels together need more than the budget, so older ones must have been dropped. The
        // count below shows that the cache wasn't simply emptied or switched off.
        Assert.True(engine.CachedRenderBytes <= 200_000);
        Assert.True(engine.CachedRenderCount > 0);
    }

    [Fact]
    public void A_region_of_a_long_text_matches_the_same_part_of_the_whole()
    {
        Require(FontRole.Latin);
        var text = string.Join("\n", Enumerable.Range(1, 12).Select(i => $"Line {i} of the terms of service"));
        var layout = Shared.Layout(text, Style, 300);
        var whole = TextEngine.Render(layout, 1f);
        var line = layout.Lines[6];
        var part = TextRasterizer.Render(layout, 1f, new TextRect(0, line.Top, 300, line.Height * 2));
        // The region is two of twelve lines, about a sixth of the height; a third leaves room for
        // padding.
        Assert.True(part.Height < whole.Height / 3);
        // Each texture has its own origin, and the difference tells where the part lies in the
        // whole. The cast drops fractions, so the pixel comparison relies on origins that are
        // whole pixels apart.
        var dx = (int)(part.OriginX - whole.OriginX);
        var dy = (int)(part.OriginY - whole.OriginY);
        var ink = 0;
        for (var y = 0; y < part.Height; y++)
            for (var x = 0; x < part.Width; x++)
            {
                var a = part.Pixels[(y * part.Width + x) * 4 + 3];
                Assert.Equal(whole.Pixels[((y + dy) * whole.Width + x + dx) * 4 + 3], a);
                ink += a > 0 ? 1 : 0;
            }
        // Two empty images would also match, so some ink is required.
        Assert.True(ink > 100);
    }

    [Fact]
    public void A_sprite_box_is_left_empty_for_the_caller()
    {
        Require(FontRole.Latin);
        var r = Shared.Render("<sprite=2>", Style, 0, 0, 1f);
        // The text is nothing but the sprite tag, so any ink would come from the sprite box
        // itself.
        Assert.Equal(0, Ink(r));
        Assert.Equal(2, r.Layout.Sprites.Single().Index);
    }

    [Fact]
    public void Every_script_puts_ink_inside_the_texture()
    {
        Require(FontRole.Arabic);
        Require(FontRole.Devanagari);
        Require(FontRole.CjkSimplified);
        // The Vietnamese letters carry marks stacked above and below, which makes them likely to
        // reach past the usual line height.
        foreach (var text in new[] { "مرحبا بالعالم", "नमस्ते", "你好世界", "Привет", "Ỗ ệ ậ" })
        {
            var r = Shared.Render(text, Style, 0, 0, 2f);
            Assert.True(Ink(r) > 200, text);
            // No glyph is cut at the top row or the bottom row of the texture.
            for (var x = 0; x < r.Width; x++)
            {
                // A transparent first and last row shows that the glyphs end inside the texture;
                // ink there could be a shape that was cut off.
                Assert.Equal(0, r.Pixels[x * 4 + 3]);
                Assert.Equal(0, r.Pixels[((r.Height - 1) * r.Width + x) * 4 + 3]);
            }
        }
    }
}
