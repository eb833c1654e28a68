namespace Bowling.ScoreService.Storage;

/// <summary>Chooses the store: PostgreSQL when a connection string is given, else SQLite in the data folder.</summary>
internal static class ScoreStorage
{
    public static IScoreRepository Open(ScoreServerOptions options) =>
        string.IsNullOrWhiteSpace(options.ConnectionString)
            ? new SqliteScoreRepository(options.DataDirectory ?? ScoreServerOptions.DefaultDataDirectory())
            : new PostgresScoreRepository(options.ConnectionString);
}
