using System.Globalization;
using System.Text.Json;

namespace Bowling.EndToEnd.Tests;

/// <summary>
/// The bot's game in each language, all three windows opened at once when the first test asks for one, so the
/// table costs about one run of wall time.
/// </summary>
public sealed class LaneRuns : IDisposable
{
    /// <summary>Balls the run waits for in the hand before it reads the board.</summary>
    public const int Hands = 5;

    /// <summary>The one-sheet strip of the score across the top of the window.</summary>
    public const string StripPath = "ScoreStripCanvas/ScoreStrip/Single";

    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-lane-" + Guid.NewGuid().ToString("N"));
    private readonly Lazy<Dictionary<string, Task<(int Code, string Output, string Shot, string StripShot)>>> runs;

    public LaneRuns() => runs = new(() => LaneRunTests.Languages.ToDictionary(l => l.Language, l => Task.Run(() => Run(l.Language, l.Seed))));

    public (int Code, string Output, string Shot, string StripShot) For(string language) => runs.Value[language].GetAwaiter().GetResult();

    private (int, string, string, string) Run(string language, int seed)
    {
        string dir = Path.Combine(folder, language);
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "lane.txt"), shot = Path.Combine(dir, "game.png"), stripShot = Path.Combine(dir, "strip.png");
        const string hand = "Player_ST(Clone)/ThrowPos/Ball(Clone)";
        var lines = new List<string> { "0 scene PlayGame", "1 wait " + hand };
        // Each wait starts once the ball before has left the hand, so each is a new roll.
        for (int i = 1; i < Hands; i++) lines.Add("4 wait " + hand);
        // The strip covers the top of the view, where the board hangs: the board is shot with the strip hidden (Tab).
        lines.AddRange(["0.5 texts Board_Single", "0 texts " + StripPath, "0 shot " + stripShot, "0.1 hold Tab 0.1", "0.3 shot " + shot, "0.3 quit"]);
        File.WriteAllLines(script, lines);
        // At full size: on a busy machine the arena may otherwise be drawn smaller, and the marks blur.
        var (code, output) = BowlingProcess.RunInWindow("--scene", "PlayGame", "--style", "single", "--autoplay", "--lang", language,
            "--seed", seed.ToString(CultureInfo.InvariantCulture), "--scene-scale", "1",
            "--data-dir", Path.Combine(dir, "data"), "--input-script", script);
        return (code, output, shot, stripShot);
    }

    public void Dispose()
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// A single game played by the bot in the real window, once per language: the lane and the pins are drawn, every
/// glyph is found, and the board above the lane shows the marks and running totals of exactly the rolls the run printed.
/// </summary>
public sealed class LaneRunTests(LaneRuns runs) : IClassFixture<LaneRuns>
{
    private sealed record Roll(int Frame, int RollInFrame, int Pins, string Mark, int Standing);

    private sealed record BoardText(string Name, string Text, float[] Rect);

    /// <summary>Each language with a seed of its own, so the table sees more kinds of roll.</summary>
    public static readonly (string Language, int Seed)[] Languages = [("en", 5), ("ko", 6), ("zh", 7)];

    public static TheoryData<string> LanguageNames => new(Languages.Select(l => l.Language));

    [WindowTheory]
    [MemberData(nameof(LanguageNames))]
    public void A_bot_game_in_the_window_shows_on_its_board_the_marks_and_totals_of_the_rolls_it_printed(string language)
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        var (code, output, shot, _) = runs.For(language);

        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        Assert.DoesNotContain("No font has the character", output);
        var (rolls, board) = Read(output);
        Assert.True(rolls.Count >= LaneRuns.Hands - 2, $"only {rolls.Count} rolls were printed:\n{output}");

        // Each count is what the deck shows: the pins that stood before the roll less those still standing.
        foreach (var (roll, standingBefore, _) in Balls(rolls))
            Assert.True(roll.Pins >= 0 && roll.Pins == standingBefore - roll.Standing,
                $"{language}: {roll} counts {roll.Pins} with {standingBefore} pins standing before and {roll.Standing} after");

        // What the board holds: the marks and the totals the rules give for the printed rolls.
        var expected = ExpectedSheet(rolls);
        foreach (var text in board.Where(t => t.Name.StartsWith("Roll", StringComparison.Ordinal) || t.Name.StartsWith("Total", StringComparison.Ordinal)))
            Assert.True(expected.GetValueOrDefault(text.Name, "") == text.Text,
                $"{language}: {text.Name} shows \"{text.Text}\", the rolls {Describe(rolls)} give \"{expected.GetValueOrDefault(text.Name, "")}\"");
        foreach (var roll in rolls)
            Assert.True(expected[$"Roll{roll.Frame}_{roll.RollInFrame}"] == roll.Mark, $"{language}: the run printed the mark \"{roll.Mark}\" for {roll}");

