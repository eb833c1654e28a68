/*
 * Checks the order in which a room's calls, property changes, stream samples and leaves reach its
 * members. The first four tests use real clients and tag each call with a number, so that a lost,
 * repeated or overtaken one shows in the comparison. The last two talk to the room grain directly:
 * RecordingEdge takes the place of another node's edge and records deliveries and rosters, which
 * lets a test choose the arrival order itself. Observer references made for that are deleted in a
 * finally block.
 */
using System.Collections.Concurrent;
using Bowling.Realtime.Client;
using Bowling.Realtime.Grains;
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Concurrency;
using ErrorCode = Bowling.Realtime.Protocol.ErrorCode;

namespace Bowling.Realtime.Tests;

/// <summary>
/// The order of what a room passes on now that operations reach its grain one-way and the edges relay streams by
/// the roster the grain sends them: per sender, to members who are there, and to members on another edge.
/// </summary>
[Collection(SharedNode.Name)]
public sealed class RelayOrderTests(NodeFixture fixture)
{
    private TestNode Node => fixture.Node;
    private IGrainFactory Grains => Node.Handle.Services.GetRequiredService<IGrainFactory>();
    /// <summary>
    /// Grain keys built from this scope must name the same room that a client reaches by its room
    /// name, so the application id and version have to match those the clients connect with.
    /// </summary>
    private static readonly string Scope = GrainKeys.Scope(TestNode.RoomsAppId, "V2.2");

    private static RoomOptions OpenRoom() => new() { MaxPlayers = 10 };

    /// <summary>
    /// The clients already in the room are passed as others so that Pump keeps running them while
    /// this one enters.
    /// </summary>
    private static async Task<Recorder> EnterAsync(RealtimeClient client, string room, bool create, params RealtimeClient[] others)
    {
        var rec = new Recorder(client);
        Assert.True(create ? client.CreateRoom(room, OpenRoom()) : client.JoinRoom(room), client.LastError);
        // Also stops on a failure, so that a refused join is reported by the assertion below and
        // not as a timeout.
        await Pump.UntilAsync(() => rec.Joined > 0 || rec.Failures.Count > 0, $"{client.NickName} is in {room}", [client, .. others]);
        Assert.Empty(rec.Failures);
        return rec;
    }

    [Fact]
    public async Task Calls_property_changes_and_streams_keep_each_senders_order()
    {
        string room = NodeFixture.Unique("room");
        var alice = await Node.ConnectAsync("Alice");
        var a = await EnterAsync(alice, room, create: true);
        var bob = await Node.ConnectAsync("Bob");
        var b = await EnterAsync(bob, room, create: false, alice);
        var changes = new List<string>();
        // Notes how many calls Bob had heard when the change arrived, which pins the change to its
        // place among the calls.
        bob.RoomPropertiesChanged += p => changes.Add("props:" + p["n"].AsInt + ":after:" + b.Calls.Count);
        int view = alice.Instantiate("Player1_M", new RtVector3(0, 0, 0), RtQuaternion.Identity)[0];

        // A burst well within the rate limit, sent in one go so that nothing waits for an answer in between.
        for (int i = 0; i < 80; i++)
        {
            // Every third call is buffered as well, so the sequence mixes both kinds, and
            // buffering must not let one overtake another.
            Assert.True(alice.Rpc(view, "Step", i % 3 == 0 ? RpcTarget.OthersBuffered : RpcTarget.Others, i));
            // True for i = 19, 39, 59 and 79, which gives the four changes awaited below.
            if (i % 20 == 19) Assert.True(alice.SetRoomProperties(new Dictionary<string, RtValue> { ["n"] = i }));
        }
        var streams = new List<int>();
        bob.StreamReceived += s => streams.Add(s.Values[0].AsInt);
        for (int i = 0; i < 10; i++)
        {
            // Samples are spaced 55 ms apart, unlike the calls. They travel on a sequenced channel
            // that may drop some, so the test asks for at least one and not for all ten.
            Assert.True(alice.SendStream(view, i));
            await Pump.ForAsync(TimeSpan.FromMilliseconds(55), alice, bob);
        }
        await Pump.UntilAsync(() => b.Calls.Count == 80 && changes.Count == 4 && streams.Count > 0, "Bob hears the burst", alice, bob);

        Assert.Equal(Enumerable.Range(0, 80), b.Calls.Select(c => c.Args[0].AsInt));
        Assert.All(b.Calls, c => Assert.Equal(alice.LocalActorNumber, c.SenderActor));
        // Each change arrives right after the call sent before it.
        Assert.Equal(["props:19:after:20", "props:39:after:40", "props:59:after:60", "props:79:after:80"], changes);
        // Compares the samples with their sorted copy: gaps are allowed, but an older sample after
        // a newer one is not.
        Assert.Equal(streams.Order(), streams);
        Assert.Empty(a.Failures);
    }

