/*
 * Drives several named clients against one shared node and checks what each of them sees of a
 * room. A scenario attaches a Recorder to a client, issues an operation, then pumps the clients
 * until a recorder's count or the client's own state shows the effect, and only then asserts. Most
 * operations tell their outcome later, as an event or a failure code, so an assert placed before
 * its wait would read old state. CreateAsync and JoinAsync wrap this pattern for the steps that
 * must succeed. Lobby and room names come from NodeFixture.Unique, because scenarios on the same
 * node would otherwise meet in random joins and lobby counts.
 */
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;

namespace Bowling.Realtime.Tests;

/// <summary>Rooms over real sockets: matchmaking, buffered calls, master, cleanup, visibility and limits of a room.</summary>
[Collection(SharedNode.Name)]
public sealed class RoomScenarioTests(NodeFixture fixture)
{
    private TestNode Node => fixture.Node;

    /// <summary>
    /// The defaults give ten seats, a buffer that outlives its sender and a room that random joins
    /// can find, so a scenario names only the option it is about.
    /// </summary>
    private static RoomOptions OpenRoom(int maxPlayers = 10, bool cleanup = false, bool visible = true) =>
        new() { MaxPlayers = maxPlayers, CleanupCacheOnLeave = cleanup, IsVisible = visible };

    /// <summary>
    /// The recorder is attached before the request, so its counts include this join. A null name is
    /// allowed and leaves the naming to the room service. Use this only where creation must
    /// succeed, since a recorded failure fails the test.
    /// </summary>
    private static async Task<Recorder> CreateAsync(RealtimeClient client, string? name, RoomOptions options)
    {
        var rec = new Recorder(client);
        Assert.True(client.CreateRoom(name, options), client.LastError);
        // Waiting for either outcome lets a refusal end the wait at once, and the assert below
        // then shows its code instead of a timeout.
        await Pump.UntilAsync(() => rec.Joined > 0 || rec.Failures.Count > 0, "the room is created", client);
        Assert.Empty(rec.Failures);
        return rec;
    }

    /// <summary>
    /// Pass the clients already in the room as others, so that they handle the newcomer's arrival
    /// in the same pump. The recorder returned is new and counts from this join on, even if the
    /// client has older recorders attached. Joins that should be refused call JoinRoom directly,
    /// because this helper asserts that nothing failed.
    /// </summary>
    private static async Task<Recorder> JoinAsync(RealtimeClient client, string name, params RealtimeClient[] others)
    {
        var rec = new Recorder(client);
        Assert.True(client.JoinRoom(name), client.LastError);
        await Pump.UntilAsync(() => rec.Joined > 0 || rec.Failures.Count > 0, $"{client.NickName} joins {name}", [client, .. others]);
        Assert.Empty(rec.Failures);
        return rec;
    }

