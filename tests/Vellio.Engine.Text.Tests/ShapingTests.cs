using Xunit;
using static Vellio.Engine.Text.Tests.TestFonts;

namespace Vellio.Engine.Text.Tests;

public class ShapingTests
{
    [Theory]
    [InlineData("بيت")]
    [InlineData("سمير")]
    [InlineData("كتب")]
    public void Arabic_is_joined_and_laid_out_right_to_left(string word)
    {
        Require(FontRole.Arabic);
        var joined = VisualGlyphs(Layout(word));

        // Alone, each letter takes its isolated form; in the word every one takes a joining form.
        var isolated = word.Select(c => VisualGlyphs(Layout(c.ToString())).Single().Glyph).ToArray();
        Assert.Equal(word.Length, joined.Count);
        foreach (var g in joined)
            Assert.NotEqual(isolated[g.Index], g.Glyph);

        // Visual order is the logical order reversed: the first letter is drawn rightmost.
        Assert.Equal(Enumerable.Range(0, word.Length).Reverse(), joined.Select(g => g.Index));
        Assert.All(joined, g => Assert.Contains("Arabic", g.Face.FamilyName));
        Assert.True(Layout(word).Lines[0].IsRightToLeft);
    }

    [Theory]
    [InlineData("क्ष")]
    [InlineData("त्र")]
    [InlineData("ज्ञ")]
    [InlineData("श्री")]
    public void Devanagari_conjuncts_take_fewer_glyphs_than_codepoints(string text)
    {
        Require(FontRole.Devanagari);
        var glyphs = VisualGlyphs(Layout(text));
        Assert.True(glyphs.Count < text.Length, $"{glyphs.Count} glyphs for {text.Length} codepoints");
        Assert.DoesNotContain(glyphs, g => g.Glyph == 0);
    }

    [Theory]
    [InlineData("العدد 123 هنا", "123")]
    [InlineData("السعر 45.50 ريال", "45.50")]
    [InlineData("رقم 2026", "2026")]
    public void Digits_inside_arabic_keep_their_order(string text, string number)
    {
        Require(FontRole.Arabic);
        var layout = Layout(text);
        var start = text.IndexOf(number, StringComparison.Ordinal);
        var digits = VisualGlyphs(layout).Where(g => g.Index >= start && g.Index < start + number.Length).ToList();
        Assert.Equal(number.Length, digits.Count);
        // Left to right on screen in the order they were written.
        Assert.Equal(Enumerable.Range(start, number.Length), digits.Select(g => g.Index));

        // The Arabic before the number stands to its right, the Arabic after it to its left.
        var all = VisualGlyphs(layout);
        var first = all.Where(g => g.Index < start).Min(g => g.X);
        var after = all.Where(g => g.Index >= start + number.Length && text[g.Index] != ' ').ToList();
        Assert.True(first > digits.Max(g => g.X));
        if (after.Count > 0)
            Assert.True(after.Max(g => g.X) < digits.Min(g => g.X));
    }

    [Fact]
    public void The_system_icu_is_used_for_bidi()
    {
        if (!TextEngine.IcuAvailable)
            Missing("ICU (libicu72) did not load; bidi runs on the fallback rules.");
        Require(FontRole.Arabic);
        // Brackets pair up and mirror inside right-to-left text: only the full algorithm gets this right.
        const string text = "قال (مرحبا) لي";
        var glyphs = VisualGlyphs(Layout(text));
        var open = glyphs.Single(g => g.Index == text.IndexOf('('));
        var close = glyphs.Single(g => g.Index == text.IndexOf(')'));
        Assert.True(open.X > close.X);
        var word = glyphs.Where(g => g.Index > text.IndexOf('(') && g.Index < text.IndexOf(')')).ToList();
        Assert.All(word, g => Assert.InRange(g.X, close.X, open.X));
    }

    [Fact]
    public void Latin_words_inside_arabic_read_left_to_right()
    {
        Require(FontRole.Arabic);
        const string text = "مرحبا Vellio اليوم";
        var start = text.IndexOf("Vellio", StringComparison.Ordinal);
        var latin = VisualGlyphs(Layout(text)).Where(g => g.Index >= start && g.Index < start + 6).Select(g => g.Index);
        Assert.Equal(Enumerable.Range(start, 6), latin);
    }

    // The language menu shows each language in its own script.
    [Theory]
    [InlineData("Deutsch")]
    [InlineData("English")]
    [InlineData("简体中文")]
    [InlineData("русский")]
    [InlineData("繁體中文")]
    [InlineData("français")]
    [InlineData("日本語")]
    [InlineData("हिंदी")]
    [InlineData("한국어")]
    [InlineData("Español")]
    [InlineData("العربية")]
    [InlineData("Português")]
    [InlineData("italiano")]
    [InlineData("Tiếng Việt: Người ơi, đẹp quá")]
    public void Every_language_name_renders_without_missing_glyphs(string name)
    {
        Require(FontRole.Latin);
        Require(FontRole.Arabic);
        Require(FontRole.Devanagari);
        Require(FontRole.CjkSimplified);
        var layout = Layout(name);
        Assert.NotEmpty(layout.Runs);
        Assert.DoesNotContain(VisualGlyphs(layout), g => g.Glyph == 0);
        Assert.True(layout.ContentWidth > 0);
    }

    [Fact]
    public void Decomposed_vietnamese_marks_stack_on_their_base()
    {
        Require(FontRole.Latin);
        // e + dot below + circumflex, written as three codepoints.
        var layout = Layout("e\u0323\u0302");
        var glyphs = VisualGlyphs(layout);
        Assert.DoesNotContain(glyphs, g => g.Glyph == 0);
        Assert.Single(layout.Runs);
        var precomposed = Layout("ệ");
        // The marks do not advance the pen: same width as the precomposed letter.
        Assert.Equal(precomposed.ContentWidth, layout.ContentWidth, 0.5f);
    }
}
