using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Bowling.Bench;

/// <summary>
/// The real executable in a window on a private virtual display: start to the first frame, frame times of a bot
/// game at each quality, and peak memory on a lane. Skipped, with the reason, when the executable or Xvfb is missing.
/// </summary>
public static partial class WindowStartBench
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    [GeneratedRegex(@"start to first frame (\d+) ms")]
    private static partial Regex FirstFrameLine();

    [GeneratedRegex(@"whole frame ms p50 ([\d.]+) p99 ([\d.]+)")]
    private static partial Regex WholeFrameLine();

    [GeneratedRegex(@"arena drawn at ([\d.]+) of the window at the end \(lowest ([\d.]+)\)")]
    private static partial Regex ScaleLine();

    /// <summary>Frames of each bot game measured; the first of them are the host's warm-up and left out.</summary>
    public const int GameFrames = 1300;

    public static void Run(TextWriter output, string? executable, int runs = 3)
    {
        executable ??= FindExecutable();
        if (executable == null || !File.Exists(executable))
        {
            output.WriteLine("window: skipped: no built bowling executable (build src/Desktop -c Release, or pass --bowling PATH)");
            return;
        }
        if (!File.Exists("/usr/bin/Xvfb"))
        {
            output.WriteLine("window: skipped: Xvfb is not installed");
            return;
        }
        using var display = VirtualDisplay.Start();
        if (display == null)
        {
            output.WriteLine("window: skipped: Xvfb did not start");
            return;
        }
        output.WriteLine($"window: {executable}");
        var data = Path.Combine(Path.GetTempPath(), "bowling-bench-window-" + Environment.ProcessId);
        try
        {
            for (int run = 0; run < runs; run++)
            {
                var load = MachineLoad.Watch();
                var (text, _) = RunGame(executable, display.Name, data, "--bench-frames", "20", "--quality", "1");
                var m = FirstFrameLine().Match(text);
                output.WriteLine(m.Success
                    ? $"window: start to first frame {m.Groups[1].Value} ms [{load.Describe()}]"
                    : "window: no first frame reported");
            }
            GameFrameTimes(output, executable, display.Name, data);
            var playLoad = MachineLoad.Watch();
            var (_, peak) = RunGame(executable, display.Name, data, "--scene", "PlayGame", "--style", "single", "--bench-frames", "240", "--quality", "2");
            output.WriteLine($"window: peak memory on a lane at quality 2 {peak} MB [{playLoad.Describe()}]");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// A bot game at 1280×720 at each quality with the arena at the window's full size (the goal is a 60 Hz frame
    /// at p99), then at quality 1 with the scale left to the governor, to show how low it took the arena.
    /// </summary>
    private static void GameFrameTimes(TextWriter output, string executable, string display, string data)
    {
        string frames = GameFrames.ToString(C);
        for (int quality = 0; quality <= 2; quality++)
        {
            var load = MachineLoad.Watch();
            var (text, _) = RunGame(executable, display, data, "--scene", "PlayGame", "--style", "single", "--autoplay",
                "--quality", quality.ToString(C), "--scene-scale", "1", "--bench-frames", frames);
            var m = WholeFrameLine().Match(text);
            output.WriteLine(m.Success
                ? $"window: quality {quality} at full size, whole frame p50 {m.Groups[1].Value} ms p99 {m.Groups[2].Value} ms [{load.Describe()}]"
                : $"window: quality {quality}: no frame times reported");
        }
        var governed = MachineLoad.Watch();
        var (run, _) = RunGame(executable, display, data, "--scene", "PlayGame", "--style", "single", "--autoplay",
            "--quality", "1", "--bench-frames", frames);
        var frame = WholeFrameLine().Match(run);
        var scale = ScaleLine().Match(run);
        output.WriteLine(frame.Success && scale.Success
            ? $"window: quality 1 with the governor, whole frame p50 {frame.Groups[1].Value} ms p99 {frame.Groups[2].Value} ms, arena at {scale.Groups[1].Value} (lowest {scale.Groups[2].Value}) [{governed.Describe()}]"
            : "window: quality 1 with the governor: no frame times reported");
    }

    private static (string Output, string PeakMegabytes) RunGame(string executable, string display, string data, params string[] args)
    {
        var start = new ProcessStartInfo(executable, [.. args, "--data-dir", data])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["DISPLAY"] = display;
        using var game = Process.Start(start)!;
        var text = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        string peak = "?";
        // The peak is read while the process lives; its last moments add nothing a frame loop has not had.
        while (!game.WaitForExit(20))
        {
            var now = HeadlessBench.PeakMegabytes(game.Id);
            if (now != "?") peak = now;
        }
        return (text.Result, peak);
    }

    /// <summary>The Release build of the executable in the source tree this bench was built from.</summary>
    private static string? FindExecutable()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Bowling.sln"))) continue;
            var path = Path.Combine(dir.FullName, "src", "Desktop", "bin", "Release", "net10.0", "bowling");
            return File.Exists(path) ? path : null;
        }
        return null;
    }

    /// <summary>An Xvfb server of our own on a free display number.</summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process server;
        public readonly string Name;

        private VirtualDisplay(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public static VirtualDisplay? Start()
        {
            for (int n = 200 + Environment.ProcessId % 300, tries = 0; tries < 20; n++, tries++)
            {
                if (File.Exists($"/tmp/.X{n}-lock")) continue;
                var p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", [$":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                })!;
                _ = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromSeconds(5) && !p.HasExited)
                {
                    if (File.Exists($"/tmp/.X11-unix/X{n}")) return new VirtualDisplay(p, ":" + n.ToString(C));
                    Thread.Sleep(20);
                }
                if (!p.HasExited) p.Kill();
                p.Dispose();
            }
            return null;
        }

        public void Dispose()
        {
            if (!server.HasExited)
            {
                server.Kill();
                server.WaitForExit(2000);
            }
            server.Dispose();
        }
    }
}
