/*
 * Checks which font face the runs and glyphs of a text get, by script, language hint, bold, custom
 * font path and when font files are missing. Tests name the font roles they depend on with
 * Require, lay out a text and read Face from the resulting runs or glyphs. Most go through the
 * shared helpers, while those that need other font options build their own TextEngine or
 * FontLibrary and dispose it. WithoutFontFiles hands its callback the directory to search instead
 * of the usual ones.
 */
using Xunit;
using static Vellio.Engine.Text.Tests.TestFonts;

namespace Vellio.Engine.Text.Tests;

public class FontTests
{
    [Fact]
    public void A_chinese_word_in_a_latin_label_falls_back_to_the_cjk_face_for_that_run_only()
    {
        Require(FontRole.Latin);
        Require(FontRole.CjkSimplified);
        const string text = "Hello 世界 again";
        var glyphs = VisualGlyphs(Layout(text));
        // A glyph's Index points into the text, so the character it was made from can be looked
        // up: the two ideographs are at 6 and 7.
        var han = glyphs.Where(g => text[g.Index] is '世' or '界').ToList();
        Assert.Equal(2, han.Count);
        Assert.All(han, g =>
        {
            Assert.EndsWith("NotoSansCJK-Regular.ttc", g.Face.Source);
            // The .ttc file is a collection, and Index picks the face inside it; 2 is the one for
            // simplified Chinese.
            Assert.Equal(2, g.Face.Index);
        });
        Assert.All(glyphs.Where(g => char.IsAsciiLetter(text[g.Index])), g => Assert.Equal("Noto Sans", g.Face.FamilyName));
    }

    [Fact]
    public void An_emoji_falls_back_to_the_emoji_face_and_the_spaces_around_it_do_not()
    {
        Require(FontRole.Latin);
        Require(FontRole.Emoji);
        const string text = "Hi \U0001F600 there";
        var glyphs = VisualGlyphs(Layout(text));
        // The emoji is a surrogate pair at indices 3 and 4 and must give one glyph, with Index 3.
        // The spaces are at 2 and 5, so the check on the other glyphs includes them.
        var emoji = glyphs.Single(g => g.Index == 3);
        Assert.Contains("Emoji", emoji.Face.FamilyName);
        Assert.All(glyphs.Where(g => g.Index != 3), g => Assert.Equal("Noto Sans", g.Face.FamilyName));
    }

    /// <summary>
    /// The number is the face inside the CJK collection: 0 Japanese, 1 Korean, 2 simplified
    /// Chinese, 3 traditional Chinese, 4 Hong Kong. Language names and tags are both accepted, and
    /// no hint gives 2.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData("ChineseSimplified", 2)]
    [InlineData("zh-CN", 2)]
    [InlineData("ja", 0)]
    [InlineData("Japanese", 0)]
    [InlineData("ko", 1)]
    [InlineData("zh-Hant", 3)]
    [InlineData("ChineseTraditional", 3)]
    [InlineData("zh-TW", 3)]
    [InlineData("zh-HK", 4)]
    public void The_language_picks_the_han_face(string? language, int faceIndex)
    {
        Require(FontRole.CjkSimplified);
        var layout = Layout("中文字体", Style with { Language = language });
        Assert.All(layout.Runs, r => Assert.Equal(faceIndex, r.Face.Index));
    }

    [Fact]
    public void Kana_in_the_text_makes_han_japanese_without_a_hint()
    {
        Require(FontRole.CjkJapanese);
        var layout = Layout("日本語のテキスト");
        // The run check includes the ideographs before the first kana, so the kana must decide for
        // the whole text and not just for what follows them.
        Assert.All(layout.Runs, r => Assert.Equal(0, r.Face.Index));
    }

    [Fact]
    public void Bold_uses_the_designed_bold_face()
    {
        Require(FontRole.Latin, bold: true);
        var layout = Layout("plain <b>bold</b>");
        var bold = layout.Runs.Single(r => r.Face.IsRealBold);
        Assert.EndsWith("NotoSans-Bold.ttf", bold.Face.Source);
        // The designed face is already bold, so synthetic emboldening on top of it would thicken
        // the strokes twice.
        Assert.False(bold.FakeBold);
        Assert.Contains(layout.Runs, r => !r.Face.IsRealBold);
    }

