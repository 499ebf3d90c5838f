/*
 * Turns a signed store receipt into a granted catalogue item. ValidateAsync first checks the
 * signature and the receipt's own fields, then opens a transaction that compares the price with
 * the catalogue, records the order id and grants the product. ValidateTextAsync only splits a
 * joined text and calls it, and FunctionService uses it as well. The store key is loaded once in
 * the constructor and held until Dispose.
 */
using System.Security.Cryptography;
using Dapper;
using Microsoft.Extensions.Logging;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Storage;

namespace Vellio.Backend.Services;

/// <summary>
/// Real-money purchases from the desktop store: the receipt must carry the store's signature, name a product
/// sold for that price and currency, and be used once; then the product is granted.
/// </summary>
public sealed class ReceiptService : IDisposable
{
    public const string STORE_CURRENCY = "USD";

    private readonly Database mDb;
    private readonly BackendOptions mOptions;
    /// <summary>
    /// Null when no public key is configured; ValidateAsync then refuses every receipt, while the
    /// rest of the service can still be constructed.
    /// </summary>
    private readonly ECDsa? mStoreKey;

    private readonly BackendMetrics mMetrics;

    public ReceiptService(Database db, BackendOptions options, BackendMetrics metrics, ILogger<ReceiptService> log)
    {
        mDb = db;
        mMetrics = metrics;
        mOptions = options;
        if (!string.IsNullOrEmpty(options.StorePublicKey))
        {
            // A key that is not valid base64 or not a valid public key structure throws here, so a
            // bad setting shows when the service is created and not at the first purchase.
            mStoreKey = ECDsa.Create();
            mStoreKey.ImportSubjectPublicKeyInfo(Convert.FromBase64String(options.StorePublicKey), out _);
        }
        else log.LogWarning("no store public key is set: receipts will be refused");
    }

    public void Dispose() => mStoreKey?.Dispose();

    /// <param name="price">The price the client says it paid, when it says so.</param>
    public async Task<ValidateReceiptResult> ValidateAsync(CallContext ctx, string? receiptJson, string? signature, long? price, string? currency, string? catalogVersion)
    {
        var version = CatalogService.CheckVersion(catalogVersion);
        if (mStoreKey is null) throw new BackendException(BackendErrorCode.InvalidReceipt, "The store is not configured");
        // No field of the receipt is used before this succeeds, because the checks below rely on
        // values the store has signed.
        var receipt = StoreReceipt.Verify(receiptJson ?? "", signature ?? "", mStoreKey)
            ?? throw new BackendException(BackendErrorCode.InvalidReceipt);
        if (receipt.Test && !mOptions.IsDevelopment) throw new BackendException(BackendErrorCode.TestReceiptRefused);
        // A receipt without a player id passes this check and can be redeemed by whichever player
        // presents it first.
        if (receipt.PlayerId is { } buyer && buyer != ctx.PlayerId) throw new BackendException(BackendErrorCode.InvalidReceipt, "The receipt belongs to another player");
        // The client's price and currency are compared only when given; the receipt's own currency
        // must be USD in any case.
        if (receipt.Currency != STORE_CURRENCY || (currency is not null && currency != receipt.Currency) || (price is not null && price != receipt.Price))
            throw new BackendException(BackendErrorCode.ReceiptMismatch);
        Check.Id("ProductId", receipt.ProductId, 32);
        string key = "receipt:" + receipt.OrderId;
        try
        {
            var result = await mDb.WriteAsync(async (c, tx) =>
            {
                var listed = await CatalogService.FindRealMoneyPriceAsync(c, tx, version, receipt.ProductId).ConfigureAwait(false);
                // The signed price must equal the catalogue price exactly, so a receipt issued
                // before a price change no longer matches.
                if (listed != receipt.Price) throw new BackendException(BackendErrorCode.ReceiptMismatch);
                var item = await CatalogService.FindItemAsync(c, tx, version, receipt.ProductId).ConfigureAwait(false)
                    ?? throw new BackendException(BackendErrorCode.ReceiptMismatch);
                await mDb.LockAccountAsync(c, tx, ctx.Id).ConfigureAwait(false);
                // Gives a clear answer for an order already recorded. The lock above covers only
                // the caller's account, so two accounts presenting one order together can both get
                // past this point; the unique violation handled below covers that case.
                bool used = await c.ExecuteScalarAsync<bool>("SELECT COUNT(*) > 0 FROM receipts WHERE order_id = @id", new { id = receipt.OrderId }, tx).ConfigureAwait(false);
                if (used) throw new BackendException(BackendErrorCode.ReceiptAlreadyUsed);
                // Recorded in the same transaction as the grant, so an order is not marked as used
                // unless the item is granted too.
                await c.ExecuteAsync("""
                    INSERT INTO receipts (order_id, player_id, product_id, price, currency, is_test, created_at)
                    VALUES (@order, @player, @product, @price, @currency, @test, @now)
                    """, new
                {
                    order = receipt.OrderId, player = ctx.Id, product = receipt.ProductId, price = receipt.Price, currency = receipt.Currency,
                    test = receipt.Test ? 1 : 0, now = Time.Ms(ctx.Now),
                }, tx).ConfigureAwait(false);
                var granted = await EconomyService.GrantItemAsync(c, tx, ctx.Id, item, null, key, ctx.Now).ConfigureAwait(false);
                return new ValidateReceiptResult
                {
                    Items = [granted],
                    VirtualCurrency = new() { [BackendNames.CurrencyGolds] = await EconomyService.BalanceAsync(c, tx, ctx.Id).ConfigureAwait(false) },
                };
            }, ctx.Cancel).ConfigureAwait(false);
            mMetrics.Ledger("receipt");
            return result;
        }
        catch (Exception e) when (Database.IsUniqueViolation(e))
        {
            throw new BackendException(BackendErrorCode.ReceiptAlreadyUsed);
        }
    }

    /// <summary>The iOS and Amazon forms carry the receipt as one text: JSON and signature joined.</summary>
    public Task<ValidateReceiptResult> ValidateTextAsync(CallContext ctx, string? text, long price, string currency, string? catalogVersion)
    {
        // Splitting does not verify anything; the signature is checked in ValidateAsync, where
        // price and currency are also compared because they are always passed on here.
        if (!StoreReceipt.TryParseText(text, out var json, out var sig)) throw new BackendException(BackendErrorCode.InvalidReceipt);
        return ValidateAsync(ctx, json, sig, price, currency, catalogVersion);
    }
}
