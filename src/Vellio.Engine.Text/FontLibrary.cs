/*
 * Maps characters to font faces, going from installed font files through ordered candidate lists
 * to one cached FontFace per character, role and weight. The FontLibrary constructor loads the
 * custom fonts, then indexes font files by name; faces for the known scripts are opened on first
 * use. FaceFor answers from its cache or calls FindFace, which tries GetRoleFace, OtherScriptFace
 * and SystemMatch in turn; role and script lookups end in LoadPath, which opens the files. Those
 * caches share the lock mSync, which a thread may take again while holding it, so the nested calls
 * do not deadlock. The library owns the faces it hands out until Dispose.
 */
using System.Collections.Concurrent;
using HarfBuzzSharp;
using SkiaSharp;

namespace Vellio.Engine.Text;

/// <summary>Which face a script asks for first.</summary>
public enum FontRole
{
    Latin,
    Arabic,
    Devanagari,
    CjkJapanese,
    CjkKorean,
    CjkSimplified,
    CjkTraditional,
    CjkHongKong,
    Symbols,
    Symbols2,
    Emoji,
    Fallback,
}

/// <summary>Han characters look different per region; the face follows the language.</summary>
public enum HanRegion
{
    Simplified,
    Traditional,
    HongKong,
    Japanese,
    Korean,
}

public sealed class FontOptions
{
    /// <summary>A font file or a directory of fonts tried before the system's (the "font path" setting).</summary>
    public string? FontPath { get; init; }
    /// <summary>Where to look for the known faces; defaults to the usual Debian font folders.</summary>
    public IReadOnlyList<string>? SearchDirectories { get; init; }
    /// <summary>Ask fontconfig (through Skia) for characters none of the known faces covers.</summary>
    public bool UseSystemFallback { get; init; } = true;
    /// <summary>Receives the once-per-script notes about missing fonts; defaults to standard error.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Order matters, because IndexDirectory keeps the first file of a given name: a font under
    /// /usr/share/fonts wins over a file of the same name in the home folders.
    /// </summary>
    public static IReadOnlyList<string> DefaultSearchDirectories()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dirs = new List<string> { "/usr/share/fonts", "/usr/local/share/fonts" };
        // Without a home folder, Path.Combine would yield relative paths, and the search would
        // then depend on the working directory.
        if (!string.IsNullOrEmpty(home))
        {
            dirs.Add(Path.Combine(home, ".local", "share", "fonts"));
            dirs.Add(Path.Combine(home, ".fonts"));
        }
        return dirs;
    }
}

/// <summary>
/// Finds the faces for each script, caches them, and picks a face per character.
/// fontconfig picks poorly for our languages (DejaVu for Arabic, the Japanese face for
/// simplified Chinese), so the common scripts go through an explicit map first.
/// </summary>
public sealed class FontLibrary : IDisposable
{
    /// <summary>
    /// File is a bare file name, looked up in mFiles, not a path. Index picks the face inside a
    /// collection, and Bold ends up as FontFace.IsRealBold.
    /// </summary>
    record struct Candidate(string File, int Index, bool Bold);

    /// <summary>
    /// Both arrays are in order of preference. An empty Bold array is allowed: GetRoleFace then
    /// takes the regular face. Description and DebianPackage serve only the note about a missing
    /// font.
    /// </summary>
    sealed record RoleInfo(string Description, string DebianPackage, Candidate[] Regular, Candidate[] Bold);

    /// <summary>
    /// This array, the bold one and s_cjkLastResort must stay above s_roles: static initializers
    /// run in textual order, and s_roles copies from them while it is being built.
    /// </summary>
    static readonly Candidate[] s_dejaVu = [new("DejaVuSans.ttf", 0, false)];
    static readonly Candidate[] s_dejaVuBold = [new("DejaVuSans-Bold.ttf", 0, true)];

