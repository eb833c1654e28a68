using Bowling.ScoreService.Storage;
using Microsoft.Data.Sqlite;

namespace Bowling.ScoreService.Tests;

/// <summary>The SQLite store's one writer connection: kept across writes, dropped after a failed one, made again for the next.</summary>
public sealed class SqliteWriterTests : IAsyncLifetime
{
    private const string Game = "Bowling";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-score-" + Guid.NewGuid().ToString("N"));
    private SqliteScoreRepository? store;

    private SqliteScoreRepository Store => store ?? throw new InvalidOperationException("the store is not open");

    public async Task InitializeAsync()
    {
        store = new SqliteScoreRepository(folder);
        await store.MigrateAsync(CancellationToken.None);
    }

    /// <summary>Runs SQL on a connection of its own, as another program on the same file would.</summary>
    private void Outside(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={Store.Path};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    [Fact]
    public async Task Failed_write_gets_its_error_and_the_writes_queued_with_it_and_after_it_are_each_stored_once_on_a_new_connection()
    {
        for (int i = 0; i < 5; i++) await Store.AddResultAsync(Game, "kim", MatchResult.Win, CancellationToken.None);
        Assert.Equal(1, Store.WritersOpened);

        // The store refuses one name's first result, as a full disk or a broken file would refuse a write.
        Outside("CREATE TRIGGER refuse BEFORE INSERT ON records WHEN NEW.name = 'blocked' BEGIN SELECT RAISE(ABORT, 'the write is refused'); END");
        const int others = 40;
        var writes = Enumerable.Range(0, others + 1)
            .Select(i => Store.AddResultAsync(Game, i == others / 2 ? "blocked" : "lee", MatchResult.Win, CancellationToken.None))
            .ToList();
        var refused = await Assert.ThrowsAsync<SqliteException>(() => writes[others / 2]);
        writes.RemoveAt(others / 2);
        var counted = await Task.WhenAll(writes);

        Assert.Contains("the write is refused", refused.Message);
        // Each of the others is counted once, whether it ran before the failure in its batch, after it, or in another batch.
        Assert.Equal(Enumerable.Range(1, others).Select(n => (long)n), counted.Select(r => r.Wins).Order());
        Assert.Equal(2, Store.WritersOpened);

        Outside("DROP TRIGGER refuse");
        Assert.Equal(new PlayerRecord("blocked", 0, 1, 0), await Store.AddResultAsync(Game, "blocked", MatchResult.Lose, CancellationToken.None));
        Assert.Equal(new PlayerRecord("lee", others, 0, 0), await Store.ReadRecordAsync(Game, "lee", CancellationToken.None));
        Assert.Equal(new PlayerRecord("kim", 5, 0, 0), await Store.ReadRecordAsync(Game, "kim", CancellationToken.None));
        Assert.Equal(2, Store.WritersOpened);
    }

    public Task DisposeAsync()
    {
        store?.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
        return Task.CompletedTask;
    }
}
