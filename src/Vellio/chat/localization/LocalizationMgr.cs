using System.Numerics;
using GameRoot;
using Msg;
using Vellio.Engine;
using Vellio.Engine.UI;

namespace Localization;

/// <summary>
/// The interface language: restores the player's choice at start, switches it on request,
/// makes every dialog that opens translate itself, and owns the dirty-word filter.
/// </summary>
public sealed class LocalizationMgr : BaseModule<LocalizationMgr>
{
    /// <summary>Labels with a text of this many characters or more are not given a term automatically.</summary>
    public const int LEAN_PHASE_LENGTGH = 300;
    public const string LANGUAGE_SETTING = "Language";
    public const string LANGUAGE_OPTION = "language";
    public const string LANGUAGE_SOURCE_PATH = "Localization/LanguageSource";
    /// <summary>Labels whose object name holds this are filled by code and left alone.</summary>
    public const string LOCALIZED_MARK = "_Localized";

    /// <summary>How each language is shown in the language list: its own name in its own script (the stored setting keeps the English key).</summary>
    public static readonly IReadOnlyDictionary<string, string> LOCAL_NAMES = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["German"] = "Deutsch",
        ["English"] = "English",
        ["ChineseSimplified"] = "简体中文",
        ["Russian"] = "русский",
        ["ChineseTraditional"] = "繁體中文",
        ["French"] = "français",
        ["Japanese"] = "日本語",
        ["Hindi"] = "हिंदी",
        ["Korean"] = "한국어",
        ["Spanish"] = "Español",
        ["Arabic"] = "العربية",
        ["Portuguese"] = "Português",
        ["Italian"] = "italiano",
    };

    private readonly DirtyWordsFilter mDirtyWordFilter;

    public LocalizationMgr()
    {
        mDirtyWordFilter = new DirtyWordsFilter(VeLogger.LogError);
    }

    public DirtyWordsFilter DirtyWordFilter => mDirtyWordFilter;

    /// <summary>A language's name as its speakers write it; a language not in the table shows its own name.</summary>
    public static string GetLocalName(string? language) =>
        language != null && LOCAL_NAMES.TryGetValue(language, out var local) ? local : language ?? "";

    private Func<string, string?>? mTranslator;

    public override void Init(string name)
    {
        base.Init(name);
        if (Game != null) UI.LocalicationTemplate.Register(Game.World);
        LoadLanguageSource();
        mTranslator ??= Languages.GetTranslation;
        if (Game != null) Game.Wiring.Translator = mTranslator;
        var stored = Game?.World.Settings.GetString(LANGUAGE_SETTING, Languages.DEFAULT_LANGUAGE) ?? Languages.DEFAULT_LANGUAGE;
        // --language chooses for the player, as the language dialog would.
        if (GameBoot.Options.Extra.TryGetValue(LANGUAGE_OPTION, out var chosen) && chosen.Length > 0) stored = chosen;
        if (!string.IsNullOrEmpty(stored)) SetLanguage(stored);
        InitDirtyWordFilter();
    }

    public override void Release()
    {
        base.Release();
        // Without the module the facade shows the terms themselves, not a stale language.
        if (Game != null && Game.Wiring.Translator == mTranslator) Game.Wiring.Translator = null;
    }

    protected override void InitEventCallbacks()
    {
        base.InitEventCallbacks();
        AddEventCallback(MsgType.DialogOpened, OnDialogOpened);
        AddEventCallback(MsgType.ChangeLanguage, OnChangeLanguage);
    }

    public string GetCurrentLanguage() => Languages.CurrentLanguage;

    public string GetCurrentLanguageCode() => Languages.CurrentLanguageCode;

    /// <summary>Makes the language current, stores the choice, and tells everyone the language now in force.</summary>
    public void SetLanguage(string languageName)
    {
        Languages.SetCurrentLanguage(languageName);
        // The labels' text engine picks Han faces and line-break rules by the interface language.
        var settings = Game?.World.Settings;
        if (Game != null)
        {
            var ui = Vellio.Engine.UI.UISystem.Get(Game.World);
            ui.DefaultLanguage = Languages.CurrentLanguage;
            ui.RightToLeft = Languages.IsRightToLeft(Languages.CurrentLanguageCode);
        }
        if (settings != null)
        {
            settings.SetString(LANGUAGE_SETTING, languageName ?? "");
            // Written at once: a choice lost to a crash would surprise the player at the next start.
            settings.Save();
        }
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = Languages.CurrentLanguage;
        VeTools.BoardcastEvent(MsgType.LanguageChanged, p);
    }

    /// <summary>True when the text may be used; otherwise the player is told which words to remove.</summary>
    public bool CheckDirtyWord(string? content)
    {
        if (string.IsNullOrEmpty(content)) return true;
        var words = string.Join(DirtyWordsFilter.WORD_SEPARATOR, mDirtyWordFilter.GetSensitiveWord(content, DIRTY_WORD_MATCH_TYPE.MinMatch));
        if (words.Length == 0) return true;
        // The prefix is the term; the found words are not, so the whole line would never match one.
        VeTools.ShowMessage(VeTools.GetLocalize(DirtyWordsFilter.REMOVE_WORDS_PREFIX) + words, true, 3f, true);
        return false;
    }

    private void OnChangeLanguage(MsgParam p) => SetLanguage(p.mStringParam1);

    private void OnDialogOpened(MsgParam p)
    {
        if (p.mEngineObjectParam1 is SceneObject root) TranslateDialog(root);
    }

    /// <summary>Gives every label of the dialog that shows a term a translating component, or translates it again.</summary>
    public static void TranslateDialog(SceneObject root)
    {
        if (!root.IsAlive) return;
        var labels = root.GetComponentsInChildren<Label>(includeInactive: true);
        var dropdowns = root.GetComponentsInChildren<Dropdown>(includeInactive: true);
        // A drop-down's caption shows whichever option is chosen: its own component translates it.
        var captions = new HashSet<Label>(dropdowns.Select(d => d.CaptionText).OfType<Label>());
        // Plain labels first, then rich ones, then drop-downs.
        foreach (var label in labels) if (!label.RichText && !captions.Contains(label)) TranslateLabel(label);
        foreach (var label in labels) if (label.RichText && !captions.Contains(label)) TranslateLabel(label);
        foreach (var dropdown in dropdowns)
        {
            var localize = dropdown.Owner.GetComponent<LocalizeDropdown>() ?? dropdown.Owner.AddComponent<LocalizeDropdown>();
            localize.OnLocalize();
        }
    }

    private static void TranslateLabel(Label label)
    {
        var existing = label.Owner.GetComponent<Localize>();
        if (existing != null)
        {
            existing.OnLocalize();
            return;
        }
        var text = label.Text;
        if (string.IsNullOrEmpty(text) || text.Length >= LEAN_PHASE_LENGTGH) return;
        if (label.Owner.Name.Contains(LOCALIZED_MARK, StringComparison.Ordinal)) return;
        // Player names, numbers and other texts that are no term keep what code put there.
        if (!Languages.IsTerm(text)) return;
        var localize = label.Owner.AddComponent<Localize>();
        localize.IgnoreRTL = true;
        localize.SetTerm(text);
    }

    private static void LoadLanguageSource()
    {
        var asset = GameRoot.GameContext.Current?.World.Assets.Load<TextAsset>(LANGUAGE_SOURCE_PATH);
        if (asset == null)
        {
            VeLogger.LogError("LocalizationMgr: " + LANGUAGE_SOURCE_PATH + " not found; texts stay in English");
            return;
        }
        var source = LanguageSource.Parse(asset.Text);
        foreach (var problem in source.Problems) VeLogger.LogError("LocalizationMgr: " + LANGUAGE_SOURCE_PATH + ": " + problem);
        Languages.SetSource(source);
    }

    private void InitDirtyWordFilter()
    {
        if (GameRootMgr.Inst() == null)
        {
            // A tool or test without the app's start: read the lists at once.
            mDirtyWordFilter.Init(LoadText);
            return;
        }
        mDirtyWordFilter.Init(RequestText);
    }

    private static string? LoadText(string path) => GameRoot.GameContext.Current?.World.Assets.Load<TextAsset>(path)?.Text;

    private static void RequestText(string path, Action<string?> done)
    {
        bool answered = false;
        VeTools.RequestRes(path, Vector3.Zero, Quaternion.Identity, false, o =>
        {
            answered = true;
            done((o as TextAsset)?.Text);
        });
        // The resource module answers within the call; without one the engine's assets are read directly.
        if (!answered) done(LoadText(path));
    }
}
