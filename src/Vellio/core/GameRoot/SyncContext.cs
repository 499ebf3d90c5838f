namespace GameRoot;

/// <summary>The main-thread queue: work posted from other threads runs at the end of the root's frame.</summary>
public sealed class SyncContext
{
    public static int mainThread;
    public static readonly Queue<Action> runInUpdate = new();

    public void Init() => mainThread = Environment.CurrentManagedThreadId;

    public static bool isOnMainThread() => Environment.CurrentManagedThreadId == mainThread;

    public static void RunOnMainThread(Action action)
    {
        if (action == null) return;
        if (isOnMainThread()) { action(); return; }
        lock (runInUpdate) runInUpdate.Enqueue(action);
    }

    public void Update()
    {
        while (true)
        {
            Action? next = null;
            lock (runInUpdate)
            {
                if (runInUpdate.Count > 0) next = runInUpdate.Dequeue();
            }
            if (next == null) return;
            try { next(); }
            catch (Exception e) { VeLogger.LogException(e); }
        }
    }
}
