using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace Bowling.Testing;

/// <summary>
/// A TCP relay that holds every chunk for a delay ± jitter in each direction, keeping the order of the stream: a slow
/// link for kernels without netem. Clients connect to <see cref="Endpoint"/> instead of the target.
/// </summary>
public sealed class DelayRelay : IAsyncDisposable
{
    // Chunks held per direction of one connection; a full queue stops reading, like a full link.
    private const int HeldChunks = 256;

    private readonly TcpListener listener;
    private readonly IPEndPoint target;
    private readonly TimeSpan delay, jitter;
    private readonly Random random;
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;

    private DelayRelay(IPEndPoint listen, IPEndPoint target, TimeSpan delay, TimeSpan jitter, int seed)
    {
        this.target = target;
        this.delay = delay;
        this.jitter = jitter;
        random = new Random(seed);
        listener = new TcpListener(listen);
        listener.Start();
        Endpoint = (IPEndPoint)listener.LocalEndpoint;
        accepting = AcceptAsync();
    }

    /// <summary>Where clients connect.</summary>
    public IPEndPoint Endpoint { get; }

    /// <summary>Listens on <paramref name="listen"/> (port 0 picks one) and relays each connection to the target.</summary>
    public static DelayRelay Start(IPEndPoint listen, IPEndPoint target, TimeSpan delay, TimeSpan jitter, int seed = 1) =>
        new(listen, target, delay, jitter, seed);

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(TcpClient client)
    {
        using (client)
        using (var server = new TcpClient())
        {
            try
            {
                client.NoDelay = server.NoDelay = true;
                await server.ConnectAsync(target, stop.Token);
                var up = PumpAsync(client.GetStream(), server.GetStream(), server.Client);
                var down = PumpAsync(server.GetStream(), client.GetStream(), client.Client);
                await Task.WhenAll(up, down);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
            {
                // Either end went away: the other is closed with it.
            }
        }
    }

    private async Task PumpAsync(NetworkStream from, NetworkStream to, Socket toSocket)
    {
        var held = Channel.CreateBounded<(long Due, byte[] Bytes)>(HeldChunks);
        var writing = WriteAsync(held.Reader, to, toSocket);
        long lastDue = 0;
        var buffer = new byte[16 * 1024];
        try
        {
            int read;
            while ((read = await from.ReadAsync(buffer, stop.Token)) > 0)
            {
                double spread;
                lock (random) spread = (random.NextDouble() * 2 - 1) * jitter.TotalMilliseconds;
                long due = Stopwatch.GetTimestamp() + (long)((delay.TotalMilliseconds + spread) * Stopwatch.Frequency / 1000);
                // A later chunk never overtakes an earlier one: TCP keeps order whatever the link does.
                lastDue = Math.Max(due, lastDue);
                await held.Writer.WriteAsync((lastDue, buffer.AsSpan(0, read).ToArray()), stop.Token);
            }
        }
        finally
        {
            held.Writer.TryComplete();
            await writing;
        }
    }

    private async Task WriteAsync(ChannelReader<(long Due, byte[] Bytes)> held, NetworkStream to, Socket toSocket)
    {
        try
        {
            await foreach (var (due, bytes) in held.ReadAllAsync(stop.Token))
            {
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero) await Task.Delay(wait, stop.Token);
                await to.WriteAsync(bytes, stop.Token);
            }
            // The sender finished: pass its end of stream on once everything before it has arrived.
            toSocket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or IOException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        await accepting;
        stop.Dispose();
    }
}
