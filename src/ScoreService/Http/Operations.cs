using System.Data.Common;
using System.Diagnostics;
using System.Net;
using Bowling.ScoreService.Storage;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Bowling.ScoreService.Http;

/// <summary>What runs around the endpoints: request log, error guard, per-client rate limit, unknown paths, health.</summary>
internal static partial class Operations
{
    public const string HealthPath = "/healthz";

    /// <summary>Header of the health answer by which a second copy of the game recognises a running score service.</summary>
    public const string ServiceHeader = "X-Bowling-Service";

    public const string ServiceHeaderValue = "score";

    /// <summary>A random text the caller sends with the health probe; the answer proves knowledge of the owner's token with it.</summary>
    public const string ChallengeHeader = "X-Bowling-Challenge";

    /// <summary>Base64 of HMAC-SHA-256 over the challenge, keyed with the owner token; the token itself never goes on the wire.</summary>
    public const string ProofHeader = "X-Bowling-Proof";

    /// <summary>Longest challenge answered; a real one is 43 characters.</summary>
    public const int MaxChallengeLength = 128;

    /// <summary>The proof for a challenge under a token, as the service answers it and the caller checks it.</summary>
    public static string Proof(byte[] token, string challenge) =>
        Convert.ToBase64String(System.Security.Cryptography.HMACSHA256.HashData(token, System.Text.Encoding.UTF8.GetBytes(challenge)));

    /// <summary>One log line per request (method, path, status, time, client); form values and query strings are never logged.</summary>
    public static IApplicationBuilder UseRequestLog(this IApplicationBuilder app)
    {
        var logger = app.ApplicationServices.GetRequiredService<ILoggerFactory>().CreateLogger("Bowling.ScoreService.Requests");
        return app.Use(async (context, next) =>
        {
            long started = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
            {
                // The client went away; there is no one to answer.
            }
            catch (Exception e)
            {
                Failed(logger, e, context.Request.Method, context.Request.Path.ToString());
                if (!context.Response.HasStarted)
                {
                    context.Response.Clear();
                    bool storage = e is DbException or TimeoutException;
                    await Replies.WriteAsync(context,
                        storage ? StatusCodes.Status503ServiceUnavailable : StatusCodes.Status500InternalServerError,
                        storage ? "the score store is unavailable; try again later" : "internal error");
                }
            }
            finally
            {
                if (logger.IsEnabled(LogLevel.Information))
                    Answered(logger, context.Request.Method, context.Request.Path.ToString(), context.Response.StatusCode,
                        Stopwatch.GetElapsedTime(started).TotalMilliseconds, context.Connection.RemoteIpAddress?.ToString() ?? "-");
            }
        });
    }

    /// <summary>A path no endpoint serves answers 404 with a text reason rather than an empty body.</summary>
    public static IApplicationBuilder UseUnknownPathAnswer(this IApplicationBuilder app) =>
        app.Use((context, next) => context.GetEndpoint() is null
            ? Replies.WriteAsync(context, StatusCodes.Status404NotFound, "no such endpoint")
            : next(context));

    /// <summary>The per-client token buckets (<see cref="ClientRateLimit"/>), in Redis when a connection string is given.</summary>
    public static IServiceCollection AddClientRateLimit(this IServiceCollection services, ScoreLimits limits, string? redis)
    {
        if (limits.RequestsPerSecond <= 0) return services;
        return services.AddSingleton(provider => new ClientRateLimit(limits, redis,
            provider.GetRequiredService<ILoggerFactory>().CreateLogger("Bowling.ScoreService.RateLimit")));
    }

    /// <summary>
    /// Refuses a request over its client's budget with 429 and a text reason; the client is the forwarded one behind a
    /// trusted balancer. The balancers' own health checks are never refused: they come from one address for every
    /// instance, and refusing them would take healthy instances out of service.
    /// </summary>
    public static IApplicationBuilder UseClientRateLimit(this IApplicationBuilder app, ScoreServerOptions options)
    {
        var limit = app.ApplicationServices.GetService<ClientRateLimit>();
        if (limit is null) return app;
        return app.Use(async (context, next) =>
        {
            var client = context.Connection.RemoteIpAddress ?? IPAddress.None;
            // A request forwarded by a balancer carries its client's address by now, so only the balancer's own calls match.
            bool balancerCheck = context.Request.Path == HealthPath && IsBalancer(options, client);
            if (balancerCheck || await limit.TryTakeAsync(client))
            {
                await next(context);
                return;
            }
            context.Response.Headers.RetryAfter = "1";
            await Replies.WriteAsync(context, StatusCodes.Status429TooManyRequests, "too many requests; slow down");
        });
    }

    private static bool IsBalancer(ScoreServerOptions options, IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        return options.KnownProxies.Contains(address) || options.KnownNetworks.Any(network => network.Contains(address));
    }

    /// <summary>
    /// "/healthz" answers "Healthy" while the store answers, with the header that names this service and, for a
    /// service with an owner token, the proof for the caller's challenge.
    /// </summary>
    public static IEndpointConventionBuilder MapHealth(this IEndpointRouteBuilder routes, byte[]? ownerToken) =>
        routes.MapHealthChecks(HealthPath, new HealthCheckOptions
        {
            ResponseWriter = (context, report) =>
            {
                context.Response.Headers[ServiceHeader] = ServiceHeaderValue;
                string? challenge = context.Request.Headers[ChallengeHeader];
                if (ownerToken is not null && challenge is { Length: > 0 and <= MaxChallengeLength })
                    context.Response.Headers[ProofHeader] = Proof(ownerToken, challenge);
                context.Response.ContentType = Replies.TextType;
                return context.Response.WriteAsync(report.Status.ToString(), context.RequestAborted);
            },
        });

    [LoggerMessage(EventId = 1, Level = LogLevel.Information, Message = "{Method} {Path} answered {Status} in {ElapsedMs} ms for {Client}")]
    private static partial void Answered(ILogger logger, string method, string path, int status, double elapsedMs, string client);

    [LoggerMessage(EventId = 2, Level = LogLevel.Error, Message = "{Method} {Path} failed")]
    private static partial void Failed(ILogger logger, Exception exception, string method, string path);
}

/// <summary>Healthy while a round trip to the store succeeds.</summary>
internal sealed class StorageHealthCheck(IScoreRepository repository) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        try
        {
            await repository.PingAsync(cancellationToken);
            return HealthCheckResult.Healthy();
        }
        catch (Exception e) when (e is DbException or TimeoutException or InvalidOperationException)
        {
            // The exception's text may describe the server; the health answer says only that the store is down.
            return HealthCheckResult.Unhealthy("the score store does not answer");
        }
    }
}
