/*
 * Plays complete two-bot matches over a realtime node started in this process and reports traffic,
 * wall time and launch delay. RunAsync starts the node, calls Play once per match and sums up the
 * collected lists. Play drives two Device objects from one thread, through connecting, lobby, room
 * and lane to the result. Launch delay comes from two sets of timestamps: a device's Released
 * list, filled when it sends a launch, and the LaunchProbe lists on the other device, filled when
 * that launch is handled. They are paired by order after the match.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;
using Bowling.Game.Realtime;
using Bowling.Realtime;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Microsoft.Extensions.Logging;

namespace Bowling.Bench;

/// <summary>
/// Whole matches of two bots in one process over a real node on loopback: messages and payload bytes each way per
/// match, and for every throw the wall-clock gap between the thrower sending its launch and the opponent's copy
/// being launched.
/// </summary>
public static class NetworkMatchBench
{
    /// <summary>Notes when the launch of a copy is handled on this device; sits beside the lane's player.</summary>
    public sealed class LaunchProbe : Behaviour
    {
        /// <summary>
        /// Stopwatch timestamps from the same process clock as Device.Released, which is what lets
        /// the two be subtracted.
        /// </summary>
        public readonly List<long> Launched = new();

        /// <summary>
        /// Only the moment of the call counts, so the arguments are ignored. The name must stay
        /// equal to the one the CallSent handler in Play looks for, or releases and launches no
        /// longer describe the same call.
        /// </summary>
        public void SerialBallSpeed(Vector3 velo, Vector3 angularVelo, Vector3 rotation, float x, float y, float z, float maxAngular, float spinValue) =>
            Launched.Add(Stopwatch.GetTimestamp());
    }

    public static void Run(TextWriter output, int matches = 10) => RunAsync(output, matches).GetAwaiter().GetResult();

    private static async Task RunAsync(TextWriter output, int matches)
    {
        var load = MachineLoad.Watch();
        var options = new RealtimeServerOptions
        {
            Port = FreeUdpPort(),
            Applications =
            [
                new(BuildSettings.DefaultRealtimeAppId, ServiceKind.Rooms, []),
                new(BuildSettings.DefaultChatAppId, ServiceKind.Chat, []),
            ],
            ConfigureLogging = logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Error),
        };
        await using var node = await RealtimeNode.StartAsync(options);
        var endpoint = new RealtimeEndpoint("127.0.0.1", node.Port);
        var gaps = new List<double>();
        var master = new List<TrafficCounts>();
        var guest = new List<TrafficCounts>();
        var wall = new List<double>();
        int unmatched = 0;
        for (int m = 0; m < matches; m++)
        {
            // Covers the whole of Play, so the wall time includes connecting, loading the lanes
            // and disposing both devices as well as the throws.
            var clock = Stopwatch.StartNew();
            var (a, b) = Play(endpoint, m, gaps, ref unmatched);
            wall.Add(clock.Elapsed.TotalSeconds);
            master.Add(a);
            guest.Add(b);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  match {m + 1}: {clock.Elapsed.TotalSeconds:F0} s, master sent {a.MessagesSent} msgs / {a.BytesSent} B, received {a.MessagesReceived} msgs / {a.BytesReceived} B; throws measured so far {gaps.Count}"));
        }
        output.WriteLine($"network match: {matches} matches of two bots over one node on loopback ({load.Describe()})");
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  wall time per match: {Range(wall, "F0")} s"));
        foreach (var (who, counts) in new[] { ("master", master), ("guest", guest) })
        {
            output.WriteLine($"  {who} sent:     {Range(counts.Select(c => (double)c.MessagesSent).ToList(), "F0")} msgs, {Range(counts.Select(c => (double)c.BytesSent).ToList(), "F0")} B");
            output.WriteLine($"  {who} received: {Range(counts.Select(c => (double)c.MessagesReceived).ToList(), "F0")} msgs, {Range(counts.Select(c => (double)c.BytesReceived).ToList(), "F0")} B");
        }
        if (gaps.Count == 0)
        {
            output.WriteLine("  release to the copy's launch: no throws measured");
            return;
        }
        gaps.Sort();
        // Percentiles are picked by index from the sorted list. With 200 gaps p50 is index 100 and
        // p99 is index 198; with 10 gaps p99 is index 9, the same value as the maximum.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  release to the copy's launch, {gaps.Count} throws: p50 {gaps[gaps.Count / 2]:F2} ms, p99 {gaps[Math.Min(gaps.Count - 1, gaps.Count * 99 / 100)]:F2} ms, max {gaps[^1]:F2} ms; {unmatched} releases and launches without a pair"));
    }

    // "min-max, mean" of per-match figures.
    private static string Range(List<double> values, string format) =>
        string.Create(CultureInfo.InvariantCulture, $"{values.Min().ToString(format, CultureInfo.InvariantCulture)}-{values.Max().ToString(format, CultureInfo.InvariantCulture)}, mean {values.Average().ToString(format, CultureInfo.InvariantCulture)}");

    /// <summary>One match from both entering the room to the result on both devices; the traffic of each client over it.</summary>
    private static (TrafficCounts Master, TrafficCounts Guest) Play(RealtimeEndpoint endpoint, int match, List<double> gaps, ref int unmatched)
    {
        // A fresh lobby name per match keeps its room apart from those of earlier matches on the
        // same node.
        string lobby = "bench-" + Guid.NewGuid().ToString("N")[..12];
        using var a = new Device(endpoint, "Alice", lobby);
        using var b = new Device(endpoint, "Bob", lobby);
        var devices = new[] { a, b };
        // Both games advance one frame per round on this thread, so neither can wait for the other
        // by blocking; all waiting has to go through here. The condition is tested before the
        // first frame, and a timeout ends the whole benchmark with an exception. The pause between
        // rounds adds to the measured gaps, since a message is handled only when its receiver next
        // runs.
        void RunUntil(Func<bool> condition, string what, double timeoutSeconds = 15)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException($"{what} did not happen within {timeoutSeconds} s (match {match + 1}).");
                foreach (var d in devices) d.Host.RunFrame();
                Thread.Sleep(1);
            }
        }
        // The order matters: the first device is already in its room when the second starts,
        // because the second joins by reading the first one's RoomName.
        foreach (var d in devices)
        {
            d.Session.Connect(d.ConnectSettings);
            RunUntil(() => d.Session.IsConnected, "connecting");
            d.Session.JoinLobby(lobby);
            RunUntil(() => d.Session.LobbyName == lobby, "entering the lobby");
            if (d == a) d.Session.CreateRoom(new RealtimeRoomSettings(2));
            else d.Session.JoinRoom(a.Session.RoomName);
            RunUntil(() => d.Session.InRoom, "entering a room");
        }
        RunUntil(() => a.Session.PlayerCount == 2 && b.Session.PlayerCount == 2, "both in the room");
        // Baselines are taken once both are in the room, so the messages for connecting and
        // entering the lobby are left out of the match's traffic.
        var startA = a.Session.Traffic;
        var startB = b.Session.Traffic;
        foreach (var d in devices)
        {
            // Two games share the process, and GameDataCtrl.GetInstance takes no runtime argument.
            // The current runtime is therefore switched to this device before its data is fetched
            // and filled in.
            GameRuntime.Current = d.Runtime;
            d.Host.Input.ScreenWidth = 1920;
            d.Host.Input.ScreenHeight = 1080;
            PlayGameScene.Register(d.Runtime);
            LoadingScene.Register(d.Runtime);
            LobbyScene.Register(d.Runtime);
            var data = GameDataCtrl.GetInstance;
            d.Host.RunFrame();
            data.SetPlayStyle(GameDataCtrl.PlayStyle.world);
            // The two devices differ in this flag, while both get the same names in the same
            // order: the room's creator first, the joiner second.
            data.isMaster = d.Session.IsMasterClient;
            data.name_P1 = a.Player;
            data.name_P2 = b.Player;
            d.Host.LoadScene(PlayGameScene.Name);
        }
        RunUntil(() => a.Runtime.FindObjectOfType<GameManager>() != null && b.Runtime.FindObjectOfType<GameManager>() != null, "both lanes");
        var runs = new List<MatchAutoplay>();
        foreach (var d in devices)
        {
            GameRuntime.Current = d.Runtime;
            var other = d == a ? b : a;
            // Runs for calls this device sends. It is attached before the bot starts, so the first
            // throw is measured too.
            d.Session.CallSent += (view, method) =>
            {
                if (method != "SerialBallSpeed") return;
                // The time is taken before the copy is looked up, so the cost of the lookup counts
                // towards the gap instead of hiding part of it.
                d.Released.Add(Stopwatch.GetTimestamp());
                // The copy of the thrower's view on the other device takes a probe before the call can reach it (one thread runs both).
                var copy = NetworkViews.For(other.Runtime).Find(view.ViewId);
                // A copy gets at most one probe; a second would record its launches twice and
                // shift the pairing. A copy that cannot be found gets none, and its launch ends up
                // in the unmatched count.
                if (copy != null && copy.GetComponent<LaunchProbe>() == null) other.Probes.Add(copy.GameObject.AddComponent<LaunchProbe>());
            };
            runs.Add(MatchAutoplay.Start(d.Runtime, d.Host.Input, null));
        }
        RunUntil(() => runs.All(r => r.IsOver), "the match's end on both devices", timeoutSeconds: 600);
        // Launches go out in order over one reliable channel: the n-th release of one device is the n-th copy launched on the other.
        foreach (var (from, to) in new[] { (a, b), (b, a) })
        {
            // One device can hold several probes, one for each copy it was shown, so their times
            // are merged and sorted before pairing. With 20 releases and 19 launches, 19 pairs are
            // measured and unmatched grows by 1.
            var launched = to.Probes.SelectMany(p => p.Launched).Order().ToList();
            for (int i = 0; i < Math.Min(from.Released.Count, launched.Count); i++)
                gaps.Add(Stopwatch.GetElapsedTime(from.Released[i], launched[i]).TotalMilliseconds);
            unmatched += Math.Abs(from.Released.Count - launched.Count);
        }
        return (a.Session.Traffic.Since(startA), b.Session.Traffic.Since(startB));
    }

    /// <summary>One headless game signed in under a player's name, with its own realtime client.</summary>
    private sealed class Device : IDisposable
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-bench-match-" + Guid.NewGuid().ToString("N"));

        public Device(RealtimeEndpoint endpoint, string player, string lobby)
        {
            Player = player;
            Directory.CreateDirectory(folder);
            // Has to come before the lines below, because Runtime only forwards to this host.
            Host = new HeadlessHost();
            var settings = new BuildSettings { DataDirectory = folder, Language = "en", RealtimeLobbyName = lobby, WebBaseAddress = "http://127.0.0.1:9/" };
            var context = GameServices.InstallStandalone(Runtime, settings);
            var signIn = new LocalGamesService(folder, player);
            signIn.SignIn();
            context.GamesService = signIn;
            Session = (RealtimeClientSession)RealtimeSession.Install(Runtime, new RealtimeClientSession(Runtime, endpoint));
            Session.NickName = player;
            Chat = new RealtimeClientChat(endpoint, settings.RealtimeRegion);
            RealtimeChat.Install(Runtime, Chat);
        }

        public string Player { get; }
        public HeadlessHost Host { get; }
        public GameRuntime Runtime => Host.Runtime;
        public RealtimeClientSession Session { get; }
        public RealtimeClientChat Chat { get; }
        public List<LaunchProbe> Probes { get; } = new();
        public List<long> Released { get; } = new();

        /// <summary>
        /// The user id is built from the player's name, so the two devices sign in as different
        /// users: "Alice-id" and "Bob-id".
        /// </summary>
        public RealtimeConnectSettings ConnectSettings => new(BuildSettings.DefaultRealtimeAppId, true, "kr") { UserId = Player + "-id", AppVersion = "V2.2" };

        public void Dispose()
        {
            // The network clients are closed before the host whose runtime the session was given,
            // and the folder goes last, when the game no longer runs.
            Session.Dispose();
            Chat.Dispose();
            Host.Dispose();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system choose an unused port. The probe socket is closed on
        // return, which frees the number for the node to bind.
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }
}
