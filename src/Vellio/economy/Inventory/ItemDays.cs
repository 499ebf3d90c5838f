using Vellio.Backend.Contracts;

namespace Economy;

/// <summary>Days of a time-limited item that an inventory still holds.</summary>
public static class ItemDays
{
    /// <summary>Days left of <paramref name="itemId"/> at <paramref name="now"/>: 0 when not owned or expired,
    /// infinity for an instance without an end, null when there is no inventory to read.</summary>
    public static float? Left(IReadOnlyList<ItemInstance>? inventory, string itemId, DateTimeOffset now)
    {
        if (inventory == null) return null;
        float best = 0;
        foreach (var item in inventory)
        {
            if (item.ItemId != itemId) continue;
            if (item.Expiration is not { } end) return float.PositiveInfinity;
            best = Math.Max(best, (float)(end - now).TotalDays);
        }
        return best;
    }
}
