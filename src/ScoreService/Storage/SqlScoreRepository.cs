using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Bowling.ScoreService.Storage;

/// <summary>
/// The queries both stores share; each store supplies its connections, its schema steps and its few dialect words.
/// The requests' statements run on <see cref="StoreConnection"/>s, which compile each of them once per connection.
/// </summary>
internal abstract partial class SqlScoreRepository : IScoreRepository
{
    // A lower score never replaces a higher one; an equal one keeps its earlier position.
    private readonly Statement keepBest;

    private static readonly Statement OwnRank = new(
        """
        SELECT s.name, s.score, 1 + (SELECT COUNT(*) FROM scores h WHERE h.game = s.game AND h.score > s.score)
        FROM scores s WHERE s.game = @game AND s.name = @name
        """, "@game", "@name");

    private static readonly Statement Best = new(
        "SELECT name, score FROM scores WHERE game = @game ORDER BY score DESC, achieved ASC LIMIT @listed", "@game", "@listed");

    private static readonly Statement Record = new(
        "SELECT name, wins, losses, forced_quits FROM records WHERE game = @game AND name = @name", "@game", "@name");

    // One statement adds to the stored counts, so concurrent results never overwrite each other.
    private static readonly Statement CountResult = new(
        """
        INSERT INTO records (game, name, wins, losses, forced_quits) VALUES (@game, @name, @wins, @losses, 0)
        ON CONFLICT (game, name) DO UPDATE SET wins = records.wins + excluded.wins, losses = records.losses + excluded.losses
        RETURNING name, wins, losses, forced_quits
        """, "@game", "@name", "@wins", "@losses");

    private static readonly Statement CurrentVersion = new("SELECT version FROM versions WHERE game = @game", "@game");

    private static readonly Statement StoreVersion = new(
        """
        INSERT INTO versions (game, version, updated_at) VALUES (@game, @version, @updatedAt)
        ON CONFLICT (game) DO UPDATE SET version = excluded.version, updated_at = excluded.updated_at
        """, "@game", "@version", "@updatedAt");

    private static readonly Statement Ping = new("SELECT 1");

    /// <param name="nextAchievedSql">An expression giving each stored best score a later position than every earlier one, for ties.</param>
    protected SqlScoreRepository(string nextAchievedSql)
    {
        keepBest = new Statement(
            $"""
            INSERT INTO scores (game, name, score, achieved) VALUES (@game, @name, @score, {nextAchievedSql})
            ON CONFLICT (game, name) DO UPDATE SET score = excluded.score, achieved = excluded.achieved
            WHERE excluded.score > scores.score
            """, "@game", "@name", "@score");
    }

    public abstract string Description { get; }

    public abstract void Dispose();

    /// <summary>The schema steps, numbered from 1 without gaps.</summary>
    protected abstract IReadOnlyList<Migration> Migrations { get; }

    /// <summary>Runs the work in one transaction and completes once it has committed; the transaction commits only if the work completes.</summary>
    protected abstract Task<T> WriteAsync<T>(Func<StoreConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken);

    /// <summary>A connection for reads outside any write.</summary>
    protected abstract ValueTask<StoreConnection> TakeReaderAsync(CancellationToken cancellationToken);

    /// <summary>Gives back a connection from <see cref="TakeReaderAsync"/>; a failed one is not used again.</summary>
    protected abstract ValueTask ReturnReaderAsync(StoreConnection reader, bool failed);

