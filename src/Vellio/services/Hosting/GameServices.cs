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
/// started in this process on loopback with SQLite in the data folder.
/// </summary>
public static class GameServices
{
    private static Task<ServiceEndpoints>? sReady;
    private static BackendHost? sBackendHost;
    private static RealtimeServer? sRealtime;

    /// <summary>Completes with the endpoints once the services are reachable.</summary>
    public static Task<ServiceEndpoints> Ready => sReady ?? throw new InvalidOperationException("services not started");
    public static ServiceEndpoints? Endpoints => sReady is { IsCompletedSuccessfully: true } t ? t.Result : null;
    public static IBackendClient? Backend { get; private set; }
    /// <summary>True when this process hosts the services for others.</summary>
    public static bool IsHosting => sBackendHost != null;

    public sealed record Settings(string? Server, string? BackendUrl, string? Realtime, string DataDir);

    public static void Start(Settings s)
    {
        sReady = Task.Run(async () =>
        {
            try
            {
                var ep = await ResolveAsync(s).ConfigureAwait(false);
                Backend = new BackendClient(ep.BackendUrl);
                return ep;
            }
            catch (Exception e)
            {
                EngineLog.Error("services could not be reached or started: " + e.GetBaseException().Message);
                throw;
            }
        });
    }

    private static async Task<ServiceEndpoints> ResolveAsync(Settings s)
    {
        string? backend = s.BackendUrl ?? Env("VELLIO_BACKEND");
        string? realtime = s.Realtime ?? Env("VELLIO_REALTIME");
        if (!string.IsNullOrEmpty(s.Server))
        {
            backend ??= $"http://{s.Server}:{ServiceEndpoints.DEFAULT_BACKEND_PORT}";
            realtime ??= $"{s.Server}:{ServiceEndpoints.DEFAULT_REALTIME_PORT}";
        }
        if (backend != null)
        {
            if (!Uri.TryCreate(backend, UriKind.Absolute, out var url) || (url.Scheme != "http" && url.Scheme != "https"))
                throw new ArgumentException($"backend address '{backend}' is not an http(s) URL");
            var (host, port) = realtime != null ? ParseHostPort(realtime) : (null, 0);
            return new ServiceEndpoints(url, host, port, Embedded: false);
        }

        var live = DiscoveryFile.ReadLive();
        if (live != null)
        {
            EngineLog.Info($"using the services of process {live.Pid} ({live.BackendUrl})");
            return new ServiceEndpoints(new Uri(live.BackendUrl), "127.0.0.1", live.RealtimePort, Embedded: false);
        }
        return await StartEmbeddedAsync(s.DataDir).ConfigureAwait(false);
    }

    private static async Task<ServiceEndpoints> StartEmbeddedAsync(string dataDir)
    {
        var key = Vellio.Identity.SessionTicket.NewKey();
        Directory.CreateDirectory(dataDir);
        sBackendHost = await BackendHost.StartAsync(new BackendOptions
        {
            Port = 0,
            Database = "sqlite:" + Path.Combine(dataDir, "backend.db"),
            TicketKey = key,
            Environment = BackendOptions.DEVELOPMENT,
            ConsoleLogging = false,
        }).ConfigureAwait(false);
        var realtime = new RealtimeServerOptions { Port = 0, TicketKey = key, Log = m => EngineLog.Info("realtime: " + m) };
        Vellio.ServiceHosting.ServiceWiring.ConnectRealtimeToBackend(realtime, sBackendHost);
        sRealtime = RealtimeServer.Start(realtime);
        int rtPort = sRealtime.Port;
        // Clients learn where the realtime service is from the title data.
        sBackendHost.SetTitleData("MasterServerIP", "127.0.0.1");
        sBackendHost.SetTitleData("MasterServerPortUDP", rtPort.ToString(CultureInfo.InvariantCulture));
        sBackendHost.SetTitleData("ConnectionProtocol", "0");
        var url = sBackendHost.BaseUrl.ToString();
        DiscoveryFile.Write(new DiscoveryFile.Entry(Environment.ProcessId, url, rtPort, DateTimeOffset.UtcNow));
        EngineLog.Info($"embedded services: backend {url}, realtime udp {rtPort}");
        return new ServiceEndpoints(sBackendHost.BaseUrl, "127.0.0.1", rtPort, Embedded: true);
    }

    public static (string host, int port) ParseHostPort(string text)
    {
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new ArgumentException($"realtime address '{text}' is not HOST:PORT");
        return (text[..colon], port);
    }

    /// <summary>Stops what this process hosts; other clients then see their connection go away.</summary>
    public static void Stop()
    {
        DiscoveryFile.RemoveIfOwn();
        try { sRealtime?.Dispose(); } catch (Exception e) { EngineLog.Warning("realtime stop: " + e.Message); }
        sRealtime = null;
        var host = sBackendHost;
        sBackendHost = null;
        if (host != null)
        {
            try { host.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5)); }
            catch (Exception e) { EngineLog.Warning("backend stop: " + e.Message); }
        }
        (Backend as IDisposable)?.Dispose();
        Backend = null;
        sReady = null;
    }

    private static string? Env(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }
}
