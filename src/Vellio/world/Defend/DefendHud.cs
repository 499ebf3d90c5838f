using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vellio.CharacterKit;
using Vellio.Engine;

namespace Level;

/// <summary>
/// The defend level's heads-up display on the kit canvas, along the top edge (the room's own
/// controls hold the bottom): the local player's health, the live enemy count and the weapon in hand
/// (as its picture) with its rounds. Pictures and numbers only, so nothing here needs translating.
/// The numbers are in the UI's font, outlined so they read on the sky and on the floor.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "a component: its glyphs are released in OnDestroy")]
public sealed class DefendHud : Component, IDrawPass
{
    private readonly Vellio.Engine.UI.OutlinedText mText = new();
    /// <summary>The glyphs the numbers are drawn from.</summary>
    public Vellio.Engine.UI.OutlinedText Text => mText;
    public int Order => 45;
    /// <summary>How much lower than elsewhere a toast sits while this display is up (clear of the enemy count), in canvas units.</summary>
    public const float TOAST_BELOW = 32f;
    public UI.ShootingInputView? mShooting;
    private string mCountText = "0", mAmmoText = "";
    private int mCount = -1, mAmmo = -1;

    protected override void OnEnable() { if (!World.DrawPasses.Contains(this)) World.DrawPasses.Add(this); }
    protected override void OnDisable() => World.DrawPasses.Remove(this);
    protected override void OnDestroy() => mText.Dispose();

