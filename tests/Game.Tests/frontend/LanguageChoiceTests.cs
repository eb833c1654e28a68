/*
 * Checks where the game's language comes from and that a pick in the settings panel takes effect
 * at once. The first tests write and read the small choice file directly, the next installs the
 * game with a Korean culture and various overrides, and the last clicks through a running lobby.
 * There the pick has to reach the label tables, the quit question and the separate LocalText
 * labels, and then survive a scene change.
 */
using System.Globalization;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The language picked in the settings panel: its own small file, its place between --lang and the OS language, and a panel that switches at once.</summary>
public class LanguageChoiceTests
{
    [Theory]
    [InlineData("system")]
    [InlineData("en")]
    [InlineData("ko")]
    [InlineData("zh")]
    public void A_stored_choice_reads_back_as_written(string code)
    {
        using var folder = new TempDataFolder();
        LanguageChoice.Store(folder.Root, code);
        Assert.Equal(code, File.ReadAllText(folder.PathOf(LanguageChoice.FileName)));
        Assert.Equal(code, LanguageChoice.Stored(folder.Root));
        // No temporary file may be left beside the choice once Store returns.
        Assert.Empty(Directory.GetFiles(folder.Root, "*.tmp"));
    }

    /// <summary>
    /// Unknown text and an empty file are treated alike: reading gives "system" and moves the file
    /// to .bad with its content unchanged.
    /// </summary>
    [Theory]
    [InlineData("fr")]
    [InlineData("<Setting/>")]
    [InlineData("")]
    public void A_file_naming_no_known_choice_is_kept_aside_and_the_system_language_used(string content)
    {
        using var folder = new TempDataFolder();
        File.WriteAllText(folder.PathOf(LanguageChoice.FileName), content);
        Assert.Equal("system", LanguageChoice.Stored(folder.Root));
        Assert.False(File.Exists(folder.PathOf(LanguageChoice.FileName)));
        Assert.Equal(content, File.ReadAllText(folder.PathOf(LanguageChoice.FileName + ".bad")));
    }

    /// <summary>The OS is Korean; the file and --lang are given or not.</summary>
    [Theory]
    [InlineData(null, null, GameLanguageState.korean)]
    [InlineData("system", null, GameLanguageState.korean)]
    [InlineData("zh", null, GameLanguageState.chinese)]
    [InlineData("en", null, GameLanguageState.english)]
    [InlineData("zh", "en", GameLanguageState.english)]
    [InlineData("en", "ko", GameLanguageState.korean)]
    [InlineData(null, "zh", GameLanguageState.chinese)]
    public void Lang_stands_over_the_stored_choice_and_the_stored_choice_over_the_OS(string? stored, string? lang, GameLanguageState expected)
    {
        using var folder = new TempDataFolder();
        // Null leaves the file out altogether, which has to act the same as a stored "system".
        if (stored != null) LanguageChoice.Store(folder.Root, stored);
        var saved = CultureInfo.CurrentUICulture;
        try
        {
            // The culture is set before the game is installed, since the language is decided from
            // it. The finally block restores it, or later tests on this thread would run as
            // Korean.
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("ko-KR");
            using var host = new HeadlessHost();
            GameContext.Install(host.Runtime, new BuildSettings { DataDirectory = folder.Root, Language = lang });
            Assert.Equal(expected, LocalizingManager.GetInstance.gameLanguage);
        }
        finally
        {
            CultureInfo.CurrentUICulture = saved;
        }
    }

    [Theory]
    [InlineData(2, "ko", 1)]
    [InlineData(3, "zh", 2)]
    [InlineData(1, "en", 0)]
    public void A_pick_in_the_settings_panel_switches_its_texts_at_once_and_is_kept_apart_from_the_settings_file(int choice, string code, int row)
    {
        // Started with --lang standing for another language than the one picked.
        using var lobby = new LobbyFixture();
        // For the English case another language is chosen first; otherwise the click would have
        // nothing to switch. The settings file is read after this, so the comparison below covers
        // the click.
        if (code == "en") LanguageChoice.Choose(lobby.Runtime, 2);
        var settingsFile = File.ReadAllBytes(Path.Combine(GameContext.For(lobby.Runtime).Settings.DataDirectory, "Setting.xml"));
        lobby.Lobby.ClickAnimButton("SettingOpen");
        lobby.Host.RunSeconds(0.8f);
        var panel = SettingUICtrl.instance!;
        Assert.True(panel.isOpen);

        PointerClicks.Click(lobby.Host, panel.image_Language[choice]!.GameObject);

        var table = LocalTables.Lobby();
        // Columns without a text in this lobby are skipped. Pairing the index with the text makes
        // a failure name the column.
        for (int i = 0; i < SettingsPanel.LocalColumns; i++)
            if (lobby.Lobby.text_Local[i] is { } text) Assert.Equal((i, table[row, i]), (i, text.Content));
        Assert.Equal(LocalTables.LanguageRow()[row, 0], panel.text_Language[0]!.Content);
        Assert.Equal(LocalTables.QuitAsk()[row, 0], QuitQuestion.Instance!.text_Local[0]!.Content);
        // The lobby's labels outside its table switch with it, the start screen's Start and Exit among them.
        var labels = lobby.Runtime.FindObjectsOfType<LocalText>(includeInactive: true);
        // Makes sure the search found the start screen's labels, as the loop below would pass on
        // an empty list.
        Assert.Contains(labels, l => l.english == "Exit");
        foreach (var label in labels)
            Assert.Equal(new[] { label.english, label.korean, label.chinese }[row], label.GetComponent<Text>()!.Content);
        Assert.True(panel.image_Language[choice]!.Color == UiParts.AccentColor, "the pick is lit");
        Assert.True(panel.isOpen, "the panel stays open");
        Assert.Equal(code, LanguageChoice.Stored(GameContext.For(lobby.Runtime).Settings.DataDirectory));
        Assert.Equal(settingsFile, File.ReadAllBytes(Path.Combine(GameContext.For(lobby.Runtime).Settings.DataDirectory, "Setting.xml")));

        // The next scene's language manager decides the same way.
        lobby.Tap(Key.Escape);
        // A reload builds the lobby's texts again, so the row checked below comes from a new
        // decision and not from texts already switched. It shows the pick still standing over
        // --lang.
        LoadingSceneManager.LoadScene("Lobby");
        Assert.True(lobby.Host.RunUntil(() => lobby.Scene == "Lobby", 5f));
        lobby.Host.RunFrames(2);
        Assert.Equal(table[row, 0], lobby.Lobby.text_Local[0]!.Content);
    }
}
