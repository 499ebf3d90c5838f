/*
 * Keeps each player's Golds and items, and carries out purchases and grants. PurchaseAsync
 * validates the request, then in one write transaction checks price, ownership and balance, adds a
 * negative ledger entry and calls GrantItemAsync. The internal static helpers take a connection
 * and transaction, so they can join a transaction that is already open. Balances are summed from
 * the ledger on each read, so a change of Golds has to go through AddLedgerAsync. Code that reads
 * state and then writes on the strength of it takes the account lock first.
 */
using System.Data.Common;
using Dapper;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>
/// Golds and items. Golds exist only as ledger entries (the balance is their sum), each with an idempotency
/// key unique per player; every change runs in one transaction under the account's lock.
/// </summary>
public sealed class EconomyService(Database db, Http.BackendMetrics metrics)
{
    public async Task<GetUserInventoryResult> GetInventoryAsync(string playerId, CancellationToken ct) =>
        await db.ReadAsync(async c => new GetUserInventoryResult
        {
            Inventory = await InventoryAsync(c, null, playerId).ConfigureAwait(false),
            VirtualCurrency = new() { [BackendNames.CurrencyGolds] = await BalanceAsync(c, null, playerId).ConfigureAwait(false) },
        }, ct).ConfigureAwait(false);

