using System.Numerics;
using LiteNetLib;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Client;

public sealed partial class RealtimeClient
{
    private readonly Dictionary<ViewId, NetView> mViews = new();
    private readonly Dictionary<ViewId, NetView> mSceneViews = new();
    private readonly NetStream mStream = new();
    private readonly List<StreamValue> mReadBuffer = new();
    private int mNextViewSeq = 1;
    private long mNextStreamMs;

    /// <summary>State-stream writes per second.</summary>
    public int SerializationRate { get; set; } = 20;
    public IReadOnlyDictionary<ViewId, NetView> Views => mViews;
    public NetView? FindView(ViewId id) => mViews.GetValueOrDefault(id);

    /// <summary>
    /// Creates a networked object on every client of the room. The view is returned at once;
    /// <see cref="IRealtimeCallbacks.OnNetObjectCreated"/> follows in the next service call, and
    /// <see cref="IRealtimeCallbacks.OnNetObjectDestroyed"/> if the server refuses it.
    /// </summary>
    public NetView? Instantiate(string templatePath, Vector3 position, Quaternion rotation, byte group = 0,
        object?[]? data = null, bool reliableStream = false) =>
        InstantiateCore(templatePath, position, rotation, group, data, reliableStream, roomObject: false);

    /// <summary>Master only: an object owned by the room, controlled by whoever is master, outliving its creator.</summary>
    public NetView? InstantiateRoomObject(string templatePath, Vector3 position, Quaternion rotation, byte group = 0,
        object?[]? data = null, bool reliableStream = false) =>
        IsMasterClient ? InstantiateCore(templatePath, position, rotation, group, data, reliableStream, roomObject: true) : null;

    private NetView? InstantiateCore(string template, Vector3 pos, Quaternion rot, byte group, object?[]? data, bool reliable, bool roomObject)
    {
        if (!InRoom || LocalPlayer is not { } me || string.IsNullOrEmpty(template) || !ValueCodec.IsSupported(data)) return null;
        var id = NextViewId(me.ActorNumber);
        if (id.IsNone) return null;
        var obj = new ObjectData(id, template, roomObject ? ActorNumber.None : me.ActorNumber, me.ActorNumber, group, pos, rot, data, reliable);
        var view = new NetView(this, obj);
        mViews[id] = view;
        mOut.Reset().Byte((byte)ClientOp.Instantiate);
        new InstantiateRequest(id, template, roomObject, group, pos, rot, reliable, data).Write(mOut);
        Send();
        mLocalQueue.Enqueue(() => { if (!view.IsDestroyed) Fire(view, static (t, a) => t.OnNetObjectCreated(a)); });
        return view;
    }

    private ViewId NextViewId(ActorNumber me)
    {
        for (int tries = 0; tries < ViewId.RANGE; tries++)
        {
            if (mNextViewSeq >= ViewId.RANGE) mNextViewSeq = 1;
            var id = ViewId.For(me, mNextViewSeq++);
            if (!mViews.ContainsKey(id)) return id;
        }
        return ViewId.None;
    }

    /// <summary>The owner only, or the master for room objects; everyone sees <see cref="IRealtimeCallbacks.OnNetObjectDestroyed"/>.</summary>
    public bool Destroy(NetView view)
    {
        if (!InRoom || view.IsDestroyed || view.IsSceneView || !mViews.ContainsKey(view.ViewId)) return false;
        if (view.IsRoomObject ? !IsMasterClient : view.OwnerActor != LocalPlayer!.ActorNumber) return false;
        mOut.Reset().Byte((byte)ClientOp.Destroy).Int32(view.ViewId.Value);
        return Send();
    }

    /// <summary>
    /// Claims a pickup (a coin) this player touched. The server decides who was first: the winner hears
    /// <see cref="IRealtimeCallbacks.OnPickupGranted"/>, everyone sees the object destroyed.
    /// </summary>
    public bool ClaimPickup(NetView view)
    {
        if (!InRoom || view.IsDestroyed || view.ViewId.IsNone || !view.IsRoomObject || view.IsSceneView) return false;
        mOut.Reset().Byte((byte)ClientOp.ClaimPickup).Int32(view.ViewId.Value);
        return Send();
    }

    /// <summary>A view placed in the scene (same id on every client), streamed by the master.</summary>
    public NetView RegisterSceneView(int sceneViewId, INetStreamed observed)
    {
        if (sceneViewId <= 0 || sceneViewId >= ViewId.RANGE) throw new ArgumentOutOfRangeException(nameof(sceneViewId));
        var id = new ViewId(sceneViewId);
        var view = new NetView(this, new ObjectData(id, "", ActorNumber.None, ActorNumber.None, 0, Vector3.Zero, Quaternion.Identity, null, false), isSceneView: true)
        {
            Observed = observed,
        };
        mSceneViews[id] = view;
        mViews[id] = view;
        return view;
    }

