using System.Collections;

namespace Vellio.Engine;

/// <summary>
/// Behaviour attached to a scene object. The world calls, in this order: Awake once when
/// added (if the object is active), OnEnable, Start before its first Update, Update, LateUpdate
/// and PostLateUpdate every frame while enabled and active, OnDisable, and OnDestroy at the end
/// of the frame in which it was destroyed.
/// </summary>
public abstract class Component
{
    private bool mEnabled = true;
    internal bool mAwoken, mStarted, mEnabledCalled, mDestroyed, mDestroyPending;
    private SceneObject? mOwner;

    public SceneObject Owner => mOwner ?? throw new InvalidOperationException("component not attached");
    public Transform Transform => Owner.Transform;
    public World World => Owner.World;
    public string Name => Owner.Name;
    public bool IsDestroyed => mDestroyed || mDestroyPending;
    public bool IsAlive => !IsDestroyed && mOwner != null && mOwner.IsAlive;

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => mEnabled && !IsDestroyed && Owner.ActiveInHierarchy;

    public bool Enabled
    {
        get => mEnabled;
        set
        {
            if (mEnabled == value) return;
            mEnabled = value;
            if (mOwner != null) World.OnComponentEnabledChanged(this);
        }
    }

    internal void Bind(SceneObject owner) => mOwner = owner;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    /// <summary>
    /// After every component's LateUpdate and before the interface is laid out and drawn: by then cameras
    /// have followed their targets and streamed copies stand where the network puts them this frame, so
    /// whatever is placed from a moving object's pose (a card over a head, a bubble, a marker) goes here.
    /// </summary>
    protected virtual void PostLateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Application focus gained or lost.</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    // The world calls the life cycle through this one switch (no delegate per call), so
    // overrides everywhere are plain "protected override".
    internal void Call(ComponentCall call, bool flag = false)
    {
        switch (call)
        {
            case ComponentCall.Awake: Awake(); break;
            case ComponentCall.OnEnable: OnEnable(); break;
            case ComponentCall.Start: Start(); break;
            case ComponentCall.Update: Update(); break;
            case ComponentCall.LateUpdate: LateUpdate(); break;
            case ComponentCall.PostLateUpdate: PostLateUpdate(); break;
            case ComponentCall.OnDisable: OnDisable(); break;
            case ComponentCall.OnDestroy: OnDestroy(); break;
            case ComponentCall.Focus: OnApplicationFocus(flag); break;
            case ComponentCall.Pause: OnApplicationPause(flag); break;
            case ComponentCall.Quit: OnApplicationQuit(); break;
        }
    }

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => Owner.AddComponent<T>();

    /// <summary>Starts a routine hosted by this component; it stops when the component is destroyed or disabled.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(routine, this);
    public void StopRoutine(Routine? routine) => World.Routines.Stop(routine);
    public void StopRoutine(IEnumerator? routine) => World.Routines.Stop(routine);
    public void StopAllRoutines() => World.Routines.StopAll(this);

    public override string ToString() => mOwner == null ? GetType().Name : $"{mOwner.Name} ({GetType().Name})";
}

/// <summary>The life-cycle calls the world makes on a component.</summary>
public enum ComponentCall { Awake, OnEnable, Start, Update, LateUpdate, PostLateUpdate, OnDisable, OnDestroy, Focus, Pause, Quit }
