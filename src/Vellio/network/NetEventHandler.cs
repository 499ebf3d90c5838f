using GameRoot;
using Msg;
using Vellio.Realtime.Client;
using VeNet;

/// <summary>Receives every custom event of the room and acts on the game's own codes.</summary>
public class NetEventHandler : IRealtimeCallbacks
{
    private RealtimeClient? mClient;

    /// <summary>Becomes the client's receiver of custom events.</summary>
    public void Register(RealtimeClient client)
    {
        Unregister();
        mClient = client;
        client.AddCallbackTarget(this);
    }

    public void Unregister()
    {
        mClient?.RemoveCallbackTarget(this);
        mClient = null;
    }

    public virtual void OnEvent(EventData ev)
    {
        var client = mClient;
        if (ev == null || ev.Sender.IsNone || client == null || !client.InRoom) return;
        var sender = client.CurrentRoom?.GetPlayer(ev.Sender);
        if (sender == null || !NetEventCodes.IsGameEvent(ev.Code)) return;
        switch ((NetEvent)ev.Code)
        {
            case NetEvent.Focus:
                // Anything but a bool is the sender's fault: it changes nobody's flag.
                if (ev.CustomData is bool hasFocus)
                    VePlayer.PlayerMgr.Inst()?.GetPlayer(sender.UserId.ToString(), VePlayer.PlayerType.RealPlayer)?.SetFocusChange(hasFocus);
                break;
            case NetEvent.UserDataChanged:
            {
                // The sender saved its data (a block, an avatar): the copy here is fetched again, so what
                // this game shows and refuses follows at once rather than at the next sign-in.
                var p = VeTools.GetMsgParam();
                if (p == null) break;
                p.mStringParam1 = sender.UserId.ToString();
                VeTools.BoardcastEvent(MsgType.RequestUserData, p);
                break;
            }
            case NetEvent.ProfileChanged:
            {
                var p = VeTools.GetMsgParam();
                if (p == null) break;
                p.mStringParam1 = sender.UserId.ToString();
                VeTools.BoardcastEvent(MsgType.RequestProfile, p);
                break;
            }
        }
    }
}
