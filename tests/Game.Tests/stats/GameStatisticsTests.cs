/*
 * Feeds scripted games to GameStatistics.From and compares the figures with values worked out by
 * hand. The games are written as short roll texts, which ScriptedGames.Game turns into kept games
 * with the given number. The tests cover the summary figures, the order of totals, the shot chart,
 * the list of leaves and the split rule. Pins are held as bit masks in which pin n is bit n - 1.
 */
namespace Bowling.Game.Tests.Stats;

/// <summary>The sheet's figures worked out from games of known rolls.</summary>
public sealed class GameStatisticsTests
{
    /// <summary>
    /// Frames are parted by '|' and balls by spaces. X is a strike, / a spare and - a miss; 8@7,10
    /// means eight pins down with 7 and 10 left standing.
    /// </summary>
    private const string Perfect = "X|X|X|X|X|X|X|X|X|X X X";
    private const string Gutters = "- -|- -|- -|- -|- -|- -|- -|- -|- -|- -";
    private const string TenPinSpares = "9@10 /|9@10 /|9@10 /|9@10 /|9@10 /|9@10 /|9@10 /|9@10 /|9@10 /|9@10 / X";
    // Frames: strike; 7-10 split missed (open); 4-6 split made; 10 pin missed (open); 2-8 sleeper made (no split);
    // 3-10 split, one pin of it (open); strike; 6-7-10 split made; 9 then a miss (open); tenth 7 / 9: 148.
    private const string Mixed = "X|8@7,10 -|8@4,6 /|9@10 -|8@2,8 /|8@3,10 1|X|7@6,7,10 /|9@10 -|7@3,6,10 / 9@10";

