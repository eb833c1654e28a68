/*
 * Fills a temporary store with copies of one made-up game, timing each Record call, then times
 * what opening the statistics screen takes: loading the games, computing the figures and rendering
 * the sheet. The folder carries the process id and is deleted at the end, even after a failure.
 */
using System.Diagnostics;
using Bowling.Game;

namespace Bowling.Bench;

/// <summary>The statistics on a folder of many kept games: keeping one, reading them all, working out the figures, drawing the sheet.</summary>
public static class StatsBench
{
    public static void Run(TextWriter output, int games = 1000)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bowling-bench-stats-" + Environment.ProcessId);
        try
        {
            var store = new GameStatsStore(folder);
            var rolls = Rolls();
            var keep = new List<double>();
            for (int g = 0; g < games; g++)
            {
                var watch = Stopwatch.StartNew();
                store.Record("single", null, 150, rolls);
                keep.Add(watch.Elapsed.TotalMilliseconds);
            }
            // Sorted so that percentiles can be read by index: with 1000 games, entries 500 and
            // 990. At least one game is needed.
            keep.Sort();
            output.WriteLine($"stats: keeping a game of {rolls.Length} rolls: p50 {keep[keep.Count / 2]:F2} ms, p99 {keep[keep.Count * 99 / 100]:F2} ms");

            StatsSheet.RenderRgba(GameStatistics.Empty, GameLanguageState.english); // fonts loaded once
            for (int round = 0; round < 3; round++)
            {
                var watch = Stopwatch.StartNew();
                var loaded = store.LoadGames();
                double read = watch.Elapsed.TotalMilliseconds;
                var stats = GameStatistics.From(loaded);
                // One stopwatch runs through all three steps, so each step subtracts those before
                // it. Readings of 12, 15 and 40 ms give 12 for reading, 3 for the figures and 25
                // for the sheet.
                double figures = watch.Elapsed.TotalMilliseconds - read;
                StatsSheet.RenderRgba(stats, GameLanguageState.korean);
                double draw = watch.Elapsed.TotalMilliseconds - read - figures;
                output.WriteLine($"stats: opening the screen over {loaded.Count} games: read {read:F1} ms, figures {figures:F1} ms, sheet {draw:F1} ms");
            }
            output.WriteLine($"stats: {new FileInfo(store.Path).Length / 1024} KiB for {games} games");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Ten frames of an 8 and a spare, then the extra roll that a spare in the tenth earns: 21
    /// rolls, the most a ten-pin game can have.
    /// </summary>
    private static RecordedRoll[] Rolls()
    {
        var rolls = new List<RecordedRoll>();
        for (int f = 1; f <= 10; f++)
        {
            // The mask has two bits set, 64 + 512 = 576, in step with the 2 before it.
            rolls.Add(new RecordedRoll(f, 1, 8, "8", 2, (1 << 6) | (1 << 9), 12 + f * 0.3, 17.5, 7.2, -1.5));
            rolls.Add(new RecordedRoll(f, 2, 2, "/", 0, 0, 25, 30, 6.9, 0));
        }
        rolls.Add(new RecordedRoll(10, 3, 10, "X", 0, 0, 12, 17.2, 7.4, -2));
        return [.. rolls];
    }
}
