using Msg;

namespace Vellio.Tests.Rooms;

/// <summary>Records the fields of one message type as they pass on the bus (the records themselves go back to the pool).</summary>
public sealed class BusSpy : IDisposable
{
    public sealed record Seen(string S1, int I1, int I2, bool B1, object? O1, object? E1);

    private readonly MsgType mType;
    private readonly EventListenerDeletate mHandler;
    public readonly List<Seen> All = new();

    public BusSpy(MsgType type)
    {
        mType = type;
        mHandler = p => All.Add(new Seen(p.mStringParam1, p.mIntParam1, p.mIntParam2, p.mBoolParam1, p.mSystemObjectParam1, p.mEngineObjectParam1));
        VeTools.RegistListener(type, mHandler);
    }

    public void Dispose() => VeTools.UnRegistListener(mType, mHandler);
}
