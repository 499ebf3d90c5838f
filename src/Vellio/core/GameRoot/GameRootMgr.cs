/*
 * Runs the game's state machine and its modules. Awake claims the root slot of the game's context
 * and starts SwitchStateRoutine for the initial state; later switches arrive as bus messages in
 * OnSwitchState, which starts the same routine. The routine releases modules the new state does
 * not list, loads its scene, creates the missing modules and announces the stages on the bus.
 * Update walks the modules and then runs the main-thread queue, sharing mModules and mUpdateIndex
 * with the release code. Messages can reach this class once the bus module exists, because
 * RegisterOwnHandlers runs right after that module's Init.
 */
using System.Collections;
using Msg;
using UI;
using Vellio.Engine;

namespace GameRoot;

/// <summary>
/// The spine of the app: the current game state, the live modules in creation order, and
/// the routine that switches from one state to the next.
/// </summary>
public sealed class GameRootMgr : Component
{
    public const string STATE_SWITCH_LOADING = "StateSwitch";

    /// <summary>The root of the game running in this flow.</summary>
    public static GameRootMgr? Instance => GameContext.Current?.Root;

    public GameState mGameState = GameState.Login;
    public GameState mLastGameState = GameState.Update;
    public StateConfig? mStateConfig;
    /// <summary>
    /// Creation order is also the order of updating and releasing. A module that the next state
    /// lists too keeps its place and is not initialised again.
    /// </summary>
    public readonly List<IModule?> mModules = new();
    /// <summary>
    /// Set when OnSwitchState accepts a request and cleared near the end of the routine; requests
    /// arriving in between are dropped, not queued.
    /// </summary>
    public bool mSwitchingState;
    public bool mLoadingScene;
    public bool mDestroyed;
    public SyncContext mSyncContext = null!;
    public GameContext mGame = null!;
    // Index of the per-frame walk over mModules; releases during the walk move it back.
    private int mUpdateIndex = -1;
    /// <summary>
    /// Kept in a field so that OnDestroy removes the same delegate that Awake added.
    /// </summary>
    private Action<LogKind, string, string>? mLogHandler;
    private EventListenerDeletate? mOnSwitch, mOnStartCo, mOnStopCo;

    /// <summary>The realtime service's dispatch and scene loading; the network module replaces the engine default.</summary>
    public ISceneSync SceneSync { get; set; } = null!;

    public static GameRootMgr? Inst() => Instance;
    public GameState GetGameState() => mGameState;
    public GameState GetLastGameState() => mLastGameState;
    public bool IsLoadingScene() => mLoadingScene;
    public bool IsSwitchingState() => mSwitchingState;

    protected override void Awake()
    {
        mGame = GameContext.Of(World);
        // A second root in the same game removes its own object and leaves before it touches the
        // log, the scene or the slot. OnDestroy compares the slot with this object, so the
        // duplicate doesn't release the first root's modules.
        if (mGame.Root != null && mGame.Root != this && mGame.Root.IsAlive)
        {
            World.DestroyImmediate(Owner);
            return;
        }
        mGame.Root = this;
        mLogHandler = OnLog;
        World.Log.MessageReceived += mLogHandler;
        mSyncContext = mGame.Sync;
        mSyncContext.Init();
        SceneSync ??= new EngineSceneSync(World);
        mStateConfig = World.Assets.Load<StateConfig>(StateConfig.ASSET_PATH);
        World.KeepOnLoad(Owner);
        // Started directly because OnSwitchState would ignore a target equal to mGameState, and
        // the bus handlers are not registered yet.
        StartRoutine(SwitchStateRoutine(mGameState));
    }

    protected override void OnDestroy()
    {
        // Sent before the modules are released, while they can still react to it.
        VeTools.BoardcastEmptyEvent(MsgType.DisconnectNet);
        mDestroyed = true;
        if (mLogHandler != null) World.Log.MessageReceived -= mLogHandler;
        if (mGame != null && mGame.Root == this)
        {
            // Walks a copy, so a Release that changes mModules can't break the enumeration.
            foreach (var m in mModules.ToArray()) m?.Release();
            mModules.Clear();
            mGame.Root = null;
        }
    }

    /// <summary>Called by the app when the bus module has just been created.</summary>
    private void RegisterOwnHandlers()
    {
        mOnSwitch ??= OnSwitchState;
        mOnStartCo ??= p => { if (p.mIEnumerator != null) StartRoutine(p.mIEnumerator); };
        mOnStopCo ??= p => { if (p.mIEnumerator != null) StopRoutine(p.mIEnumerator); };
        VeTools.RegistListener(MsgType.SwitchState, mOnSwitch);
        VeTools.RegistListener(MsgType.StartCoroutine, mOnStartCo);
        VeTools.RegistListener(MsgType.StopCoroutine, mOnStopCo);
    }

    private void OnSwitchState(MsgParam? para)
    {
        if (mDestroyed || para == null || mSwitchingState) return;
        var target = (GameState)para.mIntParam1;
        if (target == mGameState) return;
        mLastGameState = mGameState;
        mGameState = target;
        mSwitchingState = true;
        mLoadingScene = true;
        // Paired with ResumeDispatch in the routine, which has to be reached on the path without a
        // configuration entry as well.
        SceneSync.PauseDispatch();
        StartRoutine(SwitchStateRoutine(target));
    }

