/*
 * Assembles a scene in which a ReplayViewerCtrl drives a replay stage and a screen overlay. Build
 * first has PlayGameScene.BuildReplayStage make the proxies and the camera, gives both to the
 * control, then creates the overlay's texts and buttons and wires clicks to Previous, Next and
 * Back. Fixed wording goes through Localise, while the roll and mark texts start blank and are
 * only handed to the control.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>
/// Builds "ReplayViewer", the desktop's viewer of a kept game's replay: the arena with the replay's copies and camera,
/// and a strip with the roll's name and mark, the previous / next controls, the keys' help and Back. Only the
/// Statistics screen opens it; the game's own flow never does.
/// </summary>
public static class ReplayViewerScene
{
    public const string Name = "ReplayViewer";

    private const float buttonWidth = 170f, buttonHeight = 50f;

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(GameRuntime runtime)
    {
        // Read for its effect, not its value: the splash normally creates the game data store, and
        // this makes sure it exists when the scene is opened without it.
        _ = GameDataCtrl.GetInstance;
        var (proxies, camera) = PlayGameScene.BuildReplayStage(runtime);
        var canvas = UiParts.ScreenCanvas(runtime, "ReplayViewerCanvas", sortingOrder: 6);
        var ctrl = canvas.GameObject.AddComponent<ReplayViewerCtrl>();
        ctrl.go_Proxies = proxies;
        ctrl.replayCamera = camera;
        var ui = canvas.GameObject;

        var top = new Vector2(0.5f, 1f);
        var roll = UiParts.Label(ui, "Roll", "", 34f, Vector2.Zero, 700f);
        // Label can only place from the centre here, so Place re-anchors it to the top edge with
        // its pivot there. The roll covers 30 to 80 units below the edge, and the mark starts at
        // 85.
        roll.GetComponent<UIRect>()!.Place(top, new Vector2(0f, -30f), new Vector2(700f, 50f), top);
        roll.Color = UiParts.AccentColor;
        ctrl.text_Roll = roll;
        var mark = UiParts.Label(ui, "Mark", "", 56f, Vector2.Zero, 200f);
        mark.GetComponent<UIRect>()!.Place(top, new Vector2(0f, -85f), new Vector2(200f, 80f), top);
        mark.Color = UiParts.AccentColor;
        ctrl.text_Mark = mark;
        var empty = UiParts.Label(ui, "Empty", "", 30f, Vector2.Zero, 900f);
        Localise(empty, "NoReplays");
        ctrl.text_Empty = empty;

        var bottom = new Vector2(0.5f, 0f);
        var help = UiParts.Label(ui, "Help", "", 20f, Vector2.Zero, 1100f);
        help.GetComponent<UIRect>()!.Place(bottom, new Vector2(0f, 90f), new Vector2(1100f, 30f), bottom);
        Localise(help, "ViewerHelp");

        // The strip is 360 wide: two buttons of 170 centred at -95 and 95, with 20 between them.
        // It reaches from 24 to 74 above the bottom edge, which leaves the help line at 90 clear.
        var steps = UiParts.Node(ui, "Steps", Vector2.Zero, new Vector2(2f * buttonWidth + 20f, buttonHeight));
        steps.GetComponent<UIRect>()!.Place(bottom, new Vector2(0f, 24f), new Vector2(2f * buttonWidth + 20f, buttonHeight), bottom);
        var previous = UiParts.Button(steps, "Previous", "", new Vector2(-(buttonWidth + 20f) / 2f, 0f), new Vector2(buttonWidth, buttonHeight), out var previousCaption);
        Localise(previousCaption, "Previous");
        previous.OnClick.AddListener(ctrl.Previous);
        var next = UiParts.Button(steps, "Next", "", new Vector2((buttonWidth + 20f) / 2f, 0f), new Vector2(buttonWidth, buttonHeight), out var nextCaption);
        Localise(nextCaption, "Next");
        next.OnClick.AddListener(ctrl.Next);
        ctrl.go_Steps = steps;

        var corner = new Vector2(0f, 1f);
        var back = UiParts.Button(ui, "Back", "", Vector2.Zero, new Vector2(buttonWidth, buttonHeight), out var backCaption);
        back.GetComponent<UIRect>()!.Place(corner, new Vector2(20f, -20f), new Vector2(buttonWidth, buttonHeight), corner);
        Localise(backCaption, "Back");
        back.OnClick.AddListener(ctrl.Back);
    }

    /// <summary>
    /// Stores all three wordings on the text's own object, then applies the language current at
    /// build time. The key must be one that StatsTexts holds.
    /// </summary>
    private static void Localise(Text text, string key)
    {
        var local = text.GameObject.AddComponent<LocalText>();
        local.english = StatsTexts.Get(key, GameLanguageState.english);
        local.korean = StatsTexts.Get(key, GameLanguageState.korean);
        local.chinese = StatsTexts.Get(key, GameLanguageState.chinese);
        local.Apply(LocalizingManager.GetInstance.gameLanguage);
    }
}
