using System.Globalization;
using System.Numerics;
using Bowling.Engine;

namespace Bowling.Desktop;

/// <summary>
/// Timed pointer and key actions read from a file, played into the game in place of the mouse and
/// keyboard, so a run of the real executable can click through its menus. One action per line:
/// "SECONDS click NAME" (the active UI object of that name), "SECONDS hold KEY SECONDS",
/// "SECONDS scene NAME" (waits until that scene is loaded), "SECONDS wait NAME" (until an object of that
/// name or path is active), "SECONDS probe NAME" (logs where a panel of that name is on screen),
/// "SECONDS shot FILE" (a screenshot), "SECONDS rate" (logs the frames drawn and the wall-clock seconds so far),
/// "SECONDS texts NAME" (logs, as one JSON line, every text under that object with where it is on screen),
/// pointer lines in window pixels with the origin at the bottom-left: "SECONDS press X,Y", "SECONDS move X,Y",
/// "SECONDS release", and "SECONDS stroke SECONDS X,Y X,Y ..." (a press at the first point, a move through the
/// others at an even speed taking that long, and a release the frame after the last; the next line waits for it),
/// "SECONDS quit"; "#" starts a comment. Each line waits its seconds (real time) after the action
/// before it, and a click also waits until its object is on screen, so a slow machine only runs later.
/// </summary>
internal sealed class InputScript : IInputSource
{
    private readonly record struct Step(double At, string Action, string Argument, double Length, Vector2[]? Points = null);

    private readonly GameRuntime runtime;
    private readonly ScriptedInput pointer;
    private readonly List<Step> steps;
    private readonly List<(double At, Key Key)> releases = new();
    private int next;
    private bool releasePointer;
    private PointerStroke? stroke;
    private double strokeStart;
    /// <summary>When the action before the next one happened.</summary>
    private double lastDone;

    /// <summary>Longest a click waits for its object to appear, seconds.</summary>
    private const double clickPatienceSeconds = 30;

    private readonly Action<string> screenshot;

    private InputScript(GameRuntime runtime, List<Step> steps, Action<string> screenshot, ScriptedInput pointer)
    {
        this.pointer = pointer;
        this.runtime = runtime;
        this.steps = steps;
        this.screenshot = screenshot;
    }