    /// <summary>
    /// Lists the names one CJK face may be installed under, the shared collection first.
    /// Cjk("Regular", 2, "sc") gives face 2 of NotoSansCJK-Regular.ttc, then face 0 of
    /// NotoSansCJKsc-Regular.otf, then face 0 of NotoSansSC-Regular.otf; the index applies to the
    /// collection only, since the other files hold a single face.
    /// </summary>
    static Candidate[] Cjk(string weight, int index, string otfRegion) =>
    [
        new($"NotoSansCJK-{weight}.ttc", index, weight == "Bold"),
        new($"NotoSansCJK{otfRegion}-{weight}.otf", 0, weight == "Bold"),
        new($"NotoSans{otfRegion.ToUpperInvariant()}-{weight}.otf", 0, weight == "Bold"),
    ];

    /// <summary>
    /// Appended to the regular lists only. A bold request reaches these through the regular
    /// fallback in GetRoleFace, after the bold Noto files have been tried.
    /// </summary>
    static readonly Candidate[] s_cjkLastResort =
        [new("wqy-microhei.ttc", 0, false), new("wqy-zenhei.ttc", 0, false), new("DroidSansFallbackFull.ttf", 0, false)];

    // Faces of NotoSansCJK-*.ttc: 0 JP, 1 KR, 2 SC, 3 TC, 4 HK.
    static readonly Dictionary<FontRole, RoleInfo> s_roles = new()
    {
        [FontRole.Latin] = new("Latin, Cyrillic and Greek", "fonts-noto-core",
            [new("NotoSans-Regular.ttf", 0, false), .. s_dejaVu, new("LiberationSans-Regular.ttf", 0, false)],
            [new("NotoSans-Bold.ttf", 0, true), .. s_dejaVuBold, new("LiberationSans-Bold.ttf", 0, true)]),
        [FontRole.Arabic] = new("Arabic", "fonts-noto-core",
            [new("NotoSansArabic-Regular.ttf", 0, false), new("NotoNaskhArabic-Regular.ttf", 0, false), new("NotoKufiArabic-Regular.ttf", 0, false)],
            [new("NotoSansArabic-Bold.ttf", 0, true), new("NotoNaskhArabic-Bold.ttf", 0, true), new("NotoKufiArabic-Bold.ttf", 0, true)]),
        [FontRole.Devanagari] = new("Devanagari (Hindi)", "fonts-noto-core",
            [new("NotoSansDevanagari-Regular.ttf", 0, false), new("Lohit-Devanagari.ttf", 0, false), new("NotoSerifDevanagari-Regular.ttf", 0, false)],
            [new("NotoSansDevanagari-Bold.ttf", 0, true), new("NotoSerifDevanagari-Bold.ttf", 0, true)]),
        [FontRole.CjkJapanese] = new("Japanese", "fonts-noto-cjk", [.. Cjk("Regular", 0, "jp"), .. s_cjkLastResort], Cjk("Bold", 0, "jp")),
        [FontRole.CjkKorean] = new("Korean", "fonts-noto-cjk", [.. Cjk("Regular", 1, "kr"), .. s_cjkLastResort], Cjk("Bold", 1, "kr")),
        [FontRole.CjkSimplified] = new("Simplified Chinese", "fonts-noto-cjk", [.. Cjk("Regular", 2, "sc"), .. s_cjkLastResort], Cjk("Bold", 2, "sc")),
        [FontRole.CjkTraditional] = new("Traditional Chinese", "fonts-noto-cjk", [.. Cjk("Regular", 3, "tc"), .. s_cjkLastResort], Cjk("Bold", 3, "tc")),
        [FontRole.CjkHongKong] = new("Hong Kong Chinese", "fonts-noto-cjk", [.. Cjk("Regular", 4, "hk"), .. Cjk("Regular", 3, "tc"), .. s_cjkLastResort], [.. Cjk("Bold", 4, "hk"), .. Cjk("Bold", 3, "tc")]),
        [FontRole.Symbols] = new("symbols", "fonts-noto-core", [new("NotoSansSymbols-Regular.ttf", 0, false)], [new("NotoSansSymbols-Bold.ttf", 0, true)]),
        [FontRole.Symbols2] = new("more symbols", "fonts-noto-core", [new("NotoSansSymbols2-Regular.ttf", 0, false)], []),
        [FontRole.Emoji] = new("emoji", "fonts-noto-color-emoji", [new("NotoColorEmoji.ttf", 0, false)], []),
        [FontRole.Fallback] = new("general fallback", "fonts-dejavu-core", s_dejaVu, s_dejaVuBold),
    };

