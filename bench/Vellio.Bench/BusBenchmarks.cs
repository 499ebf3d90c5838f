/*
 * Times two paths through the message bus: a message with parameters to five handlers, and an
 * empty one. Setup comes first, because both benchmarks go through the static VeTools helpers and
 * not through the bus field.
 */
using BenchmarkDotNet.Attributes;
using Msg;

namespace Vellio.Bench;

/// <summary>One message through the bus to five handlers, after the pool has warmed up.</summary>
[MemoryDiagnoser]
public class BusBenchmarks
{
    private MsgMgr mBus = null!;
    private int mSum;

    [GlobalSetup]
    public void Setup()
    {
        mBus = new MsgMgr();
        mBus.Init("Msg.MsgMgr");
        for (int i = 0; i < 5; i++) VeTools.RegistListener(MsgType.PlayerEnteredRoom, p => mSum += p.mIntParam1);
        for (int i = 0; i < 100; i++) Dispatch(); // warm the pool
    }

    [GlobalCleanup]
    public void Cleanup() => mBus.Release();

    [Benchmark(Description = "dispatch to 5 handlers")]
    public int Dispatch()
    {
        var p = VeTools.GetMsgParam()!;
        p.mIntParam1 = 1;
        p.mStringParam1 = "player";
        VeTools.BoardcastEvent(MsgType.PlayerEnteredRoom, p);
        // Returning the sum keeps the handlers' additions observable; it grows by 5 with each
        // dispatch.
        return mSum;
    }

    [Benchmark(Description = "empty message, no handlers")]
    public void Empty() => VeTools.BoardcastEmptyEvent(MsgType.NetFocus);
}
