using System.Diagnostics;
using Vellio.Realtime.Server;

namespace Vellio.Realtime.Tests;

/// <summary>
/// Several realtime servers on loopback in one directory (the shards of one process, or nodes each with its own
/// directory client), and the clients a test makes on any of them; steps them until a condition holds.
/// </summary>
public sealed class ClusterRig : IDisposable
{
    private readonly List<TestClient> mClients = new();

    /// <param name="directoryFor">The directory node <c>i</c> joins: one shared object for shards, a client of its own per node.</param>
    public ClusterRig(int nodes, Func<int, IRoomDirectory> directoryFor, Action<int, RealtimeServerOptions>? configure = null)
    {
        for (int i = 0; i < nodes; i++)
        {
            var o = new RealtimeServerOptions { Port = 0, TicketKey = TestRig.KEY, DisconnectTimeoutMs = 2000, TickMs = 20, Directory = directoryFor(i), NodeId = "node" + i };
            configure?.Invoke(i, o);
            Servers.Add(RealtimeServer.Start(o));
        }
        // every server knows every other before a test begins
        Until(() => Servers.All(s => s.Directory!.Nodes().Count == nodes - 1), "every node in the directory");
    }

    public List<RealtimeServer> Servers { get; } = new();

    public TestClient NewClient(int node, Guid? id = null)
    {
        var c = new TestClient(id ?? Guid.NewGuid(), Servers[node].Port);
        mClients.Add(c);
        return c;
    }

    public TestClient InLobby(int node, Guid? id = null)
    {
        var c = NewClient(node, id);
        c.ConnectToLobby();
        Until(() => c.Client.InLobby, "lobby on node " + node);
        return c;
    }

    /// <summary>The server the client is connected to now.</summary>
    public int NodeOf(TestClient c) => Servers.FindIndex(s => s.Port == c.Client.Settings!.Port);

    /// <summary>Stops a node as a crash would look to the others: it says nothing more.</summary>
    public void Kill(int node) => Servers[node].Dispose();

    public void Step()
    {
        foreach (var c in mClients) c.Client.Service();
    }

    public void Until(Func<bool> condition, string what, int timeoutMs = 20_000) =>
        Waits.Until(condition, Step, what, TimeSpan.FromMilliseconds(timeoutMs));

    public void Dispose()
    {
        foreach (var c in mClients) c.Client.Dispose();
        foreach (var s in Servers) s.Dispose();
    }
}
