/*
 * Exercises GameStatsStore against real SQLite files in temporary folders: what Record writes,
 * what LoadGames and LoadReplay give back, and how the constructor treats a file that is empty,
 * older, damaged or newer. A restart is played by constructing a second store over the same
 * folder. Where a test has to prepare or inspect the file beneath the store, it uses the raw
 * connection from Open.
 */
using Dapper;
using Microsoft.Data.Sqlite;

namespace Bowling.Game.Tests.Stats;

/// <summary>The statistics database: its schema steps, a restart, a damaged file, the replay bytes.</summary>
public sealed class StatsStoreTests
{
    private static readonly DateTimeOffset playedAt = new(2026, 3, 14, 18, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// The masks hold pin n at bit n - 1. The 8 leaves pins 7 and 10, bits 6 and 9; the next ball
    /// takes pin 7 and leaves bit 9 alone. The last two rolls give no line values, so the round
    /// trip covers rolls with and without them.
    /// </summary>
    private static readonly RecordedRoll[] someRolls =
    [
        new(1, 1, 10, "X", 0, 0, 17.5, 17.9, 7.1, -2.4),
        new(2, 1, 8, "8", 2, (1 << 6) | (1 << 9), 18.25, 21.0, 6.8, 0),
        new(2, 2, 1, "1", 1, 1 << 9),
        new(3, 1, 0, "-", 10, GameStatsStore.AllPins),
    ];

    [Fact]
    public void A_kept_game_reads_back_the_same_after_a_restart()
    {
        using var folder = new TempDataFolder();
        // The clock is passed in, so the time read back can be compared exactly with playedAt.
        long id = new GameStatsStore(folder.Root, () => playedAt).Record("world", "Rival", 19, someRolls);
        Assert.NotEqual(0, id);

        var reopened = new GameStatsStore(folder.Root);
        var game = Assert.Single(reopened.LoadGames());
        Assert.Equal((id, playedAt, "world", "Rival", 19), (game.Id, game.PlayedAt, game.Style, game.Opponent, game.Total));
        // Compares roll by roll, so both the values and the order in which they were thrown must
        // survive the file.
        Assert.Equal(someRolls, game.Rolls);
        Assert.Null(reopened.SetAsidePath);
    }

    [Fact]
    public void An_empty_file_is_migrated_to_the_latest_schema()
    {
        using var folder = new TempDataFolder();
        // SQLite takes a file of zero length as a new, empty database, so this must end in
        // migration and not in the file being set aside.
        File.WriteAllBytes(folder.PathOf(GameStatsStore.FileName), []);
        var store = new GameStatsStore(folder.Root);
        Assert.Equal(GameStatsStore.LatestVersion, store.SchemaVersion);
        Assert.True(store.IsUsable);
        Assert.Null(store.SetAsidePath);
        using var connection = Open(store.Path);
        // Each schema step leaves its own row, so the versions must run from 1 to the latest
        // without a gap.
        Assert.Equal(Enumerable.Range(1, GameStatsStore.LatestVersion), connection.Query<int>("SELECT version FROM schema_version ORDER BY version"));
    }

    [Fact]
    public void A_first_version_file_keeps_its_games_and_gains_the_replay_column()
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf(GameStatsStore.FileName);
        // The file as the first schema step left it, with one game in it.
        using (var connection = Open(path))
        {
            // The one roll takes 9 pins and has mask 512, which is 1 << 9: only pin 10 stands.
            // These tables have no place for replay bytes, so StoreReplay below can succeed only
            // after the migration.
            connection.Execute(
                """
                CREATE TABLE schema_version (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at TEXT NOT NULL);
                INSERT INTO schema_version VALUES (1, 'games and their rolls', '2026-01-01T00:00:00Z');
                CREATE TABLE games (id INTEGER PRIMARY KEY, played_at TEXT NOT NULL, style TEXT NOT NULL, opponent TEXT, total INTEGER NOT NULL);
                CREATE INDEX games_by_date ON games (played_at);
                CREATE TABLE rolls (game_id INTEGER NOT NULL REFERENCES games (id) ON DELETE CASCADE, seq INTEGER NOT NULL,
                    frame INTEGER NOT NULL, roll INTEGER NOT NULL, pins INTEGER NOT NULL, mark TEXT NOT NULL, standing INTEGER NOT NULL,
                    standing_mask INTEGER NOT NULL, arrows_board REAL, head_pin_board REAL, speed REAL, curl REAL, PRIMARY KEY (game_id, seq));
                INSERT INTO games VALUES (1, '2026-01-01T00:00:00.0000000Z', 'single', NULL, 150);
                INSERT INTO rolls VALUES (1, 0, 1, 1, 9, '9', 1, 512, 12.0, 16.5, 7.0, 1.0);
                """);
        }
        var store = new GameStatsStore(folder.Root);
        // The 2 is written out, unlike LatestVersion in the empty file's test, so a further schema
        // step means changing it here too.
        Assert.Equal(2, store.SchemaVersion);
        var game = Assert.Single(store.LoadGames());
        Assert.Equal(150, game.Total);
        Assert.Equal(new RecordedRoll(1, 1, 9, "9", 1, 512, 12.0, 16.5, 7.0, 1.0), Assert.Single(game.Rolls));
        Assert.Null(store.LoadReplay(game.Id));
        Assert.True(store.StoreReplay(game.Id, [1, 2, 3]));
        // Read through a new store, so the bytes must come from the file and not from the first
        // store's memory.
        Assert.Equal([1, 2, 3], new GameStatsStore(folder.Root).LoadReplay(game.Id));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("flipped page")]
    public void A_damaged_file_is_set_aside_and_a_new_one_started(string damage)
    {
        using var folder = new TempDataFolder();
        string path = folder.PathOf(GameStatsStore.FileName);
        if (damage == "garbage") File.WriteAllText(path, "this was never a database, but it is long enough to look like a header of one");
        else
        {
            var first = new GameStatsStore(folder.Root);
            // Forty games of four rolls put 160 roll rows in the file before the bytes at offsets
            // 4104 to 4159 are flipped.
            for (int i = 0; i < 40; i++) first.Record("single", null, 100 + i, someRolls);
            // Bytes in the middle of the second page: a table page's cells, which the check reads.
            for (int b = 4096 + 8; b < 4096 + 64; b++) TempDataFolder.FlipByte(path, b);
        }
        // Taken before the store is constructed, because the constructor moves the damaged file
        // away; the copy proves that the ".bad" file keeps the same bytes.
        byte[] damaged = File.ReadAllBytes(path);

        var store = new GameStatsStore(folder.Root);
        Assert.Equal(path + ".bad", store.SetAsidePath);
        Assert.Equal(damaged, File.ReadAllBytes(path + ".bad"));
        Assert.True(store.IsUsable);
        Assert.Empty(store.LoadGames());
        // The fresh file must also take a game and still hold it when opened again.
        Assert.NotEqual(0, store.Record("single", null, 120, someRolls));
        Assert.Single(new GameStatsStore(folder.Root).LoadGames());
    }

