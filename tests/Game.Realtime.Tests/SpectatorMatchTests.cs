using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Realtime.Tests;

/// <summary>
/// A match over the service with a spectator who comes in the middle: it ends with the sheets the players have,
/// nothing it sends changes the players' match, and the players' match ends as a match ends without one.
/// </summary>
public sealed class SpectatorMatchTests(NodeFixture node) : IClassFixture<NodeFixture>
{
    private static void Connect(RealGames games, RealGame game)
    {
        game.Session.Connect(game.ConnectSettings);
        games.RunUntil(() => game.Session.IsConnected, $"{game.Player} connecting");
        game.Session.JoinLobby(games.Lobby);
        games.RunUntil(() => game.Session.LobbyName == games.Lobby, $"{game.Player} entering the lobby");
    }

    private static void OpenLane(RealGame g, Action<GameDataCtrl> set)
    {
        g.AsCurrent();
        g.Host.Input.ScreenWidth = 1920;
        g.Host.Input.ScreenHeight = 1080;
        PlayGameScene.Register(g.Runtime);
        LoadingScene.Register(g.Runtime);
        LobbyScene.Register(g.Runtime);
        var data = GameDataCtrl.GetInstance;
        g.Host.RunFrame();
        data.SetPlayStyle(GameDataCtrl.PlayStyle.friend);
        set(data);
        g.Host.LoadScene(PlayGameScene.Name);
    }

    private sealed record Played(MatchAutoplay[] Runs, RealGame[] Players, MatchAutoplay Watched, RealGame Spectator, int[] FirstTotals);

    /// <summary>Alice and Bob play a friend match; Carol comes to watch once frame 3 is in on both lanes.</summary>
    private static Played Play(RealGames games)
    {
        var a = games.Start("Alice", spectators: true);
        var b = games.Start("Bob", spectators: true);
        Connect(games, a);
        string room = "friend-" + Guid.NewGuid().ToString("N")[..8];
        a.Session.CreateRoom(new RealtimeRoomSettings(2, IsVisible: false, Name: room));
        games.RunUntil(() => a.Session.InRoom, "Alice opening the room");
        Connect(games, b);
        b.Session.JoinRoom(room);
        games.RunUntil(() => a.Session.PlayerCount == 2 && b.Session.PlayerCount == 2, "both in the room");
        foreach (var g in new[] { a, b })
            OpenLane(g, data =>
            {
                data.isMaster = g.Session.IsMasterClient;
                data.name_P1 = a.Player;
                data.name_P2 = b.Player;
            });
        games.RunUntil(() => a.Runtime.FindObjectOfType<GameManager>() != null && b.Runtime.FindObjectOfType<GameManager>() != null, "both lanes");
        var runs = new[] { a, b }.Select(g => { g.AsCurrent(); return MatchAutoplay.Start(g.Runtime, g.Host.Input, null); }).ToArray();

        var directorA = a.Runtime.FindObjectOfType<GameManager>()!;
        games.RunUntil(() => directorA.laneTotalsL[2] >= 0 && directorA.laneTotalsR[2] >= 0, "frame 3 on both lanes", timeoutSeconds: 120);
        int[] firstTotals = [directorA.laneTotalsL[0], directorA.laneTotalsR[0]];
        var c = games.Start("Carol", spectators: true);
        Connect(games, c);
        OpenLane(c, data => data.watchRoom = room);
        games.RunUntil(() => c.Session.InRoom && c.Runtime.FindObjectOfType<MatchWatch>() != null, "Carol watching");
        c.AsCurrent();
        var watch = MatchAutoplay.Start(c.Runtime, c.Host.Input, null);
        var directorC = c.Runtime.FindObjectOfType<GameManager>()!;
        // The sheets as they stood when Carol came: frame 3's totals of both lanes are there before any roll of hers.
        games.RunUntil(() => directorC.laneTotalsL[2] >= 0 && directorC.laneTotalsR[2] >= 0, "the sheets as they stand");
        Assert.Equal(directorA.laneTotalsL.Take(3), directorC.laneTotalsL.Take(3));
        Assert.Equal(directorA.laneTotalsR.Take(3), directorC.laneTotalsR.Take(3));
        Assert.Equal(("Alice", "Bob"), (directorC.text_P1!.Content, directorC.text_P2!.Content));

        // Carol's device sends match calls as a player's would: the service passes none of them on.
        c.AsCurrent();
        var calls = c.Runtime.Services.Get<IRemoteCalls>();
        calls.Send(directorC.pinResetCtrl_L!.pv!, "SerialEachScore", RpcTarget.Others, [0, 0, "F", true]);
        calls.Send(directorC.pinResetCtrl_R!.pv!, "SerialTotalScore", RpcTarget.Others, [0, "999", false]);
        calls.Send(directorC.pinResetCtrl_L.pv!, "PlayDone", RpcTarget.Others, [1, true]);
        calls.Send(directorC.worldUIManager!.pv!, "GiveDisconnect", RpcTarget.OthersBuffered, []);
        calls.Send(directorC.worldUIManager.pv!, "GiveBoolRPC", RpcTarget.OthersBuffered, [false]);
        // And had the service passed one on, the players' devices act on their opponent's calls alone.
        var pinView = a.Runtime.FindObjectOfType<GameManager>()!.pinResetCtrl_R!.pv!.ViewId;
        Assert.False(a.Views.Dispatch(c.Session.LocalActorNumber, pinView, "SerialTotalScore", [0, "999", false]));

        games.RunUntil(() => runs.All(r => r.IsOver) && watch.IsOver, "the match's end on all three devices", timeoutSeconds: 240);
        return new(runs, [a, b], watch, c, firstTotals);
    }

