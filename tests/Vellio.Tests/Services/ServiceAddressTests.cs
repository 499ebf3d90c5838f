using Xunit;
using Services;

namespace Vellio.Tests.Services;

/// <summary>Which backend addresses the game takes: the ticket must not cross a network in the clear.</summary>
public class ServiceAddressTests
{
    public static TheoryData<string?, string?, bool, string?> Addresses => new()
    {
        // server, backend URL, allow insecure → backend used (null: refused as insecure)
        { "127.0.0.1", null, false, "http://127.0.0.1:5080/" },
        { "localhost", null, false, "http://localhost:5080/" },
        { "play.example.org", null, false, "https://play.example.org:5080/" },
        { "192.168.1.20", null, true, "http://192.168.1.20:5080/" },
        { null, "http://127.0.0.1:7000", false, "http://127.0.0.1:7000/" },
        { null, "https://play.example.org", false, "https://play.example.org/" },
        { null, "http://play.example.org:5080", false, null },
        { null, "http://10.0.0.5:5080", false, null },
        { null, "http://10.0.0.5:5080", true, "http://10.0.0.5:5080/" },
        // a deployment's URL as --server: taken as it is, plain http still only on this machine
        { "https://127.0.0.1:6080", null, false, "https://127.0.0.1:6080/" },
        { "https://play.example.org:5080", null, false, "https://play.example.org:5080/" },
        { "http://127.0.0.1:6080", null, false, "http://127.0.0.1:6080/" },
        { "http://play.example.org:5080", null, false, null },
        { "https://play.example.org", "https://other.example.org:7000", false, "https://other.example.org:7000/" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void Plain_http_is_taken_only_on_this_machine_or_when_allowed(string? server, string? backend, bool allowInsecure, string? used)
    {
        var s = new GameServices.Settings(server, backend, null, "/tmp/unused", "/tmp/unused", allowInsecure);
        if (used is null)
        {
            var e = Assert.Throws<InsecureBackendException>(() => GameServices.GivenServices(s, null, null));
            Assert.Contains("https://", InsecureBackendException.PLAYER_TEXT, StringComparison.Ordinal);
            Assert.DoesNotContain("?", e.Message, StringComparison.Ordinal);
        }
        else
        {
            var (url, realtime) = GameServices.GivenServices(s, null, null);
            Assert.Equal(used, url!.ToString());
            // a host name implies the realtime node beside it; a URL leaves it to the title data
            Assert.Equal(server is null || server.Contains("://", StringComparison.Ordinal) ? null : server + ":5055", realtime);
        }
    }
}
