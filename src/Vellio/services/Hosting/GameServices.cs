using System.Globalization;
using Vellio.Backend;
using Vellio.Backend.Client;
using Vellio.Engine;
using Vellio.Realtime.Server;

namespace Services;

/// <summary>
/// Finds or starts the backend and realtime services the game talks to. In order: the
/// command line (--server, --backend, --realtime), the VELLIO_BACKEND / VELLIO_REALTIME
/// environment, a live host on this machine (the discovery file), else both services
/// started in this process on loopback with SQLite in the data folder. Each game has its own
/// (the static calls answer for the game running in this flow).
/// </summary>
public static class GameServices
{
    /// <summary>One game's services: what it found or started.</summary>
    private sealed class Link
    {
        public Task<ServiceEndpoints>? Ready;
        public BackendHost? BackendHost;
        public RealtimeServer? Realtime;
        public IBackendClient? Backend;
        public string RuntimeDir = "";
        public Settings? Given;
        /// <summary>The services are another game's, found through the discovery file: they may go away.</summary>
        public bool Discovered;
        /// <summary>The process hosting the discovered services.</summary>
        public int HostPid;
        /// <summary>Completes once what this game hosted has stopped.</summary>
        public Task Stopped = Task.CompletedTask;
    }

    private static Link? Current => GameRoot.GameContext.Current?.Get<Link>();

    /// <summary>Completes with the endpoints once the services are reachable.</summary>
    public static Task<ServiceEndpoints> Ready => Current?.Ready ?? throw new InvalidOperationException("services not started");
    #pragma warning disable RS0030 // read only once the task has completed
    public static ServiceEndpoints? Endpoints => Current?.Ready is { IsCompletedSuccessfully: true } t ? t.Result : null;
#pragma warning restore RS0030
    public static IBackendClient? Backend => Current?.Backend;

    /// <summary>The host the backend is (or will be) reached at: the one found, else the one given, else this machine.</summary>
    public static string BackendHostName
    {
        get
        {
            if (Endpoints is { } ep) return ep.BackendUrl.Host;
            var s = Current?.Given;
            string? given = s?.BackendUrl ?? Env("VELLIO_BACKEND");
            if (given != null && Uri.TryCreate(given, UriKind.Absolute, out var url)) return url.Host;
            if (ServerUrl(s?.Server) is { } serverUrl) return new Uri(serverUrl).Host;
            return string.IsNullOrEmpty(s?.Server) ? "127.0.0.1" : s.Server;
        }
    }

    /// <summary>The desktop store's signing key of the development backend this game hosts; null otherwise.</summary>
    public static System.Security.Cryptography.ECDsa? HostedStoreKey => Current?.BackendHost?.StoreSigningKey;
    /// <summary>True when this game hosts the services for others.</summary>
    public static bool IsHosting => Current?.BackendHost != null;
    /// <summary>Completes once the services this game hosted have stopped (after <see cref="Stop"/>).</summary>
    public static Task Stopped => Current?.Stopped ?? Task.CompletedTask;

    /// <summary>Completes once the services the given game hosted have stopped (the host waits for it after the last frame).</summary>
    public static Task StoppedOf(GameRoot.GameContext game) => game.Get<Link>()?.Stopped ?? Task.CompletedTask;

    public sealed record Settings(string? Server, string? BackendUrl, string? Realtime, string DataDir, string RuntimeDir, bool AllowInsecureBackend = false);

    public static void Start(Settings s)
    {
        var game = GameRoot.GameContext.Current ?? throw new InvalidOperationException("services are started for a game; none runs in this flow");
        var link = new Link { RuntimeDir = s.RuntimeDir, Given = s };
        game.Set(link);
        Resolve(link, s);
    }

    private static void Resolve(Link link, Settings s)
    {
        link.Discovered = false;
        link.Ready = Task.Run(async () =>
        {
            try
            {
                var ep = await ResolveAsync(link, s).ConfigureAwait(false);
                link.Backend = new BackendClient(ep.BackendUrl);
                return ep;
            }
            catch (Exception e)
            {
                EngineLog.Error("services could not be reached or started: " + e.GetBaseException().Message);
                throw;
            }
        });
    }

    /// <summary>
    /// True when the services in use are another game's on this machine and its process has ended: a host
    /// that died without a word is known at once here, long before the realtime connection's time-out.
    /// </summary>
    public static bool IsDiscoveredHostGone() =>
        Current is { Discovered: true, Ready.IsCompletedSuccessfully: true } link && !DiscoveryFile.IsProcessAlive(link.HostPid);

    /// <summary>
    /// Looks for the services again when the ones in use were another game's (found through the discovery
    /// file) or could not be had: that host may have quit, another may have taken its place, or nobody
    /// hosts any more and this game starts its own, as at a first start. Services given on the command line
    /// or in the environment, and those this game hosts, stay as they are. Called on the way back to sign-in.
    /// </summary>
    public static void FindAgain()
    {
        var link = Current;
        if (link?.Given is not { } s || link.BackendHost != null || link.Ready is not { IsCompleted: true } ready) return;
        if (ready.IsCompletedSuccessfully && !link.Discovered) return;
        EngineLog.Info("looking for the game services again");
        (link.Backend as IDisposable)?.Dispose();
        link.Backend = null;
        Resolve(link, s);
    }