    /// <summary>
    /// Follows two players from an empty lobby to a full room. Alice's random join fails, so she
    /// opens a room as actor 1 and master; Bob's random join then lands in it as actor 2. Alice's
    /// name is sent before Bob connects, so he can hear it only from the buffer.
    /// </summary>
    [Fact]
    public async Task Two_players_meet_by_random_join_and_exchange_buffered_names()
    {
        string lobby = NodeFixture.Unique("lobby");
        var alice = await Node.InLobbyAsync("Alice", lobby);
        var a = new Recorder(alice);

        // Nobody is there yet: the random join fails with a code, and the first player opens a room.
        Assert.True(alice.JoinRandomRoom());
        await Pump.UntilAsync(() => a.Failures.Count > 0, "the first random join fails", alice);
        Assert.Equal((Operation.JoinRandomRoom, ErrorCode.NoRoomFound), a.Failures.Single());
        Assert.True(alice.CreateRoom(null, OpenRoom()));
        await Pump.UntilAsync(() => a.Joined == 1, "Alice's room opens", alice);
        Assert.Equal(1, a.Created);
        Assert.True(alice.IsMasterClient);
        Assert.Equal(1, alice.LocalActorNumber);
        Assert.False(string.IsNullOrEmpty(alice.CurrentRoom!.Name));
        // The room starts with ten seats; shrinking it to two is what makes the player count equal
        // the limit once Bob is in.
        Assert.True(alice.SetMaxPlayers(2));
        Assert.True(alice.Rpc(1, "Check_Nickname", RpcTarget.AllBuffered, "Alice", true));
        // A call to All runs the sender's own handler at once.
        Assert.Equal("Alice", a.Calls.Single(c => c.IsLocal).Args[0].AsString);
        await Pump.UntilAsync(() => a.SettingsChanges > 0, "the room shrinks to two", alice);

        var bob = await Node.InLobbyAsync("Bob", lobby);
        var b = new Recorder(bob);
        // From here both are pumped from one dispatcher, as the game does once a frame.
        var frame = new ClientDispatcher().Add(alice).Add(bob);
        Assert.True(bob.JoinRandomRoom());
        // Joining and hearing the buffered call are separate events, so the wait asks for both.
        await Pump.UntilAsync(() => b.Joined == 1 && b.Remote("Check_Nickname").Any(), "Bob joins and hears Alice's name", frame);
        Assert.Equal(alice.CurrentRoom.Name, bob.CurrentRoom!.Name);
        Assert.Equal(2, bob.LocalActorNumber);
        Assert.False(bob.IsMasterClient);
        var heard = b.Remote("Check_Nickname").Single();
        Assert.Equal(1, heard.SenderActor);
        Assert.Equal(new object[] { "Alice", true }, heard.Args.Select(v => v.ToObject()));

        Assert.True(bob.Rpc(1, "Check_Nickname", RpcTarget.AllBuffered, "Bob", false));
        await Pump.UntilAsync(() => a.Remote("Check_Nickname").Any() && a.Entered.Count == 1, "Alice hears Bob", frame);
        Assert.Equal(new RealtimePlayer(2, "Bob", "Bob-id", false), a.Entered.Single());
        // Alice's own call with the same method name was recorded as local. Remote leaves it out,
        // which is why Single finds Bob's call alone.
        Assert.Equal("Bob", a.Remote("Check_Nickname").Single().Args[0].AsString);
        Assert.Equal(2, alice.CurrentRoom.PlayerCount);
        Assert.Equal(alice.CurrentRoom.MaxPlayers, alice.CurrentRoom.PlayerCount);

        Assert.True(alice.Rpc(1, "onNet_LoadScene", RpcTarget.All));
        await Pump.UntilAsync(() => b.Remote("onNet_LoadScene").Any(), "Bob is told to load the game", frame);
        Assert.Equal(["Alice", "Bob"], bob.CurrentRoom.Players.Select(p => p.Nickname));
    }

    /// <summary>
    /// The host sends Step 0, Step 1, an object, NotKept and Step 2 before anyone else is there.
    /// The late joiner must get four of the five, in sending order: NotKept went to Others without
    /// buffering and is lost. OthersBuffered and AllBuffered are kept alike.
    /// </summary>
    [Fact]
    public async Task A_late_joiner_receives_the_buffered_calls_and_objects_in_order()
    {
        var host = await Node.ConnectAsync("Host");
        string room = NodeFixture.Unique("room");
        var h = await CreateAsync(host, room, OpenRoom());
        host.Rpc(5, "Step", RpcTarget.OthersBuffered, 0);
        host.Rpc(5, "Step", RpcTarget.AllBuffered, 1);
        var ids = host.Instantiate("Player1_M", new RtVector3(-1.79f, 0.8601007f, 1.264f), RtQuaternion.Identity);
        host.Rpc(5, "NotKept", RpcTarget.Others, 99);
        // Instantiate hands back its view ids at once, so the object can be addressed by a call
        // before any pumping.
        host.Rpc(ids[0], "Step", RpcTarget.OthersBuffered, 2, 2.5f, "two", new RtVector3(1, 2, 3));
        // Actor 1's first object gets view id 1001; the refusal test at the end uses 2001 as an id
        // that actor 1 does not own.
        Assert.Equal([1001], ids);

        var late = await Node.ConnectAsync("Late");
        var l = await JoinAsync(late, room, host);
        await Pump.UntilAsync(() => l.Order.Count >= 4, "the late joiner gets the buffer", host, late);
        // The extra time lets an unwanted fifth event, such as NotKept, show up. Without it the
        // order check could pass just before a stray one arrived.
        await Pump.ForAsync(TimeSpan.FromMilliseconds(100), host, late);
        Assert.Equal(["call:Step", "call:Step", "instantiate:Player1_M", "call:Step"], l.Order);
        Assert.Equal([0, 1, 2], l.Calls.Select(c => c.Args[0].AsInt));
        // Calls holds only calls, while Order holds objects too, so the last Step is index 2 here
        // and index 3 there.
        Assert.Equal(new object[] { 2, 2.5f, "two", new RtVector3(1, 2, 3) }, l.Calls[2].Args.Select(v => v.ToObject()));
        var made = l.Instantiations.Single();
        Assert.Equal((1, new RtVector3(-1.79f, 0.8601007f, 1.264f), (byte)0), (made.SenderActor, made.Position, made.Group));
        Assert.Equal([1001], made.ViewIds);
        Assert.Empty(h.Failures);
    }

