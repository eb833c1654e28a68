/*
 * Follows bot games from play to display through one shared data directory. A headless run plays
 * two games, a second run exports their figures, and a third opens a window and is driven by an
 * input script that opens and closes the Statistics screen. Run starts the two windowless
 * processes and returns their output lines, while BowlingProcess.RunInWindow starts the windowed
 * one. The two screenshots are then judged by counting pixels in the chart's colours.
 */
using System.Diagnostics;
using System.Text.Json;

namespace Bowling.EndToEnd.Tests;

/// <summary>Games the bot played are kept, shown by the lobby's Statistics screen in the window and exported by --stats.</summary>
public sealed class StatisticsWindowTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-stats-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void Bot_games_show_on_the_statistics_screen_and_in_the_export()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string data = Path.Combine(folder, "data"), script = Path.Combine(folder, "stats.txt");
        string open = Path.Combine(folder, "open.png"), closed = Path.Combine(folder, "closed.png"), export = Path.Combine(folder, "sheet.png");

        // This run has to come first, since it fills the data directory that the export and the
        // window read.
        var games = Run(BowlingProcess.ExecutablePath, "--headless", "--autoplay", "--seed", "4", "--games", "2", "--data-dir", data);
        // Lines with a "total" key are taken as finished games, one JSON object per line, so the
        // list holds one score for each game.
        var totals = games.Where(l => l.Contains("\"total\"")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("total").GetInt32()).ToList();
        Assert.Equal(2, totals.Count);

        // The figures are expected as a JSON object on the first line printed. They must agree
        // with the totals the games themselves reported, so the high game is the larger of the
        // two.
        var figures = JsonDocument.Parse(Run(BowlingProcess.ExecutablePath, "--stats", "--data-dir", data, "--export", export)[0]).RootElement;
        Assert.Equal(2, figures.GetProperty("games").GetInt32());
        Assert.Equal(totals.Max(), figures.GetProperty("high_game").GetInt32());
        Assert.True(File.Exists(export));

        // Each line is a number, a command and its arguments. The wait stands before the first
        // shot so that the screen exists when the picture is taken.
        File.WriteAllLines(script,
        [
            "1.0 click Start",      // title
            "0.0 scene Lobby",
            "0.5 click Statistics", // the lobby's first click opens the screen
            "0.0 wait StatisticsCanvas/UI_Statistics",
            "1.0 shot " + open,
            "0.0 click Close",
            "1.0 shot " + closed,
            "0.5 quit",
        ]);
        var (code, output) = BowlingProcess.RunInWindow("--input-script", script, "--data-dir", data, "--seed", "4", "--no-ads", "--lang", "en");
        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        Assert.DoesNotContain("Script: no active", output);

        // The shot chart stands at the right of the open screen, its lines in the three result colours; closed, the menu is back.
        var shown = Screenshot.Load(open);
        // The region scales with the picture: for 1280×720 it spans columns 960 to 1278 and rows
        // 90 to 629, as Count leaves out the end values.
        int x0 = shown.Width * 3 / 4, y0 = shown.Height / 8, x1 = shown.Width - 1, y1 = shown.Height * 7 / 8;
        int lines = shown.Count(x0, y0, x1, y1, IsResultColour);
        Assert.True(lines > 300, $"only {lines} shot-line pixels at the right of the open screen");
        var menu = Screenshot.Load(closed);
        // The comparison is relative, because other things in the menu may share a few of these
        // colours: with 1000 chart pixels while open, fewer than 100 may remain.
        Assert.True(menu.Count(x0, y0, x1, y1, IsResultColour) < lines / 10, "the shot chart is still on screen after Close");
    }

    // The shot chart's strike yellow, spare blue and open red.
    private static bool IsResultColour(Raylib_cs.Color c) =>
        (c.R > 235 && Math.Abs(c.G - 190) < 20 && c.B < 40)
        || (c.R < 30 && Math.Abs(c.G - 200) < 20 && c.B > 235)
        || (c.R > 220 && Math.Abs(c.G - 70) < 20 && Math.Abs(c.B - 70) < 20);

    private string[] Run(params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Reading both streams starts before the wait, or a child with much to print would stall
        // on a full pipe and time out.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("bowling did not end within 120 s.\n" + stderr.Result);
        }
        // A failed run ends the test here with its error text, so callers only ever parse the
        // output of a run that exited with 0.
        Assert.True(process.ExitCode == 0, $"bowling exited with {process.ExitCode}:\n{stderr.Result}");
        return stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
