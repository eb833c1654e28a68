namespace Bowling.ScoreService.Storage;

/// <summary>Where the leaderboard, the win/loss records and the current versions are kept.</summary>
internal interface IScoreRepository : IDisposable
{
    /// <summary>Which store this is, for the start-up log; never contains a secret.</summary>
    string Description { get; }

    /// <summary>Creates or upgrades the schema; safe to run from several servers at once.</summary>
    Task MigrateAsync(CancellationToken cancellationToken);

    /// <summary>Keeps the better of the stored and the given score, then reads the player's entry and the best entries.</summary>
    Task<Leaderboard> SubmitScoreAsync(string game, string name, int score, CancellationToken cancellationToken);

    /// <summary>The best entries alone, for a player who stays anonymous.</summary>
    Task<IReadOnlyList<LeaderboardEntry>> ReadTopAsync(string game, CancellationToken cancellationToken);

    /// <summary>The stored record, or all zeros for a name never recorded (nothing is stored).</summary>
    Task<PlayerRecord> ReadRecordAsync(string game, string name, CancellationToken cancellationToken);

    /// <summary>Counts one result in a single atomic statement and returns the record after it.</summary>
    Task<PlayerRecord> AddResultAsync(string game, string name, MatchResult result, CancellationToken cancellationToken);

    Task<string?> ReadVersionAsync(string game, CancellationToken cancellationToken);

    Task SetVersionAsync(string game, string version, CancellationToken cancellationToken);

    /// <summary>A round trip to the store, for the health check.</summary>
    Task PingAsync(CancellationToken cancellationToken);
}

/// <summary>How many entries a leaderboard reply lists.</summary>
internal static class LeaderboardSize
{
    public const int Listed = 10;
}

internal enum MatchResult { Win, Lose }

/// <summary>One listed leaderboard entry.</summary>
internal readonly record struct LeaderboardEntry(string Name, long Score);

/// <summary>The requesting player's best score and rank (1 + the players with a strictly higher score).</summary>
internal readonly record struct OwnEntry(string Name, long Score, long Rank);

/// <summary>The reply to a score submission.</summary>
internal sealed record Leaderboard(OwnEntry Own, IReadOnlyList<LeaderboardEntry> Top);

/// <summary>A player's win/loss record in one game.</summary>
internal sealed record PlayerRecord(string Name, long Wins, long Losses, long ForcedQuits);
