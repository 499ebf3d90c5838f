using HarfBuzzSharp;
using SkiaSharp;
using HbFont = HarfBuzzSharp.Font;

namespace Vellio.Engine.Text;

/// <summary>One face of a font file: the Skia typeface that draws it and the HarfBuzz font that shapes it.</summary>
public sealed class FontFace : IDisposable
{
    readonly Blob mBlob;
    readonly Face mFace;

    internal FontFace(string source, int index, SKTypeface typeface, Blob blob, bool realBold)
    {
        Source = source;
        Index = index;
        Typeface = typeface;
        mBlob = blob;
        mFace = new Face(blob, index);
        UnitsPerEm = Math.Max(16, mFace.UnitsPerEm);
        Shaper = new HbFont(mFace);
        // Shape in font units; layout scales by size / units-per-em.
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        IsRealBold = realBold;

        if (Shaper.TryGetHorizontalFontExtents(out var ext) && ext.Ascender - ext.Descender > 0)
        {
            Ascent = ext.Ascender / (float)UnitsPerEm;
            Descent = -ext.Descender / (float)UnitsPerEm;
            LineGap = ext.LineGap / (float)UnitsPerEm;
        }
        else
        {
            using var font = new SKFont(typeface, 1000f);
            var m = font.Metrics;
            Ascent = -m.Ascent / 1000f;
            Descent = m.Descent / 1000f;
            LineGap = m.Leading / 1000f;
        }
        if (Ascent <= 0 || Descent < 0)
        {
            Ascent = 0.9f;
            Descent = 0.25f;
        }
        FamilyName = typeface.FamilyName ?? System.IO.Path.GetFileNameWithoutExtension(source);
    }

    /// <summary>The file the face came from (or a description for faces found by character match).</summary>
    public string Source { get; }
    /// <summary>Face index inside a collection (.ttc).</summary>
    public int Index { get; }
    public string FamilyName { get; }
    public SKTypeface Typeface { get; }
    internal HbFont Shaper { get; }
    public int UnitsPerEm { get; }
    /// <summary>Distance above the baseline, in em.</summary>
    public float Ascent { get; }
    /// <summary>Distance below the baseline, in em (positive).</summary>
    public float Descent { get; }
    public float LineGap { get; }
    /// <summary>True when this face is a designed bold, not the regular face emboldened.</summary>
    public bool IsRealBold { get; }

    public bool HasGlyph(int codepoint) => Shaper.TryGetNominalGlyph((uint)codepoint, out var g) && g != 0;

    public override string ToString() => $"{FamilyName} ({System.IO.Path.GetFileName(Source)}#{Index})";

    public void Dispose()
    {
        Shaper.Dispose();
        mFace.Dispose();
        mBlob.Dispose();
        Typeface.Dispose();
    }
}
