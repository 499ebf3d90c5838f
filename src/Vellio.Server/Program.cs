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
if (options.TicketKey is null)
    Console.WriteLine("vellio-server: no --ticket-key set; using a random key, so tickets end with this process and other nodes cannot verify them");

using var stop = new CancellationTokenSource();
void Stop(PosixSignalContext c) { c.Cancel = true; stop.Cancel(); }
using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

var backendOptions = options.ToBackendOptions();
await using var backend = await BackendHost.StartAsync(backendOptions);
Console.WriteLine($"vellio-server: backend at {backend.BaseUrl}");

// the realtime room service, on the backend's ticket key
RealtimeServer realtime;
try
{
    var realtimeOptions = RealtimeCommandLine.Parse(realtimeArgs, Environment.GetEnvironmentVariable, backend.TicketKey, options.BindAddress);
    realtimeOptions.TicketKeyId = backendOptions.TicketKeyId;
    realtimeOptions.PreviousTicketKeys = new(backendOptions.PreviousTicketKeys, StringComparer.Ordinal);
    realtimeOptions.Log = line => Console.WriteLine("vellio-server: " + line);
    Vellio.ServiceHosting.ServiceWiring.ConnectRealtimeToBackend(realtimeOptions, backend);
    realtime = RealtimeServer.Start(realtimeOptions);
}
catch (Exception e) when (e is ArgumentException or FormatException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine("vellio-server: realtime: " + e.Message);
    Console.Error.WriteLine(RealtimeCommandLine.HELP);
    return 2;
}
using var realtimeHost = realtime;
// clients learn the realtime port from title data; an operator's --title still wins
if (!options.TitleData.ContainsKey("MasterServerPortUDP"))
    backend.SetTitleData("MasterServerPortUDP", realtime.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));

try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
Console.WriteLine("vellio-server: stopping");
return 0;