    // Scripts outside our language list still get a Noto face when one is installed.
    static readonly Dictionary<Script, string> s_otherScripts = new()
    {
        [Script.Hebrew] = "Hebrew", [Script.Thai] = "Thai", [Script.Bengali] = "Bengali", [Script.Tamil] = "Tamil",
        [Script.Telugu] = "Telugu", [Script.Gujarati] = "Gujarati", [Script.Gurmukhi] = "Gurmukhi",
        [Script.Kannada] = "Kannada", [Script.Malayalam] = "Malayalam", [Script.Oriya] = "Oriya",
        [Script.Armenian] = "Armenian", [Script.Georgian] = "Georgian", [Script.Ethiopic] = "Ethiopic",
        [Script.Khmer] = "Khmer", [Script.Lao] = "Lao", [Script.Myanmar] = "Myanmar", [Script.Sinhala] = "Sinhala",
        [Script.Tibetan] = "Tibetan", [Script.Syriac] = "Syriac", [Script.Thaana] = "Thaana",
    };

    /// <summary>
    /// FindFace walks these once the preferred role has failed. Emoji stands last so that a text or
    /// symbol face covering the character is taken before the colour one. The CJK roles are tried
    /// after this list.
    /// </summary>
    static readonly FontRole[] s_chainOrder =
    [
        FontRole.Latin, FontRole.Arabic, FontRole.Devanagari, FontRole.Symbols, FontRole.Symbols2, FontRole.Fallback, FontRole.Emoji,
    ];

    readonly FontOptions mOptions;
    readonly Action<string> mLog;
    readonly object mSync = new();
    /// <summary>
    /// Maps file name to full path, ignoring case. It is filled only during construction, so later
    /// reads need no lock.
    /// </summary>
    readonly Dictionary<string, string> mFiles = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// A null value records a file that could not be opened, so it is not tried again. The custom
    /// fonts, the roles and the other scripts all load through here and share one FontFace for the
    /// same path and index.
    /// </summary>
    readonly Dictionary<(string, int), FontFace?> mFaces = [];
    /// <summary>
    /// Null means that no candidate is installed. The bold entry may hold the same face as the
    /// regular one when there is no designed bold.
    /// </summary>
    readonly Dictionary<(FontRole, bool), FontFace?> mRoleFaces = [];
    readonly Dictionary<string, FontFace?> mOtherScriptFaces = new(StringComparer.Ordinal);
    readonly Dictionary<string, FontFace> mSystemFaces = new(StringComparer.Ordinal);
    /// <summary>
    /// Concurrent, so that repeated lookups, the common case when laying out text, do not take
    /// mSync.
    /// </summary>
    readonly ConcurrentDictionary<(int, FontRole, bool), FontFace> mCharFaces = new();
    readonly HashSet<string> mLogged = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled only by the constructor, in ordinal path order. The first entry is the one Primary
    /// returns.
    /// </summary>
    readonly List<FontFace> mCustomRegular = [];
    readonly List<FontFace> mCustomBold = [];
    bool mDisposed;

    public FontLibrary(FontOptions? options = null)
    {
        mOptions = options ?? new FontOptions();
        mLog = mOptions.Log ?? (m => Console.Error.WriteLine(m));
        // Must run before the system folders are indexed: the first file of a name wins, so a
        // NotoSans-Regular.ttf in the custom folder replaces the installed one.
        LoadCustomFonts();
        foreach (var dir in mOptions.SearchDirectories ?? FontOptions.DefaultSearchDirectories())
            IndexDirectory(dir);
    }

