namespace Bowling.Game;

/// <summary>
/// A kept game whose rolls were stored with it: its date and total, and its rolls read back from their byte form, or
/// why they cannot be played when those bytes are damaged.
/// </summary>
public sealed record KeptReplay(long GameId, DateTimeOffset PlayedAt, int Total, IReadOnlyList<RollRecording> Rolls, string Problem)
{
    /// <summary>Newest games looked at for replays: older ones are not offered.</summary>
    public const int gamesLookedAt = 30;

    /// <summary>The bytes read back as a game with at least one roll.</summary>
    public bool IsPlayable => Rolls.Count > 0;

    /// <summary>The newest <paramref name="count"/> kept games that have a replay, newest first.</summary>
    public static IReadOnlyList<KeptReplay> Newest(GameStatsStore store, int count)
    {
        var found = new List<KeptReplay>(count);
        var games = store.LoadGames(gamesLookedAt);
        for (int i = games.Count - 1; i >= 0 && found.Count < count; i--)
        {
            var game = games[i];
            var bytes = store.LoadReplay(game.Id);
            if (bytes == null) continue;
            if (ReplayFormat.TryReadGame(bytes, out var rolls, out var problem) && rolls.Count == 0) problem = "no rolls";
            else if (problem.Length > 0) Bowling.Engine.Log.Warning($"The replay of game {game.Id} cannot be played: {problem}");
            found.Add(new KeptReplay(game.Id, game.PlayedAt, game.Total, problem.Length == 0 ? rolls : [], problem));
        }
        return found;
    }
}
