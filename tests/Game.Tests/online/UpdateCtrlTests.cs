/*
 * Checks what UpdateCtrl does with the reply to a version check: go on to the Lobby, stay where it
 * is, or show the update notice and cut the realtime connection. BuildScene lays out the objects
 * the component switches, and a test then calls CheckVersion and runs frames until the log or
 * IsLatest shows the reply. The replies come from the score service, from canned forms or from a
 * closed port. Confirming the notice is tested by itself, with a store page that only records
 * addresses.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

[Collection(ScoreServiceCollection.Name)]
public class UpdateCtrlTests(ScoreServiceFixture service)
{
    private sealed class RecordingStorePage : IStorePage
    {
        public List<string> Opened { get; } = new();

        public bool Open(string address)
        {
            Opened.Add(address);
            return true;
        }
    }

    private sealed class Scene
    {
        public UpdateCtrl Ctrl = null!;
        public GameObject LobbyMenu = null!;
        public GameObject Controller = null!;
        public int Disconnects;
    }

    /// <summary>
    /// The menu starts active and the controller inactive, the reverse of what an outdated build
    /// must leave, so both switches are visible. "Lobby" is registered with an empty builder, so
    /// loading it shows only in the active scene's name.
    /// </summary>
    private static Scene BuildScene(OnlineGame game, bool isLoadScene)
    {
        var scene = new Scene();
        game.Runtime.Scenes.Register("Lobby", _ => { });
        game.Runtime.Build(() =>
        {
            var o = new GameObject(game.Runtime, "UpdateCtrl");
            // The notice is attached before UpdateCtrl is added, so the component can find its
            // child when it starts.
            new GameObject(game.Runtime, "UpdateNotice").Transform.SetParent(o.Transform, false);
            scene.LobbyMenu = new GameObject(game.Runtime, "LobbyMainMenu");
            scene.Controller = new GameObject(game.Runtime, "Controller");
            scene.Controller.SetActive(false);
            scene.Ctrl = o.AddComponent<UpdateCtrl>();
            scene.Ctrl.isLoadScene = isLoadScene;
            scene.Ctrl.controllerGo = [scene.Controller];
            scene.Ctrl.go_lobbyMain = scene.LobbyMenu;
            scene.Ctrl.disconnectRealtime = () => scene.Disconnects++;
        });
        // One frame lets the component start; the notice, created active, is expected to be hidden
        // after it.
        game.Host.RunFrame();
        return scene;
    }

    public enum Answer { Service, LineBreak, ClosedPort }

    /// <summary>
    /// The logged text is also what the test waits for. "1" followed by a line break counts as
    /// outdated even for the current version, so the reply is compared whole, without trimming.
    /// </summary>
    [Theory]
    [InlineData("current build", Answer.Service, ScoreServiceFixture.CurrentVersion, "최신 버전입니다.", false)]
    [InlineData("older build, \"0\"", Answer.Service, "0.9.0", "업데이트가 필요합니다.", true)]
    [InlineData("\"1\" and a line break", Answer.LineBreak, ScoreServiceFixture.CurrentVersion, "업데이트가 필요합니다.", true)]
    [InlineData("no service", Answer.ClosedPort, ScoreServiceFixture.CurrentVersion, "체크 실패", false)]
    public void TheReplyDecidesBetweenGoingOnAndTheUpdateNotice(string why, Answer answer, string version, string logged, bool outdated)
    {
        using var game = new OnlineGame(answer == Answer.ClosedPort ? ScoreServiceFixture.ClosedPort() : service.BaseAddress, version: version);
        // The canned forms go in before the scene is built, so the check meets them and not the
        // service.
        if (answer == Answer.LineBreak) WebForms.Install(game.Runtime, new CannedWebForms("1\n"));
        var scene = BuildScene(game, isLoadScene: true);
        Assert.False(scene.Ctrl.Notice!.ActiveSelf);

        scene.Ctrl.CheckVersion();
        game.RunUntil(() => game.Host.LogContains(logged));
        game.Host.RunFrame();

        // With no service the player still reaches the Lobby, but the build is not reported as the
        // latest.
        Assert.Equal(answer == Answer.Service && !outdated, scene.Ctrl.IsLatest());
        Assert.Equal(outdated ? "" : "Lobby", game.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(answer == Answer.ClosedPort, game.Host.LogContains("Error While Sending: "));
        if (!outdated) return;
        Assert.True(scene.Ctrl.Notice.ActiveSelf, why);
        Assert.True(scene.Controller.ActiveSelf);
        Assert.False(scene.LobbyMenu.ActiveSelf);
        Assert.Equal(1, scene.Disconnects);
    }

    [Fact]
    public void ACurrentBuildInTheLobbyOnlyNotesIt()
    {
        using var game = new OnlineGame(service.BaseAddress, version: ScoreServiceFixture.CurrentVersion);
        var scene = BuildScene(game, isLoadScene: false);
        scene.Ctrl.CheckVersion();
        game.RunUntil(() => scene.Ctrl.IsLatest());
        game.Host.RunFrame();
        // An empty name means no scene was loaded, since isLoadScene is false.
        Assert.Equal("", game.Runtime.Scenes.ActiveSceneName);
        Assert.True(scene.LobbyMenu.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ConfirmingTheNoticeOpensTheStorePageAndQuitsOnlyWhenCompulsory(bool isCompulsion)
    {
        using var game = new OnlineGame(service.BaseAddress);
        var page = new RecordingStorePage();
        StoreAccount.InstallPage(game.Runtime, page);
        var scene = BuildScene(game, isLoadScene: false);
        scene.Ctrl.isCompulsion = isCompulsion;

        // No version check comes first: the click alone opens the page, and isCompulsion alone
        // decides whether the game quits.
        scene.Ctrl.Click_OK();

        Assert.Equal([GameContext.For(game.Runtime).Settings.StoreAddress], page.Opened);
        Assert.Equal(isCompulsion, game.Runtime.QuitRequested);
    }
}
