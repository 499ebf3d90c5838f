using System.Security.Cryptography;
using System.Text;

namespace Vellio.Identity;

/// <summary>
/// What a client shows the realtime service, and the secret it proves and encrypts with. The token is a ticket
/// signed with a key derived from the ticket key, so the backend does not take it: seen on the path, it opens
/// nothing there. The session key is derived from the ticket key and the token, so any node holding the ticket
/// key knows it without asking; the client gets it from the backend, over its secured connection, at login.
/// </summary>
public sealed record RealtimeCredential(string Token, byte[] SessionKey)
{
    public const int KEY_BYTES = 32;

    public static RealtimeCredential Issue(Guid playerId, TimeSpan lifetime, byte[] ticketKey, DateTimeOffset now) =>
        Issue(playerId, lifetime, KeyRing.Single(ticketKey), now);

    public static RealtimeCredential Issue(Guid playerId, TimeSpan lifetime, KeyRing ticketKeys, DateTimeOffset now)
    {
        string token = SessionTicket.Issue(playerId, lifetime, TokenKeys(ticketKeys), now);
        return new RealtimeCredential(token, SessionKeyOf(ticketKeys.Current, token));
    }

    /// <summary>The token's player and expiry; null for anything forged, malformed, expired, or a backend ticket.</summary>
    public static SessionTicket? Verify(string? token, byte[] ticketKey, DateTimeOffset now) =>
        ticketKey is { Length: >= 16 } ? SessionTicket.Verify(token, TokenKey(ticketKey), now) : null;

    /// <summary>As <see cref="Verify(string?, byte[], DateTimeOffset)"/> with the key the token names, and its session key.</summary>
    public static (SessionTicket Ticket, byte[] SessionKey)? Verify(string? token, KeyRing ticketKeys, DateTimeOffset now)
    {
        var ticket = SessionTicket.Verify(token, TokenKeys(ticketKeys), now);
        if (ticket is null || ticketKeys.Find(ticket.KeyId) is not { } key) return null;
        return (ticket, SessionKeyOf(key, token!));
    }

    public static byte[] SessionKeyOf(byte[] ticketKey, string token) =>
        HMACSHA256.HashData(ticketKey, Encoding.UTF8.GetBytes("vellio/realtime-session|" + token));

    private static KeyRing TokenKeys(KeyRing ring) =>
        new(ring.CurrentId, TokenKey(ring.Current), ring.Ids.Where(id => id != ring.CurrentId).Select(id => KeyValuePair.Create(id, TokenKey(ring.Find(id)!))));

    private static byte[] TokenKey(byte[] ticketKey) => HMACSHA256.HashData(ticketKey, "vellio/realtime-token"u8);
}
