using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Vellio.Identity;

/// <summary>
/// The signed, expiring proof of who a player is. The backend issues it at login; the
/// backend and the realtime service both verify it with the same key from their settings,
/// and take the player id from it, never from the client's word.
/// Text form: [key id "."] base64url(payload JSON) "." base64url(HMAC-SHA256(key, all before the last dot)).
/// The key id is left out for the default key, so single-key tickets read as they always did.
/// </summary>
public sealed record SessionTicket(Guid PlayerId, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt)
{
    /// <summary>Longest ticket text accepted before any parsing, so a peer cannot make us hash megabytes.</summary>
    public const int MAX_TEXT_LENGTH = 1024;

    private sealed record Payload(string pid, long iat, long exp);

    public static string Issue(Guid playerId, TimeSpan lifetime, byte[] key, DateTimeOffset now) =>
        Issue(playerId, lifetime, KeyRing.Single(key), now);

    /// <summary>Signs with the ring's current key and names its id.</summary>
    public static string Issue(Guid playerId, TimeSpan lifetime, KeyRing keys, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(keys);
        var payload = new Payload(playerId.ToString("D"), now.ToUnixTimeSeconds(), now.Add(lifetime).ToUnixTimeSeconds());
        string body = Base64Url.Encode(JsonSerializer.SerializeToUtf8Bytes(payload));
        if (keys.CurrentId != KeyRing.DEFAULT_ID) body = keys.CurrentId + "." + body;
        string sig = Base64Url.Encode(HMACSHA256.HashData(keys.Current, Encoding.ASCII.GetBytes(body)));
        return body + "." + sig;
    }

    /// <summary>Checks signature and expiry; null for anything forged, malformed or expired.</summary>
    public static SessionTicket? Verify(string? text, byte[] key, DateTimeOffset now) =>
        key is { Length: >= 16 } ? Verify(text, KeyRing.Single(key), now) : null;

    /// <summary>Checks the signature with the key the ticket names (null when the ring does not hold it, i.e. retired) and expiry.</summary>
    public static SessionTicket? Verify(string? text, KeyRing keys, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(text) || text.Length > MAX_TEXT_LENGTH || keys is null) return null;
        int last = text.LastIndexOf('.');
        if (last <= 0) return null;
        int first = text.IndexOf('.');
        string kid = KeyRing.DEFAULT_ID, payloadText = text[..last];
        if (first != last)
        {
            kid = text[..first];
            payloadText = text[(first + 1)..last];
            // the default key never names itself, so one ticket has one spelling
            if (kid == KeyRing.DEFAULT_ID || !KeyRing.IsValidId(kid) || payloadText.Contains('.')) return null;
        }
        var key = keys.Find(kid);
        if (key is null) return null;
        string signed = text[..last];
        byte[]? sig = Base64Url.Decode(text[(last + 1)..], MAX_TEXT_LENGTH);
        if (sig is null) return null;
        byte[] expected = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signed));
        if (!CryptographicOperations.FixedTimeEquals(sig, expected)) return null;
        byte[]? json = Base64Url.Decode(payloadText, MAX_TEXT_LENGTH);
        if (json is null) return null;
        Payload? p;
        try { p = JsonSerializer.Deserialize<Payload>(json); }
        catch (JsonException) { return null; }
        if (p is null || !Guid.TryParse(p.pid, out var id)) return null;
        var exp = DateTimeOffset.FromUnixTimeSeconds(p.exp);
        if (now >= exp) return null;
        return new SessionTicket(id, DateTimeOffset.FromUnixTimeSeconds(p.iat), exp) { KeyId = kid };
    }

    /// <summary>Id of the key that signed this ticket.</summary>
    public string KeyId { get; init; } = KeyRing.DEFAULT_ID;

    /// <summary>Reads a key setting: base64 text, or (for development settings) plain text of at least 16 characters.</summary>
    public static byte[] KeyFromSetting(string setting)
    {
        ArgumentException.ThrowIfNullOrEmpty(setting);
        try
        {
            var raw = Convert.FromBase64String(setting);
            if (raw.Length >= 16) return raw;
        }
        catch (FormatException) { }
        var bytes = Encoding.UTF8.GetBytes(setting);
        if (bytes.Length < 16) throw new ArgumentException("ticket key setting is shorter than 16 bytes");
        return bytes;
    }

    public static byte[] NewKey() => RandomNumberGenerator.GetBytes(32);

}
