using System.Diagnostics;
using System.Globalization;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;

namespace Bowling.Bench;

/// <summary>
/// Whole autoplay games in a fresh process held to one processor: the first game (the JIT still at work
/// on the same processor) apart from the warm ones, the time from start to the first frame of the lane,
/// and the process's peak memory.
/// </summary>
public static class HeadlessBench
{
    private const string ChildFlag = "--one-core-games";
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    /// <summary>Runs the child on the quietest processor and prints its figures with the load beside them.</summary>
    public static void Run(TextWriter output, int games = 6, IReadOnlyDictionary<string, string>? environment = null, string label = "as built")
    {
        var (core, busy) = MachineLoad.QuietestCore(TimeSpan.FromSeconds(1));
        var self = Environment.ProcessPath!;
        var args = new List<string>();
        string file = self;
        if (File.Exists("/usr/bin/taskset"))
        {
            file = "/usr/bin/taskset";
            args.AddRange(["-c", core.ToString(C), self]);
        }
        else output.WriteLine("headless: taskset is missing; the games run on every processor");
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") args.Add(typeof(HeadlessBench).Assembly.Location);
        args.AddRange([ChildFlag, games.ToString(C)]);

        var start = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, UseShellExecute = false };
        if (environment != null) foreach (var (k, v) in environment) start.Environment[k] = v;
        var load = MachineLoad.Watch();
        using var child = Process.Start(start)!;
        var lines = new List<string>();
        while (child.StandardOutput.ReadLine() is { } line) lines.Add(line);
        child.WaitForExit();
        string where = double.IsNaN(busy) ? "" : string.Create(C, $"core {core} ({busy:F0} % busy before), ");
        string around = $"[{where}{load.Describe()}]";
        if (child.ExitCode != 0 || lines.Count == 0)
        {
            output.WriteLine($"headless ({label}): the one-core run failed with exit code {child.ExitCode} {around}");
            return;
        }
        foreach (var line in lines) output.WriteLine($"headless ({label}): {line} {around}");
    }

    /// <summary>True when the command line asks for the child's part; it then runs it and prints plain figures.</summary>
    public static bool RunChild(string[] args, TextWriter output)
    {
        int at = Array.IndexOf(args, ChildFlag);
        if (at < 0) return false;
        int games = at + 1 < args.Length ? int.Parse(args[at + 1], C) : 6;
        var folder = Path.Combine(Path.GetTempPath(), "bowling-bench-core-" + Environment.ProcessId);
        try
        {
            var settings = new BuildSettings { DataDirectory = folder };
            output.WriteLine(string.Create(C, $"start to the lane's first frame {FirstFrame(settings).TotalMilliseconds:F0} ms"));
            var results = AutoplayRunner.Run(settings, seed: 1, games: games, output: null);
            var first = results[0];
            output.WriteLine(string.Create(C, $"one core, first game: {first.SimSeconds / first.WallSeconds:F0}x real time ({first.SimSeconds:F0} s in {first.WallSeconds:F2} s)"));
            if (results.Count > 1)
            {
                var warm = results.Skip(1).ToList();
                double sim = warm.Sum(r => r.SimSeconds), wall = warm.Sum(r => r.WallSeconds);
                var each = warm.Select(r => r.SimSeconds / r.WallSeconds).ToList();
                output.WriteLine(string.Create(C, $"one core, {warm.Count} warm games: {sim / wall:F0}x real time (each {each.Min():F0}-{each.Max():F0}x)"));
            }
            output.WriteLine($"peak memory {PeakMegabytes(Environment.ProcessId)} MB");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
        return true;
    }

    /// <summary>From the process's start to the end of the first frame of a loaded lane, as an autoplay run begins.</summary>
    private static TimeSpan FirstFrame(BuildSettings settings)
    {
        using var host = new HeadlessHost(seed: 1);
        GameContext.Install(host.Runtime, settings);
        PlayGameScene.Register(host.Runtime);
        host.LoadScene(PlayGameScene.Name);
        host.RunFrame();
        return DateTime.Now - Process.GetCurrentProcess().StartTime;
    }

    /// <summary>The largest resident size the process has had, in MB, or "?" where /proc cannot tell.</summary>
    public static string PeakMegabytes(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = long.Parse(line["VmHWM:".Length..].Trim().Split(' ')[0], C);
                return (kb / 1024.0).ToString("F0", C);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return "?";
    }
}
