using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Bowling.Game;
using Bowling.Game.Platform;

namespace Bowling.Bench;

/// <summary>
/// One line per seeded game (total, simulated length, best strike and a digest of every roll), so two
/// builds can be compared line by line: the same seeds must give the same games.
/// </summary>
public static class SeededGames
{
    public static void Run(TextWriter output, int games, int firstSeed = 1001)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bowling-bench-seeds-" + Environment.ProcessId);
        using var all = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        try
        {
            var settings = new BuildSettings { DataDirectory = folder };
            for (int seed = firstSeed; seed < firstSeed + games; seed++)
            {
                var rolls = new StringWriter(CultureInfo.InvariantCulture);
                var r = AutoplayRunner.Run(settings, seed: seed, games: 1, output: rolls)[0];
                var digest = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(WithoutWallTime(rolls.ToString()))))[..16];
                var line = string.Create(CultureInfo.InvariantCulture,
                    $"seed {seed}: total {r.Total} frames [{string.Join(' ', r.Totals)}] sim {r.SimSeconds:R} s best {r.BestStrike} ended {r.Ended} rolls {digest}");
                output.WriteLine(line);
                all.AppendData(Encoding.UTF8.GetBytes(line + "\n"));
            }
            output.WriteLine($"seeds: {games} games, digest {Convert.ToHexString(all.GetHashAndReset())[..16]}");
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // The closing line of a game carries its wall time, which differs run to run.
    private static string WithoutWallTime(string lines) =>
        string.Join('\n', lines.Split('\n').Where(l => !l.Contains("\"wall_seconds\"", StringComparison.Ordinal)));
}
