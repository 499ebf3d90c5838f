/*
 * Keeps a fixed table of vector icons as SVG path data and paints one of them by name onto a Skia
 * canvas that the caller supplies. Names and Has tell which names can be used, and Draw looks the
 * name up, parses its path data and draws it filled or stroked. One name, "spinner", has no table
 * entry: Draw passes it to DrawSpinner, which computes its lines, so Names and Has add it by hand.
 * Nothing is cached between calls, and the table is only read once it is built.
 */
using SkiaSharp;

namespace Vellio.Engine.UI;

/// <summary>The game's own icon set: outlines and shapes on a 24-unit grid, drawn white.</summary>
public static class UIIcons
{
    /// <summary>
    /// Radius 9 about (12, 12), made of two half arcs, (21, 12) to (3, 12) and back, because an SVG
    /// arc whose start and end coincide draws nothing. Entries that append to it begin with a space
    /// and a new M, which starts a separate subpath.
    /// </summary>
    private const string CIRCLE9 = "M21 12 A9 9 0 1 1 3 12 A9 9 0 1 1 21 12 Z";

    // (stroked outline, filled shape)
    private static readonly Dictionary<string, (string? stroke, string? fill)> sIcons = new(StringComparer.Ordinal)
    {
        ["check"] = ("M5 12.5 L10 17.5 L19 7", null),
        ["close"] = ("M6.5 6.5 L17.5 17.5 M17.5 6.5 L6.5 17.5", null),
        ["chevron-down"] = ("M6 9.5 L12 15.5 L18 9.5", null),
        ["chevron-left"] = ("M15 5.5 L8.5 12 L15 18.5", null),
        ["chevron-right"] = ("M9 5.5 L15.5 12 L9 18.5", null),
        ["globe"] = (CIRCLE9 + " M16 12 A4 9 0 1 1 8 12 A4 9 0 1 1 16 12 Z M3 12 H21", null),
        ["device"] = ("M9 3 H15 A2 2 0 0 1 17 5 V19 A2 2 0 0 1 15 21 H9 A2 2 0 0 1 7 19 V5 A2 2 0 0 1 9 3 Z M11 17.5 H13", null),
        ["user"] = ("M16 8 A4 4 0 1 1 8 8 A4 4 0 1 1 16 8 Z M4.5 20.5 C5.5 16.2 8.4 14 12 14 C15.6 14 18.5 16.2 19.5 20.5", null),
        ["lock"] = ("M7 11 H17 A2 2 0 0 1 19 13 V19 A2 2 0 0 1 17 21 H7 A2 2 0 0 1 5 19 V13 A2 2 0 0 1 7 11 Z M8 11 V8 A4 4 0 0 1 16 8 V11", null),
        ["star"] = (null, "M12 2.8 L14.7 8.5 L20.9 9.2 L16.3 13.4 L17.6 19.6 L12 16.4 L6.4 19.6 L7.7 13.4 L3.1 9.2 L9.3 8.5 Z"),
        ["coin"] = (CIRCLE9 + " M16.5 12 A4.5 4.5 0 1 1 7.5 12 A4.5 4.5 0 1 1 16.5 12 Z", null),
        ["bag"] = ("M5.5 8 H18.5 L17.5 20.5 H6.5 Z M9 8 V6.5 A3 3 0 0 1 15 6.5 V8", null),
        ["friends"] = ("M12 8 A3.5 3.5 0 1 1 5 8 A3.5 3.5 0 1 1 12 8 Z M2.5 19.5 C3.2 15.8 5.5 14 8.5 14 C11.5 14 13.8 15.8 14.5 19.5 M15 4.8 A3.3 3.3 0 1 1 16.5 11.2 M16.5 14 C19 14.3 20.8 16.2 21.5 19.5", null),
        ["news"] = ("M6 4 H18 A2 2 0 0 1 20 6 V18 A2 2 0 0 1 18 20 H6 A2 2 0 0 1 4 18 V6 A2 2 0 0 1 6 4 Z M8 8.5 H16 M8 12 H16 M8 15.5 H12.5", null),
        ["cube"] = ("M12 3 L20 7.5 V16.5 L12 21 L4 16.5 V7.5 Z M4 7.5 L12 12 L20 7.5 M12 12 V21", null),
        ["cube-off"] = ("M12 3 L20 7.5 V16.5 L12 21 L4 16.5 V7.5 Z M4 7.5 L12 12 L20 7.5 M12 12 V21 M3 3 L21 21", null),
        ["camera"] = ("M6 7 H18 A3 3 0 0 1 21 10 V17 A3 3 0 0 1 18 20 H6 A3 3 0 0 1 3 17 V10 A3 3 0 0 1 6 7 Z M8.5 7 L10 4.5 H14 L15.5 7 M15.5 13.5 A3.5 3.5 0 1 1 8.5 13.5 A3.5 3.5 0 1 1 15.5 13.5 Z", null),
        ["mic"] = ("M12 3 A3 3 0 0 1 15 6 V11 A3 3 0 0 1 9 11 V6 A3 3 0 0 1 12 3 Z M6 11 A6 6 0 0 0 18 11 M12 17 V21 M9 21 H15", null),
        ["chat"] = ("M6 4.5 H18 A2 2 0 0 1 20 6.5 V14.5 A2 2 0 0 1 18 16.5 H10.5 L6.5 20 V16.5 H6 A2 2 0 0 1 4 14.5 V6.5 A2 2 0 0 1 6 4.5 Z M8 9 H16 M8 12.5 H13", null),
        ["leave"] = ("M14 4 H18 A1.5 1.5 0 0 1 19.5 5.5 V18.5 A1.5 1.5 0 0 1 18 20 H14 M10 8 L6 12 L10 16 M6 12 H15", null),
        ["info"] = (CIRCLE9 + " M12 11 V16.5 M12 7.6 V7.8", null),
        ["warning"] = ("M12 3.8 L21 19.5 H3 Z M12 10 V14 M12 16.9 V17.1", null),
        ["shield"] = ("M12 3 L19 6 V11.5 C19 16 16 19.5 12 21 C8 19.5 5 16 5 11.5 V6 Z M9 12 L11.2 14.2 L15.2 10", null),
        ["doc"] = ("M6.5 3 H14 L18 7 V19.5 A1.5 1.5 0 0 1 16.5 21 H6.5 A1.5 1.5 0 0 1 5 19.5 V4.5 A1.5 1.5 0 0 1 6.5 3 Z M14 3 V7 H18 M8.5 12 H14.5 M8.5 15.5 H14.5", null),
        ["bulb"] = ("M9 18 H15 M10 21 H14 M12 3 A6 6 0 0 1 16 13.5 C15.2 14.3 15 15.2 15 16 H9 C9 15.2 8.8 14.3 8 13.5 A6 6 0 0 1 12 3 Z", null),
        ["share"] = ("M20.5 6 A2.5 2.5 0 1 1 15.5 6 A2.5 2.5 0 1 1 20.5 6 Z M8.5 12 A2.5 2.5 0 1 1 3.5 12 A2.5 2.5 0 1 1 8.5 12 Z M20.5 18 A2.5 2.5 0 1 1 15.5 18 A2.5 2.5 0 1 1 20.5 18 Z M8.2 10.8 L15.8 7.2 M8.2 13.2 L15.8 16.8", null),
        ["f"] = (null, "M13.6 8 H15.4 V5.2 H13.1 C10.9 5.2 9.8 6.6 9.8 8.7 V10.5 H8.2 V13.2 H9.8 V20 H12.7 V13.2 H14.8 L15.2 10.5 H12.7 V9 C12.7 8.4 13 8 13.6 8 Z"),
        ["sparkle"] = (null, "M12 2 C12.8 7.5 14.5 9.2 20 10 C14.5 10.8 12.8 12.5 12 18 C11.2 12.5 9.5 10.8 4 10 C9.5 9.2 11.2 7.5 12 2 Z"),
        ["search"] = ("M17 10.5 A6.5 6.5 0 1 1 4 10.5 A6.5 6.5 0 1 1 17 10.5 Z M15.2 15.2 L20.5 20.5", null),
        ["eye"] = ("M2.5 12 C5 7 8.5 5 12 5 C15.5 5 19 7 21.5 12 C19 17 15.5 19 12 19 C8.5 19 5 17 2.5 12 Z M15 12 A3 3 0 1 1 9 12 A3 3 0 1 1 15 12 Z", null),
        ["brush"] = ("M19.5 4.5 L11 13 M9.5 12 L12 14.5 M9.5 12 C6.5 12 6 14 5.8 16.2 C5.6 18 4.8 19 3.5 19.5 C6.5 20.5 10.8 19.8 12 14.5", null),
        ["dot"] = (null, "M16 12 A4 4 0 1 1 8 12 A4 4 0 1 1 16 12 Z"),
        // An arrowhead pointing right: turned, it points at something off the edge of a card.
        ["pointer"] = (null, "M21 12 L5 3.5 L8.5 12 L5 20.5 Z"),
    };

