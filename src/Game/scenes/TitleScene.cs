using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Builds "Title": the game's name and a start control that goes to the lobby through the loading scene.</summary>
public static class TitleScene
{
    public const string Name = "Title";

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(GameRuntime runtime)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "TitleCanvas");
        var root = canvas.GameObject;
        UiParts.Fill(root, "Background").AddComponent<Image>().Color = new Color(0.03f, 0.05f, 0.12f);
        UiParts.Box(root, "Lane", new Vector2(0f, -250f), new Vector2(2400f, 90f), new Color(0.72f, 0.52f, 0.3f));
        var table = LocalTables.Title();
        var name = UiParts.Label(root, "GameName", table[0, 0], 120f, new Vector2(0f, 130f), 1000f);
        name.Color = UiParts.AccentColor;
        var tagline = UiParts.Label(root, "Tagline", table[0, 1], 34f, new Vector2(0f, 30f), 1000f);

        var loading = root.AddComponent<LoadingCtrl>();
        var start = UiParts.Button(root, "Start", table[0, 2], new Vector2(0f, -90f), new Vector2(280f, 80f), out var startCaption);
        LocalizingManager.GetInstance.MatchingLocalizing([name, tagline, startCaption], table);
        start.OnClick.AddListener(loading.LoadingLobby);
        root.AddComponent<QuitGame>();

        BuildFadeIn(runtime);
        new GameObject(runtime, "AudioListener").AddComponent<AudioListener>();
        // The game-wide advert manager starts loading here, so an interstitial is ready when the lobby opens.
        _ = AdsManager.GetInstance;
    }

    /// <summary>A black overlay that fades away as the title appears; its animator's first event starts the fade.</summary>
    private static void BuildFadeIn(GameRuntime runtime)
    {
        var fadeCanvas = UiParts.ScreenCanvas(runtime, "FadeCanvas", sortingOrder: 100);
        var overlay = UiParts.Fill(fadeCanvas.GameObject, "Image").AddComponent<Image>();
        overlay.Color = Color.Black;
        overlay.RaycastTarget = false;
        var fade = fadeCanvas.GameObject.AddComponent<FadeManager>();
        fade.Image = overlay;
        var controller = new AnimatorController();
        // A frame in, so the fade manager has started (its start resets the fade values).
        controller.AddState("FadeIn", new AnimationTimeline(0.05f).Event(0.02f, nameof(FadeManager.StartFadeIn)));
        fadeCanvas.GameObject.AddComponent<Animator>().Controller = controller;
    }
}
