using System.Net.Sockets;
using Bowling.ScoreService.Endpoints;
using Bowling.ScoreService.Http;
using Bowling.ScoreService.Storage;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using System.Data.Common;

namespace Bowling.ScoreService;

/// <summary>Builds and starts the web score service, standalone or inside the game.</summary>
public static partial class ScoreServer
{
    /// <summary>The fixed loopback address a game without a configured web base address starts (or finds) the service on.</summary>
    public const string DefaultUrls = "http://127.0.0.1:47180";

    /// <summary>Starts the service; throws when it cannot listen (for instance the port is taken).</summary>
    public static async Task<ScoreServerHandle> StartAsync(ScoreServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = Build(options, configuration: null);
        try
        {
            await PrepareAsync(app, options, cancellationToken);
            await app.StartAsync(cancellationToken);
            return new ScoreServerHandle(app, BaseAddress(app, options.BasePath));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Starts the service, or returns null when its port is already taken by a score service that proves it holds
    /// <paramref name="expectedOwner"/> (the copy of the game whose data folder this is), which the caller then uses
    /// at the same address. Throws when the port is taken by anything else.
    /// </summary>
    public static async Task<ScoreServerHandle?> TryStartAsync(ScoreServerOptions options, byte[]? expectedOwner, CancellationToken cancellationToken = default)
    {
        try
        {
            return await StartAsync(options, cancellationToken);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            if (expectedOwner is not null && await ProvesOwnerAsync(options.Urls, expectedOwner, cancellationToken)) return null;
            throw;
        }
    }

    /// <summary>True when the first of the addresses answers the health probe with the proof for a fresh challenge under the token.</summary>
    public static async Task<bool> ProvesOwnerAsync(string urls, byte[] token, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(ProbeAddress(urls), UriKind.Absolute, out var address)) return false;
        string challenge = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(3), MaxResponseContentBufferSize = 4096 };
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(address, Operations.HealthPath));
        request.Headers.Add(Operations.ChallengeHeader, challenge);
        try
        {
            using var reply = await client.SendAsync(request, cancellationToken);
            if (!reply.IsSuccessStatusCode || !reply.Headers.TryGetValues(Operations.ProofHeader, out var proofs)) return false;
            byte[] expected = System.Text.Encoding.ASCII.GetBytes(Operations.Proof(token, challenge));
            byte[] given = System.Text.Encoding.ASCII.GetBytes(proofs.FirstOrDefault() ?? "");
            return System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(expected, given);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Whether a start failed because something else listens on the port.</summary>
    public static bool IsPortTaken(Exception e) => IsAddressInUse(e);

    /// <summary>Where clients reach a service started with these options (its first address plus the base path, ending in '/').</summary>
    public static Uri BaseAddressFor(ScoreServerOptions options) => WithBasePath(options.Urls, options.BasePath);

    /// <summary>True when the first of the addresses answers the health check as a score service.</summary>
    public static async Task<bool> AnswersAsScoreServiceAsync(string urls, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(ProbeAddress(urls), UriKind.Absolute, out var address)) return false;
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(3) };
        try
        {
            using var reply = await client.GetAsync(new Uri(address, Operations.HealthPath), cancellationToken);
            return reply.IsSuccessStatusCode
                && reply.Headers.TryGetValues(Operations.ServiceHeader, out var values)
                && values.Contains(Operations.ServiceHeaderValue);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>The application with every service and endpoint; Program runs it, StartAsync starts it in-process.</summary>
    internal static WebApplication Build(ScoreServerOptions options, IConfiguration? configuration)
    {
        string basePath = NormaliseBasePath(options.BasePath);
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Only the configuration handed in counts: the game's own environment and command line are not the service's.
        builder.Configuration.Sources.Clear();
        if (configuration is not null) builder.Configuration.AddConfiguration(configuration);
        // The host writes its own settings (the listen addresses) into the last source.
        builder.Configuration.AddInMemoryCollection();

        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is not null)
            options.ConfigureLogging(builder.Logging);
        else if (configuration is not null)
            builder.Logging.AddConsole();
        else
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);

        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            var limits = options.Limits;
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = limits.MaxRequestBytes;
            // No more than the cap are held, and idle or slow ones are closed after their time-out, so a flood of them
            // costs a bounded number of sockets and clears itself, and clients sending requests are answered again.
            kestrel.Limits.MaxConcurrentConnections = Math.Max(limits.MaxConnections, 1);
            kestrel.Limits.MaxConcurrentUpgradedConnections = 0;
            kestrel.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(Math.Max(limits.KeepAliveSeconds, 1));
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(Math.Max(limits.HeaderSeconds, 1));
            kestrel.Limits.MinRequestBodyDataRate = new MinDataRate(Math.Max(limits.MinBodyBytesPerSecond, 1),
                TimeSpan.FromSeconds(Math.Max(limits.BodySeconds, 1)));
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.Configure<FormOptions>(form => FormFields.Configure(form, options.Limits));
        builder.Services.AddSingleton<IScoreRepository>(_ => ScoreStorage.Open(options));
        builder.Services.AddSingleton(services => (IPortalRepository)services.GetRequiredService<IScoreRepository>());
        builder.Services.AddSingleton(options.Portal);
        builder.Services.AddSingleton(new ConfiguredVersions(options.Versions));
        builder.Services.AddHealthChecks().AddCheck<StorageHealthCheck>("storage");
        builder.Services.AddClientRateLimit(options.Limits);

