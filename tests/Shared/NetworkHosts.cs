using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace Bowling.Testing;

/// <summary>
/// Test hosts on this machine: network namespaces on a bridge (tests/netns/hosts.sh), each with its own address,
/// in which a test starts servers and clients, kills them by pid, slows links and cuts hosts apart. Host 0 is the
/// machine itself, reachable from every host at <see cref="Machine"/>. Everything is removed on dispose, and by the
/// script's own watchdog after the lifetime even if the test process dies.
/// </summary>
public sealed class NetworkHosts : IAsyncDisposable
{
    /// <summary>Most hosts one run may make.</summary>
    public const int MaxHosts = 30;

    private readonly string script;
    private readonly Dictionary<int, IPAddress> addresses;
    private readonly ConcurrentBag<Process> started = [];
    private int disposed;

    private NetworkHosts(string script, string run, IPAddress machine, Dictionary<int, IPAddress> addresses)
    {
        this.script = script;
        Run = run;
        Machine = machine;
        this.addresses = addresses;
    }

    /// <summary>The run's name, unique per test run; namespaces are "bwl" + run + "-" + host.</summary>
    public string Run { get; }

    /// <summary>The machine's own address on the bridge (host 0): where the test process itself is reached.</summary>
    public IPAddress Machine { get; }

    /// <summary>Number of hosts, numbered from 1.</summary>
    public int Count => addresses.Count;

    /// <summary>Every line the started processes wrote, prefixed with their host and program, for a failing test's message.</summary>
    public ConcurrentQueue<string> Output { get; } = new();

    /// <summary>The host's address on the bridge; 0 is the machine.</summary>
    public IPAddress Address(int host) => host == 0 ? Machine : addresses[host];

    /// <summary>The namespace of a host, for commands a test runs itself (ip netns exec NAME ...).</summary>
    public string Namespace(int host) => $"bwl{Run}-{host}";

    /// <summary>Why hosts cannot be made here (not root, no ip netns, a program missing), or null when they can.</summary>
    public static string? Missing(params string[] programs)
    {
        if (!OperatingSystem.IsLinux()) return "network namespaces need Linux";
        if (!IsRoot()) return "making network namespaces needs root";
        if (ScriptPath() is null) return "tests/netns/hosts.sh is not found above the test's folder";
        foreach (string program in new[] { "ip", "nft", "setsid", "flock" }.Concat(programs))
            if (OnPath(program) is null) return $"{program} is not on PATH";
        // Root in a container may still lack the right to make namespaces.
        string probe = $"bwlprobe{Environment.ProcessId}";
        try
        {
            using var add = Process.Start(new ProcessStartInfo("ip", ["netns", "add", probe]) { RedirectStandardError = true, UseShellExecute = false });
            if (add is null || !add.WaitForExit(10_000) || add.ExitCode != 0) return "ip netns add is refused here";
        }
        finally
        {
            using var delete = Process.Start(new ProcessStartInfo("ip", ["netns", "delete", probe]) { RedirectStandardError = true, UseShellExecute = false });
            delete?.WaitForExit(10_000);
        }
        return null;
    }

