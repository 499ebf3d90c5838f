/*
 * Collects the host's settings from the command line, the environment and a JSON file, and turns
 * them into BackendOptions. Parse works through the three sources in that order, and the set named
 * given carries the names already settled from one source to the next. Table drives all of it:
 * each row names an option, its variable and its help, and holds the action that checks a value
 * and stores it in a property. Bad input leaves Parse as a FormatException, which the caller shows
 * to the operator. Issuer keys are gathered piece by piece and only joined into key rings by
 * RewardIssuerRings once all sources are in.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Vellio.Backend;
using Vellio.Identity;

namespace Vellio.Server;

/// <summary>
/// The host's settings: command line first, then VELLIO_* environment variables, then an optional JSON settings
/// file (--config), then defaults. One table of options; each service adds its rows here.
/// </summary>
public sealed class ServerOptions
{
    /// <summary>
    /// Apply rejects a value by throwing. Env may be null for an option without a variable.
    /// Repeatable lets an option occur more than once, be split at ';' in its variable and be given
    /// as an array in the file.
    /// </summary>
    private sealed record Option(string Name, string? Env, string Value, string Help, Action<ServerOptions, string> Apply, bool Repeatable = false);

    /// <summary>
    /// A new setting needs a row here and a property to hold it, plus a line in ToBackendOptions if
    /// the backend uses it. Parsing, the settings file and the usage text pick the row up by
    /// themselves, and the usage lists rows in this order.
    /// </summary>
    private static readonly Option[] Table =
    [
        new("--role", "VELLIO_ROLE", "all|backend|realtime", "what this process serves (default all: the backend with the realtime service beside it)",
            (o, v) => o.Role = v switch
            {
                "all" or "backend" or "realtime" => v,
                _ => throw new FormatException("--role must be all, backend or realtime"),
            }),
        new("--backend", "VELLIO_BACKEND_URL", "URL", "the backend a realtime node asks (role realtime), e.g. http://10.0.0.5:5080",
            (o, v) => o.BackendUrl = Uri.TryCreate(v, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? u : throw new FormatException("--backend must be an http(s) URL")),
        new("--public-address", "VELLIO_PUBLIC_ADDRESS", "HOST", "address players reach the realtime service at, served as title data MasterServerIP (roles all, backend)",
            (o, v) => o.PublicAddress = v),
        new("--redis", "VELLIO_REDIS", "HOST:PORT", "Redis the realtime nodes share as their directory (rooms, players, heartbeats); none: this process's servers alone",
            (o, v) => o.Redis = HostPort(v, "--redis")),
        new("--shards", "VELLIO_SHARDS", "N", "realtime servers in this process, on consecutive UDP ports from --realtime-port (one core each; default 1)",
            (o, v) => o.Shards = int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 64 ? n : throw new FormatException("--shards must be 1 to 64")),
        new("--metrics-port", "VELLIO_METRICS_PORT", "PORT", "HTTP port of /metrics on a realtime node (role realtime; default 9155); a backend serves /metrics on its own port",
            (o, v) => o.MetricsPort = Port(v, "--metrics-port")),
        new("--trusted-proxy", "VELLIO_TRUSTED_PROXIES", "ADDRESS|NETWORK", "a reverse proxy whose X-Forwarded-For names the player's address (repeatable; env: A;B)",
            (o, v) => o.TrustedProxies.Add(System.Net.IPNetwork.TryParse(v, out _) || System.Net.IPAddress.TryParse(v, out _) ? v : throw new FormatException("expected an address or a network such as 10.0.0.0/8")),
            Repeatable: true),
        new("--service-key", "VELLIO_SERVICE_KEY", "KEY", "credential realtime nodes use with the backend, base64 or 16+ characters, the same on both",
            (o, v) => o.ServiceKey = SessionTicket.KeyFromSetting(v)),
        new("--backend-port", "VELLIO_BACKEND_PORT", "PORT", "HTTP port of the backend (0 = any free port; default 5080)",
            (o, v) => o.BackendPort = Port(v, "--backend-port")),
        new("--db", "VELLIO_DB", "sqlite:PATH|postgres:CONNECTION", "backend database (default sqlite: in the user's data folder)",
            (o, v) => o.Database = v),
        new("--bind", "VELLIO_BIND", "ADDRESS", "address to listen on (default 127.0.0.1; 0.0.0.0 for a LAN party)",
            (o, v) => o.BindAddress = v),
        new("--ticket-key", "VELLIO_TICKET_KEY", "KEY", "session ticket key, base64 or 16+ characters, shared by every node (default: random per start)",
            (o, v) => o.TicketKey = SessionTicket.KeyFromSetting(v)),
        new("--ticket-key-id", "VELLIO_TICKET_KEY_ID", "ID", "id of --ticket-key, named in the tickets it signs (letters, digits, - or _; default 0 = unnamed)",
            (o, v) => o.TicketKeyId = KeyRing.IsValidId(v) ? v : throw new FormatException("a key id is 1 to 16 letters, digits, '-' or '_'")),
        new("--previous-ticket-key", "VELLIO_PREVIOUS_TICKET_KEYS", "ID=KEY", "an earlier ticket key still accepted while its tickets live out (repeatable; env: ID=KEY;ID=KEY)",
            (o, v) => o.AddPreviousTicketKey(v), Repeatable: true),
        new("--environment", "VELLIO_ENVIRONMENT", "Development|Production", "Development accepts test receipts (default Production)",
            (o, v) => o.Environment = v switch
            {
                _ when v.Equals(BackendOptions.DEVELOPMENT, StringComparison.OrdinalIgnoreCase) => BackendOptions.DEVELOPMENT,
                _ when v.Equals(BackendOptions.PRODUCTION, StringComparison.OrdinalIgnoreCase) => BackendOptions.PRODUCTION,
                _ => throw new FormatException("--environment must be Development or Production"),
            }),
        new("--store-public-key", "VELLIO_STORE_PUBLIC_KEY", "BASE64", "desktop store's public key (SubjectPublicKeyInfo) that signs receipts",
            (o, v) => o.StorePublicKey = v),
        new("--reward-issuer", "VELLIO_REWARD_ISSUERS", "NAME[:ID]=KEY", "a trusted issuer of reward tokens and the key it signs with, named ID in its tokens (repeatable; env: NAME=KEY;NAME:ID=KEY)",
            (o, v) => o.AddIssuer(v), Repeatable: true),
        new("--previous-reward-issuer", "VELLIO_PREVIOUS_REWARD_ISSUERS", "NAME:ID=KEY", "an earlier key of an issuer still accepted while its tokens live out (repeatable; env: NAME:ID=KEY;...)",
            (o, v) => o.AddPreviousIssuerKey(v), Repeatable: true),
        new("--title", "VELLIO_TITLE_DATA", "KEY=VALUE", "title-data value served over the stored one (repeatable; env: KEY=VALUE;KEY=VALUE)",
            (o, v) => o.AddTitleData(v), Repeatable: true),
        new("--seed", "VELLIO_SEED_DIR", "DIR", "folder of the seed JSON files (default: beside the service)",
            (o, v) => o.SeedDirectory = v),
        new("--log-requests", "VELLIO_LOG_REQUESTS", "true|false", "one log line per backend request (default false)",
            (o, v) => o.LogRequests = bool.Parse(v)),
        new("--reseed", "VELLIO_RESEED", "true|false", "replace title data, catalogue, stores and news with the seed files at start; players keep their data",
            (o, v) => o.ReplaceSeedData = bool.Parse(v)),
        new("--rewards-per-hour", "VELLIO_REWARDS_PER_HOUR", "N", "most rewards one account may claim per hour (default 60)",
            (o, v) => o.RewardsPerHour = int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture)),
        new("--tls-cert", "VELLIO_TLS_CERT", "FILE", "serve the backend over HTTPS with this certificate (PEM, or .pfx with VELLIO_TLS_PASSWORD)",
            (o, v) => o.TlsCertificate = v),
        new("--tls-key", "VELLIO_TLS_KEY", "FILE", "PEM private key of --tls-cert when it is a separate file",
            (o, v) => o.TlsKey = v),
        new("--login-limits", "VELLIO_LOGIN_LIMITS", "true|false", "sign-in rate limits per install, account and address (default true; false for load tests from one address)",
            (o, v) => o.LoginLimits = bool.Parse(v)),
        new("--analytics-per-day", "VELLIO_ANALYTICS_PER_DAY", "N", "most analytics events one account may store per UTC day (default 20000)",
            (o, v) => o.AnalyticsEventsPerDay = int.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture)),
    ];

    /// <summary>
    /// The allowed values are checked by the table row, not by this setter. The initializers from
    /// here on are the defaults that remain when no source names the option.
    /// </summary>
    public string Role { get; set; } = "all";
    public string? Redis { get; set; }
    public int Shards { get; set; } = 1;
    public Uri? BackendUrl { get; set; }
    public string? PublicAddress { get; set; }
    /// <summary>
    /// Null means none was given; a realtime node then starts with a warning.
    /// </summary>
    public byte[]? ServiceKey { get; set; }
    /// <summary>
    /// The help text of --metrics-port repeats this default, so change both together.
    /// </summary>
    public int MetricsPort { get; set; } = 9155;
    public List<string> TrustedProxies { get; } = new();
    public int BackendPort { get; set; } = 5080;
    /// <summary>
    /// The Create option matters because GetFolderPath otherwise returns an empty string for a
    /// folder that does not exist, which would make the path relative. It creates the base folder
    /// only, not the Vellio folder below it. System.Environment is written in full because the
    /// Environment property of this class hides the short name.
    /// </summary>
    public string Database { get; set; } = "sqlite:" + Path.Combine(
        System.Environment.GetFolderPath(System.Environment.SpecialFolder.LocalApplicationData, System.Environment.SpecialFolderOption.Create), "Vellio", "backend.db");
    public string BindAddress { get; set; } = "127.0.0.1";
    /// <summary>
    /// Null is accepted for a process with a backend, which then runs on a random key; the realtime
    /// role refuses to start without one.
    /// </summary>
    public byte[]? TicketKey { get; set; }
    public string TicketKeyId { get; set; } = KeyRing.DEFAULT_ID;
    public Dictionary<string, byte[]> PreviousTicketKeys { get; } = new(StringComparer.Ordinal);
    public string Environment { get; set; } = BackendOptions.PRODUCTION;
    public string? StorePublicKey { get; set; }
    /// <summary>Issuer name to the id and key it signs with.</summary>
    public Dictionary<string, (string Id, byte[] Key)> RewardIssuers { get; } = new(StringComparer.Ordinal);
    /// <summary>Issuer name to its earlier keys by id.</summary>
    public Dictionary<string, Dictionary<string, byte[]>> PreviousRewardIssuerKeys { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Startup looks in here before it publishes the realtime address and port, so an operator's
    /// own MasterServerIP or MasterServerPortUDP is kept.
    /// </summary>
    public Dictionary<string, string> TitleData { get; } = new(StringComparer.Ordinal);
    public string? SeedDirectory { get; set; }
    public int RewardsPerHour { get; set; } = 60;
    public int AnalyticsEventsPerDay { get; set; } = 20_000;
    public bool LogRequests { get; set; }
    public bool ReplaceSeedData { get; set; }
    /// <summary>
    /// False makes ToBackendOptions pass LoginRateOptions.None() in place of the default rates.
    /// </summary>
    public bool LoginLimits { get; set; } = true;
    public string? TlsCertificate { get; set; }
    public string? TlsKey { get; set; }
    /// <summary>
    /// Set by Parse alone; the caller prints the usage text and exits when it is true.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>Throws <see cref="FormatException"/> with a message for the operator on a bad command line.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args, Func<string, string?> env)
    {
        var o = new ServerOptions();
        // Names already settled by a stronger source; the environment and the file skip an option
        // found here.
        var given = new HashSet<string>(StringComparer.Ordinal);
        string? config = null;
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            // Does not stop the loop, so the remaining arguments are still checked and can still
            // fail.
            if (a is "--help" or "-h" or "-?") { o.Help = true; continue; }
            string name = a, value;
            int eq = a.IndexOf('=');
            // Splits at the first '=' only, so "--title=MOTD=a=b" gives the name "--title" and the
            // value "MOTD=a=b". With eq > 2 there is at least one character between the dashes and
            // the '='.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2) { name = a[..eq]; value = a[(eq + 1)..]; }
            else
            {
                // The next argument is the value whatever it looks like, so "--db --help" sets the
                // database to "--help" and does not ask for help.
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                value = args[++i];
            }
            // Not a row of Table, so it must be caught before the lookup, which would call it
            // unknown. The path is only remembered here, because the file has to come after the
            // environment.
            if (name == CONFIG) { config = value; continue; }
            var opt = Table.FirstOrDefault(t => t.Name == name) ?? throw new FormatException($"unknown option {name}");
            // Repeating a single-value option is an error, not an override; repeatable ones skip
            // this test and add up.
            if (!opt.Repeatable && !given.Add(name)) throw new FormatException($"{name} given twice");
            Apply(o, opt, value);
        }
        foreach (var opt in Table)
        {
            // A variable that is set but empty counts as unset, so it neither applies nor hides
            // the file's value.
            if (opt.Env is null || given.Contains(opt.Name) || env(opt.Env) is not { Length: > 0 } v) continue;
            // Recorded so that the file cannot override or extend what the environment has set.
            given.Add(opt.Name);
            // Only repeatable options are split: "A=1; B=2;" applies "A=1" and "B=2", with blanks
            // and the empty tail dropped. Other values stay whole, which a PostgreSQL connection
            // string with its semicolons depends on.
            if (opt.Repeatable) foreach (var part in v.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)) Apply(o, opt, part);
            else Apply(o, opt, v);
        }
        // The variable counts only when --config was absent. "--config=" leaves an empty path that
        // is not null, so no file is read even if the variable names one.
        config ??= env(CONFIG_ENV);
        if (!string.IsNullOrEmpty(config)) ApplyFile(o, config, given);
        // Called for its checks alone, and only now because an issuer's current and previous keys
        // may come from different sources. A mismatch thus fails here with a message for the
        // operator.
        _ = o.RewardIssuerRings();
        return o;
    }

    private const string CONFIG = "--config";
    private const string CONFIG_ENV = "VELLIO_CONFIG";

    /// <summary>{"backend-port": 5080, "reward-issuer": ["realtime=KEY"], ...}: option names without the dashes.</summary>
    private static void ApplyFile(ServerOptions o, string path, HashSet<string> given)
    {
        JsonDocument doc;
        // Comments and trailing commas are allowed because the file is edited by hand. A missing,
        // unreadable or malformed file turns into the FormatException that callers of Parse
        // handle.
        try { doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new FormatException($"{CONFIG} {path}: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException($"{CONFIG} {path}: expected a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // Names are matched by putting the dashes back, case-sensitively. An unknown name
                // fails the start, and so do "config" and "help", which have no row in Table.
                var opt = Table.FirstOrDefault(t => t.Name == "--" + p.Name) ?? throw new FormatException($"{CONFIG} {path}: unknown setting {p.Name}");
                if (given.Contains(opt.Name)) continue;
                // An array is taken apart for repeatable options only; for others it reaches Text,
                // which throws. A plain string is not split at ';' as a variable is: "title":
                // "A=1;B=2" gives A the value "1;B=2".
                if (p.Value.ValueKind == JsonValueKind.Array && opt.Repeatable)
                    foreach (var v in p.Value.EnumerateArray()) Apply(o, opt, Text(v));
                else Apply(o, opt, Text(p.Value));
            }
        }
    }

    /// <summary>
    /// Numbers and booleans keep the text written in the file, so 5080 and "5080" reach the row
    /// alike, and 5e3 is refused by the integer parsers. Null, objects and nested arrays throw.
    /// </summary>
    private static string Text(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => throw new FormatException("settings must be strings, numbers or lists of strings"),
    };

    private static void Apply(ServerOptions o, Option opt, string value)
    {
        // Row actions may fail in different ways; int.Parse, for one, throws OverflowException on
        // 99999999999. All of these become one FormatException that names the option.
        try { opt.Apply(o, value); }
        catch (Exception e) when (e is FormatException or ArgumentException or OverflowException)
        {
            throw new FormatException($"{opt.Name}: {e.Message}");
        }
    }

    public static string Usage()
    {
        var sb = new StringBuilder("Vellio server: the game backend (and the realtime service) for a LAN party or a deployment.\n\n");
        sb.Append("usage: dotnet run --project src/Vellio.Server -- [options]\n\n");
        // Built from the table, so the text follows the rows. Only --config and --help are
        // appended by hand, having no row.
        foreach (var o in Table)
        {
            sb.Append("  ").Append(o.Name).Append(' ').Append(o.Value).Append('\n');
            sb.Append("      ").Append(o.Help);
            if (o.Env is not null) sb.Append(" [").Append(o.Env).Append(']');
            sb.Append('\n');
        }
        sb.Append("  --config FILE\n      JSON settings file: option names without the dashes, e.g. {\"backend-port\": 5080} [VELLIO_CONFIG]\n");
        sb.Append("  --help\n      this text\n\nThe command line wins over the environment, which wins over the settings file.\n");
        sb.Append("\n`dotnet run --project src/Vellio.Server -- analytics --help`: what the stored analytics events say.\n");
        return sb.ToString();
    }

    /// <summary>
    /// Carries over just what the backend needs. Role, BackendUrl, PublicAddress, Redis, Shards and
    /// MetricsPort are absent because startup reads them from here directly. The issuer rings are
    /// built anew on each call and can throw FormatException, which Parse has already provoked for
    /// options it returned.
    /// </summary>
    public BackendOptions ToBackendOptions() => new()
    {
        Port = BackendPort, BindAddress = BindAddress, Database = Database, TicketKey = TicketKey, TicketKeyId = TicketKeyId,
        PreviousTicketKeys = new(PreviousTicketKeys, StringComparer.Ordinal), Environment = Environment,
        StorePublicKey = StorePublicKey, RewardIssuers = RewardIssuerRings(), TitleDataOverrides = new(TitleData),
        SeedDirectory = SeedDirectory, RewardsPerHour = RewardsPerHour, AnalyticsEventsPerDay = AnalyticsEventsPerDay, LogRequests = LogRequests, ReplaceSeedData = ReplaceSeedData,
        ServiceKey = ServiceKey, TrustedProxies = new(TrustedProxies),
        LoginRates = LoginLimits ? new() : Backend.Http.LoginRateOptions.None(),
        TlsCertificatePath = TlsCertificate, TlsKeyPath = TlsKey,
    };

    /// <summary>HOST:PORT with a port from 1 to 65535 (a host name or an address; IPv6 in brackets).</summary>
    private static string HostPort(string v, string name)
    {
        // The last colon separates the port, so "[::1]:6379" splits into "[::1]" and 6379.
        int colon = v.LastIndexOf(':');
        // colon <= 0 covers both a missing colon and an empty host such as ":6379". Blanks and
        // commas in the host are refused, so a list of addresses does not pass.
        if (colon <= 0 || !int.TryParse(v.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535
            || v[..colon].Any(c => char.IsWhiteSpace(c) || c == ','))
            throw new FormatException($"{name} must be HOST:PORT, e.g. 10.0.0.7:6379");
        return v;
    }

    private static int Port(string v, string name)
    {
        // NumberStyles.None accepts digits only, so the number cannot be negative and just the
        // upper bound needs a test. Zero passes.
        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p > 65535) throw new FormatException($"{name} must be a port from 0 to 65535");
        return p;
    }

    /// <summary>Each issuer's current key with its previous ones; a previous key of an issuer without a current one is an error.</summary>
    public Dictionary<string, KeyRing> RewardIssuerRings()
    {
        // A previous key only makes sense next to a current one, since the ring is built around
        // the key that signs.
        foreach (var name in PreviousRewardIssuerKeys.Keys)
            if (!RewardIssuers.ContainsKey(name)) throw new FormatException($"--previous-reward-issuer {name}: no --reward-issuer {name} to sign with");
        var rings = new Dictionary<string, KeyRing>(StringComparer.Ordinal);
        foreach (var (name, (id, key)) in RewardIssuers)
        {
            // An issuer without earlier keys passes null for them. What KeyRing rejects is
            // reported under the issuer's name.
            try { rings[name] = new KeyRing(id, key, PreviousRewardIssuerKeys.GetValueOrDefault(name)); }
            catch (ArgumentException e) { throw new FormatException($"reward issuer {name}: {e.Message}"); }
        }
        return rings;
    }

    private void AddIssuer(string v)
    {
        var (name, id, key) = IssuerKey(v, idRequired: false);
        // An issuer has one current key, so a further entry for the same name replaces the one
        // before it.
        RewardIssuers[name] = (id, key);
    }

    private void AddPreviousIssuerKey(string v)
    {
        // The id is required here because it is what tells an issuer's earlier keys apart.
        var (name, id, key) = IssuerKey(v, idRequired: true);
        // The first key for an issuer creates its inner dictionary; later ones join it, and a
        // repeated id replaces its key.
        if (!PreviousRewardIssuerKeys.TryGetValue(name, out var keys)) PreviousRewardIssuerKeys[name] = keys = new(StringComparer.Ordinal);
        keys[id] = key;
    }

    /// <summary>NAME[:ID]=KEY.</summary>
    private static (string Name, string Id, byte[] Key) IssuerKey(string v, bool idRequired)
    {
        // For "realtime:k2=abc=", Pair yields "realtime:k2" and "abc=", and the colon then
        // separates the name "realtime" from the id "k2".
        var (left, key) = Pair(v);
        int colon = left.IndexOf(':');
        if (colon < 0 && idRequired) throw new FormatException("expected NAME:ID=KEY");
        // Without a colon the whole left part is the name and the id is KeyRing.DEFAULT_ID. Only
        // the first colon splits, so a second one ends up in the id.
        string name = colon < 0 ? left : left[..colon], id = colon < 0 ? KeyRing.DEFAULT_ID : left[(colon + 1)..];
        // Also catches an empty name, as in ":k2=KEY", which Pair lets through because its left
        // part is not empty.
        if (name.Length is 0 or > 32 || name.Contains('~')) throw new FormatException("an issuer name is 1 to 32 characters without '~'");
        if (!KeyRing.IsValidId(id)) throw new FormatException("a key id is 1 to 16 letters, digits, '-' or '_'");
        return (name, id, SessionTicket.KeyFromSetting(key));
    }

    private void AddPreviousTicketKey(string v)
    {
        // The id comes first and is mandatory, as in "k1=KEY"; a repeated id replaces the earlier
        // key.
        var (id, key) = Pair(v);
        if (!KeyRing.IsValidId(id)) throw new FormatException("a key id is 1 to 16 letters, digits, '-' or '_'");
        PreviousTicketKeys[id] = SessionTicket.KeyFromSetting(key);
    }

    private void AddTitleData(string v)
    {
        var (k, value) = Pair(v);
        // Keys compare by exact case, and a repeated key keeps the later value.
        TitleData[k] = value;
    }

    private static (string, string) Pair(string v)
    {
        // The first '=' separates, so base64 padding at the end of a key stays in the value. An
        // index of 0 or -1 means an empty name or no '=' at all, and both are refused.
        int eq = v.IndexOf('=');
        if (eq <= 0) throw new FormatException("expected NAME=VALUE");
        // Only the name is trimmed; blanks in the value are kept because they may belong to it.
        return (v[..eq].Trim(), v[(eq + 1)..]);
    }
}
