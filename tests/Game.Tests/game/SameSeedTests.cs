using Bowling.Game.Platform;

namespace Bowling.Game.Tests.Game;

/// <summary>A seed reproduces a game exactly: the same rolls, throw by throw, however often it is played in one process.</summary>
public sealed class SameSeedTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(23)]
    public void Two_games_on_the_same_seed_in_one_process_roll_the_same(int seed)
    {
        Assert.Equal(Rolls(seed), Rolls(seed));
    }

    /// <summary>The roll lines of two games in a row on a fresh data folder.</summary>
    private static string[] Rolls(int seed)
    {
        using var folder = new TempDataFolder();
        var output = new StringWriter();
        var games = AutoplayRunner.Run(new BuildSettings { DataDirectory = folder.Root }, seed, 2, output);
        Assert.All(games, g => Assert.True(g.Ended));
        return output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("\"roll\"")).ToArray();
    }
}
