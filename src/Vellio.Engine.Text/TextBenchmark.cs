/*
 * Times layout alone, then layout with drawing at two scales, for one label per script, and last a
 * repeated draw served from the cache. Run builds a private engine whose caches hold one entry
 * each and passes each job to Time, which returns the mean microseconds per call. Suffix varies
 * the text from call to call, so that the layout cache does not answer in place of the work being
 * measured.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vellio.Engine.Text;

/// <summary>Measures the cost of one 40-character label per script: layout (shaping) alone, and layout + raster.</summary>
public static class TextBenchmark
{
    static readonly (string Name, string Text)[] s_labels =
    [
        ("Latin", "Welcome back! Tap here to join the party"),
        ("Cyrillic", "Добро пожаловать! Нажмите, чтобы войти!!"),
        ("Arabic", "مرحبا بعودتك! اضغط هنا للانضمام إلى الحفلة"),
        ("Devanagari", "वापसी पर स्वागत है! पार्टी में शामिल होने"),
        ("Chinese", "欢迎回来！点击这里加入派对，和朋友们一起玩游戏吧，快来看看今天有什么新活动"),
        ("Rich", "<b>Golds</b> <color=#FFD700>+30</color> <sprite=3> <link=GetGolds>get more</link>!"),
    ];

    public static void Run(TextWriter output, int iterations = 2000)
    {
        using var engine = new TextEngine(new FontOptions { Log = _ => { } }, new TextCacheOptions { MaxLayouts = 1, MaxRendered = 1 });
        var style = new TextStyle { FontSize = 20 };
        // One untimed pass over everything first, so tiered compilation has settled before any row is timed.
        var warm = Stopwatch.StartNew();
        // The clock is checked only between passes, so each label is run at least once and the
        // last pass always completes.
        while (warm.ElapsedMilliseconds < 1500)
            foreach (var (_, text) in s_labels)
                TextEngine.Render(engine.Layout(text + Suffix((int)warm.ElapsedMilliseconds), style, 400), 2f);
        output.WriteLine("label        chars   layout µs   layout+raster@1x µs   @2x µs");
        foreach (var (name, text) in s_labels)
        {
            var layoutUs = Time(iterations, i => engine.Layout(text + Suffix(i), style, 400));
            // Drawing is timed over a quarter of the iterations, and the static Render bypasses
            // the pixel cache, so its full cost is counted.
            var raster1 = Time(iterations / 4, i => TextEngine.Render(engine.Layout(text + Suffix(i), style, 400), 1f));
            var raster2 = Time(iterations / 4, i => TextEngine.Render(engine.Layout(text + Suffix(i), style, 400), 2f));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-12} {text.Length,5} {layoutUs,11:F1} {raster1,21:F1} {raster2,8:F1}"));
        }
        // Uses the instance Render, which does cache; the text is constant and Time's untimed
        // calls fill the entry beforehand.
        var cached = Time(iterations * 10, _ => engine.Render("Cached label", style, 200, 40, 1f));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"cache hit (same text, style, box, scale): {cached:F2} µs"));
    }

    // A changing character defeats the caches so every iteration does the full work.
    static string Suffix(int i) => ((char)('a' + i % 26)).ToString();

    static double Time(int n, Action<int> work)
    {
        // Up to 100 untimed calls keep first-use costs out of the mean.
        for (var i = 0; i < Math.Min(100, n); i++)
            work(i);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < n; i++)
            work(i);
        // Milliseconds to microseconds per call: 20 ms over 2000 calls is 10 µs.
        return sw.Elapsed.TotalMilliseconds * 1000 / n;
    }
}