        var app = builder.Build();
        app.UseRequestLog();
        app.UseRouting();
        if (options.Limits.RequestsPerSecond > 0) app.UseRateLimiter();
        app.UseUnknownPathAnswer();
        app.MapHealth(options.OwnerToken);
        var scores = app.MapGroup(basePath);
        scores.MapLeaderboard();
        scores.MapRecords();
        scores.MapVersionCheck();
        scores.MapPortal();
        return app;
    }

    /// <summary>
    /// Creates or upgrades the store's schema before the first request can arrive. A damaged SQLite file is set
    /// aside when the options ask for it; a store that cannot be opened or written throws <see cref="ScoreStoreException"/>.
    /// </summary>
    internal static async Task PrepareAsync(WebApplication app, ScoreServerOptions options, CancellationToken cancellationToken)
    {
        IScoreRepository repository;
        try
        {
            repository = app.Services.GetRequiredService<IScoreRepository>();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScoreStoreException($"the data folder cannot be written ({e.Message})", e);
        }
        app.Logger.LogInformation("Score store: {Store}", repository.Description);
        try
        {
            await repository.MigrateAsync(cancellationToken);
            if (options.SetAsideDamagedStore && repository is SqliteScoreRepository sqlite && await sqlite.DamageAsync(cancellationToken) is { } damage)
                throw new SqliteDamageException(damage);
        }
        catch (Exception e) when (options.SetAsideDamagedStore && repository is SqliteScoreRepository sqlite && SqliteScoreRepository.IsDamage(e))
        {
            await StartAfreshAsync(app.Logger, sqlite, e, cancellationToken);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException)
        {
            throw new ScoreStoreException($"the score store cannot be used: {e.Message}", e);
        }
    }

    private static async Task StartAfreshAsync(ILogger logger, SqliteScoreRepository sqlite, Exception damage, CancellationToken cancellationToken)
    {
        try
        {
            string aside = sqlite.SetAside();
            StoreSetAside(logger, sqlite.Path, damage.Message, aside);
            await sqlite.MigrateAsync(cancellationToken);
        }
        catch (Exception e) when (e is DbException or IOException or UnauthorizedAccessException)
        {
            throw new ScoreStoreException($"the damaged score store {sqlite.Path} cannot be replaced: {e.Message}", e);
        }
    }

    [LoggerMessage(EventId = 10, Level = LogLevel.Warning, Message = "The score store {Path} is damaged ({Reason}); it is kept as {Aside} and a new one is started")]
    private static partial void StoreSetAside(ILogger logger, string path, string reason, string aside);

    internal static string NormaliseBasePath(string basePath) => "/" + basePath.Trim().Trim('/');

    private static Uri BaseAddress(WebApplication app, string basePath)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        return WithBasePath(addresses?.FirstOrDefault() ?? app.Urls.First(), basePath);
    }

    private static Uri WithBasePath(string urls, string basePath)
    {
        string path = NormaliseBasePath(basePath);
        return new Uri(ProbeAddress(urls).TrimEnd('/') + (path == "/" ? "/" : path + "/"));
    }

    /// <summary>A wildcard host is reached on loopback.</summary>
    private static string ProbeAddress(string urls)
    {
        string first = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
        return first.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1")
            .Replace("://[::]", "://[::1]");
    }

    private static bool IsAddressInUse(Exception e)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is AddressInUseException || inner is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse })
                return true;
        return false;
    }
}

/// <summary>A running score service: its address, and the way to stop it.</summary>
public sealed class ScoreServerHandle : IAsyncDisposable
{
    private readonly WebApplication app;
    private int disposed;

    internal ScoreServerHandle(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>Bound address plus base path, ending in '/': the clients append "LeaderBoard/UpdateScore.php" and the rest.</summary>
    public Uri BaseAddress { get; }

    /// <summary>Stops listening and lets requests in flight finish, up to the shutdown timeout.</summary>
    public Task StopAsync(CancellationToken cancellationToken = default) => app.StopAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }
}

/// <summary>The store cannot be opened or written (an unwritable folder, a full disk); the reason is in the message.</summary>
public sealed class ScoreStoreException(string message, Exception inner) : Exception(message, inner);
