/*
 * Launches the built game headless twice with one seed and compares the roll lines the two
 * processes print. The test method calls Rolls once per run; each call starts a process, waits for
 * it to end and returns the filtered output. The runs write to separate subfolders of one
 * temporary folder, which Dispose removes after the test case.
 */
using System.Diagnostics;

namespace Bowling.EndToEnd.Tests;

/// <summary>The built executable replays a seed exactly: two processes on the same seed roll the same games.</summary>
public sealed class SameSeedTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-seed-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(7)]
    [InlineData(31)]
    public void Two_processes_on_the_same_seed_print_the_same_rolls(int seed)
    {
        var first = Rolls(seed, "first");
        var second = Rolls(seed, "second");
        // Two empty arrays are equal too, so this floor keeps runs that printed no rolls from
        // passing.
        Assert.True(first.Length >= 24, $"only {first.Length} rolls in two games");
        Assert.Equal(first, second);
    }

    /// <summary>The roll lines of a headless bot run of two games (the game lines also carry wall-clock seconds).</summary>
    private string[] Rolls(int seed, string run)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Each run gets its own data directory, so nothing the first one saves can influence the
        // second.
        foreach (var a in new[] { BowlingProcess.ExecutablePath, "--headless", "--autoplay", "--seed", seed.ToString(), "--games", "2",
                     "--data-dir", Path.Combine(folder, run) })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs; a full pipe would block the child until
        // the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the headless run did not end within 120 s.\n" + stderr.Result);
        }
        Assert.True(process.ExitCode == 0, $"bowling exited with {process.ExitCode}:\n{stderr.Result}");
        return stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.Contains("\"roll\"")).ToArray();
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
