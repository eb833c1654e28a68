using System.Collections.Concurrent;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Bowling.ScoreService.Storage;

/// <summary>
/// The store in one SQLite file in the data folder: nothing to install or configure. Writes queue for one long-lived
/// writer connection (<see cref="SqliteWriter"/>), reads run on a fixed pool of connections beside it; each connection
/// keeps its compiled statements.
/// </summary>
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
        new(2, "portal accounts, friends, statistics, achievements and best scores",
            """
            CREATE TABLE portal_accounts (
                uid TEXT PRIMARY KEY, salt BLOB NOT NULL, secret_hash BLOB NOT NULL, nickname TEXT NOT NULL,
                friend_code TEXT NOT NULL UNIQUE, created_at TEXT NOT NULL);
            CREATE TABLE portal_friends (
                uid TEXT NOT NULL, friend TEXT NOT NULL, position INTEGER NOT NULL, PRIMARY KEY (uid, friend));
            CREATE TABLE portal_statistics (
                uid TEXT NOT NULL, type TEXT NOT NULL, count INTEGER NOT NULL, seconds INTEGER NOT NULL, PRIMARY KEY (uid, type));
            CREATE TABLE portal_achievements (uid TEXT NOT NULL, code TEXT NOT NULL, steps INTEGER NOT NULL, PRIMARY KEY (uid, code));
            CREATE TABLE portal_scores (uid TEXT NOT NULL, board TEXT NOT NULL, score INTEGER NOT NULL, PRIMARY KEY (uid, board));
            """),
    ];

    /// <summary>Most readers open at once; all are kept open, and a read that finds none free waits for one rather than opening more.</summary>
    private static readonly int MaxReaders = Math.Clamp(Environment.ProcessorCount * 2, 8, 64);

    private readonly string connectionString;

    // SQLite takes one writer at a time; queueing ours in one place keeps them off the file lock's busy wait.
    private readonly SqliteWriter writer;

    private readonly ConcurrentBag<StoreConnection> readers = [];
    private readonly SemaphoreSlim readerSlots = new(MaxReaders, MaxReaders);

    // Connections opened before the file was set aside (or the store closed) are closed instead of being used again.
    private int generation;
    private int disposed;

    public SqliteScoreRepository(string dataDirectory)
        : base("(SELECT COALESCE(MAX(achieved), 0) + 1 FROM scores)")
    {
        // Inside the write transaction every writer of the file is serialised, so the next position above is unique.
        Directory.CreateDirectory(dataDirectory);
        Path = System.IO.Path.GetFullPath(System.IO.Path.Combine(dataDirectory, FileName));
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The store keeps its own connections open; a closed one really closes the file.
            Pooling = false,
        }.ToString();
        writer = new SqliteWriter(OpenAsync);
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    public override string Description => $"SQLite at {Path}";

    /// <summary>How many writer connections this store has opened: one, plus one after each failed write.</summary>
    internal int WritersOpened => writer.Opened;

    protected override IReadOnlyList<Migration> Migrations => Steps;

    // Writes take turns here, and the rank and the ten best are most of a submission's work.
    protected override bool ReadsBoardAfterWrite => true;

    // A deferred transaction takes no write lock; its first read fixes the state it sees.
    protected override Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: true));

    private async Task<StoreConnection> OpenAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken);
            // Another process writing (set-version, a second server) is waited for up to 5 s.
            await connection.ExecuteAsync(new CommandDefinition(
                "PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 5000;", cancellationToken: cancellationToken));
            return new StoreConnection(connection, prepare: true) { Generation = Volatile.Read(ref generation) };
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    protected override Task<T> WriteAsync<T>(Func<StoreConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken) =>
        writer.WriteAsync(work, cancellationToken);

    protected override async ValueTask<StoreConnection> TakeReaderAsync(CancellationToken cancellationToken)
    {
        await readerSlots.WaitAsync(cancellationToken);
        try
        {
            while (readers.TryTake(out var pooled))
            {
                if (pooled.Generation == Volatile.Read(ref generation)) return pooled;
                await pooled.DisposeAsync();
            }
            return await OpenAsync(cancellationToken);
        }
        catch
        {
            readerSlots.Release();
            throw;
        }
    }

    protected override async ValueTask ReturnReaderAsync(StoreConnection connection, bool failed)
    {
        try
        {
            if (!failed && connection.Generation == Volatile.Read(ref generation)) readers.Add(connection);
            else await connection.DisposeAsync();
        }
        finally
        {
            readerSlots.Release();
        }
    }

    /// <summary>Write-ahead logging lets readers go on during a write; the mode stays with the file once set.</summary>
    protected override async Task PrepareForMigrationAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await connection.Connection.ExecuteAsync(new CommandDefinition("PRAGMA journal_mode = WAL", cancellationToken: cancellationToken));
    }

    /// <summary>What SQLite's own check finds wrong with the file, or null when it is sound.</summary>
    public Task<string?> DamageAsync(CancellationToken cancellationToken) =>
        ReadAsync(async (reader, cancellationToken) =>
        {
            var findings = (await reader.Connection.QueryAsync<string>(
                new CommandDefinition("PRAGMA quick_check", cancellationToken: cancellationToken))).ToList();
            return findings is ["ok"] ? null : string.Join("; ", findings.Take(3));
        }, cancellationToken);

    /// <summary>An error that says the file is not a sound database (as opposed to one that cannot be opened or written).</summary>
    public static bool IsDamage(Exception e) =>
        e is SqliteDamageException || e is SqliteException { SqliteErrorCode: SqliteCorrupt or SqliteNotADatabase };

    /// <summary>Moves the file and its journals aside as "*.bad" so a new store can start; returns where the file went.</summary>
    public string SetAside()
    {
        CloseConnections();
        string aside = Path + ".bad";
        File.Move(Path, aside, overwrite: true);
        foreach (var journal in new[] { "-wal", "-shm", "-journal" })
        {
            // A journal belongs to the damaged file; replayed onto a new one it would damage that too.
            if (File.Exists(Path + journal)) File.Move(Path + journal, aside + journal, overwrite: true);
        }
        return aside;
    }

    /// <summary>Closes the writer and the idle readers; readers in use close when they are given back.</summary>
    private void CloseConnections()
    {
        writer.CloseAsync().GetAwaiter().GetResult();
        CloseReaders();
    }

    private void CloseReaders()
    {
        Interlocked.Increment(ref generation);
        while (readers.TryTake(out var pooled)) pooled.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    public override void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) != 0) return;
        // The open connections keep the file open; close them so the folder can be removed after a stop.
        writer.DisposeAsync().AsTask().GetAwaiter().GetResult();
        CloseReaders();
    }
}

/// <summary>SQLite's own check found the file damaged.</summary>
internal sealed class SqliteDamageException(string findings) : Exception($"the integrity check found: {findings}");
