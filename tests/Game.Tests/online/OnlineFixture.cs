using System.Net;
using System.Net.Sockets;
using Bowling.Engine;
using Bowling.Game.Platform;
using Bowling.ScoreService;

namespace Bowling.Game.Tests;

/// <summary>One real score service on a free loopback port with an empty store in a temp folder, shared by the online tests.</summary>
public sealed class ScoreServiceFixture : IAsyncLifetime
{
    /// <summary>The version the service calls current for "Bowling".</summary>
    public const string CurrentVersion = "1.0.0";

    private readonly string dataDirectory = Path.Combine(Path.GetTempPath(), "bowling-online-" + Guid.NewGuid().ToString("N"));
    private ScoreServerHandle? server;

    public Uri BaseAddress => server!.BaseAddress;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(dataDirectory);
        var options = new ScoreServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DataDirectory = dataDirectory,
            Limits = { RequestsPerSecond = 0 },
            ConfigureLogging = _ => { },
            AdvertsDirectory = HouseAdverts,
        };
        options.Versions["Bowling"] = CurrentVersion;
        server = await ScoreServer.StartAsync(options);
    }

    public async Task DisposeAsync()
    {
        if (server != null) await server.DisposeAsync();
        try { Directory.Delete(dataDirectory, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The committed house adverts, which the service serves as the game's own does.</summary>
    public static string HouseAdverts
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "Bowling.sln"))) return Path.Combine(dir.FullName, "assets", "adverts");
            throw new InvalidOperationException($"No Bowling.sln above {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>An address on loopback where nothing listens.</summary>
    public static Uri ClosedPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>A game name of its own, so tests sharing the service do not see each other's entries.</summary>
    public static string FreshGame() => "T" + Guid.NewGuid().ToString("N")[..20];
}

[CollectionDefinition(Name)]
public sealed class ScoreServiceCollection : ICollectionFixture<ScoreServiceFixture>
{
    public const string Name = "score service";
}

/// <summary>A headless game whose web forms reach the given address, and a way to run it until a reply has been handled.</summary>
internal sealed class OnlineGame : IDisposable
{
    private readonly TempDataFolder folder = new();

    public OnlineGame(Uri webBase, string? leaderBoardGame = null, string? version = null)
    {
        Host = new HeadlessHost();
        var settings = new BuildSettings { DataDirectory = folder.Root, WebBaseAddress = webBase.AbsoluteUri };
        if (leaderBoardGame != null) settings = settings with { LeaderBoardGameName = leaderBoardGame };
        if (version != null) settings = settings with { GameVersion = version };
        GameServices.InstallStandalone(Host.Runtime, settings);
    }

    public HeadlessHost Host { get; }

    public GameRuntime Runtime => Host.Runtime;

    /// <summary>
    /// Runs frames until the condition holds. Replies come on real time while the clock is manual, so each frame
    /// yields the thread briefly; the time-out on the manual clock only guards against a reply that never comes.
    /// </summary>
    public void RunUntil(Func<bool> condition)
    {
        bool met = Host.RunUntil(() =>
        {
            if (condition()) return true;
            Thread.Sleep(1);
            return false;
        }, timeoutSeconds: 300f);
        Assert.True(met, "the reply was not handled in time");
    }

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}

/// <summary>Web forms that answer every post with one fixed text: reply forms the real service never writes.</summary>
internal sealed class CannedWebForms(string reply) : IWebForms
{
    public bool IsReachable { get; set; } = true;

    public Task<string> PostAsync(string path, IReadOnlyList<WebFormField> fields, CancellationToken cancellationToken = default) =>
        Task.FromResult(reply);
}
