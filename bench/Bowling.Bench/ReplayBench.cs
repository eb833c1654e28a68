/*
 * Compares bot games played with the instant replay on and off, then times the byte form of a
 * recorded game. Play runs one whole game in a headless host and returns its rolls, with the time
 * and allocation of the frames between a release and the end of that roll. Run plays each seed
 * both ways, adds up the two sides and divides by frames, samples or games. The comparison rests
 * on a seed giving the same game with and without the replay.
 */
using System.Diagnostics;
using Bowling.Engine;
using Bowling.Game;
using Bowling.Game.Platform;

namespace Bowling.Bench;

/// <summary>
/// The instant replay's cost: bytes a roll keeps, the time and the memory a game's frames take while a roll is being
/// recorded against the same frames of the same seed without the replay, and the byte form's speed.
/// </summary>
public static class ReplayBench
{
    /// <summary>
    /// The three Recording figures cover only the counted frames, while WallSeconds covers the
    /// whole game loop.
    /// </summary>
    private sealed record Game(List<RollRecording> Rolls, double RecordingSeconds, long RecordingBytes, int RecordingFrames, double WallSeconds);

    public static void Run(TextWriter output, int seeds = 4)
    {
        var folder = Path.Combine(Path.GetTempPath(), "bowling-replay-bench-" + Environment.ProcessId);
        try
        {
            // One discarded game each way, so that neither side's timed games pay for first-time
            // compilation.
            Play(folder, 999, replay: true);
            Play(folder, 999, replay: false);
            var sizes = new List<int>();
            double onRecording = 0, offRecording = 0, onWall = 0, offWall = 0;
            long onBytes = 0, offBytes = 0;
            int frames = 0, samples = 0;
            var load = MachineLoad.Watch();
            for (int seed = 1; seed <= seeds; seed++)
            {
                // Alternate the order so a warming machine favours neither.
                var on = seed % 2 == 0 ? Play(folder, seed, true) : null;
                var off = Play(folder, seed, false);
                // Runs only for odd seeds, where the game with the replay has not been played yet.
                // Seed 1 is played off then on, seed 2 on then off.
                on ??= Play(folder, seed, true);
                sizes.AddRange(on.Rolls.Select(r => ReplayFormat.WriteRoll(r).Length));
                samples += on.Rolls.Sum(r => r.SampleCount);
                onRecording += on.RecordingSeconds;
                offRecording += off.RecordingSeconds;
                onBytes += on.RecordingBytes;
                offBytes += off.RecordingBytes;
                // Taken from the replay side alone and used as the divisor for both, as the same
                // seed should give the same frames.
                frames += on.RecordingFrames;
                onWall += on.WallSeconds;
                offWall += off.WallSeconds;
            }
            // The smallest and largest sizes are read from the two ends of the list below, so it
            // must be sorted and hold at least one roll.
            sizes.Sort();
            output.WriteLine($"replay: {sizes.Count} rolls of {seeds} games: byte form {sizes.Average() / 1024:F1} KB a roll on average (min {sizes[0] / 1024.0:F1}, max {sizes[^1] / 1024.0:F1}), "
                + $"{sizes.Sum() / (double)seeds / 1024:F0} KB a game; in memory {samples * RollRecording.shortsPerSample * 2.0 / sizes.Count / 1024:F1} KB a roll");
            // The extra time is spread over samples, not frames. If 6000 frames took 0.30 s with
            // the replay and 0.24 s without, that is 50 and 40 µs a frame; over 3000 samples the
            // 0.06 s between them is 20 µs a sample.
            output.WriteLine($"replay: frames while a roll is recorded ({frames}, {samples} samples): {onRecording / frames * 1e6:F1} µs a frame with the replay, "
                + $"{offRecording / frames * 1e6:F1} µs without; {(onRecording - offRecording) / samples * 1e6:F2} µs a sample [{load.Describe()}]");
            output.WriteLine($"replay: allocated over those frames: {onBytes / (double)frames:F0} B a frame with the replay (the kept rolls included), {offBytes / (double)frames:F0} B without");
            output.WriteLine($"replay: whole games {onWall:F2} s with the replay, {offWall:F2} s without ({onWall / offWall:F3}x)");

            var game = Play(folder, 1, true).Rolls;
            var bytes = ReplayFormat.WriteGame(game);
            var clock = Stopwatch.StartNew();
            const int rounds = 50;
            // Each round both writes and reads the game, so the printed time is for the pair.
            for (int i = 0; i < rounds; i++) ReplayFormat.TryReadGame(ReplayFormat.WriteGame(game), out _, out _);
            output.WriteLine($"replay: a game's byte form is {bytes.Length / 1024.0:F0} KB; written and read back in {clock.Elapsed.TotalMilliseconds / rounds:F2} ms");
        }
        finally
        {
            // A folder that is missing or still in use raises an IOException, which is dropped so
            // that cleaning up cannot fail the bench.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One bot game; the frames from a release to its read (as the recorder sees them, or the same frames without it) are timed.</summary>
    private static Game Play(string folder, int seed, bool replay)
    {
        using var host = new HeadlessHost(seed: seed);
        host.Input.ScreenWidth = 1920;
        host.Input.ScreenHeight = 1080;
        GameServices.InstallStandalone(host.Runtime, new BuildSettings { DataDirectory = folder, InstantReplay = replay });
        PlayGameScene.Register(host.Runtime);
        host.LoadScene(PlayGameScene.Name);
        GameDataCtrl.GetInstance.SetPlayStyle(GameDataCtrl.PlayStyle.single);
        new GameObject(host.Runtime, "AutoBowler").AddComponent<AutoBowler>().Drive(host.Input);
        var gm = GameManager.GetInstance;
        var lane = gm.pinResetCtrl_R!;
        var recorder = lane.GetComponent<RollRecorder>();
        var ui = WorldUIManager.GetInstance;
        bool rolling = false, wasThrowing = false;
        // Ends the counted stretch, with or without the replay. The frame that raises the event
        // still counts, because the loop copied the flag before running it.
        lane.RollRecorded += _ => rolling = false;
        double seconds = 0;
        long allocated = 0;
        int frames = 0;
        var wall = Stopwatch.StartNew();
        // The limit is on the host's clock, not the stopwatch. A game that reaches it still
        // returns what it has gathered.
        var end = host.Time.UnscaledTimeAsDouble + AutoplayRunner.gameTimeoutSeconds;
        while (!ui.isEndUI && host.Time.UnscaledTimeAsDouble < end)
        {
            // The same frames either way: from the frame after the player's release to the read.
            bool counted = rolling;
            // Read before the timestamp, and read again only after the elapsed time is taken, so
            // the counter's own cost stays out of the timing.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            host.RunFrame();
            if (counted)
            {
                seconds += Stopwatch.GetElapsedTime(start).TotalSeconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                frames++;
            }
            bool throwing = gm.playerCtrl is { isThrowBall: true };
            // Only the change from false to true starts a stretch, as the flag may stay set for
            // many frames. If it turns true in frame 100 and the roll is recorded in frame 400,
            // frames 101 to 400 are counted, 300 in all.
            if (throwing && !wasThrowing) rolling = true;
            wasThrowing = throwing;
        }
        wall.Stop();
        // The rolls are copied to a list of their own before the host is disposed. Without a
        // recorder on the lane the list is empty.
        return new Game(recorder?.rolls.ToList() ?? [], seconds, allocated, frames, wall.Elapsed.TotalSeconds);
    }
}
