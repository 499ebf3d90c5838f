namespace Vellio.Engine;

/// <summary>
/// The engine's runtime: every scene object, the component calls, routines, scenes, assets,
/// time and input. One frame is one call of <see cref="Step"/>; the host calls it with the
/// frame's delta, in a window or headless.
/// </summary>
public sealed class World
{
    private readonly List<SceneObject> mRoots = new();
    private readonly List<Component> mComponents = new();
    private readonly List<Component> mPendingStart = new();
    private readonly List<object> mPendingDestroy = new();
    private readonly List<Component> mSnapshot = new();

    public World(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Time = new GameTime();
        Input = new Input();
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Assets = new AssetDb(Options.AssetRoot);
        Paths = new UserPaths(Options.DataDir, Options.RuntimeDir);
        Settings = new StoredSettings(Path.Combine(Paths.ConfigDir, "settings.json"));
        SecureStore = new SecureStore(Path.Combine(Paths.ConfigDir, "secure.json"));
        Screen = new ScreenInfo(Options.Width, Options.Height);
    }

    // Flows with the execution context, so work a frame starts (tasks, continuations, threads)
    // still knows which game it belongs to when it runs elsewhere.
    private static readonly AsyncLocal<World?> sCurrent = new();

    /// <summary>
    /// The world whose game runs in this flow: set by Step and EndFrame (and kept after them, so a
    /// test or host between frames still sees its game), by Enter for a scope, and inherited by
    /// tasks and threads started from it. Null outside a game.
    /// </summary>
    public static World? Current => sCurrent.Value;

    /// <summary>What the game running in this world hangs off (the app's per-game context).</summary>
    public object? Context { get; set; }

    /// <summary>Makes this the current world of the thread until the scope is disposed (tests, hosts).</summary>
    public WorldScope Enter()
    {
        var previous = sCurrent.Value;
        if (previous != this) sCurrent.Value = this;
        return new WorldScope(previous);
    }

    /// <summary>Makes this the current world of the flow from now on (hosts, before they run it).</summary>
    public void MakeCurrent()
    {
        // Setting an unchanged value would still allocate a new execution context.
        if (sCurrent.Value != this) sCurrent.Value = this;
    }

    /// <summary>Gives the flow back to the world that was current before, whatever ran inside (other worlds' frames included).</summary>
    public readonly struct WorldScope : IDisposable
    {
        private readonly World? mPrevious;
        internal WorldScope(World? previous) => mPrevious = previous;
        public void Dispose() { if (sCurrent.Value != mPrevious) sCurrent.Value = mPrevious; }
    }

    public EngineOptions Options { get; }
    public GameTime Time { get; }
    public Input Input { get; }
    public RoutineRunner Routines { get; }
    public SceneManager Scenes { get; }
    public AssetDb Assets { get; }
    public UserPaths Paths { get; }
    public StoredSettings Settings { get; }
    public SecureStore SecureStore { get; }
    public ScreenInfo Screen { get; }
    /// <summary>This game's log: its file and subscribers.</summary>
    public WorldLog Log { get; } = new();
    public bool Headless => Options.Headless;
    public bool HasFocus { get; private set; } = true;
    public bool QuitRequested { get; private set; }

    /// <summary>Drawing passes run after the 3D scene, by order (the UI toolkit adds its canvases here).</summary>
    public List<IDrawPass> DrawPasses { get; } = new();
    /// <summary>The scene's fixed lightmaps, indexed by <see cref="MeshRenderer.LightmapIndex"/>.</summary>
    public List<Texture> Lightmaps { get; } = new();

    /// <summary>Called each frame after PostLateUpdate and before drawing (UI event processing and layout, for instance).</summary>
    public event Action? BeforeDraw;
    public event Action<bool>? FocusChanged;
    public event Action<bool>? PauseChanged;
    public event Action? Quitting;

