namespace Vellio.Engine;

/// <summary>
/// Counts the bytes that each part of a frame allocates on the main thread, by site: a
/// component call by component type, a routine by its enumerator's type, a frame phase, or
/// whatever the game reports. Set on <see cref="World.Probe"/> for an allocation report;
/// the game runs without one.
/// </summary>
public sealed class FrameProbe
{
    private readonly Dictionary<(string Site, Type? Type), long> mBytes = new();

    public static long Mark() => GC.GetAllocatedBytesForCurrentThread();

    /// <summary>Adds what was allocated on this thread since <paramref name="mark"/> to the site.</summary>
    public void Add(string site, Type? type, long mark)
    {
        long bytes = Mark() - mark;
        if (bytes <= 0) return;
        mBytes[(site, type)] = mBytes.GetValueOrDefault((site, type)) + bytes;
    }

    public void Reset() => mBytes.Clear();

    /// <summary>The sites by bytes, most first.</summary>
    public List<(string Site, Type? Type, long Bytes)> Sites()
    {
        var list = new List<(string, Type?, long)>(mBytes.Count);
        foreach (var ((site, type), bytes) in mBytes) list.Add((site, type, bytes));
        list.Sort((a, b) => b.Item3.CompareTo(a.Item3));
        return list;
    }
}
