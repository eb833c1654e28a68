using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The Statistics screen's list of the last kept games that have a replay: each row gives the date and the total and a
/// "Watch" control that opens the replay viewer; a game whose replay cannot be read says so and offers no control.
/// </summary>
public sealed class ReplayListCtrl : Behaviour
{
    /// <summary>Rows the list shows at most.</summary>
    public const int rowCount = 5;

    public Text? text_Title, text_Empty;
    /// <summary>Per row: the row itself, its caption and its "Watch" control.</summary>
    public GameObject?[] go_Rows = [];
    public Text?[] text_Rows = [];
    public Button?[] button_Watch = [];

    /// <summary>The games the rows show, newest first.</summary>
    public IReadOnlyList<KeptReplay> shown = [];

    /// <summary>Fills the rows with <paramref name="replays"/> in <paramref name="language"/>.</summary>
    public void Show(IReadOnlyList<KeptReplay> replays, GameLanguageState language)
    {
        shown = replays;
        // A host that has no viewer scene lists the games but offers nothing to open.
        bool viewer = Runtime.Scenes.IsRegistered(ReplayViewerScene.Name);
        if (text_Title != null) text_Title.Content = StatsTexts.Get("Replays", language);
        if (text_Empty != null)
        {
            text_Empty.Content = StatsTexts.Get("NoReplays", language);
            text_Empty.GameObject.SetActive(replays.Count == 0);
        }
        for (int i = 0; i < go_Rows.Length; i++)
        {
            var row = go_Rows[i];
            bool used = i < replays.Count;
            row?.SetActive(used);
            if (!used) continue;
            var game = replays[i];
            string date = game.PlayedAt.ToLocalTime().ToString("MM-dd HH:mm", System.Globalization.CultureInfo.InvariantCulture);
            if (i < text_Rows.Length && text_Rows[i] != null)
                text_Rows[i]!.Content = game.IsPlayable
                    ? string.Format(StatsTexts.Get("ReplayGame", language), date, game.Total)
                    : string.Format(StatsTexts.Get("Unplayable", language), date);
            if (i < button_Watch.Length && button_Watch[i] != null)
            {
                var watch = button_Watch[i]!;
                watch.GameObject.SetActive(game.IsPlayable && viewer);
                var caption = watch.GameObject.GetComponentInChildren<Text>(true);
                if (caption != null) caption.Content = StatsTexts.Get("Watch", language);
            }
        }
    }

    /// <summary>The "Watch" control of row <paramref name="row"/>: opens the viewer on that game when it can be played.</summary>
    public void Watch(int row)
    {
        if (row < 0 || row >= shown.Count || !shown[row].IsPlayable || !Runtime.Scenes.IsRegistered(ReplayViewerScene.Name)) return;
        SoundManager_Lobby.Instance?.ButtonClick();
        ReplayViewerCtrl.Watch(Runtime, shown[row]);
    }
}
