/*
 * Starts a backend host on a new database for a test class and makes clients and players for it.
 * InitializeAsync asks the subclass for a database setting and hands it to StartHostAsync, which
 * tests also call for further hosts that they dispose themselves. SqliteStore names a file per
 * database in its own temp folder, while PostgresStore takes databases from one server shared
 * across the process. Hosts get the fixture's ManualClock, so advancing it moves time for them
 * together.
 */
using System.Net.Http.Headers;
using System.Text;
using Vellio.Backend.Client;
using Vellio.Backend.Contracts;

namespace Vellio.Backend.Tests.Support;

/// <summary>Where a suite's databases live: one store kind per subclass.</summary>
public abstract class StoreFixture : IAsyncLifetime
{
    /// <summary>
    /// Fixed and public, so that tests can sign tokens the host accepts and several hosts accept
    /// each other's tickets.
    /// </summary>
    public static readonly byte[] REALTIME_KEY = Encoding.ASCII.GetBytes("realtime-issuer-test-key-0123456789");
    public static readonly byte[] TICKET_KEY = Encoding.ASCII.GetBytes("session-ticket-test-key-0123456789");
    public const int REWARDS_PER_HOUR = 150;

    /// <summary>
    /// Time stands still until a test calls Advance, so expiry and hourly limits do not depend on
    /// how fast the tests run.
    /// </summary>
    public ManualClock Clock { get; } = new(new DateTimeOffset(2027, 3, 1, 12, 0, 0, TimeSpan.Zero));
    /// <summary>
    /// Null until InitializeAsync has finished, which is why DisposeAsync checks it.
    /// </summary>
    public BackendHost Host { get; private set; } = null!;

    /// <summary>A "sqlite:..." or "postgres:..." setting naming a new, empty database.</summary>
    public abstract Task<string> NewDatabaseAsync();

    public async ValueTask InitializeAsync() => Host = await StartHostAsync(await NewDatabaseAsync(), BackendOptions.DEVELOPMENT);

    public Task<BackendHost> StartHostAsync(string database, string environment, string? storePublicKey = null, Action<BackendOptions>? configure = null)
    {
        // Port 0 lets the system pick a free port, so hosts can run side by side; callers read the
        // address from BaseUrl.
        var o = new BackendOptions
        {
            Port = 0, Database = database, Environment = environment, Clock = Clock, ConsoleLogging = false, TicketKey = TICKET_KEY,
            RewardIssuers = new() { [BackendNames.RealtimeIssuer] = Identity.KeyRing.Single(REALTIME_KEY) },
            RewardsPerHour = REWARDS_PER_HOUR, StorePublicKey = storePublicKey,
            TitleDataOverrides = new() { ["MasterServerPortUDP"] = "47001" },
            // the suite signs up hundreds of players from loopback; the limits' own tests set them
            LoginRates = Http.LoginRateOptions.None(),
        };
        // Runs after the defaults are set, so a caller can replace one or add to a dictionary such
        // as RewardIssuers.
        configure?.Invoke(o);
        return BackendHost.StartAsync(o);
    }

    public virtual async ValueTask DisposeAsync()
    {
        if (Host is not null) await Host.DisposeAsync();
        GC.SuppressFinalize(this);
    }

    /// <summary>Without a country, so that results do not hang on the machine's region settings.</summary>
    public BackendClient NewClient(BackendHost? host = null) => new((host ?? Host).BaseUrl) { CountryCode = null };

    /// <summary>A new player, logged in; the install secret is kept for later logins.</summary>
    public async Task<Player> NewPlayerAsync(BackendHost? host = null)
    {
        var client = NewClient(host);
        var customId = "Auth.AuthDeviceID|" + Guid.NewGuid().ToString("D");
        var r = await client.LoginWithCustomIdAsync(customId, null);
        // Checked here so that a failed sign-in shows its own error and not a null value further
        // on.
        Assert.True(r.Ok, r.Error?.ToString());
        return new Player(client, customId, r.Value.InstallSecret!, r.Value.PlayerId, r.Value);
    }

