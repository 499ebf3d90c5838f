namespace Vellio.Backend.Contracts;

/// <summary>
/// Proof from a trusted issuer (the advert stand-in, the realtime server) that a player earned one Gold.
/// Signed with the issuer's key (HMAC-SHA256); the backend honours each token id once, for the named player only.
/// </summary>
public sealed record RewardToken
{
    public string iss { get; init; } = "";
    public string tid { get; init; } = "";
    public Guid pid { get; init; }
    public long iat { get; init; }
    public long exp { get; init; }

    public static string Issue(string issuer, Guid playerId, string tokenId, byte[] key, DateTimeOffset now, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(issuer);
        ArgumentException.ThrowIfNullOrEmpty(tokenId);
        if (key is null || key.Length < 16) throw new ArgumentException("issuer key must be at least 16 bytes", nameof(key));
        var t = new RewardToken { iss = issuer, tid = tokenId, pid = playerId, iat = now.ToUnixTimeSeconds(), exp = now.Add(lifetime).ToUnixTimeSeconds() };
        return issuer + "~" + SignedText.Hmac(t, key);
    }

    /// <summary>The issuer named in front of the token, to pick the key; null when there is none.</summary>
    public static string? IssuerOf(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > SignedText.MAX_LENGTH) return null;
        int t = text.IndexOf('~');
        return t > 0 && t <= 32 ? text[..t] : null;
    }

    public static RewardToken? Verify(string? text, byte[] key, DateTimeOffset now)
    {
        var issuer = IssuerOf(text);
        if (issuer is null || key.Length == 0) return null;
        var t = SignedText.VerifyHmac<RewardToken>(text![(issuer.Length + 1)..], key);
        if (t is null || t.iss != issuer || string.IsNullOrEmpty(t.tid) || t.tid.Length > 128) return null;
        if (now.ToUnixTimeSeconds() >= t.exp) return null;
        return t;
    }
}