    [Fact]
    public async Task A_member_who_left_hears_nothing_more_and_a_new_member_hears_calls_and_streams()
    {
        string room = NodeFixture.Unique("room");
        var host = await Node.ConnectAsync("Host");
        await EnterAsync(host, room, create: true);
        var leaver = await Node.ConnectAsync("Leaver");
        var l = await EnterAsync(leaver, room, create: false, host);
        int view = host.Instantiate("Player1_M", new RtVector3(0, 0, 0), RtQuaternion.Identity)[0];
        Assert.True(host.SendStream(view, 1));
        await Pump.UntilAsync(() => l.Streams.Count == 1, "the leaver hears a sample while in the room", host, leaver);

        Assert.True(leaver.LeaveRoom());
        await Pump.UntilAsync(() => l.RoomsLeft == 1, "the leaver is out", host, leaver);
        // The baseline is taken once the leave is confirmed; the final comparison then proves that
        // none of the later calls got through.
        int heardCalls = l.Calls.Count;
        var newcomer = await Node.ConnectAsync("Newcomer");
        // The leaver is still pumped although it is out, because a client that is not run could
        // not record a call wrongly sent to it.
        var n = await EnterAsync(newcomer, room, create: false, host, leaver);
        for (int i = 2; i <= 4; i++)
        {
            await Pump.ForAsync(TimeSpan.FromMilliseconds(60), host, leaver, newcomer);
            Assert.True(host.Rpc(view, "Step", RpcTarget.Others, i));
            Assert.True(host.SendStream(view, i));
        }
        await Pump.UntilAsync(() => n.Remote("Step").Count() == 3 && n.Streams.Count > 0, "the newcomer hears calls and samples", host, leaver, newcomer);
        // Extra time for strays: a sample or call that still went to the leaver would have arrived
        // by the checks below.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(100), host, leaver, newcomer);

        Assert.Equal([2, 3, 4], n.Remote("Step").Select(c => c.Args[0].AsInt));
        Assert.All(n.Streams, s => Assert.Equal(host.LocalActorNumber, s.SenderActor));
        Assert.Equal(heardCalls, l.Calls.Count);
        Assert.Single(l.Streams);
    }

    [Fact]
    public async Task A_late_joiner_gets_every_buffered_call_once_and_in_order_while_calls_are_still_on_their_way()
    {
        string room = NodeFixture.Unique("room");
        var host = await Node.ConnectAsync("Host");
        await EnterAsync(host, room, create: true);
        var late = await Node.ConnectAsync("Late");
        // The recorder is attached before the join, so buffered calls replayed on entry are caught
        // as well.
        var l = new Recorder(late);
        for (int i = 0; i < 40; i++) Assert.True(host.Rpc(5, "Step", RpcTarget.AllBuffered, i));
        // The join goes out while the host's calls are still being passed to the room.
        Assert.True(late.JoinRoom(room));
        for (int i = 40; i < 80; i++) Assert.True(host.Rpc(5, "Step", RpcTarget.OthersBuffered, i));
        // At least eighty, not exactly: a duplicate must not stall the wait but fail the exact
        // comparison after the extra 100 ms.
        await Pump.UntilAsync(() => l.Remote("Step").Count() >= 80, "the late joiner hears all eighty", host, late);
        await Pump.ForAsync(TimeSpan.FromMilliseconds(100), host, late);
        Assert.Equal(Enumerable.Range(0, 80), l.Remote("Step").Select(c => c.Args[0].AsInt));
    }

