using System.Numerics;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace Vellio.Bots;

/// <summary>Shared by the bots of one room: the leader creates it, the others join it by name.</summary>
public sealed class RoomGroup(int index)
{
    public readonly int Index = index;
    public volatile string? RoomName;
}

/// <summary>Counters of one worker thread; merged at the end.</summary>
public sealed class WorkerStats
{
    public long StreamsSent, StreamsReceived, EventsReceived, ChatsReceived, VoiceReceived, BrushPointsReceived;
    public long Errors;
    public long ConnectionsLost, RejoinedSameActor, EnteredAgain;
    /// <summary>Write on one bot to read on another (both on this process's clock).</summary>
    public readonly Histogram Latency = new();
    /// <summary>
    /// The bots' own share: the time since the receiver last read its socket (a message may have waited that long
    /// unread), the latency with that gap taken off, and from a write to the end of the sending bot's service call.
    /// </summary>
    public readonly Histogram PollGap = new(), LatencyLessGap = new(), SendLag = new();
    /// <summary>From asking for a room to being in it: sent on to another server, or served where asked.</summary>
    public readonly Histogram HandOffJoinMs = new(), DirectJoinMs = new();
    /// <summary>Latency samples per phase of an attack run (-1: not recorded).</summary>
    public readonly List<float>[] PhaseLatency = Enumerable.Range(0, 16).Select(_ => new List<float>()).ToArray();
    public volatile int Phase = -1;
    public readonly List<string> ErrorSamples = new();
    public bool Measuring;

    public void Error(string what)
    {
        Errors++;
        if (ErrorSamples.Count < 10) ErrorSamples.Add(what);
    }
}

/// <summary>A headless player: joins the lobby, then its group's room; walks in a circle, chats, raises events, maybe talks.</summary>
public sealed class Bot : IRealtimeCallbacks, INetStreamed, IDisposable
{
    private readonly RealtimeClient mClient = new(new RealtimeClientOptions { ManualTransport = true });
    private readonly RoomGroup mGroup;
    private readonly bool mLeader;
    private readonly LoadOptions mOptions;
    private readonly Random mRandom;
    private readonly System.Diagnostics.Stopwatch mClock;
    private ConnectSettings? mSettings;
    private long mConnectAtMs, mNextChatMs, mNextEventMs, mNextVoiceMs;
    private bool mJoinRequested;
    // reconnection, as the game does it: back into the room as the same actor within its time-to-live, else afresh
    private long mReconnectAtMs = long.MaxValue, mGiveUpAtMs = long.MaxValue;
    private bool mRejoining;
    private ActorNumber mActor;
    private float mAngle;
    private readonly byte[] mVoiceFrame = new byte[60];

    public Bot(int index, RoomGroup group, bool leader, LoadOptions options, System.Diagnostics.Stopwatch clock, long connectAtMs)
    {
        Index = index;
        mGroup = group;
        mLeader = leader;
        mOptions = options;
        mClock = clock;
        mRandom = new Random(index);
        mConnectAtMs = connectAtMs;
        mClient.AddCallbackTarget(this);
        mClient.SerializationRate = options.RateHz;
    }

    public int Index { get; }
    public RoomGroup Group => mGroup;
    public WorkerStats Stats { get; set; } = new();
    public RealtimeClient Client => mClient;
    public bool InRoom => mClient.InRoom && mClient.FindView(mAvatar) is not null;
    public bool Failed { get; private set; }
    /// <summary>Every player of the room has exactly one avatar here (none lost, none doubled by a rejoin).</summary>
    public bool SeesItsRoom => mClient.CurrentRoom is { } r
        && mClient.Views.Values.Count(v => v.TemplatePath.StartsWith("Avatars/", StringComparison.Ordinal)) == r.PlayerCount;

    /// <summary>The room still carries the properties its leader gave it.</summary>
    public bool RoomIntact => mClient.CurrentRoom is { } r && r.CustomProperties.GetValueOrDefault("n") is string n && n.StartsWith("Bots ", StringComparison.Ordinal);
    private ViewId mAvatar;

    public void Prepare(ConnectSettings settings) => mSettings = settings;