    private IEnumerator SwitchStateRoutine(GameState state)
    {
        VeTools.RegistLoading(STATE_SWITCH_LOADING, true);
        var entry = mStateConfig?.GetModules(state);
        if (entry == null)
        {
            // No entry: nothing changes, but a switch must not stay "in progress" with dispatch paused.
            if (mStateConfig == null) VeLogger.LogError($"GameRoot: {StateConfig.ASSET_PATH} is missing");
            else VeLogger.LogError($"GameRoot: no state configuration for {state}");
            yield return null;
            // False when Awake started the routine, since that run neither set the flags nor
            // paused dispatch; there is then nothing to undo.
            if (mSwitchingState)
            {
                mSwitchingState = false;
                mLoadingScene = false;
                SceneSync.ResumeDispatch();
            }
            VeTools.UnRegistLoading(STATE_SWITCH_LOADING);
            yield break;
        }
        SendState(MsgType.BeforeEnterState, state);
        // Follows BeforeEnterState, so modules about to go still hear the announcement, and comes
        // before the scene load, so they are gone when the new scene arrives.
        ReleaseOldModules(entry.mModules);
        yield return null;

        VeTools.BoardcastEmptyEvent(MsgType.BeforeLoadScene);
        // States that share a scene switch without reloading it.
        if (!string.Equals(World.Scenes.ActiveSceneName, entry.mScene, StringComparison.Ordinal))
        {
            SceneSync.LoadLevel(entry.mScene);
            while (SceneSync.LevelLoadingProgress < 1f) yield return null;
        }
        // Cleared before the modules are created, so their Init already sees IsLoadingScene as
        // false.
        mLoadingScene = false;
        CreateNewModules(entry.mModules);
        yield return null;

        SceneSync.ResumeDispatch();
        VeTools.BoardcastEmptyEvent(MsgType.AfterLoadScene);
        var p = VeTools.GetMsgParam();
        if (p != null)
        {
            p.mIntParam1 = (int)entry.mScreen;
            VeTools.BoardcastEvent(MsgType.GotoScreen, p);
        }
        yield return null;

        // Cleared before AfterEnterState goes out, so a listener can ask for the next state from
        // within that message.
        mSwitchingState = false;
        SendState(MsgType.AfterEnterState, state);
        entry = null;
        yield return null;

        VeTools.UnRegistLoading(STATE_SWITCH_LOADING);
    }

    private void SendState(MsgType mt, GameState state)
    {
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mIntParam1 = (int)state;
        p.mIntParam2 = (int)mLastGameState;
        VeTools.BoardcastEvent(mt, p);
    }

    /// <summary>
    /// Releases the modules whose names are not in the list; null counts as an empty list and
    /// releases them all.
    /// </summary>
    private void ReleaseOldModules(string[]? next)
    {
        next ??= [];
        int i = 0;
        while (i < mModules.Count)
        {
            var m = mModules[i];
            if (m == null) { i++; continue; }
            if (Array.IndexOf(next, m.GetModuleName()) >= 0) { i++; continue; }
            m.Release();
            mModules.RemoveAt(i);
            // Keeps a running walk in Update from skipping a module. With mUpdateIndex at 3,
            // removing entry 1 makes it 2, and the loop's increment returns to 3, where the former
            // entry 4 now stands. Outside a walk the index is -1 and stays so.
            if (i <= mUpdateIndex) mUpdateIndex--;
        }
    }

    private void CreateNewModules(string[]? names)
    {
        if (names == null) return;
        foreach (var name in names)
        {
            if (string.IsNullOrEmpty(name)) continue;
            if (mModules.Any(m => m != null && m.GetModuleName() == name)) continue;
            if (VeTools.CreateClass(name) is not IModule module)
            {
                continue;
            }
            // Init runs before the module joins the list, so it gets no Update until it is
            // initialised.
            module.Init(name);
            // Matches the literal module name; if that name changes here or in the state
            // configuration alone, SwitchState messages no longer reach this class.
            if (name == "Msg.MsgMgr") RegisterOwnHandlers();
            mModules.Add(module);
        }
    }

    protected override void Update()
    {
        // The main thread is the one that runs the game's frames (a test may step it from another one).
        mSyncContext.Init();
        float delta = World.Time.DeltaTime;
        var probe = World.Probe;
        for (mUpdateIndex = 0; mUpdateIndex < mModules.Count; mUpdateIndex++)
        {
            var m = mModules[mUpdateIndex];
            if (m == null) continue;
            long mark = probe == null ? 0 : FrameProbe.Mark();
            // Caught per module, so one that throws stops neither the modules after it nor the
            // queue.
            try { m.Update(delta); }
            catch (Exception e) { VeLogger.LogException(e); }
            probe?.Add("module", m.GetType(), mark);
        }
        mUpdateIndex = -1;
        long syncMark = probe == null ? 0 : FrameProbe.Mark();
        mSyncContext.Update();
        probe?.Add("main queue", null, syncMark);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (MsgMgr.Inst() == null) return;
        var p = VeTools.GetMsgParam();
        if (p == null) return;
        p.mBoolParam1 = hasFocus;
        p.mFloatParam1 = VeTools.GetRealtimeSinceStartup();
        p.mStringParam4 = VeTools.GetMyGuid();
        VeTools.BoardcastEvent(MsgType.FocusChange, p);
    }

    private void OnLog(LogKind kind, string message, string stackTrace)
    {
        if (kind is not (LogKind.Error or LogKind.Exception) || mDestroyed) return;
        // Errors of this game's other threads come back to its frame rather than being lost.
        if (!mSyncContext.IsMainThread)
        {
            mSyncContext.Enqueue(() => OnLog(kind, message, stackTrace));
            return;
        }
        var analytics = mGame.Get<Analytics.AnalyticsMgr>();
        // A released module can stay in its context slot, so finding it there is not enough.
        if (analytics == null || !analytics.IsLive) return;
        analytics.LogEvent("LogError", new Dictionary<string, string>
        {
            ["type"] = kind.ToString(),
            ["logString"] = message,
            ["stackTrace"] = stackTrace,
        });
    }
}
