using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Bowling.ScoreService.Storage;

/// <summary>The store in one SQLite file in the data folder: nothing to install or configure.</summary>
internal sealed class SqliteScoreRepository : SqlScoreRepository
{
    public const string FileName = "scores.db";

    private static readonly Migration[] Steps =
    [
        new(1, "scores, records and versions",
            """
            CREATE TABLE scores (
                game TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL, achieved INTEGER NOT NULL,
                PRIMARY KEY (game, name));
            CREATE INDEX scores_by_rank ON scores (game, score DESC, achieved);
            CREATE INDEX scores_by_achieved ON scores (achieved);
            CREATE TABLE records (
                game TEXT NOT NULL, name TEXT NOT NULL,
                wins INTEGER NOT NULL DEFAULT 0, losses INTEGER NOT NULL DEFAULT 0, forced_quits INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (game, name));
            CREATE TABLE versions (game TEXT PRIMARY KEY, version TEXT NOT NULL, updated_at TEXT NOT NULL);
            """),
    ];

    private readonly string connectionString;

    // SQLite takes one writer at a time; queueing ours here keeps them off the file lock's busy wait.
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteScoreRepository(string dataDirectory)
    {
        Directory.CreateDirectory(dataDirectory);
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDirectory, FileName));
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Description => $"SQLite at {Path}";

    protected override IReadOnlyList<Migration> Migrations => Steps;

    // Inside the write transaction every writer of the file is serialised, so the next position is unique.
    protected override string NextAchievedSql => "(SELECT COALESCE(MAX(achieved), 0) + 1 FROM scores)";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            // Another process writing (set-version, a second server) is waited for up to 5 s.
            await connection.ExecuteAsync(new CommandDefinition(
                "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;", cancellationToken: cancellationToken));
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>Write-ahead logging lets readers go on during a write; the mode stays with the file once set.</summary>
    protected override async Task PrepareForMigrationAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.ExecuteAsync(new CommandDefinition("PRAGMA journal_mode = WAL", cancellationToken: cancellationToken));

    protected override async ValueTask EnterWriteAsync(CancellationToken cancellationToken) =>
        await writer.WaitAsync(cancellationToken);

    protected override void ExitWrite() => writer.Release();

    /// <summary>What SQLite's own check finds wrong with the file, or null when it is sound.</summary>
    public async Task<string?> DamageAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var findings = (await connection.QueryAsync<string>(new CommandDefinition("PRAGMA quick_check", cancellationToken: cancellationToken))).ToList();
        return findings is ["ok"] ? null : string.Join("; ", findings.Take(3));
    }

    /// <summary>An error that says the file is not a sound database (as opposed to one that cannot be opened or written).</summary>
    public static bool IsDamage(Exception e) =>
        e is SqliteDamageException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    /// <summary>Moves the file and its journals aside as "*.bad" so a new store can start; returns where the file went.</summary>
    public string SetAside()
    {
        using (var connection = new SqliteConnection(connectionString)) SqliteConnection.ClearPool(connection);
        string aside = Path + ".bad";
        File.Move(Path, aside, overwrite: true);
        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
        {
            // A journal belongs to the damaged file; replayed onto a new one it would damage that too.
            if (File.Exists(Path + journal)) File.Move(Path + journal, aside + journal, overwrite: true);
        }
        return aside;
    }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    public override void Dispose()
    {
        writer.Dispose();
        // Pooled connections keep the file open; release it so the folder can be removed after a stop.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }
}

/// <summary>SQLite's own check found the file damaged.</summary>
internal sealed class SqliteDamageException(string findings) : Exception($"the integrity check found: {findings}");