    [Fact]
    public async Task Calls_sent_just_before_leaving_reach_the_others_before_the_leave()
    {
        string room = NodeFixture.Unique("room");
        var stayer = await Node.ConnectAsync("Stayer");
        var s = await EnterAsync(stayer, room, create: true);
        var leaver = await Node.ConnectAsync("Leaver");
        var l = await EnterAsync(leaver, room, create: false, stayer);
        var order = new List<string>();
        // Both events write to one list, as separate lists would not show whether the leave
        // overtook a call.
        stayer.RpcReceived += c => order.Add("call:" + c.Args[0].AsInt);
        stayer.PlayerLeft += p => order.Add("left:" + p.ActorNumber);

        for (int i = 0; i < 30; i++) Assert.True(leaver.Rpc(5, "Step", RpcTarget.Others, i));
        Assert.True(leaver.LeaveRoom());
        await Pump.UntilAsync(() => l.RoomsLeft == 1 && s.Left.Count == 1, "the leaver is out", stayer, leaver);

        // The leaver entered second and so has actor number 2; its 30 calls must all stand before
        // its leave.
        Assert.Equal([.. Enumerable.Range(0, 30).Select(i => "call:" + i), "left:2"], order);
    }

    [Fact]
    public async Task The_room_runs_a_members_operations_in_their_order_however_they_arrive_and_a_leave_waits_for_them()
    {
        var edge = new RecordingEdge();
        // Grains call the edge through this reference. Orleans does not keep the observer object
        // itself alive, so the local variable has to hold it for as long as deliveries are
        // expected.
        var reference = Grains.CreateObjectReference<IEdgeObserver>(edge);
        try
        {
            var room = Grains.GetGrain<IRoomGrain>(GrainKeys.Room(Scope, NodeFixture.Unique("room")));
            // Both members sit behind the same RecordingEdge, so their connection numbers 1 and 2
            // are what tells their deliveries apart.
            var sender = new PeerAddress(Guid.NewGuid(), 1);
            var receiver = new PeerAddress(Guid.NewGuid(), 2);
            Assert.Equal(ErrorCode.None, await room.Create(new MemberCard(sender, reference, "S", "s", 7), Opening()));
            Assert.Equal(new JoinAnswer(ErrorCode.None), await room.Join(new MemberCard(receiver, reference, "R", "r", 8), random: false));

            // Operations arrive as 2, 1, 0. A leave numbered 3 means that 0, 1 and 2 come before
            // it, so the first attempt returns false. Once 0 arrives the grain can run all three
            // in order, and the same leave then succeeds.
            await room.Handle(sender, 2, Call(2));
            await room.Handle(sender, 1, Call(1));
            Assert.False(await room.Leave(sender, 3), "operation 0 has not arrived: the sender does not leave yet");
            await room.Handle(sender, 0, Call(0));
            await room.Handle(sender, 1, Call(99)); // the same number again is not run twice
            Assert.True(await room.Leave(sender, 3));

            await Pump.UntilAsync(() => edge.ReliableTo(receiver).OfType<PlayerLeft>().Any(), "the receiver is told the sender left");
            var heard = edge.ReliableTo(receiver);
            Assert.Equal([0, 1, 2], heard.OfType<RpcReceived>().Select(c => c.Args[0].AsInt));
            Assert.IsType<PlayerLeft>(heard[^1]);
            // Each roster names who is there after the change; the newest wins.
            var rosters = edge.RostersFor(receiver);
            // Sorted by version because the recorder keeps them in arrival order. The join gives
            // actors 1 and 2, the leave gives 2 alone.
            Assert.Equal([[1, 2], [2]], rosters.OrderBy(r => r.Version).Select(r => r.Members.Select(m => m.Actor).ToArray()));
            // The tokens 7 and 8 were handed over in the member cards and must come back unchanged
            // beside the right actor.
            Assert.All(rosters.SelectMany(r => r.Members), m => Assert.Equal(m.Actor == 1 ? 7 : 8, m.Token));
        }
        finally
        {
            Grains.DeleteObjectReference<IEdgeObserver>(reference);
        }
    }

