namespace Vellio.CharacterKit;

/// <summary>A stream over a list of values (one write, or one received write).</summary>
public sealed class ListSyncStream(bool writing, List<object?>? values = null) : ISyncStream
{
    private int mRead;
    public List<object?> Values { get; } = values ?? new List<object?>();
    public bool IsWriting => writing;
    public void SendNext<T>(T value) => Values.Add(value);
    public bool TryReceiveNext<T>(out T value)
    {
        if (mRead < Values.Count && Values[mRead++] is T v) { value = v; return true; }
        value = default!;
        return false;
    }
}

/// <summary>
/// An in-process link between an owner and its copy with a base latency and random extra
/// delay per write (so writes can overtake each other), for measuring and testing sync.
/// </summary>
public sealed class JitterLink(int seed, double latency, double jitter)
{
    private readonly Random mRng = new(seed);
    private readonly List<(double at, List<object?> values)> mInFlight = new();

    public int Sent { get; private set; }

    public void Send(NetCharacterSync owner, double now)
    {
        var s = new ListSyncStream(writing: true);
        owner.Serialize(s);
        if (s.Values.Count == 0) return;
        mInFlight.Add((now + latency + mRng.NextDouble() * jitter, s.Values));
        Sent++;
    }

    public void Deliver(NetCharacterSync copy, double now)
    {
        foreach (var m in mInFlight.Where(m => m.at <= now).OrderBy(m => m.at).ToList())
        {
            mInFlight.Remove(m);
            copy.Serialize(new ListSyncStream(writing: false, m.values));
        }
    }
}
