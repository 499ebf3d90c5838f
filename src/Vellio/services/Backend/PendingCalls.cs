using GameRoot;

namespace Services;

/// <summary>
/// The backend calls of one game whose answers have not yet reached its main-thread queue. A host
/// that steps frames faster than real time (tests, bots) holds its clock while any is on its way.
/// </summary>
public sealed class PendingCalls
{
    private int mCount;

    public int Count => Volatile.Read(ref mCount);

    internal void Begin() => Interlocked.Increment(ref mCount);
    internal void End() => Interlocked.Decrement(ref mCount);

    /// <summary>The game's counter, made on first use; null outside a game.</summary>
    public static PendingCalls? Of(GameContext? context)
    {
        if (context is null) return null;
        var p = context.Get<PendingCalls>();
        if (p is null) { p = new PendingCalls(); context.Set(p); }
        return p;
    }
}
