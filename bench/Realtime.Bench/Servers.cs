using System.Net;
using System.Net.Sockets;
using Bowling.Realtime.Protocol;
using LiteNetLib;
using Microsoft.Extensions.Logging;

namespace Bowling.Realtime.Bench;

/// <summary>The two servers a benchmark measures, each run as a child process until its input closes.</summary>
internal static class Servers
{
    public static async Task<int> NodeAsync(int port)
    {
        var options = new RealtimeServerOptions
        {
            Port = port,
            // The one-at-a-time round trip sends thousands of calls a second from one peer, far over a player's limit.
            Limits = new RealtimeLimits { MaxPeers = 10_000, MessagesPerSecond = 100_000, MessageBurst = 100_000 },
            ConfigureLogging = logging => logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning)
                .AddFilter("Orleans.Runtime.Silo", LogLevel.Error),
        };
        await using var node = await RealtimeNode.StartAsync(options);
        Console.WriteLine("ready");
        await Console.In.ReadToEndAsync();
        Console.WriteLine(CollectorLine());
        return 0;
    }

    /// <summary>What the collector cost the server over its life, printed when its input closes.</summary>
    private static string CollectorLine() => FormattableString.Invariant(
        $"  server collector: {GC.CollectionCount(0)} gen0, {GC.CollectionCount(1)} gen1, {GC.CollectionCount(2)} gen2 collections, {GC.GetTotalPauseDuration().TotalMilliseconds:0} ms paused, {GC.GetTotalAllocatedBytes() / 1e6:0} MB allocated");

    /// <summary>A bare socket echo with the same socket settings as the node's edge: the floor any relay stands on.</summary>
    public static int Echo(int port)
    {
        var listener = new EventBasedNetListener();
        var net = new NetManager(listener)
        {
            UnsyncedEvents = true, AutoRecycle = true, MaxFragmentsCount = ProtocolLimits.MaxFragments, ChannelsCount = 1, UpdateTime = 5,
        };
        listener.ConnectionRequestEvent += request => request.Accept();
        listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
        {
            peer.Send(reader.GetRemainingBytesSpan(), 0, method);
            net.TriggerUpdate();
        };
        if (!net.Start(IPAddress.Loopback, IPAddress.IPv6None, port)) throw new SocketException((int)SocketError.AddressAlreadyInUse);
        Console.WriteLine("ready");
        Console.In.ReadToEnd();
        net.Stop();
        Console.WriteLine(CollectorLine());
        return 0;
    }
}
