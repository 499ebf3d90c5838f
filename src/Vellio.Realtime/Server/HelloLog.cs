namespace Vellio.Realtime.Server;

/// <summary>
/// Connect-request nonces seen per token while the token lives, so a request copied off the path and sent
/// again is refused. Only proven requests are remembered; each token keeps a bounded number, and the whole
/// log is bounded, so nobody can grow it without logging in again and again (which the backend limits).
/// </summary>
internal sealed class HelloLog(int perToken = 256, int total = 500_000)
{
    private sealed class Entry(DateTimeOffset expires)
    {
        public readonly DateTimeOffset Expires = expires;
        public readonly HashSet<UInt128> Nonces = new();
    }

    private readonly Dictionary<string, Entry> mByToken = new(StringComparer.Ordinal);
    private int mCount;

    /// <summary>False for a nonce this token used before, or when the token or the log is full.</summary>
    public bool TryRemember(string token, byte[] nonce, DateTimeOffset expires, DateTimeOffset now)
    {
        if (mCount >= total) Forget(now);
        if (!mByToken.TryGetValue(token, out var e)) mByToken[token] = e = new Entry(expires);
        var n = new UInt128(BitConverter.ToUInt64(nonce, 0), BitConverter.ToUInt64(nonce, 8));
        if (e.Nonces.Contains(n) || e.Nonces.Count >= perToken || mCount >= total) return false;
        e.Nonces.Add(n);
        mCount++;
        return true;
    }

    /// <summary>Drops the tokens that have expired: their requests are refused anyway.</summary>
    public void Forget(DateTimeOffset now)
    {
        List<string>? gone = null;
        foreach (var (k, e) in mByToken) if (e.Expires <= now) (gone ??= []).Add(k);
        if (gone is null) return;
        foreach (var k in gone) { mCount -= mByToken[k].Nonces.Count; mByToken.Remove(k); }
    }

    public int Count => mCount;
}
