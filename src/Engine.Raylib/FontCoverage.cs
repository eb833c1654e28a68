/*
 * Answers whether a font has a glyph for a codepoint by reducing the file's cmap table to sorted
 * codepoint ranges. Read locates the table, picks one Unicode subtable and hands it to the parser
 * for its format; both parsers collect ranges that Build sorts and merges. Contains then searches
 * the result, which does not change after construction. Bytes that end too early raise
 * InvalidDataException, which Face.Read in FontSet turns into the Empty coverage.
 */
using System.Buffers.Binary;

namespace Bowling.Engine.Raylib;

/// <summary>The codepoints a TrueType font has glyphs for, read from its character map.</summary>
/// <remarks>
/// Raylib draws "?" for a codepoint its font lacks, so the text renderer asks this table first and
/// picks the font that really has the glyph.
/// </remarks>
public sealed class FontCoverage
{
    /// <summary>
    /// Parallel arrays: range i runs from starts[i] to ends[i], both inclusive. Build leaves them
    /// ascending, with a gap between neighbours, and the binary search in Contains depends on that
    /// order.
    /// </summary>
    private readonly uint[] starts, ends;

    private FontCoverage(uint[] starts, uint[] ends)
    {
        this.starts = starts;
        this.ends = ends;
    }

    /// <summary>Covers nothing; stands in for a font that failed to load.</summary>
    public static FontCoverage Empty { get; } = new([], []);

    /// <summary>Number of codepoint ranges (for the log).</summary>
    public int RangeCount => starts.Length;

    public bool Contains(int codepoint)
    {
        if (codepoint < 0) return false;
        uint cp = (uint)codepoint;
        int lo = 0, hi = starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (cp < starts[mid]) hi = mid - 1;
            else if (cp > ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Reads the Unicode character map (format 12, else format 4) of a TrueType file's bytes.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a TrueType font with a Unicode map.</exception>
    public static FontCoverage Read(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12) throw new InvalidDataException("Too short for a TrueType font.");
        int tables = U16(font, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            // Table records are 16 bytes each and follow the 12-byte header; the tag comes first
            // and the table's file offset sits at byte 8.
            int record = 12 + i * 16;
            if (record + 16 > font.Length) break;
            if (font.Slice(record, 4).SequenceEqual("cmap"u8)) { cmap = (int)U32(font, record + 8); break; }
        }
        if (cmap < 0 || cmap + 4 > font.Length) throw new InvalidDataException("The font has no character map.");

        int count = U16(font, cmap + 2), format4 = -1, format12 = -1;
        for (int i = 0; i < count; i++)
        {
            int record = cmap + 4 + i * 8;
            int platform = U16(font, record), encoding = U16(font, record + 2);
            // Subtable offsets count from the start of the cmap table, not of the file.
            int offset = cmap + (int)U32(font, record + 4);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || offset + 2 > font.Length) continue;
            int format = U16(font, offset);
            if (format == 12 && format12 < 0) format12 = offset;
            else if (format == 4 && format4 < 0) format4 = offset;
        }
        // Format 12 is preferred because it holds 32-bit codepoints, while format 4 stops at
        // 0xFFFF and would lose the supplementary Han blocks.
        if (format12 >= 0) return ReadFormat12(font, format12);
        if (format4 >= 0) return ReadFormat4(font, format4);
        throw new InvalidDataException("The font has no Unicode character map.");
    }

    private static FontCoverage ReadFormat12(ReadOnlySpan<byte> font, int at)
    {
        int groups = (int)U32(font, at + 12);
        var ranges = new List<(uint, uint)>(groups);
        for (int i = 0; i < groups; i++)
        {
            int g = at + 16 + i * 12;
            uint start = U32(font, g), end = U32(font, g + 4), glyph = U32(font, g + 8);
            // A group mapped to glyph 0 from its start maps that codepoint to the missing-glyph box.
            if (glyph == 0) start++;
            // A single-codepoint group at glyph 0, such as 5–5, has become 6–5 by now and is
            // dropped.
            if (start <= end) ranges.Add((start, end));
        }
        return Build(ranges);
    }

    private static FontCoverage ReadFormat4(ReadOnlySpan<byte> font, int at)
    {
        // The field stores twice the segment count. The four arrays follow one another, with a
        // 2-byte pad after the end codes: for 3 segments at offset 0 they begin at 14, 22, 28 and
        // 34.
        int segments = U16(font, at + 6) / 2;
        int endsAt = at + 14, startsAt = endsAt + segments * 2 + 2, deltasAt = startsAt + segments * 2, rangesAt = deltasAt + segments * 2;
        var ranges = new List<(uint, uint)>(segments);
        for (int s = 0; s < segments; s++)
        {
            int end = U16(font, endsAt + s * 2), start = U16(font, startsAt + s * 2);
            int delta = (short)U16(font, deltasAt + s * 2), rangeOffset = U16(font, rangesAt + s * 2);
            // The closing segment at 0xFFFF only marks the end of the list.
            if (start == 0xFFFF) continue;
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset is relative to its own entry's position. With rangesAt 100,
                    // s 1, offset 6 and c two past start, the glyph is read at 100 + 2 + 6 + 4 =
                    // 112.
                    int index = rangesAt + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = index + 2 <= font.Length ? U16(font, index) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 means missing, so it splits a segment: 65–70 without 68 yields 65–67 and
                // 69–70.
                if (glyph != 0 && runStart < 0) runStart = c;
                else if (glyph == 0 && runStart >= 0) { ranges.Add(((uint)runStart, (uint)(c - 1))); runStart = -1; }
            }
            if (runStart >= 0) ranges.Add(((uint)runStart, (uint)end));
        }
        return Build(ranges);
    }

    private static FontCoverage Build(List<(uint Start, uint End)> ranges)
    {
        ranges.Sort((a, b) => a.Start.CompareTo(b.Start));
        var s = new List<uint>(ranges.Count);
        var e = new List<uint>(ranges.Count);
        foreach (var (start, end) in ranges)
        {
            // Touching or overlapping ranges join: 32–126 then 127–160 becomes 32–160. Max keeps
            // the longer end when one range lies inside another.
            if (s.Count > 0 && start <= e[^1] + 1) { e[^1] = Math.Max(e[^1], end); continue; }
            s.Add(start);
            e.Add(end);
        }
        return new FontCoverage(s.ToArray(), e.ToArray());
    }

    private static int U16(ReadOnlySpan<byte> b, int at) =>
        at + 2 <= b.Length ? BinaryPrimitives.ReadUInt16BigEndian(b.Slice(at, 2)) : throw new InvalidDataException("The font's tables run past its end.");

    private static uint U32(ReadOnlySpan<byte> b, int at) =>
        at + 4 <= b.Length ? BinaryPrimitives.ReadUInt32BigEndian(b.Slice(at, 4)) : throw new InvalidDataException("The font's tables run past its end.");
}
