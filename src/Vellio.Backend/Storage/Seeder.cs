/*
 * Both public entry points go through LoadAsync, which reads and cross-checks four JSON files and
 * then, in one write transaction, clears the content tables and fills them again through
 * InsertAsync. A row in meta records that seeding has happened, and that marker, not the tables
 * being empty, decides whether SeedIfEmptyAsync does anything. ReplaceAsync ignores the marker and
 * always reloads.
 */
using System.Data.Common;
using System.Text.Json;
using Dapper;

namespace Vellio.Backend.Storage;

/// <summary>Loads title data, catalogue, stores and news from the JSON files beside the service into an empty database.</summary>
public static class Seeder
{
    private const string SEEDED_KEY = "seeded";

    private sealed record SeedCatalog(string CatalogVersion, List<SeedItem> Items);
    /// <summary>
    /// CustomData may be JSON of any shape and is stored as its raw text. A Consumable object marks
    /// the item as consumable even when its UsageCount is null.
    /// </summary>
    private sealed record SeedItem(string ItemId, string ItemClass, string DisplayName, string Description,
        JsonElement? CustomData, SeedConsumable? Consumable, int? DurationDays, Dictionary<string, int>? BundledVirtualCurrencies);
    private sealed record SeedConsumable(int? UsageCount);
    private sealed record SeedStores(string CatalogVersion, List<SeedStore> Stores);
    private sealed record SeedStore(string StoreId, string DisplayName, string? Description, List<SeedStoreItem> Items);
    private sealed record SeedStoreItem(string ItemId, Dictionary<string, uint> Prices);
    private sealed record SeedNews(string NewsId, string Title, string Content, DateTimeOffset Timestamp);

    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Seed");

    /// <summary>True when it seeded; false when the database already held seed data.</summary>
    public static Task<bool> SeedIfEmptyAsync(Database db, string directory, DateTimeOffset now, CancellationToken ct = default) =>
        LoadAsync(db, directory, now, replace: false, ct);

    /// <summary>
    /// Replaces title data, catalogue, stores and news with the files' contents (an operator's update);
    /// players, their items and their Golds are left alone.
    /// </summary>
    public static Task<bool> ReplaceAsync(Database db, string directory, DateTimeOffset now, CancellationToken ct = default) =>
        LoadAsync(db, directory, now, replace: true, ct);

