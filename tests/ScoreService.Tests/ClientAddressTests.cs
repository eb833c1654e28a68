/*
 * Starts score servers on loopback and checks which client address a request is charged to, with
 * HTTP status as the probe: 200 while that address has budget left, 429 once it is spent. Options
 * builds settings with a bucket small enough to empty within a test; a test then adds its proxies,
 * networks or Redis address, starts the server and sends record reads through ReadRecordAs. Two
 * further tests only parse balancer settings from configuration and start no server. xUnit creates
 * a new instance for each test case, so the folder and the captured log belong to one case, and
 * Dispose runs after the test has shut its server down.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Bowling.ScoreService.Tests.Support;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Bowling.ScoreService.Tests;

/// <summary>Which address a request is counted under: the socket's, or the forwarded one behind a trusted balancer.</summary>
public sealed class ClientAddressTests : IDisposable
{
    /// <summary>
    /// The random part keeps the data of one case apart from that of any other case or run using
    /// the same temp directory.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-score-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// A concurrent queue, because the server may log from its own threads while the test is
    /// running.
    /// </summary>
    private readonly ConcurrentQueue<string> log = new();

    private ScoreServerOptions Options(int burst)
    {
        // Port 0 lets the system pick a free port, so the real address is known only after the
        // start and tests must take it from server.BaseAddress.
        var options = new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            ConfigureLogging = logging => logging.AddProvider(new CapturingLoggerProvider(log)).SetMinimumLevel(LogLevel.Information),
        };
        // A bucket that does not refill within the test: each client address gets exactly its burst.
        options.Limits.Burst = burst;
        // One token takes a second to come back, so the expected counts rely on a test's requests
        // following one another faster than that.
        options.Limits.RequestsPerSecond = 1;
        return options;
    }

    /// <summary>
    /// Posts a well-formed record read, so that a status other than 200 points at the rate limit
    /// and not at the form. With null no header is sent, and the request counts under the
    /// connection's own address, 127.0.0.1.
    /// </summary>
    internal static async Task<HttpStatusCode> ReadRecordAs(Uri address, string? forwardedFor)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, "LeaderBoard/RecordRead.php"))
        {
            Content = new MultipartFormDataContent { { new StringContent("Bowling"), "Game" }, { new StringContent("kim"), "Name" } },
        };
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var reply = await client.SendAsync(request);
        return reply.StatusCode;
    }

    public static TheoryData<string?, string?, string, string, bool> Balancers => new()
    {
        // trusted proxy, trusted network, first client's header, second client's header, both counted apart
        { "127.0.0.1", null, "203.0.113.5", "203.0.113.6", true },
        { null, "127.0.0.0/8", "203.0.113.5", "203.0.113.6", true },
        // A header from a connection that is not the balancer's is whatever the client wrote: ignored.
        { "192.0.2.99", null, "203.0.113.5", "203.0.113.6", false },
        { null, null, "203.0.113.5", "203.0.113.6", false },
        // Only the balancer's own entry, the last, is believed; what the client put before it is not.
        { "127.0.0.1", null, "203.0.113.5, 198.51.100.7", "203.0.113.6, 198.51.100.7", false },
    };

    [Theory]
    [MemberData(nameof(Balancers))]
    public async Task Forwarded_client_is_believed_only_from_a_configured_balancer(
        string? proxy, string? network, string first, string second, bool countedApart)
    {
        // With a burst of 1 the second status alone tells the outcome: 200 means a separate
        // bucket, 429 a shared one.
        var options = Options(burst: 1);
        if (proxy is not null) options.KnownProxies.Add(IPAddress.Parse(proxy));
        if (network is not null) options.KnownNetworks.Add(IPNetwork.Parse(network));
        await using var server = await ScoreServer.StartAsync(options);

        Assert.Equal(HttpStatusCode.OK, await ReadRecordAs(server.BaseAddress, first));
        Assert.Equal(countedApart ? HttpStatusCode.OK : HttpStatusCode.TooManyRequests, await ReadRecordAs(server.BaseAddress, second));
    }

    [Fact]
    public async Task Balancer_health_checks_are_never_refused_but_forwarded_ones_count_for_their_client()
    {
        // A burst of 1 makes a single charged health check visible, either as a 429 among the
        // checks or as a refused read after them.
        var options = Options(burst: 1);
        options.KnownProxies.Add(IPAddress.Loopback);
        await using var server = await ScoreServer.StartAsync(options);
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        async Task<HttpStatusCode> HealthAs(string? forwardedFor)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, "healthz");
            if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
            using var reply = await client.SendAsync(request);
            return reply.StatusCode;
        }

        var checks = new List<HttpStatusCode>();
        // Five unforwarded checks are five times the burst, so they can all succeed only if they
        // are not charged.
        for (int i = 0; i < 5; i++) checks.Add(await HealthAs(null));
        // The checks took nothing from the balancer's own budget.
        var balancerRead = await ReadRecordAs(server.BaseAddress, null);
        // Both carry the same client address and the array is filled in order: the first takes
        // that client's only token, the second finds none.
        var forwarded = new[] { await HealthAs("203.0.113.5"), await HealthAs("203.0.113.5") };

        Assert.All(checks, status => Assert.Equal(HttpStatusCode.OK, status));
        Assert.Equal(HttpStatusCode.OK, balancerRead);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.TooManyRequests], forwarded);
    }

    /// <summary>
    /// The rows cover both separators, a comma followed by a space and a semicolon, and a null
    /// setting, which must give an empty list.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.5", null, "10.0.0.5", "")]
    [InlineData("10.0.0.5, 10.0.0.6", "10.1.0.0/16;10.2.0.0/16", "10.0.0.5 10.0.0.6", "10.1.0.0/16 10.2.0.0/16")]
    public void Balancers_are_read_from_the_configuration(string proxies, string? networks, string expectedProxies, string expectedNetworks)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["ForwardedHeaders:KnownProxies"] = proxies,
            ["ForwardedHeaders:KnownNetworks"] = networks,
        }).Build();
        var options = ScoreServerOptions.FromConfiguration(configuration);
        Assert.Equal(expectedProxies, string.Join(' ', options.KnownProxies));
        Assert.Equal(expectedNetworks, string.Join(' ', options.KnownNetworks));
    }

    /// <summary>
    /// A host name is not an IP address, and a prefix of 33 is longer than the 32 bits of an IPv4
    /// address.
    /// </summary>
    [Theory]
    [InlineData("ForwardedHeaders:KnownProxies", "balancer.local")]
    [InlineData("ForwardedHeaders:KnownNetworks", "10.0.0.0/33")]
    public void Balancer_that_does_not_parse_stops_the_start(string key, string value)
    {
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build();
        var error = Assert.Throws<FormatException>(() => ScoreServerOptions.FromConfiguration(configuration));
        // The message has to quote the rejected value, so that whoever starts the service can find
        // it in the settings.
        Assert.Contains(value, error.Message);
    }

    [Fact]
    public async Task Unreachable_redis_leaves_each_instance_its_own_limit_and_says_so()
    {
        int closedPort;
        // The system assigns the port at Start, so it is read while the listener is open.
        // Disposing the listener closes the port, which leaves an address where a connection
        // attempt finds nobody listening.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var options = Options(burst: 3);
        options.RateLimitRedis = $"127.0.0.1:{closedPort}";
        await using var server = await ScoreServer.StartAsync(options);

        var statuses = new List<HttpStatusCode>();
        // The burst is 3, so requests one to three pass and four and five are refused: the limit
        // still holds without Redis.
        for (int i = 0; i < 5; i++) statuses.Add(await ReadRecordAs(server.BaseAddress, null));

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        // Exactly one such warning is expected, although five requests ran without Redis.
        Assert.Single(log, line => line.StartsWith("Warning") && line.Contains("rate limits are counted by this instance alone"));
    }

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so tests that start no server and create
        // no folder end quietly here, and so does a file that is still in use.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