    /// <summary>
    /// First balls include bonus balls thrown at a full rack. TenPinSpares has eleven: ten nines
    /// and a last strike, so 100 / 11 on average and one strike in eleven. Its score is 9 * 19 + 20
    /// = 191. In Mixed the closing 9 counts as a first ball but not as a spare chance, which leaves
    /// 4 spares out of 8. Perfect has no spare chance at all and gives 0.
    /// </summary>
    public static TheoryData<string[], int, double, int, double, double, double, int, int, int> Cases => new()
    {
        // games, played, strike %, strikes, spare %, first-ball average, average, open frames, splits, splits made
        { [Perfect], 1, 100, 12, 0, 10, 300, 0, 0, 0 },
        { [Gutters], 1, 0, 0, 0, 0, 0, 10, 0, 0 },
        { [TenPinSpares], 1, 100.0 / 11, 1, 100, 100.0 / 11, 191, 0, 0, 0 },
        { [Mixed], 1, 100.0 * 2 / 11, 2, 100.0 * 4 / 8, (10 + 8 + 8 + 9 + 8 + 8 + 10 + 7 + 9 + 7 + 9) / 11.0, 148, 4, 4, 2 },
        { [Perfect, Gutters], 2, 100.0 * 12 / 22, 12, 0, 120.0 / 22, 150, 10, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Known_rolls_give_known_figures(string[] games, int played, double strikePercent, int strikes, double sparePercent,
        double firstBallAverage, double average, int openFrames, int splits, int splitsMade)
    {
        var stats = GameStatistics.From(games.Select((g, i) => ScriptedGames.Game(g, i + 1)).ToList());
        Assert.Equal(played, stats.Games);
        Assert.Equal(strikePercent, stats.StrikePercent, 6);
        Assert.Equal(strikes, stats.Strikes);
        Assert.Equal(sparePercent, stats.SparePercent, 6);
        Assert.Equal(firstBallAverage, stats.FirstBallAverage, 6);
        Assert.Equal(average, stats.Average, 6);
        Assert.Equal(openFrames, stats.OpenFrames);
        Assert.Equal(splits, stats.Splits);
        Assert.Equal(splitsMade, stats.SplitsConverted);
    }

    [Fact]
    public void The_high_game_and_totals_follow_the_games_in_order()
    {
        var stats = GameStatistics.From([ScriptedGames.Game(Mixed, 1), ScriptedGames.Game(Perfect, 2), ScriptedGames.Game(Gutters, 3)]);
        Assert.Equal(300, stats.HighGame);
        Assert.Equal([148, 300, 0], stats.Totals);
    }

    [Fact]
    public void Shot_lines_are_the_first_balls_coloured_by_how_their_frame_ended()
    {
        var stats = GameStatistics.From([ScriptedGames.Game(Mixed)]);
        Assert.Equal(
        [
            ShotResult.Strike, ShotResult.Open, ShotResult.Spare, ShotResult.Open, ShotResult.Spare,
            ShotResult.Open, ShotResult.Strike, ShotResult.Spare, ShotResult.Open, ShotResult.Spare,
        ], stats.Shots.Select(s => s.Result));
        // Frame f carries boards 10 + f and 15 + f, so the means over frames 1 to 10 are 15.5 and
        // 20.5. There is one shot for each frame: the tenth's bonus ball is left out here, though
        // it counts in the first-ball average.
        Assert.Equal(Enumerable.Range(1, 10).Select(f => (10.0 + f, 15.0 + f)), stats.Shots.Select(s => (s.ArrowsBoard, s.HeadPinBoard)));
        Assert.Equal(15.5, stats.ArrowsBoardMean!.Value, 6);
        Assert.Equal(20.5, stats.HeadPinBoardMean!.Value, 6);
    }

    [Fact]
    public void The_shot_chart_keeps_the_last_fifty_first_balls()
    {
        // Six games give 60 shots, so the oldest ten drop out: 40 from the gutter games stay,
        // followed by the perfect game's ten.
        var games = Enumerable.Range(1, 6).Select(i => ScriptedGames.Game(i == 6 ? Perfect : Gutters, i)).ToList();
        var stats = GameStatistics.From(games);
        Assert.Equal(GameStatistics.ShotsShown, stats.Shots.Count);
        // The perfect game is last: its ten first balls close the list.
        Assert.All(stats.Shots.TakeLast(10), s => Assert.Equal(ShotResult.Strike, s.Result));
        Assert.All(stats.Shots.Take(40), s => Assert.Equal(ShotResult.Open, s.Result));
    }

    [Fact]
    public void Leaves_met_most_often_come_first_with_how_often_they_were_made()
    {
        var stats = GameStatistics.From([ScriptedGames.Game(Mixed), ScriptedGames.Game(TenPinSpares, 2)]);
        var ten = stats.Leaves[0];
        // Twice in the mixed game and ten times in the other; the mixed game's last ball left the 10 pin too, but nobody faced it.
        Assert.Equal((1 << 9, 12, 10), (ten.Mask, ten.Count, ten.Converted));
        Assert.Equal("10", GameStatistics.PinNames(ten.Mask));
        // Six leaves of the mixed game were met once each. The 7-10, met first among them, is
        // expected next, so this also fixes the order of equal counts.
        Assert.Equal("7-10", GameStatistics.PinNames(stats.Leaves[1].Mask));
        Assert.True(stats.Leaves[1].IsSplit);
        Assert.Equal(GameStatistics.LeavesShown, stats.Leaves.Count);
    }

    /// <summary>
    /// With the head pin standing, as in 1,7,10, it is no split, nor is a lone pin. Neighbours such
    /// as 4,5 and pins one behind the other such as 2,8 do not count as apart.
    /// </summary>
    [Theory]
    [InlineData("7,10", true)]
    [InlineData("4,6", true)]
    [InlineData("2,7", true)]
    [InlineData("3,10", true)]
    [InlineData("5,7", true)]
    [InlineData("4,7,10", true)]
    [InlineData("6,7,10", true)]
    [InlineData("4,6,7,10", true)]
    [InlineData("2,8", false)]
    [InlineData("3,9", false)]
    [InlineData("4,5", false)]
    [InlineData("2,4,5,8", false)]
    [InlineData("10", false)]
    [InlineData("1,7,10", false)]
    [InlineData("1,2,4", false)]
    public void A_split_is_the_head_pin_down_and_pins_standing_apart(string pins, bool split)
    {
        // Pin names become bits: "7,10" gives 1 << 6 | 1 << 9 = 576.
        int mask = pins.Split(',').Aggregate(0, (m, p) => m | 1 << (int.Parse(p) - 1));
        Assert.Equal(split, GameStatistics.IsSplit(mask));
    }
}
