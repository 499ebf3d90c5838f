using System.Globalization;
using System.Numerics;
using System.Text;
using GameRoot;
using Vellio.Engine;
using Vellio.Engine.Text;
using Vellio.Engine.UI;

namespace Chat;

/// <summary>
/// The chat's sixteen emoji, drawn here into one sheet of 4 × 4 cells: a chat line carries them as
/// sprite tags, and every label that shows a line draws them from this sheet. One sheet per game.
/// </summary>
public sealed class ChatEmoji
{
    public const int COUNT = 16;
    public const int CELL = 64;
    public const string TAG_FORMAT = "<sprite={0}>";
    private const int COLUMNS = 4;

    private ChatEmoji(Texture sheet) => Sheet = sheet;

    public Texture Sheet { get; }

    /// <summary>The tag of emoji <paramref name="index"/> inside a chat line.</summary>
    public static string Tag(int index) => string.Format(CultureInfo.InvariantCulture, sTagFormat, index);

    private static readonly CompositeFormat sTagFormat = CompositeFormat.Parse(TAG_FORMAT);

    /// <summary>The sheet of the game running on this thread, drawn on first use.</summary>
    public static ChatEmoji? Current() => GameContext.Current is { } ctx ? Of(ctx) : null;

    /// <summary>The sheet of the given game, drawn on first use.</summary>
    public static ChatEmoji Of(GameContext ctx)
    {
        var e = ctx.Get<ChatEmoji>();
        if (e == null) ctx.Set(e = new ChatEmoji(new Texture("ChatEmoji", CELL * COLUMNS, CELL * COLUMNS, Draw(), premultiplied: true)));
        return e;
    }

    /// <summary>
    /// Makes the label show player-typed text: the sheet's emoji as pictures and every other tag as typed,
    /// so a line can neither resize, recolour nor link over the others' screens.
    /// </summary>
    public static void ShowPlayerText(Label label)
    {
        label.RichText = true;
        label.Tags = RichTextTags.PlayerText;
        label.SpriteCount = COUNT;
        label.SpriteCell = CELL;
        // The label's own game: templates are built outside any frame too.
        label.SpriteSheet = Of(GameContext.Of(label.World)).Sheet;
    }

    // ---- drawing ------------------------------------------------------------------------------

    private delegate float Shape(Vector2 p);

    private readonly record struct Layer(Shape Distance, uint Rgb, float Alpha = 1f);

    private static readonly uint Yellow = 0xFFCC33, Dark = 0x4A2A12, Red = 0xE8413C, Pink = 0xFF6F91, White = 0xFFFFFF,
        Blue = 0x59B7FF, Green = 0x3CC46E, Orange = 0xFF9A2E, Purple = 0x8E6CFF, Black = 0x222222;

    /// <summary>Premultiplied RGBA of the whole sheet.</summary>
    public static byte[] Draw()
    {
        int size = CELL * COLUMNS;
        var pixels = new byte[size * size * 4];
        for (int i = 0; i < COUNT; i++)
        {
            var layers = Emoji(i);
            int ox = i % COLUMNS * CELL, oy = i / COLUMNS * CELL;
            for (int y = 0; y < CELL; y++)
                for (int x = 0; x < CELL; x++)
                {
                    // cell coordinates in [-1, 1], y down; one pixel is 2 / CELL
                    var p = new Vector2((x + 0.5f) / CELL * 2 - 1, (y + 0.5f) / CELL * 2 - 1);
                    float r = 0, g = 0, b = 0, a = 0;
                    foreach (var l in layers)
                    {
                        float cover = Math.Clamp(0.5f - l.Distance(p) * CELL / 2, 0, 1) * l.Alpha;
                        if (cover <= 0) continue;
                        r = r * (1 - cover) + ((l.Rgb >> 16) & 255) / 255f * cover;
                        g = g * (1 - cover) + ((l.Rgb >> 8) & 255) / 255f * cover;
                        b = b * (1 - cover) + (l.Rgb & 255) / 255f * cover;
                        a = a * (1 - cover) + cover;
                    }
                    int o = ((oy + y) * size + ox + x) * 4;
                    pixels[o] = (byte)(r * 255 + 0.5f);
                    pixels[o + 1] = (byte)(g * 255 + 0.5f);
                    pixels[o + 2] = (byte)(b * 255 + 0.5f);
                    pixels[o + 3] = (byte)(a * 255 + 0.5f);
                }
        }
        return pixels;
    }

