using System.Collections;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The short notice over the lane when an achievement unlocks: its badge and title for a few seconds, one after another.</summary>
public sealed class AchievementNotice : Behaviour
{
    /// <summary>How long one notice stays, in real seconds (a paused game's slow clock does not hold it).</summary>
    public const float showSeconds = 3f;

    public GameObject? go_Notice;
    public Image? image_Icon;
    public Text? text_Head;
    public Text? text_Title;

    private readonly Queue<AchievementEntry> waiting = new();
    private bool isShowing;

    /// <summary>The titles shown so far in this run, oldest first.</summary>
    public List<string> Shown { get; } = new();

    public bool IsShowing => isShowing;

    public void Show(AchievementEntry entry)
    {
        waiting.Enqueue(entry);
        if (!isShowing) StartRoutine(Show_C());
    }

    private IEnumerator Show_C()
    {
        isShowing = true;
        while (waiting.Count > 0)
        {
            var entry = waiting.Dequeue();
            var language = LocalizingManager.GetInstance.gameLanguage;
            if (image_Icon != null) image_Icon.Sprite = AchievementIcons.For(Runtime, entry.Icon, unlocked: true);
            if (text_Head != null) text_Head.Content = LocalText.Pick(language, "Achievement unlocked", "업적 달성", "成就解锁");
            if (text_Title != null) text_Title.Content = entry.Title(language);
            Shown.Add(entry.TitleEnglish);
            go_Notice?.SetActive(true);
            yield return new WaitForSecondsRealtime(showSeconds);
            go_Notice?.SetActive(false);
        }
        isShowing = false;
    }
}
