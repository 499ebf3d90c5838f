using System.Runtime.InteropServices;
using Vellio.Backend;
using Vellio.Realtime.Server;
using Vellio.Server;

if (args.Length > 0 && args[0] == "analytics")
    return await AnalyticsViewer.RunAsync(args[1..], Console.Out, Console.Error, Environment.GetEnvironmentVariable, DateTimeOffset.UtcNow);

// The realtime service reads its own --realtime-* options; the rest go to the host's table.
var realtimeArgs = RealtimeCommandLine.Extract(ref args);
if (args.Contains("--help") || args.Contains("-h")) Console.WriteLine(RealtimeCommandLine.HELP);

ServerOptions options;
try
{
    options = ServerOptions.Parse(args, Environment.GetEnvironmentVariable);
}
catch (FormatException e)
{
    Console.Error.WriteLine("vellio-server: " + e.Message);
    Console.Error.WriteLine(ServerOptions.Usage());
    return 2;
}
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage());
    return 0;
}
if (options.TicketKey is null && options.Role != "realtime")
    Console.WriteLine("vellio-server: no --ticket-key set; using a random key, so tickets end with this process and other nodes cannot verify them");

using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext c) { c.Cancel = true; stop.Cancel(); }
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

var backendOptions = options.ToBackendOptions();
BackendHost? backend = null;
RealtimeServer? realtime = null;
Vellio.ServiceHosting.RemoteBackend? remote = null;
Vellio.ServiceHosting.MetricsEndpoint? metrics = null;
try
{
    if (options.Role is "all" or "backend")
    {
        backend = await BackendHost.StartAsync(backendOptions);
        Console.WriteLine($"vellio-server: backend at {backend.BaseUrl}");
        if (options.PublicAddress is { } publicAddress && !options.TitleData.ContainsKey("MasterServerIP"))
            backend.SetTitleData("MasterServerIP", publicAddress);
    }
    if (options.Role is "all" or "realtime")
    {
        try
        {
            var key = backend?.TicketKey ?? options.TicketKey
                ?? throw new ArgumentException("a realtime node needs --ticket-key, the backend's ticket key");
            var realtimeOptions = RealtimeCommandLine.Parse(realtimeArgs, Environment.GetEnvironmentVariable, key, options.BindAddress);
            realtimeOptions.TicketKeyId = backendOptions.TicketKeyId;
            realtimeOptions.PreviousTicketKeys = new(backendOptions.PreviousTicketKeys, StringComparer.Ordinal);
            realtimeOptions.Log = line => Console.WriteLine("vellio-server: " + line);
            if (backend is not null) Vellio.ServiceHosting.ServiceWiring.ConnectRealtimeToBackend(realtimeOptions, backend);
            else
            {
                var url = options.BackendUrl ?? throw new ArgumentException("a realtime node needs --backend URL");
                if (options.ServiceKey is null)
                    Console.Error.WriteLine("vellio-server: no --service-key: voice, friend and block lookups are refused");
                if (!backendOptions.RewardIssuers.TryGetValue(Vellio.Backend.Contracts.BackendNames.RealtimeIssuer, out var rewardKeys))
                    Console.Error.WriteLine("vellio-server: no --reward-issuer realtime=KEY: coin pickups pay nothing");
                remote = new Vellio.ServiceHosting.RemoteBackend(url, options.ServiceKey);
                Vellio.ServiceHosting.ServiceWiring.ConnectRealtimeToRemoteBackend(realtimeOptions, remote, rewardKeys);
            }
            realtime = RealtimeServer.Start(realtimeOptions);
            Console.WriteLine($"vellio-server: realtime on UDP port {realtime.Port}");
            if (backend is not null) Vellio.ServiceHosting.RealtimeMetrics.Register(backend.Metrics, realtime);
            else
            {
                metrics = await Vellio.ServiceHosting.MetricsEndpoint.StartAsync(options.BindAddress, options.MetricsPort);
                Vellio.ServiceHosting.RealtimeMetrics.Register(metrics.Registry, realtime);
                Console.WriteLine($"vellio-server: metrics at {metrics.Url}");
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Net.Sockets.SocketException or IOException)
        {
            Console.Error.WriteLine("vellio-server: realtime: " + e.Message);
            Console.Error.WriteLine(RealtimeCommandLine.HELP);
            return 2;
        }
        // clients learn the realtime port from title data; an operator's --title still wins
        if (backend is not null && !options.TitleData.ContainsKey("MasterServerPortUDP"))
            backend.SetTitleData("MasterServerPortUDP", realtime.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    try { await Task.Delay(Timeout.Infinite, stop.Token); }
    catch (OperationCanceledException) { }
    Console.WriteLine("vellio-server: stopping");
    return 0;
}
finally
{
    realtime?.Dispose();
    remote?.Dispose();
    if (metrics is not null) await metrics.DisposeAsync();
    if (backend is not null) await backend.DisposeAsync();
}
