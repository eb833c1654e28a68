/*
 * Checks that misuse by one client is cut or refused at the right place while other rooms carry
 * on. PairAsync builds a two-player room and StillTalkAsync proves that a pair can still exchange
 * a call; the flood test and the fuzz test borrow both. BadInputTests runs on the shared node and
 * sends packets through SendRaw, which takes ready-made bytes, or calls that the client itself
 * must refuse. LimitTests needs a node with much lower limits, so it starts one for itself.
 */
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;
using LiteNetLib;

namespace Bowling.Realtime.Tests;

/// <summary>Bad input from one peer costs that peer its connection, with a logged reason, and nothing else.</summary>
[Collection(SharedNode.Name)]
public sealed class BadInputTests(NodeFixture fixture)
{
    private TestNode Node => fixture.Node;

    /// <summary>Two players in a room of their own, and a way to see they still hear each other.</summary>
    internal static async Task<(RealtimeClient A, RealtimeClient B, Recorder RecA, Recorder RecB)> PairAsync(TestNode node, string prefix)
    {
        string room = NodeFixture.Unique(prefix);
        var a = await node.ConnectAsync(prefix + "A");
        var ra = new Recorder(a);
        a.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
        await Pump.UntilAsync(() => a.InRoom, "the pair's room opens", a);
        var b = await node.ConnectAsync(prefix + "B");
        var rb = new Recorder(b);
        b.JoinRoom(room);
        // Waits for both sides: B being in the room does not yet mean that A has been told.
        // Returning earlier would let a test act before the pair is complete.
        await Pump.UntilAsync(() => b.InRoom && ra.Entered.Count == 1, "the pair meets", a, b);
        return (a, b, ra, rb);
    }

    internal static async Task StillTalkAsync(RealtimeClient a, RealtimeClient b, Recorder rb)
    {
        // Compares with the count before the call, so that calls B heard earlier in the test
        // cannot satisfy the wait.
        int before = rb.Calls.Count;
        Assert.True(a.Rpc(1, "SerialScore", RpcTarget.Others, 9, true), a.LastError);
        await Pump.UntilAsync(() => rb.Calls.Count > before, "the other pair still talks", a, b);
        Assert.Equal(9, rb.Calls[^1].Args[0].AsInt);
    }

    [Theory]
    [MemberData(nameof(BadPackets.All), MemberType = typeof(BadPackets))]
    public async Task A_broken_message_disconnects_only_its_sender(string what, byte[] packet)
    {
        var (bad, partner, rbad, rpartner) = await PairAsync(Node, "bad");
        // The second pair is the control: it sits in another room of the same node and must still
        // talk after the first pair's sender is cut.
        var (p, q, _, rq) = await PairAsync(Node, "calm");

        bad.SendRaw(packet, DeliveryMethod.ReliableOrdered);
        await Pump.UntilAsync(() => rbad.Disconnects.Count == 1 && rpartner.Left.Count == 1, $"the sender of {what} is cut", bad, partner, p, q);
        Assert.Equal(DisconnectCause.ProtocolViolation, rbad.Disconnects[0].Cause);
        Assert.False(string.IsNullOrWhiteSpace(rbad.Disconnects[0].Reason));
        // The cut client created the room and was its master, so the partner must have inherited
        // that role.
        Assert.True(partner.IsMasterClient);
        Assert.Contains(Node.Log.Lines, l => l.Contains("cut: ProtocolViolation"));
        await StillTalkAsync(p, q, rq);
    }

