/*
 * Plays scripted games on a LaneFixture, one lane.Roll per ball, and checks what the director made
 * of them: marks, frame totals, strike runs, on-screen texts and achievement reports. The scripts
 * list the pins knocked by each ball, so a strike takes one entry and other frames two. After the
 * last ball most tests run the host a little longer before they read the end state. A fake games
 * service stands in where the reports themselves are counted.
 */
using Bowling.Game.Platform;

namespace Bowling.Game.Tests;

/// <summary>Whole games scored through the deck check: the pins a roll knocks are hidden, then the deck is read.</summary>
public class ScoringTests
{
    /// <summary>
    /// A new int array is filled with zeros, so this is n gutter balls; Zeros(18) fills nine
    /// frames.
    /// </summary>
    private static int[] Zeros(int n) => new int[n];

    private static int[] Seq(params int[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Twelve balls: one for each of the first nine frames and three in the tenth.
    /// </summary>
    private static readonly int[] Perfect = Enumerable.Repeat(10, 12).ToArray();

    /// <summary>
    /// Each row holds a name, the pins per ball, the expected marks and the ten running totals. In
    /// the last row 16 zeros fill eight frames, the ninth scores 5 + 5 + 10 = 20, and the tenth
    /// adds 10 + 0 + 0 to reach 30.
    /// </summary>
    public static TheoryData<string, int[], string, int[]> Games => new()
    {
        { "perfect game", Perfect, string.Join(" ", Enumerable.Repeat("X", 12)), [30, 60, 90, 120, 150, 180, 210, 240, 270, 300] },
        { "all gutters", Zeros(20), string.Join(" ", Enumerable.Repeat("-", 20)), Zeros(10) },
        { "nothing then all ten is a spare", Seq([0, 10], Zeros(18)), "- / " + string.Join(" ", Enumerable.Repeat("-", 18)), Enumerable.Repeat(10, 10).ToArray() },
        { "strike then 3 and 4", Seq([10, 3, 4], Zeros(16)), "X 3 4 " + string.Join(" ", Enumerable.Repeat("-", 16)), [17, 24, 24, 24, 24, 24, 24, 24, 24, 24] },
        { "tenth X X 7", Seq(Zeros(18), [10, 10, 7]), string.Join(" ", Enumerable.Repeat("-", 18)) + " X X 7", [0, 0, 0, 0, 0, 0, 0, 0, 0, 27] },
        { "tenth 7 / X", Seq(Zeros(18), [7, 3, 10]), string.Join(" ", Enumerable.Repeat("-", 18)) + " 7 / X", [0, 0, 0, 0, 0, 0, 0, 0, 0, 20] },
        { "tenth 7 2", Seq(Zeros(18), [7, 2]), string.Join(" ", Enumerable.Repeat("-", 18)) + " 7 2", [0, 0, 0, 0, 0, 0, 0, 0, 0, 9] },
        { "spare in the ninth then a strike", Seq(Zeros(16), [5, 5, 10, 0, 0]), string.Join(" ", Enumerable.Repeat("-", 16)) + " 5 / X - -", [0, 0, 0, 0, 0, 0, 0, 0, 20, 30] },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void A_game_gives_its_marks_and_running_totals(string name, int[] knocked, string marks, int[] totals)
    {
        using var lane = new LaneFixture();
        var gm = lane.Director;
        foreach (int k in knocked)
        {
            // -1 marks a tenth frame without a total yet. Checking it before each ball catches a
            // game that closes while the script still has balls left.
            Assert.True(gm.totalRoundScore[9] == -1, $"{name}: the game ended early");
            lane.Roll(k);
        }
        lane.Host.RunSeconds(0.5f);

        Assert.Equal(marks, string.Join(" ", lane.Rolls.Select(r => r.Mark)));
        Assert.Equal(totals, gm.totalRoundScore);
        for (int i = 0; i < 10; i++) Assert.Equal(totals[i].ToString(), gm.textTotalRoundScore[i]!.Content);
        Assert.Equal(totals[9], gm.score);
        Assert.False(gm.isGameStart);
        Assert.True(WorldUIManager.GetInstance.isEndUI, "the end panel opened");
    }

    [Fact]
    public void Bonus_boxes_and_the_tenth_frame_keep_their_rules()
    {
        using var lane = new LaneFixture();
        var gm = lane.Director;
        // Frame 1 is a spare worth 10 + 10 = 20, frame 2 a strike worth 10 + 3 + 4 = 17, and frame
        // 3 adds 7 for 44. Twelve zeros fill frames 4 to 9, and the tenth scores 10 + 10 + 7 = 27.
        foreach (int k in Seq([0, 10, 10, 3, 4], Zeros(12), [10, 10, 7])) lane.Roll(k);
        lane.Host.RunSeconds(0.5f);

        Assert.Equal(10, gm.eachRoundScore[0, 1]); // the spare's ten counts as ten pins
        Assert.Equal(0, gm.eachRoundScore[1, 1]);
        Assert.Equal("", gm.textEachRoundScore[1, 1]!.Content); // a strike's second box stays empty
        Assert.Equal([20, 37, 44], gm.totalRoundScore[..3]);
        Assert.Equal(44 + 27, gm.totalRoundScore[9]);
        // The closing 7 ends the current run, while the best run keeps the two strikes of the
        // tenth frame. The count of 3 adds the single strike from frame 2.
        Assert.Equal(GameManager.StrikeCount.Zero, gm.NowStrike);
        Assert.Equal(GameManager.StrikeCount.Double, gm.BestStrike);
        Assert.Equal(3, gm.strikeCount);
    }

    [Fact]
    public void An_open_tenth_frame_ends_after_two_balls_with_its_bonus_box_at_zero()
    {
        using var lane = new LaneFixture();
        foreach (int k in Seq(Zeros(18), [7, 2])) lane.Roll(k);

        Assert.Equal(20, lane.Rolls.Count);
        Assert.Equal(0, lane.Director.eachRoundScore[9, 2]);
        // Tenth frame, second ball, two pins knocked, marked "2", with 10 - 7 - 2 = 1 pin left
        // standing.
        Assert.Equal(new RollRecord(10, 2, 2, "2", 1), lane.Rolls[^1]);
    }

    /// <summary>
    /// Signed in from the start and answering at once: sign-in, increments and scores report
    /// success through their callbacks, and loading achievements reports failure with an empty
    /// list. Only increments are kept.
    /// </summary>
    private sealed class SignedInGamesService : IGamesService
    {
        public readonly List<string> Reports = new();
        public bool IsSignedIn => true;
        public string UserName => "player";
        public bool DebugLog { get; set; }
        public void SignIn(Action<bool>? done = null) => done?.Invoke(true);
        public void SignOut() { }
        public void IncrementAchievement(string id, int steps, Action<bool>? done = null)
        {
            // The test below compares against this exact "id+steps" form.
            Reports.Add($"{id}+{steps}");
            done?.Invoke(true);
        }
        public int StepsOf(string id) => 0;
        public void ReportScore(string board, int score, Action<bool>? done = null) => done?.Invoke(true);
        public void LoadAchievements(Action<IReadOnlyList<AchievementProgress>, bool> done) => done([], false);
    }

    [Fact]
    public void A_perfect_game_reports_every_strike_and_the_runs_of_three_five_and_eleven()
    {
        var games = new SignedInGamesService();
        using var lane = new LaneFixture(games);
        foreach (int k in Perfect) lane.Roll(k);
        lane.Host.RunSeconds(1.5f);

        var gm = lane.Director;
        Assert.Equal(12, gm.strikeCount);
        Assert.Equal(GameManager.StrikeCount.PerfectGame, gm.BestStrike);
        var ids = GameContext.For(lane.Host.Runtime).Settings;
        // One single-step report for each strike; the ids come from the settings of the running
        // game, not from literals.
        Assert.Equal(12, games.Reports.Count(r => r == ids.StrikeAchievementId + "+1"));
        foreach (var once in new[] { ids.ThreeStrikeAchievementId, ids.FiveStrikeAchievementId, ids.ElevenStrikeAchievementId })
            Assert.Single(games.Reports, r => r == once + "+1");
        // 12 strikes and 3 run achievements make 15, so a repeated or unexpected increment would
        // show up here even if the counts above held.
        Assert.Equal(15, games.Reports.Count);
    }
}
