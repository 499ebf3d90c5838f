/*
 * Runs the server process, or the analytics viewer when that is the first argument. It parses the
 * options, starts the backend and the realtime service as the role asks, then waits for SIGINT or
 * SIGTERM. The backend starts first because the realtime part takes its ticket key and its wiring
 * from it; a realtime node without a local backend talks to a remote one instead. Whatever was
 * started is kept in variables outside the try, so the finally block can shut it down on each way
 * out. The exit code is 2 for bad options or a failed realtime start handled here, and 0 after a
 * normal stop.
 */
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
// Checked after parsing, so an invalid option beside --help still ends with the error and exit
// code 2.
if (options.Help)
{
    Console.WriteLine(ServerOptions.Usage());
    return 0;
}
// The realtime role is left out because a missing key is an error there, raised further down.
if (options.TicketKey is null && options.Role != "realtime")
    Console.WriteLine("vellio-server: no --ticket-key set; using a random key, so tickets end with this process and other nodes cannot verify them");

using var stop = new CancellationTokenSource();
// Cancel = true suppresses the default termination, so the process lives long enough to reach the
// finally block. A signal during startup only cancels the token; the wait below then ends at once.
void Stop(PosixSignalContext c) { c.Cancel = true; stop.Cancel(); }
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

var backendOptions = options.ToBackendOptions();
BackendHost? backend = null;
RealtimeShards? realtime = null;
Vellio.ServiceHosting.RedisRoomDirectory? redis = null;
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
            // Prefers the running backend's key, because that may be a random one the options do
            // not hold, and both sides must agree on it to accept the same tickets.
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
                // Only a warning: the node still starts, with these lookups refused.
                if (options.ServiceKey is null)
                    Console.Error.WriteLine("vellio-server: no --service-key: voice, friend and block lookups are refused");
                if (!backendOptions.RewardIssuers.TryGetValue(Vellio.Backend.Contracts.BackendNames.RealtimeIssuer, out var rewardKeys))
                    Console.Error.WriteLine("vellio-server: no --reward-issuer realtime=KEY: coin pickups pay nothing");
                remote = new Vellio.ServiceHosting.RemoteBackend(url, options.ServiceKey);
                Vellio.ServiceHosting.ServiceWiring.ConnectRealtimeToRemoteBackend(realtimeOptions, remote, rewardKeys);
            }
            if (options.PublicAddress is { } reachable) realtimeOptions.PublicAddress = reachable;
            if (options.Redis is { } redisAddress)
            {
                // Rethrown as IOException so that the catch below reports it and exits with 2.
                try { redis = await Vellio.ServiceHosting.RedisRoomDirectory.ConnectAsync(redisAddress, realtimeOptions.Log); }
                catch (StackExchange.Redis.RedisException e) { throw new IOException("Redis at " + redisAddress + " cannot be reached: " + e.Message, e); }
                realtimeOptions.Directory = redis;
                Console.WriteLine($"vellio-server: realtime directory on Redis at {redisAddress}");
            }
            realtimeOptions.Shards = options.Shards;
            realtime = RealtimeShards.Start(realtimeOptions);
            // A non-null local that is not reassigned, for the metrics lambdas to capture instead
            // of the nullable variable.
            var shards = realtime;
            Console.WriteLine(shards.Servers.Count == 1 ? $"vellio-server: realtime on UDP port {shards.Port}"
                : $"vellio-server: realtime on UDP ports {string.Join(", ", shards.Servers.Select(x => x.Port))} ({shards.Servers.Count} shards; clients connect to {shards.Port})");
            // A local backend already has a metrics registry to join; a realtime node alone opens
            // an endpoint of its own.
            if (backend is not null) Vellio.ServiceHosting.RealtimeMetrics.Register(backend.Metrics, () => shards.Stats);
            else
            {
                metrics = await Vellio.ServiceHosting.MetricsEndpoint.StartAsync(options.BindAddress, options.MetricsPort);
                Vellio.ServiceHosting.RealtimeMetrics.Register(metrics.Registry, () => shards.Stats);
                Console.WriteLine($"vellio-server: metrics at {metrics.Url}");
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or System.Net.Sockets.SocketException or IOException)
        {
            // The return passes through the finally block, so a backend started above is shut down
            // first.
            Console.Error.WriteLine("vellio-server: realtime: " + e.Message);
            Console.Error.WriteLine(RealtimeCommandLine.HELP);
            return 2;
        }
        // clients learn the realtime port from title data; an operator's --title still wins
        if (backend is not null && !options.TitleData.ContainsKey("MasterServerPortUDP"))
            backend.SetTitleData("MasterServerPortUDP", realtime.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // The delay has no end of its own, so cancellation is the normal way out and the exception is
    // expected.
    try { await Task.Delay(Timeout.Infinite, stop.Token); }
    catch (OperationCanceledException) { }
    Console.WriteLine("vellio-server: stopping");
    return 0;
}
finally
{
    // The realtime service goes first, since it uses the directory and the remote or local backend
    // that are released after it. Parts that were not started are null and skipped.
    realtime?.Dispose();
    redis?.Dispose();
    remote?.Dispose();
    if (metrics is not null) await metrics.DisposeAsync();
    if (backend is not null) await backend.DisposeAsync();
}
