using System.Diagnostics;
using System.Globalization;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;

namespace Bowling.Realtime.Bench;

/// <summary>
/// One realtime node, then three, on a Redis of their own: how many two-player rooms a node carries at the match's
/// call rate while the calls' p99 stays within a millisecond, how that grows with the nodes, and a call between two
/// players of one node beside a message that crosses two nodes.
/// </summary>
internal static class Cluster
{
    // A whole bot match sends about 590 messages per device in about 14 s (bench/Bowling.Bench --network-matches);
    // bots play far faster than people, so this rate is a high one.
    private const int DefaultCallsPerSecond = 42;
    private const double Budget = 1.0;
    private static readonly int[] Ladder = [25, 50, 100, 200, 400, 800, 1600, 3200];
    private const int ProbesPerNode = 4;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(1), Measure = TimeSpan.FromSeconds(3);
    private static readonly TimeSpan RunBound = TimeSpan.FromMinutes(3);

    public static async Task RunAsync(int callsPerSecond, int threads)
    {
        if (callsPerSecond <= 0) callsPerSecond = DefaultCallsPerSecond;
        var total = Stopwatch.StartNew();
        await using var hosts = await ClusterHosts.CreateAsync(3);
        Console.WriteLine($"== cluster: {hosts.Description}");
        Console.WriteLine($"   rooms of two, each player {callsPerSecond} calls/s to the other (a bot match's rate); a level passes while the p99 it adds to the idle cluster's is within {Budget:0.0} ms");
        await hosts.StartRedisAsync();
        string clusterId = "bench-" + Guid.NewGuid().ToString("N")[..6];
        string dll = ServerDll();
        // High per-connection limits: the one-at-a-time latency pairs send far faster than a player may.
        string[] extra = ["--Realtime:Limits:MaxPeers", "20000", "--Realtime:Limits:MessagesPerSecond", "100000", "--Realtime:Limits:MessageBurst", "100000"];

        await hosts.StartNodeAsync(dll, clusterId, extra);
        await UntilNamedAsync(hosts, 1);
        int one = Ramp(hosts, 1, callsPerSecond, threads, total);

        await hosts.StartNodeAsync(dll, clusterId, extra);
        await hosts.StartNodeAsync(dll, clusterId, extra);
        var seen = await UntilNamedAsync(hosts, 3);
        Console.WriteLine($"   the name service of node 1 lists {seen} nodes");
        int three = Ramp(hosts, 3, callsPerSecond, threads, total);
        Console.WriteLine(FormattableString.Invariant(
            $"capacity within {Budget:0.0} ms p99: 1 node {one} rooms, 3 nodes {three} rooms ({(one > 0 ? (double)three / one : double.NaN):0.00}x; {three / 3} per node); {Load()}"));

        await SameVersusCrossAsync(hosts);
        Console.WriteLine($"cluster run: {total.Elapsed.TotalSeconds:0} s");
    }

    private static string ServerDll()
    {
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string dll = Path.Combine(root, "src", "Realtime.Server", "bin", configuration, "net10.0", "Bowling.Realtime.Server.dll");
        return File.Exists(dll) ? dll : throw new FileNotFoundException($"Build src/Realtime.Server ({configuration}) first", dll);
    }

    private static string Load()
    {
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        return $"load average {load}";
    }

