using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vellio.Realtime.Server;

public sealed record FaultSettings
{
    /// <summary>Chance 0..1 that a datagram is dropped, each way.</summary>
    public double DropRate { get; init; }
    public int MinDelayMs { get; init; }
    public int MaxDelayMs { get; init; }
    /// <summary>Every <see cref="CutEveryMs"/>, nothing passes for <see cref="CutForMs"/> (0: never).</summary>
    public int CutEveryMs { get; init; }
    public int CutForMs { get; init; }
    public int Seed { get; init; } = 1;
}

/// <summary>
/// A loopback UDP relay that drops, delays and cuts datagrams between clients and a server,
/// for fault tests (the transport's own loss simulation is compiled out of its package).
/// </summary>
public sealed class UdpFaultProxy : IDisposable
{
    private readonly Socket mFront;
    private readonly IPEndPoint mServer;
    private volatile FaultSettings mFaults;
    private readonly Random mRandom;
    private readonly ConcurrentDictionary<IPEndPoint, Socket> mUpstreams = new();
    private readonly PriorityQueue<(Socket sock, IPEndPoint to, byte[] data), long> mDelayed = new();
    private readonly CancellationTokenSource mStop = new();
    private readonly System.Diagnostics.Stopwatch mClock = System.Diagnostics.Stopwatch.StartNew();
    private readonly Thread mSender;
    private long mForwarded, mDropped;

    public UdpFaultProxy(IPEndPoint server, FaultSettings faults)
    {
        mServer = server;
        mFaults = faults;
        mRandom = new Random(faults.Seed);
        mFront = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        mFront.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        mSender = new Thread(SendLoop) { IsBackground = true, Name = "fault-proxy" };
        mSender.Start();
        _ = FrontLoop();
    }

    public int Port => ((IPEndPoint)mFront.LocalEndPoint!).Port;
    public long Forwarded => Interlocked.Read(ref mForwarded);
    public long Dropped => Interlocked.Read(ref mDropped);
    /// <summary>The faults applied from now on (a run can end its outages to see everybody recover).</summary>
    public FaultSettings Faults { get => mFaults; set => mFaults = value; }

    /// <summary>While set, nothing passes either way (a pulled cable).</summary>
    public bool Blocked { get; set; }

    /// <summary>Sees every datagram that arrives, as anyone on the path would: (towards the server, bytes).</summary>
    public Action<bool, byte[]>? Tap { get; set; }

    /// <summary>Sends <paramref name="data"/> to the server from a client's upstream socket, as someone on the path could.</summary>
    public void InjectTowardServer(byte[] data)
    {
        foreach (var up in mUpstreams.Values) { up.SendTo(data, mServer); return; }
    }

    /// <summary>Clients talk to the front socket; each gets an upstream socket of its own towards the server.</summary>
    private Task FrontLoop() => ReceiveLoop(mFront, (client, data) =>
    {
        var up = mUpstreams.GetOrAdd(client, c =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            _ = ReceiveLoop(s, (_, back) => { Tap?.Invoke(false, back); Schedule(mFront, c, back); });
            return s;
        });
        Tap?.Invoke(true, data);
        Schedule(up, mServer, data);
    });

    private async Task ReceiveLoop(Socket socket, Action<IPEndPoint, byte[]> onDatagram)
    {
        var buf = new byte[65536];
        EndPoint any = new IPEndPoint(IPAddress.Any, 0);
        while (!mStop.IsCancellationRequested)
        {
            SocketReceiveFromResult res;
            try { res = await socket.ReceiveFromAsync(buf, SocketFlags.None, any, mStop.Token).ConfigureAwait(false); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException) { continue; }
            onDatagram((IPEndPoint)res.RemoteEndPoint, buf.AsSpan(0, res.ReceivedBytes).ToArray());
        }
    }

    private void Schedule(Socket via, IPEndPoint to, byte[] data)
    {
        long now = mClock.ElapsedMilliseconds;
        lock (mDelayed)
        {
            bool cut = mFaults.CutEveryMs > 0 && now % mFaults.CutEveryMs < mFaults.CutForMs;
            if (cut || Blocked || mRandom.NextDouble() < mFaults.DropRate)
            {
                Interlocked.Increment(ref mDropped);
                return;
            }
            int delay = mFaults.MaxDelayMs > mFaults.MinDelayMs ? mRandom.Next(mFaults.MinDelayMs, mFaults.MaxDelayMs + 1) : mFaults.MinDelayMs;
            mDelayed.Enqueue((via, to, data), now + delay);
            Monitor.Pulse(mDelayed);
        }
    }

    private void SendLoop()
    {
        while (!mStop.IsCancellationRequested)
        {
            (Socket sock, IPEndPoint to, byte[] data) item;
            lock (mDelayed)
            {
                if (!mDelayed.TryPeek(out item, out long due)) { Monitor.Wait(mDelayed, 50); continue; }
                long wait = due - mClock.ElapsedMilliseconds;
                if (wait > 0) { Monitor.Wait(mDelayed, (int)Math.Min(wait, 50)); continue; }
                mDelayed.Dequeue();
            }
            try
            {
                item.sock.SendTo(item.data, item.to);
                Interlocked.Increment(ref mForwarded);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }
    }

    public void Dispose()
    {
        mStop.Cancel();
        lock (mDelayed) Monitor.PulseAll(mDelayed);
        mSender.Join(1000);
        mFront.Dispose();
        foreach (var s in mUpstreams.Values) s.Dispose();
    }
}