        // What the window shows: ink in every written cell and none in the empty ones.
        var picture = Screenshot.Load(shot);
        foreach (var text in board.Where(t => t.Name.StartsWith("Roll", StringComparison.Ordinal) || t.Name.StartsWith("Total", StringComparison.Ordinal)))
        {
            int ink = Ink(picture, text.Rect);
            if (text.Text.Length > 0) Assert.True(ink > 0, $"{language}: {text.Name} (\"{text.Text}\") shows no ink");
            else Assert.True(ink == 0, $"{language}: the empty {text.Name} has {ink} bright pixels");
        }

        int w = picture.Width, h = picture.Height;
        // The lane's wood runs up the middle of the lower half.
        int wood = picture.Count(w / 2 - 80, h * 3 / 4, w / 2 + 80, h - 40, c => c.R > c.B + 40 && c.G > c.B + 20);
        Assert.True(wood > 3000, $"only {wood} lane-coloured pixels");
        // Pins (white) stand near the horizon in the middle.
        int white = picture.Count(w / 2 - 150, h / 8, w / 2 + 150, h / 2, c => c.R > 200 && c.G > 200 && c.B > 200);
        Assert.True(white > 30, $"only {white} white pixels where the pins and the board stand");
    }

    [WindowTheory]
    [MemberData(nameof(LanguageNames))]
    public void The_strip_across_the_top_of_the_window_shows_the_marks_and_totals_of_the_rolls_the_run_printed(string language)
    {
        if (WindowTools.Missing != null) Assert.Fail($"BOWLING_REQUIRE_ALL=1, but {WindowTools.Missing}.");
        var (code, output, _, shot) = runs.For(language);
        Assert.True(code == 0, $"bowling exited with {code}:\n{output}");
        var (rolls, strip) = Read(output, LaneRuns.StripPath);
        Assert.True(rolls.Count >= LaneRuns.Hands - 2, $"only {rolls.Count} rolls were printed:\n{output}");
        var cells = strip.Where(t => t.Name.StartsWith("Roll", StringComparison.Ordinal) || t.Name.StartsWith("Total", StringComparison.Ordinal)).ToList();
        Assert.Equal(21 + 10, cells.Count);

        var expected = ExpectedSheet(rolls);
        foreach (var text in cells)
            Assert.True(expected.GetValueOrDefault(text.Name, "") == text.Text,
                $"{language}: the strip's {text.Name} shows \"{text.Text}\", the rolls {Describe(rolls)} give \"{expected.GetValueOrDefault(text.Name, "")}\"");

        // On screen: white ink in every written cell, large enough to read at 720 lines, and none in the empty ones.
        var picture = Screenshot.Load(shot);
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        foreach (var text in cells)
        {
            var (ink, rows) = WhiteInk(picture, text.Rect);
            if (text.Text.Length == 0)
            {
                Assert.True(ink == 0, $"{language}: the strip's empty {text.Name} has {ink} white pixels");
                continue;
            }
            Assert.True(ink > 0, $"{language}: the strip's {text.Name} (\"{text.Text}\") shows no white ink");
            // Digits of an 18-pixel line stand about 13 pixels tall; the strip's marks and totals are larger still. A dash is flat.
            Assert.True(text.Text == "-" || rows >= 13, $"{language}: the strip's {text.Name} (\"{text.Text}\") is only {rows} pixels tall");
        }

        // The next ball's box is lit: the first box after the printed rolls that the rules still leave to fill.
        var next = cells.Where(t => t.Name.StartsWith("Roll", StringComparison.Ordinal) && !expected.ContainsKey(t.Name))
            .OrderBy(t => int.Parse(t.Name[4..t.Name.IndexOf('_')], CultureInfo.InvariantCulture)).ThenBy(t => t.Name).First();
        int lit = Count(picture, next.Rect, c => c.R > 200 && c.G > 150 && c.B < 110);
        int area = Count(picture, next.Rect, _ => true);
        Assert.True(lit > area / 2, $"{language}: the next ball's box {next.Name} is lit in only {lit} of {area} pixels");
    }

    /// <summary>Near-white pixels inside a text's rectangle (shares of the window, origin bottom-left), and how many rows hold any.</summary>
    private static (int Ink, int Rows) WhiteInk(Screenshot s, float[] rect)
    {
        var (x0, y0, x1, y1) = Pixels(s, rect);
        int ink = 0, rows = 0;
        for (int y = y0; y < y1; y++)
        {
            int inRow = s.Count(x0, y, x1, y + 1, c => c.R > 190 && c.G > 190 && c.B > 190);
            ink += inRow;
            if (inRow > 0) rows++;
        }
        return (ink, rows);
    }

    private static int Count(Screenshot s, float[] rect, Func<Raylib_cs.Color, bool> test)
    {
        var (x0, y0, x1, y1) = Pixels(s, rect);
        return s.Count(x0, y0, x1, y1, test);
    }

    /// <summary>A rectangle's pixels, a pixel in from each edge so the neighbouring boxes' rims stay out.</summary>
    private static (int X0, int Y0, int X1, int Y1) Pixels(Screenshot s, float[] rect) =>
        ((int)(rect[0] * s.Width) + 1, (int)((1f - rect[3]) * s.Height) + 1, (int)(rect[2] * s.Width) - 1, (int)((1f - rect[1]) * s.Height) - 1);

    /// <summary>The roll lines printed before the board was read, and the board's texts as read.</summary>
    private static (List<Roll> Rolls, List<BoardText> Board) Read(string output) => Read(output, "Board_Single");

    /// <summary>The roll lines printed before the texts under <paramref name="root"/> were read, and those texts.</summary>
    private static (List<Roll> Rolls, List<BoardText> Texts) Read(string output, string root)
    {
        var rolls = new List<Roll>();
        foreach (var line in output.Split('\n'))
        {
            if (line.StartsWith("{\"game\"", StringComparison.Ordinal))
            {
                using var json = JsonDocument.Parse(line);
                var r = json.RootElement;
                rolls.Add(new Roll(r.GetProperty("frame").GetInt32(), r.GetProperty("roll").GetInt32(), r.GetProperty("pins").GetInt32(),
                    r.GetProperty("mark").GetString()!, r.GetProperty("standing").GetInt32()));
                continue;
            }
            int at = line.IndexOf($"Script: texts \"{root}\" ", StringComparison.Ordinal);
            if (at < 0) continue;
            var texts = JsonSerializer.Deserialize<List<BoardText>>(line[(line.IndexOf('[', at))..],
                new JsonSerializerOptions { PropertyNameCaseInsensitive = true })!;
            return (rolls, texts);
        }
        throw new Xunit.Sdk.XunitException($"{root} was never read:\n" + output);
    }

    private static string Describe(List<Roll> rolls) => string.Join(" ", rolls.Select(r => r.Pins));

    /// <summary>
    /// Each roll with the pins that stood before it and whether it was a second ball: the ball after a first ball of the
    /// same frame that left pins (in the tenth frame too, where a ball after a strike or a spare meets a new rack).
    /// </summary>
    private static IEnumerable<(Roll Roll, int StandingBefore, bool SecondBall)> Balls(List<Roll> rolls)
    {
        Roll? previous = null;
        int? left = null;
        foreach (var roll in rolls)
        {
            bool second = previous != null && previous.Frame == roll.Frame && left != null;
            yield return (roll, second ? left!.Value : 10, second);
            left = !second && roll.Standing > 0 ? roll.Standing : null;
            previous = roll;
        }
    }

    /// <summary>
    /// The sheet the rules give, by text name: each roll's mark in its box ("X" a strike, "/" a spare, "-" no pins) and
    /// the running total of each frame whose bonus balls have all been rolled; everything else empty.
    /// </summary>
    private static Dictionary<string, string> ExpectedSheet(List<Roll> rolls)
    {
        var sheet = new Dictionary<string, string>();
        static string Count(int pins) => pins == 0 ? "-" : pins.ToString(CultureInfo.InvariantCulture);
        foreach (var (roll, standingBefore, secondBall) in Balls(rolls))
        {
            string mark = secondBall ? (roll.Pins == standingBefore ? "/" : Count(roll.Pins)) : (roll.Pins == 10 ? "X" : Count(roll.Pins));
            sheet[$"Roll{roll.Frame}_{roll.RollInFrame}"] = mark;
            // A strike before the tenth frame leaves its second box empty.
            if (roll.Frame < 10 && !secondBall && roll.Pins == 10) sheet[$"Roll{roll.Frame}_2"] = "";
        }

        var pins = rolls.Select(r => r.Pins).ToList();
        int ball = 0, total = 0;
        for (int frame = 1; frame <= 10 && ball < pins.Count; frame++)
        {
            int? score = null;
            int next = ball;
            if (pins[ball] == 10 && frame < 10)
            {
                if (ball + 2 < pins.Count) score = 10 + pins[ball + 1] + pins[ball + 2];
                next = ball + 1;
            }
            else if (ball + 1 < pins.Count)
            {
                int two = pins[ball] + pins[ball + 1];
                if (two == 10 || frame == 10 && pins[ball] == 10)
                {
                    if (ball + 2 < pins.Count) score = two + pins[ball + 2];
                }
                else score = two;
                next = ball + 2;
            }
            else next = pins.Count;
            if (score == null) break;
            total += score.Value;
            sheet[$"Total{frame}"] = total.ToString(CultureInfo.InvariantCulture);
            ball = next;
        }
        return sheet;
    }

    /// <summary>
    /// Pixels inside a text's rectangle (shares of the window, origin bottom-left) clearly brighter than the boxes the
    /// board draws behind its texts: at this distance a mark is a few pixels, an empty box none.
    /// </summary>
    private static int Ink(Screenshot s, float[] rect)
    {
        int x0 = (int)(rect[0] * s.Width), x1 = (int)(rect[2] * s.Width);
        int y0 = (int)((1f - rect[3]) * s.Height), y1 = (int)((1f - rect[1]) * s.Height);
        return s.Count(x0, y0, x1, y1, c => c.R + c.G + c.B > 250);
    }
}
