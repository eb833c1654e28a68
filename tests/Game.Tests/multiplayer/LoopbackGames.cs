using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>Headless games in one process whose realtime sessions and chat clients meet on one loopback hub.</summary>
internal sealed class LoopbackGames : IDisposable
{
    private readonly List<LoopbackGame> games = new();

    public LoopbackRealtimeHub Hub { get; } = new([BuildSettings.DefaultRealtimeAppId]);
    public LoopbackChatHub ChatHub { get; } = new([BuildSettings.DefaultChatAppId]);

    /// <summary>Starts one more game with its own data folder and a player of the given name; <paramref name="configure"/> changes its build settings.</summary>
    public LoopbackGame Start(string player, Func<BuildSettings, BuildSettings>? configure = null)
    {
        var game = new LoopbackGame(this, player, configure);
        games.Add(game);
        return game;
    }

    /// <summary>Runs a frame of every game in turn until the condition holds; fails after the time-out (seconds of each game's clock).</summary>
    public void RunUntil(Func<bool> condition, float timeoutSeconds = 10f, string what = "the condition")
    {
        int frames = (int)(timeoutSeconds * 60f);
        for (int i = 0; i < frames && !condition(); i++)
            foreach (var game in games) game.Host.RunFrame();
        Assert.True(condition(), $"{what} did not come true within {timeoutSeconds} s");
    }

    /// <summary>
    /// Runs a frame of every game in turn until the condition holds, for replies that come on other threads in real
    /// time: fails once <paramref name="timeout"/> of wall-clock time has passed, however slowly the frames went.
    /// </summary>
    public void RunUntilReal(Func<bool> condition, TimeSpan timeout, string what = "the condition")
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < timeout)
        {
            foreach (var game in games) game.Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.True(condition(), $"{what} did not come true within {timeout.TotalSeconds} s");
    }

    /// <summary>Runs every game for this many frames.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            foreach (var game in games) game.Host.RunFrame();
    }

    /// <summary>Connects each game's session and puts them into one room, the first one opening it.</summary>
    public void Meet(params LoopbackGame[] players)
    {
        foreach (var g in players) g.Session.Connect(g.ConnectSettings);
        RunUntil(() => players.All(g => g.Session.IsConnected), what: "the connections");
        players[0].Session.CreateRoom(new RealtimeRoomSettings(4, Name: "room"));
        RunUntil(() => players[0].Session.InRoom, what: "the first player's room");
        foreach (var g in players.Skip(1))
        {
            g.Session.JoinRoom("room");
            RunUntil(() => g.Session.InRoom, what: $"{g.Player} joining");
        }
        RunUntil(() => players.All(g => g.Session.PlayerCount == players.Length), what: "everyone seeing everyone");
    }

    public void Dispose()
    {
        for (int i = games.Count - 1; i >= 0; i--) games[i].Dispose();
    }
}

/// <summary>One headless game of <see cref="LoopbackGames"/>.</summary>
internal sealed class LoopbackGame : IDisposable
{
    private readonly TempDataFolder folder = new();

    public LoopbackGame(LoopbackGames games, string player, Func<BuildSettings, BuildSettings>? configure = null)
    {
        Player = player;
        Host = new HeadlessHost();
        // No score service: a version check or record read must not reach one that another test or game runs on the fixed port.
        var settings = new BuildSettings { DataDirectory = folder.Root, Language = "en", WebBaseAddress = "http://127.0.0.1:9/" };
        var context = GameServices.InstallStandalone(Runtime, configure?.Invoke(settings) ?? settings);
        var signIn = new LocalGamesService(folder.Root, player);
        signIn.SignIn();
        context.GamesService = signIn;
        Session = RealtimeSession.Install(Runtime, new LoopbackRealtimeSession(Runtime, games.Hub));
        Session.NickName = player;
        Chat = new LoopbackChatClient(games.ChatHub);
        RealtimeChat.Install(Runtime, Chat);
        Session.AddListener(Heard);
    }

    public string Player { get; }
    public HeadlessHost Host { get; }
    public GameRuntime Runtime => Host.Runtime;
    public LoopbackRealtimeSession Session { get; }
    public LoopbackChatClient Chat { get; }
    public NetworkViews Views => NetworkViews.For(Runtime);
    public HeardCallbacks Heard { get; } = new();

    public RealtimeConnectSettings ConnectSettings => new(BuildSettings.DefaultRealtimeAppId, true, "kr") { UserId = Player };

    /// <summary>Makes this game's runtime the current one, so what test code does on it logs into its log.</summary>
    public LoopbackGame AsCurrent()
    {
        GameRuntime.Current = Runtime;
        return this;
    }

    /// <summary>Warnings the game logged that contain the fragment.</summary>
    public int WarningsWith(string fragment) =>
        Host.LogLines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}

/// <summary>Records the realtime callbacks a game heard, by name and argument.</summary>
internal sealed class HeardCallbacks : IRealtimeCallbacks
{
    public List<string> Lines { get; } = new();

    public void OnConnected() => Lines.Add("connected");
    public void OnConnectedToServer() => Lines.Add("server");
    public void OnLobbyJoined() => Lines.Add("lobby");
    public void OnRandomJoinFailed(int code, string reason) => Lines.Add("random failed");
    public void OnRoomCreated() => Lines.Add("created");
    public void OnRoomCreateFailed(int code, string reason) => Lines.Add("create failed");
    public void OnRoomJoined() => Lines.Add("joined");
    public void OnRoomJoinFailed(int code, string reason) => Lines.Add("join failed");
    public void OnPlayerJoined(RealtimePlayer player) => Lines.Add($"entered {player.NickName} {player.ActorNumber}");
    public void OnPlayerLeft(RealtimePlayer player) => Lines.Add($"left {player.NickName} {player.ActorNumber}");
    public void OnMasterChanged(RealtimePlayer newMaster) => Lines.Add($"master {newMaster.ActorNumber}");
    public void OnRoomLeft() => Lines.Add("room left");
    public void OnDisconnected(string cause) => Lines.Add("disconnected " + cause);
}
