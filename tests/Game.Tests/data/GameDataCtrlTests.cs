/*
 * Checks that one GameDataCtrl lives on across scene loads with the players' choices, and that its
 * start wipes session state. The first test loads scenes that each bring their own copy and
 * expects the first to outlast them; the second sets the fields by hand before the first frame and
 * reads them after it.
 */
using Bowling.Engine;
using Style = Bowling.Game.GameDataCtrl.PlayStyle;

namespace Bowling.Game.Tests;

public class GameDataCtrlTests
{
    private static void BuildSceneWithGameData(GameRuntime runtime) =>
        new GameObject(runtime, "GameDataCtrl").AddComponent<GameDataCtrl>();

    [Fact]
    public void LoadingAnotherSceneWithItsOwnCopyKeepsTheFirstAndItsChoices()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Lobby", BuildSceneWithGameData);
        host.Runtime.Scenes.Register("PlayGame", BuildSceneWithGameData);

        host.LoadScene("Lobby");
        host.RunFrame();
        var first = GameDataCtrl.Instance!;
        first.SetPlayStyle(Style.friend);
        first.name_P1 = "Mina";
        first.name_P2 = "Jun";

        // Going on to PlayGame and back to Lobby brings in a fresh copy each time. Inactive
        // objects are counted too, so a copy that was merely switched off would fail the test.
        foreach (var scene in new[] { "PlayGame", "Lobby" })
        {
            host.LoadScene(scene);
            host.RunFrames(2);

            Assert.Same(first, GameDataCtrl.Instance);
            Assert.False(first.IsDestroyed);
            Assert.Equal(Style.friend, first.playStyle);
            Assert.Equal(("Mina", "Jun"), (first.name_P1, first.name_P2));
            Assert.Single(host.Runtime.FindObjectsOfType<GameDataCtrl>(includeInactive: true));
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void StartClearsTheSessionAndShowsTheRecentrePromptUnlessDealtWith(bool isResetUI, bool promptShown)
    {
        using var host = new HeadlessHost();
        GameDataCtrl data = null!;
        GameObject prompt = null!;
        // Every flag is set and the prompt hidden before a frame runs, so the values read
        // afterwards can only come from the start-up step.
        host.Runtime.Build(() =>
        {
            prompt = new GameObject("ResetUI");
            prompt.SetActive(false);
            data = new GameObject("GameDataCtrl").AddComponent<GameDataCtrl>();
            data.ResetUI = prompt;
            data.isResetUI = isResetUI;
            data.isMaster = data.isReceipt_P1 = data.isReceipt_P2 = true;
            data.playStyle = Style.world;
        });
        host.RunFrame();

        Assert.Equal(Style.none, data.playStyle);
        Assert.False(data.isMaster || data.isReceipt_P1 || data.isReceipt_P2);
        Assert.Equal(promptShown, prompt.ActiveSelf);
    }
}
