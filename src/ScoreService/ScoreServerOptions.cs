using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Bowling.ScoreService;

/// <summary>Where the score service listens, where it keeps its data and how much it accepts.</summary>
public sealed class ScoreServerOptions
{
    /// <summary>Addresses to listen on, separated by ';'; port 0 picks a free port.</summary>
    public string Urls { get; set; } = ScoreServer.DefaultUrls;

    /// <summary>Folder of the SQLite file; null means the per-user data folder plus "Bowling".</summary>
    public string? DataDirectory { get; set; }

    /// <summary>A PostgreSQL connection string; when set, the service keeps its data there instead of SQLite.</summary>
    public string? ConnectionString { get; set; }

    /// <summary>Path the four endpoints are served under, "/" for the root.</summary>
    public string BasePath { get; set; } = "/";

    /// <summary>Current version per game name; overrides what set-version stored for that game.</summary>
    public IDictionary<string, string> Versions { get; } = new Dictionary<string, string>(StringComparer.Ordinal);

    /// <summary>Request size and rate bounds.</summary>
    public ScoreLimits Limits { get; set; } = new();

    /// <summary>The portal endpoints' achievements, version source and realtime ticket key.</summary>
    public Bowling.ScoreService.Portal.PortalOptions Portal { get; set; } = new();

    /// <summary>Where an embedded server logs; null keeps the console at warnings (or the configuration's "Logging" section).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>
    /// A secret of the copy of the game that runs this service: the health answer proves it knows it, so that another
    /// copy can tell this service from any program that holds the port. Null for a standalone service.
    /// </summary>
    public byte[]? OwnerToken { get; set; }

    /// <summary>
    /// A damaged SQLite file is moved aside ("scores.db.bad") and the service starts on a new one. The game's own
    /// service does this so that it always starts; a standalone service stops with the error for its operator instead.
    /// </summary>
    public bool SetAsideDamagedStore { get; set; }

    /// <summary>How long a stop waits for requests in flight.</summary>
    public TimeSpan ShutdownTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>The per-user application-data folder of the OS plus "Bowling", the same folder the game uses.</summary>
    public static string DefaultDataDirectory()
    {
        string? root = OperatingSystem.IsWindows()
            ? Environment.GetEnvironmentVariable("APPDATA")
            : Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(root))
        {
            string home = Environment.GetEnvironmentVariable(OperatingSystem.IsWindows() ? "USERPROFILE" : "HOME") ?? "";
            root = home.Length > 0 ? Path.Combine(home, ".config") : "";
        }
        // A bare service account without a home folder keeps its data beside the executable.
        if (string.IsNullOrEmpty(root)) root = AppContext.BaseDirectory;
        return Path.Combine(root, "Bowling");
    }

    /// <summary>Reads "urls", "DataDirectory", "ConnectionStrings:Postgres", "BasePath", "Versions:*", "Limits:*", "Portal:*" and "ShutdownTimeoutSeconds".</summary>
    public static ScoreServerOptions FromConfiguration(IConfiguration configuration)
    {
        var options = new ScoreServerOptions
        {
            Urls = NonEmpty(configuration["urls"]) ?? ScoreServer.DefaultUrls,
            DataDirectory = NonEmpty(configuration["DataDirectory"]),
            ConnectionString = NonEmpty(configuration.GetConnectionString("Postgres")),
            BasePath = NonEmpty(configuration["BasePath"]) ?? "/",
        };
        foreach (var entry in configuration.GetSection("Versions").GetChildren())
            if (NonEmpty(entry.Value) is { } version) options.Versions[entry.Key] = version;
        configuration.GetSection("Limits").Bind(options.Limits);
        options.Portal = Bowling.ScoreService.Portal.PortalOptions.FromConfiguration(configuration.GetSection("Portal"));
        if (int.TryParse(configuration["ShutdownTimeoutSeconds"], out int seconds) && seconds >= 0)
            options.ShutdownTimeout = TimeSpan.FromSeconds(seconds);
        return options;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}

/// <summary>Bounds on what one client may send.</summary>
public sealed class ScoreLimits
{
    /// <summary>Largest request body in bytes; a form of four short fields needs well under 1 KiB.</summary>
    public long MaxRequestBytes { get; set; } = 16 * 1024;

    /// <summary>Requests each client address may make per second on average; 0 turns the limit off.</summary>
    public int RequestsPerSecond { get; set; } = 20;

    /// <summary>Requests a client may make at once before the average applies.</summary>
    public int Burst { get; set; } = 100;

    /// <summary>Connections held at once; one past it is closed as soon as it is accepted, so a flood cannot exhaust memory or files.</summary>
    public int MaxConnections { get; set; } = 256;

    /// <summary>Seconds a connection may stay open with no request in progress, before its first request too.</summary>
    public int KeepAliveSeconds { get; set; } = 10;

    /// <summary>Seconds a client has to send a request's headers once it has begun.</summary>
    public int HeaderSeconds { get; set; } = 5;

    /// <summary>Seconds of grace before a request body must arrive at <see cref="MinBodyBytesPerSecond"/>.</summary>
    public int BodySeconds { get; set; } = 5;

    /// <summary>Slowest a request body may arrive after its grace, in bytes per second.</summary>
    public int MinBodyBytesPerSecond { get; set; } = 240;
}
