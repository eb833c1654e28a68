using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Bowling.ScoreService.Bench;

/// <summary>Load on the score service from this process against the service in a child process; prints one line per figure.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var settings = BenchSettings.Parse(args);
        string service = Path.Combine(AppContext.BaseDirectory, "Bowling.ScoreService.dll");
        if (!File.Exists(service))
        {
            Console.Error.WriteLine($"score bench: {service} is missing; build the bench first");
            return 1;
        }
        var output = Console.Out;
        output.WriteLine($"score service on loopback: {settings.Rounds} rounds of {settings.Seconds} s per endpoint (at most {settings.Requests} requests), " +
                         $"{settings.Clients} clients from this process, request log off; " +
                         $"service on cores {settings.ServiceCpus ?? "any"}; load = the machine's 1-minute load average over {MachineLoad.Cores()} cores");

        string folder = Path.Combine(Path.GetTempPath(), "bowling-score-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await RunAsync("SQLite", service, ["--data-dir", folder], new Dictionary<string, string>(), settings, output);
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }

        if (Environment.GetEnvironmentVariable("BOWLING_TEST_POSTGRES") is { Length: > 0 } admin)
        {
            string database = "bowling_bench_" + Guid.NewGuid().ToString("N");
            await AdminAsync(admin, $"CREATE DATABASE \"{database}\"");
            try
            {
                string connection = new NpgsqlConnectionStringBuilder(admin) { Database = database }.ToString();
                await RunAsync("PostgreSQL", service, [],
                    new Dictionary<string, string> { ["BOWLING_ConnectionStrings__Postgres"] = connection }, settings, output);
            }
            finally
            {
                NpgsqlConnection.ClearAllPools();
                await AdminAsync(admin, $"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)");
            }
        }
        else
        {
            output.WriteLine("score service PostgreSQL: skipped (BOWLING_TEST_POSTGRES is not set)");
        }
        return 0;
    }

    private static async Task RunAsync(string storage, string service, string[] storageArguments,
        Dictionary<string, string> environment, BenchSettings settings, TextWriter output)
    {
        int port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        // taskset runs the service in its own process, so the child's id stays the service's.
        var start = new ProcessStartInfo(settings.ServiceCpus is null ? DotnetHost() : "taskset")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (settings.ServiceCpus is { } cpus)
            foreach (string argument in (string[])["-c", cpus, DotnetHost()]) start.ArgumentList.Add(argument);
        foreach (var argument in (string[])[service, "--urls", address.ToString().TrimEnd('/'), .. storageArguments,
                     // Generous enough that the limiter stays in the path without refusing the bench's own load.
                     "--Limits:RequestsPerSecond", "1000000", "--Limits:Burst", "1000000",
                     "--Logging:LogLevel:Default", "Warning"])
            start.ArgumentList.Add(argument);
        start.Environment.Remove("BOWLING_ConnectionStrings__Postgres");
        foreach (var (key, value) in environment) start.Environment[key] = value;

        using var child = Process.Start(start) ?? throw new InvalidOperationException("the score service did not start");
        // Drain the child's output so a full pipe never stalls it.
        child.OutputDataReceived += (_, _) => { };
        child.ErrorDataReceived += (_, line) => { if (line.Data is { Length: > 0 } text) Console.Error.WriteLine($"  service: {text}"); };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();
        try
        {
            using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = settings.Clients, UseProxy = false };
            using var client = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
            await WaitForHealthAsync(client, child);
            await SignInAccountsAsync(client);

            var load = new Load(client, settings, child.Id);
            var figures = new Dictionary<string, List<Figure>>();
            // Rounds alternate the endpoints, so a change in the machine's load falls on all of them alike.
            for (int round = 1; round <= settings.Rounds; round++)
            {
                foreach (var endpoint in Endpoints)
                {
                    if (!settings.Runs(endpoint.Path)) continue;
                    var figure = await load.RunAsync(endpoint.Path, endpoint.Body);
                    output.WriteLine(figure.Describe(storage, round));
                    if (!figures.TryGetValue(endpoint.Path, out var list)) figures[endpoint.Path] = list = [];
                    list.Add(figure);
                }
            }
            var baseline = figures[HealthPath];
            foreach (var endpoint in Endpoints.Where(e => settings.Runs(e.Path)))
                output.WriteLine(Figure.Summary(storage, endpoint.Path, figures[endpoint.Path], endpoint.Path == HealthPath ? null : baseline));
        }
        finally
        {
            await StopAsync(child);
        }
    }

    private const string HealthPath = "/healthz";

    private static string Player(int i) => "player" + (i % 1000).ToString(CultureInfo.InvariantCulture);

    /// <summary>Every endpoint with the bodies the load sends it; the health check is the baseline of the others.</summary>
    private static readonly (string Path, Func<int, HttpContent?> Body)[] Endpoints =
    [
        (HealthPath, _ => null),
        ("LeaderBoard/UpdateScore.php", i => Form(("Game", "Bench"), ("Name", Player(i)), ("Score", (i * 37 % 301).ToString(CultureInfo.InvariantCulture)))),
        ("LeaderBoard/RecordUpdate.php", i => Form(("Game", "Bowling"), ("Name", Player(i)), ("Info", i % 2 == 0 ? "win" : "lose"))),
        ("LeaderBoard/RecordRead.php", i => Form(("Game", "Bowling"), ("Name", Player(i)))),
        ("Version/CheckVersion.php", _ => Form(("Game", "Bowling"), ("Version", "1.0.0"))),
        ("portal/v1/statistics", i => Form(("uid", Account(i).Uid), ("secret", Account(i).Secret), ("type", "play_time"), ("value", "30"))),
        ("portal/v1/friends", i => Form(("uid", Account(i).Uid), ("secret", Account(i).Secret))),
    ];

    /// <summary>The accounts the portal load signs in as, made before the rounds (each store run makes its own).</summary>
    private static readonly List<(string Uid, string Secret)> Accounts = [];

    private static (string Uid, string Secret) Account(int i) => Accounts[i % Accounts.Count];

    /// <summary>A hundred accounts, the first of them with ten friends, so that the friend list read has rows to join.</summary>
    private static async Task SignInAccountsAsync(HttpClient client)
    {
        Accounts.Clear();
        var codes = new List<string>();
        for (int i = 0; i < 100; i++)
        {
            using var reply = await client.PostAsync("portal/v1/signin", Form(("uid", ""), ("secret", ""), ("nickname", Player(i))));
            using var json = System.Text.Json.JsonDocument.Parse(await reply.EnsureSuccessStatusCode().Content.ReadAsStringAsync());
            var root = json.RootElement;
            Accounts.Add((root.GetProperty("user").GetProperty("uid").GetString()!, root.GetProperty("secret").GetString()!));
            codes.Add(root.GetProperty("friendCode").GetString()!);
        }
        foreach (var account in Accounts.Take(10))
            foreach (var code in codes.Skip(10).Take(10))
                (await client.PostAsync("portal/v1/friends/add", Form(("uid", account.Uid), ("secret", account.Secret), ("code", code))))
                    .EnsureSuccessStatusCode().Dispose();
    }

    private const string Boundary = "bench-form-boundary";

    /// <summary>
    /// The multipart form the game sends, written out as bytes: building it costs this process little, so the load's
    /// figures are the service's rather than the client's.
    /// </summary>
    private static HttpContent Form(params (string Name, string Value)[] fields)
    {
        var text = new System.Text.StringBuilder();
        foreach (var (name, value) in fields)
            text.Append("--").Append(Boundary).Append("\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Disposition: form-data; name=")
                .Append(name).Append("\r\n\r\n").Append(value).Append("\r\n");
        text.Append("--").Append(Boundary).Append("--\r\n");
        var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(text.ToString()));
        content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data; boundary=" + Boundary);
        return content;
    }

    private static async Task WaitForHealthAsync(HttpClient client, Process child)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (child.HasExited) throw new InvalidOperationException($"the score service exited with {child.ExitCode}");
            try
            {
                using var reply = await client.GetAsync("/healthz");
                if (reply.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException) { }
            await Task.Delay(100);
        }
        throw new TimeoutException("the score service did not answer /healthz within 60 s");
    }

    private static async Task StopAsync(Process child)
    {
        if (child.HasExited) return;
        if (!OperatingSystem.IsWindows())
        {
            // A terminate signal lets the service drain and close its store as in a real stop.
            using var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", child.Id.ToString(CultureInfo.InvariantCulture) } });
            if (kill is not null) await kill.WaitForExitAsync();
        }
        using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await child.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            child.Kill(entireProcessTree: true);
        }
    }

    private static async Task AdminAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path
        : "dotnet";
}

