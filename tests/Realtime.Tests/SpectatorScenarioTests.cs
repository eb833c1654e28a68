/*
 * Checks what a spectator may see and do beside two players in a closed room. Each scenario gets
 * its room from MatchAsync, then joins further clients with asSpectator set and compares the
 * recorders of both sides. Spectators are listed apart from players and have their own enter and
 * leave events, so player counts and player events must stay unchanged. Much of the proof is that
 * something did not arrive, which is why waits on a later event are followed by a fixed time of
 * pumping.
 */
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;

namespace Bowling.Realtime.Tests;

/// <summary>Spectators of a room over real sockets: outside the player limit, never master, heard by nobody.</summary>
[Collection(SharedNode.Name)]
public sealed class SpectatorScenarioTests(NodeFixture fixture)
{
    private TestNode Node => fixture.Node;

    /// <summary>A full, closed room of two with a match under way: buffered names, both rigs, a stream.</summary>
    private async Task<(RealtimeClient A, RealtimeClient B, Recorder Ra, Recorder Rb, int ViewA)> MatchAsync(string room)
    {
        // Alice connects and creates first, which makes her actor 1 and master; Bob is actor 2.
        // Both recorders are attached before their client enters, so they count from the start of
        // the room.
        var a = await Node.ConnectAsync("Alice");
        var ra = new Recorder(a);
        Assert.True(a.CreateRoom(room, new RoomOptions { MaxPlayers = 2, CleanupCacheOnLeave = false, IsVisible = false }));
        await Pump.UntilAsync(() => ra.Joined == 1, "the room opens", a);
        var b = await Node.ConnectAsync("Bob");
        var rb = new Recorder(b);
        Assert.True(b.JoinRoom(room));
        await Pump.UntilAsync(() => rb.Joined == 1 && ra.Entered.Count == 1, "Bob joins", a, b);
        a.Rpc(1, "Check_Nickname", RpcTarget.AllBuffered, "Alice", true);
        b.Rpc(1, "Check_Nickname", RpcTarget.AllBuffered, "Bob", false);
        int viewA = a.Instantiate("Player1_M", new RtVector3(-1.79f, 0.86f, 1.264f), RtQuaternion.Identity)[0];
        b.Instantiate("Player2_M", new RtVector3(0.007f, 0.86f, 1.264f), RtQuaternion.Identity);
        // Closing comes after Bob's join, since a closed room would refuse him, and it is Alice
        // who does it because only the master may.
        a.SetRoomOpen(false);
        // Each player made one rig, yet each recorder must show one: it counts the other player's,
        // not its own.
        await Pump.UntilAsync(() => rb.Instantiations.Count == 1 && ra.Instantiations.Count == 1 && !b.CurrentRoom!.IsOpen, "the match starts", a, b);
        return (a, b, ra, rb, viewA);
    }

