using System.Numerics;
using Raylib_cs;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>Floating numbers where damage lands: each rises and fades over its lifetime.</summary>
public sealed class CombatText : Component, IDrawPass
{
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

    public void Show(Vector3 position, string text, Color color)
    {
        if (mEntries.Count >= 64) mEntries.RemoveAt(0);
        mEntries.Add(new Entry(position, text, color, World.Time.Time));
    }

    protected override void Update()
    {
        double now = World.Time.Time;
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
            byte a = (byte)Math.Clamp(255 * (1 - age / Lifetime), 0, 255);
            int tw = Raylib.MeasureText(e.Text, FontSize);
            Raylib.DrawText(e.Text, (int)p.X - tw / 2 + 2, (int)p.Y + 2, FontSize, new Color(0, 0, 0, (int)(a * 0.6f)));
            Raylib.DrawText(e.Text, (int)p.X - tw / 2, (int)p.Y, FontSize, new Color(e.Color.R, e.Color.G, e.Color.B, a));
        }
    }
}
