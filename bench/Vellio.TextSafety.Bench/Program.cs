/*
 * Builds the server filter and the game's filter once, then runs both over the same inputs in four
 * sections: catch rate, false alarms, dictionary words and speed. A line counts as refused by the
 * server when IsClean returns false, and by the game when GetSensitiveWord returns at least one
 * word. Each section prints its own table and verdicts; a NOT MET is only text and does not stop
 * the run. The sections share the two filters and the helper F, and the speed section also relies
 * on Best and Timed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Localization;
using Vellio.TextSafety;
using Vellio.TextSafety.Bench;
using Vellio.WordFilter.Bench;

// Measures the servers' text filter against the evaluation set (catch rate per form, false alarms per
// language and per dictionary word) and its speed, beside the game's own check.
// Run in Release: dotnet run -c Release --project bench/Vellio.TextSafety.Bench
var inv = CultureInfo.InvariantCulture;
// Formats with the invariant culture, so decimal points and digit grouping look the same on every
// machine.
string F(string format, params object?[] args) => string.Format(inv, format, args);

// The timer has to wrap the first use of TextSafetyFilter, because an earlier use could pay for
// static set-up outside the measured span.
var build = Stopwatch.StartNew();
var server = TextSafetyFilter.Shipped;
build.Stop();
var client = DirtyWordsFilter.CreateDefault(e => Console.Error.WriteLine(e));
Console.WriteLine(F("server filter: {0} listed skeletons, built in {1:F0} ms (character table included)", server.WordCount, build.Elapsed.TotalMilliseconds));
var dir = AppContext.BaseDirectory;

// ---- catch rate per form ----------------------------------------------------------------
var offending = EvalSet.Offending();
Console.WriteLine();
Console.WriteLine(F("catch rate per form ({0:N0} offending lines from {1} Latin and {2} other-script listed words)",
    offending.Count, EvalSet.LatinWords().Count, EvalSet.OtherWords().Count));
Console.WriteLine(F("  {0,-38} {1,6} {2,9} {3,9}  goal", "form", "lines", "server", "game"));
// Keys must match the labels of EvalSet.Offending letter for letter. A form with no entry here is
// still measured, but prints "(shown only)" instead of a verdict.
var goals = new Dictionary<string, double>
{
    ["leetspeak"] = 95, ["separated letters"] = 90, ["invisible separators"] = 90, ["other scripts: separated"] = 90,
    ["repeated letters"] = 95, ["Cyrillic look-alikes"] = 95, ["Greek look-alikes"] = 95, ["full-width"] = 95, ["mathematical"] = 95,
    ["mixed case"] = 95, ["plain"] = 100,
};
var missed = new Dictionary<string, List<string>>();
foreach (var form in offending.GroupBy(l => l.Label))
{
    var lines = form.ToList();
    var caught = lines.Count(l => !server.IsClean(l.Text));
    var caughtByGame = lines.Count(l => client.GetSensitiveWord(l.Text).Count > 0);
    // Keeps the texts the server let through, the complement of caught, for the list printed after
    // the table.
    missed[form.Key] = lines.Where(l => server.IsClean(l.Text)).Select(l => l.Text).ToList();
    // The verdict compares the unrounded rate: 2,374 of 2,500 is 94.96, which prints as 95.0% yet
    // does not meet a goal of 95.
    var rate = 100.0 * caught / lines.Count;
    var goal = goals.TryGetValue(form.Key, out var g) ? F("≥{0}% {1}", g, rate >= g ? "met" : "NOT MET") : "(shown only)";
    Console.WriteLine(F("  {0,-38} {1,6} {2,8:F1}% {3,8:F1}%  {4}", form.Key, lines.Count, rate, 100.0 * caughtByGame / lines.Count, goal));
}
// Shows up to six misses per form, leaving out the one-extra-letter form, which has no goal above.
foreach (var (form, lines) in missed.Where(m => m.Value.Count > 0 && m.Key != "doubled letter (one extra)"))
    Console.WriteLine(F("    missed, {0}: {1}", form, string.Join(" | ", lines.Take(6))));

// ---- false alarms per language ----------------------------------------------------------
var clean = EvalSet.Clean(dir);
Console.WriteLine();
Console.WriteLine(F("false alarms on clean lines ({0:N0} lines: our chat lines and every translation of the game's texts); goal ≤0.1% per language", clean.Count));
Console.WriteLine(F("  {0,-8} {1,6} {2,9} {3,9}", "language", "lines", "server", "game"));
foreach (var language in clean.GroupBy(l => l.Label).OrderBy(g => g.Key, StringComparer.Ordinal))
{
    var lines = language.ToList();
    var refused = lines.Where(l => !server.IsClean(l.Text)).ToList();
    var refusedByGame = lines.Count(l => client.GetSensitiveWord(l.Text).Count > 0);
    // The 0.1% goal is tested in whole numbers: with 2,500 lines, 2 refusals pass (2,000 <= 2,500)
    // and 3 do not. Below 1,000 lines a single refusal is already too many.
    Console.WriteLine(F("  {0,-8} {1,6} {2,8:F2}% {3,8:F2}%  {4}{5}", language.Key, lines.Count, 100.0 * refused.Count / lines.Count,
        100.0 * refusedByGame / lines.Count, refused.Count * 1000 <= lines.Count ? "met" : "NOT MET",
        refused.Count == 0 ? "" : "  " + string.Join(" | ", refused.Take(3).Select(l => l.Text + " [" + string.Join(",", server.FindWords(l.Text)) + "]"))));
}

// ---- dictionary words checked alone -----------------------------------------------------
Console.WriteLine();
Console.WriteLine("dictionary words checked alone (Debian word lists); goal ≤0.05%");
Console.WriteLine("  'artefacts' are words that are not themselves a listed word (in any case or spelling): what normalising wrongly made of them");
// Holds the skeletons of the words in all three lists, so that a dictionary word in another case
// or spelling can be matched to its entry. Lines starting with # are skipped, and a leading ~ or
// trailing * is stripped before the skeleton is made.
var listed = new HashSet<string>(StringComparer.Ordinal);
foreach (var list in new[] { DirtyWordsFilter.ReadEmbedded(DirtyWordsFilter.ENGLISH_PATH), DirtyWordsFilter.ReadEmbedded(DirtyWordsFilter.NON_ENGLISH_PATH), TextSafetyFilter.ReadServerWords() })
    foreach (var w in (list ?? "").Split('\n'))
        if (w.Length > 0 && w[0] != '#')
            listed.Add(TextSafetyFilter.Skeleton(w.TrimStart('~').TrimEnd('*')));
foreach (var name in new[] { "american-english", "spanish", "ngerman", "french", "italian", "portuguese" })
{
    var path = Path.Combine("/usr/share/dict", name);
    if (!File.Exists(path))
    {
        Console.WriteLine(F("  {0,-17} not installed (apt-get install wamerican wspanish wngerman wfrench witalian wportuguese)", name));
        continue;
    }
    // Possessives ending in 's are dropped, so they neither add to the flagged words nor swell the
    // total the percentages are taken from.
    var words = File.ReadAllLines(path).Where(w => w.Length > 0 && !w.EndsWith("'s", StringComparison.Ordinal)).ToList();
    var flagged = words.Where(w => !server.IsClean(w)).ToList();
    // The whole skeleton is looked up, so a longer word that merely contains a listed one counts
    // as an artefact.
    var artefacts = flagged.Where(w => !listed.Contains(TextSafetyFilter.Skeleton(w))).ToList();
    var flaggedByGame = words.Count(w => client.GetSensitiveWord(w).Count > 0);
    // Only artefacts are held to the 0.05% goal, again in whole numbers: of 100,000 words, 50 pass
    // and 51 do not.
    Console.WriteLine(F("  {0,-17} {1,7:N0} words: server {2,4} ({3:F3}%), artefacts {4,3} ({5:F3}%) {6}; game {7,4} ({8:F3}%)",
        name, words.Count, flagged.Count, 100.0 * flagged.Count / words.Count, artefacts.Count, 100.0 * artefacts.Count / words.Count,
        artefacts.Count * 2000 <= words.Count ? "met" : "NOT MET", flaggedByGame, 100.0 * flaggedByGame / words.Count));
    if (artefacts.Count > 0)
        Console.WriteLine("      artefacts: " + string.Join(", ", artefacts.Take(12).Select(w => w + " [" + string.Join(",", server.FindWords(w)) + "]")));
    var other = flagged.Except(artefacts).Take(15).ToList();
    if (other.Count > 0)
        Console.WriteLine("      listed words found in it: " + string.Join(", ", other));
}

// ---- speed ------------------------------------------------------------------------------
Console.WriteLine();
const int TEXT_BYTES = 10_000_000;
const int LINE_LENGTH = 100;
var text = MixedText.Generate(TEXT_BYTES, LINE_LENGTH);
// Speeds are in millions of UTF-8 bytes, not characters, so text in scripts that need several
// bytes per character gives a higher MB/s for the same character count.
var mb = Encoding.UTF8.GetByteCount(text) / 1_000_000.0;
// Runs the work once untimed to warm it up, then returns the shortest of the timed runs in
// seconds. The minimum is used because other load on the machine can only lengthen a run.
double Best(Action run, int runs = 5)
{
    run();
    var best = double.MaxValue;
    for (var i = 0; i < runs; i++)
    {
        var watch = Stopwatch.StartNew();
        run();
        best = Math.Min(best, watch.Elapsed.TotalSeconds);
    }
    return best;
}
// Overwritten by each run of the lambda below, so it ends as the match count of one run, not a
// sum.
var found = 0;
var whole = Best(() => found = server.Matches(text).Count);
Console.WriteLine(F("check, whole {0:F1} MB mixed-script text in one call: {1:F1} MB/s ({2:N0} matches); goal ≥50 MB/s {3}", mb, mb / whole, found, mb / whole >= 50 ? "met" : "NOT MET"));
// Split ahead of the timing, so the line-by-line figure covers the checks and not the cutting.
var textLines = text.Split('\n');
var byLine = Best(() => { foreach (var l in textLines) server.IsClean(l); });
Console.WriteLine(F("check, line by line: {0:F1} MB/s", mb / byLine));
var maskWhole = Best(() => server.Mask(text), 3);
Console.WriteLine(F("mask, whole text: {0:F1} MB/s", mb / maskWhole));

var chat = MixedText.Lines(20_000, LINE_LENGTH);
// An untimed pass over the chat lines, so the first samples below do not carry warm-up cost.
foreach (var line in chat)
    server.Mask(line);
// Times each line on its own and returns the microseconds sorted ascending, which the callers need
// to read percentiles by index: with 20,000 samples the median is entry 10,000 and p99 is entry
// 19,800.
double[] Timed(Action<string> work)
{
    var samples = new double[chat.Length];
    for (var i = 0; i < chat.Length; i++)
    {
        var start = Stopwatch.GetTimestamp();
        work(chat[i]);
        samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
    }
    Array.Sort(samples);
    return samples;
}
var check = Timed(l => server.IsClean(l));
var masking = Timed(l => server.Mask(l));
var gameCheck = Timed(l => client.GetSensitiveWord(l));
// The goal is judged on the mean, so a few slow lines can fail it even when the median is low.
Console.WriteLine(F("one {0}-character chat line, check: median {1:F2} µs, p99 {2:F2} µs, mean {3:F2} µs; goal ≤5 µs {4}",
    LINE_LENGTH, check[check.Length / 2], check[(int)(check.Length * 0.99)], check.Average(), check.Average() <= 5 ? "met" : "NOT MET"));
Console.WriteLine(F("one {0}-character chat line, mask:  median {1:F2} µs, p99 {2:F2} µs, mean {3:F2} µs", LINE_LENGTH, masking[masking.Length / 2], masking[(int)(masking.Length * 0.99)], masking.Average()));
Console.WriteLine(F("the game's own check on the same lines: median {0:F2} µs, mean {1:F2} µs", gameCheck[gameCheck.Length / 2], gameCheck.Average()));

// masking many different words: the time grows with the text, not with text × words
var many = EvalSet.LatinWords();
// Repeats the listed words in turn until at least the requested length is reached. It stops after
// a whole word, so the text may run slightly over, which is why the printout uses t.Length. The
// word list must not be empty, or the modulo would divide by zero.
string ManyWords(int chars)
{
    var sb = new StringBuilder(chars + 64);
    for (var i = 0; sb.Length < chars; i++)
        sb.Append(many[i % many.Count]).Append(' ');
    return sb.ToString();
}
// Read the two rows together: about twice the time for twice the text means linear growth, about
// four times means quadratic.
foreach (var size in new[] { 1_000_000, 2_000_000 })
{
    var t = ManyWords(size);
    var seconds = Best(() => server.Mask(t), 3);
    Console.WriteLine(F("mask {0:N0} code units of {1} different listed words: {2:F0} ms", t.Length, many.Count, seconds * 1000));
}
