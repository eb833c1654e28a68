using System.Globalization;
using SkiaSharp;

namespace Bowling.Game;

/// <summary>
/// Draws the statistics sheet into a picture: the figures, the totals of the last games, the shot chart of the last
/// first balls (the lane from above, arrows to head pin) and the leaves met most often as decks. The screen shows the
/// picture as a texture; the command line writes it to a PNG.
/// </summary>
public static class StatsSheet
{
    public const int Width = 1280, Height = 720;

    /// <summary>Line colours of the shot chart, by how the frame ended.</summary>
    public static readonly SKColor StrikeColor = new(255, 190, 0), SpareColor = new(0, 200, 255), OpenColor = new(235, 70, 70);
    private static readonly SKColor background = new(14, 18, 34), panel = new(24, 30, 54), ink = new(236, 238, 245), faint = new(140, 148, 175);
    private static readonly SKColor accent = new(255, 200, 90), wood = new(196, 150, 96), woodDark = new(150, 108, 64), pinColor = new(245, 245, 240);

    /// <summary>Where the shot chart's lane lies on the sheet, for checks of its lines.</summary>
    public static readonly SKRect ShotChartLane = new(1010, 100, 1230, 680);
    /// <summary>Where the chart of totals lies on the sheet.</summary>
    public static readonly SKRect TotalsChart = new(470, 100, 960, 360);

    // The shot chart runs from a little before the arrows to the head pin, metres past the foul line.
    private const float chartFromMetres = 3.5f;
    private const float headPinMetres = PlayGameScene.headPinZ - PlayGameScene.foulLineZ;
    private const float boardsAcross = 39f;

    /// <summary>The sheet as RGBA bytes, top row first.</summary>
    public static byte[] RenderRgba(GameStatistics stats, GameLanguageState language)
    {
        using var bitmap = Render(stats, language);
        return bitmap.Bytes;
    }

