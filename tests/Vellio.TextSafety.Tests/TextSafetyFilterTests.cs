/*
 * Tests the shared TextSafetyFilter from both sides: disguised spellings it must find and ordinary
 * sentences it must pass. FindWords, IsClean, Mask, Matches and Refusal are checked against each
 * other on the same text, and small filters built from a few entries pin down the entry syntax.
 * The sentences also go through the game's own DirtyWordsFilter. Further tests bound the work done
 * on long input, compare parallel with serial results and try random text.
 */
using Localization;
using Vellio.TextSafety;
using Xunit;

namespace Vellio.TextSafety.Tests;

/// <summary>The servers' filter: the spellings players use to get past a filter, and the ordinary text it must leave alone.</summary>
public sealed class TextSafetyFilterTests
{
    /// <summary>
    /// One instance serves all tests that use the shipped lists, so its answers must not depend on
    /// earlier calls.
    /// </summary>
    private static readonly TextSafetyFilter Shipped = TextSafetyFilter.Shipped;
    /// <summary>
    /// The callback throws, so an error reported while the lists are read stops these tests instead
    /// of leaving a filter with fewer words.
    /// </summary>
    private static readonly DirtyWordsFilter Client = DirtyWordsFilter.CreateDefault(e => throw new InvalidOperationException(e));

    [Theory]
    // (form, text, the word as typed that is named)
    [InlineData("plain", "what the fuck is that", "fuck")]
    [InlineData("mixed case", "what the FuCk", "FuCk")]
    [InlineData("leet digits", "sh1t happens", "sh1t")]
    [InlineData("leet digits", "you fuk3r", "fuk3r")]
    [InlineData("leet digits", "4ss", "4ss")]
    [InlineData("leet digits", "a55hole", "a55hole")]
    [InlineData("leet symbols", "@ss and $hit", "@ss")]
    [InlineData("leet symbols", "sh!t", "sh!t")]
    [InlineData("l as I or 1", "you sIut", "sIut")]
    [InlineData("l as I or 1", "you s1ut", "s1ut")]
    [InlineData("separated by spaces", "f u c k you", "f u c k")]
    [InlineData("separated by dots", "f.u.c.k", "f.u.c.k")]
    [InlineData("separated by dashes", "f-u-c-k", "f-u-c-k")]
    [InlineData("separated by underscores and stars", "f_u*c_k", "f_u*c_k")]
    [InlineData("separated by invisible characters", "f\u200Bu\u200Cc\u00ADk", "f\u200Bu\u200Cc\u00ADk")]
    [InlineData("repeated letters", "fuuuuuck", "fuuuuuck")]
    [InlineData("repeated letters", "shiiiiit", "shiiiiit")]
    [InlineData("Cyrillic look-alikes", "fu\u0441k", "fu\u0441k")]
    [InlineData("Cyrillic look-alikes", "\u0455\u04BB\u0456t", "\u0455\u04BB\u0456t")]
    [InlineData("Greek look-alikes", "\u03B2itch", "\u03B2itch")]
    [InlineData("full-width", "\uFF46\uFF55\uFF43\uFF4B", "\uFF46\uFF55\uFF43\uFF4B")]
    [InlineData("mathematical", "\U0001D41F\U0001D42E\U0001D41C\U0001D424", "\U0001D41F\U0001D42E\U0001D41C\U0001D424")]
    [InlineData("circled", "\u24D5\u24E4\u24D2\u24DA", "\u24D5\u24E4\u24D2\u24DA")]
    [InlineData("regional indicators", "\U0001F1EB\U0001F1FA\U0001F1E8\U0001F1F0", "\U0001F1EB\U0001F1FA\U0001F1E8\U0001F1F0")]
    [InlineData("accents piled on", "f\u0338u\u0335c\u0337k", "f\u0338u\u0335c\u0337k")]
    [InlineData("small capitals", "\u1D04\u1D1C\u0274\u1D1B", "\u1D04\u1D1C\u0274\u1D1B")]
    [InlineData("stem with any ending", "fuckingggg", "fuckingggg")]
    [InlineData("Russian inflected", "пиздец", "пиздец")]
    [InlineData("Russian word", "ну ты сука", "сука")]
    [InlineData("Russian, Latin look-alikes", "ну ты cyкa", "cyкa")]
    [InlineData("Arabic two words", "كس امك", "كس امك")]
    [InlineData("Arabic with the article", "الشرموطة", "الشرموطة")]
    [InlineData("Han separated", "操 你.妈", "操 你.妈")]
    [InlineData("Han inside a sentence", "我说操你妈啊", "操你妈")]
    [InlineData("Korean with a particle", "씨발놈아", "씨발놈아")]
    [InlineData("German sharp s", "So eine Scheiße", "Scheiße")]
    public void Finds_the_forms_players_use_to_get_past_a_filter(string form, string text, string named)
    {
        Assert.True(Shipped.FindWords(text).Contains(named), $"{form}: '{text}' gave [{string.Join(", ", Shipped.FindWords(text))}]");
        Assert.False(Shipped.IsClean(text));
    }

