/*
 * Starts a realtime node for a test class and hands its address to the tests. The test framework
 * awaits InitializeAsync before the first test and DisposeAsync after the last, so Endpoint holds
 * port 0 only until the node is up. StartNodeAsync and FreeUdpPort are static, so tests that need
 * a node of their own, or a port without one, can use them without the fixture.
 */
using System.Net;
using System.Net.Sockets;
using Bowling.Game.Platform;
using Bowling.Realtime;
using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Bowling.Game.Realtime.Tests;

/// <summary>One realtime node on a free loopback UDP port, serving the game's applications, shared by a test class.</summary>
public sealed class NodeFixture : IAsyncLifetime
{
    /// <summary>
    /// Stays null if the start fails, which is why DisposeAsync checks it.
    /// </summary>
    private RealtimeNodeHandle? node;

    public RealtimeEndpoint Endpoint { get; private set; } = new("127.0.0.1", 0);

    public async Task InitializeAsync()
    {
        node = await StartNodeAsync(FreeUdpPort());
        Endpoint = new RealtimeEndpoint("127.0.0.1", node.Port);
    }

    /// <summary>A node of the game's applications on the given loopback port.</summary>
    public static Task<RealtimeNodeHandle> StartNodeAsync(int port)
    {
        var options = new RealtimeServerOptions
        {
            Port = port,
            Applications =
            [
                new(BuildSettings.DefaultRealtimeAppId, ServiceKind.Rooms, []),
                new(BuildSettings.DefaultChatAppId, ServiceKind.Chat, []),
            ],
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning).AddFilter("Orleans", LogLevel.Error),
        };
        return RealtimeNode.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        if (node != null) await node.DisposeAsync();
    }

    public static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick an unused port, and LocalEndPoint tells which. The probe
        // closes on return, so that a node can bind the same port.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
