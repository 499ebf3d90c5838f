using System.Security.Cryptography;
using System.Text;

namespace Vellio.Realtime.Protocol;

/// <summary>
/// The connect request payload: magic, protocol version, realtime token, application version, a fresh nonce and
/// a proof that the sender holds the token's session key. The request is the one packet that travels in the
/// clear; every later one is sealed with the connection key derived from the session key and the nonce.
/// </summary>
public static class Handshake
{
    /// <summary>3: the server may send a client to the server that hosts its room (a hand-off).</summary>
    public const ushort PROTOCOL_VERSION = 3;
    /// <summary>Oldest version still served: such clients are never handed off, they see the rooms of their server only.</summary>
    public const ushort MIN_PROTOCOL_VERSION = 2;
    public const int NONCE_BYTES = 16;
    public const int PROOF_BYTES = 16;
    private static readonly byte[] MAGIC = Encoding.ASCII.GetBytes("VLRT");

    /// <summary>A connect request and the key the connection it opens is sealed with.</summary>
    public static (byte[] Payload, byte[] ConnectionKey) Encode(string token, byte[] sessionKey, string appVersion, ushort version = PROTOCOL_VERSION)
    {
        ArgumentNullException.ThrowIfNull(sessionKey);
        var nonce = RandomNumberGenerator.GetBytes(NONCE_BYTES);
        var w = new PacketWriter(192);
        w.Raw(MAGIC).UInt16(version).String(token).String(appVersion).Raw(nonce).Raw(Proof(sessionKey, nonce, appVersion));
        return (w.ToArray(), ConnectionKey(sessionKey, nonce));
    }

    public enum Result { Ok, BadMagic, VersionMismatch }

    public readonly record struct Request(string Token, string AppVersion, byte[] Nonce, byte[] Proof, ushort Version = PROTOCOL_VERSION)
    {
        /// <summary>Whether the proof was made with <paramref name="sessionKey"/>.</summary>
        public bool ProvenBy(byte[] sessionKey) => CryptographicOperations.FixedTimeEquals(Proof, Handshake.Proof(sessionKey, Nonce, AppVersion));
        public byte[] ConnectionKey(byte[] sessionKey) => Handshake.ConnectionKey(sessionKey, Nonce);
    }

    public static Result Decode(ReadOnlySpan<byte> data, out Request request)
    {
        request = default;
        var r = new PacketReader(data);
        try
        {
            if (r.Remaining < MAGIC.Length) return Result.BadMagic;
            for (int i = 0; i < MAGIC.Length; i++) if (r.ReadByte() != MAGIC[i]) return Result.BadMagic;
            ushort version = r.ReadUInt16();
            if (version is < MIN_PROTOCOL_VERSION or > PROTOCOL_VERSION) return Result.VersionMismatch;
            string token = r.ReadString(Vellio.Identity.SessionTicket.MAX_TEXT_LENGTH);
            string appVersion = r.ReadString(64);
            if (r.Remaining != NONCE_BYTES + PROOF_BYTES) return Result.BadMagic;
            var nonce = new byte[NONCE_BYTES];
            var proof = new byte[PROOF_BYTES];
            data[^(NONCE_BYTES + PROOF_BYTES)..^PROOF_BYTES].CopyTo(nonce);
            data[^PROOF_BYTES..].CopyTo(proof);
            request = new Request(token, appVersion, nonce, proof, version);
            return Result.Ok;
        }
        catch (ProtocolException) { return Result.BadMagic; }
    }

    private static byte[] Proof(byte[] sessionKey, byte[] nonce, string appVersion)
    {
        var msg = new byte[13 + nonce.Length + Encoding.UTF8.GetByteCount(appVersion)];
        "vellio/hello|"u8.CopyTo(msg);
        nonce.CopyTo(msg, 13);
        Encoding.UTF8.GetBytes(appVersion, 0, appVersion.Length, msg, 13 + nonce.Length);
        return HMACSHA256.HashData(sessionKey, msg)[..PROOF_BYTES];
    }

    private static byte[] ConnectionKey(byte[] sessionKey, byte[] nonce)
    {
        var msg = new byte[12 + nonce.Length];
        "vellio/conn|"u8.CopyTo(msg);
        nonce.CopyTo(msg, 12);
        return HMACSHA256.HashData(sessionKey, msg);
    }

    public static byte[] CausePayload(DisconnectCause cause) => [(byte)cause];

    public static DisconnectCause? CauseFromPayload(ReadOnlySpan<byte> data) =>
        data.Length == 1 && Enum.IsDefined((DisconnectCause)data[0]) ? (DisconnectCause)data[0] : null;
}