    /// <summary>The sheet as a PNG file's bytes.</summary>
    public static byte[] RenderPng(GameStatistics stats, GameLanguageState language)
    {
        using var bitmap = Render(stats, language);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>The sheet drawn into a new bitmap (RGBA, opaque); the caller disposes it.</summary>
    public static SKBitmap Render(GameStatistics stats, GameLanguageState language)
    {
        var bitmap = new SKBitmap(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(background);
        var fonts = SheetFonts.Shared;
        string T(string key) => StatsTexts.Get(key, language);

        fonts.Draw(canvas, T("Title"), 40, 58, 40, accent);
        DrawFigures(canvas, fonts, stats, T);
        DrawTotals(canvas, fonts, stats, T);
        DrawLeaves(canvas, fonts, stats, T);
        DrawShots(canvas, fonts, stats, T);
        if (stats.Games == 0) fonts.Draw(canvas, T("None"), 40, 690, 22, faint);
        canvas.Flush();
        return bitmap;
    }

    private static void DrawFigures(SKCanvas canvas, SheetFonts fonts, GameStatistics s, Func<string, string> T)
    {
        using var box = Fill(panel);
        canvas.DrawRoundRect(new SKRect(30, 90, 440, 640), 12, 12, box);
        var rows = new (string Key, string Value)[]
        {
            ("Games", Whole(s.Games)),
            ("Average", s.Games == 0 ? "-" : s.Average.ToString("0.0", CultureInfo.InvariantCulture)),
            ("High", s.Games == 0 ? "-" : Whole(s.HighGame)),
            ("Strike", s.StrikeChances == 0 ? "-" : s.StrikePercent.ToString("0.0", CultureInfo.InvariantCulture) + "%"),
            ("Spare", s.SpareChances == 0 ? "-" : s.SparePercent.ToString("0.0", CultureInfo.InvariantCulture) + "%"),
            ("FirstBall", s.FirstBalls == 0 ? "-" : s.FirstBallAverage.ToString("0.00", CultureInfo.InvariantCulture)),
            ("Open", Whole(s.OpenFrames)),
            ("Splits", $"{Whole(s.SplitsConverted)} / {Whole(s.Splits)}"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            float y = 140 + i * 64;
            fonts.Draw(canvas, T(rows[i].Key), 50, y, 24, faint);
            fonts.Draw(canvas, rows[i].Value, 420, y, 32, ink, SKTextAlign.Right);
            if (i < rows.Length - 1)
            {
                using var rule = Stroke(new SKColor(50, 58, 90), 1);
                canvas.DrawLine(50, y + 22, 420, y + 22, rule);
            }
        }
    }

    private static void DrawTotals(SKCanvas canvas, SheetFonts fonts, GameStatistics s, Func<string, string> T)
    {
        var r = TotalsChart;
        fonts.Draw(canvas, T("Totals"), r.Left, r.Top - 16, 22, ink);
        using var box = Fill(panel);
        canvas.DrawRect(r, box);
        using var grid = Stroke(new SKColor(52, 60, 96), 1);
        for (int score = 0; score <= 300; score += 100)
        {
            float y = r.Bottom - r.Height * score / 300f;
            canvas.DrawLine(r.Left, y, r.Right, y, grid);
            fonts.Draw(canvas, Whole(score), r.Left - 8, y + 6, 16, faint, SKTextAlign.Right);
        }
        var totals = s.Totals;
        if (totals.Count == 0) return;
        float step = totals.Count == 1 ? 0 : (r.Width - 40) / (totals.Count - 1);
        SKPoint At(int i) => new(r.Left + 20 + i * step + (totals.Count == 1 ? (r.Width - 40) / 2 : 0), r.Bottom - r.Height * Math.Clamp(totals[i], 0, 300) / 300f);
        using var line = Stroke(accent, 3);
        using var path = new SKPath();
        path.MoveTo(At(0));
        for (int i = 1; i < totals.Count; i++) path.LineTo(At(i));
        canvas.DrawPath(path, line);
        using var dot = Fill(accent);
        for (int i = 0; i < totals.Count; i++) canvas.DrawCircle(At(i), 5, dot);
        var last = At(totals.Count - 1);
        fonts.Draw(canvas, Whole(totals[^1]), last.X, last.Y - 12, 18, ink, SKTextAlign.Center);
    }

    private static void DrawLeaves(SKCanvas canvas, SheetFonts fonts, GameStatistics s, Func<string, string> T)
    {
        fonts.Draw(canvas, T("Leaves"), 470, 410, 22, ink);
        for (int i = 0; i < s.Leaves.Count; i++)
        {
            var leave = s.Leaves[i];
            float left = 470 + (i % 3) * 166, top = 425 + (i / 3) * 135;
            using var box = Fill(panel);
            canvas.DrawRoundRect(new SKRect(left, top, left + 156, top + 125), 8, 8, box);
            DrawDeck(canvas, leave.Mask, left + 78, top + 14, leave.IsSplit);
            string caption = $"{GameStatistics.PinNames(leave.Mask)}  ×{Whole(leave.Count)}";
            fonts.Draw(canvas, caption, left + 78, top + 96, 18, leave.IsSplit ? OpenColor : ink, SKTextAlign.Center);
            fonts.Draw(canvas, $"{Whole(leave.Converted)} {T("Made")}", left + 78, top + 117, 15, faint, SKTextAlign.Center);
        }
    }

    /// <summary>A deck seen from the bowler: standing pins filled, fallen ones as rings; the head pin nearest.</summary>
    private static void DrawDeck(SKCanvas canvas, int mask, float centreX, float top, bool split)
    {
        const float spacing = 22f, rowGap = 17f, radius = 7f;
        using var up = Fill(split ? new SKColor(255, 225, 225) : pinColor);
        using var down = Stroke(new SKColor(90, 98, 130), 1.5f);
        int index = 0;
        for (int row = 0; row < 4; row++)
        {
            for (int i = 0; i <= row; i++, index++)
            {
                // Pin 7 is the back row's leftmost as the bowler sees it; the far rows are drawn higher.
                float x = centreX + (i - row / 2f) * spacing;
                float y = top + (3 - row) * rowGap + radius;
                if ((mask & (1 << index)) != 0) canvas.DrawCircle(x, y, radius, up);
                else canvas.DrawCircle(x, y, radius - 1, down);
            }
        }
    }

    private static void DrawShots(SKCanvas canvas, SheetFonts fonts, GameStatistics s, Func<string, string> T)
    {
        var lane = ShotChartLane;
        fonts.Draw(canvas, T("Shots"), lane.Right, lane.Top - 44, 20, ink, SKTextAlign.Right);
        using var boards = Fill(wood);
        canvas.DrawRect(lane, boards);
        using var seam = Stroke(woodDark, 1);
        for (int b = 1; b < boardsAcross; b++)
        {
            float x = lane.Left + lane.Width * b / boardsAcross;
            canvas.DrawLine(x, lane.Top, x, lane.Bottom, seam);
        }
        // The arrows, every fifth board, and the head pin's spot.
        using var mark = Fill(new SKColor(60, 40, 30));
        float arrowsY = LaneY(GameStatsRecorder.arrowsMetres);
        for (int b = 5; b <= 35; b += 5)
        {
            float x = BoardX(b);
            using var arrow = new SKPath();
            arrow.MoveTo(x, arrowsY - 12);
            arrow.LineTo(x - 5, arrowsY + 6);
            arrow.LineTo(x + 5, arrowsY + 6);
            arrow.Close();
            canvas.DrawPath(arrow, mark);
        }
        float headY = LaneY(headPinMetres);
        using var spot = Fill(pinColor);
        canvas.DrawCircle(BoardX(GameStatsRecorder.middleBoard), headY, 6, spot);

        // The lines, each from its board at the arrows to its board at the head pin, the newest drawn last.
        canvas.Save();
        canvas.ClipRect(lane);
        foreach (var shot in s.Shots)
        {
            using var line = Stroke(shot.Result switch
            {
                ShotResult.Strike => StrikeColor,
                ShotResult.Spare => SpareColor,
                _ => OpenColor,
            }, 3);
            canvas.DrawLine(BoardX((float)shot.ArrowsBoard), arrowsY, BoardX((float)shot.HeadPinBoard), headY, line);
        }
        canvas.Restore();

        if (s.ArrowsBoardMean is double arrowsMean && s.HeadPinBoardMean is double headMean)
            fonts.Draw(canvas, string.Format(CultureInfo.InvariantCulture, T("Boards"), arrowsMean.ToString("0.0", CultureInfo.InvariantCulture),
                headMean.ToString("0.0", CultureInfo.InvariantCulture)), lane.Right, lane.Bottom + 22, 15, faint, SKTextAlign.Right);

        // The key under the title.
        float keyY = lane.Top - 16;
        var keys = new (string Key, SKColor Color)[] { ("StrikeKey", StrikeColor), ("SpareKey", SpareColor), ("OpenKey", OpenColor) };
        float x0 = lane.Right;
        for (int i = keys.Length - 1; i >= 0; i--)
        {
            string text = T(keys[i].Key);
            float w = fonts.Measure(text, 15);
            fonts.Draw(canvas, text, x0, keyY, 15, keys[i].Color, SKTextAlign.Right);
            x0 -= w + 14;
        }
    }

    /// <summary>The x of a board on the shot chart: board 1 at the right edge, as a right-hander counts them.</summary>
    public static float BoardX(float board) =>
        ShotChartLane.Right - ShotChartLane.Width * (board - 0.5f) / boardsAcross;

    /// <summary>The y of a distance past the foul line on the shot chart: the head pin near the top.</summary>
    public static float LaneY(float metresPastFoul)
    {
        var lane = ShotChartLane;
        float top = lane.Top + 20, bottom = lane.Bottom;
        return bottom - (metresPastFoul - chartFromMetres) / (headPinMetres - chartFromMetres) * (bottom - top);
    }

    private static string Whole(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    private static SKPaint Stroke(SKColor color, float width) =>
        new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round };
}
