using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Bowling.ScoreService.Tests.Support;

/// <summary>A posted form's answer: status, content type and the exact bytes.</summary>
public sealed record Reply(HttpStatusCode Status, string? ContentType, byte[] Body)
{
    public string Text => Encoding.UTF8.GetString(Body);
}

/// <summary>A real score service on a free loopback port with its own empty store, and a client for it.</summary>
public abstract class ServiceFixture : IAsyncLifetime
{
    private ScoreServerHandle? server;
    private HttpClient? client;

    /// <summary>Every log line the service wrote, formatted, with exceptions.</summary>
    public ConcurrentQueue<string> Log { get; } = new();

    /// <summary>Friends, statistics types and leaderboards one account may have in these tests.</summary>
    public const int PortalCap = 3;

    /// <summary>The key the portal signs realtime tickets with in these tests.</summary>
    public static readonly byte[] TicketKey = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();

    /// <summary>A version fixed by configuration, so the tests see configuration win over the store.</summary>
    public const string ConfiguredGame = "Configured";
    public const string ConfiguredVersion = "2.1.0";

    public ScoreServerHandle Server => server ?? throw new InvalidOperationException(Unavailable ?? "the service is not started");

    public HttpClient Client => client ?? throw new InvalidOperationException(Unavailable ?? "the service is not started");

    /// <summary>Why the store could not be prepared; the tests then fail with it.</summary>
    protected string? Unavailable { get; set; }

    /// <summary>Prepares an empty store and returns options pointing at it, or null when it cannot (see <see cref="Unavailable"/>).</summary>
    protected abstract Task<ScoreServerOptions?> CreateStoreAsync();

    /// <summary>Options for another server on the same store.</summary>
    public abstract ScoreServerOptions SameStore();

    /// <summary>Points a set-version command at the same store.</summary>
    public abstract void UseSameStore(ProcessStartInfo command);

    protected abstract DbConnection OpenStore();

    /// <summary>A secret of the store's configuration that must never reach the log, if it has one.</summary>
    public virtual string? Secret => null;

    public async Task InitializeAsync()
    {
        var options = await CreateStoreAsync();
        if (options is null) return;
        server = await ScoreServer.StartAsync(Configure(options));
        client = new HttpClient { BaseAddress = server.BaseAddress };
    }

    /// <summary>Free port, silent console, captured log, and limits the whole suite stays within.</summary>
    protected ScoreServerOptions Configure(ScoreServerOptions options)
    {
        options.Urls = "http://127.0.0.1:0";
        options.Versions[ConfiguredGame] = ConfiguredVersion;
        options.Portal.Game = ConfiguredGame;
        options.Portal.TicketKey = TicketKey;
        // Small caps, so that a test reaches them in a few requests.
        options.Portal.MaxFriends = PortalCap;
        options.Portal.MaxStatisticTypes = PortalCap;
        options.Portal.MaxBoards = PortalCap;
        options.Limits.RequestsPerSecond = 10_000;
        options.Limits.Burst = 10_000;
        options.ConfigureLogging = logging => logging.AddProvider(new CapturingLoggerProvider(Log)).SetMinimumLevel(LogLevel.Trace);
        return options;
    }

    public virtual async Task DisposeAsync()
    {
        client?.Dispose();
        if (server is not null) await server.DisposeAsync();
    }

    /// <summary>Posts a multipart form with the fields in the given order.</summary>
    public Task<Reply> PostAsync(string path, params (string Name, string Value)[] fields)
    {
        var form = new MultipartFormDataContent();
        foreach (var (name, value) in fields) form.Add(new StringContent(value, Encoding.UTF8), name);
        return SendAsync(path, form);
    }

    public async Task<Reply> SendAsync(string path, HttpContent? content)
    {
        using var reply = await Client.PostAsync(path, content);
        return new Reply(reply.StatusCode, reply.Content.Headers.ContentType?.ToString(), await reply.Content.ReadAsByteArrayAsync());
    }

    /// <summary>Rows in every table the endpoints write.</summary>
    public async Task<long> StoredRowsAsync() =>
        await ScalarAsync("SELECT (SELECT COUNT(*) FROM scores) + (SELECT COUNT(*) FROM records) + (SELECT COUNT(*) FROM versions)");

    /// <summary>Rows in every table the portal endpoints write.</summary>
    public async Task<long> PortalRowsAsync() =>
        await ScalarAsync("""
            SELECT (SELECT COUNT(*) FROM portal_accounts) + (SELECT COUNT(*) FROM portal_friends) + (SELECT COUNT(*) FROM portal_statistics)
                 + (SELECT COUNT(*) FROM portal_achievements) + (SELECT COUNT(*) FROM portal_scores)
            """);

