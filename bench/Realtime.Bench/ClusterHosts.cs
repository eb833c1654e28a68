/*
 * Starts a benchmark's Redis and server nodes as child processes, finds out when each is ready,
 * and ends them on disposal. CreateAsync picks one of two modes for the object's lifetime, and the
 * later methods branch on whether hosts is null. StartRedisAsync has to run before StartNodeAsync,
 * because a node is given RedisAddress on its command line. Nodes are started one after another:
 * the count of those already listed picks the next one's host and the output prefix to look for,
 * and it grows only once that node listens.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bowling.Testing;

namespace Bowling.Realtime.Bench;

/// <summary>
/// Where the cluster benchmark's Redis and nodes run: each in a network namespace of its own on a bridge, with the
/// clients on the machine across it, when root may make namespaces; otherwise all of them on loopback.
/// </summary>
internal sealed class ClusterHosts : IAsyncDisposable
{
    private const int NodePort = 47181, RedisPort = 6379;
    /// <summary>
    /// Null selects loopback, where this class launches, reads and kills the processes itself.
    /// </summary>
    private readonly NetworkHosts? hosts;
    private readonly List<Process> processes = new();
    /// <summary>
    /// Pipe readers fill these lists while the start-up wait reads them, so each list doubles as
    /// its own lock. In namespace mode they stay empty, since the lines are read from hosts.Output.
    /// </summary>
    private readonly Dictionary<Process, List<string>> output = new();

    private ClusterHosts(NetworkHosts? hosts, string why)
    {
        this.hosts = hosts;
        Description = why;
    }

    /// <summary>Says where everything runs, for the output.</summary>
    public string Description { get; }

    public string RedisAddress { get; private set; } = "";

    /// <summary>The nodes started so far: their edge's address and their process.</summary>
    public List<(string Host, int Port, Process Process)> Nodes { get; } = new();

    public static async Task<ClusterHosts> CreateAsync(int maxNodes)
    {
        // A non-null result says what is lacking and goes into the description. Otherwise one host
        // more than the nodes is made: with maxNodes 3, host 1 is for Redis and hosts 2 to 4 are
        // for the nodes.
        string? missing = NetworkHosts.Missing("redis-server");
        if (missing != null)
            return new ClusterHosts(null, $"loopback (no network namespaces: {missing}): Redis, nodes and clients on 127.0.0.1");
        var hosts = await NetworkHosts.CreateAsync(1 + maxNodes, TimeSpan.FromMinutes(10));
        return new ClusterHosts(hosts,
            $"network namespaces: Redis and each node a host of its own on a bridge, the clients on the machine ({hosts.Machine}) across it");
    }

    public async Task StartRedisAsync()
    {
        // Protected mode is off because nodes in other namespaces connect from addresses that are
        // not loopback, which Redis could otherwise refuse.
        string[] args = ["--save", "", "--appendonly", "no", "--protected-mode", "no"];
        if (hosts != null)
        {
            var address = hosts.Address(1).ToString();
            Track(hosts.Start(1, "redis-server", args.Concat(["--bind", address, "--port", RedisPort.ToString()])));
            RedisAddress = $"{address}:{RedisPort}";
            await WaitForTcpAsync(address, RedisPort);
        }
        else
        {
            int port = FreeTcpPort();
            Track(Launch("redis-server", args.Concat(["--bind", "127.0.0.1", "--port", port.ToString()])));
            RedisAddress = $"127.0.0.1:{port}";
            await WaitForTcpAsync("127.0.0.1", port);
        }
    }

    /// <summary>Starts the next node of the cluster and waits until its edge listens.</summary>
    public async Task StartNodeAsync(string serverDll, string clusterId, IEnumerable<string> extra)
    {
        int index = Nodes.Count;
        string host = hosts != null ? hosts.Address(2 + index).ToString() : "127.0.0.1";
        int port = hosts != null ? NodePort : FreeUdpPort();
        var args = new List<string> { serverDll, "--port", port.ToString(), "--bind", host, "--redis", RedisAddress, "--cluster-id", clusterId };
        args.AddRange(extra);
        // As the load mode's servers: the server collector, or the workstation one with BENCH_CHILD_GC_SERVER=0.
        var environment = new Dictionary<string, string?> { ["DOTNET_gcServer"] = Environment.GetEnvironmentVariable("BENCH_CHILD_GC_SERVER") == "0" ? "0" : "1" };
        var process = hosts != null ? hosts.Start(2 + index, "dotnet", args, environment) : Launch("dotnet", args, environment);
        // Tracked before the wait, so that on loopback a node that fails to start is still ended
        // by DisposeAsync.
        var lines = Track(process);
        var watch = Stopwatch.StartNew();
        while (!Listening(lines))
        {
            // Checking for an exit as well as the time lets a node that crashes at once fail on
            // the next 100 ms poll, with its output, not after a minute.
            if (process.HasExited || watch.Elapsed > TimeSpan.FromSeconds(60))
                throw new InvalidOperationException($"Node {index + 1} did not start:\n{Text(lines)}");
            await Task.Delay(100);
        }
        // Listed only after the wait, because Listening derives its prefix from Nodes.Count.
        Nodes.Add((host, port, process));
    }

    private bool Listening(List<string> lines)
    {
        // The shared output is searched by host number: with one node listed, the node being
        // started is host 3 and its lines begin with "[3 ". The space keeps host 1 from matching
        // host 10.
        if (hosts != null) return hosts.Output.Any(l => l.StartsWith($"[{2 + Nodes.Count} ", StringComparison.Ordinal) && l.Contains("listening on UDP"));
        lock (lines) return lines.Any(l => l.Contains("listening on UDP"));
    }

    private string Text(List<string> lines)
    {
        // In namespace mode the error text is the shared output, not just the failing node's
        // lines.
        if (hosts != null) return string.Join('\n', hosts.Output);
        lock (lines) return string.Join('\n', lines);
    }

    /// <summary>CPU time all nodes have used so far.</summary>
    public TimeSpan NodesCpu()
    {
        var total = TimeSpan.Zero;
        foreach (var (_, _, process) in Nodes)
        {
            // Refresh drops cached process data, so that two calls can be subtracted to give the
            // CPU time used between them.
            process.Refresh();
            total += process.TotalProcessorTime;
        }
        return total;
    }

    private List<string> Track(Process process)
    {
        processes.Add(process);
        // Launch has already registered the list its readers fill, and that same list must be
        // returned. A new one is made only for a process that NetworkHosts started.
        if (!output.TryGetValue(process, out var lines)) output[process] = lines = new List<string>();
        return lines;
    }

    private Process Launch(string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) info.Environment[name] = value;
        var process = Process.Start(info)!;
        var lines = new List<string>();
        output[process] = lines;
        // The callbacks run on other threads, hence the lock, and null data marks the end of a
        // stream. Both pipes have to be drained, or a child that fills one would block on its next
        // write.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitForTcpAsync(string host, int port)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // Failed connections are retried every 50 ms. After 10 s the filter stops matching and
            // the SocketException reaches the caller.
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Parse(host), port);
                return;
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10))
            {
                await Task.Delay(50);
            }
        }
    }

    private static int FreeTcpPort()
    {
        // Port 0 lets the system choose. The listener is stopped before the number is returned, so
        // that Redis can bind it.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static int FreeUdpPort()
    {
        // TCP and UDP ports are separate spaces, so the node's port is probed with a UDP socket,
        // which closes on return.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public async ValueTask DisposeAsync()
    {
        // The hosts end and dispose what they started themselves.
        if (hosts != null)
        {
            await hosts.DisposeAsync();
            return;
        }
        foreach (var process in processes)
        {
            try
            {
                // The wait is bounded, so a child that is slow to die delays disposal by 5 s at
                // most.
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { /* already gone */ }
            process.Dispose();
        }
    }
}
