using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Bowling.EndToEnd.Tests;

/// <summary>Whether this machine has a Redis server for the cluster runs.</summary>
internal static class ClusterTools
{
    public static readonly string? RedisServer =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(d => Path.Combine(d, "redis-server")).FirstOrDefault(File.Exists);

    public static string? Missing => RedisServer == null ? "redis-server is not installed (Debian package redis-server)" : null;
}

/// <summary>A test of the game on a realtime cluster: skipped with the reason when redis-server is missing, failed instead when BOWLING_REQUIRE_ALL=1.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        if (ClusterTools.Missing != null && !WindowTools.RequireAll) Skip = ClusterTools.Missing;
    }
}

/// <summary>A Redis of the test's own and three realtime nodes on it, each its own process on loopback.</summary>
internal sealed class ClusterHost : IDisposable
{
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

    public static ClusterHost Start(int count = 3)
    {
        if (ClusterTools.Missing is { } missing) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {missing}.");
        int redisPort = FreePort(SocketType.Stream, ProtocolType.Tcp);
        var info = new ProcessStartInfo(ClusterTools.RedisServer!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--port", redisPort.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) info.ArgumentList.Add(a);
        var host = new ClusterHost(Process.Start(info)!, redisPort);
        try
        {
            string clusterId = "e2e-" + Guid.NewGuid().ToString("N")[..8];
            for (int i = 0; i < count; i++)
            {
                int port = FreePort(SocketType.Dgram, ProtocolType.Udp);
                var node = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
                {
                    RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                };
                foreach (var a in new[] { ServerDll(), "--port", port.ToString(), "--redis", $"127.0.0.1:{redisPort}", "--cluster-id", clusterId,
                             "--Realtime:PeerTimeoutMs", "3000" })
                    node.ArgumentList.Add(a);
                host.nodes.Add(new RunningCopy(Process.Start(node)!));
                host.Ports.Add(port);
            }
            foreach (var node in host.nodes)
                Assert.True(node.WaitForLine("listening on UDP", TimeSpan.FromSeconds(60)), "a node did not start:\n" + node.Output);
            // The nodes see each other within a few seconds of starting; the name service then names all of them.
            Thread.Sleep(3000);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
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
