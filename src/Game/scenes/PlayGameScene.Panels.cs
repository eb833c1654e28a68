using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

public static partial class PlayGameScene
{
    /// <summary>Where the in-game panel floats: 4 m in front of the solo rig, at eye height, facing it.</summary>
    private static readonly Vector3 panelPosition = new(0.007f, 1.6f, 5.3f);

    private static void BuildPanels(GameRuntime runtime, GameManager director)
    {
        var root = new GameObject(runtime, "WorldUI");
        root.Transform.Position = panelPosition;
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        canvas.ReferenceResolution = new Vector2(800, 500);
        canvas.WorldUnitsPerPixel = 0.002f;
        root.AddComponent<NetworkView>();
        director.worldCanvas = canvas;

        var firstTurn = Panel(root, "FirstTurn");
        Label(firstTurn, "Title", "Game rules", 40, new Vector2(0, 170));
        Label(firstTurn, "Rule1", "1. Touch the bowling ball", 26, new Vector2(0, 90));
        Label(firstTurn, "Rule2", "2. Drag it in the direction you want to send it", 26, new Vector2(0, 40));
        Label(firstTurn, "Rule2b", "(Turn left/right to engage spin)", 22, new Vector2(0, 0));
        Label(firstTurn, "Rule3", "3. Remove the touch and the ball will be thrown", 26, new Vector2(0, -50));

        var count = Panel(root, "Count");
        Label(count, "Number", "", 120, Vector2.Zero);

        var end = Panel(root, "End");
        Label(end, "Title", "Result", 40, new Vector2(0, 180));
        var score = Label(end, "Score", "", 90, new Vector2(0, 80));
        Label(end, "MaxScoreLabel", "Best", 26, new Vector2(-200, -30));
        var maxScore = Label(end, "MaxScore", "", 34, new Vector2(-200, -75));
        Label(end, "ComboLabel", "Best run", 26, new Vector2(0, -30));
        var combo = Label(end, "Combo", "", 30, new Vector2(0, -75));
        Label(end, "PercentLabel", "Strikes", 26, new Vector2(200, -30));
        var percent = Label(end, "Percent", "", 34, new Vector2(200, -75));
        var win = Label(end, "Win", "WIN", 50, new Vector2(0, 130)).GameObject;
        var lose = Label(end, "Lose", "LOSE", 50, new Vector2(0, 130)).GameObject;
        var draw = Label(end, "Draw", "DRAW", 50, new Vector2(0, 130)).GameObject;
        win.SetActive(false);
        lose.SetActive(false);
        draw.SetActive(false);

        var exit = Panel(root, "Exit");
        Label(exit, "Question", "Leave the game?", 36, new Vector2(0, 80));

        var ui = root.AddComponent<WorldUIManager>();
        ui.text_Score = [score];
        ui.text_MaxScore = maxScore;
        ui.text_Combo = combo;
        ui.text_Percent = percent;
        ui.winT = win;
        ui.loseT = lose;
        ui.drawT = draw;
        var leave = ButtonOn(exit, "Leave", "Leave", new Vector2(-120, -80));
        leave.OnClick.AddListener(ui.ExitGame);
        var stay = ButtonOn(exit, "Stay", "Continue", new Vector2(120, -80));
        stay.OnClick.AddListener(() => ui.PlayAnimTrigger("Close_Exit"));
        var menu = ButtonOn(end, "Exit", "Lobby", new Vector2(0, -190));
        menu.OnClick.AddListener(ui.ExitGame);

        root.AddComponent<Animator>().Controller = PanelAnimator(count);
    }

    /// <summary>The panel's screens: each trigger shows its screen; the countdown calls back into the panel.</summary>
    private static AnimatorController PanelAnimator(GameObject count)
    {
        static AnimationTimeline Only(string shown, float length = 0.25f)
        {
            var t = new AnimationTimeline(length, false);
            foreach (var panel in new[] { "FirstTurn", "Count", "End", "Exit" })
                t.Active(panel, 0f, panel == shown);
            t.Alpha(shown, 0f, 0f).Alpha(shown, length, 1f);
            return t;
        }
        var hidden = new AnimationTimeline(0.1f, false);
        foreach (var panel in new[] { "FirstTurn", "Count", "End", "Exit" }) hidden.Active(panel, 0f, false);

        // Three, two, one: the count voices 3, 2, 1, then play begins.
        var countdown = Only("Count", 3.2f)
            .Event(0f, nameof(WorldUIManager.PlaySoundCount), 2)
            .Event(1f, nameof(WorldUIManager.PlaySoundCount), 1)
            .Event(2f, nameof(WorldUIManager.PlaySoundCount), 0)
            .Event(3f, nameof(WorldUIManager.SetWorldUIStart_M));

        var c = new AnimatorController();
        c.AddState("Idle", hidden);
        c.AddState("FirstTurn", Only("FirstTurn"));
        c.AddState("Countdown", countdown);
        c.AddState("Exit", Only("Exit"));
        c.AddState("End", Only("End"));
        c.AddState("EndMulti", Only("End"));
        c.AddAnyStateTransition("FirstTurn", trigger: "Open_FirstTurn");
        c.AddAnyStateTransition("Idle", trigger: "Close_FirstTurn");
        c.AddAnyStateTransition("Countdown", trigger: "Start_Count");
        c.AddAnyStateTransition("Exit", trigger: "Open_Exit");
        c.AddAnyStateTransition("Idle", trigger: "Close_Exit");
        c.AddAnyStateTransition("End", trigger: "Open_End");
        c.AddAnyStateTransition("EndMulti", trigger: "Open_End_M");
        _ = count;
        return c;
    }

    private static GameObject Panel(GameObject parent, string name)
    {
        var panel = new GameObject(parent.Runtime, name);
        panel.Transform.SetParent(parent.Transform, false);
        panel.AddComponent<UIRect>().Stretch();
        panel.AddComponent<CanvasGroup>();
        var background = panel.AddComponent<Image>();
        background.Color = new Color(0.05f, 0.07f, 0.12f, 0.85f);
        panel.SetActive(false);
        return panel;
    }

    private static Text Label(GameObject parent, string name, string content, float size, Vector2 position)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(760, size * 1.4f));
        var text = o.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        return text;
    }

    private static Button ButtonOn(GameObject parent, string name, string caption, Vector2 position)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        o.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), position, new Vector2(200, 64));
        var image = o.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.35f, 0.7f);
        var button = o.AddComponent<Button>();
        button.TargetGraphic = image;
        Label(o, "Caption", caption, 28, Vector2.Zero).UIRect.Stretch();
        return button;
    }

    private static void BuildSound(GameRuntime runtime)
    {
        var o = new GameObject(runtime, "SoundManager");
        var sound = o.AddComponent<SoundManager>();
        sound.audioFocusClick = o.AddComponent<AudioSource>();
        sound.audioSource = [o.AddComponent<AudioSource>(), o.AddComponent<AudioSource>()];
        var clips = GameSounds.For(runtime);
        sound.clip_Count = clips.Count;
        sound.clip_Button = clips.Button;
        sound.clip_Strike = clips.Strike;
        sound.clip_Goal2 = clips.Cheer;
        sound.clip_Miss = clips.Miss;
        sound.clip_Ohh = clips.Ohh;
        sound.clip_Start = clips.Start;
        sound.clip_Explosion = clips.Explosion;
        sound.clip_BallCatch = clips.BallCatch;
        sound.clip_BallCreate = clips.BallCreate;
        sound.clip_Error = clips.Error;

        new GameObject(runtime, "EffectManager").AddComponent<EffectManager>();
    }
}
