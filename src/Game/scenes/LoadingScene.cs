/*
 * Registers a scene builder that lays out a progress bar, a text and a ring of dots on one screen
 * canvas, then hands the bar and text to the LoadingSceneManager on the canvas root. Build leaves
 * the bar at 0 and does no loading itself.
 */
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>Builds "Loading": the progress bar, its text and the spinner around the manager that loads the next scene.</summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Register(GameRuntime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(GameRuntime runtime)
    {
        var canvas = UiParts.ScreenCanvas(runtime, "LoadingCanvas");
        var root = canvas.GameObject;
        UiParts.Fill(root, "Background").AddComponent<Image>().Color = new Color(0.03f, 0.05f, 0.12f);

        var bar = UiParts.Slider(root, "ProgressBar", new Vector2(0f, -160f), new Vector2(760f, 24f), 0f, 1f);
        bar.Interactable = false;
        bar.Value = 0f;
        var text = UiParts.Label(root, "ProgressText", "", 36f, new Vector2(0f, -100f));

        var spinner = UiParts.Node(root, "Spinner", new Vector2(0f, 60f), new Vector2(140f, 140f));
        spinner.AddComponent<LoadingRatation>();
        var dots = new Image?[8];
        for (int i = 0; i < dots.Length; i++)
        {
            // Splits a full turn evenly; with sine as x and cosine as y, dot 0 sits at (0, 56) and
            // dot 2 at (56, 0), so the index runs clockwise from the top.
            float a = i * MathF.Tau / dots.Length;
            dots[i] = UiParts.Box(spinner, $"Dot{i}", new Vector2(MathF.Sin(a), MathF.Cos(a)) * 56f, new Vector2(20f, 20f), UiParts.AccentColor);
        }
        spinner.AddComponent<LoadingSpinnerDots>().dots = dots;

        var manager = root.AddComponent<LoadingSceneManager>();
        manager.progressBar = bar;
        manager.progressText = text;
        new GameObject(runtime, "AudioListener").AddComponent<AudioListener>();
    }
}