    /// <summary>Font files found, by file name.</summary>
    public int IndexedFileCount => mFiles.Count;

    /// <summary>The face a role resolves to, or null when no candidate file is installed.</summary>
    public FontFace? GetRoleFace(FontRole role, bool bold)
    {
        lock (mSync)
        {
            ObjectDisposedException.ThrowIf(mDisposed, this);
            if (mRoleFaces.TryGetValue((role, bold), out var cached))
                return cached;
            var info = s_roles[role];
            FontFace? face = null;
            if (bold)
                face = FirstInstalled(info.Bold);
            // Reached for regular requests and for bold ones with no bold file. The face then has
            // IsRealBold false, which lets a caller tell it from a designed bold.
            face ??= FirstInstalled(info.Regular);
            // A miss is stored too, so the candidate list is walked once per role and weight.
            // Fonts installed later are not noticed by this instance.
            mRoleFaces[(role, bold)] = face;
            if (face == null && !bold)
                LogOnce(role.ToString(), $"No font for {info.Description} text was found; install the Debian package {info.DebianPackage} to show it.");
            return face;
        }
    }

    /// <summary>The face labels start from: the custom font when one is set, else the Latin face.</summary>
    public FontFace Primary(bool bold)
    {
        // Testing the regular list is enough after this choice, because LoadCustomFonts copies the
        // bold fonts into it when no regular one was loaded.
        var custom = bold && mCustomBold.Count > 0 ? mCustomBold : mCustomRegular;
        if (custom.Count > 0)
            return custom[0];
        return GetRoleFace(FontRole.Latin, bold) ?? GetRoleFace(FontRole.Fallback, bold) ?? SystemDefault();
    }

    /// <summary>
    /// The region matters for Han only; kana, Hangul and Bopomofo name their role by themselves.
    /// Scripts without a role, such as Thai, also answer Latin, and FindFace then reaches their
    /// Noto face through OtherScriptFace when the Latin face lacks the glyph.
    /// </summary>
    public static FontRole RoleFor(Script script, HanRegion region)
    {
        if (script == Script.Arabic)
            return FontRole.Arabic;
        if (script == Script.Devanagari)
            return FontRole.Devanagari;
        if (script == Script.Hiragana || script == Script.Katakana)
            return FontRole.CjkJapanese;
        if (script == Script.Hangul)
            return FontRole.CjkKorean;
        if (script == Script.Bopomofo)
            return FontRole.CjkTraditional;
        if (script == Script.Han)
        {
            return region switch
            {
                HanRegion.Japanese => FontRole.CjkJapanese,
                HanRegion.Korean => FontRole.CjkKorean,
                HanRegion.Traditional => FontRole.CjkTraditional,
                HanRegion.HongKong => FontRole.CjkHongKong,
                _ => FontRole.CjkSimplified,
            };
        }
        return FontRole.Latin;
    }

    /// <summary>Reads a BCP 47 tag or one of the app's language names.</summary>
    public static HanRegion? RegionFromLanguage(string? language)
    {
        // Null means that the language says nothing about Han shapes, as with "en-US" or blank
        // input; the caller has to choose a region then.
        if (string.IsNullOrWhiteSpace(language))
            return null;
        // Brings the spellings to one form: "zh_TW" becomes "zh-tw" and yields Traditional. Hong
        // Kong and Macau are tested before "hant", so "zh-Hant-HK" yields HongKong, and a plain
        // "zh" ends as Simplified.
        var l = language.Trim().Replace('_', '-').ToLowerInvariant();
        return l switch
        {
            "japanese" or "ja" => HanRegion.Japanese,
            "korean" or "ko" => HanRegion.Korean,
            "chinesesimplified" => HanRegion.Simplified,
            "chinesetraditional" => HanRegion.Traditional,
            _ when l.StartsWith("ja-", StringComparison.Ordinal) => HanRegion.Japanese,
            _ when l.StartsWith("ko-", StringComparison.Ordinal) => HanRegion.Korean,
            _ when l.StartsWith("zh", StringComparison.Ordinal) =>
                l.Contains("hk", StringComparison.Ordinal) || l.Contains("mo", StringComparison.Ordinal) ? HanRegion.HongKong
                : l.Contains("hant", StringComparison.Ordinal) || l.Contains("tw", StringComparison.Ordinal) ? HanRegion.Traditional
                : HanRegion.Simplified,
            _ => null,
        };
    }

