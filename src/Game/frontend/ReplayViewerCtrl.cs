using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// The replay viewer opened from the Statistics screen: plays a kept game's rolls one after another at half speed with
/// the instant replay's views, names the frame, the ball and the mark of each, steps to the roll before or after on
/// the arrow keys or its controls, and goes back to the lobby, with the Statistics screen open again, on Escape or Back.
/// </summary>
public sealed class ReplayViewerCtrl : Behaviour
{
    private const string chosenKey = "Bowling.Game.ReplayViewer.Chosen";
    private const string reopenKey = "Bowling.Game.ReplayViewer.ReopenStatistics";

    /// <summary>The drawn copies: the ball, then pins 1 to 10.</summary>
    public GameObject[] go_Proxies = [];
    public ReplayCamera? replayCamera;
    /// <summary>"Frame n, ball m", the roll's mark, the notice when there is nothing to play.</summary>
    public Text? text_Roll, text_Mark, text_Empty;
    /// <summary>The previous / next controls, hidden when there is nothing to play.</summary>
    public GameObject? go_Steps;

    /// <summary>The game being watched; null when none could be played.</summary>
    public KeptReplay? replay;

    private int index;
    private double clock;

    /// <summary>The roll being shown, or null.</summary>
    public RollRecording? Current => replay != null && index < replay.Rolls.Count ? replay.Rolls[index] : null;

    /// <summary>Its number in the game, from 0.</summary>
    public int Index => index;

    /// <summary>Seconds into the roll being shown.</summary>
    public float Clock => (float)clock;

    /// <summary>Opens the viewer scene on <paramref name="chosen"/>; the lobby comes back with the Statistics screen open.</summary>
    public static void Watch(GameRuntime runtime, KeptReplay chosen)
    {
        runtime.Globals[chosenKey] = chosen;
        runtime.Scenes.LoadScene(ReplayViewerScene.Name);
    }

    /// <summary>Whether the lobby just built should open the Statistics screen again (asked once).</summary>
    public static bool TakeReopenStatistics(GameRuntime runtime) => runtime.Globals.Remove(reopenKey);

    protected override void Start()
    {
        replay = Chosen();
        if (replay is { IsPlayable: false }) replay = null;
        go_Steps?.SetActive(replay != null);
        text_Empty?.GameObject.SetActive(replay == null);
        if (replayCamera?.view != null) RenderWorld.For(Runtime).ViewOverride = replayCamera.view;
        Show(0);
    }

    /// <summary>The game chosen on the Statistics screen; opened by itself, the newest playable one kept.</summary>
    private KeptReplay? Chosen()
    {
        if (Runtime.Globals.Remove(chosenKey, out var chosen) && chosen is KeptReplay given) return given;
        if (!Runtime.Services.TryGet<GameStatsStore>(out var store)) return null;
        return KeptReplay.Newest(store, 1).FirstOrDefault();
    }

    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Escape))
        {
            Back();
            return;
        }
        if (input.GetKeyDown(Key.Left)) Previous();
        else if (input.GetKeyDown(Key.Right)) Next();
        var roll = Current;
        if (roll == null) return;
        clock += (double)Time.DeltaTime * ReplayPlayer.playbackSpeed;
        if (clock > roll.Duration + ReplayPlayer.holdEndSeconds)
        {
            // One roll after another; the last one stays on its end until the player steps or leaves.
            if (index + 1 < replay!.Rolls.Count) Show(index + 1);
            else clock = roll.Duration + ReplayPlayer.holdEndSeconds;
            roll = Current!;
        }
        Apply(roll);
    }

    /// <summary>The "Previous" control and the left arrow: the roll before, from its start.</summary>
    public void Previous()
    {
        if (replay != null) Show(Math.Max(0, index - 1));
    }

    /// <summary>The "Next" control and the right arrow: the roll after, from its start.</summary>
    public void Next()
    {
        if (replay != null) Show(Math.Min(replay.Rolls.Count - 1, index + 1));
    }

    /// <summary>The "Back" control and Escape: the lobby, where the Statistics screen opens again.</summary>
    public void Back()
    {
        SoundManager_Lobby.Instance?.ButtonClick();
        Runtime.Globals[reopenKey] = true;
        Runtime.Scenes.LoadScene(LobbyScene.Name);
    }

    protected override void OnDestroy()
    {
        var world = RenderWorld.For(Runtime);
        if (replayCamera != null && world.ViewOverride == replayCamera.view) world.ViewOverride = null;
    }

    private void Show(int roll)
    {
        index = roll;
        clock = 0.0;
        var current = Current;
        var language = LocalizingManager.GetInstance.gameLanguage;
        if (text_Roll != null) text_Roll.Content = current == null ? "" : string.Format(StatsTexts.Get("FrameBall", language), current.Frame, current.Roll);
        if (text_Mark != null) text_Mark.Content = current?.Mark ?? "";
        if (current == null)
        {
            foreach (var proxy in go_Proxies) proxy.SetActive(false);
            return;
        }
        replayCamera?.Prepare(current);
        Apply(current);
    }

    private void Apply(RollRecording roll)
    {
        if (roll.SampleCount == 0)
        {
            foreach (var proxy in go_Proxies) proxy.SetActive(false);
            return;
        }
        var ball = ReplayPlayer.ShowPoses(go_Proxies, roll, clock);
        replayCamera?.Aim((float)clock, ball);
    }
}
