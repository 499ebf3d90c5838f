/*
 * Checks how text is laid out in a box: wrapping, line breaks, ellipsis, shrinking, alignment,
 * spacing, inline sprites and measuring. Tests vary the shared Style through with expressions,
 * call Layout with an optional width and height, and compare the resulting lines, runs and glyphs
 * with that box. Start and End of a line are indices into the layout's text, with End exclusive.
 * Widths may pass the box by half a pixel and most positions may differ by 0.01, so that float
 * rounding doesn't fail a test.
 */
using Xunit;
using static Vellio.Engine.Text.Tests.TestFonts;

namespace Vellio.Engine.Text.Tests;

public class LayoutTests
{
    /// <summary>
    /// Words are separated by single spaces only, so a line starts at a word exactly when the
    /// character before it is a space.
    /// </summary>
    const string LONG = "The quick brown fox jumps over the lazy dog while the party keeps going all night";

    [Fact]
    public void Words_wrap_inside_the_width_without_being_split()
    {
        Require(FontRole.Latin);
        var layout = Layout(LONG, width: 160);
        Assert.True(layout.Lines.Count > 2);
        foreach (var line in layout.Lines)
        {
            Assert.True(line.Width <= 160.5f, $"line {line.Start}..{line.End} is {line.Width} wide");
            // Lines start at word starts.
            Assert.True(line.Start == 0 || LONG[line.Start - 1] == ' ');
        }
        // The last line must reach the end of the text, which shows that wrapping dropped no
        // words.
        Assert.Equal(LONG.Length, layout.Lines[^1].End);
        Assert.True(layout.ContentHeight >= layout.Lines.Count * layout.Lines[0].Height - 0.01f);
    }