    [Fact]
    public void A_file_of_a_newer_build_is_left_unchanged_and_written_to_by_nobody()
    {
        using var folder = new TempDataFolder();
        var store = new GameStatsStore(folder.Root);
        store.Record("single", null, 99, someRolls);
        // A version one above the latest is what marks the file as a newer build's. The connection
        // is closed before the next store opens the file.
        using (var connection = Open(store.Path))
            connection.Execute("INSERT INTO schema_version VALUES (@v, 'later', '2030-01-01')", new { v = GameStatsStore.LatestVersion + 1 });

        var newer = new GameStatsStore(folder.Root);
        Assert.False(newer.IsUsable);
        // Record reports a game it did not keep by returning 0, without throwing.
        Assert.Equal(0, newer.Record("single", null, 200, someRolls));
        Assert.Null(newer.SetAsidePath);
        // Counted by plain SQL, since the store under test calls itself unusable. The 1 is the
        // game of 99 recorded before the version was raised.
        using var check = Open(store.Path);
        Assert.Equal(1, check.ExecuteScalar<int>("SELECT COUNT(*) FROM games"));
    }

    [Fact]
    public void Names_and_marks_are_bounded_and_bad_numbers_kept_as_unknown()
    {
        using var folder = new TempDataFolder();
        var store = new GameStatsStore(folder.Root);
        // One call covers several bounds: the name of 500 characters comes back as 64, the mark as
        // its first two characters, and NaN and infinity as null. That LoadGames still finds the
        // game shows the SQL in the mark was not run.
        store.Record("friend", new string('n', 500), 5, [new RecordedRoll(1, 1, 5, "5'); DROP TABLE games; --", 5, 0x3ff, double.NaN, double.PositiveInfinity)]);
        var game = Assert.Single(store.LoadGames());
        Assert.Equal(64, game.Opponent!.Length);
        var roll = Assert.Single(game.Rolls);
        Assert.Equal("5'", roll.Mark);
        Assert.Null(roll.ArrowsBoard);
        Assert.Null(roll.HeadPinBoard);
    }

    [Fact]
    public void The_newest_games_are_loaded_oldest_first()
    {
        using var folder = new TempDataFolder();
        var store = new GameStatsStore(folder.Root);
        for (int i = 1; i <= 5; i++) store.Record("single", null, i * 10, someRolls);
        // Of the totals 10 to 50 the last three are picked, then given in the order played: 30,
        // 40, 50.
        Assert.Equal([30, 40, 50], store.LoadGames(last: 3).Select(g => g.Total));
        Assert.All(store.LoadGames(last: 3), g => Assert.Equal(someRolls.Length, g.Rolls.Count));
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file. A pooled handle
    /// could stay open and get in the way when the store renames the file or the folder is deleted.
    /// The caller disposes the connection.
    /// </summary>
    private static SqliteConnection Open(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        return connection;
    }
}
