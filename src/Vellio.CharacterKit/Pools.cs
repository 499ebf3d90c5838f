using System.Numerics;
using Vellio.Engine;

namespace Vellio.CharacterKit;

/// <summary>
/// Local instancing of templates with reuse: destroyed instances are deactivated and kept
/// per template, and handed out again. Returning an instance twice is ignored.
/// </summary>
public sealed class ObjectPool
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, ObjectPool> sWorlds = new();
    private readonly Dictionary<string, Stack<SceneObject>> mFree = new(StringComparer.Ordinal);
    private readonly HashSet<SceneObject> mPooled = new();
    private readonly Dictionary<SceneObject, string> mOrigin = new();

    public static ObjectPool Of(World world) => sWorlds.GetValue(world, _ => new ObjectPool());

    public int FreeCount(string path) => mFree.TryGetValue(path, out var s) ? s.Count : 0;
    public bool IsPooled(SceneObject obj) => mOrigin.ContainsKey(obj);

    public SceneObject? Instantiate(World world, string path, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        SceneObject? obj = null;
        if (mFree.TryGetValue(path, out var stack))
            while (stack.Count > 0 && obj == null) { var o = stack.Pop(); mPooled.Remove(o); if (o.IsAlive) obj = o; }
        if (obj == null)
        {
            var template = world.Assets.Load<Template>(path);
            if (template == null) return null;
            obj = template.Instantiate(world);
            mOrigin[obj] = path;
        }
        world.SetParent(obj, parent);
        obj.Transform.Position = position;
        obj.Transform.Rotation = rotation;
        obj.SetActive(true);
        foreach (var l in obj.GetComponentsInChildren<IPooledObject>()) l.OnSpawned();
        return obj;
    }

    /// <summary>Gives an instance back (objects that did not come from the pool are destroyed).</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || !obj.IsAlive || mPooled.Contains(obj)) return;
        if (!mOrigin.TryGetValue(obj, out var path)) { obj.World.Destroy(obj); return; }
        foreach (var l in obj.GetComponentsInChildren<IPooledObject>()) l.OnRecycled();
        obj.SetActive(false);
        obj.World.SetParent(obj, null);
        if (!mFree.TryGetValue(path, out var stack)) mFree[path] = stack = new Stack<SceneObject>();
        stack.Push(obj);
        mPooled.Add(obj);
    }

    /// <summary>Destroys everything kept in the pool (a level unloading).</summary>
    public void Clear()
    {
        foreach (var s in mFree.Values) foreach (var o in s) if (o.IsAlive) o.World.Destroy(o);
        mFree.Clear(); mPooled.Clear();
        foreach (var o in mOrigin.Keys.Where(o => !o.IsAlive).ToArray()) mOrigin.Remove(o);
    }
}

/// <summary>Told when an instance leaves or re-enters its pool.</summary>
public interface IPooledObject
{
    void OnSpawned();
    void OnRecycled();
}

/// <summary>What the kit needs of the realtime service to share objects (implemented over the realtime client).</summary>
public interface INetworkObjects
{
    bool InRoom { get; }
    bool IsMasterClient { get; }
    /// <summary>Makes the object exist on every client, with its instantiation data when given; false when it could not be shared.</summary>
    bool Spawn(SceneObject obj, string templatePath, bool roomObject, object?[]? data = null);
    /// <summary>Removes the object on every client; false when this client may not.</summary>
    bool Destroy(SceneObject obj);
}

/// <summary>
/// Spawns pooled objects for all players and destroys them for all. Without a network (or
/// outside a room) it falls back to the local pool.
/// </summary>
public sealed class NetworkObjectPool : Component
{
    public INetworkObjects? Network;
    private readonly HashSet<SceneObject> mSpawned = new();

    public IReadOnlyCollection<SceneObject> Spawned => mSpawned;

    /// <summary>Shares an object made with the object pool. Room objects (enemies, loot) belong to the master.</summary>
    public bool NetworkSpawn(SceneObject obj, bool roomObject = true, object?[]? data = null)
    {
        if (!obj.IsAlive) return false;
        mSpawned.Add(obj);
        if (Network is not { InRoom: true } net) return true;
        return net.Spawn(obj, obj.Tag, roomObject, data);
    }

    public void Destroy(SceneObject? obj)
    {
        if (obj == null) return;
        mSpawned.Remove(obj);
        if (Network is { InRoom: true } net && net.Destroy(obj)) return;
        ObjectPool.Of(World).Destroy(obj);
    }

    /// <summary>Forgets every shared object (the level releasing); the network removes them on leaving.</summary>
    public void Release() => mSpawned.Clear();
}

/// <summary>Keeps track of the room's networked characters and objects for the level; released with it.</summary>
public sealed class NetworkStateManager : Component
{
    private readonly Dictionary<object, SceneObject> mCharacters = new();
    private Action<object, SceneObject>? mEntered, mLeft;

    public IReadOnlyDictionary<object, SceneObject> Characters => mCharacters;

    protected override void Awake()
    {
        mEntered = (owner, obj) => mCharacters[owner] = obj;
        mLeft = (owner, obj) => { if (mCharacters.TryGetValue(owner, out var o) && o == obj) mCharacters.Remove(owner); };
        KitEvents.Of(World).RegisterEvent(KitEventNames.OnPlayerEnteredRoom, mEntered);
        KitEvents.Of(World).RegisterEvent(KitEventNames.OnPlayerLeftRoom, mLeft);
    }

    protected override void OnDestroy() => Release();

    public void Release()
    {
        if (mEntered != null) KitEvents.Of(World).UnregisterEvent(KitEventNames.OnPlayerEnteredRoom, mEntered);
        if (mLeft != null) KitEvents.Of(World).UnregisterEvent(KitEventNames.OnPlayerLeftRoom, mLeft);
        mEntered = mLeft = null;
        mCharacters.Clear();
    }
}

/// <summary>The scene's character manager: the local character, handed to the camera and the controls.</summary>
public sealed class KitSceneManager : Component
{
    private SceneObject? mCharacter;

    public SceneObject? Character
    {
        get => mCharacter is { IsAlive: true } ? mCharacter : null;
        set
        {
            mCharacter = value;
            foreach (var cam in World.FindComponents<CameraController>()) cam.Character = value;
            foreach (var v in World.FindComponents<VirtualControlsManager>()) v.Character = value;
            foreach (var i in World.FindComponents<DesktopCharacterInput>()) i.Character = value;
        }
    }
}

/// <summary>Base of the component that decides which template a joining player's character uses.</summary>
public abstract class SpawnManagerBase : Component
{
    /// <summary>Asks for the template of a player's character; the answer (null: none) goes to <paramref name="done"/>, maybe frames later.</summary>
    public abstract void GetCharacterTemplateForPlayer(object player, Action<Template?> done);
}