/// <summary>How much load to send: bounded in count and in time.</summary>
/// <remarks>
/// <see cref="ServiceCpus"/> ("4-7", "4,6") pins the service to cores of its own through taskset, so that runs on a
/// shared machine compare when the bench itself runs under taskset on other cores. <see cref="Only"/> names the one
/// endpoint to load beside the health check (a part of its path, such as "UpdateScore"), for a profile of it alone.
/// </remarks>
internal sealed record BenchSettings(int Requests, int Seconds, int Clients, int Warmup, int Rounds, string? ServiceCpus, string? Only)
{
    public static BenchSettings Parse(string[] args)
    {
        int requests = 1_000_000, seconds = 5, clients = 32, warmup = 2_000, rounds = 3;
        string? serviceCpus = null, only = null;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] is "--service-cpus" or "--only")
            {
                if (args[i] == "--only") only = args[i + 1];
                else serviceCpus = args[i + 1];
                continue;
            }
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--requests": requests = value; break;
                case "--seconds": seconds = value; break;
                case "--clients": clients = value; break;
                case "--warmup": warmup = value; break;
                case "--rounds": rounds = value; break;
                default: throw new ArgumentException(
                    $"unknown option {args[i]}; use --requests, --seconds, --clients, --warmup, --rounds, --service-cpus, --only");
            }
        }
        return new BenchSettings(Math.Max(requests, 1), Math.Max(seconds, 1), Math.Max(clients, 1), Math.Max(warmup, 0), Math.Max(rounds, 1),
            serviceCpus, only);
    }

    /// <summary>Whether the endpoint is loaded: the health check always, as the others' baseline.</summary>
    public bool Runs(string path) => path == "/healthz" || Only is null || path.Contains(Only, StringComparison.OrdinalIgnoreCase);
}