    /// <summary>
    /// Actors 1, 2 and 3 join in turn and actor 1 leaves: 2 is the lowest left and becomes master.
    /// The same client then returns as 4, not 1, and the master stays 2, so coming back does not
    /// restore the role.
    /// </summary>
    [Fact]
    public async Task The_master_goes_to_the_lowest_remaining_actor_and_actor_numbers_are_never_reused()
    {
        string room = NodeFixture.Unique("room");
        var one = await Node.ConnectAsync("One");
        await CreateAsync(one, room, OpenRoom());
        var two = await Node.ConnectAsync("Two");
        var r2 = await JoinAsync(two, room, one);
        var three = await Node.ConnectAsync("Three");
        var r3 = await JoinAsync(three, room, one, two);

        Assert.True(one.LeaveRoom());
        await Pump.UntilAsync(() => r2.Masters.Count == 1 && r3.Masters.Count == 1, "both hear of the new master", one, two, three);
        Assert.Equal(2, r2.Masters.Single().ActorNumber);
        Assert.True(two.IsMasterClient);
        Assert.False(three.IsMasterClient);
        Assert.Equal(1, r3.Left.Single().ActorNumber);

        // The leaver comes back as a new actor.
        var again = await JoinAsync(one, room, two, three);
        Assert.Equal(4, one.LocalActorNumber);
        Assert.Equal([2, 3, 4], one.CurrentRoom!.Players.Select(p => p.ActorNumber));
        Assert.Equal(2, one.CurrentRoom.MasterActorNumber);
        Assert.Empty(again.Failures);
    }

    /// <summary>
    /// Runs the same steps with both cleanup settings. With cleanup off a late joiner hears
    /// "Leaves" and then "Stays"; with it on, only "Stays", because the first caller has left the
    /// room.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_leaving_players_buffered_calls_stay_only_when_cleanup_is_off(bool cleanup)
    {
        string room = NodeFixture.Unique("room");
        var stays = await Node.ConnectAsync("Stays");
        await CreateAsync(stays, room, OpenRoom(cleanup: cleanup));
        var leaves = await Node.ConnectAsync("Leaves");
        await JoinAsync(leaves, room, stays);
        // The recorder from CreateAsync was not kept, so a second one is attached to the same
        // client to watch the call and the leave.
        var s = new Recorder(stays);
        leaves.Rpc(1, "Check_Nickname", RpcTarget.AllBuffered, "Leaves", false);
        // Hearing the call proves it got through before its sender leaves, and it fixes the buffer
        // order: "Stays" is sent only afterwards.
        await Pump.UntilAsync(() => s.Remote("Check_Nickname").Any(), "the call arrives", stays, leaves);
        stays.Rpc(1, "Check_Nickname", RpcTarget.AllBuffered, "Stays", true);
        leaves.LeaveRoom();
        await Pump.UntilAsync(() => s.Left.Count == 1, "the leaver is gone", stays, leaves);

        var late = await Node.ConnectAsync("Late");
        var l = await JoinAsync(late, room, stays);
        // The staying player's call is the last in the buffer, so a kept call of the leaver should
        // already have come; the pump after this gives a stray one time to show.
        await Pump.UntilAsync(() => l.Calls.Any(c => c.Args[0].AsString == "Stays"), "the staying player's call arrives", stays, late);
        await Pump.ForAsync(TimeSpan.FromMilliseconds(150), stays, late);
        string[] expected = cleanup ? ["Stays"] : ["Leaves", "Stays"];
        Assert.Equal(expected, l.Calls.Select(c => c.Args[0].AsString));
    }

