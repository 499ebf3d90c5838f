using Vellio.CharacterKit;
using Vellio.Engine;

namespace Level;

/// <summary>
/// The defend level's weapons and ammunition, one definition each for the scene (the kit's
/// inventory counts by definition, so the starting kit and the loot must share them).
/// </summary>
public sealed class DefendArmory : Component
{
    public const string SWORD = "Sword", RIFLE = "Rifle", RIFLE_AMMO = "RifleAmmo";

    public readonly ItemDefinition Ammo = new() { Id = RIFLE_AMMO, Name = "Rifle rounds", Category = ItemCategory.Ammo, Capacity = 180 };
    public readonly ItemDefinition Sword;
    public readonly ItemDefinition Rifle;

    public DefendArmory()
    {
        Sword = new ItemDefinition { Id = SWORD, Name = SWORD, Category = ItemCategory.Melee, Damage = 34, Range = 2.2f, UseInterval = 0.45f, ImpactForce = 300 };
        Rifle = new ItemDefinition { Id = RIFLE, Name = RIFLE, Category = ItemCategory.Ranged, Damage = 20, Range = 40, UseInterval = 0.22f, Ammo = Ammo, ImpactForce = 150 };
    }

    public ItemDefinition? Get(string id) => id switch
    {
        SWORD => Sword,
        RIFLE => Rifle,
        RIFLE_AMMO => Ammo,
        _ => null,
    };

    /// <summary>Items by number, as loot travels between clients.</summary>
    public ItemDefinition? At(int index) => index switch { 0 => Sword, 1 => Rifle, 2 => Ammo, _ => null };
    public int IndexOf(string id) => id switch { SWORD => 0, RIFLE => 1, RIFLE_AMMO => 2, _ => -1 };

    /// <summary>The armory of the world's loaded scene.</summary>
    public static DefendArmory? Of(World world) => world.FindComponent<DefendArmory>();
}
