using Bowling.ScoreService.Http;
using Microsoft.Extensions.Configuration;

namespace Bowling.ScoreService.Portal;

/// <summary>The portal's settings ("Portal:*"): its achievements, the game whose version it reports, the store page and the realtime ticket key.</summary>
public sealed class PortalOptions
{
    /// <summary>The achievements players can reach; unknown codes are refused.</summary>
    public IReadOnlyList<AchievementDefinition> Achievements { get; set; } = DefaultAchievements;

    /// <summary>The game whose current version the version endpoint reports, as the version check stores it.</summary>
    public string Game { get; set; } = "Bowling";

    /// <summary>The store page sent with the version.</summary>
    public string MarketUrl { get; set; } = "https://store.quorvin.games/app/bowling";

    /// <summary>The key realtime tickets are signed with, shared with the realtime nodes; null sends no ticket.</summary>
    public byte[]? TicketKey { get; set; }

    /// <summary>How long a sign-in's realtime ticket stays valid.</summary>
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromMinutes(30);

    /// <summary>Friends one account may add.</summary>
    public int MaxFriends { get; set; } = 200;

    /// <summary>Statistics types, and leaderboards, one account may report.</summary>
    public int MaxStatisticTypes { get; set; } = 64;
    public int MaxBoards { get; set; } = 64;

    /// <summary>The game's own achievement ids.</summary>
    public static readonly IReadOnlyList<AchievementDefinition> DefaultAchievements =
    [
        new("BWL0ACHSTRIKE00001", 10, "Ten Strikes", "스트라이크 10번", "十次全中", "Bowl ten strikes.", "strike"),
        new("BWL0ACHSTRIKE00003", 1, "Three Strikes", "스트라이크 3번", "三次全中", "Bowl three strikes in one game.", "strike_3"),
        new("BWL0ACHSTRIKE00005", 1, "Five Strikes", "스트라이크 5번", "五次全中", "Bowl five strikes in one game.", "strike_5"),
        new("BWL0ACHSTRIKE00011", 1, "Eleven Strikes", "스트라이크 11번", "十一次全中", "Bowl eleven strikes in one game.", "strike_11"),
        new("BWL0ACHMULTIWIN001", 1, "First Win", "첫 승리", "首次胜利", "Win a match against another player.", "win"),
    ];

    /// <summary>The achievement with this code, or null.</summary>
    public AchievementDefinition? FindAchievement(string code)
    {
        foreach (var definition in Achievements)
            if (string.Equals(definition.Code, code, StringComparison.Ordinal)) return definition;
        return null;
    }

    /// <summary>
    /// Reads "Game", "MarketUrl", "TicketKey" (base64, at least 16 bytes), "TicketSeconds", "MaxFriends" and
    /// "Achievements" (a list of Code, Steps, Title, TitleKo, TitleZh, Description, Icon that replaces the defaults);
    /// throws <see cref="FormatException"/> naming a value that cannot be used.
    /// </summary>
    public static PortalOptions FromConfiguration(IConfiguration section)
    {
        var options = new PortalOptions();
        if (NonEmpty(section["Game"]) is { } game)
            options.Game = FormFields.GameProblem(game) is null ? game : throw new FormatException($"Portal:Game \"{game}\" is not a game name");
        if (NonEmpty(section["MarketUrl"]) is { } market) options.MarketUrl = market;
        if (NonEmpty(section["TicketKey"]) is { } key)
        {
            byte[] bytes;
            try { bytes = Convert.FromBase64String(key); }
            catch (FormatException) { throw new FormatException("Portal:TicketKey must be base64"); }
            options.TicketKey = bytes.Length >= 16 ? bytes : throw new FormatException("Portal:TicketKey must hold at least 16 bytes");
        }
        if (NonEmpty(section["TicketSeconds"]) is { } seconds)
            options.TicketLifetime = int.TryParse(seconds, out int s) && s is >= 10 and <= 86_400
                ? TimeSpan.FromSeconds(s) : throw new FormatException("Portal:TicketSeconds must be 10 to 86400");
        if (NonEmpty(section["MaxFriends"]) is { } friends)
            options.MaxFriends = int.TryParse(friends, out int f) && f is >= 1 and <= 10_000 ? f : throw new FormatException("Portal:MaxFriends must be 1 to 10000");
        var configured = section.GetSection("Achievements").GetChildren().Select(ReadAchievement).ToList();
        if (configured.Count > 0)
        {
            if (configured.Select(a => a.Code).Distinct(StringComparer.Ordinal).Count() != configured.Count)
                throw new FormatException("Portal:Achievements lists a code twice");
            options.Achievements = configured;
        }
        return options;
    }

    private static AchievementDefinition ReadAchievement(IConfigurationSection entry)
    {
        string code = entry["Code"] ?? "";
        if (FormFields.AchievementCodeProblem(code) is not null)
            throw new FormatException($"Portal:Achievements:{entry.Key}:Code \"{code}\" must be 1 to 64 of A-Z, a-z, 0-9, '_', '.' or '-'");
        int steps = 1;
        if (NonEmpty(entry["Steps"]) is { } text && !(int.TryParse(text, out steps) && steps is >= 1 and <= FormFields.MaxProgress))
            throw new FormatException($"Portal:Achievements:{entry.Key}:Steps must be 1 to {FormFields.MaxProgress}");
        string title = entry["Title"] ?? code;
        return new AchievementDefinition(code, steps, title, entry["TitleKo"] ?? title, entry["TitleZh"] ?? title,
            entry["Description"] ?? "", entry["Icon"] ?? "");
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}

/// <summary>One achievement: its code, the steps that complete it, its titles in English, Korean and Chinese, its description and icon.</summary>
public sealed record AchievementDefinition(string Code, int Steps, string Title, string TitleKo, string TitleZh, string Description, string Icon);
