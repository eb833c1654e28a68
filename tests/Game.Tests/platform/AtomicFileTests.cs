/*
 * Tests that files in the data folder are replaced whole, under concurrent writers, failed writes
 * and leftovers of killed ones. GameFiles describes the save, the settings and the achievements
 * through the same four delegates, so one theory can run several copies of the game against each
 * of them. The other tests call AtomicFile directly or start a game on a prepared folder. The
 * common sign of a clean write is that no .tmp file remains.
 */
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>The save, the settings and the achievements are written whole by one helper, whatever else writes beside them.</summary>
public class AtomicFileTests
{
    /// <summary>
    /// Writer w writes the values w * 25 to w * 25 + 24, so the four writers cover 0 to 99 without
    /// sharing a value.
    /// </summary>
    private const int Writers = 4;
    private const int WritesEach = 25;

    /// <summary>
    /// One of the game's files: how a copy of the game starts on a folder and writes a value into the file, what a
    /// fresh start reads back, and whether that is what one of the writes left.
    /// </summary>
    public sealed record GameFile(Func<string, Copy> StartCopy, Action<Copy, int> WriteValue, Func<string, int> ReadBack, Func<int, bool> Written);

    /// <summary>
    /// State is the object that WriteValue works through, such as a signed-in service; the save
    /// needs none and passes a bare object.
    /// </summary>
    public sealed class Copy(HeadlessHost host, object state) : IDisposable
    {
        public HeadlessHost Host { get; } = host;
        public object State { get; } = state;
        public void Dispose() => Host.Dispose();
    }

    private static HeadlessHost StartOn(string folder)
    {
        var host = new HeadlessHost();
        GameContext.Install(host.Runtime, new BuildSettings { DataDirectory = folder });
        return host;
    }

    /// <summary>
    /// Only the names are theory data; the test looks up the delegates by name in GameFiles.
    /// </summary>
    public static TheoryData<string> Files => new(GameFiles.Keys);

