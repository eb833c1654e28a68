/*
 * Drives the waiting room with in-process games joined over a loopback hub, whose frames
 * LoopbackGames steps. A networked test starts a game per player, opens its lobby, enters with
 * PlayWorld and runs frames until a session or a text reaches the state it waits for. The order of
 * entry matters: the first player in is the master client and fills the Player1 board, the second
 * fills Player2. Win and lose counts come either from RecordsByName or straight from a peer's
 * message. The pause without a connection is checked on a single LobbyFixture, driven by clicks.
 */
using Bowling.Engine;
using Bowling.Game.Platform;
using static Bowling.Game.Tests.NetworkLobby;

namespace Bowling.Game.Tests;

/// <summary>The network waiting room: the names and records both devices show, the notice without a service, and leaving on a pause.</summary>
public class WaitingRoomNetworkTests
{
    /// <summary>Answers a record read with the name's own counts.</summary>
    private sealed class RecordsByName(Dictionary<string, (int Win, int Lose)> records) : IWebForms
    {
        private const char F = WebReply.FieldSeparator;

        public bool IsReachable => true;

        public Task<string> PostAsync(string path, IReadOnlyList<WebFormField> fields, CancellationToken cancellationToken = default)
        {
            // First throws when no field is called "Name", and the lookup after it throws for a
            // name the test did not list, so an unexpected read gives no made-up record.
            string name = fields.First(f => f.Name == "Name").Value;
            var (win, lose) = records[name];
            // For Ann with (5, 3) the reply is Ann, 5, 3 and 0, joined by the separator the game's
            // own reply code defines.
            return Task.FromResult($"{name}{F}{win}{F}{lose}{F}0");
        }
    }

    /// <summary>
    /// Keeps the array's order, so an expected list reads cell by cell. A text missing from the
    /// board throws here.
    /// </summary>
    private static string[] Board(Text?[] texts) => texts.Select(t => t!.Content).ToArray();

    [Fact]
    public void ALateJoinerGetsTheBufferedNameAndBothDevicesShowEachRecordOnItsPlayersBoardWithTheRateRounded()
    {
        using var games = new LoopbackGames();
        var ann = games.Start("Ann");
        var ben = games.Start("Ben");
        // 5 of 8 is 62.5 %, 1 of 400 is 0.25 % (a half, rounded to the even 0.2).
        var records = new RecordsByName(new() { ["Ann"] = (5, 3), ["Ben"] = (1, 399) });
        foreach (var g in new[] { ann, ben }) WebForms.Install(g.Runtime, records);
        Open(ann);
        Open(ben);

        PlayWorld(ann);
        // Ann has to be in before Ben starts, or he could become the master client and the boards
        // would swap. Waiting for the limit of 2 makes sure the 3 set below replaces it.
        games.RunUntil(() => ann.Session.InRoom && ann.Session.MaxPlayers == 2, what: "Ann's room");
        // A place kept free holds the waiting room up (the lane loads only in a full room) while the replies come on real time.
        ann.AsCurrent();
        ann.Session.MaxPlayers = 3;
        PlayWorld(ben);
        var shown = new[] { ann, ben }.Select(g => (Game: g, Network: Network(g), Lobby: g.Runtime.FindObjectOfType<LobbyMainUIManager>()!)).ToArray();
        // Four rate texts are awaited, two boards on each of two devices, because the reads end
        // independently of one another.
        games.RunUntilReal(() => shown.All(s => s.Network.text_Player2_WLR[3]!.Content != "" && s.Network.text_Player1_WLR[3]!.Content != ""),
            TimeSpan.FromSeconds(60), what: "both boards on both devices");

        foreach (var (game, network, lobby) in shown)
        {
            Assert.Equal(("Ann", "Ben"), (lobby.text_Nickname[0]!.Content, lobby.text_Nickname[1]!.Content));
            Assert.Equal(["-", "5", "3", "62.5%"], Board(network.text_Player1_WLR));
            Assert.Equal(["-", "1", "399", "0.2%"], Board(network.text_Player2_WLR));
        }
        // Ben came second: Ann's name reached him only from the room's buffer.
        Assert.True(ben.Session.PlayerCount == 2 && !ben.Session.IsMasterClient);
    }

