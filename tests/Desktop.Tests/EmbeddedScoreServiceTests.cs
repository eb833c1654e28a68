/*
 * Runs real copies of the embedded score service on loopback and checks who hosts, who joins, and
 * what happens when the port or data folder cannot be used. InitializeAsync makes the folder and
 * settings with a free port; StartCopyAsync starts a copy and remembers it, so DisposeAsync can
 * stop them all before deleting the folder. Tests talk to a copy as the game does, by posting web
 * forms to its current BaseAddress, and read its CopyLog for warnings. FakeScoreService plays a
 * foreign program holding the port.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;

namespace Bowling.Desktop.Tests;

/// <summary>Copies of the game sharing (or not) the score service one of them runs, on a port of the test's own.</summary>
public sealed class EmbeddedScoreServiceTests : IAsyncLifetime
{
    private static readonly TimeSpan Watch = TimeSpan.FromMilliseconds(100);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-embedded-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Filled by StartCopyAsync and emptied of running services by DisposeAsync. The takeover test
    /// disposes its first copy itself, so that copy is disposed twice and must put up with it.
    /// </summary>
    private readonly List<EmbeddedScoreService> copies = [];
    /// <summary>
    /// Null until InitializeAsync, which xUnit awaits before the test method; field initializers
    /// must not read it.
    /// </summary>
    private BuildSettings settings = null!;

    public Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        settings = new BuildSettings { DataDirectory = folder, EmbeddedWebBaseAddress = $"http://127.0.0.1:{FreePort()}/", GameVersion = "3.1.4" };
        return Task.CompletedTask;
    }

    /// <summary>One copy's log, as the game would print it.</summary>
    private sealed class CopyLog
    {
        /// <summary>
        /// A concurrent queue, since a service may log from its own threads while the test reads.
        /// </summary>
        public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();
        public void Write(LogLevel level, string text) => Lines.Enqueue((level, text));
        /// <summary>
        /// Evaluated anew at each use, so an assertion late in a test also sees warnings logged
        /// since an earlier one. It relies on LogLevel values rising with severity.
        /// </summary>
        public IEnumerable<string> Problems => Lines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text);
    }

    private async Task<EmbeddedScoreService> StartCopyAsync(CopyLog log, BuildSettings? with = null)
    {
        var copy = await EmbeddedScoreService.StartAsync(with ?? settings, Watch, log.Write);
        copies.Add(copy);
        return copy;
    }

    private static int FreePort()
    {
        // Binding port 0 makes the system choose a free port; disposing the probe on return
        // releases it, so a copy can bind the number afterwards.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// The address is passed as a function over the copy, not as a fixed value, so a post follows
    /// the copy to whatever service it uses at that moment.
    /// </summary>
    private static Task<string> Post(EmbeddedScoreService copy, string path, params WebFormField[] fields) =>
        new HttpWebForms(() => copy.BaseAddress).PostAsync(path, fields);

    /// <summary>
    /// The reply is the name and three counters; each win raises the first, so a fresh "kim" gets
    /// 1, 0, 0 and the next win 2, 0, 0.
    /// </summary>
    private static Task<string> RecordWin(EmbeddedScoreService copy, string name) =>
        Post(copy, "LeaderBoard/RecordUpdate.php", ("Game", "Bowling"), ("Name", name), ("Info", "win"));

    [Fact]
    public async Task The_first_copy_hosts_on_the_fixed_port_and_counts_its_own_version_current()
    {
        var log = new CopyLog();
        var first = await StartCopyAsync(log);

        Assert.True(first.IsHosting);
        Assert.Equal(new Uri(settings.EmbeddedWebBaseAddress), first.BaseAddress);
        // The service judges versions against the settings it was started with: 3.1.4 is answered
        // "1" and 3.1.3 "0".
        Assert.Equal("1", await Post(first, UpdateCtrl.CheckVersionPath, ("Game", UpdateCtrl.DefaultGameName), ("Version", settings.GameVersion)));
        Assert.Equal("0", await Post(first, UpdateCtrl.CheckVersionPath, ("Game", UpdateCtrl.DefaultGameName), ("Version", "3.1.3")));

        string token = Path.Combine(folder, EmbeddedScoreService.TokenFileName);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(token));
        string secret = File.ReadAllText(token);
        // Letter case is ignored so that the token is also found if a log line prints it in the
        // other case.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(secret, StringComparison.OrdinalIgnoreCase));
        Assert.Empty(log.Problems);
    }

    [Theory]
    [InlineData(nameof(BuildSettings.AdvertBoardPictures))]
    [InlineData(nameof(BuildSettings.AdvertBoardVideo))]
    [InlineData(nameof(BuildSettings.InterstitialAdverts))]
    public async Task The_game_s_own_service_serves_every_house_advert_its_settings_name(string setting)
    {
        var first = await StartCopyAsync(new CopyLog());
        var fetch = new HttpAdvertFetch(() => first.BaseAddress);
        using var client = new HttpClient();

        // The setting is looked up by its property name and split into addresses, so an advert
        // added to the default settings is checked without touching this test.
        foreach (string address in BuildSettings.AddressList((string)typeof(BuildSettings).GetProperty(setting)!.GetValue(settings)!))
        {
            using var reply = await client.GetAsync(fetch.Resolve(address));
            Assert.True(reply.IsSuccessStatusCode, $"{address}: {reply.StatusCode}");
            // A video cannot be decoded as a picture, so for it a successful reply is enough; the
            // others must also decode to a width above zero.
            if (setting != nameof(BuildSettings.AdvertBoardVideo))
                Assert.True((await fetch.FetchPictureAsync(address)).Width > 0, address);
        }
    }

    [Fact]
    public async Task A_second_copy_uses_the_first_ones_service_without_a_hosting_error_and_takes_it_over_when_the_first_exits()
    {
        var first = await StartCopyAsync(new CopyLog());
        var secondLog = new CopyLog();
        var second = await StartCopyAsync(secondLog);

        // The fixed port is already held by the first copy, so the second joins it: same address,
        // no warning, and its win is counted by the first one's service.
        Assert.False(second.IsHosting);
        Assert.Equal(first.BaseAddress, second.BaseAddress);
        Assert.Empty(secondLog.Problems);
        Assert.Equal("kim▒1▒0▒0", await RecordWin(second, "kim"));

        // Disposing stands for the first game exiting. The second notices in the background, hence
        // the polling every 50 ms with a 20 second limit; on failure its log becomes the message.
        await first.DisposeAsync();
        var bound = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!second.IsHosting && DateTime.UtcNow < bound) await Task.Delay(50);

        Assert.True(second.IsHosting, string.Join("\n", secondLog.Lines));
        Assert.Equal(new Uri(settings.EmbeddedWebBaseAddress), second.BaseAddress);
        // The records stayed in the data folder.
        Assert.Equal("kim▒2▒0▒0", await RecordWin(second, "kim"));
        Assert.Empty(secondLog.Problems);
    }

    [Fact]
    public async Task A_program_on_the_port_that_cannot_prove_the_token_gets_no_scores_and_the_copy_runs_its_own_service()
    {
        // The fake must hold the port before the copy starts, or the copy would simply host there.
        await using var fake = new FakeScoreService(new Uri(settings.EmbeddedWebBaseAddress).Port);
        // Even a token file of another copy in the folder proves nothing the fake can answer.
        AtomicFile.WriteAllBytes(Path.Combine(folder, EmbeddedScoreService.TokenFileName), Encoding.ASCII.GetBytes(Convert.ToHexString(new byte[32])),
            ownerOnly: true);
        var log = new CopyLog();

        var copy = await StartCopyAsync(log);

        Assert.True(copy.IsHosting);
        // Refused the fixed port, the copy hosts on a different one, and its records and version
        // check work there as usual.
        Assert.NotEqual(new Uri(settings.EmbeddedWebBaseAddress).Port, copy.BaseAddress!.Port);
        Assert.Contains(log.Problems, text => text.Contains("does not prove to be this game's score service"));
        Assert.Equal("lee▒1▒0▒0", await RecordWin(copy, "lee"));
        Assert.Equal("1", await Post(copy, UpdateCtrl.CheckVersionPath, ("Game", "Bowling"), ("Version", settings.GameVersion)));
        // Checked after the win and the version post, so either one going astray to the fake would
        // show up here as something other than a health probe.
        Assert.All(fake.Requests, request => Assert.StartsWith("GET /healthz", request));
        Assert.NotEmpty(fake.Requests);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_written_leaves_the_game_playing_without_records_and_says_why()
    {
        // A plain file where a parent folder is needed makes creating the data folder fail on
        // every system, whatever rights the test runs with.
        string blocker = Path.Combine(folder, "a-file");
        File.WriteAllText(blocker, "");
        var log = new CopyLog();

        var copy = await StartCopyAsync(log, settings with { DataDirectory = Path.Combine(blocker, "Bowling") });

        Assert.False(copy.IsHosting);
        // With no service there is no address: the forms client reports itself unreachable, and a
        // post fails with HttpRequestException, which callers have to expect.
        Assert.Null(copy.BaseAddress);
        Assert.Contains(log.Problems, text => text.Contains("cannot be written") && text.Contains("plays without records"));
        var forms = new HttpWebForms(() => copy.BaseAddress);
        Assert.False(forms.IsReachable);
        await Assert.ThrowsAsync<HttpRequestException>(() => forms.PostAsync("LeaderBoard/RecordRead.php", [("Game", "Bowling"), ("Name", "kim")]));
    }

    [Fact]
    public async Task A_connection_flood_on_the_game_s_own_service_is_shed_in_a_few_log_lines_and_play_goes_on()
    {
        var log = new CopyLog();
        var copy = await StartCopyAsync(log);
        var endpoint = new IPEndPoint(IPAddress.Loopback, copy.BaseAddress!.Port);
        var flood = new List<TcpClient>();
        try
        {
            // One 20 second limit covers all connects and reads together; each read below gets its
            // own 5 seconds inside it.
            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            // The connections stay open in the list and send nothing, so each one accepted keeps
            // its place.
            for (int i = 0; i < 300; i++)
            {
                var connection = new TcpClient();
                flood.Add(connection);
                await connection.ConnectAsync(endpoint, bound.Token);
            }
            // Those past the service's cap are closed at once.
            var buffer = new byte[1];
            int closed = 0;
            // The first 100 are left out as those the service may keep; of 300, the other 200 must
            // all be closed.
            foreach (var connection in flood.Skip(100))
            {
                using var wait = CancellationTokenSource.CreateLinkedTokenSource(bound.Token);
                wait.CancelAfter(TimeSpan.FromSeconds(5));
                // An orderly close reads as 0 bytes and a reset as an IOException, and both count.
                // A connection left open runs into the time limit instead, and that cancellation
                // fails the test.
                try { if (await connection.GetStream().ReadAsync(buffer, wait.Token) == 0) closed++; }
                catch (IOException) { closed++; }
            }
            Assert.Equal(200, closed);
        }
        finally
        {
            // The flood has to be let go before the win below is posted, so that the service has
            // room for it.
            foreach (var connection in flood) connection.Dispose();
        }

        Assert.Equal("kim▒1▒0▒0", await RecordWin(copy, "kim"));
        // At least one warning must tell of the flood, yet 200 shed connections may add up to no
        // more than two.
        Assert.InRange(log.Problems.Count(), 1, 2);
        Assert.Contains(log.Problems, text => text.Contains("more like it left out") || text.Contains("maximum number of concurrent connections"));
    }

    public async Task DisposeAsync()
    {
        // Order matters: the copies stop first, then the SQLite pools drop the database files they
        // still hold open, and only then can the folder go, notably on Windows.
        foreach (var copy in copies) await copy.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>A program on the port that answers the health probe with the service's marker and anything else with "0".</summary>
    private sealed class FakeScoreService : IAsyncDisposable
    {
        private readonly TcpListener listener;
        private readonly CancellationTokenSource stop = new();
        private readonly Task serving;

        public FakeScoreService(int port)
        {
            listener = new TcpListener(IPAddress.Loopback, port);
            // Listening starts before the constructor returns, so the port is taken by the time a
            // copy is started.
            listener.Start();
            serving = Task.Run(ServeAsync);
        }

        public ConcurrentQueue<string> Requests { get; } = new();

        private async Task ServeAsync()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token or stopping the listener ends the accept with an exception,
                // which is the loop's normal way out.
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception) { return; }
                // Each connection is served on its own task, so a slow one does not hold up the
                // next accept.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var buffer = new byte[8192];
                        int read = 0;
                        try
                        {
                            using var bound = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                            // A request may arrive in pieces, so reading goes on until the blank
                            // line that ends the headers, a full buffer or the peer's close.
                            while (read < buffer.Length && !Encoding.ASCII.GetString(buffer, 0, read).Contains("\r\n\r\n"))
                            {
                                int n = await client.GetStream().ReadAsync(buffer.AsMemory(read), bound.Token);
                                if (n == 0) break;
                                read += n;
                            }
                            Requests.Enqueue(Encoding.ASCII.GetString(buffer, 0, read));
                            // Every request gets this same reply: the marker header and the 7
                            // bytes of "Healthy". It looks like the service but carries no proof
                            // of the token.
                            await client.GetStream().WriteAsync(Encoding.ASCII.GetBytes(
                                "HTTP/1.1 200 OK\r\nX-Bowling-Service: score\r\nContent-Type: text/plain\r\nContent-Length: 7\r\nConnection: close\r\n\r\nHealthy"), bound.Token);
                        }
                        catch (Exception) { }
                    }
                });
            }
        }

        public async ValueTask DisposeAsync()
        {
            stop.Cancel();
            listener.Stop();
            // ServeAsync returns on any accept failure, so this wait ends without throwing once
            // the listener has stopped.
            await serving;
        }
    }
}
