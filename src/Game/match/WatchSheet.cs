namespace Bowling.Game;

/// <summary>
/// One lane's sheet as its player publishes it in a room property for spectators: the player's name, the thirty
/// marks and the ten running totals as the boards show them. A late spectator reads it to see the sheets as they stand.
/// </summary>
public sealed record WatchSheet(string Name, string[,] Marks, string[] Totals)
{
    /// <summary>The room property of the master's (left) lane and of the other player's (right) lane.</summary>
    public const string KeyLeft = "watch.sheet.L", KeyRight = "watch.sheet.R";

    /// <summary>Longest name and longest cell a published sheet may carry, characters.</summary>
    public const int MaxNameLength = 32, MaxCellLength = 4;

    private const char lineSeparator = '\n', cellSeparator = ',';

    public static string KeyOf(bool isLeft) => isLeft ? KeyLeft : KeyRight;

    /// <summary>The sheet as one property text: the name, then the marks, then the totals, one line each.</summary>
    public string Encode()
    {
        var marks = new string[30];
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 3; j++) marks[i * 3 + j] = Clip(Marks[i, j], MaxCellLength);
        var totals = new string[10];
        for (int i = 0; i < 10; i++) totals[i] = Clip(Totals[i], MaxCellLength);
        return Clip(Name, MaxNameLength) + lineSeparator + string.Join(cellSeparator, marks) + lineSeparator + string.Join(cellSeparator, totals);
    }

    /// <summary>Reads a published sheet; false for anything that is not one (a peer's text is never trusted).</summary>
    public static bool TryDecode(string? text, out WatchSheet sheet)
    {
        sheet = null!;
        if (text == null || text.Length > 1024) return false;
        var lines = text.Split(lineSeparator);
        if (lines.Length != 3 || lines[0].Length > MaxNameLength) return false;
        var marks = lines[1].Split(cellSeparator);
        var totals = lines[2].Split(cellSeparator);
        if (marks.Length != 30 || totals.Length != 10) return false;
        foreach (var cell in marks.Concat(totals))
            if (cell.Length > MaxCellLength || cell.Any(char.IsControl)) return false;
        if (lines[0].Any(char.IsControl)) return false;
        var grid = new string[10, 3];
        for (int i = 0; i < 30; i++) grid[i / 3, i % 3] = marks[i];
        sheet = new WatchSheet(lines[0], grid, totals);
        return true;
    }

    // Separators inside a name or a cell would shift every cell after them.
    private static string Clip(string? text, int length)
    {
        text = (text ?? "").Replace(lineSeparator, ' ').Replace(cellSeparator, ' ');
        return text.Length <= length ? text : text[..length];
    }
}