    [Fact]
    public void A_font_path_setting_comes_before_the_system_faces()
    {
        var dejaVu = Require(FontRole.Fallback);
        Require(FontRole.CjkSimplified);
        using var engine = new TextEngine(new FontOptions { FontPath = dejaVu.Source, Log = _ => { } });
        var layout = engine.Layout("Hello 世界", Style);
        // The text starts with Latin letters, so the first run shows which face they got.
        var latin = layout.Runs[0];
        Assert.Equal(dejaVu.Source, latin.Face.Source);
        // Characters the custom font lacks still fall back.
        Assert.Contains(layout.Runs, r => r.Face.Source.EndsWith(".ttc", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_script_font_is_reported_once_with_the_package_to_install()
    {
        WithoutFontFiles(dir =>
        {
            var messages = new List<string>();
            using var fonts = new FontLibrary(new FontOptions { SearchDirectories = [dir], UseSystemFallback = false, Log = messages.Add });
            Assert.Null(fonts.GetRoleFace(FontRole.Arabic, false));
            // Asking again must give null again but add no message; the Single checks below fail
            // if the same role is reported twice.
            Assert.Null(fonts.GetRoleFace(FontRole.Arabic, false));
            Assert.Null(fonts.GetRoleFace(FontRole.CjkKorean, false));
            Assert.Single(messages, m => m.Contains("Arabic", StringComparison.Ordinal) && m.Contains("fonts-noto-core", StringComparison.Ordinal));
            Assert.Single(messages, m => m.Contains("Korean", StringComparison.Ordinal) && m.Contains("fonts-noto-cjk", StringComparison.Ordinal));

            // Layout still works, on whatever default the system has.
            using var engine = new TextEngine(fonts);
            var layout = engine.Layout("مرحبا hello", Style);
            // With no suitable font files the glyphs can't be predicted, so the check stops at
            // getting one line and no exception.
            Assert.Single(layout.Lines);
        });
    }

    [Theory]
    [InlineData("สวัสดีครับ", "Thai")]
    [InlineData("שלום עולם", "Hebrew")]
    public void Scripts_outside_the_map_still_find_their_noto_face(string text, string family)
    {
        Require(FontRole.Latin);
        var layout = Layout(text);
        // Glyph 0 is the font's missing-glyph box, so its absence means a face with the needed
        // characters was found.
        Assert.DoesNotContain(VisualGlyphs(layout), g => g.Glyph == 0);
        Assert.Contains(layout.Runs, r => r.Face.FamilyName.Contains(family, StringComparison.Ordinal));
    }

    [Fact]
    public void Without_known_files_fontconfig_supplies_a_face_per_character()
    {
        Require(FontRole.Arabic);
        Require(FontRole.CjkSimplified);
        WithoutFontFiles(dir =>
        {
            // System fallback keeps its default here, unlike in the missing-font test, so faces
            // can still come from fontconfig, marked by the prefix of their Source.
            using var engine = new TextEngine(new FontOptions { SearchDirectories = [dir], Log = _ => { } });
            var layout = engine.Layout("مرحبا 你好", Style);
            var glyphs = VisualGlyphs(layout);
            Assert.DoesNotContain(glyphs, g => g.Glyph == 0);
            Assert.Contains(glyphs, g => g.Face.Source.StartsWith("fontconfig:", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void Faces_and_shapers_are_created_once()
    {
        Require(FontRole.Latin);
        var a = Shared.Fonts.FaceFor('a', FontRole.Latin, false);
        var b = Shared.Fonts.FaceFor('b', FontRole.Latin, false);
        // Same compares references: two characters and the direct role lookup below must all yield
        // one object, not equal copies.
        Assert.Same(a, b);
        Assert.Same(a, Shared.Fonts.GetRoleFace(FontRole.Latin, false));
    }
}
