/*
 * Sends requests from one client address to two servers in turn and checks that they spend a
 * single allowance held in Redis. Both servers start from the same options, so they share a data
 * folder, a limit and the log queue that the test reads at the end. They are stopped when the test
 * method ends, before Dispose removes the folder.
 */
using System.Collections.Concurrent;
using System.Net;
using Bowling.ScoreService.Tests.Support;
using Microsoft.Extensions.Logging;

namespace Bowling.ScoreService.Tests;

/// <summary>Two instances behind one balancer draw on one budget per client, kept in Redis.</summary>
[Requires(Need.Redis)]
public sealed class SharedRateLimitTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-score-" + Guid.NewGuid().ToString("N"));
    private readonly ConcurrentQueue<string> log = new();

    private ScoreServerOptions Options()
    {
        var options = new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = folder,
            RateLimitRedis = Requirements.RedisConnectionString,
            ConfigureLogging = logging => logging.AddProvider(new CapturingLoggerProvider(log)).SetMinimumLevel(LogLevel.Information),
        };
        // The test is the balancer, so that each run counts under a client address of its own.
        options.KnownProxies.Add(IPAddress.Loopback);
        // With a burst of 3 and one request a second regained, six quick requests give three
        // accepted and three refused.
        options.Limits.Burst = 3;
        options.Limits.RequestsPerSecond = 1;
        return options;
    }

    [ServiceFact]
    public async Task Client_spread_over_two_instances_gets_one_burst_not_two()
    {
        await using var first = await ScoreServer.StartAsync(Options());
        await using var second = await ScoreServer.StartAsync(Options());
        // A random part in the address keeps counts left in Redis by an earlier run from using up
        // this run's burst.
        int run = Random.Shared.Next(1, 0xffff);
        string client = $"2001:db8::{run:x}:1", otherClient = $"2001:db8::{run:x}:2";

        var statuses = new List<HttpStatusCode>();
        // Even turns go to the first server and odd ones to the second, three each. With separate
        // budgets all six would be accepted.
        for (int i = 0; i < 6; i++)
            statuses.Add(await ClientAddressTests.ReadRecordAs(i % 2 == 0 ? first.BaseAddress : second.BaseAddress, client));
        // Another client is counted apart.
        var other = await ClientAddressTests.ReadRecordAs(second.BaseAddress, otherClient);

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK,
            HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], statuses);
        Assert.Equal(HttpStatusCode.OK, other);
        Assert.DoesNotContain(log, line => line.StartsWith("Warning"));
    }

    public void Dispose()
    {
        // A folder that is missing or still in use raises an IOException, which must not fail the
        // test.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
