using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Vellio.Backend.Contracts;
using Vellio.Backend.Http;
using Vellio.Backend.Services;
using Vellio.Backend.Storage;

namespace Vellio.Backend;

/// <summary>
/// One running backend: migrates and seeds its database, then serves HTTP on loopback (or the given address).
/// Used in-process by the game's embedded mode and by the server host.
/// </summary>
public sealed class BackendHost : IAsyncDisposable
{
    private readonly WebApplication mApp;
    private readonly Database mDb;

    public BackendOptions Options { get; }
    public Uri BaseUrl { get; }
    public int Port => BaseUrl.Port;
    public byte[] TicketKey => Options.EnsureTicketKey();
    /// <summary>Keys with which an issuer (e.g. <see cref="BackendNames.RealtimeIssuer"/>) signs reward tokens.</summary>
    public Identity.KeyRing RewardIssuerKeys(string issuer) => Options.RewardIssuers[issuer];
    /// <summary>The desktop store's signing key, when this host made one (development without a configured key).</summary>
    public ECDsa? StoreSigningKey { get; }
    /// <summary>
    /// Serves a title-data value over the stored one from now on, e.g. the realtime port picked at start
    /// ("MasterServerPortUDP"); null goes back to the stored value. Not written to the database.
    /// </summary>
    public void SetTitleData(string key, string? value) => mApp.Services.GetRequiredService<TitleService>().SetOverride(key, value);

    public EconomyService Economy => mApp.Services.GetRequiredService<EconomyService>();
    /// <summary>The registry /metrics serves; other services of the process add their figures to it.</summary>
    public Prometheus.CollectorRegistry Metrics => mApp.Services.GetRequiredService<BackendMetrics>().Registry;
    public FriendService Friends => mApp.Services.GetRequiredService<FriendService>();
    public Dialect Dialect => mDb.Dialect;
    /// <summary>The stored analytics events, read for operators.</summary>
    public Services.AnalyticsReport Analytics => new(mDb);

    private BackendHost(WebApplication app, Database db, BackendOptions options, Uri baseUrl, ECDsa? storeKey)
    {
        mApp = app;
        mDb = db;
        Options = options;
        BaseUrl = baseUrl;
        StoreSigningKey = storeKey;
    }

    public static async Task<BackendHost> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        options.EnsureTicketKey();
        // the advert stand-in lives here; the realtime service gets its key in-process unless one is configured
        var generated = new List<string>();
        foreach (var issuer in new[] { BackendNames.AdsIssuer, BackendNames.RealtimeIssuer })
            if (!options.RewardIssuers.ContainsKey(issuer)) { options.RewardIssuers[issuer] = Identity.KeyRing.Single(RandomNumberGenerator.GetBytes(32)); generated.Add(issuer); }
        ECDsa? storeKey = null;
        if (string.IsNullOrEmpty(options.StorePublicKey) && options.IsDevelopment)
        {
            storeKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            options.StorePublicKey = Convert.ToBase64String(storeKey.ExportSubjectPublicKeyInfo());
        }

