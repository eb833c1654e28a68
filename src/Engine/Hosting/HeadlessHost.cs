using System.Numerics;

namespace Bowling.Engine;

/// <summary>
/// Runs a runtime without a window: a manual clock with a fixed frame time, null backends,
/// scripted pointer and keys, a seeded random source and a log kept in memory.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ScriptedInput input = new();
    private readonly List<(LogLevel Level, string Text)> log = new();
    private readonly GameRuntime? previous;

    public HeadlessHost(int seed = 1, float frameSeconds = 1f / 60f, bool echoLog = false)
    {
        previous = GameRuntime.HasCurrent ? GameRuntime.Current : null;
        Runtime = new GameRuntime(seed);
        GameRuntime.Current = Runtime;
        FrameSeconds = frameSeconds;
        Runtime.InputSource = input;
        Runtime.LogSink = (level, text) =>
        {
            lock (log) log.Add((level, text));
            if (echoLog) Console.Error.WriteLine($"[{level}] {text}");
        };
    }

    public GameRuntime Runtime { get; }
    public GameTime Time => Runtime.Time;

    /// <summary>Real seconds each frame lasts on the manual clock.</summary>
    public float FrameSeconds { get; set; }

    public ScriptedInput Input => input;

    public IReadOnlyList<(LogLevel Level, string Text)> LogLines
    {
        get { lock (log) return log.ToArray(); }
    }

    public bool LogContains(string fragment, LogLevel? level = null)
    {
        lock (log) return log.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal) && (level == null || l.Level == level));
    }

    public void RunFrame() => Runtime.RunFrame(FrameSeconds);

    public void RunFrames(int count)
    {
        for (int i = 0; i < count; i++) Runtime.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until at least this many real seconds have passed on the manual clock.</summary>
    public void RunSeconds(float seconds)
    {
        double end = Runtime.Time.UnscaledTimeAsDouble + seconds - 1e-6;
        while (Runtime.Time.UnscaledTimeAsDouble < end) Runtime.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the time-out (real seconds on the manual clock).</summary>
    public bool RunUntil(Func<bool> condition, float timeoutSeconds)
    {
        double end = Runtime.Time.UnscaledTimeAsDouble + timeoutSeconds;
        while (!condition())
        {
            if (Runtime.Time.UnscaledTimeAsDouble >= end) return false;
            Runtime.RunFrame(FrameSeconds);
        }
        return true;
    }

    public bool LoadScene(string name) => Runtime.Scenes.LoadScene(name);

    public void Dispose()
    {
        Runtime.Shutdown();
        if (previous != null) GameRuntime.Current = previous;
    }
}

/// <summary>Pointer and keys driven by a test or the autoplay: state set here is what the next frame reads.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<Key> held = new();
    private Vector2 pointer;
    private bool primary, secondary;
    private string? typed;

    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public Vector2 Pointer => pointer;

    /// <summary>Moves the pointer (window pixels, origin bottom-left).</summary>
    public void MovePointer(Vector2 position) => pointer = position;
    public void PressPrimary(Vector2 position) { pointer = position; primary = true; }
    public void ReleasePrimary() => primary = false;
    public void PressSecondary() => secondary = true;
    public void ReleaseSecondary() => secondary = false;
    public void PressKey(Key key) => held.Add(key);
    public void ReleaseKey(Key key) => held.Remove(key);
    public void Type(string text) => typed = (typed ?? "") + text;

    void IInputSource.Poll(ref InputSnapshot snapshot)
    {
        snapshot.PointerPosition = pointer;
        snapshot.PrimaryDown = primary;
        snapshot.SecondaryDown = secondary;
        snapshot.ScreenWidth = ScreenWidth;
        snapshot.ScreenHeight = ScreenHeight;
        snapshot.KeysHeld = held;
        snapshot.TypedText = typed;
        typed = null;
    }
}