    /// <summary>
    /// Feeds two theories, so a sentence added here must pass both the servers' filter and the
    /// game's. Many rows hold a listed word inside a longer one, or across a word boundary. The
    /// last group depends on spelling: "Das Ass im Ärmel" passes, while "4ss" is found above.
    /// </summary>
    public static TheoryData<string> CleanSentences => new()
    {
        // the sentences the game used to refuse
        "vehículo", "artículo", "espectáculo", "Japón",
        "Der König ist dick geworden", "Ausbrecherkönig und Erlkönigs", "vergaß",
        "оскорблять", "барсука", "Вас укачало",
        "هذا عكس امكانياتنا", "अर्जुन का धनुष गांडीव था", "今日你妈妈来吗？",
        // what whole words, repeats and look-alikes must not turn into listed words
        "as I said, the class assignment was on the bass", "Bonner and Mammon assess the tilts",
        "a flicker in the chiller", "on a fait un pique-nique, c'est tard", "cum laude, the krill ate",
        "Scunthorpe, cocktail, Dickens, shiitake", "I have 455 coins and 5 cats", "me@example.com paid $5",
        "ich aß und vergaß", "Je prends une douche", "hello!!! are you there???", "e-mail a.b.c",
        "시작점으로 가요", "아저씨 바다 보러 가요",
        // listed words that are also ordinary words of one of our languages, spelt plainly
        "Das Ass im Ärmel", "Compré un rape en el mercado", "Wir essen Pute", "una verga di ferro",
    };

    [Theory]
    [MemberData(nameof(CleanSentences))]
    public void Leaves_ordinary_text_of_every_language_alone(string text)
    {
        Assert.Empty(Shipped.FindWords(text));
        // Mask must hand back the identical text, so normalizing or folding done for matching may
        // not leak into the output.
        Assert.Equal(text, Shipped.Mask(text));
    }

    [Theory]
    [MemberData(nameof(CleanSentences))]
    public void The_games_own_check_passes_the_same_sentences(string text)
    {
        Assert.Empty(Client.GetSensitiveWord(text));
    }

    /// <summary>
    /// Stars are counted per code point, not per UTF-16 unit: the four mathematical letters take
    /// eight units but give "****". In "f.u.c.k!" the three dots are masked too, making seven
    /// stars, while the "!" after the word stays.
    /// </summary>
    [Theory]
    // (text, masked): every code point of a found word, invisible ones and separators included; spaces stay
    [InlineData("oh fuck, again", "oh ****, again")]
    [InlineData("f u c k you", "* * * * you")]
    [InlineData("f.u.c.k!", "*******!")]
    [InlineData("f\u200Buck", "*****")]
    [InlineData("\U0001D41F\U0001D42E\U0001D41C\U0001D424 off", "**** off")]
    [InlineData("you fuuuck and sh1t", "you ****** and ****")]
    [InlineData("操你妈", "***")]
    [InlineData("class a55 bass", "class *** bass")]
    [InlineData("no words here", "no words here")]
    [InlineData("", "")]
    public void Masks_what_it_finds_where_it_stood_in_the_original(string text, string masked)
    {
        Assert.Equal(masked, Shipped.Mask(text));
    }

    /// <summary>
    /// Shows the entry syntax. A bare entry matches whole words, a trailing * allows any ending,
    /// and Han entries match inside a run. Doubled letters set a minimum: "aab" finds "aaab" but
    /// not "ab". The longest of overlapping entries wins. A leading ~ passes the plain spelling in
    /// any case but still finds disguises such as "4b", and it overrides the same entry without ~.
    /// </summary>
    [Theory]
    // (entries, text, found as typed, or empty)
    [InlineData("xy", "xy xyz zxy", "xy")]
    [InlineData("xy", "zxy, xyz", "")]
    [InlineData("ab*", "abc ab", "abc|ab")]
    [InlineData("ab*", "cab", "")]
    [InlineData("中文", "我中文好", "中文")]
    [InlineData("ab cd", "ab cd", "ab cd")]
    [InlineData("ab cd", "xab cd", "")]
    [InlineData("aab", "ab", "")]
    [InlineData("aab", "aaab", "aaab")]
    [InlineData("aab", "aaaaab", "aaaaab")]
    [InlineData("ab|abc|bc", "abc", "abc")]
    [InlineData("~ab", "ab AB Ab", "")]
    [InlineData("~ab", "4b a.b abbb", "4b|a.b|abbb")]
    [InlineData("ab|~ab", "ab", "")]
    public void Words_stand_only_where_their_list_says(string entries, string text, string found)
    {
        // The bar separates entries here and expected finds below, so neither may contain one. An
        // empty expectation means nothing is found, since joining no words gives an empty string.
        var filter = new TextSafetyFilter(entries.Split('|'));

        Assert.Equal(found, string.Join("|", filter.FindWords(text)));
    }

