/*
 * These classes carry database rows into the services, with property names that spell out the
 * column names, underscores included, so Dapper can match them without a mapping. A nullable
 * property stands for a column or query result that may be NULL. Times are stored as Unix
 * milliseconds, and Time converts them to and from DateTimeOffset.
 */
namespace Vellio.Backend.Services;

// Rows as Dapper reads them; numbers are long on both stores.

internal sealed class AccountRow
{
    public string Id { get; set; } = "";
    public string Custom_Id { get; set; } = "";
    public string Secret_Hash { get; set; } = "";
    public long Created_At { get; set; }
    public string? Display_Name { get; set; }
    public string? Avatar_Url { get; set; }
    public string? Continent_Code { get; set; }
    public string? Country_Code { get; set; }
    public string? City { get; set; }
}

internal sealed class CatalogRow
{
    public string Catalog_Version { get; set; } = "";
    public string Item_Id { get; set; } = "";
    public string Item_Class { get; set; } = "";
    public string Display_Name { get; set; } = "";
    public string Description { get; set; } = "";
    public string? Custom_Data { get; set; }
    public long? Consumable_Uses { get; set; }
    public long Is_Consumable { get; set; }
    public long? Duration_Days { get; set; }
    public long Bundle_Golds { get; set; }

    /// <summary>
    /// All three conditions must hold. With no duration, no bundled Golds and Is_Consumable 0 the
    /// item is permanent; a Duration_Days of 30 or a Bundle_Golds of 100 alone makes it false.
    /// </summary>
    public bool IsPermanent => Duration_Days is null && Bundle_Golds == 0 && Is_Consumable == 0;
}

internal sealed class StoreRow
{
    public string Display_Name { get; set; } = "";
    public string? Description { get; set; }
}

internal sealed class StoreItemRow
{
    public string Store_Id { get; set; } = "";
    public string Item_Id { get; set; } = "";
    /// <summary>
    /// Null means the store has no price in this currency, which is different from a price of 0.
    /// </summary>
    public long? Price_Ts { get; set; }
    public long? Price_Rm { get; set; }
}

internal sealed class InventoryRow
{
    public string Instance_Id { get; set; } = "";
    public string Item_Id { get; set; } = "";
    public string Catalog_Version { get; set; } = "";
    public long Granted_At { get; set; }
    public long? Expires_At { get; set; }
    public string? Annotation { get; set; }
    /// <summary>
    /// The inventory table has no class or display name column; catalog_items does.
    /// </summary>
    public string? Item_Class { get; set; }
    public string? Display_Name { get; set; }
}

internal sealed class PlayerDataRow
{
    public string Data_Key { get; set; } = "";
    public string Value { get; set; } = "";
    public long Permission { get; set; }
    public long Updated_At { get; set; }
}

internal static class Time
{
    /// <summary>
    /// The offset and anything below a millisecond are lost, so At(Ms(t)) gives the same instant in
    /// UTC, cut to the millisecond.
    /// </summary>
    public static long Ms(DateTimeOffset t) => t.ToUnixTimeMilliseconds();
    public static DateTimeOffset At(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);
    public static DateTimeOffset? At(long? ms) => ms is null ? null : DateTimeOffset.FromUnixTimeMilliseconds(ms.Value);
}
