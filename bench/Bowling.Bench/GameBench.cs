/*
 * Plays whole bot games through AutoplayRunner and prints how much faster than real time they ran.
 * Speed measures that alone at a chosen frame time. Run measures it at the default frame time and
 * then plays a series of separately seeded games for the spread of totals, strikes and spares.
 * Both play one uncounted game first, so start-up cost stays out of the figures.
 */
using Bowling.Game;
using Bowling.Game.Platform;

namespace Bowling.Bench;

/// <summary>Whole single games played by the bot under real physics: speed against real time, and the spread of totals.</summary>
public static class GameBench
{
    /// <summary>Speed alone, at a given headless frame time.</summary>
    public static void Speed(TextWriter output, float frameSeconds, int games = 4)
    {
        var settings = new BuildSettings { DataDirectory = Path.Combine(Path.GetTempPath(), "bowling-bench-speed-" + Environment.ProcessId) };
        AutoplayRunner.Run(settings, seed: 999, games: 1, output: null, frameSeconds: frameSeconds);
        var load = MachineLoad.Watch();
        var r = AutoplayRunner.Run(settings, seed: 1, games: games, output: null, frameSeconds: frameSeconds);
        // Sums are divided, not the games' own ratios averaged, so long games weigh more: 100 s in
        // 1 s and 300 s in 2 s give 400 / 3, or 133x.
        double sim = r.Sum(x => x.SimSeconds), wall = r.Sum(x => x.WallSeconds);
        output.WriteLine($"game: {games} games at {1f / frameSeconds:F0} frames/s: {sim / wall:F0}x real time [{load.Describe()}]");
    }

    public static void Run(TextWriter output, int speedGames = 10, int spreadGames = 100)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bowling-bench-" + Environment.ProcessId);
        try
        {
            var settings = new BuildSettings { DataDirectory = folder };
            AutoplayRunner.Run(settings, seed: 999, games: 1, output: null); // warm up

            var load = MachineLoad.Watch();
            var speed = AutoplayRunner.Run(settings, seed: 1, games: speedGames, output: null);
            double sim = speed.Sum(r => r.SimSeconds), wall = speed.Sum(r => r.WallSeconds);
            output.WriteLine($"game: {speedGames} autoplay games: {sim:F0} simulated s in {wall:F2} wall s = {sim / wall:F0}x real time, every processor allowed [{load.Describe()}]");

            var totals = new List<int>();
            int strikes = 0, spares = 0, frames = 0, stalled = 0;
            for (int seed = 1; seed <= spreadGames; seed++)
            {
                var r = AutoplayRunner.Run(settings, seed: 1000 + seed, games: 1, output: null)[0];
                // A game that did not end adds only to the stalled count; its partial total would
                // pull down the mean and the minimum.
                if (!r.Ended) { stalled++; continue; }
                totals.Add(r.Total);
                strikes += r.Strikes;
                spares += r.Spares;
                frames += 10;
            }
            totals.Sort();
            double mean = totals.Average();
            // Dividing by the full count gives the deviation of these games themselves, not an
            // estimate for a larger population.
            double sd = Math.Sqrt(totals.Sum(t => (t - mean) * (t - mean)) / totals.Count);
            output.WriteLine($"game: totals over {spreadGames} seeded games: mean {mean:F1}, sd {sd:F1}, min {totals[0]}, median {totals[totals.Count / 2]}, max {totals[^1]}; stalled {stalled}");
            output.WriteLine($"game: strikes {strikes / (double)spreadGames:F2} per game, spares {spares / (double)spreadGames:F2} per game");
            // Integer division rounds down to a multiple of 20: a total of 137 gives 6 * 20 = 120
            // and lands in "120-139". Ranges without a game are not printed.
            var buckets = totals.GroupBy(t => t / 20 * 20).OrderBy(g => g.Key).Select(g => $"{g.Key}-{g.Key + 19}: {g.Count()}");
            output.WriteLine("game: distribution " + string.Join(", ", buckets));
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
