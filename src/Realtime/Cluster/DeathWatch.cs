using Bowling.Realtime.Edge;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Bowling.Realtime;

/// <summary>
/// A node that stalled long enough to be declared dead (a long collector pause, a frozen VM) must not serve on:
/// its rooms have opened again on other nodes. When the membership names this node dead, its edge closes every
/// connection at once (the clients rejoin on a live node without waiting for their time-out) and the node stops.
/// Orleans stops a silo that learns it was declared dead by itself as well; this makes the edge's part explicit.
/// </summary>
internal static class DeathWatch
{
    public static Task<bool> RunAsync(IClusterMembershipService membership, SiloAddress self, RealtimeEdge edge, ILogger log, CancellationToken stop) =>
        Task.Run(async () =>
        {
            try
            {
                await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stop))
                {
                    if (snapshot.GetSiloStatus(self) != SiloStatus.Dead) continue;
                    log.LogCritical("This node was declared dead by the cluster; its connections are closed and it stops");
                    await edge.StopAsync();
                    return true;
                }
            }
            catch (OperationCanceledException)
            {
                // The node is stopping on its own.
            }
            return false;
        }, CancellationToken.None);
}