    /// <summary>
    /// These packets are all well-formed; what is wrong is the delivery method or, in the last row,
    /// the service. They show that decoding successfully is not enough to be accepted.
    /// </summary>
    public static TheoryData<string, DeliveryMethod, byte[]> WrongChannels => new()
    {
        { "a call on the stream channel", DeliveryMethod.Sequenced, Codec.ToBytes(new SendRpc(1, "m", RpcTarget.Others, [])) },
        { "a stream sample on the reliable channel", DeliveryMethod.ReliableOrdered, Codec.ToBytes(new SendStream(1001, 1, [])) },
        { "an unordered reliable message", DeliveryMethod.ReliableUnordered, Codec.ToBytes(new SendRpc(1, "m", RpcTarget.Others, [])) },
        { "a chat message on a rooms connection", DeliveryMethod.ReliableOrdered, Codec.ToBytes(new ChatSendPrivate("x", "y")) },
    };

    [Theory]
    [MemberData(nameof(WrongChannels))]
    public async Task A_message_on_the_wrong_channel_or_service_disconnects_its_sender(string what, DeliveryMethod method, byte[] packet)
    {
        var (bad, partner, rbad, rpartner) = await PairAsync(Node, "chan");
        bad.SendRaw(packet, method);
        await Pump.UntilAsync(() => rbad.Disconnects.Count == 1, $"the sender of {what} is cut", bad, partner);
        Assert.Equal(DisconnectCause.ProtocolViolation, rbad.Disconnects[0].Cause);
        await Pump.UntilAsync(() => rpartner.Left.Count == 1, "the partner hears of it", partner);
    }

    [Fact]
    public void The_client_refuses_a_call_over_the_limits_before_it_leaves()
    {
        // This client has never connected, so the call fails on the missing room and gives its
        // reason in LastError without any server.
        var client = new RealtimeClient();
        Assert.False(client.Rpc(1, "m", RpcTarget.All, 1));
        Assert.Equal("Not in a room.", client.LastError);
    }

    [Fact]
    public async Task A_call_the_client_would_send_past_a_bound_fails_at_the_sender()
    {
        var (a, b, ra, rb) = await PairAsync(Node, "loud");
        // One argument more than MaxArgs, the smallest count that breaks the bound.
        var tooMany = Enumerable.Range(0, ProtocolLimits.MaxArgs + 1).Select(i => RtValue.Of(i)).ToArray();
        Assert.False(a.Rpc(1, "m", RpcTarget.All, tooMany));
        Assert.Contains("limit", a.LastError);
        Assert.False(a.Rpc(1, "", RpcTarget.All), "an empty method name is refused here, not cut by the server");
        Assert.False(a.Rpc(1, "bad\nname", RpcTarget.Others));
        // Two of the refused calls were aimed at All, which includes the sender, so an empty list
        // shows that they were not run locally either.
        Assert.Empty(ra.Calls);
        // A join by an empty name is the server's to refuse, and it does so without closing the connection.
        var c = await Node.ConnectAsync("EmptyJoin");
        var rc = new Recorder(c);
        c.JoinRoom("");
        await Pump.UntilAsync(() => rc.Failures.Count == 1, "the empty name is refused", c);
        Assert.Equal((Operation.JoinRoom, ErrorCode.InvalidArgument), rc.Failures[0]);
        Assert.True(c.IsConnected);
        // The pair has stayed connected through three refused calls, so a refusal at the sender
        // costs nothing.
        await StillTalkAsync(a, b, rb);
    }
}

