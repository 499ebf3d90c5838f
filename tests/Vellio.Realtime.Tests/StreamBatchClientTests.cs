using System.Net;
using LiteNetLib;
using Vellio.Realtime.Client;
using Vellio.Realtime.Protocol;

namespace Vellio.Realtime.Tests;

/// <summary>
/// Packed stream batches come outside the transport's ordered channels, so a client must take nothing else from
/// them: a server (or anything on the path able to seal) that puts another operation in a batch is not one to stay
/// connected to. A stand-in server that seals as the real one does sends the batches.
/// </summary>
public class StreamBatchClientTests
{
    private static byte[] Batch(params byte[][] messages)
    {
        var w = new PacketWriter();
        foreach (var m in messages) w.Bytes(m);
        return w.ToArray();
    }

    private static byte[] Message(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.ToArray();
    }

    public static TheoryData<string, bool> Batches => new()
    {
        { "streams of a sender", true },
        { "a lobby answer", false },
        { "a stream and a room answer", false },
        { "an empty entry", false },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public void A_client_takes_only_stream_messages_from_a_packed_batch(string what, bool stays)
    {
        var stream = Message(w => w.Byte((byte)ServerOp.Stream).Int32(2).Int32(7).Count(0));
        var lobby = Message(w => w.Byte((byte)ServerOp.JoinedLobby));
        var room = Message(w => w.Byte((byte)ServerOp.LeftRoom));
        byte[] batch = what switch
        {
            "streams of a sender" => Batch(stream, stream),
            "a lobby answer" => Batch(lobby),
            "a stream and a room answer" => Batch(stream, room),
            "an empty entry" => Batch([]),
            _ => [],
        };

        var layer = new SealedChannelLayer(server: true);
        var listener = new EventBasedNetListener();
        NetPeer? peer = null;
        listener.ConnectionRequestEvent += request =>
        {
            Assert.Equal(Handshake.Result.Ok, Handshake.Decode(request.Data.GetRemainingBytesSpan(), out var hello));
            layer.Open(request.RemoteEndPoint, hello.ConnectionKey(TestRig.KeyOf(hello.Token)));
            peer = request.Accept();
            var welcome = new PacketWriter().Byte((byte)ServerOp.Welcome).Guid(Guid.NewGuid()).Double(0).Byte(6).Int32(16 * 1024);
            peer.Send(welcome.Span, Channels.CONTROL, DeliveryMethod.ReliableOrdered);
        };
        var stand = new NetManager(listener, layer) { ChannelsCount = Channels.COUNT, UnsyncedEvents = true };
        Assert.True(stand.Start(IPAddress.Loopback, IPAddress.IPv6Any, 0));
        try
        {
            using var rig = new TestRig();
            var c = rig.NewClient(port: stand.LocalPort);
            c.ConnectToLobby();
            rig.Until(() => c.Client.PeerState == PeerState.Connected, "connected to the stand-in");

            Assert.True(stand.SendUnconnectedMessage(batch, peer!));
            // a reliable message behind the batch: once it is handled, so was the batch (both cross the loopback in order)
            peer!.Send(lobby, Channels.CONTROL, DeliveryMethod.ReliableOrdered);
            rig.Until(() => c.Disconnected is not null || c.Client.InLobby, "the batch handled");
            Assert.Equal(stays, c.Disconnected is null);
            if (!stays) Assert.Equal(DisconnectCause.Exception, c.Disconnected);
        }
        finally { stand.Stop(); }
    }
}
