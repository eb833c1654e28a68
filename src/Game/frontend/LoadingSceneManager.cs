using System.Collections;
using Bowling.Engine;

namespace Bowling.Game;

/// <summary>The loading scene: loads the next scene in the background while a bar fills, and switches when the bar is full.</summary>
public sealed class LoadingSceneManager : Behaviour
{
    private const string NextSceneKey = "LoadingSceneManager.nextScene";

    public Slider? progressBar;
    public Text? progressText;

    /// <summary>The scene the loading scene is to load; kept across scene loads (per game runtime).</summary>
    public static string nextScene
    {
        get => GameRuntime.Current.Globals.TryGetValue(NextSceneKey, out var v) ? (string)v : "";
        set => GameRuntime.Current.Globals[NextSceneKey] = value;
    }

    /// <summary>Goes to a scene through the loading scene.</summary>
    public static void LoadScene(string sceneName)
    {
        nextScene = sceneName;
        GameRuntime.Current.Scenes.LoadScene("Loading");
    }

    protected override void Start() => StartRoutine(LoadScene_C());

    // Exact at t = 1, so the bar can stand at exactly 1.
    private static float Lerp(float a, float b, float t) => t >= 1f ? b : a + (b - a) * t;

    private IEnumerator LoadScene_C()
    {
        yield return null;
        var op = Runtime.Scenes.LoadSceneAsync(nextScene);
        op.AllowSceneActivation = false;
        if (op.Error != null)
        {
            // Nothing to load (the engine has said why): go back to the title rather than wait here for ever.
            if (nextScene != "Title" && Runtime.Scenes.IsRegistered("Title")) Runtime.Scenes.LoadScene("Title");
            yield break;
        }
        if (progressText != null) progressText.Content = LocalTables.Loading(LocalizingManager.GetInstance.gameLanguage);
        float timer = 0f;
        while (!op.IsDone)
        {
            yield return null;
            timer += Time.DeltaTime;
            float bar = progressBar?.Value ?? 0f;
            float t = Math.Clamp(timer, 0f, 1f);
            if (op.Progress >= 0.9f)
            {
                bar = Lerp(bar, 1f, t);
                if (progressBar != null) progressBar.Value = bar;
                if (bar >= 1f || progressBar == null) op.AllowSceneActivation = true;
            }
            else
            {
                bar = Lerp(bar, op.Progress, t);
                if (progressBar != null) progressBar.Value = bar;
                if (bar >= op.Progress) timer = 0f;
            }
        }
    }
}
