using Orleans.Runtime;

namespace Bowling.Realtime;

/// <summary>
/// The name service's answer: the edges of the live nodes that serve a region, read from the cluster's membership,
/// so any node answers for all of them and a node that died drops out as soon as the cluster knows.
/// </summary>
internal sealed class NodeDirectory(IClusterMembershipService membership, NodeIdentity self)
{
    private int turn;

    /// <summary>Edges of the region's live nodes, a different one first on each call so that new clients spread over them.</summary>
    public IReadOnlyList<string> EdgesFor(string region)
    {
        if (!self.Clustered) return self.Regions.Contains(region, StringComparer.OrdinalIgnoreCase) ? [self.EndPoint] : [];
        var edges = new List<string>();
        foreach (var member in membership.CurrentSnapshot.Members.Values)
        {
            if (member.Status != SiloStatus.Active || NodeIdentity.ParseSiloName(member.Name) is not var (endPoint, regions)) continue;
            if (regions.Contains(region, StringComparer.OrdinalIgnoreCase)) edges.Add(endPoint);
        }
        edges.Sort(StringComparer.Ordinal);
        if (edges.Count < 2) return edges;
        int first = (int)((uint)Interlocked.Increment(ref turn) % (uint)edges.Count);
        return [.. edges.Skip(first), .. edges.Take(first)];
    }
}
