/*
 * Checks the localization manager inside a running test game: the word filter, the stored
 * language, the lookup of terms, the texts of service errors and the list of languages. Calls go
 * to the manager itself or through VeTools, and the messages the game records show what was
 * announced or displayed. Where messages are compared, the test notes their count first and reads
 * only those that came after. Tests that pass their own assets use tiny word lists; the others run
 * on the shipped ones.
 */
using Localization;
using Msg;
using Xunit;

namespace Vellio.Tests.Localization;

public class LocalizationMgrTests
{
    /// <summary>
    /// One word per line in the first two lists. The third holds the characters to be ignored, here
    /// a dot and a space.
    /// </summary>
    private static readonly Dictionary<string, string> sExampleLists = new()
    {
        ["Localization/DirtyWordsEnglish.txt"] = "abc\nxy\n",
        ["Localization/DirtyWordsNonEnglish.txt"] = "12\n123\n",
        ["Localization/NonSenseCharacters.txt"] = ". ",
    };

    /// <summary>
    /// In the first case xy and abc are found as English words. Without dots and spaces the text
    /// reads xyabcd123, which contains both 12 and 123, yet only 12 is named. The second case holds
    /// xy twice and names it once. The third passes because xy inside xyz is no match and neither
    /// is the capitalised Xy.
    /// </summary>
    [Theory]
    [InlineData("xy.abc d1.2 3", "Please remove words: xy, abc, 12")]
    [InlineData("xy7 and xy again", "Please remove words: xy")]
    [InlineData("xyz Xy", null)]
    [InlineData("", null)]
    public void The_worked_example_is_refused_with_the_words_found_once_each(string text, string? expected)
    {
        using var game = new LocalizedGame(assets: sExampleLists);
        int mark = game.Messages.Count;
        Assert.Equal(expected == null, game.Mgr.CheckDirtyWord(text));
        Assert.Equal(expected == null, VeTools.CheckDirtyWord(text));
        // A toast is an OpenDialog message whose first integer is the Message dialog's type, so
        // other dialogs do not count.
        var toasts = game.Messages.Skip(mark).Where(m => m.type == MsgType.OpenDialog && m.i1 == (int)UI.DialogType.Message).ToList();
        if (expected == null)
        {
            Assert.Empty(toasts);
            return;
        }
        // The text was checked twice, once on the manager and once through VeTools, and each
        // refusal shows its own toast.
        Assert.Equal(2, toasts.Count);
        Assert.All(toasts, t =>
        {
            Assert.Equal(expected, t.s1);
            Assert.True(t.b1, "translation requested");
            Assert.True(t.b2, "haptic pulse");
            Assert.Equal(3f, t.f1);
        });
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_refusal_prefix_is_shown_in_the_players_language_with_the_words_as_typed()
    {
        using var game = new LocalizedGame(assets: sExampleLists);
        game.Mgr.SetLanguage("Arabic");
        int mark = game.Messages.Count;
        Assert.False(game.Mgr.CheckDirtyWord("abc"));
        // Only the prefix is looked up in the table; the refused word is appended exactly as it
        // was typed.
        var expected = Languages.Source.GetTranslation(DirtyWordsFilter.REMOVE_WORDS_PREFIX, "Arabic") + "abc";
        // If the prefix had no Arabic translation, the expected text could equal the English one
        // and the comparison below would prove nothing.
        Assert.NotEqual(DirtyWordsFilter.REMOVE_WORDS_PREFIX + "abc", expected);
        Assert.Equal([expected], game.ToastsSince(mark));
    }

    [Fact]
    public void The_shipped_lists_are_loaded_inside_the_running_app()
    {
        using var game = new LocalizedGame();
        Assert.True(game.Mgr.DirtyWordFilter.HasEnglishWords);
        Assert.True(game.Mgr.DirtyWordFilter.HasNonEnglishWords);
        // Takes a word from the shipped list instead of writing one here. Only plain lowercase
        // entries of four letters or more qualify, so the word stands alone between the space and
        // the exclamation mark below.
        var english = File.ReadAllText(Path.Combine(game.World.Assets.Root, "Localization", "DirtyWordsEnglish.txt"))
            .Split('\n').First(l => l.Length > 3 && l.All(char.IsAsciiLetterLower));
        Assert.False(VeTools.CheckDirtyWord("hello " + english + "!"));
        Assert.True(VeTools.CheckDirtyWord("hello everyone, nice room"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_chosen_language_is_stored_announced_and_kept_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("vellio-loc-restart-").FullName;
        try
        {
            // The first game is disposed before the second starts on the same directory, so the
            // second can learn of Hindi only from what was stored there.
            using (var first = new LocalizedGame(dir))
            {
                Assert.Equal("English", first.Mgr.GetCurrentLanguage());
                Assert.Equal("en", first.Mgr.GetCurrentLanguageCode());
                Assert.Equal("Close", VeTools.GetLocalize("Close"));
                int mark = first.Messages.Count;
                first.Send(MsgType.ChangeLanguage, p => p.mStringParam1 = "Hindi");
                // Single also rules out a repeated announcement for one request.
                var changed = Assert.Single(first.Messages.Skip(mark), m => m.type == MsgType.LanguageChanged);
                Assert.Equal("Hindi", changed.s1);
                Assert.Equal("Hindi", first.World.Settings.GetString(LocalizationMgr.LANGUAGE_SETTING));
                Assert.Equal("बंद करें", VeTools.GetLocalize("Close"));
            }
            using var second = new LocalizedGame(dir);
            Assert.Equal("Hindi", second.Mgr.GetCurrentLanguage());
            Assert.Equal("hi", second.Mgr.GetCurrentLanguageCode());
            Assert.Equal("बंद करें", VeTools.GetLocalize("Close"));
            // No ChangeLanguage is sent to the second game; it has to announce the restored
            // language by itself while starting.
            Assert.Contains(second.Messages, m => m.type == MsgType.LanguageChanged && m.s1 == "Hindi");
        }
        finally { LocalizedGame.DeleteDir(dir); }
    }

    /// <summary>
    /// A text that is no term comes back unchanged in both languages, and so does an empty one. The
    /// last case has a key that differs from its English wording, which shows that English goes
    /// through the table too.
    /// </summary>
    [Theory]
    [InlineData("not a term at all", "not a term at all")]
    [InlineData("", "")]
    [InlineData("Term of Service", "Terms of Service")]
    public void GetLocalize_gives_the_translation_or_the_key(string key, string english)
    {
        using var game = new LocalizedGame();
        Assert.Equal(english, VeTools.GetLocalize(key));
        game.Mgr.SetLanguage("ChineseSimplified");
        Assert.Equal(key == "Term of Service" ? "服务条款" : key, VeTools.GetLocalize(key));
    }

    [Fact]
    public void What_the_game_service_answers_is_shown_in_the_players_language_and_without_an_empty_last_line()
    {
        using var game = new LocalizedGame();
        var source = LanguageSource.Load(Path.Combine(AppContext.BaseDirectory, "assets", "Localization", "LanguageSource.tsv"));
        // The codes come from the enum, so a newly added one joins this check by itself and needs
        // words in each enabled language.
        var codes = Enum.GetValues<Vellio.Backend.Contracts.BackendErrorCode>()
            .Where(c => c is not (Vellio.Backend.Contracts.BackendErrorCode.ServiceUnavailable or Vellio.Backend.Contracts.BackendErrorCode.RateLimited)).ToList();
        foreach (var language in Languages.GetEnabledLanguages())
            foreach (var code in codes)
            {
                var text = Vellio.Backend.Contracts.BackendErrorTexts.Text(code);
                // A term that is found but has an empty translation fails as well, and the message
                // names both the text and the language.
                Assert.True(source.TryGetTranslation(text, language, out var t) && t.Length > 0, $"\"{text}\" has no {language} words");
            }
        game.Mgr.SetLanguage("Spanish");
        var notFound = Vellio.Backend.Contracts.BackendError.Of(Vellio.Backend.Contracts.BackendErrorCode.AccountNotFound);
        // This error has no details, so the text must end with the message and carry no trailing
        // line break.
        Assert.Equal("Ningún jugador tiene este ID. Revisa el ID e inténtalo de nuevo.", VeTools.BackendError2DisplayMessage(notFound));
        // With details, each field follows on a line of its own after the translated message; the
        // field's name and its text are shown as the service gave them.
        var name = Vellio.Backend.Contracts.BackendError.Of(Vellio.Backend.Contracts.BackendErrorCode.NameNotAvailable, details: new() { ["DisplayName"] = ["taken"] });
        Assert.Equal("Este nombre ya está en uso. Elige otro.\nDisplayName: taken", VeTools.BackendError2DisplayMessage(name));
    }

    [Fact]
    public void A_label_and_its_value_are_joined_as_each_language_writes_them()
    {
        using var game = new LocalizedGame();
        // The written-out forms where the join differs; every other language separates them by a colon and a space.
        var expected = new Dictionary<string, string>
        {
            ["English"] = "Days Left: Forever",
            ["French"] = "Jours restants : Illimité",
            ["ChineseSimplified"] = "剩余天数：永久",
            ["Japanese"] = "残り日数：無期限",
            ["Arabic"] = "الأيام المتبقية: للأبد",
        };
        foreach (var language in Languages.GetEnabledLanguages())
        {
            game.Mgr.SetLanguage(language);
            string label = VeTools.GetLocalize("Days Left"), value = VeTools.GetLocalize("Infinity");
            // The label is passed as a term and translated inside the call, while the value must
            // already be translated.
            string joined = VeTools.LabelValue("Days Left", VeTools.GetLocalize("Infinity"));
            if (expected.TryGetValue(language, out var form)) Assert.Equal(form, joined);
            // Label first, value last, and something between them that is not a letter: never run together.
            Assert.StartsWith(label, joined, StringComparison.Ordinal);
            Assert.EndsWith(value, joined, StringComparison.Ordinal);
            // Cuts the label off the front and the value off the end. In English that takes Days
            // Left and Forever away and leaves a colon and a space.
            var between = joined[label.Length..^value.Length];
            // The separator must end in a space, except for the full-width colon, which stands
            // without one.
            Assert.True(between.Length > 0 && !between.Any(char.IsLetterOrDigit) && (between.EndsWith(' ') || between == "："), language + ": '" + joined + "'");
        }
    }

    [Fact]
    public void The_language_list_is_every_enabled_language_sorted_by_name_with_local_names()
    {
        using var game = new LocalizedGame();
        var list = Languages.GetEnabledLanguages();
        // Adding or removing a language means changing this number, and a new one also needs an
        // entry in LOCAL_NAMES to pass the last check.
        Assert.Equal(13, list.Count);
        // Ordinal comparison keeps the expected order independent of the culture of the machine
        // running the test.
        Assert.Equal(list.OrderBy(l => l, StringComparer.Ordinal), list);
        Assert.All(list, l => Assert.True(LocalizationMgr.LOCAL_NAMES.ContainsKey(l), l + " has a local name"));
    }

    /// <summary>
    /// The last case has no local name and must come back as given instead of failing or turning up
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("Hindi", "हिंदी")]
    [InlineData("Arabic", "العربية")]
    [InlineData("German", "Deutsch")]
    [InlineData("ChineseTraditional", "繁體中文")]
    [InlineData("Klingon", "Klingon")]
    public void A_language_is_shown_by_its_local_name_or_its_own(string language, string shown) =>
        Assert.Equal(shown, LocalizationMgr.GetLocalName(language));
}
