using Vellio.Backend.Fuzzing;

namespace Vellio.Backend.Tests;

/// <summary>A fixed number of fuzzed requests on every run (VELLIO_FUZZ_INPUTS for more; bench/Vellio.Fuzz for long runs).</summary>
[Collection(FuzzCollection.NAME)]
public sealed class FuzzTests(ITestOutputHelper output)
{
    [Fact]
    public async Task Generated_and_damaged_bodies_of_every_operation_never_answer_500()
    {
        long n = long.TryParse(Environment.GetEnvironmentVariable("VELLIO_FUZZ_INPUTS"), out var v) ? v : 10_000;
        var dir = Directory.CreateTempSubdirectory("vellio-fuzz-");
        try
        {
            await using var host = await BackendHost.StartAsync(new BackendOptions
            {
                Port = 0, Database = "sqlite:" + Path.Combine(dir.FullName, "b.db"), Environment = BackendOptions.DEVELOPMENT,
                ConsoleLogging = false, LoginRates = Http.LoginRateOptions.None(),
            }, TestContext.Current.CancellationToken);
            var r = await BackendFuzzer.RunAsync(host.BaseUrl, n, seed: 20261225, ct: TestContext.Current.CancellationToken);
            output.WriteLine(r.ToString());
            Assert.True(r.ServerErrors == 0, r + "\n" + string.Join("\n", r.Faults));
            Assert.True(r.ByStatus.GetValueOrDefault(200) > 0 && r.ByStatus.GetValueOrDefault(400) > 0, r.ToString());
        }
        finally { dir.Delete(true); }
    }
}

/// <summary>The fuzzer keeps every core busy: it runs alone, not beside tests that wait on the backend.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class FuzzCollection
{
    public const string NAME = "fuzz";
}