    /// <summary>One step on the bot's worker thread.</summary>
    public void Step()
    {
        long now = mClock.ElapsedMilliseconds;
        if (mSettings is not null && mClient.PeerState == PeerState.Disconnected && !Failed && now >= mConnectAtMs)
        {
            if (!mClient.Connect(mSettings)) { Failed = true; Stats.Error("connect refused locally"); }
            mConnectAtMs = long.MaxValue;
        }
        if (mClient.PeerState == PeerState.Disconnected && now >= mReconnectAtMs)
        {
            mReconnectAtMs = long.MaxValue;
            bool started = mRejoining && mClient.LastRoomEntry is not null ? mClient.ReconnectAndRejoin() : mClient.ReconnectToMaster();
            if (!started) mReconnectAtMs = now + 1000;
        }
        if (!mJoinRequested && !mLeader && mClient.InLobby && mGroup.RoomName is { } name)
        {
            mJoinRequested = true;
            AskedForRoom();
            mClient.JoinRoom(name);
        }
        if (mClient.InRoom)
        {
            if (now >= mNextChatMs)
            {
                mNextChatMs = now + Jitter(mOptions.ChatEverySeconds);
                mClient.LocalPlayer!.SetCustomProperties(new Dictionary<string, object?> { ["ChatMessage"] = "hello <sprite=" + mRandom.Next(16) + ">" });
            }
            if (now >= mNextEventMs)
            {
                mNextEventMs = now + Jitter(mOptions.EventEverySeconds);
                mClient.RaiseEvent(53, mRandom.Next(2) == 0);
            }
            if (mOptions.Voice && mLeader && now >= mNextVoiceMs)
            {
                mNextVoiceMs = now + 20;
                mClient.SendVoiceFrame(mVoiceFrame);
            }
        }
        double before = mClock.Elapsed.TotalMilliseconds;
        if (Stats.Measuring && mLastServiceMs > 0 && mClient.InRoom) Stats.PollGap.Add((float)(before - mLastServiceMs));
        mClient.Service();
        if (mWrittenMs > 0)
        {
            if (Stats.Measuring) Stats.SendLag.Add((float)(mClock.Elapsed.TotalMilliseconds - mWrittenMs));
            mWrittenMs = 0;
        }
        mLastServiceMs = before;
    }

    /// <summary>When the last service call began (it reads the socket first), and when this bot last wrote its stream.</summary>
    private double mLastServiceMs, mWrittenMs;

    private long Jitter(double seconds) => (long)(seconds * 1000 * (0.5 + mRandom.NextDouble()));

    public void Stop() => mClient.Disconnect();
    public void Dispose() => mClient.Dispose();

    // ---- callbacks --------------------------------------------------------------------------

    // Like the app: the lobby first (room lists flow), then the room.

    void IRealtimeCallbacks.OnJoinedLobby()
    {
        if (mLeader && !mJoinRequested)
        {
            mJoinRequested = true;
            AskedForRoom();
            mClient.CreateRoom(null, new RoomOptions
            {
                // a seat to spare when attackers are to come in
                MaxPlayers = (byte)Math.Min(255, mOptions.RoomSize + (mOptions.Attacks.Count > 0 ? 1 : 0)),
                PlayerTtlMs = 10_000,
                EmptyRoomTtlMs = 1000,
                CustomRoomProperties = new Dictionary<string, object?> { ["n"] = "Bots " + mGroup.Index, ["t"] = 0, ["v"] = 1 },
                CustomRoomPropertiesForLobby = ["n", "t", "v"],
            });
        }
    }

    private long mAskedMs = -1;
    private int mHandOffsAsked;

    private void AskedForRoom()
    {
        mAskedMs = mClock.ElapsedMilliseconds;
        mHandOffsAsked = mClient.HandOffs;
    }

    void IRealtimeCallbacks.OnJoinedRoom()
    {
        if (mAskedMs >= 0)
        {
            float ms = mClock.ElapsedMilliseconds - mAskedMs;
            lock (Stats) (mClient.HandOffs > mHandOffsAsked ? Stats.HandOffJoinMs : Stats.DirectJoinMs).Add(ms);
            mAskedMs = -1;
        }
        mGiveUpAtMs = long.MaxValue;
        if (mRejoining)
        {
            mRejoining = false;
            if (mClient.LocalPlayer!.ActorNumber == mActor) Stats.RejoinedSameActor++;
            else { Stats.EnteredAgain++; }
        }
        mActor = mClient.LocalPlayer!.ActorNumber;
        if (mLeader) mGroup.RoomName = mClient.CurrentRoom!.Name;
        mNextChatMs = mClock.ElapsedMilliseconds + Jitter(mOptions.ChatEverySeconds);
        mNextEventMs = mClock.ElapsedMilliseconds + Jitter(mOptions.EventEverySeconds);
        var view = mClient.Instantiate("Avatars/3001/3001_LODChain_LOD1", new Vector3(Index % 50, 0, Index / 50), Quaternion.Identity, 0, ["3001"]);
        if (view is null) { Stats.Error("instantiate refused locally"); return; }
        view.Observed = this;
        mAvatar = view.ViewId;
        if (mOptions.Brush && mClient.Instantiate("Props/Brush", Vector3.Zero, Quaternion.Identity, reliableStream: true) is { } brush)
            brush.Observed = new BrushStream(this);
    }

    void IRealtimeCallbacks.OnNetObjectCreated(NetView view)
    {
        if (!view.IsMine) view.Observed = view.TemplatePath == "Props/Brush" ? new BrushStream(this) : this;
    }

