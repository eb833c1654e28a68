/*
 * Plays one bot match between two connected games, then checks that each side's statistics store
 * holds a single game with that side's own lane total and rolls and the other player's name. The
 * stores are put in by the match's install callback, before the bots start, and are read once both
 * bots are over.
 */
using Bowling.Game.Platform;

namespace Bowling.Game.Tests.Stats;

/// <summary>In network play each device keeps its own player's game, against the other player's name.</summary>
public sealed class NetworkRecordingTests
{
    [Fact]
    public void Each_device_keeps_its_own_lanes_game_with_the_opponents_name()
    {
        using var match = new NetworkMatch(install: g =>
            g.Runtime.Services.Install(new GameStatsStore(GameContext.For(g.Runtime).Settings.DataDirectory)));
        var (a, b) = match.StartBots();
        match.Games.RunUntil(() => a.IsOver && b.IsOver, MatchAutoplay.matchTimeoutSeconds, "the match's end on both devices");
        // The stores are read only after these extra frames, so a game saved shortly after IsOver
        // turns true is still found.
        match.Games.RunFrames(30);

        foreach (var (g, bot, lane, opponent) in new[] { (match.Master, a, "L", "Bob"), (match.Other, b, "R", "Alice") })
        {
            var game = Assert.Single(g.Runtime.Services.Get<GameStatsStore>().LoadGames());
            Assert.Equal(("world", opponent), (game.Style, game.Opponent));
            // Index 9 is the tenth frame, whose running score has to equal the kept total.
            Assert.Equal((lane == "L" ? a.Left : a.Right)[9], game.Total);
            var counted = bot.Rolls.Where(r => r.Lane == lane).Select(r => r.Roll).ToList();
            Assert.Equal(counted.Select(r => (r.Frame, r.Roll, r.Pins, r.Mark, r.Standing)),
                game.Rolls.Select(r => (r.Frame, r.Roll, r.Pins, r.Mark, r.Standing)));
            // Boards count on the player's own lane, the left one for the master.
            Assert.Contains(game.Rolls, r => r.ArrowsBoard != null);
            Assert.All(game.Rolls.Where(r => r.ArrowsBoard != null), r => Assert.InRange(r.ArrowsBoard!.Value, -2, 42));
        }
    }
}