    private static readonly Dictionary<string, GameFile> GameFiles = new()
    {
        [UserData.FileName] = new(
            folder => new Copy(StartOn(folder), new object()),
            (copy, value) => UserData.SaveUserData(value),
            folder =>
            {
                using var host = StartOn(folder);
                // A score of -1 lies outside 0 to 99, so a load that brings nothing back fails the
                // check and cannot pass on a score left in memory.
                UserData.SetScore(-1);
                UserData.LoadUserData();
                return UserData.GetScore();
            },
            read => read is >= 0 and < Writers * WritesEach),
        ["Setting.xml"] = new(
            folder =>
            {
                var host = StartOn(folder);
                return new Copy(host, SettingDataCtrl.instance);
            },
            (copy, value) => ((SettingDataCtrl)copy.State).SetSettingData(new SettingInfo { volume_bgm = value % 11, quality = 1 }),
            folder =>
            {
                using var host = StartOn(folder);
                var read = SettingDataCtrl.instance.settingInfo;
                // The writers store quality 1 with a volume of value % 11, so 98 gives 10 and 99
                // gives 0. Any other quality means the settings are not the written ones, and -1
                // fails the range check.
                return read.quality == 1 ? read.volume_bgm : -1;
            },
            read => read is >= 0 and <= 10),
        [LocalGamesService.FileName] = new(
            folder =>
            {
                // Each value becomes an achievement code of its own. A copy's last write therefore
                // holds 25 codes with one step each, and the sum over all 100 codes must be 25:
                // less means a lost or partial write, more a mix of copies.
                var host = StartOn(folder);
                var service = new LocalGamesService(folder, "writer");
                service.SignIn();
                return new Copy(host, service);
            },
            (copy, value) => ((LocalGamesService)copy.State).IncrementAchievement("BWL0ACH" + value, 1),
            folder =>
            {
                using var host = StartOn(folder);
                var service = new LocalGamesService(folder, "reader");
                // The last write of one copy: each copy writes the steps it has counted itself.
                return Enumerable.Range(0, Writers * WritesEach).Sum(value => service.StepsOf("BWL0ACH" + value));
            },
            read => read == WritesEach),
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Copies_of_the_game_writing_one_data_folder_at_once_leave_a_whole_file_and_no_temporary_one(string name)
    {
        var file = GameFiles[name];
        using var folder = new TempDataFolder();
        var warnings = new List<string>();
        // Every copy has read the folder before any writes, as copies started together would.
        using var started = new Barrier(Writers);
        // A copy is started, used and disposed on its own thread. Its log is collected before the
        // disposal, under a lock because the list is shared by the threads.
        var threads = Enumerable.Range(0, Writers).Select(writer => new Thread(() =>
        {
            using var copy = file.StartCopy(folder.Root);
            started.SignalAndWait();
            for (int i = 0; i < WritesEach; i++) file.WriteValue(copy, writer * WritesEach + i);
            lock (warnings) warnings.AddRange(copy.Host.LogLines.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Text));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        // The warnings can be read without the lock, since all threads have been joined.
        Assert.Empty(warnings);
        Assert.Empty(Directory.GetFiles(folder.Root, "*.tmp"));
        int read = file.ReadBack(folder.Root);
        Assert.True(file.Written(read), $"{name} read back as {read}");
        // Checked after ReadBack, because a damaged file would be set aside only when it is read.
        Assert.Empty(Directory.GetFiles(folder.Root, "*.bad"));
    }

    [Fact]
    public void A_write_that_fails_part_way_keeps_the_old_file_and_leaves_no_temporary_file()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf("Setting.xml");
        File.WriteAllText(path, "old");

        // The callback fails after some bytes are out, so the old content survives only if they
        // went somewhere other than the target. Assert.Throws wants exactly IOException, so the
        // callback's own exception must come through; the rename below may throw a derived type.
        Assert.Throws<IOException>(() => AtomicFile.Write(path, stream =>
        {
            stream.Write("new, cut short"u8);
            throw new IOException("disk full");
        }));
        // A folder where the file should be: the rename itself fails.
        Directory.CreateDirectory(folder.PathOf("Achievements.json"));
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(folder.PathOf("Achievements.json"), "{}"u8));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Empty(Directory.GetFiles(folder.Root, "*.tmp"));
    }

    [Fact]
    public void A_file_readable_by_the_user_alone_is_created_so_from_the_start()
    {
        // File.GetUnixFileMode is not supported on Windows.
        if (OperatingSystem.IsWindows()) return; // the per-user folder already keeps other users out there
        using var folder = new TempDataFolder();
        string path = folder.PathOf("secret");
        AtomicFile.WriteAllBytes(path, "token"u8, ownerOnly: true);
        // The comparison is exact (0600), so one extra bit for group or others fails it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public void Temporary_files_left_by_killed_writes_are_removed_when_the_game_starts()
    {
        using var folder = new TempDataFolder();
        // Both forms of temporary name are covered, with and without a GUID: 66 + 2 = 68, the
        // number expected in the log.
        var stale = Enumerable.Range(0, 66).Select(_ => folder.PathOf($"{UserData.FileName}.{Guid.NewGuid():N}.tmp"))
            .Append(folder.PathOf("Setting.xml.tmp")).Append(folder.PathOf("Achievements.json.tmp")).ToList();
        foreach (var path in stale)
        {
            File.WriteAllBytes(path, [1, 2, 3]);
            // Age is what separates these from a write in progress, so their time is set back five
            // minutes.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - TimeSpan.FromMinutes(5));
        }
        // Another copy of the game writing right now, and a file that is not the game's.
        string live = folder.PathOf($"{UserData.FileName}.{Guid.NewGuid():N}.tmp");
        File.WriteAllBytes(live, [4]);
        string foreign = folder.PathOf("notes.tmp");
        File.WriteAllBytes(foreign, [5]);
        File.SetLastWriteTimeUtc(foreign, DateTime.UtcNow - TimeSpan.FromMinutes(5));

        using var host = folder.StartGame();

        Assert.All(stale, path => Assert.False(File.Exists(path), path));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(foreign));
        Assert.True(host.LogContains("Removed 68 temporary file(s)"));
    }
}
