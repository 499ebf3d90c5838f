/*
 * Runs the realtime fuzzer, the backend fuzzer or both in turn, printing each result, and exits
 * with 1 if a phase counted as failed, else 0. The backend phase starts its own host on a
 * temporary SQLite database.
 */
using System.Globalization;
using Vellio.Backend;
using Vellio.Backend.Fuzzing;
using Vellio.Realtime.Fuzzing;

// dotnet run -c Release --project bench/Vellio.Fuzz -- [realtime|backend|both] [INPUTS] [SEED]
string what = args.Length > 0 ? args[0] : "both";
long inputs = args.Length > 1 ? long.Parse(args[1], CultureInfo.InvariantCulture) : 1_000_000;
// Without a seed argument this differs from run to run; the line printed next shows the value to
// pass back in.
int seed = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : Environment.TickCount;
Console.WriteLine($"fuzzing {what} with {inputs} inputs, seed {seed}");
int failed = 0;

if (what is "realtime" or "both")
{
    var r = RealtimeFuzzer.Run(inputs, seed, Console.Out);
    Console.WriteLine(r);
    if (!r.Serving || r.InternalErrors > 0) failed++;
}
if (what is "backend" or "both")
{
    var dir = Directory.CreateTempSubdirectory("vellio-fuzz-");
    try
    {
        // Declared inside the try, so the host is disposed before the finally deletes the
        // directory holding its database.
        await using var host = await BackendHost.StartAsync(new BackendOptions
        {
            Port = 0, Database = "sqlite:" + Path.Combine(dir.FullName, "b.db"), Environment = BackendOptions.DEVELOPMENT,
            ConsoleLogging = false, LoginRates = Vellio.Backend.Http.LoginRateOptions.None(),
        });
        var r = await BackendFuzzer.RunAsync(host.BaseUrl, inputs, seed, concurrency: 32);
        Console.WriteLine(r);
        foreach (var f in r.Faults) Console.WriteLine("  fault: " + f);
        if (r.ServerErrors > 0) failed++;
    }
    finally { dir.Delete(true); }
}
return failed == 0 ? 0 : 1;
