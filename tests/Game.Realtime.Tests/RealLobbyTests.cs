/*
 * Drives the lobby's own buttons in several headless games against one node and checks who ends up
 * in a room with whom. Open brings a game to its lobby and returns the manager, on which Friend
 * and World then press the buttons a player would. The games share a process, so each helper makes
 * its game the current runtime before touching the UI. Between steps RunUntil runs frames of all
 * games until the session or the active scene shows that the step is done, which fixes who arrives
 * first.
 */
using Bowling.Engine;

namespace Bowling.Game.Realtime.Tests;

/// <summary>The lobby's friend and world play through a real node: who meets whom, and who is turned away.</summary>
public sealed class RealLobbyTests(NodeFixture node) : IClassFixture<NodeFixture>
{
    /// <summary>
    /// Registers the scenes that play can lead to before loading the lobby, then runs two frames
    /// before the store and the manager are looked up. Call it again after a return to the lobby,
    /// as the manager it gives belongs to the scene just loaded.
    /// </summary>
    private static LobbyMainUIManager Open(RealGame game)
    {
        game.AsCurrent();
        LobbyScene.Register(game.Runtime);
        LoadingScene.Register(game.Runtime);
        PlayGameScene.Register(game.Runtime);
        game.Host.LoadScene("Lobby");
        game.Host.RunFrames(2);
        Store(game).isResetUI = true;
        return game.Runtime.FindObjectOfType<LobbyMainUIManager>()!;
    }

    /// <summary>
    /// The store is sought among inactive objects too, so it is found whatever its active state.
    /// </summary>
    private static GameDataCtrl Store(RealGame game) => game.Runtime.FindObjectOfType<GameDataCtrl>(includeInactive: true)!;

    /// <summary>
    /// Types the code one key at a time: "0427" presses 0, 4, 2 and 7, each digit's character less
    /// '0' giving the button's number.
    /// </summary>
    private static void Friend(RealGame game, LobbyMainUIManager lobby, string code)
    {
        game.AsCurrent();
        lobby.ClickAnimButton("GameModeSelect");
        lobby.OnFriendGame();
        foreach (char digit in code) lobby.ClickNumButton(digit - '0');
        lobby.ClickAnimButton("FriendMultiSelect");
    }

    private static void World(RealGame game, LobbyMainUIManager lobby)
    {
        game.AsCurrent();
        lobby.ClickAnimButton("GameModeSelect");
        lobby.OnOpenGame();
    }

    /// <summary>
    /// The active scene's name changes only once a match has been made and the lane loaded, so this
    /// stands for a completed pairing.
    /// </summary>
    private static bool OnLane(RealGame game) => game.Runtime.Scenes.ActiveSceneName == "PlayGame";

