/*
 * Checks how the language is chosen and how the text tables are applied. StartIn installs the game
 * with an optional override, LocalizingManager turns that or the interface culture into a
 * GameLanguageState, and MatchingLocalizing copies one row of a table into an array of texts.
 * Tests that need a particular row set gameLanguage directly after the start. Tables and texts
 * chosen when shown treat unsupported languages differently: the former leave the texts alone, the
 * latter use Korean.
 */
using System.Globalization;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

public class LocalisationTests
{
    /// <summary>
    /// A null language leaves the decision to CurrentUICulture. The caller disposes the host, and
    /// does so before the folder it keeps its data in.
    /// </summary>
    private static HeadlessHost StartIn(TempDataFolder folder, string? language)
    {
        var host = new HeadlessHost();
        GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder.Root, Language = language });
        return host;
    }

    /// <summary>
    /// The numbered "editor" contents make it visible afterwards which texts were written and which
    /// were left untouched.
    /// </summary>
    private static Text[] Texts(GameRuntime runtime, int count)
    {
        var texts = new Text[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = new GameObject(runtime, $"Text{i}").AddComponent<Text>();
            texts[i].Content = $"editor {i}";
        }
        return texts;
    }

    /// <summary>
    /// Only mainland or simplified Chinese, or a bare zh, counts as Chinese; Taiwan and Hant
    /// cultures get English like any other unsupported one. The mode label has just two forms, so
    /// Chinese shows "Single" as well.
    /// </summary>
    [Theory]
    [InlineData("ko-KR", GameLanguageState.korean, "혼자하기")]
    [InlineData("zh-CN", GameLanguageState.chinese, "Single")]
    [InlineData("zh-Hans", GameLanguageState.chinese, "Single")]
    [InlineData("zh", GameLanguageState.chinese, "Single")]
    [InlineData("zh-TW", GameLanguageState.english, "Single")]
    [InlineData("zh-Hant-HK", GameLanguageState.english, "Single")]
    [InlineData("ja-JP", GameLanguageState.english, "Single")]
    [InlineData("en-US", GameLanguageState.english, "Single")]
    [InlineData("fr", GameLanguageState.english, "Single")]
    public void TheLanguageComesFromTheCultureAndTheModeLabelsOnlyKnowKorean(string culture, GameLanguageState expected, string singleLabel)
    {
        using var folder = new TempDataFolder();
        using var host = StartIn(folder, culture);

        Assert.Equal(expected, LocalizingManager.GetInstance.gameLanguage);
        Assert.Equal((int)expected, LocalizingManager.GetInstance.GetSystemLanguage());

        var labels = new GameObject(host.Runtime, "Modes").AddComponent<LanguageCtrl_Mul>();
        var texts = Texts(host.Runtime, 3);
        (labels.alone, labels.world, labels.friend) = (texts[0], texts[1], texts[2]);
        // The three labels are assigned before this frame, in which the component writes them.
        host.RunFrame();
        Assert.Equal(singleLabel, texts[0].Content);
    }

    [Fact]
    public void WithoutAnOverrideTheUserInterfaceCultureDecides()
    {
        // The culture belongs to the thread and would leak into other tests if it were not
        // restored in the finally block.
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            using var folder = new TempDataFolder();
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("ko-KR");
            using (var host = StartIn(folder, null))
                Assert.Equal(GameLanguageState.korean, LocalizingManager.GetInstance.gameLanguage);
            using (var host = StartIn(folder, "en"))
                Assert.Equal(GameLanguageState.english, LocalizingManager.GetInstance.gameLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Theory]
    [InlineData(GameLanguageState.english, new[] { "Main Menu", "Setting", "Control" })]
    [InlineData(GameLanguageState.korean, new[] { "메인 메뉴", "설정", "조작" })]
    [InlineData(GameLanguageState.chinese, new[] { "主菜单", "设置", "控制器" })]
    [InlineData(GameLanguageState.systemLanguage, new[] { "editor 0", "editor 1", "editor 2" })]
    [InlineData(GameLanguageState.taiwan, new[] { "editor 0", "editor 1", "editor 2" })]
    public void ATableWritesTheLanguagesRowIntoAsManyTextsAsTheScreenHas(GameLanguageState language, string[] expected)
    {
        using var folder = new TempDataFolder();
        using var host = StartIn(folder, null);
        var manager = LocalizingManager.GetInstance;
        manager.gameLanguage = language;
        var texts = Texts(host.Runtime, 3);

        // The table has 69 columns and the screen three texts, so filling stops at the last text.
        // For systemLanguage and taiwan nothing is written and the editor contents stay.
        manager.MatchingLocalizing(texts, LocalTables.Lobby());

        Assert.Equal(expected, texts.Select(t => t.Content));
    }

    [Fact]
    public void ThePlayerTableInChineseShowsTheEnglishTexts()
    {
        using var folder = new TempDataFolder();
        using var host = StartIn(folder, null);
        var manager = LocalizingManager.GetInstance;
        // Eight texts, one for each column of the player table, so the whole row is compared;
        // index 7 is the last.
        var texts = Texts(host.Runtime, 8);
        manager.gameLanguage = GameLanguageState.english;
        manager.MatchingLocalizing(texts, LocalTables.Player());
        var english = texts.Select(t => t.Content).ToArray();

        manager.gameLanguage = GameLanguageState.chinese;
        manager.MatchingLocalizing(texts, LocalTables.Player());

        Assert.Equal(english, texts.Select(t => t.Content));
        Assert.Equal("Frame Start!!", texts[7].Content);
    }

    /// <summary>
    /// Texts are matched to columns by position alone, so a column added or dropped in the middle
    /// would shift every label after it. The samples include the first column, 0, and the last, 68.
    /// </summary>
    [Theory]
    [InlineData(0, "Main Menu")]
    [InlineData(5, "Control")]
    [InlineData(6, "Hand Type")]
    [InlineData(17, "Video")]
    [InlineData(18, "Quality")]
    [InlineData(35, "Cancel")]
    [InlineData(36, "Game Mode")]
    [InlineData(50, "Multi(Friend)")]
    [InlineData(53, "Server")]
    [InlineData(68, "Cancel")]
    public void TheLobbyTableKeepsEveryColumnInItsPlace(int column, string english)
    {
        var table = LocalTables.Lobby();
        // The sizes are fixed as well: three rows, for English, Korean and Chinese in that order,
        // and a set number of columns per table.
        Assert.Equal((3, 69), (table.GetLength(0), table.GetLength(1)));
        Assert.Equal(english, table[0, column]);
        Assert.Equal((3, 17), (LocalTables.Match().GetLength(0), LocalTables.Match().GetLength(1)));
        Assert.Equal((3, 8), (LocalTables.Player().GetLength(0), LocalTables.Player().GetLength(1)));
    }

    /// <summary>
    /// The searching text comes with a limit that differs by language, so the two are checked as a
    /// pair. The states without a text of their own get both Korean values.
    /// </summary>
    [Theory]
    [InlineData(GameLanguageState.english, "Looking for Player", 22, "Matching!!")]
    [InlineData(GameLanguageState.chinese, "寻找球员", 10, "搭配!!")]
    [InlineData(GameLanguageState.korean, "플레이어 찾는중", 12, "매칭!!")]
    [InlineData(GameLanguageState.systemLanguage, "플레이어 찾는중", 12, "매칭!!")]
    [InlineData(GameLanguageState.taiwan, "플레이어 찾는중", 12, "매칭!!")]
    public void TextsChosenWhenShownFallBackToKorean(GameLanguageState language, string searching, int limit, string matching)
    {
        Assert.Equal((searching, limit), LocalTables.LookingForPlayer(language));
        Assert.Equal(matching, LocalTables.Matching(language));
    }
}