    /// <summary>
    /// The face to draw one character with: the custom fonts, then the script's own face, then
    /// the others in a fixed order, then whatever fontconfig offers.
    /// </summary>
    public FontFace FaceFor(int codepoint, FontRole preferred, bool bold)
    {
        // The preferred role is part of the key because one Han character can resolve to different
        // faces under CjkJapanese and CjkSimplified. Two threads may both miss and search; the
        // later write simply replaces the earlier one.
        if (mCharFaces.TryGetValue((codepoint, preferred, bold), out var hit))
            return hit;
        var face = FindFace(codepoint, preferred, bold);
        mCharFaces[(codepoint, preferred, bold)] = face;
        return face;
    }

    /// <summary>A Noto face for scripts outside the main map, when installed.</summary>
    internal FontFace? OtherScriptFace(Script script, bool bold)
    {
        if (!s_otherScripts.TryGetValue(script, out var name))
            return null;
        var key = name + (bold ? "-Bold" : "-Regular");
        lock (mSync)
        {
            if (mOtherScriptFaces.TryGetValue(key, out var f))
                return f;
            // A bold request settles for the regular sans and then the serif file, so the Bold and
            // Regular keys may hold the same face. A script with none of these files is remembered
            // as null.
            f = (bold ? Load($"NotoSans{name}-Bold.ttf", 0, true) : null)
                ?? Load($"NotoSans{name}-Regular.ttf", 0, false)
                ?? Load($"NotoSerif{name}-Regular.ttf", 0, false);
            mOtherScriptFaces[key] = f;
            return f;
        }
    }

    /// <summary>
    /// Returns the first face that has a glyph for the character. The steps run from most to least
    /// specific, so moving one changes which font wins for characters that several fonts cover.
    /// </summary>
    FontFace FindFace(int cp, FontRole preferred, bool bold)
    {
        foreach (var f in bold && mCustomBold.Count > 0 ? mCustomBold : mCustomRegular)
            if (f.HasGlyph(cp))
                return f;

        // Kept for the last line as well: if no face covers the character, the preferred one still
        // draws it.
        var own = GetRoleFace(preferred, bold);
        if (own != null && own.HasGlyph(cp))
            return own;

        // Pictographs look right only in the emoji font, though DejaVu and the symbol fonts draw some in outline.
        if (IsEmojiPresentation(cp))
        {
            var emoji = GetRoleFace(FontRole.Emoji, false);
            if (emoji != null && emoji.HasGlyph(cp))
                return emoji;
        }

        // The script is read from the character itself rather than from the role, since RoleFor
        // folds many scripts into Latin.
        var script = UnicodeFunctions.Default.GetScript(cp);
        var other = OtherScriptFace(script, bold);
        if (other != null && other.HasGlyph(cp))
            return other;

        foreach (var role in s_chainOrder)
        {
            var f = GetRoleFace(role, bold);
            if (f != null && f.HasGlyph(cp))
                return f;
        }
        // Han outside its expected role (a Chinese word in a Latin label): any CJK face will do.
        foreach (var role in (ReadOnlySpan<FontRole>)[FontRole.CjkSimplified, FontRole.CjkJapanese, FontRole.CjkKorean, FontRole.CjkTraditional])
        {
            var f = GetRoleFace(role, bold);
            if (f != null && f.HasGlyph(cp))
                return f;
        }
        if (mOptions.UseSystemFallback)
        {
            var sys = SystemMatch(cp, bold);
            if (sys != null)
                return sys;
        }
        // Nothing covers the character. The caller still gets a face, never null, and that face
        // has no glyph for it.
        return own ?? Primary(bold);
    }