    private static async Task<int> UntilNamedAsync(ClusterHosts hosts, int count)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var named = await NameServer.AskAsync([(hosts.Nodes[0].Host, hosts.Nodes[0].Port)], "kr", TimeSpan.FromSeconds(1));
            if (named?.Count == count) return count;
            if (watch.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException($"The name service lists {named?.Count ?? 0} nodes, not {count}.");
            await Task.Delay(200);
        }
    }

    /// <summary>
    /// Levels of rooms per node until the p99 the load adds leaves the budget; returns the largest total that stayed
    /// within it. What is added is measured against the same probe rooms on the idle nodes, so a busy machine's own
    /// scheduling delays are not counted against the service.
    /// </summary>
    private static int Ramp(ClusterHosts hosts, int nodes, int callsPerSecond, int threads, Stopwatch total)
    {
        string plural = nodes > 1 ? "s" : "";
        var idle = Level(hosts, nodes, ProbesPerNode, callsPerSecond, threads);
        double baseline = idle.Probe.Percentile(99);
        Console.WriteLine(FormattableString.Invariant(
            $"{nodes} node{plural}, idle ({ProbesPerNode} probe rooms/node): {idle.Probe.Summary()}; nodes' CPU {idle.NodeCores:0.00} cores; {Load()}"));
        int passed = 0;
        foreach (int perNode in Ladder)
        {
            // Each level sets up, measures and tears down in seconds; the run stays bounded all the same.
            if (total.Elapsed > RunBound * (nodes == 1 ? 0.4 : 0.85))
            {
                Console.WriteLine("   (stopped: the run's time is up)");
                break;
            }
            // The machine is shared: a level over the budget is measured once more, since other work can only add delay.
            bool within = false;
            for (int attempt = 0; attempt < 2 && !within; attempt++)
            {
                var r = Level(hosts, nodes, perNode, callsPerSecond, threads);
                double added = r.Probe.Percentile(99) - baseline;
                within = added <= Budget && r.Lost == 0;
                int calls = perNode * nodes * 2 * callsPerSecond;
                Console.WriteLine(FormattableString.Invariant(
                    $"{nodes} node{plural}, {perNode} rooms/node ({perNode * nodes} rooms, {calls} calls/s): added p99 {added:0.000} ms; probe {r.Probe.Summary()}; all calls p99 {r.All.Percentile(99):0.000} ms, lost {r.Lost}; nodes' CPU {r.NodeCores:0.00} cores ({1e6 * (r.NodeCores - idle.NodeCores) / calls:0} us a call over idle), bench {r.BenchCores:0.00}; {Load()}{(within ? "" : "  -> over")}"));
            }
            if (!within) break;
            passed = perNode * nodes;
        }
        return passed;
    }

    private sealed record LevelResult(Samples Probe, Samples All, long Lost, double NodeCores, double BenchCores);

    /// <summary>One room's two players on one node (the room is on the players' node, as matchmaking places it).</summary>
    private sealed class Pair
    {
        public readonly RealtimeClient A = new(manualSockets: true), B = new(manualSockets: true);
        public readonly Samples Calls = new();
        public readonly string Room;
        public long NextA, NextB, Sent, Received;
        private bool created, joined;
        private bool measuring;

        public Pair(string host, int port, string room)
        {
            Room = room;
            foreach (var (client, name) in new[] { (A, "a"), (B, "b") })
            {
                client.RpcReceived += c =>
                {
                    Received++;
                    if (c.Args[1].AsBool) Calls.Add(Stopwatch.GetTimestamp() - (((long)c.Args[2].AsInt << 32) | (uint)c.Args[3].AsInt));
                };
                client.Connect(new RealtimeClientSettings
                {
                    Host = host, Port = port, AppId = RealtimeServerOptions.DefaultRoomsAppId, Nickname = name,
                    UserId = name + "-" + Guid.NewGuid().ToString("N")[..12], TimeoutMs = 10_000,
                });
            }
            B.JoinRoomFailed += (_, _) => joined = false;
        }

        public bool Ready => A.InRoom && B.InRoom && A.CurrentRoom!.PlayerCount == 2;

        public void Service(bool send, bool measured, long period)
        {
            A.Service();
            B.Service();
            if (!created && A.IsConnected) created = A.CreateRoom(Room, new RoomOptions { MaxPlayers = 2 });
            if (!joined && A.InRoom && B.IsConnected && !B.InRoom) joined = B.JoinRoom(Room);
            if (!send) return;
            measuring = measured;
            long now = Stopwatch.GetTimestamp();
            if (now >= NextA) { Call(A, now); NextA += period; }
            if (now >= NextB) { Call(B, now); NextB += period; }
        }

        private void Call(RealtimeClient from, long now)
        {
            if (from.Rpc(1, "SerialPinActive", RpcTarget.Others, (int)Sent, measuring, (int)(now >> 32), (int)now)) Sent++;
        }

        public void Close()
        {
            A.Disconnect();
            B.Disconnect();
        }
    }

    private enum Phase { Setup, Warmup, Measure, Drain, Stop }

    private static LevelResult Level(ClusterHosts hosts, int nodes, int perNode, int callsPerSecond, int threadCount)
    {
        // A few pairs per node are served by one thread that never sleeps: their latency is the service's own, not a
        // client loop's nap. The rest are the load, served by threads that sleep a millisecond between rounds.
                string level = Guid.NewGuid().ToString("N")[..6];
        var load = new List<Pair>[threadCount];
        for (int t = 0; t < threadCount; t++) load[t] = new List<Pair>();
        var probes = new List<Pair>();
        for (int i = 0; i < perNode * nodes; i++)
        {
            var (host, port, _) = hosts.Nodes[i % nodes];
            var pair = new Pair(host, port, $"bench-{level}-{i}");
            if (i < ProbesPerNode * nodes) probes.Add(pair);
            else load[i % threadCount].Add(pair);
        }
        long period = Stopwatch.Frequency / callsPerSecond;
        int phase = (int)Phase.Setup;
        int ready = 0;
        var random = new Random(perNode);
        void Serve(List<Pair> pairs, bool spin)
        {
            var watch = Stopwatch.StartNew();
            while (!pairs.All(p => p.Ready))
            {
                if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"{pairs.Count(p => !p.Ready)} rooms were not set up.");
                foreach (var p in pairs) p.Service(false, false, period);
                Thread.Sleep(1);
            }
            lock (random)
                foreach (var p in pairs)
                {
                    p.NextA = Stopwatch.GetTimestamp() + random.NextInt64(period);
                    p.NextB = Stopwatch.GetTimestamp() + random.NextInt64(period);
                }
            Interlocked.Increment(ref ready);
            while (Volatile.Read(ref phase) is var now && now != (int)Phase.Stop)
            {
                bool sending = now is (int)Phase.Warmup or (int)Phase.Measure;
                foreach (var p in pairs) p.Service(sending, now == (int)Phase.Measure, period);
                if (spin) Thread.SpinWait(20);
                else Thread.Sleep(1);
            }
        }
        var threads = load.Select(pairs => new Thread(() => Serve(pairs, false)) { IsBackground = true }).Append(new Thread(() => Serve(probes, true)) { IsBackground = true }).ToList();
        var benchCpu = Process.GetCurrentProcess().TotalProcessorTime;
        foreach (var t in threads) t.Start();
        var setup = Stopwatch.StartNew();
        while (Volatile.Read(ref ready) < threads.Count)
        {
            if (setup.Elapsed > TimeSpan.FromSeconds(90)) throw new TimeoutException("The level's rooms were not set up.");
            Thread.Sleep(20);
        }
        Volatile.Write(ref phase, (int)Phase.Warmup);
        Thread.Sleep(Warmup);
        var nodeCpu = hosts.NodesCpu();
        benchCpu = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Volatile.Write(ref phase, (int)Phase.Measure);
        Thread.Sleep(Measure);
        Volatile.Write(ref phase, (int)Phase.Drain);
        double seconds = wall.Elapsed.TotalSeconds;
        double nodeCores = (hosts.NodesCpu() - nodeCpu).TotalSeconds / seconds;
        double benchCores = (Process.GetCurrentProcess().TotalProcessorTime - benchCpu).TotalSeconds / seconds;
        Thread.Sleep(1000);
        Volatile.Write(ref phase, (int)Phase.Stop);
        foreach (var t in threads) t.Join();
        var all = new Samples();
        var probe = new Samples();
        long sent = 0, received = 0;
        foreach (var p in load.SelectMany(l => l).Concat(probes))
        {
            all.AddRange(p.Calls);
            sent += p.Sent;
            received += p.Received;
            p.Close();
        }
        foreach (var p in probes) probe.AddRange(p.Calls);
        // The closed connections' goodbyes go out before the next level connects.
        var flush = Stopwatch.StartNew();
        while (flush.ElapsedMilliseconds < 300)
        {
            foreach (var p in load.SelectMany(l => l).Concat(probes)) { p.A.Service(); p.B.Service(); }
            Thread.Sleep(5);
        }
        return new LevelResult(probe, all, sent - received, nodeCores, benchCores);
    }

    /// <summary>
    /// Two players in one room on one node, one call at a time; then a private chat message between two users of one
    /// node and between users of two nodes. Matchmaking always places a room on its players' node, so the crossing
    /// of two nodes is measured with the chat's private message, which the user's grain routes to the other node.
    /// </summary>
    private static async Task SameVersusCrossAsync(ClusterHosts hosts)
    {
        const int count = 2000;
        var (h0, p0, _) = hosts.Nodes[0];
        var (h1, p1, _) = hosts.Nodes[1];
        var a = new RealtimeClient();
        var b = new RealtimeClient();
        foreach (var (c, name) in new[] { (a, "A"), (b, "B") })
            c.Connect(new RealtimeClientSettings { Host = h0, Port = p0, AppId = RealtimeServerOptions.DefaultRoomsAppId, Nickname = name, UserId = name + Guid.NewGuid().ToString("N")[..6] });
        await Until(() => a.IsConnected && b.IsConnected, a.Service, b.Service);
        string room = "same-" + Guid.NewGuid().ToString("N")[..8];
        a.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
        await Until(() => a.InRoom, a.Service, b.Service);
        b.JoinRoom(room);
        await Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a.Service, b.Service);
        int heard = -1;
        b.RpcReceived += c => heard = c.Args[0].AsInt;
        var same = OneAtATime(count, i => a.Rpc(1, "Ping", RpcTarget.Others, i), () => heard, a.Service, b.Service);
        a.Dispose();
        b.Dispose();
        Console.WriteLine($"same node, room call A -> B (idle cluster, one at a time): {same.Summary()}; {Load()}");

        foreach (var (label, host, port) in new[] { ("same node, private chat message", h0, p0), ("across two nodes, private chat message", h1, p1) })
        {
            string from = "from-" + Guid.NewGuid().ToString("N")[..6], to = "to-" + Guid.NewGuid().ToString("N")[..6];
            var sender = new ChatClient();
            var target = new ChatClient();
            sender.Connect(new ChatClientSettings { Host = h0, Port = p0, AppId = RealtimeServerOptions.DefaultChatAppId, UserId = from });
            target.Connect(new ChatClientSettings { Host = host, Port = port, AppId = RealtimeServerOptions.DefaultChatAppId, UserId = to });
            await Until(() => sender.CanChat && target.CanChat, sender.Service, target.Service);
            int got = -1;
            target.PrivateMessage += (_, message, _) => got = int.Parse(message, CultureInfo.InvariantCulture);
            // The user's grain may first be placed on a third node; the warm-up settles it before the samples.
            var samples = OneAtATime(count, i => sender.SendPrivateMessage(to, i.ToString(CultureInfo.InvariantCulture)), () => got, sender.Service, target.Service);
            sender.Dispose();
            target.Dispose();
            Console.WriteLine($"{label}: {samples.Summary()}; {Load()}");
        }
    }

    /// <summary>
    /// A room opened through one node and joined by name through another: both players must end on the first, the
    /// second by the redirect. For checking a running cluster (deploy/run-local.sh); 0 when it holds.
    /// </summary>
    public static async Task<int> JoinCheckAsync(string first, string second)
    {
        static (string Host, int Port) Parse(string text) =>
            (text[..text.LastIndexOf(':')], int.Parse(text[(text.LastIndexOf(':') + 1)..], CultureInfo.InvariantCulture));
        var (h0, p0) = Parse(first);
        var (h1, p1) = Parse(second);
        using var a = new RealtimeClient();
        using var b = new RealtimeClient();
        a.Connect(new RealtimeClientSettings { Host = h0, Port = p0, AppId = RealtimeServerOptions.DefaultRoomsAppId, Nickname = "A", UserId = "check-a-" + Guid.NewGuid().ToString("N")[..6] });
        b.Connect(new RealtimeClientSettings { Host = h1, Port = p1, AppId = RealtimeServerOptions.DefaultRoomsAppId, Nickname = "B", UserId = "check-b-" + Guid.NewGuid().ToString("N")[..6] });
        await Until(() => a.IsConnected && b.IsConnected, a.Service, b.Service);
        string room = "check-" + Guid.NewGuid().ToString("N")[..8];
        a.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
        await Until(() => a.InRoom, a.Service, b.Service);
        b.JoinRoom(room);
        await Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a.Service, b.Service);
        Console.WriteLine($"room {room} opened through {first} by A (now on {a.Node.Host}:{a.Node.Port}), joined through {second} by B (now on {b.Node.Host}:{b.Node.Port})");
        bool held = a.Node == b.Node && a.Node == (h0, p0);
        Console.WriteLine(held ? "both players share the room's node: the join was redirected" : "the players are on different nodes");
        return held ? 0 : 1;
    }

    private static Samples OneAtATime(int count, Func<int, bool> send, Func<int> heard, params Action[] service)
    {
        var samples = new Samples();
        for (int i = -count / 10; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            send(i);
            while (heard() != i)
            {
                if (Stopwatch.GetTimestamp() - start > Stopwatch.Frequency * 5) throw new TimeoutException($"Message {i} did not arrive.");
                foreach (var s in service) s();
            }
            if (i >= 0) samples.Add(Stopwatch.GetTimestamp() - start);
        }
        return samples;
    }

    private static async Task Until(Func<bool> condition, params Action[] service)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(15)) throw new TimeoutException("The clients did not get there.");
            foreach (var s in service) s();
            await Task.Delay(1);
        }
    }
}
