namespace Bowling.Realtime.Client;

/// <summary>Messages and their payload bytes a client has sent and received since it was made (transport headers and acknowledgements not counted).</summary>
public readonly record struct TrafficCounts(long MessagesSent, long BytesSent, long MessagesReceived, long BytesReceived)
{
    /// <summary>What passed between <paramref name="earlier"/> and this.</summary>
    public TrafficCounts Since(TrafficCounts earlier) => new(MessagesSent - earlier.MessagesSent, BytesSent - earlier.BytesSent,
        MessagesReceived - earlier.MessagesReceived, BytesReceived - earlier.BytesReceived);
}