    /// <summary>Reads a script; an unreadable line is an error naming it.</summary>
    public static InputScript Load(GameRuntime runtime, string path, Action<string> screenshot, ScriptedInput pointer)
    {
        var steps = new List<Step>();
        int number = 0;
        foreach (var raw in File.ReadAllLines(path))
        {
            number++;
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double at) || parts.Length < 2)
                throw new FormatException($"{path}:{number}: expected \"SECONDS ACTION ...\"");
            string action = parts[1];
            string argument = parts.Length > 2 ? parts[2] : "";
            double length = 0;
            Vector2[]? points = null;
            bool ok = action switch
            {
                "click" => argument.Length > 0,
                "hold" => parts.Length == 4 && Enum.TryParse<Key>(argument, out _)
                    && double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out length),
                "quit" => true,
                "shot" => argument.Length > 0,
                "scene" => argument.Length > 0,
                "wait" => argument.Length > 0,
                "probe" => argument.Length > 0,
                "rate" => true,
                "texts" => argument.Length > 0,
                "press" or "move" => parts.Length == 3 && TryPoints(parts.AsSpan(2), out points),
                "release" => parts.Length == 2,
                "stroke" => parts.Length >= 4 && double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out length)
                    && length >= 0 && length < 60 && TryPoints(parts.AsSpan(3), out points),
                _ => false,
            };
            if (!ok) throw new FormatException($"{path}:{number}: cannot read \"{line}\"");
            steps.Add(new Step(at, action, argument, length, points));
        }
        return new InputScript(runtime, steps, screenshot, pointer);
    }

    /// <summary>Reads "X,Y" in window pixels.</summary>
    private static bool TryPoint(string text, out Vector2 point)
    {
        point = default;
        var xy = text.Split(',');
        if (xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y)) return false;
        point = new Vector2(x, y);
        return true;
    }

    private static bool TryPoints(ReadOnlySpan<string> texts, out Vector2[]? points)
    {
        points = new Vector2[texts.Length];
        for (int i = 0; i < texts.Length; i++)
            if (!TryPoint(texts[i], out points[i])) return false;
        return true;
    }

    public void Poll(ref InputSnapshot snapshot)
    {
        double now = runtime.Time.UnscaledTimeAsDouble;
        if (releasePointer)
        {
            pointer.ReleasePrimary();
            releasePointer = false;
        }
        if (stroke != null)
        {
            // The pointer follows the stroke by the clock; the next line waits until it has let go.
            if (pointer.Pointer == stroke.End && now - strokeStart >= stroke.Seconds)
            {
                pointer.ReleasePrimary();
                stroke = null;
                lastDone = now;
            }
            else pointer.MovePointer(stroke.At(now - strokeStart));
            Report(ref snapshot);
            return;
        }
        for (int i = releases.Count - 1; i >= 0; i--)
        {
            if (releases[i].At > now) continue;
            pointer.ReleaseKey(releases[i].Key);
            releases.RemoveAt(i);
        }
        while (next < steps.Count && lastDone + steps[next].At <= now)
        {
            var step = steps[next];
            switch (step.Action)
            {
                case "click":
                    if (TryLocate(step.Argument, out var at))
                    {
                        pointer.PressPrimary(at);
                        releasePointer = true;
                        Log.Info($"Script: click \"{step.Argument}\" at {at.X:F0}, {at.Y:F0}");
                    }
                    else if (now - (lastDone + step.At) < clickPatienceSeconds)
                    {
                        Report(ref snapshot);
                        return;
                    }
                    else Log.Warning($"Script: no active \"{step.Argument}\" to click");
                    break;
                case "hold":
                    var key = Enum.Parse<Key>(step.Argument);
                    pointer.PressKey(key);
                    releases.Add((now + step.Length, key));
                    break;
                case "scene":
                    if (runtime.Scenes.ActiveSceneName != step.Argument)
                    {
                        Report(ref snapshot);
                        return;
                    }
                    break;
                case "wait":
                    if (runtime.Find(step.Argument) == null)
                    {
                        Report(ref snapshot);
                        return;
                    }
                    break;
                case "probe":
                    Probe(step.Argument);
                    break;
                case "shot":
                    screenshot(step.Argument);
                    break;
                case "texts":
                    Texts(step.Argument);
                    break;
                case "rate":
                    Log.Info(string.Create(CultureInfo.InvariantCulture,
                        $"Script: rate {runtime.Time.FrameCount} {System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency:F4}"));
                    break;
                case "press":
                    pointer.PressPrimary(step.Points![0]);
                    break;
                case "move":
                    pointer.MovePointer(step.Points![0]);
                    break;
                case "release":
                    pointer.ReleasePrimary();
                    break;
                case "stroke":
                    stroke = new PointerStroke(step.Points!, step.Length);
                    strokeStart = now;
                    pointer.PressPrimary(stroke.Start);
                    break;
                case "quit":
                    runtime.RequestQuit();
                    break;
            }
            next++;
            lastDone = now;
            // One action a frame, so a click's press and release are seen apart from the next.
            break;
        }
        Report(ref snapshot);
    }

    /// <summary>Hands the scripted pointer and keys to the frame.</summary>
    private void Report(ref InputSnapshot snapshot) => ((IInputSource)pointer).Poll(ref snapshot);

    /// <summary>Logs the screen rectangle (pointer pixels, origin bottom-left) that a panel covers.</summary>
    private void Probe(string name)
    {
        var rect = runtime.Find(name)?.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        var camera = Camera.MainFor(runtime);
        if (rect == null || canvas == null || camera == null)
        {
            Log.Warning($"Script: no panel \"{name}\" to probe");
            return;
        }
        var (minX, minY, maxX, maxY) = ScreenBounds(rect, canvas, camera);
        var s = runtime.Input;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Script: probe \"{name}\" {minX / s.ScreenWidth:F4} {minY / s.ScreenHeight:F4} {maxX / s.ScreenWidth:F4} {maxY / s.ScreenHeight:F4}"));
    }

    private static Vector2 ToPixels(Vector3 screen) => new(screen.X, screen.Y);

    /// <summary>The pointer-pixel rectangle (origin bottom-left) a UI element covers on screen.</summary>
    private static (float MinX, float MinY, float MaxX, float MaxY) ScreenBounds(UIRect rect, Canvas canvas, Camera camera)
    {
        var r = rect.GetCanvasRect();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in new[] { r.Min, r.Max, new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y) })
        {
            var p = canvas.RenderMode == CanvasRenderMode.ScreenSpace
                ? canvas.CanvasToScreenPixels(corner)
                : ToPixels(camera.WorldToScreenPoint(canvas.CanvasToWorldPoint(corner)));
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return (minX, minY, maxX, maxY);
    }

    /// <summary>Logs the texts under an object, each with its content and its screen rectangle as shares of the window (origin bottom-left).</summary>
    private void Texts(string name)
    {
        var root = runtime.Find(name);
        var camera = Camera.MainFor(runtime);
        if (root == null || camera == null)
        {
            Log.Warning($"Script: no \"{name}\" to read");
            return;
        }
        var s = runtime.Input;
        var texts = new List<object>();
        foreach (var text in root.GetComponentsInChildren<Text>())
        {
            var rect = text.UIRect;
            var canvas = rect.Canvas;
            if (canvas == null) continue;
            var (minX, minY, maxX, maxY) = ScreenBounds(rect, canvas, camera);
            texts.Add(new
            {
                name = text.GameObject.Name,
                text = text.Content,
                rect = new[] { minX / s.ScreenWidth, minY / s.ScreenHeight, maxX / s.ScreenWidth, maxY / s.ScreenHeight },
            });
        }
        Log.Info($"Script: texts \"{name}\" " + System.Text.Json.JsonSerializer.Serialize(texts));
    }

    /// <summary>The pointer position over the middle of an active UI element.</summary>
    private bool TryLocate(string name, out Vector2 position)
    {
        position = default;
        var target = runtime.Find(name);
        var rect = target?.GetComponent<UIRect>();
        var canvas = rect?.Canvas;
        if (rect == null || canvas == null) return false;
        var r = rect.GetCanvasRect();
        var centre = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        if (canvas.RenderMode == CanvasRenderMode.ScreenSpace)
        {
            position = canvas.CanvasToScreenPixels(centre);
            return true;
        }
        var camera = Camera.MainFor(runtime);
        if (camera == null) return false;
        var screen = camera.WorldToScreenPoint(canvas.CanvasToWorldPoint(centre));
        position = new Vector2(screen.X, screen.Y);
        return true;
    }
}
