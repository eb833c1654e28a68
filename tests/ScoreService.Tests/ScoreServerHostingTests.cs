/*
 * Runs the score service on the loopback address and checks what a host program or an operator
 * sees: ownership of a taken port, the base path, the request and connection limits, shutdown, and
 * the handling of damaged or unusable stores. Most tests start ScoreServer in this process with
 * settings from Options and talk to it over HTTP or raw sockets; one launches the standalone
 * program as a child process. A test's servers and database files share one temporary folder,
 * which Dispose removes. Code that edits the database file must first stop the server and clear
 * the SQLite connection pools.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bowling.ScoreService.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Bowling.ScoreService.Tests;

/// <summary>Starting the service inside a game: a second copy, the base path, the rate limit, stopping.</summary>
public sealed class ScoreServerHostingTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name keeps tests apart. The folder
    /// is only named here; a test that writes into it before any server has started must create it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-score-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Port 0 lets the system pick a free port, so the real address is known only from BaseAddress
    /// after the start.
    /// </summary>
    private ScoreServerOptions Options(string urls = "http://127.0.0.1:0") => new()
    {
        Urls = urls,
        DataDirectory = folder,
        ConfigureLogging = logging => logging.ClearProviders(),
    };

    /// <summary>
    /// The relative path has no leading slash, so it is resolved below the given address: a base
    /// ending in "/games/score/" keeps that prefix. The address must end in a slash, or its last
    /// segment would be replaced.
    /// </summary>
    private static async Task<HttpResponseMessage> ReadRecord(Uri address)
    {
        using var client = new HttpClient();
        var form = new MultipartFormDataContent { { new StringContent("Bowling"), "Game" }, { new StringContent("kim"), "Name" } };
        return await client.PostAsync(new Uri(address, "LeaderBoard/RecordRead.php"), form);
    }

    [Fact]
    public async Task Second_copy_finding_the_port_taken_by_the_service_gets_null_and_uses_the_running_one()
    {
        byte[] token = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
        var options = Options();
        options.OwnerToken = token;
        await using var first = await ScoreServer.StartAsync(options);
        // Keeps scheme, host and port only, the form in which the second copy is configured.
        string taken = first.BaseAddress.GetLeftPart(UriPartial.Authority);

        var second = Options(taken);
        // Null means the port is held by a service that proved it has the expected token, so the
        // caller can use that one instead of starting its own.
        Assert.Null(await ScoreServer.TryStartAsync(second, expectedOwner: token));
        Assert.True(await ScoreServer.ProvesOwnerAsync(taken, token));
        // Another copy's token, or none, proves nothing.
        Assert.False(await ScoreServer.ProvesOwnerAsync(taken, System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)));
        // Without an expected owner the same busy port is an error, even though a score service is
        // answering there.
        await Assert.ThrowsAnyAsync<IOException>(() => ScoreServer.TryStartAsync(Options(taken), expectedOwner: null));
        // This check takes no token: it tells that a score service answers, not whose it is.
        Assert.True(await ScoreServer.AnswersAsScoreServiceAsync(taken));
        Assert.Equal(first.BaseAddress, ScoreServer.BaseAddressFor(second));
        Assert.Equal(HttpStatusCode.OK, (await ReadRecord(ScoreServer.BaseAddressFor(second))).StatusCode);
    }

    [Fact]
    public async Task Port_taken_by_another_program_is_an_error_not_a_running_service()
    {
        // The listener stays bound for the whole test but never replies, so connecting to it
        // succeeds while no proof of ownership can come back.
        using var other = new TcpListener(IPAddress.Loopback, 0);
        other.Start();
        string taken = $"http://127.0.0.1:{((IPEndPoint)other.LocalEndpoint).Port}";

        await Assert.ThrowsAnyAsync<IOException>(() => ScoreServer.TryStartAsync(Options(taken), expectedOwner: new byte[32]));
    }

    [Fact]
    public async Task Stopped_service_frees_its_port_for_the_next_start()
    {
        var first = await ScoreServer.StartAsync(Options());
        string address = first.BaseAddress.GetLeftPart(UriPartial.Authority);
        await first.DisposeAsync();

        // With no expected owner a port still in use would throw here, so getting a server shows
        // that DisposeAsync released it.
        await using var second = await ScoreServer.TryStartAsync(Options(address), expectedOwner: null);
        Assert.NotNull(second);
        Assert.Equal(address + "/", second.BaseAddress.ToString());
    }

    [Fact]
    public async Task Base_path_moves_the_endpoints_under_it_and_health_stays_at_the_root()
    {
        var options = Options();
        options.BasePath = "/games/score/";
        await using var server = await ScoreServer.StartAsync(options);
        var root = new Uri(server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/");

        Assert.EndsWith("/games/score/", server.BaseAddress.ToString());
        Assert.Equal(HttpStatusCode.OK, (await ReadRecord(server.BaseAddress)).StatusCode);
        // The same request without the prefix must miss, which shows that the endpoints moved
        // rather than being served at both places.
        Assert.Equal(HttpStatusCode.NotFound, (await ReadRecord(root)).StatusCode);
        using var client = new HttpClient();
        Assert.Equal("Healthy", await client.GetStringAsync(new Uri(root, "healthz")));
    }

    [Fact]
    public async Task Client_over_its_burst_is_refused_with_too_many_requests()
    {
        var options = Options();
        // Eight quick requests meet a burst of 3 refilled at 1 per second. The first three must
        // pass and at least one later one must be refused; which one is left open, because a slow
        // run may earn a refill in between.
        options.Limits.Burst = 3;
        options.Limits.RequestsPerSecond = 1;
        await using var server = await ScoreServer.StartAsync(options);

        var statuses = new List<HttpStatusCode>();
        string? refusal = null;
        for (int i = 0; i < 8; i++)
        {
            using var reply = await ReadRecord(server.BaseAddress);
            statuses.Add(reply.StatusCode);
            if (reply.StatusCode == HttpStatusCode.TooManyRequests) refusal = await reply.Content.ReadAsStringAsync();
        }

        Assert.All(statuses.Take(3), status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Contains(HttpStatusCode.TooManyRequests, statuses);
        Assert.Equal("too many requests; slow down", refusal);
    }

    [Fact]
    public async Task Standalone_command_line_serves_on_sqlite_in_the_data_folder_and_stops_cleanly_on_a_terminate_signal()
    {
        int port;
        // Binding to port 0 finds a free port number, and leaving the block releases it for the
        // child. The number is needed beforehand because the child gets its address on the command
        // line.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = Programs.ScoreServiceCommand("--urls", $"http://127.0.0.1:{port}", "--data-dir", folder);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using var process = System.Diagnostics.Process.Start(start)!;
        var output = new StringBuilder();
        // The handler runs on another thread and StringBuilder is not thread-safe, hence the lock
        // here and around the final asserts.
        process.OutputDataReceived += (_, line) => { lock (output) output.AppendLine(line.Data); };
        process.BeginOutputReadLine();
        // Error output has no handler but is still read, because a full pipe would block the
        // child.
        process.BeginErrorReadLine();
        try
        {
            var address = new Uri($"http://127.0.0.1:{port}/");
            // Bounded wait for the child to listen; it fails the test rather than hanging it.
            for (int tries = 0; tries < 200 && !await ScoreServer.AnswersAsScoreServiceAsync(address.ToString()); tries++)
                await Task.Delay(50);
            using var reply = await ReadRecord(address);
            Assert.Equal("kim▒0▒0▒0", await reply.Content.ReadAsStringAsync());
        }
        catch
        {
            // A failure before the terminate signal would otherwise leave the child running after
            // the test.
            process.Kill();
            throw;
        }
        // A terminate signal is how an operator (or a service manager) stops it: it drains and exits cleanly.
        await Programs.RunAsync(new System.Diagnostics.ProcessStartInfo("kill") { ArgumentList = { "-TERM", process.Id.ToString() } });
        // WaitForExitAsync also waits for the redirected output to end, so the log lines checked
        // below are complete. After 30 seconds it throws instead of hanging.
        using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(30)))
            await process.WaitForExitAsync(bound.Token);
        Assert.Equal(0, process.ExitCode);
        Assert.True(File.Exists(Path.Combine(folder, "scores.db")));
        lock (output)
        {
            Assert.Contains("POST /LeaderBoard/RecordRead.php answered 200", output.ToString());
            Assert.Contains("Application is shutting down", output.ToString());
        }
    }

    /// <summary>
    /// Each case pairs a label with an action that spoils the file at the given path. The first
    /// replaces the whole content. The second keeps the first 100 bytes, the SQLite file header,
    /// and overwrites bytes 100 to 3099, so the damage shows only when the schema is read.
    /// </summary>
    public static TheoryData<string, Action<string>> DamagedStores => new()
    {
        { "noise", path => File.WriteAllText(path, "this is not a database, only text that fills the first page") },
        {
            "the table of tables overwritten behind an intact header", path =>
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
                file.Position = 100;
                file.Write(Enumerable.Repeat((byte)0xA5, 3000).ToArray());
            }
        },
    };

    /// <summary>
    /// Leaves a closed database file behind and returns its path. The server is disposed at the end
    /// of its using statement, and clearing the pools then closes connections that could still hold
    /// the file, so callers may overwrite it.
    /// </summary>
    private async Task<string> StoreWithARecordAsync()
    {
        await using (var server = await ScoreServer.StartAsync(Options()))
            using (var client = new HttpClient())
                await client.PostAsync(new Uri(server.BaseAddress, "LeaderBoard/RecordUpdate.php"), new MultipartFormDataContent
                {
                    { new StringContent("Bowling"), "Game" }, { new StringContent("kim"), "Name" }, { new StringContent("win"), "Info" },
                });
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return Path.Combine(folder, "scores.db");
    }

    [Theory]
    [MemberData(nameof(DamagedStores))]
    public async Task Game_service_sets_a_damaged_store_aside_and_starts_on_a_new_one(string damage, Action<string> spoil)
    {
        string path = await StoreWithARecordAsync();
        spoil(path);
        // Taken before the start, to prove that the set-aside copy is the damaged file byte for
        // byte.
        byte[] damaged = File.ReadAllBytes(path);
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var options = Options();
        options.SetAsideDamagedStore = true;
        options.ConfigureLogging = logging => logging.ClearProviders().AddProvider(new CapturingLoggerProvider(log));

        await using var server = await ScoreServer.StartAsync(options);

        Assert.Equal(damaged, File.ReadAllBytes(path + ".bad"));
        Assert.Contains(log, line => line.StartsWith("Warning") && line.Contains("is damaged") && line.Contains("scores.db.bad"));
        // A win was sent for kim before the damage, so zeros show that the answer comes from a
        // new, empty store.
        using var reply = await ReadRecord(server.BaseAddress);
        Assert.Equal("kim▒0▒0▒0", await reply.Content.ReadAsStringAsync());
        // The label only names the case in the test results; this gives the parameter a use.
        Assert.True(damage.Length > 0);
    }

    [Fact]
    public async Task Standalone_service_leaves_a_damaged_store_where_it_is_and_says_why()
    {
        string path = Path.Combine(folder, "scores.db");
        // WriteAllText does not create missing folders, and no server has run yet to do so.
        Directory.CreateDirectory(folder);
        File.WriteAllText(path, "this is not a database, only text that fills the first page");

        var refused = await Assert.ThrowsAsync<ScoreStoreException>(() => ScoreServer.StartAsync(Options()));

        Assert.Contains("file is not a database", refused.Message);
        Assert.Equal("this is not a database, only text that fills the first page", File.ReadAllText(path));
        Assert.False(File.Exists(path + ".bad"));
    }

    [Fact]
    public async Task Store_of_a_newer_build_is_never_set_aside()
    {
        string path = await StoreWithARecordAsync();
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path}"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Version 99 marks an intact store as written by a later build. Setting it aside would
            // hide good data, so the start must fail even with SetAsideDamagedStore on.
            command.CommandText = "INSERT INTO schema_version (version, description, applied_at) VALUES (99, 'later', 'now')";
            command.ExecuteNonQuery();
        }
        // Disposing the connection only returns it to the pool; this closes its hold on the file
        // before the server opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var options = Options();
        options.SetAsideDamagedStore = true;

        var refused = await Assert.ThrowsAnyAsync<Exception>(() => ScoreServer.StartAsync(options));

        Assert.Contains("newer", refused.Message);
        Assert.False(File.Exists(path + ".bad"));
    }

    [Fact]
    public async Task Data_folder_that_cannot_be_written_is_a_store_error_naming_the_cause()
    {
        Directory.CreateDirectory(folder);
        // A plain file where a parent folder is needed makes creating the data folder fail
        // whatever rights the test user has.
        string blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        var options = Options();
        options.DataDirectory = Path.Combine(blocker, "Bowling");
        // Switched on to show that an unwritable folder is reported and not treated as a damaged
        // store.
        options.SetAsideDamagedStore = true;

        var refused = await Assert.ThrowsAsync<ScoreStoreException>(() => ScoreServer.StartAsync(options));

        Assert.Contains("cannot be written", refused.Message);
    }

    [Fact]
    public async Task Idle_connection_flood_is_shed_while_a_client_that_sends_its_request_gets_its_answer()
    {
        const int cap = 20, flood = 300;
        var options = Options();
        // With 301 connections against a cap of 20, most are over the limit. The one-second
        // time-outs let those within it expire well inside the 20-second bound below.
        options.Limits.MaxConnections = cap;
        options.Limits.KeepAliveSeconds = 1;
        options.Limits.HeaderSeconds = 1;
        await using var server = await ScoreServer.StartAsync(options);
        var endpoint = new IPEndPoint(IPAddress.Loopback, server.BaseAddress.Port);

        var idle = new List<TcpClient>();
        try
        {
            using (var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20)))
            {
                for (int i = 0; i < flood; i++)
                {
                    var connection = new TcpClient();
                    // Added before connecting, so the finally block disposes it even if the
                    // connect fails.
                    idle.Add(connection);
                    await connection.ConnectAsync(endpoint, bound.Token);
                }
                // One more sends half its headers and stops.
                var slow = new TcpClient();
                idle.Add(slow);
                await slow.ConnectAsync(endpoint, bound.Token);
                // The blank line that ends the headers is never sent, so the request stays
                // incomplete.
                await slow.GetStream().WriteAsync("POST /LeaderBoard/RecordRead.php HTTP/1.1\r\nHost: x\r\n"u8.ToArray(), bound.Token);

                // The service closes every one of them: at once past the cap, after the time-outs within it.
                var closed = idle.Select(c => ClosedByServerAsync(c, bound.Token)).ToList();
                // ToList has already started every read, so the waits run side by side and share
                // one bound; a single connection left open fails the test.
                Assert.All(await Task.WhenAll(closed), Assert.True);
            }

            // The flood still holds its sockets open on its side; a real client is answered.
            using var reply = await ReadRecord(server.BaseAddress);
            Assert.Equal(HttpStatusCode.OK, reply.StatusCode);
            Assert.Equal("kim▒0▒0▒0", await reply.Content.ReadAsStringAsync());
        }
        finally
        {
            foreach (var connection in idle) connection.Dispose();
        }
    }

    /// <summary>True once the server ends the connection (end of stream or reset) before the bound.</summary>
    private static async Task<bool> ClosedByServerAsync(TcpClient connection, CancellationToken bound)
    {
        var buffer = new byte[256];
        try
        {
            while (true)
            {
                // Received bytes are ignored, since the server may send a reply before closing;
                // only a read of 0 marks the end of the stream.
                int read = await connection.GetStream().ReadAsync(buffer, bound);
                if (read == 0) return true;
            }
        }
        catch (IOException)
        {
            // A reset surfaces as an IOException and counts as closed, just like an orderly end.
            return true;
        }
        catch (OperationCanceledException)
        {
            // The bound ran out while the connection was still open.
            return false;
        }
    }

    public void Dispose()
    {
        // Pooled connections can keep the database file open, which would make the delete fail on
        // Windows, so they are closed first.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        // Cleanup is best effort. A folder that was never created raises
        // DirectoryNotFoundException, which is an IOException and is ignored as well.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
