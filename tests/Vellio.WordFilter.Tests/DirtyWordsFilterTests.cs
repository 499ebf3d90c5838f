using Xunit;
using Localization;

namespace Vellio.WordFilter.Tests;

/// <summary>The matching rules, on the small lists of the worked example.</summary>
public sealed class DirtyWordsFilterTests
{
    // English 'abc' and 'xy', non-English '12' and '123', nonsense full stop and space.
    private static readonly DirtyWordsFilter Example = new("abc\nxy", "12\n123", ". ");

    [Fact]
    public void Worked_example_finds_english_tokens_then_the_shortest_cleaned_match()
    {
        var words = Example.GetSensitiveWord("xy.abc d1.2 3", DIRTY_WORD_MATCH_TYPE.MinMatch);

        Assert.Equal(["xy", "abc", "12"], words);
        Assert.Equal("Please remove words: xy, abc, 12", Example.GetRefusalMessage("xy.abc d1.2 3"));
        Assert.True(Example.IsContaintSensitiveWord("xy.abc d1.2 3"));
    }

    [Theory]
    [InlineData("xyz Xy")]      // part of a longer token; different case
    [InlineData("")]
    [InlineData(null)]
    [InlineData("abcxy")]
    [InlineData("ab c")]        // nonsense characters split English tokens, they do not join them
    public void Texts_that_pass(string? text)
    {
        Assert.Empty(Example.GetSensitiveWord(text, DIRTY_WORD_MATCH_TYPE.MinMatch));
        Assert.Null(Example.GetRefusalMessage(text));
        Assert.False(Example.IsContaintSensitiveWord(text));
    }

    [Theory]
    [InlineData("xy", new[] { "xy" })]
    [InlineData("xy7", new[] { "xy" })]               // digits end a token
    [InlineData("(xy)!", new[] { "xy" })]
    [InlineData("éxyé", new[] { "xy" })]              // so do non-ASCII letters
    [InlineData("7abc7xy", new[] { "abc", "xy" })]
    [InlineData("1.2 3", new[] { "12" })]             // nonsense characters do not hide a word
    [InlineData("a1b2c", new[] { "12" })]             // ...and ASCII letters never reach the non-English pass
    [InlineData("xy xy 12 12", new[] { "xy", "12" })] // each word named once
    [InlineData("1212", new[] { "12" })]
    [InlineData("x12y", new[] { "12" })]
    public void Texts_that_are_refused(string text, string[] expected)
    {
        Assert.Equal(expected, Example.GetSensitiveWord(text, DIRTY_WORD_MATCH_TYPE.MinMatch));
    }

    [Fact]
    public void Match_type_argument_does_not_change_the_check()
    {
        foreach (var type in Enum.GetValues<DIRTY_WORD_MATCH_TYPE>())
            Assert.Equal(["xy", "abc", "12"], Example.GetSensitiveWord("xy.abc d1.2 3", type));
    }

    [Theory]
    [InlineData("ab\nabc")]
    [InlineData("abc\nab")]
    public void A_word_that_is_a_prefix_of_another_is_a_word_of_its_own_in_either_order(string list)
    {
        var filter = new DirtyWordsFilter(list, list, null);

        Assert.Equal(["ab"], filter.GetSensitiveWord("ab"));
        Assert.Equal(["abc"], filter.GetSensitiveWord("abc"));
        Assert.Equal(["ab", "abc"], filter.GetSensitiveWord("ab abc"));
    }

    [Fact]
    public void Non_english_words_overlapping_are_each_reported_from_their_own_start()
    {
        var filter = new DirtyWordsFilter(null, "аб\nбв\nабв", null);

        // MinMatch at position 0 stops at аб; бв is found from position 1.
        Assert.Equal(["аб", "бв"], filter.GetSensitiveWord("абв"));
    }

    [Theory]
    [InlineData("12345", 0, DIRTY_WORD_MATCH_TYPE.MinMatch, new[] { "12" })]
    [InlineData("12345", 0, DIRTY_WORD_MATCH_TYPE.MaxMatch, new[] { "12", "123", "1234" })]
    [InlineData("12345", 0, DIRTY_WORD_MATCH_TYPE.FullMatch, new string[0])]   // 12345 is not listed
    [InlineData("1234", 0, DIRTY_WORD_MATCH_TYPE.FullMatch, new[] { "1234" })]
    [InlineData("0123", 1, DIRTY_WORD_MATCH_TYPE.FullMatch, new[] { "123" })]
    [InlineData("12", 2, DIRTY_WORD_MATCH_TYPE.MaxMatch, new string[0])]       // start at the end
    [InlineData("1", 0, DIRTY_WORD_MATCH_TYPE.MaxMatch, new string[0])]        // runs out inside a word
    public void Match_types_record_as_defined_from_one_start_position(string text, int start, DIRTY_WORD_MATCH_TYPE type, string[] expected)
    {
        var filter = new DirtyWordsFilter(null, "12\n123\n1234", null);
        var found = new DirtyWordsFilter.FoundWords();

        DirtyWordsFilter.CheckSensitiveWord(text, start, type, found, filter.NonEnglishTrie);

        Assert.Equal(expected, found.Words?.ToArray() ?? []);
    }

