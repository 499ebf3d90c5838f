using System.Text.RegularExpressions;
using Localization;
using Xunit;

namespace Vellio.WordFilter.Tests;

/// <summary>The shipped language source: complete, consistent with its terms, and read as its header says.</summary>
public sealed partial class LanguageSourceTests
{
    private static readonly string ShippedPath = Path.Combine(AppContext.BaseDirectory, "Localization", "LanguageSource.tsv");
    private static readonly LanguageSource Shipped = LanguageSource.Load(ShippedPath);

    // The languages players can pick, by the names the choice is stored as.
    private static readonly string[] OfferedLanguages =
    [
        "German", "English", "ChineseSimplified", "Russian", "ChineseTraditional", "French", "Japanese",
        "Hindi", "Korean", "Spanish", "Arabic", "Portuguese", "Italian",
    ];

    [GeneratedRegex(@"\{\d+(?:[,:][^}]*)?\}")]
    private static partial Regex Placeholder();

    [GeneratedRegex(@"</?[A-Za-z#=][^<>]*>")]
    private static partial Regex RichTextTag();

    [GeneratedRegex(@"\d")]
    private static partial Regex Digit();

    private static string[] Matches(Regex regex, string text) =>
        regex.Matches(text).Select(m => m.Value).Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Shipped_file_parses_cleanly_with_the_thirteen_languages()
    {
        Assert.Empty(Shipped.Problems);
        Assert.Equal(OfferedLanguages.Order(StringComparer.Ordinal), Shipped.EnabledLanguageNames.Order(StringComparer.Ordinal));
        Assert.Equal(Shipped.Languages.Count, Shipped.Languages.Select(l => l.Code).Distinct().Count());
        Assert.Equal(Shipped.Terms.Count, Shipped.Terms.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Every_term_is_translated_into_every_language_keeping_placeholders_tags_numbers_and_edge_spaces()
    {
        var faults = new List<string>();
        foreach (var term in Shipped.Terms)
        {
            var english = Shipped.GetTranslation(term, "English");
            foreach (var language in OfferedLanguages)
            {
                var text = Shipped.GetTranslation(term, language);
                string Where() => $"{language} \"{term}\" → \"{text}\"";
                if (text.Length == 0)
                {
                    faults.Add($"{Where()}: missing");
                    continue;
                }
                if (!Matches(Placeholder(), text).SequenceEqual(Matches(Placeholder(), term)))
                    faults.Add($"{Where()}: placeholders differ");
                if (!Matches(RichTextTag(), text).SequenceEqual(Matches(RichTextTag(), term)))
                    faults.Add($"{Where()}: rich-text tags differ");
                if (!Matches(Digit(), text).SequenceEqual(Matches(Digit(), term)))
                    faults.Add($"{Where()}: numbers differ");
                // Texts are glued to others in code ("Golds" + ": " + n); their edge spaces must survive.
                if (char.IsWhiteSpace(text[0]) != char.IsWhiteSpace(english[0]) || char.IsWhiteSpace(text[^1]) != char.IsWhiteSpace(english[^1]))
                    faults.Add($"{Where()}: spaces at the ends differ from English");
                if (text != text.Normalize(System.Text.NormalizationForm.FormC))
                    faults.Add($"{Where()}: not in composed form");
            }
        }
        Assert.Empty(faults);
    }

    [Fact]
    public void No_translation_is_refused_by_the_shipped_word_filter()
    {
        // A UI text that the filter refuses means a list entry is too broad for ordinary words.
        var filter = DirtyWordsFilter.CreateDefault();
        var refused = (
            from term in Shipped.Terms
            from language in OfferedLanguages
            let text = Shipped.GetTranslation(term, language)
            let words = filter.GetSensitiveWord(text)
            where words.Count > 0
            select $"{language} \"{text}\": {string.Join(", ", words)}").ToList();

        Assert.Empty(refused);
    }

    [Theory]
    [InlineData("Please remove words: ")]
    [InlineData("I agree with")]
    [InlineData("Term of Service")]
    [InlineData("and")]
    [InlineData("Data Policy")]
    [InlineData("You need to agree with Term of Service and Data Policy")]
    [InlineData("Please check your network state and authorization...")]
    [InlineData("Leave?")]
    [InlineData("Room of")]
    [InlineData("Chat")]
    [InlineData("CommunityDefend")]
    [InlineData("Golds")]
    [InlineData("Days Left")]
    [InlineData("Infinity")]
    [InlineData("Voice Days")]
    [InlineData("Voice Changer Days")]
    [InlineData("Swipe on screen to draw while pressing left button")]
    [InlineData("Get Voice Changer from shop?")]
    [InlineData("Get Voice from shop?")]
    [InlineData("Voice is loading")]
    [InlineData("Please authorize Microphone")]
    [InlineData("Please authorize Camera")]
    [InlineData("ID has been copied to clipboard")]
    [InlineData("URL should start with http:// or https://")]
    [InlineData("Need more Golds, get more?")]
    [InlineData("Unable to connect Shop")]
    [InlineData("Please enter your inviter's ID")]
    [InlineData("Invalid ID")]
    [InlineData("Server is full!")]
    [InlineData("Reconnect successful!")]
    [InlineData("Reconnecting...")]
    [InlineData("Please check your network...")]
    [InlineData("Check your network...")]
    [InlineData("Poor network quality, please try again")]
    [InlineData("Play Vellio with me, my ID is")]
    [InlineData("Detecting Planes...")]
    [InlineData("Go in front of this user?")]
    [InlineData("Share is not supported in Login with DeivceID")]
    [InlineData("Please update on your AppSotre.")]
    [InlineData("Add friend succeeded")]
    [InlineData("Remove this friend?")]
    [InlineData("Remove friend succeeded")]
    [InlineData("Join friend's room?")]
    [InlineData("You are blocked by this user")]
    [InlineData("Friend left room")]
    [InlineData("Friend is offline")]
    [InlineData("Blocking Player...")]
    [InlineData("Unblocking Player...")]
    [InlineData("Shop")]
    [InlineData("Avatars")]
    public void Texts_the_app_shows_have_terms(string term)
    {
        Assert.True(Shipped.HasTerm(term), $"no term \"{term}\"");
    }

    [Fact]
    public void Lookup_by_name_or_code_and_untranslated_terms_give_empty()
    {
        Assert.Equal("Schließen", Shipped.GetTranslation("Close", "German"));
        Assert.Equal("Schließen", Shipped.GetTranslation("Close", "de"));
        Assert.Equal("关闭", Shipped.GetTranslation("Close", "ChineseSimplified"));
        Assert.Equal("", Shipped.GetTranslation("Close", "Klingon"));
        Assert.Equal("", Shipped.GetTranslation("No such term anywhere", "German"));
        Assert.False(Shipped.TryGetTranslation("No such term anywhere", "German", out _));
    }

    [Fact]
    public void Cells_are_read_exactly_with_escapes_and_windows_line_ends()
    {
        var source = LanguageSource.Parse(
            "# comment\r\n" +
            "Term\ten:English\tde:German\t-xx:Hidden\r\n" +
            "\r\n" +
            "Golds: \tGolds: \tGold: \tGG\r\n" +
            "Two\\nlines\tTwo\\nlines\tZwei\\nZeilen\r\n" +       // no Hidden cell: untranslated
            "\\#1\tTab\\there\tBack\\\\slash\t\n");

        Assert.Empty(source.Problems);
        Assert.Equal(["English", "German"], source.EnabledLanguageNames);
        Assert.Equal(3, source.Languages.Count);
        Assert.Equal("Gold: ", source.GetTranslation("Golds: ", "German"));
        Assert.Equal("GG", source.GetTranslation("Golds: ", "Hidden"));
        Assert.Equal("Zwei\nZeilen", source.GetTranslation("Two\nlines", "German"));
        Assert.Equal("", source.GetTranslation("Two\nlines", "xx"));
        Assert.Equal("Tab\there", source.GetTranslation("#1", "English"));
        Assert.Equal("Back\\slash", source.GetTranslation("#1", "de"));
        Assert.Equal(["Golds: ", "Two\nlines", "#1"], source.Terms);
    }

    [Theory]
    [InlineData("Term\ten:English\nA\ta\nA\tb\n", "appears again", "a")]          // first row kept
    [InlineData("Term\ten:English\nA\ta\tb\n", "extra cells", "a")]
    [InlineData("Term\ten:English\nA\tx\\qy\n", "unknown escape", "x\\qy")]       // kept as written
    [InlineData("Term\ten:English\tGerman\nA\ta\n", "not code:Name", "a")]
    [InlineData("Key\ten:English\nA\ta\n", "first column", "a")]
    [InlineData("Term\ten:English\n\ta\nA\ta\n", "empty term", "a")]
    public void Faulty_rows_are_reported_not_thrown(string text, string problem, string translationOfA)
    {
        var source = LanguageSource.Parse(text);

        Assert.Contains(source.Problems, p => p.Contains(problem, StringComparison.Ordinal));
        Assert.Equal(translationOfA, source.GetTranslation("A", "English"));
    }

    [Fact]
    public void Empty_text_has_no_languages_and_says_so()
    {
        var source = LanguageSource.Parse("");

        Assert.Empty(source.Languages);
        Assert.Equal(["no header row"], source.Problems);
    }
}