    void IRealtimeCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClientLogic) return;
        long now = mClock.ElapsedMilliseconds;
        // a lost connection is made again, as the game does; a bot that cannot get back within a minute failed
        if (mGiveUpAtMs == long.MaxValue)
        {
            // a first connection that did not come about is tried again, but only a lost room counts
            if (mActor.Value > 0) Stats.ConnectionsLost++;
            mGiveUpAtMs = now + 60_000;
            mRejoining = mActor.Value > 0;
        }
        if (now >= mGiveUpAtMs) { Failed = true; Stats.Error("could not get back after: " + cause); return; }
        mReconnectAtMs = now + 500;
    }

    void IRealtimeCallbacks.OnConnectedToMaster()
    {
        mClient.JoinLobby();
    }

    void IRealtimeCallbacks.OnCreateRoomFailed(short code, string message) => Stats.Error("create failed: " + code);
    void IRealtimeCallbacks.OnJoinRoomFailed(short code, string message)
    {
        if (mRejoining)
        {
            // the seat is gone (time-to-live passed): into the lobby, then the group's room afresh
            mRejoining = false;
            mActor = ActorNumber.None;
            mJoinRequested = false;
            mClient.Disconnect();
            mReconnectAtMs = mClock.ElapsedMilliseconds + 200;
            return;
        }
        Stats.Error("join failed: " + code);
    }
    void IRealtimeCallbacks.OnOperationFailed(short code, string message) => Stats.Error("refused: " + code + " " + message);
    void IRealtimeCallbacks.OnEvent(EventData data) { if (Stats.Measuring) Stats.EventsReceived++; }
    void IRealtimeCallbacks.OnPlayerPropertiesUpdate(Player player, IReadOnlyDictionary<string, object?> changed) { if (Stats.Measuring) Stats.ChatsReceived++; }
    void IRealtimeCallbacks.OnVoiceFrame(Player speaker, ReadOnlySpan<byte> frame) { if (Stats.Measuring) Stats.VoiceReceived++; }

    // ---- the avatar's transform stream -------------------------------------------------------------

    public void OnSerializeView(NetStream stream, NetView view)
    {
        if (stream.IsWriting)
        {
            mAngle += 0.05f;
            stream.SendNext(new Vector3(MathF.Cos(mAngle) * 3, 0, MathF.Sin(mAngle) * 3));
            stream.SendNext(Quaternion.CreateFromYawPitchRoll(mAngle, 0, 0));
            stream.SendNext(0.5f); // animation speed
            mWrittenMs = mClock.Elapsed.TotalMilliseconds;
            stream.SendNext(mWrittenMs); // send time on the shared clock, for latency
            if (Stats.Measuring) Stats.StreamsSent++;
            return;
        }
        if (stream.TryReceiveNext(out Vector3 _) && stream.TryReceiveNext(out Quaternion _) && stream.TryReceiveNext(out float _)
            && stream.TryReceiveNext(out double sentMs))
        {
            if (!Stats.Measuring) return;
            Stats.StreamsReceived++;
            double now = mClock.Elapsed.TotalMilliseconds;
            float ms = (float)(now - sentMs);
            Stats.Latency.Add(ms);
            if (mLastServiceMs > 0) Stats.LatencyLessGap.Add((float)Math.Max(0, ms - (now - mLastServiceMs)));
            if (Stats.Phase is >= 0 and < 16) Stats.PhaseLatency[Stats.Phase].Add(ms);
        }
        else Stats.Error("malformed stream");
    }

    /// <summary>
    /// The brush's stream as players draw: prop id, line id, then only the points added since the
    /// last write (scaled by ten), so every write must arrive, in order.
    /// </summary>
    private sealed class BrushStream(Bot bot) : INetStreamed
    {
        private const float FLOAT_SYNC_FACTOR = 10f;
        private int mLineId = 1, mPoints, mExpectedLine = -1;

        public void OnSerializeView(NetStream stream, NetView view)
        {
            if (stream.IsWriting)
            {
                stream.SendNext("8001");
                if (++mPoints % 200 == 0) mLineId++;
                stream.SendNext(mLineId);
                stream.SendNext(2);
                for (int i = 0; i < 2; i++) stream.SendNext(new Vector3(mPoints * 0.2f, i, 1) * FLOAT_SYNC_FACTOR);
                return;
            }
            if (!stream.TryReceiveNext(out string? _) || !stream.TryReceiveNext(out int line) || !stream.TryReceiveNext(out int n) || n is < 0 or > 200)
            {
                bot.Stats.Error("malformed brush stream");
                return;
            }
            for (int i = 0; i < n; i++)
                if (!stream.TryReceiveNext(out Vector3 _)) { bot.Stats.Error("brush point missing"); return; }
            if (mExpectedLine >= 0 && line < mExpectedLine) bot.Stats.Error("brush line went backwards");
            mExpectedLine = line;
            if (bot.Stats.Measuring) bot.Stats.BrushPointsReceived += n;
        }
    }
}