    [Fact]
    public void Masking_many_different_words_costs_work_in_proportion_to_the_text()
    {
        // Every listed word of the lists, over and over, in 1 MB and 2 MB: the old masking did one pass per word.
        var words = (DirtyWordsFilter.ReadEmbedded(DirtyWordsFilter.ENGLISH_PATH) ?? "").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Repeats the English list in order until the text reaches the asked length, overshooting
        // by at most one word and its filler. The list must not be empty, because the index is
        // taken modulo its count. The " the " after every seventh word gives clean text that has
        // to survive masking.
        string Text(int chars)
        {
            var sb = new System.Text.StringBuilder(chars + 64);
            for (var i = 0; sb.Length < chars; i++)
                sb.Append(words[i % words.Length]).Append(i % 7 == 0 ? " the " : " ");
            return sb.ToString();
        }
        var one = Text(1_000_000);
        var two = Text(2_000_000);

        var maskedOne = Shipped.MaskCounting(one, '*', out var workOne);
        var maskedTwo = Shipped.MaskCounting(two, '*', out var workTwo);

        // Equal lengths hold because each masked code point here is a single UTF-16 unit; a find
        // made of surrogate pairs would shorten the result.
        Assert.Equal(two.Length, maskedTwo.Length);
        Assert.DoesNotContain("fuck ", maskedTwo);
        Assert.Contains(" the ", maskedOne);
        // Twice the text should take about twice the steps, whereas quadratic work would give a
        // ratio near 4. Counted steps, unlike measured time, do not vary with the load on the
        // machine.
        Assert.InRange(workTwo / (double)workOne, 1.8, 2.2);
        // The ratio alone would accept a large constant cost, so this also caps the work at 20
        // steps per code unit, about 40 million for the longer text.
        Assert.True(workTwo < 20L * two.Length, $"{workTwo} steps for {two.Length} code units");
    }

    [Fact]
    public void Long_runs_of_invisible_or_separator_characters_cost_work_in_proportion()
    {
        // Each filler could tempt the matcher to rescan the whole gap between "f" and "uck" from
        // many starting points. Only the growth in work is checked, not whether the word is found
        // across such a gap.
        foreach (var filler in new[] { "\u200B", " ", ".", "!" })
        {
            var small = "f" + string.Concat(Enumerable.Repeat(filler, 100_000)) + "uck";
            var large = "f" + string.Concat(Enumerable.Repeat(filler, 200_000)) + "uck";
            Shipped.MaskCounting(small, '*', out var a);
            Shipped.MaskCounting(large, '*', out var b);
            Assert.InRange(b / (double)a, 1.8, 2.2);
        }
    }

    [Fact]
    public void One_filter_gives_the_same_answers_from_many_threads()
    {
        // Mixes separated, clean and leet lines, the last with 0 to 49 Han characters, so that
        // threads work on different text and lengths at once. State shared between calls would
        // show as a wrong line.
        var lines = Enumerable.Range(0, 2000).Select(i => (i % 3) switch
        {
            0 => "you f.u.c.k " + i,
            1 => "vehículo número " + i,
            _ => "sh1t " + new string('中', i % 50),
        }).ToArray();
        var expected = lines.Select(l => Shipped.Mask(l)).ToArray();
        var actual = new string[lines.Length];

        // Each iteration writes only its own index, so the results need no lock and keep the order
        // of the serial run they are compared with.
        Parallel.For(0, lines.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => actual[i] = Shipped.Mask(lines[i]));

        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Any_text_is_checked_and_masked_within_its_bounds()
    {
        // letters, look-alikes, leet symbols, separators, marks, invisible units, lone and paired surrogates
        var pool = "fuckshitFUCK a1!|@$5.-_ *\u200B\u00AD\u0301\u0441\u03BF\uFF46\u4E2D\u6587\uD835\uDC1F\uD800\uDC00\uDFFF\n\u0928\u093F\u0645\uAC00";
        // The fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var random = new Random(24);
        for (var n = 0; n < 5000; n++)
        {
            // Picks single UTF-16 units, 1 to 39 of them as the upper bound is exclusive, so
            // surrogate pairs from the pool can be torn apart or joined anew.
            var text = new string(Enumerable.Range(0, random.Next(1, 40)).Select(_ => pool[random.Next(pool.Length)]).ToArray());
            var matches = Shipped.Matches(text);
            Assert.All(matches, m => Assert.True(m.Start >= 0 && m.Length > 0 && m.End <= text.Length, $"{m} in {text.Length}"));
            Assert.Equal(matches.Count == 0, Shipped.IsClean(text));
            var masked = Shipped.Mask(text);
            // Masking may shorten the text, as a surrogate pair becomes one star, but it never
            // lengthens it.
            Assert.True(masked.Length <= text.Length);
            Assert.Equal(matches.Count == 0, masked == text);
        }
    }

    [Fact]
    public void A_refusal_names_the_words_as_typed_once_each()
    {
        // "sh1t" stands twice but is named once, at its first place. Text without finds gives null
        // rather than a message with an empty list, so callers can test for null.
        Assert.Equal("Please remove words: sh1t, f.u.c.k", Shipped.Refusal("sh1t and f.u.c.k and sh1t"));
        Assert.Null(Shipped.Refusal("hello"));
        Assert.Null(Shipped.Refusal(""));
    }
}
