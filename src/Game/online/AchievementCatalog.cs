using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>The kind of picture an achievement's icon shows.</summary>
public enum AchievementIcon { Strike, ThreeStrikes, FiveStrikes, ElevenStrikes, Win }

/// <summary>One achievement as the game shows it: its games service id, the steps that unlock it, its icon and its texts in English, Korean and Chinese.</summary>
public sealed record AchievementEntry(
    string Id, int Steps, AchievementIcon Icon,
    string TitleEnglish, string TitleKorean, string TitleChinese,
    string DescriptionEnglish, string DescriptionKorean, string DescriptionChinese)
{
    public string Title(GameLanguageState language) => LocalText.Pick(language, TitleEnglish, TitleKorean, TitleChinese);

    public string Description(GameLanguageState language) => LocalText.Pick(language, DescriptionEnglish, DescriptionKorean, DescriptionChinese);
}

/// <summary>
/// The game's achievements, under the ids of the build settings. The steps match the service's own definitions;
/// a list from the service, when it answers, is shown with the service's steps.
/// </summary>
public static class AchievementCatalog
{
    /// <summary>Strikes, over any number of games, that unlock the strike achievement.</summary>
    public const int strikeSteps = 10;

    public static IReadOnlyList<AchievementEntry> For(BuildSettings settings) =>
    [
        new(settings.StrikeAchievementId, strikeSteps, AchievementIcon.Strike,
            "Ten Strikes", "스트라이크 10번", "十次全中",
            "Roll 10 strikes", "스트라이크를 10번 치세요", "打出 10 次全中"),
        new(settings.ThreeStrikeAchievementId, 1, AchievementIcon.ThreeStrikes,
            "Three Strikes", "스트라이크 3번", "三次全中",
            "Roll 3 strikes in one game", "한 게임에서 스트라이크 3번", "一局中打出 3 次全中"),
        new(settings.FiveStrikeAchievementId, 1, AchievementIcon.FiveStrikes,
            "Five Strikes", "스트라이크 5번", "五次全中",
            "Roll 5 strikes in one game", "한 게임에서 스트라이크 5번", "一局中打出 5 次全中"),
        new(settings.ElevenStrikeAchievementId, 1, AchievementIcon.ElevenStrikes,
            "Eleven Strikes", "스트라이크 11번", "十一次全中",
            "Roll 11 strikes in one game", "한 게임에서 스트라이크 11번", "一局中打出 11 次全中"),
        new(settings.MultiWinAchievementId, 1, AchievementIcon.Win,
            "First Win", "첫 승리", "首次胜利",
            "Win a two-player match", "2인 대전에서 이기세요", "赢得一场双人对战"),
    ];

    /// <summary>The entry of an id, or null for an id the game does not show.</summary>
    public static AchievementEntry? Find(BuildSettings settings, string id)
    {
        foreach (var entry in For(settings))
            if (entry.Id == id) return entry;
        return null;
    }
}
