/*
 * Reads the catalogue and the stores out of the database and turns their rows into the contract
 * types sent to clients. The public methods first pass the version through CheckVersion and then
 * run their queries through the database's read path. The internal Find methods instead take the
 * caller's connection and transaction, so a purchase can read item and price inside the same
 * transaction that charges for them. Nothing is cached or written here.
 */
using System.Data.Common;
using Dapper;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>Catalogue items and stores as stored; prices are always taken from here, never from the caller.</summary>
public sealed class CatalogService(Database db)
{
    /// <summary>
    /// Dapper fills CatalogRow by column name, so a column added here needs a property of the same
    /// name there, and ToContract has to copy it before clients see it.
    /// </summary>
    private const string ITEM_COLUMNS = "catalog_version, item_id, item_class, display_name, description, custom_data, consumable_uses, is_consumable, duration_days, bundle_golds";

    /// <summary>
    /// Null or empty means the current version, and any other value than the current one is
    /// refused. Whatever comes back therefore equals BackendNames.CatalogVersion and can go
    /// straight into a query.
    /// </summary>
    public static string CheckVersion(string? version)
    {
        var v = string.IsNullOrEmpty(version) ? BackendNames.CatalogVersion : version;
        if (v != BackendNames.CatalogVersion) throw BackendException.Invalid("CatalogVersion", "unknown catalogue version");
        return v;
    }

    /// <summary>
    /// An empty catalogue gives an empty list, not an error. The order comes from sort_order, not
    /// from ids or names.
    /// </summary>
    public async Task<GetCatalogItemsResult> GetItemsAsync(string? version, CancellationToken ct)
    {
        var v = CheckVersion(version);
        var rows = await db.ReadAsync(c => c.QueryAsync<CatalogRow>(
            $"SELECT {ITEM_COLUMNS} FROM catalog_items WHERE catalog_version = @v ORDER BY sort_order", new { v }), ct).ConfigureAwait(false);
        return new GetCatalogItemsResult { Catalog = rows.Select(ToContract).ToList() };
    }

    public async Task<GetStoreItemsResult> GetStoreAsync(string? version, string storeId, CancellationToken ct)
    {
        var v = CheckVersion(version);
        // Checked before the database is touched, so a missing or overlong id costs no query.
        if (string.IsNullOrEmpty(storeId) || storeId.Length > 64) throw BackendException.Invalid("StoreId", "required, at most 64 characters");
        return await db.ReadAsync(async c =>
        {
            // The store row is read first to tell an unknown store, which throws StoreNotFound,
            // from a known store without items, which returns an empty list.
            var store = await c.QuerySingleOrDefaultAsync<StoreRow>(
                "SELECT display_name, description FROM stores WHERE catalog_version = @v AND store_id = @storeId", new { v, storeId }).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.StoreNotFound);
            var items = await c.QueryAsync<StoreItemRow>(
                "SELECT store_id, item_id, price_ts, price_rm FROM store_items WHERE catalog_version = @v AND store_id = @storeId ORDER BY sort_order",
                new { v, storeId }).ConfigureAwait(false);
            return new GetStoreItemsResult
            {
                StoreId = storeId, CatalogVersion = v,
                MarketingData = new StoreMarketingModel { DisplayName = store.Display_Name, Description = store.Description },
                Store = items.Select(i => new StoreItem { ItemId = i.Item_Id, VirtualCurrencyPrices = Prices(i) }).ToList(),
            };
        }, ct).ConfigureAwait(false);
    }

    /// <summary>
    /// A null price leaves its currency out of the dictionary, while a price of 0 stays in as a
    /// free offer. With price_ts = 0 and price_rm null the result holds just the Golds key with 0.
    /// Stored prices must fit a uint.
    /// </summary>
    internal static Dictionary<string, uint> Prices(StoreItemRow i)
    {
        var p = new Dictionary<string, uint>();
        if (i.Price_Ts is { } ts) p[BackendNames.CurrencyGolds] = (uint)ts;
        if (i.Price_Rm is { } rm) p[BackendNames.CurrencyRealMoney] = (uint)rm;
        return p;
    }

    /// <summary>
    /// Returns null when the item is unknown in that version. Pass the open transaction when the
    /// result decides a write, or null for a plain read.
    /// </summary>
    internal static Task<CatalogRow?> FindItemAsync(DbConnection c, DbTransaction? tx, string version, string itemId) =>
        c.QuerySingleOrDefaultAsync<CatalogRow>(
            $"SELECT {ITEM_COLUMNS} FROM catalog_items WHERE catalog_version = @version AND item_id = @itemId", new { version, itemId }, tx);

    /// <summary>
    /// Null means this store does not sell the item, even if the catalogue has it or another store
    /// sells it.
    /// </summary>
    internal static Task<StoreItemRow?> FindStoreItemAsync(DbConnection c, DbTransaction? tx, string version, string storeId, string itemId) =>
        c.QuerySingleOrDefaultAsync<StoreItemRow>(
            "SELECT store_id, item_id, price_ts, price_rm FROM store_items WHERE catalog_version = @version AND store_id = @storeId AND item_id = @itemId",
            new { version, storeId, itemId }, tx);

    /// <summary>The real-money price of a product in any store, or null when it is not sold for money.</summary>
    internal static Task<long?> FindRealMoneyPriceAsync(DbConnection c, DbTransaction? tx, string version, string itemId) =>
        c.QueryFirstOrDefaultAsync<long?>(
            "SELECT price_rm FROM store_items WHERE catalog_version = @version AND item_id = @itemId AND price_rm IS NOT NULL AND price_rm > 0 ORDER BY store_id",
            new { version, itemId }, tx);

    /// <summary>
    /// A consumable without a use count still gets a Consumable object, with a null UsageCount, so
    /// its presence alone marks the item as consumable. Bundled currencies stay null unless the
    /// bundle holds more than 0 Golds.
    /// </summary>
    internal static CatalogItem ToContract(CatalogRow r) => new()
    {
        ItemId = r.Item_Id, ItemClass = r.Item_Class, CatalogVersion = r.Catalog_Version, DisplayName = r.Display_Name,
        Description = r.Description, CustomData = r.Custom_Data,
        Consumable = r.Is_Consumable != 0 ? new CatalogItemConsumable { UsageCount = (int?)r.Consumable_Uses } : null,
        DurationDays = (int?)r.Duration_Days,
        BundledVirtualCurrencies = r.Bundle_Golds > 0 ? new() { [BackendNames.CurrencyGolds] = (int)r.Bundle_Golds } : null,
    };
}