    /// <summary>
    /// Sums the player's entries on the given connection, so inside a transaction it includes
    /// entries that transaction has just added. A player without entries has 0.
    /// </summary>
    internal static async Task<int> BalanceAsync(DbConnection c, DbTransaction? tx, string playerId)
    {
        long sum = await c.ExecuteScalarAsync<long>(
            "SELECT COALESCE(SUM(amount), 0) FROM ledger WHERE player_id = @playerId AND currency = 'TS'", new { playerId }, tx).ConfigureAwait(false);
        // The contract carries an int, so a larger sum is capped instead of wrapping:
        // 3,000,000,000 is reported as 2,147,483,647.
        return (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
    }

    internal static async Task<List<ItemInstance>> InventoryAsync(DbConnection c, DbTransaction? tx, string playerId)
    {
        // The left join keeps an owned item whose catalogue row is missing; ToInstance then uses
        // an empty class and the item id as its name. Ordering by instance_id as well keeps the
        // order stable when two items share a grant time.
        var rows = await c.QueryAsync<InventoryRow>("""
            SELECT i.instance_id, i.item_id, i.catalog_version, i.granted_at, i.expires_at, i.annotation, ci.item_class, ci.display_name
            FROM inventory i LEFT JOIN catalog_items ci ON ci.catalog_version = i.catalog_version AND ci.item_id = i.item_id
            WHERE i.player_id = @playerId ORDER BY i.granted_at, i.instance_id
            """, new { playerId }, tx).ConfigureAwait(false);
        return rows.Select(ToInstance).ToList();
    }

    internal static ItemInstance ToInstance(InventoryRow r) => new()
    {
        ItemId = r.Item_Id, ItemInstanceId = r.Instance_Id, ItemClass = r.Item_Class ?? "", DisplayName = r.Display_Name ?? r.Item_Id,
        Annotation = r.Annotation, Expiration = Time.At(r.Expires_At), PurchaseDate = Time.At(r.Granted_At), CatalogVersion = r.Catalog_Version,
    };

    /// <summary>Adds a ledger entry unless one with the same key exists; false when it was already there.</summary>
    internal static async Task<bool> AddLedgerAsync(DbConnection c, DbTransaction tx, string playerId, long amount, string reason, string key, DateTimeOffset now)
    {
        // The conflict clause makes the database decide about duplicates, so a repeated key
        // changes nothing, even if its amount or reason differs. Callers that care about such a
        // difference compare the stored entry first, as PurchaseAsync does.
        int n = await c.ExecuteAsync("""
            INSERT INTO ledger (player_id, currency, amount, reason, idempotency_key, created_at)
            VALUES (@playerId, 'TS', @amount, @reason, @key, @now)
            ON CONFLICT (player_id, idempotency_key) DO NOTHING
            """, new { playerId, amount, reason, key, now = Time.Ms(now) }, tx).ConfigureAwait(false);
        return n == 1;
    }

    /// <summary>
    /// Dapper builds this through its constructor, so names, types and order must match the
    /// selected columns: reason, then amount.
    /// </summary>
    internal sealed record LedgerEntry(string Reason, long Amount);

    internal static Task<LedgerEntry?> LedgerEntryAsync(DbConnection c, DbTransaction tx, string playerId, string key) =>
        c.QuerySingleOrDefaultAsync<LedgerEntry>("SELECT reason, amount FROM ledger WHERE player_id = @playerId AND idempotency_key = @key", new { playerId, key }, tx);

    /// <summary>
    /// Gives one catalogue item: its bundled Golds, or more days on the instance already owned, or a new instance.
    /// A permanent item already owned is not given twice. Returns what the player now holds of it.
    /// </summary>
    internal static async Task<ItemInstance> GrantItemAsync(DbConnection c, DbTransaction tx, string playerId, CatalogRow item,
        string? annotation, string key, DateTimeOffset now)
    {
        // A Golds bundle ends here: it becomes a ledger entry and gets no inventory row. The
        // returned instance exists in memory only and carries the amount as its annotation unless
        // the caller gave one. This is also the one branch that uses the key, so a repeated call
        // with other items is not caught by it.
        if (item.Bundle_Golds > 0)
        {
            await AddLedgerAsync(c, tx, playerId, item.Bundle_Golds, "grant:" + item.Item_Id, key, now).ConfigureAwait(false);
            return new ItemInstance
            {
                ItemId = item.Item_Id, ItemClass = item.Item_Class, DisplayName = item.Display_Name, CatalogVersion = item.Catalog_Version,
                Annotation = annotation ?? item.Bundle_Golds.ToString(System.Globalization.CultureInfo.InvariantCulture), PurchaseDate = now,
            };
        }
        // The oldest instance is the one extended or returned. Since this read decides between
        // update and insert, the caller should already hold the account lock, or two grants could
        // both find nothing and both insert.
        var owned = await c.QueryFirstOrDefaultAsync<InventoryRow>("""
            SELECT instance_id, item_id, catalog_version, granted_at, expires_at, annotation
            FROM inventory WHERE player_id = @playerId AND item_id = @itemId ORDER BY granted_at, instance_id
            """, new { playerId, itemId = item.Item_Id }, tx).ConfigureAwait(false);
        if (item.Duration_Days is { } days && owned is not null)
        {
            // extend from the later of now and the current end, so an expired item starts afresh
            long from = Math.Max(Time.Ms(now), owned.Expires_At ?? Time.Ms(now));
            // For a 30-day item granted on day 10, a current end on day 12 gives day 42, while an
            // end on day 5 has passed and gives day 40.
            long until = from + (long)TimeSpan.FromDays(days).TotalMilliseconds;
            await c.ExecuteAsync("UPDATE inventory SET expires_at = @until WHERE instance_id = @id", new { until, id = owned.Instance_Id }, tx).ConfigureAwait(false);
            // The row in memory is updated too, because the returned instance is built from it and
            // not read again.
            owned.Expires_At = until;
            return WithCatalog(owned, item);
        }
        // Permanent items stop here when already owned. Consumables without a duration go on and
        // get a new instance with each grant.
        if (item.Duration_Days is null && item.Is_Consumable == 0 && owned is not null) return WithCatalog(owned, item);
        var row = new InventoryRow
        {
            Instance_Id = Guid.NewGuid().ToString("N"), Item_Id = item.Item_Id, Catalog_Version = item.Catalog_Version,
            Granted_At = Time.Ms(now), Annotation = annotation,
            Expires_At = item.Duration_Days is { } d ? Time.Ms(now) + (long)TimeSpan.FromDays(d).TotalMilliseconds : null,
        };
        await c.ExecuteAsync("""
            INSERT INTO inventory (instance_id, player_id, item_id, catalog_version, granted_at, expires_at, annotation)
            VALUES (@Instance_Id, @playerId, @Item_Id, @Catalog_Version, @Granted_At, @Expires_At, @Annotation)
            """, new { row.Instance_Id, playerId, row.Item_Id, row.Catalog_Version, row.Granted_At, row.Expires_At, row.Annotation }, tx).ConfigureAwait(false);
        return WithCatalog(row, item);
    }

    /// <summary>
    /// Fills in class and name from the catalogue row at hand, because the inventory rows used by
    /// GrantItemAsync come without the join that InventoryAsync makes.
    /// </summary>
    private static ItemInstance WithCatalog(InventoryRow r, CatalogRow item)
    {
        r.Item_Class = item.Item_Class;
        r.Display_Name = item.Display_Name;
        return ToInstance(r);
    }

    /// <summary>End of the player's voice time (the latest of its voice items); null when it has none.</summary>
    public async Task<DateTimeOffset?> VoiceUntilAsync(Guid playerId, CancellationToken ct)
    {
        var inventory = await GetInventoryAsync(playerId.ToString("D"), ct).ConfigureAwait(false);
        var voice = inventory.Inventory.Where(i => i.ItemId == BackendNames.VoiceItemId).ToList();
        // An item without an end counts as DateTimeOffset.MaxValue and so beats any dated one. The
        // result may lie in the past, because expired items are included; the caller compares it
        // with the current time.
        return voice.Count == 0 ? null : voice.Max(i => i.Expiration ?? DateTimeOffset.MaxValue);
    }

    public async Task<PurchaseItemResult> PurchaseAsync(CallContext ctx, PurchaseItemRequest req)
    {
        var version = CatalogService.CheckVersion(req.CatalogVersion);
        Check.Id("StoreId", req.StoreId);
        Check.Id("ItemId", req.ItemId);
        if (req.VirtualCurrency != BackendNames.CurrencyGolds) throw new BackendException(BackendErrorCode.WrongCurrency);
        // Null is allowed and means no key was sent; an empty string is refused, so it can't act
        // as one key shared by unrelated purchases.
        if (req.IdempotencyKey is { Length: 0 or > 64 }) throw BackendException.Invalid("IdempotencyKey", "1 to 64 characters");
        // Without a key a random one is made, so sending such a request twice buys twice. The
        // prefix keeps purchase keys apart from the "operator:" keys of GrantGoldsAsync, which
        // share the same per-player uniqueness.
        string key = "purchase:" + (req.IdempotencyKey ?? Guid.NewGuid().ToString("N"));

        var result = await db.WriteAsync(async (c, tx) =>
        {
            var storeItem = await CatalogService.FindStoreItemAsync(c, tx, version, req.StoreId, req.ItemId).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.ItemNotFound, "The store does not sell this item");
            // A null Golds price means the store lists the item but doesn't sell it for Golds. A
            // price of 0 passes as a free item.
            if (storeItem.Price_Ts is not { } price) throw new BackendException(BackendErrorCode.WrongCurrency);
            // The request must quote the stored price exactly, so a player who was shown 90 is not
            // charged 100 but gets an error naming the current price.
            if (req.Price != price) throw new BackendException(BackendErrorCode.WrongPrice, null, new() { ["Price"] = ["the store price is " + price.ToString(System.Globalization.CultureInfo.InvariantCulture)] });
            var item = await CatalogService.FindItemAsync(c, tx, version, req.ItemId).ConfigureAwait(false)
                ?? throw new BackendException(BackendErrorCode.ItemNotFound);

            // The lock must come before the key, ownership and balance are read. Otherwise two
            // simultaneous purchases could both see the same balance and both spend it.
            await db.LockAccountAsync(c, tx, ctx.Id).ConfigureAwait(false);
            string reason = $"purchase:{req.StoreId}:{req.ItemId}";
            // This comes before the ownership and balance checks, since a retry of a completed
            // purchase would fail them: the item is owned by now and the Golds may be spent. If a
            // key paid 100 for one item, using it for another item differs in reason and is
            // refused.
            if (await LedgerEntryAsync(c, tx, ctx.Id, key).ConfigureAwait(false) is { } done)
            {
                // a retry of the same purchase answers what it bought; the key on another purchase is an error, never a success
                if (done.Reason != reason || done.Amount != -price) throw new BackendException(BackendErrorCode.IdempotencyKeyReused);
                return await StateAsync(c, tx, ctx.Id, req.ItemId).ConfigureAwait(false);
            }
            // The default avatar is refused for everyone, whether or not an inventory row exists.
            if (item.Item_Id == BackendNames.DefaultAvatarId) throw new BackendException(BackendErrorCode.ItemAlreadyOwned);
            if (item.IsPermanent && await OwnsAsync(c, tx, ctx.Id, item.Item_Id).ConfigureAwait(false))
                throw new BackendException(BackendErrorCode.ItemAlreadyOwned);
            // A balance equal to the price is enough and leaves 0.
            if (await BalanceAsync(c, tx, ctx.Id).ConfigureAwait(false) < price)
                throw new BackendException(BackendErrorCode.InsufficientFunds);
            // the zero-amount entry of a free item still marks the key as used
            await AddLedgerAsync(c, tx, ctx.Id, -price, reason, key, ctx.Now).ConfigureAwait(false);
            // The grant needs a key of its own: a Golds bundle adds a second ledger entry, which
            // would be dropped as a duplicate under the purchase's key.
            await GrantItemAsync(c, tx, ctx.Id, item, null, key + ":grant", ctx.Now).ConfigureAwait(false);
            return await StateAsync(c, tx, ctx.Id, req.ItemId).ConfigureAwait(false);
        }, ctx.Cancel).ConfigureAwait(false);
        metrics.Ledger("purchase");
        return result;
    }