/// <summary>One endpoint's figures in one round, with the machine's load average when it ended.</summary>
internal sealed record Figure(string Path, int Requests, int Failures, double Seconds, double P50Ms, double P99Ms, double Load, double CpuMicroseconds)
{
    public double PerSecond => Requests / Seconds;

    public string Describe(string storage, int round) => string.Format(CultureInfo.InvariantCulture,
        "score service {0,-10} round {1} {2,-28} {3,8:0} req/s  p50 {4,6:0.00} ms  p99 {5,6:0.00} ms  service cpu {6,5:0} us/req  load {7,5:0.00}  ({8} requests in {9:0.0} s, {10} failed)",
        storage, round, Path.TrimStart('/'), PerSecond, P50Ms, P99Ms, CpuMicroseconds, Load, Requests, Seconds, Failures);

    /// <summary>The ranges over the rounds, and for an endpoint with a baseline its share of the baseline's rate round by round.</summary>
    public static string Summary(string storage, string path, IReadOnlyList<Figure> rounds, IReadOnlyList<Figure>? baseline)
    {
        string Range(Func<Figure, double> of, string format) => string.Format(CultureInfo.InvariantCulture,
            "{0," + format + "}-{1," + format + "}", rounds.Min(of), rounds.Max(of));
        string line = string.Format(CultureInfo.InvariantCulture, "score service {0,-10} range   {1,-28} {2} req/s  p99 {3} ms  service cpu {4} us/req  load {5}  ({6} failed)",
            storage, path.TrimStart('/'), Range(f => f.PerSecond, "6:0"), Range(f => f.P99Ms, "5:0.00"), Range(f => f.CpuMicroseconds, "3:0"),
            Range(f => f.Load, "4:0.00"), rounds.Sum(f => f.Failures));
        if (baseline is null) return line;
        var shares = rounds.Zip(baseline, (f, b) => 100 * f.PerSecond / b.PerSecond).ToList();
        return line + string.Format(CultureInfo.InvariantCulture, "  {0:0}-{1:0} % of healthz", shares.Min(), shares.Max());
    }
}

