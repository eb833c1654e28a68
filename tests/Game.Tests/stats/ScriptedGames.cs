namespace Bowling.Game.Tests.Stats;

/// <summary>
/// Games written as their balls, frame by frame: "X" a strike, "8@7,10" a first ball of 8 that leaves pins 7 and 10,
/// "/" a spare, "1" or "-" a second ball that takes that many of the pins left (the lowest numbers first). Frames are
/// separated by "|", balls within one by spaces. Every first ball gets a line: arrows at 10 + frame, head pin at 15 + frame.
/// </summary>
internal static class ScriptedGames
{
    public static RecordedGame Game(string frames, long id = 1)
    {
        var rolls = new List<RecordedRoll>();
        var split = frames.Split('|');
        for (int f = 0; f < split.Length; f++)
        {
            int frame = f + 1;
            int standing = GameStatsStore.AllPins;
            int roll = 0;
            foreach (var ball in split[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                roll++;
                int before = standing;
                int pins;
                if (ball == "X") { pins = 10; standing = 0; }
                else if (ball == "/") { pins = Count(before); standing = 0; }
                else if (ball.Contains('@'))
                {
                    var parts = ball.Split('@');
                    pins = int.Parse(parts[0]);
                    standing = parts[1].Split(',').Aggregate(0, (m, p) => m | 1 << (int.Parse(p) - 1));
                    if (Count(standing) != 10 - pins) throw new ArgumentException($"\"{ball}\" leaves {Count(standing)} pins, not {10 - pins}.");
                }
                else
                {
                    pins = ball == "-" ? 0 : int.Parse(ball);
                    for (int i = 0, taken = 0; i < 10 && taken < pins; i++)
                        if ((standing & (1 << i)) != 0) { standing &= ~(1 << i); taken++; }
                }
                string mark = ball == "X" ? "X" : ball == "/" ? "/" : pins == 0 ? "-" : pins.ToString();
                bool line = roll == 1;
                rolls.Add(new RecordedRoll(frame, roll, pins, mark, Count(standing), standing,
                    line ? 10 + frame : null, line ? 15 + frame : null, line ? 7.0 : null, line ? 1.0 : null));
                // The tenth frame sets a full rack again after a strike or a spare.
                if (standing == 0) standing = GameStatsStore.AllPins;
            }
        }
        return new RecordedGame(id, DateTimeOffset.UnixEpoch, "single", null, Total(rolls), rolls);
    }

    private static int Count(int mask) => System.Numerics.BitOperations.PopCount((uint)mask);

    /// <summary>The game's total by the usual rules, from the pins of each ball.</summary>
    public static int Total(IReadOnlyList<RecordedRoll> rolls)
    {
        var pins = rolls.Select(r => r.Pins).ToArray();
        int total = 0, i = 0;
        for (int frame = 0; frame < 10 && i < pins.Length; frame++)
        {
            if (pins[i] == 10) { total += 10 + At(pins, i + 1) + At(pins, i + 2); i += 1; }
            else if (pins[i] + At(pins, i + 1) == 10) { total += 10 + At(pins, i + 2); i += 2; }
            else { total += pins[i] + At(pins, i + 1); i += 2; }
        }
        return total;
    }

    private static int At(int[] pins, int i) => i < pins.Length ? pins[i] : 0;
}