    /// <summary>The colour emoji face: its spaces and digits are far wider than text ones, so text does not borrow them.</summary>
    public bool IsEmojiFace(FontFace face)
    {
        lock (mSync)
            return mRoleFaces.TryGetValue((FontRole.Emoji, false), out var e) && e == face;
    }

    /// <summary>
    /// 0x1F600 is inside the range and goes to the emoji face early; 0x2764 is below it, so the
    /// text and symbol faces are asked first.
    /// </summary>
    static bool IsEmojiPresentation(int cp) => cp is >= 0x1F000 and <= 0x1FAFF or >= 0x1F1E6 and <= 0x1F1FF;

    FontFace? SystemMatch(int cp, bool bold)
    {
        SKTypeface? tf;
        // A failure inside the match counts as no match, so FindFace goes on to its last resort
        // instead of failing the text.
        try
        {
            tf = SKFontManager.Default.MatchCharacter(null, bold ? SKFontStyle.Bold : SKFontStyle.Normal, null, cp);
        }
        catch (Exception)
        {
            return null;
        }
        if (tf == null)
            return null;
        // Characters matched to the same family, weight and slant share one FontFace, so the font
        // data is not copied again for each character.
        var key = $"{tf.FamilyName}|{tf.FontWeight}|{tf.FontSlant}";
        lock (mSync)
        {
            // The key does not include the character, so a cached face may lack this one and the
            // glyph has to be checked again.
            if (mSystemFaces.TryGetValue(key, out var known))
            {
                tf.Dispose();
                return known.HasGlyph(cp) ? known : null;
            }
            // Both conditions are needed: a bold request answered with a weight of 400 is marked
            // as not really bold.
            var face = FromTypeface(tf, "fontconfig:" + tf.FamilyName, bold && tf.FontWeight >= 600);
            if (face == null)
                return null;
            mSystemFaces[key] = face;
            return face.HasGlyph(cp) ? face : null;
        }
    }

    /// <summary>
    /// Last step of Primary when neither the Latin nor the fallback role has a file. It never
    /// returns null: with no readable default typeface it throws InvalidOperationException.
    /// </summary>
    FontFace SystemDefault()
    {
        lock (mSync)
        {
            if (mSystemFaces.TryGetValue("", out var f))
                return f;
            LogOnce("any", "No usable font file was found; text falls back to the system default typeface. Install fonts-noto-core.");
            var face = FromTypeface(SKTypeface.Default, "default", false)
                ?? throw new InvalidOperationException("No font is available on this system.");
            mSystemFaces[""] = face;
            return face;
        }
    }

    /// <summary>
    /// A matched typeface comes without a file path, so its data is copied into memory for
    /// HarfBuzz, with the index of the face inside it. Returns null when the typeface exposes no
    /// data. The new FontFace takes over the typeface and the blob and disposes both.
    /// </summary>
    static FontFace? FromTypeface(SKTypeface tf, string source, bool realBold)
    {
        using var asset = tf.OpenStream(out var index);
        if (asset == null || asset.Length <= 0)
            return null;
        var bytes = new byte[asset.Length];
        asset.Read(bytes, bytes.Length);
        var blob = Blob.FromStream(new MemoryStream(bytes));
        blob.MakeImmutable();
        return new FontFace(source, index, tf, blob, realBold);
    }

    /// <summary>
    /// Takes the first candidate that opens, not merely the first one found, so an unreadable file
    /// gives way to the next name.
    /// </summary>
    FontFace? FirstInstalled(Candidate[] candidates)
    {
        foreach (var c in candidates)
        {
            var f = Load(c.File, c.Index, c.Bold);
            if (f != null)
                return f;
        }
        return null;
    }

    FontFace? Load(string fileName, int index, bool realBold)
    {
        if (!mFiles.TryGetValue(fileName, out var path))
            return null;
        return LoadPath(path, index, realBold);
    }

