/*
 * Puts a node under three kinds of hostile traffic at once and then plays a normal game on it.
 * JunkDatagrams works below the protocol with raw UDP, MangledConnections damages the connection
 * request, and MutatingPeersAsync keeps sixteen real clients sending messages from Corpus, some of
 * them damaged by Mutate. The three loops read one stopwatch against FuzzTime, so they overlap,
 * and each returns how much it sent. The checks afterwards reuse the pair helpers of BadInputTests
 * and add a chat message, the log and a probe.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using Bowling.Realtime.Tests.Support;
using LiteNetLib;
using Xunit.Abstractions;

namespace Bowling.Realtime.Tests;

/// <summary>
/// Throws random and mutated packets at a running node for a few seconds: junk datagrams, mangled connection
/// requests, and connected peers sending mutated messages on every channel. Afterwards two new players must
/// still meet and talk, and chat must still work. The seed is printed, and BOWLING_FUZZ_SEED repeats a run.
/// </summary>
public sealed class FuzzTests(ITestOutputHelper output)
{
    private static readonly TimeSpan FuzzTime = TimeSpan.FromSeconds(3);

    /// <summary>
    /// Valid messages of both services, used whole or as raw material for Mutate. Keep at least one
    /// of each service in the list: MutatingPeersAsync filters it by service and indexes the
    /// result, which would throw on an empty array.
    /// </summary>
    private static readonly IMessage[] Corpus =
    [
        new JoinLobby("com.Quorvin.Bowling", LobbyKind.Default),
        new JoinLobby("filtered", LobbyKind.SqlFilter),
        new LeaveLobby(),
        new GetLobbyStatistics(),
        new CreateRoom("", new RoomOptions { MaxPlayers = 2, CleanupCacheOnLeave = false, Properties = new Dictionary<string, RtValue> { ["a"] = 1 } }),
        new CreateRoom("fuzz-room", new RoomOptions()),
        new JoinRoom("fuzz-room"),
        new JoinRandomRoom(),
        new LeaveRoom(),
        new SetRoomProperties(new Dictionary<string, RtValue> { ["k"] = "v", ["n"] = 2.5f }, false),
        new SetRoomSettings(2, false, true),
        new SendRpc(1, "SerialBallSpeed", RpcTarget.Others, [new RtVector3(1, 2, 3), new RtVector3(4, 5, 6), new RtVector3(0, 90, 0), 0.1f, 0.2f, 0.3f, 50f, 4f]),
        new SendRpc(1001, "Check_Nickname", RpcTarget.AllBuffered, ["name", true]),
        new SendInstantiate("Player1_M", new RtVector3(-1.79f, 0.86f, 1.264f), RtQuaternion.Identity, 0, [1001], []),
        new SendStream(1001, 5, [new RtVector3(1, 1, 1), 0f, 0f, 0f, 1f]),
        new SetNickname("fuzzer"),
        new ChatSetStatus(2, "{}"),
        new ChatAddFriends(["a", "b"]),
        new ChatSendPrivate("a", "hello"),
        new ChatSubscribe(["ch"]),
    ];

    [Fact]
    public async Task A_node_under_random_and_mutated_packets_still_serves_a_normal_game()
    {
        // A value that is missing or not a number falls back to the tick count. The loops get
        // seed, seed + 1 and seed + 2 in Random objects of their own, because a seeded Random must
        // not be shared between threads.
        int seed = int.TryParse(Environment.GetEnvironmentVariable("BOWLING_FUZZ_SEED"), out int s) ? s : Environment.TickCount;
        output.WriteLine($"fuzz seed {seed} (BOWLING_FUZZ_SEED={seed} repeats it)");
        await using var node = await TestNode.StartAsync();
        var endPoint = new IPEndPoint(IPAddress.Loopback, node.Port);
        var stop = Stopwatch.StartNew();
        // WhenAll keeps the order of its tasks, so counts[0] is junk, counts[1] connection
        // requests and counts[2] messages.
        var counts = await Task.WhenAll(
            // Own threads, not the pool's: the nodes of the tests running beside this one share the pool.
            Task.Factory.StartNew(() => JunkDatagrams(new Random(seed), endPoint, stop), TaskCreationOptions.LongRunning),
            Task.Factory.StartNew(() => MangledConnections(new Random(seed + 1), endPoint, stop), TaskCreationOptions.LongRunning),
            MutatingPeersAsync(new Random(seed + 2), node, stop));
        output.WriteLine($"junk datagrams {counts[0]}, mangled connection requests {counts[1]}, mutated messages {counts[2]}");
        output.WriteLine(node.Handle.Status);

        // Every peer the fuzz left behind is gone or going; a new game must go as usual.
        var (a, b, _, rb) = await BadInputTests.PairAsync(node, "after");
        await BadInputTests.StillTalkAsync(a, b, rb);
        var one = await node.ChatAsync("after-one");
        var two = await node.ChatAsync("after-two");
        string? heard = null;
        two.PrivateMessage += (sender, message, _) => heard = sender + ":" + message;
        one.SendPrivateMessage("after-two", "still here");
        await Pump.UntilAsync(() => heard != null, "a private message after the fuzz", one, two);
        Assert.Equal("after-one:still here", heard);
        // A cut peer is expected under this load, but a log line with " failed: " is not.
        Assert.DoesNotContain(node.Log.Lines, l => l.Contains(" failed: "));
        Assert.StartsWith("bowling-realtime {\"status\":\"ready\"",
            await RealtimeNode.ProbeAsync(endPoint, TimeSpan.FromSeconds(2)));
    }

    private static int JunkDatagrams(Random random, IPEndPoint endPoint, Stopwatch stop)
    {
        using var socket = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var buffer = new byte[1500];
        int sent = 0;
        while (stop.Elapsed < FuzzTime && sent < 30_000)
        {
            // About a quarter of the datagrams have 0 to 7 bytes, to hit the handling of missing
            // headers; the rest have 0 to 1499, as the upper bound is exclusive.
            int length = random.Next(0, 4) == 0 ? random.Next(0, 8) : random.Next(0, buffer.Length);
            random.NextBytes(buffer.AsSpan(0, length));
            // Often a plausible header byte of the socket layer, so the junk reaches past its first check.
            if (length > 0 && random.Next(2) == 0) buffer[0] = (byte)random.Next(0, 24);
            socket.Send(buffer, length, endPoint);
            // A short pause after every 200 datagrams, at most 150 pauses in a full run of 30,000,
            // keeps the loop from flooding the socket without a break.
            if (++sent % 200 == 0) Thread.Sleep(1);
        }
        return sent;
    }

    private static int MangledConnections(Random random, IPEndPoint endPoint, Stopwatch stop)
    {
        var listener = new EventBasedNetListener();
        // The short timeout and two attempts make LiteNetLib give up quickly on requests that get
        // no answer, so abandoned ones do not pile up.
        var net = new NetManager(listener) { UnsyncedEvents = true, DisconnectTimeout = 500, MaxConnectAttempts = 2 };
        net.Start();
        int sent = 0;
        try
        {
            var valid = new ConnectRequest(ServiceKind.Rooms, TestNode.RoomsAppId, "V2.2", "u", "n", "kr").ToBytes();
            while (stop.Elapsed < FuzzTime && sent < 400)
            {
                net.Connect(endPoint, Mutate(random, valid));
                sent++;
                Thread.Sleep(5);
            }
            // Gives the last requests time to leave before Stop closes the socket.
            Thread.Sleep(100);
        }
        finally
        {
            net.Stop();
        }
        return sent;
    }

    private static async Task<int> MutatingPeersAsync(Random random, TestNode node, Stopwatch stop)
    {
        // Exactly one half of each pair is set, as Open returns it. The null checks below rely on
        // that to choose between rooms and chat.
        var peers = new List<(RealtimeClient? Rooms, ChatClient? Chat)>();
        int sent = 0;
        while (stop.Elapsed < FuzzTime)
        {
            while (peers.Count < 16) peers.Add(Open(random, node));
            for (int i = 0; i < peers.Count; i++)
            {
                var (rooms, chat) = peers[i];
                rooms?.Service();
                chat?.Service();
                var state = rooms?.State ?? chat!.State;
                if (state == ClientState.Disconnected)
                {
                    // Stopping a socket waits for its threads; that is not the fuzz loop's time.
                    var gone = rooms as IDisposable ?? chat!;
                    // The slot is refilled at once, so the number of peers stays at sixteen while
                    // the old client is still closing.
                    new Thread(gone.Dispose) { IsBackground = true }.Start();
                    peers[i] = Open(random, node);
                    continue;
                }
                bool ready = rooms?.IsConnected ?? chat!.CanChat;
                // A peer that is not ready yet is just serviced, and a ready one skips about half
                // of its turns, which varies how the peers' messages interleave.
                if (!ready || random.Next(2) != 0) continue;
                // Mostly well-formed operations of the peer's own service on their own channel, so the grains see
                // valid operations in odd orders; the rest are mutated or sent where they do not belong.
                bool chatPeer = rooms == null;
                // Message types from ChatSetStatus upwards belong to chat and lower ones to rooms;
                // a new message type must keep to that split to be sorted correctly here.
                var own = Corpus.Where(m => (m.Type >= MessageType.ChatSetStatus) == chatPeer).ToArray();
                var message = random.Next(10) == 0 ? Corpus[random.Next(Corpus.Length)] : own[random.Next(own.Length)];
                byte[] bytes = Codec.ToBytes(message);
                // One message in ten takes any of LiteNetLib's five delivery methods, values 0 to
                // 4. With nine in ten drawn from the peer's own service and four in five left
                // undamaged, at least 0.9 × 0.9 × 0.8, about 65%, are ordinary traffic.
                var method = random.Next(10) == 0 ? (DeliveryMethod)random.Next(0, 5)
                    : message is SendStream ? DeliveryMethod.Sequenced : DeliveryMethod.ReliableOrdered;
                byte[] packet = random.Next(5) != 0 ? bytes : Mutate(random, bytes);
                try
                {
                    if (rooms != null) rooms.SendRaw(packet, method);
                    else chat!.SendRaw(packet, method);
                    // Reached when SendRaw did not throw, so packets the socket layer rejects are
                    // left out of the count.
                    sent++;
                }
                catch (Exception e) when (e is TooBigPacketException or InvalidPacketException)
                {
                    // The socket layer refused to send it at all; that is the sender's loud failure.
                }
            }
            await Task.Delay(1);
        }
        foreach (var (rooms, chat) in peers) (rooms as IDisposable ?? chat!).Dispose();
        return sent;
    }

    private static (RealtimeClient?, ChatClient?) Open(Random random, TestNode node)
    {
        // About one peer in four is a chat client. Their user ids come from just six names, so two
        // live peers can claim the same id, which is a case worth hitting.
        if (random.Next(4) == 0)
        {
            var chat = node.Track(new ChatClient());
            chat.Connect(new ChatClientSettings { Port = node.Port, AppId = TestNode.ChatAppId, UserId = "fuzz-" + random.Next(6), TimeoutMs = 1500 });
            return (null, chat);
        }
        var rooms = node.Track(new RealtimeClient());
        rooms.Connect(node.Settings("fuzz" + random.Next(100)));
        return (rooms, null);
    }

    private static byte[] Mutate(Random random, byte[] original)
    {
        // Works on a copy, since the caller mutates the same valid request again and again.
        var bytes = new List<byte>(original);
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            // One to three edits are made, but an edit whose guard fails does nothing: a single
            // byte can be changed or extended, never removed or cut short. The result may
            // therefore equal the input.
            switch (random.Next(6))
            {
                case 0 when bytes.Count > 0: bytes[random.Next(bytes.Count)] ^= (byte)(1 << random.Next(8)); break;
                case 1 when bytes.Count > 0: bytes[random.Next(bytes.Count)] = (byte)random.Next(256); break;
                case 2 when bytes.Count > 1: bytes.RemoveRange(random.Next(bytes.Count), 1); break;
                case 3: bytes.Insert(random.Next(bytes.Count + 1), (byte)random.Next(256)); break;
                case 4 when bytes.Count > 1:
                    // Keeps at least one byte and drops at least one: of ten bytes, the first 1 to
                    // 9 remain.
                    int keep = random.Next(1, bytes.Count);
                    bytes.RemoveRange(keep, bytes.Count - keep);
                    break;
                case 5 when bytes.Count > 2:
                    // A length or count turned huge.
                    int at = random.Next(bytes.Count - 1);
                    // The index stops at Count - 2, so the second byte written is still inside the
                    // list.
                    bytes[at] = 0xFF;
                    bytes[at + 1] = 0xFF;
                    break;
            }
        }
        return bytes.ToArray();
    }
}
