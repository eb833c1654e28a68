/*
 * Runs one of three commands chosen by the first argument: print the usage, store a game's
 * version, or serve. The last two read their options through the same layered configuration, so
 * given the same settings set-version writes to the store the server uses. Serving builds the app,
 * prepares it and then runs it until shutdown. The exit code is 0 on success, 1 for a failure
 * caught in Main and 2 for wrong set-version arguments.
 */
using Bowling.ScoreService.Http;
using Bowling.ScoreService.Storage;

namespace Bowling.ScoreService;

/// <summary>The score service's command line: serve, or set a game's current version.</summary>
internal static class Program
{
    private const string Usage = """
        usage: Bowling.ScoreService [--urls URLS] [--data-dir DIR] [--base-path PATH] [--adverts-dir DIR] [--KEY VALUE ...]
               Bowling.ScoreService set-version GAME VERSION [--data-dir DIR]
          --urls URLS        addresses to listen on (default http://127.0.0.1:47180)
          --data-dir DIR     folder of the SQLite store (default: the per-user data folder + Bowling)
          --base-path PATH   path the endpoints are served under (default /)
          --adverts-dir DIR  folder of house adverts served read-only under Adverts/ (default: none)
        PostgreSQL is used when ConnectionStrings:Postgres is configured (environment: BOWLING_ConnectionStrings__Postgres).
        Behind a balancer: ForwardedHeaders:KnownProxies (its addresses, comma-separated) makes its X-Forwarded-For the client,
        and ConnectionStrings:Redis counts the per-client rate limits across all instances.
        Configuration: appsettings.json beside the executable, then BOWLING_ environment variables, then the command line.
        """;

    /// <summary>
    /// Maps switches to configuration keys with a different name. A switch not listed sets the key
    /// of its own name, which is how --urls and the --KEY VALUE form work.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "DataDirectory",
        ["--base-path"] = "BasePath",
        ["--adverts-dir"] = "AdvertsDirectory",
    };

    public static async Task<int> Main(string[] args)
    {
        // The "or" joins the two patterns, not the two conditions, so args[0] is read only when
        // there is an argument.
        if (args.Length > 0 && args[0] is "--help" or "-h")
        {
            Console.WriteLine(Usage);
            return 0;
        }
        try
        {
            // Awaited here rather than returned as a task, so that its exceptions reach the catch
            // below.
            if (args.Length > 0 && args[0] == "set-version") return await SetVersionAsync(args);
            var configuration = LoadConfiguration(args);
            var options = ScoreServerOptions.FromConfiguration(configuration);
            var app = ScoreServer.Build(options, configuration);
            await using (app)
            {
                // Must finish before the app runs: a failure here disposes the app and ends the
                // process before it serves a request.
                await ScoreServer.PrepareAsync(app, options, CancellationToken.None);
                // Runs until Ctrl+C or SIGTERM, then drains requests in flight.
                await app.RunAsync();
            }
            return 0;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException or IOException
                                      or UnauthorizedAccessException or System.Data.Common.DbException or ScoreStoreException)
        {
            // These exception types get one line on standard error without a stack trace; any
            // other type escapes and ends the process as unhandled.
            Console.Error.WriteLine($"Bowling.ScoreService: {e.Message}");
            return 1;
        }
    }

    /// <summary>appsettings.json beside the executable, then BOWLING_ environment variables, then the command line.</summary>
    internal static IConfiguration LoadConfiguration(string[] args) =>
        new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables("BOWLING_")
            .AddCommandLine(args, Switches)
            .Build();

    private static async Task<int> SetVersionAsync(string[] args)
    {
        // A leading '-' means an option stands where a name belongs: "set-version Bowling
        // --data-dir X" lacks the version and gets the usage text.
        if (args.Length < 3 || args[1].StartsWith('-') || args[2].StartsWith('-'))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        string game = args[1], version = args[2];
        // The version is checked only when the game name passes, so one problem is reported at a
        // time.
        if ((FormFields.GameProblem(game) ?? FormFields.TextProblem("Version", version, FormFields.MaxVersionLength)) is { } problem)
        {
            Console.Error.WriteLine($"set-version: {problem}");
            return 2;
        }
        // The command and its two values are cut off, leaving only options for the configuration
        // to parse.
        var options = ScoreServerOptions.FromConfiguration(LoadConfiguration(args[3..]));
        using var repository = ScoreStorage.Open(options);
        // Migrating first lets the write meet an up-to-date schema even if the server has not yet
        // run on this store.
        await repository.MigrateAsync(CancellationToken.None);
        await repository.SetVersionAsync(game, version, CancellationToken.None);
        Console.WriteLine($"{game} is now at version {version} in {repository.Description}");
        // The stored version is written either way; a differing configured one only adds this
        // note, and the exit code stays 0.
        if (options.Versions.TryGetValue(game, out var configured) && configured != version)
            Console.Error.WriteLine($"set-version: note: the configuration's Versions:{game} = {configured} takes precedence while it is set");
        return 0;
    }
}
