/*
 * Keeps a short list of timed text entries and draws them over the scene. Show adds an entry
 * stamped with the world clock, Update drops entries that have outlived Lifetime, and Draw works
 * out height and opacity from each entry's age, so only the list carries over between frames. Draw
 * is reached through the world's draw passes, which the component joins when enabled and leaves
 * when disabled.
 */
using System.Numerics;
using Raylib_cs;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>
/// Floating numbers where damage lands: each rises and fades over its lifetime. Drawn in the UI's font
/// with a dark outline, so they read against the sky as well as the floor.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component: its glyphs are released in OnDestroy")]
public sealed class CombatText : Component, IDrawPass
{
    private readonly Vellio.Engine.UI.OutlinedText mText = new();
    /// <summary>The glyphs the numbers are drawn from.</summary>
    public Vellio.Engine.UI.OutlinedText Text => mText;
    public static readonly Color DamageColor = new(255, 236, 90, 255);
    public static readonly Color HealColor = new(120, 255, 140, 255);
    public float Lifetime = 1.2f;
    public float RiseSpeed = 1.0f;
    public int FontSize = 26;
    public int Order => 50;

    public readonly record struct Entry(Vector3 Position, string Text, Color Color, double Born);
    private readonly List<Entry> mEntries = new();
    public IReadOnlyList<Entry> Entries => mEntries;

    protected override void OnEnable() { if (!World.DrawPasses.Contains(this)) World.DrawPasses.Add(this); }
    protected override void OnDisable() => World.DrawPasses.Remove(this);
    protected override void OnDestroy() => mText.Dispose();

    public void Show(Vector3 position, string text, Color color)
    {
        // Entries are appended in time order, so index 0 is the oldest and a 65th number pushes it
        // out.
        if (mEntries.Count >= 64) mEntries.RemoveAt(0);
        mEntries.Add(new Entry(position, text, color, World.Time.Time));
    }

    protected override void Update()
    {
        double now = World.Time.Time;
        // Walking backwards keeps the indexes still to be visited valid after a removal.
        for (int i = mEntries.Count - 1; i >= 0; i--)
            if (now - mEntries[i].Born > Lifetime) mEntries.RemoveAt(i);
    }

    public void Draw(World world)
    {
        var cam = world.FindComponent<Camera>();
        if (cam == null || mEntries.Count == 0) return;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        double now = world.Time.Time;
        foreach (var e in mEntries)
        {
            float age = (float)(now - e.Born);
            var p = cam.WorldToScreenPoint(e.Position + new Vector3(0, age * RiseSpeed, 0), w, h);
            if (p.Z <= 0) continue;
            // Opacity falls in a straight line: with a lifetime of 1.2 s, an age of 0.6 s gives
            // 127. The clamp keeps an overdue entry from wrapping round in the byte.
            byte a = (byte)Math.Clamp(255 * (1 - age / Lifetime), 0, 255);
            // The size scales with the render height: 26 at 720 lines becomes 39 at 1080, and it
            // stops shrinking at 8.
            int size = Math.Max(8, (int)MathF.Round(FontSize * h / 720f));
            mText.Draw(e.Text, p.X, p.Y - size / 2f, size, new Color(e.Color.R, e.Color.G, e.Color.B, a), alignX: 0.5f);
        }
    }
}
