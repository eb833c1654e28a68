using Bowling.Engine;
using SkiaSharp;

namespace Bowling.Game;

/// <summary>
/// The fonts the statistics sheet writes with: the game's Latin and Hangul font, and for any text it lacks a glyph of,
/// the Han fallback, found in the assets beside the executable (or in the source tree's, for a run from it).
/// </summary>
public sealed class SheetFonts : IDisposable
{
    private const string primaryFile = "NanumGothic.ttf", fallbackFile = "DroidSansFallbackFull.ttf";

    private static SheetFonts? shared;
    private static readonly object gate = new();

    private readonly SKTypeface primary;
    private readonly SKTypeface fallback;

    private SheetFonts(SKTypeface primary, SKTypeface fallback)
    {
        this.primary = primary;
        this.fallback = fallback;
    }

    /// <summary>The fonts of the run, loaded on first use.</summary>
    public static SheetFonts Shared
    {
        get
        {
            lock (gate) return shared ??= Load();
        }
    }

    /// <summary>Whether the game's own font files were found (without them text falls back to the built-in face).</summary>
    public bool HasGameFonts { get; private set; }

    private static SheetFonts Load()
    {
        string? folder = FindFontFolder();
        SKTypeface? p = folder == null ? null : SKTypeface.FromFile(Path.Combine(folder, primaryFile));
        SKTypeface? f = folder == null ? null : SKTypeface.FromFile(Path.Combine(folder, fallbackFile));
        if (p == null || f == null) Log.Warning("The statistics sheet found no font files in assets/fonts; its text uses the built-in face.");
        var fonts = new SheetFonts(p ?? SKTypeface.Default, f ?? p ?? SKTypeface.Default) { HasGameFonts = p != null && f != null };
        return fonts;
    }

    private static string? FindFontFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets", "fonts");
            if (File.Exists(Path.Combine(candidate, primaryFile))) return candidate;
        }
        return null;
    }

    private SKTypeface FaceFor(string text)
    {
        using var font = new SKFont(primary);
        return font.ContainsGlyphs(text) ? primary : fallback;
    }

    /// <summary>Writes <paramref name="text"/> with its baseline at <paramref name="y"/>.</summary>
    public void Draw(SKCanvas canvas, string text, float x, float y, float size, SKColor color, SKTextAlign align = SKTextAlign.Left)
    {
        using var font = new SKFont(FaceFor(text), size) { Edging = SKFontEdging.Antialias };
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        canvas.DrawText(text, x, y, align, font, paint);
    }

    /// <summary>How wide <paramref name="text"/> is at <paramref name="size"/>.</summary>
    public float Measure(string text, float size)
    {
        using var font = new SKFont(FaceFor(text), size);
        return font.MeasureText(text);
    }

    public void Dispose()
    {
        primary.Dispose();
        fallback.Dispose();
    }
}
