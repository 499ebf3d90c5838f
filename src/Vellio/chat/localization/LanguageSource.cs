using System.Text;

namespace Localization;

/// <summary>
/// The terms of the interface and their translations, read from the tab-separated language source
/// that translators edit (its header comment states the format). A term is the English text the
/// code asks for; a missing or empty translation is the empty string, so callers fall back to the term.
/// </summary>
/// <remarks>Immutable once parsed; safe to read from any thread.</remarks>
public sealed class LanguageSource
{
    /// <summary>One language column: the stored name ("German"), its code ("de"), and whether players are offered it.</summary>
    public sealed record Language(string Name, string Code, bool Enabled);

    private const string TERM_HEADER = "Term";

    private readonly List<Language> mLanguages = [];
    private readonly List<int> mColumns = [];
    private readonly List<string> mTerms = [];
    private readonly Dictionary<string, string[]> mTranslations = new(StringComparer.Ordinal);
    private readonly List<string> mProblems = [];

    private LanguageSource()
    {
    }

    /// <summary>Every language column, in file order.</summary>
    public IReadOnlyList<Language> Languages => mLanguages;

    /// <summary>The names of the languages players may choose, in file order.</summary>
    public IReadOnlyList<string> EnabledLanguageNames => mLanguages.Where(l => l.Enabled).Select(l => l.Name).ToList();

    /// <summary>Every term, in file order, each once.</summary>
    public IReadOnlyList<string> Terms => mTerms;

    /// <summary>What was wrong with the text ("line 12: ..."); rows and cells in question were skipped or kept as noted.</summary>
    public IReadOnlyList<string> Problems => mProblems;

    public static LanguageSource Load(string path) => Parse(File.ReadAllText(path, Encoding.UTF8));

    /// <summary>Reads a language source. Never throws on bad content: it is reported in <see cref="Problems"/>.</summary>
    public static LanguageSource Parse(string text)
    {
        var source = new LanguageSource();
        source.Read(text ?? string.Empty);
        return source;
    }

    public bool HasTerm(string term) => mTranslations.ContainsKey(term);

    /// <summary>The language with this name or code (exact), or null.</summary>
    public Language? FindLanguage(string nameOrCode) =>
        mLanguages.FirstOrDefault(l => l.Name == nameOrCode) ?? mLanguages.FirstOrDefault(l => l.Code == nameOrCode);

    /// <summary>The translation of <paramref name="term"/> into a language given by name or code; "" when there is none.</summary>
    public string GetTranslation(string term, string language) =>
        TryGetTranslation(term, language, out var translation) ? translation : string.Empty;

    public bool TryGetTranslation(string term, string language, out string translation)
    {
        translation = string.Empty;
        if (term is null || !mTranslations.TryGetValue(term, out var row))
            return false;
        var found = FindLanguage(language);
        if (found is null)
            return false;
        translation = row[mLanguages.IndexOf(found)];
        return translation.Length > 0;
    }

    private void Read(string text)
    {
        var headerSeen = false;
        var lineNumber = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNumber++;
            // Editors on some systems add CR; a raw CR has no meaning inside a cell.
            var line = rawLine.EndsWith('\r') ? rawLine[..^1] : rawLine;
            if (line.Length == 0 || line[0] == '#')
                continue;
            var cells = line.Split('\t');
            if (!headerSeen)
            {
                headerSeen = true;
                ReadHeader(cells, lineNumber);
                continue;
            }
            ReadRow(cells, lineNumber);
        }
        if (!headerSeen)
            mProblems.Add("no header row");
    }

    private void ReadHeader(string[] cells, int lineNumber)
    {
        if (cells[0] != TERM_HEADER)
            mProblems.Add($"line {lineNumber}: the first column must be \"{TERM_HEADER}\"");
        for (var i = 1; i < cells.Length; i++)
        {
            var cell = cells[i];
            var enabled = !cell.StartsWith('-');
            var column = enabled ? cell : cell[1..];
            var colon = column.IndexOf(':');
            var code = colon > 0 ? column[..colon] : string.Empty;
            var name = colon > 0 ? column[(colon + 1)..] : string.Empty;
            if (code.Length == 0 || name.Length == 0)
            {
                mProblems.Add($"line {lineNumber}: column {i + 1} \"{cell}\" is not code:Name; ignored");
                continue;
            }
            if (mLanguages.Any(l => l.Name == name || l.Code == code))
            {
                mProblems.Add($"line {lineNumber}: language {code}:{name} appears twice; ignored");
                continue;
            }
            mLanguages.Add(new Language(name, code, enabled));
            mColumns.Add(i);
        }
    }

    private void ReadRow(string[] cells, int lineNumber)
    {
        var term = Unescape(cells[0], lineNumber);
        if (term.Length == 0)
        {
            mProblems.Add($"line {lineNumber}: empty term; row skipped");
            return;
        }
        if (mTranslations.ContainsKey(term))
        {
            mProblems.Add($"line {lineNumber}: term \"{term}\" appears again; the first row is kept");
            return;
        }
        var lastColumn = mColumns.Count == 0 ? 0 : mColumns[^1];
        if (cells.Length - 1 > lastColumn)
            mProblems.Add($"line {lineNumber}: {cells.Length} cells but {lastColumn + 1} columns; extra cells ignored");
        var row = new string[mLanguages.Count];
        for (var i = 0; i < row.Length; i++)
        {
            var column = mColumns[i];
            row[i] = column < cells.Length ? Unescape(cells[column], lineNumber) : string.Empty;
        }
        mTranslations.Add(term, row);
        mTerms.Add(term);
    }

    private string Unescape(string cell, int lineNumber)
    {
        if (!cell.Contains('\\'))
            return cell;
        var sb = new StringBuilder(cell.Length);
        for (var i = 0; i < cell.Length; i++)
        {
            var c = cell[i];
            if (c != '\\' || i + 1 == cell.Length)
            {
                sb.Append(c);
                continue;
            }
            var next = cell[++i];
            switch (next)
            {
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case '\\': sb.Append('\\'); break;
                case '#': sb.Append('#'); break;
                default:
                    // Keep it as written so nothing is lost, but tell the translator.
                    mProblems.Add($"line {lineNumber}: unknown escape \\{next}");
                    sb.Append('\\').Append(next);
                    break;
            }
        }
        return sb.ToString();
    }
}
