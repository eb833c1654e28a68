namespace Bowling.Realtime.Protocol;

/// <summary>A packet broke the wire format or one of its bounds; the connection that sent it is closed.</summary>
public sealed class ProtocolException(string message) : Exception(message);
