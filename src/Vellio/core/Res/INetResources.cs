using System.Numerics;
using Vellio.Engine;

namespace Res;

/// <summary>
/// What the resource module needs of the realtime service to create and destroy networked
/// instances; the network module sets it. Without it (or outside a room) requests act locally.
/// </summary>
public interface INetResources
{
    bool IsInRoom { get; }
    /// <summary>Creates the template for every player in the room; null when it could not.</summary>
    SceneObject? Instantiate(string path, Vector3 pos, Quaternion rot, int group);
    /// <summary>Destroys for all players when the object has a network view with positive view id and owner; false otherwise.</summary>
    bool TryDestroy(SceneObject obj);
    /// <summary>Sets the object's network view id to 0, if it has a view.</summary>
    void ClearViewId(SceneObject obj);
}
