/*
 * Checks which connections a node accepts and which cause a client reports when a connection ends.
 * The tests follow one path: start a connection, let Pump run the named clients until a flag or a
 * Recorder entry shows the event, then assert on the cause and the client's state. Connection
 * tests borrow the node shared through NodeFixture, while the shutdown test starts its own because
 * it stops and restarts it. The silence test uses no node at all but a bare LiteNetLib listener,
 * which can be stopped without a farewell.
 */
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;
using LiteNetLib;

namespace Bowling.Realtime.Tests;

/// <summary>Who may connect, and what a client hears when its connection or its server goes.</summary>
[Collection(SharedNode.Name)]
public sealed class ConnectionTests(NodeFixture fixture)
{
    private TestNode Node => fixture.Node;

    /// <summary>
    /// Rows hold application id, version, region and the expected cause. The chat id is refused
    /// too, because a RealtimeClient asks for the rooms service; version "1.0" fails on the same
    /// application that accepts "2.0" in the next test.
    /// </summary>
    public static TheoryData<string, string, string, DisconnectCause> Refusals => new()
    {
        { "11111111-2222-3333-4444-555555555555", "V2.2", "kr", DisconnectCause.WrongApplication },
        { TestNode.ChatAppId, "V2.2", "kr", DisconnectCause.WrongApplication },
        { TestNode.VersionedAppId, "1.0", "kr", DisconnectCause.WrongVersion },
        { TestNode.RoomsAppId, "V2.2", "us", DisconnectCause.WrongRegion },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_connection_the_server_does_not_serve_is_refused_with_a_reason(string appId, string version, string region, DisconnectCause expected)
    {
        var client = Node.Track(new RealtimeClient());
        var rec = new Recorder(client);
        bool connected = false;
        client.Connected += () => connected = true;
        // True here means that the attempt has started, not that the server agreed: the refusal
        // comes later, through the recorder, while Pump runs the client.
        Assert.True(client.Connect(Node.Settings("Refused", appId, version, region)));
        await Pump.UntilAsync(() => rec.Disconnects.Count > 0, "the refusal arrives", client);
        Assert.False(connected);
        Assert.Equal(expected, rec.Disconnects.Single().Cause);
        Assert.False(string.IsNullOrWhiteSpace(rec.Disconnects.Single().Reason));
        Assert.Equal(ClientState.Disconnected, client.State);
    }

    [Fact]
    public async Task A_served_version_and_region_connect_and_the_region_is_reported()
    {
        var client = Node.Track(new RealtimeClient());
        bool connected = false;
        client.Connected += () => connected = true;
        // The region goes out as "KR" and is expected back as "kr", so its case must not decide
        // whether the connection is served.
        client.Connect(Node.Settings("Versioned", TestNode.VersionedAppId, "2.0", "KR"));
        await Pump.UntilAsync(() => connected, "the versioned application connects", client);
        Assert.Equal("kr", client.CloudRegion);
        Assert.Equal("Versioned-id", client.UserId);
    }

    [Fact]
    public async Task Connecting_where_no_server_listens_ends_in_a_connect_failure()
    {
        var client = Node.Track(new RealtimeClient());
        var rec = new Recorder(client);
        // Nothing listens on the free port, so no refusal can come back and the attempt has to end
        // on its own; the 800 ms timeout keeps that short.
        client.Connect(Node.Settings("Nobody") with { Port = TestNode.FreeUdpPort(), TimeoutMs = 800 });
        await Pump.UntilAsync(() => rec.Disconnects.Count > 0, "the attempt gives up", client);
        Assert.Equal(DisconnectCause.ConnectFailed, rec.Disconnects.Single().Cause);
    }

    [Fact]
    public async Task A_vanished_peer_is_timed_out_and_the_room_hands_its_master_over()
    {
        string room = NodeFixture.Unique("room");
        var master = await Node.ConnectAsync("Vanishes");
        master.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
        await Pump.UntilAsync(() => master.InRoom, "the room opens", master);
        var other = await Node.ConnectAsync("Remains");
        var o = new Recorder(other);
        other.JoinRoom(room);
        await Pump.UntilAsync(() => other.InRoom, "the second player joins", master, other);

        // From here on just the remaining client is pumped, so the leave and the new master must
        // come from the server noticing the silence. That takes a timeout, hence the longer wait
        // of 8 seconds.
        master.Vanish();
        await Pump.UntilAsync(() => o.Masters.Count == 1, "the server notices", TimeSpan.FromSeconds(8), other);
        // The creator holds actor number 1, so its departure is reported as 1 and the count falls
        // from two to one.
        Assert.Equal(1, o.Left.Single().ActorNumber);
        Assert.True(other.IsMasterClient);
        Assert.Equal(1, other.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public async Task A_client_can_disconnect_and_connect_again()
    {
        var client = await Node.ConnectAsync("Again");
        var rec = new Recorder(client);
        client.Disconnect();
        await Pump.UntilAsync(() => rec.Disconnects.Count == 1, "the disconnection is reported", client);
        Assert.Equal(DisconnectCause.ClientRequest, rec.Disconnects[0].Cause);
        bool connected = false;
        // Subscribed after the first connection has ended, so the flag can be set by the second
        // one alone. The same client object is reused, which proves that a disconnect leaves it
        // fit to connect again.
        client.Connected += () => connected = true;
        Assert.True(client.Connect(Node.Settings("Again")));
        await Pump.UntilAsync(() => connected, "the second connection", client);
    }
}

/// <summary>A server that goes away, and comes back.</summary>
public sealed class ServerGoingAwayTests
{
    [Fact]
    public async Task A_client_whose_server_stops_is_told_why_and_connects_again_when_it_returns()
    {
        // A node of its own: stopping the shared one would cut the clients of other tests.
        await using var node = await TestNode.StartAsync();
        var client = await node.ConnectAsync("Stranded");
        var rec = new Recorder(client);
        client.CreateRoom(null, new RoomOptions());
        await Pump.UntilAsync(() => client.InRoom, "the room opens", client);

        await node.StopAsync();
        await Pump.UntilAsync(() => rec.Disconnects.Count == 1, "the shutdown is reported", client);
        Assert.Equal(DisconnectCause.ServerShutdown, rec.Disconnects[0].Cause);
        Assert.False(client.InRoom);
        Assert.False(client.IsConnected);

        await node.RestartAsync();
        bool connected = false;
        client.Connected += () => connected = true;
        Assert.True(client.Connect(node.Settings("Stranded")));
        await Pump.UntilAsync(() => connected, "the client is back", client);
        // Opening a room goes further than connecting: it shows that the client kept no room state
        // from the stopped server that blocks a new one.
        client.CreateRoom(null, new RoomOptions());
        await Pump.UntilAsync(() => client.InRoom, "a room opens on the new server", client);
    }
}

/// <summary>A server that vanishes without a word: the client finds out by the silence.</summary>
public sealed class SilentServerTests
{
    [Fact]
    public async Task A_client_whose_server_falls_silent_is_told_it_timed_out()
    {
        // A stand-in server that welcomes the client and then stops without saying goodbye, as a crashed host would.
        var listener = new EventBasedNetListener();
        // With UnsyncedEvents LiteNetLib raises events on its own threads, so the handlers below
        // run although nobody polls this manager.
        var net = new NetManager(listener) { UnsyncedEvents = true };
        listener.ConnectionRequestEvent += request => request.Accept();
        listener.PeerConnectedEvent += peer =>
        {
            peer.Send(Codec.ToBytes(new Welcome(1, "u", "kr")), DeliveryMethod.ReliableOrdered);
            // Wakes the manager's update thread so that the welcome leaves now and not at its next
            // tick.
            net.TriggerUpdate();
        };
        // Port 0 lets the system pick a free port; the client reads it back from LocalPort.
        Assert.True(net.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0));
        using var client = new RealtimeClient();
        var rec = new Recorder(client);
        bool connected = false;
        client.Connected += () => connected = true;
        client.Connect(new RealtimeClientSettings { Port = net.LocalPort, AppId = TestNode.RoomsAppId, TimeoutMs = 1000 });
        await Pump.UntilAsync(() => connected, "the stand-in welcomes the client", client);

        // Without disconnect messages the client gets no notice and must conclude the loss from
        // its own 1000 ms timeout. That is why the cause is Timeout here and ServerShutdown when a
        // node stops properly.
        net.Stop(sendDisconnectMessages: false);
        await Pump.UntilAsync(() => rec.Disconnects.Count == 1, "the silence is noticed", TimeSpan.FromSeconds(6), client);
        Assert.Equal(DisconnectCause.Timeout, rec.Disconnects[0].Cause);
        Assert.False(client.IsConnected);
    }
}
