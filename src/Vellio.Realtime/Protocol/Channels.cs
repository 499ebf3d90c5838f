using LiteNetLib;

namespace Vellio.Realtime.Protocol;

/// <summary>LiteNetLib channels and the delivery each one carries.</summary>
public static class Channels
{
    /// <summary>Control, properties, events (reliable ordered; unreliable events also use it).</summary>
    public const byte CONTROL = 0;
    /// <summary>State streams, unreliable: each batch carries its sender's sequence number, and receivers drop older ones.</summary>
    public const byte STREAM = 1;
    /// <summary>Streams whose every write is a delta (the brush): reliable ordered.</summary>
    public const byte STREAM_RELIABLE = 2;
    /// <summary>Voice frames.</summary>
    public const byte VOICE = 3;
    public const byte COUNT = 4;

    public static DeliveryMethod StreamDelivery(bool reliable) => reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable;
    public static byte StreamChannel(bool reliable) => reliable ? STREAM_RELIABLE : STREAM;
}
