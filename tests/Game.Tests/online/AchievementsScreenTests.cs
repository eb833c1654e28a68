using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The achievements screen: opened by the lobby's entry on its first click, each achievement with its badge, title and steps, closed by its control.</summary>
public sealed class AchievementsScreenTests
{
    [Fact]
    public void The_first_click_of_the_lobby_entry_opens_the_filled_screen_and_its_close_control_closes_it()
    {
        // As a desktop window starts: the view counts as centred, so the lobby's lock is gone at once.
        using var lobby = new LobbyFixture(recentred: false, viewCentred: true);
        var games = GameContext.For(lobby.Runtime).GamesService;
        var ids = GameContext.For(lobby.Runtime).Settings;
        games.SignIn();
        for (int i = 0; i < 3; i++) games.IncrementAchievement(ids.StrikeAchievementId, 1);
        games.IncrementAchievement(ids.ThreeStrikeAchievementId, 1);

        PointerClicks.Click(lobby.Host, lobby.Runtime.Find("LobbyCanvas/LobbyMenu/UI_Start/Achievements")!);

        var screen = GameServicesManager.GetInstance.achievementsCtrl!;
        Assert.True(screen.IsOpen);
        lobby.Host.RunSeconds(0.5f);
        var rows = screen.rows;
        Assert.Equal(["Ten Strikes", "Three Strikes", "Five Strikes", "Eleven Strikes", "First Win"], rows.Select(r => r.text_Title!.Content));
        Assert.Equal(["3 / 10", "1 / 1", "0 / 1", "0 / 1", "0 / 1"], rows.Select(r => r.text_Steps!.Content));
        Assert.Equal(0.3f, rows[0].image_Fill!.FillAmount, 3);
        Assert.Equal(1f, rows[1].image_Fill!.FillAmount, 3);
        // Drawn badges: gold once unlocked, grey before.
        Assert.Same(AchievementIcons.For(lobby.Runtime, AchievementIcon.ThreeStrikes, unlocked: true), rows[1].image_Icon!.Sprite);
        Assert.Same(AchievementIcons.For(lobby.Runtime, AchievementIcon.Strike, unlocked: false), rows[0].image_Icon!.Sprite);
        // No account and no service here: the screen says the progress is this computer's.
        Assert.Contains("Offline", screen.text_Status!.Content);

        PointerClicks.Click(lobby.Host, lobby.Runtime.Find("AchievementsCanvas/Achievements/Board/Close")!);
        Assert.False(screen.IsOpen);
        // The back key closes it too, before it would ask about quitting.
        PointerClicks.Click(lobby.Host, lobby.Runtime.Find("LobbyCanvas/LobbyMenu/UI_Start/Achievements")!);
        Assert.True(screen.IsOpen);
        lobby.Tap(Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.False(QuitQuestion.Instance!.isOpen);
        // The lobby behind it answers the next click.
        PointerClicks.Click(lobby.Host, lobby.Runtime.Find("LobbyCanvas/LobbyMenu/UI_Start/Start")!);
        Assert.Equal(GameDataCtrl.UI_State.Depth1, lobby.Store.ui_State);
    }

    [Theory]
    [InlineData("en", "Achievements", "Ten Strikes", "Close")]
    [InlineData("ko", "업적", "스트라이크 10번", "닫기")]
    [InlineData("zh", "成就", "十次全中", "关闭")]
    public void The_screen_speaks_the_games_language(string language, string header, string firstTitle, string close)
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder.Root, Language = language, WebBaseAddress = "http://127.0.0.1:9/" });
        var manager = GameServicesManager.GetInstance;
        manager.OnShowAchievement();
        host.RunFrame();

        var screen = manager.achievementsCtrl!;
        Assert.Equal((header, firstTitle, close), (screen.text_Title!.Content, screen.rows[0].text_Title!.Content, screen.text_Close!.Content));
    }
}
