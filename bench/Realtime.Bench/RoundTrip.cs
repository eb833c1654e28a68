/*
 * Times single messages on idle connections, first through the bare echo and then through the
 * node, so the gap between the two shows what the node adds. Each server child is disposed before
 * the next one starts, so they never compete for the machine. Both loops number their messages,
 * spin until the matching number returns, and only then send the next.
 */
using System.Diagnostics;
using System.Net;
using Bowling.Realtime.Client;
using Bowling.Realtime.Protocol;
using LiteNetLib;

namespace Bowling.Realtime.Bench;

/// <summary>One call at a time between two idle clients through the node, beside one datagram at a time through the echo.</summary>
internal static class RoundTrip
{
    public static async Task RunAsync(int iterations)
    {
        Console.WriteLine($"== round trip, {iterations} calls one at a time");
        using (var echo = await Program.StartChildAsync("serve-echo"))
        {
            var rtt = EchoRoundTrips(echo.Port, iterations);
            Console.WriteLine($"bare echo, client -> server -> client:       {rtt.Summary()}");
        }
        using (var node = await Program.StartChildAsync("serve-node"))
        {
            var (oneWay, rtt) = await CallRoundTripsAsync(node.Port, iterations);
            Console.WriteLine($"node, call to Others A -> server -> B:       {oneWay.Summary()}");
            Console.WriteLine($"node, call and answer A -> B -> A:           {rtt.Summary()}");
        }
    }

    private static Samples EchoRoundTrips(int port, int iterations)
    {
        var listener = new EventBasedNetListener();
        long received = -1;
        // With UnsyncedEvents off this runs inside PollEvents, on the measuring thread, so the
        // plain local needs no lock.
        listener.NetworkReceiveEvent += (_, reader, _, _) => received = BitConverter.ToInt64(reader.GetRemainingBytesSpan());
        var net = new NetManager(listener) { UnsyncedEvents = false, AutoRecycle = true, MaxFragmentsCount = ProtocolLimits.MaxFragments, UpdateTime = 5 };
        net.Start();
        var peer = net.Connect(new IPEndPoint(IPAddress.Loopback, port), "");
        var wait = Stopwatch.StartNew();
        while (peer.ConnectionState != ConnectionState.Connected && wait.Elapsed < TimeSpan.FromSeconds(5)) { net.PollEvents(); Thread.Sleep(1); }
        var samples = new Samples();
        // A payload the size of a small call, so both carry about the same bytes.
        var payload = new byte[40];
        // The negative numbers are a warm-up that is sent but not recorded: 5000 iterations start
        // at -500. Fewer than 10 iterations have none, as the division gives 0.
        for (int i = -iterations / 10; i < iterations; i++)
        {
            BitConverter.TryWriteBytes(payload, (long)i);
            long start = Stopwatch.GetTimestamp();
            peer.Send(payload, DeliveryMethod.ReliableOrdered);
            // Wakes the network thread at once; otherwise the message could wait for the 5 ms
            // update tick, far longer than a loopback trip.
            net.TriggerUpdate();
            while (received != i) net.PollEvents();
            if (i >= 0) samples.Add(Stopwatch.GetTimestamp() - start);
        }
        net.Stop();
        return samples;
    }

    private static async Task<(Samples OneWay, Samples RoundTrip)> CallRoundTripsAsync(int port, int iterations)
    {
        var a = new RealtimeClient();
        var b = new RealtimeClient();
        await ConnectPairAsync(a, b, port);
        int pinged = -1, ponged = -1;
        long pingedAt = 0;
        // B stamps the arrival before it answers, so the one-way figure excludes the answer.
        // Sending the same number back lets A match it to its call.
        b.RpcReceived += c =>
        {
            pinged = c.Args[0].AsInt;
            pingedAt = Stopwatch.GetTimestamp();
            b.Rpc(1, "Pong", RpcTarget.Others, pinged);
        };
        a.RpcReceived += c => ponged = c.Args[0].AsInt;
        var oneWay = new Samples();
        var rtt = new Samples();
        for (int i = -iterations / 10; i < iterations; i++)
        {
            long start = Stopwatch.GetTimestamp();
            a.Rpc(1, "Ping", RpcTarget.Others, i, 0.5f, true);
            // Spins without sleeping, since a sleep would be counted as latency.
            while (ponged != i)
            {
                if (Stopwatch.GetTimestamp() - start > Stopwatch.Frequency * 5) throw new TimeoutException($"Call {i} got no answer.");
                b.Service();
                a.Service();
            }
            if (i < 0) continue;
            // Both clients share this process's stopwatch, so the stamps compare directly: start
            // 1000, arrival 1300 and answer 1600 give 300 and 600 ticks.
            oneWay.Add(pingedAt - start);
            rtt.Add(Stopwatch.GetTimestamp() - start);
        }
        a.Dispose();
        b.Dispose();
        return (oneWay, rtt);
    }

    public static async Task ConnectPairAsync(RealtimeClient a, RealtimeClient b, int port)
    {
        foreach (var (c, name) in new[] { (a, "A"), (b, "B") })
            c.Connect(new RealtimeClientSettings { Port = port, AppId = RealtimeServerOptions.DefaultRoomsAppId, Nickname = name, UserId = name });
        await Until(() => a.IsConnected && b.IsConnected, a, b);
        string room = "rt-" + Guid.NewGuid().ToString("N")[..8];
        a.CreateRoom(room, new RoomOptions { MaxPlayers = 2 });
        await Until(() => a.InRoom, a, b);
        b.JoinRoom(room);
        // A must see B in the room too, or its first call to Others could go out with nobody to
        // receive it.
        await Until(() => b.InRoom && a.CurrentRoom!.PlayerCount == 2, a, b);
    }

    /// <summary>
    /// Services the clients between checks, as the awaited state changes only while they are
    /// serviced. Each wait has its own 10 s limit.
    /// </summary>
    private static async Task Until(Func<bool> condition, params RealtimeClient[] clients)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10)) throw new TimeoutException("The pair did not meet.");
            foreach (var c in clients) c.Service();
            await Task.Delay(1);
        }
    }
}
