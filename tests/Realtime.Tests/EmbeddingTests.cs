/*
 * Covers the three outcomes of starting a node on a port: it starts, another copy already serves
 * there, or something else holds the port. TryStartAsync tells them apart by its result or an
 * exception, while StartInBackground returns at once and sets Outcome, which the tests read after
 * awaiting Ready.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bowling.Realtime.Client;
using Bowling.Realtime.Tests.Support;

namespace Bowling.Realtime.Tests;

/// <summary>How a host starts a node in the background, and finds another copy's node on the port.</summary>
[Collection(SharedNode.Name)]
public sealed class EmbeddingTests(NodeFixture fixture)
{
    [Fact]
    public async Task A_port_held_by_a_running_node_is_found_and_used_instead()
    {
        var node = fixture.Node;
        // The options name the port the shared node already holds, so null means "use the running
        // one" and leaves nothing to dispose.
        var handle = await RealtimeNode.TryStartAsync(node.Options);
        Assert.Null(handle);
        string? status = await RealtimeNode.ProbeAsync(new IPEndPoint(IPAddress.Loopback, node.Port), TimeSpan.FromSeconds(2));
        Assert.StartsWith("bowling-realtime {\"status\":\"ready\"", status);
    }

    [Fact]
    public async Task A_port_held_by_something_else_is_an_error()
    {
        // A plain socket holds the port for the whole test and never answers, so it cannot pass
        // for a node.
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        var options = fixture.Node.Options with { Port = port };
        var e = await Assert.ThrowsAsync<RealtimePortInUseException>(() => RealtimeNode.TryStartAsync(options));
        Assert.Equal(port, e.Port);
        await using var background = RealtimeNode.StartInBackground(options);
        await background.Ready;
        Assert.Equal(EmbeddedNodeOutcome.Failed, background.Outcome);
        Assert.Contains(port.ToString(), background.Error);
    }

    [Fact]
    public async Task A_node_started_in_the_background_returns_at_once_and_then_serves()
    {
        var options = fixture.Node.Options with { Port = TestNode.FreeUdpPort() };
        var watch = Stopwatch.StartNew();
        await using var background = RealtimeNode.StartInBackground(options);
        // Read before Ready is awaited, so the limit of 200 ms covers the call alone and not the
        // node's start.
        var returnedAfter = watch.Elapsed;
        Assert.True(returnedAfter < TimeSpan.FromMilliseconds(200), $"returned after {returnedAfter.TotalMilliseconds:0} ms");
        await background.Ready;
        Assert.Equal(EmbeddedNodeOutcome.Started, background.Outcome);

        var second = RealtimeNode.StartInBackground(options);
        await second.Ready;
        Assert.Equal(EmbeddedNodeOutcome.OtherCopyInUse, second.Outcome);
        // Disposing the second handle must leave the first node running; the client that connects
        // below depends on it.
        await second.DisposeAsync();

        using var client = new RealtimeClient();
        bool connected = false;
        client.Connected += () => connected = true;
        client.Connect(fixture.Node.Settings("Embedded") with { Port = options.Port });
        await Pump.UntilAsync(() => connected, "a client reaches the embedded node", client);
    }
}
