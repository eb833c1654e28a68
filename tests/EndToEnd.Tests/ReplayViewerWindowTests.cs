/*
 * Plays one bot game headlessly so that its replay is kept in a data folder, then runs the window
 * on the same folder with a script that opens and watches that replay. The script leaves two kinds
 * of evidence: text lines in the output, compared with the rolls loaded from the stored game, and
 * screenshots, judged by counting coloured pixels and changed blocks. The headless run must finish
 * first, or the list would have no Replay1 to click.
 */
using System.Diagnostics;
using System.Text.Json;
using Bowling.Game;

namespace Bowling.EndToEnd.Tests;

/// <summary>In the window, a bot game's kept replay is opened from the Statistics screen's list and watched roll by roll, and Back returns to the screen.</summary>
public sealed class ReplayViewerWindowTests : IDisposable
{
    /// <summary>
    /// One entry of the JSON array that a script's texts step prints; the test uses only Name and
    /// Text.
    /// </summary>
    private sealed record ShownText(string Name, string Text, float[] Rect);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-viewer-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void A_kept_replay_is_watched_from_the_statistics_screen_and_back_returns_to_it()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string data = Path.Combine(folder, "data"), script = Path.Combine(folder, "viewer.txt");
        string Shot(string name) => Path.Combine(folder, name + ".png");
        RunHeadless("--headless", "--autoplay", "--seed", "4", "--games", "1", "--data-dir", data);

        // The two texts steps, one before the right arrow and one after, supply exactly the two
        // entries compared below; a further one would break that comparison.
        File.WriteAllLines(script,
        [
            "1.0 click Start",
            "0.0 scene Lobby",
            "0.5 click Statistics",
            "0.0 wait StatisticsCanvas/UI_Statistics/ReplayList/Replay1",
            "1.0 shot " + Shot("list"),
            "0.0 click StatisticsCanvas/UI_Statistics/ReplayList/Replay1/Watch",
            "0.0 scene ReplayViewer",
            "1.5 shot " + Shot("follow"),                // beside the lane, level with the ball
            "0.0 texts ReplayViewerCanvas",
            "6.5 shot " + Shot("deck"),                  // at the deck
            "0.0 hold Right 0.1",
            "0.5 texts ReplayViewerCanvas",
            "0.0 click Back",
            "0.0 scene Lobby",
            "0.0 wait StatisticsCanvas/UI_Statistics",
            "1.0 shot " + Shot("back"),
            "0.5 quit",
        ]);
        var (code, output) = BowlingProcess.RunInWindow("--input-script", script, "--data-dir", data, "--seed", "4", "--no-ads", "--lang", "zh");
        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        Assert.DoesNotContain("Script: no active", output);

        // The first roll, then after the right arrow the second, named as the kept game has them, in the game's language.
        var rolls = new GameStatsStore(data).LoadGames().Single().Rolls;
        const string texts = "Script: texts \"ReplayViewerCanvas\" ";
        // Everything after the prefix on such a line is a JSON array. Single demands exactly one
        // text named "Roll" in it, so a missing or doubled label throws.
        var named = output.Split('\n').Where(l => l.Contains(texts)).Select(l => JsonSerializer.Deserialize<ShownText[]>(
            l[(l.IndexOf(texts, StringComparison.Ordinal) + texts.Length)..], new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!
            .Single(t => t.Name == "Roll").Text).ToList();
        // Has to be the language that --lang zh selects, as the shown labels are compared with
        // this format filled in with frame and roll.
        string format = StatsTexts.Get("FrameBall", GameLanguageState.chinese);
        Assert.Equal([string.Format(format, rolls[0].Frame, rolls[0].Roll), string.Format(format, rolls[1].Frame, rolls[1].Roll)], named);

        // The list's Watch control at the left of the open screen, before and after the viewer; the viewer's two views differ.
        var list = Screenshot.Load(Shot("list"));
        var back = Screenshot.Load(Shot("back"));
        Assert.True(WatchPixels(list) > 1000, $"only {WatchPixels(list)} pixels of the Watch control");
        Assert.True(WatchPixels(back) > 1000, "the Statistics screen is not open again after Back");
        var follow = Screenshot.Load(Shot("follow"));
        var deck = Screenshot.Load(Shot("deck"));
        Assert.True(Differs(follow, deck) > 0.4, $"the deck view differs from the following one in {Differs(follow, deck):P0}");
    }

    /// <summary>Pixels of the controls' blue in the left quarter of the window, where the list stands.</summary>
    private static int WatchPixels(Screenshot shot) =>
        shot.Count(0, 0, shot.Width / 4, shot.Height - 1, c => Math.Abs(c.R - 51) < 12 && Math.Abs(c.G - 89) < 12 && Math.Abs(c.B - 178) < 12);

    /// <summary>Share of 40 × 40 blocks whose mean colour differs clearly between two shots.</summary>
    private static double Differs(Screenshot a, Screenshot b)
    {
        // Each block is sampled at every second pixel both ways, giving 20 × 20 = 400 samples.
        const int block = 40;
        int differing = 0, all = 0;
        // Only whole blocks count, so a strip narrower than 40 pixels at the right or bottom edge
        // is ignored. The first shot sets the bounds, so the second must be at least as large.
        for (int y0 = 0; y0 + block <= a.Height; y0 += block)
            for (int x0 = 0; x0 + block <= a.Width; x0 += block)
            {
                long d = 0;
                for (int y = y0; y < y0 + block; y += 2)
                    for (int x = x0; x < x0 + block; x += 2)
                    {
                        var p = a[x, y];
                        var q = b[x, y];
                        // Absolute differences are added pixel by pixel, so a brighter and a
                        // darker pixel in one block do not cancel out.
                        d += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                    }
                all++;
                // The division is in whole numbers: a sum of 16,400 gives 41 and counts as
                // differing, while 16,399 gives 40 and does not.
                if (d / (block / 2 * (block / 2)) > 40) differing++;
            }
        return differing / (double)all;
    }

    private static void RunHeadless(params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(BowlingProcess.ExecutablePath);
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both streams are read while the game runs; if they were left until after the wait, a
        // full pipe could block the game until the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Killing the tree closes the pipes, which lets the read of stderr in the next line
            // complete.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("bowling did not end within 120 s.\n" + stderr.Result);
        }
        Assert.True(process.ExitCode == 0, $"bowling exited with {process.ExitCode}:\n{stderr.Result}{stdout.Result}");
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failure, so an IOException
        // leaves the temporary folder behind.
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
