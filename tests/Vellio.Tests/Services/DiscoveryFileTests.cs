using System.Net;
using System.Net.Sockets;
using Services;
using Vellio.Tests.Support;
using Xunit;

namespace Vellio.Tests.Services;

/// <summary>The file by which a hosting game tells others on the machine where its services are.</summary>
public class DiscoveryFileTests
{
    [Fact]
    public async Task A_host_is_found_only_in_its_own_runtime_folder_and_only_its_own_game_removes_it()
    {
        var root = Directory.CreateTempSubdirectory("vellio-discovery-").FullName;
        using var cleanup = new DeleteOnDispose(root);
        string mine = Path.Combine(root, "mine"), other = Path.Combine(root, "other");
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        DiscoveryFile.Write(mine, new DiscoveryFile.Entry(Environment.ProcessId, url, 5055, DateTimeOffset.UtcNow));

        Assert.Equal(url, (await DiscoveryFile.ReadLiveAsync(mine))?.BackendUrl);
        Assert.Null(await DiscoveryFile.ReadLiveAsync(other));

        // Another game of this process, with services of its own, leaves the entry alone.
        DiscoveryFile.RemoveIfOwn(mine, "http://127.0.0.1:1/");
        Assert.True(File.Exists(DiscoveryFile.PathIn(mine)));
        DiscoveryFile.RemoveIfOwn(mine, url);
        Assert.False(File.Exists(DiscoveryFile.PathIn(mine)));
    }

    /// <summary>
    /// A live host whose port answers late (here its accept queue is full, so the first connect attempt is dropped and
    /// the next comes a second later; on a busy machine the answer waits for a thread) is still the host: giving up
    /// early would start a second host beside it.
    /// </summary>
    [Fact]
    public async Task A_live_host_that_answers_late_is_still_found()
    {
        var root = Directory.CreateTempSubdirectory("vellio-discovery-late-").FullName;
        using var cleanup = new DeleteOnDispose(root);
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        var url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";
        DiscoveryFile.Write(root, new DiscoveryFile.Entry(Environment.ProcessId, url, 5055, DateTimeOffset.UtcNow));
        // the accept queue of one takes two connections; the probe's is dropped until they are taken
        var waiting = new List<TcpClient>();
        for (int i = 0; i < 2; i++)
        {
            var c = new TcpClient();
            await c.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port, TestContext.Current.CancellationToken);
            waiting.Add(c);
        }
        var probe = DiscoveryFile.ReadLiveAsync(root);
        for (int i = 0; i < 2; i++) (await listener.AcceptTcpClientAsync(TestContext.Current.CancellationToken)).Dispose();
        Assert.Equal(url, (await probe)?.BackendUrl);
        foreach (var c in waiting) c.Dispose();
    }
}
