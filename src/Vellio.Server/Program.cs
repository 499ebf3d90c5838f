using Vellio.Backend;
using Vellio.Server;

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
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();

var backendOptions = options.ToBackendOptions();
await using var backend = await BackendHost.StartAsync(backendOptions);
Console.WriteLine($"vellio-server: backend at {backend.BaseUrl}");

// the realtime service starts here, with backend.TicketKey

try { await Task.Delay(Timeout.Infinite, stop.Token); }
catch (OperationCanceledException) { }
Console.WriteLine("vellio-server: stopping");
return 0;
