using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bowling.Realtime.Edge;
using Bowling.Realtime.Protocol;
using LiteNetLib;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Bowling.Realtime;

/// <summary>
/// Starts one realtime node, an edge and a silo in this process: standalone, inside the game, or in a test.
/// </summary>
public static class RealtimeNode
{
    /// <summary>Starts a node; throws <see cref="RealtimePortInUseException"/> when its UDP port is taken.</summary>
    public static async Task<RealtimeNodeHandle> StartAsync(RealtimeServerOptions options, CancellationToken cancellationToken = default)
    {
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings
        {
            DisableDefaults = true,
            ApplicationName = "Bowling.Realtime",
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging != null) options.ConfigureLogging(builder.Logging);
        else builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning).AddFilter("Orleans.Runtime.Silo", LogLevel.Error);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<Grains.LocalEdges>();
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(5));
        var identity = NodeIdentity.For(options);
        builder.Services.AddSingleton(identity);
        builder.UseOrleans(silo =>
        {
            if (options.Cluster.Enabled) ClusterSetup.Configure(silo, options, identity);
            else
            {
                // One node on its own: the silo port is picked free so that several nodes (and tests) share a machine.
                silo.UseLocalhostClustering(siloPort: FreeTcpPort(), gatewayPort: FreeTcpPort(), serviceId: "bowling-realtime",
                    clusterId: "node-" + Guid.NewGuid().ToString("N")[..8]);
                // Rooms keep their state in memory only: with no other node to take them over there is nothing to keep it for.
                silo.AddMemoryGrainStorage(Grains.RoomGrain.StorageName);
            }
        });
        var host = builder.Build();
        var edge = new RealtimeEdge(options, host.Services.GetRequiredService<ILoggerFactory>(), identity);
        // The port is bound first: a second copy finds out at once, before it spends a second on a silo.
        if (!edge.Bind(options.BindAddress, options.Port))
        {
            host.Dispose();
            throw new RealtimePortInUseException(options.Port);
        }
        try
        {
            await host.StartAsync(cancellationToken);
            var membership = host.Services.GetRequiredService<IClusterMembershipService>();
            edge.Attach(host.Services.GetRequiredService<IGrainFactory>(), host.Services.GetRequiredService<Grains.LocalEdges>(),
                new NodeDirectory(membership, identity));
            var handle = new RealtimeNodeHandle(host, edge, new IPEndPoint(ProbeAddress(options.BindAddress), edge.Port));
            if (options.Cluster.Enabled)
                handle.DeclaredDead = DeathWatch.RunAsync(membership, host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress, edge,
                    host.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Bowling.Realtime.Cluster"), handle.Stopping);
            return handle;
        }
        catch
        {
            edge.Dispose();
            host.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Starts a node, or returns null when its port is taken by a running realtime node (another copy of the game),
    /// which the caller then uses at the same address. Throws when the port is taken by anything else.
    /// </summary>
    public static async Task<RealtimeNodeHandle?> TryStartAsync(RealtimeServerOptions options, CancellationToken cancellationToken = default)
    {
        try
        {
            return await StartAsync(options, cancellationToken);
        }
        catch (RealtimePortInUseException)
        {
            if (await ProbeAsync(new IPEndPoint(ProbeAddress(options.BindAddress), options.Port), TimeSpan.FromSeconds(2)) != null) return null;
            throw;
        }
    }

    /// <summary>
    /// Starts a node in the background and returns at once; <see cref="EmbeddedRealtimeNode.Ready"/> tells how it went.
    /// For a host that must not wait (the game's first frame).
    /// </summary>
    public static EmbeddedRealtimeNode StartInBackground(RealtimeServerOptions options) => new(options);

    /// <summary>Asks a node for its status line; null when nothing answers as a realtime node within the time.</summary>
    public static async Task<string?> ProbeAsync(IPEndPoint endPoint, TimeSpan timeout)
    {
        var listener = new EventBasedNetListener();
        var answer = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        listener.NetworkReceiveUnconnectedEvent += (from, reader, type) =>
        {
            string text = Encoding.UTF8.GetString(reader.GetRemainingBytesSpan());
            if (text.StartsWith(StatusProbe.AnswerPrefix, StringComparison.Ordinal)) answer.TrySetResult(text);
        };
        var net = new NetManager(listener) { UnconnectedMessagesEnabled = true, UnsyncedEvents = true };
        if (!net.Start()) return null;
        try
        {
            var deadline = Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
            while (Stopwatch.GetTimestamp() < deadline)
            {
                net.SendUnconnectedMessage(StatusProbe.Request.ToArray(), endPoint);
                var done = await Task.WhenAny(answer.Task, Task.Delay(200));
                if (done == answer.Task) return answer.Task.Result;
            }
            return null;
        }
        finally
        {
            net.Stop();
        }
    }

    /// <summary>A wildcard bind is reached on loopback.</summary>
    private static IPAddress ProbeAddress(IPAddress bind) =>
        bind.Equals(IPAddress.Any) ? IPAddress.Loopback : bind.Equals(IPAddress.IPv6Any) ? IPAddress.IPv6Loopback : bind;

    internal static int FreeTcpPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>The node's UDP port is taken by something else.</summary>
public sealed class RealtimePortInUseException(int port) : IOException($"UDP port {port} is already in use.")
{
    public int Port { get; } = port;
}

/// <summary>A running node: where clients reach it, its status, and the way to stop it.</summary>
public sealed class RealtimeNodeHandle : IAsyncDisposable
{
    private readonly IHost host;
    private readonly RealtimeEdge edge;
    private readonly CancellationTokenSource stopping = new();
    private int disposed;

    internal RealtimeNodeHandle(IHost host, RealtimeEdge edge, IPEndPoint endPoint)
    {
        this.host = host;
        this.edge = edge;
        EndPoint = endPoint;
    }

    /// <summary>The address clients connect to.</summary>
    public IPEndPoint EndPoint { get; }

    public int Port => EndPoint.Port;

    /// <summary>Connections open now.</summary>
    public int PeerCount => edge.PeerCount;

    /// <summary>The same line the status probe answers with.</summary>
    public string Status => edge.StatusText();

    internal IServiceProvider Services => host.Services;

    internal CancellationToken Stopping => stopping.Token;

    /// <summary>
    /// In a cluster: completes with true when the cluster declared this node dead (it stalled too long) and its edge
    /// closed every connection; the process is to end then. Never completes for a node on its own.
    /// </summary>
    public Task<bool> DeclaredDead { get; internal set; } = new TaskCompletionSource<bool>().Task;

    /// <summary>Closes every connection with the server-shutdown cause, then stops the silo.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        stopping.Cancel();
        await edge.StopAsync();
        try
        {
            await host.StopAsync();
        }
        finally
        {
            host.Dispose();
        }
    }
}

/// <summary>How a node started in the background ended up.</summary>
public enum EmbeddedNodeOutcome { Starting, Started, OtherCopyInUse, Failed }

/// <summary>A node started in the background for a host that cannot wait: its outcome once known, and its disposal.</summary>
public sealed class EmbeddedRealtimeNode : IAsyncDisposable
{
    private readonly Task<RealtimeNodeHandle?> start;

    internal EmbeddedRealtimeNode(RealtimeServerOptions options)
    {
        Port = options.Port;
        start = Task.Run(async () =>
        {
            try
            {
                var handle = await RealtimeNode.TryStartAsync(options);
                Outcome = handle != null ? EmbeddedNodeOutcome.Started : EmbeddedNodeOutcome.OtherCopyInUse;
                return handle;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // The host plays on without the service (offline play still works); the reason goes to its log.
                Error = e.Message;
                Outcome = EmbeddedNodeOutcome.Failed;
                return null;
            }
        });
    }

    /// <summary>The UDP port the node listens on (or another copy's node does).</summary>
    public int Port { get; }

    public EmbeddedNodeOutcome Outcome { get; private set; } = EmbeddedNodeOutcome.Starting;

    /// <summary>Why the start failed, when it did.</summary>
    public string? Error { get; private set; }

    /// <summary>Completes when the outcome is known.</summary>
    public Task Ready => start;

    /// <summary>The node this process runs; null while starting, and when another copy's is used or the start failed.</summary>
    public RealtimeNodeHandle? Handle => start.IsCompletedSuccessfully ? start.Result : null;

    public async ValueTask DisposeAsync()
    {
        var handle = await start;
        if (handle != null) await handle.DisposeAsync();
    }
}
