using Bowling.Testing;
using Xunit.Abstractions;

namespace Bowling.EndToEnd.Tests;

/// <summary>
/// Six headless matches on a three-node cluster whose nodes and Redis are hosts of their own; the node holding the
/// most rooms is cut off for 10 s and then healed: every match ends with the same sheets on both devices and one
/// record per player, whether the node lost its Redis or its fellow nodes.
/// </summary>
[Collection(ClusterMatchCollection.Name)]
public sealed class ClusterPartitionTests(ITestOutputHelper log)
{
    private const int Matches = 6;
    private static readonly TimeSpan Cut = TimeSpan.FromSeconds(10);

    [ClusterHostsTheory]
    [InlineData("redis")]
    [InlineData("nodes")]
    public async Task A_node_cut_off_for_ten_seconds_ends_no_match_wrongly(string from)
    {
        await using var hosts = await NetworkHosts.CreateAsync(count: 4, lifetime: TimeSpan.FromMinutes(6));
        using var cluster = ClusterHost.StartInHosts(hosts);
        using var matches = new ClusterMatches();
        matches.Start(Matches, i => cluster.Addresses[i % cluster.Addresses.Count]);
        Thread.Sleep(6000);

        var held = ClusterMatches.RoomsPerNode(cluster);
        int victim = Array.IndexOf(held, held.Max());
        int victimHost = cluster.HostOf[victim];
        int[] others = from == "redis" ? [1] : cluster.HostOf.Where(h => h != victimHost).ToArray();
        var cutAt = DateTime.UtcNow;
        foreach (int other in others) await hosts.PartitionAsync(victimHost, other);
        log.WriteLine($"Rooms per node {string.Join("/", held)}; node {victim} cut off from {from} for {Cut.TotalSeconds:0} s");
        await Task.Delay(Cut);
        foreach (int other in others) await hosts.HealAsync(victimHost, other);

        var healedAt = DateTime.UtcNow;

        matches.WaitAllExited(TimeSpan.FromSeconds(240));
        var moved = matches.Moved.ToArray();
        var backs = matches.Copies.Select(c => c.LastTimeOf("Realtime seat taken back")).OfType<DateTime>().Order().ToArray();
        var node = cluster.Nodes[victim].Process;
        string fate = node.HasExited ? $"ended itself {(node.ExitTime.ToUniversalTime() - cutAt).TotalMilliseconds:0} ms after the cut" : "ran on";
        log.WriteLine($"Node {victim} {fate}; {moved.Length} of {Matches} matches moved"
            + (backs.Length > 0 ? $"; seats taken back {(backs[0] - cutAt).TotalMilliseconds:0} to {(backs[^1] - cutAt).TotalMilliseconds:0} ms after the cut (healed at {(healedAt - cutAt).TotalMilliseconds:0} ms)" : ""));
        // What the node said of its cluster and its rooms once cut off, for the figures' reading.
        foreach (var line in cluster.Nodes[victim].Output.Split('\n').Where(l => l.Contains("dead", StringComparison.OrdinalIgnoreCase)
                     || l.Contains("restored") || l.Contains("another copy") || l.Contains("shutting down", StringComparison.OrdinalIgnoreCase)).Take(8))
            log.WriteLine("node " + victim + ": " + line.Trim());
        log.WriteLine($"Nodes at {string.Join(", ", cluster.Addresses)}; connections lost: {matches.Losses()}");
        matches.AssertAllEndedWell(cluster, log.WriteLine);
    }
}
