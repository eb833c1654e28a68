namespace Bowling.Game;

/// <summary>What a deck's standing pins form: a split is two or more groups with the head pin down.</summary>
public static class DeckLeave
{
    // Pin i + 1's row and its place across the deck in half pin spacings (head pin at 0).
    private static readonly (int Row, int Across)[] spots =
        [(0, 0), (1, -1), (1, 1), (2, -2), (2, 0), (2, 2), (3, -3), (3, -1), (3, 1), (3, 3)];

    /// <summary>
    /// The head pin is down and the standing pins (bit i: pin i + 1) fall apart into two or more groups. Pins
    /// touch when they are side by side in a row, diagonal neighbours, or one straight behind the other.
    /// </summary>
    public static bool IsSplit(ushort standing)
    {
        if ((standing & 1) != 0 || System.Numerics.BitOperations.PopCount(standing) < 2) return false;
        int first = System.Numerics.BitOperations.TrailingZeroCount(standing);
        int reached = 1 << first, frontier = reached;
        while (frontier != 0)
        {
            int next = 0;
            for (int a = 0; a < spots.Length; a++)
            {
                if ((frontier & (1 << a)) == 0) continue;
                for (int b = 0; b < spots.Length; b++)
                    if ((standing & (1 << b)) != 0 && (reached & (1 << b)) == 0 && Touch(a, b)) next |= 1 << b;
            }
            reached |= next;
            frontier = next;
        }
        return reached != standing;
    }

    private static bool Touch(int a, int b)
    {
        int rows = Math.Abs(spots[a].Row - spots[b].Row), across = Math.Abs(spots[a].Across - spots[b].Across);
        return (rows == 0 && across == 2) || (rows == 1 && across == 1) || (rows == 2 && across == 0);
    }
}
