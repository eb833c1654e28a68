/*
 * Checks that the best score is kept in memory per runtime and on disk between runs, and that a
 * damaged save never replaces the score. A TempDataFolder stands for the player's data directory,
 * and each StartGame on it acts as a restart: memory starts empty and only the file carries over.
 * Unusable files are expected to be renamed with .bad and logged as a warning.
 */
using System.Text;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

public class UserDataTests
{
    [Fact]
    public void BestSingleScoreSurvivesRestartsAndOnlyRises()
    {
        using var folder = new TempDataFolder();
        using (folder.StartGame())
        {
            UserData.LoadUserData();
            Assert.Equal(0, UserData.GetScore());
        }

        // The totals share one folder, so their order matters: 60 after 87 must return and keep
        // 87, and 120 then replaces it.
        foreach (var (total, best) in new[] { (87, 87), (60, 87), (120, 120) })
        {
            // Each game starts a fresh runtime, so the best it compares against comes from disk.
            using (folder.StartGame()) Assert.Equal(best, UserData.RecordSingleGame(total));
            using (folder.StartGame())
            {
                UserData.LoadUserData();
                Assert.Equal(best, UserData.score_Save);
            }
        }
    }

    [Fact]
    public void ScoreBelongsToItsRuntime()
    {
        using var folder = new TempDataFolder();
        using var first = folder.StartGame();
        UserData.SetScore(42);
        using (folder.StartGame()) Assert.Equal(0, UserData.GetScore());
        // The second StartGame took over as current runtime, so the first is restored before its
        // score is read.
        GameRuntime.Current = first.Runtime;
        Assert.Equal(42, UserData.GetScore());
    }

    [Fact]
    public void SaveFileIsEncryptedAndReadsBackExactly()
    {
        // The best a game can score, so the file holds a real record.
        const int score = UserData.MaxScore;
        using var folder = new TempDataFolder();
        using (folder.StartGame()) UserData.SaveUserData(score);

        byte[] file = File.ReadAllBytes(folder.PathOf(UserData.FileName));
        // An index of -1 means not found: the score may appear neither as the four bytes of an int
        // nor as decimal digits.
        Assert.Equal(-1, file.AsSpan().IndexOf(BitConverter.GetBytes(score)));
        Assert.Equal(-1, file.AsSpan().IndexOf(Encoding.ASCII.GetBytes(score.ToString())));

        using (folder.StartGame())
        {
            UserData.LoadUserData();
            Assert.Equal(score, UserData.GetScore());
        }
    }

    /// <summary>
    /// Each row holds a label, the damage done to a good file and the password used to read it,
    /// null for the usual one. The last row leaves the file alone and changes only the password.
    /// </summary>
    public static TheoryData<string, Action<string>, string?> BadSaves => new()
    {
        { "corrupt", path => File.WriteAllBytes(path, Encoding.ASCII.GetBytes("not a save at all, just noise")), null },
        { "tampered", path => TempDataFolder.FlipByte(path, ^1), null },
        { "tampered salt", path => TempDataFolder.FlipByte(path, 12), null },
        { "truncated", path => File.WriteAllBytes(path, File.ReadAllBytes(path)[..40]), null },
        { "wrong password", _ => { }, "someone-elses-password" },
    };

    [Theory]
    [MemberData(nameof(BadSaves))]
    public void BadSaveIsLoggedKeptAsideAndLeavesTheScore(string damage, Action<string> spoil, string? readerPassword)
    {
        using var folder = new TempDataFolder();
        using (folder.StartGame()) UserData.SaveUserData(250);
        string path = folder.PathOf(UserData.FileName);
        spoil(path);

        using var host = folder.StartGame(readerPassword);
        // 55 differs from both the saved 250 and the initial 0, so it shows that a failed load
        // neither takes over the file's score nor resets the one in memory.
        UserData.SetScore(55);
        UserData.LoadUserData();

        Assert.Equal(55, UserData.GetScore());
        Assert.True(host.LogContains(UserData.FileName, LogLevel.Warning), damage);
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(path + ".bad"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(301)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void A_best_score_no_game_can_reach_is_damage_kept_aside(int stored)
    {
        using var folder = new TempDataFolder();
        // Saving does not check the range, so this file decrypts properly and only the range check
        // on loading can reject it. 301 is the first value above the limit.
        using (folder.StartGame()) UserData.SaveUserData(stored);
        string path = folder.PathOf(UserData.FileName);

        using var host = folder.StartGame();
        UserData.LoadUserData();

        Assert.Equal(0, UserData.GetScore());
        Assert.True(host.LogContains("outside 0-300", LogLevel.Warning));
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(path + ".bad"));
        // The next game's best is saved afresh.
        Assert.Equal(120, UserData.RecordSingleGame(120));
    }
}
