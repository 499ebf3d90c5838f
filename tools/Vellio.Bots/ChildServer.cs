using System.Diagnostics;
using System.Globalization;
using Vellio.Realtime.Server;

namespace Vellio.Bots;

/// <summary>
/// The realtime server in a process of its own (this executable, <c>serve-realtime</c>), so that its
/// CPU use is measured apart from the bots'. The key travels in the environment, not the command line.
/// </summary>
public sealed class ChildServer : IDisposable
{
    private readonly Process mProcess;
    private volatile RealtimeServerStats? mLast;

    private ChildServer(Process p, int port)
    {
        mProcess = p;
        Port = port;
    }

    public int Port { get; }
    /// <summary>Every shard's port, the first first (one when the server runs no shards).</summary>
    public int[] ShardPorts { get; private init; } = [];
    public int Pid => mProcess.Id;
    public RealtimeServerStats? LastStats => mLast;
    /// <summary>The servers' stream hold times so far (bucket counts of <see cref="HoldTimes"/>), as last reported.</summary>
    public long[]? LastHolds => mHolds;
    private volatile long[]? mHolds;
    /// <summary>The flush interval the server runs with, as it reports it.</summary>
    public int FlushIntervalMs { get; private set; }
    /// <summary>Bytes the server's directory client sent to Redis, and hand-offs taken in and sent out, as last reported.</summary>
    public (long RedisBytes, long HandOffsIn, long HandOffsOut) Directory { get; private set; }
    public int TransportUpdateMs { get; private set; }

    /// <summary>The most memory the server process has held so far (resident), in bytes.</summary>
    public long PeakMemoryBytes
    {
        get
        {
            try { mProcess.Refresh(); return mProcess.PeakWorkingSet64; }
            catch (InvalidOperationException) { return 0; }
        }
    }

    /// <summary>Starts the server; <paramref name="cpus"/> (a taskset list such as "2" or "4-7") pins it to those cores.</summary>
    public static ChildServer Start(byte[] key, string? cpus = null, int? flushIntervalMs = null, bool nativeSockets = false,
        int shards = 1, string? redis = null, string? nodeId = null, int? transportUpdateMs = null)
    {
        string self = Environment.ProcessPath ?? throw new InvalidOperationException("no process path");
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        if (cpus is not null)
        {
            // the list goes to taskset as one argument, never through a shell
            psi.FileName = "taskset";
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(cpus);
            psi.ArgumentList.Add(self);
        }
        else psi.FileName = self;
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            psi.ArgumentList.Add(typeof(ChildServer).Assembly.Location);
        psi.ArgumentList.Add("serve-realtime");
        psi.Environment["VELLIO_TICKET_KEY"] = Convert.ToBase64String(key);
        if (nativeSockets) psi.Environment["VELLIO_NATIVE_SOCKETS"] = "1";
        psi.Environment["VELLIO_SHARDS"] = shards.ToString(CultureInfo.InvariantCulture);
        if (redis is not null) psi.Environment["VELLIO_REDIS"] = redis;
        if (nodeId is not null) psi.Environment["VELLIO_NODE_ID"] = nodeId;
        if (flushIntervalMs is { } ms) psi.Environment["VELLIO_FLUSH_MS"] = ms.ToString(CultureInfo.InvariantCulture);
        if (transportUpdateMs is { } tms) psi.Environment["VELLIO_TRANSPORT_MS"] = tms.ToString(CultureInfo.InvariantCulture);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the server process");
        string? line = p.StandardOutput.ReadLine();
        int[] shardPorts = [];
        if (line is not null && line.StartsWith("shards ", StringComparison.Ordinal))
        {
            shardPorts = line[7..].Split(' ').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
            line = p.StandardOutput.ReadLine();
        }
        if (line is null || !line.StartsWith("port ", StringComparison.Ordinal))
        {
            p.Kill();
            throw new InvalidOperationException("server process did not start: " + line);
        }
        var child = new ChildServer(p, int.Parse(line[5..], CultureInfo.InvariantCulture)) { ShardPorts = shardPorts };
        _ = Task.Run(child.ReadStats);
        return child;
    }

