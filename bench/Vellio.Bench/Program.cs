using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Vellio.Bench -- --filter '*'
// dotnet run -c Release --project bench/Vellio.Bench -- --alloc-report [--showcase] [--frames N]
if (args.Length > 0 && args[0] == "--alloc-report") return Vellio.Bench.FrameAllocReport.Run(args);
BenchmarkSwitcher.FromAssembly(typeof(Vellio.Bench.BusBenchmarks).Assembly).Run(args);
return 0;
