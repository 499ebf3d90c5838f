namespace GameRoot;

/// <summary>
/// One game's main-thread queue: work posted from other threads runs at the end of the root's
/// frame. The static calls go to the queue of the game running in the calling flow, which
/// tasks and threads started by that game inherit.
/// </summary>
public sealed class SyncContext
{
    private readonly GameContext mGame;
    private readonly Queue<Action> mQueue = new();
    private int mMainThread;

    public SyncContext(GameContext game) => mGame = game;

    public GameContext Game => mGame;

    /// <summary>Takes the calling thread as the game's main thread (the root, when it wakes).</summary>
    public void Init() => mMainThread = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == mMainThread;

    /// <summary>Work waiting for the next frame.</summary>
    public int Pending { get { lock (mQueue) return mQueue.Count; } }

    /// <summary>Runs at once on the main thread, else at the end of the game's next frame.</summary>
    public void Post(Action action)
    {
        if (action == null) return;
        if (IsMainThread) { action(); return; }
        lock (mQueue) mQueue.Enqueue(action);
    }

    /// <summary>Queues for the end of the next frame even on the main thread (work that must not run inside the caller).</summary>
    public void Enqueue(Action action)
    {
        if (action == null) return;
        lock (mQueue) mQueue.Enqueue(action);
    }

    public static bool isOnMainThread() => GameContext.Current?.Sync.IsMainThread ?? false;

    public static void RunOnMainThread(Action action)
    {
        if (action == null) return;
        var game = GameContext.Current;
        if (game == null)
        {
            VeLogger.LogError("SyncContext: work posted outside any game was dropped");
            return;
        }
        game.Sync.Post(action);
    }

    public void Update()
    {
        while (true)
        {
            Action? next = null;
            lock (mQueue)
            {
                if (mQueue.Count > 0) next = mQueue.Dequeue();
            }
            if (next == null) return;
            try { next(); }
            catch (Exception e) { VeLogger.LogException(e); }
        }
    }
}
