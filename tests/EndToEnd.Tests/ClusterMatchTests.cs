using Bowling.Testing;
using Xunit.Abstractions;

namespace Bowling.EndToEnd.Tests;

/// <summary>
/// Twenty headless matches on a three-node realtime cluster; the node holding the most of them is killed in the
/// middle: every match ends with the same sheets on both devices, opposite results and one record per player.
/// </summary>
[Collection(ClusterMatchCollection.Name)]
public sealed class ClusterMatchTests(ITestOutputHelper log)
{
    private const int Matches = 20;
    // Hosts 1-4 are Redis and the nodes; the players of two matches share each host after them.
    private const int ClientHosts = Matches / 2;

    [ClusterFact]
    public void A_node_killed_under_twenty_matches_loses_none_of_them()
    {
        using var cluster = ClusterHost.Start();
        KillUnderMatches(cluster, null);
    }

    [ClusterHostsFact]
    public async Task A_node_host_killed_under_twenty_matches_of_players_on_other_hosts_loses_none_of_them()
    {
        await using var hosts = await NetworkHosts.CreateAsync(count: 4 + ClientHosts, lifetime: TimeSpan.FromMinutes(8));
        using var cluster = ClusterHost.StartInHosts(hosts);
        KillUnderMatches(cluster, i => hosts.Namespace(5 + i % ClientHosts));
    }

    private void KillUnderMatches(ClusterHost cluster, Func<int, string?>? spaceOf)
    {
        using var matches = new ClusterMatches();
        // Each pair reaches the cluster through another node's name service and keeps its own score service.
        matches.Start(Matches, i => cluster.Addresses[i % cluster.Addresses.Count], spaceOf);
        // All matched and some way into their games: kill the node that holds the most rooms.
        Thread.Sleep(6000);
        var held = ClusterMatches.RoomsPerNode(cluster);
        int victim = Array.IndexOf(held, held.Max());
        var killedAt = DateTime.UtcNow;
        cluster.Kill(victim);
        log.WriteLine($"Rooms per node {string.Join("/", held)}; node {victim} killed");

        matches.WaitAllExited(TimeSpan.FromSeconds(240));
        var resumed = matches.Copies.Select(c => c.LastTimeOf("Realtime seat taken back")).Where(t => t != null).ToArray();
        Assert.True(resumed.Length >= 2, "no match was on the killed node");
        log.WriteLine($"{resumed.Length} players of {matches.Moved.Count()} matches took their seats back; the last {(resumed.Max()!.Value - killedAt).TotalMilliseconds:0} ms after the kill");
        log.WriteLine($"Nodes at {string.Join(", ", cluster.Addresses)}; connections lost: {matches.Losses()}");
        matches.AssertAllEndedWell(cluster, log.WriteLine);
    }
}

/// <summary>Forty copies of the game and a cluster load the machine: the run has it to itself, after the window tests.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterMatchCollection
{
    public const string Name = "twenty matches on a cluster";
}
