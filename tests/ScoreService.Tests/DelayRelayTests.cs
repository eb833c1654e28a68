/*
 * Checks the TCP and UDP delay relays by placing one between a loopback client and an echo server
 * that runs in a background task. Both tests time one-byte round trips against ShortestRoundTrip
 * and compare what comes back with what was sent. The TCP test then pushes a large block through
 * and ends the echo by closing the client's sending side. The UDP test cancels its echo loop and
 * counts the endpoints the server has seen.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bowling.Testing;

namespace Bowling.ScoreService.Tests;

/// <summary>The slow links of the test hosts (tests/Shared), for kernels without netem: delayed, complete, bounded.</summary>
public sealed class DelayRelayTests
{
    /// <summary>
    /// One crossing takes at least 50 - 10 = 40 ms and a round trip 80 ms; the bound below allows 2
    /// ms less. Changing either value means working that bound out again.
    /// </summary>
    private static readonly TimeSpan Delay = TimeSpan.FromMilliseconds(50), Jitter = TimeSpan.FromMilliseconds(10);

    // Two crossings of at least delay - jitter each; a little under, for the timer's granularity.
    private static readonly TimeSpan ShortestRoundTrip = TimeSpan.FromMilliseconds(78);

    [Fact]
    public async Task Tcp_relay_delays_each_way_and_passes_a_stream_whole_and_in_order()
    {
        using var echo = new TcpListener(IPAddress.Loopback, 0);
        echo.Start();
        // Copies the connection back onto itself until the client's end of stream arrives, so this
        // task ends only after the shutdown further down has passed through the relay.
        var serving = Task.Run(async () =>
        {
            using var peer = await echo.AcceptTcpClientAsync();
            await peer.GetStream().CopyToAsync(peer.GetStream());
        });
        await using var relay = DelayRelay.Start(new IPEndPoint(IPAddress.Loopback, 0), (IPEndPoint)echo.LocalEndpoint, Delay, Jitter);
        using var client = new TcpClient();
        await client.ConnectAsync(relay.Endpoint);
        var stream = client.GetStream();

        var buffer = new byte[1];
        // The next byte leaves only after the previous one is back, so each measurement covers
        // exactly one round trip.
        for (byte i = 0; i < 5; i++)
        {
            var sent = Stopwatch.StartNew();
            await stream.WriteAsync(new[] { i });
            await stream.ReadExactlyAsync(buffer);
            Assert.Equal(i, buffer[0]);
            Assert.True(sent.Elapsed >= ShortestRoundTrip, $"a round trip of {sent.Elapsed.TotalMilliseconds:F0} ms");
        }
        byte[] data = new byte[256 * 1024];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(data);
        var back = new byte[data.Length];
        // Reading must start before the write. Otherwise the echoed bytes could fill the buffers
        // on the way back, the echo would stop reading, and writing the 256 KiB might never
        // finish.
        var reading = stream.ReadExactlyAsync(back).AsTask();
        await stream.WriteAsync(data);
        await reading;
        Assert.Equal(data, back);
        // Closes only the sending side, which the echo sees as the end of the stream; the time
        // limit turns a relay that loses this signal into a failure instead of a hang.
        client.Client.Shutdown(SocketShutdown.Send);
        await serving.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task Udp_relay_delays_each_way_and_gives_each_client_one_peer_at_the_server()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var peers = new HashSet<IPEndPoint>();
        using var stop = new CancellationTokenSource();
        var serving = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                var received = await server.ReceiveAsync(stop.Token);
                // The set is filled on the echo task. The count at the end needs no lock, since
                // that task has been awaited by then.
                lock (peers) peers.Add(received.RemoteEndPoint);
                await server.SendAsync(received.Buffer, received.RemoteEndPoint, stop.Token);
            }
        });
        await using var relay = UdpDelayRelay.Start(new IPEndPoint(IPAddress.Loopback, 0), (IPEndPoint)server.Client.LocalEndPoint!, Delay, Jitter);
        using var first = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var second = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));

        foreach (var client in new[] { first, second })
            for (byte i = 0; i < 5; i++)
            {
                var sent = Stopwatch.StartNew();
                await client.SendAsync(new[] { i }, relay.Endpoint);
                // UDP does not report a lost datagram, so the time limit is what ends the wait for
                // one.
                using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                var answer = await client.ReceiveAsync(bound.Token);
                Assert.Equal(new[] { i }, answer.Buffer);
                // The client must see the relay as the sender, not the server behind it.
                Assert.Equal(relay.Endpoint, answer.RemoteEndPoint);
                Assert.True(sent.Elapsed >= ShortestRoundTrip, $"a round trip of {sent.Elapsed.TotalMilliseconds:F0} ms");
            }

        stop.Cancel();
        // Cancelling the pending receive is how the loop normally ends, so the exception is
        // expected; any other one would fail the test.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => serving);
        // Ten datagrams from two clients must reach the server from two endpoints: not ten, one
        // per datagram, and not one shared by both.
        Assert.Equal(2, peers.Count);
    }
}