    /// <summary>
    /// Reads inside the transaction, so the answer includes the charge and the grant just made.
    /// Items holds at most the oldest instance of the item; a bundle has no inventory row and shows
    /// up in the balance alone.
    /// </summary>
    private static async Task<PurchaseItemResult> StateAsync(DbConnection c, DbTransaction tx, string playerId, string itemId)
    {
        var inv = await InventoryAsync(c, tx, playerId).ConfigureAwait(false);
        return new PurchaseItemResult
        {
            Items = inv.Where(i => i.ItemId == itemId).Take(1).ToList(),
            VirtualCurrency = new() { [BackendNames.CurrencyGolds] = await BalanceAsync(c, tx, playerId).ConfigureAwait(false) },
        };
    }

    /// <summary>
    /// Expired instances count as owned here, unlike in OwnsUnexpiredAsync.
    /// </summary>
    internal static Task<bool> OwnsAsync(DbConnection c, DbTransaction? tx, string playerId, string itemId) =>
        c.ExecuteScalarAsync<bool>("SELECT COUNT(*) > 0 FROM inventory WHERE player_id = @playerId AND item_id = @itemId", new { playerId, itemId }, tx);

    /// <summary>Owned with time left (or without an end) at <paramref name="now"/>.</summary>
    internal static Task<bool> OwnsUnexpiredAsync(DbConnection c, DbTransaction? tx, string playerId, string itemId, DateTimeOffset now) =>
        c.ExecuteScalarAsync<bool>(
            "SELECT COUNT(*) > 0 FROM inventory WHERE player_id = @playerId AND item_id = @itemId AND (expires_at IS NULL OR expires_at > @now)",
            new { playerId, itemId, now = Time.Ms(now) }, tx);

