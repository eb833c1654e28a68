using System.Diagnostics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Realtime.Tests;

/// <summary>Headless games in one process, each with its own realtime client on a running node, in a lobby of their own.</summary>
internal sealed class RealGames : IDisposable
{
    private readonly List<RealGame> games = new();
    private readonly NodeFixture node;

    public RealGames(NodeFixture node) => this.node = node;

    /// <summary>A lobby no other test uses, so that random joins meet only this test's games.</summary>
    public string Lobby { get; } = "test-" + Guid.NewGuid().ToString("N")[..12];

    /// <param name="spectators">Matches may be watched, as on the desktop.</param>
    public RealGame Start(string player, bool spectators = false)
    {
        var game = new RealGame(node.Endpoint, player, Lobby, spectators);
        games.Add(game);
        return game;
    }

    /// <summary>Runs a frame of every game in turn, on real time, until the condition holds; fails after the time-out in real seconds.</summary>
    public void RunUntil(Func<bool> condition, string what, double timeoutSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed.TotalSeconds < timeoutSeconds, $"{what} did not happen within {timeoutSeconds} s");
            foreach (var game in games) game.Host.RunFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs every game for about this many real seconds.</summary>
    public void RunFor(double seconds)
    {
        var clock = Stopwatch.StartNew();
        RunUntil(() => clock.Elapsed.TotalSeconds >= seconds, "waiting", seconds + 5);
    }

    public void Dispose()
    {
        for (int i = games.Count - 1; i >= 0; i--) games[i].Dispose();
    }
}

/// <summary>One headless game of <see cref="RealGames"/>, signed in under the player's name.</summary>
internal sealed class RealGame : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-realtime-" + Guid.NewGuid().ToString("N"));

    public RealGame(RealtimeEndpoint endpoint, string player, string lobby, bool spectators = false)
    {
        Player = player;
        Directory.CreateDirectory(folder);
        Host = new HeadlessHost();
        var settings = new BuildSettings { DataDirectory = folder, Language = "en", RealtimeLobbyName = lobby, WebBaseAddress = "http://127.0.0.1:9/", Spectators = spectators };
        var context = GameServices.InstallStandalone(Runtime, settings);
        var signIn = new LocalGamesService(folder, player);
        signIn.SignIn();
        context.GamesService = signIn;
        Session = RealtimeSession.Install(Runtime, new RealtimeClientSession(Runtime, endpoint));
        Session.NickName = player;
        Chat = new RealtimeClientChat(endpoint, settings.RealtimeRegion);
        RealtimeChat.Install(Runtime, Chat);
    }

    public string Player { get; }
    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public RealtimeClientSession Session { get; }
    public RealtimeClientChat Chat { get; }
    public NetworkViews Views => NetworkViews.For(Runtime);

    public RealtimeConnectSettings ConnectSettings => new(BuildSettings.DefaultRealtimeAppId, true, "kr") { UserId = Player + "-id", AppVersion = "V2.2" };

    public RealGame AsCurrent()
    {
        GameRuntime.Current = Runtime;
        return this;
    }

    public int WarningsWith(string fragment) =>
        Host.LogLines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Session.Dispose();
        Chat.Dispose();
        Host.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
