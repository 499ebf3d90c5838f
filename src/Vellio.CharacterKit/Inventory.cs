using Vellio.Engine;

namespace Vellio.CharacterKit;

public enum ItemCategory { Melee, Ranged, Ammo, Consumable, Prop }

/// <summary>What an item is; the inventory counts amounts per definition.</summary>
public sealed class ItemDefinition
{
    public string Id = "";
    public string Name = "";
    public ItemCategory Category;
    /// <summary>Most a character can hold (weapons 1, ammunition a box's worth).</summary>
    public int Capacity = 1;
    public float Damage = 10;
    public float Range = 2;
    /// <summary>Seconds between uses.</summary>
    public float UseInterval = 0.5f;
    /// <summary>For ranged weapons: the ammunition they consume, one per shot.</summary>
    public ItemDefinition? Ammo;
    public float ImpactForce = 200;

    public bool IsWeapon => Category is ItemCategory.Melee or ItemCategory.Ranged;
    public override string ToString() => Name.Length > 0 ? Name : Id;
}

/// <summary>A definition with an amount (starting weapons and ammunition of a level).</summary>
public sealed class ItemDefinitionAmount
{
    public ItemDefinition ItemDefinition = null!;
    public int Amount = 1;
    public ItemDefinitionAmount() { }
    public ItemDefinitionAmount(ItemDefinition def, int amount) { ItemDefinition = def; Amount = amount; }
}

/// <summary>
/// The items a character holds: amounts per definition up to each definition's capacity,
/// and one equipped weapon per slot.
/// </summary>
public sealed class Inventory : Component
{
    public const int SLOT_COUNT = 2;
    private readonly Dictionary<ItemDefinition, int> mAmounts = new();
    private readonly List<ItemDefinition> mOrder = new();
    private readonly ItemDefinition?[] mEquipped = new ItemDefinition?[SLOT_COUNT];

    public IReadOnlyList<ItemDefinition> Items => mOrder;

    /// <summary>
    /// Adds up to <paramref name="amount"/> of an item, within its capacity. Returns true when
    /// anything was added. A weapon is equipped in the slot when the slot is empty or when forced.
    /// </summary>
    public bool PickupItem(ItemDefinition? itemDef, int amount, int slotID = 0, bool immediatePickup = true, bool forceEquip = false)
    {
        if (itemDef == null || amount <= 0) return false;
        int have = GetItemIdentifierAmount(itemDef);
        int room = Math.Max(0, itemDef.Capacity - have);
        int add = Math.Min(room, amount);
        if (add <= 0) return false;
        if (have == 0) mOrder.Add(itemDef);
        mAmounts[itemDef] = have + add;
        if (itemDef.IsWeapon && slotID is >= 0 and < SLOT_COUNT && (forceEquip || mEquipped[slotID] == null) && immediatePickup)
            mEquipped[slotID] = itemDef;
        KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnInventoryPickupItem, itemDef, add, immediatePickup);
        return true;
    }

    public int GetItemIdentifierAmount(ItemDefinition? itemDef) => itemDef == null ? 0 : mAmounts.GetValueOrDefault(itemDef);

    /// <summary>Takes up to <paramref name="amount"/> away; returns how many were removed.</summary>
    public int RemoveItem(ItemDefinition? itemDef, int amount)
    {
        if (itemDef == null || amount <= 0) return 0;
        int have = GetItemIdentifierAmount(itemDef);
        int take = Math.Min(have, amount);
        if (take == 0) return 0;
        if (have - take == 0) Forget(itemDef); else mAmounts[itemDef] = have - take;
        KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnInventoryRemoveItem, itemDef, take);
        return take;
    }

    /// <summary>Empties the inventory; with <paramref name="drop"/> each item is announced as dropped (the level places pickups).</summary>
    public void RemoveAllItems(bool drop = false)
    {
        foreach (var def in mOrder.ToArray())
        {
            int n = mAmounts.GetValueOrDefault(def);
            Forget(def);
            KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnInventoryRemoveItem, def, n);
            if (drop) KitEvents.Of(World).ExecuteEvent(Owner, KitEventNames.OnInventoryDropItem, def, n);
        }
    }

    private void Forget(ItemDefinition def)
    {
        mAmounts.Remove(def);
        mOrder.Remove(def);
        for (int i = 0; i < SLOT_COUNT; i++) if (mEquipped[i] == def) mEquipped[i] = null;
    }

    public ItemDefinition? GetActiveItem(int slot = 0) => slot is >= 0 and < SLOT_COUNT ? mEquipped[slot] : null;

    /// <summary>Equips a held weapon; false when it is not held.</summary>
    public bool EquipItem(ItemDefinition def, int slot = 0)
    {
        if (slot is < 0 or >= SLOT_COUNT || GetItemIdentifierAmount(def) == 0 || !def.IsWeapon) return false;
        mEquipped[slot] = def;
        return true;
    }

    /// <summary>Equips the next held weapon after the current one (the weapon switch key).</summary>
    public ItemDefinition? EquipNext(int slot = 0)
    {
        var weapons = mOrder.Where(d => d.IsWeapon).ToList();
        if (weapons.Count == 0) return null;
        int i = weapons.IndexOf(mEquipped[slot]!);
        mEquipped[slot] = weapons[(i + 1) % weapons.Count];
        return mEquipped[slot];
    }
}
