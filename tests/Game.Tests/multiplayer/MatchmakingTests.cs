/*
 * Takes two loopback games from the lobby into the lane scene through random matchmaking.
 * OpenLobby registers the scenes, loads the lobby and marks the UI as reset, and the test then
 * opens world play on each game in turn. Alice's room must exist before Bob starts, or the roles
 * asserted at the end would not be settled.
 */
using Bowling.Engine;

namespace Bowling.Game.Tests;

public class MatchmakingTests
{
    private static LobbyMainUIManager OpenLobby(LoopbackGame game)
    {
        LobbyScene.Register(game.Runtime);
        LoadingScene.Register(game.Runtime);
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene("Lobby");
        game.Host.RunFrames(2);
        // Set only after two frames, once the scene's objects exist to be found.
        game.Runtime.FindObjectOfType<GameDataCtrl>()!.isResetUI = true;
        return game.Runtime.FindObjectOfType<LobbyMainUIManager>()!;
    }

    private static GameDataCtrl Store(LoopbackGame game) => game.Runtime.FindObjectOfType<GameDataCtrl>(includeInactive: true)!;

    [Fact]
    public void TwoLobbiesOnWorldPlayMeetByRandomJoinExchangeNamesAndBothLoadTheLane()
    {
        using var games = new LoopbackGames();
        var a = games.Start("Alice");
        var b = games.Start("Bob");
        var lobbyA = OpenLobby(a);
        var lobbyB = OpenLobby(b);

        a.AsCurrent();
        lobbyA.OnOpenGame();
        games.RunUntil(() => a.Session.InRoom, what: "the first player's room");
        Assert.Equal(2, a.Session.MaxPlayers);
        b.AsCurrent();
        lobbyB.OnOpenGame();
        games.RunUntil(() => a.Runtime.Scenes.ActiveSceneName == "PlayGame" && b.Runtime.Scenes.ActiveSceneName == "PlayGame",
            timeoutSeconds: 5f, what: "both lanes loading");

        Assert.Equal(a.Session.RoomName, b.Session.RoomName);
        // Alice's random join finds no room, so she creates one and then hears Bob enter as actor
        // 2. Connection events are filtered out.
        Assert.Equal(["random failed", "created", "joined", "entered Bob 2"], a.Heard.Lines.Where(l => l != "connected" && l != "server" && l != "lobby"));
        Assert.Equal((true, false), (Store(a).isMaster, Store(b).isMaster));
        foreach (var game in new[] { a, b })
            Assert.Equal(("Alice", "Bob", true, true), (Store(game).name_P1, Store(game).name_P2, Store(game).isReceipt_P1, Store(game).isReceipt_P2));
    }
}
