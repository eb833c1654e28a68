using System.Net.Sockets;
using Bowling.ScoreService.Endpoints;
using Bowling.ScoreService.Http;
using Bowling.ScoreService.Storage;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Bowling.ScoreService;

/// <summary>Builds and starts the web score service, standalone or inside the game.</summary>
public static class ScoreServer
{
    /// <summary>The fixed loopback address a game without a configured web base address starts (or finds) the service on.</summary>
    public const string DefaultUrls = "http://127.0.0.1:47180";

    /// <summary>Starts the service; throws when it cannot listen (for instance the port is taken).</summary>
    public static async Task<ScoreServerHandle> StartAsync(ScoreServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = Build(options, configuration: null);
        try
        {
            await PrepareAsync(app, cancellationToken);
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
    /// Starts the service, or returns null when its port is already taken by a running score service (another copy of
    /// the game), which the caller then uses at the same address. Throws when the port is taken by anything else.
    /// </summary>
    public static async Task<ScoreServerHandle?> TryStartAsync(ScoreServerOptions options, CancellationToken cancellationToken = default)
    {
        try
        {
            return await StartAsync(options, cancellationToken);
        }
        catch (Exception e) when (IsAddressInUse(e))
        {
            if (await AnswersAsScoreServiceAsync(options.Urls, cancellationToken)) return null;
            throw;
        }
    }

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
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.Limits.MaxRequestBytes;
        });
        builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = options.ShutdownTimeout);
        builder.Services.Configure<FormOptions>(form => FormFields.Configure(form, options.Limits));
        builder.Services.AddSingleton<IScoreRepository>(_ => ScoreStorage.Open(options));
        builder.Services.AddSingleton(new ConfiguredVersions(options.Versions));
        builder.Services.AddHealthChecks().AddCheck<StorageHealthCheck>("storage");
        builder.Services.AddClientRateLimit(options.Limits);

        var app = builder.Build();
        app.UseRequestLog();
        app.UseRouting();
        if (options.Limits.RequestsPerSecond > 0) app.UseRateLimiter();
        app.UseUnknownPathAnswer();
        app.MapHealth();
        var scores = app.MapGroup(basePath);
        scores.MapLeaderboard();
        scores.MapRecords();
        scores.MapVersionCheck();
        return app;
    }

    /// <summary>Creates or upgrades the store's schema before the first request can arrive.</summary>
    internal static async Task PrepareAsync(WebApplication app, CancellationToken cancellationToken)
    {
        var repository = app.Services.GetRequiredService<IScoreRepository>();
        app.Logger.LogInformation("Score store: {Store}", repository.Description);
        await repository.MigrateAsync(cancellationToken);
    }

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
