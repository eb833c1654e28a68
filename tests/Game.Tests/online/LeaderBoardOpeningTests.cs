/*
 * Clicks the Ranking button once, in the lobby and on the end panel, and checks that the
 * leaderboard opens, stays open and fills. Canned web forms replace the real ones before the
 * click, so the request it causes gets a fixed reply. Both tests share AssertOpenedAndFilled,
 * which waits for that reply on real time.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The Ranking button opens the leaderboard on its first click, from the lobby's start screen and from the end panel.</summary>
public class LeaderBoardOpeningTests
{
    private const char R = WebReply.RecordSeparator, F = WebReply.FieldSeparator;
    /// <summary>
    /// The first record is the player's own entry, here all zeros, which leaves row 0 at "-"; Ana
    /// and Bo follow in rows 1 and 2.
    /// </summary>
    private static readonly string reply = $"0{F}0{F}0{R}Ana{F}280{R}Bo{F}250";

    [Fact]
    public void TheFirstRankingClickInTheLobbyOpensTheFilledBoard()
    {
        using var lobby = new LobbyFixture();
        WebForms.Install(lobby.Runtime, new CannedWebForms(reply));
        var board = LeaderBoardCtrl.instance!.GameObject;
        Assert.False(board.ActiveSelf);

        PointerClicks.Click(lobby.Host, lobby.Runtime.Find("Ranking")!);

        AssertOpenedAndFilled(lobby.Host, board);
    }

    [Fact]
    public void TheFirstRankingClickOnTheEndPanelOpensTheFilledBoard()
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        PlayGameScene.Register(host.Runtime);
        host.LoadScene(PlayGameScene.Name);
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        host.RunSeconds(2f);
        WebForms.Install(host.Runtime, new CannedWebForms(reply));
        var board = LeaderBoardCtrl.instance!.GameObject;
        Assert.False(board.ActiveSelf);
        WorldUIManager.GetInstance.PlayAnimTrigger("Open_End");
        // Gives the opening animation time to bring the end panel up before its button is clicked.
        host.RunSeconds(0.5f);

        PointerClicks.Click(host, host.Runtime.Find("WorldUI/End/Ranking")!);

        AssertOpenedAndFilled(host, board);
    }

    private static void AssertOpenedAndFilled(HeadlessHost host, GameObject board)
    {
        Assert.True(board.ActiveInHierarchy, "the first click left the board closed");
        Assert.True(host.RunUntil(() =>
        {
            if (host.LogContains("Received: ")) return true;
            Thread.Sleep(1); // the reply comes on real time
            return false;
        }, 300f), "no list was requested");
        // One more frame after the reply catches a board that opens on the click and then closes
        // itself.
        host.RunFrame();
        Assert.True(board.ActiveInHierarchy, "the board closed itself after opening");
        var ctrl = board.GetComponent<LeaderBoardCtrl>()!;
        Assert.Equal(["-", "Ana", "Bo"], ctrl.text_names.Take(3).Select(t => t!.Content));
        Assert.False(ctrl.disconnectUI!.ActiveSelf);
    }
}
