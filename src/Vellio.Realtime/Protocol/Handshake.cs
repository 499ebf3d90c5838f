using System.Text;

namespace Vellio.Realtime.Protocol;

/// <summary>The connect request payload: magic, protocol version, session ticket, application version.</summary>
public static class Handshake
{
    public const ushort PROTOCOL_VERSION = 1;
    private static readonly byte[] MAGIC = Encoding.ASCII.GetBytes("VLRT");

    public static byte[] Encode(string ticket, string appVersion)
    {
        var w = new PacketWriter(128);
        w.Raw(MAGIC).UInt16(PROTOCOL_VERSION).String(ticket).String(appVersion);
        return w.ToArray();
    }

    public enum Result { Ok, BadMagic, VersionMismatch }

    public static Result Decode(ReadOnlySpan<byte> data, out string ticket, out string appVersion)
    {
        ticket = appVersion = "";
        var r = new PacketReader(data);
        try
        {
            if (r.Remaining < MAGIC.Length) return Result.BadMagic;
            for (int i = 0; i < MAGIC.Length; i++) if (r.ReadByte() != MAGIC[i]) return Result.BadMagic;
            if (r.ReadUInt16() != PROTOCOL_VERSION) return Result.VersionMismatch;
            ticket = r.ReadString(Vellio.Identity.SessionTicket.MAX_TEXT_LENGTH);
            appVersion = r.ReadString(64);
            r.ExpectEnd();
            return Result.Ok;
        }
        catch (ProtocolException) { return Result.BadMagic; }
    }

    public static byte[] CausePayload(DisconnectCause cause) => [(byte)cause];

    public static DisconnectCause? CauseFromPayload(ReadOnlySpan<byte> data) =>
        data.Length == 1 && Enum.IsDefined((DisconnectCause)data[0]) ? (DisconnectCause)data[0] : null;
}
