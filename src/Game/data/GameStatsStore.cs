using Bowling.Engine;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Bowling.Game;

/// <summary>
/// The finished games of this data folder in one SQLite file ("stats.db"): each game's date, style, opponent and
/// total, every roll with the pins it left and the ball's line, and a place for the game's replay. The schema grows
/// by numbered steps; a file that is not a sound database is kept aside as "*.bad" and a new one started, as with the
/// game's other files. Statements are parameterised; every call opens and closes its own connection, so the file is
/// never held open between games.
/// </summary>
public sealed class GameStatsStore
{
    public const string FileName = "stats.db";

    private static readonly StatsMigration[] Steps =
    [
        new(1, "games and their rolls",
            """
            CREATE TABLE games (
                id INTEGER PRIMARY KEY,
                played_at TEXT NOT NULL,
                style TEXT NOT NULL,
                opponent TEXT,
                total INTEGER NOT NULL);
            CREATE INDEX games_by_date ON games (played_at);
            CREATE TABLE rolls (
                game_id INTEGER NOT NULL REFERENCES games (id) ON DELETE CASCADE,
                seq INTEGER NOT NULL,
                frame INTEGER NOT NULL,
                roll INTEGER NOT NULL,
                pins INTEGER NOT NULL,
                mark TEXT NOT NULL,
                standing INTEGER NOT NULL,
                standing_mask INTEGER NOT NULL,
                arrows_board REAL,
                head_pin_board REAL,
                speed REAL,
                curl REAL,
                PRIMARY KEY (game_id, seq));
            """),
        new(2, "the game's replay",
            "ALTER TABLE games ADD COLUMN replay BLOB;"),
    ];

    /// <summary>The schema version this build writes.</summary>
    public static int LatestVersion => Steps[^1].Version;

    // Longest texts kept: a name from the network is bounded before it reaches the file.
    private const int maxOpponentChars = 64;
    private const int maxStyleChars = 16;
    private const int maxMarkChars = 2;
    /// <summary>A game has at most 21 rolls; more is not a game of ours.</summary>
    public const int MaxRolls = 21;
    /// <summary>Largest replay kept for one game, bytes.</summary>
    public const int MaxReplayBytes = 16 * 1024 * 1024;

    private readonly string connectionString;
    private readonly Func<DateTimeOffset> clock;

