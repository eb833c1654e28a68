using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>
/// Two headless games in one room of the loopback hub, the first its master on the left lane, both in world
/// play with the lane scene loaded from its first frame, as the lobby leaves them.
/// </summary>
internal sealed class NetworkMatch : IDisposable
{
    public LoopbackGames Games { get; } = new();
    public LoopbackGame Master { get; }
    public LoopbackGame Other { get; }

    /// <summary>
    /// Without <paramref name="loadOther"/> the other player stays in the room but never opens the lane; with
    /// <paramref name="replay"/> both games record their rolls for the instant replay.
    /// </summary>
    /// <param name="install">Services a test adds to each game before its lane opens.</param>
    /// <param name="configure">Build settings both games start with.</param>
    public NetworkMatch(bool loadOther = true, bool replay = false, Action<LoopbackGame>? install = null, Func<BuildSettings, BuildSettings>? configure = null)
    {
        if (replay)
        {
            var given = configure;
            configure = s => (given?.Invoke(s) ?? s) with { InstantReplay = true };
        }
        Master = Games.Start("Alice", configure);
        Other = Games.Start("Bob", configure);
        Games.Meet(Master, Other);
        foreach (var g in new[] { Master, Other })
        {
            g.Host.Input.ScreenWidth = 1920;
            g.Host.Input.ScreenHeight = 1080;
            g.AsCurrent();
            PlayGameScene.Register(g.Runtime);
            LoadingScene.Register(g.Runtime);
            LobbyScene.Register(g.Runtime);
            // The run-long store has started (and cleared its play style) before the lobby sets it.
            var data = GameDataCtrl.GetInstance;
            g.Host.RunFrame();
            data.SetPlayStyle(GameDataCtrl.PlayStyle.world);
            data.isMaster = g.Session.IsMasterClient;
            data.name_P1 = Master.Player;
            data.name_P2 = Other.Player;
            install?.Invoke(g);
            if (g == Master || loadOther) g.Host.LoadScene(PlayGameScene.Name);
        }
    }

    public static GameManager Director(LoopbackGame g) => Of<GameManager>(g);
    public static WorldUIManager Ui(LoopbackGame g) => Of<WorldUIManager>(g);

    /// <summary>The one component of a type in a game's scene.</summary>
    public static T Of<T>(LoopbackGame g) where T : Component
    {
        g.AsCurrent();
        var found = g.Runtime.FindObjectsOfType<T>();
        Assert.Single(found);
        return found[0];
    }

    /// <summary>Runs both games until both have started play (the countdown over).</summary>
    public void RunToStart() =>
        Games.RunUntil(() => Director(Master).isGameStart && Director(Other).isGameStart, 30f, "both games starting");

    /// <summary>Lets each game's bot play its lane, printing nothing.</summary>
    public (MatchAutoplay Master, MatchAutoplay Other) StartBots()
    {
        Master.AsCurrent();
        var a = MatchAutoplay.Start(Master.Runtime, Master.Host.Input, null);
        Other.AsCurrent();
        var b = MatchAutoplay.Start(Other.Runtime, Other.Host.Input, null);
        return (a, b);
    }

    public void Dispose() => Games.Dispose();
}
