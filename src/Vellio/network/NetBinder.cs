using Msg;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;

namespace VeNet;

/// <summary>
/// On every networked avatar template: when the network pool spawns the object for the room it
/// tells the kit and the players who now stands there, and when the pool takes it back, who left.
/// </summary>
public sealed class NetBinder : Component, INetworkBinder
{
    public enum BindType { None = 0, Player = 1 }

    public BindType mBindType;
    public NetView? mNetView;
    public bool mBinded;

    public void OnNetSpawned(NetView view)
    {
        mNetView = view;
        if (mNetView == null || mBindType == BindType.None) return;
        if (mBindType == BindType.Player)
        {
            var owner = OwnerOf(mNetView);
            KitEvents.Of(World).ExecuteEvent(KitEventNames.OnPlayerEnteredRoomPre, owner, Owner);
            KitEvents.Of(World).ExecuteEvent(KitEventNames.OnPlayerEnteredRoom, owner, Owner);
            Send(MsgType.BindPlayer, mNetView);
        }
    }

    public void OnNetRecycled(NetView view)
    {
        var v = mNetView ?? view;
        if (v == null || mBindType == BindType.None) return;
        if (mBindType == BindType.Player)
        {
            KitEvents.Of(World).ExecuteEvent(KitEventNames.OnPlayerLeftRoom, OwnerOf(v), Owner);
            Send(MsgType.UnBindPlayer, v);
        }
        // The pooled object must no longer be addressed by the network.
        v.ClearViewId();
    }

    // The room player when the owner is in the room, else its actor number (the kit keys characters by it).
    private static object OwnerOf(NetView view) => (object?)view.Owner ?? view.OwnerActor;

    private static void Send(MsgType type, NetView view)
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mEngineObjectParam1 = view;
        VeTools.BoardcastEvent(type, p);
    }
}
