/*
 * Runs a realtime node until it is told to stop, or puts one question to a node that is already
 * running. The first argument picks the path; the rest becomes configuration and then one options
 * object, which all the paths share. When serving, Ctrl+C, SIGTERM and process exit complete the
 * same task, and the wait ends on that task or on the end of the node's death watch. The exit code
 * carries the outcome: 0 for done, 1 for a failure or no answer, 3 for declared dead.
 */
using System.Net;
using Bowling.Realtime;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Bowling.Realtime.Server;

/// <summary>The realtime node on its own: serve, or ask a running node for its status.</summary>
internal static class Program
{
    private const string Usage = """
        usage: Bowling.Realtime.Server [--port P] [--bind ADDRESS] [--redis CONNECTION ...] [--KEY VALUE ...]
               Bowling.Realtime.Server status [--port P] [--bind ADDRESS]
               Bowling.Realtime.Server nodes [--port P] [--bind ADDRESS] [--region R]
          --port P             UDP port of the edge (default 47181)
          --bind ADDRESS       address to listen on (default 127.0.0.1; 0.0.0.0 for every interface)
          --redis CONNECTION   join the cluster whose membership and rooms this Redis holds ("10.0.0.5:6379")
          --public-host HOST   the address clients reach this node's edge at (default: the bind address)
          --silo-address IP    the address the other nodes reach this node's silo at (default: the bind address)
          --silo-port P        the silo's TCP port (default: a free one)
          --cluster-id ID      the cluster's name (default "bowling")
          nodes                prints the edges the node's name service gives a client of region R (default "kr"),
                               one "host:port" a line: every live node of the cluster that serves the region
        Configuration: appsettings.json beside the executable, then BOWLING_ environment variables
        (BOWLING_Realtime__Port), then the command line (--Realtime:Limits:MaxPeers 2000).
        """;

    /// <summary>
    /// Short switches and the configuration keys they set: "--port 5000" becomes Realtime:Port =
    /// 5000 and, as the command line is added last, wins over the other sources. A switch missing
    /// here keeps its own name as the key, which is how --Realtime:Limits:MaxPeers and --region
    /// work.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--port"] = "Realtime:Port",
        ["--bind"] = "Realtime:Bind",
        ["--redis"] = "Realtime:Cluster:Redis",
        ["--public-host"] = "Realtime:Cluster:PublicHost",
        ["--silo-address"] = "Realtime:Cluster:SiloAddress",
        ["--silo-port"] = "Realtime:Cluster:SiloPort",
        ["--cluster-id"] = "Realtime:Cluster:ClusterId",
    };

    public static async Task<int> Main(string[] args)
    {
        // Only the first argument is looked at; a --help further on goes to the configuration
        // instead.
        if (args.Length > 0 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        try
        {
            // An empty command means serve. The command word is cut off below, so only the
            // switches and values go on to the configuration.
            string command = args.Length > 0 && args[0] is "status" or "nodes" ? args[0] : "";
            var configuration = LoadConfiguration(command.Length > 0 ? args[1..] : args);
            var options = RealtimeServerOptions.FromConfiguration(configuration) with
            {
                ConfigureLogging = logging => logging
                    .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
                    .SetMinimumLevel(LogLevel.Information)
                    .AddFilter("Orleans", LogLevel.Warning)
                    .AddFilter("Polly", LogLevel.Warning)
                    .AddFilter("Orleans.Runtime.Silo", LogLevel.Error)
                    .AddFilter("Microsoft", LogLevel.Warning),
            };
            if (command == "status") return await StatusAsync(options);
            // --region has no entry in Switches and so arrives under the plain key "region".
            // Without it the first configured region is asked for, which needs Regions not to be
            // empty.
            if (command == "nodes") return await NodesAsync(options, configuration["region"] ?? options.Regions[0]);
            // Disposed on the way out of this block, also by the return of 3, so the node is shut
            // down before Main gives its exit code.
            await using var node = await RealtimeNode.StartAsync(options);
            Console.WriteLine($"Realtime node listening on UDP {node.EndPoint} for regions {string.Join(", ", options.Regions)}"
                + (options.Cluster.Enabled ? $" in cluster {options.Cluster.ClusterId}, pid {Environment.ProcessId}" : ""));
            var stop = new TaskCompletionSource();
            Console.CancelKeyPress += (_, e) =>
            {
                // Without this the runtime would end the process on Ctrl+C before the node is
                // disposed.
                e.Cancel = true;
                stop.TrySetResult();
            };
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
            // The host inside the node takes SIGTERM for itself (and cancels the exit), so the node is stopped here
            // too: without this a service manager's stop would wait for its kill time-out.
            using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, signal =>
            {
                signal.Cancel = true;
                stop.TrySetResult();
            });
            await Task.WhenAny(stop.Task, node.DeclaredDead);
            // WhenAny does not tell how its task ended. Only a watch that finished with true
            // counts as a death; one that is still running, failed or returned false leads to the
            // ordinary stop with exit code 0.
            if (node.DeclaredDead is { IsCompletedSuccessfully: true, Result: true })
            {
                // A service manager starts the node again; it joins the cluster as a new member.
                Console.Error.WriteLine("Realtime node declared dead by its cluster: stopping");
                return 3;
            }
            Console.WriteLine("Realtime node stopping");
            return 0;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IOException)
        {
            // These exception types end as one line on the error stream; an exception of another
            // type leaves Main unhandled.
            Console.Error.WriteLine($"Bowling.Realtime.Server: {e.Message}");
            return 1;
        }
    }

    private static async Task<int> StatusAsync(RealtimeServerOptions options)
    {
        var address = options.BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : options.BindAddress;
        string? answer = await RealtimeNode.ProbeAsync(new IPEndPoint(address, options.Port), TimeSpan.FromSeconds(3));
        if (answer == null)
        {
            Console.Error.WriteLine($"No realtime node answers on UDP {address}:{options.Port}");
            return 1;
        }
        Console.WriteLine(answer);
        return 0;
    }

    private static async Task<int> NodesAsync(RealtimeServerOptions options, string region)
    {
        var address = options.BindAddress.Equals(IPAddress.Any) ? IPAddress.Loopback : options.BindAddress;
        var nodes = await Client.NameServer.AskAsync([(address.ToString(), options.Port)], region, TimeSpan.FromSeconds(3));
        // Null is reported as no answer. An empty list is an answer: nothing is printed and the
        // exit code is 0.
        if (nodes == null)
        {
            Console.Error.WriteLine($"No name service answers on UDP {address}:{options.Port}");
            return 1;
        }
        foreach (var (host, port) in nodes) Console.WriteLine($"{host}:{port}");
        return 0;
    }

    /// <summary>appsettings.json beside the executable, then BOWLING_ environment variables, then the command line.</summary>
    internal static IConfiguration LoadConfiguration(string[] args) =>
        new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("BOWLING_")
            .AddCommandLine(args, Switches)
            .Build();
}