    public void UnregisterSceneView(int sceneViewId)
    {
        var id = new ViewId(sceneViewId);
        mSceneViews.Remove(id);
        if (mViews.TryGetValue(id, out var v) && v.IsSceneView) mViews.Remove(id);
    }

    private void ResetViews(ActorNumber me, List<ObjectData> live)
    {
        foreach (var (id, v) in mViews.ToArray())
            if (!v.IsSceneView) mViews.Remove(id);
        // A rejoining actor continues after the ids it already used.
        int max = 0;
        foreach (var o in live)
            if (o.ViewId.Allocator == me) max = Math.Max(max, o.ViewId.Value % ViewId.RANGE);
        mNextViewSeq = max + 1;
        foreach (var (id, v) in mSceneViews) mViews[id] = v;
    }

    private void AddRemoteView(ObjectData o)
    {
        if (mViews.ContainsKey(o.ViewId)) return;
        var view = new NetView(this, o);
        mViews[o.ViewId] = view;
        Fire(view, static (t, a) => t.OnNetObjectCreated(a));
    }

    private void OnInstantiatedMsg(ObjectData o)
    {
        if (CurrentRoom is null) return;
        AddRemoteView(o);
    }

    private void OnDestroyedMsg(ViewId id, short code)
    {
        if (!mViews.TryGetValue(id, out var view) || view.IsSceneView) return;
        mViews.Remove(id);
        view.IsDestroyed = true;
        if (code != ErrorCode.OK) Fire((code, ErrorCode.Message(code)), static (t, a) => t.OnOperationFailed(a.Item1, a.Item2));
        Fire(view, static (t, a) => t.OnNetObjectDestroyed(a));
    }

    // ---- state streams ---------------------------------------------------------------------------

    /// <summary>Bytes of one batch of sequenced stream writes: one datagram, never fragmented.</summary>
    private const int STREAM_BATCH_BYTES = 1000;
    // Own writers: the app's serialisation code may call back into the client, which writes to mOut.
    private readonly PacketWriter mBatch = new(1024), mReliableBatch = new(512), mValues = new(256), mPacket = new(1100);
    private int mBatchCount, mReliableBatchCount, mStreamSeq;
    // Newest batch seen per sender: the transport keeps no order for unreliable packets, so we do, per sender.
    private readonly Dictionary<ActorNumber, int> mLastStreamSeq = new();

    /// <summary>
    /// All due writes of one tick go out together, one batch per delivery kind, so that newer
    /// state of one object never makes the transport drop older state of another.
    /// </summary>
    private void WriteStreams()
    {
        long now = ElapsedMs;
        if (now < mNextStreamMs) return;
        int rate = Math.Clamp(SerializationRate, 1, 100);
        mNextStreamMs = Math.Max(mNextStreamMs + 1000 / rate, now);
        mBatch.Reset();
        mReliableBatch.Reset();
        mBatchCount = mReliableBatchCount = 0;
        // A view's serialisation may create or destroy views: walk a copy, kept between ticks.
        mStreamViews.Clear();
        mStreamViews.AddRange(mViews.Values);
        foreach (var view in mStreamViews)
        {
            if (view.Observed is not { } observed || view.IsDestroyed || view.ViewId.IsNone || !view.IsMine) continue;
            mStream.BeginWrite();
            observed.OnSerializeView(mStream, view);
            if (mStream.Count == 0) continue;
            mValues.Reset().Int32(view.ViewId.Value).Count(mStream.Count);
            foreach (var v in mStream.Values) ValueCodec.Write(mValues, in v);
            // Too big for one datagram: reliable delivery fragments it.
            bool reliable = view.ReliableStream || mValues.Length > STREAM_BATCH_BYTES;
            if (reliable) { mReliableBatch.Raw(mValues.Span); mReliableBatchCount++; continue; }
            if (mBatch.Length + mValues.Length > STREAM_BATCH_BYTES) SendBatch(mBatch, ref mBatchCount, reliable: false);
            mBatch.Raw(mValues.Span);
            mBatchCount++;
        }
        mStreamViews.Clear();
        SendBatch(mBatch, ref mBatchCount, reliable: false);
        SendBatch(mReliableBatch, ref mReliableBatchCount, reliable: true);
    }

    private readonly List<NetView> mStreamViews = new();

    /// <summary>The view count leads the packet, so a batch is assembled on its own and prefixed here.</summary>
    private void SendBatch(PacketWriter batch, ref int count, bool reliable)
    {
        if (count == 0) return;
        // Reliable batches arrive in order anyway; sequence 0 tells receivers not to check.
        int seq = reliable ? 0 : (mStreamSeq = mStreamSeq == int.MaxValue ? 1 : mStreamSeq + 1);
        mPacket.Reset().Byte((byte)ClientOp.Stream).Int32(seq).Count(count).Raw(batch.Span);
        if (mPeer is not null && PeerState == PeerState.Connected)
            mPeer.Send(mPacket.Span, Channels.StreamChannel(reliable), Channels.StreamDelivery(reliable));
        batch.Reset();
        count = 0;
    }