    /// <summary>
    /// The owner is alone in both rooms, so each leave empties one. The kept room can be joined
    /// later with its buffered Mark 7 intact, while the cleanup room answers RoomNotFound.
    /// </summary>
    [Fact]
    public async Task An_empty_room_with_cleanup_closes_at_once_and_one_without_is_kept()
    {
        string kept = NodeFixture.Unique("kept"), gone = NodeFixture.Unique("gone");
        var owner = await Node.ConnectAsync("Owner");
        var r = await CreateAsync(owner, kept, OpenRoom(cleanup: false));
        owner.Rpc(1, "Mark", RpcTarget.OthersBuffered, 7);
        owner.LeaveRoom();
        // This recorder stays attached to the owner through both rooms, so RoomsLeft reads 1 after
        // the first leave and 2 after the second.
        await Pump.UntilAsync(() => r.RoomsLeft == 1, "the owner leaves", owner);
        await CreateAsync(owner, gone, OpenRoom(cleanup: true));
        owner.LeaveRoom();
        await Pump.UntilAsync(() => r.RoomsLeft == 2, "the owner leaves again", owner);

        var visitor = await Node.ConnectAsync("Visitor");
        var v = await JoinAsync(visitor, kept);
        await Pump.UntilAsync(() => v.Calls.Count == 1, "the kept room still has its buffer", visitor);
        Assert.Equal(7, v.Calls.Single().Args[0].AsInt);
        Assert.True(visitor.IsMasterClient, "the first player into an emptied room is its master");
        visitor.LeaveRoom();
        await Pump.UntilAsync(() => !visitor.InRoom, "the visitor leaves", visitor);
        // The join is expected to fail, so it bypasses JoinAsync, and the visitor's first recorder
        // catches the code.
        Assert.True(visitor.JoinRoom(gone));
        await Pump.UntilAsync(() => v.Failures.Count > 0, "the closed room is not found", visitor);
        Assert.Equal((Operation.JoinRoom, ErrorCode.RoomNotFound), v.Failures.Single());
    }

    /// <summary>
    /// Both clients share a lobby, so visibility alone decides whether the random join finds the
    /// room. It fails while the room is hidden, a join by name works, and the random join succeeds
    /// once the master shows the room.
    /// </summary>
    [Fact]
    public async Task An_invisible_room_is_not_found_by_random_join_but_is_joined_by_name()
    {
        string lobby = NodeFixture.Unique("lobby"), room = NodeFixture.Unique("room");
        var hidden = await Node.InLobbyAsync("Hidden", lobby);
        var h = await CreateAsync(hidden, room, OpenRoom(visible: false));
        var seeker = await Node.InLobbyAsync("Seeker", lobby);
        var s = new Recorder(seeker);
        seeker.JoinRandomRoom();
        await Pump.UntilAsync(() => s.Failures.Count == 1, "the random join finds nothing", hidden, seeker);
        Assert.Equal(ErrorCode.NoRoomFound, s.Failures[0].Code);

        await JoinAsync(seeker, room, hidden);
        seeker.LeaveRoom();
        await Pump.UntilAsync(() => !seeker.InRoom && h.Left.Count == 1, "the seeker leaves", hidden, seeker);
        hidden.SetRoomVisible(true);
        // The random join must wait for this change to be confirmed, or it could run while the
        // room is still hidden.
        await Pump.UntilAsync(() => h.SettingsChanges == 1, "the room shows itself", hidden, seeker);
        seeker.JoinRandomRoom();
        // The wait looks at InRoom because the seeker's recorder has already counted the earlier
        // join by name.
        await Pump.UntilAsync(() => seeker.InRoom, "the random join now finds it", hidden, seeker);
        Assert.Equal(room, seeker.CurrentRoom!.Name);
    }