    [Fact]
    public void A_late_spectator_ends_with_the_players_sheets_and_the_match_ends_as_without_one()
    {
        using var games = new RealGames(node);
        var (runs, players, watch, watcher, firstTotals) = Play(games);
        // The first frame's totals, which Carol's device tried to rewrite, are as they were.
        Assert.Equal(firstTotals, new[] { runs[0].Left[0], runs[0].Right[0] });
        Assert.Equal(firstTotals, new[] { runs[1].Left[0], runs[1].Right[0] });

        Assert.DoesNotContain(-1, runs[0].Left.Concat(runs[0].Right));
        foreach (var sheet in new[] { runs[1], watch })
        {
            Assert.Equal(runs[0].Left, sheet.Left);
            Assert.Equal(runs[0].Right, sheet.Right);
        }
        Assert.Equal("watched", watch.Result);
        // Every roll Carol saw, she saw as both players did.
        foreach (var lane in new[] { "L", "R" })
        {
            var seen = watch.Rolls.Where(r => r.Lane == lane).Select(r => r.Roll).ToArray();
            Assert.NotEmpty(seen);
            foreach (var run in runs) Assert.Equal(run.Rolls.Where(r => r.Lane == lane).Select(r => r.Roll).TakeLast(seen.Length), seen);
        }

        // The players' match ends as one without a spectator: the higher total wins, each records its own result once.
        int left = runs[0].Left[9], right = runs[0].Right[9];
        var expected = left > right ? ("win", "lose") : left < right ? ("lose", "win") : ("draw", "draw");
        Assert.Equal(expected, (runs[0].Result, runs[1].Result));
        foreach (var p in players)
        {
            var ui = p.Runtime.FindObjectOfType<WorldUIManager>(includeInactive: true)!;
            Assert.Equal(expected.Item1 == "draw" ? 0 : 1, ui.recordedResults.Count);
            Assert.False(ui.isDisconnect);
        }
        // The spectator records nothing and earns nothing.
        Assert.Empty(watcher.Runtime.FindObjectOfType<WorldUIManager>(includeInactive: true)!.recordedResults);
        var service = (LocalGamesService)GameContext.For(watcher.Runtime).GamesService;
        Assert.Empty(service.PendingSteps);
        Assert.Equal(0, service.StepsOf(GameContext.For(watcher.Runtime).Settings.MultiWinAchievementId));
    }
}
