using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bowling.Testing;

/// <summary>
/// A UDP relay that holds every datagram for a delay ± jitter in each direction, each on its own (so, as on a real
/// link with jitter, datagrams may overtake one another): a slow link for kernels without netem. Clients send to
/// <see cref="Endpoint"/>; each client gets a socket of its own towards the target, so the server sees one peer per client.
/// </summary>
public sealed class UdpDelayRelay : IAsyncDisposable
{
    private const int MaxDatagram = 64 * 1024;

    private readonly Socket front;
    private readonly IPEndPoint target;
    private readonly TimeSpan delay, jitter;
    private readonly int maxClients;
    private readonly Random random;
    private readonly Dictionary<IPEndPoint, Socket> backs = [];
    private readonly PriorityQueue<(Socket Socket, byte[] Bytes, IPEndPoint? To), long> held = new();
    private readonly SemaphoreSlim arrived = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<Task> loops = [];

    private UdpDelayRelay(IPEndPoint listen, IPEndPoint target, TimeSpan delay, TimeSpan jitter, int seed, int maxClients)
    {
        this.target = target;
        this.delay = delay;
        this.jitter = jitter;
        this.maxClients = maxClients;
        random = new Random(seed);
        front = new Socket(listen.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        front.Bind(listen);
        Endpoint = (IPEndPoint)front.LocalEndPoint!;
        loops.Add(ReceiveFromClientsAsync());
        loops.Add(SendHeldAsync());
    }

    /// <summary>Where clients send.</summary>
    public IPEndPoint Endpoint { get; }

    /// <summary>Datagrams dropped because more than the bound of clients appeared.</summary>
    public int Refused { get; private set; }

    /// <summary>Listens on <paramref name="listen"/> (port 0 picks one) and relays each client's datagrams to the target.</summary>
    public static UdpDelayRelay Start(IPEndPoint listen, IPEndPoint target, TimeSpan delay, TimeSpan jitter, int seed = 1, int maxClients = 256) =>
        new(listen, target, delay, jitter, seed, maxClients);

    private async Task ReceiveFromClientsAsync()
    {
        var buffer = new byte[MaxDatagram];
        EndPoint any = new IPEndPoint(Endpoint.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            SocketReceiveFromResult received;
            try
            {
                received = await front.ReceiveFromAsync(buffer, SocketFlags.None, any, stop.Token);
            }
            catch (SocketException)
            {
                continue; // an ICMP answer to an earlier send; the socket goes on
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            var client = (IPEndPoint)received.RemoteEndPoint;
            Socket? back;
            lock (backs)
            {
                if (!backs.TryGetValue(client, out back))
                {
                    if (backs.Count >= maxClients)
                    {
                        Refused++;
                        continue;
                    }
                    back = new Socket(target.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
                    back.Connect(target);
                    backs.Add(client, back);
                    loops.Add(ReceiveFromTargetAsync(back, client));
                }
            }
            Hold(back, buffer.AsSpan(0, received.ReceivedBytes).ToArray(), null);
        }
    }

    private async Task ReceiveFromTargetAsync(Socket back, IPEndPoint client)
    {
        var buffer = new byte[MaxDatagram];
        while (!stop.IsCancellationRequested)
        {
            int count;
            try
            {
                count = await back.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
            }
            catch (SocketException)
            {
                continue; // the target was not listening for a moment (connection refused); keep the client's path
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            Hold(front, buffer.AsSpan(0, count).ToArray(), client);
        }
    }

    private void Hold(Socket socket, byte[] bytes, IPEndPoint? to)
    {
        long due;
        lock (held)
        {
            double spread = (random.NextDouble() * 2 - 1) * jitter.TotalMilliseconds;
            due = Stopwatch.GetTimestamp() + (long)((delay.TotalMilliseconds + spread) * Stopwatch.Frequency / 1000);
            held.Enqueue((socket, bytes, to), due);
        }
        arrived.Release();
    }

    private async Task SendHeldAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            (Socket Socket, byte[] Bytes, IPEndPoint? To)? next = null;
            TimeSpan wait = Timeout.InfiniteTimeSpan;
            lock (held)
            {
                if (held.TryPeek(out _, out long due))
                {
                    wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                    if (wait <= TimeSpan.Zero) next = held.Dequeue();
                }
            }
            try
            {
                if (next is var (socket, bytes, to))
                {
                    if (to is null) await socket.SendAsync(bytes, SocketFlags.None, stop.Token);
                    else await socket.SendToAsync(bytes, SocketFlags.None, to, stop.Token);
                    continue;
                }
                // Sleeps until the earliest datagram is due or a new one arrives (which may be due sooner).
                await arrived.WaitAsync(wait, stop.Token);
            }
            catch (SocketException)
            {
                // The receiver is gone; a lost datagram is what UDP allows.
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        front.Dispose();
        lock (backs)
            foreach (var back in backs.Values) back.Dispose();
        Task[] running;
        lock (backs) running = [.. loops];
        await Task.WhenAll(running);
        stop.Dispose();
        arrived.Dispose();
    }
}
