/*
 * Pairs a dictionary, for lookup, with a linked list that keeps the most recently used entry
 * first, both guarded by one lock. TryGet and Add lock separately, so two threads that miss the
 * same key may both compute the value, and the later Add replaces the earlier one.
 */
namespace Vellio.Engine.Text;

/// <summary>Least-recently-used cache bounded by entry count and by a total cost (bytes).</summary>
internal sealed class LruCache<TKey, TValue>(int maxEntries, long maxCost, Func<TValue, long> cost) where TKey : notnull
{
    readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value, long Cost)>> mMap = [];
    readonly LinkedList<(TKey Key, TValue Value, long Cost)> mOrder = new();
    readonly object mSync = new();

    public long TotalCost { get; private set; }

    public int Count
    {
        get { lock (mSync) return mMap.Count; }
    }

    public bool TryGet(TKey key, out TValue value)
    {
        lock (mSync)
        {
            if (mMap.TryGetValue(key, out var node))
            {
                mOrder.Remove(node);
                mOrder.AddFirst(node);
                value = node.Value.Value;
                return true;
            }
        }
        value = default!;
        return false;
    }

    public void Add(TKey key, TValue value)
    {
        // Computed before the lock is taken and stored with the entry, so removal subtracts
        // exactly what was added.
        var c = cost(value);
        lock (mSync)
        {
            // The old entry goes first, so a replacement that is too big to keep still removes the
            // stale value.
            if (mMap.Remove(key, out var old))
            {
                mOrder.Remove(old);
                TotalCost -= old.Value.Cost;
            }
            // Something bigger than the whole budget is handed out but not kept.
            if (c > maxCost)
                return;
            mMap[key] = mOrder.AddFirst((key, value, c));
            TotalCost += c;
            // With a budget of 100 and entries of 60 (oldest) and 30, adding 50 makes 140;
            // dropping the 60 leaves 80.
            while (mMap.Count > maxEntries || TotalCost > maxCost)
            {
                var last = mOrder.Last!;
                mOrder.RemoveLast();
                mMap.Remove(last.Value.Key);
                TotalCost -= last.Value.Cost;
            }
        }
    }

    public void Clear()
    {
        lock (mSync)
        {
            mMap.Clear();
            mOrder.Clear();
            TotalCost = 0;
        }
    }
}
