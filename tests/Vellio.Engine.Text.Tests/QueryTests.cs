/*
 * Checks the questions a finished layout answers: which link lies under a point, where the caret
 * stands for a text index and which index a point leads back to, and which boxes a selection
 * covers. Mid and Center supply points well inside a line or box, so that a hit doesn't depend on
 * its edges. Indices count UTF-16 units of the text, and a caret may stop only between graphemes,
 * which can be several units long. In right-to-left text, rising indices mean falling X.
 */
using Xunit;
using static Vellio.Engine.Text.Tests.TestFonts;

namespace Vellio.Engine.Text.Tests;

public class QueryTests
{
    static float Mid(TextLayout l, int line = 0) => l.Lines[line].Top + l.Lines[line].Height / 2;

    static (float X, float Y) Center(TextRect r) => (r.X + r.Width / 2, r.Y + r.Height / 2);

    [Fact]
    public void Links_are_found_under_the_pointer()
    {
        Require(FontRole.Latin);
        // One id is quoted and the other is not; both forms must give the bare id.
        var layout = Layout("Accept the <link=\"TermsOfService\">terms</link> and the <link=DataPolicy>data policy</link>.");
        Assert.Equal(["TermsOfService", "DataPolicy"], layout.Links.Select(l => l.Id));
        foreach (var link in layout.Links)
        {
            var (x, y) = Center(link.Bounds.Single());
            Assert.Equal(link.Id, layout.HitTestLink(x, y));
        }
        // The words around the links are not links.
        Assert.Null(layout.HitTestLink(2, Mid(layout)));
        // One pixel before the end lies the full stop, which is outside the second link.
        Assert.Null(layout.HitTestLink(layout.ContentWidth - 1, Mid(layout)));
        // The X is inside the first link but the Y is below the text, so a hit must test both
        // directions.
        Assert.Null(layout.HitTestLink(layout.Links[0].Bounds[0].X + 2, layout.ContentHeight + 5));
    }

    [Fact]
    public void A_link_that_wraps_is_hit_on_both_lines()
    {
        Require(FontRole.Latin);
        var layout = Layout("Please read our <link=TermsOfService>terms of service carefully</link> today", width: 190);
        var link = layout.Links.Single();
        // A wrapped link has a box for each line it touches; one box around them all would also
        // cover words that aren't part of it.
        Assert.True(link.Bounds.Count >= 2);
        foreach (var r in link.Bounds)
        {
            var (x, y) = Center(r);
            Assert.Equal("TermsOfService", layout.HitTestLink(x, y));
        }
    }

    [Fact]
    public void Links_work_in_right_to_left_text()
    {
        Require(FontRole.Arabic);
        var layout = Layout("اقرأ <link=TermsOfService>الشروط</link> من فضلك");
        var r = layout.Links.Single().Bounds.Single();
        Assert.Equal("TermsOfService", layout.HitTestLink(Center(r).X, Center(r).Y));
        // The link word comes after the first word, so it lies to its left.
        var first = VisualGlyphs(layout).Where(g => g.Index < 4).Min(g => g.X);
        // The first word has the indices 0 to 3, and the smallest X among its glyphs is taken as
        // its left edge. The link may pass it by half a pixel at most.
        Assert.True(r.Right <= first + 0.5f);
    }

    [Theory]
    [InlineData("hello world")]
    [InlineData("abc مرحبا 123 def")]
    [InlineData("مرحبا بالعالم")]
    [InlineData("नमस्ते दुनिया")]
    [InlineData("日本語とEnglish")]
    [InlineData("hi 👋🏽 there")]
    public void Caret_positions_round_trip_through_hit_testing(string text)
    {
        Require(FontRole.Arabic);
        Require(FontRole.Devanagari);
        Require(FontRole.CjkJapanese);
        var layout = Layout(text, Style with { RichText = false });
        var y = Mid(layout);
        // The end is included, because a caret can also stand after the last character.
        for (var i = 0; i <= text.Length; i++)
        {
            // Indices inside a grapheme have no place of their own: the waving hand with its skin
            // tone takes four units but has stops only before and after.
            if (!layout.IsCaretStop(i))
                continue;
            var caret = layout.GetCaret(i);
            Assert.InRange(caret.X, -0.01f, layout.ContentWidth + 0.01f);
            var back = layout.HitTestCaret(caret.X, y);
            Assert.True(layout.IsCaretStop(back), $"hit test gave {back}, inside a grapheme");
            // At a direction boundary two indices share a place; either is right if it is the same place.
            Assert.True(back == i || Math.Abs(layout.GetCaret(back).X - caret.X) < 0.01f,
                $"caret {i} at {caret.X} came back as {back} at {layout.GetCaret(back).X}");
        }
    }

