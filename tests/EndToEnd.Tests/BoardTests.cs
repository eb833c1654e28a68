using System.Globalization;

namespace Bowling.EndToEnd.Tests;

/// <summary>The single board above the lanes, seen in the real window: more marks after more rolls.</summary>
public sealed class BoardTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-board-" + Guid.NewGuid().ToString("N"));

    [WindowFact]
    public void The_board_fills_with_marks_and_totals_as_the_rolls_are_made()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "board.txt"), before = Path.Combine(folder, "before.png"), after = Path.Combine(folder, "after.png");
        // Each shot is taken while a ball waits in the hand, when the view stands at the foul line.
        const string hand = "Player_ST(Clone)/ThrowPos/Ball(Clone)";
        File.WriteAllLines(script,
        [
            "0 scene PlayGame",
            "1 wait " + hand,
            "5 wait " + hand,       // the second ball: the first-turn panel has gone, one roll is on the board
            "0.5 probe Board_Single",
            "0 shot " + before,
            "45 wait " + hand,
            "0.5 shot " + after,
            "0.5 quit",
        ]);

        // At full size: on a busy machine the arena may otherwise be drawn smaller, and the marks blur.
        var (code, output) = BowlingProcess.RunInWindow("--scene", "PlayGame", "--style", "single", "--autoplay", "--seed", "4",
            "--scene-scale", "1", "--data-dir", Path.Combine(folder, "data"), "--input-script", script);

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        var probe = output.Split('\n').First(l => l.Contains("Script: probe \"Board_Single\""));
        var f = probe[(probe.LastIndexOf('"') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        int Bright(Screenshot s)
        {
            // The probe is bottom-left based; the picture's rows run from the top.
            int x0 = (int)(f[0] * s.Width), x1 = (int)(f[2] * s.Width);
            int y0 = (int)((1f - f[3]) * s.Height), y1 = (int)((1f - f[1]) * s.Height);
            return s.Count(x0, y0, x1, y1, c => c.R + c.G + c.B > 330);
        }
        int first = Bright(Screenshot.Load(before)), marked = Bright(Screenshot.Load(after));
        Assert.True(marked >= first + 15 && marked >= 2 * first, $"bright board pixels: {first} after the first roll, {marked} after more");
    }

    public void Dispose()
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
