namespace Vellio.Realtime.Protocol;

/// <summary>A packet that does not decode: the peer that sent it is dropped.</summary>
public sealed class ProtocolException(string message) : Exception(message);
