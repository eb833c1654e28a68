/*
 * Measures a realtime server's latency and load, with the server in a child process and the
 * clients in this one. Started with a serve word and a port, the program is the server; otherwise
 * it prints the machine line and runs the chosen benchmarks. StartChildAsync launches this same
 * executable as a server and returns a ChildServer, whose disposal ends it. The two processes talk
 * over redirected standard streams: "ready" opens the run and a collector line closes it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Bowling.Realtime.Bench;

/// <summary>
/// Realtime service benchmarks. The server under test (a realtime node, or a bare socket echo as the baseline)
/// runs in a child process, so its CPU is its own; the clients run here.
/// </summary>
internal static class Program
{
    private const string Usage = """
        usage: bowling-realtime-bench [roundtrip|load|all|cluster] [--rooms N] [--seconds S] [--iterations N] [--threads T] [--calls-per-second C]
          roundtrip   p50/p99 of a call to Others between two idle clients, beside a bare socket echo
          load        N rooms of two clients, each sending 10 calls/s and a 20 Hz stream for S seconds, against
                      the node and against the echo: server CPU, p50/p99/max latency, reliable messages lost
          cluster     one node, then three, on a Redis of their own (each a network-namespace host when run as root):
                      rooms per node at C calls/s per player while the p99 stays within 1 ms, capacity from one node
                      to three, and a call on one node beside a message across two; under three minutes
          join-check HOST:PORT HOST:PORT   a room opened through the first node and joined through the second: both
                      players must end on the first (deploy/run-local.sh's cluster: 127.0.0.1:47221 127.0.0.1:47222)
        defaults: all, --rooms 1000, --seconds 20, --iterations 5000, --threads 8, --calls-per-second 42
        """;

    public static async Task<int> Main(string[] args)
    {
        // StartChildAsync passes just these two arguments, so a child becomes a server here and
        // never reaches the benchmarks below.
        if (args.Length >= 2 && args[0] is "serve-node" or "serve-echo")
        {
            int port = int.Parse(args[1], CultureInfo.InvariantCulture);
            return args[0] == "serve-node" ? await Servers.NodeAsync(port) : Servers.Echo(port);
        }
        if (args.Length == 3 && args[0] == "join-check") return await Cluster.JoinCheckAsync(args[1], args[2]);
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // An option in first place means no mode was named: "--rooms 50" runs all, "load --rooms
        // 50" only load.
        string mode = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "all";
        int rooms = Option(args, "--rooms", 1000), seconds = Option(args, "--seconds", 20);
        int iterations = Option(args, "--iterations", 5000), threads = Option(args, "--threads", 8);
        string load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        // Keep this test equal to the one in StartChildAsync, or the printed line names a
        // collector the servers do not use.
        string collector = Environment.GetEnvironmentVariable("BENCH_CHILD_GC_SERVER") == "0" ? "workstation" : "server";
        Console.WriteLine($"machine: {Environment.ProcessorCount} cores, load average {load} at the start, .NET {Environment.Version}; servers under the {collector} collector");
        if (mode is "roundtrip" or "all") await RoundTrip.RunAsync(iterations);
        if (mode is "load" or "all") await Load.RunAsync(rooms, seconds, threads);
        if (mode == "cluster") await Cluster.RunAsync(Option(args, "--calls-per-second", 0), threads);
        return 0;
    }

    /// <summary>
    /// Takes the argument after the first occurrence of the name: index 2 for "load --rooms 50". An
    /// absent name, or one that ends the line, gives the fallback; a value that is not an integer
    /// throws.
    /// </summary>
    private static int Option(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }

    /// <summary>Starts this program as a server child on a free port and waits for its "ready" line.</summary>
    public static async Task<ChildServer> StartChildAsync(string kind)
    {
        int port;
        // Port 0 lets the system pick an unused port. The probe closes before the child starts, so
        // that the child can bind the same number.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var info = new ProcessStartInfo(Environment.ProcessPath!, $"{kind} {port}")
        {
            RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false,
        };
        // The servers run as the standalone node does, under the server collector; BENCH_CHILD_GC_SERVER=0 gives the
        // workstation collector the node has inside the game.
        info.Environment["DOTNET_gcServer"] = Environment.GetEnvironmentVariable("BENCH_CHILD_GC_SERVER") == "0" ? "0" : "1";
        if (Environment.GetEnvironmentVariable("BENCH_CHILD_GEN0") is { } gen0) info.Environment["DOTNET_GCgen0size"] = gen0;
        var process = Process.Start(info)!;
        var deadline = Stopwatch.StartNew();
        // Lines other than "ready" are skipped, so the child may log while it starts. A null line
        // means its output has closed.
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            var line = await process.StandardOutput.ReadLineAsync();
            if (line == null) break;
            if (line == "ready") return new ChildServer(process, port);
        }
        process.Kill();
        throw new InvalidOperationException($"The {kind} child did not start.");
    }
}

/// <summary>A server running in a child process: its port, and its CPU time so far.</summary>
internal sealed class ChildServer(Process process, int port) : IDisposable
{
    public int Port { get; } = port;

    /// <summary>
    /// Cumulative from the child's start, so the cost of a stretch of work is the difference of two
    /// reads. Process caches its figures, hence the refresh.
    /// </summary>
    public TimeSpan CpuTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>
    /// Closing the input ends the read both servers wait on, and they then print their collector
    /// line. That line gets up to 5 s and the exit another 5 s before the child is killed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            process.StandardInput.Close();
            // The child's last word is what its collector cost.
            var last = process.StandardOutput.ReadLineAsync();
            if (last.Wait(5000) && last.Result is { } line) Console.WriteLine(line);
            if (!process.WaitForExit(5000)) process.Kill();
        }
        finally
        {
            process.Dispose();
        }
    }
}

/// <summary>Latency samples in stopwatch ticks, and their percentiles in milliseconds.</summary>
internal sealed class Samples
{
    private readonly List<long> ticks = new();

    public int Count => ticks.Count;

    public void Add(long value) => ticks.Add(value);

    public void AddRange(Samples other) => ticks.AddRange(other.ticks);

    /// <summary>
    /// Nearest rank: with 5 samples p50 gives ceil(2.5) - 1 = 2, the third smallest, and the clamp
    /// turns the -1 of p 0 into 0. Sorting in place loses arrival order, but samples may still be
    /// added later, as each call sorts again.
    /// </summary>
    public double Percentile(double p)
    {
        if (ticks.Count == 0) return double.NaN;
        ticks.Sort();
        int index = (int)Math.Clamp(Math.Ceiling(p / 100 * ticks.Count) - 1, 0, ticks.Count - 1);
        return ticks[index] * 1000.0 / Stopwatch.Frequency;
    }

    public string Summary() => FormattableString.Invariant(
        $"p50 {Percentile(50):0.000} ms, p99 {Percentile(99):0.000} ms, max {Percentile(100):0.000} ms ({Count} samples)");
}
