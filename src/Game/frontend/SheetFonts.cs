using Bowling.Engine;
using SkiaSharp;

namespace Bowling.Game;

/// <summary>
/// The fonts the statistics sheet writes with: the game's Latin and Hangul font, and for any text it lacks a glyph of,
/// the Han fallback glyph by glyph, found in the assets beside the executable (or in the source tree's, for a run from it).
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

    /// <summary>
    /// The text cut into runs that one face can draw: the game's font where it has the glyph, else the fallback
    /// (which has Han but no Latin, so "2 补中" takes both).
    /// </summary>
    private List<(string Run, SKTypeface Face)> Runs(string text)
    {
        var runs = new List<(string, SKTypeface)>();
        using var first = new SKFont(primary);
        using var second = new SKFont(fallback);
        var current = new System.Text.StringBuilder();
        SKTypeface? face = null;
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            string glyph = char.ConvertFromUtf32(char.ConvertToUtf32(text, i));
            var wanted = first.ContainsGlyphs(glyph) || !second.ContainsGlyphs(glyph) ? primary : fallback;
            if (face != null && wanted != face)
            {
                runs.Add((current.ToString(), face));
                current.Clear();
            }
            face = wanted;
            current.Append(glyph);
        }
        if (face != null) runs.Add((current.ToString(), face));
        return runs;
    }

    /// <summary>The characters of <paramref name="text"/> that neither face has a glyph for.</summary>
    public string MissingGlyphs(string text)
    {
        using var first = new SKFont(primary);
        using var second = new SKFont(fallback);
        var missing = new System.Text.StringBuilder();
        for (int i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            string glyph = char.ConvertFromUtf32(char.ConvertToUtf32(text, i));
            if (!first.ContainsGlyphs(glyph) && !second.ContainsGlyphs(glyph)) missing.Append(glyph);
        }
        return missing.ToString();
    }

    /// <summary>The runs <paramref name="text"/> is drawn in, each with whether its face has all of its glyphs.</summary>
    internal IEnumerable<(string Run, bool Drawable)> DrawnRuns(string text)
    {
        foreach (var (run, face) in Runs(text))
        {
            using var font = new SKFont(face);
            yield return (run, font.ContainsGlyphs(run));
        }
    }

    /// <summary>Writes <paramref name="text"/> with its baseline at <paramref name="y"/>.</summary>
    public void Draw(SKCanvas canvas, string text, float x, float y, float size, SKColor color, SKTextAlign align = SKTextAlign.Left)
    {
        var runs = Runs(text);
        float width = Measure(runs, size);
        float at = align switch
        {
            SKTextAlign.Center => x - width / 2f,
            SKTextAlign.Right => x - width,
            _ => x,
        };
        using var paint = new SKPaint { Color = color, IsAntialias = true };
        foreach (var (run, face) in runs)
        {
            using var font = new SKFont(face, size) { Edging = SKFontEdging.Antialias };
            canvas.DrawText(run, at, y, SKTextAlign.Left, font, paint);
            at += font.MeasureText(run);
        }
    }

    /// <summary>How wide <paramref name="text"/> is at <paramref name="size"/>.</summary>
    public float Measure(string text, float size) => Measure(Runs(text), size);

    private static float Measure(List<(string Run, SKTypeface Face)> runs, float size)
    {
        float width = 0f;
        foreach (var (run, face) in runs)
        {
            using var font = new SKFont(face, size);
            width += font.MeasureText(run);
        }
        return width;
    }

    public void Dispose()
    {
        primary.Dispose();
        fallback.Dispose();
    }
}