    /// <summary>
    /// Checks the order of reasons: a full room answers RoomFull by name, while a random join
    /// passes it over and reports NoRoomFound. Once a seat is free and the room is closed, the code
    /// becomes RoomClosed.
    /// </summary>
    [Fact]
    public async Task A_full_or_closed_room_refuses_with_a_code()
    {
        string lobby = NodeFixture.Unique("lobby"), room = NodeFixture.Unique("room");
        var first = await Node.InLobbyAsync("First", lobby);
        var f = await CreateAsync(first, room, OpenRoom(maxPlayers: 2));
        var second = await Node.InLobbyAsync("Second", lobby);
        await JoinAsync(second, room, first);
        var third = await Node.InLobbyAsync("Third", lobby);
        var t = new Recorder(third);
        third.JoinRoom(room);
        third.JoinRandomRoom();
        await Pump.UntilAsync(() => t.Failures.Count == 2, "both joins are refused", first, second, third);
        Assert.Equal([(Operation.JoinRoom, ErrorCode.RoomFull), (Operation.JoinRandomRoom, ErrorCode.NoRoomFound)], t.Failures);

        // Only the master changes the settings; a closed room refuses even with a seat free.
        second.SetRoomOpen(false);
        var s = new Recorder(second);
        await Pump.UntilAsync(() => s.Failures.Count == 1, "the non-master is refused", first, second);
        Assert.Equal((Operation.SetRoomSettings, ErrorCode.NotMaster), s.Failures.Single());
        first.SetRoomOpen(false);
        second.LeaveRoom();
        // Both conditions matter: with one of two seats free and the room closed, the next refusal
        // can only come from the closing.
        await Pump.UntilAsync(() => f.Left.Count == 1 && !first.CurrentRoom!.IsOpen, "a seat frees in a closed room", first, second);
        third.JoinRoom(room);
        await Pump.UntilAsync(() => t.Failures.Count == 3, "the closed room refuses", first, third);
        Assert.Equal((Operation.JoinRoom, ErrorCode.RoomClosed), t.Failures[2]);
    }

    /// <summary>
    /// Goes from the initial code to a merge, a replacement and a clearing. The merge is sent by
    /// the second player, so setting properties does not need the master, unlike opening or closing
    /// the room.
    /// </summary>
    [Fact]
    public async Task Room_properties_are_set_replaced_and_cleared_for_every_member()
    {
        string room = NodeFixture.Unique("room");
        var a = await Node.ConnectAsync("PropsA");
        var ra = await CreateAsync(a, room, new RoomOptions { Properties = new Dictionary<string, RtValue> { ["code"] = "1234" } });
        var b = await Node.ConnectAsync("PropsB");
        var rb = await JoinAsync(b, room, a);
        Assert.Equal("1234", b.CurrentRoom!.Properties["code"].AsString);

        b.SetRoomProperties(new Dictionary<string, RtValue> { ["lane"] = 2 });
        await Pump.UntilAsync(() => ra.Properties.Count == 1 && rb.Properties.Count == 1, "the merge reaches both", a, b);
        // The merge keeps "code" and adds "lane". The keys are sorted first because a dictionary
        // promises no order.
        Assert.Equal(["code", "lane"], a.CurrentRoom!.Properties.Keys.Order());
        // With replace set, keys missing from the new set are dropped, so "code" and "lane" both
        // go.
        a.SetRoomProperties(new Dictionary<string, RtValue> { ["only"] = true }, replace: true);
        await Pump.UntilAsync(() => rb.Properties.Count == 2, "the replacement reaches the other", a, b);
        Assert.Equal(["only"], b.CurrentRoom.Properties.Keys);
        a.ClearRoomProperties();
        await Pump.UntilAsync(() => rb.Properties.Count == 3, "the clearing reaches the other", a, b);
        Assert.Empty(b.CurrentRoom.Properties);
    }