    /// <summary>Raw HTTP for the tests of bad input and tickets.</summary>
    public async Task<(int Status, BackendError? Error, string Body)> RawAsync(string path, string body, string? ticket, string contentType = "application/json")
    {
        // Goes around BackendClient so that path, body, ticket and content type are sent as given;
        // a null ticket sends no Authorization header.
        using var http = new HttpClient { BaseAddress = Host.BaseUrl };
        using var msg = new HttpRequestMessage(HttpMethod.Post, path) { Content = new StringContent(body, Encoding.UTF8, contentType) };
        if (ticket is not null) msg.Headers.Authorization = new AuthenticationHeaderValue("Bearer", ticket);
        using var resp = await http.SendAsync(msg);
        var text = await resp.Content.ReadAsStringAsync();
        BackendError? err = null;
        // An error answer must be JSON that fits BackendError; otherwise this throws and the test
        // fails.
        if (!resp.IsSuccessStatusCode) err = System.Text.Json.JsonSerializer.Deserialize<BackendError>(text, BackendJson.Options);
        return ((int)resp.StatusCode, err, text);
    }
}

public sealed record Player(BackendClient Client, string CustomId, string Secret, Guid Id, LoginResult Login)
{
    /// <summary>
    /// Reads the client's current ticket at each call, while Login keeps the answer of the first
    /// sign-in.
    /// </summary>
    public string Ticket => Client.SessionTicket!;
}

public sealed class SqliteStore : StoreFixture
{
    private readonly string mDir = Directory.CreateTempSubdirectory("vellio-backend-test-").FullName;

    /// <summary>
    /// Only makes up a path; no file is created here.
    /// </summary>
    public override Task<string> NewDatabaseAsync() => Task.FromResult("sqlite:" + Path.Combine(mDir, Guid.NewGuid().ToString("N") + ".db"));

    public override async ValueTask DisposeAsync()
    {
        // The host goes first, because it works on files in the folder. A folder that still cannot
        // be deleted is left behind and does not fail the tests.
        await base.DisposeAsync();
        try { Directory.Delete(mDir, true); } catch (IOException) { }
    }
}

public sealed class PostgresStore : StoreFixture
{
    /// <summary>
    /// A semaphore and not a lock, because the server start is awaited while it is held. It is
    /// static, as are the two fields below, so fixtures of different classes share one server.
    /// </summary>
    private static readonly SemaphoreSlim s_gate = new(1, 1);
    private static ThrowawayPostgres? s_server;
    /// <summary>
    /// Keeps the first failure, so later callers skip or fail at once and do not repeat a slow
    /// start.
    /// </summary>
    private static Exception? s_failure;

    public override async Task<string> NewDatabaseAsync() => "postgres:" + await (await ServerAsync()).CreateDatabaseAsync("vellio_test");

    /// <summary>One cluster per test run, stopped when the process ends. Without it the tests fail under CI and skip elsewhere.</summary>
    private static async Task<ThrowawayPostgres> ServerAsync()
    {
        await s_gate.WaitAsync();
        try
        {
            if (s_server is null && s_failure is null)
            {
                try
                {
                    s_server = await ThrowawayPostgres.StartAsync();
                    var server = s_server;
                    // The event handler cannot be awaited, so it blocks until the server has
                    // stopped and its files are dealt with.
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                }
                catch (Exception e) { s_failure = e; }
            }
            if (s_server is not null) return s_server;
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("PostgreSQL is required under CI", s_failure);
            // With no server, s_failure is set by now. Assert.Skip throws; the line after it is
            // there because every path must return or throw.
            Assert.Skip("no PostgreSQL here: " + s_failure!.Message);
            throw new InvalidOperationException("unreachable");
        }
        finally { s_gate.Release(); }
    }
}
