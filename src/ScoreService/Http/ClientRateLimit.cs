using System.Net;
using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace Bowling.ScoreService.Http;

/// <summary>
/// A token bucket per client address: a burst for a game's start, then a steady average. With a Redis connection the
/// buckets live in Redis, so every instance behind the balancer draws on the same budget for a client; while Redis
/// does not answer, each instance keeps its own buckets (a client then gets up to one budget per instance), and the
/// log says when that starts and ends.
/// </summary>
internal sealed partial class ClientRateLimit : IDisposable
{
    // Refills by the time passed since the bucket's last use, on Redis's own clock so that instances agree, takes one
    // token if there is one, and lets an idle bucket expire once it would be full again anyway.
    private const string TakeScript = """
        local rate = tonumber(ARGV[1])
        local burst = tonumber(ARGV[2])
        local clock = redis.call('TIME')
        local now = tonumber(clock[1]) * 1000 + math.floor(tonumber(clock[2]) / 1000)
        local state = redis.call('HMGET', KEYS[1], 't', 'n')
        local last = tonumber(state[1]) or now
        local tokens = tonumber(state[2]) or burst
        tokens = math.min(burst, tokens + math.max(0, now - last) * rate / 1000)
        local taken = 0
        if tokens >= 1 then
          tokens = tokens - 1
          taken = 1
        end
        redis.call('HSET', KEYS[1], 't', now, 'n', tostring(tokens))
        redis.call('PEXPIRE', KEYS[1], math.ceil(burst * 1000 / rate) + 1000)
        return taken
        """;

    /// <summary>Prefix of the bucket keys in Redis; the client's address follows it.</summary>
    public const string KeyPrefix = "bowling:score:rate:";

    private readonly PartitionedRateLimiter<IPAddress> local;
    private readonly ConnectionMultiplexer? redis;
    private readonly RedisValue[] arguments;
    private readonly ILogger logger;
    private int sharedDown;
    // While Redis is down it is asked again only after this (Stopwatch ticks), so that an outage that makes its
    // commands time out costs one request a wait now and then, not every request.
    private long sharedRetryAt;

    /// <summary>How long the buckets stay this instance's after Redis failed to answer, before Redis is tried again.</summary>
    public static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(1);

    public ClientRateLimit(ScoreLimits limits, string? redisConnection, ILogger logger)
    {
        this.logger = logger;
        int burst = Math.Max(limits.Burst, 1), rate = Math.Max(limits.RequestsPerSecond, 1);
        arguments = [rate, burst];
        local = PartitionedRateLimiter.Create<IPAddress, IPAddress>(client =>
            RateLimitPartition.GetTokenBucketLimiter(client, _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = burst,
                TokensPerPeriod = rate,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        if (redisConnection is null) return;
        var configuration = ConfigurationOptions.Parse(redisConnection);
        // Start even when Redis is down, reconnect in the background, and fail a command at once while disconnected
        // instead of queueing it: a request must not wait on the limiter.
        configuration.AbortOnConnectFail = false;
        configuration.BacklogPolicy = BacklogPolicy.FailFast;
        if (!redisConnection.Contains("connectTimeout", StringComparison.OrdinalIgnoreCase)) configuration.ConnectTimeout = 1000;
        if (!redisConnection.Contains("asyncTimeout", StringComparison.OrdinalIgnoreCase)) configuration.AsyncTimeout = 250;
        configuration.ClientName ??= "bowling-score";
        redis = ConnectionMultiplexer.Connect(configuration);
        // Only the endpoints are logged: the connection string may hold a password.
        SharedIn(logger, string.Join(", ", configuration.EndPoints.Select(EndPointCollection.ToString)));
    }

    /// <summary>Whether the buckets are in Redis (otherwise, or while Redis is down, they are this instance's).</summary>
    public bool Shared => redis is not null;

    /// <summary>Takes one request from the client's bucket; false means refuse it.</summary>
    public async ValueTask<bool> TryTakeAsync(IPAddress client)
    {
        if (redis is not null && System.Diagnostics.Stopwatch.GetTimestamp() >= Volatile.Read(ref sharedRetryAt))
        {
            try
            {
                var taken = await redis.GetDatabase().ScriptEvaluateAsync(TakeScript, [(RedisKey)(KeyPrefix + client)], arguments);
                if (Interlocked.Exchange(ref sharedDown, 0) == 1) SharedBack(logger);
                return (long)taken == 1;
            }
            catch (Exception e) when (e is RedisException or TimeoutException)
            {
                Volatile.Write(ref sharedRetryAt, System.Diagnostics.Stopwatch.GetTimestamp()
                    + (long)(RetryAfterFailure.TotalSeconds * System.Diagnostics.Stopwatch.Frequency));
                if (Interlocked.Exchange(ref sharedDown, 1) == 0) SharedLost(logger, e.Message);
            }
        }
        using var lease = local.AttemptAcquire(client);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        local.Dispose();
        redis?.Dispose();
    }

    [LoggerMessage(EventId = 20, Level = LogLevel.Information, Message = "Rate limits are counted per client across instances in Redis at {Endpoints}")]
    private static partial void SharedIn(ILogger logger, string endpoints);

    [LoggerMessage(EventId = 21, Level = LogLevel.Warning, Message = "Redis does not answer ({Reason}); rate limits are counted by this instance alone until it does")]
    private static partial void SharedLost(ILogger logger, string reason);

    [LoggerMessage(EventId = 22, Level = LogLevel.Information, Message = "Redis answers again; rate limits are counted across instances")]
    private static partial void SharedBack(ILogger logger);
}
