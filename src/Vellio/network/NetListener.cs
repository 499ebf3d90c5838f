using Msg;
using Vellio.Realtime.Client;

namespace VeNet;

/// <summary>
/// The frame every sub-object of the network module shares: the configuration and reconnection
/// state given at <see cref="Init(NetConfig?, NetInfo)"/>, its bus handlers, and its place among
/// the realtime client's callback receivers until release. A sub-object that handles callbacks
/// lists <see cref="IRealtimeCallbacks"/> again, so its own methods take the interface's places.
/// </summary>
public abstract class NetListener : MsgListener, IRealtimeCallbacks
{
    public NetConfig? mNetConfig;
    public NetInfo mNetInfo = null!;

    public virtual void Init(NetConfig? config, NetInfo netInfo)
    {
        Init();
        mNetConfig = config;
        mNetInfo = netInfo;
        NetService.Client.AddCallbackTarget(this);
    }

    public override void Release()
    {
        base.Release();
        if (NetService.HasClient) NetService.Client.RemoveCallbackTarget(this);
    }
}
