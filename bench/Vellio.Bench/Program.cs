using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Vellio.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Vellio.Bench.BusBenchmarks).Assembly).Run(args);
