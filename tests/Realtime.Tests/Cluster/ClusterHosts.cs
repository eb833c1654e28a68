/*
 * Gives the cluster tests real processes to run against: a private Redis server and three server
 * nodes, all on loopback. A test marked with the fact attribute is skipped when Redis is missing,
 * unless the environment demands that it run. Starting a cluster first brings up Redis, then
 * launches the nodes side by side with a shared cluster id, and returns only once each node
 * reports all three. Each start method waits until its process can really be used, so callers need
 * no delays of their own. Disposal runs the other way round, nodes first and Redis last.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bowling.Realtime.Tests.Support;

namespace Bowling.Realtime.Tests.Cluster;

/// <summary>Whether this machine has a Redis server for the cluster tests, and what to say when it has not.</summary>
public static class ClusterTools
{
    /// <summary>
    /// Read once, when the type is initialised, and only the exact value "1" counts; changing the
    /// variable during a run has no effect.
    /// </summary>
    public static readonly bool RequireAll = Environment.GetEnvironmentVariable("BOWLING_REQUIRE_ALL") == "1";

    /// <summary>The redis-server executable, or null.</summary>
    public static readonly string? RedisServer = Find("redis-server");

    public static string? Missing => RedisServer == null ? "redis-server is not installed (Debian package redis-server)" : null;

    /// <summary>
    /// Tries each PATH directory in order and returns the first hit, or null. The name is matched
    /// as given: no executable extension is added.
    /// </summary>
    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);
}

/// <summary>A test of several nodes on their own Redis: skipped with the reason when redis-server is missing, failed instead when BOWLING_REQUIRE_ALL=1.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        // With RequireAll set, Skip stays null, so the test runs and RedisProcess.StartAsync fails
        // it with the reason.
        if (ClusterTools.Missing != null && !ClusterTools.RequireAll) Skip = ClusterTools.Missing;
    }
}

/// <summary>A Redis server of the test's own on a free loopback port, nothing written to disk.</summary>
public sealed class RedisProcess : IDisposable
{
    private readonly Process process;

    private RedisProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }
    public string ConnectionString => $"127.0.0.1:{Port}";

    public static async Task<RedisProcess> StartAsync()
    {
        if (ClusterTools.Missing is { } missing) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {missing}.");
        int port = FreeTcpPort();
        // Both streams are redirected, so they must be drained below: a child blocks once a pipe
        // that nobody reads is full.
        var info = new ProcessStartInfo(ClusterTools.RedisServer!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "no" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var watch = Stopwatch.StartNew();
        while (true)
        {
            // A refused connection only means Redis is not listening yet, so it is tried again
            // every 50 ms. After 10 seconds, or once the process has exited, the exception filter
            // no longer matches and the SocketException reaches the caller.
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync(IPAddress.Loopback, port);
                return new RedisProcess(process, port);
            }
            catch (SocketException) when (watch.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited)
            {
                await Task.Delay(50);
            }
        }
    }

    public static int FreeTcpPort()
    {
        // Port 0 lets the system choose a free port. The listener is stopped before returning so
        // that the caller's process can bind the number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        try { process.Kill(); process.WaitForExit(5000); }
        catch (InvalidOperationException) { /* already gone */ }
        process.Dispose();
    }
}