    /// <summary>
    /// Takes one spectator through joining, listening, trying to interfere and leaving. Carol gets
    /// in where Late is refused, although the room is both full and closed.
    /// </summary>
    [Fact]
    public async Task A_spectator_joins_a_full_closed_room_hears_the_match_and_takes_no_players_place()
    {
        string room = NodeFixture.Unique("watched");
        var (a, b, ra, rb, viewA) = await MatchAsync(room);

        // A player is refused by the closed room; a spectator is let in.
        var late = await Node.ConnectAsync("Late");
        var rl = new Recorder(late);
        late.JoinRoom(room);
        await Pump.UntilAsync(() => rl.Failures.Count == 1, "the closed room refuses a player", a, b, late);
        var carol = await Node.ConnectAsync("Carol");
        var rc = new Recorder(carol);
        int carolEntered = 0;
        a.SpectatorEntered += _ => carolEntered++;
        Assert.True(carol.JoinRoom(room, asSpectator: true));
        await Pump.UntilAsync(() => rc.Joined == 1 && rc.Instantiations.Count == 2 && carolEntered == 1, "Carol watches", a, b, carol);

        Assert.True(carol.IsSpectator);
        Assert.False(carol.IsMasterClient);
        Assert.Equal(["Alice", "Bob"], carol.CurrentRoom!.Players.Select(p => p.Nickname));
        Assert.Equal(["Carol"], carol.CurrentRoom.Spectators.Select(p => p.Nickname));
        // Each player sent the name before the rig, so with both rigs received both buffered names
        // are here as well.
        Assert.Equal(["Check_Nickname", "Check_Nickname"], rc.Calls.Select(c => c.Method));
        // The players count two players still, and never heard a player enter.
        Assert.Equal((2, 2), (a.CurrentRoom!.PlayerCount, b.CurrentRoom!.PlayerCount));
        // Bob's own arrival is Alice's one allowed entry; a second would mean that Carol was
        // announced as a player.
        Assert.Empty(ra.Entered.Skip(1));
        Assert.Empty(rb.Entered);
        Assert.Equal(["Carol"], b.CurrentRoom.Spectators.Select(p => p.Nickname));

        // The players' calls and streams reach the spectator.
        a.Rpc(3, "SerialEachScore", RpcTarget.All, 0, 0, "X", true);
        Assert.True(a.SendStream(viewA, new RtVector3(1, 2, 3)));
        await Pump.UntilAsync(() => rc.Remote("SerialEachScore").Any() && rc.Streams.Count == 1, "the spectator hears a roll and a pose", a, b, carol);

        // Nothing the spectator sends reaches a player.
        carol.Rpc(3, "SerialEachScore", RpcTarget.All, 0, 0, "-", false);
        carol.Rpc(3, "GiveDisconnect", RpcTarget.OthersBuffered);
        carol.SetRoomProperties(new Dictionary<string, RtValue> { ["x"] = 1 });
        carol.SetRoomOpen(true);
        int[] ids = carol.Instantiate("Player1_M", new RtVector3(0, 0, 0), RtQuaternion.Identity);
        // The client may turn the spectator down by returning no ids; if it does return one, a
        // stream is tried on it too.
        if (ids.Length > 0) carol.SendStream(ids[0], new RtVector3(7, 7, 7));
        // Bob's marker is sent after all of Carol's attempts. It travels on another connection, so
        // its arrival alone does not prove that hers were dropped, and the pump below adds 200 ms.
        b.Rpc(3, "Marker", RpcTarget.All);
        await Pump.UntilAsync(() => ra.Remote("Marker").Any(), "a player's later call arrives", a, b, carol);
        await Pump.ForAsync(TimeSpan.FromMilliseconds(200), a, b, carol);
        // Exactly one roll has reached Bob, and it is Alice's, so Carol's "-" was not passed on.
        Assert.Equal(["SerialEachScore"], rb.Remote("SerialEachScore").Select(c => c.Method));
        Assert.Equal(1, rb.Remote("SerialEachScore").Single().SenderActor);
        Assert.Empty(ra.Remote("GiveDisconnect"));
        Assert.Empty(ra.Properties);
        Assert.Single(ra.Instantiations);
        Assert.DoesNotContain(ra.Streams, s => s.SenderActor == carol.LocalActorNumber);
        Assert.False(a.CurrentRoom.IsOpen);
        // Nor is it kept for a later spectator.
        var dave = await Node.ConnectAsync("Dave");
        var rd = new Recorder(dave);
        dave.JoinRoom(room, asSpectator: true);
        // Two rigs are the players' own; one kept from Carol would make a third.
        await Pump.UntilAsync(() => rd.Joined == 1 && rd.Instantiations.Count == 2, "Dave watches", a, b, carol, dave);
        await Pump.ForAsync(TimeSpan.FromMilliseconds(100), a, b, carol, dave);
        Assert.DoesNotContain(rd.Calls, c => c.Method == "GiveDisconnect");

        // A spectator's leave is no player's leave.
        int carolLeft = 0;
        a.SpectatorLeft += _ => carolLeft++;
        carol.LeaveRoom();
        await Pump.UntilAsync(() => carolLeft == 1, "Alice sees Carol go", a, b, carol, dave);
        Assert.Empty(ra.Left);
        Assert.Equal(2, a.CurrentRoom.PlayerCount);
        Assert.Equal(["Dave"], a.CurrentRoom.Spectators.Select(p => p.Nickname));
    }

    /// <summary>
    /// The role passes from Alice to Bob, the remaining player, and then to nobody. Carol is still
    /// in the room when Bob leaves, and the master number becomes 0 instead of hers.
    /// </summary>
    [Fact]
    public async Task A_spectator_never_becomes_master_when_the_master_leaves()
    {
        string room = NodeFixture.Unique("watched");
        var (a, b, _, rb, _) = await MatchAsync(room);
        var carol = await Node.ConnectAsync("Carol");
        var rc = new Recorder(carol);
        carol.JoinRoom(room, asSpectator: true);
        await Pump.UntilAsync(() => rc.Joined == 1, "Carol watches", a, b, carol);
        a.LeaveRoom();
        // Carol's recorder counts players leaving, so it reads 1 after Alice and 2 after Bob.
        await Pump.UntilAsync(() => rb.Masters.Count == 1 && rc.Left.Count == 1, "the master goes", a, b, carol);
        Assert.True(b.IsMasterClient);
        Assert.False(carol.IsMasterClient);
        b.LeaveRoom();
        await Pump.UntilAsync(() => rc.Left.Count == 2, "the last player goes", b, carol);
        Assert.Equal(0, carol.CurrentRoom!.MasterActorNumber);
        Assert.Equal(0, carol.CurrentRoom.PlayerCount);
    }
}
