using Bowling.Engine;
using Bowling.Game.Platform;
using Bowling.ScoreService;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Bowling.Desktop;

/// <summary>
/// With no web address configured the game runs the score service itself on the fixed loopback
/// port, storing into its own data folder; a second copy of the game finds it there and uses it.
/// </summary>
internal sealed class EmbeddedServices : IAsyncDisposable
{
    private ScoreServerHandle? scoreServer;

    public static async Task<EmbeddedServices> StartAsync(BuildSettings settings)
    {
        var services = new EmbeddedServices();
        if (settings.WebBaseAddress != null) return services;
        var options = new ScoreServerOptions
        {
            Urls = ScoreServer.DefaultUrls,
            DataDirectory = settings.DataDirectory,
            // The game's log is the place for the service's warnings; request lines stay out of it.
            ConfigureLogging = logging => logging.ClearProviders().AddProvider(new EngineLogProvider()),
        };
        try
        {
            services.scoreServer = await ScoreServer.TryStartAsync(options);
            Log.Info(services.scoreServer != null
                ? $"Score service started at {services.scoreServer.BaseAddress}"
                : $"Score service of another copy of the game in use at {ScoreServer.BaseAddressFor(options)}");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            // The game plays on without records or a leaderboard; the panels show their offline covers.
            Log.Warning($"Score service not started: {e.Message}");
        }
        return services;
    }

    public async ValueTask DisposeAsync()
    {
        if (scoreServer != null) await scoreServer.DisposeAsync();
    }

    /// <summary>Forwards the service's warnings and errors to the engine's log.</summary>
    private sealed class EngineLogProvider : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new EngineLogger();
        public void Dispose() { }

        private sealed class EngineLogger : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (!IsEnabled(logLevel)) return;
                string text = "Score service: " + formatter(state, exception);
                if (logLevel >= LogLevel.Error) Bowling.Engine.Log.Error(text);
                else Bowling.Engine.Log.Warning(text);
            }
        }
    }
}
