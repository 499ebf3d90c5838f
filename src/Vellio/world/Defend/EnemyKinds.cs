/*
 * Holds the fixed table of enemy kinds and copies a kind's numbers onto an agent. Of finds a row
 * by its template string, Configure writes that row to the AIAgent and its NavAgent, and
 * ChestHeight gives an upward offset scaled to the kind. Rows are shared by all enemies of a kind,
 * so anything that changes during a fight belongs on the agent.
 */
using System.Numerics;
using Vellio.AgentKit;
using Color = Raylib_cs.Color;

namespace Level;

/// <summary>One kind of enemy: its template, fight and look.</summary>
public sealed record EnemyKind(
    string Template, int Health, AIWeaponType Weapon, float Speed, float MeleeDamage, float RangedDamage,
    Color Skin, Color Armour, Color Eyes, float Scale, bool Slam = false, bool Heals = false, bool Summons = false);

/// <summary>The enemies of the defend level.</summary>
public static class EnemyKinds
{
    public const string GRUNT = "Enemies/Grunt", ARCHER = "Enemies/Archer", BRUTE = "Enemies/Brute", SHAMAN = "Enemies/Shaman", IMP = "Enemies/Imp";

    // Saturated purples, reds and teals stand out against the arena's sand and walls.
    public static readonly EnemyKind[] All =
    [
        new(GRUNT, 80, AIWeaponType.Melee, 3.4f, 8, 0, new Color(150, 70, 190, 255), new Color(70, 44, 96, 255), new Color(255, 240, 90, 255), 1.0f),
        new(ARCHER, 60, AIWeaponType.Ranged, 3.0f, 5, 6, new Color(60, 170, 160, 255), new Color(30, 80, 86, 255), new Color(255, 120, 90, 255), 0.95f),
        new(BRUTE, 220, AIWeaponType.Both, 2.6f, 16, 8, new Color(200, 66, 60, 255), new Color(90, 40, 36, 255), new Color(255, 220, 80, 255), 1.35f, Slam: true, Heals: true),
        new(SHAMAN, 120, AIWeaponType.Ranged, 2.8f, 6, 9, new Color(70, 110, 220, 255), new Color(230, 200, 90, 255), new Color(160, 255, 255, 255), 1.1f, Heals: true, Summons: true),
        new(IMP, 30, AIWeaponType.Melee, 4.2f, 4, 0, new Color(240, 120, 60, 255), new Color(120, 50, 30, 255), new Color(255, 255, 160, 255), 0.65f),
    ];

    /// <summary>
    /// Compares the whole string, case included, and gives null for an unknown template, which
    /// callers must handle.
    /// </summary>
    public static EnemyKind? Of(string template)
    {
        foreach (var k in All) if (k.Template == template) return k;
        return null;
    }

    /// <summary>Sets an agent up as this kind: health, weapon, speeds, damages, abilities.</summary>
    public static void Configure(AIAgent agent, EnemyKind kind)
    {
        // Sets both values, so the agent starts at full health.
        agent.StartingHealth = agent.CurrentHealth = kind.Health;
        agent.WeaponType = kind.Weapon;
        agent.ChaseSpeed = kind.Speed;
        agent.WanderSpeed = kind.Speed * 0.5f;
        agent.MeleeDamage = kind.MeleeDamage;
        agent.RangedDamage = kind.RangedDamage;
        // Reach grows with body size: a scale of 0.65 gives 1.11 and 1.35 gives 2.09. EnemyBody
        // also uses it to choose between bolt and swing.
        agent.MeleeRange = 1.4f * kind.Scale + 0.2f;
        // Abilities are appended to the agent's lists, so a second call without emptying them
        // would add duplicates.
        if (kind.Slam) agent.OffensiveAbilities.Add(new OffensiveAbility { Name = "Slam", Damage = 22, Range = 2.4f, Cooldown = 9 });
        // Whole-number division: 220 health mends 55, and 120 mends 30.
        if (kind.Heals) agent.SupportAbilities.Add(new SupportAbility { Name = "Mend", Heal = kind.Health / 4, Below = 0.5f, Cooldown = 14 });
        if (kind.Summons) agent.SummoningAbilities.Add(new SummoningAbility { Name = "Call", Count = 2, MaxUses = 1, Cooldown = 6 });
        var nav = agent.GetComponent<NavAgent>();
        if (nav != null) nav.Radius = 0.4f * kind.Scale;
    }

    /// <summary>
    /// A null kind counts as scale 1, giving 1.1 up; a scale of 0.65 gives 0.715.
    /// </summary>
    public static Vector3 ChestHeight(EnemyKind? kind) => new(0, 1.1f * (kind?.Scale ?? 1), 0);
}
