using System.Security.Cryptography;
using Vellio.Identity;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Server;

/// <summary>What a hand-off lets its holder do on the server it names.</summary>
public enum HandOffKind : byte { Join = 1, Rejoin = 2, Create = 3, Random = 4 }

/// <summary>
/// A short-lived permission, signed with the ticket keys every server holds, for one player to enter one room on one
/// server: the server that sent the player there vouches for the request, the receiving one checks it once.
/// Text: key id, '.', payload, '.', signature (both base64url).
/// </summary>
public sealed record HandOffTicket(Guid UserId, string Node, HandOffKind Kind, string Room, DateTimeOffset ExpiresAt, byte[] Id)
{
    public const int MAX_TEXT_LENGTH = 512;
    private const int SIG_BYTES = 16;

    public string Sign(KeyRing keys)
    {
        var w = new PacketWriter(128);
        w.Byte(1).Guid(UserId).String(Node).Byte((byte)Kind).String(Room).Int64(ExpiresAt.ToUnixTimeMilliseconds()).Raw(Id);
        var payload = w.ToArray();
        return keys.CurrentId + "." + Base64Url.Encode(payload) + "." + Base64Url.Encode(Mac(keys.Current, payload));
    }

    public static HandOffTicket Issue(Guid user, string node, HandOffKind kind, string room, TimeSpan lifetime, DateTimeOffset now) =>
        new(user, node, kind, room, now + lifetime, RandomNumberGenerator.GetBytes(16));

    /// <summary>The ticket, when signed by a key of the ring and not expired; null for anything else.</summary>
    public static HandOffTicket? Verify(string? text, KeyRing keys, DateTimeOffset now)
    {
        if (text is null || text.Length > MAX_TEXT_LENGTH) return null;
        var parts = text.Split('.');
        if (parts.Length != 3 || keys.Find(parts[0]) is not { } key) return null;
        if (Base64Url.Decode(parts[1], MAX_TEXT_LENGTH) is not { } payload || Base64Url.Decode(parts[2], MAX_TEXT_LENGTH) is not { } sig) return null;
        if (!CryptographicOperations.FixedTimeEquals(sig, Mac(key, payload))) return null;
        try
        {
            var r = new PacketReader(payload);
            if (r.ReadByte() != 1) return null;
            var user = r.ReadGuid();
            string node = r.ReadString(256);
            var kind = (HandOffKind)r.ReadByte();
            string room = r.ReadString(Wire.MAX_ROOM_NAME_BYTES);
            var expires = DateTimeOffset.FromUnixTimeMilliseconds(r.ReadInt64());
            var id = r.ReadRest().ToArray();
            if (id.Length != 16 || !Enum.IsDefined(kind) || expires <= now) return null;
            return new HandOffTicket(user, node, kind, room, expires, id);
        }
        catch (Exception e) when (e is ProtocolException or ArgumentOutOfRangeException) { return null; }
    }

    private static byte[] Mac(byte[] ticketKey, byte[] payload) =>
        HMACSHA256.HashData(HMACSHA256.HashData(ticketKey, "vellio/hand-off"u8), payload)[..SIG_BYTES];


    internal string IdText => Convert.ToHexString(Id);
}