    public static IEnumerable<string> Names => sIcons.Keys.Append("spinner");
    /// <summary>
    /// The match is ordinal, so "Check" is not found although "check" is. This has to agree with
    /// Draw about the spinner, which the table does not know.
    /// </summary>
    public static bool Has(string name) => name == "spinner" || sIcons.ContainsKey(name);

    /// <summary>
    /// Coordinates go to the canvas in 24-unit grid space with no transform set here, so the caller
    /// must scale and place the canvas first. The canvas is not cleared either.
    /// </summary>
    internal static void Draw(string name, SKCanvas c)
    {
        if (name == "spinner") { DrawSpinner(c); return; }
        // An unknown name throws KeyNotFoundException here; Has is the test to make beforehand.
        var (stroke, fill) = sIcons[name];
        if (fill != null)
        {
            using var path = SKPath.ParseSvgPathData(fill);
            using var p = new SKPaint { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Fill };
            c.DrawPath(path, p);
        }
        // Not an else: an entry holding both parts would get its outline on top of its fill.
        if (stroke != null)
        {
            using var path = SKPath.ParseSvgPathData(stroke);
            using var p = new SKPaint
            {
                Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2f,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            c.DrawPath(path, p);
        }
    }

    // Twelve spokes fading round the circle: turned in 30° steps it reads as a spinning wheel.
    private static void DrawSpinner(SKCanvas c)
    {
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            // Multiplying before the integer division keeps the steps even: spoke 0 gets 40, spoke
            // 5 gets 40 + 1075 / 11 = 137, and spoke 11 gets 255, the most a byte holds. The
            // brightest spoke therefore sits just before the faintest, and leads when the icon
            // turns clockwise.
            byte alpha = (byte)(40 + 215 * i / 11);
            using var p = new SKPaint { Color = new SKColor(255, 255, 255, alpha), IsAntialias = true, StrokeWidth = 2.4f, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke };
            // Canvas y grows downwards, so the negated cosine puts spoke 0 at the top and the rest
            // follow clockwise.
            float sx = MathF.Sin(a), cy = -MathF.Cos(a);
            // Spoke 3 (90°) runs from (17.5, 12) to (22, 12). Its round cap adds 1.2, reaching
            // 23.2, so a longer or thicker spoke could leave the 24-unit grid.
            c.DrawLine(12 + sx * 5.5f, 12 + cy * 5.5f, 12 + sx * 10f, 12 + cy * 10f, p);
        }
    }
}