/// <summary>The machine's 1-minute load average and a process's CPU time, or NaN where they cannot be read.</summary>
internal static class MachineLoad
{
    // The kernel's clock ticks per second for /proc times; 100 on every Linux this runs on.
    private const double TicksPerSecond = 100;

    /// <summary>User plus system CPU seconds the process has used so far: what it costs, whatever else the machine runs.</summary>
    public static double ProcessCpuSeconds(int pid)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // Fields after the command name, which is in parentheses and may hold spaces; utime and stime are the 14th and 15th.
            string[] fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return double.NaN;
        }
    }

    /// <summary>The machine's cores, whatever this process is pinned to (the processor count counts only those it may use).</summary>
    public static int Cores()
    {
        try
        {
            return File.ReadLines("/proc/stat").Count(line => line.StartsWith("cpu", StringComparison.Ordinal) && line.Length > 3 && char.IsAsciiDigit(line[3]));
        }
        catch (IOException)
        {
            return Environment.ProcessorCount;
        }
    }

    public static double Now()
    {
        try
        {
            string first = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(first, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return double.NaN;
        }
    }
}

/// <summary>Closed-loop clients: each sends its next request when its last one is answered.</summary>
internal sealed class Load(HttpClient client, BenchSettings settings, int service)
{
    public async Task<Figure> RunAsync(string path, Func<int, HttpContent?> body)
    {
        await SendAsync(path, body, settings.Warmup, TimeSpan.FromSeconds(settings.Seconds));
        double cpuBefore = MachineLoad.ProcessCpuSeconds(service);
        var clock = Stopwatch.StartNew();
        var (latencies, failures) = await SendAsync(path, body, settings.Requests, TimeSpan.FromSeconds(settings.Seconds));
        double seconds = clock.Elapsed.TotalSeconds;
        double cpu = MachineLoad.ProcessCpuSeconds(service) - cpuBefore;
        latencies.Sort();
        return new Figure(path, latencies.Count, failures, seconds, Percentile(latencies, 0.50), Percentile(latencies, 0.99), MachineLoad.Now(),
            latencies.Count == 0 ? double.NaN : cpu * 1e6 / latencies.Count);
    }

    private async Task<(List<long> Latencies, int Failures)> SendAsync(string path, Func<int, HttpContent?> body, int count, TimeSpan limit)
    {
        int next = -1, failures = 0;
        var clock = Stopwatch.StartNew();
        async Task<List<long>> Client()
        {
            var latencies = new List<long>();
            while (clock.Elapsed < limit)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= count) break;
                using var content = body(i);
                long started = Stopwatch.GetTimestamp();
                bool ok;
                try
                {
                    using var reply = content is null ? await client.GetAsync(path) : await client.PostAsync(path, content);
                    await reply.Content.ReadAsByteArrayAsync();
                    ok = reply.IsSuccessStatusCode;
                }
                catch (HttpRequestException)
                {
                    ok = false;
                }
                if (!ok) Interlocked.Increment(ref failures);
                latencies.Add(Stopwatch.GetTimestamp() - started);
            }
            return latencies;
        }
        var clients = new Task<List<long>>[settings.Clients];
        for (int c = 0; c < clients.Length; c++) clients[c] = Task.Run(Client);
        var all = new List<long>();
        foreach (var latencies in await Task.WhenAll(clients)) all.AddRange(latencies);
        return (all, failures);
    }

    private static double Percentile(List<long> sorted, double fraction)
    {
        if (sorted.Count == 0) return double.NaN;
        int index = Math.Clamp((int)Math.Ceiling(fraction * sorted.Count) - 1, 0, sorted.Count - 1);
        return sorted[index] * 1000.0 / Stopwatch.Frequency;
    }
}
