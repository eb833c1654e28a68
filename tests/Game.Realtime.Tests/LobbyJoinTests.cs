using Bowling.Game.Platform;

namespace Bowling.Game.Realtime.Tests;

public sealed class LobbyJoinTests(NodeFixture node) : IClassFixture<NodeFixture>
{
    /// <summary>Joins the lobby whenever the service is ready, as the matchmaking and the operator facade each do, and counts the answers.</summary>
    private sealed class Joiner(IRealtimeSession session, string lobby) : IRealtimeCallbacks
    {
        public int Joined { get; private set; }
        public void OnConnectedToServer() => session.JoinLobby(lobby);
        public void OnLobbyJoined() => Joined++;
    }

    [Fact]
    public void TwoComponentsJoiningTheSameLobbyOnOneCallbackAskOnceAndBothHearTheOneAnswer()
    {
        using var games = new RealGames(node);
        var a = games.Start("Alice");
        var first = new Joiner(a.Session, games.Lobby);
        var second = new Joiner(a.Session, games.Lobby);
        a.Session.AddListener(first);
        a.Session.AddListener(second);
        a.Session.Connect(a.ConnectSettings);
        games.RunUntil(() => first.Joined > 0, "the lobby");
        games.RunFor(0.5);
        // Once in, asking again is a new join with its own answer.
        a.Session.JoinLobby(games.Lobby);
        games.RunUntil(() => first.Joined > 1, "the second join");
        games.RunFor(0.3);

        Assert.Equal((2, 2), (first.Joined, second.Joined));
        Assert.Equal(games.Lobby, a.Session.LobbyName);
    }
}
