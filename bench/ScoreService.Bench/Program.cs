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
        output.WriteLine($"score service on loopback: {settings.Requests} requests or {settings.Seconds} s per figure, {settings.Clients} clients, request log off");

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
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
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

            var load = new Load(client, settings);
            output.WriteLine((await load.RunAsync("/healthz", _ => null)).Describe(storage));
            output.WriteLine((await load.RunAsync("LeaderBoard/UpdateScore.php", i => Form(
                ("Game", "Bench"), ("Name", "player" + (i % 1000).ToString(CultureInfo.InvariantCulture)),
                ("Score", (i * 37 % 301).ToString(CultureInfo.InvariantCulture))))).Describe(storage));
            output.WriteLine((await load.RunAsync("LeaderBoard/RecordUpdate.php", i => Form(
                ("Game", "Bowling"), ("Name", "player" + (i % 1000).ToString(CultureInfo.InvariantCulture)),
                ("Info", i % 2 == 0 ? "win" : "lose")))).Describe(storage));
        }
        finally
        {
            await StopAsync(child);
        }
    }

    private static HttpContent Form(params (string Name, string Value)[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value), name);
        return form;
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
internal sealed record BenchSettings(int Requests, int Seconds, int Clients, int Warmup)
{
    public static BenchSettings Parse(string[] args)
    {
        int requests = 20_000, seconds = 20, clients = 32, warmup = 1_000;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            int value = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--requests": requests = value; break;
                case "--seconds": seconds = value; break;
                case "--clients": clients = value; break;
                case "--warmup": warmup = value; break;
                default: throw new ArgumentException($"unknown option {args[i]}; use --requests, --seconds, --clients, --warmup");
            }
        }
        return new BenchSettings(Math.Max(requests, 1), Math.Max(seconds, 1), Math.Max(clients, 1), Math.Max(warmup, 0));
    }
}

/// <summary>One endpoint's figures.</summary>
internal sealed record Figure(string Path, int Requests, int Failures, double Seconds, double P50Ms, double P99Ms)
{
    public string Describe(string storage) => string.Format(CultureInfo.InvariantCulture,
        "score service {0,-10} {1,-28} {2,8:0} req/s  p50 {3,6:0.00} ms  p99 {4,6:0.00} ms  ({5} requests in {6:0.0} s, {7} failed)",
        storage, Path.TrimStart('/'), Requests / Seconds, P50Ms, P99Ms, Requests, Seconds, Failures);
}

/// <summary>Closed-loop clients: each sends its next request when its last one is answered.</summary>
internal sealed class Load(HttpClient client, BenchSettings settings)
{
    public async Task<Figure> RunAsync(string path, Func<int, HttpContent?> body)
    {
        await SendAsync(path, body, settings.Warmup, TimeSpan.FromSeconds(settings.Seconds), null);
        var latencies = new long[settings.Requests];
        var clock = Stopwatch.StartNew();
        var (sent, failures) = await SendAsync(path, body, settings.Requests, TimeSpan.FromSeconds(settings.Seconds), latencies);
        double seconds = clock.Elapsed.TotalSeconds;
        Array.Sort(latencies, 0, sent);
        return new Figure(path, sent, failures, seconds, Percentile(latencies, sent, 0.50), Percentile(latencies, sent, 0.99));
    }

    private async Task<(int Sent, int Failures)> SendAsync(string path, Func<int, HttpContent?> body, int count, TimeSpan limit, long[]? latencies)
    {
        int next = -1, done = 0, failures = 0;
        var clock = Stopwatch.StartNew();
        async Task Client()
        {
            while (clock.Elapsed < limit)
            {
                int i = Interlocked.Increment(ref next);
                if (i >= count) return;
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
                if (latencies is not null) latencies[i] = Stopwatch.GetTimestamp() - started;
                Interlocked.Increment(ref done);
            }
        }
        var clients = new Task[settings.Clients];
        for (int c = 0; c < clients.Length; c++) clients[c] = Task.Run(Client);
        await Task.WhenAll(clients);
        return (Math.Min(done, count), failures);
    }

    private static double Percentile(long[] sorted, int count, double fraction)
    {
        if (count == 0) return double.NaN;
        int index = Math.Clamp((int)Math.Ceiling(fraction * count) - 1, 0, count - 1);
        return sorted[index] * 1000.0 / Stopwatch.Frequency;
    }
}
