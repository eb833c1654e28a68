using System.Diagnostics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Bowling.Engine.Raylib;

/// <summary>How the window host opens its window and when it stops.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Bowling";

    /// <summary>The folder holding "fonts/"; beside the executable by default.</summary>
    public string AssetsDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Seconds after the first frame at which the window is saved as a PNG to <see cref="ScreenshotFile"/>.</summary>
    public float? ScreenshotAt { get; init; }
    public string? ScreenshotFile { get; init; }

    /// <summary>Seconds after the first frame at which the host closes the window.</summary>
    public float? QuitAfter { get; init; }

    /// <summary>When above zero: run this many frames without vsync, then report the frame times.</summary>
    public int BenchFrames { get; init; }

    /// <summary>A fixed share of the window's size for the arena; null lets the host lower it while frames run long.</summary>
    public float? SceneScale { get; init; }

    /// <summary>Where the bench report and the host's notices go.</summary>
    public TextWriter Output { get; init; } = Console.Out;
}

/// <summary>
/// Opens the game window and runs a runtime in it: each frame polls input (in the runtime), runs
/// the frame with raylib's frame time, and presents what the renderer drew. Focus loss and
/// minimising pause the runtime; closing the window or the game's quit request end the loop.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private readonly GameRuntime runtime;
    private readonly WindowOptions options;
    private RaylibRenderer? renderer;
    private RaylibAudio? audio;
    private RaylibInput? input;

    public WindowHost(GameRuntime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    public FrameStats? Stats { get; private set; }

    /// <summary>Opens the window and installs the raylib backends on the runtime; false when no window could be opened.</summary>
    public bool Open()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        // A bench measures the work of a frame, not the wait for the display.
        if (options.BenchFrames <= 0) flags |= ConfigFlags.VSyncHint;
        // No multisampling at any quality: on a software renderer it multiplies the pixel work of every
        // surface (it took a full-size frame at quality 2 from about 24 to 40 ms at p99).
        Rl.SetConfigFlags(flags);
        Rl.InitWindow(options.Width, options.Height, options.Title);
        if (!Rl.IsWindowReady())
        {
            Log.Error("The window could not be opened (no display or no OpenGL 3.3 driver).");
            return false;
        }
        // Escape belongs to the game (the back key); only the window's close button ends it.
        Rl.SetExitKey(KeyboardKey.Null);

        renderer = new RaylibRenderer(options.AssetsDirectory);
        audio = new RaylibAudio();
        input = new RaylibInput();
        runtime.Renderer = renderer;
        runtime.Audio = audio;
        runtime.InputSource = input;
        // A window looks straight ahead from its first frame.
        runtime.ViewCentredAtStart = true;
        GameRuntime.Current = runtime;
        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits, the quit time passes or the bench is done.</summary>
    public void Run()
    {
        if (renderer == null) throw new InvalidOperationException("Open the window first.");
        int benchFrames = options.BenchFrames;
        var stats = new FrameStats(benchFrames > 0 ? benchFrames : 0);
        long firstFrame = 0;
        bool screenshotTaken = options.ScreenshotAt == null || options.ScreenshotFile == null;
        int frames = 0;
        var governor = options.SceneScale != null ? null : new ResolutionGovernor(ScaleCap(runtime.QualityLevel));
        renderer.SceneScale = options.SceneScale ?? governor!.Scale;

        int appliedRate = 0;
        while (!Rl.WindowShouldClose() && !runtime.QuitRequested)
        {
            // A bench measures the work of a frame, so it runs unpaced whatever the game asks for.
            if (benchFrames <= 0 && runtime.TargetFrameRate != appliedRate)
            {
                appliedRate = runtime.TargetFrameRate;
                ApplyFrameRate(appliedRate);
            }
            long begin = Stopwatch.GetTimestamp();
            long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            if (Rl.IsKeyPressed(KeyboardKey.F11)) Rl.ToggleBorderlessWindowed();
            bool suspended = input!.Suspended;
            if (suspended != runtime.IsPaused) runtime.SetPaused(suspended);

            float dt = frames == 0 ? 1f / 60f : Rl.GetFrameTime();
            Rl.BeginDrawing();
            runtime.RunFrame(dt > 0f ? dt : 1f / 60f);
            long ran = Stopwatch.GetTimestamp();

            if (frames == 0) firstFrame = ran;
            double sinceFirst = Stopwatch.GetElapsedTime(firstFrame, ran).TotalSeconds;
            if (!screenshotTaken && sinceFirst >= options.ScreenshotAt)
            {
                SaveScreenshot(options.ScreenshotFile!);
                screenshotTaken = true;
            }
            if (requestedScreenshot != null)
            {
                SaveScreenshot(requestedScreenshot);
                requestedScreenshot = null;
            }
            Rl.EndDrawing();
            long end = Stopwatch.GetTimestamp();
            frames++;
            // The very first frames upload meshes and compile programs; later hitches of that kind are
            // single long frames, which the governor's median passes over.
            if (governor != null && frames > 10 && governor.Observe(Stopwatch.GetElapsedTime(begin, ran).TotalMilliseconds))
                renderer.SceneScale = governor.Scale;
            // The settings panel can change the quality, and with it the cap, at any time.
            if (governor != null && governor.MaxScale != ScaleCap(runtime.QualityLevel))
            {
                governor = new ResolutionGovernor(ScaleCap(runtime.QualityLevel));
                renderer.SceneScale = governor.Scale;
            }

            if (frames == 1) stats.StartToFirstFrame = DateTime.Now - Process.GetCurrentProcess().StartTime;
            if (benchFrames > 0)
            {
                double runMs = Stopwatch.GetElapsedTime(begin, ran).TotalMilliseconds;
                stats.Add(runMs - renderer.LastRenderMilliseconds, renderer.LastRenderMilliseconds, Stopwatch.GetElapsedTime(ran, end).TotalMilliseconds,
                    Stopwatch.GetElapsedTime(begin, end).TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                if (frames >= benchFrames) break;
            }
            if (options.QuitAfter is float quit && sinceFirst >= quit) break;
        }
        runtime.Shutdown();
        Stats = stats;
        stats.SceneScale = renderer.SceneScale;
        stats.LowestSceneScale = governor?.LowestScale ?? renderer.SceneScale;
        if (benchFrames > 0) stats.Report(options.Output);
    }

    private string? requestedScreenshot;

    /// <summary>
    /// Holds the window to <paramref name="perSecond"/> frames (0: the display's pace). Vsync is let go while a
    /// rate is held: waiting for both would round 45 down to 30 on a 60 Hz display.
    /// </summary>
    private static void ApplyFrameRate(int perSecond)
    {
        if (perSecond > 0) Rl.ClearWindowState(ConfigFlags.VSyncHint);
        else Rl.SetWindowState(ConfigFlags.VSyncHint);
        Rl.SetTargetFPS(Math.Max(perSecond, 0));
        Log.Info($"Frame rate target: {(perSecond > 0 ? perSecond + " per second" : "the display's")}.");
    }

    /// <summary>The largest share of the window the arena is drawn at, by quality.</summary>
    private static float ScaleCap(int quality) => quality <= 0 ? RaylibRenderer.LowQualitySceneScale : 1f;

    /// <summary>Saves the frame being drawn now as a PNG (for scripted runs).</summary>
    public void RequestScreenshot(string file) => requestedScreenshot = file;

    /// <summary>Reads the frame just drawn (before it is presented) and writes it as a PNG.</summary>
    private static void SaveScreenshot(string file)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        if (!Rl.ExportImage(image, file)) Log.Error($"The screenshot \"{file}\" could not be written.");
        else Log.Info($"Screenshot written to \"{file}\".");
        Rl.UnloadImage(image);
    }

    public void Dispose()
    {
        if (renderer == null) return;
        runtime.Renderer = NullRenderBackend.Instance;
        runtime.Audio = NullAudioBackend.Instance;
        runtime.InputSource = NullInputSource.Instance;
        renderer.Dispose();
        audio!.Dispose();
        renderer = null;
        Rl.CloseWindow();
    }
}

/// <summary>Frame times and allocations gathered by a bench run, and their report.</summary>
public sealed class FrameStats
{
    /// <summary>Frames before this are warm-up (uploads, font builds, first-use allocations) and left out of the steady figures.</summary>
    public const int WarmupFrames = 60;

    private readonly double[] update, draw, present, whole;
    private readonly long[] allocated;
    private int count;

    public FrameStats(int capacity)
    {
        update = new double[capacity];
        draw = new double[capacity];
        present = new double[capacity];
        whole = new double[capacity];
        allocated = new long[capacity];
    }

    public int Count => count;
    public TimeSpan StartToFirstFrame { get; internal set; }

    /// <summary>Share of the window's size the arena was drawn at when the run ended, and the lowest it went to.</summary>
    public float SceneScale { get; internal set; } = 1f;
    public float LowestSceneScale { get; internal set; } = 1f;

    internal void Add(double updateMs, double drawMs, double presentMs, double wholeMs, long bytes)
    {
        if (count == update.Length) return;
        update[count] = updateMs;
        draw[count] = drawMs;
        present[count] = presentMs;
        whole[count] = wholeMs;
        allocated[count++] = bytes;
    }

    private (int From, int Count) Steady => count > WarmupFrames * 2 ? (WarmupFrames, count - WarmupFrames) : (0, count);

    /// <summary>A percentile (0..100) of update+physics milliseconds over the steady frames.</summary>
    public double UpdatePercentile(double p) => Percentile(update, p);

    /// <summary>A percentile (0..100) of whole-frame milliseconds over the steady frames.</summary>
    public double FramePercentile(double p) => Percentile(whole, p);

    /// <summary>Mean bytes allocated on the game thread per steady frame.</summary>
    public double SteadyBytesPerFrame
    {
        get
        {
            var (from, n) = Steady;
            if (n == 0) return 0;
            long sum = 0;
            for (int i = from; i < from + n; i++) sum += allocated[i];
            return (double)sum / n;
        }
    }

    /// <summary>Steady frames that allocated anything.</summary>
    public int SteadyFramesAllocating
    {
        get
        {
            var (from, n) = Steady;
            int frames = 0;
            for (int i = from; i < from + n; i++) if (allocated[i] > 0) frames++;
            return frames;
        }
    }

    private double Percentile(double[] values, double p)
    {
        var (from, n) = Steady;
        if (n == 0) return 0;
        var sorted = values.AsSpan(from, n).ToArray();
        Array.Sort(sorted);
        int index = (int)Math.Ceiling(p / 100.0 * n) - 1;
        return sorted[Math.Clamp(index, 0, n - 1)];
    }

    public void Report(TextWriter output)
    {
        var (_, n) = Steady;
        var c = System.Globalization.CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"bench: {count} frames ({n} steady after {count - n} warm-up)"));
        output.WriteLine(string.Create(c, $"bench: update+physics ms p50 {UpdatePercentile(50):F3} p99 {UpdatePercentile(99):F3}"));
        output.WriteLine(string.Create(c, $"bench: issuing draws ms p50 {Percentile(draw, 50):F3} p99 {Percentile(draw, 99):F3}"));
        output.WriteLine(string.Create(c, $"bench: presenting (GPU work and swap) ms p50 {Percentile(present, 50):F3} p99 {Percentile(present, 99):F3}"));
        output.WriteLine(string.Create(c, $"bench: whole frame ms p50 {FramePercentile(50):F3} p99 {FramePercentile(99):F3}"));
        output.WriteLine(string.Create(c, $"bench: allocated bytes per steady frame {SteadyBytesPerFrame:F1} ({SteadyFramesAllocating} of {n} frames allocated)"));
        output.WriteLine(string.Create(c, $"bench: start to first frame {StartToFirstFrame.TotalMilliseconds:F0} ms"));
        output.WriteLine(string.Create(c, $"bench: arena drawn at {SceneScale:F2} of the window at the end (lowest {LowestSceneScale:F2})"));
    }
}
