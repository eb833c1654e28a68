namespace Bowling.Realtime.Grains;

/// <summary>
/// How grains reach the connections of one edge. Each addressee of a reliable delivery carries a sequence
/// number so the edge can put deliveries back in the order the grain made them.
/// </summary>
public interface IEdgeObserver : IGrainObserver
{
    /// <summary>Sends one encoded message to each addressee; <paramref name="reliable"/> false uses the stream channel and no sequence.</summary>
    [OneWay]
    Task Deliver(DeliveryTarget[] targets, Immutable<byte[]> packet, bool reliable);

    /// <summary>Tells each addressee's connection who is in its room now; the edge relays its stream samples to them.</summary>
    [OneWay]
    Task Roster(DeliveryTarget[] targets, RoomRoster roster);

    /// <summary>Closes a connection with a cause the client is told.</summary>
    [OneWay]
    Task Close(long connection, Protocol.DisconnectCause cause, string reason);
}
