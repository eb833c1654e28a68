/*
 * Covers how LocalGamesService loads and saves step counts in its JSON file. A test prepares the
 * file, starts a game so that log lines have a host, and then creates the service on the same
 * folder. A second service on that folder stands for a restart and shows what really reached the
 * disk.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The local achievements file: progress that survives a restart, and a file that cannot be trusted set aside.</summary>
public class LocalGamesServiceTests
{
    private const string Strike = "BWL0ACHSTRIKE00001";

    /// <summary>
    /// In these raw strings single braces are literal JSON and double ones insert a value, giving
    /// {"BWL0ACHSTRIKE00001":-5}. 2147483648 is int.MaxValue + 1.
    /// </summary>
    public static TheoryData<string, Action<string>, string> BadFiles => new()
    {
        // damage, how it is made, what the log says
        { "not JSON", path => File.WriteAllText(path, "strikes: lots"), "cannot be read" },
        { "negative count", path => File.WriteAllText(path, $$"""{"{{Strike}}":-5}"""), "negative count -5" },
        { "count past the integer range", path => File.WriteAllText(path, $$"""{"{{Strike}}":2147483648}"""), "cannot be read" },
        { "a fraction", path => File.WriteAllText(path, $$"""{"{{Strike}}":1.5}"""), "cannot be read" },
        {
            "3 GiB", path =>
            {
                // Sparse: the size a read would have to take in, without the disk space.
                using var stream = File.Create(path);
                // The long literal matters: 3 << 30 does not fit in an int.
                stream.SetLength(3L << 30);
            },
            "larger than any achievements file"
        },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_cannot_be_trusted_is_kept_aside_and_progress_starts_at_zero(string damage, Action<string> spoil, string logged)
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf(LocalGamesService.FileName);
        spoil(path);
        using var host = folder.StartGame();

        var service = new LocalGamesService(folder.Root, "player");

        Assert.Equal(0, service.StepsOf(Strike));
        Assert.True(host.LogContains(logged, LogLevel.Warning), damage);
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(path + ".bad"));
        // Setting the bad file aside must leave the service usable, so a new step is saved and
        // read back by a second service.
        service.SignIn();
        service.IncrementAchievement(Strike, 1);
        Assert.Equal(1, new LocalGamesService(folder.Root, "player").StepsOf(Strike));
    }

    [Fact]
    public void A_count_at_the_largest_value_stays_there_on_the_next_strike()
    {
        using var folder = new TempDataFolder();
        // The count starts one below the limit: the first strike reaches 2147483647, and the next
        // two, of 1 and 5, must stay there and not wrap to a negative count, which a restart would
        // refuse.
        File.WriteAllText(folder.PathOf(LocalGamesService.FileName), $$"""{"{{Strike}}":{{int.MaxValue - 1}}}""");
        using var host = folder.StartGame();
        var service = new LocalGamesService(folder.Root, "player");
        service.SignIn();

        service.IncrementAchievement(Strike, 1);
        service.IncrementAchievement(Strike, 1);
        service.IncrementAchievement(Strike, 5);

        Assert.Equal(int.MaxValue, service.StepsOf(Strike));
        Assert.Equal(int.MaxValue, new LocalGamesService(folder.Root, "player").StepsOf(Strike));
        Assert.DoesNotContain(host.LogLines, l => l.Level >= LogLevel.Warning);
    }
}
