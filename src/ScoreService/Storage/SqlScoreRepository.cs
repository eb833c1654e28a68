using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Bowling.ScoreService.Storage;

/// <summary>The queries both stores share; each store supplies its connections, its schema steps and its few dialect words.</summary>
internal abstract class SqlScoreRepository : IScoreRepository
{
    public abstract string Description { get; }

    public abstract void Dispose();

    /// <summary>The schema steps, numbered from 1 without gaps.</summary>
    protected abstract IReadOnlyList<Migration> Migrations { get; }

    /// <summary>An expression giving each stored best score a later position than every earlier one, for ties.</summary>
    protected abstract string NextAchievedSql { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken cancellationToken);

    /// <summary>Waits for this process's turn to write; a store that takes one writer at a time queues them here.</summary>
    protected virtual ValueTask EnterWriteAsync(CancellationToken cancellationToken) => ValueTask.CompletedTask;

    /// <summary>Ends a turn taken by <see cref="EnterWriteAsync"/>, after the transaction has ended.</summary>
    protected virtual void ExitWrite() { }

    /// <summary>Runs the work in one transaction that commits only if the work completes.</summary>
    private async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await EnterWriteAsync(cancellationToken);
        try
        {
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            var result = await work(connection, transaction, cancellationToken);
            await transaction.CommitAsync(cancellationToken);
            return result;
        }
        finally
        {
            ExitWrite();
        }
    }

    /// <summary>Run inside the migration transaction before the version is read, so two servers never migrate at once.</summary>
    protected virtual Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        Task.CompletedTask;

    /// <summary>Settings of the store that cannot change inside a transaction, made before migrating.</summary>
    protected virtual Task PrepareForMigrationAsync(DbConnection connection, CancellationToken cancellationToken) => Task.CompletedTask;

    public async Task MigrateAsync(CancellationToken cancellationToken)
    {
        await using (var connection = await OpenAsync(cancellationToken))
            await PrepareForMigrationAsync(connection, cancellationToken);
        await WriteAsync(async (connection, transaction, cancellationToken) =>
        {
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

    public Task<Leaderboard> SubmitScoreAsync(string game, string name, int score, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction, cancellationToken) =>
        {
            // A lower score never replaces a higher one; an equal one keeps its earlier position.
            await connection.ExecuteAsync(new CommandDefinition(
                $"""
                INSERT INTO scores (game, name, score, achieved) VALUES (@game, @name, @score, {NextAchievedSql})
                ON CONFLICT (game, name) DO UPDATE SET score = excluded.score, achieved = excluded.achieved
                WHERE excluded.score > scores.score
                """,
                new { game, name, score }, transaction, cancellationToken: cancellationToken));
            var own = await connection.QuerySingleAsync<OwnRow>(new CommandDefinition(
                """
                SELECT s.name AS Name, s.score AS Score,
                       1 + (SELECT COUNT(*) FROM scores h WHERE h.game = s.game AND h.score > s.score) AS Rank
                FROM scores s WHERE s.game = @game AND s.name = @name
                """,
                new { game, name }, transaction, cancellationToken: cancellationToken));
            var top = await ReadTopAsync(connection, transaction, game, cancellationToken);
            return new Leaderboard(new OwnEntry(own.Name, own.Score, own.Rank), top);
        }, cancellationToken);

    public async Task<IReadOnlyList<LeaderboardEntry>> ReadTopAsync(string game, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await ReadTopAsync(connection, null, game, cancellationToken);
    }

    private static async Task<IReadOnlyList<LeaderboardEntry>> ReadTopAsync(
        DbConnection connection, DbTransaction? transaction, string game, CancellationToken cancellationToken)
    {
        var rows = await connection.QueryAsync<EntryRow>(new CommandDefinition(
            "SELECT name AS Name, score AS Score FROM scores WHERE game = @game ORDER BY score DESC, achieved ASC LIMIT @listed",
            new { game, listed = LeaderboardSize.Listed }, transaction, cancellationToken: cancellationToken));
        var top = new List<LeaderboardEntry>(LeaderboardSize.Listed);
        foreach (var row in rows) top.Add(new LeaderboardEntry(row.Name, row.Score));
        return top;
    }

    public async Task<PlayerRecord> ReadRecordAsync(string game, string name, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        var row = await connection.QuerySingleOrDefaultAsync<RecordRow>(new CommandDefinition(
            "SELECT name AS Name, wins AS Wins, losses AS Losses, forced_quits AS ForcedQuits FROM records WHERE game = @game AND name = @name",
            new { game, name }, cancellationToken: cancellationToken));
        return row is null ? new PlayerRecord(name, 0, 0, 0) : row.ToRecord();
    }

    public Task<PlayerRecord> AddResultAsync(string game, string name, MatchResult result, CancellationToken cancellationToken) =>
        WriteAsync(async (connection, transaction, cancellationToken) =>
        {
            // One statement adds to the stored counts, so concurrent results never overwrite each other.
            var row = await connection.QuerySingleAsync<RecordRow>(new CommandDefinition(
                """
                INSERT INTO records (game, name, wins, losses, forced_quits) VALUES (@game, @name, @wins, @losses, 0)
                ON CONFLICT (game, name) DO UPDATE SET wins = records.wins + excluded.wins, losses = records.losses + excluded.losses
                RETURNING name AS Name, wins AS Wins, losses AS Losses, forced_quits AS ForcedQuits
                """,
                new { game, name, wins = result == MatchResult.Win ? 1 : 0, losses = result == MatchResult.Lose ? 1 : 0 },
                transaction, cancellationToken: cancellationToken));
            return row.ToRecord();
        }, cancellationToken);

    public async Task<string?> ReadVersionAsync(string game, CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        return await connection.QuerySingleOrDefaultAsync<string?>(new CommandDefinition(
            "SELECT version FROM versions WHERE game = @game", new { game }, cancellationToken: cancellationToken));
    }

    public Task SetVersionAsync(string game, string version, CancellationToken cancellationToken) =>
        WriteAsync((connection, transaction, cancellationToken) =>
            connection.ExecuteAsync(new CommandDefinition(
                """
                INSERT INTO versions (game, version, updated_at) VALUES (@game, @version, @updatedAt)
                ON CONFLICT (game) DO UPDATE SET version = excluded.version, updated_at = excluded.updated_at
                """,
                new { game, version, updatedAt = Now() }, transaction, cancellationToken: cancellationToken)),
            cancellationToken);

    public async Task PingAsync(CancellationToken cancellationToken)
    {
        await using var connection = await OpenAsync(cancellationToken);
        await connection.ExecuteScalarAsync<int>(new CommandDefinition("SELECT 1", cancellationToken: cancellationToken));
    }

    private static string Now() => DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    // Rows are classes with setters so that Dapper widens each store's integer types to long.
    private sealed class EntryRow
    {
        public string Name { get; set; } = "";
        public long Score { get; set; }
    }

    private sealed class OwnRow
    {
        public string Name { get; set; } = "";
        public long Score { get; set; }
        public long Rank { get; set; }
    }

    private sealed class RecordRow
    {
        public string Name { get; set; } = "";
        public long Wins { get; set; }
        public long Losses { get; set; }
        public long ForcedQuits { get; set; }

        public PlayerRecord ToRecord() => new(Name, Wins, Losses, ForcedQuits);
    }
}
