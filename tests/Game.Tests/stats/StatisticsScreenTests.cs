using Bowling.Engine;

namespace Bowling.Game.Tests.Stats;

/// <summary>The lobby's Statistics entry opens the sheet of the kept games at its first click, and Close gives the menu back.</summary>
public sealed class StatisticsScreenTests
{
    private static void KeepTwoGames(GameRuntime runtime, string folder)
    {
        var store = runtime.Services.Install(new GameStatsStore(folder));
        // The perfect game last: its lines are drawn over the gutter game's, which took the same boards.
        store.Record("single", null, 0, ScriptedGames.Game("- -|- -|- -|- -|- -|- -|- -|- -|- -|- -").Rolls);
        store.Record("single", null, 300, ScriptedGames.Game("X|X|X|X|X|X|X|X|X|X X X").Rolls);
    }

    [Fact]
    public void The_first_click_on_a_desktop_lobby_opens_the_sheet_and_close_returns_to_the_menu()
    {
        // A desktop window's lobby from its start: centred at once, no recentring by hand.
        using var lobby = new LobbyFixture(recentred: false, viewCentred: true);
        KeepTwoGames(lobby.Runtime, GameContextFolder(lobby.Runtime));
        var ctrl = lobby.Runtime.FindObjectOfType<StatisticsCtrl>()!;
        var entry = GameObject.Find("Statistics")!;
        Assert.Equal("Statistics", entry.GetComponentInChildren<Text>()!.Content);
        Assert.False(ctrl.IsOpen);

        PointerClicks.Click(lobby.Host, entry);

        Assert.True(ctrl.IsOpen);
        Assert.True(lobby.ClickPlayed);
        Assert.Equal((2, 300, 150.0), (ctrl.shown.Games, ctrl.shown.HighGame, ctrl.shown.Average));
        var texture = ctrl.image_Sheet!.Texture!;
        Assert.Equal((StatsSheet.Width, StatsSheet.Height), (texture.Width, texture.Height));
        // The perfect game's ten first balls are drawn in the strike colour on the shot chart.
        Assert.True(StrikePixels(texture) > 100, "no strike lines on the shot chart");

        // The open screen takes the pointer: the start screen's button under it does nothing.
        PointerClicks.Click(lobby.Host, GameObject.Find("Start")!);
        Assert.Equal(GameDataCtrl.UI_State.Depth0, lobby.Store.ui_State);

        PointerClicks.Click(lobby.Host, CloseButton(ctrl));
        Assert.False(ctrl.IsOpen);
        PointerClicks.Click(lobby.Host, GameObject.Find("Start")!);
        lobby.Host.RunFrame();
        Assert.Equal(GameDataCtrl.UI_State.Depth1, lobby.Store.ui_State);
    }

    [Fact]
    public void The_back_key_closes_the_open_screen_without_asking_about_quitting()
    {
        using var lobby = new LobbyFixture(recentred: false, viewCentred: true);
        var ctrl = lobby.Runtime.FindObjectOfType<StatisticsCtrl>()!;
        PointerClicks.Click(lobby.Host, GameObject.Find("Statistics")!);
        Assert.True(ctrl.IsOpen);

        lobby.Tap(Key.Escape);
        Assert.False(ctrl.IsOpen);
        Assert.False(QuitQuestion.Instance!.isOpen);
        Assert.False(lobby.Runtime.QuitRequested);

        // With the screen closed the key asks about quitting again, as before.
        lobby.Tap(Key.Escape);
        Assert.True(QuitQuestion.Instance!.isOpen);
    }

    [Fact]
    public void Before_the_view_is_centred_the_entry_does_nothing()
    {
        using var lobby = new LobbyFixture(recentred: false, viewCentred: false);
        var ctrl = lobby.Runtime.FindObjectOfType<StatisticsCtrl>()!;
        ctrl.Click_Open();
        lobby.Host.RunFrame();
        Assert.False(ctrl.IsOpen);
        Assert.False(lobby.AnySoundPlayed);
    }

    [Theory]
    [InlineData("en", "Statistics", "Close")]
    [InlineData("ko", "통계", "닫기")]
    [InlineData("zh", "统计", "关闭")]
    public void The_entry_and_the_close_button_speak_the_games_language(string language, string entry, string close)
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        Bowling.Game.Platform.GameServices.InstallStandalone(host.Runtime, new Bowling.Game.Platform.BuildSettings { DataDirectory = folder.Root, Language = language });
        LobbyScene.Register(host.Runtime);
        host.LoadScene("Lobby");
        host.RunFrames(2);
        Assert.Equal(entry, GameObject.Find("Statistics")!.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(close, CloseButton(host.Runtime.FindObjectOfType<StatisticsCtrl>()!).GetComponentInChildren<Text>(true)!.Content);
    }

    [Fact]
    public void Every_text_of_the_screen_exists_in_three_languages()
    {
        foreach (var key in StatsTexts.Keys)
        {
            var texts = new[] { GameLanguageState.english, GameLanguageState.korean, GameLanguageState.chinese }.Select(l => StatsTexts.Get(key, l)).ToArray();
            Assert.All(texts, t => Assert.False(string.IsNullOrWhiteSpace(t)));
            Assert.Equal(3, texts.Distinct().Count());
        }
    }

    [Fact]
    public void The_sheet_has_a_glyph_for_every_character_of_its_texts_in_each_language()
    {
        var fonts = SheetFonts.Shared;
        Assert.True(fonts.HasGameFonts, "the game's fonts were not found in assets/fonts");
        foreach (var language in new[] { GameLanguageState.english, GameLanguageState.korean, GameLanguageState.chinese })
            foreach (var key in StatsTexts.Keys)
            {
                // Numbers and pin names go beside the words.
                string text = "12 " + StatsTexts.Get(key, language) + " 0123456789 .%/-×";
                Assert.Equal("", fonts.MissingGlyphs(text));
                // Each stretch is drawn in a face that has it: digits in the game's font, Han in the fallback.
                Assert.All(fonts.DrawnRuns(text), r => Assert.True(r.Drawable, $"\"{r.Run}\" of \"{text}\" is drawn without its glyphs"));
            }
    }

    private static GameObject CloseButton(StatisticsCtrl ctrl) =>
        ctrl.go_Panel!.GetComponentsInChildren<Button>(true).Single(b => b.GameObject.Name == "Close").GameObject;

    private static string GameContextFolder(GameRuntime runtime) => Bowling.Game.Platform.GameContext.For(runtime).Settings.DataDirectory;

    private static int StrikePixels(Texture2D texture)
    {
        var lane = StatsSheet.ShotChartLane;
        int n = 0;
        for (int y = (int)lane.Top; y < (int)lane.Bottom; y++)
            for (int x = (int)lane.Left; x < (int)lane.Right; x++)
            {
                // The texture holds its rows bottom first.
                var c = texture.GetPixel(x, texture.Height - 1 - y);
                if (Math.Abs(c.R * 255 - StatsSheet.StrikeColor.Red) < 12 && Math.Abs(c.G * 255 - StatsSheet.StrikeColor.Green) < 12
                    && Math.Abs(c.B * 255 - StatsSheet.StrikeColor.Blue) < 12) n++;
            }
        return n;
    }
}
