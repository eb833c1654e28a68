/*
 * Records made-up games in a temp data folder, runs the --stats export as the command line would,
 * and checks both results: the JSON figures on the output's first line and the PNG sheet. Game
 * builds the rolls. Near and Count search the picture for a colour, with Close deciding whether a
 * pixel matches, and positions come from StatsSheet's own layout so they follow it if it moves.
 */
using System.Text.Json;
using Bowling.Game;
using SkiaSharp;

namespace Bowling.Desktop.Tests;

/// <summary>"bowling --stats --export FILE.png" writes the statistics sheet without a window.</summary>
public sealed class StatsExportTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "bowling-stats-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The option checks never create the folder; the DirectoryNotFoundException this then
        // raises is an IOException and is swallowed too.
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    // A strike frame thrown over board 10 at the arrows to 17.5 at the head pin; an open frame from 30 to 25.
    private static RecordedRoll[] Game(int strikes)
    {
        // The first frames are strikes of one roll, the rest an 8 and a miss with two pins left,
        // one bit each in the mask. Game(3) gives 3 + 7 × 2 = 17 rolls. The miss carries no lane
        // figures.
        var rolls = new List<RecordedRoll>();
        for (int f = 1; f <= 10; f++)
        {
            if (f <= strikes) rolls.Add(new RecordedRoll(f, 1, 10, "X", 0, 0, 10, 17.5, 7.5, -2));
            else
            {
                rolls.Add(new RecordedRoll(f, 1, 8, "8", 2, (1 << 6) | (1 << 9), 30, 25, 6.5, 1));
                rolls.Add(new RecordedRoll(f, 2, 0, "-", 2, (1 << 6) | (1 << 9)));
            }
        }
        return [.. rolls];
    }

    [Fact]
    public void The_export_writes_the_sheet_with_its_figures_and_coloured_shot_lines()
    {
        var store = new GameStatsStore(folder);
        // The totals 71 and 80 are handed in beside the rolls, so the high game expected below is
        // simply the larger of them.
        store.Record("single", null, 71, Game(3));
        store.Record("world", "Rival", 80, Game(4));
        // The "out" folder is not made here; the export has to create it.
        string png = Path.Combine(folder, "out", "sheet.png");

        var options = DesktopOptions.Parse(["--stats", "--data-dir", folder, "--export", png, "--lang", "en"], out string? error);
        Assert.Null(error);
        var output = new StringWriter();
        Assert.Equal(0, Program.RunStats(options, Program.LoadSettings(options), output));

        var figures = JsonDocument.Parse(output.ToString().Split('\n')[0]).RootElement;
        Assert.Equal(2, figures.GetProperty("games").GetInt32());
        Assert.Equal(80, figures.GetProperty("high_game").GetInt32());
        // 3 + 4 strikes over two games of 10 frames is 7 of 20, or 35 percent; the open frames are
        // the other 7 + 6 = 13.
        Assert.Equal(100.0 * 7 / 20, figures.GetProperty("strike_percent").GetDouble(), 2);
        Assert.Equal(7 + 6, figures.GetProperty("open_frames").GetInt32());

        using var sheet = SKBitmap.Decode(png);
        Assert.Equal((StatsSheet.Width, StatsSheet.Height), (sheet.Width, sheet.Height));
        // Halfway along each line its own colour shows: strike yellow over board 10 -> 17.5, open red over 30 -> 25.
        float midY = (StatsSheet.LaneY(GameStatsRecorder.arrowsMetres) + StatsSheet.LaneY(PlayGameScene.headPinZ - PlayGameScene.foulLineZ)) / 2f;
        // Halfway, the strike line is at board (10 + 17.5) / 2 = 13.75 and the open line at (30 +
        // 25) / 2 = 27.5; midY is the matching middle between arrows and head pin.
        Assert.True(Near(sheet, StatsSheet.BoardX(13.75f), midY, StatsSheet.StrikeColor), "no strike line halfway from board 10 to 17.5");
        Assert.True(Near(sheet, StatsSheet.BoardX(27.5f), midY, StatsSheet.OpenColor), "no open line halfway from board 30 to 25");
        // No spare was thrown, and no line lies over the far boards.
        Assert.Equal(0, Count(sheet, StatsSheet.ShotChartLane, StatsSheet.SpareColor));
        Assert.False(Near(sheet, StatsSheet.BoardX(37f), midY, StatsSheet.StrikeColor));
        // The chart of totals draws its line.
        Assert.True(Count(sheet, StatsSheet.TotalsChart, new SKColor(255, 200, 90)) > 50);
    }

    [Fact]
    public void An_empty_data_folder_exports_an_empty_sheet()
    {
        string png = Path.Combine(folder, "empty.png");
        var options = DesktopOptions.Parse(["--stats", "--data-dir", folder, "--export", png], out _);
        // With no games recorded, the run must still succeed and draw a sheet of full width, only
        // without shot lines.
        Assert.Equal(0, Program.RunStats(options, Program.LoadSettings(options), TextWriter.Null));
        using var sheet = SKBitmap.Decode(png);
        Assert.Equal(StatsSheet.Width, sheet.Width);
        Assert.Equal(0, Count(sheet, StatsSheet.ShotChartLane, StatsSheet.StrikeColor));
    }

    [Theory]
    [InlineData(new[] { "--export", "a.png" }, "--export goes with --stats")]
    [InlineData(new[] { "--stats", "--export", "a.jpg" }, "--export needs a file ending in .png")]
    [InlineData(new[] { "--stats", "--export" }, "--export needs a file ending in .png")]
    public void Export_options_are_checked(string[] args, string message)
    {
        DesktopOptions.Parse(args, out string? error);
        Assert.Equal(message, error);
    }

    /// <summary>A pixel of <paramref name="color"/> (within a small step) within 3 pixels of the point.</summary>
    private static bool Near(SKBitmap sheet, float x, float y, SKColor color)
    {
        // Searches a 7 by 7 square, which absorbs the rounding to whole pixels and a line's
        // thickness.
        for (int dy = -3; dy <= 3; dy++)
            for (int dx = -3; dx <= 3; dx++)
                if (Close(sheet.GetPixel((int)x + dx, (int)y + dy), color)) return true;
        return false;
    }

    private static int Count(SKBitmap sheet, SKRect area, SKColor color)
    {
        int n = 0;
        // Left and top edges are included, right and bottom are not, after cutting fractions off.
        for (int y = (int)area.Top; y < (int)area.Bottom; y++)
            for (int x = (int)area.Left; x < (int)area.Right; x++)
                if (Close(sheet.GetPixel(x, y), color)) n++;
        return n;
    }

    /// <summary>
    /// Each channel may differ by 12, so smoothed edges still match: a green of 200 accepts 188 to
    /// 212. Alpha is not compared.
    /// </summary>
    private static bool Close(SKColor a, SKColor b) =>
        Math.Abs(a.Red - b.Red) <= 12 && Math.Abs(a.Green - b.Green) <= 12 && Math.Abs(a.Blue - b.Blue) <= 12;
}
