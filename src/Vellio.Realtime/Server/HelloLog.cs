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
        /// <summary>Each nonce and the address it first came from.</summary>
        public readonly Dictionary<UInt128, System.Net.IPEndPoint> Nonces = new();
    }

    public enum Seen { New, Repeat, Replay }

    private readonly Dictionary<string, Entry> mByToken = new(StringComparer.Ordinal);
    private int mCount;

    /// <summary>
    /// New for a nonce not seen with this token; Repeat when the same address sends it again (the transport resends
    /// a connect request until it is answered); Replay when it comes from elsewhere, or the token or the log is full.
    /// </summary>
    public Seen Remember(string token, byte[] nonce, System.Net.IPEndPoint from, DateTimeOffset expires, DateTimeOffset now)
    {
        if (mCount >= total) Forget(now);
        if (!mByToken.TryGetValue(token, out var e)) mByToken[token] = e = new Entry(expires);
        var n = new UInt128(BitConverter.ToUInt64(nonce, 0), BitConverter.ToUInt64(nonce, 8));
        if (e.Nonces.TryGetValue(n, out var first))
            return first.Port == from.Port && first.Address.Equals(from.Address) ? Seen.Repeat : Seen.Replay;
        if (e.Nonces.Count >= perToken || mCount >= total) return Seen.Replay;
        e.Nonces[n] = new System.Net.IPEndPoint(from.Address, from.Port);
        mCount++;
        return Seen.New;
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
