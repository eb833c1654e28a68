using System.Diagnostics;
using System.Globalization;
using System.Net;
using Bowling.Testing;
using Npgsql;

namespace Bowling.ScoreService.Tests.Support;

/// <summary>
/// The score service as it is deployed, on test hosts: PostgreSQL, Redis, score instances and HAProxy each in a host
/// of its own; the test process, on the machine, is the client and reaches HAProxy across the bridge.
/// </summary>
public sealed class ScoreCluster : IAsyncDisposable
{
    public const int PostgresHost = 1, RedisHost = 2, BalancerHost = 3, FirstInstanceHost = 4;
    public const int ServicePort = 8080, StatsPort = 8404;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-cluster-" + Guid.NewGuid().ToString("N"));
    private readonly Process?[] instances;

    private ScoreCluster(NetworkHosts hosts, int instanceCount)
    {
        Hosts = hosts;
        instances = new Process?[instanceCount];
    }

    public NetworkHosts Hosts { get; }

    /// <summary>The balancer's address for clients: the base address of the score service.</summary>
    public Uri BaseAddress => new($"http://{Hosts.Address(BalancerHost)}:{ServicePort}/");

    /// <summary>What the store holds, read directly, past the service.</summary>
    public string DatabaseConnectionString => $"Host={Hosts.Address(PostgresHost)};Username=postgres;Database=postgres;Pooling=false";

    private static readonly Lazy<string?> missing = new(() =>
        NetworkHosts.Missing("haproxy", "redis-server", "runuser") ?? (PostgresBin() is null ? "PostgreSQL's server programs (initdb, postgres) are not installed" : null));

    /// <summary>Why a cluster cannot run here (checked once per test run), or null when it can.</summary>
    public static string? Missing() => missing.Value;

    /// <summary>Starts everything and waits until the balancer sees both instances up.</summary>
    public static async Task<ScoreCluster> StartAsync()
    {
        // The balancer's configuration names two instances.
        const int instanceCount = 2;
        var hosts = await NetworkHosts.CreateAsync(FirstInstanceHost - 1 + instanceCount, TimeSpan.FromMinutes(10));
        var cluster = new ScoreCluster(hosts, instanceCount);
        try
        {
            Directory.CreateDirectory(cluster.folder);
            await cluster.StartPostgresAsync();
            cluster.StartRedis();
            for (int i = 0; i < instanceCount; i++) cluster.StartInstance(i);
            cluster.StartBalancer();
            await cluster.WaitAsync(async () => (await cluster.ServerStatesAsync()).Values.Count(state => state == "UP") == instanceCount,
                TimeSpan.FromSeconds(60), "every instance up behind the balancer");
            return cluster;
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
    }

    /// <summary>The running process of instance i (host <see cref="FirstInstanceHost"/> + i).</summary>
    public Process Instance(int i) => instances[i] ?? throw new InvalidOperationException($"instance {i} is not running");

    /// <summary>The balancer's view of each instance ("UP", "DOWN", ...), by server name: "score1" is instance 0.</summary>
    public async Task<Dictionary<string, string>> ServerStatesAsync()
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        string csv = await client.GetStringAsync($"http://{Hosts.Address(BalancerHost)}:{StatsPort}/stats;csv");
        var states = new Dictionary<string, string>();
        string[] lines = csv.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string[] header = lines[0].TrimStart('#', ' ').Split(',');
        int proxy = Array.IndexOf(header, "pxname"), server = Array.IndexOf(header, "svname"), status = Array.IndexOf(header, "status");
        foreach (string line in lines.Skip(1))
        {
            string[] fields = line.Split(',');
            if (fields[proxy] == "score" && fields[server].StartsWith("score", StringComparison.Ordinal)) states[fields[server]] = fields[status];
        }
        return states;
    }