    public async Task<long> ScalarAsync(string sql, params (string Name, object Value)[] parameters)
    {
        _ = Server;
        await using var connection = OpenStore();
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return Convert.ToInt64(await command.ExecuteScalarAsync());
    }
}

/// <summary>The service on SQLite in a temporary data folder.</summary>
public sealed class SqliteFixture : ServiceFixture
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-score-" + Guid.NewGuid().ToString("N"));

    protected override Task<ScoreServerOptions?> CreateStoreAsync() =>
        Task.FromResult<ScoreServerOptions?>(new ScoreServerOptions { DataDirectory = folder });

    public override ScoreServerOptions SameStore() => Configure(new ScoreServerOptions { DataDirectory = folder });

    public override void UseSameStore(ProcessStartInfo command)
    {
        command.ArgumentList.Add("--data-dir");
        command.ArgumentList.Add(folder);
    }

    protected override DbConnection OpenStore() =>
        new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(folder, "scores.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The service on a fresh PostgreSQL database and login made for this fixture and dropped after it.</summary>
public sealed class PostgresFixture : ServiceFixture
{
    private readonly string database = "bowling_test_" + Guid.NewGuid().ToString("N");
    // A login of its own with a random password, so the log test looks for a text that appears nowhere by chance.
    private readonly string login = "bowling_login_" + Guid.NewGuid().ToString("N")[..12];
    private readonly string password = Guid.NewGuid().ToString("N");
    private string? adminConnectionString;
    private string? connectionString;

    public override string? Secret => password;

    protected override async Task<ScoreServerOptions?> CreateStoreAsync()
    {
        adminConnectionString = Requirements.PostgresConnectionString;
        if (adminConnectionString is null)
        {
            Unavailable = Requirements.Missing(Need.Postgres);
            return null;
        }
        await AdminAsync($"CREATE ROLE \"{login}\" LOGIN PASSWORD '{password}'");
        await AdminAsync($"CREATE DATABASE \"{database}\" OWNER \"{login}\"");
        connectionString = new NpgsqlConnectionStringBuilder(adminConnectionString)
        {
            Database = database,
            Username = login,
            Password = password,
        }.ToString();
        return new ScoreServerOptions { ConnectionString = connectionString };
    }

    public override ScoreServerOptions SameStore() => Configure(new ScoreServerOptions { ConnectionString = connectionString });

    public override void UseSameStore(ProcessStartInfo command) =>
        // The environment, not the command line, so the password stays out of the process list.
        command.Environment["BOWLING_ConnectionStrings__Postgres"] = connectionString;

    protected override DbConnection OpenStore() => new NpgsqlConnection(connectionString);

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (connectionString is null) return;
        NpgsqlConnection.ClearAllPools();
        await AdminAsync($"DROP DATABASE IF EXISTS \"{database}\" WITH (FORCE)");
        await AdminAsync($"DROP ROLE IF EXISTS \"{login}\"");
    }

    // Names and the password are made here from hex digits; DDL takes no parameters.
    private async Task AdminAsync(string sql)
    {
        await using var admin = new NpgsqlConnection(adminConnectionString);
        await admin.OpenAsync();
        await using var command = new NpgsqlCommand(sql, admin);
        await command.ExecuteNonQueryAsync();
    }
}

/// <summary>Keeps every log line in memory so a test can read what the service wrote.</summary>
public sealed class CapturingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose() { }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var line = new StringBuilder().Append(logLevel).Append(' ').Append(category).Append(": ").Append(formatter(state, exception));
            if (state is IEnumerable<KeyValuePair<string, object?>> properties)
                foreach (var property in properties) line.Append(" [").Append(property.Key).Append('=').Append(property.Value).Append(']');
            if (exception is not null) line.Append(' ').Append(exception);
            lines.Enqueue(line.ToString());
        }
    }
}

/// <summary>Runs an outside program to its end (bounded, so a hung program fails the test instead of stalling it).</summary>
public static class Programs
{
    public static async Task<(int ExitCode, byte[] Output, string Errors)> RunAsync(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{start.FileName} did not start");
        var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        try
        {
            await process.WaitForExitAsync(bound.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{start.FileName} did not finish");
        }
        await copy;
        return (process.ExitCode, output.ToArray(), await errors);
    }

    /// <summary>The score service's own command line, run with the same dotnet as the tests.</summary>
    public static ProcessStartInfo ScoreServiceCommand(params string[] arguments)
    {
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path
            : "dotnet";
        var start = new ProcessStartInfo(dotnet);
        start.ArgumentList.Add(typeof(ScoreServer).Assembly.Location);
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        // The test run's own settings must not leak into the command.
        start.Environment.Remove("BOWLING_ConnectionStrings__Postgres");
        return start;
    }
}