    private void OnStreamMsg(ref PacketReader r)
    {
        var sender = new ActorNumber(r.ReadInt32());
        int seq = r.ReadInt32();
        if (seq != 0)
        {
            if (mLastStreamSeq.TryGetValue(sender, out int last) && seq <= last && last - seq < int.MaxValue / 2) return; // older than what we have
            mLastStreamSeq[sender] = seq;
        }
        int views = r.ReadCount(5, 1024);
        for (int k = 0; k < views; k++)
        {
            var id = new ViewId(r.ReadInt32());
            int n = r.ReadCount(1, 4096);
            mReadBuffer.Clear();
            for (int i = 0; i < n; i++) mReadBuffer.Add(ValueCodec.ReadStreamValue(ref r));
            if (!InRoom || !mViews.TryGetValue(id, out var view) || view.Observed is not { } observed || view.IsMine) continue;
            mStream.BeginRead(mReadBuffer, sender);
            observed.OnSerializeView(mStream, view);
        }
    }

    /// <summary>
    /// Chooses which interest groups' streams this client hears; group 0 is always heard.
    /// Objects are still created everywhere, only their state streams are filtered.
    /// </summary>
    public bool SetInterestGroups(IReadOnlyCollection<byte>? disable, IReadOnlyCollection<byte>? enable)
    {
        foreach (var g in disable ?? []) mInterestGroups.Remove(g);
        foreach (var g in enable ?? []) if (g != 0) mInterestGroups.Add(g);
        if (!IsConnected) return true; // sent on connecting
        mOut.Reset().Byte((byte)ClientOp.SetInterestGroups).Bytes((disable ?? []).ToArray()).Bytes((enable ?? []).ToArray());
        return Send();
    }

    private readonly HashSet<byte> mInterestGroups = new();

    /// <summary>A new connection starts with none on the server: tell it again.</summary>
    private void ResendInterestGroups()
    {
        if (mInterestGroups.Count == 0) return;
        mOut.Reset().Byte((byte)ClientOp.SetInterestGroups).Bytes([]).Bytes(mInterestGroups.ToArray());
        Send();
    }

    // ---- voice -------------------------------------------------------------------------------------

    /// <summary>Sends one encoded voice frame to the room's other players; the server relays it without decoding.</summary>
    public bool SendVoiceFrame(ReadOnlySpan<byte> frame)
    {
        if (!InRoom || frame.Length == 0 || frame.Length > 1400) return false;
        mOut.Reset().Byte((byte)ClientOp.Voice).Raw(frame);
        return Send(DeliveryMethod.Sequenced, Channels.VOICE);
    }

    /// <summary>Tells the server this player's block list changed, so the voice relay reads it again.</summary>
    public bool SendBlocksChanged()
    {
        if (!IsConnected) return false;
        mOut.Reset().Byte((byte)ClientOp.BlocksChanged);
        return Send();
    }

    // ---- network time --------------------------------------------------------------------------------

    private double mTimeOffset;
    private double mBestRtt = double.MaxValue;
    private double mLastTime;
    private long mNextTimeSyncMs;
    private int mTimeSamples;

    /// <summary>The room's shared clock in seconds (the server's), never going backwards.</summary>
    public double Time
    {
        get
        {
            if (!IsConnected) return mLastTime;
            double t = Elapsed.TotalSeconds + mTimeOffset;
            if (t > mLastTime) mLastTime = t;
            return mLastTime;
        }
    }

    private void StartTimeSync(double serverTime)
    {
        mTimeOffset = serverTime - Elapsed.TotalSeconds;
        mBestRtt = double.MaxValue;
        mTimeSamples = 0;
        mLastTime = 0;
        mNextTimeSyncMs = 0;
    }

    private void TimeSyncTick()
    {
        if (!IsConnected) return;
        long now = ElapsedMs;
        if (now < mNextTimeSyncMs) return;
        // A burst of samples at first, then a slow refresh against drift.
        mNextTimeSyncMs = now + (mTimeSamples < 5 ? 200 : 5000);
        mOut.Reset().Byte((byte)ClientOp.TimeRequest).Int64(Elapsed.Ticks);
        Send(DeliveryMethod.Unreliable);
    }

    private void OnTimeResponse(long sentTicks, double serverTime)
    {
        long nowTicks = Elapsed.Ticks;
        if (sentTicks < 0 || sentTicks > nowTicks) return;
        double rtt = (nowTicks - sentTicks) / (double)TimeSpan.TicksPerSecond;
        mTimeSamples++;
        // The sample with the shortest round trip bounds the error best; refresh it now and then against drift.
        if (rtt <= mBestRtt * 1.5 || mTimeSamples % 10 == 0)
        {
            mBestRtt = Math.Min(mBestRtt, rtt);
            mTimeOffset = serverTime + rtt / 2 - nowTicks / (double)TimeSpan.TicksPerSecond;
        }
    }
}
