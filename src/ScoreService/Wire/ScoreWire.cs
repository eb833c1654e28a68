using System.Globalization;
using System.Text;
using Bowling.ScoreService.Storage;

namespace Bowling.ScoreService.Wire;

/// <summary>The reply texts the game's clients read: two separator characters and the record layouts.</summary>
internal static class ScoreWire
{
    /// <summary>Between records of a reply (a square with a grid fill).</summary>
    public const char RecordSeparator = '\u25A6';

    /// <summary>Between the fields of one record (a medium shade block).</summary>
    public const char FieldSeparator = '\u2592';

    /// <summary>The version check's answer for the current version; anything else tells the client to update.</summary>
    public const string CurrentVersion = "1";

    public const string OutdatedVersion = "0";

    /// <summary>The own record the client reads as "this player has no entry".</summary>
    private const string NoOwnEntry = "0\u25920\u25920";

    /// <summary>Own entry (name, score, rank) or the no-entry record, then name and score of each listed entry, best first.</summary>
    public static string Leaderboard(OwnEntry? own, IReadOnlyList<LeaderboardEntry> top)
    {
        var text = new StringBuilder(32 + top.Count * 40);
        if (own is { } entry)
            text.Append(entry.Name).Append(FieldSeparator)
                .Append(entry.Score.ToString(CultureInfo.InvariantCulture)).Append(FieldSeparator)
                .Append(entry.Rank.ToString(CultureInfo.InvariantCulture));
        else
            text.Append(NoOwnEntry);
        for (int i = 0; i < top.Count; i++)
            text.Append(RecordSeparator).Append(top[i].Name).Append(FieldSeparator)
                .Append(top[i].Score.ToString(CultureInfo.InvariantCulture));
        return text.ToString();
    }

    /// <summary>One win/loss record: name, wins, losses, forced quits.</summary>
    public static string Record(PlayerRecord record) =>
        string.Concat(
            record.Name, FieldSeparator.ToString(),
            record.Wins.ToString(CultureInfo.InvariantCulture), FieldSeparator.ToString(),
            record.Losses.ToString(CultureInfo.InvariantCulture), FieldSeparator.ToString(),
            record.ForcedQuits.ToString(CultureInfo.InvariantCulture));

    public static string Version(bool current) => current ? CurrentVersion : OutdatedVersion;
}
