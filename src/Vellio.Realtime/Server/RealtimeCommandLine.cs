/*
 * Turns the host's command line and environment into the settings of the realtime service. Extract
 * splits the host's arguments in two, and the part it returns has the shape Parse expects, each
 * option name followed by its value as a separate element. Parse looks every setting up by exact
 * name in the array it is given, then in the environment, then takes a default. Nothing is kept
 * between calls, and bad input surfaces as an exception instead of a default.
 */
using System.Globalization;
using System.Net;
using Vellio.Identity;

namespace Vellio.Realtime.Server;

/// <summary>The host's realtime options: command line first, then VELLIO_ environment variables.</summary>
public static class RealtimeCommandLine
{
    /// <summary>
    /// The defaults quoted in this text are typed by hand; the ones that apply are the fallbacks in
    /// Parse, so change both together.
    /// </summary>
    public const string HELP = """
        Realtime room service:
          --realtime-port PORT             UDP port (env VELLIO_REALTIME_PORT; default 5055, 0 = free port)
          --realtime-bind ADDRESS          address to listen on (env VELLIO_REALTIME_BIND; default: the host's --bind)
          (the session-ticket key is the host's --ticket-key, shared with the backend)
          --realtime-max-connections N     connection limit; beyond it clients hear "server full" (default 12000)
          --realtime-max-players N         cap on players per room (default 6)
          --realtime-timeout-ms MS         silence before a client counts as gone (default 10000)
          --realtime-player-ttl-max-ms MS  longest seat a room may hold for an inactive player (default 300000)
          --realtime-player-templates LIST ';'-separated templates players may instantiate ('*' = wildcard)
          --realtime-master-templates LIST ';'-separated extra templates for the master client
        """;

    /// <summary>True when the arguments or environment name a realtime port.</summary>
    public static bool IsRequested(string[] args, Func<string, string?>? env = null) =>
        args.Contains("--realtime-port") || !string.IsNullOrEmpty((env ?? Environment.GetEnvironmentVariable)("VELLIO_REALTIME_PORT"));

    /// <summary>Takes the --realtime-* options (and their values) out of <paramref name="args"/> and returns them.</summary>
    public static string[] Extract(ref string[] args)
    {
        var mine = new List<string>();
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--realtime-", StringComparison.Ordinal)) { rest.Add(args[i]); continue; }
            int eq = args[i].IndexOf('=');
            // Only the first '=' splits, so a value may contain more of them:
            // "--realtime-bind=::1" becomes "--realtime-bind" and "::1".
            if (eq > 0) { mine.Add(args[i][..eq]); mine.Add(args[i][(eq + 1)..]); continue; }
            mine.Add(args[i]);
            // The next element is taken as the value whatever it looks like, and the increment
            // keeps it out of the host's share. An option at the very end goes in alone, which
            // Parse later reports as a missing value.
            if (i + 1 < args.Length) mine.Add(args[++i]);
        }
        // The caller's variable now points to a new array; the old array's elements are untouched.
        args = rest.ToArray();
        return mine.ToArray();
    }

    /// <summary>Reads the realtime options; unknown arguments are left to the rest of the host.</summary>
    public static RealtimeServerOptions Parse(string[] args, Func<string, string?>? env = null, byte[]? ticketKey = null, string? defaultBind = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        string? Get(string option, string variable)
        {
            // The first occurrence wins when an option is repeated, and the environment is asked
            // only when the option is absent.
            int i = Array.IndexOf(args, option);
            if (i >= 0) return i + 1 < args.Length ? args[i + 1] : throw new ArgumentException("missing value after " + option);
            return env(variable);
        }
        int Int(string option, string variable, int fallback) =>
            Get(option, variable) is { } v ? int.Parse(v, NumberStyles.Integer, CultureInfo.InvariantCulture) : fallback;
        // Null means the setting was not given, while text without any entry, such as ";", gives
        // an empty list. "A; B;;" gives A and B.
        List<string>? List(string option, string variable) =>
            Get(option, variable)?.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();

        // A key passed in by the caller wins without any lookup; an empty setting counts as
        // missing.
        var key = ticketKey ?? (Get("--ticket-key", "VELLIO_TICKET_KEY") is { Length: > 0 } k
            ? SessionTicket.KeyFromSetting(k)
            : throw new ArgumentException("the realtime service needs --ticket-key or VELLIO_TICKET_KEY (the backend's ticket key)"));
        var o = new RealtimeServerOptions
        {
            Port = Int("--realtime-port", "VELLIO_REALTIME_PORT", 5055),
            BindAddress = IPAddress.Parse(Get("--realtime-bind", "VELLIO_REALTIME_BIND") ?? defaultBind ?? "0.0.0.0"),
            TicketKey = key,
            MaxConnections = Int("--realtime-max-connections", "VELLIO_REALTIME_MAX_CONNECTIONS", 12_000),
            MaxPlayersPerRoom = Int("--realtime-max-players", "VELLIO_REALTIME_MAX_PLAYERS", 6),
            DisconnectTimeoutMs = Int("--realtime-timeout-ms", "VELLIO_REALTIME_TIMEOUT_MS", 10_000),
            MaxPlayerTtlMs = Int("--realtime-player-ttl-max-ms", "VELLIO_REALTIME_PLAYER_TTL_MAX_MS", 300_000),
        };
        // Without a setting the option object's own list stays; an empty list replaces it.
        if (List("--realtime-player-templates", "VELLIO_REALTIME_PLAYER_TEMPLATES") is { } pt) o.PlayerTemplates = pt;
        if (List("--realtime-master-templates", "VELLIO_REALTIME_MASTER_TEMPLATES") is { } mt) o.MasterTemplates = mt;
        // Port 0 passes because it asks for a free port.
        if (o.Port is < 0 or > 65535 || o.MaxPlayersPerRoom is < 1 or > 255 || o.MaxConnections < 1)
            throw new ArgumentException("realtime port, max players (1..255) or connection limit out of range");
        return o;
    }
}
