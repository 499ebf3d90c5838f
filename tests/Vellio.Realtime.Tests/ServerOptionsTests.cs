/*
 * Feeds ServerOptions.Parse with arguments and a lookup function in place of the real environment,
 * then checks the key rings it yields or the FormatException it throws. Entries have the form
 * issuer:id=key; several are separated by semicolons.
 */
using Vellio.Backend.Contracts;
using Vellio.Identity;
using Vellio.Server;

namespace Vellio.Realtime.Tests;

/// <summary>The reward issuer keys as an operator writes them on the command line or in the environment.</summary>
public sealed class ServerOptionsTests
{
    private const string K1 = "first-issuer-key-of-the-test-0123", K2 = "second-issuer-key-of-the-test-012";

    [Fact]
    public void Reward_issuer_keys_are_read_by_id_with_their_previous_ones()
    {
        // "ads" is given without an id and so lands under KeyRing.DEFAULT_ID, while "realtime" has
        // k2 as its current key and k1 as a previous one.
        var env = new Dictionary<string, string>
        {
            ["VELLIO_REWARD_ISSUERS"] = $"ads={K1};realtime:k2={K2}",
            ["VELLIO_PREVIOUS_REWARD_ISSUERS"] = $"realtime:k1={K1}",
        };
        var o = ServerOptions.Parse([], k => env.GetValueOrDefault(k));
        var rings = o.ToBackendOptions().RewardIssuers;
        Assert.Equal(KeyRing.DEFAULT_ID, rings[BackendNames.AdsIssuer].CurrentId);
        var realtime = rings[BackendNames.RealtimeIssuer];
        Assert.Equal("k2", realtime.CurrentId);
        Assert.Equal(SessionTicket.KeyFromSetting(K1), realtime.Find("k1"));
        // Sorted first, so the check doesn't depend on the order in which the ring lists its ids.
        Assert.Equal(["k1", "k2"], realtime.Ids.Order());
    }

    [Theory]
    [InlineData("--previous-reward-issuer", "realtime=" + K1)]          // a previous key needs its id
    [InlineData("--previous-reward-issuer", "realtime:k1=" + K1)]       // ... and a current key to sign with
    [InlineData("--reward-issuer", "realtime:bad id=" + K1)]
    [InlineData("--reward-issuer", "realtime:=" + K1)]
    [InlineData("--reward-issuer", ":k1=" + K1)]
    [InlineData("--reward-issuer", "realtime:k1=short")]
    public void Bad_issuer_keys_stop_the_start_with_a_message(string option, string value) =>
        Assert.Throws<FormatException>(() => ServerOptions.Parse([option, value], _ => null));

    [Fact]
    public void The_same_id_as_current_and_previous_is_refused()
    {
        var e = Assert.Throws<FormatException>(() => ServerOptions.Parse(
            ["--reward-issuer", "realtime:k1=" + K1, "--previous-reward-issuer", "realtime:k1=" + K2], _ => null));
        Assert.Contains("k1", e.Message, StringComparison.Ordinal);
        // The message should name the clashing id but must not repeat key material, since start-up
        // errors tend to end up in logs.
        Assert.DoesNotContain(K2, e.Message, StringComparison.Ordinal);
    }
}
