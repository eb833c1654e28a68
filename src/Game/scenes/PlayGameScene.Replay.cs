using System.Numerics;
using Bowling.Engine;
using Bowling.Game.Platform;

namespace Bowling.Game;

// The instant replay, when the build turns it on: a recorder on each lane, the player with its drawn copies of the
// ball and the pins, its camera, the "Replay" control, the strike / split offer and the notice while it plays.
public static partial class PlayGameScene
{
    private const float replayButtonWidth = 170f, replayButtonHeight = 44f;
    private const float replayPromptWidth = 480f, replayPromptHeight = 52f, replayPromptFont = 24f;

    private static ReplayPlayer? BuildReplay(GameRuntime runtime, GameManager director)
    {
        if (!GameContext.For(runtime).Settings.InstantReplay) return null;
        var laneL = director.pinResetCtrl_L;
        var laneR = director.pinResetCtrl_R;
        if (laneL == null || laneR == null) return null;

        var root = new GameObject(runtime, "Replay");
        var player = root.AddComponent<ReplayPlayer>();
        player.gameManager = director;
        player.recorder_L = Recorder(laneL);
        player.recorder_R = Recorder(laneR);

        // The copies are only drawn: no body, no collider, nothing the physics or the deck check can meet.
        var proxies = new GameObject[RollRecording.bodyCount];
        proxies[0] = Proxy(root, "ReplayBall", Mesh.Sphere(ballRadius, 32, 20), new Material(new Color(0.2f, 0.3f, 0.75f), "ReplayBall"));
        var pinLook = laneR.pins[0].GetComponent<MeshRenderer>();
        for (int i = 1; i < proxies.Length; i++) proxies[i] = Proxy(root, $"ReplayPin{i}", pinLook?.Mesh, pinLook?.Material);
        player.go_Proxies = proxies;

        var cameraObject = new GameObject(runtime, "ReplayCamera");
        cameraObject.Transform.SetParent(root.Transform, false);
        var view = cameraObject.AddComponent<Camera>();
        // Never the main camera: it is drawn only while a replay names it the view.
        view.Enabled = false;
        view.FieldOfView = 50f;
        var replayCamera = cameraObject.AddComponent<ReplayCamera>();
        replayCamera.view = view;
        player.replayCamera = replayCamera;

        var canvas = UiParts.ScreenCanvas(runtime, "ReplayCanvas", sortingOrder: 6);
        canvas.Transform.SetParent(root.Transform, false);
        var texts = new Text?[4];

        var button = UiParts.Button(canvas.GameObject, "ReplayButton", "", Vector2.Zero, new Vector2(replayButtonWidth, replayButtonHeight), out var caption);
        var right = new Vector2(1f, 0.5f);
        button.GetComponent<UIRect>()!.Place(right, new Vector2(-12f, -40f), new Vector2(replayButtonWidth, replayButtonHeight), right);
        caption.FontSize = 22f;
        button.OnClick.AddListener(player.ClickReplay);
        texts[0] = caption;
        player.go_ReplayButton = button.GameObject;

        var prompt = UiParts.Button(canvas.GameObject, "ReplayPrompt", "", Vector2.Zero, new Vector2(replayPromptWidth, replayPromptHeight), out var promptCaption);
        // Just above the control, off the lane and the arena's boards.
        prompt.GetComponent<UIRect>()!.Place(right, new Vector2(-12f, 26f), new Vector2(replayPromptWidth, replayPromptHeight), right);
        prompt.GetComponent<Image>()!.Color = UiParts.PanelColor;
        prompt.OnClick.AddListener(player.ClickReplay);
        // One button, two lines: the strike's and the split's, one shown at a time.
        promptCaption.Content = "";
        promptCaption.RaycastTarget = false;
        texts[1] = PromptLine(prompt.GameObject, "Strike");
        texts[2] = PromptLine(prompt.GameObject, "Split");
        player.go_Prompt = prompt.GameObject;
        player.go_PromptStrike = texts[1]!.GameObject;
        player.go_PromptSplit = texts[2]!.GameObject;

        var top = new Vector2(0.5f, 1f);
        var notice = UiParts.Label(canvas.GameObject, "ReplayPlaying", "", 24f, Vector2.Zero, 620f);
        notice.GetComponent<UIRect>()!.Place(top, new Vector2(0f, -150f), new Vector2(620f, 40f), top);
        notice.Color = UiParts.AccentColor;
        texts[3] = notice;
        player.go_Playing = notice.GameObject;

        player.text_Local = texts;
        return player;
    }

    private static RollRecorder Recorder(PinResetCtrl lane)
    {
        var recorder = lane.GameObject.AddComponent<RollRecorder>();
        recorder.pinResetCtrl = lane;
        return recorder;
    }

    private static GameObject Proxy(GameObject parent, string name, Mesh? mesh, Material? material)
    {
        var o = new GameObject(parent.Runtime, name);
        o.Transform.SetParent(parent.Transform, false);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        o.SetActive(false);
        return o;
    }

    private static Text PromptLine(GameObject prompt, string name)
    {
        var text = UiParts.Fill(prompt, name).AddComponent<Text>();
        text.FontSize = replayPromptFont;
        text.Color = UiParts.AccentColor;
        text.WordWrap = false;
        return text;
    }
}