    /// <summary>Polls the condition until it holds, failing with the hosts' output after the time-out.</summary>
    public async Task WaitAsync(Func<Task<bool>> condition, TimeSpan timeout, string what)
    {
        var clock = Stopwatch.StartNew();
        Exception? last = null;
        while (clock.Elapsed < timeout)
        {
            try
            {
                if (await condition()) return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or NpgsqlException or System.Net.Sockets.SocketException)
            {
                last = e;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"no {what} within {timeout}; last error: {last?.Message}\n{string.Join('\n', Hosts.Output.TakeLast(60))}");
    }

    private async Task StartPostgresAsync()
    {
        string bin = PostgresBin()!;
        string data = Path.Combine(folder, "pg");
        Directory.CreateDirectory(data);
        // The server refuses to run as root; its files belong to the postgres account.
        await RunAsync("chown", "-R", "postgres:postgres", folder);
        int initdb = await Hosts.RunAsync(PostgresHost, "runuser",
            ["-u", "postgres", "--", Path.Combine(bin, "initdb"), "-D", data, "-U", "postgres", "--auth=trust", "--no-sync"], TimeSpan.FromMinutes(1));
        if (initdb != 0) throw new InvalidOperationException("initdb failed:\n" + string.Join('\n', Hosts.Output));
        // Trust is safe here: the server listens only on a host that exists for this test.
        await File.AppendAllTextAsync(Path.Combine(data, "pg_hba.conf"), "host all all 10.213.0.0/16 trust\n");
        Hosts.Start(PostgresHost, "runuser", ["-u", "postgres", "--", Path.Combine(bin, "postgres"), "-D", data,
            "-c", $"listen_addresses={Hosts.Address(PostgresHost)}", "-c", $"unix_socket_directories={data}", "-c", "fsync=off",
            "-c", "max_connections=200"]);
        await WaitAsync(async () =>
        {
            await using var connection = new NpgsqlConnection(DatabaseConnectionString);
            await connection.OpenAsync();
            return true;
        }, TimeSpan.FromSeconds(30), "PostgreSQL");
    }

    private void StartRedis() =>
        Hosts.Start(RedisHost, "redis-server", ["--bind", Hosts.Address(RedisHost).ToString(), "--port", "6379", "--save", "",
            "--appendonly", "no", "--protected-mode", "no"]);

    /// <summary>Starts instance i (again, after a kill) on its host.</summary>
    public Process StartInstance(int i)
    {
        var command = Programs.ScoreServiceCommand("--urls", $"http://{Hosts.Address(FirstInstanceHost + i)}:{ServicePort}");
        var environment = new Dictionary<string, string?>
        {
            ["BOWLING_ConnectionStrings__Postgres"] = $"Host={Hosts.Address(PostgresHost)};Username=postgres;Database=postgres",
            ["BOWLING_ConnectionStrings__Redis"] = $"{Hosts.Address(RedisHost)}:6379",
            ["BOWLING_ForwardedHeaders__KnownProxies"] = Hosts.Address(BalancerHost).ToString(),
            // The whole load comes from one client, the test.
            ["BOWLING_Limits__RequestsPerSecond"] = "1000000",
            ["BOWLING_Limits__Burst"] = "1000000",
            ["BOWLING_Logging__LogLevel__Default"] = "Warning",
            // Where the rate limits are counted, and when that changes.
            ["BOWLING_Logging__LogLevel__Bowling.ScoreService.RateLimit"] = "Information",
            ["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1",
        };
        var process = Hosts.Start(FirstInstanceHost + i, command.FileName, command.ArgumentList, environment);
        instances[i] = process;
        return process;
    }

    // The deployment's own balancer configuration, on the test hosts' addresses.
    private void StartBalancer()
    {
        string configuration = RepositoryFile("deploy", "haproxy", "haproxy.cfg");
        Hosts.Start(BalancerHost, "haproxy", ["-f", configuration, "-db"], new Dictionary<string, string?>
        {
            ["BOWLING_SCORE_FRONT"] = $"{Hosts.Address(BalancerHost)}:{ServicePort}",
            ["BOWLING_STATS"] = $"{Hosts.Address(BalancerHost)}:{StatsPort}",
            ["BOWLING_SCORE_1"] = $"{Hosts.Address(FirstInstanceHost)}:{ServicePort}",
            ["BOWLING_SCORE_2"] = $"{Hosts.Address(FirstInstanceHost + 1)}:{ServicePort}",
        });
    }

    private static string RepositoryFile(params string[] parts)
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string candidate = Path.Combine([folder.FullName, .. parts]);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException($"{Path.Combine(parts)} is not found above {AppContext.BaseDirectory}");
    }

    private static string? PostgresBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(version => Path.Combine(version, "bin"))
                .Where(bin => File.Exists(Path.Combine(bin, "initdb")) && File.Exists(Path.Combine(bin, "postgres")))
                .OrderByDescending(bin => int.TryParse(Path.GetFileName(Path.GetDirectoryName(bin)), NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0)
                .FirstOrDefault()
            : null;

    private static async Task RunAsync(string program, params string[] arguments)
    {
        var (exitCode, _, errors) = await Programs.RunAsync(new ProcessStartInfo(program, arguments));
        if (exitCode != 0) throw new InvalidOperationException($"{program} failed: {errors}");
    }

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        await Hosts.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
