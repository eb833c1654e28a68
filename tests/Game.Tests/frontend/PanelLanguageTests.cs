/*
 * Starts a scene headlessly in a chosen language and compares the texts it holds with the rows of
 * the localisation tables. Each theory runs once per language and passes the table row along with
 * the language code. `TextsOf` builds a new host, registers the four scenes, runs a few frames and
 * gathers the texts under named roots; `AssertShownIn` then requires every entry of the row to be
 * present and, outside English, no Latin word to be left.
 */
using System.Text.RegularExpressions;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The title screen, the loading line, the leaderboard panel and the lane's own controls, walked in each language.</summary>
public class PanelLanguageTests
{
    /// <summary>Two Latin letters in a row: a word left in English.</summary>
    private static readonly Regex latinWord = new("[A-Za-z]{2,}", RegexOptions.CultureInvariant);

    /// <summary>
    /// The number is the row of that language in every table read here, so code and row must stay
    /// paired: "ko" reads row 1 of `LocalTables.Title()`.
    /// </summary>
    public static TheoryData<string, int> Languages => new() { { "en", 0 }, { "ko", 1 }, { "zh", 2 } };

    /// <summary>Every text under the named roots once the scene has started, shown or not.</summary>
    private static List<string> TextsOf(string language, string scene, params string[] roots)
    {
        using var folder = new TempDataFolder();
        using var host = new HeadlessHost();
        GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder.Root, Language = language });
        GameRuntime.Current = host.Runtime;
        TitleScene.Register(host.Runtime);
        LobbyScene.Register(host.Runtime);
        LoadingScene.Register(host.Runtime);
        PlayGameScene.Register(host.Runtime);
        // The loading scene is entered through its manager from a running title scene, because the
        // manager's call is what gives it a target to load. The other scenes are loaded directly.
        if (scene == LoadingScene.Name)
        {
            host.LoadScene(TitleScene.Name);
            host.RunFrame();
            LoadingSceneManager.LoadScene(LobbyScene.Name);
        }
        else host.LoadScene(scene);
        host.RunFrames(3);
        var texts = new List<string>();
        foreach (var root in roots)
        {
            var found = host.Runtime.Find(root);
            Assert.True(found != null, $"{scene}: no {root}");
            // Inactive children count too, so panels that are closed at start are checked as well.
            // Empty texts are dropped.
            texts.AddRange(found!.GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Content).Where(c => c.Length > 0));
        }
        return texts;
    }

    private static void AssertShownIn(int row, string[,] table, List<string> texts, string where)
    {
        for (int i = 0; i < table.GetLength(1); i++)
            Assert.True(texts.Contains(table[row, i]), $"{where}: \"{table[row, i]}\" is not shown; texts: {string.Join(" | ", texts)}");
        // Row 0 is English, where Latin words are expected. For the other rows a single Latin
        // letter still passes, since the pattern needs two in a row.
        if (row == 0) return;
        var english = texts.Where(t => latinWord.IsMatch(t)).ToList();
        Assert.True(english.Count == 0, $"{where}: still in English: {string.Join(" | ", english)}");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheTitleAndTheLoadingLineSpeakTheLanguage(string language, int row)
    {
        AssertShownIn(row, LocalTables.Title(), TextsOf(language, TitleScene.Name, "TitleCanvas"), "title");
        var loading = TextsOf(language, LoadingScene.Name, "ProgressText");
        var state = LocalizingManager.LanguageOf(DeviceLanguage.NameOf(System.Globalization.CultureInfo.GetCultureInfo(language)));
        // The collection must hold exactly one text, so a second non-empty text under the root
        // fails as well.
        Assert.Equal([LocalTables.Loading(state)], loading);
        if (row > 0) Assert.DoesNotMatch(latinWord, loading[0]);
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheLobbysLeaderboardSpeaksTheLanguage(string language, int row) =>
        AssertShownIn(row, LocalTables.LeaderBoard(), TextsOf(language, LobbyScene.Name, "OnlineCanvas"), "lobby leaderboard");

    [Theory]
    [MemberData(nameof(Languages))]
    public void TheLanesPanelsMenuAndLeaderboardSpeakTheLanguage(string language, int row)
    {
        var texts = TextsOf(language, PlayGameScene.Name, "WorldUI", "MenuCanvas", "LeaderBoardCanvas");
        AssertShownIn(row, LocalTables.Lane(), texts, "lane");
        AssertShownIn(row, LocalTables.LeaderBoard(), texts, "lane leaderboard");
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_quit_question_the_first_game_hint_and_the_status_line_speak_the_language(string language, int row)
    {
        var lobby = TextsOf(language, LobbyScene.Name, "LobbyCanvas");
        for (int i = 0; i < LocalTables.QuitAsk().GetLength(1); i++) Assert.Contains(LocalTables.QuitAsk()[row, i], lobby);
        var lane = TextsOf(language, PlayGameScene.Name, "HintCanvas", "Status");
        var state = LocalizingManager.LanguageOf(DeviceLanguage.NameOf(System.Globalization.CultureInfo.GetCultureInfo(language)));
        // The frame-and-ball line is taken out first, so the search for leftover English judges
        // the hint's texts alone. The status line gets its own check below.
        AssertShownIn(row, LocalTables.FirstGameHint(), lane.Where(t => t != LocalTables.FrameAndBall(state, 1, 1)).ToList(), "first-game hint");
        Assert.Contains(LocalTables.FrameAndBall(state, 1, 1), lane);
    }
}
