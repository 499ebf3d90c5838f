using Vellio.Engine;
using Vellio.Realtime.Client;

namespace Vellio.CharacterKit;

/// <summary>The realtime client's stream seen as the kit's <see cref="ISyncStream"/>.</summary>
public sealed class RealtimeSyncStream : ISyncStream
{
    public NetStream Stream = null!;
    public bool IsWriting => Stream.IsWriting;
    public void SendNext<T>(T value) => Stream.SendNext(value);
    public bool TryReceiveNext<T>(out T value) => Stream.TryReceiveNext(out value);
}

/// <summary>Feeds a view's stream calls to every kit stream component on its object.</summary>
public sealed class RealtimeObserved : INetStreamed
{
    private readonly RealtimeSyncStream mStream = new();
    private readonly NetCharacterSync mSync;
    public RealtimeObserved(NetCharacterSync sync) => mSync = sync;
    public void OnSerializeView(NetStream stream, NetView view)
    {
        if (!mSync.IsAlive) return;
        mStream.Stream = stream;
        mSync.Serialize(mStream);
    }
}

/// <summary>
/// A component that announces its object to the game when the network pool spawns it for the
/// room and when it gives it back. An object with one is announced by it alone; the kit's own
/// room events are then its business.
/// </summary>
public interface INetworkBinder
{
    /// <summary>The object came out of the pool for this view (its copy, or the creator's own).</summary>
    void OnNetSpawned(NetView view);
    /// <summary>The view went away; the object goes back to the pool right after.</summary>
    void OnNetRecycled(NetView view);
}

/// <summary>
/// The kit's networked objects over the realtime client: characters and pooled objects are
/// instantiated on every client, their copies made from the same template, and their state
/// streams wired to <see cref="NetCharacterSync"/>. Sends the kit's global events when a
/// player's character appears or goes.
/// </summary>
public sealed class RealtimeNetworkObjects : INetworkObjects, IRealtimeCallbacks
{
    private readonly RealtimeClient mClient;
    private readonly World mWorld;
    private readonly Dictionary<SceneObject, NetView> mViews = new();
    private readonly List<NetView> mHeld = new();
    private bool mHolding;

    public RealtimeNetworkObjects(RealtimeClient client, World world)
    {
        mClient = client;
        mWorld = world;
        client.AddCallbackTarget(this);
    }

    /// <summary>Makes the local copy of another client's object; the kit's object pool when unset. Return null to leave it to someone else.</summary>
    public Func<NetView, SceneObject?>? Instantiator { get; set; }

    public bool InRoom => mClient.InRoom;
    public bool IsMasterClient => mClient.IsMasterClient;
    public IReadOnlyDictionary<SceneObject, NetView> Views => mViews;

    /// <summary>
    /// While true, copies of other clients' objects are not made yet but kept in arrival order
    /// (the game is loading the scene they belong in); setting it back to false makes the copies
    /// of those still alive.
    /// </summary>
    public bool HoldCopies
    {
        get => mHolding;
        set
        {
            mHolding = value;
            if (value) return;
            var held = mHeld.ToArray();
            mHeld.Clear();
            foreach (var view in held)
                if (!view.IsDestroyed && !mHolding) MakeCopy(view);
        }
    }

    /// <summary>Views whose copies wait for <see cref="HoldCopies"/> to end.</summary>
    public int HeldCount => mHeld.Count;

    /// <summary>Creates a character (or object) from a template for everyone; the local copy is returned at once. A reliable stream reaches every reader with every write, in order (streams of deltas).</summary>
    public SceneObject? InstantiateForAll(string templatePath, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, byte group = 0, bool reliableStream = false)
    {
        var view = mClient.Instantiate(templatePath, position, rotation, group, reliableStream: reliableStream);
        if (view == null) return null;
        var obj = ObjectPool.Of(mWorld).Instantiate(mWorld, templatePath, position, rotation);
        if (obj == null) { mClient.Destroy(view); return null; }
        Bind(view, obj);
        return obj;
    }

    public bool Spawn(SceneObject obj, string templatePath, bool roomObject, object?[]? data = null)
    {
        var t = obj.Transform;
        var view = roomObject ? mClient.InstantiateRoomObject(templatePath, t.Position, t.Rotation, data: data) : mClient.Instantiate(templatePath, t.Position, t.Rotation, data: data);
        if (view == null) return false;
        Bind(view, obj);
        return true;
    }

    public bool Destroy(SceneObject obj) => mViews.TryGetValue(obj, out var view) && mClient.Destroy(view);

    public NetView? GetView(SceneObject obj) => mViews.GetValueOrDefault(obj);

    private void Bind(NetView view, SceneObject obj)
    {
        view.Tag = obj;
        mViews[obj] = view;
        var sync = obj.GetComponent<NetCharacterSync>();
        if (sync != null)
        {
            sync.Clock = () => mClient.Time;
            view.Observed = new RealtimeObserved(sync);
        }
        var handler = obj.GetComponent<NetworkLocomotionHandler>();
        if (handler != null) handler.Init(view.IsMine);
        else if (sync != null) sync.IsMine = view.IsMine;
    }

    public void OnNetObjectCreated(NetView view)
    {
        if (view.Tag is SceneObject existing && existing.IsAlive)
        {
            Spawned(view, existing);
            return;
        }
        if (mHolding) { mHeld.Add(view); return; }
        MakeCopy(view);
    }

    private void MakeCopy(NetView view)
    {
        var obj = Instantiator != null ? Instantiator(view) : ObjectPool.Of(mWorld).Instantiate(mWorld, view.TemplatePath, view.Position, view.Rotation);
        if (obj == null) { if (Instantiator == null) EngineLog.Warning("no template for networked object " + view.TemplatePath); return; }
        Bind(view, obj);
        Spawned(view, obj);
    }

    public void OnNetObjectDestroyed(NetView view)
    {
        mHeld.Remove(view);
        if (view.Tag is not SceneObject obj) return;
        var binders = obj.IsAlive ? obj.GetComponents<INetworkBinder>() : [];
        if (binders.Length == 0) Announce(view, obj, entered: false);
        foreach (var b in binders) Run(() => b.OnNetRecycled(view));
        mViews.Remove(obj);
        view.Tag = null;
        view.Observed = null;
        ObjectPool.Of(mWorld).Destroy(obj);
    }

    private void Spawned(NetView view, SceneObject obj)
    {
        var binders = obj.GetComponents<INetworkBinder>();
        if (binders.Length == 0) { Announce(view, obj, entered: true); return; }
        foreach (var b in binders) Run(() => b.OnNetSpawned(view));
    }

    // One faulty binder must neither stop the others nor the client's dispatch.
    private static void Run(Action a)
    {
        try { a(); }
        catch (Exception e) { EngineLog.Exception(e, "network binder"); }
    }

    private void Announce(NetView view, SceneObject obj, bool entered)
    {
        if (view.IsRoomObject || obj.GetComponent<CharacterLocomotion>() == null) return;
        object owner = (object?)view.Owner ?? view.OwnerActor;
        if (entered)
        {
            KitEvents.Of(mWorld).ExecuteEvent(KitEventNames.OnPlayerEnteredRoomPre, owner, obj);
            KitEvents.Of(mWorld).ExecuteEvent(KitEventNames.OnPlayerEnteredRoom, owner, obj);
        }
        else KitEvents.Of(mWorld).ExecuteEvent(KitEventNames.OnPlayerLeftRoom, owner, obj);
    }

    public void Dispose() => mClient.RemoveCallbackTarget(this);
}