    [Fact]
    public async Task A_member_on_another_edge_gets_calls_and_stream_samples_through_its_observer()
    {
        var edge = new RecordingEdge();
        var reference = Grains.CreateObjectReference<IEdgeObserver>(edge);
        try
        {
            string name = NodeFixture.Unique("room");
            var player = await Node.ConnectAsync("Player");
            await EnterAsync(player, name, create: true);
            var remote = new PeerAddress(Guid.NewGuid(), 5);
            var room = Grains.GetGrain<IRoomGrain>(GrainKeys.Room(Scope, name));
            // The far member joins through the grain with token 11, without a client or connection
            // on this node, so whatever it hears has to pass through the observer.
            Assert.Equal(new JoinAnswer(ErrorCode.None), await room.Join(new MemberCard(remote, reference, "Far", "far", 11), random: false));
            await Pump.UntilAsync(() => player.CurrentRoom!.PlayerCount == 2, "the player sees the far member", player);

            int view = player.Instantiate("Player1_M", new RtVector3(0, 0, 0), RtQuaternion.Identity)[0];
            Assert.True(player.Rpc(view, "Step", RpcTarget.Others, 1));
            Assert.True(player.SendStream(view, 3));
            // The instantiation is delivered reliably too, so the wait looks for the call by type
            // and not by the number of packets.
            await Pump.UntilAsync(() => edge.ReliableTo(remote).OfType<RpcReceived>().Any() && edge.StreamsTo(remote).Length > 0,
                "the far member hears the call and the sample", player);

            var sample = edge.StreamsTo(remote).Single();
            Assert.Equal((player.LocalActorNumber, view, 3), (sample.Sender, sample.ViewId, sample.Values[0].AsInt));
            // A stream delivery must carry the token from the member card, as the far edge has
            // nothing else here to match it with its own member.
            Assert.Equal(11, edge.Deliveries.First(d => !d.Reliable).Target.Token);
        }
        finally
        {
            Grains.DeleteObjectReference<IEdgeObserver>(reference);
        }
    }

    private static RoomOpening Opening() =>
        new(GrainKeys.Lobby(Scope, "", LobbyKind.Default), NodeFixture.Unique("listed"), 10, true, true, false, 0, EmptyProperties());

    private static byte[] EmptyProperties()
    {
        // Even zero properties go through PacketWriter, so the room gets them in the protocol's
        // own encoding.
        var w = new PacketWriter();
        w.Properties(new Dictionary<string, RtValue>());
        return w.ToArray();
    }

    /// <summary>
    /// The number is the call's one argument, so the receiver's list shows which calls ran.
    /// AsImmutable lets Orleans pass the array without copying it; it must not be changed
    /// afterwards.
    /// </summary>
    private static Immutable<byte[]> Call(int n) => Codec.ToBytes(new SendRpc(5, "Step", RpcTarget.Others, [n])).AsImmutable();

    /// <summary>An edge of another node, as the grains see it: it records what they send it.</summary>
    private sealed class RecordingEdge : IEdgeObserver
    {
        /// <summary>
        /// Grains deliver on other threads while the test is reading, so both records are
        /// concurrent queues.
        /// </summary>
        public ConcurrentQueue<(DeliveryTarget Target, byte[] Packet, bool Reliable)> Deliveries { get; } = new();
        private readonly ConcurrentQueue<(DeliveryTarget Target, RoomRoster Roster)> rosters = new();

        public Task Deliver(DeliveryTarget[] targets, Immutable<byte[]> packet, bool reliable)
        {
            // One entry per target, all sharing the same packet array, so that the queries below
            // can filter by connection.
            foreach (var target in targets) Deliveries.Enqueue((target, packet.Value, reliable));
            return Task.CompletedTask;
        }

        public Task Roster(DeliveryTarget[] targets, RoomRoster roster)
        {
            foreach (var target in targets) rosters.Enqueue((target, roster));
            return Task.CompletedTask;
        }

        /// <summary>
        /// Closing is accepted and not recorded, as no test here looks at it.
        /// </summary>
        public Task Close(long connection, DisconnectCause cause, string reason) => Task.CompletedTask;

        /// <summary>The reliable deliveries to one connection, put in the grain's order as an edge does.</summary>
        public IMessage[] ReliableTo(PeerAddress peer) => Deliveries.Where(d => d.Reliable && d.Target.Connection == peer.Connection)
            .OrderBy(d => d.Target.Sequence).Select(d => Codec.Decode(d.Packet)).ToArray();

        /// <summary>
        /// Stays in arrival order, unlike the reliable list. The cast doubles as a check: an
        /// unreliable packet of another type makes it throw.
        /// </summary>
        public StreamReceived[] StreamsTo(PeerAddress peer) => Deliveries.Where(d => !d.Reliable && d.Target.Connection == peer.Connection)
            .Select(d => (StreamReceived)Codec.Decode(d.Packet)).ToArray();

        public RoomRoster[] RostersFor(PeerAddress peer) => rosters.Where(r => r.Target.Connection == peer.Connection).Select(r => r.Roster).ToArray();
    }
}
