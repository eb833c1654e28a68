using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Bowling.Testing;
using Xunit.Abstractions;

namespace Bowling.EndToEnd.Tests;

/// <summary>
/// Two headless matches on a three-node cluster with every client's link slowed to 50 ms ± 10 ms each way (a relay
/// in front of each node's edge, which the nodes name as their address, so redirects go through it too): the
/// matches end as on a fast link and no lane starts a frame before the other lane has closed the one before.
/// </summary>
[Collection(ClusterMatchCollection.Name)]
public sealed class ClusterDelayTests(ITestOutputHelper log)
{
    private const int Matches = 2;
    private static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(50), Jitter = TimeSpan.FromMilliseconds(10);

    [ClusterFact]
    public async Task Matches_over_slow_links_end_well_and_keep_their_frames_in_step()
    {
        var relays = new List<UdpDelayRelay>();
        try
        {
            using var cluster = ClusterHost.Start(publicPort: port =>
            {
                var relay = UdpDelayRelay.Start(new IPEndPoint(IPAddress.Loopback, 0), new IPEndPoint(IPAddress.Loopback, port), Delay, Jitter, seed: port);
                relays.Add(relay);
                return relay.Endpoint.Port;
            });
            log.WriteLine($"Round trip through a relay: {await RoundTripAsync()}");
            var clock = Stopwatch.StartNew();
            using var matches = new ClusterMatches();
            matches.Start(Matches, i => cluster.Addresses[i % cluster.Addresses.Count]);
            matches.WaitAllExited(TimeSpan.FromSeconds(240));
            log.WriteLine($"{Matches} matches over slow links in {clock.Elapsed.TotalSeconds:0} s");
            matches.AssertAllEndedWell(cluster, log.WriteLine);
            foreach (var p in matches.Pairs)
            {
                string where = ClusterMatches.Where(cluster, p);
                Assert.True(RollLines(p.First.Output).SequenceEqual(RollLines(p.Second.Output)), "the devices saw other rolls: " + where);
                foreach (var copy in new[] { p.First, p.Second })
                {
                    var (early, ahead, own) = FrameAhead(copy.Output);
                    Assert.True(early == null, $"{early}\n{where}");
                    log.WriteLine($"pair {p.Index}: {ahead} of {own} own rolls came while the other lane was still a frame behind");
                }
            }
        }
        finally
        {
            foreach (var relay in relays) await relay.DisposeAsync();
        }
    }

    // Each lane's rolls as a device printed them, in an order both devices share.
    private static string[] RollLines(string output) =>
        output.Split('\n').Select(l => l.Trim()).Where(l => l.Contains("\"lane\":", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// The first own roll this device made in a frame the other lane had not yet reached the one before of (as far as
    /// this device had heard), or null: "PlayRound" lets a lane into frame f + 1 only once both lanes closed frame f.
    /// With it, how many own rolls came while the other lane was a frame behind, of all own rolls.
    /// </summary>
    private static (string? Early, int Ahead, int Own) FrameAhead(string output)
    {
        var lines = output.Split('\n').Select(l => l.Trim()).ToArray();
        var matched = lines.FirstOrDefault(l => l.StartsWith("{\"matched\":", StringComparison.Ordinal));
        Assert.True(matched != null, "no match line:\n" + output);
        string own = JsonDocument.Parse(matched!).RootElement.GetProperty("master").GetBoolean() ? "L" : "R";
        int otherFrame = int.MinValue, firstFrame = int.MaxValue, ahead = 0, count = 0;
        foreach (var line in lines.Where(l => l.Contains("\"lane\":", StringComparison.Ordinal)))
        {
            var roll = JsonDocument.Parse(line).RootElement;
            int frame = roll.GetProperty("frame").GetInt32();
            firstFrame = Math.Min(firstFrame, frame);
            if (roll.GetProperty("lane").GetString() != own) otherFrame = Math.Max(otherFrame, frame);
            else
            {
                count++;
                if (frame > firstFrame && otherFrame < frame - 1) return ($"own roll {line} came when the other lane was at frame {otherFrame}", ahead, count);
                if (otherFrame == frame - 1) ahead++;
            }
        }
        return (null, ahead, count);
    }

    // What a datagram's round trip through a relay like the clients' takes, as "p50 / min-max".
    private static async Task<string> RoundTripAsync()
    {
        using var echo = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        echo.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        await using var relay = UdpDelayRelay.Start(new IPEndPoint(IPAddress.Loopback, 0), (IPEndPoint)echo.LocalEndPoint!, Delay, Jitter);
        using var stop = new CancellationTokenSource();
        var echoing = Task.Run(async () =>
        {
            var buffer = new byte[64];
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    var got = await echo.ReceiveFromAsync(buffer, SocketFlags.None, new IPEndPoint(IPAddress.Any, 0), stop.Token);
                    await echo.SendToAsync(buffer.AsMemory(0, got.ReceivedBytes), SocketFlags.None, got.RemoteEndPoint);
                }
                catch (OperationCanceledException) { return; }
            }
        });
        using var client = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        client.Connect(relay.Endpoint);
        var times = new List<double>();
        var answer = new byte[64];
        for (int i = 0; i < 20; i++)
        {
            var watch = Stopwatch.StartNew();
            await client.SendAsync(new byte[] { (byte)i });
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            await client.ReceiveAsync(answer, SocketFlags.None, bound.Token);
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        stop.Cancel();
        await echoing;
        times.Sort();
        return $"{times[times.Count / 2]:0} ms p50, {times[0]:0}-{times[^1]:0} ms";
    }
}
