/*
 * Collects the texts that the app's code shows by running regular expressions over its source
 * files, and checks that each is a term of LanguageSource.tsv. CollectShownTexts makes two passes:
 * the first gathers string constants by name, the second finds display calls and resolves constant
 * names through that table. Further tests take texts from the backend's seed JSON and from the
 * interface templates, and want non-empty words for them in each enabled language. The last test
 * runs the same scan over a small temporary source tree. The real tree is read from disk, so the
 * test output must lie somewhere below the folder that holds Vellio.sln.
 */
using System.Text.RegularExpressions;
using Localization;
using Xunit;

namespace Vellio.Tests.Localization;

/// <summary>
/// Every English text that the app's code shows must be a term of the shipped language source,
/// or players of the other twelve languages see it in English.
/// </summary>
public partial class TermCoverageTests
{
    // A literal (group "lit") or a constant's name (group "id") as the shown text of a call.
    private const string ARG = """\s*(?:"(?<lit>(?:[^"\\\r\n]|\\.)*)"|(?:[A-Za-z_][\w]*\.)*(?<id>[A-Z_][A-Z0-9_]*)\b(?!\s*[(.\[]))""";

    /// <summary>
    /// Only the first argument is looked at. In ShowMessage($"Golds + {n}") the dollar sign stands
    /// where ARG wants a quote or a name, so nothing matches. In ShowMessage(GetText()) the name
    /// has lower-case letters, which the id group does not take.
    /// </summary>
    [GeneratedRegex(@"\b(?:ShowMessage|ShowMessageBox|GetLocalize|LabelValue)\(" + ARG)]
    private static partial Regex MessageCall();

    // SetText(widget, text): the widget is an expression without commas.
    [GeneratedRegex(@"\bSetText\([^,;()]+(?:\([^()]*\))?[^,;()]*," + ARG)]
    private static partial Regex SetTextCall();

    // The interface builders: Label(parent, "Name", "Text"), Button(...), Toggle(...), InputField(parent, "Name", "Placeholder"),
    // Paragraph(...). Objects named "_Localized" get no term: code fills them, so their builder text is not looked up.
    [GeneratedRegex(@"\b(?:Label|Button|Toggle|InputField|Paragraph)\(\s*[^,;()]+,\s*""(?![^""]*_Localized)[^""]*""," + ARG)]
    private static partial Regex BuilderCall();

    // A dialog card's title: Title(card, "Text", "icon").
    [GeneratedRegex(@"\bTitle\(\s*[^,;()]+," + ARG)]
    private static partial Regex TitleCall();

    // Texts put straight into a label.
    [GeneratedRegex(@"\.Text\s*=" + ARG + @"\s*;")]
    private static partial Regex TextAssignment();

    // Options of a drop-down built in code: Dropdown(parent, "Name", ["A", "B"]).
    [GeneratedRegex(@"\bDropdown\(\s*[^,;()]+,\s*""[^""]*"",\s*(?:new\s*(?:string)?\s*\[\s*\]\s*\{|\[)(?<list>[^\]\}]*)[\]\}]")]
    private static partial Regex DropdownCall();

    /// <summary>
    /// Used on the inside of a drop-down's option list. A backslash is consumed together with the
    /// character after it, so an escaped quote does not end the literal early.
    /// </summary>
    [GeneratedRegex(@"""(?<lit>(?:[^""\\\r\n]|\\.)*)""")]
    private static partial Regex Literal();

    /// <summary>
    /// Takes constants with upper-case names whose value is one plain literal closed by a
    /// semicolon. A value joined from several pieces does not match, so calls that show such a
    /// constant add no text.
    /// </summary>
    [GeneratedRegex(@"\bconst\s+string\s+(?<id>[A-Z_][A-Z0-9_]*)\s*=\s*""(?<lit>(?:[^""\\\r\n]|\\.)*)""\s*;")]
    private static partial Regex StringConstant();