    [Theory]
    [InlineData("xy and xy", "*", "** and **")]
    [InlineData("xy.abc d1.2 3", "*", "**.*** d1.2 3")]   // 12 was found across stripped characters
    [InlineData("a 12 b", "#", "a ## b")]
    [InlineData("xy", "<>", "<><>")]
    [InlineData("xy and xyz, Xy, xy7xy", "*", "** and xyz, Xy, **7**")]   // only where the check found it
    [InlineData("abcxy xy", "*", "abcxy **")]
    [InlineData("a12b 12", "#", "a##b ##")]                                // non-English words match anywhere
    [InlineData("clean text", "*", "clean text")]
    [InlineData("", "*", "")]
    public void Masking_replaces_each_found_word_by_one_mask_unit_per_code_unit(string text, string mask, string expected)
    {
        Assert.Equal(expected, Example.ReplaceSensitiveWord(text, DIRTY_WORD_MATCH_TYPE.MinMatch, mask));
    }

    [Fact]
    public void Masking_drops_spaces_from_a_word_before_masking()
    {
        // A listed word may hold spaces when space is not a nonsense character.
        var filter = new DirtyWordsFilter(null, "1 2", null);

        Assert.Equal(["1 2"], filter.GetSensitiveWord("x1 2"));
        Assert.Equal("x1 2 and **", filter.ReplaceSensitiveWord("x1 2 and 12", DIRTY_WORD_MATCH_TYPE.MinMatch, "*"));
    }

    [Fact]
    public void Words_are_taken_exactly_as_written_so_a_carriage_return_belongs_to_the_word()
    {
        var filter = new DirtyWordsFilter("xy\r\nab\n\n", null, null);

        Assert.Empty(filter.GetSensitiveWord("xy"));
        Assert.Equal(["ab"], filter.GetSensitiveWord("ab"));
    }

    [Fact]
    public void Nonsense_characters_inside_the_ascii_range_split_english_tokens()
    {
        var filter = new DirtyWordsFilter("xy\nx_y", null, "_");

        Assert.Equal(["xy"], filter.GetSensitiveWord("x_y xy"));
        Assert.Empty(filter.GetSensitiveWord("x_y"));
    }

    [Fact]
    public void Missing_lists_leave_an_empty_filter_that_passes_everything()
    {
        var filter = new DirtyWordsFilter(null, null, null);

        Assert.Empty(filter.GetSensitiveWord("anything 12"));
        Assert.Null(filter.NonSenseCharacters);
        Assert.False(filter.HasEnglishWords);
    }

    [Fact]
    public void Parts_built_from_callbacks_arrive_in_any_order_and_a_failure_is_logged()
    {
        var errors = new List<string>();
        var filter = new DirtyWordsFilter(errors.Add);
        var pending = new Dictionary<string, Action<string?>>();
        filter.Init((path, done) => pending[path] = done);

        Assert.Equal([DirtyWordsFilter.ENGLISH_PATH, DirtyWordsFilter.NON_ENGLISH_PATH, DirtyWordsFilter.NON_SENSE_PATH], pending.Keys);
        pending[DirtyWordsFilter.NON_SENSE_PATH](". ");
        Assert.Empty(filter.GetSensitiveWord("xy 1.2"));           // lists not there yet
        pending[DirtyWordsFilter.NON_ENGLISH_PATH]("12");
        Assert.Equal(["12"], filter.GetSensitiveWord("xy 1.2"));
        pending[DirtyWordsFilter.ENGLISH_PATH]("xy");
        Assert.Equal(["xy", "12"], filter.GetSensitiveWord("xy 1.2"));

        var failing = new DirtyWordsFilter(errors.Add);
        failing.Init(path => path == DirtyWordsFilter.ENGLISH_PATH ? "xy" : throw new IOException("disk gone"));
        Assert.Equal(["DirtyWordsFilter: Init error disk gone"], errors);
        Assert.Equal(["xy"], failing.GetSensitiveWord("xy"));      // what was built stays
    }

    [Fact]
    public void Long_texts_are_checked_like_short_ones()
    {
        var text = new string('x', 10_000) + " xy " + new string('中', 10_000) + "1 2";

        Assert.Equal(["xy", "12"], Example.GetSensitiveWord(text));
    }

    [Fact]
    public void Test_times_the_sample_only_when_both_lists_exist()
    {
        var assets = new Dictionary<string, string>
        {
            [DirtyWordsFilter.ENGLISH_PATH] = "xy",
            [DirtyWordsFilter.NON_ENGLISH_PATH] = "12",
            [DirtyWordsFilter.TEST_PATH] = "xy 12",
        };
        var both = new DirtyWordsFilter();
        both.Init(assets.GetValueOrDefault);
        assets.Remove(DirtyWordsFilter.NON_ENGLISH_PATH);
        var englishOnly = new DirtyWordsFilter();
        englishOnly.Init(assets.GetValueOrDefault);

        var timed = new List<TimeSpan>();
        both.Test(timed.Add);
        englishOnly.Test(timed.Add);

        Assert.Single(timed);
        Assert.Equal(["xy", "12"], both.GetSensitiveWord("xy 12"));   // nothing changed
    }
}