    /// <summary>Runs the work on a reader connection.</summary>
    protected async Task<T> ReadAsync<T>(Func<StoreConnection, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
    {
        var reader = await TakeReaderAsync(cancellationToken);
        bool failed = true;
        try
        {
            var result = await work(reader, cancellationToken);
            failed = false;
            return result;
        }
        finally
        {
            await ReturnReaderAsync(reader, failed);
        }
    }

    /// <summary>Run inside the migration transaction before the version is read, so two servers never migrate at once.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    /// <summary>Settings of the store that cannot change inside a transaction, made before migrating.</summary>
    protected virtual Task PrepareForMigrationAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await PrepareForMigrationAsync(cancellationToken);
        await WriteAsync(async (writer, transaction, cancellationToken) =>
        {
            var connection = writer.Connection;
            await LockForMigrationAsync(connection, transaction, cancellationToken);
            await connection.ExecuteAsync(new CommandDefinition(
                "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, description TEXT NOT NULL, applied_at TEXT NOT NULL)",
                transaction: transaction, cancellationToken: cancellationToken));
            long current = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
                "SELECT COALESCE(MAX(version), 0) FROM schema_version", transaction: transaction, cancellationToken: cancellationToken));
            int latest = Migrations.Count == 0 ? 0 : Migrations[^1].Version;
            // A store written by a newer build may hold data this build would misread.
            if (current > latest)
                throw new InvalidOperationException(
                    $"the store's schema version {current} is newer than this service knows ({latest}); run a newer build");
            foreach (var migration in Migrations)
            {
                if (migration.Version <= current) continue;
                await connection.ExecuteAsync(new CommandDefinition(migration.Sql, transaction: transaction, cancellationToken: cancellationToken));
                await connection.ExecuteAsync(new CommandDefinition(
                    "INSERT INTO schema_version (version, description, applied_at) VALUES (@version, @description, @appliedAt)",
                    new { version = migration.Version, description = migration.Description, appliedAt = Now() },
                    transaction, cancellationToken: cancellationToken));
            }
            return current;
        }, cancellationToken);
    }

    public async Task<Leaderboard> SubmitScoreAsync(string game, string name, int score, CancellationToken cancellationToken)
    {
        if (!ReadsBoardAfterWrite)
            return await WriteAsync(async (writer, transaction, cancellationToken) =>
            {
                await writer.Command(keepBest, transaction, game, name, score).ExecuteNonQueryAsync(cancellationToken);
                return await ReadBoardAsync(writer, transaction, game, name, cancellationToken);
            }, cancellationToken);

        await WriteAsync((writer, transaction, cancellationToken) =>
            writer.Command(keepBest, transaction, game, name, score).ExecuteNonQueryAsync(cancellationToken), cancellationToken);
        // The board read after the commit shows this score and any written since; one read transaction keeps rank and list in step.
        return await ReadAsync(async (reader, cancellationToken) =>
        {
            await using var transaction = await BeginReadAsync(reader.Connection, cancellationToken);
            var board = await ReadBoardAsync(reader, transaction, game, name, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return board;
        }, cancellationToken);
    }

    /// <summary>
    /// Whether a score submission reads its answer after its write has ended, on a reader, instead of inside the write:
    /// for a store whose writes take turns, so that each turn holds only the write.
    /// </summary>
    protected virtual bool ReadsBoardAfterWrite => false;

    /// <summary>A transaction that only reads, so that its statements see one state of the store.</summary>
    protected virtual async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken) =>
        await connection.BeginTransactionAsync(System.Data.IsolationLevel.RepeatableRead, cancellationToken);

    private static async Task<Leaderboard> ReadBoardAsync(
        StoreConnection connection, DbTransaction transaction, string game, string name, CancellationToken cancellationToken)
    {
        OwnEntry own;
        await using (var row = await connection.Command(OwnRank, transaction, game, name).ExecuteReaderAsync(cancellationToken))
        {
            if (!await row.ReadAsync(cancellationToken)) throw new InvalidOperationException("the score just kept is not in the store");
            own = new OwnEntry(row.GetString(0), row.GetInt64(1), row.GetInt64(2));
        }
        return new Leaderboard(own, await ReadBestAsync(connection, transaction, game, cancellationToken));
    }

    public Task<IReadOnlyList<LeaderboardEntry>> ReadTopAsync(string game, CancellationToken cancellationToken) =>
        ReadAsync((reader, cancellationToken) => ReadBestAsync(reader, null, game, cancellationToken), cancellationToken);

    private static async Task<IReadOnlyList<LeaderboardEntry>> ReadBestAsync(
        StoreConnection connection, DbTransaction? transaction, string game, CancellationToken cancellationToken)
    {
        var top = new List<LeaderboardEntry>(LeaderboardSize.Listed);
        await using var rows = await connection.Command(Best, transaction, game, LeaderboardSize.Listed).ExecuteReaderAsync(cancellationToken);
        while (await rows.ReadAsync(cancellationToken)) top.Add(new LeaderboardEntry(rows.GetString(0), rows.GetInt64(1)));
        return top;
    }

    public Task<PlayerRecord> ReadRecordAsync(string game, string name, CancellationToken cancellationToken) =>
        ReadAsync(async (reader, cancellationToken) =>
        {
            await using var row = await reader.Command(Record, null, game, name).ExecuteReaderAsync(cancellationToken);
            return await row.ReadAsync(cancellationToken) ? ToRecord(row) : new PlayerRecord(name, 0, 0, 0);
        }, cancellationToken);

    public Task<PlayerRecord> AddResultAsync(string game, string name, MatchResult result, CancellationToken cancellationToken) =>
        WriteAsync(async (writer, transaction, cancellationToken) =>
        {
            int wins = result == MatchResult.Win ? 1 : 0, losses = result == MatchResult.Lose ? 1 : 0;
            await using var row = await writer.Command(CountResult, transaction, game, name, wins, losses).ExecuteReaderAsync(cancellationToken);
            if (!await row.ReadAsync(cancellationToken)) throw new InvalidOperationException("the counted record is not in the store");
            return ToRecord(row);
        }, cancellationToken);

    public Task<string?> ReadVersionAsync(string game, CancellationToken cancellationToken) =>
        ReadAsync(async (reader, cancellationToken) =>
        {
            await using var row = await reader.Command(CurrentVersion, null, game).ExecuteReaderAsync(cancellationToken);
            return await row.ReadAsync(cancellationToken) ? row.GetString(0) : null;
        }, cancellationToken);

    public Task SetVersionAsync(string game, string version, CancellationToken cancellationToken) =>
        WriteAsync((writer, transaction, cancellationToken) =>
            writer.Command(StoreVersion, transaction, game, version, Now()).ExecuteNonQueryAsync(cancellationToken), cancellationToken);

    public Task PingAsync(CancellationToken cancellationToken) =>
        ReadAsync((reader, cancellationToken) => reader.Command(Ping, null).ExecuteScalarAsync(cancellationToken), cancellationToken);

    // Each store's integer types are widened to long here.
    private static PlayerRecord ToRecord(DbDataReader row) => new(row.GetString(0), row.GetInt64(1), row.GetInt64(2), row.GetInt64(3));

    private static string Now() => DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);
}
