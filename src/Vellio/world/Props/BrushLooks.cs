using Raylib_cs;
using Vellio.Engine;

namespace Prop;

/// <summary>
/// The brush items and how each one's lines look. A line of item X is an instance of the template
/// "Props/" + X; the brush itself, "Props/Brush", is the networked object that draws them.
/// </summary>
public static class BrushLooks
{
    public const string BRUSH_TEMPLATE = "Props/Brush";
    public const string LINE_TEMPLATE_PREFIX = "Props/";
    /// <summary>Held by everybody until the shop hands out brushes: the first brush of the catalogue.</summary>
    public const string DEFAULT_PROP_ID = "8001";

    /// <param name="Stars">Above 0: stars of this radius (metres) strung along the line (<see cref="LineStars"/>).</param>
    public sealed record Look(string Id, Color Core, Color Glow, float HalfWidth, float HueCycle = 0, float Sparkle = 0, float Flicker = 0, float Stars = 0);

    private static readonly Look[] sLooks =
    [
        new("8001", new Color(235, 252, 255, 255), new Color(60, 200, 255, 255), 0.07f),
        new("8002", new Color(255, 255, 255, 255), new Color(255, 80, 80, 255), 0.075f, HueCycle: 1.5f),
        new("8003", new Color(255, 240, 170, 255), new Color(255, 90, 20, 255), 0.08f, Flicker: 1f),
        new("8004", new Color(240, 252, 255, 255), new Color(140, 215, 255, 255), 0.06f, Sparkle: 0.35f),
        new("8005", new Color(255, 252, 220, 255), new Color(255, 200, 60, 255), 0.06f, Sparkle: 0.2f, Stars: 0.13f),
        new("8006", new Color(255, 225, 250, 255), new Color(255, 50, 200, 255), 0.07f),
        new("8007", new Color(255, 246, 200, 255), new Color(230, 160, 30, 255), 0.065f, Sparkle: 0.5f),
    ];

    public static IReadOnlyList<Look> All => sLooks;

    /// <summary>Only the ids of this table are brushes: a stream naming another is not drawn.</summary>
    public static Look? Find(string? id)
    {
        if (string.IsNullOrEmpty(id)) return null;
        foreach (var l in sLooks) if (string.Equals(l.Id, id, StringComparison.Ordinal)) return l;
        return null;
    }

    public static bool IsKnown(string? id) => Find(id) != null;

    public static void Register(World world)
    {
        if (!world.Assets.HasTemplate(BRUSH_TEMPLATE)) world.Assets.RegisterTemplate(BRUSH_TEMPLATE, BuildBrush);
        foreach (var look in sLooks)
        {
            string path = LINE_TEMPLATE_PREFIX + look.Id;
            if (!world.Assets.HasTemplate(path)) world.Assets.RegisterTemplate(path, w => BuildLine(w, look));
        }
    }

    private static SceneObject BuildBrush(World w)
    {
        var o = w.Create("Brush");
        o.AddComponent<PropBrushMono>();
        return o;
    }

    private static SceneObject BuildLine(World w, Look look)
    {
        var o = w.Create("Line_" + look.Id);
        var line = o.AddComponent<VolumetricLine>();
        line.SetCapacity(PropBrushMono.MAX_POSITIONS_COUNT);
        line.Core = look.Core;
        line.Glow = look.Glow;
        line.HalfWidth = look.HalfWidth;
        line.HueCycle = look.HueCycle;
        line.Sparkle = look.Sparkle;
        line.Flicker = look.Flicker;
        if (look.Stars > 0)
        {
            var stars = o.AddComponent<LineStars>();
            stars.Radius = look.Stars;
            stars.Centre = look.Core;
            stars.Tip = look.Glow;
        }
        return o;
    }
}
