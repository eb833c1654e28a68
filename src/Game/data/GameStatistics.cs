namespace Bowling.Game;

/// <summary>How a frame's first ball ended its frame, as the shot chart colours it.</summary>
public enum ShotResult { Strike, Spare, Open }

/// <summary>One first ball on the shot chart: its boards at the arrows and at the head pin, and how its frame ended.</summary>
public readonly record struct ShotLine(double ArrowsBoard, double HeadPinBoard, ShotResult Result);

/// <summary>A leave after a first ball: which pins stood, how often it was met and how often it was made.</summary>
public readonly record struct LeaveCount(int Mask, int Count, int Converted)
{
    public bool IsSplit => GameStatistics.IsSplit(Mask);
}

/// <summary>
/// The figures the statistics sheet shows, worked out from the kept games: strike and spare rates by the balls that had
/// the chance, the first-ball average, open frames, splits and their conversions, the first balls' lines and the
/// leaves met most often.
/// </summary>
public sealed record GameStatistics(
    int Games, double Average, int HighGame,
    int Strikes, int StrikeChances, int Spares, int SpareChances,
    int FirstBalls, int FirstBallPins, int OpenFrames, int Splits, int SplitsConverted,
    double? ArrowsBoardMean, double? HeadPinBoardMean,
    IReadOnlyList<int> Totals, IReadOnlyList<ShotLine> Shots, IReadOnlyList<LeaveCount> Leaves)
{
    /// <summary>Games on the chart of totals.</summary>
    public const int TotalsShown = 20;
    /// <summary>First balls on the shot chart.</summary>
    public const int ShotsShown = 50;
    /// <summary>Leaves drawn as decks.</summary>
    public const int LeavesShown = 6;

    public double StrikePercent => Percent(Strikes, StrikeChances);
    public double SparePercent => Percent(Spares, SpareChances);
    public double FirstBallAverage => FirstBalls == 0 ? 0 : (double)FirstBallPins / FirstBalls;
    public double SplitPercent => Percent(SplitsConverted, Splits);

    private static double Percent(int made, int chances) => chances == 0 ? 0 : 100.0 * made / chances;

    /// <summary>Nothing played yet.</summary>
    public static readonly GameStatistics Empty = From([]);

    /// <summary>The figures of <paramref name="games"/>, oldest first.</summary>
    public static GameStatistics From(IReadOnlyList<RecordedGame> games)
    {
        int strikes = 0, strikeChances = 0, spares = 0, spareChances = 0, firstBalls = 0, firstBallPins = 0;
        int openFrames = 0, splits = 0, splitsConverted = 0;
        var shots = new List<ShotLine>();
        var arrows = new List<double>();
        var heads = new List<double>();
        var leaves = new Dictionary<int, (int Count, int Converted, int Seen)>();
        int seen = 0;

        foreach (var game in games)
        {
            var rolls = game.Rolls;
            for (int i = 0; i < rolls.Count; i++)
            {
                var roll = rolls[i];
                // The rack this ball met: full at a frame's start and after a strike or spare in the tenth,
                // otherwise what the ball before it in the frame left.
                var before = i > 0 && rolls[i - 1].Frame == roll.Frame ? rolls[i - 1] : null;
                bool fullRack = before == null || before.Standing == 0;
                if (fullRack)
                {
                    strikeChances++;
                    firstBalls++;
                    firstBallPins += roll.Pins;
                    if (roll.Pins == 10) strikes++;
                    else
                    {
                        // A leave is met when a ball is thrown at it; the tenth frame's last ball leaves pins nobody faces.
                        int leave = roll.StandingMask & GameStatsStore.AllPins;
                        var next = i + 1 < rolls.Count && rolls[i + 1].Frame == roll.Frame ? rolls[i + 1] : null;
                        if (next != null)
                        {
                            leaves.TryGetValue(leave, out var c);
                            leaves[leave] = (c.Count + 1, c.Converted + (next.Standing == 0 ? 1 : 0), seen++);
                        }
                    }
                }
                else
                {
                    spareChances++;
                    bool made = roll.Standing == 0;
                    if (made) spares++;
                    if (IsSplit(before!.StandingMask))
                    {
                        splits++;
                        if (made) splitsConverted++;
                    }
                }

                if (roll.Roll != 1) continue;
                // A frame's first ball: the frame is open unless this strikes or the next ball spares.
                var second = i + 1 < rolls.Count && rolls[i + 1].Frame == roll.Frame ? rolls[i + 1] : null;
                var result = roll.Pins == 10 ? ShotResult.Strike
                    : second != null && second.Standing == 0 ? ShotResult.Spare : ShotResult.Open;
                if (result == ShotResult.Open) openFrames++;
                if (roll.ArrowsBoard is double a && roll.HeadPinBoard is double h)
                {
                    shots.Add(new ShotLine(a, h, result));
                    arrows.Add(a);
                    heads.Add(h);
                }
            }
        }

        var totals = games.Select(g => g.Total).ToList();
        return new GameStatistics(
            games.Count,
            totals.Count == 0 ? 0 : totals.Average(),
            totals.Count == 0 ? 0 : totals.Max(),
            strikes, strikeChances, spares, spareChances, firstBalls, firstBallPins, openFrames, splits, splitsConverted,
            arrows.Count == 0 ? null : arrows.Average(),
            heads.Count == 0 ? null : heads.Average(),
            totals.Skip(Math.Max(0, totals.Count - TotalsShown)).ToList(),
            shots.Skip(Math.Max(0, shots.Count - ShotsShown)).ToList(),
            leaves.Where(l => l.Key != 0)
                .OrderByDescending(l => l.Value.Count).ThenBy(l => l.Value.Seen)
                .Take(LeavesShown)
                .Select(l => new LeaveCount(l.Key, l.Value.Count, l.Value.Converted)).ToList());
    }

    // Pins that touch in the rack (beside each other in a row, or one row apart on a diagonal), and the pin
    // straight behind another two rows back (1-5, 2-8, 3-9), which one ball takes together. Numbers are pins 1-10.
    private static readonly (int A, int B)[] Neighbours =
    [
        (1, 2), (1, 3), (2, 3), (2, 4), (2, 5), (3, 5), (3, 6), (4, 5), (5, 6),
        (4, 7), (4, 8), (5, 8), (5, 9), (6, 9), (6, 10), (7, 8), (8, 9), (9, 10),
        (1, 5), (2, 8), (3, 9),
    ];

    /// <summary>
    /// A split: the head pin is down and the pins left stand in two or more groups with a gap between them (no pin of
    /// one group touches, or stands straight behind, a pin of another). <paramref name="standingMask"/> has bit i for pin i + 1.
    /// </summary>
    public static bool IsSplit(int standingMask)
    {
        int mask = standingMask & GameStatsStore.AllPins;
        if ((mask & 1) != 0 || mask == 0) return false;
        // Grow one group from the lowest standing pin; anything it cannot reach stands apart.
        int group = mask & -mask;
        bool grew = true;
        while (grew)
        {
            grew = false;
            foreach (var (a, b) in Neighbours)
            {
                int bitA = 1 << (a - 1), bitB = 1 << (b - 1);
                if ((mask & bitA) == 0 || (mask & bitB) == 0) continue;
                if ((group & bitA) != 0 && (group & bitB) == 0) { group |= bitB; grew = true; }
                else if ((group & bitB) != 0 && (group & bitA) == 0) { group |= bitA; grew = true; }
            }
        }
        return group != mask;
    }

    /// <summary>The pins of a mask as their numbers, "7-10".</summary>
    public static string PinNames(int mask)
    {
        var names = new List<string>();
        for (int i = 0; i < 10; i++) if ((mask & (1 << i)) != 0) names.Add((i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return string.Join("-", names);
    }
}
