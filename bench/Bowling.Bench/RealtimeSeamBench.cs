/*
 * Measures remote calls at two levels and prints the results. Dispatch times the local delivery of
 * a call to two Bouncer components, with no network. RoundTrips starts a real node on the loopback
 * interface and has two parties bounce a ping and a pong through it, first as bare clients and
 * then as two headless games. Both variants go through the same steps of connecting, entering a
 * lobby and sharing a room, so the gap between their figures is what the game's layers add.
 * Everything on the client side advances only when Until calls the pump it was given.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bowling.Engine;
using Bowling.Game.Platform;
using Bowling.Game.Realtime;
using Bowling.Realtime;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Logging;
using GameTarget = Bowling.Game.Platform.RpcTarget;
using WireTarget = Bowling.Realtime.Protocol.RpcTarget;

namespace Bowling.Bench;

/// <summary>
/// What the game's side of a remote call costs: dispatching one to the handlers of an object, and a call and its
/// answer between two headless games through a real node, beside the same exchange between two bare clients.
/// </summary>
public static class RealtimeSeamBench
{
    /// <summary>
    /// Both games give their object this id, so a call sent from one game's view finds its
    /// counterpart in the other.
    /// </summary>
    private const int TargetView = 900;

    /// <summary>Answers a ping with a pong to the sender's copy, as two devices bouncing one call would.</summary>
    public sealed class Bouncer : Behaviour
    {
        /// <summary>
        /// Set only in the answering game. In Dispatch it stays false, so a ping there is counted
        /// and nothing is sent.
        /// </summary>
        public bool Answer;
        /// <summary>
        /// Counts pings and pongs alike. In the pinging game it rises only by pongs, which is how
        /// GameRoundTrips knows that its answer has come.
        /// </summary>
        public int Heard;

        public void Ping(int n, string text)
        {
            Heard++;
            // The arguments go back unchanged, so the answer carries the same payload as the call.
            if (Answer) GetComponent<NetworkView>()!.RPC("Pong", GameTarget.Others, n, text);
        }

        /// <summary>
        /// Sends nothing in return, which ends the exchange after one answer.
        /// </summary>
        public void Pong(int n, string text) => Heard++;
    }

    public static void Run(TextWriter output, int exchanges = 2000)
    {
        Dispatch(output);
        // Blocks until the async part is done. GetResult rethrows a failure as it is, so a
        // TimeoutException from Until reaches the caller unwrapped.
        RoundTrips(output, exchanges).GetAwaiter().GetResult();
    }

    private static void Dispatch(TextWriter output, int calls = 200_000)
    {
        using var host = new HeadlessHost();
        var views = NetworkViews.For(host.Runtime);
        // The names and argument kinds must agree with the methods of Bouncer, which take an int
        // and a string.
        views.Calls.Add("Ping", RpcArgKind.Int, RpcArgKind.String).Add("Pong", RpcArgKind.Int, RpcArgKind.String);
        var o = new GameObject(host.Runtime, "Target");
        o.AddComponent<NetworkView>().ViewId = TargetView;
        o.AddComponent<Bouncer>();
        // The second component of the same type is intended: one dispatch then reaches two
        // handlers, as the printed line says.
        o.AddComponent<Bouncer>();
        // Built once outside the loops, so that making the arguments counts neither as time nor as
        // allocation.
        RpcArg[] args = [7, "seven"];
        // Untimed calls first, so that compiling and first-use work stay out of the figure.
        for (int i = 0; i < 10_000; i++) views.Dispatch(1, TargetView, "Ping", args);
        // This counter covers the current thread only, so other threads do not disturb it. The
        // stopwatch made after it is counted too, but the integer division by 200,000 calls makes
        // such a small one-off vanish.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < calls; i++) views.Dispatch(1, TargetView, "Ping", args);
        clock.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"realtime: dispatch of a 2-argument call to 2 handlers: {clock.Elapsed.TotalMicroseconds * 1000 / calls:F0} ns, {bytes / calls} B per call");
    }

    private static async Task RoundTrips(TextWriter output, int exchanges)
    {
        var options = new RealtimeServerOptions
        {
            Port = FreeUdpPort(),
            // Calls back to back, far above a player's rate: the limits would cut the bench, not measure it.
            Limits = new RealtimeLimits { MessagesPerSecond = 1e6, MessageBurst = 1e6 },
            ConfigureLogging = logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Error),
        };
        await using var node = await RealtimeNode.StartAsync(options);
        var endpoint = new RealtimeEndpoint("127.0.0.1", node.Port);
        output.WriteLine($"realtime: call and answer through one node, {exchanges} exchanges, game seams vs bare clients:");
        // Each side twice, in turn, so that neither has the warm node to itself.
        for (int round = 0; round < 2; round++)
        {
            Report(output, "bare clients", BareRoundTrips(endpoint, exchanges));
            Report(output, "game seams", GameRoundTrips(endpoint, exchanges));
        }
    }

    /// <summary>
    /// Game a pings and game b answers. Each request is followed by a wait for its result, because
    /// the next one depends on it: a lobby needs the connection, and joining needs the room to
    /// exist.
    /// </summary>
    private static double[] GameRoundTrips(RealtimeEndpoint endpoint, int exchanges)
    {
        var (a, aBouncer, aView) = Game(endpoint, "a", answer: false);
        var (b, _, _) = Game(endpoint, "b", answer: true);
        try
        {
            // The cast holds because Game installed a RealtimeClientSession for this runtime.
            var sa = (RealtimeClientSession)RealtimeSession.For(a.Runtime);
            var sb = (RealtimeClientSession)RealtimeSession.For(b.Runtime);
            // The sessions are serviced directly, as the pump does once a frame: the figure is the seams', not a frame's.
            void Pump()
            {
                // Both games share this thread, so the current runtime is switched before each
                // session is serviced. Pump leaves it set to game b.
                GameRuntime.Current = a.Runtime;
                sa.Service();
                GameRuntime.Current = b.Runtime;
                sb.Service();
            }
            // A fresh name each time, used for the lobby and the room, keeps a round apart from
            // the rooms of earlier ones.
            string lobby = "bench-" + Guid.NewGuid().ToString("N")[..8];
            sa.Connect(new(BuildSettings.DefaultRealtimeAppId, true, "kr"));
            sb.Connect(new(BuildSettings.DefaultRealtimeAppId, true, "kr"));
            Until(() => sa.IsConnected && sb.IsConnected, Pump);
            sa.JoinLobby(lobby);
            sb.JoinLobby(lobby);
            Until(() => sa.LobbyName == lobby && sb.LobbyName == lobby, Pump);
            sa.CreateRoom(new RealtimeRoomSettings(2, Name: lobby));
            Until(() => sa.InRoom, Pump);
            sb.JoinRoom(lobby);
            // Both sides must see the full room before the first ping. Without b there would be
            // nobody to answer, and the wait would time out.
            Until(() => sb.InRoom && sa.PlayerCount == 2, Pump);
            var times = new double[exchanges];
            // The hundred exchanges with a negative index are a warm-up: they run in full but are
            // not stored. With 2000 exchanges, 2100 pings are sent.
            for (int i = -100; i < exchanges; i++)
            {
                int heard = aBouncer.Heard;
                long start = Stopwatch.GetTimestamp();
                // Needed on every turn, since the last Pump left game b as the current one and
                // this call belongs to game a.
                GameRuntime.Current = a.Runtime;
                aView.RPC("Ping", GameTarget.Others, i, "ping");
                // The next ping waits for this answer, so only one exchange is under way at a time
                // and the figure is latency, not throughput.
                Until(() => aBouncer.Heard > heard, Pump);
                if (i >= 0) times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            return times;
        }
        finally
        {
            foreach (var h in new[] { a, b })
            {
                // The session goes before its host, and this also happens when a wait above has
                // timed out.
                if (RealtimeSession.For(h.Runtime) is IDisposable d) d.Dispose();
                h.Dispose();
            }
        }
    }

    private static (HeadlessHost Host, Bouncer Bouncer, NetworkView View) Game(RealtimeEndpoint endpoint, string name, bool answer)
    {
        var host = new HeadlessHost();
        // The name and the process id keep the two games, and benches running side by side, out of
        // each other's data folder.
        var settings = new BuildSettings { DataDirectory = Path.Combine(Path.GetTempPath(), "bowling-bench-rt-" + name + Environment.ProcessId), WebBaseAddress = "http://127.0.0.1:9/" };
        GameServices.InstallStandalone(host.Runtime, settings);
        RealtimeSession.Install(host.Runtime, new RealtimeClientSession(host.Runtime, endpoint));
        NetworkViews.For(host.Runtime).Calls.Add("Ping", RpcArgKind.Int, RpcArgKind.String).Add("Pong", RpcArgKind.Int, RpcArgKind.String);
        var o = new GameObject(host.Runtime, "Target");
        var view = o.AddComponent<NetworkView>();
        view.ViewId = TargetView;
        var bouncer = o.AddComponent<Bouncer>();
        bouncer.Answer = answer;
        return (host, bouncer, view);
    }

    /// <summary>
    /// The same exchange as GameRoundTrips without hosts, objects or views. Keep the steps, the
    /// warm-up and the arguments of the two alike, or their figures can no longer be compared.
    /// </summary>
    private static double[] BareRoundTrips(RealtimeEndpoint endpoint, int exchanges)
    {
        using var a = new RealtimeClient();
        using var b = new RealtimeClient();
        void Pump() { a.Service(); b.Service(); }
        int heard = 0;
        // Calls marked as local are skipped, so that only one from the other client counts as an
        // answer.
        a.RpcReceived += call => { if (!call.IsLocal) heard++; };
        b.RpcReceived += call => { if (!call.IsLocal) b.Rpc(call.ViewId, "Pong", WireTarget.Others, call.Args.ToArray()); };
        string lobby = "bench-" + Guid.NewGuid().ToString("N")[..8];
        a.Connect(new RealtimeClientSettings { Port = endpoint.Port, AppId = BuildSettings.DefaultRealtimeAppId });
        b.Connect(new RealtimeClientSettings { Port = endpoint.Port, AppId = BuildSettings.DefaultRealtimeAppId });
        Until(() => a.IsConnected && b.IsConnected, Pump);
        a.JoinLobby(lobby);
        b.JoinLobby(lobby);
        Until(() => a.InLobby && b.InLobby, Pump);
        a.CreateRoom(lobby, new RoomOptions { MaxPlayers = 2 });
        Until(() => a.InRoom, Pump);
        b.JoinRoom(lobby);
        Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, Pump);
        var times = new double[exchanges];
        for (int i = -100; i < exchanges; i++)
        {
            int before = heard;
            long start = Stopwatch.GetTimestamp();
            a.Rpc(TargetView, "Ping", WireTarget.Others, i, "ping");
            Until(() => heard > before, Pump);
            if (i >= 0) times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        return times;
    }

    /// <summary>
    /// Tests the condition before pumping, so one that already holds costs no pump. The loop spins
    /// without sleeping, because a sleep could be longer than the exchange being timed. The limit
    /// turns a lost answer into an exception instead of an endless loop.
    /// </summary>
    private static void Until(Func<bool> condition, Action pump, double timeoutSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("The exchange stalled.");
            pump();
        }
    }

    private static void Report(TextWriter output, string what, double[] times)
    {
        // Sorts the caller's array in place and needs at least one time. With 2000 times, p50 is
        // the entry at index 1000 and p99 the one at index 1980.
        Array.Sort(times);
        output.WriteLine($"  {what}: p50 {times[times.Length / 2]:F3} ms, p99 {times[times.Length * 99 / 100]:F3} ms");
    }

    private static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The probe is closed on return, which leaves the
        // port for the node to bind.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
