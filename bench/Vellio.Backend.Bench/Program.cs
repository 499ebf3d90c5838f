/*
 * Starts a backend host for each chosen store, drives it over HTTP with a fixed number of
 * concurrent workers and prints throughput and latency, first for logins and then for purchases.
 * RunAsync does a store's whole run, LoadAsync generates the load and Report turns its timings
 * into one line. The purchases depend on the logins, because the buyers are clients that the login
 * phase left signed in. A refused call throws and ends the run instead of being counted as a
 * sample.
 */
using System.Diagnostics;
using System.Globalization;
using Vellio.Backend;
using Vellio.Backend.Client;
using Vellio.Backend.Contracts;
using Vellio.Backend.Tests.Support;

// Load figures of the backend over loopback HTTP: logins/s and purchases/s with N concurrent clients,
// with p50/p99 latency, on SQLite and on PostgreSQL.
// usage: dotnet run -c Release --project bench/Vellio.Backend.Bench -- [--store sqlite|postgres|both] [--clients 64] [--logins 2000] [--purchases 4000]

var store = Arg("--store", "both");
int clients = int.Parse(Arg("--clients", "64"), CultureInfo.InvariantCulture);
int logins = int.Parse(Arg("--logins", "2000"), CultureInfo.InvariantCulture);
int purchases = int.Parse(Arg("--purchases", "4000"), CultureInfo.InvariantCulture);

Console.WriteLine($"backend bench: {clients} concurrent clients, {logins} logins, {purchases} purchases per store");
if (store is "sqlite" or "both")
{
    // The database file gets a temporary directory of its own, deleted even when the run throws;
    // by then RunAsync has disposed the host that had the file open.
    var dir = Directory.CreateTempSubdirectory("vellio-bench-");
    try { await RunAsync("SQLite", "sqlite:" + Path.Combine(dir.FullName, "bench.db")); }
    finally { dir.Delete(true); }
}
if (store is "postgres" or "both")
{
    await using var pg = await ThrowawayPostgres.StartAsync();
    await RunAsync("PostgreSQL", "postgres:" + await pg.CreateDatabaseAsync("vellio_bench"));
}
return 0;

async Task RunAsync(string name, string database)
{
    await using var host = await BackendHost.StartAsync(new BackendOptions
    {
        Port = 0, Database = database, Environment = BackendOptions.DEVELOPMENT, ConsoleLogging = false,
        // every simulated player signs up from this one address
        LoginRates = Vellio.Backend.Http.LoginRateOptions.None(),
    });
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = host.BaseUrl };

    // warm-up, not counted: JIT, connection pools
    await LoadAsync(clients, async _ => await new BackendClient(http).LoginWithCustomIdAsync("warm-" + Guid.NewGuid().ToString("N"), null));

    // logins: every one creates an account and reads the combined info, as the game's first start does
    var players = new System.Collections.Concurrent.ConcurrentBag<BackendClient>();
    var loginTimes = await LoadAsync(logins, async i =>
    {
        var c = new BackendClient(http);
        var r = await c.LoginWithCustomIdAsync("bench-" + Guid.NewGuid().ToString("N"), null);
        if (!r.Ok) throw new InvalidOperationException(r.Error.ToString());
        players.Add(c);
    });
    Report(name, "logins", loginTimes);

    // purchases: one buyer per client, each with Golds enough, buying time items (each purchase extends)
    var buyers = players.Take(clients).ToArray();
    // Each buyer gets the price of all the purchases together, so even a single buyer making every
    // one at 100 could pay. The grants come before the timed part.
    foreach (var b in buyers)
        await host.Economy.GrantGoldsAsync(b.PlayerId!.Value, purchases * 100, "bench", "bench", DateTimeOffset.UtcNow);
    var buyTimes = await LoadAsync(purchases, async i =>
    {
        // The buyer follows from the operation's index, not from the worker: with 64 buyers,
        // purchase 64 goes to buyer 0 again. Two workers can therefore be buying for the same
        // player at once.
        var r = await buyers[i % buyers.Length].PurchaseItemAsync("Shop", BackendNames.VoiceItemId, 100);
        if (!r.Ok) throw new InvalidOperationException(r.Error.ToString());
    });
    Report(name, "purchases", buyTimes);

    // After the load, each buyer's stored balance must equal the sum of its ledger, so the figures
    // only stand if concurrent purchases kept the two in step.
    foreach (var b in buyers)
    {
        var audit = await host.Economy.AuditAsync(b.PlayerId!.Value);
        if (audit.Balance != audit.LedgerSum) throw new InvalidOperationException("balance and ledger disagree");
    }
}

// The workers share one counter and take the next index when their last call is done. It starts at
// -1 because Increment returns the new value, so the first index is 0 and each index below total
// is handed out once.
async Task<(double Seconds, List<double> Ms)> LoadAsync(int total, Func<int, Task> op)
{
    int next = -1;
    var times = new List<double>[clients];
    var sw = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(w => Task.Run(async () =>
    {
        // Each worker fills its own list, so recording a sample needs no lock; the lists are
        // merged and sorted once all workers have finished.
        var mine = times[w] = new List<double>();
        int i;
        while ((i = Interlocked.Increment(ref next)) < total)
        {
            long t0 = Stopwatch.GetTimestamp();
            await op(i);
            mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
    })));
    return (sw.Elapsed.TotalSeconds, times.SelectMany(t => t).Order().ToList());
}

static void Report(string store, string what, (double Seconds, List<double> Ms) r)
{
    // Nearest-rank percentile over the ascending list: of 2000 samples, p50 is index ceil(1000) -
    // 1 = 999. It needs at least one sample.
    double P(double q) => r.Ms[Math.Min(r.Ms.Count - 1, (int)Math.Ceiling(q * r.Ms.Count) - 1)];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{store,-10} {what,-10} {r.Ms.Count / r.Seconds,9:F0}/s   p50 {P(0.50),7:F2} ms   p99 {P(0.99),7:F2} ms   ({r.Ms.Count} in {r.Seconds:F2} s)"));
}

string Arg(string name, string fallback)
{
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
