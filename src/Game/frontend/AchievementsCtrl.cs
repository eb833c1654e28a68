using System.Globalization;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

/// <summary>One row of the achievements screen: badge, title, description, steps and progress bar.</summary>
public sealed class AchievementRow
{
    public Image? image_Icon;
    public Text? text_Title;
    public Text? text_Desc;
    public Text? text_Steps;
    public Image? image_Fill;
}

/// <summary>
/// The achievements screen: every achievement of the game with its badge, its title, and its steps toward unlocking.
/// Opens with the steps known on this machine and fills in the service's list when it answers.
/// </summary>
public sealed class AchievementsCtrl : Behaviour
{
    public GameObject? go_Screen;
    public Text? text_Title;
    public Text? text_Status;
    public Text? text_Close;
    public AchievementRow[] rows = [];

    /// <summary>What the service last said, by id; empty until it answers.</summary>
    private readonly Dictionary<string, AchievementProgress> service = new(StringComparer.Ordinal);
    private bool isOnline;
    private int openings;

    public bool IsOpen => go_Screen.IsAlive() && go_Screen!.ActiveSelf;

    /// <summary>Shows the screen and asks the service for the player's list.</summary>
    public void Open()
    {
        go_Screen?.SetActive(true);
        isOnline = false;
        Fill(loading: true);
        int opening = ++openings;
        GameContext.For(Runtime).GamesService.LoadAchievements((list, online) =>
        {
            // A reply for an earlier opening of a screen closed since does not count.
            if (opening != openings || !IsOpen) return;
            isOnline = online;
            service.Clear();
            if (online)
                foreach (var item in list) service[item.Id] = item;
            Fill(loading: false);
        });
    }

    public void Close()
    {
        openings++;
        go_Screen?.SetActive(false);
    }

    /// <summary>Steps shown for an entry: the most that this machine or the service knows, and the steps that unlock it.</summary>
    public (int Step, int Steps) Progress(AchievementEntry entry)
    {
        int steps = service.TryGetValue(entry.Id, out var told) && told.Steps > 0 ? told.Steps : entry.Steps;
        int step = Math.Max(GameContext.For(Runtime).GamesService.StepsOf(entry.Id), told.CurStep);
        return (Math.Min(step, steps), steps);
    }

    private void Fill(bool loading)
    {
        var language = LocalizingManager.GetInstance.gameLanguage;
        var entries = AchievementCatalog.For(GameContext.For(Runtime).Settings);
        if (text_Title != null) text_Title.Content = LocalText.Pick(language, "Achievements", "업적", "成就");
        if (text_Close != null) text_Close.Content = LocalText.Pick(language, "Close", "닫기", "关闭");
        if (text_Status != null)
            text_Status.Content = loading ? LocalText.Pick(language, "Loading…", "불러오는 중…", "加载中…")
                : isOnline ? ""
                : LocalText.Pick(language, "Offline: progress kept on this computer", "오프라인: 이 컴퓨터에 저장된 진행", "离线:显示本机保存的进度");
        for (int i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (i >= entries.Count) break;
            var entry = entries[i];
            var (step, steps) = Progress(entry);
            bool unlocked = step >= steps;
            if (row.image_Icon != null) row.image_Icon.Sprite = AchievementIcons.For(Runtime, entry.Icon, unlocked);
            if (row.text_Title != null) row.text_Title.Content = entry.Title(language);
            if (row.text_Desc != null) row.text_Desc.Content = entry.Description(language);
            if (row.text_Steps != null) row.text_Steps.Content = $"{step.ToString(CultureInfo.InvariantCulture)} / {steps.ToString(CultureInfo.InvariantCulture)}";
            if (row.image_Fill != null)
            {
                row.image_Fill.FillAmount = steps > 0 ? step / (float)steps : 0f;
                row.image_Fill.Color = unlocked ? UiParts.AccentColor : UiParts.ButtonColor;
            }
        }
    }
}
