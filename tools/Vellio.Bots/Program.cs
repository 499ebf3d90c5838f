/*
 * Runs the command named by the first argument and turns its result into the process exit code.
 * Help gives 0, while an unknown command or rejected realtime-load options give 2.
 */
using Vellio.Bots;

// Headless players for load, fault and demo runs against the realtime service.
if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
{
    Console.WriteLine("usage: Vellio.Bots realtime-load [options]\n");
    Console.WriteLine(LoadOptions.HELP);
    Console.WriteLine("usage: Vellio.Bots seal-bench   (time per sealed datagram: the channel's AES-GCM against the system's)");
    return 0;
}
switch (args[0])
{
    case "realtime-load":
        LoadOptions options;
        // With only the command name given, args[1..] is an empty array, so Parse still runs. The
        // three exception types below become a message plus the option help; others propagate.
        try { options = LoadOptions.Parse(args[1..]); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(LoadOptions.HELP);
            return 2;
        }
        return await LoadRun.RunAsync(options, Console.Out);
    case "bot-part":
        // one share of a run's bots, started by realtime-load with --bot-processes
        return LocalFleet.RunPart(LoadOptions.Parse(args[1..]));
    case "seal-bench":
        return SealBench.Run(Console.Out);
    case "serve-realtime":
        return await ChildServer.ServeAsync();
    default:
        Console.Error.WriteLine("unknown command " + args[0] + "; try --help");
        return 2;
}
