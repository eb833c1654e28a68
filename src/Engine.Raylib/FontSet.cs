using System.Numerics;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Bowling.Engine.Raylib;

/// <summary>
/// The text fonts: a Latin + Hangul face with a Han face behind it, each holding only the codepoints
/// the texts have asked for so far. New characters are gathered while a frame's texts are scanned and
/// the affected font is rebuilt once before drawing.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>The primary face: Latin and Hangul.</summary>
    public const string PrimaryFile = "NanumGothic.ttf";

    /// <summary>The face glyphs fall back to: Han.</summary>
    public const string FallbackFile = "DroidSansFallbackFull.ttf";

    private readonly Face[] faces;
    private readonly HashSet<int> seen = new();
    private readonly Dictionary<int, (byte Face, int Glyph)> glyphs = new();
    private readonly Dictionary<Text, string> scanned = new(ReferenceEqualityComparer.Instance);
    private readonly int pixelSize;
    private bool loaded;

    public FontSet(string fontsDirectory, int pixelSize = 48)
    {
        this.pixelSize = pixelSize;
        faces = [Face.Read(Path.Combine(fontsDirectory, PrimaryFile)), Face.Read(Path.Combine(fontsDirectory, FallbackFile))];
        // Printable ASCII up front: digits and labels appear on the first frame of every scene.
        for (int c = 32; c < 127; c++) Add(c);
    }

    /// <summary>Which face draws a codepoint: 0 primary, 1 fallback, -1 neither (drawn as an empty box).</summary>
    /// <remarks>
    /// The Hangul face also carries many Hanja; Han characters still go to the Han face when it has
    /// them, so a Chinese line is drawn in one face and not a mix of two.
    /// </remarks>
    public static int ChooseFace(int codepoint, FontCoverage primary, FontCoverage fallback)
    {
        if (IsHan(codepoint) && fallback.Contains(codepoint)) return 1;
        return primary.Contains(codepoint) ? 0 : fallback.Contains(codepoint) ? 1 : -1;
    }

    /// <summary>CJK ideographs: the unified blocks, their extensions and the compatibility block.</summary>
    public static bool IsHan(int cp) =>
        cp is (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF) or (>= 0xF900 and <= 0xFAFF) or (>= 0x20000 and <= 0x3FFFF);

    /// <summary>Notes the codepoints of a text; cheap when the text has not changed since the last call.</summary>
    public void Require(Text text)
    {
        string content = text.Content;
        if (scanned.TryGetValue(text, out var last) && ReferenceEquals(last, content)) return;
        // Texts of unloaded scenes would pile up here; forgetting them all only costs one rescan.
        if (scanned.Count >= 4096) scanned.Clear();
        scanned[text] = content;
        Require(content);
    }

    public void Require(string content)
    {
        for (int i = 0; i < content.Length; i++)
        {
            int cp = NextCodepoint(content, ref i);
            if (cp >= 32 && seen.Add(cp)) Add(cp);
        }
    }

    /// <summary>Counts the rebuilds of the faces: text painted before the last one was drawn from other glyph pages.</summary>
    public int Generation { get; private set; }

    /// <summary>Rebuilds the faces that gained codepoints; call with a window open, before drawing.</summary>
    public void Flush()
    {
        bool changed = false;
        for (int f = 0; f < faces.Length; f++)
        {
            if (!faces[f].Dirty && loaded) continue;
            faces[f].Load(pixelSize);
            changed = true;
        }
        loaded = true;
        if (!changed) return;
        Generation++;
        glyphs.Clear();
        for (byte f = 0; f < faces.Length; f++)
        {
            var font = faces[f].Font;
            unsafe
            {
                for (int g = 0; g < font.GlyphCount; g++) glyphs.TryAdd(font.Glyphs[g].Value, (f, g));
            }
        }
    }

    /// <summary>Pixels a codepoint advances at a drawn size.</summary>
    public float Advance(int codepoint, float size)
    {
        if (codepoint < 32) return 0f;
        if (!glyphs.TryGetValue(codepoint, out var at)) return size * 0.5f;
        var font = faces[at.Face].Font;
        unsafe
        {
            var glyph = font.Glyphs[at.Glyph];
            float advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[at.Glyph].Width + glyph.OffsetX;
            return advance * size / font.BaseSize;
        }
    }

    /// <summary>Draws one codepoint with its top-left at <paramref name="position"/>; a glyph no face has becomes an empty box, never "?".</summary>
    public void Draw(int codepoint, Vector2 position, float size, RlColor color)
    {
        if (codepoint <= ' ') return;
        if (glyphs.TryGetValue(codepoint, out var at))
        {
            Rl.DrawTextCodepoint(faces[at.Face].Font, codepoint, position, size, color);
            return;
        }
        float w = size * 0.4f, h = size * 0.6f;
        Rl.DrawRectangleLinesEx(new Rectangle(position.X + size * 0.05f, position.Y + size * 0.25f, w, h), MathF.Max(1f, size / 16f), color);
    }

    /// <summary>Reads one codepoint at <paramref name="i"/>, stepping over the low half of a surrogate pair.</summary>
    public static int NextCodepoint(string s, ref int i)
    {
        char c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) return char.ConvertToUtf32(c, s[++i]);
        return c;
    }

    private void Add(int cp)
    {
        seen.Add(cp);
        int face = ChooseFace(cp, faces[0].Coverage, faces[1].Coverage);
        // With the primary face missing its stand-in (the built-in font) still draws ASCII.
        if (face < 0 && !faces[0].Usable && cp < 127) face = 0;
        if (face >= 0) faces[face].Want(cp);
        else Log.Warning($"No font has the character U+{cp:X4}; it is drawn as an empty box.");
    }

    public void Dispose()
    {
        foreach (var f in faces) f.Unload();
    }

    /// <summary>One font file: its bytes, coverage, the codepoints asked of it and the loaded raylib font.</summary>
    private sealed class Face
    {
        private readonly string path;
        private readonly byte[]? bytes;
        private readonly List<int> codepoints = new();
        private bool ownsFont;

        private Face(string path, byte[]? bytes, FontCoverage coverage)
        {
            this.path = path;
            this.bytes = bytes;
            Coverage = coverage;
        }

        public FontCoverage Coverage { get; }
        public Font Font { get; private set; }
        public bool Dirty { get; private set; }
        public bool Usable => bytes != null;

        public static Face Read(string path)
        {
            try
            {
                var bytes = File.ReadAllBytes(path);
                return new Face(path, bytes, FontCoverage.Read(bytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Warning($"Font \"{path}\" could not be read ({e.Message}); text falls back to the built-in font.");
                return new Face(path, null, FontCoverage.Empty);
            }
        }

        public void Want(int cp)
        {
            codepoints.Add(cp);
            Dirty = true;
        }

        public unsafe void Load(int size)
        {
            Dirty = false;
            if (bytes == null)
            {
                Font = Rl.GetFontDefault();
                return;
            }
            if (codepoints.Count == 0) return;
            Unload();
            var cps = codepoints.ToArray();
            Font font;
            fixed (byte* data = bytes)
            fixed (int* cp = cps)
            fixed (byte* type = ".ttf\0"u8)
                font = Rl.LoadFontFromMemory((sbyte*)type, data, bytes.Length, size, cp, cps.Length);
            if (font.GlyphCount == 0 || font.Texture.Id == 0)
            {
                Log.Warning($"Font \"{path}\" did not load; its characters are drawn as boxes.");
                Font = Rl.GetFontDefault();
                return;
            }
            Rl.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            Font = font;
            ownsFont = true;
        }

        public void Unload()
        {
            if (ownsFont) Rl.UnloadFont(Font);
            ownsFont = false;
        }
    }
}
