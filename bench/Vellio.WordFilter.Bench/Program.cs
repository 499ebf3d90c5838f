/*
 * Times one shared DirtyWordsFilter and prints the results to the console. After the build it
 * scans a large generated text, first in one call and then line by line, so both rates rest on the
 * same input. A separate set of fixed-length lines then gives per-call latency, allocation and
 * masking cost. Untimed calls precede the first scan and the latency samples, which keeps
 * first-call costs such as JIT compilation out of them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Localization;
using Vellio.WordFilter.Bench;

// Measures the shipped word filter: throughput on a large mixed-script text and the cost of
// checking one chat line. Run in Release: dotnet run -c Release --project bench/Vellio.WordFilter.Bench
var inv = CultureInfo.InvariantCulture;
const int TEXT_BYTES = 10_000_000;
const int LINE_LENGTH = 100;
const int LINE_COUNT = 20_000;

var build = Stopwatch.StartNew();
var filter = DirtyWordsFilter.CreateDefault(e => Console.Error.WriteLine(e));
build.Stop();
Console.WriteLine(string.Format(inv, "build from embedded lists: {0:F1} ms", build.Elapsed.TotalMilliseconds));

var text = MixedText.Generate(TEXT_BYTES, LINE_LENGTH);
var mb = Encoding.UTF8.GetByteCount(text) / 1_000_000.0;
Console.WriteLine(string.Format(inv, "text: {0:F2} MB UTF-8, {1:N0} code units, {2:N0} lines", mb, text.Length, text.Count(c => c == '\n')));

// Whole text in one call.
filter.GetSensitiveWord(text);
// The fastest run is kept because other work on the machine can only add time.
var best = double.MaxValue;
var found = 0;
for (var run = 0; run < 5; run++)
{
    var watch = Stopwatch.StartNew();
    found = filter.GetSensitiveWord(text).Count;
    best = Math.Min(best, watch.Elapsed.TotalSeconds);
}
Console.WriteLine(string.Format(inv, "one call on the whole text: {0:F1} MB/s (best of 5: {1:F1} ms, {2} distinct words)", mb / best, best * 1000, found));

// The same text as chat lines, one call each.
var lines = text.Split('\n');
// Starts over, since best still holds the whole-text time; refused is cleared in each run so that
// it counts one pass, not five.
best = double.MaxValue;
var refused = 0;
for (var run = 0; run < 5; run++)
{
    refused = 0;
    var watch = Stopwatch.StartNew();
    foreach (var line in lines)
        if (filter.GetSensitiveWord(line).Count > 0)
            refused++;
    best = Math.Min(best, watch.Elapsed.TotalSeconds);
}
// The text ends in a newline, so Split adds an empty last entry and this total is one above the
// line count printed earlier.
Console.WriteLine(string.Format(inv, "line by line: {0:F1} MB/s ({1:N0} of {2:N0} lines refused)", mb / best, refused, lines.Length));

// One 100-character chat line: time per check, from many single timings.
var chat = MixedText.Lines(LINE_COUNT, LINE_LENGTH);
foreach (var line in chat)
    filter.GetSensitiveWord(line);
var samples = new double[chat.Length];
// Read after samples is allocated and again before sorting and printing, so the difference covers
// just the timed loop on this thread.
var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
for (var i = 0; i < chat.Length; i++)
{
    var start = Stopwatch.GetTimestamp();
    filter.GetSensitiveWord(chat[i]);
    samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
}
var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
// Sorting lets percentiles be read by index: of 20,000 samples, the median is at 10,000 and p99 at
// 19,800.
Array.Sort(samples);
Console.WriteLine(string.Format(inv,
    "one {0}-character chat line: median {1:F2} µs, p99 {2:F2} µs, max {3:F2} µs, mean {4:F2} µs, {5:F0} bytes allocated per check ({6:N0} lines)",
    LINE_LENGTH, samples[samples.Length / 2], samples[(int)(samples.Length * 0.99)], samples[^1], samples.Average(),
    (double)allocated / chat.Length, chat.Length));

var mask = Stopwatch.StartNew();
foreach (var line in chat)
    filter.ReplaceSensitiveWord(line, DIRTY_WORD_MATCH_TYPE.MinMatch, "*");
Console.WriteLine(string.Format(inv, "masking one chat line: mean {0:F2} µs", mask.Elapsed.TotalMicroseconds / chat.Length));
