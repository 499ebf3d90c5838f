namespace Vellio.Realtime.Server;

/// <summary>
/// Several realtime servers in one process, each with its own transport, port and lock, so the rooms of one process are
/// served on as many cores: the first listens on the options' port (the one clients know), the others on the ports
/// after it (free ones when the port is 0), all in one directory (the options' own, or one of this process).
/// </summary>
public sealed class RealtimeShards : IDisposable
{
    private readonly List<RealtimeServer> mServers;

    private RealtimeShards(List<RealtimeServer> servers) => mServers = servers;

    /// <summary>Starts <see cref="RealtimeServerOptions.Shards"/> servers (or <paramref name="count"/>); throws when a port cannot be bound.</summary>
    public static RealtimeShards Start(RealtimeServerOptions options, int? count = null)
    {
        int n = count ?? options.Shards;
        if (n < 1) throw new ArgumentException("at least one shard");
        var directory = options.Directory ?? (n > 1 ? new InProcessRoomDirectory(options.Clock) : null);
        var servers = new List<RealtimeServer>(n);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var o = options.Copy();
                o.Directory = directory;
                o.Port = options.Port == 0 ? 0 : options.Port + i;
                if (options.NodeId is { } id && n > 1) o.NodeId = id + "-" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                servers.Add(RealtimeServer.Start(o));
            }
        }
        catch
        {
            foreach (var s in servers) s.Dispose();
            throw;
        }
        return new RealtimeShards(servers);
    }

    public IReadOnlyList<RealtimeServer> Servers => mServers;
    /// <summary>The well-known one: clients connect here and are sent on to their room's shard.</summary>
    public RealtimeServer First => mServers[0];
    public int Port => First.Port;

    /// <summary>Every shard's stream hold times added to <paramref name="into"/> (of <see cref="HoldTimes.BUCKETS"/>).</summary>
    public void AddHoldTimes(long[] into)
    {
        foreach (var s in mServers) s.Holds.AddTo(into);
    }

    /// <summary>Every shard's figures added up.</summary>
    public RealtimeServerStats Stats
    {
        get
        {
            var all = mServers.Select(s => s.Stats).ToList();
            return new RealtimeServerStats(all.Sum(s => s.Connections), all.Sum(s => s.Rooms), all.Sum(s => s.MessagesIn), all.Sum(s => s.MessagesOut),
                all.Sum(s => s.Dropped), all.Sum(s => s.Kicked), all.Sum(s => s.BytesIn), all.Sum(s => s.BytesOut), all.Sum(s => s.PacketLoss),
                all.Sum(s => s.InLobby), all.Sum(s => s.ProtocolErrors), all.Sum(s => s.InternalErrors), all.Sum(s => s.TickSeconds), all.Sum(s => s.Ticks),
                all.Sum(s => s.SendQueued), all.Max(s => s.SendQueueDeepest), all.Sum(s => s.DatagramsOut), all[0].AllocatedBytes,
                all.Sum(s => s.HandOffsOut), all.Sum(s => s.HandOffsIn), all.Max(s => s.OtherServers), all.Sum(s => s.DatagramsBatched));
        }
    }

    public void Dispose()
    {
        foreach (var s in mServers) s.Dispose();
    }
}
