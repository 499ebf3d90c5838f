using Vellio.Realtime.Fuzzing;

namespace Vellio.Realtime.Tests;

/// <summary>A fixed number of fuzzed messages on every run (VELLIO_FUZZ_INPUTS for more; bench/Vellio.Fuzz for long runs).</summary>
[Collection(FuzzCollection.NAME)]
public class FuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Generated_and_damaged_messages_of_every_operation_reach_no_fault_of_ours()
    {
        long n = long.TryParse(Environment.GetEnvironmentVariable("VELLIO_FUZZ_INPUTS"), out var v) ? v : 10_000;
        var r = RealtimeFuzzer.Run(n, seed: 20261225);
        output.WriteLine(r.ToString());
        Assert.True(r.Serving, r.ToString());
        Assert.Equal(0, r.InternalErrors);
        Assert.True(r.ProtocolErrors > n / 10, "the generator reached the readers: " + r);
    }
}

/// <summary>The fuzzer floods the machine's loopback: it runs alone, not beside tests that wait on the network.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class FuzzCollection
{
    public const string NAME = "fuzz";
}