    public void Draw(World world)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        float k = h / 720f;
        int size = Math.Max(8, (int)MathF.Round(28 * k));
        var me = RoundMgr.Find(world)?.LocalCharacter;
        // Health: a heart and a bar.
        if (me?.GetComponent<Health>() is { } health)
        {
            float x = 24 * k, y = 26 * k, bw = 220 * k, bh = 18 * k;
            DrawHeart(new Vector2(x + 10 * k, y + bh / 2), 11 * k);
            float share = health.MaxValue > 0 ? Math.Clamp(health.Value / health.MaxValue, 0, 1) : 0;
            Raylib.DrawRectangleRounded(new Rectangle(x + 28 * k, y, bw, bh), 0.5f, 6, new Color(20, 20, 26, 170));
            var fill = share > 0.5f ? new Color(90, 220, 110, 255) : share > 0.25f ? new Color(240, 200, 60, 255) : new Color(235, 70, 60, 255);
            if (share > 0) Raylib.DrawRectangleRounded(new Rectangle(x + 28 * k + 2, y + 2, (bw - 4) * share, bh - 4), 0.5f, 6, fill);
        }
        // The weapon in hand and its rounds.
        var inv = me?.GetComponent<Vellio.CharacterKit.Inventory>();
        var item = inv?.GetActiveItem();
        if (item != null)
        {
            float pw = (item.Ammo != null ? 176 : 90) * k, x = w - 24 * k - pw, y = 12 * k;
            Raylib.DrawRectangleRounded(new Rectangle(x, y, pw, 48 * k), 0.3f, 6, new Color(20, 20, 26, 150));
            DrawWeapon(item.Category, new Vector2(x + 44 * k, y + 24 * k), k);
            if (item.Ammo != null)
            {
                int ammo = inv!.GetItemIdentifierAmount(item.Ammo);
                if (ammo != mAmmo) { mAmmo = ammo; mAmmoText = ammo.ToString(CultureInfo.InvariantCulture); }
                mText.Draw(mAmmoText, x + 96 * k, y + 24 * k - mText.LineHeight(size) / 2, size, ammo > 0 ? Color.White : new Color(255, 110, 90, 255));
            }
        }
        // Enemies alive: a skull and the count, top centre.
        int count = mShooting?.mEnemyCount ?? RoundMgr.Find(world)?.GetEnemyCount() ?? 0;
        if (count < 0) count = 0;
        if (count != mCount) { mCount = count; mCountText = count.ToString(CultureInfo.InvariantCulture); }
        float cx = w / 2f;
        Raylib.DrawRectangleRounded(new Rectangle(cx - 60 * k, 14 * k, 120 * k, 40 * k), 0.4f, 6, new Color(20, 20, 26, 150));
        DrawSkull(new Vector2(cx - 28 * k, 34 * k), 12 * k);
        mText.Draw(mCountText, cx - 6 * k, 34 * k - mText.LineHeight(size) / 2, size, Color.White);
    }

    private static void DrawHeart(Vector2 c, float r)
    {
        var col = new Color(235, 70, 80, 255);
        Raylib.DrawCircleV(c + new Vector2(-r * 0.5f, -r * 0.2f), r * 0.55f, col);
        Raylib.DrawCircleV(c + new Vector2(r * 0.5f, -r * 0.2f), r * 0.55f, col);
        Raylib.DrawTriangle(c + new Vector2(-r * 1.02f, 0), c + new Vector2(0, r * 1.05f), c + new Vector2(r * 1.02f, 0), col);
    }

    private static void DrawSkull(Vector2 c, float r)
    {
        var bone = new Color(236, 232, 220, 255);
        Raylib.DrawCircleV(c, r, bone);
        Raylib.DrawRectangleV(c + new Vector2(-r * 0.55f, r * 0.5f), new Vector2(r * 1.1f, r * 0.6f), bone);
        Raylib.DrawCircleV(c + new Vector2(-r * 0.4f, -r * 0.05f), r * 0.28f, new Color(30, 30, 36, 255));
        Raylib.DrawCircleV(c + new Vector2(r * 0.4f, -r * 0.05f), r * 0.28f, new Color(30, 30, 36, 255));
    }

    private static void DrawWeapon(ItemCategory category, Vector2 c, float k)
    {
        if (category == ItemCategory.Ranged)
        {
            var metal = new Color(190, 200, 215, 255);
            Raylib.DrawRectangleV(c + new Vector2(-30 * k, -5 * k), new Vector2(56 * k, 9 * k), metal);
            Raylib.DrawRectangleV(c + new Vector2(-24 * k, 2 * k), new Vector2(8 * k, 14 * k), new Color(150, 110, 70, 255));
            Raylib.DrawRectangleV(c + new Vector2(26 * k, -3 * k), new Vector2(10 * k, 4 * k), metal);
            return;
        }
        var blade = new Color(215, 225, 240, 255);
        var line = new Vector2(1, -1) / MathF.Sqrt(2);
        Raylib.DrawLineEx(c - line * 10 * k, c + line * 26 * k, 6 * k, blade);
        Raylib.DrawLineEx(c + new Vector2(-7, -7) * k, c + new Vector2(7, 7) * k, 4 * k, new Color(210, 170, 70, 255));
        Raylib.DrawLineEx(c - line * 10 * k, c - line * 20 * k, 5 * k, new Color(110, 76, 50, 255));
    }
}

/// <summary>The kit's scope overlay: a crosshair where shots go (the camera's centre).</summary>
public sealed class DefendScope : Component, IDrawPass
{
    public int Order => 46;
    private static readonly Vector2[] sArms = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];
    protected override void OnEnable() { if (!World.DrawPasses.Contains(this)) World.DrawPasses.Add(this); }
    protected override void OnDisable() => World.DrawPasses.Remove(this);

    public void Draw(World world)
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        var c = new Vector2(w / 2f, h / 2f);
        float k = h / 720f;
        var col = new Color(255, 255, 255, 210);
        var shade = new Color(0, 0, 0, 120);
        foreach (var d in sArms)
        {
            Raylib.DrawLineEx(c + d * 5 * k, c + d * 14 * k, 3.5f * k, shade);
            Raylib.DrawLineEx(c + d * 5 * k, c + d * 14 * k, 2f * k, col);
        }
        Raylib.DrawCircleV(c, 1.6f * k, col);
    }
}
