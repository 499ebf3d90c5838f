using System.Numerics;
using GameRoot;
using Res;
using Vellio.CharacterKit;
using Vellio.Engine;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace VeNet;

/// <summary>
/// The resource module's networked instances over the realtime client and the kit's network
/// pool: created and destroyed for everybody in the room. Copies of objects that arrive while the
/// game switches into the room wait until the room scene has loaded, since the scene load would
/// take them away again.
/// </summary>
public sealed class NetResources : INetResources, IRealtimeCallbacks
{
    private readonly RealtimeClient mClient;
    private readonly RealtimeNetworkObjects mObjects;

    public NetResources(RealtimeClient client, RealtimeNetworkObjects objects)
    {
        mClient = client;
        mObjects = objects;
        client.AddCallbackTarget(this);
    }

    public RealtimeNetworkObjects Objects => mObjects;

    public bool IsInRoom => mClient.InRoom;

    public SceneObject? Instantiate(string path, Vector3 pos, Quaternion rot, int group)
    {
        if (group is < 0 or > byte.MaxValue)
        {
            VeLogger.LogError("ResMgr:NetInstRes " + path + " has no interest group " + group);
            return null;
        }
        var obj = mObjects.InstantiateForAll(path, pos, rot, (byte)group, IsDeltaStream(path));
        if (obj == null) VeLogger.LogError("ResMgr:NetInstRes " + path + " could not be shared with the room");
        return obj;
    }

    // A brush streams only its new points: a lost write would be a gap in everybody else's line.
    private static bool IsDeltaStream(string path) => string.Equals(path, Prop.BrushLooks.BRUSH_TEMPLATE, StringComparison.Ordinal);

    public bool TryDestroy(SceneObject obj)
    {
        var view = mObjects.GetView(obj);
        if (view == null || view.ViewId.IsNone || view.Owner is not { } owner || owner.ActorNumber.IsNone) return false;
        // Someone else's object stays as it is: taking only our copy away would leave us out of step with the room.
        if (!mClient.Destroy(view)) VeLogger.LogError("ResMgr:NetDestroyRes " + view + " may be destroyed only by its owner (room objects by the master)");
        return true;
    }

    public void ClearViewId(SceneObject obj) => mObjects.GetView(obj)?.ClearViewId();

    // The room's live objects come right after joining, before the switch into the room has loaded its scene.
    public void OnJoinedRoom() => mObjects.HoldCopies = true;

    public void OnLeftRoom() => mObjects.HoldCopies = false;

    // The server takes back an object it will not share (its copy here goes back to the pool right after):
    // the player is told, since what it made has just vanished.
    public void OnOperationFailed(short returnCode, string message)
    {
        if (returnCode is not (ErrorCode.TEMPLATE_NOT_ALLOWED or ErrorCode.TOO_MANY_OBJECTS)) return;
        VeLogger.LogError("ResMgr:NetInstRes refused by the realtime service: " + returnCode + " " + message);
        VeTools.ShowMessage(message);
    }

    /// <summary>Per frame: once the room scene is up, the held copies are made.</summary>
    public void Update()
    {
        if (mObjects.HoldCopies && VeTools.GetGameState() == GameState.Room && !VeTools.IsSwitchingState())
            mObjects.HoldCopies = false;
    }

    public void Dispose()
    {
        mClient.RemoveCallbackTarget(this);
        mObjects.Dispose();
    }
}
