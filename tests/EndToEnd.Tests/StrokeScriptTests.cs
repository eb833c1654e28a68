using System.Globalization;
using System.Text.Json;
using Bowling.Game;

namespace Bowling.EndToEnd.Tests;

/// <summary>Pointer strokes replayed into the real window from a script: what they throw, the notice of a stroke that throws nothing, and the gauge while the button is held.</summary>
public sealed class StrokeScriptTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-stroke-" + Guid.NewGuid().ToString("N"));

    private sealed record ShownText(string Name, string Text, float[] Rect);

    [WindowFact]
    public void Scripted_strokes_throw_in_the_window_as_they_read_and_a_short_one_says_why_in_the_players_language()
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        Directory.CreateDirectory(folder);
        string script = Path.Combine(folder, "strokes.txt"), held = Path.Combine(folder, "held.png"), after = Path.Combine(folder, "after.png");
        const string hand = "Player_ST(Clone)/ThrowPos/Ball(Clone)";
        // The pointer reports a 1920 × 1080 window; the right half keeps the plain ball when a fire ball is on offer.
        File.WriteAllLines(script,
        [
            "0 scene PlayGame",
            "1 wait " + hand,
            "0.5 stroke 0.3 1100,200 1100,240",         // too short: the ball stays
            "0.3 texts Player_ST(Clone)/Canvas/StrokeUI",
            "0.5 press 1100,200",
            "0.3 move 1100,500",
            "0.3 shot " + held,                         // the gauge fills while the button is held
            "0 release",
            "0.3 shot " + after,                        // and is gone after the release
            "4 wait " + hand,
            "0.5 stroke 0.5 1100,200 1200,700 1170,900",  // up and right, curling left at the end
            "1 quit",
        ]);

        var (code, output) = BowlingProcess.RunInWindow("--scene", "PlayGame", "--style", "single", "--lang", "ko", "--seed", "4",
            "--scene-scale", "1", "--data-dir", Path.Combine(folder, "data"), "--input-script", script);

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        Assert.Contains("No throw: TooShort", output);
        const string noticeLine = "Script: texts \"Player_ST(Clone)/Canvas/StrokeUI\" ";
        var notice = output.Split('\n').Single(l => l.Contains(noticeLine));
        var texts = JsonSerializer.Deserialize<ShownText[]>(notice[(notice.IndexOf(noticeLine, StringComparison.Ordinal) + noticeLine.Length)..],
            new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
        Assert.Contains(texts, t => t.Text == LocalTables.Stroke()[1, 0]);

        var throws = output.Split('\n').Where(l => l.Contains("Throw: direction ")).Select(Reading).ToList();
        Assert.Equal(2, throws.Count);
        float perPower = PlayerCtrl.PixelsPerPower(1080);
        AssertReading((0f, 0f, 300f / perPower), throws[0]);
        AssertReading((Lean(100, 500), Lean(-30, 200), 700f / perPower), throws[1]);

        // The gauge's warm fill at the lower right of the window, counted while held and after.
        int Gauge(string file)
        {
            var shot = Screenshot.Load(file);
            float s = shot.Height / 720f;
            return shot.Count(shot.Width - (int)(70 * s), shot.Height - (int)(272 * s), shot.Width - (int)(44 * s), shot.Height - (int)(44 * s),
                c => c.R > 180 && c.G > 120 && c.G < 230 && c.B < 120);
        }
        int whileHeld = Gauge(held), afterwards = Gauge(after);
        Assert.True(whileHeld - afterwards > 500, $"the gauge showed {whileHeld} warm pixels while held and {afterwards} after the release");
    }

    private static float Lean(float x, float y) => MathF.Atan2(y, x) * 180f / MathF.PI / 90f - 1f;

    private static (float Direction, float Spin, float Power) Reading(string line)
    {
        var parts = line[(line.IndexOf("Throw: direction ", StringComparison.Ordinal) + 17)..].Split(',');
        float Value(string part) => float.Parse(part.Trim().Split(' ')[^1], CultureInfo.InvariantCulture);
        return (Value(parts[0]), Value(parts[1]), Value(parts[2]));
    }

    private static void AssertReading((float Direction, float Spin, float Power) expected, (float Direction, float Spin, float Power) actual)
    {
        Assert.True(MathF.Abs(expected.Direction - actual.Direction) < 0.03f && MathF.Abs(expected.Spin - actual.Spin) < 0.04f
            && MathF.Abs(expected.Power - actual.Power) < 0.3f, $"expected {expected}, read {actual}");
    }

    public void Dispose()
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