    [Fact]
    public void Caret_moves_right_in_latin_and_left_in_arabic()
    {
        Require(FontRole.Arabic);
        var latin = Layout("abcd");
        var arabic = Layout("بيتك");
        for (var i = 0; i < 4; i++)
        {
            Assert.True(latin.GetCaret(i + 1).X > latin.GetCaret(i).X);
            // Index 0 of the Arabic word is at its right edge, and each further letter moves the
            // caret left.
            Assert.True(arabic.GetCaret(i + 1).X < arabic.GetCaret(i).X);
        }
        // A point beyond the text goes to the nearest end. For Arabic the ends are swapped: far
        // right gives 0 and far left gives 4.
        Assert.Equal(0, latin.HitTestCaret(-10, Mid(latin)));
        Assert.Equal(4, latin.HitTestCaret(1000, Mid(latin)));
        Assert.Equal(0, arabic.HitTestCaret(1000, Mid(arabic)));
        Assert.Equal(4, arabic.HitTestCaret(-10, Mid(arabic)));
    }

    [Fact]
    public void Caret_stops_skip_the_inside_of_graphemes()
    {
        Require(FontRole.Devanagari);
        const string text = "a👋🏽b";
        var layout = Layout(text);
        Assert.Equal(1, layout.NextCaretStop(0));
        // The emoji and its skin tone are two surrogate pairs, four units in all, so the next stop
        // after 1 is 5.
        Assert.Equal(5, layout.NextCaretStop(1));
        Assert.Equal(1, layout.PreviousCaretStop(5));
        Assert.False(layout.IsCaretStop(2));
        var hindi = Layout("कि");
        // The consonant and its vowel sign are two characters but one grapheme, so there is no
        // stop at 1.
        Assert.Equal(2, hindi.NextCaretStop(0));
    }

    [Fact]
    public void A_typed_trailing_space_moves_the_caret()
    {
        Require(FontRole.Latin);
        var layout = Layout("hello ", Style with { RichText = false });
        // The space lies between carets 5 and 6. If trailing spaces had no width, typing one would
        // not move the caret.
        Assert.True(layout.GetCaret(6).X > layout.GetCaret(5).X + 2);
    }

    [Fact]
    public void Caret_follows_wrapped_lines()
    {
        Require(FontRole.Latin);
        var layout = Layout("first second third fourth", width: 80);
        Assert.True(layout.Lines.Count >= 2);
        var second = layout.Lines[1];
        var caret = layout.GetCaret(second.Start);
        // The start of a wrapped line is also where the line before it stops, so the index alone
        // is ambiguous; it must count as the start of the later line.
        Assert.Equal(1, caret.Line);
        Assert.Equal(second.Top, caret.Top, 0.01f);
        Assert.Equal(second.Start, layout.HitTestCaret(-5, Mid(layout, 1)));
        // Past the end of the text the caret stays on the last line.
        Assert.Equal(layout.Lines.Count - 1, layout.GetCaret(layout.Text.Length).Line);
    }

    [Fact]
    public void Selection_covers_the_selected_clusters_on_each_line()
    {
        Require(FontRole.Arabic);
        var latin = Layout("hello world");
        var all = latin.GetSelectionRects(0, 11).Single();
        Assert.Equal(0, all.X, 0.01f);
        Assert.Equal(latin.ContentWidth, all.Width, 0.01f);
        var part = latin.GetSelectionRects(6, 11).Single();
        Assert.Equal(latin.GetCaret(6).X, part.X, 0.01f);
        // An empty range gives no boxes, not one box of zero width.
        Assert.Empty(latin.GetSelectionRects(3, 3));

        // Across a direction change the selection splits into separate boxes.
        const string mixed = "abc مرحبا def";
        var layout = Layout(mixed);
        // Indices 2 to 5 are the c, a space and the first two Arabic letters. Those letters stand
        // at the right end of their word, so the unselected rest of the word separates them from
        // the c.
        var rects = layout.GetSelectionRects(2, 6);
        Assert.Equal(2, rects.Count);
        Assert.True(rects[0].Right <= rects[1].X + 0.01f);

        var wrapped = Layout("first second third fourth", width: 80);
        // Boxes on the same line share their Y, so the distinct values count the lines covered.
        Assert.Equal(wrapped.Lines.Count, wrapped.GetSelectionRects(0, wrapped.Text.Length).Select(r => r.Y).Distinct().Count());
    }
}