        var db = Database.Open(options.Database);
        try
        {
            var now = options.Clock.GetUtcNow();
            await Migrations.ApplyAsync(db, now, ct).ConfigureAwait(false);
            await AccountService.RekeyDisplayNamesAsync(db, ct).ConfigureAwait(false);
            var seedDir = options.SeedDirectory ?? Seeder.DefaultDirectory;
            if (options.ReplaceSeedData) await Seeder.ReplaceAsync(db, seedDir, now, ct).ConfigureAwait(false);
            else await Seeder.SeedIfEmptyAsync(db, seedDir, now, ct).ConfigureAwait(false);

            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { EnvironmentName = options.IsDevelopment ? Environments.Development : Environments.Production });
            builder.Logging.ClearProviders();
            if (options.ConsoleLogging) builder.Logging.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; });
            builder.Logging.SetMinimumLevel(LogLevel.Information);
            builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            var certificate = LoadCertificate(options);
            builder.WebHost.UseUrls($"{(certificate is null ? "http" : "https")}://{options.BindAddress}:{options.Port}");
            if (certificate is not null) builder.WebHost.UseKestrelHttpsConfiguration(); // the slim builder leaves TLS out
            builder.WebHost.ConfigureKestrel(k =>
            {
                if (certificate is not null) k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate);
                k.Limits.MaxRequestBodySize = options.MaxRequestBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                k.AddServerHeader = false;
            });
            var s = builder.Services;
            // the process that embeds us owns its signals (Ctrl+C, SIGTERM), not the web host
            s.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            s.AddSingleton(options);
            s.AddSingleton(db);
            s.AddSingleton<ITextFilter, ShippedTextFilter>();
            s.AddSingleton<BackendMetrics>();
            s.AddSingleton<Pipeline>();
            s.AddSingleton<LoginLimiter>();
            s.AddSingleton<AccountService>();
            s.AddSingleton<PlayerDataService>();
            s.AddSingleton<FriendService>();
            s.AddSingleton<TitleService>();
            s.AddSingleton<CatalogService>();
            s.AddSingleton<EconomyService>();
            s.AddSingleton<ReceiptService>();
            s.AddSingleton<RewardService>();
            s.AddSingleton<FunctionService>();
            s.AddSingleton<EventService>();

            var app = builder.Build();
            var forwarded = options.TrustedProxies.Count > 0 ? ForwardedFrom(options.TrustedProxies) : null;
            app.Use(RequestIds(forwarded));
            if (forwarded is not null) app.UseForwardedHeaders(forwarded);
            Endpoints.Map(app);
            await app.StartAsync(ct).ConfigureAwait(false);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            var url = new Uri(address.Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal).Replace("[::]", "127.0.0.1", StringComparison.Ordinal));
            if (certificate is null && !System.Net.IPAddress.IsLoopback(System.Net.IPAddress.TryParse(options.BindAddress, out var bound) ? bound : System.Net.IPAddress.Any))
                app.Logger.LogWarning("serving plain HTTP on {Address}: put a TLS proxy in front or give --tls-cert, or tickets cross the network in the clear", options.BindAddress);
            // instances sharing a database share players, whose tokens must verify on every one of them
            if (db.Dialect == Dialect.Postgres && generated.Count > 0)
                app.Logger.LogWarning("no key configured for reward issuer(s) {Issuers}: their tokens verify on this instance only; give every instance the same --reward-issuer NAME=KEY", string.Join(", ", generated));
            app.Logger.LogInformation("backend listening on {Url} ({Store}, {Environment})", url, db.Dialect, options.Environment);
            return new BackendHost(app, db, options, url, storeKey);
        }
        catch
        {
            await db.DisposeAsync().ConfigureAwait(false);
            storeKey?.Dispose();
            throw;
        }
    }

    /// <summary>Header naming the request id: taken from a trusted proxy, so that its log lines and ours share it; always answered.</summary>
    public const string REQUEST_ID_HEADER = "X-Request-Id";

    /// <summary>
    /// Every answer names its request id, the one the log lines carry. A trusted proxy's id (nginx's $request_id) is
    /// taken when it is a short plain token; from anyone else the header is a claim and our own id is used.
    /// </summary>
    private static Func<Microsoft.AspNetCore.Http.HttpContext, Func<Task>, Task> RequestIds(ForwardedHeadersOptions? proxies) => (http, next) =>
    {
        if (proxies is not null && http.Request.Headers[REQUEST_ID_HEADER] is { Count: 1 } given && IsPlainId(given[0])
            && http.Connection.RemoteIpAddress is { } peer && IsTrusted(proxies, peer))
            http.TraceIdentifier = given[0]!;
        http.Response.Headers[REQUEST_ID_HEADER] = http.TraceIdentifier;
        return next();
    };

    private static bool IsPlainId(string? id) =>
        id is { Length: > 0 and <= 64 } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or ':' or '.');

    private static bool IsTrusted(ForwardedHeadersOptions proxies, System.Net.IPAddress peer)
    {
        if (peer.IsIPv4MappedToIPv6) peer = peer.MapToIPv4();
        return proxies.KnownProxies.Contains(peer) || proxies.KnownIPNetworks.Any(n => n.Contains(peer));
    }

    private static ForwardedHeadersOptions ForwardedFrom(IEnumerable<string> proxies)
    {
        var o = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var p in proxies)
        {
            if (System.Net.IPNetwork.TryParse(p, out var network)) o.KnownIPNetworks.Add(network);
            else if (System.Net.IPAddress.TryParse(p, out var address)) o.KnownProxies.Add(address);
            else throw new ArgumentException($"trusted proxy {p} is neither an address nor a network");
        }
        return o;
    }

    private static System.Security.Cryptography.X509Certificates.X509Certificate2? LoadCertificate(BackendOptions o)
    {
        if (string.IsNullOrEmpty(o.TlsCertificatePath)) return null;
        var path = o.TlsCertificatePath;
        if (path.EndsWith(".pfx", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".p12", StringComparison.OrdinalIgnoreCase))
            return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12FromFile(path, Environment.GetEnvironmentVariable("VELLIO_TLS_PASSWORD"));
        var pem = System.Security.Cryptography.X509Certificates.X509Certificate2.CreateFromPemFile(path, o.TlsKeyPath);
        // an ephemeral PEM key cannot serve TLS on every platform: carry it over in PKCS#12
        return System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadPkcs12(pem.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pkcs12), null);
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        await mApp.StopAsync().ConfigureAwait(false);
        await mApp.DisposeAsync().ConfigureAwait(false);
        await mDb.DisposeAsync().ConfigureAwait(false);
        StoreSigningKey?.Dispose();
    }
}
