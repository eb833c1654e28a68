using System.Data.Common;
using Dapper;
using Npgsql;

namespace Bowling.ScoreService.Storage;

/// <summary>The store in a PostgreSQL database, chosen by a connection string, for deployments with several servers.</summary>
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
    ];

    private readonly NpgsqlDataSource dataSource;
    private readonly string description;

    public PostgresScoreRepository(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Only the host and the database are named in logs; the password never leaves the data source.
        description = $"PostgreSQL database '{builder.Database}' on {builder.Host}:{builder.Port}";
        dataSource = NpgsqlDataSource.Create(builder);
    }

    public override string Description => description;

    protected override IReadOnlyList<Migration> Migrations => Steps;

    // A sequence is unique across concurrent transactions and servers.
    protected override string NextAchievedSql => "nextval('scores_achieved')";

    protected override async Task<DbConnection> OpenAsync(CancellationToken cancellationToken) =>
        await dataSource.OpenConnectionAsync(cancellationToken);

    protected override Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken) =>
        connection.ExecuteAsync(new CommandDefinition(
            "SELECT pg_advisory_xact_lock(@key)", new { key = MigrationLockKey }, transaction, cancellationToken: cancellationToken));

    public override void Dispose() => dataSource.Dispose();
}
