/*
 * Plays scripted games on a lane and compares the score strip with three sources: the boards' own
 * texts, a small frame-and-ball rule written here, and `ReferenceScoring` for the finished sheet.
 * In single play each roll goes through `LaneFixture.Roll`, some time passes for the deck check,
 * and then marks, highlights, status line and deck diagram are read. The network test makes no
 * rolls; it writes scores through the lane's `Serial` calls and expects them on the strip after
 * one frame.
 */
using Bowling.Engine;
using Bowling.Game.Tests.Game;

namespace Bowling.Game.Tests;

/// <summary>The score strip across the top of the window follows the boards' sheet: marks, totals, the frame and ball in play, the deck after each roll.</summary>
public class ScoreStripTests
{
    /// <summary>
    /// Each array lists the pins felled ball by ball, and a strike takes a single entry. In the
    /// first game 0, 10 is therefore a spare in one frame, while a 10 on a first ball is a whole
    /// frame.
    /// </summary>
    public static TheoryData<string, int[]> Games => new()
    {
        { "strikes, spares, opens and a tenth X X 7", [10, 3, 4, 9, 1, 0, 10, 10, 10, 7, 2, 5, 5, 0, 0, 10, 10, 7] },
        { "opens and a tenth 7 2 of two balls", [1, 2, 3, 4, 5, 4, 0, 0, 9, 0, 6, 3, 2, 2, 8, 0, 4, 4, 7, 2] },
        { "a tenth 7 / X", [10, 10, 10, 10, 10, 10, 10, 10, 10, 7, 3, 10] },
    };

    /// <summary>The frame (0-9) and ball (0-2) the next roll is, by the rules; (-1, -1) once the game is over.</summary>
    private static (int Frame, int Ball) Next(IReadOnlyList<int> rolls)
    {
        // Walks the first nine frames and stops at the first ball not yet rolled. For 10, 3 the
        // strike moves `i` to 1, the 3 has no partner, and the result is (1, 1): second frame,
        // second ball.
        int i = 0, n = rolls.Count;
        for (int frame = 0; frame < 9; frame++)
        {
            if (i >= n) return (frame, 0);
            if (rolls[i] == 10) { i++; continue; }
            if (i + 1 >= n) return (frame, 1);
            i += 2;
        }
        int inTenth = n - i;
        if (inTenth < 2) return (9, inTenth);
        // A third ball follows a strike or a spare in the tenth. 7, 3 gives (9, 2), while 7, 2
        // falls through to (-1, -1), and so does a tenth that already has three balls.
        if (inTenth == 2 && (rolls[i] == 10 || rolls[i] + rolls[i + 1] == 10)) return (9, 2);
        return (-1, -1);
    }

    private static ScoreStrip Strip(HeadlessHost host) => host.Runtime.FindObjectOfType<ScoreStrip>()!;

    private static void AssertMarked(ScoreStrip.Sheet sheet, int frame, int ball, string where)
    {
        // Every frame and cell is checked, not just the marked one, so a highlight left behind on
        // an earlier ball fails too. Passing -1 for both matches nothing and demands that no mark
        // is shown.
        for (int i = 0; i < 10; i++)
        {
            Assert.True(sheet.image_Frame[i]!.Color == (i == frame ? ScoreStrip.currentFrameColor : ScoreStrip.frameColor),
                $"{where}: frame {i + 1} is {(i == frame ? "not " : "")}marked as the one in play");
            for (int j = 0; j < 3; j++)
                if (sheet.image_Cell[i, j] is { } cell)
                    Assert.True(cell.Color == (i == frame && j == ball ? ScoreStrip.currentCellColor : ScoreStrip.cellColor),
                        $"{where}: ball {j + 1} of frame {i + 1} is {(i == frame && j == ball ? "not " : "")}marked as the next");
        }
    }

    private static void AssertSame(ScoreStrip.Sheet sheet, Text?[,] each, Text?[] totals, string where)
    {
        for (int i = 0; i < 10; i++)
        {
            // The place and the indices are part of the compared tuples, so a failure tells which
            // cell differs. A cell that does not exist counts as an empty mark.
            for (int j = 0; j < 3; j++)
                Assert.Equal((where, i, j, each[i, j]?.Content ?? ""), (where, i, j, sheet.text_Each[i, j]?.Content ?? ""));
            Assert.Equal((where, i, totals[i]!.Content), (where, i, sheet.text_Total[i]!.Content));
        }
    }

