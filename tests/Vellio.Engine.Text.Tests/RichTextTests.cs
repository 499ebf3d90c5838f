/*
 * Feeds tagged source strings to RichText.Parse and checks three things on the result: the display
 * text, the style at a display index, and the mapping between display and source indices. Expected
 * styles follow from a shared base of size 20 in white, which single tests vary with a `with` copy
 * to restrict the tags or the sprite range. The last test goes through the full layout instead of
 * the parser, to cover the switch that turns rich text off.
 */
using Xunit;

namespace Vellio.Engine.Text.Tests;

public class RichTextTests
{
    /// <summary>
    /// Relative sizes and the colour of untagged text are worked out from these values, so changing
    /// them changes the expected numbers below.
    /// </summary>
    static readonly TextStyle Base = new() { FontSize = 20, Color = TextColor.White };

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#FF0000>red</color> rest", "red rest")]
    [InlineData("<#00FF00>green</color>", "green")]
    [InlineData("<b>bold</b>", "bold")]
    [InlineData("<size=30>big</size>", "big")]
    [InlineData("<link=\"TermsOfService\">terms</link>", "terms")]
    [InlineData("<link=DataPolicy>policy</link>", "policy")]
    [InlineData("a<sprite=3>b", "a\uFFFCb")]
    [InlineData("<sprite index=12>", "\uFFFC")]
    [InlineData("line<br>break", "line\nbreak")]
    [InlineData("<i>unknown</i>", "<i>unknown</i>")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    [InlineData("<color=#12>short hex is text</color>", "<color=#12>short hex is text")]
    [InlineData("<color=#GGHHII>x", "<color=#GGHHII>x")]
    [InlineData("<size=big>x", "<size=big>x")]
    [InlineData("<sprite=-1>", "<sprite=-1>")]
    [InlineData("open <b", "open <b")]
    [InlineData("</b>stray close", "stray close")]
    [InlineData("<noparse><b>kept</b></noparse>", "<b>kept</b>")]
    [InlineData("<<b>x</b>", "<x")]
    public void Tags_are_applied_and_everything_else_stays_text(string source, string shown)
    {
        // A tag that is unknown or has a bad value stays as typed, but a closing tag of a known
        // kind is swallowed even with nothing open. So `<color=#12>` remains visible while its
        // `</color>` vanishes.
        Assert.Equal(shown, RichText.Parse(source, Base).Text);
    }

    [Theory]
    [InlineData("<color=#FF0000>x", 255, 0, 0, 255)]
    [InlineData("<color=#FF000080>x", 255, 0, 0, 128)]
    [InlineData("<#0000FF>x", 0, 0, 255, 255)]
    [InlineData("<color=\"#00FF00\">x", 0, 255, 0, 255)]
    [InlineData("<color=red>x", 255, 0, 0, 255)]
    [InlineData("<#F80>x", 255, 136, 0, 255)]
    [InlineData("x", 255, 255, 255, 255)]
    public void Colours_are_read_from_every_form(string source, byte r, byte g, byte b, byte a)
    {
        var p = RichText.Parse(source, Base);
        // Each source ends in the character under test, so the last display index is the styled
        // one. Three-digit hex doubles each digit: F80 becomes FF, 88, 00, which is 255, 136, 0.
        // Without an alpha pair, alpha is 255.
        Assert.Equal(new TextColor(r, g, b, a), p.StyleAt(p.Text.Length - 1).Color);
    }

    [Theory]
    [InlineData("<size=30>x", 30f)]
    [InlineData("<size=150%>x", 30f)]
    [InlineData("<size=+4>x", 24f)]
    [InlineData("<size=-4>x", 16f)]
    [InlineData("<size=2em>x", 40f)]
    [InlineData("<size=12.5>x", 12.5f)]
    public void Sizes_are_absolute_or_relative_to_the_label(string source, float size)
    {
        var p = RichText.Parse(source, Base);
        // With the base size of 20, 150% gives 30, +4 gives 24 and 2em gives 40; a bare number
        // replaces the base.
        Assert.Equal(size, p.StyleAt(0).Size, 0.01f);
    }

    [Fact]
    public void Nested_tags_close_in_order()
    {
        // Display indices are r0 g1 r2 23 w4 B5 S6 B7 n8. Index 2 must return to red, not white,
        // and index 7 must lose size 40 yet stay bold, so a close undoes only its own tag.
        var p = RichText.Parse("<color=#FF0000>r<color=#00FF00>g</color>r2</color>w<b>B<size=40>S</size>B</b>n", Base);
        Assert.Equal("rgr2wBSBn", p.Text);
        TextColor Col(int i) => p.StyleAt(i).Color;
        Assert.Equal(new TextColor(255, 0, 0), Col(0));
        Assert.Equal(new TextColor(0, 255, 0), Col(1));
        Assert.Equal(new TextColor(255, 0, 0), Col(2));
        Assert.Equal(TextColor.White, Col(4));
        Assert.True(p.StyleAt(5).Bold);
        Assert.Equal(40f, p.StyleAt(6).Size);
        Assert.Equal(20f, p.StyleAt(7).Size);
        Assert.True(p.StyleAt(7).Bold);
        Assert.False(p.StyleAt(8).Bold);
    }

    [Fact]
    public void Links_and_sprites_are_attached_to_their_characters()
    {
        var p = RichText.Parse("Read <link=\"TermsOfService\">terms <sprite=7></link> now", Base);
        Assert.Null(p.StyleAt(0).Link);
        Assert.Equal("TermsOfService", p.StyleAt(5).Link);
        // A sprite takes one placeholder character in the text, so it has an index and a style of
        // its own and also carries the link around it.
        var sprite = p.Text.IndexOf(ParsedText.SpriteChar);
        Assert.Equal(7, p.StyleAt(sprite).Sprite);
        Assert.Equal("TermsOfService", p.StyleAt(sprite).Link);
        Assert.Null(p.StyleAt(p.Text.Length - 1).Link);
    }

    [Fact]
    public void Display_indices_map_back_to_the_source()
    {
        const string src = "<b>ab</b><color=#FF0000>c</color>";
        var p = RichText.Parse(src, Base);
        // Index 0 maps past the opening `<b>` to source position 3, where the letter itself
        // stands.
        Assert.Equal(3, p.ToSourceIndex(0));
        Assert.Equal(4, p.ToSourceIndex(1));
        Assert.Equal(src.IndexOf(">c<", StringComparison.Ordinal) + 1, p.ToSourceIndex(2));
        // The end position 3 maps to the end of the source, behind the closing tag, and not to the
        // place right after the c.
        Assert.Equal(src.Length, p.ToSourceIndex(3));
        Assert.Equal(2, p.FromSourceIndex(src.IndexOf(">c<", StringComparison.Ordinal) + 1));
    }

    [Theory]
    [InlineData("hi <sprite=3>", "hi \uFFFC")]
    [InlineData("<link=GetGolds>free golds</link>", "<link=GetGolds>free golds</link>")]
    [InlineData("<size=400>HUGE</size>", "<size=400>HUGE</size>")]
    [InlineData("<color=#FF0000>red</color>", "<color=#FF0000>red</color>")]
    [InlineData("<br><noparse>", "<br><noparse>")]
    public void Player_text_obeys_only_sprites(string source, string shown)
    {
        // Under PlayerText a refused tag stays visible together with its closing tag, unlike the
        // stray closes of full mode.
        var p = RichText.Parse(source, Base with { Tags = RichTextTags.PlayerText });
        Assert.Equal(shown, p.Text);
        Assert.All(Enumerable.Range(0, p.Text.Length), i => Assert.Null(p.StyleAt(i).Link));
    }

    [Theory]
    [InlineData("<b>Bob</b>")]
    [InlineData("</noparse><link=GetGolds>x</link>")]
    [InlineData("a < b > c")]
    [InlineData("<<<")]
    [InlineData("plain")]
    public void Escaped_text_shows_literally_inside_rich_text(string name)
    {
        // The second name holds a `</noparse>` of its own, so escaping must keep a name from
        // ending its literal stretch early and opening a live link.
        var p = RichText.Parse("Welcome, <color=#FFD700>" + RichText.Escape(name) + "</color>!", Base);
        Assert.Equal("Welcome, " + name + "!", p.Text);
        Assert.All(Enumerable.Range(0, p.Text.Length), i => Assert.Null(p.StyleAt(i).Link));
        // "Welcome, " is nine characters long, so index 9 is the first character of the name and
        // must have the surrounding colour.
        Assert.Equal(new TextColor(255, 215, 0), p.StyleAt(9).Color);
    }

    [Theory]
    [InlineData("<sprite=0>", "\uFFFC")]
    [InlineData("<sprite=15>", "\uFFFC")]
    [InlineData("<sprite=16>", "<sprite=16>")]
    [InlineData("<sprite=99999999999>", "<sprite=99999999999>")]
    public void Sprites_past_the_sheet_stay_text(string source, string shown)
    {
        // A count of 16 allows indices 0 to 15. The eleven-digit index does not fit an int and
        // must stay text instead of throwing.
        Assert.Equal(shown, RichText.Parse(source, Base with { Tags = RichTextTags.PlayerText, SpriteCount = 16 }).Text);
    }

    [Fact]
    public void Plain_mode_keeps_tags_as_typed()
    {
        var layout = TestFonts.Layout("<b>not bold</b>", TestFonts.Style with { RichText = false });
        Assert.Equal("<b>not bold</b>", layout.Text);
        Assert.All(layout.Runs, r => Assert.False(r.Face.IsRealBold));
    }
}
