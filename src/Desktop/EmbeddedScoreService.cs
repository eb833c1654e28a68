using System.Security.Cryptography;
using System.Text;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;
using Bowling.ScoreService;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;
using GameLogLevel = Bowling.Engine.LogLevel;

namespace Bowling.Desktop;

/// <summary>
/// The score service of a game without a configured web address. The first copy of the game runs it on the fixed
/// loopback port and writes a token into its data folder (readable by the user alone); a second copy on the same
/// data folder uses it only when its health answer proves the token, watches it, and runs the service itself when
/// it goes away. A program on the port that cannot prove the token gets nothing: this copy runs its own service on
/// another port. Whatever fails, the game plays on, without records when there is no service at all.
/// </summary>
internal sealed class EmbeddedScoreService : IAsyncDisposable
{
    /// <summary>The token file in the data folder.</summary>
    public const string TokenFileName = "ScoreService.token";

    private const int TokenBytes = 32;

    /// <summary>How often a copy using another copy's service checks that it is still there.</summary>
    public static readonly TimeSpan DefaultWatchInterval = TimeSpan.FromSeconds(2);

    // A copy that has just bound the port writes its token a moment later; the proof is asked for a few times.
    private const int ProofAttempts = 5;
    private static readonly TimeSpan ProofRetry = TimeSpan.FromMilliseconds(200);

    private readonly BuildSettings settings;
    private readonly TimeSpan watchInterval;
    private readonly Action<GameLogLevel, string> log;
    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim turn = new(1, 1);
    private ScoreServerHandle? hosted;
    private byte[]? hostedToken;
    private volatile Uri? baseAddress;
    private Task? watch;

    private readonly byte[]? ticketKey;

    private EmbeddedScoreService(BuildSettings settings, TimeSpan watchInterval, Action<GameLogLevel, string>? log, byte[]? ticketKey)
    {
        this.settings = settings;
        this.ticketKey = ticketKey;
        this.watchInterval = watchInterval;
        // The service's work runs off the game thread, where no runtime's log is current.
        this.log = log ?? ((level, text) => Bowling.Engine.Log.Sink(level, text));
    }

    /// <summary>Where the game's forms go now; null while no service can be reached.</summary>
    public Uri? BaseAddress => baseAddress;

    /// <summary>True while this copy runs the service itself.</summary>
    public bool IsHosting => hosted != null;

    private Uri FixedAddress => new(settings.EmbeddedWebBaseAddress);

    private string TokenPath => Path.Combine(settings.DataDirectory, TokenFileName);

    /// <summary>Finds or starts the service, then keeps watching a service another copy runs. Never throws.</summary>
    /// <param name="ticketKey">The key the portal signs realtime tickets with; null issues none.</param>
    public static async Task<EmbeddedScoreService> StartAsync(BuildSettings settings, TimeSpan? watchInterval = null,
        Action<GameLogLevel, string>? log = null, byte[]? ticketKey = null)
    {
        var service = new EmbeddedScoreService(settings, watchInterval ?? DefaultWatchInterval, log, ticketKey);
        await service.FindOrHostAsync(service.stopping.Token);
        service.watch = Task.Run(() => service.WatchAsync(service.stopping.Token));
        return service;
    }

    private async Task FindOrHostAsync(CancellationToken cancellationToken)
    {
        await turn.WaitAsync(cancellationToken);
        try
        {
            await FindOrHostOnceAsync(cancellationToken);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // Nothing about the service may end the game.
            baseAddress = null;
            log(GameLogLevel.Warning, $"Score service not started: {e.GetType().Name}: {e.Message}; the game plays without records and a leaderboard.");
        }
        finally
        {
            turn.Release();
        }
    }

    private async Task FindOrHostOnceAsync(CancellationToken cancellationToken)
    {
        var fixedAddress = FixedAddress;
        if (await OwnerProvenAtAsync(fixedAddress, attempts: 1, cancellationToken))
        {
            UseOther(fixedAddress);
            return;
        }
        try
        {
            await HostAsync(fixedAddress.GetLeftPart(UriPartial.Authority), cancellationToken);
            return;
        }
        catch (Exception e) when (ScoreServer.IsPortTaken(e))
        {
            // Another copy may have bound the port a moment ago and be writing its token.
            if (await OwnerProvenAtAsync(fixedAddress, ProofAttempts, cancellationToken))
            {
                UseOther(fixedAddress);
                return;
            }
        }
        catch (ScoreStoreException e)
        {
            baseAddress = null;
            log(GameLogLevel.Warning, $"Score service not started: {e.Message}; the game plays without records and a leaderboard.");
            return;
        }
        log(GameLogLevel.Warning, $"The program on {fixedAddress.Authority} does not prove to be this game's score service, so scores are not sent to it; "
            + "this copy runs its own score service on another port.");
        try
        {
            await HostAsync($"{fixedAddress.Scheme}://{fixedAddress.Host}:0", cancellationToken);
        }
        catch (ScoreStoreException e)
        {
            baseAddress = null;
            log(GameLogLevel.Warning, $"Score service not started: {e.Message}; the game plays without records and a leaderboard.");
        }
    }

