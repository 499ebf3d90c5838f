using System.Security.Cryptography;
using System.Text;
using Vellio.Identity;

namespace Vellio.Backend.Contracts;

/// <summary>
/// Proof from a trusted issuer (the advert stand-in, the realtime server) that a player earned one Gold.
/// Signed with the issuer's key (HMAC-SHA256); the backend honours each token id once, for the named player only.
/// Text form: issuer "~" [key id "."] body "." signature, the signature covering the key id and the body. The key
/// id is left out for the default key, so tokens of an issuer without rotation read as they always did.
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
        if (key is null || key.Length < 16) throw new ArgumentException("issuer key must be at least 16 bytes", nameof(key));
        return Issue(issuer, playerId, tokenId, KeyRing.Single(key), now, lifetime);
    }

    /// <summary>Signs with the ring's current key and names its id.</summary>
    public static string Issue(string issuer, Guid playerId, string tokenId, KeyRing keys, DateTimeOffset now, TimeSpan lifetime)
    {
        ArgumentException.ThrowIfNullOrEmpty(issuer);
        ArgumentException.ThrowIfNullOrEmpty(tokenId);
        ArgumentNullException.ThrowIfNull(keys);
        var t = new RewardToken { iss = issuer, tid = tokenId, pid = playerId, iat = now.ToUnixTimeSeconds(), exp = now.Add(lifetime).ToUnixTimeSeconds() };
        string body = SignedText.Base64Url(System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(t, BackendJson.Options));
        if (keys.CurrentId != KeyRing.DEFAULT_ID) body = keys.CurrentId + "." + body;
        return issuer + "~" + body + "." + SignedText.Base64Url(HMACSHA256.HashData(keys.Current, Encoding.ASCII.GetBytes(body)));
    }

    /// <summary>The issuer named in front of the token, to pick the key; null when there is none.</summary>
    public static string? IssuerOf(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > SignedText.MAX_LENGTH) return null;
        int t = text.IndexOf('~');
        return t > 0 && t <= 32 ? text[..t] : null;
    }

    public static RewardToken? Verify(string? text, byte[] key, DateTimeOffset now) =>
        key is { Length: >= 16 } ? Verify(text, KeyRing.Single(key), now) : null;

    /// <summary>Checks the signature with the key the token names (null when the ring lacks it, i.e. retired), the issuer and expiry.</summary>
    public static RewardToken? Verify(string? text, KeyRing keys, DateTimeOffset now)
    {
        var issuer = IssuerOf(text);
        if (issuer is null || keys is null) return null;
        string rest = text![(issuer.Length + 1)..];
        int first = rest.IndexOf('.'), last = rest.LastIndexOf('.');
        if (first <= 0) return null;
        string kid = KeyRing.DEFAULT_ID, signed = rest[..last], body = signed;
        if (first != last)
        {
            kid = rest[..first];
            body = rest[(first + 1)..last];
            // the default key never names itself, so one token has one spelling
            if (kid == KeyRing.DEFAULT_ID || !KeyRing.IsValidId(kid) || body.Contains('.')) return null;
        }
        var key = keys.Find(kid);
        if (key is null) return null;
        var sig = SignedText.FromBase64Url(rest[(last + 1)..]);
        if (sig is null) return null;
        if (!CryptographicOperations.FixedTimeEquals(sig, HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signed)))) return null;
        var t = SignedText.Decode<RewardToken>(body);
        if (t is null || t.iss != issuer || string.IsNullOrEmpty(t.tid) || t.tid.Length > 128) return null;
        if (now.ToUnixTimeSeconds() >= t.exp) return null;
        return t;
    }
}