    /// <summary>
    /// Twenty samples a second means one per 50 ms. SendStream returns false for a sample that
    /// comes too soon, so the caller can tell it was not sent.
    /// </summary>
    [Fact]
    public async Task View_streams_reach_the_others_at_most_twenty_times_a_second()
    {
        string room = NodeFixture.Unique("room");
        var owner = await Node.ConnectAsync("Owner");
        await CreateAsync(owner, room, OpenRoom());
        var watcher = await Node.ConnectAsync("Watcher");
        var w = await JoinAsync(watcher, room, owner);
        int view = owner.Instantiate("Player1_M", new RtVector3(0, 0, 0), RtQuaternion.Identity)[0];

        Assert.True(owner.SendStream(view, new RtVector3(1, 2, 3), 0f, 0f, 0f, 1f));
        Assert.False(owner.SendStream(view, new RtVector3(9, 9, 9)), "a second sample within 50 ms is held back");
        await Pump.UntilAsync(() => w.Streams.Count == 1, "the sample arrives", owner, watcher);
        var sample = w.Streams.Single();
        Assert.Equal((1, view), (sample.SenderActor, sample.ViewId));
        Assert.Equal(new RtVector3(1, 2, 3), sample.Values[0].AsVector3);
        // 60 ms is just over the 50 ms gap, so the next sample is accepted.
        await Task.Delay(60);
        Assert.True(owner.SendStream(view, new RtVector3(4, 5, 6)));
        await Pump.UntilAsync(() => w.Streams.Count == 2, "the next sample arrives", owner, watcher);
    }

    /// <summary>
    /// Expects 2 rooms and 3 players: StatA and StatB sit in rooms of their own, and StatC, who is
    /// only in the lobby, counts as a player too.
    /// </summary>
    [Fact]
    public async Task Lobby_statistics_count_rooms_and_players_per_lobby()
    {
        string lobby = NodeFixture.Unique("stats");
        var a = await Node.InLobbyAsync("StatA", lobby);
        await CreateAsync(a, null, OpenRoom());
        var b = await Node.InLobbyAsync("StatB", lobby);
        await CreateAsync(b, null, OpenRoom());
        var c = await Node.InLobbyAsync("StatC", lobby);
        IReadOnlyList<LobbyStatistic>? stats = null;
        c.LobbyStatisticsReceived += s => stats = s;
        await Pump.ForAsync(TimeSpan.FromMilliseconds(100), a, b, c);
        c.RequestLobbyStatistics();
        await Pump.UntilAsync(() => stats != null, "the statistics arrive", a, b, c);
        // The node is shared and may report other lobbies, so the unique name picks out this one.
        Assert.Equal(new LobbyStatistic(lobby, LobbyKind.Default, 2, 3), stats!.Single(s => s.Name == lobby));
    }

    /// <summary>
    /// Instantiate chooses its own view ids, so a raw message is the way to claim 2001 as actor 1.
    /// The refusal comes back to the sender as a failure code.
    /// </summary>
    [Fact]
    public async Task Instantiating_with_another_actors_view_id_is_refused()
    {
        string room = NodeFixture.Unique("room");
        var a = await Node.ConnectAsync("ViewsA");
        var ra = await CreateAsync(a, room, OpenRoom());
        a.SendRawMessage(new SendInstantiate("Ball", default, RtQuaternion.Identity, 0, [2001], []));
        await Pump.UntilAsync(() => ra.Failures.Count == 1, "the instantiation is refused", a);
        Assert.Equal((Operation.Instantiate, ErrorCode.ViewIdNotOwned), ra.Failures.Single());
    }
}