    /// <summary>
    /// The backend and realtime addresses given on the command line or in the environment, if any. The session
    /// ticket and the realtime key travel to the backend, so plain HTTP is taken only on this machine or when told.
    /// </summary>
    public static (Uri? Backend, string? Realtime) GivenServices(Settings s, string? envBackend, string? envRealtime)
    {
        string? backend = s.BackendUrl ?? envBackend;
        string? realtime = s.Realtime ?? envRealtime;
        if (ServerUrl(s.Server) is { } serverUrl)
        {
            // a deployment's address as its operator gives it (https://host:port): the realtime node comes from its title data
            backend ??= serverUrl;
        }
        else if (!string.IsNullOrEmpty(s.Server))
        {
            string scheme = IsThisMachine(s.Server) || s.AllowInsecureBackend ? "http" : "https";
            backend ??= $"{scheme}://{s.Server}:{ServiceEndpoints.DEFAULT_BACKEND_PORT}";
            realtime ??= $"{s.Server}:{ServiceEndpoints.DEFAULT_REALTIME_PORT}";
        }
        if (backend == null) return (null, realtime);
        if (!Uri.TryCreate(backend, UriKind.Absolute, out var url) || (url.Scheme != "http" && url.Scheme != "https"))
            throw new ArgumentException($"backend address '{backend}' is not an http(s) URL");
        if (url.Scheme == "http" && !url.IsLoopback && !s.AllowInsecureBackend) throw new InsecureBackendException(url);
        return (url, realtime);
    }

    /// <summary>--server given as an http(s) URL rather than a host name.</summary>
    private static string? ServerUrl(string? server) =>
        server != null && Uri.TryCreate(server, UriKind.Absolute, out var u) && (u.Scheme == "http" || u.Scheme == "https") ? server : null;

    private static bool IsThisMachine(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip));

    private static async Task<ServiceEndpoints> ResolveAsync(Link link, Settings s)
    {
        var (url, realtime) = GivenServices(s, Env("VELLIO_BACKEND"), Env("VELLIO_REALTIME"));
        if (url != null)
        {
            var (host, port) = realtime != null ? ParseHostPort(realtime) : (null, 0);
            return new ServiceEndpoints(url, host, port, Embedded: false);
        }

        var live = await DiscoveryFile.ReadLiveAsync(s.RuntimeDir).ConfigureAwait(false);
        if (live != null)
        {
            EngineLog.Info($"using the services of process {live.Pid} ({live.BackendUrl})");
            link.HostPid = live.Pid;
            link.Discovered = true;
            return new ServiceEndpoints(new Uri(live.BackendUrl), "127.0.0.1", live.RealtimePort, Embedded: false);
        }
        return await StartEmbeddedAsync(link, s.DataDir).ConfigureAwait(false);
    }

    private static async Task<ServiceEndpoints> StartEmbeddedAsync(Link link, string dataDir)
    {
        var key = Vellio.Identity.SessionTicket.NewKey();
        Directory.CreateDirectory(dataDir);
        var backendHost = link.BackendHost = await BackendHost.StartAsync(new BackendOptions
        {
            Port = 0,
            Database = "sqlite:" + Path.Combine(dataDir, "backend.db"),
            TicketKey = key,
            Environment = BackendOptions.DEVELOPMENT,
            ConsoleLogging = false,
        }).ConfigureAwait(false);
        var realtime = new RealtimeServerOptions { Port = 0, TicketKey = key, Log = m => EngineLog.Info("realtime: " + m) };
        Vellio.ServiceHosting.ServiceWiring.ConnectRealtimeToBackend(realtime, backendHost);
        var server = link.Realtime = RealtimeServer.Start(realtime);
        int rtPort = server.Port;
        // Clients learn where the realtime service is from the title data.
        backendHost.SetTitleData("MasterServerIP", "127.0.0.1");
        backendHost.SetTitleData("MasterServerPortUDP", rtPort.ToString(CultureInfo.InvariantCulture));
        backendHost.SetTitleData("ConnectionProtocol", "0");
        var url = backendHost.BaseUrl.ToString();
        DiscoveryFile.Write(link.RuntimeDir, new DiscoveryFile.Entry(Environment.ProcessId, url, rtPort, DateTimeOffset.UtcNow));
        EngineLog.Info($"embedded services: backend {url}, realtime udp {rtPort}");
        return new ServiceEndpoints(backendHost.BaseUrl, "127.0.0.1", rtPort, Embedded: true);
    }

    public static (string host, int port) ParseHostPort(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new ArgumentException($"realtime address '{text}' is not HOST:PORT");
        return (text[..colon], port);
    }

    /// <summary>
    /// Stops what this game hosts; other clients then see their connection go away. The backend
    /// winds down in the background (<see cref="Stopped"/>): quitting never waits on it.
    /// </summary>
    public static void Stop()
    {
        var game = GameRoot.GameContext.Current;
        var link = game?.Get<Link>();
        if (link == null) return;
        var host = link.BackendHost;
        if (host != null) DiscoveryFile.RemoveIfOwn(link.RuntimeDir, host.BaseUrl.ToString());
        try { link.Realtime?.Dispose(); } catch (Exception e) { EngineLog.Warning("realtime stop: " + e.Message); }
        link.Realtime = null;
        link.BackendHost = null;
        if (host != null) link.Stopped = StopBackendAsync(host);
        (link.Backend as IDisposable)?.Dispose();
        link.Backend = null;
        link.Ready = null;
    }

    private static async Task StopBackendAsync(BackendHost host)
    {
        try { await host.DisposeAsync().ConfigureAwait(false); }
        catch (Exception e) { EngineLog.Warning("backend stop: " + e.Message); }
    }

    private static string? Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }
}

/// <summary>A plain-HTTP backend on another machine: anyone on the path could read the session ticket.</summary>
public sealed class InsecureBackendException(Uri url)
    : Exception($"the backend {url} is plain http on another machine; use its https:// address or --allow-insecure-backend")
{
    public const string PLAYER_TEXT = "This game service address is not secure. Use its https:// address, or start the game with --allow-insecure-backend on a network you trust.";
}