    public ListView<SceneObject> Roots => new(mRoots);
    public int ObjectCount { get; private set; }

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name) { SceneName = Scenes.ActiveSceneName };
        ObjectCount++;
        mRoots.Add(obj);
        if (parent != null) SetParent(obj, parent);
        return obj;
    }

    internal int RootIndexOf(SceneObject obj) => mRoots.IndexOf(obj);

    /// <summary>Parents an object, keeping the roots list in step.</summary>
    public void SetParent(SceneObject child, SceneObject? parent, bool keepWorld = false)
    {
        child.Transform.SetParent(parent?.Transform, keepWorld);
        if (parent == null) { if (!mRoots.Contains(child)) mRoots.Add(child); }
        else mRoots.Remove(child);
    }

    public void KeepOnLoad(SceneObject obj)
    {
        var root = obj;
        while (root.Transform.Parent != null) root = root.Transform.Parent.Owner;
        MarkKept(root);
    }

    private static void MarkKept(SceneObject o)
    {
        o.KeepOnLoad = true;
        o.SceneName = "";
        foreach (var c in o.Transform.Children) MarkKept(c.Owner);
    }

    /// <summary>Destroys at the end of the frame: the object (and its children) or one component.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || mPendingDestroy.Contains(obj)) return;
        mPendingDestroy.Add(obj);
    }

    public void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.mDestroyPending = true;
        mPendingDestroy.Add(c);
    }

    /// <summary>Destroys now, running the destruction calls inside this call.</summary>
    public void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        DestroyTree(obj);
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in mRoots)
        {
            if (r.Name == name && r.IsAlive) return r;
            var f = r.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var c in mComponents) if (c is T t && c.IsActiveAndEnabled) return t;
        return null;
    }

    /// <summary>Fills the list given (cleared first): for per-frame callers, which keep one list.</summary>
    public void FindComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in mComponents) if (c is T t && c.IsActiveAndEnabled) into.Add(t);
    }

    public List<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in mComponents) if (c is T t && c.IsActiveAndEnabled) list.Add(t);
        return list;
    }

    // ---- component life cycle ----

    internal void OnComponentAdded(Component c)
    {
        mComponents.Add(c);
        if (c.Owner.ActiveInHierarchy) Activate(c);
    }

    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.mAwoken)
        {
            c.mAwoken = true;
            Safe(c, ComponentCall.Awake);
            if (c.IsDestroyed || !c.Owner.ActiveInHierarchy) return;
        }
        if (c.Enabled && !c.mEnabledCalled)
        {
            c.mEnabledCalled = true;
            Safe(c, ComponentCall.OnEnable);
            if (!c.mStarted && !mPendingStart.Contains(c)) mPendingStart.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c.mEnabledCalled) return;
        c.mEnabledCalled = false;
        Routines.StopAll(c);
        Safe(c, ComponentCall.OnDisable);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Enabled && c.Owner.ActiveInHierarchy) Activate(c);
        else if (!c.Enabled) Deactivate(c);
    }

    // Enable and disable calls may switch other objects on or off: each change takes its own
    // list from these, kept for the next (recycled list rows switch every time they scroll in).
    private readonly Stack<List<Component>> mActivationLists = new();

    internal void OnHierarchyActiveChanged(SceneObject obj, bool active)
    {
        var list = mActivationLists.Count > 0 ? mActivationLists.Pop() : new List<Component>();
        try
        {
            obj.GetComponentsInChildren(list, includeInactive: true);
            foreach (var c in list)
            {
                if (active) { if (c.Owner.ActiveInHierarchy) Activate(c); }
                else Deactivate(c);
            }
        }
        finally
        {
            list.Clear();
            mActivationLists.Push(list);
        }
    }

    private void DestroyTree(SceneObject obj)
    {
        for (int i = obj.Transform.ChildCount - 1; i >= 0; i--)
            DestroyTree(obj.Transform.GetChild(i).Owner);
        foreach (var c in obj.Components.ToArray()) DestroyComponentNow(c);
        obj.MarkDestroyed();
        obj.Transform.DetachAll();
        mRoots.Remove(obj);
        ObjectCount--;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.mDestroyed) return;
        if (c.mEnabledCalled) Deactivate(c);
        Routines.StopAll(c);
        c.mDestroyed = true;
        if (c.mAwoken) Safe(c, ComponentCall.OnDestroy);
        mComponents.Remove(c);
        mPendingStart.Remove(c);
        c.Owner.DetachComponent(c);
    }

    private static readonly string[] sCallNames = Enum.GetNames<ComponentCall>();

    /// <summary>Measures what each component call and frame phase allocates (allocation reports); null in the game.</summary>
    public FrameProbe? Probe { get; set; }

    private void Safe(Component c, ComponentCall call, bool flag = false)
    {
        var probe = Probe;
        long mark = probe == null ? 0 : FrameProbe.Mark();
        try { c.Call(call, flag); }
        catch (Exception e) { EngineLog.Exception(e, c.ToString()); }
        probe?.Add(sCallNames[(int)call], c.GetType(), mark);
    }

    // ---- the frame ----

    /// <summary>Runs one frame with the given unscaled delta in seconds.</summary>
    public void Step(float unscaledDelta)
    {
        MakeCurrent();
        Time.Advance(unscaledDelta);
        Scenes.Advance();
        RunPendingStarts();

        Snapshot();
        foreach (var c in mSnapshot)
            if (c.mStarted && c.IsActiveAndEnabled) Safe(c, ComponentCall.Update);

        Routines.ResumeFrame();

        Snapshot();
        foreach (var c in mSnapshot)
            if (c.mStarted && c.IsActiveAndEnabled) Safe(c, ComponentCall.LateUpdate);

        // Moving things have all moved: what is placed from their poses follows, whatever the order of the components.
        Snapshot();
        foreach (var c in mSnapshot)
            if (c.mStarted && c.IsActiveAndEnabled) Safe(c, ComponentCall.PostLateUpdate);

        var probe = Probe;
        long mark = probe == null ? 0 : FrameProbe.Mark();
        try { BeforeDraw?.Invoke(); }
        catch (Exception e) { EngineLog.Exception(e, "BeforeDraw"); }
        probe?.Add("BeforeDraw", null, mark);
    }

    /// <summary>End of the frame, after drawing: end-of-frame routines, then pending destruction.</summary>
    private readonly List<Action<Texture?>> mScreenCaptures = new();

    /// <summary>
    /// Asks for the screen as this frame draws it: the window host calls back once the frame is drawn
    /// (before it is shown); without a window the answer is null, at the end of the frame.
    /// </summary>
    public void CaptureScreen(Action<Texture?> done) => mScreenCaptures.Add(done);

    public bool HasScreenCaptures => mScreenCaptures.Count > 0;

    /// <summary>Hands the frame's picture (null: none) to everyone who asked.</summary>
    public void CompleteScreenCaptures(Texture? shot)
    {
        if (mScreenCaptures.Count == 0) return;
        var waiting = mScreenCaptures.ToArray();
        mScreenCaptures.Clear();
        foreach (var done in waiting)
        {
            try { done(shot); }
            catch (Exception e) { EngineLog.Exception(e, "screen capture"); }
        }
    }

    public void EndFrame()
    {
        MakeCurrent();
        CompleteScreenCaptures(null);
        Routines.ResumeEndOfFrame();
        var probe = Probe;
        long mark = probe == null ? 0 : FrameProbe.Mark();
        FlushDestroyed();
        Input.EndFrame();
        probe?.Add("EndFrame", null, mark);
    }

    /// <summary>Most game time one frame may catch up on; a longer stall (a machine asleep) is a pause.</summary>
    public const double MAX_CATCH_UP_SECONDS = 10;

    /// <summary>
    /// Runs a frame that lasted <paramref name="seconds"/> of real time, up to drawing. One longer than a step may
    /// report (<see cref="GameTime.MaximumDeltaTime"/>) runs as several steps, all but the last ended undrawn: game
    /// time keeps up with the clock in a window the system lets draw rarely (behind others, under load), where
    /// one clamped step a frame made it run slow, and still nothing jumps by more than a step. Returns the steps run.
    /// </summary>
    public int StepFor(double seconds)
    {
        double max = Time.MaximumDeltaTime;
        if (!(seconds > max) || !(max > 0)) { Step((float)Math.Max(0, seconds)); return 1; }
        seconds = Math.Min(seconds, MAX_CATCH_UP_SECONDS);
        int steps = (int)Math.Ceiling(seconds / max - 1e-9);
        float each = (float)(seconds / steps);
        for (int i = 1; i < steps; i++)
        {
            Step(each);
            EndFrame();
        }
        Step(each);
        return steps;
    }

    /// <summary>A whole headless frame.</summary>
    public void Tick(float unscaledDelta)
    {
        Step(unscaledDelta);
        EndFrame();
    }

    private void RunPendingStarts()
    {
        // Start may add components which then start in the same pass.
        for (int i = 0; i < mPendingStart.Count; i++)
        {
            var c = mPendingStart[i];
            if (c.mStarted || !c.IsActiveAndEnabled) continue;
            c.mStarted = true;
            Safe(c, ComponentCall.Start);
        }
        mPendingStart.RemoveAll(c => c.mStarted || c.IsDestroyed);
    }

    private void Snapshot()
    {
        mSnapshot.Clear();
        mSnapshot.AddRange(mComponents);
    }

    public void FlushDestroyed()
    {
        while (mPendingDestroy.Count > 0)
        {
            var batch = mPendingDestroy.ToArray();
            mPendingDestroy.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject o) { if (!o.IsDestroyed) DestroyTree(o); }
                else if (item is Component c) DestroyComponentNow(c);
            }
        }
    }

    /// <summary>Destroys every object of the scenes being unloaded (all not kept across loads).</summary>
    internal void UnloadSceneObjects()
    {
        foreach (var r in mRoots.ToArray())
            if (!r.KeepOnLoad) DestroyTree(r);
    }

    // ---- application events ----

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        Snapshot();
        foreach (var c in mSnapshot) if (c.IsActiveAndEnabled) Safe(c, ComponentCall.Focus, hasFocus);
        FocusChanged?.Invoke(hasFocus);
    }

    public void SetPaused(bool paused)
    {
        Snapshot();
        foreach (var c in mSnapshot) if (c.IsActiveAndEnabled) Safe(c, ComponentCall.Pause, paused);
        PauseChanged?.Invoke(paused);
    }

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>Tells every component the application is quitting, then destroys all objects.</summary>
    public void Shutdown()
    {
        MakeCurrent();
        Snapshot();
        foreach (var c in mSnapshot) if (c.IsActiveAndEnabled) Safe(c, ComponentCall.Quit);
        try { Quitting?.Invoke(); } catch (Exception e) { EngineLog.Exception(e, "Quitting"); }
        foreach (var r in mRoots.ToArray()) DestroyTree(r);
        Settings.Save();
        Log.Dispose();
        if (sCurrent.Value == this) sCurrent.Value = null;
    }
}

/// <summary>A drawing pass after the 3D scene (UI canvases, overlays).</summary>
public interface IDrawPass
{
    int Order { get; }
    void Draw(World world);
    /// <summary>
    /// Would draw exactly what it drew in the last frame drawn; when every pass says so, the window may keep that
    /// picture instead of drawing it again. A pass that cannot tell says no (the default).
    /// </summary>
    bool DrawsSameAsBefore(World world) => false;
}