    /// <summary>
    /// Skia and HarfBuzz each open the same file at the same index, so that glyph ids from shaping
    /// match those being drawn. The realBold flag counts only on the first load of a path and
    /// index; later calls get the cached face as it is.
    /// </summary>
    FontFace? LoadPath(string path, int index, bool realBold)
    {
        lock (mSync)
        {
            if (mFaces.TryGetValue((path, index), out var f))
                return f;
            f = null;
            try
            {
                var tf = SKTypeface.FromFile(path, index);
                if (tf != null)
                {
                    var blob = Blob.FromFile(path);
                    blob.MakeImmutable();
                    f = new FontFace(path, index, tf, blob, realBold);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                LogOnce(path, $"Font file {path} could not be read: {e.Message}");
            }
            // Also reached with null, after a caught read error or when Skia returns no typeface.
            mFaces[(path, index)] = f;
            return f;
        }
    }

    void LoadCustomFonts()
    {
        var p = mOptions.FontPath;
        if (string.IsNullOrWhiteSpace(p))
            return;
        IEnumerable<string> files;
        if (File.Exists(p))
            files = [p];
        else if (Directory.Exists(p))
        {
            // Enumeration order is not guaranteed, so sorting keeps the choice of the primary
            // custom font stable between runs.
            files = Directory.EnumerateFiles(p, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true })
                .Where(IsFontFile).Order(StringComparer.Ordinal);
            // Files in the custom folder also stand in for the known ones of the same name.
            IndexDirectory(p);
        }
        else
        {
            LogOnce("custom", $"The font path {p} does not exist; using the system fonts.");
            return;
        }
        foreach (var file in files)
        {
            // Weight is judged by file name alone: "Sample-SemiBold.ttf" counts as bold. Index 0
            // means that only the first face of a custom collection is used.
            var bold = Path.GetFileName(file).Contains("Bold", StringComparison.OrdinalIgnoreCase);
            var face = LoadPath(file, 0, bold);
            if (face != null)
                (bold ? mCustomBold : mCustomRegular).Add(face);
        }
        // With bold files only, regular text uses them too; otherwise Primary and FindFace would
        // ignore the custom fonts for it.
        if (mCustomRegular.Count == 0 && mCustomBold.Count > 0)
            mCustomRegular.AddRange(mCustomBold);
    }

    /// <summary>
    /// Adds font files without replacing names already present, so the order of calls sets the
    /// precedence. A missing folder is skipped silently, as the default ones need not exist.
    /// </summary>
    void IndexDirectory(string dir)
    {
        if (!Directory.Exists(dir))
            return;
        var opts = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, MaxRecursionDepth = 8 };
        foreach (var file in Directory.EnumerateFiles(dir, "*", opts))
            if (IsFontFile(file))
                mFiles.TryAdd(Path.GetFileName(file), file);
    }

    static bool IsFontFile(string path)
    {
        var ext = Path.GetExtension(path);
        return ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)
            || ext.Equals(".ttc", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otc", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The set has its own lock, and the callback runs after it is released. GetRoleFace, LoadPath
    /// and SystemDefault still hold mSync at that point, so a slow Log callback delays other
    /// lookups.
    /// </summary>
    void LogOnce(string key, string message)
    {
        lock (mLogged)
            if (!mLogged.Add(key))
                return;
        mLog(message);
    }

    public void Dispose()
    {
        lock (mSync)
        {
            if (mDisposed)
                return;
            mDisposed = true;
            // Role, custom and other-script faces are all created by LoadPath and so sit in
            // mFaces; together with mSystemFaces this reaches them all. Faces already handed out
            // become unusable here.
            var all = new HashSet<FontFace>();
            foreach (var f in mFaces.Values)
                if (f != null)
                    all.Add(f);
            foreach (var f in mSystemFaces.Values)
                all.Add(f);
            foreach (var f in all)
                f.Dispose();
            mFaces.Clear();
            mRoleFaces.Clear();
            mSystemFaces.Clear();
            mCharFaces.Clear();
        }
    }
}
