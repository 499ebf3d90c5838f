using System.Diagnostics;
using LiteNetLib;
using Vellio.Identity;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace Vellio.Bots;

/// <summary>
/// One client doing what an attacker would, on its own thread, while honest bots play: the server's limits
/// should keep the others' latency and the server's memory where they were.
/// </summary>
public sealed class Attacker : IRealtimeCallbacks, IDisposable
{
    public static readonly string[] Kinds = ["rooms", "lobby", "events", "voice", "garbage", "churn"];

    private readonly string mKind, mHost;
    private readonly int mPort;
    private readonly byte[] mKey;
    private readonly string? mRoom;
    private readonly Thread mThread;
    private volatile bool mStop;
    private RealtimeClient mClient = null!;
    private readonly Random mRandom = new(7);
    private readonly byte[] mBig = new byte[15_000];
    private readonly byte[] mFrame = new byte[1400];
    private int mStep;
    public long Actions;

    public Attacker(string kind, string host, int port, byte[] key, string? room)
    {
        if (!Kinds.Contains(kind)) throw new ArgumentException("unknown attack " + kind + "; one of " + string.Join(", ", Kinds));
        (mKind, mHost, mPort, mKey, mRoom) = (kind, host, port, key, room);
        mThread = new Thread(Run) { IsBackground = true, Name = "attacker" };
        mThread.Start();
    }

    private void Connect()
    {
        mClient?.Dispose();
        mClient = new RealtimeClient(new RealtimeClientOptions { ManualTransport = true });
        mClient.AddCallbackTarget(this);
        var credential = RealtimeCredential.Issue(Guid.NewGuid(), TimeSpan.FromHours(1), mKey, DateTimeOffset.UtcNow);
        mClient.Connect(ConnectSettings.For(credential, mHost, mPort) with { DisconnectTimeoutMs = 5000, AppVersion = "attacker" });
        mStep = 0;
    }

    private void Run()
    {
        Connect();
        var since = Stopwatch.StartNew();
        while (!mStop)
        {
            mClient.Service();
            if (mClient.PeerState == PeerState.Disconnected && since.ElapsedMilliseconds > 200) { Connect(); since.Restart(); }
            for (int i = 0; i < 20 && !mStop; i++) Act();
            Thread.Sleep(1);
        }
        mClient.Disconnect();
        for (int k = 0; k < 20; k++) { mClient.Service(); Thread.Sleep(5); }
        mClient.Dispose();
    }

    private void Act()
    {
        switch (mKind)
        {
            case "rooms":
                // rooms that linger as long as allowed, with a lobby property every lobby member would receive
                if (mClient.CanEnterRoom)
                {
                    mClient.CreateRoom(null, new RoomOptions
                    {
                        MaxPlayers = 6, EmptyRoomTtlMs = -1, PlayerTtlMs = -1, CustomRoomPropertiesForLobby = ["n"],
                        CustomRoomProperties = new Dictionary<string, object?> { ["n"] = new string('x', 15_000) },
                    });
                    Actions++;
                }
                else if (mClient.InRoom) mClient.LeaveRoom(false);
                break;
            case "lobby":
                if (mClient.InLobby) { mClient.LeaveLobby(); Actions++; }
                else if (mClient.CanEnterRoom) { mClient.JoinLobby(); Actions++; }
                break;
            case "events":
                if (EnsureInRoom()) { mClient.RaiseEvent(60, mBig); Actions++; }
                break;
            case "voice":
                if (EnsureInRoom()) { mClient.SendVoiceFrame(mFrame); Actions++; }
                break;
            case "garbage":
                if (mClient.IsConnectedAndReady)
                {
                    var junk = new byte[mRandom.Next(1, 200)];
                    mRandom.NextBytes(junk);
                    mClient.SendRaw(junk);
                    Actions++;
                }
                break;
            case "churn":
                if (mClient.InRoom) { mClient.LeaveRoom(false); Actions++; }
                else if (mClient.CanEnterRoom && mRoom != null && mStep++ % 50 == 0) mClient.JoinRoom(mRoom);
                break;
        }
    }

    private bool EnsureInRoom()
    {
        if (mClient.InRoom) return true;
        if (mClient.CanEnterRoom && mRoom != null && mStep++ % 200 == 0) mClient.JoinRoom(mRoom);
        return false;
    }

    void IRealtimeCallbacks.OnConnectedToMaster() { }

    public void Dispose()
    {
        mStop = true;
        mThread.Join(5000);
    }
}

/// <summary>The resident memory of a process, from /proc (Linux).</summary>
internal static class Rss
{
    public static long? Of(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/" + pid.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        }
        catch (IOException) { }
        return null;
    }
}
