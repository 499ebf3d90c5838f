using System.Security.Cryptography;
using Vellio.Backend.Contracts;
using Vellio.Backend.Tests.Support;

namespace Vellio.Backend.Tests;

/// <summary>
/// The backend over real HTTP on loopback, written once and run once per store (see the one-line subclasses).
/// Tests in a class share one host; each test makes its own players.
/// </summary>
public abstract partial class BackendSuite<TStore>(TStore store) : IClassFixture<TStore> where TStore : StoreFixture
{
    protected TStore Store { get; } = store;
    protected BackendHost Host => Store.Host;
    protected static CancellationToken Ct => TestContext.Current.CancellationToken;

    protected Task<Player> NewPlayerAsync() => Store.NewPlayerAsync();

    protected async Task<int> GoldsAsync(Player p)
    {
        var inv = await p.Client.GetUserInventoryAsync(Ct);
        Assert.True(inv.Ok, inv.Error?.ToString());
        return inv.Value.VirtualCurrency[BackendNames.CurrencyGolds];
    }

    protected Task GiveGoldsAsync(Player p, int amount) =>
        Host.Economy.GrantGoldsAsync(p.Id, amount, Guid.NewGuid().ToString("N"), "test", Store.Clock.GetUtcNow(), Ct);

    /// <summary>A receipt as the desktop store would sign it.</summary>
    protected (string Json, string Signature, StoreReceipt Receipt) Receipt(string productId, int price, bool test = false, Guid? player = null,
        string currency = "USD", ECDsa? key = null)
    {
        var r = new StoreReceipt
        {
            OrderId = "ORD-" + Guid.NewGuid().ToString("N"), ProductId = productId, Price = price, Currency = currency,
            PlayerId = player, PurchasedAt = Store.Clock.GetUtcNow().ToUnixTimeSeconds(), Test = test,
        };
        var json = r.ToJson();
        return (json, StoreReceipt.Sign(json, key ?? Host.StoreSigningKey!), r);
    }

    protected static void AssertError<T>(Client.BackendResult<T> r, BackendErrorCode code) where T : class
    {
        Assert.False(r.Ok, "expected " + code + " but the call succeeded");
        Assert.Equal((int)code, r.Error!.Code);
        Assert.Equal(BackendErrorTexts.HttpStatus(code), r.Error.HttpStatus);
    }
}

public sealed class SqliteBackendTests(SqliteStore store) : BackendSuite<SqliteStore>(store);

public sealed class PostgresBackendTests(PostgresStore store) : BackendSuite<PostgresStore>(store);