/// <summary>One realtime node as its own process (the server executable), a member of the test's cluster.</summary>
public sealed class NodeProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// Filled by the output callbacks on other threads while a test may be reading it, so each
    /// access takes the lock on the list itself.
    /// </summary>
    private readonly List<string> output = new();

    private NodeProcess(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }
    public int Pid => process.Id;
    public bool HasExited => process.HasExited;

    /// <summary>What the node printed so far.</summary>
    public string Output
    {
        get
        {
            lock (output) return string.Join('\n', output);
        }
    }

    public static string ServerDll()
    {
        // The server is taken from the same build configuration as the running tests, recognised
        // by a Release directory in their path; anything else counts as Debug.
        string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        // Five levels up from tests/Realtime.Tests/bin/Debug/net10.0 is the repository root:
        // Debug, bin, Realtime.Tests, tests, root.
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Realtime.Server", "bin", configuration, "net10.0", "Bowling.Realtime.Server.dll");
    }

    /// <summary>Starts a node of cluster <paramref name="clusterId"/> on a free loopback port and waits until its edge is ready.</summary>
    public static async Task<NodeProcess> StartAsync(RedisProcess redis, string clusterId, params string[] extra)
    {
        int port = TestNode.FreeUdpPort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ServerDll());
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--redis", redis.ConnectionString, "--cluster-id", clusterId,
                     "--Realtime:PeerTimeoutMs", "3000" }.Concat(extra))
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var node = new NodeProcess(process, port);
        // Continuations run asynchronously so that the waiting start method does not resume inside
        // the output callback and hold up reading.
        var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data == null) return;
            lock (node.output) node.output.Add(e.Data);
            // Readiness is recognised by this text in the server's output; if the server words it
            // differently, each start runs into the timeout below.
            if (e.Data.Contains("listening on UDP")) ready.TrySetResult();
        };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (node.output) node.output.Add(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Whichever comes first decides: the ready line, an early exit or 60 seconds. Only the
        // first counts as success; the other two fail with the node's output, which is kept in the
        // list and so outlives the disposed process.
        var done = await Task.WhenAny(ready.Task, process.WaitForExitAsync(), Task.Delay(TimeSpan.FromSeconds(60)));
        if (done != ready.Task)
        {
            node.Dispose();
            Assert.Fail($"The node on port {port} did not start:\n{node.Output}");
        }
        return node;
    }

    /// <summary>Kills the node outright, as a crash would: no connection is closed, nothing is handed over.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill();
        // Kill only requests the end, so this waits up to 10 seconds for the process to be gone.
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        try { Kill(); }
        catch (InvalidOperationException) { /* already gone */ }
        process.Dispose();
    }
}

/// <summary>Three nodes of one cluster on one Redis, each its own process on loopback.</summary>
public sealed class ThreeNodeCluster : IAsyncDisposable
{
    private ThreeNodeCluster(RedisProcess redis, NodeProcess[] nodes)
    {
        Redis = redis;
        Nodes = nodes;
    }

    public RedisProcess Redis { get; }
    public NodeProcess[] Nodes { get; }

    public static async Task<ThreeNodeCluster> StartAsync(params string[] extra)
    {
        var redis = await RedisProcess.StartAsync();
        // The first eight hex digits of a new GUID give each cluster an id of its own.
        string clusterId = "test-" + Guid.NewGuid().ToString("N")[..8];
        try
        {
            var nodes = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => NodeProcess.StartAsync(redis, clusterId, extra)));
            var cluster = new ThreeNodeCluster(redis, nodes);
            // Every node answers for all three once the membership has settled.
            var seeds = nodes.Select(n => ("127.0.0.1", n.Port)).ToArray();
            var watch = Stopwatch.StartNew();
            while (true)
            {
                // Each node is asked alone, with a single seed, so the answer is that node's own
                // view. Counts of 3, 3 and 2, or a missing answer, mean another round after 200
                // ms, for up to 30 seconds.
                var answers = await Task.WhenAll(seeds.Select(s => Client.NameServer.AskAsync([s], "kr", TimeSpan.FromSeconds(1))));
                if (answers.All(a => a?.Count == 3)) return cluster;
                if (watch.Elapsed > TimeSpan.FromSeconds(30))
                    Assert.Fail("The three nodes did not see each other:\n" + string.Join("\n---\n", nodes.Select(n => n.Output)));
                await Task.Delay(200);
            }
        }
        catch
        {
            redis.Dispose();
            throw;
        }
    }

    public (string Host, int Port) EndPoint(int node) => ("127.0.0.1", Nodes[node].Port);

    public async ValueTask DisposeAsync()
    {
        // Dispose blocks while a process ends, so the nodes are stopped in parallel on pool
        // threads. Redis goes only after all of them, so no node loses its store while still
        // running.
        await Task.WhenAll(Nodes.Select(n => Task.Run(n.Dispose)));
        Redis.Dispose();
    }
}
