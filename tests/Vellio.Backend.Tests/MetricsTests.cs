/*
 * Makes one refused and one successful purchase through a real backend and checks the counts in
 * the text of /metrics. The expected counts cover the host's whole life, so further calls on this
 * class's store would change them.
 */
using Vellio.Backend.Contracts;
using Vellio.Backend.Tests.Support;

namespace Vellio.Backend.Tests;

public sealed class MetricsTests(SqliteStore store) : IClassFixture<SqliteStore>
{
    [Fact]
    public async Task Metrics_count_calls_and_refusals_per_operation_and_carry_no_secrets()
    {
        var ct = TestContext.Current.CancellationToken;
        var p = await store.NewPlayerAsync();
        // The new player cannot pay yet; this refusal is the one error expected below.
        Assert.Equal((int)BackendErrorCode.InsufficientFunds, (await p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceItemId, 100, ct: ct)).Error?.Code);
        await store.Host.Economy.GrantGoldsAsync(p.Id, 100, Guid.NewGuid().ToString("N"), "test", store.Clock.GetUtcNow(), ct);
        Assert.True((await p.Client.PurchaseItemAsync("Shop", BackendNames.VoiceItemId, 100, ct: ct)).Ok);
        using var http = new HttpClient { BaseAddress = store.Host.BaseUrl };
        var text = await http.GetStringAsync("/metrics", ct);

        string login = BackendRoutes.LoginWithCustomId, purchase = BackendRoutes.PurchaseItem;
        // The one login is the sign-in inside NewPlayerAsync.
        Assert.Contains($"vellio_backend_requests_total{{operation=\"{login}\",status=\"200\"}} 1", text);
        Assert.Contains($"vellio_backend_errors_total{{operation=\"{purchase}\",code=\"{(int)BackendErrorCode.InsufficientFunds}\"}} 1", text);
        // Two, because the refused call is timed as well as the paid one.
        Assert.Contains($"vellio_backend_request_seconds_count{{operation=\"{purchase}\"}} 2", text);
        // the refused purchase moved nothing
        Assert.Contains("vellio_backend_ledger_operations_total{kind=\"purchase\"} 1", text);
        // The grant was made directly on Economy, not over HTTP, and still counts as a ledger
        // operation.
        Assert.Contains("vellio_backend_ledger_operations_total{kind=\"grant\"} 1", text);
        Assert.Contains("dotnet_collection_count_total", text);
        Assert.DoesNotContain(p.Ticket, text);
        Assert.DoesNotContain(p.Secret, text);
    }
}
