using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The lobby's version line shows the one version the game checks and its own service counts current.</summary>
public class LobbyVersionTests
{
    [Theory]
    [InlineData(null)]
    [InlineData("2.3.4")]
    public void The_version_line_shows_the_configured_game_version(string? configured)
    {
        using var folder = new TempDataFolder();
        using var host = folder.StartGame();
        var settings = new BuildSettings { DataDirectory = folder.Root, Language = "en" };
        if (configured != null) settings = settings with { GameVersion = configured };
        GameContext.Install(host.Runtime, settings);
        LobbyScene.Register(host.Runtime);
        host.LoadScene("Lobby");
        host.RunFrames(2);

        Assert.Equal("Ver " + (configured ?? BuildSettings.ApplicationVersion()), LobbyMainUIManager.Instance!.text_Version!.Content);
    }
}
