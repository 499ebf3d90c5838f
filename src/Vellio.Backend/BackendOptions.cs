using System.Security.Cryptography;

namespace Vellio.Backend;

/// <summary>Settings of one backend instance. Every value has a default that works for a local game.</summary>
public sealed class BackendOptions
{
    public const string DEVELOPMENT = "Development";
    public const string PRODUCTION = "Production";

    /// <summary>Port to listen on; 0 picks a free one.</summary>
    public int Port { get; set; }
    /// <summary>Address to bind; loopback unless the operator opens it up.</summary>
    public string BindAddress { get; set; } = "127.0.0.1";
    /// <summary>"sqlite:PATH" or "postgres:CONNECTION STRING".</summary>
    public string Database { get; set; } = "sqlite:" + Path.Combine(Path.GetTempPath(), "vellio-backend.db");
    /// <summary>Key of the session tickets, shared with the realtime service. Generated when null.</summary>
    public byte[]? TicketKey { get; set; }
    /// <summary>Id of <see cref="TicketKey"/>, named in the tickets it signs so that keys can be rotated.</summary>
    public string TicketKeyId { get; set; } = Identity.KeyRing.DEFAULT_ID;
    /// <summary>Earlier ticket keys by id, still accepted (not used to sign) while their tickets live out; a key
    /// left out is retired. Every instance of a deployment gets the same current and previous keys.</summary>
    public Dictionary<string, byte[]> PreviousTicketKeys { get; set; } = new(StringComparer.Ordinal);
    /// <summary>Credential of the realtime nodes that reach this backend over HTTP (voice days, friend and block
    /// lists); without it those calls are refused.</summary>
    public byte[]? ServiceKey { get; set; }
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromHours(24);
    /// <summary>"Development" accepts test receipts; anything else is live.</summary>
    public string Environment { get; set; } = PRODUCTION;
    public string TitleId { get; set; } = "Vellio";
    /// <summary>Folder of the seed JSON files; the one beside the service when null.</summary>
    public string? SeedDirectory { get; set; }
    /// <summary>Title-data values laid over the stored ones (e.g. the realtime port picked at start).</summary>
    public Dictionary<string, string> TitleDataOverrides { get; set; } = new();
    /// <summary>Issuer name to the keys of its reward tokens: the current one signs (the advert stand-in's tokens),
    /// previous ones still verify, a key left out is retired. The advert stand-in's and the realtime service's rings
    /// are generated when absent. Every instance of a deployment gets the same rings.</summary>
    public Dictionary<string, Identity.KeyRing> RewardIssuers { get; set; } = new();
    /// <summary>Public key of the desktop store (SubjectPublicKeyInfo, base64). Without it receipts are refused,
    /// except in development, where the host makes a store key pair of its own.</summary>
    public string? StorePublicKey { get; set; }
    /// <summary>Most rewards one account may claim in an hour.</summary>
    public int RewardsPerHour { get; set; } = 60;
    /// <summary>Most analytics events one account may store in a UTC day; a game sends a few hundred an hour.</summary>
    public int AnalyticsEventsPerDay { get; set; } = 20_000;
    /// <summary>Seconds an advert must run before its reward can be claimed.</summary>
    public double AdWatchSeconds { get; set; } = 15;
    /// <summary>Certificate (PEM or PKCS#12) to serve HTTPS with; plain HTTP when null, which is for loopback and
    /// for a deployment whose TLS proxy sits in front.</summary>
    public string? TlsCertificatePath { get; set; }
    /// <summary>PEM private key of the certificate, when it is not in the certificate file.</summary>
    public string? TlsKeyPath { get; set; }
    /// <summary>Reverse proxies (addresses or networks, e.g. "10.0.0.5" or "172.16.0.0/12") whose X-Forwarded-For
    /// names the player's address; from anyone else the header is ignored. Without it, behind a proxy every player
    /// has the proxy's address and shares its sign-in budget.</summary>
    public List<string> TrustedProxies { get; set; } = new();
    /// <summary>Sign-in budgets per install, account and address.</summary>
    public Http.LoginRateOptions LoginRates { get; set; } = new();
    /// <summary>Largest request body accepted.</summary>
    public int MaxRequestBytes { get; set; } = 64 * 1024;
    public TimeProvider Clock { get; set; } = TimeProvider.System;
    /// <summary>Whether to log to standard output.</summary>
    public bool ConsoleLogging { get; set; } = true;
    /// <summary>One log line per request (path, status, time), for operators.</summary>
    public bool LogRequests { get; set; }
    /// <summary>At start, replace title data, catalogue, stores and news with the seed files (players' data stays).</summary>
    public bool ReplaceSeedData { get; set; }

    public bool IsDevelopment => string.Equals(Environment, DEVELOPMENT, StringComparison.OrdinalIgnoreCase);

    internal byte[] EnsureTicketKey() => TicketKey ??= RandomNumberGenerator.GetBytes(32);

    /// <summary>The current key with the previous ones.</summary>
    public Identity.KeyRing TicketKeys() => new(TicketKeyId, EnsureTicketKey(), PreviousTicketKeys);
}