    private void ReadStats()
    {
        while (mProcess.StandardOutput.ReadLine() is { } line)
        {
            var f = line.Split(' ');
            if (f.Length == 10 && f[0] == "stats")
            {
                long L(int i) => long.Parse(f[i], CultureInfo.InvariantCulture);
                mLast = new RealtimeServerStats((int)L(1), 0, L(2), L(3), L(4), L(5), 0, 0, 0, 0, DatagramsOut: L(6), AllocatedBytes: L(7));
                FlushIntervalMs = (int)L(8);
                TransportUpdateMs = (int)L(9);
            }
            else if (f.Length >= 1 && f[0] == "hold")
            {
                var holds = new long[HoldTimes.BUCKETS];
                foreach (var part in f.AsSpan(1))
                {
                    int colon = part.IndexOf(':');
                    int b = int.Parse(part.AsSpan(0, colon), CultureInfo.InvariantCulture);
                    if (b >= 0 && b < holds.Length) holds[b] = long.Parse(part.AsSpan(colon + 1), CultureInfo.InvariantCulture);
                }
                mHolds = holds;
            }
            else if (f.Length == 4 && f[0] == "directory")
                Directory = (long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture), long.Parse(f[3], CultureInfo.InvariantCulture));
        }
    }

    /// <summary>The child side: serve until stdin closes, print stats twice a second.</summary>
    public static async Task<int> ServeAsync()
    {
        var key = Vellio.Identity.SessionTicket.KeyFromSetting(Environment.GetEnvironmentVariable("VELLIO_TICKET_KEY") ?? "");
        // every bot comes from this machine's one address: the per-address room cap would stop them at 64 rooms
        var options = new RealtimeServerOptions { Port = 0, TicketKey = key, MaxConnections = 20_000, MaxRoomsPerAddress = 20_000 };
        if (int.TryParse(Environment.GetEnvironmentVariable("VELLIO_FLUSH_MS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int flush))
            options.FlushIntervalMs = flush;
        if (int.TryParse(Environment.GetEnvironmentVariable("VELLIO_TRANSPORT_MS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int transport))
            options.TransportUpdateMs = transport;
        options.NativeSockets = OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("VELLIO_NATIVE_SOCKETS") is "1";
        options.Shards = int.TryParse(Environment.GetEnvironmentVariable("VELLIO_SHARDS"), NumberStyles.None, CultureInfo.InvariantCulture, out int shards) ? shards : 1;
        using var redis = Environment.GetEnvironmentVariable("VELLIO_REDIS") is { Length: > 0 } at
            ? await Vellio.ServiceHosting.RedisRoomDirectory.ConnectAsync(at, line => Console.Error.WriteLine(line)) : null;
        options.Directory = redis;
        options.NodeId = Environment.GetEnvironmentVariable("VELLIO_NODE_ID");
        using var server = RealtimeShards.Start(options);
        Console.WriteLine("shards " + string.Join(' ', server.Servers.Select(x => x.Port.ToString(CultureInfo.InvariantCulture))));
        Console.WriteLine("port " + server.Port.ToString(CultureInfo.InvariantCulture));
        using var stdinClosed = new ManualResetEventSlim();
        _ = Task.Run(() => { Console.In.ReadToEnd(); stdinClosed.Set(); });
        var holds = new long[HoldTimes.BUCKETS];
        // reported from this one thread, whose own allocations (the figures' text) are not the server's
        while (!stdinClosed.Wait(500))
        {
            var s = server.Stats;
            Array.Clear(holds);
            server.AddHoldTimes(holds);
            var line = new System.Text.StringBuilder("hold");
            for (int b = 0; b < holds.Length; b++)
                if (holds[b] != 0) line.Append(' ').Append(b.ToString(CultureInfo.InvariantCulture)).Append(':').Append(holds[b].ToString(CultureInfo.InvariantCulture));
            Console.WriteLine(line.ToString());
            long allocated = GC.GetTotalAllocatedBytes(precise: true) - GC.GetAllocatedBytesForCurrentThread();
            long handIn = server.Servers.Sum(x => x.HandOffs.In), handOut = server.Servers.Sum(x => x.HandOffs.Out);
            Console.WriteLine(string.Join(' ', "directory", (redis?.BytesSent ?? 0).ToString(CultureInfo.InvariantCulture),
                handIn.ToString(CultureInfo.InvariantCulture), handOut.ToString(CultureInfo.InvariantCulture)));
            Console.WriteLine(string.Join(' ', "stats", s.Connections.ToString(CultureInfo.InvariantCulture), s.MessagesIn.ToString(CultureInfo.InvariantCulture),
                s.MessagesOut.ToString(CultureInfo.InvariantCulture), s.Dropped.ToString(CultureInfo.InvariantCulture), s.Kicked.ToString(CultureInfo.InvariantCulture),
                s.DatagramsOut.ToString(CultureInfo.InvariantCulture), allocated.ToString(CultureInfo.InvariantCulture),
                options.FlushIntervalMs.ToString(CultureInfo.InvariantCulture), options.TransportUpdateMs.ToString(CultureInfo.InvariantCulture)));
        }
        return 0;
    }

    public void Dispose()
    {
        try { mProcess.StandardInput.Close(); } catch (IOException) { }
        if (!mProcess.WaitForExit(3000)) mProcess.Kill();
        mProcess.Dispose();
    }
}
