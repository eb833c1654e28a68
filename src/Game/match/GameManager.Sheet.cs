using Bowling.Engine;

namespace Bowling.Game;

public sealed partial class GameManager
{
    /// <summary>Names of strike runs, shown at the end of a single game.</summary>
    public enum StrikeCount
    {
        Zero, Strike, Double, Turkey, FourBegger, FiveBegger, SixBegger, SevenInARow,
        EightConsecutiveStrike, NineConsecutiveStrike, TenConsecutiveStrike, ElevenConsecutiveStrike, PerfectGame,
    }

    /// <summary>Running total after each frame; -1 while not known.</summary>
    public int[] totalRoundScore = new int[10];
    /// <summary>Pins of roll j in frame i; -1 while not rolled ([9, 2] starts at 0).</summary>
    public int[,] eachRoundScore = new int[10, 3];
    /// <summary>Kind of each frame: -1 not closed, 0 open, 1 spare, 2 strike.</summary>
    public int[] eachRoundCheck = new int[10];
    public int roundCount;
    public int ChallengCount;
    public bool isSpare;
    public int beforeScore;
    public int strikeCount;
    public StrikeCount NowStrike, BestStrike;
    /// <summary>Final total, written when the game ends.</summary>
    public int score;

    /// <summary>Roll cells of each board sheet in reading order: frame 1 rolls 1 and 2, ..., frame 10 rolls 1 to 3.</summary>
    public Text?[] textEachRoundScore_Before = new Text?[rollCells];
    public Text?[] textEachRoundScoreL_Before = new Text?[rollCells];
    public Text?[] textEachRoundScoreR_Before = new Text?[rollCells];

    /// <summary>Names of the master (left lane) and the other player (right lane) on the two-sheet board.</summary>
    public Text? text_P1, text_P2;

    /// <summary>Roll cells on one sheet: two per frame and the tenth frame's third.</summary>
    public const int rollCells = 21;

    // Sheet texts, owned by the score boards: single play, then the left and right lanes of network play.
    // Built from the reading-order arrays when the director is created.
    public Text?[,] textEachRoundScore = new Text?[10, 3];
    public Text?[] textTotalRoundScore = new Text?[10];
    public Text?[,] textEachRoundScoreL = new Text?[10, 3];
    public Text?[] textTotalRoundScoreL = new Text?[10];
    public Text?[,] textEachRoundScoreR = new Text?[10, 3];
    public Text?[] textTotalRoundScoreR = new Text?[10];

    /// <summary>The [frame, roll] grids of the three sheets, from their reading-order cells.</summary>
    public void BuildGrids()
    {
        textEachRoundScore = Grid(textEachRoundScore_Before);
        textEachRoundScoreL = Grid(textEachRoundScoreL_Before);
        textEachRoundScoreR = Grid(textEachRoundScoreR_Before);
    }

    /// <summary>Cell [i, j] is element 2i + j for rolls 0 and 1; the tenth frame's third roll is element 20; [0..8, 2] stay empty.</summary>
    public static Text?[,] Grid(Text?[] readingOrder)
    {
        var grid = new Text?[10, 3];
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 2; j++)
                grid[i, j] = 2 * i + j < readingOrder.Length ? readingOrder[2 * i + j] : null;
        grid[9, 2] = readingOrder.Length > 20 ? readingOrder[20] : null;
        return grid;
    }

    /// <summary>The sheet as a new game finds it.</summary>
    public void ResetSheet(bool keepBeforeScore = false)
    {
        for (int i = 0; i < 10; i++)
        {
            totalRoundScore[i] = -1;
            eachRoundCheck[i] = -1;
            for (int j = 0; j < 3; j++) eachRoundScore[i, j] = -1;
        }
        // The tenth frame's bonus box is added into its total whether or not it was rolled.
        eachRoundScore[9, 2] = 0;
        roundCount = 0;
        ChallengCount = 0;
        if (!keepBeforeScore) beforeScore = 0;
        strikeCount = 0;
        isSpare = false;
        NowStrike = StrikeCount.Zero;
        BestStrike = StrikeCount.Zero;
        ClearTexts(textEachRoundScore, textTotalRoundScore);
        ClearTexts(textEachRoundScoreL, textTotalRoundScoreL);
        ClearTexts(textEachRoundScoreR, textTotalRoundScoreR);
    }

    private static void ClearTexts(Text?[,] each, Text?[] totals)
    {
        foreach (var t in each) if (t != null) t.Content = "";
        foreach (var t in totals) if (t != null) t.Content = "";
    }
}