    private static string RepoRoot()
    {
        // Climbs from the test output folder towards the drive's root. Parent is null at the top,
        // which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellio.sln"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Vellio.sln) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Build folders are left out so that generated code is not scanned as the app's own. The
    /// separators on both sides make only whole folder names count: "obj" is skipped, "objects" is
    /// not. The enumeration throws when the project folder does not exist.
    /// </summary>
    private static IEnumerable<string> Sources(string root, string project) =>
        Directory.EnumerateFiles(Path.Combine(root, "src", project), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    /// <summary>
    /// Turns escapes such as \n or \" into the characters they stand for, since terms are compared
    /// with the text as the program shows it, not as it is typed in the source.
    /// </summary>
    private static string Unescape(string literal) => Regex.Unescape(literal);

    /// <summary>Shown texts found in the app's code, each with where it was first found.</summary>
    public static Dictionary<string, string> CollectShownTexts(string root)
    {
        // Made a list because both passes go over the same files.
        var appFiles = Sources(root, "Vellio").ToList();
        // Keyed by the bare name, because ARG drops any class name in front of it. When two
        // classes declare the same name, the value found first stays.
        var constants = new Dictionary<string, string>(StringComparer.Ordinal);
        // Vellio.WordFilter adds only its constants, which the app may show. The calls inside that
        // project are not scanned.
        foreach (var file in appFiles.Concat(Sources(root, "Vellio.WordFilter")))
            foreach (Match m in StringConstant().Matches(File.ReadAllText(file)))
                constants.TryAdd(m.Groups["id"].Value, Unescape(m.Groups["lit"].Value));

        var shown = new Dictionary<string, string>(StringComparer.Ordinal);
        void Add(string text, string file, string source, int index)
        {
            // Texts without a letter (numbers, symbols, markup glue) read the same in every language.
            if (!text.Any(char.IsLetter)) return;
            int line = source.AsSpan(0, index).Count('\n') + 1;
            // TryAdd keeps the first place found, so a text shown in ten places is reported once.
            shown.TryAdd(text, $"{Path.GetRelativePath(root, file)}:{line}");
        }
        foreach (var file in appFiles)
        {
            var source = File.ReadAllText(file);
            // These five patterns share the groups "lit" and "id", so one loop can read them all.
            // Drop-downs hold a whole list of texts and are handled separately below.
            foreach (var regex in new[] { MessageCall(), SetTextCall(), BuilderCall(), TitleCall(), TextAssignment() })
                foreach (Match m in regex.Matches(source))
                {
                    // Exactly one of the two groups is filled. A name missing from the constants
                    // table is passed over silently, as its text is not known here.
                    if (m.Groups["lit"].Success) Add(Unescape(m.Groups["lit"].Value), file, source, m.Index);
                    else if (constants.TryGetValue(m.Groups["id"].Value, out var value)) Add(value, file, source, m.Index);
                }
            // The place reported is that of the whole call, because an option's own index counts
            // from the start of the list, not of the file.
            foreach (Match m in DropdownCall().Matches(source))
                foreach (Match option in Literal().Matches(m.Groups["list"].Value))
                    Add(Unescape(option.Groups["lit"].Value), file, source, m.Index);
        }
        return shown;
    }

    [Fact]
    public void Every_text_the_code_shows_is_a_term_of_the_language_source()
    {
        var root = RepoRoot();
        var source = LanguageSource.Load(Path.Combine(root, "src", "Vellio", "assets", "Localization", "LanguageSource.tsv"));
        var shown = CollectShownTexts(root);
        // The scan must see the texts it is meant to see, or it would pass on nothing.
        Assert.Contains("Play Vellio with me, my ID is", shown.Keys);
        // The expected text is read from the constant itself, so rewording it does not break this
        // check.
        Assert.Contains(DirtyWordsFilter.REMOVE_WORDS_PREFIX, shown.Keys);
        // The gaps are gathered before asserting, so that one run names all of them with their
        // places.
        var missing = shown.Where(s => !source.HasTerm(s.Key)).Select(s => $"\"{s.Key}\" ({s.Value})").ToList();
        Assert.True(missing.Count == 0, "texts without a term in LanguageSource.tsv:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_name_and_description_the_shop_shows_has_words_in_every_language()
    {
        var root = RepoRoot();
        var source = LanguageSource.Load(Path.Combine(root, "src", "Vellio", "assets", "Localization", "LanguageSource.tsv"));
        using var catalog = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "Vellio.Backend", "Seed", "catalog.json")));
        using var stores = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "Vellio.Backend", "Seed", "stores.json")));
        // Takes the first property of the root whose value is an array, whatever its name, and
        // flattens the stores into pairs of store and item. First throws if the file has no such
        // array.
        var sold = stores.RootElement.EnumerateObject().First(p => p.Value.ValueKind == System.Text.Json.JsonValueKind.Array).Value.EnumerateArray()
            .SelectMany(st => st.GetProperty("Items").EnumerateArray().Select(i => (Store: st.GetProperty("StoreId").GetString()!, Id: i.GetProperty("ItemId").GetString()!))).ToList();
        // ToDictionary throws on a repeated ItemId, so the catalogue must list each id once.
        var items = catalog.RootElement.EnumerateObject().First(p => p.Value.ValueKind == System.Text.Json.JsonValueKind.Array).Value.EnumerateArray()
            .ToDictionary(i => i.GetProperty("ItemId").GetString()!);
        // With nothing sold the loop below would have nothing to check and the test would pass.
        Assert.NotEmpty(sold);
        var languages = source.EnabledLanguageNames;
        var missing = new List<string>();
        foreach (var (store, id) in sold)
        {
            // Throws when a store sells an item that the catalogue does not have, which also fails
            // the test.
            var item = items[id];
            // The avatars' own names are names, the same in every language.
            var texts = store.Contains("Avatar", StringComparison.Ordinal) ? [item.GetProperty("Description").GetString()!] : new[] { item.GetProperty("DisplayName").GetString()!, item.GetProperty("Description").GetString()! };
            foreach (var text in texts)
                foreach (var language in languages)
                    if (!source.TryGetTranslation(text, language, out var t) || t.Length == 0) missing.Add($"{id} \"{text}\" in {language}");
        }
        // An item sold in two stores adds the same line twice, hence Distinct.
        Assert.True(missing.Count == 0, "shop texts without words:\n" + string.Join("\n", missing.Distinct()));
    }

    [Fact]
    public void The_tutorials_tips_have_words_in_every_language()
    {
        var source = LanguageSource.Load(Path.Combine(RepoRoot(), "src", "Vellio", "assets", "Localization", "LanguageSource.tsv"));
        // Unlike the shop test, this one stops at the first tip without words.
        foreach (var (_, title, text) in UI.TutorialTemplate.TIPS)
            foreach (var t in new[] { title, text })
                foreach (var language in source.EnabledLanguageNames)
                    Assert.True(source.TryGetTranslation(t, language, out var w) && w.Length > 0, $"\"{t}\" has no {language} words");
    }

    [Theory]
    [InlineData("data policy")]
    [InlineData("terms of service")]
    public void The_data_policy_and_the_terms_have_words_in_every_language_with_their_numbers_kept(string which)
    {
        var source = LanguageSource.Load(Path.Combine(RepoRoot(), "src", "Vellio", "assets", "Localization", "LanguageSource.tsv"));
        // Any value other than "data policy" selects the terms of service, so a new case needs its
        // own branch here.
        var (intro, sections) = which == "data policy"
            ? (UI.DataPolicyTemplate.INTRO, UI.DataPolicyTemplate.SECTIONS)
            : (UI.TermOfServiceTemplate.INTRO, UI.TermOfServiceTemplate.SECTIONS);
        // Both parts of each section are checked as separate terms, with the introduction in
        // front.
        var texts = sections.SelectMany(s => new[] { s.Item1, s.Item2 }).Prepend(intro).ToList();
        var missing = new List<string>();
        foreach (var t in texts)
            foreach (var language in source.EnabledLanguageNames)
            {
                // Without words there are no numbers to compare, so the loop moves on. Otherwise
                // each run of digits is looked for by itself: "1.20" asks for "1" and "20"
                // anywhere in the translation, in any order.
                if (!source.TryGetTranslation(t, language, out var w) || w.Length == 0) { missing.Add($"\"{t[..Math.Min(40, t.Length)]}…\" in {language}"); continue; }
                // A version or a date must read the same in every language.
                foreach (Match n in Regex.Matches(t, @"\d+"))
                    if (!w.Contains(n.Value, StringComparison.Ordinal)) missing.Add($"\"{t[..Math.Min(40, t.Length)]}…\" in {language}: {n.Value} is missing");
            }
        Assert.True(missing.Count == 0, which + " texts without words:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// An expected value of "" means that nothing may be found, and a bar separates several texts.
    /// </summary>
    [Theory]
    [InlineData("""VeTools.ShowMessage("Hello there", true, 3f, true);""", "Hello there")]
    [InlineData("""VeTools.ShowMessageBox(NOT_ALLOWED, null, null);""", "Not allowed")]
    [InlineData("""VeTools.SetText(mView.mTitle, "Shop");""", "Shop")]
    [InlineData("""VeTools.SetText(GetLabel(mView), "Close");""", "Close")]
    [InlineData("""UIFactory.Button(panel, "Ok", "Confirm", ButtonStyle.Primary);""", "Confirm")]
    [InlineData("""Label(row, "Title", "Select Language", 24, true);""", "Select Language")]
    [InlineData("""UIFactory.InputField(o, "Name", "Enter a new name");""", "Enter a new name")]
    [InlineData("""title.Text = "News";""", "News")]
    [InlineData("""UIFactory.Dropdown(o, "Size", ["Male", "Female"]);""", "Male|Female")]
    [InlineData("""DialogKit.Title(card, "Select Language", "globe");""", "Select Language")]
    [InlineData("""UIFactory.Label(root, "Name_Localized", "Vellio", 58, true);""", "")]
    [InlineData("""label.Text = "42";""", "")]
    [InlineData("""VeTools.ShowMessage($"Golds + {n}");""", "")]
    [InlineData("""VeTools.ShowMessage(GetText());""", "")]
    public void The_scan_finds_shown_literals_and_constants_and_skips_what_is_not_text(string code, string expected)
    {
        var root = Directory.CreateTempSubdirectory("vellio-terms-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "src", "Vellio"));
            // Stays empty, but has to exist because the scan enumerates it for constants.
            Directory.CreateDirectory(Path.Combine(root, "src", "Vellio.WordFilter"));
            // The sample is only read as text and never compiled. NOT_ALLOWED is declared in each
            // case, yet it is found only where a call shows it.
            File.WriteAllText(Path.Combine(root, "src", "Vellio", "Sample.cs"),
                "class Sample { const string NOT_ALLOWED = \"Not allowed\"; void Run() { " + code + " } }");
            var found = CollectShownTexts(root).Keys.Order(StringComparer.Ordinal).ToArray();
            // Splitting "" would give one empty string instead of none, so that case is written
            // out. Both sides are sorted, which leaves the order of discovery out of the
            // comparison.
            Assert.Equal(expected.Length == 0 ? [] : expected.Split('|').Order(StringComparer.Ordinal).ToArray(), found);
        }
        finally { LocalizedGame.DeleteDir(root); }
    }
}
