using Msg;
using Vellio.Realtime.Client;

namespace VeNet;

/// <summary>Tells the game who comes into and goes out of the current room.</summary>
public class NetInRoom : NetListener, IRealtimeCallbacks
{

    public virtual void OnPlayerEnteredRoom(Player newPlayer) => Send(MsgType.PlayerEnteredRoom, newPlayer);

    public virtual void OnPlayerLeftRoom(Player otherPlayer) => Send(MsgType.PlayerLeftRoom, otherPlayer);

    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> propertiesThatChanged) { }

    public virtual void OnPlayerPropertiesUpdate(Player targetPlayer, IReadOnlyDictionary<string, object?> changedProps) { }

    public virtual void OnMasterClientSwitched(Player newMasterClient) { }

    // The service keeps an over-long chat line from the room: the sender learns why the line did not appear.
    public virtual void OnOperationFailed(short returnCode, string message)
    {
        if (returnCode != Vellio.Realtime.Protocol.ErrorCode.CHAT_TOO_LONG) return;
        VeLogger.LogError("NetInRoom: chat line refused by the realtime service: " + message);
        VeTools.ShowMessage(message);
    }

    private static void Send(MsgType type, Player player)
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mStringParam1 = player.UserId.ToString();
        VeTools.BoardcastEvent(type, p);
    }
}