    /// <summary>
    /// The rate is shown to one decimal: 0.25 lies midway and goes to the even 0.2, 0.35 to the
    /// even 0.4, and 66.66 simply rounds to 66.7. A whole 60 gets no ".0", and text that is no
    /// number shows "-".
    /// </summary>
    [Theory]
    [InlineData("62.5", true, "62.5%")]
    [InlineData("60", true, "60%")]
    [InlineData("0.25", false, "0.2%")]
    [InlineData("0.35", false, "0.4%")]
    [InlineData("66.66", true, "66.7%")]
    [InlineData("many", false, "-")]
    public void ARecordSentByAPeerFillsTheBoardOfThePlayerItNamesWithTheRateRoundedHalfToEven(string rate, bool isMaster, string shown)
    {
        using var games = new LoopbackGames();
        // Records come from the peer alone: no score service answers a read.
        var ann = games.Start("Ann");
        var ben = games.Start("Ben");
        Open(ann);
        Open(ben);
        PlayWorld(ann);
        games.RunUntil(() => ann.Session.InRoom, what: "Ann's room");
        PlayWorld(ben);
        // Both sessions must count two players before Ben sends, since the message goes to the
        // others in his room and Ann has to be one of them.
        games.RunUntil(() => ann.Session.PlayerCount == 2 && ben.Session.PlayerCount == 2, what: "the two meeting");

        // No device of this build sends it; a peer's arrives at the network manager's own view.
        ben.Session.SendUnchecked(SceneViewIds.NetworkManager, "SerialWLR", RpcTarget.Others, "7", "12", "8", rate, isMaster);
        var network = Network(ann);
        // The flag in the message picks the board, not the sender's role: Ben is second in the
        // room, yet true fills Player1.
        var (filled, empty) = isMaster ? (network.text_Player1_WLR, network.text_Player2_WLR) : (network.text_Player2_WLR, network.text_Player1_WLR);
        games.RunUntil(() => filled[0]!.Content == "7", timeoutSeconds: 0.5f, what: "the record, while the waiting room is up");

        Assert.Equal(["7", "12", "8", shown], Board(filled));
        // The other board must still hold its empty texts, which shows that the record was not
        // written to both.
        Assert.All(empty, t => Assert.Equal("", t!.Content));
    }

    [Theory]
    [InlineData("en", "There is no internet connection.")]
    [InlineData("ko", "인터넷이 연결되어있지 않습니다.")]
    [InlineData("zh", "没有连接到互联网。")]
    public void AServiceThatCannotBeReachedIsNamedOnTheStatusLineInTheChosenLanguageUntilThePlayerLeaves(string language, string notice)
    {
        using var games = new LoopbackGames();
        // The service serves no such application: the connection is refused, as an unreachable one ends.
        var lost = games.Start("Lee", s => s with { Language = language, RealtimeAppId = "00000000-0000-0000-0000-000000000000" });
        var lobby = Open(lost);

        PlayWorld(lost);
        games.RunFrames(10);

        // A fixed ten frames have run instead of a wait for a state, so the refusal must have
        // reached the status line within them.
        Assert.False(lost.Session.IsConnected);
        Assert.Equal(notice, lobby.text_Connect!.Content);
        lobby.ClickAnimButton("ReturnMulti");
        games.RunFrames(2);
        // Leaving clears the flag along with the screen, so an earlier failure does not linger
        // into the next search.
        Assert.False(Network(lost).IsServiceUnreachable);
    }

    [Fact]
    public void APauseInTheWaitingRoomLeavesTheRoomAndTheConnectionAndTheNextSearcherOpensAFreshRoom()
    {
        using var games = new LoopbackGames();
        var ann = games.Start("Ann");
        var ben = games.Start("Ben");
        var lobby = Open(ann);
        Open(ben);
        PlayWorld(ann);
        games.RunUntil(() => ann.Session.InRoom, what: "Ann's room");

        // The pause is raised on the runtime directly, so Ann's game is made the current one
        // first.
        ann.AsCurrent();
        ann.Runtime.SetPaused(true);
        games.RunFrames(20);

        Assert.False(ann.Session.IsConnected);
        // Ann was the only player, so her leaving must also take the room off the hub. Otherwise
        // Ben's search below could find it.
        Assert.Empty(games.Hub.RoomNames);
        Assert.False(lobby.Transform.Find("UI_Multi")!.GameObject.ActiveInHierarchy);
        Assert.Equal((GameDataCtrl.UI_State.Depth1, false), (Store(ann).ui_State, Store(ann).isMaster));
        // The nicknames fall back to their placeholders, so "Ann" no longer stands on the board.
        Assert.Equal(("Player1", "Player2"), (lobby.text_Nickname[0]!.Content, lobby.text_Nickname[1]!.Content));
        ann.Runtime.SetPaused(false);
        PlayWorld(ben);
        games.RunUntil(() => ben.Session.InRoom, what: "Ben's room");
        // Gives the resumed Ann thirty frames in which she could wrongly return. The count of 1
        // below then shows that Ben is alone in a room he opened himself.
        games.RunFrames(30);
        Assert.Equal((1, true), (ben.Session.PlayerCount, ben.Session.IsMasterClient));
    }

    [Fact]
    public void APauseInTheWaitingRoomWithoutAConnectionChangesNothing()
    {
        using var lobby = new LobbyFixture();
        GameContext.For(lobby.Runtime).GamesService.SignIn();
        // Start and then World is the way into the waiting room, with 0.4 s after each click for
        // the menu to settle.
        foreach (var name in new[] { "Start", "World" })
        {
            PointerClicks.Click(lobby.Host, lobby.Runtime.Find(name)!);
            lobby.Host.RunSeconds(0.4f);
        }
        // Held from before the pause, so the later check looks at the same object whether or not
        // it is still active.
        var waiting = lobby.Lobby.Transform.Find("UI_Multi")!.GameObject;
        Assert.True(waiting.ActiveInHierarchy);

        lobby.Runtime.SetPaused(true);
        lobby.Host.RunSeconds(0.4f);

        Assert.True(waiting.ActiveInHierarchy);
        // Depth2 is kept here, whereas the pause with a live connection drops the menu to Depth1.
        Assert.Equal(GameDataCtrl.UI_State.Depth2, lobby.Store.ui_State);
    }
}
