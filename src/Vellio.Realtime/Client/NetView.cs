using System.Numerics;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Client;

/// <summary>The component that writes and reads an object's state stream.</summary>
public interface INetStreamed
{
    /// <summary>On the controller <see cref="NetStream.IsWriting"/> is true; elsewhere values come back in the same order.</summary>
    void OnSerializeView(NetStream stream, NetView view);
}

/// <summary>A networked object as the room knows it.</summary>
public sealed class NetView
{
    private readonly RealtimeClient mClient;

    internal NetView(RealtimeClient client, ObjectData data, bool isSceneView = false)
    {
        mClient = client;
        Data = data;
        IsSceneView = isSceneView;
        ViewId = data.ViewId;
    }

    internal ObjectData Data { get; }
    /// <summary>None once the app has cleared it: a pooled copy is no longer addressed by the network.</summary>
    public ViewId ViewId { get; private set; }
    /// <summary>Sets the id to none; the client then neither streams nor destroys through this view.</summary>
    public void ClearViewId() => ViewId = ViewId.None;
    public string TemplatePath => Data.Template;
    /// <summary>Owner's actor number; none for room and scene objects, which the master controls.</summary>
    public ActorNumber OwnerActor => Data.Owner;
    public Player? Owner => Data.Owner.IsNone ? mClient.CurrentRoom?.MasterClient : mClient.CurrentRoom?.GetPlayer(Data.Owner);
    public ActorNumber Creator => Data.Creator;
    public bool IsRoomObject => Data.IsRoomObject;
    public bool IsSceneView { get; }
    public byte Group => Data.Group;
    public Vector3 Position => Data.Position;
    public Quaternion Rotation => Data.Rotation;
    public IReadOnlyList<object?> InstantiationData => Data.Data ?? [];
    /// <summary>Every write reaches every reader, in order (for streams of deltas).</summary>
    public bool ReliableStream => Data.ReliableStream;

    /// <summary>True on the client that writes this object's stream.</summary>
    public bool IsMine => mClient.LocalPlayer is { } me && (Data.Owner.IsNone ? mClient.IsMasterClient : Data.Owner == me.ActorNumber);

    /// <summary>Set by the app: the component streaming this object's state.</summary>
    public INetStreamed? Observed { get; set; }
    /// <summary>Free slot for the app (its scene object).</summary>
    public object? Tag { get; set; }
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => "view " + ViewId + " " + TemplatePath;
}

/// <summary>Ordered values of one stream write or read; numbers, vectors and rotations travel unboxed.</summary>
public sealed class NetStream
{
    private readonly List<StreamValue> mValues = new();
    private int mRead;

    internal NetStream() { }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    public ActorNumber Sender { get; private set; }
    public int Count => mValues.Count;

    internal void BeginWrite() { IsWriting = true; mValues.Clear(); mRead = 0; Sender = ActorNumber.None; }
    internal void BeginRead(List<StreamValue> values, ActorNumber sender)
    {
        IsWriting = false;
        mValues.Clear();
        mValues.AddRange(values);
        mRead = 0;
        Sender = sender;
    }
    internal List<StreamValue> Values => mValues;

    public void SendNext<T>(T value)
    {
        if (!IsWriting) throw new InvalidOperationException("stream is reading");
        var v = StreamValue.Of(value);
        if (v.mKind == StreamValue.Kind.Object && !ValueCodec.IsSupported(v.mObject)) throw new ArgumentException("value not carried by the stream (its type, size or nesting)");
        mValues.Add(v);
    }

    /// <summary>The next value, or null past the end.</summary>
    public object? ReceiveNext() => mRead < mValues.Count ? mValues[mRead++].ToObject() : null;

    /// <summary>Reads the next value when it has the expected type; a sender's wrong type never throws here.</summary>
    public bool TryReceiveNext<T>(out T value)
    {
        if (mRead < mValues.Count && mValues[mRead++].TryGet(out value)) return true;
        value = default!;
        return false;
    }
}