    /// <summary>Opens (or creates) the database in <paramref name="dataDirectory"/> and brings its schema up to date.</summary>
    /// <param name="clock">When a game counts as played; the wall clock unless a test gives another.</param>
    public GameStatsStore(string dataDirectory, Func<DateTimeOffset>? clock = null)
    {
        Directory.CreateDirectory(dataDirectory);
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDirectory, FileName));
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // A pooled connection would keep the file open, and a damaged file could not be moved aside.
            Pooling = false,
            ForeignKeys = true,
        }.ToString();
        Open();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>The schema version of the file; 0 when it could not be opened at all.</summary>
    public int SchemaVersion { get; private set; }

    /// <summary>False when the file belongs to a newer build or cannot be opened: nothing is written to it then.</summary>
    public bool IsUsable { get; private set; }

    /// <summary>Where the last damaged file was kept, if one was set aside.</summary>
    public string? SetAsidePath { get; private set; }

    private void Open()
    {
        try
        {
            SchemaVersion = Migrate();
            IsUsable = SchemaVersion == LatestVersion;
        }
        catch (Exception e) when (IsDamage(e))
        {
            StartAgain(e.Message);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The statistics database \"{Path}\" cannot be opened ({e.Message}); games are not kept this run.");
            IsUsable = false;
        }
    }

    private void StartAgain(string why)
    {
        string aside = Path + ".bad";
        Log.Warning($"The statistics database \"{Path}\" is damaged ({why}); it is kept as \"{System.IO.Path.GetFileName(aside)}\" and a new one started.");
        try
        {
            SqliteConnection.ClearAllPools();
            File.Move(Path, aside, overwrite: true);
            foreach (var journal in new[] { "-wal", "-shm", "-journal" })
            {
                // A journal belongs to the damaged file; replayed onto a new one it would damage that too.
                if (File.Exists(Path + journal)) File.Move(Path + journal, aside + journal, overwrite: true);
            }
            SetAsidePath = aside;
            SchemaVersion = Migrate();
            IsUsable = SchemaVersion == LatestVersion;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The statistics database could not be started again: {e.Message}; games are not kept this run.");
            IsUsable = false;
        }
    }

    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // A second copy of the game on the same folder may be writing its game this moment.
        connection.Execute("PRAGMA busy_timeout = 3000;");
        return connection;
    }

    /// <summary>Applies the steps above the file's version in one transaction; returns the version reached.</summary>
    private int Migrate()
    {
        using var connection = Connect();
        var findings = connection.Query<string>("PRAGMA quick_check").ToList();
        if (findings is not ["ok"]) throw new StatsDamageException(string.Join("; ", findings.Take(3)));
        using var transaction = connection.BeginTransaction();
        connection.Execute(
            "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at TEXT NOT NULL)",
            transaction: transaction);
        int current = connection.ExecuteScalar<int>("SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction: transaction);
        if (current > LatestVersion)
        {
            // Written by a newer build: it may hold what this one would misread, so it is left as it is.
            Log.Warning($"The statistics database \"{Path}\" has schema version {current}, newer than this build's {LatestVersion}; it is left unchanged.");
            transaction.Rollback();
            return current;
        }
        foreach (var step in Steps)
        {
            if (step.Version <= current) continue;
            connection.Execute(step.Sql, transaction: transaction);
            connection.Execute(
                "INSERT INTO schema_version (version, description, applied_at) VALUES (@version, @description, @appliedAt)",
                new { version = step.Version, description = step.Description, appliedAt = clock().ToString("O") }, transaction);
            current = step.Version;
        }
        transaction.Commit();
        return current;
    }

    /// <summary>An error that says the file is not a sound database (as opposed to one that cannot be opened or written).</summary>
    private static bool IsDamage(Exception e) =>
        e is StatsDamageException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    /// <summary>Keeps one finished game; returns its id, or 0 when it could not be kept (the reason is logged).</summary>
    public long Record(string style, string? opponent, int total, IReadOnlyList<RecordedRoll> rolls)
    {
        if (!IsUsable) return 0;
        if (rolls.Count > MaxRolls) throw new ArgumentException($"A game has at most {MaxRolls} rolls, not {rolls.Count}.", nameof(rolls));
        try
        {
            return Insert(style, opponent, total, rolls);
        }
        catch (Exception e) when (IsDamage(e))
        {
            // Damaged since it was opened: the game goes into a new file rather than nowhere.
            StartAgain(e.Message);
            return IsUsable ? Insert(style, opponent, total, rolls) : 0;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The finished game could not be kept in \"{Path}\": {e.Message}");
            return 0;
        }
    }

    private long Insert(string style, string? opponent, int total, IReadOnlyList<RecordedRoll> rolls)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction();
        long id = connection.ExecuteScalar<long>(
            "INSERT INTO games (played_at, style, opponent, total) VALUES (@playedAt, @style, @opponent, @total) RETURNING id",
            new { playedAt = clock().UtcDateTime.ToString("O"), style = Bound(style, maxStyleChars), opponent = opponent == null ? null : Bound(opponent, maxOpponentChars), total },
            transaction);
        for (int i = 0; i < rolls.Count; i++)
        {
            var r = rolls[i];
            connection.Execute(
                """
                INSERT INTO rolls (game_id, seq, frame, roll, pins, mark, standing, standing_mask, arrows_board, head_pin_board, speed, curl)
                VALUES (@id, @seq, @frame, @roll, @pins, @mark, @standing, @mask, @arrows, @head, @speed, @curl)
                """,
                new
                {
                    id, seq = i, frame = r.Frame, roll = r.Roll, pins = r.Pins, mark = Bound(r.Mark, maxMarkChars), standing = r.Standing,
                    mask = r.StandingMask & AllPins, arrows = Finite(r.ArrowsBoard), head = Finite(r.HeadPinBoard),
                    speed = Finite(r.SpeedMetresPerSecond), curl = Finite(r.Curl),
                }, transaction);
        }
        transaction.Commit();
        return id;
    }

    /// <summary>All ten pins standing.</summary>
    public const int AllPins = (1 << 10) - 1;

    private static string Bound(string text, int chars) => text.Length <= chars ? text : text[..chars];

    private static double? Finite(double? value) => value is double v && double.IsFinite(v) ? v : null;

    /// <summary>The kept games, oldest first; with <paramref name="last"/>, only that many of the newest.</summary>
    public IReadOnlyList<RecordedGame> LoadGames(int? last = null)
    {
        if (SchemaVersion == 0 || SchemaVersion > LatestVersion) return [];
        try
        {
            using var connection = Connect();
            var games = connection.Query<GameRow>(
                """
                SELECT id AS Id, played_at AS PlayedAt, style AS Style, opponent AS Opponent, total AS Total FROM
                  (SELECT * FROM games ORDER BY id DESC LIMIT @limit) ORDER BY id
                """, new { limit = last ?? -1 }).ToList();
            if (games.Count == 0) return [];
            var rolls = connection.Query<RollRow>(
                """
                SELECT game_id AS GameId, frame AS Frame, roll AS Roll, pins AS Pins, mark AS Mark, standing AS Standing,
                       standing_mask AS StandingMask, arrows_board AS ArrowsBoard, head_pin_board AS HeadPinBoard, speed AS Speed, curl AS Curl
                FROM rolls WHERE game_id >= @first ORDER BY game_id, seq
                """, new { first = games[0].Id })
                .GroupBy(r => r.GameId)
                .ToDictionary(g => g.Key, g => (IReadOnlyList<RecordedRoll>)g.Select(r =>
                    new RecordedRoll((int)r.Frame, (int)r.Roll, (int)r.Pins, r.Mark, (int)r.Standing, (int)r.StandingMask,
                        r.ArrowsBoard, r.HeadPinBoard, r.Speed, r.Curl)).ToList());
            return games.Select(g => new RecordedGame(g.Id, ParseDate(g.PlayedAt), g.Style, g.Opponent, (int)g.Total,
                rolls.TryGetValue(g.Id, out var list) ? list : [])).ToList();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The statistics could not be read from \"{Path}\": {e.Message}");
            return [];
        }
    }

    private static DateTimeOffset ParseDate(string text) =>
        DateTimeOffset.TryParse(text, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var at)
            ? at : DateTimeOffset.UnixEpoch;

    /// <summary>Keeps the replay of a stored game (replacing any before); false when there is no such game or it could not be written.</summary>
    public bool StoreReplay(long gameId, byte[]? replay)
    {
        if (!IsUsable) return false;
        if (replay != null && replay.Length > MaxReplayBytes)
            throw new ArgumentException($"A replay of {replay.Length} bytes is larger than the {MaxReplayBytes} kept.", nameof(replay));
        try
        {
            using var connection = Connect();
            return connection.Execute("UPDATE games SET replay = @replay WHERE id = @gameId", new { gameId, replay }) == 1;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of game {gameId} could not be kept: {e.Message}");
            return false;
        }
    }

    /// <summary>The replay kept with a game, or null when it has none.</summary>
    public byte[]? LoadReplay(long gameId)
    {
        if (SchemaVersion < 2 || SchemaVersion > LatestVersion) return null;
        try
        {
            using var connection = Connect();
            return connection.ExecuteScalar<byte[]?>("SELECT replay FROM games WHERE id = @gameId", new { gameId });
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The replay of game {gameId} could not be read: {e.Message}");
            return null;
        }
    }

    private sealed record GameRow(long Id, string PlayedAt, string Style, string? Opponent, long Total);

    private sealed record RollRow(long GameId, long Frame, long Roll, long Pins, string Mark, long Standing, long StandingMask,
        double? ArrowsBoard, double? HeadPinBoard, double? Speed, double? Curl);
}

/// <summary>SQLite's own check found the statistics file damaged.</summary>
internal sealed class StatsDamageException(string findings) : Exception($"the integrity check found: {findings}");