    /// <summary>
    /// The files are read even when the database turns out to be seeded already, so they must be
    /// present and valid on each call. The method isn't async, so a file error is thrown directly
    /// from the call rather than through the returned task.
    /// </summary>
    private static Task<bool> LoadAsync(Database db, string directory, DateTimeOffset now, bool replace, CancellationToken ct)
    {
        // read and check every file before touching the database, so a bad file changes nothing
        var titleData = Read<Dictionary<string, string>>(directory, "title-data.json");
        var catalog = Read<SeedCatalog>(directory, "catalog.json");
        var stores = Read<SeedStores>(directory, "stores.json");
        var news = Read<List<SeedNews>>(directory, "news.json");
        var known = catalog.Items.Select(i => i.ItemId).ToHashSet(StringComparer.Ordinal);
        // The set drops repeats, so two entries with the same id leave it smaller than the list.
        // Caught here, the error names the file instead of surfacing as a primary key violation.
        if (known.Count != catalog.Items.Count) throw new InvalidDataException("catalog.json lists an item twice");
        // The schema has no foreign key from store_items to catalog_items, so a mistyped item id
        // would otherwise be stored without complaint.
        foreach (var s in stores.Stores)
            foreach (var i in s.Items)
                if (!known.Contains(i.ItemId)) throw new InvalidDataException($"store {s.StoreId} sells unknown item {i.ItemId}");

        return db.WriteAsync(async (c, tx) =>
        {
            // Makes instances that start together seed one after another: the second then finds
            // the marker and returns false. The number differs from the one the migrations use, so
            // the two locks don't block each other.
            if (db.Dialect == Dialect.Postgres)
                await c.ExecuteAsync("SELECT pg_advisory_xact_lock(7316002)", transaction: tx).ConfigureAwait(false);
            var seeded = await c.ExecuteScalarAsync<string?>("SELECT value FROM meta WHERE meta_key = @k", new { k = SEEDED_KEY }, tx).ConfigureAwait(false);
            if (seeded is not null && !replace) return false;
            // Also runs on a first seed, so rows put there before the marker existed are removed
            // too.
            foreach (var table in sSeededTables)
                await c.ExecuteAsync("DELETE FROM " + table, transaction: tx).ConfigureAwait(false);
            await InsertAsync(c, tx, titleData, catalog, stores, news).ConfigureAwait(false);
            // The first seed inserts the marker; a replace finds it there and only updates its
            // time, where a plain insert would break the primary key.
            await c.ExecuteAsync("""
                INSERT INTO meta (meta_key, value) VALUES (@k, @v)
                ON CONFLICT (meta_key) DO UPDATE SET value = excluded.value
                """, new { k = SEEDED_KEY, v = now.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture) }, tx).ConfigureAwait(false);
            return true;
        }, ct);
    }

    private static async Task InsertAsync(DbConnection c, DbTransaction tx, Dictionary<string, string> titleData,
        SeedCatalog catalog, SeedStores stores, List<SeedNews> news)
    {
        foreach (var (k, v) in titleData)
            await c.ExecuteAsync("INSERT INTO title_data (data_key, value) VALUES (@k, @v)", new { k, v }, tx).ConfigureAwait(false);
        // Keeps the files' order, since rows in a table have none of their own: items are numbered
        // 0, 1, 2 as they are listed.
        int order = 0;
        foreach (var i in catalog.Items)
        {
            // An item with no Consumable, duration or bundle gets is_consumable 0, a NULL
            // duration_days and bundle_golds 0, which CatalogRow.IsPermanent reads as permanent.
            // Only the "TS" entry of a bundle is stored.
            await c.ExecuteAsync("""
                INSERT INTO catalog_items (catalog_version, item_id, item_class, display_name, description, custom_data,
                    consumable_uses, is_consumable, duration_days, bundle_golds, sort_order)
                VALUES (@v, @id, @cls, @name, @desc, @custom, @uses, @isCons, @days, @golds, @order)
                """, new
            {
                v = catalog.CatalogVersion, id = i.ItemId, cls = i.ItemClass, name = i.DisplayName, desc = i.Description,
                custom = i.CustomData?.GetRawText(), uses = i.Consumable?.UsageCount, isCons = i.Consumable is null ? 0 : 1,
                days = i.DurationDays, golds = i.BundledVirtualCurrencies?.GetValueOrDefault("TS") ?? 0, order = order++,
            }, tx).ConfigureAwait(false);
        }
        foreach (var s in stores.Stores)
        {
            await c.ExecuteAsync("INSERT INTO stores (catalog_version, store_id, display_name, description) VALUES (@v, @id, @name, @desc)",
                new { v = stores.CatalogVersion, id = s.StoreId, name = s.DisplayName, desc = s.Description }, tx).ConfigureAwait(false);
            // Each store numbers its own items from 0.
            order = 0;
            foreach (var i in s.Items)
            {
                // A currency missing from Prices is stored as NULL, while a listed price of 0
                // stays 0. The uint prices are widened to long, so the upper half of their range
                // can't turn negative.
                await c.ExecuteAsync("""
                    INSERT INTO store_items (catalog_version, store_id, item_id, sort_order, price_ts, price_rm)
                    VALUES (@v, @store, @item, @order, @ts, @rm)
                    """, new
                {
                    v = stores.CatalogVersion, store = s.StoreId, item = i.ItemId, order = order++,
                    ts = i.Prices.TryGetValue("TS", out var ts) ? (long?)ts : null,
                    rm = i.Prices.TryGetValue("RM", out var rm) ? (long?)rm : null,
                }, tx).ConfigureAwait(false);
            }
        }
        foreach (var n in news)
        {
            // The body column holds a JSON object, not bare text: content "Hello" is stored as
            // {"Content":"Hello"}, and the news query returns it in that form.
            var body = JsonSerializer.Serialize(new Dictionary<string, string> { ["Content"] = n.Content });
            await c.ExecuteAsync("INSERT INTO news (news_id, title, body, published_at) VALUES (@id, @t, @b, @at)",
                new { id = n.NewsId, t = n.Title, b = body, at = n.Timestamp.ToUnixTimeMilliseconds() }, tx).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// An explicit null for a property declared non-nullable is rejected while reading, before the
    /// database is touched. Names in the files must match the records' casing, as that is the
    /// serializer's default.
    /// </summary>
    private static readonly JsonSerializerOptions sReadOptions = new() { RespectNullableAnnotations = true };
    /// <summary>
    /// These names are joined straight into DELETE statements and so must stay constants. A table
    /// added here is emptied on each replace, so it needs a matching insert in InsertAsync and must
    /// not hold player data.
    /// </summary>
    private static readonly string[] sSeededTables = ["title_data", "store_items", "stores", "catalog_items", "news"];

    private static T Read<T>(string directory, string file)
    {
        var path = Path.Combine(directory, file);
        using var s = File.OpenRead(path);
        // Deserialize returns null only for the JSON literal null; malformed JSON or a file of no
        // bytes throws JsonException instead.
        return JsonSerializer.Deserialize<T>(s, sReadOptions)
            ?? throw new InvalidDataException($"{path} is empty");
    }
}
