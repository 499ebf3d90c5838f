using Localization;
using Xunit;

namespace Vellio.WordFilter.Tests;

/// <summary>The word lists we ship: well formed, and catching what they are for without refusing ordinary chat.</summary>
public sealed class ShippedListsTests
{
    private static readonly DirtyWordsFilter Shipped = DirtyWordsFilter.CreateDefault(e => throw new InvalidOperationException(e));

    private static string[] Lines(string path) =>
        (DirtyWordsFilter.ReadEmbedded(path) ?? throw new FileNotFoundException(path)).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    [Theory]
    [InlineData(DirtyWordsFilter.ENGLISH_PATH)]
    [InlineData(DirtyWordsFilter.NON_ENGLISH_PATH)]
    [InlineData(DirtyWordsFilter.NON_SENSE_PATH)]
    [InlineData(DirtyWordsFilter.TEST_PATH)]
    public void Every_list_is_embedded_without_carriage_returns_or_byte_order_mark(string path)
    {
        var text = DirtyWordsFilter.ReadEmbedded(path);

        Assert.False(string.IsNullOrEmpty(text));
        // A CR would become part of a word and that word would never match.
        Assert.DoesNotContain('\r', text);
        Assert.NotEqual('\uFEFF', text[0]);
    }

    [Fact]
    public void English_words_can_all_match_a_token()
    {
        var nonsense = Shipped.NonSenseCharacters ?? "";
        var words = Lines(DirtyWordsFilter.ENGLISH_PATH);

        Assert.True(words.Length >= 500, $"only {words.Length} English entries");
        // A token is a run of units 65..122 that are not nonsense characters: anything else can never be found.
        Assert.All(words, w => Assert.All(w, c => Assert.True(c is >= 'A' and <= 'z' && !nonsense.Contains(c), $"'{w}' holds U+{(int)c:X4}")));
        Assert.Equal(words.Length, words.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Non_english_words_can_all_match_the_cleaned_text()
    {
        var nonsense = Shipped.NonSenseCharacters ?? "";
        var words = Lines(DirtyWordsFilter.NON_ENGLISH_PATH);

        // The cleaned text has no ASCII letters and no nonsense characters.
        Assert.All(words, w => Assert.All(w, c => Assert.True(c is < 'A' or > 'z' && !nonsense.Contains(c), $"'{w}' holds U+{(int)c:X4}")));
        Assert.Equal(words.Length, words.Distinct(StringComparer.Ordinal).Count());
    }

    [Fact]
    public void Nonsense_characters_keep_letters_and_digits_out()
    {
        var nonsense = Shipped.NonSenseCharacters!;

        Assert.Contains(' ', nonsense);
        Assert.Contains('.', nonsense);
        Assert.Contains('\u200B', nonsense);
        // Tatweel only stretches Arabic letters; it is a "letter" to Unicode but never part of a word.
        Assert.DoesNotContain(nonsense, c => char.IsLetterOrDigit(c) && c != '\u0640');
    }

    [Theory]
    [InlineData("what the fuck", "fuck")]
    [InlineData("You are a BITCH!", "BITCH")]
    [InlineData("Shithead, leave", "Shithead")]
    [InlineData("du bist ein Arschloch", "Arschloch")]
    [InlineData("quel connard", "connard")]
    [InlineData("eres un pendejo", "pendejo")]
    [InlineData("che stronzo", "stronzo")]
    [InlineData("vai tomar no cu, caralho", "caralho")]
    [InlineData("操你妈", "操你妈")]
    [InlineData("操 你.妈", "操你妈")]             // nonsense characters between the letters
    [InlineData("幹你娘啦", "幹你娘")]
    [InlineData("このクソ野郎", "クソ野郎")]
    [InlineData("씨 발", "씨발")]
    [InlineData("ну ты мудак", "мудак")]
    [InlineData("Мудак", "Мудак")]
    [InlineData("ХУЙНЯ", "ХУЙ")]
    [InlineData("يا شرموطة", "شرموط")]            // the shortest listed word is named
    [InlineData("يا شـرمـوطة", "شرموط")]           // stretched with tatweel
    [InlineData("يا منيوك", "منيوك")]
    [InlineData("तू चूतिया है", "चूत")]
    [InlineData("भोसड़ीके", "भोसड़ी")]
    [InlineData("भोस\u095Cीके", "भोस\u095Cी")]     // precomposed nukta letter
    public void Refuses_common_profanity_in_every_script(string text, string expected)
    {
        Assert.Contains(expected, Shipped.GetSensitiveWord(text));
    }

    [Theory]
    [InlineData("Hello, welcome to my room! Let's defend the castle.")]
    [InlineData("Scunthorpe class assignment: pass the cocktail, Dickens")]
    [InlineData("summa laude, the raccoon ate my spicy cocoa")]
    [InlineData("Puss in Boots, Niki Lauda and Lund are fine")]
    [InlineData("操作系统很好用，我妈妈的书在桌子上")]
    [InlineData("去你妈妈家吃饭吧，今晚吃鸡吧")]
    [InlineData("彼氏ね、フェラーリに乗ってる。都市ね。基地外に出よう")]
    [InlineData("보지 마세요. 자지 마세요. 시작점으로 가요")]
    [InlineData("Наша команда готова, корабля не видно, колебать не надо, педикюр")]
    [InlineData("لديك سمك؟ أحب الزبيب وأوزبكستان")]
    [InlineData("लंदन में अछूत गांव")]
    [InlineData("Ele pede desculpas. Tróia")]
    [InlineData("je suis en retard, qué pedo, love you xxx, poof and it's gone")]
    [InlineData("небанальный ход, ガイジンさん, 池沼のほとり")]
    // words of other languages that short entries used to stand inside (the servers hold those entries as whole words)
    [InlineData("vehículo, artículo, espectáculo, Japón")]
    [InlineData("Der König ist dick geworden, jeder Erlkönig, vergaß")]
    [InlineData("оскорблять барсука. Вас укачало")]
    [InlineData("هذا عكس امكانياتنا")]
    [InlineData("अर्जुन का धनुष गांडीव था")]
    [InlineData("今日你妈妈来吗？")]
    [InlineData("il a dérapé, appétits, députés, pique-nique, une douche")]
    [InlineData("adueñarse de la analéptica, asséchai, Assíria, lodaçal, foderò")]
    public void Lets_ordinary_chat_through(string text)
    {
        Assert.Empty(Shipped.GetSensitiveWord(text));
    }

    [Fact]
    public void Sample_text_holds_words_of_both_lists_and_masks_the_english_ones()
    {
        var sample = DirtyWordsFilter.ReadEmbedded(DirtyWordsFilter.TEST_PATH)!;

        var words = Shipped.GetSensitiveWord(sample);
        var masked = Shipped.ReplaceSensitiveWord(sample, DIRTY_WORD_MATCH_TYPE.MinMatch, "*");

        Assert.Contains("fuck", words);
        Assert.Contains("他妈的", words);
        Assert.DoesNotContain("fuck", masked);
        Assert.Contains("操.你.妈", masked);   // found only across stripped characters: left as typed
        var timed = TimeSpan.Zero;
        Shipped.Test(t => timed = t);
        Assert.True(timed > TimeSpan.Zero);
    }

    [Fact]
    public void One_built_filter_gives_the_same_answers_from_many_threads()
    {
        // The servers share one instance between requests.
        var sample = DirtyWordsFilter.ReadEmbedded(DirtyWordsFilter.TEST_PATH)!.Split('\n');
        var lines = Enumerable.Range(0, 4000).Select(i => sample[i % sample.Length] + (i % 3 == 0 ? new string('中', 600) : "")).ToArray();
        var expected = lines.Select(l => string.Join("|", Shipped.GetSensitiveWord(l))).ToArray();
        var actual = new string[lines.Length];

        Parallel.For(0, lines.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
            actual[i] = string.Join("|", Shipped.GetSensitiveWord(lines[i])));

        Assert.Equal(expected, actual);
        Assert.Contains(expected, e => e.Length > 0);
    }
}