    /// <summary>Makes the hosts; they are removed on dispose or at the latest after the lifetime.</summary>
    public static async Task<NetworkHosts> CreateAsync(int count, TimeSpan lifetime)
    {
        if (count is < 1 or > MaxHosts) throw new ArgumentOutOfRangeException(nameof(count), $"1 to {MaxHosts} hosts");
        string script = ScriptPath() ?? throw new InvalidOperationException("tests/netns/hosts.sh is not found");
        // Leftovers of test processes that were killed before their dispose.
        await RunScriptAsync(script, "sweep");
        string run = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(4)).ToLowerInvariant();
        int seconds = (int)Math.Clamp(Math.Ceiling(lifetime.TotalSeconds), 1, 3600);
        string listing = await RunScriptAsync(script, "up", run, count.ToString(), seconds.ToString());
        IPAddress? machine = null;
        var addresses = new Dictionary<int, IPAddress>();
        foreach (string line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] words = line.Split(' ');
            if (words is ["machine", var address]) machine = IPAddress.Parse(address);
            else if (words is ["host", var host, _, var hostAddress]) addresses[int.Parse(host)] = IPAddress.Parse(hostAddress);
        }
        if (machine is null || addresses.Count != count) throw new InvalidOperationException($"hosts.sh up printed: {listing}");
        return new NetworkHosts(script, run, machine, addresses);
    }

    /// <summary>
    /// Starts a program inside the host and returns it running; its <see cref="Process.Id"/> is the program's own pid
    /// (ip netns exec replaces itself), so killing it kills the program. Its output goes to <see cref="Output"/>.
    /// </summary>
    public Process Start(int host, string program, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo("ip")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (string word in new[] { "netns", "exec", Namespace(host), program }.Concat(arguments)) start.ArgumentList.Add(word);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) start.Environment[name] = value;
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start in host {host}");
        string tag = $"[{host} {Path.GetFileName(program)}] ";
        process.OutputDataReceived += (_, line) => { if (line.Data is not null) Output.Enqueue(tag + line.Data); };
        process.ErrorDataReceived += (_, line) => { if (line.Data is not null) Output.Enqueue(tag + line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        started.Add(process);
        return process;
    }

    /// <summary>Runs a program inside the host to its end (bounded by the time-out) and returns its exit code.</summary>
    public async Task<int> RunAsync(int host, string program, IEnumerable<string> arguments, TimeSpan timeout)
    {
        using var process = Start(host, program, arguments);
        using var bound = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} in host {host} did not finish within {timeout}");
        }
        return process.ExitCode;
    }

    /// <summary>Kills the process at once (SIGKILL), as a crashed or powered-off host would end it.</summary>
    public static void Kill(Process process)
    {
        if (!process.HasExited) process.Kill();
    }

    /// <summary>
    /// Adds delay ± jitter to everything the host sends (tc netem). False when the kernel has no netem: use a
    /// <see cref="DelayRelay"/> on the path instead.
    /// </summary>
    public async Task<bool> DelayAsync(int host, int milliseconds, int jitterMilliseconds)
    {
        var (exitCode, _, errors) = await ScriptAsync(script, "delay", Run, host.ToString(), milliseconds.ToString(), jitterMilliseconds.ToString());
        if (exitCode == 3) return false;
        if (exitCode != 0) throw new InvalidOperationException($"hosts.sh delay failed: {errors}");
        return true;
    }

    /// <summary>Drops every packet between the two hosts (either may be 0, the machine) until <see cref="HealAsync"/>.</summary>
    public Task PartitionAsync(int a, int b) => RunScriptAsync(script, "partition", Run, a.ToString(), b.ToString());

    public Task HealAsync(int a, int b) => RunScriptAsync(script, "heal", Run, a.ToString(), b.ToString());

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        foreach (var process in started)
        {
            try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
        }
        // down ends whatever else runs in the namespaces (children that left their parent) and removes them.
        await RunScriptAsync(script, "down", Run);
        foreach (var process in started) process.Dispose();
    }

    private static async Task<string> RunScriptAsync(string script, params string[] arguments)
    {
        var (exitCode, output, errors) = await ScriptAsync(script, arguments);
        if (exitCode != 0) throw new InvalidOperationException($"hosts.sh {arguments[0]} failed ({exitCode}): {errors}");
        return output;
    }

    private static async Task<(int ExitCode, string Output, string Errors)> ScriptAsync(string script, params string[] arguments)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(script);
        foreach (string argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("bash did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"hosts.sh {arguments[0]} did not finish");
        }
        return (process.ExitCode, await output, await errors);
    }

    private static string? ScriptPath()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "tests", "netns", "hosts.sh");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    private static bool IsRoot()
    {
        try
        {
            // "Uid:" real, effective, saved, file system.
            string? line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
            return line?.Split('\t', StringSplitOptions.RemoveEmptyEntries) is [_, _, "0", ..];
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? OnPath(string program)
    {
        if (Path.IsPathRooted(program)) return File.Exists(program) ? program : null;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length == 0) continue;
            string candidate = Path.Combine(folder, program);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