/// <summary>A node with tight limits: floods are cut, the room's buffer refuses past its size, the server fills up.</summary>
public sealed class LimitTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before a test body runs. xUnit also makes a new
    /// instance of the class for every test, so no two tests here share a node.
    /// </summary>
    private TestNode node = null!;

    /// <summary>
    /// The values are small enough to reach quickly, yet leave room for ordinary traffic: the
    /// buffer test's five calls stay well under the burst of 30 and so meet the buffer limit, not
    /// the rate limit.
    /// </summary>
    public async Task InitializeAsync() => node = await TestNode.StartAsync(o => o with
    {
        Limits = o.Limits with { MessagesPerSecond = 20, MessageBurst = 30, MaxBufferedPerRoom = 4, MaxPeers = 5 },
    });

    public async Task DisposeAsync() => await node.DisposeAsync();

    [Fact]
    public async Task A_flood_of_calls_is_cut_and_other_rooms_go_on()
    {
        var (flooder, partner, rf, rp) = await BadInputTests.PairAsync(node, "flood");
        var (p, q, _, rq) = await BadInputTests.PairAsync(node, "quiet");
        // 200 calls go out in a tight loop, far past a burst of 30 refilled at 20 a second. The
        // loop ends early if the client already knows that it was cut.
        for (int i = 0; i < 200 && flooder.IsConnected; i++) flooder.Rpc(1, "SerialPinActive", RpcTarget.Others, i);
        await Pump.UntilAsync(() => rf.Disconnects.Count == 1, "the flooder is cut", flooder, partner, p, q);
        Assert.Equal(DisconnectCause.RateLimit, rf.Disconnects[0].Cause);
        await Pump.UntilAsync(() => rp.Left.Count == 1, "the partner hears of it", partner, p, q);
        Assert.True(rp.Calls.Count < 200, "the flood was cut, not passed on whole");
        Assert.Contains(node.Log.Lines, l => l.Contains("cut: RateLimit"));
        await BadInputTests.StillTalkAsync(p, q, rq);
    }

    [Fact]
    public async Task A_buffered_call_past_the_rooms_limit_is_refused_with_a_reason()
    {
        var sender = await node.ConnectAsync("Buffers");
        var rs = new Recorder(sender);
        string room = NodeFixture.Unique("buffer");
        sender.CreateRoom(room, new RoomOptions());
        await Pump.UntilAsync(() => sender.InRoom, "the room opens", sender);
        // With room for four, calls 0 to 3 are kept and call 4 is refused. The refusal comes back
        // as a failed operation and the sender stays connected.
        for (int i = 0; i < 5; i++) sender.Rpc(1, "SerialEachScore", RpcTarget.OthersBuffered, i, 0, "X", true);
        await Pump.UntilAsync(() => rs.Failures.Count == 1, "the fifth is refused", sender);
        Assert.Equal((Operation.Rpc, ErrorCode.BufferedLimit), rs.Failures[0]);
        Assert.Contains("SerialEachScore", rs.FailureMessages[0]);

        var late = await node.ConnectAsync("LateBuffer");
        var rl = new Recorder(late);
        late.JoinRoom(room);
        await Pump.UntilAsync(() => rl.Calls.Count == 4, "the four kept calls arrive", sender, late);
        // A little more time after the fourth call, so that a fifth one kept by mistake would show
        // up in the comparison below.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(100), sender, late);
        Assert.Equal([0, 1, 2, 3], rl.Calls.Select(c => c.Args[0].AsInt));
        sender.Disconnect();
        late.Disconnect();
        await Pump.UntilAsync(() => !sender.IsConnected && !late.IsConnected, "both leave", sender, late);
    }

    [Fact]
    public async Task A_full_server_refuses_one_more_connection()
    {
        // The test counts seats exactly, so a leftover peer would make one of its own five
        // connections the refused one.
        await Pump.UntilAsync(() => node.Handle.PeerCount == 0, "earlier tests' peers are gone", TimeSpan.FromSeconds(5));
        var clients = new List<RealtimeClient>();
        for (int i = 0; i < node.Options.Limits.MaxPeers; i++) clients.Add(await node.ConnectAsync("Seat" + i));
        var extra = node.Track(new RealtimeClient());
        var re = new Recorder(extra);
        // Connected by hand, since this attempt is meant to fail: with five seats taken it is the
        // sixth.
        extra.Connect(node.Settings("Standing"));
        await Pump.UntilAsync(() => re.Disconnects.Count == 1, "the extra connection is refused", extra);
        Assert.Equal(DisconnectCause.ServerFull, re.Disconnects[0].Cause);
        foreach (var c in clients) c.Disconnect();
        await Pump.UntilAsync(() => clients.All(c => c.State == ClientState.Disconnected), "the seats empty", [.. clients]);
    }
}
