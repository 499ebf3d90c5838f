using Prometheus;

namespace Vellio.Backend.Http;

/// <summary>
/// What operators watch on one backend instance, served at /metrics in the Prometheus text format: calls, their
/// time and refusals per operation, and the runtime's own figures (GC, memory, threads). Each host has its own
/// registry, so two instances in one process never mix their counts.
/// </summary>
public sealed class BackendMetrics
{
    public const string PATH = "/metrics";

    public CollectorRegistry Registry { get; } = Metrics.NewCustomRegistry();
    private readonly Counter mRequests;
    private readonly Counter mErrors;
    private readonly Histogram mSeconds;
    private readonly Counter mLedger;

    public BackendMetrics()
    {
        var f = Metrics.WithCustomRegistry(Registry);
        mRequests = f.CreateCounter("vellio_backend_requests_total", "Calls answered, by operation and HTTP status.", "operation", "status");
        mErrors = f.CreateCounter("vellio_backend_errors_total", "Calls refused or failed, by operation and error code.", "operation", "code");
        mSeconds = f.CreateHistogram("vellio_backend_request_seconds", "Time to answer a call, by operation.",
            new HistogramConfiguration { LabelNames = ["operation"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 14) });
        mLedger = f.CreateCounter("vellio_backend_ledger_operations_total", "Committed economy operations (ledger entries, grants), by kind.", "kind");
        DotNetStats.Register(Registry);
    }

    /// <param name="kind">One of a fixed set: purchase, reward, receipt, referral, checkin, grant (by an operator).</param>
    public void Ledger(string kind) => mLedger.WithLabels(kind).Inc();

    /// <param name="operation">The route, one of a fixed set (never text from the request).</param>
    public void Observe(string operation, int status, int? errorCode, double seconds)
    {
        mRequests.WithLabels(operation, status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
        if (errorCode is { } code) mErrors.WithLabels(operation, code.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
        mSeconds.WithLabels(operation).Observe(seconds);
    }
}