    /// <summary>Operator grant (support, tests, benchmarks): Golds with an idempotency key.</summary>
    public async Task<bool> GrantGoldsAsync(Guid playerId, int amount, string idempotencyKey, string reason, DateTimeOffset now, CancellationToken ct = default)
    {
        bool added = await db.WriteAsync(async (c, tx) =>
        {
            string id = playerId.ToString("D");
            await db.LockAccountAsync(c, tx, id).ConfigureAwait(false);
            return await AddLedgerAsync(c, tx, id, amount, reason, "operator:" + idempotencyKey, now).ConfigureAwait(false);
        }, ct).ConfigureAwait(false);
        // A repeated key adds no entry, returns false and is left out of the metric.
        if (added) metrics.Ledger("grant");
        return added;
    }

    /// <summary>Balance and ledger sum read separately, for checks that they agree.</summary>
    public Task<(int Balance, long LedgerSum, long Entries)> AuditAsync(Guid playerId, CancellationToken ct = default) =>
        db.ReadAsync(async c =>
        {
            string id = playerId.ToString("D");
            var rows = (await c.QueryAsync<long>("SELECT amount FROM ledger WHERE player_id = @id AND currency = 'TS'", new { id }).ConfigureAwait(false)).ToList();
            // The balance is summed by the database and capped to int, the other sum is added up
            // here as a long, so the two also differ when the total lies outside the int range.
            return (await BalanceAsync(c, null, id).ConfigureAwait(false), rows.Sum(), (long)rows.Count);
        }, ct);
}
