using Dapper;
using Npgsql;

namespace Bowling.ScoreService.Storage;

/// <summary>
/// The store in a PostgreSQL database, chosen by a connection string, for deployments with several servers. Requests
/// take connections from the data source's pool; each pooled connection keeps the statements it runs prepared on the server.
/// </summary>
internal sealed class PostgresScoreRepository : SqlScoreRepository
{
    // Any fixed number: the servers sharing a database agree on it to take turns migrating.
    private const long MigrationLockKey = 0x426F776C_53636F72;

    private static readonly Migration[] Steps =
    [
        new(1, "scores, records and versions",
            """
            CREATE TABLE scores (
                game TEXT NOT NULL, name TEXT NOT NULL, score INTEGER NOT NULL, achieved BIGINT NOT NULL,
                PRIMARY KEY (game, name));
            CREATE SEQUENCE scores_achieved;
            CREATE INDEX scores_by_rank ON scores (game, score DESC, achieved);
            CREATE TABLE records (
                game TEXT NOT NULL, name TEXT NOT NULL,
                wins BIGINT NOT NULL DEFAULT 0, losses BIGINT NOT NULL DEFAULT 0, forced_quits BIGINT NOT NULL DEFAULT 0,
                PRIMARY KEY (game, name));
            CREATE TABLE versions (game TEXT PRIMARY KEY, version TEXT NOT NULL, updated_at TEXT NOT NULL);
            """),
        new(2, "portal accounts, friends, statistics, achievements and best scores",
            """
            CREATE TABLE portal_accounts (
                uid TEXT PRIMARY KEY, salt BYTEA NOT NULL, secret_hash BYTEA NOT NULL, nickname TEXT NOT NULL,
                friend_code TEXT NOT NULL UNIQUE, created_at TEXT NOT NULL);
            CREATE TABLE portal_friends (
                uid TEXT NOT NULL, friend TEXT NOT NULL, position BIGINT NOT NULL, PRIMARY KEY (uid, friend));
            CREATE TABLE portal_statistics (
                uid TEXT NOT NULL, type TEXT NOT NULL, count BIGINT NOT NULL, seconds BIGINT NOT NULL, PRIMARY KEY (uid, type));
            CREATE TABLE portal_achievements (uid TEXT NOT NULL, code TEXT NOT NULL, steps BIGINT NOT NULL, PRIMARY KEY (uid, code));
            CREATE TABLE portal_scores (uid TEXT NOT NULL, board TEXT NOT NULL, score BIGINT NOT NULL, PRIMARY KEY (uid, board));
            """),
    ];

    private readonly NpgsqlDataSource dataSource;
    private readonly string description;

    /// <summary>How many statements each pooled connection keeps prepared unless the connection string says otherwise: all of the service's.</summary>
    internal const int PreparedStatements = 48;

    public PostgresScoreRepository(string connectionString)
        : base("nextval('scores_achieved')")
    {
        // A sequence is unique across concurrent transactions and servers, for the position above.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // A statement run twice on a connection is prepared there and stays prepared while the connection is pooled.
        if (!HasSetting(connectionString, "Max Auto Prepare", "MaxAutoPrepare"))
        {
            builder.MaxAutoPrepare = PreparedStatements;
            builder.AutoPrepareMinUsages = 2;
        }
        // Only the host and the database are named in logs; the password never leaves the data source.
        description = $"PostgreSQL database '{builder.Database}' on {builder.Host}:{builder.Port}";
        dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Description => description;

    protected override IReadOnlyList<Migration> Migrations => Steps;

    // PostgreSQL takes concurrent writers itself; each write has a pooled connection and a transaction of its own.
    protected override async Task<T> WriteAsync<T>(
        Func<StoreConnection, System.Data.Common.DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken)
    {
        await using var writer = await TakeReaderAsync(cancellationToken);
        await using var transaction = await writer.Connection.BeginTransactionAsync(cancellationToken);
        var result = await work(writer, transaction, cancellationToken);
        await transaction.CommitAsync(cancellationToken);
        return result;
    }

    protected override async ValueTask<StoreConnection> TakeReaderAsync(CancellationToken cancellationToken) =>
        new(await dataSource.OpenConnectionAsync(cancellationToken), prepare: false);

    // Giving the connection back returns it to the pool, where its prepared statements stay; a broken one is dropped there.
    protected override ValueTask ReturnReaderAsync(StoreConnection reader, bool failed) => reader.DisposeAsync();

    private static bool HasSetting(string connectionString, params string[] keys)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return keys.Any(given.ContainsKey);
    }

    protected override Task LockForMigrationAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, CancellationToken cancellationToken) =>
        connection.ExecuteAsync(new CommandDefinition(
            "SELECT pg_advisory_xact_lock(@key)", new { key = MigrationLockKey }, transaction, cancellationToken: cancellationToken));

    public override void Dispose() => dataSource.Dispose();
}
