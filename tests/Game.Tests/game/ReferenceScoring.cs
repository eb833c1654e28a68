namespace Bowling.Game.Tests.Game;

/// <summary>The rules of ten-pin bowling written plainly, to check what the game's sheet shows.</summary>
public static class ReferenceScoring
{
    /// <summary>Running totals after each of the ten frames from the pins of every roll in order.</summary>
    public static int[] RunningTotals(IReadOnlyList<int> rolls)
    {
        var totals = new int[10];
        int i = 0, sum = 0;
        for (int frame = 0; frame < 10; frame++)
        {
            if (rolls[i] == 10)
            {
                sum += 10 + rolls[i + 1] + rolls[i + 2];
                i += 1;
            }
            else if (rolls[i] + rolls[i + 1] == 10)
            {
                sum += 10 + rolls[i + 2];
                i += 2;
            }
            else
            {
                sum += rolls[i] + rolls[i + 1];
                i += 2;
            }
            totals[frame] = sum;
        }
        return totals;
    }

    /// <summary>The mark of each roll as a sheet writes it ("X", "/", "-" or the count).</summary>
    public static List<string> Marks(IReadOnlyList<int> rolls)
    {
        var marks = new List<string>();
        int i = 0;
        for (int frame = 0; frame < 9; frame++)
        {
            if (rolls[i] == 10) { marks.Add("X"); i++; continue; }
            marks.Add(Count(rolls[i]));
            marks.Add(rolls[i] + rolls[i + 1] == 10 ? "/" : Count(rolls[i + 1]));
            i += 2;
        }
        // The tenth: a ball after a strike or a spare is a fresh first ball.
        bool fresh = true;
        int standing = 10;
        for (; i < rolls.Count; i++)
        {
            int pins = rolls[i];
            if (!fresh && pins == standing) { marks.Add("/"); fresh = true; standing = 10; continue; }
            if (fresh && pins == 10) { marks.Add("X"); standing = 10; continue; }
            marks.Add(Count(pins));
            if (fresh) { fresh = false; standing = 10 - pins; }
            else { fresh = true; standing = 10; }
        }
        return marks;
    }

    private static string Count(int pins) => pins == 0 ? "-" : pins.ToString();
}
