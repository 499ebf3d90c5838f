// Shaping, layout and raster cost per label: dotnet run -c Release --project bench/Vellio.Engine.Text.Bench
Vellio.Engine.Text.TextBenchmark.Run(Console.Out);