    [Fact]
    public void FriendsMeetInTheRoomOfTheirCodeAWorldPlayerNeverJoinsItAndAThirdWithTheCodeIsTurnedAway()
    {
        using var games = new RealGames(node);
        // Friend rooms are the node's, whatever the lobby: a code of this run alone.
        string code = Random.Shared.Next(10000).ToString("D4", System.Globalization.CultureInfo.InvariantCulture);
        var ann = games.Start("Ann");
        var wes = games.Start("Wes");
        var cat = games.Start("Cat");
        var eve = games.Start("Eve");
        var win = games.Start("Win");
        var lobbies = new[] { ann, wes, cat, eve, win }.ToDictionary(g => g, Open);

        Friend(ann, lobbies[ann], code);
        games.RunUntil(() => ann.Session.InRoom, "Ann's friend room");
        // Wes searches while Ann's room still has a free seat, so an open search that took in
        // friend rooms would put him there.
        World(wes, lobbies[wes]);
        games.RunUntil(() => wes.Session.InRoom && wes.Session.MaxPlayers == 2, "Wes's room");
        Friend(cat, lobbies[cat], code);
        games.RunUntil(() => OnLane(ann) && OnLane(cat), "the friends' lanes");
        Friend(eve, lobbies[eve], code);
        // Eve comes when both seats are taken. Waiting for the notice and the disconnection
        // together shows that she is told and also does not linger on the service.
        games.RunUntil(() => lobbies[eve].ob_FullInfo!.ActiveSelf && !eve.Session.IsConnected, "Eve being turned away");
        World(win, lobbies[win]);
        games.RunUntil(() => OnLane(wes) && OnLane(win), "the world players' lanes");

        Assert.Equal(("friend-" + code, "friend-" + code), (ann.Session.RoomName, cat.Session.RoomName));
        Assert.Equal(wes.Session.RoomName, win.Session.RoomName);
        Assert.NotEqual(ann.Session.RoomName, wes.Session.RoomName);
        Assert.Equal("The room is full.", lobbies[eve].text_Connect!.Content);
        // The first to enter is P1 on both devices, so both stores must name the pair in the same
        // order.
        foreach (var g in new[] { ann, cat })
            Assert.Equal(("Ann", "Cat"), (Store(g).name_P1, Store(g).name_P2));
        foreach (var g in new[] { wes, win })
            Assert.Equal(("Wes", "Win"), (Store(g).name_P1, Store(g).name_P2));

        // Back in the lobby, the friends meet again by the same code: the closed room went with its last player.
        foreach (var g in new[] { ann, cat })
        {
            g.AsCurrent();
            g.Host.LoadScene("Lobby");
            lobbies[g] = Open(g);
        }
        // Both must be off the service before the code is used again, or Cat could meet the old
        // room instead of opening a new one.
        games.RunUntil(() => !ann.Session.IsConnected && !cat.Session.IsConnected, "the friends leaving");
        Friend(cat, lobbies[cat], code);
        games.RunUntil(() => cat.Session.InRoom, "Cat's room");
        Friend(ann, lobbies[ann], code);
        games.RunUntil(() => OnLane(ann) && OnLane(cat), "the friends' second match");
        // Cat enters first this time, so she is the master although Ann opened the first room: the
        // role follows the order of entry, not the earlier match.
        Assert.Equal((true, false), (Store(cat).isMaster, Store(ann).isMaster));
    }

    [Fact]
    public void APlayerWhoLeavesTheWaitingRoomAndAtOnceSearchesAgainConnectsAgainAndMeetsTheNextPlayer()
    {
        using var games = new RealGames(node);
        var ann = games.Start("Ann");
        var ben = games.Start("Ben");
        var annLobby = Open(ann);
        var benLobby = Open(ben);
        World(ann, annLobby);
        games.RunUntil(() => ann.Session.InRoom, "Ann's room");

        // No frame runs between leaving and searching again, so the second request is made before
        // the session has had a frame to finish the first.
        ann.AsCurrent();
        annLobby.ClickAnimButton("ReturnMulti");
        // The last connection is still closing when the next is asked for.
        World(ann, annLobby);
        games.RunUntil(() => ann.Session.InRoom, "Ann's second room");
        World(ben, benLobby);
        games.RunUntil(() => OnLane(ann) && OnLane(ben), "both lanes");

        Assert.Equal(ann.Session.RoomName, ben.Session.RoomName);
    }

    [Fact]
    public void WorldPlayWithNoServiceListeningSaysSoOnTheStatusLine()
    {
        // A port that was just probed and let go has no node behind it. The game is built directly
        // because RealGames would give it the fixture's endpoint, and so it needs its own frame
        // loop below.
        using var lost = new RealGame(new RealtimeEndpoint("127.0.0.1", NodeFixture.FreeUdpPort()), "Lee", "nowhere");
        var lobby = Open(lost);
        World(lost, lobby);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (lobby.text_Connect!.Content != "There is no internet connection.")
        {
            // The limit is in real seconds, and the message quotes the last status text so a
            // failure shows how far the connection got.
            Assert.True(clock.Elapsed.TotalSeconds < 20, $"no notice; the status line reads \"{lobby.text_Connect.Content}\"");
            lost.Host.RunFrame();
            Thread.Sleep(1);
        }
        Assert.False(lost.Session.IsConnected);
    }
}
