using System.Diagnostics;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;
using Xunit.Abstractions;

namespace Bowling.Realtime.Tests.Cluster;

/// <summary>
/// Three nodes as separate processes on their own Redis: the name service, rooms on their players' node, chat
/// across nodes, and a node killed in the middle of a room's exchange.
/// </summary>
[Collection(ClusterCollection.Name)]
public sealed class ClusterTests(ITestOutputHelper output) : IAsyncLifetime
{
    private const string Lobby = "com.Quorvin.Bowling";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private ThreeNodeCluster cluster = null!;
    private readonly List<IDisposable> clients = new();

    /// <summary>Seats wait 4 s for their players here (the game's waiting budget is 20 s), so a test of a player who never comes back is short.</summary>
    public const int RejoinWindowMs = 4000;

    public async Task InitializeAsync() => cluster = await ThreeNodeCluster.StartAsync("--Realtime:RejoinWindowMs", RejoinWindowMs.ToString());

    public async Task DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        await cluster.DisposeAsync();
    }

    private RealtimeClient Rooms(string name, int node, Action<Recorder>? watch = null, bool nameServer = false, int timeoutMs = 1500)
    {
        var client = new RealtimeClient();
        clients.Add(client);
        watch?.Invoke(new Recorder(client));
        client.Warning += text => output.WriteLine($"[{name}] {text}");
        var (host, port) = cluster.EndPoint(node);
        Assert.True(client.Connect(new RealtimeClientSettings
        {
            Host = host, Port = port, AppId = TestNode.RoomsAppId, AppVersion = "V2.2", Nickname = name, UserId = name + "-id",
            TimeoutMs = timeoutMs, RejoinWindowMs = 15_000, UseNameServer = nameServer,
        }), client.LastError);
        return client;
    }

    private ChatClient Chat(string user, int node)
    {
        var chat = new ChatClient();
        clients.Add(chat);
        chat.Connect(new ChatClientSettings { Port = cluster.Nodes[node].Port, AppId = TestNode.ChatAppId, UserId = user });
        return chat;
    }

    /// <summary>Opens a room on node A and joins it from a client of node B by a random join; both end on A.</summary>
    private async Task<(RealtimeClient First, RealtimeClient Second, Recorder FirstHeard, Recorder SecondHeard)> MatchAsync(string room, int timeoutMs = 1500)
    {
        Recorder? firstHeard = null, secondHeard = null;
        var first = Rooms("first", 0, r => firstHeard = r, timeoutMs: timeoutMs);
        var second = Rooms("second", 1, r => secondHeard = r, timeoutMs: timeoutMs);
        await Pump.UntilAsync(() => first.IsConnected && second.IsConnected, "both connect", Patience, first, second);
        first.JoinLobby(Lobby);
        second.JoinLobby(Lobby);
        await Pump.UntilAsync(() => first.InLobby && second.InLobby, "both are in the lobby", Patience, first, second);
        first.CreateRoom(room, new RoomOptions { MaxPlayers = 2, CleanupCacheOnLeave = false });
        await Pump.UntilAsync(() => first.InRoom, "the first opens the room", Patience, first, second);
        // The room reaches its lobby's list a moment after it opened (the lobby may live on a third node): a random
        // join that came too early is made again, as the game would open a room of its own instead.
        second.JoinRandomRoom();
        int failures = 0;
        await Pump.UntilAsync(() =>
        {
            if (secondHeard!.Failures.Count > failures)
            {
                failures = secondHeard.Failures.Count;
                second.JoinRandomRoom();
            }
            return second.InRoom && first.CurrentRoom!.PlayerCount == 2;
        }, "the second joins through its own node", Patience, first, second);
        return (first, second, firstHeard!, secondHeard!);
    }

    [ClusterFact]
    public async Task Any_node_names_the_live_nodes_of_a_region_and_a_client_connects_through_it()
    {
        var all = cluster.Nodes.Select(n => ("127.0.0.1", n.Port)).OrderBy(n => n.Item2).ToArray();
        var named = await NameServer.AskAsync([cluster.EndPoint(2)], "kr", TimeSpan.FromSeconds(2));
        Assert.Equal(all, named!.OrderBy(n => n.Port).ToArray());
        Assert.Empty((await NameServer.AskAsync([cluster.EndPoint(2)], "us", TimeSpan.FromSeconds(2)))!);

        var client = Rooms("named", 2, nameServer: true);
        await Pump.UntilAsync(() => client.IsConnected, "the client connects to a node the name service named", Patience, client);
        Assert.Contains(client.Node, all);
    }

    [ClusterFact]
    public async Task The_servers_nodes_command_prints_what_the_name_service_answers()
    {
        async Task<string[]> Nodes(string region)
        {
            var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { NodeProcess.ServerDll(), "nodes", "--port", cluster.Nodes[1].Port.ToString(), "--bind", "127.0.0.1", "--region", region })
                info.ArgumentList.Add(a);
            using var process = System.Diagnostics.Process.Start(info)!;
            string text = await process.StandardOutput.ReadToEndAsync();
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.Equal(0, process.ExitCode);
            return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        }
        Assert.Equal(cluster.Nodes.Select(n => $"127.0.0.1:{n.Port}").Order(), (await Nodes("kr")).Order());
        Assert.Empty(await Nodes("us"));
    }

    [ClusterFact]
    public async Task A_room_opened_on_one_node_is_joined_through_another_and_both_players_end_on_the_room_node()
    {
        var (first, second, firstHeard, secondHeard) = await MatchAsync("shared-" + Guid.NewGuid().ToString("N")[..6]);
        Assert.Equal(cluster.EndPoint(0), first.Node);
        Assert.Equal(cluster.EndPoint(0), second.Node);
        // The hop is not seen by the game: one connection, one join, and the first player sees the second arrive.
        Assert.Empty(secondHeard.Disconnects);
        Assert.Equal(1, secondHeard.Joined);
        Assert.Equal("second", Assert.Single(firstHeard.Entered).Nickname);

        int view = 1;
        Assert.True(first.Rpc(view, "Check_Nickname", RpcTarget.AllBuffered, "first", true));
        await Pump.UntilAsync(() => secondHeard.Remote("Check_Nickname").Any(), "a call crosses the shared node", Patience, first, second);
    }

    [ClusterFact]
    public async Task Presence_and_private_messages_reach_a_friend_on_another_node()
    {
        string me = "me-" + Guid.NewGuid().ToString("N")[..6], friend = "friend-" + Guid.NewGuid().ToString("N")[..6];
        var mine = Chat(me, 0);
        var theirs = Chat(friend, 2);
        var statuses = new List<(string User, int Status)>();
        var privates = new List<(string Sender, string Message)>();
        mine.StatusUpdate += (user, status, _, _) => statuses.Add((user, status));
        theirs.PrivateMessage += (sender, message, _) => privates.Add((sender, message));
        await Pump.UntilAsync(() => mine.CanChat && theirs.CanChat, "both chat clients connect", Patience, mine, theirs);

        mine.AddFriends(friend);
        await Pump.UntilAsync(() => statuses.Contains((friend, ChatClient.Online)), "the friend on another node shows online", Patience, mine, theirs);
        theirs.SetOnlineStatus(ChatClient.Playing, "{\"room\":\"7\"}");
        await Pump.UntilAsync(() => statuses.Contains((friend, ChatClient.Playing)), "its status change crosses the nodes", Patience, mine, theirs);
        mine.SendPrivateMessage(friend, "invite:7");
        await Pump.UntilAsync(() => privates.Contains((me, "invite:7")), "the private message crosses the nodes", Patience, mine, theirs);
    }

    [ClusterFact]
    public async Task A_node_killed_in_the_middle_of_an_exchange_loses_nothing_of_the_room()
    {
        var (first, second, firstHeard, secondHeard) = await MatchAsync("survivor-" + Guid.NewGuid().ToString("N")[..6]);
        int firstActor = first.LocalActorNumber, secondActor = second.LocalActorNumber;
        Assert.True(first.Rpc(1, "Check_Nickname", RpcTarget.AllBuffered, "first", true));
        Assert.True(second.Rpc(1, "Check_Nickname", RpcTarget.AllBuffered, "second", false));
        await Pump.UntilAsync(() => firstHeard.Remote("Check_Nickname").Any() && secondHeard.Remote("Check_Nickname").Any(),
            "the names are exchanged", Patience, first, second);

        // A scripted exchange: each side sends its numbered steps at its own pace; the node dies half-way.
        const int steps = 60;
        long rejoinedAt = 0;
        var killWatch = new Stopwatch();
        first.RoomRejoined += _ => rejoinedAt = Math.Max(rejoinedAt, killWatch.ElapsedMilliseconds);
        second.RoomRejoined += _ => rejoinedAt = Math.Max(rejoinedAt, killWatch.ElapsedMilliseconds);
        int sent = 0;
        var pace = Stopwatch.StartNew();
        var total = Stopwatch.StartNew();
        while (sent < steps || !Done())
        {
            if (sent < steps && pace.ElapsedMilliseconds >= 40)
            {
                pace.Restart();
                sent++;
                Assert.True(first.Rpc(1, "Step", RpcTarget.Others, sent), first.LastError);
                Assert.True(second.Rpc(1, "Step", sent % 2 == 0 ? RpcTarget.OthersBuffered : RpcTarget.Others, sent), second.LastError);
                if (sent == steps / 2)
                {
                    cluster.Nodes[0].Kill();
                    killWatch.Start();
                    // More calls at once than the server takes from one connection in a burst: they are sent again
                    // after the rejoin at the pace the server allows, so the connection is not cut for flooding.
                    for (int i = 1; i <= Flood; i++) Assert.True(first.Rpc(1, "Flood", RpcTarget.Others, i), first.LastError);
                }
            }
            first.Service();
            second.Service();
            if (total.Elapsed > TimeSpan.FromSeconds(40))
            {
                foreach (var n in cluster.Nodes.Skip(1)) output.WriteLine($"--- node {n.Port}\n{n.Output}");
                Assert.Fail($"The exchange did not complete: first heard {Heard(firstHeard).Count}, second {Heard(secondHeard).Count} of {steps};"
                    + $" first rejoining {first.IsRejoining}, second rejoining {second.IsRejoining}");
            }
            await Task.Delay(2);
        }
        output.WriteLine($"From the kill to both seats back: {rejoinedAt} ms");

        // Every step arrived once and in order, the seats are the same, and nobody saw a disconnection.
        Assert.Equal(Enumerable.Range(1, steps), Heard(firstHeard));
        Assert.Equal(Enumerable.Range(1, steps), Heard(secondHeard));
        Assert.Equal(Enumerable.Range(1, Flood), secondHeard.Remote("Flood").Select(c => c.Args[0].AsInt));
        Assert.Equal((firstActor, secondActor), (first.LocalActorNumber, second.LocalActorNumber));
        Assert.Empty(firstHeard.Disconnects.Concat(secondHeard.Disconnects));
        Assert.Empty(firstHeard.Left.Concat(secondHeard.Left));
        Assert.NotEqual(cluster.EndPoint(0), first.Node);
        Assert.Equal(first.Node, second.Node);

        // The room's buffered calls survived the node: a late joiner on the new node gets them in their order.
        Recorder? lateHeard = null;
        var late = Rooms("late", 1, r => lateHeard = r);
        await Pump.UntilAsync(() => late.IsConnected, "a late client connects", Patience, late, first, second);
        first.SetMaxPlayers(3);
        await Pump.UntilAsync(() => first.CurrentRoom!.MaxPlayers == 3, "the room takes a third", Patience, late, first, second);
        late.JoinRoom(first.CurrentRoom!.Name);
        await Pump.UntilAsync(() => late.InRoom && lateHeard!.Remote("Step").Count() == steps / 2, "the late joiner gets the buffered calls", Patience, late, first, second);
        // The two names were sent at the same moment: the room keeps them in the order they reached it.
        Assert.Equal(["first", "second"], lateHeard!.Remote("Check_Nickname").Select(c => c.Args[0].AsString).Order());
        Assert.Equal(Enumerable.Range(1, steps / 2).Select(i => i * 2), lateHeard.Remote("Step").Select(c => c.Args[0].AsInt));

        bool Done() => Heard(firstHeard).Count >= steps && Heard(secondHeard).Count >= steps && secondHeard.Remote("Flood").Count() >= Flood;
    }

    [ClusterFact]
    public async Task A_player_who_does_not_come_back_within_the_rejoin_window_counts_as_gone()
    {
        var (first, second, firstHeard, _) = await MatchAsync("alone-" + Guid.NewGuid().ToString("N")[..6]);
        int secondActor = second.LocalActorNumber;
        // The node dies and takes one player's device with it: only the first comes back.
        second.Dispose();
        cluster.Nodes[0].Kill();
        var watch = Stopwatch.StartNew();
        long rejoined = -1;
        first.RoomRejoined += _ => rejoined = watch.ElapsedMilliseconds;
        await Pump.UntilAsync(() => rejoined >= 0, "the first takes its seat back", Patience, first);
        Assert.Empty(firstHeard.Left);
        await Pump.UntilAsync(() => firstHeard.Left.Count == 1, "the absent player counts as gone once the window is over", Patience, first);
        Assert.Equal(secondActor, firstHeard.Left[0].ActorNumber);
        Assert.True(watch.ElapsedMilliseconds >= RejoinWindowMs, $"gone after {watch.ElapsedMilliseconds} ms, before the window of {RejoinWindowMs} ms");
        Assert.True(first.IsMasterClient);
        Assert.Empty(firstHeard.Disconnects);
    }

    [ClusterFact]
    public async Task A_node_that_stalls_until_it_is_declared_dead_stops_and_its_players_play_on_elsewhere()
    {
        var (first, second, firstHeard, secondHeard) = await MatchAsync("stalled-" + Guid.NewGuid().ToString("N")[..6]);
        int firstActor = first.LocalActorNumber, secondActor = second.LocalActorNumber;
        var node = cluster.Nodes[0];
        // The node freezes (a long collector pause, a stopped VM) for longer than the cluster waits for it: its
        // sockets stay open, so the others give it up only after their probes and its connection's silence (~8 s).
        // Its players wait on its room meanwhile and take their seats back on another node once it is given up.
        var watch = Stopwatch.StartNew();
        Signal("STOP", node.Pid);
        int rejoins = 0;
        first.RoomRejoined += _ => rejoins++;
        second.RoomRejoined += _ => rejoins++;
        try
        {
            await Pump.UntilAsync(() => rejoins == 2, "both players take their seats back elsewhere", TimeSpan.FromSeconds(30), first, second);
            output.WriteLine($"Both seats back {watch.ElapsedMilliseconds} ms after the node froze");
            // It wakes up to find itself declared dead: it does not serve on beside the room's new copy.
            Signal("CONT", node.Pid);
            await Task.Run(() => SpinWait.SpinUntil(() => node.HasExited, TimeSpan.FromSeconds(20)));
        }
        finally
        {
            Signal("CONT", node.Pid);
            foreach (var n in cluster.Nodes) output.WriteLine($"--- node {n.Port}{(n.HasExited ? " (exited)" : "")}\n{n.Output}");
        }
        Assert.True(node.HasExited, "the node declared dead still runs");
        Assert.Equal((firstActor, secondActor), (first.LocalActorNumber, second.LocalActorNumber));
        Assert.NotEqual(cluster.EndPoint(0), first.Node);
        Assert.Equal(first.Node, second.Node);
        Assert.Empty(firstHeard.Disconnects.Concat(secondHeard.Disconnects));
        Assert.Empty(firstHeard.Left.Concat(secondHeard.Left));
    }

    private static void Signal(string signal, int pid)
    {
        using var kill = Process.Start("kill", $"-{signal} {pid}");
        kill.WaitForExit();
    }

    private const int Flood = 150;

    private static List<int> Heard(Recorder heard) => heard.Remote("Step").Select(c => c.Args[0].AsInt).ToList();
}

/// <summary>The cluster tests start processes of their own: one at a time, beside the other test classes.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClusterCollection
{
    public const string Name = "three-node cluster";
}