    [Theory]
    [MemberData(nameof(Games))]
    public void The_strip_shows_the_boards_marks_and_totals_and_the_frame_and_ball_in_play_after_every_roll(string name, int[] knocked)
    {
        using var lane = new LaneFixture();
        var gm = lane.Director;
        var strip = Strip(lane.Host);
        var language = LocalizingManager.GetInstance.gameLanguage;
        Assert.True(strip.go_Single!.ActiveInHierarchy && !strip.go_Multi!.ActiveSelf, $"{name}: single play shows one sheet");
        AssertMarked(strip.sheet_Single, 0, 0, $"{name}, at the start");
        Assert.Equal(LocalTables.FrameAndBall(language, 1, 1), strip.text_Frame!.Content);

        var rolled = new List<int>();
        foreach (int k in knocked)
        {
            // The tenth total stays at -1 until the game is complete, so this fails if the game
            // ends while scripted rolls remain.
            Assert.True(gm.totalRoundScore[9] == -1, $"{name}: the game ended before {k}");
            // Read before the roll, since the roll changes which pins are active.
            bool freshRack = lane.Lane.pins.All(p => p.ActiveSelf);
            lane.Roll(k);
            lane.Host.RunSeconds(0.3f);
            rolled.Add(k);
            string where = $"{name}, after {string.Join(" ", rolled)}";

            AssertSame(strip.sheet_Single, gm.textEachRoundScore, gm.textTotalRoundScore, where);
            var (frame, ball) = Next(rolled);
            AssertMarked(strip.sheet_Single, frame, ball, where);
            Assert.Equal(frame < 0 ? LocalTables.GameOver(language) : LocalTables.FrameAndBall(language, frame + 1, ball + 1), strip.text_Frame!.Content);

            // The deck diagram: the pins the deck check found standing, and on a fresh rack the very pins the roll took.
            var roll = lane.Rolls[^1];
            Assert.True(strip.go_Deck!.ActiveInHierarchy, $"{where}: the deck diagram is shown");
            var lit = strip.image_Pins.Select(p => p!.Color == ScoreStrip.pinStandingColor).ToArray();
            Assert.Equal(roll.Standing, lit.Count(s => s));
            // On a full rack `Roll(k)` takes the pins with the lowest indices: for 3, pins 0 to 2
            // are dark and 3 to 9 lit; for 10, none is lit. On a second ball only the count is
            // compared.
            if (freshRack) Assert.Equal(Enumerable.Range(0, 10).Select(i => i >= k).ToArray(), lit);
        }

        // Worked out from the rolls alone, so an error shared by the board and the strip, which
        // the comparisons above would miss, is caught here.
        var marks = ReferenceScoring.Marks(knocked);
        var totals = ReferenceScoring.RunningTotals(knocked);
        var shown = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                string mark = strip.sheet_Single.text_Each[i, j]?.Content ?? "";
                if (mark.Length > 0) shown.Add(mark);
            }
            Assert.Equal(totals[i].ToString(), strip.sheet_Single.text_Total[i]!.Content);
        }
        // Empty cells were left out, so this compares the marks in rolling order without regard to
        // the cell each stands in.
        Assert.Equal(marks, shown);
    }

    [Fact]
    public void Tab_hides_and_shows_the_strip()
    {
        using var lane = new LaneFixture();
        var strip = Strip(lane.Host);
        Assert.True(strip.go_Strip!.ActiveInHierarchy);
        for (int press = 1; press <= 2; press++)
        {
            lane.Host.Input.PressKey(Key.Tab);
            lane.Host.RunFrame();
            lane.Host.Input.ReleaseKey(Key.Tab);
            lane.Host.RunFrames(3);
            // The first press hides the strip and the second brings it back. The key is released
            // in between, so each pass is a new press.
            Assert.Equal(press == 2, strip.go_Strip.ActiveInHierarchy);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_network_play_the_strip_shows_both_lanes_sheets_as_their_boards_receive_them(bool isMaster)
    {
        using var lane = new LaneFixture();
        var gm = lane.Director;
        var data = GameDataCtrl.GetInstance;
        data.SetPlayStyle(GameDataCtrl.PlayStyle.world);
        data.isMaster = isMaster;
        gm.text_P1!.Content = "Ana";
        gm.text_P2!.Content = "Bo";
        // Both counters start at zero, so 1 and 1 mean the second ball of the second frame, which
        // is what the own sheet must mark below.
        gm.roundCount = 1;
        gm.ChallengCount = 1;
        // The marks and totals as the remote calls write them on the two-sheet board, left lane first.
        lane.Lane.SerialEachScore(0, 0, "X", true);
        lane.Lane.SerialEachScore(0, 1, "", true);
        lane.Lane.SerialEachScore(1, 0, "7", true);
        lane.Lane.SerialEachScore(0, 0, "8", false);
        lane.Lane.SerialEachScore(0, 1, "1", false);
        lane.Lane.SerialTotalScore(0, "9", false);
        lane.Lane.SerialEachScore(1, 0, "-", false);
        lane.Host.RunFrame();

        var strip = Strip(lane.Host);
        Assert.True(strip.go_Multi!.ActiveInHierarchy && !strip.go_Single!.ActiveSelf, "network play shows two sheets");
        AssertSame(strip.sheet_L, gm.textEachRoundScoreL, gm.textTotalRoundScoreL, "left lane");
        AssertSame(strip.sheet_R, gm.textEachRoundScoreR, gm.textTotalRoundScoreR, "right lane");
        // No total was sent for the left lane, so its first total stays empty although the right
        // lane has its 9. A mix-up of the two lanes would show here.
        Assert.Equal(("X", "7", ""), (strip.sheet_L.text_Each[0, 0]!.Content, strip.sheet_L.text_Each[1, 0]!.Content, strip.sheet_L.text_Total[0]!.Content));
        Assert.Equal(("8", "1", "9", "-"), (strip.sheet_R.text_Each[0, 0]!.Content, strip.sheet_R.text_Each[0, 1]!.Content,
            strip.sheet_R.text_Total[0]!.Content, strip.sheet_R.text_Each[1, 0]!.Content));
        Assert.Equal(("Ana", "Bo"), (strip.sheet_L.text_Name!.Content, strip.sheet_R.text_Name!.Content));
        // Only this device's own lane (the master's is the left) has its frame and ball marked.
        AssertMarked(isMaster ? strip.sheet_L : strip.sheet_R, 1, 1, "own sheet");
        AssertMarked(isMaster ? strip.sheet_R : strip.sheet_L, -1, -1, "opponent's sheet");

        // A later total reaches the strip on the next frame.
        lane.Lane.SerialTotalScore(1, "26", true);
        lane.Host.RunFrame();
        Assert.Equal("26", strip.sheet_L.text_Total[1]!.Content);
    }
}
