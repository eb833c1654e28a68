using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Bowling.Testing;

namespace Bowling.EndToEnd.Tests;

/// <summary>Whether this machine has a Redis server for the cluster runs, and network namespaces for the runs across hosts.</summary>
internal static class ClusterTools
{
    public static readonly string? RedisServer =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public static string? Missing => RedisServer == null ? "redis-server is not installed (Debian package redis-server)" : null;

    /// <summary>Why the cluster cannot run in hosts of its own here, or null when it can.</summary>
    public static readonly Lazy<string?> HostsMissing = new(() => Missing ?? NetworkHosts.Missing("redis-server"));
}

/// <summary>A test of the game on a realtime cluster: skipped with the reason when redis-server is missing, failed instead when BOWLING_REQUIRE_ALL=1.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (ClusterTools.Missing != null && !WindowTools.RequireAll) Skip = ClusterTools.Missing;
    }
}

/// <summary>A test of the game on a cluster whose nodes are hosts of their own (network namespaces): skipped with the reason when they cannot be made, failed instead when BOWLING_REQUIRE_ALL=1.</summary>
public sealed class ClusterHostsTheoryAttribute : TheoryAttribute
{
    public ClusterHostsTheoryAttribute()
    {
        if (ClusterTools.HostsMissing.Value is { } missing && !WindowTools.RequireAll) Skip = missing;
    }
}

/// <summary>A test of the game on a cluster whose nodes are hosts of their own (network namespaces): skipped with the reason when they cannot be made, failed instead when BOWLING_REQUIRE_ALL=1.</summary>
public sealed class ClusterHostsFactAttribute : FactAttribute
{
    public ClusterHostsFactAttribute()
    {
        if (ClusterTools.HostsMissing.Value is { } missing && !WindowTools.RequireAll) Skip = missing;
    }
}

/// <summary>
/// A Redis of the test's own and three realtime nodes on it, each its own process: on loopback, or each in a host
/// of its own (Redis host 1, the nodes hosts 2 and on) so that a test can cut them apart.
/// </summary>
internal sealed class ClusterHost : IDisposable
{
    private const int RedisPortInHost = 6379;
    private const int EdgePortInHost = 47181;

    private readonly Process redis;
    private readonly List<RunningCopy> nodes = new();

    private ClusterHost(Process redis, int redisPort)
    {
        this.redis = redis;
        RedisPort = redisPort;
    }

    public int RedisPort { get; }
    public IReadOnlyList<RunningCopy> Nodes => nodes;
    public List<int> Ports { get; } = new();

    /// <summary>Where clients reach each node's edge ("address:port").</summary>
    public List<string> Addresses { get; } = new();

    /// <summary>The host each node runs in (0 when on loopback).</summary>
    public List<int> HostOf { get; } = new();

    /// <summary>
    /// Starts the cluster on loopback. <paramref name="publicPort"/> maps a node's edge port to the port it tells clients
    /// to come to (a relay in front of it); by default the edge port itself.
    /// </summary>
    public static ClusterHost Start(int count = 3, Func<int, int>? publicPort = null)
    {
        if (ClusterTools.Missing is { } missing) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {missing}.");
        int redisPort = FreePort(SocketType.Stream, ProtocolType.Tcp);
        var host = new ClusterHost(Launch(null, ClusterTools.RedisServer!, ["--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"]), redisPort);
        try
        {
            string clusterId = "e2e-" + Guid.NewGuid().ToString("N")[..8];
            for (int i = 0; i < count; i++)
            {
                int port = FreePort(SocketType.Dgram, ProtocolType.Udp);
                int shown = publicPort?.Invoke(port) ?? port;
                host.StartNode(null, ["--port", port.ToString(), "--redis", $"127.0.0.1:{redisPort}", "--cluster-id", clusterId,
                    "--Realtime:Cluster:PublicPort", shown.ToString()]);
                host.Ports.Add(shown);
                host.Addresses.Add($"127.0.0.1:{shown}");
                host.HostOf.Add(0);
            }
            host.WaitReady();
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Starts Redis in host 1 and the nodes in hosts 2 to count + 1 of <paramref name="hosts"/>.</summary>
    public static ClusterHost StartInHosts(NetworkHosts hosts, int count = 3)
    {
        if (ClusterTools.HostsMissing.Value is { } missing) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {missing}.");
        string redisAddress = hosts.Address(1).ToString();
        var host = new ClusterHost(Launch(hosts.Namespace(1), ClusterTools.RedisServer!,
            ["--port", RedisPortInHost.ToString(), "--bind", redisAddress, "--protected-mode", "no", "--save", "", "--appendonly", "no"]), RedisPortInHost);
        try
        {
            string clusterId = "e2e-" + Guid.NewGuid().ToString("N")[..8];
            for (int i = 0; i < count; i++)
            {
                int at = i + 2;
                string address = hosts.Address(at).ToString();
                host.StartNode(hosts.Namespace(at), ["--port", EdgePortInHost.ToString(), "--bind", address, "--redis", $"{redisAddress}:{RedisPortInHost}",
                    "--cluster-id", clusterId]);
                host.Ports.Add(EdgePortInHost);
                host.Addresses.Add($"{address}:{EdgePortInHost}");
                host.HostOf.Add(at);
            }
            host.WaitReady();
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private void StartNode(string? space, string[] arguments) =>
        nodes.Add(new RunningCopy(Launch(space, Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet",
            new[] { ServerDll() }.Concat(arguments).Concat(["--Realtime:PeerTimeoutMs", "3000"]))));

    private void WaitReady()
    {
        foreach (var node in nodes)
            Assert.True(node.WaitForLine("listening on UDP", TimeSpan.FromSeconds(60)), "a node did not start:\n" + node.Output);
        // The nodes see each other within a few seconds of starting; the name service then names all of them.
        Thread.Sleep(3000);
    }

    // In a host, ip netns exec replaces itself with the program: the process's pid is the program's own.
    private static Process Launch(string? space, string program, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo(space == null ? program : "ip") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (space == null ? [] : new[] { "netns", "exec", space, program }).Concat(arguments)) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static string ServerDll()
    {
        string configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        string root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
        return Path.Combine(root, "src", "Realtime.Server", "bin", configuration, "net10.0", "Bowling.Realtime.Server.dll");
    }

    public static int FreePort(SocketType type, ProtocolType protocol)
    {
        using var probe = new Socket(AddressFamily.InterNetwork, type, protocol);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>Kills a node outright, as a crash would.</summary>
    public void Kill(int node)
    {
        nodes[node].Process.Kill();
        nodes[node].Process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        foreach (var p in nodes.Select(n => n.Process).Append(redis))
        {
            try
            {
                if (!p.HasExited) p.Kill();
                p.WaitForExit(5000);
            }
            catch (InvalidOperationException) { /* gone already */ }
            p.Dispose();
        }
    }
}
