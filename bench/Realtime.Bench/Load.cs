/*
 * Measures message latency, loss and server CPU under a steady load, first against an echo server
 * and then against the realtime node, each in a child process. Run drives both through the
 * abstract LoadClient, so threads, pacing and phases are the same and only the transport differs.
 * Worker threads each own a set of clients and follow a shared phase variable that the calling
 * thread advances from Setup to Stop. The clients' counters and samples have no locks: a client is
 * touched by its own thread until that thread is joined, and only then are the totals gathered.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Bowling.Realtime.Bench;

/// <summary>
/// Many rooms of two players, each sending 10 calls a second and a 20 Hz stream: through the node (A's calls to B),
/// and through the bare echo (each client's own messages back) with the same client threads and schedule.
/// </summary>
internal static class Load
{
    /// <summary>
    /// Rates are per client: 100 rooms make 200 clients, so 2000 calls and 4000 stream samples a
    /// second.
    /// </summary>
    private const int CallsPerSecond = 10, StreamHz = 20;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(2), Drain = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Clients send during Warmup and Measure, but only messages sent in Measure give latency
    /// samples. In Drain they go on receiving without sending, so that messages under way still
    /// arrive; Stop ends the worker loops.
    /// </summary>
    private enum Phase { Setup, Warmup, Measure, Drain, Stop }

    public static async Task RunAsync(int rooms, int seconds, int threads)
    {
        Console.WriteLine($"== load, {rooms} rooms of 2, {CallsPerSecond} calls/s and a {StreamHz} Hz stream per client, {seconds} s, {threads} client threads");
        // The echo child is disposed before the node child starts, so the two servers do not
        // compete for the machine.
        using (var echo = await Program.StartChildAsync("serve-echo"))
            Report("bare echo", Run(echo, rooms, seconds, threads, port => new EchoClient(port)));
        using (var node = await Program.StartChildAsync("serve-node"))
            Report("node", Run(node, rooms, seconds, threads, port => new NodeClient(port)));
    }

    private static void Report(string what, Result r)
    {
        // ServerCores is CPU time over wall time: 2.00 cores on a machine with 8 processors prints
        // as 25.0 %.
        Console.WriteLine($"{what}: set up {r.SetupSeconds:0.0} s; server CPU {r.ServerCores:0.00} cores ({100 * r.ServerCores / Environment.ProcessorCount:0.0} % of the machine)");
        // Sent and received also cover the warm-up, so the lost count spans more messages than the
        // latency summary does.
        Console.WriteLine($"  reliable calls: {r.Calls.Summary()}; sent {r.CallsSent}, received {r.CallsReceived}, lost {r.CallsSent - r.CallsReceived}");
        Console.WriteLine($"  stream samples: {r.Streams.Summary()}; sent {r.StreamsSent}, received {r.StreamsReceived}");
    }

    private sealed record Result(double SetupSeconds, double ServerCores, Samples Calls, Samples Streams, long CallsSent, long CallsReceived,
        long StreamsSent, long StreamsReceived);

    /// <summary>One simulated device: it sends calls and stream samples, and reports what reaches it.</summary>
    private abstract class LoadClient
    {
        /// <summary>
        /// Latencies are kept in Stopwatch ticks.
        /// </summary>
        public Samples Calls { get; } = new();
        public Samples Streams { get; } = new();
        public long CallsSent, CallsReceived, StreamsSent, StreamsReceived;
        /// <summary>
        /// Stopwatch times at which the next call and the next stream sample fall due. Run sets
        /// them after set-up and moves them on by one period per send.
        /// </summary>
        public long NextCall, NextStream;
        public int Sequence;

        public abstract bool Ready { get; }
        public abstract void Service();
        public abstract void SendCall(long timestamp, bool measured);
        public abstract void SendStream(long timestamp, bool measured);
        public virtual void Setup(int room, bool first) { }
        /// <summary>
        /// A connection is enough for the echo, which has no rooms; NodeClient overrides this to
        /// wait for its partner.
        /// </summary>
        public virtual bool SetUp => Ready;
        public abstract void Close();

        /// <summary>
        /// The send time travels inside the message and is compared with this process's clock,
        /// which works because sender and receiver run in the same process. For the node this is
        /// the way from one player to the other, for the echo the way there and back. The measured
        /// flag travels along too, so a call sent at the end of Measure counts even if it arrives
        /// in Drain, and a late warm-up call does not.
        /// </summary>
        protected void Heard(bool call, long sentAt, bool measured)
        {
            long latency = Stopwatch.GetTimestamp() - sentAt;
            if (call)
            {
                CallsReceived++;
                if (measured) Calls.Add(latency);
            }
            else
            {
                StreamsReceived++;
                if (measured) Streams.Add(latency);
            }
        }
    }

    private sealed class NodeClient : LoadClient
    {
        private readonly RealtimeClient client = new(manualSockets: true);
        private string room = "";
        /// <summary>
        /// While asked is set, no further room request goes out; RetryJoin clears it after a failed
        /// join.
        /// </summary>
        private bool first, asked;
        private int view;
        private long retryAt;

        public NodeClient(int port)
        {
            // Argument 0 is the sequence number, 1 and 2 are the halves of the send time, and 3 is
            // the measured flag. In a stream sample, value 0 is the vector and the rest follow in
            // the same order.
            client.RpcReceived += c => Heard(true, Join(c.Args[1].AsInt, c.Args[2].AsInt), c.Args[3].AsBool);
            client.StreamReceived += s => Heard(false, Join(s.Values[1].AsInt, s.Values[2].AsInt), s.Values[3].AsBool);
            client.Connect(new RealtimeClientSettings
            {
                Port = port, AppId = RealtimeServerOptions.DefaultRoomsAppId, Nickname = "load", UserId = "load-" + Guid.NewGuid().ToString("N")[..12],
                TimeoutMs = 10_000,
            });
        }

        /// <summary>
        /// Rebuilds the 64-bit time from two ints. The uint cast matters when the low half is
        /// negative: 6442450944 is sent as 1 and -2147483648, and the cast turns the latter back
        /// into 2147483648. Without it, sign extension would fill the upper half with ones and lose
        /// hi.
        /// </summary>
        private static long Join(int hi, int lo) => ((long)hi << 32) | (uint)lo;

        public override bool Ready => client.IsConnected;
        /// <summary>
        /// Waiting for both players means that no call is sent to a room with nobody else in it.
        /// </summary>
        public override bool SetUp => client.InRoom && client.CurrentRoom!.PlayerCount == 2;

        public override void Setup(int roomNumber, bool isFirst)
        {
            room = "load-" + roomNumber;
            first = isFirst;
        }

        public override void Service()
        {
            client.Service();
            // Service runs about every millisecond, so this guard keeps it from repeating a
            // request that is pending, already met or still held back after a failure.
            if (!client.IsConnected || client.InRoom || asked || Stopwatch.GetTimestamp() < retryAt) return;
            // The first of a pair opens the room; the second joins it once it is there.
            if (first) { client.CreateRoom(room, new RoomOptions { MaxPlayers = 2 }); asked = true; }
            else if (client.JoinRoom(room)) asked = true;
        }

        /// <summary>
        /// Runs when the join fails, for instance because the partner has not opened the room yet,
        /// and holds the next attempt back by a twentieth of a second (50 ms).
        /// </summary>
        public void RetryJoin()
        {
            asked = false;
            retryAt = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
        }
        public bool InRoom => client.InRoom;

        public override void SendCall(long timestamp, bool measured)
        {
            // The time is split into two ints, which Join puts together again at the receiver. A
            // call that Rpc turns down is not counted as sent, so it does not show up as lost.
            if (client.Rpc(1, "SerialPinActive", RpcTarget.Others, Sequence++, (int)(timestamp >> 32), (int)timestamp, measured)) CallsSent++;
        }

        public override void SendStream(long timestamp, bool measured)
        {
            // Worked out on the first send, because the actor number belongs to the joined room; 0
            // means not yet set. Deriving it from the actor number gives the two players different
            // views.
            if (view == 0) view = client.LocalActorNumber * ProtocolLimits.ViewIdsPerActor + 1;
            if (client.SendStream(view, new RtVector3(1, 2, 3), (int)(timestamp >> 32), (int)timestamp, measured)) StreamsSent++;
        }

        public override void Close() => client.Disconnect();

        public void OnJoinFailed(Action retry) => client.JoinRoomFailed += (_, _) => retry();
    }

    private sealed class EchoClient : LoadClient, INetEventListener
    {
        private readonly NetManager net;
        private readonly NetPeer peer;
        /// <summary>
        /// Layout: byte 0 is the kind (1 call, 2 stream), bytes 1 to 8 the send time in
        /// little-endian order, byte 9 the measured flag. The remaining 30 bytes are padding and
        /// stay zero.
        /// </summary>
        private readonly byte[] payload = new byte[40];
        private long lastUpdate = Stopwatch.GetTimestamp();

        public EchoClient(int port)
        {
            net = new NetManager(this) { AutoRecycle = true, MaxFragmentsCount = ProtocolLimits.MaxFragments, DisconnectTimeout = 10_000 };
            // In manual mode LiteNetLib starts no threads of its own: nothing is sent or received
            // unless ManualUpdate runs, and callbacks wait for PollEvents.
            net.StartInManualMode(0);
            peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), "");
            net.ManualUpdate(0);
        }

        public override bool Ready => peer.ConnectionState == ConnectionState.Connected;

        public override void Service()
        {
            long now = Stopwatch.GetTimestamp();
            // LiteNetLib's timers advance by the elapsed milliseconds passed here: at a frequency
            // of 1,000,000,000, a gap of 1,500,000 ticks gives 1.5.
            net.ManualUpdate((float)((now - lastUpdate) * 1000.0 / Stopwatch.Frequency));
            lastUpdate = now;
            // Runs the callbacks on the calling thread, which is what lets Heard change the
            // counters without a lock.
            net.PollEvents();
        }

        private void Send(byte kind, long timestamp, bool measured, DeliveryMethod method)
        {
            payload[0] = kind;
            BinaryPrimitives.WriteInt64LittleEndian(payload.AsSpan(1), timestamp);
            payload[9] = measured ? (byte)1 : (byte)0;
            peer.Send(payload, method);
            // Pushes the message out now; otherwise it would wait for the next Service round and
            // that wait would count as latency. Zero elapsed time leaves the timers to Service.
            net.ManualUpdate(0);
        }

        public override void SendCall(long timestamp, bool measured)
        {
            Send(1, timestamp, measured, DeliveryMethod.ReliableOrdered);
            CallsSent++;
        }

        public override void SendStream(long timestamp, bool measured)
        {
            // Sequenced delivery may drop samples and does not resend them, so fewer received than
            // sent is no error here.
            Send(2, timestamp, measured, DeliveryMethod.Sequenced);
            StreamsSent++;
        }

        public override void Close() => net.Stop();

        void INetEventListener.OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod method)
        {
            // AutoRecycle takes the reader back once this handler returns, so the fields are read
            // here and the span must not be kept.
            var span = reader.GetRemainingBytesSpan();
            Heard(span[0] == 1, BinaryPrimitives.ReadInt64LittleEndian(span[1..]), span[9] == 1);
        }

        void INetEventListener.OnPeerConnected(NetPeer p) { }
        void INetEventListener.OnPeerDisconnected(NetPeer p, DisconnectInfo info) { }
        void INetEventListener.OnNetworkError(IPEndPoint endPoint, System.Net.Sockets.SocketError socketError) { }
        void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        void INetEventListener.OnNetworkLatencyUpdate(NetPeer p, int latency) { }
        /// <summary>
        /// This side only dials out, so incoming connections are turned away.
        /// </summary>
        void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
        void INetEventListener.OnMessageDelivered(NetPeer p, object userData) { }
        void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
        void INetEventListener.OnPeerAddressChanged(NetPeer p, IPEndPoint previousAddress) { }
    }

    private static Result Run(ChildServer server, int rooms, int seconds, int threadCount, Func<int, LoadClient> create)
    {
        // The lambdas capture this local, so the workers and the calling thread share one
        // variable.
        var phase = Phase.Setup;
        var setupWatch = Stopwatch.StartNew();
        var groups = Enumerable.Range(0, threadCount).Select(_ => new List<LoadClient>()).ToArray();
        int setUp = 0;
        var threads = new List<Thread>();
        for (int t = 0; t < threadCount; t++)
        {
            // The loop variable is shared by the lambdas and keeps changing, so each thread gets
            // its own copies of the list and the index.
            var mine = groups[t];
            int thread = t;
            threads.Add(new Thread(() =>
            {
                // Each thread opens its own rooms' clients, in small batches so the connection burst stays modest.
                for (int room = thread; room < rooms; room += threadCount)
                {
                    var a = create(server.Port);
                    var b = create(server.Port);
                    a.Setup(room, true);
                    b.Setup(room, false);
                    // Only the second client joins, so only it needs the retry.
                    if (b is NodeClient nb) nb.OnJoinFailed(nb.RetryJoin);
                    mine.Add(a);
                    mine.Add(b);
                    // Every 25 rooms the thread waits until its clients so far are connected;
                    // rooms may still be incomplete and are awaited below.
                    if (mine.Count % 50 == 0) ServiceUntil(mine, c => c.Ready, TimeSpan.FromSeconds(30));
                }
                ServiceUntil(mine, c => c.SetUp, TimeSpan.FromSeconds(60));
                // Counts threads, not rooms. The calling thread waits for all of them, so no load
                // starts while others are still connecting.
                Interlocked.Increment(ref setUp);
                var random = new Random(thread);
                long callPeriod = Stopwatch.Frequency / CallsPerSecond, streamPeriod = Stopwatch.Frequency / StreamHz;
                foreach (var c in mine)
                {
                    // Random offsets within one period (100 ms for calls, 50 ms for samples)
                    // spread the clients out instead of letting them send in bursts. The seed is
                    // the thread number, so the offsets repeat from run to run.
                    c.NextCall = Stopwatch.GetTimestamp() + random.NextInt64(callPeriod);
                    c.NextStream = Stopwatch.GetTimestamp() + random.NextInt64(streamPeriod);
                }
                while (Volatile.Read(ref Unsafe.As<Phase, int>(ref phase)) != (int)Phase.Stop)
                {
                    // Read once per round, so that sending and measured agree for all clients of
                    // the round.
                    var now = (Phase)Volatile.Read(ref Unsafe.As<Phase, int>(ref phase));
                    bool sending = now is Phase.Warmup or Phase.Measure, measured = now == Phase.Measure;
                    foreach (var c in mine)
                    {
                        c.Service();
                        if (!sending) continue;
                        // Taken after Service, so the time spent handling received messages is not
                        // charged to the new message.
                        long at = Stopwatch.GetTimestamp();
                        if (at >= c.NextCall)
                        {
                            c.SendCall(at, measured);
                            // Adds the period to the due time, not to the current time, so
                            // lateness does not lower the rate: a call due at 100 ms and sent at
                            // 103 ms is followed by one due at 200 ms. A client that has fallen
                            // behind sends one call a round until it catches up.
                            c.NextCall += callPeriod;
                        }
                        if (at >= c.NextStream)
                        {
                            c.SendStream(at, measured);
                            c.NextStream += streamPeriod;
                        }
                    }
                    // A message that arrives during the sleep waits for the next round, so the
                    // latencies include this delay, for the echo as well as for the node.
                    Thread.Sleep(1);
                }
            }) { IsBackground = true, Name = "load " + t });
        }
        foreach (var t in threads) t.Start();
        while (Volatile.Read(ref setUp) < threadCount)
        {
            if (setupWatch.Elapsed > TimeSpan.FromMinutes(3)) throw new TimeoutException("The rooms were not all set up.");
            Thread.Sleep(50);
        }
        double setupSeconds = setupWatch.Elapsed.TotalSeconds;
        SetPhase(ref phase, Phase.Warmup);
        Thread.Sleep(Warmup);
        // Read after the warm-up, so that connecting and first-use costs stay out of the figure.
        var cpuBefore = server.CpuTime;
        var wall = Stopwatch.StartNew();
        SetPhase(ref phase, Phase.Measure);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        SetPhase(ref phase, Phase.Drain);
        // For example, 5 s of CPU time over 10 s of wall time gives 0.5 cores.
        double cores = (server.CpuTime - cpuBefore).TotalSeconds / wall.Elapsed.TotalSeconds;
        Thread.Sleep(Drain);
        SetPhase(ref phase, Phase.Stop);
        // The join comes before the totals: after it no worker changes the samples and counters,
        // and their last writes are visible here.
        foreach (var t in threads) t.Join();
        var all = groups.SelectMany(g => g).ToList();
        var calls = new Samples();
        var streams = new Samples();
        foreach (var c in all)
        {
            calls.AddRange(c.Calls);
            streams.AddRange(c.Streams);
            c.Close();
        }
        return new Result(setupSeconds, cores, calls, streams, all.Sum(c => c.CallsSent), all.Sum(c => c.CallsReceived),
            all.Sum(c => c.StreamsSent), all.Sum(c => c.StreamsReceived));
    }

    /// <summary>
    /// Volatile has no overload for enums, so the variable is reinterpreted as an int, which holds
    /// only while Phase keeps int as its underlying type. The volatile write makes the workers'
    /// loops see the change.
    /// </summary>
    private static void SetPhase(ref Phase phase, Phase next) => Volatile.Write(ref Unsafe.As<Phase, int>(ref phase), (int)next);

    /// <summary>
    /// The clients make progress only while they are serviced, so the wait itself has to drive
    /// them. It runs on worker threads, where the unhandled TimeoutException ends the process.
    /// </summary>
    private static void ServiceUntil(List<LoadClient> clients, Func<LoadClient, bool> condition, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (!clients.All(condition))
        {
            if (watch.Elapsed > timeout) throw new TimeoutException($"{clients.Count(c => !condition(c))} clients did not get there.");
            foreach (var c in clients) c.Service();
            Thread.Sleep(1);
        }
    }
}
