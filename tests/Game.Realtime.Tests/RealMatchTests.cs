/*
 * Plays a full match between two headless games through a real node and compares what each device
 * recorded. EnterRoom takes a game through connecting, the lobby and the room, waiting at each
 * stage. The test then fills in each game's store by hand, as the lobby is skipped, loads the lane
 * in both and lets MatchAutoplay roll until both runs are over.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Realtime.Tests;

public sealed class RealMatchTests(NodeFixture node) : IClassFixture<NodeFixture>
{
    /// <summary>
    /// Each request is made only after the state it depends on is reached: connected, then in the
    /// lobby, then in a room. The action chooses between creating and joining.
    /// </summary>
    private static void EnterRoom(RealGames games, RealGame game, Action<IRealtimeSession> enter)
    {
        game.Session.Connect(game.ConnectSettings);
        games.RunUntil(() => game.Session.IsConnected, $"{game.Player} connecting");
        game.Session.JoinLobby(games.Lobby);
        games.RunUntil(() => game.Session.LobbyName == games.Lobby, $"{game.Player} entering the lobby");
        enter(game.Session);
        games.RunUntil(() => game.Session.InRoom, $"{game.Player} entering a room");
    }

    [Fact]
    public void TwoBotsPlayAWholeMatchOverTheServiceToTheSameSheetsAndOppositeResults()
    {
        using var games = new RealGames(node);
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        EnterRoom(games, a, s => s.CreateRoom(new RealtimeRoomSettings(2)));
        EnterRoom(games, b, s => s.JoinRoom(a.Session.RoomName));
        games.RunUntil(() => a.Session.PlayerCount == 2 && b.Session.PlayerCount == 2, "both in the room");

        var runs = new List<MatchAutoplay>();
        foreach (var g in new[] { a, b })
        {
            g.AsCurrent();
            g.Host.Input.ScreenWidth = 1920;
            g.Host.Input.ScreenHeight = 1080;
            PlayGameScene.Register(g.Runtime);
            LoadingScene.Register(g.Runtime);
            LobbyScene.Register(g.Runtime);
            // GetInstance has no runtime argument, so the game must have been made current first.
            var data = GameDataCtrl.GetInstance;
            g.Host.RunFrame();
            data.SetPlayStyle(GameDataCtrl.PlayStyle.world);
            data.isMaster = g.Session.IsMasterClient;
            // The names are the same on both devices, Alice as P1 and Bob as P2, while isMaster
            // differs between them.
            data.name_P1 = a.Player;
            data.name_P2 = b.Player;
            g.Host.LoadScene(PlayGameScene.Name);
        }
        // Autoplay starts only when both lanes have their manager, so neither bot rolls to a
        // device still loading.
        games.RunUntil(() => a.Runtime.FindObjectOfType<GameManager>() != null && b.Runtime.FindObjectOfType<GameManager>() != null, "both lanes");
        foreach (var g in new[] { a, b })
        {
            g.AsCurrent();
            runs.Add(MatchAutoplay.Start(g.Runtime, g.Host.Input, null));
        }
        games.RunUntil(() => runs.All(r => r.IsOver), "the match's end on both devices", timeoutSeconds: 240);

        Assert.Equal(runs[0].Left, runs[1].Left);
        Assert.Equal(runs[0].Right, runs[1].Right);
        // No -1 may remain in either sheet, so a match cut short does not pass merely because both
        // sheets agree.
        Assert.DoesNotContain(-1, runs[0].Left);
        Assert.DoesNotContain(-1, runs[0].Right);
        // The last of the ten entries decides the result. With 120 on the left and 95 on the
        // right, Alice, who is runs[0], must have "win" and Bob "lose"; equal scores give "draw"
        // to both.
        int left = runs[0].Left[9], right = runs[0].Right[9];
        var expected = left > right ? ("win", "lose") : left < right ? ("lose", "win") : ("draw", "draw");
        Assert.Equal(expected, (runs[0].Result, runs[1].Result));
        // Rolls are compared lane by lane, so each lane's order must agree but the way the two
        // lanes interleave is left out.
        Assert.Equal(runs[0].Rolls.Where(r => r.Lane == "L").Select(r => r.Roll), runs[1].Rolls.Where(r => r.Lane == "L").Select(r => r.Roll));
        Assert.Equal(runs[0].Rolls.Where(r => r.Lane == "R").Select(r => r.Roll), runs[1].Rolls.Where(r => r.Lane == "R").Select(r => r.Roll));
    }
}