    private static Shape Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    private static Shape Segment(float ax, float ay, float bx, float by, float w) => p =>
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0, 1);
        return Vector2.Distance(p, a + ab * t) - w;
    };

    /// <summary>A stroke along the circle's arc between two angles (radians, 0 = right, clockwise on screen).</summary>
    private static Shape Arc(float cx, float cy, float r, float from, float to, float w) => p =>
    {
        var d = p - new Vector2(cx, cy);
        float ang = MathF.Atan2(d.Y, d.X);
        if (ang < from) ang += MathF.Tau;
        if (ang >= from && ang <= to) return MathF.Abs(d.Length() - r) - w;
        var a = new Vector2(cx + r * MathF.Cos(from), cy + r * MathF.Sin(from));
        var b = new Vector2(cx + r * MathF.Cos(to), cy + r * MathF.Sin(to));
        return MathF.Min(Vector2.Distance(p, a), Vector2.Distance(p, b)) - w;
    };

    private static Shape Union(params Shape[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var s in parts) d = MathF.Min(d, s(p));
        return d;
    };

    private static Shape Heart(float cx, float cy, float s) => p =>
    {
        var q = (p - new Vector2(cx, cy)) / s;
        q.X = MathF.Abs(q.X);
        float lobe = Vector2.Distance(q, new Vector2(0.5f, -0.25f)) - 0.55f;
        // the point below: a wedge with its tip at (0, 1)
        float tip = MathF.Max(q.X * 0.8f + q.Y * 0.6f - 0.6f, -(q.Y + 0.25f));
        return MathF.Min(lobe, tip) * s;
    };

    private static Shape Star(float cx, float cy, float r) => p =>
    {
        var q = p - new Vector2(cx, cy);
        const float k = MathF.Tau / 5;
        float a = ((MathF.Atan2(q.X, -q.Y) % k) + k) % k;
        if (a > k / 2) a = k - a;
        float len = q.Length();
        var v = new Vector2(len * MathF.Sin(a), len * MathF.Cos(a));
        // one folded half-spike: the edge from the outer point to the inner one
        var outer = new Vector2(0, r);
        var inner = new Vector2(0.45f * r * MathF.Sin(k / 2), 0.45f * r * MathF.Cos(k / 2));
        var e = inner - outer;
        var outward = Vector2.Normalize(new Vector2(-e.Y, e.X));
        return Vector2.Dot(v - outer, outward);
    };

    private static Layer[] Face(uint color, params Layer[] features) => [new(Circle(0, 0, 0.86f), color), .. features];

    private static Layer Eyes(float y = -0.2f, float r = 0.11f) => new(Union(Circle(-0.3f, y, r), Circle(0.3f, y, r)), Dark);

    private static Layer[] Emoji(int i) => i switch
    {
        0 => Face(Yellow, Eyes(), new(Arc(0, 0.05f, 0.42f, 0.5f, 2.64f, 0.06f), Dark)), // smile
        1 => Face(Yellow, Eyes(), new(Union(Segment(-0.45f, 0.15f, 0.45f, 0.15f, 0.05f), Arc(0, 0.15f, 0.45f, 0, MathF.PI, 0.05f)), Dark),
            new(Arc(0, 0.15f, 0.22f, 0.3f, 2.84f, 0.17f), White)), // grin
        2 => Face(Yellow, new(Union(Arc(-0.3f, -0.12f, 0.15f, MathF.PI, MathF.Tau, 0.05f), Arc(0.3f, -0.12f, 0.15f, MathF.PI, MathF.Tau, 0.05f)), Dark),
            new(Union(Circle(0, 0.3f, 0.3f)), Dark), new(Circle(0, 0.42f, 0.16f), Red), new(Circle(-0.7f, -0.05f, 0.1f), Blue)), // laughing
        3 => Face(Yellow, new(Circle(-0.3f, -0.2f, 0.11f), Dark), new(Segment(0.18f, -0.2f, 0.42f, -0.2f, 0.05f), Dark),
            new(Arc(0, 0.05f, 0.42f, 0.5f, 2.64f, 0.06f), Dark)), // wink
        4 => Face(Yellow, new(Union(Heart(-0.3f, -0.22f, 0.2f), Heart(0.3f, -0.22f, 0.2f)), Red), new(Arc(0, 0.05f, 0.42f, 0.5f, 2.64f, 0.06f), Dark)), // love
        5 => Face(Yellow, new(Union(Segment(-0.45f, -0.2f, -0.15f, -0.2f, 0.13f), Segment(0.15f, -0.2f, 0.45f, -0.2f, 0.13f), Segment(-0.7f, -0.28f, 0.7f, -0.28f, 0.04f)), Black),
            new(Arc(0, 0.1f, 0.35f, 0.6f, 2.54f, 0.06f), Dark)), // cool
        6 => Face(Yellow, Eyes(-0.22f, 0.13f), new(Circle(0, 0.35f, 0.17f), Dark)), // surprised
        7 => Face(Yellow, Eyes(), new(Arc(0, 0.65f, 0.35f, 3.8f, 5.62f, 0.06f), Dark)), // sad
        8 => Face(Yellow, Eyes(), new(Arc(0, 0.65f, 0.35f, 3.8f, 5.62f, 0.06f), Dark), new(Union(Circle(-0.32f, 0.08f, 0.1f), Segment(-0.32f, -0.1f, -0.32f, 0.05f, 0.05f)), Blue)), // crying
        9 => Face(Orange, Eyes(-0.12f, 0.1f), new(Union(Segment(-0.5f, -0.42f, -0.15f, -0.27f, 0.06f), Segment(0.5f, -0.42f, 0.15f, -0.27f, 0.06f)), Dark),
            new(Arc(0, 0.62f, 0.3f, 3.9f, 5.52f, 0.06f), Dark)), // angry
        10 => Face(Yellow, Eyes(), new(Union(Circle(0.05f, 0.45f, 0.17f), Segment(0.05f, 0.3f, 0.05f, 0.45f, 0.17f)), Pink),
            new(Segment(-0.4f, 0.28f, 0.4f, 0.28f, 0.06f), Dark)), // tongue
        11 => Face(Yellow, new(Union(Segment(-0.45f, -0.15f, -0.15f, -0.15f, 0.05f), Segment(0.15f, -0.15f, 0.45f, -0.15f, 0.05f)), Dark),
            new(Circle(0, 0.38f, 0.09f), Dark), new(Union(Segment(0.5f, -0.85f, 0.8f, -0.85f, 0.05f), Segment(0.8f, -0.85f, 0.5f, -0.55f, 0.05f), Segment(0.5f, -0.55f, 0.8f, -0.55f, 0.05f)), Purple)), // sleepy
        12 => [new(Heart(0, -0.05f, 0.78f), Red), new(Circle(-0.38f, -0.42f, 0.12f), White, 0.7f)], // heart
        13 => [new(Star(0, 0.06f, 0.92f), Yellow), new(Star(0, 0.06f, 0.5f), 0xFFE680)], // star
        14 => [new(Circle(0, 0, 0.86f), Green), new(Union(Segment(-0.42f, 0.02f, -0.12f, 0.32f, 0.09f), Segment(-0.12f, 0.32f, 0.45f, -0.3f, 0.09f)), White)], // check
        _ => [new(Union(Circle(0, 0.2f, 0.5f), Circle(-0.35f, -0.2f, 0.35f), Circle(0.25f, -0.35f, 0.4f)), Orange),
            new(Union(Circle(0, 0.35f, 0.3f), Circle(0.1f, 0f, 0.22f)), Yellow)], // fire
    };
}