    [Fact]
    public void A_word_wider_than_the_box_is_broken_between_letters()
    {
        Require(FontRole.Latin);
        var layout = Layout("Supercalifragilisticexpialidocious", width: 80);
        // The text has no space to break at, so a second line can only come from a break inside
        // the word.
        Assert.True(layout.Lines.Count > 1);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 80.5f));
    }

    [Fact]
    public void Chinese_breaks_between_ideographs()
    {
        Require(FontRole.CjkSimplified);
        const string text = "欢迎来到派对房间请大家一起玩游戏";
        var layout = Layout(text, width: 100);
        Assert.True(layout.Lines.Count >= 3);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 100.5f));
        // Full lines are filled: five 20 px ideographs in 100 px.
        Assert.Equal(5, layout.Lines[0].End - layout.Lines[0].Start);
    }

    [Fact]
    public void Newlines_start_new_lines_and_empty_lines_keep_their_height()
    {
        Require(FontRole.Latin);
        var layout = Layout("first\n\nthird\r\nfourth");
        // The double newline leaves an empty line in the middle, and \r\n counts as one break;
        // counted as two it would give five lines.
        Assert.Equal(4, layout.Lines.Count);
        Assert.Equal("first", layout.Text[layout.Lines[0].Start..layout.Lines[0].End]);
        Assert.Equal(0, layout.Lines[1].End - layout.Lines[1].Start);
        // An empty line has no glyphs to take a height from, yet it must be as tall as a line with
        // text, or the lines below would move up.
        Assert.Equal(layout.Lines[0].Height, layout.Lines[1].Height, 0.01f);
        Assert.Equal("fourth", layout.Text[layout.Lines[3].Start..layout.Lines[3].End]);
        Assert.True(layout.Lines[3].Top > layout.Lines[2].Top);
    }

    [Fact]
    public void An_overlong_line_ends_in_an_ellipsis_inside_the_box()
    {
        Require(FontRole.Latin);
        var style = Style with { WordWrap = false, Overflow = TextOverflow.Ellipsis };
        var layout = Layout(LONG, style, width: 150);
        Assert.Single(layout.Lines);
        Assert.True(layout.Truncated);
        Assert.True(layout.ContentWidth <= 150.5f);
        Assert.True(layout.ContentWidth > 120f, "the cut should keep what fits");
        // Laying out the ellipsis alone gives its glyph number in the current font, so the test
        // doesn't depend on a fixed number. This works only while both layouts pick the same face.
        var ellipsis = Shared.Layout("\u2026", Style).Runs.Single().Glyphs.Single();
        // VisualGlyphs runs from left to right, so the last entry is the rightmost glyph.
        var last = VisualGlyphs(layout)[^1];
        Assert.Equal(ellipsis, last.Glyph);
    }

    [Fact]
    public void A_line_limit_cuts_the_last_kept_line_with_an_ellipsis()
    {
        Require(FontRole.Latin);
        var style = Style with { Overflow = TextOverflow.Ellipsis, MaxLines = 2 };
        var layout = Layout(LONG, style, width: 160);
        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.Truncated);
        var ellipsis = Shared.Layout("\u2026", Style).Runs.Single().Glyphs.Single();
        // Runs are assigned to the second line by their baseline, compared exactly. Each glyph is
        // then paired with its X, because the order of runs and glyphs need not be the order on
        // screen, and the largest X is the end of the line.
        var lastLine = layout.Runs.Where(r => r.Baseline == layout.Lines[1].Baseline)
            .SelectMany(r => r.Glyphs.Select((g, i) => (Glyph: g, X: r.X[i])));
        Assert.Equal(ellipsis, lastLine.MaxBy(g => g.X).Glyph);
        Assert.True(layout.Lines[1].Width <= 160.5f);
    }

    [Fact]
    public void A_box_height_limits_the_lines_under_ellipsis()
    {
        Require(FontRole.Latin);
        var style = Style with { Overflow = TextOverflow.Ellipsis };
        var one = Layout("x", style).ContentHeight;
        // A box of 2.5 line heights holds two whole lines; the third would be cut in half, so it
        // must be dropped.
        var layout = Layout(LONG, style, width: 160, height: one * 2.5f);
        Assert.Equal(2, layout.Lines.Count);
        Assert.True(layout.ContentHeight <= one * 2.5f);
    }

    [Fact]
    public void Ellipsis_in_right_to_left_text_stands_at_the_left()
    {
        Require(FontRole.Arabic);
        var style = Style with { WordWrap = false, Overflow = TextOverflow.Ellipsis };
        var layout = Layout("هذا نص عربي طويل جدا لا يتسع في المربع الصغير", style, width: 120);
        Assert.True(layout.Truncated);
        var ellipsis = Shared.Layout("\u2026", Style).Runs.Single().Glyphs.Single();
        // Right-to-left text ends at the left, so the mark for the cut end is the first glyph from
        // the left.
        Assert.Equal(ellipsis, VisualGlyphs(layout)[0].Glyph);
        Assert.True(layout.ContentWidth <= 120.5f);
    }

    [Fact]
    public void Shrink_to_fit_finds_a_size_between_the_limits()
    {
        Require(FontRole.Latin);
        var style = Style with { FontSize = 30, MinFontSize = 10, Overflow = TextOverflow.Shrink };
        var layout = Layout(LONG, style, width: 200, height: 60);
        // The upper limit lies just under the requested 30, so the check also proves that the text
        // was shrunk at all.
        Assert.InRange(layout.AppliedFontSize, 10f, 29.9f);
        Assert.True(layout.ContentHeight <= 60.5f);
        Assert.All(layout.Lines, l => Assert.True(l.Width <= 200.5f));
        // Not needlessly small: a bit larger would no longer fit.
        var bigger = Layout(LONG, Style with { FontSize = layout.AppliedFontSize * 1.05f }, width: 200);
        // The larger layout gets no height and doesn't shrink, so the 60 px limit is tested here
        // by hand. An applied size of 20, for example, is tried again at 21, which must be too
        // tall or too wide.
        Assert.True(bigger.ContentHeight > 60f || bigger.Lines.Any(l => l.Width > 200.5f));

        var fits = Layout("Hi", style, width: 200, height: 60);
        // Shrinking happens only when needed: a text that fits keeps the full size and isn't
        // enlarged to fill the box.
        Assert.Equal(30f, fits.AppliedFontSize);
    }

    [Theory]
    [InlineData(TextAlign.Left, "abc", 0f)]
    [InlineData(TextAlign.Right, "abc", 1f)]
    [InlineData(TextAlign.Center, "abc", 0.5f)]
    [InlineData(TextAlign.Natural, "abc", 0f)]
    [InlineData(TextAlign.Natural, "مرحبا", 1f)]
    public void Lines_align_in_the_box(TextAlign align, string text, float position)
    {
        Require(FontRole.Arabic);
        var layout = Layout(text, Style with { Align = align }, width: 300);
        var line = layout.Lines.Single();
        var expectedLeft = (300 - line.Width) * position;
        Assert.Equal(expectedLeft, line.Left, 0.01f);
    }

    /// <summary>
    /// The value is the share of the free height above the text: content 28 high in a box of 100
    /// would start at 0, 36 or 72.
    /// </summary>
    [Theory]
    [InlineData(TextVerticalAlign.Top, 0f)]
    [InlineData(TextVerticalAlign.Middle, 0.5f)]
    [InlineData(TextVerticalAlign.Bottom, 1f)]
    public void Text_aligns_vertically_in_the_box(TextVerticalAlign align, float position)
    {
        Require(FontRole.Latin);
        var layout = Layout("one line", Style with { VerticalAlign = align }, width: 300, height: 100);
        Assert.Equal((100 - layout.ContentHeight) * position, layout.Lines[0].Top, 0.01f);
    }

    [Fact]
    public void Line_spacing_scales_the_distance_between_lines()
    {
        Require(FontRole.Latin);
        var single = Layout("a\nb");
        var airy = Layout("a\nb", Style with { LineSpacing = 1.5f });
        // Both texts start at the top, so the Top of the second line is the distance between the
        // lines: 28 would become 42.
        Assert.Equal(single.Lines[1].Top * 1.5f, airy.Lines[1].Top, 0.01f);
    }

    [Fact]
    public void Arabic_lines_are_taller_than_latin_ones_at_the_same_size()
    {
        var latin = Require(FontRole.Latin);
        var arabic = Require(FontRole.Arabic);
        // Compares the faces first, since the layout check below holds only if the Arabic face
        // really is taller. Ascent and Descent are fractions of the font size, hence the factor 20
        // further down.
        Assert.True(arabic.Ascent + arabic.Descent > latin.Ascent + latin.Descent);
        var a = Layout("مرحبا");
        var l = Layout("Hello");
        Assert.True(a.ContentHeight > l.ContentHeight);
        // Nothing of the Arabic line is drawn above the box.
        Assert.True(a.Lines[0].Baseline >= arabic.Ascent * 20 - 0.01f);
    }

    [Fact]
    public void Inline_sprites_take_a_square_of_the_line_height()
    {
        Require(FontRole.Latin);
        var layout = Layout("hi <sprite=5> there <sprite=0>");
        // Index is the number in the tag, not a running count, and the sprites come in text order.
        Assert.Equal([5, 0], layout.Sprites.Select(s => s.Index));
        var s = layout.Sprites[0];
        Assert.Equal(s.Bounds.Width, s.Bounds.Height, 0.01f);
        // A height above 20 shows that the square follows the line height and not the font size.
        Assert.True(s.Bounds.Height > 20f);
        Assert.True(s.Bounds.Y >= -0.01f && s.Bounds.Bottom <= layout.Lines[0].Top + layout.Lines[0].Height + 0.01f);
        // Text after the sprite starts after its box.
        var after = VisualGlyphs(layout).First(g => layout.Text[g.Index] == 't');
        Assert.True(after.X >= s.Bounds.Right);
    }

    [Fact]
    public void Measure_reports_the_size_of_the_text()
    {
        Require(FontRole.Latin);
        var (w, h) = Shared.Measure("Hello", Style);
        var (w2, h2) = Shared.Measure("Hello Hello", Style);
        Assert.True(w > 0 && h > 0);
        // Two words and a space are a little over twice as wide as one word; the factor 1.9 leaves
        // room for rounding.
        Assert.True(w2 > w * 1.9f);
        Assert.Equal(h, h2, 0.01f);
        // The third argument is the width to wrap at; without it the text is measured on one line.
        var (_, wrappedH) = Shared.Measure(LONG, Style, 100);
        Assert.True(wrappedH > h * 3);
    }

    [Fact]
    public void Control_characters_do_not_draw_missing_glyph_boxes()
    {
        Require(FontRole.Latin);
        var layout = Layout("a\tb\u0001c\u007F", Style with { RichText = false });
        Assert.DoesNotContain(VisualGlyphs(layout), g => g.Glyph == 0);
        // A tab takes room like a space.
        Assert.True(layout.GetCaret(2).X - layout.GetCaret(1).X > 2);
    }

    [Fact]
    public void Huge_sizes_are_bounded_in_pixels()
    {
        Require(FontRole.Latin);
        // Without a bound, 80 letters W of size 1000 at scale 2 would need a texture more than
        // 100,000 pixels wide.
        var r = Shared.Render(string.Concat(Enumerable.Repeat("<size=1000>WWWW</size>", 20)), Style, 0, 0, 2f);
        // The cast to long comes before the multiplication, so a huge size can't overflow int and
        // pass the check.
        Assert.True(r.Width <= 8192 && (long)r.Width * r.Height <= 4096L * 4096);
    }

    [Fact]
    public void Empty_text_has_one_empty_line()
    {
        var layout = Layout("");
        Assert.Single(layout.Lines);
        Assert.Equal(0, layout.ContentWidth);
        // The empty line keeps its height, so an empty text field still has room for a caret.
        Assert.True(layout.ContentHeight > 0);
        Assert.Equal(0, layout.HitTestCaret(5, 5));
    }
}
