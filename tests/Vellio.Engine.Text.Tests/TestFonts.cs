using Xunit;

namespace Vellio.Engine.Text.Tests;

/// <summary>One engine for the suite; tests that need a script's font call <see cref="Require"/>.</summary>
internal static class TestFonts
{
    static readonly Lazy<TextEngine> s_engine = new(() => new TextEngine(new FontOptions { Log = _ => { } }));

    public static TextEngine Shared => s_engine.Value;

    public static readonly TextStyle Style = new() { FontSize = 20 };

    /// <summary>Fails on CI (the fonts are part of the CI image), skips elsewhere.</summary>
    public static FontFace Require(FontRole role, bool bold = false)
    {
        var face = Shared.Fonts.GetRoleFace(role, bold);
        if (face != null && (role is FontRole.Latin or FontRole.Fallback || face.Source.Contains("Noto", StringComparison.Ordinal)))
            return face;
        var package = role switch
        {
            FontRole.CjkJapanese or FontRole.CjkKorean or FontRole.CjkSimplified or FontRole.CjkTraditional or FontRole.CjkHongKong => "fonts-noto-cjk",
            FontRole.Emoji => "fonts-noto-color-emoji",
            _ => "fonts-noto-core",
        };
        Missing($"The Noto font for {role} is not installed (Debian package {package}).");
        return null!;
    }

    /// <summary>Something the machine should provide is absent: a failure on CI, a skip elsewhere.</summary>
    public static void Missing(string message)
    {
        if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            Assert.Fail(message);
        Assert.Skip(message);
    }

    /// <summary>Runs with a font folder that holds nothing, so no known face is found.</summary>
    public static void WithoutFontFiles(Action<string> test)
    {
        var empty = Directory.CreateTempSubdirectory("vellio-nofonts");
        try
        {
            test(empty.FullName);
        }
        finally
        {
            empty.Delete(recursive: true);
        }
    }

    public static TextLayout Layout(string text, TextStyle? style = null, float width = float.PositiveInfinity, float height = float.PositiveInfinity) =>
        Shared.Layout(text, style ?? Style, width, height);

    /// <summary>All glyphs of a layout sorted by x, with the text index each came from.</summary>
    public static List<(ushort Glyph, float X, int Index, FontFace Face)> VisualGlyphs(TextLayout layout)
    {
        var list = new List<(ushort, float, int, FontFace)>();
        foreach (var run in layout.Runs)
            for (var i = 0; i < run.Glyphs.Length; i++)
                list.Add((run.Glyphs[i], run.X[i], run.TextIndex[i], run.Face));
        list.Sort((a, b) => a.Item2.CompareTo(b.Item2));
        return list;
    }
}
