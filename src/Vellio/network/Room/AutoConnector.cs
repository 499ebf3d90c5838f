using Vellio.Engine;
using Vellio.Realtime.Client;

namespace VeNet;

/// <summary>
/// Connects to the realtime service and joins a random room by itself while its switch is on:
/// for a room scene run without the app around it. The app turns the switch off.
/// </summary>
public sealed class AutoConnector : Component, IRealtimeCallbacks
{
    public bool mAutoConnect;
    public RealtimeClient? Client;
    public ConnectSettings? Settings;

    private bool mAsked;
    private bool mToldNoServer;

    protected override void Update()
    {
        if (!mAutoConnect) return;
        if (Client == null || Settings == null)
        {
            if (!mToldNoServer) VeLogger.LogError("Auto-connect is on but no realtime server is set: the scene stays offline.");
            mToldNoServer = true;
            return;
        }
        if (!mAsked)
        {
            mAsked = true;
            Client.AddCallbackTarget(this);
            if (!Client.Connect(Settings)) VeLogger.LogError("Auto-connect could not reach the realtime server " + Settings.Address + ":" + Settings.Port + ".");
        }
        Client.Service();
    }

    public void OnConnectedToMaster() { if (mAutoConnect) Client?.JoinRandomRoom(null); }

    public void OnJoinRandomFailed(short returnCode, string message) =>
        Client?.CreateRoom(null, new RoomOptions { MaxPlayers = 6 });

    protected override void OnDestroy() => Client?.RemoveCallbackTarget(this);
}