    private async Task HostAsync(string urls, CancellationToken cancellationToken)
    {
        byte[] token = RandomNumberGenerator.GetBytes(TokenBytes);
        var options = new ScoreServerOptions
        {
            Urls = urls,
            DataDirectory = settings.DataDirectory,
            OwnerToken = token,
            SetAsideDamagedStore = true,
            ConfigureLogging = logging => logging.ClearProviders().AddProvider(new EngineLogProvider(log)),
        };
        // The game's own client and a second copy's need a handful of connections.
        options.Limits.MaxConnections = 64;
        // This build is the current one as far as its own service knows.
        options.Versions[UpdateCtrl.DefaultGameName] = settings.GameVersion;
        options.Portal.Game = UpdateCtrl.DefaultGameName;
        options.Portal.MarketUrl = settings.StoreAddress;
        options.Portal.TicketKey = ticketKey;
        var server = await ScoreServer.StartAsync(options, cancellationToken);
        hosted = server;
        hostedToken = token;
        try
        {
            AtomicFile.WriteAllBytes(TokenPath, Encoding.ASCII.GetBytes(Convert.ToHexString(token)), ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without the token a second copy cannot use this service and runs its own; this copy is unaffected.
            log(GameLogLevel.Warning, $"Score service token not written to the data folder: {e.Message}");
        }
        baseAddress = server.BaseAddress;
        log(GameLogLevel.Info, $"Score service started at {server.BaseAddress}");
    }

    private void UseOther(Uri address)
    {
        baseAddress = address;
        log(GameLogLevel.Info, $"Score service of another copy of the game in use at {address}");
    }

    /// <summary>Whether the service at the address proves the token in this data folder.</summary>
    private async Task<bool> OwnerProvenAtAsync(Uri address, int attempts, CancellationToken cancellationToken)
    {
        for (int attempt = 0; attempt < attempts; attempt++)
        {
            if (attempt > 0) await Task.Delay(ProofRetry, cancellationToken);
            if (ReadToken() is { } token && await ScoreServer.ProvesOwnerAsync(address.GetLeftPart(UriPartial.Authority), token, cancellationToken))
                return true;
        }
        return false;
    }

    /// <summary>The token another copy wrote, or null; a token others could read proves nothing.</summary>
    private byte[]? ReadToken()
    {
        try
        {
            var info = new FileInfo(TokenPath);
            if (!info.Exists || info.Length > 4 * TokenBytes) return null;
            if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(TokenPath) & ~(UnixFileMode.UserRead | UnixFileMode.UserWrite)) != 0)
                return null;
            return Convert.FromHexString(File.ReadAllText(TokenPath).Trim());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return null;
        }
    }

    /// <summary>While another copy's service is in use: when it stops answering, this copy takes over.</summary>
    private async Task WatchAsync(CancellationToken cancellationToken)
    {
        int missed = 0;
        while (!cancellationToken.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(watchInterval, cancellationToken);
                if (hosted != null || baseAddress is not { } address) continue;
                if (await OwnerProvenAtAsync(address, attempts: 1, cancellationToken))
                {
                    missed = 0;
                    continue;
                }
                // Two misses in a row, so that one slow answer is not taken for an exit.
                if (++missed < 2) continue;
                missed = 0;
                log(GameLogLevel.Info, $"The score service at {address} has gone away; this copy takes it over.");
                await FindOrHostAsync(cancellationToken);
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log(GameLogLevel.Warning, $"Score service watch: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        stopping.Cancel();
        if (watch != null)
        {
            try { await watch; }
            catch (OperationCanceledException) { }
        }
        await turn.WaitAsync();
        try
        {
            if (hosted != null)
            {
                await hosted.DisposeAsync();
                hosted = null;
                RemoveOwnToken();
            }
            baseAddress = null;
        }
        finally
        {
            turn.Release();
        }
    }

    /// <summary>The token file goes with the service, unless another copy has written its own since.</summary>
    private void RemoveOwnToken()
    {
        if (hostedToken is null) return;
        try
        {
            if (ReadToken() is { } written && CryptographicOperations.FixedTimeEquals(written, hostedToken)) File.Delete(TokenPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Forwards the service's warnings and errors to the engine's log; a warning that repeats (one per refused
    /// connection in a flood) is written once per <see cref="RepeatQuiet"/>, with the count of those left out.
    /// </summary>
    private sealed class EngineLogProvider(Action<GameLogLevel, string> log) : ILoggerProvider
    {
        public static readonly TimeSpan RepeatQuiet = TimeSpan.FromSeconds(10);

        private readonly Dictionary<(string, int), (DateTime Last, int Skipped)> repeats = new();

        public ILogger CreateLogger(string categoryName) => new EngineLogger(categoryName, this);
        public void Dispose() { }

        private void Write(string category, EventId eventId, LogLevel level, string text)
        {
            int skipped;
            lock (repeats)
            {
                var now = DateTime.UtcNow;
                var key = (category, eventId.Id);
                if (repeats.TryGetValue(key, out var seen) && now - seen.Last < RepeatQuiet)
                {
                    repeats[key] = (seen.Last, seen.Skipped + 1);
                    return;
                }
                skipped = seen.Skipped;
                repeats[key] = (now, 0);
            }
            if (skipped > 0) text += $" ({skipped} more like it left out)";
            log(level >= LogLevel.Error ? GameLogLevel.Error : GameLogLevel.Warning, "Score service: " + text);
        }

        private sealed class EngineLogger(string category, EngineLogProvider provider) : ILogger
        {
            // A start that finds the port taken is reported by the game in its own words, not as a hosting failure.
            private readonly bool quiet = category.StartsWith("Microsoft.Extensions.Hosting", StringComparison.Ordinal);

            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
            public bool IsEnabled(LogLevel logLevel) => !quiet && logLevel >= LogLevel.Warning;

            public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            {
                if (IsEnabled(logLevel)) provider.Write(category, eventId, logLevel, formatter(state, exception));
            }
        }
    }
}
