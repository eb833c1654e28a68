using System.Collections.Concurrent;

namespace Bowling.Realtime.Grains;

/// <summary>
/// The edges running in this process: a grain here hands their deliveries over directly instead of as a message to
/// their observer. An edge of another node is not listed and is reached through its observer as before.
/// </summary>
internal sealed class LocalEdges
{
    private readonly ConcurrentDictionary<Guid, IEdgeObserver> edges = new();

    public void Add(Guid edge, IEdgeObserver receiver) => edges[edge] = receiver;

    public void Remove(Guid edge) => edges.TryRemove(edge, out _);

    public bool IsLocal(Guid edge) => edges.ContainsKey(edge);

    /// <summary>The edge's own receiver when it runs here, else the observer reference the member came with.</summary>
    public IEdgeObserver Reach(PeerAddress peer, IEdgeObserver reference) => edges.TryGetValue(peer.Edge, out var local) ? local : reference;
}
