/*
 * Pins down the three operations on display names: Check refuses names that hide or reorder text,
 * Skeleton maps look-alike names to one key, and Normalize gives the form in which a name is kept.
 * The skeleton tests work in pairs, one for names that must collide and one for names that must
 * stay apart, so loosening or tightening the folding shows up in one of them.
 */
using Vellio.TextSafety;
using Xunit;

namespace Vellio.TextSafety.Tests;

public sealed class DisplayNamesTests
{
    [Theory]
    // (name, problem)
    [InlineData("Bobby", NameProblem.None)]
    [InlineData("Zoë 🌸", NameProblem.None)]
    [InlineData("\U0001F468\u200D\U0001F469\u200D\U0001F467 fam", NameProblem.None)]
    [InlineData("\u2764\uFE0F you", NameProblem.None)]
    [InlineData("Team 1\uFE0F\u20E3", NameProblem.None)]
    [InlineData("Bo\u200Bb", NameProblem.Invisible)]
    [InlineData("Bo\u200Db", NameProblem.Invisible)]
    [InlineData("Bob\u00AD", NameProblem.Invisible)]
    [InlineData("\uFEFFBob", NameProblem.Invisible)]
    [InlineData("Bob\u2060by", NameProblem.Invisible)]
    [InlineData("Bo\uFE0Fb", NameProblem.Invisible)]
    [InlineData("Bob\u0007", NameProblem.Invisible)]
    [InlineData("Bob\u202E", NameProblem.BidiControl)]
    [InlineData("\u2066Bob\u2069", NameProblem.BidiControl)]
    [InlineData("Bob\u200F", NameProblem.BidiControl)]
    [InlineData("\u2800\u2800\u2800", NameProblem.Blank)]
    [InlineData("\u3000 \u2003", NameProblem.Blank)]
    [InlineData("\u0301\u0301\u0301", NameProblem.Blank)]
    public void Names_that_hide_or_reorder_what_others_see_are_refused(string name, NameProblem problem)
    {
        Assert.Equal(problem, DisplayNames.Check(name));
    }

    [Theory]
    // (name, another that must count as the same)
    [InlineData("Bill", "BiII")]
    [InlineData("Bill", "B1ll")]
    [InlineData("Bill", "b\u0456ll")]
    [InlineData("Bob", "B\u043Eb")]
    [InlineData("Bob", "\u0392\u03BF\u0062")]
    [InlineData("Bob", "\uFF22\uFF4F\uFF42")]
    [InlineData("Bob", "\U0001D401\U0001D428\U0001D41B")]
    [InlineData("Bob", "B\u00F6b")]
    [InlineData("Bob", "Bo\u200Bb")]
    [InlineData("Leo 10", "LEO IO")]
    [InlineData("Ann Lee", "Ann   Lee")]
    public void Look_alikes_share_one_skeleton(string name, string lookalike)
    {
        Assert.Equal(DisplayNames.Skeleton(name), DisplayNames.Skeleton(lookalike));
    }

    /// <summary>
    /// Limits to the folding: a doubled letter, an underscore against a hyphen and two similar Han
    /// characters still count as differences.
    /// </summary>
    [Theory]
    [InlineData("Ann", "An")]
    [InlineData("Bob", "Rob")]
    [InlineData("Max_1", "Max-1")]
    [InlineData("李明", "李朋")]
    public void Different_names_keep_different_skeletons(string a, string b)
    {
        Assert.NotEqual(DisplayNames.Skeleton(a), DisplayNames.Skeleton(b));
    }

    [Fact]
    public void Names_are_kept_in_compatibility_form()
    {
        // Surrounding spaces go and full-width letters become plain ones, but case stays. The
        // ligature U+FB01 grows into two letters, so a normalized name can be longer than its
        // input.
        Assert.Equal("Star", DisplayNames.Normalize("  \uFF33\uFF54\uFF41\uFF52 "));
        Assert.Equal("fi", DisplayNames.Normalize("\uFB01"));
    }
}
